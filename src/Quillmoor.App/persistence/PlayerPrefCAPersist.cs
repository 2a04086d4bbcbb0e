/*
 * Holds both maps in memory, answers reads from them, and after a change writes the affected map
 * whole, as JSON, under its own preferences key. All loading happens in the constructor: Load
 * walks the stored object and hands each member to a callback that checks the value and fills the
 * map. The getters hand out the live collections, so code that edits them directly must call the
 * matching UpdatePersisted method for the edit to be stored.
 */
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

    /// <summary>
    /// Loads both maps, keeping every member it can read. A member (or a whole value) it cannot
    /// read is dropped, logged and reported ("Error #23"), and the value is written again without
    /// it, so the next start reads cleanly.
    /// </summary>
    public PlayerPrefCAPersist()
    {
        // Shared by both loads. Load compares the count before and after its own run, so two drops
        // among the chapters do not mark the artwork as damaged.
        var dropped = new List<string>();
        bool chaptersDamaged = Load(IChapArtStatePersist.KEY_CHAPTER, dropped, (book, v) =>
        {
            // The kind is checked first because TryGetInt32 throws on anything but a number. It
            // returns false for fractions and overflow, so 3 is kept while 2.5, 3000000000 and "3"
            // are dropped.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int c)) return false;
            chapterStates[book] = c;
            return true;
        });
        bool artworkDamaged = Load(IChapArtStatePersist.KEY_ARTWORK, dropped, (book, v) =>
        {
            if (v.ValueKind != JsonValueKind.Array) return false;
            var ids = new List<int>();
            // A bad id costs only itself, not the book's list, and goes straight into dropped,
            // which still makes Load return true. Repeats are skipped without counting as damage:
            // [4, 4, "x", 9] loads as 4 and 9 with one drop.
            foreach (var id in v.EnumerateArray())
                if (id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int a)) { if (!ids.Contains(a)) ids.Add(a); }
                else dropped.Add($"{IChapArtStatePersist.KEY_ARTWORK}: book {book}: artwork id {id.GetRawText()} dropped");
            availableArtwork[book] = ids;
            return true;
        });
        if (dropped.Count == 0) return;
        // Logged before the rewrite below, which replaces the stored text these lines quote from.
        foreach (string line in dropped) CrashReportManager.LogException(new InvalidDataException("PlayerPrefCAPersist > load | " + line));
        try
        {
            // Only a damaged value is rewritten, from a map that now holds just the members that
            // were read. A failed write is logged and the popup still opens.
            if (chaptersDamaged) UpdatePersistedChapters();
            if (artworkDamaged) UpdatePersistedArtwork();
        }
        catch (Exception e) { CrashReportManager.LogException(e); }
        Popups.Open(2, LOAD_ERROR_TITLE, LOAD_ERROR_MESSAGE, "Close");
    }

    // Reads one stored map member by member; true when something in it had to be dropped.
    private static bool Load(string key, List<string> dropped, Func<int, JsonElement, bool> add)
    {
        string text = Preferences.GetString(key, "");
        if (text == "") return false;
        int before = dropped.Count;
        try
        {
            // Parse checks the entire text before any member is handed out, so a JsonException
            // means nothing was added to the map. The elements are valid only until doc is
            // disposed, so the add callbacks must copy values out and not keep them.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"{key}: a JSON {doc.RootElement.ValueKind}, not an object: {Shorten(text)}");
                return true;
            }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                // JSON member names are strings, so the book id is parsed back from text, as in
                // {"12": 3}. A name that is not an integer drops that member and the loop goes on.
                if (!int.TryParse(m.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int book))
                    dropped.Add($"{key}: member '{Shorten(m.Name)}' is not a book id");
                else if (!add(book, m.Value))
                    dropped.Add($"{key}: book {book}: value {Shorten(m.Value.GetRawText())} dropped");
            }
        }
        catch (JsonException e)
        {
            dropped.Add($"{key}: unreadable ({e.Message}): {Shorten(text)}");
        }
        return dropped.Count > before;
    }

    /// <summary>
    /// Keeps log lines short: 75 characters become the first 60 plus an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length > 60 ? s[..60] + "…" : s;

    public Task<bool> FirstInit() => Task.Run(() => true);

    /// <summary>
    /// The constructor has already filled both maps, so there is nothing to fetch and
    /// considerRestart has no effect.
    /// </summary>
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
        // Remove returns false for a book without an entry, which saves a needless write.
        if (chapterStates.Remove(bookId)) UpdatePersistedChapters();
    }

    public void PersistArtwork(int bookId, int artId)
    {
        // A known id returns before the write; a new one is added to the book's list, or starts a
        // list for a book that has none.
        if (availableArtwork.TryGetValue(bookId, out var list))
        {
            if (list.Contains(artId)) return;
            list.Add(artId);
        }
        else availableArtwork[bookId] = new List<int> { artId };
        UpdatePersistedArtwork();
    }

    /// <summary>
    /// A known book gets the stored list itself, so a caller's edits change this object's state. An
    /// unknown book gets a new list that is not attached to the map.
    /// </summary>
    public List<int> RetrieveUnlockedArtwork(int bookId) =>
        availableArtwork.TryGetValue(bookId, out var list) ? list : new List<int>();

    /// <summary>Bulk writes only matter in the cloud; here nothing is written.</summary>
    public Task<bool> BulkPersistAll(Dictionary<int, List<int>> allArtwork, Dictionary<int, int> allChapters) => Task.FromResult(true);

    /// <summary>
    /// Replaces the whole stored value. The serializer writes the int keys as strings, for example
    /// {"4":2}, the form Load parses.
    /// </summary>
    public void UpdatePersistedChapters() =>
        Preferences.SetString(IChapArtStatePersist.KEY_CHAPTER, JsonSerializer.Serialize(chapterStates));

    public void UpdatePersistedArtwork() =>
        Preferences.SetString(IChapArtStatePersist.KEY_ARTWORK, JsonSerializer.Serialize(availableArtwork));

    public Dictionary<int, int> GetPersistedChapters() => chapterStates;

    public Dictionary<int, List<int>> GetAvailableArtwork() => availableArtwork;
}
