using System.Globalization;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// A book closed and opened again shows the page as it was left: the story's colours, the chapter's
/// heading, the chapter so far above the passage, and a revealed artwork's control; and the story
/// reads on along the same branch.
/// </summary>
[Collection(WindowLane.I)]
public class RestoredPageWindowTests
{
    private static string[] Read(int book) => ["read", "--book", book.ToString(CultureInfo.InvariantCulture)];

    private static string Spaces(int n) => string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", n));

    private static string Shown(List<DumpItem> d) => d.AtPath("DialogueText")?.Text ?? "";

    /// <summary>Points of the page that no text reaches (reference units): the margins and the foot of the column.</summary>
    private static readonly (float X, float Y)[] PagePoints = [(30, 500), (30, 1300), (1050, 900), (540, 1650)];

    private static void SameColours(AppResult before, AppResult after)
    {
        foreach (var (x, y) in PagePoints)
            Assert.Equal(Screenshot.ColourAt(before.File("before.png"), x, y), Screenshot.ColourAt(after.File("after.png"), x, y));
    }

    private static AppResult Reopen(int book, string data, string more = "")
    {
        var r = AppProcess.Run("wait-for Library 40\nwait 3\nscreenshot after.png\ndump after.json\n" + more + "quit\n", Read(book), TimeSpan.FromSeconds(90), data);
        Assert.True(r.ExitCode == 0, r.ToString());
        return r;
    }

    [Fact]
    public void Closed_on_a_plain_passage_inside_a_night_section_it_reopens_in_its_colours_under_the_chapter_so_far()
    {
        // Book 1 chapter 2: the fourth passage opens a "Night" section; the fifth is a plain Continue inside it.
        string data = AppData.WithProgress(new Dictionary<int, int> { [1] = 2 });
        var first = AppProcess.Run("wait-for Library 40\nwait 1.5\n" + Spaces(4) + "wait-for \"The light is Mrs Crane\" 8\nwait 6\n"
            + "screenshot before.png\ndump before.json\nquit\n", Read(1), TimeSpan.FromSeconds(90), data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var again = Reopen(1, data, "key Home\nwait 1.5\ndump top.json\n");
        Assert.Equal(Shown(Dump.Load(first.File("before.json"))), Shown(Dump.Load(again.File("after.json"))));
        SameColours(first, again);
        var top = Dump.Load(again.File("top.json"));
        Assert.NotNull(top.Exactly("Chapter 2"));
        // the view at the top and the view at the passage together hold the passages above it
        static List<string> Passages(List<DumpItem> d) =>
            d.Where(i => i.Path.EndsWith("ChapterSoFar/Passage", StringComparison.Ordinal)).OrderBy(i => i.Y).Select(i => i.Text!).ToList();
        var passages = Passages(top).Union(Passages(Dump.Load(again.File("after.json")))).ToList();
        Assert.True(passages.Count >= 4 && passages[0].StartsWith("You do not decide to go down", StringComparison.Ordinal),
            "the chapter so far did not come back: " + string.Join(" | ", passages));
    }

    [Fact]
    public void Closed_on_the_opening_passage_of_a_chapter_taken_from_the_end_panel_it_reopens_under_the_heading_in_its_colours()
    {
        // Book 12: chapter 1 read to its end, then Enter; chapter 2 opens a "Night" section with its first words.
        string data = AppData.WithProgress(new Dictionary<int, int> { [12] = 1 });
        var first = AppProcess.Run("wait-for Library 40\nwait 1.5\n" + Spaces(10)
            + "wait-for \"Ask Yusup who had a key\" 5\nkey 3\nwait-for \"Believe him\" 5\nkey 1\nwait 0.6\n" + Spaces(7)
            + "wait-for \"Write down every word\" 5\nkey 1\nwait 0.6\nkey Space\nwait 0.6\nkey Space\n"
            + "wait-for \"Then the engine whistles\" 5\nwait 0.5\nkey Space\nwait-for \"very quietly, to laugh\" 5\nwait 0.5\nkey Space\nwait-for \"End of the chapter\" 8\nwait 0.5\nkey Enter\n"
            + "wait-for \"The tunnel at Kessel\" 8\nwait 3\nscreenshot before.png\ndump before.json\nquit\n", Read(12), TimeSpan.FromSeconds(120), data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var before = Dump.Load(first.File("before.json"));
        Assert.NotNull(before.Exactly("Chapter 2"));
        var again = Reopen(12, data);
        var after = Dump.Load(again.File("after.json"));
        Assert.Equal(Shown(before), Shown(after));
        Assert.NotNull(after.Exactly("Chapter 2"));
        Assert.Equal(before.AtPath("ChapterHeading/Title")?.Text, after.AtPath("ChapterHeading/Title")?.Text);
        SameColours(first, again);
    }

    [Fact]
    public void Closed_while_See_the_artwork_is_on_screen_the_chapter_goes_on_along_the_same_branch()
    {
        // Book 1 chapter 3 reveals artwork 1, then artwork 2 unless it was found before; found, the story takes another branch.
        const string REVEALED = "On your way out you pass the grey rosette", FOUND_BEFORE = "You think of the grey rosette";
        string data = AppData.WithProgress(new Dictionary<int, int> { [1] = 3 });
        var first = AppProcess.Run("wait-for Library 40\nwait 1.5\n" + Spaces(7) + "wait-for \"Tell him what you saw\" 5\nkey 1\nwait 0.8\n"
            + "key Space\nwait 0.8\nkey Space\nwait-for \"The glass stays up\" 5\nwait 0.5\nkey Space\nwait 3\ntap 985 85\n"
            + $"wait-for \"{REVEALED}\" 8\nwait 1\ndump before.json\nquit\n", Read(1), TimeSpan.FromSeconds(90), data);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.NotNull(Dump.Load(first.File("before.json")).Exactly("See the artwork"));
        const string STEP = "key Space\nwait 3\ntap 985 85\nwait 1\n";
        var again = Reopen(1, data, STEP + "dump r1.json\n" + STEP + "dump r2.json\n");
        var seen = new[] { "after.json", "r1.json", "r2.json" }.Select(f => Shown(Dump.Load(again.File(f)))).ToList();
        Assert.DoesNotContain(seen, t => t.Contains(FOUND_BEFORE, StringComparison.Ordinal));
        Assert.Contains(seen, t => t.Contains(REVEALED, StringComparison.Ordinal));
    }
}
