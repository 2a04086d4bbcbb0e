/*
 * Builds the linux-x64 release and tries it out as a reader would have it. LinuxRelease runs the
 * build script once as a class fixture, and each test unpacks its own copy of the archive, so one
 * may alter its copy without touching the other's. Programs are started through Reader, which
 * gives them a separate HOME and a PATH without dotnet, and RunToEnd collects their exit code and
 * output under a time limit. The exception is the first window of the hand-over check, which has
 * to stay open while a second start runs.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The linux-x64 release built by tools/release/build.sh, once for the class, in a folder of its own.</summary>
public sealed class LinuxRelease
{
    /// <summary>
    /// Set before the constructor body runs, which passes it to the build script as the output
    /// folder.
    /// </summary>
    public string Folder { get; } = AppProcess.NewFolder("quillmoor-release-");
    public string Archive { get; }

    public LinuxRelease()
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(OpenedStoryWindowTests.RepoFile("tools", "release", "build.sh"));
        psi.ArgumentList.Add("linux-x64");
        psi.Environment["QUILLMOOR_RELEASE_OUT"] = Folder;
        var r = ReleaseWindowTests.RunToEnd(psi, TimeSpan.FromMinutes(10));
        // Throwing here fails the fixture, so the tests that need the release fail with the
        // build's own output.
        if (r.ExitCode != 0) throw new InvalidOperationException("the release did not build:\n" + r);
        // The version in the name is left open, but Single insists on exactly one matching
        // archive.
        Archive = Directory.GetFiles(Folder, "quillmoor-*-linux-x64.tar.gz").Single();
    }

    /// <summary>The archive unpacked into a fresh folder; returns the folder it unpacks to.</summary>
    public string Unpack()
    {
        string into = AppProcess.NewFolder("quillmoor-unpacked-");
        var psi = new ProcessStartInfo("tar") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-xzf", Archive, "-C", into }) psi.ArgumentList.Add(a);
        var r = ReleaseWindowTests.RunToEnd(psi, TimeSpan.FromMinutes(1));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Fails unless the archive unpacks to exactly one top folder.
        return Directory.GetDirectories(into).Single();
    }
}

/// <summary>
/// The release as a reader gets it: unpacked into a fresh folder and started there with no .NET
/// on the PATH, and installed into a home folder and removed again.
/// </summary>
[Collection(WindowLane.A)]
public class ReleaseWindowTests(LinuxRelease release) : IClassFixture<LinuxRelease>
{
    [Fact]
    public async Task The_unpacked_release_starts_without_dotnet_reads_a_book_and_opens_story_files_from_the_command_line()
    {
        string top = release.Unpack();
        string launcher = Path.Combine(top, "quillmoor");
        string home = AppProcess.NewFolder("quillmoor-home-");
        string data = Path.Combine(home, ".local", "share", "Quillmoor");
        // Has to be taken before the first start, as it is compared at the end to show that
        // running the app changed nothing here.
        var shipped = Listing(top);
        using var display = VirtualDisplay.Start();

        var version = Launch(launcher, ["--version"], home, display.Name);
        Assert.True(version.ExitCode == 0, version.ToString());
        // Accepts three numbers, a plus sign, then a 40-digit lower-case hex string or the word
        // unknown, such as 1.2.3+unknown.
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+\+([0-9a-f]{40}|unknown)$"), version.Stdout.Trim());

        // home, then a book's page
        var book = Launch(launcher, ["--script", Script(home, """
            wait-for Featured 60
            wait 1.5
            screenshot home.png
            tap-text "The Glasshouse at Wrenfield" 10
            wait-for "Copyright ©" 15
            wait 1.5
            screenshot book.png
            quit
            """)], home, display.Name);
        Assert.True(book.ExitCode == 0, book.ToString());
        Assert.True(Screenshot.Inspect(Path.Combine(home, "home.png")).Colours > 5);
        Assert.True(Screenshot.Inspect(Path.Combine(home, "book.png")).Colours > 5);

        // a first start with a story file opens it once home is up; a second start hands its file to that window
        string lighthouse = OpenedStoryWindowTests.RepoFile("tests", "Quillmoor.Ink.Tests", "Corpus", "long", "lighthouse.json");
        string interrogation = OpenedStoryWindowTests.RepoFile("tests", "Quillmoor.Ink.Tests", "Corpus", "long", "interrogation.json");
        // The echoed word is the signal to this test that the first story is up. The script then
        // waits for the second story's text, which can only arrive by way of the other start.
        var psi = Reader(launcher, [lighthouse, "--script", Script(home, """
            wait-for "onto the shingle" 60
            echo opened
            wait-for "The inspector closes the study door" 60
            dump handed.json
            quit
            """)], home, display.Name);
        // Output and error lines arrive on background threads, possibly at once, hence the
        // concurrent queue. A null line only marks the end of a stream.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var first = new Process { StartInfo = psi };
        first.OutputDataReceived += (_, e) => { if (e.Data != null) said.Enqueue(e.Data); };
        first.ErrorDataReceived += (_, e) => { if (e.Data != null) said.Enqueue(e.Data); };
        first.Start();
        // Both pipes have to be read while the app runs, or it could block on a full one.
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // Polls for at most about 90 seconds (900 × 100 ms), longer than the script's own wait
            // of 60, and stops early if the app has exited.
            for (int i = 0; i < 900 && !said.Contains("opened") && !first.HasExited; i++) await Task.Delay(100);
            Assert.True(said.Contains("opened"), "the first start did not open its story:\n" + string.Join('\n', said));
            // It is given the same home and display as the first, and is expected to hand over its
            // file and exit while the first window stays open.
            var second = Launch(launcher, [interrogation], home, display.Name);
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("The story was opened there.", second.Stdout);
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await first.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Reached with the process alive only when a check or the wait above has failed. The
            // whole tree is killed so that nothing the launcher started outlives the test.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
        Assert.True(first.ExitCode == 0, "the first start: exit " + first.ExitCode + "\n" + string.Join('\n', said));
        Assert.NotNull(Dump.Load(Path.Combine(home, "handed.json")).WithText("The inspector closes the study door"));

        // everything it wrote is in the reader's data folder; the unpacked folder is as shipped
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")), "no preferences in " + data);
        // Compares paths and file sizes, so a file added, removed or resized by the app would
        // show.
        Assert.Equal(shipped, Listing(top));

        // where the system has to give raylib (linux-arm64) and does not, the start says so in one line
        File.Delete(Path.Combine(top, "lib", "libraylib.so"));
        var bare = Launch(launcher, ["--frames", "5"], home, display.Name);
        Assert.True(bare.ExitCode == 1, bare.ToString());
        // Standard error must hold this message and nothing else, so a stack trace beside it would
        // fail too.
        Assert.Equal(Quillmoor.Engine.WindowHost.NoRaylibMessage, bare.Stderr.Trim());
    }

    [Fact]
    public void The_desktop_entry_validates_and_install_then_uninstall_leave_the_home_folder_as_it_was()
    {
        string top = release.Unpack();
        AssertValid(Path.Combine(top, "share", "applications", "quillmoor.desktop"));

        string home = AppProcess.NewFolder("quillmoor-home-");
        // An empty folder and a file that belong to the reader: uninstalling must leave both, even
        // though the install writes under the same .local/share.
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "fonts"));
        File.WriteAllText(Path.Combine(home, ".profile"), "# the reader's own\n");
        var before = Listing(home);

        var install = Shell(Path.Combine(top, "install.sh"), home);
        Assert.True(install.ExitCode == 0, install.ToString());
        string share = Path.Combine(home, ".local", "share");
        AssertValid(Path.Combine(share, "applications", "quillmoor.desktop"));
        foreach (int size in new[] { 16, 32, 48, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "quillmoor.png")), $"no {size} px icon");
        Assert.True(File.Exists(Path.Combine(share, "mime", "packages", "quillmoor.xml")));
        // the installed command runs from its link on ~/.local/bin
        var version = Launch(Path.Combine(home, ".local", "bin", "quillmoor"), ["--version"], home, display: null);
        Assert.True(version.ExitCode == 0, version.ToString());
        // Without this, an install that did nothing would pass the final comparison, since the
        // home folder would be unchanged anyway.
        Assert.True(Listing(home).Count > before.Count + 10, "the install placed almost nothing");

        // Runs the installed copy of the script, not the one in the unpacked folder, so it has to
        // remove the folder it lies in.
        var uninstall = Shell(Path.Combine(home, ".local", "lib", "quillmoor", "uninstall.sh"), home);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Equal(before, Listing(home));
    }

    private static void AssertValid(string desktopFile)
    {
        var psi = new ProcessStartInfo("desktop-file-validate") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(desktopFile);
        var r = RunToEnd(psi, TimeSpan.FromSeconds(30));
        // Any output is a failure, even with exit code 0, so warnings from the validator count as
        // well.
        Assert.True(r.ExitCode == 0 && r.Stdout.Trim() == "" && r.Stderr.Trim() == "", desktopFile + ": " + r);
    }

    private static AppResult Shell(string script, string home)
    {
        return RunToEnd(Reader("sh", [script], home, display: null), TimeSpan.FromMinutes(1));
    }

    /// <summary>Starts the release's launcher as a reader would: HOME of its own, no .NET on the PATH, no DOTNET_ROOT.</summary>
    private static AppResult Launch(string launcher, IEnumerable<string> args, string home, string? display) =>
        RunToEnd(Reader(launcher, args, home, display), TimeSpan.FromMinutes(3));

    private static ProcessStartInfo Reader(string program, IEnumerable<string> args, string home, string? display)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = NoDotnetPath.Value;
        psi.Environment["HOME"] = home;
        // The settings start as a copy of this process's own, so leftovers must be removed:
        // DOTNET_ could point to an installed runtime, and XDG_ could send data outside the given
        // home. ToList is needed because the loop removes entries from the collection it was drawn
        // from.
        foreach (var v in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("XDG_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(v);
        // Without a display the inherited DISPLAY is removed too, or the program could still open
        // a window on the developer's screen.
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        return psi;
    }

    /// <summary>
    /// A folder of links to every program on the PATH but dotnet (system folders hold it beside
    /// everything else, so leaving folders out is not enough).
    /// </summary>
    private static readonly Lazy<string> NoDotnetPath = new(() =>
    {
        string bin = AppProcess.NewFolder("quillmoor-nodotnet-bin-");
        // Folders named on the PATH but absent from the disk are skipped, since listing them would
        // throw.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Where(Directory.Exists))
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                string name = Path.GetFileName(file), link = Path.Combine(bin, name);
                // The first folder to offer a name wins, as in an ordinary PATH search: with tar
                // in both /usr/bin and /bin, the one listed earlier is linked.
                if (name == "dotnet" || File.Exists(link)) continue;
                File.CreateSymbolicLink(link, file);
            }
        return bin;
    });

    internal static AppResult RunToEnd(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        // Both reads start before the wait; a program that fills one pipe while nobody reads it
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Killing the children too closes their ends of the pipes, which lets the read of
            // stderr in the message below finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} did not finish: {stderr.Result}");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, stdout.Result, stderr.Result, psi.WorkingDirectory);
    }

    private static string Script(string folder, string text)
    {
        // The random part keeps several scripts apart in one home folder.
        string file = Path.Combine(folder, Guid.NewGuid().ToString("N")[..8] + ".txt");
        // A raw string literal has no line break at its end, so one is added to finish the last
        // command.
        File.WriteAllText(file, text + "\n");
        return file;
    }

    /// <summary>Every file and folder under a folder, with each file's size, sorted.</summary>
    private static List<string> Listing(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(folder, e) + (File.Exists(e) ? " " + new FileInfo(e).Length : "/"))
            .Order(StringComparer.Ordinal).ToList();
}
