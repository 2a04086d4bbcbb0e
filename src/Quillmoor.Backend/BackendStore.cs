/*
 * Owns the one SQLite connection that the backend's services read and write through, from opening
 * and repair to disposal. Open calls OpenChecked, which connects, creates the schema and checks
 * the file; a damage error there leads to a move aside, a second OpenChecked on a fresh file and
 * then Salvage. After that, callers hand SQL and named values to Execute, Scalar, Query or
 * InTransaction, which build their commands in Command and share one lock.
 */
using Microsoft.Data.Sqlite;

namespace Quillmoor.Backend;

/// <summary>
/// The backend's own data: one SQLite database in the backend folder. Every statement uses
/// parameters; calls from the service threads are serialised here.
/// </summary>
internal sealed class BackendStore : IDisposable
{
    public const string DatabaseFile = "backend.db";

    /// <summary>
    /// Held for a whole statement, reading of rows included. The lock is re-entrant, so code
    /// already holding it can call in again on the same thread.
    /// </summary>
    private readonly object gate = new();
    private readonly SqliteConnection conn;

    public string Folder { get; }

    private BackendStore(string folder, SqliteConnection conn)
    {
        Folder = folder;
        this.conn = conn;
    }

    /// <summary>Lines describing a rebuild of a damaged database at the last open (empty when none).</summary>
    public IReadOnlyList<string> Repairs { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Creates the folder and schema when missing; throws when the folder cannot be used. A
    /// database file that is damaged or not a database is moved aside (with its journal files)
    /// and rebuilt, keeping every table that still reads.
    /// </summary>
    public static BackendStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, DatabaseFile);
        // An error that IsDamage rejects passes to the caller with the file left in place;
        // EmbeddedBackend keeps it as its open error.
        try { return OpenChecked(folder, file); }
        catch (SqliteException e) when (IsDamage(e))
        {
            var repairs = new List<string>();
            string aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            // Idle pooled connections can keep the file open, which would block the moves below on
            // some systems.
            SqliteConnection.ClearAllPools();
            // The journal files must go too, or SQLite could pair the old -wal with the new
            // database. The suffix stays last, so backend.db-wal ends in "-wal" after the move and
            // still belongs to the moved file.
            foreach (string suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
            repairs.Add($"{file} could not be opened ({e.Message}); moved to {aside} and rebuilt");
            var store = OpenChecked(folder, file);
            store.Salvage(aside, repairs);
            store.Repairs = repairs;
            return store;
        }
    }

    // SQLITE_CORRUPT, SQLITE_NOTADB: the file is damaged; anything else (permissions, a full disk) is not ours to mend.
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    private static BackendStore OpenChecked(string folder, string file)
    {
        // Without pooling, Dispose really closes the file, which Open relies on before it moves a
        // damaged one.
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        conn.Open();
        var store = new BackendStore(folder, conn);
        try
        {
            store.CreateSchema();
            // quick_check returns its finding as a row instead of failing, so any text but "ok" is
            // rethrown with code 11, which IsDamage accepts.
            if (store.Scalar("PRAGMA quick_check(1)") is string check && check != "ok")
                throw new SqliteException("database disk image is malformed: " + check, 11);
        }
        catch { conn.Dispose(); throw; }
        return store;
    }

    /// <summary>Copies every table of the damaged file that still reads into the new database.</summary>
    private void Salvage(string damaged, List<string> repairs)
    {
        string[] tables = ["users", "kv", "config", "realtime", "events", "crashes", "crash_log", "auth_codes"];
        try
        {
            // ATTACH cannot run inside a transaction, so it comes before the first BEGIN. If it
            // fails, the new database stays in use without the old rows.
            Execute("ATTACH DATABASE $file AS old", ("$file", new SqliteConnectionStringBuilder { DataSource = damaged, Mode = SqliteOpenMode.ReadOnly }.DataSource));
        }
        catch (SqliteException e)
        {
            repairs.Add("nothing could be read from the damaged file: " + e.Message);
            return;
        }
        foreach (string t in tables)
        {
            try
            {
                // Each table gets its own transaction, so one that fails midway loses only its own
                // rows.
                Execute("BEGIN");
                // SELECT * copies by position, so both tables need the same columns in the same
                // order; a different column count fails and the table is reported lost. Rows that
                // clash with a key already present are skipped and not counted: 10 rows with one
                // clash give 9.
                int rows = Execute($"INSERT OR IGNORE INTO main.{t} SELECT * FROM old.{t}");
                Execute("COMMIT");
                repairs.Add($"table {t}: {rows} rows kept");
            }
            catch (SqliteException e)
            {
                // An open transaction would make the next table's BEGIN fail. SQLite may have
                // rolled back by itself already, in which case this error is harmless.
                try { Execute("ROLLBACK"); } catch (SqliteException) { }
                repairs.Add($"table {t}: lost ({e.Message})");
            }
        }
        try { Execute("DETACH DATABASE old"); } catch (SqliteException) { }
    }

    private void CreateSchema()
    {
        // WAL mode is stored in the file, but the two settings after it last only for the
        // connection and must be set at each open.
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=NORMAL");
        Execute("PRAGMA busy_timeout=5000");
        // Runs at every open, so each statement must be repeatable. IF NOT EXISTS leaves an
        // existing table as it is: a column added here does not reach older databases.
        Execute("""
            CREATE TABLE IF NOT EXISTS users(
              uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, disabled INTEGER NOT NULL DEFAULT 0,
              created_ms INTEGER NOT NULL, provider TEXT, subject TEXT, email TEXT);
            CREATE UNIQUE INDEX IF NOT EXISTS users_subject ON users(provider, subject) WHERE subject IS NOT NULL;
            CREATE TABLE IF NOT EXISTS kv(ns TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(ns, key));
            CREATE TABLE IF NOT EXISTS config(kind TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(kind, key));
            CREATE TABLE IF NOT EXISTS realtime(path TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(path, key));
            CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY AUTOINCREMENT, time_ms INTEGER NOT NULL,
              name TEXT NOT NULL, params TEXT NOT NULL, user_id TEXT, session TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS crashes(id INTEGER PRIMARY KEY AUTOINCREMENT, time_ms INTEGER NOT NULL,
              type TEXT NOT NULL, message TEXT NOT NULL, stack TEXT NOT NULL, keys TEXT NOT NULL, logs TEXT NOT NULL,
              user_id TEXT, session TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS crash_log(id INTEGER PRIMARY KEY AUTOINCREMENT, time_ms INTEGER NOT NULL,
              message TEXT NOT NULL, session TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS auth_codes(code_hash TEXT PRIMARY KEY, subject TEXT NOT NULL, email TEXT NOT NULL,
              used INTEGER NOT NULL DEFAULT 0);
            """);
        // Runs within OpenChecked's try block, so damage met here also leads to a rebuild.
        GameServicesBackend.CreateSchema(this);
    }

    /// <summary>Whether a table has a column (for columns added after a table was first made).</summary>
    public bool HasColumn(string table, string column) =>
        Query("SELECT name FROM pragma_table_info($t)", r => r.GetString(0), ("$t", table)).Contains(column);

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        lock (gate)
        {
            using var cmd = Command(sql, args);
            return cmd.ExecuteNonQuery();
        }
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        lock (gate)
        {
            using var cmd = Command(sql, args);
            var v = cmd.ExecuteScalar();
            // Null means either no row or a NULL value; callers cannot tell which.
            return v is DBNull ? null : v;
        }
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] args)
    {
        // The row callback runs under the lock, and the list is complete before the reader closes.
        lock (gate)
        {
            using var cmd = Command(sql, args);
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(row(r));
            return list;
        }
    }

    /// <summary>Runs several statements as one transaction.</summary>
    public void InTransaction(Action<Func<string, (string, object?)[], int>> body)
    {
        // Keeping the lock for the whole body stops other threads' statements from slipping into
        // the transaction.
        lock (gate)
        {
            // If the body throws, Commit is skipped and disposal rolls back. CrashReports relies
            // on this to store a report and clear its log lines together.
            using var tx = conn.BeginTransaction();
            body((sql, args) =>
            {
                using var cmd = Command(sql, args);
                cmd.Transaction = tx;
                return cmd.ExecuteNonQuery();
            });
            tx.Commit();
        }
    }

    /// <summary>
    /// The value column is NOT NULL, so null means the key is missing.
    /// </summary>
    public string? GetKv(string ns, string key) =>
        Scalar("SELECT value FROM kv WHERE ns=$ns AND key=$key", ("$ns", ns), ("$key", key)) as string;

    public void SetKv(string ns, string key, string value) =>
        Execute("INSERT OR REPLACE INTO kv(ns, key, value) VALUES($ns, $key, $value)", ("$ns", ns), ("$key", key), ("$value", value));

    public void DeleteKv(string ns, string key) =>
        Execute("DELETE FROM kv WHERE ns=$ns AND key=$key", ("$ns", ns), ("$key", key));

    /// <summary>
    /// Call with the lock held; the caller disposes the command. Null becomes DBNull because a
    /// parameter without a value is refused.
    /// </summary>
    private SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public void Dispose()
    {
        lock (gate) conn.Dispose();
    }
}
