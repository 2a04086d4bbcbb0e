/*
 * Holds what changes while a story plays: visit and turn tables, globals, the evaluation stack,
 * and flows that each own a call stack, an output list and choices. Output enters through
 * PushToOutput, which splits off newlines at the edges of a string, and PushOne, which applies the
 * glue and newline rules. Changing the output sets a dirty flag, and the text and tag getters
 * rebuild their cached result when they find it set. For look-ahead, TakeSnapshot copies the lists
 * and starts a journal of table writes; then either Restore undoes everything noted or Discard
 * keeps the new state. The evaluation stack and the tables are shared by all flows.
 */
using System.Text;

namespace Quillmoor.Ink;

/// <summary>
/// Only the name is fixed. The call stack, output and choices are replaced as whole objects when a
/// snapshot is restored, so code that holds on to one of them across a Restore may be looking at an
/// abandoned list.
/// </summary>
internal sealed class Flow
{
    internal readonly string Name;
    internal CallStack CallStack;
    internal List<InkObject> Output = new();
    internal List<Choice> Choices = new();
    internal Flow(string name, Container root) { Name = name; CallStack = new CallStack(root); }
}

/// <summary>Everything that changes as a story plays; saved and loaded as JSON.</summary>
public sealed partial class StoryState
{
    public const string DefaultFlowName = "DEFAULT_FLOW";
    internal readonly Story Story;
    internal Flow CurrentFlow;
    internal Dictionary<string, Flow>? Flows;
    internal List<Value> EvalStack = new();
    /// <summary>
    /// Visits and TurnIndices are indexed by a container's CountId, Globals by the position of the
    /// variable's name.
    /// </summary>
    internal int[] Visits;
    internal int[] TurnIndices;
    internal Value?[] Globals;
    internal int CurrentTurnIndex = -1;
    /// <summary>
    /// Fills TurnIndices for containers without a recorded turn. It has to differ from -1, which
    /// CurrentTurnIndex holds before the first turn and which RecordTurn can therefore store.
    /// </summary>
    internal const int NoTurn = int.MinValue;
    public int storySeed { get; set; }
    public int previousRandom { get; set; }
    internal Pointer Diverted;
    internal bool DidSafeExit;
    internal List<string>? Errors, Warnings;
    public VariablesState variablesState { get; }

    // undo journal of table writes while the runtime looks ahead past a newline
    internal List<(int table, int index, int oldInt, Value? oldValue)>? Journal;

    /// <summary>
    /// Guards both _text and _tags. Code that changes Output or swaps CurrentFlow must set it, or
    /// the getters go on returning the old text.
    /// </summary>
    private bool _outputDirty = true;
    private string? _text;
    private List<string>? _tags;

    internal StoryState(Story story)
    {
        Story = story;
        CurrentFlow = new Flow(DefaultFlowName, story.Root);
        Visits = new int[story.CountedContainers.Count];
        TurnIndices = new int[story.CountedContainers.Count];
        Array.Fill(TurnIndices, NoTurn);
        Globals = new Value?[story.GlobalNames.Count];
        variablesState = new VariablesState(this);
        // Next() is not negative, so the seed lies between 0 and 99.
        storySeed = new Random().Next() % 100;
    }

    internal CallStack CallStack => CurrentFlow.CallStack;
    internal List<InkObject> Output => CurrentFlow.Output;
    internal List<Choice> GeneratedChoices => CurrentFlow.Choices;

    internal Pointer CurrentPointer
    {
        get => CallStack.Current.Current;
        set => CallStack.Current.Current = value;
    }

    /// <summary>
    /// Kept per thread, whereas CurrentPointer is kept per call stack frame: pushing or popping a
    /// frame changes which CurrentPointer is seen, but not this one.
    /// </summary>
    internal Pointer PreviousPointer
    {
        get => CallStack.CurrentThread.Previous;
        set => CallStack.CurrentThread.Previous = value;
    }

    internal bool InExpressionEvaluation
    {
        get => CallStack.Current.InExpressionEvaluation;
        set => CallStack.Current.InExpressionEvaluation = value;
    }

    internal bool HasError => Errors is { Count: > 0 };
    internal bool HasWarning => Warnings is { Count: > 0 };
    /// <summary>
    /// An error stops the story even when there is content left to run, until the error list is
    /// emptied.
    /// </summary>
    internal bool CanContinue => !CurrentPointer.IsNull && !HasError;
    public string currentFlowName => CurrentFlow.Name;
    public bool currentFlowIsDefaultFlow => CurrentFlow.Name == DefaultFlowName;
    public int currentTurnIndex => CurrentTurnIndex;

    /// <summary>
    /// While the story can continue, callers get a fresh empty list, so half-gathered choices stay
    /// hidden. Otherwise they get the flow's own list, and changes to it change the state.
    /// </summary>
    internal List<Choice> CurrentChoices => CanContinue ? new List<Choice>() : GeneratedChoices;

    // ---- tables ----

    internal int VisitCount(Container c) => c.CountId >= 0 ? Visits[c.CountId] : 0;

    /// <summary>
    /// The old value is journaled before the write, as entry kind 0; RecordTurn uses kind 1 and
    /// SetGlobal kind 2. The container must have a CountId of 0 or more: VisitCount tolerates a
    /// negative one, but the array access here would throw.
    /// </summary>
    internal void IncrementVisit(Container c)
    {
        var id = c.CountId;
        Journal?.Add((0, id, Visits[id], null));
        Visits[id]++;
    }

    internal void RecordTurn(Container c)
    {
        var id = c.CountId;
        Journal?.Add((1, id, TurnIndices[id], null));
        TurnIndices[id] = CurrentTurnIndex;
    }

    internal void SetGlobal(int index, Value v, bool fromGame = false)
    {
        var old = Globals[index];
        // This comes before the comparison and the store, so both work with the adjusted value.
        v = Variables.RetainListOrigins(old, v);
        Journal?.Add((2, index, 0, old));
        Globals[index] = v;
        // A first assignment counts as a change, and writing an equal value does not. Without
        // observers the comparison is skipped altogether.
        if (Story.HasObservers && (old == null || !SameValue(old, v))) variablesState.NoteChanged(index);
    }

    /// <summary>
    /// The type check comes first, both to make the casts valid and because values of different
    /// types count as different: an int 1 replaced by a float 1 is a change. A type with no case
    /// here is reported as different even from itself.
    /// </summary>
    private static bool SameValue(Value a, Value b) => a.Type == b.Type && a switch
    {
        IntValue x => x.V == ((IntValue)b).V,
        FloatValue x => x.V == ((FloatValue)b).V,
        BoolValue x => x.V == ((BoolValue)b).V,
        StringValue x => x.V == ((StringValue)b).V,
        ListValue x => x.V.SameAs(((ListValue)b).V),
        DivertTargetValue x => x.TargetPath == ((DivertTargetValue)b).TargetPath,
        VariablePointerValue x => x.Name == ((VariablePointerValue)b).Name && x.ContextIndex == ((VariablePointerValue)b).ContextIndex,
        _ => false,
    };

    // ---- evaluation stack ----

    internal void Push(Value v)
    {
        // Checked before the add, so the stack never grows past its budget through this method:
        // with a budget of 100, the push that would make 101 values throws and leaves the stack as
        // it was.
        if (EvalStack.Count >= Story.budgets.EvaluationStack)
            throw Story.OverBudget("EvaluationStack", Story.budgets.EvaluationStack, "values on the evaluation stack");
        if (v is ListValue { V.Count: var items } && items > Story.budgets.ListItems)
            throw Story.OverBudget("ListItems", Story.budgets.ListItems, "items in one list");
        EvalStack.Add(v);
    }

    internal Value Pop()
    {
        if (EvalStack.Count == 0) throw new StoryException("Tried to pop from an empty evaluation stack");
        var v = EvalStack[^1];
        EvalStack.RemoveAt(EvalStack.Count - 1);
        return v;
    }

    internal Value Peek()
    {
        if (EvalStack.Count == 0) throw new StoryException("Tried to read from an empty evaluation stack");
        return EvalStack[^1];
    }

    // ---- errors ----

    internal void AddError(string message, bool warning = false)
    {
        if (warning) (Warnings ??= new()).Add(message);
        else (Errors ??= new()).Add(message);
    }

    // ---- output stream ----

    // characters added to the output since the line began; trimming does not take them back
    private long _outputChars;

    /// <summary>
    /// Starts a new line, so the character count used for the budget goes back to zero along with
    /// the list. Clear empties the list in place and leaves the flow holding the same object.
    /// </summary>
    internal void ResetOutput()
    {
        Output.Clear();
        _outputChars = 0;
        _outputDirty = true;
    }

    internal void OutputDirty() => _outputDirty = true;

    /// <summary>
    /// Splitting lets PushOne judge a newline at either end as a separate piece, which it can drop
    /// or which glue can remove. A lone newline needs no split, and a string with newlines only
    /// between words goes in whole.
    /// </summary>
    internal void PushToOutput(InkObject obj)
    {
        if (obj is StringValue s && !s.IsNewline && s.V.Contains('\n'))
        {
            var parts = SplitHeadTail(s);
            if (parts != null)
            {
                foreach (var p in parts) PushOne(p);
                return;
            }
        }
        PushOne(obj);
    }

    /// <summary>
    /// Reduces the run of newlines and blanks at each end to a single newline. For "\n \n  hi\n",
    /// headFirst is 0, headLast is 2, and tailFirst and tailLast are both 7, giving newline, "
    /// hi", newline. Blanks outside the outermost newlines become pieces of their own. Returns null
    /// when neither end has a newline, as in "a\nb".
    /// </summary>
    private static List<StringValue>? SplitHeadTail(StringValue single)
    {
        var str = single.V;
        int headFirst = -1, headLast = -1;
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            if (c == '\n') { if (headFirst == -1) headFirst = i; headLast = i; }
            else if (c == ' ' || c == '\t') continue;
            else break;
        }
        int tailLast = -1, tailFirst = -1;
        for (int i = str.Length - 1; i >= 0; i--)
        {
            char c = str[i];
            if (c == '\n') { if (tailLast == -1) tailLast = i; tailFirst = i; }
            else if (c == ' ' || c == '\t') continue;
            else break;
        }
        if (headFirst == -1 && tailLast == -1) return null;
        var list = new List<StringValue>();
        int innerStart = 0, innerEnd = str.Length;
        if (headFirst != -1)
        {
            if (headFirst > 0) list.Add(new StringValue(str.Substring(0, headFirst)));
            list.Add(StringValue.Newline);
            innerStart = headLast + 1;
        }
        if (tailLast != -1) innerEnd = tailFirst;
        if (innerEnd > innerStart) list.Add(new StringValue(str.Substring(innerStart, innerEnd - innerStart)));
        // In a string of only blanks and newlines, both scans find the same newlines, so tailFirst
        // is not past headLast and the second newline is left out: "\n \n" gives one newline.
        if (tailLast != -1 && tailFirst > headLast)
        {
            list.Add(StringValue.Newline);
            if (tailLast < str.Length - 1) list.Add(new StringValue(str.Substring(tailLast + 1)));
        }
        return list;
    }

    /// <summary>
    /// Decides whether a piece joins the output and what it removes from it. Glue first strips
    /// trailing newlines and is then added itself, so that it can also swallow newlines that
    /// follow. Objects that are neither glue nor text go straight to the budget check.
    /// </summary>
    private void PushOne(InkObject obj)
    {
        bool include = true;
        if (obj is Glue)
        {
            TrimNewlinesFromOutput();
        }
        else if (obj is StringValue text)
        {
            int functionTrimIndex = -1;
            var cur = CallStack.Current;
            if (cur.Type == PushPop.Function) functionTrimIndex = cur.FunctionStartInOutput;
            int glueTrimIndex = -1;
            var output = Output;
            // Looks back for the nearest glue, stopping at the start of a string being evaluated,
            // since glue before that point belongs to the outer text.
            for (int i = output.Count - 1; i >= 0; i--)
            {
                var o = output[i];
                if (o is Glue) { glueTrimIndex = i; break; }
                if (o is ControlCommand { Type: Cmd.BeginString })
                {
                    // The string began inside the current function, so the function's trimming of
                    // leading newlines must not reach into it.
                    if (i >= functionTrimIndex) functionTrimIndex = -1;
                    break;
                }
            }
            // Below, only whether this is -1 matters: any other value means newlines are being
            // swallowed at the moment.
            int trimIndex = glueTrimIndex != -1 && functionTrimIndex != -1 ? Math.Min(functionTrimIndex, glueTrimIndex)
                : glueTrimIndex != -1 ? glueTrimIndex : functionTrimIndex;
            if (trimIndex != -1)
            {
                if (text.IsNewline) include = false;
                else if (text.IsNonWhitespace)
                {
                    // Real text ends the swallowing: the glue has done its work and is taken out,
                    // so the next newline counts again. Blank text reaches neither branch and is
                    // added with the trimming still in force.
                    if (glueTrimIndex > -1) RemoveExistingGlue();
                    if (functionTrimIndex > -1)
                    {
                        // Nested calls share this first text, so the run of function frames at the
                        // top of the stack is marked as started. The walk stops at the first frame
                        // of another type, whose callers are separate.
                        var frames = CallStack.Frames;
                        for (int i = frames.Count - 1; i >= 0; i--)
                        {
                            if (frames[i].Type == PushPop.Function) frames[i].FunctionStartInOutput = -1;
                            else break;
                        }
                    }
                }
            }
            else if (text.IsNewline)
            {
                // With no trimming in force, a newline is dropped if it would open the output or
                // follow another newline, so blank lines do not build up.
                if (OutputEndsInNewline || !OutputContainsContent) include = false;
            }
        }
        if (include)
        {
            var budgets = Story.budgets;
            if (Output.Count >= budgets.OutputObjects)
                throw Story.OverBudget("OutputObjects", budgets.OutputObjects, "pieces of output in one line");
            // The length is added before the comparison, so exactly the budget is allowed and one
            // character more throws before the piece is stored.
            if (obj is StringValue sv && (_outputChars += sv.V.Length) > budgets.OutputCharacters)
                throw Story.OverBudget("OutputCharacters", budgets.OutputCharacters, "characters of output in one line");
            Output.Add(obj);
            _outputDirty = true;
        }
    }

    /// <summary>
    /// Walks back over trailing blanks to the earliest newline, then removes the text pieces from
    /// there on. With "a", newline, " " in the output, only "a" remains. Blanks before that newline
    /// stay, as do glue and tags.
    /// </summary>
    private void TrimNewlinesFromOutput()
    {
        var output = Output;
        int removeFrom = -1;
        for (int i = output.Count - 1; i >= 0; i--)
        {
            var o = output[i];
            if (o is ControlCommand || o is StringValue { IsNonWhitespace: true }) break;
            if (o is StringValue { IsNewline: true }) removeFrom = i;
        }
        if (removeFrom >= 0)
        {
            int i = removeFrom;
            while (i < output.Count)
            {
                if (output[i] is StringValue) output.RemoveAt(i);
                else i++;
            }
        }
        _outputDirty = true;
    }

    /// <summary>
    /// Stops at a control command, so glue from outside a string or tag under construction is left
    /// alone. Going backwards keeps the remaining indices valid after a removal.
    /// </summary>
    private void RemoveExistingGlue()
    {
        var output = Output;
        for (int i = output.Count - 1; i >= 0; i--)
        {
            var o = output[i];
            if (o is Glue) output.RemoveAt(i);
            else if (o is ControlCommand) break;
        }
        _outputDirty = true;
    }

    /// <summary>
    /// Blanks, glue and tags after the newline are looked past; a control command or non-blank text
    /// ends the search with false.
    /// </summary>
    internal bool OutputEndsInNewline
    {
        get
        {
            var output = Output;
            for (int i = output.Count - 1; i >= 0; i--)
            {
                var o = output[i];
                if (o is ControlCommand) break;
                if (o is StringValue s)
                {
                    if (s.IsNewline) return true;
                    if (s.IsNonWhitespace) break;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Any string counts here, even one that is only blanks.
    /// </summary>
    internal bool OutputContainsContent
    {
        get
        {
            foreach (var o in Output) if (o is StringValue) return true;
            return false;
        }
    }

    /// <summary>
    /// Relies on the BeginString command being removed from the output when its string is finished;
    /// until then this stays true.
    /// </summary>
    internal bool InStringEvaluation
    {
        get
        {
            var output = Output;
            for (int i = output.Count - 1; i >= 0; i--)
                if (output[i] is ControlCommand { Type: Cmd.BeginString }) return true;
            return false;
        }
    }

    /// <summary>
    /// The count must not exceed the output's length, or RemoveRange throws.
    /// </summary>
    internal void PopFromOutput(int count)
    {
        Output.RemoveRange(Output.Count - count, count);
        _outputDirty = true;
    }

    internal void TrimWhitespaceFromFunctionEnd()
    {
        int start = CallStack.Current.FunctionStartInOutput;
        // PushOne sets -1 once non-blank text has been written. Starting from 0 is then enough,
        // because the loop stops at the first non-blank text it meets.
        if (start == -1) start = 0;
        var output = Output;
        for (int i = output.Count - 1; i >= start; i--)
        {
            var o = output[i];
            if (o is ControlCommand) break;
            if (o is not StringValue s) continue;
            if (s.IsNewline || s.IsInlineWhitespace) { output.RemoveAt(i); _outputDirty = true; }
            else break;
        }
    }

    /// <summary>
    /// The trim has to come before the pop, because it reads where the function began from the
    /// frame that is about to go.
    /// </summary>
    internal void PopCallstack(PushPop? type = null)
    {
        if (CallStack.Current.Type == PushPop.Function) TrimWhitespaceFromFunctionEnd();
        CallStack.Pop(type);
    }

    internal string CurrentText
    {
        get
        {
            if (_outputDirty) RebuildText();
            return _text!;
        }
    }

    /// <summary>
    /// Returns the cached list itself, which is replaced rather than refilled at the next rebuild.
    /// </summary>
    internal List<string> CurrentTags
    {
        get
        {
            if (_outputDirty) RebuildText();
            return _tags ??= new List<string>();
        }
    }

    /// <summary>How many tags the output has, without making their list.</summary>
    internal int CurrentTagCount
    {
        get
        {
            if (_outputDirty) RebuildText();
            return _tags?.Count ?? 0;
        }
    }

    // the look-ahead rebuilds the text after nearly every step: one builder serves them all
    private readonly StringBuilder _textBuilder = new();

    /// <summary>
    /// Routes strings to the text or, between BeginTag and EndTag, to the tag being built. "Hi",
    /// BeginTag, "sad", EndTag gives the text "Hi" and one tag, "sad". Tags stay null when there
    /// are none, which spares a list on each rebuild.
    /// </summary>
    private void RebuildText()
    {
        var sb = _textBuilder.Clear();
        List<string>? tags = null;
        StringBuilder? tagSb = null;
        bool inTag = false;
        foreach (var o in Output)
        {
            if (o is StringValue s)
            {
                if (inTag) (tagSb ??= new StringBuilder()).Append(s.V);
                else sb.Append(s.V);
            }
            else if (o is ControlCommand cc)
            {
                if (cc.Type == Cmd.BeginTag)
                {
                    // A second BeginTag without an EndTag closes the tag before it. An empty tag
                    // adds nothing.
                    if (inTag && tagSb is { Length: > 0 }) { (tags ??= new()).Add(Text.CleanWhitespace(tagSb.ToString())); tagSb.Clear(); }
                    inTag = true;
                }
                else if (cc.Type == Cmd.EndTag)
                {
                    if (tagSb is { Length: > 0 }) { (tags ??= new()).Add(Text.CleanWhitespace(tagSb.ToString())); tagSb.Clear(); }
                    inTag = false;
                }
            }
            else if (o is Tag t && !inTag && t.Text.Length > 0) (tags ??= new()).Add(t.Text);
        }
        // A tag still open at the end of the output is kept too.
        if (tagSb is { Length: > 0 }) (tags ??= new()).Add(Text.CleanWhitespace(tagSb.ToString()));
        _text = sb.Length == 0 ? "" : Text.CleanWhitespace(sb.ToString());
        // The builder is cleared first because its capacity cannot be set below its length; _text
        // already has its own string by now.
        if (sb.Capacity > 4096) sb.Clear().Capacity = 4096; // a huge passage does not keep its buffer
        _tags = tags;
        _outputDirty = false;
    }

    // ---- flows ----

    internal void SwitchFlow(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Must pass a non-empty string to SwitchFlow");
        if (name == CurrentFlow.Name) return;
        // The table is made at the first switch and must contain the flow being left, or there
        // would be no way back to it. With a single flow it stays null.
        Flows ??= new Dictionary<string, Flow> { [CurrentFlow.Name] = CurrentFlow };
        if (!Flows.TryGetValue(name, out var flow))
        {
            flow = new Flow(name, Story.Root);
            Flows[name] = flow;
        }
        CurrentFlow = flow;
        _outputDirty = true;
    }

    internal void RemoveFlow(string name)
    {
        if (name == DefaultFlowName) throw new InvalidOperationException("Cannot destroy default flow");
        // Moves away first, so that CurrentFlow does not point to a flow missing from the table.
        // Removing an unknown name does nothing.
        if (CurrentFlow.Name == name) SwitchFlow(DefaultFlowName);
        Flows?.Remove(name);
    }

    /// <summary>
    /// Leaves out the default flow. The names are copied to an array, so a caller can remove flows
    /// while going through them.
    /// </summary>
    internal IEnumerable<string> AliveFlowNames =>
        Flows == null ? Array.Empty<string>() : Flows.Keys.Where(k => k != DefaultFlowName).ToArray();

    // ---- randomness ----

    internal static int NextRandom(int seed)
    {
        // One step of a Lehmer generator. Zero would stay zero when multiplied, so seed 0 becomes
        // 2147483646 and gives 2147435376; seed 1 gives 48271. The sum is done in long because the
        // product overflows an int.
        long s = seed % 2147483647L;
        if (s <= 0) s += 2147483646L;
        s = s * 48271L % 2147483647L;
        return (int)s;
    }

    /// <summary>A generator seeded once and drawn several times, for shuffles.</summary>
    internal struct Prng
    {
        /// <summary>
        /// The state moves on with each Next, and since this is a struct, a copy continues
        /// separately: draw from one variable, not from copies of it.
        /// </summary>
        private long _s;
        internal Prng(long seed)
        {
            _s = seed % 2147483647L;
            if (_s <= 0) _s += 2147483646L;
        }
        internal int Next() { _s = _s * 48271L % 2147483647L; return (int)_s; }
    }

    // ---- snapshots for look-ahead ----

    internal sealed class Snapshot
    {
        /// <summary>
        /// Lists are held as copies, while errors and warnings are held as counts, because AddError
        /// only appends. The visit, turn and global tables are not here; the journal covers them.
        /// </summary>
        internal CallStack CallStack = null!;
        internal List<InkObject> Output = null!;
        internal List<Value> EvalStack = null!;
        internal List<Choice> Choices = null!;
        internal int TurnIndex, Seed, PreviousRandom, Errors, Warnings;
        internal bool DidSafeExit;
        internal Pointer Diverted;
        internal string Text = "";
        internal int TagCount;
        internal Flow Flow = null!;
    }

    // the look-ahead takes a snapshot at nearly every line: the lists a restore or a discard frees
    // are kept for the next one
    private List<InkObject>? _spareOutput;
    private List<Value>? _spareEvalStack;

    /// <summary>
    /// The spare is taken and cleared at once, so that one list can never serve as two copies.
    /// </summary>
    private static List<T> CopyInto<T>(List<T> from, ref List<T>? spare)
    {
        var to = spare ?? new List<T>(from.Count);
        spare = null;
        to.Clear();
        to.AddRange(from);
        return to;
    }

    /// <summary>
    /// The copies go into the snapshot and the live lists carry on. Only one snapshot can be open
    /// at a time: taking another replaces the journal, and the first could no longer be undone.
    /// </summary>
    internal Snapshot TakeSnapshot()
    {
        var s = new Snapshot
        {
            CallStack = CallStack.Copy(),
            Output = CopyInto(Output, ref _spareOutput),
            EvalStack = CopyInto(EvalStack, ref _spareEvalStack),
            Choices = new List<Choice>(GeneratedChoices),
            TurnIndex = CurrentTurnIndex, Seed = storySeed, PreviousRandom = previousRandom,
            Errors = Errors?.Count ?? 0, Warnings = Warnings?.Count ?? 0,
            DidSafeExit = DidSafeExit, Diverted = Diverted,
            Text = CurrentText, TagCount = CurrentTagCount, Flow = CurrentFlow,
        };
        Journal = new();
        return s;
    }

    internal void Restore(Snapshot s)
    {
        var j = Journal!;
        // Goes backwards so that the oldest value wins. If a visit count went 0, 1, 2, the journal
        // holds 0 then 1, and undoing 1 and then 0 ends at 0.
        for (int i = j.Count - 1; i >= 0; i--)
        {
            var (table, index, oldInt, oldValue) = j[i];
            if (table == 0) Visits[index] = oldInt;
            else if (table == 1) TurnIndices[index] = oldInt;
            else Globals[index] = oldValue;
        }
        Journal = null;
        // the output list left behind is free only if it is this flow's: another flow keeps its own
        if (ReferenceEquals(CurrentFlow, s.Flow)) _spareOutput = CurrentFlow.Output;
        // The evaluation stack belongs to no flow, so the abandoned one can be reused in either
        // case. The snapshot's own lists become the live ones below, so the snapshot must not be
        // used again.
        _spareEvalStack = EvalStack;
        CurrentFlow = s.Flow;
        CurrentFlow.CallStack = s.CallStack;
        CurrentFlow.Output = s.Output;
        CurrentFlow.Choices = s.Choices;
        EvalStack = s.EvalStack;
        CurrentTurnIndex = s.TurnIndex; storySeed = s.Seed; previousRandom = s.PreviousRandom;
        // Messages added since the snapshot sit at the end, so cutting back to the old count
        // removes just those.
        if (Errors != null && Errors.Count > s.Errors) Errors.RemoveRange(s.Errors, Errors.Count - s.Errors);
        if (Warnings != null && Warnings.Count > s.Warnings) Warnings.RemoveRange(s.Warnings, Warnings.Count - s.Warnings);
        DidSafeExit = s.DidSafeExit;
        Diverted = s.Diverted;
        _outputDirty = true;
    }

    /// <summary>
    /// Accepts what the look-ahead did. Later table writes are no longer noted, and the snapshot's
    /// lists become spares that the next one overwrites, so it cannot be restored afterwards.
    /// </summary>
    internal void Discard(Snapshot s)
    {
        Journal = null;
        _spareOutput = s.Output;
        _spareEvalStack = s.EvalStack;
    }

    /// <summary>
    /// The reset comes before the pointers are cleared, because both are stored inside the call
    /// stack. A null current pointer then makes CanContinue false. Text already written and the
    /// tables are kept, and other flows are not touched.
    /// </summary>
    internal void ForceEnd()
    {
        CallStack.Reset();
        GeneratedChoices.Clear();
        CurrentPointer = Pointer.Null;
        PreviousPointer = Pointer.Null;
        DidSafeExit = true;
    }
}
