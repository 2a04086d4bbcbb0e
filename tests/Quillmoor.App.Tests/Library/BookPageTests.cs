/*
 * Tests the book page from its text builders up to the assembled scene, over one store of five
 * books whose codes are chosen to reach different branches. The text and rule tests call static
 * functions and compare whole strings, markup included. The others go through the nested Page,
 * which readies the static persisters and the saved progress, builds the scene, sets the book and
 * steps ten frames. They then tap controls or raise a login and read three things: the page's own
 * objects, the fixture's log of calls, and the recorded popups and toasts.
 */
using Quillmoor.Testing;
using Quillmoor.App.Tests.Persistence;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;
using Quillmoor.Persistence;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.Library;

public class BookPageTests
{
    private const string Blocks = """{"blocks":{"0":[1,2,3,4,5]},"blocksTitles":{"0":"Featured"},"blocksDescriptions":{"0":"Tonight"}}""";

    /// <summary>
    /// The rows below show how the codes read: status 0 is Ongoing, 2 New chapters soon, 3 Classic
    /// and 5 Archived; type 2 is Novella, 3 Serial and 4 Short story. A bar separates chapter
    /// titles, so book 5 has five chapters. Changing a code here changes the expected strings of
    /// several tests.
    /// </summary>
    private static readonly StoryMetadata[] Books =
    [
        TestCatalogue.Book(1, genre: "F"),
        TestCatalogue.Book(2, genre: "M", subgenre: "ad", status: 0),
        TestCatalogue.Book(3, genre: "H", subgenre: "e", warnings: "vd", status: 2, type: 3),
        TestCatalogue.Book(4, "Only|Two titles", status: 5, type: 4, spoilers: "The gardener did it.", credits: @"Edited by Ana\nLettering by the studio"),
        TestCatalogue.Book(5, "A|B|C|D|E", status: 3, type: 2),
    ];

    /// <summary>
    /// Only book 5 gets a custom tab. Its verbatim string holds a backslash and an n, which the
    /// page has to turn into a line break.
    /// </summary>
    private static GameAssets Store() => TestCatalogue.Store(Blocks, Books,
        new CustomTabMetadata(5, @"Read\nmore", "Extra notes", "1", """{"action":"https://example.org/b5"}"""));

    private const string Mark = "<mark=#FFFFFFCC padding=\"50, 50, 10, 20\">";
    private const string Font = "<font=\"NotoSansDisplay-Regular-SDF\">";

    /// <summary>
    /// Each letter of a code is one tag, looked up in its own table: "d" is Maritime among the
    /// subgenres of book 2 and Death among the warnings of book 3. Only the genre is bold, and the
    /// spacing follows the last tag too.
    /// </summary>
    [Theory]
    [InlineData(1, Font + Mark + "<nobr><b>Fantasy</b></nobr></mark></font> <space=1.3em>")]
    [InlineData(2, Font + Mark + "<nobr><b>Mystery</b></nobr></mark></font> <space=1.3em>"
        + Font + Mark + "<nobr>Coming of age</nobr></mark></font> <space=1.3em>"
        + Font + Mark + "<nobr>Maritime</nobr></mark></font> <space=1.3em>")]
    [InlineData(3, Font + Mark + "<nobr><b>Horror</b></nobr></mark></font> <space=1.3em>"
        + Font + Mark + "<nobr>Folklore</nobr></mark></font> <space=1.3em>"
        + Font + "<mark=#85332CCC padding=\"50, 50, 10, 20\"><nobr><color=#FFFFFF>Violence</color></nobr></mark></font> <space=1.3em>"
        + Font + "<mark=#85332CCC padding=\"50, 50, 10, 20\"><nobr><color=#FFFFFF>Death</color></nobr></mark></font> <space=1.3em>")]
    public void Tags_line_is_genre_then_subgenres_then_warnings(int id, string want) =>
        Assert.Equal(want, BookPageTexts.TagsLine(Store(), id));

    [Fact]
    public void A_subgenre_missing_from_its_table_is_skipped_and_the_warnings_follow()
    {
        // No subgenre is listed under "z". Its chip is left out whole, with no empty mark or extra
        // spacing, and the lookup goes on to the warning "v".
        var store = TestCatalogue.Store(Blocks, [TestCatalogue.Book(1, genre: "F", subgenre: "z", warnings: "v")]);
        Assert.Equal(Font + Mark + "<nobr><b>Fantasy</b></nobr></mark></font> <space=1.3em>"
            + Font + "<mark=#85332CCC padding=\"50, 50, 10, 20\"><nobr><color=#FFFFFF>Violence</color></nobr></mark></font> <space=1.3em>",
            BookPageTexts.TagsLine(store, 1));
    }

    /// <summary>
    /// The icon and its font tags that stand between status and type in each expected line.
    /// </summary>
    private const string Book = "<font=\"la-solid-900-SDF\"> \uf02d </font>";

    /// <summary>
    /// Archived and Classic have no icon of their own, so their lines begin directly with the word.
    /// </summary>
    [Theory]
    [InlineData(1, "<font=\"la-solid-900-SDF\"> \uf058 </font>Complete" + Book + "Novel")]
    [InlineData(2, "<font=\"la-solid-900-SDF\"> \uf2f6 </font>Ongoing" + Book + "Novel")]
    [InlineData(3, "<font=\"la-solid-900-SDF\"> \uf055 </font>New chapters soon" + Book + "Serial")]
    [InlineData(4, "Archived" + Book + "Short story")]
    [InlineData(5, "Classic" + Book + "Novella")]
    public void Rights_and_status_line_with_its_icons(int id, string statusAndType) =>
        Assert.Equal("Copyright © 2026 by Mara Quill. All rights reserved.\n" + statusAndType + ", 4,200 words",
            BookPageTexts.RightsLine(Store(), id));

    [Theory]
    // status, what the page shows on the status line's start
    [InlineData(1, "Copyright © 2026 by Mara Quill. All rights reserved.\n<font=\"la-solid-900-SDF\">\uf058 </font>Complete")]
    [InlineData(4, "Copyright © 2026 by Mara Quill. All rights reserved.\nArchived")]
    public void The_status_line_starts_flush(int id, string shownStart) =>
        Assert.StartsWith(shownStart, BookPageTexts.StartLinesFlush(BookPageTexts.RightsLine(Store(), id)));

    [Fact]
    public void Tag_marks_take_the_palettes_chip_and_warnings_keep_theirs()
    {
        // In hexadecimal 40, 50, 60 and 255 are 28, 32, 3C and FF, which gives the mark expected
        // below. The warning's mark differs from the light one being replaced, so it keeps its
        // red.
        var chip = Colour.FromBytes(40, 50, 60, 255);
        string shown = TagChips.InPalette(BookPageTexts.GenreTag("Mystery") + BookPageTexts.WarningTag("Peril"), chip);
        Assert.Contains("mark=#28323CFF", shown);
        Assert.Contains("mark=#85332CCC", shown);
        Assert.DoesNotContain(TagChips.LIGHT_MARK, shown);
    }

    [Fact]
    public void Artist_credits_captions_and_records()
    {
        Assert.Equal("Artist(s): Quillmoor Studio.", BookPageTexts.ArtistLine("Quillmoor Studio"));
        Assert.Equal("Edited by Ana\nLettering by the studio", BookPageTexts.Credits(@"Edited by Ana\nLettering by the studio"));
        // Text with an escape that can't be resolved comes back as it was; it neither throws nor
        // loses the backslash.
        Assert.Equal(@"bad \q escape", BookPageTexts.Credits(@"bad \q escape"));
        Assert.Equal(("STORY", "CHAPTERS"), (BookPageTexts.TabCaption(true), BookPageTexts.TabCaption(false)));
        // The arguments are book, type, reached chapter and number of chapters. Type 4 is read as
        // one piece, so chapter 3 becomes 1 and the count 2 is carried as -2; type 2 on the next
        // line keeps chapter 3 and the count 5.
        Assert.Equal(new object[] { 4, 4, 1, "book", -2 }, BookPageTexts.StoryIds(4, 4, 3, 2));
        Assert.Equal(new object[] { 5, 2, 3, "book", 5 }, BookPageTexts.StoryIds(5, 2, 3, 5));
        Assert.Equal("Assets/ResourcesRemote/Headers/book12header.jpg", BookPageTexts.HeaderAddress(12));
    }

    /// <summary>
    /// The chapter equal to the reached one is playable, lower ones are completed and higher ones
    /// locked. A reached chapter past the end, 6 in a book of five, therefore leaves even the last
    /// one completed.
    /// </summary>
    [Theory]
    [InlineData(1, 1, ChaptersCell.Mark.Playable)]
    [InlineData(2, 1, ChaptersCell.Mark.Locked)]
    [InlineData(2, 3, ChaptersCell.Mark.Completed)]
    [InlineData(3, 3, ChaptersCell.Mark.Playable)]
    [InlineData(5, 6, ChaptersCell.Mark.Completed)]
    public void Chapter_rule(int chapter, int active, ChaptersCell.Mark want)
    {
        Assert.Equal(want, ChaptersCell.MarkFor(chapter, active));
        Assert.Equal(want == ChaptersCell.Mark.Playable, ChaptersCell.IsChapterPlayable(chapter, active));
    }

    /// <summary>The real book page, built headless over a store and anonymous persisters.</summary>
    private sealed class Page : IDisposable
    {
        private readonly LibraryWorld world;
        public readonly LibraryFixture F;
        /// <summary>
        /// Set by the scene builder while the fixture is being constructed, so it is usable from
        /// the line after that.
        /// </summary>
        public ChapterSceneAssembler A = null!;
        public RecordingPopupSink Popups => world.Popups;

        /// <summary>
        /// The order matters: the store comes first, then the persisters, then the saved chapter,
        /// and only then the scene, so that the first cells already show the progress. A null
        /// active saves nothing and leaves the book untouched.
        /// </summary>
        public Page(int id, int? active = null, IChapArtStatePersist? chapArt = null)
        {
            world = new LibraryWorld(Store());
            Assert.True(PersistersManager.InitPersisters("Anonymous").Result);
            if (chapArt != null)
            {
                // The platform provider takes its persisters from this factory, so it has to be
                // replaced before the second start. The chapter saved below then goes to whichever
                // persister is current.
                PersistersManager.CloudPersisters = () => (new FakeCloudStory(), chapArt);
                Assert.True(PersistersManager.InitPersisters(PersistersManager.PlatformProviderId).Result);
            }
            if (active != null) PersistersManager.ChapArtStatePersist!.PersistChapter(id, active.Value);
            F = new LibraryFixture(scene: s => A = BookPageScene.Build(s));
            // The scene is built without a book; this call gives it one, and the ten steps let the
            // page fill.
            A.SetBookId(id);
            F.Host.Steps(10);
        }

        /// <summary>
        /// Read afresh on each call, because a sign-in or a restart replaces the cells. Cells
        /// already destroyed can linger among the children, and children without such a cell come
        /// out as null, which OfType drops.
        /// </summary>
        public List<MultipleChapterCell> Cells => A.chaptersPanel!.Children.Select(c => c.GetComponent<MultipleChapterCell>()).OfType<MultipleChapterCell>()
            .Where(c => !c.ScreenObject.IsDestroyed).ToList();

        /// <summary>
        /// Torn down in the reverse order of the constructor: the running page goes before the
        /// world it was built over.
        /// </summary>
        public void Dispose()
        {
            F.Dispose();
            world.Dispose();
        }
    }

    [Fact]
    public void A_wide_view_puts_the_tabs_in_a_second_column_and_a_tall_one_takes_them_back()
    {
        using var p = new Page(5);
        var root = p.A.ScreenObject;
        var page = root.Find("SwipePanel/Page")!;
        var side = root.Find("SwipePanel/Side")!;
        var tabs = p.A.chaptersPanelButton!.ScreenObject.Parent!;
        var band = root.Find("TopBar")!;
        var scroll = page.GetComponent<ScrollRect>()!;
        // Wide and tall sizes alternate, so the tabs are moved in both directions on the same
        // page. A square window counts as tall.
        foreach (var (w, h, wide) in new[] { (1280, 800, true), (540, 960, false), (1920, 1080, true), (800, 800, false) })
        {
            p.F.Host.Resize(w, h);
            p.F.Host.Steps(4);
            Assert.Equal(wide, side.ActiveSelf);
            // The tabs sit two levels below their column, so the grandparent's name tells which
            // column holds them.
            Assert.Equal(wide ? "Side" : "Page", tabs.Parent!.Parent!.Name);
            Assert.Equal(wide ? w / 2f : w, page.Transform.ScreenRect.Width, 1);
            if (wide) Assert.Equal(w / 2f, side.Transform.ScreenRect.X, 1);
        }
        // the band behind the "Library" control comes in once the header has scrolled away, and goes with it
        Assert.False(band.ActiveSelf);
        // Scrolls the content up by 900 units, enough to carry the header out of view.
        scroll.Content!.AnchoredPosition = new System.Numerics.Vector2(0, 900);
        p.F.Host.Steps(2);
        Assert.True(band.ActiveSelf);
        Assert.True(band.SiblingIndex < root.Find("Home")!.SiblingIndex, "the band is behind the control");
        scroll.Content.AnchoredPosition = System.Numerics.Vector2.Zero;
        p.F.Host.Steps(2);
        Assert.False(band.ActiveSelf);
    }

    /// <summary>
    /// Each letter is the first of a mark: Playable, Completed or Locked. With chapter 3 reached, 1
    /// and 2 are completed, 3 is playable, and 4 and 5 are locked. Null stands for a book never
    /// opened, which starts at chapter 1.
    /// </summary>
    [Theory]
    [InlineData(null, "PLLLL")]
    [InlineData(3, "CCPLL")]
    [InlineData(6, "CCCCC")]
    public void Multi_chapter_page_marks_each_chapter_and_carries_the_reached_one(int? active, string marks)
    {
        using var p = new Page(5, active);
        var cells = p.Cells;
        Assert.Equal(5, cells.Count);
        Assert.Equal(marks, string.Concat(cells.Select(c => c.mark.ToString()[0])));
        Assert.Equal(["1. A", "2. B", "3. C", "4. D", "5. E"], cells.Select(c => c.chapterTitle!.Text));
        foreach (var c in cells)
        {
            Assert.Equal(c.mark == ChaptersCell.Mark.Playable, c.buttonPlay!.ActiveSelf);
            Assert.Equal(c.mark == ChaptersCell.Mark.Locked, c.lockChapter!.ActiveSelf);
            // a finished book offers each chapter again instead of marking it done
            bool finished = active > 5;
            // A null active compares as false with 5, so an untouched book is not taken for a
            // finished one. Among completed cells the tick and the offer to read again exclude
            // each other.
            Assert.Equal(c.mark == ChaptersCell.Mark.Completed && !finished, c.completedLockChapter!.ActiveSelf);
            Assert.Equal(c.mark == ChaptersCell.Mark.Completed && finished, c.readAgain!.ActiveSelf);
        }
        // The reached chapter is carried as saved, even the 6 that lies past the last chapter.
        Assert.Equal(new object[] { 5, 2, active ?? 1, "book", 5 }, p.A.informationToCarry);
        Assert.Equal("CHAPTERS", p.A.chapterTabText!.Text);
        // the header is not in the (empty) asset catalogue: a toast, and the page still shows
        Assert.Contains(p.Popups.Toasts, t => t.Text == ChapterSceneAssembler.HEADER_TOAST && t.Long);
        Assert.Contains("fade out", p.F.Calls);
        Assert.Contains("shown", p.F.Calls);
        // the custom tab of type 1 without a "name" keeps its own caption and shows its button
        Assert.True(p.A.customButtonTab!.ActiveSelf);
        Assert.Equal("Open", p.A.customTabSetter!.buttonCaption!.Text);
        Assert.Equal("Read\nmore", p.A.customTabSetter.iconText!.Text);
    }

    [Fact]
    public void Single_chapter_page_has_one_play_cell_the_story_caption_spoiler_and_credits()
    {
        using var p = new Page(4);
        // Book 4 has two titles but type 4, and the type decides: one play cell, with the title
        // count surviving only as the -2 carried below.
        Assert.Single(p.A.chaptersPanel!.Children);
        Assert.NotNull(p.A.chaptersPanel.Children[0].GetComponent<SingleChapterCell>());
        Assert.Equal(new object[] { 4, 4, 1, "book", -2 }, p.A.informationToCarry);
        Assert.Equal("STORY", p.A.chapterTabText!.Text);
        Assert.True(p.A.spoilerPanel!.ActiveSelf);
        Assert.Equal("The gardener did it.", p.A.spoilerText!.Text);
        Assert.Equal("Edited by Ana\nLettering by the studio", p.A.creditsText!.Text);
        Assert.False(p.A.customButtonTab!.ActiveSelf);
        // The persisters are anonymous here, and that is what brings up the notice.
        Assert.True(p.A.signInNotice!.ActiveSelf);

        // tapping the play control starts the reading scene with the record as it stands
        var play = p.A.chaptersPanel.Children[0].GetComponent<SingleChapterCell>()!.buttonPlay!;
        play.GetComponent<ChapterPlayWithoutAds>()!.OnButtonClick();
        Assert.Contains("story", p.F.Calls);
    }

    [Fact]
    public void A_sign_in_from_the_menu_hides_the_warning_and_rebuilds_the_chapters_from_the_account()
    {
        using var p = new Page(5, active: 1);
        Assert.True(p.A.signInNotice!.ActiveSelf);
        Assert.Equal(ChaptersCell.Mark.Playable, p.Cells[0].mark);
        // the account's cloud holds chapter 3 once the sign-in has switched the persisters
        var cloud = new FakeCloudChapArt();
        cloud.Chapters[5] = 3;
        PersistersManager.CloudPersisters = () => (new FakeCloudStory(), cloud);
        // Waiting for the new persisters before raising the login keeps the rebuild from reading
        // the anonymous progress, which stands at chapter 1.
        Assert.True(PersistersManager.InitPersisters(PersistersManager.PlatformProviderId).Within("the persisters start"));

        Quillmoor.Accounts.LoginToPlatformButton.RaiseUserLogin(null, true);

        // The notice goes within the login event itself, while the new cells need further frames.
        Assert.False(p.A.signInNotice.ActiveSelf);
        p.F.Host.StepUntil("p.Cells.Count == 5 && p.Cells[2].mark == ChaptersCell.Mark.Playable", () => p.Cells.Count == 5 && p.Cells[2].mark == ChaptersCell.Mark.Playable);
        Assert.Contains("unblock", p.F.Calls);
        Assert.Equal(new object[] { 5, 2, 3, "book", 5 }, p.A.informationToCarry);
    }

    [Fact]
    public void Restarting_rebuilds_the_list_with_chapter_one_playable_and_lifts_the_block()
    {
        using var p = new Page(5, active: 4);
        Assert.Equal(ChaptersCell.Mark.Playable, p.Cells[3].mark);
        p.A.restartControl!.GetComponentInChildren<SimpleButtonOpenPanel>()!.OnPointerClick(null!);
        var confirm = p.A.ScreenObject.Children.Single(c => c.Name == "RestartConfirm");
        Assert.True(confirm.ActiveSelf);
        // Single throws when the dialog's structure differs, so this line also holds the
        // confirmation to one inner panel with one child called "Confirm".
        confirm.Children.Single().Children.Single(c => c.Name == "Confirm").GetComponent<RestartStory>()!.OnPointerClick(null!);
        Assert.False(confirm.ActiveSelf);
        // the reset runs on the persisters' threads: step until the list is rebuilt and unblocked
        p.F.Host.StepUntil("string.Concat(p.Cells.Select(c => c.mark.ToString()[0])) == \"PLLLL\" && p.F.Calls.Contains(\"unblock\")", () =>
            string.Concat(p.Cells.Select(c => c.mark.ToString()[0])) == "PLLLL" && p.F.Calls.Contains("unblock"));
        // A few more frames, to see that the rebuilt list stays as it is and no second block or
        // late warning follows.
        p.F.Host.Steps(3);
        Assert.Equal("PLLLL", string.Concat(p.Cells.Select(c => c.mark.ToString()[0])));
        Assert.Equal(new object[] { 5, 2, 1, "book", 5 }, p.A.informationToCarry);
        // Filtering the log keeps its order, so this proves one block followed by one unblock and
        // no more.
        Assert.Equal(["block", "unblock"], p.F.Calls.Where(c => c is "block" or "unblock"));
        Assert.Empty(p.Popups.Popups);
    }

    [Fact]
    public void Escape_cancels_the_restart_confirmation_before_it_leaves_the_page()
    {
        using var p = new Page(5, active: 4);
        p.A.restartControl!.GetComponentInChildren<SimpleButtonOpenPanel>()!.OnPointerClick(null!);
        var confirm = p.A.ScreenObject.Children.Single(c => c.Name == "RestartConfirm");
        Assert.Same(confirm, p.A.ScreenObject.Children[^1]);         // drawn over the page's Library control too
        // The same key has two uses. While the confirmation is open it only closes that; the
        // second press below, with nothing open, leaves the page.
        p.F.Host.PressKey(Quillmoor.Engine.Key.Escape);
        p.F.Host.Steps(2);
        Assert.False(confirm.ActiveSelf);
        Assert.DoesNotContain("home", p.F.Calls);
        Assert.Equal(ChaptersCell.Mark.Playable, p.Cells[3].mark);   // nothing restarted

        p.F.Host.PressKey(Quillmoor.Engine.Key.Escape);
        p.F.Host.Steps(2);
        Assert.Contains("home", p.F.Calls);
    }

    /// <summary>
    /// Persistence in which only the deletion fails. The other calls report success or do nothing,
    /// so the page opens normally and the restart is the first thing to go wrong.
    /// </summary>
    private sealed class FailingChapArt : IChapArtStatePersist
    {
        public Task<bool> FirstInit() => Task.FromResult(true);
        public Task<bool> CommonInit(bool considerRestart) => Task.FromResult(true);
        public Task<bool> PersistChapter(int bookId, int enabledChapter) => Task.FromResult(true);
        /// <summary>
        /// Gives the page a reached chapter of 2, the source of the "CPLLL" expected after the
        /// failed restart.
        /// </summary>
        public int RetrieveChapter(int bookId) => 2;
        public void DeleteChapter(int bookId) => throw new IOException("disk gone");
        public void PersistArtwork(int bookId, int artId) { }
        public List<int> RetrieveUnlockedArtwork(int bookId) => new();
        public Task<bool> BulkPersistAll(Dictionary<int, List<int>> allArtwork, Dictionary<int, int> allChapters) => Task.FromResult(true);
    }

    [Fact]
    public void A_failed_restart_shows_warning_20_and_keeps_the_list()
    {
        using var p = new Page(5, chapArt: new FailingChapArt());
        // Calls the reset directly, without the confirmation. The failure comes back later, so the
        // popup has to be waited for.
        p.A.ResetStory();
        p.F.Host.StepUntil("p.Popups.Popups.Count > 0", () => p.Popups.Popups.Count > 0);
        p.F.Host.Steps(3);
        var popup = Assert.Single(p.Popups.Popups);
        Assert.Equal(1, popup.Kind);
        Assert.Equal(["Warning #20", "We couldn't restart this story. Please, try again after restarting the game.", "Close"], popup.Texts);
        // Unchanged from before the attempt: chapter 1 completed and 2 playable. A list cleared
        // before the deletion had succeeded would read "PLLLL" or be empty.
        Assert.Equal("CPLLL", string.Concat(p.Cells.Select(c => c.mark.ToString()[0])));
    }
}
