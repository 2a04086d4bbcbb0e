/*
 * Drives the keyboard focus layer through small screens built in a UiFixture, and reads back what
 * the layer announces. Make builds the screen and routes announcements into a list; Key presses a
 * key and runs the frames it needs, so the list is up to date for the next assertion. The list
 * grows through a test, so assertions read either the whole of it or its last entry. The splitting
 * of icons from text is tested by a direct call, without a screen.
 */
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Tests.Ui;

public class FocusTests
{
    /// <summary>
    /// Announce is set after the fixture has built its screen, so the list holds only what is
    /// spoken from then on. The caller owns the fixture and disposes it.
    /// </summary>
    private static (UiFixture f, List<string> said) Make(Action<ScreenObject> build)
    {
        var f = new UiFixture(build: build);
        var said = new List<string>();
        FocusLayer.For(f.Host.Engine).Announce = said.Add;
        return (f, said);
    }

    /// <summary>
    /// Shift stays down through the press and both frames, then is released with a frame of its
    /// own, so the next key isn't taken as shifted. Inside this class the method's name hides the
    /// Key type in expressions, hence Engine.Key.
    /// </summary>
    private static void Key(UiFixture f, Key k, bool shift = false)
    {
        if (shift) f.Host.KeyDown(Engine.Key.LeftShift);
        f.Host.PressKey(k);
        f.Host.Steps(2);
        if (shift) { f.Host.KeyUp(Engine.Key.LeftShift); f.Host.Step(); }
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_round_the_end_and_speaks_each_with_its_role()
    {
        var clicks = new List<string>();
        Toggle dark = null!;
        Slider size = null!;
        var (f, said) = Make(root =>
        {
            // a line of two, given out of order, then a switch, a slider and an icon button
            UiBuild.Button(root, "Right", "Account", () => clicks.Add("account")).Transform.Place(600, 100, 300, 100);
            // Ten units lower than Account, yet still on the same line, so the smaller x puts it
            // first. A plain sort by y would announce Account before Settings.
            UiBuild.Button(root, "Left", "Settings", () => clicks.Add("settings")).Transform.Place(100, 110, 300, 100);
            var t = UiBuild.Panel(root, "DarkToggle", Colour.White);
            t.Transform.Place(100, 400, 300, 100);
            UiBuild.Label(t.ScreenObject, "Caption", "Dark");
            dark = t.ScreenObject.AddComponent<Toggle>();
            // The slider gets no caption; the expected "Text size" comes from the object's name,
            // split into words.
            var track = UiBuild.Panel(root, "TextSize", Colour.White);
            track.Transform.Place(100, 700, 800, 60);
            size = track.ScreenObject.AddComponent<Slider>();
            size.MinValue = 1; size.MaxValue = 14; size.WholeNumbers = true; size.Value = 6;
            UiBuild.Button(root, "Close", "<font=\"la-solid-900-SDF\">\uf00d</font>").Transform.Place(100, 1000, 100, 100);
            // a hidden and a switched-off control are not visited
            var off = UiBuild.Button(root, "Off", "Off");
            off.Transform.Place(100, 1200, 300, 100);
            off.Interactable = false;
            UiBuild.Button(root, "Hidden", "Hidden").ScreenObject.SetActive(false);
        });
        using var _ = f;
        // Five controls can be visited, so the sixth Tab goes round to Settings again.
        for (int i = 0; i < 6; i++) Key(f, Engine.Key.Tab);
        Assert.Equal(new[] { "Settings, button", "Account, button", "Dark, switch, off", "Text size, slider, 6", "Close, button", "Settings, button" }, said);

        Key(f, Engine.Key.Tab, shift: true);
        Assert.Equal("Close, button", said[^1]);
        // Up moves from Close to the slider, and Right raises it by one whole step, from 6 to 7. A
        // changed value is spoken alone, without name or role.
        Key(f, Engine.Key.Up);
        Key(f, Engine.Key.Right);
        Assert.Equal(7, size.Value);
        Assert.Equal("7", said[^1]);
        Key(f, Engine.Key.Up);
        Key(f, Engine.Key.Space);
        Assert.True(dark.IsOn);
        Assert.Equal("on", said[^1]);
        // The two Ups must end on Settings, since Enter clicks whichever control has the focus.
        Key(f, Engine.Key.Up);
        Key(f, Engine.Key.Up);
        Key(f, Engine.Key.Enter);
        Assert.Equal(new[] { "settings" }, clicks);
        // a tap puts the ring away
        f.Tap(700, 150);
        Assert.Null(FocusLayer.For(f.Host.Engine).Focused);
        // The tap at (700, 150) lies inside Account, which spans 600 to 900 across and 100 to 200
        // down, so it also clicks that button.
        Assert.Equal(new[] { "settings", "account" }, clicks);
    }

    [Fact]
    public void A_popup_over_a_backdrop_holds_the_focus_and_the_keys_it_takes_are_not_seen_by_the_page()
    {
        ScreenObject popup = null!;
        var (f, said) = Make(root =>
        {
            UiBuild.Button(root, "Behind", "Behind").Transform.Place(100, 100, 300, 100);
            popup = UiBuild.Canvas("Popup", sortOrder: 10);
            var backdrop = UiBuild.Panel(popup, "Backdrop", new Colour(0, 0, 0, 0.5f));
            backdrop.Transform.Stretch();
            // The backdrop is a Button as well and fills the popup, but the expected announcements
            // have no stop for it.
            backdrop.ScreenObject.AddComponent<Button>();
            UiBuild.Button(popup, "Yes", "Yes").Transform.Place(100, 900, 300, 100);
            UiBuild.Button(popup, "No", "No").Transform.Place(600, 900, 300, 100);
        });
        using var _ = f;
        bool pageSawEnter = false;
        f.Root.AddComponent<KeyWatcher>().OnEnter = () => pageSawEnter = true;
        // The popup has two buttons, so the third Tab shows that the focus goes round inside it
        // and doesn't reach Behind.
        for (int i = 0; i < 3; i++) Key(f, Engine.Key.Tab);
        Assert.Equal(new[] { "Yes, button", "No, button", "Yes, button" }, said);
        Key(f, Engine.Key.Enter);
        Assert.False(pageSawEnter);

        popup.SetActive(false);
        f.Host.Step();
        Key(f, Engine.Key.Tab);
        Assert.Equal("Behind, button", said[^1]);
        // With no focus, Enter passes through to the page. This also proves that the watcher
        // works, so the earlier False was not just a watcher that never fires.
        FocusLayer.For(f.Host.Engine).Clear();
        Key(f, Engine.Key.Enter);
        Assert.True(pageSawEnter);
    }

    /// <summary>
    /// Plays the part of page code that polls the keyboard in its own Update; it sees a key only if
    /// the focus layer has not taken it.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public Action? OnEnter;
        protected internal override void Update() { if (Input.GetKeyDown(Quillmoor.Engine.Key.Enter)) OnEnter?.Invoke(); }
    }

    [Fact]
    public void Controls_scrolled_out_of_view_are_reached_and_brought_into_view()
    {
        ScrollRect scroll = null!;
        var buttons = new List<Button>();
        var (f, said) = Make(root =>
        {
            var view = UiBuild.Panel(root, "View", Colour.White);
            view.Transform.Place(0, 0, 1080, 600);
            (scroll, var content) = UiBuild.VerticalScroll(view.ScreenObject);
            for (int i = 0; i < 8; i++)
            {
                var b = UiBuild.Button(content, $"Row{i}", $"Row {i}");
                // Eight rows of 200 need at least 1600 units in a view of 600, so about three show
                // at a time and the last is out of sight at first.
                b.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 200;
                buttons.Add(b);
            }
        });
        using var _ = f;
        for (int i = 0; i < 8; i++) Key(f, Engine.Key.Tab);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"Row {i}, button"), said);
        var row = f.RefRect(buttons[7].ScreenObject);
        Assert.True(row.Y >= 0 && row.YMax <= 600, $"the last row is shown ({row.Y}..{row.YMax})");
    }

    /// <summary>
    /// The first result is the text without icons or the surplus space they leave, the second the
    /// names of the icons. In the last case the two spaces around the icon become one, and the
    /// icon's name happens to equal the text.
    /// </summary>
    [Theory]
    [InlineData("\uf02d Library", "Library", "Book")]
    [InlineData("\uf013", "", "Settings")]
    [InlineData("Step \uF0E2 back", "Step back", "Step back")]
    public void Icons_are_left_out_of_a_name_and_name_a_control_that_has_nothing_else(string shown, string text, string icons)
    {
        var (t, i) = FocusLayer.SplitIcons(shown);
        Assert.Equal(text, t);
        Assert.Equal(icons, i);
    }

    [Fact]
    public void A_description_names_a_picture_and_its_own_action_replaces_the_tap()
    {
        int opened = 0, tapped = 0;
        var (f, said) = Make(root =>
        {
            var cover = UiBuild.Panel(root, "Cover7", Colour.White);
            cover.Transform.Place(100, 100, 300, 450);
            cover.ScreenObject.AddComponent<Button>().OnClick.AddListener(() => tapped++);
            var d = Focusable.Describe(cover.ScreenObject, FocusRoles.COVER, () => "The Last Train, by A. Writer");
            d.Activate = () => opened++;
        });
        using var _ = f;
        Key(f, Engine.Key.Tab);
        Key(f, Engine.Key.Enter);
        // Single also checks that Enter itself announces nothing more.
        Assert.Equal("The Last Train, by A. Writer, cover", said.Single());
        Assert.Equal((1, 0), (opened, tapped));
    }

    [Fact]
    public void After_a_resize_the_order_follows_the_new_layout_and_the_held_focus_goes_on_from_its_new_place()
    {
        var (f, said) = Make(root =>
        {
            // a line of two at the top, one fixed from the top, one kept 800 units above the bottom:
            // in a tall window the last comes after the third, in a wide and short one before it
            UiBuild.Button(root, "First", "First").Transform.Place(100, 100, 300, 100);
            UiBuild.Button(root, "Second", "Second").Transform.Place(600, 100, 300, 100);
            UiBuild.Button(root, "Top", "Fixed from the top").Transform.Place(100, 1000, 300, 100);
            var low = UiBuild.Button(root, "Low", "Kept above the bottom").Transform;
            low.AnchorMin = low.AnchorMax = new System.Numerics.Vector2(0, 0);
            low.Pivot = new System.Numerics.Vector2(0, 1);
            // The top edge stays 800 above the bottom, so its distance from the top is the layout
            // height less 800. It passes the 1000 of the control fixed from the top only while the
            // layout is taller than 1800.
            low.AnchoredPosition = new System.Numerics.Vector2(600, 800);
            low.SizeDelta = new System.Numerics.Vector2(300, 100);
        });
        using var _ = f;
        var layer = FocusLayer.For(f.Host.Engine);
        string[] Order() => layer.Targets().Select(t => t.Name).ToArray();

        Assert.Equal(["First", "Second", "Fixed from the top", "Kept above the bottom"], Order());
        for (int i = 0; i < 3; i++) Key(f, Engine.Key.Tab);
        Assert.Equal("Fixed from the top, button", said[^1]);

        f.Host.Resize(1920, 1080);
        // Frames must run after the resize so that the layout, and with it the order, is worked
        // out anew.
        f.Host.Steps(2);
        Assert.Equal(["First", "Second", "Kept above the bottom", "Fixed from the top"], Order());
        // the focus stays on its control; Tab goes on in the new order (round the end), Shift+Tab back
        Key(f, Engine.Key.Tab);
        // The focus was third and is now last, so Tab goes round to First.
        Assert.Equal("First, button", said[^1]);
        Key(f, Engine.Key.Tab, shift: true);
        Key(f, Engine.Key.Tab, shift: true);
        Assert.Equal("Kept above the bottom, button", said[^1]);
        // a round of Tabs visits the four in the new order, and the ring sits on the moved control
        said.Clear();
        for (int i = 0; i < 4; i++) Key(f, Engine.Key.Tab);
        Assert.Equal(["Fixed from the top, button", "First, button", "Second, button", "Kept above the bottom, button"], said);
        // The ring must follow the control's rectangle in the new layout, not the place it had
        // when the focus was first set.
        Assert.Equal(layer.Focused!.Transform.ScreenRect, layer.RingRect());

        // and back to the tall shape
        f.Host.Resize(540, 960);
        f.Host.Steps(2);
        Key(f, Engine.Key.Tab, shift: true);
        // Kept above the bottom held the focus after the full round and is last again in the tall
        // layout, so one step back gives the control fixed from the top.
        Assert.Equal("Fixed from the top, button", said[^1]);
    }
}
