namespace Quillmoor.Platform;

/// <summary>
/// The error sink seam: everything the app catches goes here first. The crash-report
/// service binds these delegates at start; until then errors go to standard error.
/// </summary>
public static class ErrorReports
{
    public static Action<Exception> LogException { get; set; } =
        e => Console.Error.WriteLine("exception: " + e.Message);

    public static Action<Exception, string, string> LogExceptionWithStatus { get; set; } =
        (e, key, value) => Console.Error.WriteLine($"exception: {e.Message} [{key}={value}]");

    public static Action<string> LogTrivialError { get; set; } =
        m => Console.Error.WriteLine("error: " + m);
}
