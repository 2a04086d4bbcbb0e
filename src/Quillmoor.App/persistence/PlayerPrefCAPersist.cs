using System.Globalization;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>An anonymous reader's enabled chapters and found artwork in the preferences store.</summary>
public sealed class PlayerPrefCAPersist : IChapArtStatePersist
{
    public const string LOAD_ERROR_TITLE = "Error #23";
    public const string LOAD_ERROR_MESSAGE = "There was an issue loading your chapters. Please restart the application.";

    public readonly Dictionary<int, int> chapterStates = new();
    public readonly Dictionary<int, List<int>> availableArtwork = new();

    /// <summary>Loads both maps; an unreadable value is logged and reported ("Error #23"), keeping what was read before it.</summary>
    public PlayerPrefCAPersist()
    {
        try
        {
            string chapters = Preferences.GetString(IChapArtStatePersist.KEY_CHAPTER, "");
            string artwork = Preferences.GetString(IChapArtStatePersist.KEY_ARTWORK, "");
            if (chapters != "")
                foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, int>>(chapters) ?? new())
                    chapterStates[ParseBookId(k)] = v;
            if (artwork != "")
                foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, List<int>>>(artwork) ?? new())
                    availableArtwork[ParseBookId(k)] = v ?? new List<int>();
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            Popups.Open(2, LOAD_ERROR_TITLE, LOAD_ERROR_MESSAGE, "Close");
        }
    }

    private static int ParseBookId(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public Task<bool> FirstInit() => Task.Run(() => true);

    public Task<bool> CommonInit(bool considerRestart) => Task.Run(() => true);

    public Task<bool> PersistChapter(int bookId, int enabledChapter)
    {
        chapterStates[bookId] = enabledChapter;
        UpdatePersistedChapters();
        return Task.FromResult(true);
    }

    public int RetrieveChapter(int bookId) =>
        chapterStates.TryGetValue(bookId, out int c) ? c : IChapArtStatePersist.DEFAULT_CHAPTER_VALUE;

    public void DeleteChapter(int bookId)
    {
        if (chapterStates.Remove(bookId)) UpdatePersistedChapters();
    }

    public void PersistArtwork(int bookId, int artId)
    {
        if (availableArtwork.TryGetValue(bookId, out var list))
        {
            if (list.Contains(artId)) return;
            list.Add(artId);
        }
        else availableArtwork[bookId] = new List<int> { artId };
        UpdatePersistedArtwork();
    }

    public List<int> RetrieveUnlockedArtwork(int bookId) =>
        availableArtwork.TryGetValue(bookId, out var list) ? list : new List<int>();

    /// <summary>Bulk writes only matter in the cloud; here nothing is written.</summary>
    public Task<bool> BulkPersistAll(Dictionary<int, List<int>> allArtwork, Dictionary<int, int> allChapters) => Task.FromResult(true);

    public void UpdatePersistedChapters() =>
        Preferences.SetString(IChapArtStatePersist.KEY_CHAPTER, JsonSerializer.Serialize(chapterStates));

    public void UpdatePersistedArtwork() =>
        Preferences.SetString(IChapArtStatePersist.KEY_ARTWORK, JsonSerializer.Serialize(availableArtwork));

    public Dictionary<int, int> GetPersistedChapters() => chapterStates;

    public Dictionary<int, List<int>> GetAvailableArtwork() => availableArtwork;
}
