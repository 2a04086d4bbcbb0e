using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Net.Http.Headers;
using Npgsql;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Server;

/// <summary>Remote configuration, the trusted time, file storage, health and the admin commands.</summary>
public static class ServiceApi
{
    public static void Map(WebApplication app, ServerOptions options, TimeServer? ntp)
    {
        app.MapGet("/health", async (HttpContext ctx, Database db, ConfigHub hub) =>
        {
            if (!hub.Loaded) return Problems.Of(503, BackendErrorCode.Unavailable, "the remote configuration is not loaded");
            if (options.StorageFolder != null && !Directory.Exists(options.StorageFolder))
                return Problems.Of(503, BackendErrorCode.Unavailable, "the storage folder is missing");
            return await db.IsHealthyAsync(ctx.RequestAborted)
                ? Results.Ok(new { status = "ok" })
                : Problems.Of(503, BackendErrorCode.Unavailable, "the database is unreachable or not migrated");
        });

        app.MapGet("/v1/releases/latest", (ReleaseFeed feed, ILoggerFactory logs) =>
            feed.Latest(logs.CreateLogger<ReleaseFeed>()) is { } release
                ? Results.Ok(release)
                : Problems.Of(404, BackendErrorCode.InvalidArgument, "this server publishes no release feed"));

        app.MapGet("/v1/config", (ConfigHub hub) => Results.Ok(hub.Current));

        // Long poll: answers as soon as the version differs from the client's, else 204 after the wait.
        app.MapGet("/v1/config/watch", async (HttpContext ctx, ConfigHub hub) =>
        {
            var q = ctx.Request.Query;
            Body.Require(long.TryParse(q["version"], out long version), "version must be a whole number");
            int wait = 20;
            if (q.ContainsKey("wait")) Body.Require(int.TryParse(q["wait"], out wait) && wait is >= 0 and <= 30, "wait must be 0-30 seconds");
            var deadline = Task.Delay(TimeSpan.FromSeconds(wait), ctx.RequestAborted);
            while (hub.Current.Version == version)
            {
                var changed = hub.Changed;
                if (hub.Current.Version != version) break;
                if (await Task.WhenAny(changed, deadline) == deadline) return Results.NoContent();
            }
            return Results.Ok(hub.Current);
        });

        app.MapGet("/v1/time", () => Results.Ok(new TimeDto(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ntp?.Port)));

        var files = options.StorageFolder != null ? new FileStorage(options.StorageFolder, options.Bucket) : null;
        app.MapMethods("/v1/files/{bucket}/{**name}", new[] { "GET", "HEAD" }, (string bucket, string? name) =>
        {
            if (files == null) return Problems.Of(404, BackendErrorCode.InvalidArgument, "this server has no file storage");
            if (bucket != files.Bucket) return Problems.Of(404, BackendErrorCode.InvalidArgument, $"bucket not found: {bucket}");
            if (!IsObjectName(name)) return Problems.Of(400, BackendErrorCode.InvalidArgument, "an object name is 1-20 segments of letters, digits, '.', '-' and '_', none starting with '.'");
            string path;
            try { path = files.ResolvePath(FileStorage.Scheme + files.Bucket + "/" + name); }
            catch (StorageException e) { return Problems.Of(400, BackendErrorCode.InvalidArgument, e.Message); }
            var fi = new FileInfo(path);
            if (!fi.Exists) return Problems.Of(404, BackendErrorCode.InvalidArgument, $"object does not exist: {name}");
            var tag = new EntityTagHeaderValue("\"" + ETag(fi) + "\"");
            return Results.File(fi.FullName, "application/octet-stream", lastModified: fi.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
        });

        var admin = app.MapGroup("/v1/admin").AddEndpointFilter(async (ctx, next) =>
        {
            if (options.AdminKey == null) return Problems.Of(404, BackendErrorCode.InvalidArgument, "admin commands are off on this server");
            string header = ctx.HttpContext.Request.Headers.Authorization.ToString();
            byte[] given = Encoding.UTF8.GetBytes(header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : "");
            if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey))))
                return Problems.Of(401, BackendErrorCode.NoSignedInUser, "the admin key is missing or wrong");
            return await next(ctx);
        });

        admin.MapPut("/config", async (HttpContext ctx, ConfigHub hub) =>
        {
            var body = await Body.ReadAsync<Dictionary<string, JsonElement>>(ctx, 256 * 1024);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in body)
            {
                Body.Require(k.Length is > 0 and <= 256, "a configuration key must be 1-256 characters");
                values[k] = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
            }
            return Results.Ok(await hub.SetAsync(values, ctx.RequestAborted));
        });

        // The game-services layer's side: a one-time code for a player, redeemed once by sign-in or link.
        admin.MapPost("/auth-codes", async (HttpContext ctx, Database db) =>
        {
            var body = await Body.ReadAsync<IssueCodeDto>(ctx, 4096);
            Body.Require(body.Subject is { Length: > 0 and <= 200 }, "subject must be 1-200 characters");
            Body.Require(body.Email is { Length: <= 320 }, "email must be at most 320 characters");
            string code = Body.NewSecret(30);
            await using var cmd = db.Source.CreateCommand("INSERT INTO auth_codes(code_hash, subject, email, expires_at) VALUES($1, $2, $3, $4)");
            cmd.Parameters.AddWithValue(Body.Hash(code));
            cmd.Parameters.AddWithValue(body.Subject!);
            cmd.Parameters.AddWithValue(body.Email!);
            cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow + options.CodeLifetime);
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            return Results.Ok(new CodeDto(code));
        });

        admin.MapPost("/users/{uid}/disable", async (HttpContext ctx, string uid, Database db) =>
        {
            await using var cmd = db.Source.CreateCommand("UPDATE users SET disabled = true WHERE uid = $1");
            cmd.Parameters.AddWithValue(uid);
            return await cmd.ExecuteNonQueryAsync(ctx.RequestAborted) == 1
                ? Results.NoContent()
                : Problems.Of(404, BackendErrorCode.UserNotFound, "no such user");
        });
    }

    /// <summary>Plain relative names only: no empty, dot-led or oddly lettered segments.</summary>
    public static bool IsObjectName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        var segments = name.Split('/');
        return segments.Length <= 20 && segments.All(s =>
            s.Length is > 0 and <= 255 && s[0] != '.' && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'));
    }

    private static string ETag(FileInfo fi) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{fi.Length}:{fi.LastWriteTimeUtc.Ticks}")))[..32].ToLowerInvariant();
}
