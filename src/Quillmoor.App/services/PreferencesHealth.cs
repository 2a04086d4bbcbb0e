using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>
/// Tells the crash reports what the preferences store could not read when it was opened, and
/// the reader once when it was reset; and tells the reader, once per run of failures, when the
/// store cannot write its file, retrying until a write succeeds.
/// </summary>
public static class PreferencesHealth
{
    public const string RESET_TOAST = "Your settings could not be read and were reset.";
    public const string SAVE_FAILED_TITLE = "Progress not saved";
    public const string SAVE_FAILED_PREFIX = "Quillmoor can't save your progress: ";
    public const string SAVE_FAILED_KEPT = " Your place is kept and saved as soon as it can be.";
    public const string SAVED_AGAIN_TOAST = "Your progress is saved again.";
    /// <summary>How often a store that could not write tries again (besides each new change).</summary>
    private static readonly Scoped<TimeSpan> retryEvery = new(() => TimeSpan.FromSeconds(10));
    public static TimeSpan RetryEvery { get => retryEvery.Value; set => retryEvery.Value = value; }

    private static readonly Scoped<PreferencesStore?> reported = new();
    private static readonly Scoped<PreferencesStore?> watched = new();
    private static readonly Scoped<Timer?> retry = new();
    private static readonly object gate = new();

    public static void ReportLoad()
    {
        var store = Preferences.Store;
        if (ReferenceEquals(store, reported.Value)) return;
        reported.Value = store;
        foreach (string line in store.LoadProblems)
            CrashReportManager.LogException(new InvalidDataException("Preferences > Load | " + line));
        if (store.WasReset) Popups.Toast(RESET_TOAST);
    }

    /// <summary>The popup's words for a failed write.</summary>
    public static string SaveFailedMessage(StoreWriteFault fault) => SAVE_FAILED_PREFIX + fault.Reason + "." + SAVE_FAILED_KEPT;

    /// <summary>Follows <paramref name="store"/>'s writes from now on (a failure already pending is reported at once).</summary>
    public static void Watch(PreferencesStore store)
    {
        lock (gate)
        {
            if (watched.Value != null)
            {
                watched.Value.WriteFailed -= OnWriteFailed;
                watched.Value.WriteRecovered -= OnWriteRecovered;
            }
            watched.Value = store;
            store.WriteFailed += OnWriteFailed;
            store.WriteRecovered += OnWriteRecovered;
        }
        if (store.PendingFault is { } pending) OnWriteFailed(store, pending);
    }

    private static void OnWriteFailed(PreferencesStore store, StoreWriteFault fault)
    {
        SaveFailed(fault);
        lock (gate)
        {
            retry.Value?.Dispose();
            var scope = AppScope.Current; // the timer's thread writes and reports for this app
            retry.Value = new Timer(_ => scope.Run(() => Retry(store)), null, RetryEvery, RetryEvery);
        }
    }

    private static readonly Scoped<bool> told = new();

    /// <summary>A save of the reader's progress failed: logged each time, told to the reader once until a save succeeds again.</summary>
    public static void SaveFailed(StoreWriteFault fault)
    {
        CrashReportManager.LogException(new IOException($"Save > Write | {fault.FilePath}: {fault.Reason}"));
        lock (gate)
        {
            if (told.Value) return;
            told.Value = true;
        }
        // closes the popup only: the reader reads on while the place is kept
        Show(() => Popups.Open(Shell.PopupManager.CLOSE_POPUP_TYPE, SAVE_FAILED_TITLE, SaveFailedMessage(fault), "OK"));
    }

    /// <summary>A save succeeded: after failed ones, the reader is told the progress is saved again.</summary>
    public static void SaveSucceeded()
    {
        lock (gate)
        {
            if (!told.Value) return;
            told.Value = false;
        }
        Show(() => Popups.Toast(SAVED_AGAIN_TOAST));
    }

    private static void Retry(PreferencesStore store)
    {
        try { store.RetryWrite(); }
        catch (Exception e) { CrashReportManager.LogException(e); }
    }

    private static void OnWriteRecovered(PreferencesStore store)
    {
        lock (gate)
        {
            retry.Value?.Dispose();
            retry.Value = null;
        }
        SaveSucceeded();
    }

    // The store raises its events on the writing thread; popups belong to the main thread.
    private static void Show(Action show)
    {
        if (!Shell.ShellThread.Post(show)) show();
    }
}
