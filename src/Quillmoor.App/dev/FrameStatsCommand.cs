namespace Quillmoor.Dev;

/// <summary>
/// <c>framestats [--frames-out FILE.tsv] [app options]</c>: runs the app as usual (give it a
/// <c>--script</c> that scrolls) and, from the first press or wheel turn on, records every frame;
/// prints frame times and where the time of each frame over 1.5 × the target went.
/// </summary>
public static class FrameStatsCommand
{
    public static int Run(string[] args)
    {
        var rest = new List<string>(args);
        string? framesOut = null;
        int i = rest.IndexOf("--frames-out");
        if (i >= 0 && i + 1 < rest.Count) { framesOut = rest[i + 1]; rest.RemoveRange(i, 2); }
        FrameRecorder? recorder = null;
        int fps = 60;
        AppHost.EngineReady += engine =>
        {
            recorder = new FrameRecorder(engine);
            engine.PointerDispatch += f =>
            {
                fps = engine.TargetFrameRate;
                if (!recorder.Measuring && (f.Wheel != 0 || f.Pointer.Exists(p => p.Kind == Quillmoor.Engine.PointerEventKind.Press))) recorder.Measuring = true;
            };
        };
        int code = AppHost.Run(rest.ToArray());
        if (recorder == null) return code;
        Console.WriteLine($"target {fps} frames a second");
        Console.WriteLine(recorder.Report(slowMs: 1.5 * 1000.0 / Math.Max(1, fps)));
        if (framesOut != null) recorder.WriteTsv(framesOut);
        return code;
    }
}
