using System.Numerics;

namespace Quillmoor.Engine.Ui;

/// <summary>
/// Keeps a card laid out at a fixed design size in the middle of its parent (optionally at a set
/// distance from the top), scaled down as a whole when the parent is too small to hold it with
/// <see cref="Margin"/> around it, never up.
/// </summary>
public sealed class CentredCard : Component
{
    public Vector2 DesignSize { get; set; }
    public float Margin { get; set; } = 40;
    /// <summary>Distance of the card's top from the parent's top; null centres it vertically.</summary>
    public float? Top { get; set; }
    /// <summary>Room at the parent's bottom the card keeps clear of (a bar).</summary>
    public float BottomRoom { get; set; }

    public static float ScaleFor(Vector2 design, Vector2 room, float margin)
    {
        if (design.X <= 0 || design.Y <= 0) return 1;
        return Math.Clamp(Math.Min((room.X - 2 * margin) / design.X, (room.Y - 2 * margin) / design.Y), 0.1f, 1);
    }

    /// <summary>Sets the card up on <paramref name="o"/> and places it at once.</summary>
    public static CentredCard On(ScreenObject o, float width, float height, float? top = null, float bottomRoom = 0)
    {
        var c = o.GetComponent<CentredCard>() ?? o.AddComponent<CentredCard>();
        c.DesignSize = new Vector2(width, height);
        c.Top = top;
        c.BottomRoom = bottomRoom;
        c.Fit();
        return c;
    }

    protected internal override void LateUpdate() => Fit();

    public void Fit()
    {
        var parent = ScreenObject.Parent?.Transform;
        if (parent == null) return;
        var room = parent.Size - new Vector2(0, BottomRoom);
        // a card that cannot keep its place from the top may move up rather than shrink further
        float k = ScaleFor(DesignSize, room, Margin);
        float y = Top ?? Math.Max(0, (room.Y - DesignSize.Y * k) / 2);
        // where the card does not fit below its place, it rises, keeping its margin from the top
        if (Top is float wanted && wanted + DesignSize.Y * k > room.Y - Margin) y = Math.Max(Margin, Math.Min(wanted, room.Y - Margin - DesignSize.Y * k));
        Set(Transform, new Vector2(0.5f, 1), DesignSize, new Vector2(0, -y), k);
    }

    /// <summary>Anchors and pivot at one point, size, position and scale, each written only when it changes.</summary>
    public static void Set(RectTransform t, Vector2 anchor, Vector2 size, Vector2 position, float scale)
    {
        if (t.AnchorMin != anchor) t.AnchorMin = anchor;
        if (t.AnchorMax != anchor) t.AnchorMax = anchor;
        if (t.Pivot != anchor) t.Pivot = anchor;
        if (t.SizeDelta != size) t.SizeDelta = size;
        if (t.AnchoredPosition != position) t.AnchoredPosition = position;
        var s = new Vector2(scale, scale);
        if (t.LocalScale != s) t.LocalScale = s;
    }
}
