/*
 * Checks which donation addresses reach the browser and that the configured defaults lead to a
 * page that exists. The opener is replaced by one that records its single argument and reports
 * success, so no browser starts. That opener and the current settings are shared state, saved
 * before each address is tried and put back in a finally block.
 */
using System.Diagnostics;
using Quillmoor.Engine.Services;
using Quillmoor.Library;
using Quillmoor.Platform;
using StoryDialogue;

namespace Quillmoor.App.Tests.Library;

/// <summary>The donation links: a web address, or a page that ships in the library's pages/ folder.</summary>
// one at a time: it swaps SystemBrowser.Launch, the process's browser opener
[Collection(ProcessWide.NAME)]
public class LibraryPagesTests
{
    /// <summary>
    /// Five levels up from the test binaries: out of the target, configuration and bin folders,
    /// then the project folder and tests, to the content folder beside tests.
    /// </summary>
    private static readonly string Content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));

    /// <summary>
    /// A null second value means refused: Open returns false and the opener is not called.
    /// </summary>
    [Theory]
    // address, opened (what the opener is given: a file URI under content/pages, or the web address)
    [InlineData("library:support.html", "pages/support.html")]
    [InlineData("https://readers.example/support", "https://readers.example/support")]
    [InlineData("library:../catalogue.json", null)]
    [InlineData("library:/etc/passwd.html", null)]
    [InlineData("library:missing.html", null)]
    [InlineData("library:sub/support.html", null)]
    [InlineData("file:///etc/hosts", null)]
    [InlineData("", null)]
    public void A_link_setting_opens_only_a_web_address_or_an_existing_library_page(string address, string? opened)
    {
        var before = AppSettings.Current;
        var launch = SystemBrowser.Launch;
        var started = new List<string>();
        SystemBrowser.Launch = psi => { started.Add(psi.ArgumentList.Single()); return true; };
        AppSettings.Current = new AppSettings { ContentDir = Content };
        try
        {
            bool ok = LibraryPages.Open(address);
            Assert.Equal(opened != null, ok);
            if (opened == null) Assert.Empty(started);
            else if (opened.StartsWith("pages/", StringComparison.Ordinal))
                Assert.Equal(new Uri(Path.Combine(Content, opened)).AbsoluteUri, Assert.Single(started));
            else Assert.Equal(opened, Assert.Single(started));
        }
        finally { AppSettings.Current = before; SystemBrowser.Launch = launch; }
    }

    /// <summary>
    /// Follows the configured values of both settings to a file on disk. File.Exists is false for
    /// null, so an address that does not resolve fails the assertion, with the setting's key as its
    /// message.
    /// </summary>
    [Fact]
    public void Both_donation_links_default_to_the_library_page_that_ships()
    {
        Assert.Equal(LibraryPages.SUPPORT_PAGE, EndUIContainerManager.DONATION_DEFAULT);
        var settings = AppSettings.Parse([], Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        foreach (var key in new[] { EndUIContainerManager.DONATION_SETTING, MainSceneKofi.SETTING })
            Assert.True(File.Exists(LibraryPages.Resolve(settings.Get(key), Content)), key);
    }
}
