using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine;
using Xunit.Abstractions;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// Kills the reading app at random moments and just after its keys, over and over, and checks
/// every start after a kill: the book resumes at a passage that was on screen (or at the chapter
/// the reader had just ended), never behind the last passage with choices seen (each is saved as
/// it appears) nor where the killed run had resumed, never stranded on "Issues with Data
/// Progress", and the preferences file reads whole. A reader signed in to a server reads the same way.
/// </summary>
public static class KillCampaign
{
    public enum KillKind { Random, ChoiceKey, ChapterEndKey }

    public sealed class Figures
    {
        public int Runs, Kills, RandomKills, ChoiceKills, ChapterEndKills, Resumes, Stranded, NotOnScreen, Lost, Behind, DamagedStores, StartFailures, NoPassage;
        public readonly ConcurrentBag<string> Problems = new();
        public double Seconds;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"runs {Runs}, kills {Kills} (random {RandomKills}, within 50 ms after a choice key {ChoiceKills}, after an end-of-chapter key {ChapterEndKills}), " +
            $"resumes checked {Resumes}: stranded {Stranded}, not on screen {NotOnScreen}, lost {Lost}, behind the last choices seen {Behind}, damaged stores {DamagedStores}, failed starts {StartFailures}, no passage after 5.7 s {NoPassage}; {Seconds:0} s");
    }

    // Three multi-chapter books with a choice in every chapter.
    public static readonly int[] Books = [11, 12, 4];

    private const string DataProgressTitle = "Issues with Data Progress";

    /// <summary>One book in one data folder: the passages seen so far in reading order.</summary>
    private sealed class BookTrack
    {
        public readonly List<string> Seen = new();
        public int LastResume = -1;
        // the last passage seen that offered choices (saved as it appeared)
        public int LastChoices = -1;
        public bool EndKeyPressed;
        public string? LastDumped;
        public bool Finished;
    }

    /// <summary>
    /// How the campaign's app reads: extra arguments after the book, and a new data folder for a
    /// lane (its reader, its progress); the default reads anonymously with no progress.
    /// </summary>
    public sealed record Reading(string[] Args, Func<int, string> NewData);

    private static readonly Reading Anonymous = new([], _ => AppData.WithProgress(new Dictionary<int, int>()));

    /// <summary>
    /// Runs a campaign of <paramref name="defaultKills"/> kills on three lanes, or as many as the
    /// environment's <paramref name="countVariable"/> says (QUILLMOOR_KILL_LANES the lanes;
    /// QUILLMOOR_KILL_LOG names a file that follows the campaign as it runs), prints its figures and
    /// asserts that every kill was made and nothing was stranded, lost, behind or damaged.
    /// </summary>
    public static Figures RunAndCheck(ITestOutputHelper output, string countVariable, int defaultKills, int seed, Reading? reading = null)
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable(countVariable), out int k) ? k : defaultKills;
        int lanes = int.TryParse(Environment.GetEnvironmentVariable("QUILLMOOR_KILL_LANES"), out int l) ? l : 3;
        string? logFile = Environment.GetEnvironmentVariable("QUILLMOOR_KILL_LOG");
        TextWriter log = logFile != null ? new StreamWriter(logFile, append: true) { AutoFlush = true } : new StringWriter();
        var figures = Run(kills, lanes, seed, TextWriter.Synchronized(log), reading);
        log.Flush();
        output.WriteLine(figures.ToString());
        if (log is StringWriter kept) output.WriteLine(kept.ToString());
        foreach (var p in figures.Problems) output.WriteLine(p);
        Console.WriteLine("kill campaign: " + figures);
        Assert.True(figures.Kills >= kills, figures.ToString());
        Assert.True(figures.Stranded == 0 && figures.Lost == 0 && figures.Behind == 0 && figures.NotOnScreen == 0 && figures.DamagedStores == 0 && figures.StartFailures == 0,
            figures + "\n" + string.Join("\n", figures.Problems));
        return figures;
    }

    public static Figures Run(int kills, int lanes, int seed, TextWriter? log = null, Reading? reading = null)
    {
        reading ??= Anonymous;
        var f = new Figures();
        var clock = Stopwatch.StartNew();
        int next = 0;
        var threads = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
        {
            // a lane's fault fails the campaign with its message; thrown here it would end the test process
            try
            {
                using var display = VirtualDisplay.Start();
                var rng = new Random(seed * 31 + lane);
                var lanePlan = new Lane(f, display, rng, log, reading, lane);
                // a turn may end without a kill (a finished book): turns go on until the kills are made, up to three times as many
                while (Volatile.Read(ref f.Kills) < kills && Interlocked.Increment(ref next) <= kills * 3)
                    lanePlan.OneKill();
                lanePlan.FinalCheck();
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref f.StartFailures);
                f.Problems.Add($"lane {lane}: {e}");
            }
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        f.Seconds = clock.Elapsed.TotalSeconds;
        return f;
    }

    private sealed class Lane(Figures f, VirtualDisplay display, Random rng, TextWriter? log, Reading reading, int lane)
    {
        private string data = reading.NewData(lane);
        private Dictionary<int, BookTrack> tracks = Books.ToDictionary(b => b, _ => new BookTrack());
        private int turn = rng.Next(Books.Length);

        private string NewData() => reading.NewData(lane);

        public void OneKill()
        {
            // ends of chapter need reading up to them: they get most of the kills
            var kind = rng.NextDouble() switch { < 0.45 => KillKind.ChapterEndKey, < 0.75 => KillKind.ChoiceKey, _ => KillKind.Random };
            for (int attempt = 0; attempt < 4; attempt++)
            {
                int book = Books[turn++ % Books.Length];
                if (tracks[book].Finished) { data = NewData(); tracks = Books.ToDictionary(b => b, _ => new BookTrack()); }
                if (RunOnce(book, kind)) return;
            }
        }

        public void FinalCheck()
        {
            foreach (int book in Books)
                if (tracks[book].Seen.Count > 0) RunOnce(book, null);
        }

        /// <summary>One start of the app on the book: checks the resume, reads on, and is killed as planned. True when it was killed.</summary>
        private bool RunOnce(int book, KillKind? plan)
        {
            var track = tracks[book];
            string folder = AppProcess.NewFolder("quillmoor-kill-");
            // a passage that takes its time to show (a chapter opening with a fade) gets a second look
            var script = new StringBuilder("wait-for Library 40\nwait 1.2\ndump resume1.json\nwait 1.5\ndump resume2.json\nwait 3\ndump resume.json\necho resumed\n");
            // every key comes after a dump of the screen it acts on, so every passage shown before a kill is known
            for (int i = 0; i < (plan == null ? 0 : 60); i++)
            {
                foreach (var (key, tag) in new[] { ("1", "a"), ("Space", "b"), ("Enter", "c") })
                    script.Append(CultureInfo.InvariantCulture, $"dump s{i}{tag}.json\nkey {key}\necho key {i}{tag}\nwait 0.1\n");
                if (i % 3 == 2) script.Append("tap 985 85\nwait 0.05\n");
            }
            script.Append("quit\n");
            File.WriteAllText(Path.Combine(folder, "script.txt"), script.ToString());

            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
            psi.Environment["DISPLAY"] = display.Name;
            foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"), "read", "--book", book.ToString(CultureInfo.InvariantCulture), "--script", Path.Combine(folder, "script.txt"), "--data", data, .. reading.Args])
                psi.ArgumentList.Add(a);
            Interlocked.Increment(ref f.Runs);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var started = Stopwatch.StartNew();
            // some random kills land during the start, the rest while reading
            double randomAt = plan == KillKind.Random && rng.NextDouble() < 0.2 ? rng.NextDouble() * 2.5 : -1;
            KillKind? killedBy = null;
            bool endKey = false;
            string? lastDumped = null;
            int choiceKeysLeft = 1 + rng.Next(3);

            var lines = new BlockingCollection<string?>();
            var reader = new Thread(() =>
            {
                try { for (string? l; (l = p.StandardOutput.ReadLine()) != null;) lines.Add(l); } catch (IOException) { }
                lines.Add(null);
            }) { IsBackground = true };
            reader.Start();

            bool resumedChecked = false;
            while (true)
            {
                bool timed = plan == KillKind.Random && randomAt >= 0;
                int wait = timed ? Math.Max(0, (int)((randomAt - started.Elapsed.TotalSeconds) * 1000)) : 200;
                if (!lines.TryTake(out string? line, wait))
                {
                    if (timed && started.Elapsed.TotalSeconds >= randomAt) { Kill(p); killedBy = KillKind.Random; break; }
                    if (started.Elapsed.TotalSeconds > 120) { Kill(p); f.Problems.Add($"book {book}: the run hung"); break; }
                    continue;
                }
                if (line == null) break;
                if (line == "resumed")
                {
                    resumedChecked = true;
                    if (plan == KillKind.Random && randomAt < 0) randomAt = started.Elapsed.TotalSeconds + rng.NextDouble() * 8;
                    CheckResume(book, track, Path.Combine(folder, "resume.json"), stderr);
                    continue;
                }
                if (!line.StartsWith("key ", StringComparison.Ordinal)) continue;
                var before = TryLoad(Path.Combine(folder, $"s{line[4..]}.json"));
                if (before == null) continue;
                bool atChapterEnd = before.Exactly("End of the chapter") != null;
                bool choices = before.Any(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal));
                Record(track, before, ref lastDumped);
                if (atChapterEnd && !endKey)
                {
                    endKey = true;
                    if (plan == KillKind.ChapterEndKey) { Thread.Sleep(rng.Next(0, 38)); Kill(p); killedBy = plan; break; }
                }
                else if (choices && plan == KillKind.ChoiceKey && --choiceKeysLeft == 0) { Thread.Sleep(rng.Next(0, 38)); Kill(p); killedBy = plan; break; }
            }
            p.WaitForExit();
            if (!resumedChecked && killedBy == null) f.Problems.Add($"book {book}: ended before resuming: exit {p.ExitCode} {stderr.Result}");
            if (killedBy == null && p.ExitCode != 0 && resumedChecked)
            {
                // the script ran out (a finished book) or stopped: not a kill
                if (p.ExitCode != 3) f.Problems.Add($"book {book}: exit {p.ExitCode}: {Tail(stderr.Result)}");
            }
            // a run killed before it resumed showed nothing new: what the last run showed still stands
            if (resumedChecked)
            {
                track.EndKeyPressed = endKey;
                track.LastDumped = lastDumped;
            }
            CheckStore();
            if (killedBy is { } k)
            {
                Interlocked.Increment(ref f.Kills);
                switch (k)
                {
                    case KillKind.Random: Interlocked.Increment(ref f.RandomKills); break;
                    case KillKind.ChoiceKey: Interlocked.Increment(ref f.ChoiceKills); break;
                    default: Interlocked.Increment(ref f.ChapterEndKills); break;
                }
                log?.WriteLine($"kill {f.Kills}: book {book} {k} after {started.Elapsed.TotalSeconds:0.00} s; so far: {f}");
                return true;
            }
            if (plan != null && lastDumped != null && TryLoad(Path.Combine(folder, "s59c.json")) is { } last && (last.Exactly("The end") != null || last.WithText("finished") != null))
                track.Finished = true;
            return false;
        }

        private void Record(BookTrack track, List<DumpItem> dump, ref string? lastDumped)
        {
            string? text = dump.AtPath("DialogueText")?.Text;
            if (string.IsNullOrWhiteSpace(text)) return;
            if (track.Seen.Count == 0 || track.Seen[^1] != text) track.Seen.Add(text);
            if (dump.Any(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal))) track.LastChoices = track.Seen.Count - 1;
            lastDumped = text;
            if (dump.Exactly("The end") != null) track.Finished = true;
        }

        private void CheckResume(int book, BookTrack track, string file, Task<string> stderr)
        {
            var d = TryLoad(file);
            if (d == null) { Interlocked.Increment(ref f.StartFailures); f.Problems.Add($"book {book}: no resume dump"); return; }
            // the first look decides when it shows a passage; a popup in either counts
            foreach (string look in new[] { "resume2.json", "resume1.json" })
                if (TryLoad(file.Replace("resume.json", look)) is { } earlier
                    && (earlier.WithText(DataProgressTitle) != null || !string.IsNullOrWhiteSpace(earlier.AtPath("DialogueText")?.Text)))
                    d = earlier;
            Interlocked.Increment(ref f.Resumes);
            if (d.WithText(DataProgressTitle) != null) { Interlocked.Increment(ref f.Stranded); f.Problems.Add($"book {book}: stranded"); return; }
            string? text = d.AtPath("DialogueText")?.Text;
            if (string.IsNullOrWhiteSpace(text))
            {
                if (d.Exactly("End of the chapter") == null && d.Exactly("The end") == null)
                {
                    Interlocked.Increment(ref f.NoPassage);
                    f.Problems.Add($"book {book}: resumed with no passage: {string.Join(" | ", d.Where(i => i.Text != null).Select(i => i.Text).Take(12))}");
                }
                return;
            }
            if (track.Seen.Count == 0) { track.Seen.Add(text); track.LastResume = 0; return; }
            int at = track.Seen.LastIndexOf(text);
            if (at < 0)
            {
                // a passage not dumped yet: the chapter after an ended one, or the one a kill cut off before its dump
                if (track.EndKeyPressed || (track.LastDumped != null && track.LastDumped == track.Seen[^1]))
                {
                    track.Seen.Add(text);
                    track.LastResume = track.Seen.Count - 1;
                    return;
                }
                Interlocked.Increment(ref f.NotOnScreen);
                f.Problems.Add($"book {book}: resumed at a passage never on screen: {Short(text)}");
                return;
            }
            if (at < track.LastResume)
            {
                Interlocked.Increment(ref f.Lost);
                f.Problems.Add($"book {book}: resumed behind the previous resume ({at} < {track.LastResume}): {Short(text)}");
            }
            else if (at < track.LastChoices)
            {
                Interlocked.Increment(ref f.Behind);
                f.Problems.Add($"book {book}: resumed behind the last passage with choices seen ({at} < {track.LastChoices}): {Short(text)}");
            }
            // what follows is read again from here
            track.Seen.RemoveRange(at + 1, track.Seen.Count - at - 1);
            track.LastResume = at;
            track.LastChoices = Math.Min(track.LastChoices, at);
        }

        private void CheckStore()
        {
            var store = new PreferencesStore(Path.Combine(data, "preferences.json"));
            if (store.LoadProblems.Count > 0)
            {
                Interlocked.Increment(ref f.DamagedStores);
                f.Problems.Add("store: " + string.Join(" / ", store.LoadProblems));
            }
        }
    }

    private static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    private static List<DumpItem>? TryLoad(string file)
    {
        try { return File.Exists(file) ? Dump.Load(file) : null; }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    private static string Short(string s) => s.Length > 60 ? s[..60] + "…" : s;
    private static string Tail(string s) => s.Length > 400 ? s[^400..] : s;
}

/// <summary>An Xvfb server of its own for a run of app processes; stopped when disposed.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;
    public string Name { get; }

    private VirtualDisplay(Process? server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>
    /// Starts a server on a display it picks itself (a killed server's leftover lock is taken over by
    /// the next one, so no display number is lost to it) and waits until it takes connections.
    /// </summary>
    public static VirtualDisplay Start()
    {
        string last = "";
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            // the display's number is written once it is ready; a loaded machine can take many seconds
            var ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(ready.Result, out int n) && !p.HasExited)
                return new VirtualDisplay(p, ":" + n);
            try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            last = errors.IsCompleted ? errors.Result : "no display number after 30 s";
            p.Dispose();
        }
        throw new InvalidOperationException("no virtual display could be started: " + last.Trim());
    }

    public void Dispose()
    {
        if (server == null) return;
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }
}
