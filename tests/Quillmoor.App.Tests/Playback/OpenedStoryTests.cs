using Story = Quillmoor.Ink.Story;
using Quillmoor.Library;
using Quillmoor.Persistence;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

/// <summary>Story files opened from disk: the progress key, the replay after a rewrite, and their home-screen entries.</summary>
public class OpenedStoryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quillmoor-opened-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string StoryFile(string name, string text)
    {
        string p = Path.Combine(dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void Progress_is_found_by_full_path_and_tells_whether_the_content_changed()
    {
        var store = new OpenedStoryStore(Path.Combine(dir, "data"));
        string a = StoryFile("a.json", "one"), b = StoryFile("b.json", "one");
        string hashOne = OpenedStoryStore.HashOf("one"u8.ToArray()), hashTwo = OpenedStoryStore.HashOf("two"u8.ToArray());
        store.Update(a, r => { r.State = "{\"saved\":1}"; r.ContentHash = hashOne; });

        var cases = new (string Path, string Hash, string? State, bool Same)[]
        {
            (a, hashOne, "{\"saved\":1}", true),                                  // reopened as it was
            (Path.Combine(dir, ".", "a.json"), hashOne, "{\"saved\":1}", true),    // the same file by another spelling
            (a, hashTwo, "{\"saved\":1}", false),                                 // the file changed: the place is kept, and flagged
            (b, hashOne, null, true),                                             // same content elsewhere: a story of its own
        };
        foreach (var (path, hash, state, same) in cases)
        {
            var p = store.Lookup(path, hash);
            Assert.Equal(state, p.State);
            Assert.Equal(same, p.SameContent);
        }
        Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp"));
    }

    [Fact]
    public void The_list_is_newest_first_and_a_record_under_another_name_is_not_trusted()
    {
        var store = new OpenedStoryStore(Path.Combine(dir, "data"));
        string a = StoryFile("a.json", "x"), b = StoryFile("b.json", "y");
        store.Update(a, r => { r.Title = "A"; r.OpenedAt = 100; });
        store.Update(b, r => { r.Title = "B"; r.OpenedAt = 200; });
        Assert.Equal(["B", "A"], store.All().Select(r => r.Title));

        // a record copied over another path's file answers for neither
        File.Copy(Path.Combine(store.Folder, OpenedStoryStore.KeyOf(a) + ".json"), Path.Combine(store.Folder, OpenedStoryStore.KeyOf(b) + ".json"), true);
        Assert.Null(store.Get(b));
        Assert.Equal(["A"], store.All().Select(r => r.Title));
    }

    [Fact]
    public void A_missing_file_is_listed_as_missing_and_can_be_removed()
    {
        var store = new OpenedStoryStore(Path.Combine(dir, "data"));
        string here = StoryFile("here.json", "x");
        string gone = Path.Combine(dir, "gone.json");
        store.Update(here, r => { r.Title = "Here"; r.Author = "Ann"; r.Place = "The door opens."; r.OpenedAt = 1; });
        store.Update(gone, r => { r.Title = "Gone"; r.OpenedAt = 2; });

        var entries = YourStoriesBlock.Entries(store);
        Assert.Equal(2, entries.Count);
        Assert.Equal(new YourStoryEntry(Path.GetFullPath(gone), "Gone", YourStoriesBlock.MISSING, true), entries[0]);
        Assert.Equal(new YourStoryEntry(Path.GetFullPath(here), "Here", "by Ann \u00b7 \u201cThe door opens.\u201d", false), entries[1]);

        store.Remove(gone);
        Assert.Equal(["Here"], YourStoriesBlock.Entries(store).Select(e => e.Title));
    }

    private static Story Ferry(string name = "ferry") => new(Reader.Fixture(name));

    /// <summary>The reader's run through the ferry story: two lines, the ferry, two lines, "Look ahead", the last line.</summary>
    private static ReadingSession FerrySession()
    {
        var s = new ReadingSession();
        s.Steps.AddRange([SessionStep.Line, SessionStep.Line, new SessionStep(0, "Take the ferry", 2),
            SessionStep.Line, SessionStep.Line, new SessionStep(1, "Look ahead", 2), SessionStep.Line]);
        return s;
    }

    [Theory]
    [InlineData("ferry", "The island grows.", null)]
    [InlineData("ferry_reworded", "The island grows.", null)]      // a reworded choice: as many choices, same place
    [InlineData("ferry_longer", "The island grows.", null)]        // new lines before a choice are read on the way
    [InlineData("ferry_shorter", "The island grows.", null)]       // a line taken out: its step is dropped
    [InlineData("ferry_removed", "The water is grey.", "Look ahead")]  // the choice is gone: stop at its passage
    public void A_replay_goes_as_far_as_the_choices_still_fit(string version, string reached, string? stoppedAt)
    {
        var story = Ferry(version);
        var result = StoryReplay.Replay(story, FerrySession(), leaveLastLine: false);
        Assert.Equal(stoppedAt, result.StoppedAt);
        Assert.Null(result.Error);
        Assert.Equal(reached, story.currentText.Trim());
        if (stoppedAt != null) Assert.Equal(["Look back"], story.currentChoices.Select(c => c.text));

        // what was done replays the same way again (a second rewrite starts from it)
        var again = new ReadingSession();
        again.Steps.AddRange(result.Done);
        var fresh = Ferry(version);
        Assert.True(StoryReplay.Replay(fresh, again, leaveLastLine: false).Complete);
        Assert.Equal(reached, fresh.currentText.Trim());
    }

    [Fact]
    public void The_closing_line_is_left_to_the_reading_scene_and_a_start_state_that_no_longer_loads_says_so()
    {
        var story = Ferry();
        var result = StoryReplay.Replay(story, FerrySession(), leaveLastLine: true);
        Assert.True(result.LastLineLeft);
        Assert.Equal(6, result.Done.Count);
        Assert.Equal("The island grows.", StoryReplay.NextShownLine(story));

        var broken = new ReadingSession { StartState = "{\"not\":\"a state\"}" };
        broken.Steps.Add(SessionStep.Line);
        var fromBroken = StoryReplay.Replay(Ferry(), broken, leaveLastLine: false);
        Assert.Equal("", fromBroken.StoppedAt);
        Assert.Empty(fromBroken.Done);
    }

    [Fact]
    public void Title_and_author_come_from_the_global_tags_else_the_file_name()
    {
        Assert.Equal(("The Ferry", "A. Tester"), OpenedStory.TitleAndAuthor(Ferry(), "/x/ferry.json"));
        Assert.Equal(("single", ""), OpenedStory.TitleAndAuthor(new Story(Reader.Fixture("single")), "/x/single.json"));
    }
}
