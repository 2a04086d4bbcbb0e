/*
 * Signs in at the app's start-up prompt to an account that StartServer has already made, then
 * checks the result from outside the window. The data folder must come from Computer, whose
 * preferences bring up the prompt, and the saves command later reads the same folder once the app
 * has quit.
 */
using Quillmoor.Accounts;
using Quillmoor.App.Tests.Services;
using Quillmoor.Platform;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The real app in a window signing in to a reader account kept by a Quillmoor server on PostgreSQL.</summary>
[Collection(WindowLane.H)]
public class ServerSignInWindowTests
{
    [Fact]
    public async Task ThePromptSignsInOnTheServerAndItsSavedGamesAreListed()
    {
        using var pg = new PgCluster();
        await using var server = await ServerReadingWindowTests.StartServer(pg);
        string url = ServerReadingWindowTests.Url(server);

        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        string data = ServerReadingWindowTests.Computer("quillmoor-server-account-");
        var args = ServerReadingWindowTests.ServerSettings(server, page);
        var r = AppProcess.Run($"""
            wait-for "{SignInPrompt.TITLE}" 40
            type reader@example.org
            key Tab
            type Secret-pass-42
            key Enter
            wait-for "Featured" 40
            quit
            """, args, dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());
        // With backend.url set the app should work through the server alone, so a folder of the
        // embedded backend would mean that both were in use.
        Assert.False(Directory.Exists(Path.Combine(data, BackendPlatform.FolderName)), "the embedded backend was opened too");

        var listing = new StringWriter();
        Assert.Equal(0, Quillmoor.Cli.BackendCommand.Run(new[] { "saves", "--data", data, "--set", "backend.url=" + url }, listing));
        var lines = listing.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("{\"account\":\"reader@example.org\"}", lines[0]);
        // The account has read nothing yet, so the entry looked for is enabledChapter and not a
        // story.
        Assert.Contains(lines, l => l.Contains("\"name\":\"enabledChapter\"", StringComparison.Ordinal));
        await server.StopAsync();
    }
}
