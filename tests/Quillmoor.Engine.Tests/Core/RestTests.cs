/*
 * Checks when the engine runs frames and when it skips them, by driving a headless host beat by
 * beat. `Resting` boots a host and ticks it until `IsResting` holds; tests built on it then cause
 * one change and judge it by `Tick`, `TickSeconds`, `FrameCount` or the surface's `Presented`. The
 * theories take their cases from `Wakers` and `Waits`, whose delegates receive the host of the
 * current case. Settling has to come first, or frames left over from start-up would be taken for
 * wake-ups.
 */
using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Automation;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>An engine with nothing moving runs no frames, and wakes for whatever would change the screen.</summary>
public class RestTests
{
    private sealed class CountingSurface : IRenderSurface
    {
        public int Presented;
        public void BeginFrame(Colour background) { }
        public void EndFrame() => Presented++;
    }

    // A booted host ticked until its engine rests.
    private static (HeadlessHost host, CountingSurface surface) Resting()
    {
        var host = TestHosts.Booted();
        var surface = new CountingSurface();
        host.Surface = surface;
        // The limit of 20 ticks turns an engine that doesn't settle into a failed assertion
        // carrying `AwakeReason`, not an endless loop. The caller owns the returned host and has
        // to dispose it.
        for (int i = 0; i < 20 && !host.Engine.IsResting; i++) host.Tick();
        Assert.True(host.Engine.IsResting, "a still engine did not come to rest: " + host.Engine.AwakeReason);
        return (host, surface);
    }

    [Fact]
    public void A_still_engine_presents_no_frames()
    {
        var (host, surface) = Resting();
        using var _ = host;
        // Read after settling, because the ticks inside `Resting` may already have presented
        // frames.
        int before = surface.Presented;
        Assert.Equal(0, host.TickSeconds(30));
        Assert.Equal(before, surface.Presented);
    }

    /// <summary>
    /// A delegate must have its wake request in place when it returns, since the theory ticks once
    /// straight after. The two cross-thread cases therefore block on `Wait`; without it the tick
    /// could come before the pool thread had made its call.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> Wakers => new()
    {
        { "a tap", h => h.Tap(100, 100) },
        { "a pointer move", h => h.Move(10, 10) },
        { "a key", h => h.PressKey(Key.Space) },
        { "typed text", h => h.Type("a") },
        { "the wheel", h => h.Wheel(-1) },
        { "a new window size", h => h.Resize(600, 900) },
        { "work queued from another thread", h => Task.Run(() => h.Engine.Dispatcher.Enqueue(() => { })).Wait() },
        { "a frame asked for from another thread", h => Task.Run(h.Engine.RequestFrame).Wait() },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_resting_engine_wakes_in_the_next_beat_for(string what, Action<HeadlessHost> wake)
    {
        var (host, surface) = Resting();
        using var _ = host;
        host.TickSeconds(2);
        int frame = host.Engine.Time.FrameCount;
        wake(host);
        // `Tick` reports whether a frame ran, and the count rising by exactly one shows that the
        // beat cost a single frame.
        Assert.True(host.Tick(), what);
        Assert.Equal(frame + 1, host.Engine.Time.FrameCount);
        // then, nothing more moving, it rests again
        host.TickSeconds(1);
        Assert.True(host.Engine.IsResting, what + ": " + host.Engine.AwakeReason);
        Assert.Equal(0, host.TickSeconds(1));
    }

    [Fact]
    public void Input_after_a_rest_is_handled_in_the_frame_it_wakes()
    {
        var (host, _) = Resting();
        using var __ = host;
        var probe = TestHosts.Attach<Probe>();
        bool seen = false;
        probe.OnUpdate = _ => seen |= Input.GetKeyDown(Key.Enter);
        // Attaching the probe changes the scene, so the engine gets a second to settle again
        // before the key is pressed.
        host.TickSeconds(1);
        Assert.True(host.Engine.IsResting);
        host.PressKey(Key.Enter);
        host.Tick();
        Assert.True(seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timed_routine_wakes_the_engine_on_time_and_time_is_right_across_the_rest(bool realtime)
    {
        var (host, surface) = Resting();
        using var _ = host;
        double resumedAt = -1, scaledAt = -1;
        IEnumerator Later()
        {
            yield return realtime ? new WaitForSecondsRealtime(5) : new WaitForSeconds(5);
            resumedAt = host.Clock.Now;
            scaledAt = Time.Now;
        }
        double start = host.Clock.Now, scaledStart = host.Engine.Time.Time;
        host.Engine.Dispatcher.Enqueue(Later());
        int presented = surface.Presented;
        host.TickSeconds(6);
        // The wait may end up to three frames late but not early. The scaled check below gives way
        // by 1e-6 for floating-point rounding.
        Assert.InRange(resumedAt - start, 5, 5 + 3 * host.FrameDelta);
        // scaled time went on through the rest, though a frame's own step is kept short
        Assert.InRange(scaledAt - scaledStart, 5 - 1e-6, 5 + 3 * host.FrameDelta);
        // The tween test expects at least 30 frames in 0.6 s, so six seconds of steady frames
        // would give about 300; fewer than 20 shows that the engine slept through the wait.
        Assert.True(surface.Presented - presented < 20, $"{surface.Presented - presented} frames for one timed wait");
    }

    [Fact]
    public void A_tween_keeps_frames_coming_until_it_ends_then_the_engine_rests()
    {
        var (host, surface) = Resting();
        using var _ = host;
        float value = 0;
        host.Engine.Dispatcher.Enqueue(() => Tween.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear));
        int frames = host.TickSeconds(0.6);
        Assert.Equal(1f, value);
        Assert.True(frames >= 30, $"only {frames} frames while a tween played");
        host.TickSeconds(0.5);
        Assert.True(host.Engine.IsResting);
    }

    /// <summary>
    /// Each factory builds its own flag or task source, so cases share no state. `release` works on
    /// a pool thread and is waited for, so the wait is already over when ticking goes on. In the
    /// condition case it only writes a flag and tells the engine nothing, so the resting engine has
    /// to look at the condition again by itself.
    /// </summary>
    public static TheoryData<string, Func<HeadlessHost, (IEnumerator routine, Action release)>> Waits => new()
    {
        { "a condition", h => { bool go = false; return (Until(() => Volatile.Read(ref go)), () => Task.Run(() => Volatile.Write(ref go, true)).Wait()); } },
        { "a task", h => { var tcs = new TaskCompletionSource(); return (Yield(tcs.Task), () => Task.Run(tcs.SetResult).Wait()); } },
    };

    private static IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); }
    private static IEnumerator Yield(object o) { yield return o; }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_waiting_on_something_another_thread_ends_lets_the_engine_rest_and_goes_on_when_it_ends(string what, Func<HeadlessHost, (IEnumerator routine, Action release)> make)
    {
        var (host, _) = Resting();
        using var __ = host;
        var (routine, release) = make(host);
        bool after = false;
        // The outer routine goes on only once the inner one has ended, so `after` proves that the
        // whole chain resumed.
        IEnumerator Wrapped() { yield return routine; after = true; }
        host.Engine.Dispatcher.Enqueue(Wrapped());
        host.TickSeconds(1);
        Assert.True(host.Engine.IsResting, what + ": " + host.Engine.AwakeReason);
        release();
        host.TickSeconds(0.2);
        Assert.True(after, what);
    }

    [Fact]
    public void A_script_wait_rests_the_engine_and_its_dump_is_written_when_the_wait_ends()
    {
        var host = TestHosts.Booted();
        using var _ = host;
        UiRuntime.Install(host.Engine, window: false);
        string dump = Path.Combine(Path.GetTempPath(), $"quillmoor-rest-{Guid.NewGuid():N}.json");
        try
        {
            var runner = new AutomationRunner(host.Engine, AutomationScript.Parse($"wait 3\ndump {dump}\n"));
            // 2.9 s stays short of the script's `wait 3`, so no file may exist yet; the 0.2 s
            // below carries it past the 3 s mark.
            int frames = host.TickSeconds(2.9);
            Assert.False(File.Exists(dump));
            Assert.True(frames < 30, $"{frames} frames in a script's wait");
            host.TickSeconds(0.2);
            Assert.True(File.Exists(dump));
            Assert.True(runner.Finished);
        }
        finally { File.Delete(dump); }
    }
}
