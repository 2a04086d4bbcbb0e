/*
 * Turns the JSON code tables of the configuration into typed lookups. The category and home-screen
 * tables walk the parsed document through the CatalogueJson helpers, which convert member names to
 * number or character keys. Palettes take two steps instead: Colours.FromJson deserializes the raw
 * component arrays, and PaletteParser turns one chosen palette into colours. Malformed keys and
 * short colours raise FormatException rather than being skipped. The remaining types hold the data
 * of single screen cells and shared tag and style names.
 */
using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Catalogue;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A);

/// <summary>Code tables from "categories_codes". A member missing from the value stays null.</summary>
public sealed class CategoriesCodes
{
    public Dictionary<int, string>? status { get; init; }
    public Dictionary<int, string>? type { get; init; }
    public Dictionary<char, string>? genre { get; init; }
    public Dictionary<char, string>? subgenre { get; init; }
    public Dictionary<char, string>? warnings { get; init; }

    public static CategoriesCodes FromJson(string json)
    {
        // The document is disposed on return, so the tables must hold extracted strings and
        // numbers, never a JsonElement.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        return new CategoriesCodes
        {
            status = CatalogueJson.IntMap(root, "status", e => e.GetString()!),
            type = CatalogueJson.IntMap(root, "type", e => e.GetString()!),
            genre = CatalogueJson.CharMap(root, "genre"),
            subgenre = CatalogueJson.CharMap(root, "subgenre"),
            warnings = CatalogueJson.CharMap(root, "warnings"),
        };
    }
}

/// <summary>The three reading palettes from "palette_codes": role name → [r, g, b, a].</summary>
public sealed class Colours
{
    public Dictionary<string, int[]> PALE { get; init; } = new();
    public Dictionary<string, int[]> DARK { get; init; } = new();
    public Dictionary<string, int[]> SEPIA { get; init; } = new();

    /// <summary>
    /// Deserialize gives null only for the JSON literal null, which is refused here. A palette
    /// missing from the object stays an empty dictionary, and its roles are then found missing when
    /// they are looked up.
    /// </summary>
    public static Colours FromJson(string json) =>
        JsonSerializer.Deserialize<Colours>(json) ?? throw new FormatException("palette_codes is empty");

    /// <summary>Role name → colour; each component keeps its low 8 bits.</summary>
    public static Dictionary<string, Rgba32> PaletteParser(Dictionary<string, int[]> palette)
    {
        var result = new Dictionary<string, Rgba32>(palette.Count);
        foreach (var (role, c) in palette)
        {
            // Components beyond the fourth are ignored; a missing one is an error, since no
            // default alpha is assumed.
            if (c is null || c.Length < 4)
                throw new FormatException($"palette role '{role}' needs four components");
            // The casts wrap instead of clamping: 300 becomes 300 - 256 = 44, and -1 becomes 255.
            result[role] = new Rgba32((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]);
        }
        return result;
    }
}

/// <summary>Home-screen blocks and new-release groups from "blocks_codes".</summary>
public sealed class MainSceneBooksBlockData
{
    public Dictionary<int, int[]> blocks { get; init; } = new();
    public Dictionary<int, string> blocksTitles { get; init; } = new();
    public Dictionary<int, string> blocksDescriptions { get; init; } = new();
    /// <summary>Groups in the order of their members in the configuration; null when absent.</summary>
    public List<KeyValuePair<int, int[]>>? newReleases { get; init; }

    public static MainSceneBooksBlockData FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        List<KeyValuePair<int, int[]>>? releases = null;
        if (root.TryGetProperty("newReleases", out var nr) && nr.ValueKind == JsonValueKind.Object)
        {
            // A list rather than a dictionary, because the order of the groups matters; a repeated
            // key therefore stays as two entries, where the maps below would keep only the last.
            releases = new();
            foreach (var p in nr.EnumerateObject())
                releases.Add(new(CatalogueJson.Key(p.Name), CatalogueJson.Ids(p.Value)));
        }
        return new MainSceneBooksBlockData
        {
            blocks = CatalogueJson.IntMap(root, "blocks", CatalogueJson.Ids) ?? new(),
            blocksTitles = CatalogueJson.IntMap(root, "blocksTitles", e => e.GetString()!) ?? new(),
            blocksDescriptions = CatalogueJson.IntMap(root, "blocksDescriptions", e => e.GetString()!) ?? new(),
            newReleases = releases,
        };
    }
}

internal static class CatalogueJson
{
    /// <summary>
    /// Accepts digits with an optional leading sign, in the same way under any system language.
    /// "-3" gives -3, while " 3", "1,000" and an empty name are refused. "3" and "03" give the same
    /// key.
    /// </summary>
    public static int Key(string name) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var k)
            ? k : throw new FormatException($"'{name}' is not a decimal key");

    /// <summary>
    /// Keeps the order and any duplicates of the array. A value that isn't an array, or an element
    /// that isn't a 32-bit integer, raises an exception.
    /// </summary>
    public static int[] Ids(JsonElement e) => e.EnumerateArray().Select(x => x.GetInt32()).ToArray();

    /// <summary>
    /// Gives null for a member that is absent or not an object, which lets each caller choose
    /// between keeping the null and using an empty map. When two names give the same key, the later
    /// value wins.
    /// </summary>
    public static Dictionary<int, T>? IntMap<T>(JsonElement root, string member, Func<JsonElement, T> value)
    {
        if (!root.TryGetProperty(member, out var obj) || obj.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<int, T>();
        foreach (var p in obj.EnumerateObject()) map[Key(p.Name)] = value(p.Value);
        return map;
    }

    public static Dictionary<char, string>? CharMap(JsonElement root, string member)
    {
        if (!root.TryGetProperty(member, out var obj) || obj.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<char, string>();
        foreach (var p in obj.EnumerateObject())
        {
            // Length counts UTF-16 units, so an empty name is refused, and so is a single emoji
            // stored as two units. Codes are case-sensitive: "a" and "A" are separate entries.
            if (p.Name.Length != 1) throw new FormatException($"{member} code '{p.Name}' must be one character");
            map[p.Name[0]] = p.Value.GetString()!;
        }
        return map;
    }
}

/// <summary>What one cover cell of the home screen shows. TSprite is the screen's image type.</summary>
public sealed class BookCoversButton<TSprite>
{
    public int bookId;
    public string bookTitle = "";
    public TSprite? bookSpriteCover;
    public int isNew = -1;
}

/// <summary>What one artwork cell of the gallery shows.</summary>
public sealed class BookArtCellData<TSprite>
{
    public bool isSpriteUnlocked;
    public string spriteNameOnAtlas = "";
    public TSprite? sprite;
    public int storyId;
}

public static class InkStoryConstants
{
    public const string TAG_OPEN_SECTION = "OpenSection";
    public const string TAG_OPEN_BACKGROUND_COLOUR_SECTION = "OpenBkgColourSection";
    public const string TAG_FADE_TO_COLOUR = "FadeToColour";
}

public static class StyleConstants
{
    public const string NORMAL_LINK = "LinkNormalState";
    public const string PRESSED_LINK = "LinkPressedState";
}
