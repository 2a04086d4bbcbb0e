/*
 * Builds the account panel and the delete-account card in code, then leaves their behaviour to
 * components attached to them. The two Fill methods create the nodes, place them in fixed bands
 * and hand the labels, rows and buttons to those components, using the small helpers below for
 * looks. What a reader sees is decided when a panel is enabled: the components read the stored
 * sign-in provider and show or hide their part, and a successful sign-in event updates them while
 * the panel is open. KeyFocusList draws the ring for the keyboard focus, and DeletePanelKeys sends
 * Enter to the delete button.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace Quillmoor.Accounts;

/// <summary>
/// The account screens: the menu's Account panel and the delete-account panel of the popup scene.
/// An anonymous reader gets the warning, the sign-in button and the data deletion entry (which
/// only explains); a signed-in reader the signed-in note with the e-mail, sign-out and account deletion.
/// Everything stretches across its parent, so it fits a narrower card.
/// </summary>
public static class AccountPanels
{
    /// <summary>
    /// Caption writes this name into a font tag, so it has to be the name under which the icon font
    /// is known to the rich text.
    /// </summary>
    public const string ICON_FONT = "la-solid-900-SDF";
    public const string WARNING_TEXT = "You are reading without an account, so your progress is kept on this computer only. Sign in to keep it in your account and read on from any computer.";
    public const string CLOUD_NOTE = "Your progress is kept in your account and follows you to every computer you sign in on.";
    // With the built-in backend an account lives in this data folder alone.
    public const string WARNING_TEXT_LOCAL = "You are reading without an account. An account made here stays on this computer; to read on elsewhere, use a shared server (backend.url).";
    public const string CLOUD_NOTE_LOCAL = "Your account is kept on this computer only; to read on elsewhere, use a shared server (backend.url).";
    public const string SIGN_IN = "Sign in", SIGN_OUT = "Sign out", DELETE_ENTRY = "Delete my game data";
    public const string DELETE_TITLE = "Delete your account?";
    public const string DELETE_MESSAGE = "This deletes your reading progress from your account and deactivates the account: you will not be able to sign in with it again.";
    /// <summary>
    /// The word must stay the same as DeleteAccPopupManager.CONFIRM_WORD, which is compared
    /// exactly, capitals included.
    /// </summary>
    public const string DELETE_PROMPT = "Type DELETE to confirm.";
    public const string DELETE_BUTTON = "Delete", CANCEL_BUTTON = "Cancel";
    private const float INSET = 48;

    /// <summary>Fills the menu's Account panel (its title is already there).</summary>
    public static void FillAccountPanel(ScreenObject panel)
    {
        // Its fields are filled in further down. Its OnEnable skips the ones that are still null,
        // so the order here does no harm, but they must be set by the time the panel is shown.
        var manager = panel.AddComponent<UserLoginManager>();

        // Read once while the panel is built; the texts chosen from it do not change afterwards.
        bool shared = Quillmoor.Platform.BackendPlatform.IsSharedServer;
        var warning = Text(panel, "Warning", shared ? WARNING_TEXT : WARNING_TEXT_LOCAL, 38, new PaletteShade("text", 0.8f));
        warning.Transform.TopBand(160, 190, INSET, INSET);
        manager.warningTextGo = warning.ScreenObject;

        // Takes the same band as the warning. UserLoginManager shows one and hides the other, so
        // they do not overlap.
        var note = UiBuild.Node(panel, "LoggedAs");
        note.Transform.TopBand(160, 190, INSET, INSET);
        var noteText = Text(note, "Text", UserLoginManager.LOGGED_IN_TEXT, 44, new PaletteShade("text"));
        noteText.Bold = true;
        noteText.Transform.TopBand(0, 64);
        // Empty until UserLoginManager.SetLoggedValues fills it, and left blank when no address is
        // known.
        var email = Text(note, "Email", "", 36, new PaletteShade("text", 0.75f));
        email.Transform.TopBand(76, 56);
        manager.loggedAsTextGo = note;
        manager.loggedAsText = noteText;
        manager.emailText = email;

        // The order of the Add calls below is the order in which Move steps: sign in, sign out,
        // delete.
        var focus = panel.AddComponent<KeyFocusList>();

        // the sign-in and sign-out buttons share a row: one shows for each kind of reader
        var signInRow = UiBuild.Node(panel, "SignInRow");
        signInRow.Transform.TopBand(380, 124, INSET, INSET);
        var signIn = PrimaryButton(signInRow, "SignInButton", "\uf2f6", SIGN_IN);
        var login = signIn.AddComponent<LoginToPlatformButton>();
        // The group holds the on/off state that IsOn reads; without it the button counts as off
        // and Press does nothing.
        login.canvasGroup = signIn.AddComponent<CanvasGroup>();
        focus.Add(signIn, () => login.IsOn, login.Press);

        // Parent of what only a signed-in reader gets, so that one switch shows or hides the cloud
        // note and the sign-out row together.
        var signedIn = UiBuild.Node(panel, "SignedIn");
        signedIn.Transform.Stretch();
        var cloudNote = Text(signedIn, "CloudNote", shared ? CLOUD_NOTE : CLOUD_NOTE_LOCAL, 34, new PaletteShade("text", 0.72f));
        // Sits below the delete row, which ends at 536 + 112 = 648, leaving a gap of 28.
        cloudNote.Transform.TopBand(676, 110, INSET, INSET);
        var signOutRow = UiBuild.Node(signedIn, "SignOutRow");
        signOutRow.Transform.TopBand(380, 124, INSET, INSET);
        var signOut = PrimaryButton(signOutRow, "SignOutButton", "\uf2f5", SIGN_OUT);
        var logout = signOut.AddComponent<LogoutFromPlayServicesButton>();
        // Called when the work after sign-out has finished. Switching the panel off and on runs
        // each component's OnEnable again, so all of them read the new provider.
        logout.refresh = () =>
        {
            // The reader may have closed the panel while that work ran; without this test the last
            // line would open it again.
            if (!panel.ActiveSelf) return;
            panel.SetActive(false);
            panel.SetActive(true);
        };
        // Can always answer true, because KeyFocusList.Usable also asks whether the button is
        // visible, and this one is hidden along with its parent.
        focus.Add(signOut, () => true, logout.Press);
        // Placed on the panel and not on the node it switches, so that it stays enabled and hears
        // the sign-in event while that node is hidden.
        panel.AddComponent<YouAreLoggedIn>().loggedAsTextGo = signedIn;

        // A child of the panel itself, so both kinds of reader see it.
        var deleteRow = UiBuild.Node(panel, "DeleteRow");
        deleteRow.Transform.TopBand(536, 112, INSET, INSET);
        var delete = SecondaryButton(deleteRow, "DeleteEntry", "\uf2ed", DELETE_ENTRY);
        var entry = delete.AddComponent<OpenDeleteAccountPopup>();
        focus.Add(delete, () => true, entry.Press);

        var rows = panel.AddComponent<AccountPanelRows>();
        rows.signInRow = signInRow;
    }

    /// <summary>Fills the popup scene's delete-account card: the typed-word gate and its two buttons.</summary>
    public static void FillDeletePanel(ScreenObject card)
    {
        // Bands are counted from this margin: title 64 to 134, message 164 to 414, prompt 444 to
        // 500, field 520 to 630, buttons 690 to 814. Changing one height means moving those after
        // it.
        const float pad = 64;
        var accent = UiBuild.Panel(card, "Accent", Colour.Black, 3);
        accent.RaycastTarget = false;
        // Both anchors are one point, so SizeDelta below is the full size of the bar, 120 by 6.
        accent.Transform.AnchorMin = accent.Transform.AnchorMax = accent.Transform.Pivot = new System.Numerics.Vector2(0.5f, 1);
        accent.Transform.AnchoredPosition = new System.Numerics.Vector2(0, -30);
        accent.Transform.SizeDelta = new System.Numerics.Vector2(120, 6);
        Paint<UpdateBgColour>(accent.ScreenObject, new PaletteShade("DefaultFrameColour"));
        var edge = UiBuild.Panel(card, "Edge", Colour.Clear, 36);
        edge.OutlineWidth = 2;
        // The outline covers the whole card and must not catch clicks meant for the field and the
        // buttons.
        edge.RaycastTarget = false;
        edge.Transform.Stretch();
        Paint<UpdateBgColour>(edge.ScreenObject, new PaletteShade("DefaultFrameColour", 0.45f));

        var title = Text(card, "Title", DELETE_TITLE, 54, new PaletteShade("text"), TextAlign.Center);
        title.Bold = true;
        title.Transform.TopBand(pad, 70, pad, pad);
        var message = Text(card, "Message", DELETE_MESSAGE, 38, new PaletteShade("text", MixRole: "Background", Mix: 0.25f), TextAlign.Center);
        message.LineSpacing = 8;
        message.Transform.TopBand(pad + 100, 250, pad, pad);
        var prompt = Text(card, "Prompt", DELETE_PROMPT, 38, new PaletteShade("text"), TextAlign.Center);
        prompt.Transform.TopBand(pad + 380, 56, pad, pad);

        // Stays a raycast target, unlike the edge and the two labels inside it, so a click
        // anywhere in the box reaches the field.
        var box = UiBuild.Panel(card, "Field", Colour.White, 20);
        box.Transform.TopBand(pad + 456, 110, pad + 60, pad + 60);
        Paint<UpdateBgColour>(box.ScreenObject, new PaletteShade("Background", MixRole: "text", Mix: 0.08f));
        var boxEdge = UiBuild.Panel(box.ScreenObject, "Edge", Colour.Clear, 20);
        boxEdge.OutlineWidth = 3;
        boxEdge.RaycastTarget = false;
        boxEdge.Transform.Stretch();
        Paint<UpdateBgColour>(boxEdge.ScreenObject, new PaletteShade("DefaultFrameColour", 0.7f));
        var typed = UiBuild.Label(box.ScreenObject, "Text", "", 46, Colour.Black, TextAlign.Center);
        typed.VerticalAlignment = VerticalAlign.Middle;
        typed.RaycastTarget = false;
        typed.Transform.Stretch(24, 0, 24, 0);
        Paint<UpdateTextColour>(typed.ScreenObject, new PaletteShade("text"));
        // Repeats the confirm word as a literal; keep it in step with
        // DeleteAccPopupManager.CONFIRM_WORD.
        var hint = UiBuild.Label(box.ScreenObject, "Placeholder", "DELETE", 46, Colour.Black, TextAlign.Center);
        hint.VerticalAlignment = VerticalAlign.Middle;
        hint.RaycastTarget = false;
        hint.Transform.Stretch(24, 0, 24, 0);
        Paint<UpdateTextColour>(hint.ScreenObject, new PaletteShade("text", 0.3f));
        var field = box.ScreenObject.AddComponent<InputField>();
        field.TextComponent = typed;
        field.Placeholder = hint;
        // Longer than the six-letter word on purpose of the exact match: a surplus letter is kept,
        // so "DELETEX" disarms the button again.
        field.CharacterLimit = 32;

        var buttons = UiBuild.Node(card, "Buttons");
        buttons.Transform.TopBand(pad + 626, 124, pad, pad);
        var cancel = PopupButton(buttons, "CancelButton", CANCEL_BUTTON, new PaletteShade("Background", MixRole: "text", Mix: 0.12f), new PaletteShade("text"));
        Half(cancel.Transform, left: true);
        var cancelButton = cancel.AddComponent<Button>();
        cancelButton.TintTarget = false;
        cancelButton.OnClick.AddListener(() => AccountNavigation.ClosePopupScene());
        var delete = PopupButton(buttons, "DeleteButton", DELETE_BUTTON, new PaletteShade("Button"), new PaletteShade("Background"));
        Half(delete.Transform, left: false);
        // DeleteAccPopupManager fades this group and stops its clicks until the typed word
        // matches.
        var deleteGroup = delete.AddComponent<CanvasGroup>();
        var pressed = delete.AddComponent<DeleteAccountButton>();
        var deleteButton = delete.AddComponent<Button>();
        deleteButton.TintTarget = false;
        deleteButton.OnClick.AddListener(pressed.Press);

        // Its OnEnable clears and selects the field and starts listening to it, but only if
        // inputField is set. The card therefore has to be enabled with both fields in place for
        // typing to arm the button.
        var manager = card.AddComponent<DeleteAccPopupManager>();
        manager.inputField = field;
        manager.deleteButtonGroup = deleteGroup;
        card.AddComponent<DeletePanelKeys>().pressed = pressed;
        BackKey.Add(card, 200, () =>
        {
            // A hidden card answers false and closes nothing; true is returned only after the
            // popup has been asked to close.
            if (!card.ActiveInHierarchy) return false;
            AccountNavigation.ClosePopupScene();
            return true;
        });
    }

    // ---- pieces ----

    private static ScreenObject PrimaryButton(ScreenObject row, string name, string icon, string caption)
    {
        var bg = UiBuild.Panel(row, name, Colour.Black, 60);
        bg.Transform.Stretch();
        Paint<UpdateFrameColour>(bg.ScreenObject, new PaletteShade("DefaultFrameColour"));
        Caption(bg.ScreenObject, icon, caption, 42, new PaletteShade("Background"));
        FocusRing(bg.ScreenObject, 60);
        return bg.ScreenObject;
    }

    /// <summary>
    /// Differs from PrimaryButton in having a quiet fill and an outline. Both stretch over their
    /// row, so the row's band sets the size.
    /// </summary>
    private static ScreenObject SecondaryButton(ScreenObject row, string name, string icon, string caption)
    {
        var bg = UiBuild.Panel(row, name, Colour.Clear, 56);
        bg.Transform.Stretch();
        Paint<UpdateBgColour>(bg.ScreenObject, new PaletteShade("Background", MixRole: "text", Mix: 0.08f));
        var edge = UiBuild.Panel(bg.ScreenObject, "Edge", Colour.Clear, 56);
        edge.OutlineWidth = 2;
        edge.RaycastTarget = false;
        edge.Transform.Stretch();
        Paint<UpdateBgColour>(edge.ScreenObject, new PaletteShade("text", 0.35f));
        Caption(bg.ScreenObject, icon, caption, 38, new PaletteShade("text"));
        FocusRing(bg.ScreenObject, 56);
        return bg.ScreenObject;
    }

    private static void Caption(ScreenObject button, string icon, string caption, float size, PaletteShade ink)
    {
        // Only the icon is inside the font tag; the caption after it keeps the label's own font.
        var l = UiBuild.Label(button, "Text", $"<font=\"{ICON_FONT}\">{icon}</font>  {caption}", size, Colour.White, TextAlign.Center);
        l.VerticalAlignment = VerticalAlign.Middle;
        l.RaycastTarget = false;
        l.Transform.Stretch(16, 0, 16, 0);
        Paint<UpdateTextColour>(l.ScreenObject, ink);
    }

    /// <summary>
    /// Adds the hidden ring that KeyFocusList.ShowRing looks up by the child name "Focus"; renaming
    /// it here would make the ring vanish without an error.
    /// </summary>
    private static void FocusRing(ScreenObject button, float radius)
    {
        var ring = UiBuild.Panel(button, "Focus", Colour.Black, radius + 8);
        ring.OutlineWidth = 5;
        ring.RaycastTarget = false;
        // Negative insets push the ring 10 units outside the button on each side, and the larger
        // radius keeps its corners in line.
        ring.Transform.Stretch(-10, -10, -10, -10);
        Paint<UpdateBgColour>(ring.ScreenObject, new PaletteShade("text", 0.8f));
        ring.ScreenObject.SetActive(false);
    }

    /// <summary>
    /// Leaves placing to the caller, which uses Half, and adds no focus ring.
    /// </summary>
    private static ScreenObject PopupButton(ScreenObject row, string name, string caption, PaletteShade fill, PaletteShade ink)
    {
        var bg = UiBuild.Panel(row, name, Colour.Black, 24);
        Paint<UpdateBgColour>(bg.ScreenObject, fill);
        var l = UiBuild.Label(bg.ScreenObject, "Text", caption, 42, Colour.White, TextAlign.Center);
        l.VerticalAlignment = VerticalAlign.Middle;
        l.RaycastTarget = false;
        l.Transform.Stretch(16, 0, 16, 0);
        Paint<UpdateTextColour>(l.ScreenObject, ink);
        return bg.ScreenObject;
    }

    /// <summary>
    /// Gives a button one half of its row, less 16 units at the middle. In a row 800 wide the left
    /// one covers 0 to 384 and the right one 416 to 800, a gap of 32.
    /// </summary>
    private static void Half(RectTransform t, bool left)
    {
        t.AnchorMin = new System.Numerics.Vector2(left ? 0 : 0.5f, 0);
        t.AnchorMax = new System.Numerics.Vector2(left ? 0.5f : 1, 1);
        t.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        t.SizeDelta = new System.Numerics.Vector2(-16, 0);
        t.AnchoredPosition = new System.Numerics.Vector2(left ? -8 : 8, 0);
    }

    /// <summary>
    /// The label is returned unplaced, so each caller has to set its band.
    /// </summary>
    private static RichTextLabel Text(ScreenObject parent, string name, string text, float size, PaletteShade shade, TextAlign align = TextAlign.Left)
    {
        var l = UiBuild.Label(parent, name, text, size, Colour.Black, align);
        l.WordWrap = true;
        l.RaycastTarget = false;
        Paint<UpdateTextColour>(l.ScreenObject, shade);
        return l;
    }

    /// <summary>
    /// T selects which part is coloured, such as text, background or frame. The plain colours
    /// passed to UiBuild are only what a part is created with.
    /// </summary>
    private static void Paint<T>(ScreenObject o, PaletteShade shade) where T : UpdatePaletteColour, new() => o.AddComponent<T>().Follow(shade);
}

/// <summary>Keeps the sign-in row to readers who are not signed in with the platform.</summary>
public sealed class AccountPanelRows : Component
{
    public ScreenObject? signInRow;

    /// <summary>
    /// Reads the provider at each enabling, so reopening the panel is enough to bring the row up to
    /// date.
    /// </summary>
    protected override void OnEnable()
    {
        LoginToPlatformButton.OnUserLoginSuccessfully += OnLogin;
        bool platform = AuthManager.GetProviderOnPrefs() == Persistence.PersistersManager.PlatformProviderId;
        // hidden, the button is still switched as it would be shown
        signInRow?.GetComponentInChildren<LoginToPlatformButton>(true)?.ButtonState(!platform);
        signInRow?.SetActive(!platform);
    }

    /// <summary>
    /// The event is static and outlives the panel, so each subscription has to be undone here.
    /// </summary>
    protected override void OnDisable() => LoginToPlatformButton.OnUserLoginSuccessfully -= OnLogin;

    private void OnLogin(object? sender, bool success)
    {
        // A failed sign-in leaves the row in place for another try.
        if (success) signInRow?.SetActive(false);
    }
}

/// <summary>
/// Keyboard for a panel's buttons: Tab or the arrows move a focus ring among the usable ones,
/// Enter or Space presses the one in focus. Keys are left alone while anything holds the focus
/// (a field, the interface veil) or a popup is up.
/// </summary>
public sealed class KeyFocusList : Component
{
    private readonly List<(ScreenObject Button, Func<bool> Usable, Action Press)> items = new();
    /// <summary>
    /// Index into items, or -1 when none of these buttons has the focus.
    /// </summary>
    private int focus = -1;

    public void Add(ScreenObject button, Func<bool> usable, Action press)
    {
        items.Add((button, usable, press));
        // Usable is asked again at the moment of pressing, since the button may have been switched
        // off after it got the focus.
        Focusable.Describe(button, FocusRoles.BUTTON).Activate = () => { if (usable()) press(); };
    }

    public ScreenObject? Focused => focus >= 0 && focus < items.Count ? items[focus].Button : null;

    // the engine's keyboard focus moves over the buttons; this list says where it starts and shows
    // the panel's own ring on the button it is on
    protected override void OnEnable()
    {
        var layer = FocusLayer.For(Engine);
        // The choice is made by a delegate, so it reflects the buttons usable when it is called:
        // the first in order of adding, or null when there is none.
        layer.PreferStart(this, () => Enumerable.Range(0, items.Count).Where(Usable).Select(i => items[i].Button).FirstOrDefault());
        layer.FocusChanged += Follow;
    }

    protected override void OnDisable()
    {
        var layer = FocusLayer.For(Engine);
        layer.ReleaseStart(this);
        layer.FocusChanged -= Follow;
        // Reset so that the ring is not still showing when the panel is opened again.
        focus = -1;
        ShowRing();
    }

    private void Follow(ScreenObject? focused)
    {
        // FindIndex gives -1 for null or for a control outside this list, which hides the ring.
        focus = items.FindIndex(i => i.Button == focused);
        ShowRing();
    }

    protected override void Update()
    {
        // Drops the ring from a button that has become hidden or switched off, as the sign-in
        // button does after a successful sign-in.
        if (focus >= 0 && !Usable(focus)) { focus = -1; ShowRing(); }
    }

    private bool Usable(int i) => items[i].Button.ActiveInHierarchy && items[i].Usable();

    /// <summary>
    /// Steps to the next usable button and wraps at the ends. The last pass comes back to the
    /// current button, so a single usable one keeps the focus. If none is usable the focus stays as
    /// it was, and an empty list skips the loop.
    /// </summary>
    public void Move(int step)
    {
        for (int n = 1; n <= items.Count; n++)
        {
            // With no focus it starts just outside the list: of three buttons, step 1 goes from -1
            // to 0 and step -1 from 3 to 2.
            int start = focus >= 0 ? focus : step > 0 ? -1 : items.Count;
            // In C# the remainder of a negative number is negative, hence the second addition:
            // from 0 with step -1 and three buttons, -1 becomes 2.
            int i = ((start + step * n) % items.Count + items.Count) % items.Count;
            if (!Usable(i)) continue;
            focus = i;
            break;
        }
        ShowRing();
    }

    private void ShowRing()
    {
        // Sets every ring and not just the changed one, so at most one is left showing.
        for (int i = 0; i < items.Count; i++)
            items[i].Button.Find("Focus")?.SetActive(i == focus);
    }
}

/// <summary>Enter in the delete-account card presses Delete (which acts only when armed).</summary>
public sealed class DeletePanelKeys : Component
{
    public DeleteAccountButton? pressed;

    protected override void Update()
    {
        // Needs no check of the typed word: Press only raises an event, and DeleteAccPopupManager
        // ignores it unless the word matches.
        if (Input.GetKeyDown(Key.Enter)) pressed?.Press();
    }
}
