namespace Quillmoor.Platform;

/// <summary>
/// The maintenance-notice seam: the shell connects it to the notification scene, which opens the
/// countdown notice only when it is not open already. Until then the notice's text is a toast.
/// </summary>
public static class MaintenanceNotice
{
    public static string Text(string printedEnd) =>
        "Maintenance will start soon. We're expecting to resume by " + printedEnd + " (local time).";

    private static readonly Scoped<Action<string, double>> opener = new(() => (end, _) => Popups.Toast(Text(end)));
    public static Action<string, double> Opener { get => opener.Value; set => opener.Value = value; }

    /// <summary>Opens the notice with the printed end time and the seconds until maintenance starts.</summary>
    public static void Open(string printedEnd, double secondsUntilStart) => Opener(printedEnd, secondsUntilStart);
}
