/*
 * Loads two catalogue tables whole into dictionaries keyed by book id. Each public read hands
 * ReadAll a query, a row mapper and an id selector; the mappers fetch columns by name, so the
 * tables' column order is free but their names are not. ReadAll catches nothing, unlike the
 * inherited single-statement methods, so a caller gets a complete dictionary or an exception.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quillmoor.Catalogue;

/// <summary>Reads the catalogue tables; any unreadable row or duplicate id fails the whole read.</summary>
public sealed class StoryManagerQuerier : SQLiteQuerier, IMetaQuerierDB
{
    public StoryManagerQuerier(string dbName, string? dataDir = null) : base(dbName, dataDir) { }

    public Dictionary<int, StoryMetadata> GetMainSceneStoriesMetadata(int[] playersStories) =>
        ReadAll("SELECT * FROM story_metadata", MapMetadataRecord, m => m.idstory);

    public Dictionary<int, CustomTabMetadata> GetCustomTabMetadata() =>
        ReadAll("SELECT * FROM story_custom_tab", MapCustomTabMetadataRecord, m => m.idstory);

    private Dictionary<int, T> ReadAll<T>(string sql, Func<SqliteDataReader, T> map, Func<T, int> id)
    {
        var result = new Dictionary<int, T>();
        using var connection = OpenOrThrow();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var record = map(reader);
            // TryAdd refuses a second row with the same id, where an indexer assignment would
            // silently keep the later one.
            if (!result.TryAdd(id(record), record))
                throw new InvalidDataException($"catalogue: book {id(record)} appears twice");
        }
        return result;
    }

    /// <summary>
    /// Arguments must follow the constructor's order; many neighbours are strings, so a swapped
    /// pair would still compile.
    /// </summary>
    public static StoryMetadata MapMetadataRecord(SqliteDataReader r) => new(
        Int(r, "idstory"), Text(r, "title"), Text(r, "author"), Text(r, "description"), Text(r, "chapters"),
        Int(r, "year"), Int(r, "status"), Int(r, "type"), Text(r, "genre"), Text(r, "subgenre"),
        Text(r, "wordcount"), Text(r, "artist"), Text(r, "spoilers"), Text(r, "warnings"),
        Text(r, "effectImages"), Text(r, "othercredits"));

    /// <summary>
    /// The button type goes in as text because the CustomTabMetadata constructor parses it itself.
    /// </summary>
    public static CustomTabMetadata MapCustomTabMetadataRecord(SqliteDataReader r) => new(
        Int(r, "idstory"), Text(r, "icontext"), Text(r, "customtext"), Text(r, "buttontype"), Text(r, "nameaction"));

    /// <summary>The text form of a column: NULL is "", numbers in invariant decimal form.</summary>
    private static string Text(SqliteDataReader r, string column)
    {
        int i = r.GetOrdinal(column);
        if (r.IsDBNull(i)) return "";
        // SQLite types each value, not the column, so a year stored as the number 2021 or as text
        // must both come out as "2021".
        return r.GetValue(i) switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            byte[] b => System.Text.Encoding.UTF8.GetString(b),
            var o => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "",
        };
    }

    /// <summary>
    /// Going through text accepts 4, "4" and 4.0, which prints as "4"; 4.5 and NULL, which becomes
    /// "", throw FormatException.
    /// </summary>
    private static int Int(SqliteDataReader r, string column) => StoryMetadata.ParseInt(Text(r, column), column);
}
