using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Platform;

/// <summary>
/// The remote asset system as the app reaches it: one process-wide instance over the asset
/// catalogue of the library, with its bundle cache under the user data folder.
/// </summary>
public static class RemoteAssets
{
    public const string CatalogueFile = "catalogue.json";
    public const string CacheFolderName = "assetcache";
    /// <summary>The remote catalogue in file storage, without its ".json" / ".hash" ending.</summary>
    public const string RemoteCatalogueId = "gs://" + Quillmoor.Backend.Storage.FileStorage.DefaultBucket + "/catalogue";

    private static readonly Scoped<RemoteAssetSystem?> inUse = new();

    /// <summary>The instance in use; built from the settings' folders on first use.</summary>
    public static RemoteAssetSystem System
    {
        get => inUse.Value ??= CreateDefault(AppSettings.Current);
        set => inUse.Value = value;
    }

    /// <summary>The library's storage folder (bundles and catalogue) inside a content folder.</summary>
    public static string StorageFolder(string contentDir) => Path.Combine(contentDir, "storage");

    /// <summary>
    /// The catalogue ships with the app; its bundles live in the backend's file storage, which is
    /// bound to the library's storage folder here as well.
    /// </summary>
    public static RemoteAssetSystem CreateDefault(AppSettings settings)
    {
        string storage = BackendPlatform.StorageFolder(settings);
        FileStorage.DefaultInstance ??= new FileStorage(storage);
        AssetCatalogue catalogue;
        string? hash = null;
        try
        {
            catalogue = AssetCatalogue.FromJson(File.ReadAllText(Path.Combine(storage, CatalogueFile)));
            string hashFile = Path.Combine(storage, "catalogue.hash");
            if (File.Exists(hashFile)) hash = File.ReadAllText(hashFile).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or global::System.Text.Json.JsonException or FormatException)
        {
            // Without a catalogue every load fails, and the screens show their own errors.
            ErrorReports.LogException(e);
            catalogue = new AssetCatalogue();
        }
        var system = new RemoteAssetSystem(catalogue, Path.Combine(settings.DataDir, CacheFolderName), MainThreadPost());
        system.SetCatalogueHash(hash);
        return Guard(system);
    }

    /// <summary>
    /// Catalogue locations are accepted only inside the storage bucket, whatever their scheme, and a
    /// damaged cached bundle is reported when it is thrown away.
    /// </summary>
    public static RemoteAssetSystem Guard(RemoteAssetSystem system)
    {
        system.LocationCheck = location => FileStorage.DefaultInstance switch
        {
            FileStorage local => local.ContainsLocation(location, out string? why) ? null : why,
            _ => FileStorage.IsCleanStorageUrl(location, FileStorage.DefaultBucket) ? null : $"not a file-storage URL of the bucket: {location}",
        };
        system.Cache.Discarded = (path, why) =>
            ErrorReports.LogException(new InvalidDataException($"RemoteAssets > cache | damaged bundle {path} deleted for a fresh download: {why}"));
        return system;
    }

    /// <summary>Completions are raised on the main thread of the engine running now (inline without one).</summary>
    public static Action<Action>? MainThreadPost()
    {
        if (!Quillmoor.Engine.ScreenEngine.HasCurrent) return null;
        // this app's engine, or the one its flow makes next (never another app's)
        return AppScope.Current.Post;
    }
}

/// <summary>
/// Turns loaded picture assets into the engine's sprites. Decoding needs no window (the GPU copy
/// is made when a sprite is first drawn), so headless tests can use it.
/// </summary>
public static class AssetSprites
{
    public static Quillmoor.Engine.Render.Sprite ToSprite(ImageAsset image) =>
        Quillmoor.Engine.Render.Sprite.FromBytes(image.bytes, image.name);

    public static Quillmoor.Engine.Render.TextureAtlas ToAtlas(SpriteAtlas atlas) =>
        Quillmoor.Engine.Render.TextureAtlas.FromBytes(atlas.name, atlas.sheet.bytes,
            atlas.regions.Select(r => KeyValuePair.Create(r.Key, new[] { r.Value.X, r.Value.Y, r.Value.Width, r.Value.Height })));
}
