/*
 * Loads a book's full-size picture, fades it in over the screen and closes it again. Callers go
 * through ImageSceneInstance, which passes ShowImage on to ShowImageInRemoteAssetFolder; that
 * drops the previous picture, starts a load and ends in the base class's FadeIn or NotFound.
 * ClosePanel only hides the frame and backdrop and clears the paging sequence. The loaded picture
 * is held until the next ShowImage or until the loader is disabled.
 */
using Quillmoor.Backend.Assets;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Services;

namespace Quillmoor.Library.Gallery;

public interface IShowImage
{
    void ShowImage(int storyId, string imageName);
}

/// <summary>The image viewer's entry point; one per process.</summary>
public sealed class ImageSceneInstance : Component
{
    private static readonly Scoped<ImageSceneInstance?> instance = new();
    public static ImageSceneInstance? Instance { get => instance.Value; private set => instance.Value = value; }

    public ShowImageInRemoteAssetFolder? showImageInRemoteAssetFolder;

    protected override void Awake()
    {
        // A second instance destroys its whole screen object while a live one is registered; a
        // destroyed one is simply replaced.
        if (Instance != null && Instance != this && !Instance.IsDestroyed) { ScreenObject.Destroy(); return; }
        Instance = this;
    }

    protected override void OnEnable() { if (Instance == null || Instance.IsDestroyed) Instance = this; }
    /// <summary>
    /// Only the registered instance clears the slot, so a duplicate on its way out cannot
    /// unregister the live one. OnEnable takes the slot again if it is free.
    /// </summary>
    protected override void OnDisable() { if (Instance == this) Instance = null; }
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ShowImage(int storyId, string imageName) => showImageInRemoteAssetFolder?.ShowImage(storyId, imageName);
}

/// <summary>
/// Shows one full-size picture over everything: the backdrop blocks input and the viewer fades in;
/// <see cref="OnImageShowed"/> follows the fade, <see cref="OnImageNotFound"/> a failed load.
/// </summary>
public abstract class ShowImageAbstract : Component, IShowImage
{
    public const float FADE_TIME = 0.7f;
    public const string NOT_FOUND_TOAST = "Oops we couldn't find the image.";

    private static readonly ScopedEvent<EventHandler> onImageShowedEvent = new();
    public static event EventHandler? OnImageShowed { add => onImageShowedEvent.Add(value); remove => onImageShowedEvent.Remove(value); }
    private static readonly ScopedEvent<EventHandler> onImageNotFoundEvent = new();
    public static event EventHandler? OnImageNotFound { add => onImageNotFoundEvent.Add(value); remove => onImageNotFoundEvent.Remove(value); }

    public Image? portraitImage;
    public ScreenObject? portraitImageGo;
    public ScreenObject? backgroundImage;
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// The fade in progress, kept so that a new fade or a change of enabled state can stop it
    /// before it writes the alpha again.
    /// </summary>
    public Tween? mySequence;

    public abstract void ShowImage(int storyId, string imageName);

    protected override void OnEnable()
    {
        mySequence?.Kill();
        if (canvasGroup != null) canvasGroup.Alpha = 0;
    }

    protected override void OnDisable()
    {
        mySequence?.Kill();
        if (canvasGroup != null) canvasGroup.Alpha = 0;
        ReleasePicture();
    }

    /// <summary>Blocks input behind the viewer and fades it in; raises <see cref="OnImageShowed"/> when done.</summary>
    protected void FadeIn()
    {
        // Runs for each picture loaded, paged ones included, so the fade starts again from 0 and
        // OnImageShowed is raised once per completed fade.
        mySequence?.Kill();
        backgroundImage?.SetActive(true);
        // With no group there is nothing to fade, so the picture counts as shown at once.
        if (canvasGroup == null) { onImageShowedEvent.Handlers.Raise(this); return; }
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.Interactable = true;
        canvasGroup.Alpha = 0;
        mySequence = Tween.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1, FADE_TIME)
            .SetTarget(this)
            .OnComplete(() => onImageShowedEvent.Handlers.Raise(this));
    }

    protected void NotFound()
    {
        Popups.Toast(NOT_FOUND_TOAST, longToast: false);
        // nothing to look at: the backdrop must not keep the screen blocked
        if (portraitImageGo?.ActiveSelf != true) backgroundImage?.SetActive(false);
        onImageNotFoundEvent.Handlers.Raise(this);
    }

    /// <summary>
    /// Called before each load and from OnDisable, so it must cope with nothing being loaded.
    /// </summary>
    protected abstract void ReleasePicture();
}

/// <summary>Loads the picture "Assets/ResourcesRemote/Book" + id + "/" + name + ".jpg" from the remote assets.</summary>
public sealed class ShowImageInRemoteAssetFolder : ShowImageAbstract
{
    /// <summary>
    /// The load now wanted. It also serves as the token by which a late completion is recognised.
    /// </summary>
    public AssetHandle<ImageAsset>? handleSprite;

    /// <summary>
    /// Book 12 with "book12art3" gives "Assets/ResourcesRemote/Book12/book12art3.jpg".
    /// </summary>
    public static string Address(int storyId, string imageName) => "Assets/ResourcesRemote/Book" + storyId + "/" + imageName + ".jpg";

    public override void ShowImage(int storyId, string imageName)
    {
        ReleasePicture();
        AssetHandle<ImageAsset> handle;
        try { handle = RemoteAssets.System.LoadAssetAsync<ImageAsset>(Address(storyId, imageName)); }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            NotFound();
            return;
        }
        // Set before subscribing, because the callback compares against this field and would
        // ignore its own load if it ran first.
        handleSprite = handle;
        handle.Completed += h =>
        {
            // If picture B is asked for while A is loading, A's completion finds B's handle here
            // and leaves quietly, with no toast and no change to the picture.
            if (IsDestroyed || handle != handleSprite) return;
            if (h.Status == AsyncOperationStatus.Succeeded && handle.Result is { } image && portraitImage != null)
            {
                try
                {
                    portraitImage.Sprite = AssetSprites.ToSprite(image);
                    portraitImageGo?.SetActive(true);
                    FadeIn();
                    return;
                }
                catch (Exception e) { CrashReportManager.LogException(e); }
            }
            // Reached by a failed load, an empty result, a missing image component or an exception
            // while showing; success has already returned.
            NotFound();
        };
    }

    protected override void ReleasePicture()
    {
        if (portraitImage != null)
        {
            // The image lets go of the sprite before its texture is disposed, so it is not left
            // drawing a disposed texture.
            var old = portraitImage.Sprite;
            portraitImage.Sprite = null;
            old?.Texture.Dispose();
        }
        if (handleSprite?.IsValid() == true) handleSprite.Release();
        // Clearing the field also makes a completion still to come fail the callback's handle
        // check.
        handleSprite = null;
    }
}

/// <summary>The viewer's close control: hides the picture and the backdrop.</summary>
public sealed class ClosePanel : Component, IPointerClickHandler
{
    public ScreenObject? goToClose;
    public ScreenObject? backgroundBlock;

    protected override void Start() => BackKey.Add(ScreenObject, 90, () => { Close(); return true; });

    public void OnPointerClick(PointerEventData e) => Close();

    public void Close()
    {
        // The banner comes back only when the viewer closes over an active chapter scene.
        if (GameSceneManager.Instance?.GetIsChapterSceneActive() == true) BannerAds.ShowBanner();
        goToClose?.SetActive(false);
        // Hiding the backdrop also disables the ViewerPaging on it, which takes the arrows and
        // caption away.
        backgroundBlock?.SetActive(false);
        // Without this, a picture shown later without its own sequence would get the old gallery's
        // caption and arrows.
        ViewerSequence.Current = null;
    }
}
