/*
 * Drives the bottom menu, built by MenuScene.Build on a HeadlessHost, through clicks, taps and
 * frames. The constructor sets up preferences, palettes and the UI, boots the scene and keeps the
 * menu, its TabGroupForMenu and the tabs in fields. xUnit makes a new instance for each case, so
 * each begins with a freshly built, closed menu. The tests cover opening and closing panels, the
 * about text, the privacy notice, the newsletter, layout, palettes and typography. Static state
 * such as AppSettings.Current outlives an instance, so tests that replace it put it back in a
 * finally block.
 */
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;
using Quillmoor.Library.Settings;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.Settings;

/// <summary>The bottom menu scene as the app builds it, on a headless engine.</summary>
// one at a time: it swaps SystemBrowser.Launch and reads SystemBrowser.Opened, the process's browser opener
[Collection(ProcessWide.NAME)]
public sealed class BottomMenuTests : IDisposable
{
    /// <summary>
    /// A new folder for each instance, so preferences saved by one case are not read by the next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qm-menu-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private readonly ScreenObject menu;
    private readonly TabGroupForMenu group;
    private readonly List<MenuTabButton> tabs;

    /// <summary>
    /// Preferences, the palette store and the UI runtime are in place before Boot, because booting
    /// leads to the menu being built and started on top of them.
    /// </summary>
    public BottomMenuTests()
    {
        Preferences.Open(dir);
        PaletteRulesTests.InstallStore();
        UiRuntime.Install(host.Engine, window: false);
        // Filled by the scene's builder, which runs only once the host boots the scene, so it is
        // not read until after the steps below.
        ScreenObject root = null!;
        host.Scene(4, "MenuScene", s => root = MenuScene.Build(s));
        host.Boot(4);
        host.Steps(2);
        menu = root;
        // The true argument includes inactive objects; the menu starts closed, and a search
        // without it would pass over whatever is hidden.
        group = menu.GetComponentInChildren<TabGroupForMenu>(true)!;
        tabs = group.tabButtons.Cast<MenuTabButton>().ToList();
    }

    public void Dispose()
    {
        // The host goes before the folder it may be using, and a folder that cannot be deleted
        // does not fail the test.
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Finds panels whether shown or not, as it reads the group's own list; Single throws if a name
    /// is missing or used twice.
    /// </summary>
    private ScreenObject Panel(string name) => group.objectsToSwap.Single(p => p.Name == name);

    [Fact]
    public void A_tab_opens_its_panel_a_second_tap_or_a_close_control_closes_it()
    {
        Assert.Equal(["SettingsTab", "AccountTab", "AboutTab"], tabs.Select(t => t.Name));
        Assert.False(group.menuPanels!.ActiveSelf);

        // The handler is called directly, without a hit test or a frame, so the state can be
        // asserted on the next line.
        tabs[2].OnPointerClick(new PointerEventData());
        Assert.True(group.menuPanels.ActiveSelf);
        Assert.Equal((false, false, true), (Panel("SettingsPanel").ActiveSelf, Panel("AccountPanel").ActiveSelf, Panel("AboutPanel").ActiveSelf));
        Assert.Equal(group.tabActiveColor, tabs[2].buttonText!.Colour);
        Assert.Equal(group.tabIdleColor, tabs[0].buttonText!.Colour);

        tabs[0].OnPointerClick(new PointerEventData()); // another tab swaps the panel
        Assert.Equal((true, false), (Panel("SettingsPanel").ActiveSelf, Panel("AboutPanel").ActiveSelf));

        tabs[0].OnPointerClick(new PointerEventData()); // the open tab again closes
        // Closing clears lastTabButton as well as hiding the panel, so the group no longer
        // remembers an open tab.
        Assert.Equal((false, false, null), (group.menuPanels.ActiveSelf, Panel("SettingsPanel").ActiveSelf, group.lastTabButton));
        Assert.Equal(group.tabIdleColor, tabs[0].buttonText!.Colour);

        tabs[1].OnPointerClick(new PointerEventData());
        // The first Close in the tree need not belong to the account panel that is open; a close
        // control shuts the whole menu.
        menu.GetComponentsInChildren<CloseMenuPanel>(true).First(c => c.Name == "Close").OnPointerClick(new PointerEventData());
        Assert.False(group.menuPanels.ActiveSelf);

        var shortcut = menu.GetComponentInChildren<MenuShortcut>(true)!;
        shortcut.Toggle();
        Assert.True(Panel("SettingsPanel").ActiveSelf);
        shortcut.Toggle();
        Assert.False(group.menuPanels.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, ReducedMotionNote.TEXT)]
    public void The_reading_settings_say_when_the_system_asks_for_reduced_motion(bool asks, string said)
    {
        try
        {
            // Set before the tab opens, and followed by one frame, so that the note can take it
            // up. The search for the note leaves out inactive objects, so the note must be showing
            // even when its text is empty.
            SystemMotion.Set(asks);
            tabs[0].OnPointerClick(new PointerEventData());
            host.Step();
            var note = Panel("SettingsPanel").GetComponentInChildren<ReducedMotionNote>()!;
            // Without the system's request the note stays in place with empty text.
            Assert.Equal(said, note.label!.Text);
        }
        finally { SystemMotion.Set(false); }
    }

    [Fact]
    public void The_about_panel_names_the_version_the_library_the_data_folder_and_the_credits_and_scrolls_to_its_end()
    {
        var before = AppSettings.Current;
        // The menu was built under the earlier settings, so finding this path in the text shows
        // that it is filled in after the build, not fixed by it.
        AppSettings.Current = new AppSettings { DataDir = "/home/reader/.local/share/Quillmoor" };
        try
        {
            tabs[2].OnPointerClick(new PointerEventData());
            host.Steps(3);
            var details = Panel("AboutPanel").GetComponent<AboutDetails>()!.text!;
            string text = details.VisibleText!;
            foreach (var part in new[] { "Quillmoor " + AboutDetails.ShortVersion(Quillmoor.Cli.VersionText.Informational), AboutDetails.NAME_DEFAULT,
                "/home/reader/.local/share/Quillmoor", "Noto Sans Display", "Line Awesome", "DejaVu Sans", "Raylib-cs", "SQLite" })
                Assert.Contains(part, text);
            var view = Panel("AboutPanel").Find("Details")!;
            var scroll = view.GetComponent<ScrollRect>()!;
            var own = details.Transform.LocalRect;
            // The text's own rectangle must be as tall as its content needs at that width, less
            // one unit for rounding; otherwise scrolling could not reach the last lines.
            Assert.True(own.Height >= details.GetPreferredValues(own.Width).Y - 1, $"text {own.Height} for {details.GetPreferredValues(own.Width).Y}");
            // Position 0 is the end of the content. There the text's YMax edge must lie within the
            // view's, again with one unit to spare.
            scroll.VerticalNormalizedPosition = 0;
            host.Steps(2);
            Assert.True(details.Transform.ScreenRect.YMax <= view.Transform.ScreenRect.YMax + 1);
        }
        finally { AppSettings.Current = before; }
    }

    /// <summary>
    /// Only the part after the plus is cut, to seven characters in brackets; a version without one
    /// is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+bbaaa2496f33a17f6a4269e4e567b3e376161567", "1.0.0 (bbaaa24)")]
    [InlineData("1.2.3", "1.2.3")]
    public void The_version_drops_all_but_the_commits_first_seven_digits(string informational, string shown) =>
        Assert.Equal(shown, AboutDetails.ShortVersion(informational));

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(1, 540, 960)]
    [InlineData(2, 540, 960)]
    [InlineData(0, 1280, 800)]
    public void A_click_on_the_close_mark_closes_the_open_panel(int tab, int width, int height)
    {
        host.Resize(width, height);
        tabs[tab].OnPointerClick(new PointerEventData());
        // Two frames let the resized, newly opened panel be laid out before the mark's position is
        // read.
        host.Steps(2);
        var close = group.objectsToSwap[tab].Find("Close")!;
        var at = close.Transform.ScreenRect.Center;
        // Unlike a direct OnPointerClick, a tap at screen coordinates has to find its target, so
        // this fails if the mark is misplaced or something covers it.
        host.Tap(at.X, at.Y);
        host.Steps(3);
        Assert.False(group.menuPanels!.ActiveSelf);
    }

    [Fact]
    public void A_scene_change_closes_the_open_panel_and_the_privacy_notice_opens_as_a_panel()
    {
        tabs[0].OnPointerClick(new PointerEventData());
        // The handler is not public, so it is called by name. Renaming it still compiles and fails
        // only here, at run time.
        group.GetType().GetMethod("OnSceneChanged", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(group, [null, 2]);
        Assert.False(group.menuPanels!.ActiveSelf);

        group.ShowPrivacyNotice();
        Assert.True(group.privacyNotice!.ActiveSelf);
        // The notice takes the place of lastActivePanel like a tab's panel, and the backdrop's
        // close control then hides both it and the container.
        Assert.Same(group.privacyNotice, group.lastActivePanel);
        menu.GetComponentsInChildren<CloseMenuPanel>(true).First(c => c.Name == "Backdrop").OnPointerClick(new PointerEventData());
        Assert.Equal((false, false), (group.menuPanels.ActiveSelf, group.privacyNotice.ActiveSelf));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData(null, false)]
    public void A_consent_refusal_set_in_the_settings_opens_the_privacy_notice_now_or_once_the_menu_is_built(string? setting, bool refused)
    {
        var before = AppSettings.Current;
        AppSettings.Current = new AppSettings();
        // With null the setting stays absent, which must behave like "false".
        if (setting != null) AppSettings.Current.Set(Quillmoor.Services.AdsConsent.REFUSED_SETTING, setting);
        try
        {
            Quillmoor.Services.AdsConsent.RequestConsentInfo(); // the menu is up: it opens the notice at once
            Assert.Equal((refused, refused), (group.menuPanels!.ActiveSelf, group.privacyNotice!.ActiveSelf));
            if (refused) Assert.Same(group.privacyNotice, group.lastActivePanel);

            // a refusal reported during start-up, before the menu exists, opens the notice as the menu starts
            ScreenObject later = null!;
            host.Scene(9, "LaterMenu", s => later = MenuScene.Build(s));
            // An additive load keeps the first menu, so the second one starts after the consent
            // request has already run and must still learn of the refusal.
            host.Engine.Scenes.LoadScene(9, LoadSceneMode.Additive);
            host.Steps(3);
            var laterGroup = later.GetComponentInChildren<TabGroupForMenu>(true)!;
            Assert.Equal((refused, refused), (laterGroup.menuPanels!.ActiveSelf, laterGroup.privacyNotice!.ActiveSelf));
        }
        finally
        {
            AppSettings.Current = before;
        }
    }

    /// <summary>
    /// Scene 3 comes twice, with the home button shown and hidden beforehand: it must end up shown
    /// both times, so the scene turns it on and does not merely leave it alone.
    /// </summary>
    [Theory]
    // scene, login shown, home shown (from: login hidden, home shown unless said)
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, true)]
    [InlineData(3, false, true, false)]   // reading opened straight from home
    [InlineData(7, true, true)]
    public void The_account_entry_and_home_button_follow_the_scene(int scene, bool login, bool home, bool homeBefore = true)
    {
        var m = menu.GetComponentInChildren<BottomMenuManager>(true)!;
        // The login panel is hidden first, so a true in the table proves that the scene change
        // showed it.
        m.loginPanel!.SetActive(false);
        m.homeButton!.SetActive(homeBefore);
        m.OnSceneChanged(null, scene);
        Assert.Equal((login, home), (m.loginPanel.ActiveSelf, m.homeButton.ActiveSelf));
    }

    [Theory]
    [InlineData("https://example.org/newsletter", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void The_newsletter_opens_only_a_web_address_from_the_settings(string address, bool opened)
    {
        var before = AppSettings.Current;
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(NewsletterButton.SETTING_KEY, address);
        var launch = SystemBrowser.Launch;
        // Stands in for the real launcher, so no browser opens during the test.
        SystemBrowser.Launch = _ => true;
        try
        {
            // Opened belongs to the whole process and may hold addresses from earlier tests, so it
            // is emptied before the click.
            SystemBrowser.Opened.Clear();
            menu.GetComponentInChildren<NewsletterButton>(true)!.OnPointerClick(new PointerEventData());
            // For the refused addresses the list must not contain them at all: the check happens
            // before an address is recorded as opened.
            Assert.Equal(opened, SystemBrowser.Opened.Contains(address));
        }
        finally { AppSettings.Current = before; SystemBrowser.Launch = launch; }
    }

    [Theory]
    [InlineData(540, 960)]     // the reference shape
    [InlineData(600, 800)]     // the 3:4 view of a wide window: the card is wider than its content
    [InlineData(400, 600)]
    public void The_settings_content_sits_centred_in_the_card(int width, int height)
    {
        host.Resize(width, height);
        tabs[0].OnPointerClick(new PointerEventData());
        host.Steps(2);
        var card = group.menuPanels!.Find("Card")!.Transform.WorldRect;
        var palettes = Panel("SettingsPanel").Find("Body/Content/Palettes")!.Transform.WorldRect;
        // Compares the gap on each side of the swatches: both must be above zero, so the content
        // stays inside the card, and equal to one decimal place.
        float left = palettes.X - card.X, right = card.XMax - palettes.XMax;
        Assert.True(left > 0 && right > 0, $"the swatches {palettes} leave the card {card}");
        Assert.Equal(left, right, 1);
    }

    [Fact]
    public void The_whole_menu_repaints_when_the_palette_changes()
    {
        // The components are fetched before the palette changes, so the same objects must take the
        // new colours; a rebuilt menu would not pass.
        var bar = menu.GetComponentsInChildren<Image>(true).First(i => i.Name == "Bar");
        var title = Panel("SettingsPanel").GetComponentsInChildren<RichTextLabel>(true).First(l => l.Name == "Title");
        var aboutTitle = Panel("AboutPanel").GetComponentsInChildren<RichTextLabel>(true).First(l => l.Name == "Title");
        tabs[0].OnPointerClick(new PointerEventData());
        Assert.Equal(GameAssets.Instance!.GetColour("Background"), bar.Colour);
        // No frame is stepped after this, so the visible parts must be repainted within the call
        // itself.
        GameAssets.Instance.SetCustomPaletteByName("DARK");
        Assert.Equal(Pal("DARK", "Background"), bar.Colour);
        Assert.Equal(Pal("DARK", "text"), title.Colour);
        Assert.Equal(Pal("DARK", "DefaultFrameColour"), group.tabActiveColor);
        tabs[2].OnPointerClick(new PointerEventData()); // a panel shown later takes the palette as it opens
        Assert.Equal(Pal("DARK", "text"), aboutTitle.Colour);
    }

    /// <summary>
    /// Converts a palette entry's byte channels into the engine's Colour, so that it can be
    /// compared with what a component shows.
    /// </summary>
    private static Colour Pal(string p, string role)
    {
        var c = GameAssets.Instance!.GetPaletteByName(p)![role];
        return Colour.FromBytes(c.R, c.G, c.B, c.A);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 600)]
    public void Every_typography_step_is_a_named_control_in_the_focus_order_whose_caption_fits_and_whose_ring_follows_the_choice(int width, int height)
    {
        host.Resize(width, height);
        tabs[0].OnPointerClick(new PointerEventData());
        host.Steps(3);
        var targets = FocusLayer.For(host.Engine).Targets();
        var spoken = targets.Select(t => t.Spoken).ToList();
        int textSize = spoken.FindIndex(t => t.StartsWith("Text size", StringComparison.Ordinal));
        int effects = spoken.FindIndex(t => t.StartsWith("Story effects", StringComparison.Ordinal));
        // The position of the last control found. Each step must come after it, so the loop checks
        // presence and order together: a missing name gives -1 and fails the same comparison.
        int at = textSize;
        foreach (var setting in Typography.All)
            foreach (var step in setting.Steps)
            {
                // The spoken form is title, caption and role, with ", selected" added for the
                // default, as nothing has been chosen yet.
                string name = $"{setting.Title}: {step.Caption}, button" + (step == setting.Default ? ", selected" : "");
                int i = spoken.IndexOf(name);
                Assert.True(i > at, $"\"{name}\" is not in the focus order after the one before it: {string.Join(" | ", spoken)}");
                at = i;
            }
        Assert.True(at < effects, "the typography steps come before the switches below them");

        var panel = Panel("SettingsPanel");
        foreach (var choice in panel.GetComponentsInChildren<TypographyChoice>(true))
        {
            var caption = choice.ScreenObject.Find("Caption")!.GetComponent<RichTextLabel>()!;
            // Half a unit allows for rounding. The size check after it keeps a caption from
            // passing by being shrunk below 24.
            Assert.True(caption.PreferredWidth <= caption.Transform.Size.X + 0.5f, $"\"{caption.Text}\" runs out of its {caption.Transform.Size.X:0} units");
            Assert.True(caption.FontSize >= 24, $"\"{caption.Text}\" shrank to {caption.FontSize}");
        }

        var serif = panel.GetComponentsInChildren<TypographyChoice>(true).Single(c => c.step.Value == "serif");
        serif.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.Equal("serif", Typography.Typeface.Current.Value);
        Assert.Equal("serif", Preferences.GetString(Typography.Typeface.Key));
        // Only the typeface's choices are compared, since each setting has a ring of its own:
        // serif's must be shown and those of its siblings hidden.
        foreach (var c in panel.GetComponentsInChildren<TypographyChoice>(true).Where(c => c.setting == Typography.Typeface))
            Assert.Equal(c == serif, c.ring!.ActiveSelf);
        // Targets are fetched again because the spoken names read earlier predate the choice.
        Assert.Contains("Typeface: Serif, button, selected", FocusLayer.For(host.Engine).Targets().Select(t => t.Spoken));
    }

    [Fact]
    public void The_preview_shows_the_readers_size_and_typeface_and_at_the_largest_sizes_shrinks_to_stay_in_its_box()
    {
        tabs[0].OnPointerClick(new PointerEventData());
        host.Steps(2);
        var preview = Panel("SettingsPanel").GetComponentsInChildren<RichTextLabel>(true).Single(l => l.Name == "Preview");
        Assert.Equal(HandleFontSize.DEFAULT_FONT_SIZE, preview.FontSize);
        // Written straight to the preferences, not through a control, so the preview has to pick
        // the size up by itself within the next frames.
        Preferences.SetInt(HandleFontSize.KEY_FONT_SIZE, HandleFontSize.MAX_FONT_SIZE);
        Typography.Typeface.Set("dyslexic");
        Typography.LineSpacing.Set("relaxed");
        host.Steps(2);
        Assert.Equal(Quillmoor.Engine.Text.FontLibrary.DYSLEXIC_FONT, preview.Font);
        Assert.True(preview.PreferredHeight <= preview.Transform.Size.Y, $"the preview is {preview.PreferredHeight:0} tall in a box of {preview.Transform.Size.Y:0}");
        // The upper bound proves that the preview did shrink from the chosen size, and the lower
        // one that it stays at 40 or more.
        Assert.InRange(preview.FontSize, 40, HandleFontSize.MAX_FONT_SIZE - 1);
        // The gap is worked out from the size actually shown, not from the larger one the reader
        // chose.
        Assert.Equal(Typography.LineGap(preview.FontSize), preview.LineSpacing);
    }
}
