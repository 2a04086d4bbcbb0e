/*
 * Checks how the two device persisters keep stories, chapters and artwork as JSON text under
 * Preferences keys, and how they cope with missing or damaged text. A test opens a ServiceHarness
 * first, then builds the persisters, directly or through PersistersManager, and compares the
 * values read with the raw stored strings. The damage tests plant bad text before anything is
 * constructed, because loading is what finds and repairs it.
 */
using Quillmoor.Testing;
using Quillmoor.App.Tests.Services;
using Quillmoor.Engine;
using Quillmoor.Persistence;

namespace Quillmoor.App.Tests.Persistence;

public class LocalPersistersTests
{
    /// <summary>
    /// A missing key reads as an empty string here, so tests that care about absence ask HasKey
    /// instead.
    /// </summary>
    private static string Stored(string key) => Preferences.GetString(key, "");

    [Fact]
    public void TheStoredFormatsAreExactlyTheOnesAlwaysWritten()
    {
        using var h = new ServiceHarness();
        var story = new PlayerPrefSPersist();
        var chapArt = new PlayerPrefCAPersist();
        Assert.True(story.Persist(12, "{\"first\":1}", false).Done());
        // Saving book 12 again replaces its state but keeps its first place in the played list,
        // hence [12,7]. The repeated artwork 4 below likewise leaves [4,2], in order of finding.
        story.Persist(12, "{\"second\":2}", false);
        story.Persist(7, "{\"b\":7}", true);
        chapArt.PersistChapter(12, 3);
        chapArt.PersistChapter(7, 1);
        chapArt.PersistArtwork(12, 4);
        chapArt.PersistArtwork(12, 2);
        chapArt.PersistArtwork(12, 4);
        chapArt.PersistArtwork(7, 1);

        Assert.Equal("[12,7]", Stored("ongoing"));
        Assert.Equal("{\"second\":2}", Stored("story12"));
        Assert.Equal("{\"b\":7}", Stored("story7"));
        Assert.Equal("{\"12\":3,\"7\":1}", Stored("enabledChapter"));
        Assert.Equal("{\"12\":[4,2],\"7\":[1]}", Stored("foundArtwork"));

        // a new run reads them back from the store file
        h.Restart();
        var story2 = new PlayerPrefSPersist();
        var chapArt2 = new PlayerPrefCAPersist();
        Assert.Equal(new[] { 12, 7 }, story2.GetPlayedBooks().Done());
        Assert.Equal("{\"second\":2}", story2.Retrieve(12).Done());
        Assert.Equal(3, chapArt2.RetrieveChapter(12));
        Assert.Equal(new[] { 4, 2 }, chapArt2.RetrieveUnlockedArtwork(12));
        Assert.Empty(h.Popups.Popups);
    }

    [Fact]
    public void AFirstStartHasNothingStored()
    {
        using var h = new ServiceHarness();
        var story = new PlayerPrefSPersist();
        var chapArt = new PlayerPrefCAPersist();
        Assert.Equal(1, chapArt.RetrieveChapter(12));
        Assert.Empty(chapArt.RetrieveUnlockedArtwork(12));
        Assert.Empty(story.GetPlayedBooks().Done());
        Assert.True(story.Retrieve(12).IsCanceled);
        Assert.True(h.Await(chapArt.FirstInit()).Done() && h.Await(chapArt.CommonInit(true)).Done());
        Assert.True(story.DeleteAll().Done());
        // Reading defaults, preparing and deleting everything must not create a key as a side
        // effect.
        Assert.Empty(Preferences.Store.Keys);
    }

    [Fact]
    public void DeletesForgetOnlyWhatTheyName()
    {
        using var h = new ServiceHarness();
        var story = new PlayerPrefSPersist();
        var chapArt = new PlayerPrefCAPersist();
        Assert.True(story.Delete(5).Done());
        Assert.False(Preferences.HasKey("ongoing"));
        story.Persist(12, "s", true);
        story.Persist(7, "t", true);
        story.Delete(12);
        Assert.Equal("[7]", Stored("ongoing"));
        Assert.False(Preferences.HasKey("story12"));
        Assert.True(story.Retrieve(12).IsCanceled);

        chapArt.PersistChapter(12, 3);
        chapArt.DeleteChapter(12);
        // The emptied map stays stored as {} and the key is not removed; the chapter then reads as
        // the default 1.
        Assert.Equal("{}", Stored("enabledChapter"));
        Assert.Equal(1, chapArt.RetrieveChapter(12));
    }

    /// <summary>
    /// Damage is dropped at the smallest unit that can be read. In row two 99999999999 exceeds the
    /// int range, so book 7 loses its chapter, while "q" costs book 12 a single artwork entry and 4
    /// stays. Row four's chapters are cut off and cannot be parsed, which empties that map but
    /// leaves the artwork alone.
    /// </summary>
    [Theory]
    // stored chapters, stored artwork → chapters and artwork read, and what is written back
    [InlineData("{\"12\":3,\"x\":1}", "{\"12\":[4]}", "12=3", "12=4", "{\"12\":3}", "{\"12\":[4]}")]
    [InlineData("{\"12\":3,\"7\":99999999999}", "{\"12\":[4,\"q\"],\"7\":[1]}", "12=3", "7=1;12=4", "{\"12\":3}", "{\"12\":[4],\"7\":[1]}")]
    [InlineData("[1]", "{\"12\":{}}", "", "", "{}", "{}")]
    [InlineData("{\"12\":3", "{\"12\":[4]}", "", "12=4", "{}", "{\"12\":[4]}")]
    public void AnUnreadableMemberIsDroppedLoggedAndReportedAndTheRestIsKept(string chapters, string artwork, string readChapters, string readArtwork, string chaptersAfter, string artworkAfter)
    {
        using var h = new ServiceHarness();
        h.Await(Quillmoor.Services.CrashReportManager.StartService());
        Preferences.SetString("enabledChapter", chapters);
        Preferences.SetString("foundArtwork", artwork);
        // Nothing is read before the popup is checked, so constructing the persister must already
        // load and report.
        var chapArt = new PlayerPrefCAPersist();
        var (kind, texts) = h.SinglePopup();
        Assert.Equal(2, kind);
        Assert.Equal(new[] { "Error #23", "There was an issue loading your chapters. Please restart the application.", "Close" }, texts);
        Assert.Equal(readChapters, string.Join(";", chapArt.GetPersistedChapters().OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal(readArtwork, string.Join(";", chapArt.GetAvailableArtwork().OrderBy(p => p.Key).Where(p => p.Value.Count > 0).Select(p => $"{p.Key}={string.Join(",", p.Value)}")));
        Assert.NotEmpty(h.Crashes);
        // written back without the damage, so the next start reads cleanly
        Assert.Equal((chaptersAfter, artworkAfter), (Stored("enabledChapter"), Stored("foundArtwork")));
    }

    [Theory]
    [InlineData("{\"12\":1}")]
    [InlineData("[\"a\"]")]
    [InlineData("nope")]
    public void AnUnreadablePlayedListIsRebuiltFromTheStoredStates(string ongoing)
    {
        using var h = new ServiceHarness();
        h.Await(Quillmoor.Services.CrashReportManager.StartService());
        Preferences.SetString("story12", "{\"a\":1}");
        Preferences.SetString("story7", "{\"b\":1}");
        // Starts like a state key but has no book number after story, so the rebuild must pass
        // over it.
        Preferences.SetString("storyline", "not a book");
        Preferences.SetString("ongoing", ongoing);
        Assert.True(PersistersManager.InitPersisters("Anonymous").IsCompletedSuccessfully);
        // Sorting makes this check blind to the rebuilt order; the stored text below is what pins
        // it to 12 before 7.
        Assert.Equal(new[] { 12, 7 }, PersistersManager.StoryPersist!.GetPlayedBooks().Done().Order().Reverse());
        Assert.Equal("[12,7]", Stored("ongoing"));
        Assert.Single(h.Crashes);
    }
}
