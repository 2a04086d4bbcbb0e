using System.Net;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Server;

/// <summary>
/// The server's settings, from the command line ("--db …"), environment or appsettings:
/// db, content, config (the remote configuration file, default content/remoteconfig.json),
/// storage (the folder file storage serves, default content/storage), releases (the release
/// feed's file), bucket, ntp (the time responder's UDP endpoint, default 127.0.0.1:5123; "off"
/// for none), session-days, signin-per-minute (per client address), trusted-proxies (the
/// balancers whose X-Forwarded-For is believed), admin-key-file (or QUILLMOOR_ADMIN_KEY).
/// Relative paths are taken from the working directory; a named path that is missing or
/// unreadable stops the start with a message naming it.
/// </summary>
public sealed class ServerOptions
{
    public required string Db { get; init; }
    public string? ConfigFile { get; init; }
    public string? StorageFolder { get; init; }
    public string? ReleasesFile { get; init; }
    public string Bucket { get; init; } = FileStorage.DefaultBucket;
    public IPEndPoint? Ntp { get; init; }
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    public int SignInPerMinute { get; init; } = 60;
    /// <summary>Addresses of the load balancers allowed to name the client in X-Forwarded-For; none: the peer is the client.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];
    /// <summary>The admin endpoints' key; none: they answer 404.</summary>
    public string? AdminKey { get; init; }
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(10);

    public static ServerOptions From(IConfiguration c)
    {
        string db = c["db"] ?? throw new ServerStartException("no database: pass --db \"Host=…;Port=…;Username=…;Database=…\"");
        string? content = Given(c, "content") is { } dir ? ExistingFolder(Path.GetFullPath(dir), "the library folder (content)") : null;
        string? InContent(string key, string fallback) =>
            Given(c, key) is { } v ? Path.GetFullPath(v) : content != null ? Path.Combine(content, fallback) : null;
        string? config = InContent("config", "remoteconfig.json") is { } cf ? ReadableFile(cf, "the configuration file (config)") : null;
        string? storage = InContent("storage", "storage") is { } sf ? ExistingFolder(sf, "the storage folder (storage)") : null;
        string? releases = Given(c, "releases") is { } rf ? ReadableFile(Path.GetFullPath(rf), "the release feed file (releases)") : null;

        string ntp = c["ntp"] ?? "127.0.0.1:5123";
        IPEndPoint? ntpEndpoint = null;
        if (ntp != "off" && !IPEndPoint.TryParse(ntp, out ntpEndpoint))
            throw new ServerStartException($"ntp must be address:port or off, not '{ntp}'");

        var proxies = new List<IPAddress>();
        foreach (var p in (c["trusted-proxies"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(p, out var address))
                throw new ServerStartException($"trusted-proxies must be IP addresses separated by commas, not '{p}'");
            proxies.Add(address);
        }

        string? adminKey = Environment.GetEnvironmentVariable("QUILLMOOR_ADMIN_KEY");
        if (Given(c, "admin-key-file") is { } keyFile)
        {
            string full = Path.GetFullPath(keyFile);
            try { adminKey = File.ReadAllText(full).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ServerStartException($"cannot read the admin key file (admin-key-file) {full}: {e.Message}"); }
        }
        if (adminKey is { Length: < 16 }) throw new ServerStartException("the admin key must be at least 16 characters");
        return new ServerOptions
        {
            Db = db,
            ConfigFile = config,
            StorageFolder = storage,
            ReleasesFile = releases,
            Bucket = c["bucket"] ?? FileStorage.DefaultBucket,
            Ntp = ntpEndpoint,
            SessionLifetime = TimeSpan.FromDays(Number(c, "session-days", 30)),
            SignInPerMinute = (int)Number(c, "signin-per-minute", 60),
            TrustedProxies = proxies,
            AdminKey = adminKey,
        };
    }

    private static string? Given(IConfiguration c, string key) => c[key] is { Length: > 0 } v ? v : null;

    private static string ExistingFolder(string path, string what)
    {
        if (!Directory.Exists(path)) throw new ServerStartException($"{what} does not exist: {path}");
        try { using var e = Directory.EnumerateFileSystemEntries(path).GetEnumerator(); e.MoveNext(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ServerStartException($"{what} cannot be read: {path}: {e.Message}"); }
        return path;
    }

    private static string ReadableFile(string path, string what)
    {
        if (!File.Exists(path)) throw new ServerStartException($"{what} does not exist: {path}");
        try { using var _ = File.OpenRead(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ServerStartException($"{what} cannot be read: {path}: {e.Message}"); }
        return path;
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
