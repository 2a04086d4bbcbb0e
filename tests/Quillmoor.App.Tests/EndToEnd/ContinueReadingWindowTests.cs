namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// The continue row: a book read into its second chapter comes first on home with its place,
/// Enter opens it on the passage left, and its book page names the same place.
/// </summary>
[Collection(WindowLane.F)]
public class ContinueReadingWindowTests
{
    private const string PLACE = "Chapter 2 of 3 \u00b7 The Tunnel at Kessel";

    private static string Shown(List<DumpItem> d) => d.AtPath("DialogueText")?.Text ?? "";

    [Fact]
    public void A_book_read_into_chapter_2_is_first_in_the_continue_row_and_opens_where_it_was_left()
    {
        // book 1 begun earlier (chapter 2 recorded, never stamped): book 12 must come before it
        string data = AppData.WithProgress(new Dictionary<int, int> { [12] = 2, [1] = 2 });
        var read = AppProcess.Run("wait-for Library 40\nwait 1.5\nkey Space\nwait 0.5\nkey Space\nwait 1\ndump left.json\nquit\n",
            ["read", "--book", "12"], TimeSpan.FromSeconds(90), data);
        Assert.True(read.ExitCode == 0, read.ToString());
        string left = Shown(Dump.Load(read.File("left.json")));
        Assert.NotEqual("", left);

        var home = AppProcess.Run("wait-for \"Continue reading\" 40\nwait 1.5\nscreenshot home.png\ndump home.json\n"
            + "key Enter\nwait 5\ndump again.json\nquit\n", timeout: TimeSpan.FromSeconds(90), dataDir: data);
        Assert.True(home.ExitCode == 0, home.ToString());
        var h = Dump.Load(home.File("home.json"));
        // the cards in the row, left to right (the second runs off the portrait window's edge)
        var cards = h.Where(i => i.Path.EndsWith("/ContinueReading/Cards/Content/" + i.Path.Split('/')[^1], StringComparison.Ordinal))
            .OrderBy(i => i.X).Select(i => i.Path.Split('/')[^1]).ToList();
        Assert.Equal(["Book12", "Book1"], cards);
        Assert.Equal("The Last Train from Orlov", h.AtPath("/Book12/Title")?.Text);
        Assert.NotNull(h.Where(i => i.Path.Contains("/Book12/Place", StringComparison.Ordinal)).FirstOrDefault(i => i.Text == PLACE));
        Assert.Equal(left, Shown(Dump.Load(home.File("again.json"))));

        // the book page (wide, so the place stands at the top of its second column)
        const string DOWN = "resize 1280 800\nwait-for \"Continue reading\" 40\nwait 1.5\nwheel 1280 800 -4 0.4\nwait 1\n";   // the first row's titles in view
        var look = AppProcess.Run(DOWN + "dump wide.json\nquit\n", timeout: TimeSpan.FromSeconds(90), dataDir: data);
        Assert.True(look.ExitCode == 0, look.ToString());
        var cover = Dump.Load(look.File("wide.json"))
            .First(i => i.Path.Contains("/Rows/", StringComparison.Ordinal) && i.Path.EndsWith("/Cover/Title", StringComparison.Ordinal) && i.Text == "The Last Train from Orlov");
        var page = AppProcess.Run(DOWN + $"tap {cover.CentreX:0} {cover.CentreY:0}\nwait-for \"Copyright\" 15\nwait 1.5\n"
            + "screenshot book.png\ndump book.json\nquit\n", timeout: TimeSpan.FromSeconds(90), dataDir: data);
        Assert.True(page.ExitCode == 0, page.ToString());
        var b = Dump.Load(page.File("book.json"));
        Assert.Equal(PLACE, b.AtPath("Place/Card/PlaceText")?.Text);
        Assert.True(b.AtPath("Place/Card/Continue/Text") is { Text: "Continue", Interactable: true }, "no Continue control");
        foreach (var f in new[] { (home, "home.png"), (page, "book.png") })
        {
            string keep = Path.Combine(Path.GetTempPath(), "quillmoor-shots", "continue-" + f.Item2);
            Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
            File.Copy(f.Item1.File(f.Item2), keep, overwrite: true);
        }
    }
}
