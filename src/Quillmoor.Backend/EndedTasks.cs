namespace Quillmoor;

public static class EndedTasks
{
    /// <summary>
    /// The result of a task that has ended (a routine yields until it has, a continuation runs after
    /// it); never blocks: asking a task still running is a fault and throws.
    /// </summary>
    public static T Completed<T>(this Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the task has not ended yet");
#pragma warning disable RS0030 // the one place an ended task's result is read
        return task.Result;
#pragma warning restore RS0030
    }
}
