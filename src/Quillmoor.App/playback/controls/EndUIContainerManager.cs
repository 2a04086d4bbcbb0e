using Quillmoor.Accounts;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;

namespace StoryDialogue;

/// <summary>
/// The chapter-end panel: the donation panel on every fourth end, at most once for each book, the
/// normal one otherwise; the next chapter first when one remains; the way back, locked for a signed-in
/// reader until the save completes.
/// </summary>
public sealed class EndUIContainerManager : Component
{
    public const string PREF_WITHOUT_KOFI = "withoutKofi";
    /// <summary>The books whose ends have shown the donation panel (comma-separated ids).</summary>
    public const string PREF_DONATION_ASKED = "donationAskedBooks";
    public const int DONATION_EVERY = 3;
    public const int DONATION_PANEL = 0, NORMAL_PANEL = 1;
    public const string DONATION_SETTING = "end.donationPage";
    public const string DONATION_DEFAULT = Quillmoor.Library.LibraryPages.SUPPORT_PAGE;

    public RichTextLabel? normalPanelText;
    public ScreenObject?[] panelToShowArrayGO = new ScreenObject?[2];
    public BackToChaptersButton[] backToChaptersButtons = [];
    public UnlockButton[] unlockButtonsNoADS = [];
    public ScreenObject[] nextChapterButtonNoADS = [];
    /// <summary>The panels' titles: the end of a chapter, or of the book when none is left.</summary>
    public RichTextLabel[] panelTitles = [];
    /// <summary>The panels' line naming the chapter just finished.</summary>
    public RichTextLabel[] chapterLines = [];
    /// <summary>Set once this end's progress is written (or the book opened finished): only then do the words say it is kept.</summary>
    public bool progressKept;
    public const string CHAPTER_END_TITLE = "End of the chapter";
    public const string BOOK_END_TITLE = "The end";
    public int type;
    public int panelToShow = -1;
    /// <summary>The end fade's end button, pressed by the reader's next key like the panel's buttons.</summary>
    public ShowEndPanelButton? endFadeButton;
    /// <summary>The fake-end popup's button, taken by the next key while the popup is up.</summary>
    public FakePopupButton? fakePopupButton;
    private bool savesWatched;

    /// <summary>Who is reading; the app asks the sign-in.</summary>
    private static readonly Scoped<Func<bool>> isAnonymous = new(() => AuthManager.IsLoginAnonymous);
    public static Func<bool> IsAnonymous { get => isAnonymous.Value; set => isAnonymous.Value = value; }

    protected override void Start()
    {
        if (!NextChapterExists()) ShowNextChapterButtons(false);
        ActivateOrDeactivateButtons(IsAnonymous());
        BackKey.Add(ScreenObject, BACK_PRIORITY, TryGoBack);
    }

    protected override void OnEnable()
    {
        EndAuthorNotesButton.OnEndAuthorNotes += ShowPanel;
        ShowEndPanelButton.OnShowEndPanelFromFadeAndSaveSFX += ShowPanel;
        FadeToColourAndSaveSFX.onFadeEnd += ShowPanel;
        BindSavingEnds.onRenewableStoryEnded += ShowPanelTo;
        BindSavelessEnds.onEndOfAuthorNotes += WaitForSaving;
        KofiButton.OnKofiButtonClicked += OpenKofi;
        NextChapterWithoutAds.OnShowNextChapter += ResetPanelButtons;
        PersistersManager.OnSaveCompleted += ProgressSaved;
        DialogueManager.OnBookFinished += ShowFinishedBook;
        savesWatched = !IsAnonymous();
        if (savesWatched) PersistersManager.OnSaveCompleted += WaitForSaving;
    }

    protected override void OnDisable()
    {
        EndAuthorNotesButton.OnEndAuthorNotes -= ShowPanel;
        ShowEndPanelButton.OnShowEndPanelFromFadeAndSaveSFX -= ShowPanel;
        FadeToColourAndSaveSFX.onFadeEnd -= ShowPanel;
        BindSavingEnds.onRenewableStoryEnded -= ShowPanelTo;
        BindSavelessEnds.onEndOfAuthorNotes -= WaitForSaving;
        KofiButton.OnKofiButtonClicked -= OpenKofi;
        NextChapterWithoutAds.OnShowNextChapter -= ResetPanelButtons;
        PersistersManager.OnSaveCompleted -= ProgressSaved;
        DialogueManager.OnBookFinished -= ShowFinishedBook;
        if (savesWatched) PersistersManager.OnSaveCompleted -= WaitForSaving;
        savesWatched = false;
    }

    private static bool NextChapterExists()
    {
        var dm = DialogueManager.Instance;
        return dm != null && dm.numberOfChapters != -2 && dm.numberOfChapters >= dm.enabledChapter;
    }

    private void ShowNextChapterButtons(bool show)
    {
        foreach (var b in nextChapterButtonNoADS) b.SetActive(show);
    }

    public void WaitForSaving(object? sender, EventArgs e) => ActivateOrDeactivateButtons(true);

    private void ProgressSaved(object? sender, EventArgs e)
    {
        progressKept = true;
        ShowTexts(NextChapterExists());
    }

    /// <summary>A book opened already finished: its end panel, its progress long kept.</summary>
    private void ShowFinishedBook(object? sender, EventArgs e)
    {
        progressKept = true;
        ActivateOrDeactivateButtons(true);
        SelectPanelToShow();
    }

    private void ShowTexts(bool more)
    {
        foreach (var t in panelTitles) t.Text = more ? CHAPTER_END_TITLE : BOOK_END_TITLE;
        if (normalPanelText != null)
            normalPanelText.Text = (more, progressKept) switch
            {
                (true, true) => ChapterEndLayout.NORMAL_TEXT,
                (true, false) => ChapterEndLayout.NORMAL_UNSAVED_TEXT,
                (false, true) => ChapterEndLayout.NORMAL_BOOK_END_TEXT,
                _ => ChapterEndLayout.NORMAL_BOOK_END_UNSAVED_TEXT,
            };
        string chapter = ChapterLine();
        foreach (var l in chapterLines)
        {
            l.Text = chapter;
            l.ScreenObject.SetActive(chapter != "");
        }
    }

    /// <summary>"Chapter 2 · The sea" for the chapter just finished; a single-chapter book: its title.</summary>
    public static string ChapterLine()
    {
        if (DialogueManager.Instance is not { chapterOnScreen: > 0 } dm) return "";
        var (number, title) = dm.ChapterHeading(dm.chapterOnScreen);
        if (number == "") return title;
        return title == "" ? number : number + " \u00B7 " + title;
    }

    public void ShowPanel(object? sender, int e)
    {
        type = e;
        SelectPanelToShow();
    }

    public void ShowPanel(object? sender, EventArgs e) => SelectPanelToShow();

    public void ShowPanelTo(object? sender, int[] ids) => SelectPanelToShow();

    /// <summary>The panel is chosen on the dispatcher, after the frame's other work.</summary>
    public void SelectPanelToShow() => MainThreadDispatcher.Enqueue(ChoosePanel);

    private void ChoosePanel()
    {
        int n = Preferences.GetInt(PREF_WITHOUT_KOFI, DONATION_EVERY);
        bool more = NextChapterExists();
        ShowNextChapterButtons(more);
        ShowTexts(more);
        int index;
        int book = DialogueManager.Instance?.bookId ?? 0;
        // a book asks once: its later ends leave the count as it is for the next book
        if (n < DONATION_EVERY || WasAsked(book)) index = NORMAL_PANEL;
        else { index = DONATION_PANEL; n = 0; MarkAsked(book); }
        Preferences.SetInt(PREF_WITHOUT_KOFI, Math.Min(n + 1, DONATION_EVERY));
        panelToShow = index;
        panelToShowArrayGO[index]?.SetActive(true);
    }

    private static string[] AskedBooks() => Preferences.GetString(PREF_DONATION_ASKED, "").Split(',', StringSplitOptions.RemoveEmptyEntries);

    private static bool WasAsked(int book) => AskedBooks().Contains(book.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static void MarkAsked(int book) =>
        Preferences.SetString(PREF_DONATION_ASKED, string.Join(",", AskedBooks().Append(book.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    public void ResetPanelButtons(object? sender, EventArgs e)
    {
        if (sender is not int s || s != NextChapterWithoutAds.SENDER) return;
        progressKept = false;
        ActivateOrDeactivateButtons(IsAnonymous());
        if (panelToShow >= 0 && panelToShow < panelToShowArrayGO.Length) panelToShowArrayGO[panelToShow]?.SetActive(false);
    }

    public void ActivateOrDeactivateButtons(bool b)
    {
        foreach (var button in backToChaptersButtons) button.ActivateButton(b);
        foreach (var button in unlockButtonsNoADS) button.ActivateButton(b);
    }

    /// <summary>
    /// The next key on a chapter end: the end fade's button or the fake-end popup's, else (Enter only, so Space tapped through
    /// the last passage does not skip the end) the shown panel's next chapter. True when an end is up.
    /// </summary>
    public bool TryPressNext(bool enter)
    {
        if (endFadeButton != null && endFadeButton.ScreenObject.ActiveInHierarchy) { endFadeButton.Click(); return true; }
        if (fakePopupButton != null && fakePopupButton.ScreenObject.ActiveInHierarchy) { fakePopupButton.Click(); return true; }
        if (panelToShow < 0 || panelToShowArrayGO[panelToShow] is not { ActiveInHierarchy: true } panel) return false;
        foreach (var b in nextChapterButtonNoADS)
            if (enter && b.ActiveInHierarchy && Under(b, panel) && b.GetComponent<UnlockButton>() is not { IsUsable: false })
            { b.GetComponent<NextChapterWithoutAds>()!.OnButtonClickWithoutAds(); break; }
        return true;
    }

    /// <summary>
    /// Escape (the app's back key) goes back to the book page from a shown panel; a popup (200), an open
    /// menu panel (100) or the image viewer (90) above takes it first.
    /// </summary>
    public const int BACK_PRIORITY = 50;

    /// <summary>Presses the shown panel's way back; true when a panel is up.</summary>
    public bool TryGoBack()
    {
        if (panelToShow < 0 || panelToShowArrayGO[panelToShow] is not { ActiveInHierarchy: true } panel) return false;
        foreach (var b in backToChaptersButtons)
            if (b.ScreenObject.ActiveInHierarchy && Under(b.ScreenObject, panel)) { b.Click(); break; }
        return true;
    }

    private static bool Under(ScreenObject o, ScreenObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public void OpenKofi(object? sender, EventArgs e) =>
        Quillmoor.Library.LibraryPages.Open(AppSettings.Current.Get(DONATION_SETTING, DONATION_DEFAULT));
}

/// <summary>Remembers the book that ended and takes the reader back to its page.</summary>
public sealed class ChapterDataHandler : Component
{
    public int storyId;

    /// <summary>Opens a book's page; the scene manager binds it.</summary>
    private static readonly Scoped<Action<int>> loadChapterScene = new(() => id => StorySceneLinks.BackToBook(id));
    public static Action<int> LoadChapterScene { get => loadChapterScene.Value; set => loadChapterScene.Value = value; }

    protected override void OnEnable()
    {
        BindSavingEnds.onStoryEnded += SaveEndChapterData;
        BindSavingEnds.onRenewableStoryEnded += SaveEndChapterData;
        BindSavelessEnds.onStoryEnded += SaveEndChapterData;
        BackToChaptersButton.OnGoChaptersButtonClicked += GoToChaptersScene;
    }

    protected override void OnDisable()
    {
        BindSavingEnds.onStoryEnded -= SaveEndChapterData;
        BindSavingEnds.onRenewableStoryEnded -= SaveEndChapterData;
        BindSavelessEnds.onStoryEnded -= SaveEndChapterData;
        BackToChaptersButton.OnGoChaptersButtonClicked -= GoToChaptersScene;
    }

    public void SaveEndChapterData(object? sender, int[] ids)
    {
        if (ids.Length > 0) storyId = ids[0];
    }

    // a book opened already finished raised no end: its page is the book being read
    public void GoToChaptersScene(object? sender, EventArgs e) =>
        LoadChapterScene(storyId > 0 ? storyId : DialogueManager.Instance?.bookId ?? storyId);
}
