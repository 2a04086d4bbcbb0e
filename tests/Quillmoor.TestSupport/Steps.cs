using System.Diagnostics;
using Quillmoor.Engine;

namespace Quillmoor.Testing;

/// <summary>A condition that did not come true within its budget.</summary>
public sealed class StepTimeoutException(string message) : Exception(message);

public static class Steps
{
    /// <summary>
    /// Steps frames until the condition holds, within a budget of real time (loads, backends and
    /// saves work on other threads meanwhile); throws naming what was awaited and how long it took.
    /// </summary>
    public static void StepUntil(this HeadlessHost host, string description, Func<bool> condition, double seconds = 15) =>
        Until(description, condition, seconds, host.Step);

    /// <summary>Steps frames until the task has ended and returns it.</summary>
    public static T StepUntilDone<T>(this HeadlessHost host, string description, T task, double seconds = 15) where T : Task
    {
        host.StepUntil(description, () => task.IsCompleted, seconds);
        return task;
    }

    /// <summary>Calls <paramref name="step"/> until the condition holds; throws when it does not within the budget.</summary>
    public static void Until(string description, Func<bool> condition, double seconds = 15, Action? step = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new StepTimeoutException($"{description}: not within {seconds:0.#} s (waited {clock.Elapsed.TotalSeconds:0.0} s)");
            if (step != null) step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps frames for the whole budget and throws if the condition came true meanwhile: for what
    /// must not happen, instead of a fixed sleep and a check that it has not happened yet.
    /// </summary>
    public static void StepWhileNot(this HeadlessHost host, string description, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) throw new StepTimeoutException($"{description}: happened after {clock.Elapsed.TotalSeconds:0.0} s");
            host.Step();
            Thread.Sleep(1);
        }
    }
}

public static class TaskResults
{
    /// <summary>
    /// The result of a task that has already ended (a local write, a stepped-through load); never
    /// blocks: a task still running is a fault of the test.
    /// </summary>
    public static T Done<T>(this Task<T> task) =>
        task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("the task has not ended");

    /// <summary>
    /// The result of a task that ends on other threads without frames, awaited in real time within
    /// a budget; throws naming what was awaited when it does not end.
    /// </summary>
    public static T Within<T>(this Task<T> task, string description, double seconds = 10)
    {
        Steps.Until(description, () => task.IsCompleted, seconds);
        return task.Done();
    }

    /// <inheritdoc cref="Within{T}(Task{T}, string, double)"/>
    public static void Within(this Task task, string description, double seconds = 10)
    {
        Steps.Until(description, () => task.IsCompleted, seconds);
        task.Done();
    }

    /// <summary>Throws what an ended task threw; never blocks.</summary>
    public static void Done(this Task task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the task has not ended");
        task.GetAwaiter().GetResult();
    }
}
