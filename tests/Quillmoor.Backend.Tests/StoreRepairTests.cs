/*
 * Damages a closed backend database byte by byte and checks what the next open makes of it. Each
 * test fills a TempBackend, disposes it and clears the SQLite pools so the file is released,
 * rewrites backend.db, then opens the same folder again. The second backend must report itself
 * available and leave exactly one crash report on the repair. The first test covers damage to the
 * start or the whole of the file, the others damage aimed at some pages while the remaining tables
 * must keep their rows.
 */
namespace Quillmoor.Backend.Tests;

/// <summary>A damaged backend database: rebuilt at the next open, with what still reads.</summary>
public class StoreRepairTests
{
    private static void Damage(string file, string how)
    {
        var b = File.ReadAllBytes(file);
        switch (how)
        {
            // The first 16 bytes of a SQLite file are its signature, so overwriting 32 destroys
            // that and some of the header fields after it.
            case "garbled header": for (int i = 0; i < 32; i++) b[i] = (byte)'#'; break;
            case "not a database": b = System.Text.Encoding.UTF8.GetBytes("this is not a database at all, only text"); break;
            // Keeps the first third: a file of 90,000 bytes is cut to 30,000.
            case "truncated": b = b[..(b.Length / 3)]; break;
            // The SQLite header ends at byte 100, so this leaves it intact and garbles what
            // follows on the first page, where the schema table begins.
            case "garbled schema page": for (int i = 100; i < 400; i++) b[i] ^= 0x5A; break;
        }
        File.WriteAllBytes(file, b);
    }

    [Theory]
    [InlineData("garbled header")]
    [InlineData("not a database")]
    [InlineData("truncated")]
    [InlineData("garbled schema page")]
    public async Task A_damaged_database_is_kept_aside_rebuilt_and_reported(string how)
    {
        using var t = new TempBackend();
        var first = t.Open(watch: false);
        await first.Realtime.UpdateChildrenAsync("books/1", new Dictionary<string, object?> { ["title"] = "one" });
        first.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string file = Path.Combine(t.Folder, "backend.db");
        // A leftover write-ahead log could supply good pages again and hide the damage, so both
        // companion files go first.
        foreach (var extra in new[] { file + "-wal", file + "-shm" }) if (File.Exists(extra)) File.Delete(extra);
        Damage(file, how);

        var second = t.Open(watch: false);
        Assert.True(second.IsUsable);
        Assert.Equal(DependencyStatus.Available, await second.CheckAndFixDependenciesAsync());
        // The companion files may be set aside under the same prefix, so they are filtered out
        // before counting one kept database.
        Assert.Single(Directory.GetFiles(t.Folder, "backend.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        second.Crashes.IsCollectionEnabled = true;
        var report = Assert.Single(second.Crashes.Reports());
        Assert.Contains("rebuilt", report.Message);
        // the rebuilt database takes writes and keeps them
        await second.Realtime.UpdateChildrenAsync("books/2", new Dictionary<string, object?> { ["title"] = "two" });
        // Values are returned as JSON text, so the string comes back with its quotes.
        Assert.Equal("\"two\"", (await second.Realtime.GetChildrenAsync("books/2"))["title"]);
    }

    [Fact]
    public async Task The_tables_that_still_read_are_kept()
    {
        using var t = new TempBackend();
        var first = t.Open(watch: false);
        await first.Realtime.UpdateChildrenAsync("books/1", new Dictionary<string, object?> { ["title"] = "one" });
        // the log lines fill the last pages of the file
        for (int i = 0; i < 400; i++) first.Crashes.Log(new string((char)('a' + i % 26), 400));
        first.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string file = Path.Combine(t.Folder, "backend.db");
        // Pages still waiting in the journal would be missing from the main file, and the damage
        // below would then not hit the log lines.
        Assert.False(File.Exists(file + "-wal") && new FileInfo(file + "-wal").Length > 0, "the journal was not checkpointed on close");
        var b = File.ReadAllBytes(file);
        // Garbles 8,000 bytes, from 20,000 to 12,000 before the end. The log lines hold 160,000
        // characters, so the damage falls among them and not on the realtime table.
        for (int i = b.Length - 20_000; i < b.Length - 12_000; i++) b[i] ^= 0x5A;
        File.WriteAllBytes(file, b);

        var second = t.Open(watch: false);
        Assert.Equal(DependencyStatus.Available, await second.CheckAndFixDependenciesAsync());
        Assert.Equal("\"one\"", (await second.Realtime.GetChildrenAsync("books/1"))["title"]);
        second.Crashes.IsCollectionEnabled = true;
        Assert.Contains("table realtime: 1 rows kept", Assert.Single(second.Crashes.Reports()).Message);
    }

    [Theory]
    [InlineData("truncated log")]
    [InlineData("zeroed log")]
    [InlineData("zeroed saved game")]
    public async Task A_signed_in_readers_account_session_and_saved_games_survive_the_repair(string how)
    {
        using var t = new TempBackend();
        var first = t.Open(watch: false);
        var session = await first.GameServices.CreateAccountAsync("reader@example.org", "a long enough password");
        for (int g = 0; g < 60; g++)
        {
            // The zero-padded number makes each marker unique and searchable, as in "GAME-030-".
            // With its filler a game takes 2,009 bytes, so at most two fit in 4,096.
            var data = System.Text.Encoding.ASCII.GetBytes($"GAME-{g:000}-" + new string('s', 2000));
            await first.GameServices.CommitSavedGameAsync(session.Token, "story" + g, 0, 1000 + g, data);
        }
        for (int i = 0; i < 400; i++) first.Crashes.Log(new string((char)('a' + i % 26), 400));
        first.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string file = Path.Combine(t.Folder, "backend.db");
        var b = File.ReadAllBytes(file);
        switch (how)
        {
            // Cuts 40,000 bytes off the end, well inside the 160,000 characters of log lines
            // written last.
            case "truncated log": b = b[..(b.Length - 40_000)]; break;
            case "zeroed log": Array.Clear(b, b.Length - 20_480, 8192); break;
            default:
                int at = IndexOf(b, System.Text.Encoding.ASCII.GetBytes("GAME-030-"));
                // Integer division rounds down to the start of the 4,096-byte block holding the
                // marker: position 70,000 gives 17, and so 69,632.
                Array.Clear(b, at / 4096 * 4096, 4096);
                break;
        }
        File.WriteAllBytes(file, b);

        var second = t.Open(watch: false);
        Assert.Equal(DependencyStatus.Available, await second.CheckAndFixDependenciesAsync());
        Assert.Single(Directory.GetFiles(t.Folder, "backend.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        var resumed = await second.GameServices.ResumeSessionAsync(session.Token);
        Assert.Equal(session.PlayerId, resumed.PlayerId);
        var games = await second.GameServices.ListSavedGamesAsync(session.Token);
        // Damage to the log must cost no game. Zeroing one block of game data may cost a few, and
        // the limit of 55 allows for five.
        Assert.True(games.Count >= (how == "zeroed saved game" ? 55 : 60), $"{games.Count} saved games kept");
        var read = await second.GameServices.ReadSavedGameAsync(session.Token, "story59");
        Assert.StartsWith("GAME-059-", System.Text.Encoding.ASCII.GetString(read));
        second.Crashes.IsCollectionEnabled = true;
        string report = Assert.Single(second.Crashes.Reports()).Message;
        foreach (var table in new[] { "players", "player_sessions", "saved_games", "users", "auth_codes" })
            Assert.Contains("table " + table + ":", report);
    }

    /// <summary>
    /// Finds the first match, trying every start up to the last one that fits. It throws when
    /// nothing matches, because a result of -1 would round to 0 in the caller and wipe the first
    /// block instead.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("marker not found");
    }
}
