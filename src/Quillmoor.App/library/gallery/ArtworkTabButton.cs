using Quillmoor.Platform;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;
using Quillmoor.ScenesManagers;

namespace Quillmoor.Library.Gallery;

/// <summary>
/// The book page's gallery tab: it opens the image viewer's scene and, on its first tap, asks for
/// the artwork atlas; after a platform sign-in it has the cells rebuilt with the new found list.
/// </summary>
public sealed class ArtworkTabButton : ChaptersTabButton, IPointerClickHandler
{
    public const float FADE_TIME = 0.7f;

    /// <summary>True: load the atlas; false: rebuild the cells from the atlas already loaded.</summary>
    private static readonly ScopedEvent<EventHandler<bool>> onArtworkTabClickedEvent = new();
    public static event EventHandler<bool>? OnArtworkTabClicked { add => onArtworkTabClickedEvent.Add(value); remove => onArtworkTabClickedEvent.Remove(value); }

    public bool isArtworkRequested;
    public ScreenObject? loadingGo;
    public ScreenObject? artworkGo;
    public ScreenObject? artworkImagesContainerGo;
    public CanvasGroup? canvasGroup;
    public Tween? mySequence;
    private bool loginSubscribed;

    protected override void OnEnable()
    {
        ChapterSceneAssembler.OnArtworkFinished += OnArtworkFinished;
        if (LibraryNavigation.IsLoginAnonymous())
        {
            Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully += OnUserLogin;
            loginSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        ChapterSceneAssembler.OnArtworkFinished -= OnArtworkFinished;
        if (loginSubscribed) Quillmoor.Accounts.LoginToPlatformButton.OnUserLoginSuccessfully -= OnUserLogin;
        loginSubscribed = false;
        mySequence?.Kill();
    }

    public new void OnPointerClick(PointerEventData e)
    {
        tabGroup?.OnTabSelected(this);
        GameSceneManager.Instance?.OpenImageScene();
        if (isArtworkRequested) return;
        isArtworkRequested = true;
        loadingGo?.SetActive(true);
        if (canvasGroup != null) canvasGroup.Alpha = 0;
        onArtworkTabClickedEvent.Handlers.Raise(this, true);
    }

    private void OnArtworkFinished(object? sender, EventArgs e)
    {
        loadingGo?.SetActive(false);
        if (canvasGroup == null) return;
        mySequence?.Kill();
        if (artworkGo?.ActiveInHierarchy == true)
        {
            canvasGroup.Alpha = 0;
            mySequence = Tween.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1, FADE_TIME).SetTarget(this);
        }
        else canvasGroup.Alpha = 1;
    }

    private void OnUserLogin(object? sender, bool success)
    {
        if (!success || !isArtworkRequested) return;
        if (artworkImagesContainerGo != null)
            foreach (var cell in artworkImagesContainerGo.Children.ToArray()) cell.Destroy();
        artworkGo?.SetActive(false);
        onArtworkTabClickedEvent.Handlers.Raise(this, false);
    }
}

/// <summary>One picture of the gallery: a lock until the artwork is found.</summary>
public sealed class BookArtCell : Component, IPointerClickHandler
{
    public ScreenObject? lockFace;
    public ScreenObject? pictureFace;
    public Image? coverImage;
    public RectTransform? rectTransform;
    /// <summary>The artwork's number shown on the lock (empty for the cover and the blurb).</summary>
    public RichTextLabel? numberText;
    public int bookId;
    public string spriteNameOnAtlas = "";
    public bool isSpriteUnlocked;
    private Routine? waiting;

    public void ConfigureCell(BookArtCellData<Sprite> data)
    {
        spriteNameOnAtlas = data.spriteNameOnAtlas;
        isSpriteUnlocked = data.isSpriteUnlocked;
        bookId = data.storyId;
        pictureFace?.SetActive(isSpriteUnlocked);
        lockFace?.SetActive(!isSpriteUnlocked);
        if (isSpriteUnlocked && coverImage != null) coverImage.Sprite = data.sprite;
        if (numberText != null) numberText.Text = int.TryParse(spriteNameOnAtlas, out _) ? spriteNameOnAtlas : "";
        (rectTransform ?? Transform).LocalScale = System.Numerics.Vector2.One;
        Focusable.Describe(ScreenObject, FocusRoles.PICTURE, SpokenName, () => isSpriteUnlocked ? null : "locked");
    }

    /// <summary>"Cover", "Blurb" or "Artwork 3", as the focus says it.</summary>
    public string SpokenName() => spriteNameOnAtlas == ChapterSceneAssembler.COVER_PICTURE ? "Cover"
        : int.TryParse(spriteNameOnAtlas, out _) ? "Artwork " + spriteNameOnAtlas : "Blurb";

    /// <summary>"book" + id + "cover" for the cover, otherwise "book" + id + "art" + the picture's name.</summary>
    public static string ImageName(int bookId, string spriteNameOnAtlas) =>
        spriteNameOnAtlas == ChapterSceneAssembler.COVER_PICTURE ? "book" + bookId + "cover" : "book" + bookId + "art" + spriteNameOnAtlas;

    public const string FOUND_IN = "Found while reading ";

    /// <summary>Where a locked picture is found: the book's name, nothing more.</summary>
    public static string FoundIn(string title) => FOUND_IN + "\u201c" + title + "\u201d";

    public void OnPointerClick(PointerEventData e)
    {
        if (!isSpriteUnlocked)
        {
            if (GameAssets.Instance is { } store) Quillmoor.Platform.Popups.Toast(FoundIn(store.GetStoryTitleById(bookId)), longToast: false);
            return;
        }
        // the viewer pages through this gallery's unlocked pictures, from this one
        var pictures = ScreenObject.Parent?.Children.Select(c => c.GetComponent<BookArtCell>()).Where(c => c is { isSpriteUnlocked: true })
            .Select(c => c!.spriteNameOnAtlas).ToList() ?? [spriteNameOnAtlas];
        ViewerSequence.Current = new ViewerSequence { BookId = bookId, Pictures = pictures, Index = Math.Max(0, pictures.IndexOf(spriteNameOnAtlas)) };
        if (waiting != null) StopRoutine(waiting);
        waiting = StartRoutine(ShowWhenViewerExists());
    }

    private System.Collections.IEnumerator ShowWhenViewerExists()
    {
        GameSceneManager.Instance?.OpenImageScene();
        yield return new WaitUntil(() => ImageSceneInstance.Instance != null);
        waiting = null;
        ImageSceneInstance.Instance!.ShowImage(bookId, ImageName(bookId, spriteNameOnAtlas));
    }
}
