/*
 * Checks how taps, drags and keys travel from the headless window through the event system to
 * components on screen objects. The tests build a small screen in the fixture's callback, send
 * input through the fixture or its host, then compare what the handlers logged. Handlers are found
 * by hit testing, so the order in which objects are built, their rectangles and their groups
 * decide the outcome. Coordinates given to Tap and Drag on the fixture are reference units, which
 * it halves to window pixels at its default size. Keys go to a focused field, to back handlers or
 * to shortcuts.
 */
using System.Numerics;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// Logs the name of each callback in the order it arrives, so one list comparison checks both
    /// which handlers ran and their sequence. A plain tap leaves "potential" and then "click".
    /// </summary>
    private sealed class Recorder : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 DragTotal;
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("potential");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        /// <summary>
        /// Runs of moves collapse into a single "drag" entry, so the expected list doesn't depend
        /// on how many steps the drag has, while DragTotal still sums each delta. Reading the last
        /// entry needs a non-empty log, which holds because "potential" and "begin" come before the
        /// first move.
        /// </summary>
        public void OnDrag(PointerEventData e) { DragTotal += e.Delta; if (Events[^1] != "drag") Events.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Places a panel in reference units and puts the recorder on the same object, so a hit on the
    /// image reaches it. Targets built later under the same parent are drawn over earlier ones.
    /// </summary>
    private static (Image img, Recorder rec) Target(ScreenObject parent, string name, float x, float y, float w, float h)
    {
        var img = UiBuild.Panel(parent, name, Colour.White);
        img.Transform.Place(x, y, w, h);
        return (img, img.ScreenObject.AddComponent<Recorder>());
    }

    [Fact]
    public void Tap_goes_to_the_topmost_in_draw_order_and_a_blocking_off_group_lets_it_through()
    {
        Recorder below = null!, above = null!;
        CanvasGroup group = null!;
        using var f = new UiFixture(build: root =>
        {
            below = Target(root, "Below", 100, 100, 400, 400).rec;
            // Below spans 100 to 500 on both axes and Above 200 to 600, so a tap at 300 lies in
            // both rectangles and one at 150 only in Below.
            var (img, rec) = Target(root, "Above", 200, 200, 400, 400);
            above = rec;
            group = img.ScreenObject.AddComponent<CanvasGroup>();
        });
        f.Tap(300, 300);
        Assert.Equal(new[] { "potential", "click" }, above.Events);
        Assert.Empty(below.Events);
        f.Tap(150, 150);
        Assert.Equal(new[] { "potential", "click" }, below.Events);

        group.BlocksRaycasts = false;
        f.Tap(300, 300);
        // Below now has two entries from the tap at 150 and two from this one, while Above keeps
        // the two from the first tap.
        Assert.Equal(4, below.Events.Count);
        Assert.Equal(2, above.Events.Count);
    }

    [Fact]
    public void Later_sort_order_canvas_is_on_top_and_clipping_hides_hits()
    {
        Recorder back = null!, front = null!, clipped = null!;
        using var f = new UiFixture(build: root =>
        {
            back = Target(root, "Back", 0, 0, 1080, 1920).rec;
            var top = UiBuild.Canvas("Top", sortOrder: 5);
            var mask = UiBuild.Node(top, "Mask");
            mask.Transform.Place(0, 0, 500, 500);
            mask.AddComponent<RectMask2D>();
            // Front spans 0 to 300 and Clipped 400 to 800, but the mask ends at 500. A tap at 450
            // therefore hits the visible corner of Clipped, and one at 700 hits only the part cut
            // away.
            front = Target(mask, "Front", 0, 0, 300, 300).rec;
            clipped = Target(mask, "Clipped", 400, 400, 400, 400).rec;
        });
        f.Tap(100, 100);
        Assert.Contains("click", front.Events);
        f.Tap(450, 450);
        Assert.Contains("click", clipped.Events);
        f.Tap(700, 700); // inside Clipped's rectangle but outside the mask
        Assert.Empty(back.Events.Where(e => e == "click").Skip(1));
        Assert.Single(clipped.Events, "click");
        // Back fills the window, so its single click must come from the tap at 700. The taps at
        // 100 and 450 were taken by the canvas with the higher sort order.
        Assert.Single(back.Events, "click");
    }

    [Fact]
    public void Drag_sends_begin_moves_and_end_with_deltas_in_window_pixels_and_no_tap()
    {
        Recorder r = null!;
        using var f = new UiFixture(build: root => r = Target(root, "T", 0, 0, 1080, 1920).rec);
        f.Drag(200, 1000, 600, 900);
        Assert.Equal(new[] { "potential", "begin", "drag", "end" }, r.Events);
        // 400 reference units right and 100 up at scale 0.5: 200 px right, 50 px up (y up)
        Assert.Equal(200, r.DragTotal.X, 1);
        Assert.Equal(50, r.DragTotal.Y, 1);
    }

    [Fact]
    public void Tap_on_a_button_clicks_it_and_a_non_interactable_group_stops_it()
    {
        int clicks = 0;
        Button b = null!;
        CanvasGroup g = null!;
        using var f = new UiFixture(build: root =>
        {
            var holder = UiBuild.Node(root, "Holder");
            // The holder fills its parent but has no graphic of its own, so it takes no hits and
            // serves only to put the button under a group.
            holder.Transform.Stretch();
            g = holder.AddComponent<CanvasGroup>();
            b = UiBuild.Button(holder, "B", "Go", () => clicks++);
            b.Transform.Place(100, 100, 300, 120);
        });
        // This is the button's centre: 100 + 300 / 2 and 100 + 120 / 2.
        f.Tap(250, 160);
        Assert.Equal(1, clicks);
        // A click also selects the button, which the last tap of this test relies on.
        Assert.Equal(b.ScreenObject, EventSystem.For(f.Host.Engine).CurrentSelectedGameObject);
        g.Interactable = false;
        f.Tap(250, 160);
        Assert.Equal(1, clicks);
        // Nothing is drawn at this point, and a tap on empty space clears the selection.
        f.Tap(900, 1800);
        Assert.Null(EventSystem.For(f.Host.Engine).CurrentSelectedGameObject);
    }

    [Fact]
    public void Tap_passes_to_receive_click_layer_objects_below()
    {
        Recorder under = null!, other = null!;
        using var f = new UiFixture(build: root =>
        {
            under = Target(root, "Under", 0, 0, 500, 500).rec;
            // Only Under gets the layer. Other has the same rectangle and lies between Under and
            // Top, so the click must be chosen by layer and not by taking the next object down.
            under.ScreenObject.Layer = Layers.NameToLayer("ReceiveClick");
            other = Target(root, "Other", 0, 0, 500, 500).rec;
            var (top, _) = Target(root, "Top", 0, 0, 500, 500);
            top.ScreenObject.AddComponent<PassOn>();
        });
        f.Tap(100, 100);
        Assert.Contains("click", under.Events);
        Assert.DoesNotContain("click", other.Events);
    }

    private sealed class PassOn : Component, IPointerClickHandler
    {
        /// <summary>
        /// Runs while the original click is being handled and hands the same event data on, so
        /// Under is called within Top's click.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => EventSystem.For(Engine).PassClickToLayer(e, "ReceiveClick", ScreenObject);
    }

    [Fact]
    public void Keys_go_to_the_focused_field_and_otherwise_to_shortcuts()
    {
        InputField field = null!;
        int escapes = 0;
        string? ended = null;
        using var f = new UiFixture(build: root =>
        {
            var bg = UiBuild.Panel(root, "Field", Colour.White);
            bg.Transform.Place(100, 100, 600, 100);
            field = bg.ScreenObject.AddComponent<InputField>();
            field.TextComponent = UiBuild.Label(bg.ScreenObject, "Text", "", 40, Colour.Black);
            // The typed text "héllo <b>" has nine characters, so the limit drops the final ">" and
            // leaves "héllo <b".
            field.CharacterLimit = 8;
        });
        var es = EventSystem.For(f.Host.Engine);
        es.RegisterShortcut(Key.Escape, () => escapes++);
        field.OnEndEdit.AddListener(t => ended = t);
        f.Tap(300, 150);
        Assert.True(field.IsFocused);
        f.Host.Type("héllo <b>");
        f.Host.Step();
        Assert.Equal("héllo <b", field.Text);
        f.Host.PressKey(Key.Backspace);
        f.Host.Steps(2);
        Assert.Equal("héllo <", field.Text);
        // The "<" must show as an ordinary character; if the label read it as the start of a tag,
        // it would be missing from the visible text.
        Assert.Contains("<", field.TextComponent!.VisibleText);
        f.Host.PressKey(Key.Enter);
        f.Host.Steps(2);
        Assert.False(field.IsFocused);
        Assert.Equal("héllo <", ended);
        // Enter has already ended the editing, so no field holds the keys and Escape reaches the
        // shortcut.
        f.Host.PressKey(Key.Escape);
        f.Host.Steps(2);
        Assert.Equal(1, escapes);
    }

    [Fact]
    public void Escape_asks_back_handlers_from_the_highest_priority_and_skips_idle_owners()
    {
        ScreenObject a = null!, b = null!, c = null!;
        using var f = new UiFixture(build: root =>
        {
            a = new ScreenObject("A", root); b = new ScreenObject("B", root); c = new ScreenObject("C", root);
        });
        var es = EventSystem.For(f.Host.Engine);
        var log = new List<string>();
        bool bTakes = true;
        int escapes = 0;
        es.RegisterShortcut(Key.Escape, () => escapes++);
        es.RegisterBack(a.AddComponent<CanvasGroup>(), 1, () => { log.Add("a"); return true; });
        es.RegisterBack(b.AddComponent<CanvasGroup>(), 5, () => { log.Add("b"); return bTakes; });
        es.RegisterBack(c.AddComponent<CanvasGroup>(), 9, () => { log.Add("c"); return true; });
        // C has the highest priority but is inactive, so its handler must be passed over and "c"
        // must not appear in the log.
        c.SetActive(false);

        void Escape() { f.Host.PressKey(Key.Escape); f.Host.Steps(2); }
        // B is asked first and returns true, which ends the search: A isn't asked and the shortcut
        // doesn't run.
        Escape();
        bTakes = false;
        // B is asked again but now returns false, so the search goes on to A, which takes the key.
        Escape();
        b.Destroy(); a.Destroy();
        f.Host.Step();
        // With A and B destroyed and C inactive, no back handler is left and the key falls through
        // to the shortcut, its only run.
        Escape();
        Assert.Equal(new[] { "b", "b", "a" }, log);
        Assert.Equal(1, escapes);
    }

    private sealed class LinkProbe : Component, IPointerClickHandler
    {
        public readonly List<string?> Links = new();
        /// <summary>
        /// The event position is in window pixels and goes to LinkAt unconverted. A tap beside the
        /// link adds null, so misses are recorded too.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Links.Add(GetComponent<RichTextLabel>()!.LinkAt(e.Position));
    }

    [Fact]
    public void The_link_under_a_tap_is_found_in_window_pixels()
    {
        RichTextLabel label = null!;
        using var f = new UiFixture(build: root =>
        {
            label = UiBuild.Label(root, "News", "Read <link=\"https://example.org/a\"><style=\"LinkNormalState\">this page</style></link> now", 48);
            label.Transform.Place(100, 200, 900, 100);
            label.RaycastTarget = true;
            label.ScreenObject.AddComponent<LinkProbe>();
        });
        // The link's box is relative to the label, so the label's own position, 100 and 200, is
        // added to get a point for Tap. The second tap lies 30 units left of the link but still on
        // the label.
        var box = Assert.Single(label.Layout.Links).Rect;
        f.Tap(100 + box.X + box.Width / 2, 200 + box.Y + box.Height / 2);
        f.Tap(100 + box.X - 30, 200 + box.Y + box.Height / 2);
        Assert.Equal(new[] { "https://example.org/a", null }, label.ScreenObject.GetComponent<LinkProbe>()!.Links);
    }
}
