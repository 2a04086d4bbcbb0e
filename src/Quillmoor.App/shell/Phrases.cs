using System.Text.Json;

namespace Quillmoor.Shell;

/// <summary>The loading phrases and which one was shown last.</summary>
public sealed class Phrases
{
    public string[] InitMessages { get; set; } = Array.Empty<string>();

    /// <summary>Index of the phrase shown last; -1 before the first.</summary>
    public int selected = -1;

    private readonly Random random;

    public Phrases() : this(Random.Shared) { }

    public Phrases(Random random) => this.random = random;

    /// <summary>Reads the document {"InitMessages": [...]}; a missing list reads as no phrases.</summary>
    public static Phrases FromJson(string json, Random? random = null)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<string>();
        if (doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty("InitMessages", out var m) && m.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in m.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) list.Add(e.GetString()!);
        }
        return new Phrases(random ?? Random.Shared) { InitMessages = list.ToArray() };
    }

    /// <summary>
    /// The next phrase: a random one of all but the last at first, then the following one,
    /// wrapping before the last entry (which is never shown). "" when there are no phrases.
    /// </summary>
    public string GetNewPhrase()
    {
        int n = InitMessages.Length;
        if (n == 0) return "";
        int index;
        if (selected < 0) index = n <= 1 ? 0 : random.Next(0, n - 1);
        else index = selected + 1 < n - 1 ? selected + 1 : 0;
        selected = index;
        return InitMessages[index];
    }
}
