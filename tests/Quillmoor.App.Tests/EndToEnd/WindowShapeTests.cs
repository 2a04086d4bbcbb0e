using System.Collections.Concurrent;
using Quillmoor.Engine;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// Every main screen at window shapes from a small portrait to a wide desktop: nothing but the
/// screens themselves is drawn (no bars of the window's clear colour), no text is drawn under
/// 12 px, and no two texts of one canvas lie over each other.
/// </summary>
[Collection(WindowLane.D)]
public class WindowShapeTests
{
    /// <summary>
    /// Width and height in pixels; the test runs once per pair, covering upright, square and wide
    /// windows.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 1280, 800 }, { 1920, 1080 }, { 800, 800 }, { 400, 600 } };

    /// <summary>
    /// Taken from a new engine, so the search for bars follows the colour the engine starts with.
    /// </summary>
    private static readonly (int R, int G, int B) ClearColour = Bytes(new ScreenEngine().BackgroundColour);

    /// <summary>
    /// Drops the alpha value, as the screenshot is compared by red, green and blue.
    /// </summary>
    private static (int, int, int) Bytes(Colour c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    // (name, extra arguments, script); each run opens at the default size and resizes first
    private static (string Name, string[] Args, string Script)[] Runs(int w, int h) =>
    [
        ("library", [], $"""
            wait-for About 30
            resize {w} {h}
            wait 1.5
            screenshot home.png
            dump home.json
            key S
            wait-for "Reading settings" 5
            wait 0.8
            screenshot menu.png
            dump menu.json
            key Escape
            wait 0.8
            wheel 300 500 -2 0.3
            wait 0.5
            tap-text "The Glasshouse"
            wait-for Home 10
            wait 1.5
            screenshot book.png
            dump book.json
            quit
            """),
        ("reading", ["read", "--book", "3"], Reading(w, h)),
        ("popup", ["--set", "startup.faults=catalogue.prepare=fault", "--set", "ntp.hosts=127.0.0.1:1"], $"""
            wait-for "Error #FF" 30
            resize {w} {h}
            wait 1
            screenshot popup.png
            dump popup.json
            quit
            """),
    ];

    /// <summary>Book 3 read eight steps in at a window size, its passage and choices shot as reading.png and reading.json.</summary>
    internal static string Reading(int w, int h) => $"""
        wait-for Library 40
        resize {w} {h}
        wait 1
        {string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 8))}
        wait 2.5
        screenshot reading.png
        dump reading.json
        quit
        """;

    /// <summary>
    /// Keys are also the names of the screenshot and dump, values the names of runs: the library
    /// run yields home, menu and book.
    /// </summary>
    private static readonly Dictionary<string, string> Screens = new()
    {
        ["home"] = "library", ["menu"] = "library", ["book"] = "library", ["reading"] = "reading", ["popup"] = "popup",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_fills_the_window_with_legible_texts_that_keep_apart(int width, int height)
    {
        var results = new ConcurrentDictionary<string, AppResult>();
        Parallel.ForEach(Runs(width, height), new ParallelOptions { MaxDegreeOfParallelism = 3 }, run =>
            results[run.Name] = AppProcess.Run(run.Script, run.Args, TimeSpan.FromSeconds(90)));

        var faults = new List<string>();
        foreach (var (run, r) in results)
            if (r.ExitCode != 0) faults.Add($"{run}: {r}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        foreach (var (screen, run) in Screens)
            faults.AddRange(Faults(screen, results[run].File(screen + ".png"), results[run].File(screen + ".json"), width, height));
        faults.AddRange(HeaderFaults(results["library"].File("home.json"), width, height));
        Assert.True(faults.Count == 0, $"{width} × {height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Home's header: at most a fifth of a wide window's height; a band wider than the sample's
    /// picture (2.25 : 1) shows it whole over the band's own art, a band of its shape shows it alone.
    /// </summary>
    private static List<string> HeaderFaults(string json, int width, int height)
    {
        var d = Dump.Load(json);
        var layout = Quillmoor.Engine.Ui.Canvas.LayoutSize(width, height);
        if (d.FirstOrDefault(i => i.Path.EndsWith("/Header", StringComparison.Ordinal)) is not { } header) return ["home: no header"];
        var faults = new List<string>();
        if (width > height && header.Height > layout.Y * 0.201f) faults.Add($"home: the header takes {header.Height / layout.Y:P0} of the height");
        bool banded = header.Width > header.Height * 2.25f + 2;
        var picture = d.FirstOrDefault(i => i.Path.EndsWith("/Header/Picture", StringComparison.Ordinal));
        if (banded != (picture != null)) faults.Add($"home: a {header.Width:0} × {header.Height:0} header {(banded ? "lacks" : "has")} the whole picture over a band");
        else if (picture != null && (Math.Abs(picture.Width - header.Width) > 1 || Math.Abs(picture.Height - header.Height) > 1))
            faults.Add($"home: the whole picture's place {picture.Width:0} × {picture.Height:0} is not the header's");
        return faults;
    }

    /// <summary>What is wrong with one screen's screenshot and dump at a window size: bars of the clear colour, tiny or overlapping texts.</summary>
    internal static List<string> Faults(string screen, string png, string json, int width, int height)
    {
        var faults = new List<string>();
        var (pw, ph, _) = Screenshot.Inspect(png);
        if (pw != width || ph != height) faults.Add($"{screen}: the screenshot is {pw} × {ph}");
        double bars = Screenshot.ShareOf(png, ClearColour);
        if (bars > 0.01) faults.Add($"{screen}: {bars:P1} of the frame is the window's clear colour");

        var texts = Dump.Load(json)
            .Where(i => i.TextRect is { Width: > 0.5f, Height: > 0.5f } && i.Opacity > 0.3f && !string.IsNullOrWhiteSpace(i.Text)).ToList();
        foreach (var t in texts.Where(t => t.TextPixels is > 0 and < 11.95f))
            faults.Add($"{screen}: \"{t.Text}\" is drawn at {t.TextPixels:0.0} px ({t.Path})");
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Canvas(texts[i]) == Canvas(texts[j]) && Overlap(texts[i].TextRect!.Value, texts[j].TextRect!.Value))
                    faults.Add($"{screen}: \"{texts[i].Text}\" ({texts[i].Path}) lies over \"{texts[j].Text}\" ({texts[j].Path})");
        return faults;
    }

    /// <summary>
    /// Keeps the first two segments of the path, so "/Page/Title" and "/Page/Body/Line" both give
    /// "/Page" and count as one canvas.
    /// </summary>
    private static string Canvas(DumpItem i) => string.Join('/', i.Path.Split('/').Take(2));

    // more than a sliver in both directions: touching line boxes do not count
    internal static bool Overlap((float X, float Y, float Width, float Height) a, (float X, float Y, float Width, float Height) b) =>
        Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X) > 4 && Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y) > 4;
}
