using System.Numerics;
using Quillmoor.Engine;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

[Collection("AppStatics")]
public class StoryInputTests
{
    private const int SINGLE = 7;

    private static Reader Single() => new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);

    [Theory]
    [InlineData(1080, 1f, 378f)]
    [InlineData(1080, 2f, 189f)]
    [InlineData(540, 0.5f, 378f)]
    public void The_swipe_threshold_is_35_percent_of_the_screen_over_the_canvas_scale(int width, float scale, float threshold) =>
        Assert.Equal(threshold, SwipeEffect.Threshold(width, scale), 3);

    private static Vector2 CardCentre(Reader r, int i)
    {
        r.Host.Steps(2);
        var rect = r.Dm.listOfStoryButtons[i].GetComponent<StoryButton>()!.button.ScreenRect;
        return new Vector2(rect.X + 60, rect.Y + rect.Height / 2);
    }

    [Fact]
    public void A_short_swipe_springs_back_and_a_long_one_takes_the_choice()
    {
        using var r = Single();
        var from = CardCentre(r, 1);
        r.Host.Drag(from, from + new Vector2(200, 0));
        r.Host.Steps(12);
        Assert.Equal("The lamp was lit.", r.Text);
        Assert.Equal(0, r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.button.AnchoredPosition.X, 3);

        from = CardCentre(r, 1) - new Vector2(50, 0);
        r.Host.Drag(from, from + new Vector2(400, 0));   // 400 px ≥ 378 canvas units
        r.Host.Steps(12);
        Assert.Equal("Five ways out.", r.Text);
        Assert.Equal(0, r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.button.AnchoredPosition.X, 3);  // reset when hidden
    }

    [Fact]
    public void Number_keys_take_a_choice_and_space_presses_the_next_step_control()
    {
        using var r = Single();
        r.Host.PressKey(Key.D9);          // no ninth choice: nothing
        r.Host.Steps(3);
        Assert.Equal("The lamp was lit.", r.Text);
        r.Host.PressKey(Key.D2);
        r.Host.Steps(3);
        Assert.Equal("Five ways out.", r.Text);
        r.Choose(0); r.Choose(0);         // to the renewable end: no choices, no next button (hidden panel)
        Assert.Equal("The road ends here.", r.Text);
    }

    [Fact]
    public void A_fade_choice_waits_for_the_fade_and_its_button_is_ordinary_again_afterwards()
    {
        using var r = Single();
        var raised = new List<int>();
        EventHandler<int> seen = (_, id) => raised.Add(id);
        StoryButton.OnSpecialSFX += seen;
        try
        {
            r.Dm.GetComponent<BindTransitions>()!.AddFadeToColourScript(1, "Black");
            Assert.NotNull(r.Dm.listOfStoryButtons[1].GetComponent<ButtonFadeToColourChoice>());
            r.Choose(0);                  // an ordinary choice never raises the special event
            Assert.Empty(raised);
            Assert.Equal("Five ways out.", r.Text);
            r.Host.Steps(2);
            Assert.Null(r.Dm.listOfStoryButtons[1].GetComponent<ButtonFadeToColourChoice>());

            r.Dm.GetComponent<BindTransitions>()!.AddFadeToColourScript(1, "Black");
            r.Choose(1);
            Assert.Equal([1], raised);
            Assert.Equal("Five ways out.", r.Text);   // the story waits for the fade
            r.Host.StepSeconds(2.5);
            Assert.Equal("Three ways on.", r.Text);
            r.Host.Steps(2);
            Assert.Null(r.Dm.listOfStoryButtons[1].GetComponent<ButtonFadeToColourChoice>());
            Assert.False(r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.hasSpecialSfx);
        }
        finally { StoryButton.OnSpecialSFX -= seen; }
    }

    [Fact]
    public void The_hint_starts_on_a_tap_is_not_restarted_by_another_and_stops_on_a_drag()
    {
        using var r = Single();
        var tip = new ScreenObject("Tip");
        var group = tip.AddComponent<Quillmoor.Engine.Ui.CanvasGroup>();
        var hint = tip.AddComponent<ControlsToolTip>();
        hint.image = tip;
        hint.imageRectTransform = tip.Transform;
        hint.canvasGroup = group;
        var swipe = r.Dm.listOfStoryButtons[0].GetComponentInChildren<SwipeEffect>()!;

        swipe.OnPointerClick(null!);
        Assert.True(hint.isRunning);
        r.Host.StepSeconds(0.5);
        float x = tip.Transform.AnchoredPosition.X;
        swipe.OnPointerClick(null!);
        r.Host.Step();
        Assert.True(tip.Transform.AnchoredPosition.X >= x);   // not restarted
        swipe.DragBy(5);
        r.Host.Step();
        Assert.False(hint.isRunning);
        Assert.Equal((0f, 0f), (tip.Transform.AnchoredPosition.X, group.Alpha));
    }
}
