using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Shell;

/// <summary>Colours, draw orders and drawn shapes of the shell's screens (before any palette is loaded).</summary>
public static class ShellLook
{
    public static readonly Colour Night = Colour.FromBytes(22, 24, 36);
    public static readonly Colour NightLight = Colour.FromBytes(40, 43, 62);
    public static readonly Colour Parchment = Colour.FromBytes(246, 240, 228);
    public static readonly Colour Gold = Colour.FromBytes(214, 172, 96);
    public static readonly Colour Muted = Colour.FromBytes(168, 164, 178);
    public static readonly Colour Card = Colour.FromBytes(251, 248, 241);
    public static readonly Colour CardInk = Colour.FromBytes(44, 38, 33);
    public static readonly Colour CardInkSoft = Colour.FromBytes(92, 84, 76);
    public static readonly Colour ButtonInk = Colour.FromBytes(86, 66, 48);
    public static readonly Colour Backdrop = new(0.04f, 0.04f, 0.07f, 0.62f);

    // Draw order of the shell's canvases: the screens sit below 30.
    public const int MENU_ORDER = 30;
    public const int IMAGE_ORDER = 40;
    public const int TRANSITION_ORDER = 80;
    public const int NOTIFICATION_ORDER = 85;
    /// <summary>Below the sign-in prompt (88), which a blocked account flow opens.</summary>
    public const int BLOCK_ORDER = 87;
    public const int POPUP_ORDER = 90;

    private static Sprite? ring;

    /// <summary>A white anti-aliased ring (for radial fills); null where pictures cannot be made.</summary>
    public static Sprite? Ring()
    {
        if (ring != null) return ring;
        try
        {
            const int size = 128;
            const float outer = 62f, inner = 50f;
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(outer - d + 0.5f, 0, 1) * Math.Clamp(d - inner + 0.5f, 0, 1);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
            ring = Sprite.Whole(Texture.FromPixels(size, size, px, "ring"));
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            Log.Warning("ShellLook > Ring | " + e.Message);
        }
        return ring;
    }

    /// <summary>A root canvas drawn at <paramref name="order"/>.</summary>
    public static ScreenObject Canvas(string name, int order, string? tag = null) => UiBuild.Canvas(name, order, tag);

    /// <summary>A full-window picture that takes every pointer hit (nothing below it is reachable).</summary>
    public static Image Blocker(ScreenObject parent, string name, Colour colour)
    {
        var img = UiBuild.Panel(parent, name, colour);
        img.RaycastTarget = true;
        img.Transform.Stretch();
        return img;
    }
}
