using System.Diagnostics;

namespace Quillmoor.Engine.Tests.Core;

public class WindowPlacementTests
{
    [Theory]
    // kept as it was when it fits
    [InlineData(1280, 800, 100, 50, 1920, 1080, 1280, 800, 100, 50)]
    // larger than the display: no larger than it
    [InlineData(2560, 1440, 0, 0, 1920, 1080, 1920, 1080, 0, 0)]
    // smaller than the least window: the least window
    [InlineData(100, 100, 10, 10, 1920, 1080, 360, 480, 10, 10)]
    // left off the display (another monitor, since unplugged): back, centred
    [InlineData(800, 600, 3000, -400, 1920, 1080, 800, 600, 560, 240)]
    // no display size known: only the least size is kept to
    [InlineData(200, 900, 5000, 5000, 0, 0, 360, 900, 5000, 5000)]
    public void A_kept_placement_is_brought_onto_the_display(int w, int h, int x, int y, int dw, int dh, int ew, int eh, int ex, int ey)
    {
        var fit = new WindowPlacement(w, h, x, y, false).FitTo(dw, dh);
        Assert.Equal((ew, eh, ex, ey), (fit.Width, fit.Height, fit.X, fit.Y));
    }

    [Fact]
    public void A_placement_survives_the_store_and_none_is_null()
    {
        using var dir = new TempDir();
        var store = new PreferencesStore(dir.File("preferences.json"));
        Assert.Null(WindowPlacement.Load(store));
        new WindowPlacement(1280, 800, 40, 30, true).Save(store);
        Assert.Equal(new WindowPlacement(1280, 800, 40, 30, true), WindowPlacement.Load(new PreferencesStore(dir.File("preferences.json"))));
        store.SetInt(WindowPlacement.KEY_WIDTH, 0);
        Assert.Null(WindowPlacement.Load(store));
    }

    [Fact]
    public void The_icon_is_an_opaque_rounded_square_with_pale_pages()
    {
        var px = WindowIcon.Pixels();
        Assert.Equal(WindowIcon.SIZE * WindowIcon.SIZE * 4, px.Length);
        byte Alpha(int x, int y) => px[(y * WindowIcon.SIZE + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));                                    // a rounded corner
        Assert.Equal(255, Alpha(WindowIcon.SIZE / 2, 2));
        int page = ((30 * WindowIcon.SIZE) + 20) * 4;
        Assert.True(px[page] > 200 && px[page + 1] > 200, "the left page is pale");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    [InlineData(1024)]
    public void The_icon_draws_the_same_book_at_any_size(int size)
    {
        var px = WindowIcon.Pixels(size);
        Assert.Equal(size * size * 4, px.Length);
        int At(float u, float v) => (((int)(v * size / WindowIcon.SIZE) * size) + (int)(u * size / WindowIcon.SIZE)) * 4;
        Assert.Equal(0, px[At(0.2f, 0.2f) + 3]);                        // the rounded corner is clear
        Assert.Equal(255, px[At(32, 4) + 3]);
        Assert.True(px[At(2, 32)] < 120, "the edge is brown");
        Assert.True(px[At(20, 31)] > 200 && px[At(44, 31)] > 200, "both pages are pale");
    }
}
