using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

// The effect objects and next-step controls the story functions drive. These are the operations
// the reading scene calls; the effects and chapter-end panel work fills in their full behaviour.

/// <summary>The colour overlay: tinted or image flashes, optionally with vibration.</summary>
public class ColorOverlaySFX : Component
{
    public Image? sfxImage;
    public string lastRequest = "";

    public virtual void EffectVibrateWithColour(int count, string colour, float delay, int hasVib) =>
        lastRequest = $"colour {count} {colour} {delay} {hasVib}";

    public virtual void EffectVibrateWithOverlay(int count, int imageNumber, float delay, int hasVib) =>
        lastRequest = $"overlay {count} {imageNumber} {delay} {hasVib}";

    public void DisableThis() => ScreenObject.SetActive(false);
}

/// <summary>One frame layer: a book frame image tinted in a palette colour.</summary>
public class FrameSFX : Component
{
    public Image sfxImage = null!;
    public CanvasGroup canvasGroup = null!;
    public int shownImage = -1;
    public string shownColour = "";
    public int requestedImage = -1;
    public string requestedColour = "";

    public void SetFrameToShow(int imageNumber, string colour)
    {
        requestedImage = imageNumber;
        requestedColour = colour;
        MainThreadDispatcher.Enqueue(ShowFrame(imageNumber, colour));
    }

    private IEnumerator ShowFrame(int imageNumber, string colour)
    {
        Sprite? sprite = null;
        yield return new WaitUntil(() => (sprite = DialogueManager.Instance?.GetFrameSpriteById(imageNumber)) != null);
        shownImage = imageNumber;
        shownColour = colour;
        sfxImage.Sprite = sprite;
        sfxImage.Colour = StoryPalette.Resolve(colour, Colour.White);
        ScreenObject.SetActive(true);
        canvasGroup.Alpha = 1;
    }

    public void TurnOff()
    {
        shownImage = -1;
        ScreenObject.SetActive(false);
    }
}

/// <summary>The fade panel: fills the screen with a colour and lets the story continue behind it.</summary>
public class FadeToSFX : Component
{
    public Image sfxImage = null!;
    public CanvasGroup canvasGroup = null!;
    public static event EventHandler? OnContinueStoryFromFadeSFX;
    private Tween? fade;

    public void SetAlpha(float a) => canvasGroup.Alpha = a;

    public void FadeInToColourAndStop(string colour)
    {
        ScreenObject.SetActive(true);
        sfxImage.Colour = StoryPalette.Resolve(colour, Colour.Black);
        fade?.Kill();
        fade = Tween.Fade(canvasGroup, () => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1f, 2f).OnComplete(ContinueStory);
    }

    public void FadeOut()
    {
        fade?.Kill();
        fade = Tween.Fade(canvasGroup, () => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 0f, 1f).OnComplete(DisableThis);
    }

    public void ContinueStory() => OnContinueStoryFromFadeSFX.Raise(this);

    public void DisableThis() => ScreenObject.SetActive(false);
}

/// <summary>Counted vibration pulses at the app's one intensity level.</summary>
public static class Vibration
{
    public static int pulses;

    public static void Vibrate()
    {
        pulses++;
        Quillmoor.Engine.Services.Vibration.Pulse(4, Time.UnscaledNow);
    }

    public static void VibrateWithCount(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (i == 0) Vibrate();
            else Tween.DelayedCall(0.7f * i, Vibrate);
        }
    }
}

/// <summary>A next-step control: pressed by a tap, Space or Enter.</summary>
public abstract class StepControl : Component
{
    public void Press()
    {
        if (!ScreenObject.ActiveInHierarchy) return;
        ScreenObject.SetActive(false);
        OnPressed();
    }

    protected abstract void OnPressed();
}

/// <summary>The plain next button.</summary>
public sealed class NextButton : StepControl
{
    public static event EventHandler? OnButtonNext;
    public static void RaiseNext(object sender) => OnButtonNext.Raise(sender);
    protected override void OnPressed() => OnButtonNext.Raise(this);
}

/// <summary>The next button that first fades the screen to a colour.</summary>
public sealed class NextButtonWithFade : StepControl
{
    public string colour = "Black";
    public FadeToSFX? fadeToSfx;
    protected override void OnPressed()
    {
        if (fadeToSfx != null) fadeToSfx.FadeInToColourAndStop(colour);
        else NextButton.RaiseNext(this);
    }
}

/// <summary>The next button of a revealed artwork.</summary>
public sealed class NextButtonShowImage : StepControl
{
    public int bookId;
    public string imageName = "";
    public void SetImage(int bId, string name) { bookId = bId; imageName = name; }
    protected override void OnPressed() => ShowImageAbstract.RaiseShowed(this);
}

/// <summary>The save-and-end control of a chapter end.</summary>
public sealed class NextButtonSaveAndEnd : StepControl
{
    public static event EventHandler? OnCompleteChapter;
    public string fadeColour = "";
    public string endText = "";
    public int endMode = -1;
    public EndPanel? endPanel;

    public void SetEndPanelAndFade(string colour) { fadeColour = colour; endText = ""; endMode = 1; }
    public void SetEndPanelAndEnd() { fadeColour = ""; endText = ""; endMode = 2; }
    public void SetEndPanelAndFadeWithText(string colour, string text) { fadeColour = colour; endText = text; endMode = 0; }

    protected override void OnPressed()
    {
        OnCompleteChapter.Raise(this);
        endPanel?.Show(endText);
        EndButton.RaiseEnd(this);
    }
}

/// <summary>Shows the end panel when a renewable story ends.</summary>
public sealed class EndPanelOpener : Component
{
    public EndPanel? endPanel;
    protected override void OnEnable() => BindSavingEnds.onRenewableStoryEnded += Open;
    protected override void OnDisable() => BindSavingEnds.onRenewableStoryEnded -= Open;
    private void Open(object? sender, int[] ids) => endPanel?.Show("");
}

/// <summary>The chapter-end panel: the next chapter when one remains, and the way back.</summary>
public sealed class EndPanel : Component
{
    public Button nextChapter = null!;
    public RichTextLabel closingText = null!;
    public RichTextLabel title = null!;

    public void Show(string text)
    {
        closingText.Text = text;
        var dm = DialogueManager.Instance;
        bool more = dm != null && dm.numberOfChapters != -2 && dm.numberOfChapters >= dm.enabledChapter;
        title.Text = more ? "End of the chapter" : "The end";
        nextChapter.ScreenObject.SetActive(more);
        ScreenObject.SetActive(true);
    }

    public void NextChapter()
    {
        ScreenObject.SetActive(false);
        NextChapterWithoutAds.RaiseNextChapter();
    }
}

/// <summary>The fake-end button: saves, then shows its popup, whose button goes on in the story.</summary>
public sealed class StoryFakeEndButton : StepControl
{
    public static event EventHandler<(bool, int)>? OnFakePopupSave;
    public int bookId;
    public Sprite? popupImage;
    public string text = "", caption = "";
    public Colour textColour, fadeColour;
    public RichTextLabel? captionLabel;

    public void SetUp(int bId, Sprite? image, string body, string buttonCaption, Colour textC, Colour fadeC)
    {
        bookId = bId; popupImage = image; text = body; caption = buttonCaption; textColour = textC; fadeColour = fadeC;
        if (captionLabel != null) captionLabel.Text = buttonCaption;
    }

    protected override void OnPressed()
    {
        OnFakePopupSave.Raise(this, (false, bookId));
        FakePopupButton.RaiseClicked(this);
    }
}

public static class FakePopupButton
{
    public static event EventHandler? OnFakePopupClicked;
    public static void RaiseClicked(object sender) => OnFakePopupClicked.Raise(sender);
}

/// <summary>The end button of author's notes and book ends.</summary>
public sealed class EndAuthorNotesButton : StepControl
{
    public int type;
    protected override void OnPressed()
    {
        EndButton.RaiseEnd(this);
        StorySceneLinks.GoHome();
    }
}

public static class EndButton
{
    public static event EventHandler? OnButtonEnd;
    public static void RaiseEnd(object sender) => OnButtonEnd.Raise(sender);
}

public static class NextChapterWithoutAds
{
    /// <summary>Raised with the sender −1 when the reader asks for the next chapter.</summary>
    public static event EventHandler? OnShowNextChapter;
    public static void RaiseNextChapter() => OnShowNextChapter.Raise(-1);
}

public static class ShowImageAbstract
{
    public static event EventHandler? OnImageShowed;
    public static event EventHandler? OnImageNotFound;
    public static void RaiseShowed(object sender) => OnImageShowed.Raise(sender);
    public static void RaiseNotFound(object sender) => OnImageNotFound.Raise(sender);
}
