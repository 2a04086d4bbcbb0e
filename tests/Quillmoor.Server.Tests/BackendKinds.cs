/*
 * Gives the contract tests one handle on a backend plus the server-side powers a client lacks:
 * issuing codes, changing configuration, and reading recorded events and crashes. The base class
 * owns a random temporary folder and tracks what Open creates, so Dispose can close the backends
 * and then remove the folder. EmbeddedKind does its server-side work through files in that folder
 * and the backend object itself, while RemoteKind goes through the fixture's HTTP client and
 * direct database queries. Both narrow recorded events and crashes to the session of the backend
 * passed in.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Npgsql;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;

namespace Quillmoor.Server.Tests;

/// <summary>One backend under test: opened on the same folder each time (a restart), with what the test needs from its server side.</summary>
public abstract class BackendKind : IDisposable
{
    /// <summary>
    /// Set once per instance, so repeated opens share saved state while two kinds do not meet.
    /// </summary>
    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "qm-backend-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<IBackend> opened = new();

    public abstract string Name { get; }

    /// <summary>The folder the backend's file storage serves.</summary>
    public abstract string StorageDir { get; }

    /// <summary>
    /// A null fault text is handed to the parser as it is. The backend is tracked here, so cases
    /// need not dispose it unless they want to act out a restart.
    /// </summary>
    public IBackend Open(string? faults = null)
    {
        var b = Create(FaultInjector.Parse(faults));
        opened.Add(b);
        return b;
    }

    protected abstract IBackend Create(FaultInjector faults);

    /// <summary>The game-services layer's side: a one-time code for a player.</summary>
    public abstract Task<string> IssueCodeAsync(string subject, string email);

    /// <summary>Changes the server's configuration values.</summary>
    public abstract Task SetConfigAsync(Dictionary<string, string> values);

    /// <summary>The events the server recorded for a run: name, parameters as JSON, user id.</summary>
    public abstract Task<List<(string Name, string Params, string? Uid)>> EventsAsync(IBackend b);

    /// <summary>The crash reports the server recorded for a run: type, message, keys, log lines.</summary>
    public abstract Task<List<(string Type, string Message, IReadOnlyDictionary<string, string> Keys, IReadOnlyList<string> Logs)>> CrashesAsync(IBackend b);

    /// <summary>
    /// Backends are closed before the folder is deleted, since open files can block deletion.
    /// Errors are swallowed in both steps: a case may already have disposed its backend, and a
    /// leftover folder should not fail a test.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in opened) { try { b.Dispose(); } catch (Exception) { } }
        try { Directory.Delete(Folder, true); } catch (Exception) { }
    }
}

public sealed class EmbeddedKind(ServerFixture server) : BackendKind
{
    private string ConfigFile => Path.Combine(Folder, "remoteconfig.json");

    public override string Name => "embedded";
    public override string StorageDir => Path.Combine(server.ContentDir, "storage");

    protected override IBackend Create(FaultInjector faults)
    {
        Directory.CreateDirectory(Folder);
        // Copied only when absent, so values written by SetConfigAsync before the first open, or
        // between two opens, are not overwritten by the fixture's defaults.
        if (!File.Exists(ConfigFile)) File.Copy(server.ConfigFile, ConfigFile);
        return EmbeddedBackend.Open(new BackendOptions
        {
            Folder = Path.Combine(Folder, "backend"),
            RemoteConfigFile = ConfigFile,
            StorageFolder = Path.Combine(server.ContentDir, "storage"),
            Faults = faults,
        });
    }

    /// <summary>
    /// Issues the code through a second backend on the same folder, so the client under test
    /// redeems a code it did not create itself. That extra backend is tracked by Open and closed in
    /// Dispose.
    /// </summary>
    public override Task<string> IssueCodeAsync(string subject, string email) =>
        Task.FromResult(((EmbeddedBackend)Open()).Auth.IssueServerAuthCode(subject, email));

    public override Task SetConfigAsync(Dictionary<string, string> values)
    {
        // The folder may not exist yet, as cases can set values before opening a backend.
        Directory.CreateDirectory(Folder);
        // The JSON goes to a temporary file that is then moved over the real one, so a backend
        // watching the file does not read it half written.
        File.WriteAllText(ConfigFile + ".tmp", System.Text.Json.JsonSerializer.Serialize(values));
        File.Move(ConfigFile + ".tmp", ConfigFile, overwrite: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The folder keeps events from earlier opens too, so they are filtered by the session id of
    /// the given backend.
    /// </summary>
    public override Task<List<(string Name, string Params, string? Uid)>> EventsAsync(IBackend b) =>
        Task.FromResult(((EmbeddedBackend)b).Analytics.Events().Where(e => e.Session == b.SessionId).Select(e => (e.Name, e.ParamsJson, e.UserId)).ToList());

    public override Task<List<(string, string, IReadOnlyDictionary<string, string>, IReadOnlyList<string>)>> CrashesAsync(IBackend b) =>
        Task.FromResult(((EmbeddedBackend)b).Crashes.Reports().Where(r => r.Session == b.SessionId).Select(r => (r.Type, r.Message, r.Keys, r.Logs)).ToList());
}

public sealed class RemoteKind(ServerFixture server) : BackendKind
{
    public override string Name => "server";
    public override string StorageDir => Path.Combine(server.ContentDir, "storage");

    protected override IBackend Create(FaultInjector faults) => RemoteBackend.Open(new RemoteBackendOptions
    {
        BaseUrl = new Uri(server.BaseUrl),
        Folder = Folder,
        Faults = faults,
    });

    public override Task<string> IssueCodeAsync(string subject, string email) => server.IssueCodeAsync(subject, email);

    /// <summary>
    /// Sends the values to the admin endpoint with the admin key. A refusal throws here, so a case
    /// does not go on with the old configuration.
    /// </summary>
    public override async Task SetConfigAsync(Dictionary<string, string> values)
    {
        using var req = new HttpRequestMessage(HttpMethod.Put, "/v1/admin/config") { Content = JsonContent.Create(values) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServerFixture.AdminKey);
        (await server.Http.SendAsync(req)).EnsureSuccessStatusCode();
    }

    public override async Task<List<(string Name, string Params, string? Uid)>> EventsAsync(IBackend b)
    {
        // The client may still hold unsent events, so it is flushed, for up to ten seconds, before
        // the table is read.
        await ((RemoteBackend)b).FlushAsync(TimeSpan.FromSeconds(10));
        await using var db = NpgsqlDataSource.Create(server.Pg.ConnectionString);
        // Ordering by id gives a stable order to index into, and the cast to text lets the JSON
        // column be read as a string.
        await using var cmd = db.CreateCommand("SELECT name, params::text, uid FROM events WHERE session = $1 ORDER BY id");
        cmd.Parameters.AddWithValue(b.SessionId);
        var list = new List<(string, string, string?)>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
        return list;
    }

    public override async Task<List<(string, string, IReadOnlyDictionary<string, string>, IReadOnlyList<string>)>> CrashesAsync(IBackend b)
    {
        // Flushed first for the same reason as events. Keys and log lines come back as JSON text
        // and are deserialized below into the shapes the embedded kind returns.
        await ((RemoteBackend)b).FlushAsync(TimeSpan.FromSeconds(10));
        await using var db = NpgsqlDataSource.Create(server.Pg.ConnectionString);
        await using var cmd = db.CreateCommand("SELECT type, message, keys::text, logs::text FROM crashes WHERE session = $1 ORDER BY id");
        cmd.Parameters.AddWithValue(b.SessionId);
        var list = new List<(string, string, IReadOnlyDictionary<string, string>, IReadOnlyList<string>)>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            list.Add((r.GetString(0), r.GetString(1),
                System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(2))!,
                System.Text.Json.JsonSerializer.Deserialize<List<string>>(r.GetString(3))!));
        return list;
    }
}
