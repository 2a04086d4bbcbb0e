namespace Quillmoor.Engine;

/// <summary>
/// An animation over time: a value tween (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/>.
/// Settings chain (see <see cref="TweenSettings"/>: <c>SetDelay</c>, <c>SetEase</c>, <c>SetLoops</c>, <c>SetUnscaledTime</c>,
/// <c>SetTarget</c>, <c>OnComplete</c>, ...). A tween plays as soon as it is made, first moves
/// in the frame after the one it was made in, reads its start value when its delay has passed,
/// and is killed when it completes (unless <c>SetAutoKill(false)</c>) or when its
/// target is destroyed.
/// </summary>
public abstract class Tween
{
    /// <summary>Ease of new tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal TweenRunner? runner;
    internal Sequence? parent;
    internal int slot = -1;
    internal int createdFrame;
    internal double elapsed;
    internal float duration, delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled, autoKill = true, startupDone, killed, playing = true, completed;
    private Action? onStart, onUpdate, onStepComplete, onComplete, onRewind, onKill;

    internal Tween(TweenRunner? runner)
    {
        Ease = DefaultEase;
        this.runner = runner;
        if (runner != null) { createdFrame = runner.Frame; runner.Add(this); }
    }

    public Ease Ease { get; private set; }
    public object? Target { get; private set; }
    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Loop count; -1 loops forever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    /// <summary>Seconds since it started, delay included.</summary>
    public double Elapsed => elapsed;
    /// <summary>Delay plus all loops (infinity for endless loops).</summary>
    public double FullDuration => loops < 0 ? (duration > 0 ? double.PositiveInfinity : delay) : delay + (double)duration * loops;
    /// <summary>Not killed.</summary>
    public bool IsActive => !killed;
    public bool IsPlaying => playing && !killed;
    public bool IsComplete => completed;
    public int CompletedLoops => LoopsDone(Math.Max(0, elapsed - delay));

    // ---- settings (chained through TweenSettings, which keeps the tween's own type) ----

    internal void SetDelayCore(float seconds) => delay = Math.Max(0, seconds);
    internal void SetEaseCore(Ease ease) => Ease = ease;
    internal void SetLoopsCore(int count, LoopType type)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
    }
    internal void SetUnscaledCore(bool on) => unscaled = on;
    internal void SetTargetCore(object? target) => Target = target;
    internal void SetAutoKillCore(bool on) => autoKill = on;
    internal void AddStart(Action a) => onStart += a;
    internal void AddUpdate(Action a) => onUpdate += a;
    internal void AddStepComplete(Action a) => onStepComplete += a;
    internal void AddComplete(Action a) => onComplete += a;
    internal void AddRewind(Action a) => onRewind += a;
    internal void AddKill(Action a) => onKill += a;

    // ---- control ----

    public void Pause() { if (!killed) playing = false; }
    public void Play() { if (!killed) playing = true; }
    public void TogglePause() { if (!killed) playing = !playing; }

    /// <summary>Back to the start (delay included) and paused; fires OnRewind.</summary>
    public void Rewind()
    {
        if (killed) return;
        playing = false;
        GoToStart();
        Fire(onRewind, "OnRewind");
    }

    /// <summary>Back to the start and playing.</summary>
    public void Restart()
    {
        if (killed) return;
        GoToStart();
        Fire(onRewind, "OnRewind");
        playing = true;
    }

    /// <summary>Jumps to the end (endless loops: the end of the current loop) and completes.</summary>
    public void Complete()
    {
        if (killed || parent != null) return;
        CompleteNow();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (OnComplete fires once).</summary>
    public void Kill(bool complete = false)
    {
        if (killed || parent != null) return;
        if (complete && !completed)
        {
            bool keep = autoKill;
            autoKill = false;
            CompleteNow();
            autoKill = keep;
        }
        KillInternal();
    }

    /// <summary>Moves to a time (delay included) without firing loop callbacks on the way back.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (killed) return;
        MoveTo(seconds);
        if (!killed) playing = andPlay;
    }

    // ---- engine side ----

    internal void KillInternal()
    {
        if (killed) return;
        killed = true;
        playing = false;
        runner?.Remove(this);
        OnKilled();
        Fire(onKill, "OnKill");
    }

    internal virtual void OnKilled() { }

    private void CompleteNow()
    {
        if (loops < 0)
        {
            double local = Math.Max(0, elapsed - delay);
            int k = duration > 0 ? (int)Math.Floor(local / duration) : 0;
            MoveTo(delay + (double)duration * (k + 1), allowEndless: true);
            if (killed) return;
            if (!completed) Finish();
        }
        else MoveTo(FullDuration);
    }

    private void GoToStart()
    {
        elapsed = 0;
        completed = false;
        if (startupDone) RenderLoop(0, 0, fresh: true, callbacks: false);
        ResetCrossing();
    }

    internal virtual void ResetCrossing() { }

    internal int LoopsDone(double local)
    {
        if (duration <= 0) return loops < 0 ? 1 : loops;
        int k = (int)Math.Floor(local / duration + 1e-9);
        return loops < 0 ? k : Math.Min(k, loops);
    }

    internal void Advance(double dt) => MoveTo(elapsed + dt);

    internal void MoveTo(double to, bool allowEndless = false)
    {
        if (killed) return;
        double full = FullDuration;
        if (!allowEndless && to > full) to = full;
        if (to < 0) to = 0;
        double from = elapsed;
        elapsed = to;
        double b = to - delay;
        if (b < 0)
        {
            if (from > to && startupDone) RenderLoop(0, 0, fresh: true, callbacks: false);
            return;
        }
        if (!startupDone)
        {
            startupDone = true;
            Startup();
            Fire(onStart, "OnStart");
            if (killed) return;
        }
        double a = Math.Max(0, from - delay);
        if (b >= a) Forward(a, b);
        else
        {
            completed = false;
            int k = duration > 0 ? Math.Max(0, (int)Math.Ceiling(b / duration - 1e-9) - 1) : 0;
            if (loops >= 0) k = Math.Min(k, loops - 1);
            RenderLoop(k, b - (double)k * duration, fresh: false, callbacks: false);
        }
        if (killed) return;
        Fire(onUpdate, "OnUpdate");
        if (killed) return;
        if (!completed && (loops >= 0 || duration <= 0) && to >= full) Finish();
    }

    private void Forward(double a, double b)
    {
        if (duration <= 0)
        {
            // Nothing to play through: show the end once and count the loops as done.
            if (completed) return;
            Render(0, fresh: true, forward: true);
            for (int k = 0; k < Math.Max(1, loops) && !killed; k++) Fire(onStepComplete, "OnStepComplete");
            return;
        }
        int la = LoopsDone(a), lb = LoopsDone(b);
        for (int k = la; k < lb; k++)
        {
            RenderLoop(k, duration, fresh: k > la, callbacks: true);
            if (killed) return;
            Fire(onStepComplete, "OnStepComplete");
            if (killed) return;
        }
        double local = b - (double)lb * duration;
        // Exactly on a loop boundary the finished loop's end stays shown.
        if ((loops < 0 || lb < loops) && !(lb > la && local <= 0))
            RenderLoop(lb, local, fresh: lb > la, callbacks: true);
    }

    private void Finish()
    {
        completed = true;
        playing = false;
        Fire(onComplete, "OnComplete");
        if (!killed && autoKill && parent == null) KillInternal();
    }

    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="local"/> seconds into it.</summary>
    private void RenderLoop(int loop, double local, bool fresh, bool callbacks)
    {
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        double pos = backwards ? duration - local : local;
        Render(pos, fresh, callbacks && !backwards);
    }

    internal abstract void Startup();

    /// <summary>Shows the content at <paramref name="position"/> seconds (0..Duration).</summary>
    internal abstract void Render(double position, bool fresh, bool forward);

    private void Fire(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"Tween.{what}"); }
    }

    internal bool TargetGone => Target is ILifetime l && l.IsDestroyed;

    // ---- factories ----

    private static TweenRunner Runner => ScreenEngine.Current.Tweens;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(Runner, getter, setter, endValue, duration, Lerps.Float);

    public static Tweener<Colour> To(Func<Colour> getter, Action<Colour> setter, Colour endValue, float duration) =>
        new(Runner, getter, setter, endValue, duration, Lerps.Colour);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration) =>
        new(Runner, getter, setter, endValue, duration, Lerps.Vector2);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) =>
        new(Runner, getter, setter, endValue, duration, Lerps.Vector3);

    /// <summary>A float tween that belongs to <paramref name="target"/> (an opacity group, a fill amount...).</summary>
    public static Tweener<float> To(object target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    public static Tweener<Colour> To(object target, Func<Colour> getter, Action<Colour> setter, Colour endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    /// <summary>Group opacity from its current value to <paramref name="endAlpha"/>.</summary>
    public static Tweener<float> Fade(object group, Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration) =>
        To(group, getAlpha, setAlpha, endAlpha, duration);

    /// <summary>
    /// Types <paramref name="endText"/> over the duration. Characters not yet typed show the
    /// start text's characters or, with <paramref name="scrambleChars"/>, random ones of those.
    /// </summary>
    public static Tweener<string> Text(Func<string> getter, Action<string> setter, string endText, float duration, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(endText);
        var rng = new Random();
        string Type(string from, string to, float t)
        {
            int n = Math.Clamp((int)MathF.Floor(t * to.Length + 1e-4f), 0, to.Length);
            if (n == to.Length) return to;
            string tail;
            if (!string.IsNullOrEmpty(scrambleChars))
            {
                var chars = new char[to.Length - n];
                for (int i = 0; i < chars.Length; i++) chars[i] = scrambleChars[rng.Next(scrambleChars.Length)];
                tail = new string(chars);
            }
            else tail = from.Length > n ? from[n..] : "";
            return to[..n] + tail;
        }
        return new Tweener<string>(Runner, () => getter() ?? "", setter, endText, duration, Type);
    }

    /// <summary>A tween that only waits, then runs <paramref name="callback"/>.</summary>
    public static Sequence DelayedCall(float seconds, Action callback, bool unscaledTime = false)
    {
        var s = Sequence();
        s.AppendInterval(seconds).AppendCallback(callback);
        s.SetUnscaledTime(unscaledTime);
        return s;
    }

    public static Sequence Sequence() => new(Runner);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.KillTarget(target, complete);

    public static bool IsTweening(object target) => Runner.HasTarget(target);

    /// <summary>True for a missing tween or a sequence with nothing in it.</summary>
    public static bool IsNullOrEmpty(Tween? t) => t == null || (t is Sequence s && s.ElementCount == 0);
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Colour, Colour, float, Colour> Colour = static (a, b, t) => Engine.Colour.Lerp(a, b, t);
    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector3, System.Numerics.Vector3, float, System.Numerics.Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
}

/// <summary>A tween of one value between its start and an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start = default!;
    private bool hasFrom;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(runner)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        EndValue = end;
        this.duration = Math.Max(0, duration);
    }

    public T StartValue => start;
    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T value)
    {
        start = value;
        hasFrom = true;
        Set(value);
        return this;
    }

    /// <summary>Changes the end value; with <paramref name="restartFromCurrent"/> the start is read again.</summary>
    public Tweener<T> ChangeEndValue(T end, bool restartFromCurrent = false)
    {
        EndValue = end;
        if (restartFromCurrent) { start = getter(); elapsed = 0; completed = false; }
        return this;
    }

    internal override void Startup()
    {
        if (!hasFrom) start = getter();
    }

    internal override void Render(double position, bool fresh, bool forward)
    {
        if (TargetGone) return;
        float t = duration <= 0 ? 1f : (float)(position / duration);
        Set(lerp(start, EndValue, Easing.Evaluate(Ease, t)));
    }

    private void Set(T v)
    {
        try { setter(v); }
        catch (Exception ex) { Log.Exception(ex, "Tween setter"); }
    }
}
