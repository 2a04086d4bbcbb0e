/*
 * Fills the delegate slots of the library and account screens with calls to the scene manager, so
 * those screens never refer to it themselves. Home binds before it builds; BookPage only builds
 * and relies on a Bind that has already run. The lambdas look up GameSceneManager.Instance when
 * called, so binding may come before a manager exists. Traffic also goes the other way: the
 * manager pulls the story ids to open through StoryIdsSource, which ContinueBook feeds by way of
 * continueIds.
 */
using Quillmoor.Platform;
using Quillmoor.Services;
using Quillmoor.Engine;
using Quillmoor.ScenesManagers;

namespace Quillmoor.Library;

/// <summary>Connects the library screens to the scene manager.</summary>
public static class LibraryScenes
{
    /// <summary>Scene 1: binds the library to the scene manager, then builds the home screen with the shell's parts.</summary>
    public static void Home(Scene scene, Action<ScreenObject>? shellParts = null)
    {
        Bind();
        HomeScene.Build(scene, shellParts);
    }

    /// <summary>Scene 2.</summary>
    public static void BookPage(Scene scene) => BookPageScene.Build(scene);

    public static void Bind()
    {
        LibraryNavigation.LoadChapterScene = id => Run(m => m.LoadChapterScene(id));
        LibraryNavigation.LoadStoryScene = () => Run(m => m.LoadStoryScene());
        LibraryNavigation.ContinueBook = id =>
        {
            // The ids must be stored before the story scene is requested, since StoryIdsSource
            // reads them from there. If the lookup throws either of these exceptions, it is logged
            // and the reader stays on the current scene.
            try { continueIds.Value = StoryDialogue.ReadCommand.StoryIds(id); }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException) { CrashReportManager.LogException(e); return; }
            Run(m => m.LoadStoryScene());
        };
        LibraryNavigation.GoHomeScene = () => Run(m => m.GoHomeScene());
        LibraryNavigation.FadeOutTransition = () => GameSceneManager.Instance?.FadeOutTransition();
        LibraryNavigation.BlockInterface = () => GameSceneManager.Instance?.BlockInterface();
        LibraryNavigation.UnBlockInterface = () => GameSceneManager.Instance?.UnBlockInterface();
        // Without a manager the interface counts as blocked, the same answer as the unbound
        // default.
        LibraryNavigation.IsInterfaceBlocked = () => GameSceneManager.Instance?.GetIsBlockUISceneActive() ?? true;
        LibraryNavigation.SetSceneUnlocked = () => GameSceneManager.isSceneUnlocked = true;
        LibraryNavigation.BookPageShown = () => Quillmoor.Services.AppReviewManager.GetInstance().UpdateCountersAndShowcase();
        Quillmoor.Accounts.AccountNavigation.BlockInterface = () => GameSceneManager.Instance?.BlockInterface();
        Quillmoor.Accounts.AccountNavigation.UnBlockInterface = () => GameSceneManager.Instance?.UnBlockInterface();
        Quillmoor.Accounts.AccountNavigation.ClosePopupScene = () => GameSceneManager.Instance?.ClosePopupScene();
        Quillmoor.Accounts.AccountNavigation.OpenDeleteAcc = () => GameSceneManager.Instance?.OpenDeleteAcc();
        Quillmoor.Accounts.AccountNavigation.IsReadingSceneLoaded = () => GameSceneManager.Instance?.GetIsChapterSceneActive() ?? false;
        Quillmoor.Accounts.AccountNavigation.IsCovered = () => GameSceneManager.Instance is { } m && (m.GetIsBlockUISceneActive() || m.isPopupSceneOpen || SceneManager.IsLoaded(GameSceneManager.POPUP_SCENE));
        Quillmoor.Accounts.LogoutFromPlayServicesButton.AfterSignOut = AnonymousAgain;
        GameSceneManager.BookIdReceiver = id => ChapterSceneAssembler.Instance?.SetBookId(id);
        GameSceneManager.StoryIdsSource = () =>
        {
            // a book continued from home goes once; the book page's record otherwise
            var ids = continueIds.Value;
            continueIds.Value = null;
            return ids ?? ChapterSceneAssembler.Instance?.informationToCarry;
        };
    }

    /// <summary>
    /// Holds ids from ContinueBook until the first StoryIdsSource call. After continuing book 7,
    /// that call returns book 7's ids; the next gets the assembler's informationToCarry, or null
    /// without an assembler.
    /// </summary>
    private static readonly Scoped<object[]?> continueIds = new();

    // After a sign-out the reader goes on anonymously: a fresh anonymous sign-in, then the home screen anew.
    private static Task AnonymousAgain()
    {
        GameSceneManager.Instance?.BlockInterface();
        return Quillmoor.Accounts.AuthManager.StartService().ContinueWithOnMainThread(_ =>
        {
            // The sign-in's outcome is ignored, so a failed one also unblocks the interface and
            // reloads home.
            GameSceneManager.Instance?.UnBlockInterface();
            GameSceneManager.Instance?.LoadScene(GameSceneManager.HOME_SCENE);
        });
    }

    /// <summary>
    /// The routine is created only when a manager exists; otherwise the request is silently
    /// dropped.
    /// </summary>
    private static void Run(Func<GameSceneManager, System.Collections.IEnumerator> routine)
    {
        if (GameSceneManager.Instance is { } m) m.Run(routine(m));
    }
}
