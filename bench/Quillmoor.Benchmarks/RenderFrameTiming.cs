using System.Diagnostics;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Frame time of the real renderer: a 540 × 960 window (run it under xvfb-run) showing 40 rich-text
/// labels of 200 words and 100 images. Frames run unthrottled; the median and 99th percentile of
/// whole frames (input, layout, draw, present) are printed, with how many text layouts and glyph
/// atlas builds happened while measuring (both should be 0: nothing changes).
/// <code>xvfb-run -a dotnet run -c Release --project bench/Quillmoor.Benchmarks -- render [--frames N] [--page] [--size WxH]</code>
/// --page puts the labels in a scrolling page (most off screen) instead of all on screen at once;
/// --size opens the window at another size (e.g. 1920x1080; give Xvfb a screen that large).
/// </summary>
public static class RenderFrameTiming
{
    private static readonly string[] Words = ("the reader turns a page and the story answers with light colour and a quiet " +
        "voice that remembers every <b>choice</b> made so far while <i>rain</i> keeps falling on the old <color=#A04040>harbour</color> town").Split(' ');

    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 600);
        bool page = args.Contains("--page");
        var (width, height) = BenchArgs.Size(args, 540, 960);

        var engine = new ScreenEngine { TargetFrameRate = 0 };
        var ui = UiRuntime.Install(engine, window: true);
        bool noText = args.Contains("--no-text"), noImages = args.Contains("--no-images");
        engine.Scenes.Register(0, "Bench", _ => Build(page, noText, noImages));
        var times = new List<double>(frames);
        var draws = new List<double>(frames);
        long layoutsAtStart = 0;
        int rebuildsAtStart = 0, repaintsAtStart = 0, gcAtStart = 0;
        long bytesAtStart = 0;
        int frame = 0;
        long start = 0;
        engine.PointerDispatch += _ => start = Stopwatch.GetTimestamp();
        engine.EndOfFrame += () =>
        {
            frame++;
            engine.RequestFrame();               // the engine rests when nothing moves; measure every frame
            if (frame == 120) { layoutsAtStart = RichTextLabel.LayoutsBuilt; rebuildsAtStart = ui.Renderer!.Painter.GlyphAtlasRebuilds; repaintsAtStart = ui.Renderer.Painter.CacheRepaints; gcAtStart = GC.CollectionCount(0); bytesAtStart = GC.GetAllocatedBytesForCurrentThread(); }
            if (frame > 120) { times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds); draws.Add(ui.Renderer!.LastDrawMilliseconds); }
            if (frame >= 120 + frames) engine.Quit();
        };
        // the frame time is measured from input dispatch to the end of the frame; presenting is in the host
        new WindowHost(engine, new WindowOptions { Title = "render benchmark", Width = width, Height = height }).Run(firstScene: 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        int collections = GC.CollectionCount(0) - gcAtStart;
        times.Sort();
        draws.Sort();
        double Pct(double p) => times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
        double DrawPct(double p) => draws[Math.Clamp((int)Math.Ceiling(p * draws.Count) - 1, 0, draws.Count - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render {(page ? "page" : "all on screen")}: {times.Count} frames at {width}x{height}, 40 labels x 200 words, 100 images: " +
            $"median {Pct(0.5):0.00} ms, p99 {Pct(0.99):0.00} ms, max {times[^1]:0.00} ms (drawing alone: median {DrawPct(0.5):0.00} ms, p99 {DrawPct(0.99):0.00} ms); " +
            $"text layouts while measuring {RichTextLabel.LayoutsBuilt - layoutsAtStart}, glyph atlas builds {ui.Renderer!.Painter.GlyphAtlasRebuilds - rebuildsAtStart}, text repaints {ui.Renderer.Painter.CacheRepaints - repaintsAtStart}; {allocated / Math.Max(1, times.Count)} bytes allocated a frame, {collections} collections"));
        engine.Dispose();
        return 0;
    }

    private static string Paragraph(int seed)
    {
        var sb = new System.Text.StringBuilder();
        for (int w = 0; w < 200; w++) sb.Append(Words[(w * 7 + seed) % Words.Length]).Append(' ');
        return sb.ToString().TrimEnd();
    }

    private static void Build(bool page, bool noText, bool noImages)
    {
        var canvas = UiBuild.Canvas("Canvas");
        UiBuild.Panel(canvas, "Bg", Colour.FromBytes(246, 242, 234)).Transform.Stretch();
        var pixels = new byte[64 * 64 * 4];
        for (int p = 0; p < pixels.Length; p += 4) { pixels[p] = (byte)(p % 256); pixels[p + 1] = 120; pixels[p + 2] = 200; pixels[p + 3] = 255; }
        var sprite = Sprite.FromBytes(PngEncoder.Encode(64, 64, pixels), "tile");
        for (int k = 0; k < (noImages ? 0 : 100); k++)
        {
            var img = UiBuild.Picture(canvas, "Img" + k, sprite);
            img.Transform.Place(k % 10 * 108, k / 10 * 192, 100, 100);
            img.Colour = new Colour(1, 1, 1, 0.6f);
        }
        ScreenObject parent = canvas;
        if (page)
        {
            var view = UiBuild.Panel(canvas, "Page", new Colour(0, 0, 0, 0));
            view.Transform.Stretch();
            var sr = view.ScreenObject.AddComponent<ScrollRect>();
            parent = UiBuild.Node(view.ScreenObject, "Content");
            parent.Transform.TopBand(0, 100);
            var col = parent.AddComponent<VerticalLayoutGroup>();
            col.ChildForceExpandHeight = false;
            col.Spacing = 20;
            parent.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            sr.Content = parent.Transform;
        }
        for (int k = 0; k < (noText ? 0 : 40); k++)
        {
            var l = UiBuild.Label(parent, "Label" + k, Paragraph(k), page ? 34 : 11, Colour.FromBytes(40, 38, 46));
            if (!page) l.Transform.Place(k % 5 * 216, k / 5 * 240, 210, 236);
        }
    }
}
