/*
 * Feeds damaged story JSON to the runtime and checks that failure comes as a StoryException or
 * through onError. Most inputs are made by text replacement in the "adventure" fixture, so they
 * depend on its exact spelling. Faults in the file must surface in the Story constructor, while a
 * bad divert target, a bad choice index or a runaway loop surfaces only in play. The last test
 * replaces random elements and plays the result with saves and reloads.
 */
namespace Quillmoor.Ink.Tests;

/// <summary>Broken story files give errors through the story's reporting, never a hang or a host crash.</summary>
public class MalformedStoryTests
{
    private static string Adventure => TestFiles.Fixture("adventure");

    /// <summary>
    /// Each case is a label and a story that must be refused. A Replace that finds nothing returns
    /// the valid story, which then loads and fails the test, so a change to the fixture's text
    /// cannot silently empty a case.
    /// </summary>
    public static IEnumerable<object[]> BrokenAtLoad() => new[]
    {
        new object[] { "truncated", Adventure.Substring(0, Adventure.Length / 2) },
        new object[] { "not json", "hello" },
        new object[] { "unknown command", Adventure.Replace("\"done\"", "\"frobnicate\"") },
        new object[] { "newer version", Adventure.Replace("\"inkVersion\":21", "\"inkVersion\":22") },
        new object[] { "older version", Adventure.Replace("\"inkVersion\":21", "\"inkVersion\":18") },
        new object[] { "no root", "{\"inkVersion\":21}" },
        new object[] { "unknown list item", Adventure.Replace("\"items.lamp\":3", "\"items.torch\":3") },
        new object[] { "trailing text", Adventure + "]" },
        new object[] { "null inside a container", Adventure.Replace("[\"done\",{\"#n\":\"g-0\"}]", "[null,\"done\",{\"#n\":\"g-0\"}]") },
        new object[] { "text as a container's end", Adventure.Replace("[\"done\",{\"#n\":\"g-0\"}]", "[\"done\",\"^x\"]") },
        new object[] { "named content not a container", Adventure.Replace("{\"#n\":\"g-0\"}", "{\"#n\":\"g-0\",\"x\":5}") },
        new object[] { "a container's end before its content", Adventure.Replace("[\"done\",{\"#n\":\"g-0\"}]", "[{\"#n\":\"g-0\"},\"done\",null]") },
        new object[] { "a divert as a container's end", Adventure.Replace("[\"done\",{\"#n\":\"g-0\"}]", "[\"done\",{\"->\":\"start\"}]") },
    };

    [Fact]
    public void Top_level_names_in_any_order_and_escaped_text_load_the_same_story()
    {
        // The byte order mark is trimmed because JsonNode.Parse does not accept one at the start
        // of a string.
        var top = System.Text.Json.Nodes.JsonNode.Parse(Adventure.TrimStart('\uFEFF'))!.AsObject();
        // the list value's origins come before its items, and every non-ASCII or markup character is escaped
        var root = top["root"]!.ToJsonString().Replace("{\"list\":{},\"origins\":[\"items\"]}", "{\"origins\":[\"items\"],\"list\":{}}");
        var reordered = "{\"listDefs\":" + top["listDefs"]!.ToJsonString() + ",\"root\":" + root + ",\"inkVersion\":21}";
        Assert.Contains("-\\u003E", reordered);
        var o = new PlayOptions { Seed = 3, Policy = "cycle" };
        Assert.Equal(Transcript.Play(Adventure, o), Transcript.Play(reordered, o));
    }

    [Theory]
    [MemberData(nameof(BrokenAtLoad))]
    public void Broken_story_is_refused_with_a_story_exception(string why, string json)
    {
        var e = Assert.Throws<StoryException>(() => new Story(json));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void Leading_byte_order_mark_and_older_supported_versions_load()
    {
        Assert.True(new Story("\uFEFF" + Adventure).canContinue);
        Assert.True(new Story(Adventure.Replace("\"inkVersion\":21", "\"inkVersion\":19")).canContinue);
    }

    [Fact]
    public void Divert_to_missing_path_is_reported_through_on_error()
    {
        var json = Adventure.Replace("{\"->\":\"start\"}", "{\"->\":\"nowhere.at.all\"}");
        // Guards the replacement: if the fixture no longer held this divert, the story would be
        // intact and the checks below would test nothing.
        Assert.NotEqual(Adventure, json);
        var story = new Story(json);
        var errors = new List<string>();
        // Subscribing is what turns the failure into a report; with no handler the same kind of
        // fault is thrown, as the next test shows. Warnings are left out.
        story.onError += (msg, type) => { if (type == ErrorType.Error) errors.Add(msg); };
        story.ContinueMaximally();
        Assert.Contains(errors, m => m.Contains("nowhere.at.all"));
        Assert.False(story.canContinue);
    }

    [Fact]
    public void Without_a_handler_runtime_errors_are_thrown_from_continue()
    {
        var json = Adventure.Replace("{\"->\":\"start\"}", "{\"->\":\"nowhere\"}");
        var story = new Story(json);
        Assert.Throws<StoryException>(() => story.ContinueMaximally());
    }

    [Fact]
    public void Choosing_out_of_range_is_refused()
    {
        var story = new Story(Adventure);
        story.ContinueMaximally();
        // The crossroads offers three choices, 0 to 2, so 7 is past the end.
        Assert.Throws<StoryException>(() => story.ChooseChoiceIndex(7));
    }

    [Theory]
    [InlineData(0, "loop")]
    [InlineData(1, "callstack")]
    public void A_runaway_story_ends_in_an_error_instead_of_hanging(int choice, string expected)
    {
        // The step budget bounds a single continue, so a loop that never yields a line still ends.
        // Choice 0 must be stopped with "loop" in the message, choice 1 with "callstack".
        var story = new Story(TestFiles.Fixture("runaway")) { budgets = { StepsPerContinue = 2_000_000 } };
        story.ContinueMaximally();
        story.ChooseChoiceIndex(choice);
        var e = Assert.Throws<StoryException>(() => story.ContinueMaximally());
        Assert.Contains(expected, e.Message);
        Assert.False(story.canContinue);
    }

    /// <summary>
    /// Each entry is a complete JSON value, so putting it in place of an array element keeps the
    /// JSON well formed and the damage reaches the story reader or the player.
    /// </summary>
    private static readonly string[] Junk =
    {
        "\"ev\"", "\"/ev\"", "\"out\"", "\"pop\"", "\"~ret\"", "\"->->\"", "\"str\"", "\"/str\"", "\"done\"", "\"thread\"",
        "\"du\"", "\"+\"", "\"seq\"", "\"visit\"", "\"rnd\"", "\"#\"", "\"/#\"", "\"<>\"", "null", "0", "{\"->\":\".^\"}",
        "{\"VAR?\":\"zz\"}", "{\"->\":\"zz\",\"var\":true}", "{\"f()\":\".^\"}", "{\"*\":\".^\",\"flg\":31}", "\"listInt\"", "\"lrnd\"",
    };

    [Fact]
    public void Randomly_damaged_stories_only_ever_fail_with_story_exceptions()
    {
        // A fixed seed repeats the same damage on each run, so a failure can be reproduced. Adding
        // or removing a draw changes all later stories.
        var rng = new Random(20261223);
        var json = Adventure;
        for (int m = 0; m < 100; m++)
        {
            var s = json;
            // The bound is drawn afresh before each pass: the first always runs, the second needs
            // a draw of 1 or 2, the third a 2, so there are one to three attempts.
            for (int k = 0; k < 1 + rng.Next(3); k++)
            {
                // Picks the text between two neighbouring commas: in "1,2,3" with a = 1 and b = 3
                // it is "2". With no second comma the attempt is dropped.
                int a = s.IndexOf(',', rng.Next(s.Length));
                int b = a < 0 ? -1 : s.IndexOf(',', a + 1);
                if (b < 0) continue;
                var mid = s.Substring(a + 1, b - a - 1);
                // Text holding a bracket or brace is left alone, since replacing it could
                // unbalance the nesting and the story would fail as plain bad JSON.
                if (mid.IndexOfAny(new[] { '[', ']', '{', '}' }) >= 0) continue;
                s = s.Substring(0, a + 1) + Junk[rng.Next(Junk.Length)] + s.Substring(b);
            }
            // Playing to the end and throwing a StoryException both pass; any other exception
            // escapes and fails the test.
            try
            {
                var story = new Story(s) { allowExternalFunctionFallbacks = true, budgets = { StepsPerContinue = 20_000 } };
                // The line count is set once, so the cap of 500 is shared by all ten turns.
                for (int turn = 0, lines = 0; turn < 10; turn++)
                {
                    while (story.canContinue && lines++ < 500) story.Continue();
                    // A story that can still continue here has used up the line cap.
                    if (story.canContinue || story.currentChoices.Count == 0) break;
                    // The choice rotates with the turn: with three choices, turns 0 to 3 take 0,
                    // 1, 2, 0.
                    story.ChooseChoiceIndex(turn % story.currentChoices.Count);
                    // Play goes on in a fresh story loaded from the save, so damage that only
                    // shows in saved state is met too. The options are set again because this is a
                    // new Story object.
                    var again = new Story(s) { budgets = { StepsPerContinue = 20_000 }, allowExternalFunctionFallbacks = true };
                    again.state.LoadJson(story.state.ToJson());
                    story = again;
                }
            }
            catch (StoryException) { }
        }
    }
}
