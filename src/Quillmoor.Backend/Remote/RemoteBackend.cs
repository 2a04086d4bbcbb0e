using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Quillmoor.Backend.Remote;

/// <summary>Settings of the client of a Quillmoor server.</summary>
public sealed class RemoteBackendOptions
{
    /// <summary>The server's address, e.g. http://127.0.0.1:5080.</summary>
    public required Uri BaseUrl { get; init; }

    /// <summary>The client's own folder: the session, the active configuration, pending log lines.</summary>
    public required string Folder { get; init; }

    public FaultInjector Faults { get; init; } = new();
    public int LatencyMs { get; set; }
    public bool WatchRemoteConfig { get; init; } = true;
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Tests may route requests through their own handler.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// The backend as a client of a Quillmoor server over HTTP/JSON. What must survive a restart
/// (the session, the active configuration, consent, pending log lines) is kept in a small SQLite
/// store in <see cref="RemoteBackendOptions.Folder"/>; everything else lives on the server.
/// Writes carry a request id and are retried with the same id when a reply is lost.
/// </summary>
public sealed class RemoteBackend : IBackend
{
    private const int Attempts = 3;

    private readonly BackendStore? store;
    private readonly Exception? openError;
    private readonly HttpClient http;
    private readonly HttpClient watchHttp;
    private readonly CancellationTokenSource stopping = new();
    private Task<string> timeHost;

    public RemoteBackendOptions Options { get; }
    public FaultInjector Faults => Options.Faults;
    public string SessionId { get; } = EmbeddedBackend.NewId(12);

    public RemoteAuth Auth { get; }
    public RemoteConfigClient RemoteConfig { get; }
    public RemoteMessaging Messaging { get; }
    public RemoteRealtime Realtime { get; }
    public RemoteAnalytics Analytics { get; }
    public RemoteCrashReports Crashes { get; }
    public RemoteFileStorage Storage { get; }
    /// <summary>Reader accounts and their saved games on the server.</summary>
    public RemoteGameServices GameServices { get; }

    IBackendAuth IBackend.Auth => Auth;
    IRemoteConfig IBackend.RemoteConfig => RemoteConfig;
    IMessaging IBackend.Messaging => Messaging;
    IRealtimeDatabase IBackend.Realtime => Realtime;
    IAnalytics IBackend.Analytics => Analytics;
    ICrashReports IBackend.Crashes => Crashes;
    IFileStorage? IBackend.Storage => Storage;
    ISavedGames? IBackend.SavedGames => GameServices;

    private RemoteBackend(RemoteBackendOptions options)
    {
        Options = options;
        try { store = BackendStore.Open(options.Folder); }
        catch (Exception e) { openError = e; }
        http = NewClient(options, options.RequestTimeout);
        watchHttp = NewClient(options, TimeSpan.FromSeconds(40));
        Auth = new RemoteAuth(this);
        RemoteConfig = new RemoteConfigClient(this);
        Messaging = new RemoteMessaging(this);
        Realtime = new RemoteRealtime(this);
        Analytics = new RemoteAnalytics(this);
        Crashes = new RemoteCrashReports(this);
        Storage = new RemoteFileStorage(this, Path.Combine(options.Folder, "files"));
        GameServices = new RemoteGameServices(this);
        timeHost = AskTimeHostAsync();
    }

    private static HttpClient NewClient(RemoteBackendOptions o, TimeSpan timeout)
    {
        var client = o.Handler != null ? new HttpClient(o.Handler, disposeHandler: false) : new HttpClient();
        client.BaseAddress = o.BaseUrl;
        client.Timeout = timeout;
        return client;
    }

    public static RemoteBackend Open(RemoteBackendOptions options) => new(options);

    public bool IsUsable => store != null;

    internal BackendStore Store =>
        store ?? throw new BackendException(BackendErrorCode.Unavailable, "the backend folder cannot be used", openError);

    internal CancellationToken Stopping => stopping.Token;

    internal long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// The server's NTP responder: the host of the server's address and the port the server names.
    /// Asked for once, in the background from the start, so reading this seldom waits.
    /// </summary>
    public async Task<string> TimeServerHostAsync()
    {
        var ask = timeHost;
        if (await Task.WhenAny(ask, Task.Delay(TimeSpan.FromSeconds(3))).ConfigureAwait(false) != ask)
            throw new BackendException(BackendErrorCode.Unavailable, "the server's time service did not answer");
        if (ask.IsFaulted) timeHost = AskTimeHostAsync();
        return await ask.ConfigureAwait(false);
    }

    private Task<string> AskTimeHostAsync() => Task.Run(async () =>
    {
        var dto = await SendAsync<TimeDto>(HttpMethod.Get, "/v1/time", null, signedIn: false).ConfigureAwait(false);
        if (dto?.NtpPort is not int port) throw new BackendException(BackendErrorCode.Unavailable, "the server offers no time service");
        return Options.BaseUrl.Host + ":" + port;
    });

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Run("dependencies.check", async () =>
    {
        if (store == null) return DependencyStatus.UnavailableOther;
        try
        {
            string probe = Path.Combine(store.Folder, ".probe");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (IOException) { return DependencyStatus.UnavailableOther; }
        try
        {
            using var res = await http.GetAsync("/health", Stopping).ConfigureAwait(false);
            return res.StatusCode == HttpStatusCode.OK ? DependencyStatus.Available : DependencyStatus.UnavailableUpdating;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return DependencyStatus.UnavailableOther; }
    });

    /// <summary>An operation as the app sees one: injected faults first, the latency, then the work off the caller's thread.</summary>
    internal Task<T> Run<T>(string name, Func<Task<T>> work)
    {
        var kind = Faults.Next(name);
        int delay = Options.LatencyMs;
        return Task.Run(async () =>
        {
            if (delay > 0) await Task.Delay(delay).ConfigureAwait(false);
            if (kind == FaultKind.Cancel) throw new OperationCanceledException($"{name} cancelled (injected)");
            if (kind == FaultKind.Fault) throw FaultInjector.Injected(name);
            return await work().ConfigureAwait(false);
        });
    }

    internal Task Run(string name, Func<Task> work) => Run<bool>(name, async () => { await work().ConfigureAwait(false); return true; });

    // Time-ordered (version 7): the server's index of request ids then grows at its end, not at random pages.
    internal static string NewRequestId() => Guid.CreateVersion7().ToString("N");

    /// <summary>
    /// Sends a request and reads its JSON reply. With a request id the call is a write that may be
    /// sent again: a lost reply, a timeout or a 503 are retried with the same id.
    /// </summary>
    internal async Task<T?> SendAsync<T>(HttpMethod method, string path, object? body, bool signedIn, string? requestId = null,
        bool watch = false, CancellationToken ct = default, bool withSession = false)
    {
        int attempts = requestId != null || method == HttpMethod.Get ? Attempts : 1;
        for (int attempt = 1; ; attempt++)
        {
            using var req = new HttpRequestMessage(method, path);
            if (body != null) req.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
            if (requestId != null) req.Headers.Add(Wire.RequestIdHeader, requestId);
            string? token = signedIn || withSession ? Auth.Token : null;
            if (signedIn && token == null) throw new BackendException(BackendErrorCode.NoSignedInUser, "The user is not signed in.");
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            HttpResponseMessage res;
            try
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, Stopping);
                res = await (watch ? watchHttp : http).SendAsync(req, linked.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested && !Stopping.IsCancellationRequested)
            {
                if (attempt < attempts) { await Backoff(attempt).ConfigureAwait(false); continue; }
                throw new BackendException(BackendErrorCode.Unavailable, "the server cannot be reached: " + e.Message, e);
            }
            using (res)
            {
                if (res.StatusCode == HttpStatusCode.ServiceUnavailable && attempt < attempts) { await Backoff(attempt).ConfigureAwait(false); continue; }
                if (!res.IsSuccessStatusCode) throw await ProblemAsync(res).ConfigureAwait(false);
                if (res.StatusCode == HttpStatusCode.NoContent || typeof(T) == typeof(bool)) return default;
                return await res.Content.ReadFromJsonAsync<T>(Wire.Json, ct).ConfigureAwait(false);
            }
        }
    }

    /// <summary>A post that names the signed-in user when there is one; a session the server no longer knows is left out.</summary>
    internal async Task SendSignedIfAbleAsync<T>(string path, object body, string requestId)
    {
        try { await SendAsync<T>(HttpMethod.Post, path, body, signedIn: false, requestId, withSession: true).ConfigureAwait(false); }
        catch (BackendException e) when (e.Data["status"] is 401)
        {
            await SendAsync<T>(HttpMethod.Post, path, body, signedIn: false, requestId).ConfigureAwait(false);
        }
    }

    internal async Task<HttpResponseMessage> SendRawAsync(HttpRequestMessage req, CancellationToken ct)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, Stopping);
        return await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
    }

    private static Task Backoff(int attempt) => Task.Delay(150 * attempt * attempt);

    internal static async Task<BackendException> ProblemAsync(HttpResponseMessage res)
    {
        string detail = $"the server answered {(int)res.StatusCode}";
        var code = res.StatusCode switch
        {
            HttpStatusCode.Unauthorized => BackendErrorCode.NoSignedInUser,
            HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests => BackendErrorCode.Unavailable,
            _ => BackendErrorCode.ServerError,
        };
        try
        {
            using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false));
            if (doc.RootElement.TryGetProperty("type", out var t)) code = Wire.CodeOfProblemType(t.GetString());
            if (doc.RootElement.TryGetProperty("detail", out var d) && d.GetString() is { Length: > 0 } s) detail = s;
        }
        catch (JsonException) { }
        return new BackendException(code, detail) { Data = { ["status"] = (int)res.StatusCode } };
    }

    /// <summary>A stable per-installation value, made on first use.</summary>
    internal string InstallationValue(string key, Func<string> make)
    {
        var s = Store;
        lock (s)
        {
            var v = s.GetKv("install", key);
            if (v == null) { v = make(); s.SetKv("install", key, v); }
            return v;
        }
    }

    /// <summary>Sends what is still queued (events, reports), waiting at most <paramref name="timeout"/>.</summary>
    public async Task FlushAsync(TimeSpan timeout)
    {
        var all = Task.WhenAll(Analytics.FlushAsync(), Crashes.FlushAsync());
        await Task.WhenAny(all, Task.Delay(timeout)).ConfigureAwait(false);
    }

    public void Dispose()
    {
        try { FlushAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult(); } catch (Exception) { }
        stopping.Cancel();
        RemoteConfig.Dispose();
        http.Dispose();
        watchHttp.Dispose();
        store?.Dispose();
    }
}
