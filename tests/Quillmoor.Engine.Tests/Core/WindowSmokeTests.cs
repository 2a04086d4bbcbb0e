/*
 * Starts the application as a child process, lets it run 60 frames, and checks its exit code and
 * the frame count it prints. Without a DISPLAY the same command is wrapped in xvfb-run.
 */
using System.Diagnostics;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>Opens the real window (under a virtual display when there is none) and runs frames.</summary>
public class WindowSmokeTests
{
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillmoor.sln"))) return d.FullName;
        throw new InvalidOperationException("Quillmoor.sln not found above the test folder");
    }

    [Fact]
    public async Task TheAppOpensItsWindowAndRunsFramesUntilItQuits()
    {
        using var data = new TempDir();
        string root = RepoRoot();
        var args = new List<string> { "run", "--project", Path.Combine(root, "src", "Quillmoor.App"), "--", "--frames", "60", "--data", data.Path };
        string exe = "dotnet";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            args.InsertRange(0, new[] { "-a", "dotnet" });
            exe = "xvfb-run";
        }
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read before the wait, since a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit also covers the build that dotnet run may do first. The whole process tree is
        // killed because the application runs beneath the launcher.
        if (!p.WaitForExit(180_000)) { p.Kill(true); Assert.Fail("the app did not quit after its frames"); }
        string said = await stdout, errors = await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{said}\n{errors}");
        Assert.Contains("frames: 60", said);
    }
}
