/*
 * Turns an address or label into loaded assets by finding it in the catalogue, opening the bundle
 * that holds it and converting the bundle's entry to a typed object. Loads of assets share one
 * open bundle per name, counted by references: Acquire takes one, Unref gives it back, and the
 * last one closes the file. Downloads and direct bundle loads go through LoadBundle alone and are
 * not counted. Failures of these operations are reported through the returned handle's status, and
 * callers release handles to let go of what they hold.
 */
using System.Text;

namespace Quillmoor.Backend.Assets;

/// <summary>
/// Loads assets by address or label from the bundles of a catalogue. Bundles are fetched by
/// the first provider that accepts their (transformed) location, kept in a cache folder, and
/// opened while any loaded asset of theirs is held. Completion events are raised through
/// <see cref="Post"/> (the app points it at its main-thread dispatcher).
/// </summary>
public sealed class RemoteAssetSystem
{
    /// <summary>
    /// Guards the open map and the reference counts in it, and is held while UpdateCatalogueAsync
    /// swaps the catalogue and its hash.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, SharedBundle> open = new();

    public AssetCatalogue Catalogue { get; private set; }
    public BundleCache Cache { get; }
    public Action<Action> Post { get; set; }
    public List<IBundleProvider> ResourceProviders { get; } = new();
    public List<ITextProvider> TextProviders { get; } = new();
    public IBundleProvider DefaultBundleProvider { get; } = new CachingBundleProvider();
    /// <summary>Refuses a location (the reason) or accepts it (null); checked before any provider sees it.</summary>
    public Func<string, string?>? LocationCheck { get; set; }
    /// <summary>Maps a location to the internal id that providers see; null keeps the id.</summary>
    public Func<BundleLocation, string>? InternalIdTransformFunc { get; set; }

    public RemoteAssetSystem(AssetCatalogue catalogue, string cacheFolder, Action<Action>? post = null)
    {
        Catalogue = catalogue;
        Cache = new BundleCache(cacheFolder);
        // Without a poster, completion handlers run directly on whichever thread ends the
        // operation.
        Post = post ?? (a => a());
    }

    /// <summary>Hash of the catalogue in use (of its JSON text), set when it was loaded from text.</summary>
    public string? CatalogueHash { get; private set; }

    /// <summary>
    /// Compares the remote catalogue's hash (id + ".hash") with the one in use and, when it differs,
    /// loads the remote catalogue (id + ".json") through the text providers. True when it changed.
    /// </summary>
    public async Task<bool> UpdateCatalogueAsync(string remoteCatalogueId)
    {
        // The short hash document is fetched first, so an unchanged catalogue costs no second
        // fetch. While CatalogueHash is null the comparison fails and the catalogue is loaded.
        string hash = await ProvideText(remoteCatalogueId + ".hash").ConfigureAwait(false);
        if (hash == CatalogueHash) return false;
        string json = await ProvideText(remoteCatalogueId + ".json").ConfigureAwait(false);
        var catalogue = AssetCatalogue.FromJson(json);
        // The swap comes after fetching and parsing, so a failure in either leaves the old
        // catalogue and hash in use together.
        lock (gate)
        {
            Catalogue = catalogue;
            CatalogueHash = hash;
        }
        return true;
    }

    /// <summary>
    /// For a catalogue passed to the constructor, this supplies the hash that UpdateCatalogueAsync
    /// compares against.
    /// </summary>
    public void SetCatalogueHash(string? hash) => CatalogueHash = hash;

    private Task<string> ProvideText(string id)
    {
        // The first provider in list order that accepts the id wins; with none, the caller gets a
        // failed task instead of a direct throw.
        foreach (var p in TextProviders)
            if (p.CanProvide(id)) return p.ProvideTextAsync(id);
        return Task.FromException<string>(new NotSupportedException($"no provider serves '{id}'"));
    }

    /// <summary>
    /// The plain id is used both when no transform is set and when the transform returns null.
    /// </summary>
    public string TransformInternalId(BundleLocation location) =>
        InternalIdTransformFunc?.Invoke(location) ?? location.InternalId;

    public static BundleLocation LocationOf(BundleInfo b) => new(b.InternalId, b.Name, b);

    // ---- bundles ----

    /// <summary>Loads one bundle through the provider that accepts its location.</summary>
    public AssetHandle<LoadedBundle> LoadBundle(BundleLocation location, IProgress<long>? progress = null)
    {
        var handle = new AssetHandle<LoadedBundle>("bundle " + location.PrimaryKey, Post);
        IBundleProvider provider;
        try
        {
            // the catalogue's own locations are checked; addresses a provider derived from one are its business
            if (location.InternalId == location.Info.InternalId && LocationCheck?.Invoke(location.InternalId) is { } refused)
                throw new InvalidDataException($"bundle {location.Info.Name}: location refused: {refused}");
            provider = ProviderFor(location);
        }
        catch (Exception e) { handle.Fail(e); return handle; }
        Task<LoadedBundle> task;
        // A provider that throws before returning its task is treated like one whose task fails,
        // so the continuation below handles both.
        try { task = provider.ProvideAsync(this, location, progress); }
        catch (Exception e) { task = Task.FromException<LoadedBundle>(e); }
        // Running synchronously matters for local bundles: their task is already complete, so the
        // handle is normally finished before this method returns.
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) handle.Succeed(t.Completed());
            else handle.Fail(t.Exception?.InnerException ?? new OperationCanceledException());
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // The provider is told of the release whatever the outcome, but only a successful load has
        // an open archive to dispose.
        handle.SetReleaseAction(() =>
        {
            provider.Release(location);
            if (task.IsCompletedSuccessfully) task.Completed().Dispose();
        });
        return handle;
    }

    /// <summary>
    /// Registered providers are asked in list order before the default one, so they can also take
    /// over file locations that the default would accept.
    /// </summary>
    private IBundleProvider ProviderFor(BundleLocation location)
    {
        foreach (var p in ResourceProviders)
            if (p.CanProvide(this, location)) return p;
        if (DefaultBundleProvider.CanProvide(this, location)) return DefaultBundleProvider;
        throw new NotSupportedException($"no provider serves the location '{TransformInternalId(location)}'");
    }

    private sealed class SharedBundle
    {
        public required AssetHandle<LoadedBundle> Handle;
        public int Refs;
    }

    /// <summary>
    /// Takes one reference on a bundle, opening it if needed; each successful call must be matched
    /// by one Unref.
    /// </summary>
    private Task<LoadedBundle> Acquire(BundleInfo info, IProgress<long>? progress = null)
    {
        SharedBundle shared;
        lock (gate)
        {
            // A failed entry is replaced rather than shared, so a later request tries the load
            // again. Starting the load inside the lock keeps two callers from opening the same
            // bundle twice.
            if (!open.TryGetValue(info.Name, out shared!) || shared.Handle.Status == AsyncOperationStatus.Failed)
            {
                shared = new SharedBundle { Handle = LoadBundle(LocationOf(info), progress) };
                open[info.Name] = shared;
            }
            shared.Refs++;
        }
        // The handle's task never faults, so the status decides. On failure the reference taken
        // above is given back here, and the caller owes nothing.
        return shared.Handle.Task.ContinueWith(_ =>
        {
            if (shared.Handle.Status == AsyncOperationStatus.Succeeded) return shared.Handle.Result!;
            Unref(info.Name, shared);
            throw shared.Handle.OperationException ?? new InvalidOperationException("bundle load failed");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Unref(string name, SharedBundle shared)
    {
        bool last;
        lock (gate)
        {
            // With two assets held from one bundle the count is 2: the first release leaves 1 and
            // the bundle open, the second reaches 0 and closes it.
            last = --shared.Refs <= 0;
            // A failed entry may already have been replaced under the same name, so the map entry
            // is removed only if it is still this one.
            if (last && open.TryGetValue(name, out var cur) && cur == shared) open.Remove(name);
        }
        // Released outside the lock because this calls into the provider and closes the file. The
        // validity check is needed since releasing a handle twice throws.
        if (last && shared.Handle.IsValid()) shared.Handle.Release();
    }

    private void Unref(string name)
    {
        SharedBundle? shared;
        lock (gate) open.TryGetValue(name, out shared);
        if (shared != null) Unref(name, shared);
    }

    /// <summary>Names of the bundles now open (tests and diagnostics).</summary>
    public IReadOnlyList<string> OpenBundles() { lock (gate) return open.Keys.ToList(); }

    // ---- assets ----

    public AssetHandle<T> LoadAssetAsync<T>(string address) where T : class
    {
        var handle = new AssetHandle<T>(address, Post);
        var found = Catalogue.Find(address);
        if (found == null) { handle.Fail(new InvalidKeyException(address)); return handle; }
        var (bundle, asset) = found.Value;
        // True while this handle owes a bundle reference. It is cleared when conversion fails,
        // because the catch block has then returned the reference and the release action must not
        // do so again.
        bool held = false;
        Acquire(bundle).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) { handle.Fail(t.Exception?.InnerException ?? new OperationCanceledException()); return; }
            held = true;
            try
            {
                object value = Convert(t.Completed(), asset);
                // The stored kind decides the object's type, so asking for an Image asset as
                // TextAsset fails the handle and lets the bundle go.
                if (value is not T) throw new InvalidCastException($"'{address}' is {asset.Kind}, not {typeof(T).Name}");
                handle.Succeed(value);
            }
            catch (Exception e)
            {
                held = false;
                Unref(bundle.Name);
                handle.Fail(e);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        handle.SetReleaseAction(() => { if (held) Unref(bundle.Name); });
        return handle;
    }

    /// <summary>Loads every asset of a key (address or label); the callback sees each as it arrives.</summary>
    public AssetHandle<IList<T>> LoadAssetsAsync<T>(string key, Action<T>? callback) where T : class
    {
        var handle = new AssetHandle<IList<T>>(key, Post);
        var found = Catalogue.Locate(key);
        if (found.Count == 0) { handle.Fail(new InvalidKeyException(key)); return handle; }
        var parts = found.Select(f => LoadAssetAsync<T>(f.Asset.Address)).ToList();
        foreach (var p in parts)
            if (callback != null) p.Completed += h => { if (h.Status == AsyncOperationStatus.Succeeded) callback(((AssetHandle<T>)h).Result!); };
        // Each asset weighs the same whatever its size, and counts as 0 until it is done: one
        // finished out of four gives 0.25.
        handle.progress = () => parts.Average(p => p.PercentComplete);
        Task.WhenAll(parts.Select(p => p.Task)).ContinueWith(_ =>
        {
            // The first failure in catalogue order is reported, not the first in time. Assets that
            // did load stay held until this handle is released.
            var failed = parts.FirstOrDefault(p => p.Status == AsyncOperationStatus.Failed);
            if (failed != null) handle.Fail(failed.OperationException!);
            else handle.Succeed(parts.Select(p => p.Result!).ToList());
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        handle.SetReleaseAction(() => { foreach (var p in parts) if (p.IsValid()) p.Release(); });
        return handle;
    }

    /// <summary>Combines handles into one that ends when all have ended, failed when any failed.</summary>
    public AssetHandle<IList<AssetHandle>> CreateGroupOperation(IList<AssetHandle> handles, string debugName = "group")
    {
        var group = new AssetHandle<IList<AssetHandle>>(debugName, Post);
        // A copy, so later changes to the caller's list do not alter the group.
        var list = handles.ToList();
        // Average throws on an empty list, hence the special case; an empty group ends as
        // succeeded.
        group.progress = () => list.Count == 0 ? 1f : list.Average(h => h.PercentComplete);
        Task.WhenAll(list.Select(h => h.Task)).ContinueWith(_ =>
        {
            var failed = list.FirstOrDefault(h => h.Status == AsyncOperationStatus.Failed);
            if (failed != null) group.Fail(failed.OperationException!);
            else group.Succeed(list);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // The group takes over its members: releasing it releases them, skipping those the caller
        // has already released.
        group.SetReleaseAction(() => { foreach (var h in list) if (h.IsValid()) h.Release(); });
        return group;
    }

    /// <summary>Bytes still to download for a key: the sizes of its bundles that are not cached.</summary>
    public AssetHandle<long> GetDownloadSizeAsync(string key)
    {
        var handle = new AssetHandle<long>("size " + key, Post);
        var deps = Catalogue.Dependencies(key);
        // A key whose bundles are all cached succeeds with 0; only an unknown key fails. IsCached
        // deletes a damaged copy, so that bundle's size is counted here.
        if (deps.Count == 0) handle.Fail(new InvalidKeyException(key));
        else handle.Succeed(deps.Where(b => !Cache.IsCached(b)).Sum(b => b.Size));
        return handle;
    }

    /// <summary>Brings every bundle of a key into the cache; progress is the fraction of bytes.</summary>
    public AssetHandle DownloadDependenciesAsync(string key)
    {
        var handle = new AssetHandle("download " + key, Post);
        var deps = Catalogue.Dependencies(key);
        if (deps.Count == 0) { handle.Fail(new InvalidKeyException(key)); return handle; }
        var missing = deps.Where(b => !Cache.IsCached(b)).ToList();
        // At least 1, so progress never divides by zero. For bundles of 300 and 100 bytes with 150
        // and 50 copied, progress is 200 / 400 = 0.5.
        long total = Math.Max(1, missing.Sum(b => b.Size));
        // One slot per bundle holds its latest running total, so parallel downloads never write to
        // the same element.
        var done = new long[missing.Count];
        handle.progress = () => (float)Math.Min(1.0, done.Sum() / (double)total);
        var tasks = missing.Select((b, i) =>
        {
            var progress = new SyncProgress(n => Volatile.Write(ref done[i], n));
            var h = LoadBundle(LocationOf(b), progress);
            return h.Task.ContinueWith(_ =>
            {
                // Releasing closes the archive but leaves the file in the cache, which is all a
                // download is for. The status and exception outlive the release, so they can still
                // be read below.
                if (h.IsValid()) h.Release();
                if (h.Status != AsyncOperationStatus.Succeeded) throw h.OperationException ?? new InvalidOperationException();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }).ToList();
        // Waits for all downloads even when one fails. With nothing missing there are no tasks,
        // and the handle succeeds at once.
        Task.WhenAll(tasks).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) handle.Succeed(null);
            else handle.Fail(t.Exception?.InnerException ?? new OperationCanceledException());
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return handle;
    }

    public bool ClearCache() => Cache.Clear();

    /// <summary>
    /// Calls back on the reporting thread, whereas Progress&lt;T&gt; posts its reports and could
    /// deliver them late.
    /// </summary>
    private sealed class SyncProgress(Action<long> report) : IProgress<long>
    {
        public void Report(long value) => report(value);
    }

    private static object Convert(LoadedBundle bundle, AssetEntry asset)
    {
        // The asset's address doubles as its entry name in the bundle.
        byte[] bytes = bundle.Read(asset.Address);
        switch (asset.Kind)
        {
            case AssetKind.Text:
                // The byte order mark is cut off because GetString would keep it as an invisible
                // first character, which can upset a JSON parser.
                return new TextAsset { name = Path.GetFileNameWithoutExtension(asset.Address), text = Encoding.UTF8.GetString(WithoutBom(bytes)) };
            case AssetKind.Database:
                return new ScriptableDB { databaseBytes = bytes };
            case AssetKind.Image:
                return ImageOf(Path.GetFileNameWithoutExtension(asset.Address), bytes);
            case AssetKind.Atlas:
                var meta = SpriteAtlas.ParseMeta(bytes);
                // The entry at the address is only the metadata; the picture is a second entry of
                // the same bundle, named by Sheet.
                var atlas = new SpriteAtlas { name = meta.Name, sheet = ImageOf(meta.Name, bundle.Read(meta.Sheet)) };
                foreach (var (n, r) in meta.Regions)
                {
                    if (r.Length != 4) throw new FormatException($"atlas {meta.Name}: region '{n}' needs x, y, width, height");
                    atlas.regions[n] = new SpriteRegion(r[0], r[1], r[2], r[3]);
                }
                return atlas;
            default:
                throw new NotSupportedException(asset.Kind.ToString());
        }
    }

    private static ReadOnlySpan<byte> WithoutBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    private static ImageAsset ImageOf(string name, byte[] bytes)
    {
        // Only the header is read, not the pixels. Bytes that are neither PNG nor JPEG throw here,
        // which fails the asset's load.
        var (w, h) = ImageHeader.Size(bytes);
        return new ImageAsset { name = name, bytes = bytes, width = w, height = h };
    }
}
