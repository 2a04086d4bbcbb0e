using System.Text;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The reading scene in the real window: every sample book's first chapter read to its end, and restores.</summary>
[Collection(WindowCollection.Name)]
public class ReadingWindowTests
{
    private static string[] Read(int book) => ["read", "--book", book.ToString()];

    /// <summary>Takes the first choice or the next step, over and over, then dumps what is left on screen.</summary>
    private static string ReadOnScript(int steps, string end)
    {
        var s = new StringBuilder("wait-for Library 40\nwait 1\n");
        for (int i = 0; i < steps; i++) s.Append("key 1\nwait 0.06\nkey Space\nwait 0.06\n");
        s.Append(end);
        return s.ToString();
    }

    private static bool EndReached(List<DumpItem> d) =>
        d.Exactly("End of the chapter") != null || d.Exactly("The end") != null || !d.Any(i => i.Path.StartsWith("StoryScene/", StringComparison.Ordinal));

    [Fact]
    public void Every_sample_books_first_chapter_reads_to_its_end_with_the_keyboard()
    {
        var books = Enumerable.Range(1, 12).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(books, new ParallelOptions { MaxDegreeOfParallelism = 4 }, book =>
        {
            var r = AppProcess.Run(ReadOnScript(90, "wait 1\ndump end.json\nquit\n"), Read(book), TimeSpan.FromSeconds(120));
            if (r.ExitCode != 0) { failures.Add($"book {book}: {r}"); return; }
            var d = Dump.Load(r.File("end.json"));
            if (!EndReached(d)) failures.Add($"book {book} did not reach its end: " + string.Join(" | ", d.Where(i => i.Text != null).Select(i => i.Text)));
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    [Fact]
    public void A_multi_chapter_book_goes_on_into_its_next_chapter()
    {
        var r = AppProcess.Run(ReadOnScript(90, """
            wait-for "End of the chapter" 5
            screenshot end.png
            key Enter
            wait 2
            screenshot chapter2.png
            dump chapter2.json
            quit
            """), Read(12), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        var d = Dump.Load(r.File("chapter2.json"));
        Assert.NotNull(d.WithText("The tunnel at Kessel"));
        var (_, _, colours) = Screenshot.Inspect(r.File("chapter2.png"));
        Assert.True(colours > 20);
    }

    [Fact]
    public void A_choice_is_taken_by_a_drag_swipe_and_a_short_drag_springs_back()
    {
        // Book 3's third passage holds three choices; the first sits about 600 units down.
        string toChoices = string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 8));
        var r = AppProcess.Run("wait-for Library 40\nwait 1\n" + toChoices + "wait 2.5\nscreenshot choices.png\ndump before.json\n"
            + "drag 300 600 500 600 0.3\nwait 0.5\ndump short.json\n"
            + "drag 120 600 1000 600 0.4\nwait 1\ndump after.json\nquit\n", Read(3), TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        var before = Passage(Dump.Load(r.File("before.json")));
        var first = Dump.Load(r.File("before.json")).Where(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal)).OrderBy(i => i.Y).First();
        Assert.True(first.Y < 600 && first.Y + first.Height > 600, $"the first choice is at {first.Y}..{first.Y + first.Height}");
        var shortDrag = Passage(Dump.Load(r.File("short.json")));
        Assert.Equal(before.Text, shortDrag.Text);
        Assert.Equal(before.Choices, shortDrag.Choices);
        Assert.NotEqual(before.Text, Passage(Dump.Load(r.File("after.json"))).Text);
    }

    private static (string Text, string[] Choices) Passage(List<DumpItem> d) =>
        (d.AtPath("DialogueText")?.Text ?? "",
         d.Where(i => i.Path.EndsWith("/Choice/Button/Text", StringComparison.Ordinal) && !string.IsNullOrEmpty(i.Text)).Select(i => i.Text!).ToArray());

    [Theory]
    [InlineData(3, 6)]    // single-chapter
    [InlineData(1, 6)]    // multi-chapter
    public void Quitting_mid_chapter_and_starting_again_restores_the_same_passage(int book, int steps)
    {
        string data = Path.Combine(Path.GetTempPath(), "quillmoor-e2e-data-" + Guid.NewGuid().ToString("N")[..10]);
        // Space alone moves on until a passage with choices holds it there.
        string toChoices = string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 20));
        var first = AppProcess.Run(ReadOnScript(steps, "key 2\nwait 0.3\n" + toChoices + "wait 3\ndump before.json\nquit\n"), Read(book), TimeSpan.FromSeconds(90), data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var before = Passage(Dump.Load(first.File("before.json")));
        Assert.NotEmpty(before.Choices);

        var again = AppProcess.Run("wait-for Library 40\nwait 3\nscreenshot choices.png\ndump after.json\nquit\n", Read(book), TimeSpan.FromSeconds(90), data);
        Assert.True(again.ExitCode == 0, again.ToString());
        var after = Passage(Dump.Load(again.File("after.json")));
        Assert.Equal(before.Text, after.Text);
        Assert.Equal(before.Choices, after.Choices);
    }
}
