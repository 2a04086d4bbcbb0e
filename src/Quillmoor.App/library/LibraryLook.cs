using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library;

/// <summary>Sizes, type and colours shared by the home screen and the book page.</summary>
internal static class LibraryLook
{
    public const float MARGIN = 64;
    public const float BOTTOM_MENU_ROOM = 180;

    public static Colour Background => LibraryPalette.Get("Background", Colour.FromBytes(247, 243, 234));
    public static Colour Ink => LibraryPalette.Get("text", Colour.FromBytes(43, 38, 32));
    public static Colour InkSoft => Colour.Lerp(Ink, Background, 0.35f);
    public static Colour Accent => LibraryPalette.Get("Button", Colour.FromBytes(91, 74, 58));
    public static Colour Frame => LibraryPalette.Get("DefaultFrameColour", Colour.FromBytes(138, 109, 75));
    public static Colour Card => Colour.Lerp(Background, Colour.White, 0.6f);

    public static RichTextLabel Text(ScreenObject parent, string name, string text, float size, Colour colour, bool bold = false,
        TextAlign align = TextAlign.Left)
    {
        var l = UiBuild.Label(parent, name, text, size, colour, align);
        l.Bold = bold;
        l.WordWrap = true;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A vertical scroller filling its parent less the given bottom room, with a column content.</summary>
    public static (T Scroll, ScreenObject Content) Column<T>(ScreenObject parent, string name, float bottom, float spacing, Padding padding)
        where T : ScrollRect, new()
    {
        var view = UiBuild.Panel(parent, name, Colour.Clear);
        view.Transform.Stretch(0, 0, 0, bottom);
        var scroll = view.ScreenObject.AddComponent<T>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var content = UiBuild.Node(view.ScreenObject, "Content");
        content.Transform.TopBand(0, 100);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = padding;
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        return (scroll, content);
    }

    /// <summary>A fixed-height child of a column.</summary>
    public static LayoutElement Height(ScreenObject o, float height)
    {
        var le = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        return le;
    }

    /// <summary>Keeps a picture as tall as its width asks once a sprite arrives.</summary>
    public static void FitHeightToSprite(Image image, LayoutElement element, float width)
    {
        if (image.Sprite is { } s && s.Aspect > 0) element.PreferredHeight = width / s.Aspect;
    }
}
