namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// Window tests run in lanes: the classes of one lane one test at a time, the lanes at once. Each app
/// gets a display of its own (xvfb-run -a) and folders of its own (<see cref="AppProcess.NewFolder"/>),
/// so lanes share nothing; a window test's time is mostly its script's waits, not the machine's.
/// Put a new window test class in the lane with the least time, with and without its campaigns (docs/tests.md).
/// </summary>
public static class WindowLane
{
    public const string A = "Window lane A";
    public const string B = "Window lane B";
    public const string C = "Window lane C";
    public const string D = "Window lane D";
    public const string E = "Window lane E";
    public const string F = "Window lane F";
    public const string G = "Window lane G";
    public const string H = "Window lane H";
    public const string I = "Window lane I";
    public const string J = "Window lane J";
}

[CollectionDefinition(WindowLane.A)] public sealed class WindowLaneA;
[CollectionDefinition(WindowLane.B)] public sealed class WindowLaneB;
[CollectionDefinition(WindowLane.C)] public sealed class WindowLaneC;
[CollectionDefinition(WindowLane.D)] public sealed class WindowLaneD;
[CollectionDefinition(WindowLane.E)] public sealed class WindowLaneE;
[CollectionDefinition(WindowLane.F)] public sealed class WindowLaneF;
[CollectionDefinition(WindowLane.G)] public sealed class WindowLaneG;
[CollectionDefinition(WindowLane.H)] public sealed class WindowLaneH;
[CollectionDefinition(WindowLane.I)] public sealed class WindowLaneI;
[CollectionDefinition(WindowLane.J)] public sealed class WindowLaneJ;
