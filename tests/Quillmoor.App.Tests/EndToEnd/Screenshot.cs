/*
 * Loads a picture through raylib and answers questions about its pixels, so that window tests can
 * judge what was drawn. Inspect, ShareOf, ColourAt and Pixels each load the file afresh, refuse a
 * picture of zero width and hand back plain managed values. The image and its colour array live in
 * native memory that the garbage collector does not free, so they are unloaded by hand. Contrast
 * opens no file and takes colours packed the way Pixels returns them.
 */
using Raylib_cs;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>Reads a PNG screenshot: its size and how many different colours it holds.</summary>
public static class Screenshot
{
    public static unsafe (int Width, int Height, int Colours) Inspect(string file)
    {
        var img = Raylib.LoadImage(file);
        try
        {
            if (img.Width == 0) throw new InvalidDataException($"{file} is not a picture");
            var colours = Raylib.LoadImageColors(img);
            var seen = new HashSet<int>();
            int n = img.Width * img.Height;
            // Reads one pixel in seven, so the count is a lower bound: a colour found only in
            // skipped pixels is missed. Alpha is left out of the packed key.
            for (int i = 0; i < n; i += 7) seen.Add(colours[i].R << 16 | colours[i].G << 8 | colours[i].B);
            Raylib.UnloadImageColors(colours);
            return (img.Width, img.Height, seen.Count);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The share of the picture's pixels (0..1) of exactly this colour.</summary>
    public static unsafe double ShareOf(string file, (int R, int G, int B) colour)
    {
        var img = Raylib.LoadImage(file);
        try
        {
            if (img.Width == 0) throw new InvalidDataException($"{file} is not a picture");
            var colours = Raylib.LoadImageColors(img);
            int n = img.Width * img.Height, same = 0;
            for (int i = 0; i < n; i++)
                if (colours[i].R == colour.R && colours[i].G == colour.G && colours[i].B == colour.B) same++;
            Raylib.UnloadImageColors(colours);
            return (double)same / n;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The colour at a point given in reference units (1080 wide), as red, green and blue bytes.</summary>
    public static (int R, int G, int B) ColourAt(string file, float refX, float refY)
    {
        var img = Raylib.LoadImage(file);
        try
        {
            if (img.Width == 0) throw new InvalidDataException($"{file} is not a picture");
            // One factor serves both axes. In a picture 540 wide k is 0.5, so the reference point
            // (20, 1000) reads pixel (10, 500).
            float k = img.Width / 1080f;
            var c = Raylib.GetImageColor(img, (int)(refX * k), (int)(refY * k));
            return (c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>A screenshot's pixels as 0xRRGGBB, row by row, and its width.</summary>
    public static unsafe (int[] Pixels, int Width, int Height) Pixels(string file)
    {
        var img = Raylib.LoadImage(file);
        try
        {
            if (img.Width == 0) throw new InvalidDataException($"{file} is not a picture");
            var colours = Raylib.LoadImageColors(img);
            var px = new int[img.Width * img.Height];
            for (int i = 0; i < px.Length; i++) px[i] = colours[i].R << 16 | colours[i].G << 8 | colours[i].B;
            Raylib.UnloadImageColors(colours);
            return (px, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The contrast ratio of two colours (0xRRGGBB), 1 to 21.</summary>
    public static double Contrast(int a, int b)
    {
        static double L(int c)
        {
            static double Ch(int v) { double s = v / 255.0; return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
            return 0.2126 * Ch(c >> 16 & 255) + 0.7152 * Ch(c >> 8 & 255) + 0.0722 * Ch(c & 255);
        }
        double la = L(a), lb = L(b);
        // Taking the larger luminance as numerator makes the order of the arguments irrelevant.
        // White on black gives (1 + 0.05) / (0 + 0.05) = 21, and two equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
