using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Backend;

/// <summary>
/// The backend's time service: an NTP responder on the loopback address that answers each
/// 48-byte client request with the backend's clock, so the app's trusted clock has a server
/// even on a machine with no outside network.
/// </summary>
public sealed class TimeServer : IDisposable
{
    private static readonly DateTimeOffset NtpEpoch = new(1900, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly UdpClient udp;
    private readonly Func<DateTimeOffset> clock;
    private readonly CancellationTokenSource stop = new();

    /// <summary>"127.0.0.1:port", the form the time client takes.</summary>
    public string Host { get; }

    public int Port { get; }

    public TimeServer(Func<DateTimeOffset> clock) : this(clock, new IPEndPoint(IPAddress.Loopback, 0)) { }

    /// <summary>A responder on the given UDP endpoint (port 0: any free port).</summary>
    public TimeServer(Func<DateTimeOffset> clock, IPEndPoint endpoint)
    {
        this.clock = clock;
        udp = new UdpClient(endpoint);
        var bound = (IPEndPoint)udp.Client.LocalEndPoint!;
        Port = bound.Port;
        Host = bound.Address + ":" + bound.Port;
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await udp.ReceiveAsync(stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            // Only well-formed client requests get an answer.
            if (r.Buffer.Length < 48 || (r.Buffer[0] & 0x07) != 3) continue;
            try { await udp.SendAsync(Reply(clock(), r.Buffer), r.RemoteEndPoint).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    /// <summary>A server reply (version 3, mode 4, stratum 1) carrying <paramref name="now"/>.</summary>
    public static byte[] Reply(DateTimeOffset now, byte[] request)
    {
        var reply = new byte[48];
        reply[0] = 0x1C;
        reply[1] = 1;
        double s = (now - NtpEpoch).TotalSeconds;
        uint seconds = (uint)(ulong)Math.Floor(s);
        uint fraction = (uint)((s - Math.Floor(s)) * 4294967296.0);
        // The client's transmit time goes back as the originate time.
        request.AsSpan(40, 8).CopyTo(reply.AsSpan(24, 8));
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(32), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(36), fraction);
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(44), fraction);
        return reply;
    }

    public void Dispose()
    {
        stop.Cancel();
        udp.Dispose();
    }
}
