/*
 * Gives access by name to a story's global variables and reports their changes to observers. A
 * name is resolved through the story's GlobalIndex to a slot in the state's Globals; writes from
 * here go through SetGlobal. NoteChanged notifies at once, or gathers names while Batching is set
 * until EndBatch reports them.
 */
namespace Quillmoor.Ink;

/// <summary>The story's global variables, read and written by name.</summary>
public sealed class VariablesState
{
    private readonly StoryState _state;
    internal VariablesState(StoryState state) => _state = state;

    internal bool Batching;
    internal readonly List<string> ChangedInBatch = new();

    public object? this[string name]
    {
        get
        {
            // An undeclared name reads as null here, while assigning to it throws.
            if (!_state.Story.GlobalIndex.TryGetValue(name, out int i)) return null;
            var v = _state.Globals[i];
            return v?.BoxedValue;
        }
        set
        {
            if (!_state.Story.GlobalIndex.TryGetValue(name, out int i))
                throw new StoryException("Cannot assign to a variable (" + name + ") that hasn't been declared in the story");
            if (value == null) throw new ArgumentNullException(nameof(value), "Cannot pass null to VariableState");
            _state.SetGlobal(i, Value.Create(value), fromGame: true);
        }
    }

    public bool Contains(string name) => _state.Story.GlobalIndex.ContainsKey(name);
    public IEnumerable<string> Names => _state.Story.GlobalNames;

    internal void NoteChanged(int index)
    {
        var name = _state.Story.GlobalNames[index];
        // A name is kept once however often it changes, in order of first change.
        if (Batching) { if (!ChangedInBatch.Contains(name)) ChangedInBatch.Add(name); }
        else _state.Story.NotifyObservers(name, _state.Globals[index]!);
    }

    internal void EndBatch()
    {
        Batching = false;
        // Names are copied and the list cleared before notifying, so an observer that changes
        // variables cannot disturb this loop. Observers get the value current at that moment, not
        // each intermediate one.
        if (ChangedInBatch.Count == 0) return;
        var names = ChangedInBatch.ToArray();
        ChangedInBatch.Clear();
        foreach (var n in names) _state.Story.NotifyObservers(n, _state.Globals[_state.Story.GlobalIndex[n]]!);
    }
}

internal static class Variables
{
    /// <summary>An empty list assigned over a list keeps the old list's origins.</summary>
    internal static Value RetainListOrigins(Value? old, Value now)
    {
        if (old is ListValue o && now is ListValue n && n.V.Count == 0 && n.V.Origins == null)
        {
            var origins = o.V.OriginsForCopy();
            if (origins != null) return new ListValue(new InkList(new List<ListItem>(), origins));
        }
        return now;
    }
}
