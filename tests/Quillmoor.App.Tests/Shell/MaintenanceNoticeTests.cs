using System.Globalization;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Shell;

/// <summary>The in-app maintenance notice counts down and closes the app when the time is up.</summary>
// one at a time: its countdown starts from the real clock and is read within seconds, which a machine busy with other tests stretches
[Collection(ProcessWide.NAME)]
public class MaintenanceNoticeTests
{
    [Fact]
    public void TheNoticeCountsDownAsMinutesAndSecondsAndClosesTheApp()
    {
        using var f = new ShellFixture().GoHome();

        var now = DateTimeOffset.UtcNow;
        string Unix(TimeSpan after) => (now + after).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var record = new MaintenanceData { a = true, t = "Maintenance", m = "Back soon", df = Unix(TimeSpan.FromSeconds(75)), du = Unix(TimeSpan.FromHours(2)) };
        MaintenanceModeManager.HandleInGameMaintenance(record);
        f.Steps(3);

        var texts = f.VisibleTexts();
        Assert.Contains(texts, t => t == "Maintenance will start soon. We're expecting to resume by " + record.PrintDateTime() + " (local time).");
        string clock = texts.Single(t => t.Length == 5 && t[2] == ':');
        // The clock text is turned back into seconds. The range around 75 leaves room for the
        // frames already run and for rounding to whole seconds.
        Assert.InRange(int.Parse(clock[..2], CultureInfo.InvariantCulture) * 60 + int.Parse(clock[3..], CultureInfo.InvariantCulture), 72, 76);

        f.Seconds(60);
        Assert.False(f.Quit);
        // About 15 of the 75 seconds remain, hence the 00:1 prefix; 20 more seconds pass the end.
        Assert.Contains(f.VisibleTexts(), t => t.StartsWith("00:1", StringComparison.Ordinal));
        f.Seconds(20);
        Assert.True(f.Quit, "the app closes when the countdown runs out");
    }

    [Fact]
    public void ACountdownThatLandsOnZeroExactlyStillClosesTheApp()
    {
        using var f = new ShellFixture();
        f.Steps(2);
        f.Scenes.OpenNotificationScene("soon", 0.5);
        // Quarters are exact in binary, so two frames take 0.5 to exactly 0, with two more to
        // spare.
        f.Host.FrameDelta = 0.25;
        f.Steps(4);
        Assert.True(f.Quit);
    }
}
