/*
 * Turns story JSON text into a tree of linked containers, together with the list definitions and
 * the token reader used to build it. Parse encodes the text as UTF-8 into a pooled buffer and
 * tries the single pass; if that returns null, a fresh parser runs Scan for offsets and then
 * Build. Both routes meet in ReadContainer, which recurses through ReadToken and ReadTerminator
 * and depends on _tokens, _base and _onePass being set beforehand. Positions come from readers
 * that may start partway into the buffer, so _base must match the reader in use. Errors in the
 * JSON or its content come out as StoryException.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Ink;

/// <summary>
/// Reads story JSON straight into runtime objects with a forward-only reader. A file laid out as
/// compilers write it ("inkVersion", then "root", then the rest) is read in one pass: a container's
/// terminator is known by its look (null, or an object of flags and named containers), and list
/// values are filled in once "listDefs" has been read. Any other layout is read in two passes: the
/// first checks the syntax and finds the top-level values and the last element of every array, the
/// second builds the content.
/// </summary>
internal sealed class StoryJsonParser
{
    /// <summary>
    /// Rented by Parse and returned to the pool when it ends, so a parser must not be used after
    /// that.
    /// </summary>
    private readonly byte[] _bytes;
    /// <summary>
    /// Count of bytes that hold JSON. A rented array can be longer and carry leftovers past this
    /// point, so no scan may run to the array's own end.
    /// </summary>
    private readonly int _length;
    // where the last element of each array starts, in order; the second pass meets them in that order
    private readonly List<int> _lastElements = new();
    /// <summary>
    /// Index into _lastElements that only moves forward, which works because the offsets are sorted
    /// and the second pass reads from front to back.
    /// </summary>
    private int _nextLast;
    private readonly JsonReaderOptions _options = new() { MaxDepth = Story.JSON_MAX_DEPTH };
    private TokenReader _tokens = null!;
    /// <summary>
    /// Where the current reader's slice begins in _bytes. A reader counts from its own slice, so
    /// this is added to its positions: 0 in one pass, _rootStart in Build.
    /// </summary>
    private int _base;
    /// <summary>
    /// One reusable list per nesting level. A container gathers its children here and copies them
    /// to an array, so siblings share a list while a parent's half-filled one stays untouched.
    /// </summary>
    private readonly List<List<InkObject>> _contentLists = new();
    private int _depth;
    // names, paths and commands repeat: one string each
    private readonly Dictionary<string, string> _strings = new();
    /// <summary>
    /// Looks up _strings by a span of characters, so a repeated name is found without first
    /// allocating a string for it.
    /// </summary>
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _stringsBySpan;

    /// <summary>
    /// Byte offsets in _bytes where the top-level values start, filled by Scan; -1 means the name
    /// was not found.
    /// </summary>
    private int _versionStart = -1, _rootStart = -1, _listDefsStart = -1;
    /// <summary>
    /// Set once the header has passed the layout check. It makes ReadContainer judge terminators by
    /// their look, as _lastElements is empty then, and makes ReadObject put off list values.
    /// </summary>
    private bool _onePass;
    // list values met before "listDefs": a stand-in each, replaced at the end
    private readonly List<(InkObject StandIn, TokenReader.ObjectFields Fields)> _lists = new();
    private JsonTokenType _versionType;

    private StoryJsonParser(byte[] bytes, int length)
    {
        _bytes = bytes;
        _length = length;
        _stringsBySpan = _strings.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    internal static (Container Root, Dictionary<string, ListDefinition> Lists, TokenReader Reader) Parse(string json)
    {
        // The size is counted before renting, so the whole text fits; the count GetBytes returns
        // below, not the array's length, marks where the JSON ends.
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(0) + Encoding.UTF8.GetByteCount(json));
        try
        {
            int n = Encoding.UTF8.GetBytes(json, bytes);
            // Only a null result leads on to the two passes, and they get a new parser because the
            // abandoned one may hold half-read state. An exception from the single pass goes
            // straight to the caller.
            if (new StoryJsonParser(bytes, n).TryOnePass() is { } read) return read;
            var p = new StoryJsonParser(bytes, n);
            try { p.Scan(); }
            catch (JsonException e) { throw new StoryException("The story JSON is not valid: " + e.Message); }
            return p.Build();
        }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    private ReadOnlySpan<byte> From(int start) => _bytes.AsSpan(start, _length - start);

    /// <summary>The story read in one pass; null when the file is not laid out for it (the two passes then read it).</summary>
    private (Container, Dictionary<string, ListDefinition>, TokenReader)? TryOnePass()
    {
        var r = new Utf8JsonReader(_bytes.AsSpan(0, _length), _options);
        try
        {
            // Null is returned for a different layout, not for broken syntax: a reader error here
            // is a JsonException and is reported as invalid JSON below.
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("inkVersion"u8)) return null;
            // versions out of range are reported by the two passes
            if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int version)
                || version > Story.inkVersionCurrent || version < Story.inkVersionMinimumCompatible) return null;
            if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("root"u8)) return null;
            r.Read();
            // Still empty while the root is read. The token reader is given this same instance, so
            // it is later cleared and refilled in place, not replaced.
            var lists = new Dictionary<string, ListDefinition>();
            _tokens = new TokenReader(lists);
            _onePass = true;
            var root = ReadContainer(ref r, null);
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                // a repeated name: the last one counts, which the two passes know
                if (r.ValueTextEquals("root"u8) || r.ValueTextEquals("inkVersion"u8)) return null;
                // The name has to be tested before the next Read, which moves the reader on to the
                // value.
                bool isLists = r.ValueTextEquals("listDefs"u8);
                r.Read();
                if (!isLists) { r.Skip(); continue; }
                using var doc = JsonDocument.ParseValue(ref r);
                // With a repeated "listDefs" the last one counts, so entries from an earlier one
                // must go, even those the later one does not name.
                lists.Clear();
                foreach (var (name, def) in TokenReader.ReadListDefs(doc.RootElement)) lists[name] = def;
            }
            while (r.Read()) { } // nothing may follow the story but white space
            foreach (var (standIn, fields) in _lists)
            {
                // Build takes its argument by ref and a foreach variable cannot be passed that
                // way, hence the local.
                var f = fields;
                var value = _tokens.Build(ref f)!;
                value.Parent = standIn.Parent;
                value.IndexInParent = standIn.IndexInParent;
                standIn.Parent!.Content[standIn.IndexInParent] = value;
            }
            return (root, lists, _tokens);
        }
        catch (JsonException e) { throw new StoryException("The story JSON is not valid: " + e.Message); }
        catch (Exception e) when (e is not StoryException) { throw new StoryException("The story JSON is malformed: " + e.Message); }
    }

    /// <summary>The first pass: syntax, where the top-level values start, and every array's last element.</summary>
    private void Scan()
    {
        var r = new Utf8JsonReader(_bytes.AsSpan(0, _length), _options);
        // Both lists are indexed by depth: isArray tells whether the value open at that depth is
        // an array, and last holds the offset of its latest element so far, or -1.
        var isArray = new List<bool>();
        var last = new List<int>();
        int topProperty = 0; // 1 inkVersion, 2 root, 3 listDefs
        while (r.Read())
        {
            int depth = r.CurrentDepth;
            var t = r.TokenType;
            if (t is JsonTokenType.EndArray)
            {
                // An end token has the same depth as its start token, so this is the closing
                // array's own entry. An empty array still has -1 and adds nothing.
                if (last[depth] >= 0) _lastElements.Add(last[depth]);
                continue;
            }
            if (t is JsonTokenType.EndObject) continue;
            if (t is JsonTokenType.PropertyName)
            {
                if (depth == 1)
                    topProperty = r.ValueTextEquals("inkVersion"u8) ? 1 : r.ValueTextEquals("root"u8) ? 2 : r.ValueTextEquals("listDefs"u8) ? 3 : 0;
                continue;
            }
            int start = (int)r.TokenStartIndex;
            // Each element overwrites the one before, so what remains when the array closes is the
            // last. In [1,[2,3],null] the outer entry goes 1, 3, 9 and the inner one 4, 6.
            if (depth > 0 && isArray[depth - 1]) last[depth - 1] = start;
            if (depth == 1 && !isArray[0])
            {
                // a repeated top-level name: the last one counts
                if (topProperty == 1) { _versionStart = start; _versionType = t; }
                else if (topProperty == 2) _rootStart = start;
                else if (topProperty == 3) _listDefsStart = start;
            }
            if (t is JsonTokenType.StartArray or JsonTokenType.StartObject)
            {
                // Entries are reused by later values at the same depth, so the two lines after
                // this reset them; otherwise an empty array would report an element of an earlier
                // sibling.
                while (isArray.Count <= depth) { isArray.Add(false); last.Add(-1); }
                isArray[depth] = t == JsonTokenType.StartArray;
                last[depth] = -1;
            }
            else if (depth == 0) isArray.Add(false); // a lone top-level value
        }
        if (isArray.Count == 0 || isArray[0]) _versionStart = -1; // the top is not an object
        // Inner arrays close before outer ones, so offsets can be added out of order: [1,[2,3]]
        // adds 6, then 3. IsLastElement needs them ascending.
        _lastElements.Sort();
    }

    private (Container, Dictionary<string, ListDefinition>, TokenReader) Build()
    {
        if (_versionStart < 0 || _versionType != JsonTokenType.Number)
            throw new StoryException("ink version number not found. Are you sure it's a valid .ink.json file?");
        var vr = new Utf8JsonReader(From(_versionStart), _options);
        vr.Read();
        // Fails for a fraction such as 21.5 and for a number outside the int range; the message
        // quotes the raw text.
        if (!vr.TryGetInt32(out int version))
            throw new StoryException("ink version must be a whole number, not " + Encoding.UTF8.GetString(vr.ValueSpan));
        if (version > Story.inkVersionCurrent)
            throw new StoryException("Version of ink used to build story (" + version + ") was newer than the current version of the engine (" + Story.inkVersionCurrent + ")");
        if (version < Story.inkVersionMinimumCompatible)
            throw new StoryException("Version of ink used to build story (" + version + ") is too old to be loaded by this version of the engine (minimum " + Story.inkVersionMinimumCompatible + ")");
        if (_rootStart < 0) throw new StoryException("Root node for ink not found. Are you sure it's a valid .ink.json file?");
        try
        {
            Dictionary<string, ListDefinition> lists;
            if (_listDefsStart >= 0)
            {
                // This reader starts at the value itself, so its depth begins at 0 there.
                // ParseValue takes just that one value and ignores the rest of the buffer.
                var lr = new Utf8JsonReader(From(_listDefsStart), _options);
                lr.Read();
                using var doc = JsonDocument.ParseValue(ref lr);
                lists = TokenReader.ReadListDefs(doc.RootElement);
            }
            else lists = new();
            _tokens = new TokenReader(lists);
            // Must be set before ReadContainer runs, because IsLastElement and ClosesNext turn the
            // new reader's positions into buffer offsets with it.
            _base = _rootStart;
            var r = new Utf8JsonReader(From(_rootStart), _options);
            r.Read();
            return (ReadContainer(ref r, null), lists, _tokens);
        }
        catch (Exception e) when (e is not StoryException) { throw new StoryException("The story JSON is malformed: " + e.Message); }
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the matching closing one. A "#n"
    /// in the terminator replaces the given name before this returns, so the parent registers a
    /// child under its final name.
    /// </summary>
    private Container ReadContainer(ref Utf8JsonReader r, string? name)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new StoryException("Expected a container (array) in story JSON");
        var c = new Container { Name = name };
        // Depth grows by one per call, so at most one list is missing. An exception skips the
        // decrement below, but the parser is dropped then.
        if (_contentLists.Count <= _depth) _contentLists.Add(new List<InkObject>());
        var content = _contentLists[_depth++];
        content.Clear();
        bool any = false;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            any = true;
            if (_onePass ? StartsTerminator(ref r) : IsLastElement(ref r))
            {
                c.Content = content.ToArray();
                ReadTerminator(ref r, c);
                // A look-alike in the middle, as in ["^a",null,"^b",null], is rejected here, since
                // in one pass the first null has already been taken for the end.
                if (_onePass && !ClosesNext(ref r))
                    throw new StoryException("Failed to convert token to runtime object: a container's end (null or named content) before its last element");
                continue;
            }
            var o = ReadToken(ref r, out bool shared);
            if (_onePass && ClosesNext(ref r)) throw new StoryException("Container terminator must be null or an object");
            // A shared instance stands in many places at once, so it gets no parent or index; the
            // one written last would be wrong for the others.
            if (!shared)
            {
                o.Parent = c;
                o.IndexInParent = content.Count;
            }
            content.Add(o);
            // A named child sits both in Content and in Named; when two have the same name, the
            // later one takes the entry.
            if (o is Container { Name: not null } sub) (c.Named ??= new())[sub.Name] = sub;
        }
        _depth--;
        content.Clear();
        if (!any) return c;
        // The flags come from the terminator, so this waits for the loop to end. CountId is the
        // container's index in Counted, and nested containers are finished first, so they get
        // lower ids than the one around them.
        if (c.CountVisits || c.CountTurns)
        {
            c.CountId = _tokens.Counted.Count;
            _tokens.Counted.Add(c);
        }
        return c;
    }

    /// <summary>
    /// Example with base 0: in [["^a",null],null] the sorted offsets are 7 and 13. The inner array
    /// at 1 matches neither, the null at 7 matches, and for the null at 13 the cursor steps past 7
    /// and matches again. Offsets of arrays that are not containers, such as "origins", are stepped
    /// over the same way.
    /// </summary>
    private bool IsLastElement(ref Utf8JsonReader r)
    {
        if (r.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject or JsonTokenType.Null)
        {
            int at = _base + (int)r.TokenStartIndex;
            while (_nextLast < _lastElements.Count && _lastElements[_nextLast] < at) _nextLast++;
            return _nextLast < _lastElements.Count && _lastElements[_nextLast] == at;
        }
        // a value of one token is last when the array closes right after it
        return ClosesNext(ref r);
    }

    /// <summary>In one pass: whether the element the reader is at looks like a container's terminator (null, or an object of flags and named containers).</summary>
    private static bool StartsTerminator(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return true;
        if (r.TokenType != JsonTokenType.StartObject) return false;
        // The reader is a struct, so this copy can read ahead while the caller's reader stays on
        // the opening brace.
        var peek = r;
        peek.Read();
        if (peek.TokenType == JsonTokenType.EndObject) return true;
        if (peek.ValueTextEquals("#f"u8) || peek.ValueTextEquals("#n"u8)) return true;
        // The first key decides: {"->":"x"} is content, while {"sub":[null]} is a terminator
        // because an unlisted key is followed by an array.
        if (IsContentKey(ref peek)) return false;
        peek.Read();
        return peek.TokenType == JsonTokenType.StartArray;
    }

    private static bool IsContentKey(ref Utf8JsonReader r) => !r.ValueIsEscaped && ContentKeys.ContainsKey(Pack(r.ValueSpan));

    // Short names are looked up by their UTF-8 bytes packed in a number, without making a string:
    // the keys of content objects, and the commands and operators (one shared instance each).
    private static readonly Dictionary<ulong, string> ContentKeys = new[]
    {
        "^->", "^var", "->", "f()", "->t->", "x()", "*", "VAR?", "CNT?", "VAR=", "temp=", "#", "list",
        "ci", "flg", "exArgs", "origins", "var", "c", "re",
    }.ToDictionary(k => Pack(Encoding.UTF8.GetBytes(k)));

    /// <summary>
    /// Names above eight characters are left out because they would all pack to 0 and clash as
    /// keys; ReadToken finds those by string instead.
    /// </summary>
    private static readonly Dictionary<ulong, InkObject> SharedTokens = ControlCommand.Names
        .Select(n => (n, (InkObject)ControlCommand.Named(n)!))
        .Concat(Native.Names.Select(n => (n, (InkObject)Native.Shared(n)!)))
        .Append(("<>", Glue.Instance))
        .Where(t => t.Item1.Length <= 8)
        .ToDictionary(t => Pack(Encoding.UTF8.GetBytes(t.Item1)), t => t.Item2);

    /// <summary>Up to eight bytes as one number (0 for none or more: JSON text holds no raw zero byte, so it stands for no name).</summary>
    private static ulong Pack(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length is 0 or > 8) return 0;
        ulong v = 0;
        // The first byte goes lowest: "->" is 0x2D then 0x3E, giving 0x3E2D, or 15917.
        for (int i = 0; i < bytes.Length; i++) v |= (ulong)bytes[i] << (8 * i);
        return v;
    }

    /// <summary>True when the array the reader is in closes right after the value just read.</summary>
    private bool ClosesNext(ref Utf8JsonReader r)
    {
        // Looks at raw bytes from just after the value without moving the reader. A comma or any
        // other byte gives false; judging the syntax is left to the reader.
        for (int i = _base + (int)r.BytesConsumed; i < _length; i++)
        {
            byte b = _bytes[i];
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return b == (byte)']';
        }
        return false;
    }

    /// <summary>
    /// Escaped text has to be unescaped by the reader, so it bypasses the string cache.
    /// </summary>
    private string Str(ref Utf8JsonReader r) => r.ValueIsEscaped ? r.GetString()! : Str(r.ValueSpan);

    private string Str(ReadOnlySpan<byte> utf8)
    {
        // The limit matches the buffer below: a UTF-8 byte never decodes to more than one char, so
        // 64 bytes fit in 64 chars.
        if (utf8.Length > 64) return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[64];
        var span = chars[..Encoding.UTF8.GetChars(utf8, chars)];
        if (_stringsBySpan.TryGetValue(span, out var s)) return s;
        s = new string(span);
        _strings[s] = s;
        return s;
    }

    /// <summary>
    /// Leaves the reader on the null or the closing brace, so the container's loop then reads its
    /// closing bracket. In two passes, a last element of another kind ends in the exception here.
    /// </summary>
    private void ReadTerminator(ref Utf8JsonReader r, Container c)
    {
        if (r.TokenType == JsonTokenType.Null) return;
        if (r.TokenType != JsonTokenType.StartObject) throw new StoryException("Container terminator must be null or an object");
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("#f"u8))
            {
                r.Read();
                // The bits combine: 3 counts visits and turns, 5 counts visits at the start only.
                int f = r.GetInt32();
                c.CountVisits = (f & 1) != 0;
                c.CountTurns = (f & 2) != 0;
                c.CountStartOnly = (f & 4) != 0;
            }
            else if (r.ValueTextEquals("#n"u8))
            {
                r.Read();
                // A JSON null is allowed and clears the name; Str would turn its raw bytes into
                // the text "null". GetString throws for other kinds of value.
                c.Name = r.TokenType == JsonTokenType.String ? Str(ref r) : r.GetString();
            }
            else
            {
                var name = Str(ref r);
                r.Read();
                var sub = ReadContainer(ref r, name);
                sub.Parent = c;
                // Marks a container reached only through Named, with no place in its parent's
                // Content.
                sub.IndexInParent = -1;
                (c.Named ??= new())[name] = sub;
            }
        }
    }

    /// <summary>
    /// Holds -1 to 256, so a value sits at its own number plus one: -1 at index 0 and 256 at index
    /// 257.
    /// </summary>
    private static readonly IntValue[] SmallInts = Enumerable.Range(-1, 258).Select(i => new IntValue(i)).ToArray();

    /// <summary>The next content object; <paramref name="shared"/> when it is one parentless instance
    /// for every place it stands (commands, operators, glue, newlines, small numbers, true and false
    /// hold nothing but what they are).</summary>
    private InkObject ReadToken(ref Utf8JsonReader r, out bool shared)
    {
        // Assumed true, so each path that makes a new object has to set it to false; otherwise
        // ReadContainer would leave that object without a parent.
        shared = true;
        switch (r.TokenType)
        {
            case JsonTokenType.Number:
                if (r.TryGetInt32(out int iv))
                {
                    if (iv >= -1 && iv <= 256) return SmallInts[iv + 1];
                    shared = false;
                    return new IntValue(iv);
                }
                // Reached for numbers that are not an int: 3.5 and 1.0, but also 2147483648,
                // become floats.
                shared = false;
                return new FloatValue(r.GetDouble());
            case JsonTokenType.True: return BoolValue.Of(true);
            case JsonTokenType.False: return BoolValue.Of(false);
            case JsonTokenType.String:
                if (!r.ValueIsEscaped)
                {
                    var span = r.ValueSpan;
                    if (span is [(byte)'^', .. var text])
                    {
                        shared = false;
                        // Short text is likely to repeat and goes through the string cache; longer
                        // text is decoded afresh.
                        return new StringValue(text.Length <= 16 ? Str(text) : Encoding.UTF8.GetString(text));
                    }
                    if (SharedTokens.TryGetValue(Pack(span), out var token)) return token;
                }
                else if (r.ValueSpan.SequenceEqual("\\n"u8)) return StringValue.Newline;
                // Handles what the packed lookup cannot: names of more than eight bytes and names
                // written with escapes. Whatever matches none of the shared instances goes to
                // FromString as a new object.
                var s = Str(ref r);
                if (ControlCommand.Named(s) is ControlCommand cc) return cc;
                if (Native.Shared(s) is NativeCall nc) return nc;
                if (s == "<>") return Glue.Instance;
                if (s == "\n") return StringValue.Newline;
                shared = false;
                return TokenReader.FromString(s);
            case JsonTokenType.StartArray:
                shared = false;
                return ReadContainer(ref r, null);
            case JsonTokenType.StartObject:
                shared = false;
                return ReadObject(ref r);
        }
        // A null that is not the last element ends up here in two passes; in one pass it has
        // already been taken for a terminator.
        throw new StoryException("Failed to convert token to runtime object: " + Encoding.UTF8.GetString(r.ValueSpan));
    }

    /// <summary>
    /// Keys may come in any order, so they are gathered first and the object is built once the
    /// closing brace is reached.
    /// </summary>
    private InkObject ReadObject(ref Utf8JsonReader r)
    {
        int start = (int)r.TokenStartIndex;
        var f = new TokenReader.ObjectFields();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = !r.ValueIsEscaped && ContentKeys.TryGetValue(Pack(r.ValueSpan), out var known) ? known : Str(ref r);
            r.Read();
            switch (key)
            {
                case "^->": case "^var": case "->": case "f()": case "->t->": case "x()": case "*":
                case "VAR?": case "CNT?": case "VAR=": case "temp=": case "#": case "list":
                    // The first main key fixes the kind and other main keys are ignored, but a
                    // repeat of the same key overwrites: {"->":"a","->":"b"} yields "b".
                    f.Kind ??= key;
                    if (f.Kind == key)
                    {
                        f.MainKind = Kind(r.TokenType);
                        f.MainString = r.TokenType == JsonTokenType.String ? Str(ref r) : null;
                        f.ListItems = r.TokenType == JsonTokenType.StartObject ? Names(ref r) : null;
                    }
                    break;
                case "ci": f.Ci = Number(ref r); break;
                case "flg": f.Flg = Number(ref r); break;
                case "exArgs": f.ExArgs = Number(ref r); break;
                case "origins":
                    // Cleared first so that a repeated key starts over. A value that is not an
                    // array leaves it null.
                    f.Origins = null;
                    f.OriginsMalformed = false;
                    if (r.TokenType != JsonTokenType.StartArray) break;
                    f.Origins = new();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        if (r.TokenType is JsonTokenType.String) f.Origins.Add(Str(ref r));
                        else if (r.TokenType is JsonTokenType.Null) f.Origins.Add(null);
                        else
                        {
                            f.OriginsMalformed = true;
                            r.Skip();
                        }
                    break;
                case "var": f.IsVar = r.TokenType == JsonTokenType.True; break;
                case "c": f.Cond = r.TokenType == JsonTokenType.True; break;
                case "re": f.Re = r.TokenType == JsonTokenType.True; break;
            }
            // Moves past an array or object not yet read; on a single value or a closing token, as
            // Names leaves it, this does nothing.
            r.Skip(); // whatever of the value is still unread
        }
        if (_onePass && f.Kind == "list" && f.ListItems != null)
        {
            // its items are looked up once "listDefs" (after "root") has been read
            var standIn = new VoidValue();
            // ReadToken reports this object as not shared, so ReadContainer will give it the
            // parent and index that TryOnePass needs to swap it out.
            _lists.Add((standIn, f));
            return standIn;
        }
        // Both positions are relative to the slice, so their difference is the object's length,
        // and _base is needed only for where it starts.
        return _tokens.Build(ref f)
            ?? throw new StoryException("Failed to convert token to runtime object: " + Encoding.UTF8.GetString(_bytes, _base + start, (int)r.BytesConsumed - start));
    }

    /// <summary>
    /// Three outcomes: no number at all is the default, 7 is (true, true, 7), and 3.5 or an int
    /// overflow is (true, false, 0).
    /// </summary>
    private static TokenReader.Num Number(ref Utf8JsonReader r) =>
        r.TokenType != JsonTokenType.Number ? default : r.TryGetInt32(out int i) ? new(true, true, i) : new(true, false, 0);

    /// <summary>
    /// Keeps just the names, in file order and with repeats, and skips the values. The reader ends
    /// on the object's closing brace.
    /// </summary>
    private List<string> Names(ref Utf8JsonReader r)
    {
        var names = new List<string>();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            names.Add(Str(ref r));
            r.Read();
            r.Skip();
        }
        return names;
    }

    private static JsonValueKind Kind(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => JsonValueKind.Object,
        JsonTokenType.StartArray => JsonValueKind.Array,
        JsonTokenType.String => JsonValueKind.String,
        JsonTokenType.Number => JsonValueKind.Number,
        JsonTokenType.True => JsonValueKind.True,
        JsonTokenType.False => JsonValueKind.False,
        JsonTokenType.Null => JsonValueKind.Null,
        _ => JsonValueKind.Undefined,
    };
}
