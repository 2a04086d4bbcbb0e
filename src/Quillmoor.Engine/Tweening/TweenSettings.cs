namespace Quillmoor.Engine;

/// <summary>Chained tween settings; each returns the tween with its own type.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }
    /// <summary>Loop count (-1: forever) and how each loop runs.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(count, type); return t; }
    /// <summary>Moves with unscaled time (ignores <see cref="Time.TimeScale"/>).</summary>
    public static T SetUnscaledTime<T>(this T t, bool on = true) where T : Tween { t.SetUnscaledCore(on); return t; }
    /// <summary>The object the tween belongs to: it dies with it, and Tween.Kill(target) finds it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetCore(target); return t; }
    /// <summary>False keeps a completed tween alive for rewinding or restarting.</summary>
    public static T SetAutoKill<T>(this T t, bool on) where T : Tween { t.SetAutoKillCore(on); return t; }
    /// <summary>When its delay has passed and it first moves.</summary>
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.AddStart(a); return t; }
    /// <summary>After each move.</summary>
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.AddUpdate(a); return t; }
    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.AddStepComplete(a); return t; }
    /// <summary>Once, when the last loop ends (or on Complete / Kill with completion).</summary>
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.AddComplete(a); return t; }
    public static T OnRewind<T>(this T t, Action a) where T : Tween { t.AddRewind(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.AddKill(a); return t; }
}
