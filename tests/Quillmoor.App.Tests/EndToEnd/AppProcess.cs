using System.Diagnostics;
using System.Text.Json;

namespace Quillmoor.App.Tests.EndToEnd;

public sealed record AppResult(int ExitCode, string Stdout, string Stderr, string Folder)
{
    public string File(string name) => Path.Combine(Folder, name);
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Starts the built app (the Quillmoor.dll beside the tests) as a child process with a script,
/// under <c>xvfb-run -a</c> when there is no display, in a fresh folder that holds the script,
/// the user data folder ("data") and whatever the script writes (relative names land there).
/// </summary>
public static class AppProcess
{
    /// <summary>
    /// One folder per test process holds every folder the tests make; it goes when the process ends,
    /// so lanes running at once never delete each other's folders. Roots left by a killed run go at
    /// the next run's start.
    /// </summary>
    private static readonly Lazy<string> root = new(MakeRoot, LazyThreadSafetyMode.ExecutionAndPublication);

    private const string RootPrefix = "quillmoor-tests-";

    private static string MakeRoot()
    {
        foreach (var stale in Directory.GetDirectories(Path.GetTempPath(), RootPrefix + "*"))
        {
            if (int.TryParse(Path.GetFileName(stale)[RootPrefix.Length..], out int pid) && Quillmoor.Testing.Processes.IsAlive(pid)) continue;
            try { Directory.Delete(stale, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        RemoveStaleDisplayLocks();
        string folder = Path.Combine(Path.GetTempPath(), RootPrefix + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return folder;
    }

    /// <summary>
    /// A killed app takes its display server with it, which leaves that display's lock and socket
    /// behind; xvfb-run -a steps past every such number, so they are removed once their server is gone.
    /// </summary>
    private static void RemoveStaleDisplayLocks()
    {
        foreach (var lockFile in Directory.GetFiles("/tmp", ".X*-lock"))
        {
            string name = Path.GetFileName(lockFile);
            string display = name[2..^"-lock".Length];
            try
            {
                if (!int.TryParse(display, out _) || !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Quillmoor.Testing.Processes.IsAlive(pid)) continue;
                File.Delete(lockFile);
                File.Delete("/tmp/.X11-unix/X" + display);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A fresh folder under this test process's folder, deleted when the process ends.</summary>
    public static string NewFolder(string prefix)
    {
        string folder = Path.Combine(root.Value, prefix + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// A data folder whose reading setting shows one passage at a time (no chapter so far above it),
    /// for window tests that look at one passage and its controls; <paramref name="preferences"/> adds entries.
    /// </summary>
    public static string OnePassageData(string preferences = "")
    {
        string data = NewFolder("quillmoor-e2e-data-");
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            "{\"chapterSoFar\": {\"i\": 0}" + (preferences == "" ? "" : ", " + preferences) + "}");
        return data;
    }

    /// <summary>Runs the app with a script; <paramref name="dataDir"/> keeps the user data between runs (default: a fresh folder).</summary>
    public static AppResult Run(string script, IEnumerable<string>? args = null, TimeSpan? timeout = null, string? dataDir = null)
    {
        // xvfb-run -a can lose a race for a display number with another starting at the same time
        for (int attempt = 1; ; attempt++)
        {
            var r = RunOnce(script, args, timeout, dataDir);
            // the windowing library reports on standard output, the app and xvfb-run on standard error
            string said = r.Stderr + r.Stdout;
            bool displayFailed = r.ExitCode != 0 && r.ExitCode != 3 &&
                (said.Contains("xvfb-run: error", StringComparison.Ordinal) || said.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
                 || said.Contains("cannot open display", StringComparison.OrdinalIgnoreCase) || said.Contains("needs a graphical display", StringComparison.Ordinal));
            if (!displayFailed || attempt == 3) return r;
            Thread.Sleep(200 * attempt);
        }
    }

    /// <summary>
    /// Runs the app's command line with no window set-up of its own (no xvfb-run, no script);
    /// <paramref name="environment"/> sets (or, with null, removes) variables.
    /// </summary>
    public static AppResult Command(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        string folder = NewFolder("quillmoor-cli-");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, stdout.Result, stderr.Result, folder);
    }

    /// <summary>
    /// Runs the app with a script and kills it, with its display wrapper, after <paramref name="after"/>
    /// (as a crash or a power cut would); the result's exit code is −1.
    /// </summary>
    public static AppResult RunKilled(string script, IEnumerable<string> args, TimeSpan after, string dataDir)
    {
        var (p, folder) = StartToKill(script, args, dataDir);
        using var owned = p;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(after)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return new AppResult(-1, stdout.Result, stderr.Result, folder);
    }

    /// <summary>Starts the app with a script in a fresh folder, for a test that kills it (with its display wrapper).</summary>
    public static (Process App, string Folder) StartToKill(string script, IEnumerable<string> args, string dataDir)
    {
        string folder = NewFolder("quillmoor-e2e-");
        string scriptFile = Path.Combine(folder, "script.txt");
        System.IO.File.WriteAllText(scriptFile, script);
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi.FileName = "dotnet";
        else
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--script", scriptFile, "--data", dataDir }) psi.ArgumentList.Add(a);
        return (Process.Start(psi) ?? throw new InvalidOperationException("could not start the app"), folder);
    }

    private static AppResult RunOnce(string script, IEnumerable<string>? args, TimeSpan? timeout, string? dataDir)
    {
        string folder = NewFolder("quillmoor-e2e-");
        string scriptFile = Path.Combine(folder, "script.txt");
        System.IO.File.WriteAllText(scriptFile, script);
        string app = Path.Combine(AppContext.BaseDirectory, "Quillmoor.dll");

        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display) psi.FileName = "dotnet";
        else
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1200x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(app);
        foreach (var a in args ?? Array.Empty<string>()) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--script", scriptFile, "--data", dataDir ?? Path.Combine(folder, "data") }) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish: {stderr.Result}");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, stdout.Result, stderr.Result, folder);
    }
}

/// <summary>One entry of a dump file.</summary>
public sealed record DumpItem(string Path, string? Text, float X, float Y, float Width, float Height, float Opacity, bool Interactable)
{
    /// <summary>A text's smallest glyph in window pixels (0 for pictures).</summary>
    public float TextPixels { get; init; }
    /// <summary>Where a text's lines lie (visible part, reference units); null for pictures.</summary>
    public (float X, float Y, float Width, float Height)? TextRect { get; init; }
    /// <summary>The focusable control it belongs to, what the focus says there, and whether it has the focus.</summary>
    public string? Control { get; init; }
    public string? Spoken { get; init; }
    public bool Focused { get; init; }

    public float CentreX => X + Width / 2;
    public float CentreY => Y + Height / 2;
}

public static class Dump
{
    public static List<DumpItem> Load(string file)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(file));
        var list = new List<DumpItem>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var r = e.GetProperty("rect");
            var item = new DumpItem(
                e.GetProperty("path").GetString()!,
                e.GetProperty("text").ValueKind == JsonValueKind.Null ? null : e.GetProperty("text").GetString(),
                r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(),
                r.GetProperty("width").GetSingle(), r.GetProperty("height").GetSingle(),
                e.GetProperty("opacity").GetSingle(), e.GetProperty("interactable").GetBoolean());
            if (e.TryGetProperty("textRect", out var t) && t.ValueKind == JsonValueKind.Object)
                item = item with
                {
                    TextPixels = e.GetProperty("textPixels").GetSingle(),
                    TextRect = (t.GetProperty("x").GetSingle(), t.GetProperty("y").GetSingle(), t.GetProperty("width").GetSingle(), t.GetProperty("height").GetSingle()),
                };
            if (e.TryGetProperty("control", out var c) && c.ValueKind == JsonValueKind.String)
                item = item with { Control = c.GetString(), Spoken = e.GetProperty("spoken").GetString(), Focused = e.GetProperty("focused").GetBoolean() };
            list.Add(item);
        }
        return list;
    }

    public static DumpItem? WithText(this List<DumpItem> d, string text) => d.LastOrDefault(i => i.Text != null && i.Text.Contains(text, StringComparison.Ordinal));

    public static DumpItem? Exactly(this List<DumpItem> d, string text) => d.LastOrDefault(i => i.Text == text);

    public static DumpItem? AtPath(this List<DumpItem> d, string pathEnd) => d.LastOrDefault(i => i.Path.EndsWith(pathEnd, StringComparison.Ordinal));
}
