using System.IO.Compression;
using System.Text;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Backend.Tests.Storage;

/// <summary>A storage folder with bundles made in the test, and a catalogue that points at them.</summary>
internal sealed class StorageFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qm-storage-" + Guid.NewGuid().ToString("N"));
    public string StorageDir => Path.Combine(Root, "storage");
    /// <summary>
    /// Lies beside the storage folder, not in it, so cached copies never count as objects of the
    /// bucket.
    /// </summary>
    public string CacheDir => Path.Combine(Root, "data", "assetcache");
    public AssetCatalogue Catalogue { get; } = new();

    // 1x1 PNG
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    public StorageFixture() => Directory.CreateDirectory(Path.Combine(StorageDir, "bundles"));

    /// <summary>
    /// Writes each asset as a zip entry named by its address, then adds the bundle to the
    /// catalogue. The returned info is the catalogue's own entry, so a test can change it, for
    /// example its Hash, and systems built from this fixture see the change.
    /// </summary>
    public BundleInfo AddBundle(string name, params (string Address, AssetKind Kind, byte[] Bytes, string[] Labels)[] assets)
    {
        string file = Path.Combine(StorageDir, "bundles", name + ".bundle");
        // The archive must be closed before its size and hash are taken, because a zip's directory
        // is written on disposal. Create mode refuses an existing file, so a bundle name can be
        // used once per fixture.
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
            foreach (var a in assets)
            {
                // A zip being created allows one open entry at a time; the using closes this one
                // before the next iteration.
                using var s = zip.CreateEntry(a.Address).Open();
                s.Write(a.Bytes);
            }
        var info = new BundleInfo
        {
            Name = name,
            InternalId = $"gs://{FileStorage.DefaultBucket}/bundles/{name}.bundle",
            Size = new FileInfo(file).Length,
            Hash = HashFile(file),
            Assets = assets.Select(a => new AssetEntry { Address = a.Address, Kind = a.Kind, Labels = a.Labels }).ToList(),
        };
        Catalogue.Bundles.Add(info);
        return info;
    }

    /// <summary>
    /// Uses the cache's own hash function, so a catalogue entry matches its file unless a test
    /// changes one of them.
    /// </summary>
    public static string HashFile(string file) { using var f = File.OpenRead(file); return BundleCache.HashOf(f); }

    /// <summary>An asset system that fetches gs:// bundles straight from the fixture's file storage.</summary>
    public RemoteAssetSystem System(FileStorage storage)
    {
        var sys = new RemoteAssetSystem(Catalogue, CacheDir);
        sys.ResourceProviders.Add(new DirectStorageProvider(storage));
        return sys;
    }

    /// <summary>
    /// An IOException during clean-up, such as a file still in use, is ignored so that it does not
    /// fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }

    private sealed class DirectStorageProvider(FileStorage storage) : IBundleProvider
    {
        public bool CanProvide(RemoteAssetSystem s, BundleLocation l) => FileStorage.IsStorageUrl(l.InternalId);
        public async Task<LoadedBundle> ProvideAsync(RemoteAssetSystem s, BundleLocation l, IProgress<long>? p)
        {
            string url = await storage.GetDownloadUrlAsync(l.InternalId);
            // The copy changes only the address, so the default provider still gets the location's
            // other data. It is called directly, so the rewritten location does not come back
            // through CanProvide.
            return await s.DefaultBundleProvider.ProvideAsync(s, l with { InternalId = url }, p);
        }
        /// <summary>
        /// This provider keeps nothing per bundle, so it has nothing to let go.
        /// </summary>
        public void Release(BundleLocation l) { }
    }
}

public class AssetSystemTests
{
    private static (string, AssetKind, byte[], string[]) Text(string address, string text, params string[] labels) =>
        (address, AssetKind.Text, Encoding.UTF8.GetBytes(text), labels);

    [Fact]
    public async Task Loads_each_kind_and_fails_a_missing_address()
    {
        using var fx = new StorageFixture();
        // Sheet must equal the address of the image added below, and the region c1 covers that
        // whole 1x1 picture.
        string meta = """{"Name":"atlas0","Sheet":"a.sheet.png","Regions":{"c1":[0,0,1,1]}}""";
        fx.AddBundle("b",
            Text("story.json", "\uFEFF{\"inkVersion\":21}", "preload"),
            ("pic.png", AssetKind.Image, StorageFixture.Png, ["preload"]),
            ("atlas", AssetKind.Atlas, Encoding.UTF8.GetBytes(meta), ["coverAtlas"]),
            ("a.sheet.png", AssetKind.Image, StorageFixture.Png, []),
            ("db", AssetKind.Database, [1, 2, 3], []));
        var sys = fx.System(new FileStorage(fx.StorageDir));

        var text = sys.LoadAssetAsync<TextAsset>("story.json"); await text.Task;
        // The stored text begins with a byte order mark, which the loaded text must no longer
        // have.
        Assert.Equal("{\"inkVersion\":21}", text.Result!.text);
        var image = sys.LoadAssetAsync<ImageAsset>("pic.png"); await image.Task;
        Assert.Equal((1, 1), (image.Result!.width, image.Result.height));
        var atlas = sys.LoadAssetAsync<SpriteAtlas>("atlas"); await atlas.Task;
        Assert.Equal("atlas0", atlas.Result!.name);
        Assert.True(atlas.Result.HasSprite("c1"));
        var db = sys.LoadAssetAsync<ScriptableDB>("db"); await db.Task;
        Assert.Equal(new byte[] { 1, 2, 3 }, db.Result!.databaseBytes);

        // A failed load still completes its Task normally, so the await does not throw; the
        // failure is found in Status and OperationException.
        var missing = sys.LoadAssetAsync<TextAsset>("nope.json"); await missing.Task;
        Assert.Equal(AsyncOperationStatus.Failed, missing.Status);
        Assert.IsType<InvalidKeyException>(missing.OperationException);
        Assert.Equal("nope.json", missing.DebugName);

        // The address exists but holds text, so asking for an image must fail instead of giving a
        // wrongly typed result.
        var wrongKind = sys.LoadAssetAsync<ImageAsset>("story.json"); await wrongKind.Task;
        Assert.Equal(AsyncOperationStatus.Failed, wrongKind.Status);

        foreach (var h in new AssetHandle[] { text, image, atlas, db }) h.Release();
        // The two failed handles were not released, yet no bundle remains open: a failed load must
        // not keep its bundle in use.
        Assert.Empty(sys.OpenBundles());
        Assert.False(text.IsValid());
    }

    [Fact]
    public async Task Label_loads_report_each_asset_and_groups_end_failed_when_one_fails()
    {
        using var fx = new StorageFixture();
        fx.AddBundle("one", Text("a", "A", "lbl"), Text("b", "B", "lbl"));
        fx.AddBundle("two", Text("c", "C", "lbl"));
        var sys = fx.System(new FileStorage(fx.StorageDir));

        var seen = new List<string>();
        // The lock guards the list in case callbacks arrive on several threads, and the sort below
        // makes the check independent of their order.
        var all = sys.LoadAssetsAsync<TextAsset>("lbl", t => { lock (seen) seen.Add(t.text); });
        await all.Task;
        Assert.Equal(AsyncOperationStatus.Succeeded, all.Status);
        Assert.Equal(["A", "B", "C"], seen.Order());

        // "a" loads and "zzz" is in no bundle; one failed member is enough to fail the group.
        var group = sys.CreateGroupOperation([sys.LoadAssetAsync<TextAsset>("a"), sys.LoadAssetAsync<TextAsset>("zzz")]);
        await group.Task;
        Assert.Equal(AsyncOperationStatus.Failed, group.Status);

        // A label that matches nothing is a failure, not a success with an empty result.
        var unknown = sys.LoadAssetsAsync<TextAsset>("no-such-label", null);
        await unknown.Task;
        Assert.Equal(AsyncOperationStatus.Failed, unknown.Status);
    }

    [Fact]
    public async Task Second_start_downloads_nothing_until_the_cache_is_cleared()
    {
        using var fx = new StorageFixture();
        // The repeated letter compresses well, so the bundle is far smaller than 200,000 bytes.
        // The download size is compared with the file's size, not with that of the text.
        var info = fx.AddBundle("big", Text("x", new string('q', 200_000), "preload"));
        var storage = new FileStorage(fx.StorageDir);

        var first = fx.System(storage);
        var size = first.GetDownloadSizeAsync("preload"); await size.Task;
        Assert.Equal(info.Size, size.Result);
        var dl = first.DownloadDependenciesAsync("preload"); await dl.Task;
        Assert.Equal(AsyncOperationStatus.Succeeded, dl.Status);
        Assert.Equal(1f, dl.PercentComplete);
        // Single is the stricter part of this check: it throws unless the cache folder holds
        // exactly one file.
        Assert.True(File.Exists(Path.Combine(fx.CacheDir, Directory.GetFiles(fx.CacheDir).Single())));

        // A new process over the same data folder: nothing left to download.
        var second = fx.System(storage);
        var again = second.GetDownloadSizeAsync("preload"); await again.Task;
        Assert.Equal(0, again.Result);

        Assert.True(second.ClearCache());
        var afterClear = second.GetDownloadSizeAsync("preload"); await afterClear.Task;
        Assert.Equal(info.Size, afterClear.Result);

        // An unknown key must fail, since a size of 0 would read as "already downloaded".
        var unknown = second.GetDownloadSizeAsync("not-a-key"); await unknown.Task;
        Assert.Equal(AsyncOperationStatus.Failed, unknown.Status);
    }

    [Theory]
    [InlineData("garbled")]
    [InlineData("truncated")]
    [InlineData("emptied")]
    public async Task A_damaged_cached_bundle_is_deleted_and_downloaded_again_at_the_next_start(string damage)
    {
        using var fx = new StorageFixture();
        var info = fx.AddBundle("b", Text("x", new string('q', 5000), "preload"));
        var storage = new FileStorage(fx.StorageDir);
        var first = fx.System(storage);
        var dl = first.DownloadDependenciesAsync("preload"); await dl.Task;
        Assert.Equal(AsyncOperationStatus.Succeeded, dl.Status);

        string cached = first.Cache.PathFor(info);
        var bytes = File.ReadAllBytes(cached);
        // Garbling flips bits in eight bytes starting a third of the way in. The length stays the
        // same, so a size comparison alone would miss it.
        if (damage == "garbled") for (int i = bytes.Length / 3; i < bytes.Length / 3 + 8; i++) bytes[i] ^= 0x5A;
        // Truncating keeps the first half and emptying leaves a file of zero bytes, so both change
        // the length.
        File.WriteAllBytes(cached, damage switch { "truncated" => bytes[..(bytes.Length / 2)], "emptied" => [], _ => bytes });

        var second = fx.System(storage);
        var reports = new List<string>();
        // Set before the first query, because the size request itself is expected to find and
        // delete the damaged file.
        second.Cache.Discarded = (path, why) => reports.Add(why);
        var size = second.GetDownloadSizeAsync("preload"); await size.Task;
        // The full size is due again; counting the damaged file as cached would give 0.
        Assert.Equal(info.Size, size.Result);
        Assert.Single(reports);
        Assert.False(File.Exists(cached));
        var h = second.LoadAssetAsync<TextAsset>("x"); await h.Task;
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal(new string('q', 5000), h.Result!.text);
        Assert.True(second.Cache.IsCached(info));
    }

    [Fact]
    public async Task A_bundle_that_does_not_match_its_hash_is_not_cached()
    {
        using var fx = new StorageFixture();
        var info = fx.AddBundle("b", Text("x", "hello", "preload"));
        // The bundle file is intact and only the expected hash is wrong, so the failure has to
        // come from comparing the two after the fetch.
        info.Hash = new string('0', 64);
        var sys = fx.System(new FileStorage(fx.StorageDir));

        var h = sys.LoadAssetAsync<TextAsset>("x"); await h.Task;
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.IsType<InvalidDataException>(h.OperationException);
        Assert.False(sys.Cache.IsCached(info));
    }

    [Fact]
    public async Task Completed_handlers_run_through_the_poster_even_when_added_late()
    {
        using var fx = new StorageFixture();
        fx.AddBundle("b", Text("x", "hi"));
        var posted = new List<Action>();
        var sys = fx.System(new FileStorage(fx.StorageDir));
        // Callbacks are collected in a list instead of being run, which lets the test decide when
        // they happen. This is set before the load starts so that none escapes the list.
        sys.Post = posted.Add;
        var h = sys.LoadAssetAsync<TextAsset>("x");
        await h.Task;
        int calls = 0;
        // The load has already finished here. The handler must still be queued and not called on
        // the spot, so the count stays 0 until the posted actions run.
        h.Completed += _ => calls++;
        Assert.Equal(0, calls);
        // Works on a copy, since an action that posts another one would change the list during the
        // loop.
        foreach (var a in posted.ToList()) a();
        Assert.Equal(1, calls);
    }
}

public class FileStorageTests
{
    /// <summary>
    /// The addresses cover plain parent steps, a doubled slash leading to an absolute path, another
    /// bucket, an object that does not exist and percent-encoded parent steps.
    /// </summary>
    [Theory]
    [InlineData("gs://quillmoor-library/bundles/../../secret.txt")]
    [InlineData("gs://quillmoor-library//etc/passwd")]
    [InlineData("gs://other-bucket/bundles/a.bundle")]
    [InlineData("gs://quillmoor-library/bundles/missing.bundle")]
    [InlineData("gs://quillmoor-library/bundles/%2e%2e/%2e%2e/secret.txt")]
    public async Task Download_addresses_only_for_existing_objects_inside_the_bucket(string url)
    {
        using var fx = new StorageFixture();
        // This file really exists one level above the storage folder, where
        // bundles/../../secret.txt would lead. A refusal therefore cannot be explained by a
        // missing file.
        File.WriteAllText(Path.Combine(fx.Root, "secret.txt"), "no");
        var storage = new FileStorage(fx.StorageDir);
        // Accepts any exception type, so the test fixes only that the address is refused, not how.
        await Assert.ThrowsAnyAsync<Exception>(() => storage.GetDownloadUrlAsync(url));
    }

    [Fact]
    public async Task An_existing_object_has_a_file_download_address_and_offline_storage_fails()
    {
        using var fx = new StorageFixture();
        fx.AddBundle("b", ("x", AssetKind.Text, [1], []));
        var storage = new FileStorage(fx.StorageDir);
        string url = await storage.GetDownloadUrlAsync("gs://quillmoor-library/bundles/b.bundle");
        Assert.StartsWith("file://", url);
        Assert.True(File.Exists(new Uri(url).LocalPath));
        // The same object was found a moment ago, so the failure below comes from the offline
        // switch alone.
        storage.Offline = true;
        await Assert.ThrowsAsync<StorageException>(() => storage.GetDownloadUrlAsync("gs://quillmoor-library/bundles/b.bundle"));
    }
}
