using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Benchmarks;

/// <summary>
/// The engine's share of a frame without the GPU: a headless frame (layout pass, draw-order walk,
/// event dispatch) over the render benchmark's scene — 40 rich-text labels of 200 words and 100 images.
/// Nothing changes between frames, so no text is laid out again.
/// </summary>
[MemoryDiagnoser]
public class RenderTreeBenchmark
{
    private HeadlessHost host = null!;
    private readonly List<RichTextLabel> labels = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        UiRuntime.Install(host.Engine, window: false);
        host.Scene(0, "Bench", _ =>
        {
            var canvas = UiBuild.Canvas("Canvas");
            for (int k = 0; k < 100; k++)
                UiBuild.Picture(canvas, "Img" + k, null).Transform.Place(k % 10 * 108, k / 10 * 192, 100, 100);
            var words = "the reader turns a page and the story answers with <b>light</b> and a quiet voice".Split(' ');
            for (int k = 0; k < 40; k++)
            {
                var text = string.Join(' ', Enumerable.Range(0, 200).Select(i => words[(i + k) % words.Length]));
                var l = UiBuild.Label(canvas, "Label" + k, text, 11);
                l.Transform.Place(k % 5 * 216, k / 5 * 240, 210, 236);
                labels.Add(l);
            }
        });
        host.Boot(0);
        host.Steps(3);
        foreach (var l in labels) _ = l.Layout;
    }

    [Benchmark]
    public int Frame()
    {
        host.Step();
        int n = 0;
        foreach (var node in UiTree.Nodes(host.Engine)) n += node.Graphic is RichTextLabel l ? l.Layout.VisibleCount : 1;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
