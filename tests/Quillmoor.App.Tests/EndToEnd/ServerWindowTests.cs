/*
 * Runs the app twice on one data folder against a server whose remote configuration is a file the
 * test can edit. The first run creates a reader, whose id is then compared between the client's
 * SQLite store and the server's users table. During the second run a background task waits for a
 * dump from the app and then announces maintenance in the file, so the notice has to reach an app
 * that is already open. Afterwards the id and the table must be unchanged.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillmoor.App.Tests.Services;
using Quillmoor.Platform;
using Quillmoor.Server;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The real app in a window against a Quillmoor server on PostgreSQL, chosen with backend.url: sign-in, restart, live maintenance.</summary>
[Collection(WindowLane.B)]
public class ServerWindowTests
{
    [Fact]
    public async Task TheAppSignsInOnTheServerARestartKeepsTheReaderAndMaintenanceReachesIt()
    {
        using var pg = new PgCluster();
        string folder = AppProcess.NewFolder("quillmoor-server-");
        string config = Path.Combine(folder, "remoteconfig.json");
        var values = JsonNode.Parse(File.ReadAllText(Path.Combine(AppSettings.DefaultContentDir(), "remoteconfig.json")))!.AsObject();
        // The server gets its own copy of the configuration, so the later edit leaves the content
        // folder's file alone. The parsed values are kept for writing the changed version.
        File.WriteAllText(config, values.ToJsonString());
        await using var server = await QuillmoorServer.CreateAsync(new[]
        {
            "--db", pg.ConnectionString, "--content", AppSettings.DefaultContentDir(), "--config", config,
            "--urls", "http://127.0.0.1:0", "--ntp", "127.0.0.1:0",
        });
        await server.StartAsync();
        string url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        string data = AppProcess.NewFolder("quillmoor-server-data-");
        // "embedded" time comes from the server's own NTP responder.
        var args = new[]
        {
            "--set", "backend.url=" + url, "--set", "ntp.hosts=embedded", "--set", "connectivity.page=" + page.Url, "--set", "connectivity.marker=Example Domain",
        };
        const string script = """
            wait-for "Featured" 40
            wait 0.6
            screenshot home.png
            dump home.json
            quit
            """;

        var first = AppProcess.Run(script, args, dataDir: data);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.NotNull(Dump.Load(first.File("home.json")).WithText("Featured"));
        // A blank window would have only a few colours; more than 50 among the sampled pixels
        // shows that something was really drawn.
        Assert.True(Screenshot.Inspect(first.File("home.png")).Colours > 50, "the home screen looks empty");
        string uid = ClientUid(data);
        // Comparing the whole list checks two things at once: the client's id is known to the
        // server as anonymous, and no other user was created.
        Assert.Equal(new[] { (uid, true) }, await Users(pg));

        // The second run: maintenance announced in the server's file reaches the running app.
        string ready = Path.Combine(folder, "ready.json");
        var announce = Task.Run(async () =>
        {
            // Waits for the app's dump for at most 800 × 50 ms = 40 s, as long as the script waits
            // for the home screen. Writing the file earlier could let the app read the
            // announcement at start-up, which would not show that it reaches a running app.
            for (int i = 0; i < 800 && !File.Exists(ready); i++) await Task.Delay(50);
            var now = DateTimeOffset.UtcNow;
            // The value is a JSON object serialized to a string, not a nested object, and its
            // times are Unix seconds written as text. The first lies 60 s ahead, so the app should
            // say that maintenance is coming, not that it has begun.
            values["maintenance_mode"] = new JsonObject
            {
                ["a"] = true, ["t"] = "Maintenance", ["m"] = "Back soon",
                ["df"] = now.AddSeconds(60).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["du"] = now.AddHours(1).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            }.ToJsonString();
            File.WriteAllText(config, values.ToJsonString());
        });
        // The dump goes to the path the background task is polling, which makes it the signal that
        // the home screen is up.
        var second = AppProcess.Run($"""
            wait-for "Featured" 40
            dump {ready}
            wait-for "Maintenance will start soon" 20
            wait 0.5
            screenshot notice.png
            dump notice.json
            quit
            """, args, dataDir: data);
        // Awaiting the task brings out any exception from writing the file before the app's result
        // is judged.
        await announce;
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.NotNull(Dump.Load(second.File("notice.json")).WithText("Maintenance will start soon"));
        // The same id on the client and still a single row on the server show that the restart
        // reused the reader instead of signing up a new one.
        Assert.Equal(uid, ClientUid(data));
        Assert.Equal(new[] { (uid, true) }, await Users(pg));
        Assert.False(Directory.Exists(Path.Combine(data, BackendPlatform.FolderName)), "the embedded backend was opened too");
        await server.StopAsync();
    }

    // The signed-in reader the app keeps in its client folder.
    private static string ClientUid(string data)
    {
        // Read-only mode keeps the check from creating or changing the app's store, and without
        // pooling the file is released as soon as the connection is disposed.
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, BackendPlatform.RemoteFolderName, "backend.db")};Mode=ReadOnly;Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE ns='remote.session' AND key='uid'";
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Asks PostgreSQL directly instead of going through the server. Ordering by creation time
    /// gives the list a fixed order for comparison.
    /// </summary>
    private static async Task<(string, bool)[]> Users(PgCluster pg)
    {
        await using var db = NpgsqlDataSource.Create(pg.ConnectionString);
        await using var cmd = db.CreateCommand("SELECT uid, anonymous FROM users ORDER BY created_at");
        var list = new List<(string, bool)>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetBoolean(1)));
        return list.ToArray();
    }
}
