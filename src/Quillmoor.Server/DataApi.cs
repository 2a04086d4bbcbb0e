/*
 * Serves each reader's key-value store and takes in analytics events, crash reports and messaging
 * registrations. Map ties the routes to the handlers: in the rtdb group a filter finds the reader
 * before the handler runs, while the report handlers deal with an optional session themselves.
 * Bodies are checked before anything is stored. Child writes and crash reports claim the request
 * id in the transaction that stores their data, so a replay changes nothing; events leave that to
 * one database function.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Npgsql;
using NpgsqlTypes;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;

namespace Quillmoor.Server;

/// <summary>The realtime database, analytics events, crash reports and messaging tokens.</summary>
public static class DataApi
{
    /// <summary>
    /// The BodyMax values limit the request that Body.ReadAsync takes in; the other two limit entry
    /// counts and are checked after parsing.
    /// </summary>
    private const int RealtimeBodyMax = 64 * 1024;
    private const int MaxChildren = 500;
    private const int EventsBodyMax = 256 * 1024;
    private const int MaxEvents = 100;
    private const int CrashBodyMax = 512 * 1024;

    public static void Map(WebApplication app)
    {
        var realtime = app.MapGroup("/v1/rtdb").RequireReader().Answers(400, 401, 403);
        // The catch-all parameter takes slashes too, so a nested path arrives as one string, or as
        // null when nothing follows the prefix.
        realtime.MapGet("/{**path}", ReadChildrenAsync);
        realtime.MapMethods("/{**path}", new[] { "PATCH" }, WriteChildrenAsync);

        // Reports from readers signed in or not: a token, when sent, must be valid.
        var reports = app.MapGroup("/v1").Answers(400, 401, 403);
        reports.MapPost("/analytics/events", RecordEventsAsync);
        reports.MapPost("/crashes", RecordCrashAsync);
        reports.MapPost("/messaging/token", RegisterTokenAsync);
    }

    public static async Task<Ok<ChildrenReplyDto>> ReadChildrenAsync(HttpContext ctx, string? path, Database db)
    {
        var caller = ctx.Reader();
        path = CheckPath(path, caller);
        // The uid is part of the key, so two readers who use the same path reach different rows.
        await using var cmd = db.Source.CreateCommand("SELECT key, value FROM realtime WHERE uid = $1 AND path = $2 ORDER BY key");
        cmd.Parameters.AddWithValue(caller.Uid);
        cmd.Parameters.AddWithValue(path);
        var children = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        await using (var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted))
            while (await r.ReadAsync(ctx.RequestAborted))
            {
                using var doc = JsonDocument.Parse(r.GetString(1));
                // The clone outlives the document, which is disposed at the end of each pass.
                children[r.GetString(0)] = doc.RootElement.Clone();
            }
        // A path without rows answers with an empty set of children, not with an error.
        return TypedResults.Ok(new ChildrenReplyDto(children));
    }

    /// <summary>Sets (or, for a null, deletes) the given children of a path, all or none.</summary>
    public static async Task<Results<NoContent, ProblemHttpResult>> WriteChildrenAsync(HttpContext ctx, string? path, Database db)
    {
        var caller = ctx.Reader();
        path = CheckPath(path, caller);
        var body = await Body.ReadAsync<ChildrenDto>(ctx, RealtimeBodyMax);
        Body.Require(body.Children is { Count: > 0 and <= MaxChildren }, $"children must be an object of 1-{MaxChildren} keys");
        // The whole body is checked before a connection is opened, so one bad key leaves nothing
        // written.
        foreach (var (k, v) in body.Children!)
        {
            Body.Require(RealtimePaths.IsValidKey(k), RealtimePaths.KeyRule);
            if (path == RealtimeDatabase.DeactivationNode && k != caller.Uid)
                return ApiProblem.Forbidden("only your own account's child may be written under d").Result();
        }
        string? requestId = Body.RequestId(ctx);
        var ct = ctx.RequestAborted;
        // Read once, so all timestamp placeholders in one request get the same value.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // Anything but null means this request id was handled before: the reply is the same 204,
        // and the uncommitted transaction rolls back on disposal.
        if (await Idempotency.ClaimAsync(conn, tx, caller.Uid, requestId, ct) != null)
            return TypedResults.NoContent();
        await using var batch = new NpgsqlBatch(conn, tx);
        foreach (var (k, v) in body.Children!)
        {
            NpgsqlBatchCommand c;
            // Covers both a missing value and an explicit JSON null.
            if (v is not { } value || value.ValueKind == JsonValueKind.Null)
                c = new NpgsqlBatchCommand("DELETE FROM realtime WHERE uid = $1 AND path = $2 AND key = $3");
            else
            {
                c = new NpgsqlBatchCommand("""
                    INSERT INTO realtime(uid, path, key, value) VALUES($1, $2, $3, $4)
                    ON CONFLICT (uid, path, key) DO UPDATE SET value = EXCLUDED.value
                    """);
                // The value is stored as the JSON text that was sent, except that a timestamp
                // placeholder becomes the server's time in milliseconds, written as plain digits
                // and so still valid JSON for the next read.
                c.Parameters.Add(new NpgsqlParameter { Value = IsTimestamp(value) ? now.ToString(System.Globalization.CultureInfo.InvariantCulture) : value.GetRawText() });
            }
            // Parameters are positional. Inserting these three at the front moves an upsert's
            // value to $4, while a delete ends up with exactly its three.
            c.Parameters.Insert(0, new NpgsqlParameter { Value = caller.Uid });
            c.Parameters.Insert(1, new NpgsqlParameter { Value = path });
            c.Parameters.Insert(2, new NpgsqlParameter { Value = k });
            batch.BatchCommands.Add(c);
        }
        // A child under d records the account's deactivation: the account is disabled.
        if (path == RealtimeDatabase.DeactivationNode && body.Children!.Values.Any(v => v is { ValueKind: not JsonValueKind.Null }))
        {
            // Joins the same batch, so the child and the disabled flag are committed together.
            // Deleting the child later does not enable the account again.
            var off = new NpgsqlBatchCommand("UPDATE users SET disabled = true WHERE uid = $1");
            off.Parameters.Add(new NpgsqlParameter { Value = caller.Uid });
            batch.BatchCommands.Add(off);
        }
        await batch.ExecuteNonQueryAsync(ct);
        // Recorded before the commit, so the children and the remembered reply stand or fall
        // together.
        await Idempotency.RecordAsync(conn, tx, caller.Uid, requestId, 204, "", ct);
        await tx.CommitAsync(ct);
        return TypedResults.NoContent();
    }

    public static async Task<Accepted<AcceptedDto>> RecordEventsAsync(HttpContext ctx, Database db, Sessions sessions)
    {
        // Only hashed here: record_events looks the session up, which saves a separate query. The
        // catch below needs the hash to know whether a token was sent.
        byte[]? token = Sessions.TokenHash(ctx, required: false);
        EventBatchDto body;
        string? requestId;
        try
        {
            body = await Body.ReadAsync<EventBatchDto>(ctx, EventsBodyMax);
            Body.Require(body.Events is { Count: > 0 and <= MaxEvents }, $"events must be a list of 1-{MaxEvents} events");
            foreach (var e in body.Events!) CheckEvent(e);
            requestId = Body.RequestId(ctx);
        }
        catch (ApiProblem) when (token != null)
        {
            // A bad session is answered before a bad body, as everywhere else.
            await sessions.OptionalAsync(ctx);
            // Reached only when the session check raised nothing, so the caller now gets the
            // original complaint about the body.
            throw;
        }
        var ct = ctx.RequestAborted;
        // One call, so one round trip and one transaction: the session, the request id's claim (a
        // replay inserts nothing) and the insert (record_events, migration 0005).
        await using var cmd = db.Source.CreateCommand("SELECT outcome, session_expires FROM record_events($1, $2, $3, $4, $5, $6)");
        // The types are given explicitly because a DBNull carries none to infer from.
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)token ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bytea });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)requestId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        // Four parallel arrays follow, all built from the same list: element i of each belongs to
        // event i, so a new column must keep that order and length.
        cmd.Parameters.AddWithValue(body.Events!.Select(e => e.Session!).ToArray());
        cmd.Parameters.AddWithValue(body.Events!.Select(e => e.TimeMs).ToArray());
        cmd.Parameters.AddWithValue(body.Events!.Select(e => e.Name!).ToArray());
        // Without the explicit type the strings would be sent as a text array. An event without
        // parameters is sent as an empty JSON object.
        cmd.Parameters.Add(new NpgsqlParameter { Value = body.Events!.Select(e => JsonSerializer.Serialize(e.Params ?? new())).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Jsonb });
        int outcome;
        DateTime? expires;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            outcome = r.GetInt32(0);
            expires = r.IsDBNull(1) ? null : r.GetDateTime(1);
        }
        // Outcome 2 is an invalid session and 3 a disabled account; any other outcome is accepted.
        if (outcome == 2) throw Sessions.Invalid();
        if (outcome == 3) throw Sessions.Disabled();
        // Runs only after acceptance and only for a caller with a token and a known expiry, so a
        // refused request does not extend a session.
        if (token != null && expires is { } until) await sessions.KeepAliveAsync(token, until, ct);
        // The count is the size of the batch as sent, for a replay too.
        return TypedResults.Accepted((string?)null, new AcceptedDto(body.Events!.Count));
    }

    public static async Task<Accepted<AcceptedDto>> RecordCrashAsync(HttpContext ctx, Database db, Sessions sessions)
    {
        // The session is resolved before the body is read, so a bad session is answered first
        // without the catch that RecordEventsAsync needs.
        var caller = await sessions.OptionalAsync(ctx);
        var c = await Body.ReadAsync<CrashDto>(ctx, CrashBodyMax);
        Body.Require(c.Type is { Length: > 0 and <= 500 }, "type must be 1-500 characters");
        // The pattern refuses null but lets an empty message through; type and session must not be
        // empty.
        Body.Require(c.Message is { Length: <= 20000 }, "message must be at most 20000 characters");
        Body.Require(c.Stack is { Length: <= 200000 }, "stack must be at most 200000 characters");
        Body.Require(c.Session is { Length: > 0 and <= 100 }, "session must be 1-100 characters");
        // The null test on the value is needed because JSON can carry a null whatever the declared
        // type says.
        Body.Require(c.Keys is null || (c.Keys.Count <= 64 && c.Keys.All(kv => kv.Key.Length is > 0 and <= 100 && kv.Value != null && kv.Value.Length <= 1024)),
            "keys must be at most 64 entries of names up to 100 and values up to 1024 characters");
        Body.Require(c.Logs is null || (c.Logs.Count <= 500 && c.Logs.All(l => l != null && l.Length <= 2000)), "logs must be at most 500 lines of up to 2000 characters");
        string? requestId = Body.RequestId(ctx);
        var ct = ctx.RequestAborted;
        // Request ids are claimed per reader; callers without a session share one key.
        string key = caller?.Uid ?? Sessions.Anonymous;
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // A replay skips the insert but still commits and gets the same 202 as the first request.
        if (await Idempotency.ClaimAsync(conn, tx, key, requestId, ct) == null)
        {
            await using var ins = new NpgsqlCommand("""
                INSERT INTO crashes(uid, session, time_ms, type, message, stack, keys, logs)
                VALUES($1, $2, $3, $4, $5, $6, $7::jsonb, $8::jsonb)
                """, conn, tx);
            ins.Parameters.AddWithValue((object?)caller?.Uid ?? DBNull.Value);
            ins.Parameters.AddWithValue(c.Session!);
            ins.Parameters.AddWithValue(c.TimeMs);
            ins.Parameters.AddWithValue(c.Type!);
            ins.Parameters.AddWithValue(c.Message ?? "");
            ins.Parameters.AddWithValue(c.Stack ?? "");
            // Sent as text, which the statement casts to jsonb; an absent collection is stored as
            // an empty one, not as null.
            ins.Parameters.AddWithValue(JsonSerializer.Serialize(c.Keys ?? new()));
            ins.Parameters.AddWithValue(JsonSerializer.Serialize(c.Logs ?? new()));
            await ins.ExecuteNonQueryAsync(ct);
            await Idempotency.RecordAsync(conn, tx, key, requestId, 202, "", ct);
        }
        await tx.CommitAsync(ct);
        return TypedResults.Accepted((string?)null, new AcceptedDto(1));
    }

    public static async Task<Ok<TokenDto>> RegisterTokenAsync(HttpContext ctx, Database db, Sessions sessions)
    {
        var caller = await sessions.OptionalAsync(ctx);
        var body = await Body.ReadAsync<TokenRequestDto>(ctx, 1024);
        Body.Require(body.Installation is { Length: >= 8 and <= 100 } i && i.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'),
            "installation must be 8-100 letters, digits, '-' or '_'");
        // The token column is left out of the update, so an installation that registers again gets
        // its first token back and the newly made one is dropped. The coalesce keeps a known uid
        // when the new call has no session: stored u1 with a null sent stays u1, while u2 replaces
        // it.
        await using var cmd = db.Source.CreateCommand("""
            INSERT INTO messaging_tokens(installation, token, uid) VALUES($1, $2, $3)
            ON CONFLICT (installation) DO UPDATE SET uid = coalesce(EXCLUDED.uid, messaging_tokens.uid), updated_at = now()
            RETURNING token
            """);
        cmd.Parameters.AddWithValue(body.Installation!);
        // The slice needs a uid of at least 22 characters; a shorter one would throw.
        cmd.Parameters.AddWithValue(Body.NewUid()[..22] + ":" + Body.NewSecret(48));
        cmd.Parameters.AddWithValue((object?)caller?.Uid ?? DBNull.Value);
        return TypedResults.Ok(new TokenDto((string)(await cmd.ExecuteScalarAsync(ctx.RequestAborted))!));
    }

    /// <summary>A valid path the caller may use: a reader's data under users/ is that reader's own.</summary>
    private static string CheckPath(string? path, Caller caller)
    {
        // Trailing slashes are dropped so that "users/u1/" and "users/u1" address the same rows.
        path = (path ?? "").TrimEnd('/');
        Body.Require(RealtimePaths.IsValidPath(path), RealtimePaths.PathRule);
        var segments = path.Split('/');
        // For reader u1, "users/u1" and "users/u1/books" pass, while "users" alone and "users/u2"
        // are refused.
        if (segments[0] == "users" && (segments.Length < 2 || segments[1] != caller.Uid))
            throw ApiProblem.Forbidden("that entry belongs to another reader");
        // Only the node itself may be addressed; WriteChildrenAsync then checks that the child is
        // the caller's own.
        if (segments[0] == RealtimeDatabase.DeactivationNode && segments.Length > 1)
            throw ApiProblem.Forbidden("write your own account's child of d, not a path below it");
        return path;
    }

    /// <summary>
    /// Matches exactly {".sv":"timestamp"}. An object with a second property is ordinary data and
    /// is stored as sent.
    /// </summary>
    private static bool IsTimestamp(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object && v.EnumerateObject().Count() == 1
        && v.TryGetProperty(".sv", out var sv) && sv.ValueKind == JsonValueKind.String && sv.GetString() == "timestamp";

    /// <summary>
    /// Called for one event at a time before anything is stored, so a single bad event refuses the
    /// whole batch.
    /// </summary>
    private static void CheckEvent(EventDto e)
    {
        Body.Require(e.Name is { Length: > 0 and <= 100 } && !e.Name.Any(char.IsControl), "an event name must be 1-100 characters");
        Body.Require(e.Session is { Length: > 0 and <= 100 }, "an event's session must be 1-100 characters");
        Body.Require(e.Params is null || e.Params.Count <= 50, "an event has at most 50 parameters");
        foreach (var (k, v) in e.Params ?? new())
        {
            Body.Require(k.Length is > 0 and <= 100, "a parameter name must be 1-100 characters");
            // Booleans, nulls, arrays and objects are refused.
            Body.Require(v.ValueKind == JsonValueKind.Number || (v.ValueKind == JsonValueKind.String && v.GetString()!.Length <= 1000),
                "a parameter value is a number or a text of up to 1000 characters");
        }
    }
}
