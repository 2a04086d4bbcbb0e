/*
 * Drives the reading settings panel through scripts and checks the outcome in three places: pixels
 * of screenshots, element paths in dumps, and the preferences file. The restart tests pass one
 * data folder to two runs; the first makes the choices, the second only has to show them.
 * Positions in the scripts and in ColourAt are in reference units, 1080 to the width, whatever the
 * size of the screenshot.
 */
using System.Text.Json;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The reading settings in the real window: chosen from the menu (palettes, text size, typography), kept across a restart.</summary>
[Collection(WindowLane.J)]
public class SettingsWindowTests
{
    /// <summary>
    /// Leaves the panel open, with a short wait after it appears. The text has no line break at its
    /// end, so callers add one before their own lines.
    /// </summary>
    private const string OpenSettings = """
        wait-for "in the library" 30
        wait-for About
        wait 0.2
        key S
        wait-for "Reading settings"
        wait 0.3
        """;

    [Fact]
    public void A_palette_chosen_in_the_menu_recolours_the_open_home_screen_and_book_page_at_once()
    {
        // S both opens and closes the panel, so it is pressed before a screenshot to uncover the
        // page. The first shot is taken without choosing a palette and relies on a new reader
        // starting with Pale. The last drag pulls the text size handle far to the left, to the
        // slider's minimum.
        var r = AppProcess.Run(OpenSettings + "\n" + """
            key S
            wait 0.6
            screenshot home-pale.png
            key S
            wait-for "Reading settings"
            tap-text Dark
            wait 0.3
            key S
            wait 0.6
            screenshot home-dark.png
            tap 214 950
            wait-for "Copyright" 15
            wait 1
            screenshot book-dark.png
            key S
            wait-for "Reading settings"
            tap-text Sepia
            wait 0.3
            key S
            wait 0.6
            screenshot book-sepia.png
            key S
            wait-for "Reading settings"
            drag 450 1296 20 1296 0.6
            wait 0.5
            screenshot smallest.png
            quit
            """);
        Assert.True(r.ExitCode == 0, r.ToString());
        // every glyph of every size drawn found its place in its atlas
        Assert.DoesNotContain("Failed to package", r.Stdout + r.Stderr);
        // No data folder was passed in, so the preferences are found under the run's own folder.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.Folder, "data", "preferences.json"))))
            Assert.Equal(HandleFontSizeMin, prefs.RootElement.GetProperty("fontSize").GetProperty("i").GetInt32());
        var palettes = Library.LiveRecolourTests.Shipped;
        // the page's margin (background) and the menu bar, sampled as drawn
        foreach (var (shot, palette) in new[] { ("home-pale.png", palettes.PALE), ("home-dark.png", palettes.DARK), ("book-dark.png", palettes.DARK), ("book-sepia.png", palettes.SEPIA) })
        {
            var bg = palette["Background"];
            // Both points lie 20 units from the left edge, one halfway down the page and one near
            // the bottom.
            foreach (var (x, y) in new[] { (20f, 1000f), (20f, 1900f) })
            {
                var c = ColourAt(r.File(shot), x, y);
                // Each channel may be off by 2, so a background value of 30 accepts 28 to 32. The
                // three channels are checked separately, and one outside its range is enough to
                // fail.
                Assert.True(Math.Abs(c.R - bg[0]) <= 2 && Math.Abs(c.G - bg[1]) <= 2 && Math.Abs(c.B - bg[2]) <= 2,
                    $"{shot} at {x},{y} is {c}, not the palette's background ({bg[0]}, {bg[1]}, {bg[2]})");
            }
        }
    }

    /// <summary>
    /// Worked out with the app's own conversion from slider position to font size, so the expected
    /// value follows when the scale is changed.
    /// </summary>
    private static readonly int HandleFontSizeMin = Quillmoor.Library.Settings.HandleFontSize.SizeFor(Quillmoor.Library.Settings.HandleFontSize.SLIDER_MIN);

    /// <summary>The colour at a point given in reference units (1080 wide).</summary>
    private static (int R, int G, int B) ColourAt(string file, float refX, float refY)
    {
        var img = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            if (img.Width == 0) throw new InvalidDataException($"{file} is not a picture");
            // Scales both coordinates by the width alone. In a picture 720 wide the point (20,
            // 1000) becomes pixel (13, 666), as the cast drops the fraction.
            float k = img.Width / 1080f;
            var c = Raylib_cs.Raylib.GetImageColor(img, (int)(refX * k), (int)(refY * k));
            return (c.R, c.G, c.B);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Palette_and_text_size_chosen_in_the_menu_survive_a_restart()
    {
        string data = AppProcess.NewFolder("quillmoor-e2e-settings-");
        try
        {
            // Dark is chosen before Sepia, so the saved palette must be the last one tapped and
            // not the first. The drag to 1000 takes the handle to the slider's maximum.
            var first = AppProcess.Run(OpenSettings + "\n" + """
                tap-text Dark
                wait 0.3
                screenshot dark.png
                tap-text Sepia
                drag 450 1296 1000 1296 0.6
                wait 0.5
                screenshot sepia.png
                dump before.json
                quit
                """, dataDir: data);
            Assert.True(first.ExitCode == 0, first.ToString());
            var (_, _, colours) = Screenshot.Inspect(first.File("sepia.png"));
            Assert.True(colours > 50, $"the screenshot has only {colours} colours");

            using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))))
            {
                var root = prefs.RootElement;
                Assert.Equal("SEPIA", root.GetProperty("colorStyle").GetProperty("s").GetString());
                Assert.Equal(Quillmoor.Library.Settings.HandleFontSize.SizeFor(Quillmoor.Library.Settings.HandleFontSize.SLIDER_MAX), root.GetProperty("fontSize").GetProperty("i").GetInt32());
                // The slider's position is stored beside the font size derived from it, and the
                // two are checked separately because each has its own key.
                Assert.Equal(Quillmoor.Library.Settings.HandleFontSize.SLIDER_MAX, root.GetProperty("sliderFontValue").GetProperty("i").GetInt32());
            }
            Assert.DoesNotContain("Failed to package", first.Stdout + first.Stderr);

            // The first dump comes before anything is tapped, so it shows only what was restored.
            // Tapping Pale afterwards shows that the choice can still be changed.
            var second = AppProcess.Run(OpenSettings + "\n" + """
                dump after.json
                tap-text Pale
                wait 0.3
                dump pale.json
                quit
                """, dataDir: data);
            Assert.True(second.ExitCode == 0, second.ToString());

            var before = Dump.Load(first.File("before.json"));
            var after = Dump.Load(second.File("after.json"));
            // the selected palette's ring and the slider's handle come back where they were
            Assert.NotNull(after.AtPath("/SEPIAToggle/On"));
            Assert.Null(after.AtPath("/PALEToggle/On"));
            // Compares the handle's position to one decimal place, which lets tiny layout
            // differences pass.
            Assert.Equal(before.AtPath("/FillArea/Handle")!.X, after.AtPath("/FillArea/Handle")!.X, 1);
            Assert.NotNull(Dump.Load(second.File("pale.json")).AtPath("/PALEToggle/On"));
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one, or hide the
            // real failure, so an IOException during clean-up is ignored.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Typography_steps_chosen_in_the_card_survive_a_restart_and_the_card_scrolls_and_fits_in_each_palette()
    {
        string data = AppProcess.NewFolder("quillmoor-e2e-typography-");
        // Opens the panel, scrolls to the top, picks the palette, captures the top and then the
        // rows further down, and closes the panel again. Because it ends closed, calls can follow
        // one another. The scroll back to the top is needed since the palette must be in view to
        // be tapped.
        string Open(string palette) => $"""
            key S
            wait-for "Reading settings"
            wheel 540 1300 10 0.3
            wait 0.8
            tap-text {palette}
            wait 0.4
            screenshot {palette}-top.png
            dump {palette}-top.json
            wheel 540 1300 -6 0.4
            wait 0.8
            screenshot {palette}-rows.png
            dump {palette}-rows.json
            key S
            wait 0.5
            """;
        // After the four palettes the panel is opened once more and one step is chosen in each
        // typography row. The script quits with the panel still open, so the choices must be
        // stored without closing it.
        var first = AppProcess.Run($"""
            wait-for "in the library" 40
            wait-for About
            wait 0.3
            {Open("Dark")}
            {Open("Sepia")}
            {Open("Contrast")}
            {Open("Pale")}
            key S
            wait-for "Reading settings"
            wheel 540 1300 10 0.3
            wait 0.8
            wheel 540 1300 -6 0.4
            wait 0.8
            tap-text Serif
            tap-text Relaxed
            tap-text Narrow
            tap-text Large
            wait 0.4
            quit
            """, dataDir: data);
        Assert.True(first.ExitCode == 0, first.ToString());
        // Faults from all eight captures, four palettes with two parts each, are gathered before
        // the check, so one failure reports them together.
        var faults = new List<string>();
        foreach (var palette in new[] { "Dark", "Sepia", "Contrast", "Pale" })
            foreach (var part in new[] { "top", "rows" })
                faults.AddRange(WindowShapeTests.Faults($"{palette} {part}", first.File($"{palette}-{part}.png"), first.File($"{palette}-{part}.json"), 540, 960));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // the card scrolled the rows into view, inside the card
        var rows = Dump.Load(first.File("Pale-rows.json"));
        var card = rows.AtPath("/MenuPanels/Card")!;
        foreach (var caption in new[] { "OpenDyslexic", "Relaxed", "Wide", "Large" })
        {
            var c = rows.WithText(caption)!;
            // The caption's whole height must fit. In a card spanning 400..1500, a caption at 1480
            // with height 40 would end at 1520 and fail, although its top lies inside.
            Assert.True(c.Y >= card.Y && c.Y + c.Height <= card.Y + card.Height, $"\"{caption}\" at {c.Y} lies outside the card {card.Y}..{card.Y + card.Height}");
        }

        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))))
        {
            var root = prefs.RootElement;
            Assert.Equal(("serif", "relaxed", "narrow", "large"), (S(root, "typeface"), S(root, "lineSpacing"), S(root, "columnWidth"), S(root, "margins")));
        }
        // Scrolls down before the dump, as the first run did, so the typography rows are in view
        // when their state is recorded.
        var second = AppProcess.Run("""
            wait-for "in the library" 40
            wait-for About
            key S
            wait-for "Reading settings"
            wait 0.4
            wheel 540 1300 -6 0.4
            wait 0.8
            dump after.json
            quit
            """, dataDir: data);
        Assert.True(second.ExitCode == 0, second.ToString());
        var after = Dump.Load(second.File("after.json"));
        foreach (var ringed in new[] { "/Typeface/Serif/On", "/LineSpacing/Relaxed/On", "/ColumnWidth/Narrow/On", "/Margins/Large/On" })
            Assert.True(after.AtPath(ringed) != null, $"{ringed} is not shown after the restart");
        // The mark must have moved from Sans to Serif; finding Serif marked would not rule out
        // that both are.
        Assert.Null(after.AtPath("/Typeface/Sans/On"));
    }

    /// <summary>
    /// Each preference is an object that holds its text one level down. GetProperty throws when the
    /// key is missing, so a choice that was never saved fails the test right here.
    /// </summary>
    private static string? S(JsonElement root, string key) => root.GetProperty(key).GetProperty("s").GetString();
}
