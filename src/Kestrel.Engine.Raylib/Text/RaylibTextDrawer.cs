using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Draws text with glyph atlases built on demand: per font and size bucket one raylib font holding exactly
/// the codepoints in use. New codepoints rebuild an atlas once per frame when text is measured; a line about to
/// be drawn rebuilds its atlas again if it still lacks one of the line's characters, so no frame draws a
/// fallback glyph for a character the font has. Replaced atlases are unloaded a frame later, after the batch
/// that may still use them has been drawn.
/// Sizes are em sizes, as in the headless measure (a CJK character is one size wide); the line is taller, by the
/// face's ascender minus descender. Needs an open window; dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibTextDrawer : ITextDrawer, IDisposable
{
    // Em sizes snap up to one of these and the atlas is scaled down, so many sizes share few atlases.
    static readonly int[] s_buckets = [8, 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];
    const int LargeStep = 32, LargestBucket = 512;

    sealed class FontEntry(Font font, GlyphCoverage coverage)
    {
        public readonly Font Font = font;
        public readonly GlyphCoverage Coverage = coverage;
        public readonly Dictionary<int, Atlas> Atlases = new();
        public string FileType = ".ttf";
        /// <summary>Raylib's font size is the line height; this many of them make an em.</summary>
        public float LinePerEm = 1;
        /// <summary>The face drawn from a collection, copied out of it; null when the font is a face itself.</summary>
        public byte[]? Extracted;
        public ReadOnlySpan<byte> Data => Extracted ?? Font.Bytes;
        public bool Failed;
    }

    sealed class Atlas(int bucket)
    {
        public readonly int Bucket = bucket;
        public Raylib_cs.Font Font;
        public int Version;
        public int RebuiltFrame = -1;
        /// <summary>Advance of each codepoint at the atlas size, also of ones the atlas does not hold yet, so layout never waits for a rebuild.</summary>
        public readonly Dictionary<int, float> Advances = new();
        /// <summary>Glyph index of each BMP codepoint, and of the rest, resolved as raylib's linear search would.</summary>
        public int[] Bmp = [];
        public readonly Dictionary<int, int> Astral = new();
        public int Fallback;
        public Glyph[] Glyphs = [];
        /// <summary>
        /// Atlas pixels kept around each glyph's box: one is all bilinear filtering reads past the box, and the rest of
        /// raylib's padding is empty, so a wider quad only makes the rasteriser blend transparent pixels.
        /// </summary>
        public float Margin;

        public int Index(int codepoint) =>
            (uint)codepoint < (uint)Bmp.Length ? Bmp[codepoint] : Astral.TryGetValue(codepoint, out int i) ? i : Fallback;
    }

    /// <summary>
    /// One glyph as DrawTextCodepoint places it, in atlas pixels, its source widened by <see cref="Atlas.Margin"/> on each side.
    /// </summary>
    struct Glyph
    {
        public float OffsetX, OffsetY, Width, Height, U0, V0, U1, V1, Advance;
    }

    readonly EngineLog? m_log;
    readonly Dictionary<Font, FontEntry> m_fonts = new();
    readonly List<Raylib_cs.Font> m_retired = new();
    int[] m_codepoints = new int[256];
    int[] m_missing = new int[64];
    byte[] m_utf8 = new byte[256];
    int m_frame;
    int m_seenHostFrame = -1;

    public RaylibTextDrawer(EngineLog? log = null, Font? defaultFont = null)
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the text drawer needs an open window");
        m_log = log ?? EngineHost.Current?.Log;
        DefaultFont = defaultFont;
    }

    /// <summary>Draws runs that name no font; when null, the host's <see cref="EngineHost.DefaultFont"/>, and raylib's built-in font without either.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>Atlas builds so far, for tests and the log.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>GPU atlases alive now, replaced ones included until they are unloaded.</summary>
    public int AtlasCount
    {
        get
        {
            int n = m_retired.Count;
            foreach (var e in m_fonts.Values) n += e.Atlases.Count;
            return n;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>The atlas size a text size is drawn from.</summary>
    public static int Bucket(float size)
    {
        foreach (int b in s_buckets)
            if (size <= b) return b;
        int large = (int)MathF.Ceiling(size / LargeStep) * LargeStep;
        return Math.Min(large, LargestBucket);
    }

    public void DrawText(in TextRun run, Material? material)
    {
        if (IsDisposed || string.IsNullOrEmpty(run.Text) || !(run.Size > 0)) return;
        var font = Resolve(run.Font, run.Text, run.Size, true, out _, out var atlas);
        float size = atlas == null ? run.Size : run.Size * atlas.Font.BaseSize / atlas.Bucket;
        var c = run.Color;
        // Whole-pixel origins keep unscaled glyphs sharp under bilinear filtering.
        var at = new Vector2(MathF.Round(run.Position.X), MathF.Round(run.Position.Y));
        // Line breaks and NULs keep raylib's own handling.
        if (atlas != null && run.Text.AsSpan().IndexOfAny('\n', '\0') < 0)
        {
            DrawLine(atlas, run.Text, at, size, run.Spacing, c);
            return;
        }
        Utf8(run.Text);
        fixed (byte* text = m_utf8)
            RL.DrawTextEx(font, (sbyte*)text, at, size, run.Spacing, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    public bool TryWriteQuads(in TextRun run, ref Vertex[] stage, ref int quads, out uint textureId)
    {
        textureId = 0;
        if (IsDisposed || string.IsNullOrEmpty(run.Text) || !(run.Size > 0)) return false;
        Resolve(run.Font, run.Text, run.Size, true, out _, out var atlas);
        if (atlas == null || run.Text.AsSpan().IndexOfAny('\n', '\0') >= 0) return false;
        float size = run.Size * atlas.Font.BaseSize / atlas.Bucket;
        var at = new Vector2(MathF.Round(run.Position.X), MathF.Round(run.Position.Y));
        quads = WriteGlyphs(atlas, run.Text, at, size, run.Spacing, run.Color, ref stage, quads);
        textureId = atlas.Font.Texture.Id;
        return true;
    }

    Vertex[] m_line = new Vertex[256];

    // One rlgl draw per line, from the same glyph quads the backend's own buffer would take.
    void DrawLine(Atlas atlas, string text, Vector2 position, float fontSize, float spacing, Color32 c)
    {
        int quads = WriteGlyphs(atlas, text, position, fontSize, spacing, c, ref m_line, 0);
        Rlgl.SetTexture(atlas.Font.Texture.Id);
        Rlgl.Begin(DrawModeQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int q = 0; q < quads; q++)
        {
            ref readonly var tl = ref m_line[q * 4];
            ref readonly var br = ref m_line[q * 4 + 2];
            GlyphQuads.Quad(tl.Position.X, tl.Position.Y, br.Position.X, br.Position.Y, tl.UV.X, tl.UV.Y, br.UV.X, br.UV.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Lays a line out as glyph quads (top-left, bottom-left, bottom-right, top-right) after the first
    /// <paramref name="quads"/> quads of the stage, with DrawTextEx's arithmetic in the same order so the glyphs
    /// land on the same pixels. Returns the new quad count.
    /// </summary>
    static int WriteGlyphs(Atlas atlas, string text, Vector2 position, float fontSize, float spacing, Color32 c, ref Vertex[] stage, int quads)
    {
        if (stage.Length < (quads + text.Length) * 4) Array.Resize(ref stage, Math.Max(stage.Length * 2, (quads + text.Length) * 4));
        var font = atlas.Font;
        float scale = fontSize / font.BaseSize;
        float pad = atlas.Margin * scale;
        var glyphs = atlas.Glyphs;
        float offsetX = 0;
        int w = quads * 4;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsSurrogate((char)cp))
            {
                if (char.IsHighSurrogate((char)cp) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32((char)cp, text[++i]);
                else cp = 0xFFFD;
            }
            ref readonly var g = ref glyphs[atlas.Index(cp)];
            if (cp != ' ' && cp != '\t')
            {
                float x0 = position.X + offsetX + g.OffsetX * scale - pad, y0 = position.Y + g.OffsetY * scale - pad;
                float x1 = x0 + g.Width * scale, y1 = y0 + g.Height * scale;
                stage[w++] = new Vertex(new Vector2(x0, y0), new Vector2(g.U0, g.V0), c);
                stage[w++] = new Vertex(new Vector2(x0, y1), new Vector2(g.U0, g.V1), c);
                stage[w++] = new Vertex(new Vector2(x1, y1), new Vector2(g.U1, g.V1), c);
                stage[w++] = new Vertex(new Vector2(x1, y0), new Vector2(g.U1, g.V0), c);
            }
            offsetX += g.Advance * scale + spacing;
        }
        return w / 4;
    }

    const int DrawModeQuads = 0x0007;

    /// <summary>The width DrawTextEx gives the line (advances scaled from the atlas size, plus spacing between characters) and its line height.</summary>
    public Vector2 MeasureText(Font? font, string text, float size, float spacing)
    {
        if (IsDisposed || !(size > 0)) return new Vector2(0, Math.Max(0, size));
        text ??= "";
        var rl = Resolve(font, text, size, false, out var entry, out var atlas);
        if (entry == null || atlas == null)
        {
            if (text.Length == 0) return new Vector2(0, size);
            Utf8(text);
            fixed (byte* p = m_utf8)
                return RL.MeasureTextEx(rl, (sbyte*)p, size, spacing);
        }
        if (!TrySum(atlas, text, out float sum, out int count))
        {
            AddAdvances(entry, atlas, text);
            TrySum(atlas, text, out sum, out count);
        }
        float scale = size / atlas.Bucket;
        return new Vector2(sum * scale + Math.Max(0, count - 1) * spacing, rl.BaseSize * scale);
    }

    // Control characters measure as raylib draws them: with the '?' glyph.
    static bool TrySum(Atlas atlas, string text, out float sum, out int count)
    {
        sum = 0;
        count = 0;
        bool complete = true;
        foreach (var rune in text.EnumerateRunes())
        {
            count++;
            if (atlas.Advances.TryGetValue(rune.Value < 32 ? '?' : rune.Value, out float advance)) sum += advance;
            else complete = false;
        }
        return complete;
    }

    void AddAdvances(FontEntry entry, Atlas atlas, string text)
    {
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || atlas.Advances.ContainsKey(rune.Value)) continue;
            if (n == m_missing.Length) Array.Resize(ref m_missing, n * 2);
            m_missing[n++] = rune.Value;
        }
        if (n == 0) return;
        fixed (byte* data = entry.Data)
        fixed (int* codepoints = m_missing)
        {
            var glyphs = RL.LoadFontData(data, entry.Data.Length, atlas.Font.BaseSize, codepoints, n, FontType.Default);
            if (glyphs == null)
            {
                for (int i = 0; i < n; i++) atlas.Advances[m_missing[i]] = 0;
                return;
            }
            for (int i = 0; i < n; i++)
                atlas.Advances[m_missing[i]] = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width + glyphs[i].OffsetX;
            RL.UnloadFontData(glyphs, n);
        }
    }

    /// <summary>Marks a frame's end for callers without an engine host; with one, its frame count does this.</summary>
    public void EndFrame()
    {
        m_frame++;
        UnloadRetired();
    }

    int Utf8(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (m_utf8.Length < needed) m_utf8 = new byte[Math.Max(needed, m_utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, m_utf8);
        m_utf8[n] = 0;
        return n;
    }

    void NoteHostFrame()
    {
        var host = EngineHost.Current;
        if (host == null) return;
        int frame = host.Time.FrameCount;
        if (frame == m_seenHostFrame) return;
        m_seenHostFrame = frame;
        EndFrame();
    }

    /// <summary>The atlas a line is drawn or measured with; one about to be drawn is rebuilt first when it lacks a character of the line.</summary>
    Raylib_cs.Font Resolve(Font? font, string text, float size, bool drawing, out FontEntry? entry, out Atlas? atlas)
    {
        NoteHostFrame();
        entry = null;
        atlas = null;
        font ??= DefaultFont ?? EngineHost.Current?.DefaultFont;
        if (font == null) return RL.GetFontDefault();
        if (!m_fonts.TryGetValue(font, out entry)) entry = Add(font);
        if (entry.Failed)
        {
            entry = null;
            return RL.GetFontDefault();
        }
        entry.Coverage.Require(text);
        int bucket = Bucket(size);
        if (!entry.Atlases.TryGetValue(bucket, out atlas))
        {
            atlas = new Atlas(bucket);
            if (!Build(entry, bucket, atlas))
            {
                (entry, atlas) = (null, null);
                return RL.GetFontDefault();
            }
            entry.Atlases[bucket] = atlas;
        }
        else if (atlas.Version != entry.Coverage.Version && (atlas.RebuiltFrame != m_frame || (drawing && Lacks(atlas, text))))
        {
            Build(entry, bucket, atlas);
        }
        return atlas.Font;
    }

    /// <summary>Whether the atlas would draw a character of the text with its fallback glyph; control characters have none of their own.</summary>
    static bool Lacks(Atlas atlas, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp >= 32 && cp != '?' && atlas.Index(cp) == atlas.Fallback) return true;
        }
        return false;
    }

    FontEntry Add(Font font)
    {
        var entry = new FontEntry(font, new GlyphCoverage());
        m_fonts[font] = entry;
        if (TrueTypeCollection.IsCollection(font.Bytes))
        {
            m_log?.Warning($"font '{font.Name}' is a collection; drawing its first face");
            entry.Extracted = TrueTypeCollection.ExtractFace(font.Data, 0, m_log) ?? [];
        }
        var data = entry.Data;
        if (data.Length < 12)
        {
            m_log?.Error($"font '{font.Name}' has no font data; drawing it with the built-in font");
            entry.Failed = true;
        }
        // CFF-flavoured OpenType starts with 'OTTO'.
        else
        {
            if (data[0] == 'O' && data[1] == 'T' && data[2] == 'T' && data[3] == 'O') entry.FileType = ".otf";
            entry.LinePerEm = FontMetrics.LineHeightPerEm(data) ?? 1;
        }
        return entry;
    }

    bool Build(FontEntry entry, int bucket, Atlas atlas)
    {
        int count = entry.Coverage.CopyTo(ref m_codepoints);
        int pixelHeight = Math.Max(1, (int)MathF.Round(bucket * entry.LinePerEm));
        Raylib_cs.Font built;
        var fileType = entry.FileType == ".otf" ? ".otf"u8 : ".ttf"u8;
        fixed (byte* type = fileType)
        fixed (byte* data = entry.Data)
        fixed (int* codepoints = m_codepoints)
            built = RL.LoadFontFromMemory((sbyte*)type, data, entry.Data.Length, pixelHeight, codepoints, count);
        var fallback = RL.GetFontDefault();
        if (built.GlyphCount == 0 || built.Texture.Id == 0 || built.Texture.Id == fallback.Texture.Id)
        {
            m_log?.Error($"font '{entry.Font.Name}' could not be read by the rasteriser (it gave its built-in font); drawing it with the built-in font");
            if (built.Texture.Id != 0 && built.Texture.Id != fallback.Texture.Id) RL.UnloadFont(built);
            entry.Failed = true;
            foreach (var a in entry.Atlases.Values) m_retired.Add(a.Font);
            entry.Atlases.Clear();
            return false;
        }
        RL.SetTextureFilter(built.Texture, TextureFilter.Bilinear);
        // Nothing samples across an atlas edge; clamping is also the cheaper address mode for a software sampler.
        RL.SetTextureWrap(built.Texture, TextureWrap.Clamp);
        for (int i = 0; i < built.GlyphCount; i++)
        {
            var g = built.Glyphs[i];
            atlas.Advances[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : built.Recs[i].Width + g.OffsetX;
        }
        Index(atlas, built);
        if (atlas.Version != 0) m_retired.Add(atlas.Font);
        atlas.Font = built;
        atlas.Version = entry.Coverage.Version;
        atlas.RebuiltFrame = m_frame;
        RebuildCount++;
        return true;
    }

    static void Index(Atlas atlas, Raylib_cs.Font font)
    {
        int n = font.GlyphCount, fallback = 0;
        for (int i = 0; i < n; i++)
            if (font.Glyphs[i].Value == '?') fallback = i;
        atlas.Fallback = fallback;
        if (atlas.Bmp.Length == 0) atlas.Bmp = new int[0x10000];
        Array.Fill(atlas.Bmp, fallback);
        atlas.Astral.Clear();
        if (atlas.Glyphs.Length < n) atlas.Glyphs = new Glyph[n];
        float tw = font.Texture.Width, th = font.Texture.Height, pad = Math.Min(font.GlyphPadding, 1);
        atlas.Margin = pad;
        // Backwards, so the first of duplicate codepoints wins, as in the linear search.
        for (int i = n - 1; i >= 0; i--)
        {
            var info = font.Glyphs[i];
            var r = font.Recs[i];
            if ((uint)info.Value < 0x10000u) atlas.Bmp[info.Value] = i;
            else atlas.Astral[info.Value] = i;
            float sx = r.X - pad, sy = r.Y - pad, sw = r.Width + 2.0f * pad, sh = r.Height + 2.0f * pad;
            atlas.Glyphs[i] = new Glyph
            {
                OffsetX = info.OffsetX, OffsetY = info.OffsetY, Width = sw, Height = sh,
                U0 = sx / tw, V0 = sy / th, U1 = (sx + sw) / tw, V1 = (sy + sh) / th,
                Advance = info.AdvanceX == 0 ? r.Width : info.AdvanceX,
            };
        }
    }

    void UnloadRetired()
    {
        if (m_retired.Count == 0) return;
        foreach (var f in m_retired) RL.UnloadFont(f);
        m_retired.Clear();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        UnloadRetired();
        foreach (var e in m_fonts.Values)
            foreach (var a in e.Atlases.Values) RL.UnloadFont(a.Font);
        m_fonts.Clear();
    }
}
