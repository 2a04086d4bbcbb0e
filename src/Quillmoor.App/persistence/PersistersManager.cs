using Quillmoor.Platform;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>
/// The one way to a reader's progress: a story persister and a chapter-and-artwork persister,
/// chosen by how the reader signed in (device for anonymous, cloud saved games for the platform).
/// </summary>
public static class PersistersManager
{
    public const string ANONYMOUS_PROVIDER = "Anonymous";

    /// <summary>The platform provider's id (the backend's game-services sign-in provider).</summary>
    public static string PlatformProviderId => Backend.GameServicesAuthProvider.ProviderId;

    private static readonly Scoped<IStoryPersist?> storyPersist = new();
    public static IStoryPersist? StoryPersist { get => storyPersist.Value; private set => storyPersist.Value = value; }
    private static readonly Scoped<IChapArtStatePersist?> chapArtStatePersist = new();
    public static IChapArtStatePersist? ChapArtStatePersist { get => chapArtStatePersist.Value; private set => chapArtStatePersist.Value = value; }

    /// <summary>Raised after a chapter completion has been written, whatever the writes' outcome.</summary>
    private static readonly ScopedEvent<EventHandler> onSaveCompletedEvent = new();
    public static event EventHandler? OnSaveCompleted { add => onSaveCompletedEvent.Add(value); remove => onSaveCompletedEvent.Remove(value); }

    /// <summary>
    /// The chapter repair of the last sign-in to saved games (it goes on after the sign-in has
    /// ended: at start-up it is done long before a book is opened); ended when there is none.
    /// </summary>
    private static readonly Scoped<Task> repair = new(() => Task.CompletedTask);
    public static Task Repair { get => repair.Value; private set => repair.Value = value; }

    /// <summary>Makes the cloud saved-game persisters (tests replace it).</summary>
    private static readonly Scoped<Func<(IStoryPersist Story, IChapArtStatePersist ChapArt)>> cloudPersisters = new(() => NewCloudPersisters);
    public static Func<(IStoryPersist Story, IChapArtStatePersist ChapArt)> CloudPersisters { get => cloudPersisters.Value; set => cloudPersisters.Value = value; }

    public static (IStoryPersist Story, IChapArtStatePersist ChapArt) NewCloudPersisters() => (new PlayServicesSPersist(), new PlayServicesCAPersist());

    private static IStoryPersist Story => StoryPersist ?? throw new InvalidOperationException("no reader has signed in yet");
    private static IChapArtStatePersist ChapArt => ChapArtStatePersist ?? throw new InvalidOperationException("no reader has signed in yet");

    /// <summary>
    /// Installs the persisters for the provider just signed in with. A provider name that is none of
    /// the two known ones ends faulted (rather than never), so sign-in can report it.
    /// </summary>
    public static Task<bool> InitPersisters(string providerName)
    {
        try
        {
            if (providerName == ANONYMOUS_PROVIDER || providerName == "")
            {
                var story = new PlayerPrefSPersist();
                var chapArt = new PlayerPrefCAPersist();
                StoryPersist = story;
                ChapArtStatePersist = chapArt;
                RepairStrandedChapters(story, chapArt);
                return Task.FromResult(true);
            }
            if (providerName == PlatformProviderId)
            {
                var (story, chapArt) = CloudPersisters();
                (StoryPersist, ChapArtStatePersist) = (story, chapArt);
                // An account without chapter state (made in the sign-in prompt) is seeded from the template
                // rather than refused at every start; once it is in place, the chapters are repaired.
                var init = chapArt.CommonInit(true);
                Repair = Then(init, t => t.IsCompletedSuccessfully && t.Completed()
                    ? Then(CopyPendingDeviceProgress(story, chapArt), _ => RepairStrandedChaptersAsync(story, chapArt))
                    : Task.CompletedTask);
                return init;
            }
            return Task.FromException<bool>(new ArgumentException($"no persisters for sign-in provider '{providerName}'"));
        }
        catch (Exception e)
        {
            return Task.FromException<bool>(e);
        }
    }

    public static int GetActiveChapterForStory(int bookId) => ChapArt.RetrieveChapter(bookId);
    public static List<int> GetUnlockedArtworkForStory(int bookId) => ChapArt.RetrieveUnlockedArtwork(bookId);
    public static void SaveArtworkForStory(int bookId, int artId) => ChapArt.PersistArtwork(bookId, artId);
    public static Task<string> LoadStoryProgress(int bookId) => MainThreadTasks.Guard(() => Story.Retrieve(bookId));
    public static Task<bool> DeleteAllData() => MainThreadTasks.Guard(() => Story.DeleteAll());

    /// <summary>
    /// The save after each passage: a routine one may give way to a newer one; one the reader's
    /// screen depends on (<paramref name="mustLand"/>: a step back, a fake end's kept place) goes
    /// after the write under way and is never skipped.
    /// </summary>
    public static void SaveStoryProgress(int bookId, string storyJson) => SaveStoryProgress(bookId, storyJson, false);

    public static void SaveStoryProgress(int bookId, string storyJson, bool mustLand)
    {
        Observe(MainThreadTasks.Guard(() => Story.Persist(bookId, storyJson, mustLand)));
        ReadingHistory.Touch(bookId);
        TimeManager.SetStoryOpeningOrPriorSaveTime();
    }

    /// <summary>A chapter end that writes nothing (a chapter read again): <see cref="OnSaveCompleted"/> all the same, as a save would.</summary>
    public static Task NothingToSave() => Task.CompletedTask.ContinueWithOnMainThread(_ => onSaveCompletedEvent.Handlers?.Invoke(null, EventArgs.Empty));

    /// <summary>
    /// End-of-chapter save, then <see cref="OnSaveCompleted"/>. On the device the story state and
    /// the chapter reach the store in one write; elsewhere the story state goes first, so a stop
    /// between the two leaves a state ahead of its chapter, which loading repairs.
    /// </summary>
    /// <param name="chapterId">The chapter stored: the one the reader may play next.</param>
    /// <param name="completedChapter">The chapter just read, for analytics; 0 when it is <paramref name="chapterId"/> itself.</param>
    public static Task CompleteChapterForStory(int bookId, int chapterId, string storyJson, int completedChapter = 0)
    {
        AnalyticsManager.LogEventForBookChapter(AnalyticsManager.EVENT_CHAPTER_END, bookId, completedChapter > 0 ? completedChapter : chapterId);
        ReadingHistory.Touch(bookId);
        if (StoryPersist is PlayerPrefSPersist deviceStory && ChapArtStatePersist is PlayerPrefCAPersist deviceChapArt)
        {
            try
            {
                Preferences.Store.Batch(() =>
                {
                    LogIfFailed(deviceStory.Persist(bookId, storyJson, true));
                    LogIfFailed(deviceChapArt.PersistChapter(bookId, chapterId));
                });
            }
            catch (Exception e) { CrashReportManager.LogException(e); }
            return Task.CompletedTask.ContinueWithOnMainThread(_ => onSaveCompletedEvent.Handlers?.Invoke(null, EventArgs.Empty));
        }
        return MainThreadTasks.Guard(() => Story.Persist(bookId, storyJson, true))
            .ThenOnMainThread<Task<bool>, bool>(storyWrite =>
            {
                LogIfFailed(storyWrite);
                return MainThreadTasks.Guard(() => ChapArt.PersistChapter(bookId, chapterId));
            })
            .ContinueWithOnMainThread(chapterWrite =>
            {
                LogIfFailed(chapterWrite);
                onSaveCompletedEvent.Handlers?.Invoke(null, EventArgs.Empty);
            });
    }

    /// <summary>
    /// The chapter a multi-chapter story state is in (its "currentChapter" marker, "2-0" and so
    /// on), or null when the state has none.
    /// </summary>
    public static int? ChapterOfState(string storyJson)
    {
        try
        {
            using var doc = JsonDocument.Parse(storyJson);
            if (!doc.RootElement.TryGetProperty("variablesState", out var vars) || vars.ValueKind != JsonValueKind.Object
                || !vars.TryGetProperty("currentChapter", out var marker) || marker.ValueKind != JsonValueKind.String)
                return null;
            return ChapterOfMarker(marker.GetString()!);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The chapter of a "currentChapter" marker ("2-0", "^3-1" as stored), or null.</summary>
    public static int? ChapterOfMarker(string marker)
    {
        string text = marker.TrimStart('^');
        int dash = text.IndexOf('-');
        return dash > 0 && int.TryParse(text[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c >= 1 ? c : null;
    }

    /// <summary>
    /// A book opened at its recorded chapter whose saved state is in another chapter (a stop between
    /// the two writes of a chapter end, or another computer's save that won over this one's): the
    /// further of the two holds, and this is the chapter to open. A state ahead has its chapter
    /// recorded; a state behind is for the caller to move to the recorded chapter's opening. Null
    /// when they agree, when the book was opened at another chapter than the recorded one, or when
    /// the state's chapter is neither one of the book's <paramref name="chapters"/> (-2: not known)
    /// nor the one after its last (the book read to its end).
    /// </summary>
    public static int? FurtherChapter(int bookId, int opened, int stateChapter, int chapters)
    {
        int recorded = ChapArt.RetrieveChapter(bookId);
        if (opened != recorded || stateChapter == recorded || (chapters != -2 && stateChapter > chapters + 1)) return null;
        CrashReportManager.LogTrivialError($"PersistersManager > repair | book {bookId}: saved state is in chapter {stateChapter}, chapter {recorded} was recorded; "
            + (stateChapter > recorded ? $"chapter {stateChapter} recorded now" : $"opened at chapter {recorded}"));
        if (stateChapter < recorded) return recorded;
        Observe(MainThreadTasks.Guard(() => ChapArt.PersistChapter(bookId, stateChapter)));
        return stateChapter;
    }

    /// <summary>
    /// A book whose saved state is in a later chapter than the chapter recorded (a stop between
    /// the two writes of an older chapter end) gets the state's chapter; each repair is logged.
    /// </summary>
    public static void RepairStrandedChapters(IStoryPersist story, IChapArtStatePersist chapArt)
    {
        var played = story.GetPlayedBooks();
        if (!played.IsCompletedSuccessfully) return;
        foreach (int book in played.Completed().ToArray())
        {
            var state = story.Retrieve(book);
            if (state.IsCompletedSuccessfully && StrandedChapter(book, state.Completed(), chapArt) is int reached)
                LogIfFailed(chapArt.PersistChapter(book, reached));
        }
    }

    /// <summary>
    /// The same repair for saved games, whose reads answer later: every state is read (a failed
    /// read skips its book and closes nothing), then the repairs are written one after another, as
    /// each write sends the whole chapter database. The task ends when they are written; it never faults.
    /// </summary>
    public static Task RepairStrandedChaptersAsync(IStoryPersist story, IChapArtStatePersist chapArt)
    {
        Func<int, Task<string>> read = story is PlayServicesSPersist cloud ? cloud.RetrieveQuietly : story.Retrieve;
        return Then(MainThreadTasks.Guard(story.GetPlayedBooks), played =>
        {
            if (!played.IsCompletedSuccessfully) return Task.CompletedTask;
            var reads = played.Completed().Distinct().Select(book => MainThreadTasks.Guard(() => read(book))
                .ContinueWith(t => (Book: book, State: t.IsCompletedSuccessfully ? t.Completed() : null), TaskContinuationOptions.ExecuteSynchronously)).ToArray();
            return Then(Task.WhenAll(reads), all =>
            {
                Task chain = Task.CompletedTask;
                foreach (var (book, state) in all.Completed())
                    if (state != null)
                        chain = Then(chain, _ =>
                        {
                            if (StrandedChapter(book, state, chapArt) is not int reached) return Task.CompletedTask;
                            return MainThreadTasks.Guard(() => chapArt.PersistChapter(book, reached))
                                .ContinueWith(LogIfFailed, TaskContinuationOptions.ExecuteSynchronously);
                        });
                return chain;
            });
        }).ContinueWith(t => { if (t.IsFaulted) CrashReportManager.LogInnerException(t.Exception); }, TaskContinuationOptions.ExecuteSynchronously);
    }

    // Goes on at once when the task has already ended (persisters that answer at once, and callers
    // without a running frame loop, see a finished task); otherwise on the main thread when it ends.
    private static Task<TResult> Then<TTask, TResult>(TTask task, Func<TTask, Task<TResult>> next) where TTask : Task =>
        task.IsCompleted ? MainThreadTasks.Guard(() => next(task)) : task.ThenOnMainThread(next);

    private static Task Then<TTask>(TTask task, Func<TTask, Task> next) where TTask : Task =>
        task.IsCompleted ? MainThreadTasks.Guard(() => next(task)) : task.ThenOnMainThread(next);

    // The chapter to record for a book whose state has gone past the recorded one (logged), or null.
    private static int? StrandedChapter(int book, string state, IChapArtStatePersist chapArt)
    {
        int recorded = chapArt.RetrieveChapter(book);
        if (ChapterOfState(state) is not int reached || reached <= recorded) return null;
        CrashReportManager.LogTrivialError($"PersistersManager > repair | book {book}: saved state is in chapter {reached}, chapter {recorded} was recorded; chapter {reached} recorded now");
        return reached;
    }

    /// <summary>A state taken from elsewhere that has gone past the chapter recorded here records its chapter.</summary>
    public static void RecordChapterOfState(int bookId, string state)
    {
        if (StrandedChapter(bookId, state, ChapArt) is int reached) Observe(MainThreadTasks.Guard(() => ChapArt.PersistChapter(bookId, reached)));
    }

    /// <summary>Forgets the book's story state and enabled chapter; found artwork stays.</summary>
    public static Task ResetStory(int bookId) =>
        MainThreadTasks.Guard(() => Story.Delete(bookId)).ContinueWithOnMainThread(delete =>
        {
            LogIfFailed(delete);
            ChapArt.DeleteChapter(bookId);
            ReadingHistory.Forget(bookId);
        });

    /// <summary>
    /// Switches from the device persisters to the cloud ones and copies the device's progress in:
    /// the cloud keeps its progress unless the device has gone further in a book; books only the
    /// device has played are copied; artwork is merged. Cancelled when the cloud cannot be prepared.
    /// </summary>
    public static Task<bool> InitialiseLinkedProvider(string provider, bool returningUser)
    {
        try
        {
            var oldStory = Story;
            if (ChapArt is not PlayerPrefCAPersist oldChapArt)
                throw new InvalidOperationException("linking needs the device persisters to be installed");
            var (cloudStory, cloudChapArt) = CloudPersisters();
            StoryPersist = cloudStory;
            ChapArtStatePersist = cloudChapArt;

            var playedTask = oldStory.GetPlayedBooks();
            var oldPlayed = playedTask.IsCompletedSuccessfully ? new List<int>(playedTask.Completed()) : new List<int>();
            var oldArtwork = oldChapArt.GetAvailableArtwork().ToDictionary(kv => kv.Key, kv => new List<int>(kv.Value));
            var oldChapters = new Dictionary<int, int>(oldChapArt.GetPersistedChapters());

            if (oldPlayed.Count == 0 && oldArtwork.Count == 0)
                return returningUser ? cloudChapArt.CommonInit(true) : cloudChapArt.FirstInit();

            // until the copy has landed whole, every start copies the device's progress in again
            Preferences.SetInt(COPY_PENDING_KEY, 1);
            var device = new DeviceProgress(oldStory, oldPlayed, oldArtwork, oldChapters);
            if (!returningUser)
                return WhenCopied(MainThreadTasks.Guard(cloudChapArt.FirstInit).ThenOnMainThread<Task<bool>, bool>(init =>
                {
                    if (init.IsCancelledOrFaulted()) return MainThreadTasks.Cancelled<bool>();
                    var bulk = oldChapters.Count > 0 || oldArtwork.Count > 0 ? cloudChapArt.BulkPersistAll(oldArtwork, oldChapters) : Task.FromResult(true);
                    Observe(bulk);
                    return UpdateIntoCloud(oldPlayed, oldStory, landed => landed && bulk.IsCompletedSuccessfully);
                }));

            return WhenCopied(MainThreadTasks.Guard(() => cloudChapArt.CommonInit(true)).ThenOnMainThread<Task<bool>, bool>(init =>
                init.IsCancelledOrFaulted() ? MainThreadTasks.Cancelled<bool>() : MergeIntoCloud(device, cloudStory, cloudChapArt)));
        }
        catch (Exception e)
        {
            return Task.FromException<bool>(e);
        }
    }

    /// <summary>Set while the device's progress is being copied into the account it was linked to.</summary>
    public const string COPY_PENDING_KEY = "link_copy_pending";

    private sealed record DeviceProgress(IStoryPersist Story, List<int> Played, Dictionary<int, List<int>> Artwork, Dictionary<int, int> Chapters);

    private static DeviceProgress ReadDevice(IStoryPersist story, PlayerPrefCAPersist chapArt)
    {
        var played = story.GetPlayedBooks();
        return new DeviceProgress(story, played.IsCompletedSuccessfully ? new List<int>(played.Completed()) : new List<int>(),
            chapArt.GetAvailableArtwork().ToDictionary(kv => kv.Key, kv => new List<int>(kv.Value)),
            new Dictionary<int, int>(chapArt.GetPersistedChapters()));
    }

    // A copy that ended with true (every write landed) is done: the next start does not copy again.
    private static Task<bool> WhenCopied(Task<bool> copy) => copy.ContinueWith(t =>
    {
        if (t.IsCompletedSuccessfully && t.Completed()) Preferences.DeleteKey(COPY_PENDING_KEY);
        return t;
    }, TaskScheduler.Default).Unwrap();

    /// <summary>
    /// A start signed in to the account the device was linked to, with that copy not known to have
    /// landed (the app stopped during it): the device's progress goes in again, as for a returning
    /// reader (the account keeps what is further on). Ends at once when there is nothing pending.
    /// </summary>
    public static Task<bool> CopyPendingDeviceProgress(IStoryPersist cloudStory, IChapArtStatePersist cloudChapArt)
    {
        if (Preferences.GetInt(COPY_PENDING_KEY, 0) != 1) return Task.FromResult(true);
        CrashReportManager.LogTrivialError("PersistersManager > link copy | the last copy of the device's progress did not end: copied again");
        var device = ReadDevice(new PlayerPrefSPersist(), new PlayerPrefCAPersist());
        if (device.Played.Count == 0 && device.Artwork.Count == 0 && device.Chapters.Count == 0)
            return WhenCopied(Task.FromResult(true));
        return WhenCopied(MergeIntoCloud(device, cloudStory, cloudChapArt));
    }

    // The cloud keeps its progress unless the device has gone further in a book; books only the
    // device has played are copied; artwork is merged. Cancelled when the cloud's list or the bulk write fails.
    private static Task<bool> MergeIntoCloud(DeviceProgress device, IStoryPersist cloudStory, IChapArtStatePersist cloudChapArt)
    {
        var (oldStory, oldPlayed, oldArtwork, oldChapters) = device;
        bool merged = oldArtwork.Count > 0;
        var artwork = merged ? ResolveArtwork(oldArtwork) : new Dictionary<int, List<int>>();
        return MainThreadTasks.Guard(cloudStory.GetPlayedBooks).ThenOnMainThread<Task<List<int>>, bool>(cloudList =>
        {
            // Without the cloud's list, copying could overwrite cloud progress: give up instead.
            if (!cloudList.IsCompletedSuccessfully) return MainThreadTasks.Cancelled<bool>();
            var cloudPlayed = new HashSet<int>(cloudList.Completed());
            var chaptersToUpdate = new Dictionary<int, int>();
            var toCopy = new List<int>();
            foreach (var (book, local) in oldChapters)
            {
                int cloud = GetActiveChapterForStory(book);
                if (local > cloud || (cloud == 1 && !cloudPlayed.Contains(book) && oldPlayed.Contains(book)))
                {
                    chaptersToUpdate[book] = local;
                    toCopy.Add(book);
                }
            }
            foreach (int book in oldPlayed)
                if (!toCopy.Contains(book) && !cloudPlayed.Contains(book)) toCopy.Add(book);

            return MainThreadTasks.Guard(() => cloudChapArt.BulkPersistAll(artwork, chaptersToUpdate)).ThenOnMainThread<Task<bool>, bool>(bulk =>
            {
                if (bulk.IsCancelledOrFaulted())
                {
                    CrashReportManager.LogException(bulk.Exception?.InnerException
                        ?? new OperationCanceledException("PersistersManager > InitialiseLinkedProvider | bulk write cancelled"));
                    Observe(MainThreadTasks.Guard(() => cloudChapArt.BulkPersistAll(artwork, chaptersToUpdate)));
                    return MainThreadTasks.Cancelled<bool>();
                }
                return UpdateIntoCloud(toCopy, oldStory, landed => landed);
            });
        });
    }

    /// <summary>Per book: device artwork first in its order, then the cloud's not yet present.</summary>
    public static Dictionary<int, List<int>> ResolveArtwork(Dictionary<int, List<int>> anonArtwork)
    {
        var result = new Dictionary<int, List<int>>();
        foreach (var (book, local) in anonArtwork)
        {
            var merged = new List<int>();
            foreach (int id in local.Concat(GetUnlockedArtworkForStory(book)))
                if (!merged.Contains(id)) merged.Add(id);
            result[book] = merged;
        }
        return result;
    }

    /// <summary>Copies each book's story state from the old persister, 50 ms apart; always ends with true.</summary>
    /// <param name="result">
    /// Given whether every write landed, the result to end with; without it the copy ends with true.
    /// </param>
    public static async Task<bool> UpdateIntoCloud(List<int> allBooksIds, IStoryPersist oldStoryPersister, Func<bool, bool>? result = null)
    {
        TimeManager.SetStoryOpeningOrPriorSaveTime();
        var writes = new ConcurrentBag<Task<bool>>();
        var reads = new List<Task>();
        foreach (int book in allBooksIds)
        {
            reads.Add(MainThreadTasks.Guard(() => oldStoryPersister.Retrieve(book)).ContinueWithOnMainThread(read =>
            {
                if (read is Task<string> { IsCompletedSuccessfully: true } r)
                    writes.Add(MainThreadTasks.Guard(() => Story.Persist(book, r.Completed(), true)));
            }));
            await Task.Delay(50).ConfigureAwait(false);
        }
        bool landed;
        try
        {
            // every read has handed its write over before the writes are awaited: none is left out
            await Task.WhenAll(reads).ConfigureAwait(false);
            landed = (await Task.WhenAll(writes.ToArray()).ConfigureAwait(false)).All(w => w);
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            landed = false;
        }
        return result?.Invoke(landed) ?? true;
    }

    private static void LogIfFailed(Task t)
    {
        if (t.IsFaulted) CrashReportManager.LogInnerException(t.Exception);
    }

    private static void Observe(Task t) => t.ContinueWith(x => { if (x.IsFaulted) CrashReportManager.LogInnerException(x.Exception); },
        TaskContinuationOptions.NotOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
}
