/*
 * Gives the game a signed-in reader session and access to that account's saved games. Authenticate
 * first tries the token remembered on disk and falls back to the prompt; both routes end in
 * SignedIn, which sets the session and, if configured, fetches a server code. The saved-game
 * methods all go through WithSession, which answers with an authentication error when there is no
 * session, and StatusOf turns task outcomes into status codes. The session, the held code and the
 * token file are the shared state, and SignOut clears all three.
 */
using Quillmoor.Backend;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Accounts;

/// <summary>Asks the reader to sign in to a reader account; ends with the session, or null when the reader cancelled.</summary>
public interface ISignInPrompt
{
    Task<PlayerSession?> Ask(ISavedGames backend, string? email);
}

/// <summary>
/// The platform game services on the desktop: Quillmoor reader accounts kept by the backend. Signs in
/// silently with the session remembered in the data folder (a token, never the password) or with the
/// sign-in prompt, holds the server authorisation code of its sign-in, and reaches the account's saved
/// games. Completions arrive on the main thread.
/// </summary>
public sealed class GameServicesClient : IGameServices, ISavedGameClient
{
    public const string FOLDER = "gameservices", SESSION_FILE = "session";

    /// <summary>
    /// Called anew for each request, so the backend object is not kept here.
    /// </summary>
    private readonly Func<ISavedGames> backend;
    private readonly string sessionFile;
    private readonly ISignInPrompt prompt;
    /// <summary>
    /// Stands until Activate replaces it. SignedIn reads RequestServerAuthCode from it, so Activate
    /// has to run before Authenticate to affect the code request.
    /// </summary>
    private GameServicesConfig config = new(true, false, true, true, true);
    private PlayerSession? session;
    /// <summary>
    /// Set by SignedIn and handed out once by GetServerAuthCode.
    /// </summary>
    private string? heldCode;

    public GameServicesClient(Func<ISavedGames> backend, string dataDir, ISignInPrompt prompt)
    {
        this.backend = backend;
        sessionFile = Path.Combine(dataDir, FOLDER, SESSION_FILE);
        this.prompt = prompt;
    }

    /// <summary>The e-mail address of the account signed in, or null.</summary>
    public string? SignedInEmail => session?.Email;

    public ISavedGameClient SavedGame => this;

    public void Activate(GameServicesConfig config) => this.config = config;

    public Task<SignInStatus> Authenticate(bool mayAlwaysPrompt)
    {
        // Dropped at the start, so that a failed attempt can't leave the code of an earlier
        // sign-in to be handed out.
        heldCode = null;
        string? token = ReadToken();
        if (token == null) return Prompt(mayAlwaysPrompt);
        return MainThreadTasks.Guard(() => backend().ResumeSessionAsync(token)).ThenOnMainThread<Task<PlayerSession>, SignInStatus>(resume =>
        {
            if (resume.IsCompletedSuccessfully) return SignedIn(resume.Completed());
            // Only an expired session discards the token and moves on to the prompt. Any other
            // failure, such as a lost connection, keeps the file and reports NetworkError, so a
            // later attempt can resume with the same token.
            if (resume.Exception?.InnerException is BackendException { Code: BackendErrorCode.SessionExpired })
            {
                ForgetToken();
                return Prompt(mayAlwaysPrompt);
            }
            return Task.FromResult(SignInStatus.NetworkError);
        });
    }

    private Task<SignInStatus> Prompt(bool mayAlwaysPrompt)
    {
        // Reached when there is no token or it has expired, so an older session must not stay in
        // use. With mayAlwaysPrompt false the sign-in ends here silently, with NotAuthenticated.
        session = null;
        if (!mayAlwaysPrompt) return Task.FromResult(SignInStatus.NotAuthenticated);
        return MainThreadTasks.Guard(() => prompt.Ask(backend(), null)).ThenOnMainThread<Task<PlayerSession?>, SignInStatus>(asked =>
        {
            if (asked.IsFaulted)
            {
                CrashReportManager.LogInnerException(asked.Exception);
                return Task.FromResult(SignInStatus.InternalError);
            }
            // A null session from the prompt counts as a cancellation, just like a cancelled task.
            // The name session here is a local that hides the field; SignedIn sets the field.
            if (asked.IsCanceled || asked.Completed() is not { } session) return Task.FromResult(SignInStatus.Canceled);
            // Saved before the server code is requested, so if that request fails the next
            // Authenticate can resume without a prompt.
            SaveToken(session.Token);
            return SignedIn(session);
        });
    }

    private Task<SignInStatus> SignedIn(PlayerSession s)
    {
        // Set before the code request, so a NetworkError from that request still leaves a session
        // for the saved-game calls.
        session = s;
        if (!config.RequestServerAuthCode) return Task.FromResult(SignInStatus.Success);
        return MainThreadTasks.Guard(() => backend().IssueServerAuthCodeAsync(s.Token)).ContinueWithOnMainThread<Task<string>, SignInStatus>(code =>
        {
            if (!code.IsCompletedSuccessfully) return SignInStatus.NetworkError;
            heldCode = code.Completed();
            return SignInStatus.Success;
        });
    }

    public string? GetServerAuthCode()
    {
        // good for one exchange
        string? code = heldCode;
        // A second call returns null until another sign-in fetches a code;
        // GetAnotherServerAuthCode returns its code directly and doesn't fill this field.
        heldCode = null;
        return code;
    }

    /// <summary>A fresh code; with <paramref name="reAuthenticate"/> the remembered session signs in again silently. Null when there is none.</summary>
    public Task<string?> GetAnotherServerAuthCode(bool reAuthenticate)
    {
        // The live session's token wins, and the file is read only when reAuthenticate is true. A
        // token from the file serves this one request and does not set the session field.
        string? token = session?.Token ?? (reAuthenticate ? ReadToken() : null);
        if (token == null) return Task.FromResult<string?>(null);
        return MainThreadTasks.Guard(() => backend().IssueServerAuthCodeAsync(token)).ContinueWithOnMainThread<Task<string>, string?>(code =>
        {
            if (code.IsCompletedSuccessfully) return code.Completed();
            // An expired session is forgotten both in memory and on disk; after other failures
            // both are kept. The caller gets null either way.
            if (code.Exception?.InnerException is BackendException { Code: BackendErrorCode.SessionExpired }) { session = null; ForgetToken(); }
            return null;
        });
    }

    public string? GetUserEmail() => config.RequestEmail ? session?.Email : null;

    public void SignOut()
    {
        // Read before the state is cleared, since the backend call below needs it. The file is the
        // fallback, so a remembered session not yet resumed is signed out as well.
        string? token = session?.Token ?? ReadToken();
        session = null;
        heldCode = null;
        ForgetToken();
        // Local sign-out is already complete at this point; the backend call is not awaited, and
        // its failure is only logged.
        if (token != null)
            _ = MainThreadTasks.Guard(() => backend().SignOutAsync(token)).ContinueWith(t => CrashReportManager.LogInnerException(t.Exception),
                TaskContinuationOptions.OnlyOnFaulted);
    }

    // ---- the remembered session ----

    /// <summary>The session token remembered in a data folder, or null.</summary>
    public static string? ReadRememberedToken(string dataDir) => ReadToken(Path.Combine(dataDir, FOLDER, SESSION_FILE));

    private string? ReadToken() => ReadToken(sessionFile);

    private static string? ReadToken(string file)
    {
        // A missing, blank or unreadable file all mean no remembered session. For example, a file
        // holding just a newline trims to length 0 and gives null.
        try
        {
            if (!File.Exists(file)) return null;
            string t = File.ReadAllText(file).Trim();
            return t.Length == 0 ? null : t;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CrashReportManager.LogException(e);
            return null;
        }
    }

    private void SaveToken(string token)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(sessionFile)!);
            // The token is written to a temporary file in the same folder and then moved over the
            // real one, so a failed write leaves the previous token file in place.
            string temp = sessionFile + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Limits a newly created file to its owner. The property is not supported on Windows,
            // hence the check.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            using (var w = new StreamWriter(f))
            {
                w.Write(token);
                // Empties the writer's buffer into the stream; without it the next line would
                // flush a file that lacks the token. Flush(true) then asks the system to write it
                // to disk before the move.
                w.Flush();
                f.Flush(true);
            }
            File.Move(temp, sessionFile, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the sign-in still holds for this run; the next start asks again
            CrashReportManager.LogException(e);
        }
    }

    private void ForgetToken()
    {
        // File.Delete raises nothing for a missing file, and the IOException for a missing folder
        // is caught here.
        try { File.Delete(sessionFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { CrashReportManager.LogException(e); }
    }

    // ---- saved games ----

    private Task<T> WithSession<TCall, T>(Func<string, Task<TCall>> call, Func<Task<TCall>, T> answer, T notSignedIn)
    {
        // Taken as a local so that a SignOut in the meantime can't make it null for the call. The
        // answer function gets the finished task whether or not it succeeded, so it must check
        // before reading the result.
        var s = session;
        if (s == null) return Task.FromResult(notSignedIn);
        return MainThreadTasks.Guard(() => call(s.Token)).ContinueWithOnMainThread<Task<TCall>, T>(answer);
    }

    private static SavedGameRequestStatus StatusOf(Task t)
    {
        // A cancelled task is reported as a timeout. An error that is not a BackendException makes
        // the switch value null and falls to InternalError.
        if (t.IsCompletedSuccessfully) return SavedGameRequestStatus.Success;
        if (t.IsCanceled) return SavedGameRequestStatus.TimeoutError;
        return (t.Exception?.InnerException as BackendException)?.Code switch
        {
            BackendErrorCode.InvalidArgument => SavedGameRequestStatus.BadInputError,
            BackendErrorCode.SessionExpired or BackendErrorCode.NoSignedInUser => SavedGameRequestStatus.AuthenticationError,
            _ => SavedGameRequestStatus.InternalError,
        };
    }

    /// <summary>
    /// Times arrive in milliseconds: a PlayedMs of 90000 becomes one and a half minutes, and
    /// ModifiedMs counts from the Unix epoch.
    /// </summary>
    private static SavedGameMetadata Meta(SavedGameRecord r) =>
        new(r.Name, TimeSpan.FromMilliseconds(r.PlayedMs), r.Version, r.Size, DateTimeOffset.FromUnixTimeMilliseconds(r.ModifiedMs));

    public Task<(SavedGameRequestStatus Status, SavedGameMetadata? Game)> OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy resolution) =>
        WithSession(token => backend().OpenSavedGameAsync(token, filename), t => (StatusOf(t), t.IsCompletedSuccessfully ? Meta(t.Completed()) : null), (SavedGameRequestStatus.AuthenticationError, null));

    /// <summary>
    /// Sends the file name and version from the metadata passed in, and drops fractions of a
    /// millisecond from the played time.
    /// </summary>
    public Task<(SavedGameRequestStatus Status, SavedGameMetadata? Game)> CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data) =>
        WithSession(token => backend().CommitSavedGameAsync(token, game.Filename, game.Version, (long)update.TotalPlayedTime.TotalMilliseconds, data),
            t => (StatusOf(t), t.IsCompletedSuccessfully ? Meta(t.Completed()) : null), (SavedGameRequestStatus.AuthenticationError, null));

    /// <summary>
    /// Data is an empty array on failure, not null, so check Status to tell a failed read from an
    /// empty save.
    /// </summary>
    public Task<(SavedGameRequestStatus Status, byte[] Data)> ReadBinaryData(SavedGameMetadata game) =>
        WithSession(token => backend().ReadSavedGameAsync(token, game.Filename),
            t => (StatusOf(t), t.IsCompletedSuccessfully ? t.Completed() : Array.Empty<byte>()), (SavedGameRequestStatus.AuthenticationError, Array.Empty<byte>()));

    /// <summary>
    /// The value true only gives WithSession a typed task to carry; StatusOf looks solely at how
    /// that task ended.
    /// </summary>
    public Task<SavedGameRequestStatus> Delete(SavedGameMetadata game) =>
        WithSession(async token => { await backend().DeleteSavedGameAsync(token, game.Filename).ConfigureAwait(false); return true; },
            t => StatusOf(t), SavedGameRequestStatus.AuthenticationError);

    public Task<(SavedGameRequestStatus Status, List<SavedGameMetadata> Games)> FetchAllSavedGames(DataSource source) =>
        WithSession(token => backend().ListSavedGamesAsync(token),
            t => (StatusOf(t), t.IsCompletedSuccessfully ? t.Completed().Select(Meta).ToList() : new List<SavedGameMetadata>()),
            (SavedGameRequestStatus.AuthenticationError, new List<SavedGameMetadata>()));
}
