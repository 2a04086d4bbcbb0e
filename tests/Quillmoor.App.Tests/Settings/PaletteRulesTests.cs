/*
 * Checks how the stored style name, a story's temporary palette and the palette-changed event move
 * together. The constructor points the static preferences at a fresh temp directory, builds a
 * store over three small palettes and counts palette events. Tests write colorStyle directly to
 * set a starting state, act on the store, then compare palette identity, stored keys, the custom
 * flag and the event count. A second store built over the same preferences plays the part of a
 * restart.
 */
using Quillmoor.Platform;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Library.Settings;

namespace Quillmoor.App.Tests.Settings;

/// <summary>Palette state on the catalogue store: each test has its own preferences file.</summary>
public sealed class PaletteRulesTests : IDisposable
{
    /// <summary>
    /// Red, Night and White exist only in DARK, so a custom palette made from them shows that the
    /// roles are looked up there, whichever style is stored.
    /// </summary>
    internal static readonly Colours Palettes = Colours.FromJson("""
        {"PALE":{"Background":[250,250,250,255],"text":[10,10,10,255],"Button":[20,20,20,255],"DefaultFrameColour":[120,90,60,255]},
         "DARK":{"Background":[0,0,0,255],"text":[240,240,240,255],"Button":[200,200,200,255],"Red":[200,0,0,255],"Night":[5,5,30,255],"White":[255,255,255,255],"DefaultFrameColour":[200,160,40,255]},
         "SEPIA":{"Background":[240,225,200,255],"text":[60,45,30,255],"Button":[100,80,50,255],"DefaultFrameColour":[140,95,50,255]}}
        """);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "qm-palette-" + Guid.NewGuid().ToString("N"));
    private readonly GameAssets assets;
    /// <summary>
    /// Starts at zero for each test case, because xUnit constructs the class anew for every one.
    /// </summary>
    private int raised;

    public PaletteRulesTests()
    {
        AppScope.Open();                   // no engine here: this test keeps its own app state
        Preferences.Open(dir);
        assets = NewStore();
        // The event is static, so Dispose must unsubscribe or this instance would go on being
        // referenced and counting.
        ColorSelector.OnColorPaletteChanged += Count;
    }

    public void Dispose()
    {
        ColorSelector.OnColorPaletteChanged -= Count;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private void Count(object? s, EventArgs e) => raised++;

    /// <summary>Makes a store over <see cref="Palettes"/> the current app's instance.</summary>
    internal static void InstallStore()
    {
        // Code that takes no store, such as CustomToggle.TapAllowed, reaches its state through
        // GameAssets.Instance, so its tests need this rather than NewStore.
        GameAssets.SetInstance(new Catalogue.GameAssetsTests.NoQuerier(), Catalogue.GameAssetsTests.Codes,
            MainSceneBooksBlockData.FromJson("""{"blocks":{},"blocksTitles":{},"blocksDescriptions":{}}"""), new(), new(), Palettes);
    }

    /// <summary>
    /// The style keys live in Preferences, not in the store, so calling this in mid-test gives a
    /// store with no built custom palette but with the earlier keys.
    /// </summary>
    internal static GameAssets NewStore() => GameAssets.Create(new Catalogue.GameAssetsTests.NoQuerier(), Catalogue.GameAssetsTests.Codes,
        MainSceneBooksBlockData.FromJson("""{"blocks":{},"blocksTitles":{},"blocksDescriptions":{}}"""), new(), new(), Palettes);

    /// <summary>
    /// A missing key reads the same as a stored PALE; a test that must tell them apart asks HasKey.
    /// </summary>
    private static string Style => Preferences.GetString("colorStyle", "PALE");
    private static string Last => Preferences.GetString("lastActivePalette", "PALE");

    [Theory]
    [InlineData("PALE", "PALE")]
    [InlineData("DARK", "DARK")]
    [InlineData("SEPIA", "SEPIA")]
    [InlineData("NEON", "PALE")]
    [InlineData("", "PALE")]
    [InlineData("dark", "PALE")]
    public void The_stored_style_names_the_palette_and_unknown_names_read_as_pale(string stored, string expected)
    {
        // Names match by exact case: "DARK" finds its palette, while "dark" falls back to PALE
        // like any unknown word.
        Preferences.SetString("colorStyle", stored);
        Assert.Same(assets.GetPaletteByName(expected), assets.GetPalette());
        Assert.Same(assets.PALE, assets.GetPaletteByName("whatever"));
    }

    [Fact]
    public void Fresh_install_reads_pale_with_no_story_palette()
    {
        Assert.Same(assets.PALE, assets.GetPalette());
        Assert.False(assets.GetIsCustomPaletteActive());
        // CUSTOM gives null, not the PALE fallback, while no custom palette has been built.
        Assert.Null(assets.GetPaletteByName("CUSTOM"));
    }

    [Fact]
    public void A_custom_palette_is_dark_with_the_two_roles_and_closing_it_restores_the_readers_palette()
    {
        Preferences.SetString("colorStyle", "SEPIA");
        // The first name supplies Background, the second both text and Button; the other roles
        // come through from DARK even though SEPIA is the reader's style.
        assets.SetCustomPalette(["Night", "Red"]);

        var p = assets.GetPalette();
        Assert.Same(assets.CUSTOM, p);
        Assert.Equal(assets.DARK["Night"], p["Background"]);
        Assert.Equal(assets.DARK["Red"], p["text"]);
        Assert.Equal(assets.DARK["Red"], p["Button"]);
        Assert.Equal(assets.DARK["White"], p["White"]);
        Assert.Equal(new Rgba32(0, 0, 0, 255), assets.DARK["Background"]); // DARK itself untouched
        Assert.Equal(("CUSTOM", "SEPIA", true, 1), (Style, Last, assets.GetIsCustomPaletteActive(), raised));

        assets.SetActivePaletteBack();
        Assert.Same(assets.SEPIA, assets.GetPalette());
        Assert.Equal(("SEPIA", false, 2), (Style, assets.GetIsCustomPaletteActive(), raised));
    }

    [Theory]
    [InlineData("Night", "text")]
    [InlineData("White", "Night")]
    [InlineData("Red", "White")]
    [InlineData("Red", "Night")]
    public void Links_on_a_custom_palette_read_at_least_as_well_as_its_text_up_to_four_and_a_half(string background, string text)
    {
        // Both names are DARK roles, so "text" in the first case means DARK's own text colour.
        assets.SetCustomPalette([background, text]);
        var p = assets.GetPalette();
        Colour Role(string r) => Colour.FromBytes(p[r].R, p[r].G, p[r].B);
        var (ground, ink) = (Role("Background"), Role("text"));
        var pair = LinkStyles.For(assets.GetPaletteName(), ground, ink);
        // The bar is the lower of 4.5 and the text's own contrast, less 0.01 of slack: text at 3
        // asks 2.99 of the links, text at 12 asks 4.49.
        double need = Math.Min(4.5, StoryDialogue.Readability.Contrast(ink, ground)) - 0.01;
        foreach (var c in new[] { pair.Link, pair.Pressed })
            Assert.True(StoryDialogue.Readability.Contrast(c, ground) >= need, $"{c} on {background}: {StoryDialogue.Readability.Contrast(c, ground):0.00}");
    }

    [Fact]
    public void An_unknown_role_fails_before_anything_changes()
    {
        Preferences.SetString("colorStyle", "DARK");
        // DARK has no "Nope", and the lookup must throw before the style, the flag or the event is
        // touched.
        Assert.Throws<KeyNotFoundException>(() => assets.SetCustomPalette(["Nope", "Red"]));
        Assert.Equal(("DARK", false, 0), (Style, assets.GetIsCustomPaletteActive(), raised));
    }

    [Fact]
    public void Two_custom_sections_in_a_row_remember_custom_and_fall_back_to_pale()
    {
        Preferences.SetString("colorStyle", "DARK");
        assets.SetCustomPalette(["Night", "Red"]);
        Assert.Equal("DARK", Last);
        // The style in force at this call is already CUSTOM, so that overwrites DARK as the
        // remembered palette.
        assets.SetCustomPalette(["Red", "White"]);
        Assert.Equal("CUSTOM", Last);
        var restarted = NewStore();
        // Neither stored key names a palette the new store can resolve, so GetPalette falls back
        // to PALE and also writes it, which is why Style is read afterwards.
        Assert.Same(restarted.PALE, restarted.GetPalette());
        Assert.Equal("PALE", Style);
    }

    [Fact]
    public void Closing_the_second_of_two_custom_sections_lands_on_pale_not_the_story_colours()
    {
        Preferences.SetString("colorStyle", "DARK");
        assets.SetCustomPalette(["Night", "Red"]);
        assets.SetCustomPalette(["Red", "White"]);
        assets.SetActivePaletteBack();
        Assert.Equal("PALE", Style);
        Assert.Same(assets.PALE, assets.GetPalette());
    }

    [Fact]
    public void A_named_story_palette_stays_after_it_is_removed()
    {
        Preferences.SetString("colorStyle", "DARK");
        assets.SetCustomPaletteByName("SEPIA");
        Assert.Equal(("SEPIA", "DARK", true, 1), (Style, Last, assets.GetIsCustomPaletteActive(), raised));

        // A named story palette is stored as the style itself, so going back clears the flag and
        // raises the event but does not return to DARK, unlike closing a CUSTOM one.
        assets.SetActivePaletteBack();
        Assert.Same(assets.SEPIA, assets.GetPalette());
        Assert.Equal(("SEPIA", false, 2), (Style, assets.GetIsCustomPaletteActive(), raised));
    }

    [Fact]
    public void Setting_the_current_named_palette_does_nothing()
    {
        Preferences.SetString("colorStyle", "DARK");
        assets.SetCustomPaletteByName("DARK");
        // HasKey shows that nothing was remembered; Last would read PALE either way.
        Assert.Equal((false, 0, false), (assets.GetIsCustomPaletteActive(), raised, Preferences.HasKey("lastActivePalette")));
    }

    [Theory]
    [InlineData("DARK", "DARK")]
    [InlineData("SEPIA", "SEPIA")]
    [InlineData("CUSTOM", "PALE")]
    [InlineData(null, "PALE")]
    public void After_a_restart_a_stored_custom_style_falls_back_to_the_last_palette(string? last, string expected)
    {
        Preferences.SetString("colorStyle", "CUSTOM");
        if (last != null) Preferences.SetString("lastActivePalette", last);
        var restarted = NewStore();
        // Set by hand so the test can show that the fallback inside GetPalette clears it.
        restarted.isCustomPaletteActive = true;

        Assert.Same(restarted.GetPaletteByName(expected), restarted.GetPalette());
        Assert.Equal(expected, Style);
        Assert.False(restarted.GetIsCustomPaletteActive());
    }

    /// <summary>
    /// A tap counts only when the toggle is off and no story palette is in force; the SEPIA row
    /// shows that the flag blocks it even under an ordinary style name.
    /// </summary>
    [Theory]
    // style, story palette in force, toggle on, tap acted on
    [InlineData("PALE", false, false, true)]
    [InlineData("PALE", false, true, false)]
    [InlineData("CUSTOM", true, false, false)]
    [InlineData("SEPIA", true, false, false)]
    [InlineData("DARK", false, true, false)]
    public void Palette_toggle_tap_rule(string style, bool storyPalette, bool isOn, bool acted)
    {
        Preferences.SetString("colorStyle", style);
        InstallStore();
        GameAssets.Instance!.isCustomPaletteActive = storyPalette;
        Assert.Equal(acted, CustomToggle.TapAllowed(isOn));
    }
}
