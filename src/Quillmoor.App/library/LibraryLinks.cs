using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library;

/// <summary>
/// What the library screens ask of the scene manager. The shell binds these to its scene
/// manager; until it does (and in headless tests) they do nothing but count.
/// </summary>
public static class LibraryNavigation
{
    public static Action<int> LoadChapterScene { get; set; } = _ => { };
    public static Action LoadStoryScene { get; set; } = () => { };
    /// <summary>Opens the reading scene on a book where its reader left off (from the home screen).</summary>
    public static Action<int> ContinueBook { get; set; } = _ => { };
    public static Action GoHomeScene { get; set; } = () => { };
    public static Action FadeOutTransition { get; set; } = () => { };
    public static Action BlockInterface { get; set; } = () => { };
    public static Action UnBlockInterface { get; set; } = () => { };
    public static Func<bool> IsInterfaceBlocked { get; set; } = () => true;
    /// <summary>Sets the scene manager's flag that the home screen's rows exist.</summary>
    public static Action SetSceneUnlocked { get; set; } = () => { };
    /// <summary>Tells the review prompt that a book page was shown.</summary>
    public static Action BookPageShown { get; set; } = () => { };
    /// <summary>Whether the reader is signed in anonymously.</summary>
    public static Func<bool> IsLoginAnonymous { get; set; } = () => Quillmoor.Accounts.AuthManager.IsLoginAnonymous();
}

/// <summary>Palette colours as the library screens paint them.</summary>
public static class LibraryPalette
{
    /// <summary>A role of the palette in force, or of a named one; the fallback without a store or role.</summary>
    public static Colour Get(string role, Colour fallback, string? palette = null)
    {
        var store = GameAssets.Instance;
        if (store == null) return fallback;
        Dictionary<string, Rgba32>? p;
        try { p = palette == null ? store.GetPalette() : store.GetPaletteByName(palette); }
        catch (InvalidOperationException) { p = store.PALE; } // no preferences store open
        return p != null && p.TryGetValue(role, out var c) ? Colour.FromBytes(c.R, c.G, c.B, c.A) : fallback;
    }
}

internal static class LibraryUi
{
    /// <summary>The scale factor of the canvas above a component (1 without one).</summary>
    public static float Scale(Component c) => c.ScreenObject.GetComponentInParent<Canvas>()?.ScaleFactor is > 0 and var s ? s : 1;

    /// <summary>The screen's size in layout units: window pixels over the canvas scale factor.</summary>
    public static float ScreenWidthUnits(Component c) => Screen.Width / Scale(c);
    public static float ScreenHeightUnits(Component c) => Screen.Height / Scale(c);
}
