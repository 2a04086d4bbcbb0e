using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>Keys; the numbers are the window library's key codes, so hosts cast directly.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
    Back = 4,
}

public enum PointerEventKind { Press, Move, Release }

/// <summary>One raw pointer event in window pixels (origin top-left, y down).</summary>
public readonly record struct RawPointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Everything the host saw since the last frame. Window and headless hosts fill the same
/// structure, so simulated input takes the same path as real input.
/// </summary>
public sealed class InputFrame
{
    public readonly List<RawPointerEvent> Pointer = new();
    public readonly List<Key> KeysPressed = new();
    public readonly List<Key> KeysReleased = new();
    /// <summary>Keys held long enough to repeat this frame (text editing; not in <see cref="KeysPressed"/>).</summary>
    public readonly List<Key> KeysRepeated = new();
    public readonly System.Text.StringBuilder Typed = new();
    /// <summary>Full paths of files dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();
    public float Wheel;
    public int WindowWidth = 540;
    public int WindowHeight = 960;

    /// <summary>Any event at all this frame (a resting engine wakes for it).</summary>
    public bool HasEvents => Pointer.Count > 0 || KeysPressed.Count > 0 || KeysReleased.Count > 0 || KeysRepeated.Count > 0 || Typed.Length > 0 || Wheel != 0 || DroppedFiles.Count > 0;

    public void Clear()
    {
        Pointer.Clear(); KeysPressed.Clear(); KeysReleased.Clear(); KeysRepeated.Clear(); Typed.Clear(); DroppedFiles.Clear(); Wheel = 0;
    }
}

/// <summary>Input state of one engine, updated at the start of each frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();

    /// <summary>This frame's raw events, in order (pointer-event dispatch reads these).</summary>
    public InputFrame Frame { get; private set; } = new();
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float Wheel => Frame.Wheel;
    public string TypedText { get; private set; } = "";
    /// <summary>Files dropped on the window this frame (full paths, in order).</summary>
    public IReadOnlyList<string> DroppedFiles => Frame.DroppedFiles;
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;
    /// <summary>The pointer or a key is held down (a hold may mean something without further events).</summary>
    public bool AnyHeld => PointerHeld || held.Count > 0;
    /// <summary>The window size differs from the frame before.</summary>
    public bool SizeChanged { get; private set; }

    internal void Apply(InputFrame f)
    {
        Frame = f;
        down.Clear(); up.Clear();
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        foreach (var e in f.Pointer)
        {
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Press) { PointerHeld = true; PointerPressedThisFrame = true; }
            else if (e.Kind == PointerEventKind.Release) { PointerHeld = false; PointerReleasedThisFrame = true; }
        }
        foreach (var k in f.KeysPressed) { down.Add(k); held.Add(k); }
        foreach (var k in f.KeysReleased) { up.Add(k); held.Remove(k); }
        TypedText = f.Typed.Length == 0 ? "" : f.Typed.ToString();
        int w = Math.Max(1, f.WindowWidth), h = Math.Max(1, f.WindowHeight);
        SizeChanged = w != ScreenWidth || h != ScreenHeight;
        ScreenWidth = w;
        ScreenHeight = h;
    }

    /// <summary>The key was used by the event system: <see cref="GetKeyDown"/> no longer reports it this frame.</summary>
    internal void Consume(Key k) => down.Remove(k);

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
}

/// <summary>Input of the current engine.</summary>
public static class Input
{
    private static InputState S => ScreenEngine.Current.Input;
    public static Vector2 PointerPosition => S.PointerPosition;
    /// <summary>Fingers on the screen: the mouse is one finger, down while its button is held.</summary>
    public static int TouchCount => S.PointerHeld ? 1 : 0;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static string TypedText => S.TypedText;
    public static float Wheel => S.Wheel;
    public static IReadOnlyList<string> DroppedFiles => S.DroppedFiles;
}

/// <summary>The size in pixels of the view the layout fills: the whole window.</summary>
public static class Screen
{
    public static int Width => ScreenEngine.Current.Input.ScreenWidth;
    public static int Height => ScreenEngine.Current.Input.ScreenHeight;
}
