/*
 * Maps the /v1/auth routes and carries them out on the users, sessions and auth_codes tables. Both
 * kinds of sign-in make or find a user and create its session in one transaction, so neither is
 * stored without the other. Code sign-in and linking share a path: ReadCredentialAsync checks the
 * body, RedeemAsync spends the code and looks up its owner, and the caller decides by that owner.
 * A refusal after that point commits, to keep the code spent, while an exception leaves the
 * transaction to roll back. The remaining routes act on the reader attached to the request.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Npgsql;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;

namespace Quillmoor.Server;

/// <summary>Sign-in (anonymous and with a one-time code), the signed-in user, link, delete, sign-out.</summary>
public static class AuthApi
{
    private const int CredentialBodyMax = 4 * 1024;

    /// <summary>
    /// The nested groups add their own rules to those of the outer one. Linking redeems a code just
    /// as sign-in does, so it sits under the sign-in limit and asks for a reader on its own route.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var auth = app.MapGroup("/v1/auth").Answers(400);
        var signIn = auth.MapGroup("").RequireSignInLimit().Answers(429);
        signIn.MapPost("/anonymous", SignInAnonymouslyAsync);
        signIn.MapPost("/credential", SignInWithCredentialAsync);
        signIn.MapPost("/link", LinkAsync).RequireReader();

        var reader = auth.MapGroup("").RequireReader().Answers(401, 403);
        reader.MapGet("/me", Me);
        reader.MapPut("/me/email", SetEmailAsync);
        reader.MapDelete("/me", DeleteAsync);
        reader.MapPost("/signout", SignOutAsync);
    }

    public static async Task<Results<Ok<SessionDto>, ProblemHttpResult>> SignInAnonymouslyAsync(HttpContext ctx, Database db, Sessions sessions)
    {
        // Exactly 4096 bytes is still accepted; a declared length of 4097 gives 413.
        if (ctx.Request.ContentLength > CredentialBodyMax)
            return Problems.Of(413, BackendErrorCode.InvalidArgument, $"the body is larger than {CredentialBodyMax} bytes");
        // The request id is checked but never replayed: a session handed to whoever repeats a key
        // would make the key a credential. A retry whose reply was lost makes another anonymous user.
        _ = Body.RequestId(ctx);
        var ct = ctx.RequestAborted;
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // Built in memory with the values the insert stores, no provider included, so the row need
        // not be read back.
        var user = new UserDto(Body.NewUid(), true, null);
        await using (var ins = new NpgsqlCommand("INSERT INTO users(uid, anonymous) VALUES($1, true)", conn, tx))
        {
            ins.Parameters.AddWithValue(user.Uid);
            await ins.ExecuteNonQueryAsync(ct);
        }
        var session = await sessions.CreateAsync(conn, tx, user, ct);
        await tx.CommitAsync(ct);
        return TypedResults.Ok(session);
    }

    /// <summary>Signs in with a one-time code: the code's account, made on its first sign-in.</summary>
    public static async Task<Results<Ok<SessionDto>, ProblemHttpResult>> SignInWithCredentialAsync(HttpContext ctx, Database db, Sessions sessions)
    {
        // Malformed input throws here, before a connection is opened or a code is spent.
        var cred = await ReadCredentialAsync(ctx);
        var ct = ctx.RequestAborted;
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var (subject, email, uid) = await RedeemAsync(conn, tx, cred, ct);
        // No account holds this credential yet, so one is made with the address that came with the
        // code. An existing account keeps the address it has.
        if (uid == null)
        {
            uid = Body.NewUid();
            await using var ins = new NpgsqlCommand(
                "INSERT INTO users(uid, anonymous, provider, subject, email) VALUES($1, false, $2, $3, $4)", conn, tx);
            ins.Parameters.AddWithValue(uid);
            ins.Parameters.AddWithValue(cred.Provider!);
            ins.Parameters.AddWithValue(subject);
            ins.Parameters.AddWithValue(email);
            await ins.ExecuteNonQueryAsync(ct);
        }
        else if (await IsDisabledAsync(conn, tx, uid, ct))
        {
            await tx.CommitAsync(ct); // the code stays used
            return Problems.Of(403, BackendErrorCode.UserDisabled, "The user account has been disabled by an administrator.");
        }
        // Read on the same transaction, because a row just inserted is not visible to other
        // connections until the commit.
        var user = (await ReadUserAsync(conn, tx, uid, ct))!;
        var session = await sessions.CreateAsync(conn, tx, user, ct);
        await tx.CommitAsync(ct);
        return TypedResults.Ok(session);
    }

    /// <summary>
    /// A missing row gives null and an SQL NULL gives DBNull; neither is true, so both count as not
    /// disabled.
    /// </summary>
    private static async Task<bool> IsDisabledAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string uid, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT disabled FROM users WHERE uid = $1", conn, tx);
        cmd.Parameters.AddWithValue(uid);
        return await cmd.ExecuteScalarAsync(ct) is true;
    }

    private static async Task<CredentialDto> ReadCredentialAsync(HttpContext ctx)
    {
        var cred = await Body.ReadAsync<CredentialDto>(ctx, CredentialBodyMax);
        // A code of 200 characters passes and one of 201 does not. After this check Provider and
        // Code are not null, which the callers rely on when they use them with "!".
        if (cred.Provider != GameServicesAuthProvider.ProviderId || string.IsNullOrEmpty(cred.Code) || cred.Code.Length > 200)
            throw new ApiProblem(400, BackendErrorCode.InvalidCredential, "The credential is malformed.");
        return cred;
    }

    /// <summary>
    /// Marks the code used (the update that changes its row is the check, so a code works once) and
    /// finds the account that holds its credential, if any.
    /// </summary>
    private static async Task<(string Subject, string Email, string? Owner)> RedeemAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CredentialDto cred, CancellationToken ct)
    {
        string subject, email;
        // Codes are looked up by hash. If two requests bring the same code, the second waits for
        // the first one's row lock and, once that commits, finds the code used and gets no row.
        // Unknown, used and expired codes all end in the same 401. The mark lasts only if the
        // caller commits.
        await using (var cmd = new NpgsqlCommand(
            "UPDATE auth_codes SET used = true WHERE code_hash = $1 AND NOT used AND expires_at > now() RETURNING subject, email", conn, tx))
        {
            cmd.Parameters.AddWithValue(Body.Hash(cred.Code!));
            // The reader is disposed at the end of this block, which has to happen before the next
            // command can run on the same connection.
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
                throw new ApiProblem(401, BackendErrorCode.InvalidCredential, "The authorisation code is invalid or has been used.");
            (subject, email) = (r.GetString(0), r.GetString(1));
        }
        await using var owner = new NpgsqlCommand("SELECT uid FROM users WHERE provider = $1 AND subject = $2", conn, tx);
        owner.Parameters.AddWithValue(cred.Provider!);
        owner.Parameters.AddWithValue(subject);
        // No matching row makes the scalar null, which tells the caller that the credential is
        // free.
        return (subject, email, (string?)await owner.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Returns null when there is no such user. The provider may be NULL, and GetString would throw
    /// on that, hence the check before it.
    /// </summary>
    private static async Task<UserDto?> ReadUserAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, string uid, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT uid, anonymous, provider FROM users WHERE uid = $1", conn, tx);
        cmd.Parameters.AddWithValue(uid);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new UserDto(r.GetString(0), r.GetBoolean(1), r.IsDBNull(2) ? null : r.GetString(2)) : null;
    }

    /// <summary>
    /// Answers from the user already attached to the request, without a query of its own.
    /// </summary>
    public static Ok<UserDto> Me(HttpContext ctx) => TypedResults.Ok(ctx.Reader().User);

    /// <summary>Gives the signed-in reader's account the one-time code's credential.</summary>
    public static async Task<Results<Ok<UserDto>, ProblemHttpResult>> LinkAsync(HttpContext ctx, Database db)
    {
        var caller = ctx.Reader();
        var cred = await ReadCredentialAsync(ctx);
        var ct = ctx.RequestAborted;
        await using var conn = await db.Source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var (subject, email, owner) = await RedeemAsync(conn, tx, cred, ct);
        // A free credential, or one the caller already holds, goes on to the update. For someone
        // else's, the commit keeps the code spent and the caller's account stays as it was.
        if (owner != null && owner != caller.Uid)
        {
            await tx.CommitAsync(ct);
            return Problems.Of(409, BackendErrorCode.CredentialAlreadyInUse, "This credential is already associated with a different user account.");
        }
        // The uid stays the same, so an anonymous user becomes a named one in place; an earlier
        // provider, subject and email are overwritten. Parameters are matched by position, so the
        // uid must be added first although $1 stands last in the SQL.
        await using (var up = new NpgsqlCommand("UPDATE users SET anonymous = false, provider = $2, subject = $3, email = $4 WHERE uid = $1", conn, tx))
        {
            up.Parameters.AddWithValue(caller.Uid);
            up.Parameters.AddWithValue(cred.Provider!);
            up.Parameters.AddWithValue(subject);
            up.Parameters.AddWithValue(email);
            await up.ExecuteNonQueryAsync(ct);
        }
        var user = (await ReadUserAsync(conn, tx, caller.Uid, ct))!;
        await tx.CommitAsync(ct);
        return TypedResults.Ok(user);
    }

    // A caller records only its own address: the user is the session's.
    public static async Task<NoContent> SetEmailAsync(HttpContext ctx, Database db)
    {
        var body = await Body.ReadAsync<EmailDto>(ctx, CredentialBodyMax);
        Body.Require(EmailRule.IsValid(body.Email), EmailRule.Rule);
        // A single statement needs no explicit transaction. The number of rows changed is not
        // looked at, so the reply is 204 even if the user no longer exists.
        await using var cmd = db.Source.CreateCommand("UPDATE users SET email = $2 WHERE uid = $1");
        cmd.Parameters.AddWithValue(ctx.Reader().Uid);
        cmd.Parameters.AddWithValue(body.Email!);
        await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Takes the uid from the session, so callers can delete only themselves. A row that is already
    /// gone still gives 204.
    /// </summary>
    public static async Task<NoContent> DeleteAsync(HttpContext ctx, Database db)
    {
        await using var cmd = db.Source.CreateCommand("DELETE FROM users WHERE uid = $1");
        cmd.Parameters.AddWithValue(ctx.Reader().Uid);
        await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Matches the token of this request rather than the user, so the same user's sessions under
    /// other tokens stay signed in.
    /// </summary>
    public static async Task<NoContent> SignOutAsync(HttpContext ctx, Database db)
    {
        await using var cmd = db.Source.CreateCommand("DELETE FROM sessions WHERE token_hash = $1");
        cmd.Parameters.AddWithValue(ctx.Reader().TokenHash);
        await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
        return TypedResults.NoContent();
    }
}
