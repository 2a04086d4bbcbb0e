namespace Quillmoor.Platform;

/// <summary>
/// The device clock seam: milliseconds since the machine booted, counting time spent asleep.
/// Tests replace <see cref="ElapsedSinceBootMs"/> with a fake.
/// </summary>
public static class DeviceClock
{
    public static Func<long> ElapsedSinceBootMs { get; set; } = ReadBootClock;

    public static long ReadBootClock()
    {
        // /proc/uptime counts suspended time; elsewhere the runtime's tick count is the closest.
        if (OperatingSystem.IsLinux())
        {
            try
            {
                string first = File.ReadAllText("/proc/uptime").Split(' ')[0];
                if (double.TryParse(first, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s))
                    return (long)(s * 1000);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Environment.TickCount64;
    }
}
