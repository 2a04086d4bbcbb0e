/*
 * Checks how parsed markup becomes placed lines, glyphs, mark boxes and links. Lay parses a string
 * with the base style and builds the layout with FixedMetrics, so at size 10 a character advances
 * 10 units and expected values are plain sums. The line-spacing test calls TextLayout.Build
 * itself, because Lay has no spacing parameter.
 */
using Quillmoor.Engine.Text;

namespace Quillmoor.Engine.Tests.Text;

public class LineBreakTests
{
    private static readonly RunStyle Base = new("Body", 10);

    /// <summary>
    /// Settings go in as width, wrap and alignment; line spacing is left at its default.
    /// </summary>
    private static TextLayout Lay(string markup, float width, TextAlign align = TextAlign.Left, bool wrap = true) =>
        TextLayout.Build(RichText.Parse(markup, Base), FixedMetrics.Instance, new TextLayoutSettings(width, wrap, align), Base);

    // Each character is 10 units wide.
    [Theory]
    [InlineData("one two three", 1000, "one two three")]
    [InlineData("one two three", 70, "one two|three")]
    [InlineData("one two three", 69, "one|two|three")]
    [InlineData("one two three", 30, "one|two|thr|ee")]
    [InlineData("abcdefgh", 30, "abc|def|gh")]
    [InlineData("a\nb", 1000, "a|b")]
    [InlineData("a\n", 1000, "a|")]
    [InlineData("a  b", 10, "a|b")]
    [InlineData("well-known fact", 60, "well-|known|fact")]
    [InlineData("<nobr>one two</nobr> three", 50, "one t|wo|three")]
    [InlineData("x <nobr>one two</nobr> three", 90, "x one two|three")]
    [InlineData("x <nobr>one two</nobr> three", 80, "x|one two|three")]
    [InlineData("ab<space=5em>cd", 60, "ab|cd")]
    [InlineData("ab<space=2em>cd", 60, "ab cd")]
    [InlineData("", 100, "")]
    public void Width_to_lines(string markup, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", Lay(markup, width).LineTexts));

    [Fact]
    public void No_wrap_keeps_one_line_and_preferred_width_ignores_wrapping()
    {
        var l = Lay("one two three", 30, wrap: false);
        Assert.Single(l.Lines);
        // 13 characters of 10 units. The preferred width is that of the unwrapped text, so the
        // wrapped layout below reports 130 too.
        Assert.Equal(130, l.PreferredWidth);
        Assert.Equal(130, Lay("one two three", 30).PreferredWidth);
    }

    [Fact]
    public void Mark_padding_takes_room_and_surrounds_the_text()
    {
        // The expected values show the padding order to be left, right, top, bottom: 5, 7, 2, 3.
        var l = Lay("a<mark=#FF000080 padding=\"5, 7, 2, 3\">bc</mark>d", 1000);
        var b = l.Glyphs[1];
        var c = l.Glyphs[2];
        var d = l.Glyphs[3];
        Assert.Equal(15, b.X);          // a (10) + left padding 5
        Assert.Equal(25, c.X);
        Assert.Equal(42, d.X);          // c ends at 35, right padding 7
        var mark = Assert.Single(l.Marks).Rect;
        Assert.Equal(10, mark.X);
        // Left padding 5, two characters of 10 and right padding 7 make 32.
        Assert.Equal(32, mark.Width);
        // The box starts above the baseline by the ascent (0.8 × 10 = 8) and the top padding 2.
        Assert.Equal(b.Baseline - 8 - 2, mark.Y, 3);
        // Ascent 8, descent 2, top padding 2 and bottom padding 3. The box follows the glyph
        // extent, not the 12-unit line height.
        Assert.Equal(8 + 2 + 2 + 3, mark.Height, 3);
        Assert.Equal(42 + 10, l.PreferredWidth);
    }

    [Fact]
    public void Mark_over_two_lines_gives_a_box_per_line_without_trailing_blank()
    {
        var l = Lay("<mark=#00FF00>aa bb</mark>", 30);
        Assert.Equal(new[] { "aa", "bb" }, l.LineTexts);
        Assert.Equal(2, l.Marks.Count);
        // "aa" alone is 20 wide; counting the blank at the break would give 30.
        Assert.Equal(20, l.Marks[0].Rect.Width);
        Assert.Equal(20, l.Marks[1].Rect.Width);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, 35)]
    [InlineData(TextAlign.Right, 70)]
    public void Alignment_offsets_each_line(TextAlign align, float firstX) =>
        Assert.Equal(firstX, Lay("abc", 100, align).Glyphs[0].X);

    [Fact]
    public void Lines_stack_by_line_height_and_spacing()
    {
        var runs = RichText.Parse("a\nb\nc", Base);
        var l = TextLayout.Build(runs, FixedMetrics.Instance, new TextLayoutSettings(100, true, TextAlign.Left, 4), Base);
        // Each line is 1.2 × 10 = 12 high with 4 of spacing after it, so tops are 16 apart. The
        // total height counts spacing between lines only: 36 + 8 = 44.
        Assert.Equal(new[] { 0f, 16f, 32f }, l.Lines.Select(x => x.Top));
        Assert.Equal(12 * 3 + 4 * 2, l.Height);
    }

    [Fact]
    public void Bigger_size_in_a_line_raises_its_height()
    {
        var l = Lay("a<size=20>B</size>\nc", 100);
        // The tallest run sets the line height: 1.2 × 20 = 24. The next line, with base-size text
        // alone, goes back to 12.
        Assert.Equal(24, l.Lines[0].Height);
        Assert.Equal(12, l.Lines[1].Height);
    }

    [Fact]
    public void Links_are_found_under_a_point()
    {
        var l = Lay("see <link=\"https://a.b\">here</link> now", 1000);
        // "see " covers x 0 to 40 and "here" 40 to 80, so 45 hits the link, while 15 and 95 fall
        // in the plain text on either side.
        Assert.Equal("https://a.b", l.LinkAt(45, 5));
        Assert.Null(l.LinkAt(15, 5));
        Assert.Null(l.LinkAt(95, 5));
    }

    [Fact]
    public void Visible_indices_skip_blanks()
    {
        var l = Lay("a b\nc", 100);
        // The blank has a glyph but gets index -1, and numbering carries on across the line break:
        // a is 0, b is 1, c is 2. The newline glyph is filtered out before comparing.
        Assert.Equal(new[] { 0, -1, 1, 2 }, l.Glyphs.Where(g => g.Codepoint != '\n').Select(g => g.VisibleIndex));
        Assert.Equal(3, l.VisibleCount);
    }
}
