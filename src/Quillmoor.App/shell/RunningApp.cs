using System.Text.Json;
namespace Quillmoor.Shell;

/// <summary>What a second start asks of the app already open on its data folder.</summary>
/// <param name="Open">A story file to open there (a full path), or null to bring its window forward only.</param>
/// <param name="Watch">Follow the file as it changes.</param>
/// <param name="Book">A book of the library to open there at the chapter reached, or null.</param>
public sealed record HandOffRequest(string? Open = null, bool Watch = false, int? Book = null);

/// <summary>
/// Hand-offs from a second start to the app that holds the data folder's lock: a small request
/// file in "requests" under the folder, written whole (a temporary name, then renamed), which the
/// running app takes (deletes) and carries out. The folder is the reader's own, as the data is.
/// </summary>
public static class RunningApp
{
    public const string FOLDER = "requests";
    private const string EXTENSION = ".request";
    private const int MAX_BYTES = 16 * 1024;
    /// <summary>How long a second start waits for its request to be taken.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan STALE = TimeSpan.FromSeconds(30);

    public static string Folder(string dataDir) => Path.Combine(dataDir, FOLDER);

    /// <summary>
    /// Leaves <paramref name="request"/> for the running app and waits up to <paramref name="wait"/>
    /// for it to be taken: true when it was; otherwise it is withdrawn and false is returned.
    /// </summary>
    public static bool HandOff(string dataDir, HandOffRequest request, TimeSpan wait)
    {
        string folder = Folder(dataDir);
        Directory.CreateDirectory(folder);
        string name = Guid.NewGuid().ToString("N");
        string temp = Path.Combine(folder, name + ".tmp"), file = Path.Combine(folder, name + EXTENSION);
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(request));
        File.Move(temp, file);
        var until = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < until)
        {
            if (!File.Exists(file)) return true;
#pragma warning disable RS0030 // a start with no window yet waits, within its bound, for the open window to take the request
            Thread.Sleep(50);
#pragma warning restore RS0030
        }
        // withdrawn by a rename, which fails only when the app took it after the last look
        string withdrawn = Path.Combine(folder, name + ".withdrawn");
        try { File.Move(file, withdrawn); }
        catch (FileNotFoundException) { return true; }
        TryDelete(withdrawn);
        return false;
    }

    /// <summary>
    /// Takes the requests of later starts as they arrive and hands each to <paramref name="take"/>
    /// (on the watcher's thread), those already waiting first.
    /// </summary>
    public static IDisposable Listen(string dataDir, Action<HandOffRequest> take)
    {
        string folder = Folder(dataDir);
        Directory.CreateDirectory(folder);
        // a request older than any sender waits was left for an app that has gone (its sender was told)
        foreach (var f in Directory.EnumerateFiles(folder))
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > STALE) TryDelete(f);
        var gate = new object();
        void Scan()
        {
            lock (gate)
                try
                {
                    foreach (var f in Directory.EnumerateFiles(folder, "*" + EXTENSION))
                        if (Take(f) is { } r) take(r);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        IDisposable listening;
        try
        {
            var watcher = new FileSystemWatcher(folder, "*" + EXTENSION) { NotifyFilter = NotifyFilters.FileName };
            watcher.Renamed += (_, _) => Scan();
            watcher.Created += (_, _) => Scan();
            watcher.Error += (_, _) => Scan();
            watcher.EnableRaisingEvents = true;
            listening = watcher;
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
            // no change notifications left (the system's watch limit): a look every second instead
            listening = new System.Threading.Timer(_ => Scan(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
        Scan();
        return listening;
    }

    // Claims one request by a rename (so a sender withdrawing it at the same moment cannot also
    // report it untaken), reads it and deletes it; one that cannot be read or makes no sense is dropped.
    private static HandOffRequest? Take(string file)
    {
        string taken = Path.ChangeExtension(file, ".taken");
        try { File.Move(file, taken); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try
        {
            var info = new FileInfo(taken);
            if (info.Length > MAX_BYTES) return null;
            var r = JsonSerializer.Deserialize<HandOffRequest>(File.ReadAllBytes(taken));
            return r?.Open is { } path && !Path.IsPathFullyQualified(path) ? null : r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
        finally { TryDelete(taken); }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
