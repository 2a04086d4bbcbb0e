using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Services;

namespace Quillmoor.Library.Settings;

/// <summary>Shows the account entry and the home button as the scene changes.</summary>
public sealed class BottomMenuManager : Component
{
    public const int STARTUP_SCENE = 0, HOME_SCENE = 1, STORY_SCENE = 3;

    public ScreenObject? homeButton;
    public ScreenObject? loginPanel;

    protected override void OnEnable() => GameSceneManager.OnSceneHasChanged += OnSceneChanged;
    protected override void OnDisable() => GameSceneManager.OnSceneHasChanged -= OnSceneChanged;

    public void OnSceneChanged(object? sender, int scene)
    {
        if (scene == STARTUP_SCENE) return;
        // The reading scene keeps the home button, also when it was opened straight from home.
        homeButton?.SetActive(scene != HOME_SCENE);
        loginPanel?.SetActive(scene != STORY_SCENE);
    }
}

/// <summary>A menu tab: a caption and an icon that take the group's idle or active colour.</summary>
public sealed class MenuTabButton : TabButton
{
    public RichTextLabel? buttonTextIcon;

    public void SetCaptionColour(Colour c)
    {
        if (buttonText != null) buttonText.Colour = c;
        if (buttonTextIcon != null) buttonTextIcon.Colour = c;
    }
}

/// <summary>
/// The menu's tabs: a tap opens the panel at the tab's position (a second tap closes it);
/// a close control, a scene change or <see cref="CloseActivePanel"/> close it.
/// </summary>
public sealed class TabGroupForMenu : TabGroup
{
    public MenuTabButton? selectedTab;
    public ScreenObject? menuPanels;
    public Colour tabIdleColor = Colour.FromBytes(120, 120, 120);
    public Colour tabActiveColor = Colour.FromBytes(40, 40, 40);
    /// <summary>Palette roles the caption colours follow (empty: the fixed colours above).</summary>
    public string tabIdleRole = "", tabActiveRole = "";
    public ScreenObject? lastActivePanel;
    public MenuTabButton? lastTabButton;
    public ScreenObject? privacyNotice;
    /// <summary>Set once the privacy notice has been shown for a refusal (it opens once a run).</summary>
    public bool privacyNoticeShown;

    public bool IsPanelOpen => lastActivePanel != null && menuPanels?.ActiveSelf == true;

    public override void Subscribe(TabButton button)
    {
        if (!tabButtons.Contains(button)) base.Subscribe(button);
        Paint(button, button == lastTabButton);
    }

    private void Paint(TabButton button, bool active)
    {
        if (button is MenuTabButton m) m.SetCaptionColour(active ? tabActiveColor : tabIdleColor);
    }

    protected override void OnEnable()
    {
        CloseMenuPanel.OnTabClose += OnTabClose;
        ColorSelector.OnColorPaletteChanged += OnPaletteChanged;
        paintedOnce = false;
        AdsConsent.OnConsentRefused += OnConsentRefused;
        GameSceneManager.OnSceneHasChanged += OnSceneChanged;
        OnPaletteChanged(this, EventArgs.Empty);
    }

    // a refusal reported before the menu was there (during start-up) opens the notice once it is built
    protected override void Start()
    {
        if (AdsConsent.IsConsentRefused && !privacyNoticeShown) ShowPrivacyNotice();
    }

    protected override void OnDisable()
    {
        CloseMenuPanel.OnTabClose -= OnTabClose;
        ColorSelector.OnColorPaletteChanged -= OnPaletteChanged;
        AdsConsent.OnConsentRefused -= OnConsentRefused;
        GameSceneManager.OnSceneHasChanged -= OnSceneChanged;
    }

    public override void OnTabSelected(TabButton tab)
    {
        if (tab is not MenuTabButton button) return;
        ResetTabs();
        if (button == lastTabButton)
        {
            CloseActivePanel();
            return;
        }
        lastTabButton = button;
        selectedTab = button;
        menuPanels?.SetActive(true);
        Paint(button, true);
        int index = button.ScreenObject.SiblingIndex;
        for (int i = 0; i < objectsToSwap.Count; i++)
        {
            objectsToSwap[i].SetActive(i == index);
            if (i == index) lastActivePanel = objectsToSwap[i];
        }
        privacyNotice?.SetActive(false);
    }

    public override void ResetTabs()
    {
        foreach (var t in tabButtons) Paint(t, false);
    }

    public void CloseActivePanel()
    {
        lastTabButton = null;
        selectedTab = null;
        lastActivePanel?.SetActive(false);
        lastActivePanel = null;
        menuPanels?.SetActive(false);
        ResetTabs();
    }

    /// <summary>Consent was refused: the privacy notice is shown as the open panel.</summary>
    public void ShowPrivacyNotice()
    {
        if (privacyNotice == null) return;
        privacyNoticeShown = true;
        ResetTabs();
        foreach (var p in objectsToSwap) p.SetActive(false);
        lastTabButton = null;
        selectedTab = null;
        menuPanels?.SetActive(true);
        privacyNotice.SetActive(true);
        lastActivePanel = privacyNotice;
    }

    private void OnTabClose(object? sender, EventArgs e) { if (menuPanels?.ActiveSelf == true) CloseActivePanel(); }
    private void OnConsentRefused(object? sender, EventArgs e) => ShowPrivacyNotice();
    private void OnSceneChanged(object? sender, int scene) { if (menuPanels?.ActiveSelf == true) CloseActivePanel(); }

    private bool paintedOnce;

    // the palette in force when the menu is made, once its tabs have joined, not only later changes
    protected override void LateUpdate()
    {
        if (paintedOnce || Quillmoor.Catalogue.GameAssets.Instance == null) return;
        paintedOnce = true;
        OnPaletteChanged(this, EventArgs.Empty);
    }

    private void OnPaletteChanged(object? sender, EventArgs e)
    {
        var assets = Quillmoor.Catalogue.GameAssets.Instance;
        if (assets == null) return;
        try
        {
            if (tabIdleRole != "") tabIdleColor = assets.GetColour(tabIdleRole).WithAlpha(PaletteShade.HighContrast() ? 1 : 0.6f);
            if (tabActiveRole != "") tabActiveColor = assets.GetColour(tabActiveRole);
        }
        catch (KeyNotFoundException ex) { CrashReportManager.LogException(ex); }
        foreach (var t in tabButtons) Paint(t, t == lastTabButton);
    }
}

/// <summary>A control that closes the open menu panel.</summary>
public sealed class CloseMenuPanel : Component, IPointerClickHandler
{
    private static readonly ScopedEvent<EventHandler> onTabCloseEvent = new();
    public static event EventHandler? OnTabClose { add => onTabCloseEvent.Add(value); remove => onTabCloseEvent.Remove(value); }

    public void OnPointerClick(PointerEventData e) => onTabCloseEvent.Handlers.Raise(this);
}

/// <summary>Goes back to the home screen.</summary>
public sealed class HomeButton : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e)
    {
        var manager = GameSceneManager.Instance;
        manager?.Run(manager.GoHomeScene());
    }
}

/// <summary>Opens the newsletter sign-up page (setting "menu.newsletterPage") in the system browser.</summary>
public sealed class NewsletterButton : Component, IPointerClickHandler
{
    public const string SETTING_KEY = "menu.newsletterPage";

    public string Address => AppSettings.Current.Get(SETTING_KEY, "");

    public void OnPointerClick(PointerEventData e)
    {
        if (LinkOpening.Resolved(Address) == null) ToastQueue.Shared.Show("The newsletter page is not available.", ToastQueue.LENGTH_SHORT);
        else LinkOpening.Open(Address);
    }
}
