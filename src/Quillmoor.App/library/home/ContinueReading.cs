using Quillmoor.Platform;
using System.Numerics;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.ScenesManagers;

namespace Quillmoor.Library;

/// <summary>
/// The reader's places in every book, read once per visit of the home screen (and again when
/// asked), so covers and rows need not ask the persisters each frame.
/// </summary>
public static class PlaceCache
{
    private static readonly Scoped<Dictionary<int, BookPlace>> places = new(() => new Dictionary<int, BookPlace>());

    /// <summary>Goes up each time the places are read again.</summary>
    private static readonly Scoped<int> generation = new();
    public static int Generation { get => generation.Value; private set => generation.Value = value; }

    public static IReadOnlyDictionary<int, BookPlace> Places => places.Value;

    public static void Refresh()
    {
        places.Value = GameAssets.Instance is { } store ? ReadingProgress.All(store) : new();
        Generation++;
    }

    public static BookPlace? Of(int bookId) => places.Value.TryGetValue(bookId, out var p) ? p : null;
}

/// <summary>A part of the home screen built again from the stores each time home comes back.</summary>
public abstract class HomeBlock : Component
{
    protected override void OnEnable() => GameSceneManager.OnSceneHasChanged += SceneChanged;
    protected override void OnDisable() => GameSceneManager.OnSceneHasChanged -= SceneChanged;

    protected override void Start() => Refresh();

    private void SceneChanged(object? sender, int scene)
    {
        if (scene == GameSceneManager.HOME_SCENE) Refresh();
    }

    public abstract void Refresh();
}

/// <summary>A bar filled to a share of its width.</summary>
public sealed class ProgressBar : Component
{
    public RectTransform? fill;

    public float Value
    {
        get => fill?.AnchorMax.X ?? 0;
        set
        {
            if (fill == null) return;
            fill.AnchorMax = new Vector2(Math.Clamp(value, 0, 1), 1);
            fill.SizeDelta = Vector2.Zero;
            fill.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>A track in the frame's shade with an accent fill.</summary>
    public static ProgressBar Build(ScreenObject parent, string name, float radius)
    {
        var track = LibraryLook.Panel(parent, name, LibraryLook.Frame.WithOpacity(0.3f), radius);
        track.RaycastTarget = false;
        var fill = LibraryLook.Panel(track.ScreenObject, "Fill", LibraryLook.Accent, radius);
        fill.RaycastTarget = false;
        fill.Transform.AnchorMin = Vector2.Zero;
        fill.Transform.Pivot = Vector2.Zero;
        var bar = track.ScreenObject.AddComponent<ProgressBar>();
        bar.fill = fill.Transform;
        bar.Value = 0;
        return bar;
    }
}

/// <summary>
/// A cover's small mark of the reader's place: a book glyph and a bar along the cover's foot while
/// the book is being read, a tick once it is finished, nothing before it is begun.
/// </summary>
public sealed class ProgressMark : Component
{
    public const char READING_GLYPH = '\uf02d', FINISHED_GLYPH = '\uf058';
    public const string READING_NAME = "Reading", FINISHED_NAME = "Finished";

    public ScreenObject? badge;
    public RichTextLabel? glyph;
    /// <summary>What the cover's spoken state says: "reading", "finished" or nothing.</summary>
    public string? StateName { get; private set; }
    public ProgressBar? bar;
    public Func<int>? bookId;
    private int shownBook = int.MinValue, shownGeneration = -1;

    /// <summary>The badge's glyph for a state, or null for none.</summary>
    public static char? GlyphFor(ReadingState state) => state switch
    {
        ReadingState.Reading => READING_GLYPH,
        ReadingState.Finished => FINISHED_GLYPH,
        _ => null,
    };

    protected override void LateUpdate()
    {
        int id = bookId?.Invoke() ?? 0;
        if (id == shownBook && shownGeneration == PlaceCache.Generation) return;
        shownBook = id;
        shownGeneration = PlaceCache.Generation;
        Show(PlaceCache.Of(id));
    }

    public void Show(BookPlace? place)
    {
        var state = place?.State ?? ReadingState.NotStarted;
        bool shown = GlyphFor(state) is not null;
        badge?.SetActive(shown);
        StateName = state switch { ReadingState.Reading => "reading", ReadingState.Finished => "finished", _ => null };
        if (shown && glyph != null)
        {
            glyph.Text = "<font=\"" + BookPageTexts.ICON_FONT + "\">" + GlyphFor(state) + "</font>";
            badge!.Name = state == ReadingState.Finished ? FINISHED_NAME : READING_NAME;
        }
        bar?.ScreenObject.SetActive(state == ReadingState.Reading);
        if (bar != null && place is { } p) bar.Value = p.Fraction;
    }

    /// <summary>Adds the mark over a cover of the given size at its top-left corner.</summary>
    public static ProgressMark Add(ScreenObject cell, float coverWidth, float coverHeight, Func<int> bookId)
    {
        var mark = cell.AddComponent<ProgressMark>();
        mark.bookId = bookId;
        // the cover is spoken with its place; the badge and bar are its picture of it
        var f = cell.GetComponent<Focusable>() ?? Focusable.Describe(cell, FocusRoles.COVER);
        var before = f.State;
        f.State = () => string.Join(", ", new[] { before?.Invoke(), mark.StateName }.Where(t => !string.IsNullOrEmpty(t))) is { Length: > 0 } t ? t : null;
        // in the band between the cover's lettered title and its author, opposite the ribbon
        var badge = LibraryLook.Panel(cell, READING_NAME, LibraryLook.Background.WithOpacity(0.92f), 23);
        badge.RaycastTarget = false;
        badge.Transform.Place(12, coverHeight * HomeScene.RIBBON_TOP, 46, 46);
        mark.glyph = LibraryLook.Text(badge.ScreenObject, "Glyph", "", 26, LibraryLook.Accent, align: TextAlign.Center);
        mark.glyph.VerticalAlignment = VerticalAlign.Middle;
        mark.glyph.Transform.Stretch();
        mark.badge = badge.ScreenObject;
        mark.bar = ProgressBar.Build(cell, "Progress", 5);
        mark.bar.Transform.Place(16, coverHeight - 22, coverWidth - 32, 8);
        badge.ScreenObject.SetActive(false);
        mark.bar.ScreenObject.SetActive(false);
        return mark;
    }
}

/// <summary>
/// The home screen's first row while any book is begun: the books in progress, the most recent
/// first, each with its cover, its place and a progress bar. A tap, or Enter for the first card,
/// opens the reading scene where the reader left off.
/// </summary>
public sealed class ContinueReadingRow : HomeBlock
{
    public const string TITLE = "Continue reading";
    public const float CARD_WIDTH = 860, CARD_HEIGHT = 300, COVER_W = 180, COVER_H = 270;
    /// <summary>The row's height while it shows any book: title band, cards, gap.</summary>
    public const float HEIGHT = 110 + CARD_HEIGHT + 40;
    public const float SPACING = 36;

    public ScreenObject? strip;
    public MainSceneRemoteAssetManager? manager;
    public LibraryView? library;
    public ScrollRect? scroll;
    public RichTextLabel? title;
    public readonly List<BookPlace> shown = new();
    private bool builtWithCovers;
    private float builtWidth;

    // a card as wide as it is drawn, or as the window leaves room for
    private float CardWidth() => Math.Min(CARD_WIDTH, LibraryUi.ScreenWidthUnits(this) - 2 * LibraryLook.MARGIN);

    protected override void Update()
    {
        // the covers arrive with the atlases: the row is built again once they are in
        if (!builtWithCovers && manager is { areBookCoverFinished: true }) Refresh();
        if (shown.Count > 0 && Input.GetKeyDown(Key.Enter) && HomeTakesKeys()) Open(shown[0].BookId);
        if (shown.Count > 0 && Math.Abs(CardWidth() - builtWidth) > 0.5f) Refresh();   // a narrower window: cards to fit
        library?.HomeKeys(this);
    }

    // cards that do not fill a wide window are centred, the title with them, as the other rows are
    protected override void LateUpdate()
    {
        if (scroll == null || strip?.GetComponent<HorizontalLayoutGroup>() is not { } row || shown.Count == 0) return;
        float pad = RecyclableScrollerBookCovers.LeftPadding(scroll.Transform.Size.X, shown.Count, builtWidth, SPACING, LibraryLook.MARGIN);
        if (Math.Abs(row.Padding.Left - pad) < 0.5f) return;
        row.Padding = new Padding(pad, LibraryLook.MARGIN, row.Padding.Top, row.Padding.Bottom);
        if (title != null) title.Alignment = pad > LibraryLook.MARGIN + 0.5f ? TextAlign.Center : TextAlign.Left;
    }

    /// <summary>True while the home screen is the one in front (no book page, reading scene, popup or block over it).</summary>
    public bool HomeTakesKeys()
    {
        if (EventSystem.Current.CurrentSelectedGameObject != null || library is { IsOpen: true }) return false;
        if (ScreenObject.GetComponentInParent<CanvasGroup>() is { Interactable: false }) return false;
        foreach (int s in new[] { GameSceneManager.BOOK_SCENE, GameSceneManager.STORY_SCENE, GameSceneManager.POPUP_SCENE,
                     GameSceneManager.IMAGE_SCENE, GameSceneManager.BLOCK_SCENE })
            if (SceneManager.IsLoaded(s)) return false;
        return GameSceneManager.Instance is not { } m || !m.GetIsBlockUISceneActive();
    }

    public static void Open(int bookId) => LibraryNavigation.ContinueBook(bookId);

    public override void Refresh()
    {
        PlaceCache.Refresh();
        builtWithCovers = manager is not { } mgr || mgr.areBookCoverFinished;
        if (strip == null) return;
        foreach (var child in strip.Children.ToList()) child.Destroy();
        shown.Clear();
        shown.AddRange(ReadingProgress.InProgress(PlaceCache.Places.Values));
        var store = GameAssets.Instance;
        builtWidth = CardWidth();
        if (store != null)
            foreach (var p in shown) Card(strip, store, p, builtWidth);
        foreach (var child in ScreenObject.Children) child.SetActive(shown.Count > 0);
        if (GetComponent<LayoutElement>() is { } le) le.PreferredHeight = shown.Count > 0 ? HEIGHT : 0;
        if (scroll != null) scroll.HorizontalNormalizedPosition = 0;
    }

    private Sprite? Cover(int id) => manager?.CoverOf(id);

    private void Card(ScreenObject parent, GameAssets store, BookPlace p, float width)
    {
        string title = store.GetStoryTitleById(p.BookId);
        var card = LibraryLook.Panel(parent, "Book" + p.BookId, LibraryLook.Card, 24);
        var le = card.ScreenObject.AddComponent<LayoutElement>();
        le.PreferredWidth = width;
        le.PreferredHeight = CARD_HEIGHT;
        var frame = LibraryLook.Panel(card.ScreenObject, "Frame", LibraryLook.Frame, 14);
        frame.RaycastTarget = false;
        frame.Transform.Place(15, 15, COVER_W, COVER_H);
        var cover = UiBuild.Picture(card.ScreenObject, "Cover", Cover(p.BookId), preserveAspect: false);
        cover.CornerRadius = 14;
        cover.RaycastTarget = false;
        cover.Transform.Place(15, 15, COVER_W, COVER_H);
        cover.Enabled = cover.Sprite != null;
        float x = 15 + COVER_W + 36, w = width - x - 36;
        var name = LibraryLook.Text(card.ScreenObject, "Title", Fit(title, w, 42 * 0.56f), 42, LibraryLook.Ink, bold: true);
        name.WordWrap = false;
        name.Transform.Place(x, 30, w, 58);
        var author = LibraryLook.Text(card.ScreenObject, "Author", Fit("by " + store.GetAuthorById(p.BookId), w, 32 * 0.52f), 32, LibraryLook.InkSoft);
        author.WordWrap = false;
        author.Transform.Place(x, 92, w, 46);
        var place = LibraryLook.Text(card.ScreenObject, "Place", p.Text, 34, LibraryLook.Ink);
        place.Transform.Place(x, 146, w, 92);
        var bar = ProgressBar.Build(card.ScreenObject, "Progress", 7);
        bar.Transform.Place(x, 252, w, 14);
        bar.Value = p.Fraction;
        int id = p.BookId;
        var button = card.ScreenObject.AddComponent<Button>();
        button.TintTarget = false;
        button.OnClick.AddListener(() => Open(id));
        string spoken = "Continue " + title + ", " + p.Text + ", " + (int)Math.Round(p.Fraction * 100) + " percent read";
        Focusable.Describe(card.ScreenObject, FocusRoles.COVER, spoken).Activate = () => Open(id);
    }

    /// <summary>A one-line text cut with an ellipsis to what a width holds at an average glyph width.</summary>
    public static string Fit(string text, float width, float glyph)
    {
        int room = Math.Max(4, (int)(width / glyph));
        return text.Length <= room ? text : text[..(room - 1)].TrimEnd() + "\u2026";
    }

    /// <summary>Builds the row (hidden until a book is begun) in the home page's column.</summary>
    public static ContinueReadingRow Build(ScreenObject column, ScrollRect page, MainSceneRemoteAssetManager? manager)
    {
        var block = UiBuild.Node(column, "ContinueReading");
        LibraryLook.Height(block, 0);
        var title = LibraryLook.Text(block, "Title", TITLE, 54, LibraryLook.Ink, bold: true);
        title.Transform.TopBand(24, 70, LibraryLook.MARGIN);
        var view = UiBuild.Panel(block, "Cards", Colour.Clear);
        view.Transform.Stretch(0, 110, 0, 0);
        var (sr, strip) = LibraryLook.SidewaysStrip<ScrollRectNested>(view.ScreenObject, LibraryLook.MARGIN, SPACING);
        sr.ParentScroller = page;
        var c = block.AddComponent<ContinueReadingRow>();
        c.strip = strip;
        c.scroll = sr;
        c.title = title;
        c.manager = manager;
        foreach (var child in block.Children) child.SetActive(false);
        return c;
    }
}
