using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmoor.Engine.Speech;

/// <summary>
/// Writes what speech did to <c>speech.jsonl</c> in a folder, one JSON object a line: <c>say</c>
/// (the text, the backend's id, whether it interrupted, the audio file if one was made), <c>stop</c>,
/// and the backend's <c>begin</c>, <c>end</c> and <c>cancelled</c> for an id. Lines are written as they
/// happen, so a test reads the order in which things were spoken.
/// </summary>
public sealed class SpeechRecorder : IDisposable
{
    public const string FILE_NAME = "speech.jsonl";

    private readonly StreamWriter writer;
    private readonly string folder;
    private readonly object gate = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private int sequence;
    private int audioFiles;

    public SpeechRecorder(string folder)
    {
        this.folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(this.folder);
        var stream = new FileStream(Path.Combine(this.folder, FILE_NAME), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Where the next utterance's audio goes (the backend adds the extension).</summary>
    public string NextAudioPath()
    {
        lock (gate) return Path.Combine(folder, $"utterance-{++audioFiles:D4}");
    }

    public void Write(string kind, string? text, string? id, bool interrupt, string? audio = null)
    {
        lock (gate)
        {
            var line = JsonSerializer.Serialize(new Entry(++sequence, Math.Round(clock.Elapsed.TotalMilliseconds, 1), kind, text, id, interrupt, audio == null ? null : Path.GetFileName(audio)));
            try { writer.WriteLine(line); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { Log.Warning($"Speech > recording: {ex.Message}"); }
        }
    }

    private sealed record Entry(
        [property: JsonPropertyName("seq")] int Seq, [property: JsonPropertyName("ms")] double Ms, [property: JsonPropertyName("kind")] string Kind,
        [property: JsonPropertyName("text")] string? Text, [property: JsonPropertyName("id")] string? Id, [property: JsonPropertyName("interrupt")] bool Interrupt,
        [property: JsonPropertyName("audio")] string? Audio);

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
