using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace Quillmoor.Library;

/// <summary>Sizes, type and colours shared by the home screen and the book page.</summary>
internal static class LibraryLook
{
    public const float MARGIN = 64;
    public const float BOTTOM_MENU_ROOM = 180;

    // The screens' colours as palette shades: each element follows its shade whenever the palette changes.
    public static readonly PaletteShade Background = new("Background");
    public static readonly PaletteShade Ink = new("text");
    public static readonly PaletteShade InkSoft = new("text", MixRole: "Background", Mix: 0.35f);
    public static readonly PaletteShade Accent = new("Button");
    /// <summary>Captions on an accent fill.</summary>
    public static readonly PaletteShade OnAccent = new("Background");
    public static readonly PaletteShade Frame = new("DefaultFrameColour");
    /// <summary>A surface raised a little from the background, toward the ink.</summary>
    public static readonly PaletteShade Card = new("Background", MixRole: "text", Mix: 0.07f);

    /// <summary>A shade in the palette in force (the pale look before the catalogue is loaded).</summary>
    public static Colour Now(PaletteShade shade) => shade.Now(shade.Role switch
    {
        "Background" => Colour.FromBytes(247, 243, 234),
        "Button" => Colour.FromBytes(91, 74, 58),
        "DefaultFrameColour" => Colour.FromBytes(138, 109, 75),
        "Black" => Colour.Black,
        _ => Colour.FromBytes(43, 38, 32),
    });

    /// <summary>Paints an image in a shade and keeps it in that shade.</summary>
    public static Image Paint(Image image, PaletteShade shade)
    {
        image.Colour = Now(shade);
        Follow<UpdateBgColour>(image.ScreenObject, shade);
        return image;
    }

    /// <summary>Paints a label in a shade and keeps it in that shade.</summary>
    public static RichTextLabel Paint(RichTextLabel label, PaletteShade shade)
    {
        label.Colour = Now(shade);
        Follow<UpdateTextColour>(label.ScreenObject, shade);
        return label;
    }

    private static void Follow<T>(ScreenObject o, PaletteShade shade) where T : UpdatePaletteColour, new() =>
        (o.GetComponent<T>() ?? o.AddComponent<T>()).Follow(shade);

    /// <summary>A panel in a shade.</summary>
    public static Image Panel(ScreenObject parent, string name, PaletteShade shade, float radius = 0) =>
        Paint(UiBuild.Panel(parent, name, Now(shade), radius), shade);

    /// <summary>A button whose face and caption follow their shades.</summary>
    public static Button Button(ScreenObject parent, string name, string caption, Action? onClick, PaletteShade face, PaletteShade ink, float size)
    {
        var b = UiBuild.Button(parent, name, caption, onClick, Now(face), size);
        Paint(b.ScreenObject.GetComponent<Image>()!, face);
        Paint(b.GetComponentInChildren<RichTextLabel>(true)!, ink);
        return b;
    }

    public static RichTextLabel Text(ScreenObject parent, string name, string text, float size, PaletteShade shade, bool bold = false,
        TextAlign align = TextAlign.Left) => Paint(Text(parent, name, text, size, Now(shade), bold, align), shade);

    /// <summary>A label in a fixed colour (on pictures and ribbons, not on the palette's background).</summary>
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

    /// <summary>A sideways scroller on <paramref name="view"/> whose content is a row sized to its children.</summary>
    public static (T Scroll, ScreenObject Row) SidewaysStrip<T>(ScreenObject view, float padLeft, float spacing) where T : ScrollRect, new()
    {
        var sr = view.AddComponent<T>();
        sr.Horizontal = true;
        sr.Vertical = false;
        var strip = UiBuild.Node(view, "Content");
        strip.Transform.AnchorMin = new System.Numerics.Vector2(0, 1);
        strip.Transform.AnchorMax = new System.Numerics.Vector2(0, 1);
        strip.Transform.Pivot = new System.Numerics.Vector2(0, 1);
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(padLeft, MARGIN, 0, 0);
        row.Spacing = spacing;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var fit = strip.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        sr.Content = strip.Transform;
        return (sr, strip);
    }

    /// <summary>A fixed-height child of a column.</summary>
    public static LayoutElement Height(ScreenObject o, float height)
    {
        var le = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        return le;
    }

    /// <summary>
    /// A picture across its column's width: as tall as its shape asks up to <paramref name="maxHeight"/>
    /// (or taller, so the band is never wider than <paramref name="maxAspect"/>), then cut to a band at
    /// <paramref name="focusY"/>, so wide windows get a banner rather than a wall.
    /// </summary>
    public static BannerFit Banner(Image image, LayoutElement element, float maxHeight, float maxAspect = float.PositiveInfinity, float focusY = 0.5f)
    {
        image.CropToFill = true;
        image.CropFocusY = focusY;
        var fit = image.ScreenObject.AddComponent<BannerFit>();
        fit.image = image;
        fit.element = element;
        fit.maxHeight = maxHeight;
        fit.maxAspect = maxAspect;
        fit.focusY = focusY;
        return fit;
    }

    /// <summary>Keeps a picture as tall as its width asks once a sprite arrives.</summary>
    public static void FitHeightToSprite(Image image, LayoutElement element, float width)
    {
        if (image.Sprite is { } s && s.Aspect > 0) element.PreferredHeight = width / s.Aspect;
    }
}

/// <summary>
/// Keeps a banner picture's height to its width and shape (see <see cref="LibraryLook.Banner"/>).
/// With <see cref="wideShare"/> set, the picture is never cut: where the band is wider than the
/// picture (a window wider than tall, which gives the banner at most that share of its height, or
/// a wide layout past the band's tallest), the whole picture stands in its middle over art painted
/// for the band (<see cref="WideHeaderArt"/>, once <see cref="PaintWide"/> has its bytes).
/// </summary>
public sealed class BannerFit : Component
{
    public Image? image;
    /// <summary>Over the painted band: the whole picture.</summary>
    public Image? whole;
    public LayoutElement? element;
    public float maxHeight = float.PositiveInfinity;
    public float maxAspect = float.PositiveInfinity;
    public float wideShare;
    public float focusY = 0.5f;
    public float wideRadius = 28;
    private Sprite? art, band;
    private Task<Sprite>? painting;
    private Mode mode = Mode.Unset;

    public enum Mode { Unset, Cut, Whole, WholeOnBand }

    public static float HeightFor(float width, float aspect, float maxHeight, float maxAspect = float.PositiveInfinity) =>
        aspect > 0 && width > 0 ? Math.Min(width / aspect, Math.Max(maxHeight, width / maxAspect)) : -1;

    /// <summary>Whether a view shape takes the whole-picture band: wider than tall, with a share set.</summary>
    public static bool WideBand(float viewWidth, float viewHeight, float share) => share > 0 && viewWidth > viewHeight;

    /// <summary>
    /// The banner's height for a view and band width, and whether the picture is shown whole in a band
    /// wider than itself (else it fills the band, cut to its shape when <paramref name="share"/> is 0).
    /// </summary>
    public static (float Height, bool Whole) Fit(float viewWidth, float viewHeight, float bandWidth, float aspect, float maxHeight, float maxAspect, float share)
    {
        float h = HeightFor(bandWidth, aspect, maxHeight, maxAspect);
        if (h <= 0) return (h, false);
        if (WideBand(viewWidth, viewHeight, share)) h = Math.Min(h, viewHeight * share);
        return (h, share > 0 && h * aspect < bandWidth - 0.5f);
    }

    /// <summary>Paints the band's art from the picture's bytes on a worker; it is shown once painted.</summary>
    public void PaintWide(byte[] picture)
    {
        Drop();
        painting = Task.Run(() => WideHeaderArt.Sprite(picture));
    }

    // the band's texture goes with the banner, or with the picture it was painted for
    private void Drop()
    {
        band?.Texture.Dispose();
        band = null;
        painting?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Completed().Texture.Dispose(); }, TaskScheduler.Default);
        painting = null;
    }

    protected override void OnDestroy() => Drop();

    protected override void LateUpdate()
    {
        if (image == null || element == null) return;
        // a picture handed to the image (not the band) is the art
        if (image.Sprite is { } shown && shown != band) art = shown;
        if (painting is { IsCompleted: true } ended)
        {
            painting = null;
            if (ended.IsCompletedSuccessfully) band = ended.Completed();
            else Services.CrashReportManager.LogException(ended.Exception?.InnerException ?? new InvalidOperationException("the wide header was not painted"));
        }
        if (art is not { } s) return;
        var (h, isWhole) = Fit(LibraryUi.ScreenWidthUnits(this), LibraryUi.ScreenHeightUnits(this), Transform.Size.X, s.Aspect, maxHeight, maxAspect, wideShare);
        Show(!isWhole ? Mode.Cut : band != null && whole != null ? Mode.WholeOnBand : Mode.Whole, s);
        if (h > 0 && Math.Abs(element.PreferredHeight - h) > 0.5f) element.PreferredHeight = h;
    }

    private void Show(Mode next, Sprite picture)
    {
        if (next == mode && (next == Mode.WholeOnBand ? whole!.Sprite == picture && image!.Sprite == band : image!.Sprite == picture)) return;
        mode = next;
        var i = image!;
        // the band's art fills the band (only its ends are cut); the picture stands whole over it
        i.Sprite = next == Mode.WholeOnBand ? band : picture;
        i.CropToFill = next != Mode.Whole;
        i.PreserveAspect = next == Mode.Whole;
        i.CropFocusY = next == Mode.Cut ? focusY : 0.5f;
        i.CornerRadius = next == Mode.Whole ? wideRadius : 0;
        if (whole == null) return;
        whole.Sprite = picture;
        whole.ScreenObject.SetActive(next == Mode.WholeOnBand);
    }
}
