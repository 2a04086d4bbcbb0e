using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Ink;

/// <summary>Turns compiled story JSON (and state JSON tokens) into runtime objects.</summary>
internal sealed class TokenReader
{
    private readonly Dictionary<string, ListDefinition> _lists;
    internal readonly List<string> GlobalNames = new();
    internal readonly Dictionary<string, int> GlobalIndex = new();
    internal readonly List<Container> Counted = new();
    internal readonly List<string> ExternalNames = new();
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
    private static readonly Dictionary<string, Cmd> Commands =
        ControlCommand.Names.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => (Cmd)x.i);

    internal TokenReader(Dictionary<string, ListDefinition> lists) => _lists = lists;

    internal static Dictionary<string, ListDefinition> ReadListDefs(JsonElement defs)
    {
        var d = new Dictionary<string, ListDefinition>();
        if (defs.ValueKind != JsonValueKind.Object) return d;
        foreach (var p in defs.EnumerateObject())
        {
            var def = new ListDefinition(p.Name);
            foreach (var it in p.Value.EnumerateObject()) def.Add(it.Name, it.Value.GetInt32());
            d[p.Name] = def;
        }
        return d;
    }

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
            o.IndexInParent = i;
            content[i++] = o;
            if (o is Container { Name: not null } sub) (c.Named ??= new())[sub.Name] = sub;
        }
        c.Content = content;
        if (last.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in last.EnumerateObject())
            {
                if (p.Name == "#f")
                {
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
                    sub.IndexInParent = -1;
                    (c.Named ??= new())[p.Name] = sub;
                }
            }
        }
        else if (last.ValueKind != JsonValueKind.Null)
            throw new StoryException("Container terminator must be null or an object");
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
        foreach (var o in c.Content)
        {
            switch (o)
            {
                case Container sub: Adopt(sub); break;
                case VariableAssignment { IsGlobal: true, IsNewDeclaration: true } va when !GlobalIndex.ContainsKey(va.Name):
                    GlobalIndex[va.Name] = GlobalNames.Count;
                    GlobalNames.Add(va.Name);
                    break;
                case Divert { External: true } d when !ExternalNames.Contains(d.TargetPath!):
                    ExternalNames.Add(d.TargetPath!);
                    break;
            }
        }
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
                if (e.TryGetInt32(out int iv)) return new IntValue(iv);
                return new FloatValue(e.GetDouble());
            }
            // content objects need their own instances: each knows its place in the story
            case JsonValueKind.True: return new BoolValue(true);
            case JsonValueKind.False: return new BoolValue(false);
            case JsonValueKind.String:
            {
                var s = e.GetString()!;
                if (s.Length > 0 && s[0] == '^') return new StringValue(s.Substring(1));
                if (s == "\n") return new StringValue("\n");
                if (s == "<>") return new Glue();
                if (Commands.TryGetValue(s, out var cmd)) return new ControlCommand(cmd);
                if (s == "L^") return Native.TryCreate(s)!;
                var nc = Native.TryCreate(s);
                if (nc != null) return nc;
                if (s == "void") return new VoidValue();
                throw new StoryException("Failed to convert token to runtime object: \"" + s + "\"");
            }
            case JsonValueKind.Array: return ReadContainer(e);
            case JsonValueKind.Object: return ReadObject(e);
        }
        throw new StoryException("Failed to convert token to runtime object: " + e.GetRawText());
    }

    private InkObject ReadObject(JsonElement e)
    {
        string? kind = null;
        JsonElement main = default, ci = default, flg = default, origins = default, exArgs = default;
        bool isVar = false, cond = false, re = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "^->": case "^var": case "->": case "f()": case "->t->": case "x()": case "*":
                case "VAR?": case "CNT?": case "VAR=": case "temp=": case "#": case "list":
                    kind ??= p.Name;
                    if (kind == p.Name) main = p.Value;
                    break;
                case "ci": ci = p.Value; break;
                case "flg": flg = p.Value; break;
                case "origins": origins = p.Value; break;
                case "exArgs": exArgs = p.Value; break;
                case "var": isVar = p.Value.ValueKind == JsonValueKind.True; break;
                case "c": cond = p.Value.ValueKind == JsonValueKind.True; break;
                case "re": re = p.Value.ValueKind == JsonValueKind.True; break;
            }
        }
        switch (kind)
        {
            case "^->": return new DivertTargetValue(Str(main, kind));
            case "^var": return new VariablePointerValue(Str(main, kind), ci.ValueKind == JsonValueKind.Number ? ci.GetInt32() : -1);
            case "->": case "f()": case "->t->": case "x()":
            {
                var d = new Divert
                {
                    TargetPath = Str(main, kind), VariableTarget = isVar, Conditional = cond,
                    PushesToStack = kind is "f()" or "->t->", PushType = kind == "->t->" ? PushPop.Tunnel : PushPop.Function,
                    External = kind == "x()",
                };
                if (d.External)
                {
                    d.ExternalArgs = exArgs.ValueKind == JsonValueKind.Number ? exArgs.GetInt32() : 0;
                    if (!ExternalNames.Contains(d.TargetPath!)) ExternalNames.Add(d.TargetPath!);
                }
                return d;
            }
            case "*": return new ChoicePoint { PathOnChoice = Str(main, kind), Flags = flg.ValueKind == JsonValueKind.Number ? flg.GetInt32() : 0 };
            case "VAR?": return new VariableReference { Name = Str(main, kind) };
            case "CNT?": return new VariableReference { PathForCount = Str(main, kind) };
            case "VAR=": case "temp=":
            {
                var name = Str(main, kind);
                bool isGlobal = kind == "VAR=";
                if (isGlobal && !re && !GlobalIndex.ContainsKey(name))
                {
                    GlobalIndex[name] = GlobalNames.Count;
                    GlobalNames.Add(name);
                }
                return new VariableAssignment { Name = name, IsGlobal = isGlobal, IsNewDeclaration = !re };
            }
            case "#": return new Tag(main.ValueKind == JsonValueKind.String ? main.GetString()! : "");
            case "list": return new ListValue(ReadList(main, origins));
        }
        throw new StoryException("Failed to convert token to runtime object: " + e.GetRawText());
    }

    private static string Str(JsonElement v, string kind) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new StoryException("Expected a name or path as the value of \"" + kind + "\" but found " + v.ValueKind.ToString().ToLowerInvariant());

    internal InkList ReadList(JsonElement items, JsonElement origins)
    {
        var list = new List<ListItem>();
        var seen = new HashSet<ListItem>(ReferenceEqualityComparer.Instance);
        foreach (var p in items.EnumerateObject())
        {
            var full = p.Name;
            int dot = full.IndexOf('.');
            if (dot < 0 || !_lists.TryGetValue(full.Substring(0, dot), out var def) || !def.ByName.TryGetValue(full.Substring(dot + 1), out var item))
                throw new StoryException("Unknown list item: " + full);
            if (seen.Add(item)) list.Add(item);
        }
        List<ListDefinition>? originDefs = null;
        if (origins.ValueKind == JsonValueKind.Array)
        {
            originDefs = new();
            foreach (var o in origins.EnumerateArray())
            {
                if (!_lists.TryGetValue(o.GetString() ?? "", out var def)) throw new StoryException("Unknown list origin: " + o.GetString());
                originDefs.Add(def);
            }
        }
        return new InkList(list, originDefs);
    }
}
