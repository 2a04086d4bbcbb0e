using System.Runtime.InteropServices;
using Quillmoor.Engine.Text;
using Raylib_cs;

namespace Quillmoor.Engine.Render;

/// <summary>
/// Glyph textures per face and pixel size, rasterised by Raylib at the exact size they are drawn,
/// so text is sharp at any scale. A character not yet in an atlas is added and the atlas rebuilt
/// (once per frame for all the characters found missing). Atlases unused for a while are freed.
/// </summary>
internal sealed class GlyphAtlasCache : IDisposable
{
    private static readonly int[] BaseSet = BuildBaseSet();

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
        var cps = a.Codepoints.Where(file.HasGlyph).ToArray();
        if (cps.Length == 0) cps = new[] { 32 };
        a.Font = Raylib.LoadFontFromMemory(".ttf", file.Data, a.PixelHeight, cps, cps.Length);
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
