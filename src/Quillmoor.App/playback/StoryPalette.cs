using Quillmoor.Catalogue;
using Quillmoor.Engine;

namespace StoryDialogue;

/// <summary>
/// The palette operations the reading scene needs: the palette in force, the temporary palettes a
/// story imposes and the way back to the reader's own. Works on the catalogue store's palettes;
/// the reading settings screen may replace these operations with its own.
/// </summary>
public static class StoryPalette
{
    public const string PREF_COLOR_STYLE = "colorStyle";
    public const string DEFAULT_STYLE = "PALE";

    /// <summary>Raised when palette-coloured elements should repaint.</summary>
    public static event EventHandler? OnColorPaletteChanged;

    private static string? remembered;
    private static string? imposed;

    public static string ReaderStyle => Preferences.GetString(PREF_COLOR_STYLE, DEFAULT_STYLE);

    public static bool IsCustomPaletteActive => GameAssets.Instance?.isCustomPaletteActive ?? imposed != null;

    /// <summary>The palette in force: the one a story imposed, else the reader's.</summary>
    public static Dictionary<string, Rgba32> GetPalette()
    {
        var store = GameAssets.Instance;
        if (store == null) return new();
        string name = imposed ?? ReaderStyle;
        return Named(store, name) ?? store.PALE;
    }

    private static Dictionary<string, Rgba32>? Named(GameAssets store, string name) => name switch
    {
        "PALE" => store.PALE,
        "DARK" => store.DARK,
        "SEPIA" => store.SEPIA,
        "CUSTOM" => store.CUSTOM,
        _ => null,
    };

    public static Colour Resolve(string role, Colour fallback)
    {
        var p = GetPalette();
        return p.TryGetValue(role, out var c) ? Colour.FromBytes(c.R, c.G, c.B, c.A) : fallback;
    }

    /// <summary>A palette built from two roles of the dark palette: background, then text and buttons.</summary>
    public static void SetCustomPalette(string[] roles)
    {
        var store = GameAssets.Instance;
        if (store == null || roles.Length < 2) return;
        var custom = new Dictionary<string, Rgba32>(store.DARK);
        if (store.DARK.TryGetValue(roles[0], out var bg)) custom["Background"] = bg;
        if (store.DARK.TryGetValue(roles[1], out var fg)) { custom["text"] = fg; custom["Button"] = fg; }
        store.CUSTOM = custom;
        Impose("CUSTOM");
    }

    public static void SetCustomPaletteByName(string name)
    {
        var store = GameAssets.Instance;
        if (store == null || Named(store, name) == null || name == (imposed ?? ReaderStyle)) return;
        Impose(name);
    }

    private static void Impose(string name)
    {
        remembered ??= ReaderStyle;
        imposed = name;
        if (GameAssets.Instance is { } s) s.isCustomPaletteActive = true;
        OnColorPaletteChanged.Raise(null);
    }

    public static void SetActivePaletteBack()
    {
        imposed = null;
        remembered = null;
        if (GameAssets.Instance is { } s) s.isCustomPaletteActive = false;
        OnColorPaletteChanged.Raise(null);
    }

    public static void RaisePaletteChanged() => OnColorPaletteChanged.Raise(null);

    internal static void Reset() { imposed = null; remembered = null; }
}
