using Npgsql;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;

namespace Quillmoor.Server;

/// <summary>The reader a request's bearer token belongs to.</summary>
public sealed record Caller(string Uid, bool Anonymous, string? Provider, byte[] TokenHash)
{
    public UserDto User => new(Uid, Anonymous, Provider);
}

/// <summary>Bearer sessions: random tokens handed out once, kept only as hashes, with an expiry that slides on use.</summary>
public sealed class Sessions(Database db, ServerOptions options)
{
    public const string Anonymous = "-";

    public async Task<SessionDto> CreateAsync(NpgsqlConnection conn, NpgsqlTransaction tx, UserDto user, CancellationToken ct)
    {
        string token = Body.NewSecret();
        var expires = DateTimeOffset.UtcNow + options.SessionLifetime;
        await using var cmd = new NpgsqlCommand("INSERT INTO sessions(token_hash, uid, expires_at) VALUES($1, $2, $3)", conn, tx);
        cmd.Parameters.AddWithValue(Body.Hash(token));
        cmd.Parameters.AddWithValue(user.Uid);
        cmd.Parameters.AddWithValue(expires);
        await cmd.ExecuteNonQueryAsync(ct);
        return new SessionDto(token, expires.ToUnixTimeMilliseconds(), user);
    }

    /// <summary>The caller of a request that must be signed in; 401 without a valid token, 403 for a disabled account.</summary>
    public async Task<Caller> RequireAsync(HttpContext ctx) =>
        await FindAsync(ctx, required: true) ?? throw new InvalidOperationException();

    /// <summary>The caller when the request carries a token (which must then be valid), else null.</summary>
    public Task<Caller?> OptionalAsync(HttpContext ctx) => FindAsync(ctx, required: false);

    /// <summary>The hash of the request's bearer token, null when it sends none; 401 for one that cannot be a token.</summary>
    public static byte[]? TokenHash(HttpContext ctx, bool required)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        if (header.Length == 0)
        {
            if (!required) return null;
            throw new ApiProblem(401, BackendErrorCode.NoSignedInUser, "sign in first: the request has no bearer token");
        }
        const string prefix = "Bearer ";
        string token = header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : "";
        if (token.Length is < 20 or > 200 || !token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw Invalid();
        return Body.Hash(token);
    }

    private async Task<Caller?> FindAsync(HttpContext ctx, bool required)
    {
        if (TokenHash(ctx, required) is not { } hash) return null;
        await using var cmd = db.Source.CreateCommand("""
            SELECT u.uid, u.anonymous, u.provider, u.disabled, s.expires_at
            FROM sessions s JOIN users u ON u.uid = s.uid
            WHERE s.token_hash = $1 AND s.expires_at > now()
            """);
        cmd.Parameters.AddWithValue(hash);
        Caller caller;
        DateTime expires;
        await using (var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted))
        {
            if (!await r.ReadAsync(ctx.RequestAborted)) throw Invalid();
            if (r.GetBoolean(3)) throw Disabled();
            caller = new Caller(r.GetString(0), r.GetBoolean(1), r.IsDBNull(2) ? null : r.GetString(2), hash);
            expires = r.GetDateTime(4);
        }
        await KeepAliveAsync(hash, expires, ctx.RequestAborted);
        return caller;
    }

    /// <summary>A session in use lives on: past half its lifetime, it gets a full one again.</summary>
    public async Task KeepAliveAsync(byte[] hash, DateTime expires, CancellationToken ct)
    {
        if (expires - DateTime.UtcNow >= options.SessionLifetime / 2) return;
        await using var slide = db.Source.CreateCommand("UPDATE sessions SET expires_at = $2 WHERE token_hash = $1");
        slide.Parameters.AddWithValue(hash);
        slide.Parameters.AddWithValue(DateTimeOffset.UtcNow + options.SessionLifetime);
        await slide.ExecuteNonQueryAsync(ct);
    }

    public static ApiProblem Disabled() =>
        new(403, BackendErrorCode.UserDisabled, "The user account has been disabled by an administrator.");

    public static ApiProblem Invalid() =>
        new(401, BackendErrorCode.NoSignedInUser, "the session token is invalid or has expired; sign in again");
}
