/*
 * Runs simulated readers against a server stack, breaks the stack on purpose in the kill modes,
 * and checks that no acknowledged write was lost. Main builds an IStack (LocalStack or
 * DeployedStack), starts one Reader task per reader and waits for them to arrive before it opens
 * the measured window. The readers share one HttpClient, the Stats counters and two records of
 * what the server acknowledged: acks for realtime writes and saves for saved games. Faults go
 * through the IStack while the readers keep retrying. The readers must all have ended before
 * Verify and VerifySaves compare those records with what the server returns.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quillmoor.Backend.Remote;
using Quillmoor.Testing;

namespace Quillmoor.LoadTest;

/// <summary>
/// Load and fault campaigns against a Quillmoor server on 127.0.0.1, over a throwaway PostgreSQL
/// cluster with fsync on. Every run is bounded by its reader count, its seconds and its kill count.
/// Every tenth reader (--accounts-every) also makes a reader account and commits and loads a saved game.
///   load        --readers N --seconds S [--think-ms T]
///   kill-server --readers N --kills K   (SIGKILL the server, or one instance in turn, mid-load; restart it)
///   kill-db     --readers N --kills K   (stop PostgreSQL in immediate mode, restart it)
///   restart-pgbouncer --readers N --kills K   (with --instances only)
/// With --instances N the readers go through tools/deploy/deploy.sh's nginx to N instances over
/// PgBouncer in transaction pooling; without it, to one server straight on PostgreSQL.
/// Afterwards every acknowledged realtime write is read back.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 0 when nothing acknowledged is missing, 1 when a write or a saved game is, 2 for
    /// help or a wrong mode. A stack that fails to start or to recover ends the run with an
    /// exception instead.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("LoadTest compare [--connections 64,256] [--seconds S] [--rounds R] [--no-request-ids] [--signed-in]");
            Console.WriteLine("LoadTest load|kill-server|kill-db|restart-pgbouncer [--readers N] [--seconds S] [--think-ms T] [--kills K] [--accounts-every N] [--content DIR] [--instances N]");
            return 2;
        }
        string mode = args[0];
        int readers = Int(args, "--readers", 100);
        int seconds = Math.Clamp(Int(args, "--seconds", 60), 1, 600);
        int think = Int(args, "--think-ms", 1000);
        int kills = Math.Clamp(Int(args, "--kills", 20), 1, 200);
        int accountsEvery = Math.Max(0, Int(args, "--accounts-every", 10));
        int instances = Math.Clamp(Int(args, "--instances", 0), 0, 8);
        string content = Arg(args, "--content") ?? Path.Combine(RepoRoot(), "content");
        readers = Math.Clamp(readers, 1, 5000);
        // Handled before the mode check and before any stack is built, because Compare starts its
        // own processes. It reads --seconds again with its own default of 10 and cap of 120, so
        // the value clamped above does not apply to it.
        if (mode == "compare")
            return await Compare.RunAsync((Arg(args, "--connections") ?? "64,256").Split(',').Select(int.Parse).ToArray(), Math.Clamp(Int(args, "--seconds", 10), 1, 120), Math.Clamp(Int(args, "--rounds", 5), 1, 20), content, !args.Contains("--no-request-ids"), args.Contains("--signed-in"));
        // Only the deployed stack has a pooler to restart, so restart-pgbouncer without
        // --instances is turned down here, before LocalStack could throw in the middle of a run.
        if (mode is not ("load" or "kill-server" or "kill-db" or "restart-pgbouncer") || (mode == "restart-pgbouncer" && instances == 0))
        {
            Console.Error.WriteLine($"unknown mode {mode}" + (mode == "restart-pgbouncer" ? " without --instances" : ""));
            return 2;
        }

        Console.WriteLine($"mode {mode}, {readers} readers, think {think} ms" + (mode == "load" ? $", {seconds} s" : $", {kills} kills")
            + (instances > 0 ? $", {instances} instances behind nginx over PgBouncer" : ", one server"));
        // Declared before the HTTP client and the memory sampler, so it is disposed after them:
        // sampling has stopped by the time the processes are taken down.
        await using IStack server = instances > 0
            ? new DeployedStack(Path.Combine(RepoRoot(), "tools", "deploy", "deploy.sh"), instances, content)
            : new LocalStack(content);
        await server.StartAsync();

        var stats = new Stats();
        // An entry is added only after a 2xx reply, so each one is a promise the server made.
        // Writes without a reply are left out, whether or not they reached the database.
        var acks = new ConcurrentBag<(string Token, string Uid, string Key, long Value)>();
        // Keyed by the player's token and overwritten by each acknowledged commit, so it holds
        // only the last played time per account.
        var saves = new ConcurrentDictionary<string, long>();
        // At least one connection per reader, so that no request waits in the client for a free
        // connection and has that wait counted as server latency. The 10 s timeout also bounds
        // writes that are let finish after the run has ended.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(64, readers),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        }) { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(10) };

        using var stop = new CancellationTokenSource();
        using var rss = new RssSampler(server);
        // Each reader signals this once, when it is signed in and, if it is to have one, has its
        // account.
        var arrived = new CountdownEvent(readers);
        // With the default of 10, readers 0, 10, 20 and so on get an account, 10 of 100 readers.
        // Zero means no accounts, and testing for it first avoids a division by zero.
        var readerTasks = Enumerable.Range(0, readers).Select(i => new Reader(i, http, stats, acks, saves, think, accountsEvery > 0 && i % accountsEvery == 0, arrived).RunAsync(stop.Token)).ToArray();
        // The measured window starts once every reader has signed in (and made its account):
        // arrival is reported on its own.
        var arrival = Stopwatch.StartNew();
        // The wait blocks a thread, so it runs on the pool. After 120 s the run goes on with
        // whoever has arrived; the line below shows how many that was.
        await Task.Run(() => arrived.Wait(TimeSpan.FromSeconds(120)));
        Console.WriteLine($"arrival: {readers - arrived.CurrentCount} of {readers} readers signed in after {arrival.Elapsed.TotalSeconds:F1} s");
        // Must come after arrival and before the clock starts, or sign-in requests would be
        // counted in the measured rates.
        stats.StartWindow();
        var growth = await DbGrowth.StartAsync(server.Db);
        var clock = Stopwatch.StartNew();

        if (mode == "load")
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds));
        }
        else
        {
            // A fixed seed gives every campaign the same sequence of random pauses, though what
            // the readers are doing at each kill still varies.
            var rng = new Random(15);
            await Task.Delay(3000);
            for (int k = 1; k <= kills; k++)
            {
                // Set before the fault and cleared only when the stack's method has returned, so
                // requests that end during the outage or the recovery are counted apart in Stats.
                stats.Down = true;
                await (mode switch
                {
                    "kill-server" => server.KillServerAsync(k, rng),
                    "kill-db" => server.KillDbAsync(rng),
                    _ => server.RestartPoolerAsync(),
                });
                stats.Down = false;
                Console.WriteLine($"  kill {k}/{kills} done at {clock.Elapsed.TotalSeconds:F1} s, {acks.Count} writes acknowledged so far");
                // Leaves 1.5 to 3 s of load between faults, in which the readers can get new
                // writes acknowledged that the next fault then puts at risk.
                await Task.Delay(rng.Next(1500, 3000));
            }
        }
        stop.Cancel();
        // Waiting here lets writes in flight finish and enter acks or saves. Verifying earlier
        // would read collections that are still growing. The elapsed time below includes this
        // wait, because requests answered during it are counted too.
        try { await Task.WhenAll(readerTasks); } catch (OperationCanceledException) { }
        double elapsed = clock.Elapsed.TotalSeconds;

        stats.Report(elapsed);
        Console.WriteLine(await growth.ReportAsync(readers, elapsed));
        Console.WriteLine("server resident memory" + (instances > 0 ? " per instance" : "") + ": max "
            + string.Join(", ", rss.MaxMb.Select(m => $"{m:F0}")) + " MB, last " + string.Join(", ", rss.LastMb.Select(m => $"{m:F0}")) + " MB");
        var lost = await Verify(http, acks);
        Console.WriteLine($"acknowledged realtime writes: {acks.Count}, missing afterwards: {lost}");
        var lostSaves = await VerifySaves(http, saves);
        Console.WriteLine($"accounts with acknowledged saved-game commits: {saves.Count}, behind their last acknowledged commit afterwards: {lostSaves}");
        return lost == 0 && lostSaves == 0 ? 0 : 1;
    }

    /// <summary>
    /// Acknowledged writes are grouped by user, so each user's entries are fetched once and
    /// compared in memory. An entry counts as missing when its key is absent or its value differs.
    /// A failed read-back throws rather than being counted as a loss. Only the first 10 missing
    /// entries are printed, but all are counted.
    /// </summary>
    private static async Task<int> Verify(HttpClient http, ConcurrentBag<(string Token, string Uid, string Key, long Value)> acks)
    {
        int missing = 0;
        foreach (var group in acks.GroupBy(a => (a.Token, a.Uid)))
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/rtdb/users/{group.Key.Uid}/acks");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", group.Key.Token);
            using var res = await http.SendAsync(req);
            res.EnsureSuccessStatusCode();
            var got = (await res.Content.ReadFromJsonAsync<ChildrenReplyDto>(Wire.Json))!.Children;
            foreach (var a in group)
                if (!got.TryGetValue(a.Key, out var v) || v.GetInt64() != a.Value)
                {
                    missing++;
                    if (missing <= 10) Console.WriteLine($"  missing: {a.Uid}/{a.Key}");
                }
        }
        return missing;
    }

    // A saved game keeps the longest played time committed, so it must be at least the last acknowledged one.
    private static async Task<int> VerifySaves(HttpClient http, ConcurrentDictionary<string, long> saves)
    {
        int behind = 0;
        foreach (var (token, played) in saves)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, "/v1/gameservices/saves/" + Reader.SaveName);
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var res = await http.SendAsync(req);
            res.EnsureSuccessStatusCode();
            var got = (await res.Content.ReadFromJsonAsync<SavedGameDto>(Wire.Json))!;
            // Being ahead is fine: a commit may have been stored although its reply never arrived,
            // and then it is not in saves. Only a shorter played time than the acknowledged one
            // shows a loss.
            if (got.PlayedMs < played) behind++;
        }
        return behind;
    }

    /// <summary>
    /// Falls back when the option is absent, has nothing after it or is not a whole number, so
    /// "--readers abc" quietly runs with 100 readers.
    /// </summary>
    private static int Int(string[] a, string name, int fallback) => Arg(a, name) is { } v && int.TryParse(v, out int n) ? n : fallback;

    /// <summary>
    /// Takes the argument after the first occurrence of the name, whatever it is: in "--readers
    /// --seconds 5" the value of --readers is "--seconds", which Int then turns into its fallback.
    /// </summary>
    private static string? Arg(string[] a, string name)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? a[i + 1] : null;
    }

    /// <summary>
    /// Walks up from the folder of the executable to the first one holding the solution file. Main
    /// needs it for the default content folder and, with --instances, for the deploy script, even
    /// when --content is given.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillmoor.sln"))) return d.FullName;
        throw new InvalidOperationException("no repository found above the tool; pass --content");
    }
}

/// <summary>One simulated reader: signs in, then fetches configuration, sends events and the odd crash report, writes and reads its entries.</summary>
internal sealed class Reader(int index, HttpClient http, Stats stats, ConcurrentBag<(string, string, string, long)> acks,
    ConcurrentDictionary<string, long> saves, int thinkMs, bool hasAccount, CountdownEvent arrived)
{
    /// <summary>
    /// Guards the signal to arrived. The countdown has one place per reader, so a second signal
    /// from the same reader would stand in for one that has not arrived, or throw once the count is
    /// at zero.
    /// </summary>
    private bool counted;

    public const string SaveName = "slot1";

    /// <summary>
    /// Seeded with the reader's index, so each reader has its own sequence of pauses and the same
    /// one in every run.
    /// </summary>
    private readonly Random rng = new(index);
    private string? token, uid, player;
    /// <summary>
    /// seq counts finished steps and drives both the choice of request and the keys of the writes.
    /// saveVersion is the version in the last acknowledged commit's reply, 0 before the first. Only
    /// this reader's own task touches them, so they need no lock.
    /// </summary>
    private long seq, saveVersion;
    private readonly byte[] saveData = new byte[2048];

    /// <summary>
    /// Loops until the run ends: first a session, then the account if there is to be one, then one
    /// request per turn with a pause after it. Failed requests do not end the loop, since Call
    /// reports them as results instead of throwing.
    /// </summary>
    public async Task RunAsync(CancellationToken stop)
    {
        // Readers arrive over the first second rather than all at once.
        await Task.Delay(rng.Next(0, 1000), stop).ConfigureAwait(false);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // SignIn may give up with the token still null; the loop then comes back here and
                // tries again. Neither this nor account creation advances seq, so each reader
                // starts its cycle at step 0.
                if (token == null) { await SignIn(stop); continue; }
                if (hasAccount && player == null) { await CreateAccount(stop); if (player == null) continue; }
                if (!counted) { counted = true; arrived.Signal(); }
                // A cycle of ten: 0 configuration, 1, 3, 7 and 9 events, 2 and 6 writes, 4 and 8
                // reads, 5 a crash report. A reader with an account commits a saved game at 6 and
                // loads it at 8 instead.
                int step = (int)(seq % 10);
                // The order of the tests matters: the account's steps 6 and 8 come before the
                // general cases they replace, and the crash at 5 before the test for odd steps,
                // which would otherwise send an event.
                if (player != null && step == 6) await Commit(stop);
                else if (player != null && step == 8) await Call("load", HttpMethod.Get, "/v1/gameservices/saves/" + SaveName, null, null, stop, bearer: player);
                else if (step == 0) await Call("config", HttpMethod.Get, "/v1/config", null, null, stop);
                else if (step == 5) await Call("crash", HttpMethod.Post, "/v1/crashes",
                    new CrashDto(Now(), "System.InvalidOperationException", "load test", "at Reader.RunAsync()", new() { ["reader"] = index.ToString() }, new() { "a line" }, "load-" + index),
                    NewRequestId(), stop);
                else if (step % 2 == 1) await Call("event", HttpMethod.Post, "/v1/analytics/events",
                    new EventBatchDto(new() { new EventDto(Now(), "level_up", new() { ["level"] = JsonSerializer.SerializeToElement(step) }, "load-" + index) }),
                    NewRequestId(), stop);
                else if (step == 4 || step == 8) await Call("read", HttpMethod.Get, $"/v1/rtdb/users/{uid}/acks", null, null, stop);
                else await Write(stop);
                // Advances even when the request failed, so a write that was given up never shares
                // its key with a later one.
                seq++;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            if (thinkMs > 0)
            {
                // Spreads the pause evenly around the think time, 500 to 1500 ms for 1000, so that
                // the readers do not fall into step with each other. With a think time of 0 the
                // next request follows at once.
                try { await Task.Delay(rng.Next(thinkMs / 2, thinkMs * 3 / 2 + 1), stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A request id as the app makes them (time-ordered).</summary>
    public static string NewRequestId() => Guid.CreateVersion7().ToString("N");

    /// <summary>
    /// Makes up to 20 attempts, 200 ms apart, and leaves the token null if none succeeds. RunAsync
    /// then calls again, with a new request id.
    /// </summary>
    private async Task SignIn(CancellationToken stop)
    {
        string id = NewRequestId();
        // A lost reply is retried with the same request id: the same user comes back.
        for (int attempt = 0; attempt < 20 && !stop.IsCancellationRequested; attempt++)
        {
            var (ok, body) = await Call("signin", HttpMethod.Post, "/v1/auth/anonymous", null, id, stop, read: true);
            if (ok)
            {
                var s = JsonSerializer.Deserialize<SessionDto>(body!, Wire.Json)!;
                (token, uid) = (s.Token, s.User.Uid);
                return;
            }
            await Task.Delay(200, stop);
        }
    }

    private async Task CreateAccount(CancellationToken stop)
    {
        // The random part gives every attempt a new name. No request id is sent here, so after a
        // lost reply a repeated name could meet the account that the first attempt had already
        // made.
        var account = new AccountDto($"reader{index}.{Guid.NewGuid().ToString("N")[..6]}@example.org", "load-test-password-" + index);
        var (ok, body) = await Call("account", HttpMethod.Post, "/v1/gameservices/accounts", account, null, stop, read: true);
        if (ok) player = JsonSerializer.Deserialize<PlayerSessionDto>(body!, Wire.Json)!.Token;
    }

    // A saved-game commit over the version last seen, retried until acknowledged or the run ends.
    private async Task Commit(CancellationToken stop)
    {
        // Grows with seq, 7000 at step 6 and 17000 at step 16, so each commit has a longer played
        // time than the one before. VerifySaves relies on this when it compares only the last one.
        long played = (seq + 1) * 1000;
        rng.NextBytes(saveData);
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var (ok, body) = await Call("save", HttpMethod.Put, "/v1/gameservices/saves/" + SaveName, new CommitDto(saveVersion, played, saveData), null, stop, read: true, bearer: player);
            if (ok)
            {
                var rec = JsonSerializer.Deserialize<SavedGameDto>(body!, Wire.Json)!;
                saveVersion = rec.Version;
                // Recorded only after the reply has been read, so the entry never runs ahead of
                // what the server acknowledged.
                saves[player!] = played;
                return;
            }
            if (stop.IsCancellationRequested) return;
            await Task.Delay(100 + 50 * attempt, CancellationToken.None);
        }
    }

    // One write, retried with its request id until acknowledged or the run ends.
    private async Task Write(CancellationToken stop)
    {
        // Each write has a key of its own, such as w12 with value 12. Nothing overwrites an
        // earlier entry, so every acknowledged write can still be checked at the end.
        long value = seq;
        string key = "w" + seq;
        string id = NewRequestId();
        var body = new ChildrenDto(new() { [key] = JsonSerializer.SerializeToElement(value) });
        // The waits grow from 100 ms by 50 ms per attempt to 2550 ms, about 66 s in all, so that a
        // write can outlast a restart of the server or the database. When the run ends, the
        // attempt in flight is the last.
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var (ok, _) = await Call("write", HttpMethod.Patch, $"/v1/rtdb/users/{uid}/acks", body, id, stop);
            if (ok) { acks.Add((token!, uid!, key, value)); return; }
            if (stop.IsCancellationRequested) return;
            await Task.Delay(100 + 50 * attempt, CancellationToken.None);
        }
    }

    /// <summary>
    /// Sends one request, counts its outcome in Stats and returns whether the reply was 2xx.
    /// Timeouts and connection failures return false with no body. Only the end of the run is
    /// thrown, and not for the kinds write and save.
    /// </summary>
    private async Task<(bool Ok, string? Body)> Call(string kind, HttpMethod method, string path, object? body, string? requestId, CancellationToken stop,
        bool read = false, string? bearer = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (body != null) req.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
        if (requestId != null) req.Headers.Add(Wire.RequestIdHeader, requestId);
        // The player's token is used for saved games, the session's token otherwise. During
        // sign-in both are null and no header is sent.
        if ((bearer ?? token) is { } t) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        long start = Stopwatch.GetTimestamp();
        // The order of the handlers matters, as a timeout also arrives as a cancellation. The
        // first one takes it only when the run is ending and the request is not a write or a save;
        // the rest is counted as a timeout.
        try
        {
            // A write in flight is let finish even when the run ends, so its outcome is known.
            using var res = await http.SendAsync(req, kind is "write" or "save" ? CancellationToken.None : stop).ConfigureAwait(false);
            // A caller that needs the body of a successful reply must pass read: true, otherwise
            // it gets null.
            string? text = read || !res.IsSuccessStatusCode ? await res.Content.ReadAsStringAsync(CancellationToken.None).ConfigureAwait(false) : null;
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (res.IsSuccessStatusCode) { stats.Ok(kind, ms); return (true, text); }
            stats.Error(kind, "http " + (int)res.StatusCode);
            return (false, text);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested && kind is not ("write" or "save")) { throw; }
        catch (TaskCanceledException) { stats.Error(kind, "timeout"); }
        catch (HttpRequestException e) { stats.Error(kind, e.HttpRequestError.ToString()); }
        return (false, null);
    }
}

/// <summary>
/// Collects latencies of 2xx replies and counts of errors from all readers at once, using
/// concurrent collections and interlocked counters. StartWindow prints and drops what arrival
/// produced, and Report prints the rest when the readers are done.
/// </summary>
internal sealed class Stats
{
    private ConcurrentDictionary<string, ConcurrentBag<double>> latencies = new();
    private ConcurrentDictionary<string, int> errors = new();

    /// <summary>
    /// StartWindow need not reset these: Main sets Down only after the window has started, so they
    /// stay at 0 during arrival.
    /// </summary>
    private int okDown, errorsDown;

    /// <summary>Set while a fault is in force (from the kill until the stack is healthy again).</summary>
    public volatile bool Down;

    public void Ok(string kind, double ms)
    {
        latencies.GetOrAdd(kind, _ => new()).Add(ms);
        if (Down) Interlocked.Increment(ref okDown);
    }

    /// <summary>
    /// Kind and cause form the key, such as "write: http 503", so Report lists each combination on
    /// its own line. Like Ok, it looks at Down when the request ends, not when it was sent.
    /// </summary>
    public void Error(string kind, string what)
    {
        errors.AddOrUpdate(kind + ": " + what, 1, (_, n) => n + 1);
        if (Down) Interlocked.Increment(ref errorsDown);
    }

    /// <summary>Reports what arrival took, then counts afresh.</summary>
    public void StartWindow()
    {
        // The old collections are kept for printing while readers go on adding to the new ones.
        var (l, e) = (latencies, errors);
        latencies = new();
        errors = new();
        foreach (var kind in new[] { "signin", "account" })
            if (l.TryGetValue(kind, out var bag)) Console.WriteLine($"  arrival {kind,-7} {bag.Count,6}  {Line(bag.OrderBy(x => x).ToArray())}");
        if (e.Count > 0) Console.WriteLine("  arrival errors: " + string.Join(", ", e.Select(kv => $"{kv.Key} {kv.Value}")));
    }

    public void Report(double seconds)
    {
        var all = latencies.Values.SelectMany(b => b).OrderBy(x => x).ToArray();
        Console.WriteLine($"requests answered 2xx: {all.Length} in {seconds:F1} s = {all.Length / seconds:F0} per second");
        Console.WriteLine($"latency all: {Line(all)}");
        foreach (var (kind, bag) in latencies.OrderBy(k => k.Key))
            Console.WriteLine($"  {kind,-7} {bag.Count,8}  {Line(bag.OrderBy(x => x).ToArray())}");
        int total = errors.Values.Sum();
        Console.WriteLine($"errors: {total}" + (total == 0 ? "" : ""));
        foreach (var (what, n) in errors.OrderBy(e => e.Key)) Console.WriteLine($"  {what}: {n}");
        if (okDown + errorsDown > 0)
            Console.WriteLine($"while a fault was in force: {okDown + errorsDown} requests, {errorsDown} errors ({100.0 * errorsDown / (okDown + errorsDown):F1} %)");
    }

    /// <summary>
    /// The array must be sorted in ascending order. The empty case is handled here because P would
    /// index at -1.
    /// </summary>
    private static string Line(double[] sorted) => sorted.Length == 0 ? "-" :
        $"p50 {P(sorted, 0.50):F1} ms, p99 {P(sorted, 0.99):F1} ms, max {sorted[^1]:F1} ms";

    /// <summary>
    /// Takes the value at the truncated position: for 150 values, p50 is index 75 and p99 index
    /// 148. The cap keeps q = 1 inside the array.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}

/// <summary>What the database grew by in the window: WAL written, table bytes and rows inserted.</summary>
internal sealed class DbGrowth
{
    /// <summary>
    /// The difference of two WAL positions and the sums of bigint columns are numeric in
    /// PostgreSQL, which is why SampleAsync reads decimals. Updated rows count as written too. A
    /// sum over no tables would be NULL, so the server must have created its tables first.
    /// </summary>
    private const string Sample = """
        SELECT pg_current_wal_lsn() - '0/0'::pg_lsn,
               (SELECT sum(pg_total_relation_size(relid)) FROM pg_stat_user_tables),
               (SELECT sum(n_tup_ins + n_tup_upd) FROM pg_stat_user_tables)
        """;

    private string db = "";
    private (decimal Wal, decimal Bytes, decimal Rows) start;

    public static async Task<DbGrowth> StartAsync(string db)
    {
        var g = new DbGrowth { db = db };
        g.start = await SampleAsync(db);
        return g;
    }

    private static async Task<(decimal, decimal, decimal)> SampleAsync(string db)
    {
        await using var source = Npgsql.NpgsqlDataSource.Create(db);
        await using var cmd = source.CreateCommand(Sample);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetDecimal(0), r.GetDecimal(1), r.GetDecimal(2));
    }

    public async Task<string> ReportAsync(int readers, double seconds)
    {
        // the statistics collector reports with a short delay
        await Task.Delay(1500);
        var end = await SampleAsync(db);
        // Reader-minutes: 100 readers over 60 s make 100, so 50 MB of WAL in that time shows as
        // 512.0 KB per reader per minute.
        double perReaderMinute = readers * seconds / 60;
        return $"database in the window: {(end.Item1 - start.Wal) / 1048576:F0} MB WAL, {(end.Item2 - start.Bytes) / 1048576:F0} MB tables and indexes, "
            + $"{end.Item3 - start.Rows:F0} rows written; per reader per minute {(double)(end.Item1 - start.Wal) / perReaderMinute / 1024:F1} KB WAL, "
            + $"{(double)(end.Item2 - start.Bytes) / perReaderMinute / 1024:F1} KB stored, {(double)(end.Item3 - start.Rows) / perReaderMinute:F0} rows";
    }
}

/// <summary>What the readers talk to, and the faults a campaign causes in it.</summary>
internal interface IStack : IAsyncDisposable
{
    string Url { get; }
    /// <summary>PostgreSQL itself, not through a pooler.</summary>
    string Db { get; }
    /// <summary>The server processes, none for one that is down.</summary>
    IReadOnlyList<int?> ServerPids { get; }
    /// <summary>
    /// Must finish before Url is used. The fault methods return only when the stack has been
    /// brought back, since Main then takes the fault to be over.
    /// </summary>
    Task StartAsync();
    Task KillServerAsync(int k, Random rng);
    Task KillDbAsync(Random rng);
    Task RestartPoolerAsync();
}

/// <summary>One server straight on a throwaway PostgreSQL cluster (fsync on).</summary>
internal sealed class LocalStack(string content) : IStack
{
    /// <summary>
    /// Durable, because the check of acknowledged writes after an immediate stop means something
    /// only if commits reach the disk.
    /// </summary>
    private readonly PgCluster pg = new(durable: true);
    private ServerProcess? server;

    public string Url => server!.Url;
    public string Db => pg.ConnectionString;
    /// <summary>
    /// One element at all times, null while the server is down, so RssSampler can fix its array
    /// length from the count.
    /// </summary>
    public IReadOnlyList<int?> ServerPids => [server?.Pid];

    public async Task StartAsync()
    {
        server = new ServerProcess(pg.ConnectionString, content);
        server.Start();
        await server.WaitHealthyAsync(TimeSpan.FromSeconds(60));
    }

    public async Task KillServerAsync(int k, Random rng)
    {
        // The server stays down for 100 to 599 ms before it starts again on the same port, so the
        // readers' client needs no new address.
        server!.Kill();
        await Task.Delay(rng.Next(100, 600));
        server.Start();
        await server.WaitHealthyAsync(TimeSpan.FromSeconds(60));
    }

    public async Task KillDbAsync(Random rng)
    {
        // Immediate mode stops PostgreSQL without a checkpoint, so the next start has to recover
        // from the WAL. The server process keeps running and must find its way back to the
        // database by itself.
        pg.Stop("immediate");
        await Task.Delay(rng.Next(100, 600));
        pg.Start();
        await server!.WaitHealthyAsync(TimeSpan.FromSeconds(60));
    }

    public Task RestartPoolerAsync() => throw new NotSupportedException("one server has no pooler");

    public async ValueTask DisposeAsync()
    {
        // The server goes first, while its database is still there.
        if (server != null) await server.DisposeAsync();
        pg.Dispose();
    }
}

/// <summary>tools/deploy/deploy.sh's stack in a folder of its own: nginx, the instances, PgBouncer, PostgreSQL.</summary>
internal sealed class DeployedStack(string script, int instances, string content) : IStack
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qm-load-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// The ports are offsets from this one: nginx at 0, the instances from 1, PostgreSQL at 10.
    /// Main's cap of 8 instances keeps them below PostgreSQL's.
    /// </summary>
    private readonly int basePort = PgCluster.FreePortRange(24);

    public string Url => $"http://127.0.0.1:{basePort}";
    public string Db => $"Host=127.0.0.1;Port={basePort + 10};Username=quillmoor;Database=quillmoor";

    public IReadOnlyList<int?> ServerPids => Enumerable.Range(1, instances).Select(i =>
    {
        // A pid file can outlive its process, so the pid counts only while /proc has a folder for
        // it. A missing file means the instance is down.
        try { return int.TryParse(File.ReadAllText(Path.Combine(folder, $"server{i}.pid")).Trim(), out int pid) && Directory.Exists($"/proc/{pid}") ? pid : (int?)null; }
        catch (IOException) { return null; }
    }).ToList();

    public Task StartAsync() => Deploy("start");

    public async Task KillServerAsync(int k, Random rng)
    {
        // Takes the instances in turn: with 3 of them, kills 1 to 4 hit instances 1, 2, 3 and 1.
        int instance = (k - 1) % instances + 1;
        await Deploy("kill-instance", instance.ToString());
        await Task.Delay(rng.Next(100, 600));
        await Deploy("start-instance", instance.ToString());
    }

    public async Task KillDbAsync(Random rng)
    {
        await Deploy("restart-postgres");
        await WaitAllHealthyAsync();
    }

    public async Task RestartPoolerAsync()
    {
        await Deploy("restart-pgbouncer");
        await WaitAllHealthyAsync();
    }

    private async Task WaitAllHealthyAsync()
    {
        // These ServerProcess objects are never started; each only lends its address to the health
        // check. The instances are asked directly, because a healthy reply through nginx would
        // speak for just one of them.
        for (int i = 1; i <= instances; i++)
            await new ServerProcess("", content, basePort + i).WaitHealthyAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Runs the script with its settings in the environment and waits for it to end. A non-zero
    /// exit code becomes an exception with the script's error output, which ends the campaign.
    /// </summary>
    private async Task Deploy(params string[] args)
    {
        var psi = new ProcessStartInfo(script) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["QM_DEPLOY_DIR"] = folder;
        psi.Environment["QM_BASE_PORT"] = basePort.ToString();
        psi.Environment["QM_INSTANCES"] = instances.ToString();
        psi.Environment["QM_CONTENT"] = content;
        psi.Environment["QM_SERVER_ARGS"] = "--signin-per-minute 1000000 --Logging:LogLevel:Default Error";
        using var p = Process.Start(psi)!;
        // Both pipes are read while the script runs; if one filled up with nobody reading, the
        // script would block and the wait below would not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (args[0] == "start") Console.Write(await stdout);
        if (p.ExitCode != 0) throw new InvalidOperationException($"deploy.sh {string.Join(' ', args)} failed: {await stderr}");
    }

    public async ValueTask DisposeAsync()
    {
        // Stops the processes before deleting their folder. The folder is removed even if the stop
        // fails, and errors in deleting it are ignored.
        try { await Deploy("stop"); }
        finally { try { Directory.Delete(folder, true); } catch (Exception) { } }
    }
}

/// <summary>The server as a child process on a fixed loopback port, so a restart keeps its address.</summary>
internal sealed class ServerProcess(string db, string content, int? fixedPort = null, bool bare = false, int pool = 200) : IAsyncDisposable
{
    /// <summary>
    /// Chosen once per object, so every Start after a Kill listens on the same address.
    /// </summary>
    private readonly int port = fixedPort ?? PgCluster.FreePort();
    private Process? process;

    public string Url => $"http://127.0.0.1:{port}";
    /// <summary>
    /// Null before the first start and after the process has exited, which callers treat as a
    /// server that is down.
    /// </summary>
    public int? Pid => process is { HasExited: false } p ? p.Id : null;

    public void Start()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var args = bare
            ? new[] { Path.Combine(AppContext.BaseDirectory, "BareEvents.dll"), "--db", db + $";Maximum Pool Size={pool}", "--urls", Url }
            : new[] { Path.Combine(AppContext.BaseDirectory, "Quillmoor.Server.dll"), "--db", db + $";Maximum Pool Size={pool}", "--content", content,
                "--urls", Url, "--ntp", "off", "--signin-per-minute", "1000000", "--Logging:LogLevel:Default", "Error" };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // The output is thrown away but must still be read, or the child would block once the pipe
        // is full. Error lines are passed on to the console.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill(); // SIGKILL
            // Waits until the process is really gone, so that the port is free when Start follows.
            p.WaitForExit();
        }
    }

    /// <summary>
    /// Asks /health every 100 ms until it answers 200. A refused connection, a timeout after 2 s or
    /// any other status means not yet. Throws when the limit has passed, so callers can take a
    /// return as healthy.
    /// </summary>
    public async Task WaitHealthyAsync(TimeSpan limit)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            try { if ((await http.GetAsync("/health")).StatusCode == HttpStatusCode.OK) return; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not become healthy");
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        process?.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Samples the server processes' resident memory (VmRSS) twice a second.</summary>
internal sealed class RssSampler : IDisposable
{
    private readonly Timer timer;
    public double[] MaxMb { get; }
    public double[] LastMb { get; }

    public RssSampler(IStack stack)
    {
        // The number of servers is fixed here, but the pids are read again at each tick, because a
        // restarted server has a new one.
        int n = stack.ServerPids.Count;
        (MaxMb, LastMb) = (new double[n], new double[n]);
        timer = new Timer(_ =>
        {
            var pids = stack.ServerPids;
            for (int i = 0; i < n && i < pids.Count; i++)
            {
                if (pids[i] is not int pid) continue;
                try
                {
                    var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                    if (line == null) continue;
                    // The kernel gives VmRSS in kB: 204800 becomes 200 MB. While a server is down
                    // its last value and maximum stay as they were.
                    double mb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
                    LastMb[i] = mb;
                    if (mb > MaxMb[i]) MaxMb[i] = mb;
                }
                catch (IOException) { }
            }
        }, null, 0, 500);
    }

    public void Dispose() => timer.Dispose();
}
