/*
 * Animates properties of UI components by handing Tween.To the component as owner, a getter, a
 * setter, the end value and the duration. Each method returns the tweener it receives, so a caller
 * can keep it. The getters and setters are closures over the component, so they act on its live
 * properties.
 */
namespace Quillmoor.Engine.Ui;

/// <summary>Tweens of the UI's own values; each belongs to its component (killed with it, or by <c>Tween.Kill(component)</c>).</summary>
public static class UiTweens
{
    public static Tweener<float> FadeTo(this CanvasGroup g, float alpha, float duration) =>
        Tween.To(g, () => g.Alpha, a => g.Alpha = a, alpha, duration);

    /// <summary>The graphic's colour alpha.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Tween.To(g, () => g.Colour.A, a => g.Colour = g.Colour.WithAlpha(a), alpha, duration);

    public static Tweener<Colour> ColourTo(this Graphic g, Colour colour, float duration) =>
        Tween.To(g, () => g.Colour, c => g.Colour = c, colour, duration);

    public static Tweener<float> FillTo(this Image i, float amount, float duration) =>
        Tween.To(i, () => i.FillAmount, a => i.FillAmount = a, amount, duration);

    public static Tweener<float> PreferredHeightTo(this LayoutElement e, float height, float duration) =>
        Tween.To(e, () => e.PreferredHeight, h => e.PreferredHeight = h, height, duration);

    /// <summary>One visible character's scale (the label's per-character effects).</summary>
    public static Tweener<float> CharacterScaleTo(this RichTextLabel l, int index, float scale, float duration) =>
        Tween.To(l, () => l.GetCharacterScale(index), s => l.SetCharacterScale(index, s), scale, duration);

    /// <summary>
    /// When the character has no colour of its own the getter reads null and falls back to the
    /// label's colour, while the setter writes to that one character, leaving the label's colour
    /// alone.
    /// </summary>
    public static Tweener<Colour> CharacterColourTo(this RichTextLabel l, int index, Colour colour, float duration) =>
        Tween.To(l, () => l.GetCharacterColour(index) ?? l.Colour, c => l.SetCharacterColour(index, c), colour, duration);
}
