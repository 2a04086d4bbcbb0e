using Quillmoor.Platform;
using System.Globalization;
using Quillmoor.Engine;

namespace Quillmoor.Shell;

/// <summary>Small helpers shared by many screens.</summary>
public static class Tools
{
    /// <summary>Model name of the device (the desktop reports its operating system).</summary>
    private static readonly Scoped<Func<string>> deviceModel = new(() => () => Environment.OSVersion.VersionString);
    public static Func<string> DeviceModel { get => deviceModel.Value; set => deviceModel.Value = value; }

    public static bool IsArrayNullOrEmpty<T>(T[]? array) => array == null || array.Length == 0;

    public static bool IsNullOrEmpty<T>(IEnumerable<T>? sequence) => sequence == null || !sequence.Any();

    /// <summary>
    /// "#RRGGBB", "0xRRGGBB" or "RRGGBBAA" to a colour; without the two opacity digits the colour
    /// is opaque. Text that is not hexadecimal throws <see cref="FormatException"/>.
    /// </summary>
    public static Colour hexToColor(string hex)
    {
        string h = (hex ?? "").Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (h.Length < 6) throw new FormatException($"'{hex}' is not a colour");
        byte r = Byte(h, 0, hex!), g = Byte(h, 2, hex!), b = Byte(h, 4, hex!);
        byte a = h.Length == 8 ? Byte(h, 6, hex!) : (byte)255;
        return Colour.FromBytes(r, g, b, a);
    }

    public static bool IsIpad() => IsIpad(DeviceModel());

    public static bool IsIpad(string model) =>
        model.StartsWith("iPad", StringComparison.Ordinal) && !model.StartsWith("iPhone", StringComparison.Ordinal);

    private static byte Byte(string h, int at, string original) =>
        byte.TryParse(h.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"'{original}' is not a colour");
}
