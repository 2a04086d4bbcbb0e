namespace Quillmoor.Shell;

/// <summary>
/// One running app per data folder: an exclusive lock on "quillmoor.lock" in the folder, held
/// for the life of the process. The operating system lets go of it when the process ends in any
/// way, so a killed app leaves no lock behind (the file itself stays and is reused).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "quillmoor.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    public static string AlreadyOpenMessage(string dataDir) =>
        $"Quillmoor is already open with the data folder {Path.GetFullPath(dataDir)}.";

    /// <summary>The folder's lock, or null when another process holds it.</summary>
    /// <exception cref="Platform.StartupException">The lock file cannot be used at all (a folder, no permission).</exception>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, FILE_NAME);
        try
        {
            var fs = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            fs.Write(pid);
            fs.Flush();
            return new DataFolderLock(fs);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new Platform.StartupException($"Quillmoor cannot use {file}: {e.Message.TrimEnd('.')}; move it out of the data folder and start again.");
        }
        catch (IOException) when (!Directory.Exists(file))
        {
            return null;
        }
        catch (IOException e)
        {
            throw new Platform.StartupException($"Quillmoor cannot use {file}: it is a folder where Quillmoor keeps a file ({e.Message.TrimEnd('.')}); move it out of the data folder and start again.");
        }
    }

    public void Dispose() => stream.Dispose();
}
