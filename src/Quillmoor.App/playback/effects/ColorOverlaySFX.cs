using Quillmoor.Platform;
using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

/// <summary>The colour overlay: tinted or image flashes that rise and fall, with a pulse at each peak.</summary>
public class ColorOverlaySFX : Component
{
    public const float FLASH_SECONDS = 1f;
    public const float COLOUR_PEAK = 0.7f;
    public const float FULL_PEAK = 1f;
    public const int FULL_PEAK_IMAGE = 2;
    public const float FADE_OUT_SECONDS = 0.7f;

    public Image? sfxImage;
    /// <summary>The plain flash picture; null paints a plain colour.</summary>
    public Sprite? colourFlash;
    public CanvasGroup? canvasGroup;
    public Dictionary<int, Sprite> imagesDictionary = new();
    public bool shouldVibrate = true;
    public bool hasVibration;
    public Tween? mySequence;
    public Tween? mySequence2;
    private Tween? fadeOut;
    /// <summary>The flash playing: a tint (its colour) or a picture.</summary>
    private bool pictureFlash;
    private Colour tint = Colour.White;
    /// <summary>True while the story offers choices (the words must stay readable then).</summary>
    private static readonly Scoped<Func<bool>> choicesOffered = new(() => () => DialogueManager.Instance?.currentStory?.currentChoices.Count > 0);
    public static Func<bool> ChoicesOffered { get => choicesOffered.Value; set => choicesOffered.Value = value; }
    /// <summary>The effect image cache's flash images; null while one is not loaded.</summary>
    public Func<int, Sprite?> flashSprites = id => DialogueManager.Instance?.GetFlashSpriteById(id);

    private CanvasGroup Group => canvasGroup ??= GetComponent<CanvasGroup>() ?? ScreenObject.AddComponent<CanvasGroup>();

    public void EffectVibrateWithColour(int count, string colour, float delay, int hasVib) =>
        MainThreadDispatcher.Enqueue(ColourFlash(count, colour, delay, hasVib));

    public void EffectVibrateWithOverlay(int count, int imageNumber, float delay, int hasVib) =>
        MainThreadDispatcher.Enqueue(ImageFlash(count, imageNumber, delay, hasVib));

    private IEnumerator ColourFlash(int count, string colour, float delay, int hasVib)
    {
        tint = StoryPalette.Resolve(colour, Colour.White);
        pictureFlash = false;
        if (sfxImage != null)
        {
            sfxImage.Sprite = colourFlash;
            sfxImage.Colour = tint;
        }
        hasVibration = hasVib == 1;
        mySequence?.Kill();
        mySequence = Flash(count, ChoicesOffered() ? ReadablePeak(COLOUR_PEAK) : COLOUR_PEAK, delay);
        yield break;
    }

    private IEnumerator ImageFlash(int count, int imageNumber, float delay, int hasVib)
    {
        Sprite? sprite = null;
        yield return new WaitUntil(() => (sprite = flashSprites(imageNumber)) != null);
        if (sfxImage != null) sfxImage.Sprite = sprite;
        pictureFlash = true;
        hasVibration = hasVib == 1;
        // a picture's words cannot be measured: with choices on offer it does not play
        if (ChoicesOffered()) { SetAlphaToZero(); yield break; }
        mySequence2?.Kill();
        mySequence2 = Flash(count, imageNumber == FULL_PEAK_IMAGE ? FULL_PEAK : COLOUR_PEAK, delay);
    }

    /// <summary>2 × count steps up and down after one delay; a pulse test at the end of each step.</summary>
    private Tween? Flash(int count, float peak, float delay)
    {
        // A fade-out left running would pull the same alpha down and disable the object during the
        // new flash.
        fadeOut?.Kill();
        if (count <= 0) { SetAlphaToZero(); return null; }
        var g = Group;
        // Two steps make one flash: count 3 gives 6 steps of 1 s, so 6 s after the delay. The even
        // number brings the alpha back to 0.
        return Tween.Fade(g, () => g.Alpha, a => g.Alpha = a, peak, FLASH_SECONDS)
            .From(0f)
            .SetDelay(delay)
            .SetLoops(2 * count, LoopType.Yoyo)
            .OnStepComplete(Vibrate)
            .OnComplete(SetAlphaToZero);
    }

    /// <summary>The highest peak up to <paramref name="peak"/> at which the words and choices keep their contrast over this tint.</summary>
    public float ReadablePeak(float peak)
    {
        if (pictureFlash) return 0;
        var ground = StoryPalette.Resolve("Background", Colour.White);
        return Readability.ReadableOpacity(ground, tint, [StoryPalette.Resolve("text", Colour.Black), StoryPalette.Resolve("Button", Colour.Black)], peak);
    }

    /// <summary>
    /// The story offers choices: a flash that would leave the words under 4.5 : 1 is dimmed to where they
    /// read and fades out from there.
    /// </summary>
    public void KeepWordsReadable()
    {
        if (!ScreenObject.ActiveInHierarchy || (mySequence == null && mySequence2 == null)) return;
        float peak = pictureFlash ? FULL_PEAK : COLOUR_PEAK;
        float readable = ReadablePeak(peak);
        if (readable >= peak) return;
        mySequence?.Kill();
        mySequence2?.Kill();
        mySequence = mySequence2 = null;
        var g = Group;
        g.Alpha = Math.Min(g.Alpha, readable);
        SetAlphaToZero();
    }

    /// <summary>Every other call gives a pulse, so one falls at each peak.</summary>
    public void Vibrate()
    {
        if (!hasVibration) return;
        if (shouldVibrate)
        {
            Vibration.Vibrate();
            shouldVibrate = false;
        }
        else shouldVibrate = true;
    }

    public void SetAlphaToZero()
    {
        var g = Group;
        // After a full flash the alpha is already 0, so no fade is needed; the fade serves calls
        // made while something still shows.
        if (g.Alpha <= 0) { DisableThis(); return; }
        fadeOut?.Kill();
        fadeOut = Tween.Fade(g, () => g.Alpha, a => g.Alpha = a, 0f, FADE_OUT_SECONDS).OnComplete(DisableThis);
    }

    public void SetAlpha(float a) => Group.Alpha = a;

    public void DisableThis()
    {
        shouldVibrate = true;
        ScreenObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        mySequence?.Kill();
        mySequence2?.Kill();
        fadeOut?.Kill();
        mySequence = mySequence2 = fadeOut = null;
        shouldVibrate = true;
        // ImageFlash sets no tint, so without this a picture would take the colour of an earlier
        // flash.
        if (sfxImage != null) sfxImage.Colour = StoryPalette.Resolve("White", Colour.White);
        Group.Alpha = 0;
    }
}
