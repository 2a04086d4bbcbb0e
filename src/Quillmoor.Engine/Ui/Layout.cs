/*
 * Works out sizes and positions for the objects of a canvas tree, one axis at a time. LayoutSystem
 * walks the tree four times: it gathers widths, applies them, then gathers and applies heights.
 * Components report sizes through ILayoutElement, LayoutUtility settles on one value per object,
 * and the groups use it to divide their rectangle among their children, while ContentSizeFitter
 * resizes its own. A group fills its child list in the horizontal gathering step and keeps it,
 * with its totals, for the later steps, so they must run in that order.
 */
using System.Numerics;

namespace Quillmoor.Engine.Ui;

/// <summary>Sizes an object offers to a layout group (−1: no opinion). Higher priority wins.</summary>
public interface ILayoutElement
{
    /// <summary>
    /// LayoutSystem calls this on the children first, so an implementation may read their sizes
    /// along the same axis.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Compared separately for each size: an element whose value is negative drops out, and among
    /// equal priorities the largest value wins.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions during the layout pass (horizontal first, then vertical).</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called on the parent before its children, so this object's own width has already been
    /// assigned when it runs.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides the sizes of its object for layout groups; a subclass may compute them.</summary>
public class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// Works in two places while the component is enabled: the parent group leaves the object out
    /// of its child list, and the sizes given here are not read.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Outranks the groups and text labels, which report 0, so a size set here replaces theirs on
    /// the same object and a size left at −1 lets theirs through.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}

/// <summary>
/// The order matters: LayoutGroup.Alignment takes the column from the value modulo 3 and the row
/// from the value divided by 3.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public static Padding All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Layout reads and writes shared by the groups and fitters.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(ScreenObject o, int axis) => axis == 0 ? Get(o, e => e.MinWidth, 0) : Get(o, e => e.MinHeight, 0);

    /// <summary>
    /// Never below the minimum: a minimum of 80 with a preferred size of 50 gives 80. The two reads
    /// are independent, so they may come from different components of the object.
    /// </summary>
    public static float GetPreferredSize(ScreenObject o, int axis) => axis == 0
        ? Math.Max(Get(o, e => e.MinWidth, 0), Get(o, e => e.PreferredWidth, 0))
        : Math.Max(Get(o, e => e.MinHeight, 0), Get(o, e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(ScreenObject o, int axis) => axis == 0 ? Get(o, e => e.FlexibleWidth, 0) : Get(o, e => e.FlexibleHeight, 0);

    // index loops: these run for every laid-out object each frame, and foreach over the read-only lists allocates
    public static bool Ignores(ScreenObject o)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is LayoutElement { IgnoreLayout: true } le && le.Enabled) return true;
        return false;
    }

    /// <summary>
    /// Picks one value among the object's enabled elements. With a LayoutElement (priority 1)
    /// preferring 120 and a label (priority 0) needing 200, the result is 120; if the LayoutElement
    /// says −1, it is 200. The fallback is returned when no element has an opinion.
    /// </summary>
    private static float Get(ScreenObject o, Func<ILayoutElement, float> read, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            float v = read(e);
            // Must come before the priority test, or an element without an opinion would hide a
            // lower one that has a size.
            if (v < 0) continue;
            if (e.LayoutPriority > best) { best = e.LayoutPriority; result = v; }
            else if (e.LayoutPriority == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>Places a child at <paramref name="pos"/> from the parent's top-left along an axis, with a size.</summary>
    public static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size)
    {
        var amin = rect.AnchorMin; var amax = rect.AnchorMax;
        // Pins both anchors to the parent's left edge, or to its top edge, which is 1 because
        // anchors count upwards. The offsets written below are measured from that edge.
        if (axis == 0) { amin.X = amax.X = 0; } else { amin.Y = amax.Y = 1; }
        rect.AnchorMin = amin; rect.AnchorMax = amax;
        var sd = rect.SizeDelta;
        // A null size keeps the child's present one: groups pass it for children they place but do
        // not control.
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (axis == 0) sd.X = s; else sd.Y = s;
        rect.SizeDelta = sd;
        var p = rect.AnchoredPosition;
        // The anchored position locates the pivot, not the corner, and its y grows upwards. With
        // pos 10, size 40 and a pivot of 0.5, x becomes 30 and y becomes −30.
        if (axis == 0) p.X = pos + s * rect.Pivot.X; else p.Y = -pos - s * (1 - rect.Pivot.Y);
        rect.AnchoredPosition = p;
    }
}

/// <summary>Base of the layout groups: padding, child alignment and the children taking part.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled only by CollectChildren, in sibling order, which is also the order of placement.
    /// The vertical and placing steps reuse it as it stands.
    /// </summary>
    protected readonly List<RectTransform> children = new();
    /// <summary>
    /// Sizes of the whole group with its padding included, stored per axis. They are offered to the
    /// parent and read again when the group places its children.
    /// </summary>
    private Vector2 totalMin, totalPreferred, totalFlexible;

    protected void CollectChildren()
    {
        children.Clear();
        var kids = ScreenObject.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy && !LayoutUtility.Ignores(kids[i])) children.Add(kids[i].Transform);
    }

    protected void SetTotals(int axis, float min, float pref, float flex)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = pref; totalFlexible.X = flex; }
        else { totalMin.Y = min; totalPreferred.Y = pref; totalFlexible.Y = flex; }
    }

    protected float TotalMin(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float TotalPreferred(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float TotalFlexible(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>
    /// Share of the spare room put before the content: 0 for left or top, 0.5 for the centre, 1 for
    /// right or bottom. LowerCenter is 7, so 7 % 3 gives 0.5 across and 7 / 3 gives 1 down.
    /// </summary>
    protected float Alignment(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>
    /// Adds the padding itself, so callers pass the content size alone. In a width of 200 with 10
    /// of padding on each side, content of 100 leaves 80, and centring starts it at 10 + 40 = 50.
    /// When the content is too large the surplus is negative, and centred content sticks out on
    /// both sides.
    /// </summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? Transform.Size.X : Transform.Size.Y;
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * Alignment(axis);
    }

    /// <summary>
    /// An override must call this base method first, or it would work on the children of the
    /// previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => TotalMin(0);
    public float PreferredWidth => TotalPreferred(0);
    public float FlexibleWidth => TotalFlexible(0);
    public float MinHeight => TotalMin(1);
    public float PreferredHeight => TotalPreferred(1);
    public float FlexibleHeight => TotalFlexible(1);
    public int LayoutPriority => 0;
}

/// <summary>Children in a row or a column, with spacing, alignment and optional size control.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// When off, the child keeps its own width and is only positioned, though it still takes up a
    /// slot in the row or column.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>
    /// Gives each child a flexible weight of at least 1, so spare width is shared out even when no
    /// child asks for it.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (!control)
        {
            // An uncontrolled child cannot shrink, so its present size serves as both minimum and
            // preferred size.
            min = pref = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child.Owner, axis);
            pref = LayoutUtility.GetPreferredSize(child.Owner, axis);
            flex = LayoutUtility.GetFlexibleSize(child.Owner, axis);
        }
        if (expand) flex = Math.Max(flex, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = pad, totalPref = pad, totalFlex = 0;
        // True for the axis across the row or column, where children lie side by side and the
        // largest counts; false along it, where sizes add up.
        bool other = IsVertical ^ (axis == 1);
        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (other)
            {
                totalMin = Math.Max(min + pad, totalMin);
                totalPref = Math.Max(pref + pad, totalPref);
                totalFlex = Math.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + Spacing;
                totalPref += pref + Spacing;
                totalFlex += flex;
            }
        }
        // The loop adds a gap after each child, so one is taken back. Children of 30 and 50 with
        // spacing 10 and padding 5 on both sides give 10 + 40 + 60 − 10 = 100.
        if (!other && children.Count > 0) { totalMin -= Spacing; totalPref -= Spacing; }
        SetTotals(axis, totalMin, Math.Max(totalMin, totalPref), totalFlex);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = axis == 0 ? Transform.Size.X : Transform.Size.Y;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float align = Alignment(axis);
        bool other = IsVertical ^ (axis == 1);
        // Across the group each child is sized and aligned separately. With size 200 and 10 of
        // padding on each side, a child preferring 100 gets 100, or 180 if it has flexible weight.
        if (other)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = StartOffset(axis, required);
                if (control) LayoutUtility.SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float cs = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // StartOffset has aligned the slot; this aligns the child within it. The term
                    // is zero when the slot is no larger than the child, so alignment is not
                    // applied twice.
                    LayoutUtility.SetChildAlongAxis(child, axis, start + (required - cs) * align, null);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMul = 0;
        float surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With no flexible child the whole block moves by the alignment; the padding is taken
            // off because StartOffset adds it again. Otherwise the surplus is split by weight: 100
            // spare over weights 1 and 3 gives 25 and 75.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMul = surplus / TotalFlexible(axis);
        }
        // How far children grow from minimum to preferred size: 150 available between totals of
        // 100 and 200 gives 0.5. Below the minimum it stays 0, so children keep their minimum and
        // overflow. The test avoids dividing by zero when the totals are equal.
        float lerp = TotalMin(axis) != TotalPreferred(axis) ? Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1) : 0;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float cs = min + (pref - min) * lerp + flex * flexMul;
            if (control) LayoutUtility.SetChildAlongAxis(child, axis, pos, cs);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                LayoutUtility.SetChildAlongAxis(child, axis, pos + (cs - own) * align, null);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child keeps
            // the room it was allotted.
            pos += cs + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Needs the child list, and in the flexible case the current width, so its answer can differ
    /// before and after widths are applied. With a fixed row count it rounds up: 7 children in 3
    /// rows need 3 columns.
    /// </summary>
    private int Columns()
    {
        int n = Math.Max(1, children.Count);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + ConstraintCount - 1) / Math.Max(1, ConstraintCount));
            default:
                // One gap is added because n cells have only n − 1 gaps: a width of 320 with cells
                // of 100 and spacing 10 gives 330 / 110 = 3. The small term below keeps rounding
                // errors from losing a column that just fits.
                float w = Transform.Size.X - Padding.Horizontal + Spacing.X;
                return Math.Max(1, (int)MathF.Floor((w + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minCols = Constraint == GridConstraint.FixedColumnCount ? Math.Max(1, ConstraintCount) : 1;
        // A flexible grid prefers a roughly square shape: 10 children ask for 4 columns. This is
        // only a wish passed to the parent; placing uses Columns.
        int prefCols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (children.Count + ConstraintCount - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(children.Count))),
        };
        SetTotals(0, Padding.Horizontal + (CellSize.X + Spacing.X) * minCols - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * prefCols - Spacing.X, -1);
    }

    public override void CalculateLayoutInputVertical()
    {
        // The width is already final here, so the rows counted match those Place will use.
        int cols = Columns();
        int rows = (children.Count + cols - 1) / cols;
        float h = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetTotals(1, h, h, -1);
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        int cols = Columns();
        int rows = Math.Max(1, (children.Count + cols - 1) / cols);
        // Only columns in use count for alignment, so two children in a grid with room for five
        // are centred as a pair. A last row that is not full still starts at the left of the
        // block.
        int usedCols = Math.Min(cols, Math.Max(1, children.Count));
        float reqW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float reqH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float startX = StartOffset(0, reqW), startY = StartOffset(1, reqH);
        for (int i = 0; i < children.Count; i++)
        {
            // Child 7 in 3 columns lands in column 1, row 2, both counted from 0.
            int c = i % cols, r = i / cols;
            if (axis == 0) LayoutUtility.SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * c, CellSize.X);
            else LayoutUtility.SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * r, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its contents.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // Reads the elements on this same object, such as its group or label, whose sizes were
        // gathered just before.
        float v = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(ScreenObject, axis) : LayoutUtility.GetPreferredSize(ScreenObject, axis);
        var s = Transform.Size;
        // Writes only on a change and keeps the other axis. It runs after the parent's group, so
        // it replaces a size that group has just assigned.
        if (axis == 0 && s.X != v) Transform.Size = new Vector2(v, s.Y);
        else if (axis == 1 && s.Y != v) Transform.Size = new Vector2(s.X, v);
    }
}

/// <summary>
/// The layout pass over every canvas: sizes are gathered bottom-up and applied top-down, first
/// for widths, then for heights (so heights may depend on the widths just set, as wrapped text does).
/// </summary>
public static class LayoutSystem
{
    public static void Run(ScreenEngine engine)
    {
        foreach (var canvas in UiTree.Canvases(engine))
        {
            canvas.Fit();
            Run(canvas.ScreenObject);
        }
    }

    public static void Run(ScreenObject root)
    {
        // Each Apply relies on the child lists and totals its Calc has just stored; swapping them
        // would place children by the previous pass.
        Calc(root, 0);
        Apply(root, 0);
        Calc(root, 1);
        Apply(root, 1);
    }

    /// <summary>
    /// Children come first because a group's totals are made from their sizes. An inactive object
    /// is skipped with its whole subtree, and groups leave it out of their lists as well.
    /// </summary>
    private static void Calc(ScreenObject o, int axis)
    {
        if (!o.ActiveInHierarchy) return;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Calc(kids[i], axis);
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutElement e && cs[i].Enabled)
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
    }

    /// <summary>
    /// Parents come first, since a nested group can divide its rectangle only once that has been
    /// sized. The first round takes controllers that are not groups, the second the groups,
    /// whatever their order on the object.
    /// </summary>
    private static void Apply(ScreenObject o, int axis)
    {
        if (!o.ActiveInHierarchy) return;
        var cs = o.Components;
        // fitters (own size) before groups (children)
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is ILayoutController lc && cs[i].Enabled && (cs[i] is LayoutGroup) == (pass == 1))
                {
                    if (axis == 0) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
                }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Apply(kids[i], axis);
    }
}
