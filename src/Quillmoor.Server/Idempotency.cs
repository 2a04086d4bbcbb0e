using Npgsql;

namespace Quillmoor.Server;

/// <summary>
/// Writes by request id: the id is claimed in the write's own transaction, so a retry whose
/// first reply was lost finds the claim and gets the first outcome instead of a second write.
/// </summary>
public static class Idempotency
{
    /// <summary>Null: the write is new (the claim commits with it); else the body the first one answered.</summary>
    public static async Task<string?> ClaimAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string caller, string? requestId, CancellationToken ct)
    {
        if (requestId == null) return null;
        await using (var ins = new NpgsqlCommand("INSERT INTO requests(caller, request_id, status) VALUES($1, $2, 0) ON CONFLICT DO NOTHING", conn, tx))
        {
            ins.Parameters.AddWithValue(caller);
            ins.Parameters.AddWithValue(requestId);
            if (await ins.ExecuteNonQueryAsync(ct) == 1) return null;
        }
        await using var sel = new NpgsqlCommand("SELECT body FROM requests WHERE caller = $1 AND request_id = $2", conn, tx);
        sel.Parameters.AddWithValue(caller);
        sel.Parameters.AddWithValue(requestId);
        return (string?)await sel.ExecuteScalarAsync(ct) ?? "";
    }

    public static async Task RecordAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string caller, string? requestId, int status, string body, CancellationToken ct)
    {
        if (requestId == null) return;
        await using var cmd = new NpgsqlCommand("UPDATE requests SET status = $3, body = $4 WHERE caller = $1 AND request_id = $2", conn, tx);
        cmd.Parameters.AddWithValue(caller);
        cmd.Parameters.AddWithValue(requestId);
        cmd.Parameters.AddWithValue(status);
        cmd.Parameters.AddWithValue(body);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}

/// <summary>Drops request ids older than a day and expired sessions and codes, now and then.</summary>
public sealed class Housekeeping(Database db, ILogger<Housekeeping> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromMinutes(10), stop); }
            catch (OperationCanceledException) { return; }
            try
            {
                await using var batch = db.Source.CreateBatch();
                batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM requests WHERE created_at < now() - interval '1 day'"));
                batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM sessions WHERE expires_at < now()"));
                batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM auth_codes WHERE expires_at < now()"));
                SignInLimit.DropOldWindows(batch);
                await batch.ExecuteNonQueryAsync(stop);
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
            {
                log.LogWarning("housekeeping skipped: {Message}", e.Message);
            }
            catch (OperationCanceledException) { return; }
        }
    }
}
