/*
 * Computes the gallery's test pictures pixel by pixel as four-byte RGBA buffers, then encodes and
 * loads them. Make is the entry point and builds everything anew on each call: a checked gradient,
 * an atlas with three named regions, and the ring from Ring.
 */
using Quillmoor.Engine.Render;

namespace Quillmoor.Dev;

/// <summary>Pictures made in code for the gallery, passed through PNG bytes as real assets are.</summary>
internal static class GalleryArt
{
    /// <summary>A white ring with soft edges (tinted by the image), as loading indicators use.</summary>
    private static Sprite Ring()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Offsets are taken from the pixel's centre, which makes the ring symmetrical
                // about (64, 64).
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque from radius 44.5 to 59.5, with a ramp one pixel wide on both edges: d =
                // 44 gives 0.5, d = 43.5 gives 0.
                float a = Math.Clamp(Math.Min(d - 44, 60 - d) + 0.5f, 0, 1);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return Sprite.FromBytes(PngEncoder.Encode(n, n, px), "ring");
    }

    public static (Sprite sprite, TextureAtlas atlas, Sprite ring) Make()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                // Squares of 16 pixels: (0, 0) is bright, (16, 0) is not.
                bool check = ((x / 16) + (y / 16)) % 2 == 0;
                // Stays within a byte: at x = 127 red is 60 + 148 = 208.
                px[i] = (byte)(60 + x * 150 / n);
                px[i + 1] = (byte)(80 + y * 140 / n);
                px[i + 2] = (byte)(check ? 200 : 150);
                px[i + 3] = 255;
            }
        var sprite = Sprite.FromBytes(PngEncoder.Encode(n, n, px), "gradient");

        // a 256 × 128 sheet: two squares on the left half, a wide strip below them on the right
        const int w = 256, h = 128;
        var sheet = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (byte r, byte g, byte b) = x < 64 ? ((byte)220, (byte)80, (byte)80) : x < 128 ? ((byte)80, (byte)170, (byte)90) : ((byte)(100 + (x - 128)), (byte)90, (byte)200);
                if (x >= 128 && y >= 64) (r, g, b) = ((byte)250, (byte)200, (byte)60);
                sheet[i] = r; sheet[i + 1] = g; sheet[i + 2] = b; sheet[i + 3] = 255;
            }
        // Regions are x, y, width, height in pixels. "wide" is 128 × 64, and the gallery's aspect
        // picture needs that 2:1 shape.
        var atlas = TextureAtlas.FromBytes("gallery", PngEncoder.Encode(w, h, sheet), new Dictionary<string, int[]>
        {
            ["a"] = new[] { 0, 0, 64, 64 },
            ["b"] = new[] { 64, 0, 64, 64 },
            ["wide"] = new[] { 128, 0, 128, 64 },
        });
        return (sprite, atlas, Ring());
    }
}
