/*
 * Runs the real app by script, kills it shortly after the sign-in form is sent, and checks that
 * the next start shows the same text. Campaign first makes one clean reading run in a device
 * folder and notes the text shown there. Each round then copies that folder, sends the form, kills
 * the app through RunKilledAfter and starts it again on the same copy, so the rounds do not affect
 * each other's data. The sealed classes at the end only choose backend and account kind and carry
 * the test attributes.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Quillmoor.Accounts;
using Quillmoor.Backend;
using Quillmoor.Platform;
using Quillmoor.Engine;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// An anonymous reader with progress on this computer makes a reader account from the account
/// panel, or signs in to one made earlier, and the app is killed 0–2 s after Enter: the next start,
/// signed in or not, opens the book where the reader was. Embedded backend and the server, each in
/// a lane of its own (each takes minutes).
/// </summary>
public abstract class FirstSignInKillCampaign
{
    private const int KILLS = 20, EXISTING_KILLS = 10;
    /// <summary>
    /// Typed into the forms and also given to MakeAccount, so an account made ahead of the run
    /// accepts what the script types.
    /// </summary>
    private const string PASSWORD = "a long secret 9";

    protected static async Task Campaign(string backend, bool existingAccount = false)
    {
        // Any value but "server" leaves pg null, which in turn leaves the server null and adds no
        // backend setting to the app's arguments.
        using var pg = backend == "server" ? new PgCluster() : null;
        // Declared after pg, so it is disposed first and the server stops while its database is
        // still running.
        await using WebApplication? server = pg == null ? null : await ServerReadingWindowTests.StartServer(pg);
        string[] home = server == null ? [] : ["--set", "backend.url=" + ServerReadingWindowTests.Url(server)];
        string[] args = ["read", "--book", "3", .. home];

        // the reader's progress on this computer, made once and copied for every kill
        string device = AppProcess.NewFolder("quillmoor-firstsignin-");
        // Written before the first run, so the app starts with it and every copied folder carries
        // it too.
        new PreferencesStore(Path.Combine(device, "preferences.json"))
            .SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        var read = AppProcess.Run("wait-for Library 40\nwait 1.5\n" + string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 5)) + "wait 2\ndump place.json\nquit\n",
            args, TimeSpan.FromSeconds(90), device);
        Assert.True(read.ExitCode == 0, read.ToString());
        string place = Shown(Dump.Load(read.File("place.json")));
        // Shown gives an empty string when there is no dialogue text. Without this check, a
        // reading run that showed none would match later starts that also show none.
        Assert.NotEqual("", place);

        // The fixed seed gives the same series of delays on every run, so a failing round can be
        // repeated with its timing.
        var rng = new Random(35);
        var report = new List<string>();
        for (int k = 0; k < (existingAccount ? EXISTING_KILLS : KILLS); k++)
        {
            string data = AppProcess.NewFolder("quillmoor-firstsignin-kill-");
            CopyFolder(device, data);
            double after = rng.NextDouble() * 2;
            // The part before the @ is always 20 characters: "reader3-" is 8 and takes 12 digits
            // of the Guid, "reader12-" is 9 and takes 11. The Guid digits keep addresses apart
            // between runs, where k repeats.
            string email = $"reader{k}-{Guid.NewGuid():N}"[..20] + "@example.org";
            string form;
            if (existingAccount)
            {
                await MakeAccount(server, data, email);
                form = $"""
                    type {email}
                    key Tab
                    type {PASSWORD}
                    """;
            }
            else
                form = $"""
                    tap-text "{SignInPrompt.CREATE}"
                    wait-for "{SignInPrompt.CREATE_TITLE}" 10
                    type {email}
                    key Tab
                    type {PASSWORD}
                    key Tab
                    type {PASSWORD}
                    """;
            // The form's own raw string has already lost its indentation, so its lines fit in here
            // as they are. The echo is the signal RunKilledAfter waits for, and the 10 s wait
            // outlasts the longest delay of 2 s, so the app does not quit by itself before the
            // kill.
            string script = AccountWindowTests.OpenAccount + "\n" + $"""
                tap-text "{AccountPanels.SIGN_IN}"
                wait-for "{SignInPrompt.TITLE}" 20
                {form}
                key Enter
                echo entered
                wait 10
                quit

                """;
            // Gets home rather than args: this run is not told to open the book, while the start
            // after it is.
            bool killed = RunKilledAfter("entered", after, script, home, data);
            var again = AppProcess.Run("wait-for Library 40\nwait 3.5\ndump again.json\nquit\n", args, TimeSpan.FromSeconds(90), data);
            Assert.True(again.ExitCode == 0, $"kill {k} ({after:0.00} s after Enter): the next start failed\n{again}");
            var d = Dump.Load(again.File("again.json"));
            string shown = Shown(d);
            // Read from the preferences file once the app has ended. It only feeds the report, as
            // both outcomes are accepted.
            bool signedIn = new PreferencesStore(Path.Combine(data, "preferences.json")).GetString(AuthManager.PROVIDER_PREF_KEY) == Quillmoor.Persistence.PersistersManager.PlatformProviderId;
            // Added before the checks below, so the message of a failed place check includes this
            // round as well as the earlier ones.
            report.Add($"kill {k}: {(killed ? "killed" : "ended")} {after:0.00} s after Enter, next start {(signedIn ? "signed in" : "anonymous")}, resumed {(shown == place ? "at the reader's place" : "ELSEWHERE")}");
            Assert.Null(d.WithText("Issues with Data Progress"));
            Assert.True(shown == place, $"kill {k} ({after:0.00} s after Enter): the book opened at \"{shown}\", not where the reader was: \"{place}\"\n" + string.Join("\n", report));
        }
        Console.WriteLine(string.Join("\n", report));
    }

    private static string Shown(List<DumpItem> d) => d.AtPath("DialogueText")?.Text ?? "";

    // The reader account made before this computer signs in to it: on the server, or in the data folder's own backend.
    private static async Task MakeAccount(WebApplication? server, string data, string email)
    {
        if (server != null)
        {
            await ServerReadingWindowTests.MakeAccount(server, email, PASSWORD);
            return;
        }
        // The using closes this backend when the method returns, before the app is started on the
        // same folder.
        using var backend = EmbeddedBackend.Open(new BackendOptions { Folder = Path.Combine(data, BackendPlatform.FolderName), WatchRemoteConfig = false });
        await backend.GameServices.CreateAccountAsync(email, PASSWORD);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create a missing parent; empty folders are
        // kept this way too.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    // Runs the script and kills the app the given seconds after it printed the line; true when it was killed.
    private static bool RunKilledAfter(string line, double seconds, string script, IEnumerable<string> args, string dataDir)
    {
        var (app, _) = AppProcess.StartToKill(script, args, dataDir);
        using var p = app;
        // Read from the start, so the app cannot block on a full error pipe, and kept for the
        // timeout message.
        var stderr = p.StandardError.ReadToEndAsync();
        var seen = new ManualResetEventSlim();
        // Attached before reading begins, so no line is missed. The whole line must match.
        p.OutputDataReceived += (_, e) => { if (e.Data == line) seen.Set(); };
        p.BeginOutputReadLine();
        // The 60 s limit covers reaching the line and is separate from the kill delay, which
        // starts only once the line is seen.
        if (!seen.Wait(TimeSpan.FromSeconds(60)))
        {
            // The error text is complete only when the stream closes, so the processes are ended
            // before stderr.Result is read.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the app never printed '{line}': {stderr.Result}");
        }
        // WaitForExit returns false when the time runs out. With 1.37 s, an app that ends after 1
        // s gives killed = false, and one still running gives true.
        bool killed = !p.WaitForExit(TimeSpan.FromSeconds(seconds));
        if (killed) p.Kill(entireProcessTree: true);
        // Kill does not wait for the end, so this does; the caller starts the app on the same
        // folder next.
        p.WaitForExit();
        return killed;
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so the collection decides what this
/// long test has to queue behind.
/// </summary>
[Collection(WindowLane.B)]
public sealed class FirstSignInKillCampaignEmbedded : FirstSignInKillCampaign
{
    [Fact]
    [Trait("Category", "Campaign")]
    public Task A_kill_right_after_Create_account_loses_no_reader_progress() => Campaign("embedded");
}

[Collection(WindowLane.E)]
public sealed class FirstSignInKillCampaignServer : FirstSignInKillCampaign
{
    [Fact]
    [Trait("Category", "Campaign")]
    public Task A_kill_right_after_Create_account_loses_no_reader_progress() => Campaign("server");
}

[Collection(WindowLane.G)]
public sealed class ExistingAccountSignInKillCampaignEmbedded : FirstSignInKillCampaign
{
    [Fact]
    [Trait("Category", "Campaign")]
    public Task A_kill_right_after_signing_in_to_an_existing_account_loses_no_reader_progress() => Campaign("embedded", existingAccount: true);
}

[Collection(WindowLane.F)]
public sealed class ExistingAccountSignInKillCampaignServer : FirstSignInKillCampaign
{
    [Fact]
    [Trait("Category", "Campaign")]
    public Task A_kill_right_after_signing_in_to_an_existing_account_loses_no_reader_progress() => Campaign("server", existingAccount: true);
}
