/*
 * Runs engine routines and the main-thread dispatcher on a headless host and compares what ran,
 * and in which frame, with an exact result. Each test boots its own host at frame 0, starts
 * iterators on a component or queues work, then moves time on with Step or Steps. The local
 * iterators write labels or frame numbers into variables they capture, and the assertions read
 * those once the steps are done.
 */
using Quillmoor.Testing;
using System.Collections;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void WaitUntilResumesInTheFrameItsConditionFirstHolds()
    {
        using var host = TestHosts.Booted();
        bool flag = false;
        int resumedAt = -1;
        var setter = TestHosts.Attach<Probe>();
        // The flag is set in Update and conditions are checked later in the same frame, so the
        // routine resumes in frame 5 itself. Checked before Update, it would resume in frame 6.
        setter.OnUpdate = _ => { if (Time.FrameCount == 5) flag = true; };
        IEnumerator Body() { yield return new WaitUntil(() => flag); resumedAt = Time.FrameCount; }
        TestHosts.Attach<Host>().StartRoutine(Body());
        host.Steps(4);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceAndNullWaitsAFrame()
    {
        using var host = TestHosts.Booted();
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add($"a{Time.FrameCount}");
            yield return null;
            steps.Add($"b{Time.FrameCount}");
            yield return null;
            steps.Add($"c{Time.FrameCount}");
        }
        // StartRoutine runs the body to its first yield before it returns, hence a0 with no step
        // taken. The steps then give b1 and c2; the body ends in frame 2, so the third step is
        // spare.
        var r = TestHosts.Attach<Host>().StartRoutine(Body());
        Assert.Equal(new[] { "a0" }, steps);
        host.Steps(3);
        Assert.Equal(new[] { "a0", "b1", "c2" }, steps);
        Assert.True(r.IsDone);
    }

    private sealed class Marker(List<string> order) : IRenderSurface
    {
        public void BeginFrame(Colour background) => order.Add("render");
        public void EndFrame() { }
    }

    [Fact]
    public void FrameStepsRunInTheDocumentedOrder()
    {
        using var host = TestHosts.Booted();
        var order = new List<string>();
        host.Surface = new Marker(order);
        var e = host.Engine;
        e.PointerDispatch += _ => order.Add("input");
        e.Layout += () => order.Add("layout");
        e.EndOfFrame += () => order.Add("end hook");
        var p = TestHosts.Attach<Probe>();
        p.Journal = order;
        // This step gets the probe's first-frame call-backs, such as Start, out of the way, so
        // that after the Clear the list holds one ordinary frame.
        host.Step();
        order.Clear();
        IEnumerator Frames() { while (true) { yield return null; order.Add("routine"); } }
        IEnumerator Ends() { while (true) { yield return WaitForEndOfFrame.Instance; order.Add("end routine"); } }
        p.StartRoutine(Frames());
        p.StartRoutine(Ends());
        MainThreadDispatcher.Enqueue(() => order.Add("dispatcher"));
        var tweened = 0f;
        Tween.To(() => tweened, v => { tweened = v; order.Add("tween"); }, 1f, 10f);
        host.Step();
        Assert.Equal(new[] { "input", "dispatcher", "p.Update", "routine", "tween", "p.LateUpdate", "layout", "render", "end routine", "end hook" }, order);
    }

    [Fact]
    public void EndOfFrameRoutinesRunAfterRendering()
    {
        using var host = TestHosts.Booted();
        var order = new List<string>();
        host.Surface = new Marker(order);
        IEnumerator Body() { yield return new WaitForEndOfFrame(); order.Add("end1"); yield return new WaitForEndOfFrame(); order.Add("end2"); }
        TestHosts.Attach<Host>().StartRoutine(Body());
        // The wait begins before frame 1, so this step satisfies it. The second yield is made at
        // the end of frame 1 and has to last until the end of frame 2, not resume at once.
        host.Step();
        Assert.Equal(new[] { "render", "end1" }, order);
        host.Step();
        Assert.Equal(new[] { "render", "end1", "render", "end2" }, order);
    }

    [Fact]
    public void ASharedWaitTimesEachRoutineFromItsOwnYield()
    {
        using var host = TestHosts.Booted();
        host.FrameDelta = 0.25;
        // Both routines yield this one object. The first yields at 0 and is due at 1; the second
        // yields two quarter-second steps later, at 0.5, and is due at 1.5. A single deadline kept
        // in the shared object could not serve both.
        var wait = new WaitForSeconds(1f);
        var done = new List<string>();
        IEnumerator Body(string n) { yield return wait; done.Add($"{n}@{Time.Now}"); }
        var c = TestHosts.Attach<Host>();
        c.StartRoutine(Body("a"));
        host.Steps(2);
        c.StartRoutine(Body("b"));
        host.Steps(8);
        Assert.Equal(new[] { "a@1", "b@1.5" }, done);
    }

    [Theory]
    [InlineData(false, 1f, 60)]   // 1 s scaled at full speed
    [InlineData(false, 0.5f, 120)] // half speed doubles it
    [InlineData(true, 0.5f, 60)]  // realtime ignores the scale
    public void WaitsForSecondsInScaledOrUnscaledTime(bool realtime, float scale, int frames)
    {
        using var host = TestHosts.Booted();
        // At scale 0.5 a frame adds only 1/120 s of scaled time, so a 1 s wait takes 120 frames,
        // while the realtime wait still takes 60.
        host.FrameDelta = 1.0 / 60;
        Time.TimeScale = scale;
        int doneAt = -1;
        IEnumerator Body()
        {
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            doneAt = Time.FrameCount;
        }
        TestHosts.Attach<Host>().StartRoutine(Body());
        host.Steps(frames + 5);
        // Sums of 1/60 are not exact in floating point, so a frame either way is accepted. A
        // routine that never resumes leaves -1, which is out of range.
        Assert.InRange(doneAt, frames - 1, frames + 1);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        using var host = TestHosts.Booted();
        var log = new List<string>();
        IEnumerator Inner(string n) { log.Add(n + "<"); yield return null; log.Add(n + ">"); }
        IEnumerator Instant() { log.Add("instant"); yield break; }
        IEnumerator Outer()
        {
            // Frame 0 logs "a<" and frame 1 logs "a>". The parent goes on in that same frame, and
            // the empty child after it costs no frame either, which is why "between" reads 1.
            yield return Inner("a");
            yield return Instant();
            log.Add($"between@{Time.FrameCount}");
            var r = TestHosts.Attach<Host>("other").StartRoutine(Inner("b"));
            yield return r;
            log.Add("after");
        }
        TestHosts.Attach<Host>().StartRoutine(Outer());
        host.Steps(4);
        Assert.Equal(new[] { "a<", "a>", "instant", "between@1", "b<", "b>", "after" }, log);
    }

    [Fact]
    public void StoppingEndsOneOrAllAndRoutinesEndWithTheirComponent()
    {
        using var host = TestHosts.Booted();
        int ticks = 0;
        // The finally block shows that stopping disposes the iterator and does not merely drop it:
        // one tick at the start plus 1000 makes 1001.
        IEnumerator Forever() { try { while (true) { ticks++; yield return null; } } finally { ticks += 1000; } }
        var c = TestHosts.Attach<Host>();
        var one = c.StartRoutine(Forever());
        c.StopRoutine(one);
        Assert.True(one.IsDone);
        Assert.Equal(1001, ticks); // finally ran
        ticks = 0;
        var a = c.StartRoutine(Forever());
        var b = c.StartRoutine(Forever());
        c.StopAllRoutines();
        Assert.True(a.IsDone && b.IsDone);

        var d = c.StartRoutine(Forever());
        c.ScreenObject.SetActive(false);
        Assert.True(d.IsDone);
        // The object must be active again first, since starting on an inactive one gives back a
        // routine that has already finished.
        c.ScreenObject.SetActive(true);
        var e = c.StartRoutine(Forever());
        c.ScreenObject.Destroy();
        host.Step();
        Assert.True(e.IsDone);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void AFaultInARoutineOrItsConditionEndsOnlyThatRoutine()
    {
        using var host = TestHosts.Booted();
        int ticks = 0;
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("body"); }
        IEnumerator BadWait() { yield return new WaitUntil(() => throw new InvalidOperationException("condition")); }
        IEnumerator Ticks() { while (true) { ticks++; yield return null; } }
        var c = TestHosts.Attach<Host>();
        var a = c.StartRoutine(Throws());
        var b = c.StartRoutine(BadWait());
        c.StartRoutine(Ticks());
        // Ticks counts once when started and once in each of the three steps, which makes 4.
        // Neither exception may come out of StartRoutine or Steps, or the test would fail there.
        host.Steps(3);
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void StartingOnAnInactiveObjectReturnsAFinishedRoutine()
    {
        using var host = TestHosts.Booted();
        var c = TestHosts.Attach<Host>();
        c.ScreenObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        // The caller gets a finished handle, not null. An iterator's body runs only when it is
        // advanced, so ran staying false shows that it never was.
        Assert.True(c.StartRoutine(Body()).IsDone);
        Assert.False(ran);
    }

    [Fact]
    public void RoutineWaitsForTasksAndSceneLoads()
    {
        using var host = TestHosts.Booted();
        var tcs = new TaskCompletionSource();
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return tcs.Task;
            log.Add("task");
            yield return SceneManager.LoadScene(2, LoadSceneMode.Additive);
            log.Add($"scene@{Time.FrameCount}");
        }
        TestHosts.Attach<Host>().StartRoutine(Body());
        host.Steps(2);
        Assert.Empty(log);
        tcs.SetResult();
        host.Step();   // resumes, asks for the load
        host.Step();   // the load finishes before routines run
        Assert.Equal(new[] { "task", "scene@4" }, log);
    }
}

public class DispatcherTests
{
    [Fact]
    public void WorkQueuedFromOtherThreadsRunsOnTheMainThreadInTheNextFrame()
    {
        using var host = TestHosts.Booted();
        int main = Environment.CurrentManagedThreadId;
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        var order = new List<int>();
        var workers = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            MainThreadDispatcher.Enqueue(() => { seen.Add(Environment.CurrentManagedThreadId); }))).ToArray();
        // All eight must have queued before the step, or late work would fall into a later frame
        // and fewer ids would be seen.
        Steps.Until("the workers have queued their work", () => workers.All(w => w.IsCompleted));
        MainThreadDispatcher.Enqueue(() => order.Add(1));
        MainThreadDispatcher.Enqueue(() => { order.Add(2); MainThreadDispatcher.Enqueue(() => order.Add(3)); });
        IEnumerator R() { order.Add(10); yield return null; order.Add(11); }
        // A queued iterator is started as a routine when the queue runs. Its null yield lasts
        // until the next frame, although this frame's routine stage is still to come; there 3
        // precedes 11 because the dispatcher runs before routines.
        MainThreadDispatcher.Enqueue(R());
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(8, seen.Count);
        Assert.All(seen, t => Assert.Equal(main, t));
        Assert.Equal(new[] { 1, 2, 10 }, order);   // 3 was queued during the step: next frame
        host.Step();
        Assert.Equal(new[] { 1, 2, 10, 3, 11 }, order);
    }
}
