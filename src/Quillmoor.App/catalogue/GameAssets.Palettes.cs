using Quillmoor.Engine;
using Quillmoor.Library.Settings;

namespace Quillmoor.Catalogue;

/// <summary>
/// The palette in force. The current palette's name is kept in the preferences ("colorStyle");
/// a story may impose one for a while (named, or "CUSTOM" built from DARK roles), remembering
/// the reader's own in "lastActivePalette". CUSTOM lives in memory only, so after a restart a
/// stored "CUSTOM" falls back to the remembered palette.
/// </summary>
public sealed partial class GameAssets
{
    public const string PALETTE_PALE = "PALE", PALETTE_DARK = "DARK", PALETTE_SEPIA = "SEPIA", PALETTE_CONTRAST = "CONTRAST", PALETTE_CUSTOM = "CUSTOM";
    public const string KEY_COLOR_STYLE = "colorStyle", KEY_LAST_ACTIVE_PALETTE = "lastActivePalette";

    /// <summary>PALE, DARK, SEPIA, CONTRAST or CUSTOM (null when none is built); any other name gives PALE.</summary>
    public Dictionary<string, Rgba32>? GetPaletteByName(string paletteName) => paletteName switch
    {
        PALETTE_DARK => DARK,
        PALETTE_SEPIA => SEPIA,
        PALETTE_CONTRAST => CONTRAST,
        PALETTE_CUSTOM => CUSTOM,
        _ => PALE,
    };

    /// <summary>The palette named by "colorStyle"; a "CUSTOM" with no custom palette in memory falls back.</summary>
    public Dictionary<string, Rgba32> GetPalette()
    {
        string style = Preferences.GetString(KEY_COLOR_STYLE, PALETTE_PALE);
        if (style == PALETTE_CUSTOM)
        {
            if (CUSTOM != null) return CUSTOM;
            string last = Preferences.GetString(KEY_LAST_ACTIVE_PALETTE, PALETTE_PALE);
            if (last == PALETTE_CUSTOM) last = PALETTE_PALE;
            Preferences.SetString(KEY_COLOR_STYLE, last);
            isCustomPaletteActive = false;
            style = last;
        }
        return GetPaletteByName(style)!;
    }

    /// <summary>The current palette's name after any fall-back ("PALE", "DARK", "SEPIA" or "CUSTOM").</summary>
    public string GetPaletteName()
    {
        var p = GetPalette();
        return ReferenceEquals(p, CUSTOM) ? PALETTE_CUSTOM : ReferenceEquals(p, DARK) ? PALETTE_DARK
            : ReferenceEquals(p, SEPIA) ? PALETTE_SEPIA : ReferenceEquals(p, CONTRAST) ? PALETTE_CONTRAST : PALETTE_PALE;
    }

    public bool GetIsCustomPaletteActive() => isCustomPaletteActive;

    /// <summary>
    /// A story's background-colour section: a copy of DARK with "Background" = DARK[colours[0]] and
    /// "text" and "Button" = DARK[colours[1]]. Unknown roles raise KeyNotFoundException before anything changes.
    /// </summary>
    public void SetCustomPalette(string[] colours)
    {
        ArgumentNullException.ThrowIfNull(colours);
        if (colours.Length < 2) throw new ArgumentException("a custom palette needs a background and a text role", nameof(colours));
        Rgba32 bg = Role(DARK, colours[0]), text = Role(DARK, colours[1]);
        var custom = new Dictionary<string, Rgba32>(DARK) { ["Background"] = bg, ["text"] = text, ["Button"] = text };

        // Always the style in force, so a second section in a row remembers "CUSTOM" and the way
        // back (or a restart) lands on PALE.
        Preferences.SetString(KEY_LAST_ACTIVE_PALETTE, Preferences.GetString(KEY_COLOR_STYLE, PALETTE_PALE));
        isCustomPaletteActive = true;
        CUSTOM = custom;
        Preferences.SetString(KEY_COLOR_STYLE, PALETTE_CUSTOM);
        ColorSelector.RaiseColorPaletteChanged(this);
    }

    /// <summary>A story imposes a named palette; nothing happens when it is already current.</summary>
    public void SetCustomPaletteByName(string paletteName)
    {
        string style = Preferences.GetString(KEY_COLOR_STYLE, PALETTE_PALE);
        if (style == paletteName) return;
        isCustomPaletteActive = true;
        Preferences.SetString(KEY_LAST_ACTIVE_PALETTE, style);
        Preferences.SetString(KEY_COLOR_STYLE, paletteName);
        ColorSelector.RaiseColorPaletteChanged(this);
    }

    /// <summary>Ends a story palette: a custom one gives way to the reader's; a named one stays.</summary>
    public void SetActivePaletteBack()
    {
        if (Preferences.GetString(KEY_COLOR_STYLE, PALETTE_PALE) == PALETTE_CUSTOM)
        {
            string last = Preferences.GetString(KEY_LAST_ACTIVE_PALETTE, PALETTE_PALE);
            Preferences.SetString(KEY_COLOR_STYLE, last == PALETTE_CUSTOM ? PALETTE_PALE : last);
        }
        isCustomPaletteActive = false;
        ColorSelector.RaiseColorPaletteChanged(this);
    }

    /// <summary>The colour of a role in the current palette (missing roles raise KeyNotFoundException).</summary>
    public Colour GetColour(string role)
    {
        var c = Role(GetPalette(), role);
        return Colour.FromBytes(c.R, c.G, c.B, c.A);
    }

    private static Rgba32 Role(Dictionary<string, Rgba32> palette, string role) =>
        palette.TryGetValue(role, out var c) ? c : throw new KeyNotFoundException($"palette role '{role}' is not defined");
}
