using System.Numerics;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Render;

/// <summary>Drawing in window pixels (y down). The Raylib painter draws; tests may record.</summary>
public interface IPainter
{
    void Rectangle(Rect r, Colour c, float radius);
    void RectangleOutline(Rect r, Colour c, float radius, float thickness);
    /// <summary>Draws the part <paramref name="uv"/> (0..1 of the sprite) into <paramref name="dst"/>.</summary>
    void Sprite(Sprite sprite, Rect dst, Colour tint, Rect uv, float radius = 0);
    /// <summary>A pie of the rectangle: <paramref name="amount"/> of a turn from <paramref name="origin"/>.</summary>
    void RadialFill(Rect r, Sprite? sprite, Colour c, float amount, FillOrigin origin, bool clockwise);
    /// <summary>One character with its pen at <paramref name="baseline"/>; <paramref name="scale"/> grows it (animations) without a new atlas.</summary>
    void Glyph(GlyphFace face, int codepoint, float emPixels, float scale, Vector2 baseline, Colour c);
    void SetClip(Rect? clip);
    /// <summary>
    /// Draws what <paramref name="draw"/> paints inside <paramref name="bounds"/> (whole pixels) from a
    /// picture kept for <paramref name="owner"/>; it is painted again only when <paramref name="version"/>
    /// changes. <paramref name="alpha"/> fades the kept picture as a whole.
    /// </summary>
    void Cached(object owner, long version, Rect bounds, float alpha, Action<IPainter> draw);
}

/// <summary>Geometry shared by the painters.</summary>
public static class PainterGeometry
{
    /// <summary>
    /// The outline of a radial fill: the centre, then points on the rectangle's edge from the start
    /// angle through <paramref name="amount"/> of a turn (clockwise on screen when asked).
    /// </summary>
    public static List<Vector2> RadialPolygon(Rect r, float amount, FillOrigin origin, bool clockwise)
    {
        var c = r.Center;
        // screen angles: 0 = right, growing clockwise (y down)
        float start = origin switch
        {
            FillOrigin.Top => -MathF.PI / 2,
            FillOrigin.Right => 0,
            FillOrigin.Bottom => MathF.PI / 2,
            _ => MathF.PI,
        };
        float sweep = MathF.PI * 2 * Math.Clamp(amount, 0, 1) * (clockwise ? 1 : -1);
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 32)));
        var pts = new List<Vector2>(steps + 2) { c };
        for (int i = 0; i <= steps; i++)
        {
            float a = start + sweep * i / steps;
            pts.Add(EdgePoint(r, c, a));
        }
        return pts;
    }

    private static Vector2 EdgePoint(Rect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }
}
