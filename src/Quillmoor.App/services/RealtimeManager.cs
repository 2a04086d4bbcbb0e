using Quillmoor.Backend;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Writes to the realtime database; the connection stays offline between writes.</summary>
public sealed class RealtimeManager : ThreadedBackendManager
{
    private RealtimeManager() { }

    public const string DELETION_NODE = "d";

    private static readonly Scoped<bool> disconnected = new();
    public static bool Disconnected { get => disconnected.Value; private set => disconnected.Value = value; }

    /// <summary>
    /// Records the signed-in user's account deletion under "d" with the server's time. The task ends
    /// once the outcome has been handled on the main thread; it faults only when no write could start.
    /// </summary>
    public static Task WriteAccountDeletion()
    {
        try
        {
            var backend = BackendPlatform.Instance;
            var db = backend.Realtime;
            if (Disconnected)
            {
                db.GoOnline();
                Disconnected = false;
            }
            var user = backend.Auth.CurrentUser ?? throw new InvalidOperationException("RealtimeManager > WriteAccountDeletion | no signed-in user");
            var write = db.UpdateChildrenAsync(DELETION_NODE, new Dictionary<string, object?> { [user.UserId] = ServerValue.Timestamp });
            return write.ContinueWithOnMainThread(t =>
            {
                if (t.IsCanceled || t.IsFaulted)
                {
                    CrashReportManager.LogInnerException(t.Exception);
                    return;
                }
                db.GoOffline();
                Disconnected = true;
            });
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
