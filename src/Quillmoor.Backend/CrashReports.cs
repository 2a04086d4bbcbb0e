using System.Text.Json;

namespace Quillmoor.Backend;

/// <summary>
/// Crash reports: non-fatal exceptions with type, message and stack, the custom keys of this run
/// and the log lines written since the previous report, recorded in the backend's store.
/// While collection is off, reports wait in memory and are recorded once it is switched on.
/// </summary>
public sealed class CrashReports : ICrashReports
{
    private readonly EmbeddedBackend backend;
    private readonly object gate = new();
    private readonly SortedDictionary<string, string> keys = new(StringComparer.Ordinal);
    private readonly List<Exception> waiting = new();
    private bool enabled;
    private string? userId;

    internal CrashReports(EmbeddedBackend backend) => this.backend = backend;

    private BackendStore Store => backend.Store;

    public bool IsCollectionEnabled
    {
        get { lock (gate) return enabled; }
        set
        {
            backend.Faults.ThrowIfInjected("crash.setCollection");
            _ = Store;
            List<Exception> flush;
            lock (gate)
            {
                enabled = value;
                flush = value ? new List<Exception>(waiting) : new List<Exception>();
                if (value) waiting.Clear();
            }
            foreach (var e in flush) Record(e);
        }
    }

    public void SetUserId(string uid)
    {
        lock (gate) userId = uid;
    }

    public void SetCustomKey(string key, string value)
    {
        lock (gate) keys[key] = value;
    }

    /// <summary>Adds a line to the log that goes with the next report.</summary>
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

    private void Record(Exception e)
    {
        string keysJson, user;
        lock (gate)
        {
            keysJson = JsonSerializer.Serialize(keys);
            user = userId ?? "";
        }
        Store.InTransaction(exec =>
        {
            // The pending log lines of this installation travel with this report.
            exec("""
                INSERT INTO crashes(time_ms, type, message, stack, keys, logs, user_id, session)
                VALUES($t, $type, $msg, $stack, $keys,
                  (SELECT coalesce(json_group_array(message), '[]') FROM (SELECT message FROM crash_log ORDER BY id)),
                  $u, $s)
                """, new (string, object?)[] {
                ("$t", backend.NowMs), ("$type", e.GetType().FullName ?? e.GetType().Name), ("$msg", e.Message),
                ("$stack", e.StackTrace ?? ""), ("$keys", keysJson), ("$u", user == "" ? null : user), ("$s", backend.SessionId) });
            exec("DELETE FROM crash_log", Array.Empty<(string, object?)>());
        });
    }

    public IReadOnlyList<RecordedCrash> Reports() => Store.Query(
        "SELECT id, time_ms, type, message, stack, keys, logs, user_id, session FROM crashes ORDER BY id",
        r => new RecordedCrash(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4),
            JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(5))!,
            JsonSerializer.Deserialize<List<string>>(r.GetString(6))!,
            r.IsDBNull(7) ? null : r.GetString(7), r.GetString(8)));

    /// <summary>Log lines not yet sent with a report.</summary>
    public IReadOnlyList<string> PendingLog() => Store.Query("SELECT message FROM crash_log ORDER BY id", r => r.GetString(0));
}

public sealed record RecordedCrash(long Id, long TimeMs, string Type, string Message, string Stack,
    IReadOnlyDictionary<string, string> Keys, IReadOnlyList<string> Logs, string? UserId, string Session);
