namespace Quillmoor.Engine.Text;

/// <summary>One face as layout sees it: metrics in em. <see cref="File"/> is null for test faces.</summary>
public class GlyphFace
{
    public GlyphFace(string key, FontFile? file = null, bool fauxBold = false)
    {
        Key = key;
        File = file;
        FauxBold = fauxBold;
    }

    public string Key { get; }
    public FontFile? File { get; }
    /// <summary>Drawn bold by the renderer (the family has no bold face).</summary>
    public bool FauxBold { get; }

    public virtual bool HasGlyph(int codepoint) => File?.HasGlyph(codepoint) ?? true;
    public virtual float AdvanceEm(int codepoint) => File?.AdvanceEm(codepoint) ?? 0.5f;
    public virtual float AscentEm => File?.AscentEm ?? 0.8f;
    public virtual float DescentEm => File?.DescentEm ?? 0.2f;
    public virtual float LineHeightEm => File?.LineHeightEm ?? 1f;
    public override string ToString() => Key;
}

/// <summary>Resolves a font name and style to the face that draws a character.</summary>
public interface IGlyphMetrics
{
    GlyphFace Face(string font, bool bold, bool italic, int codepoint);
}

/// <summary>A family: regular face plus optional bold and italic faces.</summary>
public sealed class FontFamily
{
    public FontFamily(string name, FontFile regular, FontFile? bold = null, FontFile? italic = null, FontFile? boldItalic = null)
    {
        Name = name;
        Regular = new GlyphFace(name, regular);
        Bold = bold != null ? new GlyphFace(name + ":b", bold) : new GlyphFace(name + ":fb", regular, fauxBold: true);
        Italic = italic != null ? new GlyphFace(name + ":i", italic) : Regular;
        BoldItalic = boldItalic != null ? new GlyphFace(name + ":bi", boldItalic)
            : italic != null ? new GlyphFace(name + ":fbi", italic, fauxBold: true) : Bold;
    }

    public string Name { get; }
    public GlyphFace Regular { get; }
    public GlyphFace Bold { get; }
    public GlyphFace Italic { get; }
    public GlyphFace BoldItalic { get; }

    public GlyphFace Pick(bool bold, bool italic) => (bold, italic) switch
    {
        (true, true) => BoldItalic,
        (true, false) => Bold,
        (false, true) => Italic,
        _ => Regular,
    };
}

/// <summary>
/// The fonts known by name. The shipped fonts load from the Fonts folder beside the program:
/// "NotoSansDisplay-Regular-SDF" (text), "la-solid-900-SDF" (icons), "DejaVuSans-Symbols"
/// (symbols), and the reader's other typefaces "NotoSerif" and "OpenDyslexic". A character missing
/// from the asked font is drawn from the first other family that has it; one that no family has is
/// drawn as an empty box.
/// </summary>
public sealed class FontLibrary : IGlyphMetrics
{
    public const string DEFAULT_FONT = "NotoSansDisplay-Regular-SDF";
    public const string ICON_FONT = "la-solid-900-SDF";
    public const string SYMBOL_FONT = "DejaVuSans-Symbols";
    public const string SERIF_FONT = "NotoSerif", DYSLEXIC_FONT = "OpenDyslexic";

    private readonly Dictionary<string, FontFamily> families = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<FontFamily> order = new();
    private readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);
    private static FontLibrary? shared;

    public static FontLibrary Shared => shared ??= LoadShipped();
    public string DefaultFont { get; set; } = DEFAULT_FONT;

    public static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    public static FontLibrary LoadShipped(string? folder = null)
    {
        folder ??= FontsFolder;
        var lib = new FontLibrary();
        FontFile F(string file) => FontFile.Load(file, Path.Combine(folder, file));
        var noto = new FontFamily(DEFAULT_FONT, F("NotoSansDisplay-Regular.ttf"), F("NotoSansDisplay-Bold.ttf"), F("NotoSansDisplay-Italic.ttf"));
        lib.Register(noto, "NotoSansDisplay-Regular", "NotoSansDisplay");
        lib.Register(new FontFamily(ICON_FONT, F("la-solid-900.ttf")), "la-solid-900");
        // last in the fall-back order: stars, arrows, shapes and dingbats the text font lacks
        lib.Register(new FontFamily(SYMBOL_FONT, F("DejaVuSans-Symbols.ttf")), "DejaVuSans-Symbols");
        // after the fall-backs, so a character the text font lacks is still drawn as before
        lib.Register(new FontFamily(SERIF_FONT, F("NotoSerif-Regular.ttf"), F("NotoSerif-Bold.ttf"), F("NotoSerif-Italic.ttf")));
        lib.Register(new FontFamily(DYSLEXIC_FONT, F("OpenDyslexic-Regular.otf"), F("OpenDyslexic-Bold.otf"), F("OpenDyslexic-Italic.otf")));
        return lib;
    }

    public void Register(FontFamily family, params string[] aliases)
    {
        families[family.Name] = family;
        foreach (var a in aliases) families[a] = family;
        order.Add(family);
    }

    public FontFamily Family(string name)
    {
        if (families.TryGetValue(name, out var f)) return f;
        if (warned.Add(name)) Log.Warning($"FontLibrary > Unknown font | {name}");
        return families.TryGetValue(DefaultFont, out f) ? f : order.Count > 0 ? order[0]
            : throw new InvalidOperationException("no fonts are registered");
    }

    public GlyphFace Face(string font, bool bold, bool italic, int codepoint)
    {
        var face = Family(string.IsNullOrEmpty(font) ? DefaultFont : font).Pick(bold, italic);
        if (face.HasGlyph(codepoint) || codepoint < 32) return face;
        foreach (var fam in order)
        {
            var alt = fam.Pick(bold, italic);
            if (alt.HasGlyph(codepoint)) return alt;
        }
        return face;
    }
}
