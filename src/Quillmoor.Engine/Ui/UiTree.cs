namespace Quillmoor.Engine.Ui;

/// <summary>One visible graphic in draw order, with everything drawing and hit testing need.</summary>
public readonly record struct UiNode(
    Graphic Graphic,
    Rect Rect,            // window pixels, y down
    Rect Clip,            // window pixels, y down (the window when nothing clips)
    float Alpha,          // group opacity down the tree (the graphic's own colour not included)
    bool BlocksRaycasts,  // no canvas group above turned hits off
    bool Interactable,    // no canvas group above turned interaction off
    float PixelsPerUnit,
    Canvas Canvas);

/// <summary>
/// Walks the canvases in sort order and each canvas's tree in hierarchy order: the list is the
/// draw order, so the last node under a point is the topmost. Built at most once per phase of a frame.
/// </summary>
public static class UiTree
{
    private sealed class Cache
    {
        public int Frame = -1;
        public int Version = -1;
        public readonly List<UiNode> Nodes = new();
        public readonly List<Canvas> Canvases = new();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScreenEngine, Cache> caches = new();
    private static int version;

    /// <summary>Forces the next <see cref="Nodes"/> to walk the tree again (layout just moved things).</summary>
    public static void Invalidate() => version++;

    public static List<Canvas> Canvases(ScreenEngine engine)
    {
        var list = new List<Canvas>();
        foreach (var scene in engine.Scenes.AllWithObjects())
            foreach (var root in scene.roots)
                if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) list.Add(c);
        list.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.serial.CompareTo(b.serial));
        return list;
    }

    public static IReadOnlyList<UiNode> Nodes(ScreenEngine engine)
    {
        var cache = caches.GetOrCreateValue(engine);
        int frame = engine.Time.FrameCount;
        if (cache.Frame == frame && cache.Version == version) return cache.Nodes;
        cache.Frame = frame;
        cache.Version = version;
        cache.Nodes.Clear();
        var window = new Rect(0, 0, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        foreach (var canvas in Canvases(engine))
            Walk(canvas.ScreenObject, canvas, window, 1, true, true, cache.Nodes);
        return cache.Nodes;
    }

    private static void Walk(ScreenObject o, Canvas canvas, Rect clip, float alpha, bool blocks, bool interactable, List<UiNode> into)
    {
        if (!o.ActiveInHierarchy) return;
        var cs = o.Components;
        Rect? rect = null;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.Enabled) continue;
            if (c is CanvasGroup g)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable = (g.IgnoreParentGroups || interactable) && g.Interactable;
            }
            else if (c is RectMask2D)
            {
                rect ??= o.Transform.ScreenRect;
                clip = Intersect(clip, rect.Value);
            }
        }
        if (alpha <= 0.0005f && !blocks) return;
        float ppu = 0;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Graphic gr || !gr.Enabled) continue;
            rect ??= o.Transform.ScreenRect;
            if (ppu == 0) ppu = PixelsPerUnit(o.Transform, rect.Value);
            into.Add(new UiNode(gr, rect.Value, clip, alpha, blocks, interactable, ppu, canvas));
        }
        if (clip.Width <= 0 || clip.Height <= 0) return;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], canvas, clip, alpha, blocks, interactable, into);
    }

    internal static float PixelsPerUnit(RectTransform t, Rect screenRect)
    {
        var s = t.Size;
        if (s.X > 0.001f) return screenRect.Width / s.X;
        if (s.Y > 0.001f) return screenRect.Height / s.Y;
        return t.LossyScale.Y;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Full path of an object: scene name, then names from the root down.</summary>
    public static string PathOf(ScreenObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Add(p.Name);
        parts.Add(o.Scene.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
