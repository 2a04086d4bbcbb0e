using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.ScenesManagers;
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
        if (storyIds is { Length: 5 } && DialogueManager.Instance is { } dm)
        {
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
        StorySceneLinks.BackToBook = id => GameSceneManager.Instance?.Run(GameSceneManager.Instance.LoadChapterScene(id));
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

        // The page: a scrolling column of text, the choices and the next-step controls.
        var view = UiBuild.Panel(canvas, "Page", new Colour(0, 0, 0, 0));
        view.Transform.Stretch(0, 120, 0, 0);
        view.ScreenObject.AddComponent<RectMask2D>();
        var scroll = view.ScreenObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node(view.ScreenObject, "Content");
        content.Transform.TopBand(0, 100);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(StoryLook.MARGIN, StoryLook.MARGIN, 60, 160);
        column.Spacing = 28;
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;

        var dialoguePanel = UiBuild.Node(content, "DialoguePanel");
        var panelColumn = dialoguePanel.AddComponent<VerticalLayoutGroup>();
        panelColumn.ChildForceExpandHeight = false;
        var text = UiBuild.Label(dialoguePanel, "DialogueText", "", StoryLook.TEXT_SIZE, StoryLook.Ink);
        text.LineSpacing = StoryLook.LINE_GAP;
        text.RaycastTarget = false;
        var storyText = text.ScreenObject.AddComponent<UpdateStoryTextInStory>();
        storyText.storyText = text;
        dialoguePanel.SetActive(false);

        var choices = UiBuild.Node(content, "Choices");
        var choiceColumn = choices.AddComponent<VerticalLayoutGroup>();
        choiceColumn.Spacing = 26;
        choiceColumn.Padding = new Padding(0, 0, 20, 0);
        choiceColumn.ChildForceExpandHeight = false;
        // The fixed first child: a short rule that sets the choices apart from the text.
        var rule = UiBuild.Panel(choices, "Rule", StoryLook.InkSoft.WithAlpha(0.45f));
        rule.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 3;
        rule.RaycastTarget = false;
        var tipHolder = UiBuild.Node(choices, "Hint");
        tipHolder.AddComponent<LayoutElement>().PreferredHeight = 0;

        var nextButtons = UiBuild.Node(content, "NextButtons");
        var nextColumn = nextButtons.AddComponent<VerticalLayoutGroup>();
        nextColumn.Spacing = 20;
        nextColumn.ChildForceExpandHeight = false;

        // Effects above the page, never taking taps.
        var sfx = UiBuild.Node(canvas, "SFX");
        sfx.Transform.Stretch();
        var frameBack = Layer(sfx, "FrameBack");
        var frameFront = Layer(sfx, "FrameFront");
        var overlayImg = UiBuild.Panel(sfx, "ColourOverlay", Colour.White);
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
        var hidePanel = UiBuild.Panel(canvas, "HidePanel", StoryLook.Paper);
        hidePanel.Transform.Stretch();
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
        var fakeEnd = Control<StoryFakeEndButton>(nextButtons, "FakeEndButton", "Go on");
        fakeEnd.fakeEndPopupGo = ends.FakePopup;
        fakeEnd.fakeEndPopupPanelSc = ends.FakePopupPanel;
        var endNotes = Control<EndAuthorNotesButton>(nextButtons, "EndButton", "The end");

        var dmObject = new ScreenObject("DialogueManager", canvas);
        dmObject.SetActive(false);
        var dm = dmObject.AddComponent<DialogueManager>();
        dm.dialoguePanel = dialoguePanel;
        dm.dialogueText = text;
        dm.choicesContainerTransform = choices;
        dm.nextButtonsContainerTransform = nextButtons;
        dm.SFXContainerTransform = sfx;
        dm.storyNextButton = plainNext.ScreenObject;
        dm.buttonTemplate = ChoiceButton;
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
        dmObject.SetActive(true);
        _ = top;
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
        bar.Transform.TopBand(0, 120);
        var home = UiBuild.Button(bar, "Home", "\u2039 Library", () => StorySceneLinks.GoHome(), new Colour(0, 0, 0, 0), 36);
        home.ScreenObject.Transform.Place(30, 24, 260, 80);
        home.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>()!.Colour = StoryLook.InkSoft;
        var line = UiBuild.Panel(bar, "Line", StoryLook.InkSoft.WithAlpha(0.25f));
        line.Transform.Place(StoryLook.MARGIN, 117, 1080 - 2 * StoryLook.MARGIN, 2);
        return bar;
    }

    private static T Control<T>(ScreenObject parent, string name, string caption) where T : NextButtonParent, new()
    {
        T? control = null;
        var b = UiBuild.Button(parent, name, caption, () => control!.Press(), StoryLook.Accent, 42);
        b.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        control = b.ScreenObject.AddComponent<T>();
        b.ScreenObject.SetActive(false);
        return control;
    }

    /// <summary>One choice: a row laid out by the column, and inside it the card that the reader swipes.</summary>
    public static ScreenObject ChoiceButton(ScreenObject parent)
    {
        var row = UiBuild.Node(parent, "Choice");
        var rowLayout = row.AddComponent<LayoutElement>();
        var card = UiBuild.Panel(row, "Button", Colour.White.WithAlpha(0.55f), 22);
        card.OutlineWidth = 3;
        card.Transform.Stretch();
        var group = row.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var label = UiBuild.Label(card.ScreenObject, "Text", "", 42, StoryLook.Ink, TextAlign.Center);
        label.LineSpacing = 10;
        label.RaycastTarget = false;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Transform.Stretch(36, 0, 36, 0);
        label.ScreenObject.AddComponent<FitStoryButtonElementLayout>();
        var button = row.AddComponent<StoryButton>();
        button.choicesText = label;
        button.button = card.Transform;
        button.canvasGroup = group;
        var swipe = card.ScreenObject.AddComponent<SwipeEffect>();
        swipe.storyButton = button;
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

    protected override void LateUpdate()
    {
        float width = Math.Max(1, Transform.Size.X - 72);
        row.PreferredHeight = Math.Max(110, label.GetPreferredValues(width).Y + 56);
    }
}

/// <summary>The desktop reader's keys: 1–9 take that choice, Space or Enter the next step (the wheel scrolls the page itself).</summary>
public sealed class ReaderKeys : Component
{
    public EndUIContainerManager? endUi;
    public ScrollRect? scroll;

    protected override void Update()
    {
        var dm = DialogueManager.Instance;
        if (dm == null) return;
        for (int k = 1; k <= 9; k++)
            if (Input.GetKeyDown(Key.D0 + k)) { TakeChoice(dm, k - 1); return; }
        bool enter = Input.GetKeyDown(Key.Enter);
        if (enter || Input.GetKeyDown(Key.Space)) PressNext(dm, enter);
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
            if (c.ActiveInHierarchy && c.GetComponent<NextButtonParent>() is { } step) { step.Press(); return; }
    }
}
