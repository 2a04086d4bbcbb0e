/*
 * Checks that settings, popups, backend and save events belong to an AppScope rather than to the
 * whole process, although they are reached through static members. One test runs two harnesses at
 * the same time and compares what each saw. The other follows a single scope from before its
 * engine exists, past a second engine, to a pool thread that did not inherit it.
 */
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.Services;

public class AppScopeTests
{
    [Fact]
    public async Task Two_apps_side_by_side_keep_their_settings_popups_backends_and_events_apart()
    {
        // Used twice: the first wait holds each app until both exist, the second keeps either
        // harness from being disposed while the other is still raising events. Without it the runs
        // could pass simply by following one another. The time limit turns a missing partner into
        // a failure instead of a hang.
        using var bothUp = new Barrier(2);
        var runs = new[] { "North", "South" }.Select(name => Task.Run(() =>
        {
            using var h = new ServiceHarness("library.name=" + name);
            int heard = 0;
            // NothingToSave below raises this once per app, so a handler list shared by both would
            // count 2 instead of 1.
            PersistersManager.OnSaveCompleted += (_, _) => heard++;
            Assert.True(bothUp.SignalAndWait(TimeSpan.FromSeconds(20)), "the other app did not start");
            // both engines are alive now: each raise and each popup stays in its own app
            Popups.Open(2, name, "message", "Close");
            h.Await(PersistersManager.NothingToSave());
            Assert.True(bothUp.SignalAndWait(TimeSpan.FromSeconds(20)), "the other app did not finish");
            return (Name: AppSettings.Current.Get("library.name"), Popups: h.Popups.Popups.Select(p => p.Texts[0]).ToList(),
                Heard: heard, Own: ReferenceEquals(BackendPlatform.Instance, h.Backend), Backend: (object)h.Backend);
        })).ToArray();
        // WhenAll returns results in the order of the tasks, not of their finishing, so North is
        // reliably first.
        var apps = await Task.WhenAll(runs);

        Assert.Equal(["North", "South"], apps.Select(a => a.Name));
        Assert.Equal(["North", "South"], apps.Select(a => Assert.Single(a.Popups)));
        Assert.Equal([1, 1], apps.Select(a => a.Heard));
        Assert.All(apps, a => Assert.True(a.Own, "each app talks to its own backend"));
        Assert.NotSame(apps[0].Backend, apps[1].Backend);
    }

    [Fact]
    public void Seams_set_before_the_engine_are_its_own_and_a_new_engine_starts_afresh()
    {
        var scope = AppScope.Open();
        var sink = new RecordingPopupSink();
        // Set between opening the scope and creating the host: the engine has to adopt the open
        // scope, or the popup below would miss this sink.
        Popups.Sink = sink;
        using (var host = new HeadlessHost())
        {
            Popups.Open(2, "kept", "message", "Close");
            Assert.Same(scope, AppScope.For(host.Engine));
            Assert.Equal("kept", Assert.Single(sink.Popups).Texts[0]);
        }
        using (var restarted = new HeadlessHost())
        {
            Assert.NotSame(scope, AppScope.Current);
            Assert.NotSame(sink, Popups.Sink);
        }

        // a thread the flow never reached (a watcher's, a native callback's) works in the scope it is given
        var seen = new TaskCompletionSource<AppScope>();
        // Unlike Task.Run, this call does not carry the execution context over, so only scope.Run
        // can supply the scope. The scope's host is already disposed by now.
        ThreadPool.UnsafeQueueUserWorkItem(_ => scope.Run(() => seen.SetResult(AppScope.Current)), null);
        Assert.Same(scope, seen.Task.Within("the callback ran", 10));
    }
}
