/*
 * Runs the settings controls and recolouring components in a small scene without a window. The
 * constructor opens a preferences file for the test, installs the shared palette store and
 * attaches the UI runtime to the host's engine. Each component test then calls Build, which makes
 * the scene, boots it and advances one step, before driving sliders, clicks or setters and
 * comparing stored keys, events and visible state. Handlers on static events are removed in
 * finally blocks, so a failed assertion cannot leave them attached to later tests.
 */
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.Settings;

/// <summary>The settings controls and recolouring components on a headless engine.</summary>
public sealed class SettingsComponentsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qm-settings-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private ScreenObject root = null!;

    public SettingsComponentsTests()
    {
        Preferences.Open(dir);
        PaletteRulesTests.InstallStore();
        UiRuntime.Install(host.Engine, window: false);
    }

    public void Dispose()
    {
        // The host goes down before its preferences directory is deleted; an IOException from the
        // delete does not fail the test.
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The scene callback creates the canvas and runs the caller's code, so root and the variables
    /// a test captures are usable only after Build returns. Anything the components should find at
    /// start, such as a stored style, must be written before the call.
    /// </summary>
    private void Build(Action<ScreenObject> build)
    {
        host.Scene(0, "Test", _ => { root = UiBuild.Canvas("Canvas"); build(root); });
        host.Boot(0);
        host.Step();
    }

    /// <summary>
    /// Takes the expected colour from the installed store and converts its bytes to the type the
    /// components expose. CUSTOM would fail here until a custom palette has been built, as its
    /// lookup gives null.
    /// </summary>
    private static Colour C(string palette, string role)
    {
        var c = GameAssets.Instance!.GetPaletteByName(palette)![role];
        return Colour.FromBytes(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// The size is 54 plus twice the whole part of (slider - 6): 3 gives 54 - 6 = 48, 8.5 gives 54
    /// + 4 = 58, and 6.9 stays at 54. Rounding down instead would turn 5.5 into 52.
    /// </summary>
    [Theory]
    [InlineData(6f, 54)]
    [InlineData(7f, 56)]
    [InlineData(3f, 48)]
    [InlineData(1f, 44)]
    [InlineData(14f, 70)]
    [InlineData(6.9f, 54)]
    [InlineData(5.5f, 54)] // (5.5 - 6) truncates toward zero
    [InlineData(8.5f, 58)]
    public void Font_size_is_two_units_per_whole_step_from_the_default(float slider, int size) =>
        Assert.Equal(size, HandleFontSize.SizeFor(slider));

    [Fact]
    public void Every_slider_position_gives_a_readable_size_and_damaged_stored_sizes_are_kept_in_range()
    {
        for (int v = HandleFontSize.SLIDER_MIN; v <= HandleFontSize.SLIDER_MAX; v++)
            Assert.InRange(HandleFontSize.SizeFor(v), 40, HandleFontSize.MAX_FONT_SIZE);
        // the largest reaches twice the default
        Assert.Equal(2 * HandleFontSize.DEFAULT_FONT_SIZE, HandleFontSize.SizeFor(HandleFontSize.SLIDER_MAX));
        // A stored size is clamped when read: 4 comes back as the minimum and 5000 as the maximum.
        Preferences.SetInt("fontSize", 4);
        Assert.Equal(HandleFontSize.MIN_FONT_SIZE, HandleFontSize.GetFontSize());
        Preferences.SetInt("fontSize", 5000);
        Assert.Equal(HandleFontSize.MAX_FONT_SIZE, HandleFontSize.GetFontSize());
    }

    [Fact]
    public void Moving_the_slider_resizes_story_text_and_stores_size_and_position()
    {
        HandleFontSize handle = null!;
        RichTextLabel story = null!;
        var seen = new List<(int size, int stored)>();
        Build(r =>
        {
            story = UiBuild.Label(r, "Story", "Once upon a time");
            story.ScreenObject.AddComponent<UpdateStoryText>();
            var slider = UiBuild.Node(r, "Slider").AddComponent<Slider>();
            slider.MinValue = HandleFontSize.SLIDER_MIN; slider.MaxValue = HandleFontSize.SLIDER_MAX; slider.WholeNumbers = true;
            handle = slider.ScreenObject.AddComponent<HandleFontSize>();
            handle.slider = slider;
            // The test wires the slider to the handler itself, so setting Value leads to
            // SaveFontSize, then the event, then the stored keys.
            slider.OnValueChanged.AddListener(_ => handle.SaveFontSize());
        });
        // With nothing stored, the component itself moves the slider to 6, the position that
        // matches size 54.
        Assert.Equal((54f, 6f), (story.FontSize, handle.slider!.Value)); // fresh install
        Assert.Equal(C("PALE", "text"), story.Colour);

        // Records what preferences hold at the moment of the event. The 54 seen there is the
        // fallback for a missing key, so a listener must use the event's argument to get the new
        // size.
        EventHandler<int> h = (_, s) => seen.Add((s, Preferences.GetInt("fontSize", 54)));
        HandleFontSize.OnFontSizeChanged += h;
        try { handle.slider.Value = 9; }
        finally { HandleFontSize.OnFontSizeChanged -= h; }

        Assert.Equal([(60, 54)], seen); // raised before it is stored
        // Position 9 is three steps above 6, hence 54 + 2 * 3 = 60. The fallbacks of 0 prove that
        // both keys were really written.
        Assert.Equal((60f, 60, 9), (story.FontSize, Preferences.GetInt("fontSize", 0), Preferences.GetInt("sliderFontValue", 0)));
    }

    [Fact]
    public void Palette_toggles_choose_a_palette_once_and_every_coloured_element_follows()
    {
        ColorSelector selector = null!;
        CustomToggle pale = null!, dark = null!, sepia = null!;
        Image bg = null!, frame = null!, button = null!;
        RichTextLabel buttonText = null!;
        Preferences.SetString("colorStyle", "SEPIA");
        Build(r =>
        {
            bg = UiBuild.Panel(r, "Bg", Colour.Clear); bg.ScreenObject.AddComponent<UpdateBgColour>();
            // The frame takes its colour from the role named here, so it is expected to match
            // Button rather than DefaultFrameColour.
            frame = UiBuild.Panel(r, "Frame", Colour.Clear); frame.ScreenObject.AddComponent<UpdateFrameColour>().defaultColourValue = "Button";
            button = UiBuild.Panel(r, "Choice", Colour.Clear);
            buttonText = UiBuild.Label(button.ScreenObject, "Text", "Go on");
            // Recolours the panel and also the label beneath it, so both are checked against the
            // Button role.
            button.ScreenObject.AddComponent<UpdateButtonsColour>();
            var group = UiBuild.Node(r, "Toggles").AddComponent<ToggleGroup>();
            selector = group.ScreenObject.AddComponent<ColorSelector>();
            foreach (var (name, set) in new (string, Action<CustomToggle>)[] { ("PALE", t => pale = t), ("DARK", t => dark = t), ("SEPIA", t => sepia = t) })
            {
                var t = UiBuild.Node(group.ScreenObject, name).AddComponent<CustomToggle>();
                t.Group = group;
                // Ties the toggle to a palette name; the one bound to the stored style, SEPIA,
                // comes up switched on.
                selector.Bind(t, name);
                set(t);
            }
        });
        Assert.Equal((false, false, true), (pale.IsOn, dark.IsOn, sepia.IsOn));
        Assert.Equal((C("SEPIA", "Background"), C("SEPIA", "Button"), C("SEPIA", "Button")), (bg.Colour, frame.Colour, buttonText.Colour));

        int raised = 0;
        EventHandler count = (_, _) => raised++;
        ColorSelector.OnColorPaletteChanged += count;
        try
        {
            dark.OnPointerClick(new PointerEventData());
            Assert.Equal(("DARK", 1), (Preferences.GetString("colorStyle"), raised));
            Assert.Equal((false, true, false), (pale.IsOn, dark.IsOn, sepia.IsOn));
            Assert.Equal((C("DARK", "Background"), C("DARK", "Button"), C("DARK", "Button")), (bg.Colour, button.Colour, buttonText.Colour));

            dark.OnPointerClick(new PointerEventData()); // tapping the current palette changes nothing
            Assert.Equal((true, 1), (dark.IsOn, raised));

            // Night is looked up in DARK and becomes the background at once, through the same
            // event the toggles raise.
            GameAssets.Instance!.SetCustomPalette(["Night", "Red"]);
            Assert.Equal(C("DARK", "Night"), bg.Colour);
            pale.OnPointerClick(new PointerEventData()); // no toggle reacts while a story palette is shown
            Assert.Equal((false, "CUSTOM"), (pale.IsOn, Preferences.GetString("colorStyle")));

            // DARK was the style when the story palette began, so both the background and its
            // toggle return to it.
            GameAssets.Instance.SetActivePaletteBack();
            Assert.Equal((C("DARK", "Background"), true), (bg.Colour, dark.IsOn));
        }
        finally { ColorSelector.OnColorPaletteChanged -= count; }
    }

    [Fact]
    public void The_effects_switch_flips_its_faces_stores_and_raises()
    {
        EnableOrDisableStoryEffects sfx = null!;
        Build(r =>
        {
            sfx = UiBuild.Node(r, "Effects").AddComponent<EnableOrDisableStoryEffects>();
            sfx.toggleOn = UiBuild.Node(sfx.ScreenObject, "On");
            sfx.toggleOff = UiBuild.Node(sfx.ScreenObject, "Off");
        });
        // With no SFX key stored, effects count as on.
        Assert.Equal((true, false), (sfx.toggleOn!.ActiveSelf, sfx.toggleOff!.ActiveSelf));
        var seen = new List<int>();
        EventHandler<int> h = (_, v) => seen.Add(v);
        EnableOrDisableStoryEffects.OnSFXStateChange += h;
        // Three flips from on give 0, 1, 0; the odd count leaves the switch off, so the stored
        // value and the faces differ from the starting state.
        try { sfx.SetSFXOnOff(); sfx.SetSFXOnOff(); sfx.SetSFXOnOff(); }
        finally { EnableOrDisableStoryEffects.OnSFXStateChange -= h; }
        Assert.Equal([0, 1, 0], seen);
        Assert.Equal((0, false, true), (Preferences.GetInt("SFX", 1), sfx.toggleOn.ActiveSelf, sfx.toggleOff.ActiveSelf));
    }

    /// <summary>
    /// Each row holds a setting's key, a step to choose and a step for one run. The chosen step
    /// must differ from the default, or the first Set would raise nothing, and from the run's step,
    /// or precedence would not show.
    /// </summary>
    public static TheoryData<string, string, string> TypographySteps => new()
    {
        { "typeface", "serif", "dyslexic" },
        { "lineSpacing", "relaxed", "compact" },
        { "columnWidth", "wide", "narrow" },
        { "margins", "large", "small" },
    };

    [Theory]
    [MemberData(nameof(TypographySteps))]
    public void A_typography_step_is_kept_across_a_restart_and_a_run_setting_holds_until_the_reader_chooses(string key, string chosen, string forRun)
    {
        var setting = Typography.All.Single(s => s.Key == key);
        // Current is static, so it is swapped for blank settings here and put back in the finally
        // block.
        var before = AppSettings.Current;
        AppSettings.Current = new AppSettings();
        var raised = new List<object?>();
        EventHandler h = (s, _) => raised.Add(s);
        Typography.OnTypographyChanged += h;
        try
        {
            Assert.Equal(setting.Default, setting.Current);     // a fresh install
            setting.Set(chosen);
            setting.Set(chosen);                                 // the step in force again: no change
            setting.Set("no-such-step");                         // an unknown word changes nothing
            Assert.Equal([setting], raised);

            // Reopening the same directory stands for a restart.
            Preferences.Open(dir);                               // the next start reads the stored file
            Assert.Equal(chosen, setting.Current.Value);

            // The word is passed in capitals to show that run settings match regardless of case.
            AppSettings.Current = AppSettings.Parse(["--set", $"reading.{key}={forRun.ToUpperInvariant()}"], Path.Combine(dir, "none.json"));
            Assert.Equal(forRun, setting.Current.Value);         // for this run
            Assert.Equal(chosen, Preferences.GetString(key));    // the reader's own choice untouched
            // This step is already the stored one, yet it counts as a change because the run's
            // step was in force; hence the second event.
            setting.Set(chosen);                                 // chosen in the card: the run's setting gives way
            Assert.Equal((chosen, 2), (setting.Current.Value, raised.Count));

            Preferences.SetString(key, "enormous");              // a damaged value reads as the default
            Assert.Equal(setting.Default, setting.Current);
        }
        finally
        {
            Typography.OnTypographyChanged -= h;
            AppSettings.Current = before;
        }
    }

    [Fact]
    public void Story_text_takes_the_typeface_and_line_spacing_at_once_and_a_choice_card_keeps_its_own_gap()
    {
        RichTextLabel story = null!, card = null!, heading = null!;
        Build(r =>
        {
            story = UiBuild.Label(r, "Story", "Once upon a time");
            story.ScreenObject.AddComponent<UpdateStoryText>();
            var button = UiBuild.Panel(r, "Card", Colour.White);
            card = UiBuild.Label(button.ScreenObject, "Text", "Go on");
            // Set before the recolouring component is added, so the later check can show that line
            // spacing settings leave a choice card's gap alone.
            card.LineSpacing = 10;
            button.ScreenObject.AddComponent<UpdateButtonsColour>();
            heading = UiBuild.Label(r, "Heading", "Chapter 1");
            heading.ScreenObject.AddComponent<FollowTypeface>();
        });
        Assert.Equal((Quillmoor.Engine.Text.FontLibrary.DEFAULT_FONT, 20f), (story.Font, story.LineSpacing));
        Typography.Typeface.Set("dyslexic");
        Typography.LineSpacing.Set("relaxed");
        string face = Quillmoor.Engine.Text.FontLibrary.DYSLEXIC_FONT;
        Assert.Equal((face, face, face), (story.Font, card.Font, heading.Font));
        // 54 * 0.75 is 40.5, and MathF.Round takes halves to the even number, so the story's gap
        // is 40.
        Assert.Equal((MathF.Round(54 * 0.75f), 10f), (story.LineSpacing, card.LineSpacing));
        Typography.Typeface.Set("sans");
        Typography.LineSpacing.Set("normal");
        Assert.Equal((Quillmoor.Engine.Text.FontLibrary.DEFAULT_FONT, 20f), (story.Font, story.LineSpacing));
    }
}
