using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmoor.Engine;

/// <summary>Options of the native window.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quillmoor";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    /// <summary>Quit after this many frames (smoke tests); 0: run until closed.</summary>
    public int MaxFrames { get; init; }
}

/// <summary>
/// Runs an engine in a native window: the mouse is one finger (press, move, release), the
/// keyboard gives key presses and typed characters, closing the window quits.
/// </summary>
public sealed class WindowHost : IRenderSurface
{
    private readonly ScreenEngine engine;
    private readonly WindowOptions options;
    private readonly InputFrame frame = new();
    private readonly HashSet<Key> held = new();
    private readonly List<Key> scratch = new();
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private double deadline = double.NaN;

    public WindowHost(ScreenEngine engine, WindowOptions? options = null)
    {
        this.engine = engine;
        this.options = options ?? new WindowOptions();
    }

    /// <summary>Opens the window, optionally loads the first scene, and runs frames until quit.</summary>
    public void Run(int? firstScene = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a quit key
        if (options.Resizable) Raylib.SetWindowMinSize(Math.Min(270, options.Width), Math.Min(480, options.Height));
        try
        {
            ScreenEngine.Current = engine;
            frame.WindowWidth = Raylib.GetScreenWidth();
            frame.WindowHeight = Raylib.GetScreenHeight();
            engine.Input.Apply(frame);
            frame.Clear();
            if (firstScene is int s) engine.Scenes.LoadNow(s);

            double last = engine.Time.Clock.Now;
            int frames = 0;
            while (!engine.QuitRequested && !Raylib.WindowShouldClose())
            {
                Poll();
                double now = engine.Time.Clock.Now;
                engine.RunFrame(now - last, frame, this);
                last = now;
                frame.Clear();
                if (options.MaxFrames > 0 && ++frames >= options.MaxFrames) break;
            }
            engine.NotifyQuitting();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private void Poll()
    {
        frame.WindowWidth = Raylib.GetScreenWidth();
        frame.WindowHeight = Raylib.GetScreenHeight();

        var m = Raylib.GetMousePosition();
        if (m != lastMouse && !float.IsNaN(lastMouse.X)) frame.Pointer.Add(new(PointerEventKind.Move, m));
        lastMouse = m;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) frame.Pointer.Add(new(PointerEventKind.Press, m));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) frame.Pointer.Add(new(PointerEventKind.Release, m));
        frame.Wheel = Raylib.GetMouseWheelMove();

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (Key)k;
            frame.KeysPressed.Add(key);
            held.Add(key);
        }
        scratch.Clear();
        foreach (var k in held)
        {
            if (Raylib.IsKeyReleased((KeyboardKey)(int)k)) scratch.Add(k);
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)(int)k)) frame.KeysRepeated.Add(k);
        }
        foreach (var k in scratch) { held.Remove(k); frame.KeysReleased.Add(k); }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            frame.Typed.Append(char.ConvertFromUtf32(c));

        if (Raylib.IsFileDropped())
        {
            var dropped = Raylib.LoadDroppedFiles();
            try
            {
                unsafe
                {
                    for (int i = 0; i < dropped.Count; i++)
                        if (Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[i]) is { Length: > 0 } path) frame.DroppedFiles.Add(path);
                }
            }
            finally { Raylib.UnloadDroppedFiles(dropped); }
        }
    }

    void IRenderSurface.BeginFrame(Colour background)
    {
        Raylib.BeginDrawing();
        var (r, g, b, a) = background.ToBytes();
        Raylib.ClearBackground(new Color(r, g, b, a));
    }

    /// <summary>Milliseconds the last frame waited, once shown, for the next frame's turn.</summary>
    public double LastWaitMilliseconds { get; private set; }

    // What EndDrawing does, with the host's own pacing between showing the frame and reading input:
    // a slow swap then eats into the frame's spare time instead of delaying the next frame.
    void IRenderSurface.EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        long t0 = Stopwatch.GetTimestamp();
        WaitForTurn();
        LastWaitMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// Frames start on a fixed beat of the target frame rate: a frame waits for its turn, a late frame
    /// is followed at once and the next keeps the beat; after a long stall the beat starts again.
    /// </summary>
    private void WaitForTurn()
    {
        int fps = engine.TargetFrameRate;
        if (fps <= 0) { deadline = double.NaN; return; }
        double period = 1.0 / fps, now = pace.Elapsed.TotalSeconds;
        if (double.IsNaN(deadline) || now - deadline > period) deadline = now;
        // sleep most of the way, then yield the last stretch: a sleep may wake late
        while (deadline - now > 0.0015)
        {
            Thread.Sleep((int)((deadline - now - 0.0012) * 1000));
            now = pace.Elapsed.TotalSeconds;
        }
        while (pace.Elapsed.TotalSeconds < deadline) Thread.Yield();
        deadline += period;
    }
}
