/*
 * Tests speech from the service down to the wire. The service tests put a fake backend in through
 * BackendFactory, queue speech, wait for DrainAsync, and compare the calls the fake kept with the
 * expected order. The protocol tests use the real client: against a missing socket, on its
 * escaping alone, and against a sandboxed speech-dispatcher whose events and sound are checked.
 */
using System.Text.Json;
using Quillmoor.Engine.Speech;
using Quillmoor.Testing;

namespace Quillmoor.Engine.Tests.Speech;

public class SpeechTests
{
    /// <summary>Keeps what it was asked, in order; can refuse to open.</summary>
    private sealed class FakeBackend(bool answers = true) : ISpeechBackend
    {
        public readonly List<string> Calls = new();
        public string Name => "the fake voice";
        public string? Problem => answers ? null : "nothing listens";
        public bool CanWriteAudio => false;
        public event Action<UtteranceEvent, string>? Utterance;
        public Task<bool> OpenAsync(CancellationToken ct) { Calls.Add("open"); return Task.FromResult(answers); }
        public Task<string?> SpeakAsync(string text, CancellationToken ct)
        {
            Calls.Add("speak " + text);
            // The call just added is counted, so ids differ between utterances: a speak that is
            // the fifth call gets "5".
            string id = Calls.Count.ToString();
            // Begin is raised before the id is returned, so a listener hears of an utterance whose
            // id the caller does not have yet.
            Utterance?.Invoke(UtteranceEvent.Begin, id);
            return Task.FromResult<string?>(id);
        }
        public Task StopAsync(CancellationToken ct) { Calls.Add("stop"); return Task.CompletedTask; }
        public Task SetRateAsync(int rate, CancellationToken ct) { Calls.Add($"rate {rate}"); return Task.CompletedTask; }
        public Task SetVoiceAsync(string? voice, CancellationToken ct) { if (voice != null) Calls.Add("voice " + voice); return Task.CompletedTask; }
        public Task<IReadOnlyList<string>> ListVoicesAsync(CancellationToken ct) => Task.FromResult<IReadOnlyList<string>>(["Low", "High"]);
        public Task<string?> WriteAudioAsync(string text, string path, CancellationToken ct) => Task.FromResult<string?>(null);
        public ValueTask DisposeAsync() { Calls.Add("close"); return ValueTask.CompletedTask; }
    }

    /// <summary>
    /// Only makes up a path. The folder appears once recording starts, and the test deletes it.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "qm-speech-" + Guid.NewGuid().ToString("N")[..8]);

    [Fact]
    public async Task Speech_off_makes_no_backend_and_on_keeps_the_order_with_interruptions_first_and_records_it()
    {
        using var host = new HeadlessHost();
        var speech = SpeechService.For(host.Engine);
        var fake = new FakeBackend();
        speech.BackendFactory = () => fake;
        // With speech off the text is still kept as the last of its kind, although no backend is
        // made to speak it.
        speech.Say("unheard", kind: "passage");
        await speech.DrainAsync();
        Assert.False(speech.BackendCreated);
        Assert.Equal(SpeechService.OFF_TEXT, speech.Status);
        Assert.Equal("unheard", speech.Last("passage"));

        string folder = NewFolder();
        try
        {
            speech.Apply(new SpeechOptions(true, Rate: 30, Voice: "High", RecordFolder: folder));
            // An interrupting Say sends a stop before its text, even here where nothing has been
            // spoken yet. The choice does not interrupt, so it follows the first passage with no
            // stop between them, and the final Stop adds the ninth call.
            speech.Say("First passage", interrupt: true);
            speech.Say("Choice 1 of 2: Go");
            speech.Say("Second passage", interrupt: true);
            speech.Stop();
            await speech.DrainAsync();
            host.Step();
            Assert.Equal(new[] { "open", "rate 30", "voice High", "stop", "speak First passage", "speak Choice 1 of 2: Go", "stop", "speak Second passage", "stop" }, fake.Calls);
            Assert.Equal("Speaking through the fake voice.", speech.Status);
            Assert.Equal(new[] { "Low", "High" }, speech.Voices);

            speech.Apply(SpeechOptions.Off);
            await speech.DrainAsync();
            Assert.Equal("close", fake.Calls[^1]);
            var lines = File.ReadAllLines(Path.Combine(folder, SpeechRecorder.FILE_NAME)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // The record has stops and utterances but not open, rate, voice or close. Each "begin"
            // comes before its "say" because the fake raises Begin inside SpeakAsync.
            Assert.Equal(new[] { "stop", "begin", "say", "begin", "say", "stop", "begin", "say", "stop" }, lines.Select(l => l.GetProperty("kind").GetString()));
            Assert.Equal(new[] { "First passage", "Choice 1 of 2: Go", "Second passage" },
                lines.Where(l => l.GetProperty("kind").GetString() == "say").Select(l => l.GetProperty("text").GetString()));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task A_backend_that_does_not_answer_is_told_in_words_and_speaking_goes_on_quietly()
    {
        using var host = new HeadlessHost();
        var speech = SpeechService.For(host.Engine);
        speech.BackendFactory = () => new FakeBackend(answers: false);
        speech.Apply(new SpeechOptions(true));
        // Saying something with no working backend must not throw; the reason shows up in the
        // status, which quotes the backend's Problem in brackets.
        speech.Say("Nobody hears this");
        await speech.DrainAsync();
        host.Step();
        Assert.False(speech.Available);
        Assert.Equal("No speech service answered (nothing listens); nothing is spoken.", speech.Status);
    }

    [Fact]
    public async Task The_default_address_with_no_service_says_so()
    {
        var b = new SsipBackend("unix_socket:/nonexistent/speechd.sock");
        // A missing socket gives false and a Problem that names the path, not an exception.
        Assert.False(await b.OpenAsync(CancellationToken.None));
        Assert.Contains("/nonexistent/speechd.sock", b.Problem);
    }

    /// <summary>
    /// A line holding a lone dot ends a message in this protocol, so a dot at the start of a line
    /// is doubled: "..dots" goes out as "...dots", while the dot that closes "end." stays single.
    /// Line feeds become CRLF.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("one\ntwo", "one\r\ntwo")]
    [InlineData(".\n..dots\nend.", "..\r\n...dots\r\nend.")]
    public void Message_bodies_escape_a_dot_that_starts_a_line(string text, string sent) => Assert.Equal(sent, SsipBackend.EscapeData(text));

    [Fact]
    public async Task The_protocol_client_speaks_through_a_real_speech_dispatcher_and_hears_it_begin_end_and_be_cancelled()
    {
        using var sd = SpeechDispatcherSandbox.Start();
        await using var b = new SsipBackend(sd.Address);
        // Events can arrive on another thread while the test polls, hence the concurrent queue.
        var events = new System.Collections.Concurrent.ConcurrentQueue<(UtteranceEvent, string)>();
        b.Utterance += (e, id) => events.Enqueue((e, id));
        Assert.True(await b.OpenAsync(CancellationToken.None), b.Problem);
        var voices = await b.ListVoicesAsync(CancellationToken.None);
        Assert.Contains(voices, v => v.StartsWith("English", StringComparison.Ordinal));
        await b.SetRateAsync(-20, CancellationToken.None);
        await b.SetVoiceAsync(voices.First(v => v.StartsWith("English", StringComparison.Ordinal)), CancellationToken.None);
        // The middle line is a lone dot, which would cut the message short if it were sent
        // unescaped.
        string? first = await b.SpeakAsync("The lamp was lit.\n.\nA dot stood alone above.", CancellationToken.None);
        Assert.NotNull(first);
        // The deadline only bounds the polling; if End never comes, the assertions below report
        // it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!events.Contains((UtteranceEvent.End, first!)) && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Contains((UtteranceEvent.Begin, first!), events);
        Assert.Contains((UtteranceEvent.End, first!), events);

        // a long text cut off at once
        string? second = await b.SpeakAsync(string.Join(" ", Enumerable.Repeat("On and on the train ran through the night.", 40)), CancellationToken.None);
        // Forty sentences take far longer to speak than this call takes to arrive, so the stop
        // lands before the text can end.
        await b.StopAsync(CancellationToken.None);
        // Polling ends on whatever follows Begin, so a wrong End fails at once and does not use up
        // the 20 seconds.
        until = DateTime.UtcNow.AddSeconds(20);
        while (!events.Any(e => e.Item2 == second && e.Item1 != UtteranceEvent.Begin) && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Contains((UtteranceEvent.Cancelled, second!), events);
        // Events alone would not prove that anything was heard, so the sound itself must last over
        // a second and rise above near silence.
        var (seconds, peak) = sd.MeasureAudio();
        Assert.True(seconds > 1 && peak > 0.05, $"espeak-ng made {seconds:0.00} s of sound, peak {peak}");
    }
}
