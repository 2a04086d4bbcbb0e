using Quillmoor.Platform;
using System.Collections;
using Quillmoor.Engine;

namespace StoryDialogue;

/// <summary>Counted vibration pulses at the app's one intensity level, 0.7 s apart.</summary>
public static class Vibration
{
    public const int INTENSITY = 4;
    public const float PULSE_GAP_SECONDS = 0.7f;

    /// <summary>What gives one pulse at an intensity level: on the desktop, the view's shake.</summary>
    private static readonly Scoped<Action<int>> motor = new(() => DefaultMotor);
    public static Action<int> Motor { get => motor.Value; set => motor.Value = value; }

    public static void DefaultMotor(int level) => Quillmoor.Engine.Services.Vibration.Pulse(level, Time.UnscaledNow);

    public static void Vibrate() => Motor(INTENSITY);

    public static void VibrateWithCount(int count) => MainThreadDispatcher.Enqueue(Pulses(count));

    private static IEnumerator Pulses(int count)
    {
        for (int given = 0; given < count; given++)
        {
            Vibrate();
            yield return new WaitForSeconds(PULSE_GAP_SECONDS);
        }
    }
}
