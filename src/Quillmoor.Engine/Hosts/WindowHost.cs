using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillmoor.Engine.Render;

namespace Quillmoor.Engine;

/// <summary>The window could not be opened (no display); the message says what to do.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>Options of the native window.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quillmoor";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    /// <summary>Quit after this many frames (smoke tests); 0: run until closed.</summary>
    public int MaxFrames { get; init; }
    /// <summary>Frames a second at most while the window is hidden, minimised or not focused.</summary>
    public int BackgroundFrameRate { get; init; } = 5;
    /// <summary>While the engine rests, sleep on the window's events (on X) instead of polling them.</summary>
    public bool WaitForEvents { get; init; } = true;
    /// <summary>While the engine rests and the host polls, how long it waits before reading input again.</summary>
    public double RestPollSeconds { get; init; } = 0.004;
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
    // the input read for the next frame, and the one the frame under way was given: input read
    // while a frame waits for its turn goes to the next
    private InputFrame frame = new(), given = new();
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

    public const string NoDisplayMessage =
        "Quillmoor needs a graphical display and could not open one; on a server, xvfb-run gives it one (xvfb-run -a dotnet Quillmoor.dll).";

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static IntPtr displayProbe;

    private static void CloseDisplayProbe()
    {
        if (displayProbe == IntPtr.Zero) return;
        XCloseDisplay(displayProbe);
        displayProbe = IntPtr.Zero;
    }

    /// <summary>
    /// Whether a window can be opened: on Linux a Wayland display, or an X display that answers
    /// (the windowing library would crash the process when it cannot open the one named).
    /// </summary>
    /// <remarks>
    /// The connection that asked stays open until the window has its own: an X server with no
    /// client left starts itself over, and a window opened meanwhile would fail.
    /// </remarks>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (displayProbe != IntPtr.Zero) return true;
        try
        {
            displayProbe = XOpenDisplay(IntPtr.Zero);
            return displayProbe != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; } // no X library to ask: let the window try
    }

    /// <summary>What a start without the windowing library (raylib) says.</summary>
    public static string NoRaylibMessage =>
        $"Quillmoor needs raylib 5.5 ({(OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so")}) beside the program or on the system's library path, and found none; install it and start again.";

    /// <summary>Opens the window, optionally loads the first scene, and runs frames until quit.</summary>
    /// <exception cref="WindowUnavailableException">There is no display to open the window on.</exception>
    public void Run(int? firstScene = 0)
    {
        if (!DisplayAvailable()) throw new WindowUnavailableException(NoDisplayMessage);
        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        catch (DllNotFoundException) { throw new WindowUnavailableException(NoRaylibMessage); }
        var placement = options.RestorePlacement ? WindowPlacement.Load(Preferences.Store) : null;
        var flags = ConfigFlags.HighDpiWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(placement?.Width ?? options.Width, placement?.Height ?? options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException(NoDisplayMessage);
        CloseDisplayProbe();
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

            if (options.WaitForEvents) waker = X11Waker.TryOpen();
            double last = engine.Time.Clock.Now, restedSince = double.NaN;
            lastFrameAt = last;
            int frames = 0;
            while (!engine.QuitRequested && !Raylib.WindowShouldClose())
            {
                Poll();
                double now = engine.Time.Clock.Now;
                if (!engine.WantsFrame(frame, engine.Time.UnscaledTime + (now - last)) && !Woken() && !windowWoke)
                {
                    // resting: nothing is drawn until input or the engine wants a frame
                    if (double.IsNaN(restedSince)) restedSince = last;
                    RestedSeconds += RestTick(engine.Time.UnscaledTime + (now - last));
                    continue;
                }
                windowWoke = false;
                NoteHidden(Raylib.IsWindowMinimized());
                // the rest (less one frame's step) passes for scaled time without moving anything
                double rested = double.IsNaN(restedSince) ? 0 : Math.Max(0, now - last - 1.0 / Math.Max(1, engine.TargetFrameRate));
                restedSince = double.NaN;
                (given, frame) = (frame, given);
                frame.Clear();
                engine.RunFrame(now - last, given, this, rested);
                last = lastFrameAt = now;
                given.Clear();
                FramesPresented++;
                if (options.MaxFrames > 0 && ++frames >= options.MaxFrames) break;
            }
            engine.NotifyQuitting();
            if (options.KeepPlacement) Remember();
        }
        finally
        {
            waker?.Dispose();
            waker = null;
            Raylib.CloseWindow();
        }
    }

    /// <summary>Frames run (and shown) so far.</summary>
    public long FramesPresented { get; private set; }
    /// <summary>Seconds spent resting so far.</summary>
    public double RestedSeconds { get; private set; }


    private bool focused = true, minimised;

    // Seen while resting: the window was uncovered, restored or focused again, so its picture is drawn anew.
    private bool Woken()
    {
        bool f = Raylib.IsWindowFocused(), m = Raylib.IsWindowMinimized();
        NoteHidden(m);
        bool changed = f != focused || m != minimised;
        focused = f;
        minimised = m;
        return changed;
    }

    // The engine's watched time leaves out long stretches hidden; read at the host's own time.
    private void NoteHidden(bool minimisedNow)
    {
        var t = engine.Time;
        t.SetWindowHidden(minimisedNow || Raylib.IsWindowHidden(), t.UnscaledTime + (t.Clock.Now - lastFrameAt));
    }

    private double lastFrameAt;

    private X11Waker? waker;
    private bool windowWoke;

    /// <summary>While resting, the longest wait before conditions of waiting routines are tested again.</summary>
    public const double REST_CHECK_SECONDS = 0.1;

    // One wait of a resting engine. With a waker the host sleeps on the window's events until input,
    // a wake-up from another thread, or the engine's next timed wake; else it polls the input shortly.
    private double RestTick(double unscaledNow)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame.Clear();
        if (waker == null)
        {
            // without a waker the window's input can only be polled: the loop's thread has nothing else to do
#pragma warning disable RS0030
            Thread.Sleep(TimeSpan.FromSeconds(options.RestPollSeconds));
#pragma warning restore RS0030
            PollEvents();
            return Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        engine.Wakeup = waker.Wake;
        try
        {
            // asked for between the last look and now: no wait (a wake-up from here on ends the wait)
            if (engine.WantsFrame(frame, unscaledNow)) return 0;
            // a look at least once a second all the same, should a wake-up ever go astray
            double due = Math.Min(engine.WakeAt - unscaledNow, engine.HasConditionWaits ? REST_CHECK_SECONDS : 1.0);
            waker.WakeIn(due);
            int sent = waker.Sent;
            Raylib.EnableEventWaiting();
            PollEvents();
            Raylib.DisableEventWaiting();
            waker.CancelTimer();
            // the window's own event, not one of ours: it may have been uncovered, so it is drawn anew
            windowWoke = waker.Sent == sent;
        }
        finally { engine.Wakeup = null; }
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action<InputFrame>> posted = new();

    /// <summary>Input made up elsewhere (any thread), added to the frame the host reads next, as real input is.</summary>
    public void Post(Action<InputFrame> input)
    {
        posted.Enqueue(input);
        engine.Wakeup?.Invoke();
    }

    /// <summary>Shows the window over the others and gives it the keyboard, un-minimising it first (main thread).</summary>
    public void BringForward()
    {
        if (!Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        windowWoke = true;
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

    // The window's events not yet read into the frame: its press and release edges are read once.
    private bool eventsUnread = true;

    private void PollEvents()
    {
        Raylib.PollInputEvents();
        eventsUnread = true;
    }

    private void Poll()
    {
        while (posted.TryDequeue(out var add)) add(frame);
        if (!posted.IsEmpty) windowWoke = true;
        frame.WindowWidth = Raylib.GetScreenWidth();
        frame.WindowHeight = Raylib.GetScreenHeight();
        if (!eventsUnread) return;
        eventsUnread = false;

        var m = Raylib.GetMousePosition();
        if (m != lastMouse && !float.IsNaN(lastMouse.X)) frame.Pointer.Add(new(PointerEventKind.Move, m));
        lastMouse = m;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) frame.Pointer.Add(new(PointerEventKind.Press, m));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) frame.Pointer.Add(new(PointerEventKind.Release, m));
        frame.Wheel += Raylib.GetMouseWheelMove();

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) { ToggleFullscreen(); windowWoke = true; continue; }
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

    // Hidden, minimised, or focused once and not now: nobody watches closely. A window that never had
    // the focus (a display without a window manager) counts as watched.
    private bool hadFocus;
    private bool Background()
    {
        bool f = Raylib.IsWindowFocused();
        hadFocus |= f;
        return Raylib.IsWindowHidden() || Raylib.IsWindowMinimized() || (hadFocus && !f);
    }

    void IRenderSurface.BeginFrame(Colour background)
    {
        Raylib.BeginDrawing();
        var (r, g, b, a) = background.ToBytes();
        Raylib.ClearBackground(new Color(r, g, b, a));
    }

    /// <summary>When (<see cref="Stopwatch"/> ticks) the last frame was handed to the display.</summary>
    public long LastShownTimestamp { get; private set; }

    /// <summary>Milliseconds the last frame waited, once shown and its end-of-frame work done, for the next frame's turn.</summary>
    public double LastWaitMilliseconds { get; private set; }

    // What EndDrawing does, with the host's own pacing after the frame's end-of-frame work and before
    // reading input: a slow swap then eats into the frame's spare time instead of delaying the next frame.
    void IRenderSurface.EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        LastShownTimestamp = Stopwatch.GetTimestamp();
    }

    void IRenderSurface.AwaitTurn()
    {
        long t0 = Stopwatch.GetTimestamp();
        WaitForTurn();
        LastWaitMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        PollEvents();
    }

    /// <summary>Longest sleep of a frame's wait between looks at the input.</summary>
    public const double INPUT_LOOK_SECONDS = 0.001;

    // A key, a button or a file dropped: what a reader waits to see answered.
    private bool HasPress()
    {
        if (frame.KeysPressed.Count > 0 || frame.DroppedFiles.Count > 0) return true;
        foreach (var e in frame.Pointer)
            if (e.Kind is PointerEventKind.Press or PointerEventKind.Release) return true;
        return false;
    }

    /// <summary>
    /// Frames start on a fixed beat of the target frame rate: a frame waits for its turn, a late frame
    /// is followed at once and the next keeps the beat; after a long stall the beat starts again.
    /// While it waits the input is read every millisecond, and a key or button press starts the frame
    /// at once, the beat going on from there: a press is answered without waiting out the beat.
    /// </summary>
    private void WaitForTurn()
    {
        int fps = engine.TargetFrameRate;
        if (Background() && options.BackgroundFrameRate > 0) fps = fps <= 0 ? options.BackgroundFrameRate : Math.Min(fps, options.BackgroundFrameRate);
        if (fps <= 0) { deadline = double.NaN; return; }
        double period = 1.0 / fps, now = pace.Elapsed.TotalSeconds;
        if (double.IsNaN(deadline) || now - deadline > period) deadline = now;
        // sleep most of the way, looking at the input, then yield the last stretch: a sleep may wake late
        while (deadline - now > 0.0015)
        {
            double sleep = options.WaitForEvents ? Math.Min(INPUT_LOOK_SECONDS, deadline - now - 0.0012) : deadline - now - 0.0012;
#pragma warning disable RS0030 // the frame loop's own pacing: its thread has nothing to do until its turn
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, sleep)));
#pragma warning restore RS0030
            now = pace.Elapsed.TotalSeconds;
            if (!options.WaitForEvents) continue;
            PollEvents();
            Poll();
            if (HasPress()) { deadline = now + period; return; }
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
