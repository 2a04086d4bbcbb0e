/*
 * Exercises GameSceneManager's rules for full changes, additive changes, popups, the maintenance
 * notice and the interface block. Each test starts from ShellFixture, mostly through Home,
 * requests a change and steps frames until a flag or a loaded scene shows that it is done. In the
 * raw build indexes used here, 1 is home, 2 the book page, 3 the reading scene, 5 the interface
 * block and 6 the popup. Ids travel between scenes through the static StoryIdsSource,
 * StoryIdsReceiver and BookIdReceiver delegates, which the tests replace. One additive change runs
 * at a time, guarded by isSceneLoadingAdditively.
 */
using Quillmoor.Testing;
using Quillmoor.Engine;
using Quillmoor.ScenesManagers;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Shell;

/// <summary>The scene manager's rules, over the app's scenes with the start-up sequence held back.</summary>
// one at a time: it swaps Log.Sink, the process's log
[Collection(ProcessWide.NAME)]
public class SceneManagerTests
{
    private static ShellFixture Home() => new ShellFixture().GoHome();

    [Fact]
    public void LeavingStartUpCoversAtOnceThenUncoversTheHomeScene()
    {
        using var f = new ShellFixture();
        f.Steps(2);
        f.Scenes.LoadScene(1);
        // Checked before a frame is stepped: the cover must be up and opaque as soon as LoadScene
        // returns, or the swap of scenes would be visible.
        Assert.True(f.Scenes.blockingImageGO.ActiveSelf);
        Assert.Equal(1f, f.Scenes.canvasGroup.Alpha);
        f.StepUntil("f.ActiveScene == 1", () => f.ActiveScene == 1, 2);
        f.StepUntil("!f.Scenes.blockingImageGO.ActiveSelf", () => !f.Scenes.blockingImageGO.ActiveSelf, 2);
        Assert.False(GameSceneManager.isSceneUnlocked);
        Assert.True(SceneManager.IsLoaded(GameSceneManager.MENU_SCENE), "the bottom menu is loaded with the home scene");
        Assert.NotNull(MenuScenePersister.Instance);
    }

    [Fact]
    public void OpeningABookCarriesTheIdAndReportsTheScene()
    {
        using var f = Home();
        int received = -1;
        var changes = new List<int>();
        EventHandler<int> h = (_, s) => changes.Add(s);
        GameSceneManager.OnSceneHasChanged += h;
        try
        {
            // The receiver is set before the change starts, since the id is delivered while the
            // book page is being opened.
            GameSceneManager.BookIdReceiver = id => received = id;
            f.Scenes.Run(f.Scenes.LoadChapterScene(7));
            f.StepUntil("!f.Scenes.isSceneLoadingAdditively", () => !f.Scenes.isSceneLoadingAdditively, 3);
            Assert.Equal(7, received);
            Assert.Equal(7, f.Scenes.GetID());
            Assert.Contains(2, f.Scenes.playableScenesList);
            // The handler was added after the move to home, so this list holds the book page's
            // report alone; a duplicate report would fail here.
            Assert.Equal(new[] { 2 }, changes);
            Assert.False(f.Scenes.transitionBlockingImageGO.ActiveSelf);
        }
        finally { GameSceneManager.OnSceneHasChanged -= h; }
    }

    [Fact]
    public void OpeningAStorySwapsTheBookPageForTheReadingSceneWithTheRecordOfTheStart()
    {
        using var f = Home();
        f.Scenes.Run(f.Scenes.LoadChapterScene(3));
        f.StepUntil("!f.Scenes.isSceneLoadingAdditively", () => !f.Scenes.isSceneLoadingAdditively, 3);

        var record = new object[] { 3, 1, 2, "book", 5 };
        object[]? carried = null;
        GameSceneManager.StoryIdsSource = () => record;
        // the reading scene lifts the veil once its story is up; this stand-in receiver does it at once
        GameSceneManager.StoryIdsReceiver = r => { carried = r; f.Scenes.FadeOutTransition(); };
        f.Scenes.Run(f.Scenes.LoadStoryScene());
        // Run executes the start of LoadStoryScene at once, so the record has been taken by now.
        // The receiver must still get 2 in this place, which holds only if the values were copied
        // and the array not shared.
        record[2] = 99; // the book page changing its record after the tap does not reach the story
        Assert.True(f.Scenes.transitionBookAnimationGO.ActiveSelf, "the book animation shows while a story opens");
        f.StepUntil("!f.Scenes.isSceneLoadingAdditively", () => !f.Scenes.isSceneLoadingAdditively, 3);

        Assert.Equal(new object[] { 3, 1, 2, "book", 5 }, carried);
        Assert.False(SceneManager.IsLoaded(2));
        Assert.True(f.Scenes.GetIsChapterSceneActive());
        // The list follows the swap: 2 left it with the book page, and 3 took its place.
        Assert.Equal(new[] { 3 }, f.Scenes.playableScenesList);
    }

    [Fact]
    public void AStoryOpenedStraightFromHomeUnloadsNoBookPage()
    {
        using var f = Home();
        var errors = new List<string>();
        var old = Log.Sink;
        // Errors are collected rather than printed, so a failed attempt to unload the absent book
        // page can be seen. The lock is there because the sink can be called from the services'
        // threads.
        Log.Sink = (level, text) => { if (level == Log.Level.Error) lock (errors) errors.Add(text); };
        try
        {
            GameSceneManager.StoryIdsSource = () => new object[] { 3, 1, 1, "book", 5 };
            GameSceneManager.StoryIdsReceiver = _ => f.Scenes.FadeOutTransition();
            f.Scenes.Run(f.Scenes.LoadStoryScene());
            f.StepUntil("!f.Scenes.isSceneLoadingAdditively", () => !f.Scenes.isSceneLoadingAdditively, 3);
        }
        finally { Log.Sink = old; }
        Assert.True(f.Scenes.GetIsChapterSceneActive());
        Assert.Empty(errors);
    }

    [Fact]
    public void GoingHomeDuringAnAdditiveChangeIsIgnored()
    {
        using var f = Home();
        f.Scenes.Run(f.Scenes.LoadChapterScene(1));
        // One frame puts the additive change under way without finishing it, so the home request
        // below arrives in the middle.
        f.Steps(1);
        f.Scenes.Run(f.Scenes.GoHomeScene());
        f.StepUntil("!f.Scenes.isSceneLoadingAdditively", () => !f.Scenes.isSceneLoadingAdditively, 3);
        Assert.True(SceneManager.IsLoaded(2), "the book page stayed: the home request was dropped");

        var changes = new List<int>();
        EventHandler<int> h = (_, s) => changes.Add(s);
        GameSceneManager.OnSceneHasChanged += h;
        try
        {
            f.Scenes.Run(f.Scenes.GoHomeScene());
            f.StepUntil("!f.Scenes.isSceneLoadingAdditively && !SceneManager.IsLoaded(2)", () => !f.Scenes.isSceneLoadingAdditively && !SceneManager.IsLoaded(2), 3);
            // With no change running the same request is accepted. It is reported once, as scene
            // 1, and empties the list of playable scenes.
            Assert.Equal(new[] { 1 }, changes);
            Assert.Empty(f.Scenes.playableScenesList);
        }
        finally { GameSceneManager.OnSceneHasChanged -= h; }
    }

    [Fact]
    public void ASecondPopupInTheSameFrameIsDropped()
    {
        using var f = Home();
        // No frame passes between the two requests, so the first popup's scene has not appeared
        // when the second arrives. The second is dropped, not queued, which the extra frames after
        // the wait confirm.
        f.Scenes.OpenPopupScene(new PopupContents(1, new[] { "First", "one", "OK" }));
        f.Scenes.OpenPopupScene(new PopupContents(1, new[] { "Second", "two", "OK" }));
        f.StepUntil("f.PopupOnShow() != null", () => f.PopupOnShow() != null, 2);
        f.Steps(3);
        Assert.Equal(new[] { "First", "one", "OK" }, f.PopupOnShow());
    }

    [Fact]
    public void APopupRaisedOnTheLoadingScreenOutlivesTheChangeToHome()
    {
        // GoHome is left out on purpose: the popup has to be raised while the start-up scene is
        // still active, and then survive the full change that removes that scene.
        using var f = new ShellFixture();
        f.Steps(2);
        f.Scenes.OpenPopupScene(new PopupContents(2, new[] { "Error 10B", "blocked", "Close" }));
        f.StepUntil("f.PopupOnShow() != null", () => f.PopupOnShow() != null, 2);
        f.Scenes.LoadScene(1);
        f.StepUntil("f.ActiveScene == 1 && !f.Scenes.blockingImageGO.ActiveSelf", () => f.ActiveScene == 1 && !f.Scenes.blockingImageGO.ActiveSelf, 5);
        f.StepUntil("the popup vanished with the start-up scene", () => f.PopupOnShow()?[0] == "Error 10B", 2);
    }

    [Fact]
    public void APopupThatWentHomeByAFullChangeLetsTheNextOneShow()
    {
        using var f = Home();
        f.Scenes.OpenPopupScene(new PopupContents(PopupManager.GO_HOME_TYPE, new[] { "Error #4", "Going home", "Home" }));
        f.StepUntil("f.PopupOnShow() != null", () => f.PopupOnShow() != null, 2);
        f.TapPopupButton(right: false);
        f.StepUntil("!SceneManager.IsLoaded(6) && !f.Scenes.blockingImageGO.ActiveSelf", () => !SceneManager.IsLoaded(6) && !f.Scenes.blockingImageGO.ActiveSelf, 3);
        // The popup scene went away with the full change, not through its own closing, and the
        // flag must come down on that path as well. The second popup then proves that new requests
        // are accepted.
        Assert.False(f.Scenes.isPopupSceneOpen);

        f.Scenes.OpenPopupScene(new PopupContents(1, new[] { "Later", "a new one", "OK" }));
        f.StepUntil("f.PopupOnShow()?[0] == \"Later\"", () => f.PopupOnShow()?[0] == "Later", 2);
    }

    [Fact]
    public void GoingHomeFromAPopupWhileAStoryIsOpeningLiftsItsVeil()
    {
        using var f = Home();
        f.Scenes.Run(f.Scenes.LoadChapterScene(2));
        f.StepUntil("!f.Scenes.isSceneLoadingAdditively", () => !f.Scenes.isSceneLoadingAdditively, 3);
        // the reading scene never lifts the veil: its story failed to load and it asks to go home
        GameSceneManager.StoryIdsReceiver = _ => f.Scenes.OpenPopupScene(new PopupContents(PopupManager.GO_HOME_TYPE, new[] { "Error #4", "We couldn't load the story.", "Home" }));
        // Scene 3 is registered again with an empty builder, so nothing in it lifts the veil. The
        // only way out is the popup's button, whose change to home has to clear both the veil and
        // the loading flag.
        f.Host.Engine.Scenes.Register(3, "StoryScene", _ => { });
        f.Scenes.Run(f.Scenes.LoadStoryScene());
        f.StepUntil("f.PopupOnShow() != null", () => f.PopupOnShow() != null, 3);
        f.TapPopupButton(right: false);
        f.StepUntil("f.ActiveScene == 1 && !f.Scenes.blockingImageGO.ActiveSelf", () => f.ActiveScene == 1 && !f.Scenes.blockingImageGO.ActiveSelf, 3);

        Assert.False(f.Scenes.transitionBlockingImageGO.ActiveSelf, "the transition veil stayed over the home scene");
        Assert.False(f.Scenes.isSceneLoadingAdditively);
        // Opening a book again proves the state is usable: with the loading flag left up, this
        // change would be refused and the wait would run out.
        f.Scenes.Run(f.Scenes.LoadChapterScene(2));
        f.StepUntil("a later change was refused", () => SceneManager.IsLoaded(2) && !f.Scenes.isSceneLoadingAdditively, 3);
    }

    [Fact]
    public void TheMaintenanceNoticeOpensOnlyOnce()
    {
        using var f = Home();
        // Ten minutes on the countdown keeps it from running out, and closing the app, during the
        // test.
        f.Scenes.OpenNotificationScene("24/12/2026 08:00", 600);
        f.StepUntil("f.VisibleTexts().Any(t => t.StartsWith(\"Maintenance will start soon\", StringComparison.Ordinal))", () => f.VisibleTexts().Any(t => t.StartsWith("Maintenance will start soon", StringComparison.Ordinal)), 2);
        Assert.Contains("Maintenance will start soon. We're expecting to resume by 24/12/2026 08:00 (local time).", f.VisibleTexts());

        // closed by other means, a second request still does nothing
        foreach (var o in ScreenObject.FindObjectOfType<NotificationMessage>()!.ScreenObject.Children.ToList()) o.SetActive(false);
        // The first notice's children are hidden by now, so its text cannot be mistaken for the
        // new one. What blocks the request is the manager's record that a notice was opened, not
        // whether one can be seen.
        f.Scenes.OpenNotificationScene("later", 5);
        f.Steps(3);
        Assert.DoesNotContain(f.VisibleTexts(), t => t.Contains("later", StringComparison.Ordinal));
        Assert.True(f.Scenes.GetIsMaintenanceNotificationOn());
    }

    [Fact]
    public void BlockingTwiceNeedsOneUnblock()
    {
        using var f = Home();
        f.Scenes.BlockInterface();
        // Blocks are not counted: the second call adds nothing, so a single unblock is enough. The
        // five frames after the scene has gone would reveal a second blocking scene arriving late.
        f.Scenes.BlockInterface();
        f.StepUntil("SceneManager.IsLoaded(5)", () => SceneManager.IsLoaded(5), 2);
        f.Scenes.UnBlockInterface();
        f.StepUntil("!SceneManager.IsLoaded(5)", () => !SceneManager.IsLoaded(5), 2);
        f.Steps(5);
        Assert.False(SceneManager.IsLoaded(5));
        Assert.False(f.Scenes.GetIsBlockUISceneActive());
    }

    [Fact]
    public void UnblockingAtOnceWaitsForTheBlockingSceneAndThenTakesItDown()
    {
        using var f = Home();
        f.Scenes.BlockInterface();
        f.Scenes.UnBlockInterface();
        // The blocking scene is not loaded yet, so the unblock has nothing to remove. It has to be
        // remembered: the scene first appears and then goes, with no further call from here.
        Assert.False(SceneManager.IsLoaded(5));
        f.StepUntil("SceneManager.IsLoaded(5)", () => SceneManager.IsLoaded(5), 2);
        f.StepUntil("!SceneManager.IsLoaded(5)", () => !SceneManager.IsLoaded(5), 2);
    }

    [Fact]
    public void TheBlockingSceneTakesTapsMeantForTheScreenBelow()
    {
        using var f = Home();
        f.Scenes.OpenPopupScene(new PopupContents(1, new[] { "Title", "Below the block", "OK" }));
        f.StepUntil("f.PopupOnShow() != null", () => f.PopupOnShow() != null, 2);
        // the popup sits above the block so that a blocked screen can still answer it
        f.Scenes.BlockInterface();
        f.StepUntil("SceneManager.IsLoaded(5)", () => SceneManager.IsLoaded(5), 2);
        var ring = ScreenObject.FindObjectOfType<UILoadingCircle>();
        Assert.NotNull(ring);
        Assert.True(ring!.isLoadingActive);
        // With the block up and its ring running, the tap still reaches the popup's button, and
        // closing the popup takes the block down as well; the wait needs both scenes gone.
        f.TapPopupButton(right: false);
        f.StepUntil("!SceneManager.IsLoaded(6) && !SceneManager.IsLoaded(5)", () => !SceneManager.IsLoaded(6) && !SceneManager.IsLoaded(5), 2);
    }
}
