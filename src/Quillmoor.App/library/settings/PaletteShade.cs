using Quillmoor.Catalogue;
using Quillmoor.Engine;

namespace Quillmoor.Library.Settings;

/// <summary>
/// A colour named by palette roles: a role, optionally blended toward a second role, with an
/// opacity. Screens describe their colours this way so the recolouring components can paint
/// them again from whatever palette is current.
/// </summary>
public readonly record struct PaletteShade(string Role, float Opacity = 1, string MixRole = "", float Mix = 0)
{
    /// <summary>The colour from a role lookup.</summary>
    public Colour Resolve(Func<string, Colour> role)
    {
        var c = role(Role);
        if (Mix > 0 && MixRole != "") c = Colour.Lerp(c, role(MixRole), Mix);
        return c.WithAlpha(c.A * Opacity);
    }

    /// <summary>The high-contrast palette is in force.</summary>
    public static bool HighContrast()
    {
        try { return GameAssets.Instance?.GetPaletteName() == GameAssets.PALETTE_CONTRAST; }
        catch (InvalidOperationException) { return false; } // no preferences store open
    }

    /// <summary>The shade in the current palette; roles it lacks (or no catalogue yet) take the fallback.</summary>
    public Colour Now(Colour fallback)
    {
        var store = GameAssets.Instance;
        if (store == null) return fallback.WithAlpha(fallback.A * Opacity);
        Dictionary<string, Rgba32> palette;
        try { palette = store.GetPalette(); }
        catch (InvalidOperationException) { return fallback.WithAlpha(fallback.A * Opacity); } // no preferences store open
        Colour Role(string role) => palette.TryGetValue(role, out var c) ? Colour.FromBytes(c.R, c.G, c.B, c.A) : fallback;
        return Resolve(Role);
    }

    public PaletteShade WithOpacity(float opacity) => this with { Opacity = opacity };

    /// <summary>True once the catalogue holds the palettes.</summary>
    public static bool PaletteReady => GameAssets.Instance != null;
}
