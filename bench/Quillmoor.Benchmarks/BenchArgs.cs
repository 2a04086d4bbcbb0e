/*
 * Options are looked up by position: the element after the first exact match of the name is the
 * value, and a missing name or value gives the caller's fallback.
 */
using System.Globalization;

namespace Quillmoor.Benchmarks;

/// <summary>The frame-timing tools' options: <c>--name N</c>, <c>--name WORD</c> and <c>--size WxH</c>.</summary>
internal static class BenchArgs
{
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A value that is present but not an integer throws from int.Parse instead of giving the
        // fallback.
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    public static string Text(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static (int Width, int Height) Size(string[] args, int width, int height)
    {
        int i = Array.IndexOf(args, "--size");
        // 1920x1080 gives (1920, 1080); 1920 or 1x2x3 does not split into exactly two parts and
        // gives the defaults.
        return i >= 0 && i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]
            ? (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture))
            : (width, height);
    }
}
