using System.Net;
using Npgsql;
using Quillmoor.Backend;

namespace Quillmoor.Server;

/// <summary>
/// The sign-in limit: attempts per client address per minute, counted in PostgreSQL so that every
/// server process on the database counts the same attempts. A window starts at an address's first
/// attempt and lasts a minute.
/// </summary>
public sealed class SignInLimit(Database db, ServerOptions options)
{
    /// <summary>Counts one attempt; null when it is allowed, else how long until the window ends.</summary>
    public async Task<TimeSpan?> TryAsync(IPAddress? client, CancellationToken ct)
    {
        await using var cmd = db.Source.CreateCommand("""
            INSERT INTO signin_attempts AS a(client, window_start, attempts) VALUES($1, now(), 1)
            ON CONFLICT (client) DO UPDATE SET
              window_start = CASE WHEN a.window_start <= now() - interval '1 minute' THEN now() ELSE a.window_start END,
              attempts = CASE WHEN a.window_start <= now() - interval '1 minute' THEN 1 ELSE LEAST(a.attempts, 2000000000) + 1 END
            RETURNING attempts, extract(epoch FROM a.window_start + interval '1 minute' - now())::float8
            """);
        cmd.Parameters.AddWithValue(Key(client));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        if (r.GetInt32(0) <= options.SignInPerMinute) return null;
        return TimeSpan.FromSeconds(Math.Clamp(r.GetDouble(1), 0, 60));
    }

    private static string Key(IPAddress? client) =>
        client == null ? "unknown" : (client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client).ToString();

    public static void DropOldWindows(NpgsqlBatch batch) =>
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM signin_attempts WHERE window_start < now() - interval '1 minute'"));
}

public static class SignInLimitEndpoints
{
    /// <summary>Counts each call against the caller's address; over the limit, 429 with Retry-After.</summary>
    public static TBuilder RequireSignInLimit<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var limit = http.RequestServices.GetRequiredService<SignInLimit>();
            if (await limit.TryAsync(http.Connection.RemoteIpAddress, http.RequestAborted) is { } wait)
                throw new ApiProblem(429, BackendErrorCode.Unavailable, "too many sign-in attempts from this address; wait a minute") { RetryAfter = wait };
            return await next(ctx);
        });
}
