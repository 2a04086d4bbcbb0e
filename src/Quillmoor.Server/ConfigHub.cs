/*
 * Keeps one in-memory snapshot of the configuration values and wakes waiting callers when a newer
 * one arrives. LoadAsync and the background loop run the same two steps: SyncFileAsync pushes a
 * changed file into the database through SetAsync, then RefreshAsync pulls whatever version the
 * database holds. Both paths end in Publish, which swaps the snapshot and its signal under one
 * lock. Writers in different processes are put in order by a row lock on config_state.
 */
using Npgsql;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;

namespace Quillmoor.Server;

/// <summary>
/// Remote configuration as the database holds it, with a version every change moves on. The
/// configuration file is loaded at start and whenever it changes; an admin command may set the
/// values too. Every server process polls the version, so a change reaches the long-polling
/// clients of all of them within a second.
/// </summary>
public sealed class ConfigHub(Database db, ServerOptions options, ILogger<ConfigHub> log) : BackgroundService
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(250);

    private readonly object gate = new();
    /// <summary>
    /// Version -1 means nothing was read yet: Loaded tests for 0 or more, and Publish accepts any
    /// version above it.
    /// </summary>
    private ConfigDto current = new(-1, new Dictionary<string, string>());
    /// <summary>
    /// Completes once and is then replaced by Publish. A waiter should take Changed before it reads
    /// Current; taken afterwards, a publish between the two would go unnoticed until the next one.
    /// </summary>
    private TaskCompletionSource changed = NewSignal();
    /// <summary>
    /// Length -2 matches neither a real file nor the -1 that stands for a missing one, so the first
    /// sync with a configured file never takes the unchanged path.
    /// </summary>
    private (DateTime, long) fileStamp = (DateTime.MinValue, -2);

    public ConfigDto Current { get { lock (gate) return current; } }

    /// <summary>Completes when the version moves on.</summary>
    public Task Changed { get { lock (gate) return changed.Task; } }

    /// <summary>
    /// Waiters resume on their own, not inside TrySetResult, so they cannot hold up the poll loop
    /// that publishes.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>True once the values were read at start.</summary>
    public bool Loaded => Current.Version >= 0;

    /// <summary>The start: the file into the database, then the database's values.</summary>
    public async Task LoadAsync(CancellationToken ct)
    {
        // The file goes first so that the refresh sees its values. Unlike in the loop, a database
        // failure here reaches the caller.
        await SyncFileAsync(ct);
        await RefreshAsync(ct);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // A failed round is only logged; the next one starts after the usual delay and tries
            // the same work again.
            try
            {
                await SyncFileAsync(stop);
                await RefreshAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                log.LogWarning("configuration: the database is unreachable ({Message})", e.Message);
            }
            try { await Task.Delay(PollInterval, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Stops the start when the configuration file cannot be used.</summary>
    public static void Check(string? file)
    {
        if (file == null) return;
        try { RemoteConfigFile.Read(file); }
        catch (Exception e) when (e is BackendException or IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"the configuration file (config) cannot be used: {file}: {e.Message}");
        }
    }

    private async Task SyncFileAsync(CancellationToken ct)
    {
        string? file = options.ConfigFile;
        if (file == null) return;
        var fi = new FileInfo(file);
        // A missing file has a stamp of its own, so a file that disappears counts as a change too.
        var stamp = fi.Exists ? (fi.LastWriteTimeUtc, fi.Length) : (DateTime.MinValue, -1L);
        if (stamp == fileStamp) return;
        Dictionary<string, string> values;
        try { values = RemoteConfigFile.Read(file); }
        catch (Exception e) when (e is BackendException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning("configuration: {File} is not usable ({Message}); keeping the values in use", file, e.Message);
            // The stamp of an unusable file is kept as well; otherwise the same warning would be
            // logged at every poll.
            fileStamp = stamp;
            return;
        }
        await SetAsync(values, ct);
        // Set only after the database took the values: if SetAsync throws, the old stamp stays and
        // the next poll tries again.
        fileStamp = stamp;
    }

    /// <summary>Replaces the values when they differ; the version moves on only then.</summary>
    public async Task<ConfigDto> SetAsync(Dictionary<string, string> values, CancellationToken ct)
    {
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        long version;
        // The row lock is held until commit, so concurrent writers compare and bump one after the
        // other. With version 7 stored, equal values return 7 and different ones return 8.
        await using (var lockRow = new NpgsqlCommand("SELECT version FROM config_state WHERE id = 1 FOR UPDATE", conn, tx))
            version = (long)(await lockRow.ExecuteScalarAsync(ct))!;
        var stored = await ReadValuesAsync(conn, tx, ct);
        if (!Same(stored, values))
        {
            // Deleting everything first also removes keys that the new set no longer has. Other
            // transactions see the old rows until the commit.
            await using (var del = new NpgsqlCommand("DELETE FROM config_values", conn, tx))
                await del.ExecuteNonQueryAsync(ct);
            if (values.Count > 0)
            {
                await using var ins = new NpgsqlCommand("INSERT INTO config_values(key, value) SELECT * FROM unnest($1::text[], $2::text[])", conn, tx);
                ins.Parameters.AddWithValue(values.Keys.ToArray());
                ins.Parameters.AddWithValue(values.Values.ToArray());
                await ins.ExecuteNonQueryAsync(ct);
            }
            await using var bump = new NpgsqlCommand("UPDATE config_state SET version = version + 1, updated_at = now() WHERE id = 1 RETURNING version", conn, tx);
            version = (long)(await bump.ExecuteScalarAsync(ct))!;
        }
        await tx.CommitAsync(ct);
        // A copy, so that later changes to the caller's dictionary do not reach the published
        // snapshot.
        var dto = new ConfigDto(version, new Dictionary<string, string>(values, StringComparer.Ordinal));
        Publish(dto);
        return dto;
    }

    private async Task RefreshAsync(CancellationToken ct)
    {
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        long version;
        await using (var cmd = new NpgsqlCommand("SELECT version FROM config_state WHERE id = 1", conn))
            version = (long)(await cmd.ExecuteScalarAsync(ct))!;
        // The usual poll ends here after reading a single row.
        if (version == Current.Version) return;
        // Version and values must come from one database snapshot; otherwise a commit between the
        // two reads could pair an old version with new values. The version is read again because
        // it may have moved since the check.
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
        await using (var cmd = new NpgsqlCommand("SELECT version FROM config_state WHERE id = 1", conn, tx))
            version = (long)(await cmd.ExecuteScalarAsync(ct))!;
        var values = await ReadValuesAsync(conn, tx, ct);
        await tx.CommitAsync(ct);
        Publish(new ConfigDto(version, values));
    }

    private void Publish(ConfigDto dto)
    {
        TaskCompletionSource? fire = null;
        lock (gate)
        {
            // SetAsync and RefreshAsync can overlap, so a result may arrive late. Dropping equal
            // and older versions keeps the snapshot from going backwards.
            if (dto.Version <= current.Version) return;
            current = dto;
            fire = changed;
            changed = NewSignal();
        }
        fire.TrySetResult();
    }

    private static async Task<Dictionary<string, string>> ReadValuesAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var cmd = new NpgsqlCommand("SELECT key, value FROM config_values", conn, tx);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) values[r.GetString(0)] = r.GetString(1);
        return values;
    }

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);
}
