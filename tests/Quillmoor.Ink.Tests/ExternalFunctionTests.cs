/*
 * Checks how a story calls functions supplied by the host, mostly with one fixture that prints a
 * line and then calls flash and score for the second line. Functions are bound before play begins,
 * and the flag passed to the binding decides whether the runtime may call them while it looks
 * ahead past a finished line. Other tests cover missing, failing and duplicate bindings, converted
 * arguments, and calls made while a string is being built.
 */
namespace Quillmoor.Ink.Tests;

public class ExternalFunctionTests
{
    [Fact]
    public void Lookahead_unsafe_external_runs_only_when_the_story_reaches_it()
    {
        var story = new Story(TestFiles.Fixture("lookahead"));
        var calls = new List<string>();
        story.BindExternalFunction("flash", (int x) => calls.Add("flash " + x), false);
        story.BindExternalFunction("score", (int a, float b) => { calls.Add("score"); return a + b; }, false);

        Assert.Equal("Line one.\n", story.Continue());
        Assert.Empty(calls); // the runtime looked ahead past the newline but did not call out

        Assert.Equal("Line two 5.5.\n", story.Continue());
        Assert.Equal(new[] { "flash 1", "score" }, calls);
        Assert.False(story.canContinue);
    }

    [Fact]
    public void Lookahead_safe_external_may_run_while_the_previous_line_is_finished()
    {
        var story = new Story(TestFiles.Fixture("lookahead"));
        int flashes = 0;
        story.BindExternalFunction("flash", (int _) => flashes++, true);
        story.BindExternalFunction("score", (int a, float b) => a + b, true);
        Assert.Equal("Line one.\n", story.Continue());
        Assert.Equal(1, flashes);
        Assert.Equal("Line two 5.5.\n", story.Continue());
        Assert.Equal(2, flashes); // a safe function may run again after the look-ahead is rewound
    }

    [Fact]
    public void Unbound_externals_fall_back_to_their_ink_definitions_when_allowed()
    {
        // Neither function is bound, so the 5.5 in the second line comes from the ink version of
        // score.
        var story = new Story(TestFiles.Fixture("lookahead")) { allowExternalFunctionFallbacks = true };
        Assert.Equal("Line one.\nLine two 5.5.\n", story.ContinueMaximally());
    }

    [Fact]
    public void Unbound_external_without_fallback_is_an_error_not_a_crash()
    {
        var story = new Story(TestFiles.Fixture("lookahead"));
        var e = Assert.Throws<StoryException>(() => story.ContinueMaximally());
        Assert.Contains("flash", e.Message);
    }

    [Fact]
    public void A_failing_handler_surfaces_as_a_story_error()
    {
        var story = new Story(TestFiles.Fixture("lookahead"));
        // Marked unsafe, so the look-ahead in the first Continue stops short of it and the
        // exception surfaces only in the second.
        story.BindExternalFunction("flash", (int _) => throw new InvalidOperationException("boom"), false);
        story.BindExternalFunction("score", (int a, float b) => a + b);
        story.Continue();
        var e = Assert.Throws<StoryException>(() => story.Continue());
        Assert.Contains("boom", e.Message);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("string")]
    [InlineData("bool")]
    public void Argument_types_are_converted_or_refused(string kind)
    {
        var story = new Story(TestFiles.Fixture("lookahead"));
        object? seen = null;
        // The story passes the integer 1. The case named int binds a float parameter, so it checks
        // widening to 1f; the others expect the text 1 and true.
        switch (kind)
        {
            case "int": story.BindExternalFunction("flash", (float x) => seen = x); break;
            case "string": story.BindExternalFunction("flash", (string x) => seen = x); break;
            case "bool": story.BindExternalFunction("flash", (bool x) => seen = x); break;
        }
        story.BindExternalFunction("score", (int a, float b) => a + b);
        story.ContinueMaximally();
        // The cast gives the switch arms the common type object, which lets a float, a string and
        // a bool stand side by side.
        Assert.Equal(kind switch { "int" => (object)1f, "string" => "1", _ => true }, seen);
    }

    [Fact]
    public void Binding_twice_is_refused()
    {
        var story = new Story(TestFiles.Fixture("lookahead"));
        story.BindExternalFunction("flash", (int _) => { });
        // The refusal comes from the binding call itself, as an InvalidOperationException and not
        // a StoryException.
        Assert.Throws<InvalidOperationException>(() => story.BindExternalFunction("flash", (int _) => { }));
    }

    [Fact]
    public void Transcript_can_stub_externals_that_have_no_ink_fallback()
    {
        // Renames only the ink definition: the call still asks for flash and finds no fallback,
        // while score keeps its own and still gives 5.5.
        var json = TestFiles.Fixture("lookahead").Replace("\"flash\":[", "\"flash_gone\":[");
        Assert.StartsWith("{\"error\"", Transcript.Play(json, new PlayOptions())[0]);
        var lines = Transcript.Play(json, new PlayOptions { StubExternals = true });
        Assert.Equal(new[] { "{\"text\":\"Line one.\\n\",\"tags\":[]}", "{\"text\":\"Line two 5.5.\\n\",\"tags\":[]}", "{\"end\":true}" }, lines);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_unsafe_external_inside_string_building_is_an_error_as_in_the_reference(bool safe, bool fails)
    {
        var story = new Story(TestFiles.Fixture("choice_external"));
        story.BindExternalFunction("fx", (int x) => x, safe);
        // The bound function returns its argument unchanged, hence the 1 in a1b.
        if (fails) Assert.Contains("lookaheadSafe", Assert.Throws<StoryException>(() => story.Continue()).Message);
        else Assert.Equal("Start a1b.\n", story.Continue());
    }
}
