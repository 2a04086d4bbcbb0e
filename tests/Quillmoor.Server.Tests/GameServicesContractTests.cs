/*
 * Checks reader accounts, sessions, one-time codes and saved games on both backend kinds. Table
 * pairs the case names with the kinds, and the theory method builds the kind and passes it to the
 * case along with the server fixture, which the storage search needs for its database connection.
 * Cases work through SavedGames with a session token obtained by creating an account or signing
 * in. A second Open on the same kind plays either a restart or another computer, depending on the
 * case.
 */
using System.Text;
using Npgsql;
using Quillmoor.Backend;

namespace Quillmoor.Server.Tests;

/// <summary>Reader accounts, codes and saved games, one table of cases run against the embedded backend and against the server.</summary>
[Collection(ServerCollection.Name)]
public sealed class GameServicesContractTests(ServerFixture server)
{
    /// <summary>
    /// Long enough to be accepted, and also the exact text that the storage search looks for.
    /// </summary>
    private const string Password = "correct horse 42";

    /// <summary>
    /// The random part keeps accounts apart between runs. The capital in the domain is there to be
    /// folded: an account is expected to report its address in lower case.
    /// </summary>
    private static string NewEmail() => "r" + Guid.NewGuid().ToString("N")[..10] + "@Example.org";

    private static readonly Dictionary<string, Func<BackendKind, ServerFixture, Task>> Cases = new()
    {
        ["an account signs in with its password only; a signed-out session is refused"] = async (k, _) =>
        {
            var gs = k.Open().SavedGames!;
            string email = NewEmail();
            var made = await gs.CreateAccountAsync(email, Password);
            Assert.Equal(email.ToLowerInvariant(), made.Email);
            // Signing in with the address in capitals must reach the same player, so the lookup
            // ignores case.
            var again = await gs.SignInAsync(email.ToUpperInvariant(), Password);
            Assert.Equal(made.PlayerId, again.PlayerId);
            // A wrong password and an unknown address must give the same error code, so the reply
            // does not tell which of the two was wrong.
            foreach (var (e, p) in new[] { (email, "wrong password"), ("nobody" + email, Password) })
                Assert.Equal(BackendErrorCode.WrongPassword, (await Faults(gs.SignInAsync(e, p))).Code);
            Assert.Equal(BackendErrorCode.AccountExists, (await Faults(gs.CreateAccountAsync(email, "another password"))).Code);
            foreach (var (e, p) in new[] { ("no-at-sign", Password), (NewEmail(), "short") })
                Assert.Equal(BackendErrorCode.InvalidArgument, (await Faults(gs.CreateAccountAsync(e, p))).Code);

            // a restart keeps the session; signing out ends it
            var reopened = k.Open().SavedGames!;
            // The token came from the first client, and a newly opened one accepts it, so sessions
            // live in stored state.
            Assert.Equal(made.PlayerId, (await reopened.ResumeSessionAsync(again.Token)).PlayerId);
            await reopened.SignOutAsync(again.Token);
            Assert.Equal(BackendErrorCode.SessionExpired, (await Faults(reopened.ResumeSessionAsync(again.Token))).Code);
            Assert.Equal(BackendErrorCode.SessionExpired, (await Faults(reopened.OpenSavedGameAsync("not-a-token-0000000000000", "story1"))).Code);
            // This is the session from creating the account. It must still resume after the other
            // one was signed out, so signing out ends one session and not the whole account's.
            await reopened.ResumeSessionAsync(made.Token);
        },
        ["each code is fresh and exchanged once, always for the same backend user"] = async (k, _) =>
        {
            var b = k.Open();
            var s = await b.SavedGames!.CreateAccountAsync(NewEmail(), Password);
            // Both codes are issued before either is used. The second must still work after the
            // first is spent, so neither issuing nor redeeming one cancels the other.
            string first = await b.SavedGames.IssueServerAuthCodeAsync(s.Token);
            string second = await b.SavedGames.IssueServerAuthCodeAsync(s.Token);
            Assert.NotEqual(first, second);
            var user = await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(first));
            Assert.False(user.IsAnonymous);
            Assert.Equal(BackendErrorCode.InvalidCredential, (await Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(first)))).Code);
            Assert.Equal(user.UserId, (await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(second))).UserId);
        },
        ["saved games: absent until written, the longest played time wins a conflict, in the order first written"] = async (k, _) =>
        {
            var gs = k.Open().SavedGames!;
            string email = NewEmail();
            var me = await gs.CreateAccountAsync(email, Password);
            var other = await gs.CreateAccountAsync(NewEmail(), Password);
            // a second computer: its own backend client and session on the same account
            var there = k.Open().SavedGames!;
            var myOther = await there.SignInAsync(email, Password);

            // Opening a game that was never written is no error: it gives a record of zeros, and
            // version 0 is then the base for the first commit.
            Assert.Equal(new SavedGameRecord("story12", 0, 0, 0, 0), await gs.OpenSavedGameAsync(me.Token, "story12"));
            Assert.Empty(await gs.ReadSavedGameAsync(me.Token, "story12"));
            // The bytes 0 and 255 show that content is kept as binary and not passed through text.
            // The other account reads the same name as empty, so names are private to an account.
            var v1 = await gs.CommitSavedGameAsync(me.Token, "story12", 0, 10_000, new byte[] { 0, 1, 2, 255 });
            Assert.Equal((10_000L, 1L, 4L), (v1.PlayedMs, v1.Version, v1.Size));
            Assert.Equal(new byte[] { 0, 1, 2, 255 }, await there.ReadSavedGameAsync(myOther.Token, "story12"));
            Assert.Empty(await gs.ReadSavedGameAsync(other.Token, "story12"));

            // Run in both orders, so that neither "last write wins" nor "first write wins" could
            // pass.
            foreach (bool longerFirst in new[] { true, false })
            {
                // Both clients open the game before either commits, so they hold the same version
                // and the second commit is made on a stale one.
                var here = await gs.OpenSavedGameAsync(me.Token, "story12");
                var away = await there.OpenSavedGameAsync(myOther.Token, "story12");
                // In the first round the game stands at 10,000 ms, so the commits claim 13,000 and
                // 18,000 and 18,000 wins. The second round starts from there with 21,000 against
                // 26,000.
                var shorter = (gs, me.Token, here, here.PlayedMs + 3_000, "short");
                var longer = (there, myOther.Token, away, away.PlayedMs + 8_000, "long");
                foreach (var (client, token, opened, played, text) in longerFirst ? new[] { longer, shorter } : new[] { shorter, longer })
                    await client.CommitSavedGameAsync(token, "story12", opened.Version, played, Encoding.UTF8.GetBytes(text));
                var now = await gs.OpenSavedGameAsync(me.Token, "story12");
                Assert.Equal(longer.Item4, now.PlayedMs);
                Assert.Equal("long", Encoding.UTF8.GetString(await gs.ReadSavedGameAsync(me.Token, "story12")));
            }

            await gs.CommitSavedGameAsync(me.Token, "enabledChapter", 0, 1, new byte[] { 9 });
            await gs.CommitSavedGameAsync(me.Token, "story7", 0, 1, new byte[] { 7 });
            // story12 stays first although it was committed again several times, so the order
            // follows the first write and not the latest one.
            Assert.Equal(new[] { "story12", "enabledChapter", "story7" }, (await there.ListSavedGamesAsync(myOther.Token)).Select(r => r.Name));
            await gs.DeleteSavedGameAsync(me.Token, "story12");
            // Deleting a game that is already gone must succeed quietly.
            await gs.DeleteSavedGameAsync(me.Token, "story12");
            Assert.Equal(new[] { "enabledChapter", "story7" }, (await gs.ListSavedGamesAsync(me.Token)).Select(r => r.Name));
            Assert.Empty(await gs.ListSavedGamesAsync(other.Token));
            // An empty name, one of 101 characters, and one with a line break are refused.
            foreach (var bad in new[] { "", new string('n', 101), "bad\nname" })
                Assert.Equal(BackendErrorCode.InvalidArgument, (await Faults(gs.OpenSavedGameAsync(me.Token, bad))).Code);
        },
        ["the password and the session token are kept nowhere in the clear"] = async (k, srv) =>
        {
            var b = k.Open();
            var s = await b.SavedGames!.CreateAccountAsync(NewEmail(), Password);
            await b.SavedGames.SignInAsync(s.Email, Password);
            // A failed attempt is made too, so that whatever it leaves behind is searched as well.
            // The wrong password contains the right one, so a stored copy of it would also be
            // found.
            await Faults(b.SavedGames.SignInAsync(s.Email, Password + "x"));
            await b.SavedGames.CommitSavedGameAsync(s.Token, "story1", 0, 1, new byte[] { 1 });
            var texts = new List<string>();
            if (k is RemoteKind)
            {
                await using var db = NpgsqlDataSource.Create(srv.Pg.ConnectionString);
                foreach (var table in new[] { "players", "player_sessions", "auth_codes", "saved_games", "events", "crashes", "sessions" })
                {
                    // Turning the whole row into JSON text covers all columns, including ones
                    // added later, without naming them.
                    await using var cmd = db.CreateCommand($"SELECT row_to_json(t)::text FROM {table} t");
                    await using var r = await cmd.ExecuteReaderAsync();
                    while (await r.ReadAsync()) texts.Add(r.GetString(0));
                }
            }
            else
            {
                b.Dispose();
                // Pooled SQLite connections can keep the database files open after the backend is
                // disposed, so the pools are cleared before the files are read.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                string folder = ((EmbeddedBackend)k.Open()).Options.Folder;
                // Latin-1 maps every byte to one character, so plain text inside a binary file
                // stays searchable and decoding cannot fail.
                foreach (var f in Directory.GetFiles(folder)) texts.Add(Encoding.Latin1.GetString(File.ReadAllBytes(f)));
            }
            // Assert.All passes on an empty list, so without this check a search that read nothing
            // would look like success.
            Assert.NotEmpty(texts);
            Assert.All(texts, t => { Assert.DoesNotContain(Password, t); Assert.DoesNotContain(s.Token, t); });
        },
        ["saved-game requests can be made to fail or cancel"] = async (k, _) =>
        {
            // Each rule has a count of one. The commit fails and stores nothing, the first read is
            // cancelled, and the second read goes through and finds the game still empty.
            var b = k.Open("gameservices.commit=fault:1, gameservices.read=cancel:1");
            var s = await b.SavedGames!.CreateAccountAsync(NewEmail(), Password);
            Assert.Equal(BackendErrorCode.InjectedFault, (await Faults(b.SavedGames.CommitSavedGameAsync(s.Token, "x", 0, 1, new byte[] { 1 }))).Code);
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => b.SavedGames.ReadSavedGameAsync(s.Token, "x"));
            Assert.Empty(await b.SavedGames.ReadSavedGameAsync(s.Token, "x"));
        },
    };

    /// <summary>
    /// Passes names and kinds as strings, so each pairing shows up as a separate test.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in Cases.Keys)
            foreach (var kind in new[] { "embedded", "server" })
                data.Add(name, kind);
        return data;
    }

    /// <summary>
    /// The kind is disposed at the end even if the case throws, which closes all clients the case
    /// opened.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public async Task Reader_accounts_behave_the_same_on_both_backends(string @case, string kind)
    {
        using BackendKind k = kind == "embedded" ? new EmbeddedKind(server) : new RemoteKind(server);
        await Cases[@case](k, server);
    }

    /// <summary>
    /// Fails the test when the task succeeds or throws anything other than exactly a
    /// BackendException; otherwise returns it so the caller can compare its code.
    /// </summary>
    private static async Task<BackendException> Faults(Task t)
    {
        var e = await Record.ExceptionAsync(() => t);
        return Assert.IsType<BackendException>(e);
    }
}
