using Quillmoor.Platform;
using System.Globalization;
using System.Text;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>A signed-in reader's story states: one saved game per book ("story" + the book id) holding the state JSON as UTF-8.</summary>
public sealed class PlayServicesSPersist : APlayServicePersister, IStoryPersist
{
    /// <summary>Saved games deleted in this run and not written since: they count as absent.</summary>
    public readonly HashSet<string> lastResetStory = new();

    public static string NameOf(int bookId) => IStoryPersist.KEY_NAME + bookId.ToString(CultureInfo.InvariantCulture);

    // The newest routine save asked while writes were under way: it goes when they have ended.
    private (int Book, string Data, TaskCompletionSource<bool> Done)? heldRoutine;

    /// <summary>
    /// A save with <paramref name="saveAnyways"/> goes after the writes under way, never skipped. A
    /// routine save while writes are under way is held until they end; a newer one takes its place
    /// (the older ends cancelled), and so does any later save of the same book.
    /// </summary>
    public Task<bool> Persist(int bookId, string dataToSave, bool saveAnyways)
    {
        string name = NameOf(bookId);
        lastResetStory.Remove(name);
        if (saveAnyways || !HasWritesUnderWay)
        {
            DropHeld(bookId);
            return Write(bookId, dataToSave);
        }
        heldRoutine?.Done.TrySetCanceled();
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        heldRoutine = (bookId, dataToSave, done);
        return done.Task;
    }

    private void DropHeld(int bookId)
    {
        if (heldRoutine is not { } held || held.Book != bookId) return;
        heldRoutine = null;
        held.Done.TrySetCanceled();
    }

    protected override void WritesEnded()
    {
        if (heldRoutine is not { } held) return;
        heldRoutine = null;
        Write(held.Book, held.Data).ContinueWith(t =>
        {
            if (t.IsCanceled) held.Done.TrySetCanceled();
            else if (t.IsFaulted) held.Done.TrySetException(t.Exception!.InnerExceptions);
            else held.Done.TrySetResult(t.Completed());
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Raised (main thread) when a save found the book's saved game written elsewhere and further
    /// on than this save: that place is kept and nothing is sent. Book id, the place kept.
    /// </summary>
    private static readonly ScopedEvent<Action<int, string>> onFurtherElsewhereEvent = new();
    public static event Action<int, string>? OnFurtherElsewhere { add => onFurtherElsewhereEvent.Add(value); remove => onFurtherElsewhereEvent.Remove(value); }

    // Per saved game: the state this computer last wrote or read, and how many times the book's
    // place was taken from elsewhere (saves asked before that are stale).
    private readonly Dictionary<string, string> known = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> movedOn = new();

    // The save goes over the saved game as it is when opened: written elsewhere since this
    // computer last saw it, and further on there, it stays and this save is not sent.
    private Task<bool> Write(int bookId, string dataToSave)
    {
        string name = NameOf(bookId);
        int moves = movedOn.GetValueOrDefault(bookId);
        var write = PersistOver(name, held =>
        {
            if (movedOn.GetValueOrDefault(bookId) != moves) return null;
            string? there = held == null ? null : Encoding.UTF8.GetString(held);
            if (there != null && there != known.GetValueOrDefault(name) && StoryProgress.IsFurther(there, dataToSave))
            {
                known[name] = there;
                movedOn[bookId] = moves + 1;
                DropHeld(bookId);
                CrashReportManager.LogTrivialError($"PlayServicesSPersist > save | {name} was further on from elsewhere: kept, this save not sent");
                onFurtherElsewhereEvent.Handlers?.Invoke(bookId, there);
                return null;
            }
            return Encoding.UTF8.GetBytes(dataToSave);
        });
        return write.ContinueWithOnMainThread<Task<bool>, Task<bool>>(t =>
        {
            if (t.IsCompletedSuccessfully) known[name] = dataToSave;
            return t;
        }).Unwrap();
    }

    public Task<string> Retrieve(int bookId) => Retrieve(bookId, closeAppOnFailure: true);

    /// <summary>A read for a look at the state (not to play it): a failure faults and leaves the app open.</summary>
    public Task<string> RetrieveQuietly(int bookId) => Retrieve(bookId, closeAppOnFailure: false);

    private Task<string> Retrieve(int bookId, bool closeAppOnFailure)
    {
        string name = NameOf(bookId);
        if (lastResetStory.Contains(name)) return MainThreadTasks.Cancelled<string>();
        return RetrieveBytes(name, closeAppOnFailure).ThenOnMainThread<Task<byte[]>, string>(read =>
        {
            if (read.IsCanceled) return MainThreadTasks.Cancelled<string>();
            if (read.IsFaulted)
            {
                CrashReportManager.LogInnerException(read.Exception);
                return Task.FromException<string>(read.Exception!.InnerException ?? read.Exception);
            }
            string text = Encoding.UTF8.GetString(read.Completed());
            known[name] = text;
            return Task.FromResult(text);
        });
    }

    public Task<bool> Delete(int bookId)
    {
        string name = NameOf(bookId);
        DropHeld(bookId);
        if (!lastResetStory.Add(name)) return Task.FromResult(true);
        return DeleteBytes(name);
    }

    /// <summary>Every book with a story saved game, in the platform's order.</summary>
    public Task<List<int>> GetPlayedBooks() =>
        FetchAllRecords().ThenOnMainThread<Task<List<string>>, List<int>>(names =>
        {
            if (!names.IsCompletedSuccessfully) return MainThreadTasks.Cancelled<List<int>>();
            var books = new List<int>();
            foreach (string n in names.Completed())
                if (n.StartsWith(IStoryPersist.KEY_NAME, StringComparison.Ordinal)
                    && int.TryParse(n.AsSpan(IStoryPersist.KEY_NAME.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                    books.Add(id);
            return Task.FromResult(books);
        });

    /// <summary>Deletes every saved game of the account, the chapter-state one included.</summary>
    public Task<bool> DeleteAll() => DeleteAllRecords();
}

/// <summary>
/// How far a story state has gone: its chapter (its "currentChapter" marker), then the choices
/// taken, then the passages of the chapter so far kept with it ("quillmoorPage").
/// </summary>
public static class StoryProgress
{
    public static (int Chapter, int Turns, int Passages) Of(string stateJson)
    {
        int chapter = PersistersManager.ChapterOfState(stateJson) ?? 0;
        int turns = 0, passages = 0;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(stateJson);
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) return (chapter, 0, 0);
            if (root.TryGetProperty("turnIdx", out var t) && t.TryGetInt32(out int n)) turns = n;
            if (root.TryGetProperty("quillmoorPage", out var page) && page.ValueKind == System.Text.Json.JsonValueKind.Object
                && page.TryGetProperty("passages", out var list) && list.ValueKind == System.Text.Json.JsonValueKind.Array)
                passages = list.GetArrayLength();
        }
        catch (System.Text.Json.JsonException) { }
        return (chapter, turns, passages);
    }

    /// <summary>True when <paramref name="there"/> is further on than <paramref name="here"/>.</summary>
    public static bool IsFurther(string there, string here) => Of(there).CompareTo(Of(here)) > 0;
}
