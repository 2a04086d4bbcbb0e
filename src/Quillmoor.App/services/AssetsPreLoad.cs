using Quillmoor.Backend.Assets;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Downloads everything labelled "preload" during start-up, with one automatic retry of the size request.</summary>
public sealed class AssetsPreLoad
{
    public const string RetryToast = "Oops, we couldn't download some content. Let us retry now...";

    public string preloadLabel = "preload";
    public event Action<float>? ProgressEvent;
    public event Action<bool>? CompletionEvent;

    private AssetHandle? downloadHandle;
    private int attempts;

    private readonly Action<Func<Task>> dispatch;
    private readonly Func<TimeSpan, Task> delay;
    private readonly Func<string, Task<long>> downloadSize;

    /// <param name="dispatch">queues a routine on the main thread</param>
    /// <param name="delay">asynchronous wait (a fake clock in tests)</param>
    /// <param name="downloadSize">the size request (StorageManager.GetDownloadSize by default)</param>
    public AssetsPreLoad(Action<Func<Task>>? dispatch = null, Func<TimeSpan, Task>? delay = null, Func<string, Task<long>>? downloadSize = null)
    {
        this.dispatch = dispatch ?? (r => _ = r());
        this.delay = delay ?? (t => Task.Delay(t));
        this.downloadSize = downloadSize ?? StorageManager.GetDownloadSize;
    }

    public int Attempts => attempts;

    public void preloadAssets() => dispatch(PreloadRoutine);

    /// <summary>A new fraction is reported only when it exceeds the last one by more than 10 %.</summary>
    public static bool ShouldReport(float fraction, float lastReported) => fraction > 1.1f * lastReported;

    private async Task PreloadRoutine()
    {
        long size;
        try
        {
            size = await downloadSize(preloadLabel);
        }
        catch (Exception)
        {
            if (attempts == 0)
            {
                attempts = 1;
                Popups.Toast(RetryToast, true);
                await PreloadRoutine();
            }
            else
            {
                Popups.Open(2, "Error #3", "Oops! We have encountered a problem. Please close the app and try again later.", "Close");
            }
            return;
        }

        if (size <= 0)
        {
            CompletionEvent?.Invoke(true);
            return;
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
            await delay(TimeSpan.FromMilliseconds(50));
        }
        CompletionEvent?.Invoke(handle.Status == AsyncOperationStatus.Succeeded);
        handle.Release();
        downloadHandle = null;
    }
}
