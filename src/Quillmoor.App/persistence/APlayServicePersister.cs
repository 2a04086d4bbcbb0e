using Quillmoor.Engine;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>A saved-game request that did not succeed; the message names the operation, the step and the status.</summary>
public sealed class SavedGameException : IOException
{
    public SavedGameException(string message) : base(message) { }
}

/// <summary>Turns the platform's saved-game requests (open, commit, read, delete, list) into tasks.</summary>
public abstract class APlayServicePersister
{
    protected ISavedGameClient savedGameClient;
    /// <summary>A write of this persister is under way or waiting for one (the same as <see cref="HasWritesUnderWay"/>).</summary>
    public bool isSavingData;

    /// <summary>What a failed read does after logging: close the app (tests replace it).</summary>
    private static readonly Scoped<Action> closeApp = new(() => () =>
    {
        try { Application.Quit(); }
        catch (InvalidOperationException) { }
    });
    public static Action CloseApp { get => closeApp.Value; set => closeApp.Value = value; }

    protected APlayServicePersister() => savedGameClient = GameServices.Require().SavedGame;

    protected void TakeClient() => savedGameClient = GameServices.Require().SavedGame;

    private static void LogNonFatal(string operation, string step, SavedGameRequestStatus status) =>
        CrashReportManager.LogException(new SavedGameException($"ServicePersister|{operation}|{step}|{status}"));

    private static Task<(SavedGameRequestStatus, SavedGameMetadata?)> Open(ISavedGameClient client, string fileName, DataSource source) =>
        MainThreadTasks.Guard(() => client.OpenWithAutomaticConflictResolution(fileName, source, ConflictResolutionStrategy.UseLongestPlaytime))
            .ContinueWith(t => t.IsCompletedSuccessfully ? t.Completed() : (SavedGameRequestStatus.InternalError, (SavedGameMetadata?)null), TaskScheduler.Default);

    private Task writeTail = Task.CompletedTask;
    private int writesUnderWay;

    /// <summary>Writes or deletes of this persister started and not yet ended (they run one after another).</summary>
    public bool HasWritesUnderWay => writesUnderWay > 0;

    /// <summary>
    /// Runs <paramref name="write"/> on the main thread once every earlier write of this persister
    /// has ended, so saved games change in the order asked; the task ends as the write ends.
    /// </summary>
    protected Task<T> Queued<T>(Func<Task<T>> write)
    {
        writesUnderWay++;
        isSavingData = true;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Start() => MainThreadTasks.Guard(write).ContinueWithOnMainThread(t =>
        {
            writesUnderWay--;
            isSavingData = writesUnderWay > 0;
            var ended = (Task<T>)t;
            if (ended.IsCanceled) done.TrySetCanceled();
            else if (ended.IsFaulted) done.TrySetException(ended.Exception!.InnerExceptions);
            else done.TrySetResult(ended.Completed());
            if (writesUnderWay == 0) WritesEnded();
        });
        var previous = writeTail;
        writeTail = done.Task;
        if (previous.IsCompleted) Start();
        else previous.ContinueWithOnMainThread(_ => Start());
        return done.Task;
    }

    /// <summary>The last write under way has ended (main thread): a write held back may go now.</summary>
    protected virtual void WritesEnded() { }

    /// <summary>The saved game now holds the bytes (true); cancelled when it could not be opened; faulted when the commit failed.</summary>
    public Task<bool> PersistBytes(string fileName, byte[] bytesToSave) => Queued(() => PersistBytesNow(fileName, bytesToSave, null));

    /// <summary>
    /// Like <see cref="PersistBytes"/>, but the bytes are made once the saved game is open, from the
    /// bytes it holds then (null when it holds none or they cannot be read), on the main thread.
    /// When <paramref name="bytesFor"/> gives null nothing is sent and the task ends cancelled.
    /// </summary>
    protected Task<bool> PersistOver(string fileName, Func<byte[]?, byte[]?> bytesFor) => Queued(() => PersistBytesNow(fileName, null, bytesFor));

    private Task<bool> PersistBytesNow(string fileName, byte[]? bytesToSave, Func<byte[]?, byte[]?>? bytesFor)
    {
        var client = savedGameClient;
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Open(client, fileName, DataSource.ReadNetworkOnly).ContinueWithOnMainThread(open =>
        {
            var (status, game) = ((Task<(SavedGameRequestStatus, SavedGameMetadata?)>)open).Completed();
            if (status != SavedGameRequestStatus.Success || game == null)
            {
                LogNonFatal("PersistBytes", "Open", status);
                done.TrySetCanceled();
                return;
            }
            if (bytesFor == null) { Commit(game, bytesToSave!); return; }
            MainThreadTasks.Guard(() => client.ReadBinaryData(game)).ContinueWithOnMainThread(read =>
            {
                var (rs, held) = read is Task<(SavedGameRequestStatus, byte[])> { IsCompletedSuccessfully: true } r ? r.Completed() : (SavedGameRequestStatus.InternalError, Array.Empty<byte>());
                byte[]? bytes;
                try { bytes = bytesFor(rs == SavedGameRequestStatus.Success && held.Length > 0 ? held : null); }
                catch (Exception e) { done.TrySetException(e); return; }
                if (bytes == null) done.TrySetCanceled();
                else Commit(game, bytes);
            });
        });
        return done.Task;

        void Commit(SavedGameMetadata game, byte[] bytes)
        {
            var (span, mark) = PlayedTimeClock.Uncommitted(fileName);
            var played = game.TotalTimePlayed + span;
            MainThreadTasks.Guard(() => client.CommitUpdate(game, new SavedGameMetadataUpdate(played), bytes)).ContinueWithOnMainThread(commit =>
            {
                var s = commit is Task<(SavedGameRequestStatus, SavedGameMetadata?)> { IsCompletedSuccessfully: true } c ? c.Completed().Item1 : SavedGameRequestStatus.InternalError;
                if (s == SavedGameRequestStatus.Success)
                {
                    PlayedTimeClock.Committed(fileName, mark);
                    done.TrySetResult(true);
                }
                else
                {
                    LogNonFatal("PersistBytes", "Commit", s);
                    done.TrySetException(new SavedGameException("Error: " + s));
                }
            });
        }
    }

    /// <summary>
    /// The saved game's bytes; cancelled when it holds nothing. A failed open or read closes the app
    /// after logging, unless <paramref name="closeAppOnFailure"/> is false (it then only faults).
    /// </summary>
    public Task<byte[]> RetrieveBytes(string fileName, bool closeAppOnFailure = true)
    {
        var client = savedGameClient;
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        Open(client, fileName, DataSource.ReadCacheOrNetwork).ContinueWithOnMainThread(open =>
        {
            var (status, game) = ((Task<(SavedGameRequestStatus, SavedGameMetadata?)>)open).Completed();
            if (status != SavedGameRequestStatus.Success || game == null)
            {
                ReadFailed(done, "Open", status, closeAppOnFailure);
                return;
            }
            MainThreadTasks.Guard(() => client.ReadBinaryData(game)).ContinueWithOnMainThread(read =>
            {
                var (s, data) = read is Task<(SavedGameRequestStatus, byte[])> { IsCompletedSuccessfully: true } r ? r.Completed() : (SavedGameRequestStatus.InternalError, Array.Empty<byte>());
                if (s != SavedGameRequestStatus.Success) ReadFailed(done, "Read", s, closeAppOnFailure);
                else if (data.Length == 0) done.TrySetCanceled();
                else done.TrySetResult(data);
            });
        });
        return done.Task;
    }

    private static void ReadFailed(TaskCompletionSource<byte[]> done, string step, SavedGameRequestStatus status, bool closeApp)
    {
        LogNonFatal("RetrieveBytes", step, status);
        done.TrySetException(new SavedGameException("Error: " + status));
        if (closeApp) CloseApp();
    }

    /// <summary>Deletes the saved game, after the writes asked before it.</summary>
    public Task<bool> DeleteBytes(string fileName) => Queued(() => DeleteBytesNow(fileName));

    private Task<bool> DeleteBytesNow(string fileName)
    {
        var client = savedGameClient;
        return Open(client, fileName, DataSource.ReadCacheOrNetwork).ThenOnMainThread<Task<(SavedGameRequestStatus, SavedGameMetadata?)>, bool>(open =>
        {
            var (status, game) = open.Completed();
            if (status != SavedGameRequestStatus.Success || game == null)
                return Task.FromException<bool>(new SavedGameException("Error: " + status));
            return DeleteLogged(client, game).ContinueWith(_ => true, TaskScheduler.Default);
        });
    }

    // The task ends once the delete has been answered; a failure is logged.
    private static Task DeleteLogged(ISavedGameClient client, SavedGameMetadata game) =>
        MainThreadTasks.Guard(() => client.Delete(game)).ContinueWith(t =>
        {
            var s = t.IsCompletedSuccessfully ? t.Completed() : SavedGameRequestStatus.InternalError;
            if (s != SavedGameRequestStatus.Success) CrashReportManager.LogException(new SavedGameException($"ServicePersister|DeleteBytes|Delete|{s}"));
        }, TaskScheduler.Default);

    /// <summary>The names of every saved game of the account; cancelled when they cannot be listed.</summary>
    public Task<List<string>> FetchAllRecords() =>
        Fetch().ThenOnMainThread<Task<List<SavedGameMetadata>?>, List<string>>(f =>
            f.Completed() is { } games ? Task.FromResult(games.Select(g => g.Filename).ToList()) : MainThreadTasks.Cancelled<List<string>>());

    private Task<List<SavedGameMetadata>?> Fetch() =>
        MainThreadTasks.Guard(() => savedGameClient.FetchAllSavedGames(DataSource.ReadNetworkOnly))
            .ContinueWith(t => t.IsCompletedSuccessfully && t.Completed() is { Status: SavedGameRequestStatus.Success } fetched ? fetched.Games : null, TaskScheduler.Default);

    /// <summary>Deletes every saved game of the account: true when there were some, false when none; cancelled when they cannot be listed.</summary>
    public Task<bool> DeleteAllRecords()
    {
        var client = savedGameClient;
        return Fetch().ThenOnMainThread<Task<List<SavedGameMetadata>?>, bool>(fetch =>
        {
            var games = fetch.Completed();
            if (games == null) return MainThreadTasks.Cancelled<bool>();
            if (games.Count == 0) return Task.FromResult(false);
            return Task.WhenAll(games.Select(g => DeleteLogged(client, g))).ContinueWith(_ => true, TaskScheduler.Default);
        });
    }
}
