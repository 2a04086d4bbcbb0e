using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Services;

/// <summary>Milliseconds since the machine booted, including time spent suspended.</summary>
public static class DeviceClock
{
    private const int CLOCK_BOOTTIME = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Sec; public long Nsec; }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clockId, out Timespec tp);

    /// <summary>Replaceable for tests; the default reads the boot clock.</summary>
    public static Func<long> Source { get; set; } = ReadBootTime;

    public static long ElapsedRealtimeMillis() => Source();

    public static long ReadBootTime()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (clock_gettime(CLOCK_BOOTTIME, out var ts) == 0) return ts.Sec * 1000 + ts.Nsec / 1_000_000;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // Elsewhere the tick count is the closest the runtime offers.
        return Environment.TickCount64;
    }
}
