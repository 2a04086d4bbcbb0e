/*
 * Holds the current sign-in provider, backend auth and user as static state shared by the account
 * code. StartService picks a provider from the stored preference, LoginIntoBackendWithProvider
 * runs it, and CompleteLogin records the user, stores the provider's name and starts the
 * persisters. Account linking enters half-way: SetNewProvider swaps the provider, and the linking
 * code then calls CompleteLogin itself. The preference changes only at CompleteLogin and SignOut,
 * so during linking it still names the earlier provider.
 */
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Accounts;

/// <summary>
/// Remembers the provider used last, signs in with it at every start, completes logins
/// (user, crash-report id, persisters) and signs out.
/// </summary>
public sealed class AuthManager : ThreadedBackendManager
{
    private AuthManager() { }

    public const string PROVIDER_PREF_KEY = "auth_provider";
    public const string LOGIN_ERROR_TITLE = "Error #21";
    public const string LOGIN_ERROR_MESSAGE = "We couldn't log you into the game. Ensure your internet connection is working and try again.";
    public const string PERSIST_ERROR_TITLE = "Error #22";
    public const string PERSIST_ERROR_MESSAGE = "We couldn't link your accounts. Please restart the game and try again.";

    private static readonly Scoped<ProviderAuth?> authProvider = new();
    public static ProviderAuth? AuthProvider { get => authProvider.Value; private set => authProvider.Value = value; }
    private static readonly Scoped<IBackendAuth?> authInstance = new();
    public static IBackendAuth? AuthInstance { get => authInstance.Value; private set => authInstance.Value = value; }
    private static readonly Scoped<BackendUser?> theUser = new();
    public static BackendUser? TheUser { get => theUser.Value; private set => theUser.Value = value; }

    /// <summary>Makes the platform provider; bound by the game-services layer.</summary>
    private static readonly Scoped<Func<ProviderAuth>> newPlatformProvider = new(() => () => new PlayServiceProvider());
    public static Func<ProviderAuth> NewPlatformProvider { get => newPlatformProvider.Value; set => newPlatformProvider.Value = value; }

    /// <summary>Start-up sign-in with the provider stored on the device.</summary>
    public static new Task StartService()
    {
        // The catch below handles what is thrown before a login task exists; a login that fails
        // later is handled in the continuation. Both open the same popup.
        try
        {
            // Must come before the login: AnonProvider reads this instance through GetInstance and
            // throws when it is null.
            AuthInstance = BackendPlatform.Instance.Auth;
            string stored = GetProviderOnPrefs();
            bool firstLogin = false;
            if (stored == "")
            {
                AuthProvider = new AnonProvider();
                // True only together with AnonProvider, so in CompleteLogin the name test still
                // sends a start-up login to InitPersisters and not to InitialiseLinkedProvider.
                firstLogin = true;
                AnalyticsManager.LogAnalyticsProvider(true, AnonProvider.PROVIDER_NAME);
            }
            else if (stored == AnonProvider.PROVIDER_NAME) AuthProvider = new AnonProvider();
            else if (stored == PersistersManager.PlatformProviderId) AuthProvider = NewPlatformProvider();
            else
            {
                // An unknown stored provider: the device's anonymous account is the safe place to go on from.
                CrashReportManager.LogTrivialError("AuthManager > StartService | unknown stored provider, signing in anonymously");
                AuthProvider = new AnonProvider();
            }

            return LoginIntoBackendWithProvider(true).ThenOnMainThread<Task<BackendUser>>(login =>
            {
                // A cancelled login stays cancelled and opens no popup; only a fault is logged and
                // shown.
                if (login.IsCanceled) return MainThreadTasks.Cancelled();
                if (login.IsFaulted)
                {
                    CrashReportManager.LogInnerException(login.Exception);
                    Popups.Open(2, LOGIN_ERROR_TITLE, LOGIN_ERROR_MESSAGE, "Close");
                    return Task.FromException(login.Exception!.InnerException ?? login.Exception);
                }
                return CompleteLogin(login, firstLogin, returningUser: true);
            });
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            Popups.Open(2, LOGIN_ERROR_TITLE, LOGIN_ERROR_MESSAGE, "Close");
            return Task.FromException(e);
        }
    }

    public static Task<BackendUser> LoginIntoBackendWithProvider(bool useQuick)
    {
        var provider = AuthProvider ?? throw new InvalidOperationException("no sign-in provider chosen");
        // Clears the result of an earlier attempt on the same provider object. When linking falls
        // back to signing in to a known account, that object still carries SuccessStatus from
        // fetching the credential.
        provider.credStatusCode = CredentialStatusCode.InitialStatus;
        return MainThreadTasks.Guard(() => provider.LogIntoProviderWithBackend(useQuick));
    }

    /// <summary>The common end of every login: user, provider on the device, persisters; "Error #22" when the persisters fail.</summary>
    public static Task CompleteLogin(Task<BackendUser> userTask, bool firstLogin, bool returningUser) =>
        userTask.ContinueWithOnMainThread(t =>
        {
            // Pass a login that has already succeeded, as the callers here do: this step only logs
            // a failure, and the chain then goes on to the preference and the persisters.
            if (t.IsCanceled || t.IsFaulted) CrashReportManager.LogInnerException(t.Exception);
            else
            {
                TheUser = userTask.Completed();
                CrashReportManager.FinishStartup(TheUser.UserId);
            }
        })
        .ThenOnMainThread<Task, bool>(_ =>
        {
            // Stored before the persisters start, so after a persister failure the next start
            // still signs in with this provider.
            SaveProviderOnPrefs();
            string name = AuthProvider!.GetProviderName();
            // Example: linking passes firstLogin true with a platform provider and gets
            // InitialiseLinkedProvider, with returningUser false for a newly linked account and
            // true for a known one. A later start passes firstLogin false and gets InitPersisters.
            return firstLogin && name != AnonProvider.PROVIDER_NAME
                ? PersistersManager.InitialiseLinkedProvider(name, returningUser)
                : PersistersManager.InitPersisters(name);
        })
        .ContinueWithOnMainThread<Task<bool>, Task<bool>>(persisters =>
        {
            if (persisters.IsCanceled || persisters.IsFaulted)
            {
                CrashReportManager.LogInnerException(persisters.Exception);
                Popups.Open(2, PERSIST_ERROR_TITLE, PERSIST_ERROR_MESSAGE, "Close");
            }
            // Returning the same task keeps its outcome, so after Unwrap the caller sees the
            // failure too, and LinkingManager can report CompleteLoginFault. A result of false is
            // passed on and opens no popup.
            return persisters;
        })
        .Unwrap();

    /// <summary>Makes a new platform provider current (linking) and returns the anonymous user about to be linked.</summary>
    public static BackendUser? SetNewProvider(string providerName)
    {
        // The new provider has to be current before GetCredentialsToLink is called, because that
        // method asks whichever provider is set here.
        AuthProvider = NewPlatformProvider();
        AnalyticsManager.LogAnalyticsProvider(true, AuthProvider.GetProviderName());
        return (AuthInstance ?? BackendPlatform.Instance.Auth).CurrentUser;
    }

    public static Task<BackendCredential> GetCredentialsToLink() =>
        MainThreadTasks.Guard(() => (AuthProvider ?? throw new InvalidOperationException("no sign-in provider chosen")).GetCredentialsToLink());

    /// <summary>
    /// Without a provider this reads as InitialStatus, the value that pollers take as no answer
    /// yet.
    /// </summary>
    public static CredentialStatusCode GetCredentialStatus() => AuthProvider?.credStatusCode ?? CredentialStatusCode.InitialStatus;

    /// <summary>Signs the backend and the provider out and forgets the stored provider.</summary>
    public static void SignOut()
    {
        // Each step has its own catch, so a failing backend sign-out stops neither the provider's
        // sign-out nor the removal of the key. NotImplementedException is expected from
        // AnonProvider and is not logged.
        try { (AuthInstance ?? BackendPlatform.Instance.Auth).SignOut(); }
        catch (Exception e) { CrashReportManager.LogException(e); }
        try { AuthProvider?.SignOut(); }
        catch (NotImplementedException) { }
        catch (Exception e) { CrashReportManager.LogException(e); }
        Preferences.DeleteKey(PROVIDER_PREF_KEY);
    }

    public static string GetProviderOnPrefs() => Preferences.GetString(PROVIDER_PREF_KEY, "");

    public static void SaveProviderOnPrefs()
    {
        if (AuthProvider != null) Preferences.SetString(PROVIDER_PREF_KEY, AuthProvider.GetProviderName());
    }

    /// <summary>
    /// Reads the stored name, not the live provider, so it keeps its answer during linking until
    /// CompleteLogin saves the new name.
    /// </summary>
    public static bool IsLoginAnonymous() => GetProviderOnPrefs() == AnonProvider.PROVIDER_NAME;

    public static IBackendAuth? GetInstance() => AuthInstance;
}
