/*
 * Saves a story's running state as JSON and restores it. ToJson sends WriteState through a
 * BoundedBuffer that stops it at the byte budget, and StateBytesAtLeast estimates the size without
 * writing anything. LoadJson has Read fill a second StoryState and takes over its fields only once
 * everything has been read. Containers are stored as paths and looked up again on load, so a save
 * fits only a story in which those paths exist. The write and read halves share property names and
 * string marks, so a change to one needs the same change in the other.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Ink;

public sealed partial class StoryState
{
    /// <summary>
    /// Read accepts exactly this number, so raising it makes existing saves unloadable.
    /// </summary>
    internal const int SaveVersion = 1;

    /// <summary>The whole state as compact JSON.</summary>
    public string ToJson()
    {
        Story.RefuseWhileAsync("save the state");
        var buffer = new BoundedBuffer(Story.budgets.StateJsonBytes);
        try
        {
            WriteState(buffer);
        }
        catch (BoundedBuffer.FullException)
        {
            // FullException is only a private signal to unwind the writer; callers see the budget
            // error instead.
            throw Story.OverBudget("StateJsonBytes", Story.budgets.StateJsonBytes, "bytes of saved state; the evaluation stack, the variables or the temporaries hold too much");
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A buffer that stops the writer once it would hold more than its limit.</summary>
    private sealed class BoundedBuffer(int limit) : IBufferWriter<byte>
    {
        internal sealed class FullException : Exception;

        private readonly ArrayBufferWriter<byte> _inner = new(4096);

        public ReadOnlySpan<byte> WrittenSpan => _inner.WrittenSpan;

        public void Advance(int count)
        {
            // The sum is taken as a long so that it cannot overflow an int. Reaching the limit
            // exactly is allowed: with a limit of 100 and 90 written, 10 more pass and 11 throw.
            if ((long)_inner.WrittenCount + count > limit) throw new FullException();
            _inner.Advance(count);
        }

        public Memory<byte> GetMemory(int sizeHint = 0) => _inner.GetMemory(Room(sizeHint));
        public Span<byte> GetSpan(int sizeHint = 0) => _inner.GetSpan(Room(sizeHint));

        /// <summary>
        /// Stops a full buffer from growing further. The block handed out may still reach beyond
        /// the limit, since only Advance knows how many bytes were really used.
        /// </summary>
        private int Room(int sizeHint)
        {
            if (_inner.WrittenCount >= limit) throw new FullException();
            return sizeHint;
        }
    }

    /// <summary>
    /// At least how many bytes a save of this state would write, counted up to <paramref name="limit"/>
    /// (then it stops): the strings and lists of the variables, the evaluation stack and the
    /// temporaries of every frame, the choices' threads included. Cheap enough for every line.
    /// </summary>
    internal long StateBytesAtLeast(long limit)
    {
        // A string counts its chars plus two quotes, a lower bound because UTF-8 needs at least
        // one byte per char: "abc" counts 5 and is written as "^abc" in 6. A list of three items
        // counts 26.
        long n = 0;
        static long Of(Value? v) => v switch
        {
            StringValue s => s.V.Length + 2,
            ListValue l => l.V.Count * 8L + 2,
            null => 0,
            _ => 2,
        };
        // Stops at the first value that passes the limit, so a result above it says only that it
        // was passed, not by how much the whole state exceeds it.
        foreach (var v in Globals) if ((n += Of(v)) > limit) return n;
        foreach (var v in EvalStack) if ((n += Of(v)) > limit) return n;
        // Flows is null while only the default flow exists, so CurrentFlow stands in for the
        // collection.
        IEnumerable<Flow> flows = Flows == null ? [CurrentFlow] : Flows.Values;
        foreach (var f in flows)
        {
            foreach (var t in f.CallStack.Threads) if ((n += OfThread(t, limit - n)) > limit) return n;
            foreach (var c in f.Choices) if (c.Thread != null && (n += OfThread(c.Thread, limit - n)) > limit) return n;
        }
        return n;

        // Gets the room that is left and stops after the frame that exceeds it, so a deep stack is
        // not walked to its end for nothing.
        static long OfThread(InkThread t, long room)
        {
            long m = 0;
            foreach (var frame in t.Frames)
            {
                // A floor for a frame's fixed properties, since even {"exp":true,"type":0} takes
                // 21 bytes. It makes deep recursion count even when the frames hold no
                // temporaries.
                m += 16;
                if (frame.Temps != null) foreach (var v in frame.Temps.Values) m += Of(v);
                if (m > room) break;
            }
            return m;
        }
    }

    private void WriteState(IBufferWriter<byte> buffer)
    {
        // With SkipValidation the writer does not check nesting, so each start call must be
        // matched by hand. Leaving the using block flushes the last bytes, so the buffer is
        // complete only afterwards and the limit may still be hit at that moment.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("quillmoorSaveVersion", SaveVersion);
            w.WriteNumber("inkFormatVersion", Story.inkVersionCurrent);
            w.WriteStartObject("flows");
            if (Flows == null) WriteFlow(w, CurrentFlow);
            else foreach (var f in Flows.Values) WriteFlow(w, f);
            w.WriteEndObject();
            w.WriteString("currentFlowName", CurrentFlow.Name);
            w.WriteStartObject("variablesState");
            for (int i = 0; i < Globals.Length; i++)
            {
                var v = Globals[i];
                // A global without a value is left out, and loading then keeps the default it
                // starts from.
                if (v == null) continue;
                w.WritePropertyName(Story.GlobalNames[i]);
                WriteValue(w, v);
            }
            w.WriteEndObject();
            w.WriteStartArray("evalStack");
            foreach (var v in EvalStack) WriteValue(w, v);
            w.WriteEndArray();
            w.WriteNumber("turnIdx", CurrentTurnIndex);
            w.WriteNumber("storySeed", storySeed);
            w.WriteNumber("previousRandom", previousRandom);
            // Turn and visit tables are keyed by container path rather than by table index, so a
            // save does not depend on how the counters are numbered. Slots still at NoTurn, or at
            // zero visits, are skipped.
            w.WriteStartObject("turnIndices");
            for (int i = 0; i < TurnIndices.Length; i++)
                if (TurnIndices[i] != NoTurn) w.WriteNumber(Story.CountedContainers[i].Path, TurnIndices[i]);
            w.WriteEndObject();
            w.WriteStartObject("visitCounts");
            for (int i = 0; i < Visits.Length; i++)
                if (Visits[i] != 0) w.WriteNumber(Story.CountedContainers[i].Path, Visits[i]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
    }

    private static void WriteFlow(Utf8JsonWriter w, Flow f)
    {
        w.WriteStartObject(f.Name);
        w.WritePropertyName("callstack");
        WriteCallStack(w, f.CallStack);
        w.WriteStartArray("outputStream");
        foreach (var o in f.Output) WriteObject(w, o);
        w.WriteEndArray();
        w.WriteStartArray("currentChoices");
        foreach (var c in f.Choices)
        {
            w.WriteStartObject();
            w.WriteString("text", c.text);
            w.WriteNumber("index", c.index);
            w.WriteString("originalChoicePath", c.sourcePath);
            w.WriteNumber("originalThreadIndex", c.OriginalThreadIndex);
            w.WriteString("targetPath", c.TargetPath);
            // Written only when true, as tags are only when present; ReadFlow takes their absence
            // as false and null.
            if (c.isInvisibleDefault) w.WriteBoolean("invisibleDefault", true);
            if (c.tags != null)
            {
                w.WriteStartArray("tags");
                foreach (var t in c.tags) w.WriteStringValue(t);
                w.WriteEndArray();
            }
            w.WritePropertyName("thread");
            // A choice stores its whole thread, frames and temporaries included, so many open
            // choices over a deep stack multiply the size of the save.
            WriteThread(w, c.Thread);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteCallStack(Utf8JsonWriter w, CallStack cs)
    {
        w.WriteStartObject();
        w.WriteStartArray("threads");
        foreach (var t in cs.Threads) WriteThread(w, t);
        w.WriteEndArray();
        w.WriteNumber("threadCounter", cs.ThreadCounter);
        w.WriteEndObject();
    }

    private static void WriteThread(Utf8JsonWriter w, InkThread t)
    {
        w.WriteStartObject();
        w.WriteStartArray("callstack");
        foreach (var f in t.Frames)
        {
            w.WriteStartObject();
            WritePointer(w, "cPath", "idx", f.Current);
            w.WriteBoolean("exp", f.InExpressionEvaluation);
            w.WriteNumber("type", (int)f.Type);
            // Zero heights and empty temporaries are omitted to keep frames short; ReadThread puts
            // 0 back for a missing height.
            if (f.EvalStackHeightWhenPushed != 0) w.WriteNumber("evalHeight", f.EvalStackHeightWhenPushed);
            if (f.FunctionStartInOutput != 0) w.WriteNumber("outStart", f.FunctionStartInOutput);
            if (f.Temps is { Count: > 0 })
            {
                w.WriteStartObject("temp");
                foreach (var kv in f.Temps)
                {
                    w.WritePropertyName(kv.Key);
                    WriteValue(w, kv.Value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("threadIndex", t.Index);
        WritePointer(w, "prevPath", "prevIdx", t.Previous);
        w.WriteEndObject();
    }

    private static void WritePointer(Utf8JsonWriter w, string pathName, string idxName, Pointer p)
    {
        // A null pointer writes neither property, and ReadPointer turns the missing path back into
        // Pointer.Null.
        if (p.IsNull) return;
        w.WriteString(pathName, p.Container!.Path);
        w.WriteNumber(idxName, p.Index);
    }

    private static void WriteObject(Utf8JsonWriter w, InkObject o)
    {
        // Bare strings stand for glue and commands while text gets a "^" in WriteValue, so the
        // printed word "done" is saved as "^done" and cannot be read back as the command.
        switch (o)
        {
            case Value v: WriteValue(w, v); break;
            case Glue: w.WriteStringValue("<>"); break;
            case ControlCommand cc: w.WriteStringValue(cc.ToString()); break;
            case Tag t:
                w.WriteStartObject();
                w.WriteString("#", t.Text);
                w.WriteEndObject();
                break;
            default: throw new StoryException("Cannot save object in output stream: " + o.GetType().Name);
        }
    }

    internal static void WriteValue(Utf8JsonWriter w, Value v)
    {
        // Each kind of value needs a form that ReadValue can tell apart: plain JSON for numbers
        // and booleans, marked strings for text, and objects with a distinctive key for the rest.
        switch (v)
        {
            case IntValue i: w.WriteNumberValue(i.V); break;
            case FloatValue f:
                if (double.IsFinite(f.V))
                {
                    var s = f.V.ToString("R", CultureInfo.InvariantCulture);
                    // Keeps a whole float apart from an integer: 3 formats as "3" and becomes
                    // "3.0", while "1E+20" already shows its kind. The text is written raw so that
                    // the writer does not format it again.
                    if (s.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) s += ".0";
                    w.WriteRawValue(s, skipInputValidation: true);
                }
                else
                {
                    // JSON has no number literal for NaN or the infinities, so they travel by name
                    // under "^f".
                    w.WriteStartObject();
                    w.WriteString("^f", double.IsNaN(f.V) ? "NaN" : f.V > 0 ? "Infinity" : "-Infinity");
                    w.WriteEndObject();
                }
                break;
            case BoolValue b: w.WriteBooleanValue(b.V); break;
            case StringValue s:
                // A newline goes out without the "^" mark, which is why ReadOutputObject has to
                // exempt it from its command lookup.
                if (s.IsNewline) w.WriteStringValue("\n");
                else w.WriteStringValue("^" + s.V);
                break;
            case DivertTargetValue d:
                w.WriteStartObject();
                w.WriteString("^->", d.TargetPath);
                w.WriteEndObject();
                break;
            case VariablePointerValue p:
                w.WriteStartObject();
                w.WriteString("^var", p.Name);
                w.WriteNumber("ci", p.ContextIndex);
                w.WriteEndObject();
                break;
            case ListValue l:
                w.WriteStartObject();
                w.WriteStartObject("list");
                foreach (var it in l.V.Items) w.WriteNumber(it.FullName, it.Value);
                w.WriteEndObject();
                // Origins are stored apart from the items because an empty list has no item names
                // to show where it belongs.
                if (l.V.Origins != null)
                {
                    w.WriteStartArray("origins");
                    foreach (var o in l.V.Origins) w.WriteStringValue(o.Name);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                break;
            case TagValue t:
                w.WriteStartObject();
                w.WriteString("#t", t.Text);
                w.WriteEndObject();
                break;
            // Unmarked, so it stays distinct from the text "void", which is saved as "^void".
            case VoidMarker: w.WriteStringValue("void"); break;
            default: throw new StoryException("Cannot save value " + v.GetType().Name);
        }
    }

    // ---------------- loading ----------------

    /// <summary>Replaces this state with a saved one; on any fault the state stays as it was.</summary>
    public void LoadJson(string json)
    {
        if (json == null) throw new ArgumentNullException(nameof(json));
        Story.RefuseWhileAsync("load a state");
        // a state larger than any this story may save is refused before it is parsed
        if (json.Length > Story.budgets.StateJsonBytes || Encoding.UTF8.GetByteCount(json) > Story.budgets.StateJsonBytes)
            throw Story.OverBudget("StateJsonBytes", Story.budgets.StateJsonBytes, "bytes of saved state; the saved state is larger");
        // Everything is read into this separate state, so a failure halfway through leaves the
        // running one untouched. It starts from the default globals, which covers variables the
        // save omits.
        var loaded = new StoryState(Story, Story.DefaultGlobalsCopy());
        try
        {
            using var doc = JsonDocument.Parse(json);
            loaded.Read(doc.RootElement);
        }
        catch (StoryException e) when (e.OverBudget) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Missing properties, wrong JSON kinds and unknown paths all end here as one exception
            // type. Budget errors pass through unchanged, and running out of memory is not caught.
            throw new StoryException("The saved state could not be loaded (corrupt, or saved from another story): " + e.Message);
        }
        // From here on only plain assignments follow, so the switch is not left half done by bad
        // input. The lists and tables are handed over rather than copied, as the loaded object is
        // dropped afterwards.
        CurrentFlow = loaded.CurrentFlow;
        Flows = loaded.Flows;
        EvalStack = loaded.EvalStack;
        Visits = loaded.Visits;
        TurnIndices = loaded.TurnIndices;
        Globals = loaded.Globals;
        CurrentTurnIndex = loaded.CurrentTurnIndex;
        storySeed = loaded.storySeed;
        previousRandom = loaded.previousRandom;
        // These fields are not part of a save and belong to the run being replaced, so they are
        // reset rather than carried over.
        Diverted = Pointer.Null;
        DidSafeExit = false;
        Errors = null;
        Warnings = null;
        Journal = null;
        _outputDirty = true;
    }

    /// <summary>
    /// The chained constructor runs first, then its globals are replaced by the given array, which
    /// this state keeps and Read writes into.
    /// </summary>
    private StoryState(Story story, Value?[] globals) : this(story) => Globals = globals;

    private void Read(JsonElement root)
    {
        // Shape and version are checked before anything else, so another format is refused by name
        // rather than by some missing property further on.
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("state must be a JSON object");
        if (!root.TryGetProperty("quillmoorSaveVersion", out var sv) || sv.GetInt32() != SaveVersion)
            throw new FormatException("unknown save format version");

        var flows = root.GetProperty("flows");
        var currentName = root.GetProperty("currentFlowName").GetString() ?? throw new FormatException("no flow name");
        Dictionary<string, Flow> all = new();
        foreach (var p in flows.EnumerateObject()) all[p.Name] = ReadFlow(p.Name, p.Value);
        if (!all.TryGetValue(currentName, out var cur)) throw new FormatException("current flow missing");
        CurrentFlow = cur;
        // Restores the convention that the writer relies on: a lone default flow is kept as null.
        // A lone flow under another name still needs the dictionary.
        Flows = all.Count > 1 || currentName != DefaultFlowName ? all : null;

        foreach (var p in root.GetProperty("variablesState").EnumerateObject())
        {
            // A variable the story does not have rejects the save, while one missing from the save
            // keeps its default.
            if (!Story.GlobalIndex.TryGetValue(p.Name, out int gi)) throw new FormatException("unknown variable " + p.Name);
            Globals[gi] = ReadValue(p.Value);
        }
        var stack = root.GetProperty("evalStack");
        // The length is checked before any value is built, so an oversized stack costs no
        // conversions.
        if (stack.GetArrayLength() > Story.budgets.EvaluationStack)
            throw Story.OverBudget("EvaluationStack", Story.budgets.EvaluationStack, "values on the evaluation stack of the saved state");
        // ToList carries out the reads now; left lazy, they would run after LoadJson has disposed
        // the JsonDocument that the elements point into.
        EvalStack = stack.EnumerateArray().Select(ReadValue).ToList();
        CurrentTurnIndex = root.GetProperty("turnIdx").GetInt32();
        storySeed = root.GetProperty("storySeed").GetInt32();
        previousRandom = root.GetProperty("previousRandom").GetInt32();
        foreach (var p in root.GetProperty("turnIndices").EnumerateObject())
            TurnIndices[CountedAt(p.Name).CountId] = p.Value.GetInt32();
        foreach (var p in root.GetProperty("visitCounts").EnumerateObject())
            Visits[CountedAt(p.Name).CountId] = p.Value.GetInt32();
    }

    /// <summary>
    /// Guards the table writes in Read: a container without counters has CountId -1, which is no
    /// valid slot.
    /// </summary>
    private Container CountedAt(string path)
    {
        var c = ContainerAt(path);
        if (c.CountId < 0) throw new FormatException("no counts are kept for " + path);
        return c;
    }

    /// <summary>
    /// Tries the lookup of counted containers first and walks the tree from the root only for other
    /// paths. A path that leads to something other than a container is refused like an unknown one.
    /// </summary>
    private Container ContainerAt(string path) =>
        Story.Reader.CountedByPath.TryGetValue(path, out var c) ? c
        : Story.Root.ResolvePath(path, Story.Root) as Container ?? throw new FormatException("path not in this story: " + path);

    private Flow ReadFlow(string name, JsonElement e)
    {
        var f = new Flow(name, Story.Root);
        var cs = e.GetProperty("callstack");
        // Drops whatever threads the new Flow begins with, so that only the saved ones remain, in
        // their saved order.
        f.CallStack.Threads.Clear();
        foreach (var t in cs.GetProperty("threads").EnumerateArray()) f.CallStack.Threads.Add(ReadThread(t));
        if (f.CallStack.Threads.Count == 0) throw new FormatException("no threads");
        f.CallStack.ThreadCounter = cs.GetProperty("threadCounter").GetInt32();
        foreach (var o in e.GetProperty("outputStream").EnumerateArray()) f.Output.Add(ReadOutputObject(o));
        foreach (var c in e.GetProperty("currentChoices").EnumerateArray())
        {
            var target = c.GetProperty("targetPath").GetString()!;
            // The target is resolved here as well as kept as text, so a choice leading to a
            // container the story lacks fails the load instead of failing when it is picked.
            var choice = new Choice
            {
                text = c.GetProperty("text").GetString()!,
                index = c.GetProperty("index").GetInt32(),
                sourcePath = c.GetProperty("originalChoicePath").GetString()!,
                OriginalThreadIndex = c.GetProperty("originalThreadIndex").GetInt32(),
                TargetPath = target,
                Target = ContainerAt(target),
                isInvisibleDefault = c.TryGetProperty("invisibleDefault", out var inv) && inv.GetBoolean(),
                tags = c.TryGetProperty("tags", out var tags) ? tags.EnumerateArray().Select(x => x.GetString()!).ToList() : null,
                Thread = ReadThread(c.GetProperty("thread")),
            };
            f.Choices.Add(choice);
        }
        return f;
    }

    private InkThread ReadThread(JsonElement e)
    {
        var t = new InkThread { Index = e.GetProperty("threadIndex").GetInt32(), Previous = ReadPointer(e, "prevPath", "prevIdx") };
        foreach (var fe in e.GetProperty("callstack").EnumerateArray())
        {
            int type = fe.GetProperty("type").GetInt32();
            // Casting an int to an enum checks nothing, so the range is tested by hand. The bound
            // 2 is the last member of PushPop and must move if one is added.
            if (type < 0 || type > 2) throw new FormatException("bad frame type");
            var frame = new Frame((PushPop)type, ReadPointer(fe, "cPath", "idx"), fe.GetProperty("exp").GetBoolean())
            {
                EvalStackHeightWhenPushed = fe.TryGetProperty("evalHeight", out var eh) ? eh.GetInt32() : 0,
                FunctionStartInOutput = fe.TryGetProperty("outStart", out var os) ? os.GetInt32() : 0,
            };
            if (fe.TryGetProperty("temp", out var temps))
            {
                frame.Temps = new();
                foreach (var p in temps.EnumerateObject()) frame.Temps[p.Name] = ReadValue(p.Value);
            }
            t.Frames.Add(frame);
        }
        // A thread must have at least one frame, just as ReadFlow insists on at least one thread.
        if (t.Frames.Count == 0) throw new FormatException("empty callstack");
        return t;
    }

    private Pointer ReadPointer(JsonElement e, string pathName, string idxName)
    {
        if (!e.TryGetProperty(pathName, out var p)) return Pointer.Null;
        var c = ContainerAt(p.GetString()!);
        int idx = e.GetProperty(idxName).GetInt32();
        // Both ends are valid positions: for three items -1 to 3 is accepted, where -1 means the
        // container itself and 3 the place after the last item.
        if (idx < -1 || idx > c.Content.Length) throw new FormatException("pointer index out of range");
        return new Pointer(c, idx);
    }

    private InkObject ReadOutputObject(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s == "<>") return Glue.Instance;
            // A string that is not marked text, a newline or "void" can only be a command here.
            // Its position in Names is its Cmd value, and an unknown one is refused.
            if (s.Length > 0 && s[0] != '^' && s != "\n" && s != "void")
            {
                int i = Array.IndexOf(ControlCommand.Names, s);
                if (i < 0) throw new FormatException("unknown output object " + s);
                return ControlCommand.Of((Cmd)i);
            }
        }
        // The key "#" marks a Tag object; a TagValue uses "#t" and is left to ReadValue.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("#", out var tag)) return new Tag(tag.GetString()!);
        return ReadValue(e);
    }

    private Value ReadValue(JsonElement e)
    {
        // Handles the forms that need a check or a type of their own; other objects, such as lists
        // and variable pointers, go on to the story reader below.
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("^f", out var f))
                return new FloatValue(double.Parse(f.GetString()!, CultureInfo.InvariantCulture));
            if (e.TryGetProperty("#t", out var t)) return new TagValue(t.GetString()!);
            if (e.TryGetProperty("^->", out var d))
            {
                var path = d.GetString()!;
                // Only the path is kept in the value, but it is resolved once here so that a dead
                // target is found at load time rather than when the divert runs.
                if (Story.PointerAtPath(path) == null) throw new FormatException("divert target not in this story: " + path);
                return new DivertTargetValue(path);
            }
        }
        if (e.ValueKind == JsonValueKind.String && e.GetString() == "void") return VoidMarker.Instance;
        // The reader can return objects that are not values, so the cast rejects those where a
        // variable, temporary or stack entry is expected.
        var v = Story.Reader.ReadToken(e) as Value ?? throw new FormatException("not a value: " + e.GetRawText());
        if (v is ListValue { V.Count: var items } && items > Story.budgets.ListItems)
            throw Story.OverBudget("ListItems", Story.budgets.ListItems, "items in one list of the saved state");
        return v;
    }
}
