using Quillmoor.Platform;
using Quillmoor.Engine;

namespace Quillmoor.Shell;

/// <summary>Runs shell calls on the main thread: at once when already there, else at the next frame.</summary>
public static class ShellThread
{
    private static readonly Scoped<ScreenEngine?> engine = new();
    private static readonly Scoped<int> threadId = new(() => -1);

    /// <summary>Remembers the engine and its thread (called on the main thread).</summary>
    public static void Capture(ScreenEngine e)
    {
        engine.Value = e;
        threadId.Value = Environment.CurrentManagedThreadId;
    }

    public static bool IsMainThread => engine.Value != null && !engine.Value.IsDisposed && Environment.CurrentManagedThreadId == threadId.Value;

    /// <summary>False when there is no live engine to run it on.</summary>
    public static bool Post(Action action)
    {
        var e = engine.Value;
        if (e == null || e.IsDisposed) return false;
        if (Environment.CurrentManagedThreadId == threadId.Value) action();
        else e.Dispatcher.Enqueue(action);
        return true;
    }
}
