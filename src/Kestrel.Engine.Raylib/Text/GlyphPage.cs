using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrel.Engine.Raylib;

/// <summary>One rasterised glyph as the rasteriser gives it: a coverage bitmap (one byte a pixel) and its placement.</summary>
unsafe readonly struct RasterGlyph(int codepoint, int offsetX, int offsetY, int advance, int width, int height, byte* pixels)
{
    public readonly int Codepoint = codepoint, OffsetX = offsetX, OffsetY = offsetY, Advance = advance, Width = width, Height = height;
    public readonly byte* Pixels = pixels;
}

/// <summary>
/// A glyph atlas texture that glyphs are added to as they are needed, packed in shelves. When a batch does not fit,
/// the texture doubles in one direction and keeps its content where it was, so the rectangles of earlier glyphs stay
/// valid; the old texture is handed back for the caller to unload once no batch uses it. Keeps raylib's glyph and
/// rectangle arrays (without CPU copies of the glyph images) so the page also works as a raylib font.
/// Needs the GL context; main thread only.
/// </summary>
sealed unsafe class GlyphPage : IDisposable
{
    /// <summary>Empty texels around each glyph, as raylib's own atlases have, so bilinear filtering never reaches a neighbour.</summary>
    public const int Padding = 4;
    const int MinSide = 64;
    public const int MaxSide = 8192;

    sealed class Shelf
    {
        public int Y, Height, X;
    }

    readonly List<Shelf> m_shelves = new();
    readonly int m_pixelHeight;
    int m_width, m_height, m_bottom, m_capacity;
    RlTexture m_texture;
    GlyphInfo* m_infos;
    Rectangle* m_recs;
    byte[] m_stage = new byte[1024];
    bool m_disposed;

    public GlyphPage(int pixelHeight) => m_pixelHeight = pixelHeight;

    public int Count { get; private set; }
    public RlTexture Texture => m_texture;

    /// <summary>The glyph rectangle of glyph <paramref name="i"/>, padding excluded, in texels.</summary>
    public Rectangle Rec(int i) => m_recs[i];

    public GlyphInfo Info(int i) => m_infos[i];

    /// <summary>The page as a raylib font (valid until the next <see cref="Add"/>).</summary>
    public Raylib_cs.Font AsFont() => new()
    {
        BaseSize = m_pixelHeight, GlyphCount = Count, GlyphPadding = Padding, Texture = m_texture, Recs = m_recs, Glyphs = m_infos,
    };

    /// <summary>
    /// Adds the glyphs after the ones there are, in order. Returns how many fitted (the rest did not fit even at the
    /// largest texture); a replaced texture goes into <paramref name="retired"/>.
    /// </summary>
    public int Add(ReadOnlySpan<RasterGlyph> glyphs, List<RlTexture> retired)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (glyphs.Length == 0) return 0;
        // Place tallest first: shelves then waste less.
        var order = new int[glyphs.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var heights = new int[glyphs.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = -Padded(glyphs[i].Height);
        Array.Sort(heights, order);
        var places = new (int X, int Y)[glyphs.Length];
        int fitted = glyphs.Length;
        if (m_width == 0) Size(glyphs);
        int width = m_width, height = m_height;
        while (!TryPlace(glyphs, order, places, width, height))
        {
            if (width >= MaxSide && height >= MaxSide)
            {
                fitted = PlaceWhatFits(glyphs, order, places, width, height);
                break;
            }
            if (height < width) height *= 2;
            else width *= 2;
        }
        Resize(width, height, retired);
        Reserve(Count + glyphs.Length);
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var (x, y) = places[i];
            bool ink = x >= 0 && g.Width > 0 && g.Height > 0 && g.Pixels != null;
            if (ink) Upload(g, x, y);
            // A glyph without ink points at the blank cell in the corner.
            m_recs[Count] = ink ? new Rectangle(x + Padding, y + Padding, g.Width, g.Height) : new Rectangle(Padding, Padding, 0, 0);
            m_infos[Count] = new GlyphInfo { Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.Advance };
            Count++;
        }
        return fitted;
    }

    static int Padded(int side) => side <= 0 ? 0 : (side + 2 * Padding + 1) & ~1;

    // The first texture holds the first batch with a little room; later growth doubles it.
    void Size(ReadOnlySpan<RasterGlyph> glyphs)
    {
        long area = 0;
        int widest = 0;
        foreach (var g in glyphs)
        {
            area += (long)Padded(g.Width) * Padded(g.Height);
            widest = Math.Max(widest, Padded(g.Width));
        }
        int side = MinSide;
        while (side < MaxSide && ((long)side * side < area * 5 / 4 || side < widest)) side *= 2;
        m_width = side;
        m_height = side / 2 >= MinSide && (long)side * (side / 2) >= area * 5 / 4 ? side / 2 : side;
        // The blank cell for glyphs without ink: the first shelf starts after it.
        m_shelves.Add(new Shelf { Y = 0, Height = 2 * Padding, X = 2 * Padding });
        m_bottom = 2 * Padding;
    }

    bool TryPlace(ReadOnlySpan<RasterGlyph> glyphs, int[] order, (int X, int Y)[] places, int width, int height) =>
        Place(glyphs, order, places, width, height, stopAtFirstMiss: true) == glyphs.Length;

    int PlaceWhatFits(ReadOnlySpan<RasterGlyph> glyphs, int[] order, (int X, int Y)[] places, int width, int height) =>
        Place(glyphs, order, places, width, height, stopAtFirstMiss: false);

    // Places on a copy of the shelves and commits only a complete placement (or, at the largest size, what fits).
    int Place(ReadOnlySpan<RasterGlyph> glyphs, int[] order, (int X, int Y)[] places, int width, int height, bool stopAtFirstMiss)
    {
        var shelves = m_shelves.Select(s => new Shelf { Y = s.Y, Height = s.Height, X = s.X }).ToList();
        int bottom = m_bottom, placed = 0;
        foreach (int i in order)
        {
            int w = Padded(glyphs[i].Width), h = Padded(glyphs[i].Height);
            if (w == 0 || h == 0 || glyphs[i].Pixels == null)
            {
                places[i] = (-1, -1);
                placed++;
                continue;
            }
            Shelf? shelf = null;
            foreach (var s in shelves)
                if (s.Height >= h && s.Height <= h + h / 4 + 2 && s.X + w <= width) { shelf = s; break; }
            if (shelf == null && bottom + h <= height && w <= width)
            {
                shelf = new Shelf { Y = bottom, Height = h };
                shelves.Add(shelf);
                bottom += h;
            }
            if (shelf == null)
            {
                places[i] = (-1, -1);
                if (stopAtFirstMiss) return placed;
                continue;
            }
            places[i] = (shelf.X, shelf.Y);
            shelf.X += w;
            placed++;
        }
        m_shelves.Clear();
        m_shelves.AddRange(shelves);
        m_bottom = bottom;
        return placed;
    }

    void Resize(int width, int height, List<RlTexture> retired)
    {
        if (m_texture.Id != 0 && width == m_texture.Width && height == m_texture.Height) return;
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayAlpha, 1);
        var texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Nothing samples across an atlas edge; clamping is also the cheaper address mode for a software sampler.
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        // The blank cell is read by glyphs without ink.
        Clear(texture, 0, 0, 2 * Padding, 2 * Padding);
        if (m_texture.Id != 0)
        {
            // Earlier glyphs keep their places: copy the old texture into the corner of the new one.
            var old = RL.LoadImageFromTexture(m_texture);
            if (old.Data != null)
            {
                RL.UpdateTextureRec(texture, new Rectangle(0, 0, old.Width, old.Height), old.Data);
                RL.UnloadImage(old);
            }
            retired.Add(m_texture);
        }
        m_texture = texture;
        m_width = width;
        m_height = height;
    }

    void Clear(RlTexture texture, int x, int y, int w, int h)
    {
        EnsureStage(w * h * 2);
        for (int k = 0; k < w * h; k++) (m_stage[2 * k], m_stage[2 * k + 1]) = (255, 0);
        fixed (byte* p = m_stage) RL.UpdateTextureRec(texture, new Rectangle(x, y, w, h), p);
    }

    // Gray 255 with the coverage as alpha, padding included, as raylib's font atlases hold it.
    void Upload(in RasterGlyph g, int x, int y)
    {
        int w = Padded(g.Width), h = Padded(g.Height);
        EnsureStage(w * h * 2);
        var stage = m_stage.AsSpan(0, w * h * 2);
        for (int k = 0; k < w * h; k++) (stage[2 * k], stage[2 * k + 1]) = (255, 0);
        for (int row = 0; row < g.Height; row++)
        {
            byte* src = g.Pixels + row * g.Width;
            int at = ((row + Padding) * w + Padding) * 2 + 1;
            for (int col = 0; col < g.Width; col++) stage[at + 2 * col] = src[col];
        }
        fixed (byte* p = stage) RL.UpdateTextureRec(m_texture, new Rectangle(x, y, w, h), p);
    }

    void EnsureStage(int bytes)
    {
        if (m_stage.Length < bytes) m_stage = new byte[Math.Max(bytes, m_stage.Length * 2)];
    }

    void Reserve(int n)
    {
        if (n <= m_capacity) return;
        int capacity = Math.Max(n, Math.Max(16, m_capacity * 2));
        m_infos = (GlyphInfo*)NativeMemory.Realloc(m_infos, (nuint)(capacity * sizeof(GlyphInfo)));
        m_recs = (Rectangle*)NativeMemory.Realloc(m_recs, (nuint)(capacity * sizeof(Rectangle)));
        m_capacity = capacity;
    }

    /// <summary>Unloads the texture now; the caller makes sure no batch still draws from it.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        if (m_texture.Id != 0) RL.UnloadTexture(m_texture);
        Forget();
    }

    /// <summary>Frees the glyph arrays and leaves the texture to the caller, who unloads it once no batch uses it.</summary>
    public void Forget()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_texture = default;
        NativeMemory.Free(m_infos);
        NativeMemory.Free(m_recs);
        m_infos = null;
        m_recs = null;
    }
}
