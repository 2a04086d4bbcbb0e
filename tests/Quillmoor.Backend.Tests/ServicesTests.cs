/*
 * Checks the dependency check, messaging, analytics, realtime data and crash reporting through the
 * backend's public API. The token, analytics and crash tests write through one backend and read
 * through a second one opened over the same TempBackend, so the state has to be shared through
 * storage and not held in memory. The realtime test opens its backend directly in order to supply
 * its own clock.
 */
using System.Text.Json;
using Quillmoor.Backend;

namespace Quillmoor.Backend.Tests;

public class ServicesTests
{
    [Fact]
    public async Task DependencyCheckFailsWhenTheFolderCannotBeUsed()
    {
        using var t = new TempBackend();
        Assert.Equal(DependencyStatus.Available, await t.Open().CheckAndFixDependenciesAsync());

        // A plain file stands where a parent folder is needed, so the backend folder cannot be
        // created. Open still returns an object; the failure shows in IsUsable, in the status and
        // in each faulted call tried here.
        string blocker = Path.Combine(t.Root, "file");
        File.WriteAllText(blocker, "not a folder");
        using var b = EmbeddedBackend.Open(new BackendOptions { Folder = Path.Combine(blocker, "backend") });
        Assert.False(b.IsUsable);
        Assert.NotEqual(DependencyStatus.Available, await b.CheckAndFixDependenciesAsync());
        await TaskAssert.Faults(b.Auth.SignInAnonymouslyAsync());
    }

    [Fact]
    public async Task TokenAndInstanceIdAreStablePerInstallation()
    {
        using var t = new TempBackend();
        var a = t.Open();
        string token = await a.Messaging.GetTokenAsync(), id = await a.Analytics.GetAnalyticsInstanceIdAsync();
        a.Messaging.TokenRegistrationOnInitEnabled = true;
        var b = t.Open();
        Assert.Equal(token, await b.Messaging.GetTokenAsync());
        Assert.Equal(id, await b.Analytics.GetAnalyticsInstanceIdAsync());
        Assert.True(b.Messaging.TokenRegistrationOnInitEnabled);
        using var other = new TempBackend();
        // A separate installation must get its own token, which rules out a constant that would
        // pass the checks above.
        Assert.NotEqual(token, await other.Open().Messaging.GetTokenAsync());
    }

    [Fact]
    public async Task RealtimeUpdateKeepsOtherChildrenStampsServerTimeAndWaitsWhileOffline()
    {
        using var t = new TempBackend();
        // The fixed clock makes the expected server timestamp exact: 1700000000123 milliseconds.
        var now = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123);
        var b = EmbeddedBackend.Open(new BackendOptions { Folder = t.Folder, Clock = () => now });
        var user = await b.Auth.SignInAnonymouslyAsync();
        await b.Realtime.UpdateChildrenAsync("d", new Dictionary<string, object?> { ["other"] = "x" });

        b.Realtime.GoOffline();
        // Not awaited here, because the write stays pending until GoOnline and awaiting it now
        // would hang the test.
        var write = b.Realtime.UpdateChildrenAsync("d", new Dictionary<string, object?> { [user.UserId] = ServerValue.Timestamp });
        // Gives a write that wrongly ignores the offline state time to finish, so that the next
        // check can catch it.
        await Task.Delay(50);
        Assert.False(write.IsCompleted);
        b.Realtime.GoOnline();
        await write;

        var children = await b.Realtime.GetChildrenAsync("d");
        // Children come back as JSON text, so a string keeps its quotes while the timestamp below
        // is a bare number. This child was written earlier and shows that an update leaves
        // siblings alone.
        Assert.Equal("\"x\"", children["other"]);
        Assert.Equal("1700000000123", children[user.UserId]);
        // A deactivation record disables the account on the server.
        Assert.Equal(5, (await TaskAssert.Faults(user.ReloadAsync())).ErrorCode);
        b.Dispose();
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a$")]
    [InlineData("")]
    public void RealtimeRefusesBadKeys(string key)
    {
        using var t = new TempBackend();
        var b = t.Open();
        // The exception must come from the call itself and not from the returned task. The lambda
        // discards that task, so a fault stored in it would go unnoticed and the test would fail.
        Assert.Throws<BackendException>(() => { _ = b.Realtime.UpdateChildrenAsync("d", new Dictionary<string, object?> { [key] = 1 }); });
    }

    [Fact]
    public void AnalyticsRecordsTypedParametersOnlyWhileCollectionIsOn()
    {
        using var t = new TempBackend();
        var b = t.Open();
        // Collection is off on a fresh backend, and this event is lost for good: turning
        // collection on later does not bring it back.
        b.Analytics.LogEvent("dropped");
        b.Analytics.SetAnalyticsCollectionEnabled(true);
        b.Analytics.SetUserId("u1");
        b.Analytics.LogEvent(AnalyticsNames.EventLevelUp, new Parameter("book", 12), new Parameter("chapter", 3));
        b.Analytics.LogEvent(AnalyticsNames.EventLevelEnd, new Parameter("book", "12"));
        b.Analytics.SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AnalyticsStorage] = ConsentStatus.Granted });

        var events = t.Open().Analytics.Events();
        Assert.Equal(new[] { "level_up", "level_end" }, events.Select(e => e.Name));
        // The parameter's type is kept: the int 12 is written as a number, while the string "12"
        // in the next event stays quoted.
        Assert.Equal("{\"book\":12,\"chapter\":3}", events[0].ParamsJson);
        Assert.Equal("{\"book\":\"12\"}", events[1].ParamsJson);
        Assert.All(events, e => Assert.Equal("u1", e.UserId));
        Assert.Equal("Granted", b.Analytics.State()["analytics.consent.AnalyticsStorage"]);
    }

    [Fact]
    public void CrashReportsCarryKeysAndTheLogLinesSinceTheLastReport()
    {
        using var t = new TempBackend();
        var b = t.Open();
        b.Crashes.LogException(new InvalidOperationException("before start"));
        b.Crashes.Log("line 1");
        b.Crashes.IsCollectionEnabled = true;
        b.Crashes.SetUserId("u9");
        b.Crashes.SetCustomKey("time_manager_attempt", "a|b|c");
        b.Crashes.Log("line 2");
        Exception thrown;
        // An exception gets its stack trace only when thrown, and the check on Stack below looks
        // for this method's name in it.
        try { throw new TimeoutException("late"); } catch (Exception e) { thrown = e; }
        b.Crashes.LogException(thrown);
        b.Crashes.Log("line 3");

        var reports = t.Open().Crashes.Reports();
        Assert.Equal(2, reports.Count);
        Assert.Equal("before start", reports[0].Message);
        Assert.Equal(new[] { "line 1" }, reports[0].Logs);
        Assert.Equal("System.TimeoutException", reports[1].Type);
        Assert.Contains(nameof(CrashReportsCarryKeysAndTheLogLinesSinceTheLastReport), reports[1].Stack);
        Assert.Equal("a|b|c", reports[1].Keys["time_manager_attempt"]);
        Assert.Equal(new[] { "line 2" }, reports[1].Logs);
        Assert.Equal("u9", reports[1].UserId);
        Assert.Equal(new[] { "line 3" }, b.Crashes.PendingLog());
    }
}
