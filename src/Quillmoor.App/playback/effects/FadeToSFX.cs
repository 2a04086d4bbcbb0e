/*
 * Covers the screen with a palette colour by tweening the alpha of one canvas group.
 * FadeInToColourAndStop ends opaque, raises OnContinueStoryFromFadeSFX and stays up until FadeOut
 * clears it; FadeToColour hides the panel as soon as it is opaque. Both fades in share mySequence,
 * while FadeOut keeps its own tween in mySequence2.
 */
using Quillmoor.Platform;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

/// <summary>The fade panel: fills the screen with a colour, lets the story go on behind it, clears.</summary>
public class FadeToSFX : Component
{
    public const float FADE_IN_SECONDS = 2f;
    public const float FADE_OUT_DELAY = 0.7f;
    public const float FADE_OUT_SECONDS = 2f;
    public const float FADE_TO_SECONDS = 1f;

    public Image sfxImage = null!;
    public CanvasGroup canvasGroup = null!;
    public Tween? mySequence;
    public Tween? mySequence2;
    private static readonly ScopedEvent<EventHandler> onContinueStoryFromFadeSFXEvent = new();
    public static event EventHandler? OnContinueStoryFromFadeSFX { add => onContinueStoryFromFadeSFXEvent.Add(value); remove => onContinueStoryFromFadeSFXEvent.Remove(value); }

    public void SetAlpha(float a) => canvasGroup.Alpha = a;

    public void FadeInToColourAndStop(string colour)
    {
        ScreenObject.SetActive(true);
        sfxImage.Colour = StoryPalette.Resolve(colour, Colour.Black);
        if (mySequence is { IsActive: true } running)
        {
            // The field is emptied first because completing the old fade runs its callback at
            // once, and that callback may reach OnDisable or other code that reads mySequence.
            mySequence = null;
            running.Kill(complete: true);
        }
        mySequence = Fade(0f, 1f, FADE_IN_SECONDS).OnComplete(ContinueStory);
    }

    public void FadeOut()
    {
        mySequence2?.Kill();
        // With no start value the fade begins at the current alpha; the panel is hidden 0.7 + 2 =
        // 2.7 s after the call.
        mySequence2 = Fade(null, 0f, FADE_OUT_SECONDS).SetDelay(FADE_OUT_DELAY).OnComplete(DisableThis);
    }

    public void FadeToColour(string colour)
    {
        ScreenObject.SetActive(true);
        sfxImage.Colour = StoryPalette.Resolve(colour, Colour.Black);
        mySequence?.Kill();
        mySequence = Fade(0f, 1f, FADE_TO_SECONDS).OnComplete(DisableThis);
    }

    private Tweener<float> Fade(float? from, float to, float seconds)
    {
        var t = Tween.Fade(canvasGroup, () => canvasGroup.Alpha, a => canvasGroup.Alpha = a, to, seconds);
        if (from is { } f) t.From(f);
        return t;
    }

    public void ContinueStory() => onContinueStoryFromFadeSFXEvent.Handlers.Raise(this);

    public void DisableThis()
    {
        canvasGroup.Alpha = 0;
        ScreenObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Killed without completing, so a panel hidden in mid-fade does not tell the story to
        // continue.
        mySequence?.Kill();
        mySequence2?.Kill();
        mySequence = mySequence2 = null;
    }
}
