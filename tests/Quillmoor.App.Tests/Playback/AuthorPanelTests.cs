using StoryDialogue;
using Story = Quillmoor.Ink.Story;

namespace Quillmoor.App.Tests.Playback;

public class AuthorPanelTests
{
    private const string Lamp = "VAR coins = 3\nVAR lamp = \"unlit\"\nThe hall is dark.\n-> hall\n=== hall ===\nA lamp hangs by the door.\n+ [Light the lamp]\n  ~ lamp = \"lit\"\n  -> cellar.steps\n=== cellar ===\nThe cellar smells of apples.\n-> steps\n= steps\nThe steps creak.\n* [Go up] -> hall\n* [Stay] -> END\n";

    private static string Json()
    {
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
        Assert.Equal("coins = 3\nlamp = \u201cunlit\u201d", AuthorPanel.VariableLines(story, ""));
        while (story.canContinue) story.Continue();
        Assert.Equal("hall", AuthorPanel.KnotAndStitch(story));
        story.ChooseChoiceIndex(0);
        Assert.Equal("The steps creak.", story.ContinueMaximally().Trim());
        Assert.Equal("cellar.steps", AuthorPanel.KnotAndStitch(story));
        Assert.Equal("lamp = \u201clit\u201d", AuthorPanel.VariableLines(story, "LA"));
        Assert.Equal("No variable matches.", AuthorPanel.VariableLines(story, "torch"));

        story.ChoosePathString("hall");
        Assert.Equal("A lamp hangs by the door.", story.Continue().Trim());
    }

    [Theory]
    [InlineData("hall.0.c-0", "hall")]
    [InlineData("cellar.steps.3", "cellar.steps")]
    [InlineData("0.4", null)]
    [InlineData("a.b.c", "a.b")]
    public void The_place_is_the_leading_named_parts_of_the_path(string path, string? expected) =>
        Assert.Equal(expected, AuthorPanel.KnotAndStitch(path));
}
