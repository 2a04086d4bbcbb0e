/*
 * Times three calls on one EmbeddedBackend, which Setup opens in a fresh temp folder and the three
 * benchmarks share. The configuration file is written, fetched and activated before measuring
 * starts, so ConfigRead looks up a value that is already active.
 */
using BenchmarkDotNet.Attributes;
using Quillmoor.Backend;

namespace Quillmoor.Benchmarks;

/// <summary>What the embedded backend costs the main thread per call: events, log lines, configuration reads.</summary>
[MemoryDiagnoser]
public class BackendBenchmarks
{
    private string root = "";
    private EmbeddedBackend backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        string config = Path.Combine(root, "remoteconfig.json");
        File.WriteAllText(config, """{"news_text":"Hello","addressable_redownload":2}""");
        backend = EmbeddedBackend.Open(new BackendOptions { Folder = Path.Combine(root, "backend"), RemoteConfigFile = config, WatchRemoteConfig = false });
        backend.Analytics.SetAnalyticsCollectionEnabled(true);
        backend.Crashes.IsCollectionEnabled = true;
        // Both steps are waited on, fetch before activate, so the values from the file are in
        // force before the first measured read.
        backend.RemoteConfig.FetchAsync(TimeSpan.Zero).Wait();
        backend.RemoteConfig.ActivateAsync().Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        backend.Dispose();
        // Pooled SQLite connections can keep a database file open after their owner is disposed,
        // and on Windows an open file makes the recursive delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public void LogEventForBookChapter() =>
        backend.Analytics.LogEvent(AnalyticsNames.EventLevelUp, new Parameter("book", 12), new Parameter("chapter", 3));

    [Benchmark]
    public void CrashLogLine() => backend.Crashes.Log("DialogueManager > Continue | step");

    [Benchmark]
    public double ConfigRead() => backend.RemoteConfig.GetValue("addressable_redownload").DoubleValue;
}
