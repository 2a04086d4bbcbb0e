/*
 * Keeps the backend's tables in one SQLite file, reached through a single open connection that is
 * used only under one lock. Instances come from Open, which creates the schema and runs a quick
 * check before handing the store out. If SQLite reports damage there, the files are moved aside, a
 * fresh database is made, and readable data is copied across, by whole table first and row by row
 * where that fails. Afterwards callers use Execute, Scalar, Query and InTransaction, which build
 * their commands through Command; the key-value methods are thin wrappers over these.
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
    /// Guards conn, which must not be used by two threads at once. The lock is re-entrant, so code
    /// already holding it may call the store again on the same thread.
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
        // Errors other than damage pass straight to the caller, leaving the files where they are.
        try { return OpenChecked(folder, file); }
        catch (SqliteException e) when (IsDamage(e))
        {
            var repairs = new List<string>();
            string aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            // Closes idle pooled connections, whose open handles could block the move below.
            SqliteConnection.ClearAllPools();
            // The journal files keep their suffixes behind the new name, so SQLite still pairs
            // them with the moved file, and none is left to be taken for part of the new database.
            foreach (string suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
            repairs.Add($"{file} could not be opened ({e.Message}); moved to {aside} and rebuilt");
            // This second open is outside the try, so a failure here reaches the caller instead of
            // starting another rebuild.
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
        // With pooling off, Dispose really closes the file, which Open relies on when it moves a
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
            // Opening alone may not read the file, so damage can first show in these statements. A
            // failed check is thrown with code 11, so that IsDamage treats it like damage SQLite
            // reports itself.
            store.CreateSchema();
            if (store.Scalar("PRAGMA quick_check(1)") is string check && check != "ok")
                throw new SqliteException("database disk image is malformed: " + check, 11);
        }
        catch { conn.Dispose(); throw; }
        return store;
    }

    /// <summary>
    /// Copies into the new database every table its schema has, from the damaged file: whole
    /// where the table reads, else row by row, stepping past the rows that do not.
    /// </summary>
    private void Salvage(string damaged, List<string> repairs)
    {
        string source = WholePages(damaged);
        try
        {
            // Attaching puts both databases on one connection, as main and old, so a single INSERT
            // ... SELECT can copy a table.
            Execute("ATTACH DATABASE $file AS old", ("$file", new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly }.DataSource));
        }
        catch (SqliteException e)
        {
            // Not fatal: the new database stays usable with its empty tables, and the repair line
            // records the loss.
            repairs.Add("nothing could be read from the damaged file: " + e.Message);
            DropCopy(source, damaged);
            return;
        }
        // Detach comes before the clean-up because an attached file is still held open. A failing
        // detach is ignored so that it can't hide an earlier error.
        try { SalvageTables(repairs); }
        finally
        {
            try { Execute("DETACH DATABASE old"); } catch (SqliteException) { }
            DropCopy(source, damaged);
        }
    }

    // A file cut short does not open at all: its whole pages are read from a copy whose header says how many there are.
    private static string WholePages(string damaged)
    {
        // Returns the given path when no trimming is needed or an IOException occurs; otherwise
        // the path of a trimmed copy, so the damaged file itself is never altered.
        try
        {
            using var f = File.OpenRead(damaged);
            var header = new byte[18];
            // The page size is stored big-endian in two bytes: 0x10 0x00 gives 4096. 65536 does
            // not fit, so it is stored as 1. A value that is no power of two from 512 up is
            // replaced by 4096.
            int page = f.Read(header) == 18 ? (header[16] << 8 | header[17]) : 0;
            if (page == 1) page = 65536;
            if (page < 512 || (page & (page - 1)) != 0) page = 4096;
            // Drops a partial last page: with 4096-byte pages, a 10000-byte file gives 8192, or
            // two pages.
            long whole = f.Length - f.Length % page;
            var count = new byte[4];
            f.Position = 28;
            long stated = f.Read(count) == 4 ? (uint)(count[0] << 24 | count[1] << 16 | count[2] << 8 | count[3]) : 0;
            // No copy is made when there is not even one full page, or when the length is a whole
            // number of pages and covers the page count in the header.
            if (whole == 0 || (whole == f.Length && stated * page <= f.Length)) return damaged;
            string copy = damaged + ".whole-pages";
            using var to = File.Create(copy);
            f.Position = 0;
            var buffer = new byte[81920];
            for (long left = whole; left > 0;)
            {
                int n = f.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n <= 0) break;
                to.Write(buffer, 0, n);
                left -= n;
            }
            // the header's page count, which the cut made wrong, set to what is there
            long pages = whole / page;
            // Written big-endian at the offset it was read from: 300 pages become the bytes 0, 0,
            // 1, 44.
            to.Position = 28;
            to.Write([(byte)(pages >> 24), (byte)(pages >> 16), (byte)(pages >> 8), (byte)pages]);
            return copy;
        }
        catch (IOException) { return damaged; }
    }

    private static void DropCopy(string source, string damaged)
    {
        // Without a copy, source is the damaged file itself, which must stay on disk.
        if (source == damaged) return;
        SqliteConnection.ClearAllPools();
        foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
            try { File.Delete(source + suffix); } catch (IOException) { }
    }

    private void SalvageTables(List<string> repairs)
    {
        // The new schema decides what is copied. SQLite's own tables are left out; the escape
        // makes the underscore literal instead of a wildcard.
        var tables = Query("SELECT name FROM main.sqlite_master WHERE type='table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!' ORDER BY name", r => r.GetString(0));
        foreach (string t in tables)
        {
            string[] columns;
            try
            {
                // the columns both have (the damaged file may be of an older schema)
                var old = Query("SELECT name FROM pragma_table_info($t, 'old')", r => r.GetString(0), ("$t", t)).ToHashSet(StringComparer.OrdinalIgnoreCase);
                // Columns missing from the old table are left out of the insert and so take their
                // defaults in the new one.
                columns = Query("SELECT name FROM pragma_table_info($t, 'main')", r => r.GetString(0), ("$t", t)).Where(old.Contains).Select(Quote).ToArray();
            }
            catch (SqliteException e)
            {
                repairs.Add($"table {t}: lost ({e.Message})");
                continue;
            }
            if (columns.Length == 0)
            {
                repairs.Add($"table {t}: not in the damaged file");
                continue;
            }
            string list = string.Join(", ", columns);
            try
            {
                // The transaction makes the whole-table copy all or nothing. After a failure the
                // rollback removes what was copied, so the row-by-row pass starts clean and its
                // count is right.
                Execute("BEGIN");
                int rows = Execute($"INSERT OR IGNORE INTO main.{Quote(t)}({list}) SELECT {list} FROM old.{Quote(t)}");
                Execute("COMMIT");
                repairs.Add($"table {t}: {rows} rows kept");
            }
            catch (SqliteException e)
            {
                try { Execute("ROLLBACK"); } catch (SqliteException) { }
                var (kept, lost) = SalvageRows(t, list, columns.Length);
                repairs.Add($"table {t}: {kept} rows kept row by row, the rest lost ({e.Message}; {lost} unreadable spots stepped over)");
            }
        }
    }

    /// <summary>
    /// Bounds the work when damage keeps alternating with readable rows; an unbroken run of
    /// failures ends sooner, by reaching the top of the rowid range.
    /// </summary>
    private const int MAX_SALVAGE_SKIPS = 10_000;

    // Reads a damaged table in rowid order, one row at a time; where a read fails it seeks on past
    // the damage in growing steps. Every row that reads is kept.
    private (int Kept, int Skipped) SalvageRows(string table, string list, int width)
    {
        int kept = 0, skipped = 0, streak = 0;
        long after = 0;
        // Each batch resumes after the last rowid seen, so rows before the damage are not read
        // again.
        string read = $"SELECT rowid, {list} FROM old.{Quote(table)} WHERE rowid > $after ORDER BY rowid LIMIT 64";
        string insert = $"INSERT OR IGNORE INTO main.{Quote(table)}({list}) VALUES({string.Join(", ", Enumerable.Range(0, width).Select(i => "$v" + i))})";
        while (skipped < MAX_SALVAGE_SKIPS)
        {
            var rows = new List<object?[]>();
            bool failed = false;
            lock (gate)
            {
                // Rows read before the error stay in the list and are inserted below; only the
                // rest of the batch is given up.
                try
                {
                    using var cmd = Command(read, [("$after", after)]);
                    using var r = cmd.ExecuteReader();
                    while (r.Read())
                    {
                        // Slot 0 holds the rowid, so column i of the list sits at i + 1.
                        var row = new object?[width + 1];
                        r.GetValues(row!);
                        rows.Add(row);
                    }
                }
                catch (SqliteException) { failed = true; }
            }
            foreach (var row in rows)
            {
                // Moves on before the insert, so a row that is refused is not read again.
                after = (long)row[0]!;
                try
                {
                    // Ignored duplicates return 0 and are not counted as kept.
                    if (Execute(insert, Enumerable.Range(0, width).Select(i => ("$v" + i, row[i + 1] is DBNull ? null : row[i + 1])).ToArray()) > 0) kept++;
                }
                catch (SqliteException) { }
            }
            if (!failed)
            {
                // A clean but empty batch means the end of the table.
                if (rows.Count == 0) break;
                streak = 0;
                continue;
            }
            // past the rows read, an unreadable spot: seek on in growing steps
            skipped++;
            if (rows.Count > 0) streak = 0;
            // Steps double while nothing reads: failing at 100, the search goes on from 101, 103,
            // then 107. The limit of 62 keeps the shifted value positive.
            long step = 1L << Math.Min(streak++, 62);
            // Stops before the addition would overflow, as no higher rowid can exist.
            if (after > long.MaxValue - step) break;
            after += step;
        }
        return (kept, skipped);
    }

    /// <summary>
    /// Names can't be passed as parameters, so they are quoted, with inner quotes doubled: a"b
    /// becomes "a""b".
    /// </summary>
    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private void CreateSchema()
    {
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=NORMAL");
        Execute("PRAGMA busy_timeout=5000");
        // Runs at each open, so every statement must tolerate what already exists. IF NOT EXISTS
        // does not alter an existing table; a column added here later won't appear in older
        // databases. The index on users covers only rows with a subject, so any number of users
        // may have none.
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
        GameServicesBackend.CreateSchema(this);
    }

    /// <summary>Whether a table has a column (for columns added after a table was first made).</summary>
    public bool HasColumn(string table, string column) =>
        Query("SELECT name FROM pragma_table_info($t)", r => r.GetString(0), ("$t", table)).Contains(column);

    /// <summary>
    /// Returns the number of rows changed, which the salvage code uses for its counts.
    /// </summary>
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
            // A missing row and a stored NULL both come back as null.
            return v is DBNull ? null : v;
        }
    }

    /// <summary>
    /// The row callback runs under the lock with the reader open, so it should take its values out
    /// and not keep the reader.
    /// </summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] args)
    {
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
        lock (gate)
        {
            // If body throws, Commit is skipped and disposing the transaction rolls everything
            // back. The delegate handed to body is valid only until body returns. Transactions
            // can't be nested.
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

    public string? GetKv(string ns, string key) =>
        Scalar("SELECT value FROM kv WHERE ns=$ns AND key=$key", ("$ns", ns), ("$key", key)) as string;

    /// <summary>
    /// The primary key on ns and key makes this replace an existing value instead of adding a
    /// second row.
    /// </summary>
    public void SetKv(string ns, string key, string value) =>
        Execute("INSERT OR REPLACE INTO kv(ns, key, value) VALUES($ns, $key, $value)", ("$ns", ns), ("$key", key), ("$value", value));

    public void DeleteKv(string ns, string key) =>
        Execute("DELETE FROM kv WHERE ns=$ns AND key=$key", ("$ns", ns), ("$key", key));

    /// <summary>
    /// Callers must hold gate and dispose the command. A null value is sent as SQL NULL.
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
        // Taking the lock lets a statement running on another thread finish before the connection
        // closes.
        lock (gate) conn.Dispose();
    }
}
