/*
 * Turns the running totals of the engine, RenderStats and the garbage collector into per-frame
 * figures, by subtracting the totals seen at the previous pointer dispatch. The constructor hooks
 * Record to PointerDispatch, so the baselines move from then on, while frames are stored only when
 * Measuring is set. Report and WriteTsv read the stored list afterwards; Describe words one frame
 * and Summary one series of values.
 */
using System.Globalization;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;

namespace Quillmoor.Dev;

/// <summary>
/// Records every frame of an engine once measuring starts: how long it took, where the time went
/// (update, layout, draw, present, wait), the renderer's one-off work (uploads, glyph atlases, text
/// pictures created and painted) and garbage collections. Prints a summary and the slow frames.
/// </summary>
public sealed class FrameRecorder
{
    /// <summary>One frame, recorded when the next one starts (its duration is known then).</summary>
    public struct Frame
    {
        public int Number;
        public double Duration;
        public FramePhases Phases;
        public int Uploads, GlyphAtlases, RenderTargets, Repaints;
        public double UploadMs, GlyphMs, RenderTargetMs, RepaintMs;
        public int Gc0, Gc1, Gc2;
        /// <summary>
        /// Bytes allocated by the thread that runs Record; work on other threads is not counted
        /// here, though the collection counts and pauses cover the whole process.
        /// </summary>
        public long Allocated;
        public double GcPauseMs;
    }

    private readonly ScreenEngine engine;
    private readonly List<Frame> frames = new(4096);
    /// <summary>
    /// False until the first Record has replaced the zero baselines with real totals.
    /// </summary>
    private bool started;

    public FrameRecorder(ScreenEngine engine)
    {
        this.engine = engine;
        // A handler added after this one runs later in the same dispatch. If it switches Measuring
        // on at a press, Record has already passed, so the next dispatch stores the frame that
        // held the press.
        engine.PointerDispatch += _ => Record();
    }

    /// <summary>Frames are kept only while this is on.</summary>
    public bool Measuring { get; set; }
    public IReadOnlyList<Frame> Frames => frames;

    /// <summary>
    /// Totals as they stood at the last Record; each has to be both subtracted and refreshed there.
    /// </summary>
    private int uploads, glyphs, targets, repaints, gc0, gc1, gc2;
    private double uploadMs, glyphMs, targetMs, repaintMs, pauseMs;
    private long allocated;

    private void Record()
    {
        // The frame being described has just ended, hence FrameCount - 1 and the delta time,
        // turned from seconds into milliseconds.
        var f = new Frame
        {
            Number = engine.Time.FrameCount - 1,
            Duration = engine.Time.UnscaledDeltaTime * 1000.0,
            Phases = engine.LastPhases,
            Uploads = RenderStats.TextureUploads - uploads,
            GlyphAtlases = RenderStats.GlyphAtlasBuilds - glyphs,
            RenderTargets = RenderStats.RenderTargetsCreated - targets,
            Repaints = RenderStats.LabelRepaints - repaints,
            UploadMs = RenderStats.TextureUploadMilliseconds - uploadMs,
            GlyphMs = RenderStats.GlyphAtlasMilliseconds - glyphMs,
            RenderTargetMs = RenderStats.RenderTargetMilliseconds - targetMs,
            RepaintMs = RenderStats.LabelRepaintMilliseconds - repaintMs,
            Gc0 = GC.CollectionCount(0) - gc0,
            Gc1 = GC.CollectionCount(1) - gc1,
            Gc2 = GC.CollectionCount(2) - gc2,
            Allocated = GC.GetAllocatedBytesForCurrentThread() - allocated,
            GcPauseMs = GC.GetTotalPauseDuration().TotalMilliseconds - pauseMs,
        };
        // The baselines move even when nothing is being measured; otherwise the first stored frame
        // would carry the work of all the unmeasured ones before it.
        uploads = RenderStats.TextureUploads; glyphs = RenderStats.GlyphAtlasBuilds; targets = RenderStats.RenderTargetsCreated; repaints = RenderStats.LabelRepaints;
        uploadMs = RenderStats.TextureUploadMilliseconds; glyphMs = RenderStats.GlyphAtlasMilliseconds; targetMs = RenderStats.RenderTargetMilliseconds; repaintMs = RenderStats.LabelRepaintMilliseconds;
        gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
        // Read before frames.Add, so when the list outgrows its capacity the new array is charged
        // to the next frame.
        allocated = GC.GetAllocatedBytesForCurrentThread();
        pauseMs = GC.GetTotalPauseDuration().TotalMilliseconds;
        // the totals before the first frame are not that frame's
        if (Measuring && started) frames.Add(f);
        started = true;
    }

    /// <summary>The summary lines and, for every frame over <paramref name="slowMs"/>, where its time went.</summary>
    public string Report(double slowMs, int maxSlow = 40)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(Summary("frame time", frames.Select(f => f.Duration)));
        sb.AppendLine(Summary("frame work", frames.Select(f => f.Phases.Work)));
        sb.AppendLine(Summary("drawing", frames.Select(f => f.Phases.Draw)));
        sb.AppendLine(Summary("presenting", frames.Select(f => f.Phases.Present)));
        // Sums cover the stored frames. Math.Max keeps the average from dividing by zero when none
        // were stored, and the division drops the fraction of a byte.
        sb.AppendLine(string.Create(inv, $"while measuring: {frames.Sum(f => f.Uploads)} texture uploads, {frames.Sum(f => f.GlyphAtlases)} glyph atlas builds, " +
            $"{frames.Sum(f => f.RenderTargets)} text pictures created, {frames.Sum(f => f.Repaints)} text repaints, " +
            $"collections {frames.Sum(f => f.Gc0)}/{frames.Sum(f => f.Gc1)}/{frames.Sum(f => f.Gc2)} (gen 0/1/2), " +
            $"{frames.Sum(f => f.Allocated) / Math.Max(1, frames.Count)} bytes allocated a frame on the main thread"));
        // Strictly over the limit and in the order recorded, not slowest first. The count printed
        // next is the full one, even when only maxSlow frames are described.
        var slow = frames.Where(f => f.Duration > slowMs).ToList();
        sb.AppendLine(string.Create(inv, $"frames over {slowMs:0.0} ms: {slow.Count}"));
        foreach (var f in slow.Take(maxSlow)) sb.AppendLine(Describe(f));
        return sb.ToString().TrimEnd();
    }

    public static string Describe(Frame f)
    {
        var p = f.Phases;
        var s = string.Create(CultureInfo.InvariantCulture,
            $"  frame {f.Number}: {f.Duration:0.0} ms = update {p.Update:0.0} + layout {p.Layout:0.0} + draw {p.Draw:0.0} + present {p.Present:0.0} + wait {p.Wait:0.0} + end {p.EndOfFrame:0.0}");
        // Causes are named only when their count is above zero; the allocation is added
        // regardless, so the part after the bar is not empty.
        var why = new List<string>();
        if (f.Uploads > 0) why.Add(string.Create(CultureInfo.InvariantCulture, $"{f.Uploads} uploads {f.UploadMs:0.0} ms"));
        if (f.GlyphAtlases > 0) why.Add(string.Create(CultureInfo.InvariantCulture, $"{f.GlyphAtlases} glyph atlases {f.GlyphMs:0.0} ms"));
        if (f.RenderTargets > 0) why.Add(string.Create(CultureInfo.InvariantCulture, $"{f.RenderTargets} text pictures created {f.RenderTargetMs:0.0} ms"));
        if (f.Repaints > 0) why.Add(string.Create(CultureInfo.InvariantCulture, $"{f.Repaints} repaints {f.RepaintMs:0.0} ms"));
        // A collection of an older generation also raises the counts of the younger ones, so one
        // full collection reads 1/1/1. The sum only tells whether there was any.
        if (f.Gc0 + f.Gc1 + f.Gc2 > 0) why.Add(string.Create(CultureInfo.InvariantCulture, $"GC {f.Gc0}/{f.Gc1}/{f.Gc2} pause {f.GcPauseMs:0.0} ms"));
        // Whole kilobytes, rounded down: 1023 bytes print as 0 KB.
        why.Add(string.Create(CultureInfo.InvariantCulture, $"{f.Allocated / 1024} KB allocated"));
        return s + " | " + string.Join(", ", why);
    }

    public static string Summary(string what, IEnumerable<double> values)
    {
        // Sorted ascending, so that a percentile is a position and the last element is the
        // maximum.
        var s = values.Order().ToArray();
        if (s.Length == 0) return what + ": no frames measured";
        // Nearest-rank percentile, so the result is a value that was really measured. With 10
        // values the median is index 5 - 1 = 4, and p99 is ceil(9.9) - 1 = 9, the largest.
        double P(double q) => s[Math.Min(s.Length - 1, Math.Max(0, (int)Math.Ceiling(q * s.Length) - 1))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: {s.Length} frames, median {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {s[^1]:0.00} ms, over 25 ms: {s.Count(v => v > 25)}");
    }

    /// <summary>Every frame as a tab-separated line (for plots).</summary>
    public void WriteTsv(string path)
    {
        // The column order here must match the row built in the loop; the invariant culture there
        // keeps a point as the decimal sign.
        var sb = new StringBuilder("frame\tduration\tupdate\tlayout\tdraw\tpresent\twait\tend\tuploads\tglyphAtlases\ttextPictures\trepaints\tgc0\tgc1\tgc2\tallocated\n");
        foreach (var f in frames)
        {
            var p = f.Phases;
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{f.Number}\t{f.Duration:0.000}\t{p.Update:0.000}\t{p.Layout:0.000}\t{p.Draw:0.000}\t{p.Present:0.000}\t{p.Wait:0.000}\t{p.EndOfFrame:0.000}\t{f.Uploads}\t{f.GlyphAtlases}\t{f.RenderTargets}\t{f.Repaints}\t{f.Gc0}\t{f.Gc1}\t{f.Gc2}\t{f.Allocated}\n"));
        }
        File.WriteAllText(path, sb.ToString());
    }
}
