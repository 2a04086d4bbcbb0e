/*
 * Tests sign-in on the embedded backend: anonymous users, users behind a server auth code, linking
 * one to the other, and injected failures. Each test opens its backend through a TempBackend, and
 * opening it again on the same folder stands for a restart. A server auth code is issued, wrapped
 * by GetCredential and then spent by a sign-in or link, so tests issue a new one wherever a used
 * code would cause the wrong error.
 */
using Quillmoor.Backend;

namespace Quillmoor.Backend.Tests;

public class AuthTests
{
    [Fact]
    public async Task AnonymousUserSurvivesRestartAndReloads()
    {
        using var t = new TempBackend();
        string uid;
        using (var b = t.Open())
        {
            Assert.Null(b.Auth.CurrentUser);
            var u = await b.Auth.SignInAnonymouslyAsync();
            Assert.True(u.IsAnonymous);
            Assert.True(u.IsValid());
            uid = u.UserId;
        }
        // The first backend is disposed by now, so the user found here can only have come from the
        // folder.
        var again = t.Open();
        var cur = again.Auth.CurrentUser;
        Assert.NotNull(cur);
        Assert.Equal(uid, cur!.UserId);
        Assert.True(cur.IsAnonymous && cur.IsValid());
        await cur.ReloadAsync();
        again.Auth.SignOut();
        Assert.False(cur.IsValid());
        // Opening once more shows that the sign-out was stored too, not just applied to the
        // instance that made it.
        Assert.Null(t.Open().Auth.CurrentUser);
    }

    [Fact]
    public async Task CodesAreSingleUseAndDisabledAccountsAreRefusedWithCode5()
    {
        using var t = new TempBackend();
        var b = t.Open();
        var first = await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(b.Auth.IssueServerAuthCode("player-1", "p@example.org")));
        Assert.False(first.IsAnonymous);
        Assert.Equal(GameServicesAuthProvider.ProviderId, first.ProviderId);

        // Kept in a variable so the same code can be presented twice. The first use finds the
        // existing account, since the player is the same; the second is refused.
        string code = b.Auth.IssueServerAuthCode("player-1", "p@example.org");
        var same = await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(code));
        Assert.Equal(first.UserId, same.UserId);
        var reused = await TaskAssert.Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(code)));
        Assert.Equal(BackendErrorCode.InvalidCredential, reused.Code);

        b.Auth.DisableUser(first.UserId);
        Assert.Equal(5, (await TaskAssert.Faults(first.ReloadAsync())).ErrorCode);
        // Uses a new code, so the refusal comes from the disabled account and not from a spent
        // code. The reload above shows that a user already signed in is refused as well.
        var refused = await TaskAssert.Faults(b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(b.Auth.IssueServerAuthCode("player-1", "p@example.org"))));
        Assert.Equal(5, refused.ErrorCode);
    }

    [Fact]
    public async Task LinkKeepsTheUserIdAndRefusesACredentialOfAnotherAccount()
    {
        using var t = new TempBackend();
        var b = t.Open();
        // Gives "taken" an account of its own first; without that, the link below would have
        // nothing to collide with.
        await b.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(b.Auth.IssueServerAuthCode("taken", "t@example.org")));
        var anon = await b.Auth.SignInAnonymouslyAsync();
        var inUse = await TaskAssert.Faults(anon.LinkWithCredentialAsync(GameServicesAuthProvider.GetCredential(b.Auth.IssueServerAuthCode("taken", "t@example.org"))));
        Assert.Equal(BackendErrorCode.CredentialAlreadyInUse, inUse.Code);

        // Linking the same anonymous user again shows that the refused attempt left it usable. The
        // user id stays, so data stored under it still belongs to the reader.
        var linked = await anon.LinkWithCredentialAsync(GameServicesAuthProvider.GetCredential(b.Auth.IssueServerAuthCode("fresh", "f@example.org")));
        Assert.Equal(anon.UserId, linked.UserId);
        Assert.False(linked.IsAnonymous);
        Assert.False(b.Auth.CurrentUser!.IsAnonymous);

        // Deleting the account also signs it out, and the handle still held can no longer be
        // reloaded.
        await linked.DeleteAsync();
        Assert.Null(b.Auth.CurrentUser);
        await TaskAssert.Faults(linked.ReloadAsync());
    }

    [Theory]
    [InlineData("auth.signInAnonymously=cancel", false)]
    [InlineData("auth.signInAnonymously=fault", true)]
    public async Task InjectedFaultsEndTheOperation(string rule, bool faulted)
    {
        using var t = new TempBackend();
        // The rule goes into the injector that Open hands to the backend. Whether the call faults
        // or is cancelled, no half-made user may remain.
        t.Faults.Load(rule);
        var b = t.Open();
        var task = b.Auth.SignInAnonymouslyAsync();
        if (faulted) Assert.Equal(BackendErrorCode.InjectedFault, (await TaskAssert.Faults(task)).Code);
        else await TaskAssert.Cancelled(task);
        Assert.Null(b.Auth.CurrentUser);
    }
}
