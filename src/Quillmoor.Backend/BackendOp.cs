namespace Quillmoor.Backend;

/// <summary>
/// Runs a backend operation the way a networked service completes one: on a worker thread, after
/// the configured latency, ending with a value, cancelled or faulted. Fault injection is applied first.
/// A faulted task carries the error inside its aggregate exception, as any faulted task does.
/// </summary>
internal sealed class BackendOp
{
    private readonly FaultInjector faults;
    private readonly Func<int> latencyMs;

    public BackendOp(FaultInjector faults, Func<int> latencyMs)
    {
        this.faults = faults;
        this.latencyMs = latencyMs;
    }

    public Task<T> Run<T>(string name, Func<T> work)
    {
        var kind = faults.Next(name);
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        int delay = latencyMs();
        _ = Task.Run(async () =>
        {
            if (delay > 0) await Task.Delay(delay).ConfigureAwait(false);
            if (kind == FaultKind.Cancel) { tcs.TrySetCanceled(); return; }
            if (kind == FaultKind.Fault) { tcs.TrySetException(FaultInjector.Injected(name)); return; }
            try { tcs.TrySetResult(work()); }
            catch (OperationCanceledException) { tcs.TrySetCanceled(); }
            catch (Exception e) { tcs.TrySetException(e); }
        });
        return tcs.Task;
    }

    public Task Run(string name, Action work) => Run<bool>(name, () => { work(); return true; });
}
