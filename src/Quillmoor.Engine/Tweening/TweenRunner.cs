/*
 * Keeps the tweens in a list where each one stores its own index in slot, so removal needs no
 * search. A removed tween leaves a null hole instead of shifting the others, which keeps indexes
 * valid while a loop is running. Advance steps the playing tweens once per call and closes the
 * holes only after its loop.
 */
namespace Quillmoor.Engine;

/// <summary>Advances the tweens of one engine (step 6 of the frame).</summary>
public sealed class TweenRunner
{
    private readonly ScreenEngine engine;
    private readonly List<Tween?> tweens = new();
    private int holes;

    internal TweenRunner(ScreenEngine engine) => this.engine = engine;

    internal int Frame => engine.Time.FrameCount;

    /// <summary>Top-level tweens alive (nested ones are driven by their sequence).</summary>
    public int Count => tweens.Count - holes;

    /// <summary>Some tween is playing (its delay counts): the screen will change.</summary>
    public bool AnyPlaying
    {
        get
        {
            foreach (var t in tweens) if (t != null && t.IsPlaying) return true;
            return false;
        }
    }

    internal void Add(Tween t)
    {
        t.slot = tweens.Count;
        tweens.Add(t);
    }

    /// <summary>
    /// Clearing slot makes a repeated call return early, so a hole is counted once. The identity
    /// check keeps a stale slot from clearing another tween.
    /// </summary>
    internal void Remove(Tween t)
    {
        if (t.slot < 0 || t.runner != null && t.runner != this) return;
        if (t.slot < tweens.Count && tweens[t.slot] == t)
        {
            tweens[t.slot] = null;
            holes++;
        }
        t.slot = -1;
    }

    internal void Advance()
    {
        float dt = engine.Time.DeltaTime, udt = engine.Time.UnscaledDeltaTime;
        int frame = engine.Time.FrameCount;
        // Fixed before the loop: tweens added by callbacks wait for a later call.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t == null || !t.playing || t.createdFrame == frame) continue;
            if (t.TargetGone) { t.KillInternal(); continue; }
            // A tween that throws is logged and killed, so the rest still advance.
            try { t.Advance(t.unscaled ? udt : dt); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Tween");
                t.KillInternal();
            }
        }
        // With 80 slots this takes 21 holes (over 80 / 4); with 40 it takes 17.
        if (holes > 16 && holes > tweens.Count / 4) Compact();
    }

    private void Compact()
    {
        // Slots must be rewritten as tweens shift, since Remove finds them by index.
        Slots.Compact(tweens, static (t, i) => t.slot = i);
        holes = 0;
    }

    public int KillTarget(object target, bool complete)
    {
        int killed = 0;
        // Count is reread each pass, so tweens appended during a kill are visited too.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t != null && ReferenceEquals(t.Target, target)) { t.Kill(complete); killed++; }
        }
        return killed;
    }

    public bool HasTarget(object target)
    {
        foreach (var t in tweens) if (t != null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public void KillAll(bool complete)
    {
        for (int i = 0; i < tweens.Count; i++) tweens[i]?.Kill(complete);
    }
}
