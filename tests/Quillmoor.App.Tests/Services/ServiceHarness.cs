using Quillmoor.Testing;
using System.Collections;
using Quillmoor.Accounts;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

/// <summary>
/// One app run over a temp data folder: settings, preferences, the embedded backend, popups and a
/// headless engine whose frames run the dispatcher and routines. <see cref="Restart"/> is a new run
/// over the same folders.
/// </summary>
internal sealed class ServiceHarness : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qm-svc-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Root, "user");
    public string ContentDir => Path.Combine(Root, "content");
    public string ConfigFile => Path.Combine(ContentDir, "remoteconfig.json");
    public RecordingPopupSink Popups { get; private set; } = new();
    public List<(string End, double Seconds)> Notices { get; } = new();
    public HeadlessHost Host { get; private set; } = null!;
    public EmbeddedBackend Backend { get; private set; } = null!;
    /// <summary>
    /// Kept so that Restart parses the same "key=value" overrides again.
    /// </summary>
    private readonly string[] settings;

    public ServiceHarness(params string[] settings)
    {
        this.settings = settings;
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ContentDir);
        Start();
    }

    public FaultInjector Faults => Backend.Faults;

    private void Start()
    {
        // the engine first: the app's seams belong to it, so they are set after it exists
        Host = new HeadlessHost();
        var args = new List<string> { "--data", DataDir, "--content", ContentDir };
        foreach (var s in settings) { args.Add("--set"); args.Add(s); }
        AppSettings.Current = AppSettings.Parse(args.ToArray(), Path.Combine(Root, "no-settings.json"));
        Preferences.Open(DataDir);
        PersistersManager.CloudPersisters = () => throw new NotSupportedException("no cloud in tests");
        Popups = new RecordingPopupSink();
        Platform.Popups.Sink = Popups;
        MaintenanceNotice.Opener = (end, s) => Notices.Add((end, s));
        Network.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Backend = BackendPlatform.Install(BackendPlatform.Open(AppSettings.Current));
    }

    /// <summary>
    /// The old backend and host are closed before the same folders are opened again. Popups becomes
    /// a new, empty sink, while Notices keeps its entries from earlier runs.
    /// </summary>
    public void Restart()
    {
        Backend.Dispose();
        Host.Dispose();
        Start();
    }

    public void WriteConfig(string json) => File.WriteAllText(ConfigFile, json);

    /// <summary>Steps frames until the condition holds (the backend works on real threads meanwhile).</summary>
    public void StepUntil(string description, Func<bool> condition, double seconds = 10) => Host.StepUntil(description, condition, seconds);

    /// <summary>Runs frames until the task has ended.</summary>
    public T Await<T>(T task, double seconds = 10) where T : Task
    {
        StepUntil("the task did not end in time", () => task.IsCompleted, seconds);
        return task;
    }

    /// <summary>Queues a routine on the dispatcher and runs frames until it reports done.</summary>
    public void Run(IEnumerator routine, Func<bool> done, double seconds = 10)
    {
        MainThreadDispatcher.Enqueue(routine);
        StepUntil("the routine did not finish in time", done, seconds);
    }

    public BackendStatusCode StartBackend()
    {
        // Any status ordered above InitialStatus ends the wait, failures included if they rank
        // there; callers check the returned code.
        Run(BackendStarter.InitialiseBackendAndStart(), () => BackendStarter.GetStatus() > BackendStatusCode.InitialStatus);
        return BackendStarter.GetStatus();
    }

    public IReadOnlyList<RecordedCrash> Crashes => Backend.Crashes.Reports();

    /// <summary>Crash log lines, sent or still pending.</summary>
    public IEnumerable<string> LogLines => Crashes.SelectMany(c => c.Logs).Concat(Backend.Crashes.PendingLog());

    public (int Kind, string[] Texts) SinglePopup()
    {
        Assert.Single(Popups.Popups);
        return Popups.Popups[0];
    }

    public void Dispose()
    {
        Backend.Dispose();
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
