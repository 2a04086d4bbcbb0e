namespace Quillmoor.Platform;

/// <summary>
/// The device clock seam: milliseconds since the machine booted, counting time spent asleep
/// (the engine's boot clock). Tests replace <see cref="ElapsedSinceBootMs"/> with a fake.
/// </summary>
public static class DeviceClock
{
    private static readonly Scoped<Func<long>> elapsedSinceBootMs = new(() => ReadBootClock);
    public static Func<long> ElapsedSinceBootMs { get => elapsedSinceBootMs.Value; set => elapsedSinceBootMs.Value = value; }

    public static long ReadBootClock() => Engine.Services.DeviceClock.ElapsedRealtimeMillis();
}
