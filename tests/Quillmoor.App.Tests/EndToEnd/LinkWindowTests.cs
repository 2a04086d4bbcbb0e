/*
 * Checks the popup that stands in for a browser when a link cannot be opened. One run only finds
 * where the news link lies on the home screen; a second run taps that point, copies the address,
 * closes the popup and opens it again from the support link. The dumps are compared once the
 * second run has ended.
 */
namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>Links where no browser can be opened (no opener on the test machine's path): the address is shown and copied.</summary>
[Collection(WindowLane.H)]
public class LinkWindowTests
{
    [Fact]
    public void A_link_with_no_browser_shows_its_address_and_copies_it()
    {
        // the link is the end of the news line: a tap there, found from a first look
        var look = AppProcess.Run("wait-for \"Read the notes\" 40\nwait 1\ndump home.json\nquit\n", timeout: TimeSpan.FromSeconds(90));
        Assert.True(look.ExitCode == 0, look.ToString());
        // The link is part of a longer text line, so the tap is worked out from the line's
        // rectangle: 60 in from the right end and halfway down. A line at x = 100 that is 600 wide
        // is tapped at x = 640.
        var line = Dump.Load(look.File("home.json")).WithText("Read the notes")!.TextRect!.Value;
        var r = AppProcess.Run($"""
            wait-for "Read the notes" 40
            wait 1
            tap {line.X + line.Width - 60:0} {line.Y + line.Height / 2:0}
            wait-for "Copy link" 5
            wait 0.5
            screenshot news.png
            dump news.json
            tap-text "Copy link"
            wait-for "Link copied" 5
            dump copied.json
            key Escape
            wait 0.5
            dump closed.json
            wheel 540 1000 -80 1
            wait 1
            tap-text "Support the authors"
            wait-for "Copy link" 5
            dump support.json
            quit
            """, timeout: TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        var news = Dump.Load(r.File("news.json"));
        Assert.Equal("https://quillmoor.example/news", news.AtPath("LinkPopup/Card/AddressBox/Address")?.Text);
        Assert.True(news.AtPath("LinkPopup/Card/Copy/Text") is { Interactable: true }, "no Copy link control");
        Assert.Null(Dump.Load(r.File("closed.json")).AtPath("LinkPopup/Card/AddressBox/Address"));
        var support = Dump.Load(r.File("support.json")).AtPath("LinkPopup/Card/AddressBox/Address")?.Text ?? "";
        // The support page is a local file whose folder depends on the machine, so only the scheme
        // and the end of the address are compared.
        Assert.True(support.StartsWith("file:///", StringComparison.Ordinal) && support.EndsWith("/pages/support.html", StringComparison.Ordinal), support);
        // Keeps the screenshot in a fixed folder under the temp path, replacing the one from an
        // earlier run.
        string keep = Path.Combine(Path.GetTempPath(), "quillmoor-shots", "link-popup.png");
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.Copy(r.File("news.png"), keep, overwrite: true);
    }
}
