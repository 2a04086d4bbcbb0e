/*
 * Turns the calls a story makes into changes on screen, in the palette, in analytics and in the
 * saved progress. Most handlers reach the current scene through DialogueManager.Instance: they
 * tell it which next-step control applies, prepare that control, then switch its object on.
 * Chapter ends also raise static events carrying the book id, so listeners need no reference to
 * the component. Components that need the book id get it through SetUp, which must run before the
 * story calls them. Changes that a step back could not undo first call HoldStepBackHere.
 */
using Quillmoor.Platform;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Services;

namespace StoryDialogue;

// The handlers of the twenty functions a story calls. Five sit on the dialogue manager's object
// and drive the scene's effect objects and next-step controls; BindUtilities is made per load.

/// <summary>Vibration and flashes; every one acts only with story effects on, and never when the system asks for reduced motion.</summary>
public sealed class BindEffects : Component
{
    public ScreenObject? sfxImageGo;
    public ColorOverlaySFX? colorOverlaySFX;

    /// <summary>
    /// Worked out anew at each call, so a changed setting counts from the next effect on. With no
    /// dialogue manager the answer is false.
    /// </summary>
    private static bool FlashesAllowed => (DialogueManager.Instance?.isSfxOn ?? false) && !Quillmoor.Engine.Services.SystemMotion.Reduced;

    public void EffectVibrate(int count)
    {
        if (FlashesAllowed) Vibration.VibrateWithCount(count);
    }

    /// <summary>
    /// The check covers the whole effect: when it fails there is no vibration either, whatever
    /// hasVibration says.
    /// </summary>
    public void EffectVibrateWithColour(int count, string colour, float delay, int hasVibration)
    {
        if (!FlashesAllowed) return;
        sfxImageGo?.SetActive(true);
        colorOverlaySFX?.EffectVibrateWithColour(count, colour, delay, hasVibration);
    }

    public void EffectVibrateWithOverlay(int count, int imageNumber, float delay, int hasVibration)
    {
        if (!FlashesAllowed) return;
        sfxImageGo?.SetActive(true);
        colorOverlaySFX?.EffectVibrateWithOverlay(count, imageNumber, delay, hasVibration);
    }
}

/// <summary>Frame sections and background-colour sections.</summary>
public sealed class BindOpenClose : Component
{
    /// <summary>0 the background layer, 1 the foreground layer.</summary>
    public FrameSFX[] frameSfx = [];

    /// <summary>
    /// isFrg is used as the index into frameSfx; a layer outside the array is ignored, so an empty
    /// array makes this do nothing.
    /// </summary>
    public void OpenSection(int imageNumber, string colour, int isFrg)
    {
        if (isFrg >= 0 && isFrg < frameSfx.Length) frameSfx[isFrg].SetFrameToShow(imageNumber, colour);
    }

    public void CloseSection(int isFrg)
    {
        if (isFrg >= 0 && isFrg < frameSfx.Length) frameSfx[isFrg].TurnOff();
    }

    // The palette lives outside the story state: a step back stops here.
    public void OpenBackgroundColourSection(string bkgColour, string textColour)
    {
        DialogueManager.Instance?.HoldStepBackHere();
        // The order matters: background first, then text.
        StoryPalette.SetCustomPalette([bkgColour, textColour]);
    }

    public void CloseBackgroundColourSection()
    {
        DialogueManager.Instance?.HoldStepBackHere();
        StoryPalette.SetActivePaletteBack();
    }
}

/// <summary>Artwork reveals, fades, fade choices and fake ends.</summary>
public sealed class BindTransitions : Component
{
    public NextButtonShowImage? nextButtonWithShowImage;
    public ScreenObject? nextButtonShowImageGo;
    public ScreenObject? nextButtonFadeGo;
    public NextButtonWithFade? nextButtonWithFade;
    public ScreenObject? fadeToSfxPanel;
    public FadeToSFX? fadeToSfx;
    public ScreenObject? fakeEndBtnGo;
    /// <summary>
    /// -1 means not set yet. SetUp fills it once, and later calls with another id change nothing.
    /// </summary>
    public int bookId = -1;

    public void SetUp(int bId) { if (bookId == -1) bookId = bId; }

    private static string Id(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds to ShowArtworkControl what a first reveal needs: the hold on stepping back and the
    /// record of the find. HasArtwork can then answer 1 through IsArtworkRevealed before the store
    /// has the artwork.
    /// </summary>
    public void EffectRevealArtwork(int artNum)
    {
        var dm = DialogueManager.Instance!;
        ShowArtworkControl(artNum);
        dm.HoldStepBackHere();             // found artwork stays found: no step back past it
        dm.ArtworkRevealed(artNum);        // stored as found together with the state that shows it
    }

    /// <summary>"See the artwork" for this artwork of the book, the image view loading behind it.</summary>
    public void ShowArtworkControl(int artNum)
    {
        DialogueManager.Instance!.SetButtonToShow(DialogueManager.SHOW_IMAGE_BUTTON);
        // Book 3 and artwork 12 give the name "book3art12"; Id formats with the invariant culture
        // so that the name does not vary with the system's language.
        nextButtonWithShowImage?.SetImage(bookId, "book" + Id(bookId) + "art" + Id(artNum));
        nextButtonShowImageGo?.SetActive(true);
        StorySceneLinks.OpenImageScene();
    }

    public void EffectFadeToColour(string colour)
    {
        var dm = DialogueManager.Instance!;
        // Leaves before SetButtonToShow, so with effects off the next-step control already chosen
        // stays in place.
        if (!dm.isSfxOn) return;
        dm.SetButtonToShow(DialogueManager.FADE_TO_COLOUR_BUTTON);
        nextButtonFadeGo?.SetActive(true);
        if (nextButtonWithFade != null) nextButtonWithFade.colour = colour;
    }

    /// <summary>
    /// Only tells the dialogue manager which button fades and to what colour; AddFadeToColourScript
    /// is what equips the button itself.
    /// </summary>
    public void EffectFadeToColourChoice(int buttonNum, string fadeColour)
    {
        var dm = DialogueManager.Instance!;
        dm.SetButtonToShow(DialogueManager.FADE_CHOICE);
        dm.SetBtnAndColourToFade(buttonNum, fadeColour);
    }

    public void FakeEndWithPopup(int popupImageNum, string text, string caption, string textColour, string fadeColour)
    {
        var dm = DialogueManager.Instance!;
        dm.SetButtonToShow(DialogueManager.FAKE_END_BUTTON);
        var button = fakeEndBtnGo?.GetComponent<StoryFakeEndButton>();
        // The popup is filled in before the control is switched on below, so the reader cannot
        // press it while it is empty.
        button?.SetPopupVariables(bookId, dm.GetPopupSpriteById(popupImageNum), text, caption, Quillmoor.Shell.Tools.hexToColor(textColour), Quillmoor.Shell.Tools.hexToColor(fadeColour));
        fakeEndBtnGo?.SetActive(true);
    }

    /// <summary>
    /// The choice button must already be in the dialogue manager's list; a number with no button
    /// there is ignored.
    /// </summary>
    public void AddFadeToColourScript(int buttonNo, string fadeColour)
    {
        var go = DialogueManager.Instance?.GetBtnFromListOfStoryBtn(buttonNo);
        if (go == null) return;
        go.GetComponent<StoryButton>()!.hasSpecialSfx = true;
        // Reuses a fade component already on the button, so a repeated call changes its colour
        // instead of adding a second fade.
        var fade = go.GetComponent<ButtonFadeToColourChoice>() ?? go.AddComponent<ButtonFadeToColourChoice>();
        fade.SetColorToFade(fadeToSfxPanel, fadeToSfx, fadeColour, buttonNo);
    }

    public void FadeOut() => fadeToSfx?.FadeOut();
}

/// <summary>Chapter ends that save when the reader presses the save-and-end control.</summary>
public sealed class BindSavingEnds : Component
{
    public int bookId = -1;
    public NextButtonSaveAndEnd? nextButtonSaveAndEnd;
    public ScreenObject? nextButtonSaveAndEndGo;
    public ScreenObject? hidePanel;
    /// <summary>
    /// Handlers get the book id and then the story's num; the renewable event below carries the
    /// book id alone.
    /// </summary>
    private static readonly ScopedEvent<EventHandler<int[]>> savingEndedEvent = new();
    public static event EventHandler<int[]>? onStoryEnded { add => savingEndedEvent.Add(value); remove => savingEndedEvent.Remove(value); }
    private static readonly ScopedEvent<EventHandler<int[]>> renewableEndedEvent = new();
    public static event EventHandler<int[]>? onRenewableStoryEnded { add => renewableEndedEvent.Add(value); remove => renewableEndedEvent.Remove(value); }

    public void SetUp(int bId) { if (bookId == -1) bookId = bId; }

    public void SavingChapterEnd(int num, string colour)
    {
        var dm = DialogueManager.Instance!;
        dm.SetButtonToShow(isChEnd: true);
        dm.SetButtonToShow(DialogueManager.CHAPTER_END_BUTTON);
        if (colour != "") nextButtonSaveAndEnd?.SetEndPanelAndFade(colour);
        else nextButtonSaveAndEnd?.SetEndPanelAndEnd();
        // -2 is the chapter count ReadCommand.StoryIds gives a single-chapter book, which is
        // always on its last. Otherwise chapter 5 of 5 is last and 4 of 5 is not.
        nextButtonSaveAndEnd?.SetLastChapter(dm.numberOfChapters == -2 || dm.enabledChapter >= dm.numberOfChapters);
        nextButtonSaveAndEndGo?.SetActive(true);
        // Raised last, when the end control is already prepared and showing.
        savingEndedEvent.Handlers.Raise(this, [bookId, num]);
    }

    /// <summary>
    /// The story states outright that this is the last chapter, so no chapter count is compared and
    /// the end of the book is logged here.
    /// </summary>
    public void SavingLastChapterColour(int num, string fadeTo, string stringText)
    {
        var dm = DialogueManager.Instance!;
        dm.SetButtonToShow(isChEnd: true);
        dm.SetButtonToShow(DialogueManager.LAST_CHAPTER_END_BUTTON);
        // The text arrives with its escapes written out; Unescape turns a backslash and n into a
        // real line break.
        nextButtonSaveAndEnd?.SetEndPanelAndFadeWithText(fadeTo, SavedJson.Unescape(stringText));
        nextButtonSaveAndEnd?.SetLastChapter(true);
        nextButtonSaveAndEndGo?.SetActive(true);
        AnalyticsManager.LogEventSingleParam(AnalyticsManager.EVENT_BOOK_END, "book", bookId.ToString(CultureInfo.InvariantCulture));
        savingEndedEvent.Handlers.Raise(this, [bookId, num]);
    }

    /// <summary>
    /// Unlike the two ends above, this one saves at once, without waiting for a control to be
    /// pressed.
    /// </summary>
    public void StopRenewablePlay(string pathCompleted)
    {
        hidePanel?.SetActive(true);
        renewableEndedEvent.Handlers.Raise(this, [bookId]);
        var dm = DialogueManager.Instance!;
        // Must come before the next line, whose argument takes the state that is stored. That
        // state is made first, then chapter 1 is completed with it.
        dm.BeforeEndSave();
        PersistersManager.CompleteChapterForStory(bookId, 1, dm.SaveAndTrimInkStoryProgress(pathCompleted));
    }
}

/// <summary>Ends that store nothing.</summary>
public sealed class BindSavelessEnds : Component
{
    public int bookId = -1;
    public ScreenObject? endButton;
    private static readonly ScopedEvent<EventHandler<int[]>> savelessEndedEvent = new();
    public static event EventHandler<int[]>? onStoryEnded { add => savelessEndedEvent.Add(value); remove => savelessEndedEvent.Remove(value); }
    private static readonly ScopedEvent<EventHandler> authorNotesEndedEvent = new();
    public static event EventHandler? onEndOfAuthorNotes { add => authorNotesEndedEvent.Add(value); remove => authorNotesEndedEvent.Remove(value); }

    public void SetUp(int bId) { if (bookId == -1) bookId = bId; }

    /// <summary>
    /// Both events go out before the end button is set up, the general one ahead of the one for
    /// author's notes.
    /// </summary>
    public void EndAuthorNotes()
    {
        savelessEndedEvent.Handlers.Raise(this, [bookId]);
        authorNotesEndedEvent.Handlers.Raise(this);
        var dm = DialogueManager.Instance!;
        dm.SetButtonToShow(4);
        // author's notes that close the last chapter finish the book
        if (!dm.GetIsLastChapter())
            AnalyticsManager.LogEventSingleParam(AnalyticsManager.EVENT_BOOK_END, AnalyticsManager.PROPERTY_BOOK, bookId.ToString(CultureInfo.InvariantCulture));
        endButton?.GetComponent<EndAuthorNotesButton>()?.SetTypeOfText(0);
        endButton?.SetActive(true);
    }
}

/// <summary>Artwork questions, links and palettes; made per load with the book id.</summary>
public sealed class BindUtilities(int bookId)
{
    /// <summary>
    /// The initialiser reads the constructor parameter; the methods below read this field.
    /// </summary>
    public readonly int bookId = bookId;
    private static readonly ScopedEvent<EventHandler> activateLinksEvent = new();
    public static event EventHandler? OnActivateLinks { add => activateLinksEvent.Add(value); remove => activateLinksEvent.Remove(value); }

    /// <summary>
    /// Answers 1 or 0, as a number for the story. The scene is asked first because a fresh reveal
    /// may not be in the store yet; without a dialogue manager the store alone decides.
    /// </summary>
    public int HasArtwork(int artNumber) =>
        DialogueManager.Instance?.IsArtworkRevealed(artNumber) == true || PersistersManager.GetUnlockedArtworkForStory(bookId).Contains(artNumber) ? 1 : 0;
    public void ActivateLinksOnText() => activateLinksEvent.Handlers.Raise(this);
    public string GetUserPalette() => StoryPalette.ReaderStyle;
    /// <summary>
    /// Holds the step back for the same reason as a background-colour section: the palette is not
    /// part of the story state.
    /// </summary>
    public void SetPalette(string paletteName)
    {
        DialogueManager.Instance?.HoldStepBackHere();
        StoryPalette.SetCustomPaletteByName(paletteName);
    }

    /// <summary>
    /// Makes the same two calls as CloseBackgroundColourSection, so a change to how palettes are
    /// put back belongs in both.
    /// </summary>
    public void RemovePalette()
    {
        DialogueManager.Instance?.HoldStepBackHere();
        StoryPalette.SetActivePaletteBack();
    }
}
