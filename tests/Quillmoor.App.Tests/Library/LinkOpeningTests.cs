/*
 * Checks what follows a click on a link in three cases: the browser starts, it fails to start, or
 * the address is refused. A stub opener returns the outcome the case wants, and the real one is
 * put back in a finally block, after the fixture has been disposed. Only a failed start may leave
 * a popup, whose copy button must yield the address unchanged.
 */
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;

namespace Quillmoor.App.Tests.Library;

// one at a time: it swaps SystemBrowser.Launch, the process's browser opener
[Collection(ProcessWide.NAME)]
public class LinkOpeningTests
{
    /// <summary>
    /// The refused addresses run with an opener that would succeed, so their false result can only
    /// come from the address check.
    /// </summary>
    [Theory]
    // address, the opener starts, → opened, popup shown
    [InlineData("https://quillmoor.example/news", true, true, false)]
    [InlineData("https://quillmoor.example/news", false, false, true)]
    [InlineData("javascript:alert(1)", true, false, false)]       // refused: logged, never offered to copy
    [InlineData("library:../../etc/passwd", true, false, false)]
    public void A_link_is_marked_opened_only_when_a_browser_started_and_otherwise_offered_to_copy(string address, bool starts, bool opened, bool popup)
    {
        var launch = SystemBrowser.Launch;
        SystemBrowser.Launch = _ => starts;
        try
        {
            using var f = new LibraryFixture();
            f.Host.Steps(2);
            bool marked = false;
            Assert.Equal(opened, LinkOpening.Open(address, () => marked = true));
            Assert.Equal(opened, marked);
            // Shown can still refer to a popup that was destroyed earlier, which counts as none.
            var shown = LinkOpening.Shown is { IsDestroyed: false } p ? p : null;
            Assert.Equal(popup, shown != null);
            if (shown != null)
            {
                Assert.Equal(address, shown.GetComponentsInChildren<RichTextLabel>(true).Single(l => l.ScreenObject.Name == "Address").Text);
                Assert.NotNull(shown.GetComponentsInChildren<Button>(true).SingleOrDefault(b => b.ScreenObject.Name == "Copy"));
                shown.Destroy();
            }
        }
        finally { SystemBrowser.Launch = launch; }
    }

    /// <summary>
    /// Invokes the button's click event directly, without a tap. The address has a query with an
    /// ampersand, so any escaping on the way to the clipboard would show.
    /// </summary>
    [Fact]
    public void The_copy_control_puts_the_address_on_the_clipboard()
    {
        var launch = SystemBrowser.Launch;
        SystemBrowser.Launch = _ => false;
        try
        {
            using var f = new LibraryFixture();
            f.Host.Steps(2);
            LinkOpening.Open("https://quillmoor.example/support?a=1&b=2");
            LinkOpening.Shown!.GetComponentsInChildren<Button>(true).Single(b => b.ScreenObject.Name == "Copy").OnClick.Invoke();
            Assert.Equal("https://quillmoor.example/support?a=1&b=2", Clipboard.Get());
        }
        finally { SystemBrowser.Launch = launch; }
    }
}
