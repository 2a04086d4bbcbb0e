using System.Globalization;
using Quillmoor.Catalogue;

namespace Quillmoor.Dev;

/// <summary>
/// A made-up catalogue of any size for benchmarks and window tests: titles, authors, blurbs and
/// tags drawn from small word lists, the same for the same size. Every book's blurb names a place
/// no other book names (<see cref="Place"/>), so a search for it finds exactly that book.
/// </summary>
public static class GeneratedCatalogue
{
    private static readonly string[] Nouns = ["Lantern", "Harbour", "Orchard", "Clocktower", "Letter", "Garden", "Lighthouse", "Winter",
        "Archive", "Compass", "Station", "Mirror", "Forest", "Bridge", "Island", "Kingdom", "Feather", "Ember", "Tide", "Map"];
    private static readonly string[] Adjectives = ["Silent", "Last", "Hidden", "Drowned", "Paper", "Burning", "Glass", "Hollow", "Northern", "Iron"];
    private static readonly string[] First = ["Mara", "Anton", "Ruth", "Harriet", "Tomas", "Ines", "Oskar", "Lena", "Felix", "Nadia", "Piet", "Clara"];
    private static readonly string[] Last = ["Quill", "Verel", "Kellaway", "Vane", "Ostrova", "Marsh", "Holloway", "Brandt", "Sorel", "Achterberg"];
    private static readonly string[] Blurb = ("a keeper finds an old door under the stairs and a voice that knows her name while the town sleeps "
        + "the river rises every night and nobody remembers the morning before someone must walk to the edge of the map "
        + "letters arrive from a sender long dead with maps of streets that do not exist yet a detective a cartographer and a cat").Split(' ');
    private static readonly string[] Syllables = ["var", "nol", "kes", "mir", "dun", "ash", "tor", "bel", "qua", "ren", "sil", "oth", "gar", "lem", "fen", "ix"];

    public const string CODES = """
        {"status":{"0":"Ongoing","1":"Complete","2":"New chapters soon"},"type":{"1":"Novel","2":"Novella","4":"Short story"},
         "genre":{"F":"Fantasy","M":"Mystery","H":"Horror","S":"Science fiction","R":"Romance"},
         "subgenre":{"a":"Adventure","b":"Historical","c":"Detective","d":"Maritime","e":"Folklore","f":"Coming of age","g":"Gothic","h":"Comedy"},
         "warnings":{"v":"Violence","d":"Death"}}
        """;

    public static CategoriesCodes Codes() => CategoriesCodes.FromJson(CODES);

    /// <summary>A made-up place name only book <paramref name="id"/> uses ("Varnolkes" and the like).</summary>
    public static string Place(int id)
    {
        var s = new System.Text.StringBuilder();
        int n = id;
        do { s.Append(Syllables[n % Syllables.Length]); n /= Syllables.Length; } while (n > 0);
        s.Append(Syllables[id * 7 % Syllables.Length]);
        return char.ToUpperInvariant(s[0]) + s.ToString(1, s.Length - 1);
    }

    public static string Title(int id) => "The " + Adjectives[id % Adjectives.Length] + " " + Nouns[id / Adjectives.Length % Nouns.Length];

    public static string Author(int id) => First[id * 5 % First.Length] + " " + Last[id * 3 % Last.Length];

    /// <summary>Book id → its genre code (one of F, M, H, S, R) and subgenre codes (two of a–h).</summary>
    public static (char Genre, string Subgenres) Tags(int id) =>
        ("FMHSR"[id % 5], new string(new[] { "abcdefgh"[id % 8], "abcdefgh"[(id / 8 + 3) % 8] }.Distinct().ToArray()));

    public static StoryMetadata Book(int id)
    {
        var words = Enumerable.Range(0, 24).Select(k => Blurb[(id * 31 + k * 17) % Blurb.Length]);
        string blurb = "In " + Place(id) + ", " + string.Join(' ', words) + ".";
        var (genre, sub) = Tags(id);
        return new StoryMetadata(id, Title(id), Author(id), blurb, "One|Two|Three", 1990 + id % 37, id % 3, id % 5 == 0 ? 4 : 1,
            genre.ToString(), sub, (1000 + id * 13 % 9000).ToString("N0", CultureInfo.InvariantCulture), "Artist", "", "", "", "");
    }

    public static Dictionary<int, StoryMetadata> Books(int n) => Enumerable.Range(1, n).ToDictionary(id => id, Book);
}
