namespace Quillmoor.Persistence;

/// <summary>Keeps each book's story state and the list of played books.</summary>
public interface IStoryPersist
{
    const string KEY_NAME = "story";
    const string KEY_ONGOING = "ongoing";

    /// <summary>Stores the state and lists the book; with <paramref name="saveAnyways"/> false the write may be skipped (cancelled).</summary>
    Task<bool> Persist(int bookId, string dataToSave, bool saveAnyways);
    /// <summary>The stored state; cancelled when the book has none.</summary>
    Task<string> Retrieve(int bookId);
    Task<bool> Delete(int bookId);
    Task<bool> DeleteAll();
    Task<List<int>> GetPlayedBooks();
}

/// <summary>Keeps each book's enabled chapter and found artwork.</summary>
public interface IChapArtStatePersist
{
    const int DEFAULT_CHAPTER_VALUE = 1;
    const string KEY_CHAPTER = "enabledChapter";
    const string KEY_ARTWORK = "foundArtwork";

    Task<bool> FirstInit();
    Task<bool> CommonInit(bool considerRestart);
    Task<bool> PersistChapter(int bookId, int enabledChapter);
    int RetrieveChapter(int bookId);
    void DeleteChapter(int bookId);
    void PersistArtwork(int bookId, int artId);
    List<int> RetrieveUnlockedArtwork(int bookId);
    Task<bool> BulkPersistAll(Dictionary<int, List<int>> allArtwork, Dictionary<int, int> allChapters);
}
