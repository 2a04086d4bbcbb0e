/*
 * Builds the bottom menu as a tree of screen objects and keeps it fitted to the view while it
 * runs. MenuScene.Build is the way in: it makes the card with its panels, then the bar with its
 * tabs, and joins the two through one TabGroupForMenu, which MenuShortcut also drives from the
 * keyboard. The private helpers return what they made so that callers can adjust it, and Recolour
 * attaches the components that follow the palette. Sizes that depend on the view are worked out
 * again in LateUpdate by EvenTabBar, MenuCardFit and MenuPanelFit.
 */
using System.Numerics;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Speech;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library.Settings;

/// <summary>
/// The bottom menu (scene 4): a bar of tabs (reading settings, account, about) with a home
/// button, and a card above it with the open tab's panel. "S" opens or closes the settings.
/// Everything is coloured from the palette in force.
/// </summary>
public static class MenuScene
{
    public const int MENU_ORDER = 30;
    /// <summary>
    /// The card's lower edge sits 24 above the bar, at 170 + 24 = 194, so at full height its top is
    /// at 194 + 1010 = 1204. MenuCardFit uses the same three numbers, so a change here moves both
    /// the first layout and the fitted one.
    /// </summary>
    public const float BAR_HEIGHT = 170, CARD_HEIGHT = 1010, MARGIN = 36;
    /// <summary>The panels' width: the card's at the 1080-unit reference width.</summary>
    public const float PANEL_WIDTH = 1080 - 2 * MARGIN;
    public const string ICON_FONT = "la-solid-900-SDF";
    public const string ICON_SETTINGS = "\uf013", ICON_ACCOUNT = "\uf007", ICON_ABOUT = "\uf05a", ICON_HOME = "\uf015", ICON_CLOSE = "\uf00d";

    /// <summary>Builds the menu and returns its canvas (the root to keep across scene changes).</summary>
    public static ScreenObject Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("MenuCanvas", MENU_ORDER);
        var menu = UiBuild.Node(canvas, "BottomMenu");
        menu.Transform.Stretch();

        // panel area: backdrop and card, hidden until a tab opens it
        var panels = UiBuild.Node(menu, "MenuPanels");
        panels.Transform.Stretch();
        // Made before the card, so it lies behind it and fills the view around it; CloseMenuPanel
        // makes it a place to press to leave the panel.
        var backdrop = UiBuild.Panel(panels, "Backdrop", new Colour(0, 0, 0, 0.38f));
        backdrop.Transform.Stretch();
        backdrop.ScreenObject.AddComponent<CloseMenuPanel>();
        var card = UiBuild.Panel(panels, "Card", Colour.White, 36);
        // Only a starting layout: MenuCardFit, added next, replaces these stretched anchors with a
        // centred, size-limited card at the same height above the bar.
        BottomBand(card.Transform, CARD_HEIGHT, BAR_HEIGHT + 24, MARGIN);
        card.ScreenObject.AddComponent<MenuCardFit>();
        Recolour<UpdateBgColour>(card.ScreenObject);
        var cardEdge = UiBuild.Panel(card.ScreenObject, "Edge", Colour.Clear, 36);
        cardEdge.OutlineWidth = 2;
        // The edge covers the whole card, so it must let presses through to the controls beneath
        // it.
        cardEdge.RaycastTarget = false;
        cardEdge.Transform.Stretch();
        Recolour<UpdateFrameColour>(cardEdge.ScreenObject);

        var settings = SettingsPanel(card.ScreenObject);
        var account = AccountPanel(card.ScreenObject);
        var about = AboutPanel(card.ScreenObject);
        var privacy = PrivacyNotice(card.ScreenObject);

        // the bar
        var bar = UiBuild.Panel(menu, "Bar", Colour.White);
        BottomBand(bar.Transform, BAR_HEIGHT, 0, 0);
        Recolour<UpdateBgColour>(bar.ScreenObject);
        var line = UiBuild.Panel(bar.ScreenObject, "Line", Colour.White);
        line.Transform.TopBand(0, 2);
        line.RaycastTarget = false;
        Recolour<UpdateFrameColour>(line.ScreenObject);

        // One group serves the tabs, the panels and the shortcut. The roles are names of palette
        // colours, not colours, so the tabs can follow a palette change.
        var group = menu.AddComponent<TabGroupForMenu>();
        group.tabIdleRole = "text";
        group.tabActiveRole = "DefaultFrameColour";
        group.menuPanels = panels;
        // The privacy notice is handed over separately and kept out of objectsToSwap, because that
        // list is matched to tabs by position and the notice has no tab.
        group.privacyNotice = privacy;
        // The order must match the order in which the tabs are created below: Settings 0, Account
        // 1, About 2. Swapping two entries here without swapping the tabs would open the wrong
        // panel.
        group.objectsToSwap.AddRange([settings, account, about]);

        // a tab's panel is the one at its sibling index, so Home sits beside the row; the shown
        // buttons, Home among them when it shows, share the bar evenly
        var home = Tab(bar.ScreenObject, "Home", ICON_HOME, null);
        home.ScreenObject.AddComponent<HomeButton>();
        var tabs = UiBuild.Node(bar.ScreenObject, "Tabs");
        var row = tabs.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = true;
        // EvenTabBar sets the width of the whole row and the layout group divides that width among
        // the tabs, so both are needed for equal shares.
        var even = bar.ScreenObject.AddComponent<EvenTabBar>();
        even.home = home.ScreenObject;
        even.tabs = tabs;
        var settingsTab = Tab(tabs, "Settings", ICON_SETTINGS, group);
        var accountTab = Tab(tabs, "Account", ICON_ACCOUNT, group);
        Tab(tabs, "About", ICON_ABOUT, group);

        var manager = menu.AddComponent<BottomMenuManager>();
        manager.homeButton = home.ScreenObject;
        // Despite the field's name this is the account tab in the bar, not the account panel. If
        // it is hidden, EvenTabBar counts one tab fewer and widens the rest.
        manager.loginPanel = accountTab.ScreenObject;
        home.ScreenObject.SetActive(false); // the menu first shows over the home screen

        // Hidden after everything is built and wired. The panels start inactive one by one as well
        // as through their parent, so showing the parent does not bring up all four at once.
        foreach (var p in new[] { settings, account, about, privacy }) p.SetActive(false);
        panels.SetActive(false);

        var shortcuts = menu.AddComponent<MenuShortcut>();
        shortcuts.group = group;
        shortcuts.settingsTab = settingsTab;
        return canvas;
    }

    // ---- panels ----

    /// <summary>Where the settings' scrolling body starts under the title, and how tall its content is.</summary>
    public const float BODY_TOP = 130, BODY_HEIGHT = 1360 + TYPOGRAPHY_HEIGHT;

    /// <summary>
    /// Rows are placed at fixed distances from the top of the scrolled content, not stacked by a
    /// layout. Making one taller means moving the rows below it and raising BODY_HEIGHT.
    /// </summary>
    private static ScreenObject SettingsPanel(ScreenObject card)
    {
        var p = Panel(card, "SettingsPanel", "Reading settings");
        // more than the card holds: the settings scroll under the title (the wheel, a drag, the keyboard focus)
        var view = UiBuild.Panel(p, "Body", Colour.Clear).ScreenObject;
        // With a card 1010 tall the window is 1010 - 130 = 880 high, and the mask cuts off content
        // that scrolls beyond it.
        view.Transform.Stretch(0, BODY_TOP, 0, 0);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var b = UiBuild.Node(view, "Content");
        // The content is 1360 + 664 = 2024 tall. Its last row, the speech status, starts at 1674 +
        // 240 = 1914 and is 100 high, which leaves 10 at the bottom.
        b.Transform.TopBand(0, BODY_HEIGHT);
        scroll.Content = b.Transform;

        Heading(b, "ColoursHeading", "Colours", 20);
        var toggles = UiBuild.Node(b, "Palettes");
        toggles.Transform.TopBand(80, 200, 48, 48);
        var group = toggles.AddComponent<ToggleGroup>();
        var selector = toggles.AddComponent<ColorSelector>();
        // The order here is the order of the swatches from left to right. Each name is used twice
        // in the loop, for the swatch's look and for its binding, so the two cannot drift apart.
        string[] names = [GameAssets.PALETTE_PALE, GameAssets.PALETTE_DARK, GameAssets.PALETTE_SEPIA, GameAssets.PALETTE_CONTRAST];
        for (int i = 0; i < names.Length; i++)
            selector.Bind(Swatch(toggles, names[i], i, names.Length, group), names[i]);
        var note = Soft(b, "StoryPaletteNote", "The story has chosen the colours for now.", 34);
        note.Transform.TopBand(290, 50, 48, 48);
        note.ScreenObject.AddComponent<StoryPaletteNote>();

        Heading(b, "TextSizeHeading", "Text size", 360);
        var small = Text(b, "Smaller", "A", 36, TextAlign.Center);
        small.Transform.Place(40, 415, 70, 70);
        var big = Text(b, "Larger", "A", 64, TextAlign.Center);
        big.Transform.PlaceRight(28, 400, 90, 90);
        var slider = FontSlider(b);
        // HandleFontSize reads the slider through this field and does nothing while it is null, so
        // the field is set before the listener is added. When it shows the stored position it uses
        // SetValueWithoutNotify, so restoring a value does not save it again through the listener.
        var handle = slider.ScreenObject.AddComponent<HandleFontSize>();
        handle.slider = slider;
        slider.OnValueChanged.AddListener(_ => handle.SaveFontSize());
        Focusable.Describe(slider.ScreenObject, FocusRoles.SLIDER, "Text size");
        var preview = UiBuild.Label(b, "Preview", "The lamp flickered as the old door creaked open.", HandleFontSize.DEFAULT_FONT_SIZE, Colour.Black, TextAlign.Center);
        preview.VerticalAlignment = VerticalAlign.Middle;
        preview.WordWrap = true;
        preview.Transform.TopBand(496, 180, 48, 48);
        preview.ScreenObject.AddComponent<UpdateStoryText>();
        preview.ScreenObject.AddComponent<PreviewFit>();

        // typeface, line spacing, column width and margins: a row of three steps each
        for (int i = 0; i < Typography.All.Count; i++) TypographyRow(b, Typography.All[i], TYPOGRAPHY_Y + i * TYPOGRAPHY_ROW);

        // two switches side by side: story effects (flashes, frames, vibration), and the passages
        // already read kept above the current one
        SwitchHeading(b, "EffectsHeading", "Story effects", 0, SWITCH_HEADING_Y);
        EffectsSwitch(b);
        SwitchHeading(b, "ChapterSoFarHeading", "The chapter so far", 1, SWITCH_HEADING_Y);
        ChapterSoFarSwitch(b);
        // Starts empty; ReducedMotionNote fills or clears it each time it is enabled, so a changed
        // system setting shows when the panel is next opened. Its place is kept even when there is
        // no text.
        var motion = Soft(b, "ReducedMotionNote", "", 30);
        motion.Transform.TopBand(SWITCH_Y + 104, 70, 48, 48);
        motion.ScreenObject.AddComponent<ReducedMotionNote>().label = motion;

        // speech: on or off, its rate, the voice, and how the speech service answers
        SwitchHeading(b, "SpeechHeading", "Speech", 0, SPEECH_HEADING_Y);
        SpeechSwitch(b);
        SwitchHeading(b, "RateHeading", "Speech rate", 1, SPEECH_HEADING_Y);
        RateSlider(b);
        var voice = PaletteButton(b, "Voice", SpeechSettings.VoiceText(SpeechSettings.Voice()));
        voice.Transform.TopBand(SPEECH_Y + 130, 96, 48, 48);
        // The caption is found by the child name "Text" that PaletteButton gives its label.
        // Renaming that child would make Find return null and break this line.
        voice.ScreenObject.AddComponent<VoiceButton>().caption = voice.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>();
        var status = Soft(b, "SpeechStatus", SpeechService.OFF_TEXT, 32);
        status.Transform.TopBand(SPEECH_Y + 240, 100, 48, 48);
        status.ScreenObject.AddComponent<SpeechStatusText>().label = status;
        return p;
    }

    private static ScreenObject AccountPanel(ScreenObject card)
    {
        var p = Panel(card, "AccountPanel", "Account");
        // The panel's frame, title and close button come from Panel; the account code adds the
        // rest to the same object.
        Quillmoor.Accounts.AccountPanels.FillAccountPanel(p);
        return p;
    }

    private static ScreenObject AboutPanel(ScreenObject card)
    {
        var p = Panel(card, "AboutPanel", "About");
        Soft(p, "Body", "Interactive stories to read at your own pace. New books and chapters arrive over time.", 36)
            .Transform.TopBand(150, 110, 48, 48);
        var b = PaletteButton(p, "Newsletter", "Join the newsletter");
        b.Transform.Place(48, 290, 560, 110);
        b.ScreenObject.AddComponent<NewsletterButton>();
        // version, the library, the data folder and the credits: more than fits, so it scrolls
        var view = UiBuild.Panel(p, "Details", Colour.Clear).ScreenObject; // takes the wheel and drags
        // The window runs from 440 to 970, inside the card's full height of 1010. The text starts
        // empty and is handed to AboutDetails to fill.
        view.Transform.TopBand(440, 530, 48, 48);
        var (scroll, content) = UiBuild.VerticalScroll(view);
        var details = Soft(content, "Text", "", 32);
        details.LineSpacing = 6;
        p.AddComponent<AboutDetails>().text = details;
        return p;
    }

    private static ScreenObject PrivacyNotice(ScreenObject card)
    {
        var p = Panel(card, "PrivacyNotice", "Privacy");
        Soft(p, "Body", "You chose not to share data for advertising. Reading works just the same, and nothing about you is used for ads.", 40)
            .Transform.TopBand(160, 260, 48, 48);
        return p;
    }

    // ---- pieces ----

    private static ScreenObject Panel(ScreenObject card, string name, string title)
    {
        // a column of the card's reference width, centred: on a wider view the card grows, the content stays in the middle
        var p = UiBuild.Node(card, name);
        // The anchors meet at the middle across and span the card from bottom to top. SizeDelta.X
        // is therefore the real width, while a Y of 0 means exactly the card's height.
        p.Transform.AnchorMin = new Vector2(0.5f, 0);
        p.Transform.AnchorMax = new Vector2(0.5f, 1);
        p.Transform.Pivot = new Vector2(0.5f, 0.5f);
        p.Transform.SizeDelta = new Vector2(PANEL_WIDTH, 0);
        p.Transform.AnchoredPosition = Vector2.Zero;
        p.AddComponent<MenuPanelFit>();
        var t = Text(p, "Title", title, 58, TextAlign.Left);
        t.Bold = true;
        // The right inset of 160 keeps a long title clear of the close button, which takes 24 +
        // 110 = 134 from that edge. The title ends at 44 + 80 = 124, just above BODY_TOP.
        t.Transform.TopBand(44, 80, 48, 160);
        var close = UiBuild.Label(p, "Close", ICON_CLOSE, 46, Colour.Black, TextAlign.Center);
        close.Font = ICON_FONT;
        close.VerticalAlignment = VerticalAlign.Middle;
        // Anchors and pivot share the top right corner, so the negative offset moves the button
        // left and down into the card.
        close.Transform.AnchorMin = close.Transform.AnchorMax = close.Transform.Pivot = new Vector2(1, 1);
        close.Transform.AnchoredPosition = new Vector2(-24, -28);
        close.Transform.SizeDelta = new Vector2(110, 110);
        close.RaycastTarget = true; // a label takes no clicks unless asked
        close.ScreenObject.AddComponent<CloseMenuPanel>();
        Recolour<UpdateTextColour>(close.ScreenObject);
        return p;
    }

    /// <summary>
    /// Makes one bar button: a clear area that takes the press, with an icon from 26 to 92 and a
    /// caption from 100 to 146 in the 170-high bar. The labels are handed to MenuTabButton, so the
    /// group can reach them.
    /// </summary>
    private static MenuTabButton Tab(ScreenObject parent, string caption, string icon, TabGroupForMenu? group)
    {
        var area = UiBuild.Panel(parent, caption + "Tab", Colour.Clear);
        var glyph = BandLabel(area.ScreenObject, "Icon", icon, 46, Colour.Black, 26, 66);
        glyph.Font = ICON_FONT;
        var text = BandLabel(area.ScreenObject, "Caption", caption, 32, Colour.Black, 100, 46);
        var tab = area.ScreenObject.AddComponent<MenuTabButton>();
        tab.buttonText = text;
        tab.buttonTextIcon = glyph;
        tab.tabGroup = group;
        // Home belongs to no group that would colour it, so its labels follow the palette by
        // themselves.
        if (group == null)
            foreach (var l in new[] { glyph, text }) Recolour<UpdateTextColour>(l.ScreenObject).opacity = 0.6f; // as an idle tab
        return tab;
    }

    /// <summary>
    /// Makes a swatch in its own palette's colours. Background, edge and text are fixed when it is
    /// built, since they are a sample; the ring alone follows the palette in force.
    /// </summary>
    private static CustomToggle Swatch(ScreenObject parent, string palette, int i, int count, ToggleGroup group)
    {
        var (bg, ink) = PaletteSample(palette);
        var box = UiBuild.Panel(parent, palette + "Toggle", bg, 28);
        // equal shares of the row, 24 apart
        box.Transform.AnchorMin = new Vector2((float)i / count, 0);
        box.Transform.AnchorMax = new Vector2((float)(i + 1) / count, 1);
        box.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // For four swatches in a row 1008 - 96 = 912 wide, a share is 228 and each box 228 - 16 =
        // 212. The next line moves centres 8 further apart, to 236, so the gap is 236 - 212 = 24.
        box.Transform.SizeDelta = new Vector2(-16, 0);
        box.Transform.AnchoredPosition = new Vector2((i - (count - 1) / 2f) * 8, 0);
        var edge = UiBuild.Panel(box.ScreenObject, "Edge", ink.WithAlpha(0.25f), 28);
        edge.OutlineWidth = 2;
        edge.RaycastTarget = false;
        edge.Transform.Stretch();
        // The ring lies 8 outside the box, the same as its line width, so it frames the swatch
        // without covering it. As the toggle's Graphic it marks the chosen one.
        var ring = UiBuild.Panel(box.ScreenObject, "On", Colour.Black, 32);
        ring.OutlineWidth = 8;
        ring.RaycastTarget = false;
        ring.Transform.Stretch(-8, -8, -8, -8);
        Recolour<UpdateFrameColour>(ring.ScreenObject);
        BandLabel(box.ScreenObject, "Sample", "Aa", 72, ink, 22, 96);
        // Keeps the first letter and lowers the rest, so a name written DARK would show as Dark.
        // The name must not be empty.
        string shown = palette[0] + palette[1..].ToLowerInvariant();
        BandLabel(box.ScreenObject, "Name", shown, 36, ink, 124, 52);
        var t = box.ScreenObject.AddComponent<CustomToggle>();
        Focusable.Describe(box.ScreenObject, FocusRoles.SWITCH, palette == GameAssets.PALETTE_CONTRAST ? "High contrast colours" : shown + " colours");
        t.TintTarget = false;
        t.Graphic = ring;
        t.Group = group;
        return t;
    }

    /// <summary>A centred label across its parent at y, taking no taps.</summary>
    private static RichTextLabel BandLabel(ScreenObject parent, string name, string text, float size, Colour colour, float y, float height)
    {
        var l = UiBuild.Label(parent, name, text, size, colour, TextAlign.Center);
        l.Transform.TopBand(y, height);
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>
    /// Looks up a palette's page and text colours. Without a catalogue, palette or role it falls
    /// back to white and black, so the menu can still be built.
    /// </summary>
    private static (Colour bg, Colour ink) PaletteSample(string palette)
    {
        var p = GameAssets.Instance?.GetPaletteByName(palette);
        Colour Get(string role, Colour fallback) => p != null && p.TryGetValue(role, out var c) ? Colour.FromBytes(c.R, c.G, c.B, c.A) : fallback;
        return (Get("Background", Colour.White), Get("text", Colour.Black));
    }

    private static Slider FontSlider(ScreenObject parent)
    {
        // the knob (72 wide) clears the "A" marks at either end
        var slider = Track(parent, "FontSize", 436, 156, 162);
        // With the default of 6 and two units a step, position 1 gives 2 * (1 - 6) + 54 = 44 and
        // position 33 gives 2 * 27 + 54 = 108, which is also the most GetFontSize returns.
        slider.MinValue = HandleFontSize.SLIDER_MIN;
        slider.MaxValue = HandleFontSize.SLIDER_MAX;
        // Position 6 is HandleFontSize's default, size 54. It holds until that component shows the
        // stored position, and no listener hears of it.
        slider.SetValueWithoutNotify(6);
        return slider;
    }

    /// <summary>A slider's track across its parent at y, with a fill and a knob in the palette.</summary>
    private static Slider Track(ScreenObject parent, string name, float y, float left, float right)
    {
        var track = UiBuild.Panel(parent, name, Colour.Black, 14);
        // UpdateBgColour is used here for its colouring of a panel, but pointed at the text role
        // and made faint, so the track shows on light and dark pages alike.
        var trackColour = track.ScreenObject.AddComponent<UpdateBgColour>();
        trackColour.defaultColourValue = "text";
        trackColour.opacity = 0.18f;
        track.Transform.TopBand(y, 28, left, right);
        var fillArea = UiBuild.Node(track.ScreenObject, "FillArea");
        fillArea.Transform.Stretch();
        var fill = UiBuild.Panel(fillArea, "Fill", Colour.Black, 14);
        fill.RaycastTarget = false;
        Recolour<UpdateFrameColour>(fill.ScreenObject);
        var knob = UiBuild.Panel(fillArea, "Handle", Colour.Black, 36);
        knob.Transform.SizeDelta = new Vector2(72, 72);
        // Fill and knob take no presses, so a press anywhere along the slider reaches the track,
        // which holds the Slider.
        knob.RaycastTarget = false;
        Recolour<UpdateButtonsColour>(knob.ScreenObject);
        var slider = track.ScreenObject.AddComponent<Slider>();
        slider.TintTarget = false;
        slider.FillRect = fill.Transform;
        slider.HandleRect = knob.Transform;
        // Values move in whole steps, which HandleFontSize relies on when it casts the position to
        // int for storing.
        slider.WholeNumbers = true;
        return slider;
    }

    private static void EffectsSwitch(ScreenObject parent)
    {
        var area = UiBuild.Panel(parent, "EffectsSwitch", Colour.Clear, 45);
        area.Transform.Place(48, SWITCH_Y, 200, 96);
        var on = SwitchFace(area.ScreenObject, "On", true);
        var off = SwitchFace(area.ScreenObject, "Off", false);
        // SetSFXOnOff takes the new state from whether the "On" face is showing and does nothing
        // if either face is missing, so both must be set.
        var sfx = area.ScreenObject.AddComponent<EnableOrDisableStoryEffects>();
        sfx.toggleOn = on;
        sfx.toggleOff = off;
        var b = area.ScreenObject.AddComponent<Button>();
        b.TintTarget = false;
        b.OnClick.AddListener(sfx.SetSFXOnOff);
        // The state is passed as a function that reads the stored setting, so it does not stay at
        // the value it had when the menu was built.
        Focusable.Describe(area.ScreenObject, FocusRoles.SWITCH, () => "Story effects", () => EnableOrDisableStoryEffects.AreEffectsOn() ? "on" : "off");
    }

    private static void ChapterSoFarSwitch(ScreenObject parent)
    {
        var area = UiBuild.Panel(parent, "ChapterSoFarSwitch", Colour.Clear, 45);
        // The second column starts at 1008 / 2 + 12 = 516, the same x as its SwitchHeading.
        area.Transform.Place(PANEL_WIDTH / 2 + 12, SWITCH_Y, 200, 96);
        var on = SwitchFace(area.ScreenObject, "On", true);
        var off = SwitchFace(area.ScreenObject, "Off", false);
        var history = area.ScreenObject.AddComponent<Quillmoor.Library.Settings.ChapterSoFarSwitch>();
        history.toggleOn = on;
        history.toggleOff = off;
        var b = area.ScreenObject.AddComponent<Button>();
        b.TintTarget = false;
        b.OnClick.AddListener(history.Flip);
        // The full type name is needed: in an expression inside this class, the short name means
        // this method and not the component.
        Focusable.Describe(area.ScreenObject, FocusRoles.SWITCH, () => "The chapter so far", () => Quillmoor.Library.Settings.ChapterSoFarSwitch.IsOn() ? "on" : "off");
    }

    private static void SpeechSwitch(ScreenObject parent)
    {
        var area = UiBuild.Panel(parent, "SpeechSwitch", Colour.Clear, 45);
        area.Transform.Place(48, SPEECH_Y, 200, 96);
        var sw = area.ScreenObject.AddComponent<SpeechSwitch>();
        sw.toggleOn = SwitchFace(area.ScreenObject, "On", true);
        sw.toggleOff = SwitchFace(area.ScreenObject, "Off", false);
        var b = area.ScreenObject.AddComponent<Button>();
        b.TintTarget = false;
        b.OnClick.AddListener(sw.Flip);
        Focusable.Describe(area.ScreenObject, FocusRoles.SWITCH, () => "Speech", () => SpeechSettings.IsOn() ? "on" : "off");
    }

    private static void RateSlider(ScreenObject parent)
    {
        // The track starts 36, half a knob, inside the column's left edge at 516, and ends 48 + 36
        // = 84 from the right. The knob so stays between 516 and 960. Adding 34 centres the
        // 28-high track on the 96-high switch beside it.
        var slider = Track(parent, "SpeechRate", SPEECH_Y + 34, PANEL_WIDTH / 2 + 12 + 36, 84);
        // The slider counts rate steps, not rates: the limits and the stored rate are all divided
        // by RATE_STEP, so that whole numbers on the slider are whole steps.
        slider.MinValue = SpeechSettings.RATE_MIN / SpeechSettings.RATE_STEP;
        slider.MaxValue = SpeechSettings.RATE_MAX / SpeechSettings.RATE_STEP;
        slider.SetValueWithoutNotify(SpeechSettings.Rate() / SpeechSettings.RATE_STEP);
        slider.ScreenObject.AddComponent<SpeechRateSlider>().slider = slider;
        Focusable.Describe(slider.ScreenObject, FocusRoles.SLIDER, () => "Speech rate", () => SpeechSettings.RateText(SpeechSettings.Rate()));
    }

    /// <summary>
    /// Builds one complete face, on or off; the switch shows one and hides the other. The two fill
    /// the same area, so neither may take the press meant for the button behind them.
    /// </summary>
    private static ScreenObject SwitchFace(ScreenObject parent, string name, bool isOn)
    {
        var pill = UiBuild.Panel(parent, name, Colour.Black, 48);
        pill.Transform.Stretch();
        pill.RaycastTarget = false;
        if (isOn) Recolour<UpdateFrameColour>(pill.ScreenObject);
        else
        {
            var grey = pill.ScreenObject.AddComponent<UpdateBgColour>();
            grey.defaultColourValue = "text";
            grey.opacity = 0.28f;
        }
        var knob = UiBuild.Panel(pill.ScreenObject, "Knob", Colour.White, 38);
        // In the 200-wide pill the knob keeps 8 from its side: 112 + 80 = 192 when on, 8 to 88
        // when off. The caption takes the other side, 12 to 108 or 96 to 192, and does not touch
        // it.
        knob.Transform.Place(isOn ? 112 : 8, 8, 80, 80);
        knob.RaycastTarget = false;
        var caption = UiBuild.Label(pill.ScreenObject, "Caption", isOn ? "On" : "Off", 32, Colour.White, TextAlign.Center);
        caption.VerticalAlignment = VerticalAlign.Middle;
        caption.Transform.Place(isOn ? 12 : 96, 0, 96, 96);
        caption.RaycastTarget = false;
        // on the accent the caption takes the page's colour, so it reads on every palette
        if (!isOn) Recolour<UpdateTextColour>(caption.ScreenObject);
        else Recolour<UpdateTextColour>(caption.ScreenObject).defaultColourValue = "Background";
        return pill.ScreenObject;
    }

    private static Image PaletteButton(ScreenObject parent, string name, string caption)
    {
        var bg = UiBuild.Panel(parent, name, Colour.Black, 60);
        var label = UiBuild.Label(bg.ScreenObject, "Text", caption, 40, Colour.White, TextAlign.Center);
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Transform.Stretch(16, 0, 16, 0);
        label.RaycastTarget = false;
        Recolour<UpdateFrameColour>(bg.ScreenObject);
        // The button is filled with the accent colour, so its text takes the page's background
        // colour to stand out from it.
        Recolour<UpdateTextColour>(label.ScreenObject).defaultColourValue = "Background";
        return bg;
    }

    /// <summary>
    /// Room for four rows of 166, 664 in all, which pushes everything below down. It is a fixed
    /// number: a longer Typography.All would run into the switches unless the 4 is raised too.
    /// </summary>
    private const float TYPOGRAPHY_Y = 690, TYPOGRAPHY_ROW = 166, TYPOGRAPHY_HEIGHT = 4 * TYPOGRAPHY_ROW;
    private const float SWITCH_HEADING_Y = 686 + TYPOGRAPHY_HEIGHT, SWITCH_Y = 746 + TYPOGRAPHY_HEIGHT,
        SPEECH_HEADING_Y = 950 + TYPOGRAPHY_HEIGHT, SPEECH_Y = 1010 + TYPOGRAPHY_HEIGHT;

    /// <summary>A typography setting's heading and its three steps side by side; the chosen one ringed.</summary>
    private static void TypographyRow(ScreenObject parent, TypographySetting setting, float y)
    {
        // Raises the first letter of the key for the object's name, so lineSpacing would become
        // LineSpacing. The key must not be empty.
        string name = char.ToUpperInvariant(setting.Key[0]) + setting.Key[1..];
        Heading(parent, name + "Heading", setting.Title, y);
        var row = UiBuild.Node(parent, name);
        row.Transform.TopBand(y + 62, 88, 48, 48);
        int count = setting.Steps.Count;
        for (int i = 0; i < count; i++)
        {
            // Declared inside the loop, so the functions given to Focusable below each keep their
            // own step and choice, not those of the last turn.
            var step = setting.Steps[i];
            var box = UiBuild.Panel(row, step.Caption.Replace(" ", ""), Colour.Clear, 24);
            box.Transform.AnchorMin = new Vector2((float)i / count, 0);
            box.Transform.AnchorMax = new Vector2((float)(i + 1) / count, 1);
            box.Transform.Pivot = new Vector2(0.5f, 0.5f);
            box.Transform.SizeDelta = new Vector2(-16, 0);
            // The same spacing as the palette swatches. Three steps in 912 give shares of 304 and
            // boxes of 288 with gaps of 24: 3 * 288 + 2 * 24 = 912 fills the row exactly.
            box.Transform.AnchoredPosition = new Vector2((i - (count - 1) / 2f) * 8, 0);
            var edge = UiBuild.Panel(box.ScreenObject, "Edge", Colour.Black, 24);
            edge.OutlineWidth = 2;
            edge.RaycastTarget = false;
            edge.Transform.Stretch();
            Recolour<UpdateFrameColour>(edge.ScreenObject).Follow(new PaletteShade("text", 0.35f));
            var ring = UiBuild.Panel(box.ScreenObject, "On", Colour.Black, 28);
            ring.OutlineWidth = 6;
            ring.RaycastTarget = false;
            ring.Transform.Stretch(-6, -6, -6, -6);
            Recolour<UpdateFrameColour>(ring.ScreenObject);
            var caption = Text(box.ScreenObject, "Caption", step.Caption, 34, TextAlign.Center);
            caption.VerticalAlignment = VerticalAlign.Middle;
            caption.Transform.Stretch(8, 0, 8, 0);
            // each typeface names itself in its own letters
            if (step.Font.Length > 0) caption.Font = step.Font;
            // The size matches the one the caption was created with; change both together.
            caption.ScreenObject.AddComponent<CaptionFit>().size = 34;
            var choice = box.ScreenObject.AddComponent<TypographyChoice>();
            choice.setting = setting;
            choice.step = step;
            choice.ring = ring.ScreenObject;
            var b = box.ScreenObject.AddComponent<Button>();
            b.TintTarget = false;
            b.OnClick.AddListener(choice.Choose);
            Focusable.Describe(box.ScreenObject, FocusRoles.BUTTON, () => $"{setting.Title}: {step.Caption}", () => choice.IsChosen ? "selected" : null);
        }
    }

    /// <summary>The heading over one of two side-by-side settings (column 0 at the left, 1 from the middle).</summary>
    private static RichTextLabel SwitchHeading(ScreenObject parent, string name, string text, int column, float y)
    {
        var l = Text(parent, name, text, 42, TextAlign.Left);
        l.Bold = true;
        // Each column is 504 - 60 = 444 wide: 48 to 492 and 516 to 960, with 24 between them and
        // 48 at either side.
        l.Transform.Place(column == 0 ? 48 : PANEL_WIDTH / 2 + 12, y, PANEL_WIDTH / 2 - 60, 60);
        return l;
    }

    private static RichTextLabel Heading(ScreenObject parent, string name, string text, float y)
    {
        var l = Text(parent, name, text, 42, TextAlign.Left);
        l.Bold = true;
        l.Transform.TopBand(y, 60, 48, 260);
        return l;
    }

    private static RichTextLabel Soft(ScreenObject parent, string name, string text, float size)
    {
        var l = Text(parent, name, text, size, TextAlign.Left);
        l.WordWrap = true;
        // Relies on Text having attached UpdateTextColour; without it the lookup would give null
        // and fail here.
        l.ScreenObject.GetComponent<UpdateTextColour>()!.opacity = 0.72f;
        return l;
    }

    private static RichTextLabel Text(ScreenObject parent, string name, string text, float size, TextAlign align)
    {
        var l = UiBuild.Label(parent, name, text, size, Colour.Black, align);
        l.RaycastTarget = false;
        Recolour<UpdateTextColour>(l.ScreenObject);
        return l;
    }

    /// <summary>
    /// Returns the component already there, if any, so asking twice for the same type gives one
    /// component to adjust and not two setting the same colour.
    /// </summary>
    private static T Recolour<T>(ScreenObject o) where T : UpdatePaletteColour, new() => o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>
    /// Lays a band along the parent's bottom edge. The anchors span the width, so SizeDelta.X is a
    /// difference: an inset of 36 gives -72, the parent's width less 36 on each side.
    /// </summary>
    private static void BottomBand(RectTransform t, float height, float bottom, float inset)
    {
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.SizeDelta = new Vector2(-2 * inset, height);
        t.AnchoredPosition = new Vector2(0, bottom);
    }
}

/// <summary>Gives Home, while it shows, one share of the bar beside the row of tabs.</summary>
public sealed class EvenTabBar : Component
{
    private const float INSET = 60;
    public ScreenObject? home;
    public ScreenObject? tabs;

    /// <summary>
    /// Runs each frame because tabs and Home can be shown or hidden at any time. On a 1080-wide
    /// bar, three tabs alone get 960 / 3 = 320 each; with Home the share is 960 / 4 = 240, Home
    /// takes 60 to 300 and the row the remaining 720.
    /// </summary>
    protected override void LateUpdate()
    {
        if (home == null || tabs == null) return;
        int shown = 0;
        foreach (var c in tabs.Children) if (c.ActiveSelf) shown++;
        bool withHome = home.ActiveSelf;
        // Counting at least one share avoids a division by zero when no button shows.
        float share = (Transform.Size.X - 2 * INSET) / Math.Max(1, shown + (withHome ? 1 : 0));
        float left = INSET + (withHome ? share : 0);
        if (withHome) home.Transform.Place(INSET, 0, share, Transform.Size.Y);
        tabs.Transform.Stretch(left, 0, INSET, 0);
    }
}

/// <summary>Shown only while a story palette holds the reader's toggles.</summary>
public sealed class StoryPaletteNote : Component
{
    /// <summary>
    /// The event tells only of later changes, so the current state is applied at once. The event
    /// belongs to the type, and OnDisable must remove the handler or it would go on calling this
    /// object.
    /// </summary>
    protected override void OnEnable() { ColorSelector.OnColorPaletteChanged += Changed; Changed(this, EventArgs.Empty); }
    protected override void OnDisable() => ColorSelector.OnColorPaletteChanged -= Changed;

    private void Changed(object? sender, EventArgs e)
    {
        var l = GetComponent<RichTextLabel>();
        // Switches the label off and not the whole object: deactivating the object would run
        // OnDisable, drop the subscription and leave the note unable to return. A missing
        // catalogue counts as no story palette.
        if (l != null) l.Enabled = GameAssets.Instance?.GetIsCustomPaletteActive() == true;
    }
}

/// <summary>"S" opens the reading settings (or closes the open panel); Escape closes the open panel.</summary>
public sealed class MenuShortcut : Component
{
    public TabGroupForMenu? group;
    public MenuTabButton? settingsTab;

    protected override void Start()
    {
        // Falls back to the group's first tab when none was assigned; the cast leaves null if that
        // is another kind of button.
        settingsTab ??= group?.tabButtons.FirstOrDefault() as MenuTabButton;
        EventSystem.Current?.RegisterShortcut(Key.S, Toggle);
        BackKey.Add(ScreenObject, 100, CloseOpenPanel);
    }

    /// <summary>
    /// Returns true only when a panel was open and has been closed, so the back key's caller can
    /// tell whether the press was used.
    /// </summary>
    private bool CloseOpenPanel()
    {
        if (group == null || !group.IsPanelOpen) return false;
        group.CloseActivePanel();
        return true;
    }

    /// <summary>
    /// The registered shortcut holds this object's Toggle, so it is removed before the object goes.
    /// </summary>
    protected override void OnDestroy() => EventSystem.Current?.UnregisterShortcut(Key.S);

    /// <summary>
    /// Closes whichever panel is open, not just the settings: with About open, the first press
    /// closes it and a second opens the settings.
    /// </summary>
    public void Toggle()
    {
        if (group == null) return;
        TabButton? tab = settingsTab ?? group.tabButtons.FirstOrDefault();
        if (group.IsPanelOpen) group.CloseActivePanel();
        else if (tab != null) group.OnTabSelected(tab);
    }
}

/// <summary>
/// Keeps the menu's card a centred card of a sensible size: at most <see cref="MAX_WIDTH"/> wide and
/// <see cref="MenuScene.CARD_HEIGHT"/> tall, above the bar, within the view's margins.
/// </summary>
public sealed class MenuCardFit : Component
{
    public const float MAX_WIDTH = MenuScene.PANEL_WIDTH + 2 * MenuScene.MARGIN;

    /// <summary>
    /// On a 1080 by 1920 view this gives 1080 - 72 = 1008 by 1010, the height being capped from
    /// 1690. A view 1600 wide is capped at 1080, and one 1000 high gives 1000 - 170 - 24 - 36 =
    /// 770. The lower limit of 0 keeps a tiny view from giving a negative size.
    /// </summary>
    public static Vector2 SizeFor(Vector2 view) => new(
        Math.Clamp(view.X - 2 * MenuScene.MARGIN, 0, MAX_WIDTH),
        Math.Clamp(view.Y - MenuScene.BAR_HEIGHT - 24 - MenuScene.MARGIN, 0, MenuScene.CARD_HEIGHT));

    protected override void LateUpdate()
    {
        var parent = ScreenObject.Parent?.Transform;
        if (parent == null) return;
        var size = SizeFor(parent.Size);
        var t = Transform;
        // Both anchors sit at one point, so SizeDelta is the card's real size, as SizeFor gives
        // it.
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0);
        t.Pivot = new Vector2(0.5f, 0);
        // Written only when it differs, so frames in which the view keeps its size change nothing.
        if (t.SizeDelta != size) t.SizeDelta = size;
        var at = new Vector2(0, MenuScene.BAR_HEIGHT + 24);
        if (t.AnchoredPosition != at) t.AnchoredPosition = at;
    }
}

/// <summary>A panel of the card: the reference width, or the card's when the card is narrower.</summary>
public sealed class MenuPanelFit : Component
{
    protected override void LateUpdate()
    {
        var card = ScreenObject.Parent?.Transform;
        if (card == null) return;
        // On a 900-wide view the card is 828 wide and so is the panel. On a wide view the card is
        // 1080 and the panel stays at 1008, with 36 free on each side.
        var size = new Vector2(Math.Min(MenuScene.PANEL_WIDTH, card.Size.X), 0);
        if (Transform.SizeDelta != size) Transform.SizeDelta = size;
    }
}
