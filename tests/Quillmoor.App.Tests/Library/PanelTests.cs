/*
 * Checks the layout and panel components of the library in two ways. Sizing, clamping and
 * threshold rules are called directly as static functions with worked numbers, while behaviour
 * that needs frames runs on a LibraryFixture. Its callback builds a small node tree under the root
 * and hands components out through captured locals; the test then drives frames, taps or drags
 * through the fixture and reads the components back. Layout results are read only after at least
 * one host step, because the layout pass writes them.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;

namespace Quillmoor.App.Tests.Library;

public class PanelTests
{
    /// <summary>
    /// Uniform and Width take the columns from the rounded-up square root, so 5 children give 3
    /// columns and ceil(5/3) = 2 rows; Height does the reverse. FixedColumns and FixedRows divide
    /// by the given count: 5 over 2 columns is 3 rows, 5 over 4 rows is 2 columns. They also keep
    /// the fit flags passed in (false, true), where the other types set their own.
    /// </summary>
    [Theory]
    [InlineData(FitType.Uniform, 5, 0, 0, 3, 2, true, true)]
    [InlineData(FitType.Uniform, 4, 0, 0, 2, 2, true, true)]
    [InlineData(FitType.Width, 5, 0, 0, 3, 2, true, false)]
    [InlineData(FitType.Height, 5, 0, 0, 2, 3, false, true)]
    [InlineData(FitType.FixedColumns, 5, 2, 0, 2, 3, false, true)]
    [InlineData(FitType.FixedRows, 5, 0, 4, 2, 4, false, true)]
    [InlineData(FitType.Uniform, 0, 0, 0, 0, 0, true, true)]
    [InlineData(FitType.FixedColumns, 3, 0, 0, 0, 3, false, true)]
    public void Flexible_grid_counts_rows_and_columns(FitType type, int n, int columns, int rows, int wantCols, int wantRows, bool fitX, bool fitY)
    {
        var r = FlexibleGridLayout.Compute(type, n, columns, rows, false, true, 100, 100, new Vector2(1000, 600), Vector2.Zero,
            default, Vector2.One, false, false);
        Assert.Equal((wantCols, wantRows, fitX, fitY), (r.Columns, r.Rows, r.FitX, r.FitY));
        // The rows with no children or zero columns would divide by zero if the counts went
        // straight into the cell size, so the sizes must still come out finite.
        Assert.True(float.IsFinite(r.CellX) && float.IsFinite(r.CellY));
    }

    [Fact]
    public void Flexible_grid_cell_sizes_follow_the_container_padding_spacing_and_reference()
    {
        // The padding order is left, right, top, bottom: 40 units go from the width and 60 from
        // the height.
        var pad = new Padding(20, 20, 30, 30);
        var r = FlexibleGridLayout.Compute(FitType.Uniform, 4, 0, 0, false, true, 0, 0, new Vector2(1000, 600), new Vector2(10, 10), pad,
            Vector2.One, false, false);
        // Four children make 2 by 2. Width: (1000 - 40 - 2 * 10) / 2 = 470; height: (600 - 60 - 2
        // * 10) / 2 = 260. The total height is 2 * 260 + 60 + one gap of 10 = 590.
        Assert.Equal((470f, 260f, 590f), (r.CellX, r.CellY, r.Height));
        // Index 1 is the second column: 20 + 470 + 10 = 500 across, with the top padding of 30
        // down. Index 2 wraps to the second row: 30 + 260 + 10 = 300 down.
        Assert.Equal(new Vector2(500, 30), FlexibleGridLayout.CellPosition(1, r, new Vector2(10, 10), pad));
        Assert.Equal(new Vector2(20, 300), FlexibleGridLayout.CellPosition(2, r, new Vector2(10, 10), pad));

        var keepX = FlexibleGridLayout.Compute(FitType.Width, 4, 0, 0, false, false, 0, 0, new Vector2(1000, 600), Vector2.Zero, default,
            new Vector2(2, 3), keepScaleX: true, keepScaleY: false);
        // The width is fitted first (1000 / 2 = 500) and the height follows the 2:3 reference: 500
        // * 3 / 2 = 750.
        Assert.Equal((500f, 750f), (keepX.CellX, keepX.CellY));
        var keepY = FlexibleGridLayout.Compute(FitType.Height, 4, 0, 0, false, false, 0, 0, new Vector2(1000, 600), Vector2.Zero, default,
            new Vector2(2, 3), keepScaleX: false, keepScaleY: true);
        // Here the height leads: 600 / 2 = 300, and the width is 300 * 2 / 3 = 200.
        Assert.Equal((200f, 300f), (keepY.CellX, keepY.CellY));
    }

    [Fact]
    public void Flexible_grid_places_children_and_sets_its_height_in_a_layout_pass()
    {
        // The callback fills this captured local, so it may be used only once the fixture has been
        // constructed.
        FlexibleGridLayout grid = null!;
        using var f = new LibraryFixture(root =>
        {
            var o = UiBuild.Node(root, "Grid");
            o.Transform.Place(0, 0, 1000, 400);
            grid = o.AddComponent<FlexibleGridLayout>();
            grid.fitType = FitType.FixedColumns;
            grid.columns = 3;
            grid.fitX = true;
            grid.keepScaleX = true;
            grid.referenceSizeToScale = new Vector2(2, 3);
            for (int i = 0; i < 5; i++) UiBuild.Node(o, "Cell" + i);
        });
        f.Host.Steps(2);
        var cells = grid.ScreenObject.Children;
        Assert.Equal((3, 2), (grid.debugColumns, grid.debugRows));
        // Three columns share 1000 units, and the 2:3 reference makes the height 1.5 times the
        // width: 333.3 by 500.
        Assert.Equal(new Vector2(1000 / 3f, 500), cells[4].Transform.Size);
        // Two rows of 500 replace the height of 400 given at build time; the tolerance absorbs the
        // rounding of 1000 / 3.
        Assert.Equal(1000, grid.Transform.Size.Y, 0.01);
    }

    /// <summary>
    /// A maximum of 0 means no upper limit, which is why 500 passes unchanged in the first row.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 0, 500)]
    [InlineData(500, 0, 300, 300)]
    [InlineData(100, 200, 300, 200)]
    [InlineData(250, 200, 300, 250)]
    [InlineData(500, 600, 300, 600)]  // the minimum wins when the limits cross
    public void Size_limiter_clamps_each_side(float value, float min, float max, float want) =>
        Assert.Equal(want, RectSizeLimiter.Limit(value, min, max));

    [Fact]
    public void Size_limiter_applies_in_the_layout_pass()
    {
        RectSizeLimiter lim = null!;
        using var f = new LibraryFixture(root =>
        {
            var o = UiBuild.Node(root, "Box");
            o.Transform.Place(0, 0, 900, 50);
            lim = o.AddComponent<RectSizeLimiter>();
            // A zero side sets no limit, so the width is only capped (900 to 600) and the height
            // only raised (50 to 120).
            lim.MaxSize = new Vector2(600, 0);
            lim.MinSize = new Vector2(0, 120);
        });
        f.Host.Step();
        Assert.Equal(new Vector2(600, 120), lim.Transform.Size);
    }

    [Fact]
    public void Swipe_limits_and_the_home_decision()
    {
        // From a start of 100 and a width of 1000, the travel limits lie 0.2 * 1000 = 200 either
        // side (-100 and 300). The home thresholds lie 0.05 * 1000 = 50 inside them (-50 and 250).
        var l = SwipeAndGoBack.ComputeLimits(100, 1000, 0.2f, 0.05f);
        Assert.Equal(new SwipeAndGoBack.Limits(-100, 300, -50, 250), l);
        // The threshold itself counts as home. The side picks which threshold applies: the left
        // side needs 250 or more, the right side -50 or less, so 300 is no decision for the right
        // side.
        Assert.True(SwipeAndGoBack.GoesHome(250, l, rightSide: false));
        Assert.True(SwipeAndGoBack.GoesHome(300, l, rightSide: false));
        Assert.False(SwipeAndGoBack.GoesHome(249, l, rightSide: false));
        Assert.False(SwipeAndGoBack.GoesHome(300, l, rightSide: true));
        Assert.True(SwipeAndGoBack.GoesHome(-50, l, rightSide: true));
        Assert.False(SwipeAndGoBack.GoesHome(-49, l, rightSide: true));
    }

    /// <summary>
    /// The movement is cut to 26 units first and the sum is then held to the limits: 190 + 20 = 210
    /// stops at 200, although 20 is a permitted step.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 26)]
    [InlineData(0, -100, -26)]
    [InlineData(0, 10, 10)]
    [InlineData(190, 20, 200)]
    [InlineData(-190, -20, -200)]
    public void Swipe_steps_are_at_most_26_units_and_stay_inside_the_limits(float x, float dx, float want) =>
        Assert.Equal(want, SwipeAndGoBack.Step(x, dx, -200, 200));

    /// <summary>
    /// With a width of 1080 the home threshold is 162 units and the limit 216. The drags cover
    /// 194.4, 270 and 129.6 units.
    /// </summary>
    [Theory]
    [InlineData(0.18f, true)]   // between 0.15 W and 0.2 W: home
    [InlineData(0.25f, true)]   // past 0.2 W the panel stops at the limit: home
    [InlineData(0.12f, false)]  // short of 0.15 W: snaps back
    public void Swipe_drag_in_the_window_goes_home_or_snaps_back(float fraction, bool home)
    {
        SwipeAndGoBack swipe = null!;
        using var f = new LibraryFixture(root =>
        {
            var img = UiBuild.Panel(root, "Page", Colour.White);
            img.Transform.Stretch();
            swipe = img.ScreenObject.AddComponent<SwipeAndGoBack>();
        });
        // The longest drag moves 270 / 40 = 6.75 units a step, well below the cap of 26. With few
        // steps the cap would hold the panel behind the pointer and the fractions would no longer
        // decide the result.
        float w = 1080;
        // slow steps: no step exceeds 26 units
        f.Drag(100, 900, 100 + fraction * w, 900, steps: 40);
        Assert.Equal(home, f.Calls.Contains("home"));
        if (!home) Assert.Equal(0, swipe.Transform.AnchoredPosition.X);
        // The limit is measured from where the panel started, with a small allowance for float
        // rounding.
        Assert.True(swipe.maxLimit - swipe.initialPosition.X <= 0.2f * w + 0.01f);
    }

    [Fact]
    public void Chapters_tab_group_swaps_panels_colours_tabs_and_animates_only_on_a_new_tab()
    {
        TabGroupForChaptersScene group = null!;
        var tabs = new ChaptersTabButton[2];
        var panels = new ScreenObject[2];
        LayoutElement area = null!;
        using var f = new LibraryFixture(root =>
        {
            var bar = UiBuild.Node(root, "Tabs");
            bar.Transform.Place(0, 0, 1080, 120);
            group = bar.AddComponent<TabGroupForChaptersScene>();
            for (int i = 0; i < 2; i++)
            {
                var img = UiBuild.Panel(bar, "Tab" + i, Colour.White);
                img.Transform.Place(i * 540, 0, 540, 120);
                tabs[i] = img.ScreenObject.AddComponent<ChaptersTabButton>();
                tabs[i].tabGroup = group;
                tabs[i].hasCustomColour = true;
                tabs[i].fontActiveColor = Colour.FromBytes(10, 20, 30);
                tabs[i].buttonText = UiBuild.Label(img.ScreenObject, "Text", "Tab " + i);
            }
            var areaObj = UiBuild.Node(root, "Area");
            areaObj.Transform.Place(0, 200, 1080, 300);
            area = areaObj.AddComponent<LayoutElement>();
            for (int i = 0; i < 2; i++)
            {
                panels[i] = UiBuild.Node(areaObj, "Panel" + i);
                // The heights differ, 400 and 700, so the area's height later tells which panel
                // was measured.
                panels[i].Transform.Place(0, 0, 1080, 400 + 300 * i);
                panels[i].AddComponent<TrackPanelSizeChange>();
                // Panels are added in the order of the tabs, and the swap assertions depend on
                // that pairing.
                group.objectsToSwap.Add(panels[i]);
            }
            group.containerToUpdateLayoutElement = area;
            group.specialTab = tabs[1];
        });
        f.Host.Step();
        // The test never fills this list; the tabs have joined their group by the end of the first
        // step.
        Assert.Equal(2, group.tabButtons.Count);

        group.OnTabSelected(tabs[1]);
        // Set by hand only here; the later swaps reach 400 and 700 without it.
        group.containerWithSize = panels[1].Transform;
        Assert.Equal((false, true), (panels[0].ActiveSelf, panels[1].ActiveSelf));
        Assert.Equal(Colour.FromBytes(221, 221, 221), tabs[1].image!.Colour);
        Assert.Equal(Colour.FromBytes(197, 197, 197), tabs[0].image!.Colour);
        Assert.Equal(Colour.FromBytes(10, 20, 30), tabs[1].buttonText!.Colour);
        Assert.Equal(1, group.ResizeWaitsStarted);
        // the panel's size is reported, then the height tweens to it over 0.35 s
        TrackPanelSizeChange.RaisePanelSizeChange(this);
        // Half a second outlasts the 0.35 s tween, so the height has settled when it is read.
        f.Host.StepSeconds(0.5);
        Assert.Equal(700, area.PreferredHeight, 0.5);

        // Selecting the tab already shown must not start another wait, so the count stays at 1
        // until a different tab is chosen.
        group.OnTabSelected(tabs[1]);
        Assert.Equal(1, group.ResizeWaitsStarted);
        group.OnTabSelected(tabs[0]);
        Assert.Equal(2, group.ResizeWaitsStarted);
        Assert.Equal((true, false), (panels[0].ActiveSelf, panels[1].ActiveSelf));
        // a panel shown again reports its unchanged size, so the area comes back to it (and again after a second swap)
        f.Host.StepSeconds(0.5);
        Assert.Equal(400, area.PreferredHeight, 0.5);
        group.OnTabSelected(tabs[1]);
        f.Host.StepSeconds(0.5);
        Assert.Equal(700, area.PreferredHeight, 0.5);
        group.OnTabSelected(tabs[0]);
        f.Host.StepSeconds(0.5);
        Assert.Equal(400, area.PreferredHeight, 0.5);
    }

    [Fact]
    public void Tab_area_takes_its_first_height_at_once_from_the_first_ready_page()
    {
        TabGroupForChaptersScene group = null!;
        LayoutElement area = null!;
        using var f = new LibraryFixture(root =>
        {
            var o = UiBuild.Node(root, "Area");
            area = o.AddComponent<LayoutElement>();
            group = o.AddComponent<TabGroupForChaptersScene>();
            var sized = UiBuild.Node(root, "Sized");
            sized.Transform.Place(0, 0, 100, 640);
            group.containerToUpdateLayoutElement = area;
            group.containerWithSize = sized.Transform;
        });
        var raise = ChapterSceneAssembler.onChaptersButtonsFinishedEvent;
        // The event is raised by hand. With no handler the conditional call does nothing, and the
        // height check below fails.
        raise.Handlers?.Invoke(this, EventArgs.Empty);
        Assert.Equal(640, area.PreferredHeight);
        group.containerWithSize!.SizeDelta = new Vector2(100, 900);
        raise.Handlers?.Invoke(this, EventArgs.Empty);
        // Only the first event sets the height: the container has grown to 900, yet the area keeps
        // 640.
        Assert.Equal(640, area.PreferredHeight);
    }

    /// <summary>
    /// The limit is inclusive: a position equal to it still shows the fade.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.29f, 0.3f, false)]
    [InlineData(1f, 0.3f, true)]
    public void Vertical_fade_threshold(float position, float limit, bool shown) =>
        Assert.Equal(shown, ShowFadeScrollableContainer.FadeShown(position, limit));

    /// <summary>
    /// The cap is 0.8 * 1000 = 800, so content of 300 keeps its height and 900 is cut to 800. The
    /// width of 500 passes through.
    /// </summary>
    [Theory]
    [InlineData(300, 1000, 300)]
    [InlineData(900, 1000, 800)]
    public void Adaptable_panel_viewport_is_the_content_up_to_80_percent(float content, float panel, float want) =>
        Assert.Equal(new Vector2(500, want), AdaptableScrollablePanel.ViewportSize(new Vector2(500, content), panel));

    [Fact]
    public void Open_and_close_panel_buttons_and_the_size_listener()
    {
        ScreenObject panel = null!;
        SizeChangeListener listener = null!;
        using var f = new LibraryFixture(root =>
        {
            panel = UiBuild.Node(root, "Confirm");
            panel.SetActive(false);
            var open = UiBuild.Panel(root, "Open", Colour.White);
            open.Transform.Place(0, 0, 200, 200);
            open.ScreenObject.AddComponent<SimpleButtonOpenPanel>().panel = panel;
            var close = UiBuild.Panel(root, "Close", Colour.White);
            close.Transform.Place(400, 0, 200, 200);
            close.ScreenObject.AddComponent<SimpleClosePanel>().panelToCloseGo = panel;
            listener = UiBuild.Node(root, "Watched").AddComponent<SizeChangeListener>();
        });
        // The taps land inside the two buttons, which span 0 to 200 and 400 to 600 across.
        f.Tap(100, 100);
        Assert.True(panel.ActiveSelf);
        f.Tap(500, 100);
        Assert.False(panel.ActiveSelf);

        int changes = 0;
        listener.OnTransfornChange += () => changes++;
        f.Host.Steps(2);
        // Frames without a size change must raise nothing; after one change, two frames must still
        // give a single event.
        Assert.Equal(0, changes);
        listener.Transform.SizeDelta = new Vector2(10, 10);
        f.Host.Steps(2);
        Assert.Equal(1, changes);
    }
}
