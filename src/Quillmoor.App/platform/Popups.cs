namespace Quillmoor.Platform;

/// <summary>Receives popups (kind + 3 to 5 texts) and toasts; the shell connects it to the popup scene.</summary>
public interface IPopupSink
{
    void OpenPopup(int kind, string[] texts);
    void ShowToast(string text, bool longToast);
}

/// <summary>Process-wide popup and toast seam. Until the shell binds a sink, the calls are kept in order.</summary>
public static class Popups
{
    private static readonly Scoped<IPopupSink> sink = new(() => new RecordingPopupSink());
    public static IPopupSink Sink { get => sink.Value; set => sink.Value = value; }

    public static void Open(int kind, params string[] texts) => Sink.OpenPopup(kind, texts);
    public static void Toast(string text, bool longToast = true) => Sink.ShowToast(text, longToast);
}

/// <summary>Keeps every popup and toast it is given (tests and the start before the shell exists).</summary>
public sealed class RecordingPopupSink : IPopupSink
{
    public List<(int Kind, string[] Texts)> Popups { get; } = new();
    public List<(string Text, bool Long)> Toasts { get; } = new();

    public void OpenPopup(int kind, string[] texts) { lock (Popups) Popups.Add((kind, texts)); }
    public void ShowToast(string text, bool longToast) { lock (Toasts) Toasts.Add((text, longToast)); }
}
