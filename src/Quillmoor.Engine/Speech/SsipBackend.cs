/*
 * Carries speech requests over one socket as text commands and turns what comes back into replies
 * and events. OpenAsync connects, starts ReadLoopAsync on its own task and introduces the client;
 * after that a command goes out through SendAsync, which waits for the next entry in the replies
 * channel, and Expect checks its code. The read loop passes replies to that channel and
 * notifications to Event. A reply carries no link to its command, so one command must finish
 * before the next is sent, as SpeechService's single worker sees to.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Quillmoor.Engine.Speech;

/// <summary>
/// Speaks through speech-dispatcher, the Linux speech service screen readers use, over its
/// text protocol (SSIP) on the user's socket: <c>$SPEECHD_ADDRESS</c> when set
/// (<c>unix_socket:PATH</c> or <c>inet_socket:HOST:PORT</c>), else
/// <c>$XDG_RUNTIME_DIR/speech-dispatcher/speechd.sock</c>. At the default address a service not yet
/// running is started once, as its own clients do (<c>speech-dispatcher --spawn</c>).
/// </summary>
public sealed class SsipBackend : ISpeechBackend
{
    private const string CRLF = "\r\n";
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Null or empty means the default address, the only one for which OpenAsync may start the
    /// service.
    /// </summary>
    private readonly string? address;
    private Socket? socket;
    private Task? reader;
    private CancellationTokenSource? readerStop;
    /// <summary>
    /// Finished replies in the order they arrived. The read loop completes the channel for good
    /// when it ends, so an instance serves one connection; SpeechService asks its factory for a
    /// backend at each attempt.
    /// </summary>
    private readonly Channel<List<string>> replies = Channel.CreateUnbounded<List<string>>();

    /// <param name="address">An address in the form of <c>$SPEECHD_ADDRESS</c>; null: the user's default.</param>
    public SsipBackend(string? address = null) => this.address = address ?? Environment.GetEnvironmentVariable("SPEECHD_ADDRESS");

    public string Name => "speech-dispatcher";
    public string? Problem { get; private set; }
    public bool CanWriteAudio => false;
    public event Action<UtteranceEvent, string>? Utterance;

    /// <summary>Where the default address puts the socket.</summary>
    public static string DefaultSocketPath()
    {
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) runtime = Path.Combine(Path.GetTempPath(), $"speech-dispatcher-{Environment.UserName}");
        return Path.Combine(runtime, "speech-dispatcher", "speechd.sock");
    }

    public async Task<bool> OpenAsync(CancellationToken ct)
    {
        bool isDefault = string.IsNullOrEmpty(address);
        if (!await TryConnectAsync(ct) && isDefault && SpawnService())
        {
            // the service makes its socket shortly after it starts
            for (int i = 0; i < 30 && socket == null && !ct.IsCancellationRequested; i++)
            {
                // Thirty tries 100 ms apart give a new service about three seconds, plus the time
                // the attempts take.
                await Task.Delay(100, ct);
                await TryConnectAsync(ct);
            }
        }
        if (socket == null) return false;
        readerStop = new CancellationTokenSource();
        // Disposing the stream leaves the socket open, since CloseAsync owns the socket.
        var stream = new NetworkStream(socket, ownsSocket: false);
        // Must be started before the first command, whose reply arrives only through this loop.
        reader = Task.Run(() => ReadLoopAsync(stream, readerStop.Token));
        try
        {
            await CommandAsync($"SET SELF CLIENT_NAME {Sanitise(Environment.UserName)}:quillmoor:main", ct, "208");
            await CommandAsync("SET SELF NOTIFICATION ALL on", ct, "220");
            return true;
        }
        catch (Exception ex) when (ex is IOException or SocketException or TimeoutException or InvalidDataException)
        {
            Problem = $"speech-dispatcher did not answer ({ex.Message})";
            await CloseAsync();
            return false;
        }
    }

    private async Task<bool> TryConnectAsync(CancellationToken ct)
    {
        try
        {
            Socket s;
            System.Net.EndPoint ep;
            string a = string.IsNullOrEmpty(address) ? "unix_socket:" + DefaultSocketPath() : address!;
            if (a.StartsWith("inet_socket:", StringComparison.Ordinal))
            {
                // An empty host means this machine, and a missing or unreadable port means 6560:
                // inet_socket::7000 gives port 7000 here, inet_socket:box gives port 6560 on box.
                var parts = a["inet_socket:".Length..].Split(':');
                string host = parts[0].Length == 0 ? "127.0.0.1" : parts[0];
                int port = parts.Length > 1 && int.TryParse(parts[1], out var p) ? p : 6560;
                s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                ep = new System.Net.DnsEndPoint(host, port);
            }
            else
            {
                string path = a.StartsWith("unix_socket:", StringComparison.Ordinal) ? a["unix_socket:".Length..] : a;
                if (!File.Exists(path)) { Problem = $"no speech-dispatcher socket at {path}"; return false; }
                s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                ep = new UnixDomainSocketEndPoint(path);
            }
            // The socket is not in the field yet, so CloseAsync could not dispose it after a
            // failed connect.
            try { await s.ConnectAsync(ep, ct); }
            catch { s.Dispose(); throw; }
            socket = s;
            Problem = null;
            return true;
        }
        catch (SocketException ex)
        {
            Problem = $"speech-dispatcher did not answer ({ex.Message})";
            return false;
        }
    }

    /// <summary>Starts the service the way its own clients do; false when it is not installed.</summary>
    private bool SpawnService()
    {
        string? exe = FindOnPath("speech-dispatcher");
        if (exe == null) { Problem = "speech-dispatcher is not installed"; return false; }
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("--spawn");
            using var p = Process.Start(psi);
            // True says only that the process started; OpenAsync then polls for the socket.
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Problem = $"speech-dispatcher could not be started ({ex.Message})";
            return false;
        }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would make the path relative and look in the working directory.
            if (dir.Length == 0) continue;
            string f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>
    /// Makes a user name fit the client name, where colons part the fields and a line break would
    /// end the command: ann lee becomes ann_lee.
    /// </summary>
    private static string Sanitise(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s) sb.Append(char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        return sb.Length == 0 ? "user" : sb.ToString();
    }

    /// <summary>
    /// Speaking takes two exchanges: the command must be accepted with 230 before the text is sent,
    /// and the text ends with a line holding a single dot. The id comes from the first reply line,
    /// so 225-21 gives 21; a reply of one line gives null.
    /// </summary>
    public async Task<string?> SpeakAsync(string text, CancellationToken ct)
    {
        await CommandAsync("SPEAK", ct, "230");
        var reply = await SendAsync(EscapeData(text) + CRLF + "." + CRLF, ct);
        Expect(reply, "225");
        // "225-<message id>" then "225 OK MESSAGE QUEUED"
        return reply.Count > 1 ? reply[0][4..] : null;
    }

    /// <summary>The message body: CRLF line ends, a dot that starts a line doubled, no lone terminator.</summary>
    public static string EscapeData(string text)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        // A dot alone on a line ends the text for the service; doubling turns such a line into two
        // dots, and .net into ..net.
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].StartsWith('.')) lines[i] = "." + lines[i];
        return string.Join(CRLF, lines);
    }

    public Task StopAsync(CancellationToken ct) => CommandAsync("CANCEL SELF", ct, "213");

    public Task SetRateAsync(int rate, CancellationToken ct) => CommandAsync($"SET SELF RATE {Math.Clamp(rate, -100, 100)}", ct, "203");

    public Task SetVoiceAsync(string? voice, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(voice)) return Task.CompletedTask;
        // A line break in the name would end this command and start another.
        if (voice.Any(char.IsControl)) throw new ArgumentException("a voice name has no control characters", nameof(voice));
        return CommandAsync($"SET SELF SYNTHESIS_VOICE {voice}", ct, "209");
    }

    public async Task<IReadOnlyList<string>> ListVoicesAsync(CancellationToken ct)
    {
        var reply = await CommandAsync("LIST SYNTHESIS_VOICES", ct, "249");
        var voices = new List<string>();
        // "249-NAME\tLANGUAGE\tVARIANT"; the variants of one voice are many: the plain voices only
        for (int i = 0; i < reply.Count - 1; i++)
        {
            var f = reply[i][4..].Split('\t');
            // The fields Anna, en, none are kept and Anna, en, male1 are not; a line with fewer
            // than three fields is kept too.
            if (f.Length < 3 || f[2] == "none") voices.Add(f[0]);
        }
        return voices;
    }

    public Task<string?> WriteAudioAsync(string text, string pathWithoutExtension, CancellationToken ct) => Task.FromResult<string?>(null);

    private async Task<List<string>> CommandAsync(string line, CancellationToken ct, string expected)
    {
        var reply = await SendAsync(line + CRLF, ct);
        Expect(reply, expected);
        return reply;
    }

    /// <summary>
    /// Judges a reply by its last line, which holds the final status. The list has at least one
    /// line, since ReadLoopAsync adds before it hands over.
    /// </summary>
    private static void Expect(List<string> reply, string code)
    {
        string last = reply[^1];
        if (!last.StartsWith(code, StringComparison.Ordinal))
            throw new InvalidDataException($"speech-dispatcher answered \"{last}\"");
    }

    /// <summary>
    /// Takes the next reply from the channel, whichever it is. Silence becomes TimeoutException and
    /// a closed connection IOException, both caught by OpenAsync; cancellation by the caller stays
    /// OperationCanceledException, which SpeechService does not count as a lost service.
    /// </summary>
    private async Task<List<string>> SendAsync(string data, CancellationToken ct)
    {
        var s = socket ?? throw new IOException("not connected to speech-dispatcher");
        await s.SendAsync(Encoding.UTF8.GetBytes(data), SocketFlags.None, ct);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ReplyTimeout);
        try { return await replies.Reader.ReadAsync(timeout.Token); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { throw new TimeoutException("speech-dispatcher did not reply in time"); }
        catch (ChannelClosedException) { throw new IOException("speech-dispatcher closed the connection"); }
    }

    private async Task ReadLoopAsync(NetworkStream stream, CancellationToken ct)
    {
        using var r = new StreamReader(stream, new UTF8Encoding(false));
        var lines = new List<string>();
        try
        {
            while (!ct.IsCancellationRequested)
            {
                string? line = await r.ReadLineAsync(ct);
                if (line == null) break;
                if (line.Length < 4) continue;
                lines.Add(line);
                // Only a space after the three-character code ends a message: 249-Anna is kept and
                // the loop reads on, 249 OK completes it.
                if (line[3] != ' ') continue;
                if (line[0] == '7') Event(lines);
                else replies.Writer.TryWrite(lines);
                // The old list now belongs to whoever reads the channel, so it must not be reused.
                lines = new List<string>();
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        // Wakes a SendAsync that is still waiting, which would otherwise sit out its timeout.
        replies.Writer.TryComplete();
    }

    // "7NN-<message id>", "7NN-<client id>", "7NN <TYPE>"
    private void Event(List<string> lines)
    {
        // The id is on the first line and the type code on the last: 701-21, 701-3, 701 BEGIN
        // reports Begin for message 21.
        if (lines.Count < 3) return;
        string id = lines[0][4..];
        UtteranceEvent? e = lines[^1][..3] switch
        {
            "701" => UtteranceEvent.Begin,
            "702" => UtteranceEvent.End,
            "703" => UtteranceEvent.Cancelled,
            _ => null,
        };
        if (e is { } kind)
        {
            // A failing handler must not end the read loop, which would cut off later replies.
            try { Utterance?.Invoke(kind, id); }
            catch (Exception ex) { Log.Exception(ex, "SsipBackend > Utterance"); }
        }
    }

    /// <summary>
    /// Serves both DisposeAsync and a failed OpenAsync, so it may run twice. QUIT and the shutdown
    /// are best effort, since the other end may already be gone.
    /// </summary>
    private async Task CloseAsync()
    {
        var s = socket;
        // Cleared first, so a command sent from now on fails with IOException.
        socket = null;
        if (s != null)
        {
            try { await s.SendAsync(Encoding.ASCII.GetBytes("QUIT" + CRLF), SocketFlags.None); } catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            s.Dispose();
        }
        readerStop?.Cancel();
        if (reader != null)
        {
            try { await reader.WaitAsync(TimeSpan.FromSeconds(1)); } catch (TimeoutException) { }
        }
        readerStop?.Dispose();
        readerStop = null;
        reader = null;
    }

    public async ValueTask DisposeAsync() => await CloseAsync();
}
