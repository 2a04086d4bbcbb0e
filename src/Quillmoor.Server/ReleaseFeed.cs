using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Quillmoor.Server;

/// <summary>The newest release as the app's update check reads it: version, date, a download page per system.</summary>
public sealed record ReleaseDto(
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("date")] string Date,
    [property: JsonPropertyName("downloads")] IReadOnlyDictionary<string, string> Downloads);

/// <summary>
/// The release feed from the file the operator keeps. The file is read at start (a file that
/// cannot be used stops the start) and again whenever it changes; a later bad edit is logged and
/// the release read before stays.
/// </summary>
public sealed partial class ReleaseFeed(string? file)
{
    private readonly object gate = new();
    private (DateTime, long) stamp = (DateTime.MinValue, -1);
    private ReleaseDto? current;

    public string? File { get; } = file;

    public void Load()
    {
        if (File == null) return;
        try { current = Read(File); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new ServerStartException($"the release feed file (releases) cannot be used: {File}: {e.Message}");
        }
        stamp = Stamp(File);
    }

    /// <summary>The release, re-read when the file changed; null when no file is configured.</summary>
    public ReleaseDto? Latest(ILogger log)
    {
        if (File == null) return null;
        lock (gate)
        {
            var now = Stamp(File);
            if (now != stamp)
            {
                stamp = now;
                try { current = Read(File); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    log.LogWarning("releases: {File} is not usable ({Message}); keeping version {Version}", File, e.Message, current?.Version);
                }
            }
            return current;
        }
    }

    private static (DateTime, long) Stamp(string file)
    {
        var fi = new FileInfo(file);
        return fi.Exists ? (fi.LastWriteTimeUtc, fi.Length) : (DateTime.MinValue, -1);
    }

    /// <summary>Reads and checks a feed file; anything off is a <see cref="FormatException"/> saying what.</summary>
    public static ReleaseDto Read(string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(file));
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message); }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a JSON object is expected");
        string version = Text(root, "version");
        if (!VersionPattern().IsMatch(version)) throw new FormatException($"version must be numbers separated by dots (1.4.0), not '{version}'");
        string date = Text(root, "date");
        if (!DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw new FormatException($"date must be yyyy-MM-dd, not '{date}'");
        if (!root.TryGetProperty("downloads", out var downloads) || downloads.ValueKind != JsonValueKind.Object)
            throw new FormatException("downloads must be an object of system → download page");
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in downloads.EnumerateObject())
        {
            if (!SystemPattern().IsMatch(p.Name)) throw new FormatException($"'{p.Name}' is not a system name like linux-x64");
            if (p.Value.ValueKind != JsonValueKind.String || !Uri.TryCreate(p.Value.GetString(), UriKind.Absolute, out var uri)
                || uri.Scheme is not ("https" or "http"))
                throw new FormatException($"the download page of {p.Name} must be an http or https address");
            pages[p.Name] = p.Value.GetString()!;
        }
        if (pages.Count == 0) throw new FormatException("downloads names no system");
        return new ReleaseDto(version, date, pages);
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 64 } s
            ? s
            : throw new FormatException($"{name} must be a string of 1-64 characters");

    [GeneratedRegex(@"^[0-9]{1,9}(\.[0-9]{1,9}){1,3}$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex(@"^[a-z0-9]{1,20}-[a-z0-9]{1,20}$")]
    private static partial Regex SystemPattern();
}
