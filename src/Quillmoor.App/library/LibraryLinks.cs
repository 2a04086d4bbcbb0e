using Quillmoor.Platform;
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
    private static readonly Scoped<Action<int>> loadChapterScene = new(() => _ => { });
    public static Action<int> LoadChapterScene { get => loadChapterScene.Value; set => loadChapterScene.Value = value; }
    private static readonly Scoped<Action> loadStoryScene = new(() => () => { });
    public static Action LoadStoryScene { get => loadStoryScene.Value; set => loadStoryScene.Value = value; }
    /// <summary>Opens the reading scene on a book where its reader left off (from the home screen).</summary>
    private static readonly Scoped<Action<int>> continueBook = new(() => _ => { });
    public static Action<int> ContinueBook { get => continueBook.Value; set => continueBook.Value = value; }
    private static readonly Scoped<Action> goHomeScene = new(() => () => { });
    public static Action GoHomeScene { get => goHomeScene.Value; set => goHomeScene.Value = value; }
    private static readonly Scoped<Action> fadeOutTransition = new(() => () => { });
    public static Action FadeOutTransition { get => fadeOutTransition.Value; set => fadeOutTransition.Value = value; }
    private static readonly Scoped<Action> blockInterface = new(() => () => { });
    public static Action BlockInterface { get => blockInterface.Value; set => blockInterface.Value = value; }
    private static readonly Scoped<Action> unBlockInterface = new(() => () => { });
    public static Action UnBlockInterface { get => unBlockInterface.Value; set => unBlockInterface.Value = value; }
    private static readonly Scoped<Func<bool>> isInterfaceBlocked = new(() => () => true);
    public static Func<bool> IsInterfaceBlocked { get => isInterfaceBlocked.Value; set => isInterfaceBlocked.Value = value; }
    /// <summary>Sets the scene manager's flag that the home screen's rows exist.</summary>
    private static readonly Scoped<Action> setSceneUnlocked = new(() => () => { });
    public static Action SetSceneUnlocked { get => setSceneUnlocked.Value; set => setSceneUnlocked.Value = value; }
    /// <summary>Tells the review prompt that a book page was shown.</summary>
    private static readonly Scoped<Action> bookPageShown = new(() => () => { });
    public static Action BookPageShown { get => bookPageShown.Value; set => bookPageShown.Value = value; }
    /// <summary>Whether the reader is signed in anonymously.</summary>
    private static readonly Scoped<Func<bool>> isLoginAnonymous = new(() => () => Quillmoor.Accounts.AuthManager.IsLoginAnonymous());
    public static Func<bool> IsLoginAnonymous { get => isLoginAnonymous.Value; set => isLoginAnonymous.Value = value; }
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
