/*
 * Tests the server over real HTTP, and in one case as a separate process. Most tests use the
 * collection's shared ServerFixture and sign in a fresh reader or make up a session name, so rows
 * left by others do not disturb their counts. Tests that need a low sign-in limit or that stop the
 * database start a cluster and server of their own. Where a reply alone does not prove what was
 * stored, the test queries PostgreSQL directly, and it also uses SQL to age sessions or disable
 * accounts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillmoor.Backend.Remote;
using Quillmoor.Testing;

namespace Quillmoor.Server.Tests;

/// <summary>What only the server has: request ids, sessions, file transfer, live configuration from its file, start and health.</summary>
[Collection(ServerCollection.Name)]
public sealed class ServerTests(ServerFixture server)
{
    /// <summary>
    /// A null token leaves the Authorization header out, which makes the caller anonymous, and a
    /// null request id leaves out the header by which a retry is recognized.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod m, string path, string? token, object? body = null, string? requestId = null)
    {
        var req = new HttpRequestMessage(m, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
        if (requestId != null) req.Headers.Add(Wire.RequestIdHeader, requestId);
        return req;
    }

    [Fact]
    public async Task A_write_retried_with_its_request_id_is_applied_once()
    {
        var me = await server.SignInAsync();
        string path = $"/v1/rtdb/users/{me.User.Uid}/retry";
        string id = Guid.NewGuid().ToString("N");
        var first = await server.Http.SendAsync(Request(HttpMethod.Patch, path, me.Token, new { children = new { n = 1 } }, id));
        // The retry carries another value on purpose: it gets the same 204, but n must still read
        // 1, which shows that the second body was not applied.
        var retry = await server.Http.SendAsync(Request(HttpMethod.Patch, path, me.Token, new { children = new { n = 2 } }, id));
        Assert.Equal(HttpStatusCode.NoContent, first.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, retry.StatusCode);
        var got = await (await server.Http.SendAsync(Request(HttpMethod.Get, path, me.Token))).Content.ReadFromJsonAsync<ChildrenReplyDto>(Wire.Json);
        Assert.Equal(1, got!.Children["n"].GetInt32());

        string session = "retry-" + Guid.NewGuid().ToString("N")[..8];
        var batch = new EventBatchDto(new List<EventDto> { new(1, "e", null, session), new(2, "f", null, session) });
        string eventsId = Guid.NewGuid().ToString("N");
        // Sent without a token, so retries are recognized for anonymous callers too: three sends
        // of two events leave 2 rows.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Accepted, (await server.Http.SendAsync(Request(HttpMethod.Post, "/v1/analytics/events", null, batch, eventsId))).StatusCode);
        await using var db = NpgsqlDataSource.Create(server.Pg.ConnectionString);
        await using var cmd = db.CreateCommand("SELECT count(*) FROM events WHERE session = $1");
        cmd.Parameters.AddWithValue(session);
        Assert.Equal(2L, await cmd.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Events_carry_their_token_s_reader_and_an_ended_session_or_disabled_account_writes_nothing()
    {
        await using var db = NpgsqlDataSource.Create(server.Pg.ConnectionString);
        // Sends one event under the given session name and returns only the status. Without an id
        // the request is an ordinary write with no protection against repeats.
        async Task<HttpStatusCode> Send(string? token, string session, string? id = null) =>
            (await server.Http.SendAsync(Request(HttpMethod.Post, "/v1/analytics/events", token, new EventBatchDto([new(1, "e", null, session)]), id))).StatusCode;
        // Returns the uid of each stored event in order of insertion, with null for an event that
        // belongs to no reader. The list shows both how many writes took effect and whose they
        // were.
        async Task<List<string?>> Uids(string session)
        {
            await using var cmd = db.CreateCommand("SELECT uid FROM events WHERE session = $1 ORDER BY id");
            cmd.Parameters.AddWithValue(session);
            var uids = new List<string?>();
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) uids.Add(r.IsDBNull(0) ? null : r.GetString(0));
            return uids;
        }
        async Task Sql(string sql, string uid)
        {
            await using var cmd = db.CreateCommand(sql);
            cmd.Parameters.AddWithValue(uid);
            await cmd.ExecuteNonQueryAsync();
        }

        // A request id is the caller's own: the same one from another caller is another write.
        var me = await server.SignInAsync();
        string session = "who-" + Guid.NewGuid().ToString("N")[..8], id = Guid.NewGuid().ToString("N");
        // Two sends as the reader and two without a token, all with one id. The repeat from each
        // caller is dropped, so two rows remain: the reader's, then one without a uid.
        foreach (string? token in new[] { me.Token, me.Token, null, null })
            Assert.Equal(HttpStatusCode.Accepted, await Send(token, session, id));
        Assert.Equal([me.User.Uid, null], await Uids(session));

        // A session near its end lives on when it sends events.
        await Sql("UPDATE sessions SET expires_at = now() + interval '1 minute' WHERE uid = $1", me.User.Uid);
        // The session has one minute left before this call. Afterwards it must have more than a
        // day, so sending events alone has extended it.
        Assert.Equal(HttpStatusCode.Accepted, await Send(me.Token, session));
        await using (var left = db.CreateCommand("SELECT expires_at > now() + interval '1 day' FROM sessions WHERE uid = $1"))
        {
            left.Parameters.AddWithValue(me.User.Uid);
            Assert.Equal(true, await left.ExecuteScalarAsync());
        }

        // Sign-out goes through the API, while expiry and disabling are written straight to the
        // database. A disabled account gets 403 because its token is still known; the other two
        // get 401.
        var ends = new (string Name, Func<SessionDto, Task> End, HttpStatusCode Status)[]
        {
            ("signed out", async s => Assert.Equal(HttpStatusCode.NoContent, (await server.Http.SendAsync(Request(HttpMethod.Post, "/v1/auth/signout", s.Token))).StatusCode), HttpStatusCode.Unauthorized),
            ("expired", s => Sql("UPDATE sessions SET expires_at = now() - interval '1 second' WHERE uid = $1", s.User.Uid), HttpStatusCode.Unauthorized),
            ("disabled", s => Sql("UPDATE users SET disabled = true WHERE uid = $1", s.User.Uid), HttpStatusCode.Forbidden),
        };
        // Each case gets a fresh reader, since the previous one can no longer be used.
        foreach (var (name, end, status) in ends)
        {
            var reader = await server.SignInAsync();
            string mine = name + "-" + Guid.NewGuid().ToString("N")[..8];
            await end(reader);
            // Tried with a request id and then without, so that neither way of writing lets a dead
            // session through. The case name is the failure message.
            Assert.True(await Send(reader.Token, mine, Guid.NewGuid().ToString("N")) == status, name);
            Assert.True(await Send(reader.Token, mine) == status, name);
            Assert.Empty(await Uids(mine));
        }
    }

    /// <summary>
    /// The sizes are nominal, and the bodies come out near them. The first must be accepted and the
    /// second refused, so the limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(200_000, 202)]
    [InlineData(300_000, 413)]
    public async Task A_body_sent_without_a_length_is_read_whole_up_to_its_limit(int size, int status)
    {
        string session = "unsized-" + Guid.NewGuid().ToString("N")[..8];
        // The integer division gives 2 pads for 200,000 and 3 for 300,000. At 900 characters each
        // over 100 events that is 180,000 or 270,000 characters, before names and punctuation.
        var pads = Enumerable.Range(0, size / 90_000).ToDictionary(i => "pad" + i, _ => JsonSerializer.SerializeToElement(new string('x', 900)));
        var events = Enumerable.Range(0, 100).Select(i => new EventDto(i, "e", pads, session)).ToList();
        // Serialized beforehand and wrapped in Unsized, because the server must find the limit
        // while reading and not from a Content-Length header.
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/analytics/events") { Content = new Unsized(JsonSerializer.SerializeToUtf8Bytes(new EventBatchDto(events), Wire.Json)) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Makes the client hold the body back until the server responds to the headers or a short
        // wait has passed.
        req.Headers.ExpectContinue = true;
        using var res = await server.Http.SendAsync(req);
        Assert.True((int)res.StatusCode == status, $"{size}: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
    }

    // Content of no stated length, so it goes chunked.
    private sealed class Unsized(byte[] data) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(data).AsTask();

        /// <summary>
        /// Returning false is what keeps Content-Length off the request; the length set here is
        /// then ignored.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Two client runs share one folder. The first finds no server and must keep its event and
    /// report on disk; the second, pointed at the real server, must deliver them.
    /// </summary>
    [Fact]
    public async Task Events_and_reports_made_while_the_server_is_away_arrive_on_the_next_run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qm-outbox-" + Guid.NewGuid().ToString("N")[..8]);
        string session;
        try
        {
            // The free port has no listener, so requests fail, and the short timeout keeps the
            // failed attempts brief.
            using (var away = Quillmoor.Backend.Remote.RemoteBackend.Open(new RemoteBackendOptions
                   { BaseUrl = new Uri($"http://127.0.0.1:{PgCluster.FreePort()}"), Folder = folder, RequestTimeout = TimeSpan.FromSeconds(2) }))
            {
                // Kept for the query at the end: the rows must carry the session that made them,
                // not that of the run that delivered them.
                session = away.SessionId;
                away.Analytics.SetAnalyticsCollectionEnabled(true);
                away.Analytics.LogEvent("offline_event");
                away.Crashes.IsCollectionEnabled = true;
                away.Crashes.LogException(new InvalidOperationException("offline report"));
                // This flush cannot succeed. The two asserts after it check that a failed delivery
                // leaves the items pending and does not drop them.
                await away.FlushAsync(TimeSpan.FromSeconds(5));
                Assert.Equal(1, away.Analytics.Pending);
                Assert.Equal(1, away.Crashes.Pending);
            }
            // Opened only after the first backend has been disposed, on the same folder, so
            // whatever it sends must have come from there.
            using (var back = Quillmoor.Backend.Remote.RemoteBackend.Open(new RemoteBackendOptions { BaseUrl = new Uri(server.BaseUrl), Folder = folder }))
            {
                // One flush may not empty both queues, so it is repeated until nothing is pending,
                // at most 50 times.
                for (int i = 0; i < 50 && back.Analytics.Pending + back.Crashes.Pending > 0; i++) await back.FlushAsync(TimeSpan.FromSeconds(2));
                Assert.Equal(0, back.Analytics.Pending + back.Crashes.Pending);
            }
            await using var db = NpgsqlDataSource.Create(server.Pg.ConnectionString);
            // Both counts come back in one row. A 1 in each means that the item was neither lost
            // nor stored twice on the way.
            await using var cmd = db.CreateCommand("SELECT (SELECT count(*) FROM events WHERE session = $1 AND name = 'offline_event'), (SELECT count(*) FROM crashes WHERE session = $1)");
            cmd.Parameters.AddWithValue(session);
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            Assert.Equal((1L, 1L), (r.GetInt64(0), r.GetInt64(1)));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (Exception) { }
        }
    }

    /// <summary>
    /// Checks that the stored value is the SHA-256 of the token's UTF-8 bytes, then that a session
    /// stops working both when its time runs out and when its reader signs out.
    /// </summary>
    [Fact]
    public async Task Sessions_are_kept_as_hashes_and_expire()
    {
        var me = await server.SignInAsync();
        await using var db = NpgsqlDataSource.Create(server.Pg.ConnectionString);
        await using (var cmd = db.CreateCommand("SELECT token_hash FROM sessions WHERE uid = $1"))
        {
            cmd.Parameters.AddWithValue(me.User.Uid);
            var hash = (byte[])(await cmd.ExecuteScalarAsync())!;
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(me.Token)), hash);
        }
        // Shows that the token works before it is aged, so the 401 further down can only come from
        // the expiry.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(Request(HttpMethod.Get, "/v1/auth/me", me.Token))).StatusCode);
        await using (var expire = db.CreateCommand("UPDATE sessions SET expires_at = now() - interval '1 second' WHERE uid = $1"))
        {
            expire.Parameters.AddWithValue(me.User.Uid);
            await expire.ExecuteNonQueryAsync();
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(Request(HttpMethod.Get, "/v1/auth/me", me.Token))).StatusCode);

        // A second reader is needed because the first one's session has already expired.
        var other = await server.SignInAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await server.Http.SendAsync(Request(HttpMethod.Post, "/v1/auth/signout", other.Token))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(Request(HttpMethod.Get, "/v1/auth/me", other.Token))).StatusCode);
    }

    [Fact]
    public async Task Files_come_with_an_etag_and_ranges()
    {
        const string path = "/v1/files/quillmoor-library/bundles/book1.bundle";
        byte[] all = File.ReadAllBytes(Path.Combine(server.ContentDir, "storage", "bundles", "book1.bundle"));
        var full = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(all, await full.Content.ReadAsByteArrayAsync());
        var tag = full.Headers.ETag!;

        // Sending the tag back must give 304, which spares the client a second download of an
        // unchanged file.
        var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await server.Http.SendAsync(again)).StatusCode);

        var part = new HttpRequestMessage(HttpMethod.Get, path);
        // Both ends of an HTTP range are included, so 100 to 199 is 100 bytes. The C# slice below
        // leaves out its end, hence 100..200 for the same bytes.
        part.Headers.Range = new RangeHeaderValue(100, 199);
        var partial = await server.Http.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(all[100..200], await partial.Content.ReadAsByteArrayAsync());

        // A HEAD reply has no body, so the size has to come from its Content-Length header.
        var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal(all.Length, head.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task A_change_of_the_configuration_file_reaches_a_waiting_client_within_5_s()
    {
        var now = (await server.Http.GetFromJsonAsync<ConfigDto>("/v1/config", Wire.Json))!;
        // Kept so that the finally block can restore the file, which the other tests of the
        // collection share.
        string original = File.ReadAllText(server.ConfigFile);
        try
        {
            // Left running while the file changes. The short pause lets the request reach the
            // server first, so the test sees a waiting client being woken and not a late one being
            // served.
            var watch = server.Http.GetAsync($"/v1/config/watch?version={now.Version}&wait=10");
            await Task.Delay(200);
            File.WriteAllText(server.ConfigFile, """{ "maintenance_mode": true, "greeting": "hello" }""");
            // The limit is half the poll's own wait of 10 seconds, so a poll that simply ran out
            // does not count.
            var done = await Task.WhenAny(watch, Task.Delay(5000));
            Assert.True(done == watch, "no change within 5 s");
            var changed = (await (await watch).Content.ReadFromJsonAsync<ConfigDto>(Wire.Json))!;
            Assert.True(changed.Version > now.Version);
            // Configuration values reach the client as text, so the JSON true in the file is
            // compared with the string "true".
            Assert.Equal("true", changed.Values["maintenance_mode"]);
        }
        finally
        {
            File.WriteAllText(server.ConfigFile, original);
        }
        // No version can be newer than this one and the wait is zero, so the poll ends with
        // nothing new. That is still a 200, not an error.
        var idle = await server.Http.GetAsync($"/v1/config/watch?version={long.MaxValue}&wait=0");
        Assert.Equal(HttpStatusCode.OK, idle.StatusCode);
    }

    [Fact]
    public async Task The_release_feed_follows_its_file_and_keeps_the_last_good_release()
    {
        string original = File.ReadAllText(server.ReleasesFile);
        try
        {
            var first = await server.Http.GetAsync("/v1/releases/latest");
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal("""{"version":"1.4.0","date":"2027-01-01","downloads":{"linux-x64":"https://example.org/linux-x64"}}""", await first.Content.ReadAsStringAsync());

            const string next = """{"version":"1.5.0","date":"2027-02-01","downloads":{"linux-x64":"https://example.org/l","win-x64":"https://example.org/w"}}""";
            File.WriteAllText(server.ReleasesFile, next);
            // Moves the write time ahead so that it differs from the earlier one even when both
            // writes fall within the same tick of the file system's clock. The next change goes 2
            // seconds ahead for the same reason.
            File.SetLastWriteTimeUtc(server.ReleasesFile, DateTime.UtcNow.AddSeconds(1));
            Assert.Equal(next, await server.Http.GetStringAsync("/v1/releases/latest"));

            // The pieces join to valid JSON whose downloads is the string "nowhere" instead of an
            // object, and which has no date. The feed must go on serving 1.5.0.
            File.WriteAllText(server.ReleasesFile, """{"version":"1.6.0","downloads":""" + "\"nowhere\"}");
            File.SetLastWriteTimeUtc(server.ReleasesFile, DateTime.UtcNow.AddSeconds(2));
            Assert.Equal(next, await server.Http.GetStringAsync("/v1/releases/latest"));
        }
        finally
        {
            File.WriteAllText(server.ReleasesFile, original);
        }
        // A second server on the same database but without --releases: its feed must answer 404
        // with a problem body.
        await using var none = await QuillmoorServer.CreateAsync(new[] { "--db", server.Pg.ConnectionString, "--urls", "http://127.0.0.1:0", "--ntp", "off" });
        await none.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(none.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        var missing = await http.GetAsync("/v1/releases/latest");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("application/problem+json", missing.Content.Headers.ContentType?.MediaType);
        await none.StopAsync();
    }

    [Fact]
    public async Task Sign_in_is_rate_limited_per_address()
    {
        // Uses its own cluster because sign-in attempts are counted in the database, where the
        // shared server's would mix with these.
        using var pg = new PgCluster();
        await using var app = await QuillmoorServer.CreateAsync(new[]
        {
            "--db", pg.ConnectionString, "--urls", "http://127.0.0.1:0", "--ntp", "off", "--signin-per-minute", "3",
        });
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        var codes = new List<HttpStatusCode>();
        // With a limit of 3, the first three of the five attempts succeed and the last two get
        // 429.
        for (int i = 0; i < 5; i++) codes.Add((await http.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429 }, codes);
        // The code is not a real one, yet the answer is 429 and not 401: the limit is checked
        // before the code, and both kinds of sign-in draw on one count.
        var refused = await http.PostAsync("/v1/auth/credential", JsonContent.Create(new CredentialDto("gameservices", "x")));
        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
        Assert.InRange(refused.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 60);
        // Only signing in is held back; the same address can still read the configuration.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/config")).StatusCode);
        await app.StopAsync();
    }

    [Fact]
    public async Task Health_follows_the_database_and_requests_meanwhile_get_503()
    {
        // A private cluster, because stopping the shared one would break the other tests.
        using var pg = new PgCluster();
        await using var app = await QuillmoorServer.CreateAsync(new[] { "--db", pg.ConnectionString, "--urls", "http://127.0.0.1:0", "--ntp", "off" });
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        // This reader signs in before the outage, and the same token is used during and after it.
        var me = (await (await http.PostAsync("/v1/auth/anonymous", null)).Content.ReadFromJsonAsync<SessionDto>(Wire.Json))!;

        // PostgreSQL's immediate mode ends its processes without a clean shutdown, so the server's
        // open connections break as they would in a crash.
        pg.Stop("immediate");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health")).StatusCode);
        var during = await http.SendAsync(Request(HttpMethod.Get, $"/v1/rtdb/users/{me.User.Uid}/x", me.Token));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, during.StatusCode);
        Assert.Equal("application/problem+json", during.Content.Headers.ContentType?.MediaType);

        pg.Start();
        var back = await http.GetAsync("/health");
        // Allows up to 20 tries 250 ms apart, about 5 seconds, for the database to recover and the
        // server to reconnect.
        for (int i = 0; i < 20 && back.StatusCode != HttpStatusCode.OK; i++) { await Task.Delay(250); back = await http.GetAsync("/health"); }
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
        // The session made before the crash must still be valid, and the server must serve it
        // without having been restarted.
        var after = await http.SendAsync(Request(HttpMethod.Get, $"/v1/rtdb/users/{me.User.Uid}/x", me.Token));
        Assert.True(after.StatusCode == HttpStatusCode.OK, await after.Content.ReadAsStringAsync());
        await app.StopAsync();
    }

    /// <summary>
    /// Runs the server as a process of its own, since its exit code and its error output can only
    /// be seen from outside.
    /// </summary>
    [Fact]
    public void An_unreachable_database_at_start_is_one_line_and_exit_1()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quillmoor.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Nothing listens on the free port, so connecting fails. Each argument is added separately
        // and needs no quoting, and the password is a recognizable word to search the output for.
        foreach (var a in new[] { dll, "--db", $"Host=127.0.0.1;Port={PgCluster.FreePort()};Username=quillmoor;Password=hunter2-secret;Database=quillmoor;Timeout=3",
                     "--urls", "http://127.0.0.1:0", "--ntp", "off" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stderr = p.StandardError.ReadToEnd();
        string stdout = p.StandardOutput.ReadToEnd();
        // False would mean that the process was still running after 60 seconds. ExitCode can be
        // read only once it has ended.
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        // Dropping empty entries removes the one after the final line break, so a single message
        // counts as one line with no stack trace around it.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("quillmoor-server: cannot reach the database at 127.0.0.1:", lines[0]);
        // The message names the host, but no part of the output may repeat the password from the
        // connection string.
        Assert.DoesNotContain("hunter2", stderr + stdout);
    }
}
