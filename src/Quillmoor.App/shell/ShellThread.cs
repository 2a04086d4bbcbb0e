using Quillmoor.Engine;

namespace Quillmoor.Shell;

/// <summary>Runs shell calls on the main thread: at once when already there, else at the next frame.</summary>
public static class ShellThread
{
    private static ScreenEngine? engine;
    private static int threadId = -1;

    /// <summary>Remembers the engine and its thread (called on the main thread).</summary>
    public static void Capture(ScreenEngine e)
    {
        engine = e;
        threadId = Environment.CurrentManagedThreadId;
    }

    public static bool IsMainThread => engine != null && !engine.IsDisposed && Environment.CurrentManagedThreadId == threadId;

    /// <summary>False when there is no live engine to run it on.</summary>
    public static bool Post(Action action)
    {
        var e = engine;
        if (e == null || e.IsDisposed) return false;
        if (Environment.CurrentManagedThreadId == threadId) action();
        else e.Dispatcher.Enqueue(action);
        return true;
    }
}
