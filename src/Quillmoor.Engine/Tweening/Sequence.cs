namespace Quillmoor.Engine;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> puts a tween after everything so
/// far, <see cref="Join"/> runs it with the last one added, <see cref="Insert"/> places it at a
/// time; intervals and callbacks likewise. Tweens added here are driven by the sequence only.
/// Callbacks fire when the timeline passes them going forward (not on the way back of a yoyo).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly struct Item(double start, Tween? tween, Action? callback)
    {
        public readonly double Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    private readonly List<Item> items = new();
    private double lastStart;
    private double lastPos = -1;

    internal Sequence(TweenRunner runner) : base(runner) { }

    /// <summary>Tweens, callbacks and intervals added.</summary>
    public int ElementCount { get; private set; }

    public Sequence Append(Tween t) => Insert(duration, t);

    public Sequence Join(Tween t) => Insert(lastStart, t);

    public Sequence Insert(float atSeconds, Tween t) => Insert((double)atSeconds, t);

    private Sequence Insert(double at, Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == this || t.parent != null || t.killed) throw new InvalidOperationException("the tween is already nested, killed, or is this sequence");
        t.runner?.Remove(t);
        t.parent = this;
        t.playing = true;
        if (t.loops < 0)
        {
            Log.Warning("Tween > Sequence | an endless tween inside a sequence plays once");
            t.loops = 1;
        }
        at = Math.Max(0, at);
        items.Add(new Item(at, t, null));
        lastStart = at;
        duration = (float)Math.Max(duration, at + t.FullDuration);
        ElementCount++;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += Math.Max(0, seconds);
        ElementCount++;
        return this;
    }

    /// <summary>Shifts everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0, seconds);
        for (int i = 0; i < items.Count; i++)
            items[i] = new Item(items[i].Start + seconds, items[i].Tween, items[i].Callback);
        duration += seconds;
        lastStart += seconds;
        ElementCount++;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Add(new Item(Math.Max(0, atSeconds), null, callback));
        duration = Math.Max(duration, Math.Max(0, atSeconds));
        ElementCount++;
        return this;
    }

    internal override void Startup() { }

    internal override void ResetCrossing() => lastPos = -1;

    internal override void Render(double position, bool fresh, bool forward)
    {
        double prev = fresh ? -1 : lastPos;
        lastPos = position;
        for (int i = 0; i < items.Count && !killed; i++)
        {
            var it = items[i];
            if (it.Tween is { } t)
            {
                double local = position - it.Start;
                if (local < 0)
                {
                    if (t.startupDone && t.elapsed > 0) t.MoveTo(0);
                    continue;
                }
                if (t.TargetGone) continue;
                t.MoveTo(Math.Min(local, t.FullDuration));
            }
            else if (forward && prev < it.Start && it.Start <= position)
            {
                try { it.Callback!(); }
                catch (Exception ex) { Log.Exception(ex, "Tween > Sequence callback"); }
            }
        }
        if (!forward) lastPos = position;
    }

    internal override void OnKilled()
    {
        foreach (var it in items)
            if (it.Tween is { } t) t.KillInternal();
    }
}
