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
            return PersistBytes(name, Encoding.UTF8.GetBytes(dataToSave));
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
        PersistBytes(NameOf(held.Book), Encoding.UTF8.GetBytes(held.Data)).ContinueWith(t =>
        {
            if (t.IsCanceled) held.Done.TrySetCanceled();
            else if (t.IsFaulted) held.Done.TrySetException(t.Exception!.InnerExceptions);
            else held.Done.TrySetResult(t.Completed());
        }, TaskScheduler.Default);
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
            return Task.FromResult(Encoding.UTF8.GetString(read.Completed()));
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
