using System.Numerics;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Raylib_cs;

namespace Quillmoor.Engine.Render;

/// <summary>
/// Draws every canvas in order through Raylib, then the toast on top. Clipping uses the
/// scissor; opacity multiplies into each colour; a vibration pulse shakes the whole view.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly ScreenEngine engine;
    private readonly RaylibPainter painter = new();
    private readonly RichTextLabelHost toastText = new();

    public UiRenderer(ScreenEngine engine)
    {
        this.engine = engine;
        engine.Render += Draw;
        ToastQueue.For(engine).Queued += engine.RequestFrame;
        // GPU resources go while the window still exists
        engine.Quitting += Dispose;
    }

    /// <summary>Runs after everything is drawn, before the frame is shown (screenshots read the frame here).</summary>
    public event Action? AfterDraw;
    public RaylibPainter Painter => painter;
    public double LastDrawMilliseconds { get; private set; }

    private void Draw()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        painter.BeginFrame();
        int deferred = painter.UploadsDeferred;
        double now = engine.Time.UnscaledTime;
        var canvasScale = Canvas.ViewScale(engine);
        painter.Offset = Vibration.Offset(now, canvasScale * 2);
        var window = new Rect(0, 0, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        foreach (var n in UiTree.Nodes(engine))
        {
            if (n.Alpha <= 0.0005f) continue;
            if (!n.Clip.Overlaps(n.Rect) && n.Rect.Width > 0 && n.Rect.Height > 0) continue;
            painter.SetClip(n.Clip == window ? null : n.Clip);
            try { n.Graphic.Draw(painter, n.Rect, n.Alpha, n.PixelsPerUnit); }
            catch (Exception ex) { Log.Exception(ex, $"UiRenderer > {n.Graphic.GetType().Name} on '{n.Graphic.Name}'"); }
        }
        painter.SetClip(null);
        DrawFocusRing(canvasScale);
        painter.Offset = Vector2.Zero;
        DrawToast(now, canvasScale);
        painter.EndFrame();
        // pictures still to upload, text drawn from a near size, a toast or a shake on show: the next frame differs
        if (painter.UploadsDeferred != deferred || painter.ApproximatedText || ToastQueue.For(engine).Current != null || ToastQueue.For(engine).Pending > 0 || Vibration.Active(now))
            engine.RequestFrame();
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        AfterDraw?.Invoke();
    }

    /// <summary>A yellow band between two dark ones, so the ring shows on every palette and around a control of its own colour.</summary>
    public static readonly Colour RingDark = new(0.05f, 0.05f, 0.08f), RingLight = Colour.FromBytes(255, 214, 0);

    private void DrawFocusRing(float scale)
    {
        if (FocusLayer.For(engine).RingRect() is not { } r) return;
        float dark = MathF.Max(2, 4 * scale), light = MathF.Max(2, 6 * scale);
        float all = 2 * dark + light;
        var o = new Rect(r.X - all, r.Y - all, r.Width + 2 * all, r.Height + 2 * all);
        painter.RectangleOutline(o, RingDark, 14 * scale, all);
        var mid = new Rect(o.X + dark, o.Y + dark, o.Width - 2 * dark, o.Height - 2 * dark);
        painter.RectangleOutline(mid, RingLight, 12 * scale, light);
    }

    private ToastQueue.Toast? spokenToast;

    private void DrawToast(double now, float scale)
    {
        var (toast, opacity) = ToastQueue.For(engine).Update(now);
        if (toast != spokenToast && toast != null) Speech.SpeechService.For(engine).Say(toast.Text);
        spokenToast = toast;
        if (toast == null || opacity <= 0) return;
        var view = Canvas.ViewRect(engine);
        float w = view.Width, h = view.Height;
        float maxWidth = Math.Min(900, w / scale - 160);
        var layout = toastText.Layout(toast.Text, 40, maxWidth);
        float pad = 36 * scale;
        float bw = layout.Width * scale + pad * 2, bh = layout.Height * scale + pad * 1.2f;
        var box = new Rect(view.X + (w - bw) / 2, h - bh - 160 * scale, bw, bh);
        painter.Rectangle(box, new Colour(0.12f, 0.12f, 0.14f, 0.92f * opacity), bh / 2 > 40 * scale ? 40 * scale : bh / 2);
        // lines are centred in the layout width; the box is as wide as the widest line
        float ox = box.X + pad - (maxWidth - layout.Width) / 2 * scale, oy = box.Y + pad * 0.6f;
        foreach (var g in layout.Glyphs)
        {
            if (g.VisibleIndex < 0) continue;
            painter.Glyph(g.Face, g.Codepoint, g.Size * scale, 1, new Vector2(ox + g.X * scale, oy + g.Baseline * scale), Colour.White.WithAlpha(opacity));
        }
    }

    public void Dispose()
    {
        engine.Render -= Draw;
        ToastQueue.For(engine).Queued -= engine.RequestFrame;
        engine.Quitting -= Dispose;
        if (Raylib.IsWindowReady()) painter.Dispose();
    }

    /// <summary>Lays out a toast's text once per text and width.</summary>
    private sealed class RichTextLabelHost
    {
        private string? text;
        private float width;
        private TextLayout? layout;

        public TextLayout Layout(string t, float size, float maxWidth)
        {
            if (layout != null && t == text && maxWidth == width) return layout;
            var style = new RunStyle(FontLibrary.DEFAULT_FONT, size);
            layout = TextLayout.Build(RichText.Parse(t, style), RichTextLabel.Metrics, new TextLayoutSettings(maxWidth, true, TextAlign.Center), style);
            text = t;
            width = maxWidth;
            return layout;
        }
    }

    /// <summary>Saves the current frame as a PNG (call from <see cref="AfterDraw"/>).</summary>
    public static void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // what is queued must reach the frame before it is read
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, path)) throw new IOException($"could not write {path}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
