using Quillmoor.Testing;
using Quillmoor.Persistence;
using Quillmoor.Shell;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

/// <summary>A story file in the reading scene, headless: its progress, a reopening, a changed file, a missing one.</summary>
[Collection("AppStatics")]
public class OpenedStoryReadingTests : IDisposable
{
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

    private void Open(string path)
    {
        r.Popups.Clear();
        r.Dm.storySource = new OpenedStory(path, store);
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
}
