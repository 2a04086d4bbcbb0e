/*
 * Builds the book page as a tree of objects in code and lays it out for the view's shape. Build
 * creates a page column and a side column under one swipe panel, fills the page column from the
 * header down to the credits, and returns the ChapterSceneAssembler that holds the labels, panels
 * and cell templates made on the way, most of them still empty or hidden. Sibling order decides
 * both the stacking and what covers what, so the order of the calls matters. BookPageColumns,
 * wired up at the end, then moves the lower sections between the two columns as the shape changes,
 * keeping them in one fixed order.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace Quillmoor.Library;

/// <summary>The book page scene: header, texts, tabs with the chapter list, restart and credits.</summary>
public static class BookPageScene
{
    public const string RESTART_CAPTION = "Restart story";
    public const string CONFIRM_TEXT = "Start this story again from the beginning? Your progress in it will be lost.";
    public const string SIGN_IN_NOTICE = "<font=\"la-solid-900-SDF\"> \uf2f6 </font> Sign in from the menu to keep your progress in the cloud.";
    /// <summary>The band behind the "Library" control once the header has scrolled away, so no text runs under the control.</summary>
    public const float TOP_BAR = 176;
    /// <summary>
    /// Used twice for the header: as its first layout height and as the limit given to the banner
    /// that sizes it.
    /// </summary>
    public const float HEADER_MAX_HEIGHT = 600;

    public static ChapterSceneAssembler Build(Scene scene)
    {
        var root = UiBuild.Canvas("ChapterCanvas", 1, SwipeAndGoBack.MAIN_CANVAS_TAG);
        LibraryLook.Panel(root, "Background", LibraryLook.Background).Transform.Stretch();
        var swipeImage = UiBuild.Panel(root, "SwipePanel", Colour.Clear);
        swipeImage.Transform.Stretch();
        var swipe = swipeImage.ScreenObject.AddComponent<SwipeAndGoBack>();

        // The header touches the column's top edge, so this column has no padding there; the side
        // column has no header and gets 32. Both keep 120 free at the bottom.
        var (page, content) = LibraryLook.Column<SwipeRoutingScrollRect>(swipeImage.ScreenObject, "Page", LibraryLook.BOTTOM_MENU_ROOM, 28,
            new Padding(0, 0, 0, 120));
        page.swipe = swipe;
        // a wide view puts the tabs and what follows them in a second column that scrolls on its own
        var (side, sideContent) = LibraryLook.Column<SwipeRoutingScrollRect>(swipeImage.ScreenObject, "Side", LibraryLook.BOTTOM_MENU_ROOM, 28,
            new Padding(0, 0, 32, 120));
        side.swipe = swipe;
        // Everything is built in the page column first. The side column stays off until
        // BookPageColumns finds a wide view in its LateUpdate and moves sections into it.
        side.ScreenObject.SetActive(false);
        var a = root.AddComponent<ChapterSceneAssembler>();
        var announce = root.AddComponent<AnnounceScene>();
        announce.ScreenName = "Book page";
        // Read when asked for, not now: the title label is only made further down, and its text is
        // empty at this point.
        announce.Detail = () => a.bookTitle?.VisibleText;

        a.headerImage = UiBuild.Picture(content, "Header", null, preserveAspect: false);
        a.headerImage.Colour = Colour.White;
        var headerSize = LibraryLook.Height(a.headerImage.ScreenObject, HEADER_MAX_HEIGHT);
        LibraryLook.Banner(a.headerImage, headerSize, HEADER_MAX_HEIGHT, maxAspect: 2.3f);   // keeps the author's line

        var texts = Inset(content, "Texts", 22);
        a.bookTitle = LibraryLook.Text(texts, "Title", "", 76, LibraryLook.Ink, bold: true);
        a.tags = LibraryLook.Text(texts, "Tags", "", 34, LibraryLook.Ink);
        a.tags.ScreenObject.AddComponent<TagChips>().label = a.tags;
        a.tags.LineSpacing = 44;
        a.ribbonLegend = LibraryLook.Text(texts, "Ribbon", "", 32, LibraryLook.Accent, bold: true);
        // Starts hidden because a book without a ribbon has an empty legend, as
        // BookPageTexts.RibbonLegend returns it.
        a.ribbonLegend.ScreenObject.SetActive(false);
        a.bookMetadata = LibraryLook.Text(texts, "Rights", "", 34, LibraryLook.InkSoft);
        a.bookMetadata.LineSpacing = 10;
        a.artistMetadata = LibraryLook.Text(texts, "Artist", "", 34, LibraryLook.InkSoft);
        a.bookDescription = LibraryLook.Text(texts, "Blurb", "", 42, LibraryLook.Ink);
        a.bookDescription.LineSpacing = 10;

        // spoiler: hidden until a book has one; a tap reveals it
        var spoiler = LibraryLook.Panel(texts, "Spoiler", LibraryLook.Card, 24);
        var spoilerColumn = spoiler.ScreenObject.AddComponent<VerticalLayoutGroup>();
        spoilerColumn.Padding = Padding.All(32);
        spoilerColumn.ChildForceExpandHeight = false;
        var spoilerCover = LibraryLook.Text(spoiler.ScreenObject, "Cover", "<font=\"la-solid-900-SDF\"> \uf055 </font> Spoiler", 36, LibraryLook.Accent, bold: true);
        var placeholder = LibraryLook.Text(spoiler.ScreenObject, "Placeholder", "Tap to reveal.", 32, LibraryLook.InkSoft);
        a.spoilerText = LibraryLook.Text(spoiler.ScreenObject, "SpoilerText", "", 36, LibraryLook.Ink);
        a.spoilerText.ScreenObject.SetActive(false);
        var show = spoiler.ScreenObject.AddComponent<ShowSpoiler>();
        (show.spoilerCover, show.placeholderText, show.spoilerText) = (spoilerCover.ScreenObject, placeholder.ScreenObject, a.spoilerText.ScreenObject);
        // the cover line stays: it names what the panel is; the placeholder and text swap
        show.spoilerCover = null;
        // The assembler gets the whole panel as well as the text, so the heading, placeholder and
        // text can be shown or hidden as one for a book with or without a spoiler.
        a.spoilerPanel = spoiler.ScreenObject;
        spoiler.ScreenObject.SetActive(false);

        // Unlike the spoiler and the place card, this notice is left visible when built. The
        // assembler holds the whole panel, so hiding it takes the tinted background along with the
        // words.
        var notice = LibraryLook.Panel(texts, "SignInNotice", LibraryLook.Accent.WithOpacity(0.12f), 20);
        var noticeColumn = notice.ScreenObject.AddComponent<VerticalLayoutGroup>();
        noticeColumn.Padding = Padding.All(28);
        LibraryLook.Text(notice.ScreenObject, "Text", SIGN_IN_NOTICE, 32, LibraryLook.Ink);
        a.signInNotice = notice.ScreenObject;

        // Each of these adds its sections to the end of the same column, so the order of the calls
        // is the reading order in a narrow view: place, tabs, restart, then the credits below.
        BuildPlace(content, a);
        BuildTabs(content, a);
        BuildRestart(root, content, a);

        var credits = Inset(content, "CreditsBox", 8);
        LibraryLook.Text(credits, "CreditsTitle", "Credits", 40, LibraryLook.Ink, bold: true);
        a.creditsText = LibraryLook.Text(credits, "Credits", "", 32, LibraryLook.InkSoft);

        // the home control sits over the header; once the header has scrolled away a band of the
        // page's colour comes in behind it, and the page's text passes under the band, not the control
        var topBar = LibraryLook.Panel(root, "TopBar", LibraryLook.Background);
        // Made before the home control, so that the control is drawn over the band and stays
        // readable.
        topBar.Transform.TopBand(0, TOP_BAR);
        topBar.ScreenObject.SetActive(false);
        var home = LibraryLook.Button(root, "Home", "<font=\"la-solid-900-SDF\"> \uf02d </font> Library", LibraryNavigation.GoHomeScene.Invoke,
            LibraryLook.Card, LibraryLook.Ink, 36);   // opaque: the page scrolls under it
        home.Transform.Place(36, 40, 300, 96);
        BackKey.Add(home.ScreenObject, 10, () => { LibraryNavigation.GoHomeScene(); return true; });
        // BuildRestart ran before the band and the home control were made, so without this move
        // both would lie on top of the confirmation. The name must match the one given there.
        root.Find("RestartConfirm")?.SetAsLastSibling();   // the confirmation dims the home control too

        // Sits on the canvas root because it compares the width and height of its own transform to
        // learn the view's shape.
        var columns = root.AddComponent<BookPageColumns>();
        columns.page = page;
        columns.side = side;
        columns.sideContent = sideContent;
        columns.topBar = topBar.ScreenObject;
        columns.header = a.headerImage.Transform;
        // The list order is the order the sections take in whichever column they land. The names
        // must match those given in BuildPlace, BuildTabs and BuildRestart: a name not found would
        // put a null in the list, and the move in LateUpdate would fail on it.
        columns.moved.AddRange(new[] { content.Find("Place")!, content.Find("TabBar")!, content.Find("TabArea")!, content.Find("RestartRow")!, credits });
        return a;
    }

    /// <summary>A column with the page margins.</summary>
    private static ScreenObject Inset(ScreenObject parent, string name, float spacing)
    {
        var o = UiBuild.Node(parent, name);
        var col = o.AddComponent<VerticalLayoutGroup>();
        col.Padding = new Padding(LibraryLook.MARGIN, LibraryLook.MARGIN, 0, 0);
        col.Spacing = spacing;
        // Children keep their own heights instead of sharing out spare room; the space between
        // them comes from the caller's spacing alone.
        col.ChildForceExpandHeight = false;
        return o;
    }

    /// <summary>The reader's place in the book, its progress and the way on, above the chapter list.</summary>
    private static void BuildPlace(ScreenObject content, ChapterSceneAssembler a)
    {
        var box = Inset(content, "Place", 0);
        var card = LibraryLook.Panel(box, "Card", LibraryLook.Card, 24);
        LibraryLook.Height(card.ScreenObject, 200);
        a.placeText = LibraryLook.Text(card.ScreenObject, "PlaceText", "", 38, LibraryLook.Ink, bold: true);
        a.placeText.VerticalAlignment = VerticalAlign.Middle;
        a.placeBar = ProgressBar.Build(card.ScreenObject, "Progress", 7);
        // Anchored along the card's bottom edge from side to side, with the pivot at the lower
        // left. The position is therefore the left inset and the height above the bottom, and the
        // width is the card's width plus SizeDelta.X, which FitPlace relies on.
        a.placeBar.Transform.AnchorMin = new System.Numerics.Vector2(0, 0);
        a.placeBar.Transform.AnchorMax = new System.Numerics.Vector2(1, 0);
        a.placeBar.Transform.Pivot = new System.Numerics.Vector2(0, 0);
        a.placeBar.Transform.AnchoredPosition = new System.Numerics.Vector2(PLACE_INSET, 44);
        FitPlace(a.placeText, a.placeBar, withContinue: true);
        var go = PlayButton(card.ScreenObject, "Continue", ChapterSceneAssembler.CONTINUE_CAPTION);
        // Replaces the chapter-row position that PlayButton sets. The card is 200 high, so 50
        // above a button of 100 centres it.
        go.Transform.PlaceRight(36, 50, 270, 100);
        a.continueControl = go.ScreenObject;
        // The outer box is kept rather than the card, so hiding it removes the margins too. It
        // stays hidden until there is a place to show.
        a.placePanel = box;
        box.SetActive(false);
    }

    /// <summary>
    /// CONTINUE_ROOM covers the button's 36 from the right edge and its width of 270, which leaves
    /// a gap of 24. Change it together with the button's placement in BuildPlace.
    /// </summary>
    private const float PLACE_INSET = 36, CONTINUE_ROOM = 330;

    /// <summary>The place's line and bar leave room for "Continue" beside them, or take the card's width without it.</summary>
    public static void FitPlace(RichTextLabel text, ProgressBar bar, bool withContinue)
    {
        // On a card 1000 wide the bar comes to 1000 - (36 + 330) = 634 with the button and 1000 -
        // 72 = 928 without it. Both values are set outright, so the method can be called again
        // whenever the button comes or goes.
        float right = withContinue ? CONTINUE_ROOM : PLACE_INSET;
        // The bar fills the strip from 44 to 58 above the card's bottom; ending the text at 70
        // keeps it 12 clear of the bar.
        text.Transform.Stretch(PLACE_INSET, 20, right, 70);
        bar.Transform.SizeDelta = new System.Numerics.Vector2(-(PLACE_INSET + right), 14);
    }

    private static void BuildTabs(ScreenObject content, ChapterSceneAssembler a)
    {
        var bar = UiBuild.Node(content, "TabBar");
        LibraryLook.Height(bar, 110);
        var barRow = bar.AddComponent<HorizontalLayoutGroup>();
        barRow.Padding = new Padding(LibraryLook.MARGIN, LibraryLook.MARGIN, 0, 0);
        barRow.Spacing = 16;
        var group = bar.AddComponent<TabGroupForChaptersScene>();

        var area = UiBuild.Node(content, "TabArea");
        // The area has no layout group, so its panels overlap at the top and lend it no height.
        // That is why it starts at 0 and the tab group receives this element along with the panel
        // to measure.
        var areaSize = LibraryLook.Height(area, 0);
        group.containerToUpdateLayoutElement = areaSize;

        a.chaptersPanelButton = Tab(bar, "ChaptersTab", BookPageTexts.CHAPTERS_CAPTION, group, out a.chapterTabText);
        a.chaptersPanel = Panel(area, "Chapters");
        a.chaptersPanel.SetActive(false);
        // Tabs and panels are added in the same order, chapters, custom, artwork, so a tab's
        // position in the bar matches its panel's position in this list. Keep the two in step when
        // adding one.
        group.objectsToSwap.Add(a.chaptersPanel);
        group.containerWithSize = a.chaptersPanel.Transform;
        group.selectedTab = a.chaptersPanelButton;

        var customTab = Tab(bar, "CustomTab", "MORE", group, out var customCaption);
        // Only hidden, not left out: the tab and its panel still hold the second position, which
        // keeps the artwork third in both.
        customTab.ScreenObject.SetActive(false);
        a.customButtonTab = customTab.ScreenObject;
        var customPanel = Panel(area, "Custom");
        customPanel.SetActive(false);
        group.objectsToSwap.Add(customPanel);
        group.specialTab = customTab;
        var setter = customPanel.AddComponent<CustomTabSetter>();
        setter.iconText = customCaption;
        setter.bodyText = LibraryLook.Text(customPanel, "Body", "", 38, LibraryLook.Ink);
        var button = LibraryLook.Button(customPanel, "Action", "Open", setter.TriggerCustomEvent, LibraryLook.Accent, LibraryLook.OnAccent, 38);
        LibraryLook.Height(button.ScreenObject, 110);
        button.ScreenObject.SetActive(false);
        setter.customButton = button.ScreenObject;
        // Depends on the button's caption label being its first child.
        setter.buttonCaption = button.ScreenObject.Children[0].GetComponent<RichTextLabel>();
        a.customTabSetter = setter;

        // the gallery: third tab and third panel
        var artTab = Tab<Gallery.ArtworkTabButton>(bar, "ArtworkTab", "ARTWORK", group, out _);
        // Narrower than the usual 320. With all three tabs showing, the row needs 320 + 320 + 280
        // and two gaps of 16, which is 952 before the margins.
        artTab.ScreenObject.GetComponent<LayoutElement>()!.PreferredWidth = 280;
        var artPanel = Panel(area, "Artwork");
        artPanel.SetActive(false);
        group.objectsToSwap.Add(artPanel);
        // Both margins come off the width because Panel pads its column by that much on each side.
        Gallery.GalleryPanel.Build(artPanel, artTab, a, width: 1080 - 2 * LibraryLook.MARGIN, cellHeight: 430);

        // Stored as functions: no cell exists yet, and each call builds a new one under the parent
        // it is given.
        a.multipleChapterCellTemplate = parent => ChapterCell(parent);
        a.singleChapterCellTemplate = parent => SingleCell(parent);
    }

    private static ChaptersTabButton Tab(ScreenObject bar, string name, string caption, TabGroup group, out RichTextLabel text) =>
        Tab<ChaptersTabButton>(bar, name, caption, group, out text);

    private static T Tab<T>(ScreenObject bar, string name, string caption, TabGroup group, out RichTextLabel text) where T : TabButton, new()
    {
        var img = UiBuild.Panel(bar, name, LibraryLook.Now(LibraryLook.Card), 22);
        var le = LibraryLook.Height(img.ScreenObject, 100);
        le.PreferredWidth = 320;
        // Without flexible width a tab keeps its preferred width instead of stretching over a row
        // where other tabs are hidden.
        le.FlexibleWidth = 0;
        var tab = img.ScreenObject.AddComponent<T>();
        tab.tabGroup = group;
        tab.hasCustomColour = true;
        text = LibraryLook.Text(img.ScreenObject, "Text", caption, 36, LibraryLook.Now(LibraryLook.Ink), bold: true, align: TextAlign.Center);
        // the tab paints face and caption for its state; this keeps both states in the palette's shades
        var colours = img.ScreenObject.AddComponent<UpdateTabColours>();
        (colours.idle, colours.active, colours.fontIdle, colours.fontActive) = (LibraryLook.Card, LibraryLook.Accent, LibraryLook.Ink, LibraryLook.OnAccent);
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Transform.Stretch();
        tab.buttonText = text;
        // Turns "CHAPTERS" into "Chapters" for the focus description, so the caption needs at
        // least one character. The selected state is looked up each time it is asked for.
        Focusable.Describe(img.ScreenObject, FocusRoles.TAB, () => caption[0] + caption[1..].ToLowerInvariant(), () => tab.IsShownActive ? "selected" : null);
        return tab;
    }

    private static ScreenObject Panel(ScreenObject area, string name)
    {
        var o = UiBuild.Node(area, name);
        // The 100 is only a starting height; the size fitter below replaces it with what the
        // contents need.
        o.Transform.TopBand(0, 100);
        var col = o.AddComponent<VerticalLayoutGroup>();
        col.Padding = new Padding(LibraryLook.MARGIN, LibraryLook.MARGIN, 8, 8);
        col.Spacing = 18;
        col.ChildForceExpandHeight = false;
        o.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        o.AddComponent<TrackPanelSizeChange>();
        return o;
    }

    public const string READ_AGAIN = "Read again";

    /// <summary>
    /// Play, Done, Locked and Read again all sit at the row's right end, one over the other, so
    /// only one should show at a time. Just Read again is switched off here; the cell holds all
    /// four and decides between them.
    /// </summary>
    private static MultipleChapterCell ChapterCell(ScreenObject parent)
    {
        var bg = LibraryLook.Panel(parent, "Chapter", LibraryLook.Card, 22);
        var cell = bg.ScreenObject.AddComponent<MultipleChapterCell>();
        LibraryLook.Height(bg.ScreenObject, ChaptersCell.CELL_HEIGHT);
        cell.chapterTitle = LibraryLook.Text(bg.ScreenObject, "Caption", "", 38, LibraryLook.Ink);
        cell.chapterTitle.VerticalAlignment = VerticalAlign.Middle;
        cell.chapterTitle.WordWrap = false;
        // The 250 kept free on the right is the 30 margin plus the 220 width of the widest control
        // there.
        cell.chapterTitle.Transform.Stretch(36, 0, 250, 0);
        cell.buttonPlay = PlayButton(bg.ScreenObject, "Play", "Read").ScreenObject;
        // the focus says the chapter, not the button's "Read"
        Focusable.Describe(cell.buttonPlay, FocusRoles.CHAPTER, () => cell.chapterTitle?.VisibleText, () => "read it");
        // "Done", not "Read": the playable row's button already says Read
        cell.completedLockChapter = Mark(bg.ScreenObject, "Completed", "<font=\"la-solid-900-SDF\"> \uf058 </font>Done", LibraryLook.Accent);
        cell.lockChapter = Mark(bg.ScreenObject, "Locked", "Locked", LibraryLook.InkSoft);
        // The chapter is read from the cell at the press, since the cell has no chapter of its own
        // while it is being built. Without a live assembler the press does nothing.
        var again = LibraryLook.Button(bg.ScreenObject, "ReadAgain", READ_AGAIN, () => ChapterSceneAssembler.Instance?.ReadAgain(cell.chapter),
            LibraryLook.Background, LibraryLook.Accent, 34);
        again.Transform.PlaceRight(30, 15, 220, 90);
        Focusable.Describe(again.ScreenObject, FocusRoles.CHAPTER, () => cell.chapterTitle?.VisibleText, () => "read it again");
        again.ScreenObject.SetActive(false);
        cell.readAgain = again.ScreenObject;
        return cell;
    }

    private static SingleChapterCell SingleCell(ScreenObject parent)
    {
        var bg = LibraryLook.Panel(parent, "Story", LibraryLook.Card, 22);
        var cell = bg.ScreenObject.AddComponent<SingleChapterCell>();
        LibraryLook.Height(bg.ScreenObject, 150);
        var caption = LibraryLook.Text(bg.ScreenObject, "Caption", "The whole story in one sitting", 38, LibraryLook.Ink);
        caption.VerticalAlignment = VerticalAlign.Middle;
        // Leaves 300 on the right: the margin of 30 and a button width of 270. Both buttons below
        // are 100 high with 25 above, which centres them in the 150 of the cell.
        caption.Transform.Stretch(36, 0, 300, 0);
        var play = PlayButton(bg.ScreenObject, "Play", "Start reading");
        play.Transform.PlaceRight(30, 25, 270, 100);
        cell.buttonPlay = play.ScreenObject;
        // Takes exactly the same place as the play button, so the two must not show together. A
        // single-chapter book counts as chapter 1, the number StoryIds records for it too.
        var again = LibraryLook.Button(bg.ScreenObject, "ReadAgain", READ_AGAIN, () => ChapterSceneAssembler.Instance?.ReadAgain(1),
            LibraryLook.Background, LibraryLook.Accent, 36);
        again.Transform.PlaceRight(30, 25, 270, 100);
        Focusable.Describe(again.ScreenObject, FocusRoles.BUTTON, () => "Read the whole story again");
        again.ScreenObject.SetActive(false);
        cell.readAgain = again.ScreenObject;
        return cell;
    }

    /// <summary>
    /// No click action is passed; the press is left to the component added here. The position suits
    /// a chapter row, and callers with a larger button place it again afterwards.
    /// </summary>
    private static Button PlayButton(ScreenObject cell, string name, string caption)
    {
        var b = LibraryLook.Button(cell, name, caption, null, LibraryLook.Accent, LibraryLook.OnAccent, 36);
        b.Transform.PlaceRight(30, 15, 190, 90);
        b.ScreenObject.AddComponent<ChapterPlayWithoutAds>();
        return b;
    }

    private static ScreenObject Mark(ScreenObject cell, string name, string text, PaletteShade colour)
    {
        var l = LibraryLook.Text(cell, name, text, 34, colour, bold: true, align: TextAlign.Right);
        l.VerticalAlignment = VerticalAlign.Middle;
        // As tall as the whole cell, so the middle alignment centres the words on the row.
        l.Transform.PlaceRight(30, 0, 220, ChaptersCell.CELL_HEIGHT);
        return l.ScreenObject;
    }

    private static void BuildRestart(ScreenObject root, ScreenObject content, ChapterSceneAssembler a)
    {
        var row = UiBuild.Node(content, "RestartRow");
        LibraryLook.Height(row, 100);
        var open = LibraryLook.Button(row, "Restart", RESTART_CAPTION, null, LibraryLook.Card, LibraryLook.Accent, 34);
        open.Transform.Place(LibraryLook.MARGIN, 0, 340, 96);
        a.restartControl = row;
        row.SetActive(false);

        // the confirmation covers the page
        var dim = UiBuild.Panel(root, "RestartConfirm", Colour.Black.WithAlpha(0.55f));
        dim.Transform.Stretch();
        var card = LibraryLook.Panel(dim.ScreenObject, "Card", LibraryLook.Background, 32);
        CentredCard.On(card.ScreenObject, 900, 480);
        var text = LibraryLook.Text(card.ScreenObject, "Text", CONFIRM_TEXT, 40, LibraryLook.Ink, align: TextAlign.Center);
        text.Transform.Place(60, 60, 780, 220);
        var yes = LibraryLook.Button(card.ScreenObject, "Confirm", "Restart", null, LibraryLook.Accent, LibraryLook.OnAccent, 38);
        // The buttons fill the card's width of 900: 60 margin, 370 for Cancel, a gap of 40, 370
        // for this one and 60 again.
        yes.Transform.Place(470, 320, 370, 110);
        // Closes the dimmed backdrop, not just the card: left active, it would go on covering the
        // page. Cancel does the same.
        yes.ScreenObject.AddComponent<RestartStory>().panelToClose = dim.ScreenObject;
        var no = LibraryLook.Button(card.ScreenObject, "Cancel", "Cancel", null, LibraryLook.Card, LibraryLook.Ink, 38);
        no.Transform.Place(60, 320, 370, 110);
        no.ScreenObject.AddComponent<SimpleClosePanel>().panelToCloseGo = dim.ScreenObject;
        // Escape cancels it (above the page's own way home)
        BackKey.Add(dim.ScreenObject, CONFIRM_BACK_PRIORITY, () => { dim.ScreenObject.SetActive(false); return true; });
        dim.ScreenObject.SetActive(false);
        // Comes last because the confirmation has to exist before the button can be pointed at it.
        open.ScreenObject.AddComponent<SimpleButtonOpenPanel>().panel = dim.ScreenObject;
    }

    /// <summary>
    /// Must stay above the 10 given to the home control, or the back key would leave the page while
    /// the confirmation is open.
    /// </summary>
    private const int CONFIRM_BACK_PRIORITY = 60;
}

/// <summary>
/// Lays the book page out for the view's shape: one column when the view is taller than wide;
/// otherwise the header and texts on the left and the tabs with what follows them on the right,
/// each column scrolling on its own.
/// </summary>
public sealed class BookPageColumns : Component
{
    public ScrollRect? page, side;
    public ScreenObject? sideContent, topBar;
    public RectTransform? header;
    public readonly List<ScreenObject> moved = new();
    public bool Wide { get; private set; }
    /// <summary>
    /// False until the first layout. Wide also starts as false, so without this flag a view that is
    /// narrow from the start would look unchanged and never be laid out.
    /// </summary>
    private bool placed;

    /// <summary>
    /// A square view counts as narrow: 1000 by 1000 gives one column.
    /// </summary>
    public static bool IsWide(float width, float height) => width > height;

    /// <summary>The band behind the control shows once the page has scrolled the header up past it.</summary>
    public static bool BandShown(float scrolled, float headerHeight) => scrolled > headerHeight - BookPageScene.TOP_BAR;

    /// <summary>
    /// Waits until both scroll areas and the side content are set. The band is checked on every
    /// pass because scrolling changes it; the columns are only rebuilt when the shape changes.
    /// </summary>
    protected override void LateUpdate()
    {
        if (page == null || side == null || sideContent == null) return;
        if (topBar != null && header != null && page.Content != null)
        {
            // The content's Y grows as the page scrolls down. With a header 600 high the band
            // appears past 600 - 176 = 424, when the header's lower edge passes the band's.
            bool band = BandShown(page.Content.AnchoredPosition.Y, header.Size.Y);
            if (topBar.ActiveSelf != band) topBar.SetActive(band);
        }
        var size = Transform.Size;
        bool wide = IsWide(size.X, size.Y);
        if (placed && wide == Wide) return;
        placed = true;
        Wide = wide;
        var main = page.Content!.Owner;
        foreach (var o in moved)
        {
            o.SetParent(wide ? sideContent : main);
            // Moving each section to the end in list order keeps the sequence the same in both
            // directions. Back in one column they follow the header and texts, which never leave
            // it.
            o.SetAsLastSibling();
        }
        Place(page.Transform, 0, wide ? 0.5f : 1);
        Place(side.Transform, 0.5f, 1);
        side.ScreenObject.SetActive(wide);
        // 1 is the top. The columns' contents have just changed, so an old scroll offset would
        // point at something else; a turn of the view therefore starts both from the top.
        page.VerticalNormalizedPosition = 1;
        side.VerticalNormalizedPosition = 1;
    }

    private static void Place(RectTransform t, float from, float to)
    {
        t.AnchorMin = new System.Numerics.Vector2(from, 0);
        t.AnchorMax = new System.Numerics.Vector2(to, 1);
        t.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        // Shrinking about the centre takes half the menu's room off each end; the shift up by that
        // half then leaves the top flush and the full room free at the bottom.
        t.SizeDelta = new System.Numerics.Vector2(0, -LibraryLook.BOTTOM_MENU_ROOM);
        t.AnchoredPosition = new System.Numerics.Vector2(0, LibraryLook.BOTTOM_MENU_ROOM / 2);
    }
}
