using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The engine with no window: frames are stepped by hand on a fake clock, and simulated
/// pointer and key input goes through the same input frame and dispatch as real input.
/// Input given between steps lands in the next frame; multi-frame gestures (a tap's
/// release, drag steps) continue in the frames after it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly InputFrame frame = new();
    private readonly List<List<Action<InputFrame>>> later = new(); // [0]: the frame after the next

    public HeadlessHost(int width = 540, int height = 960)
    {
        Clock = new FakeClock();
        Engine = new ScreenEngine(Clock);
        frame.WindowWidth = width;
        frame.WindowHeight = height;
        Engine.Input.Apply(frame); // the screen size is known before the first frame
    }

    public ScreenEngine Engine { get; }
    public FakeClock Clock { get; }
    /// <summary>Frame length used by <see cref="Step()"/>; 1/60 s by default.</summary>
    public double FrameDelta { get; set; } = 1.0 / 60.0;
    /// <summary>Optional surface (a test renderer, an off-screen target).</summary>
    public IRenderSurface? Surface { get; set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Registers a scene builder.</summary>
    public HeadlessHost Scene(int buildIndex, string name, Action<Scene> build)
    {
        Engine.Scenes.Register(buildIndex, name, build);
        return this;
    }

    /// <summary>Loads the first scene at once, before any frame, as the app starts.</summary>
    public Scene? Boot(int buildIndex = 0)
    {
        ScreenEngine.Current = Engine;
        return Engine.Scenes.LoadNow(buildIndex);
    }

    public void Step() => Step(FrameDelta);

    public void Step(double delta)
    {
        Clock.Advance(delta);
        restedSince = double.NaN;
        RunFrame(delta, 0);
    }

    private void RunFrame(double delta, double rested)
    {
        Engine.RunFrame(delta, frame, Surface, rested);
        frame.Clear();
        if (later.Count > 0)
        {
            var next = later[0];
            later.RemoveAt(0);
            foreach (var add in next) add(frame);
        }
    }

    private double restedSince = double.NaN;

    /// <summary>Frames <see cref="Tick"/> ran.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// One beat of <see cref="FrameDelta"/> as the window host paces them: the clock moves, and a
    /// frame runs only when the engine wants one (see <see cref="ScreenEngine.WantsFrame"/>).
    /// True when a frame ran.
    /// </summary>
    public bool Tick()
    {
        Clock.Advance(FrameDelta);
        double since = double.IsNaN(restedSince) ? FrameDelta : Clock.Now - restedSince;
        if (!Engine.WantsFrame(frame, Engine.Time.UnscaledTime + since))
        {
            if (double.IsNaN(restedSince)) restedSince = Clock.Now - FrameDelta;
            return false;
        }
        double rested = double.IsNaN(restedSince) ? 0 : Math.Max(0, since - FrameDelta);
        restedSince = double.NaN;
        RunFrame(since, rested);
        FramesRun++;
        return true;
    }

    /// <summary>Beats until <paramref name="seconds"/> have passed on the clock; the frames run.</summary>
    public int TickSeconds(double seconds)
    {
        double end = Clock.Now + seconds - 1e-9;
        int n = 0;
        while (Clock.Now < end) if (Tick()) n++;
        return n;
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Engine.Time.UnscaledTime + seconds - 1e-9;
        while (Engine.Time.UnscaledTime < end) Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within the frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Frames still to receive simulated input.</summary>
    public int PendingInputFrames => later.Count;

    private void Later(int framesAfterNext, Action<InputFrame> add)
    {
        while (later.Count <= framesAfterNext) later.Add(new());
        later[framesAfterNext].Add(add);
    }

    public void Press(float x, float y) { PointerPosition = new(x, y); frame.Pointer.Add(new(PointerEventKind.Press, PointerPosition)); }
    public void Move(float x, float y) { PointerPosition = new(x, y); frame.Pointer.Add(new(PointerEventKind.Move, PointerPosition)); }
    public void Release() => frame.Pointer.Add(new(PointerEventKind.Release, PointerPosition));
    public void Release(float x, float y) { Move(x, y); Release(); }
    public void Wheel(float amount) => frame.Wheel += amount;

    /// <summary>Press in the next frame, release in the frame after.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        var p = new Vector2(x, y);
        Later(0, f => f.Pointer.Add(new(PointerEventKind.Release, p)));
    }

    /// <summary>Press at <paramref name="from"/> in the next frame, one move per frame over <paramref name="steps"/> frames, then release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        steps = Math.Max(1, steps);
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Later(i - 1, f => f.Pointer.Add(new(PointerEventKind.Move, p)));
        }
        Later(steps, f => f.Pointer.Add(new(PointerEventKind.Release, to)));
        PointerPosition = to;
    }

    /// <summary>Key down in the next frame, up in the frame after.</summary>
    public void PressKey(Key k)
    {
        frame.KeysPressed.Add(k);
        Later(0, f => f.KeysReleased.Add(k));
    }

    public void KeyDown(Key k) => frame.KeysPressed.Add(k);
    public void KeyUp(Key k) => frame.KeysReleased.Add(k);
    /// <summary>A held key's auto-repeat in the next frame.</summary>
    public void RepeatKey(Key k) => frame.KeysRepeated.Add(k);
    public void Type(string text) => frame.Typed.Append(text);

    /// <summary>The window size from the next frame on.</summary>
    public void Resize(int width, int height) { frame.WindowWidth = width; frame.WindowHeight = height; }

    public void Dispose() => Engine.Dispose();
}
