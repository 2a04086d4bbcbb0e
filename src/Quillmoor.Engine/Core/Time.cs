using System.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>A monotonic source of seconds. Hosts read it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time since the clock was created.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; the headless host uses it.</summary>
public sealed class FakeClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Per-engine frame time. Read it through <see cref="Time"/>.</summary>
public sealed class EngineTime
{
    internal EngineTime(IClock clock) { Clock = clock; StartedAt = clock.Now; }

    public IClock Clock { get; }
    internal double StartedAt;

    /// <summary>Largest scaled step one frame may take (a long stall does not jump the game).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public double RealtimeSinceStartup => Clock.Now - StartedAt;

    /// <param name="unscaledDelta">Seconds since the last frame.</param>
    /// <param name="rested">The part of them the engine rested (nothing moved): scaled time passes
    /// by all of it, so timed waits end on time, but the frame's own step leaves it out.</param>
    /// <summary>A hidden stretch of the window longer than this counts as time away (3 minutes).</summary>
    public double AwayAfterSeconds { get; set; } = 180;

    private double hiddenSince = double.NaN, awaySeconds;

    /// <summary>Hosts tell when the window is hidden or minimised, at their own reading of unscaled time.</summary>
    public void SetWindowHidden(bool hidden, double unscaledNow)
    {
        if (hidden && double.IsNaN(hiddenSince)) hiddenSince = unscaledNow;
        else if (!hidden && !double.IsNaN(hiddenSince))
        {
            double stretch = unscaledNow - hiddenSince;
            if (stretch > AwayAfterSeconds) awaySeconds += stretch;
            hiddenSince = double.NaN;
        }
    }

    /// <summary>
    /// Unscaled seconds the window was watched: all of them, rests included, less every hidden
    /// stretch longer than <see cref="AwayAfterSeconds"/> (the one under way too, once it is that long).
    /// </summary>
    public double WatchedTime
    {
        get
        {
            double away = awaySeconds;
            if (!double.IsNaN(hiddenSince) && UnscaledTime - hiddenSince > AwayAfterSeconds) away += UnscaledTime - hiddenSince;
            return UnscaledTime - away;
        }
    }

    internal void Advance(double unscaledDelta, double rested = 0)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        rested = Math.Clamp(rested, 0, unscaledDelta);
        double step = unscaledDelta - rested;
        UnscaledDeltaTime = (float)step;
        UnscaledTime += unscaledDelta;
        double scaled = Math.Min(step, MaximumDeltaTime) * TimeScale;
        DeltaTime = (float)scaled;
        Time += scaled + rested * TimeScale;
        FrameCount++;
    }
}

/// <summary>Frame time of the current engine.</summary>
public static class Time
{
    private static EngineTime T => ScreenEngine.Current.Time;
    /// <summary>Scaled seconds of the last frame.</summary>
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start, as of this frame.</summary>
    public static double Now => T.Time;
    public static double UnscaledNow => T.UnscaledTime;
    /// <summary>Unscaled seconds since start, as of this frame, less long stretches with the window hidden.</summary>
    public static double WatchedNow => T.WatchedTime;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}

/// <summary>Application-wide switches: frame rate, quitting, keeping the screen on.</summary>
public static class Application
{
    /// <summary>Frames per second the window host aims for (the app sets 90). 0 or less: unlimited.</summary>
    public static int TargetFrameRate { get => ScreenEngine.Current.TargetFrameRate; set => ScreenEngine.Current.TargetFrameRate = value; }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => ScreenEngine.Current.Quit();

    public static bool IsQuitting => ScreenEngine.Current.QuitRequested;

    /// <summary>Kept for the app's code; a desktop window has no sleep timeout to suppress.</summary>
    public static bool ScreenNeverSleeps { get; set; }

    /// <summary>Raised once when the host stops.</summary>
    public static event Action? Quitting
    {
        add => ScreenEngine.Current.Quitting += value;
        remove => ScreenEngine.Current.Quitting -= value;
    }
}
