/*
 * Starts the built app as a separate process through AppProcess.Command and judges it by exit
 * code, standard output and standard error. The codes checked are 0 for help and version, 2 for a
 * command line that does not parse, and 1 when the app understands the request but cannot carry it
 * out. Failures to start have to be told in one line. Most runs pass null for the display
 * variables, so reaching for a window would show up as a failure.
 */
using System.Reflection;
using Quillmoor.App.Tests.EndToEnd;

namespace Quillmoor.App.Tests.Cli;

/// <summary>The command line as a person meets it: the built app run as a process.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--help", "Quillmoor [command] [options]")]
    [InlineData("-h", "Quillmoor [command] [options]")]
    [InlineData("validate --help", "Quillmoor validate [options]")]
    [InlineData("read -h", "Quillmoor read [options]")]
    [InlineData("backend --help", "Quillmoor backend <what> [options]")]
    [InlineData("gallery --help", "Quillmoor gallery [options]")]
    [InlineData("homebench --help", "Quillmoor homebench [options]")]
    [InlineData("framestats --help", "Quillmoor framestats [options]")]
    [InlineData("idlebench --help", "Quillmoor idlebench [options]")]
    [InlineData("open --help", "Quillmoor open <STORY> [options]")]
    public void Help_prints_the_usage_and_opens_no_window(string args, string usage)
    {
        // Arguments are split at spaces, so a row cannot hold an argument that contains one.
        var r = AppProcess.Command(args.Split(' '), new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(usage, r.Stdout);
        // The option to choose the data folder shows up in the help of each command listed here,
        // not just in the app's own.
        Assert.Contains("--data <DIR>", r.Stdout);
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void The_app_help_lists_the_settings_and_the_log_file()
    {
        var r = AppProcess.Command(["--help"]);
        // The keys come from the app's own list, so a newly documented setting is checked without
        // a change here.
        foreach (var key in Quillmoor.Platform.AppSettings.Documented.Select(d => d.Key).Append("Log file:").Append("quillmoor.log"))
            Assert.Contains(key, r.Stdout);
    }

    [Fact]
    public void Version_is_the_informational_version()
    {
        var r = AppProcess.Command(["--version"]);
        // Read from the app's assembly, not written out here, so the test holds when the version
        // changes.
        string expected = typeof(Quillmoor.Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(expected, r.Stdout.Trim());
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'", "Quillmoor [command] [options]")]
    [InlineData("validate --nope", "Unrecognized command or argument '--nope'", "Quillmoor validate [options]")]
    [InlineData("--data", "Required argument missing for option: '--data'", "Quillmoor [command] [options]")]
    [InlineData("read --book", "Required argument missing for option: '--book'", "Quillmoor read [options]")]
    [InlineData("read --book seven", "seven", "Quillmoor read [options]")]
    [InlineData("read", "Option '--book' is required", "Quillmoor read [options]")]
    [InlineData("backend everything", "everything", "Quillmoor backend <what> [options]")]
    [InlineData("open", "Required argument 'STORY' missing for command: 'open'", "Quillmoor open <STORY> [options]")]
    [InlineData("homebench --books", "Required argument missing for option: '--books'", "Quillmoor homebench [options]")]
    public void A_command_line_that_does_not_parse_is_an_error_with_the_usage(string args, string error, string usage)
    {
        var r = AppProcess.Command(args.Split(' '), new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(error, r.Stderr);
        Assert.Contains(usage, r.Stderr);
        // The error and the usage both go to standard error, so a script that reads the output
        // gets nothing it could mistake for a result.
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData("")]
    [InlineData("read --book 1")]
    [InlineData("gallery")]
    public void Without_a_display_the_app_says_so_in_one_line_and_exits_1(string args)
    {
        // Dropping empty entries turns "" into no arguments at all; a plain Split would pass one
        // empty argument. The new data folder keeps the run away from the user's own.
        var r = AppProcess.Command(args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Append("--data").Append(Path.Combine(AppProcess.NewFolder("quillmoor-cli-"), "data")),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 1, r.ToString());
        // The whole of standard error must equal the message, so a stack trace or a second line
        // would fail here.
        Assert.Equal(Quillmoor.Engine.WindowHost.NoDisplayMessage, r.Stderr.Trim());
        Assert.Contains("xvfb-run", r.Stderr);
    }

    [Fact]
    public void Folders_that_will_not_do_are_named_in_one_line_and_exit_1()
    {
        string root = AppProcess.NewFolder("quillmoor-cli-");
        string file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        // The first case puts the data folder beneath an ordinary file, where no folder can be
        // created whatever the user's rights. The last case names a folder that exists but holds
        // no library.
        var cases = new (string[] Args, string Path, string Says)[]
        {
            (["--data", Path.Combine(file, "data")], Path.Combine(file, "data"), "cannot write its data folder"),
            (["--content", Path.Combine(root, "missing")], Path.Combine(root, "missing"), "does not exist"),
            (["--content", root], root, "is not a Quillmoor library"),
        };
        // the folders are checked before the display
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        foreach (var (args, path, says) in cases)
        {
            // The content cases get a usable data folder, so the content folder is the only thing
            // that can be at fault.
            var all = args.Contains("--data") ? args : args.Concat(["--data", Path.Combine(root, "data")]).ToArray();
            var r = AppProcess.Command(all, env);
            Assert.True(r.ExitCode == 1, r.ToString());
            // Single demands exactly one line, which has to hold both the path and the reason.
            string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(path, line);
            Assert.Contains(says, line);
        }
    }

    [Theory]
    [InlineData("quillmoor.lock", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("quillmoor.log", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("quillmoor.log.1", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("backend/backend.db", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("backend/backend.db-wal", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("data/storyindex.db", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("data/chapterstate.db", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("gameservices/session", "folder", "it is a folder where Quillmoor keeps a file")]
    [InlineData("backend", "file", "it is a file where Quillmoor keeps a folder")]
    [InlineData("requests", "file", "it is a file where Quillmoor keeps a folder")]
    [InlineData("assetcache", "file", "it is a file where Quillmoor keeps a folder")]
    [InlineData("quillmoor.log", "link", "it is a link (to ")]
    [InlineData("quillmoor.lock", "link", "it is a link (to ")]
    public void A_data_folder_of_the_wrong_shape_is_named_in_one_line_and_exit_1(string owned, string shape, string says)
    {
        string data = Path.Combine(AppProcess.NewFolder("quillmoor-cli-"), "data");
        string path = Path.Combine(data, owned);
        // Nested names such as backend/backend.db need their parent first. For a plain name this
        // creates the data folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (shape)
        {
            // The inner folder keeps the path from being empty, so it cannot simply be removed as
            // an empty folder and replaced by a file.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "file": File.WriteAllText(path, "not a folder"); break;
            // Nothing is created at the link's target, so the app has to recognise the link itself
            // and not what it leads to.
            default: File.CreateSymbolicLink(path, Path.Combine(data, "..", "elsewhere")); break;
        }
        var r = AppProcess.Command(["--data", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 1, r.ToString());
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"Quillmoor cannot use {path}: {says}", line);
        // Lines of a .NET stack trace begin with this text, so none may reach the user.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_full_disk_at_start_up_is_named_in_one_line_and_exit_1()
    {
        using var disk = Quillmoor.Testing.SmallDisk.Mount(AppProcess.NewFolder("quillmoor-cli-disk-"), "1m");
        // Mount can return null where no small disk is to be had; the test then ends without
        // checking anything.
        if (disk == null) return;
        string data = Path.Combine(disk.Folder, "data");
        // Created while there is still room, so that start-up gets as far as its first file, the
        // lock, and fails there.
        Directory.CreateDirectory(data);
        disk.Fill();
        var r = AppProcess.Command(["--data", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 1, r.ToString());
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Quillmoor cannot use {Path.Combine(data, "quillmoor.lock")}: the disk is full", line);
    }

    [Fact]
    public void Opening_a_file_that_is_not_there_says_so_and_opens_no_window()
    {
        // The random part makes sure that no such file exists.
        string missing = Path.Combine(Path.GetTempPath(), "quillmoor-no-such-story-" + Guid.NewGuid().ToString("N") + ".json");
        var r = AppProcess.Command(["open", missing], new Dictionary<string, string?> { ["DISPLAY"] = null });
        // The command line itself parses, so the code is 1 and not the 2 of a usage error.
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("no story file at " + missing, r.Stderr);
    }
}
