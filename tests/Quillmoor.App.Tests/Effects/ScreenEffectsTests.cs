/*
 * Checks the timing of flashes, a frame, fades and counted vibration by stepping a headless engine
 * and reading its clock. The constructor boots a scene, makes a canvas and points the static
 * vibration motor at a list of times. Each test then builds one effect under that canvas, starts
 * it, steps frames and compares opacities, pulses and event times with a table. The motor and the
 * fade events are static, so whatever a test hooks up has to be undone: Dispose restores the
 * motor, and the finally blocks unsubscribe the handlers.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;
using StoryDialogue;

namespace Quillmoor.App.Tests.Effects;

/// <summary>The effects' timing tables, headless at 60 frames a second.</summary>
public sealed class ScreenEffectsTests : IDisposable
{
    private const double FRAME = 1.0 / 60;
    /// <summary>
    /// Three frames, 0.05 s, allowed either way on each measured time, since an effect can only
    /// change on a frame.
    /// </summary>
    private const double SLACK = 3 * FRAME;
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Clock time of each motor call. xUnit makes a new instance for each test case, so a case
    /// starts with an empty list.
    /// </summary>
    private readonly List<double> pulses = new();
    private readonly ScreenObject canvas;

    public ScreenEffectsTests()
    {
        UiRuntime.Install(host.Engine, window: false);
        host.Scene(3, "Effects", _ => { });
        host.Boot(3);
        canvas = UiBuild.Canvas("Canvas");
        // The recorder keeps the time and drops the argument, so the tests check when a pulse
        // falls, not how long it is.
        Vibration.Motor = _ => pulses.Add(host.Clock.Now);
        host.Step();
    }

    public void Dispose()
    {
        Vibration.Motor = Vibration.DefaultMotor;
        host.Dispose();
    }

    private double Now => host.Clock.Now;

    private (ColorOverlaySFX Overlay, CanvasGroup Group) Overlay()
    {
        var img = UiBuild.Panel(canvas, "Overlay", Colour.White);
        var group = img.ScreenObject.AddComponent<CanvasGroup>();
        // Opacity starts at 0 so that Peaks sees the first rise from nothing.
        group.Alpha = 0;
        var overlay = img.ScreenObject.AddComponent<ColorOverlaySFX>();
        overlay.sfxImage = img;
        overlay.canvasGroup = group;
        return (overlay, group);
    }

    /// <summary>Steps until <paramref name="done"/>, noting the opacity's local peaks and their times.</summary>
    private List<(double At, float Alpha)> Peaks(CanvasGroup g, Func<bool> done, double limit = 20)
    {
        var peaks = new List<(double, float)>();
        float a0 = g.Alpha, a1 = g.Alpha;
        // When the limit passes, the peaks found so far are returned without a failure, so callers
        // must check their number to notice an effect that never finished.
        double end = Now + limit;
        while (!done() && Now < end)
        {
            host.Step();
            float a2 = g.Alpha;
            // The middle of three samples is a peak when it is above the one before and not below
            // the one after. For 0.68, 0.70, 0.69 the 0.70 is noted, dated one frame back because
            // Now already belongs to 0.69. On a level top only the first sample counts, as the
            // second is no longer above its predecessor.
            if (a1 > a0 && a1 >= a2 && a1 > 0) peaks.Add((Now - FRAME, a1));
            a0 = a1; a1 = a2;
        }
        return peaks;
    }

    /// <summary>
    /// The columns are flashes, the vibrate argument, the delay and the pulses expected. The 0 in
    /// the second row must silence the motor without changing the flashes. In the third row the
    /// peaks are due 2.5 s and 4.5 s after the call.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0f, 3)]
    [InlineData(3, 0, 0f, 0)]
    [InlineData(2, 1, 1.5f, 2)]
    public void A_colour_flash_peaks_at_0_7_with_one_pulse_at_each_peak_after_one_delay(int count, int vib, float delay, int expectedPulses)
    {
        var (overlay, g) = Overlay();
        double asked = Now;
        overlay.EffectVibrateWithColour(count, "Red", delay, vib);
        var peaks = Peaks(g, () => !overlay.ScreenObject.ActiveSelf);

        Assert.Equal(count, peaks.Count);
        Assert.All(peaks, p => Assert.Equal(0.7f, p.Alpha, 0.01f));
        // The first rise starts after the delay; later flashes follow every 2 s with no delay between.
        for (int i = 0; i < count; i++)
            Assert.InRange(peaks[i].At - asked, delay + 1 + 2 * i - SLACK, delay + 1 + 2 * i + SLACK);
        Assert.Equal(expectedPulses, pulses.Count);
        for (int i = 0; i < pulses.Count; i++) Assert.InRange(pulses[i] - peaks[i].At, -SLACK, SLACK);
        Assert.Equal(0, g.Alpha);
        // This holds for the row that passes 0 as well, so a silent flash must leave the flag on
        // when it is over.
        Assert.True(overlay.shouldVibrate);
    }

    [Theory]
    [InlineData(2, 1.0f)]
    [InlineData(5, 0.7f)]
    public void An_image_flash_waits_for_its_image_and_peaks_by_image(int image, float peak)
    {
        var (overlay, g) = Overlay();
        Sprite? loaded = null;
        // Answers null for the image until the test sets it, and for other ids throughout, so
        // asking for the wrong image would never produce a peak.
        overlay.flashSprites = id => id == image ? loaded : null;
        overlay.EffectVibrateWithOverlay(1, image, 0, 1);
        host.StepSeconds(1.5);
        Assert.Equal(0, g.Alpha);                         // nothing until the image is in the cache

        loaded = new Sprite(Texture.FromBytes(PngEncoder.Encode(1, 1, [255, 255, 255, 255]), "flash"), new Rect(0, 0, 1, 1), "flash");
        var peaks = Peaks(g, () => !overlay.ScreenObject.ActiveSelf);
        Assert.Equal(peak, Assert.Single(peaks).Alpha, 0.01f);
        Assert.Same(loaded, overlay.sfxImage!.Sprite);
        Assert.Single(pulses);
    }

    [Fact]
    public void Hiding_the_overlay_stops_its_flash_and_resets_tint_and_opacity()
    {
        var (overlay, g) = Overlay();
        overlay.EffectVibrateWithColour(3, "Red", 0, 1);
        // Half a second lies inside the first rise, which would peak at 1 s, so the overlay is
        // visible but no pulse is due yet.
        host.StepSeconds(0.5);
        Assert.True(g.Alpha > 0);
        overlay.ScreenObject.SetActive(false);
        Assert.Equal((0f, Colour.White), (g.Alpha, overlay.sfxImage!.Colour));
        overlay.ScreenObject.SetActive(true);
        // Long enough to pass the first peak. The empty pulse list then shows that turning the
        // object on again does not resume the old flash.
        host.StepSeconds(3);
        Assert.Equal(0, g.Alpha);
        Assert.Empty(pulses);
    }

    [Fact]
    public void A_frame_waiting_for_its_image_is_shown_when_it_arrives_even_after_a_turn_off()
    {
        var img = UiBuild.Picture(canvas, "Frame", null);
        var frame = img.ScreenObject.AddComponent<FrameSFX>();
        frame.sfxImage = img;
        frame.canvasGroup = img.ScreenObject.AddComponent<CanvasGroup>();
        // The object is inactive from the start and stays so while the image is missing, so the
        // effect's wait cannot depend on the object being active.
        img.ScreenObject.SetActive(false);
        Sprite? loaded = null;
        frame.frameSprites = _ => loaded;

        frame.SetFrameToShow(3, "Button");
        host.Steps(30);
        frame.TurnOff();
        host.Steps(30);
        Assert.False(img.ScreenObject.ActiveSelf);

        loaded = new Sprite(Texture.FromBytes(PngEncoder.Encode(1, 1, [255, 255, 255, 255]), "frame"), new Rect(0, 0, 1, 1), "frame");
        // A single step has to be enough: the image is looked for again on each frame, not at some
        // longer interval.
        host.Step();
        Assert.True(img.ScreenObject.ActiveSelf);
        Assert.Equal((3, "Button"), (frame.shownImage, frame.requestedColour));
        Assert.Same(loaded, img.Sprite);
    }

    private FadeToSFX FadePanel()
    {
        var img = UiBuild.Panel(canvas, "Fade", Colour.Black);
        var fade = img.ScreenObject.AddComponent<FadeToSFX>();
        fade.sfxImage = img;
        fade.canvasGroup = img.ScreenObject.AddComponent<CanvasGroup>();
        fade.canvasGroup.Alpha = 0;
        // Handed over inactive and clear, so FadeInToColourAndStop has to turn the panel on
        // itself.
        img.ScreenObject.SetActive(false);
        return fade;
    }

    [Fact]
    public void The_fade_fills_in_2_s_raises_continue_then_clears_from_0_7_s_after_for_2_s()
    {
        var fade = FadePanel();
        var continued = new List<double>();
        // FadeOut is called inside the event, so the pause and the clearing are timed from the
        // very moment that is recorded.
        EventHandler onContinue = (_, _) => { continued.Add(Now); fade.FadeOut(); };
        FadeToSFX.OnContinueStoryFromFadeSFX += onContinue;
        try
        {
            double start = Now;
            fade.FadeInToColourAndStop("Black");
            host.StepUntil(() => continued.Count > 0, 300);
            Assert.InRange(continued[0] - start, 2 - SLACK, 2 + SLACK);
            Assert.Equal(1f, fade.canvasGroup.Alpha);
            host.StepSeconds(0.6);
            Assert.Equal(1f, fade.canvasGroup.Alpha);       // still full during the 0.7 s pause
            host.StepUntil(() => !fade.ScreenObject.ActiveSelf, 400);
            // 0.7 s of pause plus 2 s of clearing.
            Assert.InRange(Now - continued[0], 2.7 - SLACK, 2.7 + SLACK);
            Assert.Single(continued);
        }
        finally { FadeToSFX.OnContinueStoryFromFadeSFX -= onContinue; }
    }

    [Fact]
    public void A_second_fade_in_completes_the_first_at_once()
    {
        var fade = FadePanel();
        var continued = new List<double>();
        EventHandler onContinue = (_, _) => continued.Add(Now);
        FadeToSFX.OnContinueStoryFromFadeSFX += onContinue;
        try
        {
            fade.FadeInToColourAndStop("Black");
            host.StepSeconds(0.5);
            // No frame is stepped between this reading and the check below, so the first fade's
            // event must be raised within the second call itself.
            double second = Now;
            fade.FadeInToColourAndStop("Black");
            Assert.Equal([second], continued);                   // the first one's end ran now
            host.StepUntil(() => continued.Count == 2, 300);
            Assert.InRange(continued[1] - second, 2 - SLACK, 2 + SLACK);
        }
        finally { FadeToSFX.OnContinueStoryFromFadeSFX -= onContinue; }
    }

    public static TheoryData<int, float, float, bool> EndModes => new()
    {
        // mode, fade seconds, final tint alpha, ends by the end button (else by the end panel event)
        { FadeToColourAndSaveSFX.MODE_TEXT, 1f, 1f, true },
        { FadeToColourAndSaveSFX.MODE_COLOUR, 1f, 1f, false },
        { FadeToColourAndSaveSFX.MODE_DARKEN, 0.4f, 50f / 255f, false },
    };

    [Theory]
    [MemberData(nameof(EndModes))]
    public void End_modes_fade_with_their_colour_and_time_then_call_the_end(int mode, float seconds, float tintAlpha, bool byButton)
    {
        var img = UiBuild.Panel(canvas, "EndFade", Colour.White);
        // Made inactive before the component is added and set up, so the fade begins at the
        // SetActive call below, right after the start time is read.
        img.ScreenObject.SetActive(false);
        var end = img.ScreenObject.AddComponent<FadeToColourAndSaveSFX>();
        end.sfxImage = img;
        end.canvasGroup = img.ScreenObject.AddComponent<CanvasGroup>();
        end.endText = UiBuild.Label(img.ScreenObject, "Text", "old");
        end.endButton = UiBuild.Node(img.ScreenObject, "EndButton");
        // Each mode goes through its own setter. Only the text mode passes a text, and the others
        // must clear the label's "old".
        if (mode == FadeToColourAndSaveSFX.MODE_TEXT) end.SetFadeToColourAndText("Accent", "The end.", mode);
        else if (mode == FadeToColourAndSaveSFX.MODE_COLOUR) end.SetFadeToColour("Accent", mode);
        else end.SetFadeAndEnd(mode);
        var ended = new List<double>();
        EventHandler onEnd = (_, _) => ended.Add(Now);
        FadeToColourAndSaveSFX.onFadeEnd += onEnd;
        try
        {
            double start = Now;
            img.ScreenObject.SetActive(true);
            Assert.False(end.endButton.ActiveSelf);
            Assert.Equal(tintAlpha, img.Colour.A, 0.002f);
            Assert.Equal(mode == FadeToColourAndSaveSFX.MODE_TEXT ? "The end." : "", end.endText.Text);
            // The group's opacity reaches 1 in each mode. The darkening mode looks weaker only
            // because its tint alpha is 50/255, about 0.2.
            host.StepUntil(() => end.canvasGroup.Alpha >= 1, 300);
            Assert.InRange(Now - start, seconds - SLACK, seconds + SLACK);
            // Stops at whichever ending comes first, so the branches below can also assert that
            // the other one did not happen.
            host.StepUntil(() => ended.Count > 0 || end.endButton.ActiveSelf, 400);
            if (byButton)
            {
                Assert.True(end.endButton.ActiveSelf);
                Assert.InRange(Now - start, 3 - SLACK, 3 + SLACK);   // the closing text stands alone for 2 s
                Assert.Empty(ended);
            }
            else
            {
                Assert.Single(ended);
                Assert.InRange(ended[0] - start, seconds - SLACK, seconds + SLACK);
                Assert.False(end.endButton.ActiveSelf);
            }
        }
        finally { FadeToColourAndSaveSFX.onFadeEnd -= onEnd; }
    }

    /// <summary>
    /// Each row gives a count and the expected offsets in seconds. Zero and negative counts must
    /// give no pulse, and the longest row ends at 1.4 s, well inside the 3 s stepped.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0.0, 0.7 })]
    [InlineData(3, new[] { 0.0, 0.7, 1.4 })]
    [InlineData(0, new double[0])]
    [InlineData(-1, new double[0])]
    public void Counted_pulses_fall_0_7_s_apart_from_the_first(int count, double[] at)
    {
        Vibration.VibrateWithCount(count);
        host.StepSeconds(3);
        Assert.Equal(at.Length, pulses.Count);
        // Offsets are measured from the first pulse, not from the call. With no pulses expected
        // the loop does not run, so the first element is not read.
        for (int i = 0; i < at.Length; i++) Assert.InRange(pulses[i] - pulses[0], at[i] - SLACK, at[i] + SLACK);
    }
}
