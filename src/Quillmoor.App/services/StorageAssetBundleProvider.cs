/*
 * Loads asset bundles kept in file storage by resolving each storage URL to a download address and
 * handing that address back to the asset system. ProvideAsync waits for the bridge's setup,
 * resolves, caches the address and keeps the load's handle so that Release can free it later. The
 * handle table is shared between calls and is touched only under the gate.
 */
using Quillmoor.Backend;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>
/// Serves bundles whose location is a file-storage URL: turns it into a download address and
/// loads the bundle from there through the asset system, adding start-up progress.
/// </summary>
public sealed class StorageAssetBundleProvider : IBundleProvider
{
    private static readonly ScopedEvent<Action<int>> onAddToProgressEvent = new();
    public static event Action<int>? OnAddToProgress { add => onAddToProgressEvent.Add(value); remove => onAddToProgressEvent.Remove(value); }

    private readonly IFileStorage storage;
    private readonly StorageBridge bridge;
    private readonly object gate = new();
    private readonly Dictionary<string, AssetHandle<LoadedBundle>> handles = new(StringComparer.Ordinal);

    public StorageAssetBundleProvider(IFileStorage storage, StorageBridge bridge)
    {
        this.storage = storage;
        this.bridge = bridge;
    }

    public bool CanProvide(RemoteAssetSystem system, BundleLocation location) =>
        FileStorage.IsStorageUrl(system.TransformInternalId(location));

    public async Task<LoadedBundle> ProvideAsync(RemoteAssetSystem system, BundleLocation location, IProgress<long>? progress)
    {
        string fsId = system.TransformInternalId(location);
        // The 15 points are added only when setup has already finished; a call that has to wait
        // adds none.
        if (bridge.IsSetupFinished) onAddToProgressEvent.Handlers?.Invoke(15);
        else await bridge.WhenSetupFinished().ConfigureAwait(false);

        string url;
        try
        {
            url = await storage.GetDownloadUrlAsync(fsId).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // After ConfigureAwait(false) this may run on a pool thread, so the popup is posted
            // through the asset system; the rethrow still fails the caller's task.
            system.Post(() => Popups.Open(2, "Error #8", "There was an error loading the books' data. Check your internet connection and try again later.", "Close"));
            throw;
        }

        bridge.UrlCache[fsId] = url;
        var direct = new BundleLocation(url, location.PrimaryKey, location.Info);
        AssetHandle<LoadedBundle>? previous;
        lock (gate) handles.TryGetValue(fsId, out previous);
        // An earlier load of the same storage URL is released before its table entry is replaced,
        // otherwise its handle would be lost unreleased.
        if (previous != null && previous.IsValid()) previous.Release();

        var handle = system.LoadBundle(direct, progress);
        // Stored before the wait, so a load that is still running or has failed also keeps its
        // entry until it is released or replaced.
        lock (gate) handles[fsId] = handle;
        await handle.Task.ConfigureAwait(false);
        if (handle.Status != AsyncOperationStatus.Succeeded)
            throw handle.OperationException ?? new InvalidOperationException("bundle load failed");
        return handle.Result!;
    }

    /// <summary>Releases the handle loaded for this location and forgets it.</summary>
    public void Release(BundleLocation location)
    {
        AssetHandle<LoadedBundle>? h;
        lock (gate)
        {
            // Removing under the lock hands the handle to one caller only, so a repeated release
            // finds nothing and returns.
            if (!handles.Remove(location.InternalId, out h)) return;
        }
        if (h.IsValid()) h.Release();
    }

    /// <summary>Locations with a loaded handle (tests).</summary>
    public int LoadedCount { get { lock (gate) return handles.Count; } }
}
