using System.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>What a host draws into: the window host clears and presents; headless has none.</summary>
public interface IRenderSurface
{
    void BeginFrame(Colour background);
    /// <summary>Shows the frame drawn.</summary>
    void EndFrame();
    /// <summary>Once the frame's end-of-frame work is done: waits for the next frame's turn (a window keeps the frame rate).</summary>
    void AwaitTurn() { }
    /// <summary>Milliseconds the last <see cref="AwaitTurn"/> spent waiting.</summary>
    double LastWaitMilliseconds => 0;
}

/// <summary>
/// Milliseconds of one frame: input, updates, routines and tweens; layout; drawing; presenting;
/// the wait for the frame's turn (a window keeps the frame rate); end-of-frame work.
/// </summary>
public readonly record struct FramePhases(double Update, double Layout, double Draw, double Present, double Wait, double EndOfFrame)
{
    /// <summary>The frame's own work, the wait left out.</summary>
    public double Work => Update + Layout + Draw + Present + EndOfFrame;
}

/// <summary>
/// One engine: the screen tree, scenes, routines, dispatcher, tweens, time and input, and the
/// frame loop. Each frame runs, in this order: input and pointer-event dispatch; the
/// main-thread dispatcher; scene loads/unloads requested in earlier frames; Start then Update
/// of active components; routines; tweens; LateUpdate; layout; render; end-of-frame routines
/// and hooks; destruction of objects destroyed during the frame; the surface's wait for the next frame's turn.
/// </summary>
public sealed class ScreenEngine : IDisposable
{
    private static readonly AsyncLocal<ScreenEngine?> local = new();
    private static ScreenEngine? global;

    /// <summary>
    /// The engine of this execution flow (flows into tasks started from it); falls back to the
    /// last engine created. Static facades (Time, SceneManager, Input, ...) read it.
    /// </summary>
    public static ScreenEngine Current
    {
        get => local.Value ?? global ?? throw new InvalidOperationException("no engine has been created");
        set { local.Value = value; global = value; }
    }

    public static bool HasCurrent => (local.Value ?? global) != null;

    /// <summary>The engine made or chosen in this execution flow, without the fallback; null when there is none.</summary>
    public static ScreenEngine? OfThisFlow => local.Value;

    private readonly List<Component?> updaters = new();
    private int updaterHoles;
    internal readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    internal readonly List<ScreenObject> pendingDestroy = new();
    internal readonly List<Component> pendingDestroyComponents = new();
    internal int objectCount;
    private bool quitRaised;

    public ScreenEngine(IClock? clock = null)
    {
        Time = new EngineTime(clock ?? new SystemClock());
        Input = new InputState();
        Routines = new RoutineRunner(this);
        Dispatcher = new DispatchQueue(this);
        Tweens = new TweenRunner(this);
        Current = this;
        Scenes = new SceneRuntime(this);
    }

    public EngineTime Time { get; }
    public InputState Input { get; }
    public SceneRuntime Scenes { get; }
    public RoutineRunner Routines { get; }
    public DispatchQueue Dispatcher { get; }
    public TweenRunner Tweens { get; }

    public int TargetFrameRate { get; set; } = 60;
    public Colour BackgroundColour { get; set; } = Colour.FromBytes(24, 22, 28);
    public bool QuitRequested { get; private set; }
    public bool IsDisposed { get; private set; }
    /// <summary>Live screen objects.</summary>
    public int ObjectCount => objectCount;

    // ---- plug-in points for input routing, layout, rendering ----

    /// <summary>Right after input is read: route this frame's raw events to components.</summary>
    public event Action<InputFrame>? PointerDispatch;
    /// <summary>After LateUpdate: lay out the screen tree.</summary>
    public event Action? Layout;
    /// <summary>Draw the tree; runs between the surface's begin and end.</summary>
    public event Action? Render;
    /// <summary>After end-of-frame routines (screenshots, automation steps).</summary>
    public event Action? EndOfFrame;
    public event Action? Quitting;

    public void Quit() => QuitRequested = true;

    /// <summary>Raises <see cref="Quitting"/> once; hosts call it when they stop.</summary>
    public void NotifyQuitting()
    {
        if (quitRaised) return;
        quitRaised = true;
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "Application.Quitting"); }
    }

    // ---- resting: no frames while nothing moves ----

    private int frameRequested;                         // set from any thread
    private double wakeAt = double.PositiveInfinity;    // unscaled time a frame is due by
    private int quietFrames;

    /// <summary>
    /// Quiet frames run after the last sign of change before the engine rests, so work that
    /// reacts a frame late (a size watched in LateUpdate, a layout settling) still shows.
    /// </summary>
    public int SettleFrames { get; set; } = 3;

    /// <summary>Asks for the next frame (any thread): something on screen moves or has changed.</summary>
    public void RequestFrame()
    {
        Volatile.Write(ref frameRequested, 1);
        Wakeup?.Invoke();
    }

    /// <summary>Set by a host while it waits on a resting engine: ends the wait (called from any thread).</summary>
    public Action? Wakeup { get; set; }

    /// <summary>Asks for a frame once <paramref name="unscaledTime"/> is reached (main thread; within a frame).</summary>
    public void RequestFrameAt(double unscaledTime)
    {
        if (unscaledTime < wakeAt) wakeAt = unscaledTime;
    }

    /// <summary>
    /// Nothing moved for <see cref="SettleFrames"/> frames: no tween plays, no routine waits on a
    /// frame or on time that has come, no work is queued, no input, nobody asked for a frame.
    /// A host then stops running frames until <see cref="WantsFrame"/> says otherwise.
    /// </summary>
    public bool IsResting => quietFrames > SettleFrames;

    /// <summary>Why the last frame counted as moving (null: it was quiet). For benchmarks and diagnosis.</summary>
    public string? AwakeReason { get; private set; }

    /// <summary>A routine waits on a condition: a resting engine's host should let <see cref="WantsFrame"/> test it now and then.</summary>
    public bool HasConditionWaits { get; private set; }

    /// <summary>The unscaled time by which a resting engine wants a frame (infinity: none).</summary>
    public double WakeAt => wakeAt;

    /// <summary>
    /// Whether the host should run a frame now: always unless resting; a resting engine wakes for
    /// input (<paramref name="pending"/>), a requested frame, queued work, a timed wait or
    /// requested time reached (<paramref name="unscaledNow"/> is the time the frame would have),
    /// or a routine whose condition, task or routine it waits on is over.
    /// </summary>
    public bool WantsFrame(InputFrame pending, double unscaledNow)
    {
        if (!IsResting || pending.HasEvents || pending.WindowWidth != Input.ScreenWidth || pending.WindowHeight != Input.ScreenHeight) return true;
        if (Volatile.Read(ref frameRequested) != 0 || Dispatcher.Pending > 0 || unscaledNow >= wakeAt) return true;
        if (local.Value != this || global != this) Current = this; // conditions may read the static facades
        return Routines.AnyWaitOver();
    }

    // After the frame: did anything show that it moves, and when is the next timed wake-up?
    private void UpdateRest(InputFrame input)
    {
        bool requested = Interlocked.Exchange(ref frameRequested, 0) != 0;
        bool routinesNext = Routines.NeedsNextFrame(out double scaledWake, out double unscaledWake, out bool conditions);
        HasConditionWaits = conditions;
        AwakeReason = requested ? "a frame was asked for" : routinesNext ? "a routine waits on a frame" : Routines.Resumed ? "a routine ran"
            : input.HasEvents || Input.AnyHeld || Input.SizeChanged ? "input" : Tweens.AnyPlaying ? "a tween plays"
            : Dispatcher.Pending > 0 ? "queued work" : Scenes.HasPending || pendingStart.Count > 0 ? "a scene or component starts" : null;
        quietFrames = AwakeReason != null ? 0 : quietFrames + 1;
        if (!double.IsPositiveInfinity(scaledWake))
            wakeAt = Math.Min(wakeAt, Time.TimeScale > 0 ? Time.UnscaledTime + (scaledWake - Time.Time) / Time.TimeScale : double.PositiveInfinity);
        wakeAt = Math.Min(wakeAt, unscaledWake);
    }

    /// <summary>Where the last frame's time went (benchmarks read it).</summary>
    public FramePhases LastPhases { get; private set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    /// <param name="rested">Of <paramref name="unscaledDelta"/>, the seconds the engine rested before this frame.</param>
    public void RunFrame(double unscaledDelta, InputFrame input, IRenderSurface? surface = null, double rested = 0)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(ScreenEngine));
        long t0 = Stopwatch.GetTimestamp();
        if (local.Value != this || global != this) Current = this; // setting an async-local allocates: only when it changes
        Time.Advance(unscaledDelta, rested);
        Routines.BeginFrame();
        wakeAt = double.PositiveInfinity;

        Input.Apply(input);
        Hook(PointerDispatch, input, "PointerDispatch");

        Dispatcher.Run();
        Scenes.RunPending();

        RunStarts();
        RunUpdates(late: false);
        Routines.Step();
        Tweens.Advance();
        RunUpdates(late: true);

        long t1 = Stopwatch.GetTimestamp();
        Hook(Layout, "Layout");
        long t2 = Stopwatch.GetTimestamp();
        if (surface != null) surface.BeginFrame(BackgroundColour);
        long t3 = t2;
        try { Hook(Render, "Render"); }
        finally { t3 = Stopwatch.GetTimestamp(); surface?.EndFrame(); }
        long t4 = Stopwatch.GetTimestamp();

        Routines.EndOfFrame();
        Hook(EndOfFrame, "EndOfFrame");
        ProcessDestroys();
        UpdateRest(input);
        long t5 = Stopwatch.GetTimestamp();
        // the frame's work is all done: the wait for the next frame's turn comes last
        surface?.AwaitTurn();
        double wait = surface?.LastWaitMilliseconds ?? 0;
        LastPhases = new FramePhases(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), wait, Ms(t4, t5));
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch) c.RunStart();
        startBatch.Clear();
    }

    private void RunUpdates(bool late)
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c == null || !c.started) continue;
            try { if (late) c.LateUpdate(); else c.Update(); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{c.Name}'"); }
        }
        if (updaterHoles > 0 && updaterHoles > updaters.Count / 8) CompactUpdaters();
    }

    internal void RegisterUpdate(Component c)
    {
        if (c.updateSlot >= 0) return;
        c.updateSlot = updaters.Count;
        updaters.Add(c);
    }

    internal void UnregisterUpdate(Component c)
    {
        if (c.updateSlot < 0) return;
        updaters[c.updateSlot] = null;
        c.updateSlot = -1;
        updaterHoles++;
    }

    private void CompactUpdaters()
    {
        Slots.Compact(updaters, static (c, i) => c.updateSlot = i);
        updaterHoles = 0;
    }

    private void ProcessDestroys()
    {
        // Destruction may request more destruction: keep going until none is left.
        while (pendingDestroyComponents.Count > 0 || pendingDestroy.Count > 0)
        {
            if (pendingDestroyComponents.Count > 0)
            {
                var cs = pendingDestroyComponents.ToArray();
                pendingDestroyComponents.Clear();
                foreach (var c in cs) if (!c.IsDestroyed) c.DestroyAndDetach();
            }
            if (pendingDestroy.Count > 0)
            {
                var os = pendingDestroy.ToArray();
                pendingDestroy.Clear();
                foreach (var o in os) if (!o.IsDestroyed) o.DestroyImmediate();
            }
        }
    }

    /// <summary>Every object of every loaded scene, surviving objects included, depth first.</summary>
    public IEnumerable<ScreenObject> AllObjects()
    {
        foreach (var s in Scenes.AllWithObjects())
            for (int i = 0; i < s.roots.Count; i++)
                foreach (var o in s.roots[i].DescendantsAndSelf())
                    if (!o.IsDestroyed) yield return o;
    }

    private static void Hook(Action? h, string name)
    {
        if (h == null) return;
        try { h(); } catch (Exception ex) { Log.Exception(ex, $"Engine > {name}"); }
    }

    private static void Hook(Action<InputFrame>? h, InputFrame f, string name)
    {
        if (h == null) return;
        try { h(f); } catch (Exception ex) { Log.Exception(ex, $"Engine > {name}"); }
    }

    /// <summary>Destroys everything (OnDisable/OnDestroy run) and stops all work.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Current = this;
        Scenes.TearDownAll();
        Routines.StopAll();
        Tweens.KillAll(complete: false);
        IsDisposed = true;
        if (global == this) global = null;
        if (local.Value == this) local.Value = null;
    }
}
