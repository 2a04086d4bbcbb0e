using Quillmoor.Platform;
using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library;

/// <summary>A group of tab buttons that swap panels; concrete groups decide what a selection does.</summary>
public class TabGroup : Component
{
    public List<TabButton> tabButtons = new();
    /// <summary>The panel at position i belongs to the tab whose position among its siblings is i.</summary>
    public List<ScreenObject> objectsToSwap = new();

    public virtual void Subscribe(TabButton button) => tabButtons.Add(button);
    public virtual void OnTabSelected(TabButton button) { }
    public virtual void ResetTabs() { }
}

/// <summary>One tab: registers with its group on start and selects itself on a tap.</summary>
public class TabButton : Component, IPointerClickHandler
{
    public TabGroup? tabGroup;
    public RichTextLabel? buttonText;
    public bool hasCustomColour;
    public Colour tabIdleColor = Colour.FromBytes(197, 197, 197);
    public Colour tabActiveColor = Colour.FromBytes(221, 221, 221);
    public Colour fontIdleColor = Colour.FromBytes(70, 70, 70);
    public Colour fontActiveColor = Colour.FromBytes(70, 70, 70);
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();
    protected override void Start() => tabGroup?.Subscribe(this);
    public void OnPointerClick(PointerEventData e) => tabGroup?.OnTabSelected(this);

    /// <summary>True after <see cref="ButtonToActiveState"/>, until <see cref="ButtonToIdleState"/>.</summary>
    public bool IsShownActive { get; private set; }

    public void ButtonToIdleState() { IsShownActive = false; Paint(tabIdleColor, fontIdleColor); }
    public void ButtonToActiveState() { IsShownActive = true; Paint(tabActiveColor, fontActiveColor); }

    /// <summary>Paints the state shown again (after its colours changed).</summary>
    public void RepaintState()
    {
        if (IsShownActive) ButtonToActiveState();
        else ButtonToIdleState();
    }

    private void Paint(Colour background, Colour caption)
    {
        if (image != null) image.Colour = background;
        if (hasCustomColour && buttonText != null) buttonText.Colour = caption;
    }

    public Image? GetImage() => image;
    public RichTextLabel? GetText() => buttonText;
}

/// <summary>A tab of the book page.</summary>
public class ChaptersTabButton : TabButton { }

/// <summary>Reports size changes of a panel whose height is not 0.</summary>
public sealed class TrackPanelSizeChange : Component
{
    private static readonly ScopedEvent<EventHandler> onPanelSizeChangeEvent = new();
    public static event EventHandler? OnPanelSizeChange { add => onPanelSizeChangeEvent.Add(value); remove => onPanelSizeChangeEvent.Remove(value); }
    private SizeWatch watch;

    // a panel shown again reports its size at its first layout, as a new size (its tab waits for it)
    protected override void OnEnable() => watch = default;

    protected override void LateUpdate()
    {
        if (watch.Changed(Transform.Size) && Transform.Size.Y != 0) onPanelSizeChangeEvent.Handlers.Raise(this);
    }

    /// <summary>Raised by pages that know their panel changed (a rebuilt list) before the layout shows it.</summary>
    public static void RaisePanelSizeChange(object sender) => onPanelSizeChangeEvent.Handlers.Raise(sender);
}

/// <summary>Raises <see cref="OnTransfornChange"/> whenever its element changes size.</summary>
public sealed class SizeChangeListener : Component
{
    public event Action? OnTransfornChange;
    private SizeWatch watch;

    protected override void LateUpdate()
    {
        if (watch.Changed(Transform.Size)) OnTransfornChange?.Invoke();
    }
}

/// <summary>Remembers the last size seen; the first sight counts as a change.</summary>
internal struct SizeWatch
{
    private System.Numerics.Vector2? last;

    public bool Changed(System.Numerics.Vector2 size)
    {
        if (last == size) return false;
        last = size;
        return true;
    }
}

/// <summary>
/// The book page's tab area: selecting a tab shows its panel and animates the area's preferred
/// height to the shown panel's height once that panel has taken its size.
/// </summary>
public sealed class TabGroupForChaptersScene : TabGroup
{
    public const float RESIZE_TIME = 0.35f;

    public ChaptersTabButton? selectedTab;
    public ChaptersTabButton? specialTab;
    public LayoutElement? containerToUpdateLayoutElement;
    public RectTransform? containerWithSize;
    public int activeTab = -1;
    public bool hasEventTriggerOnce;
    public bool hasSizeChanged;
    public Tween? mySequence;
    /// <summary>Resize animations started (tests read it).</summary>
    public int ResizeWaitsStarted { get; private set; }

    protected override void Awake() => ChapterSceneAssembler.OnChaptersButtonsFinished += FirstSize;

    protected override void OnEnable()
    {
        TrackPanelSizeChange.OnPanelSizeChange += SizeChanged;
        ChapterSceneAssembler.OnArtworkFinished += ArtworkFinished;
    }

    protected override void OnDisable()
    {
        TrackPanelSizeChange.OnPanelSizeChange -= SizeChanged;
        ChapterSceneAssembler.OnArtworkFinished -= ArtworkFinished;
        mySequence?.Kill();
        mySequence = null;
    }

    protected override void OnDestroy() => ChapterSceneAssembler.OnChaptersButtonsFinished -= FirstSize;

    private void FirstSize(object? sender, EventArgs e)
    {
        ChapterSceneAssembler.OnChaptersButtonsFinished -= FirstSize;
        hasEventTriggerOnce = true;
        if (containerToUpdateLayoutElement != null && containerWithSize != null)
            containerToUpdateLayoutElement.PreferredHeight = containerWithSize.Size.Y;
    }

    private void SizeChanged(object? sender, EventArgs e) => hasSizeChanged = true;

    private void ArtworkFinished(object? sender, EventArgs e)
    {
        hasSizeChanged = true;
        StartResizeWait();
    }

    public override void OnTabSelected(TabButton button)
    {
        selectedTab?.ButtonToIdleState();
        selectedTab = button as ChaptersTabButton;
        ResetTabs();
        button.ButtonToActiveState();
        if (button == specialTab) specialTab.ButtonToActiveState();
        int i = button.ScreenObject.SiblingIndex;
        for (int k = 0; k < objectsToSwap.Count; k++)
        {
            bool show = k == i;
            objectsToSwap[k].SetActive(show);
            if (!show) continue;
            // the tab area follows the height of the panel shown
            containerWithSize = objectsToSwap[k].Transform;
            hasSizeChanged = false;
            if (i != activeTab)
            {
                StartResizeWait();
                activeTab = i;
            }
        }
    }

    public override void ResetTabs()
    {
        foreach (var b in tabButtons)
            if (b != selectedTab) b.ButtonToIdleState();
    }

    private void StartResizeWait()
    {
        if (!IsActiveAndEnabled) return;
        ResizeWaitsStarted++;
        StartRoutine(ResizeWait());
    }

    private IEnumerator ResizeWait()
    {
        yield return new WaitUntil(() => hasSizeChanged);
        yield return WaitForEndOfFrame.Instance;
        var element = containerToUpdateLayoutElement;
        if (element == null || containerWithSize == null) yield break;
        mySequence?.Kill();
        float from = element.PreferredHeight < 0 ? element.Transform.Size.Y : element.PreferredHeight;
        element.PreferredHeight = from;
        mySequence = Tween.To(() => element.PreferredHeight, h => element.PreferredHeight = h, containerWithSize.Size.Y, RESIZE_TIME)
            .SetTarget(element);
    }
}
