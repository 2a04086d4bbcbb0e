/*
 * Checks the lookups GameAssets offers over books, code tables, custom tabs, blocks and palettes.
 * Store assembles an instance through GameAssets.Create from in-memory records, with NoQuerier
 * standing in for the database, and the tests then ask it by book id or block number. Codes kept
 * in a book are translated through the shared Codes table when a lookup is made, so an unknown
 * code only shows up as a missing key at that point.
 */
using Quillmoor.Catalogue;

namespace Quillmoor.App.Tests.Catalogue;

public class GameAssetsTests
{
    internal static readonly CategoriesCodes Codes = CategoriesCodes.FromJson(
        """{"status":{"0":"Ongoing","1":"Complete"},"type":{"1":"Novel","4":"Short story"},"genre":{"F":"Fantasy","M":"Mystery"},"subgenre":{"a":"Cosy","b":"Dark","c":"Urban"},"warnings":{"v":"Violence","d":"Death"}}""");

    internal static readonly Colours Palettes = Colours.FromJson(
        """{"PALE":{"text":[0,0,0,255]},"DARK":{"text":[255,255,255,255],"NewsColour":[233,184,92,255]},"SEPIA":{"text":[60,40,30,255]}}""");

    /// <summary>
    /// Book ids must be unique, or ToDictionary throws. Only id 2 gets a custom tab, which the tab
    /// tests rely on.
    /// </summary>
    private static GameAssets Store(string blocksJson, params StoryMetadata[] books) => GameAssets.Create(
        new NoQuerier(), Codes, MainSceneBooksBlockData.FromJson(blocksJson), books.ToDictionary(b => b.idstory),
        new Dictionary<int, CustomTabMetadata> { [2] = new(2, "\\u2605", "About", "1", """{"name":"Visit","action":"https://example.org"}""") }, Palettes);

    /// <summary>
    /// Year and status derive from the id: book 1 has year 2021 and status 1 ("Complete"), book 2
    /// has 2022 and status 0 ("Ongoing").
    /// </summary>
    private static StoryMetadata Book(int id, int type = 1, string chapters = "A|B", string subgenre = "", string warnings = "", string spoilers = "", string genre = "F") =>
        new(id, "Title " + id, "Au", "D", chapters, 2020 + id, id % 2, type, genre, subgenre, "1,000", "Ar", spoilers, warnings, "", "");

    /// <summary>
    /// Group "1" is deliberately listed before "0" in newReleases, because the lookup depends on
    /// the listed order and not on the number.
    /// </summary>
    private const string Blocks = """{"blocks":{"0":[2,1],"1":[3]},"blocksTitles":{"0":"Featured","1":"Short"},"blocksDescriptions":{"0":"d0","1":"d1"},"newReleases":{"1":[3,2],"0":[2]}}""";

    [Fact]
    public void Book_lookups_answer_from_the_records_and_code_tables()
    {
        var s = Store(Blocks, Book(1, subgenre: "cab", warnings: ""), Book(2, type: 4, chapters: "A|B|C", warnings: "dv", spoilers: " "), Book(3, genre: "M"));
        Assert.Equal("Title 1", s.GetStoryTitleById(1));
        // Names follow the order of the code characters: "cab" gives Urban, Cosy, Dark.
        Assert.Equal(["Urban", "Cosy", "Dark"], s.GetSubgenreById(1));
        Assert.Empty(s.GetWarningsById(1));
        Assert.False(s.HasWarnings(1));
        Assert.Equal(["Death", "Violence"], s.GetWarningsById(2));
        // Book 2 has three chapters and still counts as single-chapter, so the answer doesn't come
        // from the chapter count; its type is 4, unlike the default 1.
        Assert.True(s.GetIsSingleChapterById(2));
        Assert.Equal(3, s.GetChaptersArrayById(2).Length);
        // A spoiler text of one space counts as present; only book 1's empty text gives false.
        Assert.True(s.HasSpoilerById(2));
        Assert.False(s.HasSpoilerById(1));
        Assert.Equal("Complete", s.GetStatusById(1));
        Assert.Equal("Short story", s.GetTypeById(2));
        Assert.Equal("Mystery", s.GetGenreById(3));
        Assert.Equal(2022, s.GetYearById(2));
        Assert.Null(s.GetSfxFrameArrayById(1));
    }

    [Fact]
    public void Custom_tabs_and_blocks()
    {
        var s = Store(Blocks, Book(1), Book(2), Book(3));
        Assert.True(s.GetHasCustomTabById(2));
        Assert.False(s.GetHasCustomTabById(1));
        Assert.Equal(1, s.GetBtnActionTypeById(2));
        Assert.Contains("Visit", s.GetCustomTabJSONById(2));
        Assert.Equal(2, s.GetBooksBlockLength());
        Assert.Equal([2, 1], s.GetBooksIdsByBlockNumber(0));
        Assert.Equal("Short", s.GetBooksBlockTitlesByPosition(1));
        Assert.Equal("d0", s.GetBooksBlockDescriptionByPosition(0));
    }

    /// <summary>
    /// The result is the group number, or -1 when no group holds the book or when newReleases is
    /// absent altogether.
    /// </summary>
    [Theory]
    [InlineData(Blocks, 2, 1)]   // in groups 1 and 0: the member listed first wins
    [InlineData(Blocks, 3, 1)]
    [InlineData(Blocks, 1, -1)]
    [InlineData("""{"blocks":{"0":[1]},"blocksTitles":{"0":"t"},"blocksDescriptions":{"0":"d"},"newReleases":{"0":[1]}}""", 1, 0)]
    [InlineData("""{"blocks":{"0":[1]},"blocksTitles":{"0":"t"},"blocksDescriptions":{"0":"d"}}""", 1, -1)]
    public void New_release_group_of_a_book(string blocks, int id, int expected) =>
        Assert.Equal(expected, Store(blocks, Book(1), Book(2), Book(3)).GetIsNew(id));

    [Fact]
    public void Unknown_ids_codes_and_blocks_raise_missing_key_errors()
    {
        // Creating the store with the unknown codes "z" and "Q" succeeds; the error comes from the
        // lookups below.
        var s = Store(Blocks, Book(1, subgenre: "z"), Book(2, genre: "Q"));
        Assert.Throws<KeyNotFoundException>(() => s.GetStoryTitleById(99));
        Assert.Throws<KeyNotFoundException>(() => s.GetSubgenreById(1));
        Assert.Throws<KeyNotFoundException>(() => s.GetGenreById(2));
        Assert.Throws<KeyNotFoundException>(() => s.GetBooksIdsByBlockNumber(7));
        Assert.Throws<KeyNotFoundException>(() => s.GetButtonIconById(1));

        // Code tables that were never filled must give the same missing-key error as an unknown
        // code, so callers handle one exception type.
        var noTables = GameAssets.Create(new NoQuerier(), new CategoriesCodes(), MainSceneBooksBlockData.FromJson(Blocks),
            new() { [1] = Book(1) }, new(), Palettes);
        Assert.Throws<KeyNotFoundException>(() => noTables.GetStatusById(1));
    }

    [Fact]
    public void Palettes_are_parsed_at_creation()
    {
        var s = Store(Blocks, Book(1));
        Assert.Equal(new Rgba32(233, 184, 92, 255), s.DARK["NewsColour"]);
        // With no custom palette supplied, CUSTOM stays null and its flag false, so code must
        // check before reading it.
        Assert.Null(s.CUSTOM);
        Assert.False(s.isCustomPaletteActive);
    }

    internal sealed class NoQuerier : IMetaQuerierDB
    {
        /// <summary>
        /// Returns empty tables, so the books a test sees are those passed to Create.
        /// </summary>
        public Dictionary<int, StoryMetadata> GetMainSceneStoriesMetadata(int[] playersStories) => new();
        public Dictionary<int, CustomTabMetadata> GetCustomTabMetadata() => new();
    }
}
