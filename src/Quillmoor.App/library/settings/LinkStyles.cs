using System.Collections.Concurrent;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using StoryDialogue;

namespace Quillmoor.Library.Settings;

/// <summary>
/// Link colours that read on the palette in force: a blue for links and a violet for pressed
/// (visited) ones, darker on the light palettes and lighter on the dark ones. Labels that follow
/// the palette take <see cref="Current"/> on every palette change, so their links are laid out again.
/// </summary>
public static class LinkStyles
{
    public readonly record struct Pair(Colour Link, Colour Pressed);

    public static readonly Pair OnPale = new(Colour.FromBytes(0x2B, 0x6C, 0xB0), Colour.FromBytes(0x6E, 0x44, 0xA8));
    public static readonly Pair OnSepia = new(Colour.FromBytes(0x22, 0x5C, 0x96), Colour.FromBytes(0x67, 0x3F, 0x95));
    public static readonly Pair OnDark = new(Colour.FromBytes(0x6A, 0xA8, 0xEC), Colour.FromBytes(0xB5, 0x94, 0xE6));
    public static readonly Pair OnBlack = new(Colour.FromBytes(0x8F, 0xCB, 0xFF), Colour.FromBytes(0xD2, 0xB0, 0xFF));

    // one sheet per pair, shared by every label, so an unchanged palette keeps the labels' layouts
    private static readonly ConcurrentDictionary<Pair, StyleSheet> sheets = new();

    /// <summary>
    /// The pair for a palette by name. A story's custom palette takes the pair reading best on its
    /// background, each colour moved toward the palette's text until it reads at 4.5 : 1 (or is that text).
    /// </summary>
    public static Pair For(string paletteName, Colour background, Colour text)
    {
        switch (paletteName)
        {
            case GameAssets.PALETTE_PALE: return OnPale;
            case GameAssets.PALETTE_SEPIA: return OnSepia;
            case GameAssets.PALETTE_DARK: return OnDark;
            case GameAssets.PALETTE_CONTRAST: return OnBlack;
        }
        var best = new[] { OnPale, OnSepia, OnDark, OnBlack }
            .MaxBy(p => Math.Min(Readability.Contrast(p.Link, background), Readability.Contrast(p.Pressed, background)));
        return new(Readability.AtLeast(best.Link, background, text), Readability.AtLeast(best.Pressed, background, text));
    }

    /// <summary>The style sheet for the palette in force (the engine's default before the catalogue is loaded).</summary>
    public static StyleSheet Current()
    {
        var store = GameAssets.Instance;
        if (store == null) return StyleSheet.Default;
        string name;
        Colour background, text;
        try { (name, background, text) = (store.GetPaletteName(), store.GetColour("Background"), store.GetColour("text")); }
        catch (InvalidOperationException) { return StyleSheet.Default; } // no preferences store open
        catch (KeyNotFoundException) { return StyleSheet.Default; }
        return Sheet(For(name, background, text));
    }

    public static StyleSheet Sheet(Pair pair) => sheets.GetOrAdd(pair, p => StyleSheet.CreateDefault(p.Link, p.Pressed));
}
