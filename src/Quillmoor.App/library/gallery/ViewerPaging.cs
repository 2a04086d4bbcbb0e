using Quillmoor.Platform;
using System.Numerics;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library.Gallery;

/// <summary>The pictures the viewer pages through: the gallery's unlocked cells in their order, from the one tapped.</summary>
public sealed class ViewerSequence
{
    public int BookId { get; init; }
    public IReadOnlyList<string> Pictures { get; init; } = [];
    public int Index { get; set; }

    /// <summary>The one in use (set by a gallery tap; none for a picture a story reveals).</summary>
    private static readonly Scoped<ViewerSequence?> current = new();
    public static ViewerSequence? Current { get => current.Value; set => current.Value = value; }

    public string Name => Pictures[Index];

    /// <summary>A picture the story has just revealed (it is not paged through).</summary>
    public bool Revealed { get; init; }

    /// <summary>"Cover", "Blurb picture", "Artwork 3", then "· 2 of 7"; a revealed one "Artwork 3 · found".</summary>
    public string Caption => CaptionOf(Pictures[Index]) + " \u00b7 " + Place;

    /// <summary>The caption as it is said: "Artwork 3, 2 of 7", "Artwork 3, found".</summary>
    public string Spoken => CaptionOf(Pictures[Index]) + ", " + Place;

    private string Place => Revealed ? FOUND : (Index + 1) + " of " + Pictures.Count;

    public const string FOUND = "found";

    /// <summary>The one picture a story reveals, by its full-size image name ("book12art3").</summary>
    public static ViewerSequence Reveal(int bookId, string imageName)
    {
        int at = imageName.LastIndexOf("art", StringComparison.Ordinal);
        return new ViewerSequence { BookId = bookId, Pictures = [at >= 0 ? imageName[(at + 3)..] : imageName], Revealed = true };
    }

    public static string CaptionOf(string pictureName) => pictureName switch
    {
        ChapterSceneAssembler.COVER_PICTURE => "Cover",
        ChapterSceneAssembler.BLURB_PICTURE => "Blurb picture",
        _ => "Artwork " + pictureName,
    };

    /// <summary>The index after a step, kept within the pictures (no wrapping round).</summary>
    public int Step(int direction) => Math.Clamp(Index + direction, 0, Pictures.Count - 1);
}

/// <summary>
/// The viewer's paging and zoom: ‹ and › (or the Left and Right keys, or the wheel) go to the
/// previous and next pictures of the gallery; Ctrl with the wheel, + and − zoom; a drag pans a
/// zoomed picture; the caption names the picture and its place.
/// </summary>
public sealed class ViewerPaging : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float MAX_ZOOM = 4, ZOOM_STEP = 1.25f;

    public ScreenObject? frame, controls, previous, next;
    public Image? picture;
    public RichTextLabel? caption;
    private const int CLOSED = -2;
    private (ViewerSequence? Sequence, int Index) captioned = (null, CLOSED);

    /// <summary>What opened (the picture's caption and the controls), or the picture paged to.</summary>
    private void Say(bool opening, ViewerSequence? seq)
    {
        var speech = Quillmoor.Engine.Speech.SpeechService.For(Engine);
        if (opening && frame != null) speech.Say(SpeakWhenShown.Text(frame, seq == null ? OPENED : OPENED + ": " + seq.Spoken), interrupt: true);
        else if (seq != null) speech.Say(seq.Spoken, interrupt: true);
    }

    public const string OPENED = "Artwork, full size";
    public float zoom = 1;
    public Vector2 pan;

    protected override void Update()
    {
        bool open = frame is { ActiveSelf: true };
        if (controls != null && controls.ActiveSelf != open) controls.SetActive(open);
        if (!open) { captioned = (null, CLOSED); return; }
        var seq = ViewerSequence.Current;
        previous?.SetActive(seq is { Revealed: false } && seq.Index > 0);
        next?.SetActive(seq is { Revealed: false } && seq.Index < seq.Pictures.Count - 1);
        // the caption is built (and said) only when the viewer opens or the picture changes, not every frame
        if (captioned != (seq, seq?.Index ?? -1))
        {
            bool opening = captioned.Index == CLOSED;
            captioned = (seq, seq?.Index ?? -1);
            if (caption != null) caption.Text = seq?.Caption ?? "";
            Say(opening, seq);
        }
        if (Input.GetKeyDown(Key.Right)) Page(1);
        if (Input.GetKeyDown(Key.Left)) Page(-1);
        if (Input.GetKeyDown(Key.Equal)) ZoomBy(ZOOM_STEP);      // the + key
        if (Input.GetKeyDown(Key.Minus)) ZoomBy(1 / ZOOM_STEP);
    }

    protected override void LateUpdate() => Apply();

    // closing hides the backdrop this lives on: the arrows and the caption go with it
    protected override void OnDisable()
    {
        FocusLayer.For(Engine).ReleaseArrows(this);
        controls?.SetActive(false);
        captioned = (null, CLOSED);
    }

    public void Page(int direction)
    {
        if (ViewerSequence.Current is not { } seq) return;
        int to = seq.Step(direction);
        if (to == seq.Index) return;
        seq.Index = to;
        ResetZoom();
        ImageSceneInstance.Instance?.ShowImage(seq.BookId, BookArtCell.ImageName(seq.BookId, seq.Name));
    }

    public void ZoomBy(float factor)
    {
        zoom = Math.Clamp(zoom * factor, 1, MAX_ZOOM);
        if (zoom == 1) pan = Vector2.Zero;
    }

    public void ResetZoom() { zoom = 1; pan = Vector2.Zero; }

    /// <summary>The pan kept within what the zoom shows beyond the frame.</summary>
    public static Vector2 ClampPan(Vector2 pan, Vector2 size, float zoom)
    {
        var room = size * (zoom - 1) / 2;
        return new Vector2(Math.Clamp(pan.X, -room.X, room.X), Math.Clamp(pan.Y, -room.Y, room.Y));
    }

    private void Apply()
    {
        if (picture == null) return;
        var t = picture.Transform;
        pan = ClampPan(pan, t.Size, zoom);
        var scale = new Vector2(zoom, zoom);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.AnchoredPosition != pan) t.AnchoredPosition = pan;
    }

    public void OnScroll(PointerEventData e)
    {
        if (frame is not { ActiveSelf: true }) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl) ZoomBy(e.ScrollDelta > 0 ? ZOOM_STEP : 1 / ZOOM_STEP);
        else Page(e.ScrollDelta > 0 ? -1 : 1);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (zoom <= 1) return;
        float s = LibraryUi.Scale(this);
        pan += e.Delta / s;
    }

    public void OnEndDrag(PointerEventData e) { }

    protected override void OnEnable() => FocusLayer.For(Engine).ClaimArrows(this);

    /// <summary>Adds the arrows, the caption and the paging to the viewer's canvas.</summary>
    public static ViewerPaging Add(ScreenObject canvas, ScreenObject backdrop, ScreenObject frame, Image picture)
    {
        var controls = UiBuild.Node(canvas, "Controls");
        controls.Transform.Stretch();
        var paging = backdrop.AddComponent<ViewerPaging>();
        paging.frame = frame;
        paging.picture = picture;
        paging.controls = controls;
        paging.previous = Arrow(controls, "Previous", "\u2039", () => paging.Page(-1), left: true);
        paging.next = Arrow(controls, "Next", "\u203a", () => paging.Page(1), left: false);
        var label = UiBuild.Label(controls, "Caption", "", 38, Colour.White, TextAlign.Center);
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        var t = label.Transform;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.SizeDelta = new Vector2(-80, 90);
        t.AnchoredPosition = new Vector2(0, 70);
        paging.caption = label;
        controls.SetActive(false);
        return paging;
    }

    private static ScreenObject Arrow(ScreenObject parent, string name, string glyph, Action go, bool left)
    {
        var face = UiBuild.Panel(parent, name, new Colour(0, 0, 0, 0.55f), 55);
        var t = face.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(left ? 0 : 1, 0.5f);
        t.SizeDelta = new Vector2(110, 110);
        t.AnchoredPosition = new Vector2(left ? 24 : -24, 0);
        var mark = UiBuild.Label(face.ScreenObject, "Glyph", glyph, 72, Colour.White, TextAlign.Center);
        mark.VerticalAlignment = VerticalAlign.Middle;
        mark.RaycastTarget = false;
        mark.Transform.Stretch(0, -10, 0, 0);
        var button = face.ScreenObject.AddComponent<Button>();
        button.OnClick.AddListener(go);
        Focusable.Describe(face.ScreenObject, FocusRoles.BUTTON, left ? "Previous picture" : "Next picture");
        return face.ScreenObject;
    }
}
