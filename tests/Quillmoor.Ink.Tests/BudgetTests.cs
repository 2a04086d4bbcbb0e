/*
 * Builds compiled-story JSON by hand and runs it until a limit on output, steps, threads or stack
 * values is hit. Knot supplies the shared shape of the small looping stories and HugePassage makes
 * one oversized line; Runaways pairs such stories with the budget they must exceed. The tests then
 * check the two ways an error comes out: thrown from Continue when no handler is attached, or
 * passed to onError when one is. The last tests go through Transcript.Play, where failure is a
 * false result and a final error line.
 */
namespace Quillmoor.Ink.Tests;

/// <summary>Hostile stories end in a story error naming the budget they went over, never a hang.</summary>
public class BudgetTests
{
    /// <summary>
    /// The root diverts straight to the container k, whose content is body, so a body ending in a
    /// divert to k loops. The terminating null is added here; extra lands after k among the named
    /// containers and must start with a comma when given.
    /// </summary>
    private static string Knot(string body, string extra = "") =>
        "{\"inkVersion\":21,\"root\":[[{\"->\":\"k\"},[\"done\",{\"#n\":\"g-0\"}],null],\"done\",{\"k\":[" + body + ",null]" + extra + "}],\"listDefs\":{}}";

    internal static readonly string WhitespaceLoop = Knot("\"^ \",\"\\n\",{\"->\":\"k\"}");
    /// <summary>
    /// The root container adds a choice and then calls itself as a function by the path 0, so no
    /// call returns before the next begins.
    /// </summary>
    internal static readonly string ChoicesInEndlessRecursion = "{\"inkVersion\":21,\"root\":[[{\"*\":\"0.c-0\"},{\"f()\":\"0\"},{\"c-0\":[]}],{}],\"listDefs\":{}}";
    internal static readonly string TextLoop = Knot("\"^a\",{\"->\":\"k\"}");
    /// <summary>
    /// The global starts as the two characters xy and is joined to itself on each pass, so 20
    /// passes would make it 2 × 2^20 = 2,097,152 characters long, though nothing is printed.
    /// </summary>
    internal static readonly string StringDoubling = Knot("\"ev\",{\"VAR?\":\"s\"},{\"VAR?\":\"s\"},\"+\",\"/ev\",{\"VAR=\":\"s\",\"re\":true},{\"->\":\"k\"}",
        ",\"global decl\":[\"ev\",\"str\",\"^xy\",\"/str\",{\"VAR=\":\"s\"},\"/ev\",\"end\",null]");
    /// <summary>
    /// x goes up by one per pass with no text and nothing left on the stack, so only the step count
    /// can stop it.
    /// </summary>
    internal static readonly string CountingLoop = Knot("\"ev\",{\"VAR?\":\"x\"},1,\"+\",\"/ev\",{\"VAR=\":\"x\",\"re\":true},{\"->\":\"k\"}",
        ",\"global decl\":[\"ev\",0,{\"VAR=\":\"x\"},\"/ev\",\"end\",null]");
    internal static readonly string ThreadFork = Knot("\"thread\",{\"->\":\"k\"}");
    internal static readonly string StackFlood = Knot("\"ev\",1,\"/ev\",{\"->\":\"k\"}");

    internal static string HugePassage(int chars) =>
        "{\"inkVersion\":21,\"root\":[[\"^" + new string('w', chars) + "\",\"\\n\",\"end\",[\"done\",{\"#n\":\"g-0\"}],null],\"done\",null],\"listDefs\":{}}";

    public static IEnumerable<object[]> Runaways() => new[]
    {
        new object[] { "whitespace-only lines in a loop", WhitespaceLoop, "Output" },
        new object[] { "a choice at every level of endless recursion", ChoicesInEndlessRecursion, "Thread" },
        new object[] { "a text loop with no choices", TextLoop, "OutputObjects" },
        new object[] { "one 20 MB passage", HugePassage(20_000_000), "OutputCharacters" },
        new object[] { "a string that doubles itself", StringDoubling, "OutputCharacters" },
        new object[] { "a loop that only counts", CountingLoop, "StepsPerContinue" },
        new object[] { "a thread that starts itself", ThreadFork, "LiveThreads" },
        new object[] { "values piling up on the stack", StackFlood, "EvaluationStack" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_story_stops_with_the_budget_and_the_path_it_overran(string why, string json, string budget)
    {
        var story = new Story(json);
        // Measured after loading, so that parsing the JSON, 20 MB in one case, doesn't count
        // towards the allocation limit asserted below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<StoryException>(() => { while (story.canContinue) story.Continue(); });
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.OverBudget, why + ": " + e.Message);
        Assert.Contains("Over budget " + budget, e.Message);
        Assert.Matches(" at [\\w.-]+$", e.Message);
        Assert.False(story.canContinue);
        Assert.True(allocated < 200_000_000, why + " allocated " + allocated + " bytes");
    }

    [Fact]
    public void With_an_error_handler_the_budget_goes_to_the_handler_and_the_flow_stops()
    {
        var story = new Story(WhitespaceLoop);
        var errors = new List<string>();
        story.onError += (m, t) => { if (t == ErrorType.Error) errors.Add(m); };
        // The cap of 100 calls ends the test even if the flow fails to stop.
        for (int i = 0; i < 100 && story.canContinue; i++) story.Continue();
        Assert.False(story.canContinue);
        Assert.Contains(errors, m => m.StartsWith("Over budget", StringComparison.Ordinal));
    }

    [Fact]
    public void Budgets_can_be_widened_for_a_story_that_needs_more()
    {
        var story = new Story(HugePassage(300_000));
        Assert.Throws<StoryException>(() => story.Continue());
        // The nested initializer sets one member of the budgets object the story already has, so
        // the other limits keep their values.
        var wide = new Story(HugePassage(300_000)) { budgets = { OutputCharacters = 400_000 } };
        // 300,000 letters plus the newline.
        Assert.Equal(300_001, wide.Continue().Length);
    }

    [Theory]
    [InlineData("{\"inkVersion\":21.5,\"root\":[[\"^hi\",\"\\n\",\"end\",null],\"done\",null],\"listDefs\":{}}")]
    [InlineData("{\"inkVersion\":21,\"root\":[[\"^hi\",{\"x()\":null},\"\\n\",\"end\",null],\"done\",null],\"listDefs\":{}}")]
    [InlineData("{\"inkVersion\":21,\"root\":[[{\"->\":7},\"end\",null],\"done\",null],\"listDefs\":{}}")]
    [InlineData("{\"inkVersion\":21,\"root\":[[{\"VAR?\":[]},\"end\",null],\"done\",null],\"listDefs\":{}}")]
    [InlineData("{\"inkVersion\":1e400,\"root\":[]}")]
    public void A_malformed_number_or_name_is_refused_at_load_and_a_transcript_ends_in_an_error_line(string json)
    {
        Assert.Throws<StoryException>(() => new Story(json));
        var lines = new List<string>();
        Assert.False(Transcript.Play(json, new PlayOptions(), lines.Add));
        Assert.StartsWith("{\"error\":", Assert.Single(lines));
    }

    [Fact]
    public void A_transcript_of_a_story_that_prints_forever_without_a_choice_ends_in_an_error()
    {
        var endless = Knot("\"^line\",\"\\n\",{\"->\":\"k\"}");
        int count = 0;
        string last = "";
        Assert.False(Transcript.Play(endless, new PlayOptions { MaxLinesPerTurn = 50 }, l => { count++; last = l; }));
        // The 50 permitted lines and then the error line.
        Assert.Equal(51, count);
        Assert.Contains("without offering a choice", last);
    }
}
