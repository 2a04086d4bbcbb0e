/*
 * Plays randomly damaged stories with random choices and checks the kind of failure, the time per
 * line and the memory held. Each round picks a corpus story, has Mutate edit its JSON tree, and
 * hands the result to Play, which reports timings through a ref parameter and samples memory
 * through a callback. One seeded generator feeds both the edits and the choices, so a change in
 * how many numbers either draws alters the later rounds. The collection keeps other tests from
 * running at the same time because the heap reading covers the whole process.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Quillmoor.Ink.Tests;

/// <summary>
/// Damaged copies of the corpus stories: loops, runaway calls, junk commands. Whatever the damage,
/// the runtime only ever fails with a story error, no line takes a second and no run a few hundred MB.
/// </summary>
[CollectionDefinition("Fuzz", DisableParallelization = true)]
public sealed class FuzzCollection { }

// alone, so the heap it measures is its own
[Collection("Fuzz")]
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Whichever comes first, this count or TimeBound, ends the rounds, so a slow machine may run
    /// fewer.
    /// </summary>
    private const int MUTATIONS = 300;
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Each entry is JSON text for one container element. The entry null parses to a null
    /// reference, which a JsonArray accepts as an element.
    /// </summary>
    private static readonly string[] Junk =
    [
        "\"ev\"", "\"/ev\"", "\"out\"", "\"pop\"", "\"~ret\"", "\"->->\"", "\"str\"", "\"/str\"", "\"done\"", "\"end\"", "\"thread\"",
        "\"du\"", "\"+\"", "\"*\"", "\"seq\"", "\"visit\"", "\"rnd\"", "\"#\"", "\"/#\"", "\"<>\"", "\"\\n\"", "\"^ \"", "\"^x\"",
        "null", "0", "7", "\"nop\"", "\"turn\"", "\"choiceCnt\"", "\"listInt\"", "\"lrnd\"", "\"range\"",
        "{\"->\":\".^\"}", "{\"f()\":\".^\"}", "{\"->t->\":\".^\"}", "{\"VAR?\":\"zz\"}", "{\"->\":\"zz\",\"var\":true}",
        "{\"*\":\".^\",\"flg\":31}", "{\"*\":\".^\",\"flg\":16}", "{\"->\":\".^\",\"c\":true}", "{\"temp=\":\"t\"}", "{\"CNT?\":\".^\"}",
    ];

    /// <summary>
    /// Only JSON files with an ink source beside them count as stories. Ordinal sorting keeps the
    /// seeded picks the same whatever order the file system returns.
    /// </summary>
    private static IEnumerable<string> Stories() =>
        Directory.GetFiles(TestFiles.Corpus, "*.json", SearchOption.AllDirectories)
            .Where(f => File.Exists(System.IO.Path.ChangeExtension(f, ".ink")))
            .OrderBy(f => f, StringComparer.Ordinal);

    [Fact]
    public void Damaged_corpus_stories_fail_only_with_story_errors_within_a_second_and_200_MB_a_run()
    {
        var rng = new Random(20261225);
        var sources = Stories().Select(File.ReadAllText).ToList();
        var clock = Stopwatch.StartNew();
        double slowestLine = 0;
        long mostHeld = 0;
        int runs = 0, failed = 0, overBudget = 0;
        string slowestWhy = "";
        for (int m = 0; m < MUTATIONS && clock.Elapsed < TimeBound; m++)
        {
            var json = Mutate(sources[rng.Next(sources.Count)], rng);
            // Forces a collection first, so garbage from earlier rounds isn't in the baseline.
            long baseline = GC.GetTotalMemory(true);
            long held = 0;
            double slowestSoFar = slowestLine;
            try
            {
                runs++;
                // Samples don't force a collection, so held is the peak growth including garbage
                // not yet collected.
                Play(json, rng, ref slowestLine, () => held = Math.Max(held, GC.GetTotalMemory(false) - baseline));
            }
            catch (StoryException e)
            {
                failed++;
                if (e.OverBudget) overBudget++;
                if (slowestLine > slowestSoFar) slowestWhy = e.Message;
            }
            catch (Exception e)
            {
                Assert.Fail("mutation " + m + " threw " + e.GetType().Name + ": " + e.Message + "\n" + json);
            }
            mostHeld = Math.Max(mostHeld, held);
            Assert.True(held < 200_000_000, "mutation " + m + " held " + held + " bytes\n" + json);
        }
        output.WriteLine($"{runs} runs, {failed} story errors ({overBudget} over budget), slowest line {slowestLine:F0} ms ({slowestWhy}), most memory held {mostHeld / 1_000_000} MB, {clock.Elapsed.TotalSeconds:F0} s");
        Assert.True(slowestLine < 1000, "a line took " + slowestLine + " ms");
    }

    private static void Play(string json, Random rng, ref double slowestLine, Action sample)
    {
        var story = new Story(json) { allowExternalFunctionFallbacks = true };
        foreach (var name in story.ExternalsWithoutFallback()) story.BindExternalFunctionGeneral(name, _ => 1, lookaheadSafe: false);
        story.state.storySeed = 7;
        var line = new Stopwatch();
        for (int turn = 0; turn < 40; turn++)
        {
            for (int lines = 0; story.canContinue && lines < 1000; lines++)
            {
                line.Restart();
                try { story.Continue(); }
                finally
                {
                    // In a finally block so that a line ending in an exception is still timed and
                    // sampled.
                    slowestLine = Math.Max(slowestLine, line.Elapsed.TotalMilliseconds);
                    sample();
                }
            }
            var choices = story.currentChoices;
            // Still able to continue means the 1000-line cap was reached; with no choices the
            // story is over.
            if (story.canContinue || choices.Count == 0) return;
            story.ChooseChoiceIndex(rng.Next(choices.Count));
            // About one turn in four goes on from a saved copy. The save comes after the choice
            // and before its text, and the functions are bound again on the new story before the
            // state is loaded.
            if (rng.Next(4) == 0)
            {
                var again = new Story(json) { allowExternalFunctionFallbacks = true };
                foreach (var name in again.ExternalsWithoutFallback()) again.BindExternalFunctionGeneral(name, _ => 1, lookaheadSafe: false);
                again.state.LoadJson(story.state.ToJson());
                story = again;
            }
        }
    }

    /// <summary>One to four edits of the story's containers: junk put in, content copied, dropped or swapped.</summary>
    internal static string Mutate(string json, Random rng)
    {
        // The parser rejects a leading byte order mark in a string, so it is cut off.
        var doc = JsonNode.Parse(json.TrimStart('\uFEFF'), documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = Story.JSON_MAX_DEPTH })!;
        var arrays = new List<JsonArray>();
        // Gathered once, before the edits: copies made below aren't in the list, and an array that
        // has been cut out still is, so an edit to it doesn't show in the result.
        Collect(doc["root"], arrays);
        if (arrays.Count == 0) return json;
        for (int k = 1 + rng.Next(4); k > 0; k--)
        {
            var a = arrays[rng.Next(arrays.Count)];
            int n = a.Count - 1;                      // the last element ends the container
            if (n <= 0) { a.Insert(0, JsonNode.Parse(Junk[rng.Next(Junk.Length)])); continue; }
            int i = rng.Next(n);
            switch (rng.Next(5))
            {
                case 0: a[i] = JsonNode.Parse(Junk[rng.Next(Junk.Length)]); break;
                case 1: a.Insert(i, JsonNode.Parse(Junk[rng.Next(Junk.Length)])); break;
                // A JsonNode can have only one parent, so copies and swaps need DeepClone; putting
                // an attached node in a second place throws.
                case 2: a.Insert(i, a[i]?.DeepClone()); break;
                case 3: a.RemoveAt(i); break;
                default:
                    int j = rng.Next(n);
                    var x = a[i]?.DeepClone();
                    a[i] = a[j]?.DeepClone();
                    a[j] = x;
                    break;
            }
        }
        return doc.ToJsonString();
    }

    private static void Collect(JsonNode? node, List<JsonArray> arrays)
    {
        if (node is JsonArray a)
        {
            arrays.Add(a);
            foreach (var c in a) Collect(c, arrays);
        }
        else if (node is JsonObject o)
            foreach (var (_, v) in o) Collect(v, arrays);
    }
}
