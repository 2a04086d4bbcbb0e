using Quillmoor.Platform;
using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Services;

namespace StoryDialogue;

/// <summary>Fades its object in over <see cref="AppearSeconds"/> when shown; transparent when hidden.</summary>
public abstract class AppearingFade : Component
{
    public CanvasGroup? canvasGroup;
    public Tween? mySequence;

    protected abstract float AppearSeconds { get; }

    protected CanvasGroup Group => canvasGroup ??= GetComponent<CanvasGroup>() ?? ScreenObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        mySequence?.Kill();
        var g = Group;
        mySequence = Tween.Fade(g, () => g.Alpha, a => g.Alpha = a, 1f, AppearSeconds).From(0f);
    }

    protected override void OnDisable()
    {
        mySequence?.Kill();
        mySequence = null;
        Group.Alpha = 0;
    }
}

/// <summary>
/// The next-step control family: each fades in over 2.5 s when shown and is cleared when hidden.
/// Pressed by a tap, Space or Enter.
/// </summary>
public abstract class NextButtonParent : AppearingFade
{
    public const float APPEAR_SECONDS = 2.5f;

    protected override float AppearSeconds => APPEAR_SECONDS;

    protected override void OnDisable()
    {
        base.OnDisable();
        ClearLastButton();
    }

    public void SetAlpha(float a) => Group.Alpha = a;

    public void ClearLastButton()
    {
        try { EventSystem.Current.SetSelectedGameObject(null); }
        catch (Exception) { /* no event system: nothing selected */ }
    }

    public void Press()
    {
        if (ScreenObject.ActiveInHierarchy) OnPressed();
    }

    protected abstract void OnPressed();
}

/// <summary>The plain next button.</summary>
public sealed class NextButton : NextButtonParent
{
    private static readonly ScopedEvent<EventHandler> onButtonNextEvent = new();
    public static event EventHandler? OnButtonNext { add => onButtonNextEvent.Add(value); remove => onButtonNextEvent.Remove(value); }
    public static void RaiseNext(object sender) => onButtonNextEvent.Handlers.Raise(sender);
    protected override void OnPressed() => onButtonNextEvent.Handlers.Raise(this);
}

/// <summary>At the end of an opened story: reads it again from the beginning.</summary>
public sealed class PlayAgainButton : NextButtonParent
{
    public const string CAPTION = "Play again";
    private static readonly ScopedEvent<EventHandler> onPlayAgainEvent = new();
    public static event EventHandler? OnPlayAgain { add => onPlayAgainEvent.Add(value); remove => onPlayAgainEvent.Remove(value); }
    protected override void OnPressed() => onPlayAgainEvent.Handlers.Raise(this);
}

/// <summary>Ends the passage: the dialogue manager empties it and cleans the buttons.</summary>
public class EndButton : NextButtonParent
{
    private static readonly ScopedEvent<EventHandler> onButtonEndEvent = new();
    public static event EventHandler? OnButtonEnd { add => onButtonEndEvent.Add(value); remove => onButtonEndEvent.Remove(value); }
    public void ButtonEnd() => onButtonEndEvent.Handlers.Raise(this);
    protected override void OnPressed() => ButtonEnd();
}

/// <summary>The end button after author notes: ends the passage and calls the end panel with its text type.</summary>
public sealed class EndAuthorNotesButton : EndButton
{
    public int type;
    private static readonly ScopedEvent<EventHandler<int>> onEndAuthorNotesEvent = new();
    public static event EventHandler<int>? OnEndAuthorNotes { add => onEndAuthorNotesEvent.Add(value); remove => onEndAuthorNotesEvent.Remove(value); }
    public void SetTypeOfText(int t) => type = t;

    protected override void OnPressed()
    {
        ButtonEnd();
        onEndAuthorNotesEvent.Handlers.Raise(this, type);
    }
}

/// <summary>The save-and-end control of a chapter end: completes the chapter and runs the end fade.</summary>
public sealed class NextButtonSaveAndEnd : EndButton
{
    private static readonly ScopedEvent<EventHandler> onCompleteChapterEvent = new();
    public static event EventHandler? OnCompleteChapter { add => onCompleteChapterEvent.Add(value); remove => onCompleteChapterEvent.Remove(value); }
    public FadeToColourAndSaveSFX? fadeToColourAndSaveSfx;
    public ScreenObject? fadeToColourAndSaveSfxGo;
    /// <summary>The control's words: an ending reads as one on the book's last chapter.</summary>
    public RichTextLabel? caption;
    public const string CHAPTER_END_CAPTION = "End of chapter", BOOK_END_CAPTION = "The end";

    public void SetLastChapter(bool last)
    {
        if (caption != null) caption.Text = last ? BOOK_END_CAPTION : CHAPTER_END_CAPTION;
    }

    public void SetEndPanelAndFadeWithText(string fadeTo, string stringText) =>
        fadeToColourAndSaveSfx?.SetFadeToColourAndText(fadeTo, stringText, FadeToColourAndSaveSFX.MODE_TEXT);
    public void SetEndPanelAndFade(string fadeTo) => fadeToColourAndSaveSfx?.SetFadeToColour(fadeTo, FadeToColourAndSaveSFX.MODE_COLOUR);
    public void SetEndPanelAndEnd() => fadeToColourAndSaveSfx?.SetFadeAndEnd(FadeToColourAndSaveSFX.MODE_DARKEN);

    protected override void OnPressed()
    {
        onCompleteChapterEvent.Handlers.Raise(this);
        fadeToColourAndSaveSfxGo?.SetActive(true);
        ButtonEnd();
    }
}

/// <summary>The next button of a revealed artwork: waits for the image view, shows the artwork there.</summary>
public sealed class NextButtonShowImage : NextButtonParent
{
    public int storyId;
    public string imageName = "";
    /// <summary>The image view's show operation once its scene is loaded; null while it is not.</summary>
    private static readonly Scoped<Func<Action<int, string>?>> imageView = new(() => DefaultImageView);
    public static Func<Action<int, string>?> ImageView { get => imageView.Value; set => imageView.Value = value; }
    private bool pressed;

    public static Action<int, string>? DefaultImageView()
    {
        var view = Quillmoor.Library.Gallery.ImageSceneInstance.Instance;
        return view == null ? null : view.ShowImage;
    }

    public void SetImage(int sId, string iN) { storyId = sId; imageName = iN; }

    protected override void OnEnable() { pressed = false; base.OnEnable(); }

    protected override void OnPressed()
    {
        if (pressed) return;
        pressed = true;
        StartRoutine(ShowImage());
    }

    private IEnumerator ShowImage()
    {
        BannerAds.HideBanner();
        Action<int, string>? show = null;
        yield return new WaitUntil(() => (show = ImageView()) != null);
        // the viewer's caption names the revealed picture (and says it)
        Quillmoor.Library.Gallery.ViewerSequence.Current = Quillmoor.Library.Gallery.ViewerSequence.Reveal(storyId, imageName);
        show!(storyId, imageName);
        ScreenObject.SetActive(false);
    }
}

/// <summary>The next button that fades the screen to a colour; hides itself when the story goes on.</summary>
public sealed class NextButtonWithFade : NextButtonParent
{
    public string colour = "Black";
    public ScreenObject? FadeToPanel;
    public FadeToSFX? fadeToSfx;
    private bool pressed;

    public void SetColorToFade(string c) => colour = c;

    protected override void OnEnable()
    {
        pressed = false;
        base.OnEnable();
        FadeToSFX.OnContinueStoryFromFadeSFX += HideOnContinue;
    }

    protected override void OnDisable()
    {
        FadeToSFX.OnContinueStoryFromFadeSFX -= HideOnContinue;
        base.OnDisable();
    }

    private void HideOnContinue(object? sender, EventArgs e) => ScreenObject.SetActive(false);

    protected override void OnPressed()
    {
        // A second press during the fade would complete it early and continue twice.
        if (pressed) return;
        pressed = true;
        if (fadeToSfx == null) { NextButton.RaiseNext(this); return; }
        (FadeToPanel ?? fadeToSfx.ScreenObject).SetActive(true);
        fadeToSfx.SetAlpha(0);
        fadeToSfx.FadeInToColourAndStop(colour);
    }
}

/// <summary>The fake-end button: shows its popup, saves the progress and hides.</summary>
public sealed class StoryFakeEndButton : NextButtonParent
{
    private static readonly ScopedEvent<EventHandler<(bool, int)>> onFakePopupSaveEvent = new();
    public static event EventHandler<(bool, int)>? OnFakePopupSave { add => onFakePopupSaveEvent.Add(value); remove => onFakePopupSaveEvent.Remove(value); }
    public ScreenObject? fakeEndPopupGo;
    public FakeEndPopupPanel? fakeEndPopupPanelSc;
    public int bookId = -1;

    public void SetPopupVariables(int bId, Quillmoor.Engine.Render.Sprite? image, string text, string btnText, Colour colourText, Colour colourFade)
    {
        bookId = bId;
        fakeEndPopupPanelSc?.SetPopupVariables(image, text, btnText, colourText, colourFade);
    }

    protected override void OnPressed()
    {
        fakeEndPopupGo?.SetActive(true);
        onFakePopupSaveEvent.Handlers.Raise(this, (false, bookId));
        ScreenObject.SetActive(false);
    }
}
