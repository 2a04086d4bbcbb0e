using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace StoryDialogue;

/// <summary>One frame layer: a book frame image tinted in a palette role it keeps following.</summary>
public class FrameSFX : Component
{
    public Image sfxImage = null!;
    public CanvasGroup canvasGroup = null!;
    public UpdateFrameColour? updateFrameColour;
    public int requestedImage = -1;
    public string requestedColour = "";
    public int shownImage = -1;
    /// <summary>Open from the story's request until it closes the section (the image may still be on its way).</summary>
    public bool IsOpen { get; private set; }
    /// <summary>The effect image cache's frame images; null while one is not loaded.</summary>
    public Func<int, Quillmoor.Engine.Render.Sprite?> frameSprites = id => DialogueManager.Instance?.GetFrameSpriteById(id);

    /// <summary>The frame stands round the page: the whole window above the bottom menu, which would cover its foot.</summary>
    protected override void Awake() => Transform.Stretch(0, 0, 0, Quillmoor.Library.LibraryLook.BOTTOM_MENU_ROOM);

    public void SetFrameToShow(int imageNumber, string colour)
    {
        requestedImage = imageNumber;
        requestedColour = colour;
        IsOpen = true;
        MainThreadDispatcher.Enqueue(ShowFrame(imageNumber, colour));
    }

    /// <summary>Waits for the image even while the layer is hidden, then shows it.</summary>
    private IEnumerator ShowFrame(int imageNumber, string colour)
    {
        Quillmoor.Engine.Render.Sprite? sprite = null;
        yield return new WaitUntil(() => (sprite = frameSprites(imageNumber)) != null);
        sfxImage.Sprite = sprite;
        if (updateFrameColour != null) updateFrameColour.defaultColourValue = colour;
        sfxImage.Colour = StoryPalette.Resolve(colour, Colour.White);
        shownImage = imageNumber;
        canvasGroup.Alpha = 1;
        ScreenObject.SetActive(true);
    }

    public void TurnOff()
    {
        IsOpen = false;
        shownImage = -1;
        ScreenObject.SetActive(false);
    }
}
