using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillmoor.Engine.Render;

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
    /// <summary>Opens at the size, place and fullscreen state kept in the preferences store, when there are any.</summary>
    public bool RestorePlacement { get; init; }
    /// <summary>Keeps the window's size, place and fullscreen state in the preferences store when it closes.</summary>
    public bool KeepPlacement { get; init; }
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
        var placement = options.RestorePlacement ? WindowPlacement.Load(Preferences.Store) : null;
        var flags = ConfigFlags.HighDpiWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(placement?.Width ?? options.Width, placement?.Height ?? options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a quit key
        if (options.Resizable) Raylib.SetWindowMinSize(Math.Min(360, options.Width), Math.Min(480, options.Height));
        WindowIcon.Set();
        RaylibPainter.PixelDensity = Math.Max(1, Raylib.GetWindowScaleDPI().X);
        // kept text pictures are made at window pixels: a high-DPI display draws text glyph by glyph, sharp
        if (RaylibPainter.PixelDensity > 1.01f) Ui.RichTextLabel.CacheDrawing = false;
        if (placement != null) Place(placement);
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
            if (options.KeepPlacement) Remember();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private WindowPlacement? windowed;

    private void Place(WindowPlacement p)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var fit = p.FitTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fit.X is int x && fit.Y is int y) Raylib.SetWindowPosition(x, y);
        if (fit.Width != Raylib.GetScreenWidth() || fit.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fit.Width, fit.Height);
        windowed = fit with { Fullscreen = false };
        if (fit.Fullscreen) ToggleFullscreen();
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>F11: the window fills its display without borders, or goes back to its size and place.</summary>
    private void ToggleFullscreen()
    {
        if (!IsFullscreen) windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    private static WindowPlacement Current()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y, false);
    }

    private void Remember()
    {
        try
        {
            bool full = IsFullscreen;
            var p = full ? (windowed ?? Current()) with { Fullscreen = true } : Current();
            p.Save(Preferences.Store);
        }
        catch (Exception ex) { Log.Exception(ex, "WindowHost > keeping the window's placement"); }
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
            if (k == (int)KeyboardKey.F11) { ToggleFullscreen(); continue; }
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

/// <summary>A window's size and place (window pixels) and whether it filled its display, as kept between runs.</summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string KEY_WIDTH = "window.width", KEY_HEIGHT = "window.height", KEY_X = "window.x", KEY_Y = "window.y", KEY_FULLSCREEN = "window.fullscreen";
    public const int MIN_WIDTH = 360, MIN_HEIGHT = 480;

    /// <summary>The kept placement, or null when none was kept.</summary>
    public static WindowPlacement? Load(PreferencesStore store)
    {
        if (!store.HasKey(KEY_WIDTH) || !store.HasKey(KEY_HEIGHT)) return null;
        int w = store.GetInt(KEY_WIDTH), h = store.GetInt(KEY_HEIGHT);
        if (w <= 0 || h <= 0) return null;
        int? x = store.HasKey(KEY_X) ? store.GetInt(KEY_X) : null, y = store.HasKey(KEY_Y) ? store.GetInt(KEY_Y) : null;
        return new WindowPlacement(w, h, x, y, store.GetInt(KEY_FULLSCREEN) == 1);
    }

    public void Save(PreferencesStore store)
    {
        store.SetInt(KEY_WIDTH, Width);
        store.SetInt(KEY_HEIGHT, Height);
        if (X is int x) store.SetInt(KEY_X, x);
        if (Y is int y) store.SetInt(KEY_Y, y);
        store.SetInt(KEY_FULLSCREEN, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The placement on a display of this size: no smaller than the least window, no larger than
    /// the display, and moved back onto it when it was left (mostly) off it; 0 × 0 leaves it as kept.
    /// </summary>
    public WindowPlacement FitTo(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return this with { Width = Math.Max(MIN_WIDTH, Width), Height = Math.Max(MIN_HEIGHT, Height) };
        int w = Math.Clamp(Width, Math.Min(MIN_WIDTH, displayWidth), displayWidth);
        int h = Math.Clamp(Height, Math.Min(MIN_HEIGHT, displayHeight), displayHeight);
        int? x = X, y = Y;
        if (x is int px && (px < -w / 2 || px > displayWidth - 80)) x = (displayWidth - w) / 2;
        if (y is int py && (py < 0 || py > displayHeight - 80)) y = (displayHeight - h) / 2;
        return this with { Width = w, Height = h, X = x, Y = y };
    }
}
