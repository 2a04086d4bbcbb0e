/*
 * Answers from the process list on Linux and from a system parameter on Windows; on other systems
 * the answer is false. The system is asked afresh at each call. The expected file, access and
 * library errors are logged and also count as no reader, so a caller needs no handling for them.
 */
using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Speech;

/// <summary>Whether a screen reader runs now (speech is then on by default).</summary>
public static partial class ScreenReader
{
    public static bool IsRunning()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxReaderRuns();
            if (OperatingSystem.IsWindows()) return WindowsReaderRuns();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"ScreenReader > {e.Message}");
        }
        return false;
    }

    // the process list: a screen reader of the desktop runs under the user's name
    private static bool LinuxReaderRuns()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            string name = Path.GetFileName(dir);
            if (name.Length == 0 || !char.IsDigit(name[0])) continue;
            // A process can end between the listing and this read; it is skipped so the search
            // goes on.
            try
            {
                string comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                if (comm == "orca") return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return false;
    }

    private const uint SPI_GETSCREENREADER = 0x0046;

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, out int value, uint winIni);

    /// <summary>
    /// Both parts are needed: a failed call counts as no reader, whatever the value holds.
    /// </summary>
    private static bool WindowsReaderRuns() => SystemParametersInfo(SPI_GETSCREENREADER, 0, out int on, 0) && on != 0;
}
