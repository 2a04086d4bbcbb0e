using Quillmoor.Testing;
using Quillmoor.Persistence;
using Quillmoor.Shell;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

/// <summary>A story file in the reading scene, headless: its progress, a reopening, a changed file, a missing one.</summary>
public class OpenedStoryReadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own reader, folder and store.
    /// </summary>
    private readonly Reader r = new();
    private readonly string dir = Directory.CreateTempSubdirectory("quillmoor-opened-read-").FullName;
    private readonly OpenedStoryStore store;

    public OpenedStoryReadingTests() => store = new OpenedStoryStore(Path.Combine(dir, "data"));

    public void Dispose()
    {
        r.Dispose();
        Directory.Delete(dir, true);
    }

    private string Copy(string fixture)
    {
        string p = Path.Combine(dir, fixture + ".json");
        File.WriteAllText(p, Reader.Fixture(fixture));
        return p;
    }

    private void Open(string path) => Open(new OpenedStory(path, store));

    private void Open(OpenedStory story)
    {
        r.Popups.Clear();
        r.Dm.storySource = story;
        r.Dm.InitStory(OpenedStories.Record());
        r.Host.StepUntil("the story never came up", () => r.Dm.shouldSaveProgress);
        r.Host.Steps(2);
    }

    [Fact]
    public void A_file_keeps_its_place_asks_when_it_changed_and_says_when_it_is_gone()
    {
        string ferry = Copy("ferry");
        Open(ferry);
        Assert.Equal("Line one.", r.Text);
        Assert.Empty(r.Dm.currentStory!.boundExternalFunctionNames);   // it calls none of the twenty
        r.Dm.ContinueStory();
        r.Choose(0);
        r.Dm.ContinueStory();
        Assert.Equal("The water is grey.", r.Text);
        var record = store.Get(ferry)!;
        Assert.Equal(("The Ferry", "A. Tester", "The water is grey."), (record.Title, record.Author, record.Place));

        r.Start();
        Open(ferry);
        Assert.Equal("The water is grey.", r.Text);
        Assert.Equal(["Look back", "Look ahead"], r.Choices);
        Assert.Empty(r.Popups);

        // The new sentence changes the content hash but not the way to the stored passage, so the
        // reader returns to it and is asked whether to go on.
        File.WriteAllText(ferry, File.ReadAllText(ferry).Replace("The town shrinks.", "The town is gone.", StringComparison.Ordinal));
        r.Start();
        Open(ferry);
        Assert.Equal("The water is grey.", r.Text);
        var (kind, texts) = Assert.Single(r.Popups);
        Assert.Equal(PopupManager.CLOSE_POPUP_TYPE, kind);
        Assert.Equal([OpenedStory.CHANGED_TITLE, OpenedStory.CHANGED_MESSAGE, OpenedStory.CONTINUE, OpenedStory.START_AGAIN], texts);

        File.Delete(ferry);
        r.Start();
        Open(ferry);
        Assert.Equal(OpenedStory.NOT_FOUND_TITLE, Assert.Single(r.Popups).Texts[0]);
        Assert.Equal("The water is grey.", store.Get(ferry)!.Place);   // the place stays for when the file is back
    }

    [Fact]
    public void Only_the_functions_a_story_calls_are_bound_one_nobody_provides_is_named_and_an_error_keeps_the_last_place()
    {
        Open(Copy("single"));
        // Sorted by ordinal so that the order of binding does not matter.
        Assert.Equal(["open_section", "stop_renewable_play"], r.Dm.currentStory!.boundExternalFunctionNames.Order(StringComparer.Ordinal));

        r.Start();
        Open(Copy("broken"));
        var (kind, texts) = Assert.Single(r.Popups);
        Assert.Equal((PopupManager.CLOSE_POPUP_TYPE, OpenedStory.MISSING_FUNCTION_TITLE), (kind, texts[0]));
        Assert.Contains("\u2018missing_function\u2019", texts[1]);
        Assert.Equal("", r.Text);

        string oops = Copy("oops");
        r.Start();
        Open(oops);
        Assert.Equal("The first line.", r.Text);
        r.Choose(0);
        Assert.Equal("Just before the fault.", r.Text);
        Assert.Empty(r.Popups);
        // This step runs into the fault: a popup comes up, and neither the page nor the stored
        // place moves on.
        r.Dm.ContinueStory();
        (kind, texts) = Assert.Single(r.Popups);
        Assert.Equal((PopupManager.CLOSE_POPUP_TYPE, OpenedStory.ERROR_TITLE), (kind, texts[0]));
        Assert.Contains("divert", texts[1]);
        Assert.Equal("Just before the fault.", store.Get(oops)!.Place);
        Assert.Equal("Just before the fault.", r.Text);   // still on the page behind the popup

        // reopened, the reader is back at the last passage that was shown
        r.Start();
        Open(oops);
        Assert.Equal("Just before the fault.", r.Text);
    }

    private string[] History => r.Dm.chapterSoFar!.Lines.Select(l => l.Text).ToArray();

    /// <summary>The file changed under watch: the page's texts kept, the reading scene again, the run replayed.</summary>
    private void Reload(OpenedStory story, Func<string, string> edit)
    {
        File.WriteAllText(story.Path, edit(File.ReadAllText(story.Path)));
        story.KeepPageOf(r.Dm);
        r.Start();
        story.Mode = OpenMode.Replay;
        Open(story);
    }

    [Fact]
    public void A_reload_keeps_the_chapter_so_far_marks_the_passage_that_changed_and_a_step_back_before_it_replays_as_taken()
    {
        var story = new OpenedStory(Copy("ferry"), store);
        Open(story);
        r.Dm.ContinueStory();
        r.Choose(0);
        r.Dm.ContinueStory();
        Assert.Equal(["Line one.", "Line two.", "<i>\u203a Take the ferry</i>", "On the ferry."], History);

        Reload(story, text => text.Replace("^Line two.", "^Line two, rewritten.", StringComparison.Ordinal));
        Assert.Equal("The water is grey.", r.Text);
        Assert.Equal(["Line one.", "<size=70%><i>Changed</i></size>", "Line two, rewritten.", "<i>\u203a Take the ferry</i>", "On the ferry."], History);
        Assert.Equal(OpenedStory.ChangedNote(1), Quillmoor.Engine.Speech.SpeechService.For(r.Host.Engine).Last(StorySpeech.NOTE));
        Assert.Empty(r.Popups);
        // the page goes with the saved place
        var page = SavedPage.ReadFrom(store.Get(story.Path)!.State!)!;
        Assert.Equal(["Line one.", "Line two, rewritten.", "On the ferry."], page.Passages.Select(p => p.Text));

        // a step back reaches the replayed choice; the choice taken instead is the one a reload replays
        Assert.True(r.Dm.StepBack());
        Assert.Equal("Line two, rewritten.", r.Text);
        r.Choose(1);
        Assert.Equal("On the shore.", r.Text);
        Reload(story, text => text.Replace("^Line one.", "^Line one, again.", StringComparison.Ordinal));
        Assert.Equal("On the shore.", r.Text);
        Assert.Equal(["<size=70%><i>Changed</i></size>", "Line one, again.", "Line two, rewritten.", "<i>\u203a Walk the shore</i>"], History);
        Assert.Empty(r.Popups);
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, new[] { "a", "B", "c" }, new[] { false, true, false })]   // one edited
    [InlineData(new[] { "a", "b" }, new[] { "a", "new", "b" }, new[] { false, true, false })]       // one added
    [InlineData(new[] { "a", "b", "c" }, new[] { "a", "c" }, new[] { false, false })]               // one taken out
    [InlineData(new[] { "a", "a" }, new[] { "a", "a", "a" }, new[] { false, false, true })]         // repeats taken in order
    public void Passages_not_on_the_page_before_are_marked_in_order(string[] before, string[] now, bool[] marked)
    {
        var passages = now.Select(t => new PassageRecord { Text = t }).ToList();
        Assert.Equal(marked.Count(m => m), OpenedStory.MarkChanged(passages, before));
        Assert.Equal(marked, passages.Select(p => p.Changed));
        Assert.Equal(0, OpenedStory.MarkChanged(passages, null));
    }

    [Fact]
    public void A_broken_save_of_a_source_lists_each_error_on_the_page_and_the_version_on_screen_saved_again_clears_them()
    {
        string file = Path.Combine(dir, "lamp.ink");
        const string good = "The lamp is lit.\n* Blow it out\n  Dark.\n  -> END\n";
        File.WriteAllText(file, good);
        var story = new OpenedStory(file, store) { Watch = true };
        Open(story);
        var panel = ErrorsPanel.OnScreen!;
        Assert.False(panel.IsOpen);

        // eight faults: six rows and a count of the rest; the page keeps the last good version
        File.WriteAllText(file, "The lamp is lit.\n" + string.Concat(Enumerable.Range(1, 8).Select(i => $"-> gone{i}\n")));
        OpenedStories.FileChanged(story);
        Assert.True(panel.IsOpen);
        Assert.Empty(r.Popups);
        Assert.Equal("The lamp is lit.", r.Text);
        var rows = panel.rows.Children.Where(c => c.ActiveSelf).Select(c => c.Find("Text")!.GetComponent<Quillmoor.Engine.Ui.RichTextLabel>()!.Text).ToList();
        Assert.Equal(ErrorsPanel.MAX_ROWS, rows.Count);
        Assert.Equal("<b>lamp.ink:2:1</b>  Divert target not found: '-> gone1'", rows[0]);
        Assert.Equal("\u2026 and 2 more", panel.more.Text);
        Assert.Equal((file + ":3:1", "lamp.ink, line 3, column 1: Divert target not found: '-> gone2'"), (ErrorsPanel.CopiedPlace(panel.Errors[1]), ErrorsPanel.Spoken(panel.Errors[1])));

        File.WriteAllText(file, good);
        OpenedStories.FileChanged(story);
        Assert.False(panel.IsOpen);
    }
}
