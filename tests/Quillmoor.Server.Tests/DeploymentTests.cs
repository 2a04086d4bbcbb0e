/*
 * Starts the whole deployment through its shell script in a temporary folder, checks it over HTTP
 * and stops it again. The script learns its folder and base port from two environment variables,
 * so start and stop must be given the same ones. The balancer listens on the base port and the
 * three instances on the next three. While it is up, the published server is also run by hand to
 * check how it starts and fails.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Quillmoor.Backend.Remote;
using Quillmoor.Testing;

namespace Quillmoor.Server.Tests;

/// <summary>tools/deploy/deploy.sh: PostgreSQL, PgBouncer, three published instances and nginx on 127.0.0.1.</summary>
public sealed class DeploymentTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first parent holding Quillmoor.sln, so it works
    /// at any build depth.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Quillmoor.sln above the test folder");
    }

    /// <summary>
    /// Reads stdout in the background while stderr is read to its end. Reading them one after the
    /// other could hang once the child fills the pipe nobody is reading. The given variables are
    /// added to the inherited environment.
    /// </summary>
    private static (int Code, string Output) Run(string exe, string cwd, IDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{exe} did not finish"); }
        return (p.ExitCode, stdout.Result + stderr);
    }

    [Fact]
    public async Task The_deployment_starts_serves_through_the_balancer_and_stops()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qm-deploy-" + Guid.NewGuid().ToString("N")[..8]);
        int port = PgCluster.FreePortRange(24);
        var env = new Dictionary<string, string> { ["QM_DEPLOY_DIR"] = dir, ["QM_BASE_PORT"] = port.ToString() };
        string script = Path.Combine(RepoRoot(), "tools", "deploy", "deploy.sh");
        try
        {
            var (code, output) = Run(script, RepoRoot(), env, "start");
            Assert.True(code == 0, output);

            using var balancer = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            var me = (await (await balancer.PostAsync("/v1/auth/anonymous", null)).Content.ReadFromJsonAsync<SessionDto>(Wire.Json))!;
            // The session was issued through the balancer, so acceptance by each instance shows
            // that it is not tied to the one that created it.
            for (int i = 1; i <= 3; i++)
            {
                using var instance = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port + i}") };
                using var req = new HttpRequestMessage(HttpMethod.Get, "/v1/auth/me");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
                Assert.Equal(HttpStatusCode.OK, (await instance.SendAsync(req)).StatusCode);
            }
            var config = (await balancer.GetFromJsonAsync<ConfigDto>("/v1/config", Wire.Json))!;
            Assert.True(config.Values.ContainsKey("categories_codes"));

            // The published server starts from its own folder with the .NET runtime only: no SDK on the path.
            string dotnetRoot = Path.GetDirectoryName(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet"
                ? host : "/usr/share/dotnet/dotnet")!;
            // Links only the host and shared folders of the installed .NET, leaving out the SDK,
            // and DOTNET_ROOT then points here.
            string runtimeOnly = Path.Combine(dir, "runtime-only");
            Directory.CreateDirectory(runtimeOnly);
            foreach (var part in new[] { "host", "shared" })
                Directory.CreateSymbolicLink(Path.Combine(runtimeOnly, part), Path.Combine(dotnetRoot, part));
            string published = Path.Combine(dir, "server");
            var (exit, said) = Run(Path.Combine(published, "Quillmoor.Server"), published,
                new Dictionary<string, string> { ["DOTNET_ROOT"] = runtimeOnly, ["PATH"] = "/usr/bin:/bin" },
                "--db", $"Host=127.0.0.1;Port={PgCluster.FreePort()};Username=quillmoor;Database=quillmoor;Timeout=2", "--content", "nowhere", "--ntp", "off");
            // The relative folder name must be resolved against the server's own folder and
            // reported, with exit code 1.
            Assert.True(exit == 1, said);
            Assert.Contains($"the library folder (content) does not exist: {published}/nowhere", said);
        }
        finally
        {
            // Runs even when start or an assertion failed, so no processes are left behind. The
            // folder is deleted only after the stop, and a failed deletion is ignored.
            var (code, output) = Run(script, RepoRoot(), env, "stop");
            Assert.True(code == 0, output);
            try { Directory.Delete(dir, true); } catch (Exception) { }
        }
        using var gone = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // A refused connection gives HttpRequestException. A timeout would raise a cancellation
        // instead and fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => gone.GetAsync($"http://127.0.0.1:{port}/health"));
    }
}
