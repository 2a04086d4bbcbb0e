namespace Quillmoor.Platform;

/// <summary>
/// The error sink seam: everything the app catches goes here first. The crash-report
/// service binds these delegates at start; until then errors go to standard error.
/// </summary>
public static class ErrorReports
{
    private static readonly Scoped<Action<Exception>> logException = new(() => e => Console.Error.WriteLine("exception: " + e.Message));
    public static Action<Exception> LogException { get => logException.Value; set => logException.Value = value; }

    private static readonly Scoped<Action<Exception, string, string>> logExceptionWithStatus = new(() => (e, key, value) => Console.Error.WriteLine($"exception: {e.Message} [{key}={value}]"));
    public static Action<Exception, string, string> LogExceptionWithStatus { get => logExceptionWithStatus.Value; set => logExceptionWithStatus.Value = value; }

    private static readonly Scoped<Action<string>> logTrivialError = new(() => m => Console.Error.WriteLine("error: " + m));
    public static Action<string> LogTrivialError { get => logTrivialError.Value; set => logTrivialError.Value = value; }
}
