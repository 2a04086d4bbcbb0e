/*
 * Tests the home scene, its library view and its news line. The first half checks static rules for
 * ribbons, atlas numbers, row scrolling, header size and painted header art. The second half runs
 * the scene through the nested Home, built over a catalogue made in code; rows appear once a test
 * has handed in atlases with AddAtlas and called BuildRows. The library view tests open an app
 * scope and replace the static index maker before they build Home, then step the host until the
 * view shows the result or the failure.
 */
using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;
using Quillmoor.Platform;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.Library;

public class HomeTests
{
    /// <summary>
    /// A red value of -1 stands for no colour, and green and blue are then ignored. Groups without
    /// an entry, such as 3 and 7, still report a shown ribbon but with neither text nor colour;
    /// only -1, no group, hides it.
    /// </summary>
    [Theory]
    [InlineData(0, true, "NEW", 41, 164, 171)]
    [InlineData(1, true, "MORE", 171, 41, 114)]
    [InlineData(2, true, "VIP", 43, 43, 43)]
    [InlineData(3, true, null, -1, 0, 0)]
    [InlineData(7, true, null, -1, 0, 0)]
    [InlineData(-1, false, null, -1, 0, 0)]
    public void Ribbon_table(int group, bool shown, string? text, int r, int g, int b)
    {
        var ribbon = BooksCoverCell.RibbonFor(group);
        Assert.Equal((shown, text), (ribbon.Shown, ribbon.Text));
        Assert.Equal(r < 0 ? null : Colour.FromBytes((byte)r, (byte)g, (byte)b), ribbon.Colour);
    }

    /// <summary>
    /// Four covers share an atlas and ids begin at 1, so the number is (id - 1) / 4 rounded down: 4
    /// stays in atlas 0, 5 opens atlas 1 and 9 opens atlas 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(7, 1)]
    [InlineData(9, 2)]
    public void Cover_atlas_of_a_book(int id, int atlas)
    {
        Assert.Equal(atlas, MainSceneRemoteAssetManager.AtlasNumber(id));
        Assert.Equal("c" + id, MainSceneRemoteAssetManager.CoverName(id));
    }

    /// <summary>
    /// What follows the fixed prefix must be a number. Any other name gives null, which is how an
    /// unusable atlas is recognised.
    /// </summary>
    [Theory]
    [InlineData("BookCoversThumbnails3", 3)]
    [InlineData("BookCoversThumbnails12", 12)]
    [InlineData("BookCoversThumbnailsx", null)]
    [InlineData("Other", null)]
    public void Atlas_names_parse_to_their_number(string name, int? want) =>
        Assert.Equal(want, MainSceneRemoteAssetManager.ParseAtlasNumber(name));

    /// <summary>
    /// The arrow is still shown exactly at the threshold and goes just beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.94f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, false)]
    public void Row_arrow_threshold(float x, bool shown) =>
        Assert.Equal(shown, ShowFadeScrollableContainerRight.ArrowShown(x, 0.94f));

    /// <summary>
    /// Positions run from 0 to 1 over the hidden part of the row. One page is (1080 - 340) / (3440
    /// - 1080) = 740 / 2360, or 0.3136. From 0.9 that would pass 1, and from 0.2 backwards it would
    /// fall below 0, so both are clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1080, 3440, 340, 0.3136f)]     // a width less a cover, over what the row can travel
    [InlineData(0.9f, 1, 1080, 3440, 340, 1f)]        // no further than the end
    [InlineData(0.2f, -1, 1080, 3440, 340, 0f)]       // nor back past the start
    [InlineData(0f, 1, 3000, 1400, 340, 0f)]          // a row its view holds whole does not move
    public void A_row_arrow_scrolls_a_page(float from, int direction, float view, float content, float step, float to) =>
        Assert.Equal(to, ShowFadeScrollableContainerRight.PageTarget(from, direction, view, content, step), 3);

    /// <summary>
    /// A centred row splits the free space: a left edge of 138 in 2956 leaves 2680 for eight covers
    /// and their gaps. A row that overflows starts at 64 instead, so its first cover lines up at
    /// the margin.
    /// </summary>
    [Theory]
    [InlineData(1080, 4, true, 64f)]      // the portrait window shows under three of the sample's four: "See all"
    [InlineData(2956, 8, false, 138f)]    // 1920 × 1080 holds eight whole, centred
    [InlineData(2956, 9, true, 64f)]       // a ninth is out of view
    public void A_row_is_centred_when_its_covers_fit_and_offers_see_all_when_they_do_not(float view, int count, bool more, float left)
    {
        Assert.Equal(more, RecyclableScrollerBookCovers.Overflows(view, count, HomeScene.COVER_WIDTH, HomeScene.COVER_SPACING, LibraryLook.MARGIN));
        Assert.Equal(left, RecyclableScrollerBookCovers.LeftPadding(view, count, HomeScene.COVER_WIDTH, HomeScene.COVER_SPACING, LibraryLook.MARGIN), 1);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(400, 600)]
    [InlineData(800, 800)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_home_header_never_cuts_its_art_and_keeps_to_a_fifth_of_a_wide_window(int width, int height)
    {
        // At this shape a banner filling a window of 1920 by 1080 would stand about 853 pixels
        // high. A wide window can't give it that, so there the picture has to stand whole inside a
        // lower band.
        const float aspect = 2.25f;   // the sample's banner
        var view = Canvas.LayoutSize(width, height);
        var (band, whole) = BannerFit.Fit(view.X, view.Y, view.X, aspect, HomeScene.HEADER_MAX_HEIGHT, HomeScene.HEADER_MAX_ASPECT, HomeScene.HEADER_WIDE_SHARE);
        // the band has the picture's own shape, or the picture stands whole in it over the band's art
        Assert.True(whole || Math.Abs(band * aspect - view.X) < 1, $"{band:0} units high cuts a {aspect} picture across {view.X:0}");
        // The two answers must agree: the picture is reported whole exactly when, at the band's
        // height, it is narrower than the view. One unit of slack absorbs rounding.
        Assert.Equal(band * aspect < view.X - 1, whole);
        // A square window falls under the tall rule, which limits the band in units and not as a
        // share of the height.
        if (width > height) Assert.InRange(band / view.Y, 0.15f, HomeScene.HEADER_WIDE_SHARE + 0.001f);
        else Assert.InRange(band, 300, HomeScene.HEADER_MAX_HEIGHT);
    }

    /// <summary>A picture's sample: a sky in one colour over a lower half in <paramref name="lower"/> colours.</summary>
    private static byte[] Sample((byte R, byte G, byte B) sky, params (byte R, byte G, byte B)[] lower)
    {
        // Four bytes a pixel, in the order red, green, blue, alpha, row after row from the top.
        var px = new byte[WideHeaderArt.SAMPLE_W * WideHeaderArt.SAMPLE_H * 4];
        for (int y = 0; y < WideHeaderArt.SAMPLE_H; y++)
            for (int x = 0; x < WideHeaderArt.SAMPLE_W; x++)
            {
                // The integer division cuts the width into equal stripes, one for each lower
                // colour; with four, the second begins a quarter of the way across. At least one
                // colour is needed, since the lower half indexes the array.
                var c = y < WideHeaderArt.SAMPLE_H / 2 ? sky : lower[x * lower.Length / WideHeaderArt.SAMPLE_W];
                int i = (y * WideHeaderArt.SAMPLE_W + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
            }
        return px;
    }

    [Fact]
    public void The_wide_header_art_carries_the_pictures_edge_on_with_stars_on_a_dark_sky_and_a_shelf_of_its_colours()
    {
        const int w = 600, h = 60;
        (byte, byte, byte) night = (30, 32, 60), day = (200, 220, 240), grey = (90, 90, 90);
        (byte, byte, byte)[] books = [(200, 40, 40), (40, 160, 90), (220, 180, 40), (60, 90, 200)];
        var dark = WideHeaderArt.Paint(Sample(night, books), w, h);
        Assert.Equal(dark, WideHeaderArt.Paint(Sample(night, books), w, h));   // the same art every time

        (int R, int G, int B) At(byte[] px, int x, int y) => (px[(y * w + x) * 4], px[(y * w + x) * 4 + 1], px[(y * w + x) * 4 + 2]);
        // Compares each channel on its own, so a tolerance of 2 allows a difference of 2 in red,
        // green and blue at once.
        bool Near((int R, int G, int B) a, (byte R, byte G, byte B) b, int by) => Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;
        // Counts matching pixels over the full width, from row y0 up to but not including y1.
        int Count(byte[] px, int y0, int y1, Func<(int R, int G, int B), bool> take) =>
            Enumerable.Range(y0, y1 - y0).Sum(y => Enumerable.Range(0, w).Count(x => take(At(px, x, y))));

        // beside the middle, where the picture's edge stands, the sky is the picture's own
        int skyRows = (int)(h * WideHeaderArt.SPINE_TOP_MIN * 0.8f);
        Assert.True(Near(At(dark, w / 2 - 1, 2), night, 2) && Near(At(dark, w / 2 + 1, 2), night, 2), $"{At(dark, w / 2 - 1, 2)} by the middle");
        // The night colour has a red of 30, so a pixel above 120 can't be plain sky. The rows
        // counted end at 0.8 of the highest spine top, which keeps bright book spines out of the
        // count.
        Assert.True(Count(dark, 0, skyRows, c => c.R > 120) > 10, "stars on the night sky");
        // the shelf's spines take the lower half's colours, and nothing else stands under the sky there
        var shelf = Enumerable.Range((int)(h * WideHeaderArt.SPINE_TOP_MAX) + 1, 3).SelectMany(y => Enumerable.Range(0, w).Select(x => At(dark, x, y))).ToList();
        // The three rows sampled lie just below the lowest point at which a spine may begin, so
        // each spine crosses them whatever its height.
        foreach (var b in books) Assert.Contains(shelf, c => Near(c, b, 3));

        var light = WideHeaderArt.Paint(Sample(day, grey), w, h);
        // The day sky has a red of 200, so a value above 235 would have to be a star.
        Assert.Equal(0, Count(light, 0, skyRows, c => c.R > 235));   // no stars on a light sky
        Assert.Empty(WideHeaderArt.SpineColours(Sample(day, grey)));   // nor books from a grey ground
        Assert.True(Near(At(light, w / 2 + 1, (int)(h * WideHeaderArt.SHELF) - 2), day, 2), "with no shelf the sky goes on down");
    }

    /// <summary>
    /// Follows the numbering of the real atlases: k = 1 holds c5 to c8. The image is blank and the
    /// regions coincide, because the tests look at sprite names only.
    /// </summary>
    private static SpriteAtlas Atlas(int k)
    {
        var png = PngEncoder.Encode(8, 12, new byte[8 * 12 * 4]);
        var a = new SpriteAtlas { name = "BookCoversThumbnails" + k, sheet = new ImageAsset { name = "s", bytes = png, width = 8, height = 12 } };
        for (int id = 4 * k + 1; id <= 4 * k + 4; id++) a.regions["c" + id] = new SpriteRegion(0, 0, 4, 6);
        return a;
    }

    /// <summary>The home scene over a code-built store; atlases are handed in by the test.</summary>
    private sealed class Home : IDisposable
    {
        private readonly LibraryWorld world;
        public readonly LibraryFixture F;
        /// <summary>
        /// Set by the scene builder inside the fixture's constructor, before the first steps run.
        /// </summary>
        public MainSceneRemoteAssetManager M = null!;
        public RecordingPopupSink Popups => world.Popups;

        public Home(string blocks, params StoryMetadata[] books)
        {
            world = new LibraryWorld(TestCatalogue.Store(blocks, books));
            F = new LibraryFixture(scene: s => M = HomeScene.Build(s));
            // The scene tries to load its own atlases during these steps. That attempt fails here,
            // so a test that hands in atlases later starts from a scene that has already shown its
            // error.
            F.Host.Steps(3);
        }

        public List<RecyclableScrollerBookCovers> Rows => M.coverScrollParentTransform!.Children
            .Select(c => c.GetComponent<RecyclableScrollerBookCovers>()!).ToList();

        public void Dispose()
        {
            F.Dispose();
            world.Dispose();
        }
    }

    /// <summary>
    /// Ids run from 1 to n and the titles carry the same number, so a title or a cover name
    /// identifies its book.
    /// </summary>
    private static StoryMetadata[] Books(int n) => Enumerable.Range(1, n).Select(i => TestCatalogue.Book(i, title: "Book " + i)).ToArray();

    [Fact]
    public void A_failed_atlas_load_shows_error_1_and_builds_no_rows()
    {
        using var h = new Home("""{"blocks":{"0":[1]},"blocksTitles":{"0":"A"},"blocksDescriptions":{"0":"a"}}""", Books(1));
        var popup = Assert.Single(h.Popups.Popups);
        Assert.Equal(2, popup.Kind);
        Assert.Equal(["Error #1", "Oops! We have encountered a problem. Please close the app and try again later.", "Close"], popup.Texts);
        Assert.Empty(h.Rows);
        // After the failure the scene stays locked.
        Assert.DoesNotContain("unlocked", h.F.Calls);
    }

    [Fact]
    public void Rows_follow_block_numbers_with_their_books_covers_and_arrow_then_the_scene_unlocks()
    {
        // The blocks are written out of order so that sorting by number can be told from reading
        // in sequence. Within a block the order of the books is kept. Books 3 and 5 fall into the
        // groups for NEW and VIP, and book 7 into none.
        const string blocks = """
            {"blocks":{"2":[7,3,5],"0":[1,2],"1":[4,6,8]},
             "blocksTitles":{"1":"Second","0":"First","2":"Third"},
             "blocksDescriptions":{"0":"d0","1":"d1","2":"d2"},
             "newReleases":{"0":[3],"1":[4],"2":[5],"4":[6]}}
            """;
        using var h = new Home(blocks, Books(8));
        h.M.AddAtlas(Atlas(1));
        h.M.AddAtlas(Atlas(0));
        // The name has no number, so this atlas is not kept; the long toast is the only trace of
        // it.
        h.M.AddAtlas(new SpriteAtlas { name = "BookCoversThumbnailsX" });
        Assert.Equal([0, 1], h.M.coverAtlas.Keys.Order());
        Assert.Contains(h.Popups.Toasts, t => t.Text == MainSceneRemoteAssetManager.COVERS_TOAST && t.Long);

        // Called after the atlases are in, because the rows take their cover sprites from them: c4
        // from atlas 0 and c5 from atlas 1.
        h.M.BuildRows();
        h.F.Host.Steps(3);
        Assert.Contains("unlocked", h.F.Calls);
        var rows = h.Rows;
        Assert.Equal(["First", "Second", "Third"], rows.Select(r => r.title!.Text));
        Assert.Equal(["d0", "d1", "d2"], rows.Select(r => r.description!.Text));
        Assert.Equal([7, 3, 5], rows[2].booksList.Select(b => b.bookId));
        Assert.Equal("c4", rows[1].booksList[0].bookSpriteCover!.Name);
        Assert.Equal("c5", rows[2].booksList[2].bookSpriteCover!.Name);
        Assert.Equal("Book 7", rows[2].booksList[0].bookTitle);
        // 2 books: no arrow; 3: the arrow
        Assert.False(rows[0].showFadeScrollableContainerRight!.arrow!.ActiveSelf);
        Assert.True(rows[1].showFadeScrollableContainerRight!.arrow!.ActiveSelf);

        // the cells show the ribbons of their books
        var cells = rows[2].recyclableScrollRect!.VisibleCells.OrderBy(c => c.index).Select(c => (BooksCoverCell)c.cell).ToList();
        Assert.Equal([7, 3, 5], cells.Select(c => c.bookId));
        Assert.Equal((false, true, true), (cells[0].ribbonImageGo!.ActiveSelf, cells[1].ribbonImageGo!.ActiveSelf, cells[2].ribbonImageGo!.ActiveSelf));
        Assert.Equal(("NEW", "VIP"), (cells[1].ribbonText!.Text, cells[2].ribbonText!.Text));

        // a cell reused for a book without a group shows no ribbon
        cells[1].ConfigureCell(rows[2].booksList[0], 0);
        Assert.False(cells[1].ribbonImageGo!.ActiveSelf);

        // tapping a cover opens its book
        cells[2].OnPointerClick(null!);
        Assert.Contains("book 5", h.F.Calls);
    }

    [Fact]
    public void The_library_view_says_loading_while_its_index_is_built_off_the_frame_then_answers_what_was_typed()
    {
        using var gate = new ManualResetEventSlim();
        AppScope.Open(); // the index maker below belongs to the app this test starts
        int builder = -1;
        // Replaced before Home is built. The maker notes its thread and then waits at the gate,
        // which holds the view in its loading state for as long as the test needs.
        LibraryView.MakeIndex = (books, codes) =>
        {
            builder = Environment.CurrentManagedThreadId;
            // The limit lets the worker thread go after 30 seconds even if the gate is never
            // opened.
            gate.Wait(TimeSpan.FromSeconds(30));
            return new CatalogueIndex(books, codes);
        };
        using var h = new Home("""{"blocks":{"0":[1,2,3]},"blocksTitles":{"0":"A"},"blocksDescriptions":{"0":"a"}}""", Books(3));
        var view = h.M.ScreenObject.GetComponentInChildren<LibraryView>(true)!;
        view.Open();
        h.F.Host.Steps(3);
        // the frames go on while the index is built; what is typed meanwhile waits for it
        Assert.True(view.IsOpen);
        Assert.Equal(LibraryView.LOADING, view.count!.Text);
        view.field!.Text = "book 2";
        h.F.Host.Steps(2);
        Assert.Equal(LibraryView.LOADING, view.count.Text);
        Assert.Empty(view.grid!.books);
        // The host is stepped on the test's own thread, so a different id proves that building the
        // index does not hold up the frames.
        Assert.NotEqual(Environment.CurrentManagedThreadId, builder);

        gate.Set();
        h.F.Host.StepUntil("the index is picked up", () => view.count.Text != LibraryView.LOADING, 10);
        // The text typed before the index existed is applied as soon as it arrives, with no
        // further typing: "book 2" matches one title of three.
        Assert.Equal("1 of 3 books", view.count.Text);
        Assert.Equal([2], view.grid.books);
        Assert.True(view.tagStrip!.Children.Count > 1, "the tag chips come with the index");
    }

    [Fact]
    public void A_library_grid_cell_keeps_its_book_while_it_stays_in_view_as_the_grid_scrolls()
    {
        AppScope.Open();
        LibraryView.MakeIndex = (books, codes) => new CatalogueIndex(books, codes);
        string ids = string.Join(",", Enumerable.Range(1, 60));
        using var h = new Home("{\"blocks\":{\"0\":[" + ids + "]},\"blocksTitles\":{\"0\":\"A\"},\"blocksDescriptions\":{\"0\":\"a\"}}", Books(60));
        var view = h.M.ScreenObject.GetComponentInChildren<LibraryView>(true)!;
        view.Open();
        h.F.Host.StepUntil("the grid is filled", () => view.grid!.books.Count == 60, 10);
        h.F.Host.Steps(2);
        var content = view.grid!.content!;
        // Maps each active cell object to the book it shows, so that two snapshots can tell a cell
        // that kept its book from one that was bound again.
        Dictionary<BooksCoverCell, int> Shown() => content.GetComponentsInChildren<BooksCoverCell>().Where(c => c.ScreenObject.ActiveSelf).ToDictionary(c => c, c => c.bookId);
        var before = Shown();
        // two rows and a half further down (the grid rebinds its cells): the books still shown keep their cells
        content.Transform.AnchoredPosition += new System.Numerics.Vector2(0, 2.5f * (LibraryGrid.CELL_H + LibraryGrid.GAP));
        h.F.Host.Steps(2);
        var after = Shown();
        var stillShown = before.Where(b => after.ContainsValue(b.Value)).ToList();
        // Keeps the test from passing on nothing: some books must have stayed and some must have
        // left, otherwise the scroll was too long or too short to prove anything.
        Assert.True(stillShown.Count > 0 && stillShown.Count < before.Count, $"{stillShown.Count} of {before.Count} books stayed in view");
        // A cell no longer shown yields 0 here, and ids begin at 1, so a book that moved to
        // another cell fails the comparison.
        Assert.All(stillShown, b => Assert.Equal(b.Value, after.GetValueOrDefault(b.Key)));
        // No book may be shown by two cells at once after the rebinding.
        Assert.Equal(after.Count, after.Values.Distinct().Count());
    }

    [Fact]
    public void A_library_index_that_fails_to_build_says_so_and_the_next_opening_builds_it_again()
    {
        AppScope.Open(); // the index maker below belongs to the app this test starts
        int calls = 0;
        // Only the first call throws. The counter also shows at the end that reopening asked for
        // exactly one more build.
        LibraryView.MakeIndex = (books, codes) => ++calls == 1 ? throw new InvalidDataException("broken row") : new CatalogueIndex(books, codes);
        using var h = new Home("""{"blocks":{"0":[1,2]},"blocksTitles":{"0":"A"},"blocksDescriptions":{"0":"a"}}""", Books(2));
        var view = h.M.ScreenObject.GetComponentInChildren<LibraryView>(true)!;
        view.Open();
        h.F.Host.StepUntil("the failure is shown", () => view.count!.Text == LibraryView.UNAVAILABLE, 10);
        view.Close();
        view.Open();
        // With nothing typed the count is the plain total, without the "of" that a filtered list
        // has.
        h.F.Host.StepUntil("the second build is picked up", () => view.count!.Text == "2 books", 10);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void News_text_is_animated_only_when_it_is_new()
    {
        // A fresh folder, so no earlier news is stored. It stays open for both fixtures below, and
        // that is what links the two runs.
        Preferences.Open(Path.Combine(Path.GetTempPath(), "qm-news-" + Guid.NewGuid().ToString("N")));
        const string news = "Fresh <link=\"https://example.org\">news</link>";
        NewsManager first = null!, second = null!;
        using (var f = new LibraryFixture(root =>
        {
            // Set before the component is added, so the component can't start with another source.
            NewsManager.NewsSource = () => news;
            first = UiBuild.Label(root, "News", "").ScreenObject.AddComponent<NewsManager>();
        }))
        {
            f.Host.Steps(2);
            Assert.True(first.Animated);
            Assert.Equal(news, first.label!.Text);
        }
        // The shown text is saved under this key. The second run finds it equal to its own news
        // and leaves out the animation.
        Assert.Equal(news, Preferences.GetString(NewsManager.PREF_KEY));
        // the next run of the app, with the same news
        using (var f = new LibraryFixture(root =>
        {
            NewsManager.NewsSource = () => news;
            second = UiBuild.Label(root, "News", "").ScreenObject.AddComponent<NewsManager>();
        }))
        {
            f.Host.Steps(2);
            Assert.False(second.Animated);
        }
    }

    /// <summary>
    /// Two links in one text, to show that every normal style is replaced and not just the first.
    /// </summary>
    [Fact]
    public void A_tapped_link_is_restyled_as_pressed() =>
        Assert.Equal("<style=\"LinkPressedState\">a</style> <style=\"LinkPressedState\">b</style>",
            LinksManager.Pressed("<style=\"LinkNormalState\">a</style> <style=\"LinkNormalState\">b</style>"));

    /// <summary>
    /// The fraction is cut off and not rounded: 2.9 still shows frame 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.9f, 2)]
    [InlineData(5f, 5)]
    public void Book_animation_frame_is_the_integer_part(float index, int frame) => Assert.Equal(frame, AnimateBookGif.FrameAt(index));
}
