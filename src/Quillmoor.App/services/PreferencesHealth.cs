using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Tells the crash reports what the preferences store could not read when it was opened, and the reader once when it was reset.</summary>
public static class PreferencesHealth
{
    public const string RESET_TOAST = "Your settings could not be read and were reset.";

    private static PreferencesStore? reported;

    public static void ReportLoad()
    {
        var store = Preferences.Store;
        if (ReferenceEquals(store, reported)) return;
        reported = store;
        foreach (string line in store.LoadProblems)
            CrashReportManager.LogException(new InvalidDataException("Preferences > Load | " + line));
        if (store.WasReset) Popups.Toast(RESET_TOAST);
    }
}
