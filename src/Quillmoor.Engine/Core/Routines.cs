using System.Collections;

namespace Quillmoor.Engine;

/// <summary>
/// Something a routine can yield to wait on. Besides these, a routine may yield null (the next
/// frame), another <see cref="IEnumerator"/> or <see cref="Routine"/> (waits until it ends),
/// a <see cref="Task"/> (until it completes) or a <see cref="SceneOperation"/> (until done).
/// </summary>
public abstract class Wait
{
    /// <summary>Tested once per frame in the routine step; true keeps the routine waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes in the first frame (after the yield) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Resumes in the first frame (after the yield) in which the condition fails.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public override bool KeepWaiting => condition();
}

/// <summary>Resumes after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
    public override bool KeepWaiting => false;
}

/// <summary>Waits the given seconds of scaled time. Instances hold no state and may be cached and shared.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    public override bool KeepWaiting => false; // timed by the routine runner
}

/// <summary>Waits the given seconds of unscaled time. Instances may be cached and shared.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    public override bool KeepWaiting => false; // timed by the routine runner
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly IEnumerator body;
    internal object? waitingOn;
    internal Routine? parent, child;
    internal int yieldFrame;
    internal double resumeAt;   // for timed waits: scaled or unscaled time to resume at
    internal bool timed, realtime;
    internal bool running, atEndOfFrame;

    internal Routine(Component? owner, IEnumerator body) { Owner = owner; this.body = body; }

    public Component? Owner { get; }
    /// <summary>Finished, stopped, failed, or ended with its component.</summary>
    public bool IsDone { get; internal set; }

    internal static Routine Finished(Component? owner) => new(owner, Array.Empty<object>().GetEnumerator()) { IsDone = true };
}

/// <summary>Runs the routines of one engine.</summary>
public sealed class RoutineRunner
{
    private readonly ScreenEngine engine;
    private readonly List<Routine?> active = new();
    private List<Routine> endOfFrame = new(), endOfFrameNext = new();
    private int holes;

    internal RoutineRunner(ScreenEngine engine) => this.engine = engine;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get { int n = 0; foreach (var r in active) if (r != null && !r.IsDone) n++; return n; }
    }

    /// <summary>Starts a routine owned by no component (it ends only by itself or when stopped).</summary>
    internal Routine Start(Component? owner, IEnumerator body, Routine? parent = null)
    {
        var r = new Routine(owner, body) { parent = parent };
        active.Add(r);
        if (owner != null) owner.routineCount++;
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        End(r, resumeParent: true);
    }

    public void StopAll(Component owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r != null && !r.IsDone && r.Owner == owner) End(r, resumeParent: false);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r != null && !r.IsDone) End(r, resumeParent: false);
        }
    }

    /// <summary>Some routine ran (started or resumed) since <see cref="BeginFrame"/>.</summary>
    internal bool Resumed { get; private set; }

    internal void BeginFrame() => Resumed = false;

    /// <summary>
    /// What the waiting routines ask of the frames: true when one needs the next frame (a frame
    /// wait, the end of the frame, a wait already over); else the times the timed waits end.
    /// Condition waits ask nothing here: a resting engine tests them (<see cref="AnyWaitOver"/>).
    /// </summary>
    internal bool NeedsNextFrame(out double scaledWake, out double unscaledWake, out bool conditions)
    {
        scaledWake = unscaledWake = double.PositiveInfinity;
        bool next = false;
        conditions = false;
        foreach (var r in active)
        {
            if (r == null || r.IsDone || r.child != null) continue;
            if (r.atEndOfFrame) { next = true; continue; }
            if (r.timed)
            {
                if (r.realtime) unscaledWake = Math.Min(unscaledWake, r.resumeAt);
                else scaledWake = Math.Min(scaledWake, r.resumeAt);
                continue;
            }
            switch (r.waitingOn)
            {
                case Wait: conditions = true; break;
                case Routine other: next |= other.IsDone; break;
                case Task t: next |= t.IsCompleted; break;
                case SceneOperation op: next |= op.IsDone; break;
                default: next = true; break;
            }
        }
        return next;
    }

    /// <summary>Some routine waiting on a condition, a task or another routine could go on now.</summary>
    internal bool AnyWaitOver()
    {
        foreach (var r in active)
        {
            if (r == null || r.IsDone || r.child != null || r.timed || r.atEndOfFrame) continue;
            try { if (!IsWaiting(r.waitingOn)) return true; }
            catch (Exception) { return true; } // the frame's own test reports it
        }
        return false;
    }

    /// <summary>The per-frame step: resumes routines whose wait is over.</summary>
    internal void Step()
    {
        int frame = engine.Time.FrameCount;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r == null) continue;
            if (r.IsDone) { active[i] = null; holes++; continue; }
            if (r.running || r.atEndOfFrame || r.child != null || r.yieldFrame == frame) continue;
            bool waiting;
            try { waiting = IsWaiting(r); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine wait on '{r.Owner?.Name ?? "engine"}'");
                End(r, resumeParent: true);
                continue;
            }
            if (!waiting) Advance(r);
        }
        if (holes > 32 && holes > active.Count / 4) Compact();
    }

    /// <summary>Resumes routines that waited for the end of the frame.</summary>
    internal void EndOfFrame()
    {
        (endOfFrame, endOfFrameNext) = (endOfFrameNext, endOfFrame);
        endOfFrameNext.Clear();
        foreach (var r in endOfFrame)
        {
            r.atEndOfFrame = false;
            if (!r.IsDone) Advance(r);
        }
        endOfFrame.Clear();
    }

    private bool IsWaiting(Routine r)
    {
        if (r.timed) return (r.realtime ? engine.Time.UnscaledTime : engine.Time.Time) < r.resumeAt;
        return IsWaiting(r.waitingOn);
    }

    private static bool IsWaiting(object? w) => w switch
    {
        null => false,
        Routine other => !other.IsDone,
        Wait wait => wait.KeepWaiting,
        Task t => !t.IsCompleted,
        SceneOperation op => !op.IsDone,
        _ => false,
    };

    private void Advance(Routine r)
    {
        Resumed = true;
        r.running = true;
        try
        {
            while (true)
            {
                if (r.IsDone) return;
                bool more;
                try { more = r.body.MoveNext(); }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Routine on '{r.Owner?.Name ?? "engine"}'");
                    more = false;
                }
                if (r.IsDone) return; // stopped from inside its own body
                if (!more) { End(r, resumeParent: true); return; }
                object? y = r.body.Current;
                r.yieldFrame = engine.Time.FrameCount;
                r.timed = false;
                switch (y)
                {
                    case IEnumerator nested:
                        {
                            var c = Start(r.Owner, nested, r);
                            if (c.IsDone) continue; // finished at once: go on in the same step
                            r.child = c;
                            r.waitingOn = null;
                            return;
                        }
                    case Routine other:
                        // Started elsewhere: polled each frame until it ends.
                        if (other.IsDone) continue;
                        r.waitingOn = other;
                        return;
                    case WaitForEndOfFrame:
                        r.waitingOn = null;
                        r.atEndOfFrame = true;
                        endOfFrameNext.Add(r);
                        return;
                    case WaitForSeconds ws:
                        r.timed = true; r.realtime = false; r.waitingOn = null;
                        r.resumeAt = engine.Time.Time + ws.Seconds;
                        return;
                    case WaitForSecondsRealtime wr:
                        r.timed = true; r.realtime = true; r.waitingOn = null;
                        r.resumeAt = engine.Time.UnscaledTime + wr.Seconds;
                        return;
                    case Task t:
                        r.waitingOn = t;
                        // a resting engine wakes when the task ends
                        if (!t.IsCompleted)
                            t.ContinueWith(static (_, e) => ((ScreenEngine)e!).RequestFrame(), engine,
                                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                        return;
                    default:
                        r.waitingOn = y;
                        return;
                }
            }
        }
        finally { r.running = false; }
    }

    private void End(Routine r, bool resumeParent)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        if (r.Owner != null) r.Owner.routineCount--;
        if (r.child != null && !r.child.IsDone) End(r.child, resumeParent: false);
        try { (r.body as IDisposable)?.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "Routine cleanup"); }
        var p = r.parent;
        if (p != null && p.child == r)
        {
            p.child = null;
            if (resumeParent && !p.IsDone && !p.running) Advance(p);
        }
    }

    private void Compact()
    {
        active.RemoveAll(x => x == null || x.IsDone);
        holes = 0;
    }
}
