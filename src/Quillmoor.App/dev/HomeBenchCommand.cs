/*
 * Measures how smoothly the home screen scrolls when filled with generated books, blocks and cover
 * sheets. Run parses the options and puts settings, preferences and catalogue into shared static
 * state, which has to happen before a scene is built. It then either opens a window, where a
 * script does the dragging and a recorder collects frame times, or steps a headless host by hand
 * and times each step. Both ways register the same Build callback, so they scroll the same
 * content.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;
using Quillmoor.Platform;

namespace Quillmoor.Dev;

/// <summary>
/// <c>homebench [--books N] [--blocks K] [--frames-out FILE.tsv]</c>: the home screen of a generated catalogue in a real
/// window, scrolled by a script; prints frame times (median, 99th percentile, slow frames) and,
/// for every frame over 1.5 × the target, where its time went.
/// </summary>
public static class HomeBenchCommand
{
    public static int Run(string[] args)
    {
        var rest = new List<string>();
        int books = 500, blocks = 20;
        bool headless = false;
        string? framesOut = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option given last without its value fails the length test and falls through to
            // rest, which goes to AppSettings. A value that is not a whole number makes int.Parse
            // throw.
            if (args[i] == "--books" && i + 1 < args.Length) books = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--blocks" && i + 1 < args.Length) blocks = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--headless") headless = true;
            else if (args[i] == "--frames-out" && i + 1 < args.Length) framesOut = args[++i];
            else rest.Add(args[i]);
        }
        var settings = AppSettings.Parse(rest.ToArray());
        AppSettings.Current = settings;
        // The process id keeps benches running at the same time out of each other's folder.
        string data = Path.Combine(Path.GetTempPath(), "quillmoor-homebench-" + Environment.ProcessId);
        Preferences.Open(data);
        Popups.Sink = new RecordingPopupSink();
        GameAssets.SetInstance(null!, Codes(), Blocks(books, blocks), Books(books), new(), new Colours());
        if (headless) return Headless(books, blocks);
        string script = settings.ScriptFile ?? WriteScript(data, blocks);

        var engine = new ScreenEngine { TargetFrameRate = 60 };
        var ui = UiRuntime.Install(engine, window: true, script);
        var recorder = new FrameRecorder(engine);
        engine.Scenes.Register(0, "MainScene", scene => Build(scene, books));
        LibraryNavigation.SetSceneUnlocked = () => { };
        // measuring starts with the script's first drag
        engine.PointerDispatch += f => { if (!recorder.Measuring && f.Pointer.Exists(p => p.Kind == PointerEventKind.Press)) recorder.Measuring = true; };
        // Blocks until the window loop ends, which the generated script brings about with its
        // final quit; the report needs the finished recording.
        new WindowHost(engine, new WindowOptions { Title = "Quillmoor home benchmark" }).Run(firstScene: 0);
        int code = ui.ExitCode ?? 0;
        ui.Dispose();
        engine.Dispose();
        // 1.5 × 1000 / 60 = 25 ms. The 60 repeats TargetFrameRate above, so change both together.
        Console.WriteLine(recorder.Report(slowMs: 1.5 * 1000.0 / 60));
        if (framesOut != null) recorder.WriteTsv(framesOut);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return code;
    }

    /// <summary>
    /// Loading on start is switched off and the atlases are added before BuildRows, so the rows are
    /// built from generated covers.
    /// </summary>
    private static void Build(Scene scene, int books)
    {
        var home = HomeScene.Build(scene);
        home.loadOnStart = false;
        foreach (var atlas in Atlases(books)) home.AddAtlas(atlas);
        home.BuildRows();
    }

    /// <summary>The same scroll without a window: the frame's own work, layout included, drawing left out.</summary>
    private static int Headless(int books, int blocks)
    {
        using var host = new HeadlessHost(540, 960);
        UiRuntime.Install(host.Engine, window: false);
        LibraryNavigation.SetSceneUnlocked = () => { };
        host.Scene(0, "MainScene", s => Build(s, books));
        host.Boot(0);
        // Thirty untimed steps let the start-up work pass before the first sample.
        host.Steps(30);
        var work = new List<double>();
        var sw = new Stopwatch();
        // Only the step is inside the stopwatch; queuing the pointer input is not.
        void Frame() { sw.Restart(); host.Step(); work.Add(sw.Elapsed.TotalMilliseconds); }
        // Each round gives 62 samples, two drags of 30 moves and a release frame, so 20 blocks
        // give 1240.
        for (int i = 0; i < blocks; i++)
        {
            host.Press(270, 750);
            for (int k = 1; k <= 30; k++) { host.Move(270, 750 - k * 12); Frame(); }
            host.Release();
            Frame();
            host.Press(475, 500);
            for (int k = 1; k <= 30; k++) { host.Move(475 - k * 12, 500); Frame(); }
            host.Release();
            Frame();
        }
        Console.WriteLine(FrameRecorder.Summary("headless frame work", work));
        return 0;
    }

    /// <summary>Down the page row by row, a sideways drag on some rows, then back up.</summary>
    private static string WriteScript(string dir, int blocks)
    {
        Directory.CreateDirectory(dir);
        // Waits for the title that Blocks gives its first block, so the two texts must match.
        var lines = new List<string> { "wait-for \"Block 1\" 20", "wait 1" };
        for (int i = 0; i < blocks; i++)
        {
            lines.Add("drag 540 1500 540 800 0.5");
            if (i % 3 == 0) lines.Add("drag 950 1000 150 1000 0.6");
        }
        // Half as many drags but longer ones: for 20 blocks, 20 × 700 one way and 10 × 1100 back.
        for (int i = 0; i < blocks / 2; i++) lines.Add("drag 540 400 540 1500 0.5");
        lines.Add("quit");
        string file = Path.Combine(dir, "homebench.txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    private static CategoriesCodes Codes() => GeneratedCatalogue.Codes();

    private static MainSceneBooksBlockData Blocks(int books, int blocks)
    {
        var ids = new Dictionary<int, int[]>();
        var titles = new Dictionary<int, string>();
        var descriptions = new Dictionary<int, string>();
        for (int b = 0; b < blocks; b++)
        {
            // Deals the books out in turn: with 500 books and 20 blocks, block 0 gets 1, 21, 41
            // and so on, 25 in all. Blocks beyond the number of books stay empty.
            ids[b] = Enumerable.Range(1, books).Where(id => (id - 1) % blocks == b).ToArray();
            titles[b] = "Block " + (b + 1);
            descriptions[b] = ids[b].Length + " generated books";
        }
        var groups = new List<KeyValuePair<int, int[]>>();
        // Books whose id leaves 4, 5 or 6 when divided by 7 are in no group. ToArray runs the
        // filter at once, before the captured g moves on.
        for (int g = 0; g < 4; g++) groups.Add(new(g, Enumerable.Range(1, books).Where(id => id % 7 == g).ToArray()));
        return new MainSceneBooksBlockData { blocks = ids, blocksTitles = titles, blocksDescriptions = descriptions, newReleases = groups };
    }

    private static Dictionary<int, StoryMetadata> Books(int n) => GeneratedCatalogue.Books(n);

    /// <summary>One atlas per four books: a 2 × 2 sheet of plain covers in varied colours.</summary>
    private static IEnumerable<SpriteAtlas> Atlases(int books)
    {
        const int w = 150, h = 225;
        // Rounds up: 5 books make two sheets, the second with regions c5 to c8.
        for (int k = 0; 4 * k < books; k++)
        {
            var rgba = new byte[2 * w * 2 * h * 4];
            for (int y = 0; y < 2 * h; y++)
                for (int x = 0; x < 2 * w; x++)
                {
                    // For k = 1, pixel (200, 230) lies in cell 1 × 2 + 1 = 3, so id is 8.
                    int cell = (y / h) * 2 + x / w, id = 4 * k + cell + 1, o = (y * 2 * w + x) * 4;
                    // The remainder is taken before the sum, so each channel stays below 256 and
                    // the cast never wraps; id 8 gives red 60 + 296 % 150 = 206.
                    rgba[o] = (byte)(60 + id * 37 % 150);
                    rgba[o + 1] = (byte)(50 + id * 53 % 120);
                    rgba[o + 2] = (byte)(70 + id * 29 % 140);
                    rgba[o + 3] = 255;
                }
            var atlas = new SpriteAtlas { name = MainSceneRemoteAssetManager.ATLAS_PREFIX + k, sheet = new ImageAsset { name = "sheet" + k, bytes = PngEncoder.Encode(2 * w, 2 * h, rgba), width = 2 * w, height = 2 * h } };
            // Must number the cells as the pixel loop does: c = 3 starts at (150, 225).
            for (int c = 0; c < 4; c++) atlas.regions["c" + (4 * k + c + 1)] = new SpriteRegion(c % 2 * w, c / 2 * h, w, h);
            yield return atlas;
        }
    }
}
