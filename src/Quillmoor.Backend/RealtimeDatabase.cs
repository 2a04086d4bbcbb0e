using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmoor.Backend;

/// <summary>Placeholders the server replaces when it stores a value.</summary>
public static class ServerValue
{
    /// <summary>Stored as the server's time of the write, in Unix milliseconds.</summary>
    public static readonly object Timestamp = new TimestampPlaceholder();

    private sealed class TimestampPlaceholder
    {
        public override string ToString() => "{\".sv\":\"timestamp\"}";
    }
}

/// <summary>
/// The realtime database: nodes by path with children. Writes made while offline wait and are
/// sent when the connection goes online again, as a connected client's would.
/// Writing a child under "d" records an account deactivation; the server disables that account.
/// </summary>
public sealed class RealtimeDatabase : IRealtimeDatabase
{
    public const string DeactivationNode = "d";

    private readonly EmbeddedBackend backend;
    private readonly OnlineQueue connection = new();

    internal RealtimeDatabase(EmbeddedBackend backend) => this.backend = backend;

    public bool IsOnline => connection.IsOnline;
    public void GoOnline() => connection.GoOnline();
    public void GoOffline() => connection.GoOffline();

    /// <summary>Sets the given children of the node at <paramref name="path"/>; other children stay.</summary>
    public Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, object?> children)
    {
        ValidatePath(path);
        foreach (var k in children.Keys) ValidateKey(k);
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Send() => backend.Op.Run("realtime.updateChildren", () => Write(path, children)).ContinueWith(t =>
        {
            if (t.IsCanceled) tcs.TrySetCanceled();
            else if (t.IsFaulted) tcs.TrySetException(t.Exception!.InnerExceptions);
            else tcs.TrySetResult();
        }, TaskScheduler.Default);
        connection.RunOrHold(Send);
        return tcs.Task;
    }

    /// <summary>The children of a node as JSON texts.</summary>
    public Task<IReadOnlyDictionary<string, string>> GetChildrenAsync(string path)
    {
        ValidatePath(path);
        return backend.Op.Run<IReadOnlyDictionary<string, string>>("realtime.get", () => ReadChildren(path));
    }

    internal Dictionary<string, string> ReadChildren(string path) =>
        backend.Store.Query("SELECT key, value FROM realtime WHERE path=$p ORDER BY key", r => (r.GetString(0), r.GetString(1)), ("$p", path))
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    private void Write(string path, IReadOnlyDictionary<string, object?> children)
    {
        long now = backend.NowMs;
        backend.Store.InTransaction(exec =>
        {
            foreach (var (k, v) in children)
            {
                if (v == null)
                    exec("DELETE FROM realtime WHERE path=$p AND key=$k", new (string, object?)[] { ("$p", path), ("$k", k) });
                else
                    exec("INSERT OR REPLACE INTO realtime(path, key, value) VALUES($p, $k, $v)",
                        new (string, object?)[] { ("$p", path), ("$k", k), ("$v", ToJson(v, now)) });
            }
        });
        if (path == DeactivationNode)
            foreach (var (k, v) in children)
                if (v != null) backend.Auth.DisableUser(k);
    }

    private static string ToJson(object v, long now) => v == ServerValue.Timestamp
        ? now.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : v switch
        {
            JsonNode n => n.ToJsonString(),
            _ => JsonSerializer.Serialize(v, v.GetType()),
        };

    private static void ValidatePath(string path)
    {
        if (!RealtimePaths.IsValidPath(path)) throw new BackendException(BackendErrorCode.InvalidArgument, RealtimePaths.PathRule);
    }

    private static void ValidateKey(string key)
    {
        if (!RealtimePaths.IsValidKey(key)) throw new BackendException(BackendErrorCode.InvalidArgument, RealtimePaths.KeyRule);
    }
}

/// <summary>The realtime database's rules for keys and paths, shared by every backend.</summary>
public static class RealtimePaths
{
    public const int MaxKeyLength = 768;
    public const string KeyRule = "a key must be 1-768 characters without . # $ [ ] /";
    public const string PathRule = "a path is one or more keys separated by /; " + KeyRule;

    private static readonly char[] Forbidden = { '.', '#', '$', '[', ']', '/' };

    public static bool IsValidKey(string? key) =>
        !string.IsNullOrEmpty(key) && key.Length <= MaxKeyLength && key.IndexOfAny(Forbidden) < 0;

    public static bool IsValidPath(string? path) =>
        !string.IsNullOrEmpty(path) && path.Split('/').All(IsValidKey);
}
