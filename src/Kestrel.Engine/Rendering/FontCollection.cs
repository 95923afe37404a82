using System.Buffers.Binary;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// Reads TrueType/OpenType collections (.ttc) and copies one face out as a standalone font file,
/// because the rasteriser reads single faces only.
/// </summary>
public static class TrueTypeCollection
{
    const uint TtcTag = 0x74746366; // 'ttcf'
    const uint NameTag = 0x6E616D65; // 'name'
    const int TableRecordSize = 16;

    /// <summary>True when the bytes start with a collection header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    /// <summary>The number of faces in the collection; 0 when it is not one.</summary>
    public static int FaceCount(ReadOnlySpan<byte> ttc)
    {
        if (!IsCollection(ttc)) return 0;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]);
        return count > (uint)(ttc.Length - 12) / 4 ? 0 : (int)count;
    }

    /// <summary>The family name of each face (empty where a face has none); empty when the bytes are not a collection.</summary>
    public static string[] FamilyNames(byte[] ttc)
    {
        int count = FaceCount(ttc);
        var names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = TryReadDirectory(ttc, FaceOffset(ttc, i), out var tables) ? FamilyName(ttc, tables) ?? "" : "";
        return names;
    }

    /// <summary>Face <paramref name="index"/> as a standalone font file; null (and one log line) when the input is bad.</summary>
    public static byte[]? ExtractFace(byte[] ttc, int index, EngineLog? log = null)
    {
        log ??= EngineHost.Current?.Log;
        int count = FaceCount(ttc);
        if (count == 0)
        {
            log?.Error("font collection: not a .ttc file");
            return null;
        }
        if ((uint)index >= (uint)count)
        {
            log?.Error($"font collection: face {index} asked for, the file has {count}");
            return null;
        }
        long offset = FaceOffset(ttc, index);
        if (!TryReadDirectory(ttc, offset, out var tables))
        {
            log?.Error($"font collection: face {index} has a broken table directory");
            return null;
        }
        return Build(ttc, BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan((int)offset)), tables);
    }

    /// <summary>The first face whose family name (or typographic family name) is <paramref name="family"/>, ignoring case.</summary>
    public static byte[]? ExtractFace(byte[] ttc, string family, EngineLog? log = null)
    {
        log ??= EngineHost.Current?.Log;
        int count = FaceCount(ttc);
        for (int i = 0; i < count; i++)
        {
            if (!TryReadDirectory(ttc, FaceOffset(ttc, i), out var tables)) continue;
            if (HasFamily(ttc, tables, family)) return ExtractFace(ttc, i, log);
        }
        log?.Error(count == 0 ? "font collection: not a .ttc file" : $"font collection: no face of family '{family}' among {count}");
        return null;
    }

    /// <summary>The family name (name id 1) of a standalone font file; null when it has none or is not a font.</summary>
    public static string? FamilyName(ReadOnlySpan<byte> sfnt) => TryReadDirectory(sfnt, 0, out var tables) ? FamilyName(sfnt, tables) : null;

    static long FaceOffset(ReadOnlySpan<byte> ttc, int index) => BinaryPrimitives.ReadUInt32BigEndian(ttc[(12 + 4 * index)..]);

    readonly record struct Table(uint Tag, uint Checksum, uint Offset, uint Length);

    static bool TryReadDirectory(ReadOnlySpan<byte> data, long offset, out Table[] tables)
    {
        tables = [];
        if (offset < 0 || offset + 12 > data.Length) return false;
        var span = data[(int)offset..];
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        if (numTables == 0 || 12 + (long)numTables * TableRecordSize > span.Length) return false;
        tables = new Table[numTables];
        for (int i = 0; i < numTables; i++)
        {
            var r = span[(12 + i * TableRecordSize)..];
            var t = new Table(BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                              BinaryPrimitives.ReadUInt32BigEndian(r[8..]), BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            if ((long)t.Offset + t.Length > data.Length) return false;
            tables[i] = t;
        }
        return true;
    }

    static byte[] Build(byte[] source, uint sfntVersion, Table[] tables)
    {
        int n = tables.Length;
        long size = 12 + n * TableRecordSize;
        foreach (var t in tables) size += Pad(t.Length);
        var output = new byte[size];
        var o = output.AsSpan();
        int entrySelector = 0;
        while ((2 << entrySelector) <= n) entrySelector++;
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt32BigEndian(o, sfntVersion);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(o[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(o[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(o[10..], (ushort)(n * 16 - searchRange));
        // Records must stay sorted by tag; the source directory already is, but a sloppy one must not break lookups.
        var order = (Table[])tables.Clone();
        Array.Sort(order, (a, b) => a.Tag.CompareTo(b.Tag));
        long at = 12 + n * TableRecordSize;
        for (int i = 0; i < n; i++)
        {
            var t = order[i];
            var r = o[(12 + i * TableRecordSize)..];
            BinaryPrimitives.WriteUInt32BigEndian(r, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], t.Length);
            Buffer.BlockCopy(source, (int)t.Offset, output, (int)at, (int)t.Length);
            at += Pad(t.Length);
        }
        return output;
    }

    static long Pad(uint length) => (length + 3L) & ~3L;

    static bool HasFamily(ReadOnlySpan<byte> data, Table[] tables, string family)
    {
        foreach (var (id, name) in Names(data, tables))
            if ((id == 1 || id == 16) && string.Equals(name, family, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static string? FamilyName(ReadOnlySpan<byte> data, Table[] tables)
    {
        string? fallback = null;
        foreach (var (id, name) in Names(data, tables))
        {
            if (id != 1) continue;
            // Prefer an English (Windows, en-US) record; any other name id 1 otherwise.
            if (name.Length > 0 && name.All(c => c < 128)) return name;
            fallback ??= name;
        }
        return fallback;
    }

    static List<(int Id, string Name)> Names(ReadOnlySpan<byte> data, Table[] tables)
    {
        var names = new List<(int, string)>();
        foreach (var t in tables)
        {
            if (t.Tag != NameTag || t.Length < 6) continue;
            var span = data.Slice((int)t.Offset, (int)t.Length);
            int count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
            int strings = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            for (int i = 0; i < count && 6 + (i + 1) * 12 <= span.Length; i++)
            {
                var r = span[(6 + i * 12)..];
                int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
                int nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
                int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
                int offset = strings + BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
                if (offset + length > span.Length) continue;
                var bytes = span.Slice(offset, length);
                // Unicode and Windows records are UTF-16BE; Macintosh ones are single-byte Roman.
                string text = platform is 0 or 3 ? Encoding.BigEndianUnicode.GetString(bytes) : Encoding.Latin1.GetString(bytes);
                names.Add((nameId, text));
            }
        }
        return names;
    }
}

/// <summary>Metrics read from a single face's tables.</summary>
public static class FontMetrics
{
    const uint HeadTag = 0x68656164, HheaTag = 0x68686561;

    /// <summary>
    /// The line height (ascender minus descender in 'hhea') per em, which is how far apart the rasteriser's
    /// pixel height and the em size are; null when the face lacks the tables.
    /// </summary>
    public static float? LineHeightPerEm(ReadOnlySpan<byte> sfnt)
    {
        if (sfnt.Length < 12) return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(sfnt[4..]);
        int unitsPerEm = 0, ascender = 0, descender = 0;
        bool head = false, hhea = false;
        for (int i = 0; i < numTables && 12 + (i + 1) * 16 <= sfnt.Length; i++)
        {
            var r = sfnt[(12 + i * 16)..];
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(r);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            if (tag == HeadTag && offset + 20 <= sfnt.Length)
            {
                unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(sfnt[((int)offset + 18)..]);
                head = true;
            }
            else if (tag == HheaTag && offset + 8 <= sfnt.Length)
            {
                ascender = BinaryPrimitives.ReadInt16BigEndian(sfnt[((int)offset + 4)..]);
                descender = BinaryPrimitives.ReadInt16BigEndian(sfnt[((int)offset + 6)..]);
                hhea = true;
            }
        }
        if (!head || !hhea || unitsPerEm == 0 || ascender - descender <= 0) return null;
        return (ascender - descender) / (float)unitsPerEm;
    }
}
