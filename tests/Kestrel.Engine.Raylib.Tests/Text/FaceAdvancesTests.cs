using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib.Tests.Text;

public sealed class FaceAdvancesTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("kestrel-advances-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }

    // Latin, digits, punctuation, CJK, full-width forms, a character outside the BMP the face lacks, and one it lacks in the BMP.
    const string Probe = "Aa gjWQ019.,!?~启动游戏凡托，。（）ＡＢ\U0001F600\u0378";

    [Theory]
    [InlineData(11)]
    [InlineData(35)]
    [InlineData(46)]
    [InlineData(139)]
    public unsafe void Advances_from_the_tables_match_the_rasteriser_s_at_each_pixel_height(int pixelHeight)
    {
        using var log = new EngineLog(null, null);
        var font = DefaultFonts.Load(m_folder, log) ?? throw new InvalidOperationException("no default font");
        var data = font.Bytes;
        var advances = FaceAdvances.Read(data) ?? throw new InvalidOperationException("the face's tables were not read");
        var codepoints = Probe.EnumerateRunes().Select(r => r.Value).ToArray();

        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* c = codepoints)
            glyphs = RL.LoadFontData(p, data.Length, pixelHeight, c, codepoints.Length, FontType.Default);
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                // The rasteriser leaves the advance of a glyph it has no ink for at 0; those are checked by the lookup below.
                if (glyphs[i].Image.Data == null) continue;
                Assert.Equal(glyphs[i].AdvanceX, advances.Advance(data, codepoints[i], pixelHeight));
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
        }
        Assert.NotEqual(0, advances.GlyphIndex(data, '启'));
        Assert.Equal(0, advances.GlyphIndex(data, 0x1F600));
        Assert.Equal(0, advances.Advance(data, 0x378, pixelHeight));
    }

    [Fact]
    public void Bytes_that_are_no_face_give_no_tables()
    {
        var junk = new byte[256];
        junk[1] = 1;
        Assert.Null(FaceAdvances.Read(junk));
        Assert.Null(FaceAdvances.Read([]));
    }
}
