/*
 * Checks the messaging start-up, which fetches a token, and the account-deletion write to the
 * realtime store. The messaging tests run Init with InitialisationComplete as the end condition,
 * then look at the token, flags and logs. The realtime tests sign a user in first, except where
 * the missing user is the point, and follow the online state around each write.
 */
using Quillmoor.Testing;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

public class MessagingRealtimeTests
{
    [Fact]
    public void TheTokenIsKeptAndBothFlagsSet()
    {
        using var h = new ServiceHarness();
        h.Run(MessagingManager.Init(0), () => MessagingManager.InitialisationComplete);
        Assert.True(MessagingManager.StartupCompleted);
        Assert.False(string.IsNullOrEmpty(MessagingManager.GetToken()));
        Assert.True(h.Backend.Messaging.TokenRegistrationOnInitEnabled);
        Assert.Empty(h.LogLines);
    }

    /// <summary>
    /// InitialisationComplete has to be reached in both cases, while StartupCompleted stays false
    /// because no token arrived. A cancellation leaves one log line and no crash report; a fault
    /// leaves one crash report and no log line.
    /// </summary>
    [Theory]
    [InlineData("messaging.getToken=cancel", "MessagingManager > Cancelled | Canceled", false)]
    [InlineData("messaging.getToken=fault", null, true)]
    public void AFailedTokenRequestIsLoggedOnceAndStartUpGoesOn(string faults, string? line, bool report)
    {
        using var h = new ServiceHarness("backend.faults=" + faults);
        h.Await(CrashReportManager.StartService());
        h.Run(MessagingManager.Init(0), () => MessagingManager.InitialisationComplete);
        Assert.False(MessagingManager.StartupCompleted);
        Assert.Null(MessagingManager.GetToken());
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, h.LogLines);
        Assert.Equal(report ? 1 : 0, h.Crashes.Count);
    }

    [Fact]
    public void WritesGoOfflineAfterwardsAndTheNextWriteComesOnlineFirst()
    {
        using var h = new ServiceHarness();
        // The user is kept because the write is stored under "d" with this user's id as its key.
        var user = h.Await(h.Backend.Auth.SignInAnonymouslyAsync()).Done();
        Assert.True(h.Await(RealtimeManager.WriteAccountDeletion()).IsCompletedSuccessfully);
        Assert.True(RealtimeManager.Disconnected);
        Assert.False(h.Backend.Realtime.IsOnline);

        var children = h.Await(h.Backend.Realtime.GetChildrenAsync("d")).Done();
        Assert.True(long.Parse(children[user.UserId]) > 1_600_000_000_000);

        // This write begins in the offline state left by the first one and must still complete,
        // then go offline again.
        Assert.True(h.Await(RealtimeManager.WriteAccountDeletion()).IsCompletedSuccessfully);
        Assert.True(RealtimeManager.Disconnected);
    }

    [Fact]
    public void AFailedWriteStaysOnlineAndStillEndsNormally()
    {
        using var h = new ServiceHarness("backend.faults=realtime.updateChildren=fault");
        h.Await(CrashReportManager.StartService());
        h.Await(h.Backend.Auth.SignInAnonymouslyAsync());
        // The injected failure is absorbed: the returned task succeeds, so a caller cannot learn
        // of it there. It shows in the crash report and in Disconnected staying false, since going
        // offline follows only a write that worked.
        Assert.True(h.Await(RealtimeManager.WriteAccountDeletion()).IsCompletedSuccessfully);
        Assert.False(RealtimeManager.Disconnected);
        Assert.True(h.Backend.Realtime.IsOnline);
        Assert.Single(h.Crashes);
    }

    [Fact]
    public void WithoutASignedInUserTheWriteFaults()
    {
        using var h = new ServiceHarness();
        // Unlike a failed write, a missing user does reach the caller through the task, which is
        // already faulted when it is returned, so nothing is awaited.
        Assert.True(RealtimeManager.WriteAccountDeletion().IsFaulted);
    }
}
