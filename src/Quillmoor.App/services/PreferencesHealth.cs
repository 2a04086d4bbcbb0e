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
    public static TimeSpan RetryEvery { get; set; } = TimeSpan.FromSeconds(10);

    private static PreferencesStore? reported;
    private static PreferencesStore? watched;
    private static Timer? retry;
    private static readonly object gate = new();

    public static void ReportLoad()
    {
        var store = Preferences.Store;
        if (ReferenceEquals(store, reported)) return;
        reported = store;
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
            if (watched != null)
            {
                watched.WriteFailed -= OnWriteFailed;
                watched.WriteRecovered -= OnWriteRecovered;
            }
            watched = store;
            store.WriteFailed += OnWriteFailed;
            store.WriteRecovered += OnWriteRecovered;
        }
        if (store.PendingFault is { } pending) OnWriteFailed(store, pending);
    }

    private static void OnWriteFailed(PreferencesStore store, StoreWriteFault fault)
    {
        CrashReportManager.LogException(new IOException($"Preferences > Write | {fault.FilePath}: {fault.Reason}"));
        // closes the popup only: the reader reads on while the place is kept
        Show(() => Popups.Open(Shell.PopupManager.CLOSE_POPUP_TYPE, SAVE_FAILED_TITLE, SaveFailedMessage(fault), "OK"));
        lock (gate)
        {
            retry?.Dispose();
            retry = new Timer(_ => Retry(store), null, RetryEvery, RetryEvery);
        }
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
            retry?.Dispose();
            retry = null;
        }
        Show(() => Popups.Toast(SAVED_AGAIN_TOAST));
    }

    // The store raises its events on the writing thread; popups belong to the main thread.
    private static void Show(Action show)
    {
        if (!Shell.ShellThread.Post(show)) show();
    }
}
