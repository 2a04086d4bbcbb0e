using Quillmoor.App.Tests.Services;
using Quillmoor.Testing;
using Xunit.Abstractions;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The reading kill campaign with a reader signed in to a Quillmoor server on PostgreSQL.</summary>
[Collection(WindowLane.J)]
public class ServerKillCampaignWindowTests(ITestOutputHelper output)
{
    /// <summary>A short campaign; QUILLMOOR_SERVER_KILLS=N (and QUILLMOOR_KILL_LANES) runs a longer one.</summary>
    [Fact]
    [Trait("Category", "Campaign")]
    public async Task Kills_while_a_signed_in_reader_reads_never_strand_lose_or_go_behind()
    {
        using var pg = new PgCluster();
        await using var server = await ServerReadingWindowTests.StartServer(pg);
        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        string[] settings = ServerReadingWindowTests.ServerSettings(server, page);
        int readers = 0;
        // every lane's reader has an account of its own, signed in to once before its first kill
        string NewReader(int lane)
        {
            string email = $"killed{Interlocked.Increment(ref readers)}-lane{lane}@example.org";
            ServerReadingWindowTests.MakeAccount(server, email).GetAwaiter().GetResult();
            string data = ServerReadingWindowTests.Computer("quillmoor-kill-server-");
            var signIn = AppProcess.Run(ServerReadingWindowTests.SignInAs(email) + "quit\n", ["read", "--book", KillCampaign.Books[0].ToString(), .. settings],
                TimeSpan.FromSeconds(90), data);
            Assert.True(signIn.ExitCode == 0, signIn.ToString());
            return data;
        }
        await Task.Run(() => KillCampaign.RunAndCheck(output, "QUILLMOOR_SERVER_KILLS", 12, seed: 35, new KillCampaign.Reading(settings, NewReader)));
        await server.StopAsync();
    }
}
