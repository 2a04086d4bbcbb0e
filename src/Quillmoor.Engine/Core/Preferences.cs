using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Engine;

/// <summary>
/// Key-value preferences (strings, integers, floats) kept in one JSON file. Every change is
/// written atomically: a temporary file beside the store is written and synced, the store
/// becomes the previous copy (".bak"), the temporary file is renamed into place and the folder
/// is synced, so a crash or power loss leaves either the old or the new file, never a torn one.
/// Loading keeps every entry it can read: an entry it cannot read is dropped (its key's value in
/// the previous copy is taken where there is one) and listed in <see cref="LoadProblems"/>. A
/// file with nothing readable is moved aside (".unreadable-…"); the previous copy is restored
/// when it reads, else the store starts empty and <see cref="WasReset"/> is set.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind : byte { String, Int, Float }
    private readonly record struct Entry(Kind Kind, string? S, int I, float F);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly List<string> problems = new();
    private int batchDepth;
    private bool batchDirty;

    public PreferencesStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }

    /// <summary>What loading could not read (dropped entries, files moved aside or restored), one line each.</summary>
    public IReadOnlyList<string> LoadProblems => problems;

    /// <summary>True when the file could not be read at all and no previous copy could stand in: the store started empty.</summary>
    public bool WasReset { get; private set; }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, null, value, 0));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, null, 0, value));

    public void DeleteKey(string key)
    {
        lock (gate) { if (entries.Remove(key)) Changed(); }
    }

    public void DeleteAll()
    {
        lock (gate) { entries.Clear(); Changed(); }
    }

    public IReadOnlyCollection<string> Keys { get { lock (gate) return entries.Keys.ToArray(); } }

    /// <summary>
    /// Runs <paramref name="changes"/> and writes the file once at its end: every change made in it
    /// reaches the disk together or not at all.
    /// </summary>
    public void Batch(Action changes)
    {
        lock (gate)
        {
            batchDepth++;
            try { changes(); }
            finally
            {
                if (--batchDepth == 0 && batchDirty)
                {
                    batchDirty = false;
                    Write();
                }
            }
        }
    }

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == e) return;
            entries[key] = e;
            Changed();
        }
    }

    private void Changed()
    {
        if (batchDepth > 0) batchDirty = true;
        else Write();
    }

    private string TempPath => Path + ".tmp";
    private string BackupPath => Path + ".bak";

    private void Load()
    {
        // a folder where a store file belongs is moved aside like a damaged file, so writes can go on
        foreach (string file in new[] { Path, TempPath, BackupPath })
            if (Directory.Exists(file)) MoveFolderAside(file);
        string tmp = TempPath;
        if (File.Exists(tmp))
        {
            // The temporary file is synced before the store is moved to the previous copy: with the
            // store gone it is the newest complete write; with the store present it may be torn.
            if (!File.Exists(Path) && Read(tmp, out _) is { Count: > 0 }) TryMove(tmp, Path);
            else TryDelete(tmp);
        }
        if (!File.Exists(Path))
        {
            if (File.Exists(BackupPath) && Read(BackupPath, out _) is { Count: > 0 } previous)
            {
                Restore(previous);
                Report($"the store was missing; its previous copy {BackupPath} was restored");
            }
            return;
        }

        var read = Read(Path, out var dropped);
        if (read is { Count: > 0 } || (read != null && dropped.Count == 0))
        {
            foreach (var (k, e) in read) entries[k] = e;
            if (dropped.Count == 0) return;
            foreach (var d in dropped) Report(d);
            // the keys the damage took are taken from the previous copy where it has them
            if (File.Exists(BackupPath) && Read(BackupPath, out _) is { } previous)
                foreach (var (k, e) in previous)
                    if (entries.TryAdd(k, e)) Report($"'{k}' taken from the previous copy");
            // the damaged file is kept aside and the store written whole again, so the previous copy stays good
            if (KeepCopy(".damaged-", move: true) is { } kept)
            {
                Report("damaged store kept as " + kept);
                Restore(new Dictionary<string, Entry>());
            }
            return;
        }

        string why = dropped.Count > 0 ? dropped[0] : "nothing readable";
        string? aside = KeepCopy(".unreadable-", move: true);
        Report($"unreadable store {(aside != null ? "moved to " + aside : Path + " could not be moved aside")}: {why}");
        if (File.Exists(BackupPath) && Read(BackupPath, out _) is { Count: > 0 } good)
        {
            Restore(good);
            Report($"the previous copy {BackupPath} was restored");
        }
        else WasReset = true;
    }

    private void MoveFolderAside(string folder)
    {
        string aside = folder + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            Directory.Move(folder, aside);
            Report($"{folder} was a folder, not a store file; moved to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{folder} is a folder, not a store file, and could not be moved aside: {e.Message}");
        }
        if (folder == Path) WasReset = !File.Exists(BackupPath);
    }

    private void Restore(Dictionary<string, Entry> previous)
    {
        foreach (var (k, e) in previous) entries[k] = e;
        Write();
        if (pendingFault != null) Report("restoring the previous copy failed: " + pendingFault.Reason);
    }

    private void Report(string line)
    {
        problems.Add(line);
        Log.Error("Preferences > Load | " + line);
    }

    /// <summary>Copies (or moves) the store file beside itself under a dated name; the new name, or null when that failed.</summary>
    private string? KeepCopy(string tag, bool move = false)
    {
        string aside = Path + tag + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(Path, aside);
            else File.Copy(Path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences > Load | {Path} could not be kept aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The entries of a store file, or null when it holds no JSON object; entries that cannot be
    /// read are left out and described in <paramref name="dropped"/>.
    /// </summary>
    private static Dictionary<string, Entry>? Read(string file, out List<string> dropped)
    {
        dropped = new List<string>();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dropped.Add($"{file} could not be read: {e.Message}");
            return null;
        }
        if (bytes.Length == 0)
        {
            dropped.Add("the file is empty");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"the file holds a JSON {doc.RootElement.ValueKind}, not an object");
                return null;
            }
            var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (ReadEntry(p.Name, p.Value, out var e, out string? why)) result[p.Name] = e;
                else dropped.Add($"entry '{p.Name}' dropped: {why}");
            }
            return result;
        }
        catch (JsonException ex)
        {
            return Salvage(Encoding.UTF8.GetString(bytes), ex, dropped);
        }
    }

    /// <summary>
    /// A torn or garbled file, read entry by entry: the writer puts every entry on lines of its own
    /// that start with two spaces and its quoted key, and no value holds a raw line break.
    /// </summary>
    private static Dictionary<string, Entry>? Salvage(string text, JsonException whole, List<string> dropped)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        dropped.Add("the file is damaged (" + whole.Message + "); read entry by entry");
        var starts = new List<int>();
        for (int at = text.IndexOf("\n  \"", StringComparison.Ordinal); at >= 0; at = text.IndexOf("\n  \"", at + 1, StringComparison.Ordinal))
            starts.Add(at + 3);
        if (starts.Count == 0 || !text.TrimStart().StartsWith('{'))
        {
            dropped[^1] = "the file is not a store: " + whole.Message;
            return null;
        }
        for (int n = 0; n < starts.Count; n++)
        {
            int end = n + 1 < starts.Count ? starts[n + 1] - 3 : text.Length;
            string chunk = text[starts[n]..end];
            string key = KeyOf(chunk);
            try
            {
                var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes("{" + chunk), new JsonReaderOptions { AllowTrailingCommas = true });
                reader.Read();
                reader.Read();
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("no key");
                string name = reader.GetString()!;
                reader.Read();
                using var value = JsonDocument.ParseValue(ref reader);
                if (ReadEntry(name, value.RootElement, out var e, out string? why)) result[name] = e;
                else dropped.Add($"entry '{name}' dropped: {why}");
            }
            catch (JsonException ex)
            {
                dropped.Add($"entry '{key}' dropped: damaged ({ex.Message})");
            }
        }
        return result;
    }

    private static string KeyOf(string chunk)
    {
        int close = chunk.IndexOf('"', 1);
        string key = close > 1 ? chunk[1..close] : chunk[..Math.Min(chunk.Length, 24)];
        return key.Length > 80 ? key[..80] : key;
    }

    // An entry is {"s": text} / {"i": integer} / {"f": number}, with "h", the check of key and value
    // (files written before the check have none).
    private static bool ReadEntry(string key, JsonElement v, out Entry entry, out string? why)
    {
        entry = default;
        why = null;
        if (v.ValueKind != JsonValueKind.Object) { why = $"a JSON {v.ValueKind} where a value was expected"; return false; }
        JsonProperty? only = null;
        string? check = null;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name == "h" && p.Value.ValueKind == JsonValueKind.String) { check = p.Value.GetString(); continue; }
            if (only != null) { why = "more than one value"; return false; }
            only = p;
        }
        if (only is not { } prop) { why = "no value"; return false; }
        var x = prop.Value;
        switch (prop.Name)
        {
            case "s" when x.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, x.GetString() ?? "", 0, 0);
                break;
            case "i" when x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, null, i, 0);
                break;
            case "f" when x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, null, 0, f);
                break;
            case "s" or "i" or "f":
                why = $"'{prop.Name}' holds {Shorten(x.GetRawText())}, out of its kind's range";
                return false;
            default:
                why = $"unknown value kind '{prop.Name}'";
                return false;
        }
        if (check != null && check != Check(key, entry))
        {
            why = "its value does not match its check (damaged)";
            return false;
        }
        return true;
    }

    // FNV-1a over the key, the kind and the value: cheap, and enough to tell a damaged entry.
    private static string Check(string key, Entry e)
    {
        ulong h = 14695981039346656037UL;
        void Mix(char c) { h = (h ^ c) * 1099511628211UL; }
        foreach (char c in key) Mix(c);
        Mix((char)(0xE000 + (int)e.Kind));
        switch (e.Kind)
        {
            case Kind.String: foreach (char c in e.S!) Mix(c); break;
            case Kind.Int: foreach (char c in e.I.ToString(CultureInfo.InvariantCulture)) Mix(c); break;
            default: foreach (char c in BitConverter.SingleToInt32Bits(e.F).ToString(CultureInfo.InvariantCulture)) Mix(c); break;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Why the file does not hold the latest changes (the last write failed), or null when it
    /// does. The changes stay in memory and go to the file with the next write that succeeds:
    /// the next change, or <see cref="RetryWrite"/>.
    /// </summary>
    public StoreWriteFault? PendingFault { get { lock (gate) return pendingFault; } }
    private StoreWriteFault? pendingFault;

    /// <summary>Raised (under the store's lock, on the writing thread) when a write fails after one that succeeded.</summary>
    public event Action<PreferencesStore, StoreWriteFault>? WriteFailed;

    /// <summary>Raised when a write succeeds after failed ones: the file holds every change again.</summary>
    public event Action<PreferencesStore>? WriteRecovered;

    /// <summary>Test seam: called with the temporary file once it is written, before it is synced; an exception it throws fails the write as the disk would.</summary>
    public Action<string>? WriteFaultHook { get; set; }

    /// <summary>Writes the file again when the last write failed; true when it holds every change.</summary>
    public bool RetryWrite()
    {
        lock (gate)
        {
            if (pendingFault == null) return true;
            Write();
            return pendingFault == null;
        }
    }

    // A failed write leaves the file as it was (or its previous copy, which loading restores),
    // removes its temporary file and keeps the changes for the next write.
    private void Write()
    {
        try { WriteFile(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            var fault = StoreWriteFault.From(e, Path);
            bool first = pendingFault == null;
            bool changed = pendingFault?.Kind != fault.Kind;
            pendingFault = fault;
            if (changed) Log.Error($"Preferences > Write | {Path} could not be written ({fault.Reason}): {e.Message}; the changes are kept until a write succeeds");
            if (first) WriteFailed?.Invoke(this, fault);
            return;
        }
        if (pendingFault != null)
        {
            pendingFault = null;
            Log.Info($"Preferences > Write | {Path} written again: every change kept since the failed write is saved");
            WriteRecovered?.Invoke(this);
        }
    }

    private void WriteFile()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in entries)
            {
                w.WriteStartObject(k);
                switch (e.Kind)
                {
                    case Kind.String: w.WriteString("s", e.S); break;
                    case Kind.Int: w.WriteNumber("i", e.I); break;
                    default: w.WriteNumber("f", e.F); break;
                }
                w.WriteString("h", Check(k, e));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        string tmp = TempPath;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            buffer.Position = 0;
            buffer.CopyTo(fs);
            WriteFaultHook?.Invoke(tmp);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(Path)) File.Move(Path, BackupPath, overwrite: true);
        File.Move(tmp, Path, overwrite: true);
        if (!string.IsNullOrEmpty(dir)) FolderSync.Sync(dir);
    }

    private static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void TryMove(string from, string to)
    {
        try { File.Move(from, to); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>What kind of fault stopped a file write.</summary>
public enum WriteFaultKind { DiskFull, ReadOnly, Denied, Other }

/// <summary>A failed write: its kind, the file, and the reason in plain words ("the disk is full").</summary>
public sealed record StoreWriteFault(WriteFaultKind Kind, string FilePath, string Reason)
{
    // errno on Linux and macOS, Win32 codes on Windows (as HRESULTs)
    private const int ENOSPC = 28, EDQUOT_LINUX = 122, EDQUOT_MAC = 69, EROFS = 30;
    private const int WIN_DISK_FULL = unchecked((int)0x80070070), WIN_HANDLE_DISK_FULL = unchecked((int)0x80070027), WIN_WRITE_PROTECT = unchecked((int)0x80070013);

    public static WriteFaultKind KindOf(Exception e) => e switch
    {
        UnauthorizedAccessException => WriteFaultKind.Denied,
        IOException { HResult: ENOSPC or EDQUOT_LINUX or WIN_DISK_FULL or WIN_HANDLE_DISK_FULL } => WriteFaultKind.DiskFull,
        IOException { HResult: EDQUOT_MAC } when OperatingSystem.IsMacOS() => WriteFaultKind.DiskFull,
        IOException { HResult: EROFS or WIN_WRITE_PROTECT } => WriteFaultKind.ReadOnly,
        _ => WriteFaultKind.Other,
    };

    public static StoreWriteFault From(Exception e, string file)
    {
        var kind = KindOf(e);
        string folder = System.IO.Path.GetDirectoryName(file) ?? file;
        string reason = kind switch
        {
            WriteFaultKind.DiskFull => "the disk is full",
            WriteFaultKind.ReadOnly => "the disk is read-only",
            WriteFaultKind.Denied => "it is not allowed to write in " + folder,
            _ => $"{file} could not be written ({e.Message.TrimEnd('.')})",
        };
        return new StoreWriteFault(kind, file, reason);
    }
}

/// <summary>Makes a folder's entries (a rename into it) durable; Windows needs no call for that.</summary>
public static class FolderSync
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static extern int fsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "close")]
    private static extern int close(int fd);

    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0); // O_RDONLY
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>The app's preferences store. Point <see cref="Store"/> at the user data folder at start-up.</summary>
public static class Preferences
{
    private static readonly AsyncLocal<PreferencesStore?> local = new();
    private static PreferencesStore? global;

    /// <summary>
    /// The store in use: the one opened in this execution flow (it flows into tasks started from
    /// it, so parallel tests keep apart), else the last one opened; by default "preferences.json"
    /// in "userdata" under the working folder.
    /// </summary>
    public static PreferencesStore Store
    {
        get => local.Value ?? global ?? (Store = new PreferencesStore(System.IO.Path.Combine("userdata", "preferences.json")));
        set { local.Value = value; global = value; }
    }

    /// <summary>Uses "preferences.json" in the given folder.</summary>
    public static void Open(string dataFolder) => Store = new PreferencesStore(System.IO.Path.Combine(dataFolder, "preferences.json"));

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
