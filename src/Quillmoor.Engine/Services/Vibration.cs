using System.Numerics;

namespace Quillmoor.Engine.Services;

/// <summary>
/// A desktop has no motor: a pulse shakes the current view a little for a moment and logs a line.
/// The renderer adds <see cref="Offset"/> (window pixels) to everything it draws.
/// </summary>
public static class Vibration
{
    public const float PULSE_SECONDS = 0.25f;

    private static double startedAt = double.NegativeInfinity;
    private static int level;

    public static int Pulses { get; private set; }

    public static void Pulse(int intensity, double now)
    {
        level = Math.Clamp(intensity, 1, 10);
        startedAt = now;
        Pulses++;
        Log.Info($"Vibration > Pulse | level {intensity}");
    }

    /// <summary>The shake at <paramref name="now"/>: a few pixels that die away over the pulse.</summary>
    public static Vector2 Offset(double now, float pixelScale = 1)
    {
        double t = now - startedAt;
        if (t < 0 || t >= PULSE_SECONDS) return Vector2.Zero;
        float fall = 1f - (float)(t / PULSE_SECONDS);
        float amp = (1.5f + level * 0.5f) * fall * Math.Max(0.5f, pixelScale);
        return new Vector2(MathF.Sin((float)t * 90f) * amp, MathF.Cos((float)t * 70f) * amp * 0.5f);
    }

    public static bool Active(double now) => now - startedAt is >= 0 and < PULSE_SECONDS;
}
