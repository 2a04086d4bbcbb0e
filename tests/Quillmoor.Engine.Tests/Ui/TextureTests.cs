/*
 * Checks that pictures can be decoded, scaled down and cut into atlas regions without a window,
 * and that unusable input ends in a FormatException. PNG input is made in memory by PngEncoder
 * from raw pixels, four bytes each, row by row with the bottom row last. The single JPEG is
 * embedded as base64.
 */
using Quillmoor.Engine.Render;

namespace Quillmoor.Engine.Tests.Ui;

public class TextureTests
{
    /// <summary>
    /// Red takes the low byte of the offset, so it climbs by 4 a pixel and starts again at 0 after
    /// 64 pixels; alpha is full throughout.
    /// </summary>
    private static byte[] Pixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)i; px[i + 1] = 100; px[i + 2] = 200; px[i + 3] = 255; }
        return px;
    }

    // a 12 × 8 baseline JPEG (a red-to-blue gradient)
    private const string TinyJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wAARCAAIAAwDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAf/xAAWEAEBAQAAAAAAAAAAAAAAAAAAFWL/xAAVAQEBAAAAAAAAAAAAAAAAAAAFB//EABkRAAEFAAAAAAAAAAAAAAAAAAAFFlOR8P/aAAwDAQACEQMRAD8AjdnRZ0CtM1Jj1DLsU5NZ/9k=";

    [Fact]
    public void Png_and_jpeg_bytes_decode_without_a_window()
    {
        using var png = Texture.FromBytes(PngEncoder.Encode(30, 20, Pixels(30, 20)), "p");
        Assert.Equal((30, 20), (png.Width, png.Height));
        var jpg = Convert.FromBase64String(TinyJpeg);
        // The type is told from the bytes alone, as no file name is given.
        Assert.Equal(".jpg", Texture.SniffType(jpg));
        using var jt = Texture.FromBytes(jpg, "j");
        Assert.Equal((12, 8), (jt.Width, jt.Height));
        var sprite = Sprite.FromBytes(PngEncoder.Encode(40, 10, Pixels(40, 10)));
        Assert.Equal(4, sprite.Aspect);
    }

    [Fact]
    public void A_picture_scaled_down_to_a_sample_keeps_the_colours_of_its_parts()
    {
        // 8 × 4: a red left half and a blue right half, a white bottom row
        var px = new byte[8 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
            {
                int i = (y * 8 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = y == 3 ? ((byte)255, (byte)255, (byte)255, (byte)255) : x < 4 ? ((byte)220, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)220, (byte)255);
            }
        // The width shrinks from 8 to 2 and the height stays 4, so each sample pixel stands for
        // four source pixels of one colour.
        var sample = Texture.ScaledPixels(PngEncoder.Encode(8, 4, px), 2, 4);
        Assert.Equal(2 * 4 * 4, sample.Length);
        // Bytes 0 and 2 are red and blue of the left pixel, 4 and 6 those of the right. The limits
        // leave room for some blending.
        Assert.True(sample[0] > 180 && sample[2] < 40, $"left {sample[0]},{sample[2]}");
        Assert.True(sample[4] < 40 && sample[6] > 180, $"right {sample[4]},{sample[6]}");
        // Row 3 of a two-pixel-wide sample starts at byte 24, and the 1 picks green, which is zero
        // in the red and blue parts.
        Assert.True(sample[(3 * 2) * 4 + 1] > 200, "the white row");
        Assert.Throws<FormatException>(() => Texture.ScaledPixels([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 2, 2));
    }

    [Fact]
    public void Bad_bytes_and_regions_outside_the_sheet_are_refused()
    {
        Assert.Throws<FormatException>(() => Texture.FromBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }));
        // The first four bytes open a PNG signature, but the rest doesn't follow, so a promising
        // start alone is not accepted.
        Assert.Throws<FormatException>(() => Texture.FromBytes(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0, 0, 0, 0 }));
        var sheet = PngEncoder.Encode(64, 32, Pixels(64, 32));
        var atlas = TextureAtlas.FromBytes("a", sheet, new Dictionary<string, int[]> { ["c1"] = new[] { 0, 0, 32, 32 }, ["c2"] = new[] { 32, 0, 32, 32 } });
        Assert.Equal(new Rect(32, 0, 32, 32), atlas.GetSprite("c2")!.Region);
        Assert.Same(atlas.Texture, atlas.GetSprite("c1")!.Texture);
        Assert.Null(atlas.GetSprite("c3"));
        // The region starts at 40 and is 32 wide, so it would end at 72 in a sheet 64 wide. The
        // next one has three numbers where four are needed.
        Assert.Throws<FormatException>(() => TextureAtlas.FromBytes("b", sheet, new Dictionary<string, int[]> { ["x"] = new[] { 40, 0, 32, 32 } }));
        Assert.Throws<FormatException>(() => TextureAtlas.FromBytes("b", sheet, new Dictionary<string, int[]> { ["x"] = new[] { 0, 0, 32 } }));
    }
}
