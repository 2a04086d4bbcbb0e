/*
 * Maps each account and saved-game operation to one HTTP call and turns the reply into the
 * client's own record types. The public methods run inside backend.Run under an operation name and
 * share SendAsync, which adds the token, retries and converts failures to BackendException. The
 * class keeps no session itself: sign-in returns a token, and the caller passes it to the later
 * calls. Calls that must not be repeated blindly switch the retries off.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Quillmoor.Backend.Remote;

/// <summary>Reader accounts and saved games on the server; calls after sign-in carry the reader account's session token.</summary>
public sealed class RemoteGameServices : ISavedGames
{
    private const int Attempts = 3;
    private readonly RemoteBackend backend;

    internal RemoteGameServices(RemoteBackend backend) => this.backend = backend;

    /// <summary>
    /// A successful reply without a body arrives here as null and becomes a ServerError, so callers
    /// do not get a null session.
    /// </summary>
    private static PlayerSession Session(PlayerSessionDto? d) =>
        d == null ? throw new BackendException(BackendErrorCode.ServerError, "the server sent no session") : new PlayerSession(d.Token, d.PlayerId, d.Email);

    private static SavedGameRecord Record(SavedGameDto? d) =>
        d == null ? throw new BackendException(BackendErrorCode.ServerError, "the server sent no saved game") : new SavedGameRecord(d.Name, d.PlayedMs, d.Version, d.ModifiedMs, d.Size);

    /// <summary>
    /// The name is checked first and then escaped, so a slash or space in it cannot split or alter
    /// the request path.
    /// </summary>
    private static string Path(string name) => "/v1/gameservices/saves/" + Uri.EscapeDataString(GameServicesBackend.CheckName(name));

    /// <summary>
    /// Sent once only: if the reply to a first attempt were lost, a second could find the account
    /// already made and report a failure.
    /// </summary>
    public Task<PlayerSession> CreateAccountAsync(string email, string password) => backend.Run("gameservices.createAccount", async () =>
        Session(await SendAsync<PlayerSessionDto>(HttpMethod.Post, "/v1/gameservices/accounts", new AccountDto(email, password), null, retry: false)));

    public Task<PlayerSession> SignInAsync(string email, string password) => backend.Run("gameservices.signIn", async () =>
        Session(await SendAsync<PlayerSessionDto>(HttpMethod.Post, "/v1/gameservices/signin", new AccountDto(email, password), null, retry: false)));

    public Task<PlayerSession> ResumeSessionAsync(string token) => backend.Run("gameservices.resume", async () =>
        Session(await SendAsync<PlayerSessionDto>(HttpMethod.Get, "/v1/gameservices/session", null, token)));

    /// <summary>
    /// Not retried, as a repeat could issue a second code. A missing body and a missing code both
    /// end in the ServerError.
    /// </summary>
    public Task<string> IssueServerAuthCodeAsync(string token) => backend.Run("gameservices.serverAuthCode", async () =>
        (await SendAsync<CodeDto>(HttpMethod.Post, "/v1/gameservices/codes", null, token, retry: false))?.Code
            ?? throw new BackendException(BackendErrorCode.ServerError, "the server sent no code"));

    public Task SignOutAsync(string token) => backend.Run("gameservices.signOut", async () =>
        await SendAsync<bool>(HttpMethod.Post, "/v1/gameservices/signout", null, token));

    public Task<SavedGameRecord> OpenSavedGameAsync(string token, string name) => backend.Run("gameservices.open", async () =>
        Record(await SendAsync<SavedGameDto>(HttpMethod.Get, Path(name), null, token)));

    // A repeated commit over the same base changes nothing once the first has landed, so it may be retried.
    public Task<SavedGameRecord> CommitSavedGameAsync(string token, string name, long baseVersion, long playedMs, byte[] data) =>
        backend.Run("gameservices.commit", async () =>
        {
            // Refused before anything is sent; data of exactly the limit still passes.
            if (data.Length > GameServicesBackend.MAX_SAVED_GAME_BYTES) throw new BackendException(BackendErrorCode.InvalidArgument, "The saved game is too large.");
            return Record(await SendAsync<SavedGameDto>(HttpMethod.Put, Path(name), new CommitDto(baseVersion, playedMs, data), token));
        });

    /// <summary>
    /// A reply without data gives an empty array rather than null.
    /// </summary>
    public Task<byte[]> ReadSavedGameAsync(string token, string name) => backend.Run("gameservices.read", async () =>
        (await SendAsync<SavedGameDataDto>(HttpMethod.Get, Path(name) + "/data", null, token))?.Data ?? Array.Empty<byte>());

    public Task DeleteSavedGameAsync(string token, string name) => backend.Run("gameservices.delete", async () =>
        await SendAsync<bool>(HttpMethod.Delete, Path(name), null, token));

    public Task<IReadOnlyList<SavedGameRecord>> ListSavedGamesAsync(string token) => backend.Run<IReadOnlyList<SavedGameRecord>>("gameservices.list", async () =>
        (await SendAsync<List<SavedGameDto>>(HttpMethod.Get, "/v1/gameservices/saves", null, token) ?? new()).Select(Record).ToList());

    /// <summary>
    /// Sends up to three times when retry is set, otherwise once. Gives default for an empty reply,
    /// which is null for the DTO types, so each caller decides what a missing body means.
    /// </summary>
    private async Task<T?> SendAsync<T>(HttpMethod method, string path, object? body, string? token, bool retry = true)
    {
        int attempts = retry ? Attempts : 1;
        for (int attempt = 1; ; attempt++)
        {
            // Built anew for each attempt, because HttpClient refuses to send the same request
            // message twice.
            using var req = new HttpRequestMessage(method, path);
            // body is declared as object, so its runtime type is passed to have the DTO's own
            // properties written.
            if (body != null) req.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            HttpResponseMessage res;
            // The stopping test applies to both exception types: once the backend is stopping, the
            // exception passes through unchanged and is not retried.
            try { res = await backend.SendRawAsync(req, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !backend.Stopping.IsCancellationRequested)
            {
                // The wait grows with the square of the attempt: 150 ms after the first failure,
                // 600 ms after the second; the third throws Unavailable.
                if (attempt < attempts) { await Task.Delay(150 * attempt * attempt).ConfigureAwait(false); continue; }
                throw new BackendException(BackendErrorCode.Unavailable, "the server cannot be reached: " + e.Message, e);
            }
            using (res)
            {
                // 503 is the one status that is retried. On the last attempt it falls through to
                // the next line and is reported like other error statuses.
                if (res.StatusCode == HttpStatusCode.ServiceUnavailable && attempt < attempts) { await Task.Delay(150 * attempt * attempt).ConfigureAwait(false); continue; }
                if (!res.IsSuccessStatusCode) throw await RemoteBackend.ProblemAsync(res).ConfigureAwait(false);
                // With T as bool the body is not read and the result is false even on success;
                // those callers only wait for completion.
                if (res.StatusCode == HttpStatusCode.NoContent || typeof(T) == typeof(bool)) return default;
                return await res.Content.ReadFromJsonAsync<T>(Wire.Json).ConfigureAwait(false);
            }
        }
    }
}
