using Quillmoor.Platform;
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

    /// <summary>The two roles of the background-colour section last opened (kept with a save while it is in force).</summary>
    private static readonly Scoped<string[]?> sectionRoles = new();
    public static string[]? SectionRoles { get => sectionRoles.Value; private set => sectionRoles.Value = value; }

    /// <summary>The background-colour section in force (background and text roles), or null.</summary>
    public static string[]? OpenSectionRoles => IsCustomPaletteActive && ReaderStyle == GameAssets.PALETTE_CUSTOM ? SectionRoles : null;

    /// <summary>The palette the story set by name and that is in force, or null.</summary>
    public static string? OpenStoryPalette => IsCustomPaletteActive && ReaderStyle != GameAssets.PALETTE_CUSTOM ? ReaderStyle : null;

    /// <summary>A background-colour section; a role the palette lacks is reported and changes nothing.</summary>
    public static void SetCustomPalette(string[] roles)
    {
        if (Guard(s => s.SetCustomPalette(roles))) SectionRoles = roles;
    }

    public static void SetCustomPaletteByName(string name) => Guard(s => s.SetCustomPaletteByName(name));
    public static void SetActivePaletteBack() => Guard(s => s.SetActivePaletteBack());
    public static void RaisePaletteChanged() => ColorSelector.RaiseColorPaletteChanged(null);

    /// <summary>
    /// Brings back a saved page's story palette: a section's colours, or a palette set by name (which
    /// the preferences may still hold from the last run). A story palette left from the last run
    /// first falls back to the reader's own, so the way back out of it stays the reader's.
    /// </summary>
    public static void Restore(string[]? sectionRoles, string? storyPalette)
    {
        var store = GameAssets.Instance;
        if (store == null) return;
        store.GetPalette();
        if (sectionRoles is { Length: >= 2 }) SetCustomPalette(sectionRoles);
        else if (storyPalette == null) return;
        else if (ReaderStyle != storyPalette) SetCustomPaletteByName(storyPalette);
        else
        {
            store.isCustomPaletteActive = true;
            RaisePaletteChanged();
        }
    }

    private static bool Guard(Action<GameAssets> a)
    {
        var store = GameAssets.Instance;
        if (store == null) return false;
        try { a(store); return true; }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentException) { CrashReportManager.LogException(e); return false; }
    }
}
