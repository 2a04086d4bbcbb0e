namespace Quillmoor.Ink.Compiler;

/// <summary>One compile error or warning, placed where the author can find it.</summary>
public sealed record CompileMessage(string File, int Line, int Column, string Message, string Text, bool IsWarning)
{
    public override string ToString() =>
        File + ":" + Line + ":" + Column + ": " + (IsWarning ? "warning: " : "error: ") + Message + (Text.Length > 0 ? " (at '" + Text + "')" : "");
}

/// <summary>Where a choice was written, and its conditions as written ("" for none).</summary>
public sealed record ChoiceSource(string File, int Line, string Condition);

/// <summary>A knot ("name") or stitch ("knot.stitch") of the source.</summary>
public sealed record FlowInfo(string Path, bool IsFunction, string File, int Line);

/// <summary>The outcome of compiling: the story when there were no errors, and every message either way.</summary>
public sealed class CompileResult
{
    public IReadOnlyList<CompileMessage> Errors { get; }
    public IReadOnlyList<CompileMessage> Warnings { get; }
    /// <summary>The files read: the main file, then every INCLUDEd one.</summary>
    public IReadOnlyList<string> Files { get; init; } = Array.Empty<string>();
    /// <summary>Each choice point's source, by the path of the point in the story (a choice's sourcePath).</summary>
    public IReadOnlyDictionary<string, ChoiceSource> Choices { get; init; } = new Dictionary<string, ChoiceSource>();
    /// <summary>The knots and stitches, in the order of the source.</summary>
    public IReadOnlyList<FlowInfo> Flows { get; init; } = Array.Empty<FlowInfo>();
    public bool Succeeded => Errors.Count == 0 && _root != null;
    private readonly Container? _root;
    private readonly Dictionary<string, ListDefinition>? _lists;
    private string? _json;

    internal CompileResult(Container? root, Dictionary<string, ListDefinition>? lists, List<CompileMessage> errors, List<CompileMessage> warnings)
    {
        _root = root;
        _lists = lists;
        Errors = errors;
        Warnings = warnings;
    }

    /// <summary>A new story over the compiled content (stories of one result share it).</summary>
    public Story CreateStory()
    {
        if (!Succeeded) throw new StoryException("The story did not compile: " + Errors[0]);
        if (_reader == null)
        {
            var r = new TokenReader(_lists!);
            r.Adopt(_root!);
            _reader = r;
        }
        return new Story(_root!, _lists!, _reader);
    }

    private TokenReader? _reader;

    /// <summary>The compiled story as ink JSON.</summary>
    public string ToJson() =>
        _json ??= Succeeded ? StoryJsonWriter.Write(_root!, _lists!) : throw new StoryException("The story did not compile: " + Errors[0]);
}

/// <summary>Compiles ink source into a playable story.</summary>
public sealed class InkCompiler
{
    /// <summary>Reads an INCLUDEd file: given the name as written and the including file, returns its path and text, or null when missing.</summary>
    public delegate (string Path, string Text)? FileOpener(string name, string includingFile);

    private const int MaxErrors = 200;
    private const int MaxIncludes = 256;
    private readonly FileOpener? _open;
    private readonly List<CompileMessage> _errors = new(), _warnings = new();
    private readonly HashSet<string> _included = new(StringComparer.Ordinal);
    private readonly List<string> _files = new();
    internal string MainFile { get; private set; } = "";

    public InkCompiler(FileOpener? open = null) => _open = open;

    /// <summary>A file opener over the file system: names resolve against the including file's folder.</summary>
    public static FileOpener FileSystem => (name, from) =>
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(from)) ?? ".";
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, name));
        return File.Exists(full) ? (full, File.ReadAllText(full)) : null;
    };

    public static CompileResult CompileFile(string path) =>
        new InkCompiler(FileSystem).Compile(File.ReadAllText(path), System.IO.Path.GetFullPath(path));

    public CompileResult Compile(string source, string fileName = "story.ink")
    {
        _errors.Clear();
        _warnings.Clear();
        _included.Clear();
        _files.Clear();
        MainFile = fileName;
        _included.Add(fileName);
        _files.Add(fileName);
        var story = new ParsedStory();
        new Parser(source, fileName, this, story).ParseFile();
        Container? root = null;
        Dictionary<string, ListDefinition>? lists = null;
        // names are resolved even after syntax errors, so one run reports both kinds
        bool parsedCleanly = _errors.Count == 0;
        var emitter = new Emitter(this, story);
        try { (root, lists) = emitter.Emit(); }
        catch (InsufficientExecutionStackException) { Report(new SourcePos(fileName, 1, 1), "The story is nested too deeply to compile", "", false); }
        catch (Exception) when (!parsedCleanly) { /* lines left out by syntax errors can leave the rest inconsistent */ }
        var errors = _errors.OrderBy(e => e.File == fileName ? 0 : 1).ThenBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList();
        return new CompileResult(errors.Count == 0 ? root : null, lists, errors, _warnings.ToList())
        {
            Files = _files.ToList(), Choices = emitter.ChoiceSources, Flows = emitter.Flows(),
        };
    }

    internal int ErrorCount => _errors.Count;

    internal void TruncateErrors(int count)
    {
        if (_errors.Count > count) _errors.RemoveRange(count, _errors.Count - count);
    }

    internal void Report(SourcePos pos, string message, string text, bool warning)
    {
        var list = warning ? _warnings : _errors;
        if (list.Count >= MaxErrors) return;
        if (list.Any(m => m.File == pos.File && m.Line == pos.Line && m.Message == message)) return;
        list.Add(new CompileMessage(pos.File, pos.Line, pos.Column, message, text, warning));
    }

    internal void Include(string name, SourcePos pos, string text, ParsedStory story, Parser from)
    {
        var opened = _open?.Invoke(name, pos.File);
        if (opened == null) { Report(pos, "Included file not found: " + name, text, false); return; }
        var (path, source) = opened.Value;
        if (!_included.Add(path))
        {
            Report(pos, "The file " + name + " is included more than once", text, false);
            return;
        }
        if (_included.Count > MaxIncludes) { Report(pos, "Too many included files", text, false); return; }
        _files.Add(path);
        from.ParseIncluded(new Parser(source, path, this, story));
    }
}
