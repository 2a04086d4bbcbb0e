/*
 * Replays stored stories through Transcript.Play with a fixed seed and compares the result line by
 * line with the recorded transcripts. Goldens turns each transcript file into two cases, without
 * and with the round trip, and Reproduces_golden works out the story file and the policy from the
 * transcript's name.
 */
using System.Text.Json.Nodes;

namespace Quillmoor.Ink.Tests;

/// <summary>Every golden transcript recorded with the reference runtime must be reproduced, plain and round-tripped.</summary>
public class ConformanceTests
{
    public static IEnumerable<object[]> Goldens()
    {
        var root = TestFiles.Corpus;
        // Without the folder there are no cases.
        if (!Directory.Exists(root)) yield break;
        foreach (var file in Directory.EnumerateFiles(root, "*.jsonl", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            yield return new object[] { rel, false };
            yield return new object[] { rel, true };
        }
    }

    [Theory]
    [MemberData(nameof(Goldens))]
    public void Reproduces_golden(string golden, bool roundtrip)
    {
        var path = System.IO.Path.Combine(TestFiles.Corpus, golden);
        var name = System.IO.Path.GetFileName(path);
        // For a.b.first.jsonl the policy is first and the story is a.b.json in the same folder, so
        // story names may hold dots.
        var parts = name.Split('.');
        var policy = parts[^2];
        var storyFile = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, string.Join('.', parts[..^2]) + ".json");
        var expected = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        var actual = Transcript.Play(File.ReadAllText(storyFile), new PlayOptions { Seed = 7, Policy = policy, Roundtrip = roundtrip });

        // Running to the longer length makes a missing or surplus line fail against (nothing).
        for (int i = 0; i < Math.Max(expected.Count, actual.Count); i++)
        {
            var want = i < expected.Count ? Normalise(expected[i]) : "(nothing)";
            var got = i < actual.Count ? Normalise(actual[i]) : "(nothing)";
            Assert.True(want == got, $"{golden} line {i + 1}:\n  want {want}\n  got  {got}");
        }
    }

    // error messages differ between runtimes: any error line matches any other
    private static string Normalise(string line)
    {
        var node = JsonNode.Parse(line)!;
        if (node is JsonObject o && o.ContainsKey("error")) return "{\"error\":…}";
        return node.ToJsonString();
    }
}
