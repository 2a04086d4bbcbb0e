/*
 * Drives the app window with text scripts and checks the page of every sample book against the
 * JSON files its expected texts are built from. The test runs the app twice: a first run without
 * progress measures where the rows of the home screen lie, and a second run with seeded progress
 * visits all the books in one long script. The first run has to come before the script is built,
 * because the scroll distances are computed from its dump. The dumps and screenshots of the second
 * run are examined only after the app has exited.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The real window under Xvfb: every book of the sample library opened from the home screen.</summary>
[Collection(WindowLane.I)]
public class LibraryWindowTests
{
    /// <summary>
    /// The fields of a book.json that the test needs. Block is the index of the book's row on the
    /// home screen and BlockOrder its place in that row; Status and Type are keys into the tables
    /// that Codes() returns.
    /// </summary>
    private sealed record Book(int Id, string Title, string Author, string Artist, int Year, int Status, int Type, string WordCount,
        string[] Chapters, int Block, int BlockOrder);

    private static readonly string Content = AppSettings.DefaultContentDir();

    /// <summary>
    /// Sorted by row and then by place in the row, because the script walks down the home screen
    /// and counts covers from the left. GroupBy later keeps this order, so an unsorted list would
    /// send the sideways drag at the wrong moment.
    /// </summary>
    private static List<Book> Books() => Directory.GetDirectories(Path.Combine(Content, "src", "books")).Select(dir =>
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "book.json")));
        var b = doc.RootElement;
        return new Book(b.GetProperty("id").GetInt32(), b.GetProperty("title").GetString()!, b.GetProperty("author").GetString()!,
            b.GetProperty("artist").GetString()!, b.GetProperty("year").GetInt32(), b.GetProperty("status").GetInt32(),
            b.GetProperty("type").GetInt32(), b.GetProperty("wordcount").GetString()!,
            b.GetProperty("chapters").EnumerateArray().Select(c => c.GetString()!).ToArray(),
            b.GetProperty("block").GetInt32(), b.GetProperty("blockOrder").GetInt32());
    }).OrderBy(b => b.Block).ThenBy(b => b.BlockOrder).ToList();

    /// <summary>
    /// Reads the label tables, keyed first by table name ("status", "type") and then by the number
    /// as text. The categories_codes property may be an object or a string that itself holds JSON,
    /// so both shapes are accepted.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> Codes()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "remoteconfig.json")));
        var c = doc.RootElement.GetProperty("categories_codes");
        if (c.ValueKind == JsonValueKind.String) return JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(c.GetString()!)!;
        return JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(c.GetRawText())!;
    }

    /// <summary>The rights and status line as the dump shows it (tags removed).</summary>
    private static string RightsLine(Book b, Dictionary<string, Dictionary<string, string>> codes)
    {
        // the status icon starts its line flush
        string icon = b.Status switch { 0 => "\uf2f6 ", 1 => "\uf058 ", 2 => "\uf055 ", _ => "" };
        return $"Copyright © {b.Year} by {b.Author}. All rights reserved.\n{icon}{codes["status"][b.Status.ToString(CultureInfo.InvariantCulture)]}"
            + $" \uf02d {codes["type"][b.Type.ToString(CultureInfo.InvariantCulture)]}, {b.WordCount} words";
    }

    /// <summary>Saved progress written before the start: book id → chapter reached.</summary>
    private static readonly Dictionary<int, int> Progress = new() { [1] = 2, [4] = 3, [8] = 5, [12] = 3, [5] = 1 };

    /// <summary>A fresh data folder with the progress above.</summary>
    private static string Seeded() => AppData.WithProgress(Progress);

    /// <summary>
    /// Builds a single script for the whole library, so each visit starts from the scroll position
    /// the last one left. The loop over the books therefore has to keep its own account of that
    /// position.
    /// </summary>
    [Fact]
    [Trait("Category", "Campaign")]
    public void Every_book_opens_from_the_home_screen_with_its_texts_and_chapter_marks()
    {
        var books = Books();
        var codes = Codes();
        var blockTitles = new[] { "Featured", "Short & sharp", "Long reads" };

        // first a look at the home screen, to know where the rows are (before any book is begun:
        // with the progress below, the continue row comes in above them)
        var first = AppProcess.Run("""
            wait-for "Featured" 30
            wait 1
            screenshot home.png
            dump home.json
            quit
            """, dataDir: AppData.WithProgress(new Dictionary<int, int>()));
        Assert.True(first.ExitCode == 0, first.ToString());
        var home = Dump.Load(first.File("home.json"));
        var t0 = home.Exactly("Featured")!;
        var t1 = home.Exactly("Short & sharp")!;
        Assert.True(t0.Y < t1.Y);
        foreach (var b in books.Where(b => b.Block == 0).Take(3)) Assert.NotNull(home.Exactly(b.Title));
        Assert.True(Screenshot.Inspect(first.File("home.png")).Colours > 500, "the home screen looks empty");
        // The distance between two neighbouring row titles; the script takes it to be the same for
        // the third row, which is not measured.
        float rowStep = t1.Y - t0.Y;
        // The measured run had no progress and so no continue row. The seeded run has one, which
        // pushes the rows down by its height.
        t0 = t0 with { Y = t0.Y + Quillmoor.Library.ContinueReadingRow.HEIGHT };
        float contentBottom = t0.Y + 2 * rowStep - 24 + 750 + 180;
        // The list cannot scroll past its end, so the target is capped here; otherwise the tracked
        // position would run ahead of the real one and the sideways drags would miss their row.
        float maxScroll = Math.Max(0, contentBottom - 1740);

        // S opens the settings and Escape closes them again, or no cover could be tapped
        var script = new StringBuilder("wait-for \"Featured\" 30\nwait 1\nkey S\nwait-for \"Reading settings\" 5\nkey Escape\nwait 1\n");
        float scrolled = 0;
        // Runs on across rows, unlike k, so the three ways home alternate over the whole library:
        // visits 0, 3 and 6 swipe, 1, 4 and 7 tap Library, 2, 5 and 8 press Escape.
        int visit = 0;
        foreach (var group in books.GroupBy(b => b.Block))
        {
            // Aims to bring the row's title to y = 300. With the first title at 500 and a step of
            // 800, row 1 wants 500 + 800 - 300 = 1000. Its covers are then dragged at 1300 - 1000
            // + 351 = 651, or lower down if the scroll was capped.
            float want = Math.Min(t0.Y + group.Key * rowStep - 300, maxScroll);
            if (want > scrolled + 1)   // the first row too, when the continue row has pushed it down
            {
                float by = want - scrolled;
                script.Append(CultureInfo.InvariantCulture, $"drag 540 1600 540 {1600 - by} 1.2\nwait 0.5\n");
                scrolled = want;
            }
            float coversY = t0.Y + group.Key * rowStep - scrolled + 351;
            int k = 0;
            foreach (var b in group)
            {
                // The row is moved 500 to the left once, before its fourth book, to bring the
                // later covers into reach; k starts again at 0 for each row.
                if (k == 3) script.Append(CultureInfo.InvariantCulture, $"drag 900 {coversY} 400 {coversY} 0.8\nwait 0.4\n");
                script.Append($"tap-text \"{b.Title}\" 10\n");
                script.Append($"wait-for \"Copyright © {b.Year} by {b.Author}\" 15\nwait 0.8\n");
                if (b.Id is 2 or 8) script.Append($"screenshot book{b.Id}-top.png\n");
                script.Append($"dump book{b.Id}-top.json\n");
                // Two long drags bring up the lower part of the page, so that the second dump can
                // show chapters the first one did not.
                script.Append("drag 540 1700 540 300 0.8\ndrag 540 1700 540 300 0.8\nwait 0.4\n");
                if (b.Id is 2 or 8) script.Append($"screenshot book{b.Id}-bottom.png\n");
                script.Append($"dump book{b.Id}-bottom.json\n");
                // home by the swipe, the home control and Escape, in turn
                script.Append((visit++ % 3) switch { 0 => "drag 200 1000 560 1000 1.0\n", 1 => "tap-text \"Library\"\n", _ => "key Escape\n" });
                script.Append($"wait-for \"{blockTitles[b.Block]}\" 10\nwait 0.8\n");
                k++;
            }
        }
        script.Append("dump final.json\nquit\n");
        var r = AppProcess.Run(script.ToString(), timeout: TimeSpan.FromSeconds(240), dataDir: Seeded());
        Assert.True(r.ExitCode == 0, r + "\n--- script\n" + script);

        foreach (var b in books)
        {
            // A text counts as shown if it appears in either dump, before or after scrolling.
            var seen = Dump.Load(r.File($"book{b.Id}-top.json")).Concat(Dump.Load(r.File($"book{b.Id}-bottom.json"))).ToList();
            string because = $"book {b.Id}";
            Assert.True(seen.Exactly(b.Title) is { } t && t.Path.EndsWith("/Texts/Title", StringComparison.Ordinal), because + ": title");
            Assert.True(seen.Exactly(RightsLine(b, codes)) != null, because + ": rights line " + RightsLine(b, codes));
            Assert.True(seen.Exactly($"Artist(s): {b.Artist}.") != null, because + ": artist line");
            // Books of type 4 have no chapter cells: their tab reads STORY, and the single play
            // cell is checked in place of the marks.
            bool single = b.Type == 4;
            Assert.True(seen.Exactly(single ? "STORY" : "CHAPTERS") != null, because + ": tab caption");
            if (single)
            {
                Assert.True(seen.Exactly("Start reading") != null, because + ": the play cell");
                continue;
            }
            // A book without saved progress stands at chapter 1. With progress 2, chapter 1 must
            // show Completed, chapter 2 Play and the rest Locked; a four-chapter book at 5 is
            // finished, so all four show ReadAgain.
            int active = Progress.GetValueOrDefault(b.Id, 1);
            for (int n = 1; n <= b.Chapters.Length; n++)
            {
                string cell = $"/Chapters/Chapter{n}/";
                Assert.True(seen.Exactly($"{n}. {b.Chapters[n - 1]}") is { } cap && cap.Path.Contains(cell, StringComparison.Ordinal), $"{because}: caption of chapter {n}");
                // Takes the path segment just after the cell as the mark, so
                // ".../Chapter2/Play/Text" gives "Play". The caption is left out because each cell
                // has one whatever its state, and Distinct folds together a cell seen in both
                // dumps.
                var marks = seen.Where(i => i.Path.Contains(cell, StringComparison.Ordinal) && !i.Path.EndsWith("/Caption", StringComparison.Ordinal) && i.Text != null)
                    .Select(i => i.Path[(i.Path.IndexOf(cell, StringComparison.Ordinal) + cell.Length)..].Split('/')[0]).Distinct().ToList();
                // a finished book offers each chapter again
                string want = n == active ? "Play" : n < active ? (active > b.Chapters.Length ? "ReadAgain" : "Completed") : "Locked";
                // The whole list is compared, so a cell showing two marks at once fails just as
                // one showing none does.
                Assert.True(marks.SequenceEqual([want]), $"{because}: chapter {n} shows [{string.Join(", ", marks)}], not {want}");
            }
        }
        // back home at the end, with no book page left over
        var final = Dump.Load(r.File("final.json"));
        Assert.DoesNotContain(final, i => i.Path.StartsWith("ChapterScene", StringComparison.Ordinal));
        Assert.True(Screenshot.Inspect(r.File("book2-top.png")).Colours > 500);
        Assert.True(Screenshot.Inspect(r.File("book8-bottom.png")).Colours > 100);
    }
}
