using Quillmoor.Platform;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;

namespace StoryDialogue;

/// <summary>The fake-end popup: hides itself when its button takes the reader back into the story.</summary>
public sealed class FakeEndPopupPanel : Component
{
    public Image? popupImage, btnImage, fadeImage;
    /// <summary>The card behind the picture and the text: the fade's colour, always opaque.</summary>
    public Image? cardImage;
    public RichTextLabel? popupText, buttonText;
    public ScrollRect? myScrollRect;
    /// <summary>The text's scroll fade, checked once the shown text is laid out; its hint takes the text colour.</summary>
    public FakePopupFade? scrollFade;
    public RichTextLabel? moreText;

    public void SetPopupVariables(Sprite? image, string text, string btnText, Colour colour, Colour colourFade)
    {
        if (popupImage != null) popupImage.Sprite = image;
        if (popupText != null) { popupText.Text = text; popupText.Colour = colour; }
        if (buttonText != null) { buttonText.Text = btnText; buttonText.Colour = colour; }
        if (btnImage != null) btnImage.Colour = colour;
        if (moreText != null) moreText.Colour = colour;
        if (fadeImage != null) fadeImage.Colour = colourFade;
        if (cardImage != null) cardImage.Colour = colourFade.WithAlpha(1);
    }

    protected override void OnEnable()
    {
        FakePopupButton.OnFakePopupClicked += Hide;
        if (scrollFade != null) StartRoutine(CheckFadeWhenLaidOut());
    }

    private System.Collections.IEnumerator CheckFadeWhenLaidOut()
    {
        yield return null;
        scrollFade?.ShowOrHideFade();
    }

    protected override void OnDisable()
    {
        FakePopupButton.OnFakePopupClicked -= Hide;
        if (popupText != null) popupText.Text = "";
        if (buttonText != null) buttonText.Text = "";
        if (myScrollRect != null) myScrollRect.VerticalNormalizedPosition = 1;
    }

    private void Hide(object? sender, EventArgs e) => ScreenObject.SetActive(false);
}

/// <summary>The popup's button: back into the story at the fake end's path.</summary>
public sealed class FakePopupButton : Component
{
    private static readonly ScopedEvent<EventHandler> onFakePopupClickedEvent = new();
    public static event EventHandler? OnFakePopupClicked { add => onFakePopupClickedEvent.Add(value); remove => onFakePopupClickedEvent.Remove(value); }
    public void Click() => onFakePopupClickedEvent.Handlers.Raise(this);
}

/// <summary>Fades a popup in when it is shown.</summary>
public sealed class FadePopupEffect : AppearingFade
{
    public float fadeInDuration = 2f;
    protected override float AppearSeconds => fadeInDuration;
}

/// <summary>The popup text's scroll fade: only a text taller than 60 units (at the canvas scale) scrolls under it.</summary>
public sealed class FakePopupFade : ShowFadeScrollableContainer
{
    public const float TALL_UNITS = 60f;
    public Canvas? mainCanvas;
    /// <summary>The text area measured; its pivot moves to the top when it is tall.</summary>
    public RectTransform? textArea;

    protected override void OnEnable()
    {
        base.OnEnable();
        scrollRect?.OnValueChanged.AddListener(AfterScroll);
    }

    protected override void OnDisable()
    {
        scrollRect?.OnValueChanged.RemoveListener(AfterScroll);
        base.OnDisable();
    }

    private void AfterScroll(System.Numerics.Vector2 _)
    {
        if (isScrollWatching) HideWhenAllShown();
    }

    /// <summary>A text that fits its view has nothing below it to hint at.</summary>
    private void HideWhenAllShown()
    {
        var area = textArea ?? Content;
        if (fadePanel != null && scrollRect != null && area != null && area.Size.Y <= scrollRect.Viewport.Size.Y) fadePanel.Alpha = 0;
    }

    public override void ShowOrHideFade()
    {
        var area = textArea ?? Content;
        if (area == null) return;
        float scale = (mainCanvas ?? ScreenObject.GetComponentInParent<Canvas>())?.ScaleFactor ?? 1;
        if (area.Size.Y > TALL_UNITS / scale)
        {
            area.Pivot = new System.Numerics.Vector2(0.5f, 1f);
            isScrollWatching = true;
            UpdateFade();
            HideWhenAllShown();
        }
        else
        {
            area.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            isScrollWatching = false;
            if (fadePanel != null) fadePanel.Alpha = 0;
        }
    }
}
