using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks;

/// <summary>One headless frame with 2,000 active screen objects (each with an updating component) and 500 running tweens.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private HeadlessHost host = null!;

    [Params(2000)] public int Objects;
    [Params(500)] public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Scene(0, "Bench", _ => { });
        host.Boot(0);
        var root = new ScreenObject("root");
        root.Transform.StretchToParent();
        var parents = new List<ScreenObject> { root };
        for (int i = 1; i < Objects; i++)
        {
            var o = new ScreenObject("o" + i, parents[(i - 1) / 8]);   // a tree eight wide
            o.AddComponent<Spinner>();
            parents.Add(o);
        }
        for (int i = 0; i < Tweens; i++)
        {
            var t = parents[1 + i % (Objects - 1)].Transform;
            if (i % 2 == 0) t.ScaleTo(new Vector2(1.5f, 1.5f), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            else t.MoveXTo(100f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
        }
        host.Steps(10);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
