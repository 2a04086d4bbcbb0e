/*
 * Runs one process for each spoken text and keeps the texts that wait in a queue. SpeakAsync
 * starts a process only when none is speaking; after that, each process's exit handler starts the
 * next. The lock guards the queue and the current process, since exits arrive on other threads,
 * and Utterance handlers are called while it is held. Rate and voice are only stored, and are read
 * when a process is started. Writing audio uses a process of its own outside the queue.
 */
using System.Diagnostics;

namespace Quillmoor.Engine.Speech;

/// <summary>
/// macOS: the system's speech synthesiser through <c>/usr/bin/say</c>, one process per utterance,
/// in order; a stop ends the one speaking and drops the rest. <c>say -o</c> writes audio to a file.
/// </summary>
public sealed class SayBackend : ISpeechBackend
{
    private const string SAY = "/usr/bin/say";
    private readonly Queue<(string Id, string Text)> waiting = new();
    private readonly object gate = new();
    /// <summary>
    /// Null means idle, which is what lets SpeakAsync start a process itself.
    /// </summary>
    private Process? speaking;
    private string? speakingId;
    private int next;
    private int wordsPerMinute;
    private string? voice;

    public string Name => "the system's speech synthesiser";
    public string? Problem { get; private set; }
    public bool CanWriteAudio => true;
    public event Action<UtteranceEvent, string>? Utterance;

    public Task<bool> OpenAsync(CancellationToken ct)
    {
        bool ok = OperatingSystem.IsMacOS() && File.Exists(SAY);
        if (!ok) Problem = "the system's speech synthesiser was not found";
        return Task.FromResult(ok);
    }

    public Task<string?> SpeakAsync(string text, CancellationToken ct)
    {
        string id;
        lock (gate)
        {
            id = (++next).ToString(System.Globalization.CultureInfo.InvariantCulture);
            waiting.Enqueue((id, text));
            if (speaking == null) StartNext();
        }
        return Task.FromResult<string?>(id);
    }

    /// <summary>
    /// Rate and voice are taken at this moment, so a change reaches texts still waiting but not the
    /// one being spoken.
    /// </summary>
    private ProcessStartInfo Say(string text, string? outFile)
    {
        var psi = new ProcessStartInfo(SAY) { UseShellExecute = false, RedirectStandardInput = false };
        if (wordsPerMinute > 0) { psi.ArgumentList.Add("-r"); psi.ArgumentList.Add(wordsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        if (!string.IsNullOrEmpty(voice)) { psi.ArgumentList.Add("-v"); psi.ArgumentList.Add(voice); }
        if (outFile != null) { psi.ArgumentList.Add("-o"); psi.ArgumentList.Add(outFile); }
        // the text after "--" is never read as an option
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(text);
        return psi;
    }

    // under the lock
    private void StartNext()
    {
        if (waiting.Count == 0) { speaking = null; speakingId = null; return; }
        var (id, text) = waiting.Dequeue();
        var p = new Process { StartInfo = Say(text, null), EnableRaisingEvents = true };
        p.Exited += (_, _) =>
        {
            lock (gate)
            {
                // StopAsync clears the field before it kills, so a stopped process ends here: it
                // gets no End after its Cancelled and does not start another text.
                if (speaking != p) return;
                Utterance?.Invoke(UtteranceEvent.End, id);
                p.Dispose();
                StartNext();
            }
        };
        try
        {
            p.Start();
            // Set before the lock is released, so even a process that ends at once is recognised
            // by its exit handler.
            speaking = p;
            speakingId = id;
            Utterance?.Invoke(UtteranceEvent.Begin, id);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Problem = ex.Message;
            p.Dispose();
            speaking = null;
        }
    }

    public Task StopAsync(CancellationToken ct)
    {
        lock (gate)
        {
            // Waiting texts are reported as cancelled first, in queue order, and the one being
            // spoken last.
            foreach (var (id, _) in waiting) Utterance?.Invoke(UtteranceEvent.Cancelled, id);
            waiting.Clear();
            if (speaking is { } p)
            {
                speaking = null;
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
                if (speakingId != null) Utterance?.Invoke(UtteranceEvent.Cancelled, speakingId);
            }
        }
        return Task.CompletedTask;
    }

    // say's rate is words per minute; 0 is its own pace of about 175
    public Task SetRateAsync(int rate, CancellationToken ct)
    {
        // Each 100 steps double or halve the pace: 100 gives 350 words a minute, 50 gives 247 and
        // -100 gives 87, fractions cut off. Zero leaves the option out, so the voice keeps its own
        // pace.
        wordsPerMinute = rate == 0 ? 0 : (int)(175 * Math.Pow(2, Math.Clamp(rate, -100, 100) / 100.0));
        return Task.CompletedTask;
    }

    public Task SetVoiceAsync(string? name, CancellationToken ct)
    {
        voice = string.IsNullOrWhiteSpace(name) ? null : name;
        return Task.CompletedTask;
    }

    public async Task<IReadOnlyList<string>> ListVoicesAsync(CancellationToken ct)
    {
        var psi = new ProcessStartInfo(SAY) { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-v");
        psi.ArgumentList.Add("?");
        using var p = Process.Start(psi);
        if (p == null) return [];
        // Output is read to its end before the wait; a long list could otherwise fill the pipe and
        // leave both sides waiting.
        string all = await p.StandardOutput.ReadToEndAsync(ct);
        await p.WaitForExitAsync(ct);
        // "Name    en_US    # sample": the name may hold spaces; the language code ends it
        var voices = new List<string>();
        foreach (var line in all.Split('\n'))
        {
            // The name is matched lazily up to the language code and "#", so "Bad News    en_US
            // # Hello" gives "Bad News"; lines of another shape are skipped.
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^(.+?)\s+[a-z]{2,3}[_-][A-Za-z0-9]+\s+#");
            if (m.Success) voices.Add(m.Groups[1].Value.Trim());
        }
        return voices;
    }

    /// <summary>
    /// Waits for the process to end, so a returned path means it finished with exit code 0; no
    /// Utterance events are raised.
    /// </summary>
    public async Task<string?> WriteAudioAsync(string text, string pathWithoutExtension, CancellationToken ct)
    {
        string path = pathWithoutExtension + ".aiff";
        using var p = Process.Start(Say(text, path));
        if (p == null) return null;
        await p.WaitForExitAsync(ct);
        return p.ExitCode == 0 ? path : null;
    }

    public async ValueTask DisposeAsync() => await StopAsync(CancellationToken.None);
}
