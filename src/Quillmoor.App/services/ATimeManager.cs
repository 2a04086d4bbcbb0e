using Quillmoor.Platform;
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Quillmoor.Services;

/// <summary>The NTP exchange and the trusted time at which the app opened.</summary>
public abstract class ATimeManager
{
    public const int NTP_PORT = 123;
    public const string TIMEOUT_MESSAGE = "Timeout occured while waiting for NTP server response";

    private static readonly DateTime NtpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Local time; the zero date until a server answered, and again after all failed.</summary>
    private static readonly Scoped<DateTime> serverTimeAtOpening = new();
    public static DateTime ServerTimeAtOpening { get => serverTimeAtOpening.Value; protected set => serverTimeAtOpening.Value = value; }

    /// <summary>
    /// One NTP exchange with <paramref name="ntpServer"/> ("host", or "host:port" to use another port
    /// than 123); <paramref name="timeout"/> in milliseconds. Ends with the server's time in local time.
    /// </summary>
    public static async Task<DateTime> GetNetworkTimeAsync(string ntpServer, int timeout)
    {
        var request = new byte[48];
        request[0] = 0x1B; // leap indicator 0, version 3, mode 3 (client)
        var (host, port) = Platform.Network.SplitHostPort(ntpServer, NTP_PORT);
        // The name lookup gets the same time limit, so one server never holds the others up.
        System.Net.IPAddress[] addresses;
        try { addresses = await System.Net.Dns.GetHostAddressesAsync(host).WaitAsync(TimeSpan.FromMilliseconds(timeout)).ConfigureAwait(false); }
        catch (TimeoutException) { throw new TimeoutException(TIMEOUT_MESSAGE); }
        var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? addresses.FirstOrDefault() ?? throw new SocketException((int)SocketError.HostNotFound);
        using var udp = new UdpClient(address.AddressFamily);
        udp.Connect(address, port);
        var receive = udp.ReceiveAsync();
        _ = receive.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        DateTime sent = DateTime.Now;
        await udp.SendAsync(request, request.Length).ConfigureAwait(false);
        var first = await Task.WhenAny(receive, Task.Delay(timeout)).ConfigureAwait(false);
        if (first != receive) throw new TimeoutException(TIMEOUT_MESSAGE);
        var reply = (await receive.ConfigureAwait(false)).Buffer;
        double roundTrip = (DateTime.Now - sent).TotalMilliseconds;
        return FromReply(reply, roundTrip / 2);
    }

    /// <summary>The reply's transmit time plus the one-way delay, in local time.</summary>
    public static DateTime FromReply(byte[] reply, double oneWayDelayMs)
    {
        if (reply.Length < 48) throw new FormatException($"NTP reply of {reply.Length} bytes, 48 expected");
        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(40, 4));
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(44, 4));
        double ms = seconds * 1000.0 + fraction * 1000.0 / 4294967296.0 + oneWayDelayMs;
        return NtpEpoch.AddMilliseconds(ms).ToLocalTime();
    }
}
