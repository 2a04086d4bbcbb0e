/*
 * Shows a sign-in card over the screen and returns a task that ends with a session, or with null
 * when cancelled. Open creates the canvas and Build fills it; from then on Update and the buttons
 * lead to Submit, SwitchMode or Finish. Submit checks the fields, calls the backend and reports a
 * refusal through Tell, which also lays the card out again. All endings go through Finish, where
 * the finished flag lets only the first one count. The flag creating selects the mode, and busy
 * blocks a second call while one is running.
 */
using Quillmoor.Platform;
using System.Numerics;
using Quillmoor.Backend;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;
using Quillmoor.Services;
using Quillmoor.Shell;

namespace Quillmoor.Accounts;

/// <summary>Opens the in-app sign-in prompt on the current engine.</summary>
public sealed class SignInPromptOpener : ISignInPrompt
{
    public Task<PlayerSession?> Ask(ISavedGames backend, string? email) => SignInPrompt.Open(backend, email);
}

/// <summary>
/// The sign-in prompt: e-mail and password (masked), "Sign in", "Create account" (the password typed
/// twice) and "Cancel", over a dimmed screen. Tab moves between the fields, Enter signs in (or creates
/// the account), Escape or closing the window cancels. Refusals are told inside the prompt, which stays
/// open for another try. The password lives only in the fields and is cleared when the prompt ends.
/// </summary>
public sealed class SignInPrompt : Component
{
    public const string TITLE = "Sign in to Quillmoor", CREATE_TITLE = "Create your reader account";
    public const string MESSAGE = "Your reader account keeps your progress in the cloud, so it follows you to any computer.";
    public const string MESSAGE_LOCAL = "This account stays on this computer; to read elsewhere, use a shared server (backend.url).";
    public const string SIGN_IN = "Sign in", CREATE = "Create account", CANCEL = "Cancel";
    public const string WRONG = "The e-mail address or the password is wrong.";
    public const string EXISTS = "An account with this e-mail address exists already. Sign in instead.";
    public const string DIFFERENT = "The two passwords are not the same.";
    public const string NO_EMAIL = "Enter your e-mail address.", NO_PASSWORD = "Enter your password.";
    public const string UNREACHABLE = "We couldn't reach the reader accounts. Check your connection and try again.";
    public const string SIGNING_IN = "Signing in…", CREATING = "Creating your account…";
    public const int PROMPT_ORDER = 88;
    public const float CARD_WIDTH = 880, PADDING = 64, FIELD_HEIGHT = 104, FIELD_TOP = 62, BUTTON_HEIGHT = 116;

    private ISavedGames backend = null!;
    /// <summary>
    /// Continuations run asynchronously so that code awaiting the prompt does not run inside
    /// Finish, before the prompt has been destroyed.
    /// </summary>
    private readonly TaskCompletionSource<PlayerSession?> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private InputField email = null!, password = null!, repeat = null!;
    private ScreenObject repeatRow = null!;
    private RichTextLabel title = null!, status = null!;
    private Button primary = null!, secondary = null!, cancel = null!;
    private Image card = null!;
    /// <summary>
    /// In the order Field was called, which is the order Layout stacks them from top to bottom.
    /// </summary>
    private readonly List<(RichTextLabel Label, InputField Field)> rows = new();
    private bool creating, busy, finished;
    /// <summary>
    /// Index into Fields, not into rows: 0 is the e-mail, 1 the password, 2 the repeated password.
    /// </summary>
    private int focus;

    /// <summary>The prompt open now, if any.</summary>
    private static readonly Scoped<SignInPrompt?> current = new();
    public static SignInPrompt? Current { get => current.Value; private set => current.Value = value; }

    public bool IsCreating => creating;

    /// <summary>Shows the prompt; ends with the session signed into, or null when the reader cancelled.</summary>
    public static Task<PlayerSession?> Open(ISavedGames backend, string? email)
    {
        // One prompt at a time: the caller still waiting on the earlier one gets null.
        if (Current is { IsDestroyed: false } open) open.Finish(null);
        var root = ShellLook.Canvas("SignInCanvas", PROMPT_ORDER);
        root.DontDestroyOnLoad();
        var prompt = root.AddComponent<SignInPrompt>();
        prompt.backend = backend;
        prompt.Build(root);
        if (!string.IsNullOrEmpty(email)) prompt.email.SetTextWithoutNotify(email);
        // With an address filled in, the reader starts at the password.
        prompt.Focus(string.IsNullOrEmpty(email) ? 0 : 1);
        Current = prompt;
        return prompt.result.Task;
    }

    private void Build(ScreenObject root)
    {
        ShellLook.Blocker(root, "Backdrop", ShellLook.Backdrop);
        card = UiBuild.Panel(root, "Prompt", ShellLook.Card, 36);
        card.RaycastTarget = true;
        card.ScreenObject.AddComponent<SpeakWhenShown>();
        var ct = card.Transform;
        // Anchored and pivoted at the centre, so when Layout changes the height the card grows
        // equally up and down.
        ct.AnchorMin = ct.AnchorMax = ct.Pivot = new Vector2(0.5f, 0.5f);
        Follow<UpdateBgColour>(card.ScreenObject, new PaletteShade("Background"));
        var edge = UiBuild.Panel(card.ScreenObject, "Edge", Colour.Clear, 36);
        edge.OutlineWidth = 2;
        edge.RaycastTarget = false;
        edge.Transform.Stretch();
        Follow<UpdateBgColour>(edge.ScreenObject, new PaletteShade("DefaultFrameColour", 0.45f));

        title = UiBuild.Label(card.ScreenObject, "Title", TITLE, 54, ShellLook.CardInk, TextAlign.Center);
        title.Bold = true;
        Follow<UpdateTextColour>(title.ScreenObject, new PaletteShade("text"));
        var message = UiBuild.Label(card.ScreenObject, "Message", Quillmoor.Platform.BackendPlatform.IsSharedServer ? MESSAGE : MESSAGE_LOCAL, 36, ShellLook.CardInkSoft, TextAlign.Center);
        message.LineSpacing = 6;
        Follow<UpdateTextColour>(message.ScreenObject, new PaletteShade("text", MixRole: "Background", Mix: 0.25f));

        email = Field("Email", "E-mail", "you@example.org", mask: false);
        password = Field("Password", "Password", "", mask: true);
        repeat = Field("PasswordAgain", "Password again", "", mask: true);
        // The whole row is hidden, caption included; Layout leaves out inactive rows.
        repeatRow = repeat.ScreenObject.Parent!;
        repeatRow.SetActive(false);

        status = UiBuild.Label(card.ScreenObject, "Status", "", 34, Colour.FromBytes(170, 52, 40), TextAlign.Center);
        status.LineSpacing = 4;

        primary = UiBuild.Button(card.ScreenObject, "Primary", SIGN_IN, Submit, ShellLook.ButtonInk, 42);
        Follow<UpdateBgColour>(primary.ScreenObject, new PaletteShade("Button"));
        Follow<UpdateTextColour>(primary.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!.ScreenObject, new PaletteShade("Background"));
        secondary = UiBuild.Button(card.ScreenObject, "Secondary", CREATE, SwitchMode, Colour.FromBytes(226, 218, 204), 40);
        var secondaryLabel = secondary.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!;
        secondaryLabel.Colour = ShellLook.CardInk;
        Follow<UpdateBgColour>(secondary.ScreenObject, new PaletteShade("Background", MixRole: "text", Mix: 0.12f));
        Follow<UpdateTextColour>(secondaryLabel.ScreenObject, new PaletteShade("text"));
        cancel = UiBuild.Button(card.ScreenObject, "Cancel", CANCEL, () => Finish(null), Colour.Clear, 40);
        var cancelLabel = cancel.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!;
        cancelLabel.Colour = ShellLook.CardInkSoft;
        Follow<UpdateTextColour>(cancelLabel.ScreenObject, new PaletteShade("text", MixRole: "Background", Mix: 0.3f));

        BackKey.Add(root, 300, () => { Finish(null); return true; });
        Layout(message);
        // Must come after every Follow call above, as it paints only what they have recorded in
        // shades.
        PaintBeforeCatalogue();
    }

    /// <summary>
    /// Builds a caption over an input box and adds both to rows. The box is a direct child of its
    /// row, which Build and Layout rely on when they reach the row through the field's Parent.
    /// </summary>
    private InputField Field(string name, string caption, string placeholder, bool mask)
    {
        var row = UiBuild.Node(card.ScreenObject, name + "Row");
        var label = UiBuild.Label(row, "Label", caption, 34, ShellLook.CardInkSoft);
        Follow<UpdateTextColour>(label.ScreenObject, new PaletteShade("text", MixRole: "Background", Mix: 0.2f));
        var box = UiBuild.Panel(row, name, Colour.FromBytes(238, 232, 220), 18);
        box.RaycastTarget = true;
        Follow<UpdateBgColour>(box.ScreenObject, new PaletteShade("Background", MixRole: "text", Mix: 0.08f));
        var text = UiBuild.Label(box.ScreenObject, "Text", "", 40, ShellLook.CardInk);
        text.VerticalAlignment = VerticalAlign.Middle;
        text.WordWrap = false;
        text.Transform.Stretch(28, 0, 28, 0);
        Follow<UpdateTextColour>(text.ScreenObject, new PaletteShade("text"));
        var ph = UiBuild.Label(box.ScreenObject, "Placeholder", placeholder, 40, ShellLook.Muted);
        ph.VerticalAlignment = VerticalAlign.Middle;
        ph.WordWrap = false;
        ph.Transform.Stretch(28, 0, 28, 0);
        var field = box.ScreenObject.AddComponent<InputField>();
        field.TintTarget = false;
        field.TextComponent = text;
        field.Placeholder = ph;
        // The password limit is the backend's own constant, so the field accepts no more than the
        // backend's maximum.
        field.CharacterLimit = mask ? GameServicesBackend.MAX_PASSWORD_LENGTH : 254;
        if (mask) field.MaskCharacter = '•';
        rows.Add((label, field));
        return field;
    }

    /// <summary>
    /// Each coloured element with its shade; Text tells whether the shade goes to a label or to an
    /// image.
    /// </summary>
    private readonly List<(ScreenObject Target, bool Text, PaletteShade Shade)> shades = new();

    /// <summary>
    /// Attaches the component that follows the palette and also records the shade, so
    /// PaintBeforeCatalogue can apply the same colours by itself. An element coloured without this
    /// method is missed by both.
    /// </summary>
    private void Follow<T>(ScreenObject o, PaletteShade shade) where T : UpdatePaletteColour, new()
    {
        o.AddComponent<T>().Follow(shade);
        shades.Add((o, typeof(T) == typeof(UpdateTextColour), shade));
    }

    /// <summary>
    /// At start-up the catalogue is not loaded yet, but remote configuration is: the prompt is painted in
    /// the reader's palette from there (the shell's colours stay where that cannot be read).
    /// </summary>
    private void PaintBeforeCatalogue()
    {
        if (PaletteShade.PaletteReady) return;
        Dictionary<string, Rgba32> palette;
        try
        {
            var json = RConfigManager.GetJObject("palette_codes");
            if (json == null) return;
            var colours = Colours.FromJson(json.ToJsonString());
            string style = Preferences.GetString(GameAssets.KEY_COLOR_STYLE, GameAssets.PALETTE_PALE);
            // A custom palette is not among those read here, so the last active one stands in for
            // it.
            if (style == GameAssets.PALETTE_CUSTOM) style = Preferences.GetString(GameAssets.KEY_LAST_ACTIVE_PALETTE, GameAssets.PALETTE_PALE);
            // High contrast is derived from the dark palette; a style not named here gets the pale
            // one.
            palette = style == GameAssets.PALETTE_CONTRAST ? GameAssets.HighContrast(Colours.PaletteParser(colours.DARK)) : Colours.PaletteParser(style switch
            {
                GameAssets.PALETTE_DARK => colours.DARK,
                GameAssets.PALETTE_SEPIA => colours.SEPIA,
                _ => colours.PALE,
            });
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            // Bad configuration must not stop sign-in: it is logged, and the colours set in Build
            // remain.
            CrashReportManager.LogException(e);
            return;
        }
        // A missing role throws, which abandons just the shade that needed it. If
        // "DefaultFrameColour" is absent, the card's edge keeps its colour and the rest is still
        // painted.
        Colour Role(string role) => palette.TryGetValue(role, out var c) ? Colour.FromBytes(c.R, c.G, c.B, c.A) : throw new KeyNotFoundException(role);
        foreach (var (target, text, shade) in shades)
        {
            Colour colour;
            try { colour = shade.Resolve(Role); }
            catch (KeyNotFoundException) { continue; }
            if (text && target.GetComponent<RichTextLabel>() is { } label) label.Colour = colour;
            else if (!text && target.GetComponent<Image>() is { } image) image.Colour = colour;
        }
    }

    // Card height follows its rows; the repeated password shows only while creating an account.
    private void Layout(RichTextLabel? message = null)
    {
        // Later calls pass no message, so it is found by its object name; renaming "Message" in
        // Build would drop it from the layout.
        message ??= card.ScreenObject.Find("Message")?.GetComponent<RichTextLabel>();
        // 880 - 2 * 64 = 752 units for the content; y below is the top of the next element.
        float inner = CARD_WIDTH - 2 * PADDING;
        float y = PADDING;
        // Measured at the inner width, so a title that wraps gets the height of all its lines.
        float th = Math.Max(60, title.GetPreferredValues(inner).Y);
        title.Transform.Place(PADDING, y, inner, th);
        y += th + 20;
        if (message != null)
        {
            float mh = message.GetPreferredValues(inner).Y;
            message.Transform.Place(PADDING, y, inner, mh);
            y += mh + 36;
        }
        foreach (var (label, field) in rows)
        {
            var row = field.ScreenObject.Parent!;
            // A hidden row takes no space. A shown one takes 62 + 104 + 22 = 188, so the card
            // grows by that much when an account is being created.
            if (!row.ActiveSelf) continue;
            // room between a label and its field for the keyboard focus ring (14 units round the field)
            row.Transform.Place(PADDING, y, inner, FIELD_TOP + FIELD_HEIGHT);
            label.Transform.Place(0, 0, inner, 46);
            field.Transform.Place(0, FIELD_TOP, inner, FIELD_HEIGHT);
            y += FIELD_TOP + FIELD_HEIGHT + 22;
        }
        // At least 44 units are kept even when the status is empty, so a short message appears
        // without moving the buttons.
        float sh = status.Text.Length == 0 ? 0 : status.GetPreferredValues(inner).Y;
        status.Transform.Place(PADDING, y, inner, Math.Max(sh, 44));
        y += Math.Max(sh, 44) + 20;
        primary.Transform.Place(PADDING, y, inner, BUTTON_HEIGHT);
        y += BUTTON_HEIGHT + 24;
        // (752 - 24) / 2 = 364 each: Cancel starts at 64 + 364 + 24 = 452 and ends at 816, leaving
        // the padding of 64 on the right.
        float half = (inner - 24) / 2;
        secondary.Transform.Place(PADDING, y, half, BUTTON_HEIGHT - 10);
        cancel.Transform.Place(PADDING + half + 24, y, half, BUTTON_HEIGHT - 10);
        y += BUTTON_HEIGHT - 10 + PADDING;
        card.Transform.SizeDelta = new Vector2(CARD_WIDTH, y);
    }

    protected override void Awake()
    {
        // Removed again in OnDestroy; until then the event keeps a reference to this prompt.
        Application.Quitting += OnQuitting;
    }

    private void OnQuitting() => Finish(null);

    protected override void Update()
    {
        if (finished) return;
        // A click can move the focus without going through Focus, so the index is refreshed before
        // Tab counts from it.
        for (int i = 0; i < Fields.Count; i++) if (Fields[i].IsFocused) focus = i;
        if (Input.GetKeyDown(Key.Escape)) { Finish(null); return; }
        // Shift+Tab adds Count - 1, which is one step back once Focus wraps it: with three fields,
        // 0 + 2 lands on the last.
        if (Input.GetKeyDown(Key.Tab))
            Focus(focus + (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? Fields.Count - 1 : 1));
        else if (Input.GetKeyDown(Key.Enter)) Submit();
    }

    /// <summary>
    /// In Tab order. The fixed indices passed to Focus depend on this order, and index 2 exists
    /// only while creating.
    /// </summary>
    private List<InputField> Fields => creating ? new() { email, password, repeat } : new() { email, password };

    private void Focus(int index)
    {
        var f = Fields;
        // The remainder of a negative number is negative in C#, hence the second step: -1 with
        // three fields gives -1, then 2.
        focus = ((index % f.Count) + f.Count) % f.Count;
        EventSystem.For(Engine).SetSelectedGameObject(f[focus].ScreenObject);
    }

    private void SwitchMode()
    {
        if (busy) return;
        creating = !creating;
        // Emptied on each switch, so an earlier repeat is not compared with a password typed
        // later.
        repeat.SetTextWithoutNotify("");
        repeatRow.SetActive(creating);
        title.Text = creating ? CREATE_TITLE : TITLE;
        primary.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!.Text = creating ? CREATE : SIGN_IN;
        secondary.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!.Text = creating ? SIGN_IN : CREATE;
        // Clears the old refusal and, through Layout, resizes the card for the row just shown or
        // hidden.
        Tell("");
        Focus(email.Text.Trim().Length == 0 ? 0 : 1);
    }

    private void Tell(string text)
    {
        status.Text = text;
        // a red that reads on the card's colour, light or dark
        var bg = card.Colour;
        // Weighs the channels by perceived brightness: a card with all three at 0.2 gives 0.2,
        // below 0.5, and gets the lighter red.
        status.Colour = 0.2126f * bg.R + 0.7152f * bg.G + 0.0722f * bg.B < 0.5f ? Colour.FromBytes(244, 140, 122) : Colour.FromBytes(170, 52, 40);
        // The new text may need more or fewer lines, so everything below it has to be placed
        // again.
        Layout();
    }

    private void Submit()
    {
        // Enter calls this straight from Update, past the disabled button, so busy has to be
        // checked here too.
        if (busy || finished) return;
        // Only the address is trimmed; spaces in a password count as typed.
        string address = email.Text.Trim();
        if (address.Length == 0) { Tell(NO_EMAIL); Focus(0); return; }
        if (password.Text.Length == 0) { Tell(NO_PASSWORD); Focus(1); return; }
        if (creating)
        {
            if (repeat.Text != password.Text) { Tell(DIFFERENT); Focus(2); return; }
            // A null answer means the account may be requested; otherwise the answer is the text
            // to show. The field to focus is chosen by looking for "e-mail" in that text, so
            // rewording it in the backend can send the reader to the wrong field.
            if (GameServicesBackend.CheckNewAccount(address, password.Text) is { } why) { Tell(why); Focus(why.Contains("e-mail") ? 0 : 1); return; }
        }
        busy = true;
        SetInteractable(false);
        Tell(creating ? CREATING : SIGNING_IN);
        var call = creating ? MainThreadTasks.Guard(() => backend.CreateAccountAsync(address, password.Text))
            : MainThreadTasks.Guard(() => backend.SignInAsync(address, password.Text));
        call.ContinueWithOnMainThread(t =>
        {
            // Cancel stays usable during the call, so the prompt may be gone when the answer
            // arrives. Its caller has already been given null, and the answer is dropped.
            if (finished || IsDestroyed) return;
            busy = false;
            SetInteractable(true);
            if (t is Task<PlayerSession> { IsCompletedSuccessfully: true } ok) { Finish(ok.Completed()); return; }
            // Stays null for a cancelled call or an exception of another type, and the switch then
            // tells the reader that the accounts are unreachable.
            var code = (t.Exception?.InnerException as BackendException)?.Code;
            Tell(code switch
            {
                BackendErrorCode.WrongPassword => WRONG,
                BackendErrorCode.AccountExists => EXISTS,
                BackendErrorCode.InvalidArgument => t.Exception!.InnerException!.Message,
                _ => UNREACHABLE,
            });
            // Other refusals keep the password, so the reader can try again without retyping it.
            if (code == BackendErrorCode.WrongPassword) password.SetTextWithoutNotify("");
            // Comes after the fields are enabled again. An existing account points to the address,
            // the rest to the password.
            Focus(code == BackendErrorCode.AccountExists ? 0 : 1);
        });
    }

    private void SetInteractable(bool on)
    {
        // Cancel is left out, so the reader can leave while a call is running.
        foreach (var s in new Selectable[] { email, password, repeat, primary, secondary }) s.Interactable = on;
    }

    /// <summary>Ends the prompt with a session or, with null, as cancelled; the fields are cleared and the prompt removed.</summary>
    public void Finish(PlayerSession? session)
    {
        if (finished) return;
        // Set before anything else: destroying the object leads to OnDestroy, which calls Finish
        // again and must find it done.
        finished = true;
        // The null check covers a prompt that ends before Build has made its fields.
        foreach (var f in new[] { password, repeat }) f?.SetTextWithoutNotify("");
        if (Current == this) Current = null;
        result.TrySetResult(session);
        if (!IsDestroyed) ScreenObject.Destroy();
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= OnQuitting;
        // If something else destroys the object, the waiting caller still gets null instead of
        // waiting forever; after a normal ending this does nothing.
        Finish(null);
    }
}
