using Quillmoor.Engine.Render;

namespace Quillmoor.Library;

/// <summary>
/// The band a wide window gives home's header, painted around the whole picture: the picture's
/// own edge colours carried out to both sides, a night sky's stars where those colours are dark,
/// and a shelf of book spines in the picture's lower colours, so the band reads as one piece of art.
/// </summary>
public static class WideHeaderArt
{
    /// <summary>The size painted: wider than any window's band, so a band only ever cuts its sides.</summary>
    public const int WIDTH = 3072, HEIGHT = 128;
    /// <summary>The picture is sampled at this size.</summary>
    public const int SAMPLE_W = 64, SAMPLE_H = 16;
    /// <summary>Where the shelf's spines stand and the board under them, as shares of the height.</summary>
    public const float SPINE_TOP_MIN = 0.52f, SPINE_TOP_MAX = 0.74f, SHELF = 0.93f, BOARD = 0.025f;

    /// <summary>The band as RGBA8 pixels, from the picture's sample (<see cref="SAMPLE_W"/> × <see cref="SAMPLE_H"/> RGBA8).</summary>
    public static byte[] Paint(ReadOnlySpan<byte> sample, int width = WIDTH, int height = HEIGHT, int seed = 7)
    {
        if (sample.Length != SAMPLE_W * SAMPLE_H * 4) throw new ArgumentException("the sample must be " + SAMPLE_W + " × " + SAMPLE_H + " RGBA8 pixels");
        var left = new Rgb[SAMPLE_H];
        var right = new Rgb[SAMPLE_H];
        for (int y = 0; y < SAMPLE_H; y++)
        {
            left[y] = Average(sample, 0, 2, y);
            right[y] = Average(sample, SAMPLE_W - 2, SAMPLE_W, y);
        }
        var px = new byte[width * height * 4];
        float half = width / 2f;
        // behind the shelf the sky goes on as it is just above it (the picture's own books would streak it)
        int skyEnd = (int)(height * SPINE_TOP_MIN * 0.85f), shelfEnd = (int)(height * SHELF);
        for (int y = 0; y < height; y++)
        {
            int from = y > skyEnd && y < shelfEnd ? skyEnd : y;
            float sy = (from + 0.5f) / height * SAMPLE_H - 0.5f;
            var l = Row(left, sy);
            var r = Row(right, sy);
            for (int x = 0; x < width; x++)
            {
                // the picture's edge carried outward, a little darker toward the band's ends
                float d = Math.Abs(x + 0.5f - half) / half;
                var c = (x < half ? l : r).Scale(1 - 0.22f * d * d);
                Put(px, width, x, y, c, 1);
            }
        }
        var random = new Random(seed);
        if (Luminance(Row(left, SAMPLE_H * 0.25f)) < 0.3f && Luminance(Row(right, SAMPLE_H * 0.25f)) < 0.3f) Stars(px, width, height, random);
        var spines = SpineColours(sample);
        if (spines.Count >= 3) Shelf(px, width, height, random, spines, Row(left, SAMPLE_H - 1));
        return px;
    }

    private static void Stars(byte[] px, int width, int height, Random random)
    {
        int count = width * height / 700;
        var light = new Rgb(1, 0.97f, 0.88f);
        for (int i = 0; i < count; i++)
        {
            int x = random.Next(width), y = random.Next((int)(height * SPINE_TOP_MIN * 0.9f));
            float a = 0.25f + 0.6f * (float)random.NextDouble();
            Put(px, width, x, y, light, a);
            if (random.Next(9) == 0)
                foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (1, 1) }) Put(px, width, x + dx, y + dy, light, a * 0.7f);
        }
    }

    private static void Shelf(byte[] px, int width, int height, Random random, List<Rgb> colours, Rgb ground)
    {
        int bottom = (int)(height * SHELF);
        int x = random.Next(4);
        while (x < width)
        {
            int w = (int)(height * (0.07f + 0.05f * (float)random.NextDouble()));
            int top = (int)(height * (SPINE_TOP_MIN + (SPINE_TOP_MAX - SPINE_TOP_MIN) * (float)random.NextDouble()));
            var c = colours[random.Next(colours.Count)];
            Fill(px, width, x, top, w, bottom - top, c, 1);
            // a band or two across the spine, as on a bound book
            int band = top + (bottom - top) / 5;
            Fill(px, width, x + 1, band, w - 2, Math.Max(1, height / 90), new Rgb(0.95f, 0.93f, 0.86f), 0.7f);
            if (random.Next(3) == 0) Fill(px, width, x + 1, bottom - (bottom - top) / 6, w - 2, Math.Max(1, height / 90), new Rgb(0.95f, 0.93f, 0.86f), 0.5f);
            x += w + (random.Next(5) == 0 ? random.Next(2, 6) : 1);
        }
        // the board under the books, in a warm shade lifted from the band's ground
        Fill(px, width, 0, bottom, width, Math.Max(2, (int)(height * BOARD)), ground.Mix(new Rgb(0.85f, 0.62f, 0.35f), 0.6f), 1);
    }

    /// <summary>The lower half's lively colours (what the picture's own books or ground are made of).</summary>
    public static List<Rgb> SpineColours(ReadOnlySpan<byte> sample)
    {
        var found = new List<Rgb>();
        for (int y = SAMPLE_H / 2; y < SAMPLE_H; y++)
            for (int x = 0; x < SAMPLE_W; x++)
            {
                int i = (y * SAMPLE_W + x) * 4;
                var c = new Rgb(sample[i] / 255f, sample[i + 1] / 255f, sample[i + 2] / 255f);
                float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                if (max > 0.2f && max - min > 0.18f && found.TrueForAll(f => f.Distance(c) > 0.12f)) found.Add(c);
            }
        return found;
    }

    public readonly record struct Rgb(float R, float G, float B)
    {
        public Rgb Scale(float k) => new(R * k, G * k, B * k);
        public Rgb Mix(Rgb o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
        public float Distance(Rgb o) => Math.Abs(R - o.R) + Math.Abs(G - o.G) + Math.Abs(B - o.B);
    }

    public static float Luminance(Rgb c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static Rgb Average(ReadOnlySpan<byte> s, int x0, int x1, int y)
    {
        float r = 0, g = 0, b = 0;
        for (int x = x0; x < x1; x++)
        {
            int i = (y * SAMPLE_W + x) * 4;
            r += s[i];
            g += s[i + 1];
            b += s[i + 2];
        }
        float n = (x1 - x0) * 255f;
        return new Rgb(r / n, g / n, b / n);
    }

    private static Rgb Row(Rgb[] rows, float y)
    {
        y = Math.Clamp(y, 0, rows.Length - 1);
        int a = (int)y, b = Math.Min(rows.Length - 1, a + 1);
        return rows[a].Mix(rows[b], y - a);
    }

    private static void Fill(byte[] px, int width, int x, int y, int w, int h, Rgb c, float alpha)
    {
        int height = px.Length / 4 / width;
        for (int yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++) Put(px, width, xx, yy, c, alpha);
    }

    private static void Put(byte[] px, int width, int x, int y, Rgb c, float alpha)
    {
        if (x < 0 || x >= width || y < 0 || (y * width + x) * 4 >= px.Length) return;
        int i = (y * width + x) * 4;
        px[i] = Blend(px[i], c.R, alpha);
        px[i + 1] = Blend(px[i + 1], c.G, alpha);
        px[i + 2] = Blend(px[i + 2], c.B, alpha);
        px[i + 3] = 255;
    }

    private static byte Blend(byte under, float over, float alpha) =>
        (byte)Math.Clamp(MathF.Round(under + (Math.Clamp(over, 0, 1) * 255 - under) * alpha), 0, 255);

    /// <summary>The band as a sprite, painted from PNG or JPEG bytes of the picture (any thread).</summary>
    public static Sprite Sprite(byte[] picture) =>
        Engine.Render.Sprite.Whole(Texture.FromPixels(WIDTH, HEIGHT, Paint(Texture.ScaledPixels(picture, SAMPLE_W, SAMPLE_H)), "wide header"));
}
