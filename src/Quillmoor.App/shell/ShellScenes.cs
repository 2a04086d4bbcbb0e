using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.ScenesManagers;

namespace Quillmoor.Shell;

/// <summary>
/// The app's scenes by build index. Screens that later work provides replace their line's builder;
/// until then the stand-ins below keep every scene change working.
/// </summary>
public static class ShellScenes
{
    public static void Register(SceneRuntime scenes)
    {
        scenes.Register(GameSceneManager.STARTUP_SCENE, "StartupScene", StartupScene.Build);
        scenes.Register(GameSceneManager.HOME_SCENE, "MainScene", s => Quillmoor.Library.LibraryScenes.Home(s, root =>
        {
            root.AddComponent<LoadBottomMenu>();
            root.AddComponent<AnnounceScene>().ScreenName = "Home";
        }));
        scenes.Register(GameSceneManager.BOOK_SCENE, "ChapterScene", Quillmoor.Library.LibraryScenes.BookPage);
        scenes.Register(GameSceneManager.STORY_SCENE, "StoryScene", StoryDialogue.StoryScene.Connected());
        scenes.Register(GameSceneManager.MENU_SCENE, GameSceneManager.MENU_SCENE_NAME, scene => Library.Settings.MenuScene.Build(scene).AddComponent<MenuScenePersister>());
        scenes.Register(GameSceneManager.BLOCK_SCENE, GameSceneManager.BLOCK_SCENE_NAME, BlockUIScene.Build);
        scenes.Register(GameSceneManager.POPUP_SCENE, GameSceneManager.POPUP_SCENE_NAME, PopupScene.Build);
        scenes.Register(GameSceneManager.IMAGE_SCENE, GameSceneManager.IMAGE_SCENE_NAME, scene => Library.Gallery.ImageScene.Build(scene));
        scenes.Register(GameSceneManager.NOTIFICATION_SCENE, GameSceneManager.NOTIFICATION_SCENE_NAME, NotificationScene.Build);
    }
}

/// <summary>The home scene until the home screen exists: its main canvas, the bottom menu and the unlock.</summary>
public static class HomeStandIn
{
    public static void Build(Scene scene)
    {
        var root = ShellLook.Canvas("MainCanvas", 0, GameSceneManager.MAIN_CANVAS_TAG);
        root.AddComponent<CanvasGroup>();
        var bg = UiBuild.Panel(root, "Background", ShellLook.Parchment);
        bg.Transform.Stretch();
        var title = UiBuild.Label(root, "Title", StartupScene.APP_NAME, 96, ShellLook.CardInk, TextAlign.Center);
        title.Bold = true;
        StartupScene.Centre(title.Transform, 0, -120, 1000, 130);
        int books = GameAssets.Instance?.GetStoriesMetadataDictionary().Count ?? 0;
        var line = UiBuild.Label(root, "Library", books == 1 ? "1 book in the library" : books + " books in the library", 44, ShellLook.CardInkSoft, TextAlign.Center);
        StartupScene.Centre(line.Transform, 0, 0, 1000, 70);
        root.AddComponent<LoadBottomMenu>();
        root.AddComponent<UnlockOnStart>();
    }
}

/// <summary>Sets the scene unlocked flag once its screen has been built.</summary>
public sealed class UnlockOnStart : Component
{
    protected override void Start() => GameSceneManager.UnlockFirstMainSceneLoad();
}

/// <summary>An additive screen not built yet: it lifts the transition veil at once.</summary>
public static class ScreenStandIn
{
    public static void Build(Scene scene) => new ScreenObject(scene.Name).AddComponent<LiftVeilOnStart>();
}

public sealed class LiftVeilOnStart : Component
{
    protected override void Start() => GameSceneManager.Instance?.FadeOutTransition();
}

/// <summary>The bottom menu's scene until the menu exists: only the object that keeps it.</summary>
public static class MenuStandIn
{
    public static void Build(Scene scene) => new ScreenObject("BottomMenu").AddComponent<MenuScenePersister>();
}
