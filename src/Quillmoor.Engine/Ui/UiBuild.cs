using System.Numerics;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;

namespace Quillmoor.Engine.Ui;

/// <summary>Placement helpers in the reference layout's terms: x right, y down from the parent's top-left.</summary>
public static class RectTransformExtensions
{
    /// <summary>A fixed rectangle at (x, y) from the parent's top-left corner, y down.</summary>
    public static RectTransform Place(this RectTransform t, float x, float y, float width, float height)
    {
        t.AnchorMin = t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0, 1);
        t.AnchoredPosition = new Vector2(x, -y);
        t.SizeDelta = new Vector2(width, height);
        return t;
    }

    /// <summary>A fixed rectangle whose right edge is <paramref name="right"/> from the parent's right edge, y down from its top.</summary>
    public static RectTransform PlaceRight(this RectTransform t, float right, float y, float width, float height)
    {
        t.AnchorMin = t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(1, 1);
        t.AnchoredPosition = new Vector2(-right, -y);
        t.SizeDelta = new Vector2(width, height);
        return t;
    }

    /// <summary>A fixed-size rectangle centred across the parent's width, at y from its top.</summary>
    public static RectTransform PlaceCentred(this RectTransform t, float y, float width, float height)
    {
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.AnchoredPosition = new Vector2(0, -y);
        t.SizeDelta = new Vector2(width, height);
        return t;
    }

    /// <summary>Fills the parent less the given insets.</summary>
    public static RectTransform Stretch(this RectTransform t, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        t.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return t;
    }

    /// <summary>The parent's width less a left and a right inset, a fixed height at y from the top.</summary>
    public static RectTransform TopBand(this RectTransform t, float y, float height, float left, float right)
    {
        t.TopBand(y, height);
        t.SizeDelta = new Vector2(-(left + right), height);
        t.AnchoredPosition = new Vector2((left - right) / 2, -y);
        return t;
    }

    /// <summary>Full width of the parent, a fixed height at y from the top.</summary>
    public static RectTransform TopBand(this RectTransform t, float y, float height, float inset = 0)
    {
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(-2 * inset, height);
        t.AnchoredPosition = new Vector2(0, -y);
        return t;
    }
}

/// <summary>Short ways to build common UI objects in code.</summary>
public static class UiBuild
{
    public static ScreenObject Canvas(string name = "Canvas", int sortOrder = 0, string? tag = null)
    {
        var o = new ScreenObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        if (tag != null) o.Tag = tag;
        return o;
    }

    public static ScreenObject Node(ScreenObject parent, string name) => new(name, parent);

    /// <summary>
    /// Makes <paramref name="view"/> a masked vertical scroll view; its "Content" is a column as tall as
    /// what it holds (add the children there).
    /// </summary>
    public static (ScrollRect Scroll, ScreenObject Content) VerticalScroll(ScreenObject view)
    {
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Node(view, "Content");
        content.Transform.TopBand(0, 100);
        content.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        return (scroll, content);
    }

    public static Image Panel(ScreenObject parent, string name, Colour colour, float radius = 0)
    {
        var o = new ScreenObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Colour = colour;
        img.CornerRadius = radius;
        return img;
    }

    public static Image Picture(ScreenObject parent, string name, Sprite? sprite, bool preserveAspect = true)
    {
        var o = new ScreenObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = preserveAspect;
        img.RaycastTarget = false;
        return img;
    }

    public static RichTextLabel Label(ScreenObject parent, string name, string text, float size = 40, Colour? colour = null, TextAlign align = TextAlign.Left)
    {
        var o = new ScreenObject(name, parent);
        var l = o.AddComponent<RichTextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Colour = colour ?? Colour.White;
        l.Alignment = align;
        return l;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(ScreenObject parent, string name, string caption, Action? onClick = null, Colour? colour = null, float size = 40)
    {
        var bg = Panel(parent, name, colour ?? Colour.FromBytes(70, 110, 190), 24);
        var b = bg.ScreenObject.AddComponent<Button>();
        var l = Label(bg.ScreenObject, "Text", caption, size, Colour.White, TextAlign.Center);
        l.VerticalAlignment = VerticalAlign.Middle;
        l.Transform.Stretch(16, 0, 16, 0);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }
}
