using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Continuing a task on the main thread, whichever way it ended.</summary>
public static class MainThreadTasks
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread after <paramref name="task"/> has ended.</summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var scope = AppScope.Current;
        task.ContinueWith(t => Post(scope, e => done.TrySetException(e), () =>
        {
            try { continuation(t); done.TrySetResult(); }
            catch (Exception e) { done.TrySetException(e); }
        }), TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread; the returned task ends with its result.</summary>
    public static Task<TResult> ContinueWithOnMainThread<TTask, TResult>(this TTask task, Func<TTask, TResult> continuation) where TTask : Task
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var scope = AppScope.Current;
        task.ContinueWith(_ => Post(scope, e => done.TrySetException(e), () =>
        {
            try { done.TrySetResult(continuation(task)); }
            catch (Exception e) { done.TrySetException(e); }
        }), TaskScheduler.Default);
        return done.Task;
    }

    // The main thread of the app that asked (its scope's engine; the current one while the scope has
    // none yet). Without a live one to post to, the continuation's task faults instead of never ending.
    private static void Post(AppScope scope, Action<Exception> fail, Action work)
    {
        try
        {
            if (scope.Engine is not { } engine) MainThreadDispatcher.Enqueue(work);
            else if (engine.IsDisposed) throw new InvalidOperationException("the app's engine has stopped");
            else engine.Dispatcher.Enqueue(work);
        }
        catch (Exception e) { fail(e); }
    }

    /// <summary>
    /// Runs <paramref name="next"/> on the main thread after <paramref name="task"/> and ends as the task it returns ends.
    /// </summary>
    public static Task<TResult> ThenOnMainThread<TTask, TResult>(this TTask task, Func<TTask, Task<TResult>> next) where TTask : Task =>
        task.ContinueWithOnMainThread<TTask, Task<TResult>>(next).Unwrap();

    public static Task ThenOnMainThread<TTask>(this TTask task, Func<TTask, Task> next) where TTask : Task =>
        task.ContinueWithOnMainThread<TTask, Task>(next).Unwrap();

    public static bool IsCancelledOrFaulted(this Task t) => t.IsCanceled || t.IsFaulted;

    /// <summary>A task from a call that may throw at once: the throw becomes a faulted task.</summary>
    public static Task<T> Guard<T>(Func<Task<T>> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    public static Task Guard(Func<Task> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException(e); }
    }

    public static Task<T> Cancelled<T>() => Task.FromCanceled<T>(new CancellationToken(true));
    public static Task Cancelled() => Task.FromCanceled(new CancellationToken(true));
}
