/*
 * Runs start-up as one sequence: dependencies, then analytics together with crash reports, then
 * remote configuration, then the maintenance check. Each stage waits for its tasks or status by
 * polling, and a failed stage goes through Fail, which records a status, opens a popup and ends
 * the routine. BackendStatus holds the outcome and stays at InitialStatus while the sequence is
 * running.
 */
using System.Collections;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

public enum BackendStatusCode
{
    InitialStatus = 0,
    DependenciesUnavailable = 1,
    LyticsCrashed = 2,
    RemoteCrashed = 3,
    MaintenanceActive = 4,
    SuccessStatus = 5,
}

/// <summary>Brings up the backend, analytics, crash reports and remote configuration, and decides on maintenance.</summary>
public static class BackendStarter
{
    public const string CLOSE_BUTTON = "Close";
    public const string DEPENDENCIES_TITLE = "Error #18";
    public const string DEPENDENCIES_MESSAGE = "A magician may have affected your internet connection. Please, try again later.";
    public const string LYTICS_TITLE = "Error #18B";
    public const string LYTICS_MESSAGE = "We couldn't log you in. Check your details and your internet connection before retrying.";
    public const string REMOTE_TITLE = "Error #18C";
    public const string REMOTE_MESSAGE = "A cat ate the game data. Check your details and your internet connection before retrying.";

    private static readonly Scoped<BackendStatusCode> backendStatus = new();
    public static BackendStatusCode BackendStatus { get => backendStatus.Value; private set => backendStatus.Value = value; }

    public static BackendStatusCode GetStatus() => BackendStatus;

    /// <summary>The starter's routine, run on the main thread.</summary>
    public static IEnumerator InitialiseBackendAndStart()
    {
        // Clears the outcome of an earlier run, so a reader does not take it for this one's.
        BackendStatus = BackendStatusCode.InitialStatus;
        var deps = MainThreadTasks.Guard(() => BackendPlatform.Instance.CheckAndFixDependenciesAsync());
        yield return new WaitUntil(() => deps.IsCompleted);
        // The success test comes first, so the result is read only from a task that has one.
        if (!deps.IsCompletedSuccessfully || deps.Completed() != DependencyStatus.Available)
        {
            // the embedded backend's own files (a full disk, a read-only folder) are named as such
            string message = BackendPlatform.Instance is EmbeddedBackend { LocalFault: var (file, error) }
                ? LocalFaults.Message(file, error) ?? DEPENDENCIES_MESSAGE
                : DEPENDENCIES_MESSAGE;
            Fail(BackendStatusCode.DependenciesUnavailable, DEPENDENCIES_TITLE, message);
            yield break;
        }

        // Both services start before the wait, so they come up side by side.
        var analytics = AnalyticsManager.StartService();
        var crashes = CrashReportManager.StartService();
        yield return new WaitUntil(() => analytics.IsCompleted && crashes.IsCompleted);
        PreferencesHealth.ReportLoad();
        // A faulted crash-report task is not tested because CrashReportManager.StartService only
        // completes or cancels its task.
        if (analytics.IsCanceled || analytics.IsFaulted || crashes.IsCanceled)
        {
            Fail(BackendStatusCode.LyticsCrashed, LYTICS_TITLE, LYTICS_MESSAGE);
            yield break;
        }

        AnalyticsManager.SetUserID(analytics.Completed());
        MainThreadDispatcher.Enqueue(RConfigManager.Init(0));
        // Relies on the order of RConfigStatus: anything above InitialStatus ends the wait, and
        // anything still below SuccessStatus is then treated as a failure.
        yield return new WaitUntil(() => RConfigManager.RCStatus > RConfigStatus.InitialStatus);
        if (RConfigManager.RCStatus < RConfigStatus.SuccessStatus)
        {
            Fail(BackendStatusCode.RemoteCrashed, REMOTE_TITLE, REMOTE_MESSAGE);
            yield break;
        }

        // Gives SuccessStatus or MaintenanceActive; in the second case the maintenance manager has
        // already opened its blocking popup.
        BackendStatus = MaintenanceModeManager.HandleMaintenanceMode(fromStartup: true);
    }

    /// <summary>
    /// Sets the status before opening the popup, so it is already final when the popup appears.
    /// </summary>
    private static void Fail(BackendStatusCode status, string title, string message)
    {
        BackendStatus = status;
        Popups.Open(2, title, message, CLOSE_BUTTON);
    }
}
