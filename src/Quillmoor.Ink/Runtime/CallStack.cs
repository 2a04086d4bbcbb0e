/*
 * Holds the running story's threads, each with its own stack of call frames and their temporary
 * variables. Work happens on the last thread and its last frame: pushes, pops and variable access
 * all go there. Threads start as copies of the current one, so they can run on without disturbing
 * its frames. The first thread and the bottom frame of a thread can't be popped, so there is a
 * current frame at all times once Reset has run.
 */
namespace Quillmoor.Ink;

internal sealed class Frame
{
    internal PushPop Type;
    internal Pointer Current;
    internal bool InExpressionEvaluation;
    internal Dictionary<string, Value>? Temps;
    internal int EvalStackHeightWhenPushed;
    internal int FunctionStartInOutput;

    internal Frame(PushPop type, Pointer p, bool inExpr = false) { Type = type; Current = p; InExpressionEvaluation = inExpr; }

    /// <summary>
    /// Copies the dictionary so that later assignments in one frame don't show in the other, though
    /// the Value objects are shared. An empty dictionary becomes null, which readers treat as
    /// having no temporaries.
    /// </summary>
    internal Frame Copy() => new(Type, Current, InExpressionEvaluation)
    {
        Temps = Temps == null || Temps.Count == 0 ? null : new Dictionary<string, Value>(Temps),
        EvalStackHeightWhenPushed = EvalStackHeightWhenPushed,
        FunctionStartInOutput = FunctionStartInOutput,
    };
}

internal sealed class InkThread
{
    internal readonly List<Frame> Frames = new();
    internal int Index;
    internal Pointer Previous;

    internal InkThread Copy()
    {
        var t = new InkThread { Index = Index, Previous = Previous };
        foreach (var f in Frames) t.Frames.Add(f.Copy());
        return t;
    }
}

internal sealed class CallStack
{
    internal readonly List<InkThread> Threads = new();
    internal int ThreadCounter;
    private readonly Container _root;

    internal CallStack(Container root)
    {
        _root = root;
        Reset();
    }

    /// <summary>
    /// Starts over with one thread at the beginning of the root container. ThreadCounter isn't
    /// reset, so indices handed out later keep rising.
    /// </summary>
    internal void Reset()
    {
        Threads.Clear();
        var t = new InkThread();
        t.Frames.Add(new Frame(PushPop.Tunnel, Pointer.StartOf(_root)));
        Threads.Add(t);
    }

    internal CallStack Copy()
    {
        var c = new CallStack(_root, copy: true) { ThreadCounter = ThreadCounter };
        foreach (var t in Threads) c.Threads.Add(t.Copy());
        return c;
    }

    /// <summary>
    /// The flag's value is ignored; it only selects this overload, which skips Reset so that Copy
    /// can fill an empty thread list.
    /// </summary>
    private CallStack(Container root, bool copy) { _root = root; }

    internal InkThread CurrentThread
    {
        get => Threads[^1];
        // Replaces the whole set of threads, not just the last one.
        set { Threads.Clear(); Threads.Add(value); }
    }

    internal List<Frame> Frames => Threads[^1].Frames;
    internal Frame Current => Threads[^1].Frames[^1];
    internal int CurrentFrameIndex => Frames.Count - 1;
    internal bool CanPop => Frames.Count > 1;
    internal bool CanPopType(PushPop t) => CanPop && Current.Type == t;
    /// <summary>
    /// A function evaluation called from the game must end before its thread can be popped.
    /// </summary>
    internal bool CanPopThread => Threads.Count > 1 && !ElementIsEvaluateFromGame;
    internal bool ElementIsEvaluateFromGame => Current.Type == PushPop.FunctionEvaluationFromGame;

    internal void Push(PushPop type, int evalHeight = 0, int outputLength = 0)
    {
        // The new frame starts at the caller's position. The caller's frame keeps its own pointer,
        // which is in force again after Pop.
        Frames.Add(new Frame(type, Current.Current) { EvalStackHeightWhenPushed = evalHeight, FunctionStartInOutput = outputLength });
    }

    /// <summary>
    /// Without a type, whichever frame is on top is removed. With one, a top frame of another type
    /// throws and the stack stays as it was.
    /// </summary>
    internal void Pop(PushPop? type = null)
    {
        if (type is { } t ? CanPopType(t) : CanPop) Frames.RemoveAt(Frames.Count - 1);
        else throw new StoryException("Mismatched push/pop in Callstack");
    }

    internal void PushThread()
    {
        var t = CurrentThread.Copy();
        ThreadCounter++;
        t.Index = ThreadCounter;
        Threads.Add(t);
    }

    /// <summary>
    /// Numbers the copy as PushThread does but leaves it out of Threads, so the caller holds it and
    /// the current thread stays current.
    /// </summary>
    internal InkThread ForkThread()
    {
        var t = CurrentThread.Copy();
        ThreadCounter++;
        t.Index = ThreadCounter;
        return t;
    }

    /// <summary>Call frames of the running threads.</summary>
    internal int FrameCount
    {
        get
        {
            int n = 0;
            foreach (var t in Threads) n += t.Frames.Count;
            return n;
        }
    }

    internal void PopThread()
    {
        if (CanPopThread) Threads.RemoveAt(Threads.Count - 1);
        else throw new StoryException("Can't pop thread");
    }

    /// <summary>Context index of a temporary: 0 means global, n means frame n − 1.</summary>
    internal int ContextForVariableNamed(string name)
    {
        // Only the top frame is searched, so a temporary of a calling frame gives 0 here.
        var temps = Current.Temps;
        return temps != null && temps.ContainsKey(name) ? CurrentFrameIndex + 1 : 0;
    }

    internal Value? GetTemporary(string name, int contextIndex)
    {
        // Turns -1 into the top frame's index: with three frames it becomes 3, which reads
        // frames[2]. Index 0 or one past the last frame gives null.
        if (contextIndex == -1) contextIndex = CurrentFrameIndex + 1;
        var frames = Frames;
        if (contextIndex - 1 >= frames.Count || contextIndex < 1) return null;
        var temps = frames[contextIndex - 1].Temps;
        return temps != null && temps.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// Unlike GetTemporary it has no range check, so contextIndex must be -1 or between 1 and the
    /// number of frames.
    /// </summary>
    internal void SetTemporary(string name, Value value, bool declareNew, int contextIndex = -1)
    {
        if (contextIndex == -1) contextIndex = CurrentFrameIndex + 1;
        var frame = Frames[contextIndex - 1];
        frame.Temps ??= new Dictionary<string, Value>();
        if (!declareNew && !frame.Temps.ContainsKey(name))
            throw new StoryException("Could not find temporary variable to set: " + name);
        // Has to run before the overwrite, because it needs the old value to carry list origins
        // over to the new one.
        if (frame.Temps.TryGetValue(name, out var old)) value = Variables.RetainListOrigins(old, value);
        frame.Temps[name] = value;
    }
}
