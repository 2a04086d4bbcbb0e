/*
 * Arranges children in a grid and clamps an element's size. The grid's vertical input step calls
 * Recompute, which runs the static Compute on the fields and stores the outcome in current; the
 * two SetLayout steps then place the children from current. The outcome is also written back over
 * the fields, so one pass feeds the next. After a size change, recomputing pauses for
 * RELAYOUT_PAUSE and the last result stays in use.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library;

/// <summary>
/// Uniform, Width and Height derive both counts from the number of children and set fitX and fitY
/// themselves; FixedRows and FixedColumns keep the given count and leave both flags as they were.
/// </summary>
public enum FitType { Uniform = 0, Width = 1, Height = 2, FixedRows = 3, FixedColumns = 4 }

/// <summary>A grid whose rows, columns and cell size follow its child count and its own size.</summary>
public sealed class FlexibleGridLayout : LayoutGroup
{
    public const float RELAYOUT_PAUSE = 0.5f;

    public FitType fitType;
    /// <summary>
    /// Input and output at once: Recompute overwrites both, so a switch from Uniform to
    /// FixedColumns starts from the column count the last pass left.
    /// </summary>
    public int columns, rows;
    public float cellSizeX, cellSizeY;
    public bool fitX, fitY = true;
    public Vector2 referenceSizeToScale = new(1, 1);
    public bool keepScaleX, keepScaleY;
    public Vector2 spacing;
    /// <summary>Left, right, top, bottom.</summary>
    public Padding gridPadding;
    public bool canBeUsed = true;

    public int debugColumns { get; private set; }
    public int debugRows { get; private set; }
    public float debugCellSizeX { get; private set; }
    public float debugCellSizeY { get; private set; }
    public bool debugFitX { get; private set; }
    public bool debugFitY { get; private set; }
    public bool debugKeepScaleX { get; private set; }
    public bool debugKeepScaleY { get; private set; }

    private Vector2? lastSize;

    public readonly record struct Result(int Columns, int Rows, float CellX, float CellY, bool FitX, bool FitY, float Height);

    /// <summary>The fit for n children in a container of the given size.</summary>
    public static Result Compute(FitType type, int n, int columns, int rows, bool fitX, bool fitY, float cellX, float cellY,
        Vector2 size, Vector2 spacing, Padding pad, Vector2 reference, bool keepScaleX, bool keepScaleY)
    {
        // Starts from a near-square: 5 children give ceil(2.24) = 3 for both counts. The next
        // steps cut the surplus, so Width ends with 3 columns and 2 rows, Height with 2 columns
        // and 3 rows.
        if (type is FitType.Uniform or FitType.Width or FitType.Height) rows = columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        // a count of 0 would divide by zero: one row or column at least
        if (type is FitType.Width or FitType.FixedColumns) rows = CeilDiv(n, columns);
        if (type is FitType.Height or FitType.FixedRows) columns = CeilDiv(n, rows);
        if (type == FitType.Uniform)
        {
            rows = CeilDiv(n, columns);
            columns = CeilDiv(n, rows);
        }
        switch (type)
        {
            case FitType.Uniform: fitX = fitY = true; break;
            case FitType.Width: fitX = true; fitY = false; break;
            case FitType.Height: fitX = false; fitY = true; break;
        }
        // Clamped copies for the divisions only; the Result carries the unclamped counts, which is
        // why CellPosition guards its own divisor.
        int c = Math.Max(1, columns), r = Math.Max(1, rows);
        if (fitX) cellX = size.X / c - 2 * spacing.X / c - pad.Left / c - pad.Right / c;
        if (fitY) cellY = size.Y / r - 2 * spacing.Y / r - pad.Top / r - pad.Bottom / r;
        // A kept scale overrides the fitted size: with a 4 by 3 reference, a cell 200 wide becomes
        // 150 high. With both flags set and no zero in the reference, the width leads.
        if (keepScaleX && reference.X != 0) cellY = cellX / reference.X * reference.Y;
        if (keepScaleY && reference.Y != 0) cellX = cellY / reference.Y * reference.X;
        float height = cellY * rows + pad.Top + pad.Bottom + spacing.Y * (rows - 1);
        return new Result(columns, rows, cellX, cellY, fitX, fitY, height);
    }

    private static int CeilDiv(int n, int d) => (int)MathF.Ceiling(n / (float)Math.Max(1, d));

    /// <summary>Child k goes to row k ÷ columns, column k mod columns.</summary>
    public static Vector2 CellPosition(int k, Result r, Vector2 spacing, Padding pad)
    {
        int cols = Math.Max(1, r.Columns);
        return new((r.CellX + spacing.X) * (k % cols) + pad.Left, (r.CellY + spacing.Y) * (k / cols) + pad.Top);
    }

    private Result current;

    private void Recompute()
    {
        current = Compute(fitType, children.Count, columns, rows, fitX, fitY, cellSizeX, cellSizeY, Transform.Size, spacing,
            gridPadding, referenceSizeToScale, keepScaleX, keepScaleY);
        (columns, rows, cellSizeX, cellSizeY, fitX, fitY) = (current.Columns, current.Rows, current.CellX, current.CellY, current.FitX, current.FitY);
        (debugColumns, debugRows, debugCellSizeX, debugCellSizeY) = (columns, rows, cellSizeX, cellSizeY);
        (debugFitX, debugFitY, debugKeepScaleX, debugKeepScaleY) = (fitX, fitY, keepScaleX, keepScaleY);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        SetTotals(0, 0, Transform.Size.X, -1);
    }

    public override void CalculateLayoutInputVertical()
    {
        if (canBeUsed)
        {
            // lastSize is null until the first vertical placement, so the first pass starts no
            // pause. The pass that starts one still recomputes below; later ones keep the old
            // result until the flag is back.
            if (lastSize != null && lastSize != Transform.Size)
            {
                // a size change relayouts at once, then not again for half a second
                canBeUsed = false;
                Tween.DelayedCall(RELAYOUT_PAUSE, () => canBeUsed = true).SetTarget(this);
            }
            Recompute();
        }
        SetTotals(1, current.Height, current.Height, -1);
    }

    /// <summary>
    /// Places from current, which only CalculateLayoutInputVertical renews, so a new fit shows here
    /// once that has run.
    /// </summary>
    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical()
    {
        Place(1);
        var s = Transform.Size;
        if (s.Y != current.Height) Transform.Size = new Vector2(s.X, current.Height);
        // Read after the height was set above, so the grid's own resize is not taken for an
        // outside change on the next pass.
        lastSize = Transform.Size;
    }

    private void Place(int axis)
    {
        for (int k = 0; k < children.Count; k++)
        {
            var p = CellPosition(k, current, spacing, gridPadding);
            if (axis == 0) LayoutUtility.SetChildAlongAxis(children[k], 0, p.X, current.CellX);
            else LayoutUtility.SetChildAlongAxis(children[k], 1, p.Y, current.CellY);
        }
    }
}

/// <summary>Keeps its element between a minimum and a maximum size; a limit of 0 is no limit.</summary>
public sealed class RectSizeLimiter : Component, ILayoutController
{
    private Vector2 maxSize, minSize;

    public Vector2 MaxSize { get => maxSize; set => maxSize = value; }
    public Vector2 MinSize { get => minSize; set => minSize = value; }

    public static float Limit(float value, float min, float max)
    {
        // The minimum is applied last and wins over a smaller maximum: 100 with min 80 and max 60
        // goes to 60, then to 80.
        if (max > 0 && value > max) value = max;
        if (min > 0 && value < min) value = min;
        return value;
    }

    public void SetLayoutHorizontal()
    {
        var s = Transform.Size;
        float w = Limit(s.X, minSize.X, maxSize.X);
        if (w != s.X) Transform.Size = new Vector2(w, s.Y);
    }

    public void SetLayoutVertical()
    {
        var s = Transform.Size;
        float h = Limit(s.Y, minSize.Y, maxSize.Y);
        if (h != s.Y) Transform.Size = new Vector2(s.X, h);
    }
}
