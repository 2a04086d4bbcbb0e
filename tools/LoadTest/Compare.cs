using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Quillmoor.Backend.Remote;
using Quillmoor.Testing;

namespace Quillmoor.LoadTest;

/// <summary>
/// The server's events endpoint against tools/BareEvents (one insert in a transaction) on the same
/// PostgreSQL with the same load: closed-loop clients that each send one batch of one event at a
/// time, with no think time. Prints requests per second, latency, and per request the web process's CPU,
/// PostgreSQL's CPU (all its processes) and the WAL written.
///   compare [--connections 64,256] [--seconds 10] [--rounds 5] [--no-request-ids] [--signed-in]
/// The server's requests carry request ids, as the app's do, unless told; with --signed-in every
/// client sends a session's bearer token (to both endpoints; the bare one ignores it).
/// </summary>
internal static class Compare
{
    public static async Task<int> RunAsync(int[] connections, int seconds, int rounds, string content, bool requestIds, bool signedIn)
    {
        using var pg = new PgCluster(durable: true);
        // PostgreSQL takes 300 connections: 100 for each of the two, whichever is running.
        await using var server = new ServerProcess(pg.ConnectionString, content, pool: 100);
        server.Start();
        await using var bare = new ServerProcess(pg.ConnectionString, content, bare: true, pool: 100);
        bare.Start();
        await server.WaitHealthyAsync(TimeSpan.FromSeconds(60));
        await bare.WaitHealthyAsync(TimeSpan.FromSeconds(60));

        var tokens = signedIn ? await SignInAsync(server, connections.Max()) : new string?[connections.Max()];
        Console.WriteLine($"events: one batch of one event per request{(requestIds ? " with a request id" : "")}{(signedIn ? ", signed in" : "")}, {rounds} rounds of {seconds} s each after 3 s of warm-up, PostgreSQL with fsync on");
        await using var source = Npgsql.NpgsqlDataSource.Create(pg.ConnectionString);
        var probe = new DbProbe(source, Postmaster(pg));
        Console.WriteLine("connections  endpoint  requests/s  p50 ms  p99 ms  CPU ms/request: web  db  WAL bytes/request  errors  of bare");
        foreach (int n in connections)
        {
            // Rounds taken in turn, so that the other work on the machine weighs on both alike; the medians are printed.
            var yards = new List<Run>();
            var ours = new List<Run>();
            for (int round = 0; round < rounds; round++)
            {
                yards.Add(await DriveAsync(bare, "/events", false, tokens, n, seconds, probe));
                ours.Add(await DriveAsync(server, "/v1/analytics/events", requestIds, tokens, n, seconds, probe));
            }
            var yard = Median(yards);
            Print(n, "bare", yard, yard);
            Print(n, "server", Median(ours), yard);
            Console.WriteLine($"{"",11}  rounds: server/bare {string.Join(", ", ours.Zip(yards, (o, y) => (o.PerSecond / y.PerSecond).ToString("F2")))}");
        }
        return 0;
    }

    private static void Print(int n, string name, Run r, Run bare) =>
        Console.WriteLine($"{n,11}  {name,-8}  {r.PerSecond,10:F0}  {r.P50,6:F1}  {r.P99,6:F1}  {r.CpuMsPerRequest,19:F3}  {r.DbCpuMsPerRequest,5:F3}  {r.WalPerRequest,17:F0}  {r.Errors,6}  {r.PerSecond / bare.PerSecond,7:F2}");

    private static Run Median(List<Run> runs)
    {
        double M(Func<Run, double> f) => runs.Select(f).OrderBy(x => x).ElementAt(runs.Count / 2);
        return new Run(M(r => r.PerSecond), M(r => r.P50), M(r => r.P99), M(r => r.CpuMsPerRequest), M(r => r.DbCpuMsPerRequest), M(r => r.WalPerRequest), runs.Sum(r => r.Errors));
    }

    private sealed record Run(double PerSecond, double P50, double P99, double CpuMsPerRequest, double DbCpuMsPerRequest, double WalPerRequest, int Errors);

    // One anonymous account's session per client.
    private static async Task<string?[]> SignInAsync(ServerProcess server, int n)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        return await Task.WhenAll(Enumerable.Range(0, n).Select(async _ =>
        {
            using var res = await http.PostAsync("/v1/auth/anonymous", null);
            res.EnsureSuccessStatusCode();
            return (string?)(await res.Content.ReadFromJsonAsync<SessionDto>(Wire.Json))!.Token;
        }));
    }

    private static async Task<Run> DriveAsync(ServerProcess target, string path, bool requestIds, string?[] tokens, int n, int seconds, DbProbe db)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = n }) { BaseAddress = new Uri(target.Url), Timeout = TimeSpan.FromSeconds(30) };
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new EventBatchDto([new(1, "level_up", new() { ["level"] = JsonSerializer.SerializeToElement(3) }, "compare")]), Wire.Json);
        var latencies = new List<double>[n];
        int errors = 0;
        bool measuring = false;
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, n).Select(async w =>
        {
            latencies[w] = new List<double>();
            while (!stop.IsCancellationRequested)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
                req.Content.Headers.ContentType = new("application/json");
                if (requestIds) req.Headers.Add(Wire.RequestIdHeader, Reader.NewRequestId());
                if (tokens[w] is { } token) req.Headers.Authorization = new("Bearer", token);
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var res = await http.SendAsync(req, CancellationToken.None).ConfigureAwait(false);
                    if (!res.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    else if (measuring) latencies[w].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
            }
        }).ToArray();
        await Task.Delay(3000);
        double cpu0 = CpuSeconds(target.Pid), dbCpu0 = db.CpuSeconds();
        long wal0 = await db.WalAsync();
        var clock = Stopwatch.StartNew();
        measuring = true;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        measuring = false;
        double elapsed = clock.Elapsed.TotalSeconds, cpu = CpuSeconds(target.Pid) - cpu0, dbCpu = db.CpuSeconds() - dbCpu0;
        long wal = await db.WalAsync() - wal0;
        stop.Cancel();
        await Task.WhenAll(workers);
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        int count = Math.Max(1, all.Length);
        return new Run(all.Length / elapsed, P(0.5), P(0.99), cpu * 1000 / count, dbCpu * 1000 / count, (double)wal / count, errors);
    }

    private static int Postmaster(PgCluster pg) => int.Parse(File.ReadLines(Path.Combine(pg.DataDir, "postmaster.pid")).First());

    // The fields after the command of /proc/PID/stat: [1] parent, [11] user and [12] system time of
    // the process, [13] and [14] those of its ended children (clock ticks of 1/100 s).
    private static string[]? Stat(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries); }
        catch (IOException) { return null; }
    }

    private static double Ticks(string[] f, int from, int to) => Enumerable.Range(from, to - from + 1).Sum(i => long.Parse(f[i])) / 100.0;

    private static double CpuSeconds(int? pid) => pid is int p && Stat(p) is { } f ? Ticks(f, 11, 12) : 0;

    /// <summary>PostgreSQL's CPU time (the postmaster, its live children and those ended) and its WAL position.</summary>
    private sealed class DbProbe(Npgsql.NpgsqlDataSource source, int postmaster)
    {
        public double CpuSeconds()
        {
            double sum = Stat(postmaster) is { } own ? Ticks(own, 11, 14) : 0;
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
                if (int.TryParse(Path.GetFileName(dir), out int pid) && Stat(pid) is { } f && f[1] == postmaster.ToString())
                    sum += Ticks(f, 11, 12);
            return sum;
        }

        public async Task<long> WalAsync()
        {
            await using var cmd = source.CreateCommand("SELECT pg_wal_lsn_diff(pg_current_wal_lsn(), '0/0')::bigint");
            return (long)(await cmd.ExecuteScalarAsync())!;
        }
    }
}
