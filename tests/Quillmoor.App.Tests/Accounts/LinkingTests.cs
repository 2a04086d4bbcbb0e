/*
 * Drives the platform sign-in button through account linking against an embedded backend, with
 * fake game services and fake cloud stores. AccountRig points the static hooks of
 * PersistersManager, AccountNavigation and LinkingManager at its own recorders, so a test can read
 * back outcomes, navigation steps and uploads. A test starts the backend, may plant an account for
 * the same player, signs in anonymously, may save device progress, and then calls SignIn, which
 * presses the button and steps frames until the flow ends. That order matters: the planted account
 * has to be signed out before the anonymous start, and device progress needs the stores that the
 * start puts in place.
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
using Quillmoor.Engine.Ui;

namespace Quillmoor.App.Tests.Accounts;

/// <summary>Game services handing out backend codes for one player; the status answers every sign-in.</summary>
internal sealed class PlayerGameServices(Func<EmbeddedBackend> backend, string subject, string email) : IGameServices
{
    public string Subject => subject;
    public SignInStatus Status = SignInStatus.Success;
    /// <summary>
    /// Null until an Authenticate call succeeds. A cancelled or failed call leaves the former value
    /// as it was.
    /// </summary>
    public string? HeldCode;
    public bool SignedOut;

    public void Activate(GameServicesConfig config) { }

    public Task<SignInStatus> Authenticate(bool mayAlwaysPrompt)
    {
        // The backend is fetched through the delegate on each call, so after a restart the code
        // comes from whatever H.Backend returns then, not from the instance that existed when the
        // player was built.
        if (Status == SignInStatus.Success) HeldCode = backend().Auth.IssueServerAuthCode(subject, email);
        return Task.FromResult(Status);
    }

    public string? GetServerAuthCode() => HeldCode;
    /// <summary>
    /// Issues a new code without touching HeldCode, so the held code and a fresh one stay distinct.
    /// </summary>
    public Task<string?> GetAnotherServerAuthCode(bool reAuthenticate) => Task.FromResult<string?>(backend().Auth.IssueServerAuthCode(subject, email));
    public string? GetUserEmail() => email;
    public void SignOut() => SignedOut = true;
    public ISavedGameClient SavedGame => throw new NotSupportedException();
}

/// <summary>One anonymous reader on a device, a platform player, and a cloud that outlives runs.</summary>
internal sealed class AccountRig : IDisposable
{
    public readonly ServiceHarness H;
    public readonly PlayerGameServices Player;
    /// <summary>
    /// Both cloud fakes belong to the rig and Bind hands out the same instances again, so what was
    /// uploaded before a Restart is still there after it.
    /// </summary>
    public readonly FakeCloudStory CloudStory = new();
    public readonly FakeCloudChapArt CloudChapArt = new();
    /// <summary>
    /// Filled from onLinkingCompleted. An empty list means the flow has not reported a result,
    /// which is also how the Error #25 cases end.
    /// </summary>
    public readonly List<LinkingStatusCode> Outcomes = new();
    /// <summary>
    /// Holds one word for each navigation hook called, in call order, so comparing the whole list
    /// also proves that no other hook ran.
    /// </summary>
    public readonly List<string> Navigation = new();
    /// <summary>
    /// Read by the hook at the moment it is called, so a test may set it after the rig is built, as
    /// long as that is before the sign-in.
    /// </summary>
    public bool ReadingSceneLoaded;

    public AccountRig(params string[] settings)
    {
        H = new ServiceHarness(settings);
        // The random suffix, eight hex digits of a new GUID, gives each rig its own platform
        // subject, which the backend does not know until a code for it is used.
        Player = new PlayerGameServices(() => H.Backend, "player-" + Guid.NewGuid().ToString("N")[..8], "reader@example.org");
        GameServices.Client = Player;
        Bind();
    }

    /// <summary>
    /// Points the static hooks at this rig. The hooks are assigned, so binding again replaces them,
    /// but the linking event is subscribed with +=, so each call adds a handler to those still
    /// attached.
    /// </summary>
    public void Bind()
    {
        PersistersManager.CloudPersisters = () => (CloudStory, CloudChapArt);
        AccountNavigation.BlockInterface = () => Navigation.Add("block");
        AccountNavigation.UnBlockInterface = () => Navigation.Add("unblock");
        AccountNavigation.ClosePopupScene = () => Navigation.Add("close popup");
        AccountNavigation.OpenDeleteAcc = () => Navigation.Add("delete popup");
        AccountNavigation.IsReadingSceneLoaded = () => ReadingSceneLoaded;
        LinkingManager.onLinkingCompleted += (_, s) => Outcomes.Add(s);
    }

    /// <summary>A new run of the app on the same device.</summary>
    public void Restart()
    {
        // The harness restarts first and the hooks are set afterwards, so the new run starts out
        // with this rig's recorders and player.
        H.Restart();
        Bind();
        GameServices.Client = Player;
    }

    /// <summary>
    /// Asserts each stage, so a bad start fails here and not later in the linking checks. Some
    /// tests have already started the backend to plant an account; the second StartBackend must
    /// report success as well.
    /// </summary>
    public void StartAnonymous()
    {
        Assert.Equal(BackendStatusCode.SuccessStatus, H.StartBackend());
        Assert.True(H.Await(AuthManager.StartService()).IsCompletedSuccessfully);
        Assert.True(AuthManager.IsLoginAnonymous());
    }

    /// <summary>The player's account already in the backend, with cloud progress, as another device left it.</summary>
    public string ExistingAccount(Action? cloud = null)
    {
        // Signing in straight at the backend with a code for the player's subject creates the
        // account that the button will later run into. Call it after StartBackend and before
        // StartAnonymous: the sign-out that follows leaves no current user, so the anonymous start
        // gets a user of its own.
        var user = H.Await(H.Backend.Auth.SignInWithCredentialAsync(GameServicesAuthProvider.GetCredential(H.Backend.Auth.IssueServerAuthCode(PlayerSubject, "reader@example.org")))).Result;
        H.Backend.Auth.SignOut();
        cloud?.Invoke();
        return user.UserId;
    }

    public string PlayerSubject => Player.Subject;

    /// <summary>Taps the sign-in button and runs frames until the flow has reported or popped up.</summary>
    public LoginToPlatformButton SignIn(LoginToPlatformButton? button = null)
    {
        button ??= NewButton();
        // Popups opened before the press are skipped, so an older error cannot end the wait below.
        int popups = H.Popups.Popups.Count;
        button.Press();
        // The flow can end in two ways: it reports a status, or it opens the retrieve-error popup
        // and reports nothing. Waiting for the status alone would hang on the Error #25 cases.
        // Outcomes is not cleared here, so on a rig that already holds one the wait ends at once.
        H.StepUntil("the flow did not end", () => Outcomes.Count > 0 || H.Popups.Popups.Skip(popups).Any(p => p.Texts[0] == LinkingManager.RETRIEVE_ERROR_TITLE));
        // Three more frames let work that follows the report, such as unblocking the interface,
        // run before the test asserts.
        H.Host.Steps(3);
        return button;
    }

    /// <summary>
    /// The canvas group is assigned before the frame is stepped, so whatever the button does in its
    /// first frame already finds it.
    /// </summary>
    public LoginToPlatformButton NewButton()
    {
        var o = new ScreenObject("SignIn");
        var b = o.AddComponent<LoginToPlatformButton>();
        b.canvasGroup = o.AddComponent<CanvasGroup>();
        H.Host.Step();
        return b;
    }

    public void Dispose()
    {
        // The client is static and would otherwise stay visible to the next test.
        GameServices.Client = null;
        H.Dispose();
    }
}

public class LinkingTests
{
    /// <summary>
    /// Story 12 gets a state, chapter 3 and artwork 4, while story 30 gets a state alone, so a
    /// merge can be checked for a story on both sides and for one known to the device only. Call it
    /// after StartAnonymous, since ChapArtStatePersist must not be null.
    /// </summary>
    private static void DeviceProgress()
    {
        PersistersManager.SaveStoryProgress(12, "{\"device\":12}");
        PersistersManager.ChapArtStatePersist!.PersistChapter(12, 3).Wait();
        PersistersManager.SaveArtworkForStory(12, 4);
        PersistersManager.SaveStoryProgress(30, "{\"device\":30}");
    }

    /// <summary>
    /// The backend has no account for this subject, so the credential can be linked to the
    /// anonymous user: the user id stays the same and only the anonymous flag drops.
    /// </summary>
    [Fact]
    public void A_new_platform_account_takes_over_the_anonymous_user_and_gets_the_device_progress()
    {
        using var rig = new AccountRig();
        rig.StartAnonymous();
        string anonUid = AuthManager.TheUser!.UserId;
        DeviceProgress();
        bool raised = false;
        LoginToPlatformButton.OnUserLoginSuccessfully += (_, ok) => raised = ok;

        var button = rig.SignIn();

        Assert.Equal(new[] { LinkingStatusCode.SuccessStatus }, rig.Outcomes);
        Assert.Equal(LinkingStatusCode.SuccessStatus, LinkingManager.Step1StatusCode);
        Assert.Equal(anonUid, AuthManager.TheUser!.UserId);
        Assert.False(AuthManager.TheUser.IsAnonymous);
        Assert.Equal("reader@example.org", LinkingManager.userEmail);
        Assert.Equal(PersistersManager.PlatformProviderId, AuthManager.GetProviderOnPrefs());
        Assert.Equal("FirstInit", rig.CloudChapArt.Calls[0]); // a first login, not a returning reader
        // The upload may still be running when the flow reports success, so frames are stepped
        // until stories 12 and 30 are both in the cloud.
        rig.H.StepUntil("rig.CloudStory.States.Count == 2", () => rig.CloudStory.States.Count == 2);
        Assert.Equal("{\"device\":12}", rig.CloudStory.States[12]);
        Assert.Equal(3, rig.CloudChapArt.Chapters[12]);
        Assert.Equal(new[] { 4 }, rig.CloudChapArt.Artwork[12]);
        Assert.True(raised);
        Assert.False(button.IsOn);
        Assert.Equal(new[] { "block", "unblock" }, rig.Navigation);
        Assert.Empty(rig.H.Popups.Popups);
    }

    /// <summary>
    /// The subject already has an account, so the reader ends up under that account's id and not
    /// the anonymous one. The two cases separate merging device progress from leaving the cloud as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_returning_reader_is_signed_in_to_the_existing_account_and_the_device_progress_is_merged(bool deviceProgress)
    {
        using var rig = new AccountRig();
        Assert.Equal(BackendStatusCode.SuccessStatus, rig.H.StartBackend());
        // The cloud is put at chapter 2 with artwork 2 and 7, behind the device's chapter 3 and
        // without its artwork 4, so the merged result differs from either side alone.
        string existing = rig.ExistingAccount(() =>
        {
            rig.CloudChapArt.Chapters[12] = 2;
            rig.CloudChapArt.Artwork[12] = new List<int> { 2, 7 };
            rig.CloudStory.States[12] = "{\"cloud\":12}";
            rig.CloudStory.Played.Add(12);
        });
        rig.StartAnonymous();
        string anonUid = AuthManager.TheUser!.UserId;
        if (deviceProgress) DeviceProgress();

        rig.ReadingSceneLoaded = true;
        rig.SignIn();

        Assert.Equal(new[] { LinkingStatusCode.SuccessStatus }, rig.Outcomes);
        Assert.Equal(existing, AuthManager.TheUser!.UserId);
        // Passes when the user is not anonymous; otherwise the failure message shows the word
        // "anonymous".
        Assert.Null(rig.H.Backend.Auth.CurrentUser!.IsAnonymous ? "anonymous" : null);
        Assert.Equal("CommonInit(True)", rig.CloudChapArt.Calls[0]); // a returning reader
        Assert.Equal(new[] { "block" }, rig.Navigation); // the reading scene keeps the interface blocked
        if (deviceProgress)
        {
            rig.H.StepUntil("rig.CloudStory.States.Count == 2", () => rig.CloudStory.States.Count == 2);
            Assert.Equal(3, rig.CloudChapArt.Chapters[12]);                  // the device went further
            Assert.Equal("{\"device\":12}", rig.CloudStory.States[12]);
            // The order is part of the check: the device's 4 comes first, then the cloud's 2 and
            // 7.
            Assert.Equal(new[] { 4, 2, 7 }, rig.CloudChapArt.Artwork[12]);   // artwork merged
            Assert.Equal("{\"device\":30}", rig.CloudStory.States[30]);      // only the device had played it
        }
        else
        {
            // There is nothing to wait for here, so five frames give an unwanted upload time to
            // show itself before the cloud is compared with its starting values.
            rig.H.Host.Steps(5);
            Assert.Equal("{\"cloud\":12}", rig.CloudStory.States[12]);
            Assert.Equal(2, rig.CloudChapArt.Chapters[12]);
            Assert.Empty(rig.CloudChapArt.Bulks);
        }
        Assert.NotEqual(anonUid, existing);
        Assert.Empty(rig.H.Popups.Popups);
    }

    /// <summary>
    /// Authenticate returns Canceled and issues no code, so the flow stops before the backend: same
    /// user id, still anonymous, provider preference unchanged. The button stays on for another
    /// try.
    /// </summary>
    [Fact]
    public void A_cancelled_sign_in_shows_the_toast_unblocks_and_leaves_the_button_on_and_the_backend_alone()
    {
        using var rig = new AccountRig();
        rig.StartAnonymous();
        string anonUid = AuthManager.TheUser!.UserId;
        rig.Player.Status = SignInStatus.Canceled;

        var button = rig.SignIn();

        Assert.Equal(new[] { LinkingStatusCode.CancelledStatus }, rig.Outcomes);
        Assert.Equal(("Your login was cancelled. Please, wait as we tidy up.", true), Assert.Single(rig.H.Popups.Toasts));
        Assert.Empty(rig.H.Popups.Popups);
        Assert.True(button.IsOn);
        Assert.Equal(new[] { "block", "unblock" }, rig.Navigation);
        Assert.Equal(anonUid, rig.H.Backend.Auth.CurrentUser!.UserId);
        Assert.True(rig.H.Backend.Auth.CurrentUser.IsAnonymous);
        Assert.Equal("Anonymous", AuthManager.GetProviderOnPrefs());
        Assert.True(button.IsOn);
    }

    /// <summary>
    /// Unlike a cancel, a network error opens a popup and turns the button off. The interface is
    /// still unblocked, in contrast to Error #25, which leaves it blocked.
    /// </summary>
    [Fact]
    public void A_failed_platform_sign_in_shows_error_6_and_switches_the_button_off()
    {
        using var rig = new AccountRig();
        rig.StartAnonymous();
        rig.Player.Status = SignInStatus.NetworkError;

        var button = rig.SignIn();

        Assert.Equal(new[] { LinkingStatusCode.FaultedStatus }, rig.Outcomes);
        var (kind, texts) = rig.H.SinglePopup();
        Assert.Equal(2, kind);
        Assert.Equal(new[] { "Error #6", "We couldn't log you in. Check your details and your internet connection before retrying.", "Exit" }, texts);
        Assert.False(button.IsOn);
        Assert.Equal(new[] { "block", "unblock" }, rig.Navigation);
    }

    // A link step that fails: (injected fault, a known account?, outcome, crash-report status or null, popups)
    public static TheoryData<string, bool, LinkingStatusCode?, string?, string[]> FailingSteps => new()
    {
        // the e-mail update fails after a new link: the flow goes on with delete-and-sign-in
        { "auth.updateEmail=fault", false, LinkingStatusCode.SuccessStatus, "UpdatingEmailFault", new string[0] },
        { "auth.delete=fault", true, null, "PreprocessingFault", new[] { "Error #25" } },
        { "auth.signInWithCredential=fault", true, null, null, new[] { "Error #25" } },
        { "auth.signInWithCredential=cancel", true, null, null, new[] { "Error #25" } },
    };

    /// <summary>
    /// With a known account, linking collides with it, and the flow has to delete the anonymous
    /// user and sign in to the existing one; the faults hit those two steps. In the first case the
    /// new link works but the e-mail update fails, and the same delete-and-sign-in route still ends
    /// in success. A null outcome means that nothing may be reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_link_step_that_fails_falls_back_or_ends_in_error_25(string fault, bool known, LinkingStatusCode? outcome, string? crashStatus, string[] popups)
    {
        using var rig = new AccountRig();
        Assert.Equal(BackendStatusCode.SuccessStatus, rig.H.StartBackend());
        if (known) rig.ExistingAccount();
        rig.StartAnonymous();
        rig.H.Await(CrashReportManager.StartService());
        // "auth.delete=fault" becomes the operation "auth.delete" with FaultKind.Fault; any other
        // word after the equals sign gives Cancel.
        var (op, kind) = (fault.Split('=')[0], fault.Split('=')[1] == "fault" ? FaultKind.Fault : FaultKind.Cancel);
        // Set this late on purpose: ExistingAccount signs in with a credential itself and would
        // fail if that fault were already active.
        rig.H.Faults.Set(op, kind);

        var button = rig.SignIn();

        Assert.Equal(outcome == null ? Array.Empty<LinkingStatusCode>() : new[] { outcome.Value }, rig.Outcomes);
        Assert.Equal(popups, rig.H.Popups.Popups.Select(p => p.Texts[0]));
        if (popups.Length > 0)
        {
            var (k, texts) = rig.H.Popups.Popups[0];
            Assert.Equal(2, k);
            Assert.Equal("There was an error retrieving game data. Please close the game, check your internet connection, and try again later.", texts[1]);
            // After the popup the first step's status reads as initial again, not as a failure
            // code.
            Assert.Equal(LinkingStatusCode.InitialStatus, LinkingManager.Step1StatusCode);
            Assert.Equal(new[] { "block" }, rig.Navigation); // the popup, whose button quits, stays over a blocked screen
        }
        // The key's value names the step that failed. With no expected status, crashes may exist
        // but none may carry the key.
        if (crashStatus != null)
            Assert.Contains(rig.H.Crashes, c => c.Keys.TryGetValue(LinkingManager.CRASH_KEY, out var v) && v == crashStatus);
        else
            Assert.DoesNotContain(rig.H.Crashes, c => c.Keys.ContainsKey(LinkingManager.CRASH_KEY));
    }
}
