/*
 * Signs players in by e-mail and password and keeps their saved games in PostgreSQL. Map puts
 * account creation, sign-in and code issue behind the sign-in limit and adds RequirePlayer where a
 * session is needed; that filter finds the player through FindPlayerAsync and leaves it on the
 * request for the handler. Session tokens and codes are stored only as hashes, so the plain text
 * exists just in the replies. A commit passes a played-time check and then one conditional upsert,
 * and the client learns the outcome from the record read back.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Npgsql;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;

namespace Quillmoor.Server;

/// <summary>
/// The game services: reader accounts (e-mail and password), the sessions devices remember, one-time
/// server authorisation codes and each account's saved games. Calls after sign-in carry the reader
/// account's session token as their bearer token.
/// </summary>
public static class GameServicesApi
{
    private const int AccountBodyMax = 4 * 1024;
    /// <summary>
    /// Save data travels as base64, which turns 3 bytes into 4 characters, and 4096 bytes are left
    /// for the rest of the JSON. For a limit of 3000 bytes this would give 4000 + 4096 = 8096.
    /// </summary>
    private const int CommitBodyMax = GameServicesBackend.MAX_SAVED_GAME_BYTES * 4 / 3 + 4096;

    public static void Map(WebApplication app)
    {
        var services = app.MapGroup("/v1/gameservices").Answers(400);
        // An empty prefix makes a subgroup without changing the paths, so the limit covers only
        // the routes mapped on it.
        var signIn = services.MapGroup("").RequireSignInLimit().Answers(429);
        signIn.MapPost("/accounts", CreateAccountAsync);
        signIn.MapPost("/signin", SignInAsync);
        // Needs both: the limit from its group and a player's session from the filter.
        signIn.MapPost("/codes", IssueCodeAsync).RequirePlayer();

        var player = services.MapGroup("").RequirePlayer();
        player.MapGet("/session", Session);
        player.MapGet("/saves", ListSavesAsync);
        player.MapGet("/saves/{name}", ReadSaveAsync);
        player.MapGet("/saves/{name}/data", ReadSaveDataAsync);
        player.MapPut("/saves/{name}", CommitSaveAsync);
        player.MapDelete("/saves/{name}", DeleteSaveAsync);

        // Left outside the player group: the filter would first extend the session that is about
        // to be deleted, and would refuse one that has already ended.
        services.MapPost("/signout", SignOutAsync);
    }

    public static async Task<Results<Ok<PlayerSessionDto>, ProblemHttpResult>> CreateAccountAsync(HttpContext ctx, Database db, ServerOptions options)
    {
        var body = await Body.ReadAsync<AccountDto>(ctx, AccountBodyMax);
        // Sign-in normalises the address in the same way, so different spellings lead to the same
        // row. A missing password becomes an empty one and goes through the ordinary checks.
        string email = GameServicesBackend.NormaliseEmail(body.Email), password = body.Password ?? "";
        if (GameServicesBackend.CheckNewAccount(email, password) is { } why) return ApiProblem.BadRequest(why).Result();
        byte[] salt = RandomNumberGenerator.GetBytes(GameServicesBackend.SALT_BYTES);
        // Hashed before a connection is opened, so the deliberately slow work does not keep one
        // from the pool.
        byte[] hash = GameServicesBackend.Hash(password, salt, GameServicesBackend.PASSWORD_ITERATIONS);
        string player = Body.NewUid();
        var ct = ctx.RequestAborted;
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var ins = new NpgsqlCommand("""
            INSERT INTO players(player_id, email, pw_hash, pw_salt, pw_iterations) VALUES($1, $2, $3, $4, $5)
            ON CONFLICT(email) DO NOTHING
            """, conn, tx))
        {
            ins.Parameters.AddWithValue(player);
            ins.Parameters.AddWithValue(email);
            ins.Parameters.AddWithValue(hash);
            ins.Parameters.AddWithValue(salt);
            // Stored with each account, so a later change of the constant leaves existing
            // passwords verifiable.
            ins.Parameters.AddWithValue(GameServicesBackend.PASSWORD_ITERATIONS);
            // A taken address inserts no row. The database decides this, so two simultaneous
            // requests for one address cannot both succeed.
            if (await ins.ExecuteNonQueryAsync(ct) != 1)
                return Problems.Of(409, BackendErrorCode.AccountExists, "An account with this e-mail address exists already.");
        }
        // In the same transaction as the account, so a failure here leaves no account behind that
        // the client was never told about.
        var session = await NewSessionAsync(conn, tx, player, email, options, ct);
        await tx.CommitAsync(ct);
        return TypedResults.Ok(session);
    }

    public static async Task<Results<Ok<PlayerSessionDto>, ProblemHttpResult>> SignInAsync(HttpContext ctx, Database db, ServerOptions options)
    {
        var body = await Body.ReadAsync<AccountDto>(ctx, AccountBodyMax);
        string email = GameServicesBackend.NormaliseEmail(body.Email), password = body.Password ?? "";
        var ct = ctx.RequestAborted;
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        string? player = null;
        byte[]? stored = null, salt = null;
        // The starting value serves an unknown address; a row that is found replaces it with the
        // count its hash was made with.
        int iterations = GameServicesBackend.PASSWORD_ITERATIONS;
        await using (var cmd = new NpgsqlCommand("SELECT player_id, pw_hash, pw_salt, pw_iterations FROM players WHERE email = $1", conn))
        {
            cmd.Parameters.AddWithValue(email);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct)) (player, stored, salt, iterations) = (r.GetString(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3));
        }
        // an unknown address costs as much as a wrong password
        bool tooLong = password.Length > GameServicesBackend.MAX_PASSWORD_LENGTH;
        // An over-long password is not hashed, which bounds the work a request can cause; the flag
        // alone then refuses it, whatever the hash gives.
        byte[] tried = GameServicesBackend.Hash(tooLong ? "" : password, salt ?? new byte[GameServicesBackend.SALT_BYTES], iterations);
        // The null test comes first because stored is null exactly when no row was found. The
        // three causes share one reply, so it does not reveal whether the address has an account,
        // and the comparison takes the same time wherever the hashes differ.
        if (player == null || tooLong || !CryptographicOperations.FixedTimeEquals(tried, stored))
            return Problems.Of(401, BackendErrorCode.WrongPassword, "The e-mail address or the password is wrong.");
        await using var tx = await conn.BeginTransactionAsync(ct);
        var session = await NewSessionAsync(conn, tx, player, email, options, ct);
        await tx.CommitAsync(ct);
        return TypedResults.Ok(session);
    }

    /// <summary>
    /// Adds a session within the caller's transaction. The caller commits before it replies, so a
    /// client never holds a token whose row was rolled back.
    /// </summary>
    private static async Task<PlayerSessionDto> NewSessionAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string player, string email, ServerOptions options, CancellationToken ct)
    {
        string token = Body.NewSecret();
        await using var cmd = new NpgsqlCommand("INSERT INTO player_sessions(token_hash, player_id, expires_at) VALUES($1, $2, $3)", conn, tx);
        cmd.Parameters.AddWithValue(Body.Hash(token));
        cmd.Parameters.AddWithValue(player);
        cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow + options.SessionLifetime);
        await cmd.ExecuteNonQueryAsync(ct);
        return new PlayerSessionDto(token, player, email);
    }

    public static Ok<PlayerSessionDto> Session(HttpContext ctx)
    {
        var p = ctx.Player();
        // Gives back the token the request came with; no new session is made. The filter has
        // already extended the current one.
        return TypedResults.Ok(new PlayerSessionDto(p.Token, p.Id, p.Email));
    }

    /// <summary>A one-time code for the signed-in player, redeemed once by a reader sign-in or link.</summary>
    public static async Task<Ok<CodeDto>> IssueCodeAsync(HttpContext ctx, Database db, ServerOptions options)
    {
        var p = ctx.Player();
        string code = Body.NewSecret(30);
        await using var cmd = db.Source.CreateCommand("INSERT INTO auth_codes(code_hash, subject, email, expires_at) VALUES($1, $2, $3, $4)");
        // Only the hash is kept, so a lost code cannot be looked up again and the player has to
        // ask for a new one.
        cmd.Parameters.AddWithValue(Body.Hash(code));
        cmd.Parameters.AddWithValue(p.Id);
        cmd.Parameters.AddWithValue(p.Email);
        cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow + options.CodeLifetime);
        await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        return TypedResults.Ok(new CodeDto(code));
    }

    public static async Task<Results<NoContent, ProblemHttpResult>> SignOutAsync(HttpContext ctx, Database db)
    {
        // Only the form of the token is checked here; one that is missing or malformed gets 401
        // without a query.
        if (BearerToken(ctx) is not { } token) return Expired().Result();
        await using var cmd = db.Source.CreateCommand("DELETE FROM player_sessions WHERE token_hash = $1");
        cmd.Parameters.AddWithValue(Body.Hash(token));
        // The row count is not looked at, so signing out again, or with a session that has already
        // ended, also answers 204.
        await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        return TypedResults.NoContent();
    }

    public static async Task<Ok<List<SavedGameDto>>> ListSavesAsync(HttpContext ctx, Database db)
    {
        // The length is taken in the database, so listing does not transfer the saved data itself.
        await using var cmd = db.Source.CreateCommand(
            "SELECT name, played_ms, version, modified_ms, length(data) FROM saved_games WHERE player_id = $1 ORDER BY seq");
        cmd.Parameters.AddWithValue(ctx.Player().Id);
        var list = new List<SavedGameDto>();
        await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
        while (await r.ReadAsync(ctx.RequestAborted)) list.Add(new SavedGameDto(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4)));
        return TypedResults.Ok(list);
    }

    /// <summary>The save's record; a save never committed reads as version 0.</summary>
    public static async Task<Ok<SavedGameDto>> ReadSaveAsync(HttpContext ctx, string name, Database db) =>
        TypedResults.Ok(await RecordAsync(db.Source, ctx.Player().Id, Name(name), ctx.RequestAborted));

    /// <summary>
    /// Used for reading a save and for the reply to a commit, so both report the same record. The
    /// name comes from the argument, as the query does not return it.
    /// </summary>
    private static async Task<SavedGameDto> RecordAsync(NpgsqlDataSource db, string player, string name, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT played_ms, version, modified_ms, length(data) FROM saved_games WHERE player_id = $1 AND name = $2");
        cmd.Parameters.AddWithValue(player);
        cmd.Parameters.AddWithValue(name);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new SavedGameDto(name, r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3)) : new SavedGameDto(name, 0, 0, 0, 0);
    }

    public static async Task<Ok<SavedGameDataDto>> ReadSaveDataAsync(HttpContext ctx, string name, Database db)
    {
        await using var cmd = db.Source.CreateCommand("SELECT data FROM saved_games WHERE player_id = $1 AND name = $2");
        cmd.Parameters.AddWithValue(ctx.Player().Id);
        cmd.Parameters.AddWithValue(Name(name));
        // With no such row the scalar is null, the cast gives null and the reply is an empty
        // array, in line with the version 0 record that ReadSaveAsync gives.
        return TypedResults.Ok(new SavedGameDataDto(await cmd.ExecuteScalarAsync(ctx.RequestAborted) as byte[] ?? Array.Empty<byte>()));
    }

    public static async Task<Results<Ok<SavedGameDto>, ProblemHttpResult>> CommitSaveAsync(HttpContext ctx, string name, Database db)
    {
        string player = ctx.Player().Id;
        name = Name(name);
        var body = await Body.ReadAsync<CommitDto>(ctx, CommitBodyMax);
        // a commit without data would empty the saved game
        if (body.Data is not { } data) return ApiProblem.BadRequest("The commit has no data.").Result();
        // Measured on the decoded bytes; CommitBodyMax limits only the encoded request.
        if (data.Length > GameServicesBackend.MAX_SAVED_GAME_BYTES) return ApiProblem.BadRequest("The saved game is too large.").Result();
        // Must come before the write, whose condition lets a longer played time win even with a
        // stale base.
        if (await CheckPlayedTimeAsync(db.Source, player, name, body.PlayedMs, ctx.RequestAborted) is { } why) return ApiProblem.BadRequest(why).Result();
        // one statement: the write lands whole or not at all, and a stale base loses to a longer played time
        await using (var cmd = db.Source.CreateCommand("""
            INSERT INTO saved_games AS s(player_id, name, played_ms, version, modified_ms, data) VALUES($1, $2, $3, 1, $4, $5)
            ON CONFLICT(player_id, name) DO UPDATE SET played_ms = excluded.played_ms, version = s.version + 1,
              modified_ms = excluded.modified_ms, data = excluded.data
            WHERE s.version = $6 OR excluded.played_ms > s.played_ms
            """))
        {
            // Take a stored save at version 4 with 9000 ms. A commit based on 4 is written
            // whatever its time and makes version 5; one based on 3 is written only if it claims
            // more than 9000 ms. With no row yet, the insert makes version 1 and the base is not
            // compared.
            cmd.Parameters.AddWithValue(player);
            cmd.Parameters.AddWithValue(name);
            // A negative time passes the check above, as it is below any allowance, and is stored
            // as 0.
            cmd.Parameters.AddWithValue(Math.Max(0, body.PlayedMs));
            cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.Parameters.AddWithValue(data);
            cmd.Parameters.AddWithValue(body.BaseVersion);
            // No row changes when the commit loses, and that is not treated as an error.
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        }
        // Read back after the write, so a client whose commit lost receives the stored record
        // instead of its own and can tell by the version and times.
        return TypedResults.Ok(await RecordAsync(db.Source, player, name, ctx.RequestAborted));
    }

    /// <summary>How much more played time a commit may claim than the time since the save's previous commit.</summary>
    public static readonly TimeSpan PlayedTimeMargin = TimeSpan.FromHours(1);

    // A save's played time grows by no more than the time since that save was last committed (a
    // new one: since the account was made), plus a margin: an absurd figure would otherwise win
    // against every later commit. Per save, as a save's reading may wait for its commit while
    // others commit. Null when the figure may stand, else why not.
    private static async Task<string?> CheckPlayedTimeAsync(NpgsqlDataSource db, string player, string name, long playedMs, CancellationToken ct)
    {
        // Without a stored save the previous time is 0 and the clock starts at the account's
        // creation, converted from seconds to the milliseconds used elsewhere.
        await using var cmd = db.CreateCommand("""
            SELECT coalesce((SELECT played_ms FROM saved_games WHERE player_id = $1 AND name = $2), 0),
                   coalesce((SELECT modified_ms FROM saved_games WHERE player_id = $1 AND name = $2),
                            (SELECT (extract(epoch FROM created_at) * 1000)::bigint FROM players WHERE player_id = $1))
            """);
        cmd.Parameters.AddWithValue(player);
        cmd.Parameters.AddWithValue(name);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        long previous = r.GetInt64(0);
        long since = r.IsDBNull(1) ? 0 : r.GetInt64(1);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // With 600000 ms stored and the last commit 120000 ms ago, the limit is 600000 + 120000 +
        // 3600000 = 4320000 ms. The Math.Max keeps a clock that went backwards from cutting into
        // the time already stored.
        long allowed = previous + Math.Max(0, now - since) + (long)PlayedTimeMargin.TotalMilliseconds;
        // A figure exactly at the limit still passes.
        return playedMs > allowed
            ? $"The played time ({playedMs} ms) is more than the time since this save's previous commit allows ({allowed} ms)."
            : null;
    }

    public static async Task<NoContent> DeleteSaveAsync(HttpContext ctx, string name, Database db)
    {
        await using var cmd = db.Source.CreateCommand("DELETE FROM saved_games WHERE player_id = $1 AND name = $2");
        cmd.Parameters.AddWithValue(ctx.Player().Id);
        cmd.Parameters.AddWithValue(Name(name));
        // Deleting a save that does not exist also answers 204. A later commit under the same name
        // inserts a new row and starts again at version 1.
        await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Handlers use the returned name, not the one from the route. A name that CheckName refuses
    /// ends the request with 400 instead of an unhandled exception.
    /// </summary>
    private static string Name(string name)
    {
        try { return GameServicesBackend.CheckName(name); }
        catch (BackendException e) { throw ApiProblem.BadRequest(e.Message); }
    }

    /// <summary>
    /// Gives null for a missing header, another scheme or a token of the wrong form, so such
    /// requests cost no hash and no query. The scheme's case does not matter: "bearer abc" fails
    /// only because 3 characters are below the minimum of 20. Tokens made by NewSessionAsync must
    /// keep to this length and alphabet, or they would be refused.
    /// </summary>
    private static string? BearerToken(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        string token = header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : "";
        return token.Length is >= 20 and <= 200 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? token : null;
    }

    /// <summary>
    /// Every endpoint needs a player's session, found before the handler runs (401 without one);
    /// the session in use lives on for another lifetime. The handler reads it with <see cref="Player"/>.
    /// </summary>
    public static TBuilder RequirePlayer<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (ctx, next) =>
        {
            // Stored under the type SignedInPlayer, which is how Player finds it. If no session is
            // found the exception leaves here and the handler does not run.
            ctx.HttpContext.Features.Set(await FindPlayerAsync(ctx.HttpContext));
            return await next(ctx);
        });

    private static async Task<SignedInPlayer> FindPlayerAsync(HttpContext ctx)
    {
        string token = BearerToken(ctx) ?? throw Expired();
        var services = ctx.RequestServices;
        // One statement checks and extends the session. An expired row does not match, so it
        // cannot be revived, and there is no gap between check and extension in which a sign-out
        // could be undone.
        await using var cmd = services.GetRequiredService<Database>().Source.CreateCommand("""
            UPDATE player_sessions s SET expires_at = $2 FROM players p
            WHERE s.token_hash = $1 AND s.expires_at > now() AND p.player_id = s.player_id
            RETURNING p.player_id, p.email
            """);
        cmd.Parameters.AddWithValue(Body.Hash(token));
        // Counted from this request, so a session ends only after a full lifetime without use.
        cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow + services.GetRequiredService<ServerOptions>().SessionLifetime);
        await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
        // An unknown token and an expired one look the same here and get the same answer.
        if (!await r.ReadAsync(ctx.RequestAborted)) throw Expired();
        return new SignedInPlayer(r.GetString(0), r.GetString(1), token);
    }

    /// <summary>The player of an endpoint in a <see cref="RequirePlayer"/> group.</summary>
    public static SignedInPlayer Player(this HttpContext ctx) => ctx.Features.GetRequiredFeature<SignedInPlayer>();

    /// <summary>
    /// Builds the problem without throwing it: FindPlayerAsync throws it, while SignOutAsync
    /// returns it as a result.
    /// </summary>
    private static ApiProblem Expired() => new(401, BackendErrorCode.SessionExpired, "The session has ended; sign in again.");
}

/// <summary>The player a game-services request's bearer token belongs to.</summary>
public sealed record SignedInPlayer(string Id, string Email, string Token);
