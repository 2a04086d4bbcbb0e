using System.Numerics;
using System.Text.Json;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Automation;

/// <summary>One visible object as a dump lists it; rectangle in reference units from the window's top-left.</summary>
public sealed record DumpEntry(string Path, string? Text, float X, float Y, float Width, float Height, float Opacity, bool Interactable)
{
    /// <summary>A text's smallest glyph in window pixels (0 for pictures).</summary>
    public float TextPixels { get; init; }
    /// <summary>The visible part of where a text's lines lie, in reference units (null for pictures).</summary>
    public Rect? TextRect { get; init; }
    /// <summary>The path of the focusable control this object belongs to (null: none).</summary>
    public string? Control { get; init; }
    /// <summary>What the focus says on that control ("Settings, button").</summary>
    public string? Spoken { get; init; }
    /// <summary>That control has the keyboard focus.</summary>
    public bool Focused { get; init; }
}

/// <summary>
/// Runs an automation script against an engine: it injects pointer, key and text input into
/// the frames, watches the visible texts, and writes screenshots and dumps. A wait that times
/// out, or a failing step, ends the app with <see cref="ExitCode"/> 3 and a message on stderr.
/// </summary>
public sealed class AutomationRunner
{
    private readonly ScreenEngine engine;
    private readonly List<ScriptStep> steps;
    private int index;
    private double stepStarted = double.NaN;
    private readonly Queue<Action<InputFrame>> nextFrames = new();
    private string? pendingScreenshot;
    private bool screenshotDone;

    /// <summary>Saves a PNG of the frame just drawn; null where there is no window.</summary>
    public Action<string>? Screenshot { get; set; }
    /// <summary>Resizes the window (window pixels); null where there is no window.</summary>
    public Action<int, int>? ResizeWindow { get; set; }
    public int? ExitCode { get; private set; }
    public bool Finished => index >= steps.Count;
    public TextWriter Errors { get; set; } = Console.Error;
    /// <summary>Where <c>echo</c> writes.</summary>
    public TextWriter Output { get; set; } = Console.Out;
    public string BaseDirectory { get; set; } = Environment.CurrentDirectory;

    public AutomationRunner(ScreenEngine engine, List<ScriptStep> steps)
    {
        this.engine = engine;
        this.steps = steps;
        engine.EndOfFrame += Advance;
    }

    public static AutomationRunner FromFile(ScreenEngine engine, string path)
    {
        var r = new AutomationRunner(engine, AutomationScript.Parse(File.ReadAllText(path)));
        return r;
    }

    /// <summary>A runner whose script could not be read: it reports and ends the app at the first frame.</summary>
    public static AutomationRunner Failed(ScreenEngine engine, string message)
    {
        var r = new AutomationRunner(engine, new List<ScriptStep>());
        r.Fail(message);
        return r;
    }

    /// <summary>Reference units to window pixels (the reference layout scaled to the window).</summary>
    public float Scale => Canvas.ViewScale(engine);

    // Script points are reference units from the window's top-left corner.
    private Vector2 ToWindow(float x, float y) => new Vector2(x, y) * Scale;

    /// <summary>Adds this frame's injected input; call before pointer dispatch.</summary>
    public void Inject(InputFrame frame)
    {
        if (nextFrames.Count == 0) return;
        nextFrames.Dequeue()(frame);
        engine.Input.Apply(frame);
    }

    /// <summary>Called after the frame is drawn: takes a requested screenshot.</summary>
    public void AfterDraw()
    {
        if (pendingScreenshot == null) return;
        try
        {
            Screenshot?.Invoke(pendingScreenshot);
            screenshotDone = true;
        }
        catch (Exception ex) { Fail($"screenshot {pendingScreenshot}: {ex.Message}"); }
        pendingScreenshot = null;
    }

    private void Advance()
    {
        double now = engine.Time.UnscaledTime;
        // several instant steps may run in one frame; waits and input end the frame's work
        for (int guard = 0; guard < 64 && index < steps.Count && ExitCode == null; guard++)
        {
            var s = steps[index];
            if (double.IsNaN(stepStarted)) stepStarted = now;
            if (!Run(s, now - stepStarted)) { AskForFrames(s); return; }
            index++;
            stepStarted = double.NaN;
        }
        if (index < steps.Count || nextFrames.Count > 0) engine.RequestFrame();
    }

    // Input to give, a screenshot to take or a step to try: the next frame. A wait (for time, or
    // for what it looks for to show) lets the engine rest until its time is up: whatever would
    // make the text show wakes the engine itself.
    private void AskForFrames(ScriptStep s)
    {
        if (nextFrames.Count == 0 && pendingScreenshot == null && s.Kind is StepKind.Wait or StepKind.WaitFor or StepKind.TapText)
            engine.RequestFrameAt(stepStarted + s.Seconds);
        else engine.RequestFrame();
    }

    // true when the step is complete
    private bool Run(ScriptStep s, double elapsed)
    {
        switch (s.Kind)
        {
            case StepKind.Wait:
                return elapsed >= s.Seconds && nextFrames.Count == 0;
            case StepKind.WaitFor:
                if (nextFrames.Count > 0) return false;
                if (Visible().Any(e => e.Text != null && e.Text.Contains(s.Text, StringComparison.Ordinal))) return true;
                if (elapsed >= s.Seconds) Fail($"line {s.Line}: wait-for timed out after {s.Seconds:0.##} s: \"{s.Text}\" is not on screen");
                return false;
            case StepKind.Tap:
                if (nextFrames.Count > 0) return false;
                Tap(ToWindow(s.N(0), s.N(1)));
                return true;
            case StepKind.Drag:
                if (nextFrames.Count > 0) return false;
                Drag(ToWindow(s.N(0), s.N(1)), ToWindow(s.N(2), s.N(3)), s.Seconds);
                return true;
            case StepKind.Wheel:
                if (nextFrames.Count > 0) return false;
                Wheel(ToWindow(s.N(0), s.N(1)), s.N(2), s.Seconds);
                return true;
            case StepKind.TapText:
            {
                if (nextFrames.Count > 0) return false;
                var target = FindTapTarget(s.Text);
                if (target != null) { Tap(target.Value); return true; }
                if (elapsed >= s.Seconds) Fail($"line {s.Line}: tap-text found nothing visible and interactable with \"{s.Text}\" after {s.Seconds:0.##} s");
                return false;
            }
            case StepKind.Key:
                if (nextFrames.Count > 0) return false;
                AutomationScript.TryKey(s.Text, out var key);
                nextFrames.Enqueue(f => f.KeysPressed.Add(key));
                nextFrames.Enqueue(f => f.KeysReleased.Add(key));
                return true;
            case StepKind.Type:
                if (nextFrames.Count > 0) return false;
                nextFrames.Enqueue(f => f.Typed.Append(s.Text));
                return true;
            case StepKind.Screenshot:
                if (nextFrames.Count > 0) return false;
                if (Screenshot == null) { Fail($"line {s.Line}: screenshots need a window"); return false; }
                if (screenshotDone) { screenshotDone = false; return true; }
                pendingScreenshot ??= Resolve(s.Text);
                return false;
            case StepKind.Dump:
                if (nextFrames.Count > 0) return false;
                try { WriteDump(Resolve(s.Text)); }
                catch (Exception ex) { Fail($"line {s.Line}: dump {s.Text}: {ex.Message}"); return false; }
                return true;
            case StepKind.Resize:
                if (nextFrames.Count > 0) return false;
                if (ResizeWindow == null) { Fail($"line {s.Line}: resize needs a window"); return false; }
                if (elapsed == 0) { ResizeWindow((int)s.N(0), (int)s.N(1)); return false; }
                // done once the window reports the new size (or after a second)
                return (engine.Input.ScreenWidth == (int)s.N(0) && engine.Input.ScreenHeight == (int)s.N(1)) || elapsed > 1;
            case StepKind.Echo:
                if (nextFrames.Count > 0) return false;
                Output.WriteLine(s.Text);
                Output.Flush();
                return true;
            case StepKind.Drop:
                if (nextFrames.Count > 0) return false;
                string dropped = Resolve(s.Text);
                nextFrames.Enqueue(f => f.DroppedFiles.Add(dropped));
                return true;
            case StepKind.Quit:
                if (nextFrames.Count > 0) return false;
                ExitCode ??= 0;
                engine.Quit();
                return true;
        }
        return true;
    }

    private string Resolve(string file) => Path.GetFullPath(Path.Combine(BaseDirectory, file));

    private void Fail(string message)
    {
        Errors.WriteLine("automation: " + message);
        Log.Error("Automation > " + message);
        ExitCode = 3;
        engine.Quit();
    }

    private void Tap(Vector2 px)
    {
        nextFrames.Enqueue(f => { f.Pointer.Add(new(PointerEventKind.Move, px)); f.Pointer.Add(new(PointerEventKind.Press, px)); });
        nextFrames.Enqueue(f => f.Pointer.Add(new(PointerEventKind.Release, px)));
    }

    /// <summary>The pointer rests this long at the end of a drag before it lifts, so scroll views do not fling.</summary>
    public const double DRAG_REST_SECONDS = 0.15;

    // The pointer follows the line by time, not by frames, so a drag has the same speed at any frame rate.
    private void Drag(Vector2 from, Vector2 to, double seconds)
    {
        double pressedAt = double.NaN, arrivedAt = double.NaN;
        void Step(InputFrame f)
        {
            double now = engine.Time.UnscaledTime;
            if (double.IsNaN(pressedAt))
            {
                pressedAt = now;
                f.Pointer.Add(new(PointerEventKind.Move, from));
                f.Pointer.Add(new(PointerEventKind.Press, from));
                nextFrames.Enqueue(Step);
                return;
            }
            if (double.IsNaN(arrivedAt))
            {
                double k = seconds <= 0 ? 1 : Math.Clamp((now - pressedAt) / seconds, 0, 1);
                f.Pointer.Add(new(PointerEventKind.Move, Vector2.Lerp(from, to, (float)k)));
                if (k >= 1) arrivedAt = now;
                nextFrames.Enqueue(Step);
                return;
            }
            if (now - arrivedAt < DRAG_REST_SECONDS)
            {
                nextFrames.Enqueue(Step);
                return;
            }
            f.Pointer.Add(new(PointerEventKind.Release, to));
        }
        nextFrames.Enqueue(Step);
    }

    // Notches are handed out by time, as a wheel turned at an even speed gives them.
    private void Wheel(Vector2 at, float notches, double seconds)
    {
        double startedAt = double.NaN;
        float given = 0;
        void Step(InputFrame f)
        {
            double now = engine.Time.UnscaledTime;
            if (double.IsNaN(startedAt)) { startedAt = now; f.Pointer.Add(new(PointerEventKind.Move, at)); }
            double k = seconds <= 0 ? 1 : Math.Clamp((now - startedAt) / seconds, 0, 1);
            float due = MathF.Round(notches * (float)k);
            f.Wheel += due - given;
            given = due;
            if (k < 1) nextFrames.Enqueue(Step);
        }
        nextFrames.Enqueue(Step);
    }

    private Vector2? FindTapTarget(string text)
    {
        var es = EventSystem.For(engine);
        var nodes = UiTree.Nodes(engine);
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            var t = n.Graphic.VisibleText;
            if (t == null || !t.Contains(text, StringComparison.Ordinal) || !IsVisible(n)) continue;
            var c = UiTree.Intersect(n.Rect, n.Clip).Center;
            if (es.IsInteractableAt(c, out _))
                return c;
        }
        return null;
    }

    private bool IsVisible(UiNode n)
    {
        var window = new Rect(0, 0, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        var vis = UiTree.Intersect(UiTree.Intersect(n.Rect, n.Clip), window);
        return n.Alpha * n.Graphic.EffectiveColour.A > 0.01f && vis.Width > 0.5f && vis.Height > 0.5f;
    }

    /// <summary>The visible objects now, in draw order, plus the toast on show.</summary>
    public List<DumpEntry> Visible()
    {
        var list = new List<DumpEntry>();
        float s = Scale;
        var focus = FocusLayer.For(engine);
        var targets = new Dictionary<ScreenObject, FocusTarget>();
        foreach (var t in focus.Targets()) targets[t.Control] = t;
        foreach (var n in UiTree.Nodes(engine))
        {
            if (!IsVisible(n)) continue;
            var o = n.Graphic.ScreenObject;
            var r = UiTree.Intersect(n.Rect, n.Clip);
            bool interactable = n.Interactable && n.BlocksRaycasts && IsControl(o);
            var entry = new DumpEntry(UiTree.PathOf(o), n.Graphic.VisibleText, r.X / s, r.Y / s, r.Width / s, r.Height / s,
                MathF.Round(n.Alpha * n.Graphic.EffectiveColour.A, 3), interactable);
            for (var p = o; p != null; p = p.Parent)
            {
                if (!targets.TryGetValue(p, out var t)) continue;
                entry = entry with { Control = UniquePath(p), Spoken = t.Spoken, Focused = focus.Focused == p };
                break;
            }
            if (n.Graphic is RichTextLabel label && entry.Text != null)
            {
                var e = label.TextExtent;
                var ink = UiTree.Intersect(new Rect(n.Rect.X + e.X * n.PixelsPerUnit, n.Rect.Y + e.Y * n.PixelsPerUnit, e.Width * n.PixelsPerUnit, e.Height * n.PixelsPerUnit), n.Clip);
                entry = entry with
                {
                    TextPixels = label.SmallestGlyphSize * n.PixelsPerUnit,
                    TextRect = new Rect(ink.X / s, ink.Y / s, Math.Max(0, ink.Width) / s, Math.Max(0, ink.Height) / s),
                };
            }
            list.Add(entry);
        }
        if (ToastQueue.Shared.Current is { } toast)
            list.Add(new DumpEntry("Toast", toast.Text, 0, 0, 0, 0, 1, false));
        return list;
    }

    /// <summary>The path with "#n" after a name that siblings share (the n-th of them), so each control has its own.</summary>
    private static string UniquePath(ScreenObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent)
        {
            var siblings = p.Parent?.Children;
            int same = 0, index = 0;
            if (siblings != null)
                foreach (var c in siblings)
                {
                    if (c.Name != p.Name) continue;
                    if (c == p) index = same;
                    same++;
                }
            parts.Add(same > 1 ? $"{p.Name}#{index + 1}" : p.Name);
        }
        parts.Add(o.Scene.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static bool IsControl(ScreenObject o)
    {
        var h = ExecuteEvents.GetHandler<IPointerClickHandler>(o) ?? ExecuteEvents.GetHandler<IDragHandler>(o) ?? ExecuteEvents.GetHandler<IPointerDownHandler>(o);
        if (h == null) return false;
        var sel = h.GetComponent<Selectable>();
        return sel == null || sel.IsInteractable();
    }

    public void WriteDump(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var entries = Visible().Select(e => new
        {
            path = e.Path,
            text = e.Text,
            rect = new { x = MathF.Round(e.X, 1), y = MathF.Round(e.Y, 1), width = MathF.Round(e.Width, 1), height = MathF.Round(e.Height, 1) },
            opacity = e.Opacity,
            interactable = e.Interactable,
            textPixels = e.TextRect == null ? (float?)null : MathF.Round(e.TextPixels, 1),
            textRect = e.TextRect is { } t ? new { x = MathF.Round(t.X, 1), y = MathF.Round(t.Y, 1), width = MathF.Round(t.Width, 1), height = MathF.Round(t.Height, 1) } : null,
            control = e.Control,
            spoken = e.Spoken,
            focused = e.Focused,
        });
        File.WriteAllText(path, JsonSerializer.Serialize(entries, new JsonSerializerOptions { WriteIndented = true }));
    }
}
