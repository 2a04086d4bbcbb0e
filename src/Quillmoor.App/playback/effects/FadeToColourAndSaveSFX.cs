using Quillmoor.Platform;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

/// <summary>
/// The end fade of a chapter: mode 0 fades to a colour with a closing text and shows its end
/// button 2 s later; mode 1 fades to a colour and calls the end panel; mode 2 darkens and calls it.
/// </summary>
public class FadeToColourAndSaveSFX : Component
{
    public const int MODE_TEXT = 0, MODE_COLOUR = 1, MODE_DARKEN = 2;
    public const float COLOUR_SECONDS = 1f;
    public const float DARKEN_SECONDS = 0.4f;
    public const float DARKEN_ALPHA = 50f / 255f;
    public const float TEXT_ALONE_SECONDS = 2f;

    public Image sfxImage = null!;
    public CanvasGroup canvasGroup = null!;
    public RichTextLabel? endText;
    public ScreenObject? endButton;
    /// <summary>The end button's face and words: they take the fade's colours, so they read on it.</summary>
    public Image? endButtonFace;
    public RichTextLabel[] endButtonWords = [];
    public int flag = MODE_DARKEN;
    public Tween? mySequence;
    public string colour = "";
    public string text = "";
    private static readonly ScopedEvent<EventHandler> onFadeEndEvent = new();
    public static event EventHandler? onFadeEnd { add => onFadeEndEvent.Add(value); remove => onFadeEndEvent.Remove(value); }

    public void SetFadeToColourAndText(string c, string stringText, int f) { colour = c; text = stringText; flag = f; }
    public void SetFadeToColour(string c, int f) { colour = c; text = ""; flag = f; }
    public void SetFadeAndEnd(int f) { colour = ""; text = ""; flag = f; }

    protected override void OnEnable()
    {
        if (sfxImage == null || canvasGroup == null) return;     // still being built
        mySequence?.Kill();
        endButton?.SetActive(false);
        canvasGroup.Alpha = 0;
        switch (flag)
        {
            case MODE_TEXT:
                Paint(StoryPalette.Resolve(colour, Colour.Black), text);
                mySequence = Fade(COLOUR_SECONDS).OnComplete(FinishStory);
                break;
            case MODE_COLOUR:
                Paint(StoryPalette.Resolve(colour, Colour.Black), "");
                mySequence = Fade(COLOUR_SECONDS).OnComplete(CallEndPanel);
                break;
            default:
                Paint(StoryPalette.Resolve("Black", Colour.Black).WithAlpha(DARKEN_ALPHA), "");
                mySequence = Fade(DARKEN_SECONDS).OnComplete(CallEndPanel);
                break;
        }
    }

    private void Paint(Colour c, string t)
    {
        sfxImage.Colour = c;
        if (endText == null) return;
        endText.Text = t;
        var ink = InkOn(c);
        endText.Colour = ink;
        // the button stands in the text's colour with its words in the fade's
        if (endButtonFace != null) endButtonFace.Colour = ink;
        foreach (var w in endButtonWords) w.Colour = c.WithAlpha(1);
    }

    /// <summary>Dark ink on a light colour, light on a dark one.</summary>
    public static Colour InkOn(Colour c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B > 0.55f ? StoryLook.Ink : StoryLook.Paper;

    private Tweener<float> Fade(float seconds) =>
        Tween.Fade(canvasGroup, () => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1f, seconds).From(0f);

    /// <summary>Lets the closing text stand alone, then shows the end button.</summary>
    public void FinishStory() => mySequence = Tween.DelayedCall(TEXT_ALONE_SECONDS, () => endButton?.SetActive(true));

    public void CallEndPanel() => onFadeEndEvent.Handlers.Raise(this);

    protected override void OnDisable()
    {
        mySequence?.Kill();
        mySequence = null;
    }
}
