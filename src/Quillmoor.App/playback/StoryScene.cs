using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.ScenesManagers;
using Quillmoor.Library;
using Quillmoor.Library.Settings;

namespace StoryDialogue;

/// <summary>Colours of the reading scene when the palette has no such role.</summary>
public static class StoryLook
{
    public static readonly Colour Paper = Colour.FromBytes(246, 240, 226);
    public static readonly Colour Ink = Colour.FromBytes(44, 36, 30);
    public static readonly Colour InkSoft = Colour.FromBytes(120, 104, 90);
    public static readonly Colour Accent = Colour.FromBytes(126, 74, 46);
    public const float TEXT_SIZE = 46;
    public const float LINE_GAP = 20;
    public const float MARGIN = 72;
    /// <summary>The widest text line, in font sizes: about sixty characters at any reading size.</summary>
    public const float MEASURE_EM = 28;
    public const float TOP_BAR = 120;
    /// <summary>Room inside a choice card either side of its text (the key number sits on the left).</summary>
    public const float CHOICE_INSET = 72;
}

/// <summary>
/// Builds the reading scene (build index 3): a page of text in a scrolling column, the choices
/// under a rule, the next-step controls, the effect layers and the chapter-end panel.
/// </summary>
public static class StoryScene
{
    public const string NAME = "StoryScene";

    /// <summary>Hands the story ids record to the dialogue manager of the loaded scene.</summary>
    public static void Receive(object[]? storyIds)
    {
        if (storyIds is { Length: >= 5 } && DialogueManager.Instance is { } dm)
        {
            dm.storySource = OpenedStories.SourceFor(storyIds);
            dm.InitStory(storyIds);
            return;
        }
        // Nothing to read: say so and lift the veil rather than leave a covered screen.
        Quillmoor.Services.CrashReportManager.LogTrivialError("DialogueManager > InitStory | no story ids record");
        StorySceneLinks.FadeOutTransition();
        StorySceneLinks.OpenPopupScene(DialogueManager.POPUP_HOME, DialogueManager.ERROR_LOAD);
    }

    /// <summary>Points the scene's requests at the scene manager.</summary>
    public static void Connect()
    {
        GameSceneManager.StoryIdsReceiver = Receive;
        StorySceneLinks.FadeOutTransition = () => GameSceneManager.Instance?.FadeOutTransition();
        StorySceneLinks.OpenImageScene = () => GameSceneManager.Instance?.OpenImageScene();
        StorySceneLinks.GoHome = () => GameSceneManager.Instance?.Run(GameSceneManager.Instance.GoHomeScene());
        // an opened story file has no book page: its way back is home
        StorySceneLinks.BackToBook = id => GameSceneManager.Instance?.Run(id == OpenedStories.BOOK_ID
            ? GameSceneManager.Instance.GoHomeScene() : GameSceneManager.Instance.LoadChapterScene(id));
    }

    /// <summary>Connects the scene to the scene manager and gives its builder (for the scene registration).</summary>
    public static Action<Scene> Connected()
    {
        Connect();
        return Build;
    }

    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("StoryCanvas", 0, "MainCanvas");
        var bg = UiBuild.Panel(canvas, "Background", StoryLook.Paper);
        bg.Transform.Stretch();
        bg.ScreenObject.AddComponent<UpdateBgColour>();
        // Flashes tint the page under the text, so a passage stays readable while one plays.
        var sfxUnder = UiBuild.Node(canvas, "SFXUnder");
        sfxUnder.Transform.Stretch();

        // The page: a scrolling column of text, the choices and the next-step controls.
        // It ends above the bottom menu, which stays on top of the reading scene.
        var view = UiBuild.Panel(canvas, "Page", new Colour(0, 0, 0, 0));
        view.Transform.Stretch(0, StoryLook.TOP_BAR, 0, LibraryLook.BOTTOM_MENU_ROOM);
        view.ScreenObject.AddComponent<RectMask2D>();
        var scroll = view.ScreenObject.AddComponent<PageScrollRect>();
        var content = UiBuild.Node(view.ScreenObject, "Content");
        content.Transform.TopBand(0, 100);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(StoryLook.MARGIN, StoryLook.MARGIN, 60, 90);
        column.Spacing = 28;
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;

        // The chapter's heading and the passages already read, above the current one.
        var soFar = ChapterSoFarNodes(content);

        var dialoguePanel = UiBuild.Node(content, "DialoguePanel");
        var panelColumn = dialoguePanel.AddComponent<VerticalLayoutGroup>();
        panelColumn.ChildForceExpandHeight = false;
        var text = UiBuild.Label(dialoguePanel, "DialogueText", "", StoryLook.TEXT_SIZE, StoryLook.Ink);
        text.LineSpacing = StoryLook.LINE_GAP;
        text.RaycastTarget = false;
        var storyText = text.ScreenObject.AddComponent<UpdateStoryTextInStory>();
        storyText.storyText = text;
        dialoguePanel.SetActive(false);
        scroll.passage = text;

        var choices = UiBuild.Node(content, "Choices");
        var choiceColumn = choices.AddComponent<VerticalLayoutGroup>();
        choiceColumn.Spacing = 26;
        choiceColumn.Padding = new Padding(0, 0, 20, 0);
        choiceColumn.ChildForceExpandHeight = false;
        // The fixed first child: a short rule that sets the choices apart from the text.
        var rule = UiBuild.Panel(choices, "Rule", StoryLook.InkSoft.WithAlpha(0.45f));
        rule.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 3;
        rule.RaycastTarget = false;
        rule.ScreenObject.AddComponent<UpdateBgColour>().Follow(new PaletteShade("text", 0.45f, "Background", 0.45f));

        var nextButtons = UiBuild.Node(content, "NextButtons");
        var nextColumn = nextButtons.AddComponent<VerticalLayoutGroup>();
        nextColumn.Spacing = 20;
        nextColumn.ChildForceExpandHeight = false;
        // Last in the column, so it draws over the choices; the column does not lay it out.
        SwipeHint.Build(content, text);
        // under the page, whose foot rises over it, while the passage's controls lie below the foot
        MoreBelowCue.Build(view.ScreenObject, scroll, choices, nextButtons);

        // The other effects above the page, never taking taps.
        var sfx = UiBuild.Node(canvas, "SFX");
        sfx.Transform.Stretch();
        var frameBack = Layer(sfx, "FrameBack");
        var frameFront = Layer(sfx, "FrameFront");
        var overlayImg = UiBuild.Panel(sfxUnder, "ColourOverlay", Colour.White);
        overlayImg.Transform.Stretch();
        overlayImg.RaycastTarget = false;
        overlayImg.ScreenObject.AddComponent<CanvasGroup>().Alpha = 0;
        var overlay = overlayImg.ScreenObject.AddComponent<ColorOverlaySFX>();
        overlay.sfxImage = overlayImg;
        overlay.canvasGroup = overlayImg.ScreenObject.GetComponent<CanvasGroup>();
        overlayImg.ScreenObject.SetActive(false);
        var fadeImg = UiBuild.Panel(canvas, "FadePanel", Colour.Black);
        fadeImg.Transform.Stretch();
        var fadeGroup = fadeImg.ScreenObject.AddComponent<CanvasGroup>();
        fadeGroup.Alpha = 0;
        var fade = fadeImg.ScreenObject.AddComponent<FadeToSFX>();
        fade.sfxImage = fadeImg;
        fade.canvasGroup = fadeGroup;
        fadeImg.ScreenObject.SetActive(false);

        var top = TopBar(canvas);
        var readable = content.AddComponent<ReadableColumn>();
        readable.column = column;
        readable.text = text;
        readable.topLine = top.Find("Line")!.Transform;
        readable.home = top.Find("Home")!.Transform;
        readable.title = top.Find("Title")!.Transform;
        var hidePanel = UiBuild.Panel(canvas, "HidePanel", StoryLook.Paper);
        hidePanel.Transform.Stretch();
        hidePanel.ScreenObject.AddComponent<UpdateHideColour>();
        hidePanel.ScreenObject.SetActive(false);
        var ends = ChapterEndLayout.Build(canvas, sfx);

        // The next-step controls.
        var plainNext = Control<NextButton>(nextButtons, "NextButton", "Continue");
        var fadeNext = Control<NextButtonWithFade>(nextButtons, "NextButtonFade", "Continue");
        fadeNext.fadeToSfx = fade;
        fadeNext.FadeToPanel = fadeImg.ScreenObject;
        var showImage = Control<NextButtonShowImage>(nextButtons, "NextButtonShowImage", "See the artwork");
        var saveAndEnd = Control<NextButtonSaveAndEnd>(nextButtons, "NextButtonSaveAndEnd", "End of chapter");
        saveAndEnd.fadeToColourAndSaveSfx = ends.EndFade;
        saveAndEnd.fadeToColourAndSaveSfxGo = ends.EndFade.ScreenObject;
        saveAndEnd.caption = saveAndEnd.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>();
        var fakeEnd = Control<StoryFakeEndButton>(nextButtons, "FakeEndButton", "Go on");
        fakeEnd.fakeEndPopupGo = ends.FakePopup;
        fakeEnd.fakeEndPopupPanelSc = ends.FakePopupPanel;
        var endNotes = Control<EndAuthorNotesButton>(nextButtons, "EndButton", "The end");
        // the end of an opened story: a closing line and the way to read it again
        var storyEnd = UiBuild.Label(nextButtons, "StoryEnd", OpenedStory.THE_END, 44, StoryLook.Ink, TextAlign.Center);
        storyEnd.VerticalAlignment = VerticalAlign.Middle;
        storyEnd.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        storyEnd.ScreenObject.SetActive(false);
        var playAgain = Control<PlayAgainButton>(nextButtons, "PlayAgainButton", PlayAgainButton.CAPTION);
        playAgain.ScreenObject.Find("Key")!.GetComponent<RichTextLabel>()!.Text = "Enter";

        var dmObject = new ScreenObject("DialogueManager", canvas);
        dmObject.SetActive(false);
        var dm = dmObject.AddComponent<DialogueManager>();
        dm.dialoguePanel = dialoguePanel;
        dm.dialogueText = text;
        dm.choicesContainerTransform = choices;
        dm.nextButtonsContainerTransform = nextButtons;
        dm.SFXContainerTransform = sfx;
        dm.SFXUnderTransform = sfxUnder;
        dm.storyNextButton = plainNext.ScreenObject;
        dm.storyEndLine = storyEnd.ScreenObject;
        dm.playAgainButton = playAgain.ScreenObject;
        dm.buttonTemplate = ChoiceButton;
        dm.chapterSoFar = soFar;
        scroll.passagePanel = dialoguePanel.Transform;
        var effects = dmObject.AddComponent<BindEffects>();
        effects.sfxImageGo = overlayImg.ScreenObject;
        effects.colorOverlaySFX = overlay;
        dmObject.AddComponent<BindOpenClose>().frameSfx = [frameBack, frameFront];
        var transitions = dmObject.AddComponent<BindTransitions>();
        transitions.nextButtonWithShowImage = showImage;
        transitions.nextButtonShowImageGo = showImage.ScreenObject;
        transitions.nextButtonFadeGo = fadeNext.ScreenObject;
        transitions.nextButtonWithFade = fadeNext;
        transitions.fadeToSfxPanel = fadeImg.ScreenObject;
        transitions.fadeToSfx = fade;
        transitions.fakeEndBtnGo = fakeEnd.ScreenObject;
        var saving = dmObject.AddComponent<BindSavingEnds>();
        saving.nextButtonSaveAndEnd = saveAndEnd;
        saving.nextButtonSaveAndEndGo = saveAndEnd.ScreenObject;
        saving.hidePanel = hidePanel.ScreenObject;
        dmObject.AddComponent<BindSavelessEnds>().endButton = endNotes.ScreenObject;
        var keys = dmObject.AddComponent<ReaderKeys>();
        keys.endUi = ends.EndUi;
        keys.scroll = scroll;
        var speech = dmObject.AddComponent<StorySpeech>();
        speech.dm = dm;
        speech.nextButtons = nextButtons;
        foreach (var end in ends.EndUi.panelToShowArrayGO) end?.AddComponent<SpeakWhenShown>();
        ends.FakePopup.AddComponent<SpeakWhenShown>();
        AuthorPanel.Build(canvas, dmObject, view.Transform);
        ErrorsPanel.Build(canvas, dmObject);
        canvas.AddComponent<AnnounceScene>().ScreenName = "Reading";
        dmObject.SetActive(true);
    }

    private static FrameSFX Layer(ScreenObject parent, string name)
    {
        var img = UiBuild.Picture(parent, name, null, preserveAspect: false);
        img.Transform.Stretch();
        var group = img.ScreenObject.AddComponent<CanvasGroup>();
        var frame = img.ScreenObject.AddComponent<FrameSFX>();
        frame.sfxImage = img;
        frame.canvasGroup = group;
        frame.updateFrameColour = img.ScreenObject.AddComponent<UpdateFrameColour>();
        img.ScreenObject.SetActive(false);
        return frame;
    }

    private static ScreenObject TopBar(ScreenObject canvas)
    {
        var bar = UiBuild.Node(canvas, "TopBar");
        bar.Transform.TopBand(0, StoryLook.TOP_BAR);
        var home = UiBuild.Button(bar, "Home", "\u2039 Library", () => StorySceneLinks.GoHome(), new Colour(0, 0, 0, 0), 36);
        home.ScreenObject.Transform.Place(30, 24, 260, 80);
        home.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>()!.Colour = StoryLook.InkSoft;
        home.ScreenObject.Find("Text")!.AddComponent<UpdateTextColour>().Follow(new PaletteShade("text", 1, "Background", 0.45f));
        // Back a step: undoes the last choice of the chapter (Backspace), faint while there is none.
        var back = UiBuild.Button(bar, "StepBack", "<font=\"la-solid-900-SDF\">\uF0E2</font>  Step back", () => DialogueManager.Instance?.StepBack(), new Colour(0, 0, 0, 0), 32);
        // centred: the top right corner is where the image viewer keeps its close control
        var bt = back.ScreenObject.Transform;
        bt.AnchorMin = bt.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        bt.Pivot = new System.Numerics.Vector2(0.5f, 1);
        bt.SizeDelta = new System.Numerics.Vector2(300, 80);
        bt.AnchoredPosition = new System.Numerics.Vector2(0, -24);
        var backText = back.ScreenObject.Find("Text")!;
        backText.GetComponent<RichTextLabel>()!.Colour = StoryLook.InkSoft;
        backText.AddComponent<UpdateTextColour>().Follow(new PaletteShade("text", 1, "Background", 0.45f));
        back.ScreenObject.AddComponent<CanvasGroup>();
        back.ScreenObject.AddComponent<StepBackControl>();
        // The title of an opened story file (library books leave it empty).
        var title = UiBuild.Label(bar, "Title", "", 34, StoryLook.InkSoft, TextAlign.Right);
        title.VerticalAlignment = VerticalAlign.Middle;
        title.RaycastTarget = false;
        title.Transform.Stretch(710, 24, StoryLook.MARGIN, 16);
        title.ScreenObject.AddComponent<UpdateTextColour>().Follow(new PaletteShade("text", 1, "Background", 0.45f));
        var line = UiBuild.Panel(bar, "Line", StoryLook.InkSoft.WithAlpha(0.25f));
        line.ScreenObject.AddComponent<UpdateBgColour>().Follow(new PaletteShade("text", 0.25f, "Background", 0.45f));
        line.Transform.TopBand(StoryLook.TOP_BAR - 3, 2, StoryLook.MARGIN);
        return bar;
    }

    private static ChapterSoFar ChapterSoFarNodes(ScreenObject content)
    {
        var heading = UiBuild.Node(content, "ChapterHeading");
        var headingColumn = heading.AddComponent<VerticalLayoutGroup>();
        headingColumn.ChildForceExpandHeight = false;
        headingColumn.Spacing = 6;
        headingColumn.Padding = new Padding(0, 0, 10, 30);
        var number = UiBuild.Label(heading, "Number", "", 36, StoryLook.InkSoft);
        number.RaycastTarget = false;
        number.ScreenObject.AddComponent<UpdateTextColour>().Follow(new PaletteShade("text", 1, "Background", 0.45f));
        number.ScreenObject.AddComponent<FollowTypeface>();
        var title = UiBuild.Label(heading, "Title", "", 68, StoryLook.Ink);
        title.Bold = true;
        title.RaycastTarget = false;
        title.ScreenObject.AddComponent<UpdateTextColour>();
        title.ScreenObject.AddComponent<FollowTypeface>();
        heading.SetActive(false);

        var history = UiBuild.Node(content, "ChapterSoFar");
        var historyColumn = history.AddComponent<VerticalLayoutGroup>();
        historyColumn.ChildForceExpandHeight = false;
        historyColumn.Spacing = 28;
        history.SetActive(false);
        var soFar = content.AddComponent<ChapterSoFar>();
        soFar.history = history;
        soFar.heading = heading;
        soFar.headingNumber = number;
        soFar.headingTitle = title;
        return soFar;
    }

    private static T Control<T>(ScreenObject parent, string name, string caption) where T : NextButtonParent, new()
    {
        T? control = null;
        // a click on a control the page's foot cuts off brings it into view first
        var b = UiBuild.Button(parent, name, caption, () =>
        {
            if (control!.ScreenObject.GetComponentInParent<PageScrollRect>() is { } page && page.GlideToIfHidden(control.Transform)) return;
            control.Press();
        }, StoryLook.Accent, 42);
        b.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        // The key that presses it, small at the right end.
        var key = UiBuild.Label(b.ScreenObject, "Key", "Space", 28, Colour.White.WithAlpha(0.7f), TextAlign.Right);
        key.VerticalAlignment = VerticalAlign.Middle;
        key.RaycastTarget = false;
        key.Transform.Stretch(0, 0, 36, 0);
        // fully white in high contrast
        key.ScreenObject.AddComponent<UpdateTextColour>().Follow(new PaletteShade("White", 0.7f));
        control = b.ScreenObject.AddComponent<T>();
        b.ScreenObject.SetActive(false);
        return control;
    }

    /// <summary>
    /// One choice: a row laid out by the column, and inside it the card that the reader swipes: a
    /// faint fill, an outline and the text in the palette's button colour at the reader's font size,
    /// and the number key that takes it at the left.
    /// </summary>
    public static ScreenObject ChoiceButton(ScreenObject parent)
    {
        int number = 1;
        foreach (var c in parent.Children) if (c.GetComponent<StoryButton>() != null) number++;
        var row = UiBuild.Node(parent, "Choice");
        var rowLayout = row.AddComponent<LayoutElement>();
        var card = UiBuild.Panel(row, "Button", StoryLook.Accent, 22);
        card.OutlineWidth = 2;
        card.Transform.Stretch();
        var group = row.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var fill = UiBuild.Panel(card.ScreenObject, "Fill", StoryLook.Accent, 22);
        fill.Transform.Stretch();
        fill.RaycastTarget = false;
        fill.ScreenObject.AddComponent<UpdateBgColour>().Follow(new PaletteShade("Button", 0.07f));
        // Over the fill while the pointer is on the card or the keys have it in focus.
        var highlight = UiBuild.Panel(card.ScreenObject, "Highlight", StoryLook.Accent, 22);
        highlight.Transform.Stretch();
        highlight.RaycastTarget = false;
        highlight.ScreenObject.AddComponent<UpdateBgColour>().Follow(new PaletteShade("Button", 0.16f));
        highlight.ScreenObject.SetActive(false);
        var label = UiBuild.Label(card.ScreenObject, "Text", "", 42, StoryLook.Ink, TextAlign.Center);
        label.LineSpacing = 10;
        label.RaycastTarget = false;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Transform.Stretch(StoryLook.CHOICE_INSET, 0, StoryLook.CHOICE_INSET, 0);
        label.ScreenObject.AddComponent<FitStoryButtonElementLayout>();
        if (number <= 9)
        {
            var key = UiBuild.Label(card.ScreenObject, "Key", number.ToString(), 30, StoryLook.InkSoft, TextAlign.Center);
            key.VerticalAlignment = VerticalAlign.Middle;
            key.RaycastTarget = false;
            key.Transform.Stretch(0, 0, 0, 0);
            key.Transform.AnchorMax = new System.Numerics.Vector2(0, 1);
            key.Transform.SizeDelta = new System.Numerics.Vector2(StoryLook.CHOICE_INSET - 12, 0);
            key.Transform.AnchoredPosition = new System.Numerics.Vector2((StoryLook.CHOICE_INSET - 12) / 2 + 6, 0);
            key.ScreenObject.AddComponent<UpdateTextColour>().Follow(new PaletteShade("Button", 0.85f));   // small: kept well above the card
        }
        // Outline and text in the button colour, the text at the reader's size.
        card.ScreenObject.AddComponent<UpdateButtonsColour>();
        var button = row.AddComponent<StoryButton>();
        button.choicesText = label;
        button.button = card.Transform;
        button.canvasGroup = group;
        button.highlight = highlight.ScreenObject;
        button.card = card;
        var swipe = card.ScreenObject.AddComponent<SwipeEffect>();
        swipe.storyButton = button;
        // the focus says the choice and its place: "Go north, choice, 1 of 3"
        Focusable.Describe(card.ScreenObject, FocusRoles.CHOICE, () => RichText.PlainText(button.gtext),
            () => $"{button.buttonID + 1} of {ReaderKeys.ShownChoices(DialogueManager.Instance!).Count}");
        row.AddComponent<ChoiceRowHeight>().Set(rowLayout, label);
        return row;
    }
}

/// <summary>Keeps a choice row as tall as its wrapped text.</summary>
public sealed class ChoiceRowHeight : Component
{
    private LayoutElement row = null!;
    private RichTextLabel label = null!;

    public void Set(LayoutElement r, RichTextLabel l) { row = r; label = l; }

    // The label spans the row less the card's insets, so its own layout (kept while its width and
    // text stay) gives the wrapped height without laying the text out again each frame.
    protected override void LateUpdate() => row.PreferredHeight = Math.Max(110, label.Layout.Height + 56);
}

/// <summary>
/// The desktop reader's keys: 1–9 take that choice, Space or Enter the next step; the arrow keys,
/// Page Up/Down and Home/End move the page (the wheel scrolls it itself).
/// </summary>
public sealed class ReaderKeys : Component
{
    /// <summary>Reference units an arrow key moves the page.</summary>
    public const float LINE_STEP = 140;
    public EndUIContainerManager? endUi;
    public PageScrollRect? scroll;

    // Up/Down belong to the page and the cards here; the engine's focus follows the cards
    protected override void OnEnable()
    {
        var layer = FocusLayer.For(Engine);
        layer.ClaimArrows(this);
        layer.FocusChanged += FollowFocus;
        // when the focused control goes with its passage, Tab goes to what the story offers next
        layer.PreferStart(this, Offered);
    }

    protected override void OnDisable()
    {
        var layer = FocusLayer.For(Engine);
        layer.ReleaseArrows(this);
        layer.FocusChanged -= FollowFocus;
        layer.ReleaseStart(this);
    }

    /// <summary>The first choice on show, else the next-step control on show, else nothing.</summary>
    private static ScreenObject? Offered()
    {
        if (DialogueManager.Instance is not { } dm) return null;
        if (ShownChoices(dm).FirstOrDefault() is { card: { } card }) return card.ScreenObject;
        var next = dm.nextButtonsContainerTransform;
        if (next == null) return null;
        foreach (var c in next.Children) if (c.ActiveInHierarchy && c.GetComponent<Button>() != null) return c;
        return null;
    }

    private void FollowFocus(ScreenObject? focused)
    {
        if (DialogueManager.Instance is not { } dm) return;
        foreach (var b in ShownChoices(dm)) b.isFocused = b.card != null && focused == b.card.ScreenObject;
    }

    protected override void Update()
    {
        var dm = DialogueManager.Instance;
        if (dm == null || !AnyReaderKeyDown() || IsPageCovered() || IsTyping()) return;
        for (int k = 1; k <= 9; k++)
            if (Input.GetKeyDown(Key.D0 + k)) { TakeChoice(dm, k - 1); return; }
        if (Input.GetKeyDown(Key.Backspace)) { dm.StepBack(); return; }
        bool enter = Input.GetKeyDown(Key.Enter);
        if (enter && TakeFocused(dm)) return;
        if (enter || Input.GetKeyDown(Key.Space)) PressNext(dm, enter);
        bool up = Input.GetKeyDown(Key.Up), down = Input.GetKeyDown(Key.Down);
        if ((up || down) && MoveFocus(dm, down ? 1 : -1)) return;
        if (scroll != null) MovePage(scroll);
    }

    /// <summary>True while a text field (the author's search) takes the keys.</summary>
    private bool IsTyping() => EventSystem.For(Engine).CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    private static readonly Key[] readerKeys =
    [
        Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.Enter, Key.Space,
        Key.Down, Key.Up, Key.PageDown, Key.PageUp, Key.End, Key.Home, Key.Backspace,
    ];

    /// <summary>The choice cards on show, in the story's order.</summary>
    internal static List<StoryButton> ShownChoices(DialogueManager dm)
    {
        var shown = new List<StoryButton>();
        for (int i = 0; i < dm.listOfStoryButtons.Count; i++)
            if (dm.listOfStoryButtons.TryGetValue(i, out var go) && go.ActiveInHierarchy && go.GetComponent<StoryButton>() is { } b) shown.Add(b);
        return shown;
    }

    /// <summary>Up and Down move the focus over the choice cards (and bring the focused one into view); false when none show.</summary>
    public bool MoveFocus(DialogueManager dm, int step)
    {
        var shown = ShownChoices(dm);
        if (shown.Count == 0) return false;
        int at = shown.FindIndex(b => b.isFocused);
        int next = at < 0 ? (step > 0 ? 0 : shown.Count - 1) : Math.Clamp(at + step, 0, shown.Count - 1);
        for (int i = 0; i < shown.Count; i++) shown[i].isFocused = i == next;
        scroll?.Reveal(shown[next].button);
        if (shown[next].card is { } card) FocusLayer.For(Engine).Focus(card.ScreenObject);
        return true;
    }

    /// <summary>Enter on a focused card takes it.</summary>
    private static bool TakeFocused(DialogueManager dm)
    {
        foreach (var b in ShownChoices(dm))
            if (b.isFocused) { b.MakeChoice(); return true; }
        return false;
    }

    private static bool AnyReaderKeyDown()
    {
        foreach (var k in readerKeys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>
    /// True while a popup, the image viewer, the interface block or an open menu panel lies over the
    /// page: the keys then belong to it, and a passage must not move on unseen behind it.
    /// </summary>
    public static bool IsPageCovered()
    {
        if (GameSceneManager.Instance is { } sm && (sm.isPopupSceneOpen || sm.isSceneBlocked)) return true;
        if (SceneManager.IsLoaded(GameSceneManager.POPUP_SCENE)) return true;
        // the image scene stays loaded once opened; the viewer is up while its close control is shown
        if (ScreenObject.FindObjectOfType<Quillmoor.Library.Gallery.ClosePanel>() != null) return true;
        return ScreenObject.FindObjectOfType<TabGroupForMenu>() is { IsPanelOpen: true };
    }

    private void MovePage(PageScrollRect page)
    {
        float pageStep = Math.Max(LINE_STEP, page.PageHeight - 160);
        if (Input.GetKeyDown(Key.Down)) page.Glide(LINE_STEP);
        else if (Input.GetKeyDown(Key.Up)) page.Glide(-LINE_STEP);
        else if (Input.GetKeyDown(Key.PageDown)) page.Glide(pageStep);
        else if (Input.GetKeyDown(Key.PageUp)) page.Glide(-pageStep);
        else if (Input.GetKeyDown(Key.End)) page.Glide(page.ContentHeight);
        else if (Input.GetKeyDown(Key.Home)) page.Glide(-page.ContentHeight);
    }

    public static bool TakeChoice(DialogueManager dm, int index)
    {
        var go = dm.GetBtnFromListOfStoryBtn(index);
        if (go == null || !go.ActiveInHierarchy) return false;
        go.GetComponent<StoryButton>()!.MakeChoice();
        return true;
    }

    // On the chapter-end panel only Enter takes the next chapter, so a reader tapping Space
    // through the last passage does not skip past the end.
    private void PressNext(DialogueManager dm, bool enter)
    {
        if (endUi != null && endUi.TryPressNext(enter)) return;
        foreach (var c in dm.nextButtonsContainerTransform.Children)
        {
            if (!c.ActiveInHierarchy || c.GetComponent<NextButtonParent>() is not { } step) continue;
            // likewise at a story's end only Enter plays it again
            if (step is PlayAgainButton && !enter) return;
            step.Press();
            return;
        }
    }
}
