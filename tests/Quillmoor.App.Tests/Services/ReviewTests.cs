/*
 * Tests when AppReviewManager prepares and launches a review request, and how it moves its timer.
 * FakeReviewFlow is installed through StoreFlows.NewReviewFlow and counts the calls; each Visit is
 * one call of UpdateCountersAndShowcase plus a few frames. The stored timer first holds a small
 * visit count and later a time in epoch milliseconds. TestTime sets the opening time from a local
 * NTP server, so the expected timer values can be worked out from TimeManager.GetServerEpoch.
 */
using Quillmoor.Engine;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

public class ReviewTests
{
    private sealed class FakeReviewFlow : IReviewFlow
    {
        public int Requests, Launches;
        public ReviewErrorCode RequestError = ReviewErrorCode.NoError;
        private readonly DesktopReviewFlow real = new();

        public async Task<(ReviewFlowInfo?, ReviewErrorCode)> RequestReviewFlow()
        {
            Requests++;
            var r = await real.RequestReviewFlow();
            // The real request runs either way; with an error set, its result is replaced by null
            // information and that error.
            return RequestError == ReviewErrorCode.NoError ? r : (null, RequestError);
        }

        public Task<ReviewErrorCode> LaunchReviewFlow(ReviewFlowInfo info)
        {
            Launches++;
            return real.LaunchReviewFlow(info);
        }
    }

    /// <summary>
    /// The harness comes first because it opens fresh Preferences and replaces AppSettings.Current,
    /// which the timer and the time server are then written to. A null timer leaves the key unset,
    /// as on a first run. The caller disposes the harness.
    /// </summary>
    private static (ServiceHarness, FakeReviewFlow) Harness(string? timer, DateTime? trusted)
    {
        var h = new ServiceHarness();
        var flow = new FakeReviewFlow();
        StoreFlows.NewReviewFlow = () => flow;
        if (timer != null) Preferences.SetString(AppReviewManager.REVIEW_TIMER_KEY, timer);
        if (trusted != null) TestTime.SetOpening(trusted.Value);
        return (h, flow);
    }

    private static void Visit(ServiceHarness h)
    {
        AppReviewManager.GetInstance().UpdateCountersAndShowcase();
        h.Host.Steps(3);
    }

    private static string Timer => Preferences.GetString(AppReviewManager.REVIEW_TIMER_KEY, "-1");

    [Fact]
    public void FirstVisitsCountThenPrepareThenLaunchAndWaitSevenMinutes()
    {
        var opening = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        var (h, flow) = Harness(null, opening);
        using (h)
        {
            var seen = new List<string>();
            for (int i = 0; i < 3; i++) { Visit(h); seen.Add(Timer); }
            Assert.Equal(new[] { "1", "2", "3" }, seen);
            Visit(h);
            // The fourth visit only prepares: one request, no launch, and the count stays at 3.
            // The fifth launches and replaces the count with the epoch plus 420,000 ms.
            Assert.Equal((1, 0, "3"), (flow.Requests, flow.Launches, Timer));
            Visit(h);
            Assert.Equal((1, 1), (flow.Requests, flow.Launches));
            Assert.Equal((TimeManager.GetServerEpoch() + 7 * 60_000).ToString(), Timer);
            Assert.Equal(DesktopReviewFlow.TITLE, h.SinglePopup().Texts[0]);
        }
    }

    /// <summary>
    /// The large value is a time in milliseconds a few days before the opening time, so both timers
    /// have run out.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1780000000000")]
    public void AnExpiredTimerPreparesThenLaunchesOncePerRun(string timer)
    {
        var (h, flow) = Harness(timer, new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local));
        using (h)
        {
            Visit(h);
            Assert.Equal((1, 0), (flow.Requests, flow.Launches));
            Visit(h);
            Assert.Equal((1, 1), (flow.Requests, flow.Launches));
            Assert.Equal((TimeManager.GetServerEpoch() + 14 * 60_000).ToString(), Timer);
            // A third visit in the same run neither requests nor launches again.
            Visit(h);
            Assert.Equal((1, 1), (flow.Requests, flow.Launches));
        }
    }

    [Fact]
    public void ALaunchWithoutInformationDoesNothingButTheTimerMovesOn()
    {
        var (h, flow) = Harness("0", new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local));
        using (h)
        {
            // The crash service is started first so that the failed request's log line has
            // somewhere to go.
            h.Await(CrashReportManager.StartService());
            flow.RequestError = ReviewErrorCode.ErrorRequestingFlow;
            Visit(h);
            Visit(h);
            Assert.Equal((1, 0), (flow.Requests, flow.Launches));
            // The second visit has no information to launch with, yet the timer still moves on by
            // 14 minutes.
            Assert.Equal((TimeManager.GetServerEpoch() + 14 * 60_000).ToString(), Timer);
            Assert.Equal(new[] { "ErrorRequestingFlow" }, h.LogLines);
            Assert.Empty(h.Popups.Popups);
        }
    }

    [Fact]
    public async Task TheDesktopFindsNoUpdate()
    {
        var info = await new DesktopUpdateFlow().GetAppUpdateInfo();
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, info!.Availability);
    }
}

/// <summary>Sets the trusted opening time as a successful NTP fetch would.</summary>
internal static class TestTime
{
    /// <summary>
    /// Steps the fetch routine by hand instead of through engine frames. AppSettings.Current must
    /// already be the one the test will use, since the server's address is written to it.
    /// </summary>
    public static void SetOpening(DateTime local)
    {
        using var server = LocalNtpServer.At(local.ToUniversalTime());
        AppSettings.Current.Set("ntp.hosts", server.Host);
        var routine = TimeManager.GetServerTime();
        // One deadline bounds both loops, so a server that never answers ends in the assertion
        // below and not in a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (routine.MoveNext() && DateTime.UtcNow < deadline)
        {
            if (routine.Current is WaitUntil w) while (w.KeepWaiting && DateTime.UtcNow < deadline) Thread.Sleep(1);
        }
        Assert.NotEqual(default, TimeManager.ServerTimeAtOpening);
    }
}
