using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Shell;

/// <summary>Scene 5: a veil that takes every tap and key while a long operation runs, with the loading ring.</summary>
public static class BlockUIScene
{
    public static void Build(Scene scene)
    {
        var root = ShellLook.Canvas("BlockUICanvas", ShellLook.BLOCK_ORDER);
        var veil = ShellLook.Blocker(root, "Blocker", new Colour(0.04f, 0.04f, 0.07f, 0.45f));
        veil.ScreenObject.AddComponent<KeyboardBlocker>();
        var ring = RingObject(root, 180);
        ring.ScreenObject.AddComponent<SimpleFadeIn>().fadeInTime = 0.3f;
    }

    /// <summary>A loading ring of the given size, centred in its parent.</summary>
    public static UILoadingCircle RingObject(ScreenObject parent, float size)
    {
        var track = UiBuild.Picture(parent, "LoadingRing", ShellLook.Ring(), preserveAspect: true);
        track.Colour = new Colour(1, 1, 1, 0.12f);
        var t = track.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(size, size);
        var outline = UiBuild.Picture(track.ScreenObject, "Outline", ShellLook.Ring(), preserveAspect: true);
        outline.Transform.Stretch();
        outline.Type = ImageType.Filled;
        outline.FillMethod = FillMethod.Radial360;
        outline.FillOrigin = FillOrigin.Top;
        outline.Colour = ShellLook.Gold;
        var circle = track.ScreenObject.AddComponent<UILoadingCircle>();
        circle.circleOutline = outline;
        return circle;
    }
}

/// <summary>While its object is up it holds the keyboard: keys and shortcuts do not reach the screens below.</summary>
public sealed class KeyboardBlocker : Component, IKeyboardHandler
{
    protected override void Update()
    {
        var events = EventSystem.For(Engine);
        var current = events.CurrentSelectedGameObject;
        // the keyboard focus on a screen above the veil keeps the keys too
        if (FocusLayer.For(Engine).Focused is { IsDestroyed: false, ActiveInHierarchy: true } focused && Order(focused) > Order(ScreenObject))
        {
            if (current == ScreenObject) events.SetSelectedGameObject(null);
            return;
        }
        if (current == ScreenObject) return;
        // a screen above the veil (the sign-in prompt, a popup) keeps its own focus
        if (current is { IsDestroyed: false, ActiveInHierarchy: true } && Order(current) > Order(ScreenObject)) return;
        events.SetSelectedGameObject(ScreenObject);
    }

    private static int Order(ScreenObject o) => o.GetComponentInParent<Canvas>()?.SortOrder ?? int.MinValue;

    protected override void OnDisable()
    {
        var events = EventSystem.For(Engine);
        if (events.CurrentSelectedGameObject == ScreenObject) events.SetSelectedGameObject(null);
    }

    public bool OnKey(Key key) => true;

    public void OnText(string text) { }
}
