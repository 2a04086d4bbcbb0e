/*
 * Speaks, lists voices and writes wave files by handing the COM work to one dedicated thread.
 * OpenAsync starts that thread and makes the voice on it, so it has to succeed first; before that,
 * and after DisposeAsync, Com() throws. The methods pass a small action to ComThread.Run and await
 * its task, which also brings back an exception thrown by the action. Actions run in the order
 * they were queued, so a long one holds back those behind it.
 */
using System.Runtime.Versioning;

namespace Quillmoor.Engine.Speech;

/// <summary>
/// Windows: the system's voices through SAPI's automation objects (SAPI.SpVoice over COM),
/// asynchronous speaking with purge for a stop. Audio to a file through SAPI.SpFileStream.
/// COM calls stay on the one thread that made the voice (a single-threaded apartment of its own).
/// </summary>
public sealed class SapiBackend : ISpeechBackend
{
    // SpeechVoiceSpeakFlags
    private const int SVSF_ASYNC = 1, SVSF_PURGE_BEFORE_SPEAK = 2, SVSF_IS_NOT_XML = 16;
    // SpeechStreamFileMode
    private const int SSFM_CREATE_FOR_WRITE = 3;

    private ComThread? com;
    private dynamic? voice;
    private int next;

    public string Name => "the system's voices";
    public string? Problem { get; private set; }
    public bool CanWriteAudio => true;
    public event Action<UtteranceEvent, string>? Utterance;

    public async Task<bool> OpenAsync(CancellationToken ct)
    {
        if (!OperatingSystem.IsWindows()) { Problem = "SAPI is only on Windows"; return false; }
        com = new ComThread();
        try
        {
            // The Windows check is repeated because the platform analyser does not carry the one
            // above into a lambda, and Create is marked Windows-only.
            await com.Run(() => { if (OperatingSystem.IsWindows()) voice = Create("SAPI.SpVoice"); });
            return true;
        }
        catch (Exception ex)
        {
            Problem = $"the system's voices did not answer ({ex.Message})";
            // Ends the thread of the failed attempt; with the field null again, Com() reports the
            // voice as not open.
            com.Dispose();
            com = null;
            return false;
        }
    }

    [SupportedOSPlatform("windows")]
    private static dynamic Create(string progId)
    {
        var type = Type.GetTypeFromProgID(progId) ?? throw new InvalidOperationException($"{progId} is not registered");
        return Activator.CreateInstance(type) ?? throw new InvalidOperationException($"{progId} could not be made");
    }

    public async Task<string?> SpeakAsync(string text, CancellationToken ct)
    {
        // The id is this class's own count ("1", "2", ...), not the stream number that SAPI's
        // Speak returns.
        string id = (++next).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With the async flag Speak returns once the text is queued, so Begin can come before the
        // sound; if Speak throws, no Begin is raised.
        await Com().Run(() => voice!.Speak(text, SVSF_ASYNC | SVSF_IS_NOT_XML));
        Utterance?.Invoke(UtteranceEvent.Begin, id);
        return id;
    }

    /// <summary>
    /// The empty text says nothing; the purge flag is what drops the current and waiting speech.
    /// </summary>
    public Task StopAsync(CancellationToken ct) => Com().Run(() => voice!.Speak("", SVSF_ASYNC | SVSF_PURGE_BEFORE_SPEAK));

    // SAPI's rate runs -10..10
    public Task SetRateAsync(int rate, CancellationToken ct) => Com().Run(() => voice!.Rate = Math.Clamp(rate, -100, 100) / 10);

    /// <summary>
    /// The name has to equal a description from ListVoicesAsync exactly, case included; when none
    /// matches, the voice stays as it was.
    /// </summary>
    public Task SetVoiceAsync(string? name, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(name)) return Task.CompletedTask;
        return Com().Run(() =>
        {
            var tokens = voice!.GetVoices();
            for (int i = 0; i < (int)tokens.Count; i++)
            {
                var token = tokens.Item(i);
                if ((string)token.GetDescription() == name) { voice.Voice = token; return; }
            }
        });
    }

    public async Task<IReadOnlyList<string>> ListVoicesAsync(CancellationToken ct)
    {
        var names = new List<string>();
        await Com().Run(() =>
        {
            var tokens = voice!.GetVoices();
            for (int i = 0; i < (int)tokens.Count; i++) names.Add((string)tokens.Item(i).GetDescription());
        });
        return names;
    }

    public async Task<string?> WriteAudioAsync(string text, string pathWithoutExtension, CancellationToken ct)
    {
        string path = pathWithoutExtension + ".wav";
        await Com().Run(() =>
        {
            if (!OperatingSystem.IsWindows()) return;
            dynamic file = Create("SAPI.SpFileStream");
            // A second voice does the writing, so the live one keeps its own audio output; it
            // copies the live voice and rate.
            dynamic writer = Create("SAPI.SpVoice");
            file.Open(path, SSFM_CREATE_FOR_WRITE, false);
            try
            {
                writer.Voice = voice!.Voice;
                writer.Rate = voice.Rate;
                writer.AudioOutputStream = file;
                // Without the async flag this returns only when the whole text is synthesised, so
                // the file is complete before it is closed.
                writer.Speak(text, SVSF_IS_NOT_XML);
            }
            finally { file.Close(); }
        });
        return path;
    }

    private ComThread Com() => com ?? throw new InvalidOperationException("the voice is not open");

    public ValueTask DisposeAsync()
    {
        com?.Dispose();
        com = null;
        voice = null;
        return ValueTask.CompletedTask;
    }

    /// <summary>One single-threaded-apartment thread that runs the COM calls in order.</summary>
    private sealed class ComThread : IDisposable
    {
        private readonly System.Collections.Concurrent.BlockingCollection<(Action Work, TaskCompletionSource Done)> work = new();
        private readonly Thread thread;

        public ComThread()
        {
            thread = new Thread(Loop) { IsBackground = true, Name = "Speech (SAPI)" };
            // The apartment state can only be chosen before the thread starts.
            if (OperatingSystem.IsWindows()) thread.SetApartmentState(ApartmentState.STA);
            thread.Start();
        }

        private void Loop()
        {
            foreach (var (w, done) in work.GetConsumingEnumerable())
            {
                // A failure goes to the caller's task instead of ending the loop, so later work
                // still runs.
                try { w(); done.SetResult(); }
                catch (Exception ex) { done.SetException(ex); }
            }
        }

        public Task Run(Action a)
        {
            // Without this option an awaiting caller could continue on the COM thread inside
            // SetResult and hold up the queue.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            work.Add((a, done));
            return done.Task;
        }

        /// <summary>
        /// Work already queued still runs, then the loop ends; a later Run throws.
        /// </summary>
        public void Dispose() => work.CompleteAdding();
    }
}
