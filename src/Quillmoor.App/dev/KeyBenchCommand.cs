using System.Diagnostics;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using StoryDialogue;

namespace Quillmoor.Dev;

/// <summary>
/// <c>keybench</c>: how long a key takes to bring the next passage on screen. For each window size
/// it reads a book in its own process under Xvfb: when a passage has been up a moment, it presses
/// Space (on a plain "Continue") or a number key (on a choice that plays no effect) at a random
/// point of the frame, and times the press until the frame that first shows the new passage's
/// first line inside the page has been handed to the display. Other steps (effects, chapter ends,
/// the artwork viewer) are pressed through and not timed. Prints the median, 95th percentile and
/// worst of each size, with the machine's load average. <c>--detail PREFIX</c> also writes each timed
/// press to PREFIX-SIZE.tsv: ms, frames begun since the key, ms until the frame that took it began,
/// that frame's ms until shown, then its phases.
/// </summary>
public static class KeyBenchCommand
{
    public static int Run(string[] args)
    {
        int presses = 48, book = 1;
        string? child = null, output = null, detail = null;
        var sizes = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--presses": presses = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--book": book = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size": sizes.Add(args[++i]); break;
                case "--child": child = args[++i]; break;
                case "--out": output = args[++i]; break;
                case "--detail": detail = args[++i]; break;
            }
        }
        if (child != null) return Child(child, presses, book, output!, args);
        if (sizes.Count == 0) sizes.AddRange(["540x960", "1920x1080"]);
        foreach (var s in sizes)
            if (Parse(s) is null) { Console.Error.WriteLine($"keybench: a size is WIDTHxHEIGHT, not '{s}'"); return 2; }

        Console.WriteLine($"book {book}, {presses} timed presses a size; key to the frame that shows the next passage, ms");
        Console.WriteLine($"{"size",-10} {"n",4} {"median",8} {"p95",8} {"max",8}  {"load average (before / after)"}");
        int code = 0;
        foreach (var s in sizes)
        {
            string before = LoadAverage();
            var (line, ok) = Measure(s, presses, book, detail);
            Console.WriteLine($"{line}  {before} / {LoadAverage()}");
            if (!ok) code = 1;
        }
        return code;
    }

    private static (int W, int H)? Parse(string s)
    {
        var p = s.Split('x');
        return p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) && w > 0 && h > 0 ? (w, h) : null;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    // ---- the measuring side: one process a size ----

    private static (string Line, bool Ok) Measure(string size, int presses, int book, string? detail)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"quillmoor-keybench-{Environment.ProcessId}-{size}");
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi.FileName = "dotnet";
            else
            {
                psi.FileName = "xvfb-run";
                foreach (var a in new[] { "-a", "-s", "-screen 0 2048x1280x24", "dotnet" }) psi.ArgumentList.Add(a);
            }
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"));
            foreach (var a in new[] { "keybench", "--child", size, "--out", dir, "--presses", Str(presses), "--book", Str(book), "--data", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // start-up, the book, and a press about every second
            if (!p.WaitForExit(TimeSpan.FromSeconds(120 + presses * 4)))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return ($"{size,-10} timed out", false);
            }
            string file = Path.Combine(dir, "presses.txt");
            if (!File.Exists(file))
            {
                var lines = stderr.Completed().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                return ($"{size,-10} no figures ({(lines.Length == 0 ? $"exit {p.ExitCode}" : lines[^1])})", false);
            }
            var ms = File.ReadAllLines(file).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).Order().ToList();
            if (detail != null && File.Exists(Path.Combine(dir, "detail.txt")))
                File.Copy(Path.Combine(dir, "detail.txt"), $"{detail}-{size}.tsv", true);
            string note = File.Exists(Path.Combine(dir, "note.txt")) ? "  (" + File.ReadAllText(Path.Combine(dir, "note.txt")).Trim() + ")" : "";
            if (ms.Count == 0) return ($"{size,-10} no timed presses{note}", false);
            return (string.Create(CultureInfo.InvariantCulture,
                $"{size,-10} {ms.Count,4} {Percentile(ms, 0.5),8:0.0} {Percentile(ms, 0.95),8:0.0} {ms[^1],8:0.0}{note}"), ms.Count >= presses);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The value at share <paramref name="q"/> of sorted figures (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- the app's side ----

    private static int Child(string size, int presses, int book, string dir, string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--child" or "--out" or "--presses" or "--size" or "--book" or "--detail") { i++; continue; }
            rest.Add(args[i]);
        }
        var (w, h) = Parse(size)!.Value;
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, $"wait-for Library 60\nresize {w} {h}\nwait 1.5\n");
        rest.AddRange(["--script", script, "--book", Str(book)]);
        var driver = new Driver(presses, dir);
        AppHost.EngineReady += engine =>
        {
            engine.PointerDispatch += f => driver.FrameStarted(f, engine);
            engine.EndOfFrame += () => driver.FrameShown(engine, AppHost.Window!);
        };
        return ReadCommand.Run(rest.ToArray());
    }

    /// <summary>Reads on through the book on the main thread; a helper thread posts each key at a random moment.</summary>
    private sealed class Driver(int wanted, string dir)
    {
        private readonly Random random = new(32);
        private readonly List<double> timed = new();
        private readonly List<string> detail = new();
        private long frameStart, keyFrameStart;   // Stopwatch ticks
        private int framesSince;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double nextAt = double.NaN;     // seconds on the clock: when to press next
        private double giveUpAt;
        private string? before;                 // the passage on screen when the key went
        private bool counted, waiting;
        private long postedAt;                  // Stopwatch ticks, set by the posting thread
        private string? note;
        private bool done;

        // frames begun since the key went, and when the one that took it began
        private bool phasesDue;
        private double repaintMsBefore, atlasMsBefore, targetMsBefore;

        public void FrameStarted(InputFrame f, ScreenEngine engine)
        {
            frameStart = Stopwatch.GetTimestamp();
            if (phasesDue)
            {
                // the frame that showed the passage, phase by phase
                phasesDue = false;
                var ph = engine.LastPhases;
                detail[^1] += string.Create(CultureInfo.InvariantCulture,
                    $"\tupd {ph.Update:0.0}\tlay {ph.Layout:0.0}\tdraw {ph.Draw:0.0}\tswap {ph.Present:0.0}\trepaint {Quillmoor.Engine.Render.RenderStats.LabelRepaintMilliseconds - repaintMsBefore:0.0}\tatlas {Quillmoor.Engine.Render.RenderStats.GlyphAtlasMilliseconds - atlasMsBefore:0.0}\ttargets {Quillmoor.Engine.Render.RenderStats.RenderTargetMilliseconds - targetMsBefore:0.0}");
            }
            if (!waiting || Interlocked.Read(ref postedAt) == 0) return;
            framesSince++;
            if (keyFrameStart == 0 && f.KeysPressed.Count > 0)
            {
                keyFrameStart = frameStart;
                repaintMsBefore = Quillmoor.Engine.Render.RenderStats.LabelRepaintMilliseconds;
                atlasMsBefore = Quillmoor.Engine.Render.RenderStats.GlyphAtlasMilliseconds;
                targetMsBefore = Quillmoor.Engine.Render.RenderStats.RenderTargetMilliseconds;
            }
        }

        public void FrameShown(ScreenEngine engine, WindowHost window)
        {
            if (done || AppHost.Ui?.Automation is not { Finished: true }) return;
            var dm = DialogueManager.Instance;
            double now = clock.Elapsed.TotalSeconds;
            if (waiting)
            {
                long posted = Interlocked.Read(ref postedAt);
                if (posted != 0 && dm != null && dm.dialogueText.Text is { Length: > 0 } t && t != before && FirstLineShown(dm))
                {
                    if (counted)
                    {
                        timed.Add(Ms(posted, window.LastShownTimestamp));
                        detail.Add(string.Create(CultureInfo.InvariantCulture,
                            $"{timed[^1]:0.0}\t{framesSince}\t{Ms(posted, keyFrameStart):0.0}\t{Ms(frameStart, window.LastShownTimestamp):0.0}"));
                        phasesDue = true;
                    }
                    Settle(now);
                }
                // an untimed step that shows no passage (a panel, the viewer, a fade): look again later
                else if (now > giveUpAt) { if (counted) note = "a timed press showed no passage"; Settle(now); }
                return;
            }
            if (timed.Count >= wanted) { Finish(engine, null); return; }
            if (double.IsNaN(nextAt)) { Settle(now); return; }
            if (now < nextAt) return;
            if (now > 600) { Finish(engine, "stopped after 10 minutes"); return; }
            var (key, timedPress) = NextKey(dm);
            before = dm?.dialogueText.Text;
            counted = timedPress;
            waiting = true;
            giveUpAt = now + (timedPress ? 3 : 1.5);
            Interlocked.Exchange(ref postedAt, 0);
            framesSince = 0;
            keyFrameStart = 0;
            // posted from elsewhere at a random point of the frame, as a reader's key arrives
            int delayUs = random.Next(0, 1_000_000 / Math.Max(1, engine.TargetFrameRate));
            new Thread(() =>
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalMilliseconds * 1000 < delayUs) Thread.SpinWait(50);
                Interlocked.Exchange(ref postedAt, Stopwatch.GetTimestamp());
                window.Post(f => f.KeysPressed.Add(key));
            }) { IsBackground = true }.Start();
        }

        private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

        // a reader takes a moment over each passage
        private void Settle(double now)
        {
            waiting = false;
            nextAt = now + 0.35 + random.NextDouble() * 0.5;
        }

        // Space on a plain Continue and a number on a choice without an effect are timed; anything else is pressed through.
        private (Key Key, bool Timed) NextKey(DialogueManager? dm)
        {
            if (dm == null || ReaderKeys.IsPageCovered()) return (Key.Escape, false);
            var choices = ReaderKeys.ShownChoices(dm);
            if (choices.Count > 0)
            {
                int pick = random.Next(choices.Count);
                return (Key.D1 + pick, !choices[pick].hasSpecialSfx);
            }
            foreach (var c in dm.nextButtonsContainerTransform.Children)
                if (c.ActiveInHierarchy && c.GetComponent<NextButtonParent>() is { } step)
                    return (Key.Space, step is NextButton);
            return (Key.Enter, false);
        }

        // The first line of the passage lies inside the page as drawn.
        private static bool FirstLineShown(DialogueManager dm)
        {
            var label = dm.dialogueText;
            if (!label.ScreenObject.ActiveInHierarchy || label.EffectiveColour.A <= 0) return false;
            if (label.ScreenObject.GetComponentInParent<PageScrollRect>() is not { } page) return false;
            var view = page.Viewport.WorldRect;
            var r = label.Transform.WorldRect;
            var lines = label.Layout.Lines;
            if (lines.Count == 0 || label.Transform.Size.Y <= 0) return false;
            float px = r.Height / label.Transform.Size.Y;
            // window pixels, y up: the first line runs from the label's top down by its height
            float top = r.YMax - label.TextExtent.Y * px;
            float bottom = top - lines[0].Height * px;
            return top <= view.YMax + 0.5f && bottom >= view.Y - 0.5f;
        }

        private void Finish(ScreenEngine engine, string? why)
        {
            done = true;
            File.WriteAllLines(Path.Combine(dir, "presses.txt"), timed.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture)));
            File.WriteAllLines(Path.Combine(dir, "detail.txt"), detail);
            if ((why ?? note) is { } n) File.WriteAllText(Path.Combine(dir, "note.txt"), n);
            engine.Dispatcher.Enqueue(() => engine.Quit());
            engine.RequestFrame();
        }
    }
}
