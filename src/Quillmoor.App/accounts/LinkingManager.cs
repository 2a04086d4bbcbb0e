/*
 * Moves an anonymous reader to a platform account in routines that run on the main thread.
 * ManageLinkingProviders fetches a credential, queues LinkNewProviderToAnon and, if that fails,
 * queues RelogExistingUser. Both queued routines report by changing Step3StatusCode from
 * InitialStatus, which the main routine polls; Finish publishes the outcome through
 * Step1StatusCode and onLinkingCompleted. Run InitialiseManager before each flow, because a code
 * left from an earlier one would end the first wait at once.
 */
using System.Collections;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Accounts;

/// <summary>
/// Shared by both status properties: Step3StatusCode takes 1 to 5 and FaultedStatus, while Finish
/// gives Step1StatusCode 10, 11 or 12. InitialStatus means not finished yet, so a routine must not
/// use it to report an end.
/// </summary>
public enum LinkingStatusCode
{
    InitialStatus = 0,
    PreprocessingFault = 1,
    BackendLinkFault = 2,
    UpdatingEmailFault = 3,
    CompleteLoginFault = 4,
    Step3Success = 5,
    CancelledStatus = 10,
    FaultedStatus = 11,
    SuccessStatus = 12,
}

/// <summary>
/// Turns a platform sign-in by an anonymous reader into a backend account change that keeps
/// their progress: a new platform account takes over the anonymous one; a known one is signed in
/// to after the anonymous user is deleted, and the device's progress is merged into its cloud saves.
/// </summary>
public static class LinkingManager
{
    public const string CRASH_KEY = "auth_linkage_error_status";
    public const string RETRIEVE_ERROR_TITLE = "Error #25";
    public const string RETRIEVE_ERROR_MESSAGE = "There was an error retrieving game data. Please close the game, check your internet connection, and try again later.";

    /// <summary>
    /// Read when the link succeeds, to update the account's address. InitialiseManager empties it,
    /// so it has to be set after that call and before the link.
    /// </summary>
    private static readonly Scoped<string> email = new(() => "");
    private static readonly Scoped<LinkingStatusCode> step1 = new();
    private static readonly Scoped<LinkingStatusCode> step3 = new();
    public static string userEmail { get => email.Value; set => email.Value = value; }
    public static LinkingStatusCode Step1StatusCode { get => step1.Value; set => step1.Value = value; }
    public static LinkingStatusCode Step3StatusCode { get => step3.Value; set => step3.Value = value; }

    private static readonly ScopedEvent<EventHandler<LinkingStatusCode>> onLinkingCompletedEvent = new();
    public static event EventHandler<LinkingStatusCode>? onLinkingCompleted { add => onLinkingCompletedEvent.Add(value); remove => onLinkingCompletedEvent.Remove(value); }

    public static void InitialiseManager()
    {
        userEmail = "";
        Step1StatusCode = LinkingStatusCode.InitialStatus;
        Step3StatusCode = LinkingStatusCode.InitialStatus;
    }

    /// <summary>The whole flow, as a routine on the main thread.</summary>
    public static IEnumerator ManageLinkingProviders(string providerName)
    {
        BackendUser? oldUser;
        Task<BackendCredential> credential;
        try
        {
            // The order matters: this makes the platform provider current, and the next call asks
            // that provider for its credential. The returned user is kept because the fallback has
            // to delete it.
            oldUser = AuthManager.SetNewProvider(providerName);
            credential = AuthManager.GetCredentialsToLink();
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            Finish(LinkingStatusCode.FaultedStatus);
            yield break;
        }
        // Usually ends when the provider sets its status. The second half covers a task that fails
        // or is cancelled without a status, which would otherwise keep this waiting forever.
        yield return new WaitUntil(() => AuthManager.GetCredentialStatus() != CredentialStatusCode.InitialStatus || credential.IsCompleted && !credential.IsCompletedSuccessfully);

        var status = AuthManager.GetCredentialStatus();
        // The && binds first: a cancelled task counts only while the status is still
        // InitialStatus. A faulted task with InitialStatus goes on to the next test and ends as
        // FaultedStatus.
        if (status == CredentialStatusCode.CancelledStatus || status == CredentialStatusCode.InitialStatus && credential.IsCanceled)
        {
            Finish(LinkingStatusCode.CancelledStatus);
            yield break;
        }
        if (status != CredentialStatusCode.SuccessStatus)
        {
            Finish(LinkingStatusCode.FaultedStatus);
            yield break;
        }
        // the status is set before the task completes; its value follows on this thread
        yield return new WaitUntil(() => credential.IsCompleted);
        if (!credential.IsCompletedSuccessfully)
        {
            Finish(LinkingStatusCode.FaultedStatus);
            yield break;
        }

        MainThreadDispatcher.Enqueue(LinkNewProviderToAnon(credential.Completed()));
        // The queued routine runs on its own, so its status code is the only signal that it has
        // ended.
        yield return new WaitUntil(() => Step3StatusCode != LinkingStatusCode.InitialStatus);

        if (Step3StatusCode != LinkingStatusCode.Step3Success)
        {
            // Without this reset the wait below would see the first routine's failure code and end
            // before the fallback had done anything.
            Step3StatusCode = LinkingStatusCode.InitialStatus;
            MainThreadDispatcher.Enqueue(RelogExistingUser(oldUser));
            yield return new WaitUntil(() => Step3StatusCode != LinkingStatusCode.InitialStatus);
            if (Step3StatusCode != LinkingStatusCode.Step3Success)
            {
                Popups.Open(2, RETRIEVE_ERROR_TITLE, RETRIEVE_ERROR_MESSAGE, "Close");
                yield break;
            }
        }

        // Reached only after one of the two routines has set Step3Success; storage is initialised
        // before the listeners are told.
        StorageManager.Init();
        Finish(LinkingStatusCode.SuccessStatus);
    }

    private static void Finish(LinkingStatusCode status)
    {
        // Set before the event is raised, so a handler that reads Step1StatusCode sees the value
        // it was passed.
        Step1StatusCode = status;
        onLinkingCompletedEvent.Handlers.Raise(null!, status);
    }

    /// <summary>Links the anonymous user to the platform account; the flow goes on to delete-and-sign-in when this fails.</summary>
    public static IEnumerator LinkNewProviderToAnon(BackendCredential credential)
    {
        var auth = AuthManager.GetInstance() ?? BackendPlatform.Instance.Auth;
        var current = auth.CurrentUser;
        // Having no user becomes a failed task instead of an exception, so it takes the same path
        // as a refused link and the main routine still gets its status.
        Task<BackendUser> link = current == null
            ? Task.FromException<BackendUser>(new BackendException(BackendErrorCode.NoSignedInUser, "No user is signed in."))
            : MainThreadTasks.Guard(() => current.LinkWithCredentialAsync(credential));
        yield return new WaitUntil(() => link.IsCompleted);
        if (!link.IsCompletedSuccessfully)
        {
            Step3StatusCode = LinkingStatusCode.FaultedStatus;
            // Reading Exception marks it as observed, which keeps it from surfacing later as an
            // unobserved task exception. Fault is not used here, so nothing is logged.
            _ = link.Exception; // a refused link is expected: a known account
            yield break;
        }

        var linked = link.Completed();
        // without an address from the platform there is nothing to record
        var email = userEmail == "" ? Task.CompletedTask : MainThreadTasks.Guard(() => linked.UpdateEmailAsync(userEmail));
        yield return new WaitUntil(() => email.IsCompleted);
        if (!email.IsCompletedSuccessfully)
        {
            Fault(LinkingStatusCode.UpdatingEmailFault, email);
            yield break;
        }

        // The link has already produced the user, so it is wrapped in a finished task. With
        // returningUser false, CompleteLogin sets the persisters up for an account new to the
        // platform.
        var login = MainThreadTasks.Guard(() => AuthManager.CompleteLogin(Task.FromResult(linked), firstLogin: true, returningUser: false));
        yield return new WaitUntil(() => login.IsCompleted);
        if (!login.IsCompletedSuccessfully) Fault(LinkingStatusCode.CompleteLoginFault, login);
        else Step3StatusCode = LinkingStatusCode.Step3Success;
    }

    /// <summary>Deletes the anonymous user and signs in to the platform account that already exists.</summary>
    public static IEnumerator RelogExistingUser(BackendUser? oldCurrentUser)
    {
        Task delete = oldCurrentUser == null
            ? Task.FromException(new BackendException(BackendErrorCode.NoSignedInUser, "No user is signed in."))
            : MainThreadTasks.Guard(oldCurrentUser.DeleteAsync);
        yield return new WaitUntil(() => delete.IsCompleted);
        // A failed deletion, or having no old user, stops the routine before it signs in to the
        // other account.
        if (!delete.IsCompletedSuccessfully)
        {
            Fault(LinkingStatusCode.PreprocessingFault, delete);
            yield break;
        }

        // Uses the platform provider that SetNewProvider made current, so this signs in to the
        // platform account and not to a new anonymous one.
        var signIn = MainThreadTasks.Guard(() => AuthManager.LoginIntoBackendWithProvider(true));
        yield return new WaitUntil(() => signIn.IsCompleted);
        if (!signIn.IsCompletedSuccessfully)
        {
            Fault(LinkingStatusCode.BackendLinkFault, signIn);
            yield break;
        }

        // Unlike the link routine this passes returningUser true, as the account existed before
        // this device signed in to it.
        var login = MainThreadTasks.Guard(() => AuthManager.CompleteLogin(signIn, firstLogin: true, returningUser: true));
        yield return new WaitUntil(() => login.IsCompleted);
        if (!login.IsCompletedSuccessfully) Fault(LinkingStatusCode.CompleteLoginFault, login);
        else Step3StatusCode = LinkingStatusCode.Step3Success;
    }

    private static void Fault(LinkingStatusCode status, Task failed)
    {
        Step3StatusCode = status;
        // A cancelled task has no exception, so it sets the status but logs nothing.
        if (failed.IsFaulted) CrashReportManager.LogInnerExceptionWithStatus(failed.Exception, CRASH_KEY, status.ToString());
    }
}
