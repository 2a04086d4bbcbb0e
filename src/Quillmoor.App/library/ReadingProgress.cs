using Quillmoor.Catalogue;
using Quillmoor.Persistence;

namespace Quillmoor.Library;

public enum ReadingState { NotStarted, Reading, Finished }

/// <summary>Where a reader is in one book.</summary>
/// <param name="Chapter">The chapter reached (1 for a single-chapter book).</param>
/// <param name="Chapters">The number of chapters (1 for a single-chapter book).</param>
/// <param name="LastRead">Unix milliseconds of the last reading on this device, 0 when unknown.</param>
public readonly record struct BookPlace(int BookId, ReadingState State, int Chapter, int Chapters, string ChapterTitle, long LastRead)
{
    public const string FINISHED = "Finished";
    public const string NOT_STARTED = "Not started";
    public const string SINGLE_BEGUN = "Story begun";

    public bool Begun => State != ReadingState.NotStarted;

    /// <summary>"Chapter 2 of 3 · The Tunnel at Kessel"; "Finished"; "Not started".</summary>
    public string Text => State switch
    {
        ReadingState.Finished => FINISHED,
        ReadingState.NotStarted => NOT_STARTED,
        _ when Chapters <= 1 => SINGLE_BEGUN,
        _ => "Chapter " + Chapter + " of " + Chapters + (ChapterTitle.Trim().Length > 0 ? " \u00b7 " + ChapterTitle.Trim() : ""),
    };

    /// <summary>Share of the book read: chapters behind, and the one under way counted as half.</summary>
    public float Fraction => State switch
    {
        ReadingState.Finished => 1,
        ReadingState.NotStarted => 0,
        _ => Math.Clamp((Chapter - 0.5f) / Math.Max(1, Chapters), 0, 1),
    };
}

/// <summary>The reader's places in the catalogue's books, from the persisters and the reading history.</summary>
public static class ReadingProgress
{
    /// <summary>The place in a book, given its recorded chapter, whether a state is stored and when it was last read.</summary>
    public static BookPlace Place(StoryMetadata book, int activeChapter, bool hasState, long lastRead)
    {
        bool single = book.type == BookPageTexts.SINGLE_CHAPTER_TYPE;
        int chapters = single ? 1 : book.chapters.Length;
        int chapter = Math.Max(1, activeChapter);
        var state = chapter > chapters ? ReadingState.Finished
            : chapter > 1 || hasState || lastRead > 0 ? ReadingState.Reading
            : ReadingState.NotStarted;
        string title = !single && chapter <= chapters ? book.chapters[chapter - 1] : "";
        return new BookPlace(book.idstory, state, Math.Min(chapter, chapters), chapters, title, lastRead);
    }

    /// <summary>The place in a book now (not started without a reader signed in).</summary>
    public static BookPlace For(GameAssets store, int bookId) => For(store, bookId, ReadingHistory.All(), PlayedBooks());

    public static BookPlace For(GameAssets store, int bookId, IReadOnlyDictionary<int, long> history, IReadOnlySet<int> played)
    {
        var book = store.GetStoryMetadataByID(bookId);
        int active = 1;
        try { active = PersistersManager.GetActiveChapterForStory(bookId); }
        catch (InvalidOperationException) { }   // nobody signed in yet
        return Place(book, active, played.Contains(bookId), history.GetValueOrDefault(bookId));
    }

    /// <summary>Every book's place, by book id.</summary>
    public static Dictionary<int, BookPlace> All(GameAssets store)
    {
        var history = ReadingHistory.All();
        var played = PlayedBooks();
        var all = new Dictionary<int, BookPlace>();
        foreach (var id in store.GetStoriesMetadataDictionary().Keys) all[id] = For(store, id, history, played);
        return all;
    }

    /// <summary>The books begun and not finished, the most recently read first (unknown times last, by id).</summary>
    public static List<BookPlace> InProgress(IEnumerable<BookPlace> places) =>
        places.Where(p => p.State == ReadingState.Reading).OrderByDescending(p => p.LastRead).ThenBy(p => p.BookId).ToList();

    // The books with a stored state on the device (the cloud's list would be a fetch: the history stands for it).
    private static HashSet<int> PlayedBooks() =>
        PersistersManager.StoryPersist is PlayerPrefSPersist device ? device.ongoingBooks.ToHashSet() : new();
}
