using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace StoryDialogue;

/// <summary>
/// Keeps the page's column readable on any window: at most the reader's column width
/// (<see cref="Typography.MeasureEm"/> font sizes) of text a line, centred, with at least the reader's
/// margin (<see cref="Typography.Margin"/>) either side; the top bar's line and back button follow the column.
/// </summary>
public sealed class ReadableColumn : Component
{
    public VerticalLayoutGroup column = null!;
    public RichTextLabel text = null!;
    public RectTransform? topLine;
    public RectTransform? home;
    public RectTransform? title;

    public static float SideMargin(float width, float fontSize) => SideMargin(width, fontSize, Typography.MeasureEm, Typography.Margin);

    public static float SideMargin(float width, float fontSize, float measureEm, float margin) =>
        Math.Max(margin, (width - fontSize * measureEm) / 2);

    protected override void LateUpdate()
    {
        float side = SideMargin(Transform.Size.X, text.FontSize);
        var p = column.Padding;
        if (p.Left == side && p.Right == side) return;
        column.Padding = new Padding(side, side, p.Top, p.Bottom);
        topLine?.TopBand(StoryLook.TOP_BAR - 3, 2, side);
        home?.Place(Math.Max(0, side - 42), 24, 260, 80);
        // clear of the step-back control in the middle of the bar
        title?.Stretch(Math.Max(side + 230, Transform.Size.X / 2 + 170), 24, side, 16);
    }
}

/// <summary>
/// The page's scroll view: the wheel and the arrow keys glide rather than jump, and every new
/// passage starts at the top of the page.
/// </summary>
public sealed class PageScrollRect : ScrollRect
{
    /// <summary>Share of the remaining glide covered per second, as an exponential rate.</summary>
    public const float GLIDE_RATE = 14;
    public RichTextLabel? passage;
    private float glide;
    private string? shownPassage;

    public float PendingGlide => glide;

    /// <summary>Adds a distance (reference units, positive = further down the page) to travel smoothly.</summary>
    public void Glide(float units)
    {
        StopMovement();
        glide += units;
    }

    /// <summary>The height of the visible page, for page-up and page-down.</summary>
    public float PageHeight => Viewport.Size.Y;

    public float ContentHeight => Content?.Size.Y ?? 0;

    public override void OnScroll(PointerEventData e)
    {
        if (!Vertical) { base.OnScroll(e); return; }
        Glide(-e.ScrollDelta * ScrollSensitivity);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        glide = 0;
        base.OnBeginDrag(e);
    }

    public void ToTop()
    {
        glide = 0;
        StopMovement();
        if (Content != null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, 0);
    }

    /// <summary>The current passage's panel: below the chapter so far, a new passage is scrolled to.</summary>
    public RectTransform? passagePanel;
    /// <summary>Room left above a new passage for the end of the one before and the choice taken.</summary>
    public const float REVEAL_ROOM = 150;

    /// <summary>The page offset (reference units from the top) at which the current passage shows, the room above kept.</summary>
    public float PassageOffset()
    {
        if (Content == null || passagePanel == null) return 0;
        float fromTop = (Content.WorldRect.YMax - passagePanel.WorldRect.YMax) * UnitsPerPixel();
        return fromTop - REVEAL_ROOM;
    }

    private int revealFrames;

    private void Reveal()
    {
        glide = 0;
        StopMovement();
        if (Content == null || passagePanel == null) { ToTop(); return; }
        // laid out now, so the new passage's place is known this frame
        LayoutSystem.Run(Content.Owner);
        float target = PassageOffset();
        // a passage near the top (the opening one, under its heading) shows the page from its top
        if (target <= REVEAL_ROOM) { ToTop(); return; }
        glide = target - Content.AnchoredPosition.Y;
    }

    // world rectangles are in window pixels, y up; the page moves in reference units
    private float UnitsPerPixel()
    {
        float px = Viewport.WorldRect.Height;
        return px > 0 ? Viewport.Size.Y / px : 1;
    }

    /// <summary>Glides just far enough to bring a rectangle of the page into view.</summary>
    public void Reveal(RectTransform target)
    {
        float k = UnitsPerPixel();
        var view = Viewport.WorldRect;
        var r = target.WorldRect;
        // a glide still to come lifts the page by its length
        float top = r.YMax * k + glide, bottom = r.Y * k + glide;
        if (top > view.YMax * k) Glide(view.YMax * k - top - 20);
        else if (bottom < view.Y * k) Glide(view.Y * k - bottom + 20);
    }

    /// <summary>True when a rectangle of the page lies wholly inside the view (to within a pixel).</summary>
    public bool IsFullyShown(RectTransform target)
    {
        var view = Viewport.WorldRect;
        var r = target.WorldRect;
        return r.YMax <= view.YMax + 1 && r.Y >= view.Y - 1;
    }

    /// <summary>
    /// A click on a control the page's edge cuts off glides the page to it instead of pressing it
    /// (true); the next click, on the control in full view, presses it. A glide already under way
    /// counts as hidden.
    /// </summary>
    public bool GlideToIfHidden(RectTransform target)
    {
        if (IsFullyShown(target) && Math.Abs(glide) < 1) return false;
        Reveal(target);
        return true;
    }

    // ---- the reader's place through a text-size or typography change ----

    /// <summary>The line at the top of the view when the text size changed, and how far down it the view's top fell (0..1).</summary>
    private RichTextLabel? topLine;
    private float topLineShare;
    private int holdTopFrames;

    protected override void OnEnable()
    {
        HandleFontSize.OnFontSizeChanged += TextResized;
        Typography.OnTypographyChanged += TypographyChanged;
    }

    protected override void OnDisable()
    {
        HandleFontSize.OnFontSizeChanged -= TextResized;
        Typography.OnTypographyChanged -= TypographyChanged;
    }

    private void TypographyChanged(object? sender, EventArgs e) => HoldLineAtTop();

    private void TextResized(object? sender, int size) => HoldLineAtTop();

    // The lines are still laid out as before: note the line at the top, and keep it there while they settle.
    private void HoldLineAtTop()
    {
        topLine = LineAtTop(out topLineShare);
        holdTopFrames = topLine == null ? 0 : 3;
    }

    /// <summary>The line the view's top edge crosses (or the first below it), and the share of it above the edge.</summary>
    public RichTextLabel? LineAtTop(out float share)
    {
        share = 0;
        if (Content == null) return null;
        float top = Viewport.WorldRect.YMax;
        RichTextLabel? best = null;
        float bestTop = float.MinValue;
        foreach (var label in Content.Owner.GetComponentsInChildren<RichTextLabel>())
        {
            var r = label.Transform.WorldRect;
            if (r.Height <= 0 || r.Y >= top) continue;     // wholly above the view
            // the highest line that reaches down past the top edge
            if (r.YMax > bestTop) { best = label; bestTop = r.YMax; }
        }
        if (best == null) return null;
        var b = best.Transform.WorldRect;
        share = Math.Clamp((b.YMax - top) / b.Height, 0, 1);
        return best;
    }

    private void HoldTop()
    {
        if (Content == null || topLine == null || topLine.ScreenObject.IsDestroying) { holdTopFrames = 0; return; }
        LayoutSystem.Run(Content.Owner);
        var r = topLine.Transform.WorldRect;
        float point = r.YMax - topLineShare * r.Height;
        float y = Content.AnchoredPosition.Y + (Viewport.WorldRect.YMax - point) * UnitsPerPixel();
        float most = Math.Max(0, ContentHeight - PageHeight);
        glide = 0;
        revealFrames = 0;
        StopMovement();
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(y, 0, most));
    }

    protected override void LateUpdate()
    {
        if (holdTopFrames > 0)
        {
            holdTopFrames--;
            HoldTop();
        }
        if (passage != null && !ReferenceEquals(passage.Text, shownPassage))
        {
            if (shownPassage != null && passage.Text != shownPassage && passage.Text != "") { Reveal(); revealFrames = 2; }
            shownPassage = passage.Text;
        }
        // the lines just added settle their size over the next frames: aim again
        else if (revealFrames > 0 && !IsDragging && --revealFrames >= 0) Reveal();
        if (glide != 0 && Content != null && !IsDragging)
        {
            float dt = Engine.Time.UnscaledDeltaTime;
            float step = Math.Abs(glide) < 1 ? glide : glide * (1 - MathF.Exp(-GLIDE_RATE * dt));
            float before = Content.AnchoredPosition.Y;
            MoveContent(new Vector2(0, step));
            float moved = Content.AnchoredPosition.Y - before;
            // an edge stops the glide
            glide = MathF.Abs(moved - step) > 0.01f ? 0 : glide - step;
            if (glide != 0) Engine.RequestFrame();
        }
        base.LateUpdate();
    }
}

/// <summary>
/// The swipe hint of the reading scene: over the tapped choice, a fingertip with a pointing hand
/// and double arrows, drawn with the icon font, slides sideways (<see cref="ControlsToolTip"/>).
/// </summary>
public sealed class SwipeHint : Component
{
    public const string ICON_HAND = "\uf25a", ICON_ARROWS = "\uf101";
    public const float START_X = 120, TIP_Y = 100;
    private RectTransform? card;
    private ControlsToolTip? tip;
    private RichTextLabel? passage;
    private string? passageShown;

    /// <param name="passage">The passage label: when it moves on, a hint still playing goes.</param>
    public static ControlsToolTip Build(ScreenObject content, RichTextLabel passage)
    {
        var holder = UiBuild.Node(content, "SwipeHint");
        holder.AddComponent<LayoutElement>().IgnoreLayout = true;
        holder.Transform.Place(0, 0, 0, 0);
        var place = holder.AddComponent<SwipeHint>();
        place.passage = passage;

        var image = UiBuild.Node(holder, "Image");
        var t = image.Transform;
        t.AnchorMin = t.AnchorMax = new Vector2(0, 0.5f);
        t.Pivot = new Vector2(0, 0.5f);
        t.SizeDelta = new Vector2(320, 2 * TIP_Y);
        t.AnchoredPosition = Vector2.Zero;
        var group = image.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        // Around the fingertip at (START_X, TIP_Y): a soft bubble in the page colour that keeps the hint
        // clear of the choice's text, the touch, the hand below it and the arrows to its right.
        var bubble = UiBuild.Panel(image, "Bubble", StoryLook.Paper, 76);
        bubble.RaycastTarget = false;
        bubble.Transform.Place(START_X - 80, TIP_Y - 88, 284, 192);
        bubble.ScreenObject.AddComponent<UpdateBgColour>().Follow(new PaletteShade("Background"));
        var dot = UiBuild.Panel(image, "Touch", StoryLook.Accent, 40);
        dot.RaycastTarget = false;
        dot.Transform.Place(START_X - 40, TIP_Y - 40, 80, 80);
        dot.ScreenObject.AddComponent<UpdateBgColour>().Follow(new PaletteShade("Button", 0.3f));
        Glyph(image, "Hand", ICON_HAND, 120, START_X - 48, TIP_Y - 22, 120, 138, 1f);
        Glyph(image, "Arrows", ICON_ARROWS, 68, START_X + 58, TIP_Y - 40, 88, 80, 0.75f);

        var tip = holder.AddComponent<ControlsToolTip>();
        tip.image = image;
        tip.imageRectTransform = t;
        tip.canvasGroup = group;
        tip.placement = place;
        place.tip = tip;
        return tip;
    }

    private static void Glyph(ScreenObject parent, string name, string glyph, float size, float x, float y, float w, float h, float opacity)
    {
        var l = UiBuild.Label(parent, name, glyph, size, StoryLook.Ink, TextAlign.Center);
        l.Font = FontLibrary.ICON_FONT;
        l.RaycastTarget = false;
        l.VerticalAlignment = VerticalAlign.Middle;
        l.Transform.Place(x, y, w, h);
        l.ScreenObject.AddComponent<UpdateTextColour>().Follow(new PaletteShade("text", opacity));
    }

    /// <summary>Sets the card the hint plays over; the slide covers half of its width.</summary>
    public float Follow(RectTransform? target)
    {
        card = target;
        passageShown = passage?.Text;
        Place();
        return Math.Max(240, (target?.Size.X ?? 0) * 0.5f);
    }

    protected override void LateUpdate()
    {
        if (card == null || tip is not { isRunning: true }) return;
        // the choice went (taken by a key, or the passage moved on): so does its hint
        if (card.IsDestroyed || !card.Owner.ActiveInHierarchy || (passage != null && passage.Text != passageShown))
        {
            tip.StopAnimationToolTip(this, EventArgs.Empty);
            card = null;
            return;
        }
        Place();
    }

    // Over the card: same rectangle, in the page column's units.
    private void Place()
    {
        if (card == null || card.IsDestroyed || !card.Owner.ActiveInHierarchy || Transform.Parent is not { } content) return;
        var w = card.WorldRect;
        var a = content.WorldToLocal(new Vector2(w.X, w.YMax));
        var b = content.WorldToLocal(new Vector2(w.XMax, w.Y));
        var t = Transform;
        t.AnchorMin = t.AnchorMax = content.Pivot;
        t.Pivot = new Vector2(0, 1);
        var size = new Vector2(b.X - a.X, a.Y - b.Y);
        if (t.SizeDelta != size) t.SizeDelta = size;
        if (t.AnchoredPosition != a) t.AnchoredPosition = a;
    }
}

/// <summary>
/// "More below": a small chevron at the foot of the page while the passage's next-step control or
/// choices lie below the fold, in the palette's button colour; a click (or the keyboard focus's
/// Enter) glides them into view. The reader's keys reach them all the same. While it shows, the
/// page's foot rises by <see cref="BAND"/> and the cue sits in the room left, so it never covers
/// the text at any size.
/// </summary>
public sealed class MoreBelowCue : Component
{
    public const string SPOKEN = "More below";
    public const float WIDTH = 132, HEIGHT = 60, FOOT = 14;
    /// <summary>The room kept under the page for the cue while it shows.</summary>
    public const float BAND = FOOT + HEIGHT + FOOT;
    public PageScrollRect page = null!;
    public ScreenObject cue = null!;
    public ScreenObject choices = null!;
    public ScreenObject nextButtons = null!;
    private Vector2 pageSize, pagePosition;

    /// <summary>Builds the cue beside <paramref name="view"/> (under the same parent), just below the page's foot.</summary>
    public static MoreBelowCue Build(ScreenObject view, PageScrollRect page, ScreenObject choices, ScreenObject nextButtons)
    {
        MoreBelowCue? self = null;
        var button = UiBuild.Button(view.Parent!, "MoreBelow", "", () => self!.GlideToControls(), StoryLook.Accent);
        var o = button.ScreenObject;
        var t = o.Transform;
        var v = view.Transform;
        // the page's foot as built, from the bottom of the parent (the page stretches across it)
        float foot = v.AnchoredPosition.Y - v.SizeDelta.Y / 2;
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.SizeDelta = new Vector2(WIDTH, HEIGHT);
        t.AnchoredPosition = new Vector2(0, foot + FOOT);
        o.GetComponent<Image>()!.CornerRadius = HEIGHT / 2;
        o.AddComponent<UpdateBgColour>().Follow(new PaletteShade("Button"));
        var chevron = UiBuild.Picture(o, "Chevron", Chevron(), preserveAspect: true);
        chevron.Transform.Stretch(36, 14, 36, 12);
        chevron.ScreenObject.AddComponent<UpdateBgColour>().Follow(new PaletteShade("Background"));
        Focusable.Describe(o, FocusRoles.BUTTON, SPOKEN);
        o.SetActive(false);
        self = view.AddComponent<MoreBelowCue>();
        (self.page, self.cue, self.choices, self.nextButtons) = (page, o, choices, nextButtons);
        (self.pageSize, self.pagePosition) = (v.SizeDelta, v.AnchoredPosition);
        return self;
    }

    private static Quillmoor.Engine.Render.Sprite? chevron;

    // A downward chevron, white with soft edges, tinted by the picture's colour.
    private static Quillmoor.Engine.Render.Sprite Chevron()
    {
        if (chevron != null) return chevron;
        const int w = 96, h = 52;
        const float half = 4.5f;
        var px = new byte[w * h * 4];
        Vector2 a = new(10, 10), b = new(48, 42), c = new(86, 10);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Math.Min(Distance(p, a, b), Distance(p, b, c));
                byte cover = (byte)(Math.Clamp(half + 0.5f - d, 0, 1) * 255);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = cover;
            }
        var texture = Quillmoor.Engine.Render.Texture.FromPixels(w, h, px, "more-below");
        return chevron = new Quillmoor.Engine.Render.Sprite(texture, new Rect(0, 0, w, h), "more-below");
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + k * ab);
    }

    /// <summary>The passage's controls on show, top to bottom: its choice cards, else its next-step control.</summary>
    public List<RectTransform> Controls()
    {
        var shown = new List<RectTransform>();
        if (DialogueManager.Instance is { } dm)
            foreach (var b in ReaderKeys.ShownChoices(dm)) shown.Add(b.button);
        foreach (var c in nextButtons.Children)
            if (c.ActiveInHierarchy && c.GetComponent<LayoutElement>() is { IgnoreLayout: false }) shown.Add(c.Transform);
        return shown;
    }

    /// <summary>The lowest of <see cref="Controls"/>, found without building the list (asked every frame).</summary>
    private RectTransform? LastControl()
    {
        var next = nextButtons.Children;
        for (int i = next.Count - 1; i >= 0; i--)
            if (next[i].ActiveInHierarchy && next[i].GetComponent<LayoutElement>() is { IgnoreLayout: false }) return next[i].Transform;
        if (DialogueManager.Instance is not { } dm) return null;
        for (int i = dm.listOfStoryButtons.Count - 1; i >= 0; i--)
            if (dm.listOfStoryButtons.TryGetValue(i, out var go) && go.ActiveInHierarchy && go.GetComponent<StoryButton>() is { } b) return b.button;
        return null;
    }

    /// <summary>True while some of the passage's controls lie below the page's foot.</summary>
    public bool IsNeeded() =>
        LastControl() is { } last && !page.IsFullyShown(last) && last.WorldRect.Y < page.Viewport.WorldRect.Y;

    /// <summary>Glides the controls into view: all of them, or from the first down when they are taller than the page.</summary>
    public void GlideToControls()
    {
        var controls = Controls();
        if (controls.Count == 0) return;
        float top = controls[0].WorldRect.YMax, bottom = controls[^1].WorldRect.Y;
        page.Reveal(top - bottom > page.Viewport.WorldRect.Height - 40 ? controls[0] : controls[^1]);
        Show(false);
    }

    // While the page moves the cue stays as it was, so the page's foot does not jump under a scroll;
    // it is settled again once the page rests.
    protected override void LateUpdate()
    {
        if (Math.Abs(page.PendingGlide) >= 1 || page.IsDragging) return;
        Show(IsNeeded());
    }

    private void Show(bool shown)
    {
        if (cue.ActiveSelf == shown) return;
        cue.SetActive(shown);
        // the page's top stays put, so the text does not move: only its foot rises over the cue's room
        float room = shown ? BAND : 0;
        var v = Transform;
        v.SizeDelta = pageSize - new Vector2(0, room);
        v.AnchoredPosition = pagePosition + new Vector2(0, room / 2);
    }
}
