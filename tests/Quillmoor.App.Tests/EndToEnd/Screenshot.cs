/*
 * Decodes PNG files with raylib's image functions so that the window tests can check what was
 * really painted. Each method loads the file afresh, treats a width of zero as a failed load, and
 * releases the image in a finally block, so no state is kept between calls.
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
            // Only every seventh pixel is read, so the count is a lower bound. Red, green and blue
            // are packed into one int, so (1, 2, 3) becomes 66051, and alpha is ignored.
            for (int i = 0; i < n; i += 7) seen.Add(colours[i].R << 16 | colours[i].G << 8 | colours[i].B);
            // The colour array is native memory of its own, which UnloadImage does not free.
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
            // The cast comes before the division; otherwise 1 match in 4 pixels would give 0 and
            // not 0.25.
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
            float k = img.Width / 1080f;
            // One scale serves both axes. In a picture 540 wide k is 0.5, so the point (985, 85)
            // reads pixel (492, 42).
            var c = Raylib.GetImageColor(img, (int)(refX * k), (int)(refY * k));
            return (c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
