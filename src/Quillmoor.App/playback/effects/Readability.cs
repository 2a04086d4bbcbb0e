using Quillmoor.Engine;

namespace StoryDialogue;

/// <summary>Contrast of the page's words against the page an effect tints (relative luminance, sRGB).</summary>
public static class Readability
{
    /// <summary>The least contrast the words keep once the story offers choices.</summary>
    public const double LEAST = 4.5;

    public static double Contrast(Colour a, Colour b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Colour c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// The ink, moved toward <paramref name="toward"/> (the palette's text) just far enough to read at
    /// <paramref name="least"/> or more on the ground; the ink itself when it already does.
    /// </summary>
    public static Colour AtLeast(Colour ink, Colour ground, Colour toward, double least = LEAST)
    {
        for (int step = 0; step <= 20; step++)
        {
            var c = Colour.Lerp(ink, toward, step / 20f);
            if (Contrast(c, ground) >= least) return c;
        }
        return toward;
    }

    /// <summary>The ground with a tint laid over it at this opacity.</summary>
    public static Colour Tinted(Colour ground, Colour tint, float opacity) => Colour.Lerp(ground, tint.WithAlpha(1), opacity).WithAlpha(1);

    /// <summary>
    /// The highest opacity, up to <paramref name="peak"/>, at which a tint over the ground leaves every ink
    /// (and every opacity below it) at <see cref="LEAST"/> or more; 0 when even the bare ground does not.
    /// </summary>
    public static float ReadableOpacity(Colour ground, Colour tint, IReadOnlyList<Colour> inks, float peak)
    {
        const float STEP = 0.01f;
        float ok = -1;
        for (float a = 0; a <= peak + STEP / 2; a += STEP)
        {
            var page = Tinted(ground, tint, Math.Min(a, peak));
            if (inks.Any(ink => Contrast(ink, page) < LEAST)) break;
            ok = Math.Min(a, peak);
        }
        return Math.Max(ok, 0);
    }
}
