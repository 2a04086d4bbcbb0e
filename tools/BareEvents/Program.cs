// POST /events {"events":[{"timeMs","name","params","session"}]}: one insert in a transaction, nothing else.
using System.Text.Json;
using Npgsql;

var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
// The value comes from the command line, as in "--db CONNECTION", because args were handed to the
// builder.
var db = NpgsqlDataSource.Create(builder.Configuration["db"] ?? throw new InvalidOperationException("pass --db"));
// Runs before the app starts listening, so no request can meet a missing table; a restart keeps
// the existing rows.
await using (var create = db.CreateCommand(
    "CREATE TABLE IF NOT EXISTS bare_events(id bigserial PRIMARY KEY, session text, time_ms bigint, name text, params jsonb)"))
    await create.ExecuteNonQueryAsync();
var app = builder.Build();
app.MapPost("/events", async (HttpContext ctx) =>
{
    using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted);
    // Only the first element of "events" is read and stored.
    var e = doc.RootElement.GetProperty("events")[0];
    await using var conn = await db.OpenConnectionAsync(ctx.RequestAborted);
    await using var tx = await conn.BeginTransactionAsync(ctx.RequestAborted);
    // The placeholders are positional, so the parameters must be added in this order. The cast is
    // needed because params is sent as text.
    await using var cmd = new NpgsqlCommand("INSERT INTO bare_events(session, time_ms, name, params) VALUES($1, $2, $3, $4::jsonb)", conn, tx);
    cmd.Parameters.AddWithValue(e.GetProperty("session").GetString()!);
    cmd.Parameters.AddWithValue(e.GetProperty("timeMs").GetInt64());
    cmd.Parameters.AddWithValue(e.GetProperty("name").GetString()!);
    cmd.Parameters.AddWithValue(e.GetProperty("params").GetRawText());
    await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
    // The 202 answer follows the commit; an exception before it disposes the transaction, which
    // rolls back.
    await tx.CommitAsync(ctx.RequestAborted);
    return Results.Accepted();
});
app.MapGet("/health", () => "ok");
app.Run();
