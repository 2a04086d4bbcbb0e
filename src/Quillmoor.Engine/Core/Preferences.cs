using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Engine;

/// <summary>
/// Key-value preferences (strings, integers, floats) kept in one JSON file. Every change is
/// written atomically: a temporary file beside the store is written and flushed to disk, then
/// renamed over the store, so a crash leaves either the old or the new file, never a torn one.
/// A store file that cannot be read is moved aside (".unreadable-…") with a logged error.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind : byte { String, Int, Float }
    private readonly record struct Entry(Kind Kind, string? S, int I, float F);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public PreferencesStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }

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
        lock (gate) { if (entries.Remove(key)) Write(); }
    }

    public void DeleteAll()
    {
        lock (gate) { entries.Clear(); Write(); }
    }

    public IReadOnlyCollection<string> Keys { get { lock (gate) return entries.Keys.ToArray(); } }

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == e) return;
            entries[key] = e;
            Write();
        }
    }

    private void Load()
    {
        string tmp = TempPath;
        if (File.Exists(tmp)) TryDelete(tmp); // a write that never reached its rename
        if (!File.Exists(Path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                var prop = v.EnumerateObject().First();
                entries[p.Name] = prop.Name switch
                {
                    "s" => new Entry(Kind.String, prop.Value.GetString() ?? "", 0, 0),
                    "i" => new Entry(Kind.Int, null, prop.Value.GetInt32(), 0),
                    "f" => new Entry(Kind.Float, null, 0, prop.Value.GetSingle()),
                    _ => throw new FormatException($"unknown value kind '{prop.Name}' for key '{p.Name}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            entries.Clear();
            string aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(Path, aside);
                Log.Error($"Preferences > Load | unreadable store moved to {aside}: {ex.Message}");
            }
            catch (Exception moveEx)
            {
                Log.Error($"Preferences > Load | unreadable store {Path} could not be moved aside: {ex.Message}; {moveEx.Message}");
            }
        }
    }

    private string TempPath => Path + ".tmp";

    private void Write()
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
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        string tmp = TempPath;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            buffer.Position = 0;
            buffer.CopyTo(fs);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, Path, overwrite: true);
    }

    private static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
