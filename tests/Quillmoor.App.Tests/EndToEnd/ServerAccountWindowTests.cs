/*
 * Runs the app several times against one in-process server and follows one account through its
 * life. Each data folder made by NewComputer stands for a computer, and passing the same folder to
 * a later run is what carries a reader over a restart. The steps depend on each other: the first
 * computer reads and then signs in, the second signs in and resumes, and only then is the account
 * deleted and tried again. Places in the book are compared by the dialogue text found in the dumps
 * the scripts write.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quillmoor.Accounts;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend.Remote;
using Quillmoor.Engine;
using Quillmoor.Platform;
using Quillmoor.Server;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>Two computers, one reader, against a Quillmoor server on PostgreSQL: sign-in from the Account panel, resume, deletion.</summary>
[Collection(WindowLane.A)]
public class ServerAccountWindowTests
{
    private const int Book = 3;

    /// <summary>
    /// Writes the preferences before the app's first start, with the review timer at the largest
    /// possible long, so that no real clock time reaches it during a run.
    /// </summary>
    private static string NewComputer()
    {
        string data = AppProcess.NewFolder("quillmoor-server-reader-");
        new PreferencesStore(Path.Combine(data, "preferences.json"))
            .SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        return data;
    }

    /// <summary>
    /// Gives an empty string when the dump has no dialogue text, which is why the first passage is
    /// checked against "" before it serves as the expected value.
    /// </summary>
    private static string PassageText(AppResult r, string file) => Dump.Load(r.File(file)).AtPath("DialogueText")?.Text ?? "";

    [Fact]
    public async Task A_reader_signs_in_on_one_computer_resumes_on_another_and_deletes_the_account()
    {
        using var pg = new PgCluster();
        await using var server = await QuillmoorServer.CreateAsync(new[]
        {
            "--db", pg.ConnectionString, "--content", AppSettings.DefaultContentDir(), "--urls", "http://127.0.0.1:0", "--ntp", "127.0.0.1:0",
        });
        await server.StartAsync();
        // The server was asked for port 0, so the system picks a free port and the real address
        // can only be read after StartAsync.
        string url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The account is made over HTTP before any window opens, since the scripts only sign in. A
        // refused request throws here instead of showing up later as a failed sign-in.
        using (var http = new HttpClient { BaseAddress = new Uri(url) })
            (await http.PostAsJsonAsync("/v1/gameservices/accounts", new AccountDto(AccountWindowTests.Email, AccountWindowTests.Password), Wire.Json)).EnsureSuccessStatusCode();
        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        var args = new[]
        {
            "--set", "backend.url=" + url, "--set", "ntp.hosts=embedded", "--set", "connectivity.page=" + page.Url, "--set", "connectivity.marker=Example Domain",
        };
        // Adds the command that opens the book directly. The sign-in and deletion runs use the
        // plain args, because they work from the Account panel.
        string[] Read() => args.Concat(new[] { "read", "--book", Book.ToString(CultureInfo.InvariantCulture) }).ToArray();

        // (a) anonymous reading on the first computer, then sign-in from the Account panel
        string first = NewComputer();
        var toChoices = new StringBuilder("wait-for Library 40\nwait 1\n");
        // Five rounds of choice 1 and Space, then choice 2 and twelve more Spaces, take the reader
        // well into the book. The passage reached has to differ from the opening one, or resuming
        // could not be told from starting anew.
        for (int i = 0; i < 5; i++) toChoices.Append("key 1\nwait 0.1\nkey Space\nwait 0.1\n");
        toChoices.Append("key 2\nwait 0.3\n" + string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 12)) + "wait 2\ndump read.json\nquit\n");
        var read = AppProcess.Run(toChoices.ToString(), Read(), TimeSpan.FromSeconds(90), first);
        Assert.True(read.ExitCode == 0, read.ToString());
        string passage = PassageText(read, "read.json");
        Assert.NotEqual("", passage);

        // The raw string opens with a blank line because the script before it is joined on without
        // a line break of its own. Using the first computer's folder again signs in the reader who
        // has just read anonymously.
        var signIn = AppProcess.Run(AccountWindowTests.OpenAccount + "\n" + AccountWindowTests.SignInFromPanel() + $"""

            wait-for "{UserLoginManager.LOGGED_IN_TEXT}" 40
            wait 3
            quit
            """, args, TimeSpan.FromSeconds(120), first);
        Assert.True(signIn.ExitCode == 0, signIn.ToString());
        var listing = new StringWriter();
        // Runs the saves command inside the test process on the first computer's folder. It prints
        // the account as the first line and the saved games after it, so the story3 entry shows
        // that the anonymous reading now belongs to the account.
        Assert.Equal(0, Quillmoor.Cli.BackendCommand.Run(new[] { "saves", "--data", first, "--set", "backend.url=" + url }, listing));
        var lines = listing.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("{\"account\":\"" + AccountWindowTests.Email + "\"}", lines[0]);
        Assert.Contains(lines, l => l.Contains($"\"name\":\"story{Book}\"", StringComparison.Ordinal));

        // (b) a second computer signs in to the same account as a returning reader and resumes at the same passage
        string second = NewComputer();
        var join = AppProcess.Run(AccountWindowTests.OpenAccount + "\n" + AccountWindowTests.SignInFromPanel() + $"""

            wait-for "{UserLoginManager.LOGGED_IN_TEXT}" 40
            wait 2
            quit
            """, args, TimeSpan.FromSeconds(120), second);
        Assert.True(join.ExitCode == 0, join.ToString());
        // This script has no sign-in steps: the session left in the second folder by the run
        // before must be enough to fetch the place.
        var resume = AppProcess.Run("wait-for Library 40\nwait 3\ndump resumed.json\nquit\n", Read(), TimeSpan.FromSeconds(90), second);
        Assert.True(resume.ExitCode == 0, resume.ToString());
        Assert.Equal(passage, PassageText(resume, "resumed.json"));
        // and that passage is not where a new reader starts
        var fresh = AppProcess.Run("wait-for Library 40\nwait 3\ndump start.json\nquit\n", Read(), TimeSpan.FromSeconds(90), NewComputer());
        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        Assert.NotEqual(passage, PassageText(fresh, "start.json"));

        // (c) the account deleted through the typed-word card; a later sign-in with it is refused
        var delete = AppProcess.Run(AccountWindowTests.OpenAccount + $"""

            tap-text "{AccountPanels.DELETE_ENTRY}"
            wait-for "{AccountPanels.DELETE_PROMPT}" 10
            type DELETE
            wait 0.3
            key Enter
            wait-for "{DeactivationManager.GOODBYE_TITLE}" 30
            quit
            """, args, TimeSpan.FromSeconds(120), second);
        Assert.True(delete.ExitCode == 0, delete.ToString());
        // Signs in with the same address and password from the computer that deleted the account,
        // and waits for the refusal instead of the signed-in text.
        var refused = AppProcess.Run(AccountWindowTests.OpenAccount + "\n" + AccountWindowTests.SignInFromPanel() + """

            wait-for "Account deactivated!" 40
            wait 0.6
            screenshot deactivated.png
            quit
            """, args, TimeSpan.FromSeconds(120), second);
        Assert.True(refused.ExitCode == 0, refused.ToString());
        AccountWindowTests.Keep(refused, "server", "deactivated");
        await server.StopAsync();
    }
}
