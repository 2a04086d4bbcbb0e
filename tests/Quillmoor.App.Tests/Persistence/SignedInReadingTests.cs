using System.Text;
using Quillmoor.Accounts;
using Quillmoor.Testing;
using Quillmoor.App.Tests.Playback;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using StoryDialogue;

namespace Quillmoor.App.Tests.Persistence;

/// <summary>
/// A reader signed in to saved games reading in the reading scene headless. Frames take no time
/// of their own (<see cref="HeadlessHost.FrameDelta"/> is 0): reading time passes only where a
/// test says so, so played times can be checked to the millisecond.
/// </summary>
internal sealed class SignedInReading : IDisposable
{
    public readonly CloudReader C;
    public readonly List<(int Kind, string[] Texts)> Popups = new();

    public SignedInReading(params (int Book, string Fixture)[] books)
    {
        C = new CloudReader([], books.Select(b => (b.Book, Reader.Fixture(b.Fixture))).ToArray());
        C.NewAccount();
        Start(prompt: true);
    }

    public ServiceHarness H => C.H;
    public HeadlessHost Host => C.H.Host;
    public DialogueManager Dm => DialogueManager.Instance!;

    private void Start(bool prompt)
    {
        Host.FrameDelta = 0;
        C.H.StartBackend();
        Preferences.SetString(AuthManager.PROVIDER_PREF_KEY, PersistersManager.PlatformProviderId);
        var start = AuthManager.StartService();
        if (prompt) C.SignInThroughPrompt();
        C.H.Await(start);
        Assert.True(start.IsCompletedSuccessfully, $"sign-in ended {start.Status}");
        C.H.Await(PersistersManager.Repair);
        DownloadSFXImages.NumbersSource = (_, _) => null;
        StorySceneLinks.OpenPopupScene = (k, t) => Popups.Add((k, t));
        Host.Scene(3, StoryScene.NAME, StoryScene.Build);
        Host.Boot(3);
        Host.Step();
    }

    /// <summary>The app closed (its writes under way end first) and started again on the same folders.</summary>
    public void Restart()
    {
        H.StepUntil("the writes under way end", () => PersistersManager.StoryPersist is PlayServicesSPersist { HasWritesUnderWay: false });
        C.Restart();
        Start(prompt: false);
    }

    public void Open(int book, int type, int chapter, int chapters)
    {
        Dm.InitStory([book, type, chapter, "book", chapters]);
        H.StepUntil("the story comes up", () => Dm.shouldSaveProgress, 15);
        Host.Steps(2);
    }

    /// <summary>Reading for a while: one frame that long (the engine rests in between).</summary>
    public void Read(double seconds) => Host.Step(seconds);

    public void Choose(int i)
    {
        Assert.True(ReaderKeys.TakeChoice(Dm, i));
        Host.Steps(2);
    }

    public string[] Choices => Dm.listOfStoryButtons.OrderBy(p => p.Key).Select(p => p.Value)
        .Where(b => b.ActiveSelf).Select(b => b.GetComponent<StoryButton>()!.gtext).ToArray();

    public string? Cloud(string name)
    {
        var bytes = C.CloudBytes(name);
        return bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes);
    }

    public long PlayedMs(string name) => C.H.Await(C.H.Backend.GameServices.OpenSavedGameAsync(C.OtherComputerToken(), name)).Result.PlayedMs;

    /// <summary>Frames until the book's saved game holds the state on screen.</summary>
    public void WaitUntilSaved(int book)
    {
        string name = PlayServicesSPersist.NameOf(book);
        H.StepUntil("the state on screen reaches the cloud", () => Cloud(name) is { } saved && SavedPage.StateOf(saved) == Dm.currentStory!.state.ToJson());
    }

    public void Dispose()
    {
        DownloadSFXImages.NumbersSource = (_, _) => null;
        C.Dispose();
    }
}

public class SignedInReadingTests
{
    private const int SINGLE = 7;

    [Fact]
    public void PlayedTimeIsTheReadingTimeWithLongHiddenStretchesLeftOutAndFailedCommitsCarriedOver()
    {
        using var r = new SignedInReading((SINGLE, "single"));
        r.Open(SINGLE, 4, 1, -2);
        var time = r.Host.Engine.Time;
        double opened = time.WatchedTime;

        r.Read(4);
        r.Choose(0);                                   // "Five ways out." saved
        r.WaitUntilSaved(SINGLE);
        Assert.InRange(r.PlayedMs("story7"), 4_000 - 17, 4_000 + 17);

        // away ten minutes with the window hidden, back for 3 s; that commit fails
        time.SetWindowHidden(true, time.UnscaledTime);
        r.Read(600);
        time.SetWindowHidden(false, time.UnscaledTime);
        r.Read(3);
        r.H.Faults.Set("gameservices.commit", FaultKind.Fault);
        r.Choose(2);                                   // "Three ways on.": the write fails
        r.H.StepUntil("the failed commit is logged", () => r.H.Crashes.Any(c => c.Message.StartsWith("ServicePersister|PersistBytes|Commit|", StringComparison.Ordinal)));
        r.H.StepUntil("the failed write ends", () => !((PlayServicesSPersist)PersistersManager.StoryPersist!).HasWritesUnderWay);
        r.H.Faults.Clear();
        Assert.InRange(r.PlayedMs("story7"), 4_000 - 17, 4_000 + 17);

        // a minute hidden counts (a glance elsewhere), then the reading ends and is saved
        time.SetWindowHidden(true, time.UnscaledTime);
        r.Read(60);
        time.SetWindowHidden(false, time.UnscaledTime);
        r.Read(5);
        r.Choose(0);                                   // the road ends: the end's save carries both spans
        r.H.StepUntil("the end's save lands", () => r.PlayedMs("story7") > 4_000 + 17);

        double reading = (time.WatchedTime - opened) * 1000;
        Assert.Equal(4_000 + 3_000 + 60_000 + 5_000, reading, 1);
        Assert.InRange(r.PlayedMs("story7"), reading - 3 * 17, reading + 3 * 17);
        r.H.StepUntil("the chapter state is committed", () => r.PlayedMs("enabledChapter") > 0);
        Assert.InRange(r.PlayedMs("enabledChapter"), reading - 3 * 17, reading + 3 * 17);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(200)]
    public void AStepBackRightAfterAPassageAppearsSurvivesARestart(int afterMs)
    {
        using var r = new SignedInReading((SINGLE, "single"));
        r.Open(SINGLE, 4, 1, -2);
        r.Choose(0);                                   // "Five ways out.": its write starts
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (wait.ElapsedMilliseconds < afterMs) { r.Host.Step(); Thread.Sleep(1); }
        Assert.True(r.Dm.StepBack());
        Assert.Equal(2, r.Choices.Length);

        r.Restart();
        r.Open(SINGLE, 4, 1, -2);
        Assert.Equal("The lamp was lit.", r.Dm.dialogueText.Text);
        Assert.Equal(2, r.Choices.Length);
    }

    // A state and a chapter record that disagree, made after the start (another computer's save
    // winning over a chapter end, or a stop between a chapter end's two writes): the book opens in
    // the further one's chapter, and again after a restart.
    [Theory]
    [InlineData(false, "chapter1", "1-1", 2, 2, "Chapter two begins.")]   // behind: the recorded chapter, from its opening
    [InlineData(false, "chapter2", "2-1", 1, 2, "Chapter two begins.")]   // ahead: the state's place, its chapter recorded
    [InlineData(false, "chapter1", "1-1", 3, 3, "Chapter three begins.")]
    [InlineData(true, "chapter1", "1-1", 2, 2, "Chapter two begins.")]
    [InlineData(true, "chapter2", "2-1", 1, 2, "Chapter two begins.")]
    [InlineData(true, "chapter3", "3-1", 2, 3, "Chapter three begins.")]
    [InlineData(true, "chapter3", "4-0", 3, 4, "")]                         // ahead past the last chapter: the book's end
    public void AStateAndAChapterRecordThatDisagreeOpenAtTheFurtherOne(bool signedIn, string knot, string marker, int recorded, int opens, string text)
    {
        const int MULTI = 12;
        SignedInReading? cloud = signedIn ? new SignedInReading((MULTI, "multi")) : null;
        Reader? device = signedIn ? null : new Reader((MULTI, "multi"));
        using var owner = (IDisposable?)cloud ?? device!;
        var host = () => cloud?.Host ?? device!.Host;
        var popups = () => cloud?.Popups ?? device!.Popups;
        void Open(int chapter)
        {
            if (cloud != null) cloud.Open(MULTI, 2, chapter, 3);
            else device!.Open(MULTI, 2, chapter, 3);
        }

        string state = DialogueManagerTests.StateAt(knot, marker);
        if (cloud != null) OtherComputerSaves(cloud, MULTI, state);
        else host().StepUntilDone("the state is stored", PersistersManager.StoryPersist!.Persist(MULTI, state, true));
        host().StepUntilDone("the chapter is recorded", PersistersManager.ChapArtStatePersist!.PersistChapter(MULTI, recorded));

        for (int run = 0; run < 2; run++)
        {
            Open(PersistersManager.GetActiveChapterForStory(MULTI));
            Assert.Empty(popups());
            Assert.Equal(text, DialogueManager.Instance!.dialogueText.Text);
            Assert.Equal(opens, DialogueManager.Instance.enabledChapter);
            Assert.Equal(text == "", DialogueManager.Instance.isBookFinished);
            host().StepUntil("the further chapter is recorded", () => PersistersManager.GetActiveChapterForStory(MULTI) == opens);
            if (cloud != null) cloud.Restart();
            else device!.Start();
        }
    }

    // Another computer of the account commits this state over the book's saved game.
    private static void OtherComputerSaves(SignedInReading r, int book, string state)
    {
        string token = r.C.OtherComputerToken(), name = PlayServicesSPersist.NameOf(book);
        var game = r.H.Await(r.H.Backend.GameServices.OpenSavedGameAsync(token, name)).Result;
        r.H.Await(r.H.Backend.GameServices.CommitSavedGameAsync(token, name, game.Version, game.PlayedMs + 1_000, Encoding.UTF8.GetBytes(state)));
    }

    // The state moved on: more turns taken, or into a later chapter.
    private static string MovedOn(string state, int turns, string? chapterMarker)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(state)!;
        node["turnIdx"] = (int)node["turnIdx"]! + turns;
        if (chapterMarker != null) node["variablesState"]!["currentChapter"] = "^" + chapterMarker;
        return node.ToJsonString();
    }

    [Theory]
    [InlineData(SINGLE, "single", 4, -2, null, "there")]
    [InlineData(12, "multi", 2, 3, "2-1", "Chapter 2")]
    public void TwoComputersAtOnceKeepTheFurtherReadingAndOnlyTheOneBehindIsTold(int book, string fixture, int type, int chapters, string? marker, string movedTo)
    {
        using var r = new SignedInReading((book, fixture));
        r.Open(book, type, 1, chapters);
        r.Choose(0);
        Assert.True(r.Dm.StepBack());                  // a place of this computer's, saved
        r.WaitUntilSaved(book);
        string here = r.Dm.currentStory!.state.ToJson();

        // the other computer is behind and saves last: this computer's next save still lands, untold
        OtherComputerSaves(r, book, MovedOn(here, -1, null));
        r.Choose(0);
        if (!r.Dm.CanStepBack) r.Host.Steps(2);
        Assert.True(r.Dm.StepBack());
        r.WaitUntilSaved(book);
        Assert.Empty(r.H.Popups.Toasts);

        // the other computer has read further: this one's next save is not sent and its page moves there
        string further = MovedOn(here, 5, marker);
        OtherComputerSaves(r, book, further);
        r.Choose(0);
        if (r.H.Popups.Toasts.Count == 0 && r.Dm.CanStepBack) r.Dm.StepBack();
        r.H.StepUntil("the reader is told", () => r.H.Popups.Toasts.Count > 0);
        r.H.StepUntil("the page is back up", () => r.Dm.isTextLoaded);
        r.Host.Steps(3);
        Assert.Equal(new[] { DialogueManager.FURTHER_ELSEWHERE + movedTo }, r.H.Popups.Toasts.Select(t => t.Text));
        Assert.Equal(StoryProgress.Of(further), StoryProgress.Of(r.Cloud(PlayServicesSPersist.NameOf(book))!));
        Assert.Empty(r.Popups);

        // both reopen at the further place, in its chapter, with no "Issues with Data Progress"
        r.Restart();
        int chapter = PersistersManager.GetActiveChapterForStory(book);
        Assert.Equal(marker == null ? 1 : 2, type == 4 ? 1 : chapter);
        r.Open(book, type, type == 4 ? 1 : chapter, chapters);
        Assert.Empty(r.Popups);
        Assert.Equal(StoryProgress.Of(further), StoryProgress.Of(r.Dm.currentStory!.state.ToJson()));
        Assert.NotEqual("", r.Dm.dialogueText.Text);
    }
}
