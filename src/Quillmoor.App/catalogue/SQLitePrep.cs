/*
 * Puts a database file on disk and opens it for queries. SQLitePrep loads an asset and writes its
 * bytes into the data folder; SQLiteQuerier builds its path from the same DataFolder, so the copy
 * must finish before the first query, and both need the same file name and data folder. Failures
 * are treated in two ways: the single-statement methods report an exception and carry on, while
 * OpenOrThrow lets it reach the calling method.
 */
using Microsoft.Data.Sqlite;
using Quillmoor.Backend.Assets;
using Quillmoor.Platform;

namespace Quillmoor.Catalogue;

public interface IMetaPrepDB
{
    event Action<byte[]>? OnFileCopied;
    Task<bool> CopyDatabase();
}

public interface IMetaQuerierDB
{
    Dictionary<int, StoryMetadata> GetMainSceneStoriesMetadata(int[] playersStories);
    Dictionary<int, CustomTabMetadata> GetCustomTabMetadata();
}

/// <summary>Folder of every database file: the "data" subfolder of the user data folder.</summary>
public static class DataFolder
{
    /// <summary>
    /// Worked out at each call, so a null dataDir follows whatever AppSettings.Current holds at
    /// that moment.
    /// </summary>
    public static string Path(string? dataDir = null) => System.IO.Path.Combine(dataDir ?? AppSettings.Current.DataDir, "data");
}

/// <summary>Writes a database file from a database-bytes asset.</summary>
public sealed class SQLitePrep : IMetaPrepDB
{
    public readonly string dbFileName;
    public readonly string dbKey;
    private readonly string? dataDir;

    /// <summary>
    /// Raised by CopyDB once the file has its final name, with the bytes just written, on the
    /// thread that made the copy.
    /// </summary>
    public event Action<byte[]>? OnFileCopied;

    public SQLitePrep(string database, string key, string? dataDir = null)
    {
        dbFileName = database;
        dbKey = key;
        this.dataDir = dataDir;
    }

    public Task<bool> CopyDatabase()
    {
        // Without this option, code awaiting the task could run inside TrySetResult, before the
        // finally block below has released the handle.
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var handle = RemoteAssets.System.LoadAssetAsync<ScriptableDB>(dbKey);
        handle.Completed += h =>
        {
            if (h.Status != AsyncOperationStatus.Succeeded)
            {
                // A failed load ends the task as cancelled, not with false, so an awaiting caller
                // must be ready for a TaskCanceledException; the only value the task ever returns
                // is true.
                tcs.TrySetCanceled();
                Popups.Open(2, "Error #7", "There was an error loading the books' data. Check your internet connection and try again later.", "Close");
                return;
            }
            try
            {
                // The result is set only after the copy, so a caller that awaited it finds the
                // file in place. An exception from an OnFileCopied handler also lands in the catch
                // below and fails the task, though the file is already written.
                CopyDB(System.IO.Path.Combine(DataFolder.Path(dataDir), dbFileName), handle.Result!.databaseBytes);
                tcs.TrySetResult(true);
            }
            catch (Exception e)
            {
                tcs.TrySetException(e);
            }
            finally
            {
                // Released only now because CopyDB reads the bytes held by the loaded asset.
                handle.Release();
            }
        };
        return tcs.Task;
    }

    public void CopyDB(string dbDestination, byte[] bytes)
    {
        // A bare file name gives an empty folder and a root path gives null; in both cases there
        // is nothing to create.
        string? folder = System.IO.Path.GetDirectoryName(dbDestination);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        // Write beside the target and rename, so a crash mid-write never leaves half a database.
        string temp = dbDestination + ".tmp";
        File.WriteAllBytes(temp, bytes);
        // The last argument allows replacing an existing database; without it a second copy to the
        // same name would throw.
        File.Move(temp, dbDestination, true);
        OnFileCopied?.Invoke(bytes);
    }
}

/// <summary>Opens connections to a database file in the data folder and runs single statements.</summary>
public class SQLiteQuerier
{
    public readonly string databaseName;
    protected readonly string? dataDir;

    public SQLiteQuerier(string dbn, string? dataDir = null)
    {
        databaseName = dbn;
        this.dataDir = dataDir;
    }

    public string FullPath => System.IO.Path.Combine(DataFolder.Path(dataDir), databaseName);

    /// <summary>An unopened connection, or null (reported) when the file does not exist.</summary>
    public SqliteConnection? CreateConnection()
    {
        string path = FullPath;
        if (!File.Exists(path))
        {
            ErrorReports.LogException(new FileNotFoundException($"SQLiteQuerier > CreateConnection | no database at {path}"));
            return null;
        }
        // ReadWrite, unlike the default mode, does not create a missing file, so an empty database
        // cannot appear in its place. With pooling off, disposing a connection closes the file,
        // which lets CopyDB replace it afterwards.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        return new SqliteConnection(cs.ToString());
    }

    protected SqliteConnection OpenOrThrow()
    {
        // CreateConnection has already reported the missing file; the throw turns its null into an
        // exception so that callers never handle a null connection.
        var c = CreateConnection() ?? throw new FileNotFoundException($"no database {databaseName}");
        c.Open();
        return c;
    }

    /// <summary>Runs one statement that returns no rows; values go in as parameters. Failures are reported and swallowed.</summary>
    public void ExecuteNonQuery(string queryText, params (string Name, object? Value)[] parameters)
    {
        try
        {
            using var connection = OpenOrThrow();
            using var command = connection.CreateCommand();
            command.CommandText = queryText;
            // A null must be sent as DBNull, because the provider refuses a parameter whose value
            // is a plain null.
            foreach (var (n, v) in parameters) command.Parameters.AddWithValue(n, v ?? DBNull.Value);
            command.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            ErrorReports.LogException(e);
        }
    }

    /// <summary>First column of the first row, or the default when there is no row; -1 / "" on any failure.</summary>
    public int QueryRecordForPK(string query, int defaultValue, params (string Name, object? Value)[] parameters) =>
        Query(query, defaultValue, -1, r => r.GetInt32(0), parameters);

    /// <summary>
    /// A NULL column gives "", while the default stands only for a missing row. The int overload
    /// has no such test: GetInt32 throws on NULL, and the result is -1.
    /// </summary>
    public string QueryRecordForPK(string query, string defaultValue, params (string Name, object? Value)[] parameters) =>
        Query(query, defaultValue, "", r => r.IsDBNull(0) ? "" : System.Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "", parameters);

    /// <summary>
    /// Keeps three outcomes apart: a row goes through read, no row gives defaultValue, and an
    /// exception gives onFailure. With an int default of 0, a missing row yields 0 but a missing
    /// file yields -1.
    /// </summary>
    private T Query<T>(string query, T defaultValue, T onFailure, Func<SqliteDataReader, T> read, (string Name, object? Value)[] parameters)
    {
        try
        {
            using var connection = OpenOrThrow();
            using var command = connection.CreateCommand();
            command.CommandText = query;
            foreach (var (n, v) in parameters) command.Parameters.AddWithValue(n, v ?? DBNull.Value);
            using var reader = command.ExecuteReader();
            return reader.Read() ? read(reader) : defaultValue;
        }
        catch (Exception e)
        {
            ErrorReports.LogException(e);
            return onFailure;
        }
    }
}
