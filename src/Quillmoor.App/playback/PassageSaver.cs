using Quillmoor.Persistence;
using Quillmoor.Services;

namespace StoryDialogue;

/// <summary>
/// Writes the story state of each passage shown through the persisters, on a worker and in order,
/// so the write never costs the main thread a frame. A state still waiting when a newer one comes
/// is dropped: only the newest matters.
/// </summary>
public sealed class PassageSaver
{
    /// <summary>The write; the persisters manager's routine save.</summary>
    public static Action<int, string> Write { get; set; } = PersistersManager.SaveStoryProgress;

    private readonly object gate = new();
    private (int Book, string State, Action? Written)? waiting;
    private Task running = Task.CompletedTask;

    /// <param name="written">Run on the worker once this state (or a newer one replacing it) is written.</param>
    public void Save(int bookId, string state, Action? written = null)
    {
        lock (gate)
        {
            bool scheduled = waiting != null;
            waiting = (bookId, state, waiting?.Written + written);
            if (!scheduled) running = running.ContinueWith(_ => WriteWaiting(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void WriteWaiting()
    {
        (int Book, string State, Action? Written)? next;
        lock (gate) { next = waiting; waiting = null; }
        if (next is not { } n) return;
        try { Write(n.Book, n.State); }
        catch (Exception e) { CrashReportManager.LogException(e); }
        try { n.Written?.Invoke(); }
        catch (Exception e) { CrashReportManager.LogException(e); }
    }

    /// <summary>Waits until every state handed in is written (before a write made on the main thread).</summary>
    public void Flush()
    {
        Task t;
        lock (gate) t = running;
        try { t.Wait(); }
        catch (AggregateException e) { CrashReportManager.LogException(e); }
    }
}
