using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quillmoor;
using Quillmoor.Backend.Assets;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;
using ShowImageAbstract = Quillmoor.Library.Gallery.ShowImageAbstract;
using Story = Quillmoor.Ink.Story;
using StoryException = Quillmoor.Ink.StoryException;

namespace StoryDialogue;

/// <summary>
/// Holds the running story of the book being read: loads it, restores the reader's place, shows
/// one passage at a time with its choices or next-step control, and saves whenever choices show.
/// </summary>
public sealed class DialogueManager : Component
{
    public const string PREF_SFX = "SFX";
    public const int POPUP_HOME = 3, POPUP_RESET_STORY = 6;
    public static readonly string[] ERROR_LOAD = ["Error #4", "We couldn't load the story. Check your internet connection and try again.", "Home"];
    public const string DATA_TITLE = "Issues with Data Progress";
    public const string DATA_MESSAGE = "There was a problem with your progress for this story. To continue playing, you will need to restart it.";
    public static readonly string[] ERROR_RUNTIME = ["Error #4S", "Something went wrong in this story. Your progress up to the last choice is kept.", "Home"];

    private static readonly Scoped<DialogueManager?> instance = new();
    public static DialogueManager? Instance { get => instance.Value; private set => instance.Value = value; }

    public ScreenObject dialoguePanel = null!;
    public RichTextLabel dialogueText = null!;
    public Story? currentStory;
    /// <summary>The compiled story text the current story was made from (the author's panel lists its knots).</summary>
    public string? storyJson;
    public object[]? storyIdsToRetry;
    public int retryAttempts;
    public ScreenObject choicesContainerTransform = null!;
    public ScreenObject nextButtonsContainerTransform = null!;
    public ScreenObject SFXContainerTransform = null!;
    /// <summary>The effects drawn under the page (the flashes).</summary>
    public ScreenObject? SFXUnderTransform;
    public Func<ScreenObject, ScreenObject> buttonTemplate = null!;
    public ScreenObject storyNextButton = null!;
    /// <summary>"The end" and "Play again", shown when an opened story has nothing more to say.</summary>
    public ScreenObject? storyEndLine, playAgainButton;
    public AssetHandle? handleTextAsset;
    public DownloadSFXImages? downloadSfxImages;
    public BindUtilities? bindUtilities;
    public BindSavelessEnds? bindSavelessEnds;
    public BindSavingEnds? bindSavingEnds;
    public BindTransitions? bindTransitions;
    public BindOpenClose? bindOpenClose;
    public BindEffects? bindEffects;
    public readonly Dictionary<int, ScreenObject> listOfStoryButtons = new();
    public bool isTextLoaded;
    public bool shouldSaveProgress;
    public bool isChapterEnd;
    public bool isSfxOn;
    public int bookId;
    /// <summary>Codes of <see cref="buttonToShow"/>: the next-step control the passage being shown asks for.</summary>
    public const int NO_SPECIAL_BUTTON = 0, FADE_TO_COLOUR_BUTTON = 1, SHOW_IMAGE_BUTTON = 2, LAST_CHAPTER_END_BUTTON = 3,
        END_BUTTON = 4, CHAPTER_END_BUTTON = 5, FADE_CHOICE = 6, FAKE_END_BUTTON = 7;

    public int buttonToShow;
    public int buttonNumberAddSfx;
    public string buttonAddFadeColour = "WHITE";
    public int enabledChapter = -1;
    public int storyType = -1;
    public int numberOfChapters = -1;
    public string nodeToMove = "";

    /// <summary>Set when the scene stopped on an error the reader was told about.</summary>
    public bool hasFailed;

    /// <summary>The chapter so far on the page (scene); null shows one passage at a time.</summary>
    public ChapterSoFar? chapterSoFar;
    /// <summary>This reading of the chapter: its passages so far, the one on screen, the step-back floor.</summary>
    public readonly ChapterReading reading = new();
    /// <summary>The passages left in this reading of the chapter, oldest first.</summary>
    public List<PassageRecord> chapterPassages => reading.Passages;
    /// <summary>The passage on screen, once its buttons are up.</summary>
    public PassageRecord? passageOnScreen => reading.OnScreen;
    /// <summary>The chapter on the page: the one opened or restored (a finished book: its last).</summary>
    public int chapterOnScreen = -1;
    /// <summary>Set when the book was opened already finished: its end panel is shown.</summary>
    public bool isBookFinished;
    /// <summary>Saves each passage's state as it is shown.</summary>
    public readonly PassageSaver passageSaver = new();
    private int shownFadeChoice = -1;
    private string shownFadeColour = "";
    /// <summary>The page kept with the state just loaded, for the restore that follows.</summary>
    private SavedPage? loadedPage;
    /// <summary>Artwork revealed in this scene: stored as found only after the state that shows it.</summary>
    private readonly RevealedArtwork revealedArtwork = new();

    /// <summary>Raised when a book opens already finished (the end panel shows itself).</summary>
    private static readonly ScopedEvent<EventHandler> onBookFinishedEvent = new();
    public static event EventHandler? OnBookFinished { add => onBookFinishedEvent.Add(value); remove => onBookFinishedEvent.Remove(value); }

    /// <summary>The story being played when it is not a library book (a file the reader opened); null for a book.</summary>
    public IStorySource? storySource;

    private StoryStepRunner? runner;
    /// <summary>Runs the continue steps a share of a frame at a time.</summary>
    public StoryStepRunner stepRunner => runner ??= new StoryStepRunner(this);

    private TagReplay? tagReplay;
    private StoryStepBack? stepBack;
    private TagReplay Tags => tagReplay ??= new TagReplay(this);
    private StoryStepBack Back => stepBack ??= new StoryStepBack(this);

    protected override void Awake()
    {
        Instance = this;
        isSfxOn = Preferences.GetInt(PREF_SFX, 1) == 1;
    }

    protected override void OnEnable()
    {
        NextButton.OnButtonNext += ContinueStoryEvent;
        PlayAgainButton.OnPlayAgain += PlayAgain;
        ShowImageAbstract.OnImageShowed += ContinueStoryEvent;
        ShowImageAbstract.OnImageNotFound += BasicContinueStoryEvent;
        FadeToSFX.OnContinueStoryFromFadeSFX += ContinueStoryFromFadeEvent;
        Quillmoor.Library.Settings.EnableOrDisableStoryEffects.OnSFXStateChange += ActivateOrDeactivateSfx;
        EndButton.OnButtonEnd += Cleanup;
        NextButtonSaveAndEnd.OnCompleteChapter += SaveChapterEnd;
        FakePopupButton.OnFakePopupClicked += MoveToNode;
        StoryFakeEndButton.OnFakePopupSave += SaveInkStoryProgressEvent;
        NextChapterWithoutAds.OnShowNextChapter += LoadNextChapter;
        PlayServicesSPersist.OnFurtherElsewhere += MoveToFurtherPlace;
    }

    protected override void OnDisable()
    {
        FlushPassageSave();
        NextButton.OnButtonNext -= ContinueStoryEvent;
        PlayAgainButton.OnPlayAgain -= PlayAgain;
        ShowImageAbstract.OnImageShowed -= ContinueStoryEvent;
        ShowImageAbstract.OnImageNotFound -= BasicContinueStoryEvent;
        FadeToSFX.OnContinueStoryFromFadeSFX -= ContinueStoryFromFadeEvent;
        Quillmoor.Library.Settings.EnableOrDisableStoryEffects.OnSFXStateChange -= ActivateOrDeactivateSfx;
        EndButton.OnButtonEnd -= Cleanup;
        NextButtonSaveAndEnd.OnCompleteChapter -= SaveChapterEnd;
        FakePopupButton.OnFakePopupClicked -= MoveToNode;
        StoryFakeEndButton.OnFakePopupSave -= SaveInkStoryProgressEvent;
        NextChapterWithoutAds.OnShowNextChapter -= LoadNextChapter;
        PlayServicesSPersist.OnFurtherElsewhere -= MoveToFurtherPlace;
    }

    // ---- start ----

    /// <summary>The ids record's slot that marks a chapter of a finished book read again.</summary>
    public const int READ_AGAIN_SLOT = 5;
    /// <summary>A chapter of a finished book read again: nothing is saved, the book keeps its chapter and its place.</summary>
    public bool readingAgain;

    public void InitStory(object[] storyIds)
    {
        if (currentStory != null) throw new InvalidOperationException("An story is already load");
        storyIdsToRetry = storyIds;
        shouldSaveProgress = false;
        isChapterEnd = false;
        bookId = Convert.ToInt32(storyIds[0], CultureInfo.InvariantCulture);
        enabledChapter = Convert.ToInt32(storyIds[2], CultureInfo.InvariantCulture);
        storyType = Convert.ToInt32(storyIds[1], CultureInfo.InvariantCulture);
        numberOfChapters = Convert.ToInt32(storyIds[4], CultureInfo.InvariantCulture);
        readingAgain = storyIds.Length > READ_AGAIN_SLOT && storyIds[READ_AGAIN_SLOT] is true;
        downloadSfxImages = new DownloadSFXImages(bookId);
        bindUtilities = new BindUtilities(bookId);
        bindSavelessEnds = ScreenObject.GetComponent<BindSavelessEnds>();
        bindSavingEnds = ScreenObject.GetComponent<BindSavingEnds>();
        bindTransitions = ScreenObject.GetComponent<BindTransitions>();
        bindOpenClose = ScreenObject.GetComponent<BindOpenClose>();
        bindEffects = ScreenObject.GetComponent<BindEffects>();
        bindSavelessEnds?.SetUp(bookId);
        bindSavingEnds?.SetUp(bookId);
        bindTransitions?.SetUp(bookId);
        if (storySource != null)
        {
            downloadSfxImages.areSpriteDone = true;   // a file has no effect images of the library
            string? text = storySource.LoadText();
            if (text != null) StartRoutine(EnterDialogueMode(text));
            else isTextLoaded = true;
            StartRoutine(WaitForEverything());
            return;
        }
        string address = "Assets/ResourcesRemote/Book" + bookId.ToString(CultureInfo.InvariantCulture) + "/"
            + Convert.ToString(storyIds[3], CultureInfo.InvariantCulture) + bookId.ToString(CultureInfo.InvariantCulture) + ".json";
        var handle = RemoteAssets.System.LoadAssetAsync<TextAsset>(address);
        handleTextAsset = handle;
        handle.Completed += OnStoryFound;
        StartRoutine(WaitForEverything());
    }

    private void OnStoryFound(AssetHandle handle)
    {
        try
        {
            if (ScreenObject.IsDestroying) return;
            if (handle.Status == AsyncOperationStatus.Succeeded && handle.Result is TextAsset text)
            {
                MainThreadDispatcher.Enqueue(downloadSfxImages!.PreloadSfxSprites("frame"));
                StartRoutine(EnterDialogueMode(text.text));
            }
            else if (retryAttempts <= 1)
            {
                retryAttempts++;
                if (handle.IsValid()) handle.Release();
                InitStory(storyIdsToRetry!);
            }
            else
            {
                Fail(ERROR_LOAD, null);
            }
        }
        catch (Exception e) { CrashReportManager.LogException(e); }
    }

    private IEnumerator EnterDialogueMode(string inkJson)
    {
        // reading a large story file takes a while: it is read on a worker so the window goes on drawing
        long max = AppSettings.Current.StoryMaxBytes;
        var parse = inkJson.Length > max
            ? Task.FromException<Story>(new StoryException($"Over budget story.maxBytes ({max} bytes of story file): the story has {inkJson.Length} characters") { OverBudget = true })
            : Task.Run(() => new Story(inkJson));
        yield return new WaitUntil(() => downloadSfxImages!.AreSpriteDone() && parse.IsCompleted);
        dialoguePanel.SetActive(true);
        try
        {
            if (parse.Exception?.InnerException is { } failed) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
            currentStory = parse.Completed();
            storyJson = inkJson;
            BindExternalFunctions(currentStory);
        }
        catch (Exception e) when (e is StoryException or JsonException or FormatException or InvalidOperationException)
        {
            currentStory = null;
            Fail(ERROR_RUNTIME, e);
            yield break;
        }
        if (storySource != null)
        {
            try
            {
                if (storySource.Created(currentStory)) storySource.Start(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { ReportRuntimeError(e); }
            isTextLoaded = true;
            yield break;
        }
        if (!HasContractVariables())
        {
            CrashReportManager.LogTrivialError("DialogueManager > EnterDialogueMode | story " + bookId + " lacks a progress variable");
            OpenDataProgressPopup();
            isTextLoaded = true;
            yield break;
        }
        if (!readingAgain && IsBookFinished())
        {
            ShowBookFinished();
            yield break;
        }
        if (storyType == BookPageTexts.SINGLE_CHAPTER_TYPE) LoadSingleChapter();
        else LoadMultiChapter(enabledChapter);
    }

    /// <summary>
    /// A finished book: its chapter counter has passed its last chapter (a single-chapter book: chapter 1
    /// was completed by its end; a renewable book completes chapter 1 again and stays readable).
    /// </summary>
    private bool IsBookFinished() => storyType == BookPageTexts.SINGLE_CHAPTER_TYPE
        ? PersistersManager.GetActiveChapterForStory(bookId) > 1
        : numberOfChapters != -2 && enabledChapter > numberOfChapters;

    /// <summary>Opens a finished book on its end panel, never on an earlier passage.</summary>
    private void ShowBookFinished()
    {
        isBookFinished = true;
        chapterOnScreen = storyType == BookPageTexts.SINGLE_CHAPTER_TYPE ? 1 : numberOfChapters;
        reading.Close();
        isTextLoaded = true;
        onBookFinishedEvent.Handlers.Raise(this);
    }

    private bool HasContractVariables()
    {
        var vars = currentStory!.state.variablesState;
        return storyType == BookPageTexts.SINGLE_CHAPTER_TYPE ? vars.Contains("ongoingPath") : vars.Contains("currentChapter") && vars.Contains("redirectToKnot");
    }

    private void BindExternalFunctions(Story s)
    {
        s.BindExternalFunction<int>("effect_vibrate", c => bindEffects?.EffectVibrate(c), false);
        s.BindExternalFunction<int, string, float, int>("effect_vibrate_with_colour", (c, col, d, v) => bindEffects?.EffectVibrateWithColour(c, col, d, v), false);
        s.BindExternalFunction<int, int, float, int>("effect_vibrate_with_overlay", (c, n, d, v) => bindEffects?.EffectVibrateWithOverlay(c, n, d, v), false);
        s.BindExternalFunction<int, string, int>("open_section", (n, col, f) => bindOpenClose?.OpenSection(n, col, f), false);
        s.BindExternalFunction<int>("close_section", f => bindOpenClose?.CloseSection(f), false);
        s.BindExternalFunction<string, string>("open_bkgcolour_section", (b, t) => bindOpenClose?.OpenBackgroundColourSection(b, t), false);
        s.BindExternalFunction("close_bkgcolour_section", () => bindOpenClose?.CloseBackgroundColourSection(), false);
        s.BindExternalFunction<int>("effect_reveal_artwork", a => bindTransitions?.EffectRevealArtwork(a), false);
        s.BindExternalFunction<string>("effect_fade_to_colour", c => bindTransitions?.EffectFadeToColour(c), false);
        s.BindExternalFunction<int, string>("effect_fade_to_colour_choice", (b, c) => bindTransitions?.EffectFadeToColourChoice(b, c), false);
        s.BindExternalFunction<int, string, string>("fake_end_with_popup", FakeEndWithPopup, false);
        s.BindExternalFunction<int, string>("saving_chapter_end", (n, c) => bindSavingEnds?.SavingChapterEnd(n, c), false);
        s.BindExternalFunction<int, string, string>("saving_last_chapter_colour", (n, c, t) => bindSavingEnds?.SavingLastChapterColour(n, c, t), false);
        s.BindExternalFunction<string>("stop_renewable_play", p => bindSavingEnds?.StopRenewablePlay(p), false);
        s.BindExternalFunction("end_author_notes", () => bindSavelessEnds?.EndAuthorNotes(), false);
        s.BindExternalFunction<int, int>("has_artwork", a => bindUtilities!.HasArtwork(a), false);
        s.BindExternalFunction("activate_links_on_text", () => bindUtilities!.ActivateLinksOnText(), false);
        s.BindExternalFunction("get_user_palette", () => bindUtilities!.GetUserPalette(), false);
        s.BindExternalFunction<string>("set_user_palette", p => bindUtilities!.SetPalette(p), false);
        s.BindExternalFunction("remove_palette", () => bindUtilities!.RemovePalette(), false);
    }

    // ---- restores ----

    /// <summary>Told when the book's place from another computer was further on and the page moved there.</summary>
    public const string FURTHER_ELSEWHERE = "Your place from another computer was further on: moved to ";

    /// <summary>
    /// A save found this book further on from another computer: the page goes to that place (read
    /// back as an opening reads it) and the reader is told, rather than left behind.
    /// </summary>
    private void MoveToFurtherPlace(int book, string state)
    {
        if (book != bookId || storySource != null || readingAgain || currentStory == null || hasFailed || !isTextLoaded) return;
        FlushPassageSave();
        PersistersManager.RecordChapterOfState(book, state);
        CleanButtons();
        dialogueText.Text = "";
        buttonToShow = NO_SPECIAL_BUTTON;
        isChapterEnd = false;
        isTextLoaded = false;
        if (storyType == BookPageTexts.SINGLE_CHAPTER_TYPE)
        {
            LoadSingleChapter();
            Popups.Toast(FURTHER_ELSEWHERE + "there");
            return;
        }
        enabledChapter = Math.Max(enabledChapter, PersistersManager.ChapterOfState(state) ?? enabledChapter);
        LoadMultiChapter(enabledChapter);
        Popups.Toast(FURTHER_ELSEWHERE + ChapterHeading(enabledChapter).Number);
    }

    private void LoadSingleChapter() =>
        PersistersManager.LoadStoryProgress(bookId).ContinueWithOnMainThread(t =>
        {
            if (ScreenObject.IsDestroying) return;
            try
            {
                if (t.IsCanceled) OpenChapter("introduction");
                else if (t.IsFaulted) CrashReportManager.LogInnerException(t.Exception);
                else if (LoadSaved(((Task<string>)t).Completed()))
                {
                    // read again: from the opening, with the saved state's choices so far
                    if (readingAgain) OpenChapter("introduction");
                    else if (Convert.ToInt32(currentStory!.state.variablesState["ongoingPath"], CultureInfo.InvariantCulture) == 1) RestorePassage(reportTagErrors: true);
                    else OpenChapter("introduction");
                }
            }
            catch (Exception e) { ReportRuntimeError(e); }
            isTextLoaded = true;
        });

    private void LoadMultiChapter(int chapIndex) =>
        PersistersManager.LoadStoryProgress(bookId).ContinueWithOnMainThread(t =>
        {
            if (ScreenObject.IsDestroying) return;
            try
            {
                if (t.IsCanceled) OpenChapter("chapter" + chapIndex);
                else if (t.IsFaulted) CrashReportManager.LogInnerException(t.Exception);
                else if (LoadSaved(((Task<string>)t).Completed()))
                {
                    string marker = Convert.ToString(currentStory!.state.variablesState["currentChapter"], CultureInfo.InvariantCulture) ?? "";
                    if (!readingAgain) chapIndex = FurtherOfStateAndRecord(chapIndex, ref marker);
                    if (!readingAgain && IsBookFinished())
                    {
                        ShowBookFinished();
                        return;
                    }
                    // read again: the saved state's choices so far, from the chapter's opening
                    if (readingAgain) OpenChapter("chapter" + chapIndex);
                    else if (marker.StartsWith(chapIndex.ToString(CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal))
                    {
                        switch (marker[(marker.LastIndexOf('-') + 1)..])
                        {
                            case "0": OpenChapter("chapter" + chapIndex); break;
                            case "1": RestorePassage(reportTagErrors: true); break;
                            case "2":
                                StartChapterSoFar(heading: false);
                                SimpleDirectLoad(Convert.ToString(currentStory.state.variablesState["redirectToKnot"], CultureInfo.InvariantCulture) ?? "");
                                break;
                        }
                    }
                    else OpenDataProgressPopup();
                }
            }
            catch (Exception e) { ReportRuntimeError(e); }
            isTextLoaded = true;
        });

    // A saved state in another chapter than the one recorded: the further holds. Behind, the state
    // moves to the recorded chapter's opening; ahead, the page opens in the state's chapter (past
    // the last one: the book was read to its end).
    private int FurtherOfStateAndRecord(int chapIndex, ref string marker)
    {
        if (PersistersManager.ChapterOfMarker(marker) is not int inState
            || PersistersManager.FurtherChapter(bookId, chapIndex, inState, numberOfChapters) is not int further) return chapIndex;
        if (further > inState)
        {
            marker = further.ToString(CultureInfo.InvariantCulture) + "-0";
            currentStory!.state.variablesState["currentChapter"] = marker;
        }
        enabledChapter = further;
        return further;
    }

    /// <summary>Loads a saved state; a state the runtime refuses asks the reader to restart the book.</summary>
    private bool LoadSaved(string json)
    {
        try
        {
            currentStory!.state.LoadJson(json);
            UsePageOf(json);
            return true;
        }
        catch (Exception e) when (e is StoryException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException or InvalidCastException)
        {
            CrashReportManager.LogException(e);
            OpenDataProgressPopup();
            return false;
        }
    }

    private void OpenDataProgressPopup() =>
        StorySceneLinks.OpenPopupScene(POPUP_RESET_STORY,
            [DATA_TITLE, DATA_MESSAGE, "Back Home", "Restart Story", bookId.ToString(CultureInfo.InvariantCulture)]);

    public void RestorePassage(bool reportTagErrors)
    {
        var page = loadedPage;
        loadedPage = null;
        // The chapter so far kept with the save comes back above it (older saves kept none).
        StartChapterSoFar(heading: page?.Heading ?? false);
        if (page != null) RestorePage(page);
        // Shown as the continue step shows a line, so a restored passage reads as it did.
        dialogueText.Text = SavedJson.Unescape(currentStory!.currentText.Trim());
        SelectButtonsToShow();
        Tags.ReplayRestored(currentStory.currentTags, pageKept: page != null, reportTagErrors);
    }

    /// <summary>Passages above the next one: the chapter so far of a story played again after its file changed.</summary>
    public void KeepChapterSoFar(IReadOnlyList<PassageRecord> passages)
    {
        chapterPassages.AddRange(passages);
        chapterSoFar?.Show(chapterPassages);
    }

    /// <summary>The story state with the page kept in it, as a passage's save writes it.</summary>
    public string StateWithPage() => PageNow(-1).AttachTo(currentStory!.state.ToJson());

    /// <summary>Said once after the next passage is spoken (what changed on the page); null: nothing.</summary>
    public string? spokenNote;

    /// <summary>The next restore brings back the page kept in this saved state (none: the passage alone).</summary>
    public void UsePageOf(string savedState) => loadedPage = SavedPage.ReadFrom(savedState);

    /// <summary>The page as it was saved: the chapter so far, the story's colours and frames, an artwork on show.</summary>
    private void RestorePage(SavedPage page)
    {
        reading.RestoreFrom(page);
        StoryPalette.Restore(page.SectionColours, page.StoryPalette);
        RestoreFrames(page.Frames());
        if (page.Artwork >= 0)
        {
            // the state shows the artwork revealed: it is found, whether or not its own write landed
            RevealedArtwork.Store(bookId, [page.Artwork]);
            bindTransitions?.ShowArtworkControl(page.Artwork);
        }
        chapterSoFar?.Show(chapterPassages);
    }

    /// <summary>What the page needs beside the story state, kept with the passage's save.</summary>
    private SavedPage PageNow(int artwork)
    {
        var page = new SavedPage { SectionColours = StoryPalette.OpenSectionRoles, StoryPalette = StoryPalette.OpenStoryPalette, Artwork = artwork };
        page.SetFrames(FrameState());
        page.Heading = reading.KeepIn(page);
        return page;
    }

    /// <summary>A revealed artwork: found for the story at once, stored with the state of its passage.</summary>
    public void ArtworkRevealed(int artwork) => revealedArtwork.Reveal(artwork);

    public bool IsArtworkRevealed(int artwork) => revealedArtwork.IsRevealed(artwork);

    private IEnumerator WaitForEverything()
    {
        yield return new WaitUntil(() => isTextLoaded);
        shouldSaveProgress = true;
        TimeManager.SetStoryOpeningOrPriorSaveTime();
        if (storySource == null) PlayedTimeClock.BookOpened(bookId);
        StorySceneLinks.FadeOutTransition();
    }

    // ---- continue ----

    public void ContinueStory()
    {
        FlushPassageSave();
        if (currentStory == null) return;
        if (stepRunner.IsRunning)
        {
            stepRunner.NextLine(currentStory, ShowLine, ReportRuntimeError);
            return;
        }
        try
        {
            reading.Leave(dialogueText.Text);
            dialogueText.Text = "";
            if (!currentStory.canContinue) return;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { ReportRuntimeError(e); return; }
        // blank lines are skipped; a slow story goes on over the next frames
        stepRunner.NextLine(currentStory, ShowLine, ReportRuntimeError);
    }

    private void ShowLine(string line)
    {
        if (ScreenObject.IsDestroying) return;
        try
        {
            if (line.Length > 0)
            {
                dialoguePanel.Transform.AnchoredPosition = default;
                dialogueText.Text = SavedJson.Unescape(line);
            }
            SelectButtonsToShow();
            storySource?.Continued(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { ReportRuntimeError(e); }
    }

    /// <summary>A story fault while reading: reported, the reader offered the way home.</summary>
    internal void ReportRuntimeError(Exception e)
    {
        CleanButtons();
        Fail(ERROR_RUNTIME, e);
    }

    private void Fail(string[] popup, Exception? e)
    {
        if (e != null) CrashReportManager.LogException(e);
        if (hasFailed) return;
        hasFailed = true;
        isTextLoaded = true;
        if (storySource != null) storySource.Failed(e);
        else StorySceneLinks.OpenPopupScene(POPUP_HOME, popup);
    }

    public void SelectButtonsToShow()
    {
        bool choices = currentStory!.currentChoices.Count > 0;
        var revealed = revealedArtwork.TakePending();
        // Only a passage whose buttons come back from the save is saved: choices, the plain next
        // button, or an artwork just revealed (the page kept with the state brings its control back).
        // One that waits on another special control (a fade, a chapter end) is not, so a restart
        // never shows it with a control that leads nowhere.
        bool restorable = choices || (!isChapterEnd && (buttonToShow == NO_SPECIAL_BUTTON || (buttonToShow == SHOW_IMAGE_BUTTON && revealed.Count > 0)));
        // an opened story with nothing more to say has ended: its end is the place kept
        bool ended = !choices && storySource is OpenedStory && !isChapterEnd && buttonToShow == NO_SPECIAL_BUTTON && !currentStory.canContinue;
        shownFadeChoice = -1;
        if (choices)
        {
            DisplayChoices();
            bindEffects?.colorOverlaySFX?.KeepWordsReadable();
        }
        else if (ended)
        {
            storyEndLine?.SetActive(true);
            playAgainButton?.SetActive(true);
        }
        else if (!isChapterEnd && buttonToShow == NO_SPECIAL_BUTTON)
        {
            storyNextButton.SetActive(true);
        }
        buttonToShow = NO_SPECIAL_BUTTON;
        PassageShown(choices, restorable, revealed, ended);
    }

    /// <summary>
    /// The passage and its buttons are up: keep its record (the state a step back returns to) and
    /// save it, off the main thread, once the first passage of the scene is up.
    /// </summary>
    private void PassageShown(bool choices, bool restorable, List<int> revealed, bool ended)
    {
        // a passage that reveals an artwork is saved even as the scene's first: the two go together
        bool save = restorable && (shouldSaveProgress || revealed.Count > 0) && storyType != -1 && !reading.EndSaved;
        string? state = null;
        if (choices || save) state = currentStory!.state.ToJson();
        reading.OnScreen = new PassageRecord
        {
            Text = dialogueText.Text,
            State = choices ? state : null,
            FadeChoice = shownFadeChoice,
            FadeColour = shownFadeColour,
            Frames = FrameState(),
        };
        bool write = save && !readingAgain;
        // a save the screen depends on (a step back, an artwork revealed) is written at once
        if (write || revealed.Count > 0) WriteAfterShown(revealed.Count > 0 || passageSaver.KeepsNext, () =>
        {
            if (write)
            {
                // a story file keeps its own saves, at its choices
                if (storySource != null) { if (choices || ended) storySource.Save(PageNow(-1).AttachTo(state!)); }
                else
                {
                    // a state that reveals an artwork must land: it goes first, the artwork is stored after it
                    if (revealed.Count > 0) passageSaver.KeepNext();
                    passageSaver.Save(bookId, PageNow(revealed.Count > 0 ? revealed[^1] : -1).AttachTo(state!));
                }
            }
            if (revealed.Count > 0) RevealedArtwork.Store(bookId, revealed);
        });
        chapterSoFar?.Show(chapterPassages);
    }

    private Action? pendingWrite;

    // The passage's save (a file synced to disk) is written once the frame that shows the passage
    // is on screen, so a key brings the passage up without waiting for the disk. Nothing can move
    // the story before then: anything that could, or that saves too, writes it first.
    private void WriteAfterShown(bool now, Action write)
    {
        FlushPassageSave();
        if (now) { write(); return; }
        pendingWrite = write;
        StartRoutine(WriteAtEndOfFrame());
    }

    private IEnumerator WriteAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        FlushPassageSave();
    }

    /// <summary>Writes the save of the passage on screen if it waits for the end of its frame.</summary>
    public void FlushPassageSave()
    {
        var write = pendingWrite;
        pendingWrite = null;
        write?.Invoke();
    }

    internal (int, string)[] FrameState()
    {
        var layers = bindOpenClose?.frameSfx ?? [];
        var state = new (int, string)[layers.Length];
        for (int i = 0; i < layers.Length; i++) state[i] = layers[i].IsOpen ? (layers[i].requestedImage, layers[i].requestedColour) : (-1, "");
        return state;
    }

    private void DisplayChoices()
    {
        var choices = currentStory!.currentChoices;
        int pooled = listOfStoryButtons.Count;
        for (int i = 0; i < choices.Count; i++)
        {
            if (i >= pooled)
            {
                var created = buttonTemplate(choicesContainerTransform);
                created.SetActive(false);
                listOfStoryButtons[i] = created;
            }
            var button = listOfStoryButtons[i];
            button.GetComponent<StoryButton>()!.SetTextAndID(SavedJson.Unescape(choices[i].text), i);
            button.SetActive(true);
        }
        if (buttonToShow == FADE_CHOICE)
        {
            shownFadeChoice = buttonNumberAddSfx;
            shownFadeColour = buttonAddFadeColour;
            bindTransitions?.AddFadeToColourScript(buttonNumberAddSfx, buttonAddFadeColour);
            buttonNumberAddSfx = 0;
            buttonAddFadeColour = "WHITE";
        }
    }

    /// <summary>True while the story offers choice <paramref name="index"/>.</summary>
    public bool IsChoiceOpen(int index) => currentStory != null && index >= 0 && index < currentStory.currentChoices.Count;

    public void MakeChoice(int choiceIndex, bool hasSFX)
    {
        if (currentStory == null) return;
        // A choice whose effect is still playing keeps its buttons up; pressing one again
        // (its number key, say) must not reach the story, which has no choices until it goes on.
        if (!IsChoiceOpen(choiceIndex))
        {
            Log.Warning($"DialogueManager > MakeChoice | choice {choiceIndex} ignored: {currentStory.currentChoices.Count} choices open");
            return;
        }
        string taken = SavedJson.Unescape(currentStory.currentChoices[choiceIndex].text);
        storySource?.Chose(choiceIndex, currentStory.currentChoices);
        try { currentStory.ChooseChoiceIndex(choiceIndex); }
        catch (Exception e) when (e is not OutOfMemoryException) { ReportRuntimeError(e); return; }
        reading.Chose(taken);
        if (!hasSFX)
        {
            CleanButtons();
            ContinueStory();
        }
    }

    private void PlayAgain(object? sender, EventArgs e)
    {
        if (storySource is OpenedStory opened) OpenedStories.Show(opened, OpenMode.Fresh);
    }

    public void SimpleDirectLoad(string knotName)
    {
        if (stepRunner.IsRunning)
        {
            Log.Warning($"DialogueManager > SimpleDirectLoad | {knotName} ignored: a passage is still being made");
            return;
        }
        currentStory!.ChoosePathString(knotName, true);
        ContinueStory();
    }

    /// <summary>
    /// Until disposed, the story's external functions and chapter ends do nothing on screen: for
    /// passages replayed on the way to a place, which were seen before.
    /// </summary>
    public IDisposable QuietEffects()
    {
        var kept = (bindEffects, bindOpenClose, bindTransitions, bindSavingEnds, bindSavelessEnds);
        (bindEffects, bindOpenClose, bindTransitions, bindSavingEnds, bindSavelessEnds) = (null, null, null, null, null);
        return new Restore(() => (bindEffects, bindOpenClose, bindTransitions, bindSavingEnds, bindSavelessEnds) = kept);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public void CleanButtons()
    {
        var choices = choicesContainerTransform.Children;
        for (int i = 1; i < choices.Count; i++) choices[i].SetActive(false);
        foreach (var c in nextButtonsContainerTransform.Children) c.SetActive(false);
    }

    public void CleanSFX()
    {
        foreach (var c in SFXContainerTransform.Children) c.SetActive(false);
        if (SFXUnderTransform != null) foreach (var c in SFXUnderTransform.Children) c.SetActive(false);
    }

    private void Cleanup(object? sender, EventArgs e)
    {
        dialogueText.Text = "";
        reading.OnScreen = null;
        reading.Close();
        CleanButtons();
    }

    // ---- tags of a restored passage ----

    /// <summary>Replays the effect one tag of a restored passage names.</summary>
    public void TriggerFunction(string inkTag) => Tags.Trigger(inkTag);

    // ---- saving ----

    public void SaveInkStoryProgress(bool endOfChapter, int chapterNumber)
    {
        FlushPassageSave();
        if (storyType == -1 || currentStory == null) return;
        // a passage still being made is no place to save; the last save stands
        if (stepRunner.IsRunning) return;
        if (readingAgain)
        {
            // the book's progress stays as it is; what waits for the chapter end's save goes on
            if (endOfChapter) { BeforeEndSave(); PersistersManager.NothingToSave(); }
            return;
        }
        string state = currentStory.state.ToJson();
        if (endOfChapter) BeforeEndSave();
        if (storySource != null) storySource.Save(state);
        // the number stored is the chapter now open; the one just read is the one before it
        else if (endOfChapter) PersistersManager.CompleteChapterForStory(bookId, chapterNumber, state, Math.Max(1, chapterNumber - 1));
        else PersistersManager.SaveStoryProgress(bookId, state, mustLand: true);   // a place the reader was told is kept
    }

    /// <summary>
    /// The state with the visit record of a finished path dropped. The match is kept to one member
    /// of the visit counts: the name may not run past its closing quote.
    /// </summary>
    public string SaveAndTrimInkStoryProgress(string pathCompleted) => SavedJson.TrimVisit(currentStory!.state.ToJson(), pathCompleted);

    // ---- chapter ends, fake ends, events ----

    private void SaveChapterEnd(object? sender, EventArgs e)
    {
        enabledChapter++;
        reading.Close();                   // the chapter is complete: no way back into it
        SaveInkStoryProgress(true, enabledChapter);
    }

    private void SaveInkStoryProgressEvent(object? sender, (bool, int) args)
    {
        HoldStepBackHere();                // the reader was told this place is saved
        SaveInkStoryProgress(args.Item1, args.Item2);
    }

    private void MoveToNode(object? sender, EventArgs e) => SimpleDirectLoad(nodeToMove);

    private void LoadNextChapter(object? sender, EventArgs e) => MainThreadDispatcher.Enqueue(() => SafeLoadNextChapter(sender));

    public void SafeLoadNextChapter(object? sender)
    {
        if (sender is not int s || s != -1) return;
        if (numberOfChapters == -2 || numberOfChapters < enabledChapter) return;
        dialogueText.Text = "";
        buttonToShow = NO_SPECIAL_BUTTON;
        buttonNumberAddSfx = 0;
        isChapterEnd = false;
        StoryPalette.RaisePaletteChanged();
        CleanSFX();
        OpenChapter("chapter" + enabledChapter.ToString(CultureInfo.InvariantCulture));
    }

    public void FakeEndWithPopup(int popupImageNum, string textString, string eParameters)
    {
        string[] p;
        try { p = JsonSerializer.Deserialize<string[]>(eParameters) ?? []; }
        catch (JsonException) { p = []; }
        if (p.Length < 4) throw new FormatException("fake_end_with_popup needs four parameters");
        nodeToMove = p[3];
        bindTransitions?.FakeEndWithPopup(popupImageNum, SavedJson.Unescape(textString), p[0], p[1], p[2]);
    }

    private void ContinueStoryEvent(object? sender, EventArgs e)
    {
        storyNextButton.SetActive(false);
        ContinueStory();
    }

    private void BasicContinueStoryEvent(object? sender, EventArgs e) => ContinueStory();

    private void ContinueStoryFromFadeEvent(object? sender, EventArgs e) => StartRoutine(ContinueAfterFade());

    private IEnumerator ContinueAfterFade()
    {
        yield return WaitForEndOfFrame.Instance;
        CleanButtons();
        ContinueStory();
        bindTransitions?.fadeToSfx?.FadeOut();
    }

    private void ActivateOrDeactivateSfx(object? sender, int state) => isSfxOn = state == 1;

    // ---- small accessors ----

    public ScreenObject? GetBtnFromListOfStoryBtn(int buttonNo) => listOfStoryButtons.GetValueOrDefault(buttonNo);
    public Sprite? GetFlashSpriteById(int id) => downloadSfxImages?.GetFlashSpriteById(id);
    public Sprite? GetFrameSpriteById(int id) => downloadSfxImages?.GetFrameSpriteById(id);
    public Sprite? GetPopupSpriteById(int id) => downloadSfxImages?.GetPopupSpriteById(id);
    public void SetButtonToShow(int num) { buttonToShow = num; if (num == END_BUTTON) enabledChapter++; }
    public void SetButtonToShow(bool isChEnd) => isChapterEnd = isChEnd;
    public void SetBtnAndColourToFade(int buttonNum, string fadeColour) { buttonNumberAddSfx = buttonNum; buttonAddFadeColour = fadeColour; }
    public bool GetIsSfxOn() => isSfxOn;
    public bool GetIsLastChapter() => numberOfChapters != -2 && numberOfChapters >= enabledChapter;

    // ---- the chapter so far and stepping back ----

    /// <summary>
    /// Before a save that ends the reading (a chapter completed, a renewable story stopped): the passage
    /// saves asked before it land first (the persisters write in order), and none come after it until a chapter opens again.
    /// </summary>
    public void BeforeEndSave() => reading.EndWasSaved();

    /// <summary>Starts a chapter from its opening path, under its heading.</summary>
    public void OpenChapter(string path)
    {
        StartChapterSoFar(heading: true);
        SimpleDirectLoad(path);
    }

    /// <summary>Empties the chapter so far; with a heading, the page opens under the chapter's number and title.</summary>
    private void StartChapterSoFar(bool heading)
    {
        reading.Start(heading);
        chapterOnScreen = storyType == BookPageTexts.SINGLE_CHAPTER_TYPE ? 1 : enabledChapter;
        if (chapterSoFar == null) return;
        if (heading)
        {
            var (number, title) = ChapterHeading(chapterOnScreen);
            chapterSoFar.SetHeading(number, title);
        }
        else chapterSoFar.ClearHeading();
        chapterSoFar.Show(chapterPassages);
    }

    /// <summary>"Chapter 2" and its title; a single-chapter book: the book's title alone.</summary>
    public (string Number, string Title) ChapterHeading(int chapter)
    {
        var store = Quillmoor.Catalogue.GameAssets.Instance;
        string title = "";
        try
        {
            if (store != null)
            {
                if (storyType == BookPageTexts.SINGLE_CHAPTER_TYPE) title = store.GetStoryTitleById(bookId);
                else if (store.GetChaptersArrayById(bookId) is { } titles && chapter >= 1 && chapter <= titles.Length) title = titles[chapter - 1];
            }
        }
        catch (KeyNotFoundException) { }
        if (storyType == BookPageTexts.SINGLE_CHAPTER_TYPE) return ("", title);
        return ("Chapter " + chapter.ToString(CultureInfo.InvariantCulture), title);
    }

    /// <summary>Keeps a step back from returning past this point (see <see cref="ChapterReading.Hold"/>).</summary>
    public void HoldStepBackHere() => reading.Hold();

    /// <summary>True when a step back can be taken now.</summary>
    public bool CanStepBack => Back.CanStep;

    // A fade under way continues the story when it ends; an end fade closes the chapter.
    internal bool IsEffectRunning() => stepRunner.IsRunning ||
        bindTransitions?.fadeToSfxPanel is { ActiveSelf: true } || bindSavingEnds?.nextButtonSaveAndEnd?.fadeToColourAndSaveSfxGo is { ActiveSelf: true };

    /// <summary>Undoes the last choice of this chapter (see <see cref="StoryStepBack"/>); false at the limits.</summary>
    public bool StepBack() => Back.Step();

    internal void RestoreFrames((int Image, string Colour)[] frames)
    {
        var layers = bindOpenClose?.frameSfx ?? [];
        for (int i = 0; i < layers.Length && i < frames.Length; i++)
        {
            var (image, colour) = frames[i];
            if (image < 0) { if (layers[i].IsOpen) layers[i].TurnOff(); }
            else if (!layers[i].IsOpen || layers[i].requestedImage != image || layers[i].requestedColour != colour) layers[i].SetFrameToShow(image, colour);
        }
    }

    // ---- scene close ----

    protected override void OnDestroy()
    {
        PlayedTimeClock.BookClosed();
        if (handleTextAsset != null && handleTextAsset.IsValid()) handleTextAsset.Release();
        downloadSfxImages?.ReleaseRemoteAssets();
        if (StoryPalette.IsCustomPaletteActive || StoryPalette.ReaderStyle == "CUSTOM") StoryPalette.SetActivePaletteBack();
        if (Instance == this) Instance = null;
    }
}
