/*
 * Drives the static PersistersManager through starting, linking a device to a cloud account,
 * ending chapters, resetting and repairing, with the Preferences store on one side and the
 * in-memory cloud on the other. Linking is the shared set-up: it starts the anonymous persisters,
 * swaps in the cloud pair, and lets Device and Cloud fill the two sides before Link reconciles
 * them. Tests then read the fakes' records and the Preferences text. Story copies land on worker
 * threads, so checks on them wait with StepUntil or Await first.
 */
using Quillmoor.Testing;
using Quillmoor.App.Tests.Services;
using Quillmoor.Engine;
using Quillmoor.Persistence;

namespace Quillmoor.App.Tests.Persistence;

public class PersistersManagerTests
{
    /// <summary>A device with progress (anonymous persisters installed) and an empty or given cloud.</summary>
    private sealed class Linking : IDisposable
    {
        public readonly ServiceHarness H = new();
        public readonly FakeCloudStory CloudStory = new();
        public readonly FakeCloudChapArt CloudChapArt = new();

        public Linking()
        {
            H.Await(Quillmoor.Services.CrashReportManager.StartService());
            Assert.True(PersistersManager.InitPersisters("Anonymous").Result);
            PersistersManager.CloudPersisters = () => (CloudStory, CloudChapArt);
        }

        /// <summary>
        /// Writes through whichever persisters are installed, so it belongs before Link, which
        /// replaces them with the cloud pair. A null state or chapter leaves that entry out, which
        /// differs from a stored chapter 1.
        /// </summary>
        public Linking Device(int book, int? chapter, string? state = null, params int[] art)
        {
            if (state != null) PersistersManager.StoryPersist!.Persist(book, state, true);
            if (chapter != null) PersistersManager.ChapArtStatePersist!.PersistChapter(book, chapter.Value);
            foreach (var a in art) PersistersManager.SaveArtworkForStory(book, a);
            return this;
        }

        /// <summary>
        /// Fills the fakes' fields directly, so Asked, Calls and Bulks count the manager's own work
        /// and not the seeding. A book given without a state is missing from Played.
        /// </summary>
        public Linking Cloud(int book, int? chapter, string? state = null, params int[] art)
        {
            if (state != null) { CloudStory.States[book] = state; CloudStory.Played.Add(book); }
            if (chapter != null) CloudChapArt.Chapters[book] = chapter.Value;
            if (art.Length > 0) CloudChapArt.Artwork[book] = art.ToList();
            return this;
        }

        public Task<bool> Link(bool returningUser) =>
            H.Await(PersistersManager.InitialiseLinkedProvider(PersistersManager.PlatformProviderId, returningUser), 15);

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Book 3 exists in the cloud alone and must come through untouched: no bulk write, and Played
    /// still [3]. The flag picks CommonInit for a returning user and FirstInit for a new one.
    /// </summary>
    [Theory]
    [InlineData(true, "CommonInit(True)")]
    [InlineData(false, "FirstInit")]
    public void AnEmptyDeviceOnlyPreparesTheCloud(bool returning, string prepared)
    {
        using var l = new Linking().Cloud(3, 2, "cloud3");
        Assert.True(l.Link(returning).Within("the accounts are linked"));
        Assert.Equal(new[] { prepared }, l.CloudChapArt.Calls);
        Assert.Empty(l.CloudChapArt.Bulks);
        Assert.Equal(new[] { 3 }, l.CloudStory.Played);
        Assert.Same(l.CloudStory, PersistersManager.StoryPersist);
    }

    [Fact]
    public void AReturningUserKeepsTheCloudUnlessTheDeviceWentFurther()
    {
        using var l = new Linking()
            .Device(1, 3, "dev1").Cloud(1, 2, "cloud1")          // device further: device wins
            .Device(2, 2, "dev2").Cloud(2, 3, "cloud2")          // cloud further: cloud keeps
            .Device(3, 1, "dev3")                                // chapter 1, only the device played it
            .Device(4, null, "dev4")                             // played, no chapter entry
            .Device(5, null, null, 4, 2).Cloud(5, 1, "cloud5", 2, 7); // artwork merged
        Assert.True(l.Link(returningUser: true).Within("the accounts are linked"));

        Assert.Equal(new[] { "CommonInit(True)" }, l.CloudChapArt.Calls);
        var bulk = Assert.Single(l.CloudChapArt.Bulks);
        // Book 1 goes up because 3 is beyond the cloud's 2, and book 2 stays out because 2 is
        // behind 3. Book 3 has no cloud entry, and a missing chapter reads as 1 there, so
        // comparing numbers would show a tie; it goes up because the cloud has not played it. Book
        // 4 has no chapter to send.
        Assert.Equal(new Dictionary<int, int> { [1] = 3, [3] = 1 }, bulk.Chapters);
        Assert.Equal(new[] { 4, 2, 7 }, bulk.Art[5]);
        Assert.Equal(new[] { 5 }, bulk.Art.Keys);
        // The cloud began with states for 1, 2 and 5; the copies of 3 and 4 bring the count to
        // five.
        l.H.StepUntil("l.CloudStory.States.Count == 5", () => l.CloudStory.States.Count == 5);
        Assert.Equal("dev1", l.CloudStory.States[1]);
        Assert.Equal("cloud2", l.CloudStory.States[2]);
        Assert.Equal("dev3", l.CloudStory.States[3]);
        Assert.Equal("dev4", l.CloudStory.States[4]);
        Assert.Equal("cloud5", l.CloudStory.States[5]);
        Assert.Equal(3, PersistersManager.GetActiveChapterForStory(1));
        Assert.Equal(3, PersistersManager.GetActiveChapterForStory(2));
    }

    [Fact]
    public void ANewCloudUserGetsEverythingFromTheDevice()
    {
        using var l = new Linking().Device(12, 3, "s12", 4, 2).Device(7, null, "s7");
        Assert.True(l.Link(returningUser: false).Within("the accounts are linked"));
        Assert.Equal(new[] { "FirstInit" }, l.CloudChapArt.Calls);
        l.H.StepUntil("l.CloudChapArt.Bulks.Count == 1 && l.CloudStory.States.Count == 2", () => l.CloudChapArt.Bulks.Count == 1 && l.CloudStory.States.Count == 2);
        var bulk = l.CloudChapArt.Bulks[0];
        // Book 7 was played but has no chapter entry, so none is made up for it in the bulk write.
        Assert.Equal(new Dictionary<int, int> { [12] = 3 }, bulk.Chapters);
        Assert.Equal(new[] { 4, 2 }, bulk.Art[12]);
        Assert.Equal(new[] { 7, 12 }, l.CloudStory.Played.Order()); // the books are copied at once, in no set order
    }

    [Fact]
    public void AnUnpreparableCloudOrAFailedListingEndsCancelled()
    {
        using (var l = new Linking().Device(1, 2, "s"))
        {
            l.CloudChapArt.InitCancels = true;
            Assert.True(l.Link(returningUser: true).IsCanceled);
            Assert.Empty(l.CloudStory.States);
        }
        using (var l = new Linking().Device(1, 2, "s"))
        {
            l.CloudStory.ListFails = true;
            Assert.True(l.Link(returningUser: true).IsCanceled);
            Assert.Empty(l.CloudChapArt.Bulks);
        }
    }

    [Fact]
    public void AFailedReconciledBulkWriteIsTriedOnceMoreAndEndsCancelled()
    {
        using var l = new Linking().Device(1, 3, "dev1").Cloud(1, 2, "cloud1");
        // One refusal makes the first bulk write fail and lets the second land. The link still
        // ends cancelled, the retry carries the same chapters, and the cloud's story stays as it
        // was.
        l.CloudChapArt.BulkFailures = 1;
        Assert.True(l.Link(returningUser: true).IsCanceled);
        l.H.StepUntil("l.CloudChapArt.Bulks.Count == 2", () => l.CloudChapArt.Bulks.Count == 2);
        Assert.Equal(l.CloudChapArt.Bulks[0].Chapters, l.CloudChapArt.Bulks[1].Chapters);
        Assert.Equal("cloud1", l.CloudStory.States[1]);
        Assert.Single(l.H.Crashes);
    }

    [Fact]
    public void UnreadableDeviceStatesAreSkippedAndFailedWritesOnlyLogged()
    {
        using var l = new Linking().Device(1, null, "dev1");
        l.CloudStory.FailWrites = true;
        // Book 1 is readable while cloud writes are set to fail, and 99 has no state to read.
        // Neither may change the result, which has to be true.
        var done = l.H.Await(PersistersManager.UpdateIntoCloud(new List<int> { 1, 99 }, new PlayerPrefSPersist()));
        Assert.True(((Task<bool>)done).Done());
        Assert.Empty(l.CloudStory.States);
    }

    [Fact]
    public void AChapterEndWritesStoryThenChapterAndAlwaysRaisesSaveCompleted()
    {
        using var l = new Linking();
        PersistersManager.CloudPersisters = () => (l.CloudStory, l.CloudChapArt);
        l.H.Await(PersistersManager.InitPersisters(PersistersManager.PlatformProviderId));
        l.H.Backend.Analytics.SetAnalyticsCollectionEnabled(true);
        // Set after the start so that the failure hits the chapter end alone. The story write is
        // lost, yet the chapter must be stored, the event raised once and the analytics entry
        // sent.
        l.CloudStory.FailWrites = true;
        int raised = 0;
        PersistersManager.OnSaveCompleted += (_, _) => raised++;
        l.H.Await(PersistersManager.CompleteChapterForStory(12, 4, "state"));
        Assert.Equal(1, raised);
        Assert.Equal(4, l.CloudChapArt.Chapters[12]);
        Assert.Empty(l.CloudStory.States);
        var e = Assert.Single(l.H.Backend.Analytics.Events(), ev => ev.Name == Quillmoor.Services.AnalyticsManager.EVENT_CHAPTER_END);
        Assert.Equal("{\"book\":12,\"chapter\":4}", e.ParamsJson);
    }

    /// <summary>
    /// Builds a small ink save. The caret is ink's mark for a string value, so State("2-0") holds
    /// currentChapter as ^2-0, which the load check reads as chapter 2.
    /// </summary>
    private static string State(string marker) =>
        "{\"flows\":{},\"variablesState\":{\"currentChapter\":\"^" + marker + "\",\"redirectToKnot\":\"^\"},\"inkSaveVersion\":10}";

    [Fact]
    public void ADeviceChapterEndReachesTheStoreInOneWrite()
    {
        using var l = new Linking().Device(12, 1, State("1-1"));
        string file = Preferences.Store.Path;
        int raised = 0;
        PersistersManager.OnSaveCompleted += (_, _) => raised++;
        var before = File.GetLastWriteTimeUtc(file);
        // the previous copy is the file as it was just before the last write: before the chapter end
        l.H.Await(PersistersManager.CompleteChapterForStory(12, 2, State("2-0")));
        Assert.Equal(1, raised);
        // Both old values must be in this copy. Had state and chapter been written separately, it
        // would pair a new value with an old one, such as the 2-0 state with chapter 1.
        var previous = new PreferencesStore(file + ".bak");
        Assert.Equal(State("1-1"), previous.GetString("story12"));
        Assert.Equal("{\"12\":1}", previous.GetString("enabledChapter"));
        var now = new PreferencesStore(file);
        Assert.Equal(State("2-0"), now.GetString("story12"));
        Assert.Equal("{\"12\":2}", now.GetString("enabledChapter"));
    }

    /// <summary>
    /// The number before the dash is compared with the recorded chapter, and the higher one wins:
    /// 3-1 against 1 gives 3, while 1-2 against 2 stays 2. A missing record is filled from the
    /// state, and a state without a marker changes nothing.
    /// </summary>
    [Theory]
    // marker of the saved state, chapter recorded → chapter after loading (and whether it was logged)
    [InlineData("2-0", 1, 2, true)]
    [InlineData("3-1", 1, 3, true)]
    [InlineData("3-0", null, 3, true)]
    [InlineData("2-0", 2, 2, false)]
    [InlineData("1-2", 2, 2, false)]   // a chapter ahead of its state is left as it is
    [InlineData("", 2, 2, false)]
    public void AStateAheadOfItsChapterIsRepairedOnLoad(string marker, int? recorded, int expected, bool logged)
    {
        using var h = new ServiceHarness();
        h.Await(Quillmoor.Services.CrashReportManager.StartService());
        Preferences.SetString("story12", marker == "" ? "{\"flows\":{},\"variablesState\":{\"ongoingPath\":1}}" : State(marker));
        Preferences.SetString("story7", State("4-1"));
        Preferences.SetString("ongoing", "[12,7]");
        var chapters = new Dictionary<string, int> { ["7"] = 4 };
        if (recorded != null) chapters["12"] = recorded.Value;
        Preferences.SetString("enabledChapter", System.Text.Json.JsonSerializer.Serialize(chapters));

        Assert.True(PersistersManager.InitPersisters("Anonymous").Within("the persisters start"));
        Assert.Equal(expected, PersistersManager.GetActiveChapterForStory(12));
        Assert.Equal(4, PersistersManager.GetActiveChapterForStory(7));
        // A fresh persister reads the store again, which proves the repair was written and not
        // just held in memory.
        Assert.Equal(expected, new PlayerPrefCAPersist().RetrieveChapter(12));
        Assert.Equal(logged, h.LogLines.Any(line => line.Contains("book 12", StringComparison.Ordinal)));
    }

    [Fact]
    public void AResetForgetsStateAndChapterButKeepsArtwork()
    {
        using var l = new Linking().Device(12, 3, "s12", 4);
        l.H.Await(PersistersManager.ResetStory(12));
        Assert.True(PersistersManager.LoadStoryProgress(12).IsCanceled);
        Assert.Equal(1, PersistersManager.GetActiveChapterForStory(12));
        Assert.Equal(new[] { 4 }, PersistersManager.GetUnlockedArtworkForStory(12));
        // The played list stays stored as an empty array, not as a missing key.
        Assert.Equal("[]", Preferences.GetString("ongoing"));
    }

    [Fact]
    public void ResolveArtworkPutsDeviceEntriesFirstAndLeavesCloudOnlyBooksOut()
    {
        using var l = new Linking();
        PersistersManager.CloudPersisters = () => (l.CloudStory, l.CloudChapArt);
        l.H.Await(PersistersManager.InitPersisters(PersistersManager.PlatformProviderId));
        l.Cloud(1, null, null, 2, 7).Cloud(9, null, null, 5);
        // Book 1 keeps device order and gains 7 from the cloud, with 2 listed once. Book 9 is
        // absent because the given device map decides which books appear.
        var merged = PersistersManager.ResolveArtwork(new Dictionary<int, List<int>> { [1] = new() { 4, 2 }, [3] = new() { 1 } });
        Assert.Equal(new[] { 4, 2, 7 }, merged[1]);
        Assert.Equal(new[] { 1 }, merged[3]);
        Assert.False(merged.ContainsKey(9));
    }

    [Fact]
    public void AStopDuringTheFirstCopyIntoANewAccountIsMadeGoodAtTheNextStart()
    {
        using var l = new Linking().Device(12, 3, "dev12", 4).Device(30, null, "dev30");
        l.CloudStory.Hold = true;
        // Called directly and not through Link, because held writes keep this task from finishing.
        var link = PersistersManager.InitialiseLinkedProvider(PersistersManager.PlatformProviderId, false);
        l.H.StepUntil("the story copies are under way", () => l.CloudStory.Asked >= 1);
        Assert.False(link.IsCompleted);

        // the next start, signed in to the new account: nothing of the stories landed
        var story = new FakeCloudStory();
        var chapArt = new FakeCloudChapArt();
        l.H.Restart();
        PersistersManager.CloudPersisters = () => (story, chapArt);
        Assert.True(l.H.Await(PersistersManager.InitPersisters(PersistersManager.PlatformProviderId)).Completed());
        // Repair is a separate task, so finishing InitPersisters does not promise that the copies
        // have landed.
        l.H.Await(PersistersManager.Repair, 15);
        Assert.Equal("dev12", story.States[12]);
        Assert.Equal("dev30", story.States[30]);
        Assert.Equal(3, chapArt.Chapters[12]);
        Assert.Equal(new[] { 4 }, chapArt.Artwork[12]);
        // The mark in Preferences outlives a restart and tells the next start to copy again, so it
        // has to go once the copy has landed.
        Assert.False(Preferences.HasKey(PersistersManager.COPY_PENDING_KEY));

        // once it has landed, a start copies nothing again
        story.States[12] = "read on in the cloud";
        l.H.Restart();
        PersistersManager.CloudPersisters = () => (story, chapArt);
        l.H.Await(PersistersManager.InitPersisters(PersistersManager.PlatformProviderId));
        l.H.Await(PersistersManager.Repair, 15);
        Assert.Equal("read on in the cloud", story.States[12]);
    }
}
