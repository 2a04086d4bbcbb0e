using System.Numerics;

namespace Quillmoor.Engine.Ui;

/// <summary>
/// A root of drawn UI. A canvas on a root object scales the 1080 × 1920 reference layout to the
/// window and covers the whole window: the canvas rectangle is window ÷ <see cref="ScaleFactor"/>,
/// so "layout units" are reference units and a wide window gives a wide layout. The scale blends
/// the width and height ratios (in log space, by <see cref="MatchWidthOrHeight"/>) of the window,
/// counting no more width than <see cref="ScaleAspect"/> allows, so text keeps the size a 3 : 4
/// window gives it however wide the window; it never falls below <see cref="MinScale"/>, so the
/// smallest text stays legible and a small window's layout scrolls instead of shrinking further.
/// Canvases draw in <see cref="SortOrder"/>, ties by load order.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The widest shape, width ÷ height, whose width still counts toward the scale.</summary>
    public const float ScaleAspect = 0.75f;

    /// <summary>The smallest text of the layouts, in reference units.</summary>
    public const float SmallestText = 24;
    /// <summary>The smallest text on screen, in window pixels (logical, before the display's own scale).</summary>
    public const float SmallestTextPixels = 12;
    /// <summary>The scale below which the smallest text would drop under <see cref="SmallestTextPixels"/>.</summary>
    public const float MinScale = SmallestTextPixels / SmallestText;

    /// <summary>The part of a window the layout uses, in window pixels (y down): all of it.</summary>
    public static Rect ViewRect(float windowWidth, float windowHeight) => new(0, 0, windowWidth, windowHeight);

    public static Rect ViewRect(ScreenEngine engine) => ViewRect(engine.Input.ScreenWidth, engine.Input.ScreenHeight);

    /// <summary>The reference-to-pixel scale of a root canvas in a window of this size.</summary>
    public static float ScaleFor(float windowWidth, float windowHeight, Vector2? reference = null, float match = 0.5f)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return 1;
        float w = Math.Min(windowWidth, windowHeight * ScaleAspect);
        return Math.Max(MinScale, ComputeScale(new Vector2(w, windowHeight), reference ?? DefaultReference, match));
    }

    /// <summary>The reference-to-pixel scale of a root canvas in this engine's window.</summary>
    public static float ViewScale(ScreenEngine engine) => ScaleFor(engine.Input.ScreenWidth, engine.Input.ScreenHeight);

    /// <summary>The layout's size in reference units for a window of this size.</summary>
    public static Vector2 LayoutSize(float windowWidth, float windowHeight) =>
        new Vector2(windowWidth, windowHeight) / ScaleFor(windowWidth, windowHeight);

    internal int serial;
    private static int nextSerial;

    protected internal override void Awake()
    {
        serial = ++nextSerial;
        Fit();
    }

    public static float ComputeScale(Vector2 window, Vector2 reference, float match)
    {
        if (window.X <= 0 || window.Y <= 0) return 1;
        float lw = MathF.Log2(window.X / reference.X), lh = MathF.Log2(window.Y / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0, 1));
    }

    /// <summary>Sizes the canvas to the window; the layout pass calls it each frame.</summary>
    public void Fit()
    {
        if (ScreenObject.Parent != null) { ScaleFactor = ScreenObject.Parent.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1; return; }
        var win = new Vector2(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);
        float s = ScaleFor(win.X, win.Y, ReferenceResolution, MatchWidthOrHeight);
        ScaleFactor = s;
        var t = Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0.5f, 0.5f);
        t.AnchoredPosition = Vector2.Zero;
        var size = win / s;
        if (t.SizeDelta != size) t.SizeDelta = size;
        t.LocalScale = new Vector2(s, s);
    }

    /// <summary>Window pixels (y down) to this canvas's reference units measured from its top-left.</summary>
    public Vector2 ScreenToReference(Vector2 px) => px / ScaleFactor;
    public Vector2 ReferenceToScreen(Vector2 r) => r * ScaleFactor;

    /// <summary>The canvas tagged so, or the first root canvas.</summary>
    public static Canvas? Find(string? tag = null)
    {
        foreach (var c in UiTree.Canvases(ScreenEngine.Current))
            if (tag == null || c.ScreenObject.Tag == tag) return c;
        return null;
    }
}

/// <summary>Opacity and input switches for a subtree: alpha multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    /// <summary>False: pointer hits pass through this subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>Named layers for screen objects ("ReceiveClick" and any the app adds).</summary>
public static class Layers
{
    private static readonly List<string> names = new() { "Default", "TransparentFX", "IgnoreRaycast", "Water", "UI", "ReceiveClick" };

    public static int NameToLayer(string name)
    {
        int i = names.IndexOf(name);
        if (i >= 0) return i;
        names.Add(name);
        return names.Count - 1;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < names.Count ? names[layer] : "";
}
