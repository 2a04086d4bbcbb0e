/*
 * Executes the instructions a story meets as it runs: diverts, commands, variable access, native
 * operations, external calls and choice points. PerformLogicAndFlowControl picks a handler by the
 * object's type, and the handlers trade values through the evaluation stack in the shared state,
 * so operands come off in the reverse of the order they went on. A divert only stores its target
 * in state.Diverted, leaving the move itself to the stepping code. Budgets for frames and threads
 * are checked before one is added. GetRaw finds a variable by name, and its callers follow any
 * pointer it returns.
 */
using System.Text;

namespace Quillmoor.Ink;

public sealed partial class Story
{
    /// <summary>
    /// Returns true when the object was consumed as an instruction, including a conditional divert
    /// that was not taken. False means nothing was done with it here, as for null, text or a choice
    /// point.
    /// </summary>
    private bool PerformLogicAndFlowControl(InkObject? obj)
    {
        switch (obj)
        {
            case null: return false;
            case Divert d: PerformDivert(d); return true;
            case ControlCommand cc: PerformCommand(cc); return true;
            case VariableAssignment va:
            {
                var v = state.Pop();
                Assign(va, v);
                return true;
            }
            case VariableReference vr:
            {
                Value? found;
                if (vr.PathForCount != null)
                {
                    // The resolved container is kept on the reference, so the path is searched
                    // only the first time this instruction runs.
                    if (vr.CountContainer == null)
                    {
                        vr.CountContainer = vr.ResolvePath(vr.PathForCount, Root) as Container
                            ?? throw new StoryException("Read count for target (" + vr.PathForCount + ") unknown.");
                    }
                    found = new IntValue(VisitCountFor(vr.CountContainer));
                }
                else
                {
                    found = GetVariable(vr);
                    // A missing variable does not stop the story: a warning is recorded and 0 is
                    // pushed, so the expression around it still finds its operand.
                    if (found == null)
                    {
                        state.AddError("Variable not found: '" + vr.Name + "'. Using default value of 0 (false). This can happen with temporary variables if the declaration hasn't yet been hit.", warning: true);
                        found = new IntValue(0);
                    }
                }
                state.Push(found);
                return true;
            }
            case NativeCall nc:
            {
                Value? b = null;
                // The right operand was pushed last and comes off first: for 7 - 3, b is 3 and a
                // is 7. With any other arity b stays null.
                if (nc.Arity == 2) b = state.Pop();
                var a = state.Pop();
                var r = Native.Call(nc, a, b);
                // Joining strings in a loop could grow one without limit, so a string result is
                // measured before it is pushed.
                if (r is StringValue rs) CheckStringLength(rs.V);
                state.Push(r);
                return true;
            }
        }
        return false;
    }

    private int VisitCountFor(Container c)
    {
        // A container that does not count visits has no meaningful number to give, so this throws
        // rather than answer 0.
        if (!c.CountVisits)
            throw new StoryException("Read count for target (" + c.Name + " - on " + c.Path + ") unknown. The story may need to be compiled with countAllVisits flag (-c).");
        return state.VisitCount(c);
    }

    private int TurnsSinceFor(Container c)
    {
        if (!c.CountTurns)
            throw new StoryException("TURNS_SINCE() for target (" + c.Name + " - on " + c.Path + ") unknown.");
        // TurnIndices is indexed by CountId, which a container receives only if it counts visits
        // or turns; the check above ensures that. A visit in turn 2 seen from turn 5 gives 3, one
        // in the current turn gives 0, and no visit gives -1.
        int t = state.TurnIndices[c.CountId];
        return t == StoryState.NoTurn ? -1 : state.CurrentTurnIndex - t;
    }

    private void CheckStringLength(string s)
    {
        // A string exactly as long as the budget passes.
        if (s.Length > budgets.OutputCharacters)
            throw OverBudget("OutputCharacters", budgets.OutputCharacters, "characters in one string");
    }

    private void CheckCallDepth()
    {
        // Must run before the push. With a budget of 100, a stack of 99 frames may grow to 100,
        // and the next call throws.
        if (state.CallStack.Frames.Count >= budgets.CallStackDepth)
            throw OverBudget("CallStackDepth", budgets.CallStackDepth, "nested calls in the callstack; is a function or tunnel calling itself without end?");
    }

    /// <summary>Threads and frames kept alive by the running threads, the choices offered and one more thread.</summary>
    private void CheckThreadsHeld(int addedFrames)
    {
        // Each offered choice holds a forked thread, so choices count as threads too. With 2
        // running threads and 3 choices, the total is 6 including the one about to be made.
        var choices = state.GeneratedChoices;
        int threads = state.CallStack.Threads.Count + choices.Count + 1;
        if (threads > budgets.LiveThreads)
            throw OverBudget("LiveThreads", budgets.LiveThreads, "threads alive at once; is a thread or choice made without end?");
        // Summed as a long so that many deep choice threads cannot overflow the total.
        long frames = state.CallStack.FrameCount + addedFrames;
        foreach (var c in choices) frames += c.Thread.Frames.Count;
        if (frames > budgets.ThreadFrames)
            throw OverBudget("ThreadFrames", budgets.ThreadFrames, "call frames held by live threads");
    }

    /// <summary>
    /// Sets state.Diverted to the target and, for functions and tunnels, pushes a call frame.
    /// External calls take a separate path and return before either step.
    /// </summary>
    private void PerformDivert(Divert d)
    {
        if (d.Conditional)
        {
            // The condition is popped whether or not the divert is taken. When it is false,
            // Diverted is left alone and the story runs on to the next item.
            if (!state.Pop().IsTruthy) return;
        }
        if (d.VariableTarget)
        {
            var name = d.TargetPath!;
            // The lookup happens before a frame is pushed, so a target held in a temporary is
            // found in the caller's frame.
            var contents = GetVariableNamed(name);
            if (contents == null)
                throw new StoryException("Tried to divert using a target from a variable that could not be found (" + name + ")");
            if (contents is not DivertTargetValue target)
            {
                var msg = "Tried to divert to a target from a variable, but the variable (" + name + ") didn't contain a divert target, it ";
                msg += contents is IntValue { V: 0 } ? "was empty/null (the value 0)." : "contained '" + contents + "'.";
                throw new StoryException(msg);
            }
            state.Diverted = DivertTargetPointer(target);
        }
        else if (d.External)
        {
            CallExternal(d.TargetPath!, d.ExternalArgs);
            return;
        }
        else state.Diverted = DivertPointer(d);

        if (d.PushesToStack)
        {
            CheckCallDepth();
            state.CallStack.Push(d.PushType, outputLength: state.Output.Count);
        }
        if (state.Diverted.IsNull) throw new StoryException("Divert resolution failed: " + d);
    }

    /// <summary>
    /// Calls the bound function, or enters the story's own container of that name when nothing is
    /// bound and fallbacks are allowed. A bound call that completes leaves exactly one value on the
    /// evaluation stack.
    /// </summary>
    private void CallExternal(string name, int argCount)
    {
        if (!_externals.TryGetValue(name, out var ext))
        {
            if (allowExternalFunctionFallbacks)
            {
                if (Root.Child(name) is not Container fallback)
                    throw new StoryException("Missing function binding for external: '" + name + "', and no fallback ink function found.") { Immediate = true };
                CheckCallDepth();
                // The arguments are left on the evaluation stack for the fallback to take, as in
                // an ordinary function call.
                state.CallStack.Push(PushPop.Function, outputLength: state.Output.Count);
                state.Diverted = Pointer.StartOf(fallback);
                return;
            }
            throw new StoryException("Missing function binding for external: '" + name + "' (ink fallbacks disabled)") { Immediate = true };
        }
        // This test stands before the snapshot test, so an unsafe function inside a string throws
        // even when no lookahead is in progress.
        if (!ext.LookaheadSafe && state.InStringEvaluation)
            throw new StoryException("External function " + name + " could not be called because 1) it wasn't marked as lookaheadSafe when BindExternalFunction was called and 2) the story is in the middle of string generation, either because choice text is being generated, or because you have ink like \"hello {func()}\". You can work around this by generating the result of your function into a temporary variable before the string or choice gets generated: ~ temp x = " + name + "()");
        // While a snapshot is held, a function not marked as safe for lookahead is not run. Its
        // arguments stay on the stack and no result is pushed; the flag is what tells the rest of
        // the story code that the call was held back.
        if (!ext.LookaheadSafe && _snapshot != null)
        {
            _sawLookaheadUnsafeAfterNewline = true;
            return;
        }
        var args = new object?[argCount];
        // Filled from the end because the last argument is on top: for f(1, 2), the 2 is popped
        // first and goes into args[1].
        for (int i = argCount - 1; i >= 0; i--) args[i] = state.Pop().BoxedValue;
        object? result;
        // Story errors pass through unchanged; other exceptions are wrapped so that the message
        // names the function.
        try { result = ext.Fn(args); }
        catch (StoryException) { throw; }
        catch (Exception e) { throw new StoryException("External function '" + name + "' failed: " + e.Message); }
        // A null result becomes the void marker, so that a later pop finds something to discard
        // and EvalOutput prints nothing.
        state.Push(result == null ? VoidMarker.Instance : Value.Create(result));
    }

    private void PerformCommand(ControlCommand cc)
    {
        switch (cc.Type)
        {
            case Cmd.EvalStart:
                // Evaluation mode is a flag and not a depth, so a nested start cannot be
                // represented and throws.
                if (state.InExpressionEvaluation) throw new StoryException("Already in expression evaluation?");
                state.InExpressionEvaluation = true;
                break;
            case Cmd.EvalEnd:
                state.InExpressionEvaluation = false;
                break;
            case Cmd.EvalOutput:
                // An empty stack is accepted and prints nothing.
                if (state.EvalStack.Count > 0)
                {
                    var o = state.Pop();
                    if (o is not VoidMarker) state.PushToOutput(new StringValue(o.ToString()!));
                }
                break;
            case Cmd.NoOp: break;
            case Cmd.Duplicate: state.Push(state.Peek()); break;
            case Cmd.PopEvaluatedValue: state.Pop(); break;
            case Cmd.PopFunction:
            case Cmd.PopTunnel:
            {
                var popType = cc.Type == Cmd.PopFunction ? PushPop.Function : PushPop.Tunnel;
                DivertTargetValue? overrideTarget = null;
                if (popType == PushPop.Tunnel)
                {
                    // A tunnel return takes one value off the stack: void to go back to the
                    // caller, or a divert target to go elsewhere. It is popped before the frame
                    // checks, so the stack is the same whichever way the command ends.
                    var popped = state.Pop();
                    overrideTarget = popped as DivertTargetValue;
                    if (overrideTarget == null && popped is not VoidMarker)
                        throw new StoryException("Expected void if ->-> doesn't override target");
                }
                if (TryExitFunctionEvaluationFromGame()) break;
                // The top frame must be of the kind being returned from, and a frame must remain
                // beneath it. The message below names the kind of return that would have fitted.
                if (state.CallStack.Current.Type != popType || !state.CallStack.CanPop)
                {
                    var names = new Dictionary<PushPop, string> { [PushPop.Function] = "function return statement (~ return)", [PushPop.Tunnel] = "tunnel onwards statement (->->)" };
                    var expected = state.CallStack.CanPop ? names.GetValueOrDefault(state.CallStack.Current.Type, "?") : "end of flow (-> END or choice)";
                    throw new StoryException("Found " + names[popType] + ", when expected " + expected);
                }
                state.PopCallstack();
                // Set after the frame is popped, so the override decides where the story continues
                // instead of the caller's position.
                if (overrideTarget != null) state.Diverted = DivertTargetPointer(overrideTarget);
                break;
            }
            case Cmd.BeginString:
                // The command itself goes into the output as a marker. Evaluation mode is then
                // switched off so that the string's content is written as output, where EndString
                // collects it back to the marker.
                state.PushToOutput(cc);
                state.InExpressionEvaluation = false;
                break;
            case Cmd.BeginTag:
                state.PushToOutput(cc);
                break;
            case Cmd.EndTag:
                // Inside a string, which is how choice text is made, the tag is lifted out of the
                // output and put on the evaluation stack for PopChoiceString. Elsewhere both
                // markers simply stay in the output.
                if (state.InStringEvaluation)
                {
                    var output = state.Output;
                    var parts = new List<string>();
                    int consumed = 0;
                    // Walks back to the opening marker. For BeginTag, "a", "b" it consumes 3
                    // entries and collects "b", "a", which are reversed into "ab". Any other
                    // command in between throws.
                    for (int i = output.Count - 1; i >= 0; i--)
                    {
                        var o = output[i];
                        consumed++;
                        if (o is ControlCommand c2)
                        {
                            if (c2.Type == Cmd.BeginTag) break;
                            throw new StoryException("Unexpected ControlCommand while extracting tag from choice");
                        }
                        if (o is StringValue sv) parts.Add(sv.V);
                    }
                    state.PopFromOutput(consumed);
                    parts.Reverse();
                    state.Push(new TagValue(Text.CleanWhitespace(string.Concat(parts))));
                }
                else state.PushToOutput(cc);
                break;
            case Cmd.EndString:
            {
                var output = state.Output;
                var parts = new List<string>();
                List<InkObject>? retain = null;
                int consumed = 0;
                // Walks back to the BeginString marker, joining text and setting Tag objects
                // aside. Other entries, such as glue, are dropped with the consumed stretch.
                for (int i = output.Count - 1; i >= 0; i--)
                {
                    var o = output[i];
                    consumed++;
                    if (o is ControlCommand { Type: Cmd.BeginString }) break;
                    if (o is Tag) (retain ??= new()).Add(o);
                    if (o is StringValue sv) parts.Add(sv.V);
                }
                state.PopFromOutput(consumed);
                // Retained tags were collected backwards, so going through them from the end
                // restores their order in the output.
                if (retain != null) for (int i = retain.Count - 1; i >= 0; i--) state.PushToOutput(retain[i]);
                parts.Reverse();
                // Undoes the switch made by BeginString, since the string is an operand of the
                // expression that was interrupted.
                state.InExpressionEvaluation = true;
                var made = string.Concat(parts);
                CheckStringLength(made);
                state.Push(new StringValue(made));
                break;
            }
            case Cmd.ChoiceCount:
                state.Push(new IntValue(state.GeneratedChoices.Count));
                break;
            case Cmd.Turns:
                state.Push(new IntValue(state.CurrentTurnIndex + 1));
                break;
            case Cmd.TurnsSince:
            case Cmd.ReadCount:
            {
                var target = state.Pop();
                if (target is not DivertTargetValue dt)
                {
                    var extra = target is IntValue ? ". Did you accidentally pass a read count ('knot_name') instead of a target ('-> knot_name')?" : "";
                    throw new StoryException("TURNS_SINCE / READ_COUNT expected a divert target (knot, stitch, label name), but saw " + target + extra);
                }
                // An unknown path gives only a warning and the answer for a place not visited, -1
                // turns or 0 reads. A container that exists but lacks the needed counting throws
                // instead.
                var container = Root.ResolvePath(dt.TargetPath, Root) as Container;
                int count;
                if (container != null) count = cc.Type == Cmd.TurnsSince ? TurnsSinceFor(container) : VisitCountFor(container);
                else
                {
                    count = cc.Type == Cmd.TurnsSince ? -1 : 0;
                    state.AddError("Failed to find container for " + cc + " lookup at " + dt.TargetPath, warning: true);
                }
                state.Push(new IntValue(count));
                break;
            }
            case Cmd.Random:
            {
                // The maximum was pushed last, so it is popped first. Anything other than an int
                // throws, floats included.
                var max = state.Pop() as IntValue ?? throw new StoryException("Invalid value for maximum parameter of RANDOM(min, max)");
                var min = state.Pop() as IntValue ?? throw new StoryException("Invalid value for minimum parameter of RANDOM(min, max)");
                // Computed as a long because the span of two ints can exceed an int. For 1 to 6
                // the range is 6, and next % 6 + 1 falls between 1 and 6; equal bounds give a
                // range of 1 and that same number.
                long range = (long)max.V - min.V + 1;
                if (range > int.MaxValue || range < int.MinValue)
                    throw new StoryException("RANDOM was called with a range that exceeds the size that ink numbers can use.");
                if (range <= 0)
                    throw new StoryException("RANDOM was called with minimum as " + min.V + " and maximum as " + max.V + ". The maximum must be larger");
                // The generator's state is the story seed plus the last random number, with
                // overflow wrapping. Storing next afterwards moves the series on; without that,
                // the same call would repeat its result.
                int next = StoryState.NextRandom(unchecked(state.storySeed + state.previousRandom));
                state.Push(new IntValue((int)(next % range + min.V)));
                state.previousRandom = next;
                break;
            }
            case Cmd.SeedRandom:
            {
                var seed = state.Pop() as IntValue ?? throw new StoryException("Invalid value passed to SEED_RANDOM");
                state.storySeed = seed.V;
                // Clearing the last number makes the series depend on the seed alone, so the same
                // seed replays the same numbers.
                state.previousRandom = 0;
                // The call is an expression and must leave a value, even though it has nothing to
                // report.
                state.Push(VoidMarker.Instance);
                break;
            }
            case Cmd.VisitIndex:
                // Turns the visit count into an index from zero: a count of 1 gives 0.
                state.Push(new IntValue(VisitCountFor(state.CurrentPointer.Container!) - 1));
                break;
            case Cmd.SequenceShuffleIndex:
                state.Push(new IntValue(NextSequenceShuffleIndex()));
                break;
            case Cmd.StartThread:
                break; // the thread is forked after the pointer moves on
            case Cmd.Done:
                // When a thread can be popped, only that thread ends. Otherwise the story stops
                // here, and the flag records that it was told to stop rather than running out of
                // content.
                if (state.CallStack.CanPopThread) state.CallStack.PopThread();
                else
                {
                    state.DidSafeExit = true;
                    state.CurrentPointer = Pointer.Null;
                }
                break;
            case Cmd.End:
                state.ForceEnd();
                break;
            case Cmd.ListFromInt:
            {
                var iv = state.Pop() as IntValue;
                var name = state.Pop() as StringValue ?? throw new StoryException("Passed non-string when creating a list from a numerical value");
                // Checked only after the name has been popped, so both operands are gone and a bad
                // name is reported before a bad number.
                if (iv == null) throw new StoryException("Passed non-integer when creating a list element from a numerical value.");
                if (!ListDefs.TryGetValue(name.V, out var def))
                    throw new StoryException("Failed to find LIST called " + name.V);
                var item = def.ItemWithValue(iv.V);
                // A number that matches no item gives an empty list, which still has the
                // definition as its origin.
                state.Push(new ListValue(new InkList(item == null ? new List<ListItem>() : new List<ListItem> { item }, new List<ListDefinition> { def })));
                break;
            }
            case Cmd.ListRange:
            {
                var max = state.Pop();
                var min = state.Pop();
                var target = state.Pop() as ListValue;
                if (target == null || min == null || max == null) throw new StoryException("Expected list, minimum and maximum for LIST_RANGE");
                // A list given as a bound stands for its smallest item at the lower end and its
                // largest at the upper end. An empty list counts as 0, and other values are cast
                // to int.
                int lo = min is ListValue lmin ? (lmin.V.MinItem?.Value ?? 0) : ((IntValue)min.Cast(ValueType.Int)).V;
                int hi = max is ListValue lmax ? (lmax.V.MaxItem?.Value ?? 0) : ((IntValue)max.Cast(ValueType.Int)).V;
                state.Push(new ListValue(target.V.Range(lo, hi)));
                break;
            }
            case Cmd.ListRandom:
            {
                var lv = state.Pop() as ListValue ?? throw new StoryException("Expected list for LIST_RANDOM");
                var list = lv.V;
                InkList result;
                // An empty list gives an empty result and does not advance the random series.
                if (list.Count == 0) result = new InkList();
                else
                {
                    int next = StoryState.NextRandom(unchecked(state.storySeed + state.previousRandom));
                    var item = list.Items[next % list.Count];
                    result = new InkList(new List<ListItem> { item }, null);
                    state.previousRandom = next;
                }
                state.Push(new ListValue(result));
                break;
            }
            default:
                throw new StoryException("Unhandled ControlCommand " + cc);
        }
    }

    /// <summary>
    /// Picks which branch of a shuffled sequence to show, so that one pass over n elements uses
    /// each index once. Nothing is remembered between calls: the order is rebuilt from the seed and
    /// replayed up to the wanted step.
    /// </summary>
    private int NextSequenceShuffleIndex()
    {
        var numElements = state.Pop() as IntValue ?? throw new StoryException("expected number of elements in sequence for shuffle index");
        var seqCount = state.Pop() as IntValue ?? throw new StoryException("expected sequence count value for shuffle index");
        int n = numElements.V;
        if (n <= 0) return 0;
        // With 3 elements and a count of 7, loopIndex is 2 and iteration is 1: the second pick of
        // the third pass.
        int loopIndex = seqCount.V / n;
        int iteration = seqCount.V % n;
        var seqPath = state.CurrentPointer.Container!.Path;
        int hash = 0;
        foreach (var ch in seqPath) hash += ch;
        // Path, pass number and story seed together fix the order. It stays the same within a pass
        // and is seeded anew for the next one. The generator is local, so the series used by
        // RANDOM is not disturbed.
        var rng = new StoryState.Prng((long)hash + loopIndex + state.storySeed);
        Span<int> unpicked = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) unpicked[i] = i;
        int remaining = n;
        for (int i = 0; i <= iteration; i++)
        {
            int chosen = rng.Next() % remaining;
            int idx = unpicked[chosen];
            // Closes the gap so that the unused indices stay at the front. From 0, 1, 2, choosing
            // position 0 returns 0 and leaves 1, 2 with remaining at 2.
            for (int k = chosen; k < remaining - 1; k++) unpicked[k] = unpicked[k + 1];
            remaining--;
            if (i == iteration) return idx;
        }
        throw new StoryException("Should never reach here");
    }

    /// <summary>
    /// Builds the choice for a choice point, or returns null when it must not be shown. It has to
    /// pop what was evaluated for the choice in reverse: the condition, the choice-only text, then
    /// the start text.
    /// </summary>
    private Choice? ProcessChoice(ChoicePoint cp)
    {
        bool show = true;
        // There is no early return here, because the texts are still on the stack and would be
        // left for the next instruction to pop.
        if (cp.HasCondition && !state.Pop().IsTruthy) show = false;
        string startText = "", choiceOnlyText = "";
        List<string>? tags = null;
        if (cp.HasChoiceOnlyContent) choiceOnlyText = PopChoiceString(ref tags);
        if (cp.HasStartContent) startText = PopChoiceString(ref tags);
        if (cp.Target == null)
        {
            var p = cp.ResolvePath(cp.PathOnChoice, Root);
            cp.Target = p as Container ?? throw new StoryException("Choice target not found: " + cp.PathOnChoice);
        }
        // Kept apart from show so that the record can tell a failed condition from a once-only
        // choice that is used up.
        bool conditionHeld = show;
        if (cp.OnceOnly && state.VisitCount(cp.Target) > 0) show = false;
        if (recordConsideredChoices) Considered(new ConsideredChoice(cp.PathString, (startText + choiceOnlyText).Trim(' ', '\t'), cp.HasCondition, conditionHeld, show));
        if (!show) return null;
        // The fork copies the current thread's frames, so their number is counted before the
        // thread exists.
        CheckThreadsHeld(state.CallStack.Frames.Count);
        // The choice gets its own thread, which preserves the call stack as it was when the choice
        // was offered.
        var thread = state.CallStack.ForkThread();
        return new Choice
        {
            Target = cp.Target,
            TargetPath = cp.Target.Path,
            sourcePath = cp.PathString,
            isInvisibleDefault = cp.IsInvisibleDefault,
            Thread = thread,
            OriginalThreadIndex = state.CallStack.CurrentThread.Index,
            tags = tags,
            text = (startText + choiceOnlyText).Trim(' ', '\t'),
        };
    }

    // content looked ahead and rewound reaches a choice point twice: it is kept once
    private void Considered(ConsideredChoice c)
    {
        // Entries are matched by source path. A repeat replaces the old one in place, so the order
        // of first meeting holds while the outcome is the latest.
        int at = _considered.FindIndex(x => x.SourcePath == c.SourcePath);
        if (at >= 0) _considered[at] = c;
        else _considered.Add(c);
    }

    /// <summary>
    /// Pops one choice string and the tags beneath it. They lie beneath because EndTag pushes a tag
    /// while the string is still open, and EndString pushes the text afterwards.
    /// </summary>
    private string PopChoiceString(ref List<string>? tags)
    {
        var v = state.Pop();
        var s = v as StringValue ?? throw new StoryException("Expected choice text on the evaluation stack");
        while (state.EvalStack.Count > 0 && state.Peek() is TagValue t)
        {
            tags ??= new List<string>();
            // Tags come off last first, so each goes to the front: from A, B, text on the stack
            // the list becomes A, B. Since start text is popped after choice-only text, its tags
            // also end up ahead.
            tags.Insert(0, t.Text);
            state.Pop();
        }
        return s.V;
    }

    // ---------------- variables ----------------

    private int GlobalIndexOf(string name) => GlobalIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>
    /// Reads a variable through an index cached on the reference: -2 means not looked up yet, and
    /// -1 means no such global. A global slot that is null falls back to its default, and a pointer
    /// is followed to the value it stands for.
    /// </summary>
    private Value? GetVariable(VariableReference vr)
    {
        if (vr.GlobalIndex == -2) vr.GlobalIndex = GlobalIndexOf(vr.Name!);
        Value? v;
        if (vr.GlobalIndex >= 0) v = state.Globals[vr.GlobalIndex] ?? DefaultGlobal(vr.GlobalIndex);
        else v = GetRaw(vr.Name!, -1);
        if (v is VariablePointerValue p) v = ValueAtPointer(p);
        return v;
    }

    internal Value? GetVariableNamed(string name)
    {
        var v = GetRaw(name, -1);
        if (v is VariablePointerValue p) v = ValueAtPointer(p);
        return v;
    }

    private Value? ValueAtPointer(VariablePointerValue p)
    {
        // Pointers may lead to pointers. The limit turns a loop into an error instead of a hang.
        for (int guard = 0; guard < 1000; guard++)
        {
            var v = GetRaw(p.Name, p.ContextIndex);
            if (v is VariablePointerValue q) { p = q; continue; }
            return v;
        }
        throw new StoryException("Variable pointers form a loop: " + p.Name);
    }

    /// <summary>
    /// Context 0 means global, -1 means unknown, and a positive number means one call frame. With 0
    /// or -1, globals come first, then list items, then temporaries, so a global hides a temporary
    /// of the same name; a positive context goes straight to temporaries.
    /// </summary>
    private Value? GetRaw(string name, int contextIndex)
    {
        if (contextIndex == 0 || contextIndex == -1)
        {
            int gi = GlobalIndexOf(name);
            if (gi >= 0)
            {
                var g = state.Globals[gi] ?? DefaultGlobal(gi);
                if (g != null) return g;
            }
            var item = FindSingleItemList(name);
            if (item != null) return item;
        }
        return state.CallStack.GetTemporary(name, contextIndex);
    }

    private ListValue? FindSingleItemList(string name)
    {
        int dot = name.IndexOf('.');
        // A qualified name such as "Colours.red" is looked up in that list only. A bare name takes
        // the first definition that contains it.
        if (dot > 0)
        {
            if (ListDefs.TryGetValue(name.Substring(0, dot), out var d) && d.ByName.TryGetValue(name.Substring(dot + 1), out var it))
                return new ListValue(new InkList(new List<ListItem> { it }, null));
            return null;
        }
        foreach (var def in ListDefs.Values)
            if (def.ByName.TryGetValue(name, out var it))
                return new ListValue(new InkList(new List<ListItem> { it }, null));
        return null;
    }

    /// <summary>
    /// Stores a value as a global or a temporary. A declaration says itself which it is; a
    /// reassignment goes to the global if one has that name, unless a pointer leads elsewhere.
    /// </summary>
    private void Assign(VariableAssignment va, Value value)
    {
        var name = va.Name;
        int contextIndex = -1;
        bool setGlobal;
        if (va.IsNewDeclaration) setGlobal = va.IsGlobal;
        else setGlobal = GlobalIndexOf(name) >= 0;

        if (va.IsNewDeclaration)
        {
            // Fixes the frame that the pointer refers to before it is stored, as context -1 would
            // be read against whichever frame is current later.
            if (value is VariablePointerValue vp) value = ResolvePointer(vp);
        }
        else
        {
            for (int guard = 0; guard < 1000; guard++)
            {
                // Writing to a variable that holds a pointer changes what it points to. If x
                // points to the global score, name becomes score, the context becomes 0 and the
                // global is set, while x keeps its pointer.
                if (GetRaw(name, contextIndex) is VariablePointerValue existing)
                {
                    name = existing.Name;
                    contextIndex = existing.ContextIndex;
                    setGlobal = contextIndex == 0;
                }
                else break;
            }
        }
        if (setGlobal)
        {
            int gi = GlobalIndexOf(name);
            if (gi < 0) throw new StoryException("Cannot assign to a variable (" + name + ") that hasn't been declared in the story");
            state.SetGlobal(gi, value);
        }
        else state.CallStack.SetTemporary(name, value, va.IsNewDeclaration, contextIndex);
    }

    /// <summary>
    /// Gives the pointer a definite context and skips a link when the target is itself a pointer.
    /// </summary>
    private VariablePointerValue ResolvePointer(VariablePointerValue vp)
    {
        int ci = vp.ContextIndex;
        // Frames are numbered from 1 here because 0 is taken by globals, so frame index 1 becomes
        // context 2.
        if (ci == -1) ci = GlobalIndexOf(vp.Name) >= 0 ? 0 : state.CallStack.CurrentFrameIndex + 1;
        var pointedTo = GetRaw(vp.Name, ci);
        // Returning the inner pointer keeps the new variable from adding another link to the
        // chain.
        if (pointedTo is VariablePointerValue dbl) return dbl;
        return new VariablePointerValue(vp.Name, ci);
    }
}

/// <summary>A tag collected on the evaluation stack while choice text is evaluated.</summary>
internal sealed class TagValue : Value
{
    internal readonly string Text;
    internal TagValue(string t) => Text = t;
    /// <summary>
    /// Reports itself as a string but is not a StringValue, which lets PopChoiceString tell tags
    /// from choice text by class.
    /// </summary>
    internal override ValueType Type => ValueType.String;
    internal override bool IsTruthy => Text.Length > 0;
    internal override object BoxedValue => Text;
    public override string ToString() => Text;
}
