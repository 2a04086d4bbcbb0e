using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Library;

/// <summary>Builds the home screen: header picture, cover atlases by label, then one row per block in block order.</summary>
public sealed class MainSceneRemoteAssetManager : Component
{
    public const string COVER_LABEL = "coverAtlas";
    public const string ATLAS_PREFIX = "BookCoversThumbnails";
    public const string HEADER_ADDRESS = "Assets/ResourcesRemote/Headers/mainheader.jpg";
    public const string COVERS_TOAST = "Oops! We couldn't load some book covers. Check your internet connection and try again.";
    public const string ERROR_TITLE = "Error #1";
    public const string ERROR_MESSAGE = "Oops! We have encountered a problem. Please close the app and try again later.";

    public Image? image;
    public string headerImage = HEADER_ADDRESS;
    public ScreenObject? coverScrollParentTransform;
    /// <summary>Creates one row under the given container.</summary>
    public Func<ScreenObject, RecyclableScrollerBookCovers>? rowTemplate;
    /// <summary>
    /// Concurrent because worker threads add to it while the main thread checks it; TryAdd keeps
    /// the first atlas stored under a number.
    /// </summary>
    public readonly ConcurrentDictionary<int, TextureAtlas> coverAtlas = new();
    public ScrollRect? parentScrollRect;
    public AssetHandle<IList<SpriteAtlas>>? handleCoverAtlas;
    public AssetHandle<ImageAsset>? handleHeader;
    /// <summary>
    /// Set at the end of BuildRows; UnlockWhenBuilt waits for it before it unlocks the scene.
    /// </summary>
    public bool areBookCoverFinished;
    /// <summary>Off for callers that hand in the atlases themselves (the scroll benchmark).</summary>
    public bool loadOnStart = true;
    /// <summary>Raised once the header picture is shown.</summary>
    public event Action? HeaderLoaded;

    /// <summary>The atlas of a book: atlas k holds books 4k+1 … 4k+4.</summary>
    public static int AtlasNumber(int bookId) => (int)Math.Floor((bookId - 1) / 4.0);
    /// <summary>
    /// The sprite's name inside its atlas: book 7 is "c7", looked up in atlas 1 because (7 − 1) / 4
    /// = 1.5 rounds down to 1.
    /// </summary>
    public static string CoverName(int bookId) => "c" + bookId;

    /// <summary>A book's cover from the atlases loaded so far, or null.</summary>
    public Sprite? CoverOf(int bookId) =>
        coverAtlas.TryGetValue(AtlasNumber(bookId), out var atlas) ? atlas.GetSprite(CoverName(bookId)) : null;

    /// <summary>The atlas number in an atlas name, or null when what remains is not a decimal number.</summary>
    public static int? ParseAtlasNumber(string name) =>
        int.TryParse(name.Replace(ATLAS_PREFIX, ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var k) ? k : null;

    protected override void Start()
    {
        // Started ahead of the loadOnStart check, so the scene is also unlocked for callers that
        // add the atlases and call BuildRows themselves.
        StartRoutine(UnlockWhenBuilt());
        if (!loadOnStart) return;
        LoadHeader();
        try
        {
            // Each atlas handed to the callback starts a decode and leaves its task in the list.
            // AtlasesLoaded waits on that list, so a decode missing from it would not hold back
            // the rows.
            handleCoverAtlas = RemoteAssets.System.LoadAssetsAsync<SpriteAtlas>(COVER_LABEL, a => decoding.Add(AddAtlasInBackground(a)));
            handleCoverAtlas.Completed += AtlasesLoaded;
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            ShowLoadError();
        }
    }

    private void LoadHeader()
    {
        try
        {
            handleHeader = RemoteAssets.System.LoadAssetAsync<ImageAsset>(headerImage);
            handleHeader.Completed += h =>
            {
                if (h.Status == AsyncOperationStatus.Succeeded && handleHeader.Result is { } pic && image != null && !IsDestroyed)
                {
                    image.Sprite = AssetSprites.ToSprite(pic);
                    image.GetComponent<BannerFit>()?.PaintWide(pic.bytes);
                    HeaderLoaded?.Invoke();
                }
            };
        }
        catch (Exception e) { CrashReportManager.LogException(e); }
    }

    public void AddAtlas(SpriteAtlas atlas)
    {
        // Null stands for a name without a number, already reported by then, or for an atlas that
        // is already stored; both are skipped.
        if (AtlasNumberOrToast(atlas) is not { } k) return;
        // A sheet that does not decode costs the covers of its own books, and the other atlases
        // are unaffected.
        try { coverAtlas.TryAdd(k, AssetSprites.ToAtlas(atlas)); }
        catch (FormatException e) { CoverFailed(e); }
    }

    // decodes still running; the rows are built once they are done
    private readonly List<Task> decoding = new();

    /// <summary>As <see cref="AddAtlas"/>, decoding the sheet on a worker thread so frames go on meanwhile.</summary>
    public Task AddAtlasInBackground(SpriteAtlas atlas)
    {
        if (AtlasNumberOrToast(atlas) is not { } k) return Task.CompletedTask;
        // Read here on the calling thread, so the worker uses the captured value and not the
        // component.
        var engine = Engine;
        return Task.Run(() =>
        {
            // The worker hands the failure to the engine's dispatcher, because CoverFailed shows a
            // toast and that belongs on the engine's thread.
            try { coverAtlas.TryAdd(k, AssetSprites.ToAtlas(atlas)); }
            catch (FormatException e) { engine.Dispatcher.Enqueue(() => CoverFailed(e)); }
        });
    }

    private int? AtlasNumberOrToast(SpriteAtlas atlas)
    {
        if (ParseAtlasNumber(atlas.name) is not { } k)
        {
            CrashReportManager.LogException(new FormatException("MainSceneRemoteAssetManager > atlas name | " + atlas.name));
            Popups.Toast(COVERS_TOAST, longToast: true);
            return null;
        }
        // Checked ahead of decoding to spare the work. Two sheets with one number can both pass
        // while neither is stored yet, and TryAdd then decides.
        return coverAtlas.ContainsKey(k) ? null : k;
    }

    private static void CoverFailed(Exception e)
    {
        CrashReportManager.LogException(e);
        Popups.Toast(COVERS_TOAST, longToast: true);
    }

    private void AtlasesLoaded(AssetHandle h)
    {
        if (IsDestroyed) return;
        if (h.Status != AsyncOperationStatus.Succeeded)
        {
            CrashReportManager.LogInnerException(h.OperationException);
            ShowLoadError();
            return;
        }
        // With the decodes already done the rows are built in this same call. An empty list passes
        // as well, so a load that brought no atlas still gives rows, with titles but no covers.
        if (decoding.TrueForAll(t => t.IsCompleted)) { BuildRows(); return; }
        var engine = Engine;
        // The continuation runs on the thread pool, so building is queued to the engine's
        // dispatcher, and destruction is checked again since time has passed. It also runs if a
        // decode ended in an unexpected exception, so one bad task does not hold back the rows.
        Task.WhenAll(decoding).ContinueWith(_ => engine.Dispatcher.Enqueue(() => { if (!IsDestroyed) BuildRows(); }), TaskScheduler.Default);
    }

    /// <summary>
    /// Neither caller goes on to BuildRows after this, so UnlockWhenBuilt keeps waiting.
    /// </summary>
    private static void ShowLoadError() => Popups.Open(2, ERROR_TITLE, ERROR_MESSAGE, "Close");

    private IEnumerator UnlockWhenBuilt()
    {
        yield return new WaitUntil(() => areBookCoverFinished);
        LibraryNavigation.SetSceneUnlocked();
    }

    public void BuildRows()
    {
        var store = GameAssets.Instance;
        // Returns without setting areBookCoverFinished, so a missing store, container or template
        // leaves the scene waiting, and a later call can still build.
        if (store == null || coverScrollParentTransform == null || rowTemplate == null) return;
        for (int number = 0; number < store.GetBooksBlockLength(); number++)
        {
            var row = rowTemplate(coverScrollParentTransform);
            // The block's position is the key for its ids as well as its title and description, so
            // the three have to be read with the same number.
            row.SetAssetsAtlas(coverAtlas, parentScrollRect, number, store.GetBooksBlockTitlesByPosition(number),
                store.GetBooksBlockDescriptionByPosition(number));
        }
        areBookCoverFinished = true;
    }

    protected override void OnDestroy()
    {
        // Validity is checked because a load may not have been started, for instance with
        // loadOnStart off.
        if (handleHeader?.IsValid() == true) handleHeader.Release();
        if (handleCoverAtlas?.IsValid() == true) handleCoverAtlas.Release();
    }
}

/// <summary>One block of the home screen: its title, description and a recyclable row of covers.</summary>
public sealed class RecyclableScrollerBookCovers : Component, IRecyclableDataSource
{
    public RecyclableListView? recyclableScrollRect;
    public RichTextLabel? title, description;
    public ShowFadeScrollableContainerRight? showFadeScrollableContainerRight;
    public GameAssets? gameAssetsInstance;
    public readonly List<BookCoversButton<Sprite>> booksList = new();
    /// <summary>"See all" at the title's end: shown while the row holds more covers than its width shows.</summary>
    public ScreenObject? seeAll;
    /// <summary>Opens the library view on a block's books (its title, its book ids).</summary>
    public Action<string, IReadOnlyList<int>>? openBlock;
    public int blockNumber;
    public string blockTitle = "";

    public const string SEE_ALL = "See all";
    /// <summary>Room the title leaves at its right for "See all".</summary>
    public const float SEE_ALL_ROOM = 240;

    /// <summary>The spoken name of a row's "See all": "See all 25 books of Featured".</summary>
    public static string SeeAllName(string block, int count) => $"{SEE_ALL} {count} {(count == 1 ? "book" : "books")} of {block}";

    public void SeeAll()
    {
        var ids = new List<int>(booksList.Count);
        foreach (var b in booksList) ids.Add(b.bookId);
        openBlock?.Invoke(blockTitle, ids);
    }

    public void SetAssetsAtlas(IReadOnlyDictionary<int, TextureAtlas> spriteAtlas, ScrollRect? parentScrollRect, int booksType, string t, string d)
    {
        gameAssetsInstance = GameAssets.Instance;
        blockNumber = booksType;
        blockTitle = t;
        if (title != null) title.Text = t;
        if (description != null) description.Text = d;
        InitData2(spriteAtlas, booksType);
        recyclableScrollRect?.Initialize(this, parentScrollRect);
    }

    public void InitData2(IReadOnlyDictionary<int, TextureAtlas> spriteAtlas, int booksType)
    {
        // Falls back to the global store when called without SetAssetsAtlas; one of the two has to
        // exist.
        var store = gameAssetsInstance ?? GameAssets.Instance!;
        booksList.Clear();
        foreach (int id in store.GetBooksIdsByBlockNumber(booksType))
        {
            // A missing atlas leaves null here and the cover null below, yet the book is still
            // listed with its title. Book 9 looks for "c9" in atlas 2.
            spriteAtlas.TryGetValue(MainSceneRemoteAssetManager.AtlasNumber(id), out var atlas);
            booksList.Add(new BookCoversButton<Sprite>
            {
                bookId = id,
                bookTitle = store.GetStoryTitleById(id),
                bookSpriteCover = atlas?.GetSprite(MainSceneRemoteAssetManager.CoverName(id)),
                isNew = store.GetIsNew(id),
            });
        }
        // Three books or more switch on the watching of the scroll position; whether an arrow
        // shows still depends on the widths compared in Refresh.
        if (booksList.Count > 2) showFadeScrollableContainerRight?.ShoWOrHideArrow(true);
    }

    public int GetItemCount() => booksList.Count;
    /// <summary>
    /// The list's cell factory has to produce BooksCoverCell, as any other cell type makes this
    /// cast throw.
    /// </summary>
    public void SetCell(IRecyclableCell cell, int index) => ((BooksCoverCell)cell).ConfigureCell(booksList[index], index);

    /// <summary>The left padding that centres a row's covers when they do not fill the width; the margin otherwise.</summary>
    public static float LeftPadding(float viewWidth, int count, float cellWidth, float spacing, float margin) =>
        Overflows(viewWidth, count, cellWidth, spacing, margin) ? margin : (viewWidth - CoversWidth(count, cellWidth, spacing)) / 2;

    /// <summary>Whether a row's covers, with a margin at each end, need more than the width (some stay out of view).</summary>
    public static bool Overflows(float viewWidth, int count, float cellWidth, float spacing, float margin) =>
        CoversWidth(count, cellWidth, spacing) + 2 * margin >= viewWidth;

    private static float CoversWidth(int count, float cellWidth, float spacing) => count * cellWidth + Math.Max(0, count - 1) * spacing;

    // a row that does not fill a wide window is centred, its title and line with it
    protected override void LateUpdate()
    {
        if (recyclableScrollRect?.Scroller is not { } sr) return;
        var list = recyclableScrollRect;
        float width = sr.Viewport.Size.X;
        bool more = booksList.Count > 0 && Overflows(width, booksList.Count, list.CellWidth, list.Spacing, LibraryLook.MARGIN);
        if (seeAll != null && seeAll.ActiveSelf != more)
        {
            seeAll.SetActive(more);
            title?.Transform.TopBand(24, 70, LibraryLook.MARGIN, LibraryLook.MARGIN + (more ? SEE_ALL_ROOM : 0));
        }
        float pad = LeftPadding(width, booksList.Count, list.CellWidth, list.Spacing, LibraryLook.MARGIN);
        if (Math.Abs(pad - list.PaddingLeft) < 0.5f) return;
        list.PaddingLeft = pad;
        list.ReloadData();
        var align = pad > LibraryLook.MARGIN + 0.5f ? Quillmoor.Engine.Text.TextAlign.Center : Quillmoor.Engine.Text.TextAlign.Left;
        if (title != null) title.Alignment = align;
        if (description != null) description.Alignment = align;
    }
}

/// <summary>One cover of a row; a tap opens the book's page.</summary>
public sealed class BooksCoverCell : Component, IRecyclableCell, IPointerClickHandler
{
    public RichTextLabel? bookTitle;
    public Image? coverImage, ribbonImage;
    public RichTextLabel? ribbonText;
    public ScreenObject? ribbonImageGo;
    public int bookId, cellIndex;

    /// <summary>
    /// A null text or colour means that ConfigureCell leaves the ribbon's present one alone.
    /// </summary>
    public readonly record struct Ribbon(bool Shown, string? Text, Colour? Colour);

    /// <summary>Groups 0–2 set text and colour, 3 and above keep the template's, −1 (or below) shows none.</summary>
    public static Ribbon RibbonFor(int group) => group switch
    {
        0 => new(true, "NEW", Colour.FromBytes(41, 164, 171)),
        1 => new(true, "MORE", Colour.FromBytes(171, 41, 114)),
        2 => new(true, "VIP", Colour.FromBytes(43, 43, 43)),
        >= 3 => new(true, null, null),
        _ => new(false, null, null),
    };

    public void ConfigureCell(BookCoversButton<Sprite> bookButton, int cellInd)
    {
        cellIndex = cellInd;
        bookId = bookButton.bookId;
        if (bookTitle != null) bookTitle.Text = bookButton.bookTitle;
        if (coverImage != null)
        {
            coverImage.Sprite = bookButton.bookSpriteCover;
            // without its atlas the cover's frame behind it shows
            coverImage.Enabled = bookButton.bookSpriteCover != null;
        }
        var r = RibbonFor(bookButton.isNew);
        if (r.Colour is { } c && ribbonImage != null) ribbonImage.Colour = c;
        if (r.Text != null && ribbonText != null) ribbonText.Text = r.Text;
        // high contrast: the ribbon in the buttons' colour with black letters
        if (Quillmoor.Library.Settings.PaletteShade.HighContrast() && ribbonImage != null && ribbonText != null && Quillmoor.Catalogue.GameAssets.Instance is { } assets)
        {
            ribbonImage.Colour = assets.GetColour("Button");
            ribbonText.Colour = assets.GetColour("Background");
        }
        ribbonImageGo?.SetActive(r.Shown);
    }

    public void OnPointerClick(PointerEventData e) => LibraryNavigation.LoadChapterScene(bookId);
}

/// <summary>
/// A row's arrows at its ends: the right one shows while the row holds more covers than its width
/// and has not scrolled past <see cref="limitToFade"/>, the left one once it has left the start;
/// a tap on either scrolls the row by what its width shows, less a cover.
/// </summary>
public sealed class ShowFadeScrollableContainerRight : Component
{
    public ScrollRect? scrollRect;
    public RecyclableListView? list;
    public ScreenObject? arrow, leftArrow;
    /// <summary>
    /// Serves both ends: at 0.94 the right arrow shows up to position 0.94 and the left one from
    /// about 0.06, so in between both are visible.
    /// </summary>
    public float limitToFade = 0.94f;
    public bool isFadeActive;
    public bool isScrollWatching;
    /// <summary>
    /// The position a tap is gliding towards, or null while no glide is under way.
    /// </summary>
    private float? target;

    public static bool ArrowShown(float horizontalPosition, float limit) => horizontalPosition <= limit;

    public void ShoWOrHideArrow(bool show)
    {
        isScrollWatching = show;
        Refresh();
    }

    /// <summary>The row's normalised position after a page in <paramref name="direction"/> (+1 right, −1 left).</summary>
    public static float PageTarget(float position, int direction, float viewWidth, float contentWidth, float cellStep)
    {
        // The distance the content can move, which corresponds to positions 0 to 1. With a view of
        // 1080, content of 3440 and a step of 340, travel is 2360 and a page 740, so one page
        // right from 0 ends near 0.31.
        float travel = contentWidth - viewWidth;
        // Content that fits its view cannot scroll, and returning here also avoids dividing by
        // zero below.
        if (travel <= 0) return 0;
        // A page is at least one cell, so narrow views still advance: a view of 500 with a step of
        // 340 moves 340 and not 160.
        float page = Math.Max(cellStep, viewWidth - cellStep);
        return Math.Clamp(position + direction * page / travel, 0, 1);
    }

    public void Page(int direction)
    {
        if (scrollRect?.Content == null) return;
        float step = list != null ? list.CellWidth + list.Spacing : 340;
        // Counts from the pending target if there is one, so quick taps add up instead of starting
        // from wherever the glide has got to.
        target = PageTarget(target ?? scrollRect.HorizontalNormalizedPosition, direction, scrollRect.Viewport.Size.X, scrollRect.Content.Size.X, step);
    }

    protected override void LateUpdate()
    {
        if (target is float t && scrollRect != null)
        {
            float p = scrollRect.HorizontalNormalizedPosition;
            // Covers a share of the remaining way each frame, 12 times the frame time: about a
            // fifth at 60 frames a second. The cap of 1 prevents overshooting after a long frame,
            // and within 0.002 it snaps to the target exactly, which lets the comparison below end
            // the glide.
            float next = Math.Abs(t - p) < 0.002f ? t : p + (t - p) * Math.Min(1, Time.UnscaledDeltaTime * 12);
            scrollRect.HorizontalNormalizedPosition = next;
            if (next == t) target = null;
        }
        // Repeated each frame because drags and layout changes also move the position or alter the
        // widths.
        Refresh();
    }

    private void Refresh()
    {
        // The extra unit keeps a rounding difference between the two widths from counting as
        // overflow.
        bool overflows = isScrollWatching && scrollRect?.Content != null && scrollRect.Content.Size.X > scrollRect.Viewport.Size.X + 1;
        float x = scrollRect?.HorizontalNormalizedPosition ?? 0;
        bool right = overflows && ArrowShown(x, limitToFade), left = overflows && x >= 1 - limitToFade;
        isFadeActive = right;
        // Compared first, so that SetActive is called on a change and not in every frame.
        if (arrow != null && arrow.ActiveSelf != right) arrow.SetActive(right);
        if (leftArrow != null && leftArrow.ActiveSelf != left) leftArrow.SetActive(left);
    }
}

/// <summary>A scroller inside another: drags along an axis it does not scroll go to the parent whole.</summary>
public sealed class ScrollRectNested : ScrollRect { }
