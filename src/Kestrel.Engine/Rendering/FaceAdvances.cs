using System.Buffers.Binary;

namespace Kestrel.Engine;

/// <summary>
/// Glyph lookup and advance widths of one face, read from its 'cmap', 'hhea' and 'hmtx' tables, so a line can be
/// measured without rasterising a glyph. The cmap subtable is chosen and the pixel advance rounded as the
/// rasteriser (stb_truetype) does, so measured and drawn lines agree. Keeps only table offsets; the bytes are passed
/// in, so a mapped face stays mapped rather than copied.
/// </summary>
public sealed class FaceAdvances
{
    const uint CmapTag = 0x636D6170, HheaTag = 0x68686561, HmtxTag = 0x686D7478;

    readonly int m_cmap, m_hmtx, m_hmtxLength, m_metricCount, m_lineUnits;

    FaceAdvances(int cmap, int hmtx, int hmtxLength, int metricCount, int lineUnits)
    {
        (m_cmap, m_hmtx, m_hmtxLength, m_metricCount, m_lineUnits) = (cmap, hmtx, hmtxLength, metricCount, lineUnits);
    }

    /// <summary>The face's tables; null when one it needs is missing or broken.</summary>
    public static FaceAdvances? Read(ReadOnlySpan<byte> sfnt)
    {
        if (sfnt.Length < 12) return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(sfnt[4..]);
        int cmap = -1, hhea = -1, hmtx = -1, hmtxLength = 0;
        for (int i = 0; i < numTables && 12 + (i + 1) * 16 <= sfnt.Length; i++)
        {
            var r = sfnt[(12 + i * 16)..];
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(r);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if (offset > sfnt.Length || length > sfnt.Length - offset) continue;
            if (tag == CmapTag) cmap = (int)offset;
            else if (tag == HheaTag && length >= 36) hhea = (int)offset;
            else if (tag == HmtxTag) (hmtx, hmtxLength) = ((int)offset, (int)length);
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
        int lineUnits = BinaryPrimitives.ReadInt16BigEndian(sfnt[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(sfnt[(hhea + 6)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(sfnt[(hhea + 34)..]);
        int map = UnicodeMap(sfnt, cmap);
        if (map < 0 || lineUnits <= 0 || metrics == 0 || metrics * 4 > hmtxLength) return null;
        return new FaceAdvances(map, hmtx, hmtxLength, metrics, lineUnits);
    }

    /// <summary>The advance in pixels at a pixel height (ascender to descender), truncated as the rasteriser does; 0 for a codepoint the face lacks.</summary>
    public int Advance(ReadOnlySpan<byte> sfnt, int codepoint, int pixelHeight)
    {
        int glyph = GlyphIndex(sfnt, codepoint);
        if (glyph == 0) return 0;
        int units = BinaryPrimitives.ReadUInt16BigEndian(sfnt[(m_hmtx + 4 * Math.Min(glyph, m_metricCount - 1))..]);
        float scale = pixelHeight / (float)m_lineUnits;
        return (int)(units * scale);
    }

    /// <summary>The glyph of a codepoint; 0 (the missing glyph) when the face has none.</summary>
    public int GlyphIndex(ReadOnlySpan<byte> sfnt, int codepoint)
    {
        if (codepoint < 0 || m_cmap + 8 > sfnt.Length) return 0;
        var t = sfnt[m_cmap..];
        switch (BinaryPrimitives.ReadUInt16BigEndian(t))
        {
            case 0:
                return codepoint < 256 && 6 + codepoint < t.Length ? t[6 + codepoint] : 0;
            case 4:
                return Format4(t, codepoint);
            case 6:
            {
                int first = BinaryPrimitives.ReadUInt16BigEndian(t[6..]), count = BinaryPrimitives.ReadUInt16BigEndian(t[8..]);
                int k = codepoint - first;
                return k >= 0 && k < count && 10 + 2 * k + 2 <= t.Length ? BinaryPrimitives.ReadUInt16BigEndian(t[(10 + 2 * k)..]) : 0;
            }
            case 12:
            case 13:
                return Format12(t, codepoint, BinaryPrimitives.ReadUInt16BigEndian(t) == 13);
            default:
                return 0;
        }
    }

    // The last Unicode subtable wins (Microsoft BMP or full repertoire, or any Unicode platform one), as in stb_truetype.
    static int UnicodeMap(ReadOnlySpan<byte> sfnt, int cmap)
    {
        if (cmap + 4 > sfnt.Length) return -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(sfnt[(cmap + 2)..]), found = -1;
        for (int i = 0; i < count && cmap + 4 + (i + 1) * 8 <= sfnt.Length; i++)
        {
            var r = sfnt[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r), encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            long offset = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            if (offset + 8 > sfnt.Length) continue;
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) found = (int)offset;
        }
        return found;
    }

    static int Format4(ReadOnlySpan<byte> t, int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        if (ranges + segments * 2 > t.Length) return 0;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (BinaryPrimitives.ReadUInt16BigEndian(t[(ends + mid * 2)..]) < codepoint) lo = mid + 1;
            else hi = mid;
        }
        int s = lo;
        int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
        if (codepoint < start || codepoint > BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..])) return 0;
        int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
        int range = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + s * 2)..]);
        if (range == 0) return (codepoint + delta) & 0xFFFF;
        int at = ranges + s * 2 + range + (codepoint - start) * 2;
        if (at + 2 > t.Length) return 0;
        // Read as stb_truetype reads it: without the segment's delta.
        return BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
    }

    static int Format12(ReadOnlySpan<byte> t, int codepoint, bool manyToOne)
    {
        if (t.Length < 16) return 0;
        long groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        if (16 + groups * 12 > t.Length) return 0;
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            var g = t[(int)(16 + mid * 12)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if ((uint)codepoint < start) hi = mid - 1;
            else if ((uint)codepoint > end) lo = mid + 1;
            else
            {
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
                return (int)(manyToOne ? glyph : glyph + ((uint)codepoint - start));
            }
        }
        return 0;
    }
}
