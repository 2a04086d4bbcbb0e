/*
 * Models ink lists: definitions own the items, and an InkList is a set drawn from one or more
 * definitions. Items are matched by reference, so operations pass the same ListItem objects along
 * and do not copy them. Each set operation builds a new InkList and leaves its operands alone.
 * Most hand on their origins through OriginsForCopy, so a list that has become empty can still
 * answer All and Inverse.
 */
using System.Text;

namespace Quillmoor.Ink;

/// <summary>A list definition of the story: named items with integer values.</summary>
public sealed class ListDefinition
{
    public string Name { get; }
    internal readonly List<ListItem> Items = new();
    internal readonly Dictionary<string, ListItem> ByName = new();
    private readonly Dictionary<int, ListItem> _byValue = new();
    internal ListDefinition(string name) => Name = name;

    /// <summary>
    /// Items keeps each added entry in order. For a repeated name ByName holds the latest, whereas
    /// for a repeated value the first stays.
    /// </summary>
    internal void Add(string item, int value)
    {
        var it = new ListItem(this, item, value);
        Items.Add(it);
        ByName[item] = it;
        _byValue.TryAdd(value, it); // the first item of a value answers for it
    }

    /// <summary>
    /// Null when no item has the value; Shift uses that to drop items pushed off the end.
    /// </summary>
    internal ListItem? ItemWithValue(int v) => _byValue.GetValueOrDefault(v);
}

public sealed class ListItem
{
    internal readonly ListDefinition Origin;
    public string ItemName { get; }
    public int Value { get; }
    public string OriginName => Origin.Name;
    public string FullName { get; }
    internal ListItem(ListDefinition origin, string name, int value)
    {
        Origin = origin; ItemName = name; Value = value; FullName = origin.Name + "." + name;
    }
}

/// <summary>An ink list value: a set of items in insertion order, plus the definitions it draws on.</summary>
public sealed class InkList
{
    internal readonly List<ListItem> Items;
    internal List<ListDefinition>? Origins; // only kept when no item tells the origin

    public InkList() => Items = new List<ListItem>();
    internal InkList(List<ListItem> items, List<ListDefinition>? origins) { Items = items; Origins = origins; }

    public int Count => Items.Count;
    public IEnumerable<string> ItemNames => Items.Select(i => i.FullName);

    // a list is not changed once made, so its lookup set is made once, when it is first needed
    private HashSet<ListItem>? _set;
    /// <summary>
    /// Up to this size a plain scan is used and no set is allocated.
    /// </summary>
    private const int SCAN_UP_TO = 8;

    internal bool Contains(ListItem it)
    {
        if (Items.Count <= SCAN_UP_TO)
        {
            foreach (var x in Items) if (ReferenceEquals(x, it)) return true;
            return false;
        }
        // Items added after this point would be missed by the cached set, so Items must stay as it
        // is.
        _set ??= new HashSet<ListItem>(Items, ReferenceEqualityComparer.Instance);
        return _set.Contains(it);
    }

    /// <summary>The definitions a list draws on: its items' own, or for an empty list the ones it last had.</summary>
    internal IEnumerable<ListDefinition> AllOrigins()
    {
        var seen = new List<ListDefinition>();
        ListDefinition? last = null;
        foreach (var it in Items)
        {
            // items of one definition mostly come together; the few definitions are looked through otherwise
            if (ReferenceEquals(it.Origin, last)) continue;
            last = it.Origin;
            if (!seen.Contains(it.Origin)) seen.Add(it.Origin);
        }
        if (Items.Count == 0 && Origins != null) foreach (var o in Origins) if (!seen.Contains(o)) seen.Add(o);
        return seen;
    }

    /// <summary>
    /// Gives the result its own list of definitions. Null means an empty list that has no known
    /// origin.
    /// </summary>
    internal List<ListDefinition>? OriginsForCopy() => Items.Count == 0 ? (Origins == null ? null : new List<ListDefinition>(Origins)) : new List<ListDefinition>(AllOrigins());

    /// <summary>
    /// Null for an empty list. The strict comparison lets the earliest inserted item win a tie.
    /// </summary>
    internal ListItem? MaxItem
    {
        get
        {
            ListItem? m = null;
            foreach (var it in Items) if (m == null || it.Value > m.Value) m = it;
            return m;
        }
    }

    internal ListItem? MinItem
    {
        get
        {
            ListItem? m = null;
            foreach (var it in Items) if (m == null || it.Value < m.Value) m = it;
            return m;
        }
    }

    /// <summary>
    /// Keeps this list's order and appends what is new from the other. Only this side's origins are
    /// passed on, and AllOrigins consults them only if the result is empty.
    /// </summary>
    internal InkList Union(InkList o)
    {
        var r = new List<ListItem>(Items);
        foreach (var it in o.Items) if (!Contains(it)) r.Add(it);
        return new InkList(r, OriginsForCopy());
    }

    internal InkList Without(InkList o)
    {
        var r = new List<ListItem>();
        foreach (var it in Items) if (!o.Contains(it)) r.Add(it);
        return new InkList(r, OriginsForCopy());
    }

    internal InkList Intersect(InkList o)
    {
        var r = new List<ListItem>();
        foreach (var it in Items) if (o.Contains(it)) r.Add(it);
        return new InkList(r, null); // a fresh list: an empty intersection knows no definitions
    }

    /// <summary>
    /// An empty list on either side gives false, so nothing contains the empty list, not even
    /// another empty one.
    /// </summary>
    internal bool ContainsAll(InkList o)
    {
        if (o.Count == 0 || Count == 0) return false;
        foreach (var it in o.Items) if (!Contains(it)) return false;
        return true;
    }

    /// <summary>
    /// Equal counts plus one-way containment suffice because a list holds no item twice. Order and
    /// origins play no part, so two empty lists are the same.
    /// </summary>
    internal bool SameAs(InkList o)
    {
        if (o.Count != Count) return false;
        foreach (var it in o.Items) if (!Contains(it)) return false;
        return true;
    }

    /// <summary>
    /// The whole range must lie above the other: values {2,3} beat {1}, but not {2}, since 2 &gt; 2
    /// fails. A non-empty list beats an empty one.
    /// </summary>
    internal bool GreaterThan(InkList o) => Count != 0 && (o.Count == 0 || MinItem!.Value > o.MaxItem!.Value);
    internal bool LessThan(InkList o) => o.Count != 0 && (Count == 0 || MaxItem!.Value < o.MinItem!.Value);
    /// <summary>
    /// Compares low end with low end and high end with high end, so {1,3} &gt;= {1,2} holds
    /// although {1,3} &gt; {1,2} does not. Two empty lists give false, even though SameAs calls
    /// them equal.
    /// </summary>
    internal bool GreaterOrEqual(InkList o) => Count != 0 && (o.Count == 0 || (MinItem!.Value >= o.MinItem!.Value && MaxItem!.Value >= o.MaxItem!.Value));
    internal bool LessOrEqual(InkList o) => o.Count != 0 && (Count == 0 || (MaxItem!.Value <= o.MaxItem!.Value && MinItem!.Value <= o.MinItem!.Value));

    internal InkList All()
    {
        var r = new List<ListItem>();
        foreach (var d in AllOrigins()) r.AddRange(d.Items);
        return new InkList(r, OriginsForCopy());
    }

    /// <summary>
    /// Works per definition the list draws on; an empty list without origins yields an empty
    /// result.
    /// </summary>
    internal InkList Inverse()
    {
        var r = new List<ListItem>();
        foreach (var d in AllOrigins()) foreach (var it in d.Items) if (!Contains(it)) r.Add(it);
        return new InkList(r, OriginsForCopy());
    }

    internal InkList Single(ListItem? it) => new(it == null ? new List<ListItem>() : new List<ListItem> { it }, OriginsForCopy());

    /// <summary>
    /// Both bounds are inclusive, and a min above max yields an empty list.
    /// </summary>
    internal InkList Range(int min, int max)
    {
        var r = new List<ListItem>();
        foreach (var it in Items) if (it.Value >= min && it.Value <= max) r.Add(it);
        return new InkList(r, OriginsForCopy());
    }

    /// <summary>
    /// Moves each item to the one with the shifted value in its own definition. With values 1 to 3,
    /// {1,3} shifted by 1 becomes {2}, as nothing has value 4. Items sharing a value land on the
    /// same target, which is kept once.
    /// </summary>
    internal InkList Shift(int delta)
    {
        var r = new List<ListItem>();
        var seen = new HashSet<ListItem>(ReferenceEqualityComparer.Instance);
        foreach (var it in Items)
        {
            var n = it.Origin.ItemWithValue(it.Value + delta);
            if (n != null && seen.Add(n)) r.Add(n);
        }
        return new InkList(r, OriginsForCopy());
    }

    /// <summary>
    /// Equal values are ordered by definition name, so printed text does not depend on insertion
    /// order across definitions.
    /// </summary>
    internal IEnumerable<ListItem> Ordered() =>
        Items.OrderBy(i => i.Value).ThenBy(i => i.OriginName, StringComparer.Ordinal);

    public override string ToString()
    {
        if (Items.Count == 0) return "";
        if (Items.Count == 1) return Items[0].ItemName;
        var sb = new StringBuilder();
        foreach (var it in Ordered())
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(it.ItemName);
        }
        return sb.ToString();
    }
}
