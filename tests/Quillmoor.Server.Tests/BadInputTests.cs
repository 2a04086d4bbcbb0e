/*
 * Sends malformed, oversized, unauthorised and out-of-place requests to the running server and
 * checks the status and problem JSON that come back. Most are rows of one table whose placeholders
 * are filled per test from two fresh sign-ins; rows with the method RAW go over a bare TCP socket,
 * the rest through the fixture's HttpClient. Separate tests cover bytes that are not UTF-8, a
 * repeated idempotency key and refused save commits. The server is shared, so each test that needs
 * a user or player makes its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Quillmoor.Backend.Remote;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Server.Tests;

/// <summary>Bad requests against the running server: each gets its 4xx with problem-details JSON, never a 500.</summary>
[Collection(ServerCollection.Name)]
public sealed class BadInputTests(ServerFixture server)
{
    // Token placeholders: {me} a valid session, {forged} a well-formed token the server never issued.
    public static TheoryData<string, string, string, string?, string?, int> Cases => new()
    {
        // name, method, path, token, body, status
        { "malformed JSON", "PATCH", "/v1/rtdb/users/{uid}/progress", "{me}", "{\"children\": {", 400 },
        { "JSON of the wrong shape", "PATCH", "/v1/rtdb/users/{uid}/progress", "{me}", "{\"children\": [1, 2]}", 400 },
        { "empty body", "POST", "/v1/analytics/events", null, "", 400 },
        { "no children", "PATCH", "/v1/rtdb/users/{uid}/progress", "{me}", "{\"children\": {}}", 400 },
        { "bad child key", "PATCH", "/v1/rtdb/users/{uid}/progress", "{me}", "{\"children\": {\"a.b\": 1}}", 400 },
        { "oversize realtime body", "PATCH", "/v1/rtdb/users/{uid}/progress", "{me}", "{\"children\": {\"k\": \"" + new string('x', 70_000) + "\"}}", 413 },
        { "oversize body past the server limit", "POST", "/v1/crashes", null, "{\"type\": \"" + new string('x', 1_200_000) + "\"}", 413 },
        { "event without a name", "POST", "/v1/analytics/events", null, "{\"events\": [{\"timeMs\": 1, \"session\": \"s\"}]}", 400 },
        { "too many events", "POST", "/v1/analytics/events", null, "{\"events\": [" + string.Join(',', Enumerable.Repeat("{\"timeMs\":1,\"name\":\"e\",\"session\":\"s\"}", 101)) + "]}", 400 },
        { "missing token", "GET", "/v1/rtdb/users/{uid}/progress", null, null, 401 },
        { "forged token", "GET", "/v1/rtdb/users/{uid}/progress", "{forged}", null, 401 },
        { "token of the wrong form", "GET", "/v1/auth/me", "not a token!", null, 401 },
        { "forged token on optional auth", "POST", "/v1/analytics/events", "{forged}", "{\"events\": [{\"timeMs\":1,\"name\":\"e\",\"session\":\"s\"}]}", 401 },
        { "forged token before a bad body", "POST", "/v1/analytics/events", "{forged}", "{\"events\": []}", 401 },
        { "bad body with a valid token", "POST", "/v1/analytics/events", "{me}", "{\"events\": []}", 400 },
        { "another reader's entries", "GET", "/v1/rtdb/users/{other}/progress", "{me}", null, 403 },
        { "writing another reader's entries", "PATCH", "/v1/rtdb/users/{other}/progress", "{me}", "{\"children\": {\"k\": 1}}", 403 },
        { "deactivating another reader", "PATCH", "/v1/rtdb/d", "{me}", "{\"children\": {\"{other}\": 1}}", 403 },
        { "realtime path with a dot segment", "GET", "/v1/rtdb/users/{uid}/a.b", "{me}", null, 400 },
        { "raw dot segments climbing to another reader", "RAW", "/v1/rtdb/users/{uid}/../{other}/progress", "{me}", null, 403 },
        { "realtime path with $", "GET", "/v1/rtdb/users/{uid}/a$b", "{me}", null, 400 },
        { "file path climbing out", "GET", "/v1/files/quillmoor-library/..%2Fsecret.txt", null, null, 400 },
        { "raw file path climbing out", "RAW", "/v1/files/quillmoor-library/bundles/../../secret.txt", null, null, 404 },
        { "raw file path with encoded dots", "RAW", "/v1/files/quillmoor-library/bundles/%2E%2E/%2E%2E/secret.txt", null, null, 404 },
        { "raw file path with an encoded slash", "RAW", "/v1/files/quillmoor-library/bundles%2F..%2F..%2Fsecret.txt", null, null, 400 },
        { "file path absolute", "GET", "/v1/files/quillmoor-library/%2Fetc%2Fpasswd", null, null, 400 },
        { "file path backslash", "GET", "/v1/files/quillmoor-library/bundles%5C..%5C..%5Csecret.txt", null, null, 400 },
        { "hidden file name", "GET", "/v1/files/quillmoor-library/.env", null, null, 400 },
        { "unknown bucket", "GET", "/v1/files/other-bucket/bundles/book1.bundle", null, null, 404 },
        { "missing object", "GET", "/v1/files/quillmoor-library/bundles/none.bundle", null, null, 404 },
        { "malformed credential", "POST", "/v1/auth/credential", null, "{\"provider\": \"elsewhere\", \"code\": \"x\"}", 400 },
        { "forged code", "POST", "/v1/auth/credential", null, "{\"provider\": \"gameservices\", \"code\": \"not-a-code-anyone-issued\"}", 401 },
        { "wrong content type", "POST", "/v1/messaging/token", null, "installation=abc", 415 },
        { "bad request id", "POST", "/v1/crashes", null, "{\"type\":\"T\",\"message\":\"m\",\"stack\":\"\",\"session\":\"s\",\"timeMs\":1}", 400 },
        { "admin without key", "PUT", "/v1/admin/config", null, "{\"maintenance_mode\": true}", 401 },
        { "admin with a reader's token", "PUT", "/v1/admin/config", "{me}", "{\"maintenance_mode\": true}", 401 },
        { "long poll with a bad version", "GET", "/v1/config/watch?version=abc", null, null, 400 },
        { "unknown endpoint", "GET", "/v1/nothing", null, null, 404 },
        { "wrong method", "DELETE", "/v1/config", null, null, 405 },
        { "NUL in a crash report", "POST", "/v1/crashes", null, "{\"type\":\"T\\u0000\",\"message\":\"m\",\"stack\":\"\",\"session\":\"s\",\"timeMs\":1}", 400 },
        { "NUL in an event name", "POST", "/v1/analytics/events", null, "{\"events\": [{\"timeMs\":1,\"name\":\"e\\u0000\",\"session\":\"s\"}]}", 400 },
        { "NUL in a realtime value", "PATCH", "/v1/rtdb/users/{uid}/progress", "{me}", "{\"children\": {\"k\": \"a\\u0000b\"}}", 400 },
        { "NUL in a messaging token", "POST", "/v1/messaging/token", null, "{\"installation\": \"abc\\u0000\", \"token\": \"t\"}", 400 },
        { "NUL in an account's e-mail", "POST", "/v1/gameservices/accounts", null, "{\"email\": \"a\\u0000@example.org\", \"password\": \"long enough password\"}", 400 },
        { "NUL in a credential", "POST", "/v1/auth/credential", null, "{\"provider\": \"gameservices\", \"code\": \"abc\\u0000def\"}", 400 },
        { "NUL in the admin configuration", "PUT", "/v1/admin/config", "{admin}", "{\"greeting\": \"a\\u0000b\"}", 400 },
        { "NUL in the query", "GET", "/v1/rtdb/users/{uid}/progress?at=a%00b", "{me}", null, 400 },
    };

    /// <summary>
    /// Two users are signed in for each row, so rows about another reader name an account that
    /// really exists. Some rows fix the order of checks: a forged token with an empty event list
    /// must give 401, while the same body with a valid token gives 400.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_gets_a_client_error_with_a_problem(string name, string method, string path, string? token, string? body, int status)
    {
        var me = await server.SignInAsync();
        var other = await server.SignInAsync();
        // Fills user ids into paths and bodies alike. The token placeholders are not handled here
        // but where the header is built.
        string Fill(string s) => s.Replace("{uid}", me.User.Uid).Replace("{other}", other.User.Uid);
        // RAW is a marker and not an HTTP method: the row is sent as a GET. Only {me} is turned
        // into a token; any other token value would be sent as none.
        if (method == "RAW")
        {
            var (code, type, raw) = await RawGetAsync(Fill(path), token == "{me}" ? me.Token : null);
            Assert.True(code == status, $"{name}: {code} {raw}");
            Assert.Equal("application/problem+json", type);
            return;
        }
        using var req = new HttpRequestMessage(new HttpMethod(method), Fill(path));
        if (token != null)
        {
            // The forged token swaps the first character for A and appends x, so a token Bcd would
            // become Acdx. The added x makes it differ even when the token already began with A.
            // Text that is no placeholder is sent as it stands.
            string t = token == "{me}" ? me.Token : token == "{forged}" ? "A" + me.Token[1..] + "x" : token == "{admin}" ? ServerFixture.AdminKey : token;
            // Skipping the client's header validation lets a malformed token go out as written, so
            // that the server is the one to judge it.
            req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + t);
        }
        // An empty string still sends a body of length zero with a content type, while null sends
        // no content at all. The row's name picks the content type here, so renaming "wrong
        // content type" would turn it into a JSON request.
        if (body != null)
            req.Content = new StringContent(Fill(body), Encoding.UTF8, name == "wrong content type" ? "application/x-www-form-urlencoded" : "application/json");
        // A big body waits for the server's go-ahead, so the early 413 is read rather than cut off mid-send.
        if (body?.Length > 60_000) req.Headers.ExpectContinue = true;
        // This row's body has the same shape as a normal crash report, so the short key is what
        // must cause the 400. The step depends on the row's name.
        if (name == "bad request id") req.Headers.Add("Idempotency-Key", "short");

        using var res = await server.Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        Assert.True((int)res.StatusCode == status, $"{name}: {(int)res.StatusCode} {text}");
        Assert.Equal("application/problem+json", res.Content.Headers.ContentType?.MediaType);
        // Parsing proves that the body is JSON, and GetProperty throws if detail is missing, so an
        // empty problem fails too.
        using var doc = JsonDocument.Parse(text);
        Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("detail").GetString()), name);
    }

    /// <summary>
    /// The three endpoints differ in access: the admin key, no token and a user's session. The path
    /// also selects the HTTP method and the JSON around the bad bytes.
    /// </summary>
    [Theory]
    [InlineData("/v1/admin/config", "{admin}")]
    [InlineData("/v1/crashes", null)]
    [InlineData("/v1/rtdb/users/{uid}/progress", "{me}")]
    public async Task Invalid_UTF_8_in_a_body_is_a_bad_request(string path, string? token)
    {
        var me = await server.SignInAsync();
        // Head and tail form well-formed JSON around the bad bytes. For the realtime path they are
        // {"children": {"k": "a and "}}, so nothing but the encoding is wrong.
        byte[] head = Encoding.UTF8.GetBytes(path.Contains("rtdb") ? "{\"children\": {\"k\": \"a" : path.Contains("admin") ? "{\"greeting\": \"a" : "{\"type\":\"a");
        byte[] tail = Encoding.UTF8.GetBytes(path.Contains("crashes") ? "\",\"message\":\"m\",\"stack\":\"\",\"session\":\"s\",\"timeMs\":1}" : "\"}" + (path.Contains("rtdb") ? "}" : ""));
        // The body is built from bytes because a string encoded as UTF-8 could not hold these.
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF occurs nowhere in
        // UTF-8.
        using var req = new HttpRequestMessage(path.Contains("rtdb") ? HttpMethod.Patch : path.Contains("admin") ? HttpMethod.Put : HttpMethod.Post, path.Replace("{uid}", me.User.Uid))
        {
            Content = new ByteArrayContent([.. head, 0xC3, 0x28, 0xFF, .. tail]),
        };
        // ByteArrayContent sets no content type of its own, and the request should be judged on
        // its body, not on a missing type.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + (token == "{me}" ? me.Token : ServerFixture.AdminKey));
        using var res = await server.Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        Assert.True((int)res.StatusCode == 400, $"{path}: {(int)res.StatusCode} {text}");
        // A mention of UTF-8 shows that the request was refused for its encoding and not for some
        // other 400.
        Assert.Contains("UTF-8", text);
    }

    /// <summary>
    /// Replaying the stored answer for a repeated key would hand the second caller the first one's
    /// session. Both requests must therefore succeed and yield different users and tokens.
    /// </summary>
    [Fact]
    public async Task An_anonymous_sign_in_is_never_replayed_to_whoever_repeats_its_key()
    {
        async Task<SessionDto> SignIn(string key)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/anonymous");
            req.Headers.Add("Idempotency-Key", key);
            using var res = await server.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            return (await res.Content.ReadFromJsonAsync<SessionDto>(Quillmoor.Backend.Remote.Wire.Json))!;
        }
        // Long enough to be accepted as a key, unlike the word short in the table above, so both
        // sign-ins reach the endpoint.
        string key = "key-" + Guid.NewGuid().ToString("N");
        var first = await SignIn(key);
        var second = await SignIn(key);
        Assert.NotEqual(first.User.Uid, second.User.Uid);
        Assert.NotEqual(first.Token, second.Token);
    }

    /// <summary>
    /// One accepted commit sets the baseline, four bad ones must be refused, and then a plausible
    /// one must be accepted and read back.
    /// </summary>
    [Fact]
    public async Task A_commit_without_data_or_with_an_absurd_played_time_is_refused_and_the_save_stays()
    {
        // A new account for each run means that no save exists before the first commit.
        string email = $"r{Guid.NewGuid():N}@example.org";
        using var create = await server.Http.PostAsJsonAsync("/v1/gameservices/accounts", new AccountDto(email, "a long enough password"), Quillmoor.Backend.Remote.Wire.Json);
        var player = (await create.Content.ReadFromJsonAsync<PlayerSessionDto>(Quillmoor.Backend.Remote.Wire.Json))!;
        // Returns the text along with the status, so a failed assertion can show the server's
        // reason.
        async Task<(int Status, string Text)> Commit(string body)
        {
            using var req = new HttpRequestMessage(HttpMethod.Put, "/v1/gameservices/saves/story12") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
            using var res = await server.Http.SendAsync(req);
            return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
        }
        Assert.Equal(200, (await Commit("{\"baseVersion\": 0, \"playedMs\": 60000, \"data\": \"AQID\"}")).Status);
        // The first two bodies lack data, by omission and by null. The third's played time still
        // fits a signed 64-bit integer, so it must be refused for its size and not as unreadable.
        // The last claims 60,000 + 7,200,000 = 7,260,000 ms, two hours more than the commit made
        // moments before.
        foreach (var body in new[]
        {
            "{\"baseVersion\": 1, \"playedMs\": 70000}",
            "{\"baseVersion\": 1, \"playedMs\": 70000, \"data\": null}",
            "{\"baseVersion\": 1, \"playedMs\": 9000000000000000000, \"data\": \"BAUG\"}",
            "{\"baseVersion\": 1, \"playedMs\": " + (60_000 + (long)TimeSpan.FromHours(2).TotalMilliseconds) + ", \"data\": \"BAUG\"}",
        })
        {
            var (status, text) = await Commit(body);
            Assert.True(status == 400, $"{body}: {status} {text}");
        }
        // a played time within the time since the last commit (and its margin) still wins
        var ok = await Commit("{\"baseVersion\": 0, \"playedMs\": 120000, \"data\": \"BwgJ\"}");
        // Accepted with baseVersion 0, not the 1 sent by the refused bodies, and with 120,000 ms
        // played against the 60,000 of the first commit.
        Assert.Equal(200, ok.Status);
        using var read = new HttpRequestMessage(HttpMethod.Get, "/v1/gameservices/saves/story12/data");
        read.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
        using var data = await server.Http.SendAsync(read);
        // The refused bodies carry a different data string from this one, so finding it shows
        // which commit the save now holds.
        Assert.Contains("BwgJ", await data.Content.ReadAsStringAsync());
    }

    // A request line sent as written: HttpClient would tidy dot segments away before sending.
    private async Task<(int Status, string? ContentType, string Text)> RawGetAsync(string path, string? token)
    {
        var uri = new Uri(server.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer, which is what lets
        // ReadToEndAsync return. The last empty line ends the request headers.
        string head = $"GET {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n"
            + (token != null ? $"Authorization: Bearer {token}\r\n" : "") + "\r\n";
        // ASCII would turn any other character into a question mark, so paths have to arrive here
        // percent-encoded.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        string text = await new StreamReader(stream).ReadToEndAsync();
        // The status is the second word of the first line: HTTP/1.1 404 Not Found gives 404.
        int status = int.Parse(text.Split(' ')[1]);
        // Skips the 13 characters of the header name and colon, then cuts parameters such as
        // charset. The result is null when no such line exists, which fails the caller's
        // comparison.
        string? type = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?[13..].Split(';')[0].Trim();
        // The text still includes the status line and headers; 300 characters keep a failure
        // message readable.
        return (status, type, text.Length > 300 ? text[..300] : text);
    }
}
