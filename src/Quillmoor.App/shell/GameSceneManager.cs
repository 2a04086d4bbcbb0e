/*
 * Switches between the home, book and story screens and lays overlay scenes on top. A full change
 * goes LoadScene, LoadStep, OnSceneLoaded, EndOfChange, and its veil lifts only after
 * isSceneUnlocked has been set. An additive change raises the transition veil, waits for
 * fullFadeInTransition, swaps the book or story scene while home stays loaded beneath, and ends
 * with FadeOutTransition. Both veils share one alpha and one running fade, so starting any fade
 * first finishes the previous one. Data for a new screen is stored in fields before the load,
 * because OnSceneLoaded hands it over from there.
 */
using Quillmoor.Platform;
using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Services;
using Quillmoor.Shell;

namespace Quillmoor.ScenesManagers;

/// <summary>What the popup scene shows once it has loaded.</summary>
public enum PopupType { Normal = 0, DeleteAcc = 1 }

/// <summary>
/// The one object that changes screens: full changes behind the blocking veil, additive changes
/// of the book page and the reading scene behind the transition veil, the overlay scenes, and
/// the data carried into the next screen. Created in the start-up scene; survives every change.
/// Its routines (<see cref="LoadChapterScene"/>, <see cref="LoadStoryScene"/>, <see cref="GoHomeScene"/>)
/// are started on it with <see cref="Run"/>, so they outlive the screen that asked.
/// </summary>
public sealed class GameSceneManager : SingleInstance<GameSceneManager>
{
    /// <summary>
    /// These numbers are compared with BuildIndex, while most overlays are loaded by the names
    /// below. The number and the name of an overlay must therefore mean the same scene, or the
    /// IsLoaded checks would look at the wrong one.
    /// </summary>
    public const int STARTUP_SCENE = 0, HOME_SCENE = 1, BOOK_SCENE = 2, STORY_SCENE = 3, MENU_SCENE = 4,
        BLOCK_SCENE = 5, POPUP_SCENE = 6, IMAGE_SCENE = 7, NOTIFICATION_SCENE = 8;
    public const string MENU_SCENE_NAME = "MenuScene", BLOCK_SCENE_NAME = "BlockUIScene", POPUP_SCENE_NAME = "PopUpScene",
        IMAGE_SCENE_NAME = "ImageScene", NOTIFICATION_SCENE_NAME = "NotificationScene";
    public const string MAIN_CANVAS_TAG = "MainCanvasMainScene";

    /// <summary>The book page takes the book id once scene 2 has loaded.</summary>
    private static readonly Scoped<Action<int>> bookIdReceiver = new(() => _ => { });
    /// <summary>
    /// Until a page assigns its own receiver the value is an empty delegate, so OnSceneLoaded can
    /// call it without a null check.
    /// </summary>
    public static Action<int> BookIdReceiver { get => bookIdReceiver.Value; set => bookIdReceiver.Value = value; }
    /// <summary>The dialogue manager takes the story ids record once scene 3 has loaded.</summary>
    private static readonly Scoped<Action<object[]?>> storyIdsReceiver = new(() => _ => { });
    public static Action<object[]?> StoryIdsReceiver { get => storyIdsReceiver.Value; set => storyIdsReceiver.Value = value; }
    /// <summary>The book page's current story ids record.</summary>
    private static readonly Scoped<Func<object[]?>> storyIdsSource = new(() => () => null);
    /// <summary>
    /// Yields a null record until a source is assigned; LoadStoryScene then carries null to the
    /// reading scene.
    /// </summary>
    public static Func<object[]?> StoryIdsSource { get => storyIdsSource.Value; set => storyIdsSource.Value = value; }

    /// <summary>The main scene now showing: 1, 2 or 3.</summary>
    private static readonly ScopedEvent<EventHandler<int>> onSceneHasChangedEvent = new();
    public static event EventHandler<int>? OnSceneHasChanged { add => onSceneHasChangedEvent.Add(value); remove => onSceneHasChangedEvent.Remove(value); }

    /// <summary>
    /// EndOfChange waits for this flag and clears it once the fade-out has begun, so each unlock is
    /// used up and a later change needs a new one.
    /// </summary>
    private static readonly Scoped<bool> sceneUnlocked = new();
    public static bool isSceneUnlocked { get => sceneUnlocked.Value; set => sceneUnlocked.Value = value; }

    public ScreenObject blockingImageGO = null!;
    public CanvasGroup canvasGroup = null!;
    public ScreenObject transitionBlockingImageGO = null!;
    public CanvasGroup transitionCanvasGroup = null!;
    public ScreenObject transitionBookAnimationGO = null!;
    /// <summary>
    /// Seconds; FadeInTransition doubles it, so with 0.1 the transition veil takes 0.2 seconds to
    /// close.
    /// </summary>
    public float fadeInTime = 0.1f;
    public float fadeOutTime = 0.4f;

    /// <summary>
    /// Records that the block is wanted, not that its scene has loaded. OnSceneUnloaded relies on
    /// this to decide whether the overlay must come back after a full change.
    /// </summary>
    public bool isSceneBlocked;
    public bool isPopupSceneOpen;
    public PopupContents? popupContent;
    public PopupType popupType;
    public ScreenObject? mainSceneCanvas;
    /// <summary>
    /// Stays -1 until LoadChapterScene stores an id.
    /// </summary>
    public int bookIdData = -1;
    public object[]? chapterToCarry;
    /// <summary>
    /// Book and story scenes opened additively. An entry goes in when the load is requested and
    /// comes out when the scene unloads, or earlier in GoHomeScene for the story scene.
    /// </summary>
    public readonly HashSet<int> playableScenesList = new();
    /// <summary>
    /// True once the transition veil is fully opaque; the additive routines wait for it, so the
    /// screens are swapped out of sight.
    /// </summary>
    public bool fullFadeInTransition;
    public Tween? mySequence;
    public bool isSceneLoadingAdditively;
    public bool isMaintenanceNotificationOn;
    public (string PrintDate, double TotalSeconds) maintenanceData;

    public static GameSceneManager? GetInstance() => Instance;

    protected override bool SurvivesSceneChanges => true;

    protected override void OnInstanceAwake()
    {
        // The flag is static and does not start afresh with a new manager, so it is cleared here;
        // a leftover true would let the first veil lift too early.
        isSceneUnlocked = false;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        ShellThread.Capture(Engine);
        ShellPopups.Flush();
    }

    protected override void OnDestroy()
    {
        if (!IsDuplicate && !Engine.IsDisposed)
        {
            // The handlers keep this object reachable from the scene manager's events, and would
            // go on running after its destruction if left there.
            SceneManager.SceneLoaded -= OnSceneLoaded;
            SceneManager.SceneUnloaded -= OnSceneUnloaded;
        }
        base.OnDestroy();
    }

    /// <summary>Starts one of the manager's routines on the manager itself.</summary>
    public Routine Run(IEnumerator routine) => StartRoutine(routine);

    // ---- full change ----

    public void LoadScene(int scene)
    {
        blockingImageGO.SetActive(true);
        if (SceneManager.GetActiveScene().BuildIndex == STARTUP_SCENE)
        {
            // Leaving the start-up scene skips the fade-in: the veil object is already active and
            // the load is queued directly.
            MainThreadDispatcher.Enqueue(LoadStep(scene));
            return;
        }
        // The load hangs on the fade's completion. Another fade starting meanwhile does not lose
        // it, because StartFade completes the old fade and so still queues this step.
        StartFade(0, 1, fadeInTime, () => MainThreadDispatcher.Enqueue(LoadStep(scene)));
    }

    private IEnumerator LoadStep(int scene)
    {
        yield return WaitForEndOfFrame.Instance;
        EndAdditiveChange();
        SceneManager.LoadScene(scene);
    }

    // A full change replaces the additive screens: an additive change under way ends with them,
    // or its veil would stay over the new scene and every later change would be refused.
    private void EndAdditiveChange()
    {
        // Either sign is enough to clean up: the running flag, or a transition veil that is still
        // active.
        if (!isSceneLoadingAdditively && !transitionBlockingImageGO.ActiveSelf) return;
        fullFadeInTransition = false;
        isSceneLoadingAdditively = false;
        transitionBlockingImageGO.SetActive(false);
        transitionBookAnimationGO.SetActive(false);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        int index = scene.BuildIndex;
        // The receivers run inside Guard, so one that throws cannot stop EndOfChange from being
        // queued below and leave the veil up.
        if (index == BOOK_SCENE) Guard(() => BookIdReceiver(bookIdData), "SetBookId");
        if (index == STORY_SCENE) Guard(() => StoryIdsReceiver(chapterToCarry), "InitStory");
        if (index != STARTUP_SCENE && index != MENU_SCENE) MainThreadDispatcher.Enqueue(EndOfChange());
        if (index == POPUP_SCENE)
        {
            var popups = PopupManager.GetInstance();
            if (popups == null) Log.Error("GameSceneManager > popup scene has no PopupManager");
            else if (popupType == PopupType.Normal && popupContent is { } contents) popups.CreatePopup(contents);
            else if (popupType == PopupType.DeleteAcc) popups.OpenDeleteAccount();
        }
        if (index == NOTIFICATION_SCENE)
        {
            var notice = NotificationMessage.Instance;
            if (notice == null) Log.Error("GameSceneManager > notification scene has no NotificationMessage");
            else notice.SetNotificationData(maintenanceData);
        }
    }

    private IEnumerator EndOfChange()
    {
        yield return WaitForEndOfFrame.Instance;
        // The new screen decides when it is ready to be seen; until something sets the flag, the
        // blocking veil stays.
        yield return new WaitUntil(() => isSceneUnlocked);
        StartFade(1, 0, fadeOutTime, () => blockingImageGO.SetActive(false));
        isSceneUnlocked = false;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.BuildIndex is BOOK_SCENE or STORY_SCENE) playableScenesList.Remove(scene.BuildIndex);
        // A full change unloads the overlay scenes as well; those still wanted come back on top
        // of the new scene (a start-up error must not vanish with the loading screen).
        if (scene.BuildIndex == POPUP_SCENE && isPopupSceneOpen) ReloadOverlay(POPUP_SCENE, POPUP_SCENE_NAME);
        if (scene.BuildIndex == BLOCK_SCENE && isSceneBlocked) ReloadOverlay(BLOCK_SCENE, BLOCK_SCENE_NAME);
    }

    private static void ReloadOverlay(int index, string name) => MainThreadDispatcher.Enqueue(() =>
    {
        // Checked when the queued action runs, not when it is queued, so an overlay loaded in
        // between is not loaded twice.
        if (!SceneManager.IsLoaded(index)) SceneManager.LoadScene(name, LoadSceneMode.Additive);
    });

    public static void UnlockFirstMainSceneLoad() => isSceneUnlocked = true;

    // ---- additive changes ----

    public void FadeInTransition(bool bookAnimation)
    {
        transitionBookAnimationGO.SetActive(bookAnimation);
        transitionBlockingImageGO.SetActive(true);
        // The completion is what releases the waiting additive routine.
        StartFade(0, 1, fadeInTime * 2, () => fullFadeInTransition = true);
    }

    /// <summary>
    /// GoHomeScene calls this itself, whereas LoadChapterScene and LoadStoryScene finish with the
    /// veil still closed and need a separate call to open it.
    /// </summary>
    public void FadeOutTransition()
    {
        StartFade(1, 0, fadeOutTime, () =>
        {
            fullFadeInTransition = false;
            transitionBlockingImageGO.SetActive(false);
            transitionBookAnimationGO.SetActive(false);
            isSceneLoadingAdditively = false;
            // Runs after the veil is gone, and only while the story scene is still listed; going
            // home has already removed it, so no banner appears there.
            if (playableScenesList.Contains(STORY_SCENE) && AdsConsent.AdsStarted) BannerAds.ShowBanner();
        });
    }

    public IEnumerator LoadChapterScene(int bookId)
    {
        isSceneLoadingAdditively = true;
        FadeInTransition(false);
        yield return new WaitUntil(() => fullFadeInTransition);
        SetMainCanvas(false);
        // Must be set before the load, since OnSceneLoaded passes this field to the book page.
        bookIdData = bookId;
        if (playableScenesList.Contains(STORY_SCENE)) UnLoadScene(STORY_SCENE);
        LoadSceneAdditive(BOOK_SCENE);
    }

    public IEnumerator LoadStoryScene()
    {
        isSceneLoadingAdditively = true;
        var record = StoryIdsSource();
        // Taken before the fade and before the book page is unloaded. The clone is shallow:
        // replacing entries in the source array later does not affect the carried one, but the
        // elements themselves are shared.
        chapterToCarry = record == null ? null : (object[])record.Clone();
        FadeInTransition(true);
        yield return new WaitUntil(() => fullFadeInTransition);
        // Opened straight from home (continued, or read --book) there is no book page to take down; home stops taking input.
        SetMainCanvas(false);
        if (SceneManager.IsLoaded(BOOK_SCENE)) UnLoadScene(BOOK_SCENE);
        LoadSceneAdditive(STORY_SCENE);
    }

    public IEnumerator GoHomeScene()
    {
        // A request made during another additive change is dropped, not queued.
        if (isSceneLoadingAdditively) yield break;
        isSceneLoadingAdditively = true;
        FadeInTransition(false);
        yield return new WaitUntil(() => fullFadeInTransition);
        SetMainCanvas(true);
        if (playableScenesList.Contains(BOOK_SCENE)) UnLoadScene(BOOK_SCENE);
        // Removing the entry here makes the list right before the fade-out reads it, without
        // depending on when the unload event arrives.
        if (playableScenesList.Remove(STORY_SCENE)) UnLoadScene(STORY_SCENE);
        // Home was never unloaded, so no load announces it; the event is raised by hand and the
        // veil can open at once.
        onSceneHasChangedEvent.Handlers.Raise(this, HOME_SCENE);
        FadeOutTransition();
    }

    public void LoadSceneAdditive(int scene)
    {
        playableScenesList.Add(scene);
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        onSceneHasChangedEvent.Handlers.Raise(this, scene);
    }

    public void UnLoadScene(int scene) => SceneManager.UnloadScene(scene);

    private void SetMainCanvas(bool state)
    {
        // The cached canvas is looked up again once destroyed, as a full change replaces the home
        // scene. If no canvas or no CanvasGroup is found, nothing is changed.
        if (mainSceneCanvas == null || mainSceneCanvas.IsDestroyed) mainSceneCanvas = ScreenObject.FindWithTag(MAIN_CANVAS_TAG);
        var group = mainSceneCanvas?.GetComponent<CanvasGroup>();
        if (group != null) ChangeCanvasGroupState(group, state);
    }

    // ---- overlay scenes ----

    public void OpenPopupScene(PopupContents popupContents)
    {
        // A second popup is dropped while one is loaded or still on its way; the flag covers the
        // time before IsLoaded turns true.
        if (SceneManager.IsLoaded(POPUP_SCENE) || isPopupSceneOpen) return;
        popupContent = popupContents;
        isPopupSceneOpen = true;
        popupType = PopupType.Normal;
        SceneManager.LoadScene(POPUP_SCENE_NAME, LoadSceneMode.Additive);
    }

    public void OpenDeleteAcc()
    {
        popupContent = null;
        // Set before the load because OnSceneLoaded chooses between the ordinary popup and account
        // deletion by this value.
        popupType = PopupType.DeleteAcc;
        if (!SceneManager.IsLoaded(POPUP_SCENE)) SceneManager.LoadScene(POPUP_SCENE_NAME, LoadSceneMode.Additive);
    }

    public void ClosePopupScene()
    {
        if (SceneManager.IsLoaded(POPUP_SCENE)) SceneManager.UnloadScene(POPUP_SCENE_NAME);
        isPopupSceneOpen = false;
    }

    public void OpenImageScene()
    {
        if (!SceneManager.IsLoaded(IMAGE_SCENE)) SceneManager.LoadScene(IMAGE_SCENE_NAME, LoadSceneMode.Additive);
    }

    public void OpenNotificationScene(string printDate, double totalSeconds)
    {
        if (SceneManager.IsLoaded(NOTIFICATION_SCENE) || isMaintenanceNotificationOn) return;
        // Stored before the load, as OnSceneLoaded passes it to the notice.
        maintenanceData = (printDate, totalSeconds);
        isMaintenanceNotificationOn = true;
        SceneManager.LoadScene(NOTIFICATION_SCENE_NAME, LoadSceneMode.Additive);
    }

    public void BlockInterface()
    {
        if (isSceneBlocked) return;
        isSceneBlocked = true;
        SceneManager.LoadScene(BLOCK_SCENE_NAME, LoadSceneMode.Additive);
    }

    public void UnBlockInterface()
    {
        if (!isSceneBlocked) return;
        // Cleared before the unload, otherwise OnSceneUnloaded would take the overlay as still
        // wanted and load it again.
        isSceneBlocked = false;
        StartRoutine(UnloadBlockScene());
    }

    private static IEnumerator UnloadBlockScene()
    {
        // The interface may be unblocked before the overlay has finished loading, so the unload
        // waits until there is a scene to remove.
        yield return new WaitUntil(() => SceneManager.IsLoaded(BLOCK_SCENE));
        SceneManager.UnloadScene(BLOCK_SCENE_NAME);
    }

    // ---- queries and helpers ----

    public bool GetIsBlockUISceneActive() => isSceneBlocked;
    public bool GetIsMaintenanceNotificationOn() => isMaintenanceNotificationOn;
    public bool GetIsChapterSceneActive() => SceneManager.IsLoaded(STORY_SCENE);
    public int GetID() => bookIdData;

    public static void ChangeCanvasGroupState(CanvasGroup group, bool state)
    {
        group.Alpha = state ? 1 : 0;
        group.Interactable = state;
        group.BlocksRaycasts = state;
    }

    /// <summary>
    /// Both groups get the same value; which veil is seen depends on which of the two objects is
    /// active.
    /// </summary>
    public void SetAlpha(float a)
    {
        canvasGroup.Alpha = a;
        transitionCanvasGroup.Alpha = a;
    }

    // The one running fade: a new one first ends the old, applying its end and its completion.
    private void StartFade(float from, float to, float seconds, Action completed)
    {
        // Has to come before SetAlpha. If a fade-in stands at 0.4 when a fade-out starts, alpha
        // jumps to 1 and the old completion runs, then the new fade sets its own start of 1 and
        // goes to 0.
        mySequence?.Kill(complete: true);
        SetAlpha(from);
        // Reading canvasGroup alone is enough because SetAlpha keeps both groups equal. Unscaled
        // time keeps the veil moving when game time is slowed or paused.
        var fade = Tween.To(this, () => canvasGroup.Alpha, SetAlpha, to, seconds).SetEase(Ease.InOutSine).SetUnscaledTime();
        mySequence = fade;
        fade.OnComplete(() =>
        {
            // Cleared before completed() runs, so a fade started from that callback neither kills
            // this finished one nor has its own reference wiped.
            if (mySequence == fade) mySequence = null;
            completed();
        });
    }

    /// <summary>
    /// Reports and logs an exception under the step's name, then lets the caller carry on.
    /// </summary>
    private static void Guard(Action a, string step)
    {
        try { a(); }
        catch (Exception e) { CrashReportManager.LogException(e); Log.Exception(e, "GameSceneManager > " + step); }
    }
}
