using Quillmoor.ScenesManagers;

namespace Quillmoor.Library;

/// <summary>Connects the library screens to the scene manager.</summary>
public static class LibraryScenes
{
    /// <summary>Called when the home screen is built (before any book page).</summary>
    public static void Bind()
    {
        LibraryNavigation.LoadChapterScene = id => Run(m => m.LoadChapterScene(id));
        LibraryNavigation.LoadStoryScene = () => Run(m => m.LoadStoryScene());
        LibraryNavigation.GoHomeScene = () => Run(m => m.GoHomeScene());
        LibraryNavigation.FadeOutTransition = () => GameSceneManager.Instance?.FadeOutTransition();
        LibraryNavigation.BlockInterface = () => GameSceneManager.Instance?.BlockInterface();
        LibraryNavigation.UnBlockInterface = () => GameSceneManager.Instance?.UnBlockInterface();
        LibraryNavigation.IsInterfaceBlocked = () => GameSceneManager.Instance?.GetIsBlockUISceneActive() ?? true;
        LibraryNavigation.SetSceneUnlocked = () => GameSceneManager.isSceneUnlocked = true;
        LibraryNavigation.BookPageShown = () => Quillmoor.Services.AppReviewManager.GetInstance().UpdateCountersAndShowcase();
        GameSceneManager.BookIdReceiver = id => ChapterSceneAssembler.Instance?.SetBookId(id);
        GameSceneManager.StoryIdsSource = () => ChapterSceneAssembler.Instance?.informationToCarry;
    }

    private static void Run(Func<GameSceneManager, System.Collections.IEnumerator> routine)
    {
        if (GameSceneManager.Instance is { } m) m.Run(routine(m));
    }
}
