/*
 * Checks how AuthManager signs a reader in at app start, by driving it against an embedded backend
 * inside a ServiceHarness. The stored auth_provider preference decides the route: without it the
 * start is anonymous, and with the platform id it goes through the game services client. Tests
 * therefore write that preference before StartService, and those that use the platform set the
 * static GameServices.Client first and clear it in a finally block. Results are read from the
 * returned task, the popups, the crash list and the preferences.
 */
using Quillmoor.Testing;
using Quillmoor.Accounts;
using Quillmoor.App.Tests.Persistence;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Accounts;

public class SignInTests
{
    /// <summary>
    /// Run with and without backend latency, because the checks made before the login is awaited
    /// must hold in both cases.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("30")]
    public void ANewDeviceSignsInAnonymouslyAndARestartReloadsTheSameUser(string latencyMs)
    {
        using var h = new ServiceHarness("backend.latencyMs=" + latencyMs);
        Assert.Equal(BackendStatusCode.SuccessStatus, h.StartBackend());
        // Deliberately not awaited yet. The sign-up event must already be recorded when
        // StartService returns its task, while IsLoginAnonymous stays false until the login is
        // done.
        var start = AuthManager.StartService();
        Assert.False(AuthManager.IsLoginAnonymous());
        var signUp = Assert.Single(h.Backend.Analytics.Events());
        Assert.Equal(AnalyticsNames.EventSignUp, signUp.Name);
        Assert.Equal("{\"method\":\"Anonymous\"}", signUp.ParamsJson);

        Assert.True(h.Await(start).IsCompletedSuccessfully);
        Assert.True(AuthManager.IsLoginAnonymous());
        Assert.Equal("Anonymous", Preferences.GetString("auth_provider"));
        Assert.IsType<PlayerPrefSPersist>(PersistersManager.StoryPersist);
        Assert.IsType<PlayerPrefCAPersist>(PersistersManager.ChapArtStatePersist);
        string uid = AuthManager.TheUser!.UserId;
        Assert.True(AuthManager.TheUser.IsAnonymous);
        Assert.Empty(h.Popups.Popups);

        h.Restart();
        Assert.Equal(BackendStatusCode.SuccessStatus, h.StartBackend());
        Assert.True(h.Await(AuthManager.StartService()).IsCompletedSuccessfully);
        Assert.Equal(uid, AuthManager.TheUser!.UserId);
        // The event list still holds the first run's sign-up, so the check filters on the current
        // session: reloading a stored user must not count as a new sign-up.
        Assert.DoesNotContain(h.Backend.Analytics.Events(), e => e.Session == h.Backend.SessionId && e.Name == AnalyticsNames.EventSignUp);
        // crash reports point at the backend user
        CrashReportManager.LogException(new Exception("after login"));
        Assert.Equal(uid, h.Crashes.Last().UserId);
    }

    /// <summary>
    /// Each part has its own harness, since the fault is given as a start setting. A fault gives a
    /// popup, one crash report and no stored provider; a cancel gives a cancelled task and leaves
    /// popups and crashes empty.
    /// </summary>
    [Fact]
    public void AFaultedLoginShowsError21AndACancelledOneNothing()
    {
        using (var h = new ServiceHarness("backend.faults=auth.signInAnonymously=fault"))
        {
            h.StartBackend();
            var t = h.Await(AuthManager.StartService());
            Assert.True(t.IsFaulted);
            Assert.IsType<BackendException>(t.Exception!.InnerException);
            var (kind, texts) = h.SinglePopup();
            Assert.Equal(2, kind);
            Assert.Equal(new[] { "Error #21", "We couldn't log you into the game. Ensure your internet connection is working and try again.", "Close" }, texts);
            Assert.Single(h.Crashes);
            Assert.Equal("", Preferences.GetString("auth_provider"));
        }
        using (var h = new ServiceHarness("backend.faults=auth.signInAnonymously=cancel"))
        {
            h.StartBackend();
            Assert.True(h.Await(AuthManager.StartService()).IsCanceled);
            Assert.Empty(h.Popups.Popups);
            Assert.Empty(h.Crashes);
        }
    }

    /// <summary>
    /// The "ongoing" value cannot be parsed, yet story 12 is still listed as played, so it has to
    /// be found through its own "story12" entry.
    /// </summary>
    [Fact]
    public void AnUnreadablePlayedListDoesNotStopSignIn()
    {
        using var h = new ServiceHarness();
        h.StartBackend();
        Preferences.SetString("story12", "{\"a\":1}");
        Preferences.SetString("ongoing", "not a list");
        var t = h.Await(AuthManager.StartService());
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(new[] { 12 }, PersistersManager.StoryPersist!.GetPlayedBooks().Done());
    }

    /// <summary>Game services that hand out backend codes for one player.</summary>
    private sealed class FakeGameServices : IGameServices
    {
        private readonly EmbeddedBackend backend;
        public SignInStatus Status = SignInStatus.Success;
        /// <summary>
        /// Counts requests for a new code, which tells whether a login used the held code (0) or
        /// asked for another.
        /// </summary>
        public int FreshCodes;
        public string? HeldCode;
        public bool SignedOut;

        public FakeGameServices(EmbeddedBackend backend) => this.backend = backend;

        /// <summary>
        /// Fails the test if the client is activated with other options: a server auth code is
        /// requested, refresh is not forced, and saved games are enabled.
        /// </summary>
        public void Activate(GameServicesConfig config) => Assert.True(config.RequestServerAuthCode && !config.ForceRefresh && config.EnableSavedGames);

        public Task<SignInStatus> Authenticate(bool mayAlwaysPrompt)
        {
            if (Status == SignInStatus.Success) HeldCode = backend.Auth.IssueServerAuthCode("player-7", "reader@example.org");
            return Task.FromResult(Status);
        }

        public string? GetServerAuthCode() => HeldCode;

        public Task<string?> GetAnotherServerAuthCode(bool reAuthenticate)
        {
            FreshCodes++;
            return Task.FromResult<string?>(backend.Auth.IssueServerAuthCode("player-7", "reader@example.org"));
        }

        public string? GetUserEmail() => "reader@example.org";
        public void SignOut() => SignedOut = true;
        public ISavedGameClient SavedGame => throw new NotSupportedException();
    }

    /// <summary>
    /// Runs four logins in one session: the first uses the code from Authenticate, the second needs
    /// one fresh code, the third is cancelled and the fourth fails. GetCredentialStatus is checked
    /// after the first, third and fourth, and must follow the latest attempt.
    /// </summary>
    [Fact]
    public void PlatformSignInUsesTheHeldCodeFirstAndFreshCodesAfter()
    {
        using var h = new ServiceHarness();
        var gs = new FakeGameServices(h.Backend);
        GameServices.Client = gs;
        // The client is static, so the finally block clears it even when an assert fails;
        // otherwise later tests would inherit it.
        try
        {
            h.StartBackend();
            Preferences.SetString("auth_provider", PersistersManager.PlatformProviderId);
            // Created once outside the lambda, so each call returns the same fakes and the
            // recorded calls can be inspected afterwards.
            var cloud = (new FakeCloudStory(), new FakeCloudChapArt());
            PersistersManager.CloudPersisters = () => cloud;
            Assert.True(h.Await(AuthManager.StartService()).IsCompletedSuccessfully);
            Assert.False(AuthManager.TheUser!.IsAnonymous);
            Assert.Equal(0, gs.FreshCodes);
            Assert.Equal(CredentialStatusCode.SuccessStatus, AuthManager.GetCredentialStatus());
            Assert.Equal(new[] { "CommonInit(True)" }, cloud.Item2.Calls);

            var second = h.Await(AuthManager.GetCredentialsToLink());
            Assert.True(second.IsCompletedSuccessfully);
            Assert.Equal(1, gs.FreshCodes);

            gs.Status = SignInStatus.Canceled;
            Assert.True(h.Await(AuthManager.LoginIntoBackendWithProvider(true)).IsCanceled);
            Assert.Equal(CredentialStatusCode.CancelledStatus, AuthManager.GetCredentialStatus());

            h.Await(CrashReportManager.StartService());
            gs.Status = SignInStatus.NetworkError;
            var failed = h.Await(AuthManager.GetCredentialsToLink());
            // The message joins the provider and the platform status with a bar, so the cause of a
            // failed sign-in can be read from the exception.
            Assert.Equal("PlayServiceProvider|NetworkError", failed.Exception!.InnerException!.Message);
            Assert.Equal(CredentialStatusCode.FaultedStatus, AuthManager.GetCredentialStatus());
        }
        finally { GameServices.Client = null; }
    }

    /// <summary>
    /// The account is created and disabled before the app's own start, so StartService meets a
    /// platform player whose backend user is refused.
    /// </summary>
    [Fact]
    public void ADisabledPlatformAccountIsSignedOutAndTold()
    {
        using var h = new ServiceHarness();
        var gs = new FakeGameServices(h.Backend);
        GameServices.Client = gs;
        try
        {
            // The fake later signs in with another e-mail but the same subject, "player-7", so it
            // is the subject that leads to the disabled user.
            var user = h.Await(h.Backend.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(h.Backend.Auth.IssueServerAuthCode("player-7", "r@example.org")))).Done();
            h.Backend.Auth.DisableUser(user.UserId);
            h.StartBackend();
            Preferences.SetString("auth_provider", PersistersManager.PlatformProviderId);
            var t = h.Await(AuthManager.StartService());
            Assert.True(t.IsFaulted);
            Assert.Equal(5, ((BackendException)t.Exception!.InnerException!).ErrorCode);
            Assert.Contains(h.Popups.Popups, p => p.Texts[0] == "Account deactivated!"
                && p.Texts[1] == "Your account was deactivated, and you are no longer able to log into Quillmoor." && p.Kind == 2);
            Assert.True(gs.SignedOut);
            // The key itself must be gone, not just emptied, together with the backend user, so
            // the next start does not take the platform route again.
            Assert.False(Preferences.HasKey("auth_provider"));
            Assert.Null(h.Backend.Auth.CurrentUser);
        }
        finally { GameServices.Client = null; }
    }
}
