using System.Numerics;
using Quillmoor.Engine.Render;

namespace Quillmoor.Engine.Ui;

/// <summary>Something drawn in a rectangle: it takes pointer hits when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    public Colour Colour { get; set; } = Colour.White;
    /// <summary>Multiplies <see cref="Colour"/> when drawn: controls tint their graphic by state here, leaving the colour to the app.</summary>
    public Colour StateTint { get; set; } = Colour.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour as drawn: <see cref="Colour"/> times <see cref="StateTint"/>.</summary>
    public Colour EffectiveColour => Tinted(Colour);

    protected Colour Tinted(Colour c)
    {
        var t = StateTint;
        return t == Colour.White ? c : new Colour(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
    }

    /// <summary>Draws into window pixels; <paramref name="rect"/> is the object's rectangle (y down).</summary>
    internal abstract void Draw(IPainter painter, Rect rect, float alpha, float pixelsPerUnit);

    /// <summary>The text shown, for dumps and tap-text (null: none).</summary>
    public virtual string? VisibleText => null;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Horizontal Left/Right, Vertical Bottom/Top, radial Top/Right/Bottom/Left.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>
/// A sprite (or a plain colour when it has none), tinted, optionally filled partly — horizontal,
/// vertical or radial with a direction — keeping its aspect, with rounded corners.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    public bool FillClockwise { get; set; } = true;
    private float fillAmount = 1;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0, 1); }
    public bool PreserveAspect { get; set; }
    /// <summary>Fills the whole rectangle with the middle of the picture, cutting off what does not fit its shape.</summary>
    public bool CropToFill { get; set; }
    /// <summary>Where a crop cuts when the picture is too tall: 0 keeps the top, 0.5 the middle, 1 the bottom.</summary>
    public float CropFocusY { get; set; } = 0.5f;
    /// <summary>Corner radius in reference units (0: square corners).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Draws only the outline, this many reference units thick (0: filled).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Transform.Size = new Vector2(Sprite.Width, Sprite.Height);
    }

    /// <summary>The drawn area inside <paramref name="rect"/> once the aspect is kept.</summary>
    public Rect DrawnRect(Rect rect)
    {
        if (!PreserveAspect || Sprite == null || rect.Width <= 0 || rect.Height <= 0) return rect;
        float a = Sprite.Aspect, ra = rect.Width / rect.Height;
        if (ra > a) { float w = rect.Height * a; return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height); }
        float h = rect.Width / a;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    internal override void Draw(IPainter painter, Rect rect, float alpha, float pixelsPerUnit)
    {
        var c = EffectiveColour;
        c = c.WithAlpha(c.A * alpha);
        if (c.A <= 0) return;
        var r = DrawnRect(rect);
        if (Type == ImageType.Filled && FillAmount < 1)
        {
            if (FillAmount <= 0) return;
            if (FillMethod == FillMethod.Radial360)
            {
                painter.RadialFill(r, Sprite, c, FillAmount, FillOrigin, FillClockwise);
                return;
            }
            var (dst, uv) = LinearFill(r, FillMethod, FillOrigin, FillAmount);
            if (Sprite == null) painter.Rectangle(dst, c, 0);
            else painter.Sprite(Sprite, dst, c, uv);
            return;
        }
        float radius = CornerRadius * pixelsPerUnit;
        if (Sprite == null)
        {
            if (OutlineWidth > 0) painter.RectangleOutline(r, c, radius, OutlineWidth * pixelsPerUnit);
            else painter.Rectangle(r, c, radius);
        }
        else painter.Sprite(Sprite, r, c, CropToFill ? CropRect(Sprite.Aspect, r, CropFocusY) : new Rect(0, 0, 1, 1), radius);
    }

    /// <summary>The part of a picture (0..1, y down) that has the shape of <paramref name="rect"/>: the middle across, <paramref name="focusY"/> down.</summary>
    public static Rect CropRect(float pictureAspect, Rect rect, float focusY = 0.5f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || pictureAspect <= 0) return new Rect(0, 0, 1, 1);
        float ra = rect.Width / rect.Height;
        if (ra > pictureAspect) { float h = pictureAspect / ra; return new Rect(0, (1 - h) * Math.Clamp(focusY, 0, 1), 1, h); }
        float w = ra / pictureAspect;
        return new Rect((1 - w) / 2, 0, w, 1);
    }

    /// <summary>The part of a rectangle a linear fill covers, and the matching part of the sprite (0..1).</summary>
    public static (Rect dst, Rect uv) LinearFill(Rect r, FillMethod method, FillOrigin origin, float amount)
    {
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == FillOrigin.Right
                ? (new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(1 - amount, 0, amount, 1))
                : (new Rect(r.X, r.Y, w, r.Height), new Rect(0, 0, amount, 1));
        }
        float h = r.Height * amount;
        // y down: the bottom of the screen rectangle is YMax
        return origin == FillOrigin.Top
            ? (new Rect(r.X, r.Y, r.Width, h), new Rect(0, 0, 1, amount))
            : (new Rect(r.X, r.YMax - h, r.Width, h), new Rect(0, 1 - amount, 1, amount));
    }
}
