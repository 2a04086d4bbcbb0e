/*
 * Runs the cloud persisters against the embedded backend with real sign-in, saving, conflicts,
 * repair and injected faults. CloudReader owns the harness and binds the app's static seams to it,
 * so a test must dispose it and must fetch client and persisters again after a restart. The usual
 * path is: create an account, start the service, fill in the prompt while that start is pending,
 * then await it. Tests compare the app's view with bytes read through a separate session.
 */
using Quillmoor.Testing;
using System.Text;
using Microsoft.Data.Sqlite;
using Quillmoor.Accounts;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend;
using Quillmoor.Backend.Assets;
using Quillmoor.ContentPack;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Persistence;

/// <summary>
/// A reader account in the embedded backend, the chapter-state template published as a remote asset,
/// and the app's game-services client bound with the real sign-in prompt on a headless engine.
/// </summary>
internal sealed class CloudReader : IDisposable
{
    public const string Email = "reader@example.org", Password = "a long secret 9";
    public readonly ServiceHarness H;
    /// <summary>
    /// Replaced by each Bind, so a reference kept across Restart points at the earlier client.
    /// </summary>
    public GameServicesClient Client { get; private set; } = null!;

    public CloudReader(params string[] settings) : this(settings, []) { }

    /// <summary>With the compiled stories of the given books published beside the template.</summary>
    public CloudReader(string[] settings, (int Book, string Json)[] books)
    {
        H = new ServiceHarness(settings);
        // The template goes out as a remote asset because a new account's chapter database is
        // seeded from it. The bundle is written before Bind sets up the asset system.
        var bundler = new Bundler();
        bundler.Add("data", PlayServicesCAPersist.TEMPLATE_ADDRESS, AssetKind.Database, CatalogueDb.BuildChapterStateTemplate());
        foreach (var (book, json) in books)
            bundler.Add("book" + book, $"Assets/ResourcesRemote/Book{book}/book{book}.json", AssetKind.Text, Encoding.UTF8.GetBytes(json), ["preload"]);
        bundler.Write(RemoteAssets.StorageFolder(H.ContentDir));
        Bind();
    }

    /// <summary>Binds the seams for the current run (again after <see cref="Restart"/>).</summary>
    public void Bind(string? dataDir = null)
    {
        // What follows fills process-wide statics with objects of the current run, so it must be
        // repeated whenever the harness restarts.
        UiRuntime.Install(H.Host.Engine, window: false);
        RemoteAssets.System = RemoteAssets.CreateDefault(AppSettings.Current);
        Quillmoor.Backend.Storage.FileStorage.DefaultInstance = H.Backend.Storage;
        StorageBridge.Default = new StorageBridge();
        StorageManager.Init();
        // The client gets a function rather than the services object, so the backend is looked up
        // when the client asks for it and not at bind time. The data folder holds the saved
        // session, which lets a restart sign in without a prompt.
        Client = new GameServicesClient(() => H.Backend.GameServices, dataDir ?? H.DataDir, new SignInPromptOpener());
        GameServices.Client = Client;
        PersistersManager.CloudPersisters = PersistersManager.NewCloudPersisters;
        // Closing the app is replaced by counting, so tests can tell failures that end the app
        // from those that leave it open.
        APlayServicePersister.CloseApp = () => ClosedApp++;
    }

    /// <summary>
    /// Runs on across restarts: Bind installs the handler again but does not clear the count.
    /// </summary>
    public int ClosedApp;

    public void Restart()
    {
        H.Restart();
        Bind();
    }

    public SignInPrompt Prompt => SignInPrompt.Current ?? throw new InvalidOperationException("no prompt open");

    public void WaitForPrompt()
    {
        // A prompt that never opens usually has its cause elsewhere, so the timeout is rethrown
        // with the recorded crashes and popups in its message.
        try { H.StepUntil("the sign-in prompt", () => SignInPrompt.Current != null); }
        catch (StepTimeoutException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "; crashes: " + string.Join(" / ", H.Crashes.Select(c => c.Message)) + "; popups: " + string.Join(" / ", H.Popups.Popups.Select(p => p.Texts[0])));
        }
    }

    /// <summary>Types into the focused field, a frame per key, as a reader would.</summary>
    public void Type(string text) { H.Host.Type(text); H.Host.Step(); }
    public void Key(Key k) { H.Host.PressKey(k); H.Host.Steps(2); }

    /// <summary>
    /// Relies on the e-mail field having the focus when the prompt opens. It returns once Enter is
    /// pressed; the caller still has to await the sign-in.
    /// </summary>
    public void SignInThroughPrompt(string email = Email, string password = Password)
    {
        WaitForPrompt();
        Type(email);
        // The Engine prefix is needed because inside this class the plain name Key finds the
        // method above before the enum.
        Key(Engine.Key.Tab);
        Type(password);
        Key(Engine.Key.Enter);
    }

    /// <summary>
    /// Created directly in the backend, so the app's client still has no session and has to prompt.
    /// </summary>
    public PlayerSession NewAccount() => H.Await(H.Backend.GameServices.CreateAccountAsync(Email, Password)).Result;

    public string PlayerId => H.Backend.GameServices.FindPlayer(Email)!;

    /// <summary>A session of the account opened beside the app's own (another computer).</summary>
    public string OtherComputerToken() => H.Await(H.Backend.GameServices.SignInAsync(Email, Password)).Result.Token;

    /// <summary>
    /// Reads through a new session of its own, so the bytes come from the backend and not from
    /// anything the app's client holds.
    /// </summary>
    public byte[] CloudBytes(string name) => H.Await(H.Backend.GameServices.ReadSavedGameAsync(OtherComputerToken(), name)).Result;

    public void Dispose()
    {
        // The statics are cleared and an open prompt is ended with no result before the harness
        // goes, since the prompt lives on its engine.
        GameServices.Client = null;
        APlayServicePersister.CloseApp = () => { };
        SignInPrompt.Current?.Finish(null);
        H.Dispose();
    }
}

public class CloudPersistersTests
{
    private static T Done<T>(CloudReader c, Task<T> t)
    {
        // H.Await only waits: it hands back failed and cancelled tasks too. The assertion reports
        // how the task ended, where reading Result would throw a bare wrapper exception.
        c.H.Await(t);
        Assert.True(t.IsCompletedSuccessfully, $"the task ended {t.Status}: {t.Exception?.InnerException?.Message}");
        return t.Result;
    }

    /// <summary>
    /// Returns the start unawaited on purpose. With no saved session it cannot finish until the
    /// prompt is answered, so awaiting it here would block the test.
    /// </summary>
    private static Task StartSignedIn(CloudReader c)
    {
        c.H.StartBackend();
        // The stored provider choice is what makes StartService take the platform sign-in.
        Preferences.SetString(AuthManager.PROVIDER_PREF_KEY, PersistersManager.PlatformProviderId);
        return AuthManager.StartService();
    }

    [Fact]
    public void SavedGamesHoldTheStateJsonAndTheWholeChapterDatabase()
    {
        using var c = new CloudReader();
        c.NewAccount();
        var start = StartSignedIn(c);
        c.SignInThroughPrompt();
        c.H.Await(start);
        Assert.True(start.IsCompletedSuccessfully, $"{start.Status}, credential {AuthManager.GetCredentialStatus()}, popups: {string.Join(" / ", c.H.Popups.Popups.Select(p => p.Texts[0]))}");
        Assert.False(AuthManager.TheUser!.IsAnonymous);
        var story = Assert.IsType<PlayServicesSPersist>(PersistersManager.StoryPersist);
        var chapters = Assert.IsType<PlayServicesCAPersist>(PersistersManager.ChapArtStatePersist);
        Assert.Equal(Path.Combine(c.H.DataDir, "data", "chapterstate.db"), chapters.dbDestination);

        // a new account was seeded from the template: the saved game is the device file
        Assert.Equal(File.ReadAllBytes(chapters.dbDestination), c.CloudBytes("enabledChapter"));
        // A book with no stored row reads as chapter 1.
        Assert.Equal(1, chapters.RetrieveChapter(12));

        // Holds characters of more than one UTF-8 byte, so the byte count differs from the string
        // length and the size check below can tell them apart.
        const string json = "{\"flow\":\"Ünïcode — ok\",\"n\":[1,2]}";
        Assert.True(Done(c, story.Persist(12, json, true)));
        Assert.Equal(Encoding.UTF8.GetBytes(json), c.CloudBytes("story12"));
        Assert.Equal(json, Done(c, story.Retrieve(12)));

        // Artwork 4 is found twice but stored once, and the order of discovery is kept: 4, 2, 7.
        foreach (int art in new[] { 4, 2, 7, 4 }) chapters.PersistArtwork(12, art);
        Assert.Equal(new[] { 4, 2, 7 }, chapters.RetrieveUnlockedArtwork(12));
        // Awaiting the chapter write gives a finished upload to compare. It carries the whole
        // database, so the artwork above travels with it.
        Assert.True(Done(c, chapters.PersistChapter(12, 3)));
        byte[] cloud = c.CloudBytes("enabledChapter");
        Assert.Equal(File.ReadAllBytes(chapters.dbDestination), cloud);
        Assert.Equal((3L, "|4|2|7|"), ReadRows(cloud, 12));

        Assert.True(Done(c, story.Persist(7, "{}", true)));
        // The order is that of the writes, not of the book numbers.
        Assert.Equal(new[] { 12, 7 }, Done(c, story.GetPlayedBooks()));

        // what a person sees of the cloud
        var listing = new StringWriter();
        // The command prints one JSON object per line, the account first and then its saved games
        // by name. "story12" sorts before "story7" as text, which puts it at index 2.
        Assert.Equal(0, Quillmoor.Cli.BackendCommand.Run(new[] { "saves", "--data", c.H.DataDir }, listing));
        var lines = listing.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
        Assert.Equal(CloudReader.Email, (string?)lines[0]["account"]);
        Assert.Equal(new[] { "enabledChapter", "story12", "story7" }, lines.Skip(1).Select(l => (string?)l["name"]));
        Assert.Equal(Encoding.UTF8.GetByteCount(json), (long)lines[2]["size"]!);
        Assert.Equal("0:00:00", (string?)lines[2]["played"]);

        // another start on a fresh device folder reads both back from the cloud
        File.Delete(chapters.dbDestination);
        c.Restart();
        var again = StartSignedIn(c);
        c.H.Await(again);
        Assert.True(again.IsCompletedSuccessfully, again.Exception?.ToString());
        // The session file survived the restart, so no prompt was needed.
        Assert.Null(SignInPrompt.Current);
        Assert.Equal(3, PersistersManager.GetActiveChapterForStory(12));
        Assert.Equal(new[] { 4, 2, 7 }, PersistersManager.GetUnlockedArtworkForStory(12));
        Assert.Equal(json, Done(c, PersistersManager.LoadStoryProgress(12)));
    }

    private static (long Chapter, string Artwork) ReadRows(byte[] database, int book)
    {
        string path = Path.Combine(Path.GetTempPath(), "qm-read-" + Guid.NewGuid().ToString("N") + ".db");
        File.WriteAllBytes(path, database);
        try
        {
            // Without pooling, disposing the connection really closes the file; a pooled handle
            // could make the delete in the finally block fail.
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The inner join needs a row in both tables, so a book with a chapter but no artwork
            // row returns nothing and fails the Read assertion.
            cmd.CommandText = "SELECT e.enabled_chapter, a.piped_list FROM enabledChapter e JOIN foundArtwork a ON a.book_id = e.book_id WHERE e.book_id = $b";
            cmd.Parameters.AddWithValue("$b", book);
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            return (r.GetInt64(0), r.GetString(1));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void PlayedTimeAddsUpAndTwoComputersResolveToTheLongest()
    {
        using var c = new CloudReader();
        c.NewAccount();
        var start = StartSignedIn(c);
        c.SignInThroughPrompt();
        c.H.Await(start);
        var story = (PlayServicesSPersist)PersistersManager.StoryPersist!;

        long Played(string name) => c.H.Await(c.H.Backend.GameServices.OpenSavedGameAsync(c.OtherComputerToken(), name)).Result.PlayedMs;
        // The clock counts seconds while saved games count milliseconds, hence the division by
        // 1000 below.
        double reading = 1;
        PlayedTimeClock.Now = () => reading;
        PlayedTimeClock.BookOpened(3);
        // Time since the last save is added once: 10 s, then 5 s more makes 15 s, and a save with
        // no time passed leaves 15 s.
        foreach (var (advance, total) in new[] { (10_000L, 10_000L), (5_000L, 15_000L), (0L, 15_000L) })
        {
            reading += advance / 1000.0;
            Done(c, story.Persist(3, "{\"t\":" + total + "}", true));
            Assert.Equal(total, Played("story3"));
        }
        PlayedTimeClock.BookClosed();

        // the second computer: its own session and data folder over the same account
        var other = new GameServicesClient(() => c.H.Backend.GameServices, Path.Combine(c.H.Root, "other"), new SignInPromptOpener());
        var signIn = other.Authenticate(true);
        c.SignInThroughPrompt();
        Assert.Equal(SignInStatus.Success, Done(c, signIn));

        // both opened the same version; whichever commits last, a later open finds the longer played time
        foreach (bool longerFirst in new[] { true, false })
        {
            // Both clients open before either commits, so the second commit is based on an
            // outdated version. That is the conflict this loop needs.
            var (_, mine) = Done(c, c.Client.OpenWithAutomaticConflictResolution("story3", DataSource.ReadNetworkOnly, ConflictResolutionStrategy.UseLongestPlaytime));
            var (_, theirs) = Done(c, other.OpenWithAutomaticConflictResolution("story3", DataSource.ReadNetworkOnly, ConflictResolutionStrategy.UseLongestPlaytime));
            // In the first round both start from 15 s and commit 18 s and 23 s. The second round
            // starts from the surviving 23 s and commits 26 s and 31 s, in the opposite order.
            var shorter = (c.Client, mine!, mine!.TotalTimePlayed + TimeSpan.FromSeconds(3), "short");
            var longer = ((GameServicesClient)other, theirs!, theirs!.TotalTimePlayed + TimeSpan.FromSeconds(8), "long");
            foreach (var (client, game, played, text) in longerFirst ? new[] { longer, shorter } : new[] { shorter, longer })
                Assert.Equal(SavedGameRequestStatus.Success, Done(c, client.CommitUpdate(game, new SavedGameMetadataUpdate(played), Encoding.UTF8.GetBytes(text))).Status);
            var (_, now) = Done(c, c.Client.OpenWithAutomaticConflictResolution("story3", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime));
            // The longer time wins whatever the commit order, and the content has to be the one
            // committed with it.
            Assert.Equal(longer.Item3, now!.TotalTimePlayed);
            Assert.Equal("long", Encoding.UTF8.GetString(Done(c, c.Client.ReadBinaryData(now)).Data));
        }
    }

    [Fact]
    public void EachCredentialRequestUsesAFreshCodeThatWorksOnce()
    {
        using var c = new CloudReader();
        c.NewAccount();
        var start = StartSignedIn(c);
        c.SignInThroughPrompt();
        c.H.Await(start);
        // The sign-in has used up its code, so none is left for a later request to pick up.
        Assert.Null(c.Client.GetServerAuthCode());

        var first = Done(c, AuthManager.GetCredentialsToLink());
        var second = Done(c, AuthManager.GetCredentialsToLink());
        Assert.Null(SignInPrompt.Current);
        // One code for the start and one for each of the two requests; the open session supplies
        // them without a prompt.
        Assert.Equal(3, ((PlayServiceProvider)AuthManager.AuthProvider!).authCodesAttempts);
        Assert.Equal(AuthManager.TheUser!.UserId, Done(c, c.H.Backend.Auth.SignInWithCredentialAsync(first)).UserId);
        // Using the first code does not spoil the second, although both were issued beforehand.
        // Only a repeat of the same code is refused.
        Done(c, c.H.Backend.Auth.SignInWithCredentialAsync(second));
        var reused = c.H.Await(c.H.Backend.Auth.SignInWithCredentialAsync(first));
        Assert.Equal(BackendErrorCode.InvalidCredential, Assert.IsType<BackendException>(reused.Exception!.InnerException).Code);
    }

    [Fact]
    public void WrongPasswordIsToldInThePromptCancelEndsCancelledAndADisabledAccountIsDeactivated()
    {
        using var c = new CloudReader();
        c.NewAccount();
        var start = StartSignedIn(c);
        c.SignInThroughPrompt(password: "not the password");
        c.H.StepUntil("StatusText(c) == SignInPrompt.WRONG", () => StatusText(c) == SignInPrompt.WRONG);
        // A wrong password leaves the start pending, so the reader can try again in the same
        // prompt.
        Assert.False(start.IsCompleted);
        // Only the password is typed again. The sign-in succeeds only if the prompt has kept the
        // e-mail and left the focus on an emptied password field.
        c.Type(CloudReader.Password);
        c.Key(Key.Enter);
        c.H.Await(start);
        Assert.True(start.IsCompletedSuccessfully);
        Assert.Equal(CredentialStatusCode.SuccessStatus, AuthManager.GetCredentialStatus());

        // the session ends elsewhere: the next start prompts, and Escape cancels
        c.H.Backend.GameServices.EndSessions(c.PlayerId);
        c.Restart();
        var cancelled = StartSignedIn(c);
        c.WaitForPrompt();
        c.Key(Key.Escape);
        c.H.Await(cancelled);
        Assert.True(cancelled.IsCanceled);
        Assert.Equal(CredentialStatusCode.CancelledStatus, AuthManager.GetCredentialStatus());
        // Cancelling is the reader's own choice: the task ends cancelled and no popup appears.
        Assert.Empty(c.H.Popups.Popups);
        Assert.Null(SignInPrompt.Current);

        // a disabled account: code 5, signed out, told
        c.H.Backend.Auth.DisableUser(c.H.Backend.Auth.CurrentUser?.UserId ?? UserOf(c));
        var disabled = StartSignedIn(c);
        c.SignInThroughPrompt();
        c.H.Await(disabled);
        Assert.Equal(5, Assert.IsType<BackendException>(disabled.Exception!.InnerException).ErrorCode);
        Assert.Contains(c.H.Popups.Popups, p => p.Texts[0] == "Account deactivated!");
        // The provider choice and the session file both go, so a later start does not try the
        // disabled account by itself.
        Assert.False(Preferences.HasKey(AuthManager.PROVIDER_PREF_KEY));
        Assert.False(File.Exists(Path.Combine(c.H.DataDir, GameServicesClient.FOLDER, GameServicesClient.SESSION_FILE)));
    }

    /// <summary>
    /// Finds the backend's user id for the account by trading a fresh single-use code for a
    /// sign-in. This must happen before the account is disabled.
    /// </summary>
    private static string UserOf(CloudReader c)
    {
        var code = c.H.Await(c.H.Backend.GameServices.IssueServerAuthCodeAsync(c.OtherComputerToken())).Result;
        return c.H.Await(c.H.Backend.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(code))).Result.UserId;
    }

    /// <summary>
    /// Gives null while the prompt or its status label is missing, so it can be polled every frame
    /// without throwing.
    /// </summary>
    private static string? StatusText(CloudReader c) =>
        SignInPrompt.Current?.ScreenObject.Find("Prompt/Status")?.GetComponent<RichTextLabel>()?.Text;

    [Fact]
    public void NoSecretReachesALogOrADataFile()
    {
        using var c = new CloudReader();
        c.H.StartBackend();
        // Crash reporting runs here so that the failing save below leaves a record, which is then
        // searched along with the other files.
        c.H.Await(CrashReportManager.StartService());
        Preferences.SetString(AuthManager.PROVIDER_PREF_KEY, PersistersManager.PlatformProviderId);
        // a new account made in the prompt, a wrong try on the way, then a save and a failing one
        var start = AuthManager.StartService();
        c.WaitForPrompt();
        c.Prompt.ScreenObject.Find("Prompt/Secondary")!.GetComponent<Button>()!.OnClick.Invoke();
        c.Type(CloudReader.Email);
        c.Key(Key.Tab);
        c.Type(CloudReader.Password);
        c.Key(Key.Tab);
        // The repeated password has one letter too many, so the prompt refuses it. Backspace then
        // makes the two equal and Enter creates the account.
        c.Type(CloudReader.Password + "x");
        c.Key(Key.Enter);
        Assert.Equal(SignInPrompt.DIFFERENT, StatusText(c));
        c.Key(Key.Backspace);
        c.Key(Key.Enter);
        c.H.Await(start);
        Assert.True(start.IsCompletedSuccessfully, start.Exception?.ToString());
        Done(c, PersistersManager.StoryPersist!.Persist(1, "{}", true));
        c.H.Faults.Set("gameservices.commit", FaultKind.Fault);
        // Awaited without Done, because this save is meant to fail.
        c.H.Await(PersistersManager.StoryPersist!.Persist(1, "{}", true));
        Assert.Contains(c.H.Crashes, r => r.Message.StartsWith("ServicePersister|PersistBytes|Commit|", StringComparison.Ordinal));

        // The whole content of the session file is the token. It is read before the restart, so
        // the search has the value used in this run.
        string token = File.ReadAllText(Path.Combine(c.H.DataDir, GameServicesClient.FOLDER, GameServicesClient.SESSION_FILE));
        c.H.Restart();
        // Pooled connections keep database files open; clearing them lets the loop read those
        // files.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var file in Directory.GetFiles(c.H.Root, "*", SearchOption.AllDirectories))
        {
            // Latin-1 turns each byte into one character, so ASCII text is found inside binary
            // files too; the UTF-8 reading covers ordinary text files.
            string text = Encoding.Latin1.GetString(File.ReadAllBytes(file)) + Encoding.UTF8.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(CloudReader.Password, text);
            // The token may stand in its own file only, whereas the password may stand in none.
            if (Path.GetFileName(file) != GameServicesClient.SESSION_FILE) Assert.DoesNotContain(token, text);
        }
    }

    /// <summary>
    /// Hands over a CloudReader that the caller must dispose. The persisters belong to this run and
    /// must be fetched again after a Restart.
    /// </summary>
    private static (CloudReader C, PlayServicesSPersist Story, PlayServicesCAPersist Chapters) SignedIn(params string[] settings)
    {
        var c = new CloudReader(settings);
        c.NewAccount();
        var start = StartSignedIn(c);
        c.SignInThroughPrompt();
        c.H.Await(start);
        Assert.True(start.IsCompletedSuccessfully);
        return (c, (PlayServicesSPersist)PersistersManager.StoryPersist!, (PlayServicesCAPersist)PersistersManager.ChapArtStatePersist!);
    }

    /// <summary>
    /// A minimal ink save. Ink marks string values with a leading caret, and the number before the
    /// dash is the chapter the state has reached, so "3-0" means chapter 3.
    /// </summary>
    private static string State(string marker) =>
        "{\"flows\":{},\"variablesState\":{\"currentChapter\":\"^" + marker + "\"},\"inkSaveVersion\":10}";

    [Fact]
    public void AStateAheadOfItsChapterInTheCloudIsRepairedAtTheNextStart()
    {
        var (c, story, chapters) = SignedIn();
        using (c)
        {
            // stops between the two writes of chapter ends: book 12's state reached chapter 3, book 7's chapter is ahead of its state
            Done(c, story.Persist(12, State("3-0"), true));
            // Also gives book 12 the artwork row that ReadRows needs for its join.
            chapters.PersistArtwork(12, 4);
            Done(c, chapters.PersistChapter(12, 2));
            Done(c, story.Persist(7, State("1-2"), true));
            Done(c, chapters.PersistChapter(7, 2));

            File.Delete(chapters.dbDestination);
            c.Restart();
            c.H.Await(CrashReportManager.StartService());
            var again = StartSignedIn(c);
            c.H.Await(again);
            Assert.True(again.IsCompletedSuccessfully, again.Exception?.ToString());
            // The repair is a task of its own, so a finished start does not mean the chapters are
            // already corrected.
            Assert.True(c.H.Await(PersistersManager.Repair).IsCompletedSuccessfully);
            Assert.Equal(3, PersistersManager.GetActiveChapterForStory(12));
            // Repair only moves a chapter forward: book 7's state says 1 while its record says 2,
            // and the record stays.
            Assert.Equal(2, PersistersManager.GetActiveChapterForStory(7));
            Assert.Equal((3L, "|4|"), ReadRows(c.CloudBytes("enabledChapter"), 12));
            // Exactly one line, because book 12 was the only one that needed a change.
            Assert.Single(c.H.LogLines, l => l.Contains("repair | book", StringComparison.Ordinal));

            // a state that cannot be read is skipped: nothing changes and the app stays open
            var cloudStory = (PlayServicesSPersist)PersistersManager.StoryPersist!;
            var cloudChapters = (PlayServicesCAPersist)PersistersManager.ChapArtStatePersist!;
            // Book 9 has no chapter record, so a readable state would raise it from 1 to 2. With
            // reads failing it must stay at 1.
            Done(c, cloudStory.Persist(9, State("2-0"), true));
            c.H.Faults.Set("gameservices.read", FaultKind.Fault);
            var repair = c.H.Await(PersistersManager.RepairStrandedChaptersAsync(cloudStory, cloudChapters));
            Assert.True(repair.IsCompletedSuccessfully);
            Assert.Equal(1, PersistersManager.GetActiveChapterForStory(9));
            // An ordinary Retrieve closes the app when the read fails; the repair must not.
            Assert.Equal(0, c.ClosedApp);
        }
    }

    /// <summary>
    /// A failed open ends the save cancelled, since nothing was sent; a failed commit ends it
    /// faulted. Both are logged with the step's name, and neither closes the app.
    /// </summary>
    [Theory]
    [InlineData("gameservices.open", "cancelled", "ServicePersister|PersistBytes|Open|InternalError")]
    [InlineData("gameservices.commit", "faulted", "ServicePersister|PersistBytes|Commit|InternalError")]
    public void AFailedWriteEndsAsItsStepSaysAndIsLogged(string operation, string outcome, string logged)
    {
        var (c, story, _) = SignedIn();
        using (c)
        {
            c.H.Await(CrashReportManager.StartService());
            c.H.Faults.Set(operation, FaultKind.Fault);
            var t = c.H.Await(story.Persist(5, "{}", true));
            Assert.Equal(outcome, t.IsCanceled ? "cancelled" : t.IsFaulted ? "faulted" : "done");
            if (t.IsFaulted) Assert.Equal("Error: InternalError", t.Exception!.InnerException!.Message);
            // The saving flag has to be released on failure too, or the persister would still
            // claim a save is running.
            Assert.False(story.isSavingData);
            Assert.Contains(c.H.Crashes, r => r.Message == logged);
            Assert.Equal(0, c.ClosedApp);
        }
    }

    [Theory]
    [InlineData("gameservices.open", "ServicePersister|RetrieveBytes|Open|InternalError")]
    [InlineData("gameservices.read", "ServicePersister|RetrieveBytes|Read|TimeoutError")]
    public void AFailedReadIsLoggedAndClosesTheApp(string operation, string logged)
    {
        var (c, story, _) = SignedIn();
        using (c)
        {
            c.H.Await(CrashReportManager.StartService());
            // The book is saved first, so the read has a game to open and the injected fault is
            // the only cause of failure.
            Done(c, story.Persist(5, "{}", true));
            // The read is cancelled rather than faulted, and that is logged as TimeoutError; the
            // faulted open is logged as InternalError.
            c.H.Faults.Set(operation, operation.EndsWith("read", StringComparison.Ordinal) ? FaultKind.Cancel : FaultKind.Fault);
            Assert.True(c.H.Await(story.Retrieve(5)).IsFaulted);
            Assert.Equal(1, c.ClosedApp);
            Assert.Contains(c.H.Crashes, r => r.Message == logged);
        }
    }

    [Fact]
    public void ResetsRoutineSavesAndListingsFollowTheirRules()
    {
        // The delay of 40 ms keeps a save in flight long enough for the following calls to overlap
        // it.
        var (c, story, _) = SignedIn("backend.latencyMs=40");
        using (c)
        {
            // routine saves while a chapter-end save is in flight wait for it: the newest lands after
            // it, the one it replaced ends cancelled; a save that must land is never dropped
            var chapterEnd = story.Persist(3, "{\"end\":1}", true);
            // The last argument tells whether a save must land. These two may be dropped, so the
            // newer replaces the older while both wait.
            var older = story.Persist(3, "{\"routine\":1}", false);
            var newer = story.Persist(3, "{\"routine\":2}", false);
            Assert.True(c.H.Await(older).IsCanceled);
            Assert.True(Done(c, chapterEnd));
            Assert.True(Done(c, newer));
            Assert.Equal("{\"routine\":2}", Encoding.UTF8.GetString(c.CloudBytes("story3")));
            var routine = story.Persist(3, "{\"routine\":3}", true);
            var held = story.Persist(3, "{\"routine\":4}", false);
            // A save that must land also replaces a waiting routine one, but still goes after the
            // save in flight, so its content is the final one.
            var stepBack = story.Persist(3, "{\"back\":1}", true);
            Assert.True(c.H.Await(held).IsCanceled);
            Assert.True(Done(c, routine) && Done(c, stepBack));
            Assert.Equal("{\"back\":1}", Encoding.UTF8.GetString(c.CloudBytes("story3")));

            // a reset book reads as absent without asking the cloud, until it is written again
            Assert.True(Done(c, story.Delete(3)));
            // With opening set to fail, the second Delete and the Retrieve can only end as they do
            // if neither opens the saved game.
            c.H.Faults.Set("gameservices.open", FaultKind.Fault);
            Assert.True(Done(c, story.Delete(3)));
            // An absent book ends cancelled, which is not a failed read, so the app stays open.
            Assert.True(c.H.Await(story.Retrieve(3)).IsCanceled);
            Assert.Equal(0, c.ClosedApp);
            c.H.Faults.Set("gameservices.open", FaultKind.None);
            Done(c, story.Persist(3, "{\"again\":1}", true));
            Assert.Equal("{\"again\":1}", Done(c, story.Retrieve(3)));

            c.H.Faults.Set("gameservices.list", FaultKind.Fault);
            // A listing that fails must not look like an empty one, so both calls end cancelled
            // instead of returning a result.
            Assert.True(c.H.Await(story.GetPlayedBooks()).IsCanceled);
            Assert.True(c.H.Await(story.DeleteAll()).IsCanceled);
            c.H.Faults.Set("gameservices.list", FaultKind.None);
            Assert.True(Done(c, story.DeleteAll()));
            Assert.Empty(Done(c, story.GetPlayedBooks()));
            // False means there was nothing left to delete.
            Assert.False(Done(c, story.DeleteAll()));
        }
    }

    // What another computer of the account sends: the account's chapter database with these rows.
    private static void OtherComputerWrites(CloudReader c, params (int Book, int Chapter, string Artwork)[] rows)
    {
        string token = c.OtherComputerToken();
        var game = c.H.Await(c.H.Backend.GameServices.OpenSavedGameAsync(token, "enabledChapter")).Result;
        string path = Path.Combine(c.H.Root, "other-" + Guid.NewGuid().ToString("N") + ".db");
        // Starts from the account's current copy, so rows not named in the call are kept.
        File.WriteAllBytes(path, c.CloudBytes("enabledChapter"));
        using (var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            conn.Open();
            foreach (var (book, chapter, artwork) in rows)
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "INSERT OR REPLACE INTO enabledChapter VALUES($b, $c); INSERT OR REPLACE INTO foundArtwork VALUES($b, $a)";
                cmd.Parameters.AddWithValue("$b", book);
                cmd.Parameters.AddWithValue("$c", chapter);
                cmd.Parameters.AddWithValue("$a", artwork);
                cmd.ExecuteNonQuery();
            }
        }
        // Commits on the version just opened with one more second played, so it counts as a newer
        // save of the same game. The connection is closed by now, so the file holds the finished
        // rows.
        c.H.Await(c.H.Backend.GameServices.CommitSavedGameAsync(token, "enabledChapter", game.Version, game.PlayedMs + 1_000, File.ReadAllBytes(path)));
    }

    [Fact]
    public void AnUploadKeepsTheAccountsFurtherChaptersAndAllArtworkButNotAChapterForgottenHere()
    {
        var (c, _, chapters) = SignedIn();
        using (c)
        {
            Assert.True(Done(c, chapters.PersistChapter(12, 2)));
            chapters.PersistArtwork(12, 4);
            Done(c, chapters.PersistChapter(3, 2));
            // the other computer reads further in book 12 and finds other artwork; this one reads book 7
            OtherComputerWrites(c, (12, 3, "|2|9|"), (3, 2, ""));
            chapters.DeleteChapter(3);                 // book 3 restarted here
            // DeleteChapter gives no task to await, so the test polls until its upload has ended.
            c.H.StepUntil("the uploads end", () => !chapters.HasWritesUnderWay);
            Assert.True(Done(c, chapters.PersistChapter(7, 2)));

            byte[] cloud = c.CloudBytes("enabledChapter");
            // The merged result is written back to the device as well, so both copies are equal
            // byte for byte.
            Assert.Equal(File.ReadAllBytes(chapters.dbDestination), cloud);
            // The further chapter wins (3 over 2), and the artwork lists are joined with this
            // device's first: 4, then 2 and 9.
            Assert.Equal((3L, "|4|2|9|"), ReadRows(cloud, 12));
            Assert.Equal(3, chapters.RetrieveChapter(12));
            Assert.Equal(2, chapters.RetrieveChapter(7));
            // The other computer still sent chapter 2 for book 3, but the restart made here holds
            // and the book reads as chapter 1.
            Assert.Equal(1, chapters.RetrieveChapter(3));
        }
    }

    [Fact]
    public void AChapterDatabaseThatCannotBeReadIsNeverSentOverTheAccountsCopy()
    {
        var (c, _, chapters) = SignedIn();
        using (c)
        {
            Done(c, chapters.PersistChapter(12, 3));
            chapters.PersistArtwork(12, 4);
            Done(c, chapters.PersistChapter(7, 2));
            byte[] before = c.CloudBytes("enabledChapter");

            // removed or damaged while running: the account's copy is taken back and the new chapter goes on it
            foreach (Action damage in new Action[] { () => File.Delete(chapters.dbDestination), () => File.WriteAllText(chapters.dbDestination, "not a database") })
            {
                damage();
                Assert.True(Done(c, chapters.PersistChapter(5, 2)));
                byte[] cloud = c.CloudBytes("enabledChapter");
                Assert.Equal((3L, "|4|"), ReadRows(cloud, 12));
                Assert.Equal(2, chapters.RetrieveChapter(7));
                Assert.Equal(2, chapters.RetrieveChapter(5));
            }
            // A recovery that worked is not reported to the reader.
            Assert.Empty(c.H.Popups.Toasts);

            // and when the account's copy cannot be read either, nothing is sent and the reader is told once
            before = c.CloudBytes("enabledChapter");
            c.H.Faults.Set("gameservices.read", FaultKind.Fault);
            // Two attempts, so that the single toast expected at the end shows it is not repeated.
            foreach (int attempt in new[] { 1, 2 })
            {
                // An empty file counts as unreadable too; were it taken for a database with no
                // rows, it could replace the account's chapters.
                File.WriteAllText(chapters.dbDestination, "");
                var upload = c.H.Await(chapters.PersistChapter(5, 3));
                Assert.True(upload.IsCanceled);
                // Deleting is a second way into an upload and must hold back just the same.
                chapters.DeleteChapter(7);
                c.H.StepUntil("the uploads end", () => !chapters.HasWritesUnderWay);
            }
            // Cleared first, because CloudBytes reads the saved game through the same backend and
            // would meet the fault itself.
            c.H.Faults.Clear();
            Assert.Equal(before, c.CloudBytes("enabledChapter"));
            Assert.Equal(new[] { PlayServicesCAPersist.UNREADABLE_TOAST }, c.H.Popups.Toasts.Select(t => t.Text));
        }
    }
}
