using Raylib_cs;

namespace Quillmoor.Engine;

/// <summary>The window's icon: an open book, pale pages on the library's brown, drawn at start-up.</summary>
public static class WindowIcon
{
    public const int SIZE = 64;

    /// <summary>The icon's pixels, RGBA, row by row from the top.</summary>
    public static byte[] Pixels()
    {
        var px = new byte[SIZE * SIZE * 4];
        var brown = (r: (byte)91, g: (byte)74, b: (byte)58);
        var page = (r: (byte)247, g: (byte)243, b: (byte)234);
        var line = (r: (byte)196, g: (byte)176, b: (byte)140);
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                var c = brown;
                byte a = InRoundedSquare(x, y, 12) ? (byte)255 : (byte)0;
                int dx = Math.Abs(2 * x + 1 - SIZE) / 2;                     // distance from the spine
                int top = 18 + dx / 5, bottom = 48 + dx / 8;                  // pages curve up from the spine
                if (dx >= 1 && dx <= 24 && y >= top && y <= bottom) c = page;
                if (dx >= 6 && dx <= 20 && y > top + 4 && y < bottom - 4 && (y - top) % 6 == 0) c = line;
                int i = (y * SIZE + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, a);
            }
        return px;
    }

    private static bool InRoundedSquare(int x, int y, int r)
    {
        int cx = Math.Clamp(x, r, SIZE - 1 - r), cy = Math.Clamp(y, r, SIZE - 1 - r);
        int dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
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
