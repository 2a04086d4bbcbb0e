using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Accounts;

/// <summary>
/// Deletes a platform reader's story saves, records the deactivation under "d" (the backend then
/// disables the account), signs out and tells the reader; also turns away a deactivated account.
/// </summary>
public static class DeactivationManager
{
    public const string GOODBYE_TITLE = "We're sorry to see you go!";
    public const string GOODBYE_MESSAGE = "Your reading progress has been deleted and your account is now deactivated. You may now close Quillmoor.";
    public const string FAILED_TITLE = "We couldn't delete your data!";
    public const string FAILED_MESSAGE = "There was a problem deleting your data. Please, visit our website to request a manual deactivation of your data.";
    public const string ANON_TITLE = "Delete Game Data";
    public const string ANON_MESSAGE = "You are reading without an account. Your progress is kept only in this computer's data folder and goes when that folder is deleted. No further action will be needed.";

    /// <summary>The whole flow, started by the delete-account popup.</summary>
    public static Task DeactivateAccount()
    {
        AccountNavigation.ClosePopupScene();
        AccountNavigation.BlockInterface();
        // one popup at a time: after a failure its popup stays and this one is not shown
        return DeactivateProcess().ContinueWithOnMainThread(_ =>
        {
            if (!failureShown.Value) Popups.Open(2, GOODBYE_TITLE, GOODBYE_MESSAGE, "Close");
        });
    }

    private static readonly Scoped<bool> failureShown = new();

    /// <summary>The data deletion, the record write and the sign-out, chained on the main thread.</summary>
    public static Task DeactivateProcess()
    {
        failureShown.Value = false;
        return PersistersManager.DeleteAllData().ContinueWithOnMainThread<Task<bool>, Task>(deleted =>
        {
            if (deleted.IsCanceled || deleted.IsFaulted)
            {
                CrashReportManager.LogInnerException(deleted.Exception);
                ErrorPopup();
                return Task.CompletedTask;
            }
            Task write;
            try { write = RealtimeManager.WriteAccountDeletion(); }
            catch (Exception e) { write = Task.FromException(e); }
            // the write reports a failure on the server itself; only one that could not start faults here
            return write.ContinueWithOnMainThread(w =>
            {
                if (!w.IsFaulted) return;
                CrashReportManager.LogInnerException(w.Exception);
                ErrorPopup();
            });
        }).Unwrap().ContinueWithOnMainThread(_ => AuthManager.SignOut());
    }

    /// <summary>Signs out and shows the failure popup, whose right button opens the manual request page.</summary>
    public static void ErrorPopup()
    {
        AuthManager.SignOut();
        failureShown.Value = true;
        Popups.Open(5, FAILED_TITLE, FAILED_MESSAGE, "Close", "Manual Request");
    }

    /// <summary>A sign-in the backend refused as a disabled account: sign out and say so.</summary>
    public static void PreventDeactivatedFromLogin()
    {
        AuthManager.SignOut();
        Popups.Open(2, PlatformProvider.DEACTIVATED_TITLE, PlatformProvider.DEACTIVATED_MESSAGE, "Close");
    }

    /// <summary>The settings entry: an anonymous reader is told deleting the data folder is enough; others get the typed-word popup.</summary>
    public static void OpenDeleteAccountPopup()
    {
        if (AuthManager.IsLoginAnonymous()) Popups.Open(1, ANON_TITLE, ANON_MESSAGE, "Close");
        else AccountNavigation.OpenDeleteAcc();
    }
}
