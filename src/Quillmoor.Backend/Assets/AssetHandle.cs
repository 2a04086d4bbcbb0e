namespace Quillmoor.Backend.Assets;

public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>A running or finished asset operation. Valid until released.</summary>
public class AssetHandle
{
    // Continuations of Task run where the operation ends (at once for local bundles); screen
    // work goes through Completed, which is posted to the main thread.
    private readonly TaskCompletionSource<bool> done = new();
    private readonly Action<Action> post;
    private Action<AssetHandle>? completed;
    private Action? onRelease;
    private bool released;

    internal Func<float>? progress;

    public string DebugName { get; }
    public AsyncOperationStatus Status { get; private set; }
    public Exception? OperationException { get; private set; }
    public object? Result { get; private set; }
    public bool IsDone => Status != AsyncOperationStatus.None;
    /// <summary>Ends when the operation has ended (never faults; read Status).</summary>
    public Task Task => done.Task;

    public float PercentComplete => IsDone ? 1f : progress?.Invoke() ?? 0f;

    internal AssetHandle(string debugName, Action<Action> post)
    {
        DebugName = debugName;
        this.post = post;
    }

    public bool IsValid() => !released;

    /// <summary>Runs on the poster's thread once the operation has ended (at once if it already has).</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            bool now;
            lock (done) { now = IsDone; if (!now) completed += value; }
            if (now) post(() => value(this));
        }
        remove { lock (done) completed -= value; }
    }

    internal void SetReleaseAction(Action a) => onRelease = a;

    internal void Succeed(object? result) => Finish(AsyncOperationStatus.Succeeded, result, null);
    internal void Fail(Exception e) => Finish(AsyncOperationStatus.Failed, null, e);

    private void Finish(AsyncOperationStatus status, object? result, Exception? e)
    {
        Action<AssetHandle>? handlers;
        lock (done)
        {
            if (IsDone) return;
            Result = result;
            OperationException = e;
            Status = status;
            handlers = completed;
            completed = null;
        }
        done.TrySetResult(true);
        if (handlers != null) post(() => handlers(this));
    }

    /// <summary>Frees what the operation holds; the handle is invalid afterwards.</summary>
    public void Release()
    {
        if (released) throw new InvalidOperationException($"handle '{DebugName}' was already released");
        released = true;
        onRelease?.Invoke();
        Result = null;
    }
}

/// <summary>A typed view of a handle.</summary>
public sealed class AssetHandle<T> : AssetHandle
{
    internal AssetHandle(string debugName, Action<Action> post) : base(debugName, post) { }
    public new T? Result => base.Result is T t ? t : default;
}

public sealed class InvalidKeyException : Exception
{
    public InvalidKeyException(string key) : base($"no asset has the address or label '{key}'") { }
}
