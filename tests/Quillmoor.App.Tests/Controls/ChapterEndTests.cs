using Quillmoor.Platform;
using Quillmoor.Testing;
using Quillmoor.App.Tests.Playback;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using StoryDialogue;

namespace Quillmoor.App.Tests.Controls;

/// <summary>Chapter ends in the reading scene headless: the end panels, their layout, rotation and keys, and the save gating.</summary>
// one at a time: it steps the fake clock past a chapter end while its save finishes on the thread pool, which other tests keep busy
[Collection(ProcessWide.NAME)]
public sealed class ChapterEndTests : IDisposable
{
    private const int MULTI = 12;
    /// <summary>
    /// Receives the book id each time the app asks to go back to the chapters, so an empty list
    /// means that nobody has left the scene.
    /// </summary>
    private readonly List<int> wentBack = new();
    private readonly List<Reader> readers = new();

    public ChapterEndTests()
    {
        AppScope.Open(); // the seams set before the reader starts are its app's
        ChapterDataHandler.LoadChapterScene = wentBack.Add;
    }

    public void Dispose()
    {
        // Hide the scenes first so their components leave the static events they joined.
        foreach (var r in readers)
        {
            r.Dm.ScreenObject.Parent?.SetActive(false);
            r.Dispose();
        }
    }

    /// <summary>
    /// Readers must be made here and not with new, because Dispose hides and disposes only those in
    /// the list.
    /// </summary>
    private Reader NewReader()
    {
        var r = new Reader((MULTI, "multi"));
        readers.Add(r);
        return r;
    }

    /// <summary>
    /// The end container sits beside the dialogue manager's object, so the search starts from the
    /// parent they share.
    /// </summary>
    private static EndUIContainerManager EndUi(Reader r) => r.Dm.ScreenObject.Parent!.Find("EndUIContainer")!.GetComponent<EndUIContainerManager>()!;

    /// <summary>Takes the chapter's one choice to its end and presses save-and-end.</summary>
    private static void EndChapter(Reader r)
    {
        r.Choose(0);
        r.Dm.nextButtonsContainerTransform.Find("NextButtonSaveAndEnd")!.GetComponent<NextButtonSaveAndEnd>()!.Press();
        r.Host.StepSeconds(0.6);                   // the 0.4 s darkening, then the panel choice
    }

    /// <summary>
    /// Gives null when no panel is active, which the tests use as the sign that the end is not
    /// showing.
    /// </summary>
    private static ScreenObject? ShownPanel(EndUIContainerManager e) => e.panelToShowArrayGO.FirstOrDefault(p => p!.ActiveSelf);

    [Fact]
    public void An_anonymous_chapter_end_darkens_then_offers_the_next_chapter_and_the_way_back_at_once()
    {
        // An anonymous reader has no cloud save to wait for, so the way back is expected to be
        // unlocked as soon as the panel shows.
        EndUIContainerManager.IsAnonymous = () => true;
        var r = NewReader().Open(MULTI, 2, 1, 3);
        var end = EndUi(r);
        EndChapter(r);

        var panel = ShownPanel(end);
        Assert.NotNull(panel);
        Assert.Equal("", r.Text);
        Assert.All(end.nextChapterButtonNoADS, b => Assert.True(b.ActiveSelf));
        Assert.All(end.backToChaptersButtons, b => Assert.Equal((1f, false), (b.canvasGroup!.Alpha, b.savingGO!.ActiveSelf)));

        // The buttons are indexed like the panels, so panelToShow picks the one on the visible
        // panel.
        end.backToChaptersButtons[end.panelToShow].Click();
        Assert.Equal([MULTI], wentBack);

        // The click on the way back was only recorded, so the panel is still up and Enter can be
        // tried in the same run.
        Assert.True(end.TryPressNext(enter: true));
        r.Host.Steps(3);
        Assert.False(panel!.ActiveSelf);
        Assert.Equal("Chapter two begins.", r.Text);
        Assert.False(r.Dm.SFXContainerTransform.Find("FadeToColourAndSave")!.ActiveSelf);
    }

    /// <summary>
    /// The shown panel's rows stand one gap apart, each centred across the column, and the block
    /// is centred down it: a hidden button leaves no hole.
    /// </summary>
    private static void AssertRowsCloseUpAndCentre(ScreenObject panel)
    {
        var column = panel.Find("Column")!;
        // Hidden children are left out, so a hole left by a hidden button shows up as too wide a
        // gap between its neighbours.
        var rows = column.Children.Where(c => c.ActiveSelf).Select(c => c.Transform.WorldRect).ToList();
        var box = column.Transform.WorldRect;
        // A column 540 pixels wide gives a scale of 0.5, and a gap of 20 pixels then counts as 40
        // reference units.
        float scale = box.Width / 1080;            // window pixels per reference unit
        for (int i = 1; i < rows.Count; i++)
        {
            // The higher of the two lower edges minus the lower of the two upper edges gives the
            // gap whichever row comes first. Rows at 0 to 100 and 140 to 240 give 140 - 100 = 40,
            // and overlapping rows give a negative number.
            float gap = Math.Max(rows[i - 1].Y, rows[i].Y) - Math.Min(rows[i - 1].YMax, rows[i].YMax);
            Assert.Equal(ChapterEndLayout.BUTTON_GAP, gap / scale, 0.5f);
        }
        Assert.All(rows, row => Assert.Equal(box.Center.X, row.Center.X, 0.5f));
        // The extremes are taken over the rows together, since their order in the list need not
        // follow their height on screen.
        float top = rows.Max(row => row.YMax), bottom = rows.Min(row => row.Y);
        Assert.Equal(box.Center.Y, (top + bottom) / 2, 0.5f);
    }

    [Fact]
    public void The_last_chapter_of_a_book_shows_no_next_chapter_button_and_Escape_goes_back_to_the_book()
    {
        EndUIContainerManager.IsAnonymous = () => true;
        var r = NewReader().Open(MULTI, 2, 2, 2);
        var end = EndUi(r);
        EndChapter(r);
        var panel = ShownPanel(end);
        Assert.NotNull(panel);
        Assert.All(end.nextChapterButtonNoADS, b => Assert.False(b.ActiveSelf));
        Assert.All(end.panelTitles, t => Assert.Equal(EndUIContainerManager.BOOK_END_TITLE, t.Text));
        Assert.Equal(ChapterEndLayout.NORMAL_BOOK_END_TEXT, end.normalPanelText!.Text);
        AssertRowsCloseUpAndCentre(panel!);
        // Enter counts as handled although there is no next chapter; the empty text and empty list
        // below show that it did nothing more.
        Assert.True(end.TryPressNext(enter: true));
        r.Host.Steps(3);
        Assert.Equal("", r.Text);                  // no chapter to go on to
        Assert.Empty(wentBack);

        // an open menu panel (or the image viewer) above the panel takes Escape first
        var above = new ScreenObject("OpenPanel");
        // The handler hides its own object and returns true, which uses up the first Escape. With
        // that object inactive, the second Escape reaches the end panel.
        BackKey.Add(above, 100, () => { above.SetActive(false); return true; });
        r.Host.PressKey(Key.Escape);
        r.Host.Steps(2);
        Assert.Empty(wentBack);

        r.Host.PressKey(Key.Escape);
        r.Host.Steps(2);
        Assert.Equal([MULTI], wentBack);
    }

    [Fact]
    public void A_chapter_end_panel_keeps_its_rows_together_with_the_next_chapter_shown()
    {
        EndUIContainerManager.IsAnonymous = () => true;
        var r = NewReader().Open(MULTI, 2, 1, 3);
        EndChapter(r);
        var panel = ShownPanel(EndUi(r))!;
        Assert.True(panel.Find("Column")!.Find("NextChapter")!.ActiveSelf);
        Assert.Equal(ChapterEndLayout.NORMAL_TEXT, EndUi(r).normalPanelText!.Text);
        AssertRowsCloseUpAndCentre(panel);
    }

    [Fact]
    public void A_fade_choice_pressed_again_during_its_fade_is_taken_once()
    {
        var r = NewReader().Open(MULTI, 2, 1, 3);
        r.Dm.TriggerFunction("FadeToColour 0_Black");
        r.Host.Steps(2);
        r.Choose(0);
        // Half a second falls inside the 2 s fill of the colour fade, so the second choice lands
        // while the first is still under way. The 2.5 s after it carry the run past the end of the
        // fill.
        r.Host.StepSeconds(0.5);
        r.Choose(0);                               // the key again, while the panel fills
        r.Host.StepSeconds(2.5);
        Assert.Empty(r.Popups);
        Assert.Equal("The first chapter closes.", r.Text);
        Assert.True(r.Dm.nextButtonsContainerTransform.Find("NextButtonSaveAndEnd")!.ActiveSelf);
    }

    [Fact]
    public void The_donation_panel_shows_at_most_once_a_book_after_the_next_chapter_and_every_fourth_end_across_books()
    {
        EndUIContainerManager.IsAnonymous = () => true;
        var r = NewReader().Open(MULTI, 2, 1, 3);
        var end = EndUi(r);
        var shown = new List<int>();
        var stored = new List<int>();
        void OneEnd()
        {
            end.ShowPanel(null, EventArgs.Empty);
            r.Host.Step();
            shown.Add(end.panelToShow);
            stored.Add(Preferences.GetInt(EndUIContainerManager.PREF_WITHOUT_KOFI, -1));
            end.ResetPanelButtons(-1, EventArgs.Empty);
            Assert.Null(ShownPanel(end));
        }
        for (int i = 0; i < 4; i++) OneEnd();
        r.Dm.bookId = MULTI + 100;                 // another book's end: its own first ask
        OneEnd();
        Assert.Equal([0, 1, 1, 1, 0], shown);
        Assert.Equal([1, 2, 3, 3, 1], stored);

        // on the donation panel the next chapter comes before the prompt
        var column = end.panelToShowArrayGO[EndUIContainerManager.DONATION_PANEL]!.Find("Column")!;
        var order = column.Children.Select(c => c.Name).ToList();
        Assert.True(order.IndexOf("NextChapter") < order.IndexOf("Text") && order.IndexOf("Text") < order.IndexOf("Donate"), string.Join(", ", order));
    }

    /// <summary>
    /// The other tests pass the integer -1 as sender. The string "-1" is among the rows to show
    /// that the type counts as well as the value, and null must be ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData("-1")]
    [InlineData(null)]
    public void Resetting_the_panel_needs_the_sender_minus_one(object? sender)
    {
        EndUIContainerManager.IsAnonymous = () => true;
        var r = NewReader().Open(MULTI, 2, 1, 3);
        var end = EndUi(r);
        end.ShowPanel(null, EventArgs.Empty);
        r.Host.Step();
        end.ResetPanelButtons(sender, EventArgs.Empty);
        Assert.NotNull(ShownPanel(end));
    }

    /// <summary>A cloud story store whose chapter-end write finishes only when the test says so.</summary>
    private sealed class SlowCloudStory : IStoryPersist
    {
        /// <summary>
        /// Asynchronous continuations keep SetResult from running the app's save code inside the
        /// test's own call.
        /// </summary>
        public readonly TaskCompletionSource<bool> Write = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Only a write with saveAnyways set stays pending; another write ends as cancelled at
        /// once. Task.FromCanceled demands a token that is already cancelled, hence the true.
        /// </summary>
        public Task<bool> Persist(int bookId, string dataToSave, bool saveAnyways) => saveAnyways ? Write.Task : Task.FromCanceled<bool>(new CancellationToken(true));
        public Task<string> Retrieve(int bookId) => Task.FromCanceled<string>(new CancellationToken(true));
        public Task<bool> Delete(int bookId) => Task.FromResult(true);
        public Task<bool> DeleteAll() => Task.FromResult(true);
        public Task<List<int>> GetPlayedBooks() => Task.FromResult(new List<int>());
    }

    [Fact]
    public void A_signed_in_reader_gets_the_way_back_only_when_the_slow_cloud_save_completes()
    {
        EndUIContainerManager.IsAnonymous = () => false;
        var cloud = new SlowCloudStory();
        var r = NewReader();
        PersistersManager.CloudPersisters = () => (cloud, new PlayerPrefCAPersist());
        PersistersManager.InitPersisters(PersistersManager.PlatformProviderId).Within("the persisters start", 5);
        r.Open(MULTI, 2, 1, 3);
        var end = EndUi(r);
        EndChapter(r);
        r.Host.StepSeconds(2);

        Assert.NotNull(ShownPanel(end));
        foreach (var b in end.backToChaptersButtons)
        {
            Assert.Equal(UnlockButton.LOCKED_ALPHA, b.canvasGroup!.Alpha);
            Assert.True(b.savingGO!.ActiveSelf);
            Assert.True(b.lockFeedbackGO!.ActiveSelf);
            Assert.False(b.canvasGroup.Interactable);
            b.Click();
        }
        r.Host.PressKey(Key.Escape);
        r.Host.Steps(2);
        Assert.Empty(wentBack);

        // The next chapter is locked too, for the mouse and for Enter.
        Assert.Equal(2, end.unlockButtonsNoADS.Length);
        Assert.All(end.unlockButtonsNoADS, b => Assert.Equal((UnlockButton.LOCKED_ALPHA, false, true),
            (b.canvasGroup!.Alpha, b.canvasGroup.Interactable, b.lockFeedbackGO!.ActiveSelf)));
        int nextRaised = 0;
        EventHandler countNext = (_, _) => nextRaised++;
        NextChapterWithoutAds.AddListener(countNext);
        try { Assert.True(end.TryPressNext(enter: true)); }
        finally { NextChapterWithoutAds.RemoveListener(countNext); }
        Assert.Equal(0, nextRaised);

        cloud.Write.SetResult(true);
        // The write's continuations come back through the thread pool.
        r.Host.StepUntil("end.backToChaptersButtons.All(b => b.canvasGroup!.Alpha == 1)", () => end.backToChaptersButtons.All(b => b.canvasGroup!.Alpha == 1), 10);
        Assert.All(end.backToChaptersButtons, b => Assert.Equal(1f, b.canvasGroup!.Alpha));
        Assert.All(end.backToChaptersButtons, b => Assert.False(b.savingGO!.ActiveSelf));
        Assert.All(end.unlockButtonsNoADS, b => Assert.Equal((1f, false), (b.canvasGroup!.Alpha, b.lockFeedbackGO!.ActiveSelf)));
        end.backToChaptersButtons[0].Click();
        Assert.Equal([MULTI], wentBack);

        // The next chapter locks them again until its own end is saved.
        end.ResetPanelButtons(-1, EventArgs.Empty);
        Assert.All(end.backToChaptersButtons, b => Assert.Equal(UnlockButton.LOCKED_ALPHA, b.canvasGroup!.Alpha));
    }
}
