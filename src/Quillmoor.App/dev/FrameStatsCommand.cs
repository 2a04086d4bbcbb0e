namespace Quillmoor.Dev;

/// <summary>
/// <c>framestats [--frames-out FILE.tsv] [app options]</c>: runs the app as usual and, from the
/// first press or wheel turn on, records every frame; prints frame times and where the time of
/// each frame over 1.5 × the target went. Without a <c>--script</c> it scrolls the home screen
/// (drags down and sideways, the wheel down and up, back to the top) and quits.
/// </summary>
public static class FrameStatsCommand
{
    public static int Run(string[] args)
    {
        var rest = new List<string>(args);
        string? framesOut = null;
        int i = rest.IndexOf("--frames-out");
        if (i >= 0 && i + 1 < rest.Count) { framesOut = rest[i + 1]; rest.RemoveRange(i, 2); }
        string? script = null;
        if (!rest.Contains("--script"))
        {
            script = Path.Combine(Path.GetTempPath(), $"quillmoor-framestats-{Environment.ProcessId}.txt");
            File.WriteAllText(script, HomeScroll);
            rest.AddRange(["--script", script]);
        }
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
        int code;
        try { code = AppHost.Run(rest.ToArray()); }
        finally { if (script != null) File.Delete(script); }
        if (recorder == null) return code;
        Console.WriteLine($"target {fps} frames a second");
        Console.WriteLine(recorder.Report(slowMs: 1.5 * 1000.0 / Math.Max(1, fps)));
        if (framesOut != null) recorder.WriteTsv(framesOut);
        return code;
    }

    private const string HomeScroll = """
        wait-for "Featured" 40
        wait 1
        drag 540 1500 540 700 0.5
        drag 950 1000 150 1000 0.6
        drag 540 1500 540 700 0.5
        drag 950 1000 150 1000 0.6
        wheel 540 900 -10 1
        wheel 540 900 10 1
        drag 540 700 540 1500 0.5
        drag 540 700 540 1500 0.5
        drag 150 1000 950 1000 0.6
        wheel 540 900 -20 1
        wheel 540 900 20 1
        quit
        """;
}
