using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;
using Quillmoor.Persistence;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

/// <summary>The chapter so far, step back, exact resume and finished books, headless.</summary>
// one at a time: it steps the fake clock past a book's end while its save finishes on the thread pool, which other tests keep busy
[Collection(ProcessWide.NAME)]
public class ChapterSoFarTests
{
    /// <summary>
    /// Book ids, which NewReader pairs with the "passages" and "chapters" fixtures.
    /// </summary>
    private const int PASSAGES = 21, CHAPTERS = 22;

    private static Reader NewReader()
    {
        // A static hook, set before the Reader is built; it stays set after the test ends.
        EndUIContainerManager.IsAnonymous = () => true;
        return new Reader((PASSAGES, "passages"), (CHAPTERS, "chapters"));
    }

    private static void Next(Reader r)
    {
        r.Host.PressKey(Key.Space);
        // The key press only takes effect as the host steps, so callers can read the new page as
        // soon as this returns.
        r.Host.Steps(3);
    }

    /// <summary>Moves on until the given passage shows: Space for a next step, the last choice otherwise.</summary>
    private static void ReadTo(Reader r, string passage)
    {
        // The limit of 20 moves stops a story that never reaches the passage from looping forever;
        // the assert below then shows where it got stuck. Taking the last choice also matters: at
        // "Passage six of two." it picks "Walk past" and so leaves the artwork unfound.
        for (int i = 0; i < 20 && r.Text != passage; i++)
        {
            if (r.Choices.Length > 0) r.Choose(r.Choices.Length - 1);
            else Next(r);
        }
        Assert.Equal(passage, r.Text);
    }

    private static string[] Lines(Reader r) => r.Dm.chapterSoFar!.Lines.Select(l => l.Text).ToArray();

    /// <summary>
    /// The end screen is looked up from the parent, because it hangs beside the dialogue manager's
    /// object and not beneath it.
    /// </summary>
    private static EndUIContainerManager EndUi(Reader r) => r.Dm.ScreenObject.Parent!.Find("EndUIContainer")!.GetComponent<EndUIContainerManager>()!;

    private static object Var(Reader r, string name) => r.Dm.currentStory!.state.variablesState[name]!;

    [Fact]
    public void The_page_keeps_every_passage_of_the_chapter_in_order_with_the_choices_taken_and_keeps_them_through_a_palette_change_and_the_setting()
    {
        using var r = NewReader().Open(PASSAGES, 4, 1, -2);
        ReadTo(r, "Passage six.");
        // Passage six is missing because it is still the current passage; a passage joins the list
        // once it has been left. The choice taken sits between the passages it connects, in
        // italics behind its mark.
        string[] expected = ["Passage one.", "Passage two.", "<i>" + ChapterSoFar.CHOICE_MARK + "Go on</i>", "Passage three.", "Passage four.", "Passage five."];
        Assert.Equal(expected, Lines(r));

        // The preference is stored before the event is raised, so a handler that reads it finds
        // the dark palette.
        Preferences.SetString(Quillmoor.Catalogue.GameAssets.KEY_COLOR_STYLE, Quillmoor.Catalogue.GameAssets.PALETTE_DARK);
        ColorSelector.RaiseColorPaletteChanged(null);
        r.Host.Steps(2);
        Assert.Equal(expected, Lines(r));
        var passages = r.Dm.chapterSoFar!.Lines.Where(l => l.ScreenObject.Name == "Passage").ToList();
        Assert.All(passages, l => Assert.Equal(r.Dm.dialogueText.Colour, l.Colour));   // in the story's colours, as the passage is

        var flip = new ScreenObject("Switch").AddComponent<ChapterSoFarSwitch>();
        flip.Flip();                                       // one passage at a time
        r.Host.Steps(2);
        Assert.Empty(Lines(r));
        r.Choose(0);
        Assert.Equal("Passage seven.", r.Text);
        Assert.Empty(Lines(r));
        flip.Flip();                                       // and back: the chapter so far, the passage just left too
        r.Host.Steps(2);
        // Passages six and seven were handled with the list switched off, yet six is there once it
        // is back on, so the record is kept while hidden. Take(7) checks the six earlier lines
        // plus that one and leaves anything later unchecked.
        Assert.Equal([.. expected, "Passage six."], Lines(r).Take(7).ToArray());
    }

    [Fact]
    public void Step_back_restores_the_exact_state_before_the_last_choice_saves_it_and_stops_at_the_chapter_start()
    {
        using var r = NewReader().Open(PASSAGES, 4, 1, -2);
        ReadTo(r, "Passage two.");
        string before = r.Dm.currentStory!.state.ToJson();
        Assert.False(r.Dm.CanStepBack);                    // no choice taken yet in this chapter
        ReadTo(r, "Passage five.");
        Assert.Equal(1, Convert.ToInt32(Var(r, "trail")));

        r.Host.PressKey(Key.Backspace);
        r.Host.Steps(3);
        Assert.Equal("Passage two.", r.Text);
        Assert.Equal(["Go on"], r.Choices);
        Assert.Equal(before, r.Dm.currentStory.state.ToJson());
        Assert.Equal(0, Convert.ToInt32(Var(r, "trail")));
        Assert.Equal(["Passage one."], Lines(r));
        Assert.Equal(before, SavedPage.StateOf(r.Saved(PASSAGES)!));   // the store holds what the screen shows

        Assert.False(r.Dm.StepBack());                     // the chapter's start: nothing before it
        Assert.Equal("Passage two.", r.Text);

        r.Choose(0);                                       // reading on after a step back
        Assert.Equal("Passage three.", r.Text);
        Assert.Equal(1, Convert.ToInt32(Var(r, "trail")));
    }

    [Fact]
    public void Step_back_stops_at_a_found_artwork_and_at_a_restart()
    {
        using var r = NewReader().Open(CHAPTERS, 1, 2, 2);
        ReadTo(r, "Passage six of two.");
        Assert.True(r.Dm.CanStepBack);
        Assert.Equal(["Look at the painting", "Walk past"], r.Choices);
        r.Choose(0);                                       // look at the painting: artwork 3 found
        Assert.Equal("A painting, found.", r.Text);
        Assert.Contains(3, PersistersManager.GetUnlockedArtworkForStory(CHAPTERS));
        r.Dm.ContinueStory();                              // as the image view does once shown
        r.Host.Steps(2);
        Assert.Equal("Passage seven of two.", r.Text);
        Assert.False(r.Dm.StepBack());                     // the artwork stays found: no way back past it
        Assert.Equal("Passage seven of two.", r.Text);
        string[] above = Lines(r);

        r.Start();                                         // a new run: the chapter so far comes back, but no way back into it
        r.Open(CHAPTERS, 1, 2, 2);
        Assert.Equal("Passage seven of two.", r.Text);
        Assert.Equal(above, Lines(r));
        Assert.False(r.Dm.StepBack());
    }

    /// <summary>A change of the text's look: the slider to a position, or a typography setting to a step; the window width it is made at.</summary>
    public static TheoryData<string, string, int> LookChanges => new()
    {
        { "size", "12", 540 },          // larger
        { "size", "1", 540 },           // the smallest
        { "typeface", "serif", 540 },
        { "typeface", "dyslexic", 540 },
        { "lineSpacing", "relaxed", 540 },
        { "lineSpacing", "compact", 540 },
        { "margins", "large", 540 },
        { "margins", "small", 540 },
        { "columnWidth", "narrow", 1920 },  // the column's width shows where the window is wider than it
        { "columnWidth", "wide", 1920 },
    };

    [Theory]
    [MemberData(nameof(LookChanges))]
    public void A_change_of_the_texts_look_keeps_the_line_at_the_top_of_the_view_where_it_was(string change, string to, int width)
    {
        using var r = NewReader().Open(PASSAGES, 4, 1, -2);
        if (width != 540) r.Host.Resize(width, width * 9 / 16);
        ReadTo(r, "Passage six.");
        string longer = string.Join(" ", Enumerable.Repeat("The tide comes in over the flats and the lamps come on one by one.", 12));
        foreach (var l in r.Dm.chapterSoFar!.Lines) l.Text = longer;        // a page well past the window
        r.Host.Steps(3);
        var page = r.Dm.GetComponent<ReaderKeys>()!.scroll!;
        var third = r.Dm.chapterSoFar.Lines.ElementAt(3);
        // the view's top a third of the way down the fourth line
        float k = page.Viewport.Size.Y / page.Viewport.WorldRect.Height;
        float y = page.Content!.AnchoredPosition.Y + (page.Viewport.WorldRect.YMax - third.Transform.WorldRect.YMax + third.Transform.WorldRect.Height / 3) * k;
        page.Content.AnchoredPosition = new System.Numerics.Vector2(0, y);
        r.Host.Steps(2);
        Assert.Same(third, page.LineAtTop(out float before));
        var shapeBefore = third.Transform.WorldRect;

        if (change == "size")
        {
            var slider = new ScreenObject("Slider").AddComponent<Slider>();
            slider.MinValue = HandleFontSize.SLIDER_MIN; slider.MaxValue = HandleFontSize.SLIDER_MAX; slider.WholeNumbers = true;
            var handle = slider.ScreenObject.AddComponent<HandleFontSize>();
            handle.slider = slider;
            slider.SetValueWithoutNotify(handle.sliderDefault);
            slider.OnValueChanged.AddListener(_ => handle.SaveFontSize());
            slider.Value = int.Parse(to, System.Globalization.CultureInfo.InvariantCulture);
        }
        else Typography.All.Single(s => s.Key == change).Set(to);
        r.Host.Steps(4);
        var shapeAfter = third.Transform.WorldRect;
        // the line was laid out again: another height, or another width
        Assert.True(Math.Abs(shapeAfter.Height - shapeBefore.Height) > 2 || Math.Abs(shapeAfter.Width - shapeBefore.Width) > 2,
            $"{change} {to} left the line as it was ({shapeBefore} → {shapeAfter})");
        Assert.Same(third, page.LineAtTop(out float after));
        Assert.InRange(after, before - 0.08f, before + 0.08f);
    }

    /// <summary>
    /// Each row holds the book, its type, the chapter count argument and the passage to stop on.
    /// The opening chapter is 1 for both.
    /// </summary>
    public static TheoryData<int, int, int, string> FifthPassages => new()
    {
        { PASSAGES, 4, -2, "Passage five." },
        { CHAPTERS, 1, 2, "Passage five of two." },
    };

    [Theory]
    [MemberData(nameof(FifthPassages))]
    public void A_book_left_on_its_fifth_passage_reopens_on_it(int book, int type, int chapters, string fifth)
    {
        using var r = NewReader().Open(book, type, 1, chapters);
        if (book == CHAPTERS)
        {
            ReadTo(r, "The first chapter closes.");            // chapter 1 ends, chapter 2 is read from its start
            r.Host.PressKey(Key.Space);
            r.Host.StepSeconds(0.6);
            Assert.True(EndUi(r).TryPressNext(enter: true));
            r.Host.Steps(3);
            Assert.Equal("Passage one of two.", r.Text);
            var heading = r.Dm.chapterSoFar!;
            Assert.True(heading.heading.ActiveSelf);
            Assert.Equal("Chapter 2", heading.headingNumber.Text);
        }
        ReadTo(r, fifth);
        bool next = r.NextShown;
        string[] choices = r.Choices, above = Lines(r);
        bool headed = r.Dm.chapterSoFar!.heading.ActiveSelf;

        r.Start();
        int chapter = type == 4 ? 1 : PersistersManager.GetActiveChapterForStory(book);
        r.Open(book, type, chapter, chapters);
        Assert.Equal(fifth, r.Text);
        Assert.Equal((next, choices), (r.NextShown, r.Choices));
        Assert.Equal(above, Lines(r));                         // the chapter so far, under its heading
        Assert.Equal(headed, r.Dm.chapterSoFar!.heading.ActiveSelf);
        Assert.True(headed || type == 4);
        ReadTo(r, type == 4 ? "Passage six." : "Passage six of two.");   // and reads on from there
    }

    public static TheoryData<int, int, int, int, string> Endings => new()
    {
        { PASSAGES, 4, 1, -2, "The closing passage." },
        { CHAPTERS, 1, 2, 2, "The last words." },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_finished_book_reopens_on_its_end_panel(int book, int type, int chapter, int chapters, string last)
    {
        using var r = NewReader().Open(book, type, chapter, chapters);
        ReadTo(r, last);
        var end = r.Dm.nextButtonsContainerTransform.Find("NextButtonSaveAndEnd")!.GetComponent<NextButtonSaveAndEnd>()!;
        Assert.Equal(NextButtonSaveAndEnd.BOOK_END_CAPTION, end.caption!.Text);    // the last control reads as an ending
        r.Host.PressKey(Key.Space);
        r.Host.StepSeconds(3.5);                           // the closing text, then its button
        r.Host.PressKey(Key.Space);
        r.Host.Steps(4);
        var ui = EndUi(r);
        // The index is tested first because a negative one would throw on the array.
        Assert.True(ui.panelToShow >= 0 && ui.panelToShowArrayGO[ui.panelToShow]!.ActiveSelf);
        Assert.Equal(ChapterEndLayout.NORMAL_BOOK_END_TEXT, ui.normalPanelText!.Text);
        // A book without chapters leaves these lines blank, while the other names the chapter just
        // finished.
        Assert.All(ui.chapterLines, l => Assert.Equal(type == 4 ? "" : "Chapter 2", l.Text));

        r.Start();
        r.Open(book, type, type == 4 ? 1 : PersistersManager.GetActiveChapterForStory(book), chapters);
        r.Host.Steps(3);
        // The reopened book goes straight to its end panel, so the reading page behind it must be
        // blank, with no choice, no next control and no restart popup.
        Assert.True(r.Dm.isBookFinished);
        Assert.Equal("", r.Text);
        Assert.Empty(r.Choices);
        Assert.False(r.NextShown);
        ui = EndUi(r);
        Assert.True(ui.panelToShow >= 0 && ui.panelToShowArrayGO[ui.panelToShow]!.ActiveSelf);
        Assert.All(ui.panelTitles, t => Assert.Equal(EndUIContainerManager.BOOK_END_TITLE, t.Text));
        Assert.Equal(ChapterEndLayout.NORMAL_BOOK_END_TEXT, ui.normalPanelText!.Text);
        Assert.Empty(r.Popups);
    }

    [Fact]
    public void A_renewable_stop_keeps_its_trimmed_state_and_no_passage_write_lands_over_it()
    {
        using var r = new Reader((7, "single")).Open(7, 4, 1, -2);
        // Taking the first choice three times leads to the renewable end.
        r.Choose(0); r.Choose(0); r.Choose(0);
        Assert.Equal("The road ends here.", r.Text);
        string saved = r.Saved(7)!;
        // The story in memory still holds the visit that the stop removed from its save. A passage
        // save landing afterwards would write that full state, and the two texts would be equal.
        Assert.NotEqual(r.Dm.currentStory!.state.ToJson(), saved);      // the stop's own save, not the passage's
        Assert.DoesNotContain("\"renew\":1}", saved);                    // with the finished path's visit dropped
    }
}
