using Quillmoor.Backend;
using Quillmoor.Backend.Remote;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Platform;

/// <summary>
/// The backend seam: the process-wide backend the service facades talk to. The app opens the
/// embedded backend in a folder under the user data folder; tests open one in a temp folder.
/// Settings: "backend.remoteConfig" (the server's configuration file, default the library's
/// remoteconfig.json), "backend.storage" (the folder file storage serves, default the library's
/// storage/), "backend.faults" (fault-injection rules), "backend.latencyMs", "backend.url" (a
/// Quillmoor server, e.g. http://127.0.0.1:5080: the services are the server's, and the
/// client keeps its session under backend-remote/). Facades see only <see cref="IBackend"/>.
/// </summary>
public static class BackendPlatform
{
    public const string FolderName = "backend";

    private static readonly object gate = new();
    private static readonly Scoped<IBackend?> instance = new();

    /// <summary>The backend in use; opened from the current settings on first use (from any thread).</summary>
    public static IBackend Instance
    {
        get
        {
            if (instance.Value is { } b) return b;
            lock (gate) return instance.Value ?? Install(OpenConfigured(AppSettings.Current));
        }
        set => instance.Value = value;
    }

    public static bool IsOpen => instance.Value != null;

    /// <summary>True when the backend is a shared server: an account there reaches every computer that uses it.</summary>
    public static bool IsSharedServer => instance.Value is Quillmoor.Backend.Remote.RemoteBackend;

    public static string RemoteConfigFile(AppSettings s) => ContentPath(s, "backend.remoteConfig", "remoteconfig.json");

    public static string StorageFolder(AppSettings s) => ContentPath(s, "backend.storage", "storage");

    // A setting's path, relative to the library folder unless rooted.
    private static string ContentPath(AppSettings s, string key, string fallback)
    {
        string v = s.Get(key);
        if (v == "") v = fallback;
        return Path.IsPathRooted(v) ? v : Path.Combine(s.ContentDir, v);
    }

    /// <summary>Makes the backend the process's one, its file storage included.</summary>
    public static T Install<T>(T backend) where T : IBackend
    {
        instance.Value = backend;
        if (backend.Storage != null) FileStorage.DefaultInstance = backend.Storage;
        return backend;
    }

    public const string RemoteFolderName = "backend-remote";

    /// <summary>The backend the settings choose: the server at "backend.url", else the embedded one.</summary>
    public static IBackend OpenConfigured(AppSettings s)
    {
        string url = s.Get("backend.url");
        if (url == "") return Open(s);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Console.Error.WriteLine($"backend.url: '{url}' is not an http or https address; using the embedded backend");
            return Open(s);
        }
        return RemoteBackend.Open(new RemoteBackendOptions
        {
            BaseUrl = uri,
            Folder = Path.Combine(s.DataDir, RemoteFolderName),
            Faults = ParseFaults(s.Get("backend.faults")),
            // Real round trips: "backend.latencyMs" only imitates them for the embedded backend.
        });
    }

    public static EmbeddedBackend Open(AppSettings s, bool watchRemoteConfig = true) => EmbeddedBackend.Open(new BackendOptions
    {
        Folder = Path.Combine(s.DataDir, FolderName),
        RemoteConfigFile = RemoteConfigFile(s),
        StorageFolder = StorageFolder(s),
        Faults = ParseFaults(s.Get("backend.faults")),
        LatencyMs = Math.Max(0, s.GetInt("backend.latencyMs", 0)),
        WatchRemoteConfig = watchRemoteConfig,
    });

    // An unreadable rule is reported and no fault is injected, rather than failing the backend.
    private static FaultInjector ParseFaults(string rules)
    {
        try { return FaultInjector.Parse(rules); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"backend.faults: {e.Message}; no faults injected");
            return new FaultInjector();
        }
    }

    public static void Close()
    {
        instance.Value?.Dispose();
        instance.Value = null;
    }
}
