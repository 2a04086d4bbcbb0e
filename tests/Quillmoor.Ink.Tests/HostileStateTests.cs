/*
 * Checks that saving and loading story state end in an over-budget StoryException instead of
 * growing without end. Stories pairs each story from HostileStates with the budget it must exceed
 * and feeds both theories: one saves and loads directly, the other does so through
 * Transcript.Play. The remaining tests set a limit right at the size of one save, and give the
 * story file reader a file over its limit.
 */
namespace Quillmoor.Ink.Tests;

/// <summary>Stories whose saved state would grow without end: saving and loading stop at the state's budgets.</summary>
public class HostileStateTests
{
    public static TheoryData<string, string> Stories()
    {
        var d = new TheoryData<string, string>();
        // An empty budget marks a story that must save and load without error: "list-arithmetic"
        // holds 40,000 items, while the 300,000 of "list" must exceed ListItems.
        foreach (var (name, _) in HostileStates.All()) d.Add(name, name == "list" ? "ListItems" : name == "list-arithmetic" ? "" : "StateJsonBytes");
        return d;
    }

    [Theory]
    [MemberData(nameof(Stories))]
    public void Saving_a_hostile_state_stops_at_its_budget_and_a_loaded_state_is_held_to_it(string name, string budget)
    {
        // The counter is per thread and counts memory already freed, so the work measured has to
        // stay on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Recording the exception lets the allocation check below run for refused stories too. A
        // failed assertion inside is recorded as well, and then fails the null or type check.
        var e = Record.Exception(() =>
        {
            // a story whose variables alone are over the budget stops as it is made
            var story = new Story(HostileStates.Get(name));
            while (story.canContinue) story.Continue();
            Assert.NotEmpty(story.currentChoices);
            string saved = story.state.ToJson();
            // within its budgets it saves and loads as any story does
            var again = new Story(HostileStates.Get(name));
            again.state.LoadJson(saved);
            Assert.Equal(saved, again.state.ToJson());
        });
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (budget == "") Assert.Null(e);
        else
        {
            var over = Assert.IsType<StoryException>(e);
            Assert.True(over.OverBudget, over.Message);
            Assert.StartsWith("Over budget " + budget, over.Message);
        }
        // The ceiling holds whether or not the budget stopped the story. It includes the story
        // JSON itself, since Get builds each story in turn up to the one named.
        Assert.True(allocated < 300_000_000, $"{name} allocated {allocated:N0} bytes");
    }

    [Theory]
    [MemberData(nameof(Stories))]
    public void A_player_saving_at_every_turn_ends_with_the_budgets_error_or_plays_on(string name, string budget)
    {
        var lines = new List<string>();
        // Roundtrip saves and reloads after every choice, so the error must come out as the
        // transcript's last line, not as an exception.
        bool ok = Transcript.Play(HostileStates.Get(name), new PlayOptions { Roundtrip = true, MaxTurns = 3 }, lines.Add);
        if (budget == "") Assert.True(ok, lines[^1]);
        else Assert.StartsWith("{\"error\":\"Over budget " + budget, lines[^1]);
    }

    [Fact]
    public void A_saved_state_over_the_budget_is_refused_before_it_is_parsed()
    {
        var story = new Story(HostileStates.StackCopies(10));
        while (story.canContinue) story.Continue();
        string saved = story.state.ToJson();
        // A limit one below the saved length puts this very text just over it.
        story.budgets.StateJsonBytes = saved.Length - 1;
        var e = Assert.Throws<StoryException>(() => story.state.LoadJson(saved));
        Assert.True(e.OverBudget);
        Assert.StartsWith("Over budget StateJsonBytes", e.Message);
        // the state in play is untouched and still saves within a budget that takes it
        story.budgets.StateJsonBytes = saved.Length;
        Assert.Equal(saved, story.state.ToJson());
        // The same limit governs writing: a budget equal to the length passes, one less throws.
        story.budgets.StateJsonBytes = saved.Length - 1;
        Assert.StartsWith("Over budget StateJsonBytes", Assert.Throws<StoryException>(() => story.state.ToJson()).Message);
    }

    [Fact]
    public void A_story_file_over_its_limit_is_refused_before_it_is_read()
    {
        string file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qm-big-story-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // SetLength gives the file its size without writing content: 30 × 1,048,576 =
            // 31,457,280 bytes, over the limit of 20,971,520.
            using (var f = File.Create(file)) f.SetLength(30 * 1024 * 1024);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<StoryException>(() => StoryBudgets.ReadStoryFile(file, new StoryBudgets().StoryFileBytes));
            // Reading the file would allocate tens of megabytes, so staying under one million
            // bytes shows its content was not loaded.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
            Assert.StartsWith("Over budget StoryFileBytes (20,971,520 bytes of story file)", e.Message);
            Assert.Equal(HostileStates.Get("stack"), WriteAndRead(HostileStates.Get("stack")));
        }
        finally { File.Delete(file); }
    }

    private static string WriteAndRead(string json)
    {
        string file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qm-story-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        try { return StoryBudgets.ReadStoryFile(file, 1024 * 1024); }
        finally { File.Delete(file); }
    }
}
