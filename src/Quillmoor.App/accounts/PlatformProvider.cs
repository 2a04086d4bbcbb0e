/*
 * Signs the player in to the backend with a credential obtained from the platform's game services.
 * LogIntoProviderWithBackend asks for the credential first, then exchanges it through the
 * backend's auth object, continuing each step on the main thread. The outcome comes back as one
 * task that succeeds, faults or is cancelled, while credStatusCode keeps the result of the latest
 * credential request. The game services client is activated in the constructor, before a request
 * can use it.
 */
using Quillmoor.Backend;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Accounts;

/// <summary>A platform sign-in: a backend credential from the platform, then the backend sign-in.</summary>
public abstract class PlatformProvider : ProviderAuth
{
    public const string DEACTIVATED_TITLE = "Account deactivated!";
    public const string DEACTIVATED_MESSAGE = "Your account was deactivated, and you are no longer able to log into Quillmoor.";

    /// <summary>What to do when the backend reports the account as disabled: sign out and tell the reader.</summary>
    private static readonly Scoped<Action> preventDeactivatedFromLogin = new(() => DeactivationManager.PreventDeactivatedFromLogin);
    public static Action PreventDeactivatedFromLogin { get => preventDeactivatedFromLogin.Value; set => preventDeactivatedFromLogin.Value = value; }

    public abstract Task<BackendCredential> QuickGetCredentialsToLink();

    public override Task<BackendUser> LogIntoProviderWithBackend(bool useQuick) =>
        MainThreadTasks.Guard(GetCredentialsToLink).ThenOnMainThread<Task<BackendCredential>, BackendUser>(cred =>
        {
            // Tested before the faulted case: a cancelled task has a null Exception, so there is
            // nothing to unwrap.
            if (cred.IsCanceled) return MainThreadTasks.Cancelled<BackendUser>();
            // A task wraps its failure in an AggregateException; the inner one is passed on so
            // that callers can match on types such as AuthException.
            if (cred.IsFaulted) return Task.FromException<BackendUser>(cred.Exception!.InnerException ?? cred.Exception);
            var auth = AuthManager.GetInstance() ?? BackendPlatform.Instance.Auth;
            return MainThreadTasks.Guard(() => auth.SignInWithCredentialAsync(cred.Completed())).ThenOnMainThread<Task<BackendUser>, BackendUser>(signIn =>
            {
                if (signIn.IsCompletedSuccessfully) return Task.FromResult(signIn.Completed());
                if (signIn.IsFaulted && signIn.Exception!.InnerException is BackendException { ErrorCode: (int)BackendErrorCode.UserDisabled } disabled)
                {
                    // The hook runs before the faulted task is returned, so the account has been
                    // dealt with by the time the caller sees the exception.
                    PreventDeactivatedFromLogin();
                    return Task.FromException<BackendUser>(disabled);
                }
                // Other sign-in failures, faults included, reach the caller as a cancelled task
                // and not as an exception.
                return MainThreadTasks.Cancelled<BackendUser>();
            });
        });
}

/// <summary>The platform game services provider.</summary>
public sealed class PlayServiceProvider : PlatformProvider
{
    public static readonly string PROVIDER_NAME = GameServicesAuthProvider.ProviderId;

    /// <summary>Receives the player's e-mail address on a successful credential request (account linking reads it).</summary>
    private static readonly Scoped<Action<string?>> onPlayerEmail = new(() => e => LinkingManager.userEmail = e ?? "");
    public static Action<string?> OnPlayerEmail { get => onPlayerEmail.Value; set => onPlayerEmail.Value = value; }

    /// <summary>
    /// Counts every credential request on this instance, cancelled and failed ones too.
    /// </summary>
    public int authCodesAttempts;
    private readonly IGameServices client;

    public PlayServiceProvider()
    {
        client = GameServices.Require();
        client.Activate(new GameServicesConfig(RequestServerAuthCode: true, ForceRefresh: false, RequestIdToken: true, RequestEmail: true, EnableSavedGames: true));
        credStatusCode = CredentialStatusCode.InitialStatus;
        authCodesAttempts = 0;
    }

    public override string GetProviderName() => PROVIDER_NAME;

    public override Task<BackendCredential> GetCredentialsToLink()
    {
        authCodesAttempts++;
        // Copied to a local because the continuation runs later: if two requests overlap, they
        // keep 1 and 2, whatever the field says by then.
        int attempt = authCodesAttempts;
        return MainThreadTasks.Guard(() => client.Authenticate(mayAlwaysPrompt: true)).ThenOnMainThread<Task<SignInStatus>, BackendCredential>(signIn =>
        {
            // A task that failed without giving a status counts as InternalError, so it is logged
            // and faulted like any other bad status.
            var status = signIn.IsCompletedSuccessfully ? signIn.Completed() : SignInStatus.InternalError;
            if (status == SignInStatus.Canceled) return Cancel();
            if (status != SignInStatus.Success)
            {
                var e = new AuthException("PlayServiceProvider|" + status);
                CrashReportManager.LogException(e);
                credStatusCode = CredentialStatusCode.FaultedStatus;
                return Task.FromException<BackendCredential>(e);
            }
            // A code is good for one exchange: only the first request uses the one from sign-in.
            var code = attempt == 1 ? Task.FromResult(client.GetServerAuthCode()) : MainThreadTasks.Guard(() => client.GetAnotherServerAuthCode(true));
            return code.ThenOnMainThread<Task<string?>, BackendCredential>(c =>
            {
                // A null or empty code cannot be exchanged, so it ends as cancelled, just like a
                // failed code request.
                if (!c.IsCompletedSuccessfully || c.Completed() is not { Length: > 0 } code) return Cancel();
                // Passed on before the task completes, so account linking finds the address once
                // it has the credential.
                OnPlayerEmail(client.GetUserEmail());
                credStatusCode = CredentialStatusCode.SuccessStatus;
                return Task.FromResult(GameServicesAuthProvider.GetCredential(code));
            });
        });
    }

    private Task<BackendCredential> Cancel()
    {
        credStatusCode = CredentialStatusCode.CancelledStatus;
        return MainThreadTasks.Cancelled<BackendCredential>();
    }

    /// <summary>
    /// There is no shorter route here: the quick request also authenticates and counts as an
    /// attempt.
    /// </summary>
    public override Task<BackendCredential> QuickGetCredentialsToLink() => GetCredentialsToLink();

    public override void SignOut() => client.SignOut();
}
