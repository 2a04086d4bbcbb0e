/*
 * Runs named cases, each an async delegate that opens one or more backends from a BackendKind and
 * asserts on their services. Table crosses the case names with the two kinds, and the theory looks
 * the delegate up again by name and runs it against a kind made for that one test. The kind also
 * supplies what lies outside the client's reach, such as issued codes, configuration changes and
 * recorded events. Cases about persistence dispose a backend and open another from the same kind.
 * Expected failures go through Faults, which hands back the exception so that its Code can be
 * compared.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmoor.Backend;

namespace Quillmoor.Server.Tests;

/// <summary>The services as the app uses them, one table of cases run against the embedded backend and against the server.</summary>
[Collection(ServerCollection.Name)]
public sealed class BackendContractTests(ServerFixture server)
{
    /// <summary>
    /// The names are both the lookup keys and the theory data. Entries are set through the indexer,
    /// so a second entry under an existing name would replace the first without an error and drop a
    /// test.
    /// </summary>
    private static readonly Dictionary<string, Func<BackendKind, Task>> Cases = new()
    {
        ["anonymous user survives a restart and reloads"] = async k =>
        {
            var b = k.Open();
            Assert.Null(b.Auth.CurrentUser);
            var u = await b.Auth.SignInAnonymouslyAsync();
            Assert.True(u.IsAnonymous && u.IsValid());
            // Disposing first means the next Open has to find the user in what was kept, not in a
            // backend that is still running.
            b.Dispose();
            var again = k.Open().Auth.CurrentUser;
            Assert.Equal(u.UserId, again?.UserId);
            // A matching id shows only that the user was stored; reloading shows that the restored
            // session can still be used.
            await again!.ReloadAsync();
            Assert.True(again.IsAnonymous && again.IsValid());
        },
        ["sign-out forgets the user"] = async k =>
        {
            var b = k.Open();
            var u = await b.Auth.SignInAnonymouslyAsync();
            b.Auth.SignOut();
            Assert.Null(b.Auth.CurrentUser);
            // Sign-out must reach the user object the caller still holds, not only CurrentUser,
            // and a newly opened backend must not bring the user back.
            Assert.False(u.IsValid());
            Assert.Null(k.Open().Auth.CurrentUser);
        },
        ["a code signs in once, to the same account each time"] = async k =>
        {
            var b = k.Open();
            // Eight random hex digits keep the subject apart from those of other cases and runs,
            // so the first sign-in meets no earlier account.
            string subject = "player-" + Guid.NewGuid().ToString("N")[..8];
            string code = await k.IssueCodeAsync(subject, "p@example.org");
            var first = await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(code));
            Assert.False(first.IsAnonymous);
            Assert.Equal(GameServicesAuthProvider.ProviderId, first.ProviderId);
            // A spent code gives the same error as the code below that was never issued. A fresh
            // code for the same subject must then lead to the same user id, so the account hangs
            // on the subject and not on the code.
            var reused = await Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(code)));
            Assert.Equal(BackendErrorCode.InvalidCredential, reused.Code);
            var same = await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(await k.IssueCodeAsync(subject, "p@example.org")));
            Assert.Equal(first.UserId, same.UserId);
            var forged = await Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential("forged-code-0000000000")));
            Assert.Equal(BackendErrorCode.InvalidCredential, forged.Code);
        },
        ["of two redeems of one code at once, one succeeds"] = async k =>
        {
            string code = await k.IssueCodeAsync("race-" + Guid.NewGuid().ToString("N")[..8], "r@example.org");
            var a = k.Open();
            var c = k.Open();
            // ToArray starts both sign-ins at once and keeps their tasks. Left lazy, the query
            // would run again at the count below and send new sign-ins instead of inspecting the
            // raced ones.
            var tries = new[] { a, c }.Select(b => b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(code))).ToArray();
            // WhenAll rethrows the loser's failure, which is expected here. The count decides: two
            // successes or none both fail the test.
            try { await Task.WhenAll(tries); } catch (Exception) { }
            Assert.Equal(1, tries.Count(t => t.IsCompletedSuccessfully));
        },
        ["link keeps the user id and refuses another account's credential"] = async k =>
        {
            var b = k.Open();
            string taken = "taken-" + Guid.NewGuid().ToString("N")[..8];
            // This sign-in gives the subject an account, so that the later link has something to
            // collide with.
            await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(await k.IssueCodeAsync(taken, "t@example.org")));
            var anon = await b.Auth.SignInAnonymouslyAsync();
            // The code must be fresh: a spent one would fail as InvalidCredential and never reach
            // the check for a credential in use.
            var inUse = await Faults(anon.LinkWithCredentialAsync(GameServicesAuthProvider.GetCredential(await k.IssueCodeAsync(taken, "t@example.org"))));
            Assert.Equal(BackendErrorCode.CredentialAlreadyInUse, inUse.Code);
            // The refused link must leave the anonymous user usable, so the same object now links
            // to an unclaimed subject, keeping its id while IsAnonymous turns false.
            var linked = await anon.LinkWithCredentialAsync(GameServicesAuthProvider.GetCredential(await k.IssueCodeAsync("free-" + Guid.NewGuid().ToString("N")[..8], "f@example.org")));
            Assert.Equal(anon.UserId, linked.UserId);
            Assert.False(linked.IsAnonymous);
            Assert.False(b.Auth.CurrentUser!.IsAnonymous);
        },
        ["the signed-in user's e-mail is recorded; a malformed one or a signed-out caller is refused"] = async k =>
        {
            var b = k.Open();
            var u = await b.Auth.SignInAnonymouslyAsync();
            await u.UpdateEmailAsync("reader@example.org");
            foreach (var bad in new[] { "", "no-at-sign", "two@@example.org", "with space@example.org" })
                Assert.Equal(BackendErrorCode.InvalidArgument, (await Faults(u.UpdateEmailAsync(bad))).Code);
            b.Auth.SignOut();
            // The address is one accepted above, so only the missing user can cause this refusal.
            Assert.Equal(BackendErrorCode.NoSignedInUser, (await Faults(u.UpdateEmailAsync("reader@example.org"))).Code);
        },
        ["a deleted user is gone"] = async k =>
        {
            var b = k.Open();
            var u = await b.Auth.SignInAnonymouslyAsync();
            await u.DeleteAsync();
            Assert.Null(b.Auth.CurrentUser);
            // The caller's old user object is used on purpose: a second delete must fail, not pass
            // as already done.
            var notSignedIn = await Faults(u.DeleteAsync());
            Assert.Equal(BackendErrorCode.NoSignedInUser, notSignedIn.Code);
        },
        ["a deactivation under d disables the account"] = async k =>
        {
            var b = k.Open();
            string subject = "leaving-" + Guid.NewGuid().ToString("N")[..8];
            var u = await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(await k.IssueCodeAsync(subject, "l@example.org")));
            // The child's key is the caller's own user id and its value a placeholder for the
            // time.
            await b.Realtime.UpdateChildrenAsync(RealtimeDatabase.DeactivationNode, new Dictionary<string, object?> { [u.UserId] = ServerValue.Timestamp });
            Assert.Equal(BackendErrorCode.UserDisabled, (await Faults(u.ReloadAsync())).Code);
            // The reload above tests the session already held; this tests a new sign-in with a
            // valid, unused code. Both must be refused, so it is the account that is disabled and
            // not just one session.
            var again = await Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(await k.IssueCodeAsync(subject, "l@example.org"))));
            Assert.Equal(BackendErrorCode.UserDisabled, again.Code);
        },
        ["realtime children are set, kept, replaced and removed"] = async k =>
        {
            var b = k.Open();
            var u = await b.Auth.SignInAnonymouslyAsync();
            string path = "users/" + u.UserId + "/progress";
            // Five seconds of slack let the clock that fills in the timestamp lag a little behind
            // the test's own.
            long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000;
            await b.Realtime.UpdateChildrenAsync(path, new Dictionary<string, object?>
            {
                ["chapter"] = 3, ["title"] = "The Moor", ["at"] = ServerValue.Timestamp, ["state"] = new JsonObject { ["a"] = 1, ["b"] = new JsonArray(1, 2) },
            });
            // Only the named children change: chapter goes from 3 to 4 and the null removes title,
            // while at and state stay. That leaves the three keys checked below.
            await b.Realtime.UpdateChildrenAsync(path, new Dictionary<string, object?> { ["chapter"] = 4, ["title"] = null });
            var got = await b.Realtime.GetChildrenAsync(path);
            Assert.Equal(new[] { "at", "chapter", "state" }, got.Keys.OrderBy(x => x, StringComparer.Ordinal));
            // Values come back as JSON text, so they are parsed before comparing; state is
            // compared by structure, so spacing does not matter.
            Assert.Equal(4, JsonNode.Parse(got["chapter"])!.GetValue<int>());
            Assert.True(JsonNode.Parse(got["at"])!.GetValue<long>() > before);
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"a\":1,\"b\":[1,2]}"), JsonNode.Parse(got["state"])));
            await Assert.ThrowsAsync<BackendException>(() => b.Realtime.UpdateChildrenAsync(path, new Dictionary<string, object?> { ["a.b"] = 1 }));
        },
        ["realtime writes made offline are sent on going online"] = async k =>
        {
            var b = k.Open();
            var u = await b.Auth.SignInAnonymouslyAsync();
            string path = "users/" + u.UserId + "/later";
            b.Realtime.GoOffline();
            var write = b.Realtime.UpdateChildrenAsync(path, new Dictionary<string, object?> { ["x"] = "y" });
            // The wait gives a write that wrongly ignores the offline state time to complete. The
            // task is awaited only after GoOnline, as it would otherwise stay pending.
            await Task.Delay(200);
            Assert.False(write.IsCompleted);
            b.Realtime.GoOnline();
            await write;
            // The value is JSON text, so the string y arrives with its quotes.
            Assert.Equal("\"y\"", (await b.Realtime.GetChildrenAsync(path))["x"]);
        },
        ["remote configuration is fetched, activated and kept"] = async k =>
        {
            await k.SetConfigAsync(new() { ["greeting"] = "hello", ["maintenance_mode"] = "false" });
            var b = k.Open();
            Assert.Equal(ValueSource.StaticValue, b.RemoteConfig.GetValue("greeting").Source);
            await b.RemoteConfig.FetchAsync(TimeSpan.Zero);
            Assert.True(await b.RemoteConfig.ActivateAsync());
            // The first activation applies the fetched values and returns true; with nothing
            // fetched since, the second returns false.
            Assert.False(await b.RemoteConfig.ActivateAsync());
            Assert.Equal("hello", b.RemoteConfig.GetValue("greeting").StringValue);
            Assert.False(b.RemoteConfig.GetValue("maintenance_mode").BooleanValue);
            Assert.Equal("", b.RemoteConfig.GetValue("undefined").StringValue);
            b.Dispose();
            // No fetch or activation happens on the reopened backend, so the value can come only
            // from what the first one kept.
            Assert.Equal("hello", k.Open().RemoteConfig.GetValue("greeting").StringValue);
        },
        ["a configuration change reaches a listener within 5 s"] = async k =>
        {
            await k.SetConfigAsync(new() { ["greeting"] = "hello", ["maintenance_mode"] = "false" });
            var b = k.Open();
            // Fetching and activating first sets the baseline for the comparison. The later change
            // sends both keys again, but greeting is equal, so UpdatedKeys must hold
            // maintenance_mode alone.
            await b.RemoteConfig.FetchAsync(TimeSpan.Zero);
            await b.RemoteConfig.ActivateAsync();
            // Asynchronous continuations keep the rest of the test from running on the thread that
            // raises the event. TrySetResult lets a repeated event pass without throwing.
            var update = new TaskCompletionSource<ConfigUpdateEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
            b.RemoteConfig.AddConfigUpdateListener((_, e) => { if (e.Error == RemoteConfigError.None) update.TrySetResult(e); });
            // Gives the listener time to be in place before the configuration changes.
            await Task.Delay(300);
            await k.SetConfigAsync(new() { ["greeting"] = "hello", ["maintenance_mode"] = "true" });
            var done = await Task.WhenAny(update.Task, Task.Delay(5000));
            Assert.True(done == update.Task, "no update within 5 s");
            Assert.Equal(new[] { "maintenance_mode" }, update.Task.Result.UpdatedKeys);
            // The event only announces the change; the new value is read after an activation,
            // which must report that it had something to apply.
            Assert.True(await b.RemoteConfig.ActivateAsync());
            Assert.True(b.RemoteConfig.GetValue("maintenance_mode").BooleanValue);
            // Puts maintenance_mode back to false for whatever uses the same configuration next.
            await k.SetConfigAsync(new() { ["greeting"] = "hello", ["maintenance_mode"] = "false" });
        },
        ["the messaging token stays the same across runs"] = async k =>
        {
            var b = k.Open();
            b.Messaging.TokenRegistrationOnInitEnabled = true;
            string token = await b.Messaging.GetTokenAsync();
            Assert.True(token.Length > 20);
            Assert.Equal(token, await b.Messaging.GetTokenAsync());
            b.Dispose();
            var again = k.Open();
            // The setting has to survive the reopening as well as the token.
            Assert.True(again.Messaging.TokenRegistrationOnInitEnabled);
            Assert.Equal(token, await again.Messaging.GetTokenAsync());
        },
        ["analytics records events only while collection is on"] = async k =>
        {
            var b = k.Open();
            var u = await b.Auth.SignInAnonymouslyAsync();
            b.Analytics.SetUserId(u.UserId);
            // Logged while collection is off, so it must be dropped for good: Assert.Single below
            // would fail if it were queued and sent later.
            b.Analytics.LogEvent("before_consent");
            b.Analytics.SetAnalyticsCollectionEnabled(true);
            // A whole number, a string and a fraction show that parameters keep their JSON types.
            // The user id set before collection was on must still be attached.
            b.Analytics.LogEvent(AnalyticsNames.EventLevelUp, new Parameter("level", 2), new Parameter("name", "moor"), new Parameter("score", 1.5));
            var events = await k.EventsAsync(b);
            var e = Assert.Single(events);
            Assert.Equal(AnalyticsNames.EventLevelUp, e.Name);
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"level\":2,\"name\":\"moor\",\"score\":1.5}"), JsonNode.Parse(e.Params)));
            Assert.Equal(u.UserId, e.Uid);
            Assert.Equal(32, (await b.Analytics.GetAnalyticsInstanceIdAsync()).Length);
        },
        ["a crash report carries its keys and the log lines since the last one"] = async k =>
        {
            var b = k.Open();
            b.Crashes.Log("early line");
            b.Crashes.SetCustomKey("scene", "home");
            // Unlike an analytics event, a report made while collection is off is held: none is
            // visible now, and it comes first of the two once collection is on.
            b.Crashes.LogException(new InvalidOperationException("held back"));
            Assert.Empty(await k.CrashesAsync(b));
            b.Crashes.IsCollectionEnabled = true;
            b.Crashes.Log("second line");
            b.Crashes.LogException(new ArgumentException("boom"));
            // Each report takes the log lines written since the previous one, so early line goes
            // with the first only. Custom keys are not used up that way: scene, set before the
            // first, is still on the second.
            var reports = await k.CrashesAsync(b);
            Assert.Equal(2, reports.Count);
            Assert.Equal(typeof(InvalidOperationException).FullName, reports[0].Type);
            Assert.Equal(new[] { "early line" }, reports[0].Logs);
            Assert.Equal(new[] { "second line" }, reports[1].Logs);
            Assert.Equal("boom", reports[1].Message);
            Assert.Equal("home", reports[1].Keys["scene"]);
        },
        ["file storage serves the library's objects and refuses others"] = async k =>
        {
            var b = k.Open();
            var storage = b.Storage!;
            byte[] expected = File.ReadAllBytes(Path.Combine(k.StorageDir, "bundles", "book1.bundle"));
            Assert.Equal(expected, await storage.GetBytesAsync("gs://quillmoor-library/bundles/book1.bundle"));
            // The download URL must name a local file holding the same bytes as the stored object.
            var url = new Uri(await storage.GetDownloadUrlAsync("gs://quillmoor-library/bundles/book1.bundle"));
            Assert.True(url.IsFile);
            Assert.Equal(expected, File.ReadAllBytes(url.LocalPath));
            // A missing object, a path that climbs out of the bucket and an unknown bucket. The
            // type of exception is left open, so only the refusal is part of the contract.
            foreach (var bad in new[] { "gs://quillmoor-library/bundles/none.bundle", "gs://quillmoor-library/../secret.txt", "gs://other/bundles/book1.bundle" })
                await Assert.ThrowsAnyAsync<Exception>(() => storage.GetBytesAsync(bad));
        },
        ["the time service answers with the server's clock"] = async k =>
        {
            var b = k.Open();
            var parts = (await b.TimeServerHostAsync()).Split(':');
            using var udp = new UdpClient();
            udp.Connect(parts[0], int.Parse(parts[1]));
            var request = new byte[48];
            // In the first byte of an NTP packet this is leap indicator 0, version 3 and mode 3, a
            // client request. The other 47 bytes may stay zero.
            request[0] = 0x1B;
            await udp.SendAsync(request);
            var receive = udp.ReceiveAsync();
            Assert.True(await Task.WhenAny(receive, Task.Delay(3000)) == receive, "no NTP answer");
            var reply = receive.Result.Buffer;
            // Bytes 40 to 43 are the whole seconds of the transmit timestamp, big-endian and
            // counted from 1900; the fraction after them is ignored.
            uint seconds = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(40));
            var told = new DateTimeOffset(1900, 1, 1, 0, 0, 0, TimeSpan.Zero).AddSeconds(seconds);
            // Duration drops the sign, so the answer may be up to five seconds ahead or behind.
            Assert.InRange((told - DateTimeOffset.UtcNow).Duration().TotalSeconds, 0, 5);
        },
        ["injected faults end operations faulted or cancelled"] = async k =>
        {
            // The fault on sign-in is good for one call: the first fails and the second goes
            // through. The fetch is cancelled instead, which must surface as an
            // OperationCanceledException or a type derived from it.
            var b = k.Open("auth.signInAnonymously=fault:1, config.fetch=cancel");
            Assert.Equal(BackendErrorCode.InjectedFault, (await Faults(b.Auth.SignInAnonymouslyAsync())).Code);
            await b.Auth.SignInAnonymouslyAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => b.RemoteConfig.FetchAsync(TimeSpan.Zero));
        },
    };

    /// <summary>
    /// Rows hold strings and not delegates, so the runner can serialise them and list each pair as
    /// its own test. N cases give 2N rows.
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
    /// Any kind other than "embedded" selects the server. The kind is disposed when the case ends,
    /// also when an assertion throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public async Task Service_behaves_the_same_on_both_backends(string @case, string kind)
    {
        using BackendKind k = kind == "embedded" ? new EmbeddedKind(server) : new RemoteKind(server);
        await Cases[@case](k);
    }

    /// <summary>
    /// Waits for a task that must fail. If it succeeds, the recorded exception is null and IsType
    /// fails the test; IsType also demands exactly BackendException, not a derived type. The call
    /// is made before Faults is entered, so an exception thrown before a task is returned would
    /// bypass it.
    /// </summary>
    private static async Task<BackendException> Faults(Task t)
    {
        var e = await Record.ExceptionAsync(() => t);
        return Assert.IsType<BackendException>(e);
    }
}
