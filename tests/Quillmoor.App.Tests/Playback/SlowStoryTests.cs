/*
 * Runs stories that are slow, endless or oversized through the reading scene and checks that it
 * keeps answering. The step runner spreads a passage over frames, and a story that goes over a
 * budget ends in an error popup, leaving the reason in the story's currentErrors. The tests start
 * either from the hall of the "hostile" fixture, where a choice picks the kind of trouble, or from
 * a story text built for the case. Stored progress is compared afterwards to show what a stopped
 * story did or did not write.
 */
using Quillmoor.Testing;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

/// <summary>A slow or runaway story never holds up the reading scene.</summary>
public class SlowStoryTests
{
    private const int BOOK = 9;

    /// <summary>
    /// Takes the first choice of the opening passage, so that the doors are the next choices and
    /// progress has been stored before any of them is tried.
    /// </summary>
    private static Reader AtTheHall()
    {
        var r = new Reader((BOOK, "hostile")).Open(BOOK, 4, 1, -2);
        r.Choose(0);
        Assert.Equal("The hall has three doors.", r.Text);
        return r;
    }

    [Fact]
    public void A_slow_line_is_made_over_several_frames_and_then_shown_with_its_choices()
    {
        using var r = AtTheHall();
        // A budget of a twentieth of a millisecond forces the line to spill into later frames even
        // on a quick machine.
        r.Dm.stepRunner.FrameBudgetMs = 0.05f;
        Assert.True(r.Dm.IsChoiceOpen(0));
        r.Dm.MakeChoice(0, hasSFX: false);
        Assert.True(r.Dm.stepRunner.IsRunning);           // the frame ended before the line did
        Assert.Equal("", r.Text);
        Assert.False(r.Dm.IsChoiceOpen(0));
        r.Dm.MakeChoice(0, hasSFX: false);                 // nothing to choose meanwhile
        r.Dm.ContinueStory();                              // nor a second line to start
        // The cap makes a line that does not finish fail the text check below instead of hanging
        // the run.
        int frames = 0;
        while (r.Dm.stepRunner.IsRunning && frames++ < 100_000) r.Host.Step();
        Assert.Equal("The slow door opened.", r.Text);
        Assert.Equal(["Back"], r.Choices);
        Assert.Empty(r.Popups);
    }

    [Theory]
    [InlineData(1, "Output")]           // whitespace-only lines in a loop
    [InlineData(2, "CallStackDepth")]   // a function calling itself without end
    [InlineData(3, null)]               // blank lines with tags, each a line of its own, without end
    public void A_runaway_passage_shows_error_4S_and_keeps_the_progress_saved_before_it(int door, string? budget)
    {
        using var r = AtTheHall();
        string? saved = r.Saved(BOOK);
        // Without this, the comparison at the end would also pass when nothing had been stored at
        // either time.
        Assert.NotNull(saved);
        r.Dm.MakeChoice(door, hasSFX: false);
        r.Host.StepUntil("r.Popups.Count > 0", () => r.Popups.Count > 0);
        var popup = Assert.Single(r.Popups);
        Assert.Equal((DialogueManager.POPUP_HOME, DialogueManager.ERROR_RUNTIME), (popup.Kind, popup.Texts));
        Assert.Equal("Error #4S", popup.Texts[0]);
        // The row without a budget name checks just the popup and the stored state, not which
        // limit stopped the story.
        if (budget != null) Assert.Contains(r.Dm.currentStory!.currentErrors, m => m.StartsWith("Over budget " + budget, StringComparison.Ordinal));
        Assert.Equal(saved, r.Saved(BOOK));
    }

    [Fact]
    public void A_20_MB_passage_stops_with_error_4S()
    {
        // A compiled story written by hand: its one passage is a single text token of 20 million
        // characters, so it cannot be paused between smaller pieces of content.
        string huge = "{\"inkVersion\":21,\"root\":[[\"done\",null],\"done\",{\"introduction\":[\"ev\",1,\"/ev\",{\"VAR=\":\"ongoingPath\",\"re\":true},\"^"
            + new string('w', 20_000_000) + "\",\"\\n\",\"end\",null],\"global decl\":[\"ev\",0,{\"VAR=\":\"ongoingPath\"},\"/ev\",\"end\",null]}],\"listDefs\":{}}";
        using var r = new Reader([(BOOK, huge)], true);
        // Reader.Open is bypassed because it waits for shouldSaveProgress, whereas this story is
        // expected to end in a popup.
        r.Dm.InitStory([BOOK, 4, 1, "book", -2]);
        r.Host.StepUntil("r.Popups.Count > 0", () => r.Popups.Count > 0, 60);
        Assert.Equal("Error #4S", Assert.Single(r.Popups).Texts[0]);
        Assert.Contains(r.Dm.currentStory!.currentErrors, m => m.StartsWith("Over budget OutputCharacters", StringComparison.Ordinal));
        Assert.Equal("", r.Text);
    }

    [Theory]
    [InlineData("stack", "StateJsonBytes")]
    [InlineData("globals", "StateJsonBytes")]
    [InlineData("tunnels", "StateJsonBytes")]
    [InlineData("choices", "StateJsonBytes")]
    [InlineData("list", "ListItems")]
    [InlineData("list-arithmetic", null)]
    public void A_story_whose_saved_state_outgrows_its_budget_stops_with_error_4S_and_saves_nothing(string name, string? budget)
    {
        using var r = new Reader([(BOOK, Quillmoor.Ink.Tests.HostileStates.Get(name))], true);
        r.Dm.InitStory([BOOK, 4, 1, "book", -2]);
        // Waits for either outcome, since the same test covers the stories that are stopped and
        // the one that has to get through.
        r.Host.StepUntil("a popup or the choices", () => r.Popups.Count > 0 || r.Choices.Length > 0, 30);
        if (budget == null)
        {
            // The story that stays within its budgets is the counterpart: it reaches its choice
            // and its progress is stored, so the limits do not stop ordinary list work.
            Assert.Empty(r.Popups);
            Assert.Equal(["On"], r.Choices);
            Assert.NotNull(r.Saved(BOOK));
            return;
        }
        Assert.Equal("Error #4S", Assert.Single(r.Popups).Texts[0]);
        // the story stops at the line that grew its state; one whose variables alone are too much is not made at all
        if (name == "globals") Assert.Null(r.Dm.currentStory);
        else Assert.Contains(r.Dm.currentStory!.currentErrors, m => m.StartsWith("Over budget " + budget, StringComparison.Ordinal));
        Assert.Null(r.Saved(BOOK));
    }
}
