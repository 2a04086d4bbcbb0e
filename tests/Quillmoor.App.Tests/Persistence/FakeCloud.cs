/*
 * Holds cloud saves in dictionaries and lists so that tests can seed them beforehand and inspect
 * them afterwards without a network. One class keeps story states and the played list, the other
 * chapters, artwork and a record of the calls made. Public switches make listing, preparing or
 * writing end cancelled, faulted or not at all, and must be set before the call they are to
 * affect. The two classes share no state.
 */
using Quillmoor.Persistence;

namespace Quillmoor.App.Tests.Persistence;

/// <summary>Cloud story saves in memory, answering on worker threads like the saved-game service.</summary>
internal sealed class FakeCloudStory : IStoryPersist
{
    public readonly Dictionary<int, string> States = new();
    public readonly List<int> Played = new();
    public bool ListFails;
    public bool FailWrites;

    /// <summary>Writes asked for, landed or not.</summary>
    public int Asked;
    /// <summary>Writes never end (the app stops before they land).</summary>
    public bool Hold;

    /// <summary>
    /// Asked is raised before Hold is looked at, so a held write is counted too; its task comes
    /// from a source nobody completes. FailWrites throws inside the worker and ahead of the lock,
    /// which gives a faulted task and leaves States and Played untouched.
    /// </summary>
    public Task<bool> Persist(int bookId, string dataToSave, bool saveAnyways) => Interlocked.Increment(ref Asked) > 0 && Hold ? new TaskCompletionSource<bool>().Task : Task.Run(() =>
    {
        if (FailWrites) throw new IOException("Error: commit failed");
        lock (States)
        {
            States[bookId] = dataToSave;
            if (!Played.Contains(bookId)) Played.Add(bookId);
        }
        return true;
    });

    public Task<string> Retrieve(int bookId)
    {
        // A book without a state answers with a cancelled task rather than null, so callers must
        // check for cancellation.
        lock (States) return States.TryGetValue(bookId, out var s) ? Task.FromResult(s) : Task.FromCanceled<string>(new CancellationToken(true));
    }

    public Task<bool> Delete(int bookId) => Task.Run(() => { lock (States) { States.Remove(bookId); Played.Remove(bookId); } return true; });
    public Task<bool> DeleteAll() => Task.Run(() => { lock (States) { States.Clear(); Played.Clear(); } return true; });

    public Task<List<int>> GetPlayedBooks() => ListFails
        ? Task.FromCanceled<List<int>>(new CancellationToken(true))
        : Task.Run(() => { lock (States) return new List<int>(Played); });
}

/// <summary>The cloud chapter-state store in memory; records how it was prepared and every bulk write.</summary>
internal sealed class FakeCloudChapArt : IChapArtStatePersist
{
    public readonly Dictionary<int, int> Chapters = new();
    public readonly Dictionary<int, List<int>> Artwork = new();
    public readonly List<string> Calls = new();
    public readonly List<(Dictionary<int, List<int>> Art, Dictionary<int, int> Chapters)> Bulks = new();
    public bool InitCancels;
    public int BulkFailures;

    private Task<bool> Init(string name)
    {
        Calls.Add(name);
        return InitCancels ? Task.FromCanceled<bool>(new CancellationToken(true)) : Task.Run(() => true);
    }

    public Task<bool> FirstInit() => Init("FirstInit");
    public Task<bool> CommonInit(bool considerRestart) => Init($"CommonInit({considerRestart})");

    public Task<bool> PersistChapter(int bookId, int enabledChapter)
    {
        Chapters[bookId] = enabledChapter;
        return Task.Run(() => true);
    }

    public int RetrieveChapter(int bookId) => Chapters.TryGetValue(bookId, out var c) ? c : 1;
    public void DeleteChapter(int bookId) => Chapters.Remove(bookId);

    public void PersistArtwork(int bookId, int artId)
    {
        if (!Artwork.TryGetValue(bookId, out var l)) Artwork[bookId] = l = new List<int>();
        if (!l.Contains(artId)) l.Add(artId);
    }

    public List<int> RetrieveUnlockedArtwork(int bookId) => Artwork.TryGetValue(bookId, out var l) ? l : new List<int>();

    public Task<bool> BulkPersistAll(Dictionary<int, List<int>> allArtwork, Dictionary<int, int> allChapters)
    {
        // The record is a deep copy taken before the failure check, so refused attempts are
        // counted and later changes to the caller's lists do not alter it. With BulkFailures = 1
        // the first call is recorded and faults, the second is recorded and lands.
        lock (Bulks) Bulks.Add((allArtwork.ToDictionary(k => k.Key, k => new List<int>(k.Value)), new Dictionary<int, int>(allChapters)));
        if (BulkFailures > 0)
        {
            BulkFailures--;
            return Task.FromException<bool>(new IOException("Error: bulk commit failed"));
        }
        // Listed books are replaced, not merged; others stay.
        foreach (var (b, c) in allChapters) Chapters[b] = c;
        foreach (var (b, a) in allArtwork) Artwork[b] = new List<int>(a);
        return Task.Run(() => true);
    }
}
