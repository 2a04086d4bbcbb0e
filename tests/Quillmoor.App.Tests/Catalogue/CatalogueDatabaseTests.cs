/*
 * Checks that the story catalogue, an SQLite file, is copied into the data folder and read back as
 * records. Most tests build a small database from SQL statements. Read writes its bytes directly
 * with SQLitePrep.CopyDB, while the asset tests publish it in a TestLibrary, start the library and
 * let CopyDatabase fetch it. SQLiteQuerier and StoryManagerQuerier then open the file by name
 * under the same data directory, so the copy has to come before the query.
 */
using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;

namespace Quillmoor.App.Tests.Catalogue;

public class CatalogueDatabaseTests
{
    /// <summary>
    /// Used for both the table and the insert. The order must match the sixteen values in Row, so a
    /// column added here needs a value there at the same place.
    /// </summary>
    private const string Columns = "idstory, title, author, description, chapters, year, status, type, genre, subgenre, wordcount, artist, spoilers, warnings, effectImages, othercredits";
    /// <summary>
    /// The columns have no declared type, so SQLite keeps each value as it was inserted: 7 stays an
    /// integer and '7' stays text.
    /// </summary>
    private const string TabTable = "CREATE TABLE story_custom_tab (idstory, icontext, customtext, buttontype, nameaction)";

    /// <summary>
    /// The arguments are pasted in as SQL literals, so texts must bring their own quotes: "7"
    /// inserts an integer and "'7'" a text. The doubled braces come out as single ones, giving
    /// {"fr":[3]} for effectImages.
    /// </summary>
    private static string Row(string id, string title = "'T'", string chapters = "'A|B'", string year = "2026", string genre = "'F'") =>
        $"INSERT INTO story_metadata ({Columns}) VALUES ({id}, {title}, 'Au', 'D', {chapters}, {year}, 1, 4, {genre}, 'ab', '1,000', 'Ar', '', '', '{{\"fr\":[3]}}', 'x')";

    /// <summary>Writes the catalogue bytes where the app keeps them and reads both tables.</summary>
    private static (Dictionary<int, StoryMetadata>, Dictionary<int, CustomTabMetadata>) Read(TestLibrary lib, byte[] db)
    {
        // Takes the bytes as an argument, so no asset has to be published. The target path must be
        // the one the querier builds from the same file name and data directory.
        new SQLitePrep("storyindex.db", "k", lib.DataDir).CopyDB(Path.Combine(DataFolder.Path(lib.DataDir), "storyindex.db"), db);
        var q = new StoryManagerQuerier("storyindex.db", lib.DataDir);
        return (q.GetMainSceneStoriesMetadata([1]), q.GetCustomTabMetadata());
    }

    /// <summary>
    /// Each layout must give the same record. Reordered columns show that values are found by name
    /// and not by position, and text ids and years show that they are converted. In the typed table
    /// SQLite itself turns '7' into the integer 7, as the column is an INTEGER PRIMARY KEY.
    /// </summary>
    public static TheoryData<string, string[]> SameRecordLayouts => new()
    {
        { "plain table", [$"CREATE TABLE story_metadata ({Columns})", Row("7")] },
        { "extra and reordered columns", ["CREATE TABLE story_metadata (extra TEXT, othercredits, effectImages, warnings, spoilers, artist, wordcount, subgenre, genre, type, status, year, chapters, description, author, title, idstory, more INTEGER)", Row("7")] },
        { "id and year stored as text", [$"CREATE TABLE story_metadata ({Columns})", Row("'7'", year: "'2026'")] },
        { "typed integer columns", ["CREATE TABLE story_metadata (idstory INTEGER PRIMARY KEY, title TEXT, author TEXT, description TEXT, chapters TEXT, year INTEGER, status INTEGER, type INTEGER, genre TEXT, subgenre TEXT, wordcount TEXT, artist TEXT, spoilers TEXT, warnings TEXT, effectImages TEXT, othercredits TEXT)", Row("'7'")] },
    };

    [Theory]
    [MemberData(nameof(SameRecordLayouts))]
    public void Layouts_of_the_table_read_the_same_record(string layout, string[] statements)
    {
        using var lib = new TestLibrary();
        // The custom tab table is added to each layout because Read queries both tables, and a
        // missing one fails the read.
        var (books, tabs) = Read(lib, TestLibrary.Database([.. statements, TabTable]));
        var b = Assert.Single(books).Value;
        Assert.True(b.idstory == 7, layout);
        Assert.Equal(("T", 2026, 4, 'F', "1,000"), (b.title, b.year, b.type, b.genre, b.wordcount));
        Assert.Equal(["A", "B"], b.chapters);
        // The stored JSON key is "fr" while the lookup is by "frame", so the short key must be
        // resolved to the long name.
        Assert.Equal([3], b.GetSfxArray("frame")!);
        Assert.Empty(tabs);
    }

    /// <summary>
    /// NULL chapters give a list with one empty string, as splitting an empty text does, and not an
    /// empty list. Missing effect data gives null instead. The tab row also holds NULLs and a text
    /// id, which must not make the read fail.
    /// </summary>
    [Fact]
    public void Nulls_read_as_empty_texts()
    {
        using var lib = new TestLibrary();
        var (books, _) = Read(lib, TestLibrary.Database(
            $"CREATE TABLE story_metadata ({Columns})",
            $"INSERT INTO story_metadata ({Columns}) VALUES (3, NULL, NULL, NULL, NULL, 2000, 0, 1, 'G', NULL, NULL, NULL, NULL, NULL, NULL, NULL)",
            TabTable, "INSERT INTO story_custom_tab VALUES ('3', NULL, 'text', 0, NULL)"));
        var b = books[3];
        Assert.Equal([""], b.chapters);
        Assert.Equal("", b.spoilers);
        Assert.Empty(b.subgenre);
        Assert.Null(b.GetSfxArray("frame"));
        Assert.Equal("", b.title);
    }

    /// <summary>
    /// Each case carries one defect. The ids 7 and '7' differ for an untyped SQLite column but meet
    /// as the same integer key once read, and 'FM' does not fit the single character that genre is
    /// read into.
    /// </summary>
    public static TheoryData<string, string[]> BrokenCatalogues => new()
    {
        { "duplicate id as integer and text", [$"CREATE TABLE story_metadata ({Columns})", Row("7"), Row("'7'"), TabTable] },
        { "duplicate custom tab", [$"CREATE TABLE story_metadata ({Columns})", Row("7"), TabTable, "INSERT INTO story_custom_tab VALUES (7,'','',0,'')", "INSERT INTO story_custom_tab VALUES (7,'','',1,'')"] },
        { "id not a number", [$"CREATE TABLE story_metadata ({Columns})", Row("'seven'"), TabTable] },
        { "genre of two characters", [$"CREATE TABLE story_metadata ({Columns})", Row("7", genre: "'FM'"), TabTable] },
        { "missing column", ["CREATE TABLE story_metadata (idstory, title)", "INSERT INTO story_metadata VALUES (1, 'x')", TabTable] },
        { "missing table", [$"CREATE TABLE story_metadata ({Columns})", Row("7")] },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_broken_catalogue_fails_the_whole_read(string fault, string[] statements)
    {
        using var lib = new TestLibrary();
        // The type of exception is left open. The database is also built inside this lambda, so a
        // new case needs statements that SQLite accepts, or it would pass without reaching the
        // read.
        var ex = Record.Exception(() => Read(lib, TestLibrary.Database(statements)));
        Assert.True(ex != null, fault);
    }

    /// <summary>
    /// Ids count up from 1 in the order of the titles. Titles are put between single quotes
    /// unescaped, so they must not contain one.
    /// </summary>
    private static byte[] Catalogue(params string[] titles) => TestLibrary.Database(
        [$"CREATE TABLE story_metadata ({Columns})", .. titles.Select((t, i) => Row((i + 1).ToString(), "'" + t + "'")), TabTable]);

    [Fact]
    public async Task Two_starts_with_a_changed_asset_read_the_new_catalogue()
    {
        using var lib = new TestLibrary();
        const string key = "Assets/Data/storyindex.db";
        // Publish has to come before Start, and both are repeated for the second version below.
        lib.Publish(("data", key, AssetKind.Database, Catalogue("Old one", "Old two"), ["preload"]));
        lib.Start();
        var prep = new SQLitePrep("storyindex.db", key, lib.DataDir);
        byte[]? copied = null;
        prep.OnFileCopied += b => copied = b;
        Assert.True(await prep.CopyDatabase());
        Assert.Equal(2, new StoryManagerQuerier("storyindex.db", lib.DataDir).GetMainSceneStoriesMetadata([1]).Count);

        // A new library is published (a new bundle hash); the next start brings it in whole.
        var fresh = Catalogue("New one");
        lib.Publish(("data", key, AssetKind.Database, fresh, ["preload"]));
        lib.Start();
        Assert.True(await new SQLitePrep("storyindex.db", key, lib.DataDir).CopyDatabase());
        var books = new StoryManagerQuerier("storyindex.db", lib.DataDir).GetMainSceneStoriesMetadata([1]);
        Assert.Equal("New one", Assert.Single(books).Value.title);
        // Byte equality shows that the old file was replaced as a whole; the count going from two
        // stories to one already rules out a merge.
        Assert.Equal(fresh, File.ReadAllBytes(Path.Combine(DataFolder.Path(lib.DataDir), "storyindex.db")));
        Assert.NotNull(copied);
    }

    [Fact]
    public async Task A_deleted_data_folder_is_recreated_and_a_missing_asset_opens_error_7()
    {
        using var lib = new TestLibrary();
        lib.Publish(("data", "Assets/Data/storyindex.db", AssetKind.Database, Catalogue("Only"), ["preload"]));
        lib.Start();
        // Deleted after the library has started, so the copy itself has to create the folder and
        // its "data" subfolder again.
        Directory.Delete(lib.DataDir, true);
        Assert.True(await new SQLitePrep("storyindex.db", "Assets/Data/storyindex.db", lib.DataDir).CopyDatabase());
        Assert.True(File.Exists(Path.Combine(lib.DataDir, "data", "storyindex.db")));
        Assert.Empty(lib.Popups.Popups);

        var missing = new SQLitePrep("other.db", "Assets/Data/none.db", lib.DataDir).CopyDatabase();
        // A missing asset cancels the task instead of returning false. ThrowsAny is needed because
        // awaiting a cancelled task throws TaskCanceledException, which derives from the type
        // named here.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => missing);
        var (kind, texts) = Assert.Single(lib.Popups.Popups);
        Assert.Equal((2, "Error #7"), (kind, texts[0]));
        Assert.False(File.Exists(Path.Combine(lib.DataDir, "data", "other.db")));
    }

    [Fact]
    public void Single_value_queries_and_statements()
    {
        using var lib = new TestLibrary();
        new SQLitePrep("chapterstate.db", "dbc", lib.DataDir).CopyDB(Path.Combine(DataFolder.Path(lib.DataDir), "chapterstate.db"),
            Quillmoor.ContentPack.CatalogueDb.BuildChapterStateTemplate());
        var q = new SQLiteQuerier("chapterstate.db", lib.DataDir);

        // There is no row for book 5 yet, so the given default comes back. After the inserts
        // below, the same query returns the stored 3 although the default is still 1.
        Assert.Equal(1, q.QueryRecordForPK("SELECT enabled_chapter FROM enabledChapter WHERE book_id = $id", 1, ("$id", 5)));
        Assert.Equal("none", q.QueryRecordForPK("SELECT piped_list FROM foundArtwork WHERE book_id = $id", "none", ("$id", 5)));
        q.ExecuteNonQuery("INSERT OR REPLACE INTO enabledChapter (book_id, enabled_chapter) VALUES ($id, $ch)", ("$id", 5), ("$ch", 3));
        q.ExecuteNonQuery("INSERT OR REPLACE INTO foundArtwork (book_id, piped_list) VALUES ($id, $list)", ("$id", 5), ("$list", "|4|2|"));
        Assert.Equal(3, q.QueryRecordForPK("SELECT enabled_chapter FROM enabledChapter WHERE book_id = $id", 1, ("$id", 5)));
        Assert.Equal("|4|2|", q.QueryRecordForPK("SELECT piped_list FROM foundArtwork WHERE book_id = $id", "", ("$id", 5)));

        var absent = new SQLiteQuerier("nothing.db", lib.DataDir);
        Assert.Null(absent.CreateConnection());
        // A missing file is told apart from a missing row: the caller's default (7, then
        // "default") is ignored, and the result is -1 for a number and an empty string for a text.
        Assert.Equal(-1, absent.QueryRecordForPK("SELECT 1", 7));
        Assert.Equal("", absent.QueryRecordForPK("SELECT 'x'", "default"));
        // Must do nothing and not throw. SQLite normally creates a file when it opens one that
        // does not exist, so the next line checks that none has appeared.
        absent.ExecuteNonQuery("CREATE TABLE t (a)");
        Assert.False(File.Exists(absent.FullPath));
    }
}
