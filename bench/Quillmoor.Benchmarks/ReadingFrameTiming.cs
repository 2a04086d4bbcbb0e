using System.Diagnostics;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using StoryDialogue;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Frame time of the reading page in the real window (run it under xvfb-run): the largest sample
/// book open, with a chapter so far of N passages above the current one (200 by default, each a
/// paragraph and every other one with its choice line). The page glides a page at a time down and
/// up through the whole chapter and a choice is taken now and then (each a passage more); the median, 99th
/// percentile and worst whole frame are printed, and the frame's own work (update, layout,
/// drawing), whose 99th percentile must stay inside the 90-frames-a-second budget of 11.1 ms (exit 3 when not).
/// <code>xvfb-run -a dotnet run -c Release --project bench/Quillmoor.Benchmarks -- reading [--passages N] [--frames N] [--size WxH] [--face sans|serif|dyslexic]</code>
/// --size opens the window at another size (e.g. 1920x1080; give Xvfb a screen that large with -s "-screen 0 1920x1080x24");
/// --face reads in another of the reader's typefaces.
/// </summary>
public static class ReadingFrameTiming
{
    public const double BUDGET_MS = 1000.0 / 90;

    private static readonly string[] Words = ("the lamp was lit and the old door creaked open on a room where nobody had " +
        "sat for years while the rain kept falling on the harbour and the reader chose to go on").Split(' ');

    private static string Paragraph(int seed)
    {
        var sb = new System.Text.StringBuilder();
        int n = 40 + seed % 50;
        for (int w = 0; w < n; w++) sb.Append(Words[(w * 7 + seed) % Words.Length]).Append(' ');
        return char.ToUpperInvariant(sb[0]) + sb.ToString(1, sb.Length - 2) + ".";
    }

    private static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    public static int Run(string[] args)
    {
        int passages = BenchArgs.Int(args, "--passages", 200), frames = BenchArgs.Int(args, "--frames", 900);
        var (width, height) = BenchArgs.Size(args, 540, 960);
        string data = Path.Combine(Path.GetTempPath(), "qm-reading-bench-" + Guid.NewGuid().ToString("N"));
        string face = BenchArgs.Text(args, "--face", "sans");
        AppSettings.Current = AppSettings.Parse(["--data", data, "--content", ContentDir(), "--set", "reading.typeface=" + face], Path.Combine(data, "none.json"));
        Preferences.Open(data);
        string faceShown = Quillmoor.Library.Settings.Typography.Typeface.Current.Caption;
        PersistersManager.InitPersisters("Anonymous").Wait();
        DownloadSFXImages.NumbersSource = (_, _) => null;

        var engine = new ScreenEngine { TargetFrameRate = 0 };
        RemoteAssets.System = RemoteAssets.CreateDefault(AppSettings.Current);
        RemoteAssets.System.Post = a => engine.Dispatcher.Enqueue(a);
        Quillmoor.Services.StorageManager.Init();
        UiRuntime.Install(engine, window: true);
        engine.Scenes.Register(3, StoryScene.NAME, StoryScene.Build);

        var times = new List<double>(frames);
        var update = new List<double>(frames);
        var layout = new List<double>(frames);
        var draw = new List<double>(frames);
        var work = new List<double>(frames);
        int frame = 0, measured = 0;
        long start = 0;
        bool filled = false, asked = false;
        PageScrollRect? page = null;
        float direction = 1;
        engine.PointerDispatch += _ => start = Stopwatch.GetTimestamp();
        engine.EndOfFrame += () =>
        {
            frame++;
            engine.RequestFrame();               // measure every frame, even while nothing moves
            var dm = DialogueManager.Instance;
            if (!asked && frame == 2 && dm != null) { asked = true; dm.InitStory([1, 1, 1, "book", 3]); }
            if (!filled && dm is { shouldSaveProgress: true, chapterSoFar: { } soFar } && dm.dialogueText.Text.Length > 0)
            {
                faceShown = dm.dialogueText.Font;
                for (int i = 0; i < passages; i++)
                    dm.chapterPassages.Add(new PassageRecord { Text = Paragraph(i), ChoiceTaken = i % 2 == 0 ? "Go on into the next room" : null });
                soFar.Show(dm.chapterPassages);
                page = dm.GetComponent<ReaderKeys>()!.scroll;
                filled = true;
                frame = 0;
                return;
            }
            if (!filled || page == null) return;
            if (frame > 60)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                var ph = engine.LastPhases;          // the frame before: its update, layout and drawing
                update.Add(ph.Update);
                layout.Add(ph.Layout);
                draw.Add(ph.Draw);
                work.Add(ph.Update + ph.Layout + ph.Draw + ph.EndOfFrame);
                measured++;
            }
            // a page at a time (as Page Down and Page Up go) to one end of the chapter and back; a choice every few seconds
            if (page.PendingGlide == 0)
            {
                float y = page.Content!.AnchoredPosition.Y, bottom = page.ContentHeight - page.PageHeight;
                if (direction > 0 && y >= bottom - 1) direction = -1;
                else if (direction < 0 && y <= 1) direction = 1;
                page.Glide(direction * (page.PageHeight - 160));
            }
            if (frame % 240 == 0 && dm!.currentStory is { } s && s.currentChoices.Count > 0) dm.MakeChoice(0, false);
            if (measured >= frames) engine.Quit();
        };
        new WindowHost(engine, new WindowOptions { Title = "reading benchmark", Width = width, Height = height }).Run(firstScene: 3);
        engine.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (times.Count == 0) { Console.Error.WriteLine("reading: no frames measured (the story never came up)"); return 1; }
        times.Sort();
        double Pct(double p) => times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
        static double Median(List<double> l) { l.Sort(); return l.Count == 0 ? 0 : l[l.Count / 2]; }
        static double P99(List<double> l) { l.Sort(); return l.Count == 0 ? 0 : l[Math.Clamp((int)Math.Ceiling(0.99 * l.Count) - 1, 0, l.Count - 1)]; }
        int over = times.Count(t => t > BUDGET_MS);
        work.Sort();
        double workP99 = work[Math.Clamp((int)Math.Ceiling(0.99 * work.Count) - 1, 0, work.Count - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reading page, {passages} passages above, {width}x{height}, {faceShown}: {times.Count} frames: median {Pct(0.5):0.00} ms, p99 {Pct(0.99):0.00} ms, max {times[^1]:0.00} ms; " +
            $"{over} over the {BUDGET_MS:0.0} ms budget of 90 frames a second (median/p99 update {Median(update):0.00}/{P99(update):0.00} ms, layout {Median(layout):0.00}/{P99(layout):0.00} ms, drawing {Median(draw):0.00}/{P99(draw):0.00} ms); " +
            $"the frame's own work (update, layout, drawing): median {Median(work):0.00} ms, p99 {workP99:0.00} ms, max {work[^1]:0.00} ms"));
        // the goal: the main thread's work of a frame inside the budget (presenting waits on the display)
        return workP99 <= BUDGET_MS ? 0 : 3;
    }
}
