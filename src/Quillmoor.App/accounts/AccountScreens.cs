using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Accounts;

/// <summary>Switches a control's canvas group: on → opaque, interactable, catching taps; off → half-faded and letting taps through.</summary>
internal static class ControlState
{
    public static void Set(CanvasGroup? group, bool on)
    {
        if (group == null) return;
        group.Alpha = on ? 1 : 0.5f;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    public static bool IsOn(CanvasGroup? group) => group is { Interactable: true };
}

/// <summary>The platform sign-in button: links the anonymous account and reports the outcome.</summary>
public sealed class LoginToPlatformButton : Component, IPointerClickHandler
{
    public const string LOGIN_ERROR_TITLE = "Error #6";
    public const string LOGIN_ERROR_MESSAGE = "We couldn't log you in. Check your details and your internet connection before retrying.";
    public const string CANCELLED_TOAST = "Your login was cancelled. Please, wait as we tidy up.";

    /// <summary>Raised with true after a successful platform sign-in from the button.</summary>
    private static readonly ScopedEvent<EventHandler<bool>> onUserLoginSuccessfullyEvent = new();
    public static event EventHandler<bool>? OnUserLoginSuccessfully { add => onUserLoginSuccessfullyEvent.Add(value); remove => onUserLoginSuccessfullyEvent.Remove(value); }

    public CanvasGroup? canvasGroup;
    public RichTextLabel? buttonIcon, buttonText;

    protected override void OnEnable() => ButtonState(AuthManager.GetProviderOnPrefs() != PersistersManager.PlatformProviderId);

    public void ButtonState(bool isInteractable) => ControlState.Set(canvasGroup, isInteractable);

    public bool IsOn => ControlState.IsOn(canvasGroup);

    public void OnPointerClick(PointerEventData e) => Press();

    public void Press()
    {
        if (!IsOn) return;
        AccountNavigation.BlockInterface();
        LinkingManager.InitialiseManager();
        LinkingManager.onLinkingCompleted += OnLinkingCompleted;
        // on the dispatcher rather than this object, so closing the menu cannot strand the flow
        MainThreadDispatcher.Enqueue(LinkingManager.ManageLinkingProviders(PersistersManager.PlatformProviderId));
    }

    public void OnLinkingCompleted(object? sender, LinkingStatusCode status)
    {
        LinkingManager.onLinkingCompleted -= OnLinkingCompleted;
        switch (status)
        {
            case LinkingStatusCode.SuccessStatus:
                if (!AccountNavigation.IsReadingSceneLoaded()) AccountNavigation.UnBlockInterface();
                ButtonState(false);
                RaiseUserLogin(this, true);
                break;
            case LinkingStatusCode.FaultedStatus:
                Popups.Open(2, LOGIN_ERROR_TITLE, LOGIN_ERROR_MESSAGE, "Exit");
                ButtonState(false);
                AccountNavigation.UnBlockInterface();
                break;
            case LinkingStatusCode.CancelledStatus:
                Popups.Toast(CANCELLED_TOAST, longToast: true);
                AccountNavigation.UnBlockInterface();
                break;
        }
    }

    public static void RaiseUserLogin(object? sender, bool success) => onUserLoginSuccessfullyEvent.Handlers.Raise(sender, success);
}

/// <summary>Signs the platform reader out; the app then goes on anonymously with what the device holds.</summary>
public sealed class LogoutFromPlayServicesButton : Component, IPointerClickHandler
{
    /// <summary>What follows the sign-out (the shell binds a fresh anonymous sign-in and a return home).</summary>
    private static readonly Scoped<Func<Task>> afterSignOut = new(() => () => Task.CompletedTask);
    public static Func<Task> AfterSignOut { get => afterSignOut.Value; set => afterSignOut.Value = value; }

    /// <summary>Shows the panel again for the reader now signed in.</summary>
    public Action? refresh;

    public void OnPointerClick(PointerEventData e) => Press();

    public void Press()
    {
        AuthManager.SignOut();
        Task next;
        try { next = AfterSignOut(); }
        catch (Exception e) { next = Task.FromException(e); }
        next.ContinueWithOnMainThread(t =>
        {
            if (t.IsFaulted) CrashReportManager.LogInnerException(t.Exception);
            refresh?.Invoke();
        });
    }
}

/// <summary>The account panel's texts: the warning for an anonymous reader, the signed-in note with the e-mail otherwise.</summary>
public sealed class UserLoginManager : Component
{
    public const string LOGGED_IN_TEXT = "You are already logged in!";

    public ScreenObject? warningTextGo;
    public ScreenObject? loggedAsTextGo;
    public RichTextLabel? loggedAsText;
    public RichTextLabel? emailText;

    protected override void OnEnable()
    {
        LoginToPlatformButton.OnUserLoginSuccessfully += RemoveWarnings;
        bool anonymous = AuthManager.GetProviderOnPrefs() == AnonProvider.PROVIDER_NAME;
        warningTextGo?.SetActive(anonymous);
        if (anonymous) loggedAsTextGo?.SetActive(false);
        else SetLoggedValues();
    }

    protected override void OnDisable() => LoginToPlatformButton.OnUserLoginSuccessfully -= RemoveWarnings;

    public void SetLoggedValues()
    {
        if (loggedAsText != null) loggedAsText.Text = LOGGED_IN_TEXT;
        if (emailText != null)
        {
            string email = AccountEmail();
            emailText.Text = email == "" ? "" : "Signed in as " + email;
        }
        loggedAsTextGo?.SetActive(true);
    }

    public void RemoveWarnings(object? sender, bool e)
    {
        if (!e) return;
        warningTextGo?.SetActive(false);
        SetLoggedValues();
    }

    /// <summary>The platform account's address: from the last sign-in, else from the game services.</summary>
    public static string AccountEmail()
    {
        if (LinkingManager.userEmail != "") return LinkingManager.userEmail;
        try { return GameServices.Client?.GetUserEmail() ?? ""; }
        catch (Exception e) { CrashReportManager.LogException(e); return ""; }
    }
}

/// <summary>A second signed-in note (with the controls only a signed-in reader has).</summary>
public sealed class YouAreLoggedIn : Component
{
    public ScreenObject? loggedAsTextGo;

    protected override void OnEnable()
    {
        LoginToPlatformButton.OnUserLoginSuccessfully += ShowYouAreLoggedIn;
        loggedAsTextGo?.SetActive(AuthManager.GetProviderOnPrefs() != AnonProvider.PROVIDER_NAME);
    }

    protected override void OnDisable() => LoginToPlatformButton.OnUserLoginSuccessfully -= ShowYouAreLoggedIn;

    public void ShowYouAreLoggedIn(object? sender, bool e) => loggedAsTextGo?.SetActive(e);
}

/// <summary>The settings entry to deleting the reader's data.</summary>
public sealed class OpenDeleteAccountPopup : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => Press();
    public void Press() => DeactivationManager.OpenDeleteAccountPopup();
}

/// <summary>The delete button of the delete-account popup.</summary>
public sealed class DeleteAccountButton : Component, IPointerClickHandler
{
    private static readonly ScopedEvent<EventHandler> onDeleteButtonPressedEvent = new();
    public static event EventHandler? onDeleteButtonPressed { add => onDeleteButtonPressedEvent.Add(value); remove => onDeleteButtonPressedEvent.Remove(value); }

    public void OnPointerClick(PointerEventData e) => Press();
    public void Press() => onDeleteButtonPressedEvent.Handlers.Raise(this);
}

/// <summary>The delete-account popup: the button is armed only while the typed text is exactly "DELETE".</summary>
public sealed class DeleteAccPopupManager : Component
{
    public const string CONFIRM_WORD = "DELETE";
    public const string EVENT_ACCOUNT_DELETED = "account_deleted";

    public InputField? inputField;
    public CanvasGroup? deleteButtonGroup;

    /// <summary>Starts the deactivation (tests replace it).</summary>
    private static readonly Scoped<Func<Task>> deactivate = new(() => DeactivationManager.DeactivateAccount);
    public static Func<Task> Deactivate { get => deactivate.Value; set => deactivate.Value = value; }

    protected override void OnEnable()
    {
        DeleteAccountButton.onDeleteButtonPressed += CheckPlayerInputWord;
        inputField?.OnValueChanged.AddListener(OnTyped);
        if (inputField != null)
        {
            inputField.SetTextWithoutNotify("");
            EventSystem.For(Engine).SetSelectedGameObject(inputField.ScreenObject);
        }
        GetTypedString();
    }

    protected override void OnDisable()
    {
        DeleteAccountButton.onDeleteButtonPressed -= CheckPlayerInputWord;
        inputField?.OnValueChanged.RemoveListener(OnTyped);
    }

    private void OnTyped(string _) => GetTypedString();

    public void GetTypedString() => SetButtonState(IsConfirmed());

    public void SetButtonState(bool armed) => ControlState.Set(deleteButtonGroup, armed);

    private bool IsConfirmed() => (inputField?.Text ?? "") == CONFIRM_WORD;

    public void CheckPlayerInputWord(object? sender, EventArgs e)
    {
        if (!IsConfirmed()) return;
        AnalyticsManager.LogEventSingleParam(EVENT_ACCOUNT_DELETED, Backend.AnalyticsNames.ParameterValue, "0");
        Deactivate();
    }
}
