/*
 * Binds the routes for configuration, time, files, releases, health and admin work to static
 * handlers that hold no state between requests. Map fixes the file storage and the time port that
 * their handlers receive, while the framework supplies the other services with each call.
 * SetConfigAsync writes to the same ConfigHub that Config and WatchConfigAsync read, so an admin's
 * change is what a waiting client is answered with. Admin routes pass through RequireAdminKeyAsync
 * before their handler runs.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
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
        app.MapGet("/health", HealthAsync);
        app.MapGet("/v1/releases/latest", LatestRelease);

        var config = app.MapGroup("/v1/config");
        config.MapGet("", Config);
        config.MapGet("/watch", WatchConfigAsync).ProducesProblem(400);

        int? ntpPort = ntp?.Port;
        app.MapGet("/v1/time", () => Time(ntpPort));

        // Built once and shared by the requests for files. Without a storage folder it is null,
        // and the route is still mapped so that ReadFile can answer 404 with a reason.
        var files = options.StorageFolder != null ? new FileStorage(options.StorageFolder, options.Bucket) : null;
        app.MapMethods("/v1/files/{bucket}/{**name}", new[] { "GET", "HEAD" }, (string bucket, string? name) => ReadFile(files, bucket, name));

        // The filter sits on the group, so a command mapped on admin is guarded by it, while one
        // mapped on app would not be.
        var admin = app.MapGroup("/v1/admin").AddEndpointFilter(RequireAdminKeyAsync).Answers(400, 401, 404);
        admin.MapPut("/config", SetConfigAsync);
        admin.MapPost("/auth-codes", IssueCodeAsync);
        admin.MapPost("/users/{uid}/disable", DisableUserAsync);
    }

    public sealed record HealthDto(string Status);

    public static async Task<Results<Ok<HealthDto>, ProblemHttpResult>> HealthAsync(HttpContext ctx, Database db, ConfigHub hub, ServerOptions options)
    {
        if (!hub.Loaded) return Problems.Of(503, BackendErrorCode.Unavailable, "the remote configuration is not loaded");
        if (options.StorageFolder != null && !Directory.Exists(options.StorageFolder))
            return Problems.Of(503, BackendErrorCode.Unavailable, "the storage folder is missing");
        return await db.IsHealthyAsync(ctx.RequestAborted)
            ? TypedResults.Ok(new HealthDto("ok"))
            : Problems.Of(503, BackendErrorCode.Unavailable, "the database is unreachable or not migrated");
    }

    public static Results<Ok<ReleaseDto>, ProblemHttpResult> LatestRelease(ReleaseFeed feed, ILoggerFactory logs) =>
        feed.Latest(logs.CreateLogger<ReleaseFeed>()) is { } release
            ? TypedResults.Ok(release)
            : Problems.Of(404, BackendErrorCode.InvalidArgument, "this server publishes no release feed");

    public static Ok<ConfigDto> Config(ConfigHub hub) => TypedResults.Ok(hub.Current);

    /// <summary>Long poll: answers as soon as the version differs from the client's, else 204 after the wait.</summary>
    public static async Task<Results<Ok<ConfigDto>, NoContent>> WatchConfigAsync(HttpContext ctx, ConfigHub hub)
    {
        var q = ctx.Request.Query;
        Body.Require(long.TryParse(q["version"], out long version), "version must be a whole number");
        int wait = 20;
        if (q.ContainsKey("wait")) Body.Require(int.TryParse(q["wait"], out wait) && wait is >= 0 and <= 30, "wait must be 0-30 seconds");
        // One deadline covers the whole wait, however many changes wake the loop. A client that
        // hangs up cancels this task, which also completes it, so the loop ends there.
        var deadline = Task.Delay(TimeSpan.FromSeconds(wait), ctx.RequestAborted);
        while (hub.Current.Version == version)
        {
            // The task is taken before the version is read again: a change landing between the
            // loop's test and this line is then caught by the second test instead of being waited
            // for until the deadline.
            var changed = hub.Changed;
            if (hub.Current.Version != version) break;
            if (await Task.WhenAny(changed, deadline) == deadline) return TypedResults.NoContent();
        }
        return TypedResults.Ok(hub.Current);
    }

    public static Ok<TimeDto> Time(int? ntpPort) => TypedResults.Ok(new TimeDto(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ntpPort));

    public static Results<PhysicalFileHttpResult, ProblemHttpResult> ReadFile(FileStorage? files, string bucket, string? name)
    {
        if (files == null) return Problems.Of(404, BackendErrorCode.InvalidArgument, "this server has no file storage");
        if (bucket != files.Bucket) return Problems.Of(404, BackendErrorCode.InvalidArgument, $"bucket not found: {bucket}");
        if (!IsObjectName(name)) return Problems.Of(400, BackendErrorCode.InvalidArgument, "an object name is 1-20 segments of letters, digits, '.', '-' and '_', none starting with '.'");
        string path;
        try { path = files.ResolvePath(FileStorage.Scheme + files.Bucket + "/" + name); }
        catch (StorageException e) { return Problems.Of(400, BackendErrorCode.InvalidArgument, e.Message); }
        var fi = new FileInfo(path);
        // Exists is false for a folder too, so a name that leads to a directory gets 404.
        if (!fi.Exists) return Problems.Of(404, BackendErrorCode.InvalidArgument, $"object does not exist: {name}");
        var tag = new EntityTagHeaderValue("\"" + ETag(fi) + "\"");
        // The tag and write time let the framework answer 304 to a client whose copy is current,
        // and range processing lets a broken download resume with 206.
        return TypedResults.PhysicalFile(fi.FullName, "application/octet-stream", lastModified: fi.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    // Admin commands are off without a key; with one, the bearer token must be it.
    private static async ValueTask<object?> RequireAdminKeyAsync(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var options = ctx.HttpContext.RequestServices.GetRequiredService<ServerOptions>();
        if (options.AdminKey == null) return Problems.Of(404, BackendErrorCode.InvalidArgument, "admin commands are off on this server");
        string header = ctx.HttpContext.Request.Headers.Authorization.ToString();
        byte[] given = Encoding.UTF8.GetBytes(header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : "");
        // Both sides are hashed first to give 32 bytes each, since FixedTimeEquals returns at once
        // when the lengths differ and its timing would then depend on the key's length.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey))))
            return Problems.Of(401, BackendErrorCode.NoSignedInUser, "the admin key is missing or wrong");
        return await next(ctx);
    }

    public static async Task<Ok<ConfigDto>> SetConfigAsync(HttpContext ctx, ConfigHub hub)
    {
        var body = await Body.ReadAsync<Dictionary<string, JsonElement>>(ctx, 256 * 1024);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in body)
        {
            Body.Require(k.Length is > 0 and <= 256, "a configuration key must be 1-256 characters");
            // A JSON string is stored without its quotes and other values as their JSON text, so
            // "12" and 12 both become 12, and true becomes the text true.
            values[k] = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        }
        return TypedResults.Ok(await hub.SetAsync(values, ctx.RequestAborted));
    }

    /// <summary>The game-services layer's side: a one-time code for a player, redeemed once by sign-in or link.</summary>
    public static async Task<Ok<CodeDto>> IssueCodeAsync(HttpContext ctx, Database db, ServerOptions options)
    {
        var body = await Body.ReadAsync<IssueCodeDto>(ctx, 4096);
        Body.Require(body.Subject is { Length: > 0 and <= 200 }, "subject must be 1-200 characters");
        Body.Require(body.Email is { Length: <= 320 }, "email must be at most 320 characters");
        string code = Body.NewSecret(30);
        // Only the hash goes into the table, so the code in the answer cannot be read back later;
        // a lost one has to be replaced by issuing another.
        await using var cmd = db.Source.CreateCommand("INSERT INTO auth_codes(code_hash, subject, email, expires_at) VALUES($1, $2, $3, $4)");
        cmd.Parameters.AddWithValue(Body.Hash(code));
        cmd.Parameters.AddWithValue(body.Subject!);
        cmd.Parameters.AddWithValue(body.Email!);
        cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow + options.CodeLifetime);
        await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        return TypedResults.Ok(new CodeDto(code));
    }

    /// <summary>
    /// Disabling twice gives 204 both times, because the UPDATE matches on uid alone and still
    /// counts the row. The user's sessions are not deleted here, but Sessions reads the flag on
    /// each lookup and answers 403.
    /// </summary>
    public static async Task<Results<NoContent, ProblemHttpResult>> DisableUserAsync(HttpContext ctx, string uid, Database db)
    {
        await using var cmd = db.Source.CreateCommand("UPDATE users SET disabled = true WHERE uid = $1");
        cmd.Parameters.AddWithValue(uid);
        return await cmd.ExecuteNonQueryAsync(ctx.RequestAborted) == 1
            ? TypedResults.NoContent()
            : Problems.Of(404, BackendErrorCode.UserNotFound, "no such user");
    }

    /// <summary>Plain relative names only: no empty, dot-led or oddly lettered segments.</summary>
    public static bool IsObjectName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        var segments = name.Split('/');
        // Splitting "a//b" yields an empty segment, which the length test refuses, and ".." falls
        // to the leading-dot test, so no segment can mean the parent folder. "maps/v1.2/a_b.bin"
        // passes with three segments.
        return segments.Length <= 20 && segments.All(s =>
            s.Length is > 0 and <= 255 && s[0] != '.' && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'));
    }

    /// <summary>
    /// Built from length and write time, so a large file is not read to tag it; either one changing
    /// gives a new tag. The first 32 of the hash's 64 hex digits are kept.
    /// </summary>
    private static string ETag(FileInfo fi) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{fi.Length}:{fi.LastWriteTimeUtc.Ticks}")))[..32].ToLowerInvariant();
}
