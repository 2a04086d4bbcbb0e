namespace Quillmoor.Platform;

/// <summary>
/// The device clock seam: milliseconds since the machine booted, counting time spent asleep
/// (the engine's boot clock). Tests replace <see cref="ElapsedSinceBootMs"/> with a fake.
/// </summary>
public static class DeviceClock
{
    public static Func<long> ElapsedSinceBootMs { get; set; } = ReadBootClock;

    public static long ReadBootClock() => Engine.Services.DeviceClock.ElapsedRealtimeMillis();
}
