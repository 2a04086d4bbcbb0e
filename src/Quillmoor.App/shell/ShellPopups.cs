using Quillmoor.Platform;
using Quillmoor.ScenesManagers;

namespace Quillmoor.Shell;

/// <summary>
/// Connects the app's popup, toast and maintenance-notice seams to the popup scene, the toasts
/// and the notification scene. Calls from other threads run at the next frame; popups asked for
/// before the scene manager exists are opened once it does.
/// </summary>
public sealed class ShellPopups : IPopupSink
{
    private static readonly Scoped<List<PopupContents>> waiting = new(() => new List<PopupContents>());

    /// <summary>Binds the seams, taking over what was asked for before.</summary>
    public static void Install()
    {
        var earlier = Popups.Sink as RecordingPopupSink;
        Popups.Sink = new ShellPopups();
        MaintenanceNotice.Opener = OpenNotice;
        if (earlier == null) return;
        lock (waiting.Value)
            foreach (var (kind, texts) in earlier.Popups) waiting.Value.Add(new PopupContents(kind, texts));
        foreach (var (text, isLong) in earlier.Toasts) ToastView.ShowAndroidToast(text, isLong ? ToastView.TOAST_LENGTH_LONG : ToastView.TOAST_LENGTH_SHORT);
    }

    public void OpenPopup(int kind, string[] texts)
    {
        var contents = new PopupContents(kind, texts);
        if (!ShellThread.Post(() => Open(contents)))
            lock (waiting.Value) waiting.Value.Add(contents);
    }

    public void ShowToast(string text, bool longToast)
    {
        string length = longToast ? ToastView.TOAST_LENGTH_LONG : ToastView.TOAST_LENGTH_SHORT;
        if (!ShellThread.Post(() => ToastView.ShowAndroidToast(text, length))) ToastView.ShowAndroidToast(text, length);
    }

    private static void Open(PopupContents contents)
    {
        var scenes = GameSceneManager.Instance;
        if (scenes == null) { lock (waiting.Value) waiting.Value.Add(contents); return; }
        scenes.OpenPopupScene(contents);
    }

    /// <summary>Opens what waited for the scene manager (it calls this once it exists).</summary>
    public static void Flush()
    {
        PopupContents[] now;
        lock (waiting.Value) { now = waiting.Value.ToArray(); waiting.Value.Clear(); }
        foreach (var c in now) Open(c);
    }

    private static void OpenNotice(string printedEnd, double seconds)
    {
        if (!ShellThread.Post(() => GameSceneManager.Instance?.OpenNotificationScene(printedEnd, seconds)))
            Popups.Toast(MaintenanceNotice.Text(printedEnd));
    }
}
