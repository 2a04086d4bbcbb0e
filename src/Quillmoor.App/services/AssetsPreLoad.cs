using System.Collections;
using Quillmoor.Backend.Assets;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>
/// Downloads everything labelled "preload" during start-up. A failed size request or a failed
/// download is retried once (with a toast); a second failure opens "Error #3".
/// </summary>
public sealed class AssetsPreLoad
{
    public const string RetryToast = "Oops, we couldn't download some content. Let us retry now...";
    public const float PollSeconds = 0.05f;

    public string preloadLabel = "preload";
    public event Action<float>? ProgressEvent;
    public event Action<bool>? CompletionEvent;

    private AssetHandle? downloadHandle;
    private int attempts;
    private readonly Func<string, Task<long>> downloadSize;

    /// <param name="downloadSize">the size request; StorageManager.GetDownloadSize unless a test gives another</param>
    public AssetsPreLoad(Func<string, Task<long>>? downloadSize = null) =>
        this.downloadSize = downloadSize ?? StorageManager.GetDownloadSize;

    public int Attempts => attempts;

    /// <summary>Hands the preload routine to the main-thread dispatcher.</summary>
    public void preloadAssets() => MainThreadDispatcher.Enqueue(PreloadRoutine());

    /// <summary>A new fraction is reported only when it exceeds the last one by more than 10 %.</summary>
    public static bool ShouldReport(float fraction, float lastReported) => fraction > 1.1f * lastReported;

    public const string ERROR_TITLE = "Error #3";
    public const string ERROR_MESSAGE = "Oops! We have encountered a problem. Please close the app and try again later.";

    private IEnumerator PreloadRoutine()
    {
        var size = downloadSize(preloadLabel);
        yield return size;
        if (!size.IsCompletedSuccessfully)
        {
            if (attempts == 0)
            {
                attempts = 1;
                Popups.Toast(RetryToast, true);
                yield return PreloadRoutine();
            }
            else
            {
                Popups.Open(2, ERROR_TITLE, ERROR_MESSAGE, "Close");
            }
            yield break;
        }

        if (size.Completed() <= 0)
        {
            CompletionEvent?.Invoke(true);
            yield break;
        }

        var handle = RemoteAssets.System.DownloadDependenciesAsync(preloadLabel);
        downloadHandle = handle;
        float last = 0f;
        while (!handle.IsDone)
        {
            float fraction = handle.PercentComplete;
            if (ShouldReport(fraction, last))
            {
                last = fraction;
                ProgressEvent?.Invoke(fraction);
            }
            yield return new WaitForSecondsRealtime(PollSeconds);
        }
        bool succeeded = handle.Status == AsyncOperationStatus.Succeeded;
        var failure = handle.OperationException;
        handle.Release();
        downloadHandle = null;
        if (succeeded)
        {
            CompletionEvent?.Invoke(true);
            yield break;
        }
        // a failed download is retried once like the size request, then reported: never a silent wait
        CrashReportManager.LogException(failure ?? new InvalidOperationException("AssetsPreLoad > download failed"));
        if (attempts == 0)
        {
            attempts = 1;
            Popups.Toast(RetryToast, true);
            yield return PreloadRoutine();
            yield break;
        }
        CompletionEvent?.Invoke(false);
        Popups.Open(2, ERROR_TITLE, ERROR_MESSAGE, "Close");
    }
}
