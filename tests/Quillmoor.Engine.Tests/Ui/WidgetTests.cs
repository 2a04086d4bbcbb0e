/*
 * Checks toggles, sliders, scroll views, the recycling list, tweens and button tints by building
 * them in a headless scene and stepping frames. Static helpers build the toggles and scroll views
 * in reference units. Input goes through the fixture, or straight to the host in window pixels for
 * the wheel. Changes made from code or input may need frames to show, so the tests step the host
 * before reading layout, tween or tint results.
 */
using System.Numerics;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Makes a 100 unit square whose top is at 100. With x at 200 the toggle spans 200 to 300, so a
    /// tap at 250, 150 hits its centre.
    /// </summary>
    private static Toggle MakeToggle(ScreenObject parent, string name, float x, ToggleGroup? group = null)
    {
        var bg = UiBuild.Panel(parent, name, Colour.White);
        bg.Transform.Place(x, 100, 100, 100);
        var t = bg.ScreenObject.AddComponent<Toggle>();
        t.Group = group;
        return t;
    }

    [Fact]
    public void Toggle_flips_on_tap_unless_its_tap_rule_refuses_and_a_group_keeps_one_on()
    {
        Toggle a = null!, b = null!;
        using var f = new UiFixture(build: root =>
        {
            var g = root.AddComponent<ToggleGroup>();
            a = MakeToggle(root, "A", 0, g);
            b = MakeToggle(root, "B", 200, g);
        });
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        // Setting the value from code also raises the change event, which accounts for "aTrue" at
        // the head of the list.
        a.IsOn = true;
        f.Tap(250, 150);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        f.Tap(250, 150); // the only toggle on cannot be switched off
        Assert.True(b.IsOn);
        // This rule gives false whatever the toggle's state, so the tap below neither turns A on
        // nor adds a change.
        a.TapRule = t => !t.IsOn && false;
        f.Tap(50, 150);
        Assert.False(a.IsOn);
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, changes); // others go off first
    }

    [Fact]
    public void Slider_takes_whole_numbers_from_a_press_and_reports_changes()
    {
        Slider s = null!;
        using var f = new UiFixture(build: root =>
        {
            var track = UiBuild.Panel(root, "Track", Colour.White);
            track.Transform.Place(100, 100, 800, 60);
            s = track.ScreenObject.AddComponent<Slider>();
            s.MinValue = 0;
            s.MaxValue = 10;
            s.WholeNumbers = true;
            var fillArea = UiBuild.Node(track.ScreenObject, "FillArea");
            fillArea.Transform.Stretch();
            var fill = UiBuild.Panel(fillArea, "Fill", Colour.Black);
            s.FillRect = fill.Transform;
        });
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The press lies 0.34 along the 800 unit track, which is 3.4 on the 0 to 10 scale and
        // rounds to 3.
        f.Tap(100 + 800 * 0.34f, 130);
        Assert.Equal(3, s.Value);
        // The drag ends at 1000, past the track's right end at 900, so the value stops at the
        // maximum.
        f.Drag(400, 130, 1000, 130);
        Assert.Equal(10, s.Value);
        Assert.Equal(3f, seen[0]);
        Assert.Equal(10f, seen[^1]);
        // At the maximum the fill is as wide as its area, which stretches over the whole 800 unit
        // track.
        Assert.Equal(800, f.RefRect(s.FillRect!.Owner).Width, 1);
        // Values set from code are held to the range as well.
        s.Value = 42;
        Assert.Equal(10, s.Value);
    }

    /// <summary>
    /// Builds a view with a transparent panel, which still gives the pointer something to hit, and
    /// a content node inside it. Inertia is off so that the content stops where the drag ends and
    /// positions can be compared with exact numbers.
    /// </summary>
    private static (ScrollRect sr, RectTransform content) Scroller(ScreenObject parent, string name, float x, float y, float w, float h, Vector2 contentSize, bool horizontal, bool vertical)
    {
        var view = UiBuild.Panel(parent, name, new Colour(0, 0, 0, 0));
        view.Transform.Place(x, y, w, h);
        var sr = view.ScreenObject.AddComponent<ScrollRect>();
        sr.Horizontal = horizontal;
        sr.Vertical = vertical;
        sr.Inertia = false;
        var content = UiBuild.Node(view.ScreenObject, "Content");
        content.Transform.Place(0, 0, contentSize.X, contentSize.Y);
        sr.Content = content.Transform;
        return (sr, content.Transform);
    }

    [Fact]
    public void Scroll_view_drags_and_wheels_within_its_edges_with_normalised_position()
    {
        ScrollRect sr = null!;
        using var f = new UiFixture(build: root => sr = Scroller(root, "SV", 0, 0, 1000, 1000, new Vector2(1000, 3000), false, true).sr);
        // Position 1 is the top and 0 the bottom. The content can travel 3000 - 1000 = 2000 units,
        // the divisor in the checks below.
        Assert.Equal(1, sr.VerticalNormalizedPosition, 3);
        f.Drag(500, 900, 500, 100); // content up by 800
        Assert.Equal(1 - 800f / 2000, sr.VerticalNormalizedPosition, 2);
        f.Drag(500, 100, 500, 1900); // far past the top: clamped
        Assert.Equal(1, sr.VerticalNormalizedPosition, 3);
        // The host takes window pixels, so this is 500, 500 in reference units, the middle of the
        // view.
        f.Host.Move(250, 250);
        f.Host.Wheel(-2);
        f.Host.Step();
        // Two wheel notches move the content 240 units, so the position drops from 1 to 0.88.
        Assert.Equal(1 - 240f / 2000, sr.VerticalNormalizedPosition, 2);
        sr.VerticalNormalizedPosition = 0;
        Assert.Equal(0, sr.VerticalNormalizedPosition, 3);
        // At the bottom the content has moved up by its whole travel, which counts as positive Y.
        Assert.Equal(2000, sr.Content!.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(20, 400)]       // the left edge of a wide window
    [InlineData(1180, 400)]     // the right edge
    [InlineData(1180, 5)]       // the right edge, near the top
    public void The_wheel_anywhere_in_a_wide_window_scrolls_a_list_that_fills_it(float x, float y)
    {
        ScrollRect sr = null!;
        using var f = new UiFixture(1200, 800, root =>
        {
            sr = Scroller(root, "SV", 0, 0, 1080, 1920, new Vector2(1080, 4000), false, true).sr;
            sr.Transform.Stretch();                  // the whole window
        });
        // The theory's points are window pixels within 1200 × 800 and go to the host without
        // scaling.
        f.Host.Move(x, y);
        f.Host.Wheel(-2);
        f.Host.Step();
        Assert.True(sr.VerticalNormalizedPosition < 0.99f, $"the list did not move: {sr.VerticalNormalizedPosition}");
    }

    [Fact]
    public void Vertical_drag_on_a_horizontal_row_scrolls_the_parent_and_sideways_drags_the_row()
    {
        ScrollRect outer = null!, row = null!;
        using var f = new UiFixture(build: root =>
        {
            (outer, var content) = Scroller(root, "Outer", 0, 0, 1080, 1000, new Vector2(1080, 4000), false, true);
            (row, _) = Scroller(content.Owner, "Row", 0, 0, 1080, 400, new Vector2(3000, 400), true, false);
        });
        // The pointer starts on the row but moves 200 up and only 20 sideways. The row scrolls
        // only sideways, so the drag has to go to the outer view.
        f.Drag(500, 300, 520, 100);
        Assert.True(outer.VerticalNormalizedPosition < 1);
        Assert.Equal(0, row.HorizontalNormalizedPosition, 3);
        float v = outer.VerticalNormalizedPosition;
        f.Drag(800, 100, 200, 110); // the row now lies 200 units higher
        // The row can travel 3000 - 1080 = 1920 units and was dragged 600 to the left. Its
        // position grows from 0 at the left end, and the outer view must not move for the 10 units
        // of drift.
        Assert.Equal(600f / 1920, row.HorizontalNormalizedPosition, 2);
        Assert.Equal(v, outer.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Starts at -1, which is no valid item index, so a cell that was never bound can't pass for
    /// item 0.
    /// </summary>
    private sealed class Cell : Component, IRecyclableCell { public int Index = -1; }

    private sealed class Source : IRecyclableDataSource
    {
        public readonly List<int> Bound = new();
        public int GetItemCount() => 20;
        public void SetCell(IRecyclableCell cell, int index) { ((Cell)cell).Index = index; Bound.Add(index); }
    }

    [Fact]
    public void Recyclable_list_binds_only_cells_near_the_view_and_reuses_them()
    {
        RecyclableListView list = null!;
        ScrollRect sr = null!;
        var src = new Source();
        int made = 0;
        using var f = new UiFixture(build: root =>
        {
            (sr, _) = Scroller(root, "Row", 0, 0, 1000, 400, new Vector2(10, 400), true, false);
            list = sr.ScreenObject.AddComponent<RecyclableListView>();
            list.CellWidth = 300;
            list.Spacing = 20;
            list.PaddingLeft = list.PaddingRight = 0;
            // Counts the cells actually created, which the limit near the end of the test compares
            // with the 20 items.
            list.CellFactory = parent => { made++; var o = UiBuild.Node(parent.Owner, "Cell"); UiBuild.Panel(o, "Bg", Colour.White); return o.AddComponent<Cell>(); };
            list.Initialize(src);
        });
        f.Host.Steps(2);
        // four cells show in 1000 units (step 320), plus one spare beyond the edge
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, list.VisibleCells.Select(c => c.index).OrderBy(i => i));
        // Twenty cells of 300 and nineteen gaps of 20 make 6380 units; the list replaces the width
        // of 10 that the content was built with.
        Assert.Equal(20 * 300 + 19 * 20, sr.Content!.Size.X, 1);
        sr.HorizontalNormalizedPosition = 1;
        f.Host.Steps(2);
        Assert.Contains(19, list.VisibleCells.Select(c => c.index));
        Assert.DoesNotContain(0, list.VisibleCells.Select(c => c.index));
        // Six cells were in use at the start, so reaching the last item with at most seven made
        // means that cells were reused.
        Assert.True(made <= 7, $"made {made} cells");
        // A reused cell must have been bound again, or it would still hold the index of its
        // earlier item.
        foreach (var (cell, index) in list.VisibleCells) Assert.Equal(index, ((Cell)cell).Index);
    }
}

/// <summary>
/// Checks that tweens advance with engine frames, using linear easing so that values at a given
/// time are easy to work out.
/// </summary>
public class UiTweenTests
{
    [Fact]
    public void Group_fade_and_character_tweens_run_on_frames_and_die_with_their_component()
    {
        CanvasGroup g = null!;
        RichTextLabel l = null!;
        using var f = new UiFixture(build: root =>
        {
            g = root.AddComponent<CanvasGroup>();
            l = UiBuild.Label(root, "L", "ab", 40);
        });
        g.Alpha = 0;
        g.FadeTo(1, 1f).SetEase(Ease.Linear);
        l.CharacterScaleTo(1, 1.2f, 0.5f).SetEase(Ease.Linear);
        // Halfway through its one second the fade is near 0.5, with a margin for frame timing. The
        // character tween lasts 0.5 seconds, so it has reached 1.2, and only for character 1.
        f.Host.StepSeconds(0.5);
        Assert.InRange(g.Alpha, 0.45f, 0.55f);
        Assert.Equal(1.2f, l.GetCharacterScale(1), 3);
        Assert.Equal(1f, l.GetCharacterScale(0));
        // The total is now 1.1 seconds, past the end of the fade, and alpha rests at 1.
        f.Host.StepSeconds(0.6);
        Assert.Equal(1, g.Alpha, 3);
    }
}

/// <summary>
/// Checks that a button's state tint is applied on top of the image's own colour: Colour keeps what
/// the app set, and EffectiveColour is that colour times the tint.
/// </summary>
public class SelectableTintTests
{
    [Fact]
    public void State_tint_multiplies_and_leaves_the_apps_colour_alone()
    {
        Button b = null!;
        using var f = new UiFixture(build: root =>
        {
            b = UiBuild.Button(root, "Tab", "Tab");
            b.Transform.Place(0, 0, 200, 100);
        });
        var img = (Image)b.TargetGraphic!;
        img.Colour = Colour.FromBytes(197, 197, 197);   // an app colour, as a tab's idle state sets
        f.Host.Steps(2);
        Assert.Equal(Colour.FromBytes(197, 197, 197), img.Colour);
        // In the normal state the tint changes nothing, so both colours are equal.
        Assert.Equal(img.Colour, img.EffectiveColour);
        b.Interactable = false;
        f.Host.Steps(2);
        Assert.Equal(Colour.FromBytes(197, 197, 197), img.Colour);
        Assert.Equal(0.5f, img.EffectiveColour.A, 3);
        // The disabled tint scales red by 0.78, so 197 / 255, about 0.773, becomes about 0.603.
        // Alpha goes from 1 to 0.5.
        Assert.Equal(197 / 255f * 0.78f, img.EffectiveColour.R, 3);
    }
}
