/*
 * Builds tweens that scale, resize or move a RectTransform, handing Tween.To a getter and a setter
 * that close over the transform. Each tween passes through Own, which makes the transform its
 * target, the reference that TweenRunner.KillTarget and HasTarget compare. The returned tweener
 * can take further chained settings.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>Tweens of rect transforms; each belongs to the transform and dies with its object.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector2> ScaleTo(this RectTransform t, Vector2 scale, float duration) =>
        Own(Tween.To(() => t.LocalScale, v => t.LocalScale = v, scale, duration), t);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2), and the vector overload sets the target.
    /// </summary>
    public static Tweener<Vector2> ScaleTo(this RectTransform t, float scale, float duration) => t.ScaleTo(new Vector2(scale, scale), duration);

    /// <summary>Tweens <see cref="RectTransform.SizeDelta"/> (the size, for unstretched anchors).</summary>
    public static Tweener<Vector2> SizeTo(this RectTransform t, Vector2 sizeDelta, float duration) =>
        Own(Tween.To(() => t.SizeDelta, v => t.SizeDelta = v, sizeDelta, duration), t);

    public static Tweener<Vector2> MoveTo(this RectTransform t, Vector2 anchoredPosition, float duration) =>
        Own(Tween.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, anchoredPosition, duration), t);

    /// <summary>
    /// Each write rereads the current Y, so a MoveYTo running alongside keeps its progress.
    /// </summary>
    public static Tweener<float> MoveXTo(this RectTransform t, float x, float duration) =>
        Own(Tween.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = new Vector2(v, t.AnchoredPosition.Y), x, duration), t);

    public static Tweener<float> MoveYTo(this RectTransform t, float y, float duration) =>
        Own(Tween.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, v), y, duration), t);


    private static Tweener<TV> Own<TV>(Tweener<TV> tw, object target) { tw.SetTarget(target); return tw; }
}
