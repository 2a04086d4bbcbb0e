using Quillmoor.Engine.Render;

namespace Quillmoor.Engine.Tests.Ui;

/// <summary>The renderer's reuse of text pictures and its per-frame limit on GPU copies, without a window.</summary>
public class RenderBudgetTests
{
    [Theory]
    // budget, sizes wanted in one frame, which may go now
    [InlineData(100, new long[] { 60, 30, 20 }, new[] { true, true, false })]
    [InlineData(100, new long[] { 500, 10 }, new[] { true, false })]   // the first always goes, even over the budget
    [InlineData(100, new long[] { 40, 70, 50 }, new[] { true, false, true })]
    public void Uploads_stay_within_the_frame_budget_and_the_first_always_goes(long budget, long[] sizes, bool[] allowed)
    {
        var b = new UploadBudget(budget);
        b.BeginFrame();
        Assert.Equal(allowed, sizes.Select(b.TryTake).ToArray());
        Assert.Equal(allowed.Count(a => !a), b.Deferred);
        // a new frame has the whole budget again
        b.BeginFrame();
        Assert.True(b.TryTake(budget));
    }

    [Fact]
    public void A_picture_let_go_serves_the_next_label_of_a_similar_size()
    {
        int made = 0;
        var freed = new List<int>();
        var pool = new TargetPool<int>((w, h) => ++made, freed.Add, maxSpare: 2);

        var (a, aw, ah) = pool.Take(150, 40);
        Assert.Equal((TargetPool<int>.Round(150, TargetPool<int>.WIDTH_STEP), 64), (aw, ah));
        // a recycled cell with a slightly longer title still fits the picture it has
        Assert.True(TargetPool<int>.Fits(aw, ah, 170, 40));
        Assert.False(TargetPool<int>.Fits(aw, ah, 300, 40));
        Assert.False(TargetPool<int>.Fits(1024, 1024, 150, 40)); // far too big: wasteful, take another

        pool.Give(a, aw, ah);
        var (b, _, _) = pool.Take(140, 50);
        Assert.Equal(a, b);
        Assert.Equal((1, 1), (pool.Created, pool.Reused));

        // a very different size is made anew, and the spare ones beyond the limit are freed oldest first
        pool.Give(b, aw, ah);
        var (big, bw, bh) = pool.Take(900, 300);
        Assert.NotEqual(a, big);
        pool.Give(big, bw, bh);
        pool.Give(pool.Take(10, 10).target, 64, 32);
        Assert.Equal([a], freed);
        Assert.Equal(2, pool.SpareCount);
    }
}
