/*
 * Checks how stored reading data becomes what the reader sees: the place in a book, the list of
 * books in progress, the last-read history and the texts of the book page. Most cases pass plain
 * values to static functions and compare the result. The history test instead works on Preferences
 * opened in a temporary folder with a frozen clock, and puts the clock back at the end because it
 * is static.
 */
using Quillmoor.Platform;
using Quillmoor.Engine;
using Quillmoor.Library;
using Quillmoor.Persistence;

namespace Quillmoor.App.Tests.Library;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor runs, and opens a scope,
/// before every row of a theory.
/// </summary>
public class ReadingProgressTests
{
    // no engine here: each test keeps its own app state
    public ReadingProgressTests() => AppScope.Open();

    /// <summary>
    /// The pipes separate chapter titles, giving this book three chapters; the other has one, which
    /// switches the place text from chapter names to "Story begun".
    /// </summary>
    private static readonly Quillmoor.Catalogue.StoryMetadata Three = TestCatalogue.Book(1, "The Carriage|The Tunnel at Kessel|Kessel Station");
    private static readonly Quillmoor.Catalogue.StoryMetadata Single = TestCatalogue.Book(2, "Low Tide", type: 4);

    /// <summary>
    /// The chapter being read counts as half read: (chapter - 0.5) / 3 gives 1/6, 0.5 and 2.5/3.
    /// Chapter 1 alone does not prove a start; a stored state or a last-read time does. Any
    /// recorded chapter past the third means finished.
    /// </summary>
    [Theory]
    // recorded chapter, state stored, last read → state, place text, share read
    [InlineData(1, false, 0, ReadingState.NotStarted, "Not started", 0f)]
    [InlineData(1, true, 0, ReadingState.Reading, "Chapter 1 of 3 \u00b7 The Carriage", 1 / 6f)]
    [InlineData(1, false, 5, ReadingState.Reading, "Chapter 1 of 3 \u00b7 The Carriage", 1 / 6f)]
    [InlineData(2, false, 0, ReadingState.Reading, "Chapter 2 of 3 \u00b7 The Tunnel at Kessel", 0.5f)]
    [InlineData(3, true, 0, ReadingState.Reading, "Chapter 3 of 3 \u00b7 Kessel Station", 2.5f / 3)]
    [InlineData(4, true, 0, ReadingState.Finished, "Finished", 1f)]
    [InlineData(9, false, 0, ReadingState.Finished, "Finished", 1f)]
    public void A_multi_chapter_book_places_the_reader_by_the_chapter_recorded(int chapter, bool state, long lastRead, ReadingState want, string text, float share)
    {
        var p = ReadingProgress.Place(Three, chapter, state, lastRead);
        Assert.Equal((want, text), (p.State, p.Text));
        Assert.Equal(share, p.Fraction, 3);
    }

    /// <summary>
    /// With no chapter name to show, the stored state alone separates unstarted from begun here,
    /// since the last-read time passed is 0.
    /// </summary>
    [Theory]
    [InlineData(1, false, ReadingState.NotStarted, "Not started")]
    [InlineData(1, true, ReadingState.Reading, "Story begun")]
    [InlineData(2, true, ReadingState.Finished, "Finished")]
    public void A_single_chapter_book_is_begun_by_its_state_and_finished_past_chapter_1(int chapter, bool state, ReadingState want, string text)
    {
        var p = ReadingProgress.Place(Single, chapter, state, 0);
        Assert.Equal((want, text, 1), (p.State, p.Text, p.Chapters));
    }

    [Fact]
    public void Books_in_progress_come_most_recent_first_and_leave_finished_and_unstarted_ones_out()
    {
        var places = new[]
        {
            new BookPlace(1, ReadingState.Reading, 2, 3, "B", 100),
            new BookPlace(2, ReadingState.Finished, 3, 3, "", 900),
            new BookPlace(3, ReadingState.Reading, 1, 3, "A", 500),
            new BookPlace(4, ReadingState.NotStarted, 1, 3, "A", 0),
            new BookPlace(5, ReadingState.Reading, 2, 3, "B", 0),
        };
        // Stamps 500, 100 and 0 give the order 3, 1, 5. A book in progress without a stamp is kept
        // and comes last, while book 2 is left out despite the newest stamp.
        Assert.Equal([3, 1, 5], ReadingProgress.InProgress(places).Select(p => p.BookId));
    }

    [Fact]
    public void The_history_stamps_the_latest_book_first_even_within_one_clock_tick_and_forgets_a_restarted_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qm-history-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Saved so that the finally block can restore it even when an assertion fails; otherwise
        // later tests would read the frozen time.
        var clock = ReadingHistory.Now;
        try
        {
            Preferences.Open(dir);
            ReadingHistory.Now = () => 1000;
            ReadingHistory.Touch(7);
            ReadingHistory.Touch(3);                       // same millisecond: still after 7
            ReadingHistory.Touch(-1);                      // an opened story file is not a book
            var all = ReadingHistory.All();
            // Both calls read 1000 from the clock, so the second stamp has to be pushed past the
            // first to keep the order.
            Assert.True(all[3] > all[7]);
            Assert.False(all.ContainsKey(-1));
            ReadingHistory.Forget(7);
            Assert.Equal([3], ReadingHistory.All().Keys);
            Preferences.SetString(ReadingHistory.KEY_LAST_READ, "{not json");
            Assert.Empty(ReadingHistory.All());            // damaged: empty, not a crash
        }
        finally
        {
            ReadingHistory.Now = clock;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The label changes only when both conditions hold: it is "Ongoing" and the reader has
    /// finished. "Complete" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Ongoing", true, BookPageTexts.READ_TO_DATE_LABEL)]
    [InlineData("Ongoing", false, "Ongoing")]
    [InlineData("Complete", true, "Complete")]
    public void The_status_line_does_not_call_a_book_read_to_its_end_ongoing(string label, bool finished, string want) =>
        Assert.Equal(want, BookPageTexts.StatusLabel(label, finished));

    /// <summary>
    /// An unlisted group such as 7 falls back to the star, while -1 has no legend. That row
    /// compares for equality, because any string starts with an empty one and StartsWith would
    /// prove nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "NEW: ")]
    [InlineData(1, "MORE: ")]
    [InlineData(2, "VIP: ")]
    [InlineData(7, "\u2605: ")]
    [InlineData(-1, "")]
    public void The_book_page_says_what_its_ribbon_means(int group, string starts) =>
        Assert.True(BookPageTexts.RibbonLegend(group) is var l && (starts == "" ? l == "" : l.StartsWith(starts, StringComparison.Ordinal)), BookPageTexts.RibbonLegend(group));
}
