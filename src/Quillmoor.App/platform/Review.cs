namespace Quillmoor.Platform;

/// <summary>Error codes of the review and update flows.</summary>
public enum ReviewErrorCode { NoError = 0, PlayStoreNotFound = 1, ErrorRequestingFlow = 2, ErrorLaunchingFlow = 3 }

/// <summary>What a successful review-flow request hands back, good for one launch.</summary>
public sealed class ReviewFlowInfo
{
    internal ReviewFlowInfo() { }
}

/// <summary>The store review flow: request, then launch.</summary>
public interface IReviewFlow
{
    Task<(ReviewFlowInfo? Info, ReviewErrorCode Error)> RequestReviewFlow();
    Task<ReviewErrorCode> LaunchReviewFlow(ReviewFlowInfo info);
}

public enum UpdateAvailability { Unknown = 0, UpdateNotAvailable = 1, UpdateAvailable = 2, DeveloperTriggeredUpdateInProgress = 3 }

/// <summary>An update check's answer; a published update names its version and the download page for this system.</summary>
public sealed record AppUpdateInfo(UpdateAvailability Availability, string? Version = null, string? DownloadPage = null);

/// <summary>The in-app update flow.</summary>
public interface IUpdateFlow
{
    Task<AppUpdateInfo?> GetAppUpdateInfo();
    Task StartUpdate(AppUpdateInfo info, bool allowAssetPackDeletion);
}

/// <summary>
/// Desktop review flow: the launch is a small dialog asking the reader to rate the app
/// (a popup with one button that closes it). A request hands out information for one launch.
/// </summary>
public sealed class DesktopReviewFlow : IReviewFlow
{
    public const string TITLE = "Enjoying Quillmoor?";
    public const string MESSAGE = "If you like reading here, please take a moment to rate Quillmoor. Thank you!";
    public const string BUTTON = "Maybe later";

    private ReviewFlowInfo? issued;

    public Task<(ReviewFlowInfo?, ReviewErrorCode)> RequestReviewFlow()
    {
        issued = new ReviewFlowInfo();
        return Task.FromResult<(ReviewFlowInfo?, ReviewErrorCode)>((issued, ReviewErrorCode.NoError));
    }

    public Task<ReviewErrorCode> LaunchReviewFlow(ReviewFlowInfo info)
    {
        if (info != issued) return Task.FromResult(ReviewErrorCode.ErrorLaunchingFlow);
        issued = null;
        Popups.Open(1, TITLE, MESSAGE, BUTTON);
        return Task.FromResult(ReviewErrorCode.NoError);
    }
}

/// <summary>The review and update seam.</summary>
public static class StoreFlows
{
    private static readonly Scoped<Func<IReviewFlow>> newReviewFlow = new(() => () => new DesktopReviewFlow());
    public static Func<IReviewFlow> NewReviewFlow { get => newReviewFlow.Value; set => newReviewFlow.Value = value; }
    private static readonly Scoped<Func<IUpdateFlow>> newUpdateFlow = new(() => () => new DesktopUpdateFlow());
    public static Func<IUpdateFlow> NewUpdateFlow { get => newUpdateFlow.Value; set => newUpdateFlow.Value = value; }
}
