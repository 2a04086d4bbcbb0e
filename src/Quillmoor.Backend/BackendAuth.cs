/*
 * Keeps the backend's user accounts in its store and remembers which one is signed in. BackendAuth
 * does the work; a BackendUser is a snapshot of one row whose methods call back into it with the
 * user's id. For a provider sign-in, IssueServerAuthCode stores a hashed code, GetCredential wraps
 * the plain code, and signing in or linking redeems it once to learn the player's subject and
 * e-mail. The current user's id is held in memory under a lock, read from the store on first use
 * and written back on each change.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Backend;

/// <summary>A backend user as the app sees it.</summary>
public sealed class BackendUser
{
    private readonly IBackendAuth auth;

    /// <summary>
    /// Built from a row by BackendAuth.ReadUser.
    /// </summary>
    internal BackendUser(IBackendAuth auth, string userId, bool isAnonymous, string? providerId)
    {
        this.auth = auth;
        UserId = userId;
        IsAnonymous = isAnonymous;
        ProviderId = providerId;
    }

    public string UserId { get; }
    /// <summary>
    /// Fixed when the object is made. After linking, the old object still says anonymous, so use
    /// the one that the link returns.
    /// </summary>
    public bool IsAnonymous { get; }
    public string? ProviderId { get; }

    /// <summary>True while this user is the signed-in user and still exists on the server.</summary>
    public bool IsValid() => auth.IsCurrent(UserId);

    public Task ReloadAsync() => auth.ReloadAsync(this);
    public Task DeleteAsync() => auth.DeleteAsync(this);
    public Task<BackendUser> LinkWithCredentialAsync(BackendCredential credential) => auth.LinkAsync(this, credential);
    public Task UpdateEmailAsync(string email) => auth.UpdateEmailAsync(this, email);

    /// <summary>
    /// Gives "user abc (anonymous)" or "user abc (gameservices)".
    /// </summary>
    public override string ToString() => $"user {UserId} ({(IsAnonymous ? "anonymous" : ProviderId)})";
}

/// <summary>A credential for signing in or linking: a provider id and a one-time server authorisation code.</summary>
public sealed class BackendCredential
{
    public string Provider { get; }
    /// <summary>
    /// Internal, and left out of ToString, so printing a credential does not show the code.
    /// </summary>
    internal string Code { get; }

    internal BackendCredential(string provider, string code)
    {
        Provider = provider;
        Code = code;
    }

    public override string ToString() => $"credential for {Provider}";
}

/// <summary>Credentials of the platform game services sign-in provider.</summary>
public static class GameServicesAuthProvider
{
    /// <summary>
    /// Stored in users.provider and compared when a code is redeemed; with another value, existing
    /// linked accounts would no longer be found.
    /// </summary>
    public const string ProviderId = "gameservices";

    public static BackendCredential GetCredential(string serverAuthCode) => new(ProviderId, serverAuthCode);
}

/// <summary>
/// Authentication: users with ids and an anonymous flag, the signed-in user kept across runs,
/// anonymous sign-in, sign-in and link with a game-services code, delete, sign-out, disabled accounts.
/// </summary>
public sealed class BackendAuth : IBackendAuth
{
    private readonly EmbeddedBackend backend;
    /// <summary>
    /// Guards currentUid and loaded. It is re-entrant, so a method holding it may call another that
    /// takes it.
    /// </summary>
    private readonly object gate = new();
    private string? currentUid;
    /// <summary>
    /// Tells "not read from the store yet" from "signed out", since currentUid is null in both
    /// cases.
    /// </summary>
    private bool loaded;

    internal BackendAuth(EmbeddedBackend backend) => this.backend = backend;

    private BackendStore Store => backend.Store;

    /// <summary>The signed-in user, kept across runs; null when signed out.</summary>
    public BackendUser? CurrentUser
    {
        get
        {
            // Checked first, so the store is not touched while the backend is unusable; the user
            // then appears signed out.
            if (!backend.IsUsable) return null;
            lock (gate)
            {
                EnsureLoaded();
                // Read afresh on each access, so the result shows the present row, and is null if
                // the row is gone even though an id is remembered.
                return currentUid == null ? null : ReadUser(currentUid);
            }
        }
    }

    public bool IsCurrent(string uid)
    {
        if (!backend.IsUsable) return false;
        lock (gate)
        {
            EnsureLoaded();
            // Both parts count: the id must be the signed-in one and its row must still exist.
            return currentUid == uid && ReadUser(uid) != null;
        }
    }

    /// <summary>
    /// Call with gate held. The store is read once; later calls rely on SetCurrent keeping memory
    /// and store in step.
    /// </summary>
    private void EnsureLoaded()
    {
        if (loaded) return;
        currentUid = Store.GetKv("session", "current_uid");
        loaded = true;
    }

    private void SetCurrent(string? uid)
    {
        lock (gate)
        {
            // Memory now holds the latest id, so a first read from the store is no longer needed.
            loaded = true;
            currentUid = uid;
            // Signed out is stored as a missing key, which reads back as null on the next run.
            if (uid == null) Store.DeleteKv("session", "current_uid");
            else Store.SetKv("session", "current_uid", uid);
        }
    }

    /// <summary>
    /// Null when there is no such row. A NULL provider, as an anonymous user has, becomes a null
    /// ProviderId.
    /// </summary>
    private BackendUser? ReadUser(string uid) => Store.Query(
        "SELECT uid, anonymous, provider FROM users WHERE uid=$uid",
        r => new BackendUser(this, r.GetString(0), r.GetInt64(1) != 0, r.IsDBNull(2) ? null : r.GetString(2)),
        ("$uid", uid)).FirstOrDefault();

    /// <summary>
    /// A missing user counts as not disabled, so callers that care must check that the row exists
    /// first.
    /// </summary>
    private bool IsDisabled(string uid) =>
        Convert.ToInt64(Store.Scalar("SELECT disabled FROM users WHERE uid=$uid", ("$uid", uid)) ?? 0L) != 0;

    /// <summary>
    /// Returns the exception for the caller to throw, so reload, sign-in and link report the same
    /// error.
    /// </summary>
    private static BackendException Disabled() =>
        new(BackendErrorCode.UserDisabled, "The user account has been disabled by an administrator.");

    public Task<BackendUser> SignInAnonymouslyAsync() => backend.Op.Run("auth.signInAnonymously", () =>
    {
        // Each call makes a new account, even when someone is signed in; the previous user's row
        // stays but is no longer current.
        string uid = EmbeddedBackend.NewId(28);
        Store.Execute("INSERT INTO users(uid, anonymous, created_ms) VALUES($uid, 1, $t)", ("$uid", uid), ("$t", backend.NowMs));
        SetCurrent(uid);
        return ReadUser(uid)!;
    });

    public Task ReloadAsync(BackendUser user) => backend.Op.Run("auth.reload", () =>
    {
        // Has to come before the disabled check, which would let a missing user pass. Reload only
        // checks the account; the object passed in keeps its values.
        if (ReadUser(user.UserId) == null)
        {
            if (IsCurrent(user.UserId)) SetCurrent(null);
            throw new BackendException(BackendErrorCode.UserNotFound, "There is no user record for this user.");
        }
        if (IsDisabled(user.UserId)) throw Disabled();
    });

    public Task<BackendUser> SignInWithCredentialAsync(BackendCredential credential) => backend.Op.Run("auth.signInWithCredential", () =>
    {
        // Comes first because the account is looked up by the subject that the code yields.
        var (subject, email) = RedeemCode(credential);
        string? uid = Store.Scalar("SELECT uid FROM users WHERE provider=$p AND subject=$s", ("$p", credential.Provider), ("$s", subject)) as string;
        // First sign-in of this player, so an account is made. For a returning player the row is
        // left as it is, including its e-mail.
        if (uid == null)
        {
            uid = EmbeddedBackend.NewId(28);
            Store.Execute("INSERT INTO users(uid, anonymous, created_ms, provider, subject, email) VALUES($uid, 0, $t, $p, $s, $e)",
                ("$uid", uid), ("$t", backend.NowMs), ("$p", credential.Provider), ("$s", subject), ("$e", email));
        }
        else if (IsDisabled(uid)) throw Disabled();
        // Reached only after the disabled check, so a refused sign-in leaves the earlier session
        // in place.
        SetCurrent(uid);
        return ReadUser(uid)!;
    });

    public Task<BackendUser> LinkAsync(BackendUser user, BackendCredential credential) => backend.Op.Run("auth.link", () =>
    {
        // This and the disabled check come before the code is redeemed, so failing either does not
        // use it up.
        if (!IsCurrent(user.UserId)) throw new BackendException(BackendErrorCode.NoSignedInUser, "The user is not signed in.");
        if (IsDisabled(user.UserId)) throw Disabled();
        var (subject, email) = RedeemCode(credential);
        var owner = Store.Scalar("SELECT uid FROM users WHERE provider=$p AND subject=$s", ("$p", credential.Provider), ("$s", subject)) as string;
        // No owner means the identity is free, and the user's own id means it is linked again.
        // Only another user's id is refused.
        if (owner != null && owner != user.UserId)
            throw new BackendException(BackendErrorCode.CredentialAlreadyInUse, "This credential is already associated with a different user account.");
        // The uid stays the same, so whatever is stored under it still belongs to the user after
        // the change from anonymous.
        Store.Execute("UPDATE users SET anonymous=0, provider=$p, subject=$s, email=$e WHERE uid=$uid",
            ("$p", credential.Provider), ("$s", subject), ("$e", email), ("$uid", user.UserId));
        return ReadUser(user.UserId)!;
    });

    public Task UpdateEmailAsync(BackendUser user, string email) => backend.Op.Run("auth.updateEmail", () =>
    {
        if (!IsCurrent(user.UserId)) throw new BackendException(BackendErrorCode.NoSignedInUser, "The user is not signed in.");
        // The rule's own text is the error message, so the caller can see what is accepted.
        if (!EmailRule.IsValid(email)) throw new BackendException(BackendErrorCode.InvalidArgument, EmailRule.Rule);
        Store.Execute("UPDATE users SET email=$e WHERE uid=$uid", ("$e", email), ("$uid", user.UserId));
    });

    public Task DeleteAsync(BackendUser user) => backend.Op.Run("auth.delete", () =>
    {
        if (!IsCurrent(user.UserId)) throw new BackendException(BackendErrorCode.NoSignedInUser, "The user is not signed in.");
        // The provider and subject go with the row, so a later sign-in by the same player creates
        // a new account with a new uid.
        Store.Execute("DELETE FROM users WHERE uid=$uid", ("$uid", user.UserId));
        SetCurrent(null);
    });

    public void SignOut()
    {
        // Comes before the change, so an injected fault leaves the user signed in.
        backend.Faults.ThrowIfInjected("auth.signOut");
        // The account's row is kept. A linked user can return with a new code, while a new
        // anonymous sign-in gets a different uid.
        SetCurrent(null);
    }

    // Server side: the game-services layer issues one-time codes; the backend redeems them.

    /// <summary>How long a server authorisation code can be exchanged.</summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);

    /// <summary>Issues a one-time, short-lived server authorisation code for a game-services player.</summary>
    public string IssueServerAuthCode(string playerSubject, string email)
    {
        string code = EmbeddedBackend.NewId(40);
        // Only the hash is stored; the plain code exists just in the return value. The lifetime is
        // 300,000 ms, so a code issued at 1,000,000 can be redeemed while the clock is below
        // 1,300,000.
        Store.Execute("INSERT INTO auth_codes(code_hash, subject, email, expires_ms) VALUES($h, $s, $e, $x)",
            ("$h", HashCode(code)), ("$s", playerSubject), ("$e", email), ("$x", backend.NowMs + (long)CodeLifetime.TotalMilliseconds));
        return code;
    }

    // One statement marks the code used, so two exchanges of one code can never both succeed.
    private (string Subject, string Email) RedeemCode(BackendCredential credential)
    {
        if (credential.Provider != GameServicesAuthProvider.ProviderId || string.IsNullOrEmpty(credential.Code))
            throw new BackendException(BackendErrorCode.InvalidCredential, "The credential is malformed.");
        // Codes are stored hashed, so the lookup must hash in the same way.
        string h = HashCode(credential.Code);
        // Marking the code used is the check: of two redeems of one code, one changes the row.
        if (Store.Execute("UPDATE auth_codes SET used=1 WHERE code_hash=$h AND used=0 AND (expires_ms IS NULL OR expires_ms > $now)",
                ("$h", h), ("$now", backend.NowMs)) != 1)
            throw new BackendException(BackendErrorCode.InvalidCredential, "The authorisation code is invalid, has expired or has been used.");
        // The used row is kept, not deleted, and the update has just matched it, so First finds
        // it.
        return Store.Query("SELECT subject, email FROM auth_codes WHERE code_hash=$h", r => (r.GetString(0), r.GetString(1)), ("$h", h)).First();
    }

    /// <summary>Disables an account (the server's action on a deactivation record).</summary>
    public void DisableUser(string uid) =>
        Store.Execute("UPDATE users SET disabled=1 WHERE uid=$uid", ("$uid", uid));

    /// <summary>
    /// Issuing and redeeming both go through here; a change would make codes already issued
    /// unredeemable.
    /// </summary>
    private static string HashCode(string code) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
}

/// <summary>What every backend accepts as a user's e-mail address.</summary>
public static class EmailRule
{
    /// <summary>
    /// Rule repeats this limit in its text, so change both together.
    /// </summary>
    public const int MaxLength = 254;
    public const string Rule = "an e-mail address is 3-254 characters with one @ between a name and a domain, without spaces";

    public static bool IsValid(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length < 3 || email.Length > MaxLength) return false;
        int at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }
}
