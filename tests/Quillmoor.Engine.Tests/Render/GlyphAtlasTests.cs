/*
 * Runs the glyph pipeline step by step on the shipped text and icon faces: pick a face, rasterise
 * its codepoints, pack the boxes, compose the pixels. The packed layout is checked for bounds and
 * overlaps before the composed atlas is compared with the source images. Arrays of codepoints,
 * sizes, positions and glyph images share one index, so index i means the same glyph throughout. A
 * second test packs empty and lopsided box sets without any font.
 */
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;
using Raylib_cs;

namespace Quillmoor.Engine.Tests.Render;

/// <summary>Glyph atlases of the shipped faces hold every glyph, at every size text and icons are drawn.</summary>
public class GlyphAtlasTests
{
    private static readonly FontLibrary Fonts = FontLibrary.LoadShipped();

    public static TheoryData<string, int> Sizes()
    {
        var d = new TheoryData<string, int>();
        // 10 to 200 px in steps, and sizes the screens draw (19 px icons once lost a glyph to Raylib's own atlas estimate)
        foreach (int em in Enumerable.Range(1, 20).Select(k => k * 10).Concat([13, 19, 23, 27, 46, 54, 57, 66]).Order())
        {
            d.Add(FontLibrary.DEFAULT_FONT, em);
            d.Add(FontLibrary.ICON_FONT, em);
        }
        return d;
    }

    private static (FontFile File, int[] Codepoints) Face(string font)
    {
        // Face chooses by codepoint as well as by name, so the probe must be a character the
        // wanted font holds; otherwise a fallback file could come back.
        var file = Fonts.Face(font, false, false, font == FontLibrary.ICON_FONT ? 0xF013 : 'A').File!;
        // the base set the cache starts with, plus every icon of the private-use block the font has
        var cps = GlyphAtlasCache.BaseSet.Concat(Enumerable.Range(0xF000, 0x300)).Where(file.HasGlyph).ToArray();
        return (file, cps);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public unsafe void Every_glyph_gets_its_own_place_in_the_atlas_with_its_pixels(string font, int em)
    {
        var (file, cps) = Face(font);
        int px = GlyphAtlasCache.PixelHeightFor(file, em);
        var glyphs = GlyphRaster.Rasterise(file, px, cps);
        // Checked before the try, so the finally block hands Raylib a real glyph array to free,
        // even when an assertion inside fails.
        Assert.True(glyphs != null, "no glyphs rasterised");
        try
        {
            var sizes = GlyphRaster.Sizes(glyphs, cps.Length);
            var layout = GlyphPacking.Pack(sizes, GlyphRaster.PADDING);
            Assert.InRange(layout.Width, 1, GlyphPacking.MAX_SIZE);
            Assert.InRange(layout.Height, 1, GlyphPacking.MAX_SIZE);

            // inside the atlas with the padding clear, and no two padded boxes overlap
            var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
            for (int i = 0; i < cps.Length; i++)
            {
                var (x, y) = layout.Positions[i];
                var (w, h) = sizes[i];
                Assert.True(x >= GlyphRaster.PADDING && y >= GlyphRaster.PADDING, $"glyph {cps[i]:X} at {x},{y} sits on the edge");
                Assert.True(x + w + GlyphRaster.PADDING <= layout.Width && y + h + GlyphRaster.PADDING <= layout.Height,
                    $"glyph {cps[i]:X} ({w}×{h} at {x},{y}) leaves the {layout.Width}×{layout.Height} atlas");
                // Blank glyphs such as the space have no area and are left out, as they cannot
                // collide. The others are grown by the padding on all four sides.
                if (w > 0 && h > 0) boxes.Add((x - GlyphRaster.PADDING, y - GlyphRaster.PADDING, x + w + GlyphRaster.PADDING, y + h + GlyphRaster.PADDING));
            }
            for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Boxes are half-open: one ending at x = 20 and another starting at x = 20 touch
                // but do not overlap.
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"glyph boxes {i} and {j} overlap");
            }

            // every glyph's coverage lands in its place, whole
            var pixels = GlyphRaster.Compose(glyphs, cps.Length, layout);
            for (int i = 0; i < cps.Length; i++)
            {
                var (w, h) = sizes[i];
                if (w == 0 || h == 0) continue;
                var img = glyphs[i].Image;
                long want = 0, got = 0;
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The source image holds one coverage byte per pixel, with rows img.Width
                    // bytes apart.
                    want += ((byte*)img.Data)[y * img.Width + x];
                    // The atlas holds two bytes per pixel, and coverage is the second, hence * 2 +
                    // 1. Comparing sums shows a glyph cut off or partly overwritten without
                    // comparing pixel by pixel.
                    got += pixels[((layout.Positions[i].Y + y) * layout.Width + layout.Positions[i].X + x) * 2 + 1];
                }
                Assert.Equal(want, got);
            }
            Assert.Contains(sizes, s => s.W > 0); // something was drawn at all
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Length); }
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { 300, 10 })]
    public void Odd_box_sets_still_pack(int[] flat)
    {
        // The flat array is read as width and height pairs, so { 300, 10 } is one box 300 wide and
        // 10 high, and an empty array gives no boxes.
        var sizes = Enumerable.Range(0, flat.Length / 2).Select(i => (flat[2 * i], flat[2 * i + 1])).ToArray();
        var layout = GlyphPacking.Pack(sizes, 4);
        Assert.True(layout.Width >= 64 && layout.Height >= 1);
        for (int i = 0; i < sizes.Length; i++) Assert.True(layout.Positions[i].X + sizes[i].Item1 + 4 <= layout.Width);
    }
}
