/*
 * Serves the messaging token and the realtime entries by sending HTTP requests through a shared
 * RemoteBackend. Each request runs inside backend.Run under an operation name, and SendAsync
 * exchanges the JSON bodies. The token is kept in the local store, so the server is asked only
 * while none is kept. Realtime writes are checked, turned into JSON and passed to an OnlineQueue,
 * while reads go straight to the server whatever the queue's state.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmoor.Backend.Remote;

/// <summary>The installation's messaging token, registered with the server once and kept.</summary>
public sealed class RemoteMessaging : IMessaging
{
    private readonly RemoteBackend backend;

    internal RemoteMessaging(RemoteBackend backend) => this.backend = backend;

    /// <summary>
    /// The flag lives only in the local store, as "1" or "0"; a missing entry reads as false.
    /// </summary>
    public bool TokenRegistrationOnInitEnabled
    {
        get => backend.IsUsable && backend.Store.GetKv("messaging", "auto_init") == "1";
        set
        {
            backend.Faults.ThrowIfInjected("messaging.autoInit");
            backend.Store.SetKv("messaging", "auto_init", value ? "1" : "0");
        }
    }

    public Task<string> GetTokenAsync() => backend.Run("messaging.getToken", async () =>
    {
        if (backend.Store.GetKv("install", "messaging_token") is { } kept) return kept;
        string installation = backend.InstallationValue("installation_id", () => EmbeddedBackend.NewId(32));
        var dto = await backend.SendAsync<TokenDto>(HttpMethod.Post, "/v1/messaging/token", new TokenRequestDto(installation),
            signedIn: false, RemoteBackend.NewRequestId()).ConfigureAwait(false);
        // Stored only after a successful reply, so a failed request leaves nothing behind and the
        // next call asks again.
        backend.Store.SetKv("install", "messaging_token", dto!.Token);
        return dto.Token;
    });
}

/// <summary>The signed-in reader's realtime entries on the server; writes made offline wait for going online.</summary>
public sealed class RemoteRealtime : IRealtimeDatabase
{
    private readonly RemoteBackend backend;
    private readonly OnlineQueue connection = new();

    internal RemoteRealtime(RemoteBackend backend) => this.backend = backend;

    public bool IsOnline => connection.IsOnline;
    public void GoOnline() => connection.GoOnline();
    public void GoOffline() => connection.GoOffline();

    /// <summary>
    /// A bad path or key throws here directly, before a task exists or anything is queued.
    /// </summary>
    public Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, object?> children)
    {
        Check(path);
        foreach (var k in children.Keys)
            if (!RealtimePaths.IsValidKey(k)) throw new BackendException(BackendErrorCode.InvalidArgument, RealtimePaths.KeyRule);
        var body = new ChildrenDto(children.ToDictionary(kv => kv.Key, kv => ToJson(kv.Value)));
        // Made once per write, outside Send, so the id is already fixed while the write waits.
        string requestId = RemoteBackend.NewRequestId();
        // Stays pending while the write is held, so awaiting it offline waits until the request
        // has run.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Send() => backend.Run("realtime.updateChildren", () =>
            backend.SendAsync<bool>(HttpMethod.Patch, Url(path), body, signedIn: true, requestId)).ContinueWith(t =>
        {
            // A cancelled task has no Exception, so it must be ruled out first.
            if (t.IsCanceled) tcs.TrySetCanceled();
            else if (t.IsFaulted) tcs.TrySetException(t.Exception!.InnerExceptions);
            else tcs.TrySetResult();
        }, TaskScheduler.Default);
        connection.RunOrHold(Send);
        return tcs.Task;
    }

    public Task<IReadOnlyDictionary<string, string>> GetChildrenAsync(string path)
    {
        Check(path);
        return backend.Run<IReadOnlyDictionary<string, string>>("realtime.get", async () =>
        {
            var dto = await backend.SendAsync<ChildrenReplyDto>(HttpMethod.Get, Url(path), null, signedIn: true).ConfigureAwait(false);
            // Values are raw JSON text, so a stored string abc comes back as "abc" with its
            // quotes.
            return dto!.Children.ToDictionary(kv => kv.Key, kv => kv.Value.GetRawText(), StringComparer.Ordinal);
        });
    }

    private static void Check(string path)
    {
        if (!RealtimePaths.IsValidPath(path)) throw new BackendException(BackendErrorCode.InvalidArgument, RealtimePaths.PathRule);
    }

    /// <summary>
    /// Splitting before escaping keeps the slashes as separators: "a b/c" becomes
    /// "/v1/rtdb/a%20b/c".
    /// </summary>
    private static string Url(string path) => "/v1/rtdb/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// The timestamp marker is tested before the general cases, which would otherwise serialize it
    /// as an ordinary object.
    /// </summary>
    private static JsonElement? ToJson(object? v) => v switch
    {
        null => null,
        _ when v == ServerValue.Timestamp => JsonDocument.Parse("{\".sv\":\"timestamp\"}").RootElement.Clone(),
        JsonNode n => JsonDocument.Parse(n.ToJsonString()).RootElement.Clone(),
        JsonElement e => e,
        _ => JsonSerializer.SerializeToElement(v, v.GetType()),
    };
}
