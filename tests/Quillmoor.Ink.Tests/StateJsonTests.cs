/*
 * Checks that a story's state, written by ToJson and read by LoadJson into a fresh Story on the
 * same JSON, plays on as if never interrupted. AtWaitTwice gives the common starting point, and
 * PlayOn plays a story further and returns a string to compare. A load that fails must leave the
 * old state whole, so that test compares both the saved text and the play that follows.
 */
namespace Quillmoor.Ink.Tests;

public class StateJsonTests
{
    private static string Json => TestFiles.Fixture("adventure");

    /// <summary>
    /// Takes the third choice twice and returns before the text of the second has run, so a save
    /// made here holds a choice taken but not yet played.
    /// </summary>
    private static Story AtWaitTwice()
    {
        var s = new Story(Json);
        s.state.storySeed = 3;
        s.ContinueMaximally();
        s.ChooseChoiceIndex(2);
        s.ContinueMaximally();
        s.ChooseChoiceIndex(2);
        return s;
    }

    /// <summary>
    /// Advances the story it is given, so each comparison needs a new one from AtWaitTwice. The
    /// texts of the next choices are added so that differing choices show as well.
    /// </summary>
    private static string PlayOn(Story s)
    {
        var text = s.ContinueMaximally();
        s.ChooseChoiceIndex(0);
        return text + s.ContinueMaximally() + string.Join("|", s.currentChoices.Select(c => c.text));
    }

    [Fact]
    public void A_loaded_state_goes_on_exactly_as_the_uninterrupted_story()
    {
        var saved = AtWaitTwice().state.ToJson();
        var fresh = new Story(Json);
        fresh.state.LoadJson(saved);
        Assert.Equal(PlayOn(AtWaitTwice()), PlayOn(fresh));
        // Gold starts at 5 and each wait costs one: 5 - 2 = 3.
        Assert.Equal(3, fresh.state.variablesState["gold"]);
    }

    [Fact]
    public void Current_text_tags_and_choices_survive_a_save_taken_at_a_choice()
    {
        var s = new Story(Json);
        s.ContinueMaximally();
        var fresh = new Story(Json);
        fresh.state.LoadJson(s.state.ToJson());
        Assert.Equal(s.currentText, fresh.currentText);
        Assert.Equal(s.currentTags, fresh.currentTags);
        Assert.Equal(s.currentChoices.Select(c => c.text), fresh.currentChoices.Select(c => c.text));
    }

    public static IEnumerable<object[]> BadStates()
    {
        var good = AtWaitTwice().state.ToJson();
        var other = new Story(TestFiles.Fixture("flows"));
        other.ContinueMaximally();
        return new[]
        {
            new object[] { "truncated", good.Substring(0, good.Length - 10) },
            new object[] { "not an object", "[1,2,3]" },
            new object[] { "empty", "" },
            new object[] { "another story", other.state.ToJson() },
            new object[] { "unknown path", good.Replace("start.0.c-2", "start.0.c-9") },
        };
    }

    [Theory]
    [MemberData(nameof(BadStates))]
    public void Corrupt_or_foreign_state_fails_clearly_and_leaves_the_story_as_it_was(string why, string bad)
    {
        var s = AtWaitTwice();
        var before = s.state.ToJson();
        var e = Assert.Throws<StoryException>(() => s.state.LoadJson(bad));
        Assert.Contains("saved state", e.Message);
        Assert.Equal(before, s.state.ToJson());
        Assert.Equal(PlayOn(AtWaitTwice()), PlayOn(s));
        Assert.NotNull(why);
    }

    [Fact]
    public void Visit_counts_are_plain_members_without_white_space()
    {
        var json = AtWaitTwice().state.ToJson();
        // The passage text has spaces of its own, so it is removed, and only the part before
        // outputStream is checked.
        Assert.DoesNotContain(" ", json.Replace("You stand at a crossroads with", "").Split("\"outputStream\"")[0]);
        Assert.Contains("\"visitCounts\":{", json);
        // Also pins visitCounts as the last member of the state.
        Assert.EndsWith("\"visitCounts\":{\"start.0.c-2.14\":1}}", json);
    }

    [Fact]
    public void Every_flow_is_saved_and_the_current_one_restored()
    {
        var json = TestFiles.Fixture("flows");
        var s = new Story(json);
        s.ContinueMaximally();
        s.SwitchFlow("side");
        s.ChoosePathString("side");
        s.ContinueMaximally();

        var fresh = new Story(json);
        fresh.state.LoadJson(s.state.ToJson());
        Assert.Equal("side", fresh.currentFlowName);
        Assert.Equal("S", fresh.currentChoices.Single().text);
        // The default flow was not current when saved, yet its open choice must still be there.
        fresh.SwitchToDefaultFlow();
        Assert.Equal("A", fresh.currentChoices.Single().text);
        fresh.ChooseChoiceIndex(0);
        Assert.Equal("Took A.\n", fresh.Continue());
    }
}
