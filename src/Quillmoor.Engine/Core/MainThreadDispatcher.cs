using System.Collections;
using System.Collections.Concurrent;

namespace Quillmoor.Engine;

/// <summary>
/// A thread-safe queue of work for the main thread. Items queued from any thread run in the
/// dispatcher step of the next frame, in queue order; routines start there with no owner.
/// </summary>
public sealed class DispatchQueue
{
    private readonly ConcurrentQueue<object> queue = new();
    private readonly ScreenEngine engine;

    internal DispatchQueue(ScreenEngine engine) => this.engine = engine;

    public void Enqueue(Action action) { queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action))); engine.Wakeup?.Invoke(); }
    public void Enqueue(IEnumerator routine) { queue.Enqueue(routine ?? throw new ArgumentNullException(nameof(routine))); engine.Wakeup?.Invoke(); }

    public int Pending => queue.Count;

    internal void Run()
    {
        // Only what was queued before this step; work queued while running waits a frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try
            {
                if (item is Action a) a();
                else engine.Routines.Start(null, (IEnumerator)item);
            }
            catch (Exception ex) { Log.Exception(ex, "MainThreadDispatcher"); }
        }
    }
}

/// <summary>The current engine's main-thread queue; safe to call from any thread.</summary>
public static class MainThreadDispatcher
{
    public static void Enqueue(Action action) => ScreenEngine.Current.Dispatcher.Enqueue(action);
    public static void Enqueue(IEnumerator routine) => ScreenEngine.Current.Dispatcher.Enqueue(routine);
    /// <summary>Queues the action; the task ends when it has run (faulted if it threw).</summary>
    public static Task EnqueueAsync(Action action)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ScreenEngine.Current.Dispatcher.Enqueue(() =>
        {
            try { action(); tcs.SetResult(); } catch (Exception ex) { tcs.SetException(ex); }
        });
        return tcs.Task;
    }
}
