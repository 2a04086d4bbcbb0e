using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>The device's monotonic time since boot.</summary>
public abstract class ANativeTime
{
    public abstract TimeSpan GetElapsedTimeSinceBoot();
}

/// <summary>The desktop's boot clock (it counts time spent asleep), read through the device-clock seam.</summary>
public sealed class NativeDesktopTime : ANativeTime
{
    public override TimeSpan GetElapsedTimeSinceBoot() => TimeSpan.FromMilliseconds(DeviceClock.ElapsedSinceBootMs());
}

/// <summary>
/// The trusted opening time from NTP and the played-time clock. Setting "ntp.hosts": three host
/// names separated by "|", tried in order (each may carry ":port"; "embedded" is the embedded
/// backend's time service).
/// </summary>
public abstract class TimeManager : ATimeManager
{
    public const string DEFAULT_HOSTS = "embedded|0.pool.ntp.org|1.pool.ntp.org";
    /// <summary>The host name that stands for the embedded backend's own time service.</summary>
    public const string EMBEDDED_HOST = "embedded";
    public const string ATTEMPT_KEY = "time_manager_attempt";
    public const string ERROR_TITLE = "Error 10B";
    public const string ERROR_MESSAGE = "Your internet connection is partially blocked. If you're using a VPN, try a different one.";
    public const string ERROR_BUTTON = "Close";

    /// <summary>Milliseconds each server has to answer.</summary>
    private static readonly Scoped<int> timeoutMs = new(() => 3000);
    public static int TimeoutMs { get => timeoutMs.Value; set => timeoutMs.Value = value; }

    private static readonly Scoped<ANativeTime?> nativeTime = new();

    public static ANativeTime NativeTime
    {
        get => nativeTime.Value ??= new NativeDesktopTime();
        private set => nativeTime.Value = value;
    }

    private static readonly Scoped<TimeSpan> baselineOpeningOrPriorSaveTime = new();
    public static TimeSpan BaselineOpeningOrPriorSaveTime { get => baselineOpeningOrPriorSaveTime.Value; private set => baselineOpeningOrPriorSaveTime.Value = value; }

    // "embedded" is the embedded backend's own time service on the loopback address.
    private static async Task<DateTime> AskAsync(string host, int timeoutMs) =>
        await GetNetworkTimeAsync(host == EMBEDDED_HOST ? await BackendPlatform.Instance.TimeServerHostAsync().ConfigureAwait(false) : host, timeoutMs)
            .ConfigureAwait(false);

    public static string[] Servers()
    {
        var hosts = AppSettings.Current.Get("ntp.hosts", DEFAULT_HOSTS)
            .Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return hosts.Length > 0 ? hosts : DEFAULT_HOSTS.Split('|');
    }

    /// <summary>Chooses the device clock and queues the opening-time routine; returns at once.</summary>
    public static void Initialise()
    {
        NativeTime = new NativeDesktopTime();
        MainThreadDispatcher.Enqueue(GetServerTime());
    }

    public static IEnumerator GetServerTime()
    {
        var servers = Servers();
        Task<DateTime>? attempt = null;
        for (int i = 0; i < servers.Length && i < 3; i++)
        {
            string host = servers[i];
            attempt = MainThreadTasks.Guard(() => AskAsync(host, TimeoutMs));
            yield return new WaitUntil(() => attempt.IsCompleted);
            if (attempt.IsCompletedSuccessfully)
            {
                ServerTimeAtOpening = attempt.Completed();
                yield break;
            }
        }
        Exception last = attempt?.Exception?.InnerException ?? new TimeoutException(TIMEOUT_MESSAGE);
        CrashReportManager.LogExceptionWithStatus(last, ATTEMPT_KEY, string.Join("|", servers));
        Popups.Open(2, ERROR_TITLE, ERROR_MESSAGE, ERROR_BUTTON);
        ServerTimeAtOpening = default;
    }

    /// <summary>
    /// The opening time in Unix milliseconds; 0 (the Unix epoch) while no server has answered,
    /// since the zero date lies outside the Unix range.
    /// </summary>
    public static long GetServerEpoch()
    {
        var t = ServerTimeAtOpening;
        if (t == default) return 0;
        return new DateTimeOffset(DateTime.SpecifyKind(t, DateTimeKind.Local)).ToUnixTimeMilliseconds();
    }

    public static TimeSpan GetElapsedBootTime() => NativeTime.GetElapsedTimeSinceBoot();

    public static void SetStoryOpeningOrPriorSaveTime() => BaselineOpeningOrPriorSaveTime = GetElapsedBootTime();

    public static TimeSpan GetStoryPlayedTime() => GetElapsedBootTime() - BaselineOpeningOrPriorSaveTime;
}
