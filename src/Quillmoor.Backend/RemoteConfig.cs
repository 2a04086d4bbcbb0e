using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Backend;

public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>One configuration value. A key the server does not define reads as "", false and 0.</summary>
public readonly struct ConfigValue
{
    private readonly string? raw;

    internal ConfigValue(string? raw) => this.raw = raw;

    public ValueSource Source => raw == null ? ValueSource.StaticValue : ValueSource.RemoteValue;

    public string StringValue => raw ?? "";

    /// <summary>"true"/"1"/"yes"/"on" and "false"/"0"/"no"/"off"/"" convert; other text throws <see cref="FormatException"/>.</summary>
    public bool BooleanValue => (raw ?? "").Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "y" or "on" => true,
        "false" or "0" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException($"'{raw}' is not a boolean value"),
    };

    /// <summary>Invariant-culture number; "" is 0; other text throws <see cref="FormatException"/>.</summary>
    public double DoubleValue => string.IsNullOrWhiteSpace(raw)
        ? 0
        : double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d
            : throw new FormatException($"'{raw}' is not a number");

    public long LongValue => (long)DoubleValue;
}

public enum RemoteConfigError { None, ConfigUpdateStreamError, ConfigUpdateMessageInvalid, ConfigUpdateNotFetched, ConfigUpdateUnavailable }

/// <summary>What a live update reports: the keys that changed on the server, or an error.</summary>
public sealed class ConfigUpdateEventArgs : EventArgs
{
    public IReadOnlyCollection<string> UpdatedKeys { get; init; } = Array.Empty<string>();
    public RemoteConfigError Error { get; init; }
}

/// <summary>
/// Remote configuration. The server's values are the remote configuration file; a fetch reads it
/// into the fetched set, activation makes the fetched set the active one (kept across runs),
/// and while a listener is attached, a change of the file is fetched at once and reported with its keys.
/// </summary>
public sealed class RemoteConfig : IRemoteConfig, IDisposable
{
    private readonly EmbeddedBackend backend;
    private readonly object gate = new();
    private IReadOnlyDictionary<string, string>? active;
    private long lastFetchMs = long.MinValue;
    private bool fetchedPending;
    private FileSystemWatcher? watcher;
    private Timer? poll;
    private Timer? debounce;
    private (DateTime, long) lastStamp;
    private EventHandler<ConfigUpdateEventArgs>? listeners;

    internal RemoteConfig(EmbeddedBackend backend) => this.backend = backend;

    private BackendStore Store => backend.Store;

    public string? ServerFile => backend.Options.RemoteConfigFile;

    /// <summary>Fetches unless a fetch younger than <paramref name="cacheExpiration"/> exists.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => backend.Op.Run("config.fetch", () =>
    {
        lock (gate)
        {
            if (cacheExpiration > TimeSpan.Zero && lastFetchMs != long.MinValue
                && backend.NowMs - lastFetchMs < cacheExpiration.TotalMilliseconds)
                return;
        }
        StoreFetched(ReadServerValues());
    });

    /// <summary>Makes the last fetched values active; true when something was activated.</summary>
    public Task<bool> ActivateAsync() => backend.Op.Run("config.activate", () =>
    {
        lock (gate)
        {
            if (!fetchedPending) return false;
            var fetched = ReadSet("fetched");
            Store.InTransaction(exec =>
            {
                exec("DELETE FROM config WHERE kind='active'", Array.Empty<(string, object?)>());
                exec("INSERT INTO config(kind, key, value) SELECT 'active', key, value FROM config WHERE kind='fetched'", Array.Empty<(string, object?)>());
            });
            active = fetched;
            fetchedPending = false;
            return true;
        }
    });

    /// <summary>The active value of a key (the last activated values, also those of an earlier run).</summary>
    public ConfigValue GetValue(string key)
    {
        backend.Faults.ThrowIfInjected("config.get");
        return new ConfigValue(Active().TryGetValue(key, out var v) ? v : null);
    }

    public IReadOnlyDictionary<string, string> GetAll() => Active();

    private IReadOnlyDictionary<string, string> Active()
    {
        lock (gate) return active ??= ReadSet("active");
    }

    /// <summary>Attaches a live-update listener; the first one starts watching the server file.</summary>
    public void AddConfigUpdateListener(EventHandler<ConfigUpdateEventArgs> handler)
    {
        lock (gate)
        {
            listeners += handler;
            if (backend.Options.WatchRemoteConfig) StartWatching();
        }
    }

    public void RemoveConfigUpdateListener(EventHandler<ConfigUpdateEventArgs> handler)
    {
        lock (gate) listeners -= handler;
    }

    private void StartWatching()
    {
        if (watcher != null || poll != null || ServerFile == null) return;
        lastStamp = Stamp();
        string full = Path.GetFullPath(ServerFile);
        string? dir = Path.GetDirectoryName(full);
        if (dir != null && Directory.Exists(dir))
        {
            try
            {
                watcher = new FileSystemWatcher(dir, Path.GetFileName(full))
                {
                    NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
                };
                FileSystemEventHandler h = (_, _) => Schedule();
                watcher.Changed += h;
                watcher.Created += h;
                watcher.Renamed += (_, _) => Schedule();
                watcher.Error += (_, _) => Raise(new ConfigUpdateEventArgs { Error = RemoteConfigError.ConfigUpdateStreamError });
                watcher.EnableRaisingEvents = true;
            }
            catch (Exception) { watcher = null; }
        }
        // A slow poll catches changes the watcher misses (network folders, some editors).
        poll = new Timer(_ => { if (Stamp() != lastStamp) Schedule(); }, null, 1000, 1000);
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var fi = new FileInfo(ServerFile!);
            return fi.Exists ? (fi.LastWriteTimeUtc, fi.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception) { return (DateTime.MinValue, -1); }
    }

    private void Schedule()
    {
        lock (gate)
        {
            debounce ??= new Timer(_ => CheckForUpdate());
            debounce.Change(100, Timeout.Infinite);
        }
    }

    private void CheckForUpdate()
    {
        lock (gate) lastStamp = Stamp();
        if (backend.Faults.Next("config.update") != FaultKind.None)
        {
            Raise(new ConfigUpdateEventArgs { Error = RemoteConfigError.ConfigUpdateStreamError });
            return;
        }
        Dictionary<string, string> server;
        try { server = ReadServerValues(); }
        catch (Exception) { Raise(new ConfigUpdateEventArgs { Error = RemoteConfigError.ConfigUpdateMessageInvalid }); return; }
        // Changed since what the app last saw: the fetched values while they wait for activation.
        IReadOnlyDictionary<string, string> current;
        lock (gate) current = fetchedPending ? ReadSet("fetched") : Active();
        var changed = server.Where(kv => !current.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key)
            .Concat(current.Keys.Where(k => !server.ContainsKey(k)))
            .Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (changed.Count == 0) return;
        try { StoreFetched(server); }
        catch (Exception) { Raise(new ConfigUpdateEventArgs { Error = RemoteConfigError.ConfigUpdateNotFetched }); return; }
        Raise(new ConfigUpdateEventArgs { UpdatedKeys = changed });
    }

    private void Raise(ConfigUpdateEventArgs e)
    {
        EventHandler<ConfigUpdateEventArgs>? h;
        lock (gate) h = listeners;
        h?.Invoke(this, e);
    }

    private void StoreFetched(Dictionary<string, string> values)
    {
        lock (gate)
        {
            Store.InTransaction(exec =>
            {
                exec("DELETE FROM config WHERE kind='fetched'", Array.Empty<(string, object?)>());
                foreach (var (k, v) in values)
                    exec("INSERT INTO config(kind, key, value) VALUES('fetched', $k, $v)", new (string, object?)[] { ("$k", k), ("$v", v) });
            });
            lastFetchMs = backend.NowMs;
            fetchedPending = true;
        }
    }

    private Dictionary<string, string> ReadSet(string kind) =>
        Store.Query("SELECT key, value FROM config WHERE kind=$kind", r => (r.GetString(0), r.GetString(1)), ("$kind", kind))
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    private Dictionary<string, string> ReadServerValues() => RemoteConfigFile.Read(ServerFile);

    public void Dispose()
    {
        lock (gate)
        {
            watcher?.Dispose(); watcher = null;
            poll?.Dispose(); poll = null;
            debounce?.Dispose(); debounce = null;
            listeners = null;
        }
    }
}

/// <summary>The remote configuration file: a JSON object of key → value.</summary>
public static class RemoteConfigFile
{
    /// <summary>
    /// Reads the server file: a JSON object whose string members are taken as they are and whose
    /// other members (objects, arrays, numbers, booleans) as their JSON text. No file: no values.
    /// </summary>
    public static Dictionary<string, string> Read(string? file)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file == null || !File.Exists(file)) return values;
        string text;
        using (var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var sr = new StreamReader(fs))
            text = sr.ReadToEnd();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new BackendException(BackendErrorCode.ServerError, "the remote configuration is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException e)
        {
            throw new BackendException(BackendErrorCode.ServerError, "the remote configuration is not valid JSON", e);
        }
        return values;
    }

}
