/*
 * Signs a reader in without an account of their own, using the backend auth instance that
 * AuthManager holds. AuthManager.StartService must have set that instance first, or the login
 * throws. Both login paths end in Shape, which turns the finished task into a user, a cancellation
 * or an unwrapped error.
 */
using Quillmoor.Backend;
using Quillmoor.Services;

namespace Quillmoor.Accounts;

/// <summary>The anonymous account: reloads the device's anonymous user, or signs in anonymously.</summary>
public sealed class AnonProvider : ProviderAuth
{
    public const string PROVIDER_NAME = "Anonymous";

    public override string GetProviderName() => PROVIDER_NAME;

    public override Task<BackendUser> LogIntoProviderWithBackend(bool useQuick)
    {
        var auth = AuthManager.GetInstance() ?? throw new InvalidOperationException("AuthManager has not started");
        var current = auth.CurrentUser;
        // A null, non-anonymous or invalid user falls through to a new anonymous sign-in. After a
        // reload the user is read from auth again, not taken from the local variable.
        if (current != null && current.IsAnonymous && current.IsValid())
            return MainThreadTasks.Guard(current.ReloadAsync).ThenOnMainThread<Task, BackendUser>(reload => Shape(reload, () => auth.CurrentUser!));
        return MainThreadTasks.Guard(auth.SignInAnonymouslyAsync).ThenOnMainThread<Task<BackendUser>, BackendUser>(signIn => Shape(signIn, () => signIn.Completed()));
    }

    // cancelled → cancelled; faulted → the inner exception; otherwise the user.
    private static Task<BackendUser> Shape(Task t, Func<BackendUser> user)
    {
        // The user function runs last, so a result is read only from a task that succeeded.
        if (t.IsCanceled) return MainThreadTasks.Cancelled<BackendUser>();
        if (t.IsFaulted) return Task.FromException<BackendUser>(t.Exception!.InnerException ?? t.Exception);
        return Task.FromResult(user());
    }

    public override Task<BackendCredential> GetCredentialsToLink() =>
        throw new NotImplementedException("an anonymous account has no credentials to link");

    public override void SignOut() =>
        throw new NotImplementedException("the anonymous provider has no sign-out of its own");
}
