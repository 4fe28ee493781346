/*
 * Parses the font bytes once, in the constructor, into lookup arrays; later queries read only
 * those. The table directory gives offsets, the metric tables give advances and vertical sizes,
 * and the cmap gives the codepoint-to-glyph mapping. A measurement goes from codepoint to glyph
 * index to advance, divided by unitsPerEm, so results are for size 1 and callers multiply by their
 * font size.
 */
using System.Buffers.Binary;

namespace Throng.Engine.UI;

/// <summary>Reads advances and vertical metrics from a TrueType file (head, hhea, hmtx, cmap formats 4 and 12).</summary>
public sealed class TrueTypeMetrics : FontMetrics
{
    readonly string path;
    readonly float unitsPerEm;
    readonly float ascent, descent, lineGap;
    readonly ushort[] advances;
    /// <summary>
    /// Indexed directly by codepoint; 0 means no glyph is mapped.
    /// </summary>
    readonly ushort[] bmpGlyphs = new ushort[0x10000];
    readonly Dictionary<int, ushort> astralGlyphs = [];

    public TrueTypeMetrics(string path, byte[] data)
    {
        this.path = path;
        var tables = ReadTables(data);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea)
            || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("maxp", out var maxp))
            throw new InvalidDataException("missing one of the head, hhea, hmtx, maxp or cmap tables");
        unitsPerEm = U16(data, head + 18);
        if (unitsPerEm <= 0) throw new InvalidDataException("unitsPerEm is zero");
        ascent = I16(data, hhea + 4) / unitsPerEm;
        // hhea stores depth below the baseline as a negative number, so it is negated: -200 at
        // 1000 units per em gives 0.2.
        descent = -I16(data, hhea + 6) / unitsPerEm;
        lineGap = I16(data, hhea + 8) / unitsPerEm;
        int metricCount = U16(data, hhea + 34);
        int glyphCount = U16(data, maxp + 4);
        advances = new ushort[Math.Max(glyphCount, metricCount)];
        // Glyphs past the last full record share its advance: with 3 records, glyph 7 reads record
        // 2. Each record is 4 bytes, advance first.
        for (var g = 0; g < advances.Length; g++)
            advances[g] = U16(data, hmtx + 4 * Math.Min(g, metricCount - 1));
        ReadCmap(data, cmap);
    }

    public override string? SourcePath => path;
    public override float Ascent => ascent;
    public override float Descent => descent;
    public override float LineGap => lineGap;

    public override float Advance(int codepoint)
    {
        if (codepoint is '\n' or '\r') return 0f;
        var glyph = Glyph(codepoint);
        // An unmapped codepoint measures as glyph 0, the font's missing-glyph shape, not as zero
        // width.
        return glyph < advances.Length ? advances[glyph] / unitsPerEm : 0f;
    }

    public override bool HasGlyph(int codepoint) => Glyph(codepoint) != 0;

    int Glyph(int codepoint)
    {
        if ((uint)codepoint < 0x10000) return bmpGlyphs[codepoint];
        return astralGlyphs.TryGetValue(codepoint, out var g) ? g : 0;
    }

    static Dictionary<string, int> ReadTables(byte[] data)
    {
        var count = U16(data, 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // A 12-byte header precedes 16-byte records; the offset at byte 8 of each counts from
            // the start of the data.
            var entry = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, entry, 4);
            tables[tag] = (int)U32(data, entry + 8);
        }
        return tables;
    }

    void ReadCmap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var sub = cmap + (int)U32(data, record + 4);
            var format = U16(data, sub);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && format12 < 0) format12 = sub;
            if (format == 4 && format4 < 0) format4 = sub;
        }
        if (format4 >= 0) ReadFormat4(data, format4);
        // Read second so that its mappings replace format 4's where both cover a codepoint.
        if (format12 >= 0) ReadFormat12(data, format12);
        if (format4 < 0 && format12 < 0) throw new InvalidDataException("no Unicode cmap subtable");
    }

    void ReadFormat4(byte[] data, int sub)
    {
        var segCount = U16(data, sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 bytes skip the padding word between the end and start arrays.
        var starts = ends + 2 * segCount + 2;
        var deltas = starts + 2 * segCount;
        var ranges = deltas + 2 * segCount;
        for (var s = 0; s < segCount; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            var delta = I16(data, deltas + 2 * s);
            var rangeAt = ranges + 2 * s;
            int rangeOffset = U16(data, rangeAt);
            // 0xFFFF is left out because the format's closing segment uses it as a terminator.
            for (var c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                // The mask wraps the sum to 16 bits: codepoint 65 with delta -36 gives glyph 29.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own entry's position, not from the table: offset
                    // 8 for the fourth character of a segment reads at rangeAt + 14.
                    var at = rangeAt + rangeOffset + 2 * (c - start);
                    if (at + 1 >= data.Length) continue;
                    glyph = U16(data, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                bmpGlyphs[c] = (ushort)glyph;
            }
        }
    }

    void ReadFormat12(byte[] data, int sub)
    {
        var groups = U32(data, sub + 12);
        for (var i = 0; i < groups; i++)
        {
            var g = sub + 16 + 12 * i;
            var start = U32(data, g);
            var end = U32(data, g + 4);
            var glyph = U32(data, g + 8);
            // Glyph ids run in step with codepoints: a group starting at 0x1F600 with glyph 500
            // maps 0x1F602 to 502. The upper cap also bounds the loop when a group's end is huge.
            for (var c = start; c <= end && c <= 0x10FFFF; c++)
            {
                var id = (ushort)(glyph + (c - start));
                if (c < 0x10000) bmpGlyphs[c] = id;
                else astralGlyphs[(int)c] = id;
            }
        }
    }

    /// <summary>
    /// Font data is big-endian on every platform; a read past the end of the array throws.
    /// </summary>
    static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    static short I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
