/*
 * Supplies the backend tests with a disposable folder and with checks on how a task ended.
 * TempBackend remembers what it opened and closes it before deleting the folder; TaskAssert tells
 * a faulted task from a cancelled one.
 */
using Quillmoor.Backend;

namespace Quillmoor.Backend.Tests;

/// <summary>A backend folder in the temp folder, reopened as often as a test needs (a restart).</summary>
public sealed class TempBackend : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qm-backend-" + Guid.NewGuid().ToString("N"));
    public string Folder => Path.Combine(Root, "backend");
    public string ConfigFile => Path.Combine(Root, "remote_config.json");
    /// <summary>
    /// One injector serves every backend opened here, so a rule stays in force across a restart.
    /// </summary>
    public FaultInjector Faults { get; } = new();
    private readonly List<EmbeddedBackend> opened = new();

    public TempBackend() => Directory.CreateDirectory(Root);

    public EmbeddedBackend Open(bool watch = true)
    {
        var b = EmbeddedBackend.Open(new BackendOptions { Folder = Folder, RemoteConfigFile = ConfigFile, Faults = Faults, WatchRemoteConfig = watch });
        opened.Add(b);
        return b;
    }

    public void WriteConfig(string json) => File.WriteAllText(ConfigFile, json);

    public void Dispose()
    {
        // Includes backends a test has already disposed, so their Dispose must allow a second
        // call. The pools are cleared next, as open database files can block the delete.
        foreach (var b in opened) b.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

internal static class TaskAssert
{
    /// <summary>
    /// Awaiting alone would accept a cancellation too, so IsFaulted rules that out. The inner
    /// exception must be exactly a BackendException, which is returned so that callers can check
    /// its code.
    /// </summary>
    public static async Task<BackendException> Faults(Task t)
    {
        var e = await Assert.ThrowsAnyAsync<Exception>(() => t);
        Assert.True(t.IsFaulted);
        return Assert.IsType<BackendException>(t.Exception!.InnerException);
    }

    public static async Task Cancelled(Task t)
    {
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => t);
        Assert.True(t.IsCanceled);
    }
}
