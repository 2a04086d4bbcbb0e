/*
 * Keeps each story's state as one string in the preferences store, beside a JSON list of the ids
 * of books in progress. The constructor reads that list once; from then on the list in memory
 * leads, and UpdatePersistedBookList has to follow a change to it for the store to keep up.
 * Persist and Delete do this themselves and finish their work before they return a completed task.
 */
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>An anonymous reader's story states in the preferences store: "story"+id and the "ongoing" list.</summary>
public sealed class PlayerPrefSPersist : IStoryPersist
{
    public List<int> ongoingBooks;

    /// <summary>
    /// Loads "ongoing". A value that cannot be read is rebuilt from the books whose states are
    /// stored (logged), so one damaged value never hides a reader's progress.
    /// </summary>
    public PlayerPrefSPersist()
    {
        string stored = Preferences.GetString(IStoryPersist.KEY_ONGOING, "");
        ongoingBooks = new List<int>();
        if (stored == "") return;
        try
        {
            // The stored text "null" parses without an error, so it gives an empty list here and
            // no rebuild.
            ongoingBooks = JsonSerializer.Deserialize<List<int>>(stored) ?? new List<int>();
        }
        catch (JsonException e)
        {
            // Only keys spelled as Key writes them count: "story07" also parses to 7 but fails the
            // comparison with "story7", so no id enters the list twice.
            foreach (string key in Preferences.Store.Keys.Order(StringComparer.Ordinal))
                if (key.StartsWith(IStoryPersist.KEY_NAME, StringComparison.Ordinal)
                    && int.TryParse(key.AsSpan(IStoryPersist.KEY_NAME.Length), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int book)
                    && key == Key(book) && Preferences.GetString(key, "") != "")
                    ongoingBooks.Add(book);
            CrashReportManager.LogException(new InvalidDataException(
                $"PlayerPrefSPersist > load | \"{IStoryPersist.KEY_ONGOING}\" unreadable ({e.Message}); rebuilt as {JsonSerializer.Serialize(ongoingBooks)}", e));
            // Replaces the damaged value, so the next start can parse the list.
            UpdatePersistedBookList();
        }
    }

    private static string Key(int bookId) => IStoryPersist.KEY_NAME + bookId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Task<bool> Persist(int bookId, string dataToSave, bool saveAnyways)
    {
        if (!ongoingBooks.Contains(bookId))
        {
            ongoingBooks.Add(bookId);
            UpdatePersistedBookList();
        }
        Preferences.SetString(Key(bookId), dataToSave);
        return Task.FromResult(true);
    }

    public Task<string> Retrieve(int bookId)
    {
        string state = Preferences.GetString(Key(bookId), "");
        // A missing or empty state ends as a cancelled task, which a caller must handle apart from
        // a result.
        return state == "" ? MainThreadTasks.Cancelled<string>() : Task.FromResult(state);
    }

    public Task<bool> Delete(int bookId)
    {
        if (ongoingBooks.Remove(bookId)) UpdatePersistedBookList();
        Preferences.DeleteKey(Key(bookId));
        return Task.FromResult(true);
    }

    /// <summary>Removes nothing: the device keeps an anonymous reader's progress.</summary>
    public Task<bool> DeleteAll() => Task.FromResult(true);

    /// <summary>
    /// This is the live list, so later saves and deletes show up in it.
    /// </summary>
    public Task<List<int>> GetPlayedBooks() => Task.FromResult(ongoingBooks);

    public void UpdatePersistedBookList() =>
        Preferences.SetString(IStoryPersist.KEY_ONGOING, JsonSerializer.Serialize(ongoingBooks));
}
