/*
 * Checks the log file's line format and size limit through AppLog, then runs the app as a separate
 * process to see that its messages reach the log in its data folder.
 */
using System.Text.RegularExpressions;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.Cli;

public sealed class AppLogTests
{
    [Fact]
    public void Lines_carry_their_time_and_the_file_keeps_to_its_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quillmoor-log-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, AppLog.FileName);
            // A line takes about 34 bytes, so 500 of them come to roughly 17,000 and overflow 4096
            // several times.
            using (var log = AppLog.OpenFile(path, maxBytes: 4096))
                for (int i = 0; i < 500; i++) log.WriteLine($"line {i}");
            var lines = File.ReadAllLines(path);
            Assert.True(new FileInfo(path).Length <= 4096);
            Assert.True(new FileInfo(path + ".1").Length <= 4096);
            // The timestamp and the space after it take 25 characters, so the slice leaves the
            // message alone.
            Assert.Equal("line 499", lines[^1][25..]);
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z line \d+$"), lines[0]);
            // Only one older file is kept, however often the limit is reached.
            Assert.False(File.Exists(path + ".2"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_app_writes_what_its_console_shows_into_the_log_in_its_data_folder()
    {
        string data = Path.Combine(EndToEnd.AppProcess.NewFolder("quillmoor-cli-"), "data");
        // The content folder does not exist, so the app exits with 1 and its error text must also
        // be in the log.
        var r = EndToEnd.AppProcess.Command(["--data", data, "--content", Path.Combine(data, "nowhere")]);
        Assert.Equal(1, r.ExitCode);
        string log = File.ReadAllText(Path.Combine(data, AppLog.FileName));
        Assert.Contains("started", log);
        Assert.Contains(r.Stderr.Trim(), log);
    }
}
