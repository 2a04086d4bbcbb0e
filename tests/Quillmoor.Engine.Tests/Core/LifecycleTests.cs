/*
 * Pins down when component call-backs run, by stepping a headless host one frame at a time and
 * comparing the journals that Probe components write. Adding a component to an active object wakes
 * and enables it at once, while Start, the updates and destruction wait for a frame. Tests
 * therefore clear the journal between steps to see what a single frame contributed.
 * SingleInstanceTests applies the same stepping to a component that allows one live copy, across a
 * scene load and the engine's end.
 */
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void CallBacksRunInOrderAcrossAComponentsLife()
    {
        using var host = TestHosts.Booted();
        var o = new ScreenObject("a");
        var p = o.AddComponent<Probe>();
        var j = p.Journal;
        // Both entries exist before any frame has run, so they come from AddComponent itself.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, j);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, j);
        j.Clear();
        o.Destroy();
        Assert.False(o.IsDestroyed); // takes effect at the end of the frame
        host.Step();
        // An object marked for destruction still gets its Update and LateUpdate in that frame;
        // only then is it disabled and destroyed.
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, j);
        Assert.True(o.IsDestroyed);
        j.Clear();
        host.Step();
        Assert.Empty(j);
    }

    [Fact]
    public void StartRunsOnceEvenWhenDeactivatedAndReactivated()
    {
        using var host = TestHosts.Booted();
        var o = new ScreenObject("a");
        var p = o.AddComponent<Probe>();
        o.SetActive(false);            // before its first frame
        host.Step();
        o.SetActive(true);
        host.Step();
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Single(p.Journal, "p.Start");
        // Enabled when added, after the first frame and after the last toggle makes 3, with 2
        // disables between them. The first frame found the object inactive, so only the second and
        // third frames update it. The toggle without a frame in between still runs both
        // call-backs.
        Assert.Equal(3, p.Journal.Count(x => x == "p.OnEnable"));
        Assert.Equal(2, p.Journal.Count(x => x == "p.OnDisable"));
        Assert.Single(p.Journal, "p.Awake");
        Assert.Equal(2, p.Journal.Count(x => x == "p.Update"));
    }

    [Fact]
    public void ActivationCascadesAndInactiveObjectsWakeOnlyWhenActivated()
    {
        using var host = TestHosts.Booted();
        var journal = new List<string>();
        var root = new ScreenObject("root");
        var child = new ScreenObject("child", root);
        var leaf = new ScreenObject("leaf", child);
        child.SetActive(false);
        // The journal and id can be set after AddComponent here because the inactive object delays
        // Awake. On an active object, Awake and OnEnable would already have gone to the probe's
        // own list under "p".
        var pc = child.AddComponent<Probe>(); pc.Journal = journal; pc.Id = "child";
        var pl = leaf.AddComponent<Probe>(); pl.Journal = journal; pl.Id = "leaf";
        Assert.Empty(journal);          // inactive: not even created yet
        Assert.False(leaf.ActiveInHierarchy);
        // ActiveSelf is the object's own flag, and ActiveInHierarchy also needs each ancestor to
        // be active.
        Assert.True(leaf.ActiveSelf);

        child.SetActive(true);
        // Each object is woken and enabled completely before its child is visited.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "leaf.Awake", "leaf.OnEnable" }, journal);
        journal.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "child.OnDisable", "leaf.OnDisable" }, journal);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        journal.Clear();
        host.Step();
        Assert.Empty(journal);          // inactive objects get no updates
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesButItsObjectStaysActive()
    {
        using var host = TestHosts.Booted();
        var p = TestHosts.Attach<Probe>();
        host.Step();
        p.Journal.Clear();
        p.Enabled = false;
        host.Step();
        // OnDisable is the sole entry, so the frame after disabling ran neither Update nor
        // LateUpdate.
        Assert.Equal(new[] { "p.OnDisable" }, p.Journal);
        Assert.False(p.IsActiveAndEnabled);
        Assert.True(p.ScreenObject.ActiveInHierarchy);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        using var host = TestHosts.Booted();
        var journal = new List<string>();
        var a = TestHosts.Attach<Probe>("a"); a.Journal = journal; a.Id = "a";
        Probe? b = null;
        a.OnUpdate = self =>
        {
            // OnUpdate runs in each frame, so this guard keeps the second frame from adding
            // another probe.
            if (b != null) return;
            b = self.AddComponent<Probe>(); b.Journal = journal; b.Id = "b";
        };
        host.Step();
        Assert.DoesNotContain("b.Update", journal);
        journal.Clear();
        host.Step();
        // Start of the new component comes before the frame's updates. All Updates then finish
        // before the first LateUpdate, each pass in the order the components were added.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
    }

    [Fact]
    public void ComponentsAreFoundAddedAndRemoved()
    {
        using var host = TestHosts.Booted();
        var root = new ScreenObject("root") { Tag = "Main" };
        var child = new ScreenObject("child", root);
        var p = child.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, child.GetComponent<Probe>());
        Assert.Same(child, root.Find("child"));
        Assert.Same(root, ScreenObject.FindWithTag("Main"));
        Assert.Null(ScreenObject.FindWithTag("Other"));
        Component.Destroy(p);
        // Destroying a component is deferred as well: it can still be found until the frame has
        // run, and its object lives on.
        Assert.NotNull(child.GetComponent<Probe>());
        host.Step();
        Assert.Null(child.GetComponent<Probe>());
        Assert.Contains("p.OnDestroy", p.Journal);
        Assert.False(child.IsDestroyed);
    }

    [Fact]
    public void ExceptionInACallBackIsLoggedAndTheFrameGoesOn()
    {
        using var host = TestHosts.Booted();
        var bad = TestHosts.Attach<Probe>("bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Attached after the failing probe, so its entries show that the frame carried on past the
        // exception. Both probes use the id "p" but write to separate journals.
        var good = TestHosts.Attach<Probe>("good");
        host.Step();
        Assert.Contains("p.LateUpdate", good.Journal);
        Assert.Contains("p.Update", good.Journal);
    }
}

public class SingleInstanceTests
{
    /// <summary>
    /// Counts its OnEnable calls, so a rejected copy can be told apart by a count of 0.
    /// </summary>
    private sealed class Keeper : SingleInstance<Keeper>
    {
        public int Enables;
        protected override bool SurvivesSceneChanges => true;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void SecondCopyRemovesItselfAndTheFirstSurvivesSceneChanges()
    {
        using var host = TestHosts.Booted();
        var first = TestHosts.Attach<Keeper>("first");
        var second = TestHosts.Attach<Keeper>("second");
        Assert.Same(first, Keeper.Instance);
        // The second copy is out of action at once, although its object is only seen destroyed
        // after the frames below.
        Assert.False(second.IsActiveAndEnabled);
        Assert.Equal((1, 0), (first.Enables, second.Enables));
        host.Scene(5, "Next", _ => { });
        SceneManager.LoadScene(5);
        host.Steps(2);
        Assert.True(second.ScreenObject.IsDestroyed);
        Assert.False(first.ScreenObject.IsDestroyed);
        Assert.Same(first, Keeper.Instance);
        // The first copy outlives the load because its object belongs to the persistent scene and
        // not to the one being replaced.
        Assert.Same(host.Engine.Scenes.Persistent, first.ScreenObject.Scene);

        // The using declaration disposes the host again at the end of the test, so Dispose has to
        // tolerate a second call.
        host.Dispose();              // the engine's end destroys everything, surviving objects too
        Assert.True(first.IsDestroyed);
        Assert.Null(Keeper.Instance);
    }
}
