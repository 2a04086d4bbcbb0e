/*
 * Tests fetching the time at two levels. ATimeManager is called directly, with a LocalNtpServer or
 * a reply built by hand, to check the request bytes, the decoding and the timeout. TimeManager
 * runs inside a ServiceHarness, whose frames drive it through the servers in ntp.hosts until an
 * opening time or an error popup appears. Those tests set TimeoutMs before Initialise, so that the
 * fetch uses the short limit. The last test replaces the boot clock to check played time.
 */
using Quillmoor.Testing;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

// one at a time: it times time servers out in real seconds, which a machine busy with other tests stretches
[Collection(ProcessWide.NAME)]
public class TimeManagerTests
{
    [Fact]
    public async Task TheExchangeSendsTheClientRequestAndReadsTheTransmitTime()
    {
        var when = new DateTime(2026, 12, 23, 3, 4, 5, 250, DateTimeKind.Utc);
        using var server = LocalNtpServer.At(when);
        var got = await ATimeManager.GetNetworkTimeAsync(server.Host, 3000);
        Assert.Equal(DateTimeKind.Local, got.Kind);
        // The millisecond below zero allows for rounding in the NTP fraction, and the 200 above
        // for the exchange itself.
        Assert.InRange((got.ToUniversalTime() - when).TotalMilliseconds, -1, 200);
        Assert.Equal(48, server.LastRequest!.Length);
        // In binary 00 011 011: no leap warning, version 3, client mode. The other 47 bytes stay
        // zero.
        Assert.Equal(0x1B, server.LastRequest[0]);
        Assert.All(server.LastRequest.Skip(1), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// NTP counts seconds from 1900 in 32 bits. 0x80000000 is the first value that would turn
    /// negative if read as signed, and would then land before 1900 instead of in 1968. In the last
    /// row the fraction is half of 2^32, which gives the .5 second.
    /// </summary>
    [Theory]
    [InlineData(0x80000000u, 0u, "1968-01-20T03:14:08")]
    [InlineData(0xFFFFFFFFu, 0u, "2036-02-07T06:28:15")]
    [InlineData(3975447845u, 0x80000000u, "2025-12-23T03:04:05.5")]
    public void TheSecondsFieldIsUnsigned(uint seconds, uint fraction, string utc)
    {
        // The transmit time sits at byte 40 for the seconds and byte 44 for the fraction, both
        // big-endian. A reply one byte short of 48 is refused.
        var reply = new byte[48];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), seconds);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(44), fraction);
        Assert.Equal(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal),
            ATimeManager.FromReply(reply, 0).ToUniversalTime());
        Assert.Throws<FormatException>(() => ATimeManager.FromReply(new byte[47], 0));
    }

    [Fact]
    public async Task ASilentServerTimesOut()
    {
        using var silent = new LocalNtpServer(0, 0, silent: true);
        var e = await Assert.ThrowsAsync<TimeoutException>(() => ATimeManager.GetNetworkTimeAsync(silent.Host, 150));
        Assert.Equal("Timeout occured while waiting for NTP server response", e.Message);
        // The request did arrive and was sent once, so the timeout comes from the missing answer
        // and there is no resend.
        Assert.Equal(1, silent.Requests);
    }

    [Fact]
    public void TheSecondServerAnswersWhenTheFirstTimesOut()
    {
        var when = new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        using var silent = new LocalNtpServer(0, 0, silent: true);
        using var good = LocalNtpServer.At(when);
        // The servers are tried in the order listed: the first uses up its 200 ms, the second
        // answers, and the third is not needed.
        using var h = new ServiceHarness($"ntp.hosts={silent.Host}|{good.Host}|127.0.0.1:9");
        TimeManager.TimeoutMs = 200;
        TimeManager.Initialise();
        h.StepUntil("TimeManager.ServerTimeAtOpening != default", () => TimeManager.ServerTimeAtOpening != default);
        Assert.Equal(1, silent.Requests);
        Assert.Empty(h.Popups.Popups);
        long epoch = TimeManager.GetServerEpoch();
        Assert.InRange(epoch - new DateTimeOffset(when).ToUnixTimeMilliseconds(), 0, 300);
        h.Host.Steps(3);
        // The epoch is that of the opening and does not run on with the frames.
        Assert.Equal(epoch, TimeManager.GetServerEpoch());
    }

    [Fact]
    public void TheEmbeddedBackendAnswersAsATimeServer()
    {
        using var h = new ServiceHarness("ntp.hosts=embedded|127.0.0.1:9|127.0.0.1:9");
        TimeManager.TimeoutMs = 2000;
        TimeManager.Initialise();
        h.StepUntil("TimeManager.ServerTimeAtOpening != default", () => TimeManager.ServerTimeAtOpening != default);
        Assert.Empty(h.Popups.Popups);
        // The epoch stands still at the opening while the machine's clock runs on, so the range
        // reaches much further below zero than above.
        Assert.InRange(TimeManager.GetServerEpoch() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -5000, 1000);
    }

    [Fact]
    public void ThreeFailuresShowError10BAndLeaveTheZeroDate()
    {
        using var a = new LocalNtpServer(0, 0, silent: true);
        using var b = new LocalNtpServer(0, 0, silent: true);
        using var c = new LocalNtpServer(0, 0, silent: true);
        string hosts = $"{a.Host}|{b.Host}|{c.Host}";
        using var h = new ServiceHarness("ntp.hosts=" + hosts);
        // The crash service must be running for the timeout to be found as a report below.
        h.Await(CrashReportManager.StartService());
        TimeManager.TimeoutMs = 150;
        TimeManager.Initialise();
        h.StepUntil("h.Popups.Popups.Count > 0", () => h.Popups.Popups.Count > 0);
        var (kind, texts) = h.SinglePopup();
        Assert.Equal(2, kind);
        Assert.Equal(new[] { "Error 10B", "Your internet connection is partially blocked. If you're using a VPN, try a different one.", "Close" }, texts);
        Assert.Equal(default, TimeManager.ServerTimeAtOpening);
        Assert.Equal(0, TimeManager.GetServerEpoch());
        var report = Assert.Single(h.Crashes);
        Assert.Equal(typeof(TimeoutException).FullName, report.Type);
        Assert.Equal(hosts, report.Keys["time_manager_attempt"]);
        // Three requests for three servers: the list is gone through once before the popup.
        Assert.Equal(3, a.Requests + b.Requests + c.Requests);
    }

    [Fact]
    public void PlayedTimeFollowsTheBootClockAcrossSleep()
    {
        using var h = new ServiceHarness();
        // The lambda captures this variable, so adding to it moves the boot clock without waiting.
        long boot = 5_000_000;
        DeviceClock.ElapsedSinceBootMs = () => boot;
        TimeManager.SetStoryOpeningOrPriorSaveTime();
        Assert.Equal(TimeSpan.Zero, TimeManager.GetStoryPlayedTime());
        boot += 10 * 60_000; // ten minutes asleep
        Assert.Equal(TimeSpan.FromMinutes(10), TimeManager.GetStoryPlayedTime());
        // Marking a new save time starts the count again from zero.
        TimeManager.SetStoryOpeningOrPriorSaveTime();
        Assert.Equal(TimeSpan.Zero, TimeManager.GetStoryPlayedTime());
    }
}
