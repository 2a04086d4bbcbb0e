/*
 * Checks the canvas scale, the layout groups, text fitting and the window-shape helpers on small
 * trees built in a UiFixture. A test builds its objects in the build callback, steps the host so
 * that layout runs, then reads the rectangles. RefRect gives reference units and ScreenRect window
 * pixels; the canvas scale factor links the two. Variables filled in by the callback start as
 * null! and are usable once the fixture has been constructed.
 */
using System.Numerics;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The expected scales equal the square root of (width / 1080) × (height / 1920), with the
    /// width counted as at most 3/4 of the height and the result at least 0.5. For 1920 × 1080 the
    /// width counts as 810: √(0.75 × 0.5625) = 0.6495. For 1280 × 800 it counts as 600, which gives
    /// 0.481, raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(720, 960, 0.5774f, 1247, 1663)]
    // Wider than 3 : 4: the layout widens with the window and the text keeps the 3 : 4 size.
    [InlineData(960, 960, 0.5774f, 1663, 1663)]
    [InlineData(1920, 1080, 0.6495f, 2956, 1663)]
    // Where the smallest text would go under 12 px the scale stops, and the layout gets less room.
    [InlineData(1280, 800, 0.5f, 2560, 1600)]
    [InlineData(400, 600, 0.5f, 800, 1200)]
    public void Canvas_scales_the_reference_layout_to_the_whole_window(int w, int h, float scale, float refW, float refH)
    {
        using var f = new UiFixture(w, h);
        Assert.Equal(scale, f.Canvas.ScaleFactor, 3);
        var r = f.RefRect(f.Root);
        Assert.Equal(0, r.X, 1);
        // The reference size is the window divided by the scale, so 720 / 0.5774 is about 1247; it
        // is compared to the nearest whole unit.
        Assert.Equal(refW, r.Width, 0);
        Assert.Equal(refH, r.Height, 0);
        Assert.Equal(0, f.Root.Transform.ScreenRect.X, 0);
        Assert.Equal(w, Screen.Width);
        Assert.True(Canvas.SmallestText * f.Canvas.ScaleFactor >= Canvas.SmallestTextPixels);
    }

    [Fact]
    public void Canvas_follows_a_resize_and_stretched_children_keep_to_the_edges()
    {
        ScreenObject bar = null!;
        using var f = new UiFixture(build: root => bar = UiBuild.Panel(root, "Bar", Colour.White).ScreenObject);
        // Top 100, height 50 and a margin of 40 on both sides: 1080 - 80 leaves the width of 1000
        // expected below.
        bar.Transform.TopBand(100, 50, 40);
        f.Host.Step();
        Assert.Equal(new Rect(40, 100, 1000, 50), Round(f.RefRect(bar)));
        f.Host.Resize(1080, 960);
        f.Host.Steps(2);
        float s = f.Canvas.ScaleFactor;
        // The window keeps its width in pixels but the scale changes, so the width in reference
        // units grows while both margins stay 40.
        Assert.Equal(1080 / s - 80, f.RefRect(bar).Width, 1);
        // The same right margin seen in window pixels: 40 units times the scale short of the edge
        // at 1080.
        Assert.Equal(1080, bar.Transform.ScreenRect.XMax + 40 * s, 1);
    }

    /// <summary>
    /// Rect equality is exact, so float noise from scaling is rounded off to one decimal first.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 1), MathF.Round(r.Y, 1), MathF.Round(r.Width, 1), MathF.Round(r.Height, 1));

    [Fact]
    public void Vertical_group_stacks_children_with_padding_spacing_and_flexible_share()
    {
        ScreenObject col = null!;
        var kids = new List<ScreenObject>();
        using var f = new UiFixture(build: root =>
        {
            col = UiBuild.Node(root, "Col");
            col.Transform.Place(0, 0, 600, 1000);
            var g = col.AddComponent<VerticalLayoutGroup>();
            // Left, right, top, bottom: children start at x 10 and y 30, and are 600 - 10 - 20 =
            // 570 wide.
            g.Padding = new Padding(10, 20, 30, 40);
            g.Spacing = 5;
            // With forced expansion the spare height would be shared among the children; without
            // it the one with a flexible height of 1 takes it, and those with -1 keep their
            // preferred height.
            g.ChildForceExpandHeight = false;
            foreach (var (pref, flex) in new[] { (100f, -1f), (200f, -1f), (50f, 1f) })
            {
                var k = UiBuild.Node(col, "K" + kids.Count);
                var le = k.AddComponent<LayoutElement>();
                le.PreferredHeight = pref;
                le.FlexibleHeight = flex;
                kids.Add(k);
            }
        });
        f.Host.Step();
        Assert.Equal(new Rect(10, 30, 570, 100), Round(f.RefRect(kids[0])));
        // 30 of top padding, the first child's 100 and 5 of spacing give 135.
        Assert.Equal(new Rect(10, 135, 570, 200), Round(f.RefRect(kids[1])));
        // the flexible child takes the rest: 1000 - 30 - 40 - 100 - 200 - 10
        Assert.Equal(new Rect(10, 340, 570, 620), Round(f.RefRect(kids[2])));
    }

    [Fact]
    public void Horizontal_group_aligns_fixed_children_to_the_centre()
    {
        ScreenObject row = null!;
        var kids = new List<ScreenObject>();
        using var f = new UiFixture(build: root =>
        {
            row = UiBuild.Node(root, "Row");
            row.Transform.Place(0, 0, 1000, 100);
            var g = row.AddComponent<HorizontalLayoutGroup>();
            // The group places the children but leaves their size alone, so the SizeDelta of 100 ×
            // 50 set below holds.
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
            g.Spacing = 10;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            for (int i = 0; i < 3; i++)
            {
                var k = UiBuild.Node(row, "K" + i);
                k.Transform.SizeDelta = new Vector2(100, 50);
                kids.Add(k);
            }
        });
        f.Host.Step();
        // 3 × 100 + 2 × 10 = 320 wide, centred in 1000
        Assert.Equal(new Rect(340, 25, 100, 50), Round(f.RefRect(kids[0])));
        // Two steps of 100 + 10 after the first child: 340 + 220 = 560. Down the row, (100 - 50) /
        // 2 = 25.
        Assert.Equal(new Rect(560, 25, 100, 50), Round(f.RefRect(kids[2])));
    }

    [Fact]
    public void Grid_fills_rows_and_sizes_its_height()
    {
        ScreenObject grid = null!;
        var kids = new List<ScreenObject>();
        using var f = new UiFixture(build: root =>
        {
            grid = UiBuild.Node(root, "Grid");
            // The height of 10 is a starting value that the size fitter must replace.
            grid.Transform.Place(0, 0, 1000, 10);
            var g = grid.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(200, 100);
            g.Spacing = new Vector2(10, 20);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            var fit = grid.AddComponent<ContentSizeFitter>();
            fit.VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 5; i++) kids.Add(UiBuild.Node(grid, "K" + i));
        });
        f.Host.Step();
        // Third cell of the first row: 2 × (200 + 10) = 420.
        Assert.Equal(new Rect(420, 0, 200, 100), Round(f.RefRect(kids[2])));
        // Five children in three columns put the fifth in row 1, column 1: x = 210, y = 100 + 20 =
        // 120.
        Assert.Equal(new Rect(210, 120, 200, 100), Round(f.RefRect(kids[4])));
        // Two rows of 100 with one gap of 20 between them.
        Assert.Equal(220, f.RefRect(grid).Height, 1);
    }

    [Fact]
    public void Fitted_label_grows_with_wrapped_text_and_a_custom_minimum_width_applies()
    {
        RichTextLabel label = null!;
        ScreenObject col = null!;
        using var f = new UiFixture(build: root =>
        {
            col = UiBuild.Node(root, "Col");
            col.Transform.Place(0, 0, 500, 10);
            var g = col.AddComponent<VerticalLayoutGroup>();
            col.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            label = UiBuild.Label(col, "L", "short", 40);
        });
        f.Host.Step();
        float one = f.RefRect(label.ScreenObject).Height;
        // A loose range around one line at size 40, since the exact height depends on the font.
        Assert.True(one > 40 && one < 80, $"one line is {one}");
        // 24 words cannot fit on one line of the 500-unit column, so the new text must wrap.
        label.Text = string.Join(' ', Enumerable.Repeat("wrapping words", 12));
        f.Host.Step();
        Assert.True(f.RefRect(label.ScreenObject).Height > one * 4);
        // The column has no padding and a single child, so its fitted height must equal the
        // label's.
        Assert.Equal(f.RefRect(label.ScreenObject).Height, f.RefRect(col).Height, 1);
    }

    /// <summary>
    /// Sets its minimum during the layout pass itself, so the test covers a value worked out at
    /// that moment rather than one set beforehand.
    /// </summary>
    private sealed class ScreenWidthMinimum : LayoutElement
    {
        public override void CalculateLayoutInputHorizontal() => MinWidth = 700;
    }

    [Fact]
    public void Layout_element_subclass_computes_its_own_minimum_width()
    {
        ScreenObject k = null!;
        using var f = new UiFixture(build: root =>
        {
            var row = UiBuild.Node(root, "Row");
            row.Transform.Place(0, 0, 1000, 100);
            // Without this the row could stretch the child to its full 1000 units and hide whether
            // the minimum of 700 was used.
            row.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
            k = UiBuild.Node(row, "K");
            k.AddComponent<ScreenWidthMinimum>();
        });
        f.Host.Step();
        Assert.Equal(700, f.RefRect(k).Width, 1);
    }

    [Fact]
    public void Unchanged_text_is_not_laid_out_again()
    {
        RichTextLabel label = null!;
        using var f = new UiFixture(build: root =>
        {
            label = UiBuild.Label(root, "L", "<b>hello</b> world", 40);
            label.Transform.Place(0, 0, 600, 200);
        });
        // Layout is read after each step so that any pending work is done and counted; a count
        // taken without reading it could miss a postponed layout.
        void Frames(int n) { for (int i = 0; i < n; i++) { f.Host.Step(); _ = label.Layout; } }
        Frames(3);
        // Taken after three frames, when the first layout has settled.
        int before = label.LayoutCount;
        Frames(10);
        // Equal text assigned again must not count as a change.
        label.Text = "<b>hello</b> world";
        Frames(2);
        Assert.Equal(before, label.LayoutCount);
        label.Text = "changed";
        Frames(5);
        // One change costs one layout, however many frames follow.
        Assert.Equal(before + 1, label.LayoutCount);
    }
}

/// <summary>
/// Covers code that adapts to the shape of the view: the crop of a picture and the scale and place
/// of a centred card.
/// </summary>
public class WindowShapeLayoutTests
{
    /// <summary>
    /// The result is in fractions of the picture. A 2 : 1 picture in a 4 : 1 rectangle shows 2 / 4
    /// = half its height, and focus places that band in the spare half: 0.5 × 0.5 = 0.25 from the
    /// top, 0 at focus 0 and 0.5 at focus 1. In a square it shows half the width, starting at 0.25.
    /// </summary>
    [Theory]
    // a wider rectangle than the picture: full width, a band at the focus
    [InlineData(2f, 400, 100, 0.5f, 0, 0.25f, 1, 0.5f)]
    [InlineData(2f, 400, 100, 0f, 0, 0f, 1, 0.5f)]
    [InlineData(2f, 400, 100, 1f, 0, 0.5f, 1, 0.5f)]
    // a narrower one: full height, the middle across
    [InlineData(2f, 100, 100, 0.5f, 0.25f, 0, 0.5f, 1)]
    // the same shape: all of it
    [InlineData(2f, 200, 100, 0.5f, 0, 0, 1, 1)]
    public void A_cropped_picture_shows_the_part_of_its_rectangles_shape(float aspect, float w, float h, float focus, float ux, float uy, float uw, float uh)
    {
        var uv = Image.CropRect(aspect, new Rect(0, 0, w, h), focus);
        Assert.Equal((ux, uy, uw, uh), (uv.X, uv.Y, uv.Width, uv.Height));
    }

    /// <summary>
    /// The scale is the smallest of 1, (view width - 80) / width and (view height - 80) / height,
    /// with a margin of 40 on each side: 720 / 900 = 0.8 and 920 / 1210 = 0.7603.
    /// </summary>
    [Theory]
    [InlineData(900, 480, 2560, 1600, 1f)]        // room enough: the design size
    [InlineData(900, 480, 800, 1200, 0.8f)]       // narrow: scaled to the width less the margins
    [InlineData(900, 1210, 800, 1000, 0.7603f)]   // short: scaled to the height
    public void A_centred_card_shrinks_only_when_the_view_cannot_hold_it(float w, float h, float vw, float vh, float k) =>
        Assert.Equal(k, CentredCard.ScaleFor(new System.Numerics.Vector2(w, h), new System.Numerics.Vector2(vw, vh), 40), 3);

    [Fact]
    public void A_centred_card_sits_in_the_middle_of_a_wide_view()
    {
        ScreenObject card = null!;
        using var f = new UiFixture(1920, 1080, root =>
        {
            card = UiBuild.Node(root, "Card");
            CentredCard.On(card, 900, 480);
        });
        f.Host.Steps(2);
        var r = f.RefRect(card);
        // The layout size in reference units, about 2956 × 1663 for this window, so it can be
        // compared with RefRect.
        var layout = Canvas.LayoutSize(1920, 1080);
        Assert.Equal(layout.X / 2, r.X + r.Width / 2, 1);
        Assert.Equal(layout.Y / 2, r.Y + r.Height / 2, 1);
        // The view has room to spare, so the card keeps its design width.
        Assert.Equal(900, r.Width, 1);
    }
}
