using Quillmoor.Backend;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>The app's single error sink, over the backend's crash reports.</summary>
public sealed class CrashReportManager : ThreadedBackendManager
{
    private CrashReportManager() { }

    private static ICrashReports Reports => BackendPlatform.Instance.Crashes;

    /// <summary>Enables crash collection; completes when that worked, is cancelled when it threw. Never faults.</summary>
    public static new Task StartService()
    {
        BindErrorSink();
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.Run(() =>
        {
            try
            {
                Reports.IsCollectionEnabled = true;
                tcs.TrySetResult();
            }
            catch (Exception e)
            {
                Fallback("CrashReportManager > StartService", e);
                tcs.TrySetCanceled();
            }
        });
        return tcs.Task;
    }

    /// <summary>Routes the app's error seam here.</summary>
    public static void BindErrorSink()
    {
        ErrorReports.LogException = LogException;
        ErrorReports.LogExceptionWithStatus = LogExceptionWithStatus;
        ErrorReports.LogTrivialError = LogTrivialError;
    }

    public static void FinishStartup(string uid) => Safe(() => Reports.SetUserId(uid));

    public static void LogException(Exception exception) => Safe(() => Reports.LogException(exception));

    public static void LogExceptionWithStatus(Exception exception, string key, string value) => Safe(() =>
    {
        Reports.SetCustomKey(key, value);
        Reports.LogException(exception);
    });

    /// <summary>Records the inner exception of a failed task's error; a cancelled task (no exception) records nothing.</summary>
    public static void LogInnerException(Exception? exception)
    {
        if (exception == null) return;
        LogException(exception.InnerException ?? exception);
    }

    public static void LogInnerExceptionWithStatus(Exception? exception, string key, string value)
    {
        if (exception == null) return;
        LogExceptionWithStatus(exception.InnerException ?? exception, key, value);
    }

    public static void LogTrivialError(string message) => Safe(() => Reports.Log(message));

    // The sink itself must never throw; when the backend cannot take a report, standard error does.
    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Fallback("CrashReportManager", e); }
    }

    private static void Fallback(string where, Exception e) => Console.Error.WriteLine($"{where} | {e.GetType().Name}: {e.Message}");
}
