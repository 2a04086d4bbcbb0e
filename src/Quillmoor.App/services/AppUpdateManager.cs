/*
 * Runs a single update check as a routine started from Start, which must create the update flow
 * first because the routine uses it. Each request is guarded and polled until it ends, so a call
 * that throws ends the routine quietly.
 */
using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services.Manager;

/// <summary>Checks once, when its screen object starts, for an app update and starts an immediate one if there is.</summary>
public sealed class AppUpdateManager : Component
{
    private IUpdateFlow? updateManager;
    private AppUpdateInfo? updateInfo;

    protected override void Start()
    {
        updateManager = StoreFlows.NewUpdateFlow();
        StartRoutine(CheckForUpdate());
    }

    private IEnumerator CheckForUpdate()
    {
        var check = MainThreadTasks.Guard(() => updateManager!.GetAppUpdateInfo());
        yield return new WaitUntil(() => check.IsCompleted);
        // A failed check and a null result both count as no update, and nothing is logged.
        if (!check.IsCompletedSuccessfully || check.Completed() is not { } found) yield break;
        updateInfo = found;
        if (updateInfo.Availability != UpdateAvailability.UpdateAvailable) yield break;
        var start = MainThreadTasks.Guard(() => updateManager!.StartUpdate(updateInfo, allowAssetPackDeletion: false));
        yield return new WaitUntil(() => start.IsCompleted);
    }
}
