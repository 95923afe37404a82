/*
 * Checks TrueTypeCollection, which lists the faces of a font collection and copies one out as a
 * standalone font, against the installed Noto Sans CJK file and against small damaged inputs. A
 * table directory reader of the tests' own parses both the collection and the extracted face, so
 * the result is not judged only by the code under test. Failures are expected to come back as null
 * with an error in the log, not as exceptions.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrel.Engine.Tests.Rendering;

public sealed class TrueTypeCollectionTests
{
    const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    /// <summary>
    /// The file is read once and shared by the tests. If it is missing, Lazy keeps the exception,
    /// so each test that needs the font fails with the install hint.
    /// </summary>
    static readonly Lazy<byte[]> s_ttc = new(() =>
    {
        Assert.True(File.Exists(NotoCjk), $"{NotoCjk} is missing: install fonts-noto-cjk");
        return File.ReadAllBytes(NotoCjk);
    });

    readonly record struct Record(string Tag, uint Offset, uint Length);

    /// <summary>
    /// Reads a font's table directory starting at the given byte: the table count is at +4, and
    /// 16-byte records follow from +12. With at = 0, record 2 starts at 12 + 32 = 44. A record
    /// holds tag, checksum, offset and length; the checksum is skipped. Offsets count from the
    /// start of the data, not from the directory.
    /// </summary>
    static Record[] Directory(byte[] data, int at)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 4));
        var records = new Record[n];
        for (int i = 0; i < n; i++)
        {
            var r = data.AsSpan(at + 12 + 16 * i);
            records[i] = new Record(Encoding.ASCII.GetString(r[..4]), BinaryPrimitives.ReadUInt32BigEndian(r[8..]), BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
        }
        return records;
    }

    [Fact]
    public void The_SC_face_comes_out_as_a_sound_standalone_font_with_the_same_tables()
    {
        var ttc = s_ttc.Value;
        Assert.Contains("Noto Sans CJK SC", TrueTypeCollection.FamilyNames(ttc));

        var face = TrueTypeCollection.ExtractFace(ttc, "Noto Sans CJK SC");

        Assert.NotNull(face);
        Assert.Equal("OTTO", Encoding.ASCII.GetString(face, 0, 4));
        Assert.False(TrueTypeCollection.IsCollection(face));
        var tables = Directory(face, 0);
        Assert.Contains(tables, t => t.Tag == "cmap");
        Assert.Contains(tables, t => t.Tag == "CFF ");
        // The directory must be sorted by tag in byte order, because font readers may search it by
        // bisection.
        Assert.Equal(tables.Select(t => t.Tag).Order(StringComparer.Ordinal), tables.Select(t => t.Tag));
        // The first table may begin only after the directory; with 10 tables that is byte 172.
        // Tables are walked by offset, since tag order need not be the order of the data.
        long end = 12 + 16 * tables.Length;
        foreach (var t in tables.OrderBy(t => t.Offset))
        {
            Assert.True(t.Offset % 4 == 0, $"{t.Tag} is not 4-aligned");
            Assert.True(t.Offset >= end, $"{t.Tag} overlaps what comes before it");
            end = t.Offset + t.Length;
        }
        // Nothing may follow the last table but up to three bytes of padding.
        Assert.True(end <= face.Length && face.Length - end < 4);

        // A family's place in FamilyNames is also its place in the collection's offset list, which
        // starts at byte 12 with four bytes a face: index 2 is read at byte 20.
        int scIndex = Array.IndexOf(TrueTypeCollection.FamilyNames(ttc), "Noto Sans CJK SC");
        var source = Directory(ttc, (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * scIndex)));
        // Offsets are left out of the comparison because the tables move; their tags, lengths and
        // bytes must not change.
        Assert.Equal(source.Select(t => (t.Tag, t.Length)).Order(), tables.Select(t => (t.Tag, t.Length)).Order());
        foreach (var t in tables)
        {
            var original = source.Single(s => s.Tag == t.Tag);
            Assert.True(ttc.AsSpan((int)original.Offset, (int)original.Length).SequenceEqual(face.AsSpan((int)t.Offset, (int)t.Length)), $"{t.Tag} differs");
        }
        Assert.Equal("Noto Sans CJK SC", TrueTypeCollection.FamilyName(face));
        // Noto Sans CJK: ascender 1160, descender -288, 1000 units per em.
        Assert.Equal(1.448f, FontMetrics.LineHeightPerEm(face)!.Value, 0.001f);
    }

    [Fact]
    public void Each_index_gives_the_face_of_that_family()
    {
        var ttc = s_ttc.Value;
        var names = TrueTypeCollection.FamilyNames(ttc);
        Assert.Equal(TrueTypeCollection.FaceCount(ttc), names.Length);
        Assert.True(names.Length >= 5);
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(names[i], TrueTypeCollection.FamilyName(TrueTypeCollection.ExtractFace(ttc, i)!));
    }

    /// <summary>
    /// The header claims one face at byte 9999 but is only 16 bytes long. It is cloned before the
    /// count is raised, so the other cases keep the count of 1.
    /// </summary>
    public static TheoryData<string, byte[], int> BadInputs()
    {
        var header = new byte[16];
        "ttcf"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12), 9999);
        var hugeCount = (byte[])header.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(hugeCount.AsSpan(8), uint.MaxValue);
        // Without the font installed this falls back to the short header, so building the test
        // data does not throw.
        var truncated = File.Exists(NotoCjk) ? File.ReadAllBytes(NotoCjk)[..200] : header;
        return new()
        {
            { "empty", [], 0 },
            { "not a collection", Encoding.ASCII.GetBytes("this is not a font at all"), 0 },
            { "face offset past the end", header, 0 },
            { "face count past the end", hugeCount, 0 },
            { "tables past the end", truncated, 0 },
            { "negative index", header, -1 },
            { "index past the count", header, 5 },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_null_and_one_error(string why, byte[] data, int index)
    {
        var errors = new List<string>();
        using var log = new EngineLog(null, null);
        log.Logged += (level, message) => { if (level == LogLevel.Error) errors.Add(message); };

        // The index matters only to the first call; the second looks the face up by name. Each
        // must log exactly one error, hence two in all. The calls further down take no log and
        // just return null.
        Assert.Null(TrueTypeCollection.ExtractFace(data, index, log));
        Assert.Null(TrueTypeCollection.ExtractFace(data, "Noto Sans CJK SC", log));
        Assert.True(errors.Count == 2, $"{why}: {string.Join(" | ", errors)}");
        Assert.Null(TrueTypeCollection.FamilyName(data));
        Assert.Null(FontMetrics.LineHeightPerEm(data));
    }

    [Fact]
    public void An_unknown_family_gives_null_and_names_it()
    {
        var errors = new List<string>();
        using var log = new EngineLog(null, null);
        log.Logged += (level, message) => { if (level == LogLevel.Error) errors.Add(message); };

        Assert.Null(TrueTypeCollection.ExtractFace(s_ttc.Value, "No Such Family", log));
        Assert.Contains("No Such Family", Assert.Single(errors), StringComparison.Ordinal);
    }
}
