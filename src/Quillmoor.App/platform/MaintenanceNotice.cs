namespace Quillmoor.Platform;

/// <summary>
/// The maintenance-notice seam: the shell connects it to the notification scene, which opens the
/// countdown notice only when it is not open already.
/// </summary>
public static class MaintenanceNotice
{
    public static Action<string, double> Opener { get; set; } = (_, _) => { };

    /// <summary>Opens the notice with the printed end time and the seconds until maintenance starts.</summary>
    public static void Open(string printedEnd, double secondsUntilStart) => Opener(printedEnd, secondsUntilStart);
}
