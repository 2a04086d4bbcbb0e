using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>Engines and preference stores made in one execution flow stay that flow's, so parallel runs keep apart.</summary>
public class EnginePerFlowTests
{
    [Fact]
    public async Task ParallelFlowsEachSeeTheirOwnEngineAndStore()
    {
        using var dir = new TempDir();
        var start = new Barrier(4);
        var results = Enumerable.Range(0, 4).Select(i => Task.Run(() =>
        {
            using var host = new HeadlessHost(100 + i, 200);
            Preferences.Open(dir.File("p" + i));
            start.SignalAndWait();
            var o = new ScreenObject("o" + i);
            var t = Task.Run(() => MainThreadDispatcher.Enqueue(() => Preferences.SetInt("who", i))); // a worker of this flow
            t.Wait();
            host.Steps(3);
            return (Same: o.Engine == host.Engine && ScreenEngine.Current == host.Engine, Width: Screen.Width, Who: Preferences.GetInt("who", -1));
        })).ToArray();
        var seen = await Task.WhenAll(results);
        for (int i = 0; i < 4; i++)
            Assert.Equal((true, 100 + i, i), seen[i]);
    }
}
