using System.Globalization;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quillmoor.Accounts;
using Quillmoor.Engine;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend.Remote;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Server;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The real app in a window signing in to a reader account kept by a Quillmoor server on PostgreSQL.</summary>
[Collection(WindowLane.E)]
public class ServerSignInWindowTests
{
    [Fact]
    public async Task ThePromptSignsInOnTheServerAndItsSavedGamesAreListed()
    {
        using var pg = new PgCluster();
        await using var server = await ServerReadingWindowTests.StartServer(pg);
        string url = ServerReadingWindowTests.Url(server);

        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        string data = AppProcess.NewFolder("quillmoor-server-account-");
        var prefs = new PreferencesStore(Path.Combine(data, "preferences.json"));
        prefs.SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        prefs.SetString(AuthManager.PROVIDER_PREF_KEY, PersistersManager.PlatformProviderId);
        var args = new[]
        {
            "--set", "backend.url=" + url, "--set", "ntp.hosts=embedded", "--set", "connectivity.page=" + page.Url, "--set", "connectivity.marker=Example Domain",
        };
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
        Assert.False(Directory.Exists(Path.Combine(data, BackendPlatform.FolderName)), "the embedded backend was opened too");

        var listing = new StringWriter();
        Assert.Equal(0, Quillmoor.Cli.BackendCommand.Run(new[] { "saves", "--data", data, "--set", "backend.url=" + url }, listing));
        var lines = listing.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("{\"account\":\"reader@example.org\"}", lines[0]);
        Assert.Contains(lines, l => l.Contains("\"name\":\"enabledChapter\"", StringComparison.Ordinal));
        await server.StopAsync();
    }
}
