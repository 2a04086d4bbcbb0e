/*
 * Turns ink source text into syntax by recursive descent, filling the shared ParsedStory. The
 * constructor strips comments and indexes line starts, then ParseFile reads one statement at a
 * time and adds each line to the flow in progress, which knot and stitch headers switch. Every
 * parsing method reads from the one cursor _i and leaves it just past what it took, so looking
 * ahead means saving _i and putting it back. Text, braces and expressions call one another freely,
 * with ParseMixed, ParseBraces and ParseExpression as the entry points. A syntax error is reported
 * through the InkCompiler and thrown as a ParseFailure, which ParseFile catches so that parsing
 * resumes on a later line.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Ink.Compiler;

/// <summary>Reads ink source into syntax: one file at a time, INCLUDEs through the compiler's file opener.</summary>
internal sealed class Parser
{
    /// <summary>
    /// The source after StripComments, not the raw text. All offsets, including _i and _lineStarts,
    /// index into this string.
    /// </summary>
    private readonly string _s;
    private readonly string _file;
    private readonly InkCompiler _owner;
    private readonly ParsedStory _story;
    private readonly int[] _lineStarts;
    private int _i;
    /// <summary>
    /// The knot, stitch or top-level flow that receives lines from AddLine. It starts as story.Top,
    /// and only a complete, valid flow header or ParseIncluded changes it.
    /// </summary>
    private FlowDecl _flow;
    /// <summary>
    /// The knot that a following stitch header attaches to, or null before the first knot. It is
    /// kept apart from _flow because _flow moves on to the stitch while later stitches still belong
    /// to the same knot.
    /// </summary>
    private FlowDecl? _knot;
    /// <summary>
    /// Current recursion depth, shared by ParseMixed, ParseBraces, ParseBinary and ParseUnary. Each
    /// raises it on entry and lowers it in a finally block, so it is right again after a
    /// ParseFailure has unwound through them.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Bounds recursion, because a stack overflow in .NET cannot be caught. One inline "{" inside
    /// text costs two levels, one in ParseBraces and one in ParseMixed. The same number also caps
    /// the count of markers on a choice or gather.
    /// </summary>
    private const int MaxDepth = 200;

    internal Parser(string source, string file, InkCompiler owner, ParsedStory story)
    {
        _s = StripComments(source);
        _file = file;
        _owner = owner;
        _story = story;
        _flow = story.Top;
        var starts = new List<int> { 0 };
        for (int k = 0; k < _s.Length; k++) if (_s[k] == '\n') starts.Add(k + 1);
        _lineStarts = starts.ToArray();
    }

    /// <summary>Blanks out comments (keeping line breaks and columns) and carriage returns.</summary>
    private static string StripComments(string src)
    {
        // A leading byte order mark becomes a space rather than being removed, so the columns of
        // the first line do not shift.
        if (src.Length > 0 && src[0] == '\uFEFF') src = " " + src.Substring(1);
        var sb = new StringBuilder(src.Replace("\r\n", "\n"));
        bool inString = false;
        for (int k = 0; k < sb.Length; k++)
        {
            char c = sb[k];
            if (c == '\r') { sb[k] = ' '; continue; }
            // A quote left open in prose stops counting at the line break, so it cannot hide
            // comments on later lines.
            if (c == '\n') { inString = false; continue; }
            // Steps over the escaped character, so \" does not toggle the string state and \/ does
            // not begin a comment.
            if (c == '\\') { k++; continue; }
            if (c == '"') inString = !inString;
            // Two slashes inside quotes on one line are kept as text.
            if (inString || c != '/' || k + 1 >= sb.Length) continue;
            if (sb[k + 1] == '/')
            {
                while (k < sb.Length && sb[k] != '\n') sb[k++] = ' ';
                // The inner loop stopped on the line break or past the end. Stepping back lets the
                // outer k++ land on the break itself, so the '\n' case above still runs.
                k--;
            }
            else if (sb[k + 1] == '*')
            {
                int st = k;
                k += 2;
                while (k < sb.Length && !(sb[k] == '*' && k + 1 < sb.Length && sb[k + 1] == '/')) k++;
                int end = Math.Min(sb.Length, k + 2);
                int breaks = 0;
                for (int j = st; j < end; j++) if (sb[j] == '\n') breaks++;
                sb.Remove(st, end - st);
                // Only the comment's line breaks are put back, so everything on later lines keeps
                // its line number.
                sb.Insert(st, new string('\n', breaks));
                // Continues with the first character after the inserted breaks. With st = 4 and 2
                // breaks, k becomes 5 and the loop's k++ moves it to 6.
                k = st + breaks - 1;
            }
        }
        return sb.ToString();
    }

    // ---------------- positions and errors ----------------

    internal SourcePos PosAt(int i)
    {
        int lo = 0, hi = _lineStarts.Length - 1;
        while (lo < hi)
        {
            // Rounds up so that lo = mid makes progress when hi is lo + 1. Rounding down would
            // pick lo again and loop forever.
            int mid = (lo + hi + 1) / 2;
            if (_lineStarts[mid] <= i) lo = mid; else hi = mid - 1;
        }
        return new SourcePos(_file, lo + 1, i - _lineStarts[lo] + 1);
    }

    private SourcePos Here => PosAt(_i);

    private string RestOfLine(int from)
    {
        int e = _s.IndexOf('\n', from);
        if (e < 0) e = _s.Length;
        var t = _s.Substring(from, e - from).Trim();
        return t.Length > 60 ? t.Substring(0, 60) + "…" : t;
    }

    /// <summary>
    /// Reports and lets parsing go on, for mistakes that leave the syntax readable. Use Fail when
    /// the parser cannot tell what comes next.
    /// </summary>
    private void Error(int at, string message) => _owner.Report(PosAt(at), message, RestOfLine(at), false);
    private void Warning(int at, string message) => _owner.Report(PosAt(at), message, RestOfLine(at), true);

    /// <summary>
    /// Carries no message because Fail has already reported it. ParseFile and TryExpression catch
    /// it.
    /// </summary>
    private sealed class ParseFailure : Exception { }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)" and
    /// the compiler knows that control stops there. The position only affects the report; _i stays
    /// where parsing stopped, and recovery starts from there.
    /// </summary>
    private ParseFailure Fail(int at, string message)
    {
        Error(at, message);
        return new ParseFailure();
    }

    // ---------------- characters ----------------

    private bool Eof => _i >= _s.Length;
    /// <summary>
    /// Gives '\0' past the end, so callers can compare characters without testing for the end
    /// first.
    /// </summary>
    private char Peek(int o = 0) => _i + o < _s.Length ? _s[_i + o] : '\0';
    private bool At(string t) => string.CompareOrdinal(_s, _i, t, 0, t.Length) == 0;
    private bool AtEol => Eof || _s[_i] == '\n';

    private void SkipSpaces()
    {
        while (_i < _s.Length && (_s[_i] == ' ' || _s[_i] == '\t')) _i++;
    }

    private void SkipToEol()
    {
        while (_i < _s.Length && _s[_i] != '\n') _i++;
    }

    private static bool IsIdentChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>
    /// Matches w only as a whole word, so a line that starts with "VARIOUS" is content and not a
    /// VAR declaration.
    /// </summary>
    private bool AtWord(string w)
    {
        if (!At(w)) return false;
        return !IsIdentChar(Peek(w.Length));
    }

    /// <summary>
    /// Reads a run of letters, digits and underscores. Returns null with _i unmoved when there is
    /// none or when the run is ASCII digits only, so "2nd" is a name but "42" is not.
    /// </summary>
    private string? Identifier()
    {
        int st = _i;
        while (_i < _s.Length && IsIdentChar(_s[_i])) _i++;
        if (_i == st) return null;
        var id = _s.Substring(st, _i - st);
        if (id.All(char.IsAsciiDigit)) { _i = st; return null; }
        return id;
    }

    /// <summary>
    /// Reads names such as "knot.stitch". A dot is taken only when a name follows, so in "-&gt;
    /// end." the full stop is left for the caller.
    /// </summary>
    private string? DottedName()
    {
        var first = Identifier();
        if (first == null) return null;
        var sb = new StringBuilder(first);
        while (Peek() == '.' && IsIdentChar(Peek(1)))
        {
            _i++;
            var next = Identifier();
            // The part after the dot was digits only. Identifier has already reset itself, so
            // stepping back once gives up the dot as well.
            if (next == null) { _i--; break; }
            sb.Append('.').Append(next);
        }
        return sb.ToString();
    }

    // ---------------- file level ----------------

    internal void ParseFile()
    {
        // Each pass reads one statement, which may span several lines when it has a multi-line
        // brace block. Statements stop at their line break and this loop consumes it.
        while (!Eof)
        {
            int lineStart = _i;
            try { ParseStatement(); }
            catch (ParseFailure) { _i = Math.Max(_i, lineStart); SkipToEol(); }
            // The second branch forces the cursor forward when a statement consumed nothing, so
            // the loop cannot stall.
            if (!Eof && _s[_i] == '\n') _i++;
            else if (!Eof && _i == lineStart) _i++;
        }
    }

    private void AddLine(Line l) => _flow.Lines.Add(l);

    /// <summary>
    /// Picks the kind of statement from its first characters. The dash test excludes "-&gt;", which
    /// is a divert and falls through to ordinary content. Blank lines add nothing to the flow.
    /// </summary>
    private void ParseStatement()
    {
        SkipSpaces();
        if (AtEol) return;
        int start = _i;
        char c = Peek();
        if (c == '=') { ParseFlowHeader(); return; }
        if (c == '*' || c == '+') { AddLine(ParseChoice()); return; }
        if (c == '-' && Peek(1) != '>') { AddLine(ParseGather()); return; }
        if (c == '~') { _i++; AddLine(new LogicLine { Pos = PosAt(start), Stmt = ParseLogic() }); ExpectEol(); return; }
        if (AtWord("VAR") || AtWord("CONST")) { ParseVar(); return; }
        if (AtWord("LIST")) { ParseListDecl(); return; }
        if (AtWord("EXTERNAL")) { ParseExternal(); return; }
        if (AtWord("INCLUDE")) { ParseInclude(); return; }
        if (At("TODO")) { Warning(start, "TODO: " + RestOfLine(start + 4).TrimStart(':', ' ')); SkipToEol(); return; }
        var line = new ContentLine { Pos = PosAt(start) };
        line.Content.AddRange(ParseMixed(""));
        TrimEnd(line.Content);
        // With no stop characters ParseMixed ends only at the line break, the end of the text or a
        // '}' that closes nothing.
        if (!AtEol)
        {
            if (Peek() == '}') throw Fail(_i, "Unexpected '}': no '{' is open here");
            throw Fail(_i, "Unexpected '" + Peek() + "'");
        }
        AddLine(line);
    }

    private void ExpectEol()
    {
        SkipSpaces();
        if (!AtEol) throw Fail(_i, "Expected the end of the line but found '" + RestOfLine(_i) + "'");
    }

    /// <summary>
    /// One '=' declares a stitch, two or more a knot, and only a knot can be a function. The story
    /// and the current flow are touched only after the whole header has parsed, so after a bad
    /// header the following lines go on joining the previous flow.
    /// </summary>
    private void ParseFlowHeader()
    {
        int start = _i;
        int eq = 0;
        while (Peek() == '=') { _i++; eq++; }
        SkipSpaces();
        bool isFunction = false;
        if (eq >= 2 && AtWord("function")) { isFunction = true; _i += 8; SkipSpaces(); }
        int nameAt = _i;
        var name = Identifier() ?? throw Fail(nameAt, eq >= 2 ? "Expected a knot name after '==='" : "Expected a stitch name after '='");
        var flow = new FlowDecl { Name = name, IsFunction = isFunction, Pos = PosAt(nameAt) };
        SkipSpaces();
        if (Peek() == '(') ParseParams(flow);
        SkipSpaces();
        while (Peek() == '=') _i++;
        ExpectEol();
        if (eq >= 2)
        {
            _story.Knots.Add(flow);
            _knot = flow;
            _flow = flow;
        }
        else
        {
            if (_knot == null) throw Fail(start, "A stitch ('= " + name + "') must be inside a knot");
            _knot.Stitches.Add(flow);
            _flow = flow;
        }
    }

    /// <summary>
    /// Expects _i on the opening parenthesis and leaves it after the closing one. Each parameter
    /// may have "ref" and then "-&gt;" before its name. A duplicate name is reported but still
    /// added, so the parameter count matches the source.
    /// </summary>
    private void ParseParams(FlowDecl flow)
    {
        _i++; // (
        SkipSpaces();
        if (Peek() == ')') { _i++; return; }
        for (;;)
        {
            SkipSpaces();
            var p = new Param();
            if (AtWord("ref")) { p.ByRef = true; _i += 3; SkipSpaces(); }
            if (At("->")) { p.IsDivert = true; _i += 2; SkipSpaces(); }
            int at = _i;
            p.Name = Identifier() ?? throw Fail(at, "Expected a parameter name");
            if (flow.Params.Any(q => q.Name == p.Name)) Error(at, "Duplicate parameter '" + p.Name + "'");
            flow.Params.Add(p);
            SkipSpaces();
            if (Peek() == ',') { _i++; continue; }
            if (Peek() == ')') { _i++; return; }
            throw Fail(_i, "Expected ',' or ')' in the parameter list");
        }
    }

    private void ParseVar()
    {
        int start = _i;
        bool isConst = AtWord("CONST");
        _i += isConst ? 5 : 3;
        SkipSpaces();
        int nameAt = _i;
        var name = Identifier() ?? throw Fail(nameAt, "Expected a variable name after " + (isConst ? "CONST" : "VAR"));
        SkipSpaces();
        if (Peek() != '=') throw Fail(_i, "Expected '=' and an initial value for '" + name + "'");
        _i++;
        SkipSpaces();
        // ParseExpression returns null only when the line has ended; anything else unreadable
        // throws by itself. This message therefore covers just the missing value.
        var e = ParseExpression() ?? throw Fail(_i, "Expected an initial value for '" + name + "'");
        if (e is StringExpr se && se.Content.Any(n => n is not TextNode)) Error(start, "Constant strings cannot contain any logic.");
        // Sums, comparisons and calls parse as BinaryExpr or CallExpr and are refused here. A
        // negative literal passes as a NumberExpr because ParseUnary folds it. These checks report
        // without throwing, so the variable is still declared.
        if (e is not (NumberExpr or StringExpr or DivertTargetExpr or NameExpr or ListExpr or UnaryExpr))
            Error(start, "The initial value of '" + name + "' must be a constant value, not an expression");
        ExpectEol();
        _story.Vars.Add(new VarDecl { Name = name, Value = e, IsConst = isConst, Pos = PosAt(nameAt) });
    }

    private void ParseListDecl()
    {
        _i += 4;
        SkipSpaces();
        int nameAt = _i;
        var name = Identifier() ?? throw Fail(nameAt, "Expected a list name after LIST");
        var decl = new ListDecl { Name = name, Pos = PosAt(nameAt) };
        SkipSpaces();
        if (Peek() != '=') throw Fail(_i, "Expected '=' after LIST " + name);
        _i++;
        // The value for the next item. An explicit value restarts the count: "LIST a = x, (y = 5),
        // z" gives x 1, y 5 and z 6, with only y marked as initially present.
        int next = 1;
        for (;;)
        {
            SkipSpaces();
            bool initial = false;
            if (Peek() == '(') { initial = true; _i++; SkipSpaces(); }
            int at = _i;
            var item = Identifier() ?? throw Fail(at, "Expected a list item name");
            SkipSpaces();
            if (Peek() == '=')
            {
                _i++;
                SkipSpaces();
                int nAt = _i;
                bool neg = Peek() == '-';
                if (neg) _i++;
                int st = _i;
                while (char.IsAsciiDigit(Peek())) _i++;
                if (st == _i) throw Fail(nAt, "Expected a whole number for the value of list item '" + item + "'");
                next = int.Parse(_s.AsSpan(st, _i - st), CultureInfo.InvariantCulture) * (neg ? -1 : 1);
                SkipSpaces();
            }
            if (initial)
            {
                if (Peek() != ')') throw Fail(_i, "Expected ')' after list item '" + item + "'");
                _i++;
                SkipSpaces();
            }
            if (decl.Items.Any(x => x.Name == item)) Error(at, "Duplicate list item '" + item + "' in LIST " + name);
            decl.Items.Add((item, next, initial));
            next++;
            if (Peek() == ',') { _i++; continue; }
            break;
        }
        ExpectEol();
        _story.Lists.Add(decl);
    }

    private void ParseExternal()
    {
        _i += 8;
        SkipSpaces();
        int at = _i;
        var name = Identifier() ?? throw Fail(at, "Expected a function name after EXTERNAL");
        // A throwaway flow that lets ParseParams read the list; only the number of parameters is
        // kept.
        var f = new FlowDecl();
        SkipSpaces();
        if (Peek() == '(') ParseParams(f);
        ExpectEol();
        _story.Externals.Add((name, f.Params.Count, PosAt(at)));
    }

    private void ParseInclude()
    {
        int start = _i;
        _i += 7;
        SkipSpaces();
        int st = _i;
        SkipToEol();
        // The rest of the line is the path as written, with outer spaces trimmed and no quotes or
        // escapes interpreted.
        var path = _s.Substring(st, _i - st).Trim();
        if (path.Length == 0) throw Fail(start, "Expected a file name after INCLUDE");
        _owner.Include(path, PosAt(start), RestOfLine(start), _story, this);
        AddLine(new ContentLine { Pos = PosAt(start), IsInclude = true });
    }

    /// <summary>Parses an included file into the same story: its lines join the flow in progress.</summary>
    internal void ParseIncluded(Parser inner)
    {
        // The inner parser takes over this parser's flow and knot, so its first lines and stitches
        // attach there. Nothing is copied back: if the included text opens a knot, lines after the
        // INCLUDE still go to the flow that was current before it.
        inner._flow = _flow;
        inner._knot = _knot;
        inner.ParseFile();
    }

    // ---------------- weave lines ----------------

    private ChoiceLine ParseChoice()
    {
        var line = new ChoiceLine { Pos = Here };
        while (Peek() == '*' || Peek() == '+')
        {
            // A single '+' among the markers makes the whole choice sticky. Depth is the number of
            // markers, so "* *" and "**" are both depth 2.
            if (Peek() == '+') line.Sticky = true;
            if (++line.Depth > MaxDepth) throw Fail(_i, "Choices are nested too deeply");
            _i++;
            SkipSpaces();
        }
        line.Label = Label();
        // Reads leading "{condition}" groups. A brace whose expression is not directly followed by
        // '}', as in "{a|b}" or "{x: yes}", is content, so the cursor goes back and ParseMixed
        // reads it. The source text of each condition is kept with its braces.
        while (Peek() == '{')
        {
            int save = _i;
            _i++;
            SkipSpaces();
            var cond = ParseExpression();
            SkipSpaces();
            if (cond == null || Peek() != '}') { _i = save; break; }
            _i++;
            line.Conditions.Add(cond);
            line.ConditionTexts.Add(_s[save.._i]);
            SkipSpaces();
        }
        // In "* Go[ in] now", Start gets "Go", ChoiceOnly " in" and Inner " now".
        line.Start = ParseMixed("[");
        if (Peek() == '[')
        {
            _i++;
            line.ChoiceOnly = ParseMixed("]");
            if (Peek() != ']') throw Fail(_i, "Expected ']' to close the choice's bracketed text");
            _i++;
            line.Inner = ParseMixed("");
        }
        else
        {
            // Without brackets, the first divert and all that follows it move to Inner: "* Go ->
            // hall" leaves "Go " in Start and the divert in Inner. Only top-level nodes are
            // searched, so a divert inside braces stays in place.
            int d = line.Start.FindIndex(n => n is DivertNode);
            if (d >= 0)
            {
                line.Inner = line.Start.GetRange(d, line.Start.Count - d);
                line.Start.RemoveRange(d, line.Start.Count - d);
            }
        }
        // A choice has to end its line, so inside a brace block the closing '}' must stand on a
        // later line.
        if (!AtEol) throw Fail(_i, "Unexpected '" + Peek() + "' in a choice");
        return line;
    }

    /// <summary>An optional "(name)" label of a choice or gather.</summary>
    private string? Label()
    {
        if (Peek() != '(') return null;
        _i++;
        SkipSpaces();
        int at = _i;
        var label = Identifier() ?? throw Fail(at, "Expected a label name in '( )'");
        SkipSpaces();
        if (Peek() != ')') throw Fail(_i, "Expected ')' after the label '" + label + "'");
        _i++;
        SkipSpaces();
        return label;
    }

    private GatherLine ParseGather()
    {
        var line = new GatherLine { Pos = Here };
        // Counts dashes as depth and stops at "->", so "- -> hall" is a depth 1 gather whose
        // content is a divert.
        while (Peek() == '-' && Peek(1) != '>')
        {
            if (++line.Depth > MaxDepth) throw Fail(_i, "Gathers are nested too deeply");
            _i++;
            SkipSpaces();
        }
        line.Label = Label();
        if (Peek() == '*' || Peek() == '+') throw Fail(_i, "A choice cannot follow a gather on the same line");
        if (Peek() == '~')
        {
            _i++;
            line.Content.Add(new StatementNode(ParseLogic()) { Pos = line.Pos });
            ExpectEol();
            return line;
        }
        line.Content.AddRange(ParseMixed(""));
        TrimEnd(line.Content);
        if (!AtEol) throw Fail(_i, "Unexpected '" + Peek() + "'");
        return line;
    }

    /// <summary>
    /// Trims only a final text node and drops it if nothing is left. Spaces before a brace, divert
    /// or other node stay as they are.
    /// </summary>
    private static void TrimEnd(List<Node> nodes)
    {
        if (nodes.Count > 0 && nodes[^1] is TextNode t)
        {
            t.Text = t.Text.TrimEnd(' ', '\t');
            if (t.Text.Length == 0) nodes.RemoveAt(nodes.Count - 1);
        }
    }

    // ---------------- logic lines ----------------

    private Stmt ParseLogic()
    {
        // Tries "return", then an assignment, and otherwise goes back to the start of the name and
        // reads an expression. The end of the line is not checked here, because a block may close
        // with '}' right after the statement; callers that need a full line call ExpectEol.
        SkipSpaces();
        var pos = Here;
        if (AtWord("return"))
        {
            _i += 6;
            SkipSpaces();
            var r = new ReturnStmt { Pos = pos };
            if (!AtEol) r.Value = ParseExpression() ?? throw Fail(_i, "Expected a value after 'return'");
            return r;
        }
        bool isTemp = false;
        if (AtWord("temp")) { isTemp = true; _i += 4; SkipSpaces(); }
        int save = _i;
        var name = Identifier();
        if (name != null)
        {
            SkipSpaces();
            // The test on the second character keeps "x == 3" from being read as an assignment.
            string? op = At("++") ? "++" : At("--") ? "--" : At("+=") ? "+=" : At("-=") ? "-=" : Peek() == '=' && Peek(1) != '=' ? "=" : null;
            if (op != null)
            {
                _i += op.Length;
                var a = new AssignStmt { Pos = pos, Name = name, IsTemp = isTemp, Op = op };
                if (op is not ("++" or "--"))
                {
                    SkipSpaces();
                    a.Value = ParseExpression() ?? throw Fail(_i, "Expected a value to assign to '" + name + "'");
                }
                return a;
            }
        }
        if (isTemp) throw Fail(save, "Expected 'temp name = value'");
        _i = save;
        var e = ParseExpression() ?? throw Fail(_i, "Expected an expression, an assignment or 'return' after '~'");
        return new ExprStmt { Pos = pos, Expr = e };
    }

    // ---------------- mixed content ----------------

    /// <summary>Text, logic, glue, diverts and tags up to the end of the line or one of <paramref name="stops"/>.</summary>
    private List<Node> ParseMixed(string stops)
    {
        // Lowered by hand before throwing, since the finally block below guards only what comes
        // after this check.
        if (++_depth > MaxDepth) { _depth--; throw Fail(_i, "Content is nested too deeply"); }
        try
        {
            var nodes = new List<Node>();
            var sb = new StringBuilder();
            int textStart = _i;
            // Ends the pending run of text. It has to run before a non-text node is added, or the
            // nodes would come out of order.
            void Flush()
            {
                if (sb.Length > 0) nodes.Add(new TextNode(sb.ToString()) { Pos = PosAt(textStart) });
                sb.Clear();
            }
            while (!AtEol)
            {
                char c = Peek();
                // The stop character is left unread, and the caller checks whether it got the one
                // it needs.
                if (stops.IndexOf(c) >= 0) break;
                if (sb.Length == 0) textStart = _i;
                // A backslash makes the next character plain text, which is how a literal '{', '#'
                // or '[' is written. At the end of a line it stands for itself.
                if (c == '\\' && _i + 1 < _s.Length && _s[_i + 1] != '\n') { sb.Append(_s[_i + 1]); _i += 2; continue; }
                if (c == '{') { Flush(); nodes.Add(ParseBraces()); continue; }
                if (c == '}' ) break;
                if (c == '<' && Peek(1) == '>') { Flush(); nodes.Add(new GlueNode { Pos = Here }); _i += 2; continue; }
                if (c == '<' && Peek(1) == '-') { Flush(); nodes.Add(ParseThread()); continue; }
                if (c == '-' && Peek(1) == '>') { Flush(); ParseDiverts(nodes); continue; }
                if (c == '#' && stops.IndexOf('#') < 0) { Flush(); nodes.Add(ParseTag(stops)); continue; }
                if (c == '#') break;
                sb.Append(c);
                _i++;
            }
            Flush();
            return nodes;
        }
        finally { _depth--; }
    }

    private TagNode ParseTag(string stops)
    {
        var tag = new TagNode { Pos = Here };
        _i++;
        SkipSpaces();
        // Adding '#' to the stops ends this tag where the next begins, so the outer loop starts a
        // new one: "Hi #a #b" gives the text "Hi " and two sibling tags. The caller's own stops
        // still apply, so a tag inside brackets ends at ']'.
        tag.Content.AddRange(ParseMixed(stops + "#"));
        if (AtEol) TrimEnd(tag.Content);
        return tag;
    }

    private DivertNode ParseThread()
    {
        var d = new DivertNode { Kind = DivertKind.Thread, Pos = Here };
        _i += 2;
        SkipSpaces();
        int at = _i;
        d.Target = DottedName() ?? throw Fail(at, "Expected a knot or stitch name after '<-'");
        ParseDivertArgs(d);
        SkipSpacesBeforeBrace();
        return d;
    }

    /// <summary>
    /// Reads a chain of diverts into nodes. Every target that is followed by another arrow is a
    /// tunnel and the last is a plain divert: "-&gt; a -&gt; b" gives tunnel a and divert b, while
    /// "-&gt; a -&gt;" gives only tunnel a.
    /// </summary>
    private void ParseDiverts(List<Node> nodes)
    {
        int start = _i;
        if (At("->->"))
        {
            _i += 4;
            SkipSpaces();
            var r = new DivertNode { Kind = DivertKind.TunnelReturn, Pos = PosAt(start) };
            if (IsIdentChar(Peek()))
            {
                r.Target = DottedName();
                ParseDivertArgs(r);
            }
            nodes.Add(r);
            return;
        }
        for (;;)
        {
            int at = _i;
            _i += 2;
            SkipSpaces();
            int nameAt = _i;
            var target = DottedName();
            if (target == null)
            {
                // a trailing "->" after a tunnel call: go on after it returns
                if (nodes.Count > 0 && nodes[^1] is DivertNode { Kind: DivertKind.Tunnel } && _i == at + 2) return;
                if (AtEol) return; // a bare "->" ends a fallback choice's text
                throw Fail(nameAt, "Expected a divert target after '->'");
            }
            var d = new DivertNode { Kind = DivertKind.Plain, Target = target, Pos = PosAt(at) };
            ParseDivertArgs(d);
            nodes.Add(d);
            SkipSpaces();
            // A following "->->" is a tunnel return and not part of this chain, so the target
            // stays plain and ParseMixed calls back in for the return.
            if (!At("->") || At("->->")) return;
            // The node is already in the list; its kind is changed once the next arrow shows that
            // it is a tunnel.
            d.Kind = DivertKind.Tunnel;
            // Looks past the arrow without moving _i. If no name follows, the arrow is consumed
            // and the chain ends; otherwise _i stays on the arrow for the next pass.
            int after = _i + 2;
            int k = after;
            while (k < _s.Length && (_s[k] == ' ' || _s[k] == '\t')) k++;
            if (k >= _s.Length || !IsIdentChar(_s[k]))
            {
                _i = after;
                SkipSpacesBeforeBrace();
                return;
            }
        }
    }

    /// <summary>Spaces between a tunnel or thread and the brace that closes its logic are not text.</summary>
    private void SkipSpacesBeforeBrace()
    {
        int k = _i;
        while (k < _s.Length && (_s[k] == ' ' || _s[k] == '\t')) k++;
        if (k < _s.Length && _s[k] == '}') _i = k;
    }

    private void ParseDivertArgs(DivertNode d)
    {
        if (Peek() != '(') return;
        d.HasArgs = true;
        d.Args = ParseArgs();
    }

    /// <summary>
    /// Expects _i on the opening parenthesis and leaves it after the closing one. A comma has to be
    /// followed by another argument.
    /// </summary>
    private List<Expr> ParseArgs()
    {
        var args = new List<Expr>();
        _i++; // (
        SkipSpaces();
        if (Peek() == ')') { _i++; return args; }
        for (;;)
        {
            SkipSpaces();
            var e = ParseExpression() ?? throw Fail(_i, "Expected an argument");
            args.Add(e);
            SkipSpaces();
            if (Peek() == ',') { _i++; continue; }
            if (Peek() == ')') { _i++; return args; }
            throw Fail(_i, "Expected ',' or ')' in the argument list");
        }
    }

    // ---------------- braces ----------------

    private static readonly (string Word, SeqKind Kind)[] SeqWords =
    {
        ("stopping", SeqKind.Stopping), ("cycle", SeqKind.Cycle), ("shuffle", SeqKind.Shuffle), ("once", SeqKind.Once),
    };

    /// <summary>
    /// Decides what a '{' opens, in this order: a line break means a block of cases, then sequence
    /// keywords, then a sequence symbol, then an expression, and finally plain alternatives. The
    /// order matters: "{!x}" is a once-only sequence, and negation has to be written "{not x}".
    /// </summary>
    private Node ParseBraces()
    {
        int open = _i;
        var pos = Here;
        _i++;
        if (++_depth > MaxDepth) { _depth--; throw Fail(open, "Logic is nested too deeply"); }
        try
        {
            SkipSpaces();
            if (AtEol) return ParseBlock(null, pos, open, switchLike: true);
            var seq = TrySequenceKeywords();
            if (seq != null)
            {
                seq.Pos = pos;
                SkipSpaces();
                if (AtEol) return ParseBlockSequence(seq, open);
                return ParseInlineSequence(seq, open);
            }
            char c = Peek();
            if (c is '&' or '!' or '~' or '$')
            {
                var s = new SequenceNode { Pos = pos, Kind = c switch { '&' => SeqKind.Cycle, '!' => SeqKind.Once, '~' => SeqKind.Shuffle, _ => SeqKind.Stopping } };
                _i++;
                return ParseInlineSequence(s, open);
            }
            int save = _i;
            // Only an attempt: "{Hello there|Bye}" yields the name Hello and then stops at a word,
            // so control falls to the rewind at the end and the braces are read again as
            // alternatives.
            var e = TryExpression();
            if (e != null)
            {
                SkipSpaces();
                // "||" inside braces separates alternatives rather than meaning "or"
                if (Peek() == '}' && _s.IndexOf('|', save, _i - save) < 0) { _i++; return new OutputNode(e) { Pos = pos }; }
                // The expression contained a '|', so it is read again as alternatives: "{a||b}"
                // becomes three elements, the middle one empty.
                if (Peek() == '}') { _i = save; return ParseInlineSequence(new SequenceNode { Pos = pos }, open); }
                if (Peek() == ':')
                {
                    _i++;
                    int afterColon = _i;
                    SkipSpaces();
                    // Content on the same line as the colon keeps its leading space, so "{x: yes}"
                    // yields " yes".
                    if (!AtEol) _i = afterColon;
                    else
                    {
                        int k = _i + 1;
                        while (k < _s.Length && char.IsWhiteSpace(_s[k])) k++;
                        // The first visible character after the line break decides the form. A
                        // dash that is not "->" makes the expression a subject with cases below
                        // it; anything else makes it the condition of an if block.
                        bool cases = k < _s.Length && _s[k] == '-' && (k + 1 >= _s.Length || _s[k + 1] != '>');
                        if (cases) return ParseBlock(e, pos, open, switchLike: true);
                        return ParseIfBlock(e, pos, open);
                    }
                    var cond = new ConditionalNode { Pos = pos, IfBlock = true };
                    var yes = new Branch { Condition = e, Content = ParseMixed("|") };
                    cond.Branches.Add(yes);
                    if (Peek() == '|')
                    {
                        _i++;
                        cond.Branches.Add(new Branch { IsElse = true, Content = ParseMixed("|") });
                    }
                    // Reported at the opening brace, which is easier to find than the point where
                    // reading stopped. At most one '|' is accepted, so "{x: a|b|c}" ends up here.
                    if (Peek() != '}') throw Fail(open, "Expected '}' to close the conditional opened here");
                    _i++;
                    return cond;
                }
            }
            _i = save;
            return ParseInlineSequence(new SequenceNode { Pos = pos }, open);
        }
        finally { _depth--; }
    }

    /// <summary>
    /// Reads one or more keywords, such as "shuffle once:", and combines their flags. Without the
    /// closing colon it rewinds and returns null, so a variable that is called "once" can still be
    /// printed with "{once}".
    /// </summary>
    private SequenceNode? TrySequenceKeywords()
    {
        int save = _i;
        SeqKind kind = 0;
        for (;;)
        {
            bool found = false;
            foreach (var (w, k) in SeqWords)
            {
                if (AtWord(w)) { kind |= k; _i += w.Length; SkipSpaces(); found = true; break; }
            }
            if (!found) break;
        }
        if (kind != 0 && Peek() == ':')
        {
            _i++;
            return new SequenceNode { Kind = kind };
        }
        _i = save;
        return null;
    }

    private Node ParseInlineSequence(SequenceNode s, int open)
    {
        for (;;)
        {
            // Empty elements are kept, so n bars always give n + 1 elements.
            s.Elements.Add(new Branch { Content = ParseMixed("|") });
            if (Peek() == '|') { _i++; continue; }
            break;
        }
        if (Peek() != '}') throw Fail(open, "Expected '}' to close the '{' opened here");
        _i++;
        return s;
    }

    /// <summary>Lines of a block up to the next "- " branch start or the closing brace.</summary>
    private List<Line> ParseBlockLines(int open)
    {
        var lines = new List<Line>();
        for (;;)
        {
            // at the start of a line, or just after a branch's "cond:"
            SkipSpaces();
            if (Eof) throw Fail(open, "Expected '}' to close the block opened here");
            // A dash counts as a new branch only at the start of a line, and "->" does not count.
            // The dash or closing brace is left unread for the caller. Gathers therefore cannot
            // occur inside a block.
            if (Peek() == '\n') { _i++; SkipSpaces(); if (Peek() == '-' && Peek(1) != '>' || Peek() == '}') return lines; continue; }
            if (Peek() == '}') return lines;
            int st = _i;
            if (Peek() == '~')
            {
                _i++;
                lines.Add(new LogicLine { Pos = PosAt(st), Stmt = ParseLogic() });
                // There is no end-of-line check here: "~ x = 1 }" is accepted, and the next pass
                // sees the brace.
                SkipSpaces();
                continue;
            }
            if (Peek() == '*' || Peek() == '+')
            {
                lines.Add(ParseChoice());
                continue;
            }
            var line = new ContentLine { Pos = PosAt(st) };
            line.Content.AddRange(ParseMixed(""));
            TrimEnd(line.Content);
            if (!AtEol && Peek() != '}') throw Fail(_i, "Unexpected '" + Peek() + "'");
            lines.Add(line);
        }
    }

    /// <summary>
    /// Reads "- condition:" branches up to and including the closing brace. Subject is null when
    /// the block opened with a bare "{", and otherwise holds the expression before the colon.
    /// </summary>
    private Node ParseBlock(Expr? subject, SourcePos pos, int open, bool switchLike)
    {
        var cond = new ConditionalNode { Pos = pos, Multiline = true, Subject = subject };
        int elseAt = 0;
        for (;;)
        {
            SkipWhite();
            if (Eof) throw Fail(open, "Expected '}' to close the block opened here");
            if (Peek() == '}') { _i++; break; }
            if (Peek() != '-') throw Fail(_i, "Expected '- condition:' or '}' in the block");
            // Checked when another branch begins, because only then is the earlier else known not
            // to be last. The error points at that else, and parsing carries on.
            if (cond.Branches.Count > 0 && cond.Branches[^1].IsElse) Error(elseAt, "Only the last branch can be '- else:'");
            int dashAt = _i;
            _i++;
            SkipSpaces();
            var b = new Branch();
            if (AtWord("else")) { _i += 4; SkipSpaces(); b.IsElse = true; elseAt = dashAt; }
            else b.Condition = ParseExpression() ?? throw Fail(_i, "Expected a condition after '-'");
            SkipSpaces();
            if (Peek() != ':') throw Fail(_i, "Expected ':' after the condition");
            _i++;
            b.Lines = ParseBlockLines(open);
            cond.Branches.Add(b);
        }
        return cond;
    }

    /// <summary>
    /// Reads the body of "{condition:" and at most one "- else:" branch; after that only the
    /// closing brace is accepted.
    /// </summary>
    private Node ParseIfBlock(Expr condition, SourcePos pos, int open)
    {
        var cond = new ConditionalNode { Pos = pos, Multiline = true, IfBlock = true };
        cond.Branches.Add(new Branch { Condition = condition, Lines = ParseBlockLines(open) });
        SkipWhite();
        if (Peek() == '-')
        {
            _i++;
            SkipSpaces();
            if (!AtWord("else")) throw Fail(_i, "Expected '- else:' in the conditional");
            _i += 4;
            SkipSpaces();
            if (Peek() != ':') throw Fail(_i, "Expected ':' after 'else'");
            _i++;
            cond.Branches.Add(new Branch { IsElse = true, Lines = ParseBlockLines(open) });
            SkipWhite();
        }
        if (Peek() != '}') throw Fail(open, "Expected '}' to close the conditional opened here");
        _i++;
        return cond;
    }

    private Node ParseBlockSequence(SequenceNode s, int open)
    {
        s.Multiline = true;
        for (;;)
        {
            // ParseBlockLines stops on a dash or brace, so each pass starts at the next element or
            // at the end.
            SkipWhite();
            if (Eof) throw Fail(open, "Expected '}' to close the sequence opened here");
            if (Peek() == '}') { _i++; break; }
            if (Peek() != '-') throw Fail(_i, "Expected '-' before each element of the sequence");
            _i++;
            s.Elements.Add(new Branch { Lines = ParseBlockLines(open) });
        }
        return s;
    }

    /// <summary>
    /// Crosses line breaks, unlike SkipSpaces, and so belongs only between the branches of a block.
    /// </summary>
    private void SkipWhite()
    {
        while (_i < _s.Length && char.IsWhiteSpace(_s[_i])) _i++;
    }

    // ---------------- expressions ----------------

    private bool _trying;

    /// <summary>Parses an expression, or returns null (reporting nothing) when there is none here.</summary>
    private Expr? TryExpression()
    {
        // The old value is saved because attempts nest: an expression can hold a string whose
        // braces start another attempt. While the flag is set, ParsePrimary throws without
        // building a report.
        bool was = _trying;
        _trying = true;
        int save = _i;
        // Reports made during the attempt are cut back to this count even if it succeeds. Undoing
        // an attempt is only a matter of resetting _i, so code reached from an expression must not
        // add to _story or _flow.
        int errors = _owner.ErrorCount;
        try { return ParseExpression(); }
        catch (ParseFailure) { _i = save; return null; }
        finally { _trying = was; _owner.TruncateErrors(errors); }
    }

    /// <summary>
    /// Returns null only at the end of the line or text. Any other missing or malformed value
    /// throws a ParseFailure.
    /// </summary>
    internal Expr? ParseExpression()
    {
        SkipSpaces();
        if (AtEol) return null;
        return ParseBinary(1);
    }

    /// <summary>
    /// Operators with their precedence, where higher binds tighter, and the name given to the node.
    /// The first match wins, so longer symbols come before their prefixes, as "&lt;=" before
    /// "&lt;". "and" and "or" share a level: "a or b and c" groups as (a or b) and c. The
    /// arithmetic operators each have their own: "a + b - c" groups as a + (b - c).
    /// </summary>
    private static readonly (string Op, int Prec, string Emit)[] BinOps =
    {
        ("||", 1, "||"), ("&&", 1, "&&"), ("or", 1, "||"), ("and", 1, "&&"),
        ("==", 2, "=="), ("!=", 2, "!="), ("<=", 2, "<="), (">=", 2, ">="), ("<", 2, "<"), (">", 2, ">"),
        ("!?", 3, "!?"), ("?", 3, "?"), ("hasnt", 3, "!?"), ("has", 3, "?"), ("^", 3, "L^"),
        ("+", 4, "+"), ("-", 5, "-"), ("*", 6, "*"), ("/", 7, "/"), ("%", 8, "%"), ("mod", 8, "%"),
    };

    private (string Op, int Prec, string Emit)? PeekOp()
    {
        SkipSpaces();
        foreach (var o in BinOps)
        {
            if (char.IsLetter(o.Op[0]) ? AtWord(o.Op) : At(o.Op))
            {
                // "->", "<-" and "<>" are content markers, so they end the expression. A
                // comparison with a negative number needs a space, as in "x < -1".
                if (o.Op == "-" && Peek(1) == '>') return null;
                if (o.Op == "<" && (Peek(1) == '-' || Peek(1) == '>')) return null;
                return o;
            }
        }
        return null;
    }

    private Expr ParseBinary(int minPrec)
    {
        if (++_depth > MaxDepth) { _depth--; throw Fail(_i, "Expression is nested too deeply"); }
        try
        {
            var left = ParseUnary();
            for (;;)
            {
                var op = PeekOp();
                if (op == null || op.Value.Prec < minPrec) return left;
                var pos = Here;
                _i += op.Value.Op.Length;
                // Asking for a higher precedence on the right makes equal operators group to the
                // left: "7 - 2 - 1" becomes (7 - 2) - 1.
                var right = ParseBinary(op.Value.Prec + 1);
                left = new BinaryExpr(op.Value.Emit, left, right) { Pos = pos };
            }
        }
        finally { _depth--; }
    }

    private Expr ParseUnary()
    {
        SkipSpaces();
        var pos = Here;
        string? op = null;
        if (Peek() == '-' && Peek(1) != '>') { op = "_"; _i++; }
        else if (Peek() == '!' ) { op = "!"; _i++; }
        else if (AtWord("not")) { op = "!"; _i += 3; }
        if (op == null) return ParsePrimary();
        if (++_depth > MaxDepth) { _depth--; throw Fail(_i, "Expression is nested too deeply"); }
        Expr inner;
        // The operand is another unary expression and not a binary one, so "not a == b" groups as
        // (not a) == b.
        try { inner = ParseUnary(); }
        finally { _depth--; }
        // Folds literals at once: "-5" becomes the number -5 and "not 0" becomes true. ParseVar
        // relies on this to see a signed number as a plain constant.
        if (inner is NumberExpr n)
        {
            if (op == "_" && n.Value is int iv) return new NumberExpr(-iv) { Pos = pos };
            if (op == "_" && n.Value is double dv) return new NumberExpr(-dv) { Pos = pos };
            if (op == "!" && n.Value is int i2) return new NumberExpr(i2 == 0) { Pos = pos };
            if (op == "!" && n.Value is bool b) return new NumberExpr(!b) { Pos = pos };
        }
        return new UnaryExpr(op, inner) { Pos = pos };
    }

    private Expr ParsePrimary()
    {
        SkipSpaces();
        int at = _i;
        var pos = Here;
        char c = Peek();
        if (char.IsAsciiDigit(c))
        {
            while (char.IsAsciiDigit(Peek())) _i++;
            // A dot belongs to the number only when a digit follows, so "3." leaves the dot
            // unread.
            if (Peek() == '.' && char.IsAsciiDigit(Peek(1)))
            {
                _i++;
                while (char.IsAsciiDigit(Peek())) _i++;
                var d = double.Parse(_s.AsSpan(at, _i - at), NumberStyles.Float, CultureInfo.InvariantCulture);
                return new NumberExpr(d) { Pos = pos };
            }
            // Digits that run into a letter or underscore, as in "2nd", are a name, so the cursor
            // goes back and the name case below reads them.
            if (IsIdentChar(Peek())) { _i = at; }
            else
            {
                if (!int.TryParse(_s.AsSpan(at, _i - at), NumberStyles.None, CultureInfo.InvariantCulture, out var iv))
                    throw Fail(at, "The number " + _s.Substring(at, _i - at) + " is too large");
                return new NumberExpr(iv) { Pos = pos };
            }
        }
        if (c == '"')
        {
            _i++;
            // String content is parsed like ordinary text, so it may hold braces and other nodes,
            // and \" gives a literal quote.
            var content = ParseMixed("\"");
            if (Peek() != '"') throw Fail(at, "Expected '\"' to close the string");
            _i++;
            return new StringExpr(content) { Pos = pos };
        }
        if (At("->"))
        {
            _i += 2;
            SkipSpaces();
            var t = DottedName() ?? throw Fail(_i, "Expected a divert target after '->'");
            return new DivertTargetExpr(t) { Pos = pos };
        }
        if (c == '(')
        {
            _i++;
            SkipSpaces();
            // Parentheses have several meanings: "()" is an empty list, "(a, b)" a list of names
            // and "(a + b)" plain grouping that returns the inner expression.
            if (Peek() == ')') { _i++; return new ListExpr(new List<string>()) { Pos = pos }; }
            var e = ParseBinary(1);
            SkipSpaces();
            if (Peek() == ')' && e is NameExpr single)
            {
                _i++;
                // "(x)" could be a one-item list or a grouped name. It is built as a list, and
                // Parenthesised records that this form was used.
                return new ListExpr(new List<string> { single.Name }) { Pos = pos, Parenthesised = true };
            }
            if (Peek() == ',')
            {
                var items = new List<string>();
                items.Add(e is NameExpr ne ? ne.Name : throw Fail(at, "A list literal holds list item names only"));
                while (Peek() == ',')
                {
                    _i++;
                    SkipSpaces();
                    int ia = _i;
                    items.Add(DottedName() ?? throw Fail(ia, "Expected a list item name"));
                    SkipSpaces();
                }
                if (Peek() != ')') throw Fail(_i, "Expected ')' to close the list");
                _i++;
                return new ListExpr(items) { Pos = pos };
            }
            if (Peek() != ')') throw Fail(_i, "Expected ')'");
            _i++;
            return e;
        }
        // These come before names and match whole words only, so "trueish" is still read as a
        // name.
        if (AtWord("true")) { _i += 4; return new NumberExpr(true) { Pos = pos }; }
        if (AtWord("false")) { _i += 5; return new NumberExpr(false) { Pos = pos }; }
        var name = DottedName();
        if (name == null)
        {
            if (_trying) throw new ParseFailure();
            throw Fail(at, AtEol ? "Expected a value" : "Expected a value but found '" + RestOfLine(at) + "'");
        }
        // The parenthesis must touch the name: "f(x)" is a call, whereas in "f (x)" the name
        // stands alone.
        if (Peek() == '(') return new CallExpr(name, ParseArgs()) { Pos = pos };
        return new NameExpr(name) { Pos = pos };
    }
}
