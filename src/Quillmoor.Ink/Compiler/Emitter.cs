/*
 * Turns a parsed ink story into the runtime's tree of containers. Emit first declares the names,
 * then writes top-level content, knots and stitches into Boxes, where weaves become nested boxes
 * joined by diverts. A divert, count or choice point needs a path that does not exist yet, so a
 * Late holds its slot. Finalise then links the boxes' containers, and FillLate replaces each Late
 * with its object. The emitting methods share _flow, the knot or stitch being written, which
 * decides how names resolve, so it must be set before content is emitted.
 */
namespace Quillmoor.Ink.Compiler;

/// <summary>A container being built: content is appended, paths are known only once the tree is whole.</summary>
internal sealed class Box
{
    internal readonly Container C = new();
    internal readonly List<object> Items = new();
    /// <summary>
    /// Boxes kept beside the content rather than in it: they have no index and are reached by
    /// divert, so the flow does not fall into them from the item before.
    /// </summary>
    internal readonly List<(string Name, Box Box)> Named = new();
    /// <summary>
    /// Bits that Finalise copies to the container: 1 counts visits, 2 counts turns, 4 counts only
    /// entries at the start. Emission ORs them in as it finds uses, so 5 means visits counted at
    /// the start. The value -1 is kept for the Missing box.
    /// </summary>
    internal int Flags;
    internal string? Name;

    /// <summary>
    /// Returns the index of the new item, which stays its index in the finished container. Jumps to
    /// a NoOp rely on that, so items may only be appended: an insertion or removal would shift the
    /// targets already handed out.
    /// </summary>
    internal int Add(object o)
    {
        Items.Add(o);
        return Items.Count - 1;
    }

    internal void AddNamed(string name, Box b)
    {
        // The name is also set on the box because Finalise copies it to the container, whose path
        // depends on it.
        b.Name = name;
        Named.Add((name, b));
    }
}

/// <summary>An object whose path fields are filled in once every container has its place.</summary>
internal sealed class Late
{
    /// <summary>
    /// Takes the dotted path of the slot the object will fill and returns the finished object.
    /// FillLate calls it, so it may read the path of a container anywhere in the tree.
    /// </summary>
    internal readonly Func<string, InkObject> Make;
    internal Late(Func<string, InkObject> make) => Make = make;
}

/// <summary>Where a divert or count points: a container, or one item of it.</summary>
internal readonly record struct Target(Box Box, int Index = -1);

/// <summary>Turns parsed ink into the runtime's containers.</summary>
internal sealed class Emitter
{
    private readonly InkCompiler _c;
    private readonly ParsedStory _story;
    private readonly Box _root = new();

    /// <summary>
    /// What is known about one knot, stitch or the top level while names are resolved. Temps holds
    /// the parameters as well as the declared temps, and Labels maps choice and gather labels to
    /// boxes created before emission, so a divert can point forward.
    /// </summary>
    private sealed class Flow
    {
        internal FlowDecl Decl = null!;
        internal Box Box = null!;
        internal Flow? Knot; // for a stitch, its knot
        internal readonly Dictionary<string, Flow> Stitches = new();
        internal readonly Dictionary<string, Box> Labels = new();
        internal readonly HashSet<string> Temps = new();
    }

    private readonly Dictionary<string, Flow> _knots = new();
    /// <summary>
    /// The content outside the knots. It is not in _knots, and several lookups compare _flow with
    /// it to tell the top level from a knot.
    /// </summary>
    private readonly Flow _top;
    private readonly Dictionary<string, VarDecl> _globals = new();
    private readonly Dictionary<string, VarDecl> _consts = new();
    private readonly Dictionary<string, ListDecl> _lists = new();
    private readonly Dictionary<string, int> _externals = new();
    /// <summary>
    /// Holds each LIST item twice, bare and with its LIST, as "red" and "colours.red", so EmitName
    /// can test either spelling with one lookup.
    /// </summary>
    private readonly HashSet<string> _itemNames = new();
    /// <summary>
    /// The flow whose content is being emitted. EmitFlow switches it for each stitch and back to
    /// the knot afterwards; IsLocal, FindFlow and Lookup all start from it.
    /// </summary>
    private Flow _flow;

    internal Emitter(InkCompiler c, ParsedStory story)
    {
        _c = c;
        _story = story;
        _top = new Flow { Decl = story.Top, Box = new Box() };
        _flow = _top;
    }

    private void Error(SourcePos pos, string message, string text = "") => _c.Report(pos, message, text, false);
    private void Warning(SourcePos pos, string message, string text = "") => _c.Report(pos, message, text, true);

    // ---------------- whole story ----------------

    internal (Container Root, Dictionary<string, ListDefinition> Lists) Emit()
    {
        // Names come first because emission resolves them straight away: a divert may name a knot
        // written further down, and CollectTemps compares labels and temps with the globals
        // gathered here.
        Declare();
        // The top-level box becomes item 0 of the root, with the Done added below as item 1.
        _root.Add(_top.Box);
        foreach (var l in _story.Top.Lines) CollectTemps(l, _top);
        // Waits until the labels of the top level and the knots are collected, since a label may
        // be written after the temp it clashes with.
        CheckTempNames();
        // A gather of depth 0 is added to a copy of the top-level lines. When it is the last line
        // of the root weave, EmitGather ties the loose ends to it and ends it with Done, which is
        // why the top level gets no loose end warnings.
        var topLines = new List<Line>(_story.Top.Lines) { new GatherLine { Depth = 0, Pos = default } };
        _flow = _top;
        EmitWeave(topLines, _top.Box, isRoot: true);
        _root.Add(new ControlCommand(Cmd.Done));
        foreach (var k in _story.Knots) EmitFlow(_knots[k.Name]);
        EmitGlobals();
        // Finalise must run over the whole tree before FillLate starts: a late object reads the
        // paths of other containers, and those depend on the parents, names and indexes Finalise
        // sets. Nothing may be added to a box, nor a count flag set, after this point.
        Finalise(_root);
        FillLate(_root);
        return (_root.C, _defs);
    }

    /// <summary>
    /// The runtime definitions by LIST name, built in Declare and returned by Emit. When a LIST
    /// name or an item name within one LIST repeats, the first declaration is kept.
    /// </summary>
    private readonly Dictionary<string, ListDefinition> _defs = new();

    private void Declare()
    {
        foreach (var l in _story.Lists)
        {
            if (_defs.ContainsKey(l.Name)) continue;
            var def = new ListDefinition(l.Name);
            foreach (var it in l.Items) if (!def.ByName.ContainsKey(it.Name)) def.Add(it.Name, it.Value);
            _defs[l.Name] = def;
        }
        foreach (var l in _story.Lists)
        {
            if (!_lists.TryAdd(l.Name, l)) Error(l.Pos, "Duplicate LIST '" + l.Name + "'");
            foreach (var it in l.Items) { _itemNames.Add(it.Name); _itemNames.Add(l.Name + "." + it.Name); }
        }
        foreach (var v in _story.Vars)
        {
            // A clash with a built-in name is reported but the variable is still declared, so its
            // uses do not raise further errors. A duplicate, or a name taken by a LIST item, is
            // reported and not added, so EmitGlobals writes no second assignment.
            if (IsBuiltIn(v.Name)) Error(v.Pos, BuiltInMessage(v.Name, v.IsConst ? "a constant" : "a variable"));
            if (_globals.ContainsKey(v.Name) || _consts.ContainsKey(v.Name) || _lists.ContainsKey(v.Name))
                Error(v.Pos, "Duplicate variable '" + v.Name + "': it is already declared");
            else if (ItemDecl(v.Name) is { } item)
                Error(v.Pos, (v.IsConst ? "CONST '" : "VAR '") + v.Name + "': the name is already used by an item of LIST " + item.List.Name + " (line " + item.List.Pos.Line + ")");
            else if (v.IsConst) _consts[v.Name] = v;
            else _globals[v.Name] = v;
        }
        foreach (var (name, args, pos) in _story.Externals)
            if (!_externals.TryAdd(name, args)) Error(pos, "Duplicate EXTERNAL '" + name + "': it is already declared");
        foreach (var k in _story.Knots)
        {
            // The first knot of a name wins. A later one is skipped before it gets a box, temps or
            // stitches, so its lines are not collected.
            if (_knots.ContainsKey(k.Name)) { Error(k.Pos, "Duplicate knot '" + k.Name + "': a knot of that name already exists"); continue; }
            if (IsBuiltIn(k.Name)) Error(k.Pos, BuiltInMessage(k.Name, k.IsFunction ? "a function" : "a knot"));
            if (_globals.ContainsKey(k.Name) || _consts.ContainsKey(k.Name) || _lists.ContainsKey(k.Name))
                Error(k.Pos, "The knot '" + k.Name + "' has the same name as a variable");
            var f = new Flow { Decl = k, Box = new Box() };
            _knots[k.Name] = f;
            // Records that this box is a whole knot; EmitName counts visits to knots and stitches
            // differently from visits to choices and gathers.
            _flowBoxes.Add(f.Box);
            _root.AddNamed(k.Name, f.Box);
            foreach (var p in k.Params) f.Temps.Add(p.Name);
            foreach (var l in k.Lines) CollectTemps(l, f);
            foreach (var s in k.Stitches)
            {
                if (f.Stitches.ContainsKey(s.Name)) { Error(s.Pos, "Duplicate stitch '" + s.Name + "' in knot '" + k.Name + "'"); continue; }
                if (k.IsFunction) Error(s.Pos, "Functions cannot contain stitches: '" + s.Name + "' is inside the function '" + k.Name + "'");
                if (IsBuiltIn(s.Name)) Error(s.Pos, BuiltInMessage(s.Name, "a stitch"));
                var sf = new Flow { Decl = s, Box = new Box(), Knot = f };
                f.Stitches[s.Name] = sf;
                _flowBoxes.Add(sf.Box);
                f.Box.AddNamed(s.Name, sf.Box);
                foreach (var p in s.Params) sf.Temps.Add(p.Name);
                foreach (var l in s.Lines) CollectTemps(l, sf);
            }
        }
        // names that need every knot first
        foreach (var k in _story.Knots)
        {
            // This check and the two below need the complete _knots, because the clashing knot may
            // be declared after the stitch, parameter or LIST item that shares its name.
            foreach (var s in k.Stitches)
                if (_knots.TryGetValue(s.Name, out var other))
                    Error(s.Pos, "Stitch '" + s.Name + "': the name is already used by a knot (line " + other.Decl.Pos.Line + " of " + System.IO.Path.GetFileName(other.Decl.Pos.File) + ")");
            foreach (var p in k.Params.Concat(k.Stitches.SelectMany(s => s.Params)))
                if (ItemDecl(p.Name) is { } item)
                    Error(k.Pos, "Parameter '" + p.Name + "': the name is already used by an item of LIST " + item.List.Name + " (line " + item.List.Pos.Line + ")");
        }
        foreach (var l in _story.Lists)
            foreach (var it in l.Items)
                if (_knots.TryGetValue(it.Name, out var knot))
                    Error(l.Pos, "LIST item '" + it.Name + "': the name is already used by a knot (line " + knot.Decl.Pos.Line + " of " + System.IO.Path.GetFileName(knot.Decl.Pos.File) + ")");
    }

    /// <summary>The names of the built-in functions, which no knot, stitch or variable may take.</summary>
    private static bool IsBuiltIn(string name) =>
        Builtins.ContainsKey(name) || (name.Length > 0 && char.IsLetter(name[0]) && Native.TryCreate(name) != null);

    private static string BuiltInMessage(string name, string what) =>
        "'" + name + "' is a built-in function: it cannot be the name of " + what;

    /// <summary>The LIST declaring an item of this (unqualified) name, the first when several do.</summary>
    private (ListDecl List, string Item)? ItemDecl(string name)
    {
        foreach (var l in _story.Lists)
            foreach (var it in l.Items)
                if (it.Name == name) return (l, it.Name);
        return null;
    }

    /// <summary>Temps against the other names of their flow: its parameters, its labels, the LISTs' items.</summary>
    private void CheckTempNames()
    {
        // Each temp gets at most one error, for the first clash found in the order parameter,
        // label, LIST item. Clashes with globals and constants were already reported by
        // CollectTemps.
        foreach (var ((flow, name), pos) in _tempLines)
        {
            if (flow.Decl.Params.Any(p => p.Name == name))
                Error(pos, "temp '" + name + "': the name is already used by a parameter of '" + flow.Decl.Name + "'");
            else if (flow.Labels.ContainsKey(name))
                Error(pos, "temp '" + name + "': the name is already used by a choice or gather label in this knot or stitch");
            else if (ItemDecl(name) is { } item)
                Error(pos, "temp '" + name + "': the name is already used by an item of LIST " + item.List.Name + " (line " + item.List.Pos.Line + ")");
        }
    }

    /// <summary>
    /// The box made in advance for a labelled choice or gather. EmitChoice and EmitGather must use
    /// this box and not a new one, since diverts to the label already point at it.
    /// </summary>
    private readonly Dictionary<Line, Box> _labelled = new();
    private readonly Dictionary<(Flow, string), SourcePos> _tempLines = new();
    // the last line written into each container, where a warning about its end points
    private readonly Dictionary<Box, SourcePos> _lastLine = new();
    // choices beside a fallback choice are not loose ends: the fallback catches the flow
    private readonly Dictionary<Box, Box> _sectionOf = new();
    /// <summary>
    /// Sections that hold a fallback choice. EmitFlowBody looks up the section of a loose choice
    /// body through _sectionOf and gives no warning when it is found here.
    /// </summary>
    private readonly HashSet<Box> _fallbackSections = new();

    /// <summary>
    /// Registers the labels and temps of a line in its flow, then descends into the multi-line
    /// branches of its conditionals and sequences. Those branches have no scope of their own: a
    /// temp declared inside one belongs to the surrounding knot, stitch or top level.
    /// </summary>
    private void CollectTemps(Line l, Flow f)
    {
        var label = l is ChoiceLine { Label: { } cl } ? cl : l is GatherLine { Label: { } gl } ? gl : null;
        if (label != null)
        {
            var box = new Box();
            // Stored even when the label turns out to be a duplicate: the line still gets a box to
            // be emitted into, while diverts to the label go to the first box.
            _labelled[l] = box;
            if (!f.Labels.TryAdd(label, box)) Error(l.Pos, "Duplicate label '" + label + "' in this knot or stitch");
            string kind = l is ChoiceLine ? "Choice" : "Gather";
            if (_globals.TryGetValue(label, out var g) || _consts.TryGetValue(label, out g))
                Error(l.Pos, kind + " label '" + label + "': the name is already used by a variable (line " + g.Pos.Line + " of " + System.IO.Path.GetFileName(g.Pos.File) + ")");
            else if (ItemDecl(label) is { } item)
                Error(l.Pos, kind + " label '" + label + "': the name is already used by an item of LIST " + item.List.Name + " (line " + item.List.Pos.Line + ")");
        }
        if (l is LogicLine { Stmt: AssignStmt { IsTemp: true } a })
        {
            if (_globals.TryGetValue(a.Name, out var g) || _consts.TryGetValue(a.Name, out g))
                Error(a.Pos, "found declaration variable '" + a.Name + "' that was already declared (line " + g.Pos.Line + " of " + System.IO.Path.GetFileName(g.Pos.File) + ")");
            else if (_tempLines.TryGetValue((f, a.Name), out var first))
                Error(a.Pos, "found declaration variable '" + a.Name + "' that was already declared (line " + first.Line + ")");
            else _tempLines[(f, a.Name)] = a.Pos;
            // Added even after a clash was reported, so that later uses of the name resolve as a
            // temp and do not add errors of their own.
            f.Temps.Add(a.Name);
        }
        IEnumerable<Node> nodes = l switch
        {
            ContentLine c => c.Content,
            GatherLine g => g.Content,
            ChoiceLine ch => ch.Start.Concat(ch.Inner).Concat(ch.ChoiceOnly ?? new()),
            _ => Array.Empty<Node>(),
        };
        foreach (var n in nodes)
        {
            IEnumerable<Branch> branches = n switch
            {
                ConditionalNode cn => cn.Branches,
                SequenceNode sn => sn.Elements,
                _ => Array.Empty<Branch>(),
            };
            foreach (var b in branches)
                if (b.Lines != null) foreach (var bl in b.Lines) CollectTemps(bl, f);
        }
    }

    private void EmitFlow(Flow f)
    {
        _flow = f;
        var d = f.Decl;
        // Arguments are pushed left to right, so the last one is on top of the evaluation stack
        // and must be taken first. For a knot with parameters (a, b) the assignment to b is
        // written before the one to a.
        for (int i = d.Params.Count - 1; i >= 0; i--) f.Box.Add(new VariableAssignment { Name = d.Params[i].Name, IsGlobal = false, IsNewDeclaration = true });
        // A knot with no content of its own runs on into its first stitch, by a divert at its
        // start. That is done only when the stitch takes no parameters, as there would be no
        // arguments to give it.
        if (d.Lines.Count == 0 && d.Stitches.Count > 0 && f.Knot == null)
        {
            var first = f.Stitches[d.Stitches[0].Name];
            if (first.Decl.Params.Count == 0) f.Box.Add(LateDivert(new Target(first.Box), null));
        }
        else EmitFlowBody(f, d.Lines);
        foreach (var s in d.Stitches)
        {
            // A duplicate stitch is not emitted. Its name leads to the first stitch's Flow, whose
            // Decl is a different object, and without this test the first box would be filled a
            // second time.
            if (!f.Stitches.TryGetValue(s.Name, out var sf) || sf.Decl != s) continue;
            _flow = sf;
            for (int i = s.Params.Count - 1; i >= 0; i--) sf.Box.Add(new VariableAssignment { Name = s.Params[i].Name, IsGlobal = false, IsNewDeclaration = true });
            EmitFlowBody(sf, s.Lines);
        }
        _flow = f;
    }

    private void EmitFlowBody(Flow f, List<Line> lines)
    {
        List<Box> ends;
        // Weave content goes into a box of its own inside the flow's box. Its gathers and choices
        // are then named there and not among the stitches, so a label and a stitch of one name
        // cannot displace each other in the container's Named table.
        if (lines.Any(l => l is ChoiceLine or GatherLine))
        {
            var w = new Box();
            f.Box.Add(w);
            ends = EmitWeave(lines, w, isRoot: false);
        }
        else
        {
            EmitWeave(lines, f.Box, isRoot: false);
            // Without choices or gathers the weave returns no ends, so the flow's own box is taken
            // as the one place where it can run out.
            ends = new List<Box> { f.Box };
        }
        // A function may simply run out, since that returns to its caller, and a flow with no
        // lines has no place to point a warning at.
        if (f.Decl.IsFunction || (f.Knot?.Decl.IsFunction ?? false) || lines.Count == 0) return;
        foreach (var end in ends)
            if (!EndsFlow(end) && !(_sectionOf.TryGetValue(end, out var sec) && _fallbackSections.Contains(sec)))
                Warning(_lastLine.GetValueOrDefault(end, lines[^1].Pos), "Apparent loose end exists where the flow runs out. Do you need a '-> DONE' statement, choice or divert?");
    }

    /// <summary>False when the content plainly runs out after text or logic; logic that may divert (a conditional, a sequence) gets the benefit of the doubt.</summary>
    private static bool EndsFlow(Box b)
    {
        // Walks back over closing newlines to the last item that matters. For "* Hello" with
        // nothing after it the body ends in the "$r2" box and a newline, so the result is false
        // and a warning follows. A divert, still a Late here, gives true, and an empty box gives
        // false.
        for (int i = b.Items.Count - 1; i >= 0; i--)
        {
            var o = b.Items[i];
            if (o is StringValue { V: "\n" }) continue;
            return o is not (StringValue or Glue or ControlCommand { Type: Cmd.EvalEnd or Cmd.EndTag } or Box { Name: "$r2" });
        }
        return false;
    }

    private void EmitGlobals()
    {
        // The declarations are gathered as actions and run only once sorted, because the position
        // in the output decides which variables already have a value when another's initial
        // expression reads them.
        var decls = new List<(SourcePos Pos, Action Emit)>();
        var box = new Box();
        foreach (var l in _story.Lists)
            decls.Add((l.Pos, () =>
            {
                var items = l.Items.Where(i => i.Initial).Select(i => (l.Name + "." + i.Name, i.Value)).ToList();
                // With no initial items the LIST's name is passed as an origin, so the empty value
                // still knows which LIST it belongs to. With initial items the origin follows from
                // the items.
                box.Add(MakeList(items, items.Count == 0 ? new List<string> { l.Name } : null));
                box.Add(new VariableAssignment { Name = l.Name, IsGlobal = true, IsNewDeclaration = true });
            }));
        foreach (var v in _globals.Values)
            decls.Add((v.Pos, () =>
            {
                EmitExpr(v.Value, box);
                box.Add(new VariableAssignment { Name = v.Name, IsGlobal = true, IsNewDeclaration = true });
            }));
        if (decls.Count == 0 && _top.Temps.Count == 0) return;
        box.Add(new ControlCommand(Cmd.EvalStart));
        foreach (var d in decls.OrderBy(d => d.Pos.File == _c.MainFile ? 1 : 0).ThenBy(d => d.Pos.File, StringComparer.Ordinal).ThenBy(d => d.Pos.Line)) d.Emit();
        box.Add(new ControlCommand(Cmd.EvalEnd));
        box.Add(new ControlCommand(Cmd.End));
        _root.AddNamed("global decl", box);
    }

    private ListValue MakeList(List<(string FullName, int Value)> items, List<string>? origins)
    {
        var byDef = new List<ListItem>();
        var defs = new List<ListDefinition>();
        foreach (var (full, _) in items)
        {
            // Names must come as "list.item": without a dot the Substring call throws. The callers
            // build them from the story's own LIST declarations.
            var dot = full.IndexOf('.');
            var def = _defs[full.Substring(0, dot)];
            byDef.Add(def.ByName[full.Substring(dot + 1)]);
        }
        if (origins != null) foreach (var o in origins) defs.Add(_defs[o]);
        return new ListValue(new InkList(byDef, origins == null ? null : defs));
    }

    // ---------------- weaves ----------------

    private sealed class WeaveState
    {
        /// <summary>
        /// Root takes the gathers that are reached by divert. Section is the box the current
        /// choices are offered in: the root at first, then the latest gather.
        /// </summary>
        internal Box Root = null!;
        internal Box Section = null!;
        /// <summary>
        /// Where the next plain line or nested weave goes: the body of the last choice, or the
        /// latest gather.
        /// </summary>
        internal Box Content = null!;
        /// <summary>
        /// Boxes whose end has no continuation yet. The next gather appends a divert to itself to
        /// each and starts the list afresh; what remains at the end goes back to the caller of
        /// EmitWeave.
        /// </summary>
        internal readonly List<Box> LooseEnds = new();
        internal bool SectionHasChoices;
        internal int Choices, Gathers;
        internal Box? LastChoice;
    }

    /// <summary>Groups lines deeper than the weave's own level into nested weaves.</summary>
    private static List<object> Nest(List<Line> lines, int start, int end, out int baseDepth)
    {
        // The weave's level is the depth of its first choice or gather, not the smallest one. It
        // stays 0 when there is neither, and then each line is an item of its own.
        baseDepth = 0;
        for (int i = start; i < end; i++)
        {
            int d = lines[i] is ChoiceLine c ? c.Depth : lines[i] is GatherLine g ? g.Depth : 0;
            if (d > 0) { baseDepth = d; break; }
        }
        var items = new List<object>();
        for (int i = start; i < end; i++)
        {
            int d = DepthOf(lines[i]);
            if (d > baseDepth)
            {
                // A group runs until a choice or gather at the weave's level or shallower. Plain
                // lines have depth 0 and do not end it, since they belong to the deeper choice
                // above them. With depths 1, 0, 2, 0, 1 the items are the choice, its line, a
                // group of two lines and the second choice.
                int j = i + 1;
                while (j < end && !(DepthOf(lines[j]) is > 0 and var dj && dj <= baseDepth)) j++;
                items.Add(lines.GetRange(i, j - i));
                i = j - 1;
            }
            else items.Add(lines[i]);
        }
        return items;
    }

    private static int DepthOf(Line l) => l is ChoiceLine c ? c.Depth : l is GatherLine g ? Math.Max(g.Depth, 0) : 0;

    private List<Box> EmitWeave(List<Line> lines, Box root, bool isRoot)
    {
        var items = Nest(lines, 0, lines.Count, out int baseDepth);
        var w = new WeaveState { Root = root, Section = root, Content = root };
        foreach (var item in items)
        {
            // A plain line is recorded before it is emitted, under the box it goes into. A choice
            // or gather changes w.Content, so it is recorded after the switch, under the new box.
            if (item is Line and not (ChoiceLine or GatherLine)) _lastLine[w.Content] = ((Line)item).Pos;
            switch (item)
            {
                case ChoiceLine ch: EmitChoice(ch, w); break;
                case GatherLine g: EmitGather(g, w, isRoot && g.Depth == 0 && g == lines[^1]); break;
                case List<Line> nested:
                {
                    var n = new Box();
                    w.Content.Add(n);
                    var ends = EmitWeave(nested, n, false);
                    // When a nested weave follows a choice, the flow runs from the choice body
                    // into that weave. The body is then no loose end itself; the ends of the
                    // nested weave take its place.
                    if (w.LastChoice != null && w.Content == w.LastChoice) w.LooseEnds.Remove(w.LastChoice);
                    w.LooseEnds.AddRange(ends);
                    break;
                }
                case Line l: EmitLine(l, w.Content); break;
            }
            if (item is ChoiceLine or GatherLine) _lastLine[w.Content] = ((Line)item).Pos;
        }
        return w.LooseEnds;
    }

    private void EmitGather(GatherLine g, WeaveState w, bool autoEnd)
    {
        var box = _labelled.GetValueOrDefault(g) ?? new Box();
        // If some end lies outside the current content, or choices were offered, the gather cannot
        // be reached by falling through. It becomes a named box of the root and the ends divert to
        // it: after "* a" and "* b", both c-0 and c-1 get a divert to g-0. Otherwise it is added
        // inline, where the flow runs straight into it.
        if (w.LooseEnds.Any(e => e != w.Content) || w.SectionHasChoices)
        {
            w.Root.AddNamed(g.Label ?? "g-" + w.Gathers++, box);
            foreach (var end in w.LooseEnds) end.Add(LateDivert(new Target(box), null));
        }
        else
        {
            if (g.Label == null) box.Name = "g-" + w.Gathers++;
            else box.Name = g.Label;
            w.Content.Add(box);
        }
        w.LooseEnds.Clear();
        // The gather is itself a loose end until a choice opens in it or another gather follows.
        // Clearing LastChoice stops a nested weave from being taken as part of a choice before the
        // gather.
        w.LooseEnds.Add(box);
        w.Section = w.Content = box;
        w.SectionHasChoices = false;
        w.LastChoice = null;
        if (autoEnd) box.Add(new ControlCommand(Cmd.Done));
        else EmitNodesAsLine(g.Content, box);
    }

    private void EmitChoice(ChoiceLine ch, WeaveState w)
    {
        if ((_flow.Knot ?? _flow).Decl.IsFunction) Error(ch.Pos, "Functions cannot contain choices: call a knot with '->' for choices");
        var body = _labelled.GetValueOrDefault(ch) ?? new Box();
        // The runtime name is a number counted per weave, even for a labelled choice: the label is
        // resolved through Flow.Labels while compiling. A gather, by contrast, uses its label as
        // its runtime name.
        string name = "c-" + w.Choices++;
        bool hasStart = ch.Start.Count > 0;
        bool hasOnly = ch.ChoiceOnly is { Count: > 0 };
        if (!hasStart && !hasOnly && ch.ChoiceOnly != null)
            Warning(ch.Pos, "Blank choice: it is taken as a fallback choice; write a fallback as '* -> target'");
        else if (!hasStart && !hasOnly && ch.Inner.Count == 0)
            Warning(ch.Pos, "Empty choice: it is taken as a fallback choice; add a divert to say so ('* -> target')");
        // Bits of the choice point: 1 has conditions, 2 has start text, 4 has choice-only text, 8
        // is a fallback with neither text, 16 can be taken once. "* {x} Hello [there]" gives
        // 1+2+4+16 = 23, a sticky "+ Go" gives 2, and "* -> target" gives 8+16 = 24.
        int flags = (ch.Conditions.Count > 0 ? 1 : 0) | (hasStart ? 2 : 0) | (hasOnly ? 4 : 0)
                    | (!hasStart && !hasOnly ? 8 : 0)
                    | (ch.Sticky ? 0 : 16);
        // A choice that can be taken once needs the visits of its body counted, whether or not the
        // story reads that count.
        if (!ch.Sticky) body.Flags |= 5;
        var section = w.Section;
        // Once a section offers choices the flow goes on through their bodies, so the section
        // stops being a loose end.
        w.LooseEnds.Remove(section);
        _sectionOf[body] = section;
        if ((flags & 8) != 0) _fallbackSections.Add(section);
        // Start text appears both in the offered choice and in the output after choosing, yet it
        // is emitted once, in the box "s". Each user stores a return target in the temp $r and
        // diverts to "s", which ends by diverting to whatever $r holds: r1 while the choice text
        // is built, r2 when the body runs.
        if (hasStart)
        {
            var outer = new Box();
            section.Add(outer);
            var r1 = new Box { Name = "$r1" };
            var s = new Box();
            outer.Add(new ControlCommand(Cmd.EvalStart));
            outer.Add(LateDivertTarget(new Target(r1)));
            outer.Add(new VariableAssignment { Name = "$r", IsNewDeclaration = true });
            outer.Add(new ControlCommand(Cmd.BeginString));
            outer.Add(LateDivert(new Target(s), null));
            outer.Add(r1);
            outer.Add(new ControlCommand(Cmd.EndString));
            if (hasOnly)
            {
                outer.Add(new ControlCommand(Cmd.BeginString));
                EmitNodes(ch.ChoiceOnly!, outer);
                CloseTag(outer);
                outer.Add(new ControlCommand(Cmd.EndString));
            }
            // Conditions come after the texts, so their result is on top of the evaluation stack
            // when the choice point is reached, with the choice-only text below it and the start
            // text below that.
            EmitConditions(ch, outer);
            outer.Add(new ControlCommand(Cmd.EvalEnd));
            outer.Add(LateChoice(new Target(body), flags, ch));
            outer.AddNamed("s", s);
            EmitNodes(ch.Start, s);
            CloseTag(s);
            s.Add(new Divert { TargetPath = "$r", VariableTarget = true });

            var r2 = new Box { Name = "$r2" };
            body.Add(new ControlCommand(Cmd.EvalStart));
            body.Add(LateDivertTarget(new Target(r2)));
            body.Add(new ControlCommand(Cmd.EvalEnd));
            body.Add(new VariableAssignment { Name = "$r", IsNewDeclaration = true });
            body.Add(LateDivert(new Target(s), null));
            body.Add(r2);
        }
        else
        {
            // With no start text there is nothing to share, so the choice point goes straight into
            // the section. The evaluation block is left out when there is neither text nor
            // condition to push.
            if (hasOnly || ch.Conditions.Count > 0)
            {
                section.Add(new ControlCommand(Cmd.EvalStart));
                if (hasOnly)
                {
                    section.Add(new ControlCommand(Cmd.BeginString));
                    EmitNodes(ch.ChoiceOnly!, section);
                    CloseTag(section);
                    section.Add(new ControlCommand(Cmd.EndString));
                }
                EmitConditions(ch, section);
                section.Add(new ControlCommand(Cmd.EvalEnd));
            }
            section.Add(LateChoice(new Target(body), flags, ch));
        }
        section.AddNamed(name, body);
        EmitNodes(ch.Inner, body);
        CloseTag(body);
        // The newline ends the choice's own output line. Later lines of the choice are appended
        // after it, because w.Content becomes the body.
        body.Add(new StringValue("\n"));
        w.LooseEnds.Add(body);
        w.SectionHasChoices = true;
        w.LastChoice = body;
        w.Content = body;
    }

    private void EmitConditions(ChoiceLine ch, Box box)
    {
        // Leaves one value however many conditions there are, by joining from the second on: three
        // conditions give c0, c1, &&, c2, &&. With none, nothing is pushed.
        for (int i = 0; i < ch.Conditions.Count; i++)
        {
            EmitExpr(ch.Conditions[i], box);
            if (i > 0) box.Add(Native.TryCreate("&&")!);
        }
    }

    // ---------------- lines ----------------

    private void EmitLine(Line l, Box box)
    {
        switch (l)
        {
            case ContentLine { IsInclude: true }: box.Add(new StringValue("\n")); break;
            case ContentLine c: EmitNodesAsLine(c.Content, box); break;
            case LogicLine lg:
                EmitStatement(lg.Stmt, box);
                // A called function may write text, so such a line ends with a newline like a
                // content line. Plain assignments such as "~ x = 1" leave no trace in the output.
                if (StatementCalls(lg.Stmt)) box.Add(new StringValue("\n"));
                break;
        }
    }

    private void EmitNodesAsLine(List<Node> nodes, Box box)
    {
        EmitNodes(nodes, box);
        CloseTag(box);
        // A line of only diverts, tags and statements without calls adds no newline: "-> shop"
        // lets the text before and after it join up. "Hello -> shop" does get one, placed after
        // the divert. An empty line list adds none either.
        if (nodes.Any(n => n is not (DivertNode or TagNode or StatementNode) || n is StatementNode st && StatementCalls(st.Stmt)))
            box.Add(new StringValue("\n"));
    }

    // a tag runs on until the next tag or the end of its line, even across the branches of inline logic
    private bool _tagOpen;

    private void CloseTag(Box box)
    {
        // Does nothing when no tag is open, so callers may call it at each possible end. The
        // EndTag goes into the box given, which need not be the box the tag began in.
        if (!_tagOpen) return;
        box.Add(new ControlCommand(Cmd.EndTag));
        _tagOpen = false;
    }

    private static bool StatementCalls(Stmt s) => s switch
    {
        AssignStmt a => a.Value != null && Calls(a.Value),
        ReturnStmt r => r.Value != null && Calls(r.Value),
        ExprStmt e => Calls(e.Expr),
        _ => false,
    };

    /// <summary>
    /// Looks for a call at any depth of operators and in the printed parts of a string, because the
    /// call may sit beneath other operands, as in "1 + f(x)".
    /// </summary>
    private static bool Calls(Expr e) => e switch
    {
        CallExpr => true,
        StringExpr s => s.Content.Any(n => n is OutputNode o && Calls(o.Expr)),
        UnaryExpr u => Calls(u.Operand),
        BinaryExpr b => Calls(b.Left) || Calls(b.Right),
        _ => false,
    };

    private void EmitNodes(List<Node> nodes, Box box)
    {
        foreach (var n in nodes) EmitNode(n, box);
    }

    private void EmitNode(Node n, Box box)
    {
        switch (n)
        {
            case TextNode t: box.Add(new StringValue(t.Text)); break;
            case GlueNode: box.Add(new Glue()); break;
            case OutputNode o:
                box.Add(new ControlCommand(Cmd.EvalStart));
                EmitExpr(o.Expr, box);
                box.Add(new ControlCommand(Cmd.EvalOutput));
                box.Add(new ControlCommand(Cmd.EvalEnd));
                break;
            case TagNode tag:
                // A second tag on a line ends the first one before it begins. _tagOpen is set only
                // after the tag's content is written, and the closing command is left to the next
                // tag or the end of the line.
                CloseTag(box);
                box.Add(new ControlCommand(Cmd.BeginTag));
                EmitNodes(tag.Content, box);
                _tagOpen = true;
                break;
            case DivertNode d: EmitDivert(d, box); break;
            case ConditionalNode c: EmitConditional(c, box); break;
            case SequenceNode s: EmitSequence(s, box); break;
            case StatementNode st: EmitStatement(st.Stmt, box); break;
        }
    }

    private void EmitBranchContent(Branch b, Box box)
    {
        if (b.Lines == null) { EmitNodes(b.Content, box); return; }
        box.Add(new StringValue("\n"));
        if (b.Lines.Any(l => l is ChoiceLine))
        {
            // The ends of this weave are dropped: the enclosing conditional or sequence sends only
            // its branch box on to the rejoining point, and not the choice bodies inside. A choice
            // here must therefore divert by itself, which this check enforces.
            CheckBlockChoicesDivert(b.Lines);
            EmitWeave(b.Lines, box, false);
        }
        else foreach (var l in b.Lines) EmitLine(l, box);
    }

    private void CheckBlockChoicesDivert(List<Line> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i] is not ChoiceLine ch) continue;
            // The lines of a choice reach up to the next choice at its depth or shallower. The
            // last of them, or the choice itself when there are none, must end in a plain divert
            // or a tunnel return. If deeper choices lie in between, the outer one passes and the
            // deeper ones are tested in their own turn.
            int j = i + 1;
            while (j < lines.Count && !(lines[j] is ChoiceLine next && next.Depth <= ch.Depth)) j++;
            var last = j - 1 > i ? lines[j - 1] : ch;
            var nodes = last switch { ContentLine c => c.Content, ChoiceLine c => c.Inner, _ => new List<Node>() };
            if (!(nodes.Count > 0 && nodes[^1] is DivertNode { Kind: DivertKind.Plain or DivertKind.TunnelReturn }) && !lines.Skip(i + 1).Take(j - i - 1).Any(l => l is ChoiceLine))
                Error(ch.Pos, "Choices nested in conditionals or sequences need to explicitly divert afterwards.");
        }
    }

    private void EmitConditional(ConditionalNode c, Box box)
    {
        // Three shapes are handled. With a subject, its value stays on the evaluation stack and is
        // compared by each branch. An if block evaluates its single condition here, before the
        // branches. Otherwise each branch evaluates its own condition in turn.
        if (c.Subject != null)
        {
            box.Add(new ControlCommand(Cmd.EvalStart));
            EmitExpr(c.Subject, box);
            box.Add(new ControlCommand(Cmd.EvalEnd));
        }
        else if (c.IfBlock)
        {
            box.Add(new ControlCommand(Cmd.EvalStart));
            EmitExpr(c.Branches[0].Condition!, box);
            box.Add(new ControlCommand(Cmd.EvalEnd));
        }
        bool chain = c.Subject == null && !c.IfBlock;
        var pending = new List<Box>();
        foreach (var b in c.Branches)
        {
            var wrap = new Box();
            // Each branch has a wrapper holding its test and a conditional divert to the inner
            // box. When the test fails the flow falls out of the wrapper into the next one. The
            // wrapper also keeps the repeated name "b" from colliding.
            box.Add(wrap);
            var inner = new Box();
            if (c.Subject != null && !b.IsElse)
            {
                wrap.Add(new ControlCommand(Cmd.Duplicate));
                wrap.Add(new ControlCommand(Cmd.EvalStart));
                EmitExpr(b.Condition!, wrap);
                wrap.Add(Native.TryCreate("==")!);
                wrap.Add(new ControlCommand(Cmd.EvalEnd));
            }
            else if (chain && !b.IsElse)
            {
                wrap.Add(new ControlCommand(Cmd.EvalStart));
                EmitExpr(b.Condition!, wrap);
                wrap.Add(new ControlCommand(Cmd.EvalEnd));
            }
            wrap.Add(LateDivert(new Target(inner), null, conditional: !b.IsElse));
            wrap.AddNamed("b", inner);
            // The comparison consumed a duplicate, so the subject is still on the stack and the
            // branch taken must drop it before its content runs.
            if (c.Subject != null) inner.Add(new ControlCommand(Cmd.PopEvaluatedValue));
            EmitBranchContent(b, inner);
            pending.Add(inner);
        }
        // Reached only when no branch was taken, since a taken one jumps to the NoOp just after
        // it. It drops the subject there; an else branch would have done so already.
        if (c.Subject != null && !c.Branches.Any(b => b.IsElse)) box.Add(new ControlCommand(Cmd.PopEvaluatedValue));
        int nop = box.Add(new ControlCommand(Cmd.NoOp));
        // The branches rejoin at the NoOp, addressed by its index in the box. These diverts can be
        // written only now, when the NoOp has been added and its index is known.
        foreach (var inner in pending) inner.Add(LateDivert(new Target(box, nop), null));
    }

    private void EmitSequence(SequenceNode s, Box box)
    {
        // The sequence chooses its element from its own visit count, so visits must be counted,
        // and only those that enter at the start.
        var seq = new Box { Flags = 5 };
        box.Add(seq);
        var elements = new List<Branch>(s.Elements);
        bool once = (s.Kind & SeqKind.Once) != 0;
        bool shuffle = (s.Kind & SeqKind.Shuffle) != 0;
        bool cycle = (s.Kind & SeqKind.Cycle) != 0;
        // An empty element follows the last one and catches the later visits. With elements a and
        // b, n becomes 3, and visits 0, 1, 2, 3 select 0, 1, 2, 2, where 2 prints nothing.
        if (once) elements.Add(new Branch());
        int n = elements.Count;
        seq.Add(new ControlCommand(Cmd.EvalStart));
        seq.Add(new ControlCommand(Cmd.VisitIndex));
        if (shuffle && (once || !cycle) && !(cycle))
        {
            if (once || (s.Kind & SeqKind.Stopping) != 0)
            {
                // The index is capped at the last element and compared with it. If it is equal,
                // the divert skips the shuffle and keeps the last index; otherwise the shuffle
                // chooses among the elements before it. With three elements, visits 0 and 1
                // shuffle 0 and 1, and later visits give 2.
                int last = n - 1;
                seq.Add(new IntValue(last));
                seq.Add(Native.TryCreate("MIN")!);
                seq.Add(new ControlCommand(Cmd.Duplicate));
                seq.Add(new IntValue(last));
                seq.Add(Native.TryCreate("==")!);
                int at = seq.Items.Count;
                // The target at + 3 is the NoOp below: at holds this divert, at + 1 the count and
                // at + 2 the shuffle command. Adding or removing an item between them means
                // changing the 3.
                seq.Add(new Late(self => new Divert { TargetPath = Path(self, PathOf(new Target(seq, at + 3))), Conditional = true }));
                seq.Add(new IntValue(last));
                seq.Add(new ControlCommand(Cmd.SequenceShuffleIndex));
                seq.Add(new ControlCommand(Cmd.NoOp));
            }
            else
            {
                seq.Add(new IntValue(n));
                seq.Add(new ControlCommand(Cmd.SequenceShuffleIndex));
            }
        }
        else if (cycle)
        {
            // Cycling wraps the visit index: with three elements, visits 0 to 4 select 0, 1, 2, 0,
            // 1. The plain form below uses MIN instead and so stays on the last element.
            seq.Add(new IntValue(n));
            seq.Add(Native.TryCreate("%")!);
        }
        else
        {
            seq.Add(new IntValue(n - 1));
            seq.Add(Native.TryCreate("MIN")!);
        }
        seq.Add(new ControlCommand(Cmd.EvalEnd));
        var inners = new List<Box>();
        for (int i = 0; i < n; i++)
        {
            var inner = new Box();
            // Tests the selected index against each element in turn. The index stays on the stack
            // through failed tests, and the element that matches drops it before its content runs.
            seq.Add(new ControlCommand(Cmd.EvalStart));
            seq.Add(new ControlCommand(Cmd.Duplicate));
            seq.Add(new IntValue(i));
            seq.Add(Native.TryCreate("==")!);
            seq.Add(new ControlCommand(Cmd.EvalEnd));
            seq.Add(LateDivert(new Target(inner), null, conditional: true));
            seq.AddNamed("s" + i, inner);
            inner.Add(new ControlCommand(Cmd.PopEvaluatedValue));
            EmitBranchContent(elements[i], inner);
            inners.Add(inner);
        }
        int nop = seq.Add(new ControlCommand(Cmd.NoOp));
        foreach (var inner in inners) inner.Add(LateDivert(new Target(seq, nop), null));
    }

    // ---------------- diverts ----------------

    private void EmitDivert(DivertNode d, Box box)
    {
        if (d.Kind != DivertKind.TunnelReturn && (_flow.Knot ?? _flow).Decl.IsFunction)
            Error(d.Pos, "Functions cannot contain diverts, but this one has '" + Written(d) + "': a function ends with '~ return'", Written(d));
        // A name that is a variable is let through, since its target is known only at run time.
        // The Knot test limits the check to knots themselves, because Lookup can also return a
        // stitch.
        if (d.Target != null && !IsVariable(d.Target) && Lookup(d.Target, out var called) != null && called is { Knot: null, Decl.IsFunction: true })
            Error(d.Pos, "'" + d.Target + "' is a function: it cannot be diverted to, only called as '" + d.Target + "(...)'", Written(d));
        if (d.Kind == DivertKind.TunnelReturn)
        {
            // The value pushed tells the tunnel's return where to go: a divert target to replace
            // the return address, or a void when the flow goes back to the caller.
            box.Add(new ControlCommand(Cmd.EvalStart));
            if (d.Target != null) EmitDivertTargetValue(d.Target, d.Pos, box);
            else box.Add(new VoidValue());
            box.Add(new ControlCommand(Cmd.EvalEnd));
            box.Add(new ControlCommand(Cmd.PopTunnel));
            return;
        }
        if (d.Kind != DivertKind.Plain && d.Target is "END" or "DONE")
        {
            Error(d.Pos, "'" + d.Target + "' cannot be a tunnel or a thread: use '-> " + d.Target + "' on its own");
            return;
        }
        if (d.Kind == DivertKind.Plain && d.Target == "END") { box.Add(new ControlCommand(Cmd.End)); return; }
        if (d.Kind == DivertKind.Plain && d.Target == "DONE") { box.Add(new ControlCommand(Cmd.Done)); return; }
        var variable = d.Target != null && !d.Target.Contains('.') && IsVariable(d.Target);
        // Only a knot or stitch has parameters, so a divert to a label finds no flow here.
        // Arguments are then checked against nothing and emitted as plain expressions.
        Flow? targetFlow = variable ? null : FindFlow(d.Target!);
        if (d.HasArgs || targetFlow?.Decl.Params.Count > 0)
        {
            var ps = targetFlow?.Decl.Params;
            if (ps != null && ps.Count != d.Args.Count)
                Error(d.Pos, "'" + d.Target + "' takes " + ps.Count + " argument" + (ps.Count == 1 ? "" : "s") + " but was given " + d.Args.Count);
            // The arguments are pushed before the divert, and the assignments EmitFlow puts at the
            // start of the target take them off again. Too few or too many would leave the
            // evaluation stack uneven, hence the count check.
            box.Add(new ControlCommand(Cmd.EvalStart));
            EmitArgs(d.Args, ps, d.Target!, box);
            box.Add(new ControlCommand(Cmd.EvalEnd));
        }
        // The thread must be started before the divert that runs in it, and after the arguments
        // have been evaluated.
        if (d.Kind == DivertKind.Thread) box.Add(new ControlCommand(Cmd.StartThread));
        var push = d.Kind == DivertKind.Tunnel;
        if (variable)
        {
            box.Add(new Divert { TargetPath = d.Target, VariableTarget = true, PushesToStack = push, PushType = PushPop.Tunnel });
            return;
        }
        // A label, knot or stitch is looked up now but its path is left to the late divert, as the
        // target's container may not have its place yet.
        var target = ResolveTarget(d.Target!, d.Pos);
        // the story does not compile: the flow is taken as diverting, so it is not also called a loose end
        if (target.Box.Flags == -1) { box.Add(new ControlCommand(Cmd.Done)); return; }
        box.Add(LateDivert(target, null, push: push));
    }

    private static string Written(DivertNode d) => d.Kind switch
    {
        DivertKind.Thread => "<- " + d.Target,
        DivertKind.Tunnel => "-> " + d.Target + " ->",
        DivertKind.TunnelReturn => "->-> " + d.Target,
        _ => "-> " + d.Target,
    };

    private void EmitArgs(List<Expr> args, List<Param>? ps, string callee, Box box)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var p = ps != null && i < ps.Count ? ps[i] : null;
            // A ref parameter gets a pointer to the variable instead of its value, so the argument
            // must be a variable's name. A divert parameter given a bare name gets the target
            // itself; through EmitExpr the same name would be read as a visit count.
            if (p is { ByRef: true })
            {
                if (args[i] is NameExpr ne && IsVariable(ne.Name)) box.Add(new VariablePointerValue(ne.Name, -1));
                else Error(args[i].Pos, "Function call Expected variable name to pass by reference to 'ref " + p.Name + "' but saw " + Describe(args[i]));
            }
            else if (p is { IsDivert: true } && args[i] is NameExpr dn && !IsVariable(dn.Name))
                EmitDivertTargetValue(dn.Name, dn.Pos, box);
            else EmitExpr(args[i], box);
        }
    }

    private static string Describe(Expr e) => e switch
    {
        NumberExpr n => Convert.ToString(n.Value, System.Globalization.CultureInfo.InvariantCulture)!,
        NameExpr ne => ne.Name,
        _ => "an expression",
    };

    /// <summary>
    /// A stitch also sees the temps and parameters of its knot, and a knot or stitch sees the temps
    /// of the top level.
    /// </summary>
    private bool IsLocal(string name) => _flow.Temps.Contains(name) || (_flow.Knot?.Temps.Contains(name) ?? false) || _top.Temps.Contains(name);


    /// <summary>
    /// Constants are left out because they do not exist at run time: EmitName writes their value in
    /// place, and they can be neither assigned nor passed by reference.
    /// </summary>
    private bool IsVariable(string name) => IsLocal(name) || _globals.ContainsKey(name) || _lists.ContainsKey(name);

    private Flow? FindFlow(string path)
    {
        var parts = path.Split('.');
        Flow? f = null;
        // A single name is tried as a stitch of the current knot before it is tried as a knot. A
        // dotted name starts from the knots: "shop.counter" gives the stitch, while "shop.label"
        // or a longer path gives null.
        if (_flow.Knot != null && _flow.Knot.Stitches.TryGetValue(parts[0], out var s1) && parts.Length == 1) f = s1;
        else if (_flow.Stitches.TryGetValue(parts[0], out var s2) && parts.Length == 1) f = s2;
        else if (_knots.TryGetValue(parts[0], out var k))
        {
            f = k;
            if (parts.Length == 2 && k.Stitches.TryGetValue(parts[1], out var s3)) f = s3;
            else if (parts.Length > 1) f = null;
        }
        return f;
    }

    /// <summary>Finds a knot, stitch or label by its dotted name as seen from the current flow.</summary>
    private Box? Lookup(string path, out Flow? flow)
    {
        flow = null;
        var parts = path.Split('.');
        Box? cur = null;
        Flow? curFlow = null;
        var first = parts[0];
        // The knot whose stitches are in view: the enclosing one inside a stitch, the flow itself
        // inside a knot, and none at the top level.
        var knot = _flow.Knot ?? (_flow == _top ? null : _flow);
        if (_flow.Labels.TryGetValue(first, out var lb)) cur = lb;
        else if (knot != null && knot != _flow && knot.Labels.TryGetValue(first, out var kl)) cur = kl;
        else if (knot != null && knot.Stitches.TryGetValue(first, out var st)) { curFlow = st; cur = st.Box; }
        else if (_knots.TryGetValue(first, out var k)) { curFlow = k; cur = k.Box; }
        else if (_top.Labels.TryGetValue(first, out var tl)) cur = tl;
        if (cur == null) return null;
        // The first part was settled by the nearest match and is not reconsidered if a later part
        // fails. Each further part is tried as a stitch, then a label, then a label in one of the
        // knot's stitches, so "shop.ask" finds a label inside "shop.counter". A label has nothing
        // beneath it, so a further part gives null.
        for (int i = 1; i < parts.Length; i++)
        {
            if (curFlow == null) return null;
            if (curFlow.Stitches.TryGetValue(parts[i], out var s)) { curFlow = s; cur = s.Box; }
            else if (curFlow.Labels.TryGetValue(parts[i], out var l)) { curFlow = null; cur = l; }
            else if (curFlow.Knot == null && curFlow.Stitches.Values.FirstOrDefault(x => x.Labels.ContainsKey(parts[i])) is { } owner)
            { cur = owner.Labels[parts[i]]; curFlow = null; }
            else return null;
        }
        // Null when the name led to a label, which tells the caller that the target is not a whole
        // knot or stitch.
        flow = curFlow;
        return cur;
    }

    /// <summary>
    /// Stands for a target that was reported as not found. It is never added to the tree and so has
    /// no path; callers must test for Flags of -1 before making a late object from it.
    /// </summary>
    private static readonly Box Missing = new() { Flags = -1 };

    private Target ResolveTarget(string path, SourcePos pos)
    {
        var b = Lookup(path, out _);
        if (b == null)
        {
            Error(pos, "Divert target not found: '-> " + path + "'", "-> " + path);
            return new Target(Missing);
        }
        return new Target(b);
    }

    // ---------------- statements and expressions ----------------

    private void EmitStatement(Stmt s, Box box)
    {
        switch (s)
        {
            case AssignStmt a:
            {
                bool local = a.IsTemp || IsLocal(a.Name);
                // An assignment needs a declared name. Constants get an error of their own, and in
                // both cases nothing is emitted for the statement.
                if (!a.IsTemp && !local && !_globals.ContainsKey(a.Name) && !_lists.ContainsKey(a.Name))
                {
                    if (_consts.ContainsKey(a.Name)) Error(a.Pos, "Cannot assign to the constant '" + a.Name + "'");
                    else Error(a.Pos, "Unresolved variable: " + a.Name + " (declare it with VAR, or with '~ temp " + a.Name + " = ...')");
                    return;
                }
                // a temp of a knot, stitch or function is set as a temp; the top level's are set as globals
                // (the runtime looks for a temp of that name first either way)
                bool flowLocal = _flow != _top && (_flow.Temps.Contains(a.Name) || (_flow.Knot?.Temps.Contains(a.Name) ?? false));
                var assign = new VariableAssignment { Name = a.Name, IsGlobal = !a.IsTemp && !flowLocal, IsNewDeclaration = a.IsTemp };
                box.Add(new ControlCommand(Cmd.EvalStart));
                // A plain assignment is placed after the evaluation block, and takes the value the
                // block left on the stack. The other operators read the variable first, so "x -=
                // 2" pushes x, then 2, and subtracts in that order.
                if (a.Op == "=")
                {
                    EmitExpr(a.Value!, box);
                    box.Add(new ControlCommand(Cmd.EvalEnd));
                    box.Add(assign);
                    return;
                }
                box.Add(new VariableReference { Name = a.Name });
                // Without a value the step is 1, as for "x++". Only the first character of the
                // operator is looked at: '+' adds and the rest subtract.
                if (a.Value != null) EmitExpr(a.Value, box); else box.Add(new IntValue(1));
                box.Add(Native.TryCreate(a.Op[0] == '+' ? "+" : "-")!);
                box.Add(assign);
                box.Add(new ControlCommand(Cmd.EvalEnd));
                return;
            }
            case ReturnStmt r:
                if (!(_flow.Knot ?? _flow).Decl.IsFunction)
                    Error(r.Pos, "Return statements can only be used in knots that are declared as functions ('=== function name ===')");
                box.Add(new ControlCommand(Cmd.EvalStart));
                // A return without a value still pushes a void, so the caller finds a result on
                // the stack either way.
                if (r.Value != null) EmitExpr(r.Value, box); else box.Add(new VoidValue());
                box.Add(new ControlCommand(Cmd.EvalEnd));
                box.Add(new ControlCommand(Cmd.PopFunction));
                return;
            case ExprStmt e:
                box.Add(new ControlCommand(Cmd.EvalStart));
                EmitExpr(e.Expr, box);
                // The result is of no use to a statement, and is dropped so that it does not stay
                // on the evaluation stack.
                box.Add(new ControlCommand(Cmd.PopEvaluatedValue));
                box.Add(new ControlCommand(Cmd.EvalEnd));
                return;
        }
    }

    /// <summary>
    /// Functions that have a runtime command of their own, with the number of arguments each takes.
    /// The keys are also names that IsBuiltIn refuses to knots, stitches and variables.
    /// </summary>
    private static readonly Dictionary<string, (Cmd Cmd, int Args)> Builtins = new()
    {
        ["CHOICE_COUNT"] = (Cmd.ChoiceCount, 0), ["TURNS"] = (Cmd.Turns, 0), ["TURNS_SINCE"] = (Cmd.TurnsSince, 1),
        ["READ_COUNT"] = (Cmd.ReadCount, 1), ["RANDOM"] = (Cmd.Random, 2), ["SEED_RANDOM"] = (Cmd.SeedRandom, 1),
        ["LIST_RANGE"] = (Cmd.ListRange, 3), ["LIST_RANDOM"] = (Cmd.ListRandom, 1),
    };

    /// <summary>
    /// Writes the expression in postfix order, leaving its value on the evaluation stack. The
    /// caller supplies the surrounding EvalStart and EvalEnd, so nested expressions need none.
    /// </summary>
    private void EmitExpr(Expr e, Box box)
    {
        switch (e)
        {
            case NumberExpr n:
                // A whole number written as a double becomes an integer: 2.0 is emitted as 2 and
                // 2.5 stays a float. The bound keeps the cast within range, so 3000000000.0 stays
                // a float too.
                box.Add(n.Value switch
                {
                    int i => new IntValue(i),
                    double d => d == Math.Floor(d) && Math.Abs(d) < int.MaxValue ? new IntValue((int)d) : new FloatValue(d),
                    bool b => new BoolValue(b),
                    _ => throw new InvalidOperationException(),
                });
                break;
            case StringExpr s:
                box.Add(new ControlCommand(Cmd.BeginString));
                // An empty string still needs an item between its two commands, so an empty value
                // is written.
                if (s.Content.Count == 0) box.Add(new StringValue(""));
                EmitNodes(s.Content, box);
                box.Add(new ControlCommand(Cmd.EndString));
                break;
            case DivertTargetExpr dt:
                // Once a target is used as a value it may reach TURNS_SINCE or READ_COUNT through
                // a variable, which cannot be seen here. Both visits and turns are therefore
                // counted for it.
                if (Lookup(dt.Target, out _) is { } tb && !IsVariable(dt.Target)) tb.Flags |= 3;
                EmitDivertTargetValue(dt.Target, dt.Pos, box);
                break;
            // A single name in parentheses looks like a one-item list. When no LIST has such an
            // item it is taken as an ordinary name in brackets, as in "(score) + 1".
            case ListExpr { Items.Count: 1 } one when one.Parenthesised && FindListItem(one.Items[0]) == null:
                EmitExpr(new NameExpr(one.Items[0]) { Pos = one.Pos }, box);
                break;
            case ListExpr l:
            {
                var items = new List<(string, int)>();
                foreach (var name in l.Items)
                {
                    var found = FindListItem(name);
                    if (found == null) { Error(l.Pos, "Unknown list item '" + name + "'"); continue; }
                    CheckUnambiguous(name, l.Pos);
                    items.Add(found.Value);
                }
                box.Add(MakeList(items, null));
                break;
            }
            case UnaryExpr u:
                EmitExpr(u.Operand, box);
                box.Add(Native.TryCreate(u.Op)!);
                break;
            case BinaryExpr b:
                // Both operands are emitted one after the other with no jump between them, so both
                // sides of "&&" and "||" are evaluated, including calls in the right one.
                EmitExpr(b.Left, box);
                EmitExpr(b.Right, box);
                box.Add(Native.TryCreate(b.Op)!);
                break;
            case NameExpr ne: EmitName(ne, box); break;
            case CallExpr c: EmitCall(c, box); break;
        }
    }

    /// <summary>An item named without its LIST must belong to one LIST only.</summary>
    private void CheckUnambiguous(string item, SourcePos pos)
    {
        if (item.Contains('.')) return;
        // Distinct makes a LIST declared twice count once, so a repeated declaration does not
        // raise this error as well.
        var owners = _story.Lists.Where(l => l.Items.Any(it => it.Name == item)).Select(l => l.Name).Distinct().ToList();
        if (owners.Count > 1)
            Error(pos, "The LIST item '" + item + "' is in more than one LIST (" + string.Join(", ", owners) + "): name it with its LIST, as " + owners[0] + "." + item, item);
    }

    private (string, int)? FindListItem(string name)
    {
        int dot = name.IndexOf('.');
        foreach (var l in _story.Lists)
        {
            // A qualified name is searched for only in its own LIST. A bare one takes the first
            // LIST that has it, and CheckUnambiguous reports when there are more. The name
            // returned is qualified in both cases.
            if (dot >= 0 && name.Substring(0, dot) != l.Name) continue;
            var itemName = dot >= 0 ? name.Substring(dot + 1) : name;
            foreach (var it in l.Items) if (it.Name == itemName) return (l.Name + "." + it.Name, it.Value);
        }
        return null;
    }

    private void EmitName(NameExpr ne, Box box)
    {
        var name = ne.Name;
        // The order here is the precedence: variables, then constants, then knots and labels, then
        // LIST items. A temp therefore hides a knot of the same name.
        if (IsLocal(name) || _globals.ContainsKey(name) || _lists.ContainsKey(name)) { box.Add(new VariableReference { Name = name }); return; }
        if (_consts.TryGetValue(name, out var c)) { EmitExpr(c.Value, box); return; }
        var b = Lookup(name, out _);
        if (b != null)
        {
            if (_knots.TryGetValue(name, out var fn) && fn.Decl.IsFunction)
                Warning(ne.Pos, "'" + name + "' is a function, read here as the number of times it was called: did you mean " + name + "()?", name);
            // Reading a knot or label by name gives its visit count, so counting must be switched
            // on. A knot or stitch counts visits wherever it is entered; a choice or gather counts
            // only entries at its start.
            b.Flags |= IsFlowBox(b) ? 1 : 5;
            box.Add(new Late(self => new VariableReference { PathForCount = Path(self, PathOf(new Target(b))) }));
            return;
        }
        if (_itemNames.Contains(name))
        {
            CheckUnambiguous(name, ne.Pos);
            box.Add(new VariableReference { Name = name });
            return;
        }
        Error(ne.Pos, "Unresolved variable: " + name, name);
    }

    private readonly HashSet<Box> _flowBoxes = new();

    private bool IsFlowBox(Box b) => _flowBoxes.Contains(b);

    private void EmitDivertTargetValue(string target, SourcePos pos, Box box)
    {
        // A variable already holds a target, so its value is passed on. An unknown target has been
        // reported by ResolveTarget, and nothing is pushed for it.
        if (IsVariable(target)) { box.Add(new VariableReference { Name = target }); return; }
        var t = ResolveTarget(target, pos);
        if (t.Box.Flags == -1) return;
        box.Add(LateDivertTarget(t));
    }

    /// <summary>TURNS_SINCE and READ_COUNT count a knot, stitch, choice or gather: their argument is a divert target, or a variable holding one.</summary>
    private void CheckCountTarget(CallExpr c)
    {
        // EmitCall runs this only when the argument count is right, so the first argument exists.
        // Variables, constants and calls pass, since their value may be a divert target. A name
        // that resolves to nothing is left for EmitName to report.
        var a = c.Args[0];
        if (a is DivertTargetExpr) return;
        if (a is NameExpr ne)
        {
            if (!IsVariable(ne.Name) && !_consts.ContainsKey(ne.Name) && Lookup(ne.Name, out _) != null)
                Error(a.Pos, c.Name + " takes a divert target: write " + c.Name + "(-> " + ne.Name + ")", ne.Name);
            return;
        }
        if (a is CallExpr) return;
        Error(a.Pos, c.Name + " takes a divert target, such as " + c.Name + "(-> knot); it was given " + Describe(a));
    }

    private void EmitCall(CallExpr c, Box box)
    {
        // The order decides what a name means: built-in commands, native functions, LIST names,
        // externals, variables, and last the story's own functions.
        if (Builtins.TryGetValue(c.Name, out var bi))
        {
            if (c.Args.Count != bi.Args) Error(c.Pos, c.Name + " takes " + bi.Args + " argument" + (bi.Args == 1 ? "" : "s") + ", not " + c.Args.Count);
            else if (c.Name is "TURNS_SINCE" or "READ_COUNT") CheckCountTarget(c);
            foreach (var a in c.Args)
            {
                if (c.Name is "TURNS_SINCE" or "READ_COUNT" && a is DivertTargetExpr dt)
                {
                    var t = Lookup(dt.Target, out _);
                    // TURNS_SINCE needs only the turn of the last visit. READ_COUNT sets both
                    // counters.
                    if (t != null) t.Flags |= c.Name == "TURNS_SINCE" ? 2 : 3;
                    EmitDivertTargetValue(dt.Target, dt.Pos, box);
                    continue;
                }
                EmitExpr(a, box);
            }
            box.Add(new ControlCommand(bi.Cmd));
            return;
        }
        var native = Native.TryCreate(c.Name);
        // A knot of the same name takes the call from a native function, although Declare has
        // already reported that name as an error.
        if (native != null && !_knots.ContainsKey(c.Name))
        {
            if (c.Args.Count != native.Arity) Error(c.Pos, c.Name + " takes " + native.Arity + " argument" + (native.Arity == 1 ? "" : "s") + ", not " + c.Args.Count);
            foreach (var a in c.Args) EmitExpr(a, box);
            box.Add(native);
            return;
        }
        if (_lists.ContainsKey(c.Name) && c.Args.Count == 1)
        {
            // A LIST's name called with one number gives the item with that value. The name goes
            // on the stack first and the number above it.
            box.Add(new StringValue(c.Name));
            EmitExpr(c.Args[0], box);
            box.Add(new ControlCommand(Cmd.ListFromInt));
            return;
        }
        if (_externals.TryGetValue(c.Name, out int n))
        {
            // An ink function of the same name may stand in for the external. Its parameters then
            // decide how arguments are passed, so a ref or divert parameter is honoured.
            _knots.TryGetValue(c.Name, out var fallback);
            // with an ink function to fall back on, the call must fit that function too
            if (fallback != null && fallback.Decl.Params.Count != c.Args.Count)
                Error(c.Pos, "'" + c.Name + "' (the ink fallback of the EXTERNAL) takes " + fallback.Decl.Params.Count + " argument" + (fallback.Decl.Params.Count == 1 ? "" : "s") + " but was given " + c.Args.Count);
            else if (n != c.Args.Count) Error(c.Pos, "External '" + c.Name + "' takes " + n + " argument" + (n == 1 ? "" : "s") + " but was given " + c.Args.Count);
            EmitArgs(c.Args, fallback?.Decl.Params, c.Name, box);
            box.Add(new Divert { TargetPath = c.Name, External = true, ExternalArgs = c.Args.Count, PushesToStack = false });
            return;
        }
        // The variable is tried only when no knot has the name, so a function cannot be hidden by
        // a temp. The parameters are unknown here, so the arguments are passed unchecked.
        if (!_knots.TryGetValue(c.Name, out var f) && IsVariable(c.Name))
        {
            // a variable holding a divert target: the function it points to is called
            EmitArgs(c.Args, null, c.Name, box);
            box.Add(new Divert { TargetPath = c.Name, VariableTarget = true, PushesToStack = true, PushType = PushPop.Function });
            return;
        }
        if (f == null)
        {
            Error(c.Pos, "Unknown function '" + c.Name + "'", c.Name + "(");
            return;
        }
        if (!f.Decl.IsFunction) Error(c.Pos, "'" + c.Name + "' is a knot, not a function: divert to it with '-> " + c.Name + "', or declare it with '=== function " + c.Name + " ==='", c.Name + "(");
        if (f.Decl.Params.Count != c.Args.Count)
            Error(c.Pos, "'" + c.Name + "' takes " + f.Decl.Params.Count + " argument" + (f.Decl.Params.Count == 1 ? "" : "s") + " but was given " + c.Args.Count);
        // The call is already inside an evaluation block, so the arguments are pushed without one
        // of their own.
        EmitArgs(c.Args, f.Decl.Params, c.Name, box);
        box.Add(new Late(self => new Divert { TargetPath = Path(self, PathOf(new Target(f.Box))), PushesToStack = true, PushType = PushPop.Function }));
    }

    // ---------------- late objects and paths ----------------

    private Late LateDivert(Target t, string? _, bool conditional = false, bool push = false) =>
        new(self => new Divert { TargetPath = Path(self, PathOf(t)), Conditional = conditional, PushesToStack = push, PushType = PushPop.Tunnel });

    /// <summary>
    /// The path stays absolute, unlike that of a divert: the value can be stored and used elsewhere
    /// in the story, where a path relative to this place would lead astray.
    /// </summary>
    private static Late LateDivertTarget(Target t) => new(_ => new DivertTargetValue(PathOf(t)));

    private Late LateChoice(Target t, int flags, ChoiceLine ch) => new(self =>
    {
        // Filled as a side effect of FillLate, since the key is the path of the choice point
        // itself. The dictionary is empty until Emit has come that far.
        ChoiceSources[self] = new ChoiceSource(ch.Pos.File, ch.Pos.Line, string.Join(" ", ch.ConditionTexts));
        return new ChoicePoint { PathOnChoice = Path(self, PathOf(t)), Flags = flags };
    });

    /// <summary>Where each choice point of the story was written, by its path in the story.</summary>
    internal readonly Dictionary<string, ChoiceSource> ChoiceSources = new(StringComparer.Ordinal);

    /// <summary>The knots and stitches, in the order of the source (functions marked).</summary>
    internal List<FlowInfo> Flows() =>
        _story.Knots.SelectMany(k => k.Stitches.Select(s => new FlowInfo(k.Name + "." + s.Name, false, s.Pos.File, s.Pos.Line))
            .Prepend(new FlowInfo(k.Name, k.IsFunction, k.Pos.File, k.Pos.Line))).ToList();

    private static string PathOf(Target t)
    {
        var p = t.Box.C.Path;
        // Valid only after Finalise. An index is added as the last step of the path, or forms the
        // whole path when the box is the root, whose own path is empty.
        if (t.Index < 0) return p;
        return p.Length == 0 ? t.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) : p + "." + t.Index;
    }

    /// <summary>The shorter of the absolute path and the path relative to the object at <paramref name="self"/>.</summary>
    private static string Path(string self, string target)
    {
        var own = self.Split('.');
        var to = target.Split('.');
        // Counts the leading steps both paths share. From "knot.0.3" to "knot.0.c-1" two are
        // shared and one step up remains, giving ".^.c-1", shorter than the target. From
        // "knot.0.c-0.5" to "knot.g-0" the result ".^.^.^.g-0" is longer, so the absolute path is
        // used.
        int common = 0;
        while (common < own.Length && common < to.Length && own[common] == to[common]) common++;
        if (common == 0) return target;
        int ups = own.Length - common;
        var rel = "." + string.Concat(Enumerable.Repeat("^.", ups)) + string.Join('.', to.Skip(common));
        // When the target is an ancestor no steps follow the climb, and the closing dot must go:
        // "knot.0.3" to "knot.0" gives ".^".
        rel = rel.TrimEnd('.');
        return rel.Length < target.Length ? rel : target;
    }

    private void Finalise(Box b)
    {
        var c = b.C;
        c.Name = b.Name;
        c.CountVisits = (b.Flags & 1) != 0;
        c.CountTurns = (b.Flags & 2) != 0;
        c.CountStartOnly = (b.Flags & 4) != 0;
        // Each item keeps its index. The slot of a Late stays null for now, because dropping it
        // would shift the indexes that jumps were given.
        var content = new InkObject[b.Items.Count];
        for (int i = 0; i < content.Length; i++)
        {
            if (b.Items[i] is Box sub) { Finalise(sub); content[i] = sub.C; if (sub.Name != null) (c.Named ??= new())[sub.Name] = sub.C; }
            else if (b.Items[i] is InkObject o) content[i] = o;
            else continue;
            content[i].Parent = c;
            content[i].IndexInParent = i;
        }
        c.Content = content;
        foreach (var (name, sub) in b.Named)
        {
            Finalise(sub);
            sub.C.Parent = c;
            // The index -1 marks a container that is reached by name and has no place in the
            // content. An inline box with a name is entered in Named too, but keeps its real
            // index.
            sub.C.IndexInParent = -1;
            (c.Named ??= new())[name] = sub.C;
        }
    }

    private void FillLate(Box b)
    {
        var c = b.C;
        for (int i = 0; i < b.Items.Count; i++)
        {
            if (b.Items[i] is Box sub) FillLate(sub);
            else if (b.Items[i] is Late late)
            {
                // The path of the slot itself, built from its index since the object is not there
                // yet. Relative paths start from it, so it must match the path the object has once
                // in place.
                var self = c.Path.Length == 0 ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : c.Path + "." + i;
                var o = late.Make(self);
                o.Parent = c;
                o.IndexInParent = i;
                c.Content[i] = o;
            }
        }
        foreach (var (_, sub) in b.Named) FillLate(sub);
    }
}
