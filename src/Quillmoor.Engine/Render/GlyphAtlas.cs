using System.Runtime.InteropServices;
using Quillmoor.Engine.Text;
using Raylib_cs;

namespace Quillmoor.Engine.Render;

/// <summary>
/// Glyph textures per face and pixel size, rasterised at the exact size they are drawn,
/// so text is sharp at any scale. A character not yet in an atlas is added and the atlas rebuilt
/// (once per frame for all the characters found missing). Atlases unused for a while are freed.
/// </summary>
internal sealed class GlyphAtlasCache : IDisposable
{
    internal static readonly int[] BaseSet = BuildBaseSet();

    internal sealed class Atlas
    {
        public Font Font;
        public bool Loaded;
        public readonly HashSet<int> Codepoints = new(BaseSet);
        public readonly Dictionary<int, int> Index = new();
        public bool Dirty = true;
        public int LastUsed;
        public int AscentPx;
        public int PixelHeight;
    }

    private readonly Dictionary<(FontFile, int), Atlas> atlases = new();
    private int frame;

    public int Rebuilds { get; private set; }
    public int Count => atlases.Count;

    private static int[] BuildBaseSet()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 256; c++) l.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) l.Add(c);
        l.Add(0x20AC);
        return l.ToArray();
    }

    /// <summary>Raylib sizes fonts by ascent-to-descent height in pixels.</summary>
    public static int PixelHeightFor(FontFile f, float emPixels) =>
        Math.Max(4, (int)MathF.Round(emPixels * (f.Ascender - f.Descender) / f.UnitsPerEm));

    private readonly Queue<int> recentSizes = new();
    private const int SIZE_CHURN_FRAMES = 30, SIZE_CHURN_LIMIT = 6;

    /// <summary>True after a glyph was drawn from an atlas of another size (a size animation is running).</summary>
    public bool UsedApproximation { get; set; }

    /// <summary>A glyph was drawn from an atlas of another size since the painter last asked (<see cref="TakeApproximated"/>).</summary>
    private bool approximatedSinceAsked;

    public bool TakeApproximated()
    {
        bool was = approximatedSinceAsked;
        approximatedSinceAsked = false;
        return was;
    }

    public Atlas Get(FontFile file, float emPixels, int codepoint)
    {
        int px = PixelHeightFor(file, emPixels);
        if (!atlases.TryGetValue((file, px), out var a))
        {
            // while sizes change every frame (a scale animation) the nearest atlas serves, scaled
            while (recentSizes.Count > 0 && frame - recentSizes.Peek() > SIZE_CHURN_FRAMES) recentSizes.Dequeue();
            if (recentSizes.Count >= SIZE_CHURN_LIMIT && Nearest(file, px) is { } near)
            {
                UsedApproximation = true;
                approximatedSinceAsked = true;
                a = near;
            }
            else
            {
                recentSizes.Enqueue(frame);
                a = new Atlas { PixelHeight = px };
                atlases[(file, px)] = a;
            }
        }
        a.LastUsed = frame;
        if (!a.Codepoints.Contains(codepoint) && file.HasGlyph(codepoint))
        {
            a.Codepoints.Add(codepoint);
            a.Dirty = true;
        }
        if (a.Dirty) Build(file, a);
        return a;
    }

    private Atlas? Nearest(FontFile file, int px)
    {
        Atlas? best = null;
        foreach (var ((f, size), a) in atlases)
        {
            if (f != file || size < px / 2 || size > px * 2) continue;
            if (best == null || Math.Abs(size - px) < Math.Abs(best.PixelHeight - px)) best = a;
        }
        return best;
    }

    private unsafe void Build(FontFile file, Atlas a)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // quads already queued may still use the old atlas texture: draw them before it goes
        Rlgl.DrawRenderBatchActive();
        if (a.Loaded) Raylib.UnloadFont(a.Font);
        a.Loaded = false;
        var cps = a.Codepoints.Where(file.HasGlyph).ToArray();
        if (cps.Length == 0) cps = new[] { 32 };
        a.Font = GlyphRaster.LoadFont(file, a.PixelHeight, cps);
        Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        a.Loaded = true;
        a.Dirty = false;
        a.Index.Clear();
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        float scale = a.PixelHeight / (float)(file.Ascender - file.Descender);
        a.AscentPx = (int)(file.Ascender * scale);
        Rebuilds++;
        RenderStats.GlyphAtlas(t0);
    }

    /// <summary>Frees atlases not drawn for a few seconds (sizes left behind by a resize).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var key in atlases.Where(kv => frame - kv.Value.LastUsed > 600).Select(kv => kv.Key).ToList())
        {
            if (atlases[key].Loaded) Raylib.UnloadFont(atlases[key].Font);
            atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) if (a.Loaded) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }
}

/// <summary>
/// Rasterises a face's glyphs at one pixel size (Raylib's TrueType rasteriser) and packs them into
/// one atlas of our own sizing: Raylib's own atlas estimate can come out too small (few glyphs
/// wider than its rows allow) and then drops the glyphs that did not fit.
/// </summary>
internal static unsafe class GlyphRaster
{
    public const int PADDING = 4;

    /// <summary>Glyph bitmaps of the codepoints (Raylib memory: free with UnloadFontData), or null.</summary>
    public static GlyphInfo* Rasterise(FontFile file, int pixelHeight, int[] codepoints)
    {
        fixed (byte* data = file.Data)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontData(data, file.Data.Length, pixelHeight, cps, codepoints.Length, FontType.Default);
    }

    /// <summary>The bitmap size of each glyph (0 × 0 for one without pixels).</summary>
    public static (int W, int H)[] Sizes(GlyphInfo* glyphs, int count)
    {
        var sizes = new (int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            sizes[i] = img.Data == null ? (0, 0) : (Math.Max(0, img.Width), Math.Max(0, img.Height));
        }
        return sizes;
    }

    /// <summary>The atlas pixels (grey and alpha: white, with each glyph's coverage as alpha) for a packed layout.</summary>
    public static byte[] Compose(GlyphInfo* glyphs, int count, GlyphPacking.Layout layout)
    {
        var px = new byte[layout.Width * layout.Height * 2];
        for (int i = 0; i < px.Length; i += 2) px[i] = 255;
        for (int g = 0; g < count; g++)
        {
            var img = glyphs[g].Image;
            var (w, h) = layout.Sizes[g];
            if (w == 0 || h == 0 || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var (x0, y0) = layout.Positions[g];
            byte* src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[((y0 + y) * layout.Width + x0 + x) * 2 + 1] = src[y * img.Width + x];
        }
        return px;
    }

    /// <summary>A Raylib font of the codepoints at the pixel height, every glyph in its atlas.</summary>
    public static Font LoadFont(FontFile file, int pixelHeight, int[] codepoints)
    {
        var glyphs = Rasterise(file, pixelHeight, codepoints);
        int n = glyphs == null ? 0 : codepoints.Length;
        var layout = GlyphPacking.Pack(glyphs == null ? [] : Sizes(glyphs, n), PADDING);
        var pixels = glyphs == null ? new byte[layout.Width * layout.Height * 2] : Compose(glyphs, n, layout);
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = layout.Width, Height = layout.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Raylib frees these with its own allocator when the font is unloaded
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, n) * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
            recs[i] = new Rectangle(layout.Positions[i].X, layout.Positions[i].Y, layout.Sizes[i].W, layout.Sizes[i].H);
        return new Font { BaseSize = pixelHeight, GlyphCount = n, GlyphPadding = PADDING, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}

/// <summary>
/// Shelf packing of glyph boxes, tallest first, each with clear padding around it: the atlas is as
/// wide as a power of two that holds the boxes' area and the widest box, and as tall as its
/// shelves need (a power of two), widened while it would come out taller than wide.
/// </summary>
internal static class GlyphPacking
{
    public const int MAX_SIZE = 16384;

    /// <summary>Atlas size and, for each box, its size and the top-left of its pixels.</summary>
    public sealed record Layout(int Width, int Height, (int W, int H)[] Sizes, (int X, int Y)[] Positions);

    public static Layout Pack((int W, int H)[] sizes, int padding)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        int width = NextPowerOfTwo(Math.Max(Math.Max(64, widest), (int)Math.Ceiling(Math.Sqrt(area))));
        while (true)
        {
            var (positions, height) = Shelves(sizes, padding, width);
            if (height <= width || width >= MAX_SIZE)
                return new Layout(width, NextPowerOfTwo(Math.Max(1, height)), sizes, positions);
            width *= 2;
        }
    }

    private static ((int X, int Y)[] Positions, int Height) Shelves((int W, int H)[] sizes, int padding, int width)
    {
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].H).ThenBy(i => i);
        var positions = new (int X, int Y)[sizes.Length];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = sizes[i].W + 2 * padding, h = sizes[i].H + 2 * padding;
            if (x > 0 && x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            positions[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return (positions, y + shelf);
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
