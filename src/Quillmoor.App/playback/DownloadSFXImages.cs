/*
 * Loads a book's effect sprites in three coroutine stages and hands them out by number.
 * PreloadSfxSprites is started with "frame"; each stage asks for its image numbers, loads them as
 * one group, publishes a finished map and queues the next stage. OnImageLoaded fills the map as
 * images complete and records each arrival, which the waiting stage checks. The last stage sets
 * areSpriteDone, and until a stage has published its map, lookups for that kind return null.
 * ReleaseRemoteAssets gives the group handles back.
 */
using System.Collections;
using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace StoryDialogue;

/// <summary>
/// Preloads one book's effect images (frames, then flashes, then popups) and serves them by number.
/// The three stages are chained through the main-thread dispatcher; a failed image is only missing.
/// </summary>
public sealed class DownloadSFXImages
{
    public const string SFX_ADDRESS = "Assets/ResourcesRemote/Images/SFX/";

    /// <summary>The numbers a book uses for a kind ("frame", "flash", "popup"); null for none.</summary>
    private static readonly Scoped<Func<int, string, int[]?>> numbersSource = new(() => DefaultNumbers);
    public static Func<int, string, int[]?> NumbersSource { get => numbersSource.Value; set => numbersSource.Value = value; }

    /// <summary>
    /// Null until the whole frame stage has finished, and still null afterwards when the book has
    /// no frame numbers. The flash and popup maps follow the same rule.
    /// </summary>
    public Dictionary<int, Sprite>? spriteOverlaySfxFrameDictionary;
    public AssetHandle? groupOpFrame;
    public Dictionary<int, Sprite>? spriteOverlaySfxFlashDictionary;
    public AssetHandle? groupOpFlash;
    /// <summary>
    /// Means the chain has run to its end, not that the images loaded: failed ones are simply
    /// absent from the maps.
    /// </summary>
    public bool areSpriteDone;
    public AssetHandle? groupOpPopup;
    public Dictionary<int, Sprite>? spriteOverlaySfxPopupDictionary;
    public readonly int bookId;

    private readonly Quillmoor.Backend.Assets.RemoteAssetSystem assets;

    public DownloadSFXImages(int bookId) : this(bookId, RemoteAssets.System) { }

    internal DownloadSFXImages(int bookId, Quillmoor.Backend.Assets.RemoteAssetSystem assets)
    {
        this.bookId = bookId;
        this.assets = assets;
    }

    /// <summary>
    /// Without a GameAssets instance each kind yields null, so the stages load nothing but the
    /// chain still reaches its end.
    /// </summary>
    private static int[]? DefaultNumbers(int bookId, string kind)
    {
        var store = GameAssets.Instance;
        if (store == null) return null;
        return kind switch
        {
            "frame" => store.GetSfxFrameArrayById(bookId),
            "flash" => store.GetSfxFlashArrayById(bookId),
            "popup" => store.GetSfxPopupArrayById(bookId),
            _ => null,
        };
    }

    public static string Address(string kind, int number)
    {
        string folder = kind switch { "frame" => "Frame/", "flash" => "Flash/", "popup" => "Popup/", _ => "" };
        // The kind appears twice, as folder and as file prefix: ("frame", 3) gives SFX_ADDRESS +
        // "Frame/frame3.png".
        return SFX_ADDRESS + folder + kind + number + ".png";
    }

    public bool AreSpriteDone() => areSpriteDone;

    public IEnumerator PreloadSfxSprites(string type)
    {
        int[]? numbers = type is "frame" or "flash" or "popup" ? NumbersSource(bookId, type) : null;
        if (numbers is { Length: > 0 })
        {
            var map = new Dictionary<int, Sprite>();
            var handles = new List<AssetHandle>();
            foreach (int n in numbers)
            {
                var h = assets.LoadAssetAsync<ImageAsset>(Address(type, n));
                int number = n;
                h.Completed += done => OnImageLoaded(done, number, map);
                handles.Add(h);
            }
            // The group is stored before the wait, so ReleaseRemoteAssets can reach it while its
            // images are still loading.
            var group = assets.CreateGroupOperation(handles, "sfx " + type);
            switch (type)
            {
                case "frame": groupOpFrame = group; break;
                case "flash": groupOpFlash = group; break;
                default: groupOpPopup = group; break;
            }
            // The group ends on a worker; the images' own completions arrive on the main thread,
            // so wait for those too before the map is published.
            yield return new WaitUntil(() => group.IsDone && handles.All(h => Arrived(h)));
            switch (type)
            {
                case "frame": spriteOverlaySfxFrameDictionary = map; break;
                case "flash": spriteOverlaySfxFlashDictionary = map; break;
                default: spriteOverlaySfxPopupDictionary = map; break;
            }
            // The set is shared by the stages, which run one after another, so by now it holds
            // only handles this stage has finished with.
            lock (arrived) arrived.Clear();
        }
        // Outside the length check on purpose: a kind with no numbers must still pass control on,
        // or the later kinds would not load and areSpriteDone would stay false.
        switch (type)
        {
            case "frame": MainThreadDispatcher.Enqueue(PreloadSfxSprites("flash")); break;
            case "flash": MainThreadDispatcher.Enqueue(PreloadSfxSprites("popup")); break;
            case "popup": areSpriteDone = true; break;
        }
    }

    private readonly HashSet<AssetHandle> arrived = new();
    private bool Arrived(AssetHandle h) { lock (arrived) return arrived.Contains(h); }

    private void OnImageLoaded(AssetHandle handle, int number, Dictionary<int, Sprite> map)
    {
        // Recorded whatever the outcome, since the stage waits for every handle and one unrecorded
        // failure would keep it waiting forever.
        lock (arrived) arrived.Add(handle);
        lock (map)
        if (handle.Status == AsyncOperationStatus.Succeeded && handle.Result is ImageAsset image)
        {
            // An image that cannot be converted is logged and its number left out, so the rest of
            // the stage goes on.
            try { map[number] = AssetSprites.ToSprite(image); }
            catch (FormatException e) { CrashReportManager.LogExceptionWithStatus(e, "sfx_downloading_error", handle.DebugName); }
        }
        else if (handle.Status == AsyncOperationStatus.Failed)
            CrashReportManager.LogExceptionWithStatus(handle.OperationException ?? new InvalidOperationException(handle.DebugName),
                "sfx_downloading_error", handle.DebugName);
        else
            CrashReportManager.LogTrivialError("DialogueManager >> sfx_downloading_none > " + handle.DebugName);
    }

    public Sprite? GetFrameSpriteById(int id) => Lookup(spriteOverlaySfxFrameDictionary, id);
    public Sprite? GetFlashSpriteById(int id) => Lookup(spriteOverlaySfxFlashDictionary, id);
    public Sprite? GetPopupSpriteById(int id) => Lookup(spriteOverlaySfxPopupDictionary, id);

    /// <summary>
    /// Null covers both a map not yet published and a number that is missing from it; AreSpriteDone
    /// tells the caller whether loading is over.
    /// </summary>
    private static Sprite? Lookup(Dictionary<int, Sprite>? map, int id) =>
        map != null && map.TryGetValue(id, out var s) ? s : null;

    public void ReleaseRemoteAssets()
    {
        // A group is null when its stage has not started or had no numbers; the validity check
        // skips handles that are no longer live.
        foreach (var h in new[] { groupOpFrame, groupOpFlash, groupOpPopup })
            if (h != null && h.IsValid()) h.Release();
    }
}
