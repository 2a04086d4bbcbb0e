using System.Numerics;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;

namespace Quillmoor.Engine.Ui;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A rich-text label: markup (see <see cref="RichText"/>) in a font by name, size, colour and
/// alignment, wrapped to the rectangle's width. The layout is cached and rebuilt only when the
/// text, a setting or the width changes. Per-character colour and scale overrides serve
/// animations without a new layout.
/// </summary>
public sealed class RichTextLabel : Graphic, ILayoutElement
{
    private string text = "";
    private string font = FontLibrary.DEFAULT_FONT;
    private float fontSize = 36;
    private bool wordWrap = true;
    private TextAlign align = TextAlign.Left;
    private float lineSpacing;
    private bool bold, italic;
    private StyleSheet styles = StyleSheet.Default;

    private List<TextRun>? runs;
    private TextLayout? layout;
    private float layoutWidth = float.NaN;
    private TextLayout? unwrapped;
    private Colour?[] charColours = Array.Empty<Colour?>();
    private long effectsVersion;
    // what the kept picture was painted from
    private TextLayout? paintedLayout;
    private float paintedPpu, paintedOffset;
    private Colour paintedColour;
    private long paintedEffects = -1, paintVersion;
    private Rect paintedExtent;
    private float[] charScales = Array.Empty<float>();

    /// <summary>Layouts built by all labels (benchmarks and tests read it).</summary>
    public static long LayoutsBuilt { get; private set; }
    public int LayoutCount { get; private set; }

    public static IGlyphMetrics Metrics { get; set; } = new LazyMetrics();

    public string Text { get => text; set { value ??= ""; if (value != text) { text = value; Invalidate(); } } }
    public string Font { get => font; set { if (value != font) { font = value; Invalidate(); } } }
    public float FontSize { get => fontSize; set { if (value != fontSize) { fontSize = value; Invalidate(); } } }
    public bool WordWrap { get => wordWrap; set { if (value != wordWrap) { wordWrap = value; InvalidateLayout(); } } }
    public TextAlign Alignment { get => align; set { if (value != align) { align = value; InvalidateLayout(); } } }
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Top;
    /// <summary>Extra room between lines, in reference units.</summary>
    public float LineSpacing { get => lineSpacing; set { if (value != lineSpacing) { lineSpacing = value; InvalidateLayout(); } } }
    public bool Bold { get => bold; set { if (value != bold) { bold = value; Invalidate(); } } }
    public bool Italic { get => italic; set { if (value != italic) { italic = value; Invalidate(); } } }
    public StyleSheet Styles { get => styles; set { if (value != styles) { styles = value; Invalidate(); } } }

    public RichTextLabel() { RaycastTarget = false; }

    private RunStyle BaseStyle => new(font, fontSize, null, bold, italic);

    private void Invalidate()
    {
        runs = null;
        InvalidateLayout();
    }

    private void InvalidateLayout()
    {
        layout = null;
        unwrapped = null;
        layoutWidth = float.NaN;
    }

    private List<TextRun> Runs => runs ??= RichText.Parse(text, BaseStyle, styles);

    private TextLayout Build(float width, bool wrap)
    {
        LayoutsBuilt++;
        LayoutCount++;
        return TextLayout.Build(Runs, Metrics, new TextLayoutSettings(width, wrap, align, lineSpacing), BaseStyle);
    }

    /// <summary>The layout for the current rectangle width.</summary>
    public TextLayout Layout
    {
        get
        {
            float w = MathF.Round(Math.Max(0, Transform.Size.X), 2);
            if (layout == null || w != layoutWidth)
            {
                layout = Build(w, wordWrap);
                layoutWidth = w;
                if (charColours.Length < layout.VisibleCount) ResizeEffects(layout.VisibleCount);
            }
            return layout;
        }
    }

    /// <summary>Width of the text on one line (no wrapping).</summary>
    public float PreferredWidth => (unwrapped ??= Build(float.PositiveInfinity, false)).PreferredWidth;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Layout.Height;

    /// <summary>Width and height the text needs when wrapped at <paramref name="width"/>.</summary>
    public Vector2 GetPreferredValues(float width)
    {
        var l = Build(width, wordWrap);
        return new Vector2(Math.Min(l.PreferredWidth, width), l.Height);
    }

    public override string? VisibleText => text.Length == 0 ? null : RichText.PlainText(text);

    public int VisibleCharacterCount => Layout.VisibleCount;

    // ---- per-character effects ----

    private void ResizeEffects(int n)
    {
        Array.Resize(ref charColours, n);
        int old = charScales.Length;
        Array.Resize(ref charScales, n);
        for (int i = old; i < n; i++) charScales[i] = 1;
    }

    public void SetCharacterColour(int visibleIndex, Colour colour)
    {
        if (visibleIndex < 0) return;
        if (visibleIndex >= charColours.Length) ResizeEffects(visibleIndex + 1);
        if (charColours[visibleIndex] == colour) return;
        charColours[visibleIndex] = colour;
        effectsVersion++;
    }

    public void SetCharacterScale(int visibleIndex, float scale)
    {
        if (visibleIndex < 0) return;
        if (visibleIndex >= charScales.Length) ResizeEffects(visibleIndex + 1);
        if (charScales[visibleIndex] == scale) return;
        charScales[visibleIndex] = scale;
        effectsVersion++;
    }

    public Colour? GetCharacterColour(int i) => i >= 0 && i < charColours.Length ? charColours[i] : null;
    public float GetCharacterScale(int i) => i >= 0 && i < charScales.Length ? charScales[i] : 1;

    public void ClearCharacterEffects()
    {
        Array.Clear(charColours);
        Array.Fill(charScales, 1f);
        effectsVersion++;
    }

    // ---- geometry ----

    private float VerticalOffset(TextLayout l)
    {
        float h = Transform.Size.Y;
        return VerticalAlignment switch
        {
            VerticalAlign.Middle => (h - l.Height) / 2,
            VerticalAlign.Bottom => h - l.Height,
            _ => 0,
        };
    }

    /// <summary>The link id under a window pixel (y down), or null.</summary>
    public string? LinkAt(Vector2 screenPoint)
    {
        var rect = Transform.ScreenRect;
        var size = Transform.Size;
        if (size.X <= 0 || rect.Width <= 0) return null;
        float ppu = rect.Width / size.X;
        var l = Layout;
        float x = (screenPoint.X - rect.X) / ppu, y = (screenPoint.Y - rect.Y) / ppu - VerticalOffset(l);
        return l.LinkAt(x, y);
    }

    /// <summary>Index of the link under the point (−1: none); its id through <see cref="LinkAt"/>.</summary>
    public int FindIntersectingLink(Vector2 screenPoint)
    {
        var id = LinkAt(screenPoint);
        if (id == null) return -1;
        var links = Layout.Links;
        for (int i = 0; i < links.Count; i++) if (links[i].Id == id) return i;
        return -1;
    }

    /// <summary>Draws long texts once into a kept picture and reuses it until something changes.</summary>
    public static bool CacheDrawing { get; set; } = true;

    /// <summary>
    /// Texts with fewer visible characters are drawn glyph by glyph each frame: a kept picture costs
    /// a change of blend mode (a flush of queued drawing) each time it is shown, more than a short text's quads.
    /// </summary>
    public static int CacheMinimumCharacters { get; set; } = 256;

    internal override void Draw(IPainter painter, Rect rect, float alpha, float ppu)
    {
        if (text.Length == 0) return;
        var l = Layout;
        float voff = VerticalOffset(l);
        if (!CacheDrawing || l.VisibleCount < CacheMinimumCharacters) { Paint(painter, l, rect, voff, ppu, alpha); return; }
        if (!ReferenceEquals(l, paintedLayout) || voff != paintedOffset)
        {
            paintedExtent = Extent(l, voff);
            paintVersion++;
        }
        else if (ppu != paintedPpu || EffectiveColour != paintedColour || effectsVersion != paintedEffects) paintVersion++;
        paintedLayout = l; paintedPpu = ppu; paintedOffset = voff; paintedColour = EffectiveColour; paintedEffects = effectsVersion;
        // room around the text for overhanging glyphs and grown characters
        float margin = fontSize * 0.6f * ppu;
        var e = paintedExtent;
        var bounds = new Rect(rect.X + e.X * ppu - margin, rect.Y + e.Y * ppu - margin, e.Width * ppu + 2 * margin, e.Height * ppu + 2 * margin);
        painter.Cached(this, paintVersion, bounds, alpha, p => Paint(p, l, rect, voff, ppu, 1));
    }

    /// <summary>Where the text lies in the label's space (reference units from its top-left).</summary>
    public Rect TextExtent => Extent(Layout, VerticalOffset(Layout));

    /// <summary>The size of the smallest visible glyph, in reference units (0 without text).</summary>
    public float SmallestGlyphSize
    {
        get
        {
            float min = 0;
            foreach (var g in Layout.Glyphs)
                if (g.VisibleIndex >= 0 && g.Codepoint > ' ' && (min == 0 || g.Size < min)) min = g.Size;
            return min;
        }
    }

    /// <summary>The part of the label's space the text, marks and underlines cover (reference units).</summary>
    private static Rect Extent(TextLayout l, float voff)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var line in l.Lines)
        {
            if (line.GlyphCount == 0) continue;
            var first = l.Glyphs[line.FirstGlyph];
            x0 = Math.Min(x0, first.X);
            x1 = Math.Max(x1, first.X + line.Width);
            y0 = Math.Min(y0, line.Top);
            y1 = Math.Max(y1, line.Top + line.Height);
        }
        foreach (var m in l.Marks) { x0 = Math.Min(x0, m.Rect.X); x1 = Math.Max(x1, m.Rect.XMax); y0 = Math.Min(y0, m.Rect.Y); y1 = Math.Max(y1, m.Rect.YMax); }
        if (x0 > x1) return new Rect(0, voff, 0, 0);
        return new Rect(x0, y0 + voff, x1 - x0, y1 - y0);
    }

    private void Paint(IPainter painter, TextLayout l, Rect rect, float voff, float ppu, float alpha)
    {
        float ox = rect.X, oy = rect.Y + voff * ppu;
        var baseColour = EffectiveColour;
        foreach (var m in l.Marks)
        {
            var c = Tinted(m.Colour);
            painter.Rectangle(new Rect(ox + m.Rect.X * ppu, oy + m.Rect.Y * ppu, m.Rect.Width * ppu, m.Rect.Height * ppu), c.WithAlpha(c.A * alpha * baseColour.A), 0);
        }
        var glyphs = l.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.VisibleIndex < 0) continue;
            var own = (g.VisibleIndex < charColours.Length ? charColours[g.VisibleIndex] : null) ?? g.Colour;
            var c = own is { } oc ? Tinted(oc) : baseColour;
            float a = c.A * alpha * (g.Colour != null ? baseColour.A : 1);
            if (a <= 0) continue;
            float s = g.VisibleIndex < charScales.Length ? charScales[g.VisibleIndex] : 1;
            float px = ox + g.X * ppu, py = oy + g.Baseline * ppu;
            if (s != 1)
            {
                // grow about the glyph's centre
                float cx = px + g.Advance * ppu / 2, cy = py - g.Size * ppu * 0.35f;
                px = cx + (px - cx) * s;
                py = cy + (py - cy) * s;
            }
            painter.Glyph(g.Face, g.Codepoint, g.Size * ppu, s, new Vector2(px, py), c.WithAlpha(a));
        }
        foreach (var u in l.Underlines)
        {
            var c = u.Colour is { } uc ? Tinted(uc) : baseColour;
            painter.Rectangle(new Rect(ox + u.Rect.X * ppu, oy + u.Rect.Y * ppu, u.Rect.Width * ppu, Math.Max(1, u.Rect.Height * ppu)), c.WithAlpha(c.A * alpha), 0);
        }
    }

    // ---- layout element ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    private sealed class LazyMetrics : IGlyphMetrics
    {
        public GlyphFace Face(string font, bool bold, bool italic, int codepoint) => FontLibrary.Shared.Face(font, bold, italic, codepoint);
    }
}
