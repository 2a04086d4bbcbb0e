/*
 * Settings are held as text in one dictionary, which the file, the command line and later calls to
 * Set all write to and the typed getters parse on each read. Parse builds an instance in layers:
 * built-in folder defaults, then the JSON file, then the arguments from left to right, so the last
 * writer of a key wins. It only returns the result; a caller has to assign that to Current before
 * code reading Current sees it.
 */
using System.Text.Json;

namespace Quillmoor.Platform;

/// <summary>
/// Process-wide settings: folders from the command line, and the values the app leaves to
/// its operator (service hosts, outside pages) from appsettings.json, each overridable with
/// <c>--set key=value</c>.
/// </summary>
public sealed class AppSettings
{
    /// <summary>
    /// The factory runs when a scope first reads Current, giving it an instance with default
    /// folders and no values: appsettings.json is read by Parse alone. Assigning Current replaces
    /// the instance of the current scope only.
    /// </summary>
    private static readonly Scoped<AppSettings> current = new(() => new());
    public static AppSettings Current { get => current.Value; set => current.Value = value; }

    /// <summary>The settings the app reads, with what each does (listed by --help).</summary>
    public static readonly IReadOnlyList<(string Key, string What)> Documented =
    [
        ("ntp.hosts", "Time servers asked for the date, '|' between them ('embedded': the backend's own)."),
        ("connectivity.page", "Page fetched to tell whether the network works."),
        ("connectivity.marker", "Text that page must contain."),
        ("network.offline", "true: behave as if there were no network."),
        ("account.deactivationPage", "Page opened to deactivate an account."),
        ("menu.newsletterPage", "Newsletter sign-up page."),
        ("end.donationPage", "Support page offered at a story's end (a web address, or library:NAME.html from the content's pages/)."),
        ("library.donationPage", "Support page offered on the home screen."),
        ("library.name", "The library's name, shown in About."),
        ("backend.faults", "Faults the embedded backend injects (testing)."),
        ("backend.latencyMs", "Delay in milliseconds added to each backend call."),
        ("backend.url", "A Quillmoor server (e.g. http://127.0.0.1:5080) to use instead of the embedded backend."),
        ("backend.storage", "Folder of pictures and story files the backend serves (default: the library's storage/)."),
        ("backend.remoteConfig", "The backend's configuration file (default: the library's remoteconfig.json)."),
        ("updates.feed", "A release feed (e.g. http://127.0.0.1:5080/v1/releases/latest) asked at start for a newer version (default: none, no check)."),
        ("consent.refused", "true: the reader refused analytics and ads consent."),
        ("startup.faults", "Start-up faults to inject (testing)."),
        ("speech.on", "true or false: speak passages, choices and the focused control (for this run; the reading settings keep the reader's choice)."),
        ("speech.rate", "Speech rate for this run, -100 (slowest) to 100 (fastest)."),
        ("speech.voice", "A voice the speech service lists, for this run."),
        ("speech.record", "A folder where every utterance is recorded (speech.jsonl, and audio where the system can write it)."),
        ("speech.address", "The speech-dispatcher to speak through (unix_socket:PATH or inet_socket:HOST:PORT; default the user's)."),
        ("reading.typeface", "sans, serif or dyslexic: the typeface of the story's text, for this run (the reading settings keep the reader's choice)."),
        ("reading.lineSpacing", "compact, normal or relaxed: the spacing of the story's lines, for this run."),
        ("reading.columnWidth", "narrow, normal or wide: the widest line of the reading page, for this run."),
        ("reading.margins", "small, normal or large: the least room beside the reading page's column, for this run."),
        ("author.panelForBooks", "true: the author's panel (F2) opens on library books too, not only on opened story files."),
        ("story.maxBytes", "Largest story file read, in bytes (20971520); a larger one is refused before it is read."),
    ];

    /// <summary>The largest story file the app reads ("story.maxBytes").</summary>
    public long StoryMaxBytes => (long)Math.Max(1, GetDouble("story.maxBytes", new Quillmoor.Ink.StoryBudgets().StoryFileBytes));

    /// <summary>User data folder: preferences and every file the app writes.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>The library folder (the sample library by default).</summary>
    public string ContentDir { get; set; } = DefaultContentDir();

    /// <summary>Automation script to run, if any.</summary>
    public string? ScriptFile { get; set; }

    /// <summary>Arguments left after the known options (sub-commands read them).</summary>
    public List<string> Rest { get; } = new();

    /// <summary>
    /// Keys compare by exact case, so "Backend.Url" does not set "backend.url". A key missing from
    /// Documented is stored like the others, without an error.
    /// </summary>
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view rather than a snapshot: later calls to Set, Remove or LoadFile show through it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>
    /// The fallback stands in for an absent key only. After "--set backend.url=" the key is
    /// present, so the answer is the empty text even if the caller passed another fallback.
    /// </summary>
    public string Get(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// Text that does not parse counts as absent: "1.5", "1,000" or a number beyond the int range
    /// gives the fallback, not an exception. The invariant culture makes a value read the same
    /// under every system language.
    /// </summary>
    public int GetInt(string key, int fallback) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>
    /// Takes a point as the decimal sign and allows an exponent, so "2e7" reads as 20000000; "1,5"
    /// gives the fallback.
    /// </summary>
    public double GetDouble(string key, double fallback) =>
        values.TryGetValue(key, out var v) && double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : fallback;

    /// <summary>
    /// Accepts "true" and "false" in any case; "1" or "yes" gives the fallback.
    /// </summary>
    public bool GetBool(string key, bool fallback) =>
        values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : fallback;

    public void Set(string key, string value) => values[key] = value;

    public void Remove(string key) => values.Remove(key);

    /// <summary>Reads appsettings.json beside the program (if any), then the command line.</summary>
    public static AppSettings Parse(string[] args, string? settingsFile = null)
    {
        var s = new AppSettings();
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        // A missing file is skipped here, even one the caller named, whereas a missing file given
        // with --settings throws from LoadFile.
        if (File.Exists(settingsFile))
            s.LoadFile(settingsFile);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not examined again as an option.
            // Whatever follows is taken: in "--data --script" the folder is named "--script".
            string? Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                // Made absolute at once, so a later change of the working directory does not move
                // the folder.
                case "--data": s.DataDir = Path.GetFullPath(Next()!); break;
                case "--content": s.ContentDir = Path.GetFullPath(Next()!); break;
                case "--script": s.ScriptFile = Path.GetFullPath(Next()!); break;
                // Loaded at its place in the order: it overrides a --set before it and yields to
                // one after it.
                case "--settings": s.LoadFile(Next()!); break;
                case "--set":
                    var kv = Next()!;
                    int eq = kv.IndexOf('=');
                    // Refuses both a missing '=' (-1) and an empty key (0).
                    if (eq <= 0) throw new ArgumentException($"--set takes key=value, not '{kv}'");
                    s.values[kv[..eq]] = kv[(eq + 1)..];
                    break;
                default: s.Rest.Add(a); break;
            }
        }
        return s;
    }

    /// <summary>
    /// Merges the file's top-level properties over the values already held. Names are flat,
    /// "backend.url" being one property, and a nested object is stored as its JSON text. Numbers
    /// and booleans keep their raw spelling (250 becomes "250"), which the typed getters parse.
    /// Invalid JSON, or a root that is not an object, throws.
    /// </summary>
    public void LoadFile(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
    }

    public static string DefaultDataDir()
    {
        // Create makes the system's per-user folder if it is absent; the "Quillmoor" folder
        // beneath it is only named here, not created.
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "quillmoor-user");
        return Path.Combine(root, "Quillmoor");
    }

    /// <summary>
    /// The library folder: a <c>content</c> folder beside the program (an installed copy), else the
    /// repository's (a build run from a clone), else the one beside the program, named in the error.
    /// </summary>
    public static string DefaultContentDir() => DefaultContentDir(AppContext.BaseDirectory);

    internal static string DefaultContentDir(string programDir)
    {
        string beside = Path.Combine(programDir, "content");
        if (Directory.Exists(beside)) return beside;
        // Climbs from the program's folder, itself included, to the nearest one holding the
        // solution file: from /work/q/bin/Debug with /work/q/Quillmoor.sln the answer is
        // /work/q/content, returned without checking that it exists.
        for (var dir = new DirectoryInfo(programDir); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln")))
                return Path.Combine(dir.FullName, "content");
        }
        return beside;
    }
}
