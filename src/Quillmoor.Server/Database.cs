/*
 * Opens the PostgreSQL data source that the server draws its connections from and brings the
 * schema up to date first. An instance comes only from OpenAsync, which parses the connection
 * string, builds the source and runs MigrateAsync, then returns a migrated database or throws. The
 * migrations are SQL resources in the assembly, applied in number order within one transaction.
 * IsHealthyAsync later answers from the Migrated flag and a short query.
 */
using System.Reflection;
using Npgsql;

namespace Quillmoor.Server;

/// <summary>The server's PostgreSQL database: opening, the numbered migrations, health.</summary>
public sealed class Database : IAsyncDisposable, IDisposable
{
    // Serialises migrations when several server processes start at once.
    private const long MigrationLock = 0x5155494C4C;

    /// <summary>
    /// Owned by this object and disposed with it; callers dispose the connections and commands they
    /// take from it, not the source.
    /// </summary>
    public NpgsqlDataSource Source { get; }

    /// <summary>Host, port and database, never the password.</summary>
    public string Describe { get; }

    /// <summary>
    /// Set only after the migration transaction has committed.
    /// </summary>
    public bool Migrated { get; private set; }

    private Database(NpgsqlDataSource source, string describe)
    {
        Source = source;
        Describe = describe;
    }

    /// <summary>Opens the database and applies the migrations; a failure is one clear message.</summary>
    public static async Task<Database> OpenAsync(string connectionString, CancellationToken ct = default)
    {
        NpgsqlConnectionStringBuilder csb;
        try { csb = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new ServerStartException($"the database setting is not a valid connection string: {e.Message}"); }
        // Shortens the wait for a connection to five seconds, so an unreachable server fails the
        // start quickly; a timeout written in the connection string is kept.
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase)) csb.Timeout = 5;
        // The server sets no session state (no SET, LISTEN, temporary tables or session locks), so a
        // pooled connection needs no DISCARD ALL on reuse, which would also drop the plans PostgreSQL
        // keeps for record_events.
        if (!connectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase)) csb.NoResetOnClose = true;
        // PostgreSQL uses the user name as the database name when none is given, hence the
        // fallback.
        string describe = $"{csb.Host ?? "localhost"}:{csb.Port}/{csb.Database ?? csb.Username}";
        var db = new Database(NpgsqlDataSource.Create(csb.ConnectionString), describe);
        try
        {
            await db.MigrateAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException or InvalidOperationException)
        {
            // The caller never receives this instance, so nothing else would close its source.
            await db.DisposeAsync().ConfigureAwait(false);
            // MessageText is the server's own sentence, without the error code that Message puts
            // in front.
            string why = e is PostgresException pe ? pe.MessageText : e.Message;
            throw new ServerStartException($"cannot reach the database at {describe}: {why}");
        }
        return db;
    }

    /// <summary>The migration files in order: "NNNN_name.sql".</summary>
    public static IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        var asm = typeof(Database).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith("migrations/", StringComparison.Ordinal)) continue;
            string name = res["migrations/".Length..];
            int us = name.IndexOf('_');
            // "0005_events.sql" gives 5. A name without an underscore, with nothing before it or
            // with no number there is skipped silently.
            if (us <= 0 || !int.TryParse(name[..us], out int version)) continue;
            using var s = asm.GetManifestResourceStream(res)!;
            using var r = new StreamReader(s);
            list.Add((version, name, r.ReadToEnd()));
        }
        // Sorted by number, not by text, so 10 comes after 9 even without leading zeros.
        return list.OrderBy(m => m.Item1).ToList();
    }

    private async Task MigrateAsync(CancellationToken ct)
    {
        await using var conn = await Source.OpenConnectionAsync(ct).ConfigureAwait(false);
        // One transaction covers the whole run, so a failing script also undoes the ones before
        // it. A migration therefore cannot use statements that PostgreSQL refuses inside a
        // transaction, such as CREATE INDEX CONCURRENTLY.
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Must come before the applied versions are read: a second process waits here until the
        // first one ends its transaction, then finds its versions recorded. PostgreSQL releases
        // the lock with the transaction.
        await Exec(conn, tx, $"SELECT pg_advisory_xact_lock({MigrationLock})", ct);
        await Exec(conn, tx, """
            CREATE TABLE IF NOT EXISTS schema_migrations(
              version integer PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())
            """, ct);
        var applied = new HashSet<int>();
        await using (var cmd = new NpgsqlCommand("SELECT version FROM schema_migrations", conn, tx))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            while (await r.ReadAsync(ct).ConfigureAwait(false)) applied.Add(r.GetInt32(0));
        foreach (var (version, name, sql) in Migrations())
        {
            // Decided by number alone: editing a script that was already applied has no effect,
            // and a script reusing an applied number is skipped.
            if (applied.Contains(version)) continue;
            await Exec(conn, tx, sql, ct);
            await using var ins = new NpgsqlCommand("INSERT INTO schema_migrations(version, name) VALUES($1, $2)", conn, tx);
            ins.Parameters.AddWithValue(version);
            ins.Parameters.AddWithValue(name);
            await ins.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Migrated = true;
    }

    private static async Task Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>True when the database answers and the schema is migrated.</summary>
    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        if (!Migrated) return false;
        try
        {
            // Ends the query after two seconds or when the caller cancels; either way the answer
            // is false, not an exception.
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            cts.CancelAfter(TimeSpan.FromSeconds(2));
            await using var cmd = Source.CreateCommand("SELECT 1");
            await cmd.ExecuteScalarAsync(cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or System.Net.Sockets.SocketException or TimeoutException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync() => Source.DisposeAsync();

    public void Dispose() => Source.Dispose();
}

/// <summary>A start-up failure, told in one line.</summary>
public sealed class ServerStartException(string message) : Exception(message);
