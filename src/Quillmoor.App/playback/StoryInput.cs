using Quillmoor.Platform;
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace StoryDialogue;

/// <summary>One pooled choice button.</summary>
public sealed class StoryButton : Component
{
    public RichTextLabel choicesText = null!;
    public RectTransform button = null!;
    public CanvasGroup canvasGroup = null!;
    public int buttonID;
    public string gtext = "";
    public bool hasSpecialSfx;
    private static readonly ScopedEvent<EventHandler<int>> onSpecialSFXEvent = new();
    public static event EventHandler<int>? OnSpecialSFX { add => onSpecialSFXEvent.Add(value); remove => onSpecialSFXEvent.Remove(value); }
    public Tween? sequence;
    /// <summary>The card's face and its highlight, shown while the pointer is over it or it has the keys' focus.</summary>
    public Image? card;
    public ScreenObject? highlight;
    /// <summary>Set by the reader's Up and Down keys; Enter takes the focused choice.</summary>
    public bool isFocused;
    public const float OUTLINE = 2, FOCUS_OUTLINE = 5;

    /// <summary>True while the pointer is over the card.</summary>
    public bool IsHovered => card != null && card.Transform.ScreenRect.Contains(Input.PointerPosition);

    protected override void LateUpdate()
    {
        if (highlight == null || card == null) return;
        bool lit = isFocused || (IsHovered && canvasGroup.Alpha > 0.5f);
        if (highlight.ActiveSelf != lit) highlight.SetActive(lit);
        float outline = isFocused ? FOCUS_OUTLINE : OUTLINE;
        if (card.OutlineWidth != outline) card.OutlineWidth = outline;
    }

    public void SetTextAndID(string text, int id)
    {
        SetAlpha(0);
        gtext = text;
        buttonID = id;
        if (sequence == null)
        {
            sequence = Tween.Fade(canvasGroup, () => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1f, 1.8f)
                .SetDelay(0.2f).SetAutoKill(false);
            sequence.Pause();
        }
    }

    protected override void OnEnable()
    {
        if (choicesText == null) return;   // not wired yet (while the template is built)
        choicesText.Text = gtext + " ";
        StartRoutine(ShowText());
    }

    private IEnumerator ShowText()
    {
        yield return WaitForEndOfFrame.Instance;
        choicesText.Text = gtext;
        sequence?.Restart();
    }

    protected override void OnDisable()
    {
        if (choicesText == null) return;
        sequence?.Kill();
        sequence = null;
        SetAlpha(0);
        gtext = "";
        choicesText.Text = "";
        button.SizeDelta = Vector2.Zero;
        button.AnchoredPosition = Vector2.Zero;
        hasSpecialSfx = false;
        isFocused = false;
        highlight?.SetActive(false);
        ClearLastButton();
        // a pooled card comes back with another choice: the keyboard focus does not stay on it
        if (!Engine.IsDisposed && card != null && FocusLayer.For(Engine).Focused == card.ScreenObject) FocusLayer.For(Engine).Clear();
    }

    public void MakeChoice()
    {
        // A choice already taken (a key pressed again while its fade runs) is not taken twice.
        if (DialogueManager.Instance is { } dm && !dm.IsChoiceOpen(buttonID)) return;
        if (hasSpecialSfx) onSpecialSFXEvent.Handlers.Raise(this, buttonID);
        DialogueManager.Instance?.MakeChoice(buttonID, hasSpecialSfx);
    }

    public void SetAlpha(float a) => canvasGroup.Alpha = a;

    public void SetSFX() => hasSpecialSfx = true;

    public void ClearLastButton()
    {
        try
        {
            if (Engine.IsDisposed) return;
            var events = EventSystem.For(Engine);
            if (events.CurrentSelectedGameObject != null) events.SetSelectedGameObject(null);
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>The fade-to-colour behaviour of one choice for one passage.</summary>
public sealed class ButtonFadeToColourChoice : Component
{
    public string colour = "White";
    public ScreenObject? fadeToPanel;
    public FadeToSFX? fadeToSfx;
    public int buttonID = -1;

    public void SetColorToFade(ScreenObject? fadePanel, FadeToSFX? fadeScript, string c, int btnID)
    {
        fadeToPanel = fadePanel;
        fadeToSfx = fadeScript;
        colour = c;
        buttonID = btnID;
    }

    protected override void OnEnable()
    {
        StoryButton.OnSpecialSFX += ActivateFadeToPanel;
        FadeToSFX.OnContinueStoryFromFadeSFX += DeactivateButton;
    }

    protected override void OnDisable()
    {
        StoryButton.OnSpecialSFX -= ActivateFadeToPanel;
        FadeToSFX.OnContinueStoryFromFadeSFX -= DeactivateButton;
        Destroy(this);
    }

    private void ActivateFadeToPanel(object? sender, int id)
    {
        if (id != buttonID) return;
        ScreenObject.GetComponent<StoryButton>()?.SetAlpha(0);
        fadeToPanel?.SetActive(true);
        if (fadeToSfx == null) return;
        fadeToSfx.SetAlpha(0);
        fadeToSfx.FadeInToColourAndStop(colour);
    }

    private void DeactivateButton(object? sender, EventArgs e) => ScreenObject.SetActive(false);
}

/// <summary>
/// Takes a choice when its button is clicked, or swiped at least 35 % of the screen width; a swipe
/// that falls short springs back and shows the swipe hint.
/// </summary>
public sealed class SwipeEffect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const float SWIPE_SHARE = 0.35f;
    public Vector2 initialPosition;
    public float distanceMoved;
    public bool isInitialPositionSaved;
    public Vector2 localPosition;
    public Canvas? mainCanvas;
    public StoryButton storyButton = null!;
    public bool isDragging;
    private static readonly ScopedEvent<EventHandler> onChoiceClickEvent = new();
    public static event EventHandler? OnChoiceClick { add => onChoiceClickEvent.Add(value); remove => onChoiceClickEvent.Remove(value); }
    private static readonly ScopedEvent<EventHandler> onChoiceDragEvent = new();
    public static event EventHandler? OnChoiceDrag { add => onChoiceDragEvent.Add(value); remove => onChoiceDragEvent.Remove(value); }
    /// <summary>A swipe let go short of the line: the reader may not know how far to go.</summary>
    private static readonly ScopedEvent<EventHandler> onChoiceShortSwipeEvent = new();
    public static event EventHandler? OnChoiceShortSwipe { add => onChoiceShortSwipeEvent.Add(value); remove => onChoiceShortSwipeEvent.Remove(value); }

    protected override void Awake() => mainCanvas = ScreenObject.FindWithTag("MainCanvas")?.GetComponent<Canvas>();

    private RectTransform Rect => storyButton.button;

    /// <summary>The page's scroll view above the button, which takes the drags that run up or down.</summary>
    public ScrollRect? Page => ScreenObject.Parent?.GetComponentInParent<ScrollRect>();

    public void OnBeginDrag(PointerEventData e)
    {
        // A mostly vertical drag is the reader scrolling the page: hand it over whole.
        var d = e.Position - e.PressPosition;
        if (MathF.Abs(d.Y) > MathF.Abs(d.X) && Page is { } page)
        {
            e.PointerDrag = page.ScreenObject;
            page.OnInitializePotentialDrag(e);
            page.OnBeginDrag(e);
            return;
        }
        isDragging = true;
        if (isInitialPositionSaved) return;
        initialPosition = Rect.AnchoredPosition;
        isInitialPositionSaved = true;
    }

    public void OnDrag(PointerEventData e) => DragBy(e.Delta.X);

    /// <summary>
    /// Moves the button with the pointer. The pixels are turned into canvas units, so the button stays
    /// under the pointer and the threshold is 35 % of the window at any canvas scale.
    /// </summary>
    public void DragBy(float pixels)
    {
        isDragging = true;
        if (Input.TouchCount > 1) return;
        onChoiceDragEvent.Handlers.Raise(this);
        localPosition = Rect.AnchoredPosition;
        localPosition.X += pixels / (mainCanvas?.ScaleFactor ?? 1f);
        Rect.AnchoredPosition = localPosition;
    }

    public void OnEndDrag(PointerEventData e) => EndDrag();

    public static float Threshold(int screenWidth, float scaleFactor) => screenWidth * SWIPE_SHARE / scaleFactor;

    public void EndDrag()
    {
        isDragging = false;
        distanceMoved = Math.Abs(Rect.AnchoredPosition.X - initialPosition.X);
        float threshold = Threshold(Screen.Width, mainCanvas?.ScaleFactor ?? 1f);
        if (distanceMoved < threshold)
        {
            Rect.AnchoredPosition = initialPosition;
            onChoiceShortSwipeEvent.Handlers.Raise(this);
        }
        else storyButton.MakeChoice();
    }

    /// <summary>A press and release with no drag takes the choice, as a completed swipe does.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (isDragging) return;
        // a card the page's edge cuts off is brought into view first; the next click takes it
        if (Page is PageScrollRect page && page.GlideToIfHidden(Rect)) return;
        onChoiceClickEvent.Handlers.Raise(this);
        storyButton.MakeChoice();
    }

    protected override void OnDisable() => isInitialPositionSaved = false;
}

/// <summary>The swipe hint that slides sideways when a swipe of a choice falls short of the line.</summary>
public sealed class ControlsToolTip : Component
{
    public ScreenObject image = null!;
    public RectTransform imageRectTransform = null!;
    public CanvasGroup canvasGroup = null!;
    public float endValue = 300;
    public bool isRunning;
    /// <summary>Places the hint over the tapped choice and gives the slide's length (none: it stays put).</summary>
    public SwipeHint? placement;
    private Tween? slide;

    protected override void OnEnable()
    {
        SwipeEffect.OnChoiceShortSwipe += AnimateToolTip;
        SwipeEffect.OnChoiceDrag += StopAnimationToolTip;
    }

    protected override void OnDisable()
    {
        SwipeEffect.OnChoiceShortSwipe -= AnimateToolTip;
        SwipeEffect.OnChoiceDrag -= StopAnimationToolTip;
    }

    public void AnimateToolTip(object? sender, EventArgs e)
    {
        if (isRunning) return;
        isRunning = true;
        if (placement != null) endValue = placement.Follow((sender as SwipeEffect)?.storyButton.Transform);
        SetAlpha(1);
        slide = Tween.To(() => imageRectTransform.AnchoredPosition.X,
                x => imageRectTransform.AnchoredPosition = new Vector2(x, imageRectTransform.AnchoredPosition.Y), endValue, 1.5f)
            .SetLoops(3, LoopType.Restart).SetTarget(imageRectTransform)
            .OnComplete(RestartPosition).OnRewind(RestartPosition);
    }

    public void StopAnimationToolTip(object? sender, EventArgs e)
    {
        if (!isRunning) return;
        slide?.Pause();
        slide?.Rewind();
    }

    public void RestartPosition()
    {
        imageRectTransform.AnchoredPosition = Vector2.Zero;
        SetAlpha(0);
        isRunning = false;
    }

    public void SetAlpha(float a) => canvasGroup.Alpha = a;
}

/// <summary>A label's layout element whose minimum width is the screen width less 220 canvas units.</summary>
public class FitElementLayout : LayoutElement
{
    public const float MARGIN = 220;
    public int lasScreenWidth;
    public float scalefactor = 1;

    protected virtual string CanvasTag => "MainCanvasChapters";

    public virtual float GetScaleFactor() =>
        ScreenObject.FindWithTag(CanvasTag)?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;

    public override void CalculateLayoutInputHorizontal()
    {
        lasScreenWidth = Screen.Width;
        scalefactor = GetScaleFactor();
        float factor = 1f / scalefactor;
        MinWidth = factor * lasScreenWidth - MARGIN;
        var label = ScreenObject.GetComponent<RichTextLabel>();
        if (label != null && label.PreferredWidth < MinWidth) MinWidth = label.PreferredWidth;
    }
}

/// <summary>The choice buttons' variant: measured against the reading scene's canvas.</summary>
public sealed class FitStoryButtonElementLayout : FitElementLayout
{
    protected override string CanvasTag => "MainCanvas";
}

/// <summary>Opens the address of a tapped link in a passage and shows the link as pressed.</summary>
public sealed class LinksManager : Component, IPointerClickHandler
{
    public RichTextLabel? link1Text;

    public void OnPointerClick(PointerEventData e)
    {
        if (link1Text == null) return;
        string? id = link1Text.LinkAt(e.Position);
        if (id == null) return;
        var l = link1Text;
        string before = l.Text;
        Quillmoor.Library.LinkOpening.Open(id, () => l.Text = l.Text.Replace("LinkNormalState", "LinkPressedState", StringComparison.Ordinal), () => l.Text = before);
    }
}

/// <summary>The passage label: palette colour and reading size, with links switched on by the story.</summary>
public sealed class UpdateStoryTextInStory : UpdateSizedText
{
    public RichTextLabel storyText = null!;
    public LinksManager? linksManagerScript;

    public override void SetDefaultColourValue() => defaultColourValue = "text";

    protected override void Apply(Colour colour)
    {
        if (storyText != null) storyText.Colour = colour;
    }

    protected override RichTextLabel? TextLabel => storyText;

    protected override void OnEnable()
    {
        base.OnEnable();
        BindUtilities.OnActivateLinks += ActivateLinkManager;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        BindUtilities.OnActivateLinks -= ActivateLinkManager;
    }

    public void ActivateLinkManager(object? sender, EventArgs e)
    {
        linksManagerScript ??= ScreenObject.GetComponent<LinksManager>() ?? ScreenObject.AddComponent<LinksManager>();
        linksManagerScript.link1Text = storyText;
        storyText.RaycastTarget = true;
    }
}
