/*
 * Checks the artwork gallery of a book page and the picture viewer on two levels. The rules class
 * feeds plain values to static naming and unlocking code. The loading class boots a headless
 * engine, points static services at a temporary folder and the repository's sample storage, and
 * steps frames by hand. Its gallery tests build a page, tap the artwork tab, wait for the atlas to
 * load from disk, then step until the finish event has been counted. Those events and services are
 * static, so handlers are removed in finally blocks and the popup sink is replaced on disposal.
 */
using Quillmoor.Testing;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;
using Quillmoor.Library.Gallery;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Gallery;

public class GalleryCellRulesTests
{
    /// <summary>
    /// The count includes the cover and, when present, the blurb, so the numbers run to what is
    /// left: 7 with a blurb gives 1 to 5, and so does 6 without one. In the expected text a plus
    /// means unlocked and a minus locked; cover and blurb are unlocked whatever the found list
    /// holds.
    /// </summary>
    public static TheoryData<int, bool, int[]?, string> Cases => new()
    {
        { 7, true, [], "coverPrev+ blurb+ 1- 2- 3- 4- 5-" },
        { 6, false, [], "coverPrev+ 1- 2- 3- 4- 5-" },
        { 7, true, [2, 4], "coverPrev+ blurb+ 1- 2+ 3- 4+ 5-" },
        { 4, false, [1, 9], "coverPrev+ 1+ 2- 3-" },   // a found number beyond the pictures adds nothing
        { 4, false, null, "coverPrev+ 1- 2- 3-" },     // no list at all: everything numbered is locked
        { 1, false, [1], "coverPrev+" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Cells_are_cover_blurb_then_numbers_unlocked_only_when_found(int count, bool blurb, int[]? found, string expected) =>
        Assert.Equal(expected, string.Join(" ", ChapterSceneAssembler.GalleryCells(count, blurb, found?.ToList()).Select(c => c.Name + (c.Unlocked ? "+" : "-"))));

    [Theory]
    [InlineData("coverPrev", "book3cover")]
    [InlineData("blurb", "book3artblurb")]
    [InlineData("2", "book3art2")]
    public void Image_names_follow_the_picture(string picture, string imageName)
    {
        // The cover drops the "Prev" of its cell name and has no "art" in its file name, while the
        // blurb and the numbers follow "art" unchanged.
        Assert.Equal(imageName, BookArtCell.ImageName(3, picture));
        Assert.Equal("Assets/ResourcesRemote/Book3/" + imageName + ".jpg", ShowImageInRemoteAssetFolder.Address(3, imageName));
    }

    [Fact]
    public void The_viewer_captions_a_gallery_picture_by_its_place_and_a_revealed_one_as_found()
    {
        // Index counts from zero, so 2 reads as "3 of 3". The artwork's number comes from the
        // picture's name and not from its place: the picture "2" stands third.
        var gallery = new ViewerSequence { BookId = 3, Pictures = ["coverPrev", "blurb", "2"], Index = 2 };
        Assert.Equal(("Artwork 2 \u00b7 3 of 3", "Artwork 2, 3 of 3"), (gallery.Caption, gallery.Spoken));
        gallery.Index = 0;
        Assert.Equal("Cover, 1 of 3", gallery.Spoken);
        // The picture's name is cut from the image name, "book12art3" giving "3". A revealed
        // picture has no place in a row, so its caption ends in "found".
        var revealed = ViewerSequence.Reveal(12, "book12art3");
        Assert.Equal((12, "3", true), (revealed.BookId, revealed.Name, revealed.Revealed));
        Assert.Equal(("Artwork 3 \u00b7 found", "Artwork 3, found"), (revealed.Caption, revealed.Spoken));
    }
}

/// <summary>The gallery and the viewer over the sample library's real asset bundles.</summary>
public sealed class GalleryLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no preferences or
    /// cached bundles carry over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qm-gallery-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private readonly RecordingPopupSink popups = new();
    /// <summary>
    /// Filled by the builder of scene 2 during the constructor; Page hangs its nodes under it.
    /// </summary>
    private ScreenObject root = null!;

    public GalleryLoadingTests()
    {
        Preferences.Open(dir);
        Popups.Sink = popups;
        string storage = Path.Combine(RepoRoot(), "content", "storage");
        // The last argument queues the asset system's actions on the engine's dispatcher, so a
        // finished load reaches the page only as the host is stepped.
        RemoteAssets.System = new RemoteAssetSystem(AssetCatalogue.FromJson(File.ReadAllText(Path.Combine(storage, RemoteAssets.CatalogueFile))), Path.Combine(dir, "cache"), a => host.Engine.Dispatcher.Enqueue(a));
        FileStorage.DefaultInstance = new FileStorage(storage);
        StorageBridge.Default = new StorageBridge();
        StorageManager.Init();
        // True here means that the start ended within 5000 ms; a start that throws comes out of
        // Wait as an AggregateException.
        Assert.True(PersistersManager.InitPersisters(PersistersManager.ANONYMOUS_PROVIDER).Wait(5000));
        UiRuntime.Install(host.Engine, window: false);
        host.Scene(2, "ChapterScene", _ => root = UiBuild.Canvas("Page"));
        host.Scene(7, "ImageScene", s => ImageScene.Build(s));
        host.Boot(2);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        Popups.Sink = new RecordingPopupSink();
        // A file still held open raises an IOException; the folder then stays behind and the test
        // keeps its result.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the folder holding the solution file. Above the drive's
        // root Parent is null, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Quillmoor.sln"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    private (ChapterSceneAssembler, ArtworkTabButton, ScreenObject panel) Page(int bookId)
    {
        var a = UiBuild.Node(root, "Assembler").AddComponent<ChapterSceneAssembler>();
        // The book is set before the panel is built and the first frame runs, so neither can meet
        // an assembler without its id.
        a.storyId = bookId;
        var tab = UiBuild.Panel(root, "ArtworkTab", Colour.Clear).ScreenObject.AddComponent<ArtworkTabButton>();
        var panel = UiBuild.Node(root, "Artwork");
        panel.Transform.Stretch();
        GalleryPanel.Build(panel, tab, a);
        host.Step();
        return (a, tab, panel);
    }

    /// <summary>Waits (real time: the bundles are read from disk) for a load to end.</summary>
    private static void Settle(AssetHandle handle)
    {
        // Blocks without stepping frames, so the page has not reacted yet when this returns. A
        // failed load is swallowed because some tests want one, and a timeout passes silently too:
        // the StepUntil after it is what fails.
        try { handle.Task.Wait(10000); } catch (AggregateException) { }
    }

    private List<BookArtCell> Cells(ChapterSceneAssembler a) =>
        a.bookArtPanelContainer!.Children.Select(c => c.GetComponent<BookArtCell>()!).ToList();

    [Fact]
    public void The_first_tab_tap_loads_the_atlas_once_and_fills_locks_and_pictures()
    {
        // Saved before the page exists. Book 1 then has artwork 2 found, which is why only "2"
        // among the numbered cells is unlocked below.
        PersistersManager.SaveArtworkForStory(1, 2);
        var (a, tab, _) = Page(1);
        int finished = 0;
        EventHandler done = (_, _) => finished++;
        // The event is static: a handler left on it would outlive this test and count the loads of
        // later ones.
        ChapterSceneAssembler.OnArtworkFinished += done;
        try
        {
            tab.OnPointerClick(new PointerEventData());
            // Checked without a step in between: the loading sign has to come on within the tap
            // itself.
            Assert.True(tab.loadingGo!.ActiveSelf);
            Settle(a.handleAtlas!);
            Assert.True(host.StepUntil(() => finished == 1, 60));
            host.Step();
            tab.OnPointerClick(new PointerEventData()); // a second tap does not load again
            host.Steps(5);
        }
        finally { ChapterSceneAssembler.OnArtworkFinished -= done; }

        // Two taps, yet one load started and one finish raised.
        Assert.Equal((1, 1, false), (a.AtlasLoadsStarted, finished, tab.loadingGo.ActiveSelf));
        var cells = Cells(a);
        Assert.Equal(["coverPrev", "blurb", "1", "2", "3"], cells.Select(c => c.spriteNameOnAtlas));
        Assert.Equal([true, true, false, true, false], cells.Select(c => c.isSpriteUnlocked));
        Assert.All(cells, c => Assert.Equal(c.isSpriteUnlocked, c.pictureFace!.ActiveSelf));
        Assert.All(cells.Where(c => c.isSpriteUnlocked), c => Assert.NotNull(c.coverImage!.Sprite));
        // Cell 2 is the locked artwork "1": it never receives a sprite and shows its number
        // instead.
        Assert.Null(cells[2].coverImage!.Sprite);
        Assert.Equal("1", cells[2].numberText!.Text);
    }

    [Fact]
    public void A_sign_in_rebuilds_the_gallery_from_the_account_artwork()
    {
        Preferences.SetString(Quillmoor.Accounts.AuthManager.PROVIDER_PREF_KEY, Quillmoor.Accounts.AnonProvider.PROVIDER_NAME);
        PersistersManager.SaveArtworkForStory(1, 2);
        var (a, tab, _) = Page(1);
        int finished = 0;
        EventHandler done = (_, _) => finished++;
        ChapterSceneAssembler.OnArtworkFinished += done;
        try
        {
            tab.OnPointerClick(new PointerEventData());
            Settle(a.handleAtlas!);
            Assert.True(host.StepUntil(() => finished == 1, 60));
            Assert.Equal([true, true, false, true, false], Cells(a).Select(c => c.isSpriteUnlocked));

            // the account's cloud has found artwork 1 and 3 once the sign-in has switched the persisters
            var cloud = new Quillmoor.App.Tests.Persistence.FakeCloudChapArt();
            cloud.Artwork[1] = new List<int> { 1, 3 };
            // The factory must be in place before the persisters start, and they must have started
            // before the login is raised, because the rebuilt gallery reads its artwork from them.
            PersistersManager.CloudPersisters = () => (new Quillmoor.App.Tests.Persistence.FakeCloudStory(), cloud);
            PersistersManager.InitPersisters(PersistersManager.PlatformProviderId).Within("the persisters start", 5);
            Quillmoor.Accounts.LoginToPlatformButton.RaiseUserLogin(null, true);
            Assert.True(host.StepUntil(() => finished == 2, 120));
            host.Steps(3);
        }
        finally
        {
            ChapterSceneAssembler.OnArtworkFinished -= done;
            // The factory is static as well, so the real one is put back even when an assertion
            // fails.
            PersistersManager.CloudPersisters = PersistersManager.NewCloudPersisters;
        }
        // Destroyed cells of the first build can still be among the children, hence the filter.
        // Artwork 2 was found only before the sign-in and is locked again: the account's list
        // replaces the earlier one and is not merged with it.
        Assert.Equal([true, true, true, false, true], Cells(a).Where(c => !c.ScreenObject.IsDestroyed).Select(c => c.isSpriteUnlocked));
    }

    [Fact]
    public void A_missing_atlas_gives_the_long_toast_and_still_finishes()
    {
        var (a, tab, _) = Page(4242);
        int finished = 0;
        EventHandler done = (_, _) => finished++;
        ChapterSceneAssembler.OnArtworkFinished += done;
        try
        {
            tab.OnPointerClick(new PointerEventData());
            // The handle can be null when the load never got under way, and then there is nothing
            // to wait for.
            if (a.handleAtlas != null) Settle(a.handleAtlas);
            Assert.True(host.StepUntil(() => finished == 1, 60));
        }
        finally { ChapterSceneAssembler.OnArtworkFinished -= done; }
        // The second value marks the long toast; the viewer's toast for a missing picture is
        // recorded with false.
        Assert.Contains((ChapterSceneAssembler.ARTWORK_TOAST, true), popups.Toasts);
        Assert.Empty(a.bookArtPanelContainer!.Children);
        Assert.False(tab.loadingGo!.ActiveSelf);
    }

    [Fact]
    public void The_viewer_fades_a_picture_in_and_a_missing_one_gives_its_toast()
    {
        // Additive, so the viewer comes on top of the page's scene. Its instance exists only after
        // some steps.
        SceneManager.LoadScene(7, LoadSceneMode.Additive);
        Assert.True(host.StepUntil(() => ImageSceneInstance.Instance != null, 60));
        var viewer = ImageSceneInstance.Instance!.showImageInRemoteAssetFolder!;
        int shown = 0, missing = 0;
        EventHandler s = (_, _) => shown++, m = (_, _) => missing++;
        ShowImageAbstract.OnImageShowed += s;
        ShowImageAbstract.OnImageNotFound += m;
        try
        {
            Assert.False(viewer.backgroundImage!.ActiveSelf); // nothing blocks the page until a picture shows

            ImageSceneInstance.Instance.ShowImage(1, "book1art2");
            Settle(viewer.handleSprite!);
            Assert.True(host.StepUntil(() => viewer.portraitImageGo!.ActiveSelf, 60));
            Assert.True(viewer.backgroundImage.ActiveSelf);
            Assert.NotNull(viewer.portraitImage!.Sprite);
            // The picture is already active but still fading in. The event belongs to the end of
            // the fade, so it is counted once the alpha has reached 1.
            Assert.Equal(0, shown);
            host.StepSeconds(0.8);
            Assert.Equal((1, 1f), (shown, viewer.canvasGroup!.Alpha));

            var controls = viewer.ScreenObject.Find("Controls")!;
            Assert.True(controls.ActiveSelf);                  // the arrows and the caption
            viewer.portraitImageGo!.GetComponentInChildren<ClosePanel>()!.OnPointerClick(new PointerEventData());
            host.Steps(2);
            Assert.False(viewer.portraitImageGo.ActiveSelf || viewer.backgroundImage.ActiveSelf);
            Assert.False(controls.ActiveSelf);                 // go with the picture

            ImageSceneInstance.Instance.ShowImage(1, "book1art99");
            if (viewer.handleSprite != null) Settle(viewer.handleSprite);
            Assert.True(host.StepUntil(() => missing == 1, 60));
            Assert.Contains((ShowImageAbstract.NOT_FOUND_TOAST, false), popups.Toasts);
            Assert.False(viewer.backgroundImage.ActiveSelf);
        }
        finally
        {
            ShowImageAbstract.OnImageShowed -= s;
            ShowImageAbstract.OnImageNotFound -= m;
        }
    }
}
