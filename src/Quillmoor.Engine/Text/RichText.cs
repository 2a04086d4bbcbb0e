/*
 * Turns a markup string into a flat list of runs, each with one resolved style. RichText.Parse
 * gives the string to a Parser, whose Run buffers characters and offers what looks like a tag to
 * TryTag; Open and Close then adjust the state for fonts, sizes, colours and the rest. Buffered
 * text becomes a run just before that state changes, so it gets the style that held while it was
 * read. A style tag feeds markup from the StyleSheet through the same Run. A refused tag raises no
 * error and stays as text.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Engine.Text;

/// <summary>A highlight behind text; padding in reference units (left and right also take room in the line).</summary>
public readonly record struct MarkStyle(Colour Colour, float Left = 0, float Right = 0, float Top = 0, float Bottom = 0);

/// <summary>The look of one run of text. A null colour means the label's own colour.</summary>
public sealed record RunStyle(
    string Font,
    float Size,
    Colour? Colour = null,
    bool Bold = false,
    bool Italic = false,
    bool Underline = false,
    MarkStyle? Mark = null,
    bool NoBreak = false,
    string? Link = null);

public enum RunKind { Text, Space }

/// <summary>A piece of text in one style, or a fixed horizontal space (<c>Width</c> in reference units).</summary>
public readonly record struct TextRun(RunKind Kind, string Text, RunStyle Style, float Width = 0)
{
    public static TextRun Of(string text, RunStyle style) => new(RunKind.Text, text, style);
    public static TextRun Space(float width, RunStyle style) => new(RunKind.Space, "", style, width);
    public override string ToString() => Kind == RunKind.Space ? $"[space {Width}]" : $"\"{Text}\" {Style}";
}

/// <summary>Named styles for <c>&lt;style="Name"&gt;</c>: the markup inserted at the opening and closing tag.</summary>
public sealed class StyleSheet
{
    public const string LINK_NORMAL = "LinkNormalState";
    public const string LINK_PRESSED = "LinkPressedState";

    private readonly Dictionary<string, (string Open, string Close)> styles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// One instance shared by the calls to Parse that give no sheet, so a Set on it changes what
    /// they produce later.
    /// </summary>
    public static StyleSheet Default { get; } = CreateDefault();

    public static StyleSheet CreateDefault() => CreateDefault(Colour.FromBytes(0x3E, 0x8E, 0xDE), Colour.FromBytes(0x8E, 0x5B, 0xC8));

    /// <summary>The default styles with links (and pressed links) in the given colours.</summary>
    public static StyleSheet CreateDefault(Colour link, Colour pressedLink)
    {
        var s = new StyleSheet();
        s.Set(LINK_NORMAL, $"<color={Hex(link)}><u>", "</u></color>");
        s.Set(LINK_PRESSED, $"<color={Hex(pressedLink)}><u>", "</u></color>");
        // The percentage is of the base size, so with base 20 a heading is 30, even inside another
        // size tag.
        s.Set("H1", "<size=150%><b>", "</b></size>");
        return s;
    }

    /// <summary>
    /// Writes R, G and B as six hex digits, a form TryParseColour reads. Clamping keeps each part
    /// to two digits: 0.5 gives 127.5, rounds to 128 and is written 80.
    /// </summary>
    private static string Hex(Colour c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}");
    }

    public void Set(string name, string open, string close) => styles[name] = (open, close);
    public bool TryGet(string name, out (string Open, string Close) style) => styles.TryGetValue(name, out style);
}

/// <summary>
/// Rich-text markup to styled runs. Known tags: font, b, i, u, size, color, mark, nobr, space,
/// link, style, br and their closing forms. Anything else in angle brackets is text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Limits styles whose opening markup opens further styles, or the same one, which could
    /// otherwise recurse without end. The caller's markup is at depth 0 and each opening adds one,
    /// so a style tag met at depth 8 is refused.
    /// </summary>
    private const int MaxStyleDepth = 8;

    /// <summary>
    /// Tags still open at the end hold to the end. Null markup gives an empty list.
    /// </summary>
    public static List<TextRun> Parse(string markup, RunStyle baseStyle, StyleSheet? styles = null)
    {
        var p = new Parser(baseStyle, styles ?? StyleSheet.Default);
        p.Run(markup ?? "", 0);
        p.Flush();
        return p.Runs;
    }

    /// <summary>The text with all known tags removed (what a reader sees).</summary>
    public static string PlainText(string markup)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(markup, new RunStyle("", 1)))
            if (r.Kind == RunKind.Text) sb.Append(r.Text);
            else sb.Append(' ');
        return sb.ToString();
    }

    /// <summary>
    /// Takes one of the listed names in any case, or # with 3, 4, 6 or 8 hex digits; quotes around
    /// it are dropped. On false the colour is left at its default value.
    /// </summary>
    public static bool TryParseColour(string s, out Colour c)
    {
        c = default;
        s = s.Trim().Trim('"', '\'');
        if (s.Length == 0) return false;
        if (s[0] != '#')
        {
            switch (s.ToLowerInvariant())
            {
                case "white": c = Colour.White; return true;
                case "black": c = Colour.Black; return true;
                case "red": c = new(1, 0, 0); return true;
                case "green": c = new(0, 1, 0); return true;
                case "blue": c = new(0, 0, 1); return true;
                case "yellow": c = new(1, 1, 0); return true;
                case "orange": c = new(1, 0.5f, 0); return true;
                case "purple": c = new(0.63f, 0.13f, 0.94f); return true;
                default: return false;
            }
        }
        string hex = s[1..];
        // Checked before conversion, since Convert.ToByte throws on other characters.
        foreach (char ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        // Reads n digits at i. A single digit times 17 equals that digit written twice: F gives 15
        // * 17 = 255, and 8 gives 136, which is 88 in hex.
        byte H(int i, int n) => n == 1
            ? (byte)(Convert.ToByte(hex.Substring(i, 1), 16) * 17)
            : Convert.ToByte(hex.Substring(i, 2), 16);
        switch (hex.Length)
        {
            case 3: c = Colour.FromBytes(H(0, 1), H(1, 1), H(2, 1)); return true;
            case 4: c = Colour.FromBytes(H(0, 1), H(1, 1), H(2, 1), H(3, 1)); return true;
            case 6: c = Colour.FromBytes(H(0, 2), H(2, 2), H(4, 2)); return true;
            case 8: c = Colour.FromBytes(H(0, 2), H(2, 2), H(4, 2), H(6, 2)); return true;
            default: return false;
        }
    }

    private sealed class Parser
    {
        public readonly List<TextRun> Runs = new();
        private readonly StyleSheet sheet;
        /// <summary>
        /// Text read but not yet in a run; it belongs to the style in force now, so it has to be
        /// flushed before that style changes.
        /// </summary>
        private readonly StringBuilder pending = new();
        private readonly RunStyle baseStyle;
        /// <summary>
        /// One stack per property, with the last entry in force and an empty stack meaning the base
        /// style. Because they are separate, tags may overlap: when b opens, i opens and b closes,
        /// the text after is still italic.
        /// </summary>
        private readonly List<string> fonts = new();
        private readonly List<float> sizes = new();
        private readonly List<Colour> colours = new();
        private readonly List<MarkStyle> marks = new();
        private readonly List<string> links = new();
        private readonly List<string> styleCloses = new();
        /// <summary>
        /// Counts rather than flags, so that with two b tags open, closing one leaves the text
        /// bold.
        /// </summary>
        private int bold, italic, underline, nobr;
        private RunStyle? current;

        public Parser(RunStyle baseStyle, StyleSheet sheet)
        {
            this.baseStyle = baseStyle;
            this.sheet = sheet;
        }

        /// <summary>
        /// Built on first use and kept until Changed drops it. Tags can add bold, italic, underline
        /// or no-break to the base style but cannot take them away.
        /// </summary>
        private RunStyle Current => current ??= baseStyle with
        {
            Font = fonts.Count > 0 ? fonts[^1] : baseStyle.Font,
            Size = sizes.Count > 0 ? sizes[^1] : baseStyle.Size,
            Colour = colours.Count > 0 ? colours[^1] : baseStyle.Colour,
            Bold = baseStyle.Bold || bold > 0,
            Italic = baseStyle.Italic || italic > 0,
            Underline = baseStyle.Underline || underline > 0,
            Mark = marks.Count > 0 ? marks[^1] : baseStyle.Mark,
            NoBreak = baseStyle.NoBreak || nobr > 0,
            Link = links.Count > 0 ? links[^1] : baseStyle.Link,
        };

        private float CurrentSize => sizes.Count > 0 ? sizes[^1] : baseStyle.Size;

        public void Flush()
        {
            if (pending.Length == 0) return;
            var style = Current;
            // Records compare by value, so a change without effect does not split the text: a, an
            // empty pair of b tags, then c give the single run ac. A space run in between keeps
            // them apart.
            if (Runs.Count > 0 && Runs[^1].Kind == RunKind.Text && Runs[^1].Style == style)
                Runs[^1] = TextRun.Of(Runs[^1].Text + pending, style);
            else
                Runs.Add(TextRun.Of(pending.ToString(), style));
            pending.Clear();
        }

        /// <summary>
        /// Must be called before a stack or count is altered: Flush needs the old style, and
        /// dropping the cached one makes the next use see the new state.
        /// </summary>
        private void Changed()
        {
            Flush();
            current = null;
        }

        public void Run(string s, int depth)
        {
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '<')
                {
                    int close = s.IndexOf('>', i + 1);
                    int nextOpen = s.IndexOf('<', i + 1);
                    // A second opening bracket before the closing one makes the first plain text,
                    // so a lone less-than sign does not swallow a real tag after it.
                    if (close > i && (nextOpen < 0 || nextOpen > close) && TryTag(s.Substring(i + 1, close - i - 1), depth))
                    {
                        i = close + 1;
                        continue;
                    }
                }
                pending.Append(c);
                i++;
            }
        }

        /// <summary>
        /// Splits the inside of a tag into name, value and attributes: mark=#FF0 padding=1,2,3,4
        /// gives mark, #FF0 and padding=1,2,3,4. On false, Run keeps the tag as text.
        /// </summary>
        private bool TryTag(string body, int depth)
        {
            if (body.Length == 0) return false;
            bool closing = body[0] == '/';
            if (closing) body = body[1..];
            int nameEnd = 0;
            while (nameEnd < body.Length && (char.IsLetterOrDigit(body[nameEnd]) || body[nameEnd] == '-')) nameEnd++;
            if (nameEnd == 0) return false;
            string name = body[..nameEnd].ToLowerInvariant();
            string rest = body[nameEnd..];
            string? value = null;
            if (rest.StartsWith('='))
            {
                value = rest[1..].Trim();
                var attrAt = FindAttributes(value);
                if (attrAt >= 0) { rest = value[attrAt..]; value = value[..attrAt].Trim(); }
                else rest = "";
                value = Unquote(value);
            }
            else if (rest.Length > 0 && !char.IsWhiteSpace(rest[0])) return false;

            if (closing)
            {
                if (value != null || rest.Trim().Length > 0) return false;
                return Close(name);
            }
            return Open(name, value, rest, depth);
        }

        /// <summary>
        /// Finds the first white space outside double quotes, where the value ends: in "Noto Sans"
        /// x that is index 11, not the space inside the name.
        /// </summary>
        private static int FindAttributes(string v)
        {
            bool quoted = false;
            for (int i = 0; i < v.Length; i++)
            {
                if (v[i] == '"') quoted = !quoted;
                else if (!quoted && char.IsWhiteSpace(v[i])) return i;
            }
            return -1;
        }

        private static string Unquote(string v)
        {
            v = v.Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
            return v;
        }

        /// <summary>
        /// Tests come before any change of state, so a refused tag leaves the parser as it was.
        /// Only mark reads the attributes; the other tags ignore them.
        /// </summary>
        private bool Open(string name, string? value, string attrs, int depth)
        {
            switch (name)
            {
                case "b": if (value != null) return false; Changed(); bold++; return true;
                case "i": if (value != null) return false; Changed(); italic++; return true;
                case "u": if (value != null) return false; Changed(); underline++; return true;
                case "nobr": if (value != null) return false; Changed(); nobr++; return true;
                // The style stays the same, so the break joins the buffered text without a flush.
                case "br": if (value != null) return false; pending.Append('\n'); return true;
                case "font":
                    if (string.IsNullOrWhiteSpace(value)) return false;
                    Changed(); fonts.Add(value); return true;
                case "link":
                    if (value == null) return false;
                    Changed(); links.Add(value); return true;
                case "color":
                case "colour":
                    if (value == null || !TryParseColour(value, out var col)) return false;
                    Changed(); colours.Add(col); return true;
                case "size":
                    if (value == null || !TryParseSize(value, CurrentSize, baseStyle.Size, out float size)) return false;
                    Changed(); sizes.Add(size); return true;
                case "space":
                    if (value == null || !TryParseLength(value, CurrentSize, out float w)) return false;
                    // Puts the text read so far ahead of the space in the list; the style is
                    // unchanged, so the cached one stays.
                    Flush();
                    Runs.Add(TextRun.Space(w, Current));
                    return true;
                case "mark":
                    if (value == null || !TryParseColour(value, out var mc)) return false;
                    var mark = new MarkStyle(mc);
                    if (!TryParsePadding(attrs, ref mark)) return false;
                    Changed(); marks.Add(mark); return true;
                case "style":
                    if (value == null || depth >= MaxStyleDepth || !sheet.TryGet(value, out var st)) return false;
                    // Stored before the opening markup runs, so that style tags inside it stack on
                    // top and are closed first.
                    styleCloses.Add(st.Close);
                    Run(st.Open, depth + 1);
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// A closing tag with nothing to close is still accepted and vanishes, while a closing br
        /// or space tag is refused and stays as text.
        /// </summary>
        private bool Close(string name)
        {
            static bool Pop<T>(List<T> l) { if (l.Count > 0) l.RemoveAt(l.Count - 1); return true; }
            switch (name)
            {
                // Stops at zero, or a stray closing tag would cancel the next opening one.
                case "b": Changed(); bold = Math.Max(0, bold - 1); return true;
                case "i": Changed(); italic = Math.Max(0, italic - 1); return true;
                case "u": Changed(); underline = Math.Max(0, underline - 1); return true;
                case "nobr": Changed(); nobr = Math.Max(0, nobr - 1); return true;
                case "font": Changed(); return Pop(fonts);
                case "link": Changed(); return Pop(links);
                case "color": case "colour": Changed(); return Pop(colours);
                case "size": Changed(); return Pop(sizes);
                case "mark": Changed(); return Pop(marks);
                case "style":
                    if (styleCloses.Count == 0) return true;
                    var close = styleCloses[^1];
                    // Removed before its markup runs, so a closing style tag in that markup takes
                    // the next entry and not this one again.
                    styleCloses.RemoveAt(styleCloses.Count - 1);
                    Run(close, MaxStyleDepth);
                    return true;
                default: return false;
            }
        }

        /// <summary>
        /// Without attributes the padding stays at zero. Otherwise four numbers are needed, in the
        /// order left, right, top, bottom, and the mark changes only when all four have parsed.
        /// </summary>
        private static bool TryParsePadding(string attrs, ref MarkStyle mark)
        {
            attrs = attrs.Trim();
            if (attrs.Length == 0) return true;
            if (!attrs.StartsWith("padding", StringComparison.OrdinalIgnoreCase)) return false;
            var eq = attrs.IndexOf('=');
            if (eq < 0) return false;
            var parts = Unquote(attrs[(eq + 1)..]).Split(',', StringSplitOptions.TrimEntries);
            var v = new float[4];
            if (parts.Length != 4) return false;
            for (int i = 0; i < 4; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return false;
            mark = mark with { Left = v[0], Right = v[1], Top = v[2], Bottom = v[3] };
            return true;
        }

        /// <summary>
        /// With base size 20 and current size 30, 150% gives 30, +4 gives 34, -4 gives 26 and 1.5em
        /// gives 45: a percentage goes by the base size, a signed number or em by the current one.
        /// Zero or less is refused.
        /// </summary>
        private static bool TryParseSize(string v, float current, float baseSize, out float size)
        {
            size = 0;
            v = v.Trim();
            if (v.EndsWith('%'))
            {
                if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                size = baseSize * pct / 100f;
            }
            else if (v.StartsWith('+') || (v.StartsWith('-') && v.Length > 1))
            {
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
                size = current + d;
            }
            else if (!TryParseLength(v, current, out size)) return false;
            return size > 0;
        }

        /// <summary>
        /// An em value is multiplied by the given size, so 0.5em at 20 is 10; px or no unit is
        /// taken as it stands. Negative lengths pass, so a space may have a negative width.
        /// </summary>
        private static bool TryParseLength(string v, float em, out float len)
        {
            len = 0;
            v = v.Trim();
            float unit = 1;
            if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = em; v = v[..^2]; }
            else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            // The invariant culture keeps the dot as decimal sign on every system. NaN and
            // infinity are refused here because float.TryParse accepts both.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || float.IsNaN(n) || float.IsInfinity(n)) return false;
            len = n * unit;
            return true;
        }
    }
}
