using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmoor.Backend.Assets;

public enum AssetKind { Text, Image, Atlas, Database }

/// <summary>One asset inside a bundle.</summary>
public sealed class AssetEntry
{
    public string Address { get; set; } = "";
    [JsonConverter(typeof(JsonStringEnumConverter))]
    public AssetKind Kind { get; set; }
    public string[] Labels { get; set; } = [];
}

/// <summary>One bundle file: where it lives, its size and hash, and what it holds.</summary>
public sealed class BundleInfo
{
    public string Name { get; set; } = "";
    public string InternalId { get; set; } = "";
    public long Size { get; set; }
    public string Hash { get; set; } = "";
    public List<AssetEntry> Assets { get; set; } = new();
}

/// <summary>The list of bundles and the addresses and labels inside them.</summary>
public sealed class AssetCatalogue
{
    public int Version { get; set; } = 1;
    public List<BundleInfo> Bundles { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static AssetCatalogue FromJson(string json) =>
        JsonSerializer.Deserialize<AssetCatalogue>(json) ?? throw new FormatException("empty asset catalogue");

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The asset at an address, with its bundle; null when no bundle holds it.</summary>
    public (BundleInfo Bundle, AssetEntry Asset)? Find(string address)
    {
        foreach (var b in Bundles)
            foreach (var a in b.Assets)
                if (a.Address == address) return (b, a);
        return null;
    }

    /// <summary>Every asset with the key as its address or one of its labels, in catalogue order.</summary>
    public List<(BundleInfo Bundle, AssetEntry Asset)> Locate(string key)
    {
        var list = new List<(BundleInfo, AssetEntry)>();
        foreach (var b in Bundles)
            foreach (var a in b.Assets)
                if (a.Address == key || Array.IndexOf(a.Labels, key) >= 0) list.Add((b, a));
        return list;
    }

    /// <summary>The bundles a key depends on, each once.</summary>
    public List<BundleInfo> Dependencies(string key) => Locate(key).Select(x => x.Bundle).Distinct().ToList();
}
