using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library;

/// <summary>The home scene: header, news line and a row of covers for each block.</summary>
public static class HomeScene
{
    public const string MAIN_CANVAS_TAG = "MainCanvasMainScene";
    public const float COVER_WIDTH = 300, COVER_HEIGHT = 450, COVER_SPACING = 40;
    /// <summary>The ribbon's top edge, as a share of the cover's height.</summary>
    public const float RIBBON_TOP = 0.76f;
    public const float ROW_HEIGHT = COVER_HEIGHT + 150;
    /// <summary>The header art's tallest: a wide window shows a band of it across the width.</summary>
    public const float HEADER_MAX_HEIGHT = 480;
    /// <summary>On a window wider than tall the header takes at most this share of its height, its art whole.</summary>
    public const float HEADER_WIDE_SHARE = 0.2f;
    /// <summary>The header's widest band before the picture stands whole over the band's art.</summary>
    public const float HEADER_MAX_ASPECT = 4.6f;

    /// <summary>Builds the screen; <paramref name="extra"/> lets the shell add its own parts to the canvas.</summary>
    public static MainSceneRemoteAssetManager Build(Scene scene, Action<ScreenObject>? extra = null)
    {
        var root = UiBuild.Canvas("MainCanvas", 0, MAIN_CANVAS_TAG);
        root.AddComponent<CanvasGroup>();
        LibraryLook.Panel(root, "Background", LibraryLook.Background).Transform.Stretch();

        var (page, content) = LibraryLook.Column<ScrollRect>(root, "Page", LibraryLook.BOTTOM_MENU_ROOM, 0, new Padding(0, 0, 0, 60));
        var header = UiBuild.Picture(content, "Header", null, preserveAspect: false);
        header.Colour = Colour.White;
        var headerSize = LibraryLook.Height(header.ScreenObject, 540);

        var newsBox = UiBuild.Node(content, "News");
        var newsColumn = newsBox.AddComponent<VerticalLayoutGroup>();
        newsColumn.Padding = new Padding(LibraryLook.MARGIN, LibraryLook.MARGIN, 36, 12);
        newsColumn.ChildForceExpandHeight = false;
        var news = LibraryLook.Text(newsBox, "NewsText", "", 38, NewsManager.Ink);
        news.Italic = true;
        news.RaycastTarget = true;
        news.ScreenObject.AddComponent<NewsManager>().label = news;

        // the way to every book, and the search, under the news
        var searchRow = UiBuild.Node(content, "SearchRow");
        var searchColumn = searchRow.AddComponent<VerticalLayoutGroup>();
        searchColumn.Padding = new Padding(LibraryLook.MARGIN, LibraryLook.MARGIN, 12, 12);
        searchColumn.ChildForceExpandHeight = false;
        var search = LibraryLook.Button(searchRow, "OpenLibrary", "<font=\"la-solid-900-SDF\">\uf002</font>  " + LibraryView.OPEN_CAPTION,
            null, LibraryLook.Card, LibraryLook.InkSoft, 36);
        LibraryLook.Height(search.ScreenObject, 100);
        var continueRow = ContinueReadingRow.Build(content, page, null);
        YourStoriesBlock.Build(content);

        var rows = UiBuild.Node(content, "Rows");
        var rowColumn = rows.AddComponent<VerticalLayoutGroup>();
        rowColumn.Spacing = 24;
        rowColumn.ChildForceExpandHeight = false;

        var footer = LibraryLook.Text(content, "Support", "Enjoying the library? <link=\"support\"><style=\"LinkNormalState\">Support the authors</style></link>",
            34, LibraryLook.InkSoft, align: TextAlign.Center);
        footer.RaycastTarget = true;
        LibraryLook.Height(footer.ScreenObject, 120);
        footer.VerticalAlignment = VerticalAlign.Middle;
        footer.ScreenObject.AddComponent<MainSceneKofi>();

        var manager = root.AddComponent<MainSceneRemoteAssetManager>();
        manager.image = header;
        manager.coverScrollParentTransform = rows;
        manager.parentScrollRect = page;
        continueRow.manager = manager;
        var library = LibraryView.Build(root, page.ScreenObject, manager);
        manager.rowTemplate = parent => Row(parent, page, library.OpenBlock);
        continueRow.library = library;
        search.OnClick.AddListener(library.Open);
        // the library's name and its line sit in the art's upper half: the band keeps them
        var banner = LibraryLook.Banner(header, headerSize, HEADER_MAX_HEIGHT, maxAspect: HEADER_MAX_ASPECT, focusY: 0.08f);
        banner.wideShare = HEADER_WIDE_SHARE;
        var whole = UiBuild.Picture(header.ScreenObject, "Picture", null, preserveAspect: true);
        whole.Transform.Stretch();
        whole.ScreenObject.SetActive(false);
        banner.whole = whole;
        extra?.Invoke(root);
        return manager;
    }

    /// <summary>One block: title, description and a recyclable row of covers.</summary>
    public static RecyclableScrollerBookCovers Row(ScreenObject parent, ScrollRect page, Action<string, IReadOnlyList<int>>? openBlock = null)
    {
        var row = UiBuild.Node(parent, "Row");
        LibraryLook.Height(row, ROW_HEIGHT + 150);
        var scroller = row.AddComponent<RecyclableScrollerBookCovers>();
        scroller.title = LibraryLook.Text(row, "Title", "", 54, LibraryLook.Ink, bold: true);
        scroller.title.Transform.TopBand(24, 70, LibraryLook.MARGIN);
        scroller.description = LibraryLook.Text(row, "Description", "", 36, LibraryLook.InkSoft);
        scroller.description.Transform.TopBand(96, 50, LibraryLook.MARGIN);
        // at the title's end, so the focus reaches it after the row's title and before its covers
        scroller.openBlock = openBlock;
        var seeAll = LibraryLook.Button(row, "SeeAll", RecyclableScrollerBookCovers.SEE_ALL + "  ›", scroller.SeeAll, LibraryLook.Card, LibraryLook.Accent, 34);
        seeAll.Transform.PlaceRight(LibraryLook.MARGIN, 24, RecyclableScrollerBookCovers.SEE_ALL_ROOM - 24, 70);
        Focusable.Describe(seeAll.ScreenObject, FocusRoles.BUTTON, () => RecyclableScrollerBookCovers.SeeAllName(scroller.blockTitle, scroller.booksList.Count));
        seeAll.ScreenObject.SetActive(false);
        scroller.seeAll = seeAll.ScreenObject;

        var view = UiBuild.Panel(row, "Covers", Colour.Clear);
        view.Transform.Stretch(0, 150, 0, 0);
        var sr = view.ScreenObject.AddComponent<ScrollRectNested>();
        sr.ParentScroller = page;
        var strip = UiBuild.Node(view.ScreenObject, "Content");
        sr.Content = strip.Transform;
        var list = view.ScreenObject.AddComponent<RecyclableListView>();
        list.CellWidth = COVER_WIDTH;
        list.Spacing = COVER_SPACING;
        list.PaddingLeft = list.PaddingRight = LibraryLook.MARGIN;
        list.CellFactory = Cell;
        scroller.recyclableScrollRect = list;

        // the arrows sit at the row's ends, over the covers' middle, and scroll the row a page
        var arrow = row.AddComponent<ShowFadeScrollableContainerRight>();
        arrow.scrollRect = sr;
        arrow.list = list;
        arrow.arrow = Arrow(row, "Arrow", "›", 1, arrow);
        arrow.arrow.Transform.PlaceRight(12, 150 + COVER_HEIGHT / 2 - 44, 88, 88);
        arrow.leftArrow = Arrow(row, "ArrowLeft", "‹", -1, arrow);
        arrow.leftArrow.Transform.Place(12, 150 + COVER_HEIGHT / 2 - 44, 88, 88);
        // the keyboard focus scrolls the row itself as it goes from cover to cover
        Focusable.Exclude(arrow.arrow);
        Focusable.Exclude(arrow.leftArrow);
        scroller.showFadeScrollableContainerRight = arrow;
        return scroller;
    }

    private static ScreenObject Arrow(ScreenObject row, string name, string mark, int direction, ShowFadeScrollableContainerRight owner)
    {
        var box = LibraryLook.Panel(row, name, LibraryLook.Background.WithOpacity(0.9f), 44);
        var glyph = LibraryLook.Text(box.ScreenObject, "Glyph", mark, 64, LibraryLook.Accent, bold: true, align: TextAlign.Center);
        glyph.VerticalAlignment = VerticalAlign.Middle;
        glyph.Transform.Stretch(0, -8, 0, 0);
        var button = box.ScreenObject.AddComponent<Button>();
        button.TintTarget = false;
        // Direction and owner are captured, so one method serves both arrows: +1 pages right and
        // −1 left.
        button.OnClick.AddListener(() => owner.Page(direction));
        // Starts hidden; the owner's Refresh shows it once the row proves wider than its view.
        box.ScreenObject.SetActive(false);
        return box.ScreenObject;
    }

    private static string? BookPageName(BooksCoverCell cell)
    {
        string? title = cell.bookTitle?.VisibleText;
        string? author = null;
        try { author = Quillmoor.Catalogue.GameAssets.Instance?.GetAuthorById(cell.bookId); }
        catch (KeyNotFoundException) { }
        return string.IsNullOrWhiteSpace(author) ? title : $"{title}, by {author}";
    }

    /// <summary>A cover with its ribbon and the title below it.</summary>
    public static IRecyclableCell Cell(RectTransform content)
    {
        var o = new ScreenObject("Cover", content.Owner);
        var hit = o.AddComponent<Image>();
        hit.Colour = Colour.Clear;
        var cell = o.AddComponent<BooksCoverCell>();

        var shadow = UiBuild.Panel(o, "Shadow", Colour.Black.WithAlpha(0.12f), 18);
        shadow.Transform.Place(6, 10, COVER_WIDTH, COVER_HEIGHT);
        shadow.RaycastTarget = false;
        var frame = LibraryLook.Panel(o, "Frame", LibraryLook.Frame, 18);
        frame.Transform.Place(0, 0, COVER_WIDTH, COVER_HEIGHT);
        frame.RaycastTarget = false;
        var cover = UiBuild.Picture(o, "Picture", null, preserveAspect: false);
        cover.CornerRadius = 18;
        cover.Transform.Place(0, 0, COVER_WIDTH, COVER_HEIGHT);
        cell.coverImage = cover;
        var ribbon = UiBuild.Panel(o, "Ribbon", Colour.FromBytes(120, 120, 120), 10);
        // Covers letter their title in the top 40 % and the author in the bottom 10 %: the ribbon sits between.
        ribbon.Transform.Place(COVER_WIDTH - 116, COVER_HEIGHT * RIBBON_TOP, 104, 46);
        ribbon.RaycastTarget = false;
        var ribbonText = LibraryLook.Text(ribbon.ScreenObject, "Text", "★", 28, Colour.White, bold: true, align: TextAlign.Center);
        ribbonText.VerticalAlignment = VerticalAlign.Middle;
        ribbonText.Transform.Stretch();
        cell.ribbonImage = ribbon;
        cell.ribbonText = ribbonText;
        cell.ribbonImageGo = ribbon.ScreenObject;
        ProgressMark.Add(o, COVER_WIDTH, COVER_HEIGHT, () => cell.bookId);
        var title = LibraryLook.Text(o, "Title", "", 34, LibraryLook.Ink, bold: true);
        title.Transform.Place(4, COVER_HEIGHT + 16, COVER_WIDTH - 8, 132);
        cell.bookTitle = title;
        // the focus says the book, its author and its ribbon: "The Last Train from Orlov, by …, cover, new"
        Focusable.Describe(o, FocusRoles.COVER, () => BookPageName(cell), () => cell.ribbonImageGo is { ActiveSelf: true } ? RibbonSpoken(cell.ribbonText?.VisibleText) : null);
        return cell;
    }

    /// <summary>A ribbon as it is said: "new", "vip"; the star (a picture) in words.</summary>
    public static string? RibbonSpoken(string? ribbon) => ribbon == "\u2605" ? "picked out by the library" : ribbon?.ToLowerInvariant();
}
