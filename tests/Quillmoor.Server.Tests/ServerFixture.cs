/*
 * Sets up the one server that the tests of the "Server" collection share, with its own PostgreSQL
 * cluster and a temporary content folder. InitializeAsync writes the files, starts the cluster,
 * then starts the server on a free port and points Http at it. SignInAsync and IssueCodeAsync go
 * through that client to give tests a reader or a code. Since the server, database and files are
 * shared, a test that changes a file has to put it back.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quillmoor.Backend.Remote;
using Quillmoor.Server;
using Quillmoor.Testing;

namespace Quillmoor.Server.Tests;

/// <summary>One PostgreSQL cluster and one server on 127.0.0.1 for every test of the collection.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string AdminKey = "test-admin-key-0123456789";

    public PgCluster Pg { get; private set; } = null!;
    public WebApplication App { get; private set; } = null!;
    public string BaseUrl { get; private set; } = "";
    public string ContentDir { get; } = Path.Combine(Path.GetTempPath(), "qm-content-" + Guid.NewGuid().ToString("N")[..10]);
    public string ConfigFile => Path.Combine(ContentDir, "remoteconfig.json");
    public string ReleasesFile => Path.Combine(ContentDir, "releases.json");
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, "storage", "bundles"));
        File.WriteAllText(ConfigFile, """{ "maintenance_mode": false, "greeting": "hello" }""");
        // The byte values repeat every 256, so offset 300 holds 44. A range read from the wrong
        // offset therefore shows up, unless it is off by a multiple of 256.
        File.WriteAllBytes(Path.Combine(ContentDir, "storage", "bundles", "book1.bundle"), Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(ContentDir, "secret.txt"), "outside the bucket");
        File.WriteAllText(ReleasesFile, """{"version":"1.4.0","date":"2027-01-01","downloads":{"linux-x64":"https://example.org/linux-x64"}}""");
        Pg = new PgCluster();
        // Set before CreateAsync because no argument carries the key. The variable belongs to the
        // whole process.
        Environment.SetEnvironmentVariable("QUILLMOOR_ADMIN_KEY", AdminKey);
        // The sign-in limit is set very high because these tests all sign in from the same
        // address.
        App = await QuillmoorServer.CreateAsync(new[]
        {
            "--db", Pg.ConnectionString, "--content", ContentDir, "--urls", "http://127.0.0.1:0", "--ntp", "127.0.0.1:0",
            "--signin-per-minute", "100000", "--releases", ReleasesFile,
        });
        await App.StartAsync();
        BaseUrl = App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
    }

    /// <summary>A fresh anonymous reader's session.</summary>
    public async Task<SessionDto> SignInAsync()
    {
        var r = await Http.PostAsync("/v1/auth/anonymous", null);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<SessionDto>(Wire.Json))!;
    }

    public async Task<string> IssueCodeAsync(string subject, string email)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/admin/auth-codes") { Content = JsonContent.Create(new IssueCodeDto(subject, email), options: Wire.Json) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminKey);
        var r = await Http.SendAsync(req);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<CodeDto>(Wire.Json))!.Code;
    }

    /// <summary>
    /// Members may still be null if initialization failed partway, hence the checks. The server
    /// stops before its database, and the cluster is disposed of even if that stop throws.
    /// </summary>
    public async Task DisposeAsync()
    {
        Http?.Dispose();
        try { if (App != null) { await App.StopAsync(); await App.DisposeAsync(); } }
        finally
        {
            Pg?.Dispose();
            try { Directory.Delete(ContentDir, true); } catch (Exception) { }
        }
    }
}

/// <summary>
/// xUnit creates one fixture for the collection and does not run its tests in parallel with each
/// other, which is what lets a test edit the shared files for a while.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "Server";
}
