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
    private (int Book, string State)? waiting;
    private Task running = Task.CompletedTask;

    public void Save(int bookId, string state)
    {
        lock (gate)
        {
            bool scheduled = waiting != null;
            waiting = (bookId, state);
            if (!scheduled) running = running.ContinueWith(_ => WriteWaiting(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void WriteWaiting()
    {
        (int Book, string State)? next;
        lock (gate) { next = waiting; waiting = null; }
        if (next is not { } n) return;
        try { Write(n.Book, n.State); }
        catch (Exception e) { CrashReportManager.LogException(e); }
    }

    private static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(10);

    /// <summary>Waits until every state handed in is written (before a write made on the main thread).</summary>
    public void Flush()
    {
        Task t;
        lock (gate) t = running;
        // the main thread's write must come after the worker's; a write stuck longer than this is reported
#pragma warning disable RS0030
        try { if (!t.Wait(FlushLimit)) CrashReportManager.LogException(new TimeoutException("a passage save did not end in " + FlushLimit)); }
#pragma warning restore RS0030
        catch (AggregateException e) { CrashReportManager.LogException(e); }
    }
}
