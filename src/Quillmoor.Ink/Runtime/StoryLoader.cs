/*
 * Turns the JSON tokens of a compiled story into runtime objects and numbers what it meets on the
 * way. ReadToken and ReadContainer call each other down the nested arrays; strings go to
 * FromString, while an object's fields are gathered into ObjectFields and handed to Build. List
 * definitions come first: ReadListDefs makes them, the constructor takes them, and ReadList looks
 * items up in them. Reading and Adopt both append to Counted, GlobalNames and ExternalNames, and a
 * position in Counted or GlobalNames serves as an id, so their order matters.
 */
using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Ink;

/// <summary>Turns compiled story JSON (and state JSON tokens) into runtime objects.</summary>
internal sealed class TokenReader
{
    private readonly Dictionary<string, ListDefinition> _lists;
    internal readonly List<string> GlobalNames = new();
    /// <summary>
    /// Holds each global's position in GlobalNames. The two grow together, so
    /// GlobalNames[GlobalIndex[name]] gives the name back.
    /// </summary>
    internal readonly Dictionary<string, int> GlobalIndex = new();
    /// <summary>
    /// A container's position in this list equals its CountId, so entries must not be reordered or
    /// removed.
    /// </summary>
    internal readonly List<Container> Counted = new();
    internal readonly List<string> ExternalNames = new();
    /// <summary>
    /// Null until CountedByPath is first read. The dictionary is then kept, so containers
    /// registered later do not appear in it.
    /// </summary>
    private Dictionary<string, Container>? _countedByPath;

    /// <summary>Counted containers by path, for loading saved visit counts quickly.</summary>
    internal Dictionary<string, Container> CountedByPath
    {
        get
        {
            if (_countedByPath != null) return _countedByPath;
            var d = new Dictionary<string, Container>(Counted.Count);
            foreach (var c in Counted) d[c.Path] = c;
            return _countedByPath = d;
        }
    }
    /// <summary>
    /// A name's position in ControlCommand.Names is cast straight to Cmd, so the names must stand
    /// in the order of the enum's numeric values. A repeated name would make ToDictionary throw
    /// when the type is initialised.
    /// </summary>
    private static readonly Dictionary<string, Cmd> Commands =
        ControlCommand.Names.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => (Cmd)x.i);

    internal TokenReader(Dictionary<string, ListDefinition> lists) => _lists = lists;

    internal static Dictionary<string, ListDefinition> ReadListDefs(JsonElement defs)
    {
        var d = new Dictionary<string, ListDefinition>();
        // Anything but an object, JSON null included, counts as a story without lists.
        if (defs.ValueKind != JsonValueKind.Object) return d;
        foreach (var p in defs.EnumerateObject())
        {
            var def = new ListDefinition(p.Name);
            foreach (var it in p.Value.EnumerateObject()) def.Add(it.Name, it.Value.GetInt32());
            d[p.Name] = def;
        }
        return d;
    }

    /// <summary>
    /// Reads an array whose last element is a terminator rather than content. For ["^Hi", "\n",
    /// null], n is 3, so two objects become content and the null ends the container. The terminator
    /// may instead be an object that holds flags, a name and children reachable only by name.
    /// </summary>
    internal Container ReadContainer(JsonElement arr, string? name = null)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw new StoryException("Expected a container (array) in story JSON");
        int n = arr.GetArrayLength();
        var c = new Container { Name = name };
        if (n == 0) return c;
        var content = new InkObject[n - 1];
        int i = 0;
        JsonElement last = default;
        foreach (var e in arr.EnumerateArray())
        {
            if (i == n - 1) { last = e; break; }
            var o = ReadToken(e);
            o.Parent = c;
            // The index is the child's place in Content. It is set after the child has been read,
            // so a child cannot look at its parent while it is being built.
            o.IndexInParent = i;
            content[i++] = o;
            // A child that got its name from its own "#n" field is reachable both by index and by
            // name.
            if (o is Container { Name: not null } sub) (c.Named ??= new())[sub.Name] = sub;
        }
        c.Content = content;
        if (last.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in last.EnumerateObject())
            {
                if (p.Name == "#f")
                {
                    // The number is a set of bits: 1 counts visits, 2 counts turns, 4 counts at
                    // the start only. A value of 5 therefore sets CountVisits and CountStartOnly.
                    int f = p.Value.GetInt32();
                    c.CountVisits = (f & 1) != 0;
                    c.CountTurns = (f & 2) != 0;
                    c.CountStartOnly = (f & 4) != 0;
                }
                else if (p.Name == "#n") c.Name = p.Value.GetString();
                else
                {
                    var sub = ReadContainer(p.Value, p.Name);
                    sub.Parent = c;
                    // Marks a child that is not part of Content. Adopt uses the negative index to
                    // tell such children from those it has already walked.
                    sub.IndexInParent = -1;
                    (c.Named ??= new())[p.Name] = sub;
                }
            }
        }
        else if (last.ValueKind != JsonValueKind.Null)
            throw new StoryException("Container terminator must be null or an object");
        // Children have registered by now, so they hold lower ids than their parent. The
        // start-only bit by itself earns no id.
        if (c.CountVisits || c.CountTurns)
        {
            c.CountId = Counted.Count;
            Counted.Add(c);
        }
        return c;
    }

    /// <summary>Registers content built in memory as if it had been read: counted containers, globals, externals.</summary>
    internal void Adopt(Container c)
    {
        // Walks content, then name-only children, then registers the container itself, the same
        // order ReadContainer uses. Adopting one container twice would list it twice and change
        // its CountId.
        foreach (var o in c.Content)
        {
            switch (o)
            {
                case Container sub: Adopt(sub); break;
                // The guard keeps the first position of a global that is declared again; a repeat
                // matches no case and is passed over.
                case VariableAssignment { IsGlobal: true, IsNewDeclaration: true } va when !GlobalIndex.ContainsKey(va.Name):
                    GlobalIndex[va.Name] = GlobalNames.Count;
                    GlobalNames.Add(va.Name);
                    break;
                case Divert { External: true } d when !ExternalNames.Contains(d.TargetPath!):
                    ExternalNames.Add(d.TargetPath!);
                    break;
            }
        }
        // Named children with an index of zero or more were adopted in the loop above, and taking
        // them again would register them twice.
        if (c.Named != null)
            foreach (var sub in c.Named.Values)
                if (sub.IndexInParent < 0 && sub is Container nc) Adopt(nc);
        if (c.CountVisits || c.CountTurns)
        {
            c.CountId = Counted.Count;
            Counted.Add(c);
        }
    }

    internal InkObject ReadToken(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
            {
                // Only a number written as a whole and within 32 bits becomes an int: 3 gives an
                // IntValue, while 3.0 and 3000000000 give FloatValues.
                if (e.TryGetInt32(out int iv)) return new IntValue(iv);
                return new FloatValue(e.GetDouble());
            }
            // content objects need their own instances: each knows its place in the story
            case JsonValueKind.True: return new BoolValue(true);
            case JsonValueKind.False: return new BoolValue(false);
            case JsonValueKind.String: return FromString(e.GetString()!);
            case JsonValueKind.Array: return ReadContainer(e);
            case JsonValueKind.Object: return ReadObject(e);
        }
        // JSON null ends up here, since it is accepted only as a container's terminator.
        throw new StoryException("Failed to convert token to runtime object: " + e.GetRawText());
    }

    internal static InkObject FromString(string s)
    {
        // The caret test comes first so that text can spell the same as an instruction: "^<>" is
        // the text <>, while "<>" is glue.
        if (s.Length > 0 && s[0] == '^') return new StringValue(s.Substring(1));
        if (s == "\n") return new StringValue("\n");
        if (s == "<>") return new Glue();
        if (Commands.TryGetValue(s, out var cmd)) return new ControlCommand(cmd);
        var nc = Native.TryCreate(s);
        if (nc != null) return nc;
        if (s == "void") return new VoidValue();
        throw new StoryException("Failed to convert token to runtime object: \"" + s + "\"");
    }

    /// <summary>
    /// Collects the fields before building anything, because JSON properties may come in any order
    /// and "var" or "ci" can precede the field that tells the kind. Unknown fields are ignored.
    /// </summary>
    private InkObject ReadObject(JsonElement e)
    {
        var f = new ObjectFields();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "^->": case "^var": case "->": case "f()": case "->t->": case "x()": case "*":
                case "VAR?": case "CNT?": case "VAR=": case "temp=": case "#": case "list":
                    // The first main field decides the kind. A different one later is ignored,
                    // while a repeat of the same one replaces its value.
                    f.Kind ??= p.Name;
                    if (f.Kind == p.Name)
                    {
                        f.MainKind = v.ValueKind;
                        f.MainString = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                        // Only the item names are kept; the numbers beside them are dropped, as
                        // ReadList takes each item from its definition.
                        f.ListItems = v.ValueKind == JsonValueKind.Object ? v.EnumerateObject().Select(i => i.Name).ToList() : null;
                    }
                    break;
                case "ci": f.Ci = Num.Of(v); break;
                case "flg": f.Flg = Num.Of(v); break;
                case "exArgs": f.ExArgs = Num.Of(v); break;
                case "origins":
                    // Starting over lets a repeated "origins" field replace the earlier one. A bad
                    // entry is only noted, because the kind may still be unknown; ReadList throws
                    // if the object turns out to be a list.
                    f.Origins = null;
                    f.OriginsMalformed = false;
                    if (v.ValueKind != JsonValueKind.Array) break;
                    f.Origins = new();
                    foreach (var o in v.EnumerateArray())
                        if (o.ValueKind is JsonValueKind.String or JsonValueKind.Null) f.Origins.Add(o.GetString());
                        else f.OriginsMalformed = true;
                    break;
                case "var": f.IsVar = v.ValueKind == JsonValueKind.True; break;
                case "c": f.Cond = v.ValueKind == JsonValueKind.True; break;
                case "re": f.Re = v.ValueKind == JsonValueKind.True; break;
            }
        }
        return Build(ref f) ?? throw new StoryException("Failed to convert token to runtime object: " + e.GetRawText());
    }

    /// <summary>A whole number field of a content object as it was found.</summary>
    internal readonly record struct Num(bool IsNumber, bool FitsInt, int Value)
    {
        /// <summary>
        /// Three outcomes are kept apart: not a number, a number that fits, and one that does not,
        /// such as 1.5.
        /// </summary>
        internal static Num Of(JsonElement v) =>
            v.ValueKind != JsonValueKind.Number ? default : v.TryGetInt32(out int i) ? new(true, true, i) : new(true, false, 0);

        /// <summary>
        /// The error is raised on use, so a bad number matters only to a kind that reads that
        /// field. A value that is no number gives the fallback.
        /// </summary>
        internal int Or(int fallback) =>
            !IsNumber ? fallback : FitsInt ? Value : throw new FormatException("Either the JSON value is not in a supported format, or is out of bounds for an Int32.");
    }

    /// <summary>The fields of one content object, whichever JSON reader found them.</summary>
    internal struct ObjectFields
    {
        internal string? Kind;
        internal JsonValueKind MainKind;
        internal string? MainString;
        internal List<string>? ListItems;
        internal List<string?>? Origins;
        internal bool OriginsMalformed;
        internal Num Ci, Flg, ExArgs;
        internal bool IsVar, Cond, Re;
    }

    /// <summary>The content object the fields describe; null when their kind is unknown.</summary>
    internal InkObject? Build(ref ObjectFields f)
    {
        var kind = f.Kind;
        switch (kind)
        {
            case "^->": return new DivertTargetValue(Str(ref f));
            // Without "ci" the context is -1, which Story reads as not yet resolved.
            case "^var": return new VariablePointerValue(Str(ref f), f.Ci.Or(-1));
            case "->": case "f()": case "->t->": case "x()":
            {
                // PushType is Function for plain diverts too, but it has effect only where
                // PushesToStack is true.
                var d = new Divert
                {
                    TargetPath = Str(ref f), VariableTarget = f.IsVar, Conditional = f.Cond,
                    PushesToStack = kind is "f()" or "->t->", PushType = kind == "->t->" ? PushPop.Tunnel : PushPop.Function,
                    External = kind == "x()",
                };
                if (d.External)
                {
                    d.ExternalArgs = f.ExArgs.Or(0);
                    if (!ExternalNames.Contains(d.TargetPath!)) ExternalNames.Add(d.TargetPath!);
                }
                return d;
            }
            case "*": return new ChoicePoint { PathOnChoice = Str(ref f), Flags = f.Flg.Or(0) };
            case "VAR?": return new VariableReference { Name = Str(ref f) };
            case "CNT?": return new VariableReference { PathForCount = Str(ref f) };
            case "VAR=": case "temp=":
            {
                var name = Str(ref f);
                bool isGlobal = kind == "VAR=";
                // Only a declaration takes a new global slot; with "re" set the object is a
                // reassignment. The first declaration of a name fixes its index.
                if (isGlobal && !f.Re && !GlobalIndex.ContainsKey(name))
                {
                    GlobalIndex[name] = GlobalNames.Count;
                    GlobalNames.Add(name);
                }
                return new VariableAssignment { Name = name, IsGlobal = isGlobal, IsNewDeclaration = !f.Re };
            }
            // Unlike the kinds that go through Str, a tag whose value is not a string becomes an
            // empty tag instead of an error.
            case "#": return new Tag(f.MainString ?? "");
            case "list":
                if (f.ListItems == null) throw new InvalidOperationException("A list value must be an object, not " + Lower(f.MainKind));
                return new ListValue(ReadList(f.ListItems, f.Origins, f.OriginsMalformed));
        }
        return null;
    }

    private static string Lower(JsonValueKind k) => k.ToString().ToLowerInvariant();

    private static string Str(ref ObjectFields f) =>
        f.MainKind == JsonValueKind.String ? f.MainString! : throw new StoryException("Expected a name or path as the value of \"" + f.Kind + "\" but found " + Lower(f.MainKind));

    /// <summary>
    /// Resolves names such as "Colours.red" against the definitions, splitting at the first dot. An
    /// unknown item or origin throws. Null origins stay null in the result, while an empty array
    /// gives an empty list of origins.
    /// </summary>
    internal InkList ReadList(List<string> items, List<string?>? origins, bool originsMalformed)
    {
        var list = new List<ListItem>();
        // Items are compared by reference, which works because a name leads to the one instance
        // held by its definition. Repeats are dropped and the first order is kept.
        var seen = new HashSet<ListItem>(ReferenceEqualityComparer.Instance);
        foreach (var full in items)
        {
            int dot = full.IndexOf('.');
            if (dot < 0 || !_lists.TryGetValue(full.Substring(0, dot), out var def) || !def.ByName.TryGetValue(full.Substring(dot + 1), out var item))
                throw new StoryException("Unknown list item: " + full);
            if (seen.Add(item)) list.Add(item);
        }
        List<ListDefinition>? originDefs = null;
        if (origins != null)
        {
            if (originsMalformed) throw new InvalidOperationException("A list's origins must be names");
            originDefs = new();
            foreach (var o in origins)
            {
                if (!_lists.TryGetValue(o ?? "", out var def)) throw new StoryException("Unknown list origin: " + o);
                originDefs.Add(def);
            }
        }
        return new InkList(list, originDefs);
    }
}
