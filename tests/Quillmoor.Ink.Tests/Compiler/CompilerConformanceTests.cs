using System.Text.Json.Nodes;
using Quillmoor.Ink.Compiler;

namespace Quillmoor.Ink.Tests.Compiler;

/// <summary>
/// Every corpus source and sample book compiled by our compiler plays, under each policy, to the transcript
/// of the reference compiler's JSON: the recorded golden for the corpus, and for the books (which have no
/// goldens) the reference JSON played by our runtime, which the runtime conformance tests hold to the reference.
/// The compiled model, its JSON and a run that saves and reloads the state after every choice must all match.
/// </summary>
public class CompilerConformanceTests
{
    // Stories our compiler does not yet play identically; each entry leaves the list when it passes.
    private static readonly HashSet<string> KnownFailures = new(StringComparer.Ordinal)
    {
    };

    private static string RepoRoot => System.IO.Path.GetFullPath(System.IO.Path.Combine(TestFiles.ProjectDir, "..", ".."));

    public static IEnumerable<object[]> Sources()
    {
        var corpus = TestFiles.Corpus;
        foreach (var f in Directory.EnumerateFiles(corpus, "*.ink", SearchOption.AllDirectories)
                     .Where(f => !f.Replace('\\', '/').Contains("/include/")).OrderBy(f => f, StringComparer.Ordinal))
            yield return new object[] { System.IO.Path.GetRelativePath(corpus, f).Replace('\\', '/') };
        var books = System.IO.Path.Combine(RepoRoot, "content", "src", "books");
        if (Directory.Exists(books))
            foreach (var f in Directory.EnumerateFiles(books, "*.ink", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                yield return new object[] { "books/" + System.IO.Path.GetRelativePath(books, f).Replace('\\', '/') };
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Compiled_source_plays_like_the_reference(string source)
    {
        var problem = FirstDifference(source);
        if (KnownFailures.Contains(source))
            Assert.True(problem != null, source + " now plays like the reference: take it off the known failures");
        else
            Assert.True(problem == null, problem);
    }

    // Sources whose JSON may differ from the reference compiler's while playing the same; none at present.
    private static readonly HashSet<string> KnownJsonDifferences = new(StringComparer.Ordinal);

    /// <summary>Paths in the JSON seed shuffles and key saved counts: the same containers in the same places as the reference's.</summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Writes_the_json_the_reference_compiler_writes(string source)
    {
        var file = FileOf(source);
        var result = InkCompiler.CompileFile(file);
        Assert.True(result.Succeeded, string.Join("; ", result.Errors.Take(3)));
        var ours = JsonNode.Parse(result.ToJson());
        var theirs = JsonNode.Parse(File.ReadAllText(System.IO.Path.ChangeExtension(file, ".json")).TrimStart('\uFEFF'));
        bool same = JsonNode.DeepEquals(ours, theirs);
        if (KnownJsonDifferences.Contains(source)) Assert.False(same, source + " now matches: take it off the known differences");
        else Assert.True(same, source + " compiles to JSON other than the reference compiler's");
    }

    private static string FileOf(string source) => source.StartsWith("books/", StringComparison.Ordinal)
        ? System.IO.Path.Combine(RepoRoot, "content", "src", "books", source.Substring(6))
        : System.IO.Path.Combine(TestFiles.Corpus, source);

    private static string? FirstDifference(string source)
    {
        bool book = source.StartsWith("books/", StringComparison.Ordinal);
        var file = FileOf(source);
        var result = InkCompiler.CompileFile(file);
        if (!result.Succeeded) return source + " does not compile: " + string.Join("; ", result.Errors.Take(3));
        var json = result.ToJson();
        var referenceJson = File.ReadAllText(System.IO.Path.ChangeExtension(file, ".json"));
        foreach (var policy in new[] { "first", "last", "cycle" })
        {
            var o = new PlayOptions { Seed = 7, Policy = policy, StubExternals = book };
            var expected = book
                ? Transcript.Play(referenceJson, o)
                : File.ReadAllLines(System.IO.Path.ChangeExtension(file, null) + "." + policy + ".jsonl").Where(l => l.Length > 0).ToList();
            var fromModel = new List<string>();
            Transcript.Play(() => result.CreateStory(), o, fromModel.Add);
            var diff = Compare(expected, fromModel) ?? Compare(expected, Transcript.Play(json, o));
            if (diff != null) return source + " (" + policy + ") " + diff;
            // saved after every choice and loaded into a fresh story of the same compile
            var roundtrip = new List<string>();
            Transcript.Play(() => result.CreateStory(), new PlayOptions { Seed = 7, Policy = policy, StubExternals = book, Roundtrip = true }, roundtrip.Add);
            diff = Compare(expected, roundtrip);
            if (diff != null) return source + " (" + policy + ", roundtrip) " + diff;
        }
        return null;
    }

    private static string? Compare(List<string> want, List<string> got)
    {
        for (int i = 0; i < Math.Max(want.Count, got.Count); i++)
        {
            var w = i < want.Count ? Normalise(want[i]) : "(nothing)";
            var g = i < got.Count ? Normalise(got[i]) : "(nothing)";
            if (w != g) return "line " + (i + 1) + ":\n  want " + w + "\n  got  " + g;
        }
        return null;
    }

    // error messages differ between runtimes: any error line matches any other
    private static string Normalise(string line)
    {
        var node = JsonNode.Parse(line)!;
        if (node is JsonObject o && o.ContainsKey("error")) return "{\"error\":…}";
        return node.ToJsonString();
    }
}
