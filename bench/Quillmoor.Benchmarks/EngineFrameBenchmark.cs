using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Benchmarks;

/// <summary>
/// One headless frame with 2,000 active screen objects (each with an updating component) and
/// 500 running tweens; with <see cref="WithUi"/> the objects are panels under a canvas and the UI
/// runtime (event routing, layout) is installed, as in the app without a window.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private HeadlessHost host = null!;
    private UiRuntime? ui;

    [Params(2000)] public int Objects;
    [Params(500)] public int Tweens;
    [Params(false, true)] public bool WithUi;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Scene(0, "Bench", _ => { });
        host.Boot(0);
        if (WithUi) ui = UiRuntime.Install(host.Engine, window: false);
        var root = WithUi ? UiBuild.Canvas("canvas") : new ScreenObject("root");
        root.Transform.StretchToParent();
        var nodes = new List<ScreenObject> { root };
        for (int i = 1; i < Objects; i++)
        {
            var parent = nodes[(i - 1) / 8];   // a tree eight wide
            var o = WithUi ? UiBuild.Panel(parent, "o" + i, Colour.White).ScreenObject : new ScreenObject("o" + i, parent);
            o.AddComponent<Spinner>();
            nodes.Add(o);
        }
        for (int i = 0; i < Tweens; i++)
        {
            var o = nodes[1 + i % (Objects - 1)];
            var t = o.Transform;
            if (WithUi && i % 4 == 0)
            {
                var g = o.AddComponent<CanvasGroup>();
                Tween.Fade(g, () => g.Alpha, a => g.Alpha = a, 0f, 1f).SetLoops(-1, LoopType.Yoyo);
            }
            else if (i % 2 == 0) t.ScaleTo(new Vector2(1.5f, 1.5f), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            else t.MoveXTo(100f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
        }
        host.Steps(10);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        ui?.Dispose();
        host.Dispose();
    }
}
