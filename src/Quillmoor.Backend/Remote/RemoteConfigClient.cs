/*
 * Keeps two sets of the server's settings in the config table, told apart by kind, and serves
 * reads from the active set through a dictionary in memory. FetchAsync and the watch loop both end
 * in StoreFetched, which replaces the fetched rows; ActivateAsync then copies those over the
 * active rows. A change reported to listeners is therefore not seen by GetValue until
 * ActivateAsync has run. One lock, gate, guards the dictionary, the pending flag, the version, the
 * fetch time and the listeners.
 */
namespace Quillmoor.Backend.Remote;

/// <summary>
/// Remote configuration from the server: a fetch stores the server's values as the fetched set,
/// activation makes them active (kept across runs). While a listener is attached, a long poll
/// waits for the server's next version and reports the keys that changed.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfig, IDisposable
{
    private readonly RemoteBackend backend;
    private readonly object gate = new();
    private IReadOnlyDictionary<string, string>? active;
    /// <summary>
    /// long.MinValue means nothing was stored yet in this run. FetchAsync must test for it before
    /// subtracting, because the subtraction would overflow.
    /// </summary>
    private long lastFetchMs = long.MinValue;
    private bool fetchedPending;
    /// <summary>
    /// The server version the watch loop asks from; -1 until a first answer has been handled.
    /// </summary>
    private long version = -1;
    private EventHandler<ConfigUpdateEventArgs>? listeners;
    private Task? watching;
    private readonly CancellationTokenSource stop = new();

    internal RemoteConfigClient(RemoteBackend backend) => this.backend = backend;

    private BackendStore Store => backend.Store;

    public Task FetchAsync(TimeSpan cacheExpiration) => backend.Run("config.fetch", async () =>
    {
        lock (gate)
        {
            // Skips the request while the last stored set is young enough. With an expiration of
            // one hour (3,600,000 ms), an age of 3,599,999 ms returns here and 3,600,000 ms
            // fetches; a zero or negative expiration goes to the server each time.
            if (cacheExpiration > TimeSpan.Zero && lastFetchMs != long.MinValue
                && backend.NowMs - lastFetchMs < cacheExpiration.TotalMilliseconds)
                return;
        }
        var dto = await backend.SendAsync<ConfigDto>(HttpMethod.Get, "/v1/config", null, signedIn: false).ConfigureAwait(false);
        StoreFetched(dto!);
    });

    /// <summary>
    /// Gives false when nothing was stored since the last activation. The dictionary and the flag
    /// change only after the transaction, so if that throws, the old values stay active and the
    /// fetched ones stay pending.
    /// </summary>
    public Task<bool> ActivateAsync() => backend.Run("config.activate", () =>
    {
        lock (gate)
        {
            if (!fetchedPending) return Task.FromResult(false);
            var fetched = ReadSet("fetched");
            Store.InTransaction(exec =>
            {
                exec("DELETE FROM config WHERE kind='active'", Array.Empty<(string, object?)>());
                exec("INSERT INTO config(kind, key, value) SELECT 'active', key, value FROM config WHERE kind='fetched'", Array.Empty<(string, object?)>());
            });
            active = fetched;
            fetchedPending = false;
            return Task.FromResult(true);
        }
    });

    public ConfigValue GetValue(string key)
    {
        backend.Faults.ThrowIfInjected("config.get");
        return new ConfigValue(Active().TryGetValue(key, out var v) ? v : null);
    }

    public IReadOnlyDictionary<string, string> GetAll() => Active();

    private IReadOnlyDictionary<string, string> Active()
    {
        // Read from the store on first use, then kept until an activation replaces it. The lock is
        // re-entrant, so WatchAsync may call this while it already holds gate.
        lock (gate) return active ??= ReadSet("active");
    }

    public void AddConfigUpdateListener(EventHandler<ConfigUpdateEventArgs> handler)
    {
        lock (gate)
        {
            listeners += handler;
            // watching is not reset, so at most one loop is started however many handlers are
            // added. Removing handlers does not end it; Dispose does, through stop.
            if (backend.Options.WatchRemoteConfig && watching == null) watching = Task.Run(WatchAsync);
        }
    }

    public void RemoveConfigUpdateListener(EventHandler<ConfigUpdateEventArgs> handler)
    {
        lock (gate) listeners -= handler;
    }

    private async Task WatchAsync()
    {
        bool failing = false;
        while (!stop.IsCancellationRequested)
        {
            long since;
            lock (gate) since = version;
            ConfigDto? dto;
            try
            {
                dto = await backend.SendAsync<ConfigDto>(HttpMethod.Get, $"/v1/config/watch?version={since}&wait=20", null,
                    signedIn: false, watch: true, ct: stop.Token).ConfigureAwait(false);
                failing = false;
            }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (Exception)
            {
                // Only the first of several failures in a row is reported; the next successful
                // poll clears the flag. The delay keeps an unreachable server from being polled in
                // a tight loop.
                if (!failing) Raise(new ConfigUpdateEventArgs { Error = RemoteConfigError.ConfigUpdateStreamError });
                failing = true;
                try { await Task.Delay(2000, stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }
            if (dto == null) continue;
            if (backend.Faults.Next("config.update") != FaultKind.None)
            {
                lock (gate) version = dto.Version;
                Raise(new ConfigUpdateEventArgs { Error = RemoteConfigError.ConfigUpdateStreamError });
                continue;
            }
            // Changed since what the app last saw: the fetched values while they wait for activation.
            IReadOnlyDictionary<string, string> current;
            lock (gate) current = fetchedPending ? ReadSet("fetched") : Active();
            var server = dto.Values;
            // Keys that are new, differ in value or are gone from the server. With current a=1,
            // b=2, d=5 and server a=1, b=3, c=4, the result is b, c, d.
            var changed = server.Where(kv => !current.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key)
                .Concat(current.Keys.Where(k => !server.ContainsKey(k)))
                .Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
            // The values are the same under another version: only the version moves on, and
            // nothing becomes pending or is reported.
            if (changed.Count == 0) { lock (gate) version = dto.Version; continue; }
            // StoreFetched moves the version on only after its transaction, so after a failed
            // store the next poll asks from the old version again.
            try { StoreFetched(dto); }
            catch (Exception) { Raise(new ConfigUpdateEventArgs { Error = RemoteConfigError.ConfigUpdateNotFetched }); continue; }
            Raise(new ConfigUpdateEventArgs { UpdatedKeys = changed });
        }
    }

    private void Raise(ConfigUpdateEventArgs e)
    {
        EventHandler<ConfigUpdateEventArgs>? h;
        // Taken under the lock but called outside it, so a slow handler does not hold up other
        // users of gate.
        lock (gate) h = listeners;
        h?.Invoke(this, e);
    }

    /// <summary>
    /// Replaces the whole fetched set, so keys the server dropped disappear too. A store made by
    /// the watch loop also renews lastFetchMs, and a FetchAsync soon after it may then return
    /// without a request.
    /// </summary>
    private void StoreFetched(ConfigDto dto)
    {
        lock (gate)
        {
            Store.InTransaction(exec =>
            {
                exec("DELETE FROM config WHERE kind='fetched'", Array.Empty<(string, object?)>());
                foreach (var (k, v) in dto.Values)
                    exec("INSERT INTO config(kind, key, value) VALUES('fetched', $k, $v)", new (string, object?)[] { ("$k", k), ("$v", v) });
            });
            lastFetchMs = backend.NowMs;
            fetchedPending = true;
            version = dto.Version;
        }
    }

    /// <summary>
    /// Needs one row per key within a kind, as ToDictionary throws on a duplicate.
    /// </summary>
    private Dictionary<string, string> ReadSet(string kind) =>
        Store.Query("SELECT key, value FROM config WHERE kind=$kind", r => (r.GetString(0), r.GetString(1)), ("$kind", kind))
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    public void Dispose()
    {
        // Ends a waiting poll or retry delay at once; with the listeners cleared, a later Raise
        // does nothing.
        stop.Cancel();
        lock (gate) listeners = null;
    }
}
