/*
 * Runs a book page from the moment `SetBookId` names the book. The call fills the texts, starts
 * the header load and queues the first chapter build, while `ReadinessWait` holds back the
 * fade-out until both the load and the build have finished. `BuildChapterList` is the shared path
 * for the first build, a restart, a sign-in and a refresh; it reads the reader's progress anew and
 * rewrites `informationToCarry`. The gallery half of the class shares `storyId` and `handleAtlas`,
 * subscribes and unsubscribes with this half, and reports its end through `RaiseArtworkFinished`.
 */
using System.Collections;
using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Library;

/// <summary>
/// Builds the book page for one book: texts from the catalogue, the header picture, the chapter
/// list with only the reached chapter playable, and the story ids record the reading scene takes.
/// </summary>
public sealed partial class ChapterSceneAssembler : SingleInstance<ChapterSceneAssembler>
{
    public const string HEADER_TOAST = "Oops! We couldn't load the story's header.";
    public const string RESTART_TITLE = "Warning #20";
    public const string RESTART_MESSAGE = "We couldn't restart this story. Please, try again after restarting the game.";
    public const string CONTINUE_CAPTION = "Continue";
    public const string FINISHED_TEXT = "You have finished this book.";

    internal static readonly ScopedEvent<EventHandler> onChaptersButtonsFinishedEvent = new();
    public static event EventHandler? OnChaptersButtonsFinished { add => onChaptersButtonsFinishedEvent.Add(value); remove => onChaptersButtonsFinishedEvent.Remove(value); }
    private static readonly ScopedEvent<EventHandler> onArtworkFinishedEvent = new();
    public static event EventHandler? OnArtworkFinished { add => onArtworkFinishedEvent.Add(value); remove => onArtworkFinishedEvent.Remove(value); }

    public int storyId;
    public GameAssets? gameAssetsInstance;
    public bool hasCustomTab;
    /// <summary>
    /// Rewritten by every completed chapter build with the reached chapter, and by `ReadAgain` with
    /// the chosen one, so the last writer before the scene loads decides what is read.
    /// </summary>
    public object[]? informationToCarry;
    public AssetHandle<ImageAsset>? handleBookHeader;
    /// <summary>
    /// Kept after the first gallery load so that later requests reuse it while it is valid;
    /// released only in `OnDestroy`.
    /// </summary>
    public AssetHandle<SpriteAtlas>? handleAtlas;

    public Image? headerImage;
    public RichTextLabel? ribbonLegend;
    public RichTextLabel? tags, bookTitle, bookMetadata, bookDescription, spoilerText, artistMetadata, creditsText, chapterTabText;
    public ScreenObject? spoilerPanel, chaptersPanel, restartControl, customButtonTab, signInNotice, bookArtPanelContainer;
    public ChaptersTabButton? chaptersPanelButton;
    /// <summary>The reader's place above the chapter list: its text, bar and way on.</summary>
    public RichTextLabel? placeText;
    public ProgressBar? placeBar;
    public ScreenObject? placePanel, continueControl;
    public BookPlace place;
    public CustomTabSetter? customTabSetter;
    /// <summary>
    /// Without a template no cell is made, yet the ids record is still written.
    /// </summary>
    public Func<ScreenObject, MultipleChapterCell>? multipleChapterCellTemplate;
    public Func<ScreenObject, SingleChapterCell>? singleChapterCellTemplate;

    /// <summary>True once the header load has finished, whatever its outcome.</summary>
    public bool headerFinished;
    /// <summary>Raised once the header picture is shown.</summary>
    public event Action? HeaderLoaded;
    /// <summary>
    /// Remembers that the sign-in handlers were added, because the reader may no longer be
    /// anonymous when the page is disabled.
    /// </summary>
    private bool loginSubscribed;
    /// <summary>
    /// Set at the end of the first build; together with `headerFinished` it lets `ReadinessWait` go
    /// on.
    /// </summary>
    private bool built;

    /// <summary>
    /// The gallery calls this from a `finally`, so the artwork tab hides its loading sign after a
    /// failed load as well as a good one.
    /// </summary>
    public static void RaiseArtworkFinished(object sender) => onArtworkFinishedEvent.Handlers.Raise(sender);

    protected override void OnEnable()
    {
        RestartStory.OnRestartStory += OnRestart;
        EnableGallery();
        if (LibraryNavigation.IsLoginAnonymous())
        {
            Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully += DeactivateWarning;
            Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully += CheckChapterButtonsState;
            loginSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        RestartStory.OnRestartStory -= OnRestart;
        DisableGallery();
        UnsubscribeLogin();
    }

    protected override void OnDestroy()
    {
        // The handle is null when no load could start, and may have lost its validity since; only
        // a valid one is released.
        if (handleBookHeader?.IsValid() == true) handleBookHeader.Release();
        if (handleAtlas?.IsValid() == true) handleAtlas.Release();
        DisposeGallery();
        base.OnDestroy();
    }

    private void UnsubscribeLogin()
    {
        if (!loginSubscribed) return;
        Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully -= DeactivateWarning;
        Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully -= CheckChapterButtonsState;
        loginSubscribed = false;
    }

    /// <summary>
    /// Needs `SetBookId` to have run, since the store is null before it.
    /// </summary>
    public bool isSingleChapter() => gameAssetsInstance!.GetIsSingleChapterById(storyId);
    public int GetChapterUnlockState(int bookId) => PersistersManager.GetActiveChapterForStory(bookId);

    /// <summary>
    /// Entry point of the page. A missing catalogue store throws before any text is set or any load
    /// starts.
    /// </summary>
    public void SetBookId(int bookId)
    {
        storyId = bookId;
        gameAssetsInstance = GameAssets.Instance ?? throw new InvalidOperationException("the catalogue store is not ready");
        hasCustomTab = gameAssetsInstance.GetHasCustomTabById(bookId);
        Init();
        StartRoutine(ReadinessWait());
    }

    private void Init()
    {
        var store = gameAssetsInstance!;
        LoadHeader();
        string line = BookPageTexts.TagsLine(store, storyId);
        // The panel is only ever switched on here; a book without a spoiler leaves it in the state
        // the layout gave it.
        if (store.HasSpoilerById(storyId))
        {
            spoilerPanel?.SetActive(true);
            if (spoilerText != null) spoilerText.Text = store.GetSpoilerById(storyId);
        }
        // The line goes through `TagChips`, not straight into the label, so that it can be
        // repainted when the palette changes. An existing component is reused, which avoids a
        // second one on the same label.
        if (tags != null) (tags.GetComponent<TagChips>() ?? tags.ScreenObject.AddComponent<TagChips>()).Show(line);
        if (bookTitle != null) bookTitle.Text = store.GetStoryTitleById(storyId);
        if (ribbonLegend != null)
        {
            // the ribbon the book's cover wears, in words
            string legend = BookPageTexts.RibbonLegend(store.GetIsNew(storyId));
            ribbonLegend.Text = legend;
            ribbonLegend.ScreenObject.SetActive(legend != "");
        }
        if (artistMetadata != null) artistMetadata.Text = BookPageTexts.ArtistLine(store.GetArtistById(storyId));
        if (bookDescription != null) bookDescription.Text = store.GetStoryDescriptionById(storyId);
        signInNotice?.SetActive(LibraryNavigation.IsLoginAnonymous());
        if (creditsText != null) creditsText.Text = BookPageTexts.Credits(store.GetOtherCreditsById(storyId));
        // Queued, not called: the cells appear when the dispatcher runs this, after the texts
        // above are set.
        MainThreadDispatcher.Enqueue(() => BuildChapterList(fromInit: true));
    }

    private void LoadHeader()
    {
        try
        {
            handleBookHeader = RemoteAssets.System.LoadAssetAsync<ImageAsset>(BookPageTexts.HeaderAddress(storyId));
            // The field is assigned before the handler is attached because the handler reads the
            // picture from the field.
            handleBookHeader.Completed += h =>
            {
                // Set before the outcome is looked at, so a failed header delays the page no
                // longer than a good one. Only a failed status shows the toast; a success with no
                // picture or no header image passes silently.
                headerFinished = true;
                if (h.Status == AsyncOperationStatus.Succeeded && handleBookHeader.Result is { } image && headerImage != null && !IsDestroyed)
                {
                    headerImage.Sprite = AssetSprites.ToSprite(image);
                    HeaderLoaded?.Invoke();
                }
                else if (h.Status != AsyncOperationStatus.Succeeded)
                    Popups.Toast(HEADER_TOAST, longToast: true);
            };
        }
        catch (Exception e)
        {
            // a load that cannot even start is left alone
            CrashReportManager.LogException(e);
            // No completion will arrive after a throw, so the flag is set here; otherwise
            // `ReadinessWait` would never end.
            headerFinished = true;
        }
    }


    /// <summary>Opens chapter <paramref name="chapter"/> of this finished book to read it again (its saves write nothing).</summary>
    public void ReadAgain(int chapter)
    {
        if (gameAssetsInstance is not { } store || chapter < 1) return;
        // The record must be replaced before the scene is loaded, as it still holds the ids of the
        // last chapter build.
        informationToCarry = BookPageTexts.ReadAgainIds(storyId, store.GetTypeIntById(storyId), chapter, store.GetChaptersArrayById(storyId).Length);
        LibraryNavigation.LoadStoryScene();
    }

    /// <summary>Builds (or rebuilds) the chapter cells and the story ids record.</summary>
    public void BuildChapterList(bool fromInit)
    {
        if (chaptersPanel == null || gameAssetsInstance == null) return;
        var store = gameAssetsInstance;
        if (!fromInit)
            foreach (var child in chaptersPanel.Children.ToArray()) child.Destroy();
        restartControl?.SetActive(true);
        // Must come before the cells: it refreshes `place`, which decides between start and "Read
        // again" in the single-chapter cell.
        ShowPlace(store);
        if (isSingleChapter())
        {
            // A single-chapter book is recorded as chapter 1 of 1 with its own fixed type,
            // whatever type the catalogue gives.
            informationToCarry = BookPageTexts.StoryIds(storyId, BookPageTexts.SINGLE_CHAPTER_TYPE, 1, 1);
            if (singleChapterCellTemplate != null)
            {
                var cell = singleChapterCellTemplate(chaptersPanel);
                cell.ConfigureCell(place.State == ReadingState.Finished);
            }
            ActivateCorrespondentPanel(false);
        }
        else
        {
            // Chapters count from 1, and a value above the number of titles means finished. With 5
            // titles, 3 gives 1 and 2 completed, 3 playable, 4 and 5 locked; 6 gives five
            // completed cells, each offering "Read again".
            int c = GetChapterUnlockState(storyId);
            var titles = store.GetChaptersArrayById(storyId);
            for (int i = 0; i < titles.Length; i++)
            {
                int n = i + 1;
                var cell = multipleChapterCellTemplate?.Invoke(chaptersPanel);
                if (cell != null) cell.ScreenObject.Name = "Chapter" + n;
                cell?.ConfigureCell(new Dictionary<int, object>
                {
                    [ChaptersCell.KEY_CAPTION] = BookPageTexts.ChapterCaption(n, titles[i]),
                    [ChaptersCell.KEY_CHAPTER] = n,
                    [ChaptersCell.KEY_ACTIVE] = c,
                    [ChaptersCell.KEY_FINISHED] = c > titles.Length,
                });
            }
            informationToCarry = BookPageTexts.StoryIds(storyId, store.GetTypeIntById(storyId), c, titles.Length);
            ActivateCorrespondentPanel(true);
        }
        // Tab state and custom tab are set up once; a rebuild only reselects the chapter tab and
        // announces the new size.
        if (fromInit)
        {
            chaptersPanel.SetActive(true);
            chaptersPanelButton?.ButtonToActiveState();
            if (hasCustomTab)
            {
                customButtonTab?.SetActive(true);
                customTabSetter?.SetCustomTabContent(store.GetButtonIconById(storyId), store.GetCustomTabTextById(storyId),
                    store.GetBtnActionTypeById(storyId), store.GetCustomTabJSONById(storyId));
            }
            built = true;
        }
        else StartRoutine(AfterRebuild());
    }

    /// <summary>The place box and the status line, for the place the reader has reached.</summary>
    private void ShowPlace(GameAssets store)
    {
        place = ReadingProgress.For(store, storyId);
        bool finished = place.State == ReadingState.Finished;
        if (bookMetadata != null) bookMetadata.Text = BookPageTexts.StartLinesFlush(BookPageTexts.RightsLine(store, storyId, finished));
        placePanel?.SetActive(place.Begun);
        if (placeText != null) placeText.Text = finished ? FINISHED_TEXT : place.Text;
        if (placeBar != null) placeBar.Value = place.Fraction;
        // Shown only in the middle of a book: one not begun or already finished has nothing to
        // continue.
        continueControl?.SetActive(place.State == ReadingState.Reading);
        if (placeText != null && placeBar != null) BookPageScene.FitPlace(placeText, placeBar, place.State == ReadingState.Reading);
    }

    private IEnumerator AfterRebuild()
    {
        if (chaptersPanelButton != null) chaptersPanelButton.tabGroup?.OnTabSelected(chaptersPanelButton);
        // The frame in between lets the new cells be laid out before listeners are told that the
        // panel's size changed.
        yield return null;
        TrackPanelSizeChange.RaisePanelSizeChange(this);
    }

    /// <summary>
    /// Changes the tab's caption and switches no panel. `TabCaption` takes the opposite sense, true
    /// for a single chapter, hence the negation.
    /// </summary>
    public void ActivateCorrespondentPanel(bool isChapterPanel)
    {
        if (chapterTabText != null) chapterTabText.Text = BookPageTexts.TabCaption(!isChapterPanel);
    }

    private IEnumerator ReadinessWait()
    {
        yield return new WaitUntil(() => headerFinished && built);
        // after this frame's layout pass the chapter list has its height
        yield return WaitForEndOfFrame.Instance;
        // A listener that throws is logged and ends the routine here, so `BookPageShown` is not
        // reached.
        try
        {
            onChaptersButtonsFinishedEvent.Handlers.Raise(this);
            LibraryNavigation.FadeOutTransition();
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            throw;
        }
        LibraryNavigation.BookPageShown();
    }

    private void OnRestart(object? sender, EventArgs e) => ResetStory();

    public void ResetStory() => StartRoutine(ResetRoutine());

    private IEnumerator ResetRoutine()
    {
        Task reset;
        // A throw at the call itself becomes a failed task, so both kinds of failure share the
        // branch below. The wait stands outside because C# allows no `yield return` in a `try`
        // that has a `catch`.
        try { reset = PersistersManager.ResetStory(storyId); }
        catch (Exception e) { reset = Task.FromException(e); }
        yield return reset;
        // A cancelled task counts as a failure too; the chapter list then stays as it was.
        if (!reset.IsCompletedSuccessfully)
        {
            CrashReportManager.LogInnerException(reset.Exception?.InnerException ?? reset.Exception);
            Popups.Open(1, RESTART_TITLE, RESTART_MESSAGE, "Close");
            // the popup takes over; the interface block must not stay behind it
            LibraryNavigation.UnBlockInterface();
            yield break;
        }
        MainThreadDispatcher.Enqueue(() => BuildChapterList(fromInit: false));
        MainThreadDispatcher.Enqueue(UnblockWhenBlocked());
    }

    private static IEnumerator UnblockWhenBlocked()
    {
        // `RestartStory` blocks the interface before it raises its event. Waiting until the block
        // is in force, then one more frame, keeps the release from coming ahead of it.
        yield return new WaitUntil(() => LibraryNavigation.IsInterfaceBlocked());
        yield return null;
        LibraryNavigation.UnBlockInterface();
    }

    public void DeactivateWarning(object? sender, bool success)
    {
        // A failed sign-in leaves the notice showing.
        signInNotice?.SetActive(!success);
        Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully -= DeactivateWarning;
    }

    public void CheckChapterButtonsState(object? sender, bool success)
    {
        Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully -= CheckChapterButtonsState;
        // Both sign-in handlers remove themselves when called, so `OnDisable` has nothing left to
        // undo.
        loginSubscribed = false;
        // The rebuild reads the active chapter again, so the cells follow the progress held after
        // the sign-in.
        MainThreadDispatcher.Enqueue(() => BuildChapterList(fromInit: false));
        LibraryNavigation.UnBlockInterface();
    }

    /// <summary>A refresh request (messaging): rebuild the list.</summary>
    public void OnUpdateChapterUI() => MainThreadDispatcher.Enqueue(() => BuildChapterList(fromInit: false));
}
