/*
 * Holds colours and rectangles as immutable values, plus the process-wide log. Colour components
 * stay unclamped floats through construction and blending; the conversion to bytes, which the
 * window host uses for its background, is what limits them. The log's methods all funnel into one
 * private writer that hands the line to a replaceable sink.
 */
using System.Globalization;
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    /// <summary>From 8-bit components.</summary>
    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Colour WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values beyond them extrapolate, so components
    /// can leave 0..1.
    /// </summary>
    public static Colour Lerp(Colour a, Colour b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Components as bytes (rounded, clamped).</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Halves round to the even number: 0.5 gives 127.5, so 128. The clamp comes before the cast
    /// because 1.2 gives 306, which would wrap to 50 instead of stopping at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An axis-aligned rectangle: X, Y is the minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Needs ordered corners: a max below min gives a negative size, and Contains then accepts no
    /// point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Edges count as inside, unlike in Overlaps: spans 0..10 and 10..20 both contain 10 yet do not
    /// overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Rect({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})");
}

/// <summary>The engine's log. The app points <see cref="Sink"/> at its crash reporter.</summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    /// <summary>Where log lines go; standard error by default.</summary>
    public static Action<Level, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Write(Level.Info, text);
    public static void Warning(string text) => Write(Level.Warning, text);
    public static void Error(string text) => Write(Level.Error, text);
    public static void Exception(Exception ex, string where) => Write(Level.Error, $"{where} | {ex}");

    /// <summary>
    /// When the sink throws, the line is lost. StaticEvents logs from its catch blocks, so an
    /// escaping exception would skip the remaining handlers.
    /// </summary>
    private static void Write(Level level, string text)
    {
        try { Sink(level, text); } catch { /* a failing sink must not take the frame down */ }
    }
}
