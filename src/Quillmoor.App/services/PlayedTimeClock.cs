using Quillmoor.Platform;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Persistence;

namespace Quillmoor.Services;

/// <summary>
/// Reading time, the played time of saved games: it runs while a book is open on the engine's
/// watched clock (rests count, long stretches with the window hidden do not). Each saved game
/// gets the reading not yet committed to it: a story's saved game its own book's, the chapter
/// state all books'. A commit that fails or is skipped leaves its span for the next one.
/// Main thread only.
/// </summary>
public static class PlayedTimeClock
{
    private static readonly Scoped<int?> openBook = new();
    private static readonly Scoped<double> lastSample = new(() => double.NaN);
    private static readonly Scoped<double> total = new();
    private static readonly Scoped<Dictionary<int, double>> perBook = new(() => new Dictionary<int, double>());
    private static readonly Scoped<Dictionary<string, double>> committed = new(() => new Dictionary<string, double>(StringComparer.Ordinal));

    /// <summary>The engine's watched seconds (tests replace it).</summary>
    private static readonly Scoped<Func<double>> now = new(() => EngineNow);
    public static Func<double> Now { get => now.Value; set => now.Value = value; }

    private static double EngineNow()
    {
        try { return Time.WatchedNow; }
        catch (InvalidOperationException) { return double.NaN; }
    }

    /// <summary>A book is on screen: reading time runs for it from now.</summary>
    public static void BookOpened(int bookId)
    {
        Sample();
        openBook.Value = bookId;
    }

    /// <summary>The reading scene closed: reading time stops.</summary>
    public static void BookClosed()
    {
        Sample();
        openBook.Value = null;
    }

    private static void Sample()
    {
        double now = Now();
        if (double.IsNaN(now)) return;
        // a new engine (a new run in tests) starts its clock again: nothing is counted across
        if (openBook.Value is int book && !double.IsNaN(lastSample.Value) && now > lastSample.Value)
        {
            double d = now - lastSample.Value;
            total.Value += d;
            perBook.Value[book] = perBook.Value.GetValueOrDefault(book) + d;
        }
        lastSample.Value = now;
    }

    private static double ReadSoFar(string savedGameName)
    {
        Sample();
        if (savedGameName.StartsWith(IStoryPersist.KEY_NAME, StringComparison.Ordinal)
            && int.TryParse(savedGameName.AsSpan(IStoryPersist.KEY_NAME.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int book))
            return perBook.Value.GetValueOrDefault(book);
        return total.Value;
    }

    /// <summary>The reading not yet committed to the saved game, and the mark to pass to <see cref="Committed"/>.</summary>
    public static (TimeSpan Span, double Mark) Uncommitted(string savedGameName)
    {
        double read = ReadSoFar(savedGameName);
        double span = Math.Max(0, read - committed.Value.GetValueOrDefault(savedGameName));
        return (TimeSpan.FromMilliseconds(Math.Round(span * 1000)), read);
    }

    /// <summary>The saved game now holds the reading up to <paramref name="mark"/>.</summary>
    public static void Committed(string savedGameName, double mark)
    {
        if (mark > committed.Value.GetValueOrDefault(savedGameName)) committed.Value[savedGameName] = mark;
    }
}
