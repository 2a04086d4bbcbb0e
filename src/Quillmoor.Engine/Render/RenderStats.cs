using System.Diagnostics;

namespace Quillmoor.Engine.Render;

/// <summary>
/// Running totals of the renderer's costly one-off work (benchmarks read them per frame): pictures
/// copied to the GPU, glyph atlases built, kept text pictures created and painted. Main thread only.
/// </summary>
public static class RenderStats
{
    public static int TextureUploads { get; private set; }
    public static double TextureUploadMilliseconds { get; private set; }
    public static int GlyphAtlasBuilds { get; private set; }
    public static double GlyphAtlasMilliseconds { get; private set; }
    public static int RenderTargetsCreated { get; private set; }
    public static double RenderTargetMilliseconds { get; private set; }
    public static int LabelRepaints { get; private set; }
    public static double LabelRepaintMilliseconds { get; private set; }

    internal static void Upload(long since) { TextureUploads++; TextureUploadMilliseconds += Stopwatch.GetElapsedTime(since).TotalMilliseconds; }
    internal static void GlyphAtlas(long since) { GlyphAtlasBuilds++; GlyphAtlasMilliseconds += Stopwatch.GetElapsedTime(since).TotalMilliseconds; }
    internal static void RenderTarget(long since) { RenderTargetsCreated++; RenderTargetMilliseconds += Stopwatch.GetElapsedTime(since).TotalMilliseconds; }
    internal static void Repaint(long since) { LabelRepaints++; LabelRepaintMilliseconds += Stopwatch.GetElapsedTime(since).TotalMilliseconds; }
}
