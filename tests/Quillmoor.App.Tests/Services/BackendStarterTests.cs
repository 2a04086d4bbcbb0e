/*
 * Drives the backend start through ServiceHarness and checks what each outcome leaves behind: the
 * returned status, the popup, log lines and the remote configuration's state. Most failures come
 * from fault strings of the form call=fault or call=cancel, passed to the constructor or loaded
 * later; one comes from a folder that really cannot be used. The last test covers a start that is
 * stopped by maintenance rather than by a failure.
 */
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

public class BackendStarterTests
{
    /// <summary>
    /// Each row names one backend call and the way it fails. The status follows the stage, not the
    /// call or the kind of failure: crash.setCollection and analytics.instanceId both give
    /// LyticsCrashed with "Error #18B", and a faulted fetch and a cancelled activation both give
    /// RemoteCrashed with "Error #18C".
    /// </summary>
    [Theory]
    [InlineData("dependencies.check=fault", BackendStatusCode.DependenciesUnavailable, "Error #18", "A magician may have affected your internet connection. Please, try again later.")]
    [InlineData("dependencies.check=cancel", BackendStatusCode.DependenciesUnavailable, "Error #18", "A magician may have affected your internet connection. Please, try again later.")]
    [InlineData("crash.setCollection=fault", BackendStatusCode.LyticsCrashed, "Error #18B", "We couldn't log you in. Check your details and your internet connection before retrying.")]
    [InlineData("analytics.instanceId=cancel", BackendStatusCode.LyticsCrashed, "Error #18B", "We couldn't log you in. Check your details and your internet connection before retrying.")]
    [InlineData("analytics.instanceId=fault", BackendStatusCode.LyticsCrashed, "Error #18B", "We couldn't log you in. Check your details and your internet connection before retrying.")]
    [InlineData("config.fetch=fault", BackendStatusCode.RemoteCrashed, "Error #18C", "A cat ate the game data. Check your details and your internet connection before retrying.")]
    [InlineData("config.activate=cancel", BackendStatusCode.RemoteCrashed, "Error #18C", "A cat ate the game data. Check your details and your internet connection before retrying.")]
    public void EachStartFailureSetsItsStatusAndOpensItsPopup(string faults, BackendStatusCode status, string title, string message)
    {
        using var h = new ServiceHarness("backend.faults=" + faults);
        Assert.Equal(status, h.StartBackend());
        var (kind, texts) = h.SinglePopup();
        Assert.Equal(2, kind);
        Assert.Equal(new[] { title, message, "Close" }, texts);
        // A dependency failure has to end the start before the later stages run, so collection is
        // still off and the remote configuration has not left its initial status.
        if (status == BackendStatusCode.DependenciesUnavailable)
        {
            Assert.False(h.Backend.Analytics.CollectionEnabled);
            Assert.Equal(RConfigStatus.InitialStatus, RConfigManager.RCStatus);
        }
    }

    [Fact]
    public void AnUnusableBackendFolderIsTheRealDependencyFailure()
    {
        var root = Path.Combine(Path.GetTempPath(), "qm-blocked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A plain file occupies the name, so no directory called "backend" can be created there
        // and the failure comes from the file system, not from an injected fault.
        File.WriteAllText(Path.Combine(root, "backend"), "a file where the backend folder should be");
        try
        {
            // Declared inside the try so that the harness is disposed before the finally block
            // deletes the folder.
            using var h = new ServiceHarness();
            // DataDir has to change before Open is given the settings, and the new backend has to
            // be installed before StartBackend, or the start would use the harness's usable
            // folder.
            Quillmoor.Platform.AppSettings.Current.DataDir = root;
            Quillmoor.Platform.BackendPlatform.Install(Quillmoor.Platform.BackendPlatform.Open(Quillmoor.Platform.AppSettings.Current));
            Assert.Equal(BackendStatusCode.DependenciesUnavailable, h.StartBackend());
            Assert.Equal("Error #18", h.SinglePopup().Texts[0]);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A cancelled fetch ends in ActivationFailed just as a cancelled activation does, so only the
    /// last word of the log line tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("config.fetch=cancel", "BackendStarter > RemoteConfig Cancelled > Fetch")]
    [InlineData("config.activate=cancel", "BackendStarter > RemoteConfig Cancelled > Activate")]
    public void ACancelledFetchOrActivationLeavesOneLogLine(string faults, string line)
    {
        using var h = new ServiceHarness("backend.faults=" + faults);
        h.StartBackend();
        Assert.Equal(RConfigStatus.ActivationFailed, RConfigManager.RCStatus);
        Assert.Equal(new[] { line }, h.LogLines);
    }

    [Fact]
    public void AFailedFetchFailsEvenWithAnEarlierActivatedConfiguration()
    {
        using var h = new ServiceHarness();
        h.WriteConfig("""{"news_text":"kept"}""");
        Assert.Equal(BackendStatusCode.SuccessStatus, h.StartBackend());
        Assert.Empty(h.Popups.Popups);
        Assert.Equal(RConfigStatus.SuccessStatus, RConfigManager.RCStatus);

        // The first start activated "kept". The fault is loaded only after the restart, so it hits
        // the second start alone: that start fails, yet the value activated earlier can still be
        // read.
        h.Restart();
        h.Faults.Load("config.fetch=fault");
        Assert.Equal(BackendStatusCode.RemoteCrashed, h.StartBackend());
        Assert.Equal("kept", RConfigManager.GetString("news_text"));
        var report = Assert.Single(h.Crashes);
        Assert.Contains("injected", report.Message);
    }

    [Fact]
    public void ActiveMaintenanceAtStartBlocksWithItsPopupOnly()
    {
        using var h = new ServiceHarness();
        // Both times are Unix seconds written as text, one day ahead and 3600 seconds beyond that,
        // so neither passes while the test runs.
        long future = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds();
        var record = new MaintenanceData { a = true, t = "Down for repairs", m = "We're fixing the shelves.", du = (future + 3600).ToString(), df = future.ToString() };
        // Serialised twice: the record becomes text first, then the string value of
        // maintenance_mode, so the configuration holds JSON inside a JSON string.
        h.WriteConfig(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["maintenance_mode"] = System.Text.Json.JsonSerializer.Serialize(record) }));
        Assert.Equal(BackendStatusCode.MaintenanceActive, h.StartBackend());
        var (kind, texts) = h.SinglePopup();
        Assert.Equal(2, kind);
        // The date text is taken from the record itself because it is shown in local time and
        // would differ between machines. The button reads "Exit", where the failure popups have
        // "Close".
        Assert.Equal(new[] { "Down for repairs", "We're fixing the shelves. " + record.PrintDateTime() + " (local time). ", "Exit" }, texts);
        Assert.Empty(h.Notices);
    }
}
