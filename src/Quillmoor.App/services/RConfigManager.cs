/*
 * Fetches remote settings at start-up, activates them and then listens for live changes, with
 * typed getters over the active values. Init is a main-thread routine that waits for each task in
 * turn and publishes the outcome in RCStatus. Later updates arrive on the backend's thread, which
 * only queues Reactivate for the main thread. The getters share Read, which logs an error and
 * returns a fallback instead of throwing.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

public enum RConfigStatus
{
    InitialStatus = 0,
    ActivationFailed = 1,
    /// <summary>Not assigned: a failed live re-activation leaves the status as it is.</summary>
    ReactivationFailed = 2,
    SuccessStatus = 3,
}

/// <summary>Remote configuration: the start-up fetch, live updates and typed reads.</summary>
public sealed class RConfigManager : RoutineBackendManager
{
    private RConfigManager() { }

    public const string MAINTENANCE_KEY = "maintenance_mode";

    private static readonly Scoped<IRemoteConfig?> instance = new();

    private static readonly Scoped<RConfigStatus> rCStatus = new();
    public static RConfigStatus RCStatus { get => rCStatus.Value; private set => rCStatus.Value = value; }

    /// <summary>
    /// Before the start-up fetch has stored an instance, reads go to the platform's current one.
    /// </summary>
    private static IRemoteConfig Config => instance.Value ?? BackendPlatform.Instance.RemoteConfig;

    /// <summary>The start-up fetch and activation; <paramref name="source"/> is not read.</summary>
    public static new IEnumerator Init(int source)
    {
        var fetch = MainThreadTasks.Guard(() =>
        {
            // Stored before the fetch starts, so the activation, the listener and later reads use
            // the instance that was fetched.
            instance.Value = BackendPlatform.Instance.RemoteConfig;
            return instance.Value.FetchAsync(TimeSpan.Zero);
        });
        yield return new WaitUntil(() => fetch.IsCompleted);
        // A failed fetch also ends as ActivationFailed, and leaving here means that no activation
        // is tried and no listener is added.
        if (Failed(fetch, "BackendStarter > RemoteConfig Cancelled > Fetch")) { RCStatus = RConfigStatus.ActivationFailed; yield break; }

        var activate = MainThreadTasks.Guard(() => Config.ActivateAsync());
        yield return new WaitUntil(() => activate.IsCompleted);
        if (Failed(activate, "BackendStarter > RemoteConfig Cancelled > Activate")) { RCStatus = RConfigStatus.ActivationFailed; yield break; }

        try
        {
            // Success is published only after the listener is in place; if adding it throws, the
            // status is ActivationFailed even though the fetched values were activated.
            Config.AddConfigUpdateListener(OnConfigUpdate);
            RCStatus = RConfigStatus.SuccessStatus;
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            RCStatus = RConfigStatus.ActivationFailed;
        }
    }

    /// <summary>Logs a cancelled or faulted task; true when it did not succeed.</summary>
    private static bool Failed(Task t, string cancelledLine)
    {
        if (t.IsFaulted) CrashReportManager.LogInnerException(t.Exception);
        else if (t.IsCanceled) CrashReportManager.LogTrivialError(cancelledLine);
        return t.IsCanceled || t.IsFaulted;
    }

    // Called on the backend's thread: nothing but a log line or queueing the re-activation.
    private static void OnConfigUpdate(object? sender, ConfigUpdateEventArgs e)
    {
        if (e.Error != RemoteConfigError.None)
        {
            CrashReportManager.LogTrivialError("RemoteConfig | UpdateListeners | " + e.Error);
            return;
        }
        // The keys are copied here because the routine reads them later, on another thread, after
        // this event has returned.
        var keys = e.UpdatedKeys.ToArray();
        MainThreadDispatcher.Enqueue(Reactivate(keys));
    }

    private static IEnumerator Reactivate(IReadOnlyCollection<string> updatedKeys)
    {
        var activate = MainThreadTasks.Guard(() => Config.ActivateAsync());
        yield return new WaitUntil(() => activate.IsCompleted);
        if (Failed(activate, "BackendStarter > RemoteConfig Cancelled > Reactivate")) yield break;
        // Comes after the activation, so the new maintenance value is already active, and is
        // skipped when the update did not touch that key.
        if (updatedKeys.Contains(MAINTENANCE_KEY)) MaintenanceModeManager.HandleMaintenanceMode(false);
    }

    public static string GetString(string key) => Read(key, v => v.StringValue, "");
    public static bool GetBoolean(string key) => Read(key, v => v.BooleanValue, false);
    public static double GetDouble(string key) => Read(key, v => v.DoubleValue, 0d);

    /// <summary>The key's text parsed as a JSON object; null on any error, an empty or non-object value included.</summary>
    public static JsonObject? GetJObject(string key) => Read<JsonObject?>(key, v =>
        JsonNode.Parse(v.StringValue) as JsonObject ?? throw new FormatException($"remote configuration '{key}' is not a JSON object"), null);

    /// <summary>
    /// Lookup and conversion both run inside the try, so an error in either gives the fallback. For
    /// example, GetJObject on the text "[1]" parses an array, the cast to JsonObject gives null,
    /// the FormatException is thrown and logged here, and the caller gets null.
    /// </summary>
    private static T Read<T>(string key, Func<ConfigValue, T> convert, T fallback)
    {
        try { return convert(Config.GetValue(key)); }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            return fallback;
        }
    }
}
