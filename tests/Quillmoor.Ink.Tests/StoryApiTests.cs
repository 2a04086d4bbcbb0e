/*
 * Exercises the runtime's public surface as a host uses it: continuing, choosing, variables and
 * their observers, jumps, seeds and flows. The tests build their own Story from the "adventure" or
 * "flows" fixture and compare exact text, so they depend on the fixtures' wording and starting
 * values. Two tests go below that level, to the random generator's single step and to the
 * NamedContent collection.
 */
namespace Quillmoor.Ink.Tests;

public class StoryApiTests
{
    private static Story Adventure() => new(TestFiles.Fixture("adventure"));

    [Fact]
    public void Plays_text_tags_and_choices()
    {
        var story = Adventure();
        Assert.Equal(new[] { "author: Test", "title: Adventure" }, story.globalTags);
        Assert.Equal("You stand at a crossroads with 5 gold.\n", story.Continue());
        Assert.Equal(new[] { "author: Test", "title: Adventure", "place" }, story.currentTags); // the first line carries the global tags
        Assert.False(story.canContinue);
        Assert.Equal(new[] { "Go north", "Go south", "Wait" }, story.currentChoices.Select(c => c.text));
        Assert.Equal(new[] { 0, 1, 2 }, story.currentChoices.Select(c => c.index));
        story.ChooseChoiceIndex(2);
        Assert.StartsWith("You wait.", story.Continue());
        // Waiting costs one gold: 5 at the start, 4 now.
        Assert.Equal(4, story.state.variablesState["gold"]);
    }

    [Fact]
    public void Variables_read_write_and_observers()
    {
        var story = Adventure();
        var seen = new List<(string, object?)>();
        story.ObserveVariable("gold", (n, v) => seen.Add((n, v)));
        // Set before the first Continue, so the opening line prints 10 instead of 5. The observer
        // is called once, at the assignment.
        story.state.variablesState["gold"] = 10;
        Assert.Equal(("gold", (object?)10), seen.Single());
        Assert.Equal("You stand at a crossroads with 10 gold.\n", story.Continue());
        Assert.Equal("Ann", story.state.variablesState["name"]);
        Assert.Equal(1, story.state.variablesState["ongoingPath"]);
        // Reading an undeclared variable gives null, but writing one throws, so a host cannot
        // create variables by assignment.
        Assert.Null(story.state.variablesState["nonexistent"]);
        Assert.Throws<StoryException>(() => story.state.variablesState["nonexistent"] = 1);
        story.ChooseChoiceIndex(2);
        story.Continue();
        // The observer also hears changes made by the story itself: waiting takes 10 to 9.
        Assert.Equal(("gold", (object?)9), seen.Last());
    }

    [Fact]
    public void Choose_path_string_with_arguments_jumps_and_resets_the_callstack()
    {
        var story = Adventure();
        story.ContinueMaximally();
        // The flag asks for the call stack to be reset, and "Bo" is passed as the knot's argument.
        story.ChoosePathString("greet", true, "Bo");
        Assert.Equal("Hello, Bo!\n", story.ContinueMaximally());
        Assert.Throws<StoryException>(() => story.ChoosePathString("no_such_knot"));
    }

    [Fact]
    public void Seeded_random_is_repeatable_and_follows_the_seed()
    {
        string Run(int seed)
        {
            var s = Adventure();
            // The seed must be in place before play begins, or earlier draws would not follow it.
            s.state.storySeed = seed;
            s.ContinueMaximally();
            s.ChooseChoiceIndex(0);
            return s.ContinueMaximally();
        }
        Assert.Equal(Run(7), Run(7));
        // Different seeds may give the same text, so two distinct results among ten are enough.
        var differing = Enumerable.Range(1, 10).Select(Run).Distinct().Count();
        Assert.True(differing > 1);
    }

    /// <summary>
    /// 7 × 48,271 = 337,897 stays below the modulus. The result for -5 fits adding 2^31 - 2 first:
    /// that gives 2,147,483,641, six below the modulus, and 2,147,483,647 - 6 × 48,271 =
    /// 2,147,194,021.
    /// </summary>
    [Theory]
    [InlineData(7, 337897)]
    [InlineData(0, 2147435376)] // 0 is moved to 2^31 - 2 first
    [InlineData(-5, 2147194021)]
    public void Generator_steps_by_48271_modulo_2_31_minus_1(int seed, int expected)
    {
        Assert.Equal(expected, StoryState.NextRandom(seed));
    }

    [Fact]
    public void Flows_keep_their_own_position()
    {
        var story = new Story(TestFiles.Fixture("flows"));
        Assert.Equal("Main flow.\n", story.Continue());
        Assert.Equal("DEFAULT_FLOW", story.currentFlowName);
        story.SwitchFlow("side");
        // Switching only selects the flow; the jump gives it a place in the story.
        story.ChoosePathString("side");
        Assert.Equal("Side flow line.\n", story.Continue());
        Assert.Equal("S", story.currentChoices.Single().text);
        story.SwitchToDefaultFlow();
        // Choice A is still on offer because the side flow's play left the default flow's choices
        // alone.
        Assert.Equal("A", story.currentChoices.Single().text);
        story.ChooseChoiceIndex(0);
        Assert.Equal("Took A.\n", story.Continue());
        story.SwitchFlow("side");
        Assert.Equal("S", story.currentChoices.Single().text);
        // The default flow is not listed, even though it exists.
        Assert.Equal(new[] { "side" }, story.aliveFlowNames);
        story.RemoveFlow("side");
        // Removing the flow in use puts the story back on the default one.
        Assert.Equal("DEFAULT_FLOW", story.currentFlowName);
        Assert.Empty(story.aliveFlowNames);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Named_content_keeps_its_order_finds_each_name_and_a_name_given_again_takes_the_new_content(int count)
    {
        var named = new NamedContent();
        var items = Enumerable.Range(0, count).Select(_ => (InkObject)new Glue()).ToArray();
        for (int i = 0; i < count; i++) named["n" + i] = items[i];
        var again = new Glue();
        // Setting a name again must replace its content in place: the count stays the same and
        // "n1" remains second in order.
        named["n1"] = again;
        Assert.Equal(count, named.Count);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "n" + i), named.Select(p => p.Key));
        Assert.True(named.TryGetValue("n1", out var found) && found == again);
        // The last name must differ from "n1", whose content was replaced, so count has to be at
        // least 3.
        Assert.True(named.TryGetValue("n" + (count - 1), out var last) && last == items[count - 1]);
        Assert.False(named.TryGetValue("missing", out _));
    }
}
