using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quillmoor.Platform;

/// <summary>The platform's internet-reachability report.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The network seam: the reachability report and the HTTP client. On the desktop the report is
/// the operating system's network state: reachable through the local network when an interface
/// other than loopback is up and has a default route.
/// </summary>
public static class Network
{
    private static readonly Scoped<Func<NetworkReachability>> reachability = new(() => DesktopReachability);
    public static Func<NetworkReachability> Reachability { get => reachability.Value; set => reachability.Value = value; }

    /// <summary>Redirects are not followed: a redirect answer counts as an answer of its own.</summary>
    public static HttpClient Http { get; set; } = NewHttpClient(TimeSpan.FromSeconds(10));

    public static HttpClient NewHttpClient(TimeSpan timeout) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = timeout };

    public static NetworkReachability DesktopReachability()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                var props = ni.GetIPProperties();
                if (props.GatewayAddresses.Any(g => !g.Address.Equals(IPAddress.Any) && !g.Address.Equals(IPAddress.IPv6Any)))
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            if (OperatingSystem.IsLinux() && HasLinuxDefaultRoute()) return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    // Linux lists routes in /proc/net/route: a destination of 00000000 is a default route.
    private static bool HasLinuxDefaultRoute()
    {
        const string routes = "/proc/net/route";
        if (!File.Exists(routes)) return false;
        foreach (var line in File.ReadLines(routes).Skip(1))
        {
            var f = line.Split('\t', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (f.Length > 3 && f[0] != "lo" && f[1] == "00000000" && (Convert.ToInt32(f[3], 16) & 1) != 0) return true;
        }
        return false;
    }

    /// <summary>"host" or "host:port" (a bracketed IPv6 address may carry a port too).</summary>
    public static (string Host, int Port) SplitHostPort(string text, int defaultPort)
    {
        text = text.Trim();
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close > 0)
            {
                string host = text[1..close];
                return close + 2 < text.Length && text[close + 1] == ':' && int.TryParse(text[(close + 2)..], out var p6) ? (host, p6) : (host, defaultPort);
            }
        }
        int colon = text.LastIndexOf(':');
        if (colon > 0 && text.IndexOf(':') == colon && int.TryParse(text[(colon + 1)..], out var port) && port is > 0 and < 65536)
            return (text[..colon], port);
        return (text, defaultPort);
    }

}
