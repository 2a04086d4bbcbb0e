/*
 * Checks the texts and jump targets that AuthorPanel derives from an ink story. Two small sources,
 * Lamp and Door, are compiled from memory by OpenedStory.CompiledText; Story plays the resulting
 * JSON, and the source returned with it lets the panel quote conditions and line numbers. The
 * tests move a story step by step and compare the panel's answer at each place.
 */
using StoryDialogue;
using Story = Quillmoor.Ink.Story;

namespace Quillmoor.App.Tests.Playback;

public class AuthorPanelTests
{
    private const string Lamp = "VAR coins = 3\nVAR lamp = \"unlit\"\nThe hall is dark.\n-> hall\n=== hall ===\nA lamp hangs by the door.\n+ [Light the lamp]\n  ~ lamp = \"lit\"\n  -> cellar.steps\n=== cellar ===\nThe cellar smells of apples.\n-> steps\n= steps\nThe steps creak.\n* [Go up] -> hall\n* [Stay] -> END\n";

    private static string Json()
    {
        // Nothing is written at this path; the text compiled is the bytes passed beside it.
        var path = Path.Combine(Path.GetTempPath(), "author-panel-lamp.ink");
        var (json, errors, _, _) = OpenedStory.CompiledText(path, System.Text.Encoding.UTF8.GetBytes(Lamp));
        Assert.True(json != null, errors);
        return json!;
    }

    [Fact]
    public void The_panel_lists_the_knots_follows_the_place_and_the_variables_and_a_jump_goes_on_at_the_knot()
    {
        string json = Json();
        Assert.Equal(["hall", "cellar"], AuthorPanel.KnotNames(json));
        var story = new Story(json);
        story.Continue();
        // An empty filter lists every variable; "LA" below finds lamp, so matching ignores case.
        Assert.Equal("coins = 3\nlamp = \u201cunlit\u201d", AuthorPanel.VariableLines(story, ""));
        while (story.canContinue) story.Continue();
        Assert.Equal("hall", AuthorPanel.KnotAndStitch(story));
        // The choice diverts straight to cellar.steps, so the cellar's own line about apples is
        // not in the text that follows.
        story.ChooseChoiceIndex(0);
        Assert.Equal("The steps creak.", story.ContinueMaximally().Trim());
        Assert.Equal("cellar.steps", AuthorPanel.KnotAndStitch(story));
        Assert.Equal("lamp = \u201clit\u201d", AuthorPanel.VariableLines(story, "LA"));
        Assert.Equal("No variable matches.", AuthorPanel.VariableLines(story, "torch"));

        story.ChoosePathString("hall");
        Assert.Equal("A lamp hangs by the door.", story.Continue().Trim());
    }

    /// <summary>
    /// Parts are kept up to the first number and two at most: "hall.0.c-0" stops at 0, "a.b.c"
    /// loses its c, and "0.4" starts with a number and gives null.
    /// </summary>
    [Theory]
    [InlineData("hall.0.c-0", "hall")]
    [InlineData("cellar.steps.3", "cellar.steps")]
    [InlineData("0.4", null)]
    [InlineData("a.b.c", "a.b")]
    public void The_place_is_the_leading_named_parts_of_the_path(string path, string? expected) =>
        Assert.Equal(expected, AuthorPanel.KnotAndStitch(path));

    private const string Door = "VAR key = false\n-> door\n=== door ===\nA door.\n* {key} [Unlock it] -> END\n* [Look around] -> door\n+ [Wait] -> door\n= porch\n-> END\n=== function helper ===\n~ return 1\n";

    [Fact]
    public void The_choices_of_the_choice_point_show_with_their_conditions_those_not_offered_too()
    {
        var (json, _, _, source) = OpenedStory.CompiledText(Path.Combine(Path.GetTempPath(), "author-panel-door.ink"), System.Text.Encoding.UTF8.GetBytes(Door));
        // Switched on before the story runs, so that the refused choice is recorded when the
        // choice point is reached.
        var story = new Story(json!) { recordConsideredChoices = true };
        Assert.Equal("No choices here.", AuthorPanel.ChoiceLines(story, source));
        story.ContinueMaximally();
        Assert.Equal("\u201cUnlock it\u201d not offered \u00b7 {key} is false \u00b7 line 5\n\u201cLook around\u201d offered \u00b7 line 6\n\u201cWait\u201d offered \u00b7 line 7",
            AuthorPanel.ChoiceLines(story, source));
        // The index counts offered choices only: "Unlock it" is refused, so 0 takes "Look around".
        // Being a once-only * choice, that one is spent when the story returns to the door, while
        // the + choice "Wait" stays.
        story.ChooseChoiceIndex(0);
        story.ContinueMaximally();
        Assert.Equal("\u201cUnlock it\u201d not offered \u00b7 {key} is false \u00b7 line 5\n\u201cLook around\u201d not offered \u00b7 taken before (once only) \u00b7 line 6\n\u201cWait\u201d offered \u00b7 line 7",
            AuthorPanel.ChoiceLines(story, source));
        // a compiled file has no source: whether the condition held
        Assert.StartsWith("\u201cUnlock it\u201d not offered \u00b7 its condition is false\n", AuthorPanel.ChoiceLines(story, null));

        // a state loaded from elsewhere: its choice point was not reached in this run
        var other = new Story(json!) { recordConsideredChoices = true };
        other.state.LoadJson(story.state.ToJson());
        Assert.Equal("The conditions show when the story next reaches its choices.", AuthorPanel.ChoiceLines(other, source));
    }

    [Fact]
    public void Jumps_go_to_knots_and_stitches_and_a_source_leaves_its_functions_out()
    {
        var (json, _, _, source) = OpenedStory.CompiledText(Path.Combine(Path.GetTempPath(), "author-panel-door.ink"), System.Text.Encoding.UTF8.GetBytes(Door));
        Assert.Equal(["Go to knot door", "Go to stitch door.porch"], AuthorPanel.JumpTargets(json!, source).Select(t => t.Caption));
        // Without a source the function helper is listed like a knot; with one, as above, it is
        // left out.
        Assert.Equal(["door", "door.porch", "helper"], AuthorPanel.JumpTargets(json!, null).Select(t => t.Path));
        Assert.Equal(["hall", "cellar", "cellar.steps"], AuthorPanel.JumpTargets(Json(), null).Select(t => t.Path));
    }
}
