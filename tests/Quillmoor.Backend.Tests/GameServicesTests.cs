/*
 * Tests the backend's game services: accounts and sessions, the auth codes that lead to a sign-in,
 * and saved games. The usual path is to create an account, take the token from its session and
 * pass that token to the later calls. Clocked supplies a clock that the tests move by hand, so
 * expiry is reached without waiting. Failures are read as error codes through TaskAssert.
 */
using System.Text;
using Quillmoor.Backend;

namespace Quillmoor.Backend.Tests;

public class GameServicesTests
{
    private const string Password = "correct horse 42";

    /// <summary>
    /// The backend gets a delegate that reads Now, so assigning Now takes effect at once on a
    /// backend already open.
    /// </summary>
    private sealed class Clocked : IDisposable
    {
        public readonly TempBackend Temp = new();
        public DateTimeOffset Now = DateTimeOffset.Parse("2026-03-01T10:00:00Z");
        /// <summary>
        /// Bypasses TempBackend.Open, so the backend is not on its list and each test must dispose
        /// what it opens. Declaring it after the Clocked makes it close before the folder is
        /// deleted.
        /// </summary>
        public EmbeddedBackend Open() => EmbeddedBackend.Open(new BackendOptions
        {
            Folder = Temp.Folder, Faults = Temp.Faults, Clock = () => Now, WatchRemoteConfig = false,
        });
        public void Dispose() => Temp.Dispose();
    }

    [Fact]
    public async Task AccountsSignInWithTheirPasswordOnlyAndKeepNoSecretInTheStore()
    {
        using var c = new Clocked();
        string token;
        using (var b = c.Open())
        {
            var made = await b.GameServices.CreateAccountAsync(" Reader@Example.org ", Password);
            // The address is trimmed and lower-cased when stored, and the sign-in below finds it
            // in capitals.
            Assert.Equal("reader@example.org", made.Email);
            var again = await b.GameServices.SignInAsync("READER@example.org", Password);
            Assert.Equal(made.PlayerId, again.PlayerId);
            Assert.NotEqual(made.Token, again.Token);
            token = again.Token;

            // An unknown address gives the same code as a wrong password, so the answer does not
            // reveal which addresses have accounts. A very long password also counts as wrong, not
            // as an invalid argument.
            foreach (var (email, password, code) in new[]
            {
                ("reader@example.org", "wrong password", BackendErrorCode.WrongPassword),
                ("nobody@example.org", Password, BackendErrorCode.WrongPassword),
                ("reader@example.org", new string('x', 5000), BackendErrorCode.WrongPassword),
            })
                Assert.Equal(code, (await TaskAssert.Faults(b.GameServices.SignInAsync(email, password))).Code);

            // A taken address is refused even with a different password. The other rows are
            // malformed addresses and a password of seven characters; the lookup afterwards shows
            // that a refused creation leaves no player behind.
            foreach (var (email, password, code) in new[]
            {
                ("reader@example.org", "another password", BackendErrorCode.AccountExists),
                ("no-at-sign", Password, BackendErrorCode.InvalidArgument),
                ("a@b@c", Password, BackendErrorCode.InvalidArgument),
                ("short@example.org", "1234567", BackendErrorCode.InvalidArgument),
            })
                Assert.Equal(code, (await TaskAssert.Faults(b.GameServices.CreateAccountAsync(email, password))).Code);
            Assert.Null(b.GameServices.FindPlayer("short@example.org"));
        }

        // a restart keeps the session; the store holds neither the password nor the token
        using (var b = c.Open())
            Assert.Equal("reader@example.org", (await b.GameServices.ResumeSessionAsync(token)).Email);
        // Releases the pooled database files before they are read from disk.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var file in Directory.GetFiles(c.Temp.Folder))
        {
            // Latin-1 turns each byte into one character, so nothing is lost in decoding and plain
            // ASCII text anywhere in a binary file can be found.
            string bytes = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(Password, bytes);
            Assert.DoesNotContain(token, bytes);
        }
    }

    [Fact]
    public async Task SessionsEndBySignOutOrDisuse()
    {
        using var c = new Clocked();
        using var b = c.Open();
        var s1 = await b.GameServices.CreateAccountAsync("r@example.org", Password);
        var s2 = await b.GameServices.SignInAsync("r@example.org", Password);
        // Ends only the first session; the second, for the same account, goes on working below.
        await b.GameServices.SignOutAsync(s1.Token);
        Assert.Equal(BackendErrorCode.SessionExpired, (await TaskAssert.Faults(b.GameServices.ResumeSessionAsync(s1.Token))).Code);

        // use keeps a session alive; a lifetime without use ends it
        c.Now += GameServicesBackend.SessionLifetime - TimeSpan.FromHours(1);
        await b.GameServices.ResumeSessionAsync(s2.Token);
        // Twice the lifetime less an hour is more than one whole lifetime since sign-in, so this
        // resume succeeds only because the previous one renewed the session.
        c.Now += GameServicesBackend.SessionLifetime - TimeSpan.FromHours(1);
        await b.GameServices.ResumeSessionAsync(s2.Token);
        c.Now += GameServicesBackend.SessionLifetime + TimeSpan.FromSeconds(1);
        Assert.Equal(BackendErrorCode.SessionExpired, (await TaskAssert.Faults(b.GameServices.OpenSavedGameAsync(s2.Token, "story1"))).Code);
        // A token that was never issued is reported in the same way as an expired one.
        Assert.Equal(BackendErrorCode.SessionExpired, (await TaskAssert.Faults(b.GameServices.IssueServerAuthCodeAsync("not a token"))).Code);
    }

    [Fact]
    public async Task EachCodeIsFreshShortLivedAndExchangedOnce()
    {
        using var c = new Clocked();
        using var b = c.Open();
        var s = await b.GameServices.CreateAccountAsync("r@example.org", Password);
        string first = await b.GameServices.IssueServerAuthCodeAsync(s.Token);
        // Two codes are outstanding together. Spending the first does not cancel the second, and
        // both lead to the same user.
        string second = await b.GameServices.IssueServerAuthCodeAsync(s.Token);
        Assert.NotEqual(first, second);

        var user = await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(first));
        Assert.False(user.IsAnonymous);
        Assert.Equal(BackendErrorCode.InvalidCredential, (await TaskAssert.Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(first)))).Code);
        Assert.Equal(user.UserId, (await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(second))).UserId);

        string late = await b.GameServices.IssueServerAuthCodeAsync(s.Token);
        // One second past the lifetime, so this code fails by age alone; it has never been used.
        c.Now += BackendAuth.CodeLifetime + TimeSpan.FromSeconds(1);
        Assert.Equal(BackendErrorCode.InvalidCredential, (await TaskAssert.Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(late)))).Code);
    }

    [Fact]
    public async Task ConcurrentExchangesOfOneCodeLetExactlyOneThrough()
    {
        using var c = new Clocked();
        using var b = c.Open();
        var s = await b.GameServices.CreateAccountAsync("r@example.org", Password);
        // A race may not show on a single try, so it is repeated with a new code each round.
        for (int round = 0; round < 5; round++)
        {
            var cred = GameServicesAuthProvider.GetCredential(await b.GameServices.IssueServerAuthCodeAsync(s.Token));
            var tries = Enumerable.Range(0, 8).Select(_ => b.Auth.SignInWithCredentialAsync(cred)).ToArray();
            // WhenAll finishes only when the eight tries have ended, and throws because seven are
            // expected to fail. The exception is dropped and the successes are counted instead.
            try { await Task.WhenAll(tries); } catch (BackendException) { }
            Assert.Equal(1, tries.Count(t => t.IsCompletedSuccessfully));
        }
    }

    [Fact]
    public async Task SavedGamesBelongToTheirAccountAndKeepTheLongestPlayedTimeOnConflict()
    {
        using var c = new Clocked();
        using var b = c.Open();
        var gs = b.GameServices;
        var me = await gs.CreateAccountAsync("me@example.org", Password);
        var other = await gs.CreateAccountAsync("other@example.org", Password);

        // Opening a name that has no save returns a record of zeros and stores nothing, as the
        // empty list shows.
        var fresh = await gs.OpenSavedGameAsync(me.Token, "story12");
        Assert.Equal(new SavedGameRecord("story12", 0, 0, 0, 0), fresh);
        Assert.Empty(await gs.ReadSavedGameAsync(me.Token, "story12"));
        Assert.Empty(await gs.ListSavedGamesAsync(me.Token));

        var v1 = await gs.CommitSavedGameAsync(me.Token, "story12", 0, 10_000, new byte[] { 1, 2, 3 });
        Assert.Equal((10_000L, 1L, 3L), (v1.PlayedMs, v1.Version, v1.Size));
        await gs.CommitSavedGameAsync(me.Token, "enabledChapter", 0, 500, new byte[] { 9 });
        await gs.CommitSavedGameAsync(me.Token, "story7", 0, 1, new byte[] { 7 });
        Assert.Empty(await gs.ListSavedGamesAsync(other.Token));
        Assert.Empty(await gs.ReadSavedGameAsync(other.Token, "story12"));

        // two computers opened version 1; the first to commit wins the base, then the longer played time decides
        var a = await gs.CommitSavedGameAsync(me.Token, "story12", v1.Version, 15_000, Encoding.UTF8.GetBytes("A"));
        // The base is version 1 but the store is at 2, so played time decides: 13,000 is less than
        // 15,000, and the stored record comes back unchanged. The caller must look at the result
        // to learn that its data was not kept.
        var bShorter = await gs.CommitSavedGameAsync(me.Token, "story12", v1.Version, 13_000, Encoding.UTF8.GetBytes("B"));
        Assert.Equal(a, bShorter);
        Assert.Equal("A", Encoding.UTF8.GetString(await gs.ReadSavedGameAsync(me.Token, "story12")));
        // The base is just as stale, but 20,000 exceeds 15,000, so this one replaces the save and
        // makes version 3.
        var bLonger = await gs.CommitSavedGameAsync(me.Token, "story12", v1.Version, 20_000, Encoding.UTF8.GetBytes("B2"));
        Assert.Equal((20_000L, 3L), (bLonger.PlayedMs, bLonger.Version));
        // a commit over the version it opened always lands, whatever its played time
        var next = await gs.CommitSavedGameAsync(me.Token, "story12", bLonger.Version, 1, Encoding.UTF8.GetBytes("C"));
        Assert.Equal("C", Encoding.UTF8.GetString(await gs.ReadSavedGameAsync(me.Token, "story12")));
        Assert.Equal(4, next.Version);

        // The list follows the order of creation, not of the last commit: story12 was written last
        // and still comes first.
        Assert.Equal(new[] { "story12", "enabledChapter", "story7" }, (await gs.ListSavedGamesAsync(me.Token)).Select(r => r.Name));
        await gs.DeleteSavedGameAsync(me.Token, "story12");
        // Deleting a save that is already gone is not an error. Committing it anew, with base 0,
        // puts it at the end of the list.
        await gs.DeleteSavedGameAsync(me.Token, "story12");
        await gs.CommitSavedGameAsync(me.Token, "story12", 0, 5, new byte[] { 5 });
        Assert.Equal(new[] { "enabledChapter", "story7", "story12" }, (await gs.ListSavedGamesAsync(me.Token)).Select(r => r.Name));

        // Names that are empty, longer than 100 characters or contain a line break are refused.
        foreach (var name in new[] { "", new string('n', 101), "bad\nname" })
            Assert.Equal(BackendErrorCode.InvalidArgument, (await TaskAssert.Faults(gs.OpenSavedGameAsync(me.Token, name))).Code);
        // One byte over the limit is the smallest size that must be refused.
        Assert.Equal(BackendErrorCode.InvalidArgument,
            (await TaskAssert.Faults(gs.CommitSavedGameAsync(me.Token, "big", 0, 1, new byte[GameServicesBackend.MAX_SAVED_GAME_BYTES + 1]))).Code);
    }

    [Theory]
    [InlineData("gameservices.open")]
    [InlineData("gameservices.commit")]
    [InlineData("gameservices.read")]
    [InlineData("gameservices.list")]
    [InlineData("gameservices.signIn")]
    [InlineData("gameservices.serverAuthCode")]
    public async Task EveryOperationCanBeMadeToFailOrCancel(string operation)
    {
        using var c = new Clocked();
        using var b = c.Open();
        var s = await b.GameServices.CreateAccountAsync("r@example.org", Password);
        // Held as a delegate so that the same operation can be started three times, each start
        // counting as a call for the fault rules.
        Func<Task> call = operation switch
        {
            "gameservices.open" => () => b.GameServices.OpenSavedGameAsync(s.Token, "x"),
            "gameservices.commit" => () => b.GameServices.CommitSavedGameAsync(s.Token, "x", 0, 1, new byte[] { 1 }),
            "gameservices.read" => () => b.GameServices.ReadSavedGameAsync(s.Token, "x"),
            "gameservices.list" => () => b.GameServices.ListSavedGamesAsync(s.Token),
            "gameservices.signIn" => () => b.GameServices.SignInAsync("r@example.org", Password),
            _ => () => b.GameServices.IssueServerAuthCodeAsync(s.Token),
        };
        c.Temp.Faults.Set(operation, FaultKind.Fault, 1, onwards: false);
        Assert.Equal(BackendErrorCode.InjectedFault, (await TaskAssert.Faults(call())).Code);
        // The count of calls carries on from the fault above, so the next call is number 2 and is
        // cancelled. The third matches neither rule and has to succeed, which shows that the
        // failures left the service usable.
        c.Temp.Faults.Set(operation, FaultKind.Cancel, 2, onwards: false);
        await TaskAssert.Cancelled(call());
        await call();
    }
}
