using Raylib_cs;

namespace Quillmoor.Engine.Services;

/// <summary>
/// The desktop's clipboard, through the window library while a window is open; without one
/// (headless hosts, tests) a text kept in the process stands for it.
/// </summary>
public static class Clipboard
{
    private static string kept = "";

    /// <summary>Puts the text on the clipboard; true when reading it back gives the same text.</summary>
    public static bool Set(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            kept = text;
            return true;
        }
        try
        {
            Raylib.SetClipboardText(text);
            return Raylib.GetClipboardText_() == text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Clipboard > Set | " + e.Message);
            return false;
        }
    }

    public static string Get()
    {
        if (!Raylib.IsWindowReady()) return kept;
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("Clipboard > Get | " + e.Message); return ""; }
    }
}
