/*
 * Spaces out review requests using one stored number and a two-step store flow.
 * UpdateCountersAndShowcase reads that number as a visit count up to 3 and as a due time above
 * that, and CheckOrPrep acts on it. A due request takes two visits: the first queues
 * PlayStoreReviewer's preparation, the next launches it and stores a new due time. canShow carries
 * that step between visits and lives only in memory, so a new instance prepares again.
 */
using System.Collections;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Decides when to ask the reader for a review: book-page visits, then the trusted clock.</summary>
public sealed class AppReviewManager
{
    public const string REVIEW_TIMER_KEY = "review_timer";

    private static readonly Scoped<AppReviewManager?> instance = new();

    public bool canShow;
    public readonly PlayStoreReviewer storeReviewer = new();

    private AppReviewManager() { }

    public static AppReviewManager GetInstance() => instance.Value ??= new AppReviewManager();

    /// <summary>Called each time a book page has finished building.</summary>
    public void UpdateCountersAndShowcase()
    {
        string stored = Preferences.GetString(REVIEW_TIMER_KEY, "-1");
        // Text that does not parse restarts the count, just as a missing preference does.
        if (!long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t)) t = -1;
        // From nothing stored, visits one to three store 1, 2 and 3. The fourth prepares and
        // leaves 3 in place; the fifth launches and replaces 3 with a due time.
        switch (t)
        {
            case -1: Store(1); break;
            case 1 or 2: Store(t + 1); break;
            case 3: CheckOrPrep(7); break;
            default:
                if (TimeManager.GetServerEpoch() >= t) CheckOrPrep(14);
                break;
        }
    }

    public void CheckOrPrep(int days)
    {
        if (!canShow)
        {
            PrepForReviewFlow();
            return;
        }
        StartReviewFlow();
        // The number counts minutes: days × 60,000 ms.
        Store(TimeManager.GetServerEpoch() + days * 60_000L);
    }

    public void PrepForReviewFlow()
    {
        MainThreadDispatcher.Enqueue(storeReviewer.PrepForReviewFlow());
        // Set when the preparation is queued, not when it succeeds; StartReviewFlow in the
        // reviewer copes with missing info.
        canShow = true;
    }

    public void StartReviewFlow()
    {
        MainThreadDispatcher.Enqueue(storeReviewer.StartReviewFlow());
        canShow = false;
    }

    private static void Store(long value) => Preferences.SetString(REVIEW_TIMER_KEY, value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Drives the platform's two-step review flow.</summary>
public sealed class PlayStoreReviewer
{
    public readonly IReviewFlow ReviewMnger = StoreFlows.NewReviewFlow();
    public ReviewFlowInfo? PlayReviewMnger;

    public IEnumerator PrepForReviewFlow()
    {
        var request = MainThreadTasks.Guard(() => ReviewMnger.RequestReviewFlow());
        yield return new WaitUntil(() => request.IsCompleted);
        if (!request.IsCompletedSuccessfully) { CrashReportManager.LogTrivialError(ReviewErrorCode.ErrorRequestingFlow.ToString()); yield break; }
        var (info, error) = request.Completed();
        if (error != ReviewErrorCode.NoError || info == null) { CrashReportManager.LogTrivialError(error.ToString()); yield break; }
        PlayReviewMnger = info;
    }

    public IEnumerator StartReviewFlow()
    {
        // Null when the preparation failed or has not finished; the routine then ends without a
        // launch.
        var info = PlayReviewMnger;
        if (info == null) yield break;
        var launch = MainThreadTasks.Guard(() => ReviewMnger.LaunchReviewFlow(info));
        yield return new WaitUntil(() => launch.IsCompleted);
        // Cleared whatever the outcome, so each info is launched once.
        PlayReviewMnger = null;
        var error = launch.IsCompletedSuccessfully ? launch.Completed() : ReviewErrorCode.ErrorLaunchingFlow;
        if (error != ReviewErrorCode.NoError) CrashReportManager.LogTrivialError(error.ToString());
    }
}
