/*
 * Checks the next-step buttons, the gated back button and the fake-end popup without a reader or a
 * story. The constructor boots an empty scene on a headless host and makes one canvas, and each
 * test hangs its own controls on it and drives them by stepping the host or calling them directly.
 * Since xUnit creates a new instance for every test case, host and canvas are not shared between
 * cases. Most tests fill the components' public fields by hand, so a control that comes to need
 * another reference needs it set here too.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using StoryDialogue;

namespace Quillmoor.App.Tests.Controls;

/// <summary>The next-step controls and the fake-end popup on their own.</summary>
public sealed class NextStepControlsTests : IDisposable
{
    // The reference size, so the canvas scale factor is 1.
    private readonly HeadlessHost host = new(1080, 1920);
    private readonly ScreenObject canvas;

    /// <summary>
    /// The empty scene is registered as number 3 before Boot asks for that number, and the canvas
    /// is made only once a scene is running.
    /// </summary>
    public NextStepControlsTests()
    {
        UiRuntime.Install(host.Engine, window: false);
        host.Scene(3, "Controls", _ => { });
        host.Boot(3);
        canvas = UiBuild.Canvas("Canvas");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_control_fades_in_over_2_5_s_and_is_cleared_when_hidden()
    {
        var b = UiBuild.Button(canvas, "Next", "Next");
        // Hidden before the component is added, so the fade is timed from SetActive(true) and not
        // from the moment NextButton is attached.
        b.ScreenObject.SetActive(false);
        var next = b.ScreenObject.AddComponent<NextButton>();
        b.ScreenObject.SetActive(true);
        var g = next.canvasGroup ?? b.ScreenObject.GetComponent<CanvasGroup>()!;
        // Halfway through the 2.5 s the range is wide, so the shape of the fade is left open; the
        // next step brings the total to 2.6 s, just past the end, where opacity must be exactly 1.
        host.StepSeconds(1.25);
        Assert.InRange(g.Alpha, 0.3f, 0.95f);
        host.StepSeconds(1.35);
        Assert.Equal(1f, g.Alpha);
        b.ScreenObject.SetActive(false);
        Assert.Equal(0f, g.Alpha);
    }

    [Fact]
    public void The_fake_end_popup_stands_on_an_opaque_card_so_the_passage_never_shows_through()
    {
        var pieces = ChapterEndLayout.Build(canvas, UiBuild.Node(canvas, "SFX"));
        var panel = pieces.FakePopupPanel;
        // The background colour goes in at 204 of 255, an opacity of 0.8; the fade must keep that
        // value while the card stays at 1.
        panel.SetPopupVariables(null, "The ship flies on.", "Listen again", Colour.White, Colour.FromBytes(11, 29, 42, 204));
        pieces.FakePopup.SetActive(true);
        host.Steps(2);

        Assert.Equal(204 / 255f, panel.fadeImage!.Colour.A, 3);       // the story's own fade behind
        Assert.Equal(1f, panel.cardImage!.Colour.A);
        var card = panel.cardImage.Transform.ScreenRect;
        foreach (var part in new[] { panel.popupImage!.Transform, panel.myScrollRect!.Transform, panel.btnImage!.Transform })
        {
            var r = part.ScreenRect;
            // The rectangle's two opposite corners are enough: if both lie in the card, so does
            // all of it.
            Assert.True(card.Contains(r.Min) && card.Contains(r.Max), $"{part.Owner.Name} {r} is outside the card {card}");
        }
    }

    [Fact]
    public void The_fake_end_saves_once_shows_its_popup_and_the_popup_button_clears_it()
    {
        var (popup, panel, button) = Popup();
        var b = UiBuild.Button(canvas, "FakeEnd", "Go on");
        var fake = b.ScreenObject.AddComponent<StoryFakeEndButton>();
        fake.fakeEndPopupGo = popup;
        fake.fakeEndPopupPanelSc = panel;
        // The 7 given here must come back as the second item of the save event, (false, 7).
        fake.SetPopupVariables(7, null, "It is not over.", "Back in", Colour.White, Colour.Black);
        var saves = new List<(bool, int)>();
        int clicks = 0;
        EventHandler<(bool, int)> onSave = (_, a) => saves.Add(a);
        EventHandler onClick = (_, _) => clicks++;
        // Both events belong to the types, not to the instances, so the handlers would outlive
        // this test if the finally block did not remove them.
        StoryFakeEndButton.OnFakePopupSave += onSave;
        FakePopupButton.OnFakePopupClicked += onClick;
        try
        {
            fake.Press();
            fake.Press();                              // hidden now: a second press does nothing
            Assert.Equal([(false, 7)], saves);
            Assert.False(b.ScreenObject.ActiveSelf);
            Assert.True(popup.ActiveSelf);
            Assert.Equal(("It is not over.", "Back in"), (panel.popupText!.Text, panel.buttonText!.Text));

            // Moved away from 1 first, so the 1 checked after the click shows that the position
            // was reset and not merely untouched.
            panel.myScrollRect!.VerticalNormalizedPosition = 0;
            button.Click();
            Assert.Equal(1, clicks);
            Assert.False(popup.ActiveSelf);
            Assert.Equal(("", ""), (panel.popupText.Text, panel.buttonText.Text));
            Assert.Equal(1f, panel.myScrollRect.VerticalNormalizedPosition);
        }
        finally
        {
            StoryFakeEndButton.OnFakePopupSave -= onSave;
            FakePopupButton.OnFakePopupClicked -= onClick;
        }
    }

    /// <summary>
    /// Wires only the text, button label and scroll view, and returns the popup hidden, so the test
    /// can see Press show it.
    /// </summary>
    private (ScreenObject, FakeEndPopupPanel, FakePopupButton) Popup()
    {
        var root = UiBuild.Node(canvas, "Popup");
        var panel = root.AddComponent<FakeEndPopupPanel>();
        panel.popupText = UiBuild.Label(root, "Text", "");
        var btn = UiBuild.Button(root, "Button", "");
        panel.buttonText = btn.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>();
        var view = UiBuild.Node(root, "View");
        panel.myScrollRect = view.AddComponent<ScrollRect>();
        panel.myScrollRect.Content = UiBuild.Node(view, "Content").Transform;
        root.SetActive(false);
        return (root, panel, btn.ScreenObject.AddComponent<FakePopupButton>());
    }

    /// <summary>
    /// Height 50 keeps the pivot at the middle with the fade at 0; height 80 moves the pivot to the
    /// top edge, 1, and starts the scroll watching.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.5f, false)]
    [InlineData(80f, 1f, true)]
    public void A_tall_popup_text_is_anchored_at_the_top_and_uses_the_scroll_fade(float height, float pivotY, bool watched)
    {
        var view = UiBuild.Node(canvas, "View");
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiBuild.Node(view, "Content");
        content.Transform.AnchorMin = content.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        content.Transform.SizeDelta = new Vector2(500, height);
        scroll.Content = content.Transform;
        var fade = view.AddComponent<FakePopupFade>();
        fade.scrollRect = scroll;
        fade.fadePanel = UiBuild.Node(view, "Fade").AddComponent<CanvasGroup>();
        fade.mainCanvas = canvas.GetComponent<Canvas>();
        fade.ShowOrHideFade();
        Assert.Equal(new Vector2(0.5f, pivotY), content.Transform.Pivot);
        Assert.Equal(watched, fade.isScrollWatching);
        if (!watched) Assert.Equal(0f, fade.fadePanel.Alpha);
    }

    /// <summary>
    /// Opacity and taps follow the status while the indicators oppose it: false gives 0.4, no
    /// interaction, and both the saving and lock objects shown.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.4f)]
    public void Gating_a_button_sets_opacity_taps_and_indicators(bool status, float alpha)
    {
        var b = UiBuild.Button(canvas, "Back", "Back");
        var back = b.ScreenObject.AddComponent<BackToChaptersButton>();
        back.savingGO = UiBuild.Node(canvas, "Saving");
        back.lockFeedbackGO = UiBuild.Node(canvas, "Lock");
        back.ActivateButton(status);
        var g = back.canvasGroup!;
        Assert.Equal((alpha, status, status), (g.Alpha, g.Interactable, g.BlocksRaycasts));
        Assert.Equal((!status, !status), (back.savingGO.ActiveSelf, back.lockFeedbackGO.ActiveSelf));
    }
}
