/*
 * Checks how rich text markup is turned into styled runs. Most cases go through Describe, which
 * parses against a fixed base style and writes the runs as one line, so that a whole result can be
 * compared as a string. The other tests look at named styles, at a style that refers to itself,
 * and at the plain text left when tags are removed.
 */
using Quillmoor.Engine.Text;

namespace Quillmoor.Engine.Tests.Text;

public class RichTextParseTests
{
    /// <summary>
    /// Relative sizes in the cases are worked out from this 40.
    /// </summary>
    private static readonly RunStyle Base = new("Body", 40);

    /// <summary>
    /// A text run is written in quotes, followed in braces by only what differs from the base, in
    /// the fixed order of the checks below. A bare quoted string therefore also asserts that no
    /// style leaked into that run.
    /// </summary>
    private static string Describe(string markup)
    {
        var parts = new List<string>();
        foreach (var r in RichText.Parse(markup, Base))
        {
            if (r.Kind == RunKind.Space) { parts.Add($"[space {r.Width:0.##}]"); continue; }
            var s = r.Style;
            var f = new List<string>();
            if (s.Font != Base.Font) f.Add("font=" + s.Font);
            if (s.Bold) f.Add("b");
            if (s.Italic) f.Add("i");
            if (s.Underline) f.Add("u");
            if (s.Size != Base.Size) f.Add($"size={s.Size:0.##}");
            if (s.Colour is { } c) { var (cr, cg, cb, ca) = c.ToBytes(); f.Add($"color={cr:X2}{cg:X2}{cb:X2}{ca:X2}"); }
            if (s.Mark is { } m) { var (mr, mg, mb, ma) = m.Colour.ToBytes(); f.Add($"mark={mr:X2}{mg:X2}{mb:X2}{ma:X2}/{m.Left:0.##},{m.Right:0.##},{m.Top:0.##},{m.Bottom:0.##}"); }
            if (s.NoBreak) f.Add("nobr");
            if (s.Link != null) f.Add("link=" + s.Link);
            parts.Add(f.Count == 0 ? $"\"{r.Text}\"" : $"\"{r.Text}\"{{{string.Join(' ', f)}}}");
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// With the base of 40, 150% gives 60, +10 gives 50 and 2em gives a space of 80. A colour of
    /// six digits gets alpha FF. Mark padding reads left, right, top, bottom and needs all four
    /// numbers, so "1,2" turns the whole tag into text. A tag left open holds to the end of the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a <b>bold</b> c", "\"a \" \"bold\"{b} \" c\"")]
    [InlineData("<i><u>x</u></i>", "\"x\"{i u}")]
    [InlineData("<size=20>s</size><size=150%>p</size>", "\"s\"{size=20} \"p\"{size=60}")]
    [InlineData("<size=+10>x</size>", "\"x\"{size=50}")]
    [InlineData("<color=#FF8000>o</color>", "\"o\"{color=FF8000FF}")]
    [InlineData("<color=#11223344>o</color>n", "\"o\"{color=11223344} \"n\"")]
    [InlineData("<color=\"red\">r", "\"r\"{color=FF0000FF}")]
    [InlineData("<font=\"la-solid-900-SDF\">\uf02d</font>", "\"\uf02d\"{font=la-solid-900-SDF}")]
    [InlineData("<font=Other>x", "\"x\"{font=Other}")]
    [InlineData("<mark=#FFFF0080 padding=\"10, 20, 5, 6\">m</mark>", "\"m\"{mark=FFFF0080/10,20,5,6}")]
    [InlineData("<mark=#000000>m</mark>", "\"m\"{mark=000000FF/0,0,0,0}")]
    [InlineData("<nobr>a b</nobr> c", "\"a b\"{nobr} \" c\"")]
    [InlineData("a<space=2em>b", "\"a\" [space 80] \"b\"")]
    [InlineData("a<space=15>b", "\"a\" [space 15] \"b\"")]
    [InlineData("<link=\"https://x.org\">go</link>", "\"go\"{link=https://x.org}")]
    [InlineData("<link=id7>go</link>", "\"go\"{link=id7}")]
    [InlineData("a<br>b", "\"a\nb\"")]
    // unknown or malformed tags are text
    [InlineData("<blink>x</blink>", "\"<blink>x</blink>\"")]
    [InlineData("<color=#GG0000>x", "\"<color=#GG0000>x\"")]
    [InlineData("<size=abc>x", "\"<size=abc>x\"")]
    [InlineData("<mark=#FFF padding=\"1,2\">x", "\"<mark=#FFF padding=\"1,2\">x\"")]
    [InlineData("a < b > c", "\"a < b > c\"")]
    [InlineData("x <b", "\"x <b\"")]
    [InlineData("<<b>y</b>", "\"<\" \"y\"{b}")]
    [InlineData("<style=\"Missing\">x", "\"<style=\"Missing\">x\"")]
    // closing a tag that is not open is dropped; nesting pops in order
    [InlineData("a</b>c", "\"ac\"")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "\"r\"{color=FF0000FF} \"g\"{color=00FF00FF} \"r\"{color=FF0000FF}")]
    [InlineData("<b>é漢\U0001F600</b>", "\"é漢\U0001F600\"{b}")]
    public void Markup_to_runs(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    [Fact]
    public void Link_styles_expand_and_pressed_differs_from_normal()
    {
        var normal = RichText.Parse("<link=\"u\"><style=\"LinkNormalState\">go</style></link>!", Base);
        var pressed = RichText.Parse("<link=\"u\"><style=\"LinkPressedState\">go</style></link>!", Base);
        Assert.True(normal[0].Style.Underline);
        Assert.Equal("u", normal[0].Style.Link);
        Assert.NotEqual(normal[0].Style.Colour, pressed[0].Style.Colour);
        // Text after the closing tags is back to the base: neither the colour nor the underline of
        // the link style carries over.
        Assert.Equal("!", normal[1].Text);
        Assert.Null(normal[1].Style.Colour);
        Assert.False(normal[1].Style.Underline);
    }

    [Fact]
    public void Self_referencing_style_stops()
    {
        var sheet = new StyleSheet();
        // The style's opening markup opens the style again, so expansion without a limit would
        // never return. Only the trailing x is checked, which leaves open what the cut-off
        // expansion puts before it.
        sheet.Set("Loop", "<style=\"Loop\">", "");
        var runs = RichText.Parse("<style=\"Loop\">x", Base, sheet);
        Assert.Contains(runs, r => r.Text.EndsWith("x"));
    }

    /// <summary>
    /// Tags that are understood vanish, while an unknown one stays as text, the same rule that
    /// parsing to runs follows.
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b> <color=#fff>there</color>", "Hi there")]
    [InlineData("<unknown>", "<unknown>")]
    public void Plain_text(string markup, string plain) => Assert.Equal(plain, RichText.PlainText(markup));
}
