/*
 * Exercises the path from a published bundle to a loaded asset: the asset system, the storage
 * provider, the on-disk cache and the preload flow that reports to the user. A test publishes
 * bundles built by Text into a TestLibrary and then calls Start, which reads the catalogue file
 * back and sets the static system, storage and bridge, so Publish has to come first. Preload tests
 * also hold a HeadlessHost and step it until an event arrives. Outcomes are read from recorded
 * popups, toasts, completion events and progress points.
 */
using Quillmoor.Testing;
using System.Text;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.Engine;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Catalogue;

public class RemoteAssetLoadingTests
{
    /// <summary>
    /// Each 'x' is one byte in UTF-8, so size is also the asset's byte count. The "preload" label
    /// is the key that the download size tests ask for.
    /// </summary>
    private static (string, string, AssetKind, byte[], string[]) Text(string bundle, string address, int size = 10) =>
        (bundle, address, AssetKind.Text, Encoding.UTF8.GetBytes(new string('x', size)), ["preload"]);

    [Fact]
    public async Task A_bundle_missing_from_storage_opens_error_8_and_the_load_fails()
    {
        using var lib = new TestLibrary();
        lib.Publish(Text("a", "story.json"));
        var sys = lib.Start();
        // Deleted after Start, so the catalogue still lists the bundle and the load fails on the
        // missing file, not on an unknown address.
        File.Delete(Path.Combine(lib.StorageDir, "bundles", "a.bundle"));

        var h = sys.LoadAssetAsync<TextAsset>("story.json");
        await h.Task;
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        var (kind, texts) = Assert.Single(lib.Popups.Popups);
        Assert.Equal(2, kind);
        Assert.Equal(["Error #8", "There was an error loading the books' data. Check your internet connection and try again later.", "Close"], texts);
    }

    [Fact]
    public async Task A_bundle_requested_before_setup_waits_for_it_without_progress_points()
    {
        using var lib = new TestLibrary();
        lib.Publish(Text("a", "one"), Text("b", "two"));
        // Skipping StorageManager.Init leaves the bridge not set up, so the test can register a
        // provider itself and choose the moment when set-up finishes.
        var sys = lib.Start(initStorage: false);
        var points = new List<int>();
        Action<int> count = p => { lock (points) points.Add(p); };
        // The event is static, so the handler has to come off again in the finally block, or later
        // loads would keep adding to this list.
        StorageAssetBundleProvider.OnAddToProgress += count;
        try
        {
            // Registered but not set up: the request waits.
            var storage = FileStorage.DefaultInstance!;
            var provider = new StorageAssetBundleProvider(storage, StorageBridge.Default);
            sys.ResourceProviders.Add(provider);
            var early = sys.LoadAssetAsync<TextAsset>("one");
            await Task.Delay(50);
            Assert.False(early.IsDone);

            // This lets the waiting request go on. It began before set-up finished and adds no
            // points; the request for "two", begun afterwards, adds 15.
            StorageBridge.Default.MarkSetupFinished();
            await early.Task;
            Assert.Equal(AsyncOperationStatus.Succeeded, early.Status);
            Assert.Empty(points);

            var late = sys.LoadAssetAsync<TextAsset>("two");
            await late.Task;
            Assert.Equal([15], points);
            Assert.True(StorageBridge.Default.UrlCache.ContainsKey("gs://quillmoor-library/bundles/b.bundle"));

            // Releasing the assets releases their bundles, and the provider forgets their handles.
            Assert.Equal(2, provider.LoadedCount);
            // Each asset sits in its own bundle, so both handles must be released before the count
            // falls from 2 to 0.
            early.Release();
            late.Release();
            Assert.Equal(0, provider.LoadedCount);
            Assert.Empty(sys.OpenBundles());
        }
        finally { StorageAssetBundleProvider.OnAddToProgress -= count; }
    }

    [Fact]
    public async Task Download_size_adds_progress_and_is_zero_once_everything_is_cached()
    {
        using var lib = new TestLibrary();
        var cat = lib.Publish(Text("a", "one", 5000), Text("b", "two", 5000));
        lib.Start();
        var points = new List<int>();
        Action<int> count = points.Add;
        StorageManager.OnAddToProgress += count;
        try
        {
            // The expected figure comes from the catalogue's own bundle sizes and not from the
            // 10,000 payload bytes, as a packed bundle need not be the size of its contents.
            Assert.Equal(cat.Bundles.Sum(b => b.Size), await StorageManager.GetDownloadSize("preload"));
            using (var host = new HeadlessHost())
            {
                var preload = new AssetsPreLoad();
                var done = new List<bool>();
                preload.CompletionEvent += done.Add;
                preload.preloadAssets();
                host.StepUntil("done.Count > 0", () => done.Count > 0);
                Assert.Equal([true], done);
            }

            // A second Start builds a new system over the same cache folder, so what the preload
            // downloaded is still there and the size drops to zero.
            lib.Start();   // the next start of the app
            // Earlier size requests added points too; without this the check for exactly 5 and 20
            // would see them as well.
            points.Clear();
            Assert.Equal(0, await StorageManager.GetDownloadSize("preload"));
            Assert.Equal([5, 20], points);

            // Emptying the cache brings the full size back, which shows that the zero above came
            // from the cached files.
            Assert.True(Platform.RemoteAssets.System.ClearCache());
            Assert.Equal(cat.Bundles.Sum(b => b.Size), await StorageManager.GetDownloadSize("preload"));

            // An unknown label throws. It is not taken for "nothing to download", which would look
            // the same as a full cache.
            await Assert.ThrowsAsync<InvalidKeyException>(() => StorageManager.GetDownloadSize("no-such-label"));
        }
        finally { StorageManager.OnAddToProgress -= count; }
    }

    /// <summary>
    /// Each row gives how many size requests fail, whether the preload completes, and the title of
    /// the popup, null for none.
    /// </summary>
    public static TheoryData<int, bool, string?> SizeFailures => new()
    {
        { 0, true, null },          // everything is cached
        { 1, true, null },          // one failure: a toast, then a normal preload
        { 2, false, "Error #3" },   // two failures: a toast, then the popup
    };

    [Theory]
    [MemberData(nameof(SizeFailures))]
    public void The_size_request_is_retried_once(int failures, bool completes, string? popup)
    {
        using var lib = new TestLibrary();
        // Created after the library, because the library's constructor opens the app state that
        // the first engine takes over.
        using var host = new HeadlessHost();
        int calls = 0;
        var completion = new List<bool>();
        var preload = new AssetsPreLoad(_ => ++calls <= failures ? Task.FromException<long>(new StorageException("down")) : Task.FromResult(0L));
        preload.CompletionEvent += completion.Add;
        preload.preloadAssets();
        host.Steps(10);

        // After two failures no completion event is raised at all, so the list is empty and does
        // not hold a false.
        Assert.Equal(completes ? [true] : [], completion);
        Assert.Equal(failures == 0 ? 0 : 1, lib.Popups.Toasts.Count(t => t.Text == AssetsPreLoad.RetryToast && t.Long));
        // With no popup, SingleOrDefault returns a default tuple whose Texts is null, hence the
        // null check. A second popup would make it throw.
        Assert.Equal(popup, lib.Popups.Popups.SingleOrDefault().Texts?[0]);
        Assert.Equal(Math.Min(failures, 1), preload.Attempts);
        // For 0, 1 and 2 failures this gives 1, 2 and 2 calls, so the retry never leads to a third
        // request.
        Assert.Equal(Math.Min(failures + 1, 2), calls);
    }

    /// <summary>
    /// Each name has to match a case in the test's switch. An unmatched name would leave the bundle
    /// intact, and the preload would then succeed.
    /// </summary>
    public static TheoryData<string> BadBundles => new()
    {
        "hash does not match", "absolute path outside the bucket", "file address outside the bucket", "another bucket", "path leading out of the bucket", "web address",
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_preload_that_cannot_download_is_retried_once_then_reported(string bad)
    {
        using var lib = new TestLibrary();
        lib.Publish(Text("a", "one", 5000));
        string catalogueFile = Path.Combine(lib.StorageDir, Platform.RemoteAssets.CatalogueFile);
        // The catalogue is altered on disk between Publish and Start, since Start builds its
        // system from this file.
        var cat = AssetCatalogue.FromJson(File.ReadAllText(catalogueFile));
        var b = cat.Bundles[0];
        // The absolute path and file address cases point at this real copy, so they cannot fail
        // merely because nothing is there.
        string outside = Path.Combine(lib.Root, "elsewhere.bundle");
        File.Copy(Path.Combine(lib.StorageDir, "bundles", "a.bundle"), outside);
        switch (bad)
        {
            case "hash does not match": b.Hash = new string('0', 64); break;
            case "absolute path outside the bucket": b.InternalId = outside; break;
            case "file address outside the bucket": b.InternalId = new Uri(outside).AbsoluteUri; break;
            case "another bucket": b.InternalId = "gs://another-bucket/bundles/a.bundle"; break;
            case "path leading out of the bucket": b.InternalId = $"gs://{FileStorage.DefaultBucket}/../elsewhere.bundle"; break;
            case "web address": b.InternalId = "https://example.org/a.bundle"; break;
        }
        File.WriteAllText(catalogueFile, cat.ToJson());
        lib.Start();
        using var host = new HeadlessHost();
        var preload = new AssetsPreLoad();
        var done = new List<bool>();
        preload.CompletionEvent += done.Add;
        preload.preloadAssets();
        host.StepUntil("done.Count > 0 || lib.Popups.Popups.Count > 0", () => done.Count > 0 || lib.Popups.Popups.Count > 0);
        // The extra steps give a second completion, toast or popup time to show up before the
        // counts are checked.
        host.Steps(5);

        Assert.Equal([false], done);
        Assert.Equal(1, lib.Popups.Toasts.Count(t => t.Text == AssetsPreLoad.RetryToast));
        Assert.Equal(AssetsPreLoad.ERROR_TITLE, Assert.Single(lib.Popups.Popups).Texts[0]);
        // A refused bundle leaves nothing behind in the cache. The folder may also be absent, as
        // nothing was ever stored.
        Assert.True(!Directory.Exists(lib.CacheDir) || Directory.GetFiles(lib.CacheDir).Length == 0);
    }

    [Fact]
    public void Download_progress_is_sampled_every_50_ms_and_reported_only_on_growth_of_more_than_a_tenth()
    {
        using var lib = new TestLibrary();
        using var host = new HeadlessHost();
        var bundle = lib.Publish(Text("a", "one", 10)).Bundles[0];
        var provider = new SteppedProvider(Path.Combine(lib.StorageDir, "bundles", "a.bundle"));
        var catalogue = new AssetCatalogue { Bundles = [new BundleInfo { Name = "slow", InternalId = "test://slow", Size = 1000, Hash = "x", Assets = bundle.Assets }] };
        var sys = new RemoteAssetSystem(catalogue, lib.CacheDir);
        sys.ResourceProviders.Add(provider);
        Platform.RemoteAssets.System = sys;

        var reported = new List<float>();
        var done = new List<bool>();
        var preload = new AssetsPreLoad(_ => Task.FromResult(1000L));
        preload.ProgressEvent += reported.Add;
        preload.CompletionEvent += done.Add;
        preload.preloadAssets();
        host.StepUntil("provider.Progress != null", () => provider.Progress != null);

        // A value is reported when it exceeds the last reported one by more than a tenth of it.
        // 0.10 passes from 0, 0.11 does not exceed 0.11, 0.12 does, 0.125 stays below 0.132, and
        // 0.5 passes.
        foreach (var bytes in new[] { 100, 110, 120, 125, 500 })
        {
            provider.Progress!.Report(bytes);
            // 60 ms is longer than the 50 ms sampling interval, so each value is sampled before
            // the next one replaces it.
            host.StepSeconds(0.06);
        }
        Assert.Equal([0.10f, 0.12f, 0.5f], reported.Select(f => MathF.Round(f, 3)));
        Assert.Empty(done);
        provider.Finish();
        host.StepUntil("done.Count > 0", () => done.Count > 0);
        Assert.Equal([true], done);
    }

    /// <summary>Delivers a bundle only when the test says so, reporting the bytes the test gives.</summary>
    private sealed class SteppedProvider(string bundleFile) : IBundleProvider
    {
        /// <summary>
        /// The option keeps Finish from running the rest of ProvideAsync inside the caller's own
        /// call.
        /// </summary>
        private readonly TaskCompletionSource finish = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public IProgress<long>? Progress { get; private set; }
        public void Finish() => finish.TrySetResult();
        public bool CanProvide(RemoteAssetSystem s, BundleLocation l) => l.InternalId.StartsWith("test://");
        public async Task<LoadedBundle> ProvideAsync(RemoteAssetSystem s, BundleLocation l, IProgress<long>? p)
        {
            // Set before the wait, so a non-null Progress tells the test that the download has
            // begun and can take reports.
            Progress = p;
            await finish.Task;
            return new LoadedBundle(l.Info, bundleFile);
        }
        public void Release(BundleLocation l) { }
    }

    /// <summary>
    /// The growth is relative to the last value, so from 0.95 the bar is 1.045 and even a full 1
    /// goes unreported. The end of a download therefore shows in the completion event, not in a
    /// last progress value.
    /// </summary>
    [Theory]
    [InlineData(0.11f, 0.10f, false)]
    [InlineData(0.12f, 0.10f, true)]
    [InlineData(0.01f, 0f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 0.95f, false)]
    public void Progress_is_reported_only_when_it_grows_by_more_than_a_tenth(float fraction, float last, bool reported) =>
        Assert.Equal(reported, AssetsPreLoad.ShouldReport(fraction, last));

    [Fact]
    public async Task A_library_published_to_storage_replaces_the_catalogue_through_the_bridge_providers()
    {
        using var lib = new TestLibrary();
        lib.Publish(Text("a", "one"));
        var sys = lib.Start();
        // The first update returns true even though Start read the same file; the second finds
        // nothing new and returns false.
        Assert.True(await sys.UpdateCatalogueAsync(Platform.RemoteAssets.RemoteCatalogueId));
        Assert.False(await sys.UpdateCatalogueAsync(Platform.RemoteAssets.RemoteCatalogueId));

        lib.Publish(Text("a", "one"), Text("b", "two"));
        // Publishing changes only the storage folder. The running system keeps its old catalogue
        // until the update below.
        Assert.Null(sys.Catalogue.Find("two"));
        Assert.True(await sys.UpdateCatalogueAsync(Platform.RemoteAssets.RemoteCatalogueId));
        var h = sys.LoadAssetAsync<TextAsset>("two");
        await h.Task;
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
    }

    [Fact]
    public void Storage_set_up_failure_opens_error_5()
    {
        using var lib = new TestLibrary();
        lib.Publish(Text("a", "one"));
        lib.Start(initStorage: false);
        // Start has just set this instance, so it is cleared afterwards; Init then has no storage
        // to work with.
        FileStorage.DefaultInstance = null;
        StorageManager.Init();
        Assert.Equal("Error #5", Assert.Single(lib.Popups.Popups).Texts[0]);
        Assert.False(StorageBridge.Default.IsSetupFinished);
    }
}
