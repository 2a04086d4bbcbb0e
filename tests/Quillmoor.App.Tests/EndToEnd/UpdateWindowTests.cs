/*
 * Serves a release newer than the running one from a local feed and checks that the app offers it
 * in a popup over the home scene. The script dumps the window before and after the reader puts the
 * offer off, so the two dumps show the popup and then home without it.
 */
using Quillmoor.App.Tests.Services;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>A newer release on the configured feed, as the reader meets it in the window.</summary>
[Collection(WindowLane.B)]
public class UpdateWindowTests
{
    [Fact]
    public void A_newer_release_on_the_feed_is_offered_in_a_popup_over_home_that_the_reader_can_put_off()
    {
        var running = ReleaseVersion.Running;
        // Raises the minor version and zeroes the third part: 1.4.2 running gives 1.5.0.
        string newer = new Version(running.Major, running.Minor + 1, 0).ToString(3);
        using var feed = new LocalReleaseFeed { Body = LocalReleaseFeed.Release(newer, ReleaseVersion.ThisSystem) };
        string title = DesktopUpdateFlow.Title(new Version(newer));
        var r = AppProcess.Run($"""
            wait-for "{title}" 40
            wait-for Featured 20
            wait 1.5
            screenshot update.png
            dump update.json
            tap-text "{DesktopUpdateFlow.LATER}" 5
            wait 1
            dump after.json
            quit
            """ + "\n", ["--set", "updates.feed=" + feed.Address]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Counted after the app has quit, so putting the offer off must not ask the feed again.
        Assert.Equal(1, feed.Requests);
        var shown = Dump.Load(r.File("update.json"));
        Assert.NotNull(shown.WithText("nothing is downloaded or installed until you choose to"));
        Assert.NotNull(shown.Exactly(DesktopUpdateFlow.DOWNLOAD));
        var after = Dump.Load(r.File("after.json"));
        Assert.Null(after.WithText(title));
        Assert.NotNull(after.WithText("Featured"));
    }
}
