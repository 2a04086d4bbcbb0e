using Quillmoor.Backend;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Connects the remote asset system to file storage and measures what a key still has to download.</summary>
public static class StorageManager
{
    /// <summary>Start-up progress points to add.</summary>
    private static readonly ScopedEvent<Action<int>> onAddToProgressEvent = new();
    public static event Action<int>? OnAddToProgress { add => onAddToProgressEvent.Add(value); remove => onAddToProgressEvent.Remove(value); }

    private static readonly Scoped<IFileStorage?> storage = new();

    public static IFileStorage? Storage => storage.Value;

    private static readonly Scoped<RemoteAssetSystem?> initialisedFor = new();

    /// <summary>Connects the asset system in use to file storage; a second call for the same system does nothing.</summary>
    public static void Init()
    {
        try
        {
            var system = RemoteAssets.System;
            if (ReferenceEquals(initialisedFor.Value, system)) return;
            storage.Value = FileStorage.DefaultInstance ?? throw new InvalidOperationException("file storage is not available");
            var bridge = StorageBridge.Default;
            system.ResourceProviders.Insert(0, new StorageAssetBundleProvider(storage.Value, bridge));
            system.TextProviders.Add(new StorageBridge.JsonAssetProvider(storage.Value));
            system.TextProviders.Add(new StorageBridge.HashProvider(storage.Value));
            var earlier = system.InternalIdTransformFunc;
            system.InternalIdTransformFunc = loc =>
            {
                earlier?.Invoke(loc);
                return bridge.TransformInternalId(loc);
            };
            bridge.MarkSetupFinished();
            initialisedFor.Value = system;
        }
        catch (Exception e)
        {
            ErrorReports.LogException(e);
            Popups.Open(2, "Error #5", "There was an issue initialising some data. Please check your internet connection and try again.", "Exit");
        }
    }

    /// <summary>
    /// Bytes still to download for a label or address. The size operation's completion (and the
    /// +20 progress points) run where the asset system posts completions: the main thread.
    /// </summary>
    public static Task<long> GetDownloadSize(string downloadAssetKey)
    {
        onAddToProgressEvent.Handlers?.Invoke(5);
        var tcs = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var system = RemoteAssets.System;
        var prewarm = storage.Value != null ? StorageBridge.Default.PreWarmAsync(system, storage.Value, downloadAssetKey) : Task.CompletedTask;
        prewarm.ContinueWith(_ => system.Post(() =>
        {
            var op = system.GetDownloadSizeAsync(downloadAssetKey);
            op.Completed += h =>
            {
                try
                {
                    if (h.Status != AsyncOperationStatus.Succeeded)
                    {
                        var e = h.OperationException ?? new InvalidOperationException("download size failed");
                        ErrorReports.LogException(e);
                        tcs.TrySetException(e);
                    }
                    else
                    {
                        onAddToProgressEvent.Handlers?.Invoke(20);
                        tcs.TrySetResult(op.Result);
                    }
                }
                finally
                {
                    op.Release();
                }
            };
        }), TaskScheduler.Default);
        return tcs.Task;
    }
}
