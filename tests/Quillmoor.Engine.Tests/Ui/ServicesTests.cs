/*
 * Checks the small platform services: opening web addresses, timed toasts, the vibration offset
 * and the boot clock. Toasts and vibration are given explicit times in seconds, so those tests
 * don't wait. The browser test swaps the static launch hook for one that records the request, so
 * no process starts, while the clock test reads the real system.
 */
using System.Diagnostics;
using Quillmoor.Engine.Services;

namespace Quillmoor.Engine.Tests.Ui;

public class ServicesTests
{
    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://Example.org/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Browser_opens_only_http_and_https(string? address, bool opens)
    {
        var launched = new List<ProcessStartInfo>();
        // The hook is shared static state, so the old value is kept and put back in the finally
        // block, which also runs on the early return for refused addresses.
        var keep = SystemBrowser.Launch;
        SystemBrowser.Launch = psi => { launched.Add(psi); return true; };
        try
        {
            Assert.Equal(opens, SystemBrowser.Open(address));
            if (!opens) { Assert.Empty(launched); return; }
            var psi = Assert.Single(launched);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(SystemBrowser.Opener, psi.FileName);
            Assert.Equal(new Uri(address!).AbsoluteUri, Assert.Single(psi.ArgumentList));
            Assert.Empty(psi.Arguments);
        }
        finally { SystemBrowser.Launch = keep; }
    }

    [Fact]
    public void Toasts_show_one_after_another_for_their_length()
    {
        var q = new ToastQueue();
        q.Show("first", ToastQueue.LENGTH_SHORT);
        q.Show("second", ToastQueue.LENGTH_LONG);
        // The first toast's time starts at this update, not at Show. It lasts 2 seconds, from 10
        // to 12, and the second then runs 3.5 seconds, up to 15.5; each end time is exclusive.
        Assert.Equal("first", q.Update(10).toast?.Text);
        Assert.Equal(1, q.Update(11).opacity);
        Assert.Equal("first", q.Update(11.99).toast?.Text);
        Assert.Equal("second", q.Update(12.0).toast?.Text);
        Assert.Equal("second", q.Update(15.4).toast?.Text);
        Assert.Null(q.Update(15.5).toast);
        Assert.Equal(3.5f, ToastQueue.DurationOf("LENGTH_LONG"));
        Assert.Equal(2f, ToastQueue.DurationOf("anything else"));
    }

    [Fact]
    public void Vibration_shakes_briefly()
    {
        Vibration.Pulse(4, 100);
        Assert.NotEqual(System.Numerics.Vector2.Zero, Vibration.Offset(100.05));
        Assert.Equal(System.Numerics.Vector2.Zero, Vibration.Offset(100 + Vibration.PULSE_SECONDS));
    }

    [Fact]
    public void Boot_clock_counts_from_boot()
    {
        long a = DeviceClock.ReadBootTime();
        long b = DeviceClock.ReadBootTime();
        Assert.True(a > 0 && b >= a);
        if (OperatingSystem.IsLinux())
        {
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            // The clock counts milliseconds and the system file seconds, hence the division. Five
            // seconds of slack cover the gap between the two readings.
            Assert.InRange(a / 1000.0, uptime - 5, uptime + 5);
        }
    }
}
