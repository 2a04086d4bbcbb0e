/*
 * Checks what the analytics and crash-reporting managers leave behind in the harness's backend:
 * event parameters, consent state and crash records. Each test builds its own ServiceHarness,
 * drives the static managers, then reads the outcome back through h.Backend or h.Crashes. The
 * crash tests await CrashReportManager.StartService before they report anything, while the event
 * test starts the whole backend instead.
 */
using Quillmoor.Testing;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Services;

public class AnalyticsCrashTests
{
    [Fact]
    public void ChapterEndsSendIntegersAndBookEndsText()
    {
        using var h = new ServiceHarness();
        Assert.Equal(BackendStatusCode.SuccessStatus, h.StartBackend());
        AnalyticsManager.LogEventForBookChapter(AnalyticsManager.EVENT_CHAPTER_END, 12, 3);
        AnalyticsManager.LogEventSingleParam(AnalyticsManager.EVENT_BOOK_END, AnalyticsManager.PROPERTY_BOOK, "12");
        var events = h.Backend.Analytics.Events();
        // The chapter event carries its numbers as JSON numbers, while the single-parameter call
        // was handed a string, so the same book 12 is quoted in the second event.
        Assert.Equal("{\"book\":12,\"chapter\":3}", events[0].ParamsJson);
        Assert.Equal("{\"book\":\"12\"}", events[1].ParamsJson);
        // the starter gave analytics the instance id as its user id
        Assert.Equal(h.Await(h.Backend.Analytics.GetAnalyticsInstanceIdAsync()).Done(), events[0].UserId);
    }

    [Fact]
    public void TrackingConsentGrantsStorageAndThePersonalisationProperty()
    {
        using var h = new ServiceHarness();
        Assert.False(AdsConsent.AllowsAnalytics);
        Assert.False(h.Backend.Analytics.State().ContainsKey("analytics.consent.AnalyticsStorage"));
        // The flag is set before the restart and read after it, so the choice has to survive into
        // the new run and be applied to the backend there; the test itself never calls
        // StartBackend.
        AdsConsent.AllowsAnalytics = true;
        h.Restart();
        Assert.True(AdsConsent.AllowsAnalytics);
        var state = h.Backend.Analytics.State();
        Assert.Equal("Granted", state["analytics.consent.AdStorage"]);
        Assert.Equal("Granted", state["analytics.consent.AnalyticsStorage"]);
        Assert.Equal("true", state["analytics.property.allow_personalized_ads"]);
        Assert.True(h.Backend.Analytics.CollectionEnabled);
    }

    [Fact]
    public void InnerExceptionsAreRecordedAndACancelledTaskRecordsNothing()
    {
        using var h = new ServiceHarness();
        h.Await(CrashReportManager.StartService());
        // A cancelled task has a null Exception, so both calls must accept null and record
        // nothing.
        CrashReportManager.LogInnerException(null);
        CrashReportManager.LogInnerExceptionWithStatus(null, "k", "v");
        Assert.Empty(h.Crashes);

        // A task's Exception is an AggregateException around the real one; the report must name
        // the inner InvalidDataException, not the wrapper.
        var failed = Task.FromException(new InvalidDataException("inner"));
        // The log line and user id are given before the exception, because the report carries what
        // was set by the time it is recorded.
        CrashReportManager.LogTrivialError("Step > Detail | x");
        CrashReportManager.FinishStartup("uid-1");
        CrashReportManager.LogInnerExceptionWithStatus(failed.Exception, "auth_linkage_error_status", "Failed");
        var r = Assert.Single(h.Crashes);
        Assert.Equal(typeof(InvalidDataException).FullName, r.Type);
        Assert.Equal("Failed", r.Keys["auth_linkage_error_status"]);
        Assert.Equal(new[] { "Step > Detail | x" }, r.Logs);
        Assert.Equal("uid-1", r.UserId);
    }

    [Fact]
    public void TheCatalogueErrorSeamReachesCrashReports()
    {
        using var h = new ServiceHarness();
        h.Await(CrashReportManager.StartService());
        Quillmoor.Platform.ErrorReports.LogException(new IOException("from the catalogue"));
        Assert.Equal("from the catalogue", Assert.Single(h.Crashes).Message);
    }
}
