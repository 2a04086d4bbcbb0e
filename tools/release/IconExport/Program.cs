/*
 * Renders the window icon at each needed size, encodes it as PNG and writes the same bytes in
 * three forms: loose files in a folder tree, one .ico and one .icns. Main drives it all and hands
 * size-ordered lists to two packers, which build their containers in memory and touch no files.
 */
using System.Buffers.Binary;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;

namespace Quillmoor.IconExport;

/// <summary>
/// Writes the app's icon, as the window draws it, for the releases: PNGs at the desktop sizes
/// (hicolor/NxN/apps/quillmoor.png), quillmoor.ico for Windows and quillmoor.icns for macOS.
/// </summary>
public static class Program
{
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    private static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: IconExport OUT_DIR");
            return 2;
        }
        string outDir = Path.GetFullPath(args[0]);
        var cache = new Dictionary<int, byte[]>();
        // Renders a size on first request and keeps it, so 256, wanted by all three outputs, is
        // drawn and encoded once.
        byte[] Png(int size)
        {
            if (!cache.TryGetValue(size, out var png)) cache[size] = png = PngFile.Encode(WindowIcon.Pixels(size), size, size);
            return png;
        }
        foreach (int size in PngSizes)
        {
            string dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
            // This also creates outDir as a parent, which the .ico and .icns writes after the loop
            // rely on.
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "quillmoor.png"), Png(size));
        }
        File.WriteAllBytes(Path.Combine(outDir, "quillmoor.ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(outDir, "quillmoor.icns"), Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size))).ToList()));
        Console.WriteLine($"icons written to {outDir}");
        return 0;
    }

    /// <summary>An icon file whose images are PNGs.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);   // little-endian
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image: with two
        // images the first offset is 38, and if that PNG has 500 bytes the second is 538.
        int offset = 6 + (16 * images.Count);
        foreach (var (size, png) in images)
        {
            // Width and height are single bytes, so 256 doesn't fit and the format stores it as 0.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must keep the order of the entry loop, since the offsets were summed in that order.
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>A macOS icon family whose entries are PNGs.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        // Every length here is big-endian and counts its own 8-byte header: a single 100-byte PNG
        // gives an entry length of 108 and a total of 116.
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            // Types must be four ASCII characters; a shorter one throws here.
            for (int i = 0; i < 4; i++) file[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }
}
