/*
 * Builds the objects of the image viewer and of a book page's gallery in code, then keeps both
 * sized to the space they get. ImageScene.Build makes the viewer's canvas and hands the same
 * frame, backdrop and picture to the close controls, the loader and the paging, so all of them act
 * on shared objects. GalleryPanel.Build makes the grid and gives the assembler its Cell method,
 * which builds one cell per call. The sizes set while building are starting values: GalleryGridFit
 * and ViewerFrameFit work them out again in LateUpdate from the current size of the panel or
 * canvas.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace Quillmoor.Library.Gallery;

/// <summary>The image viewer's scene (7): a backdrop, the picture and a close control, all hidden until a picture is shown.</summary>
public static class ImageScene
{
    public const int IMAGE_ORDER = 40;

    public static ScreenObject Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("ImageCanvas", IMAGE_ORDER);
        var group = canvas.AddComponent<CanvasGroup>();
        // The group covers everything on the canvas, so nothing is visible until the viewer's
        // FadeIn raises this alpha.
        group.Alpha = 0;

        var backdrop = UiBuild.Panel(canvas, "Backdrop", new Colour(0.03f, 0.03f, 0.05f, 0.9f));
        backdrop.Transform.Stretch();

        var frame = UiBuild.Node(canvas, "Portrait");
        // The same margins as ViewerFrameFit's SIDE, TOP and BOTTOM. That component replaces the
        // anchors, size and position once it runs, so a changed margin has to be changed there
        // too.
        frame.Transform.Stretch(40, 120, 40, 200);
        // a zoomed picture stays inside the frame
        var clip = UiBuild.Node(frame, "Clip");
        clip.Transform.Stretch();
        clip.AddComponent<RectMask2D>();
        var picture = UiBuild.Picture(clip, "Picture", null);
        picture.Transform.Stretch();
        // Pointer input passes through the picture to the backdrop, which carries the
        // tap-to-close, drag and wheel handlers.
        picture.RaycastTarget = false;
        frame.AddComponent<ViewerFrameFit>().picture = picture;

        var close = UiBuild.Panel(frame, "Close", new Colour(0, 0, 0, 0.55f), 55);
        close.Transform.AnchorMin = close.Transform.AnchorMax = close.Transform.Pivot = new Vector2(1, 1);
        // The control hangs from the frame's top right corner and rises 90 of its 110 units above
        // it. The mask is on the inner Clip node because a mask on the frame would cut that part
        // off.
        close.Transform.AnchoredPosition = new Vector2(0, 90);
        close.Transform.SizeDelta = new Vector2(110, 110);
        var x = UiBuild.Label(close.ScreenObject, "Icon", MenuScene.ICON_CLOSE, 46, Colour.White, TextAlign.Center);
        x.Font = MenuScene.ICON_FONT;
        x.VerticalAlignment = VerticalAlign.Middle;
        x.Transform.Stretch();
        x.RaycastTarget = false;
        var closer = close.ScreenObject.AddComponent<ClosePanel>();
        closer.goToClose = frame;
        closer.backgroundBlock = backdrop.ScreenObject;
        // a tap on the backdrop closes as well
        var backClose = backdrop.ScreenObject.AddComponent<ClosePanel>();
        backClose.goToClose = frame;
        backClose.backgroundBlock = backdrop.ScreenObject;

        // The loader and the instance sit on the canvas, which stays active while closing only
        // hides the frame and backdrop. They can therefore take the next ShowImage call while the
        // viewer is closed.
        var viewer = canvas.AddComponent<ShowImageInRemoteAssetFolder>();
        viewer.portraitImage = picture;
        viewer.portraitImageGo = frame;
        viewer.backgroundImage = backdrop.ScreenObject;
        viewer.canvasGroup = group;
        var instance = canvas.AddComponent<ImageSceneInstance>();
        instance.showImageInRemoteAssetFolder = viewer;

        ViewerPaging.Add(canvas, backdrop.ScreenObject, frame, picture);
        // the paging says what opened, its caption and what it offers
        frame.SetActive(false);
        backdrop.ScreenObject.SetActive(false);
        return canvas;
    }
}

/// <summary>
/// The book page's gallery panel: a loading line, a grid of cells and the cell template, wired to
/// the page's assembler and its gallery tab.
/// </summary>
public static class GalleryPanel
{
    public const string LOCK_ICON = "\uf023";

    /// <summary>Fills <paramref name="panel"/> (a panel of the page's tab area) and wires the tab and the assembler.</summary>
    public static void Build(ScreenObject panel, ArtworkTabButton tab, ChapterSceneAssembler assembler, float width = 1000, float cellHeight = 420)
    {
        // A group already on the panel is reused, and the tab is given that same one below.
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        var loading = UiBuild.Label(panel, "Loading", "Loading the artwork…", 38, Colour.Black, TextAlign.Center);
        loading.ScreenObject.AddComponent<UpdateTextColour>().opacity = 0.7f;
        var loadingSize = loading.ScreenObject.AddComponent<LayoutElement>();
        loadingSize.PreferredHeight = 80;
        loading.ScreenObject.SetActive(false);

        var grid = UiBuild.Node(panel, "ArtGrid");
        var layout = grid.AddComponent<GridLayoutGroup>();
        // Three columns share the width left by two gaps of 24: a width of 1000 gives (1000 - 48)
        // / 3, about 317.3.
        float cellWidth = (width - 2 * 24) / 3;
        layout.CellSize = new Vector2(cellWidth, cellHeight);
        layout.Spacing = new Vector2(24, 24);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        var fitter = grid.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var fit = grid.AddComponent<GalleryGridFit>();
        fit.grid = layout;
        // Width over height, about 0.756 for the default sizes. The cell height follows from it
        // whenever the width changes.
        fit.cellAspect = cellWidth / cellHeight;

        tab.loadingGo = loading.ScreenObject;
        tab.artworkGo = panel;
        tab.artworkImagesContainerGo = grid;
        tab.canvasGroup = group;
        assembler.bookArtPanelContainer = grid;
        assembler.bookArtCellTemplate = Cell;
    }

    /// <summary>One cell: the picture, or a lock with the artwork's number.</summary>
    public static BookArtCell Cell(ScreenObject parent)
    {
        var card = UiBuild.Panel(parent, "ArtCell", Colour.White, 22);
        var edge = card.ScreenObject.AddComponent<UpdateFrameColour>();
        edge.opacity = 0.35f;

        var picture = UiBuild.Node(card.ScreenObject, "Picture");
        picture.Transform.Stretch();
        var image = UiBuild.Picture(picture, "Image", null);
        // The inset of 6 leaves a rim of the card showing, which serves as the cell's coloured
        // edge. The lock's fill uses the same inset.
        image.Transform.Stretch(6, 6, 6, 6);
        image.RaycastTarget = false;

        var locked = UiBuild.Node(card.ScreenObject, "Lock");
        locked.Transform.Stretch();
        var fill = UiBuild.Panel(locked, "Fill", Colour.White, 18);
        fill.Transform.Stretch(6, 6, 6, 6);
        fill.RaycastTarget = false;
        fill.ScreenObject.AddComponent<UpdateBgColour>();
        var icon = UiBuild.Label(locked, "Icon", LOCK_ICON, 64, Colour.Black, TextAlign.Center);
        icon.Font = MenuScene.ICON_FONT;
        icon.VerticalAlignment = VerticalAlign.Middle;
        // Kept 60 units off the bottom so that the icon's centre moves up and leaves room for the
        // number.
        icon.Transform.Stretch(0, 0, 0, 60);
        icon.RaycastTarget = false;
        icon.ScreenObject.AddComponent<UpdateTextColour>().opacity = 0.45f;
        var number = UiBuild.Label(locked, "Number", "", 40, Colour.Black, TextAlign.Center);
        number.Transform.Place(0, 0, 10, 60);
        // Spans the cell's width and is measured from its foot: the text fills the band from 40 to
        // 100 units up.
        number.Transform.AnchorMin = new Vector2(0, 0);
        number.Transform.AnchorMax = new Vector2(1, 0);
        number.Transform.Pivot = new Vector2(0.5f, 0);
        number.Transform.AnchoredPosition = new Vector2(0, 40);
        number.Transform.SizeDelta = new Vector2(0, 60);
        number.RaycastTarget = false;
        number.ScreenObject.AddComponent<UpdateTextColour>().opacity = 0.6f;

        // Both faces are handed over active; this method does not choose between picture and lock.
        var cell = card.ScreenObject.AddComponent<BookArtCell>();
        cell.pictureFace = picture;
        cell.lockFace = locked;
        cell.coverImage = image;
        cell.numberText = number;
        cell.rectTransform = card.Transform;
        return cell;
    }
}

/// <summary>Keeps the gallery's three columns across the width the panel is given.</summary>
public sealed class GalleryGridFit : Component
{
    public GridLayoutGroup? grid;
    public float cellAspect = 0.7f;

    /// <summary>
    /// Divides the width left after the gaps and gets the height from the aspect, which must not be
    /// zero. A width of 1000 with 3 columns, spacing 24 and aspect 0.756 gives about 317 by 420.
    /// Below 60 the cell stops shrinking, so a very narrow panel gets a row wider than itself.
    /// </summary>
    public static Vector2 CellFor(float width, int columns, float spacing, float aspect)
    {
        float w = Math.Max(60, (width - (columns - 1) * spacing) / columns);
        return new Vector2(w, w / aspect);
    }

    protected override void LateUpdate()
    {
        // A panel with no width yet keeps the cell size it was built with.
        if (grid == null || Transform.Size.X <= 0) return;
        var cell = CellFor(Transform.Size.X, grid.ConstraintCount, grid.Spacing.X, cellAspect);
        // The limit is a squared distance, so the size is written only when it is more than half a
        // unit out, not every frame.
        if (Vector2.DistanceSquared(cell, grid.CellSize) > 0.25f) grid.CellSize = cell;
    }
}

/// <summary>
/// The image viewer's frame: the window's height less its bands, as wide as the picture's shape
/// asks (at most the window's width less the margins), centred, so the close control sits at the
/// picture's corner whatever the window's shape.
/// </summary>
public sealed class ViewerFrameFit : Component
{
    public const float SIDE = 40, TOP = 120, BOTTOM = 200, DEFAULT_ASPECT = 0.75f;
    public Image? picture;

    /// <summary>
    /// The narrower of two limits wins: the view less its side margins, or the free height times
    /// the aspect. At aspect 0.75 a 1080 by 1920 view gives min(1000, 1200) = 1000, and a 1920 by
    /// 1080 view gives min(1840, 570) = 570. A view too small for the margins gives 0, not a
    /// negative width.
    /// </summary>
    public static float WidthFor(Vector2 view, float aspect) =>
        Math.Max(0, Math.Min(view.X - 2 * SIDE, (view.Y - TOP - BOTTOM) * (aspect > 0 ? aspect : DEFAULT_ASPECT)));

    protected override void LateUpdate()
    {
        var parent = ScreenObject.Parent?.Transform;
        if (parent == null) return;
        // The aspect is read again on each pass, so the frame follows a newly loaded picture, and
        // uses the default while there is none.
        float w = WidthFor(parent.Size, picture?.Sprite?.Aspect ?? DEFAULT_ASPECT);
        var t = Transform;
        t.AnchorMin = new Vector2(0.5f, 0);
        t.AnchorMax = new Vector2(0.5f, 1);
        t.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors stretch the frame over the parent's full height, so the negative value takes
        // 320 units off it.
        var size = new Vector2(w, -(TOP + BOTTOM));
        if (t.SizeDelta != size) t.SizeDelta = size;
        // Centring alone would leave 160 above and below. Moving up by (200 - 120) / 2 = 40 makes
        // that 120 above and 200 below.
        var at = new Vector2(0, (BOTTOM - TOP) / 2);
        if (t.AnchoredPosition != at) t.AnchoredPosition = at;
    }
}
