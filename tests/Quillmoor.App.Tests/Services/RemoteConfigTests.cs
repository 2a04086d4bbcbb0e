/*
 * Runs remote configuration through a ServiceHarness, where a JSON file of keys and values plays
 * the server. Most tests start the backend on one file, some then overwrite it with WriteConfig
 * and step frames until a notice, popup, log line or new value appears. RConfigManager is read to
 * see which values are active. Covered are maintenance records at start and during a run, failing
 * updates, typed reads and date conversion. SampleLibraryConfigTests starts the backend on the
 * configuration from the default content folder.
 */
using Quillmoor.Testing;
using System.Text.Json;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// A null gives an empty value, a string goes in unchanged, and any other object is serialised
    /// first, so a record ends up as JSON text inside a JSON string.
    /// </summary>
    private static string Config(object? maintenance, string news = "old news") => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["maintenance_mode"] = maintenance == null ? "" : maintenance as string ?? JsonSerializer.Serialize(maintenance),
        ["news_text"] = news,
    });

    /// <summary>
    /// Both times are Unix seconds written as text, the second 7200 after the first. An offset of
    /// -60 therefore means a window that opened a minute ago and has 1 hour 59 minutes left.
    /// </summary>
    private static MaintenanceData Record(bool active, long startOffsetSeconds) => new()
    {
        a = active,
        t = "Maintenance",
        m = "The library is closed.",
        df = DateTimeOffset.UtcNow.AddSeconds(startOffsetSeconds).ToUnixTimeSeconds().ToString(),
        du = DateTimeOffset.UtcNow.AddSeconds(startOffsetSeconds + 7200).ToUnixTimeSeconds().ToString(),
    };

    /// <summary>
    /// The file is written before the backend starts so that the first fetch finds it. Success is
    /// asserted here, so what a test sees later comes from its own change. The caller disposes the
    /// harness.
    /// </summary>
    private static ServiceHarness Started(string config, params string[] settings)
    {
        var h = new ServiceHarness(settings);
        h.WriteConfig(config);
        Assert.Equal(BackendStatusCode.SuccessStatus, h.StartBackend());
        return h;
    }

    [Fact]
    public void ALiveMaintenanceSwitchWithAFutureStartShowsTheCountdownNotice()
    {
        // The run starts with an inactive record, so the start succeeds and only the later write
        // can raise the notice.
        using var h = Started(Config(Record(false, 600)));
        var record = Record(true, 600);
        h.WriteConfig(Config(record));
        h.StepUntil("no notice", () => h.Notices.Count > 0);
        var (end, seconds) = Assert.Single(h.Notices);
        Assert.Equal(record.PrintDateTime(), end);
        // The start lies 600 seconds ahead when the record is made, and the count shrinks while
        // frames run; the range allows about 40 seconds of delay on a busy machine.
        Assert.InRange(seconds, 560, 601);
        Assert.Empty(h.Popups.Popups);
    }

    [Fact]
    public void ALiveMaintenanceSwitchThatHasStartedBlocksAtOnce()
    {
        using var h = Started(Config(null));
        var record = Record(true, -60);
        h.WriteConfig(Config(record));
        h.StepUntil("no popup", () => h.Popups.Popups.Count > 0);
        var (kind, texts) = h.SinglePopup();
        Assert.Equal(2, kind);
        Assert.Equal(new[] { "Maintenance", "The library is closed. " + record.PrintDateTime() + " (local time). ", "Exit" }, texts);
    }

    [Fact]
    public void ANewsOnlyUpdateIsActivatedWithoutAnyReaction()
    {
        using var h = Started(Config(Record(false, -60)));
        h.WriteConfig(Config(Record(false, -60), "fresh news"));
        h.StepUntil("not activated", () => RConfigManager.GetString("news_text") == "fresh news");
        // Five more frames after activation give a late popup or notice the chance to show up
        // before the lists are checked for being empty.
        h.Host.Steps(5);
        Assert.Empty(h.Popups.Popups);
        Assert.Empty(h.Notices);
    }

    [Fact]
    public void AFailedReactivationKeepsTheActiveValues()
    {
        // The fault spares the activation during start, which Started asserts as successful, and
        // hits the one caused by the later write.
        using var h = Started(Config(null), "backend.faults=config.activate=fault:2");
        h.WriteConfig(Config(null, "never active"));
        h.StepUntil("nothing logged", () => h.Crashes.Count > 0);
        Assert.Equal("old news", RConfigManager.GetString("news_text"));
        // The failed update leaves the status alone too, so readers still see a usable
        // configuration.
        Assert.Equal(RConfigStatus.SuccessStatus, RConfigManager.RCStatus);
    }

    [Fact]
    public void AnUpdateErrorIsOneLogLine()
    {
        using var h = Started(Config(null), "backend.faults=config.update=fault");
        h.WriteConfig(Config(null, "x"));
        h.StepUntil("nothing logged", () => h.LogLines.Any());
        Assert.Equal("RemoteConfig | UpdateListeners | ConfigUpdateStreamError", Assert.Single(h.LogLines));
        Assert.Equal("old news", RConfigManager.GetString("news_text"));
    }

    /// <summary>
    /// A record that is empty, not an object or has the wrong type for its switch counts as no
    /// maintenance, and in an inactive one bad times do not matter. An active record blocks even
    /// when its end time is unreadable: with "soon" the message is just "M", while 0, given as a
    /// number, adds the local time sentence.
    /// </summary>
    public static TheoryData<string, BackendStatusCode, string?> Records => new()
    {
        { "", BackendStatusCode.SuccessStatus, null },
        { "not json", BackendStatusCode.SuccessStatus, null },
        { "[true]", BackendStatusCode.SuccessStatus, null },
        { """{"a":"yes"}""", BackendStatusCode.SuccessStatus, null },
        { """{"a":false,"t":"T","m":"M","du":"x","df":"y"}""", BackendStatusCode.SuccessStatus, null },
        { """{"a":true,"t":"T","m":"M","du":"soon","df":"1"}""", BackendStatusCode.MaintenanceActive, "M" },
        { """{"a":true,"t":"T","m":"M","du":0,"df":0}""", BackendStatusCode.MaintenanceActive, "M " + new MaintenanceData { du = "0" }.PrintDateTime() + " (local time). " },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryRecordEndsInADefiniteStatus(string record, BackendStatusCode status, string? message)
    {
        using var h = new ServiceHarness();
        h.WriteConfig(JsonSerializer.Serialize(new Dictionary<string, string> { ["maintenance_mode"] = record }));
        Assert.Equal(status, h.StartBackend());
        if (message == null) Assert.Empty(h.Popups.Popups);
        else Assert.Equal(message, h.SinglePopup().Texts[1]);
    }

    [Fact]
    public void TypedReadsFallBackAndLog()
    {
        using var h = Started("""{"flag":"true","count":2.5,"word":"maybe","obj":{"k":[1]},"arr":[1]}""");
        Assert.True(RConfigManager.GetBoolean("flag"));
        Assert.Equal(2.5, RConfigManager.GetDouble("count"));
        Assert.Equal("[1]", RConfigManager.GetJObject("obj")!["k"]!.ToJsonString());
        // Missing keys give the type's default for these three readers and log nothing.
        Assert.Equal(("", false, 0d), (RConfigManager.GetString("absent"), RConfigManager.GetBoolean("absent"), RConfigManager.GetDouble("absent")));
        Assert.Empty(h.Crashes);

        Assert.False(RConfigManager.GetBoolean("word"));
        Assert.Equal(0, RConfigManager.GetDouble("word"));
        Assert.Null(RConfigManager.GetJObject("arr"));
        Assert.Null(RConfigManager.GetJObject("absent"));
        // The four are word read as a boolean, word read as a number, the array read as an object,
        // and the absent object. Unlike the other readers, GetJObject logs a missing key.
        Assert.Equal(4, h.Crashes.Count);
        // The key does hold "maybe", so the empty string shows the fallback for a read that fails.
        h.Faults.Load("config.get=fault");
        Assert.Equal("", RConfigManager.GetString("word"));
    }

    [Fact]
    public void DatesAreUnixSecondsShownInLocalTime()
    {
        var m = new MaintenanceData { df = "1700000000", du = "-1" };
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1700000000).LocalDateTime, m.GetDateTime(true));
        // Times before 1970 are valid: -1 is one second before the epoch. The argument chooses the
        // field, true for df and false for du.
        Assert.Equal(new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc).ToLocalTime(), m.GetDateTime(false));
        Assert.Throws<FormatException>(() => new MaintenanceData { du = "12a" }.GetDateTime(false));
    }
}

public class SampleLibraryConfigTests
{
    [Fact]
    public void TheSampleLibrarysConfigurationStartsCleanAndReadsAsObjects()
    {
        string sample = Path.Combine(Quillmoor.Platform.AppSettings.DefaultContentDir(), "remoteconfig.json");
        using var h = new ServiceHarness();
        // Copied before the start, as the backend reads its configuration from this path; the
        // harness has made the folder but not the file.
        File.Copy(sample, h.ConfigFile);
        Assert.Equal(BackendStatusCode.SuccessStatus, h.StartBackend());
        Assert.Empty(h.Popups.Popups);
        foreach (var key in new[] { "categories_codes", "palette_codes", "blocks_codes" })
            Assert.NotNull(RConfigManager.GetJObject(key));
        Assert.Empty(h.Crashes);
    }
}
