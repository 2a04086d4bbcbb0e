using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Placement of a screen object inside its parent's rectangle. Layout space is y-up:
/// anchor and pivot (0, 0) are the bottom-left corner, (1, 1) the top-right, and a positive
/// <see cref="AnchoredPosition"/>.Y moves up. A root's parent rectangle is the window
/// (0, 0, width, height) in pixels. <see cref="ScreenRect"/> gives window pixels, y down.
/// </summary>
public sealed class RectTransform : ILifetime
{
    internal RectTransform(ScreenObject owner) => Owner = owner;

    public ScreenObject Owner { get; }
    public bool IsDestroyed => Owner.IsDestroyed;
    public RectTransform? Parent => Owner.Parent?.Transform;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors' reference point, in parent units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the distance between the anchors (the size itself when they meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Stretch over the whole parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Current size in own units (anchor span plus size delta).</summary>
    public Vector2 Size
    {
        get => (AnchorMax - AnchorMin) * ParentSize() + SizeDelta;
        set => SizeDelta = value - (AnchorMax - AnchorMin) * ParentSize();
    }

    /// <summary>The rectangle in own units with the pivot at the origin.</summary>
    public Rect LocalRect
    {
        get { var s = Size; return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>The rectangle in the parent's units, relative to the parent's pivot.</summary>
    public Rect RectInParent
    {
        get
        {
            var pr = ParentLocalRect();
            var p = PivotInParent(pr);
            var s = Size;
            return new Rect(p.X - Pivot.X * s.X, p.Y - Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Scale from own units to window pixels (product of local scales).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>Maps a point in own units (pivot at origin) to window pixels, y up.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        var t = this;
        var q = local;
        while (true)
        {
            var pr = t.ParentLocalRect();
            q = t.PivotInParent(pr) + q * t.LocalScale;
            if (t.Parent == null) return q;
            t = t.Parent;
        }
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        var chain = new List<RectTransform>();
        for (var t = this; t != null; t = t.Parent) chain.Add(t);
        var q = world;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var t = chain[i];
            var s = t.LocalScale;
            q = (q - t.PivotInParent(t.ParentLocalRect())) / new Vector2(s.X == 0 ? 1e-9f : s.X, s.Y == 0 ? 1e-9f : s.Y);
        }
        return q;
    }

    /// <summary>The rectangle in window pixels, y up (origin bottom-left).</summary>
    public Rect WorldRect
    {
        get
        {
            var r = LocalRect;
            var a = LocalToWorld(r.Min);
            var b = LocalToWorld(r.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The rectangle in window pixels, y down (origin top-left), as pointer events report.</summary>
    public Rect ScreenRect
    {
        get
        {
            var w = WorldRect;
            return new Rect(w.X, Owner.Engine.Input.ScreenHeight - w.YMax, w.Width, w.Height);
        }
    }

    /// <summary>Whether a window pixel (y down) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 px) => ScreenRect.Contains(px);

    public static Vector2 ScreenToWorld(Vector2 px) => new(px.X, ScreenEngine.Current.Input.ScreenHeight - px.Y);

    private Vector2 ParentSize() => Parent?.Size ?? new Vector2(Owner.Engine.Input.ScreenWidth, Owner.Engine.Input.ScreenHeight);

    // Parent's rect in its own units; a root's parent is the window with origin bottom-left.
    private Rect ParentLocalRect() => Parent?.LocalRect ?? new Rect(0, 0, Owner.Engine.Input.ScreenWidth, Owner.Engine.Input.ScreenHeight);

    private Vector2 PivotInParent(Rect pr)
    {
        var aMin = pr.Min + AnchorMin * pr.Size;
        var aMax = pr.Min + AnchorMax * pr.Size;
        return aMin + (aMax - aMin) * Pivot + AnchoredPosition;
    }
}
