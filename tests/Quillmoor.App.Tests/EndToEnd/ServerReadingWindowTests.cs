/*
 * Checks that a signed-in reader's place survives restarts and a second computer, by comparing the
 * dialogue text in dumps from successive app runs. StartServer, MakeAccount, Url, ServerSettings,
 * Computer and SignInAs form a small kit that other server tests in this namespace use too. The
 * order is fixed: start the server, make the account, build the settings from the bound address,
 * then run a script that begins with the sign-in lines. A run that reuses a data folder is a
 * restart and leaves those lines out.
 */
using System.Globalization;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quillmoor.Accounts;
using Quillmoor.Backend.Remote;
using Quillmoor.Engine;
using Quillmoor.App.Tests.Services;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Server;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>A signed-in reader of the real app on a Quillmoor server on PostgreSQL: what the screen shows is what the next start shows.</summary>
[Collection(WindowLane.F)]
public class ServerReadingWindowTests
{
    [Fact]
    public async Task AStepBackRightAfterAPassageAppearsSurvivesARestart()
    {
        using var pg = new PgCluster();
        await using var server = await StartServer(pg);
        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        var args = Args(server, page);
        // The delays place the step back at once, just after and a little after the passage is
        // tapped, to catch a save still under way. Each delay gets a new data folder, but all of
        // them sign in to the same account on the same server.
        foreach (string after in new[] { "0", "0.05", "0.2" })
        {
            string data = Computer();
            var first = AppProcess.Run(SignIn + Spaces(8) + $"""
                wait 2.5
                dump choices.json
                tap-text "Look under the tray."
                wait {after}
                key Backspace
                wait 3
                dump back.json
                quit

                """, args, TimeSpan.FromSeconds(120), data);
            Assert.True(first.ExitCode == 0, first.ToString());
            string choices = Shown(Dump.Load(first.File("choices.json")));
            var back = Dump.Load(first.File("back.json"));
            // Without this check the restart below could pass or fail for the wrong reason, since
            // the place stepped back to is what it is measured against.
            Assert.Equal(choices, Shown(back));                // the step back was taken

            // Same folder and no sign-in lines: the app has to find both the reader and the place
            // by itself.
            var again = AppProcess.Run("wait-for Library 40\nwait 3\ndump again.json\nquit\n", args, TimeSpan.FromSeconds(90), data);
            Assert.True(again.ExitCode == 0, again.ToString());
            var d = Dump.Load(again.File("again.json"));
            Assert.True(choices == Shown(d), $"{after} s after the passage: the restart shows \"{Shown(d)}\", not the place stepped back to \"{choices}\"");
            Assert.Null(d.WithText("Issues with Data Progress"));
        }
        await server.StopAsync();
    }

    /// <summary>A started server on <paramref name="pg"/> with the reader account reader@example.org.</summary>
    internal static async Task<Microsoft.AspNetCore.Builder.WebApplication> StartServer(PgCluster pg)
    {
        var server = await QuillmoorServer.CreateAsync(new[]
        {
            "--db", pg.ConnectionString, "--content", AppSettings.DefaultContentDir(), "--urls", "http://127.0.0.1:0", "--ntp", "127.0.0.1:0",
        });
        await server.StartAsync();
        // Must come after StartAsync, because MakeAccount posts to the address the running server
        // is bound to.
        await MakeAccount(server, "reader@example.org");
        return server;
    }

    /// <summary>Makes a reader account on the server.</summary>
    internal static async Task MakeAccount(Microsoft.AspNetCore.Builder.WebApplication server, string email, string password = "Secret-pass-42")
    {
        // The default password is the one SignInAs types, so an account made with another password
        // cannot be signed in to with that script.
        using var http = new HttpClient { BaseAddress = new Uri(Url(server)) };
        (await http.PostAsJsonAsync("/v1/gameservices/accounts", new AccountDto(email, password), Wire.Json)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Port 0 in the start arguments means the port is known only once the server has started; call
    /// this no earlier.
    /// </summary>
    internal static string Url(Microsoft.AspNetCore.Builder.WebApplication server) =>
        server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    private static string[] Args(Microsoft.AspNetCore.Builder.WebApplication server, LocalPage page) => ["read", "--book", "3", .. ServerSettings(server, page)];

    /// <summary>The app on this server, its time from the server and its connectivity check on a local page.</summary>
    internal static string[] ServerSettings(Microsoft.AspNetCore.Builder.WebApplication server, LocalPage page) =>
    [
        "--set", "backend.url=" + Url(server), "--set", "ntp.hosts=embedded", "--set", "connectivity.page=" + page.Url, "--set", "connectivity.marker=Example Domain",
    ];

    // A data folder of a computer whose reader signs in to the account at the next start.
    internal static string Computer(string prefix = "quillmoor-server-reading-")
    {
        string data = AppProcess.NewFolder(prefix);
        var prefs = new PreferencesStore(Path.Combine(data, "preferences.json"));
        prefs.SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        // Choosing the platform provider beforehand is what brings up the sign-in prompt that
        // SignInAs waits for. The folder holds no session yet, only these two preferences.
        prefs.SetString(AuthManager.PROVIDER_PREF_KEY, PersistersManager.PlatformProviderId);
        return data;
    }

    /// <summary>
    /// Ends with a line break, thanks to the blank last line in SignInAs, so further script lines
    /// can be added directly.
    /// </summary>
    internal static string SignIn => SignInAs("reader@example.org");

    /// <summary>The script lines that sign in to the account at the start's sign-in prompt, up to the library.</summary>
    internal static string SignInAs(string email) => $"""
        wait-for "{SignInPrompt.TITLE}" 40
        type {email}
        key Tab
        type Secret-pass-42
        key Enter
        wait-for Library 40
        wait 1.5

        """;

    /// <summary>
    /// Presses Space n times with 0.4 s after each press, so Spaces(8) takes at least 3.2 s. The
    /// result ends with a line break and can be followed by more script.
    /// </summary>
    private static string Spaces(int n) => string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", n));

    [Fact]
    public async Task TwoComputersReadingAtOnceBothReopenWhereTheOneAheadWasAndTheOneBehindIsTold()
    {
        using var pg = new PgCluster();
        await using var server = await StartServer(pg);
        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        var args = Args(server, page);
        // Two folders with one account: the two runs share nothing on disk, so what one learns of
        // the other comes through the server.
        string a = Computer(), b = Computer();

        // B opens the book and reads a little, then sits idle while A reads on; B's next passage comes last
        var runB = Task.Run(() => AppProcess.Run(SignIn + Spaces(2) + "wait 45\nkey Space\nwait 1.2\ndump told.json\nwait 3\ndump after.json\nquit\n", args, TimeSpan.FromSeconds(150), b));
        // The script waits set the order. B idles for 45 s after its first passages, so its next
        // key comes at least 47.3 s after its start (1.5 + 0.8 + 45). A starts at 15 s and taps
        // its last choice after about 7.2 s of fixed waits, which leaves some 25 s for start-up
        // and sign-in.
        await Task.Delay(TimeSpan.FromSeconds(15));
        // Blocks until A's window has closed, while B keeps running on its own task. A's result is
        // checked first because its last passage is the expected value for B.
        var runA = AppProcess.Run(SignIn + Spaces(8) + "wait 2.5\ntap-text \"Look under the tray.\"\nwait 3\ndump ahead.json\nquit\n", args, TimeSpan.FromSeconds(90), a);
        Assert.True(runA.ExitCode == 0, runA.ToString());
        var resultB = await runB;
        Assert.True(resultB.ExitCode == 0, resultB.ToString());
        string ahead = Shown(Dump.Load(runA.File("ahead.json")));
        var told = Dump.Load(resultB.File("told.json"));
        // B's late passage must bring up the notice that the reader is further on elsewhere; a
        // failure lists up to twelve texts that were on screen instead.
        Assert.True(told.WithText(StoryDialogue.DialogueManager.FURTHER_ELSEWHERE) != null,
            "B was not told: " + string.Join(" | ", told.Where(i => i.Text != null).Select(i => i.Text).Take(12)));
        // Taken 3 s after the notice, this dump shows that B has itself moved to A's place without
        // a restart.
        Assert.Equal(ahead, Shown(Dump.Load(resultB.File("after.json"))));

        foreach (var (name, data) in new[] { ("A", a), ("B", b) })
        {
            var again = AppProcess.Run("wait-for Library 40\nwait 3\ndump again.json\nquit\n", args, TimeSpan.FromSeconds(90), data);
            Assert.True(again.ExitCode == 0, again.ToString());
            var d = Dump.Load(again.File("again.json"));
            Assert.True(ahead == Shown(d), $"{name} reopens at \"{Shown(d)}\", not where A read to: \"{ahead}\"");
            Assert.Null(d.WithText("Issues with Data Progress"));
            // The notice belongs to the moment B fell behind. After a restart both computers are
            // already at the furthest place, so it must not come up again.
            Assert.Null(d.WithText(StoryDialogue.DialogueManager.FURTHER_ELSEWHERE));
        }
    }

    /// <summary>
    /// A dump without dialogue text yields an empty string, not null, so comparisons and messages
    /// need no special case.
    /// </summary>
    internal static string Shown(List<DumpItem> d) => d.AtPath("DialogueText")?.Text ?? "";
}
