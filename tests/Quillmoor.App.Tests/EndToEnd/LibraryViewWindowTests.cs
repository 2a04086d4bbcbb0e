using System.Globalization;
using System.Text;
using Quillmoor.Catalogue;
using Quillmoor.Dev;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// The library view over the 500 generated books of the home benchmark: a word of one blurb finds
/// that book, a tag narrows the grid, and the grid fills three window shapes with no text over another.
/// </summary>
[Collection(WindowLane.H)]
public class LibraryViewWindowTests
{
    private const int BOOKS = 500;

    [Fact]
    public void A_blurb_word_finds_its_book_among_500_a_tag_narrows_the_grid_and_the_grid_fills_every_shape()
    {
        var books = GeneratedCatalogue.Books(BOOKS);
        var index = new CatalogueIndex(books.Values, GeneratedCatalogue.Codes());
        // a place named in one blurb only, and no other word beginning with it
        int target = Enumerable.Range(200, BOOKS - 200).First(i => index.Find(GeneratedCatalogue.Place(i), null, null, LibrarySort.Title).Count == 1);
        string word = GeneratedCatalogue.Place(target);
        string tag = index.Tags[0];
        int tagged = index.Find("", tag, null, LibrarySort.Title).Count;
        (int W, int H)[] shapes = [(540, 960), (1280, 800), (1920, 1080)];

        var s = new StringBuilder("wait-for \"Block 1\" 30\nwait 1\nkey Slash\nwait 1\n");
        s.Append(CultureInfo.InvariantCulture, $"type \"{word.ToLowerInvariant()}\"\nwait 1\nscreenshot found.png\ndump found.json\n");
        // Escape leaves the field, a second closes the view; opened again, the query is kept, so it is cleared by keys
        s.Append(string.Concat(Enumerable.Repeat("key Backspace\n", word.Length))).Append("wait 0.5\nkey Escape\n");
        s.Append(CultureInfo.InvariantCulture, $"tap-text \"{tag}\" 5\nwait 1\ndump tag.json\n");
        foreach (var (w, h) in shapes)
            s.Append(CultureInfo.InvariantCulture, $"resize {w} {h}\nwait 1.5\nscreenshot grid-{w}.png\ndump grid-{w}.json\n");
        s.Append("quit\n");
        var r = AppProcess.Run(s.ToString(), ["homebench", "--books", BOOKS.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r + "\n--- script\n" + s);

        var found = Dump.Load(r.File("found.json"));
        Assert.Equal("1 of 500 books", found.AtPath("LibraryView/Count")?.Text);
        var shown = found.Where(i => i.Path.EndsWith("/Grid/Content/Cover/Title", StringComparison.Ordinal)).Select(i => i.Text).ToList();
        Assert.Equal([books[target].title], shown);

        var narrowed = Dump.Load(r.File("tag.json"));
        Assert.Equal($"{tagged} of 500 books", narrowed.AtPath("LibraryView/Count")?.Text);
        Assert.True(tagged is > 0 and < BOOKS, $"the tag {tag} is on {tagged} books");

        var faults = new List<string>();
        foreach (var (w, h) in shapes)
        {
            faults.AddRange(WindowShapeTests.Faults($"grid {w} × {h}", r.File($"grid-{w}.png"), r.File($"grid-{w}.json"), w, h));
            var d = Dump.Load(r.File($"grid-{w}.json"));
            var covers = d.Where(i => i.Path.EndsWith("/Grid/Content/Cover/Picture", StringComparison.Ordinal)).ToList();
            var grid = d.AtPath("/LibraryView")!;   // the grid spans the view
            // the first line of covers spans the grid: no more than a cover's width left over at either side
            var line = covers.Where(c => Math.Abs(c.Y - covers.Min(x => x.Y)) < 1).ToList();
            float left = line.Min(c => c.X) - grid.X, right = grid.X + grid.Width - line.Max(c => c.X + c.Width);
            if (line.Count < 2 || left > 300 || right > 300) faults.Add($"{w} × {h}: {line.Count} covers a line, {left:0} and {right:0} units left over");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        foreach (var f in new[] { "found.png", "grid-540.png", "grid-1280.png", "grid-1920.png" })
        {
            string keep = Path.Combine(Path.GetTempPath(), "quillmoor-shots", "library-" + f);
            Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
            File.Copy(r.File(f), keep, overwrite: true);
        }
    }

    [Fact]
    public void See_all_on_a_row_opens_the_grid_on_exactly_that_blocks_books()
    {
        // three blocks of 9, 9 and 8: every row overflows the portrait window
        const int books = 26, blocks = 3;
        var catalogue = GeneratedCatalogue.Books(books);
        var block1 = Enumerable.Range(1, books).Where(id => (id - 1) % blocks == 0).Select(id => catalogue[id].title).Order().ToList();
        // the first row's "See all", at the end of its title line in the portrait layout (checked below)
        const float x = 908, y = 822;
        string script = $"wait-for \"Block 1\" 30\nwait 1\ndump home.json\ntap {x} {y}\nwait 1\nscreenshot grid-540.png\ndump grid-540.json\n"
            + "resize 1920 1080\nwait 1.5\nscreenshot grid-1920.png\ndump grid-1920.json\nkey Escape\nkey Escape\nwait 1\nscreenshot home-1920.png\nquit\n";
        var r = AppProcess.Run(script, ["homebench", "--books", "26", "--blocks", "3"], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());

        var home = Dump.Load(r.File("home.json"));
        var seeAll = home.Where(i => i.Path.EndsWith("/Row/SeeAll", StringComparison.Ordinal)).OrderBy(i => i.Y).ToList();
        Assert.True(seeAll.Count >= 2, "a See all on each row in view");
        Assert.Equal("See all 9 books of Block 1, button", seeAll[0].Spoken);
        Assert.True(x > seeAll[0].X && x < seeAll[0].X + seeAll[0].Width && y > seeAll[0].Y && y < seeAll[0].Y + seeAll[0].Height, $"the tap misses {seeAll[0]}");
        // the focus reaches it after the row's title line and before the row's first cover
        var title = home.First(i => i.Text == "Block 1");
        var firstCover = home.Where(i => i.Path.EndsWith("/Row/Covers/Content/Cover/Picture", StringComparison.Ordinal)).OrderBy(i => i.Y).ThenBy(i => i.X).First();
        Assert.True(seeAll[0].Y < title.Y + title.Height && seeAll[0].Y + seeAll[0].Height <= firstCover.Y, "See all sits on the title's line, above the covers");

        foreach (var shape in new[] { "540", "1920" })
        {
            var grid = Dump.Load(r.File($"grid-{shape}.json"));
            Assert.Equal("Block 1", grid.AtPath("LibraryView/Title")?.Text);
            Assert.Equal("9 books", grid.AtPath("LibraryView/Count")?.Text);
            // each cover says its book ("The Silent Orchard, by …, cover"), also one whose title is below the view
            var shown = grid.Where(i => i.Path.EndsWith("/Grid/Content/Cover/Picture", StringComparison.Ordinal))
                .Select(i => i.Spoken![..i.Spoken!.IndexOf(", by ", StringComparison.Ordinal)]).ToList();
            if (shape == "1920") Assert.Equal(block1, shown.Order().ToList());   // the wide grid holds all nine
            else Assert.Subset(block1.ToHashSet(), shown.ToHashSet());
        }
        foreach (var f in new[] { "grid-540.png", "grid-1920.png", "home-1920.png" })
        {
            string keep = Path.Combine(Path.GetTempPath(), "quillmoor-shots", "see-all-" + f);
            Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
            File.Copy(r.File(f), keep, overwrite: true);
        }
    }
}
