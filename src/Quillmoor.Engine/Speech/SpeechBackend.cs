namespace Quillmoor.Engine.Speech;

/// <summary>What a speech backend reports about one utterance it was given.</summary>
public enum UtteranceEvent { Begin, End, Cancelled }

/// <summary>
/// One system's way of speaking. Every call runs on the speech worker, never on the main thread,
/// and may block there; the service keeps the calls in order.
/// </summary>
public interface ISpeechBackend : IAsyncDisposable
{
    /// <summary>Said in the settings ("speech-dispatcher", "the system's voices").</summary>
    string Name { get; }

    /// <summary>Connects; false when nothing answers (the reason is in <see cref="Problem"/>).</summary>
    Task<bool> OpenAsync(CancellationToken ct);

    string? Problem { get; }

    /// <summary>Queues the text after what is already being said; returns the backend's id for it, if any.</summary>
    Task<string?> SpeakAsync(string text, CancellationToken ct);

    /// <summary>Stops what is being said and drops what waits.</summary>
    Task StopAsync(CancellationToken ct);

    /// <summary>-100 (slowest) to 100 (fastest), 0 the voice's own pace.</summary>
    Task SetRateAsync(int rate, CancellationToken ct);

    /// <summary>A voice by one of the names <see cref="ListVoicesAsync"/> gave; null or empty: the default.</summary>
    Task SetVoiceAsync(string? voice, CancellationToken ct);

    Task<IReadOnlyList<string>> ListVoicesAsync(CancellationToken ct);

    /// <summary>Whether <see cref="WriteAudioAsync"/> can put an utterance's sound in a file.</summary>
    bool CanWriteAudio { get; }

    /// <summary>Synthesises the text into a file (its extension says the format the backend makes).</summary>
    Task<string?> WriteAudioAsync(string text, string pathWithoutExtension, CancellationToken ct);

    /// <summary>Raised on any thread with the event and the id <see cref="SpeakAsync"/> returned.</summary>
    event Action<UtteranceEvent, string>? Utterance;
}

/// <summary>The backend of the system the app runs on.</summary>
public static class SpeechBackends
{
    public static ISpeechBackend ForThisSystem()
    {
        if (OperatingSystem.IsWindows()) return new SapiBackend();
        if (OperatingSystem.IsMacOS()) return new SayBackend();
        return new SsipBackend();
    }
}
