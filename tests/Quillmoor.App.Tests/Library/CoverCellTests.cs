/*
 * Builds one cover cell in a headless engine and checks that its ribbon keeps to the band between
 * 40 % and 90 % of the cover's height.
 */
using Quillmoor.Engine;
using Quillmoor.Library;

namespace Quillmoor.App.Tests.Library;

public class CoverCellTests
{
    [Fact]
    public void The_ribbon_sits_between_the_covers_title_lettering_and_its_author_line()
    {
        using var host = new HeadlessHost();
        ScreenObject root = null!;
        host.Scene(0, "Cells", _ => root = new ScreenObject("Content"));
        host.Boot(0);
        var cell = (BooksCoverCell)HomeScene.Cell(root.Transform);
        // The ribbon's Y runs negative downwards, so it is negated below to give a depth from the
        // top.
        var ribbon = cell.ribbonImageGo!.Transform;
        // the generated covers letter the title within the top 40 % and the author from 90 % down
        float top = -ribbon.AnchoredPosition.Y, bottom = top + ribbon.SizeDelta.Y;
        Assert.InRange(top, HomeScene.COVER_HEIGHT * 0.40f, HomeScene.COVER_HEIGHT);
        Assert.InRange(bottom, 0, HomeScene.COVER_HEIGHT * 0.90f);
    }
}
