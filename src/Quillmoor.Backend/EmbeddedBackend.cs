using System.Security.Cryptography;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Backend;

/// <summary>Settings of an embedded backend.</summary>
public sealed class BackendOptions
{
    /// <summary>The backend's folder (its database lives here).</summary>
    public required string Folder { get; init; }

    /// <summary>The folder file storage serves its bucket from; none: no file storage.</summary>
    public string? StorageFolder { get; init; }

    /// <summary>The server's remote configuration values: a JSON object of key → value.</summary>
    public string? RemoteConfigFile { get; init; }

    public FaultInjector Faults { get; init; } = new();

    /// <summary>Delay before each asynchronous operation completes, like a round trip.</summary>
    public int LatencyMs { get; set; }

    /// <summary>The server's clock.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>Watch the remote configuration file for live updates.</summary>
    public bool WatchRemoteConfig { get; init; } = true;
}

/// <summary>Result of the dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>
/// The in-process backend: sign-in, remote configuration, messaging, realtime database,
/// analytics and crash reports over its own SQLite store in <see cref="BackendOptions.Folder"/>.
/// Opening never throws: when the folder cannot be used the dependency check says so and every
/// service operation fails.
/// </summary>
public sealed class EmbeddedBackend : IBackend
{
    private readonly BackendStore? store;
    private readonly Exception? openError;

    public BackendOptions Options { get; }
    public FaultInjector Faults => Options.Faults;

    /// <summary>One id per process run; events and reports carry it.</summary>
    public string SessionId { get; } = NewId(12);

    public BackendAuth Auth { get; }
    public RemoteConfig RemoteConfig { get; }
    public Messaging Messaging { get; }
    public RealtimeDatabase Realtime { get; }
    public Analytics Analytics { get; }
    public CrashReports Crashes { get; }
    /// <summary>Reader accounts, their sessions and saved games.</summary>
    public GameServicesBackend GameServices { get; }
    /// <summary>File storage of the asset bundles; null without a storage folder.</summary>
    public FileStorage? Storage { get; }

    IBackendAuth IBackend.Auth => Auth;
    ISavedGames? IBackend.SavedGames => GameServices;
    IRemoteConfig IBackend.RemoteConfig => RemoteConfig;
    IMessaging IBackend.Messaging => Messaging;
    IRealtimeDatabase IBackend.Realtime => Realtime;
    IAnalytics IBackend.Analytics => Analytics;
    ICrashReports IBackend.Crashes => Crashes;
    IFileStorage? IBackend.Storage => Storage;

    internal BackendOp Op { get; }

    private TimeServer? timeServer;
    private readonly object timeGate = new();

    /// <summary>The backend's time service, started on first use ("127.0.0.1:port").</summary>
    public Task<string> TimeServerHostAsync()
    {
        lock (timeGate) return Task.FromResult((timeServer ??= new TimeServer(Options.Clock)).Host);
    }

    private EmbeddedBackend(BackendOptions options)
    {
        Options = options;
        Op = new BackendOp(options.Faults, () => Options.LatencyMs);
        try { store = BackendStore.Open(options.Folder); }
        catch (Exception e) { openError = e; }
        Auth = new BackendAuth(this);
        RemoteConfig = new RemoteConfig(this);
        Messaging = new Messaging(this);
        Realtime = new RealtimeDatabase(this);
        Analytics = new Analytics(this);
        Crashes = new CrashReports(this);
        GameServices = new GameServicesBackend(this);
        if (options.StorageFolder != null) Storage = new FileStorage(options.StorageFolder);
        // a rebuilt database is reported once crash collection is on
        if (store is { Repairs.Count: > 0 })
        {
            foreach (string line in store.Repairs) Console.Error.WriteLine("[Error] Backend > store | " + line);
            Crashes.LogException(new InvalidDataException("Backend > store | " + string.Join("; ", store.Repairs)));
        }
    }

    public static EmbeddedBackend Open(BackendOptions options) => new(options);

    public bool IsUsable => store != null;

    internal BackendStore Store =>
        store ?? throw new BackendException(BackendErrorCode.Unavailable, "the backend folder cannot be used", openError);

    internal long NowMs => Options.Clock().ToUnixTimeMilliseconds();

    /// <summary>Checks that the backend folder and its database can be used.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Op.Run("dependencies.check", () =>
    {
        if (store == null)
        {
            LocalFault = (Path.Combine(Options.Folder, BackendStore.DatabaseFile), openError ?? new IOException("the database could not be opened"));
            return DependencyStatus.UnavailableOther;
        }
        string probe = Path.Combine(store.Folder, ".probe");
        try
        {
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LocalFault = (probe, e);
            try { File.Delete(probe); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return e is UnauthorizedAccessException ? DependencyStatus.UnavailablePermission : DependencyStatus.UnavailableOther;
        }
        try
        {
            store.Scalar("SELECT count(*) FROM kv");
            LocalFault = null;
            return DependencyStatus.Available;
        }
        catch (Exception e)
        {
            LocalFault = (Path.Combine(store.Folder, BackendStore.DatabaseFile), e);
            return DependencyStatus.UnavailableOther;
        }
    });

    /// <summary>What the last dependency check found wrong with the backend's own files (the file and the error), or null.</summary>
    public (string File, Exception Error)? LocalFault { get; private set; }

    /// <summary>A random id of letters and digits.</summary>
    internal static string NewId(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, length);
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

    public void Dispose()
    {
        lock (timeGate) timeServer?.Dispose();
        RemoteConfig.Dispose();
        store?.Dispose();
    }
}
