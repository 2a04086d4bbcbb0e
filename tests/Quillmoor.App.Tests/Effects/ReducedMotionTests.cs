using Quillmoor.App.Tests.Playback;
using Quillmoor.Engine;
using SystemMotion = Quillmoor.Engine.Services.SystemMotion;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;
using StoryDialogue;
using Vibration = StoryDialogue.Vibration;

namespace Quillmoor.App.Tests.Effects;

/// <summary>The story's flashes and shakes against the effects switch and the system's reduced-motion setting.</summary>
public class ReducedMotionTests
{
    private const int SINGLE = 7;

    [Theory]
    // the effects switch, the system asks for reduced motion, flashes and shakes play
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void Flashes_and_shakes_play_only_with_effects_on_and_no_reduced_motion_asked(bool effectsOn, bool systemAsks, bool plays)
    {
        var pulses = 0;
        using var r = new Reader((SINGLE, "single"));
        try
        {
            Preferences.SetInt(EnableOrDisableStoryEffects.KEY_SFX, effectsOn ? 1 : 0);
            r.Start();                                     // the switch as a new run of the app finds it
            SystemMotion.Set(systemAsks);
            Vibration.Motor = _ => pulses++;
            r.Open(SINGLE, 4, 1, -2);
            var effects = r.Dm.GetComponent<BindEffects>()!;
            var group = effects.colorOverlaySFX!.ScreenObject.GetComponent<CanvasGroup>()!;
            effects.EffectVibrateWithColour(2, "Red", 0, 1);
            effects.EffectVibrateWithOverlay(1, 1, 0, 1);
            effects.EffectVibrate(2);
            float peak = 0;
            for (int i = 0; i < 60; i++)
            {
                r.Host.StepSeconds(0.1);
                if (group.ScreenObject.ActiveInHierarchy) peak = Math.Max(peak, group.Alpha);
            }
            Assert.Equal(plays, peak > 0.3f);
            Assert.Equal(plays ? 4 : 0, pulses);   // two at the colour flash's peaks, two counted
        }
        finally
        {
            Vibration.Motor = Vibration.DefaultMotor;
            SystemMotion.Set(false);
        }
    }
}
