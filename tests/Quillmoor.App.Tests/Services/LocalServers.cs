/*
 * Provides two small loopback servers, one for NTP over UDP and one for HTTP over TCP, so tests
 * need no outside network. Each binds to a free port, starts its answering loop on a background
 * task from the constructor, and exposes its address for the code under test. Requests are counted
 * before they are answered, so a client holding a reply can rely on the count. Disposing a server
 * closes its socket, which ends the loop.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.App.Tests.Services;

/// <summary>
/// An NTP responder on 127.0.0.1: answers each 48-byte client request with a reply whose transmit
/// timestamp is the given seconds and fraction, or, when silent, reads requests and never answers.
/// </summary>
internal sealed class LocalNtpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Host reads back, so several servers can
    /// exist at once. The socket is bound before the loop starts, so an early request waits in its
    /// queue.
    /// </summary>
    private readonly UdpClient udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource stop = new();
    public int Requests;
    /// <summary>
    /// Set before the counter is raised, so it is already filled once a request has been counted.
    /// </summary>
    public byte[]? LastRequest;

    public LocalNtpServer(uint seconds, uint fraction, bool silent = false)
    {
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                UdpReceiveResult r;
                // Cancellation or disposal makes the pending receive throw, and that is the normal
                // way out of the loop.
                try { r = await udp.ReceiveAsync(stop.Token); }
                catch (Exception) { return; }
                LastRequest = r.Buffer;
                Interlocked.Increment(ref Requests);
                if (silent) continue;
                var reply = new byte[48];
                reply[0] = 0x1C; // version 3, mode 4 (server)
                // NTP fields are big-endian. The transmit timestamp has its seconds at byte 40 and
                // its fraction at byte 44; the other timestamps stay zero.
                BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), seconds);
                BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(44), fraction);
                await udp.SendAsync(reply, r.RemoteEndPoint);
            }
        });
    }

    public string Host => "127.0.0.1:" + ((IPEndPoint)udp.Client.LocalEndPoint!).Port;

    public static LocalNtpServer At(DateTime utc)
    {
        // NTP counts seconds from 1900 and fractions in units of 1/2^32 second, so half a second
        // becomes 2147483648. A double of this size resolves about half a microsecond, and the
        // seconds fit a uint until 2036.
        double s = (utc - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        return new LocalNtpServer((uint)Math.Floor(s), (uint)((s - Math.Floor(s)) * 4294967296.0));
    }

    public void Dispose()
    {
        stop.Cancel();
        udp.Dispose();
    }
}

/// <summary>An HTTP server on 127.0.0.1 that answers every request with one fixed status and body.</summary>
internal sealed class LocalPage : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    public int Requests;

    public LocalPage(int status, string body)
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient c;
                // Stopping the listener makes the pending accept throw, which ends the loop.
                try { c = await listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                Interlocked.Increment(ref Requests);
                using (c)
                {
                    var s = c.GetStream();
                    var buf = new byte[4096];
                    int n = 0;
                    // Reads until the blank line that closes the headers, a closed connection or a
                    // full buffer, because the headers may arrive in several pieces.
                    while (!Encoding.ASCII.GetString(buf, 0, n).Contains("\r\n\r\n") && n < buf.Length)
                    {
                        int r = await s.ReadAsync(buf.AsMemory(n));
                        if (r == 0) break;
                        n += r;
                    }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // Content-Length counts UTF-8 bytes, not characters. A 3xx status also gets a
                    // Location on port 1, so a client that follows the redirect leaves this server
                    // and adds nothing to its count.
                    string head = $"HTTP/1.1 {status} Status\r\nContent-Type: text/html\r\nContent-Length: {bytes.Length}\r\n"
                        + (status / 100 == 3 ? "Location: http://127.0.0.1:1/portal\r\n" : "") + "Connection: close\r\n\r\n";
                    await s.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await s.WriteAsync(bytes);
                }
            }
        });
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public void Dispose() => listener.Stop();
}
