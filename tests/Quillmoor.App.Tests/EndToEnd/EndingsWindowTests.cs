using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Text.Json;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// Every kind of ending in the sample library, read in the real window with the keys and the mouse,
/// and the effects on the way checked in screenshots against the dump of the same frame.
/// </summary>
[Collection(WindowLane.G)]
public class EndingsWindowTests
{
    private static string[] Read(int book) => ["read", "--book", book.ToString()];

    /// <summary>Runs a script in which "next N" stands for N presses of Space, 0.3 s apart.</summary>
    private static AppResult Run(string script, int book, string? data = null) =>
        AppProcess.Run(Regex.Replace(script, @"^[ \t]*next (\d+)[ \t]*$", m => string.Join("\n", Enumerable.Repeat("key Space\nwait 0.3", int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))), RegexOptions.Multiline),
            Read(book), TimeSpan.FromSeconds(120), data ?? AppProcess.OnePassageData());

    /// <summary>The analytics events a run recorded in its data folder, as `backend events` prints them (name, params JSON).</summary>
    private static List<(string Name, string Params)> Events(string dataDir)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"), "backend", "events", "--data", dataDir }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("params").GetRawText())).ToList();
    }

    /// <summary>The image view's close button, in reference units.</summary>
    private const string CLOSE_IMAGE = "tap 985 85\n";

    /// <summary>Book 4's chapter 3 from its opening to its closing text (an artwork shown and closed on the way).</summary>
    private const string CHAPTER_3_TO_CLOSING = """
        next 3
        wait-for "grown old in those eleven years" 5
        key Space
        wait-for "On the last morning you stand" 10
        """ + "\n" + CLOSE_IMAGE + """
        wait 1
        next 2
        wait-for "They were gardeners" 5
        wait 0.5
        key 1
        wait-for "The lander comes down" 5
        next 4
        wait-for "says Bramble." 5
        key Space
        wait-for "It is still happening" 5

        """;

    /// <summary>A reference point that no text or control of these passages reaches: only the page, the effects and the panels.</summary>
    private const int EMPTY_X = 540, EMPTY_Y = 1400;

    private const string OVERLAY = "StoryScene/StoryCanvas/SFXUnder/ColourOverlay";
    private const string END_FADE = "StoryScene/StoryCanvas/SFX/FadeToColourAndSave";
    private const string FADE_PANEL = "StoryScene/StoryCanvas/FadePanel";
    private const string FRAME_BACK = "StoryScene/StoryCanvas/SFX/FrameBack";

    /// <summary>A palette role of the default palette, from the remote configuration.</summary>
    private static (int R, int G, int B) Role(string role)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppSettings.DefaultContentDir(), "remoteconfig.json")));
        var codes = doc.RootElement.GetProperty("palette_codes");
        using var palettes = JsonDocument.Parse(codes.ValueKind == JsonValueKind.String ? codes.GetString()! : codes.GetRawText());
        var c = palettes.RootElement.GetProperty("PALE").GetProperty(role);
        return (c[0].GetInt32(), c[1].GetInt32(), c[2].GetInt32());
    }

    private static float Opacity(List<DumpItem> d, string path) => d.LastOrDefault(i => i.Path == path)?.Opacity ?? 0;

    private static (int R, int G, int B) PixelAt(AppResult r, string png, int refX, int refY) => Screenshot.ColourAt(r.File(png), refX, refY);

    /// <summary>The screenshot shows <paramref name="colour"/> laid over <paramref name="under"/> at the dumped opacity.</summary>
    private static void AssertBlend((int R, int G, int B) under, (int R, int G, int B) colour, float opacity, (int R, int G, int B) seen, string what)
    {
        int Mix(int a, int b) => (int)MathF.Round(a + (b - a) * opacity);
        var want = (Mix(under.R, colour.R), Mix(under.G, colour.G), Mix(under.B, colour.B));
        bool near = Math.Abs(want.Item1 - seen.R) <= 14 && Math.Abs(want.Item2 - seen.G) <= 14 && Math.Abs(want.Item3 - seen.B) <= 14;
        Assert.True(near, $"{what}: at opacity {opacity} the screen shows {seen}, not about {want}");
    }

    /// <summary>Screenshots with the dump of the same frame, every 0.1 s.</summary>
    private static string Samples(string name, int count)
    {
        var s = new StringBuilder();
        for (int i = 0; i < count; i++) s.Append($"screenshot {name}{i}.png\ndump {name}{i}.json\nwait 0.1\n");
        return s.ToString();
    }

    /// <summary>The sample where the element is most opaque.</summary>
    private static (int Index, float Opacity) Peak(AppResult r, string name, int count, string path) =>
        Enumerable.Range(0, count).Select(i => (i, Opacity(Dump.Load(r.File($"{name}{i}.json")), path))).MaxBy(p => p.Item2);

    private static void AssertNoError(List<DumpItem> d) =>
        Assert.True(d.WithText("Error #") == null, "an error popup is up: " + string.Join(" | ", d.Where(i => i.Text != null).Select(i => i.Text)));

    [Fact]
    public void The_bottom_menu_keeps_its_colours_through_book_ones_fades_frames_flashes_night_section_and_end_fades()
    {
        // Book 1, first choices each time: a fade to "Night", a frame in "Green", the chapter's end fade,
        // then chapter 2's "White" flash, its Night section with a "Gold" flash, and its end fade.
        const int steps = 64;
        var s = new StringBuilder("wait-for Library 40\nwait 1\n");
        for (int i = 0; i < steps; i++)
            s.Append($"key 1\nwait 0.15\nkey Space\nwait 0.35\nscreenshot m{i}.png\ndump m{i}.json\n" + (i % 5 == 4 ? "key Enter\ntap 985 85\n" : ""));
        var r = Run(s.Append("quit\n").ToString(), 1);
        Assert.True(r.ExitCode == 0, r.ToString());

        string[] frames = [FRAME_BACK, "StoryScene/StoryCanvas/SFX/FrameFront"];
        var seen = new HashSet<string>();
        var quiet = new List<int>();               // the page's colour where no effect covers it: the palette in force
        var bars = new List<(int Step, int Colour)>();
        for (int i = 0; i < steps; i++)
        {
            var d = Dump.Load(r.File($"m{i}.json"));
            if (!d.Any(e => e.Path.StartsWith("StoryScene/", StringComparison.Ordinal))) continue;   // between chapters
            var (pixels, width, height) = Screenshot.Pixels(r.File($"m{i}.png"));
            float k = width / 1080f;
            int At(float x, float y) => pixels[(int)(y * k) * width + (int)(x * k)];
            var effects = new[] { ("flash", Opacity(d, OVERLAY)), ("fade", Opacity(d, FADE_PANEL)), ("end fade", Opacity(d, END_FADE)),
                ("frame", frames.Max(f => Opacity(d, f))) }.Where(e => e.Item2 > 0.05f).Select(e => e.Item1).ToList();
            seen.UnionWith(effects);
            if (effects.Count == 0) quiet.Add(At(20, 1000));
            // the bar just under its rule, and at its foot
            bars.Add((i, At(40, 1762)));
            bars.Add((i, At(1040, 1905)));
        }
        Assert.True(seen.SetEquals(["flash", "fade", "end fade", "frame"]), "effects seen: " + string.Join(", ", seen));
        Assert.Contains(quiet, c => c != quiet[0]);  // the night section: the palette in force changed
        static bool Near(int a, int b) => Math.Abs((a >> 16) - (b >> 16)) <= 2 && Math.Abs((a >> 8 & 255) - (b >> 8 & 255)) <= 2 && Math.Abs((a & 255) - (b & 255)) <= 2;
        var tinted = bars.Where(b => !quiet.Any(q => Near(q, b.Colour))).ToList();
        Assert.True(tinted.Count == 0, "the menu bar took another colour: " + string.Join(", ", tinted.Select(t => $"step {t.Step}: {t.Colour:X6}"))
            + "; the palettes' pages: " + string.Join(", ", quiet.Distinct().Select(q => q.ToString("X6"))));
    }

    [Fact]
    public void A_chapter_end_with_a_colour_after_a_flash_a_frame_and_a_fade_and_Enter_takes_the_next_chapter()
    {
        // Book 4, chapter 1: an image flash, a frame in "Sea", a fade to "White", the end fading to "Sea".
        var r = Run("""
            wait-for Library 40
            wait 1
            next 5
            wait-for "something has happened" 5
            """ + "\n" + Samples("flash", 20) + """
            key Space
            wait-for "every screen on the deck" 5
            wait 4
            screenshot frame.png
            dump frame.json
            key 1
            wait-for "Waking a sleeper" 5
            key Space
            wait-for "She opens her eyes" 5
            key Space
            wait 1
            screenshot fade.png
            dump fade.json
            wait-for "you tell her" 5
            dump behind.json
            wait 3
            dump cleared.json
            next 2
            wait-for "That's a count" 5
            wait 0.5
            key 1
            wait-for "I don't know" 5
            key Space
            wait-for "All through the ship-night" 5
            wait 0.5
            screenshot before-end.png
            key Space
            wait 0.5
            screenshot end-fade.png
            dump end-fade.json
            wait-for "End of the chapter" 5
            wait 0.5
            screenshot panel.png
            dump panel.json
            key Enter
            wait-for "Captain Oduya has not slept" 5
            dump chapter2.json
            quit
            """, 4);
        Assert.True(r.ExitCode == 0, r.ToString());

        // flash image 4 peaks at 0.7, a pulse at each peak
        var (_, peak) = Peak(r, "flash", 20, OVERLAY);
        Assert.InRange(peak, 0.6f, 0.72f);
        Assert.Contains("Vibration > Pulse", r.Stderr + r.Stdout);

        // the frame in "Sea": its outer rule at the window's left edge
        var frame = Dump.Load(r.File("frame.json"));
        Assert.Equal(1f, Opacity(frame, FRAME_BACK));
        AssertBlend((0, 0, 0), Role("Sea"), 1, PixelAt(r, "frame.png", 24, 960), "the frame's rule");

        // the fade fills the screen over 2 s, the story goes on behind it at full colour, then it clears
        Assert.InRange(Opacity(Dump.Load(r.File("fade.json")), FADE_PANEL), 0.2f, 0.97f);
        Assert.True(Opacity(Dump.Load(r.File("behind.json")), FADE_PANEL) > 0.95f);
        Assert.Equal(0f, Opacity(Dump.Load(r.File("cleared.json")), FADE_PANEL));

        // the end fades to "Sea" over the emptied page
        var endFade = Dump.Load(r.File("end-fade.json"));
        float o = Opacity(endFade, END_FADE);
        Assert.InRange(o, 0.05f, 0.99f);
        Assert.Equal("", endFade.AtPath("DialogueText")?.Text ?? "");
        AssertBlend(PixelAt(r, "before-end.png", EMPTY_X, EMPTY_Y), Role("Sea"), o, PixelAt(r, "end-fade.png", EMPTY_X, EMPTY_Y), "the end fade");

        var panel = Dump.Load(r.File("panel.json"));
        Assert.True(panel.Exactly("Next chapter") is { Interactable: true });
        Assert.True(panel.Exactly("Back to the book") is { Interactable: true, Opacity: 1 });
        AssertNoError(Dump.Load(r.File("chapter2.json")));
    }

    [Fact]
    public void A_fake_end_opens_its_popup_whose_button_goes_back_into_the_story_and_the_mouse_takes_the_next_chapter()
    {
        // Book 4, chapter 2 reached: the fake end, then the real end of the chapter, read with the mouse.
        var data = AppData.WithProgress(new Dictionary<int, int> { [4] = 2 });
        var r = Run("wait-for Library 40\nwait 1\n" + CHAPTER_2_TO_POPUP + """
            screenshot popup.png
            dump popup.json
            tap-text "Listen again" 5
            wait-for "But you have been a keeper" 5
            dump back-in.json

            """ + ECHO_TO_CHAPTER_END + """
            tap-text "Next chapter" 5
            wait-for "eleven years later" 5
            dump chapter3.json
            quit
            """, 4, data);
        Assert.True(r.ExitCode == 0, r.ToString());

        var popup = Dump.Load(r.File("popup.json"));
        Assert.True(popup.WithText("THE LONG PATIENCE") is { Opacity: > 0.9f }, "the popup's text");
        Assert.True(popup.Exactly("Listen again") is { Interactable: true }, "the popup's button");
        // the story's light text colour stands on its dark fade
        var fade = PixelAt(r, "popup.png", EMPTY_X, 1650);
        Assert.True(fade.R + fade.G + fade.B < 3 * 90, $"the fade behind the popup is {fade}");
        Assert.Null(Dump.Load(r.File("back-in.json")).WithText("THE LONG PATIENCE"));
        AssertNoError(Dump.Load(r.File("chapter3.json")));
    }

    /// <summary>Book 4's chapter 2 from its opening to its fake end's popup.</summary>
    private const string CHAPTER_2_TO_POPUP = """
        next 6
        wait-for "No answer" 5
        wait 0.5
        key 1
        wait-for "room the size of a wardrobe" 5
        next 3
        wait-for "Then you sit down" 5
        key Space
        wait-for "The lamps in the orchard" 5
        tap-text "Go on" 5
        wait 2.5

        """;

    /// <summary>From the passage the fake end's popup goes back to, to the end panel of chapter 2.</summary>
    private const string ECHO_TO_CHAPTER_END = """
        next 6
        wait-for "They asked me to come" 5
        wait 0.5
        key 1
        wait-for "Come back," 5
        next 2
        wait-for "The orchard lights come up" 5
        tap-text "End of chapter" 5
        wait-for "End of the chapter" 5
        wait 0.5

        """;

    private static readonly Func<string, bool> BookKeeps = k => k.StartsWith("story", StringComparison.Ordinal) || k is "ongoing" or "lastRead" or "enabledChapter";

    [Fact]
    public void Reading_a_chapter_of_a_finished_book_again_goes_on_to_the_next_chapter_saves_nothing_and_a_restart_finds_the_book_finished()
    {
        // Book 4 read to its end: the book page offers "Read again" on each chapter
        var data = AppData.WithProgress(new Dictionary<int, int> { [4] = 4 });
        var prefs = Path.Combine(data, "preferences.json");
        // wide, so the chapter list stands at the top of the page's second column
        const string TO_BOOK = "wait-for Library 40\nwait 1\nkey Escape\nwait-for \"Copyright ©\" 10\nresize 1280 800\nwait 1.5\n";
        var look = Run(TO_BOOK + "screenshot book.png\ndump book.json\nquit\n", 4, data);
        Assert.True(look.ExitCode == 0, look.ToString());
        var book = Dump.Load(look.File("book.json"));
        Assert.Equal(3, book.Count(i => i.Path.EndsWith("/ReadAgain/Text", StringComparison.Ordinal) && i.Text == "Read again"));
        var again = book.AtPath("/Chapter2/ReadAgain")!;
        Assert.StartsWith("2. ", again.Spoken);
        Assert.EndsWith("chapter, read it again", again.Spoken);
        var before = Keys(prefs).Where(k => BookKeeps(k.Key)).ToList();

        // chapter 2 again, then "Next chapter" reads chapter 3 again, to the book's end
        var r = Run(TO_BOOK + $"tap {again.CentreX:0} {again.CentreY:0}\nwait 1\nresize 540 960\nwait 3\n" + CHAPTER_2_TO_POPUP + """
            tap-text "Listen again" 5
            wait-for "But you have been a keeper" 5

            """ + ECHO_TO_CHAPTER_END + """
            dump chapter2-end.json
            tap-text "Next chapter" 5
            wait-for "eleven years later" 5
            dump chapter3.json

            """ + CHAPTER_3_TO_CLOSING + """
            wait 4
            key Enter
            wait-for "Back to the book" 5
            wait 1
            dump end.json
            quit
            """, 4, data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(Dump.Load(r.File("chapter2-end.json")).Exactly("Next chapter") is { Interactable: true }, "the replayed chapter's way on");
        var third = Dump.Load(r.File("chapter3.json"));
        Assert.NotNull(third.Exactly("Chapter 3"));
        AssertNoError(third);
        // the end does not wait for a save that never comes
        Assert.True(Dump.Load(r.File("end.json")).Exactly("Back to the book") is { Interactable: true, Opacity: > 0.9f }, "the end's way back");
        // the chapter recorded and every save are as they were
        Assert.Equal(before, Keys(prefs).Where(k => BookKeeps(k.Key)).ToList());

        // a reading again is never resumed: after a restart, the book is finished as before and not on the continue row
        var restart = Run(TO_BOOK + "dump book.json\nkey Escape\nwait-for Library 10\nwait 1\ndump home.json\nquit\n", 4, data);
        Assert.True(restart.ExitCode == 0, restart.ToString());
        var page = Dump.Load(restart.File("book.json"));
        Assert.NotNull(page.Exactly("You have finished this book."));
        Assert.Equal(3, page.Count(i => i.Path.EndsWith("/ReadAgain/Text", StringComparison.Ordinal)));
        // no "Continue" beside it: the full bar spans the card, as a finished book's should
        var card = page.AtPath("/Place/Card")!;
        Assert.InRange(page.AtPath("/Place/Card/Progress")!.Width, card.Width - 80, card.Width);
        Assert.Null(Dump.Load(restart.File("home.json")).Exactly(Quillmoor.Library.ContinueReadingRow.TITLE));
        File.Copy(look.File("book.png"), Path.Combine(Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "quillmoor-shots")).FullName, "read-again-book.png"), overwrite: true);
    }

    [Fact]
    public void A_finished_single_chapter_book_is_read_again_from_its_opening_and_keeps_its_saves()
    {
        // Book 3 (one chapter) read to its end
        var data = AppData.WithProgress(new Dictionary<int, int> { [3] = 2 });
        var prefs = Path.Combine(data, "preferences.json");
        var before = Keys(prefs).Where(k => BookKeeps(k.Key)).ToList();
        var r = Run("""
            wait-for Library 40
            wait 1
            key Escape
            wait-for "Copyright ©" 10
            resize 1280 800
            wait 1.5
            dump book.json
            tap-text "Read again" 5
            wait-for "The telephone in the post office" 10
            next 3
            wait-for "seven cups" 5
            dump reading.json
            quit
            """, 3, data);
        Assert.True(r.ExitCode == 0, r.ToString());
        var book = Dump.Load(r.File("book.json"));
        Assert.NotNull(book.Exactly("You have finished this book."));
        Assert.Equal("Read the whole story again, button", book.AtPath("/Story/ReadAgain")?.Spoken);
        Assert.Null(book.AtPath("/Story/Play"));
        AssertNoError(Dump.Load(r.File("reading.json")));
        Assert.Equal(before, Keys(prefs).Where(k => BookKeeps(k.Key)).ToList());
    }

    private static Dictionary<string, string> Keys(string preferences)
    {
        var store = new Quillmoor.Engine.PreferencesStore(preferences);
        return store.Keys.Order(StringComparer.Ordinal).ToDictionary(k => k, k => store.GetString(k));
    }

    [Fact]
    public void The_last_chapter_shows_its_closing_text_then_an_end_without_next_chapter_and_Escape_goes_back_to_the_book()
    {
        // Book 4, chapter 3 reached: a revealed artwork on the way, then the closing text.
        var data = AppData.WithProgress(new Dictionary<int, int> { [4] = 3 });
        var r = Run("""
            wait-for Library 40
            wait 1
            """ + "\n" + CHAPTER_3_TO_CLOSING + """
            wait 0.2
            dump text-alone.json
            wait 4
            screenshot closing.png
            dump closing.json
            key Enter
            wait-for "Back to the book" 5
            wait 0.5
            screenshot end.png
            dump end.json
            key Escape
            wait-for "Copyright ©" 10
            dump book.json
            quit
            """, 4, data);
        Assert.True(r.ExitCode == 0, r.ToString());

        // the closing text stands alone for 2 s, then the end button fades in
        var alone = Dump.Load(r.File("text-alone.json"));
        Assert.Null(alone.AtPath("FadeToColourAndSave/EndButton/Text"));
        var closing = Dump.Load(r.File("closing.json"));
        Assert.True(closing.AtPath("FadeToColourAndSave/EndButton/Text") is { Text: "Continue", Opacity: > 0.9f });
        AssertBlend((0, 0, 0), Role("Green"), 1, PixelAt(r, "closing.png", EMPTY_X, EMPTY_Y), "the closing fade");

        var end = Dump.Load(r.File("end.json"));
        Assert.NotNull(end.Exactly("The end"));
        Assert.Null(end.Exactly("Next chapter"));
        var back = end.Exactly("Back to the book")!;
        var above = end.Where(i => i.Path.Contains("/Column/", StringComparison.Ordinal) && i.Y + i.Height <= back.Y && !i.Path.Contains("/BackToBook", StringComparison.Ordinal))
            .MaxBy(i => i.Y + i.Height)!;
        // one gap (and the text's spacer on the normal panel), no hole where the next chapter would be
        Assert.InRange(back.Y - (above.Y + above.Height), 30, 110);
        Assert.Equal(540, back.CentreX, 2f);
        Assert.NotNull(Dump.Load(r.File("book.json")).Exactly("Signal from Kepler's Orchard"));

        // the chapter read was the third; the book end names the book as text
        var events = Events(data);
        Assert.Contains(("level_up", "{\"book\":4,\"chapter\":3}"), events);
        Assert.Contains(("level_end", "{\"book\":\"4\"}"), events);
    }

    [Fact]
    public void A_colour_flash_peaks_in_its_colour_and_the_end_after_author_notes_goes_back_to_the_book_by_mouse()
    {
        // Book 7: two artworks revealed on the way, an "Ember" flash, then the author's notes.
        string data = AppProcess.OnePassageData();
        var r = Run("""
            wait-for Library 40
            wait 1
            next 4
            wait-for "Saturday assistant" 5
            wait 0.5
            key 1
            wait-for "membership form" 5
            key Space
            wait-for "it writes" 5
            key Space
            wait-for "Not a proper one" 5
            wait 0.5
            key 1
            wait-for "Lots of people" 5
            key Space
            wait-for "brightens visibly" 5
            key Space
            wait-for "I should like to be" 5
            key Space
            wait-for "types the card herself" 5
            key Space
            wait-for "six books at a time" 10
            """ + "\n" + CLOSE_IMAGE + """
            wait 1
            key Space
            wait-for "if I don't pay the fine" 5
            key Space
            wait-for "takes off her glasses" 5
            wait 0.5
            screenshot before-flash.png
            key Space
            wait-for "profound respect" 5
            """ + "\n" + Samples("flash", 16) + """
            key Space
            wait-for "a cookery book" 5
            key Space
            wait-for "pins a small gold badge" 5
            key Space
            wait-for "Same time next week" 10
            """ + "\n" + CLOSE_IMAGE + """
            wait 1
            key Space
            wait-for "that's the stocktake ruined" 5
            key Space
            wait-for "From the author" 5
            wait 0.5
            key Space
            wait-for "Back to the book" 5
            wait 0.5
            dump end.json
            tap-text "Back to the book" 5
            wait-for "Copyright ©" 10
            dump book.json
            quit
            """, 7, data);
        Assert.True(r.ExitCode == 0, r.ToString());

        var (index, peak) = Peak(r, "flash", 16, OVERLAY);
        Assert.InRange(peak, 0.6f, 0.72f);
        AssertBlend(PixelAt(r, "before-flash.png", EMPTY_X, EMPTY_Y), Role("Ember"), peak,
            PixelAt(r, $"flash{index}.png", EMPTY_X, EMPTY_Y), "the flash at its peak");
        // the flash plays under the passage, so the words stay as they were
        var atPeak = Dump.Load(r.File($"flash{index}.json"));
        int overlayAt = atPeak.FindIndex(i => i.Path == OVERLAY), textAt = atPeak.FindIndex(i => i.Text?.Contains("profound respect") == true);
        Assert.True(overlayAt >= 0 && textAt > overlayAt, $"the overlay is drawn at {overlayAt}, the passage at {textAt}");

        // nothing to save after author notes: the way back is open at once
        var end = Dump.Load(r.File("end.json"));
        Assert.True(end.Exactly("Back to the book") is { Interactable: true, Opacity: 1 });
        Assert.Null(end.Exactly("Saving your progress\u2026"));
        Assert.Null(end.Exactly("Next chapter"));
        Assert.NotNull(Dump.Load(r.File("book.json")).Exactly("The Dragon Who Wanted to Be a Librarian"));
        // author's notes that close a book finish it
        Assert.Contains(("level_end", "{\"book\":\"7\"}"), Events(data));
    }

    /// <summary>Takes the first choice or the next step over and over, closing the image view when it comes up.</summary>
    private static string ReadOn(int steps)
    {
        var s = new StringBuilder("wait-for Library 40\nwait 1\n");
        for (int i = 0; i < steps; i++) s.Append("key 1\nwait 0.06\nkey Space\nwait 0.06\n" + CLOSE_IMAGE + "wait 0.06\n");
        return s.ToString();
    }

    [Fact]
    public void A_chapter_end_without_colour_darkens_and_a_renewable_stop_ends_at_once_and_reads_again()
    {
        // Book 3 ends with "saving_chapter_end" and no colour; its fade choice is pressed again on the way.
        var darkened = Run(ReadOn(70) + "wait-for \"Back to the book\" 5\nwait 0.5\ndump end.json\nquit\n", 3);
        Assert.True(darkened.ExitCode == 0, darkened.ToString());
        var end = Dump.Load(darkened.File("end.json"));
        AssertNoError(end);
        Assert.Equal(50f / 255, Opacity(end, END_FADE), 0.01f);
        Assert.Null(end.Exactly("Next chapter"));

        // Book 2 stops with "stop_renewable_play": the end at once, and the next reading starts afresh.
        var data = AppData.WithProgress(new Dictionary<int, int>());
        var renewed = Run(ReadOn(70) + "wait-for \"Back to the book\" 5\nwait 0.5\ndump end.json\nkey Escape\nwait-for \"Copyright ©\" 10\nquit\n", 2, data);
        Assert.True(renewed.ExitCode == 0, renewed.ToString());
        var stop = Dump.Load(renewed.File("end.json"));
        AssertNoError(stop);
        Assert.NotNull(stop.Exactly("The end"));
        var again = Run("wait-for Library 40\nwait 2\ndump again.json\nquit\n", 2, data);
        Assert.True(again.ExitCode == 0, again.ToString());
        // the second crossing, not the "still on the bridge" of an untrimmed state
        Assert.StartsWith("The hare is in her chair again", Dump.Load(again.File("again.json")).AtPath("DialogueText")?.Text ?? "");
    }
}
