using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>An anonymous reader's story states in the preferences store: "story"+id and the "ongoing" list.</summary>
public sealed class PlayerPrefSPersist : IStoryPersist
{
    public List<int> ongoingBooks;

    /// <summary>Loads "ongoing"; a value that is not a JSON array of integers makes creation fail.</summary>
    public PlayerPrefSPersist()
    {
        string stored = Preferences.GetString(IStoryPersist.KEY_ONGOING, "");
        ongoingBooks = stored == "" ? new List<int>() : JsonSerializer.Deserialize<List<int>>(stored) ?? new List<int>();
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

    public Task<List<int>> GetPlayedBooks() => Task.FromResult(ongoingBooks);

    public void UpdatePersistedBookList() =>
        Preferences.SetString(IStoryPersist.KEY_ONGOING, JsonSerializer.Serialize(ongoingBooks));
}
