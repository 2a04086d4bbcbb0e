/*
 * Gives library tests a headless app to act on: an engine with one scene and canvas, and the data
 * that scene reads. When a test needs both, the world comes first, because it opens the
 * preferences and installs the catalogue that the scene's builder callbacks may read while the
 * fixture boots. Navigation requests end up as strings in a list instead of changing scene, and
 * taps and drags are given in canvas units. The fixture is disposed before the world, which
 * deletes its folder.
 */
using System.Numerics;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;

namespace Quillmoor.App.Tests.Library;

/// <summary>A headless engine at 540 × 960 (canvas scale 0.5) with the UI wired and one canvas.</summary>
internal sealed class LibraryFixture : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Null until the scene's builder has run inside the constructor, like Canvas; both are set
    /// before the build and scene callbacks are called.
    /// </summary>
    public ScreenObject Root = null!;
    public Canvas Canvas = null!;
    /// <summary>
    /// Navigation in the order it was asked for, so a test can assert the sequence too; a request
    /// for chapter scene 7 adds "book 7".
    /// </summary>
    public readonly List<string> Calls = new();

    public LibraryFixture(Action<ScreenObject>? build = null, Action<Scene>? scene = null)
    {
        Host = new HeadlessHost(540, 960);
        UiRuntime.Install(Host.Engine, window: false);
        LibraryNavigation.GoHomeScene = () => Calls.Add("home");
        LibraryNavigation.LoadChapterScene = id => Calls.Add("book " + id);
        LibraryNavigation.LoadStoryScene = () => Calls.Add("story");
        LibraryNavigation.FadeOutTransition = () => Calls.Add("fade out");
        LibraryNavigation.BlockInterface = () => Calls.Add("block");
        LibraryNavigation.UnBlockInterface = () => Calls.Add("unblock");
        // This query and IsLoginAnonymous answer a fixed true and leave no entry in Calls.
        LibraryNavigation.IsInterfaceBlocked = () => true;
        LibraryNavigation.SetSceneUnlocked = () => Calls.Add("unlocked");
        LibraryNavigation.BookPageShown = () => Calls.Add("shown");
        LibraryNavigation.IsLoginAnonymous = () => true;
        Host.Scene(0, "Test", s =>
        {
            Root = UiBuild.Canvas("Canvas", 0, SwipeAndGoBack.MAIN_CANVAS_TAG);
            Canvas = Root.GetComponent<Canvas>()!;
            build?.Invoke(Root);
            scene?.Invoke(s);
        });
        Host.Boot(0);
        Host.Step();
    }

    /// <summary>
    /// Canvas units to screen pixels: at scale 0.5 the point (1000, 400) becomes (500, 200).
    /// </summary>
    public Vector2 Px(float x, float y) => new Vector2(x, y) * Canvas.ScaleFactor;

    public void Tap(float refX, float refY)
    {
        var p = Px(refX, refY);
        Host.Tap(p.X, p.Y);
        Host.Steps(3);
    }

    /// <summary>
    /// Steps one frame for each step of the drag and three more, so the default of 8 advances 11
    /// frames before the caller can assert.
    /// </summary>
    public void Drag(float x1, float y1, float x2, float y2, int steps = 8)
    {
        Host.Drag(Px(x1, y1), Px(x2, y2), steps);
        Host.Steps(steps + 3);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// What a library screen needs around it: a preferences folder, recorded popups, the given store as
/// the process instance and an empty asset catalogue (every load fails, as with no bundles).
/// </summary>
internal sealed class LibraryWorld : IDisposable
{
    /// <summary>
    /// The GUID gives each world its own folder, so tests that run side by side do not share
    /// preferences.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "qm-library-" + Guid.NewGuid().ToString("N"));
    public readonly Quillmoor.Platform.RecordingPopupSink Popups = new();

    public LibraryWorld(GameAssets catalogue, Colours? palettes = null)
    {
        Directory.CreateDirectory(Dir);
        // a scope of this test's own, which the first engine it makes takes over
        if (ScreenEngine.OfThisFlow == null) Quillmoor.Platform.AppScope.Open();
        Preferences.Open(Dir);
        Quillmoor.Platform.Popups.Sink = Popups;
        TestCatalogue.Install(catalogue, palettes);
        // The cache lies inside Dir, so it goes when Dispose deletes the folder.
        Quillmoor.Platform.RemoteAssets.System = new Quillmoor.Backend.Assets.RemoteAssetSystem(new Quillmoor.Backend.Assets.AssetCatalogue(),
            Path.Combine(Dir, "cache"), Quillmoor.Platform.RemoteAssets.MainThreadPost());
    }

    public void Dispose()
    {
        // A new sink takes over, so popups raised after this no longer reach this world's list.
        Quillmoor.Platform.Popups.Sink = new Quillmoor.Platform.RecordingPopupSink();
        // A missing folder or a file still in use raises an IOException, and neither should fail a
        // test that has already finished.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A small catalogue store built in code.</summary>
internal static class TestCatalogue
{
    public const string Codes = """
        {"status":{"0":"Ongoing","1":"Complete","2":"New chapters soon","3":"Classic","5":"Archived"},
         "type":{"1":"Novel","2":"Novella","3":"Serial","4":"Short story"},
         "genre":{"F":"Fantasy","M":"Mystery","H":"Horror"},
         "subgenre":{"a":"Coming of age","d":"Maritime","e":"Folklore"},
         "warnings":{"v":"Violence","d":"Death"}}
        """;

    public static StoryMetadata Book(int id, string chapters = "One|Two|Three", int status = 1, int type = 1, string genre = "F",
        string subgenre = "", string warnings = "", string spoilers = "", string credits = "", string title = "Title", string author = "Mara Quill") =>
        new(id, title, author, "Blurb of " + id, chapters, 2026, status, type, genre, subgenre, "4,200", "Quillmoor Studio",
            spoilers, warnings, "", credits);

    /// <summary>
    /// Two books or two tabs with the same idstory throw here, in ToDictionary. The querier and the
    /// store are given the same two dictionaries.
    /// </summary>
    public static GameAssets Store(string blocksJson, IEnumerable<StoryMetadata> books, params CustomTabMetadata[] tabs)
    {
        var byId = books.ToDictionary(b => b.idstory);
        var tabMap = tabs.ToDictionary(t => t.idstory);
        return GameAssets.Create(new Querier(byId, tabMap), CategoriesCodes.FromJson(Codes), MainSceneBooksBlockData.FromJson(blocksJson),
            byId, tabMap, new Colours());
    }

    /// <summary>Makes a store this test's app's catalogue (with palettes when given); the app must not have one yet.</summary>
    public static void Install(GameAssets store, Colours? palettes = null)
    {
        if (GameAssets.Instance != null) throw new InvalidOperationException("this app already has its catalogue");
        // Takes the store apart and passes its pieces on, except its own empty Colours: palettes
        // reach the app only through the argument.
        GameAssets.SetInstance(store.querierDB, store.categoriesCodes, store.mainSceneBooksBlockData, store.storiesMetadataDictionary,
            store.customTabMetadataDictionary, palettes ?? new Colours());
    }

    /// <summary>
    /// Answers from memory and ignores the player's story ids, so the whole catalogue comes back
    /// whatever is asked for.
    /// </summary>
    private sealed class Querier(Dictionary<int, StoryMetadata> books, Dictionary<int, CustomTabMetadata> tabs) : IMetaQuerierDB
    {
        public Dictionary<int, StoryMetadata> GetMainSceneStoriesMetadata(int[] playersStories) => books;
        public Dictionary<int, CustomTabMetadata> GetCustomTabMetadata() => tabs;
    }
}
