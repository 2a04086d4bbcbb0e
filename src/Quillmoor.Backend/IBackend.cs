using Quillmoor.Backend.Storage;

namespace Quillmoor.Backend;

/// <summary>
/// The backend as the app sees it: one set of services, in-process (<see cref="EmbeddedBackend"/>)
/// or the shared server over HTTP (<see cref="Remote.RemoteBackend"/>).
/// </summary>
public interface IBackend : IDisposable
{
    IBackendAuth Auth { get; }
    IRemoteConfig RemoteConfig { get; }
    IMessaging Messaging { get; }
    IRealtimeDatabase Realtime { get; }
    IAnalytics Analytics { get; }
    ICrashReports Crashes { get; }
    /// <summary>File storage of the asset bundles; null when the backend serves none.</summary>
    IFileStorage? Storage { get; }
    /// <summary>Reader accounts (the platform game services) and their cloud saved games; null where a backend offers none.</summary>
    ISavedGames? SavedGames => null;

    FaultInjector Faults { get; }
    /// <summary>One id per process run; events and reports carry it.</summary>
    string SessionId { get; }
    bool IsUsable { get; }
    /// <summary>The trusted clock's NTP host ("host:port") this backend offers.</summary>
    Task<string> TimeServerHostAsync();

    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>Sign-in and the signed-in user, kept across runs.</summary>
public interface IBackendAuth
{
    /// <summary>The signed-in user, kept across runs; null when signed out.</summary>
    BackendUser? CurrentUser { get; }
    Task<BackendUser> SignInAnonymouslyAsync();
    Task<BackendUser> SignInWithCredentialAsync(BackendCredential credential);
    void SignOut();

    /// <summary>True while the user is the signed-in user and still exists.</summary>
    bool IsCurrent(string uid);
    Task ReloadAsync(BackendUser user);
    Task DeleteAsync(BackendUser user);
    Task<BackendUser> LinkAsync(BackendUser user, BackendCredential credential);
    /// <summary>Records the signed-in user's e-mail address.</summary>
    Task UpdateEmailAsync(BackendUser user, string email);
}

/// <summary>Remote configuration: fetch, activate, read, live updates.</summary>
public interface IRemoteConfig
{
    Task FetchAsync(TimeSpan cacheExpiration);
    Task<bool> ActivateAsync();
    ConfigValue GetValue(string key);
    IReadOnlyDictionary<string, string> GetAll();
    void AddConfigUpdateListener(EventHandler<ConfigUpdateEventArgs> handler);
    void RemoveConfigUpdateListener(EventHandler<ConfigUpdateEventArgs> handler);
}

/// <summary>Cloud messaging: the installation's registration token.</summary>
public interface IMessaging
{
    bool TokenRegistrationOnInitEnabled { get; set; }
    Task<string> GetTokenAsync();
}

/// <summary>The realtime database: children of nodes by path.</summary>
public interface IRealtimeDatabase
{
    bool IsOnline { get; }
    void GoOnline();
    void GoOffline();
    Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, object?> children);
    Task<IReadOnlyDictionary<string, string>> GetChildrenAsync(string path);
}

/// <summary>Analytics events, consent and user properties.</summary>
public interface IAnalytics
{
    bool CollectionEnabled { get; }
    void SetAnalyticsCollectionEnabled(bool enabled);
    Task<string> GetAnalyticsInstanceIdAsync();
    string? UserId { get; }
    void SetUserId(string? userId);
    void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent);
    void SetUserProperty(string name, string? value);
    void LogEvent(string name, params Parameter[] parameters);
}

/// <summary>Crash reports with custom keys and log lines.</summary>
public interface ICrashReports
{
    bool IsCollectionEnabled { get; set; }
    void SetUserId(string uid);
    void SetCustomKey(string key, string value);
    void Log(string message);
    void LogException(Exception exception);
}

/// <summary>File storage of one bucket, addressed by gs://bucket/path URLs.</summary>
public interface IFileStorage
{
    string Bucket { get; }
    /// <summary>Set to make every request fail (an unreachable storage).</summary>
    bool Offline { get; set; }
    /// <summary>A local address (file:// URI) the stored object can be read from.</summary>
    Task<string> GetDownloadUrlAsync(string gsUrl);
    Task<byte[]> GetBytesAsync(string gsUrl);
}
