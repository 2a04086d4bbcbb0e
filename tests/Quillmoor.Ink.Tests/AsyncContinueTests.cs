/*
 * Compares stories run in very short time slices with the same stories run by Continue, and checks
 * what is refused while a line is unfinished. Read plays a story to its end or a turn limit and
 * takes the way of advancing as a function, so both runs share everything else.
 */
namespace Quillmoor.Ink.Tests;

/// <summary>A line made a little at a time reads exactly as one made at once.</summary>
public class AsyncContinueTests
{
    private static List<string> Read(string json, Func<Story, string> next)
    {
        var story = new Story(json) { allowExternalFunctionFallbacks = true };
        // A fixed seed gives both runs the same random results; otherwise their texts could differ
        // for reasons unrelated to slicing.
        story.state.storySeed = 7;
        var lines = new List<string>();
        for (int turn = 0; turn < 200; turn++)
        {
            while (story.canContinue) lines.Add(next(story) + string.Join("|", story.currentTags));
            var choices = story.currentChoices;
            if (choices.Count == 0) break;
            lines.Add(string.Join("/", choices.Select(c => c.text)));
            // Cycles through the choices by turn number, so turn 4 with three choices picks index
            // 1. The path is varied but the same in both runs, and the turn limit ends stories
            // that loop.
            story.ChooseChoiceIndex(turn % choices.Count);
        }
        return lines;
    }

    [Theory]
    [InlineData("long/large")]
    [InlineData("long/lighthouse")]
    [InlineData("glue/glue_edges")]
    [InlineData("threads/thread_choices")]
    [InlineData("mix/mix_07")]
    public void A_line_run_in_tiny_slices_matches_the_line_run_at_once(string name)
    {
        var file = System.IO.Path.Combine(TestFiles.Corpus, name + ".json");
        var json = File.ReadAllText(file);
        int slices = 0, lines = 0;
        var sliced = Read(json, s =>
        {
            lines++;
            // The tiny time limit stops the work early, so the call is repeated until the line is
            // complete; its text is read only then.
            do { s.ContinueAsync(0.0001f); slices++; } while (!s.asyncContinueComplete);
            return s.currentText;
        });
        Assert.Equal(Read(json, s => s.Continue()), sliced);
        // Without this the comparison could pass with each line finished in a single slice.
        Assert.True(slices > lines, "no line was ever split");
    }

    [Fact]
    public void While_a_line_is_unfinished_choosing_saving_and_loading_are_refused_and_Continue_finishes_it()
    {
        // The loop must outlast the first slice, so that the line is unfinished for the checks,
        // and then exceed this step budget when Continue runs the rest.
        var story = new Story(BudgetTests.CountingLoop) { budgets = { StepsPerContinue = 200_000 } };
        story.ContinueAsync(0.0001f);
        Assert.False(story.asyncContinueComplete);
        Assert.True(story.canContinue);
        Assert.Throws<StoryException>(() => story.ChooseChoiceIndex(0));
        Assert.Throws<StoryException>(() => story.ChoosePathString("k"));
        Assert.Throws<StoryException>(() => story.state.ToJson());
        var e = Assert.Throws<StoryException>(() => story.Continue());
        Assert.True(e.OverBudget);                 // the steps of all the slices count together
        // The failed Continue also ends the asynchronous line, so the story isn't left in the
        // unfinished state.
        Assert.True(story.asyncContinueComplete);
    }
}
