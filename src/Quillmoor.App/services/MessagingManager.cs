/*
 * Asks the messaging backend for a device token in one routine and publishes the outcome through
 * static properties. Init waits for the request, stores the token or logs the failure, and then
 * marks itself finished. Callers need both flags: InitialisationComplete says the attempt has
 * ended, StartupCompleted whether it gave a token.
 */
using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Registers the device with cloud messaging and keeps its token.</summary>
public sealed class MessagingManager : RoutineBackendManager
{
    private MessagingManager() { }

    private static readonly Scoped<string?> token = new();
    public static string? Token { get => token.Value; private set => token.Value = value; }
    private static readonly Scoped<bool> startupCompleted = new();
    public static bool StartupCompleted { get => startupCompleted.Value; private set => startupCompleted.Value = value; }
    private static readonly Scoped<bool> initialisationComplete = new();
    public static bool InitialisationComplete { get => initialisationComplete.Value; private set => initialisationComplete.Value = value; }

    public static string? GetToken() => Token;

    /// <summary>The registration routine; <paramref name="source"/> is not read.</summary>
    public static new IEnumerator Init(int source)
    {
        // The guard also covers reaching the backend and switching registration on, so a throw
        // there becomes a faulted request.
        var request = MainThreadTasks.Guard(() =>
        {
            var messaging = BackendPlatform.Instance.Messaging;
            messaging.TokenRegistrationOnInitEnabled = true;
            return messaging.GetTokenAsync();
        });
        yield return new WaitUntil(() => request.IsCompleted);
        if (request.IsFaulted || request.IsCanceled)
        {
            if (request.IsFaulted) CrashReportManager.LogInnerException(request.Exception);
            else CrashReportManager.LogTrivialError("MessagingManager > Cancelled | " + request.Status);
            // Token is left as it was, so a value from an earlier run survives a failure.
            StartupCompleted = false;
        }
        else
        {
            Token = request.Completed();
            StartupCompleted = true;
        }
        // Set last and on both paths, so whoever waits for it finds the other values settled.
        InitialisationComplete = true;
    }
}
