namespace Quillmoor.Engine.Services;

/// <summary>
/// Short notices drawn over everything, one after another. "LENGTH_SHORT" shows for 2 s and
/// "LENGTH_LONG" for 3.5 s; the clock is the engine's unscaled time.
/// </summary>
public sealed class ToastQueue
{
    public const string LENGTH_SHORT = "LENGTH_SHORT";
    public const string LENGTH_LONG = "LENGTH_LONG";
    public const float SHORT_SECONDS = 2f;
    public const float LONG_SECONDS = 3.5f;
    /// <summary>Fade in and out at each end of a toast.</summary>
    public const float FADE_SECONDS = 0.2f;

    public sealed record Toast(string Text, float Seconds);

    private readonly Queue<Toast> waiting = new();
    private double shownAt;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScreenEngine, ToastQueue> queues = new();
    private static readonly ToastQueue beforeAnyEngine = new();

    /// <summary>The current engine's queue (one of its own before any engine exists).</summary>
    public static ToastQueue Shared => ScreenEngine.HasCurrent ? For(ScreenEngine.Current) : beforeAnyEngine;

    public static ToastQueue For(ScreenEngine engine) => queues.GetValue(engine, static _ => new ToastQueue());

    public Toast? Current { get; private set; }

    public static float DurationOf(string length) =>
        string.Equals(length, LENGTH_LONG, StringComparison.Ordinal) ? LONG_SECONDS : SHORT_SECONDS;

    /// <summary>Queues a toast; safe from any thread.</summary>
    public void Show(string text, string length = LENGTH_SHORT)
    {
        lock (waiting) waiting.Enqueue(new Toast(text ?? "", DurationOf(length)));
        Log.Info($"Toast > {length} | {text}");
        Queued?.Invoke();
    }

    /// <summary>A toast was queued (on the thread that queued it).</summary>
    public event Action? Queued;

    public int Pending { get { lock (waiting) return waiting.Count; } }

    /// <summary>Advances to <paramref name="now"/>; returns the toast to draw and its opacity.</summary>
    public (Toast? toast, float opacity) Update(double now)
    {
        if (Current != null && now - shownAt >= Current.Seconds) Current = null;
        if (Current == null)
            lock (waiting)
                if (waiting.Count > 0)
                {
                    Current = waiting.Dequeue();
                    shownAt = now;
                }
        if (Current == null) return (null, 0);
        double t = now - shownAt;
        float a = (float)Math.Clamp(Math.Min(t, Current.Seconds - t) / FADE_SECONDS, 0, 1);
        return (Current, a);
    }

    public void Clear()
    {
        lock (waiting) waiting.Clear();
        Current = null;
    }
}
