using System.Text.Json;
using System.Text.Json.Serialization;

namespace StoryDialogue;

/// <summary>
/// What the page needs beyond the story state to look as it did: the palette or colours the story
/// set, its frames, the chapter so far (under its heading when the reading opened the chapter) and
/// an artwork whose "See the artwork" is on show. It travels inside the saved state as one extra
/// member, so the state and the page are always written together and reach another computer together.
/// </summary>
public sealed class SavedPage
{
    /// <summary>The member of the saved state that holds the page; the story runtime reads past it.</summary>
    public const string MEMBER = "quillmoorPage";
    /// <summary>The chapter so far kept with a save: its last passages, up to these bounds.</summary>
    public const int MAX_PASSAGES = 40, MAX_TEXT = 24_000;

    /// <summary>A background-colour section's two roles (background, text); null when none is open.</summary>
    [JsonPropertyName("colours")] public string[]? SectionColours { get; set; }
    /// <summary>A palette the story set by name; null when none.</summary>
    [JsonPropertyName("palette")] public string? StoryPalette { get; set; }
    /// <summary>Per frame layer: the image shown, or −1 when closed.</summary>
    [JsonPropertyName("frames")] public int[] FrameImages { get; set; } = [];
    [JsonPropertyName("frameColours")] public string[] FrameColours { get; set; } = [];
    /// <summary>True when the chapter so far starts at the chapter's opening (its heading above it).</summary>
    [JsonPropertyName("heading")] public bool Heading { get; set; }
    /// <summary>The passages read before the one saved, oldest first.</summary>
    [JsonPropertyName("passages")] public List<SavedPassage> Passages { get; set; } = [];
    /// <summary>The artwork this passage revealed (its control on show), or −1.</summary>
    [JsonPropertyName("artwork")] public int Artwork { get; set; } = -1;

    /// <summary>The passages of the chapter so far, the newest kept within the bounds; false when older ones were left out.</summary>
    public bool KeepPassages(IReadOnlyList<PassageRecord> records)
    {
        int from = records.Count, text = 0;
        while (from > 0 && records.Count - from < MAX_PASSAGES && text + Size(records[from - 1]) <= MAX_TEXT)
            text += Size(records[--from]);
        Passages = records.Skip(from).Select(r => new SavedPassage { Text = r.Text, Choice = r.ChoiceTaken }).ToList();
        return from == 0;
    }

    private static int Size(PassageRecord r) => r.Text.Length + (r.ChoiceTaken?.Length ?? 0);

    /// <summary>The frame layers as a step back restores them.</summary>
    public (int Image, string Colour)[] Frames() =>
        FrameImages.Select((image, i) => (image, i < FrameColours.Length ? FrameColours[i] : "")).ToArray();

    public void SetFrames((int Image, string Colour)[] frames)
    {
        FrameImages = frames.Select(f => f.Image).ToArray();
        FrameColours = frames.Select(f => f.Colour).ToArray();
    }

    /// <summary>The state with the page added as its last member.</summary>
    public string AttachTo(string stateJson)
    {
        int end = stateJson.LastIndexOf('}');
        if (end < 0) return stateJson;
        return stateJson[..end] + ",\"" + MEMBER + "\":" + JsonSerializer.Serialize(this) + stateJson[end..];
    }

    /// <summary>A saved state without the page kept in it (the state as the runtime wrote it).</summary>
    public static string StateOf(string saved)
    {
        int page = saved.LastIndexOf(",\"" + MEMBER + "\":", StringComparison.Ordinal);
        return page < 0 ? saved : saved[..page] + "}";
    }

    /// <summary>The page kept in a saved state; null for a state saved without one (or one unreadable).</summary>
    public static SavedPage? ReadFrom(string stateJson)
    {
        if (!stateJson.Contains(MEMBER, StringComparison.Ordinal)) return null;
        try
        {
            using var doc = JsonDocument.Parse(stateJson);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(MEMBER, out var page)
                ? page.Deserialize<SavedPage>() : null;
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>A passage of the chapter so far as it is kept with a save.</summary>
public sealed class SavedPassage
{
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    /// <summary>The choice taken to leave it; null when a next-step control left it.</summary>
    [JsonPropertyName("choice")] public string? Choice { get; set; }
}
