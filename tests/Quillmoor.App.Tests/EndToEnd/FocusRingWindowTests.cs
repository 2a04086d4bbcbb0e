namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The focus ring on every screen in the dark and sepia palettes (see <see cref="ContrastWindowTests"/>).</summary>
[Collection(WindowLane.B)]
public class FocusRingWindowTests
{
    [Theory]
    [InlineData("DARK")]
    [InlineData("SEPIA")]
    public void The_focus_ring_stands_out_at_three_to_one_or_more_on_every_screen(string palette) => ContrastWindowTests.RingsStandOut(palette);
}
