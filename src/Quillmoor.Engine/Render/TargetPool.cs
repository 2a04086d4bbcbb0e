namespace Quillmoor.Engine.Render;

/// <summary>
/// Off-screen pictures kept for reuse. Sizes are rounded up to steps, so a label whose text
/// changes a little (a recycled cell) paints into the picture it has; a picture let go waits here
/// for the next owner of a similar size instead of being freed and made again.
/// </summary>
internal sealed class TargetPool<T>
{
    public const int WIDTH_STEP = 64, HEIGHT_STEP = 32;
    private readonly Func<int, int, T> create;
    private readonly Action<T> free;
    private readonly int maxSpare;
    // oldest first
    private readonly List<(T target, int width, int height)> spare = new();

    public TargetPool(Func<int, int, T> create, Action<T> free, int maxSpare = 64)
    {
        this.create = create;
        this.free = free;
        this.maxSpare = maxSpare;
    }

    public int Created { get; private set; }
    public int Reused { get; private set; }
    public int SpareCount => spare.Count;

    public static int Round(int n, int step) => Math.Max(step, (n + step - 1) / step * step);

    /// <summary>A picture at least <paramref name="width"/> × <paramref name="height"/>: the smallest spare one that is not wastefully big, or a new one.</summary>
    public (T target, int width, int height) Take(int width, int height)
    {
        int w = Round(width, WIDTH_STEP), h = Round(height, HEIGHT_STEP), best = -1;
        for (int i = 0; i < spare.Count; i++)
        {
            var s = spare[i];
            if (s.width < w || s.height < h || s.width > 2 * w || s.height > 2 * h) continue;
            if (best < 0 || s.width * s.height < spare[best].width * spare[best].height) best = i;
        }
        if (best >= 0)
        {
            var s = spare[best];
            spare.RemoveAt(best);
            Reused++;
            return s;
        }
        Created++;
        return (create(w, h), w, h);
    }

    /// <summary>Whether a picture of this capacity serves the size (no new one needed).</summary>
    public static bool Fits(int capacityWidth, int capacityHeight, int width, int height) =>
        width <= capacityWidth && height <= capacityHeight && capacityWidth <= 2 * Round(width, WIDTH_STEP) && capacityHeight <= 2 * Round(height, HEIGHT_STEP);

    public void Give(T target, int width, int height)
    {
        spare.Add((target, width, height));
        while (spare.Count > maxSpare)
        {
            free(spare[0].target);
            spare.RemoveAt(0);
        }
    }

    public void Clear()
    {
        foreach (var s in spare) free(s.target);
        spare.Clear();
    }
}
