/*
 * Plays a compiled ink story line by line. The constructor parses the JSON into a content tree and
 * runs the global declarations once; after that the host calls Continue while canContinue is true
 * and picks from currentChoices when it is not. Continue drives ContinueInternal, which repeats
 * Step until a line is known to be complete. Step runs or outputs one item, and NextContent moves
 * the pointer on, following diverts and popping finished functions and threads. What changes
 * during play sits in StoryState; the content tree may be shared between stories and must not be
 * altered while playing.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Ink;

/// <summary>A compiled ink story and the machine that plays it.</summary>
public sealed partial class Story
{
    public const int inkVersionCurrent = 21;
    public const int inkVersionMinimumCompatible = 19;
    /// <summary>Deepest nesting of story JSON the runtime reads.</summary>
    public const int JSON_MAX_DEPTH = 4096;

    internal readonly Container Root;
    internal readonly Dictionary<string, ListDefinition> ListDefs;
    internal readonly List<Container> CountedContainers;
    internal readonly List<string> GlobalNames;
    internal readonly Dictionary<string, int> GlobalIndex;
    internal readonly TokenReader Reader;
    /// <summary>
    /// Global slots as they stood right after the declarations ran. Empty until the first
    /// ResetGlobals finishes, which is why DefaultGlobal checks the length.
    /// </summary>
    private Value?[] _defaultGlobals = Array.Empty<Value?>();

    public StoryState state { get; private set; }
    public bool allowExternalFunctionFallbacks { get; set; }

    /// <summary>Keep <see cref="consideredChoices"/> (off by default: it costs a little at every choice point).</summary>
    public bool recordConsideredChoices { get; set; }

    /// <summary>Every choice point the story reached since the last choice, offered or not, in order (while <see cref="recordConsideredChoices"/> is on).</summary>
    public IReadOnlyList<ConsideredChoice> consideredChoices => _considered;
    /// <summary>
    /// Emptied wherever the story jumps to a new path and on ResetState.
    /// </summary>
    private readonly List<ConsideredChoice> _considered = new();

    /// <summary>Errors and warnings; without a handler, errors are thrown from Continue.</summary>
    public event Action<string, ErrorType>? onError;
    public event Action<Choice>? onMakeChoice;

    private readonly Dictionary<string, External> _externals = new();
    /// <summary>
    /// A name whose last observer is removed loses its entry too, so a plain count answers
    /// HasObservers.
    /// </summary>
    private readonly Dictionary<string, List<Action<string, object?>>> _observers = new();
    internal bool HasObservers => _observers.Count > 0;

    /// <summary>
    /// State at the end of a finished-looking line, held while the story runs ahead to see whether
    /// the newline survives. Null when no lookahead is under way.
    /// </summary>
    private StoryState.Snapshot? _snapshot;
    /// <summary>
    /// When set during lookahead, the next check in ContinueSingleStep rewinds to the snapshot,
    /// whatever the text did.
    /// </summary>
    private bool _sawLookaheadUnsafeAfterNewline;
    /// <summary>
    /// Number of ContinueInternal calls in progress. Batching, the step count and the state size
    /// check belong to depth 1, so a nested run does not disturb its caller's.
    /// </summary>
    private int _continueDepth;
    private bool _asyncContinueActive;
    /// <summary>
    /// Carries over from one ContinueAsync slice to the next, so the step budget covers the whole
    /// line and not a single slice.
    /// </summary>
    private long _steps;
    private bool _externalsValidated;

    /// <summary>The external functions the story calls, in the order they first appear.</summary>
    public IReadOnlyList<string> externalFunctionNames => Reader.ExternalNames;

    /// <summary>The names bound to host functions.</summary>
    public IReadOnlyCollection<string> boundExternalFunctionNames => _externals.Keys;

    /// <summary>True when the story has an ink function of that name to fall back on.</summary>
    public bool HasFallbackFunction(string name) => Root.Child(name) is Container;

    internal IEnumerable<string> ExternalsWithoutFallback() =>
        Reader.ExternalNames.Where(n => !_externals.ContainsKey(n) && Root.Child(n) is not Container).ToList();

    private void ValidateExternalBindings()
    {
        // An external passes if the host bound it, or if fallbacks are allowed and the root has a
        // container of that name. The missing ones are gathered first so that a single exception
        // names them together.
        var missing = Reader.ExternalNames
            .Where(n => !_externals.ContainsKey(n) && !(allowExternalFunctionFallbacks && Root.Child(n) is Container))
            .Select(n => "'" + n + "'").ToList();
        // Immediate gets the exception past the catch filters in ContinueInternal, so it reaches
        // the host even when raised inside a running line, instead of becoming a story error.
        if (missing.Count > 0)
            throw new StoryException("Missing function binding for external" + (missing.Count > 1 ? "s: " : ": ") + string.Join(", ", missing)
                + (allowExternalFunctionFallbacks ? ", and no fallback ink function found." : " (ink fallbacks disabled)")) { Immediate = true };
        _externalsValidated = true;
    }

    private sealed record External(Func<object?[], object?> Fn, bool LookaheadSafe);

    // parsed content is immutable once its lazy caches are filled, so stories of one text share it
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, ParsedContent> Parsed = new();

    private sealed record ParsedContent(Container Root, Dictionary<string, ListDefinition> ListDefs, TokenReader Reader);

    public Story(string json)
    {
        if (json == null) throw new ArgumentNullException(nameof(json));
        // The table compares keys by reference, not by text: two equal strings held as separate
        // objects are parsed separately. If two threads miss at the same moment both parse, and
        // each story keeps the content it made.
        if (!Parsed.TryGetValue(json, out var content))
        {
            content = Parse(json);
            Parsed.AddOrUpdate(json, content);
        }
        Root = content.Root;
        ListDefs = content.ListDefs;
        Reader = content.Reader;
        CountedContainers = Reader.Counted;
        GlobalNames = Reader.GlobalNames;
        GlobalIndex = Reader.GlobalIndex;
        // StoryState is handed this story, so the content fields are filled before it is built;
        // the declarations in turn need the state to run in.
        state = new StoryState(this);
        ResetGlobals();
    }

    /// <summary>A story over content built in memory (by the compiler); <paramref name="reader"/> has adopted it.</summary>
    internal Story(Container root, Dictionary<string, ListDefinition> lists, TokenReader reader)
    {
        Root = root;
        ListDefs = lists;
        Reader = reader;
        CountedContainers = Reader.Counted;
        GlobalNames = Reader.GlobalNames;
        GlobalIndex = Reader.GlobalIndex;
        state = new StoryState(this);
        ResetGlobals();
    }

    private static ParsedContent Parse(string json)
    {
        // JSON text does not start with a byte order mark, so one left over from reading a file is
        // cut off. The cache key remains the string the caller passed.
        if (json.Length > 0 && json[0] == '\uFEFF') json = json.Substring(1);
        var (root, lists, reader) = StoryJsonParser.Parse(json);
        return new ParsedContent(root, lists, reader);
    }

    private void ResetGlobals()
    {
        // Runs the declarations through the ordinary loop by pointing the story at their
        // container, then puts the starting pointer back. A story without that container simply
        // keeps the globals of its fresh state.
        if (Root.Child("global decl") is Container decl)
        {
            var original = state.CurrentPointer;
            state.CurrentPointer = Pointer.StartOf(decl);
            state.PreviousPointer = Pointer.Null;
            // Not Continue, because that checks the external bindings, and the host cannot have
            // bound anything while the constructor is still running.
            ContinueInternal();
            state.CurrentPointer = original;
        }
        // A copy of the array, so later assignments to the live slots leave the defaults as they
        // were.
        _defaultGlobals = (Value?[])state.Globals.Clone();
    }

    internal Value?[] DefaultGlobalsCopy() => (Value?[])_defaultGlobals.Clone();

    internal Value? DefaultGlobal(int i) => i < _defaultGlobals.Length ? _defaultGlobals[i] : null;

    // ---------------- public API ----------------

    public bool canContinue => state.CanContinue;
    public string currentText => state.CurrentText;
    public List<string> currentTags => state.CurrentTags;
    /// <summary>
    /// Without errors this is a fresh empty list, not one the state holds. With an onError handler
    /// the lists are cleared before the handler is called, so look there for the messages.
    /// </summary>
    public List<string> currentErrors => state.Errors ?? new List<string>();
    public List<string> currentWarnings => state.Warnings ?? new List<string>();
    public bool hasError => state.HasError;
    public bool hasWarning => state.HasWarning;
    public string currentFlowName => state.currentFlowName;
    public bool currentFlowIsDefaultFlow => state.currentFlowIsDefaultFlow;
    public IEnumerable<string> aliveFlowNames => state.AliveFlowNames;

    /// <summary>
    /// Leaves out invisible defaults and renumbers the rest on each read. From visible, invisible,
    /// visible the result is two choices with index 0 and 1, the numbering ChooseChoiceIndex
    /// expects.
    /// </summary>
    public List<Choice> currentChoices
    {
        get
        {
            var list = new List<Choice>();
            foreach (var c in state.CurrentChoices)
            {
                if (c.isInvisibleDefault) continue;
                c.index = list.Count;
                list.Add(c);
            }
            return list;
        }
    }

    public List<string>? globalTags => TagsAtStartOf(Root);

    public List<string>? TagsForContentAtPath(string path)
    {
        var c = Root.ResolvePath(path, Root) as Container ?? throw new StoryException("Content at path not found: " + path);
        return TagsAtStartOf(c);
    }

    /// <summary>
    /// Goes down through first children to the first real content, then collects tags until
    /// something else turns up. Begin tag, "a", end tag, "Hello" gives one tag, "a"; with no tags
    /// the result is null, not an empty list.
    /// </summary>
    private List<string>? TagsAtStartOf(Container c)
    {
        while (c.Content.Length > 0 && c.Content[0] is Container first) c = first;
        List<string>? tags = null;
        bool inTag = false;
        foreach (var o in c.Content)
        {
            if (o is ControlCommand cc)
            {
                if (cc.Type == Cmd.BeginTag) inTag = true;
                else if (cc.Type == Cmd.EndTag) inTag = false;
                else break;
            }
            else if (inTag)
            {
                // Each string inside a tag becomes an entry of its own. Content that would have to
                // be run cannot be evaluated here, so it is refused.
                if (o is StringValue s) (tags ??= new()).Add(s.V);
                else throw new StoryException("Tag contained non-text content. Only plain text is allowed when using globalTags or TagsAtContentPath.");
            }
            else if (o is Tag t) (tags ??= new()).Add(t.Text);
            else break;
        }
        return tags;
    }

    public string Continue()
    {
        // Checked on the first line and not in the constructor, which gives the host time to bind.
        // If a ContinueAsync line is half done, the call below finishes it without a time limit.
        if (!_externalsValidated) ValidateExternalBindings();
        ContinueInternal();
        return currentText;
    }

    /// <summary>
    /// Runs the next line for at most about <paramref name="millisecsLimitAsync"/> milliseconds
    /// (0: no limit). When time runs out first, <see cref="asyncContinueComplete"/> is false and the
    /// next call goes on where this one stopped; until then the line's text and choices are not ready.
    /// </summary>
    public void ContinueAsync(float millisecsLimitAsync)
    {
        if (!_externalsValidated) ValidateExternalBindings();
        ContinueInternal(millisecsLimitAsync);
    }

    /// <summary>False while a line begun by <see cref="ContinueAsync"/> is still running.</summary>
    public bool asyncContinueComplete => !_asyncContinueActive;

    internal void RefuseWhileAsync(string what)
    {
        // A half-run line still has its output, step count and perhaps a snapshot open; moving the
        // story now would mix two places in one line.
        if (_asyncContinueActive) throw new StoryException("Can't " + what + " while a line is still running (ContinueAsync)");
    }

    public string ContinueMaximally()
    {
        // Ends at a choice, at the end of the story or at an error, since ContinueInternal clears
        // the pointer after one.
        var sb = new StringBuilder();
        while (canContinue) sb.Append(Continue());
        return sb.ToString();
    }

    public void ChooseChoiceIndex(int choiceIdx)
    {
        RefuseWhileAsync("choose");
        // The index counts visible choices only, so it is checked against the filtered list and
        // not against the state's own.
        var choices = currentChoices;
        if (choiceIdx < 0 || choiceIdx >= choices.Count) throw new StoryException("choice out of range");
        var choice = choices[choiceIdx];
        onMakeChoice?.Invoke(choice);
        // The thread must be switched before ChoosePath, because the pointer set there belongs to
        // the top frame of the current thread. A copy is used so that running on does not work in
        // the object the choice holds.
        state.CallStack.CurrentThread = choice.Thread.Copy();
        ChoosePath(choice.Target!, choice.TargetPath, true);
    }

    public void ChoosePathString(string path, bool resetCallstack = true, params object[] arguments)
    {
        RefuseWhileAsync("choose a path");
        // With resetCallstack false the frames stay, which is refused inside a function: the jump
        // would abandon a call that its caller is still waiting on.
        if (resetCallstack) state.CallStack.Reset();
        else if (state.CallStack.Current.Type == PushPop.Function)
            throw new StoryException("Story was running a function when you called ChoosePathString(" + path + ") - this is almost certainly not what you want!");
        // Arguments go onto the evaluation stack in the order given, so the last one ends up on
        // top.
        PassArguments(arguments);
        var p = PointerAtPath(path) ?? throw new StoryException("Failed to find content at path '" + path + "'");
        // Choices offered at the old place no longer apply. The jump counts as a turn, just as a
        // player's choice does, and the containers it enters get their visits counted.
        state.GeneratedChoices.Clear();
        _considered.Clear();
        state.CurrentPointer = p;
        state.CurrentTurnIndex++;
        VisitChangedContainersDueToDivert();
    }

    private void PassArguments(object[]? arguments)
    {
        if (arguments == null) return;
        foreach (var a in arguments)
        {
            // Other numeric types such as long are refused rather than narrowed, and null is
            // refused as well.
            if (!(a is int || a is float || a is double || a is string || a is bool || a is InkList))
                throw new ArgumentException("ink arguments when calling EvaluateFunction / ChoosePathString must be int, float, string, bool or InkList. Argument was " + (a == null ? "null" : a.GetType().Name));
            state.Push(Value.Create(a));
        }
    }

    public void SwitchFlow(string flowName) => state.SwitchFlow(flowName);
    public void RemoveFlow(string flowName) => state.RemoveFlow(flowName);
    public void SwitchToDefaultFlow() => state.SwitchFlow(StoryState.DefaultFlowName);

    public void ResetState()
    {
        // a line left half-made goes with the state it belonged to
        if (_asyncContinueActive)
        {
            // A suspended call leaves its depth count raised. Were it kept at 1, the next line
            // would start at depth 2 and skip opening the batch and resetting the step count.
            _asyncContinueActive = false;
            _continueDepth = 0;
            _snapshot = null;
        }
        // Bindings, observers and event handlers live on the story, not in the state, so they
        // survive the reset.
        state = new StoryState(this);
        _considered.Clear();
        ResetGlobals();
    }

    public void ResetErrors()
    {
        // The lists are dropped, not emptied, because ContinueInternal goes on reading the ones it
        // took just before calling this.
        state.Errors = null;
        state.Warnings = null;
    }

    /// <summary>Reads the visit count of a knot or stitch by path.</summary>
    public int VisitCountAtPathString(string path)
    {
        var c = Root.ResolvePath(path, Root) as Container ?? throw new StoryException("Content at path not found: " + path);
        return state.VisitCount(c);
    }

    // ---------------- externals and observers ----------------

    public void BindExternalFunctionGeneral(string funcName, Func<object?[], object?> func, bool lookaheadSafe = true)
    {
        // A name must be unbound before it can be bound again. Note the defaults: this method
        // takes a function as safe for lookahead unless told otherwise, while the typed overloads
        // below take it as unsafe.
        if (_externals.ContainsKey(funcName)) throw new InvalidOperationException("Function '" + funcName + "' has already been bound.");
        _externals[funcName] = new External(func, lookaheadSafe);
    }

    public void UnbindExternalFunction(string funcName)
    {
        if (!_externals.Remove(funcName)) throw new InvalidOperationException("Function '" + funcName + "' has not been bound.");
    }

    /// <summary>
    /// The typed overloads wrap the delegate in one that checks the argument count, converts each
    /// argument with Arg and then calls it. The Action forms return null, having no result to give.
    /// </summary>
    public void BindExternalFunction(string funcName, Action act, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 0); act(); return null; }, lookaheadSafe);
    public void BindExternalFunction<T1>(string funcName, Action<T1> act, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 1); act(Arg<T1>(a[0])); return null; }, lookaheadSafe);
    public void BindExternalFunction<T1, T2>(string funcName, Action<T1, T2> act, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 2); act(Arg<T1>(a[0]), Arg<T2>(a[1])); return null; }, lookaheadSafe);
    public void BindExternalFunction<T1, T2, T3>(string funcName, Action<T1, T2, T3> act, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 3); act(Arg<T1>(a[0]), Arg<T2>(a[1]), Arg<T3>(a[2])); return null; }, lookaheadSafe);
    public void BindExternalFunction<T1, T2, T3, T4>(string funcName, Action<T1, T2, T3, T4> act, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 4); act(Arg<T1>(a[0]), Arg<T2>(a[1]), Arg<T3>(a[2]), Arg<T4>(a[3])); return null; }, lookaheadSafe);
    public void BindExternalFunction<TResult>(string funcName, Func<TResult> f, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 0); return f(); }, lookaheadSafe);
    public void BindExternalFunction<T1, TResult>(string funcName, Func<T1, TResult> f, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 1); return f(Arg<T1>(a[0])); }, lookaheadSafe);
    public void BindExternalFunction<T1, T2, TResult>(string funcName, Func<T1, T2, TResult> f, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 2); return f(Arg<T1>(a[0]), Arg<T2>(a[1])); }, lookaheadSafe);
    public void BindExternalFunction<T1, T2, T3, TResult>(string funcName, Func<T1, T2, T3, TResult> f, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 3); return f(Arg<T1>(a[0]), Arg<T2>(a[1]), Arg<T3>(a[2])); }, lookaheadSafe);
    public void BindExternalFunction<T1, T2, T3, T4, TResult>(string funcName, Func<T1, T2, T3, T4, TResult> f, bool lookaheadSafe = false) =>
        BindExternalFunctionGeneral(funcName, a => { Arity(funcName, a, 4); return f(Arg<T1>(a[0]), Arg<T2>(a[1]), Arg<T3>(a[2]), Arg<T4>(a[3])); }, lookaheadSafe);

    private static void Arity(string name, object?[] a, int n)
    {
        // Must run before the wrappers index the array. A wrong count then gives a message naming
        // the function, and surplus arguments are not silently ignored.
        if (a.Length != n) throw new StoryException("External function '" + name + "' expects " + n + " argument(s) but the story passed " + a.Length);
    }

    private static T Arg<T>(object? v)
    {
        // An exact match is passed on untouched; the conversions below are tried after that.
        if (v is T t) return t;
        // Floats go down to the next lower integer, so 2.7 gives 2 and -2.7 gives -3. A non-zero
        // int is true, and true is 1. Text is not parsed: "5" for an int parameter yields null
        // here and ends in the exception below, as does a null argument.
        object? r = v switch
        {
            int i when typeof(T) == typeof(float) => (float)i,
            int i when typeof(T) == typeof(double) => (double)i,
            int i when typeof(T) == typeof(bool) => i != 0,
            float f when typeof(T) == typeof(int) => (int)Math.Floor(f),
            float f when typeof(T) == typeof(double) => (double)f,
            bool b when typeof(T) == typeof(int) => b ? 1 : 0,
            bool b when typeof(T) == typeof(float) => b ? 1f : 0f,
            _ when typeof(T) == typeof(string) => v?.ToString(),
            _ when typeof(T) == typeof(object) => v,
            _ => null,
        };
        if (r is T ok) return ok;
        throw new StoryException("Failed to cast " + (v?.GetType().Name ?? "null") + " to " + typeof(T).Name + " for an external function argument");
    }

    public void ObserveVariable(string variableName, Action<string, object?> observer)
    {
        // Only declared globals can be observed, so a misspelt name fails here instead of never
        // firing.
        if (!GlobalIndex.ContainsKey(variableName))
            throw new StoryException("Cannot observe variable '" + variableName + "' because it wasn't declared in the ink story.");
        if (!_observers.TryGetValue(variableName, out var list)) _observers[variableName] = list = new();
        // Duplicates are kept: an observer added twice is called twice and has to be removed
        // twice.
        list.Add(observer);
    }

    public void ObserveVariables(IEnumerable<string> variableNames, Action<string, object?> observer)
    {
        foreach (var n in variableNames) ObserveVariable(n, observer);
    }

    public void RemoveVariableObserver(Action<string, object?>? observer = null, string? specificVariableName = null)
    {
        // A null argument widens the removal: no observer means everyone on that variable, no name
        // means that observer on every variable, and neither clears everything.
        if (specificVariableName != null)
        {
            if (observer == null) _observers.Remove(specificVariableName);
            else if (_observers.TryGetValue(specificVariableName, out var l)) { l.Remove(observer); if (l.Count == 0) _observers.Remove(specificVariableName); }
            return;
        }
        // The keys are copied because entries are removed inside the loop.
        foreach (var k in _observers.Keys.ToList())
        {
            if (observer == null) _observers.Remove(k);
            else { _observers[k].Remove(observer); if (_observers[k].Count == 0) _observers.Remove(k); }
        }
    }

    internal void NotifyObservers(string name, Value v)
    {
        if (!_observers.TryGetValue(name, out var list)) return;
        // Calls go over a copy, so an observer may add or remove observers, itself included, while
        // being notified.
        foreach (var o in list.ToArray()) o(name, v.BoxedValue);
    }

    // ---------------- the continue loop ----------------

    private void ContinueInternal(float millisecsLimitAsync = 0)
    {
        // Setup for a new line. A call that resumes a suspended line skips it and so keeps the
        // output, depth and step count gathered so far.
        if (!_asyncContinueActive)
        {
            if (!canContinue) throw new StoryException("Can't continue - should check canContinue before calling Continue");
            _continueDepth++;
            state.DidSafeExit = false;
            state.ResetOutput();
            // Opened by the outermost call and closed in the finally block at depth 0, so a nested
            // run cannot end its caller's batch.
            if (_continueDepth == 1) state.variablesState.Batching = true;
            _sawLookaheadUnsafeAfterNewline = false;
            if (_continueDepth == 1) _steps = 0;
        }
        // Cleared up front, so every way out other than the time limit leaves the line marked as
        // no longer running.
        _asyncContinueActive = false;
        bool endsInNewline = false;
        bool suspended = false;
        string? budgetError = null;
        // A deadline in Stopwatch ticks, with 0 for no limit. At 10,000,000 ticks a second, 5 ms
        // adds 50,000.
        long deadline = millisecsLimitAsync > 0 ? Stopwatch.GetTimestamp() + (long)(millisecsLimitAsync * Stopwatch.Frequency / 1000.0) : 0;
        try
        {
            do
            {
                // Story faults are recorded in the state and end the loop; the code after the loop
                // decides whether to report or throw them. Immediate exceptions pass both filters
                // and go straight to the host.
                try { endsInNewline = ContinueSingleStep(); }
                catch (StoryException e) when (!e.Immediate)
                {
                    // a budget message names its path already; other faults get theirs added
                    var message = e.OverBudget ? e.Message : e.Message + " (at " + PathForMessages() + ")";
                    state.AddError(message);
                    // Remembered outside the state, because restoring a snapshot below can lose
                    // the error just added.
                    if (e.OverBudget) budgetError = message;
                    break;
                }
                catch (Exception e) when (e is not StoryException)
                {
                    // a malformed story must not take the host down with it
                    state.AddError("Internal error while running the story: " + e.Message);
                    break;
                }
                // The step has already run when it is counted, so with a budget of 1000 the error
                // comes after step 1001.
                if (++_steps > budgets.StepsPerContinue)
                {
                    budgetError = OverBudget("StepsPerContinue", budgets.StepsPerContinue, "steps without finishing a line; the story is probably stuck in a loop").Message;
                    state.AddError(budgetError);
                    break;
                }
                if (endsInNewline) break;
                // The clock is read on every 16th step to keep its cost low. If nothing more can
                // run, the line is finished anyway and falls through to the closing work instead
                // of being suspended.
                if (deadline != 0 && (_steps & 15) == 0 && Stopwatch.GetTimestamp() >= deadline && canContinue)
                {
                    suspended = true;
                    // The return still passes through the finally block, where the suspended flag
                    // keeps the depth and the batch open for the next call.
                    _asyncContinueActive = true;
                    return;
                }
            } while (canContinue);

            // An error can break the loop while the story could still go on. This block is then
            // skipped, and the error handling at the end stops the story.
            if (endsInNewline || !canContinue)
            {
                // The story stopped while looking ahead, so it goes back to the end of the line.
                // That may make it continuable again, which is why canContinue is asked once more
                // below.
                if (_snapshot != null) RestoreSnapshot();
                // going back to the end of the line must not forget that the story overran
                if (budgetError != null && !state.HasError) state.AddError(budgetError);
                // a state no save could hold stops the story at the line that grew it
                if (!state.HasError && _continueDepth == 1 && state.StateBytesAtLeast(budgets.StateJsonBytes) > budgets.StateJsonBytes)
                {
                    budgetError = OverBudget("StateJsonBytes", budgets.StateJsonBytes, "bytes of saved state; the evaluation stack, the variables or the temporaries hold too much").Message;
                    state.AddError(budgetError);
                }
                if (!canContinue)
                {
                    if (state.CallStack.CanPopThread) state.AddError("Thread available to pop, threads should always be flat by the end of evaluation?");
                    // Stopping is normal if choices are waiting or the exit was a safe one.
                    // Otherwise the content simply ran out, and the call stack shows which closing
                    // statement is missing; an earlier error is not buried under this one.
                    if (state.GeneratedChoices.Count == 0 && !state.DidSafeExit && !state.HasError)
                    {
                        if (state.CallStack.CanPopType(PushPop.Tunnel)) state.AddError("unexpectedly reached end of content. Do you need a '->->' to return from a tunnel?");
                        else if (state.CallStack.CanPopType(PushPop.Function)) state.AddError("unexpectedly reached end of content. Do you need a '~ return'?");
                        else if (!state.CallStack.CanPop) state.AddError("ran out of content. Do you need a '-> DONE' or '-> END'?");
                        else state.AddError("unexpectedly reached end of content for unknown reason.");
                    }
                }
                state.DidSafeExit = false;
                _sawLookaheadUnsafeAfterNewline = false;
            }
        }
        finally
        {
            // Runs on exceptions too, so the depth cannot stay raised after a failed line.
            if (!suspended)
            {
                _continueDepth--;
                if (_continueDepth == 0) state.variablesState.EndBatch();
            }
        }

        // a flow that hit an error does not go on: reporting it must not make it continuable again
        if (state.HasError) state.CurrentPointer = Pointer.Null;
        if (state.HasError || state.HasWarning)
        {
            // A handler gets every message. Without one, the first error is thrown, while warnings
            // alone just stay in currentWarnings.
            if (onError != null)
            {
                var errs = state.Errors; var warns = state.Warnings;
                // Cleared before the handler runs, so a handler that looks at or uses the story
                // does not meet the same errors again.
                ResetErrors();
                if (errs != null) foreach (var e in errs) onError(e, ErrorType.Error);
                if (warns != null) foreach (var w in warns) onError(w, ErrorType.Warning);
            }
            else if (state.HasError)
            {
                var first = state.Errors![0];
                // Comparing the text marks the exception as a budget fault only when the budget
                // message is the first error.
                throw new StoryException(first) { OverBudget = first == budgetError };
            }
        }
    }

    private bool ContinueSingleStep()
    {
        // A newline does not end a line at once, since later content may still remove it. After
        // "Hello\n" a snapshot is taken and stepping goes on; once "World" appears the story
        // rewinds to "Hello\n" and this returns true, leaving "World" for the next line.
        Step();
        // Not done while the host is evaluating a function, which must not wander off into the
        // story's choices.
        if (!canContinue && !state.CallStack.ElementIsEvaluateFromGame) TryFollowDefaultInvisibleChoice();

        // Text produced while a string is being built is not part of the line yet, so its newlines
        // prove nothing.
        if (!state.InStringEvaluation)
        {
            if (_snapshot != null)
            {
                var change = NewlineChange(_snapshot.Text, state.CurrentText, _snapshot.TagCount, state.CurrentTagCount);
                if (change == OutputChange.ExtendedBeyondNewline || _sawLookaheadUnsafeAfterNewline)
                {
                    RestoreSnapshot();
                    return true;
                }
                // The newline is gone, so the line goes on: what ran since the snapshot is kept
                // and the search for an end starts over.
                if (change == OutputChange.NewlineRemoved) DiscardSnapshot();
            }
            if (state.OutputEndsInNewline)
            {
                // An existing snapshot is kept, as it marks the earliest end of the line. If
                // nothing more can run there is nothing to look ahead to, and the present state
                // stands.
                if (canContinue) { if (_snapshot == null) _snapshot = state.TakeSnapshot(); }
                else DiscardSnapshot();
            }
        }
        return false;
    }

    private void RestoreSnapshot()
    {
        state.Restore(_snapshot!);
        _snapshot = null;
    }

    private void DiscardSnapshot()
    {
        // Unlike RestoreSnapshot, this keeps everything that ran since the snapshot was taken.
        if (_snapshot == null) return;
        state.Discard(_snapshot);
        _snapshot = null;
    }

    private enum OutputChange { NoChange, ExtendedBeyondNewline, NewlineRemoved }

    private static OutputChange NewlineChange(string prevText, string currText, int prevTags, int currTags)
    {
        // Looks for the old final newline at its old place. From "Hi\n", index 2: "Hi\n  " is no
        // change, "Hi\nYo" extends beyond the newline, and "Hi there" has a space there, so the
        // newline was removed.
        bool newlineStillExists = currText.Length >= prevText.Length && prevText.Length > 0 && currText[prevText.Length - 1] == '\n';
        if (prevTags == currTags && prevText.Length == currText.Length && newlineStillExists) return OutputChange.NoChange;
        if (!newlineStillExists) return OutputChange.NewlineRemoved;
        // A new tag belongs to the next line even when no text came with it.
        if (currTags > prevTags) return OutputChange.ExtendedBeyondNewline;
        for (int i = prevText.Length; i < currText.Length; i++)
        {
            char c = currText[i];
            if (c != ' ' && c != '\t') return OutputChange.ExtendedBeyondNewline;
        }
        return OutputChange.NoChange;
    }

    private bool TryFollowDefaultInvisibleChoice()
    {
        var all = state.GeneratedChoices;
        Choice? first = null;
        int invisible = 0;
        foreach (var c in all) if (c.isInvisibleDefault) { invisible++; first ??= c; }
        // Followed only when there is nothing for the player to pick: a single visible choice
        // blocks it. Of several invisible ones the first is taken, and it does not count as a
        // turn.
        if (invisible == 0 || all.Count > invisible) return false;
        state.CallStack.CurrentThread = first!.Thread.Copy();
        ChoosePath(first.Target!, first.TargetPath, false);
        return true;
    }

    private void ChoosePath(Container target, string path, bool incrementTurn)
    {
        state.GeneratedChoices.Clear();
        _considered.Clear();
        state.CurrentPointer = Pointer.StartOf(target);
        if (incrementTurn) state.CurrentTurnIndex++;
        VisitChangedContainersDueToDivert();
    }

    // ---------------- stepping ----------------

    private void Step()
    {
        // One step takes the item at the pointer, runs it as logic or sends it to the evaluation
        // stack or the output, and then advances.
        bool shouldAdd = true;
        var pointer = state.CurrentPointer;
        if (pointer.IsNull) return;

        var obj = pointer.Resolve();
        // Goes down to the first item that is not a container, counting each container on the way
        // as entered at its start. An empty one ends the descent and is passed over by
        // NextContent.
        while (obj is Container c)
        {
            VisitContainer(c, true);
            if (c.Content.Length == 0) break;
            pointer = Pointer.StartOf(c);
            obj = c.Content[0];
        }
        state.CurrentPointer = pointer;
        obj = pointer.Resolve();

        bool isFlow = PerformLogicAndFlowControl(obj);
        // The logic may end the flow by clearing the pointer; there is then nothing to output or
        // advance from.
        if (state.CurrentPointer.IsNull) return;
        if (isFlow) shouldAdd = false;

        if (obj is ChoicePoint cp)
        {
            var choice = ProcessChoice(cp);
            if (choice != null) state.GeneratedChoices.Add(choice);
            obj = null;
            shouldAdd = false;
        }
        if (obj is Container) shouldAdd = false;

        if (shouldAdd && obj != null)
        {
            // Context -1 means the pointer is not yet tied to a frame. A new value is made,
            // because the original sits in content that other stories may share.
            if (obj is VariablePointerValue vp && vp.ContextIndex == -1)
                obj = new VariablePointerValue(vp.Name, state.CallStack.ContextForVariableNamed(vp.Name));
            if (state.InExpressionEvaluation)
            {
                if (obj is Value v) state.Push(v);
                else if (obj is VoidValue) state.Push(VoidMarker.Instance);
                else state.PushToOutput(obj);
            }
            else if (obj is not VoidValue) state.PushToOutput(obj);
        }

        // Must come before a thread is pushed, so that the thread left beneath already stands on
        // the item after the command. When the new thread runs out, NextContent moves the old one
        // past that item.
        NextContent();

        if (obj is ControlCommand { Type: Cmd.StartThread })
        {
            CheckThreadsHeld(state.CallStack.Frames.Count);
            state.CallStack.PushThread();
        }
    }

    private void VisitContainer(Container c, bool atStart)
    {
        // A negative id marks a container that is not counted at all; one flagged CountStartOnly
        // counts only when entered at its first item.
        if (c.CountId < 0) return;
        if (!c.CountStartOnly || atStart)
        {
            if (c.CountVisits) state.IncrementVisit(c);
            if (c.CountTurns) state.RecordTurn(c);
        }
    }

    /// <summary>
    /// Scratch set for the method below, kept in a field to be reused and cleared before each use.
    /// </summary>
    private readonly HashSet<Container> _prevContainers = new();

    /// <summary>
    /// Counts visits for the containers a jump enters, from the innermost outwards. The target item
    /// itself is not counted here: if it is a container, Step counts it on the way down.
    /// </summary>
    private void VisitChangedContainersDueToDivert()
    {
        var prev = state.PreviousPointer;
        var pointer = state.CurrentPointer;
        if (pointer.IsNull || pointer.Index == -1) return;
        _prevContainers.Clear();
        if (!prev.IsNull)
        {
            // The containers the story was already in. A jump from one stitch to another in the
            // same knot counts the new stitch and then stops at the knot.
            var anc = prev.Resolve() as Container ?? prev.Container;
            while (anc != null) { _prevContainers.Add(anc); anc = anc.Parent; }
        }
        var child = pointer.Resolve();
        if (child == null) return;
        // commands and operators are shared between containers: their place is the pointer's
        Container? ancestor;
        int indexInAncestor;
        if (ReferenceEquals(child, pointer.Container)) { ancestor = child.Parent; indexInAncestor = child.IndexInParent; }
        else { ancestor = pointer.Container; indexInAncestor = pointer.Index; }
        bool allAtStart = true;
        // Start-only containers are looked at even if the story was already inside, because
        // jumping back to their start is a new visit.
        while (ancestor != null && (!_prevContainers.Contains(ancestor) || ancestor.CountStartOnly))
        {
            // A container is entered at its start only if each level below it was too. Item 0 of a
            // stitch that is itself at index 2 of its knot starts the stitch, but not the knot or
            // anything above.
            bool enteringAtStart = ancestor.Content.Length > 0 && indexInAncestor == 0 && allAtStart;
            if (!enteringAtStart) allAtStart = false;
            VisitContainer(ancestor, enteringAtStart);
            indexInAncestor = ancestor.IndexInParent;
            ancestor = ancestor.Parent;
        }
    }

    private void NextContent()
    {
        // Saved before the pointer moves, since visit counting compares the old place with the
        // new.
        state.PreviousPointer = state.CurrentPointer;
        if (!state.Diverted.IsNull)
        {
            // A pending divert wins over the next item and is cleared so that it is followed once.
            state.CurrentPointer = state.Diverted;
            state.Diverted = Pointer.Null;
            VisitChangedContainersDueToDivert();
            if (!state.CurrentPointer.IsNull) return;
        }
        if (!IncrementContentPointer())
        {
            bool didPop = false;
            if (state.CallStack.CanPopType(PushPop.Function))
            {
                state.PopCallstack(PushPop.Function);
                // An expression that called the function expects a result on the stack, so falling
                // off its end supplies the void marker.
                if (state.InExpressionEvaluation) state.Push(VoidMarker.Instance);
                didPop = true;
            }
            else if (state.CallStack.CanPopThread)
            {
                state.CallStack.PopThread();
                didPop = true;
            }
            else TryExitFunctionEvaluationFromGame();
            // After a pop the pointer stands on the item that made the call, so it has to be moved
            // past it; the recursion also handles a caller that ends right there.
            if (didPop && !state.CurrentPointer.IsNull) NextContent();
        }
    }

    private bool IncrementContentPointer()
    {
        bool ok = true;
        var frame = state.CallStack.Current;
        var c = frame.Current.Container!;
        int idx = frame.Current.Index + 1;
        // Climbs until some container has a next item. After index 2 of 3 in a child at index 4 of
        // its parent, the search goes on at index 5 of the parent; past the end of the root the
        // pointer becomes null.
        while (idx >= c.Content.Length)
        {
            ok = false;
            var parent = c.Parent;
            if (parent == null) break;
            int inParent = c.IndexInParent;
            // A container without a position in its parent has no following sibling, so the
            // content ends with it.
            if (inParent < 0) break;
            c = parent;
            idx = inParent + 1;
            ok = true;
        }
        frame.Current = ok ? new Pointer(c, idx) : Pointer.Null;
        return ok;
    }

    private bool TryExitFunctionEvaluationFromGame()
    {
        if (state.CallStack.Current.Type == PushPop.FunctionEvaluationFromGame)
        {
            state.CurrentPointer = Pointer.Null;
            // Tells ContinueInternal that this stop is intended, which keeps it from reporting
            // that the content ran out. The frame is left on the stack.
            state.DidSafeExit = true;
            return true;
        }
        return false;
    }

    internal Pointer? PointerAtPath(string path, InkObject? from = null)
    {
        if (path.Length == 0) return null;
        int dot = path.LastIndexOf('.');
        var last = path.AsSpan(dot + 1);
        // "knot.3" gives item 3 of knot, "3" item 3 of the root, and ".3" item 3 of the starting
        // object, or of its parent if that object is not a container. An index equal to the item
        // count is accepted; anything larger gives null.
        if (last.Length > 0 && char.IsAsciiDigit(last[0]) && int.TryParse(last, out int idx))
        {
            // an index names a position in its container, even one past its end
            var parent = dot <= 0 ? (dot == 0 ? (from as Container ?? from?.Parent) : Root)
                : (from ?? Root).ResolvePath(path.Substring(0, dot), Root) as Container;
            if (dot == 0 && from is not Container && path.Length > 1) parent = from?.Parent;
            if (parent is not Container pc || idx > pc.Content.Length) return null;
            return new Pointer(pc, idx);
        }
        var obj = (from ?? Root).ResolvePath(path, Root);
        if (obj == null) return null;
        // A container means its first item, while any other object is addressed by its place in
        // its parent.
        if (obj is Container c) return Pointer.StartOf(c);
        return new Pointer(obj.Parent, obj.IndexInParent);
    }

    private Pointer DivertPointer(Divert d)
    {
        // parsed content may be shared by stories on several threads: publish the target before the flag
        if (!Volatile.Read(ref d.Resolved))
        {
            // Resolved on first use, relative to the divert itself. Two threads may both do the
            // work, but they store the same pointer.
            var p = PointerAtPath(d.TargetPath!, d);
            if (p == null) throw new StoryException("Divert target doesn't exist: " + d.TargetPath);
            d.Target = p.Value;
            Volatile.Write(ref d.Resolved, true);
        }
        return d.Target;
    }

    private Pointer DivertTargetPointer(DivertTargetValue t)
    {
        if (!Volatile.Read(ref t.Resolved))
        {
            // No starting object is given, so the path of a divert target value is read from the
            // root.
            var p = PointerAtPath(t.TargetPath);
            if (p == null) throw new StoryException("Divert target doesn't exist: " + t.TargetPath);
            t.Target = p.Value;
            Volatile.Write(ref t.Resolved, true);
        }
        return t.Target;
    }
}

/// <summary>The "no value" result of a function or external that returns nothing.</summary>
internal sealed class VoidMarker : Value
{
    internal static readonly VoidMarker Instance = new();
    /// <summary>
    /// Reports itself as an int, so code that must tell void from a number has to test for this
    /// class and not for its type.
    /// </summary>
    internal override ValueType Type => ValueType.Int;
    internal override bool IsTruthy => throw new StoryException("Attempting to perform operation on a void value. Did you forget to 'return' a value from a function you called here?");
    /// <summary>
    /// A host that receives the result of such a function sees null.
    /// </summary>
    internal override object BoxedValue => null!;
    public override string ToString() => "";
}
