using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Connects the remote asset system to file storage and measures what a key still has to download.</summary>
public static class StorageManager
{
    /// <summary>Start-up progress points to add.</summary>
    public static event Action<int>? OnAddToProgress;

    private static FileStorage? storage;

    public static FileStorage? Storage => storage;

    public static void Init()
    {
        try
        {
            storage = FileStorage.DefaultInstance ?? throw new InvalidOperationException("file storage is not available");
            var system = RemoteAssets.System;
            var bridge = StorageBridge.Default;
            system.ResourceProviders.Insert(0, new StorageAssetBundleProvider(storage, bridge));
            system.TextProviders.Add(new StorageBridge.JsonAssetProvider(storage));
            system.TextProviders.Add(new StorageBridge.HashProvider(storage));
            var earlier = system.InternalIdTransformFunc;
            system.InternalIdTransformFunc = loc =>
            {
                earlier?.Invoke(loc);
                return bridge.TransformInternalId(loc);
            };
            bridge.MarkSetupFinished();
        }
        catch (Exception e)
        {
            ErrorReports.LogException(e);
            Popups.Open(2, "Error #5", "There was an issue initialising some data. Please check your internet connection and try again.", "Exit");
        }
    }

    /// <summary>Bytes still to download for a label or address.</summary>
    public static async Task<long> GetDownloadSize(string downloadAssetKey)
    {
        OnAddToProgress?.Invoke(5);
        var system = RemoteAssets.System;
        if (storage != null) await StorageBridge.Default.PreWarmAsync(system, storage, downloadAssetKey).ConfigureAwait(false);
        var op = system.GetDownloadSizeAsync(downloadAssetKey);
        try
        {
            await op.Task.ConfigureAwait(false);
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                var e = op.OperationException ?? new InvalidOperationException("download size failed");
                ErrorReports.LogException(e);
                throw e;
            }
            OnAddToProgress?.Invoke(20);
            return op.Result;
        }
        finally
        {
            op.Release();
        }
    }
}
