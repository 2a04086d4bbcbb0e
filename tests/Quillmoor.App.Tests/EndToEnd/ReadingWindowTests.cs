/*
 * Drives the real app's reading scene with text scripts of keys, taps, drags and resizes, then
 * checks the JSON dumps and screenshots they leave. A test builds its script, hands it to
 * AppProcess.Run with the arguments from Read and a data set, and checks the exit code before it
 * loads any dump. ReadOnScript supplies the blind reading loop, and Passage cuts a dump down to
 * the text and choices that tests compare. Dumps are compared in pairs, so the order of the
 * script's steps is part of what each test proves.
 */
using System.Text;
using Quillmoor.Library.Settings;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The reading scene in the real window: every sample book's first chapter read to its end, and restores.</summary>
[Collection(WindowLane.C)]
public class ReadingWindowTests
{
    private static string[] Read(int book) => ["read", "--book", book.ToString()];

    /// <summary>Takes the first choice or the next step, over and over, then dumps what is left on screen.</summary>
    private static string ReadOnScript(int steps, string end)
    {
        // A script cannot branch on what is shown, so each step sends both 1, for a passage with
        // choices, and Space, for one without. The close tap comes at every fourth step (i = 3, 7,
        // 11...): 22 times in 90 steps, once in 6. The waits for 90 steps add up to 90 × 0.12 + 22
        // × 0.06 = 12.12, well inside the callers' time limits.
        var s = new StringBuilder("wait-for Library 40\nwait 1\n");
        // the reading keys wait while the image viewer is up: a reader closes it (its close control at the top right)
        for (int i = 0; i < steps; i++) s.Append("key 1\nwait 0.06\nkey Space\nwait 0.06\n" + (i % 4 == 3 ? "tap 985 85\nwait 0.06\n" : ""));
        // The loop neither dumps nor quits, so the caller's end text has to do both.
        s.Append(end);
        return s.ToString();
    }

    /// <summary>
    /// A chapter counts as ended on either closing text, or when nothing under StoryScene/ is left
    /// on screen because the app has moved out of the reading scene.
    /// </summary>
    private static bool EndReached(List<DumpItem> d) =>
        d.Exactly("End of the chapter") != null || d.Exactly("The end") != null || !d.Any(i => i.Path.StartsWith("StoryScene/", StringComparison.Ordinal));

    [Fact]
    [Trait("Category", "Campaign")]
    public void Every_sample_books_first_chapter_reads_to_its_end_with_the_keyboard()
    {
        var books = Enumerable.Range(1, 12).ToArray();
        // Workers add to this at the same time, hence the concurrent bag. Failures are gathered
        // and asserted once after the loop, so one bad book does not hide the others.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(books, new ParallelOptions { MaxDegreeOfParallelism = 4 }, book =>
        {
            var r = AppProcess.Run(ReadOnScript(90, "wait 1\ndump end.json\nquit\n"), Read(book), TimeSpan.FromSeconds(120), AppProcess.OnePassageData());
            // Leaves only this book's turn. After a failed run end.json may not exist, and loading
            // it would throw instead of giving a readable failure.
            if (r.ExitCode != 0) { failures.Add($"book {book}: {r}"); return; }
            var d = Dump.Load(r.File("end.json"));
            if (!EndReached(d)) failures.Add($"book {book} did not reach its end: " + string.Join(" | ", d.Where(i => i.Text != null).Select(i => i.Text)));
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    [Fact]
    public void A_multi_chapter_book_goes_on_into_its_next_chapter()
    {
        // Ninety steps may be more than the chapter needs, so the test relies on the spare presses
        // of 1 and Space leaving the end panel up. Enter is what goes on to the next chapter.
        var r = AppProcess.Run(ReadOnScript(90, """
            wait-for "End of the chapter" 5
            screenshot end.png
            key Enter
            wait 2
            screenshot chapter2.png
            dump chapter2.json
            quit
            """), Read(12), TimeSpan.FromSeconds(120), AppProcess.OnePassageData());
        Assert.True(r.ExitCode == 0, r.ToString());
        var d = Dump.Load(r.File("chapter2.json"));
        Assert.NotNull(d.WithText("The tunnel at Kessel"));
        var (_, _, colours) = Screenshot.Inspect(r.File("chapter2.png"));
        // A blank or single-colour frame would have few colours, so this shows that the new
        // chapter was drawn as well as listed in the dump.
        Assert.True(colours > 20);
    }

    [Fact]
    public void A_choice_is_taken_by_a_drag_swipe_and_a_short_drag_springs_back()
    {
        // Book 3's third passage holds three choices; the first sits about 600 units down.
        string toChoices = string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 8));
        // Both drags start on the first choice at y 600. The first travels 200 units and must
        // change nothing; the second travels 880 and must choose. The short one has to come first,
        // as the long one leaves the passage.
        var r = AppProcess.Run("wait-for Library 40\nwait 1\n" + toChoices + "wait 2.5\nscreenshot choices.png\ndump before.json\n"
            + "drag 300 600 500 600 0.3\nwait 0.5\ndump short.json\n"
            + "drag 120 600 1000 600 0.4\nwait 1\ndump after.json\n"
            + "resize 1440 700\nwait 1\nscreenshot wide.png\ndump wide.json\nquit\n", Read(3), TimeSpan.FromSeconds(90), AppProcess.OnePassageData());
        Assert.True(r.ExitCode == 0, r.ToString());
        var before = Passage(Dump.Load(r.File("before.json")));
        var first = Dump.Load(r.File("before.json")).Where(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal)).OrderBy(i => i.Y).First();
        // Guards the script's fixed coordinates: if the layout moves the first choice away from y
        // 600, the drags would miss it and the checks below would mean nothing.
        Assert.True(first.Y < 600 && first.Y + first.Height > 600, $"the first choice is at {first.Y}..{first.Y + first.Height}");
        var shortDrag = Passage(Dump.Load(r.File("short.json")));
        Assert.Equal(before.Text, shortDrag.Text);
        Assert.Equal(before.Choices, shortDrag.Choices);
        Assert.NotEqual(before.Text, Passage(Dump.Load(r.File("after.json"))).Text);

        // A wide window: the text keeps to a centred column of readable lines.
        var wide = Dump.Load(r.File("wide.json"));
        var page = wide.AtPath("StoryCanvas/Background")!;
        var text = wide.AtPath("DialogueText")!;
        // The upper bound is the default font size times the measure in ems, with one unit to
        // spare for rounding.
        Assert.InRange(text.Width, 900, HandleFontSize.DEFAULT_FONT_SIZE * StoryDialogue.StoryLook.MEASURE_EM + 1);
        // Precision 0 rounds both centres to whole units first: 719.6 and 720.4 match, 720.4 and
        // 720.6 do not.
        Assert.Equal(page.CentreX, text.CentreX, 0);
    }

    /// <summary>Book 3 at a large reading size (96), where the third passage and its choices run past the window.</summary>
    private static string LargeTextData()
    {
        // The doubled braces come out as single ones, so this passes on one JSON member, the font
        // size key with the value {"i": 96}.
        return AppProcess.OnePassageData($"\"{HandleFontSize.KEY_FONT_SIZE}\": {{\"i\": 96}}");
    }

    [Fact]
    public void On_a_choice_an_upward_drag_scrolls_the_page_a_short_swipe_plays_the_hint_and_a_sideways_drag_chooses()
    {
        string toChoices = string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 8));
        // The direction and length of each drag decide its meaning: 600 up with 20 sideways
        // scrolls, 120 sideways only plays the hint, and 850 sideways with 10 down chooses. The
        // choosing drag comes last because it replaces the passage that the earlier dumps are
        // compared with.
        var r = AppProcess.Run("wait-for Library 40\nwait 1\n" + toChoices + "wait 2.5\ndump top.json\n"
            + "drag 540 1200 560 600 0.4\nwait 0.6\ndump scrolled.json\n"
            + "drag 300 900 420 900 0.3\nwait 0.5\nscreenshot hint.png\ndump hint.json\nwait 5\ndump hint-gone.json\n"
            + "drag 150 900 1000 910 0.4\nwait 1\ndump chosen.json\nquit\n", Read(3), TimeSpan.FromSeconds(90), LargeTextData());
        Assert.True(r.ExitCode == 0, r.ToString());
        var top = Dump.Load(r.File("top.json"));
        var scrolled = Dump.Load(r.File("scrolled.json"));
        Assert.True(top.Where(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal)).Any(i => i.Y < 1200 && i.Y + i.Height > 1200),
            "the drag should start on a choice");
        Assert.Equal(Passage(top).Text, Passage(scrolled).Text);
        // The sum is how far the text's bottom edge rose, which still holds if scrolling shortens
        // the reported height instead of only changing Y. Text at 200 and 1000 high that becomes
        // 100 and 600 high gives 100 + 400 = 500, the same as 1200 to 700.
        float moved = top.AtPath("DialogueText")!.Y - scrolled.AtPath("DialogueText")!.Y + (top.AtPath("DialogueText")!.Height - scrolled.AtPath("DialogueText")!.Height);
        Assert.True(moved > 300, $"the page moved {moved} units");

        var hint = Dump.Load(r.File("hint.json"));
        var hand = hint.AtPath("SwipeHint/Image/Hand");
        Assert.True(hand is { Opacity: > 0.9f }, "the hint is not showing");
        // Single also fails the test when no choice, or more than one, lies across y 900, where
        // the short swipe was made.
        var tapped = hint.Where(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal)).Single(i => i.Y < 900 && i.Y + i.Height > 900);
        Assert.InRange(hand!.CentreY, tapped.Y, tapped.Y + tapped.Height);
        // The hand may have left the dump or may remain in it fully faded; both count as gone.
        Assert.True(Dump.Load(r.File("hint-gone.json")).AtPath("SwipeHint/Image/Hand") is null or { Opacity: < 0.01f }, "the hint did not go");
        Assert.Equal(Passage(top).Text, Passage(Dump.Load(r.File("hint-gone.json"))).Text);

        var chosen = Dump.Load(r.File("chosen.json"));
        Assert.NotEqual(Passage(top).Text, Passage(chosen).Text);
        Assert.Equal(top.AtPath("DialogueText")!.Y, chosen.AtPath("DialogueText")!.Y, 0);   // the next passage from its top
    }

    [Fact]
    public void Continue_below_the_fold_shows_a_cue_and_a_click_on_it_partly_hidden_brings_it_into_view_first()
    {
        // a short window: book 1's opening passage puts Continue below the page's foot
        var r = AppProcess.Run("""
            wait-for Library 40
            resize 700 480
            wait 3
            screenshot fold.png
            dump fold.json
            key End
            wait 1.5
            key Up
            key Up
            wait 1.5
            wheel 700 400 -2 0.3
            wait 1.5
            dump cut.json
            tap-text Continue 5
            wait 1.5
            dump glided.json
            tap-text Continue 5
            wait 1.5
            dump next.json
            quit
            """, Read(1), TimeSpan.FromSeconds(90), AppProcess.OnePassageData());
        Assert.True(r.ExitCode == 0, r.ToString());

        var fold = Dump.Load(r.File("fold.json"));
        Assert.Null(fold.Exactly("Continue"));
        var cue = fold.AtPath("/MoreBelow");
        Assert.NotNull(cue);
        Assert.Equal("More below, button", cue.Spoken);
        // drawn: the cue stands out from the page around it
        var (pixels, width, _) = Screenshot.Pixels(r.File("fold.png"));
        // Screenshot pixels per layout unit, taking the background to span the window's width. At
        // 0.5 in a picture 700 wide, the point (100, 200) is column 50 of row 100, index 100 × 700
        // + 50 = 70050.
        float k = width / fold.AtPath("StoryCanvas/Background")!.Width;
        int At(float x, float y) => pixels[(int)(y * k) * width + (int)(x * k)];
        // One sample lies 14 units inside the cue's left edge, the other 30 units outside it at
        // the same height.
        int pill = At(cue.X + 14, cue.CentreY), page = At(cue.X - 30, cue.CentreY);
        Assert.True(Screenshot.Contrast(pill, page) > 3, $"cue {pill:X6} on page {page:X6}");

        // a click on Continue cut off by the page's foot glides it into view, and reads on only at the next click
        var cut = Dump.Load(r.File("cut.json"));
        // The reported height shrinks with the part in view: between 10 and 100 means cut off,
        // above 105 means whole. Without this check the first click might land on a button already
        // in full view, and the glide would go untested.
        Assert.True(cut.AtPath("/NextButton") is { Height: > 10 and < 100 }, "Continue is not cut off by the page's foot");
        var glided = Dump.Load(r.File("glided.json"));
        Assert.Equal(Passage(cut).Text, Passage(glided).Text);
        Assert.True(glided.AtPath("/NextButton") is { Height: > 105 }, "Continue is not in full view after the click");
        Assert.Null(glided.AtPath("/MoreBelow"));
        Assert.NotEqual(Passage(cut).Text, Passage(Dump.Load(r.File("next.json"))).Text);
    }

    [Theory]
    [InlineData(700, 480, "sans", "normal", "small")]
    [InlineData(540, 700, "serif", "relaxed", "large")]
    [InlineData(1440, 560, "dyslexic", "compact", "normal")]
    public void At_the_largest_text_size_the_more_below_cue_covers_no_line_of_the_passage(int width, int height, string typeface, string lineSpacing, string margins)
    {
        var r = AppProcess.Run($"""
            wait-for Library 40
            resize {width} {height}
            wait 3
            dump top.json
            key Down
            wait 1.5
            dump down.json
            quit
            """,
            [.. Read(1), "--set", $"reading.typeface={typeface}", "--set", $"reading.lineSpacing={lineSpacing}", "--set", $"reading.margins={margins}"],
            TimeSpan.FromSeconds(90), AppProcess.OnePassageData($"\"{HandleFontSize.KEY_FONT_SIZE}\": {{\"i\": {HandleFontSize.MAX_FONT_SIZE}}}"));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Both positions matter, because scrolling brings different lines under the cue.
        foreach (var name in new[] { "top.json", "down.json" })
        {
            var d = Dump.Load(r.File(name));
            var cue = d.AtPath("/MoreBelow");
            // With no cue there is nothing to overlap, so the check below could not be made.
            Assert.True(cue != null, $"{name}: no cue while Continue lies below the page's foot");
            var box = (cue.X, cue.Y, cue.Width, cue.Height);
            // Only text with a visible height counts; blank items and slivers of half a unit or
            // less cannot be hidden from a reader. The pattern also rules out a null TextRect
            // before its value is read.
            var covered = d.Where(i => i.Path.Contains("/Page/Content/", StringComparison.Ordinal) && i.TextRect is { Height: > 0.5f } && !string.IsNullOrWhiteSpace(i.Text))
                .Where(i => WindowShapeTests.Overlap(box, i.TextRect!.Value)).Select(i => $"{i.Path} {i.TextRect}").ToList();
            Assert.True(covered.Count == 0, $"{name}: the cue at {box} lies over " + string.Join("; ", covered));
        }
    }

    /// <summary>
    /// A dump without the passage gives an empty text, and one without choices an empty array.
    /// Callers compare the two parts separately, since a tuple's own equality would compare the
    /// arrays by reference.
    /// </summary>
    private static (string Text, string[] Choices) Passage(List<DumpItem> d) =>
        (d.AtPath("DialogueText")?.Text ?? "",
         d.Where(i => i.Path.EndsWith("/Choice/Button/Text", StringComparison.Ordinal) && !string.IsNullOrEmpty(i.Text)).Select(i => i.Text!).ToArray());

    [Theory]
    [InlineData(3, 6)]    // single-chapter
    [InlineData(1, 6)]    // multi-chapter
    public void Quitting_mid_chapter_and_starting_again_restores_the_same_passage(int book, int steps)
    {
        // Both runs are given this same data, the only thing that carries the place in the book
        // from the first to the second.
        string data = AppProcess.OnePassageData();
        // Space alone moves on until a passage with choices holds it there.
        string toChoices = string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 20));
        var first = AppProcess.Run(ReadOnScript(steps, "key 2\nwait 0.3\n" + toChoices + "wait 3\ndump before.json\nquit\n"), Read(book), TimeSpan.FromSeconds(90), data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var before = Passage(Dump.Load(first.File("before.json")));
        // Makes sure the script stopped at choices; otherwise the last comparison could pass on
        // two empty arrays.
        Assert.NotEmpty(before.Choices);

        // No reading key is sent here, so the passage shown must come from what the first run
        // saved.
        var again = AppProcess.Run("wait-for Library 40\nwait 3\nscreenshot choices.png\ndump after.json\nquit\n", Read(book), TimeSpan.FromSeconds(90), data);
        Assert.True(again.ExitCode == 0, again.ToString());
        var after = Passage(Dump.Load(again.File("after.json")));
        Assert.Equal(before.Text, after.Text);
        Assert.Equal(before.Choices, after.Choices);
    }
}
