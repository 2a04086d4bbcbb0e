/*
 * Queues analytics events and crash reports in the local store and delivers them to the server in
 * the background. LogEvent and Record build a DTO and hand it to an Outbox, whose Add saves it and
 * starts DrainAsync if no drain is running. DrainAsync takes a batch, sends it through the
 * delegate given to the constructor, and Done deletes the saved rows once the server has accepted
 * or refused them. Analytics sends up to 100 events at a time, crashes one report at a time.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmoor.Backend.Remote;

/// <summary>
/// Sends queued items in the background, a batch at a time, each batch under one request id
/// that its retries keep, so a batch whose reply was lost is recorded once. Items wait in the
/// client's store until the server has them, so a closed app or an unreachable server loses none;
/// they are sent on the next run.
/// </summary>
internal sealed class Outbox<T>
{
    private const int MaxQueued = 5000;

    private readonly RemoteBackend backend;
    private readonly string ns;
    private readonly int batchSize;
    private readonly Func<IReadOnlyList<T>, string, Task> send;
    private readonly object gate = new();
    private readonly List<(string Key, T Item)> queue = new();
    /// <summary>
    /// The batch taken from the queue but not yet settled, with its request id. It outlives a drain
    /// that gave up, so the next drain in this run sends the same items under the same id.
    /// </summary>
    private (List<(string Key, T Item)> Items, string RequestId)? inFlight;
    /// <summary>
    /// The latest drain. A new one is started only when this has completed, which keeps two drains
    /// from sending at once.
    /// </summary>
    private Task running = Task.CompletedTask;
    private long counter;

    public Outbox(RemoteBackend backend, string ns, int batchSize, Func<IReadOnlyList<T>, string, Task> send)
    {
        this.backend = backend;
        this.ns = ns;
        this.batchSize = batchSize;
        this.send = send;
        // Without a usable store the outbox works from memory alone, and items not sent are gone
        // when the app closes.
        if (!backend.IsUsable) return;
        foreach (var (key, json) in backend.Store.Query("SELECT key, value FROM kv WHERE ns=$ns ORDER BY key",
                     r => (r.GetString(0), r.GetString(1)), ("$ns", ns)))
        {
            // A saved row that no longer parses is deleted, so it does not come back on each
            // start.
            try { queue.Add((key, JsonSerializer.Deserialize<T>(json, Wire.Json)!)); }
            catch (JsonException) { backend.Store.DeleteKv(ns, key); }
        }
        if (queue.Count > 0) running = Task.Run(DrainAsync);
    }

    public int Pending { get { lock (gate) return queue.Count + (inFlight?.Items.Count ?? 0); } }

    public void Add(T item)
    {
        lock (gate)
        {
            // Zero padding makes text order equal to number order, so ORDER BY key restores the
            // order of adding. Ticks 638000000000000000 with counter 1 give
            // "00638000000000000000-00000001"; the counter tells apart items added in the same
            // tick.
            string key = DateTime.UtcNow.Ticks.ToString("D20") + "-" + (++counter).ToString("D8");
            if (backend.IsUsable) backend.Store.SetKv(ns, key, JsonSerializer.Serialize(item, Wire.Json));
            // A full queue drops its oldest item, from the store as well, and so stays at 5000.
            // The batch in flight is not counted.
            if (queue.Count >= MaxQueued)
            {
                if (backend.IsUsable) backend.Store.DeleteKv(ns, queue[0].Key);
                queue.RemoveAt(0);
            }
            queue.Add((key, item));
            if (running.IsCompleted) running = Task.Run(DrainAsync);
        }
    }

    /// <summary>Completes once the queue is empty or a send failed.</summary>
    public Task FlushAsync()
    {
        // A failing send does not fault the returned task, which then simply completes; Pending
        // shows whether items are left.
        lock (gate)
        {
            if (running.IsCompleted && (queue.Count > 0 || inFlight != null)) running = Task.Run(DrainAsync);
            return running;
        }
    }

    private void Done(List<(string Key, T Item)> items)
    {
        // Cleared before the rows are deleted, so the batch is not sent again in this run even if
        // the deletion throws.
        lock (gate) inFlight = null;
        if (!backend.IsUsable) return;
        backend.Store.InTransaction(exec =>
        {
            foreach (var (key, _) in items)
                exec("DELETE FROM kv WHERE ns=$ns AND key=$k", new (string, object?)[] { ("$ns", ns), ("$k", key) });
        });
    }

    /// <summary>
    /// Runs until the queue is empty, the backend is stopping or three sends have failed without a
    /// success between them. The lock is held only while a batch is chosen, so Add does not wait
    /// for the network.
    /// </summary>
    private async Task DrainAsync()
    {
        for (int failures = 0; !backend.Stopping.IsCancellationRequested;)
        {
            (List<(string Key, T Item)> Items, string RequestId) batch;
            lock (gate)
            {
                // A batch left from a failed send goes first, with its old id. Otherwise a new one
                // is cut: with a batch size of 100, 230 queued items go out as 100, 100 and 30.
                if (inFlight == null)
                {
                    if (queue.Count == 0) return;
                    int n = Math.Min(batchSize, queue.Count);
                    inFlight = (queue.GetRange(0, n), RemoteBackend.NewRequestId());
                    queue.RemoveRange(0, n);
                }
                batch = inFlight.Value;
            }
            try
            {
                await send(batch.Items.Select(i => i.Item).ToList(), batch.RequestId).ConfigureAwait(false);
                Done(batch.Items);
                failures = 0;
            }
            catch (BackendException e) when (e.Data["status"] is int s && s is >= 400 and < 500 and not 429)
            {
                // The server refused the batch itself: sending it again cannot help.
                Done(batch.Items);
            }
            catch (Exception)
            {
                // Waits 500 ms after the first failure and 1000 ms after the second. The third
                // ends the drain with the batch still in flight, until a later Add, FlushAsync or
                // run starts another.
                if (++failures >= 3) return;
                try { await Task.Delay(500 * failures, backend.Stopping).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}

/// <summary>Analytics whose events go to the server; consent and properties are the installation's own.</summary>
public sealed class RemoteAnalytics : IAnalytics
{
    private readonly RemoteBackend backend;
    private readonly Outbox<EventDto> outbox;

    internal RemoteAnalytics(RemoteBackend backend)
    {
        this.backend = backend;
        outbox = new Outbox<EventDto>(backend, "remote.outbox.events", 100, (events, id) =>
            backend.SendSignedIfAbleAsync<AcceptedDto>("/v1/analytics/events", new EventBatchDto(events.ToList()), id));
    }

    private BackendStore Store => backend.Store;

    /// <summary>Events not yet accepted by the server.</summary>
    public int Pending => outbox.Pending;

    /// <summary>
    /// Off until the setting has been stored as "1".
    /// </summary>
    public bool CollectionEnabled => backend.IsUsable && Store.GetKv("analytics", "collection") == "1";

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        backend.Faults.ThrowIfInjected("analytics.setCollection");
        Store.SetKv("analytics", "collection", enabled ? "1" : "0");
    }

    public Task<string> GetAnalyticsInstanceIdAsync() => backend.Run("analytics.instanceId", () => Task.FromResult(
        backend.InstallationValue("analytics_instance_id", () => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant())));

    public void SetUserId(string? userId)
    {
        if (userId == null) Store.DeleteKv("analytics", "user_id");
        else Store.SetKv("analytics", "user_id", userId);
    }

    public string? UserId => Store.GetKv("analytics", "user_id");

    public void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent)
    {
        foreach (var (k, v) in consent) Store.SetKv("analytics.consent", k.ToString(), v.ToString());
    }

    public void SetUserProperty(string name, string? value)
    {
        if (value == null) Store.DeleteKv("analytics.property", name);
        else Store.SetKv("analytics.property", name, value);
    }

    public void LogEvent(string name, params Parameter[] parameters)
    {
        // The switch is read when an event is logged; events already queued are still sent after
        // it is turned off.
        if (!CollectionEnabled) return;
        var p = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var par in parameters)
            p[par.Name] = par.Value switch
            {
                long l => JsonSerializer.SerializeToElement(l),
                double d => JsonSerializer.SerializeToElement(d),
                _ => JsonSerializer.SerializeToElement((string)par.Value),
            };
        // Stamped with the time of logging, not of sending, which may come in a later run.
        outbox.Add(new EventDto(backend.NowMs, name, p, backend.SessionId));
    }

    public Task FlushAsync() => outbox.FlushAsync();
}

/// <summary>Crash reports sent to the server with this run's keys and the log lines written since the last report.</summary>
public sealed class RemoteCrashReports : ICrashReports
{
    private readonly RemoteBackend backend;
    private readonly object gate = new();
    private readonly SortedDictionary<string, string> keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Exceptions logged while collection is off. They are held in memory only and recorded when it
    /// is turned on.
    /// </summary>
    private readonly List<Exception> waiting = new();
    private readonly Outbox<CrashDto> outbox;
    private bool enabled;

    internal RemoteCrashReports(RemoteBackend backend)
    {
        this.backend = backend;
        // The batch size of 1 is what makes reports[0] the whole batch; a larger size would lose
        // the other reports.
        outbox = new Outbox<CrashDto>(backend, "remote.outbox.crashes", 1, (reports, id) =>
            backend.SendSignedIfAbleAsync<AcceptedDto>("/v1/crashes", reports[0], id));
    }

    private BackendStore Store => backend.Store;

    public int Pending => outbox.Pending;

    public bool IsCollectionEnabled
    {
        get { lock (gate) return enabled; }
        set
        {
            backend.Faults.ThrowIfInjected("crash.setCollection");
            // Read before the switch changes, so if the getter throws, the setting and the waiting
            // list stay as they were.
            _ = Store;
            List<Exception> flush;
            lock (gate)
            {
                enabled = value;
                // Copied and cleared in one locked step, so each waiting exception is recorded
                // once; the store work in Record then runs outside this lock.
                flush = value ? new List<Exception>(waiting) : new List<Exception>();
                if (value) waiting.Clear();
            }
            foreach (var e in flush) Record(e);
        }
    }

    public void SetUserId(string uid) { }

    public void SetCustomKey(string key, string value)
    {
        lock (gate) keys[key] = value;
    }

    public void Log(string message) =>
        Store.Execute("INSERT INTO crash_log(time_ms, message, session) VALUES($t, $m, $s)",
            ("$t", backend.NowMs), ("$m", message), ("$s", backend.SessionId));

    public void LogException(Exception exception)
    {
        lock (gate)
        {
            if (!enabled) { waiting.Add(exception); return; }
        }
        Record(exception);
    }

    /// <summary>
    /// Takes the custom keys and the time as they are now, so an exception that waited gets those
    /// of the moment collection was turned on.
    /// </summary>
    private void Record(Exception e)
    {
        Dictionary<string, string> k;
        lock (gate) k = new Dictionary<string, string>(keys, StringComparer.Ordinal);
        // The pending log lines travel with this report.
        var lines = Store.Query("SELECT id, message FROM crash_log ORDER BY id", r => (r.GetInt64(0), r.GetString(1)));
        if (lines.Count > 0) Store.Execute("DELETE FROM crash_log WHERE id <= $id", ("$id", lines[^1].Item1));
        var logs = lines.Select(l => l.Item2).ToList();
        outbox.Add(new CrashDto(backend.NowMs, e.GetType().FullName ?? e.GetType().Name, e.Message, e.StackTrace ?? "", k, logs, backend.SessionId));
    }

    public Task FlushAsync() => outbox.FlushAsync();
}
