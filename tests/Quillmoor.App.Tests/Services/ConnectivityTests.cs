/*
 * Checks how the app decides whether it is online, and how a host is split from its port.
 * CheckConnection accepts a reported network at once; without one, the configured page is
 * requested and judged by its status and marker. LocalPage serves the answers and counts the
 * requests, which shows the path that was taken.
 */
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

public class ConnectivityTests
{
    private const string Marker = "itemtype=\"http://schema.example/WebPage\"";

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public async Task AReportedNetworkAnswersWithoutARequest(NetworkReachability reach)
    {
        // The page would answer 500, so a true result can only come from the reported
        // reachability.
        using var page = new LocalPage(500, "down");
        using var h = new ServiceHarness("connectivity.page=" + page.Url, "connectivity.marker=" + Marker);
        Network.Reachability = () => reach;
        Assert.True(await InternetConnectionChecker.CheckConnection());
        Assert.Equal(0, page.Requests);
        Assert.False(PingTester.GetIsDone());
    }

    /// <summary>
    /// The rows pin the edges: 200 and 298 pass, while 199 and 299 fail even with the marker
    /// present. The marker must also come early in the body: after 21 characters, as in the first
    /// row, it counts, but after 60 spaces it does not.
    /// </summary>
    public static TheoryData<int, string, bool> Answers => new()
    {
        { 200, "<!doctype html><html " + Marker + " lang=\"en\">", true },
        { 298, Marker, true },
        { 299, Marker, false },
        { 302, Marker, false },
        { 404, Marker, false },
        { 503, Marker, false },
        { 199, Marker, false },
        { 200, new string(' ', 60) + Marker, false },
        { 200, "<html lang=\"en\">", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task WithoutANetworkThePageDecides(int status, string body, bool expected)
    {
        using var page = new LocalPage(status, body);
        using var h = new ServiceHarness("connectivity.page=" + page.Url, "connectivity.marker=" + Marker);
        Network.Reachability = () => NetworkReachability.NotReachable;
        Assert.Equal(expected, await InternetConnectionChecker.CheckConnection());
        Assert.Equal(1, page.Requests);
        // Done means that the request has finished, not that it succeeded: it is true for the
        // refused answers too, and GetStatus holds the verdict.
        Assert.True(PingTester.GetIsDone());
        Assert.Equal(expected, PingTester.GetStatus());
    }

    [Fact]
    public void ARequestThatThrowsIsFalse()
    {
        // Nothing is expected to listen on this loopback port, so the request itself fails and
        // PingThis has to turn that into false instead of throwing.
        using var h = new ServiceHarness("connectivity.page=http://127.0.0.1:9/", "connectivity.marker=" + Marker);
        Assert.False(PingTester.PingThis());
    }
}

public class HostPortTests
{
    /// <summary>
    /// Brackets are removed from an IPv6 host, and a bare "::1" is kept whole rather than split at
    /// its last colon. Port 0 is not taken as a port, so "host:0" stays the host and the default
    /// 123 applies.
    /// </summary>
    [Theory]
    [InlineData("time.example.org", "time.example.org", 123)]
    [InlineData("127.0.0.1:4123", "127.0.0.1", 4123)]
    [InlineData("[::1]:5000", "::1", 5000)]
    [InlineData("[::1]", "::1", 123)]
    [InlineData("::1", "::1", 123)]
    [InlineData("host:0", "host:0", 123)]
    public void HostsMayCarryAPort(string text, string host, int port) =>
        Assert.Equal((host, port), Quillmoor.Platform.Network.SplitHostPort(text, 123));
}
