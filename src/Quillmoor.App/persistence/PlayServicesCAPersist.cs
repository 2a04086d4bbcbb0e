using Quillmoor.Platform;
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
        // Takes the same name and folder as dbDestination: rows written through sqliteQ must land
        // in the very file that DatabaseBytes uploads and CopyPersistedDBToLocal replaces.
        sqliteQ = new SQLiteQuerier(databaseName, dataDir);
        this.dataDir = dataDir;
    }

    /// <summary>
    /// Kept so that FirstInit can point SQLitePrep at the folder chosen in the constructor.
    /// </summary>
    private readonly string? dataDir;

    /// <summary>
    /// Ids are stored as text and parsed back with the invariant culture, so they must be written
    /// with it too.
    /// </summary>
    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>An account without chapter state: the template is copied in, uploaded, then read back.</summary>
    public Task<bool> FirstInit()
    {
        TakeClient();
        // a reader account made at the start-up prompt is seeded before start-up reaches file storage
        StorageManager.Init();
        // Completed from several callbacks, hence TrySet throughout: the first outcome wins and
        // later ones are ignored. The option keeps a waiting caller's code from running inside the
        // callback that completes the task.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var prep = new SQLitePrep(databaseName, TEMPLATE_ADDRESS, dataDir);
        // Subscribed before the copy starts below, so the event cannot be missed. The result
        // becomes true only at the end of the chain: template bytes, then upload, then read back.
        prep.OnFileCopied += bytes =>
        {
            if (bytes.Length == 0) return;
            PersistBytes(IChapArtStatePersist.KEY_CHAPTER, bytes).ContinueWithOnMainThread(upload =>
            {
                if (upload.IsCanceled) { done.TrySetCanceled(); return; }
                // Task.Exception is an AggregateException; unwrapping it gives the caller the
                // underlying error.
                if (upload.IsFaulted) { done.TrySetException(upload.Exception!.InnerException ?? upload.Exception); return; }
                CopyPersistedDBToLocal().ContinueWithOnMainThread(copy =>
                {
                    if (copy.IsCanceled) done.TrySetCanceled();
                    else if (copy.IsFaulted) done.TrySetException(copy.Exception!.InnerException ?? copy.Exception);
                    else done.TrySetResult(true);
                });
            });
        };
        // Passes on only a cancelled or failed copy. A successful copy settles nothing here, since
        // the upload and the read back are still to come.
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
            // With considerRestart true, a cancelled copy leads to FirstInit, which uploads the
            // template. With false the cancelled task goes back to the caller, and a faulted one
            // is returned as it is in both cases.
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

    /// <summary>Told once a run when the device's chapter database cannot be read and so is not sent.</summary>
    public const string UNREADABLE_TOAST = "Your chapters on this computer could not be read, so they were not sent: the copy in your account is kept and comes back at the next start.";
    private static readonly Scoped<bool> toldUnreadable = new();

    /// <summary>Books whose chapter was forgotten in this run (a restart): the account's copy does not bring it back.</summary>
    private readonly HashSet<int> forgotten = new();

    /// <summary>
    /// Sends the device database over the account's copy, once the saved game is open: the copy's
    /// further reading is kept first (per book the higher chapter, the union of artwork; a chapter
    /// forgotten in this run stays forgotten). A device file that does not read as a chapter
    /// database is never sent: it is taken back from the account's copy and
    /// <paramref name="change"/> made again; with no readable copy either, nothing is sent and the
    /// reader is told once.
    /// </summary>
    private Task<bool> Upload(Action change) =>
        PersistOver(IChapArtStatePersist.KEY_CHAPTER, held => OverAccountCopy(held, change));

    private byte[]? OverAccountCopy(byte[]? held, Action change)
    {
        string? copy = null;
        try
        {
            if (held != null)
            {
                copy = dbDestination + ".account";
                File.WriteAllBytes(copy, held);
                if (!ChapterState.Reads(copy)) copy = null;
            }
            if (!ChapterState.Reads(dbDestination) && copy != null)
            {
                CrashReportManager.LogException(new InvalidDataException($"PlayServicesCAPersist > upload | {dbDestination} unreadable: taken back from the account's copy"));
                File.Copy(copy, dbDestination, true);
                change();
            }
            if (!ChapterState.Reads(dbDestination))
            {
                CrashReportManager.LogException(new InvalidDataException($"PlayServicesCAPersist > upload | {dbDestination} unreadable: not sent"));
                if (!toldUnreadable.Value) Platform.Popups.Toast(UNREADABLE_TOAST);
                toldUnreadable.Value = true;
                return null;
            }
            if (copy != null) KeepFurther(ChapterState.Read(copy));
            return File.ReadAllBytes(dbDestination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            CrashReportManager.LogException(e);
            return null;
        }
        finally
        {
            if (copy != null) File.Delete(copy);
            else if (held != null) File.Delete(dbDestination + ".account");
        }
    }

    // The account's further reading into the device database.
    private void KeepFurther((Dictionary<int, int> Chapters, Dictionary<int, string> Artwork) account)
    {
        foreach (var (book, chapter) in account.Chapters)
            if (!forgotten.Contains(book) && chapter > RetrieveChapter(book))
                sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO enabledChapter(book_id, enabled_chapter) VALUES($b, $c)", ("$b", book), ("$c", chapter));
        foreach (var (book, list) in account.Artwork)
            foreach (string piece in list.Split('|', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) PersistArtwork(book, id);
    }

    public Task<bool> PersistChapter(int bookId, int enabledChapter)
    {
        void Change()
        {
            forgotten.Remove(bookId);
            sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO enabledChapter(book_id, enabled_chapter) VALUES($b, $c)", ("$b", bookId), ("$c", enabledChapter));
        }
        Change();
        return Upload(Change);
    }

    public int RetrieveChapter(int bookId) =>
        sqliteQ.QueryRecordForPK("SELECT enabled_chapter FROM enabledChapter WHERE book_id=$b", IChapArtStatePersist.DEFAULT_CHAPTER_VALUE, ("$b", bookId));

    public void DeleteChapter(int bookId)
    {
        void Change()
        {
            forgotten.Add(bookId);
            sqliteQ.ExecuteNonQuery("DELETE FROM enabledChapter WHERE book_id=$b", ("$b", bookId));
        }
        Change();
        var upload = Upload(Change);
        upload.ContinueWith(t => CrashReportManager.LogInnerException(t.Exception), TaskContinuationOptions.OnlyOnFaulted);
    }

    private string PipedList(int bookId) =>
        sqliteQ.QueryRecordForPK("SELECT piped_list FROM foundArtwork WHERE book_id=$b", "", ("$b", bookId));

    /// <summary>
    /// Ids are stored between pipes, with one at each end, so that a search matches whole ids:
    /// looking for "|2|" in "|12|" finds nothing, whereas a bare "2" would match. Adding 2 then
    /// gives "|12|2|". An id already present returns early without a write.
    /// </summary>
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
        // The outer pipes leave empty pieces, which are removed: "|12|2|" gives 12 and 2. A piece
        // that is not an integer is skipped. The list is built anew on each call, so changing it
        // does not touch the database.
        foreach (string piece in PipedList(bookId).Split('|', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
        return ids;
    }

    public Task<bool> BulkPersistAll(Dictionary<int, List<int>> allArtwork, Dictionary<int, int> allChapters)
    {
        void Change()
        {
            if (allChapters.Count > 0)
            {
                foreach (int book in allChapters.Keys) forgotten.Remove(book);
                var (values, args) = Rows(allChapters.Select(kv => ((object)kv.Key, (object)kv.Value)));
                sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO enabledChapter(book_id, enabled_chapter) VALUES " + values, args);
            }
            if (allArtwork.Count > 0)
            {
                var (values, args) = Rows(allArtwork.Select(kv => ((object)kv.Key, (object)("|" + string.Join("|", kv.Value.Select(D)) + "|"))));
                sqliteQ.ExecuteNonQuery("INSERT OR REPLACE INTO foundArtwork(book_id, piped_list) VALUES " + values, args);
            }
        }
        Change();
        return Upload(Change);
    }

    // "($k0, $v0), ($k1, $v1), …" with the values as parameters.
    private static (string Values, (string, object?)[] Args) Rows(IEnumerable<(object Key, object Value)> rows)
    {
        var parts = new List<string>();
        var args = new List<(string, object?)>();
        int i = 0;
        // The counter keeps parameter names unique within one statement. For {4: 2, 7: 5} the text
        // is "($k0, $v0), ($k1, $v1)" with $k0=4, $v0=2, $k1=7 and $v1=5.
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

/// <summary>Reading a chapter-state database file as it stands.</summary>
internal static class ChapterState
{
    private static Microsoft.Data.Sqlite.SqliteConnection Open(string path)
    {
        var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        { DataSource = path, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>True when the file is a database holding both tables.</summary>
    public static bool Reads(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var c = Open(path);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type='table' AND name IN ('enabledChapter','foundArtwork')";
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 2;
        }
        catch (Microsoft.Data.Sqlite.SqliteException) { return false; }
    }

    /// <summary>Every book's chapter and piped artwork list.</summary>
    public static (Dictionary<int, int> Chapters, Dictionary<int, string> Artwork) Read(string path)
    {
        var chapters = new Dictionary<int, int>();
        var artwork = new Dictionary<int, string>();
        using var c = Open(path);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT book_id, enabled_chapter FROM enabledChapter";
            using var r = cmd.ExecuteReader();
            while (r.Read()) chapters[r.GetInt32(0)] = r.GetInt32(1);
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT book_id, piped_list FROM foundArtwork";
            using var r = cmd.ExecuteReader();
            while (r.Read()) artwork[r.GetInt32(0)] = r.IsDBNull(1) ? "" : r.GetString(1);
        }
        return (chapters, artwork);
    }
}
