/*
 * Creates, starts, stops and deletes a private PostgreSQL server for tests. The constructor does
 * the full setup: folder, owner file, port, initdb, start and createdb, with commands going
 * through Pg, which picks the installed binaries and the user, and Run, which waits and throws on
 * failure. Start and Stop can then be used in turn on the same data and port. The static list of
 * live clusters is shared under its own lock, and an exit hook disposes what is left in it. The
 * owner file lets a later process recognise and remove folders whose owner has died.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder on a free loopback port, made with the
/// installed initdb and pg_ctl (through runuser as the postgres user when running as root).
/// </summary>
public sealed class PgCluster : IDisposable
{
    public const string User = "quillmoor";
    public const string DatabaseName = "quillmoor";

    private readonly bool durable;

    public string Folder { get; }
    public string DataDir => Path.Combine(Folder, "data");
    public int Port { get; }
    /// <summary>
    /// Changes only after pg_ctl has succeeded, so a failed start leaves it false and a failed stop
    /// leaves it true.
    /// </summary>
    public bool Running { get; private set; }

    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username={User};Database={DatabaseName};Pooling=true;Timeout=5";

    /// <param name="durable">Keep fsync on (fault campaigns). Off is faster and still keeps every commit through a crash of
    /// PostgreSQL itself, though not of the machine.</param>
    public PgCluster(bool durable = false)
    {
        // Reading the value runs the lazy initialiser once per process: it registers the exit hook
        // and sweeps up old clusters before the first new one is made.
        _ = swept.Value;
        this.durable = durable;
        Folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Folder);
        // Holds this process's id in the form the sweep parses back. A folder without a readable
        // id is left alone by the sweep.
        File.WriteAllText(Path.Combine(Folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        lock (live) live.Add(this);
        Port = FreePort();
        try
        {
            // initdb refuses to run as root, so as root the tools run as postgres, and that user
            // must own the folder to write in it.
            if (IsRoot) Run("chown", "postgres:postgres", Folder);
            Pg("initdb", "-D", DataDir, "-U", User, "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
            Start();
            Pg("createdb", "-h", "127.0.0.1", "-p", Port.ToString(), "-U", User, DatabaseName);
        }
        catch
        {
            // When a constructor throws, the caller gets no object to dispose, so a half-made
            // cluster has to be cleaned up here.
            Dispose();
            throw;
        }
    }

    private const string FolderPrefix = "qm-pg-", OwnerFile = "owner.pid";

    // Clusters of this process still running when it ends (a test that threw past its disposal) are
    // stopped then; those of a process that was killed are stopped by the next process that makes one.
    private static readonly List<PgCluster> live = new();
    private static readonly Lazy<bool> swept = new(() =>
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            PgCluster[] left;
            // Works on a copy because Dispose removes the cluster from the list.
            lock (live) left = live.ToArray();
            foreach (var c in left) c.Dispose();
        };
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            string owner = Path.Combine(folder, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out int pid) || Processes.IsAlive(pid)) continue;
            // pg_ctl fails if that server is no longer running. The error is dropped so that the
            // folder is still deleted.
            try { Pg("pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "-t", "30", "stop"); } catch (Exception) { }
            try { Directory.Delete(folder, recursive: true); } catch (Exception) { }
        }
        return true;
    });

    /// <summary>
    /// Picks the highest version folder that contains initdb. The folder name is compared as a
    /// whole number: "16" beats "9", and a name such as "9.6" does not parse and counts as 0. Null
    /// means no installation was found.
    /// </summary>
    public static string? BinDir =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
                .FirstOrDefault()
            : null;

    public static bool Available => BinDir != null;

    private static bool IsRoot => Environment.UserName == "root";

    public void Start()
    {
        // The Unix socket goes into the cluster's own folder, which keeps it apart from other
        // servers and away from a system folder that may not be writable.
        string opts = $"-p {Port} -k {Folder} -c listen_addresses=127.0.0.1 -c max_connections=300"
            + (durable ? "" : " -c fsync=off -c full_page_writes=off");
        Pg("pg_ctl", "-D", DataDir, "-l", Path.Combine(Folder, "log"), "-o", opts, "-w", "-t", "60", "start");
        Running = true;
    }

    /// <summary>Stops the cluster: "fast" (clean) or "immediate" (as a crash).</summary>
    public void Stop(string mode = "fast")
    {
        // Returning early when nothing runs lets Dispose be called after Stop, or more than once.
        if (!Running) return;
        Pg("pg_ctl", "-D", DataDir, "-m", mode, "-w", "-t", "60", "stop");
        Running = false;
    }

    private static void Pg(string tool, params string[] args)
    {
        string exe = Path.Combine(BinDir ?? throw new InvalidOperationException("PostgreSQL is not installed (no initdb under /usr/lib/postgresql)"), tool);
        if (IsRoot) Run("runuser", new[] { "-u", "postgres", "--", exe }.Concat(args).ToArray());
        else Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read in the background, so a full pipe can't stall the tool and the
        // two-minute limit below still applies.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{exe} did not finish"); }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result.Trim()} {stdout.Result.Trim()}");
    }

    public static int FreePort()
    {
        // Port 0 asks the system for an unused port. The listener is stopped before returning
        // because the caller's own server has to bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The first of <paramref name="count"/> consecutive free loopback ports.</summary>
    public static int FreePortRange(int count)
    {
        for (int tries = 0; tries < 50; tries++)
        {
            int first = Random.Shared.Next(20000, 60000);
            var listeners = new List<TcpListener>();
            try
            {
                // Holds the whole range open at once to prove it free: count 3 from 30000 needs
                // 30000, 30001 and 30002. A busy port throws, the finally block releases those
                // already held, and another random start is tried, up to 50 times.
                for (int i = 0; i < count; i++) { var l = new TcpListener(IPAddress.Loopback, first + i); l.Start(); listeners.Add(l); }
                return first;
            }
            catch (SocketException) { }
            finally { listeners.ForEach(l => l.Stop()); }
        }
        throw new InvalidOperationException("no free range of loopback ports");
    }

    public void Dispose()
    {
        lock (live) live.Remove(this);
        try { Stop("immediate"); } catch (Exception) { }
        try { Directory.Delete(Folder, recursive: true); } catch (Exception) { }
    }
}
