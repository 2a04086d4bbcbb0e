using Quillmoor.Backend.Assets;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>A typed reference to one remote asset, set up by a screen layout with the asset's key (its address).</summary>
public abstract class AssetReference<T>(string key) where T : class
{
    public string RuntimeKey { get; } = key;
    public AssetHandle<T> LoadAssetAsync() => RemoteAssets.System.LoadAssetAsync<T>(RuntimeKey);
}

public sealed class AssetReferenceAtlas(string key) : AssetReference<SpriteAtlas>(key);

public sealed class AssetReferenceSprite(string key) : AssetReference<ImageAsset>(key);
