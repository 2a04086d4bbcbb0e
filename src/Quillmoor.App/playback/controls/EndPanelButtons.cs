/*
 * Turns the presses of the chapter-end buttons into static events, so the buttons hold no
 * reference to what answers them. EndUIContainerManager listens to show a panel, open the donation
 * page or reset for the next chapter, and ChapterDataHandler listens to leave for the book page.
 * Control also runs the other way: EndUIContainerManager calls ActivateButton to lock or unlock,
 * and its key handling calls the same click methods as a tap.
 */
using Quillmoor.Platform;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

/// <summary>The end button of the end fade: fades in over 1 s; a tap calls the end panel.</summary>
public sealed class ShowEndPanelButton : AppearingFade
{
    public const float APPEAR_SECONDS = 1f;
    private static readonly ScopedEvent<EventHandler> onShowEndPanelFromFadeAndSaveSFXEvent = new();
    public static event EventHandler? OnShowEndPanelFromFadeAndSaveSFX { add => onShowEndPanelFromFadeAndSaveSFXEvent.Add(value); remove => onShowEndPanelFromFadeAndSaveSFXEvent.Remove(value); }

    protected override float AppearSeconds => APPEAR_SECONDS;

    public void Click()
    {
        // The click hides the button, so a second tap or key press stops here and the panel is
        // requested once per showing.
        if (!ScreenObject.ActiveInHierarchy) return;
        onShowEndPanelFromFadeAndSaveSFXEvent.Handlers.Raise(this);
        ScreenObject.SetActive(false);
    }
}

/// <summary>A button of the end panel that is usable only once the progress is safe.</summary>
public class UnlockButton : Component
{
    public const float LOCKED_ALPHA = 0.4f;
    public CanvasGroup? canvasGroup;
    public ScreenObject? lockFeedbackGO;
    /// <summary>
    /// True until the first ActivateButton call; EndUIContainerManager makes one in its Start.
    /// </summary>
    public bool IsUsable { get; private set; } = true;

    /// <summary>
    /// Uses the assigned group, else one found on the object, else a new one, and keeps it for
    /// later calls.
    /// </summary>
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
    private static readonly ScopedEvent<EventHandler> onGoChaptersButtonClickedEvent = new();
    public static event EventHandler? OnGoChaptersButtonClicked { add => onGoChaptersButtonClickedEvent.Add(value); remove => onGoChaptersButtonClickedEvent.Remove(value); }

    public override void ActivateButton(bool status)
    {
        base.ActivateButton(status);
        savingGO?.SetActive(!status);
    }

    public void Click()
    {
        // The canvas group stops only pointer input; TryGoBack calls this directly, so the lock
        // has to be tested here too.
        if (IsUsable) onGoChaptersButtonClickedEvent.Handlers.Raise(this);
    }
}

/// <summary>The donation button.</summary>
public sealed class KofiButton : Component
{
    private static readonly ScopedEvent<EventHandler> onKofiButtonClickedEvent = new();
    public static event EventHandler? OnKofiButtonClicked { add => onKofiButtonClickedEvent.Add(value); remove => onKofiButtonClickedEvent.Remove(value); }
    public void Click() => onKofiButtonClickedEvent.Handlers.Raise(this);
}

/// <summary>The next-chapter button: raises <see cref="OnShowNextChapter"/> with the sender −1.</summary>
public sealed class NextChapterWithoutAds : Component
{
    /// <summary>
    /// ResetPanelButtons compares the sender with this number and ignores any other, so both
    /// raising methods must pass it.
    /// </summary>
    public const int SENDER = -1;
    private static readonly ScopedEvent<EventHandler> onShowNextChapterEvent = new();
    public static event EventHandler? OnShowNextChapter { add => onShowNextChapterEvent.Add(value); remove => onShowNextChapterEvent.Remove(value); }
    /// <summary>
    /// Does not look at the lock: TryPressNext checks the UnlockButton on the same object before
    /// calling.
    /// </summary>
    public void OnButtonClickWithoutAds() => onShowNextChapterEvent.Handlers.Raise(SENDER);
    public static void RaiseNextChapter() => onShowNextChapterEvent.Handlers.Raise(SENDER);
    public static void AddListener(EventHandler listener) => OnShowNextChapter += listener;
    public static void RemoveListener(EventHandler listener) => OnShowNextChapter -= listener;
}
