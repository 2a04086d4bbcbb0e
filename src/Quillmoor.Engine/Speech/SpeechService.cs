using System.Runtime.CompilerServices;
using System.Threading.Channels;

namespace Quillmoor.Engine.Speech;

/// <summary>What the reader asked of speech.</summary>
/// <param name="On">Speak at all; off opens no connection and starts no process.</param>
/// <param name="Rate">-100 (slowest) to 100 (fastest).</param>
/// <param name="Voice">A voice the backend listed; null or empty: its default.</param>
/// <param name="RecordFolder">Also write each utterance (its text, and audio where the backend can) to this folder.</param>
public sealed record SpeechOptions(bool On, int Rate = 0, string? Voice = null, string? RecordFolder = null)
{
    public static readonly SpeechOptions Off = new(false);
}

/// <summary>
/// The speech of one engine. <see cref="Say"/> and <see cref="Stop"/> only queue work for a worker
/// that talks to the backend, so a frame never waits on speech; the worker keeps the order of the calls.
/// An interrupting utterance stops what is being said (and what waits) first.
/// </summary>
public sealed class SpeechService : IAsyncDisposable
{
    private static readonly ConditionalWeakTable<ScreenEngine, SpeechService> services = new();

    private readonly ScreenEngine engine;
    private readonly Channel<Func<Task>> work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private Task? worker;
    private ISpeechBackend? backend;
    private SpeechRecorder? recorder;
    private bool backendFailed;
    private DateTime lastOpenAttempt = DateTime.MinValue;
    private readonly List<string> spoken = new();

    private SpeechService(ScreenEngine engine) => this.engine = engine;

    public static SpeechService For(ScreenEngine engine)
    {
        lock (services) return services.GetValue(engine, e => new SpeechService(e));
    }

    public static SpeechService Current => For(ScreenEngine.Current);

    /// <summary>Makes the backend when speech is turned on (tests give a fake one); the system's by default.</summary>
    public Func<ISpeechBackend> BackendFactory { get; set; } = SpeechBackends.ForThisSystem;

    public SpeechOptions Options { get; private set; } = SpeechOptions.Off;

    /// <summary>How speech stands, in words for the settings.</summary>
    public string Status { get; private set; } = OFF_TEXT;

    public const string OFF_TEXT = "Speech is off.";

    /// <summary>Voices the backend listed (empty until it answers, or when it lists none).</summary>
    public IReadOnlyList<string> Voices { get; private set; } = [];

    /// <summary>True while a backend answers.</summary>
    public bool Available { get; private set; }

    /// <summary>Raised on the main thread when <see cref="Status"/>, <see cref="Voices"/> or <see cref="Available"/> change.</summary>
    public event Action? Changed;

    /// <summary>Whether a backend was ever made (speech off never makes one).</summary>
    public bool BackendCreated { get; private set; }

    /// <summary>The texts given to <see cref="Say"/> while speech was on, in order (the last 200).</summary>
    public IReadOnlyList<string> Spoken { get { lock (spoken) return spoken.ToArray(); } }

    /// <summary>The last utterance of each kind a key may repeat.</summary>
    public string? Last(string kind) => lastByKind.TryGetValue(kind, out var t) ? t : null;
    private readonly Dictionary<string, string> lastByKind = new(StringComparer.Ordinal);

    /// <summary>Keeps a text as the last of its kind without saying it (what was said in parts).</summary>
    public void Remember(string kind, string text) => lastByKind[kind] = text;

    /// <summary>Takes new options; turning speech on opens the backend on the worker, off closes it.</summary>
    public void Apply(SpeechOptions options)
    {
        var old = Options;
        Options = options;
        if (!options.On)
        {
            if (old.On) Post(CloseAsync);
            SetStatus(OFF_TEXT, false, Voices, now: true);
            return;
        }
        if (!old.On) SetStatus("Speech is starting…", false, Voices, now: true);
        Post(() => OpenAsync(options, reopen: !old.On || old.RecordFolder != options.RecordFolder));
    }

    /// <param name="interrupt">Stop what is being said (and what waits) first.</param>
    /// <param name="kind">Remembered as the last of its kind ("passage", "choices"), so a key can say it again.</param>
    public void Say(string? text, bool interrupt = false, string? kind = null)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        text = text.Trim();
        if (kind != null) lastByKind[kind] = text;
        if (!Options.On) return;
        lock (spoken)
        {
            spoken.Add(text);
            if (spoken.Count > 200) spoken.RemoveAt(0);
        }
        Post(() => SpeakAsync(text, interrupt));
    }

    public void Stop()
    {
        if (!Options.On) return;
        Post(async () =>
        {
            recorder?.Write("stop", null, null, false);
            if (backend != null) await Guard(() => backend.StopAsync(stop.Token));
        });
    }

    private void Post(Func<Task> job)
    {
        worker ??= Task.Run(WorkLoopAsync);
        work.Writer.TryWrite(job);
    }

    /// <summary>Ends once the work queued so far is done (tests).</summary>
    public Task DrainAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => { done.SetResult(); return Task.CompletedTask; });
        return done.Task;
    }

    private async Task WorkLoopAsync()
    {
        try
        {
            await foreach (var job in work.Reader.ReadAllAsync(stop.Token))
            {
                try { await job(); }
                catch (Exception ex) when (ex is not OperationCanceledException) { Log.Exception(ex, "Speech"); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task OpenAsync(SpeechOptions o, bool reopen)
    {
        if (reopen || recorder == null && o.RecordFolder != null)
        {
            recorder?.Dispose();
            recorder = null;
            if (!string.IsNullOrEmpty(o.RecordFolder))
            {
                try { recorder = new SpeechRecorder(o.RecordFolder); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Speech > the recording folder {o.RecordFolder} cannot be written: {ex.Message}"); }
            }
        }
        if (backend == null) await OpenBackendAsync();
        if (backend == null) return;
        await Guard(() => backend.SetRateAsync(o.Rate, stop.Token));
        await Guard(() => backend.SetVoiceAsync(o.Voice, stop.Token));
    }

    private async Task OpenBackendAsync()
    {
        lastOpenAttempt = DateTime.UtcNow;
        var b = BackendFactory();
        BackendCreated = true;
        bool ok;
        try { ok = await b.OpenAsync(stop.Token); }
        catch (Exception ex) when (ex is not OperationCanceledException) { Log.Exception(ex, "Speech > open"); ok = false; }
        if (!ok)
        {
            string why = b.Problem ?? "it did not answer";
            await b.DisposeAsync();
            backendFailed = true;
            Log.Warning($"Speech > {b.Name}: {why}");
            SetStatus($"No speech service answered ({why}); nothing is spoken.", false, []);
            return;
        }
        backend = b;
        backendFailed = false;
        b.Utterance += (e, id) => recorder?.Write(e switch { UtteranceEvent.Begin => "begin", UtteranceEvent.End => "end", _ => "cancelled" }, null, id, false);
        IReadOnlyList<string> voices = [];
        try { voices = await b.ListVoicesAsync(stop.Token); }
        catch (Exception ex) when (ex is not OperationCanceledException) { Log.Warning($"Speech > voices: {ex.Message}"); }
        SetStatus($"Speaking through {b.Name}.", true, voices);
    }

    private async Task SpeakAsync(string text, bool interrupt)
    {
        // a service that did not answer is asked again now and then, not on every utterance
        if (backend == null && Options.On && (!backendFailed || DateTime.UtcNow - lastOpenAttempt > TimeSpan.FromSeconds(10)))
            await OpenAsync(Options, reopen: false);
        if (interrupt)
        {
            recorder?.Write("stop", null, null, true);
            if (backend != null) await Guard(() => backend.StopAsync(stop.Token));
        }
        string? id = null;
        if (backend != null)
        {
            try { id = await backend.SpeakAsync(text, stop.Token); }
            catch (Exception ex) when (ex is not OperationCanceledException) { await Lost(ex); }
        }
        string? audio = null;
        if (recorder != null && backend is { CanWriteAudio: true })
        {
            try { audio = await backend.WriteAudioAsync(text, recorder.NextAudioPath(), stop.Token); }
            catch (Exception ex) when (ex is not OperationCanceledException) { Log.Warning($"Speech > audio file: {ex.Message}"); }
        }
        recorder?.Write("say", text, id, interrupt, audio);
    }

    private async Task Guard(Func<Task> call)
    {
        try { await call(); }
        catch (Exception ex) when (ex is not OperationCanceledException) { await Lost(ex); }
    }

    private async Task Lost(Exception ex)
    {
        Log.Warning($"Speech > {backend?.Name} stopped answering: {ex.Message}");
        string name = backend?.Name ?? "the speech service";
        await CloseBackendAsync();
        backendFailed = true;
        lastOpenAttempt = DateTime.UtcNow;
        SetStatus($"{name} stopped answering; nothing is spoken.", false, []);
    }

    private async Task CloseBackendAsync()
    {
        var b = backend;
        backend = null;
        if (b != null) await b.DisposeAsync();
    }

    private async Task CloseAsync()
    {
        await CloseBackendAsync();
        recorder?.Dispose();
        recorder = null;
        backendFailed = false;
    }

    /// <param name="now">Called on the main thread: apply at once (the worker's changes go through the dispatcher).</param>
    private void SetStatus(string status, bool available, IReadOnlyList<string> voices, bool now = false)
    {
        void Apply()
        {
            if (Status == status && Available == available && ReferenceEquals(Voices, voices)) return;
            Status = status;
            Available = available;
            Voices = voices;
            try { Changed?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "Speech > Changed"); }
        }
        if (now) Apply();
        else engine.Dispatcher.Enqueue(Apply);
    }

    public async ValueTask DisposeAsync()
    {
        work.Writer.TryComplete();
        if (worker != null)
        {
            try { await worker.WaitAsync(TimeSpan.FromSeconds(2)); } catch (TimeoutException) { }
        }
        stop.Cancel();
        await CloseAsync();
        stop.Dispose();
    }
}
