using System.Diagnostics;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Dev;

/// <summary>
/// <c>idlebench</c>: what the app costs while the reader does nothing. For each case (the home
/// screen, a book page, a passage with its choices, and that passage with a fade running) it runs
/// the app in its own process under Xvfb, lets it settle, and reads the CPU time of the app (and
/// of the X server) over a few seconds from /proc. Then it gives the resting app input now and
/// then and times how long the frame answering it took to be shown. <c>--app</c> measures
/// another build of the app the same way (without the reaction times, which need this one).
/// </summary>
public static class IdleBenchCommand
{
    private static readonly string[] Cases = ["home", "book", "passage", "fade"];

    public static int Run(string[] args)
    {
        double seconds = 10, settle = 15;
        string? app = null, child = null, output = null;
        var cases = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--settle": settle = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--app": app = Path.GetFullPath(args[++i]); break;
                case "--case": cases.Add(args[++i]); break;
                case "--child": child = args[++i]; break;
                case "--out": output = args[++i]; break;
            }
        }
        if (child != null) return Child(child, seconds, settle, output!, args);
        foreach (var c in cases)
            if (!Cases.Contains(c)) { Console.Error.WriteLine($"idlebench: no case '{c}' (cases: {string.Join(", ", Cases)})"); return 2; }
        if (cases.Count == 0) cases.AddRange(Cases);

        Console.WriteLine(app == null ? "this build" : "build " + app);
        Console.WriteLine($"{"case",-10} {"app % core",10} {"X % core",9} {"frames/s",9}  reaction ms (median / max of n; of which the resting host's wake-up)");
        foreach (var c in cases)
        {
            var r = Measure(c, app, seconds, settle);
            Console.WriteLine(r);
        }
        return 0;
    }

    private sealed record Result(string Case, double AppCpu, double XCpu, double Fps, string Reaction, string Note)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Case,-10} {AppCpu,10:0.00} {XCpu,9:0.00} {Fps,9:0.0}  {Reaction}{(Note.Length > 0 ? "  (" + Note + ")" : "")}");
    }

    // ---- the measuring side: runs the app, reads /proc ----

    private static Result Measure(string name, string? app, double seconds, double settle)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"quillmoor-idlebench-{Environment.ProcessId}-{name}");
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "script.txt");
            // the script reaches the case and marks it; the app then runs on until the bench ends it
            File.WriteAllText(script, ScriptFor(name) + $"dump {Path.Combine(dir, "ready.json")}\n");
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            if (display) psi.FileName = "dotnet";
            else
            {
                psi.FileName = "xvfb-run";
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
            }
            psi.ArgumentList.Add(app ?? Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"));
            if (app == null) foreach (var a in new[] { "idlebench", "--child", name, "--out", dir, "--seconds", Str(seconds), "--settle", Str(settle) }) psi.ArgumentList.Add(a);
            if (name is "passage" or "fade") foreach (var a in app == null ? ["--book", "1"] : new[] { "read", "--book", "1" }) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--script", script, "--data", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);

            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            try
            {
                string ready = Path.Combine(dir, app == null ? "measure" : "ready.json");
                var until = DateTime.UtcNow.AddSeconds(90 + settle);
                while (!File.Exists(ready) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
                if (!File.Exists(ready))
                    return new Result(name, double.NaN, double.NaN, double.NaN, "-", "the case was not reached: " + Last(stderr, p));
                if (app != null) Thread.Sleep(TimeSpan.FromSeconds(settle)); // this build waits as long by itself before it marks
                int appPid = display ? p.Id : FindChild(p.Id, "dotnet"), xPid = display ? -1 : FindChild(p.Id, "Xvfb");
                long a0 = CpuTicks(appPid), x0 = CpuTicks(xPid);
                long f0 = Frames(dir);
                var sw = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                long a1 = CpuTicks(appPid), x1 = CpuTicks(xPid);
                long f1 = Frames(dir);
                double wall = sw.Elapsed.TotalSeconds, tick = 100.0; // USER_HZ
                double appCpu = (a1 - a0) / tick / wall * 100, xCpu = xPid < 0 ? double.NaN : (x1 - x0) / tick / wall * 100;
                double fps = f0 < 0 || f1 < 0 ? double.NaN : (f1 - f0) / wall;
                string reaction = "-", note = "";
                if (app == null)
                {
                    if (!p.WaitForExit(TimeSpan.FromSeconds(60))) note = "no reaction figures: the app did not finish";
                    else
                    {
                        string file = Path.Combine(dir, "reaction.txt");
                        reaction = File.Exists(file) ? File.ReadAllText(file).Trim() : "-";
                        if (File.Exists(Path.Combine(dir, "note.txt"))) note = File.ReadAllText(Path.Combine(dir, "note.txt")).Trim();
                    }
                }
                return new Result(name, appCpu, xCpu, fps, reaction, note);
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Last(Task<string> stderr, Process p)
    {
        if (!p.HasExited) return "timed out";
        var lines = stderr.Completed().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? $"exit {p.ExitCode}" : lines[^1];
    }

    private static string ScriptFor(string name) => name switch
    {
        "home" => "wait-for \"Featured\" 40\nwait 1\n",
        "book" => "wait-for \"Featured\" 40\nwait 1\ntap-text \"The Last Train from Orlov\" 10\nwait-for \"Copyright ©\" 15\nwait 1\n",
        _ => "wait-for Library 40\nwait 1\nkey Space\nwait 0.5\nkey Space\nwait 0.5\nkey Space\nwait 1\n",
    };

    private static string Str(double v) => v.ToString(CultureInfo.InvariantCulture);

    // utime + stime of a process, all its threads, in clock ticks; -1 when there is none.
    private static long CpuTicks(int pid)
    {
        if (pid <= 0) return -1;
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return -1; }
    }

    // A child process of parent with this command name.
    private static int FindChild(int parent, string comm)
    {
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(d, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                var f = stat[(close + 2)..].Split(' ');
                if (name == comm && int.Parse(f[1], CultureInfo.InvariantCulture) == parent) return pid;
            }
            catch (IOException) { }
        }
        return -1;
    }

    // Frames shown so far, as the child writes them (this build only).
    private static long Frames(string dir)
    {
        try { return long.Parse(File.ReadAllText(Path.Combine(dir, "frames.txt")).Trim(), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException) { return -1; }
    }

    // ---- the app's side: reaches the case, marks it, then times its reactions ----

    private static int Child(string name, double seconds, double settle, string dir, string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--child" or "--out" or "--seconds" or "--settle" or "--app" or "--case") { i++; continue; }
            rest.Add(args[i]);
        }
        var probe = new Probe();
        AppHost.EngineReady += engine =>
        {
            engine.EndOfFrame += () => probe.FrameShown(engine, AppHost.Window!);
            engine.PointerDispatch += probe.FrameStarted;
            new Thread(() =>
            {
                // the script has reached the case, start-up work has had its time, and the app rests
                // (the engine's state is only read here)
                while (AppHost.Ui?.Automation is not { Finished: true }) Thread.Sleep(50);
                var settled = DateTime.UtcNow.AddSeconds(settle);
                while (DateTime.UtcNow < settled || !engine.IsResting) Thread.Sleep(50);
                if (name == "fade") engine.Dispatcher.Enqueue(() => StartFade(seconds + 20));
                File.WriteAllText(Path.Combine(dir, "measure"), "");
                probe.Run(engine, AppHost.Window!, name == "fade" ? 0 : 12, seconds, dir);
            }) { IsBackground = true }.Start();
        };
        return rest.Contains("--book") ? StoryDialogue.ReadCommand.Run(rest.ToArray()) : AppHost.Run(rest.ToArray());
    }

    // A slow veil over the page, running through the whole measurement.
    private static void StartFade(double seconds)
    {
        var overlay = UiBuild.Canvas("BenchVeil", sortOrder: 1000);
        var image = UiBuild.Panel(overlay, "Veil", new Colour(0, 0, 0, 0));
        image.Transform.StretchToParent();
        image.RaycastTarget = false;
        Tween.To(() => image.Colour.A, a => image.Colour = image.Colour.WithAlpha(a), 0.3f, (float)seconds).SetEase(Ease.Linear);
    }

    /// <summary>Gives a resting app a pointer move now and then; times each until its frame is shown.</summary>
    private sealed class Probe
    {
        private long postedAt;            // Stopwatch ticks; 0: none pending
        private long frames;
        private readonly List<double> reactions = new(), wakes = new();

        // the frame that takes the input has begun: how long the resting host took to start it
        public void FrameStarted(InputFrame f)
        {
            long posted = Interlocked.Read(ref postedAt);
            if (posted != 0 && f.Pointer.Exists(e => e.Position.X == 1.5f)) wakes.Add(Stopwatch.GetElapsedTime(posted).TotalMilliseconds);
        }
        private readonly ManualResetEventSlim answered = new();
        public void FrameShown(ScreenEngine engine, WindowHost window)
        {
            Interlocked.Increment(ref frames);
            long posted = Interlocked.Read(ref postedAt);
            if (posted != 0 && engine.Input.Frame.Pointer.Exists(e => e.Position.X == 1.5f))
            {
                // from the input's arrival to the frame that answers it on screen
                reactions.Add((window.LastShownTimestamp - posted) * 1000.0 / Stopwatch.Frequency);
                Interlocked.Exchange(ref postedAt, 0);
                answered.Set();
            }
        }

        public void Run(ScreenEngine engine, WindowHost window, int count, double seconds, string dir)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds + 0.5);
            while (DateTime.UtcNow < end)
            {
                File.WriteAllText(Path.Combine(dir, "frames.txt"), Interlocked.Read(ref frames).ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(250);
            }
            File.WriteAllText(Path.Combine(dir, "frames.txt"), Interlocked.Read(ref frames).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(1000);
            var random = new Random(21);
            string? note = null;
            for (int i = 0; i < count; i++)
            {
                var wait = DateTime.UtcNow.AddSeconds(5);
                while (!engine.IsResting && DateTime.UtcNow < wait) Thread.Sleep(20);
                if (!engine.IsResting) { note = "the app did not rest again: " + engine.AwakeReason; break; }
                Thread.Sleep(200 + random.Next(300));
                answered.Reset();
                Interlocked.Exchange(ref postedAt, Stopwatch.GetTimestamp());
                window.Post(f => f.Pointer.Add(new(PointerEventKind.Move, new System.Numerics.Vector2(1.5f, 1.5f))));
                if (!answered.Wait(TimeSpan.FromSeconds(5))) { note = "a reaction frame did not come"; break; }
            }
            if (reactions.Count > 0)
            {
                var sorted = reactions.OrderBy(x => x).ToList();
                var woke = wakes.OrderBy(x => x).ToList();
                File.WriteAllText(Path.Combine(dir, "reaction.txt"), string.Create(CultureInfo.InvariantCulture,
                    $"{sorted[sorted.Count / 2]:0.0} / {sorted[^1]:0.0} of {sorted.Count}; of which waking {woke[woke.Count / 2]:0.00} / {woke[^1]:0.00}"));
            }
            if (note != null) File.WriteAllText(Path.Combine(dir, "note.txt"), note);
            engine.Dispatcher.Enqueue(() => engine.Quit());
            engine.RequestFrame();
        }
    }
}
