using System.Collections.Concurrent;
using System.Text;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Backend.Assets;

/// <summary>
/// Connects the asset system to file storage: a cache of gs:// URL → download address, the
/// setup-finished flag and event, a pre-warm of a key's download addresses, and providers
/// that serve text documents (a catalogue and its hash) from file storage.
/// </summary>
public sealed class StorageBridge
{
    private static readonly object defaultKey = new();

    public static StorageBridge Default
    {
        get
        {
            var slot = RunState.Slot(defaultKey);
            if (slot.Value is StorageBridge b) return b;
            Interlocked.CompareExchange(ref slot.Value, new StorageBridge(), null);
            return (StorageBridge)slot.Value!;
        }
        set => RunState.Slot(defaultKey).Value = value;
    }

    private readonly object gate = new();
    private Action? setupFinished;

    public ConcurrentDictionary<string, string> UrlCache { get; } = new(StringComparer.Ordinal);
    public bool IsSetupFinished { get; private set; }

    /// <summary>Raised once setup is finished; a handler added afterwards runs at once.</summary>
    public event Action SetupFinished
    {
        add
        {
            bool now;
            lock (gate) { now = IsSetupFinished; if (!now) setupFinished += value; }
            if (now) value();
        }
        remove { lock (gate) setupFinished -= value; }
    }

    public void MarkSetupFinished()
    {
        Action? handlers;
        lock (gate)
        {
            if (IsSetupFinished) return;
            IsSetupFinished = true;
            handlers = setupFinished;
            setupFinished = null;
        }
        handlers?.Invoke();
    }

    /// <summary>Ends when setup is finished.</summary>
    public Task WhenSetupFinished()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        SetupFinished += () => tcs.TrySetResult();
        return tcs.Task;
    }

    /// <summary>File-storage locations keep their gs:// id; the storage bundle provider resolves it.</summary>
    public string TransformInternalId(BundleLocation location) => location.InternalId;

    /// <summary>Fetches the download addresses of the key's file-storage bundles that are not cached yet.</summary>
    public async Task PreWarmAsync(RemoteAssetSystem system, IFileStorage storage, string key)
    {
        foreach (var b in system.Catalogue.Dependencies(key))
        {
            if (!FileStorage.IsStorageUrl(b.InternalId) || UrlCache.ContainsKey(b.InternalId)) continue;
            try { UrlCache[b.InternalId] = await storage.GetDownloadUrlAsync(b.InternalId).ConfigureAwait(false); }
            catch (StorageException) { /* the bundle request itself reports it */ }
        }
    }

    /// <summary>Serves JSON documents stored in file storage.</summary>
    public sealed class JsonAssetProvider(IFileStorage storage) : ITextProvider
    {
        public bool CanProvide(string internalId) => FileStorage.IsStorageUrl(internalId) && internalId.EndsWith(".json", StringComparison.Ordinal);
        public async Task<string> ProvideTextAsync(string internalId) => Encoding.UTF8.GetString(await storage.GetBytesAsync(internalId).ConfigureAwait(false));
    }

    /// <summary>Serves the hash document of a catalogue stored in file storage.</summary>
    public sealed class HashProvider(IFileStorage storage) : ITextProvider
    {
        public bool CanProvide(string internalId) => FileStorage.IsStorageUrl(internalId) && internalId.EndsWith(".hash", StringComparison.Ordinal);
        public async Task<string> ProvideTextAsync(string internalId) => Encoding.UTF8.GetString(await storage.GetBytesAsync(internalId).ConfigureAwait(false)).Trim();
    }
}
