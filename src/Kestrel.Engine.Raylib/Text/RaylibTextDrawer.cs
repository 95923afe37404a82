using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Draws text with glyph atlases filled on demand: per font and size bucket one texture holding exactly the
/// characters measured or drawn at that size. Measuring reads advances from the face's tables and rasterises nothing;
/// a line about to be drawn that lacks a character has every size's waiting characters rasterised at once (split
/// over worker threads) and added to their atlases, so no frame draws a fallback glyph for a character the font has.
/// An atlas grows when full; its replaced texture is unloaded a frame later, after the batch that may still use it.
/// Sizes are em sizes, as in the headless measure (a CJK character is one size wide); the line is taller, by the
/// face's ascender minus descender. Needs an open window; dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibTextDrawer : ITextDrawer, IDisposable
{
    // Em sizes snap up to one of these and the atlas is scaled down, so many sizes share few atlases.
    static readonly int[] s_buckets = [8, 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];
    const int LargeStep = 32, LargestBucket = 512;

    sealed class FontEntry(Font font)
    {
        public readonly Font Font = font;
        public readonly Dictionary<int, Atlas> Atlases = new();
        public FaceAdvances? Advances;
        public Action Release => m_release ??= () => Font.ReleaseResident();
        Action? m_release;
        /// <summary>Raylib's font size is the line height; this many of them make an em.</summary>
        public float LinePerEm = 1;
        /// <summary>The face drawn from a collection, copied out of it; null when the font is a face itself.</summary>
        public byte[]? Extracted;
        public ReadOnlySpan<byte> Data => Extracted ?? Font.Bytes;
        public bool Failed;
    }

    sealed class Atlas : IDisposable
    {
        public Atlas(int bucket, int pixelHeight)
        {
            Bucket = bucket;
            Page = new GlyphPage(pixelHeight);
            Font = Page.AsFont();
            // The fallback glyph comes first, so an index of 0 is the fallback.
            Coverage.Require("?");
        }

        public readonly int Bucket;
        public readonly GlyphPage Page;
        public readonly GlyphCoverage Coverage = new();
        /// <summary>The page as a raylib font: its texture and glyph arrays as of the last add.</summary>
        public Raylib_cs.Font Font;
        /// <summary>Advance of each codepoint at the atlas size, also of ones the atlas does not hold yet, so layout never waits for a rebuild.</summary>
        public readonly Dictionary<int, float> Advances = new();
        /// <summary>Glyph index of each BMP codepoint, and of the rest, resolved as raylib's linear search would.</summary>
        public int[] Bmp = [];
        public readonly Dictionary<int, int> Astral = new();
        /// <summary>The '?' glyph, which every atlas holds first.</summary>
        public const int Fallback = 0;
        public Glyph[] Glyphs = [];
        public int Count;
        /// <summary>
        /// Atlas pixels kept around each glyph's box: one is all bilinear filtering reads past the box, and the rest of
        /// raylib's padding is empty, so a wider quad only makes the rasteriser blend transparent pixels.
        /// </summary>
        public float Margin;

        public void Dispose() => Page.Dispose();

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
    readonly List<RlTexture> m_retired = new();
    readonly List<GlyphRaster.Job> m_jobs = new();
    readonly List<(Atlas Atlas, int FirstJob, int EndJob)> m_flushing = new();
    int[] m_codepoints = new int[256];
    bool m_warnedFull;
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

    /// <summary>Batches of glyphs added to an atlas so far, for tests and the log.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Glyphs rasterised so far, over every atlas.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>GPU atlases alive now, replaced ones included until they are unloaded.</summary>
    public int AtlasCount
    {
        get
        {
            int n = m_retired.Count;
            foreach (var e in m_fonts.Values)
                foreach (var a in e.Atlases.Values)
                    if (a.Page.Texture.Id != 0) n++;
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

    // From the face's tables: measuring rasterises nothing.
    static void AddAdvances(FontEntry entry, Atlas atlas, string text)
    {
        var data = entry.Data;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || atlas.Advances.ContainsKey(rune.Value)) continue;
            atlas.Advances[rune.Value] = entry.Advances!.Advance(data, rune.Value, atlas.Font.BaseSize);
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

    /// <summary>The atlas a line is drawn or measured with; before a line is drawn that lacks a character, the waiting characters are rasterised.</summary>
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
        int bucket = Bucket(size);
        if (!entry.Atlases.TryGetValue(bucket, out atlas))
        {
            atlas = new Atlas(bucket, Math.Max(1, (int)MathF.Round(bucket * entry.LinePerEm)));
            entry.Atlases[bucket] = atlas;
        }
        atlas.Coverage.Require(text);
        if (drawing && atlas.Coverage.PendingCount > 0 && (atlas.Count == 0 || Lacks(atlas, text)) && !Flush(entry))
        {
            (entry, atlas) = (null, null);
            return RL.GetFontDefault();
        }
        return atlas.Font;
    }

    /// <summary>Whether the atlas would draw a character of the text with its fallback glyph; control characters have none of their own.</summary>
    static bool Lacks(Atlas atlas, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp >= 32 && cp != '?' && atlas.Index(cp) == Atlas.Fallback) return true;
        }
        return false;
    }

    FontEntry Add(Font font)
    {
        var entry = new FontEntry(font);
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
            return entry;
        }
        entry.LinePerEm = FontMetrics.LineHeightPerEm(data) ?? 1;
        entry.Advances = FaceAdvances.Read(data);
        if (entry.Advances == null) Fail(entry);
        return entry;
    }

    void Fail(FontEntry entry)
    {
        m_log?.Error($"font '{entry.Font.Name}' could not be read by the rasteriser; drawing it with the built-in font");
        entry.Failed = true;
        foreach (var a in entry.Atlases.Values)
        {
            // Unloaded a frame later, with the other replaced textures.
            if (a.Page.Texture.Id != 0) m_retired.Add(a.Page.Texture);
            a.Page.Forget();
        }
        entry.Atlases.Clear();
    }

    /// <summary>Rasterises the waiting characters of every atlas of the font in one parallel pass and adds them; false when the face cannot be read.</summary>
    bool Flush(FontEntry entry)
    {
        m_jobs.Clear();
        m_flushing.Clear();
        foreach (var a in entry.Atlases.Values)
        {
            if (a.Coverage.PendingCount == 0) continue;
            var codepoints = new int[a.Coverage.PendingCount];
            int n = a.Coverage.TakePending(ref codepoints), first = m_jobs.Count;
            GlyphRaster.AddJobs(m_jobs, a.Font.BaseSize, codepoints, n);
            m_flushing.Add((a, first, m_jobs.Count));
        }
        // The glyphs' parts of a mapped face (megabytes of a CJK face, spread over the file) need not stay resident once
        // rasterised; a later batch faults back the few pages it reads.
        GlyphRaster.Run(m_jobs, entry.Data, entry.Release);
        bool read = true;
        foreach (var job in m_jobs) read &= job.Glyphs != null;
        if (!read)
        {
            foreach (var job in m_jobs) GlyphRaster.Free(job);
            m_jobs.Clear();
            Fail(entry);
            return false;
        }
        foreach (var (a, first, end) in m_flushing) AddGlyphs(entry, a, first, end);
        foreach (var job in m_jobs) GlyphRaster.Free(job);
        m_jobs.Clear();
        m_flushing.Clear();
        return true;
    }

    void AddGlyphs(FontEntry entry, Atlas atlas, int firstJob, int endJob)
    {
        int n = 0;
        for (int j = firstJob; j < endJob; j++) n += m_jobs[j].Count;
        var glyphs = new RasterGlyph[n];
        var data = entry.Data;
        int k = 0;
        for (int j = firstJob; j < endJob; j++)
        {
            var job = m_jobs[j];
            for (int i = 0; i < job.Count; i++)
            {
                var g = job.Glyphs[i];
                int cp = job.Codepoints[job.Start + i];
                glyphs[k++] = new RasterGlyph(cp, g.OffsetX, g.OffsetY, entry.Advances!.Advance(data, cp, atlas.Font.BaseSize),
                    g.Image.Width, g.Image.Height, (byte*)g.Image.Data);
            }
        }
        int before = atlas.Page.Count;
        int fitted = atlas.Page.Add(glyphs, m_retired);
        if (fitted < n && !m_warnedFull)
        {
            m_warnedFull = true;
            m_log?.Warning($"font '{entry.Font.Name}': the glyph atlas of size {atlas.Bucket} is full at {GlyphPage.MaxSide}x{GlyphPage.MaxSide}; {n - fitted} glyphs draw empty");
        }
        Index(atlas, before);
        RebuildCount++;
        GlyphCount += n;
    }

    // Indexes the glyphs from the first new one on; when the texture grew, every glyph's texture coordinates change.
    static void Index(Atlas atlas, int from)
    {
        var page = atlas.Page;
        var font = page.AsFont();
        bool resized = font.Texture.Width != atlas.Font.Texture.Width || font.Texture.Height != atlas.Font.Texture.Height;
        atlas.Font = font;
        int n = page.Count;
        if (atlas.Bmp.Length == 0) atlas.Bmp = new int[0x10000];
        if (atlas.Glyphs.Length < n) Array.Resize(ref atlas.Glyphs, Math.Max(n, atlas.Glyphs.Length * 2));
        float tw = font.Texture.Width, th = font.Texture.Height, pad = Math.Min(font.GlyphPadding, 1);
        atlas.Margin = pad;
        for (int i = resized ? 0 : from; i < n; i++)
        {
            var info = page.Info(i);
            var r = page.Rec(i);
            if (i >= from)
            {
                if ((uint)info.Value < 0x10000u) atlas.Bmp[info.Value] = i;
                else atlas.Astral[info.Value] = i;
            }
            float sx = r.X - pad, sy = r.Y - pad, sw = r.Width + 2.0f * pad, sh = r.Height + 2.0f * pad;
            atlas.Glyphs[i] = new Glyph
            {
                OffsetX = info.OffsetX, OffsetY = info.OffsetY, Width = sw, Height = sh,
                U0 = sx / tw, V0 = sy / th, U1 = (sx + sw) / tw, V1 = (sy + sh) / th,
                Advance = info.AdvanceX == 0 ? r.Width : info.AdvanceX,
            };
        }
        atlas.Count = n;
    }

    void UnloadRetired()
    {
        if (m_retired.Count == 0) return;
        foreach (var t in m_retired) RL.UnloadTexture(t);
        m_retired.Clear();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        UnloadRetired();
        foreach (var e in m_fonts.Values)
            foreach (var a in e.Atlases.Values) a.Dispose();
        m_fonts.Clear();
    }
}
