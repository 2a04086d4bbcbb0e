using Quillmoor.Engine.Services;

namespace Quillmoor.Shell;

/// <summary>Short notices that disappear by themselves.</summary>
public static class ToastView
{
    public const string TOAST_LENGTH_SHORT = "LENGTH_SHORT";
    public const string TOAST_LENGTH_LONG = "LENGTH_LONG";

    /// <summary>Shows <paramref name="toast"/> for the time <paramref name="length"/> names.</summary>
    public static void ShowAndroidToast(string toast, string length) => ToastQueue.Shared.Show(toast, length);
}
