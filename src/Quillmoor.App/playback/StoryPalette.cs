/*
 * Looks up colours by role in the catalogue store's current palette and passes the reading scene's
 * palette switches to that store; with no store, lookups give defaults and switches do nothing.
 */
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Library.Settings;
using Quillmoor.Services;

namespace StoryDialogue;

/// <summary>The palette operations the reading scene uses, over the catalogue store's palettes.</summary>
public static class StoryPalette
{
    public static string ReaderStyle => Preferences.GetString(GameAssets.KEY_COLOR_STYLE, GameAssets.PALETTE_PALE);

    public static bool IsCustomPaletteActive => GameAssets.Instance?.isCustomPaletteActive ?? false;

    /// <summary>
    /// A missing store, a null palette and a role the palette lacks all end in the fallback.
    /// </summary>
    public static Colour Resolve(string role, Colour fallback)
    {
        var p = GameAssets.Instance?.GetPalette();
        return p != null && p.TryGetValue(role, out var c) ? Colour.FromBytes(c.R, c.G, c.B, c.A) : fallback;
    }

    /// <summary>A background-colour section; a role the palette lacks is reported and changes nothing.</summary>
    public static void SetCustomPalette(string[] roles) => Guard(s => s.SetCustomPalette(roles));
    public static void SetCustomPaletteByName(string name) => Guard(s => s.SetCustomPaletteByName(name));
    public static void SetActivePaletteBack() => Guard(s => s.SetActivePaletteBack());
    /// <summary>
    /// Bypasses Guard, so it runs even without a store and nothing it throws is caught here.
    /// </summary>
    public static void RaisePaletteChanged() => ColorSelector.RaiseColorPaletteChanged(null);

    private static void Guard(Action<GameAssets> a)
    {
        var store = GameAssets.Instance;
        if (store == null) return;
        // Other exception types still reach the caller.
        try { a(store); }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentException) { CrashReportManager.LogException(e); }
    }
}
