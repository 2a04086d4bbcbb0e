using System.Runtime.InteropServices;
using System.Text.Json;
using Quillmoor.Cli;
using Quillmoor.Engine;
using Quillmoor.Shell;

namespace Quillmoor.Platform;

/// <summary>
/// The latest published release, as a release feed serves it:
/// <c>{"version":"1.4.0","date":"2027-01-01","downloads":{"linux-x64":"https://…",…}}</c>.
/// </summary>
public sealed record PublishedRelease(Version Version, string? Date, IReadOnlyDictionary<string, string> Downloads)
{
    /// <summary>Reads a feed's answer; a missing or unreadable version or download list is a <see cref="FormatException"/>.</summary>
    public static PublishedRelease Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.String
                || ReleaseVersion.Parse(v.GetString()!) is not { } version)
                throw new FormatException("the release feed gives no version");
            var downloads = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("downloads", out var d) && d.ValueKind == JsonValueKind.Object)
                foreach (var p in d.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) downloads[p.Name] = p.Value.GetString()!;
            string? date = root.TryGetProperty("date", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            return new PublishedRelease(version, date, downloads);
        }
        catch (JsonException e) { throw new FormatException("the release feed's answer is not JSON: " + e.Message, e); }
    }
}

/// <summary>Versions as releases are numbered: major.minor.patch, a build's commit after a '+'.</summary>
public static class ReleaseVersion
{
    /// <summary>The running program's version.</summary>
    public static Version Running => Parse(VersionText.Informational) ?? new Version(0, 0, 0);

    /// <summary>"1.4.0", "1.4.0+abc123" or "v1.4" as a version; null when it is none.</summary>
    public static Version? Parse(string text)
    {
        string s = text.Trim();
        int cut = s.IndexOfAny(['+', '-']);
        if (cut >= 0) s = s[..cut];
        if (s.StartsWith('v') || s.StartsWith('V')) s = s[1..];
        return Version.TryParse(s, out var v) && v.Major >= 0 ? v : null;
    }

    /// <summary>This system's name in a feed's download list: linux-x64, linux-arm64, win-x64, osx-x64, osx-arm64.</summary>
    public static string ThisSystem
    {
        get
        {
            string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
            string arch = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.Arm64 => "arm64",
                Architecture.X86 => "x86",
                Architecture.Arm => "arm",
                _ => "x64",
            };
            return os + "-" + arch;
        }
    }
}

/// <summary>
/// The desktop update check: asks the release feed at the setting <see cref="FEED_SETTING"/> (none
/// by default: no check) for the latest release. A newer one with a download for this system is
/// offered in a popup with its download page; nothing is downloaded or installed here.
/// </summary>
public sealed class DesktopUpdateFlow(AppSettings? settings = null, HttpMessageHandler? handler = null) : IUpdateFlow
{
    public const string FEED_SETTING = "updates.feed";
    public const string LATER = "Not now", DOWNLOAD = "Download page";
    private const int MAX_BYTES = 64 * 1024;
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(10);

    public static string Title(Version v) => $"Quillmoor {v.ToString(3)} is out";

    public static string Message(Version running) =>
        $"You have {running.ToString(3)}. The new version waits on its download page for this computer; nothing is downloaded or installed until you choose to.";

    public async Task<AppUpdateInfo?> GetAppUpdateInfo()
    {
        string feed = (settings ?? AppSettings.Current).Get(FEED_SETTING).Trim();
        if (feed == "") return new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable);
        if (!Uri.TryCreate(feed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"DesktopUpdateFlow > {FEED_SETTING} is not a web address; no update check");
            return new AppUpdateInfo(UpdateAvailability.Unknown);
        }

        PublishedRelease release;
        try
        {
            using var http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
            http.Timeout = TIMEOUT;
            http.MaxResponseContentBufferSize = MAX_BYTES;
            using var answer = await http.GetAsync(uri).ConfigureAwait(false);
            answer.EnsureSuccessStatusCode();
            release = PublishedRelease.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
        {
            Log.Warning($"DesktopUpdateFlow > the release feed did not answer ({e.GetType().Name}: {e.Message})");
            return new AppUpdateInfo(UpdateAvailability.Unknown);
        }

        var running = ReleaseVersion.Running;
        if (release.Version <= running) return new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable, release.Version.ToString(3));
        if (!release.Downloads.TryGetValue(ReleaseVersion.ThisSystem, out var page)
            || !Uri.TryCreate(page, UriKind.Absolute, out var pageUri) || (pageUri.Scheme != Uri.UriSchemeHttps && pageUri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Info($"DesktopUpdateFlow > {release.Version.ToString(3)} is published with no download for {ReleaseVersion.ThisSystem}");
            return new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable, release.Version.ToString(3));
        }
        Log.Info($"DesktopUpdateFlow > {release.Version.ToString(3)} is published (this is {running.ToString(3)})");
        return new AppUpdateInfo(UpdateAvailability.UpdateAvailable, release.Version.ToString(3), pageUri.AbsoluteUri);
    }

    /// <summary>Offers the update: a popup whose right button opens the download page.</summary>
    public Task StartUpdate(AppUpdateInfo info, bool allowAssetPackDeletion)
    {
        if (info.DownloadPage == null || ReleaseVersion.Parse(info.Version ?? "") is not { } published) return Task.CompletedTask;
        PopupManager.UpdatePage = info.DownloadPage;
        Popups.Open(PopupManager.UPDATE_TYPE, Title(published), Message(ReleaseVersion.Running), LATER, DOWNLOAD);
        return Task.CompletedTask;
    }
}
