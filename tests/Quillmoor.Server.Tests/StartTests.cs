/*
 * Starts the built server as a separate process and checks how it behaves from outside. One test
 * runs it with bad paths through RunServer, which waits for the exit and hands back the exit code
 * and standard error. The other takes the start command out of each document through
 * DocumentedCommands, swaps in a PgCluster's port and a free HTTP port, runs it in bash and polls
 * it over HTTP. RepoRoot finds the folder where the documents are read and that command is run, so
 * the tests need the source tree above their output folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Quillmoor.Backend.Remote;
using Quillmoor.Testing;

namespace Quillmoor.Server.Tests;

/// <summary>The server as an operator starts it: the documented commands, relative paths, paths that are not there.</summary>
public sealed class StartTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds Quillmoor.sln. Past the file
    /// system root, Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Quillmoor.sln above the test folder");
    }

    /// <summary>Runs the server's program; answers its exit code and standard error.</summary>
    private static (int Code, string Stderr) RunServer(string cwd, params string[] args)
    {
        // The working directory matters here: the cases pass relative paths and expect messages in
        // which they are resolved against cwd.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = cwd };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading them one after the other could deadlock once the server filled the pipe nobody
        // was reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the server did not stop"); }
        _ = stdout.Result;
        return (p.ExitCode, stderr);
    }

    [Fact]
    public void A_path_that_is_missing_or_unusable_stops_the_start_naming_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qm-start-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "lib", "storage"));
            File.WriteAllText(Path.Combine(dir, "lib", "remoteconfig.json"), "{}");
            Directory.CreateDirectory(Path.Combine(dir, "bare"));
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{ not json");
            File.WriteAllText(Path.Combine(dir, "release.json"), """{"version":"one","date":"2027-01-01","downloads":{}}""");
            // The port was just found free, so no database is expected to answer there. A case
            // must therefore end with its path message and not with a connection error; Timeout=2
            // keeps a connection attempt short.
            string db = $"Host=127.0.0.1;Port={PgCluster.FreePort()};Username=quillmoor;Database=quillmoor;Timeout=2";
            // Relative arguments come back as full paths below dir. Config and storage default to
            // names inside the content folder: with "--content bare" and no "--config", the file
            // looked for is {dir}/bare/remoteconfig.json. The third case supplies a config so that
            // the start gets as far as the missing storage folder.
            var cases = new (string[] Args, string Message)[]
            {
                (["--content", "nowhere"], $"the library folder (content) does not exist: {dir}/nowhere"),
                (["--content", "bare"], $"the configuration file (config) does not exist: {dir}/bare/remoteconfig.json"),
                (["--content", "bare", "--config", "lib/remoteconfig.json"], $"the storage folder (storage) does not exist: {dir}/bare/storage"),
                (["--content", "lib", "--storage", "lib/none"], $"the storage folder (storage) does not exist: {dir}/lib/none"),
                (["--content", "lib", "--admin-key-file", "key.txt"], $"cannot read the admin key file (admin-key-file) {dir}/key.txt"),
                (["--content", "lib", "--releases", "releases.json"], $"the release feed file (releases) does not exist: {dir}/releases.json"),
                (["--content", "lib", "--releases", "release.json"], $"the release feed file (releases) cannot be used: {dir}/release.json: version must be"),
                (["--content", "lib", "--config", "broken.json"], $"the configuration file (config) cannot be used: {dir}/broken.json"),
            };
            foreach (var (args, message) in cases)
            {
                // Port 0 lets the system pick a port, so a case that wrongly got as far as
                // listening would not clash with another server.
                var (code, stderr) = RunServer(dir, ["--db", db, "--urls", "http://127.0.0.1:0", "--ntp", "off", .. args]);
                var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // Exactly one non-empty line is allowed on standard error, so a stack trace after
                // the right message also fails the case.
                Assert.True(code == 1 && lines.Length == 1, $"{string.Join(' ', args)}: exit {code}, {stderr}");
                // Compares the beginning only, since some messages go on with a detail, such as
                // what follows "version must be".
                Assert.True(lines[0].StartsWith("quillmoor-server: " + message, StringComparison.Ordinal), lines[0]);
            }
        }
        finally
        {
            // A failed cleanup is ignored so that it can't replace the test's own result.
            try { Directory.Delete(dir, true); } catch (Exception) { }
        }
    }

    /// <summary>The server commands of the README and docs/server.md, joined where they continue with a backslash.</summary>
    public static IEnumerable<object[]> DocumentedCommands()
    {
        string root = RepoRoot();
        foreach (var doc in new[] { "README.md", "docs/server.md" })
        {
            string text = File.ReadAllText(Path.Combine(root, doc)).Replace("\\\n", " ");
            // First throws when a document has no such line, so removing the command from a
            // document fails the test instead of skipping it.
            var line = text.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("dotnet run --project src/Quillmoor.Server --", StringComparison.Ordinal));
            // Joining continued lines leaves their indentation behind; runs of spaces shrink to
            // one.
            yield return new object[] { doc, Regex.Replace(line, " +", " ") };
        }
    }

    [Theory]
    [MemberData(nameof(DocumentedCommands))]
    public async Task The_documented_command_serves_the_sample_library(string doc, string command)
    {
        // The database and the address are this test's; everything else is as written.
        using var pg = new PgCluster();
        int port = PgCluster.FreePort();
        // Replace changes nothing when its text is absent. These two checks make sure both
        // substitutions below really happen, or the server would use the documented port and
        // database.
        Assert.Contains("Port=5432;", command);
        Assert.Contains("http://127.0.0.1:5080", command);
        string run = command.Replace("Port=5432;", $"Port={pg.Port};").Replace("http://127.0.0.1:5080", $"http://127.0.0.1:{port}");
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = RepoRoot(), UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // With exec, bash is replaced by the command, so p stands for dotnet itself and HasExited
        // and Kill act on it. Bash still handles the quoting as it would for a reader of the
        // document.
        psi.ArgumentList.Add("exec " + run);
        psi.Environment["ntp"] = "127.0.0.1:0"; // the default port may be another server's on this machine
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // The empty handler throws the output away; reading it keeps the pipe from filling and
        // stalling the server.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
            HttpStatusCode health = 0;
            // Polls for up to 120 seconds, since "dotnet run" may have to build first. A refused
            // connection waits 250 ms and tries again; an exited process ends the loop at once.
            for (var until = DateTime.UtcNow.AddSeconds(120); health != HttpStatusCode.OK && DateTime.UtcNow < until && !p.HasExited;)
            {
                try { health = (await http.GetAsync("/health")).StatusCode; }
                catch (HttpRequestException) { await Task.Delay(250); }
            }
            // Standard error is awaited only after an exit, because ReadToEndAsync does not
            // complete while the process keeps the pipe open.
            Assert.True(health == HttpStatusCode.OK, $"{doc}: no healthy server ({(p.HasExited ? await stderr : "still running")})");
            var config = (await http.GetFromJsonAsync<ConfigDto>("/v1/config", Wire.Json))!;
            Assert.True(config.Values.ContainsKey("categories_codes"), $"{doc}: the sample configuration is not served");
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/files/quillmoor-library/catalogue.json")).StatusCode);
        }
        finally
        {
            // "dotnet run" starts the server as a child process, so the whole tree has to be
            // killed.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    }
}
