using Quillmoor.Backend;

namespace Quillmoor.Platform;

/// <summary>
/// The backend seam: the process-wide backend the service facades talk to. The app opens the
/// embedded backend in a folder under the user data folder; tests open one in a temp folder.
/// Settings: "backend.remoteConfig" (the server's configuration file, default the library's
/// src/config/remote_config.json), "backend.faults" (fault-injection rules), "backend.latencyMs".
/// </summary>
public static class BackendPlatform
{
    public const string FolderName = "backend";

    private static EmbeddedBackend? instance;

    public static EmbeddedBackend Instance
    {
        get => instance ??= Open(AppSettings.Current);
        set => instance = value;
    }

    public static bool IsOpen => instance != null;

    public static string RemoteConfigFile(AppSettings s)
    {
        string file = s.Get("backend.remoteConfig");
        return file == "" ? Path.Combine(s.ContentDir, "src", "config", "remote_config.json")
            : Path.IsPathRooted(file) ? file : Path.Combine(s.ContentDir, file);
    }

    public static EmbeddedBackend Open(AppSettings s, bool watchRemoteConfig = true) => EmbeddedBackend.Open(new BackendOptions
    {
        Folder = Path.Combine(s.DataDir, FolderName),
        RemoteConfigFile = RemoteConfigFile(s),
        Faults = FaultInjector.Parse(s.Get("backend.faults")),
        LatencyMs = Math.Max(0, s.GetInt("backend.latencyMs", 0)),
        WatchRemoteConfig = watchRemoteConfig,
    });

    public static void Close()
    {
        instance?.Dispose();
        instance = null;
    }
}
