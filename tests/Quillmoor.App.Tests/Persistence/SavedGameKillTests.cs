/*
 * Starts the app's savesoak command as a child process, kills it after a random delay and checks
 * through a separate backend that the cloud holds only whole saves. The theory runs once on an
 * embedded backend inside the child's data folder and once on a server with its own database.
 * Setup makes an account, commits a starting chapter database and puts the session token in that
 * data folder. RunAndKill then returns the last round the child reported, and the books' saves and
 * the chapter rows from ChaptersOf are held against that number.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quillmoor.Accounts;
using Quillmoor.Backend;
using Quillmoor.ContentPack;
using Quillmoor.Dev;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quillmoor.Backend.Remote;
using Quillmoor.Platform;
using Quillmoor.Server;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.Persistence;

/// <summary>The app killed at random moments while it saves to the cloud: every saved game stays a whole version.</summary>
public class SavedGameKillTests
{
    private const int Books = 3, Kills = 6;

    [Theory]
    [InlineData("embedded")]
    [InlineData("server")]
    public async Task KilledWhileCommittingTheCloudKeepsWholeVersions(string kind)
    {
        string root = Path.Combine(Path.GetTempPath(), "qm-kill-" + Guid.NewGuid().ToString("N")[..10]);
        string data = Path.Combine(root, "data");
        PgCluster? pg = null;
        WebApplication? server = null;
        IBackend? backend = null;
        try
        {
            var extra = new List<string>();
            if (kind == "server")
            {
                pg = new PgCluster();
                server = await QuillmoorServer.CreateAsync(new[] { "--db", pg.ConnectionString, "--urls", "http://127.0.0.1:0", "--ntp", "127.0.0.1:0" });
                await server.StartAsync();
                // Port 0 asks for a free port, so the real address is known only after StartAsync.
                string url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                // Sends the child to this server; in the embedded case extra stays empty and the
                // child meets the test's backend through the shared data folder.
                extra.AddRange(new[] { "--set", "backend.url=" + url });
                backend = RemoteBackend.Open(new RemoteBackendOptions { BaseUrl = new Uri(url), Folder = Path.Combine(root, "checker"), WatchRemoteConfig = false });
            }
            else backend = Open(Path.Combine(data, BackendPlatform.FolderName));
            var cloud = backend.SavedGames!;
            await cloud.CreateAccountAsync("k@example.org", "kill-test-password");
            string token = (await cloud.SignInAsync("k@example.org", "kill-test-password")).Token;
            await cloud.CommitSavedGameAsync(token, "enabledChapter", 0, 0, CatalogueDb.BuildChapterStateTemplate());
            Directory.CreateDirectory(Path.Combine(data, GameServicesClient.FOLDER));
            File.WriteAllText(Path.Combine(data, GameServicesClient.FOLDER, GameServicesClient.SESSION_FILE), token);

            // A fixed seed repeats the same delays, though where a kill lands still depends on how
            // fast the child runs.
            var random = new Random(1616);
            int rounds = 0, mostAcked = 0, mostStarted = 0;
            for (int kill = 1; kill <= Kills; kill++)
            {
                // each run starts again from round 1; the cloud holds the last whole round or the one under way
                int acked = RunAndKill(data, extra, random.Next(0, 250));
                rounds += acked;
                for (int book = 1; book <= Books; book++)
                {
                    string text = System.Text.Encoding.UTF8.GetString(await cloud.ReadSavedGameAsync(token, "story" + book));
                    using var doc = JsonDocument.Parse(text);
                    int round = doc.RootElement.GetProperty("round").GetInt32();
                    // The digest is the last property and covers the text between the opening
                    // brace and it: {"round":3,"a":1,"digest":"x"} gives "round":3,"a":1. Pieces
                    // of two versions mixed together would not match it.
                    string body = text[1..text.LastIndexOf(",\"digest\"", StringComparison.Ordinal)];
                    Assert.Equal(SaveSoakCommand.Digest(body), doc.RootElement.GetProperty("digest").GetString());
                    // The kill can fall between a commit and its report, or between two books.
                    // With acked 4, one book may already hold round 5 while another still holds 4.
                    Assert.InRange(round, acked, acked + 1);
                }
                // an upload keeps the account's further chapter: the highest round any run committed
                mostAcked = Math.Max(mostAcked, acked);
                // Both bounds span all runs so far, because the chapter does not go back when a
                // new run restarts at round 1. After runs that acked 7 and then 3, the books hold
                // round 3 or 4 but the chapters must lie in 7 to 8.
                mostStarted = Math.Max(mostStarted, acked + 1);
                var chapters = ChaptersOf(await cloud.ReadSavedGameAsync(token, "enabledChapter"));
                for (int book = 1; book <= Books; book++) Assert.InRange(chapters[book], mostAcked, mostStarted);
            }
            Assert.True(rounds >= Kills, $"only {rounds} rounds were committed in {Kills} runs");
        }
        finally
        {
            // The order matters: the client closes before its server, the server before its
            // database, and the pooled SQLite connections are dropped last so that their open
            // files don't keep the folder from being deleted.
            backend?.Dispose();
            if (server != null) { await server.StopAsync(); await server.DisposeAsync(); }
            pg?.Dispose();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static EmbeddedBackend Open(string folder) => EmbeddedBackend.Open(new BackendOptions { Folder = folder, WatchRemoteConfig = false });

    /// <summary>Starts the saving app, waits for its first whole round, kills it a moment later; the last round it reported whole.</summary>
    private static int RunAndKill(string data, List<string> extra, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"), "savesoak", "--data", data, "--books", Books.ToString() })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int last = 0;
        var gotOne = new ManualResetEventSlim();
        // Runs on another thread than the test, hence the volatile access to last; e.Data is null
        // when the output ends.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("committed ", StringComparison.Ordinal) == true)
            {
                Volatile.Write(ref last, int.Parse(e.Data["committed ".Length..]));
                gotOne.Set();
            }
        };
        // Read alongside stdout, since a child that fills an unread error pipe would block and
        // stop saving.
        var stderr = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        // Waiting for the first report makes the delay count from real saving and not from the
        // child's startup, so each run has at least one round to check.
        bool saving = gotOne.Wait(TimeSpan.FromSeconds(60));
        Thread.Sleep(delayMs);
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Without a timeout this also waits until the redirected output has been handled, so last
        // is final when it is read below.
        p.WaitForExit();
        Assert.True(saving, "the app never reported a saved round: " + stderr.Result);
        // a report the test had not read yet when the kill came still counts
        return Volatile.Read(ref last);
    }

    /// <summary>
    /// SQLite opens a database by path, so the saved bytes go through a temporary file; the result
    /// maps book id to enabled chapter.
    /// </summary>
    private static Dictionary<int, long> ChaptersOf(byte[] database)
    {
        string path = Path.Combine(Path.GetTempPath(), "qm-kill-db-" + Guid.NewGuid().ToString("N") + ".db");
        File.WriteAllBytes(path, database);
        try
        {
            // Without pooling, disposing the connection closes the file, which lets the delete in
            // the finally block succeed.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using (var check = c.CreateCommand())
            {
                // SQLite answers with the single row "ok" when it finds no damage, so a torn
                // database fails here before its rows are trusted.
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", check.ExecuteScalar() as string);
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT book_id, enabled_chapter FROM enabledChapter";
            var rows = new Dictionary<int, long>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows[r.GetInt32(0)] = r.GetInt64(1);
            return rows;
        }
        finally { File.Delete(path); }
    }
}
