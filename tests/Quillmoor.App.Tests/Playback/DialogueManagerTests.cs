using Quillmoor.Testing;
using Quillmoor.Ink;
using Quillmoor.Persistence;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

public class DialogueManagerTests
{
    /// <summary>
    /// Book ids for the single-chapter and the multi-chapter fixture. The restart popup carries the
    /// id as text, which is why "12" appears among its expected texts.
    /// </summary>
    private const int SINGLE = 7, MULTI = 12;

    private static Reader Single() => new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);

    [Fact]
    public void A_new_single_chapter_book_starts_at_introduction_skips_blank_lines_and_does_not_save_its_first_choices()
    {
        using var r = Single();
        Assert.Equal("The lamp was lit.", r.Text);
        Assert.Equal(["Five roads", "Say \"hello\""], r.Choices);
        Assert.False(r.NextShown);
        Assert.Null(r.Saved(SINGLE));                  // the first choice set of the scene is not saved

        r.Choose(0);
        Assert.Equal("Five ways out.", r.Text);
        Assert.NotNull(r.Saved(SINGLE));               // every later one is
    }

    [Fact]
    public void A_choice_pressed_again_while_its_effect_plays_is_ignored()
    {
        using var r = Single();
        // The first call leaves its choice pending. The next two, a repeat of it and a different
        // choice without an effect, must both be dropped, so the page ends on the passage of
        // choice 0 with no popup and no failure.
        r.Dm.MakeChoice(0, hasSFX: true);   // the buttons stay up while the effect plays
        r.Dm.MakeChoice(0, hasSFX: true);
        r.Dm.MakeChoice(1, hasSFX: false);
        r.Host.Steps(3);
        Assert.Empty(r.Popups);
        Assert.False(r.Dm.hasFailed);
        r.Dm.CleanButtons();
        r.Dm.ContinueStory();               // as the effect's end does
        r.Host.Steps(3);
        Assert.Equal("Five ways out.", r.Text);
    }

    [Fact]
    public void Choice_buttons_are_pooled_five_then_three_reuses_the_first_three()
    {
        using var r = Single();
        r.Choose(0);
        Assert.Equal(["One", "Two", "Three", "Four", "Five"], r.Choices);
        // ToList takes a copy, so the later comparison is with the first five button objects and
        // not with the live collection.
        var firstFive = r.Dm.listOfStoryButtons.Values.ToList();

        r.Choose(4);
        Assert.Equal("Three ways on.", r.Text);
        Assert.Equal(["Alpha", "Beta", "Gamma"], r.Choices);
        // Buttons that are not needed are hidden, not removed: with three choices the pool still
        // counts five, and those at keys 3 and 4 are inactive.
        Assert.Equal(5, r.Dm.listOfStoryButtons.Count);
        Assert.Equal(firstFive, r.Dm.listOfStoryButtons.Values.ToList());
        Assert.False(r.Dm.listOfStoryButtons[3].ActiveSelf);
        Assert.False(r.Dm.listOfStoryButtons[4].ActiveSelf);
        Assert.True(r.Dm.choicesContainerTransform.Children[0].ActiveSelf);   // the fixed rule stays
    }

    [Fact]
    public void Quitting_mid_chapter_and_starting_again_restores_the_passage_and_replays_its_tags()
    {
        using var r = Single();
        r.Choose(0);
        r.Start();
        r.Open(SINGLE, 4, 1, -2);
        // Trim leaves whitespace around the restored passage out of the comparison.
        Assert.Equal("Five ways out.", r.Text.Trim());
        Assert.Equal(["One", "Two", "Three", "Four", "Five"], r.Choices);
    }

    /// <summary>
    /// The text after the space is split at underscores into image, colour and an optional layer.
    /// "4_White" has no layer and lands on 1, "4_White_0" names layer 0, and in "2_Gold_1_extra
    /// more" whatever follows the layer is ignored.
    /// </summary>
    [Theory]
    [InlineData("OpenSection 4_White", 4, "White", 1)]
    [InlineData("OpenSection 4_White_0", 4, "White", 0)]
    [InlineData("OpenSection 2_Gold_1_extra more", 2, "Gold", 1)]
    public void OpenSection_tags_open_a_frame_on_the_layer_given_or_the_front_one(string tag, int image, string colour, int layer)
    {
        using var r = Single();
        var frames = r.Dm.GetComponent<BindOpenClose>()!.frameSfx;
        // Marks both frames as untouched, so that a request on the wrong one shows up.
        foreach (var f in frames) f.requestedImage = -1;
        r.Dm.TriggerFunction(tag);
        Assert.Equal((image, colour), (frames[layer].requestedImage, frames[layer].requestedColour));
        // With two layers, 1 - layer is the other one: a tag for layer 1 must leave frame 0 at -1.
        Assert.Equal(-1, frames[1 - layer].requestedImage);
    }

    [Theory]
    [InlineData("OpenSection")]          // no space: no arguments
    [InlineData("OpenSection 4")]        // too few arguments
    public void A_tag_without_enough_arguments_is_an_error_and_an_unknown_one_is_ignored(string tag)
    {
        using var r = Single();
        // Accepts an exception of any type, so only the failure itself is fixed here. The unknown
        // tag below passes simply by not throwing.
        Assert.ThrowsAny<Exception>(() => r.Dm.TriggerFunction(tag));
        r.Dm.TriggerFunction("SomethingElse 1_2");
    }

    /// <summary>A state of the "multi" fixture at the knot's first passage, with its marker set.</summary>
    internal static string StateAt(string knot, string marker)
    {
        var s = new Story(Reader.Fixture("multi"));
        s.BindExternalFunction<int, string>("saving_chapter_end", (_, _) => { }, false);
        s.ChoosePathString(knot);
        s.ContinueMaximally();
        s.state.variablesState["currentChapter"] = marker;
        return s.state.ToJson();
    }

    [Theory]
    [InlineData(3, "3-1", "Chapter three begins.", false)]
    [InlineData(3, "2-1", "", true)]
    [InlineData(1, "13-1", "", true)]
    [InlineData(3, "3-0", "Chapter three begins.", false)]
    public void Multi_chapter_markers_restore_jump_or_ask_to_restart(int enabled, string marker, string text, bool popup)
    {
        using var r = new Reader((MULTI, "multi"));
        PersistersManager.StoryPersist!.Persist(MULTI, StateAt("chapter" + (enabled == 1 ? 1 : 3), marker), true).Within("the state is stored");
        r.Open(MULTI, 2, enabled, 3);
        Assert.Equal(text, r.Text.Trim());
        Assert.Equal(popup, r.Popups.Any(p => p.Texts[0] == "Issues with Data Progress"));
        if (popup) Assert.Equal(["Issues with Data Progress", DialogueManager.DATA_MESSAGE, "Back Home", "Restart Story", "12"], r.Popups.Single().Texts);
    }

    [Fact]
    public void Marker_2_jumps_to_the_redirect_path()
    {
        using var r = new Reader((MULTI, "multi"));
        var s = new Story(Reader.Fixture("multi"));
        s.state.variablesState["currentChapter"] = "3-2";
        s.state.variablesState["redirectToKnot"] = "chapter3_other";
        PersistersManager.StoryPersist!.Persist(MULTI, s.state.ToJson(), true).Within("the state is stored");
        r.Open(MULTI, 2, 3, 3);
        Assert.Equal("The other road of chapter three.", r.Text);
    }

    [Fact]
    public void Without_progress_a_multi_chapter_book_starts_at_its_chapter_and_the_next_chapter_needs_sender_minus_one()
    {
        using var r = new Reader((MULTI, "multi")).Open(MULTI, 2, 1, 3);
        Assert.Equal("Chapter one begins.", r.Text);
        r.Choose(0);
        Assert.Equal("The first chapter closes.", r.Text);
        Assert.False(r.NextShown);                      // the chapter end keeps the plain next button hidden
        var saveAndEnd = r.Dm.nextButtonsContainerTransform.Find("NextButtonSaveAndEnd")!;
        Assert.True(saveAndEnd.ActiveSelf);

        saveAndEnd.GetComponent<NextButtonSaveAndEnd>()!.Press();   // completes chapter 1
        Assert.Equal(2, r.Dm.enabledChapter);
        r.Host.StepUntil("PersistersManager.GetActiveChapterForStory(MULTI) == 2", () => PersistersManager.GetActiveChapterForStory(MULTI) == 2);
        Assert.Equal(2, PersistersManager.GetActiveChapterForStory(MULTI));

        Assert.Equal("", r.Text);                       // the end control empties the page
        r.Dm.SafeLoadNextChapter(0);
        r.Dm.SafeLoadNextChapter("-1");
        Assert.Equal("", r.Text);
        r.Dm.SafeLoadNextChapter(-1);
        Assert.Equal("Chapter two begins.", r.Text);
    }

    [Fact]
    public void A_single_chapter_book_never_loads_a_next_chapter()
    {
        using var r = Single();
        // Even the sender value that works for a multi-chapter book changes nothing here.
        r.Dm.SafeLoadNextChapter(-1);
        Assert.Equal("The lamp was lit.", r.Text);
    }

    [Fact]
    public void Three_failed_loads_give_one_error_4()
    {
        using var r = new Reader((MULTI, "multi"));
        r.Dm.InitStory([99, 4, 1, "book", -2]);
        r.Host.StepUntil("r.Popups.Count > 0", () => r.Popups.Count > 0);
        r.Host.Steps(30);
        Assert.Equal(2, r.Dm.retryAttempts);
        var popup = Assert.Single(r.Popups);
        Assert.Equal((3, DialogueManager.ERROR_LOAD), (popup.Kind, popup.Texts));
    }

    [Fact]
    public void A_second_InitStory_while_a_story_runs_is_refused()
    {
        using var r = Single();
        // The message is matched word for word, so a change to its wording breaks this test. The
        // running story must stay on its passage after the refusal.
        var err = Assert.Throws<InvalidOperationException>(() => r.Dm.InitStory([SINGLE, 4, 1, "book", -2]));
        Assert.Equal("An story is already load", err.Message);
        Assert.Equal("The lamp was lit.", r.Text);
    }

    [Theory]
    [InlineData("{\"not\":\"a state\"}")]
    [InlineData("garbage")]
    public void A_saved_state_the_runtime_refuses_asks_to_restart(string state)
    {
        using var r = new Reader((SINGLE, "single"));
        PersistersManager.StoryPersist!.Persist(SINGLE, state, true).Within("the state is stored");
        r.Open(SINGLE, 4, 1, -2);
        Assert.Equal("Issues with Data Progress", r.Popups.Single().Texts[0]);
        Assert.Equal("Restart Story", r.Popups.Single().Texts[3]);
    }

    [Fact]
    public void A_story_lacking_its_progress_variable_asks_to_restart()
    {
        using var r = new Reader((SINGLE, "nocontract")).Open(SINGLE, 4, 1, -2);
        Assert.Equal("Issues with Data Progress", r.Popups.Single().Texts[0]);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void A_runtime_error_is_reported_and_the_reader_is_offered_the_way_home()
    {
        using var r = new Reader((SINGLE, "broken")).Open(SINGLE, 4, 1, -2);
        // Assert.Single also rules out a second popup for the same error.
        var popup = Assert.Single(r.Popups);
        Assert.Equal((3, "Home"), (popup.Kind, popup.Texts[2]));
        Assert.True(r.Dm.hasFailed);
    }

    [Fact]
    public void Trimming_drops_only_the_finished_paths_visit_record_and_the_state_still_loads()
    {
        using var r = Single();
        r.Choose(0); r.Choose(0); r.Choose(0);          // to the renewable end
        string full = r.Dm.currentStory!.state.ToJson();
        // Returns the trimmed JSON and stores progress as well, which the last assert relies on.
        string trimmed = r.Dm.SaveAndTrimInkStoryProgress("renew");
        Assert.Contains("\"renew\":1}", full);
        Assert.DoesNotContain("\"renew\":", trimmed);

        var before = VisitCounts(full);
        var after = VisitCounts(trimmed);
        // Taking "renew" out of the earlier counts and then asking for equality proves that no
        // other visit was lost. The minimum of three below keeps two nearly empty sets from
        // passing.
        before.Remove("renew");
        Assert.Equal(before, after);
        Assert.True(after.Count >= 3);

        // A new story has no counts of its own, so these come from the trimmed JSON: the missing
        // entry reads as 0 visits and "five" is still 1.
        var fresh = new Story(Reader.Fixture("single"));
        fresh.state.LoadJson(trimmed);
        Assert.Equal(0, fresh.VisitCountAtPathString("renew"));
        Assert.Equal(1, fresh.VisitCountAtPathString("five"));
        Assert.NotNull(r.Saved(SINGLE));                // the function completed chapter 1 with that state
    }

    [Theory]
    [InlineData("{\"turnIndices\":{\"a\":1,\"renew\":4},\"visitCounts\":{\"a\":1,\"renew.0.c-0\":1,\"b\":2,\"renew\":1},\"z\":{\"q\":3}}",
                "{\"turnIndices\":{\"a\":1,\"renew\":4},\"visitCounts\":{\"a\":1,\"renew.0.c-0\":1,\"b\":2},\"z\":{\"q\":3}}")]
    [InlineData("{\"visitCounts\":{\"renew\":1}}", "{\"visitCounts\":{\"renew\":1}}")]   // no comma before it: kept
    [InlineData("{\"visitCounts\":{\"a\":1,\"renew\":12}}", "{\"visitCounts\":{\"a\":1,\"renew\":12}}")] // two digits: kept
    public void Trimming_is_bounded_to_the_one_last_member_of_the_visit_counts(string state, string expected) =>
        Assert.Equal(expected, SavedJson.TrimVisit(state, "renew"));

    /// <summary>
    /// Gathers the counts from every visitCounts object at whatever depth; if a name occurs in two
    /// of them, the later value wins.
    /// </summary>
    private static Dictionary<string, int> VisitCounts(string stateJson)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(stateJson);
        var result = new Dictionary<string, int>();
        foreach (var flowOrRoot in Find(doc.RootElement, "visitCounts"))
            foreach (var p in flowOrRoot.EnumerateObject()) result[p.Name] = p.Value.GetInt32();
        return result;
    }

    /// <summary>
    /// Searches nested objects but not arrays, and does not look inside a match. The results are
    /// produced lazily, so they must be read while the JsonDocument is open, as VisitCounts does.
    /// </summary>
    private static IEnumerable<System.Text.Json.JsonElement> Find(System.Text.Json.JsonElement e, string name)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == name) yield return p.Value;
                else foreach (var x in Find(p.Value, name)) yield return x;
            }
    }

    [Theory]
    [InlineData(@"a\nb", "a\nb")]
    [InlineData(@"say \""hi\""", "say \"hi\"")]
    [InlineData(@"\x41\u0042\103", "ABC")]
    [InlineData(@"back\\slash", @"back\slash")]
    [InlineData(@"\q stays", @"\q stays")]
    [InlineData("plain", "plain")]
    public void Unescaping_undoes_backslash_escapes(string input, string expected) =>
        Assert.Equal(expected, SavedJson.Unescape(input));
}
