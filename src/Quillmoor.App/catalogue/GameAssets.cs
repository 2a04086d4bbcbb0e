/*
 * Holds the library in memory and answers lookups by book id, block number or code. SetInstance
 * builds the shared store through the private constructor, and GetInstance and Instance then hand
 * it out; Create builds a separate one and leaves the shared one alone. Lookups of books, tabs and
 * labels end in Get, which turns a missing key into a KeyNotFoundException that says what was
 * sought. Books store code numbers, and Label translates them through categoriesCodes when asked.
 * The dictionaries passed in are kept by reference, so a caller that changes them afterwards
 * changes the catalogue too.
 */
using Quillmoor.Platform;
namespace Quillmoor.Catalogue;

/// <summary>
/// The in-memory catalogue: every book, custom tab, code table, home block and palette,
/// filled once at start-up. Unknown ids and codes raise KeyNotFoundException.
/// </summary>
public sealed partial class GameAssets
{
    /// <summary>
    /// SetInstance fills this while its value is null, so code that may run before start-up has
    /// finished must be ready for null.
    /// </summary>
    private static readonly Scoped<GameAssets?> instance = new();

    public static GameAssets? Instance => instance.Value;
    public static GameAssets? GetInstance() => instance.Value;

    public readonly IMetaQuerierDB querierDB;
    public Dictionary<string, Rgba32> PALE;
    public Dictionary<string, Rgba32> DARK;
    public Dictionary<string, Rgba32> SEPIA;
    /// <summary>High contrast: white text and yellow controls on black (every pair well over 7 : 1).</summary>
    public Dictionary<string, Rgba32> CONTRAST;
    /// <summary>
    /// Null until SetCustomPalette builds one. GetPalette relies on that null to notice a stored
    /// "CUSTOM" style whose colours are no longer in memory.
    /// </summary>
    public Dictionary<string, Rgba32>? CUSTOM;
    public readonly CategoriesCodes categoriesCodes;
    public readonly MainSceneBooksBlockData mainSceneBooksBlockData;
    public readonly Dictionary<int, StoryMetadata> storiesMetadataDictionary;
    public readonly Dictionary<int, CustomTabMetadata> customTabMetadataDictionary;
    /// <summary>
    /// Set for a palette imposed by name as well as for a built one, so true does not mean that
    /// CUSTOM is filled.
    /// </summary>
    public bool isCustomPaletteActive;

    private GameAssets(IMetaQuerierDB db, CategoriesCodes sg, MainSceneBooksBlockData ms,
        Dictionary<int, StoryMetadata> l, Dictionary<int, CustomTabMetadata> c, Colours pal)
    {
        querierDB = db;
        categoriesCodes = sg;
        mainSceneBooksBlockData = ms;
        storiesMetadataDictionary = l;
        customTabMetadataDictionary = c;
        // A colour that does not parse raises FormatException here, so SetInstance stores nothing
        // and a later call can still succeed.
        PALE = Colours.PaletteParser(pal.PALE);
        DARK = Colours.PaletteParser(pal.DARK);
        SEPIA = Colours.PaletteParser(pal.SEPIA);
        // Must come after DARK is parsed, since HighContrast copies that dictionary; the copy
        // keeps the replaced colours out of DARK itself.
        CONTRAST = HighContrast(DARK);
    }

    /// <summary>The high-contrast palette: DARK's roles (the stories' effect colours), with the reading ones replaced.</summary>
    public static Dictionary<string, Rgba32> HighContrast(Dictionary<string, Rgba32> dark) => new(dark)
    {
        ["Background"] = new Rgba32(0, 0, 0, 255),
        ["text"] = new Rgba32(255, 255, 255, 255),
        ["Button"] = new Rgba32(255, 232, 0, 255),
        ["DefaultFrameColour"] = new Rgba32(255, 232, 0, 255),
    };

    /// <summary>Creates the store once; later calls keep the first catalogue.</summary>
    public static void SetInstance(IMetaQuerierDB db, CategoriesCodes sg, MainSceneBooksBlockData ms,
        Dictionary<int, StoryMetadata> l, Dictionary<int, CustomTabMetadata> c, Colours pal)
    {
        // A second call returns before the constructor runs, so its arguments are dropped without
        // an error.
        if (instance.Value != null) return;
        instance.Value = new GameAssets(db, sg, ms, l, c, pal);
    }

    /// <summary>Builds a store without making it the process instance (tools and tests).</summary>
    public static GameAssets Create(IMetaQuerierDB db, CategoriesCodes sg, MainSceneBooksBlockData ms,
        Dictionary<int, StoryMetadata> l, Dictionary<int, CustomTabMetadata> c, Colours pal) => new(db, sg, ms, l, c, pal);

    // ---- books ----

    public StoryMetadata GetStoryMetadataByID(int id) => Book(id);
    public Dictionary<int, StoryMetadata> GetStoriesMetadataDictionary() => storiesMetadataDictionary;
    public string GetStoryTitleById(int id) => Book(id).title;
    public string GetStoryDescriptionById(int id) => Book(id).description;
    public string[] GetChaptersArrayById(int id) => Book(id).chapters;
    public string GetAuthorById(int id) => Book(id).author;
    public string GetArtistById(int id) => Book(id).artist;
    public int GetYearById(int id) => Book(id).year;
    public string GetWordCountById(int id) => Book(id).wordcount;
    public string GetOtherCreditsById(int id) => Book(id).othercredits;
    public int GetTypeIntById(int id) => Book(id).type;
    public string GetTypeById(int id) => Label(categoriesCodes.type, Book(id).type, "type");
    /// <summary>
    /// Type 4 is also what LibraryValidator tests when it expects an "introduction" knot instead of
    /// "chapterN" knots; the two must change together.
    /// </summary>
    public bool GetIsSingleChapterById(int id) => Book(id).type == 4;
    public int GetStatusNumberById(int id) => Book(id).status;
    public string GetStatusById(int id) => Label(categoriesCodes.status, Book(id).status, "status");
    public string GetGenreById(int id) => Label(categoriesCodes.genre, Book(id).genre, "genre");
    /// <summary>
    /// One code without a label makes the whole call throw; it is not skipped.
    /// </summary>
    public string[] GetSubgenreById(int id) => Book(id).subgenre.Select(c => Label(categoriesCodes.subgenre, c, "subgenre")).ToArray();
    public string[] GetWarningsById(int id) => Book(id).warnings.Select(c => Label(categoriesCodes.warnings, c, "warnings")).ToArray();
    /// <summary>
    /// Goes through the labels, so a warning code without a label throws here instead of giving
    /// true.
    /// </summary>
    public bool HasWarnings(int id) => GetWarningsById(id).Length > 0;
    public string GetSpoilerById(int id) => Book(id).spoilers;
    public bool HasSpoilerById(int id) => Book(id).spoilers != "";
    /// <summary>
    /// Null when the book has no such list, so callers need a null check as well as a length check.
    /// </summary>
    public int[]? GetSfxFrameArrayById(int id) => Book(id).GetSfxArray("frame");
    public int[]? GetSfxFlashArrayById(int id) => Book(id).GetSfxArray("flash");
    public int[]? GetSfxPopupArrayById(int id) => Book(id).GetSfxArray("popup");

    // ---- custom tabs ----

    public bool GetHasCustomTabById(int id) => customTabMetadataDictionary.ContainsKey(id);
    /// <summary>
    /// Throws for a book without a tab; ask GetHasCustomTabById first.
    /// </summary>
    public string GetButtonIconById(int id) => Tab(id).icontext;
    public string GetCustomTabTextById(int id) => Tab(id).customtext;
    public int GetBtnActionTypeById(int id) => Tab(id).buttontype;
    public string GetCustomTabJSONById(int id) => Tab(id).nameaction;

    // ---- home blocks ----

    public int GetBooksBlockLength() => mainSceneBooksBlockData.blocks.Count;
    /// <summary>
    /// The number is a dictionary key, not a position. With keys 0, 1 and 3 the length is 3, yet
    /// block 2 throws, so keys must run from 0 without gaps.
    /// </summary>
    public int[] GetBooksIdsByBlockNumber(int blockNumber) => Get(mainSceneBooksBlockData.blocks, blockNumber, "block");
    public string GetBooksBlockTitlesByPosition(int position) => Get(mainSceneBooksBlockData.blocksTitles, position, "block title");
    public string GetBooksBlockDescriptionByPosition(int position) => Get(mainSceneBooksBlockData.blocksDescriptions, position, "block description");

    /// <summary>The first new-release group (in configuration order) listing the book, or -1.</summary>
    public int GetIsNew(int storyId)
    {
        var groups = mainSceneBooksBlockData.newReleases;
        if (groups == null) return -1;
        // With groups 0 = [3, 5] and 1 = [5, 8], book 5 gives 0, book 8 gives 1 and book 9 gives
        // -1.
        foreach (var (group, ids) in groups)
            if (Array.IndexOf(ids, storyId) >= 0) return group;
        return -1;
    }

    public CategoriesCodes GetCategoriesCodes() => categoriesCodes;

    private StoryMetadata Book(int id) => Get(storiesMetadataDictionary, id, "book");
    private CustomTabMetadata Tab(int id) => Get(customTabMetadataDictionary, id, "custom tab of book");

    /// <summary>
    /// A missing table and a missing code give different messages, since the first points at the
    /// configuration as a whole and the second at one entry.
    /// </summary>
    private static string Label<TKey>(Dictionary<TKey, string>? table, TKey code, string name) where TKey : notnull =>
        table == null
            ? throw new KeyNotFoundException($"code table '{name}' is missing")
            : Get(table, code, name + " code");

    private static TValue Get<TKey, TValue>(Dictionary<TKey, TValue> map, TKey key, string what) where TKey : notnull =>
        map.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"{what} '{key}' is not in the catalogue");
}
