/*
 * Checks how the default font is found: its face is extracted from an installed font collection
 * into a cache file below a given folder, and later loads use that file. Each test gets its own
 * temporary folder and a log whose errors are collected, so the cache starts out empty. The tests
 * that extract need the font collection installed on the machine.
 */
namespace Kestrel.Engine.Raylib.Tests.Text;

public sealed class DefaultFontsTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("kestrel-fonts-").FullName;
    readonly EngineLog m_log = new(null, null);
    readonly List<string> m_errors = new();

    public DefaultFontsTests() => m_log.Logged += (level, message) => { if (level == LogLevel.Error) m_errors.Add(message); };

    string Cached => Path.Combine(m_folder, "fonts", DefaultFonts.FaceFileName);

    [Fact]
    public void The_SC_face_is_extracted_once_into_the_persistent_folder_and_read_from_there_later()
    {
        var first = DefaultFonts.Load(m_folder, m_log);

        Assert.NotNull(first);
        Assert.Equal("Noto Sans CJK SC", TrueTypeCollection.FamilyName(first.Data));
        Assert.Equal(first.Data, File.ReadAllBytes(Cached));
        var written = File.GetLastWriteTimeUtc(Cached);
        // Moves the time back an hour so that a rewrite would show even where file times are
        // coarse.
        File.SetLastWriteTimeUtc(Cached, written.AddHours(-1));

        // With no collection to search, the cached file is the only possible source.
        var second = DefaultFonts.Load(m_folder, m_log, collectionPaths: []);

        Assert.NotNull(second);
        Assert.Equal(first.Data.Length, second.Data.Length);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(Cached));
        Assert.Empty(m_errors);
    }

    [Fact]
    public void The_cached_face_is_mapped_not_copied_onto_the_managed_heap()
    {
        Assert.NotNull(DefaultFonts.Load(m_folder, m_log));
        // Counted after a first load, so that extraction and one-time set-up stay out of the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var font = DefaultFonts.Load(m_folder, m_log, collectionPaths: []);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(font);
        // The limit is 1 MiB (1,048,576 bytes); a face copied into a managed array would count
        // with its full length.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated for a {font.Bytes.Length}-byte face");
        Assert.True(font.Bytes.SequenceEqual(File.ReadAllBytes(Cached)));
        Assert.InRange(FontMetrics.LineHeightPerEm(font.Bytes) ?? 0, 1.2f, 1.6f);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0])]
    public void A_damaged_cached_face_is_extracted_again(byte[] damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Cached)!);
        File.WriteAllBytes(Cached, damaged);

        var font = DefaultFonts.Load(m_folder, m_log);

        Assert.NotNull(font);
        // The file itself must have been replaced, not just a good font returned; the empty file
        // counts as damaged too.
        Assert.Equal("Noto Sans CJK SC", TrueTypeCollection.FamilyName(File.ReadAllBytes(Cached)));
        Assert.Empty(m_errors);
    }

    [Fact]
    public void Without_the_collection_there_is_no_font_and_an_error_says_what_to_install()
    {
        var font = DefaultFonts.Load(m_folder, m_log, collectionPaths: [Path.Combine(m_folder, "missing.ttc")]);

        Assert.Null(font);
        Assert.Contains("fonts-noto-cjk", Assert.Single(m_errors), StringComparison.Ordinal);
        Assert.False(File.Exists(Cached));
    }

    public void Dispose()
    {
        m_log.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }
}
