/*
 * Runs the app as a separate process under a script of waits, taps, screenshots and dumps, then
 * judges the run by its exit code, its stderr and the files the script wrote. The tests cover a
 * clean start, a start with an injected catalogue fault, and a maintenance notice brought on by
 * rewriting the remote configuration while the app is open. xUnit builds a new instance for each
 * test, so each has its own time server and page, which Dispose stops. Local turns their addresses
 * into the arguments that point the app at them.
 */
using System.Text.Json.Nodes;
using Quillmoor.App.Tests.Services;
using Quillmoor.Platform;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The real app in a window: start-up to the home scene, a start-up popup, and the maintenance notice.</summary>
[Collection(WindowLane.D)]
public class ShellWindowTests : IDisposable
{
    private readonly LocalNtpServer ntp = LocalNtpServer.At(DateTime.UtcNow);
    private readonly LocalPage page = new(200, "<html><head><title>Example Domain</title></head></html>");

    // Time and the connectivity page from 127.0.0.1, so a run needs no outside network.
    private string[] Local(params string[] more)
    {
        // Each setting is a pair of arguments: Local("a=b") gives the three local ones followed by
        // "--set", "a=b".
        var args = new List<string> { "--set", "ntp.hosts=" + ntp.Host, "--set", "connectivity.page=" + page.Url, "--set", "connectivity.marker=Example Domain" };
        foreach (var m in more) { args.Add("--set"); args.Add(m); }
        return args.ToArray();
    }

    [Fact]
    public void AFreshDataFolderShowsTheLoadingScreenAndReachesTheHomeScene()
    {
        // The first dump has to catch the loading screen, so it comes 0.15 s after the window's
        // text appears; the 0.6 s after "Featured" leaves time for the BlockingImage to go, since
        // home.json must not hold one.
        var r = AppProcess.Run("""
            wait-for "Quillmoor"
            wait 0.15
            screenshot loading.png
            dump loading.json
            wait-for "Featured" 30
            wait 0.6
            screenshot home.png
            dump home.json
            quit
            """, Local());
        Assert.True(r.ExitCode == 0, r.ToString());

        var loading = Dump.Load(r.File("loading.json"));
        Assert.NotNull(loading.Exactly(StartupScene.APP_NAME));
        Assert.NotNull(loading.AtPath("LoadingCanvas/BarTrack/Bar"));
        // The phrase on screen may be any of the init messages, so the test reads the same content
        // file instead of expecting one text.
        var phrases = Phrases.FromJson(File.ReadAllText(Path.Combine(AppSettings.DefaultContentDir(), StartupScene.PHRASES_FILE))).InitMessages;
        Assert.Contains(loading, i => i.Path.EndsWith("/Phrase", StringComparison.Ordinal) && phrases.Contains(i.Text));
        Assert.True(Screenshot.Inspect(r.File("loading.png")).Colours > 50, "the loading screen looks empty");

        var home = Dump.Load(r.File("home.json"));
        Assert.NotNull(home.WithText("Featured"));
        Assert.DoesNotContain(home, i => i.Path.Contains("BlockingImage", StringComparison.Ordinal));
        Assert.Contains("home scene requested", r.Stderr);
        Remove(r.Folder);
    }

    [Fact]
    public void AStartUpFailureShowsItsPopupAndItsButtonClosesTheApp()
    {
        // The script has no quit: late.json is written only if the app is still running 10 s after
        // Exit is tapped.
        var r = AppProcess.Run("""
            wait-for "Error #FF" 30
            wait 0.6
            screenshot popup.png
            dump popup.json
            tap-text "Exit"
            wait 10
            dump late.json
            """, Local("startup.faults=catalogue.prepare=fault"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.False(File.Exists(r.File("late.json")), "the app did not close when Exit was tapped");

        var d = Dump.Load(r.File("popup.json"));
        var title = d.Exactly("Error #FF")!;
        var message = d.Exactly(GameInitManager.DATA_ERROR_MESSAGE);
        var exit = d.Exactly("Exit");
        Assert.NotNull(message);
        Assert.NotNull(exit);
        // Y grows downwards, so a smaller Y is higher in the window.
        Assert.True(title.Y < message!.Y && message.Y < exit!.Y, "title, message and button are not in that order");
        Assert.DoesNotContain(d, i => i.Path.EndsWith("RightButton", StringComparison.Ordinal));
        Assert.DoesNotContain("home scene requested", r.Stderr);
        Assert.True(Screenshot.Inspect(r.File("popup.png")).Colours > 50);
        Remove(r.Folder);
    }

    [Fact]
    public async Task MaintenanceAnnouncedWhileReadingCountsDownAndClosesTheApp()
    {
        string folder = AppProcess.NewFolder("qm-e2e-maint-");
        string config = Path.Combine(folder, "remoteconfig.json");
        // The app starts on an unaltered copy of the default configuration; the same object is
        // changed and written again later, so maintenance_mode is all that differs.
        var values = JsonNode.Parse(File.ReadAllText(Path.Combine(AppSettings.DefaultContentDir(), "remoteconfig.json")))!.AsObject();
        File.WriteAllText(config, values.ToJsonString());
        string ready = Path.Combine(folder, "ready.json");

        // once the home scene is up, announce maintenance 4 s ahead through a live configuration change
        var announce = Task.Run(async () =>
        {
            // Waits at most 600 × 50 ms = 30 s, as long as the script waits for "Featured". If
            // home never comes the loop still ends, so awaiting the task cannot hang.
            for (int i = 0; i < 600 && !File.Exists(ready); i++) await Task.Delay(50);
            var now = DateTimeOffset.UtcNow;
            // The value is itself JSON text stored as a string, with its times as Unix seconds in
            // invariant digits.
            values["maintenance_mode"] = new JsonObject
            {
                ["a"] = true, ["t"] = "Maintenance", ["m"] = "Back soon",
                ["df"] = now.AddSeconds(4).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["du"] = now.AddHours(1).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            }.ToJsonString();
            File.WriteAllText(config, values.ToJsonString());
        });
        var r = AppProcess.Run($"""
            wait-for "Featured" 30
            dump {ready}
            wait-for "Maintenance will start soon" 20
            wait 0.5
            screenshot notice.png
            dump notice.json
            wait 30
            dump late.json
            """, Local("backend.remoteConfig=" + config));
        // Rethrows a failed write of the configuration, and makes sure the task is done with the
        // folder before it is removed.
        await announce;
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.False(File.Exists(r.File("late.json")), "the app did not close when the countdown ran out");
        var d = Dump.Load(r.File("notice.json"));
        var clock = d.AtPath("Timer/Clock");
        Assert.NotNull(clock);
        // Accepts 00:03 or 04:00, for example, but not 00:10.
        Assert.Matches("^0[0-4]:0[0-5]$", clock!.Text!);
        Remove(folder);
        Remove(r.Folder);
    }

    // A passing run leaves nothing behind; a failing one keeps its screenshots and dumps to look at.
    private static void Remove(string folder)
    {
        // A folder that is in use or may not be deleted does not fail a test whose checks have
        // passed.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        ntp.Dispose();
        page.Dispose();
    }
}
