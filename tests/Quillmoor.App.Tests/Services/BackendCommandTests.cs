/*
 * Runs the backend command against data folders and checks its output and exit codes: 0 for a
 * listing, 1 for a folder without data, 2 for wrong usage. The main test first records events,
 * crashes and configuration through a ServiceHarness, then reads them back from its DataDir with
 * the Lines helper.
 */
using System.Text.Json;
using Quillmoor.Cli;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

public class BackendCommandTests
{
    /// <summary>
    /// Requires exit code 0, then parses each non-empty output line as a JSON document of its own.
    /// Clone makes the returned elements independent of the documents they came from.
    /// </summary>
    private static List<JsonElement> Lines(string data, string what)
    {
        var o = new StringWriter();
        Assert.Equal(0, BackendCommand.Run(new[] { what, "--data", data }, o));
        return o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void PrintsWhatARunRecordedAsJsonLines()
    {
        using var h = new ServiceHarness();
        h.WriteConfig("""{"news_text":"Hello","blocks_codes":{"b":1}}""");
        Assert.Equal(BackendStatusCode.SuccessStatus, h.StartBackend());
        AnalyticsManager.LogEventForBookChapter(AnalyticsManager.EVENT_CHAPTER_END, 3, 2);
        // The order decides where each line ends up. "Step > One" precedes the exception and is
        // listed in its logs; "Step > Two" follows it with no later exception to carry it, so it
        // comes out as a second entry under pending_logs.
        CrashReportManager.LogTrivialError("Step > One | detail");
        CrashReportManager.LogExceptionWithStatus(new InvalidOperationException("boom"), "sfx_downloading_error", "frame2");
        CrashReportManager.LogTrivialError("Step > Two");

        var events = Lines(h.DataDir, "events");
        // Reading from the end keeps the check independent of events recorded earlier in the run.
        Assert.Equal("level_up", events[^1].GetProperty("name").GetString());
        Assert.Equal(3, events[^1].GetProperty("params").GetProperty("book").GetInt32());

        var crashes = Lines(h.DataDir, "crashes");
        Assert.Equal("boom", crashes[0].GetProperty("message").GetString());
        Assert.Equal("frame2", crashes[0].GetProperty("keys").GetProperty("sfx_downloading_error").GetString());
        Assert.Equal("Step > One | detail", crashes[0].GetProperty("logs")[0].GetString());
        Assert.Equal("Step > Two", crashes[1].GetProperty("pending_logs")[0].GetString());

        var config = Lines(h.DataDir, "config");
        // The keys are expected in alphabetical order although the file was written with news_text
        // first, and the object value comes back as JSON text inside a string.
        Assert.Equal(new[] { "blocks_codes", "news_text" }, config.Select(c => c.GetProperty("key").GetString()));
        Assert.Equal("{\"b\":1}", config[0].GetProperty("value").GetString());
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("")]
    public void AnUnknownWhatIsAUsageError(string what)
    {
        // One case passes no argument at all, so a missing word and an unknown one must both
        // return 2.
        var args = what == "" ? Array.Empty<string>() : new[] { what };
        Assert.Equal(2, BackendCommand.Run(args, new StringWriter()));
    }

    [Fact]
    public void AFolderWithoutBackendDataSaysSo()
    {
        // The random name ensures that the folder does not exist; reading must not create it as a
        // side effect.
        var empty = Path.Combine(Path.GetTempPath(), "qm-none-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(1, BackendCommand.Run(new[] { "events", "--data", empty }, new StringWriter()));
        Assert.False(Directory.Exists(empty));
    }
}
