using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

/// <summary>The end button of the end fade: fades in over 1 s; a tap calls the end panel.</summary>
public sealed class ShowEndPanelButton : Component
{
    public const float APPEAR_SECONDS = 1f;
    public CanvasGroup? canvasGroup;
    public Tween? mySequence;
    public static event EventHandler? OnShowEndPanelFromFadeAndSaveSFX;

    private CanvasGroup Group => canvasGroup ??= GetComponent<CanvasGroup>() ?? ScreenObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        mySequence?.Kill();
        var g = Group;
        mySequence = Tween.Fade(g, () => g.Alpha, a => g.Alpha = a, 1f, APPEAR_SECONDS).From(0f);
    }

    protected override void OnDisable()
    {
        mySequence?.Kill();
        mySequence = null;
        Group.Alpha = 0;
    }

    public void Click()
    {
        if (!ScreenObject.ActiveInHierarchy) return;
        OnShowEndPanelFromFadeAndSaveSFX.Raise(this);
        ScreenObject.SetActive(false);
    }
}

/// <summary>A button of the end panel that is usable only once the progress is safe.</summary>
public class UnlockButton : Component
{
    public const float LOCKED_ALPHA = 0.4f;
    public CanvasGroup? canvasGroup;
    public ScreenObject? lockFeedbackGO;
    public bool IsUsable { get; private set; } = true;

    private CanvasGroup Group => canvasGroup ??= GetComponent<CanvasGroup>() ?? ScreenObject.AddComponent<CanvasGroup>();

    public virtual void ActivateButton(bool status)
    {
        IsUsable = status;
        var g = Group;
        g.Alpha = status ? 1f : LOCKED_ALPHA;
        g.Interactable = status;
        g.BlocksRaycasts = status;
        lockFeedbackGO?.SetActive(!status);
    }
}

/// <summary>The way back to the book page, locked with a saving indicator until the save completes.</summary>
public sealed class BackToChaptersButton : UnlockButton
{
    public ScreenObject? savingGO;
    public static event EventHandler? OnGoChaptersButtonClicked;

    public override void ActivateButton(bool status)
    {
        base.ActivateButton(status);
        savingGO?.SetActive(!status);
    }

    public void Click()
    {
        if (IsUsable) OnGoChaptersButtonClicked.Raise(this);
    }
}

/// <summary>The donation button.</summary>
public sealed class KofiButton : Component
{
    public static event EventHandler? OnKofiButtonClicked;
    public void Click() => OnKofiButtonClicked.Raise(this);
}

/// <summary>The next-chapter button: raises <see cref="OnShowNextChapter"/> with the sender −1.</summary>
public sealed class NextChapterWithoutAds : Component
{
    public const int SENDER = -1;
    public static event EventHandler? OnShowNextChapter;
    public void OnButtonClickWithoutAds() => OnShowNextChapter.Raise(SENDER);
    public static void RaiseNextChapter() => OnShowNextChapter.Raise(SENDER);
    public static void AddListener(EventHandler listener) => OnShowNextChapter += listener;
    public static void RemoveListener(EventHandler listener) => OnShowNextChapter -= listener;
}
