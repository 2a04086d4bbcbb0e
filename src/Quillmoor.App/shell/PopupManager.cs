using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Services;

namespace Quillmoor.Shell;

/// <summary>A popup: its kind (what the buttons do) and 3 to 5 texts: title, message, left label, right label, story id.</summary>
public readonly record struct PopupContents(int Kind, string[] Texts);

/// <summary>Fills the popup scene's panel from a popup contents record and runs its buttons' actions.</summary>
public sealed class PopupManager : Component
{
    public const int CLOSE_POPUP_TYPE = 1;
    public const int CLOSE_APP_TYPE = 2;
    public const int GO_HOME_TYPE = 3;
    public const int ERROR_WHEN_DEACTIVATING_ACC = 5;
    public const int FORCE_RESTART_TYPE = 6;
    public const int BROWSING_MODE_ONLY = 7;
    public const int CLOSE_POPUP_BUT_PAUSE = 8;
    /// <summary>Left button closes the popup and raises <see cref="onSignInAgain"/>; right button closes the app.</summary>
    public const int SIGN_IN_AGAIN_TYPE = 9;
    /// <summary>Left button closes the popup; right button opens <see cref="UpdatePage"/> in the browser and closes it.</summary>
    public const int UPDATE_TYPE = 10;

    /// <summary>The download page an update popup offers.</summary>
    private static readonly Scoped<string?> updatePage = new();
    public static string? UpdatePage { get => updatePage.Value; set => updatePage.Value = value; }

    /// <summary>Setting with the address of the manual account deactivation page.</summary>
    public const string DEACTIVATION_PAGE_SETTING = "account.deactivationPage";

    private static readonly Scoped<PopupManager?> instance = new();
    public static PopupManager? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>Raised with the story id once a forced restart has reset that story.</summary>
    private static readonly ScopedEvent<EventHandler<int>> forceRestartEvent = new();
    public static event EventHandler<int>? onForceRestart { add => forceRestartEvent.Add(value); remove => forceRestartEvent.Remove(value); }

    /// <summary>Raised when the reader asks to sign in again (popup kind 9).</summary>
    private static readonly ScopedEvent<EventHandler> signInAgainEvent = new();
    public static event EventHandler? onSignInAgain { add => signInAgainEvent.Add(value); remove => signInAgainEvent.Remove(value); }

    public int selectedType;
    public int storyId = -1;
    /// <summary>Title, message, left label, right label.</summary>
    public RichTextLabel[] popupTexts = new RichTextLabel[4];
    public ScreenObject rightButton = null!;
    public ScreenObject classicPopupGo = null!;
    public ScreenObject deleteAccGO = null!;

    /// <summary>Lays the panel out again once its texts are in (set by the scene).</summary>
    public Action? Relayout { get; set; }

    public static PopupManager? GetInstance() => Instance != null && !Instance.IsDestroyed ? Instance : null;

    protected override void Awake()
    {
        Instance = this;
        // Escape dismisses a popup that only closes; any other waits for its buttons.
        BackKey.Add(ScreenObject, 200, () =>
        {
            if (selectedType is CLOSE_POPUP_TYPE or BROWSING_MODE_ONLY or CLOSE_POPUP_BUT_PAUSE or UPDATE_TYPE) popupLeftAction(this, EventArgs.Empty);
            return true;
        });
    }

    protected override void OnEnable()
    {
        LeftPopupAction.onPopupButtonPressed += popupLeftAction;
        if (rightButton.ActiveSelf) RightPopupAction.onPopupButtonPressed += popupRightAction;
    }

    protected override void OnDisable()
    {
        LeftPopupAction.onPopupButtonPressed -= popupLeftAction;
        if (rightButton.ActiveSelf) RightPopupAction.onPopupButtonPressed -= popupRightAction;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void CreatePopup(PopupContents popupContents)
    {
        deleteAccGO.SetActive(false);
        classicPopupGo.SetActive(true);
        var texts = popupContents.Texts ?? Array.Empty<string>();
        selectedType = popupContents.Kind;
        for (int i = 0; i < 3; i++) popupTexts[i].Text = i < texts.Length ? texts[i] ?? "" : "";
        if (texts.Length < 4)
        {
            rightButton.SetActive(false);
        }
        else
        {
            if (!rightButton.ActiveSelf) RightPopupAction.onPopupButtonPressed += popupRightAction;
            popupTexts[3].Text = texts[3] ?? "";
            rightButton.SetActive(true);
            if (texts.Length == 5 && int.TryParse(texts[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                storyId = id;
        }
        Relayout?.Invoke();
    }

    public void OpenDeleteAccount()
    {
        classicPopupGo.SetActive(false);
        deleteAccGO.SetActive(true);
    }

    public void popupLeftAction(object? sender, EventArgs e)
    {
        var scenes = GameSceneManager.Instance;
        switch (selectedType)
        {
            case 0 or CLOSE_APP_TYPE or ERROR_WHEN_DEACTIVATING_ACC: Application.Quit(); break;
            case CLOSE_POPUP_TYPE or BROWSING_MODE_ONLY or CLOSE_POPUP_BUT_PAUSE or UPDATE_TYPE: scenes?.ClosePopupScene(); break;
            case SIGN_IN_AGAIN_TYPE:
                scenes?.ClosePopupScene();
                signInAgainEvent.Handlers.Raise(this);
                break;
            case GO_HOME_TYPE or FORCE_RESTART_TYPE:
                // answered: the full change takes the popup away for good
                if (scenes != null) scenes.isPopupSceneOpen = false;
                scenes?.LoadScene(GameSceneManager.HOME_SCENE);
                break;
        }
        scenes?.UnBlockInterface();
    }

    public void popupRightAction(object? sender, EventArgs e)
    {
        var scenes = GameSceneManager.Instance;
        switch (selectedType)
        {
            case BROWSING_MODE_ONLY or SIGN_IN_AGAIN_TYPE: Application.Quit(); break;
            case FORCE_RESTART_TYPE:
                scenes?.BlockInterface();
                int id = storyId;
                PersistersManager.ResetStory(id).ContinueWithOnMainThread(_ =>
                {
                    forceRestartEvent.Handlers.Raise(this, id);
                    storyId = -1;
                });
                break;
            case ERROR_WHEN_DEACTIVATING_ACC:
                SystemBrowser.Open(AppSettings.Current.Get(DEACTIVATION_PAGE_SETTING));
                break;
            case UPDATE_TYPE:
                SystemBrowser.Open(UpdatePage);
                scenes?.ClosePopupScene();
                break;
        }
        scenes?.UnBlockInterface();
    }
}

/// <summary>The popup's left button.</summary>
public sealed class LeftPopupAction : PopupButton
{
    private static readonly ScopedEvent<EventHandler> leftPressedEvent = new();
    public static event EventHandler? onPopupButtonPressed { add => leftPressedEvent.Add(value); remove => leftPressedEvent.Remove(value); }
    protected override void Pressed() => leftPressedEvent.Handlers.Raise(this);
}

/// <summary>The popup's right button.</summary>
public sealed class RightPopupAction : PopupButton
{
    private static readonly ScopedEvent<EventHandler> rightPressedEvent = new();
    public static event EventHandler? onPopupButtonPressed { add => rightPressedEvent.Add(value); remove => rightPressedEvent.Remove(value); }
    protected override void Pressed() => rightPressedEvent.Handlers.Raise(this);
}

/// <summary>A button that closes the popup scene.</summary>
public sealed class ClosePopupScene : PopupButton
{
    protected override void Pressed() => GameSceneManager.Instance?.ClosePopupScene();
}

/// <summary>Raises its action when the button on its object is tapped.</summary>
public abstract class PopupButton : Component
{
    private Button? button;

    protected abstract void Pressed();

    protected override void OnEnable()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(Pressed);
    }

    protected override void OnDisable() => button?.OnClick.RemoveListener(Pressed);
}
