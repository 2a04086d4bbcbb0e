/*
 * Drives the app's gallery through scripts of window commands and judges each run by its exit
 * code, its stderr, and the dumps and screenshots it leaves. Every test hands a script to
 * AppProcess.Run, checks the exit code first, and only then reads the files the script named. A
 * script that reaches its quit is expected to exit with 0, while one whose command fails stops
 * with 3 and a message. Runs share no state in these tests except where one run's measured
 * position is written into the next run's script.
 */
namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The real window under Xvfb: the gallery driven by scripts, checked by dump and screenshot.</summary>
[Collection(WindowLane.B)]
public class GalleryWindowTests
{
    private static readonly string[] Gallery = { "gallery" };

    [Fact]
    public void Gallery_draws_every_tag_without_overlap_and_follows_a_resize()
    {
        var r = AppProcess.Run("""
            wait-for "widget gallery"
            wait 0.3
            screenshot shot.png
            dump dump.json
            resize 800 700
            wait 0.3
            screenshot resized.png
            dump resized.json
            quit
            """, Gallery);
        Assert.True(r.ExitCode == 0, r.ToString());

        var (w, h, colours) = Screenshot.Inspect(r.File("shot.png"));
        Assert.Equal((540, 960), (w, h));
        // A blank or barely painted window would still have the right size, so the colour count is
        // what shows that something was drawn.
        Assert.True(colours > 200, $"the screenshot has only {colours} colours");
        var (w2, h2, _) = Screenshot.Inspect(r.File("resized.png"));
        Assert.Equal((800, 700), (w2, h2));

        var d = Dump.Load(r.File("dump.json"));
        // The blink text must appear with its brackets, as an unknown tag is shown literally; the
        // check after this loop covers the known tag, which must not.
        foreach (var text in new[] { "Bold, italic, underlined", "\uf02d \uf055 \uf058 \uf2f6", "marked phrase", "these five words together",
                     "three em of space", "the project page", "<blink>not a tag</blink>", "Ünïcödé", "Tap me" })
            Assert.True(d.WithText(text) != null, $"'{text}' is not in the dump");
        Assert.DoesNotContain(d, i => i.Text != null && i.Text.Contains("<b>"));

        // the rich-text lines of the first card do not overlap one another
        var lines = d.Where(i => i.Path.Contains("/RichText/") && i.Text != null && !i.Path.EndsWith("/Centre") && !i.Path.EndsWith("/Right")).ToList();
        // Without a minimum count, a changed path would leave the list empty and the pair loop
        // would pass having compared nothing.
        Assert.True(lines.Count >= 10);
        for (int a = 0; a < lines.Count; a++)
            for (int b = a + 1; b < lines.Count; b++)
                Assert.False(Overlap(lines[a], lines[b]), $"{lines[a].Path} overlaps {lines[b].Path}");

        var before = d.AtPath("/RichText/Wrap")!;
        var after = Dump.Load(r.File("resized.json")).AtPath("/RichText/Wrap")!;
        // 800 × 700 has a wider layout in reference units: the card grows with the window
        Assert.True(after.Width > before.Width + 100, $"{before.Width} -> {after.Width}");
    }

    /// <summary>
    /// Two boxes overlap when each starts before the other ends on both axes. The half unit
    /// forgives rounding: a line at Y 100, 20 high, ends at 120, so a neighbour at 119.6 passes and
    /// one at 119 fails.
    /// </summary>
    private static bool Overlap(DumpItem a, DumpItem b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    [Fact]
    public void Taps_typing_and_drags_reach_the_intended_widgets()
    {
        var r = AppProcess.Run("""
            wait-for "Tap me"
            tap-text "Tap me"
            wait-for "Tapped 1 time"
            tap-text "Tap me"
            wait-for "Tapped 2 times"
            tap-text Disabled 0.5
            """, Gallery);
        // a disabled button is not interactable: tap-text gives up with exit code 3
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("tap-text found nothing visible and interactable with \"Disabled\"", r.Stderr);

        // The drag starts at 1700 in a window 960 pixels high: script positions are in the
        // layout's units, not window pixels.
        r = AppProcess.Run("""
            wait-for "Tap me"
            drag 540 1700 540 900 0.8
            wait 0.5
            dump page.json
            tap-text Dark
            wait-for "Palette: Dark"
            tap-text "Type here"
            type héllo <b>
            key Backspace
            wait-for "You typed: héllo <"
            key Enter
            dump typed.json
            quit
            """, Gallery);
        Assert.True(r.ExitCode == 0, r.ToString());
        var page = Dump.Load(r.File("page.json"));
        // A heading that left the dump and one still listed above the top edge both count as
        // scrolled away.
        Assert.True(page.WithText("widget gallery") == null || page.WithText("widget gallery")!.Y < 0, "the page did not scroll");
        var typed = Dump.Load(r.File("typed.json"));
        Assert.NotNull(typed.WithText("Palette: Dark"));
        Assert.NotNull(typed.WithText("You typed: héllo <"));
    }

    [Fact]
    public void Sideways_drag_scrolls_the_row_and_a_vertical_drag_on_it_scrolls_the_page()
    {
        // This first run only measures where the row comes to rest; the second repeats the same
        // drags and aims at that height.
        var r = AppProcess.Run("""
            wait-for "Tap me"
            drag 540 1800 540 400 1.0
            drag 540 1500 540 900 0.6
            wait 0.5
            dump before.json
            quit
            """, Gallery);
        Assert.True(r.ExitCode == 0, r.ToString());
        var before = Dump.Load(r.File("before.json"));
        var cell = before.Exactly("Cell 1");
        Assert.True(cell != null, "the list row is not on screen after scrolling");
        float y = cell!.CentreY;

        // The sideways drag drifts by 10 units over 600, so it is clearly horizontal yet not
        // perfectly straight.
        r = AppProcess.Run($"""
            wait-for "Tap me"
            drag 540 1800 540 400 1.0
            drag 540 1500 540 900 0.6
            wait 0.5
            dump start.json
            drag 900 {y} 300 {y + 10} 0.6
            wait 0.5
            dump row.json
            drag 540 {y} 540 {y - 300} 0.6
            wait 0.5
            dump page.json
            quit
            """, Gallery);
        Assert.True(r.ExitCode == 0, r.ToString());
        var row = Dump.Load(r.File("row.json"));
        var moved = row.Exactly("Cell 1");
        // A cell missing from the dump has scrolled out; one still listed must have moved by over
        // half of the 600 dragged.
        Assert.True(moved == null || moved.X < cell.X - 300, "the row did not scroll sideways");
        // the run's own start: the first fling may end a little differently from run to run
        float rowY = Dump.Load(r.File("start.json")).Where(i => i.Text?.StartsWith("Cell ") == true).Min(i => i.CentreY);
        // The drags were aimed with the first run's height, so they prove something only if the
        // row came to rest near it here too.
        Assert.True(Math.Abs(rowY - y) < 5, $"the row is at {rowY}, expected near {y}");
        // An unchanged height, to one decimal, shows that the sideways drag did not move the page
        // as well.
        Assert.Equal(rowY, row.Where(i => i.Text?.StartsWith("Cell ") == true).Min(i => i.CentreY), 1);
        var page = Dump.Load(r.File("page.json"));
        var anyCell = page.Where(i => i.Text?.StartsWith("Cell ") == true).ToList();
        // The empty case comes first because Min throws on an empty list. With the row at 1000,
        // the 300 unit drag must leave it above 800.
        Assert.True(anyCell.Count == 0 || anyCell.Min(i => i.CentreY) < rowY - 200, "a vertical drag on the row did not scroll the page");
    }

    [Fact]
    public void Wait_for_that_times_out_exits_non_zero_with_a_message()
    {
        var r = AppProcess.Run("wait-for \"No such text anywhere\" 0.5\nquit\n", Gallery);
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("wait-for timed out after 0.5 s: \"No such text anywhere\"", r.Stderr);

        // Exit code 3 is shared with the timeout, so only the message tells the two failures
        // apart.
        r = AppProcess.Run("frobnicate 1 2\n", Gallery);
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("unknown command 'frobnicate'", r.Stderr);
    }
}
