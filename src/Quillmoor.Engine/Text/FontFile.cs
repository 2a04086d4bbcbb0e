/*
 * Decodes the big-endian tables of a TrueType font into metrics in em and a map from code points
 * to glyph numbers. The constructor does the parsing: the table directory gives the offsets, the
 * header tables give the vertical metrics and the number of advances, and one character-map
 * subtable fills the map. The map and the advances are not changed after that, so each lookup is a
 * dictionary or array read followed by a division by the units per em.
 */
using System.Buffers.Binary;

namespace Quillmoor.Engine.Text;

/// <summary>
/// One TrueType face: the raw bytes (for the rasteriser) and the metrics layout needs —
/// character map, horizontal advances and the vertical metrics — read straight from the tables.
/// </summary>
public sealed class FontFile
{
    public string Name { get; }
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    /// <summary>Ascender, descender (negative) and line gap in font units.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>
    /// Code point to glyph number. It stays empty when the font has no cmap table or no subtable
    /// that can be read here.
    /// </summary>
    private readonly Dictionary<int, int> cmap = new();
    private readonly ushort[] advances;
    private readonly int numHMetrics;

    public FontFile(string name, byte[] data)
    {
        Name = name;
        Data = data;
        var tables = ReadTables(data);
        // The head, hhea and hmtx tables are required and a missing one stops the load; a missing
        // cmap is tolerated further down.
        var head = tables.TryGetValue("head", out var h) ? h : throw new InvalidDataException($"{name}: no head table");
        UnitsPerEm = U16(data, head + 18);
        var hhea = tables.TryGetValue("hhea", out var hh) ? hh : throw new InvalidDataException($"{name}: no hhea table");
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        numHMetrics = U16(data, hhea + 34);
        int hmtx = tables.TryGetValue("hmtx", out var hm) ? hm : throw new InvalidDataException($"{name}: no hmtx table");
        advances = new ushort[numHMetrics];
        // Each hmtx entry is four bytes, the advance followed by a side bearing that is skipped,
        // hence the step of 4.
        for (int i = 0; i < numHMetrics; i++) advances[i] = U16(data, hmtx + i * 4);
        if (tables.TryGetValue("cmap", out var cm)) ReadCmap(data, cm);
    }

    public static FontFile Load(string name, string path) => new(name, File.ReadAllBytes(path));

    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);

    /// <summary>Advance of a character in em (1 = the font size).</summary>
    public float AdvanceEm(int codepoint)
    {
        // An unmapped character is measured as glyph 0, the font's missing-glyph shape.
        if (!cmap.TryGetValue(codepoint, out int gid)) gid = 0;
        // Glyphs past the last stored advance share that last one, as in monospaced fonts. With 3
        // advances, glyph 10 uses entry 2.
        int adv = numHMetrics == 0 ? 0 : advances[Math.Min(gid, numHMetrics - 1)];
        return adv / (float)UnitsPerEm;
    }

    public float AscentEm => Ascender / (float)UnitsPerEm;
    /// <summary>
    /// The stored descender is negative, so the sign is turned: -200 at 1000 units per em gives
    /// 0.2.
    /// </summary>
    public float DescentEm => -Descender / (float)UnitsPerEm;
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    private static Dictionary<string, int> ReadTables(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException("not a font file");
        int n = U16(d, 4);
        var t = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            // The offset counts from the start of the data, so callers add field positions to it
            // directly.
            t[tag] = (int)U32(d, rec + 8);
        }
        return t;
    }

    private void ReadCmap(byte[] d, int cmapOff)
    {
        int n = U16(d, cmapOff + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmapOff + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmapOff + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                (3, 0, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally good subtables, and an unsupported
            // one, scoring -1, can never replace the initial -1.
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) return;
        if (U16(d, best) == 12) ReadFormat12(d, best); else ReadFormat4(d, best);
    }

    private void ReadFormat4(byte[] d, int sub)
    {
        int segX2 = U16(d, sub + 6);
        // Four parallel arrays follow one another; the extra 2 skips the padding word between the
        // end codes and the start codes.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            short delta = S16(d, deltas + s * 2);
            int rangeOff = U16(d, ranges + s * 2);
            // 0xFFFF is left out because the closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int gid;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (rangeOff == 0) gid = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is measured from the position of its own entry, not from
                    // the start of the subtable.
                    int at = ranges + s * 2 + rangeOff + (c - start) * 2;
                    gid = at + 1 < d.Length ? U16(d, at) : 0;
                    if (gid != 0) gid = (gid + delta) & 0xFFFF;
                }
                if (gid != 0) cmap[c] = gid;
            }
        }
    }

    private void ReadFormat12(byte[] d, int sub)
    {
        uint groups = U32(d, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)g * 12;
            uint start = U32(d, rec), end = U32(d, rec + 4), gid = U32(d, rec + 8);
            // Characters in a group map to consecutive glyphs: start 100 with glyph 7 sends 102 to
            // 9.
            for (uint c = start; c <= end; c++) cmap[(int)c] = (int)(gid + c - start);
        }
    }

    /// <summary>
    /// The readers slice from the offset, so one that runs past the data throws instead of
    /// returning a partial value.
    /// </summary>
    private static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
    private static short S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
}
