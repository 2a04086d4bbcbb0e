/*
 * Checks how catalogue records turn stored text into values, without a database. Book builds a
 * StoryMetadata with valid defaults, so a test varies just the field it is about; the other tests
 * feed JSON or raw values to CategoriesCodes, MainSceneBooksBlockData, Colours and
 * CustomTabMetadata. Malformed input is expected to throw while the record is being built or
 * parsed, not at a later lookup.
 */
using Quillmoor.Catalogue;

namespace Quillmoor.App.Tests.Catalogue;

public class CatalogueRecordsTests
{
    /// <summary>
    /// The credits hold a backslash followed by an n, not a line break, which lets a test see that
    /// they are not unescaped.
    /// </summary>
    private static StoryMetadata Book(string chapters = "A", string genre = "F", string subgenre = "", string warnings = "", string sfx = "", int type = 1, string spoilers = "") =>
        new(1, "T", "Au", "D", chapters, 2026, 1, type, genre, subgenre, "100", "Ar", spoilers, warnings, sfx, "x\\ny");

    [Theory]
    [InlineData("One|Two|Three", new[] { "One", "Two", "Three" })]
    [InlineData("One|Two|", new[] { "One", "Two", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("Hello, world|Again", new[] { "Hello, world", "Again" })]
    public void Chapters_split_on_bars_keeping_empty_titles(string stored, string[] expected) =>
        Assert.Equal(expected, Book(chapters: stored).GetChaptersArray());

    /// <summary>
    /// The kinds frame, flash and popup read the keys fr, fl and pp. An empty list, an absent key,
    /// empty text and an unknown kind give null, so callers need only one check.
    /// </summary>
    [Theory]
    [InlineData("{\"fr\":[3,7]}", "frame", new[] { 3, 7 })]
    [InlineData("{\"fr\":[3,7]}", "flash", null)]
    [InlineData("{\"fr\":[3,7]}", "popup", null)]
    [InlineData("{\"fl\":[]}", "flash", null)]
    [InlineData("{\"pp\":[2]}", "popup", new[] { 2 })]
    [InlineData("", "frame", null)]
    [InlineData("{\"fr\":[1]}", "sound", null)]
    public void Effect_images_by_kind(string json, string kind, int[]? expected) =>
        Assert.Equal(expected, Book(sfx: json).GetSfxArray(kind));

    [Fact]
    public void Codes_are_one_per_character_in_order_and_credits_stay_escaped()
    {
        var b = Book(subgenre: "cab", warnings: "");
        Assert.Equal(['c', 'a', 'b'], b.GetSubgenre());
        Assert.Empty(b.GetWarnings());
        Assert.Equal("x\\ny", b.GetOtherCredits());
    }

    [Theory]
    [InlineData("")]
    [InlineData("FM")]
    public void Genre_must_be_exactly_one_character(string genre) =>
        Assert.Throws<FormatException>(() => Book(genre: genre));

    /// <summary>
    /// Covers a number where a list is expected, an array at the root, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"fr\":3}")]
    [InlineData("[1,2]")]
    [InlineData("{not json")]
    public void Unreadable_effect_images_fail_the_record(string json) =>
        Assert.ThrowsAny<Exception>(() => Book(sfx: json));

    /// <summary>
    /// 300 becomes 44 because only the low eight bits stay (300 - 256). A fifth component is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 255, 128, 0, 255 }, 255, 128, 0, 255)]
    [InlineData(new[] { 300, 0, 0, 255 }, 44, 0, 0, 255)]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 1, 2, 3, 4)]
    public void Palette_colours_keep_the_low_eight_bits(int[] c, int r, int g, int b, int a) =>
        Assert.Equal(new Rgba32((byte)r, (byte)g, (byte)b, (byte)a), Colours.PaletteParser(new() { ["Background"] = c })["Background"]);

    [Fact]
    public void A_colour_with_fewer_than_four_components_is_not_valid() =>
        Assert.Throws<FormatException>(() => Colours.PaletteParser(new() { ["text"] = [1, 2, 3] }));

    [Fact]
    public void Configuration_values_parse_into_their_records()
    {
        var codes = CategoriesCodes.FromJson("""{"status":{"0":"Ongoing","3":"Classic"},"type":{"4":"Short"},"genre":{"F":"Fantasy"},"subgenre":{"a":"A"},"warnings":{"v":"Violence"}}""");
        Assert.Equal("Classic", codes.status![3]);
        Assert.Equal("Fantasy", codes.genre!['F']);
        // Genre keys become single characters, so a key of two cannot be converted.
        Assert.Throws<FormatException>(() => CategoriesCodes.FromJson("""{"genre":{"FF":"x"}}"""));

        var blocks = MainSceneBooksBlockData.FromJson("""{"blocks":{"0":[3,1],"1":[2]},"blocksTitles":{"0":"A","1":"B"},"blocksDescriptions":{"0":"a","1":"b"}}""");
        Assert.Equal([3, 1], blocks.blocks[0]);
        // An absent newReleases stays null instead of turning into an empty table.
        Assert.Null(blocks.newReleases);

        var colours = Colours.FromJson("""{"PALE":{"text":[1,2,3,4]},"DARK":{},"SEPIA":{}}""");
        Assert.Equal([1, 2, 3, 4], colours.PALE["text"]);
    }

    [Fact]
    public void Custom_tab_button_type_is_parsed_from_text()
    {
        Assert.Equal(1, new CustomTabMetadata(5, "i", "t", "1", "{}").GetButtonType());
        // The text is parsed in the constructor, so a bad value fails before GetButtonType can be
        // called.
        Assert.Throws<FormatException>(() => new CustomTabMetadata(5, "i", "t", "one", "{}"));
    }
}
