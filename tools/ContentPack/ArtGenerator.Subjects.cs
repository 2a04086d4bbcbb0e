/*
 * Draws pictures of things that a caption names. DrawSubject maps the caption to a subject through
 * SubjectOf, then either hands the whole rectangle to PlantedDeck or paints a room and a desk and
 * puts LibraryCard or Badge on top. The drawing is painter's work: what comes later covers what
 * came before, so the order of calls is part of the picture. Sizes are fractions of the picture or
 * of a scale s, and colours are mostly mixed from the Look. Dragon builds a whole animal from Leg,
 * Bezier and DragonHead, and DragonHead also serves as the portrait on the card.
 */
using SkiaSharp;

namespace Quillmoor.ContentPack;

/// <summary>
/// Gallery pictures whose caption names a thing are still lifes of that thing (a card, a badge, a
/// planted deck), so each artwork shows what its caption says; and the dragon, drawn as one.
/// </summary>
public sealed partial class ArtGenerator
{
    private enum StillLife { None, LibraryCard, Badge, PlantedRows }

    /// <summary>
    /// The tests run in order and the first hit decides, so a caption naming both a card and a
    /// badge gives LibraryCard. Lower-casing first makes the match ignore capitals, so the words
    /// listed here must be lower case.
    /// </summary>
    private static StillLife SubjectOf(string caption)
    {
        string m = caption.ToLowerInvariant();
        if (Has(m, "card")) return StillLife.LibraryCard;
        if (Has(m, "badge", "medal", "brooch")) return StillLife.Badge;
        if (Has(m, "rows", "planted", "furrows")) return StillLife.PlantedRows;
        return StillLife.None;
    }

    /// <summary>Draws the still life the caption names; false when it names none.</summary>
    private bool DrawSubject(SKCanvas c, SKRect r, Look look, string caption, int k)
    {
        // k reaches only the backdrop, where it moves the seed by 131 a step and the scene number
        // by 1: k = 2 adds 262 and asks for scene 3. The card, the badge and the planted deck do
        // not depend on it.
        var subject = SubjectOf(caption);
        // Returns before anything is painted, so on false the canvas is as the caller left it.
        if (subject == StillLife.None) return false;
        // The deck fills the whole rectangle itself and needs neither the room nor the desk.
        if (subject == StillLife.PlantedRows)
        {
            PlantedDeck(c, r, look);
            return true;
        }
        // a reading room behind, the thing itself on the desk in front
        Scene(c, r, look with { Seed = look.Seed + k * 131, Motif = "library desk shelves" }, 1 + k, horizon: 0.5f);
        // The desk starts at 58% of the height, below the scene's horizon at 50%, and covers
        // everything under that line. Its gradient runs straight down, so the x of 0 in both end
        // points has no effect.
        float deskTop = r.Top + r.Height * 0.58f;
        using (var desk = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, deskTop), new(0, r.Bottom), [Mix(look.Mid, look.Dark, 0.3f), Mix(look.Dark, SKColors.Black, 0.5f)], SKShaderTileMode.Clamp) })
            c.DrawRect(r.Left, deskTop, r.Width, r.Bottom - deskTop, desk);
        // The line is 0.4% of the width but at least 1.5, a floor that holds for pictures narrower
        // than 375.
        using (var edge = new SKPaint { Color = look.Accent.WithAlpha(90), StrokeWidth = Math.Max(1.5f, r.Width * 0.004f) })
            c.DrawLine(r.Left, deskTop, r.Right, deskTop, edge);
        if (subject == StillLife.LibraryCard) LibraryCard(c, r, look);
        else Badge(c, r, look);
        return true;
    }

    /// <summary>
    /// All lengths come from the picture's width: at w = 1000 the card is 660 wide and about 416
    /// high. Only the card's centre follows the height.
    /// </summary>
    private void LibraryCard(SKCanvas c, SKRect r, Look look)
    {
        float w = r.Width, cw = w * 0.66f, ch = cw * 0.63f, cx = r.MidX, cy = r.Top + r.Height * 0.6f;
        var card = new SKRect(cx - cw / 2, cy - ch / 2, cx + cw / 2, cy + ch / 2);
        // This outer Save and the last Restore enclose the whole card. Everything between is
        // written in upright coordinates and comes out turned 7 degrees anticlockwise about the
        // card's centre. The three inner Save and Restore pairs limit a clip to one step and must
        // stay balanced.
        c.Save();
        c.RotateDegrees(-7, cx, cy);
        using (var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(110), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.015f) })
            c.DrawRoundRect(SKRect.Inflate(card, w * 0.005f, w * 0.005f).Offset2(w * 0.015f, w * 0.02f), w * 0.03f, w * 0.03f, shadow);
        var paper = Mix(look.Light, SKColors.White, 0.3f);
        using (var p = new SKPaint { Color = paper, IsAntialias = true }) c.DrawRoundRect(card, w * 0.025f, w * 0.025f, p);
        // the header band and its lettering
        var band = new SKRect(card.Left, card.Top, card.Right, card.Top + ch * 0.24f);
        // The band is a plain rectangle as wide as the card; without the clip its square top
        // corners would stick out past the rounded ones.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(card, w * 0.025f), antialias: true);
        using (var p = new SKPaint { Color = look.Accent, IsAntialias = true }) c.DrawRect(band, p);
        c.Restore();
        Spaced(c, "LIBRARY CARD", band.MidX, band.MidY + ch * 0.045f, ch * 0.11f, paper, SKTextAlign.Center);
        // a portrait box with a small dragon's head, and ruled lines for name and number
        var photo = new SKRect(card.Left + cw * 0.06f, band.Bottom + ch * 0.09f, card.Left + cw * 0.3f, card.Bottom - ch * 0.1f);
        using (var p = new SKPaint { Color = Mix(look.Mid, look.Light, 0.45f), IsAntialias = true }) c.DrawRect(photo, p);
        // The clip trims the head to its box. The longer horn ends 1.15 × 0.42 + 0.08, about 0.56
        // of the box's width, left of the middle, while the edge is at 0.5.
        c.Save();
        c.ClipRect(photo);
        DragonHead(c, photo.MidX - photo.Width * 0.08f, photo.MidY + photo.Height * 0.12f, photo.Width * 0.42f, look);
        c.Restore();
        using var ink = new SKPaint { Color = Mix(look.Dark, look.Light, 0.35f), StrokeWidth = Math.Max(1.5f, w * 0.004f), IsAntialias = true };
        float lx = photo.Right + cw * 0.06f, rx = card.Right - cw * 0.07f;
        for (int i = 0; i < 3; i++)
        {
            // Puts the three lines at 28%, 58% and 88% of the portrait's height, so they stay
            // level with the box beside them.
            float y = photo.Top + photo.Height * (0.28f + 0.3f * i);
            c.DrawLine(lx, y, rx, y, ink);
        }
        using (var hand = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.2f), StrokeWidth = Math.Max(1.5f, w * 0.005f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round })
        using (var scrawl = new SKPath())
        {
            // a signature on the first line
            float y = photo.Top + photo.Height * 0.28f - ch * 0.03f;
            scrawl.MoveTo(lx + cw * 0.02f, y);
            // Each curve starts where the last one ended and returns to the height y. Even steps
            // bow upwards and odd ones dip slightly, which gives the look of handwriting. The last
            // ends 0.43 cw from lx, inside the ruled line's length of 0.57 cw.
            for (int i = 0; i < 6; i++) scrawl.QuadTo(lx + cw * (0.05f + 0.07f * i), y - ch * (i % 2 == 0 ? 0.08f : -0.02f), lx + cw * (0.08f + 0.07f * i), y);
            c.DrawPath(scrawl, hand);
        }
        // the library's round stamp, half over the lines
        using (var stamp = new SKPaint { Color = look.Accent.WithAlpha(170), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.006f })
        {
            // Measured from the card's top, the stamp spans 0.63 to 0.93 of its height, so it
            // crosses the second and third lines at about 0.66 and 0.83. Its partly transparent
            // ink lets them show through.
            float sx = rx - cw * 0.1f, sy = card.Bottom - ch * 0.22f, sr = ch * 0.15f;
            c.DrawCircle(sx, sy, sr, stamp);
            c.DrawCircle(sx, sy, sr * 0.72f, stamp);
        }
        // laminate: a glossy rim and a diagonal sheen
        using (var rim = new SKPaint { Color = SKColors.White.WithAlpha(150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.006f })
            c.DrawRoundRect(SKRect.Inflate(card, w * 0.012f, w * 0.012f), w * 0.035f, w * 0.035f, rim);
        // The clip follows the laminate's outer edge, a little outside the card, so the sheen also
        // covers the rim. The rectangle painted below is larger still, which leaves the shape to
        // the clip.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(SKRect.Inflate(card, w * 0.012f, w * 0.012f), w * 0.035f), antialias: true);
        // White is fully transparent at both outer stops, and Clamp carries that on to the
        // corners, so only a stripe between 30% and 54% of the diagonal is brightened, strongest
        // at 42%.
        using (var sheen = new SKPaint { IsAntialias = true, IsDither = true, Shader = SKShader.CreateLinearGradient(new(card.Left, card.Top), new(card.Right, card.Bottom),
            [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)], [0.3f, 0.42f, 0.54f], SKShaderTileMode.Clamp) })
            c.DrawRect(SKRect.Inflate(card, w * 0.02f, w * 0.02f), sheen);
        c.Restore();
        // Ends the tilt, so the caller gets its canvas back upright.
        c.Restore();
    }

    private void Badge(SKCanvas c, SKRect r, Look look)
    {
        // The radius is the badge's unit: nearly all that follows is a fraction of rad, so
        // changing it scales the disc, ribbon, book and lettering together. The two golds are
        // fixed, and only the ribbon takes its colour from the Look.
        float w = r.Width, rad = w * 0.22f, cx = r.MidX, cy = r.Top + r.Height * 0.55f;
        var gold = new SKColor(0xd9, 0xae, 0x4a);
        var goldDark = new SKColor(0x8a, 0x63, 0x1c);
        // ribbon tails behind the disc
        using (var ribbon = new SKPaint { Color = look.Accent, IsAntialias = true })
            foreach (float side in new[] { -1f, 1f })
            {
                using var tail = new SKPath();
                // side is -1 or 1 and mirrors the tail, which spreads outwards by 0.55 rad on its
                // way down. Its top edge, 0.5 rad below the centre, lies under the disc drawn
                // later.
                float x0 = cx + side * rad * 0.25f;
                tail.MoveTo(x0 - rad * 0.22f, cy + rad * 0.5f);
                tail.LineTo(x0 + side * rad * 0.55f - rad * 0.22f, cy + rad * 1.75f);
                // The middle of the lower edge ends 0.2 rad higher than its corners, which cuts
                // the notch in the ribbon.
                tail.LineTo(x0 + side * rad * 0.55f, cy + rad * 1.55f);
                tail.LineTo(x0 + side * rad * 0.55f + rad * 0.22f, cy + rad * 1.75f);
                tail.LineTo(x0 + rad * 0.22f, cy + rad * 0.5f);
                tail.Close();
                c.DrawPath(tail, ribbon);
            }
        using (var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(110), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.015f) })
            c.DrawCircle(cx + w * 0.012f, cy + w * 0.018f, rad, shadow);
        // The light sits up and to the left of the centre. The farthest point of the rim is about
        // 1.46 rad from it and the gradient reaches 1.5 rad, so the edge becomes almost, but not
        // fully, the dark gold.
        using (var disc = new SKPaint { IsAntialias = true, IsDither = true, Shader = SKShader.CreateRadialGradient(new(cx - rad * 0.3f, cy - rad * 0.35f), rad * 1.5f, [Mix(gold, SKColors.White, 0.45f), gold, goldDark], [0f, 0.45f, 1f], SKShaderTileMode.Clamp) })
            c.DrawCircle(cx, cy, rad, disc);
        // Kept for the rest of the method: the inner ring, the edge marks and the outline of the
        // book share it.
        using var line = new SKPaint { Color = goldDark, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.006f };
        c.DrawCircle(cx, cy, rad * 0.82f, line);
        // milled edge
        for (int i = 0; i < 48; i++)
        {
            // The 48 marks stand 7.5 degrees apart and run from 0.9 to 0.98 rad, between the inner
            // ring at 0.82 and the rim.
            float a = i * MathF.PI * 2 / 48;
            c.DrawLine(cx + MathF.Cos(a) * rad * 0.9f, cy + MathF.Sin(a) * rad * 0.9f, cx + MathF.Cos(a) * rad * 0.98f, cy + MathF.Sin(a) * rad * 0.98f, line);
        }
        // an open book in the middle
        using (var book = new SKPaint { Color = Mix(gold, SKColors.White, 0.65f), IsAntialias = true })
        using (var pages = new SKPath())
        {
            // Both halves of the book mirror each other about cx, and the spine sits 0.15 bh lower
            // than the outer corners. Its lowest point is about 0.19 rad below the badge's centre,
            // which leaves the space under it for the two lines of text.
            float bw = rad * 0.5f, bh = rad * 0.34f, by = cy - rad * 0.2f;
            pages.MoveTo(cx, by + bh * 0.15f);
            pages.QuadTo(cx - bw * 0.5f, by - bh * 0.2f, cx - bw, by);
            pages.LineTo(cx - bw, by + bh);
            pages.QuadTo(cx - bw * 0.5f, by + bh * 0.8f, cx, by + bh * 1.15f);
            pages.QuadTo(cx + bw * 0.5f, by + bh * 0.8f, cx + bw, by + bh);
            pages.LineTo(cx + bw, by);
            pages.QuadTo(cx + bw * 0.5f, by - bh * 0.2f, cx, by + bh * 0.15f);
            pages.Close();
            c.DrawPath(pages, book);
            c.DrawPath(pages, line);
            c.DrawLine(cx, by + bh * 0.15f, cx, by + bh * 1.15f, line);
        }
        Spaced(c, "FRIENDS OF THE", cx, cy + rad * 0.36f, rad * 0.105f, goldDark, SKTextAlign.Center);
        Spaced(c, "LIBRARY", cx, cy + rad * 0.58f, rad * 0.16f, goldDark, SKTextAlign.Center);
        // the pin's glint
        using (var glint = new SKPaint { Color = SKColors.White.WithAlpha(170), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.008f, StrokeCap = SKStrokeCap.Round })
            c.DrawArc(new SKRect(cx - rad * 0.7f, cy - rad * 0.7f, cx + rad * 0.7f, cy + rad * 0.7f), 200, 50, false, glint);
    }

    /// <summary>An orchard deck inside a ship: ribs overhead, grow-lamps, and rows of young apple trees running to the far end.</summary>
    private static void PlantedDeck(SKCanvas c, SKRect r, Look look)
    {
        // (vx, vy) is the vanishing point, in the middle and 42% down. Ribs, lamps, furrows and
        // trees are all placed relative to it, so moving it moves the whole perspective.
        float w = r.Width, h = r.Height, vx = r.MidX, vy = r.Top + h * 0.42f;
        using (var hull = new SKPaint { IsDither = true, Shader = SKShader.CreateLinearGradient(new(0, r.Top), new(0, vy), [Mix(look.Dark, SKColors.Black, 0.35f), Mix(look.Dark, look.Accent, 0.25f)], SKShaderTileMode.Clamp) })
            c.DrawRect(r.Left, r.Top, w, vy - r.Top, hull);
        using (var floor = new SKPaint { IsDither = true, Shader = SKShader.CreateLinearGradient(new(0, vy), new(0, r.Bottom), [Mix(look.Dark, look.Accent, 0.35f), Mix(look.Dark, SKColors.Black, 0.2f)], SKShaderTileMode.Clamp) })
            c.DrawRect(r.Left, vy, w, r.Bottom - vy, floor);
        // the hull's ribs, arching overhead, closer together towards the far end
        using (var rib = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.45f), IsAntialias = true, Style = SKPaintStyle.Stroke })
            for (int i = 0; i < 7; i++)
            {
                // t is the rib's depth. At i = 0 it is 0 and the arch is 1.5 w wide and touches
                // the top edge; at i = 6 it is about 0.78, with a half width of 0.27 w and a
                // height of 0.15 h.
                float t = MathF.Pow(i / 7f, 1.6f), half = w * (0.75f - 0.62f * t), top = vy - h * (0.42f - 0.34f * t);
                rib.StrokeWidth = w * (0.02f - 0.015f * t);
                // The oval is centred on vy, so half a turn from 180 degrees draws just its upper
                // half and the rib ends at the horizon.
                c.DrawArc(new SKRect(vx - half, top, vx + half, vy + (vy - top)), 180, 180, false, rib);
            }
        // grow-lamp strips along the ceiling, converging on the far end
        foreach (float lane in new[] { -0.28f, 0.28f })
        {
            using var glow = new SKPaint { Color = Mix(look.Accent, look.Light, 0.5f).WithAlpha(210), IsAntialias = true, StrokeWidth = w * 0.012f, StrokeCap = SKStrokeCap.Round };
            // Starts above the top edge, 0.39 w from the middle, and ends close to the vanishing
            // point, 0.03 w beside it. The haze repeats the same line much wider and fainter.
            c.DrawLine(vx + lane * w * 1.4f, r.Top - h * 0.02f, vx + lane * w * 0.12f, vy - h * 0.06f, glow);
            using var haze = new SKPaint { Color = look.Accent.WithAlpha(40), IsAntialias = true, StrokeWidth = w * 0.07f, StrokeCap = SKStrokeCap.Round };
            c.DrawLine(vx + lane * w * 1.4f, r.Top - h * 0.02f, vx + lane * w * 0.12f, vy - h * 0.06f, haze);
        }
        // furrows and trees, far rows first so the near ones overlap them
        // trees sized to the picture's height too, so a wide header gets more rows, not giant trees
        float unit = Math.Min(w, h * 0.75f);
        // At 800 × 1200 the unit is 800 and there are 6 rows; at 1600 × 400 it is 300 and there
        // are 32.
        int rows = Math.Max(6, (int)MathF.Round(6 * w / unit)), depth = 9;
        using var furrow = new SKPaint { Color = Mix(look.Dark, SKColors.Black, 0.25f), IsAntialias = true, StrokeWidth = Math.Max(1f, w * 0.004f) };
        // One line more than there are rows, so each row has a furrow on both sides. Along the
        // bottom they spread over twice the picture's width, and at the horizon they close up to
        // 3% of their distance from the middle.
        for (int row = 0; row <= rows; row++)
        {
            float x = r.Left - w * 0.5f + 2 * w * row / rows;
            c.DrawLine(vx + (x - vx) * 0.03f, vy, x, r.Bottom, furrow);
        }
        var leaf = Mix(look.Accent, new SKColor(0x3f, 0x9b, 0x5a), 0.5f);
        using var trunk = new SKPaint { Color = Mix(look.Dark, new SKColor(0x5a, 0x3b, 0x22), 0.6f), IsAntialias = true };
        using var crown = new SKPaint { IsAntialias = true };
        using var apple = new SKPaint { Color = new SKColor(0xd8, 0x4a, 0x3a), IsAntialias = true };
        // Seeded from the Look, so the apples fall in the same places on each run. The draws come
        // from one sequence: changing the number of apples or which trees are skipped moves the
        // later ones as well.
        var rnd = new Random(look.Seed);
        for (int d = depth - 1; d >= 0; d--)
        {
            // The power bunches the ranks of trees near the horizon: the smallest t, for d = 0, is
            // about 0.02, the middle one about 0.35 and the largest 1.
            float t = MathF.Pow((d + 1) / (float)depth, 1.8f);   // 0 far … 1 near
            // the nearest trees stand clear of the caption band at the bottom
            float y = vy + (r.Top + h * 0.8f - vy) * t, size = unit * 0.1f * t + unit * 0.006f;
            for (int lane = 0; lane < rows; lane++)
            {
                // The half step puts the tree midway between two furrows, measured at the bottom
                // edge; t then draws it in towards the vanishing point.
                float ground = r.Left - w * 0.5f + 2 * w * (lane + 0.5f) / rows;
                float x = vx + (ground - vx) * t;
                // The rows spread wider than the picture, so some trees fall outside. With 6 rows
                // and t = 1, lanes 0 and 5 are skipped while lanes 1 and 4 stand right on the
                // edges. The margin of one size keeps trees that are partly visible.
                if (x < r.Left - size || x > r.Right + size) continue;
                c.DrawRect(x - size * 0.08f, y - size * 1.1f, size * 0.16f, size * 1.1f, trunk);
                // Distance pales the leaves: up to 18% of the light colour far away, none at t =
                // 1.
                crown.Color = Mix(leaf, look.Light, 0.18f * (1 - t));
                c.DrawCircle(x, y - size * 1.45f, size * 0.62f, crown);
                c.DrawCircle(x - size * 0.38f, y - size * 1.2f, size * 0.42f, crown);
                c.DrawCircle(x + size * 0.38f, y - size * 1.2f, size * 0.42f, crown);
                // Trees at or below this size stay bare, since their apples would have a radius of
                // at most 0.0016 unit. That is so for the three farthest ranks, d = 0 to 2.
                if (size > unit * 0.02f)
                    for (int a = 0; a < 4; a++)
                        c.DrawCircle(x + (rnd.NextSingle() - 0.5f) * size, y - size * (1.1f + 0.6f * rnd.NextSingle()), size * 0.08f, apple);
            }
        }
        // a pulse of light down the deck
        using (var pulse = new SKPaint { IsDither = true, Shader = SKShader.CreateRadialGradient(new(vx, vy), w * 0.45f, [look.Light.WithAlpha(120), look.Light.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(vx, vy, w * 0.45f, pulse);
    }

    /// <summary>
    /// A dragon standing on the floor at (x, ground), facing right, about 3 × <paramref name="s"/> long:
    /// four legs, a horned head on a long neck, a ridged back, a bat wing folded up and a tail that ends in a spade.
    /// </summary>
    private static void Dragon(SKCanvas c, float x, float ground, float s, Look look)
    {
        // hide and shade are mixed as in DragonHead and must stay the same in both, or the head
        // would show a seam against the neck.
        var hide = Mix(look.Accent, look.Dark, 0.35f);
        var shade = Mix(hide, SKColors.Black, 0.3f);
        var belly = Mix(look.Accent, look.Light, 0.35f);
        using var skin = new SKPaint { Color = hide, IsAntialias = true };
        using var dark = new SKPaint { Color = shade, IsAntialias = true };
        float bodyY = ground - s * 0.55f;
        // the tail: a curve along the floor, thinning, with a spade at its end
        var tail = new SKPoint[] { new(x - s * 0.55f, bodyY + s * 0.05f), new(x - s * 1.3f, ground - s * 0.05f), new(x - s * 1.9f, ground - s * 0.1f), new(x - s * 2.1f, ground - s * 0.55f) };
        // The tail is 41 overlapping discs whose radius shrinks from 0.2 s to 0.04 s. Even at the
        // thin end they are spaced by less than a radius, so they merge into one shape; far fewer
        // steps would show as beads.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            var p = Bezier(tail, t);
            c.DrawCircle(p.X, p.Y, s * (0.2f - 0.16f * t), skin);
        }
        using (var spade = new SKPath())
        {
            // The curve ends exactly on its fourth point, so the spade is built around it.
            var tip = tail[3];
            spade.MoveTo(tip.X, tip.Y - s * 0.22f);
            spade.LineTo(tip.X - s * 0.14f, tip.Y + s * 0.02f);
            spade.LineTo(tip.X, tip.Y - s * 0.04f);
            spade.LineTo(tip.X + s * 0.14f, tip.Y + s * 0.02f);
            spade.Close();
            c.DrawPath(spade, skin);
        }
        // far legs, darker, behind the body
        Leg(c, x - s * 0.35f, bodyY, ground, s, dark, hind: true);
        Leg(c, x + s * 0.45f, bodyY, ground, s, dark, hind: false);
        // the wing, folded up from the shoulders: three fingers and a scalloped skin
        var shoulder = new SKPoint(x + s * 0.1f, bodyY - s * 0.25f);
        // The tips serve twice, as corners of the membrane and as ends of the bones. The control
        // points between them are written out separately, so a moved tip needs its neighbouring
        // curves adjusted.
        SKPoint[] tips = [new(x - s * 0.15f, bodyY - s * 1.45f), new(x - s * 0.6f, bodyY - s * 1.25f), new(x - s * 0.95f, bodyY - s * 0.8f)];
        using (var membrane = new SKPath())
        {
            membrane.MoveTo(shoulder);
            membrane.LineTo(tips[0]);
            membrane.QuadTo(x - s * 0.3f, bodyY - s * 1.05f, tips[1].X, tips[1].Y);
            membrane.QuadTo(x - s * 0.65f, bodyY - s * 0.75f, tips[2].X, tips[2].Y);
            // Runs back to a point on the dragon's back. That point and the shoulder both lie
            // inside the body's oval, which is painted later and hides where the wing is joined.
            membrane.QuadTo(x - s * 0.6f, bodyY - s * 0.35f, x - s * 0.4f, bodyY - s * 0.2f);
            membrane.Close();
            using var wing = new SKPaint { Color = Mix(hide, look.Light, 0.12f), IsAntialias = true };
            c.DrawPath(membrane, wing);
        }
        using (var bone = new SKPaint { Color = shade, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, StrokeCap = SKStrokeCap.Round })
            foreach (var tip in tips) c.DrawLine(shoulder, tip, bone);
        // the body, with a paler belly
        c.DrawOval(new SKRect(x - s * 0.75f, bodyY - s * 0.38f, x + s * 0.75f, bodyY + s * 0.32f), skin);
        using (var b = new SKPaint { Color = belly, IsAntialias = true })
            c.DrawOval(new SKRect(x - s * 0.5f, bodyY + s * 0.02f, x + s * 0.6f, bodyY + s * 0.3f), b);
        // near legs
        Leg(c, x - s * 0.5f, bodyY, ground, s, skin, hind: true);
        Leg(c, x + s * 0.3f, bodyY, ground, s, skin, hind: false);
        // the neck up to the head
        using (var neck = new SKPaint { Color = hide, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.26f, StrokeCap = SKStrokeCap.Round })
        using (var path = new SKPath())
        {
            // The neck is one thick stroke that begins inside the body and ends near the head's
            // centre, so the head, drawn last, covers its upper end.
            path.MoveTo(x + s * 0.5f, bodyY - s * 0.1f);
            path.CubicTo(x + s * 0.85f, bodyY - s * 0.3f, x + s * 0.8f, bodyY - s * 0.9f, x + s * 1.05f, bodyY - s * 1.1f);
            c.DrawPath(path, neck);
        }
        // spines along neck and back
        using (var spine = new SKPaint { Color = shade, IsAntialias = true })
        {
            // These points are set by hand along the neck's curve and the top of the body, from
            // the head backwards. They do not follow from either shape, so a change to the neck or
            // the body needs them moved too.
            SKPoint[] ridge = [new(x + s * 0.95f, bodyY - s * 1.0f), new(x + s * 0.82f, bodyY - s * 0.72f), new(x + s * 0.72f, bodyY - s * 0.45f),
                new(x + s * 0.42f, bodyY - s * 0.36f), new(x + s * 0.05f, bodyY - s * 0.4f), new(x - s * 0.35f, bodyY - s * 0.36f), new(x - s * 0.62f, bodyY - s * 0.22f)];
            foreach (var p in ridge)
            {
                using var t = new SKPath();
                t.MoveTo(p.X - s * 0.06f, p.Y + s * 0.04f);
                t.LineTo(p.X - s * 0.02f, p.Y - s * 0.14f);
                t.LineTo(p.X + s * 0.06f, p.Y + s * 0.02f);
                t.Close();
                c.DrawPath(t, spine);
            }
        }
        // At half the scale the head is about 1 s long.
        DragonHead(c, x + s * 1.15f, bodyY - s * 1.15f, s * 0.5f, look);
    }

    /// <summary>A dragon's head in profile, facing right, centred at (x, y), about 2 × <paramref name="s"/> long.</summary>
    private static void DragonHead(SKCanvas c, float x, float y, float s, Look look)
    {
        // Works for any s, as the points are offsets from (x, y) in units of s; the caller's clip,
        // if there is one, does any trimming.
        var hide = Mix(look.Accent, look.Dark, 0.35f);
        var shade = Mix(hide, SKColors.Black, 0.3f);
        using var skin = new SKPaint { Color = hide, IsAntialias = true };
        using var dark = new SKPaint { Color = shade, IsAntialias = true };
        // two swept-back horns
        foreach (var (dx, len) in new[] { (-0.25f, 0.9f), (-0.05f, 0.75f) })
        {
            using var horn = new SKPath();
            // dx places the horn's root and len says how far behind it the tip lies, so the tips
            // end 1.15 s and 0.8 s behind the centre. The skull is painted afterwards and covers
            // the roots.
            horn.MoveTo(x + s * dx - s * 0.12f, y - s * 0.25f);
            horn.QuadTo(x + s * dx - s * 0.5f, y - s * 0.6f, x + s * dx - s * len, y - s * 0.75f);
            horn.QuadTo(x + s * dx - s * 0.3f, y - s * 0.35f, x + s * dx + s * 0.12f, y - s * 0.28f);
            horn.Close();
            c.DrawPath(horn, dark);
        }
        using (var head = new SKPath())
        {
            // The outline goes from the nape over the brow to the snout and back along the jaw.
            // The snout's control point at 1.08 s only pulls the curve, which reaches about 1.02
            // s.
            head.MoveTo(x - s * 0.45f, y + s * 0.1f);
            head.CubicTo(x - s * 0.5f, y - s * 0.45f, x + s * 0.1f, y - s * 0.42f, x + s * 0.35f, y - s * 0.22f);
            head.LineTo(x + s * 0.95f, y - s * 0.12f);
            head.QuadTo(x + s * 1.08f, y, x + s * 0.95f, y + s * 0.12f);
            head.LineTo(x + s * 0.3f, y + s * 0.3f);
            head.QuadTo(x - s * 0.2f, y + s * 0.42f, x - s * 0.45f, y + s * 0.1f);
            head.Close();
            c.DrawPath(head, skin);
        }
        using (var mouth = new SKPaint { Color = shade, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.04f, StrokeCap = SKStrokeCap.Round })
            c.DrawLine(x + s * 0.95f, y + s * 0.06f, x + s * 0.25f, y + s * 0.16f, mouth);
        c.DrawCircle(x + s * 0.82f, y - s * 0.06f, s * 0.04f, dark);          // nostril
        using (var eye = new SKPaint { Color = look.Light, IsAntialias = true }) c.DrawCircle(x + s * 0.1f, y - s * 0.14f, s * 0.09f, eye);
        // The pupil has half the eye's radius and sits 0.03 s ahead of its centre, so the dragon
        // looks forward while the pupil stays inside the eye.
        c.DrawCircle(x + s * 0.13f, y - s * 0.14f, s * 0.045f, dark);
        // a little fin behind the jaw
        using (var fin = new SKPath())
        {
            // Drawn after the head, so its root lies over the cheek and its point stands out
            // behind.
            fin.MoveTo(x - s * 0.3f, y + s * 0.15f);
            fin.LineTo(x - s * 0.7f, y + s * 0.05f);
            fin.LineTo(x - s * 0.35f, y - s * 0.05f);
            fin.Close();
            c.DrawPath(fin, dark);
        }
    }

    /// <summary>
    /// The paint passed in decides whether the leg reads as near or far; its shape is the same for
    /// both. A hind leg also gets a round thigh. The foot rests exactly on ground and reaches
    /// further forward (0.2 s) than back (0.12 s), so it points the way the dragon faces.
    /// </summary>
    private static void Leg(SKCanvas c, float x, float bodyY, float ground, float s, SKPaint paint, bool hind)
    {
        float thigh = hind ? s * 0.3f : s * 0.2f;
        if (hind) c.DrawCircle(x, bodyY + s * 0.05f, thigh, paint);
        using var leg = new SKPath();
        leg.MoveTo(x - s * 0.09f, bodyY + s * 0.1f);
        leg.LineTo(x + s * 0.09f, bodyY + s * 0.1f);
        leg.LineTo(x + s * 0.08f, ground - s * 0.05f);
        leg.LineTo(x + s * 0.2f, ground);
        leg.LineTo(x - s * 0.12f, ground);
        leg.LineTo(x - s * 0.08f, ground - s * 0.05f);
        leg.Close();
        c.DrawPath(leg, paint);
        using var claw = new SKPaint { Color = SKColors.Black.WithAlpha(140), IsAntialias = true };
        // Three claws, 0.1 s apart, from just behind the leg's middle towards the toes.
        for (int i = 0; i < 3; i++) c.DrawCircle(x - s * 0.06f + i * s * 0.1f, ground - s * 0.01f, s * 0.025f, claw);
    }

    /// <summary>
    /// Evaluates a cubic curve and needs four points in p. At t = 0 it gives p[0] and at t = 1
    /// p[3]; the middle two only pull the curve. At t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8.
    /// </summary>
    private static SKPoint Bezier(SKPoint[] p, float t)
    {
        float u = 1 - t;
        return new SKPoint(
            u * u * u * p[0].X + 3 * u * u * t * p[1].X + 3 * u * t * t * p[2].X + t * t * t * p[3].X,
            u * u * u * p[0].Y + 3 * u * u * t * p[1].Y + 3 * u * t * t * p[2].Y + t * t * t * p[3].Y);
    }
}

internal static class RectExtensions
{
    /// <summary>
    /// Returns a shifted copy and leaves the caller's rectangle alone, so it can be chained inside
    /// an expression, as the card's shadow does after Inflate. Width and height stay the same.
    /// </summary>
    public static SKRect Offset2(this SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);
}
