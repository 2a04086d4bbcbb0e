/*
 * Checks that starting the shell asks for an app update once and starts one only when the answer
 * is that an update is available. A recording fake replaces the static flow factory before boot,
 * and the fixture then steps the app so the manager can act on the answer.
 */
using Quillmoor.Platform;
using Quillmoor.Services.Manager;

namespace Quillmoor.App.Tests.Shell;

/// <summary>The update check that the loading screen's object makes once when it starts.</summary>
public class AppUpdateTests : IDisposable
{
    /// <summary>
    /// A null answer gives a faulted task, not a null result, so that case exercises a failed
    /// check.
    /// </summary>
    private sealed class FakeUpdateFlow(UpdateAvailability? answer) : IUpdateFlow
    {
        public int Checks;
        public readonly List<bool> Started = new();

        public Task<AppUpdateInfo?> GetAppUpdateInfo()
        {
            Checks++;
            return answer is { } a ? Task.FromResult<AppUpdateInfo?>(new AppUpdateInfo(a))
                : Task.FromException<AppUpdateInfo?>(new IOException("store unreachable"));
        }

        public Task StartUpdate(AppUpdateInfo info, bool allowAssetPackDeletion)
        {
            Started.Add(allowAssetPackDeletion);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The factory is static, so the desktop flow must be restored or later tests would get the
    /// fake.
    /// </summary>
    public void Dispose() => StoreFlows.NewUpdateFlow = () => new DesktopUpdateFlow();

    [Theory]
    // the store's answer (null: the check fails), whether an immediate update starts
    [InlineData(UpdateAvailability.UpdateAvailable, true)]
    [InlineData(UpdateAvailability.UpdateNotAvailable, false)]
    [InlineData(UpdateAvailability.DeveloperTriggeredUpdateInProgress, false)]
    [InlineData(null, false)]
    public void The_loading_screen_checks_once_and_starts_an_update_only_when_one_is_available(UpdateAvailability? answer, bool starts)
    {
        var flow = new FakeUpdateFlow(answer);
        using var f = new ShellFixture(beforeBoot: _ => StoreFlows.NewUpdateFlow = () => flow);
        f.Steps(10);

        Assert.NotNull(Quillmoor.Engine.ScreenObject.FindObjectOfType<AppUpdateManager>());
        Assert.Equal(1, flow.Checks);
        // The single false means the update was started without allowing asset packs to be
        // deleted.
        Assert.Equal(starts ? [false] : Array.Empty<bool>(), flow.Started);
    }

    [Fact]
    public async Task The_desktop_flow_finds_no_update()
    {
        var info = await new DesktopUpdateFlow().GetAppUpdateInfo();
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, info!.Availability);
    }
}
