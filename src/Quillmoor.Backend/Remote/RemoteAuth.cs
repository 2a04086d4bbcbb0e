/*
 * Holds the client's side of one server session as rows of the local store, and leaves every
 * change of the user to the server. A sign-in replaces the whole record through Keep, reload and
 * link refresh only the user's details through KeepUser, and Forget clears it. CurrentUser is
 * rebuilt from those rows at each read, and RemoteBackend.SendAsync takes the bearer token from
 * them, so what is stored here decides who signs a request.
 */
namespace Quillmoor.Backend.Remote;

/// <summary>Sign-in against the server; the session (its bearer token and user) is kept across runs.</summary>
public sealed class RemoteAuth : IBackendAuth
{
    private const string Ns = "remote.session";

    private readonly RemoteBackend backend;
    /// <summary>
    /// Makes the several rows one unit: CurrentUser cannot pair one session's uid with another's
    /// provider.
    /// </summary>
    private readonly object gate = new();

    internal RemoteAuth(RemoteBackend backend) => this.backend = backend;

    private BackendStore Store => backend.Store;

    internal string? Token
    {
        get { lock (gate) return backend.IsUsable ? Store.GetKv(Ns, "token") : null; }
    }

    public BackendUser? CurrentUser
    {
        get
        {
            // Store throws when the folder could not be opened; this check makes that case read as
            // signed out.
            if (!backend.IsUsable) return null;
            lock (gate)
            {
                string? uid = Store.GetKv(Ns, "uid");
                if (uid == null || Store.GetKv(Ns, "token") == null) return null;
                return new BackendUser(this, uid, Store.GetKv(Ns, "anonymous") == "1", Store.GetKv(Ns, "provider"));
            }
        }
    }

    public bool IsCurrent(string uid) => CurrentUser?.UserId == uid;

    private BackendUser Keep(SessionDto s)
    {
        lock (gate)
        {
            Store.InTransaction(exec =>
            {
                // Null values are not inserted below, so old rows must go first: an anonymous
                // session without a provider would otherwise inherit the previous user's.
                exec("DELETE FROM kv WHERE ns=$ns", new (string, object?)[] { ("$ns", Ns) });
                foreach (var (k, v) in new[] { ("token", s.Token), ("uid", s.User.Uid), ("anonymous", s.User.Anonymous ? "1" : "0"), ("provider", s.User.Provider) })
                    if (v != null)
                        exec("INSERT INTO kv(ns, key, value) VALUES($ns, $k, $v)", new (string, object?)[] { ("$ns", Ns), ("$k", k), ("$v", v) });
            });
        }
        return new BackendUser(this, s.User.Uid, s.User.Anonymous, s.User.Provider);
    }

    /// <summary>
    /// Leaves the token and uid rows alone, so it suits only a reply about the user already stored.
    /// </summary>
    private BackendUser KeepUser(UserDto u)
    {
        lock (gate)
        {
            Store.SetKv(Ns, "anonymous", u.Anonymous ? "1" : "0");
            if (u.Provider == null) Store.DeleteKv(Ns, "provider");
            else Store.SetKv(Ns, "provider", u.Provider);
        }
        return new BackendUser(this, u.Uid, u.Anonymous, u.Provider);
    }

    private void Forget()
    {
        lock (gate) Store.Execute("DELETE FROM kv WHERE ns=$ns", ("$ns", Ns));
    }

    public Task<BackendUser> SignInAnonymouslyAsync() => backend.Run("auth.signInAnonymously", async () =>
    {
        // The request id lets SendAsync repeat this POST, up to three attempts under the same id.
        var s = await backend.SendAsync<SessionDto>(HttpMethod.Post, "/v1/auth/anonymous", null, signedIn: false, RemoteBackend.NewRequestId()).ConfigureAwait(false);
        return Keep(s!);
    });

    public Task<BackendUser> SignInWithCredentialAsync(BackendCredential credential) => backend.Run("auth.signInWithCredential", async () =>
    {
        // A code is good for one exchange, so this is sent once.
        var s = await backend.SendAsync<SessionDto>(HttpMethod.Post, "/v1/auth/credential",
            new CredentialDto(credential.Provider, credential.Code), signedIn: false).ConfigureAwait(false);
        return Keep(s!);
    });

    public Task ReloadAsync(BackendUser user) => backend.Run("auth.reload", async () =>
    {
        // The request is signed with the stored token, whoever user is, so a stale user object
        // must be stopped here.
        if (!IsCurrent(user.UserId))
            throw new BackendException(BackendErrorCode.UserNotFound, "There is no user record for this user.");
        try
        {
            var u = await backend.SendAsync<UserDto>(HttpMethod.Get, "/v1/auth/me", null, signedIn: true).ConfigureAwait(false);
            KeepUser(u!);
        }
        catch (BackendException e) when (e.Code == BackendErrorCode.NoSignedInUser)
        {
            // The server no longer knows the session: the user was deleted (or the session ran out).
            Forget();
            // Only a lost session ends up here; an unreachable server passes through as
            // Unavailable and the session stays stored.
            throw new BackendException(BackendErrorCode.UserNotFound, "There is no user record for this user.", e);
        }
    });

    public Task<BackendUser> LinkAsync(BackendUser user, BackendCredential credential) => backend.Run("auth.link", async () =>
    {
        if (!IsCurrent(user.UserId)) throw new BackendException(BackendErrorCode.NoSignedInUser, "The user is not signed in.");
        var u = await backend.SendAsync<UserDto>(HttpMethod.Post, "/v1/auth/link",
            new CredentialDto(credential.Provider, credential.Code), signedIn: true).ConfigureAwait(false);
        return KeepUser(u!);
    });

    public Task UpdateEmailAsync(BackendUser user, string email) => backend.Run("auth.updateEmail", async () =>
    {
        if (!IsCurrent(user.UserId)) throw new BackendException(BackendErrorCode.NoSignedInUser, "The user is not signed in.");
        // For bool, SendAsync returns false even on success without reading the body; failure
        // shows only as an exception.
        await backend.SendAsync<bool>(HttpMethod.Put, "/v1/auth/me/email", new EmailDto(email), signedIn: true).ConfigureAwait(false);
    });

    public Task DeleteAsync(BackendUser user) => backend.Run("auth.delete", async () =>
    {
        if (!IsCurrent(user.UserId)) throw new BackendException(BackendErrorCode.NoSignedInUser, "The user is not signed in.");
        await backend.SendAsync<bool>(HttpMethod.Delete, "/v1/auth/me", null, signedIn: true).ConfigureAwait(false);
        // Reached only once the server has accepted; a failed deletion keeps the token, so the
        // call can be repeated.
        Forget();
    });

    public void SignOut()
    {
        // This method does not go through Run, so it checks for injected faults itself.
        backend.Faults.ThrowIfInjected("auth.signOut");
        if (!backend.IsUsable) return;
        bool had = Token != null;
        if (had)
        {
            // The server forgets the session too; the reader is signed out here whatever it answers.
            var revoke = backend.SendAsync<bool>(HttpMethod.Post, "/v1/auth/signout", null, signedIn: true);
            // Reads the exception of a failed request so that it does not count as unobserved.
            _ = revoke.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        }
        // Must follow the SendAsync call, which reads the token before its first await; with the
        // rows already gone it would fail with NoSignedInUser and send nothing.
        Forget();
    }
}
