using System.Text.Json;

namespace Quillmoor.Backend.Assets;

/// <summary>A text asset (a compiled story, a JSON document).</summary>
public sealed class TextAsset
{
    public string name = "";
    public string text = "";
}

/// <summary>Encoded picture bytes (PNG or JPEG) with their size; the screen turns them into a sprite.</summary>
public sealed class ImageAsset
{
    public string name = "";
    public byte[] bytes = [];
    public int width;
    public int height;
}

public readonly record struct SpriteRegion(int X, int Y, int Width, int Height);

/// <summary>A sheet picture with named regions.</summary>
public sealed class SpriteAtlas
{
    public string name = "";
    public ImageAsset sheet = new();
    public Dictionary<string, SpriteRegion> regions = new();

    public int SpriteCount => regions.Count;
    public bool HasSprite(string spriteName) => regions.ContainsKey(spriteName);

    /// <summary>The metadata document stored beside the sheet in a bundle.</summary>
    public sealed class Meta
    {
        public string Name { get; set; } = "";
        public string Sheet { get; set; } = "";
        public Dictionary<string, int[]> Regions { get; set; } = new();
    }

    public static Meta ParseMeta(byte[] json) =>
        JsonSerializer.Deserialize<Meta>(json) ?? throw new FormatException("empty atlas metadata");
}

/// <summary>A database carried as an asset: the complete database file.</summary>
public sealed class ScriptableDB
{
    public byte[] databaseBytes = [];
}

/// <summary>Reads the size of a PNG or JPEG from its header.</summary>
public static class ImageHeader
{
    public static (int Width, int Height) Size(byte[] b)
    {
        if (b.Length > 24 && b[0] == 0x89 && b[1] == 0x50)
            return (BE32(b, 16), BE32(b, 20));
        if (b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                int len = (b[i + 2] << 8) | b[i + 3];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                i += 2 + len;
            }
        }
        throw new FormatException("not a PNG or JPEG picture");
    }

    private static int BE32(byte[] b, int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
}
