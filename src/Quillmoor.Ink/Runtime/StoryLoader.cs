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
    internal readonly HashSet<string> ExternalNames = new();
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

    internal InkObject ReadToken(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
            {
                var raw = e.GetRawText();
                if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0 && int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv))
                    return new IntValue(iv);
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
        if (e.TryGetProperty("^->", out var dt)) return new DivertTargetValue(dt.GetString()!);
        if (e.TryGetProperty("^var", out var vp))
            return new VariablePointerValue(vp.GetString()!, e.TryGetProperty("ci", out var ci) ? ci.GetInt32() : -1);

        bool isDivert = false, pushes = false, external = false;
        PushPop type = PushPop.Function;
        JsonElement target = default;
        if (e.TryGetProperty("->", out target)) isDivert = true;
        else if (e.TryGetProperty("f()", out target)) { isDivert = true; pushes = true; type = PushPop.Function; }
        else if (e.TryGetProperty("->t->", out target)) { isDivert = true; pushes = true; type = PushPop.Tunnel; }
        else if (e.TryGetProperty("x()", out target)) { isDivert = true; external = true; }
        if (isDivert)
        {
            var d = new Divert { PushesToStack = pushes, PushType = type, External = external, TargetPath = target.GetString() };
            if (e.TryGetProperty("var", out var v) && v.ValueKind == JsonValueKind.True) d.VariableTarget = true;
            if (e.TryGetProperty("c", out var c) && c.ValueKind == JsonValueKind.True) d.Conditional = true;
            if (external)
            {
                d.ExternalArgs = e.TryGetProperty("exArgs", out var ea) ? ea.GetInt32() : 0;
                ExternalNames.Add(d.TargetPath!);
            }
            return d;
        }
        if (e.TryGetProperty("*", out var cp))
            return new ChoicePoint { PathOnChoice = cp.GetString()!, Flags = e.TryGetProperty("flg", out var fl) ? fl.GetInt32() : 0 };
        if (e.TryGetProperty("VAR?", out var vr)) return new VariableReference { Name = vr.GetString() };
        if (e.TryGetProperty("CNT?", out var cnt)) return new VariableReference { PathForCount = cnt.GetString() };
        bool isGlobal = false;
        if (e.TryGetProperty("VAR=", out var va)) isGlobal = true;
        else if (!e.TryGetProperty("temp=", out va)) va = default;
        if (va.ValueKind == JsonValueKind.String)
        {
            var name = va.GetString()!;
            bool re = e.TryGetProperty("re", out var r) && r.ValueKind == JsonValueKind.True;
            if (isGlobal && !re && !GlobalIndex.ContainsKey(name))
            {
                GlobalIndex[name] = GlobalNames.Count;
                GlobalNames.Add(name);
            }
            return new VariableAssignment { Name = name, IsGlobal = isGlobal, IsNewDeclaration = !re };
        }
        if (e.TryGetProperty("#", out var tag)) return new Tag(tag.GetString() ?? "");
        if (e.TryGetProperty("list", out var list)) return new ListValue(ReadList(list, e.TryGetProperty("origins", out var or) ? or : default));
        throw new StoryException("Failed to convert token to runtime object: " + e.GetRawText());
    }

    internal InkList ReadList(JsonElement items, JsonElement origins)
    {
        var list = new List<ListItem>();
        foreach (var p in items.EnumerateObject())
        {
            var full = p.Name;
            int dot = full.IndexOf('.');
            if (dot < 0 || !_lists.TryGetValue(full.Substring(0, dot), out var def) || !def.ByName.TryGetValue(full.Substring(dot + 1), out var item))
                throw new StoryException("Unknown list item: " + full);
            if (!list.Contains(item)) list.Add(item);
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
