/*
 * Checks the desktop update check against a small HTTP server that runs inside the test process.
 * LocalReleaseFeed answers from a background loop and counts requests to its feed path. The tests
 * put its Address into an AppSettings under FEED_SETTING, run DesktopUpdateFlow, then compare the
 * finding, the request count and the popup. Expected versions are worked out from
 * ReleaseVersion.Running, so the newer and equal cases stay true when the app's version moves. The
 * last theory tests ReleaseVersion.Parse alone, without a server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Platform;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Services;

/// <summary>A release feed on 127.0.0.1 that gives one answer to every request and counts those to its address.</summary>
public sealed class LocalReleaseFeed : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task serving;
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "";
    /// <summary>
    /// A field rather than a property because Interlocked.Increment needs a ref to it; the serving
    /// task writes it while the test reads it.
    /// </summary>
    public int Requests;
    public string Address { get; }

    public LocalReleaseFeed()
    {
        // HttpListener needs a definite port in its prefix, so a probe bound to port 0 lets the
        // system choose a free one and gives it up before the listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        Address = $"http://127.0.0.1:{port}/v1/releases/latest";
        // Must come after listener.Start, because Serve returns at once when the listener is not
        // yet listening.
        serving = Task.Run(Serve);
    }

    /// <summary>The feed's answer for a release of <paramref name="version"/> with a download for each system named.</summary>
    public static string Release(string version, params string[] systems) =>
        $"{{\"version\":\"{version}\",\"date\":\"2027-01-01\",\"downloads\":{{{string.Join(',', systems.Select(s => $"\"{s}\":\"https://example.com/quillmoor/{version}/{s}\""))}}}}}";

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // Closing the listener ends the pending wait with one of these exceptions. Returning
            // here lets the task finish normally, so the Wait in Dispose does not rethrow them.
            try { c = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // only the feed's own address counts: a port freed by another test may still be called by its apps
            bool feed = c.Request.Url?.AbsolutePath == "/v1/releases/latest";
            if (feed) Interlocked.Increment(ref Requests);
            // Body and Status are read for each request, so values set in an object initializer,
            // after the loop has started, still take effect.
            var bytes = Encoding.UTF8.GetBytes(Body);
            c.Response.StatusCode = feed ? Status : 404;
            c.Response.ContentType = "application/json";
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        }
    }

    public void Dispose()
    {
        // Close alone: after Stop it would bind the port again to let go of it, and the port may be another test's by then
        listener.Close();
        // The wait is bounded: after five seconds Wait returns false and disposal goes on.
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>The desktop update check against a release feed.</summary>
public class ReleaseFeedTests
{
    // no engine here: each test keeps its own app state
    public ReleaseFeedTests() => AppScope.Open();

    private static readonly Version Running = ReleaseVersion.Running;
    /// <summary>
    /// One minor version up with the patch at zero: a running 1.4.2 gives 1.5.0.
    /// </summary>
    private static string Newer => new Version(Running.Major, Running.Minor + 1, 0).ToString(3);

    /// <summary>
    /// Equal and older releases are no update, and neither is a newer one that lacks this system or
    /// whose download is a file address. An unreadable version, a body that is not JSON and a 500
    /// status all give Unknown instead, so a failed check is told apart from being up to date.
    /// </summary>
    public static TheoryData<string, int, UpdateAvailability, bool> Answers() => new()
    {
        // the feed's answer, its status, what the check finds, whether it offers this system's page
        { LocalReleaseFeed.Release(new Version(Running.Major, Running.Minor + 1, 0).ToString(3), "linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64"), 200, UpdateAvailability.UpdateAvailable, true },
        { LocalReleaseFeed.Release(new Version(Running.Major + 1, 0, 0).ToString(3), ReleaseVersion.ThisSystem), 200, UpdateAvailability.UpdateAvailable, true },
        { LocalReleaseFeed.Release(Running.ToString(3), ReleaseVersion.ThisSystem), 200, UpdateAvailability.UpdateNotAvailable, false },
        { LocalReleaseFeed.Release("0.1.0", ReleaseVersion.ThisSystem), 200, UpdateAvailability.UpdateNotAvailable, false },
        { LocalReleaseFeed.Release(new Version(Running.Major, Running.Minor + 1, 0).ToString(3), "some-other-system"), 200, UpdateAvailability.UpdateNotAvailable, false },
        { $"{{\"version\":\"{Running.Major + 1}.0.0\",\"downloads\":{{\"{ReleaseVersion.ThisSystem}\":\"file:///etc/passwd\"}}}}", 200, UpdateAvailability.UpdateNotAvailable, false },
        { "{\"version\":\"soon\"}", 200, UpdateAvailability.Unknown, false },
        { "<html>not a feed</html>", 200, UpdateAvailability.Unknown, false },
        { "", 500, UpdateAvailability.Unknown, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_check_offers_a_newer_release_with_a_web_download_for_this_system_only(string body, int status, UpdateAvailability found, bool offers)
    {
        using var feed = new LocalReleaseFeed { Body = body, Status = status };
        var settings = new AppSettings();
        settings.Set(DesktopUpdateFlow.FEED_SETTING, feed.Address);

        var info = await new DesktopUpdateFlow(settings).GetAppUpdateInfo();
        // Exactly one request, also for the 500 and the unreadable bodies: a failed check is not
        // retried.
        Assert.Equal(1, feed.Requests);
        Assert.Equal(found, info!.Availability);
        Assert.Equal(offers, info.DownloadPage != null);
        // The first data row lists five systems, so this also proves that the page belongs to this
        // system and not just to the first entry.
        if (offers) Assert.Equal($"https://example.com/quillmoor/{info.Version}/{ReleaseVersion.ThisSystem}", info.DownloadPage);
    }

    [Fact]
    public async Task Without_a_feed_nothing_is_asked_and_an_offer_is_a_popup_with_the_download_page()
    {
        // The feed runs and holds a newer release, but the first check's settings do not name it,
        // so a count of zero shows that no request was made to it.
        using var feed = new LocalReleaseFeed { Body = LocalReleaseFeed.Release(Newer, ReleaseVersion.ThisSystem) };
        var none = await new DesktopUpdateFlow(new AppSettings()).GetAppUpdateInfo();
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, none!.Availability);
        Assert.Equal(0, feed.Requests);

        var settings = new AppSettings();
        settings.Set(DesktopUpdateFlow.FEED_SETTING, feed.Address);
        var flow = new DesktopUpdateFlow(settings);
        var info = await flow.GetAppUpdateInfo();
        var sink = new RecordingPopupSink();
        // Popups.Sink is static and outlives the test, so the earlier sink goes back even if
        // StartUpdate throws.
        var before = Popups.Sink;
        Popups.Sink = sink;
        try { await flow.StartUpdate(info!, allowAssetPackDeletion: false); }
        finally { Popups.Sink = before; }

        var (kind, texts) = Assert.Single(sink.Popups);
        Assert.Equal(PopupManager.UPDATE_TYPE, kind);
        Assert.Equal([DesktopUpdateFlow.Title(new Version(Newer)), DesktopUpdateFlow.Message(Running), DesktopUpdateFlow.LATER, DesktopUpdateFlow.DOWNLOAD], texts);
        // The address is not among the popup's texts; it is handed over through the static
        // UpdatePage.
        Assert.Equal(info!.DownloadPage, PopupManager.UpdatePage);
    }

    /// <summary>
    /// A leading v and anything from a plus or hyphen on are dropped, and text without a number
    /// gives null. The number of parts is kept: v2.0 must equal Version 2.0, which is not equal to
    /// 2.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.4.0", "1.4.0")]
    [InlineData("1.4.0+0123abc", "1.4.0")]
    [InlineData("v2.0", "2.0")]
    [InlineData("1.4.0-beta.2", "1.4.0")]
    [InlineData("soon", null)]
    [InlineData("", null)]
    public void Versions_read_as_releases_number_them(string text, string? expected) =>
        Assert.Equal(expected == null ? null : new Version(expected), ReleaseVersion.Parse(text));
}
