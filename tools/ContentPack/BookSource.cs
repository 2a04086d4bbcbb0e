/*
 * Reads a book.json into a BookSource, with nested objects for effect images, the custom tab and
 * art direction. Load is the way in: it parses the file, then records the folder, which the packer
 * later uses to check the folder name and find the compiled story. Properties missing from the
 * JSON keep their initialisers. EffectImagesJson and NameActionJson turn nested objects back into
 * the compact JSON text that the catalogue database stores.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmoor.ContentPack;

/// <summary>content/src/books/BookN/book.json.</summary>
public sealed class BookSource
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("author")] public string Author { get; set; } = "";
    [JsonPropertyName("artist")] public string Artist { get; set; } = "";
    [JsonPropertyName("description")] public string Description { get; set; } = "";
    /// <summary>
    /// Stored in the database joined with '|', so Packer.ReadBooks rejects an empty list and titles
    /// containing that character.
    /// </summary>
    [JsonPropertyName("chapters")] public List<string> Chapters { get; set; } = new();
    [JsonPropertyName("year")] public int Year { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("type")] public int Type { get; set; }
    [JsonPropertyName("genre")] public string Genre { get; set; } = "";
    [JsonPropertyName("subgenre")] public string Subgenre { get; set; } = "";
    [JsonPropertyName("wordcount")] public string Wordcount { get; set; } = "";
    [JsonPropertyName("spoilers")] public string Spoilers { get; set; } = "";
    [JsonPropertyName("warnings")] public string Warnings { get; set; } = "";
    [JsonPropertyName("effectImages")] public EffectImages? EffectImages { get; set; }
    [JsonPropertyName("othercredits")] public string OtherCredits { get; set; } = "";
    [JsonPropertyName("customTab")] public CustomTab? CustomTab { get; set; }
    /// <summary>
    /// The default -1 keeps a book out of the new releases; values from 0 up name the release group
    /// it joins.
    /// </summary>
    [JsonPropertyName("newRelease")] public int NewRelease { get; set; } = -1;
    /// <summary>
    /// Zero-based block index. The highest value among the books decides how many blocks the remote
    /// configuration gets.
    /// </summary>
    [JsonPropertyName("block")] public int Block { get; set; }
    [JsonPropertyName("blockOrder")] public int BlockOrder { get; set; }
    [JsonPropertyName("artworkCount")] public int ArtworkCount { get; set; }
    [JsonPropertyName("blurbPicture")] public bool BlurbPicture { get; set; }
    [JsonPropertyName("art")] public ArtDirection Art { get; set; } = new();

    /// <summary>Folder the book was read from.</summary>
    [JsonIgnore] public string Folder { get; set; } = "";

    public static BookSource Load(string file)
    {
        // JSON text consisting of null deserialises to a null reference and reaches the
        // FormatException; a zero-length file fails earlier with a JsonException.
        var b = JsonSerializer.Deserialize<BookSource>(File.ReadAllText(file), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new FormatException($"{file}: empty");
        // The path is made absolute first, so a bare file name still yields its real directory.
        b.Folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        return b;
    }

    /// <summary>
    /// Null and empty arrays are left out. With Fl = 2, 5 and Pp = 7 the result is
    /// {"fl":[2,5],"pp":[7]}; with no effects it is {}.
    /// </summary>
    public string EffectImagesJson()
    {
        var e = EffectImages ?? new EffectImages();
        var parts = new List<string>();
        if (e.Fl is { Length: > 0 }) parts.Add("\"fl\":[" + string.Join(",", e.Fl) + "]");
        if (e.Fr is { Length: > 0 }) parts.Add("\"fr\":[" + string.Join(",", e.Fr) + "]");
        if (e.Pp is { Length: > 0 }) parts.Add("\"pp\":[" + string.Join(",", e.Pp) + "]");
        return "{" + string.Join(",", parts) + "}";
    }
}

public sealed class EffectImages
{
    [JsonPropertyName("fl")] public int[]? Fl { get; set; }
    [JsonPropertyName("fr")] public int[]? Fr { get; set; }
    [JsonPropertyName("pp")] public int[]? Pp { get; set; }
}

public sealed class CustomTab
{
    [JsonPropertyName("icontext")] public string IconText { get; set; } = "";
    [JsonPropertyName("customtext")] public string CustomText { get; set; } = "";
    [JsonPropertyName("buttontype")] public int ButtonType { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("action")] public string? Action { get; set; }

    /// <summary>
    /// Only button type 1 carries a name and action; other types give an empty string. Null values
    /// become empty strings, and the serializer escapes quotes.
    /// </summary>
    public string NameActionJson() =>
        ButtonType == 1 ? JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = Name ?? "", ["action"] = Action ?? "" }) : "";
}

public sealed class ArtDirection
{
    [JsonPropertyName("palette")] public List<string> Palette { get; set; } = new();
    [JsonPropertyName("motif")] public string Motif { get; set; } = "";
    [JsonPropertyName("artwork")] public List<string> Artwork { get; set; } = new();
}
