using System.Globalization;
using Quillmoor.Catalogue;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>
/// A signed-in reader's enabled chapters and found artwork: a small database on the device
/// ("chapterstate.db" in the data folder), mirrored whole into the "enabledChapter" saved game.
/// </summary>
public sealed class PlayServicesCAPersist : APlayServicePersister, IChapArtStatePersist
{
    /// <summary>Address of the empty chapter-state database the first sign-in starts from.</summary>
    public const string TEMPLATE_ADDRESS = "dbc";

    public readonly string databaseName = "chapterstate.db";
    public readonly string dbDestination;
    public readonly SQLiteQuerier sqliteQ;

    public PlayServicesCAPersist(string? dataDir = null)
    {
        dbDestination = Path.Combine(DataFolder.Path(dataDir), databaseName);
        sqliteQ = new SQLiteQuerier(databaseName, dataDir);
        this.dataDir = dataDir;
    }

    private readonly string? dataDir;

    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>An account without chapter state: the template is copied in, uploaded, then read back.</summary>
    public Task<bool> FirstInit()
    {
        TakeClient();
        // a reader account made at the start-up prompt is seeded before start-up reaches file storage
        StorageManager.Init();
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var prep = new SQLitePrep(databaseName, TEMPLATE_ADDRESS, dataDir);
        prep.OnFileCopied += bytes =>
        {
            if (bytes.Length == 0) return;
            PersistBytes(IChapArtStatePersist.KEY_CHAPTER, bytes).ContinueWithOnMainThread(upload =>
            {
                if (upload.IsCanceled) { done.TrySetCanceled(); return; }
                if (upload.IsFaulted) { done.TrySetException(upload.Exception!.InnerException ?? upload.Exception); return; }
                CopyPersistedDBToLocal().ContinueWithOnMainThread(copy =>
                {
                    if (copy.IsCanceled) done.TrySetCanceled();
                    else if (copy.IsFaulted) done.TrySetException(copy.Exception!.InnerException ?? copy.Exception);
                    else done.TrySetResult(true);
                });
            });
        };
        MainThreadTasks.Guard(prep.CopyDatabase).ContinueWith(copier =>
        {
            if (copier.IsCanceled) done.TrySetCanceled();
            else if (copier.IsFaulted) done.TrySetException(copier.Exception!.InnerException ?? copier.Exception);
        }, TaskScheduler.Default);
        return done.Task;
    }

    public Task<bool> CommonInit(bool considerRestart) =>
        CopyPersistedDBToLocal().ThenOnMainThread<Task<bool>, bool>(copy =>
        {
            if (considerRestart && copy.IsCanceled) return FirstInit();
            return copy;
        });

    /// <summary>Replaces the device's database with the saved game's bytes; cancelled when there are none or they cannot be read.</summary>
    public Task<bool> CopyPersistedDBToLocal() =>
        RetrieveBytes(IChapArtStatePersist.KEY_CHAPTER).ThenOnMainThread<Task<byte[]>, bool>(read =>
        {
            if (!read.IsCompletedSuccessfully) return MainThreadTasks.Cancelled<bool>();
            string? folder = Path.GetDirectoryName(dbDestination);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // beside the target, then renamed: a crash never leaves half a database
            string temp = dbDestination + ".tmp";
            File.WriteAllBytes(temp, read.Completed());
            File.Move(temp, dbDestination, true);
            return Task.FromResult(true);
        });

    private byte[] DatabaseBytes()
    {
        try { return File.ReadAllBytes(dbDestination); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CrashReportManager.LogException(e);
            return Array.Empty<byte>();
        }
    }

    public Task<bool> PersistChapter(int bookId, int enabledChapter)
    {
        sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO enabledChapter(book_id, enabled_chapter) VALUES($b, $c)", ("$b", bookId), ("$c", enabledChapter));
        return PersistBytes(IChapArtStatePersist.KEY_CHAPTER, DatabaseBytes());
    }

    public int RetrieveChapter(int bookId) =>
        sqliteQ.QueryRecordForPK("SELECT enabled_chapter FROM enabledChapter WHERE book_id=$b", IChapArtStatePersist.DEFAULT_CHAPTER_VALUE, ("$b", bookId));

    public void DeleteChapter(int bookId)
    {
        sqliteQ.ExecuteNonQuery("DELETE FROM enabledChapter WHERE book_id=$b", ("$b", bookId));
        var upload = PersistBytes(IChapArtStatePersist.KEY_CHAPTER, DatabaseBytes());
        upload.ContinueWith(t => CrashReportManager.LogInnerException(t.Exception), TaskContinuationOptions.OnlyOnFaulted);
    }

    private string PipedList(int bookId) =>
        sqliteQ.QueryRecordForPK("SELECT piped_list FROM foundArtwork WHERE book_id=$b", "", ("$b", bookId));

    public void PersistArtwork(int bookId, int artId)
    {
        string list = PipedList(bookId);
        string id = D(artId);
        if (list.Length == 0) list = "|" + id + "|";
        else if (list.Contains("|" + id + "|", StringComparison.Ordinal)) return;
        else list += id + "|";
        sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO foundArtwork(book_id, piped_list) VALUES($b, $l)", ("$b", bookId), ("$l", list));
    }

    public List<int> RetrieveUnlockedArtwork(int bookId)
    {
        var ids = new List<int>();
        foreach (string piece in PipedList(bookId).Split('|', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
        return ids;
    }

    public Task<bool> BulkPersistAll(Dictionary<int, List<int>> allArtwork, Dictionary<int, int> allChapters)
    {
        if (allChapters.Count > 0)
        {
            var (values, args) = Rows(allChapters.Select(kv => ((object)kv.Key, (object)kv.Value)));
            sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO enabledChapter(book_id, enabled_chapter) VALUES " + values, args);
        }
        if (allArtwork.Count > 0)
        {
            var (values, args) = Rows(allArtwork.Select(kv => ((object)kv.Key, (object)("|" + string.Join("|", kv.Value.Select(D)) + "|"))));
            sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO foundArtwork(book_id, piped_list) VALUES " + values, args);
        }
        return PersistBytes(IChapArtStatePersist.KEY_CHAPTER, DatabaseBytes());
    }

    // "($k0, $v0), ($k1, $v1), …" with the values as parameters.
    private static (string Values, (string, object?)[] Args) Rows(IEnumerable<(object Key, object Value)> rows)
    {
        var parts = new List<string>();
        var args = new List<(string, object?)>();
        int i = 0;
        foreach (var (k, v) in rows)
        {
            parts.Add($"($k{i}, $v{i})");
            args.Add(("$k" + i, k));
            args.Add(("$v" + i, v));
            i++;
        }
        return (string.Join(", ", parts), args.ToArray());
    }
}
