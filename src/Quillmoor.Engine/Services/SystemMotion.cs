using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Services;

/// <summary>
/// Whether the system asks for reduced motion (animations off in the desktop's settings), read once
/// at start on a worker thread so no frame waits for it; false until it has answered, and where
/// the system does not tell.
/// </summary>
public static partial class SystemMotion
{
    private static volatile bool reduced;

    /// <summary>How the system's setting is read; a test puts its own answer here before <see cref="Start"/>.</summary>
    public static Func<bool> Reader { get; set; } = ReadSystem;

    /// <summary>True when the system asks for reduced motion.</summary>
    public static bool Reduced => reduced;

    /// <summary>Sets the answer at once (tests; a reading that already ran).</summary>
    public static void Set(bool asks) => reduced = asks;

    /// <summary>Reads the system's setting once, in the background.</summary>
    public static Task Start()
    {
        var read = Reader;
        return Task.Run(() =>
        {
            try { reduced = read(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                or System.ComponentModel.Win32Exception or DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning($"SystemMotion > {e.Message}");
            }
            if (reduced) Log.Info("SystemMotion > the system asks for reduced motion: no flashes or shaking");
        });
    }

    public static bool ReadSystem()
    {
        if (OperatingSystem.IsLinux()) return LinuxAsks();
        if (OperatingSystem.IsWindows()) return WindowsAsks();
        if (OperatingSystem.IsMacOS()) return Asks(Run("/usr/bin/defaults", null, "read", "com.apple.universalaccess", "reduceMotion"), "1");
        return false;
    }

    /// <summary>
    /// The desktop's animation switch (through gsettings where it is installed) or GTK's settings.ini,
    /// either turned off; <paramref name="environment"/> overrides the process's variables.
    /// </summary>
    public static bool LinuxAsks(IReadOnlyDictionary<string, string?>? environment = null)
    {
        string? Env(string name) => environment != null && environment.TryGetValue(name, out var v) ? v : Environment.GetEnvironmentVariable(name);
        if (FindOnPath("gsettings") is { } gsettings
            && Asks(Run(gsettings, environment, "get", "org.gnome.desktop.interface", "enable-animations"), "false"))
            return true;
        string? configHome = Env("XDG_CONFIG_HOME"), home = Env("HOME");
        string? config = !string.IsNullOrEmpty(configHome) ? configHome : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".config") : null;
        if (config == null) return false;
        foreach (var gtk in new[] { "gtk-4.0", "gtk-3.0" })
        {
            string ini = Path.Combine(config, gtk, "settings.ini");
            if (File.Exists(ini) && GtkIniAsks(File.ReadAllText(ini)) is { } asks) return asks;
        }
        return false;
    }

    /// <summary>A GTK settings.ini's <c>gtk-enable-animations</c>: true when it is off, null when it is not set.</summary>
    public static bool? GtkIniAsks(string ini)
    {
        bool inSettings = false;
        foreach (var raw in ini.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith('[')) { inSettings = line.Equals("[Settings]", StringComparison.OrdinalIgnoreCase); continue; }
            if (!inSettings || line.StartsWith('#') || line.StartsWith(';')) continue;
            int eq = line.IndexOf('=');
            if (eq < 0 || !line[..eq].Trim().Equals("gtk-enable-animations", StringComparison.OrdinalIgnoreCase)) continue;
            string v = line[(eq + 1)..].Trim().ToLowerInvariant();
            return v is "0" or "false" or "no" ? true : v is "1" or "true" or "yes" ? false : null;
        }
        return null;
    }

    /// <summary>A setting tool's answer matches the value that asks for reduced motion.</summary>
    public static bool Asks(string? answer, string value) => answer?.Trim().Equals(value, StringComparison.OrdinalIgnoreCase) == true;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>A setting tool's standard output, or null when it fails or takes more than two seconds.</summary>
    private static string? Run(string file, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        if (!File.Exists(file)) return null;
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi);
        if (p == null) return null;
        _ = p.StandardError.ReadToEndAsync();   // its complaints (a missing schema) are not ours to show
        // a one-line answer fits the pipe: read it once the tool has ended
        if (!p.WaitForExit(2000))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
        return p.ExitCode == 0 ? p.StandardOutput.ReadToEnd() : null;
    }

    private const uint SPI_GETCLIENTAREAANIMATION = 0x1042;

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, out int value, uint winIni);

    // animations inside windows turned off ("Show animations in Windows")
    private static bool WindowsAsks() => SystemParametersInfo(SPI_GETCLIENTAREAANIMATION, 0, out int on, 0) && on == 0;
}
