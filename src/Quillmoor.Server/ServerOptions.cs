/*
 * Turns the configuration into one settings object that can't change afterwards, or stops the
 * start with a ServerStartException naming the setting at fault. From does the work in one pass:
 * it takes the database string first, resolves the paths, parses the time endpoint and picks the
 * admin key, while Number reads the numeric settings. Only the key file is opened here, so the
 * database and the folders are not tried out at this point.
 */
using System.Net;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Server;

/// <summary>
/// The server's settings, from the command line ("--db …"), environment or appsettings:
/// db, content, config (the remote configuration file, default content/remoteconfig.json),
/// storage (the folder file storage serves, default content/storage), bucket, ntp (the time
/// responder's UDP endpoint, default 127.0.0.1:5123; "off" for none), session-days,
/// signin-per-minute (per client address), admin-key-file (or QUILLMOOR_ADMIN_KEY).
/// </summary>
public sealed class ServerOptions
{
    public required string Db { get; init; }
    public string? ConfigFile { get; init; }
    public string? StorageFolder { get; init; }
    public string Bucket { get; init; } = FileStorage.DefaultBucket;
    public IPEndPoint? Ntp { get; init; }
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    public int SignInPerMinute { get; init; } = 60;
    /// <summary>The admin endpoints' key; none: they answer 404.</summary>
    public string? AdminKey { get; init; }
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(10);

    public static ServerOptions From(IConfiguration c)
    {
        string db = c["db"] ?? throw new ServerStartException("no database: pass --db \"Host=…;Port=…;Username=…;Database=…\"");
        string? content = c["content"];
        // A set value wins and is resolved against the working directory; an empty one counts as
        // unset. Otherwise the fallback is taken under content: with content=/srv/q and no config,
        // the result is /srv/q/remoteconfig.json. Without content it is null.
        string? Path2(string key, string fallback) =>
            c[key] is { Length: > 0 } v ? Path.GetFullPath(v) : content != null ? Path.GetFullPath(Path.Combine(content, fallback)) : null;
        string ntp = c["ntp"] ?? "127.0.0.1:5123";
        IPEndPoint? ntpEndpoint = null;
        // "off" skips the parse and leaves the endpoint null. The parser takes IP addresses only,
        // so a host name such as localhost stops the start.
        if (ntp != "off" && !IPEndPoint.TryParse(ntp, out ntpEndpoint))
            throw new ServerStartException($"ntp must be address:port or off, not '{ntp}'");
        string? adminKey = Environment.GetEnvironmentVariable("QUILLMOOR_ADMIN_KEY");
        // A named key file replaces the key from the environment. Trimming keeps an editor's final
        // newline from becoming part of the key.
        if (c["admin-key-file"] is { Length: > 0 } keyFile)
        {
            try { adminKey = File.ReadAllText(keyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ServerStartException($"cannot read admin-key-file: {e.Message}"); }
        }
        // Null doesn't match this pattern, so having no key is allowed, but an empty key file
        // stops the start.
        if (adminKey is { Length: < 16 }) throw new ServerStartException("the admin key must be at least 16 characters");
        return new ServerOptions
        {
            Db = db,
            ConfigFile = Path2("config", "remoteconfig.json"),
            StorageFolder = Path2("storage", "storage"),
            Bucket = c["bucket"] ?? FileStorage.DefaultBucket,
            Ntp = ntpEndpoint,
            SessionLifetime = TimeSpan.FromDays(Number(c, "session-days", 30)),
            SignInPerMinute = (int)Number(c, "signin-per-minute", 60),
            AdminKey = adminKey,
        };
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine. Fractions are accepted:
    /// session-days 0.5 gives sessions of 12 hours.
    /// </summary>
    private static double Number(IConfiguration c, string key, double fallback)
    {
        string? v = c[key];
        if (v == null) return fallback;
        if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) || d <= 0)
            throw new ServerStartException($"{key} must be a positive number, not '{v}'");
        return d;
    }
}
