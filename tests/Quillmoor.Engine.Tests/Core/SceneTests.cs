/*
 * Checks how scene changes requested through `SceneManager` are carried out by the frame loop.
 * `Setup` registers four scenes, boots scene 0 and logs load and unload events with their frame
 * number; the tests make requests, step the host and compare the log with what is loaded. A
 * request only returns an operation: the change and its events come in a later step, so assertions
 * about the result must follow a `Step`. Objects belong to a scene and go with it unless marked to
 * survive.
 */
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

public class SceneTests
{
    private static (HeadlessHost Host, List<string> Log) Setup()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        host.Scene(0, "Start", _ => new ScreenObject("start"));
        host.Scene(1, "Home", _ => new ScreenObject("home"));
        host.Scene(2, "Book", _ => { new ScreenObject("book"); });
        host.Scene(6, "PopUpScene", _ => new ScreenObject("popup"));
        host.Boot(0);
        // Subscribed after `Boot`, so the load of scene 0 isn't logged and tests start with an
        // empty list.
        host.Engine.Scenes.SceneLoaded += (s, m) => log.Add($"loaded {s.BuildIndex} {m} @{Time.FrameCount}");
        host.Engine.Scenes.SceneUnloaded += s => log.Add($"unloaded {s.BuildIndex} @{Time.FrameCount}");
        return (host, log);
    }

    [Fact]
    public void LoadFinishesInALaterFrameAndNotifiesOnce()
    {
        var (host, log) = Setup();
        using var _ = host;
        host.Step();
        var op = SceneManager.LoadScene(1);
        Assert.False(op.IsDone);
        Assert.False(SceneManager.IsLoaded(1));
        host.Step();
        Assert.True(op.IsDone && op.Succeeded);
        // The old scene goes before the new one is announced, both in frame 2; the extra steps
        // below show that neither event repeats.
        Assert.Equal(new[] { "unloaded 0 @2", "loaded 1 Single @2" }, log);
        Assert.True(SceneManager.IsLoaded(1));
        Assert.False(SceneManager.IsLoaded(0));
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.NotNull(ScreenObject.FindByName("home"));
        Assert.Null(ScreenObject.FindByName("start"));
        host.Steps(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void LoadRequestedFromAnUpdateFinishesNextFrame()
    {
        var (host, log) = Setup();
        using var _ = host;
        var p = TestHosts.Attach<Probe>();
        // The update of frame 3 comes too late for that frame's loads, so the scene arrives in
        // frame 4.
        p.OnUpdate = self => { if (Time.FrameCount == 3) SceneManager.LoadScene("PopUpScene", LoadSceneMode.Additive); };
        host.Steps(3);
        Assert.Empty(log);
        host.Step();
        Assert.Equal(new[] { "loaded 6 Additive @4" }, log);
    }

    [Fact]
    public void AdditiveLoadsStackAndUnloadRemovesOnlyThatScene()
    {
        var (host, log) = Setup();
        using var _ = host;
        SceneManager.LoadScene(1);
        host.Step();
        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        SceneManager.LoadScene("PopUpScene", LoadSceneMode.Additive);
        host.Step();
        Assert.True(SceneManager.IsLoaded(1) && SceneManager.IsLoaded(2) && SceneManager.IsLoaded(6));
        // Both additive loads finished in one step, and neither took the active place from scene
        // 1.
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        var book = ScreenObject.FindByName("book")!;
        Assert.Equal(2, book.Scene.BuildIndex);

        var un = SceneManager.UnloadScene(2);
        // Unloading is deferred too, so the scene counts as loaded until the step.
        Assert.True(SceneManager.IsLoaded(2));
        host.Step();
        Assert.True(un.Succeeded);
        Assert.False(SceneManager.IsLoaded(2));
        Assert.True(book.IsDestroyed);
        Assert.Equal("unloaded 2 @3", log[^1]);

        // A full change takes the additive scenes too.
        SceneManager.LoadScene(0);
        host.Step();
        Assert.Equal(new[] { 0 }, SceneManager.LoadedScenes.Select(s => s.BuildIndex));
        Assert.Contains("unloaded 6 @4", log);
    }

    [Fact]
    public void SurvivingObjectsOutliveFullChanges()
    {
        var (host, _) = Setup();
        using var __ = host;
        var keeper = new ScreenObject("keeper");
        var child = new ScreenObject("child", keeper);
        var p = child.AddComponent<Probe>();
        child.DontDestroyOnLoad();   // moves its root
        var plain = new ScreenObject("plain");
        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(keeper.IsDestroyed);
        Assert.True(plain.IsDestroyed);
        // The probe sits on the kept tree and shows that it wasn't even switched off during the
        // change; `plain` is the unmarked object for contrast.
        Assert.DoesNotContain("p.OnDisable", p.Journal);
        Assert.Same(keeper, ScreenObject.FindByName("keeper"));
    }

    [Fact]
    public void BadRequestsFailWithoutThrowing()
    {
        var (host, log) = Setup();
        using var _ = host;
        // Three refusals: index 42 isn't registered, scene 2 is registered but not loaded, and
        // scene 0 is the only one loaded. They still end as done, so code waiting on them isn't
        // left hanging.
        var missing = SceneManager.LoadScene(42);
        var notLoaded = SceneManager.UnloadScene(2);
        var last = SceneManager.UnloadScene(0);
        host.Step();
        Assert.All(new[] { missing, notLoaded, last }, op => Assert.True(op.IsDone && !op.Succeeded));
        Assert.True(SceneManager.IsLoaded(0));
        Assert.Empty(log);
    }

    [Fact]
    public void ObjectsCreatedWhileBuildingBelongToTheNewScene()
    {
        using var host = new HeadlessHost();
        ScreenObject? made = null;
        host.Scene(0, "A", _ => { }).Scene(3, "B", s => made = new ScreenObject("x"));
        host.Boot(0);
        SceneManager.LoadScene(3, LoadSceneMode.Additive);
        host.Step();
        // `x` is made inside scene 3's builder and belongs to it although scene 0 stays active;
        // once building is over, `y` falls to the active scene again.
        Assert.Equal(3, made!.Scene.BuildIndex);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(0, new ScreenObject("y").Scene.BuildIndex);
    }
}
