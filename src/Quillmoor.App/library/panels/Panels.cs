/*
 * Gives library panels their scroll fade, swipe back and tap behaviour. Fade containers listen to
 * their scroller but repaint on scrolling only after ShowOrHideFade has set isScrollWatching. For
 * a swipe, SwipeRoutingScrollRect decides at drag start whether the gesture is sideways and hands
 * it to SwipeAndGoBack, which sets its limits, follows the pointer and on release goes home or
 * returns to its rest position.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library;

/// <summary>
/// A fade panel over the bottom of a vertical scroller: shown while the scroll position is at or
/// above <see cref="limitToFade"/>, once the content is taller than the screen.
/// </summary>
public class ShowFadeScrollableContainer : Component
{
    public ScrollRect? scrollRect;
    public CanvasGroup? fadePanel;
    public float limitToFade = 0.3f;
    public bool isScrollWatching;

    protected RectTransform? Content => scrollRect?.Content;

    /// <summary>
    /// The scroller must be set before this component is enabled; a null one is skipped and gets no
    /// listener until the next enable.
    /// </summary>
    protected override void OnEnable() => scrollRect?.OnValueChanged.AddListener(OnScrolled);
    protected override void OnDisable() => scrollRect?.OnValueChanged.RemoveListener(OnScrolled);

    /// <summary>1 at the top, 0 at the bottom: the fade shows from the limit upwards.</summary>
    public static bool FadeShown(float verticalPosition, float limit) => verticalPosition >= limit;

    public virtual void ShowOrHideFade()
    {
        if (Content == null) return;
        // Sets only the flag: the fade keeps its present alpha until the next scroll event.
        isScrollWatching = Content.Size.Y > LibraryUi.ScreenHeightUnits(this) + 80;
    }

    protected void UpdateFade()
    {
        if (fadePanel != null && scrollRect != null)
            fadePanel.Alpha = FadeShown(scrollRect.VerticalNormalizedPosition, limitToFade) ? 1 : 0;
    }

    private void OnScrolled(Vector2 _)
    {
        if (isScrollWatching) UpdateFade();
    }
}

/// <summary>A scroll panel whose viewport takes the content's width and at most 80 % of the panel's height.</summary>
public sealed class AdaptableScrollablePanel : ShowFadeScrollableContainer
{
    public RectTransform? viewportRectTransform;
    public RectTransform? thisRectTransform;

    protected override void Awake() => thisRectTransform ??= Transform;
    protected override void Start() => StartRoutine(FitNextFrame());

    private IEnumerator FitNextFrame()
    {
        // Waits a frame, so the sizes are not read as they stand at Start.
        yield return null;
        FitViewport();
    }

    /// <summary>
    /// Content of 500 by 900 in a panel 1000 high gives 500 by 800; content 300 high keeps its 300.
    /// </summary>
    public static Vector2 ViewportSize(Vector2 content, float panelHeight) => new(content.X, MathF.Min(content.Y, 0.8f * panelHeight));

    public void FitViewport()
    {
        if (viewportRectTransform == null || Content == null || thisRectTransform == null) return;
        viewportRectTransform.Size = ViewportSize(Content.Size, thisRectTransform.Size.Y);
    }

    public override void ShowOrHideFade()
    {
        if (Content == null) return;
        // The test here is a small minimum height, not the screen's: at scale 2, content over 30
        // units counts.
        if (Content.Size.Y > 60 / LibraryUi.Scale(this))
        {
            Content.Pivot = new Vector2(0.5f, 1);
            isScrollWatching = true;
            UpdateFade();
        }
        else
        {
            Content.Pivot = new Vector2(0.5f, 0.5f);
            isScrollWatching = false;
            // Hidden directly, because OnScrolled leaves the fade alone once the flag is off.
            if (fadePanel != null) fadePanel.Alpha = 0;
        }
    }
}

/// <summary>A panel that follows a sideways drag; far enough the reader goes back to the home screen.</summary>
public sealed class SwipeAndGoBack : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const string MAIN_CANVAS_TAG = "MainCanvasChapters";
    public const float MAX_STEP = 26;

    public Vector2 initialPosition;
    public bool isInitialPositionSaved;
    public Vector2 localPosition;
    public Canvas? mainCanvas;
    public float dragDistanceThreshold = 0.2f;
    public float actionThreshold = 0.05f;
    public bool isRightSide;
    public float minLimit, maxLimit, minActionLimit, maxActionLimit;
    public bool isDragging;

    public readonly record struct Limits(float Min, float Max, float MinAction, float MaxAction);

    /// <summary>
    /// With x0 0, width 1000 and thresholds 0.2 and 0.05, the panel can move 200 either way and the
    /// action limits lie at 150. The action threshold is subtracted, so a larger one makes a
    /// shorter drag enough.
    /// </summary>
    public static Limits ComputeLimits(float x0, float screenWidth, float dragThreshold, float actionThreshold)
    {
        float reach = dragThreshold * screenWidth, act = (dragThreshold - actionThreshold) * screenWidth;
        return new Limits(x0 - reach, x0 + reach, x0 - act, x0 + act);
    }

    /// <summary>One drag step: at most <see cref="MAX_STEP"/> units, inside the limits.</summary>
    public static float Step(float x, float dx, float min, float max) => Math.Clamp(x + Math.Clamp(dx, -MAX_STEP, MAX_STEP), min, max);

    /// <summary>
    /// A right-side panel goes home on a drag to the left, any other on a drag to the right;
    /// reaching the limit exactly counts.
    /// </summary>
    public static bool GoesHome(float x, Limits l, bool rightSide) => rightSide ? x <= l.MinAction : x >= l.MaxAction;

    /// <summary>
    /// Divides screen widths and drag deltas into layout units; without a canvas, or with a factor
    /// of 0 or less, the library's scale is used.
    /// </summary>
    private float Scale => mainCanvas?.ScaleFactor is > 0 and var s ? s : LibraryUi.Scale(this);

    protected override void Awake() =>
        mainCanvas ??= ScreenObject.FindWithTag(MAIN_CANVAS_TAG)?.GetComponent<Canvas>();

    protected override void OnDisable() => isInitialPositionSaved = false;

    public void OnBeginDrag(PointerEventData e)
    {
        isDragging = true;
        // The rest position is taken once per enable, so a drag begun while the panel is displaced
        // still gets its limits from the rest position.
        if (!isInitialPositionSaved)
        {
            initialPosition = Transform.AnchoredPosition;
            isInitialPositionSaved = true;
        }
        var l = ComputeLimits(initialPosition.X, Screen.Width / Scale, dragDistanceThreshold, actionThreshold);
        (minLimit, maxLimit, minActionLimit, maxActionLimit) = (l.Min, l.Max, l.MinAction, l.MaxAction);
    }

    public void OnDrag(PointerEventData e)
    {
        // A second finger holds the panel where it is; moves count again when one is left.
        if (Input.TouchCount > 1) return;
        var p = Transform.AnchoredPosition;
        localPosition = new Vector2(Step(p.X, e.Delta.X / Scale, minLimit, maxLimit), p.Y);
        Transform.AnchoredPosition = localPosition;
    }

    public void OnEndDrag(PointerEventData e)
    {
        isDragging = false;
        var l = new Limits(minLimit, maxLimit, minActionLimit, maxActionLimit);
        if (GoesHome(Transform.AnchoredPosition.X, l, isRightSide)) LibraryNavigation.GoHomeScene();
        else Transform.AnchoredPosition = initialPosition;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Dragging) return;
        EventSystem.Current?.PassClickToLayer(e, "ReceiveClick", ScreenObject);
    }
}

/// <summary>A vertical scroller that hands sideways drags to the swipe panel above it.</summary>
public sealed class SwipeRoutingScrollRect : ScrollRect
{
    public SwipeAndGoBack? swipe;

    public override void OnBeginDrag(PointerEventData e)
    {
        // Measured from the press, not from the last move. An exact diagonal, or no swipe panel,
        // scrolls as usual.
        var d = e.Position - e.PressPosition;
        var target = swipe ?? ScreenObject.GetComponentInParent<SwipeAndGoBack>();
        if (target != null && MathF.Abs(d.X) > MathF.Abs(d.Y))
        {
            e.PointerDrag = target.ScreenObject;
            // Called by hand, as the begin event came to this scroller; without it the limits
            // would be stale or 0 and Step would clamp the panel to them.
            target.OnBeginDrag(e);
            return;
        }
        base.OnBeginDrag(e);
    }
}

/// <summary>A tap shows its panel.</summary>
public sealed class SimpleButtonOpenPanel : Component, IPointerClickHandler
{
    public ScreenObject? panel;
    public void OnPointerClick(PointerEventData e) => panel?.SetActive(true);
}

/// <summary>A tap hides its panel.</summary>
public sealed class SimpleClosePanel : Component, IPointerClickHandler
{
    public ScreenObject? panelToCloseGo;
    public void OnPointerClick(PointerEventData e) => panelToCloseGo?.SetActive(false);
}
