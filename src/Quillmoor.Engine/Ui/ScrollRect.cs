using System.Numerics;

namespace Quillmoor.Engine.Ui;

/// <summary>
/// A scroll view: moves <see cref="Content"/> (a child of <see cref="Viewport"/>) by drag, inertia
/// and the mouse wheel, clamped to the content's edges, and clips to the viewport. Normalised
/// position: x 0 at the left end and 1 at the right end; y 1 at the top and 0 at the bottom.
/// A drag that runs along an axis this view does not scroll is handed to the nearest scroll
/// view above it, whole (begin, moves, end); so is the wheel when this view cannot scroll vertically.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? viewport;
    private Vector2 velocity;
    private bool dragging;
    private Vector2 lastNormalized = new(float.NaN, float.NaN);
    // recent (time, distance dragged) samples: the release speed is measured over the last tenth of a second
    private readonly Queue<(double t, Vector2 moved)> samples = new();
    private Vector2 dragged;
    private const double VELOCITY_WINDOW = 0.1;

    public RectTransform? Content { get; set; }
    public RectTransform Viewport { get => viewport ?? Transform; set => viewport = value; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept per second when released.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120;
    /// <summary>Hand cross-axis drags and unusable wheel turns to the parent scroll view.</summary>
    public bool RouteToParent { get; set; } = true;
    /// <summary>The scroll view that receives routed drags (found above this one when not set).</summary>
    public ScrollRect? ParentScroller { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public Vector2 Velocity => velocity;
    public bool IsDragging => dragging;

    /// <summary>Stops the glide left by a released drag.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected internal override void Start() => EnsureMask();

    private void EnsureMask()
    {
        var v = Viewport.Owner;
        if (v.GetComponent<RectMask2D>() == null) v.AddComponent<RectMask2D>();
    }

    private ScrollRect? FindParent() => ParentScroller ??= ScreenObject.Parent?.GetComponentInParent<ScrollRect>();

    // ---- geometry (viewport units, y up, relative to the viewport pivot) ----

    private Rect ViewRect() => Viewport.LocalRect;

    private Rect ContentRect()
    {
        if (Content == null) return ViewRect();
        var r = Content.RectInParent;
        if (Content.Owner.Parent?.Transform == Viewport) return r;
        // content deeper than a direct child: go through window space
        var w = Content.WorldRect;
        var a = Viewport.WorldToLocal(w.Min);
        var b = Viewport.WorldToLocal(w.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            var v = ViewRect(); var c = ContentRect();
            float x = c.Width > v.Width ? (v.X - c.X) / (c.Width - v.Width) : 0;
            float y = c.Height > v.Height ? (v.Y - c.Y) / (c.Height - v.Height) : 1;
            return new Vector2(x, y);
        }
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetNormalized(1, value);
    }

    private void SetNormalized(int axis, float n)
    {
        if (Content == null) return;
        var v = ViewRect(); var c = ContentRect();
        n = Math.Clamp(n, 0, 1);
        var p = Content.AnchoredPosition;
        if (axis == 0)
        {
            float hidden = c.Width - v.Width;
            if (hidden <= 0) return;
            float wantMin = v.X - n * hidden;
            p.X += wantMin - c.X;
        }
        else
        {
            float hidden = c.Height - v.Height;
            if (hidden <= 0) return;
            float wantMin = v.Y - n * hidden;
            p.Y += wantMin - c.Y;
        }
        Content.AnchoredPosition = p;
        Notify();
    }

    /// <summary>Moves the content just far enough to show a rectangle inside it (the keyboard focus).</summary>
    public virtual void ScrollIntoView(RectTransform target, float margin = 16)
    {
        if (Content == null) return;
        var view = Viewport.WorldRect;
        var r = target.WorldRect;
        float ppu = PixelsPerUnit();
        if (ppu <= 0) return;
        float m = margin * ppu;
        var by = Vector2.Zero;
        if (Horizontal)
        {
            if (r.Width > view.Width || r.X < view.X) by.X = (view.X - r.X + m) / ppu;
            else if (r.XMax > view.XMax) by.X = -(r.XMax - view.XMax + m) / ppu;
        }
        if (Vertical)
        {
            // world rectangles are y up
            if (r.Height > view.Height || r.YMax > view.YMax) by.Y = -(r.YMax - view.YMax + m) / ppu;
            else if (r.Y < view.Y) by.Y = (view.Y - r.Y + m) / ppu;
        }
        if (by == Vector2.Zero) return;
        StopMovement();
        MoveContent(by);
    }

    /// <summary>Moves the content by a distance in viewport units, then keeps it inside the edges.</summary>
    public void MoveContent(Vector2 by)
    {
        if (Content == null) return;
        if (!Horizontal) by.X = 0;
        if (!Vertical) by.Y = 0;
        Content.AnchoredPosition += by;
        Clamp();
        Notify();
    }

    private void Clamp()
    {
        if (Content == null) return;
        var v = ViewRect(); var c = ContentRect();
        var p = Content.AnchoredPosition;
        float dx = 0, dy = 0;
        if (c.Width <= v.Width) dx = Horizontal ? v.X - c.X : 0;
        else if (c.X > v.X) dx = v.X - c.X;
        else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        if (c.Height <= v.Height) dy = Vertical ? v.YMax - c.YMax : 0;
        else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        else if (c.Y > v.Y) dy = v.Y - c.Y;
        if (dx != 0 || dy != 0)
        {
            Content.AnchoredPosition = p + new Vector2(dx, dy);
            if (dx != 0) velocity.X = 0;
            if (dy != 0) velocity.Y = 0;
        }
    }

    private void Notify()
    {
        var n = NormalizedPosition;
        if (n == lastNormalized) return;
        lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    private float PixelsPerUnit()
    {
        var r = Viewport.ScreenRect;
        var s = Viewport.Size;
        return s.X > 0 ? r.Width / s.X : 1;
    }

    // ---- input ----

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        velocity = Vector2.Zero;
        // the notice of a possible drag goes to the parent as well
        if (RouteToParent && FindParent() is { } parent) parent.OnInitializePotentialDrag(e);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        var d = e.Position - e.PressPosition;
        bool horizontalMove = MathF.Abs(d.X) > MathF.Abs(d.Y);
        if (RouteToParent && FindParent() is { } parent && ((horizontalMove && !Horizontal) || (!horizontalMove && !Vertical)))
        {
            e.PointerDrag = parent.ScreenObject;
            parent.OnBeginDrag(e);
            return;
        }
        dragging = true;
        velocity = Vector2.Zero;
        dragged = Vector2.Zero;
        samples.Clear();
        samples.Enqueue((Engine.Time.UnscaledTime, dragged));
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        var by = e.Delta / PixelsPerUnit();
        MoveContent(by);
        dragged += by;
        double now = Engine.Time.UnscaledTime;
        samples.Enqueue((now, dragged));
        while (samples.Count > 2 && now - samples.Peek().t > VELOCITY_WINDOW) samples.Dequeue();
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (!dragging) return;
        dragging = false;
        double now = Engine.Time.UnscaledTime;
        while (samples.Count > 1 && now - samples.Peek().t > VELOCITY_WINDOW * 1.5) samples.Dequeue();
        var (t0, p0) = samples.Peek();
        double span = now - t0;
        var v = span > 1e-3 ? (dragged - p0) / (float)span : Vector2.Zero;
        if (!Horizontal) v.X = 0;
        if (!Vertical) v.Y = 0;
        velocity = v;
        samples.Clear();
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!Vertical && RouteToParent && FindParent() is { Vertical: true } parent)
        {
            parent.OnScroll(e);
            return;
        }
        velocity = Vector2.Zero;
        // wheel up (positive) shows what lies above / to the left
        if (Vertical) MoveContent(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));
        else MoveContent(new Vector2(e.ScrollDelta * ScrollSensitivity, 0));
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (!dragging && Inertia && velocity != Vector2.Zero && dt > 0)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (velocity.Length() < 1) velocity = Vector2.Zero;
            else { MoveContent(velocity * dt); Engine.RequestFrame(); }
        }
        else if (!dragging) Clamp();
        Notify();
    }
}

/// <summary>A cell of a recyclable list: a component on the cell's object.</summary>
public interface IRecyclableCell
{
    ScreenObject ScreenObject { get; }
}

/// <summary>Counts the entries and binds one to a cell the list view hands over.</summary>
public interface IRecyclableDataSource
{
    int GetItemCount();
    void SetCell(IRecyclableCell cell, int index);
}

/// <summary>
/// A horizontal list that keeps only the cells in view (plus one either side) and rebinds them
/// by index as the row scrolls. It sits on the same object as its horizontal <see cref="ScrollRect"/>;
/// vertical drags go to the parent scroll view.
/// </summary>
public sealed class RecyclableListView : Component
{
    private readonly List<(IRecyclableCell cell, int index)> bound = new();
    private readonly Stack<IRecyclableCell> pool = new();
    private IRecyclableDataSource? source;
    private int count;

    public Func<RectTransform, IRecyclableCell>? CellFactory { get; set; }
    public float CellWidth { get; set; } = 300;
    public float Spacing { get; set; } = 20;
    public float PaddingLeft { get; set; } = 20;
    public float PaddingRight { get; set; } = 20;
    public ScrollRect? Scroller { get; private set; }
    public int Binds { get; private set; }
    public IReadOnlyList<(IRecyclableCell cell, int index)> VisibleCells => bound;

    public void Initialize(IRecyclableDataSource dataSource, ScrollRect? parentScroller = null)
    {
        source = dataSource;
        Scroller = GetComponent<ScrollRect>() ?? throw new InvalidOperationException("a recyclable list view needs a ScrollRect on its object");
        Scroller.Horizontal = true;
        Scroller.Vertical = false;
        if (parentScroller != null) Scroller.ParentScroller = parentScroller;
        ReloadData();
    }

    public void ReloadData()
    {
        if (source == null || Scroller?.Content == null) return;
        foreach (var (cell, _) in bound) Recycle(cell);
        bound.Clear();
        count = Math.Max(0, source.GetItemCount());
        var content = Scroller.Content;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        float width = PaddingLeft + PaddingRight + count * CellWidth + Math.Max(0, count - 1) * Spacing;
        content.SizeDelta = new Vector2(width, 0);
        content.AnchoredPosition = Vector2.Zero;
        Refresh();
    }

    private void Recycle(IRecyclableCell cell)
    {
        cell.ScreenObject.SetActive(false);
        pool.Push(cell);
    }

    protected internal override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (source == null || Scroller?.Content == null || CellFactory == null) return;
        var content = Scroller.Content;
        float viewW = Scroller.Viewport.Size.X;
        float scrolled = -content.AnchoredPosition.X;
        float step = CellWidth + Spacing;
        int first = Math.Max(0, (int)MathF.Floor((scrolled - PaddingLeft) / step) - 1);
        int last = Math.Min(count - 1, (int)MathF.Ceiling((scrolled + viewW - PaddingLeft) / step) + 1);
        for (int i = bound.Count - 1; i >= 0; i--)
            if (bound[i].index < first || bound[i].index > last) { Recycle(bound[i].cell); bound.RemoveAt(i); }
        for (int index = first; index <= last; index++)
        {
            bool have = false;
            foreach (var b in bound) if (b.index == index) { have = true; break; }
            if (have) continue;
            var cell = pool.Count > 0 ? pool.Pop() : CellFactory(content);
            var t = cell.ScreenObject.Transform;
            if (cell.ScreenObject.Parent != content.Owner) cell.ScreenObject.SetParent(content.Owner);
            t.AnchorMin = new Vector2(0, 0);
            t.AnchorMax = new Vector2(0, 1);
            t.Pivot = new Vector2(0, 0.5f);
            t.SizeDelta = new Vector2(CellWidth, 0);
            t.AnchoredPosition = new Vector2(PaddingLeft + index * step, 0);
            cell.ScreenObject.SetActive(true);
            bound.Add((cell, index));
            Binds++;
            try { source.SetCell(cell, index); }
            catch (Exception ex) { Log.Exception(ex, $"RecyclableListView > SetCell {index}"); }
        }
    }
}
