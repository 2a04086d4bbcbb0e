/*
 * Breaks styled text runs into lines and gives each character a position, along with mark boxes,
 * underlines and link areas. TextLayout.Build hands one pass to a LineBreaker, whose Run flattens
 * the runs into a list of items, measures them without a limit and again at the wrap width, then
 * places the lines. The item list is the state shared by these steps, so it must be built first.
 * Newlines, and blanks dropped at a wrap, are items without a glyph, so item and glyph indexes
 * drift apart and have to be converted per line.
 */
using System.Text;

namespace Quillmoor.Engine.Text;

public enum TextAlign { Left, Center, Right }

/// <summary>One placed character; positions in reference units from the text's top-left corner.</summary>
public struct PlacedGlyph
{
    /// <summary>
    /// 0 for a fixed space, which has a width but no character.
    /// </summary>
    public int Codepoint;
    public GlyphFace Face;
    /// <summary>
    /// Left edge of the character itself, after any left mark padding. The space it occupies starts
    /// earlier by that padding.
    /// </summary>
    public float X;
    public float Baseline;
    /// <summary>
    /// Includes mark padding on both sides, so X + Advance overshoots the next pen position when
    /// there is left padding.
    /// </summary>
    public float Advance;
    public float Size;
    public Colour? Colour;
    public bool Underline;
    /// <summary>Index among the visible (non-blank) characters; −1 for blanks.</summary>
    public int VisibleIndex;
    public int Line;
}

/// <summary>
/// Width leaves out trailing blanks, while GlyphCount still counts them. Text has its trailing
/// white space trimmed.
/// </summary>
public readonly record struct LineInfo(float Top, float Height, float Baseline, float Width, int FirstGlyph, int GlyphCount, string Text);

public readonly record struct MarkBox(Rect Rect, Colour Colour);

public readonly record struct DecorationBox(Rect Rect, Colour? Colour);

/// <summary>
/// A link that wraps gets a box on each line it touches, with the same Id.
/// </summary>
public readonly record struct LinkBox(string Id, Rect Rect);

/// <summary>Settings of one layout pass.</summary>
public readonly record struct TextLayoutSettings(
    float Width = float.PositiveInfinity,
    bool Wrap = true,
    TextAlign Align = TextAlign.Left,
    float LineSpacing = 0);

/// <summary>Runs broken into lines and placed: glyphs, marks, underlines and link areas.</summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<LineInfo> Lines { get; } = new();
    public List<MarkBox> Marks { get; } = new();
    public List<DecorationBox> Underlines { get; } = new();
    public List<LinkBox> Links { get; } = new();
    /// <summary>Widest line when nothing wraps.</summary>
    public float PreferredWidth { get; internal set; }
    /// <summary>Height of all lines as laid out.</summary>
    public float Height { get; internal set; }
    /// <summary>Widest laid-out line.</summary>
    public float Width { get; internal set; }
    /// <summary>
    /// Visible indexes run from 0 to VisibleCount − 1 across the whole text, not per line.
    /// </summary>
    public int VisibleCount { get; internal set; }

    public IEnumerable<string> LineTexts => Lines.Select(l => l.Text);

    /// <summary>
    /// Boxes are tested in layout order and the first hit wins; null when the point is on no link.
    /// </summary>
    public string? LinkAt(float x, float y)
    {
        foreach (var l in Links) if (l.Rect.Contains(new(x, y))) return l.Id;
        return null;
    }

    public static TextLayout Build(IReadOnlyList<TextRun> runs, IGlyphMetrics metrics, TextLayoutSettings settings, RunStyle baseStyle)
        => new LineBreaker(runs, metrics, settings, baseStyle).Run();
}

internal sealed class LineBreaker
{
    private struct Item
    {
        public int Codepoint;       // 0 for a fixed space
        public GlyphFace Face;
        public RunStyle Style;
        public float Advance;       // includes mark padding taken by the span's ends
        /// <summary>
        /// Left mark padding, set on the first character of a mark only. It is also counted in
        /// Advance: this field shifts the glyph, Advance shifts what follows.
        /// </summary>
        public float PadBefore;
        public bool BreakAfter;     // a line may end after this item
        public bool Blank;          // collapses at a line end
        public bool NewLine;
    }

    private readonly IReadOnlyList<TextRun> runs;
    private readonly IGlyphMetrics metrics;
    private readonly TextLayoutSettings settings;
    private readonly RunStyle baseStyle;
    private readonly List<Item> items = new();

    public LineBreaker(IReadOnlyList<TextRun> runs, IGlyphMetrics metrics, TextLayoutSettings settings, RunStyle baseStyle)
    {
        this.runs = runs;
        this.metrics = metrics;
        this.settings = settings;
        this.baseStyle = baseStyle;
    }

    public TextLayout Run()
    {
        BuildItems();
        var layout = new TextLayout();
        // With no limit only newlines split lines. Measure returns at least one line even for
        // empty text, which Max needs.
        layout.PreferredWidth = Measure(float.PositiveInfinity).Max(l => l.width);
        float width = settings.Wrap ? settings.Width : float.PositiveInfinity;
        var lines = Measure(width);
        // Alignment needs a finite box, so an unlimited width falls back to the widest unwrapped
        // line. With wrapping off, a finite Width is still the box, and a longer line that is
        // centred or right-aligned starts at a negative x.
        Place(layout, lines, float.IsInfinity(settings.Width) ? layout.PreferredWidth : settings.Width);
        return layout;
    }

    /// <summary>
    /// Turns runs into items, one per code point or fixed space. Equal marks on neighbouring runs
    /// count as one span, so padding is added at the span's ends and not at each run boundary.
    /// </summary>
    private void BuildItems()
    {
        MarkStyle? prevMark = null;
        int markStart = -1;
        foreach (var run in runs)
        {
            var st = run.Style;
            if (run.Kind == RunKind.Space)
            {
                // Must come before the new item is added, because the right padding goes to
                // whatever item is last in the list.
                CloseMark(ref prevMark, ref markStart, st.Mark);
                items.Add(new Item { Face = metrics.Face(st.Font, st.Bold, st.Italic, ' '), Style = st, Advance = run.Width, Blank = true, BreakAfter = !st.NoBreak });
                continue;
            }
            var text = run.Text;
            GlyphFace? runFace = null; // the run's own face, while it has the characters
            for (int i = 0; i < text.Length; i++)
            {
                int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
                // Dropped so that "\r\n" gives one line break.
                if (cp == '\r') continue;
                CloseMark(ref prevMark, ref markStart, st.Mark);
                if (st.Mark is { } m && markStart < 0) markStart = items.Count;
                GlyphFace face;
                if (runFace != null && runFace.HasGlyph(cp)) face = runFace;
                else
                {
                    face = metrics.Face(st.Font, st.Bold, st.Italic, cp);
                    // Only a character above the space settles the run's face, so leading blanks
                    // do not choose it. Characters that face lacks are looked up one by one and
                    // leave it unchanged.
                    if (runFace == null && cp > ' ' && face.HasGlyph(cp)) runFace = face;
                }
                bool nl = cp == '\n';
                bool invisible = cp == 0x200B || cp == 0xFEFF || cp == 0x200D;
                bool blank = cp == ' ' || cp == '\t' || cp == 0x3000;
                // A tab is four spaces wide: with a 0.25 em space at size 20 it advances 20 units.
                // Newlines and zero-width characters take no room.
                float adv = nl || invisible ? 0 : face.AdvanceEm(cp == '\t' ? ' ' : cp) * st.Size * (cp == '\t' ? 4 : 1);
                if (cp == 0xA0) blank = false;
                var item = new Item { Codepoint = cp, Face = face, Style = st, Advance = adv, Blank = blank, NewLine = nl };
                // NoBreak suppresses all break points except a real newline. Dashes stay on the
                // line they end, and ideographs allow a break after each character.
                item.BreakAfter = nl || (!st.NoBreak && (blank || cp == '-' || cp == 0x2013 || cp == 0x2014 || cp == 0x200B || IsIdeograph(cp)));
                if (markStart == items.Count && st.Mark is { } mk)
                {
                    item.PadBefore = mk.Left;
                    item.Advance += mk.Left;
                }
                items.Add(item);
            }
        }
        CloseMark(ref prevMark, ref markStart, null);

        // Ends the open mark when the next style's mark differs, widening the last item by the
        // right padding: a 10-unit character with padding 3 advances 13. Call it for each item
        // before adding it, and once with null at the end to close a mark that reaches the end of
        // the text.
        void CloseMark(ref MarkStyle? prev, ref int start, MarkStyle? next)
        {
            if (prev != null && !Equals(prev, next) && items.Count > 0)
            {
                // Item is a struct, so the indexer returns a copy that has to be written back.
                var last = items[^1];
                last.Advance += prev.Value.Right;
                items[^1] = last;
                start = -1;
            }
            if (!Equals(prev, next)) start = -1;
            prev = next;
        }
    }

    /// <summary>
    /// Kana, common CJK ideographs and Hangul syllables, which can wrap without spaces.
    /// </summary>
    private static bool IsIdeograph(int cp) => (cp >= 0x3040 && cp <= 0x30FF) || (cp >= 0x4E00 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF);

    /// <summary>Greedy breaking: (first item, count, width without trailing blanks) per line.</summary>
    private List<(int start, int count, float width)> Measure(float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        int start = 0;
        // The bound includes items.Count so that empty input still enters once and yields one
        // empty line.
        while (start <= items.Count)
        {
            float w = 0, wNoTrail = 0;
            int lastBreak = -1;
            int i = start;
            bool forced = false;
            for (; i < items.Count; i++)
            {
                var it = items[i];
                if (it.NewLine) { forced = true; break; }
                float nw = w + it.Advance;
                // Blanks never trigger a wrap; they hang past the edge. The small tolerance
                // absorbs float rounding, and i > start keeps at least one item on a line, so a
                // character wider than the box cannot stall the loop.
                if (!it.Blank && nw > maxWidth + 0.001f && i > start)
                {
                    // Goes back to the last break point; without one the word is split here.
                    // Example: "ab cd" at 10 units each and a limit of 45 overflows at d, returns
                    // to the space, and gives "ab " with width 20, then "cd".
                    if (lastBreak >= start)
                    {
                        i = lastBreak + 1;
                        wNoTrail = TrimmedWidth(start, i);
                    }
                    break;
                }
                w = nw;
                if (!it.Blank) wNoTrail = w;
                if (it.BreakAfter) lastBreak = i;
            }
            int end = i;
            lines.Add((start, end - start, i == items.Count || forced ? TrimmedWidth(start, end) : wNoTrail));
            // The newline itself belongs to no line. When it is the last item, an empty line is
            // added after it, so "a\n" has two lines.
            if (forced) { start = end + 1; if (start == items.Count) { lines.Add((start, 0, 0)); break; } continue; }
            if (end >= items.Count) break;
            start = end;
            // blanks at the start of a wrapped line collapse
            while (start < items.Count && items[start].Blank) start++;
            if (start >= items.Count) break;
        }
        if (lines.Count == 0) lines.Add((0, 0, 0));
        return lines;
    }

    /// <summary>
    /// Sums advances up to the last non-blank item; zero if the range is empty or all blank.
    /// </summary>
    private float TrimmedWidth(int start, int end)
    {
        int e = end;
        while (e > start && items[e - 1].Blank) e--;
        float w = 0;
        for (int k = start; k < e; k++) w += items[k].Advance;
        return w;
    }

    private void Place(TextLayout layout, List<(int start, int count, float width)> lines, float boxWidth)
    {
        float y = 0;
        int visible = 0;
        var baseFace = metrics.Face(baseStyle.Font, baseStyle.Bold, baseStyle.Italic, 'A');
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, count, width) = lines[li];
            float ascent = 0, descent = 0, lineH = 0;
            for (int k = start; k < start + count; k++)
            {
                var it = items[k];
                ascent = Math.Max(ascent, it.Face.AscentEm * it.Style.Size);
                descent = Math.Max(descent, it.Face.DescentEm * it.Style.Size);
                lineH = Math.Max(lineH, it.Face.LineHeightEm * it.Style.Size);
            }
            // An empty line has no items to measure, so it takes its height from the base style.
            if (count == 0)
            {
                ascent = baseFace.AscentEm * baseStyle.Size;
                descent = baseFace.DescentEm * baseStyle.Size;
                lineH = baseFace.LineHeightEm * baseStyle.Size;
            }
            // Raising the height to ascent + descent keeps the gap from going negative. The spare
            // height is split evenly: ascent 16, descent 4 and line height 24 give a gap of 2 and
            // a baseline 18 below the line's top.
            lineH = Math.Max(lineH, ascent + descent);
            float gap = (lineH - ascent - descent) / 2;
            float baseline = y + gap + ascent;
            float x = settings.Align switch
            {
                TextAlign.Center => (boxWidth - width) / 2,
                TextAlign.Right => boxWidth - width,
                _ => 0,
            };
            // A non-finite offset would spread to every glyph on the line, so it falls back to the
            // left edge.
            if (float.IsNaN(x) || float.IsInfinity(x)) x = 0;
            int first = layout.Glyphs.Count;
            var sb = new StringBuilder();
            for (int k = start; k < start + count; k++)
            {
                var it = items[k];
                // The visible counter advances only when the character qualifies, so blanks and
                // zero-width characters leave no holes in the numbering.
                var g = new PlacedGlyph
                {
                    Codepoint = it.Codepoint,
                    Face = it.Face,
                    X = x + it.PadBefore,
                    Baseline = baseline,
                    Advance = it.Advance,
                    Size = it.Style.Size,
                    Colour = it.Style.Colour,
                    Underline = it.Style.Underline,
                    VisibleIndex = it.Codepoint > ' ' && it.Codepoint != 0xA0 && it.Codepoint != 0x200B && it.Codepoint != 0xFEFF && it.Codepoint != 0x200D && !it.Blank ? visible++ : -1,
                    Line = li,
                };
                layout.Glyphs.Add(g);
                // Fixed spaces become ordinary spaces in the line's text. Code points above 0xFFFF
                // add two chars, so text length and glyph count can differ.
                if (it.Codepoint == 0) sb.Append(' ');
                else if (it.Codepoint < 0x10000) sb.Append((char)it.Codepoint);
                else sb.Append(char.ConvertFromUtf32(it.Codepoint));
                x += it.Advance;
            }
            layout.Lines.Add(new LineInfo(y, lineH, baseline, width, first, count, sb.ToString().TrimEnd()));
            // Reads back the glyphs just added, so it has to follow the placing loop.
            AddDecorations(layout, start, count, first, y, lineH);
            layout.Width = Math.Max(layout.Width, width);
            // Spacing goes between lines only: three lines of 20 with spacing 5 make a height of
            // 70.
            y += lineH + (li < lines.Count - 1 ? settings.LineSpacing : 0);
        }
        layout.Height = y;
        layout.VisibleCount = visible;
    }

    /// <summary>
    /// Splits the line into stretches of equal mark, link, underline and colour, and emits the
    /// boxes for each. A colour change inside a mark therefore gives two adjoining mark boxes.
    /// </summary>
    private void AddDecorations(TextLayout layout, int start, int count, int firstGlyph, float lineTop, float lineH)
    {
        // trailing blanks of the line carry no decoration
        int end = start + count;
        while (end > start && items[end - 1].Blank) end--;
        int k = start;
        while (k < end)
        {
            var st = items[k].Style;
            int j = k;
            while (j < end && items[j].Style.Mark == st.Mark && items[j].Style.Link == st.Link && items[j].Style.Underline == st.Underline && items[j].Style.Colour == st.Colour) j++;
            var g0 = layout.Glyphs[firstGlyph + (k - start)];
            var gl = layout.Glyphs[firstGlyph + (j - 1 - start)];
            // Taking PadBefore off again gives the pen positions, so the box covers the padding.
            // One 10-unit character at pen 100 with padding 4 and 3 has X 104 and advance 17; its
            // box runs from 100 to 117.
            float x0 = g0.X - items[k].PadBefore, x1 = gl.X - items[j - 1].PadBefore + items[j - 1].Advance;
            if (st.Mark is { } m)
            {
                // The mark's height follows the tallest glyphs in this stretch, not the line
                // height used for links.
                float asc = 0, desc = 0;
                for (int q = k; q < j; q++) { asc = Math.Max(asc, items[q].Face.AscentEm * items[q].Style.Size); desc = Math.Max(desc, items[q].Face.DescentEm * items[q].Style.Size); }
                float top = g0.Baseline - asc - m.Top, bottom = g0.Baseline + desc + m.Bottom;
                layout.Marks.Add(new MarkBox(new Rect(x0, top, x1 - x0, bottom - top), m.Colour));
            }
            if (st.Underline)
            {
                float ux0 = g0.X, ux1 = x1 - (st.Mark?.Right ?? 0);
                // At least one unit thick: size 10 would give 0.6 and is raised to 1, size 50
                // gives 3.
                float thick = Math.Max(1f, st.Size * 0.06f);
                layout.Underlines.Add(new DecorationBox(new Rect(ux0, g0.Baseline + st.Size * 0.1f, ux1 - ux0, thick), st.Colour));
            }
            if (st.Link != null)
                layout.Links.Add(new LinkBox(st.Link, new Rect(x0, lineTop, x1 - x0, lineH)));
            k = j;
        }
    }
}

internal static class CharExtensions
{
    /// <summary>
    /// Reads the code point at i. For a surrogate pair it leaves i on the second half, so the
    /// caller's own i++ steps past it. An unpaired surrogate becomes U+FFFD.
    /// </summary>
    public static int ConvertToUtf32OrReplacement(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
