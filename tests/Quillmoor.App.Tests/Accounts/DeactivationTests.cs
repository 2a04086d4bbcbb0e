/*
 * Checks what deactivating an account deletes, stores and shows, and how the delete popup and the
 * account panel treat anonymous and platform readers. Each test builds its own AccountRig and
 * starts it with StartPlatformReader or rig.StartAnonymous, acts through a manager or a pressed
 * button, then reads the popups, navigation, preferences or backend data left behind. The managers
 * are static, so the start must come before the action, and tests that build a card or panel
 * install UiRuntime first.
 */
using Quillmoor.Accounts;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Accounts;

public class DeactivationTests
{
    /// <summary>A platform reader signed in at start-up with cloud progress for book 12.</summary>
    private static string StartPlatformReader(AccountRig rig)
    {
        Assert.Equal(BackendStatusCode.SuccessStatus, rig.H.StartBackend());
        // The stored provider is set before AuthManager starts, so that start-up itself signs the
        // platform reader in, with no press of a sign-in button.
        Preferences.SetString(AuthManager.PROVIDER_PREF_KEY, PersistersManager.PlatformProviderId);
        Assert.True(rig.H.Await(AuthManager.StartService()).IsCompletedSuccessfully);
        rig.H.Await(CrashReportManager.StartService());
        // Seeded so that a deletion has something to remove; on an empty store the later check
        // that States is empty would prove nothing.
        rig.CloudStory.States[12] = "{\"cloud\":12}";
        rig.CloudStory.Played.Add(12);
        return AuthManager.TheUser!.UserId;
    }

    /// <summary>
    /// Reads the entries under the deletion node, keyed by user id with the time of the write as
    /// value; tests use it both to find an entry and to prove that none was made.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Deactivations(AccountRig rig) =>
        rig.H.Await(rig.H.Backend.Realtime.GetChildrenAsync(RealtimeManager.DELETION_NODE)).Result;

    [Fact]
    public void A_deactivation_deletes_the_saves_writes_one_entry_under_d_signs_out_and_says_goodbye_and_the_account_is_refused_later()
    {
        using var rig = new AccountRig();
        string uid = StartPlatformReader(rig);

        rig.H.Await(DeactivationManager.DeactivateAccount());

        Assert.Empty(rig.CloudStory.States);
        var entry = Assert.Single(Deactivations(rig));
        Assert.Equal(uid, entry.Key);
        Assert.True(long.Parse(entry.Value) > 0); // the server's time of the write
        Assert.False(Preferences.HasKey(AuthManager.PROVIDER_PREF_KEY));
        Assert.True(rig.Player.SignedOut);
        var (kind, texts) = rig.H.SinglePopup();
        Assert.Equal(2, kind);
        Assert.Equal(new[] { "We're sorry to see you go!", "Your reading progress has been deleted and your account is now deactivated. You may now close Quillmoor.", "Close" }, texts);
        Assert.Equal(new[] { "close popup", "block" }, rig.Navigation);

        // the next start is anonymous, as on a new device; a platform sign-in then ends in "Account deactivated!"
        rig.Restart();
        rig.StartAnonymous();
        rig.SignIn();
        // No linking outcome is reported for a refused account. The two popups are compared in
        // order, and the goodbye popup is not among them, so the list starts afresh with the
        // restart.
        Assert.Empty(rig.Outcomes);
        Assert.Equal(new[] { "Account deactivated!", "Error #25" }, rig.H.Popups.Popups.Select(p => p.Texts[0]));
        var refused = rig.H.Popups.Popups[0];
        Assert.Equal(2, refused.Kind);
        Assert.Equal("Your account was deactivated, and you are no longer able to log into Quillmoor.", refused.Texts[1]);
        // The refusal must leave neither a stored provider nor a user, or the next start would try
        // the refused account again.
        Assert.False(Preferences.HasKey(AuthManager.PROVIDER_PREF_KEY));
        Assert.Null(rig.H.Backend.Auth.CurrentUser);
    }

    [Fact]
    public void Saves_that_cannot_be_deleted_show_only_the_failure_popup_sign_out_and_write_nothing_under_d()
    {
        using var rig = new AccountRig();
        StartPlatformReader(rig);
        rig.CloudStory.FailWrites = true;
        var failing = new FailingDeleteStory();
        // The start above ran on the rig's own store, so the failing one is swapped in now and
        // InitPersisters is run again to take it up; the chapter art store stays the rig's.
        PersistersManager.CloudPersisters = () => (failing, rig.CloudChapArt);
        Assert.True(rig.H.Await(PersistersManager.InitPersisters(PersistersManager.PlatformProviderId)).IsCompletedSuccessfully);

        rig.H.Await(DeactivationManager.DeactivateAccount());

        var (kind, texts) = rig.H.SinglePopup();
        Assert.Equal(5, kind);
        Assert.Equal(new[] { "We couldn't delete your data!", "There was a problem deleting your data. Please, visit our website to request a manual deactivation of your data.", "Close", "Manual Request" }, texts);
        Assert.False(Preferences.HasKey(AuthManager.PROVIDER_PREF_KEY));
        Assert.Null(rig.H.Backend.Auth.CurrentUser);
        // An entry here would mark the account as deactivated while its saves still exist, so the
        // failed deletion has to stop before that write.
        Assert.Empty(Deactivations(rig));
        Assert.Contains(rig.H.Crashes, c => c.Message.Contains("saved game service unavailable"));
    }

    private sealed class FailingDeleteStory : IStoryPersist
    {
        public Task<bool> Persist(int bookId, string dataToSave, bool saveAnyways) => Task.FromResult(true);
        public Task<string> Retrieve(int bookId) => Task.FromCanceled<string>(new CancellationToken(true));
        public Task<bool> Delete(int bookId) => Task.FromResult(true);
        /// <summary>
        /// Thrown inside Task.Run, the exception arrives through the returned task, as from an
        /// asynchronous service call, and not at the call itself.
        /// </summary>
        public Task<bool> DeleteAll() => Task.Run(new Func<bool>(() => throw new IOException("saved game service unavailable")));
        public Task<List<int>> GetPlayedBooks() => Task.FromResult(new List<int>());
    }

    [Fact]
    public void An_anonymous_reader_is_told_deleting_the_data_folder_is_enough_and_never_reaches_the_typed_word_popup()
    {
        using var rig = new AccountRig();
        rig.StartAnonymous();

        new ScreenObject("Entry").AddComponent<OpenDeleteAccountPopup>().Press();

        var (kind, texts) = rig.H.SinglePopup();
        Assert.Equal(1, kind);
        Assert.Equal(new[] { "Delete Game Data", "You are reading without an account. Your progress is kept only in this computer's data folder and goes when that folder is deleted. No further action will be needed.", "Close" }, texts);
        // A platform reader's press records "delete popup" here, so an empty list shows that the
        // typed-word popup was not opened.
        Assert.Empty(rig.Navigation);
        Assert.Empty(Deactivations(rig));
    }

    [Fact]
    public void The_delete_button_is_armed_only_by_exactly_DELETE_and_a_press_then_logs_and_deactivates()
    {
        using var rig = new AccountRig();
        StartPlatformReader(rig);
        UiRuntime.Install(rig.H.Host.Engine, window: false);
        int deactivations = 0;
        // Deactivate is a static delegate: a counter takes the place of the real deactivation, and
        // the finally block puts the real one back so that later tests do not get the counter.
        DeleteAccPopupManager.Deactivate = () => { deactivations++; return Task.CompletedTask; };
        try
        {
            var card = new ScreenObject("DeleteAccount");
            card.SetActive(false);
            AccountPanels.FillDeletePanel(card);
            new ScreenObject("Entry").AddComponent<OpenDeleteAccountPopup>().Press();
            Assert.Equal(new[] { "delete popup" }, rig.Navigation); // a platform reader gets the typed-word popup
            card.SetActive(true);
            rig.H.Host.Step();
            var field = card.GetComponentInChildren<InputField>(true)!;
            var group = card.Find("Buttons/DeleteButton")!.GetComponent<CanvasGroup>()!;
            var button = card.Find("Buttons/DeleteButton")!.GetComponent<DeleteAccountButton>()!;

            // The match is exact in case, spaces and length. DELETEX comes right after DELETE to
            // show that one more letter disarms an armed button.
            foreach (var (typed, armed) in new[] { ("", false), ("delete", false), ("DELETE ", false), (" DELETE", false), ("DELET", false), ("DELETE", true), ("DELETEX", false) })
            {
                field.Text = typed;
                Assert.Equal((armed ? 1f : 0.5f, armed, armed), (group.Alpha, group.Interactable, group.BlocksRaycasts));
                // Pressed in the disarmed cases too, so the count proves that the press itself
                // does nothing then, beyond the button looking faded.
                button.Press();
                Assert.Equal(armed ? 1 : 0, deactivations);
                deactivations = 0;
            }
            var ev = Assert.Single(rig.H.Backend.Analytics.Events(), e => e.Name == "account_deleted");
            Assert.Equal("{\"value\":\"0\"}", ev.ParamsJson);

            // hidden, the popup no longer listens to the button
            field.Text = "DELETE";
            // The word is typed before hiding, so the button was armed and the zero count comes
            // from the popup being hidden, not from a wrong word.
            card.SetActive(false);
            button.Press();
            Assert.Equal(0, deactivations);
        }
        finally { DeleteAccPopupManager.Deactivate = DeactivationManager.DeactivateAccount; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_account_panel_offers_each_kind_of_reader_their_controls(bool signedIn)
    {
        using var rig = new AccountRig();
        if (signedIn) StartPlatformReader(rig);
        else rig.StartAnonymous();
        UiRuntime.Install(rig.H.Host.Engine, window: false);
        var panel = new ScreenObject("AccountPanel");
        panel.SetActive(false);
        AccountPanels.FillAccountPanel(panel);
        panel.SetActive(true);
        rig.H.Host.Step();

        // ActiveInHierarchy also counts hidden parents, so a control inside a hidden row is
        // reported as not shown.
        bool Shown(string path) => panel.Find(path)!.ActiveInHierarchy;
        Assert.Equal(!signedIn, Shown("Warning"));
        Assert.Equal(signedIn, Shown("LoggedAs"));
        Assert.Equal(!signedIn, Shown("SignInRow/SignInButton"));
        Assert.Equal(signedIn, Shown("SignedIn/SignOutRow/SignOutButton"));
        Assert.True(Shown("DeleteRow/DeleteEntry"));
        var login = panel.Find("SignInRow/SignInButton")!.GetComponent<LoginToPlatformButton>()!;
        Assert.Equal(!signedIn, login.IsOn);
        if (signedIn)
        {
            Assert.Equal(0.5f, login.canvasGroup!.Alpha);
            Assert.Equal("You are already logged in!", panel.Find("LoggedAs/Text")!.GetComponent<RichTextLabel>()!.Text);
            Assert.Equal("Signed in as reader@example.org", panel.Find("LoggedAs/Email")!.GetComponent<RichTextLabel>()!.Text);
        }

        // the keyboard: the arrows move the focus over the shown buttons, Enter presses
        var keys = panel.GetComponent<KeyFocusList>()!;
        keys.Move(1);
        Assert.Equal(signedIn ? "SignOutButton" : "SignInButton", keys.Focused!.Name);
        keys.Move(1);
        Assert.Equal("DeleteEntry", keys.Focused!.Name);
        // With two buttons shown, the third move wraps from DeleteEntry to the first; the hidden
        // one of the sign-in and sign-out pair is skipped.
        keys.Move(1);
        Assert.Equal(signedIn ? "SignOutButton" : "SignInButton", keys.Focused!.Name);
    }

    [Fact]
    public void A_successful_sign_in_from_the_panel_swaps_the_warning_for_the_signed_in_note()
    {
        using var rig = new AccountRig();
        rig.StartAnonymous();
        UiRuntime.Install(rig.H.Host.Engine, window: false);
        var panel = new ScreenObject("AccountPanel");
        panel.SetActive(false);
        AccountPanels.FillAccountPanel(panel);
        panel.SetActive(true);
        rig.H.Host.Step();

        rig.SignIn(panel.Find("SignInRow/SignInButton")!.GetComponent<LoginToPlatformButton>());

        Assert.Equal(new[] { LinkingStatusCode.SuccessStatus }, rig.Outcomes);
        // The panel is neither refilled nor reopened by the test after the sign-in, so these
        // checks show that it updates in place. ActiveSelf reads each object's own switch,
        // whatever its parents do.
        Assert.False(panel.Find("Warning")!.ActiveSelf);
        Assert.True(panel.Find("LoggedAs")!.ActiveSelf);
        Assert.True(panel.Find("SignedIn")!.ActiveSelf);
        Assert.False(panel.Find("SignInRow")!.ActiveSelf);
    }
}
