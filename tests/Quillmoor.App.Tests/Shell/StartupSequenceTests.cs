/*
 * Boots the real shell through ShellFixture and steps it until the home scene or a popup appears,
 * then checks what the start-up left behind. Cases differ in what happens before boot: a
 * beforeBoot action from Setup or CopyDataFrom prepares files and settings, and settings strings
 * switch on faults in named services. The tests read process-wide state such as GameInitManager,
 * Preferences, AppSettings.Current and BackendPlatform, so the collection on the class keeps them
 * from overlapping. The warm-start test also passes a saved data folder from its first run to its
 * second through a static field.
 */
using Quillmoor.Testing;
using System.Text.Json.Nodes;
using Quillmoor.Accounts;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Services;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Shell;

/// <summary>The real start-up sequence over the sample library and the embedded backend.</summary>
// one at a time: it its start-up sequence waits on real-thread work (the review flow, the preload) that other tests slow past its limits
[Collection(ProcessWide.NAME)]
public class StartupSequenceTests
{
    private static string SampleLibrary => AppSettings.DefaultContentDir();

    /// <summary>
    /// Run 0 starts with no prepared data, and run 1 starts from the folder run 0 left behind. The
    /// same checks apply to both, so a warm start must end in the same state as a fresh one.
    /// </summary>
    [Fact]
    public void AFreshDataFolderReachesTheHomeSceneAndAWarmOneAgain()
    {
        for (int run = 0; run < 2; run++)
        {
            using var f = new ShellFixture(runSequence: true, beforeBoot: run == 0 ? null : CopyDataFrom(warmData!));
            // Being in scene 1 is not enough: the blocking image must also be gone before the
            // checks below look at the finished state.
            f.StepUntil($"run {run}: the home scene was not reached", () => f.ActiveScene == 1 && !f.Scenes.blockingImageGO.ActiveSelf);
            var init = GameInitManager.HomeRequestedAfter;
            Assert.True(init > TimeSpan.Zero);
            Assert.Null(f.PopupOnShow());
            // Compares two results of the same load: the rows written to the database on disk and
            // the entries held in memory.
            Assert.Equal(BookRows(f), GameAssets.Instance!.GetStoriesMetadataDictionary().Count);
            Assert.Equal(BackendStatusCode.SuccessStatus, BackendStarter.BackendStatus);
            Assert.True(MessagingManager.InitialisationComplete);
            Assert.True(AuthManager.IsLoginAnonymous());
            // Must stay last in the loop, because SaveData disposes the host and closes the
            // backend that the checks above still use.
            if (run == 0) warmData = SaveData(f);
        }
    }

    /// <summary>
    /// Path of the temporary copy made by run 0. It is null until then, and CopyDataFrom deletes
    /// the folder once run 1 has taken its contents.
    /// </summary>
    private static string? warmData;

    // Books in the catalogue database the sequence wrote into the data folder.
    private static int BookRows(ShellFixture f)
    {
        // Pooling is off so that disposing the connection really closes the file, which SaveData
        // copies shortly afterwards.
        var cs = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.Combine(DataFolder.Path(f.DataDir), "storyindex.db"), Pooling = false };
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(cs.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM story_metadata";
        int n = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        // Without this check an empty catalogue would pass the caller's comparison as 0 equal to
        // 0.
        Assert.True(n > 0, "the catalogue has no books");
        return n;
    }

    [Fact]
    public void TheBarFillsAndThePhrasesShowWhileLoading()
    {
        using var f = new ShellFixture(runSequence: true);
        var phrases = Phrases.FromJson(File.ReadAllText(Path.Combine(SampleLibrary, StartupScene.PHRASES_FILE))).InitMessages;
        // Only two steps, so the texts are read while the loading scene is still up; the wait for
        // scene 1 comes afterwards.
        f.Steps(2);
        Assert.Contains(f.VisibleTexts(), t => phrases.Contains(t));
        Assert.Contains(StartupScene.APP_NAME, f.VisibleTexts());
        f.StepUntil("f.ActiveScene == 1", () => f.ActiveScene == 1);
        Assert.True(GameInitManager.HomeRequestedAfter > TimeSpan.Zero);
    }

    /// <summary>
    /// The cache is cleared when the stored generation differs from the remote one. With a remote
    /// value of 3, the test stores 2, the first check clears the bundles and stores 3, and the
    /// second finds them equal and returns false.
    /// </summary>
    [Fact]
    public void RaisingTheRemoteCacheGenerationClearsTheBundlesOnce()
    {
        using var f = new ShellFixture(runSequence: true);
        f.StepUntil("f.ActiveScene == 1", () => f.ActiveScene == 1);
        var cache = RemoteAssets.System.Cache;
        // The cache must hold files first, or the check that it was emptied would prove nothing.
        Assert.NotEmpty(Directory.GetFiles(cache.Folder));

        float remote = (float)RConfigManager.GetDouble(GameInitManager.REDOWNLOAD_KEY);
        Preferences.SetFloat(GameInitManager.REDOWNLOAD_KEY, remote - 1);
        Assert.True(GameInitManager.CheckCacheGeneration());
        // Either outcome counts as cleared: the folder is gone, or it remains without files.
        Assert.True(!Directory.Exists(cache.Folder) || Directory.GetFiles(cache.Folder).Length == 0, "the bundle cache was not cleared");
        Assert.Equal(remote, Preferences.GetFloat(GameInitManager.REDOWNLOAD_KEY, 0));
        Assert.False(GameInitManager.CheckCacheGeneration());
    }

    /// <summary>
    /// The first column names a case in Setup; an empty name prepares nothing, so the settings
    /// alone cause the failure. In the last column "*" skips the check of the stopping point, while
    /// an empty text is compared like any other and expects that no stopping point was recorded.
    /// </summary>
    public static TheoryData<string, string[], string, string, string[], string> Failures() => new()
    {
        // case, settings, title, message (or its start, ending "…"), buttons, where the sequence stopped
        { "offline", new[] { "connectivity.page=http://127.0.0.1:1/" }, "Error #10",
            "Internet connection failed. Please ensure that you have internet access and try again.", new[] { "Close" }, "connectivity" },
        { "", new[] { "backend.faults=dependencies.check=fault" }, "Error #18", BackendStarter.DEPENDENCIES_MESSAGE, new[] { "Close" }, "*" },
        { "", new[] { "backend.faults=analytics.instanceId=fault" }, "Error #18B", BackendStarter.LYTICS_MESSAGE, new[] { "Close" }, "*" },
        { "", new[] { "backend.faults=config.fetch=fault" }, "Error #18C", BackendStarter.REMOTE_MESSAGE, new[] { "Close" }, "*" },
        { "maintenance", Array.Empty<string>(), "Down for maintenance", "We're tidying the shelves. Back by …", new[] { "Exit" }, "maintenance" },
        { "", new[] { "backend.faults=auth.signInAnonymously=fault" }, "Error #21", AuthManager.LOGIN_ERROR_MESSAGE, new[] { "Close" }, "sign-in" },
        { "broken catalogue bundle", Array.Empty<string>(), "Error #7",
            "There was an error loading the books' data. Check your internet connection and try again later.", new[] { "Close" }, "catalogue" },
        { "", new[] { "startup.faults=catalogue.prepare=fault" }, "Error #FF", GameInitManager.DATA_ERROR_MESSAGE, new[] { "Exit" }, "catalogue" },
        { "", new[] { "startup.faults=preload.start=fault" }, "Error #28", GameInitManager.DATA_ERROR_MESSAGE, new[] { "Exit" }, "preload" },
        { "", new[] { "startup.faults=review.create=fault" }, "Error #28", GameInitManager.DATA_ERROR_MESSAGE, new[] { "Exit" }, "preload" },
        { "", new[] { "startup.faults=preload.downloadSize=fault" }, "Error #3",
            "Oops! We have encountered a problem. Please close the app and try again later.", new[] { "Close" }, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailureShowsItsPopupAndStopsTheSequence(string setup, string[] settings, string title, string message, string[] buttons, string stoppedAt)
    {
        using var f = new ShellFixture(runSequence: true, beforeBoot: Setup(setup), settings: settings);
        f.StepUntil("no popup was shown", () => f.PopupOnShow() != null);
        // Steps on after the popup, so that a sequence that failed to stop has time to move on and
        // be caught by the scene checks below.
        f.StepFor(0.5);

        // The popup comes back as one flat list: title at 0, message at 1, and the button labels
        // from 2 on.
        var shown = f.PopupOnShow()!;
        Assert.Equal(title, shown[0]);
        // The maintenance message contains a time worked out at run time, so only its two ends are
        // compared. [..^1] drops the "…" and leaves "We're tidying the shelves. Back by " as the
        // expected start.
        if (message.EndsWith('…'))
        {
            Assert.StartsWith(message[..^1], shown[1]);
            Assert.EndsWith(" (local time). ", shown[1]);
        }
        else Assert.Equal(message, shown[1]);
        Assert.Equal(buttons, shown[2..]);
        Assert.Equal(0, f.ActiveScene);
        Assert.False(f.Scenes.blockingImageGO.ActiveSelf, "the home scene was asked for");
        if (stoppedAt != "*") Assert.Equal(stoppedAt, f.Init.StoppedAt);

        // These two cases also prove how early the sequence stopped: before the backend opened
        // when offline, and before an authentication provider existed during maintenance.
        switch (setup)
        {
            case "offline":
                Assert.False(BackendPlatform.IsOpen, "no service starts without a connection");
                break;
            case "maintenance":
                Assert.Null(AuthManager.AuthProvider);
                break;
        }
        // This failure comes late: the start-up tasks have finished and only the preload of remote
        // assets has not, which is why its row expects an empty stopping point.
        if (title == "Error #3")
        {
            Assert.True(f.Init.hasFinishedAllTasks);
            Assert.False(f.Init.hasPreloadRemoteAssetsFinished);
        }

        f.TapPopupButton(right: false);
        Assert.True(f.Quit, "the popup's button closes the app");
    }

    [Fact]
    public void ALocalFaultOfTheBackendsFileNamesTheFileAndNotTheInternet()
    {
        string? db = null;
        using var f = new ShellFixture(runSequence: true, beforeBoot: f =>
        {
            // A folder placed where the database file belongs makes the open fail for a purely
            // local reason. The action runs during the fixture's boot, so db is set before the
            // assertions read it.
            db = Path.Combine(f.DataDir, BackendPlatform.FolderName, "backend.db");
            Directory.CreateDirectory(db);
        });
        f.StepUntil("no popup was shown", () => f.PopupOnShow() != null);
        var shown = f.PopupOnShow()!;
        Assert.Equal(BackendStarter.DEPENDENCIES_TITLE, shown[0]);
        Assert.StartsWith($"Quillmoor can't use {db}: the file cannot be opened", shown[1]);
        Assert.DoesNotContain("internet", shown[1]);
    }

    /// <summary>
    /// Returns the preparation for a named case, or null when the name has none. The file-based
    /// cases change copies under the fixture's root and point AppSettings at them, leaving the
    /// sample library as it is.
    /// </summary>
    private static Action<ShellFixture>? Setup(string setup) => setup switch
    {
        "offline" => _ => Network.Reachability = () => NetworkReachability.NotReachable,
        "maintenance" => f =>
        {
            var config = JsonNode.Parse(File.ReadAllText(Path.Combine(SampleLibrary, "remoteconfig.json")))!.AsObject();
            long end = DateTimeOffset.UtcNow.AddHours(2).ToUnixTimeSeconds();
            // The config value is itself JSON held in a string, so the inner object is serialised
            // before the outer one. The end time is two hours ahead, written as Unix seconds in
            // text, so the maintenance is still running when the test reads it.
            config["maintenance_mode"] = new JsonObject
            {
                ["a"] = true, ["t"] = "Down for maintenance", ["m"] = "We're tidying the shelves. Back by",
                ["du"] = end.ToString(System.Globalization.CultureInfo.InvariantCulture), ["df"] = "0",
            }.ToJsonString();
            string file = Path.Combine(f.Root, "remoteconfig.json");
            File.WriteAllText(file, config.ToJsonString());
            AppSettings.Current.Set("backend.remoteConfig", file);
        },
        "broken catalogue bundle" => f =>
        {
            string storage = Path.Combine(f.Root, "storage");
            CopyFolder(Path.Combine(SampleLibrary, "storage"), storage);
            string data = Path.Combine(storage, "bundles", "data.bundle");
            var bytes = File.ReadAllBytes(data);
            // Flipping all eight bits guarantees a changed byte, for example 0x41 becomes 0xBE,
            // while the bundle keeps its length.
            bytes[bytes.Length / 2] ^= 0xFF;
            File.WriteAllBytes(data, bytes);
            AppSettings.Current.Set("backend.storage", storage);
        },
        _ => null,
    };

    /// <summary>
    /// Copies the data folder to a uniquely named temporary folder and returns its path. The host,
    /// the backend and the pooled SQLite connections are shut first, so nothing still writes to or
    /// holds the files being copied.
    /// </summary>
    private static string SaveData(ShellFixture f)
    {
        string copy = Path.Combine(Path.GetTempPath(), "qm-shell-warm-" + Guid.NewGuid().ToString("N"));
        f.Host.Dispose();
        BackendPlatform.Close();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        CopyFolder(f.DataDir, copy);
        return copy;
    }

    /// <summary>
    /// Fills the new data folder before boot, then reopens Preferences so that they are loaded from
    /// the copied files. Failing to delete the source only leaves a temporary folder behind, so
    /// that error is ignored.
    /// </summary>
    private static Action<ShellFixture> CopyDataFrom(string folder) => f =>
    {
        CopyFolder(folder, f.DataDir);
        Preferences.Open(f.DataDir);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    };

    /// <summary>
    /// Folders are created before the files because File.Copy does not create them. The target
    /// itself is created separately, since a source without subfolders would never create it in the
    /// loop; existing files are overwritten.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
