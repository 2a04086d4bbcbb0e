/*
 * Builds SQLite databases and returns them as byte arrays ready for bundling. BuildCatalogue fills
 * one table with a row per book and another with the custom tabs, while BuildChapterStateTemplate
 * only creates empty tables. Both hand a fill callback to BuildDatabase, which owns the temporary
 * file, the connection and the clean-up.
 */
using Microsoft.Data.Sqlite;

namespace Quillmoor.ContentPack;

/// <summary>Builds the catalogue database and the chapter-state template.</summary>
public static class CatalogueDb
{
    /// <summary>
    /// Book ids must be unique, since idstory is the primary key; a duplicate makes the insert
    /// throw and no bytes are returned.
    /// </summary>
    public static byte[] BuildCatalogue(IEnumerable<BookSource> books)
    {
        return BuildDatabase(connection =>
        {
            // The insert below names no columns, so its values match this table by position. Note
            // that artist follows wordcount; change both statements together.
            Exec(connection, @"CREATE TABLE story_metadata (
                idstory INTEGER PRIMARY KEY, title TEXT, author TEXT, description TEXT, chapters TEXT,
                year INTEGER, status INTEGER, type INTEGER, genre TEXT, subgenre TEXT, wordcount TEXT,
                artist TEXT, spoilers TEXT, warnings TEXT, effectImages TEXT, othercredits TEXT)");
            Exec(connection, @"CREATE TABLE story_custom_tab (
                idstory INTEGER PRIMARY KEY, icontext TEXT, customtext TEXT, buttontype INTEGER, nameaction TEXT)");
            // One transaction covers the inserts, sparing a commit per row. It must be finished
            // before BuildDatabase runs VACUUM, which SQLite refuses inside a transaction.
            using var tx = connection.BeginTransaction();
            foreach (var b in books.OrderBy(b => b.Id))
            {
                using var cmd = connection.CreateCommand();
                // Microsoft.Data.Sqlite throws if a command runs without the connection's active
                // transaction assigned.
                cmd.Transaction = tx;
                cmd.CommandText = @"INSERT INTO story_metadata VALUES ($id, $title, $author, $description, $chapters,
                    $year, $status, $type, $genre, $subgenre, $wordcount, $artist, $spoilers, $warnings, $effects, $credits)";
                cmd.Parameters.AddWithValue("$id", b.Id);
                cmd.Parameters.AddWithValue("$title", b.Title);
                cmd.Parameters.AddWithValue("$author", b.Author);
                cmd.Parameters.AddWithValue("$description", b.Description);
                // Titles One and Two are stored as One|Two.
                cmd.Parameters.AddWithValue("$chapters", string.Join("|", b.Chapters));
                cmd.Parameters.AddWithValue("$year", b.Year);
                cmd.Parameters.AddWithValue("$status", b.Status);
                cmd.Parameters.AddWithValue("$type", b.Type);
                cmd.Parameters.AddWithValue("$genre", b.Genre);
                cmd.Parameters.AddWithValue("$subgenre", b.Subgenre);
                cmd.Parameters.AddWithValue("$wordcount", b.Wordcount);
                cmd.Parameters.AddWithValue("$artist", b.Artist);
                cmd.Parameters.AddWithValue("$spoilers", b.Spoilers);
                cmd.Parameters.AddWithValue("$warnings", b.Warnings);
                cmd.Parameters.AddWithValue("$effects", b.EffectImagesJson());
                cmd.Parameters.AddWithValue("$credits", b.OtherCredits);
                cmd.ExecuteNonQuery();
                // Books without a custom tab get no row here, rather than a row of blanks.
                if (b.CustomTab is { } t)
                {
                    using var tab = connection.CreateCommand();
                    tab.Transaction = tx;
                    tab.CommandText = "INSERT INTO story_custom_tab VALUES ($id, $icon, $text, $type, $action)";
                    tab.Parameters.AddWithValue("$id", b.Id);
                    tab.Parameters.AddWithValue("$icon", t.IconText);
                    tab.Parameters.AddWithValue("$text", t.CustomText);
                    tab.Parameters.AddWithValue("$type", t.ButtonType);
                    tab.Parameters.AddWithValue("$action", t.NameActionJson());
                    tab.ExecuteNonQuery();
                }
            }
            tx.Commit();
        });
    }

    /// <summary>The empty chapter-state database the device starts from ("dbc").</summary>
    public static byte[] BuildChapterStateTemplate() => BuildDatabase(connection =>
    {
        Exec(connection, "CREATE TABLE enabledChapter (book_id INTEGER PRIMARY KEY, enabled_chapter INTEGER NOT NULL)");
        Exec(connection, "CREATE TABLE foundArtwork (book_id INTEGER PRIMARY KEY, piped_list TEXT NOT NULL)");
    });

    /// <summary>
    /// Runs fill on a fresh database at a GUID-based path, so simultaneous builds do not collide,
    /// and returns the finished file's bytes.
    /// </summary>
    private static byte[] BuildDatabase(Action<SqliteConnection> fill)
    {
        string path = Path.Combine(Path.GetTempPath(), "quillmoor-pack-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // With pooling on, disposing the connection could leave the file handle open and get
            // in the way of reading or deleting the file.
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
            using (var connection = new SqliteConnection(cs))
            {
                connection.Open();
                // Keeps committed data in the main file; in WAL mode some of it could sit in a
                // side file that the returned bytes would lack.
                Exec(connection, "PRAGMA journal_mode=DELETE");
                fill(connection);
                // Rewrites the file without free pages, so it has to follow fill.
                Exec(connection, "VACUUM");
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            // Runs on failure too. File.Delete does not throw when the file was never created, so
            // the first exception stays visible.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Assigns no transaction, so it cannot be called while one is open on the connection.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
