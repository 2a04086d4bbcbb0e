/*
 * Measures the way from catalogue bytes to a filled store. Setup generates a SQLite database once
 * in a temp folder, keeps its bytes in memory, and parses the codes, colours and blocks the store
 * is built with. Each benchmark call then passes those bytes to SQLitePrep, queries the result
 * through StoryManagerQuerier and hands it to GameAssets. The generated rows use the ids and codes
 * of the JSON in Setup, so the two have to change together.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Quillmoor.Catalogue;

namespace Quillmoor.Benchmarks;

/// <summary>Start-up's catalogue step over a generated catalogue of 10,000 books: write the file, read both tables, build the store.</summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private const int Books = 10_000;
    private string dataDir = "";
    private byte[] database = [];
    private CategoriesCodes codes = null!;
    private Colours colours = null!;
    private MainSceneBooksBlockData blocks = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        // Generate creates dataDir as the parent folder of source.db, so this has to run before
        // anything else uses the folder.
        database = Generate(Path.Combine(dataDir, "source.db"));
        codes = CategoriesCodes.FromJson("""{"status":{"0":"Ongoing","1":"Complete"},"type":{"1":"Novel","4":"Short story"},"genre":{"F":"Fantasy","M":"Mystery"},"subgenre":{"a":"A","b":"B","c":"C"},"warnings":{"v":"V","d":"D"}}""");
        colours = Colours.FromJson("""{"PALE":{"text":[0,0,0,255]},"DARK":{"text":[255,255,255,255]},"SEPIA":{"text":[60,40,30,255]}}""");
        // Block 0 lists ids 1 to 10,000, the same ids Generate inserts, so each generated book is
        // named in a block.
        blocks = MainSceneBooksBlockData.FromJson("{\"blocks\":{\"0\":[" + string.Join(",", Enumerable.Range(1, Books)) + "]},\"blocksTitles\":{\"0\":\"All\"},\"blocksDescriptions\":{\"0\":\"\"}}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataDir, true);

    /// <summary>
    /// The copy is part of the measured time, and the returned count keeps the work from being
    /// dropped as unused.
    /// </summary>
    [Benchmark]
    public int ReadCatalogueIntoStore()
    {
        var prep = new SQLitePrep("storyindex.db", "Assets/Data/storyindex.db", dataDir);
        prep.CopyDB(Path.Combine(DataFolder.Path(dataDir), "storyindex.db"), database);
        var q = new StoryManagerQuerier("storyindex.db", dataDir);
        var store = GameAssets.Create(q, codes, blocks, q.GetMainSceneStoriesMetadata([1]), q.GetCustomTabMetadata(), colours);
        return store.GetStoriesMetadataDictionary().Count;
    }

    private static byte[] Generate(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // With pooling off, disposing the connection closes the file, so the read after this block
        // sees a finished database that nothing holds open.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using (var create = c.CreateCommand())
            {
                create.CommandText = """
                    CREATE TABLE story_metadata (idstory INTEGER PRIMARY KEY, title TEXT, author TEXT, description TEXT, chapters TEXT, year INTEGER,
                      status INTEGER, type INTEGER, genre TEXT, subgenre TEXT, wordcount TEXT, artist TEXT, spoilers TEXT, warnings TEXT, effectImages TEXT, othercredits TEXT);
                    CREATE TABLE story_custom_tab (idstory INTEGER PRIMARY KEY, icontext TEXT, customtext TEXT, buttontype INTEGER, nameaction TEXT);
                    """;
                create.ExecuteNonQuery();
            }
            // One transaction spans all the inserts; without it SQLite would commit each of the
            // 10,000 rows separately, making setup far slower.
            using var tx = c.BeginTransaction();
            using var insert = c.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO story_metadata VALUES ($id, $t, 'An Author', $d, 'One|Two|Three', 2026, $s, $ty, 'F', 'abc', '12,000', 'An Artist', '', 'vd', '{\"fr\":[1,2],\"fl\":[3]}', 'Edited by someone\\nThanks')";
            // The parameters are created once and only their values change in the loop, so one
            // command serves all rows.
            var id = insert.Parameters.Add("$id", SqliteType.Integer);
            var title = insert.Parameters.Add("$t", SqliteType.Text);
            var desc = insert.Parameters.Add("$d", SqliteType.Text);
            var status = insert.Parameters.Add("$s", SqliteType.Integer);
            var type = insert.Parameters.Add("$ty", SqliteType.Integer);
            for (int i = 1; i <= Books; i++)
            {
                // Book 3 gets status 1 and type 4, book 4 gets status 0 and type 1; these codes
                // all appear in the table parsed in Setup.
                id.Value = i; title.Value = "Book number " + i; status.Value = i % 2; type.Value = i % 3 == 0 ? 4 : 1;
                desc.Value = "A blurb of a couple of sentences for book " + i + ". <i>It has a little rich text</i> and some more words to be realistic.";
                insert.ExecuteNonQuery();
            }
            using var tab = c.CreateCommand();
            tab.Transaction = tx;
            // Picks ids 10, 20 and so on to 10,000, which makes 1,000 tab rows.
            tab.CommandText = "INSERT INTO story_custom_tab SELECT idstory, 'Icon', 'Tab text', 1, '{\"name\":\"Go\",\"action\":\"https://example.org\"}' FROM story_metadata WHERE idstory % 10 = 0";
            tab.ExecuteNonQuery();
            tx.Commit();
        }
        return File.ReadAllBytes(path);
    }
}
