/*
 * Starts real app processes on one data folder and checks who owns it, how later starts hand their
 * request to the owner, and what survives a full disk or a kill. AppProcess.Run returns only when
 * its app has ended, so an app that must stay up while the test acts runs in a task or as a
 * process of its own. WaitForLock then holds the test back until that app has taken the folder;
 * without it, the second start could win the folder and the roles would swap. Stores are checked
 * for damage after the app has exited, and each test makes its own folder.
 */
using System.Diagnostics;
using Quillmoor.Shell;
using Xunit.Abstractions;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The data folder under the real app: one app per folder, and kills while reading.</summary>
[Collection(WindowLane.H)]
public class DataFolderWindowTests(ITestOutputHelper output)
{
    private static string LockFile(string data) => Path.Combine(data, DataFolderLock.FILE_NAME);

    /// <summary>
    /// Polls every 100 ms for up to about a minute and stops early if the app ends, so a crash at
    /// startup fails quickly. An empty lock file does not count yet, because the file can exist
    /// before its content is written.
    /// </summary>
    private static void WaitForLock(string data, Task running)
    {
        for (int i = 0; i < 600 && !running.IsCompleted; i++)
        {
            if (File.Exists(LockFile(data)) && new FileInfo(LockFile(data)).Length > 0) return;
            Thread.Sleep(100);
        }
        Assert.Fail("the first app never took its folder");
    }

    [Fact]
    public async Task A_second_start_on_the_same_folder_hands_over_to_the_first_which_reads_on()
    {
        string data = AppData.WithProgress(new Dictionary<int, int> { [12] = 2 });
        string story = OpenedStoryWindowTests.RepoFile("tests", "Quillmoor.Ink.Tests", "Corpus", "long", "lighthouse.json");
        // The script waits for words from the story that only the third start below names, so it
        // gets to its dump once the handover has worked.
        var first = Task.Run(() => AppProcess.Run("wait-for Featured 40\nwait-for \"onto the shingle\" 60\nwait 1\ndump story.json\nquit\n", dataDir: data));
        WaitForLock(data, first);

        // a plain second start brings the window forward; one with a story file opens it there
        var second = AppProcess.Run("quit\n", dataDir: data);
        // Handing over counts as success: the later start exits with 0 and says on stdout what the
        // first app did for it.
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains(DataFolderLock.AlreadyOpenMessage(data) + " Its window was brought forward.", second.Stdout);
        var third = AppProcess.Run("quit\n", ["open", story], dataDir: data);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Contains(DataFolderLock.AlreadyOpenMessage(data) + " The story was opened there.", third.Stdout);

        // The store and the request folder are read only after the first app has ended, when it
        // can no longer change them.
        var a = await first;
        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.Contains("a second start asked for the window", a.Stdout + a.Stderr);
        Assert.NotNull(Dump.Load(a.File("story.json")).WithText("onto the shingle"));
        // the first app's store is whole, and the others never wrote to it
        var store = new Quillmoor.Engine.PreferencesStore(Path.Combine(data, "preferences.json"));
        Assert.Empty(store.LoadProblems);
        Assert.Equal("{\"12\":2}", store.GetString(Quillmoor.Persistence.IChapArtStatePersist.KEY_CHAPTER));

        // with nobody left to answer, a request is not left behind
        Assert.Empty(Directory.GetFiles(RunningApp.Folder(data)));
    }

    [Fact]
    public async Task A_second_start_reading_a_book_hands_the_book_to_the_first()
    {
        string data = AppData.WithProgress(new Dictionary<int, int> { [12] = 2 });
        // Started without a book, so the passage waited for has to come from the second start's
        // request.
        var first = Task.Run(() => AppProcess.Run("wait-for Featured 40\nwait-for \"Step back\" 60\nwait 2\ndump story.json\nquit\n", dataDir: data));
        WaitForLock(data, first);

        var second = AppProcess.Run("quit\n", ["read", "--book", "12"], dataDir: data);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains(DataFolderLock.AlreadyOpenMessage(data) + " Book 12 was opened there.", second.Stdout);

        var a = await first;
        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.Contains("a second start handed over book 12", a.Stdout + a.Stderr);
        // A missing passage element is turned into an empty string, so both no passage and a blank
        // one fail here.
        Assert.NotEqual("", Dump.Load(a.File("story.json")).AtPath("DialogueText")?.Text ?? "");
    }

    /// <summary>A data folder on a small disk of its own (a tmpfs) that fills while the reader reads; skipped where mounting is not allowed.</summary>
    [Fact]
    public async Task A_disk_that_fills_while_reading_is_told_and_the_place_is_written_once_there_is_room()
    {
        using var disk = Quillmoor.Testing.SmallDisk.Mount(AppProcess.NewFolder("quillmoor-disk-"), "40m");
        // Mount gives null where it cannot mount; the test then returns early and is reported as
        // passed, with this line as the only sign.
        if (disk == null) { output.WriteLine("skipped: no tmpfs mount here"); return; }
        // The data folder has to lie on the small disk, or filling that disk would not touch the
        // app's saves.
        string data = AppData.WithProgress(new Dictionary<int, int> { [12] = 2 }, Path.Combine(disk.Folder, "data"));
        string log = Path.Combine(data, Quillmoor.Platform.AppLog.FileName);
        // The echo tells the test when to fill the disk, and the 4 s after it leave time to do so
        // before the first Space causes a save.
        var app = Task.Run(() => AppProcess.Run("wait-for Library 40\nwait 2\necho ready\nwait 4\nkey Space\nwait 1\nkey Space\n"
            + "wait-for \"Progress not saved\" 20\nscreenshot full.png\ntap-text OK\nwait 1\nkey Space\n"
            + "wait-for \"saved again\" 40\nwait 1\nquit\n", ["read", "--book", "12"], TimeSpan.FromSeconds(150), data));
        for (int i = 0; i < 600 && !app.IsCompleted && !(File.Exists(log) && File.ReadAllText(log).Contains("ready")); i++) await Task.Delay(100);
        // The saved place before the disk fills, compared at the end to show that a later save got
        // through.
        string before = new Quillmoor.Engine.PreferencesStore(Path.Combine(data, "preferences.json")).GetString("story12");
        string filler = disk.Fill();
        // The key presses come about 4 s and 5 s after the echo, so both fall within these 10 s of
        // full disk. Deleting the filler then makes the room that the script's wait for "saved
        // again" depends on.
        await Task.Delay(TimeSpan.FromSeconds(10));
        File.Delete(filler);

        var r = await app;
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("could not be written (the disk is full)", r.Stdout + r.Stderr);
        var store = new Quillmoor.Engine.PreferencesStore(Path.Combine(data, "preferences.json"));
        Assert.Empty(store.LoadProblems);
        Assert.NotEqual(before, store.GetString("story12"));
        // A write that failed halfway must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    [Fact]
    public void A_killed_app_leaves_no_lock_behind()
    {
        string data = AppData.WithProgress(new Dictionary<int, int>());
        string folder = AppProcess.NewFolder("quillmoor-e2e-");
        // The long wait keeps the app alive until it is killed; the script is not meant to reach
        // its quit.
        File.WriteAllText(Path.Combine(folder, "script.txt"), "wait 60\nquit\n");
        using var display = VirtualDisplay.Start();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        psi.Environment["DISPLAY"] = display.Name;
        // Started directly and not through AppProcess.Run, because the test needs the process
        // itself to kill it in mid-run.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"), "--script", Path.Combine(folder, "script.txt"), "--data", data }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Lets WaitForLock notice an app that dies before it takes the folder.
            var running = p.WaitForExitAsync();
            WaitForLock(data, running);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        // The lock file itself outlives the kill. What matters is that the next start, with that
        // file still there, reaches the home screen and exits with 0.
        Assert.True(File.Exists(LockFile(data)));
        var next = AppProcess.Run("wait-for Featured 40\nquit\n", dataDir: data);
        Assert.True(next.ExitCode == 0, next.ToString());
    }

    /// <summary>A short kill campaign over three books; QUILLMOOR_KILLS=N (and QUILLMOOR_KILL_LANES) runs a longer one.</summary>
    [Fact]
    [Trait("Category", "Campaign")]
    public void Kills_while_reading_never_strand_or_lose_progress() =>
        KillCampaign.RunAndCheck(output, "QUILLMOOR_KILLS", 12, seed: 20261225);
}
