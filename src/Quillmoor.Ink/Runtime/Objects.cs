/*
 * Models the tree a story runs on: containers hold ordered content plus named content, and a node
 * knows its parent and its place there. PathString climbs the parents to build a dotted path,
 * while ResolvePath and Container.Walk go the other way, one component at a time. Pointer marks a
 * position as container plus index, which lets it stand on a container itself or just past its
 * last item. The other node types mostly carry data for whoever runs the story, and NamedContent
 * is the small lookup that Walk uses for names.
 */
namespace Quillmoor.Ink;

/// <summary>Anything that can sit in a container's content.</summary>
internal abstract class InkObject
{
    internal Container? Parent;
    /// <summary>Position in the parent's content array, or -1 for named-only content.</summary>
    internal int IndexInParent = -1;

    /// <summary>
    /// Built recursively from the top, where the parentless root gives the empty path. An indexed
    /// container with a name uses the name, other indexed content its number, and named-only
    /// content must be a named Container or the last branch throws. Item 2 of a container "knot"
    /// under the root gives "knot.2". Walk looks names up in Named, so an indexed container's name
    /// must also be registered there for its path to lead back.
    /// </summary>
    internal string PathString
    {
        get
        {
            if (Parent == null) return "";
            var parentPath = Parent.PathString;
            var comp = this is Container { Name: not null } c && IndexInParent >= 0 ? c.Name
                : IndexInParent >= 0 ? IndexInParent.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ((Container)this).Name!;
            return parentPath.Length == 0 ? comp : parentPath + "." + comp;
        }
    }

    /// <summary>Resolves a path string from this object: relative paths start with '.'.</summary>
    internal InkObject? ResolvePath(string path, Container root)
    {
        Container? start;
        int i;
        if (path.Length > 0 && path[0] == '.')
        {
            start = this as Container;
            i = 1;
            // The start is already the parent here, so the first "^" is consumed rather than
            // climbed again. For ".^.2" the walk begins at index 3 and reads "2" in the parent;
            // for ".^" it begins at the end of the path and returns the parent itself.
            if (start == null)
            {
                // the first "^" of a relative path from a non-container means its container
                start = Parent;
                if (path.Length >= 2 && path[1] == '^') i = path.Length > 2 ? 3 : 2;
            }
        }
        else
        {
            start = root;
            i = 0;
        }
        return Container.Walk(start, path, i);
    }
}

internal sealed class Container : InkObject
{
    internal InkObject[] Content = Array.Empty<InkObject>();
    internal NamedContent? Named;
    internal string? Name;
    internal bool CountVisits, CountTurns, CountStartOnly;
    /// <summary>Index into the state's visit and turn tables, or -1.</summary>
    internal int CountId = -1;
    /// <summary>
    /// Filled on the first read of Path and never refreshed, so names, parents and indexes up to
    /// the root must be final by then.
    /// </summary>
    private string? _path;

    internal string Path => _path ??= PathString;

    internal InkObject? Child(string name)
    {
        if (Named != null && Named.TryGetValue(name, out var o)) return o;
        return null;
    }

    /// <summary>
    /// Follows the path from character i and gives null as soon as a step finds nothing or would
    /// descend into a non-container. In "knot.2" the first pass reads "knot" and sets i to 5; the
    /// second reads "2" and sets i to 7, past the length of 6, which ends the loop.
    /// </summary>
    internal static InkObject? Walk(Container? start, string path, int i)
    {
        InkObject? cur = start;
        if (i >= path.Length) return cur;
        while (i <= path.Length)
        {
            int end = path.IndexOf('.', i);
            if (end < 0) end = path.Length;
            var c = cur as Container;
            if (c == null) return null;
            var comp = path.AsSpan(i, end - i);
            // "^" climbs to the parent. A component counts as an index only if all of it parses as
            // a number, so "2nd", or digits too large for an int, is looked up as a name instead.
            // An index past the end gives null.
            if (comp.Length == 1 && comp[0] == '^') cur = c.Parent;
            else if (comp.Length > 0 && char.IsAsciiDigit(comp[0]) && int.TryParse(comp, System.Globalization.NumberStyles.None, null, out int idx))
                cur = idx < c.Content.Length ? c.Content[idx] : null;
            else cur = c.Child(comp.ToString());
            if (cur == null) return null;
            i = end + 1;
        }
        return cur;
    }
}

/// <summary>
/// The order is tied to ControlCommand.Names: value i here has its text at position i there, and
/// casts go both ways. Insert or move a member in both lists together.
/// </summary>
internal enum Cmd
{
    EvalStart, EvalOutput, EvalEnd, Duplicate, PopEvaluatedValue, PopFunction, PopTunnel,
    BeginString, EndString, NoOp, ChoiceCount, Turns, TurnsSince, ReadCount, Random, SeedRandom,
    VisitIndex, SequenceShuffleIndex, StartThread, Done, End, ListFromInt, ListRange, ListRandom,
    BeginTag, EndTag,
}

internal sealed class ControlCommand : InkObject
{
    internal readonly Cmd Type;
    internal ControlCommand(Cmd type) => Type = type;

    internal static readonly string[] Names =
    {
        "ev", "out", "/ev", "du", "pop", "~ret", "->->", "str", "/str", "nop", "choiceCnt", "turn", "turns",
        "readc", "rnd", "srnd", "visit", "seq", "thread", "done", "end", "listInt", "range", "lrnd", "#", "/#",
    };

    /// <summary>
    /// Static fields initialise in textual order, so Names must stay above this line and ByName
    /// below it. One instance per command is shared, so nothing tied to a single place may be
    /// stored on it.
    /// </summary>
    private static readonly ControlCommand[] Shared = Enumerable.Range(0, Names.Length).Select(i => new ControlCommand((Cmd)i)).ToArray();
    /// <summary>A parentless instance, for the output stream and for story content (a command never asks where it is).</summary>
    internal static ControlCommand Of(Cmd c) => Shared[(int)c];
    private static readonly Dictionary<string, ControlCommand> ByName = Shared.ToDictionary(c => Names[(int)c.Type]);
    internal static ControlCommand? Named(string name) => ByName.GetValueOrDefault(name);
    public override string ToString() => Names[(int)Type];
}

internal sealed class Glue : InkObject
{
    internal static readonly Glue Instance = new();
}

internal sealed class Tag : InkObject
{
    internal readonly string Text;
    internal Tag(string text) => Text = text;
}

internal enum PushPop { Tunnel, Function, FunctionEvaluationFromGame }

internal sealed class Divert : InkObject
{
    internal string? TargetPath;      // fixed target (or variable name when VariableTarget)
    internal bool VariableTarget, Conditional, External;
    internal bool PushesToStack;
    internal PushPop PushType;
    internal int ExternalArgs;
    internal bool Resolved;
    internal Pointer Target;

    public override string ToString() => "Divert(" + TargetPath + ")";
}

internal sealed class ChoicePoint : InkObject
{
    internal string PathOnChoice = "";
    /// <summary>
    /// A bit set read by the properties below; 18 is 16 + 2, a once-only choice with start content.
    /// </summary>
    internal int Flags;
    internal bool HasCondition => (Flags & 1) != 0;
    internal bool HasStartContent => (Flags & 2) != 0;
    internal bool HasChoiceOnlyContent => (Flags & 4) != 0;
    internal bool IsInvisibleDefault => (Flags & 8) != 0;
    internal bool OnceOnly => (Flags & 16) != 0;
    internal Container? Target;
}

internal sealed class VariableReference : InkObject
{
    internal string? Name;
    internal string? PathForCount;
    internal Container? CountContainer;
    internal int GlobalIndex = -2; // -2 unresolved, -1 not a global
}

internal sealed class VariableAssignment : InkObject
{
    internal string Name = "";
    internal bool IsGlobal, IsNewDeclaration;
    internal int GlobalIndex = -2;
}

internal sealed class NativeCall : InkObject
{
    internal readonly string Name;
    internal readonly int Arity;
    internal readonly NativeOp Op;
    internal NativeCall(string name, NativeOp op, int arity) { Name = name; Op = op; Arity = arity; }
}

/// <summary>A position in the story: a container and an index into its content.</summary>
internal readonly struct Pointer
{
    internal readonly Container? Container;
    internal readonly int Index;
    internal Pointer(Container? c, int i) { Container = c; Index = i; }
    internal bool IsNull => Container == null;
    internal static readonly Pointer Null = default;
    internal static Pointer StartOf(Container c) => new(c, 0);

    /// <summary>
    /// A negative index, or any index into an empty container, yields the container itself. With
    /// three items, -1 gives the container, 0 to 2 an item, and 3 null, which is the position past
    /// the end.
    /// </summary>
    internal InkObject? Resolve()
    {
        if (Index < 0) return Container;
        if (Container == null) return null;
        if (Container.Content.Length == 0) return Container;
        if (Index >= Container.Content.Length) return null;
        return Container.Content[Index];
    }
}

/// <summary>
/// A container's named content, in the order it was named: a few names in two short arrays (most
/// containers name one or two, and a story has thousands of them), a dictionary beside them past eight.
/// </summary>
internal sealed class NamedContent : IEnumerable<KeyValuePair<string, InkObject>>
{
    private const int LINEAR = 8;
    private string[] _keys = new string[2];
    private InkObject[] _values = new InkObject[2];
    private int _count;
    // where each name stands, once there are more than LINEAR
    private Dictionary<string, int>? _index;

    internal int Count => _count;

    /// <summary>Names <paramref name="name"/>; a name given again takes the new content.</summary>
    internal InkObject this[string name]
    {
        // The arrays double when full, so capacities run 2, 4, 8, 16. Both must grow together
        // because a name and its content share a slot.
        set
        {
            int at = IndexOf(name);
            if (at >= 0) { _values[at] = value; return; }
            if (_count == _keys.Length)
            {
                Array.Resize(ref _keys, _count * 2);
                Array.Resize(ref _values, _count * 2);
            }
            _keys[_count] = name;
            _values[_count] = value;
            // Runs before the count goes up, because the new entry stands at the old count.
            _index?.Add(name, _count);
            _count++;
            // The ninth name triggers this and all nine are indexed at once; later names are added
            // one by one above.
            if (_index == null && _count > LINEAR)
            {
                _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
                for (int i = 0; i < _count; i++) _index[_keys[i]] = i;
            }
        }
    }

    internal bool TryGetValue(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out InkObject value)
    {
        int at = IndexOf(name);
        value = at >= 0 ? _values[at] : null;
        return at >= 0;
    }

    /// <summary>
    /// Both branches compare ordinally, so a lookup cannot change its answer when the dictionary
    /// takes over from the scan.
    /// </summary>
    private int IndexOf(string name)
    {
        if (_index != null) return _index.TryGetValue(name, out int at) ? at : -1;
        for (int i = 0; i < _count; i++)
            if (string.Equals(_keys[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    internal IEnumerable<InkObject> Values
    {
        get { for (int i = 0; i < _count; i++) yield return _values[i]; }
    }

    /// <summary>
    /// Reads the live arrays and count at each step, so a name added during enumeration is visited
    /// too instead of raising an error as a Dictionary would.
    /// </summary>
    public IEnumerator<KeyValuePair<string, InkObject>> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return new KeyValuePair<string, InkObject>(_keys[i], _values[i]);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
