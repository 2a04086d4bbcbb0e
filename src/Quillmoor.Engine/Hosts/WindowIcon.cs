using Raylib_cs;

namespace Quillmoor.Engine;

/// <summary>The window's icon: an open book, pale pages on the library's brown, drawn at start-up.</summary>
public static class WindowIcon
{
    /// <summary>The window's icon size, and the units the drawing is laid out in.</summary>
    public const int SIZE = 64;

    private const int SAMPLES = 4;   // per pixel and axis, for smooth edges at any size

    private static readonly (float R, float G, float B) Brown = (91, 74, 58), Page = (247, 243, 234), Line = (196, 176, 140);

    /// <summary>The icon's pixels at <paramref name="size"/> × <paramref name="size"/>, RGBA, row by row from the top.</summary>
    public static byte[] Pixels(int size = SIZE)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var px = new byte[size * size * 4];
        float unit = (float)SIZE / size / SAMPLES;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, covered = 0;
                for (int sy = 0; sy < SAMPLES; sy++)
                    for (int sx = 0; sx < SAMPLES; sx++)
                    {
                        float u = ((x * SAMPLES) + sx + 0.5f) * unit, v = ((y * SAMPLES) + sy + 0.5f) * unit;
                        if (!InRoundedSquare(u, v, 12)) continue;
                        var c = At(u, v);
                        (r, g, b, covered) = (r + c.R, g + c.G, b + c.B, covered + 1);
                    }
                int i = ((y * size) + x) * 4;
                if (covered == 0) continue;
                px[i] = (byte)MathF.Round(r / covered);
                px[i + 1] = (byte)MathF.Round(g / covered);
                px[i + 2] = (byte)MathF.Round(b / covered);
                px[i + 3] = (byte)MathF.Round(255 * covered / (SAMPLES * SAMPLES));
            }
        return px;
    }

    // The colour at a point of the 64-unit drawing.
    private static (float R, float G, float B) At(float u, float v)
    {
        float dx = MathF.Abs(u - (SIZE / 2f));                 // distance from the spine
        float top = 18 + (dx / 5), bottom = 48 + (dx / 8);    // pages curve up from the spine
        if (dx < 0.5f || dx > 24.5f || v < top || v > bottom + 1) return Brown;
        float rule = (v - top) / 6;
        if (dx >= 6 && dx <= 21 && v > top + 4 && v < bottom - 4 && rule - MathF.Floor(rule) < 1f / 6) return Line;
        return Page;
    }

    private static bool InRoundedSquare(float u, float v, float r)
    {
        float cx = Math.Clamp(u, r, SIZE - r), cy = Math.Clamp(v, r, SIZE - r);
        float dx = u - cx, dy = v - cy;
        return (dx * dx) + (dy * dy) <= r * r;
    }

    /// <summary>Gives the open window the icon.</summary>
    public static unsafe void Set()
    {
        var pixels = Pixels();
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = SIZE, Height = SIZE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }
}
