/*
 * Turns raw catalogue text into typed records for a book, its effect image lists and its extra
 * tab. Checking happens during construction: a bad genre, number or effect list throws, and null
 * text becomes "", so a finished record holds no null strings. ParseInt is shared with the table
 * reader, which uses it for the numeric columns. The fields are readonly, but the arrays in them
 * are handed out uncopied, so callers must not write to them.
 */
using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Catalogue;

/// <summary>Effect image numbers of one book, per kind.</summary>
public sealed class SFXCode
{
    /// <summary>
    /// Null when the member is absent or null in the JSON; an empty JSON array is kept as an empty
    /// array.
    /// </summary>
    public int[]? fl { get; init; }
    public int[]? fr { get; init; }
    public int[]? pp { get; init; }

    public static SFXCode Parse(string json)
    {
        // Blank text is a valid row meaning no effect images; the JSON parser would throw on it.
        if (string.IsNullOrWhiteSpace(json)) return new SFXCode();
        using var doc = JsonDocument.Parse(json);
        // Tested here because looking up a property on an array or a number would throw a less
        // telling exception.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("effect images must be a JSON object");
        return new SFXCode { fl = Read(doc.RootElement, "fl"), fr = Read(doc.RootElement, "fr"), pp = Read(doc.RootElement, "pp") };
    }

    private static int[]? Read(JsonElement obj, string name)
    {
        // {"fr":[3,5]} gives fr the values 3 and 5 and leaves fl and pp null.
        if (!obj.TryGetProperty(name, out var arr) || arr.ValueKind == JsonValueKind.Null) return null;
        if (arr.ValueKind != JsonValueKind.Array) throw new FormatException($"effect images member '{name}' must be an array");
        // The numbers are copied out because the document is disposed when Parse returns and its
        // elements are then unusable.
        var result = new int[arr.GetArrayLength()];
        int i = 0;
        // GetInt32 throws on a string, a fraction or a number beyond the int range, so one bad
        // entry rejects the whole book.
        foreach (var e in arr.EnumerateArray()) result[i++] = e.GetInt32();
        return result;
    }
}

/// <summary>One book of the catalogue.</summary>
public sealed class StoryMetadata
{
    public readonly int idstory;
    public readonly string title;
    public readonly string author;
    public readonly string description;
    public readonly string[] chapters;
    public readonly int year;
    public readonly int status;
    public readonly int type;
    public readonly char genre;
    public readonly char[] subgenre;
    public readonly string wordcount;
    public readonly string artist;
    public readonly string spoilers;
    public readonly char[] warnings;
    public readonly SFXCode sfxArray;
    public readonly string othercredits;

    public StoryMetadata(int idstory, string title, string author, string description, string chapters,
        int year, int status, int type, string genre, string subgenre, string wordcount, string artist,
        string spoilers, string warnings, string effectImages, string othercredits)
    {
        // Must come before genre[0] below, which would fail on empty text; longer text is refused
        // so that no characters are dropped silently.
        if (genre is null || genre.Length != 1)
            throw new FormatException($"book {idstory}: genre must be exactly one character, not '{genre}'");
        this.idstory = idstory;
        this.title = title ?? "";
        this.author = author ?? "";
        this.description = description ?? "";
        // "One|Two" gives two chapters. Empty text gives one empty entry, not an empty array,
        // because Split returns at least one element.
        this.chapters = (chapters ?? "").Split('|');
        this.year = year;
        this.status = status;
        this.type = type;
        this.genre = genre[0];
        // Each character becomes a code, with no separator: "ab" gives 'a' and 'b', while "a,b"
        // would make the comma a code too.
        this.subgenre = (subgenre ?? "").ToCharArray();
        this.wordcount = wordcount ?? "";
        this.artist = artist ?? "";
        this.spoilers = spoilers ?? "";
        this.warnings = (warnings ?? "").ToCharArray();
        // Parse never returns null, so GetSfxArray can read its members without a check.
        sfxArray = SFXCode.Parse(effectImages ?? "");
        this.othercredits = othercredits ?? "";
    }

    /// <summary>A decimal integer as the catalogue stores it; anything else is an unreadable row.</summary>
    public static int ParseInt(string text, string field) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"{field} must be a decimal integer, not '{text}'");

    public int GetStoryId() => idstory;
    public string GetStoryTitle() => title;
    public string GetStoryDescription() => description;
    public string[] GetChaptersArray() => chapters;
    public char GetGenre() => genre;
    public char[] GetSubgenre() => subgenre;
    public string GetAuthor() => author;
    public string GetArtist() => artist;
    public int GetYear() => year;
    public int GetStoryType() => type;
    public string GetWordCount() => wordcount;
    public int GetStatus() => status;
    public string GetSpoilers() => spoilers;
    public char[] GetWarnings() => warnings;
    public string GetOtherCredits() => othercredits;

    /// <summary>"frame", "flash" or "popup"; an absent or empty list, or another kind, gives none.</summary>
    public int[]? GetSfxArray(string kind)
    {
        var a = kind switch { "frame" => sfxArray.fr, "flash" => sfxArray.fl, "popup" => sfxArray.pp, _ => null };
        // The pattern fails on null as well as on length 0, so callers need only one null test
        // before using the first entry.
        return a is { Length: > 0 } ? a : null;
    }
}

/// <summary>The optional extra tab of a book page.</summary>
public sealed class CustomTabMetadata
{
    public readonly int idstory;
    public readonly string icontext;
    public readonly string customtext;
    public readonly int buttontype;
    public readonly string nameaction;

    public CustomTabMetadata(int idstory, string icontext, string customtext, string buttontype, string nameaction)
    {
        this.idstory = idstory;
        this.icontext = icontext ?? "";
        this.customtext = customtext ?? "";
        // Unlike the text fields, this one has no fallback: null becomes "", which ParseInt
        // rejects. "-1" passes, while " 4" and "1,000" do not.
        this.buttontype = StoryMetadata.ParseInt(buttontype ?? "", "buttontype");
        this.nameaction = nameaction ?? "";
    }

    public int GetStoryId() => idstory;
    public string GetIconText() => icontext;
    public string GetCustomText() => customtext;
    public int GetButtonType() => buttontype;
    public string GetNameAndAction() => nameaction;
}
