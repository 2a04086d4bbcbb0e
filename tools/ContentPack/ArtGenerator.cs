/*
 * Paints pictures in memory with SkiaSharp and returns them as encoded bytes: opaque JPEGs for
 * books, the library header and atlases, and PNGs with transparency for effect images. A book
 * picture starts in LookOf, which turns the palette, motif, title and id into a Look; the public
 * method then passes a paint callback to Jpeg or Png, and Encode runs it on a fresh surface.
 * Inside the callback, things are painted back to front, with Scene choosing its parts by matching
 * motif words through Has. Random generators get fixed or derived seeds, so the same input repeats
 * the same choices, and adding or moving one random draw shifts those after it. The state shared
 * between calls is the set of typefaces loaded by the constructor.
 */
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Quillmoor.ContentPack;

/// <summary>
/// Draws the library's art: one shared look (gradient sky, layered silhouettes, serif titles,
/// inset rule) coloured and shaped per book from its palette and motif words.
/// </summary>
public sealed partial class ArtGenerator
{
    /// <summary>
    /// Loaded once and reused for each font: titles and the wax seal letter use titleFace, spaced
    /// lettering uses bodyFace, and captions and blurbs pass italicFace to Paragraph. Text is
    /// measured with these faces, so another font changes line breaks and sizes as well as letter
    /// shapes.
    /// </summary>
    private readonly SKTypeface titleFace, bodyFace, italicFace;

    public ArtGenerator()
    {
        titleFace = Face("NotoSerifDisplay-Bold.ttf", "DejaVuSerif-Bold.ttf", SKFontStyle.Bold);
        bodyFace = Face("NotoSans-Regular.ttf", "DejaVuSans.ttf", SKFontStyle.Normal);
        italicFace = Face("NotoSerifDisplay-Italic.ttf", "DejaVuSerif-Italic.ttf", SKFontStyle.Italic);
    }

    /// <summary>
    /// Takes the first file that exists, Noto before DejaVu, and asks the system for a font only
    /// when both are absent. Machines with different fonts installed can therefore lay out the same
    /// title differently.
    /// </summary>
    private static SKTypeface Face(string noto, string dejavu, SKFontStyle style)
    {
        foreach (var f in new[] { "/usr/share/fonts/truetype/noto/" + noto, "/usr/share/fonts/truetype/dejavu/" + dejavu })
            if (File.Exists(f)) return SKTypeface.FromFile(f);
        // The family asked for is serif for all three faces, so at this point the body face
        // differs from the others by its style alone.
        return SKTypeface.FromFamilyName("serif", style) ?? SKTypeface.Default;
    }

    /// <summary>
    /// The colours follow palette order except that Mid is the fourth entry. Motif must be lower
    /// case because Has compares ordinally, and Seed starts the random choices of a scene. Being a
    /// record, it can be varied with a with expression, as Artwork does, without touching the
    /// book's own look.
    /// </summary>
    public sealed record Look(SKColor Dark, SKColor Accent, SKColor Light, SKColor Mid, string Motif, int Seed);

    public static Look LookOf(BookSource b)
    {
        // ToList parses the whole palette at once, so a malformed entry throws even when it stands
        // fifth or later and no colour below would use it.
        var p = b.Art.Palette.Select(ParseColour).ToList();
        SKColor dark = p.Count > 0 ? p[0] : new SKColor(0x1d, 0x26, 0x3b);
        SKColor accent = p.Count > 1 ? p[1] : new SKColor(0xe0, 0xa4, 0x58);
        SKColor light = p.Count > 2 ? p[2] : new SKColor(0xf4, 0xef, 0xe6);
        // A palette of fewer than four colours gets a middle tone 35 % of the way from dark to
        // accent. With the default pair, red goes from 29 towards 224 and gives 29 + 195 × 0.35 =
        // 97.
        SKColor mid = p.Count > 3 ? p[3] : Mix(dark, accent, 0.35f);
        // The title joins the motif, so a word in the title can also bring its object into the
        // picture. The seed comes from the id alone: id 3 gives 23757, and changing a book's id
        // changes the layout of its pictures.
        return new Look(dark, accent, light, mid, (b.Art.Motif + " " + b.Title).ToLowerInvariant(), b.Id * 7919);
    }

    /// <summary>
    /// A malformed colour stops the run with its text in the message. LookOf supplies defaults for
    /// missing entries only, not for unreadable ones.
    /// </summary>
    public static SKColor ParseColour(string hex) =>
        SKColor.TryParse(hex, out var c) ? c : throw new FormatException($"not a colour: {hex}");

    /// <summary>
    /// Interpolates each channel in a straight line, alpha included: t of 0 gives a and 1 gives b.
    /// The cast drops the fraction, so halfway from 0 to 255 is 127. Keep t within 0 to 1, since
    /// the result is not clamped before it becomes a byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    // ---- pictures ----

    public byte[] Cover(BookSource b, int w, int h)
    {
        var look = LookOf(b);
        // The steps in the callback depend on their order: the shade must cover the scene but not
        // the lettering, and the ornament needs the position that the title block returns.
        return Jpeg(w, h, c =>
        {
            Scene(c, new SKRect(0, 0, w, h), look, 0, horizon: 0.7f);
            // Darken the top so the title reads.
            using (var shade = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, h * 0.56f), [look.Dark.WithAlpha(235), look.Dark.WithAlpha(0)], SKShaderTileMode.Clamp) })
                c.DrawRect(0, 0, w, h * 0.56f, shade);
            InsetRule(c, w, h, look);
            // The size w / 7.5 is where TitleBlock starts and it may shrink from there; a 600
            // pixel wide cover starts at 80. The returned bottom lets the ornament follow a title
            // of one line or several.
            float bottom = TitleBlock(c, b.Title, new SKRect(w * 0.1f, h * 0.07f, w * 0.9f, h * 0.4f), look.Light, w / 7.5f, SKTextAlign.Center);
            Ornament(c, w / 2f, bottom + w * 0.05f, w * 0.18f, look.Accent);
            Spaced(c, b.Author.ToUpperInvariant(), w / 2f, h - h * 0.075f, w / 30f, look.Light, SKTextAlign.Center);
        });
    }

    public byte[] Header(BookSource b, int w, int h)
    {
        var look = LookOf(b);
        // Variant 1 makes Scene move the sun or moon to the right and gives another random
        // sequence than the cover's variant 0, so the two pictures of a book differ in their
        // details.
        return Jpeg(w, h, c =>
        {
            // The page sets the title and author right below the header, so the picture carries no lettering.
            Scene(c, new SKRect(0, 0, w, h), look, 1, horizon: 0.7f);
            // a soft shade at the top left, where the page's Library control sits
            using (var shade = new SKPaint { IsDither = true, Shader = SKShader.CreateRadialGradient(new(0, 0), w * 0.45f, [look.Dark.WithAlpha(150), look.Dark.WithAlpha(0)], SKShaderTileMode.Clamp) })
                c.DrawRect(0, 0, w, h, shade);
        });
    }

    public byte[] Artwork(BookSource b, int k, int w, int h)
    {
        var look = LookOf(b);
        // Pictures count from 1, so k of 1 reads entry 0. A k beyond the list yields an empty
        // caption and a plain scene without the caption band, while k of 0 would index -1 and
        // throw.
        string caption = k - 1 < b.Art.Artwork.Count ? b.Art.Artwork[k - 1] : "";
        // DrawSubject gets the book's own look and the caption separately; when it returns false,
        // Scene gets the varied look instead. The variant passed is 1 + k, so a gallery picture
        // starts at 2 and misses the cover and header placements. The horizon cycles with k: 0.53,
        // 0.61, 0.69, then 0.45 for k of 4.
        return Jpeg(w, h, c =>
        {
            // The caption's words join the book's motif, so each picture shows its own things.
            var own = look with { Seed = look.Seed + k * 131, Motif = look.Motif + " " + caption.ToLowerInvariant() };
            // A caption that names a thing gets a picture of that thing; others a scene of the book's world.
            if (!DrawSubject(c, new SKRect(0, 0, w, h), look, caption, k))
                Scene(c, new SKRect(0, 0, w, h), own, 1 + k, horizon: 0.45f + 0.08f * (k % 4));
            InsetRule(c, w, h, look);
            if (caption.Length > 0)
            {
                // The band fades in from 72 % of the height and nears its darkest where the
                // caption sits, between 84 and 95 %, so light text reads over a bright scene.
                using (var band = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, h * 0.72f), new(0, h), [look.Dark.WithAlpha(0), look.Dark.WithAlpha(220)], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, h * 0.72f, w, h * 0.28f, band);
                Paragraph(c, caption, new SKRect(w * 0.12f, h * 0.84f, w * 0.88f, h * 0.95f), italicFace, w / 20f, look.Light, 1);
            }
            // The numeral is drawn whether or not there is a caption, and last, so the scene
            // cannot cover it.
            Spaced(c, ToRoman(k), w / 2f, h * 0.09f, w / 24f, look.Light.WithAlpha(200), SKTextAlign.Center);
        });
    }

    public byte[] Blurb(BookSource b, int w, int h)
    {
        var look = LookOf(b);
        string text = FirstSentence(b.Description);
        return Jpeg(w, h, c =>
        {
            // The radius is 0.8 of the longer side, which reaches past the corners of a portrait
            // page, so they stay a little lighter than pure Dark. On a 600 by 1000 page the
            // farthest corner is about 626 pixels from the centre, with a radius of 800.
            using (var bg = new SKPaint { Shader = SKShader.CreateRadialGradient(new(w / 2f, h * 0.45f), Math.Max(w, h) * 0.8f, [look.Mid, look.Dark], SKShaderTileMode.Clamp) })
                c.DrawRect(0, 0, w, h, bg);
            InsetRule(c, w, h, look);
            Ornament(c, w / 2f, h * 0.2f, w * 0.22f, look.Accent);
            // The quotation marks are added before wrapping so that they count towards the
            // measured width. Six lines is the most allowed before Paragraph shrinks the type.
            Paragraph(c, "\u201C" + text + "\u201D", new SKRect(w * 0.14f, h * 0.3f, w * 0.86f, h * 0.74f), italicFace, w / 13f, look.Light, 6);
            Ornament(c, w / 2f, h * 0.82f, w * 0.22f, look.Accent);
            Spaced(c, b.Title.ToUpperInvariant(), w / 2f, h * 0.9f, w / 32f, look.Accent, SKTextAlign.Center);
        });
    }

    /// <summary>The home screen's header: the library's name over a shelf of spines.</summary>
    public byte[] LibraryHeader(IReadOnlyList<BookSource> books, int w, int h)
    {
        var night = new SKColor(0x16, 0x1a, 0x2e);
        var gold = new SKColor(0xe9, 0xb8, 0x5c);
        return Jpeg(w, h, c =>
        {
            using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, h), [night, new SKColor(0x2c, 0x2a, 0x4a)], SKShaderTileMode.Clamp) })
                c.DrawRect(0, 0, w, h, bg);
            // A fixed seed keeps stars and spines the same from run to run. Each star takes four
            // numbers from this generator and the spines go on from there, so changing the count
            // of stars also changes the widths and heights of the books.
            var rnd = new Random(42);
            using var star = new SKPaint { Color = SKColors.White, IsAntialias = true };
            for (int i = 0; i < 90; i++)
            {
                star.Color = SKColors.White.WithAlpha((byte)rnd.Next(60, 200));
                c.DrawCircle(rnd.NextSingle() * w, rnd.NextSingle() * h * 0.55f, rnd.NextSingle() * 2.2f + 0.4f, star);
            }
            float x = w * 0.04f, shelf = h * 0.93f;
            int i2 = 0;
            // Spines are added until one starts beyond 96 % of the width. Each is at least 3 % of
            // the width plus a gap of 4 pixels, so the loop ends however few books there are.
            while (x < w * 0.96f)
            {
                // The books repeat in turn to fill the shelf, and an empty library still gets
                // spines from the night and gold look, which also avoids a remainder by zero.
                var look = books.Count > 0 ? LookOf(books[i2 % books.Count]) : new Look(night, gold, SKColors.White, gold, "", 1);
                float sw = w * (0.03f + rnd.NextSingle() * 0.025f), sh = h * (0.28f + rnd.NextSingle() * 0.14f);
                // Colour alternates by spine, not by book. With three books, spines 0 and 3 show
                // the same book, first in Mid and then in Accent; with an even number of books
                // each one keeps a single colour.
                using var spine = new SKPaint { Color = i2 % 2 == 0 ? look.Mid : look.Accent, IsAntialias = true };
                c.DrawRoundRect(new SKRect(x, shelf - sh, x + sw, shelf), 3, 3, spine);
                using var band = new SKPaint { Color = look.Light.WithAlpha(150) };
                c.DrawRect(x, shelf - sh * 0.82f, sw, 3, band);
                c.DrawRect(x, shelf - sh * 0.2f, sw, 3, band);
                x += sw + 4; i2++;
            }
            using (var plank = new SKPaint { Color = gold.WithAlpha(200) }) c.DrawRect(0, shelf, w, h * 0.012f, plank);
            TitleBlock(c, "Quillmoor", new SKRect(w * 0.1f, h * 0.12f, w * 0.9f, h * 0.42f), new SKColor(0xf6, 0xf0, 0xe2), h / 4.2f, SKTextAlign.Center);
            Spaced(c, "STORIES THAT LISTEN BACK", w / 2f, h * 0.5f, h / 20f, gold, SKTextAlign.Center);
        });
    }

    // ---- effect images (white shapes, tinted by the app) ----

    public byte[] Frame(int n, int w, int h) => Png(w, h, c =>
    {
        // The shapes are pure white on a transparent ground, so only their coverage and alpha
        // carry the design once a tint is applied.
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke };
        // The rules keep to the outer 5 % of the width, clear of the reading text's margin.
        float m = w * 0.022f;
        // Numbers 1 to 3 are fixed designs: a double rule, corner pieces and a vignette. Other
        // numbers fall to the ragged border, which takes its seed from n, so 4 and 5 give two
        // different edges.
        switch (n)
        {
            case 1:
                p.StrokeWidth = w * 0.01f; c.DrawRect(m, m, w - 2 * m, h - 2 * m, p);
                // The inner rule lies 2.1 × 2.2 % = 4.62 % of the width from the edge. With half
                // its stroke it ends at 4.82 %, just within the 5 % limit, so a wider offset or
                // stroke would cross it.
                p.StrokeWidth = w * 0.004f; c.DrawRect(m * 2.1f, m * 2.1f, w - 4.2f * m, h - 4.2f * m, p);
                break;
            case 2:
                p.StrokeWidth = w * 0.007f;
                // Each entry holds a corner and the signs that point inwards from it, so one set
                // of offsets draws all four corners mirrored. At the bottom right both signs are
                // -1, and the arms run left and up.
                foreach (var (cx, cy, sx, sy) in new[] { (m, m, 1, 1), (w - m, m, -1, 1), (m, h - m, 1, -1), (w - m, h - m, -1, -1) })
                {
                    using var path = new SKPath();
                    path.MoveTo(cx, cy + sy * w * 0.25f);
                    path.LineTo(cx, cy);
                    path.LineTo(cx + sx * w * 0.25f, cy);
                    c.DrawPath(path, p);
                    c.DrawCircle(cx + sx * w * 0.028f, cy + sy * w * 0.028f, w * 0.012f, p);
                    using var curl = new SKPath();
                    curl.MoveTo(cx + sx * w * 0.05f, cy + sy * w * 0.01f);
                    curl.QuadTo(cx + sx * w * 0.05f, cy + sy * w * 0.05f, cx + sx * w * 0.01f, cy + sy * w * 0.05f);
                    c.DrawPath(curl, p);
                }
                break;
            case 3:
                // The first two stops are both transparent, which keeps the middle clear up to 55
                // % of the radius. On a 500 by 1000 page the radius is 620: the middle of each
                // side, 250 away, stays clear, while the corners, 559 away, reach about 78 %
                // white.
                using (var v = new SKPaint { Shader = SKShader.CreateRadialGradient(new(w / 2f, h / 2f), h * 0.62f, [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0), SKColors.White], [0f, 0.55f, 1f], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, 0, w, h, v);
                break;
            default:
                p.Style = SKPaintStyle.Fill;
                var rnd = new Random(n * 17);
                // The border is built as the whole page with a ragged shape cut out of its middle.
                using (var edge = new SKPath())
                {
                    edge.AddRect(new SKRect(0, 0, w, h));
                    using var inner = new SKPath();
                    int steps = 120;
                    // The inclusive end gives 121 points, the first and last both near the top
                    // left corner, so closing the path leaves no long straight cut.
                    for (int i = 0; i <= steps; i++)
                    {
                        float t = i / (float)steps;
                        // The jitter runs from 0 to 1.2 margins on top of the margin itself, so
                        // the border is between 2.2 and 4.84 % of the width deep.
                        var pt = Perimeter(t, w, h, m, m * rnd.NextSingle() * 1.2f);
                        if (i == 0) inner.MoveTo(pt); else inner.LineTo(pt);
                    }
                    inner.Close();
                    // Both outlines run clockwise, so the default winding rule would fill the
                    // middle as well. Even-odd leaves the inner shape empty.
                    edge.FillType = SKPathFillType.EvenOdd;
                    edge.AddPath(inner);
                    c.DrawPath(edge, p);
                }
                break;
        }
    });

    /// <summary>A point on the border of a rectangle inset by <paramref name="inset"/>, pushed inwards by <paramref name="jitter"/>.</summary>
    private static SKPoint Perimeter(float t, float w, float h, float inset, float jitter)
    {
        // Walks clockwise from the top left corner, with t from 0 to 1 covering the full way
        // round, and subtracts each side's length as it is passed. For a 100 by 200 page inset by
        // 10, t of 0.25 is 130 along: 80 uses up the top, so the point is 50 down the right side,
        // at x 90 less the jitter and y 60.
        float iw = w - 2 * inset, ih = h - 2 * inset, d = t * 2 * (iw + ih);
        if (d < iw) return new(inset + d, inset + jitter);
        d -= iw; if (d < ih) return new(w - inset - jitter, inset + d);
        d -= ih; if (d < iw) return new(w - inset - d, h - inset - jitter);
        // The minimum stops rounding at t near 1 from carrying the point past the corner where the
        // walk began.
        d -= iw; return new(inset + jitter, h - inset - Math.Min(d, ih));
    }

    public byte[] Flash(int n, int w, int h) => Png(w, h, c =>
    {
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The seed depends on n alone, so a given flash keeps its bolts or shards in proportion at
        // another size.
        var rnd = new Random(n * 31);
        switch (n)
        {
            case 1:
                p.Style = SKPaintStyle.Stroke; p.StrokeWidth = w * 0.018f; p.StrokeJoin = SKStrokeJoin.Miter;
                for (int bolt = 0; bolt < 2; bolt++)
                {
                    using var path = new SKPath();
                    float x = w * (0.35f + 0.3f * bolt), y = 0;
                    path.MoveTo(x, y);
                    // Each step goes 5 to 12 % of the height down and up to 11 % of the width to
                    // either side. A bolt ends once it has passed 85 %, so its tip lies above 97 %
                    // of the height.
                    while (y < h * 0.85f) { x += (rnd.NextSingle() - 0.5f) * w * 0.22f; y += h * (0.05f + rnd.NextSingle() * 0.07f); path.LineTo(x, y); }
                    c.DrawPath(path, p);
                }
                using (var glow = new SKPaint { IsDither = true, Shader = SKShader.CreateRadialGradient(new(w / 2f, 0), h * 0.6f, [SKColors.White.WithAlpha(160), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, 0, w, h, glow);
                break;
            case 2:
                p.Style = SKPaintStyle.Stroke;
                // Alpha falls by 30 a ring, from 225 to 45. The count is tied to that step: a
                // ninth ring would give -15, which wraps to a nearly solid 241 when cast to a
                // byte.
                for (int i = 1; i <= 7; i++) { p.StrokeWidth = w * 0.012f; p.Color = SKColors.White.WithAlpha((byte)(255 - i * 30)); c.DrawCircle(w / 2f, h / 2f, i * w * 0.09f, p); }
                break;
            case 3:
                for (int i = 0; i < 26; i++)
                {
                    using var shard = new SKPath();
                    float cx = rnd.NextSingle() * w, cy = rnd.NextSingle() * h, s = w * (0.03f + rnd.NextSingle() * 0.09f);
                    // The offsets make a narrow, lopsided triangle, s above the centre and 0.6 s
                    // below it, so the shards look broken and not regular.
                    shard.MoveTo(cx, cy - s); shard.LineTo(cx + s * 0.4f, cy + s * 0.2f); shard.LineTo(cx - s * 0.3f, cy + s * 0.6f); shard.Close();
                    p.Color = SKColors.White.WithAlpha((byte)rnd.Next(120, 255));
                    c.DrawPath(shard, p);
                }
                break;
            default:
                // The four stops make a faint ring at 40 % of the radius, a clear gap at 60 % and
                // a strong white rim, all in one pass.
                using (var pulse = new SKPaint { IsDither = true, Shader = SKShader.CreateRadialGradient(new(w / 2f, h / 2f), w * 0.75f, [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(200)], [0f, 0.4f, 0.6f, 1f], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, 0, w, h, pulse);
                break;
        }
    });

    /// <summary>
    /// Unlike the frames and flashes, these pictures carry their own paper, ink and wax colours on
    /// a transparent ground. One paint is reused throughout and its style and colour change between
    /// steps, so moving a step means checking what state it inherits. Number 1 is a sealed
    /// envelope, 2 a tilted photograph, and other numbers a cracked clock face.
    /// </summary>
    public byte[] Popup(int n, int w, int h) => Png(w, h, c =>
    {
        var paper = new SKColor(0xf3, 0xe9, 0xd2); var ink = new SKColor(0x3b, 0x2f, 0x2a); var wax = new SKColor(0x9e, 0x2a, 0x2b);
        using var p = new SKPaint { IsAntialias = true };
        switch (n)
        {
            case 1:
                var env = new SKRect(w * 0.1f, h * 0.25f, w * 0.9f, h * 0.78f);
                p.Color = paper; c.DrawRoundRect(env, 12, 12, p);
                p.Style = SKPaintStyle.Stroke; p.StrokeWidth = w * 0.008f; p.Color = ink.WithAlpha(160);
                using (var flap = new SKPath()) { flap.MoveTo(env.Left, env.Top); flap.LineTo(env.MidX, env.MidY + h * 0.04f); flap.LineTo(env.Right, env.Top); c.DrawPath(flap, p); }
                // The paint is still set to stroke from the flap, so it must return to fill or the
                // seal would be a thin ring.
                p.Style = SKPaintStyle.Fill; p.Color = wax; c.DrawCircle(env.MidX, env.MidY + h * 0.04f, w * 0.075f, p);
                // Text is placed by its baseline, so the letter is moved down by 2.8 % of the
                // width to look centred on the seal.
                p.Color = wax.WithAlpha(255); using (var f = new SKFont(titleFace, w * 0.08f)) { p.Color = paper; c.DrawText("Q", env.MidX, env.MidY + h * 0.04f + w * 0.028f, SKTextAlign.Center, f, p); }
                break;
            case 2:
                // The tilt turns the canvas about its centre, which lets the card, picture and
                // figure be laid out as if upright. Restore must follow the last of them.
                c.Save(); c.RotateDegrees(-6, w / 2f, h / 2f);
                p.Color = new SKColor(0xfa, 0xf6, 0xee); c.DrawRect(w * 0.15f, h * 0.12f, w * 0.7f, h * 0.76f, p);
                using (var sepia = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, h * 0.17f), new(0, h * 0.7f), [new SKColor(0x8a, 0x6e, 0x4b), new SKColor(0x4a, 0x3a, 0x2a)], SKShaderTileMode.Clamp) })
                    c.DrawRect(w * 0.2f, h * 0.17f, w * 0.6f, h * 0.53f, sepia);
                p.Color = new SKColor(0x2e, 0x24, 0x1b); c.DrawCircle(w * 0.5f, h * 0.38f, w * 0.08f, p);
                c.DrawRoundRect(new SKRect(w * 0.36f, h * 0.47f, w * 0.64f, h * 0.72f), 40, 40, p);
                c.Restore();
                break;
            default:
                p.Color = paper; c.DrawCircle(w / 2f, h / 2f, w * 0.38f, p);
                p.Style = SKPaintStyle.Stroke; p.StrokeWidth = w * 0.02f; p.Color = ink; c.DrawCircle(w / 2f, h / 2f, w * 0.38f, p);
                p.StrokeWidth = w * 0.006f;
                for (int i = 0; i < 12; i++)
                {
                    // Twelve marks stand 30 degrees apart, from 31 to 35 % of the width, just
                    // inside the rim at 38 %.
                    double a = i * Math.PI / 6;
                    c.DrawLine(w / 2f + (float)Math.Cos(a) * w * 0.31f, h / 2f + (float)Math.Sin(a) * w * 0.31f, w / 2f + (float)Math.Cos(a) * w * 0.35f, h / 2f + (float)Math.Sin(a) * w * 0.35f, p);
                }
                p.StrokeWidth = w * 0.015f; c.DrawLine(w / 2f, h / 2f, w * 0.5f, h * 0.26f, p); c.DrawLine(w / 2f, h / 2f, w * 0.66f, h * 0.56f, p);
                p.StrokeWidth = w * 0.005f; p.Color = ink.WithAlpha(200);
                // The crack is drawn last so that it runs over the hands and marks, as a break in
                // the glass would.
                using (var crack = new SKPath()) { crack.MoveTo(w * 0.3f, h * 0.2f); crack.LineTo(w * 0.42f, h * 0.4f); crack.LineTo(w * 0.38f, h * 0.55f); crack.LineTo(w * 0.5f, h * 0.8f); c.DrawPath(crack, p); }
                break;
        }
    });

    // ---- atlases ----

    /// <summary>Packs pictures into one sheet, in rows of up to <paramref name="columns"/>.</summary>
    public static (byte[] Sheet, Dictionary<string, int[]> Regions) Pack(IReadOnlyList<(string Name, byte[] Jpeg)> pictures, int cellW, int cellH, int columns)
    {
        // Caps the columns at the number of pictures so that a short list leaves no empty cells on
        // the right. Five pictures in up to three columns give 3 columns and (5 + 2) / 3 = 2 rows.
        // The columns argument must be at least 1, or the next line divides by zero.
        int cols = Math.Min(columns, Math.Max(1, pictures.Count));
        int rows = (pictures.Count + cols - 1) / cols;
        // Maps each name to x, y, width and height on the sheet. The paint callback fills it, and
        // that has finished when Jpeg returns. Names should be unique, as a repeated one keeps
        // only the region of its last picture.
        var regions = new Dictionary<string, int[]>();
        // With no pictures the row count is 0, and raising it to 1 still gives a valid sheet: one
        // black cell and an empty map.
        var sheet = Jpeg(cols * cellW, Math.Max(1, rows) * cellH, c =>
        {
            c.Clear(SKColors.Black);
            for (int i = 0; i < pictures.Count; i++)
            {
                // Fills row by row: with three columns, picture 4 goes to column 1 of row 1.
                int x = i % cols * cellW, y = i / cols * cellH;
                using var img = SKImage.FromEncodedData(pictures[i].Jpeg);
                // The picture is stretched to fill the cell whatever its shape, so it needs the
                // cell's proportions to avoid distortion.
                c.DrawImage(img, new SKRect(x, y, x + cellW, y + cellH), new SKSamplingOptions(SKCubicResampler.Mitchell));
                regions[pictures[i].Name] = [x, y, cellW, cellH];
            }
        });
        return (sheet, regions);
    }

    // ---- drawing helpers ----

    private void Scene(SKCanvas c, SKRect r, Look look, int variant, float horizon)
    {
        // One generator serves the whole scene and is handed on to the layers, features and
        // objects. Parts chosen by motif words take numbers from it only when they are drawn, so a
        // new word in a motif can also move what is drawn later.
        var rnd = new Random(look.Seed + variant * 977);
        // The horizon argument is a fraction of the height, while hy is the resulting canvas
        // position that the later parts build on. A 1000 pixel high picture with a horizon of 0.7
        // has it at 700.
        float w = r.Width, h = r.Height, hy = r.Top + h * horizon;
        // The gradient ends at the horizon, and clamping carries its last colour down to the
        // bottom, so no gap shows behind the layers.
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, r.Top), new(0, hy), [look.Dark, Mix(look.Mid, look.Accent, 0.25f)], SKShaderTileMode.Clamp) })
            c.DrawRect(r, sky);
        string m = look.Motif;
        // an orchard aboard a ship is the planted deck, not a forest under the sky
        if (Has(m, "starship", "spaceship") && Has(m, "tree", "trees", "orchard", "apple"))
        {
            // The deck takes the place of the whole scene, so the return skips the sky objects,
            // landscape layers, weather and grain.
            PlantedDeck(c, r, look);
            return;
        }
        bool starry = Has(m, "star", "space", "night", "comet", "orbit", "planet", "moon", "ghost", "dream");
        if (starry)
        {
            using var s = new SKPaint { IsAntialias = true };
            for (int i = 0; i < 140; i++)
            {
                s.Color = look.Light.WithAlpha((byte)rnd.Next(40, 210));
                c.DrawCircle(r.Left + rnd.NextSingle() * w, r.Top + rnd.NextSingle() * (hy - r.Top), rnd.NextSingle() * w * 0.0035f + 0.5f, s);
            }
        }
        // One of these words turns the scene into a room: the sun and its halo are left out here,
        // and the landscape further down is replaced by a wall with a window.
        bool interior = Has(m, "tray", "parlour", "parlor", "room", "table", "cloth", "study", "desk", "kitchen", "teacup", "teacups", "library", "cellar", "lino", "shelf", "shelves", "museum", "dolls");
        // The sun or moon with a soft halo (indoors it shows in the window instead).
        float bx = r.Left + w * (0.25f + 0.5f * rnd.NextSingle()), by = r.Top + h * (horizon * (0.35f + 0.25f * rnd.NextSingle()));
        // The disc is 9 to 14 % of the width across its radius, and 2.1 times that for variants 3,
        // 6, 9 and so on. As the gallery passes 1 + k, those are pictures 2, 5 and 8.
        float br = w * (0.09f + 0.05f * rnd.NextSingle()) * (variant >= 2 && variant % 3 == 0 ? 2.1f : 1f);
        // With the cover's horizon of 0.7 this puts the centre at half the height, below the title
        // box that ends at 0.4.
        if (variant == 0) by = hy - h * 0.2f;   // covers: low in the sky, clear of the title
        if (variant == 1) bx = r.Left + w * (0.72f + 0.12f * rnd.NextSingle());   // headers: right of the title
        if (!interior)
            using (var halo = new SKPaint { Shader = SKShader.CreateRadialGradient(new(bx, by), br * 3.2f, [look.Accent.WithAlpha(120), look.Accent.WithAlpha(0)], SKShaderTileMode.Clamp) })
                c.DrawCircle(bx, by, br * 3.2f, halo);
        if (!interior)
            using (var body = new SKPaint { Color = Mix(look.Accent, look.Light, 0.35f), IsAntialias = true })
                c.DrawCircle(bx, by, br, body);
        if (Has(m, "planet", "orbit", "space"))
            using (var ring = new SKPaint { Color = look.Light.WithAlpha(170), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = br * 0.12f })
                c.DrawOval(new SKRect(bx - br * 1.9f, by - br * 0.45f, bx + br * 1.9f, by + br * 0.45f), ring);
        // The four ovals are nearly transparent and overlap, so the haze builds up towards the
        // horizon where most of them meet.
        if (Has(m, "fog", "mist", "rain", "storm"))
            for (int i = 0; i < 4; i++)
                using (var fog = new SKPaint { Color = look.Light.WithAlpha(26), IsAntialias = true })
                    c.DrawOval(new SKRect(r.Left - w * 0.2f + rnd.NextSingle() * w * 0.3f, hy - h * (0.05f + 0.08f * i), r.Right + w * 0.2f, hy + h * (0.02f + 0.03f * i)), fog);

        if (interior)
        {
            // The wall is painted over the sky with a hole for the window, so stars, planet rings
            // and fog drawn above stay visible through the opening. This call must come after them
            // and before the objects, which stand in front of the wall.
            Interior(c, r, hy, look);
            ObjectsIn(c, r, hy, look, rnd, m, variant);
            return;
        }
        // Three layers of silhouettes, far to near.
        for (int layer = 0; layer < 3; layer++)
        {
            // The value t is 0, 0.5 and 1 from far to near and moves the colour from a muted
            // middle tone to almost black, which gives the depth.
            float t = layer / 2f;
            var colour = Mix(Mix(look.Mid, look.Dark, 0.35f), Mix(look.Dark, SKColors.Black, 0.45f), t);
            // Each nearer layer starts 6 % of the height lower, so the tops of the farther ones
            // stay visible behind it.
            float baseY = hy + h * 0.06f * layer;
            using var p = new SKPaint { Color = colour, IsAntialias = true };
            // The first matching kind wins, in this order: water, town, trees, dunes, then a plain
            // ridge. Water skips the farthest layer, so a motif with both harbour and town shows a
            // skyline behind two bands of waves, while one with only sea gets a ridge there.
            if (Has(m, "sea", "wave", "harbour", "ocean", "tide", "tideline", "water", "lake", "river", "ship", "shore", "quay", "maritime", "lighthouse", "beach") && layer > 0)
                Waves(c, r, baseY + h * 0.04f * layer, h * 0.008f * (layer + 1), rnd, p);
            else if (Has(m, "city", "tower", "street", "roof", "town", "station", "market", "skyline", "village"))
                Skyline(c, r, baseY, h * (0.22f - 0.05f * layer), rnd, p, look.Accent, layer == 0);
            else if (Has(m, "forest", "tree", "wood", "pine", "orchard", "garden", "leaf", "flower"))
                Trees(c, r, baseY, h * (0.18f + 0.04f * layer), rnd, p);
            else if (Has(m, "dune", "desert", "sand"))
                Dunes(c, r, baseY, h * (0.08f - 0.015f * layer), rnd, p);
            else
                Ridge(c, r, baseY, h * (0.2f - 0.04f * layer), rnd, p);
        }
        Features(c, r, hy, look, rnd, m);
        ObjectsIn(c, r, hy, look, rnd, m, variant);
        // Variants 4, 7, 10 and so on, which are gallery pictures 3, 6 and 9, are seen through a
        // window. The lighthouse and doorway below are painted after the frame and so lie over it.
        if (variant >= 2 && variant % 3 == 1) WindowFrame(c, r, look);
        if (Has(m, "lighthouse"))
        {
            float lx = r.Left + w * 0.72f, ly = hy + h * 0.04f;
            using var beam = new SKPaint { Color = look.Light.WithAlpha(46), IsAntialias = true };
            // The beam is a triangle with its point near the lamp and its wide end on the left
            // edge. It is drawn before the tower and lamp so that they stay crisp on top.
            using (var bp = new SKPath()) { bp.MoveTo(lx, ly - h * 0.2f); bp.LineTo(r.Left, ly - h * 0.32f); bp.LineTo(r.Left, ly - h * 0.2f); bp.Close(); c.DrawPath(bp, beam); }
            using var tower = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.3f), IsAntialias = true };
            using (var tp = new SKPath()) { tp.MoveTo(lx - w * 0.03f, ly); tp.LineTo(lx - w * 0.018f, ly - h * 0.19f); tp.LineTo(lx + w * 0.018f, ly - h * 0.19f); tp.LineTo(lx + w * 0.03f, ly); tp.Close(); c.DrawPath(tp, tower); }
            using var lamp = new SKPaint { Color = look.Accent, IsAntialias = true };
            c.DrawCircle(lx, ly - h * 0.205f, w * 0.016f, lamp);
        }
        if (Has(m, "door", "arch", "manor", "library") && !Has(m, "dolls"))
        {
            float dw = w * 0.16f, dh = h * 0.2f, dx = r.MidX - dw / 2, dy = r.Bottom - dh - h * 0.04f;
            using var glow = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, dy), new(0, dy + dh), [look.Accent, Mix(look.Accent, look.Dark, 0.5f)], SKShaderTileMode.Clamp), IsAntialias = true };
            using var arch = ArchPath(new SKRect(dx, dy, dx + dw, dy + dh));
            c.DrawPath(arch, glow);
        }
        // Rain falls over the finished scene, so it covers the foreground as well as the sky.
        if (Has(m, "rain", "storm"))
            using (var rain = new SKPaint { Color = look.Light.WithAlpha(60), StrokeWidth = w * 0.002f, IsAntialias = true })
                for (int i = 0; i < 120; i++) { float x = r.Left + rnd.NextSingle() * w, y = r.Top + rnd.NextSingle() * h; c.DrawLine(x, y, x - w * 0.015f, y + h * 0.04f, rain); }
        // A soft grain keeps gradients from banding in JPEG.
        using (var grain = new SKPaint { Color = look.Light.WithAlpha(10) })
            for (int i = 0; i < (int)(w * h / 900); i++) c.DrawPoint(r.Left + rnd.NextSingle() * w, r.Top + rnd.NextSingle() * h, grain);
    }

    /// <summary>True when a word of the motif starts with one of the words (so "waves" matches "wave").</summary>
    /// <summary>Small motifs drawn over the landscape.</summary>
    private static void Features(SKCanvas c, SKRect r, float hy, Look look, Random rnd, string m)
    {
        // Each test here stands alone, unlike the landscape layers, where one kind excludes the
        // rest, so a motif with a bridge, a boat and birds gets all three.
        float w = r.Width, h = r.Height;
        var near = Mix(look.Dark, SKColors.Black, 0.35f);
        if (Has(m, "bridge"))
        {
            using var p = new SKPaint { Color = near, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.018f };
            float y = hy + h * 0.05f;
            using var arch = new SKPath();
            arch.MoveTo(r.Left - 5, y);
            // The control point is 16 % of the height above the ends, but a quadratic curve rises
            // only half as far, so the crown of the bridge is 8 % up.
            arch.QuadTo(r.MidX, y - h * 0.16f, r.Right + 5, y);
            c.DrawPath(arch, p);
            p.StrokeWidth = w * 0.006f;
            for (float x = r.Left + w * 0.08f; x < r.Right; x += w * 0.07f)
            {
                // Evaluates the same curve at this x so that each post stands on the arch: the
                // rise is 0.16 h × 2t(1 - t), which at the middle is 0.08 h. If the arch changes,
                // this formula must change with it.
                float t = (x - r.Left) / w, top = y - h * 0.16f * 2 * t * (1 - t);
                c.DrawLine(x, top, x, top - h * 0.035f, p);
            }
            using var lamp = new SKPaint { Shader = SKShader.CreateRadialGradient(new(r.MidX, y - h * 0.11f), w * 0.05f, [look.Accent, look.Accent.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(r.MidX, y - h * 0.11f, w * 0.05f, lamp);
        }
        // Matching is by the start of a word, so a starship does not bring in a sailing boat.
        if (Has(m, "boat", "ship", "sail"))
        {
            using var p = new SKPaint { Color = near, IsAntialias = true };
            float bx = r.Left + w * (0.2f + 0.2f * rnd.NextSingle()), by = hy + h * 0.07f, s = w * 0.12f;
            using var hull = new SKPath();
            hull.MoveTo(bx - s, by); hull.LineTo(bx + s, by); hull.LineTo(bx + s * 0.7f, by + s * 0.25f); hull.LineTo(bx - s * 0.7f, by + s * 0.25f); hull.Close();
            c.DrawPath(hull, p);
            using var sail = new SKPath();
            sail.MoveTo(bx, by - s * 1.3f); sail.LineTo(bx, by - s * 0.05f); sail.LineTo(bx + s * 0.8f, by - s * 0.05f); sail.Close();
            c.DrawPath(sail, p);
        }
        if (Has(m, "bird", "crow", "raven", "owl", "gull"))
        {
            using var p = new SKPaint { Color = near, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.005f, StrokeCap = SKStrokeCap.Round };
            for (int i = 0; i < 5; i++)
            {
                // Birds keep to between 20 and 45 % of the height, whatever the horizon.
                float x = r.Left + w * (0.15f + 0.7f * rnd.NextSingle()), y = r.Top + h * (0.2f + 0.25f * rnd.NextSingle()), s = w * (0.015f + 0.02f * rnd.NextSingle());
                using var b = new SKPath();
                b.MoveTo(x - s, y - s * 0.4f); b.QuadTo(x - s * 0.4f, y - s * 0.6f, x, y); b.QuadTo(x + s * 0.4f, y - s * 0.6f, x + s, y - s * 0.4f);
                c.DrawPath(b, p);
            }
        }
        if (Has(m, "snow", "winter", "ice", "frost"))
        {
            using var p = new SKPaint { Color = look.Light.WithAlpha(170), IsAntialias = true };
            for (int i = 0; i < 160; i++) c.DrawCircle(r.Left + rnd.NextSingle() * w, r.Top + rnd.NextSingle() * h, w * (0.002f + 0.003f * rnd.NextSingle()), p);
        }
        if (Has(m, "lamp", "lantern", "candle", "fire", "ember", "hearth", "window"))
        {
            for (int i = 0; i < 3; i++)
            {
                // The glows lie 8 to 18 % of the height below the horizon, so they appear on the
                // land or water and not in the sky.
                float x = r.Left + w * (0.15f + 0.7f * rnd.NextSingle()), y = hy + h * (0.08f + 0.1f * rnd.NextSingle());
                using var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new(x, y), w * 0.04f, [Mix(look.Accent, look.Light, 0.4f), look.Accent.WithAlpha(0)], SKShaderTileMode.Clamp) };
                c.DrawCircle(x, y, w * 0.04f, glow);
            }
        }
    }

    private static void ObjectsIn(SKCanvas c, SKRect r, float hy, Look look, Random rnd, string m, int variant) => Objects(c, r, hy, look, rnd, m);

    /// <summary>Foreground still lifes and figures: glasshouses, teacups, flowers, hares.</summary>
    private static void Objects(SKCanvas c, SKRect r, float hy, Look look, Random rnd, string m)
    {
        // Each object has its own test and place, so several can share a picture, and later ones
        // cover earlier ones where they meet. Their places are fixed fractions of the picture; the
        // flower alone takes a random number, for its sideways position.
        float w = r.Width, h = r.Height;
        var near = Mix(look.Dark, SKColors.Black, 0.4f);
        if (Has(m, "glasshouse", "greenhouse", "conservatory", "pane", "panes"))
        {
            float gw = w * 0.62f, gh = h * 0.3f, gx = r.MidX - gw / 2, gy = hy + h * 0.08f;
            using var glass = new SKPaint { Color = look.Light.WithAlpha(40), IsAntialias = true };
            using var iron = new SKPaint { Color = near, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.006f };
            var dome = new SKRect(gx, gy - gh, gx + gw, gy + gh * 0.4f);
            using var body = new SKPath();
            body.MoveTo(gx, gy + gh * 0.5f); body.LineTo(gx, gy - gh * 0.2f);
            // The oval's centre is level with the top of the side wall at gy - 0.2 gh, so the half
            // turn from 180 degrees carries on from the wall without a kink. Passing false joins
            // the arc to the path instead of starting a new outline.
            body.ArcTo(new SKRect(gx, gy - gh, gx + gw, gy + gh * 0.6f), 180, 180, false);
            body.LineTo(gx + gw, gy + gh * 0.5f); body.Close();
            c.DrawPath(body, glass);
            c.DrawPath(body, iron);
            // The bars follow a sine that stays below the roof curve: the middle one ends at 0.75
            // gh above gy, where the roof is at 1.0 gh.
            for (int i = 1; i < 6; i++) { float x = gx + gw * i / 6f; c.DrawLine(x, gy + gh * 0.5f, x, gy - gh * 0.2f - gh * 0.55f * MathF.Sin(MathF.PI * i / 6f), iron); }
            c.DrawLine(gx, gy + gh * 0.15f, gx + gw, gy + gh * 0.15f, iron);
            using var bud = new SKPaint { Color = Mix(look.Light, look.Accent, 0.3f), IsAntialias = true };
            c.DrawOval(new SKRect(r.MidX - w * 0.025f, gy - gh * 0.05f, r.MidX + w * 0.025f, gy + gh * 0.12f), bud);
            using var stem = new SKPaint { Color = near, StrokeWidth = w * 0.006f, IsAntialias = true };
            c.DrawLine(r.MidX, gy + gh * 0.12f, r.MidX, gy + gh * 0.5f, stem);
        }
        if (Has(m, "teacup", "teacups", "cup", "cups", "tea"))
        {
            using var china = new SKPaint { Color = Mix(look.Light, look.Accent, 0.15f), IsAntialias = true };
            using var rim = new SKPaint { Color = look.Accent, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.005f };
            float ty = r.Bottom - h * 0.16f;
            using (var tray = new SKPaint { Color = Mix(look.Accent, look.Dark, 0.45f), IsAntialias = true })
                c.DrawOval(new SKRect(r.Left + w * 0.06f, ty - h * 0.02f, r.Right - w * 0.06f, ty + h * 0.07f), tray);
            int cups = 7;
            for (int i = 0; i < cups; i++)
            {
                // Cups are spread evenly from 16 to 84 % of the width, and every second one stands
                // lower so that the row has depth. The spacing divides by cups - 1, so the count
                // must stay above 1.
                float cx = r.Left + w * (0.16f + 0.68f * i / (cups - 1)), cy = ty + (i % 2 == 0 ? -h * 0.005f : h * 0.025f), cw = w * 0.045f;
                using var cup = new SKPath();
                cup.MoveTo(cx - cw, cy - cw * 1.1f); cup.LineTo(cx + cw, cy - cw * 1.1f); cup.QuadTo(cx + cw, cy, cx, cy); cup.QuadTo(cx - cw, cy, cx - cw, cy - cw * 1.1f); cup.Close();
                c.DrawPath(cup, china);
                c.DrawOval(new SKRect(cx - cw, cy - cw * 1.25f, cx + cw, cy - cw * 0.95f), rim);
                c.DrawOval(new SKRect(cx + cw * 0.8f, cy - cw * 0.9f, cx + cw * 1.4f, cy - cw * 0.35f), rim);
            }
        }
        // A glasshouse already holds its own bud. The compass is excluded so that the words
        // compass rose draw the compass without a flower beside it.
        if (Has(m, "flower", "flowers", "bloom", "rose", "bud", "blossom") && !Has(m, "glasshouse", "greenhouse", "compass"))
        {
            float fx = r.Left + w * (0.3f + 0.4f * rnd.NextSingle()), fy = r.Bottom - h * 0.22f, pr = w * 0.05f;
            using var petal = new SKPaint { Color = Mix(look.Light, look.Accent, 0.35f), IsAntialias = true };
            using var stem = new SKPaint { Color = near, StrokeWidth = w * 0.008f, IsAntialias = true };
            c.DrawLine(fx, fy, fx, r.Bottom, stem);
            for (int i = 0; i < 6; i++)
            {
                // Six petals stand 60 degrees apart, and the heart is drawn afterwards to cover
                // where they meet.
                float a = i * MathF.PI / 3;
                c.DrawCircle(fx + MathF.Cos(a) * pr, fy + MathF.Sin(a) * pr, pr * 0.7f, petal);
            }
            using var heart = new SKPaint { Color = look.Accent, IsAntialias = true };
            c.DrawCircle(fx, fy, pr * 0.5f, heart);
        }
        if (Has(m, "compass", "map", "maps", "chart"))
        {
            float cx = r.Left + w * 0.68f, cy = r.Bottom - h * 0.24f, cr = w * 0.13f;
            using var ink = new SKPaint { Color = look.Light.WithAlpha(200), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, w * 0.004f) };
            using (var grid = new SKPaint { Color = look.Light.WithAlpha(30), StrokeWidth = Math.Max(1f, w * 0.002f) })
                for (float x = r.Left; x < r.Right; x += w * 0.1f) c.DrawLine(x, hy, x + w * 0.05f, r.Bottom, grid);
            c.DrawCircle(cx, cy, cr, ink);
            c.DrawCircle(cx, cy, cr * 0.82f, ink);
            using var fill = new SKPaint { Color = look.Accent, IsAntialias = true };
            for (int i = 0; i < 8; i++)
            {
                // Even points are long, in the accent colour, and reach past the outer ring at
                // 1.15 radii; the odd ones between them are short and light.
                float a = i * MathF.PI / 4, len = i % 2 == 0 ? cr * 1.15f : cr * 0.6f, half = cr * 0.12f;
                using var point = new SKPath();
                point.MoveTo(cx + MathF.Cos(a) * len, cy + MathF.Sin(a) * len);
                // The two base corners lie at right angles to the point's direction, either side
                // of the centre. For i of 0 the tip is at cx + 1.15 cr and the base at cy plus and
                // minus 0.12 cr.
                point.LineTo(cx + MathF.Cos(a + MathF.PI / 2) * half, cy + MathF.Sin(a + MathF.PI / 2) * half);
                point.LineTo(cx + MathF.Cos(a - MathF.PI / 2) * half, cy + MathF.Sin(a - MathF.PI / 2) * half);
                point.Close();
                fill.Color = i % 2 == 0 ? look.Accent : look.Light.WithAlpha(200);
                c.DrawPath(point, fill);
            }
        }
        if (Has(m, "dragon", "dragons", "wyrm"))
            Dragon(c, r.Left + w * 0.55f, hy + h * 0.14f, w * 0.15f, look);
        if (Has(m, "bottle", "bottles"))
        {
            float bx = r.Left + w * 0.62f, by = r.Bottom - h * 0.14f, bl = w * 0.26f, bw = w * 0.075f;
            using (var sand = new SKPaint { Color = Mix(look.Light, look.Dark, 0.55f), IsAntialias = true })
                c.DrawOval(new SKRect(r.Left - w * 0.1f, by - h * 0.03f, r.Right + w * 0.1f, r.Bottom + h * 0.2f), sand);
            // The bottle is laid out level and the canvas tilted about its centre. The sand is
            // drawn before this so that it stays flat.
            c.Save();
            c.RotateDegrees(-18, bx, by);
            using var glass = new SKPaint { Color = Mix(look.Accent, look.Light, 0.2f).WithAlpha(190), IsAntialias = true };
            c.DrawRoundRect(new SKRect(bx - bl / 2, by - bw / 2, bx + bl * 0.25f, by + bw / 2), bw * 0.4f, bw * 0.4f, glass);
            c.DrawRect(bx + bl * 0.25f, by - bw * 0.2f, bl * 0.22f, bw * 0.4f, glass);
            using var cork = new SKPaint { Color = Mix(look.Accent, SKColors.Black, 0.4f) };
            c.DrawRect(bx + bl * 0.45f, by - bw * 0.22f, bl * 0.07f, bw * 0.44f, cork);
            using var scroll = new SKPaint { Color = look.Light, IsAntialias = true };
            c.DrawRoundRect(new SKRect(bx - bl * 0.35f, by - bw * 0.22f, bx + bl * 0.1f, by + bw * 0.22f), bw * 0.2f, bw * 0.2f, scroll);
            c.Restore();
        }
        if (Has(m, "tent", "tents", "summit", "expedition"))
        {
            using var canvas = new SKPaint { Color = look.Accent, IsAntialias = true };
            // Each pair is a place across the width and a half-width, so the second tent is
            // smaller and looks farther off.
            foreach (var (tx, ts) in new[] { (0.3f, 0.07f), (0.42f, 0.055f) })
            {
                float x = r.Left + w * tx, y = r.Bottom - h * 0.12f, s2 = w * ts;
                using var tent = new SKPath();
                tent.MoveTo(x - s2, y); tent.LineTo(x, y - s2 * 1.1f); tent.LineTo(x + s2, y); tent.Close();
                c.DrawPath(tent, canvas);
                using var flap = new SKPaint { Color = Mix(look.Accent, SKColors.Black, 0.45f), IsAntialias = true };
                using var door = new SKPath();
                door.MoveTo(x - s2 * 0.25f, y); door.LineTo(x, y - s2 * 0.6f); door.LineTo(x + s2 * 0.25f, y); door.Close();
                c.DrawPath(door, flap);
            }
            using var rope = new SKPaint { Color = look.Light.WithAlpha(150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, w * 0.003f) };
            using var line = new SKPath();
            line.MoveTo(r.Left + w * 0.48f, r.Bottom - h * 0.12f);
            line.CubicTo(r.Left + w * 0.6f, r.Bottom - h * 0.2f, r.Left + w * 0.62f, hy + h * 0.02f, r.Left + w * 0.7f, hy - h * 0.04f);
            c.DrawPath(line, rope);
        }
        if (Has(m, "train", "locomotive", "railway", "tunnel"))
        {
            // Engine, tunnel height and steam are measured in u, a twentieth of the width, from
            // the line ty, so the engine can be resized or moved by changing these three values.
            float ty = r.Bottom - h * 0.14f, tx = r.Left + w * 0.22f, u = w * 0.05f;
            using var iron = new SKPaint { Color = Mix(look.Mid, look.Light, 0.15f), IsAntialias = true };
            using (var tunnel = ArchPath(new SKRect(r.Left + w * 0.66f, ty - u * 4.2f, r.Left + w * 0.98f, ty + u * 0.5f)))
            {
                using var dark = new SKPaint { Color = SKColors.Black.WithAlpha(200), IsAntialias = true };
                c.DrawPath(tunnel, dark);
            }
            using (var rails = new SKPaint { Color = look.Light.WithAlpha(90), StrokeWidth = Math.Max(1.5f, w * 0.004f) })
                c.DrawLine(r.Left, ty + u * 0.25f, r.Right, ty + u * 0.25f, rails);
            c.DrawRect(tx, ty - u * 2.2f, u * 5, u * 1.8f, iron);           // boiler
            c.DrawRect(tx + u * 3.6f, ty - u * 3.4f, u * 1.8f, u * 3, iron); // cab
            c.DrawRect(tx + u * 0.6f, ty - u * 3.3f, u * 0.7f, u * 1.2f, iron); // chimney
            for (int i = 0; i < 3; i++) c.DrawCircle(tx + u * (0.9f + 1.6f * i), ty - u * 0.2f, u * 0.55f, iron);
            using var lampGlow = new SKPaint { Color = look.Accent, IsAntialias = true };
            c.DrawCircle(tx - u * 0.05f, ty - u * 1.5f, u * 0.28f, lampGlow);
            using var steam = new SKPaint { Color = look.Light.WithAlpha(90), IsAntialias = true };
            // Each puff is larger, higher and farther left than the one before, growing from 0.45
            // to 1.05 u.
            for (int i = 0; i < 5; i++) c.DrawCircle(tx + u * (0.95f - 0.8f * i), ty - u * (3.9f + 0.6f * i), u * (0.45f + 0.15f * i), steam);
        }
        if (Has(m, "dolls", "dollhouse", "dollshouse"))
        {
            // The base stands 55 % of the way from the horizon to the bottom edge, so the house
            // rests on the surface in front whatever the horizon is.
            float hx = r.MidX, hb = hy + (r.Bottom - hy) * 0.55f, hw = w * 0.42f, hh = h * 0.26f;
            using var brick = new SKPaint { Color = Mix(look.Light, look.Accent, 0.35f), IsAntialias = true };
            c.DrawRect(hx - hw / 2, hb - hh, hw, hh, brick);
            using var roof = new SKPath();
            roof.MoveTo(hx - hw * 0.56f, hb - hh); roof.LineTo(hx, hb - hh - hh * 0.42f); roof.LineTo(hx + hw * 0.56f, hb - hh); roof.Close();
            using var slate = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.3f), IsAntialias = true };
            c.DrawPath(roof, slate);
            using var lit = new SKPaint { Color = new SKColor(0xf3, 0xc9, 0x69), IsAntialias = true };
            for (int row = 0; row < 2; row++)
                for (int col = 0; col < 3; col++)
                    c.DrawRect(hx - hw * 0.38f + col * hw * 0.3f, hb - hh * 0.9f + row * hh * 0.42f, hw * 0.16f, hh * 0.24f, lit);
            using var door = new SKPaint { Color = new SKColor(0x2f, 0x6b, 0x4a), IsAntialias = true };
            // Drawn after the windows on purpose of order: the door covers the lower half of the
            // middle window in the bottom row.
            c.DrawRect(hx - hw * 0.07f, hb - hh * 0.36f, hw * 0.14f, hh * 0.36f, door);
        }
        if (Has(m, "photograph", "photo", "portrait", "picture"))
        {
            // Card, sepia and figure have fixed colours, so the photograph looks the same under
            // any palette. All three are drawn inside the tilt.
            float px = r.Left + w * 0.34f, py = r.Bottom - h * 0.2f, pw = w * 0.24f;
            c.Save();
            c.RotateDegrees(-8, px, py);
            using var card = new SKPaint { Color = new SKColor(0xf6, 0xf1, 0xe6), IsAntialias = true };
            c.DrawRect(px - pw / 2, py - pw * 0.65f, pw, pw * 1.2f, card);
            using var sepia = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, py - pw * 0.55f), new(0, py + pw * 0.3f), [new SKColor(0x9a, 0x7b, 0x55), new SKColor(0x4a, 0x38, 0x28)], SKShaderTileMode.Clamp) };
            c.DrawRect(px - pw * 0.42f, py - pw * 0.55f, pw * 0.84f, pw * 0.85f, sepia);
            using var figure = new SKPaint { Color = new SKColor(0x2e, 0x24, 0x1b), IsAntialias = true };
            c.DrawCircle(px, py - pw * 0.25f, pw * 0.1f, figure);
            c.DrawRoundRect(new SKRect(px - pw * 0.17f, py - pw * 0.13f, px + pw * 0.17f, py + pw * 0.3f), pw * 0.08f, pw * 0.08f, figure);
            c.Restore();
        }
        if (Has(m, "letter", "letters", "note", "page", "pages", "diary", "notebook"))
        {
            float lx = r.Left + w * 0.7f, ly = r.Bottom - h * 0.2f, lw = w * 0.2f;
            c.Save();
            c.RotateDegrees(6, lx, ly);
            using var sheet = new SKPaint { Color = new SKColor(0xf3, 0xea, 0xd6), IsAntialias = true };
            c.DrawRect(lx - lw / 2, ly - lw * 0.7f, lw, lw * 1.3f, sheet);
            using var ink = new SKPaint { Color = new SKColor(0x3b, 0x2f, 0x2a).WithAlpha(170), StrokeWidth = Math.Max(1f, w * 0.003f), IsAntialias = true };
            for (int i = 0; i < 7; i++)
            {
                float y = ly - lw * 0.55f + i * lw * 0.16f;
                // The last of the seven lines stops just past the middle, like the end of a
                // paragraph.
                c.DrawLine(lx - lw * 0.38f, y, lx + lw * (i == 6 ? 0.05f : 0.38f), y, ink);
            }
            c.Restore();
        }
        if (Has(m, "key", "keys"))
        {
            float kx = r.Left + w * 0.5f, ky = r.Bottom - h * 0.12f, ks = w * 0.05f;
            using var brass = new SKPaint { Color = look.Accent, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = ks * 0.35f };
            c.DrawCircle(kx - ks * 1.6f, ky, ks * 0.7f, brass);
            c.DrawLine(kx - ks * 0.9f, ky, kx + ks * 2.2f, ky, brass);
            c.DrawLine(kx + ks * 1.6f, ky, kx + ks * 1.6f, ky + ks * 0.7f, brass);
            c.DrawLine(kx + ks * 2.1f, ky, kx + ks * 2.1f, ky + ks * 0.5f, brass);
        }
        if (Has(m, "hare", "rabbit", "fox", "cat"))
        {
            float hx = r.Left + w * 0.3f, hb = r.Bottom - h * 0.08f, s = w * 0.07f;
            using var fur = new SKPaint { Color = near, IsAntialias = true };
            c.DrawOval(new SKRect(hx - s * 1.1f, hb - s * 1.5f, hx + s * 0.9f, hb), fur);
            c.DrawCircle(hx + s * 0.6f, hb - s * 1.7f, s * 0.5f, fur);
            // One body serves all four animals, and only the ears tell them apart: short for a fox
            // or cat, 1.3 s for a hare or rabbit. If a motif names both kinds, one animal with
            // short ears is drawn.
            bool fox = Has(m, "fox"), cat = Has(m, "cat");
            float earLen = fox || cat ? s * 0.5f : s * 1.3f;
            foreach (var dx in new[] { 0.45f, 0.8f })
            {
                c.Save();
                // Each ear turns about its own base, the left one outwards by 12 degrees and the
                // right by 10, with a restore each time so that the turns do not add up.
                c.RotateDegrees(dx < 0.6f ? -12 : 10, hx + s * dx, hb - s * 2.0f);
                c.DrawOval(new SKRect(hx + s * dx - s * 0.13f, hb - s * 2.0f - earLen, hx + s * dx + s * 0.13f, hb - s * 1.95f), fur);
                c.Restore();
            }
            c.DrawCircle(hx - s * 1.1f, hb - s * 0.6f, s * 0.25f, fur);
        }
    }

    /// <summary>A room: papered wall, wainscot, and a floor-to-table edge; the sky shows through a tall window.</summary>
    private static void Interior(SKCanvas c, SKRect r, float hy, Look look)
    {
        float w = r.Width, h = r.Height;
        var wall = Mix(look.Mid, look.Dark, 0.55f);
        using var paper = new SKPaint { Color = wall };
        // Wall rectangle and window arch share one even-odd path, so filling it leaves the window
        // open onto the sky that Scene has already painted.
        using var path = new SKPath { FillType = SKPathFillType.EvenOdd };
        path.AddRect(r);
        var win = new SKRect(r.Left + w * 0.56f, r.Top + h * 0.22f, r.Left + w * 0.86f, hy);
        using var arch = ArchPath(win);
        path.AddPath(arch);
        c.DrawPath(path, paper);
        c.Save();
        // Clipping to the arch cuts off any part of the moon that would spill over the wall. Scene
        // leaves out its own disc indoors, so this is the one seen.
        c.ClipPath(arch, antialias: true);
        using (var moon = new SKPaint { Color = Mix(look.Accent, look.Light, 0.35f), IsAntialias = true })
            c.DrawCircle(win.MidX + win.Width * 0.18f, win.Top + win.Height * 0.32f, win.Width * 0.16f, moon);
        c.Restore();
        // Stripes of the wallpaper.
        using (var stripe = new SKPaint { Color = look.Light.WithAlpha(14) })
            for (float x = r.Left; x < r.Right; x += w * 0.06f)
            {
                c.Save();
                // The wall path serves as the clip, so stripes stop at the window. Save and
                // restore enclose each stripe to keep clips from piling up.
                c.ClipPath(path);
                c.DrawRect(x, r.Top, w * 0.025f, hy - r.Top, stripe);
                c.Restore();
            }
        using var frame = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.3f), Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.012f, IsAntialias = true };
        c.DrawPath(arch, frame);
        c.DrawLine(win.MidX, win.Top, win.MidX, win.Bottom, frame);
        c.DrawLine(win.Left, win.MidY + win.Height * 0.1f, win.Right, win.MidY + win.Height * 0.1f, frame);
        using (var wainscot = new SKPaint { Color = Mix(wall, SKColors.Black, 0.3f) })
            c.DrawRect(r.Left, hy, w, r.Bottom - hy, wainscot);
        if (Has(look.Motif, "library", "book", "books", "shelf", "shelves"))
        {
            // Shelves use a generator of their own, so the number of books does not disturb the
            // random sequence of the rest of the scene.
            var rnd = new Random(look.Seed);
            using var spine = new SKPaint { IsAntialias = true };
            // Shelves start at 44 % of the height and repeat every 11 % while they clear the
            // horizon by 2 %. A horizon of 0.7 gives three, at 0.44, 0.55 and 0.66; a horizon of
            // 0.45 leaves room for none.
            for (float sy = r.Top + h * 0.44f; sy < hy - h * 0.02f; sy += h * 0.11f)
            {
                using (var plank = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.4f) }) c.DrawRect(r.Left, sy, w * 0.5f, h * 0.012f, plank);
                for (float x = r.Left + w * 0.02f; x < r.Left + w * 0.48f;)
                {
                    float bw = w * (0.018f + 0.014f * rnd.NextSingle()), bh = h * (0.06f + 0.03f * rnd.NextSingle());
                    // The next number picks one of three colours, so changing the number of cases
                    // also changes the sizes of the books that follow.
                    spine.Color = rnd.Next(3) switch { 0 => look.Accent, 1 => look.Mid, _ => Mix(look.Light, look.Dark, 0.5f) };
                    c.DrawRect(x, sy - bh, bw, bh, spine);
                    x += bw + w * 0.004f;
                }
            }
        }
        if (Has(look.Motif, "cellar", "brick", "bricked", "bricks"))
        {
            using var mortar = new SKPaint { Color = look.Light.WithAlpha(24), StrokeWidth = Math.Max(1f, w * 0.002f) };
            float bh = h * 0.035f;
            for (int row = 0; r.Top + row * bh < hy; row++)
            {
                float y = r.Top + row * bh;
                c.DrawLine(r.Left, y, r.Right, y, mortar);
                // Odd rows start 6 % of the width in, half of the 12 % brick length, which gives
                // the staggered bond.
                for (float x = r.Left + (row % 2) * w * 0.06f; x < r.Right; x += w * 0.12f) c.DrawLine(x, y, x, y + bh, mortar);
            }
        }
        using (var rail = new SKPaint { Color = look.Accent.WithAlpha(120), StrokeWidth = Math.Max(1.5f, w * 0.004f) })
            c.DrawLine(r.Left, hy, r.Right, hy, rail);
        using (var panel = new SKPaint { Color = look.Light.WithAlpha(22), Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, w * 0.003f) })
            for (float x = r.Left + w * 0.04f; x < r.Right - w * 0.1f; x += w * 0.24f)
                c.DrawRect(x, hy + h * 0.04f, w * 0.2f, (r.Bottom - hy) * 0.5f, panel);
        // The lamplight comes last so that it warms the wall, books and bricks alike.
        using var lamp = new SKPaint { Shader = SKShader.CreateRadialGradient(new(r.Left + w * 0.22f, r.Top + h * 0.42f), w * 0.35f, [look.Accent.WithAlpha(70), look.Accent.WithAlpha(0)], SKShaderTileMode.Clamp) };
        c.DrawCircle(r.Left + w * 0.22f, r.Top + h * 0.42f, w * 0.35f, lamp);
    }

    /// <summary>A round-topped opening filling the rectangle: a window, a door, a tunnel mouth.</summary>
    private static SKPath ArchPath(SKRect o)
    {
        // The top is a half circle as wide as the rectangle, so the sides are straight only below
        // half the width: 100 wide and 200 high gives a curve in the top 50. The rectangle should
        // be at least half as high as it is wide. The caller owns the path and disposes of it.
        var arch = new SKPath();
        arch.MoveTo(o.Left, o.Bottom);
        arch.LineTo(o.Left, o.Top + o.Width / 2);
        arch.ArcTo(new SKRect(o.Left, o.Top, o.Right, o.Top + o.Width), 180, 180, false);
        arch.LineTo(o.Right, o.Bottom);
        arch.Close();
        return arch;
    }

    /// <summary>A dark arched window around the scene, for some gallery pictures.</summary>
    private static void WindowFrame(SKCanvas c, SKRect r, Look look)
    {
        // Even-odd leaves the arch open, so the fill darkens only the surround and the scene drawn
        // before stays visible.
        using var frame = new SKPath { FillType = SKPathFillType.EvenOdd };
        frame.AddRect(r);
        float mx = r.Width * 0.14f, top = r.Top + r.Height * 0.12f, bottom = r.Bottom - r.Height * 0.1f;
        var opening = new SKRect(r.Left + mx, top, r.Right - mx, bottom);
        using var arch = ArchPath(opening);
        frame.AddPath(arch);
        using var p = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.5f), IsAntialias = true };
        c.DrawPath(frame, p);
        using var rim = new SKPaint { Color = look.Accent.WithAlpha(140), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.006f };
        c.DrawPath(arch, rim);
        c.DrawLine(opening.MidX, opening.Top, opening.MidX, opening.Bottom, rim);
    }

    /// <summary>
    /// Joins humps of 25 to 50 % of the width until the right edge is passed, then closes along the
    /// bottom so that everything below is filled. A quadratic curve rises to half its control
    /// height, and the control is 1 to 2 amp up, so a crest is between 0.5 and 1 amp high.
    /// </summary>
    private static void Dunes(SKCanvas c, SKRect r, float baseY, float amp, Random rnd, SKPaint p)
    {
        using var path = new SKPath();
        path.MoveTo(r.Left, r.Bottom);
        path.LineTo(r.Left, baseY);
        float x = r.Left;
        while (x < r.Right)
        {
            float step = r.Width * (0.25f + 0.25f * rnd.NextSingle());
            path.QuadTo(x + step / 2, baseY - amp * (1 + rnd.NextSingle()), x + step, baseY);
            x += step;
        }
        path.LineTo(r.Right, r.Bottom);
        path.Close();
        c.DrawPath(path, p);
    }

    /// <summary>
    /// A motif word may be at most two letters longer than the word sought: star matches stars and
    /// starry, but not starship. The comparison is ordinal, so both sides must be in lower case,
    /// which LookOf sees to for the motif. An empty motif matches nothing.
    /// </summary>
    private static bool Has(string motif, params string[] words)
    {
        var tokens = motif.Split([' ', ',', ';', '.', '-', '\'', '/'], StringSplitOptions.RemoveEmptyEntries);
        return tokens.Any(t => words.Any(w => t.StartsWith(w, StringComparison.Ordinal) && t.Length <= w.Length + 2));
    }

    private static void Ridge(SKCanvas c, SKRect r, float baseY, float amp, Random rnd, SKPaint p)
    {
        using var path = new SKPath();
        path.MoveTo(r.Left, r.Bottom);
        float y = baseY - amp * rnd.NextSingle();
        path.LineTo(r.Left, y);
        // Ninths of the width give about ten peaks, each 0.2 to 1.2 amp above the base. The extra
        // pixel in the limit keeps rounding from dropping the point on the right edge.
        for (float x = r.Left; x <= r.Right + 1; x += r.Width / 9f)
        {
            y = baseY - amp * (0.2f + rnd.NextSingle());
            path.LineTo(x, y);
        }
        path.LineTo(r.Right, r.Bottom);
        path.Close();
        c.DrawPath(path, p);
    }

    private static void Waves(SKCanvas c, SKRect r, float baseY, float amp, Random rnd, SKPaint p)
    {
        using var path = new SKPath();
        path.MoveTo(r.Left, r.Bottom);
        // The phase shifts the wave sideways and k sets a wavelength of 9 to 15 % of the width, so
        // the layers do not line up with one another.
        float phase = rnd.NextSingle() * 6f, k = 2 * MathF.PI / (r.Width * (0.09f + 0.06f * rnd.NextSingle()));
        using var crest = new SKPath();
        for (float x = r.Left; x <= r.Right + 4; x += 4)
        {
            float y = baseY + amp * MathF.Sin(x * k + phase);
            path.LineTo(x, y);
            // The crest is kept as a separate open path, because stroking the closed one would
            // also draw its sides and bottom. The comparison is exact but holds on the first pass,
            // where x was set from r.Left.
            if (x == r.Left) crest.MoveTo(x, y); else crest.LineTo(x, y);
        }
        path.LineTo(r.Right, r.Bottom);
        path.Close();
        c.DrawPath(path, p);
        using var line = new SKPaint { Color = SKColors.White.WithAlpha(28), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, amp * 0.3f) };
        c.DrawPath(crest, line);
    }

    private static void Skyline(SKCanvas c, SKRect r, float baseY, float maxH, Random rnd, SKPaint p, SKColor windows, bool lit)
    {
        // A solid block from the base down fills the ground, so the narrow gaps between buildings
        // show sky only above the base line.
        c.DrawRect(r.Left, baseY, r.Width, r.Bottom - baseY, p);
        using var win = new SKPaint { Color = windows.WithAlpha(200) };
        for (float x = r.Left; x < r.Right;)
        {
            float bw = r.Width * (0.06f + 0.08f * rnd.NextSingle()), bh = maxH * (0.4f + 0.6f * rnd.NextSingle());
            // The extra pixel overlaps the block below and hides a seam that smoothing would
            // otherwise leave.
            c.DrawRect(x, baseY - bh, bw, bh + 1, p);
            if (rnd.Next(3) == 0) { using var roof = new SKPath(); roof.MoveTo(x, baseY - bh); roof.LineTo(x + bw / 2, baseY - bh - bw * 0.5f); roof.LineTo(x + bw, baseY - bh); roof.Close(); c.DrawPath(roof, p); }
            if (lit)
                for (float wy = baseY - bh + bw * 0.2f; wy < baseY - bw * 0.2f; wy += bw * 0.35f)
                    for (float wx = x + bw * 0.18f; wx < x + bw - bw * 0.2f; wx += bw * 0.3f)
                        if (rnd.Next(4) == 0) c.DrawRect(wx, wy, bw * 0.12f, bw * 0.16f, win);
            x += bw + r.Width * 0.005f;
        }
    }

    /// <summary>
    /// Fills the ground below the base, then plants trees from just outside the left edge to just
    /// outside the right, so that the edges are not bare. The step to the next tree is 45 to 95 %
    /// of this one's width, which makes neighbours overlap into a wood.
    /// </summary>
    private static void Trees(SKCanvas c, SKRect r, float baseY, float maxH, Random rnd, SKPaint p)
    {
        c.DrawRect(r.Left, baseY, r.Width, r.Bottom - baseY, p);
        for (float x = r.Left - 10; x < r.Right + 10;)
        {
            float th = maxH * (0.5f + 0.5f * rnd.NextSingle()), tw = th * 0.38f;
            using var tree = new SKPath();
            tree.MoveTo(x, baseY + 2);
            for (int tier = 0; tier < 3; tier++)
            {
                // Three triangles are stacked a third of th apart, each narrower than the one
                // below by 22 % of the base width. Each is th / 2 high, so they overlap and the
                // tip ends at about 1.17 th.
                float ty = baseY - th * tier / 3f;
                tree.MoveTo(x - tw / 2 * (1 - tier * 0.22f), ty + 2);
                tree.LineTo(x, ty - th * 0.5f);
                tree.LineTo(x + tw / 2 * (1 - tier * 0.22f), ty + 2);
                tree.Close();
            }
            c.DrawPath(tree, p);
            x += tw * (0.45f + 0.5f * rnd.NextSingle());
        }
    }

    private void InsetRule(SKCanvas c, int w, int h, Look look)
    {
        // The margin comes from the shorter side and is used on all four, so the border is even:
        // 600 by 900 gives 21 pixels all round.
        float m = Math.Min(w, h) * 0.035f;
        using var p = new SKPaint { Color = look.Accent.WithAlpha(150), Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, w * 0.003f), IsAntialias = true };
        c.DrawRect(m, m, w - 2 * m, h - 2 * m, p);
    }

    private static void Ornament(SKCanvas c, float cx, float cy, float half, SKColor colour)
    {
        using var p = new SKPaint { Color = colour, StrokeWidth = Math.Max(1.5f, half * 0.025f), IsAntialias = true };
        // The two lines stop 15 % of the half-width from the centre, leaving a gap around the
        // diamond, whose points reach 9 %.
        c.DrawLine(cx - half, cy, cx - half * 0.15f, cy, p);
        c.DrawLine(cx + half * 0.15f, cy, cx + half, cy, p);
        using var d = new SKPath();
        float s = half * 0.09f;
        d.MoveTo(cx, cy - s); d.LineTo(cx + s, cy); d.LineTo(cx, cy + s); d.LineTo(cx - s, cy); d.Close();
        c.DrawPath(d, p);
    }

    /// <summary>Fits the title into the box (shrinking the size as needed); returns the bottom of the last line.</summary>
    private float TitleBlock(SKCanvas c, string title, SKRect box, SKColor colour, float size, SKTextAlign align)
    {
        List<string> lines;
        SKFont font;
        // Wraps and measures again at each size, shrinking by 8 % until the lines fit. Two lines
        // at size 80 need 179.2 pixels; in a box 170 high the next size, 73.6, needs 164.9 and is
        // taken. The font in use at the break stays open for drawing, while the rejected ones are
        // disposed of here.
        while (true)
        {
            font = new SKFont(titleFace, size) { Subpixel = true };
            lines = Wrap(title, font, box.Width);
            float needed = lines.Count * size * 1.12f;
            // Line widths are checked as well as the height, because Wrap leaves a single long
            // word on a line wider than the box. Below size 12 the result is accepted even if it
            // does not fit, which ends the loop.
            if ((needed <= box.Height && lines.All(l => font.MeasureText(l) <= box.Width)) || size < 12) break;
            font.Dispose();
            size *= 0.92f;
        }
        using (font)
        {
            // Text is placed by its baseline, so the first line goes one full size below the top
            // of the box.
            float y = box.Top + size;
            float x = align == SKTextAlign.Center ? box.MidX : box.Left;
            using var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(120), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.06f) };
            using var p = new SKPaint { Color = colour, IsAntialias = true };
            foreach (var line in lines)
            {
                c.DrawText(line, x + size * 0.03f, y + size * 0.04f, align, font, shadow);
                c.DrawText(line, x, y, align, font, p);
                y += size * 1.12f;
            }
            // After the loop y is one line too far, so a line is taken off, and 0.3 of the size is
            // added for letters that hang below the baseline. With a top of 70, size 80 and two
            // lines, the last baseline is 239.6 and the result 263.6.
            return y - size * 1.12f + size * 0.3f;
        }
    }

    /// <summary>
    /// Shrinks like TitleBlock, but judges the fit by the number of lines and their total height,
    /// and leaves line width to Wrap. Below size 10 it draws what it has, even if that is more than
    /// maxLines.
    /// </summary>
    private void Paragraph(SKCanvas c, string text, SKRect box, SKTypeface face, float size, SKColor colour, int maxLines)
    {
        SKFont font;
        List<string> lines;
        while (true)
        {
            font = new SKFont(face, size) { Subpixel = true };
            lines = Wrap(text, font, box.Width);
            if ((lines.Count <= maxLines && lines.Count * size * 1.3f <= box.Height) || size < 10) break;
            font.Dispose();
            size *= 0.92f;
        }
        using (font)
        using (var p = new SKPaint { Color = colour, IsAntialias = true })
        {
            // Centres the block of lines on the box, with 0.35 of the size added because text
            // hangs from its baseline. Three lines at size 20 have baselines at -19, +7 and +33
            // from the middle.
            float y = box.MidY - (lines.Count - 1) * size * 1.3f / 2 + size * 0.35f;
            foreach (var line in lines) { c.DrawText(line, box.MidX, y, SKTextAlign.Center, font, p); y += size * 1.3f; }
        }
    }

    /// <summary>
    /// Draws character by character, since the wide spacing has to be added between letters by
    /// hand. Centring needs the full width first, so the text is measured once for the total and
    /// again while drawing.
    /// </summary>
    private void Spaced(SKCanvas c, string text, float x, float y, float size, SKColor colour, SKTextAlign align)
    {
        using var font = new SKFont(bodyFace, size) { Subpixel = true };
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        float gap = size * 0.18f;
        // The gap after the last letter is taken off, or centred text would sit slightly to the
        // left.
        float width = text.Sum(ch => font.MeasureText(ch.ToString()) + gap) - gap;
        float cx = align == SKTextAlign.Center ? x - width / 2 : x;
        foreach (char ch in text)
        {
            string s = ch.ToString();
            c.DrawText(s, cx, y, SKTextAlign.Left, font, p);
            cx += font.MeasureText(s) + gap;
        }
    }

    /// <summary>
    /// Puts as many words on a line as fit. Runs of spaces count as one, and an empty text gives an
    /// empty list, so the callers draw nothing.
    /// </summary>
    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        string cur = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string next = cur.Length == 0 ? word : cur + " " + word;
            // The length check keeps a word wider than the limit from adding an empty line before
            // it; such a word gets a line to itself, unbroken.
            if (cur.Length > 0 && font.MeasureText(next) > width) { lines.Add(cur); cur = word; }
            else cur = next;
        }
        if (cur.Length > 0) lines.Add(cur);
        return lines;
    }

    private static string FirstSentence(string description)
    {
        // Tags go first, then the two characters backslash and n, which stand in the text as such,
        // become a space.
        string plain = TagPattern().Replace(description, "").Replace("\\n", " ").Trim();
        // The search starts at character 40 so that a short opening such as a one-word cry does
        // not end the quotation; the result can therefore hold more than one sentence. The length
        // check keeps the start index within the text, and without an end mark the whole text is
        // used.
        int end = plain.Length > 40 ? plain.IndexOfAny(['.', '!', '?'], 40) : -1;
        string s = end > 0 ? plain[..(end + 1)] : plain;
        // Long text is cut at 157 characters and gets an ellipsis, which can fall in the middle of
        // a word.
        return s.Length > 160 ? s[..157].TrimEnd() + "\u2026" : s;
    }

    /// <summary>
    /// Matches from an opening angle bracket to the next closing one. An opening bracket with no
    /// closing one after it stays in the text.
    /// </summary>
    [GeneratedRegex("<[^>]*>")]
    private static partial Regex TagPattern();

    /// <summary>
    /// The empty entry at index 0 lets n index the table directly. Numbers outside 1 to 12 come
    /// back as digits, so 13 gives 13.
    /// </summary>
    private static string ToRoman(int n)
    {
        string[] r = ["", "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X", "XI", "XII"];
        return n > 0 && n < r.Length ? r[n] : n.ToString();
    }

    /// <summary>
    /// JPEG has no transparency, so the surface is opaque and the callback is expected to paint all
    /// of it. Pack encodes at this same quality, so pictures on a sheet are compressed a second
    /// time.
    /// </summary>
    public static byte[] Jpeg(int w, int h, Action<SKCanvas> draw, int quality = 82) => Encode(w, h, draw, SKEncodedImageFormat.Jpeg, quality, SKAlphaType.Opaque);

    /// <summary>
    /// Premultiplied alpha keeps the parts left unpainted transparent and lets soft edges blend
    /// over whatever is shown behind.
    /// </summary>
    public static byte[] Png(int w, int h, Action<SKCanvas> draw) => Encode(w, h, draw, SKEncodedImageFormat.Png, 100, SKAlphaType.Premul);

    /// <summary>
    /// Runs the callback at once and on the calling thread, so what it fills in, such as the
    /// regions in Pack, is ready on return. Width and height must be above zero, as Skia has no
    /// surface to give for an empty size.
    /// </summary>
    private static byte[] Encode(int w, int h, Action<SKCanvas> draw, SKEncodedImageFormat format, int quality, SKAlphaType alpha)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, alpha));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        // The snapshot must follow the drawing, as it fixes the surface's content at that moment.
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        // Copies the bytes into a managed array, which stays valid after the native image and data
        // are released at the end of the method.
        return data.ToArray();
    }
}
