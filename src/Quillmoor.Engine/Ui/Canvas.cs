using System.Numerics;

namespace Quillmoor.Engine.Ui;

/// <summary>
/// A root of drawn UI. A canvas on a root object scales the 1080 × 1920 reference layout to the
/// window: <see cref="ScaleFactor"/> blends the width and height ratios (in log space, by
/// <see cref="MatchWidthOrHeight"/>), and the canvas rectangle becomes window ÷ scale, so
/// "layout units" are reference units. Canvases draw in <see cref="SortOrder"/>, ties by load order.
/// A window wider than <see cref="MaxAspect"/> gets the layout in a centred view of that shape,
/// with the engine's background colour at its sides, so a portrait layout never stretches.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>Widest shape of the view, width ÷ height.</summary>
    public static float MaxAspect { get; set; } = 0.75f;

    /// <summary>The part of a window the layout uses, in window pixels (y down).</summary>
    public static Rect ViewRect(float windowWidth, float windowHeight)
    {
        float w = windowWidth;
        if (MaxAspect > 0 && windowHeight > 0 && windowWidth > windowHeight * MaxAspect)
            w = MathF.Round(windowHeight * MaxAspect);
        return new Rect(MathF.Floor((windowWidth - w) / 2), 0, w, windowHeight);
    }

    public static Rect ViewRect(ScreenEngine engine) => ViewRect(engine.Input.ScreenWidth, engine.Input.ScreenHeight);

    /// <summary>The reference-to-pixel scale of a root canvas in this engine's window.</summary>
    public static float ViewScale(ScreenEngine engine)
    {
        var v = ViewRect(engine);
        return ComputeScale(new Vector2(v.Width, v.Height), DefaultReference, 0.5f);
    }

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
        var view = ViewRect(Engine);
        var win = new Vector2(view.Width, view.Height);
        float s = ComputeScale(win, ReferenceResolution, MatchWidthOrHeight);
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
