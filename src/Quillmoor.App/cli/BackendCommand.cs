/*
 * Prints stored backend records as JSON, one object to a line. Run parses the settings, requires
 * one known word among the remaining arguments, then either hands over to Saves or opens the
 * embedded database and writes its events, crashes or configuration. Records go to the given
 * writer and messages to standard error, so the output can be piped without mixing the two. The
 * exit code is 2 for a bad command line, 1 when the data is missing or the saved games cannot be
 * read, and 0 otherwise.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmoor.Backend;
using Quillmoor.Platform;

namespace Quillmoor.Cli;

/// <summary>
/// `backend events|crashes|config [--data DIR]`: prints what runs recorded in the embedded backend
/// as JSON lines: analytics events, crash reports (with their keys and log lines, then any log
/// lines still waiting for a report) or the active remote configuration. `backend saves` lists the
/// saved games of the reader account signed in on this computer (in the embedded backend, or on the
/// server when "backend.url" is set): name, played time, size.
/// </summary>
public static class BackendCommand
{
    private const string Usage = "usage: backend events|crashes|config|saves [--data DIR]";

    public static int Run(string[] args, TextWriter? output = null)
    {
        var o = output ?? Console.Out;
        AppSettings settings;
        // Only ArgumentException is treated as a bad command line; other exceptions pass to the
        // caller.
        try { settings = AppSettings.Parse(args); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        // The count is tested first so that Rest[0] exists when it is read.
        if (settings.Rest.Count != 1 || settings.Rest[0] is not ("events" or "crashes" or "config" or "saves"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Taken before the file test below because saved games may be on a server, where no local
        // database is needed.
        if (settings.Rest[0] == "saves") return Saves(settings, o);
        string folder = Path.Combine(settings.DataDir, BackendPlatform.FolderName);
        // Stops before Open, so a mistaken --data folder gets a message naming the folder
        // searched.
        if (!File.Exists(Path.Combine(folder, "backend.db")))
        {
            Console.Error.WriteLine($"no backend data in {folder}");
            return 1;
        }
        using var backend = EmbeddedBackend.Open(new BackendOptions { Folder = folder, WatchRemoteConfig = false });
        switch (settings.Rest[0])
        {
            case "events":
                // ParamsJson is parsed so that it nests as JSON in the line instead of appearing
                // as an escaped string.
                foreach (var e in backend.Analytics.Events())
                    Line(o, new JsonObject
                    {
                        ["id"] = e.Id, ["time"] = Time(e.TimeMs), ["name"] = e.Name, ["params"] = JsonNode.Parse(e.ParamsJson),
                        ["user_id"] = e.UserId, ["session"] = e.Session,
                    });
                break;
            case "crashes":
                foreach (var c in backend.Crashes.Reports())
                    Line(o, new JsonObject
                    {
                        ["id"] = c.Id, ["time"] = Time(c.TimeMs), ["type"] = c.Type, ["message"] = c.Message,
                        ["keys"] = JsonSerializer.SerializeToNode(c.Keys), ["logs"] = JsonSerializer.SerializeToNode(c.Logs),
                        ["stack"] = c.Stack, ["user_id"] = c.UserId, ["session"] = c.Session,
                    });
                // Waiting log lines belong to no report, so they follow as one object whose only
                // key is "pending_logs"; with none waiting, no such line is printed.
                var pending = backend.Crashes.PendingLog();
                if (pending.Count > 0) Line(o, new JsonObject { ["pending_logs"] = JsonSerializer.SerializeToNode(pending) });
                break;
            case "config":
                // Ordinal order does not depend on the computer's language; it puts "B" before
                // "a".
                foreach (var (k, v) in backend.RemoteConfig.GetAll().OrderBy(p => p.Key, StringComparer.Ordinal))
                    Line(o, new JsonObject { ["key"] = k, ["value"] = v });
                break;
        }
        return 0;
    }

    private static int Saves(AppSettings settings, TextWriter o)
    {
        // Needed for both kinds of backend: the token read from the data folder selects whose
        // games are listed, so without it nothing is opened.
        string? token = Accounts.GameServicesClient.ReadRememberedToken(settings.DataDir);
        if (token == null)
        {
            Console.Error.WriteLine($"no reader account is signed in on this computer (no session in {Path.Combine(settings.DataDir, Accounts.GameServicesClient.FOLDER)})");
            return 1;
        }
        // An empty "backend.url" means the embedded backend, the only case in which a missing
        // backend.db is an error.
        bool remote = settings.Get("backend.url") != "";
        if (!remote && !File.Exists(Path.Combine(settings.DataDir, BackendPlatform.FolderName, "backend.db")))
        {
            Console.Error.WriteLine($"no backend data in {Path.Combine(settings.DataDir, BackendPlatform.FolderName)}");
            return 1;
        }
        using var backend = remote ? BackendPlatform.OpenConfigured(settings) : EmbeddedBackend.Open(new BackendOptions
        {
            Folder = Path.Combine(settings.DataDir, BackendPlatform.FolderName), WatchRemoteConfig = false,
        });
        var games = backend.SavedGames;
        // Whether a backend keeps accounts shows only once it is open, so this test cannot move
        // above the opening.
        if (games == null) { Console.Error.WriteLine("this backend keeps no reader accounts"); return 1; }
        try
        {
            // Resuming comes first, so an ended session is reported before any line is printed.
            // GetAwaiter().GetResult() rethrows the BackendException itself; Result would wrap it
            // in an AggregateException and the catch below would miss it.
            var session = games.ResumeSessionAsync(token).GetAwaiter().GetResult();
            Line(o, new JsonObject { ["account"] = session.Email });
            foreach (var g in games.ListSavedGamesAsync(token).GetAwaiter().GetResult())
                Line(o, new JsonObject
                {
                    ["name"] = g.Name, ["played"] = TimeSpan.FromMilliseconds(g.PlayedMs).ToString(@"h\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture),
                    ["played_ms"] = g.PlayedMs, ["size"] = g.Size, ["version"] = g.Version, ["modified"] = Time(g.ModifiedMs),
                });
            return 0;
        }
        catch (BackendException e)
        {
            // An ended session gets its own message because signing in again cures it. If the
            // listing fails after the account line was printed, only exit code 1 tells a script
            // that the output is incomplete.
            Console.Error.WriteLine(e.Code == BackendErrorCode.SessionExpired
                ? "the reader account's session on this computer has ended; start the app to sign in again"
                : "the saved games cannot be read: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// FromUnixTimeMilliseconds gives a time at offset zero, which makes the literal Z correct:
    /// 1500 becomes 1970-01-01T00:00:01.500Z.
    /// </summary>
    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-ddTHH:mm:ss.fffZ");

    private static void Line(TextWriter o, JsonObject line) => o.WriteLine(line.ToJsonString(new JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    }));
}
