/*
 * Starts two servers in one process on a single PostgreSQL cluster and checks that they behave as
 * one. TwoInstances builds the shared content folder and the cluster, starts A and B against them,
 * and hands the tests an HTTP client for each. The tests write through one client and read, replay
 * or wait through the other, and some then look in the database to see what was stored. Because
 * sign-ins are counted per client address in that shared database, Request puts an address in each
 * message and NewClient supplies unused ones.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillmoor.Backend.Remote;
using Quillmoor.Testing;

namespace Quillmoor.Server.Tests;

/// <summary>Two server processes' worth of server on one PostgreSQL, each trusting 127.0.0.1 as its balancer.</summary>
public sealed class TwoInstances : IAsyncLifetime
{
    /// <summary>
    /// Given to each instance as its sign-ins per minute. It is small enough for a test to exhaust,
    /// so a test that signs in needs an address from NewClient.
    /// </summary>
    public const int SignInLimit = 10;
    public const string AdminKey = "two-instances-admin-key-0123";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "qm-two-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Holds the instances that tests start later as well as A and B, so DisposeAsync can stop them
    /// before the cluster goes.
    /// </summary>
    private readonly List<WebApplication> apps = [];

    public PgCluster Pg { get; private set; } = null!;
    public HttpClient A { get; private set; } = null!;
    public HttpClient B { get; private set; } = null!;
    public HttpClient[] Both => [A, B];

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(folder, "storage"));
        File.WriteAllText(Path.Combine(folder, "remoteconfig.json"), """{ "greeting": "hello" }""");
        File.WriteAllText(Path.Combine(folder, "admin.key"), AdminKey);
        Pg = new PgCluster();
        A = await StartAsync("--trusted-proxies", "127.0.0.1");
        B = await StartAsync("--trusted-proxies", "127.0.0.1");
    }

    /// <summary>Another instance on the same database and library.</summary>
    public async Task<HttpClient> StartAsync(params string[] extra)
    {
        // Port 0 lets the system choose a free port, so instances can run side by side. The extra
        // arguments go last; with none, the instance has no trusted proxy.
        var app = await QuillmoorServer.CreateAsync([
            "--db", Pg.ConnectionString, "--content", folder, "--admin-key-file", Path.Combine(folder, "admin.key"),
            "--urls", "http://127.0.0.1:0", "--ntp", "off", "--signin-per-minute", SignInLimit.ToString(), .. extra]);
        await app.StartAsync();
        apps.Add(app);
        // The real port is known only once the server is listening, so the address is read after
        // StartAsync.
        return new HttpClient { BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
    }

    /// <summary>
    /// Servers stop before the cluster they use, and the finally block removes the cluster and
    /// folder even if a stop throws. Pg is null when initialization failed before creating it, and
    /// a folder that cannot be deleted does not fail the run.
    /// </summary>
    public async Task DisposeAsync()
    {
        try { foreach (var app in apps) { await app.StopAsync(); await app.DisposeAsync(); } }
        finally
        {
            Pg?.Dispose();
            try { Directory.Delete(folder, true); } catch (Exception) { }
        }
    }
}

/// <summary>Whichever instance answers, a reader sees the same: requests go alternately to both.</summary>
public sealed class MultiInstanceTests(TwoInstances two) : IClassFixture<TwoInstances>
{
    private static int nextClient;

    /// <summary>A client address of its own, as the balancer names it, so tests do not share a sign-in window.</summary>
    private static string NewClient()
    {
        int n = Interlocked.Increment(ref nextClient);
        return $"10.{n / 65536 % 256}.{n / 256 % 256}.{n % 256}";
    }

    /// <summary>
    /// Builds a message for either instance. The body's runtime type is passed on because the
    /// parameter is declared only as object, and callers hand in both DTOs and anonymous types.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod m, string path, string client, string? token = null, object? body = null, string? requestId = null)
    {
        var req = new HttpRequestMessage(m, path);
        req.Headers.Add("X-Forwarded-For", client);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
        if (requestId != null) req.Headers.Add(Wire.RequestIdHeader, requestId);
        return req;
    }

    /// <summary>
    /// Asks A for a code with the admin key. The code lives in the shared database, so it can be
    /// redeemed on either instance; a refusal throws here instead of confusing the test's own
    /// asserts.
    /// </summary>
    private async Task<string> IssueCodeAsync(string subject)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/admin/auth-codes") { Content = JsonContent.Create(new IssueCodeDto(subject, subject + "@example.org"), options: Wire.Json) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TwoInstances.AdminKey);
        var r = await two.A.SendAsync(req);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<CodeDto>(Wire.Json))!.Code;
    }

    /// <summary>
    /// Each step crosses over: sign in on A and look up on B, write on B and read on A, sign out on
    /// A and be refused on B. The last step would fail if B went on honouring a session it had
    /// already accepted.
    /// </summary>
    [Fact]
    public async Task A_session_and_its_entries_made_on_one_are_the_same_on_the_other()
    {
        string client = NewClient();
        var me = (await (await two.A.SendAsync(Request(HttpMethod.Post, "/v1/auth/anonymous", client))).Content.ReadFromJsonAsync<SessionDto>(Wire.Json))!;
        var who = await two.B.SendAsync(Request(HttpMethod.Get, "/v1/auth/me", client, me.Token));
        Assert.Equal(HttpStatusCode.OK, who.StatusCode);
        Assert.Equal(me.User.Uid, (await who.Content.ReadFromJsonAsync<UserDto>(Wire.Json))!.Uid);

        string path = $"/v1/rtdb/users/{me.User.Uid}/progress";
        Assert.Equal(HttpStatusCode.NoContent, (await two.B.SendAsync(Request(HttpMethod.Patch, path, client, me.Token, new { children = new { chapter = 3 } }))).StatusCode);
        var read = await (await two.A.SendAsync(Request(HttpMethod.Get, path, client, me.Token))).Content.ReadFromJsonAsync<ChildrenReplyDto>(Wire.Json);
        Assert.Equal(3, read!.Children["chapter"].GetInt32());

        Assert.Equal(HttpStatusCode.NoContent, (await two.A.SendAsync(Request(HttpMethod.Post, "/v1/auth/signout", client, me.Token))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.B.SendAsync(Request(HttpMethod.Get, "/v1/auth/me", client, me.Token))).StatusCode);
        // The events endpoint also takes events without a token, so this shows that an ended token
        // is refused and not treated as an anonymous caller.
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.B.SendAsync(Request(HttpMethod.Post, "/v1/analytics/events", client, me.Token, new EventBatchDto([new(1, "e", null, "after")])))).StatusCode);
    }

    [Fact]
    public async Task A_one_time_code_redeemed_on_both_at_once_succeeds_exactly_once_in_100_tries()
    {
        var wins = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            string code = await IssueCodeAsync($"player-{i}-{Guid.NewGuid():N}");
            // WhenAll enumerates the query and so starts both requests before either is awaited,
            // which makes them race for the code. Each has a new address, or the 200 sign-ins
            // would run into the limit of 10.
            var replies = await Task.WhenAll(two.Both.Select(h =>
                h.SendAsync(Request(HttpMethod.Post, "/v1/auth/credential", NewClient(), body: new CredentialDto("gameservices", code)))));
            wins.Add(replies.Count(r => r.StatusCode == HttpStatusCode.OK));
            // The loser must get a plain 401; a server error or a 429 would mean the race was
            // settled some other way.
            Assert.All(replies, r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Unauthorized }));
        }
        Assert.All(wins, w => Assert.Equal(1, w));
    }

    [Fact]
    public async Task The_sign_in_limit_holds_across_both_per_client_address()
    {
        string client = NewClient();
        var codes = new List<HttpStatusCode>();
        var waits = new List<TimeSpan?>();
        // The 20 requests alternate, so each instance sees only 10 and would refuse none if it
        // counted alone. With a shared count, the eleventh request, which is only A's sixth, is
        // the first to get 429.
        for (int i = 0; i < 2 * TwoInstances.SignInLimit; i++)
        {
            var r = await two.Both[i % 2].SendAsync(Request(HttpMethod.Post, "/v1/auth/anonymous", client));
            codes.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) waits.Add(r.Headers.RetryAfter?.Delta);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, TwoInstances.SignInLimit).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, TwoInstances.SignInLimit)), codes);
        // A missing Retry-After header counts as 0 seconds and so falls outside the range.
        Assert.All(waits, w => Assert.InRange(w?.TotalSeconds ?? 0, 1, 60));
        // A reader account sign-in counts against the same window; another address has its own.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await two.A.SendAsync(Request(HttpMethod.Post, "/v1/gameservices/signin", client, body: new AccountDto("a@example.org", "password1")))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await two.B.SendAsync(Request(HttpMethod.Post, "/v1/auth/anonymous", NewClient()))).StatusCode);
    }

    [Fact]
    public async Task A_forwarded_address_counts_only_from_a_trusted_balancer()
    {
        // Started without a trusted proxy but on the same database, so its sign-ins are counted in
        // the same table as A's. Only the client is disposed here; the server runs until the
        // fixture stops it.
        using var untrusting = await two.StartAsync();
        string forged = NewClient(), believed = NewClient();
        Assert.Equal(HttpStatusCode.OK, (await untrusting.SendAsync(Request(HttpMethod.Post, "/v1/auth/anonymous", forged))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await two.A.SendAsync(Request(HttpMethod.Post, "/v1/auth/anonymous", believed))).StatusCode);
        await using var db = NpgsqlDataSource.Create(two.Pg.ConnectionString);
        // Looks for both addresses. The forged one must be absent because the untrusting instance
        // ignored the header, and the believed one must appear exactly once.
        await using var cmd = db.CreateCommand("SELECT client FROM signin_attempts WHERE client = ANY($1)");
        cmd.Parameters.AddWithValue(new[] { forged, believed });
        var counted = new List<string>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) counted.Add(r.GetString(0));
        Assert.Equal(new[] { believed }, counted);
    }

    [Fact]
    public async Task A_configuration_change_on_one_wakes_a_long_poll_on_the_other_within_a_second()
    {
        for (int round = 0; round < 3; round++)
        {
            var now = (await two.B.GetFromJsonAsync<ConfigDto>("/v1/config", Wire.Json))!;
            // The poll is started but not awaited, and the pause below gives it time to be waiting
            // on B before A changes anything. The version is read anew each round, since the
            // previous round raised it.
            var watch = two.B.GetAsync($"/v1/config/watch?version={now.Version}&wait=10");
            await Task.Delay(300);
            using var put = new HttpRequestMessage(HttpMethod.Put, "/v1/admin/config") { Content = JsonContent.Create(new Dictionary<string, string> { ["greeting"] = "round " + round }) };
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TwoInstances.AdminKey);
            (await two.A.SendAsync(put)).EnsureSuccessStatusCode();
            // Started after A has answered, so it measures only how long the news takes to reach
            // B.
            var clock = Stopwatch.StartNew();
            // The 5 seconds are shorter than the poll's own wait of 10, so a poll that merely ran
            // out cannot pass for one that was woken.
            Assert.True(await Task.WhenAny(watch, Task.Delay(5000)) == watch, "the long poll was not woken");
            var woken = clock.Elapsed;
            var changed = (await (await watch).Content.ReadFromJsonAsync<ConfigDto>(Wire.Json))!;
            Assert.Equal("round " + round, changed.Values["greeting"]);
            Assert.True(woken < TimeSpan.FromSeconds(1), $"woken after {woken.TotalMilliseconds:0} ms");
        }
    }

    [Fact]
    public async Task A_write_replayed_on_the_other_instance_is_applied_once()
    {
        string client = NewClient();
        var me = (await (await two.A.SendAsync(Request(HttpMethod.Post, "/v1/auth/anonymous", client))).Content.ReadFromJsonAsync<SessionDto>(Wire.Json))!;
        string path = $"/v1/rtdb/users/{me.User.Uid}/once", id = Guid.NewGuid().ToString("N");
        Assert.Equal(HttpStatusCode.NoContent, (await two.A.SendAsync(Request(HttpMethod.Patch, path, client, me.Token, new { children = new { n = 1 } }, id))).StatusCode);
        // Same request id but a different value: the replay is answered like the first write, yet
        // n must stay 1. Equal values would hide a second write.
        Assert.Equal(HttpStatusCode.NoContent, (await two.B.SendAsync(Request(HttpMethod.Patch, path, client, me.Token, new { children = new { n = 2 } }, id))).StatusCode);
        var got = await (await two.B.SendAsync(Request(HttpMethod.Get, path, client, me.Token))).Content.ReadFromJsonAsync<ChildrenReplyDto>(Wire.Json);
        Assert.Equal(1, got!.Children["n"].GetInt32());

        string session = "replay-" + Guid.NewGuid().ToString("N")[..8], eventsId = Guid.NewGuid().ToString("N");
        var batch = new EventBatchDto([new(1, "opened", null, session), new(2, "read", null, session)]);
        // Three sends of a two-event batch under one id must leave 2 rows, not 6. The session name
        // is unique, so the count below sees no other test's events.
        foreach (var h in new[] { two.A, two.B, two.A })
            Assert.Equal(HttpStatusCode.Accepted, (await h.SendAsync(Request(HttpMethod.Post, "/v1/analytics/events", client, me.Token, batch, eventsId))).StatusCode);
        await using var db = NpgsqlDataSource.Create(two.Pg.ConnectionString);
        await using var cmd = db.CreateCommand("SELECT count(*) FROM events WHERE session = $1");
        cmd.Parameters.AddWithValue(session);
        Assert.Equal(2L, await cmd.ExecuteScalarAsync());
    }
}
