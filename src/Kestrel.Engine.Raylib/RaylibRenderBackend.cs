using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Draws the engine's sorted draw lists with rlgl in the open window: one batch call stream, a texture
/// switch only where the texture changes, a scissor only where the clip changes, and materials through
/// their compiled shader variants. Create it after the window opens and dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    // Two buffers of 16,384 quads: a 10,000-sprite frame fits one buffer, and a flush never waits on the buffer the GPU still reads.
    const int BatchBuffers = 2;
    const int BatchQuads = 16384;
    const uint NoTexture = uint.MaxValue;

    readonly EngineLog? m_log;
    readonly HashSet<GpuResource> m_resources = new();
    readonly ShaderCompiler m_shaders;
    readonly HeadlessRenderBackend m_closedMeasure = new();
    RenderBatch* m_batch;

    DrawList? m_lastFrame;
    Color m_lastClear;

    // Drawing state inside one pass.
    uint m_texture;
    uint m_color;
    bool m_clipOn;
    Rect m_clip;
    Material? m_material;
    bool m_materialOn;
    int m_mode;

    public RaylibRenderBackend(ITextDrawer? textDrawer = null, EngineLog? log = null)
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the drawing backend needs an open window");
        m_log = log ?? EngineHost.Current?.Log;
        TextDrawer = textDrawer ?? new FallbackTextDrawer();
        m_shaders = new ShaderCompiler(this, m_log);
        m_batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *m_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(m_batch);
        BuiltinShaders.Register();
    }

    /// <summary>Draws the text commands; the font engine's drawer replaces the fallback here.</summary>
    public ITextDrawer TextDrawer { get; set; }

    public bool IsDisposed { get; private set; }

    public RenderTarget? ActiveTarget { get; set; }

    /// <summary>GPU textures, render targets and shader sets alive now.</summary>
    public int LiveResourceCount => m_resources.Count;

    public void Draw(DrawList frame)
    {
        if (IsDisposed) return;
        m_lastFrame = frame;
        m_lastClear = frame.ClearColor;
        DrawCommands(frame);
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing) =>
        IsDisposed ? m_closedMeasure.MeasureText(font, text, size, spacing) : TextDrawer.MeasureText(font, text ?? "", size, spacing);

    public void DrawInto(RenderTarget target, DrawList frame, Color clear)
    {
        if (IsDisposed || target == null || frame == null) return;
        var gpu = Target(target);
        RL.BeginTextureMode(gpu.Target);
        RL.ClearBackground(ToRaylib(clear));
        DrawCommands(frame);
        RL.EndTextureMode();
    }

    public void Blit(RenderTarget source, RenderTarget destination, Material? material = null, int pass = 0)
    {
        if (IsDisposed || source == null || destination == null) return;
        if (ReferenceEquals(source, destination))
        {
            var copy = RenderTarget.GetTemporary(source.Width, source.Height);
            Blit(source, copy);
            Blit(copy, destination, material, pass);
            RenderTarget.ReleaseTemporary(copy);
            return;
        }
        var src = Target(source);
        // A render texture's rows are stored bottom-up, so its V runs the other way.
        BlitQuad(src.Target.Texture.Id, new Vector2(0, 1), new Vector2(1, 0), destination, material, pass);
    }

    public void Blit(Texture2D source, RenderTarget destination, Material? material = null, int pass = 0)
    {
        if (IsDisposed || source == null || destination == null) return;
        BlitQuad(TextureId(source), Vector2.Zero, Vector2.One, destination, material, pass);
    }

    void BlitQuad(uint texture, Vector2 uvMin, Vector2 uvMax, RenderTarget destination, Material? material, int pass)
    {
        var dst = Target(destination);
        RL.BeginTextureMode(dst.Target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        BeginPass();
        UseMaterial(material, pass);
        UseTexture(texture);
        float w = destination.Width, h = destination.Height;
        Rlgl.Begin(DrawModeQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        EndPass();
        RL.EndTextureMode();
    }

    public bool ReadPixels(Rect region, Texture2D into)
    {
        if (ActiveTarget != null) return ReadPixels(ActiveTarget, region, into);
        if (IsDisposed || into == null || m_lastFrame == null) return false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (!Crop(region, w, h, out var x0, out var y0, out var cw, out var ch)) return false;
        // What a swap leaves in the back buffer is undefined, so draw the last frame again and read that.
        RL.ClearBackground(ToRaylib(m_lastClear));
        DrawCommands(m_lastFrame);
        Rlgl.DrawRenderBatchActive();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) return false;
        try { CopyInto(pixels, w, h, flipped: false, x0, y0, cw, ch, into); }
        finally { RL.MemFree(pixels); }
        return true;
    }

    public bool ReadPixels(RenderTarget source, Rect region, Texture2D into)
    {
        if (IsDisposed || source == null || into == null) return false;
        if (source.BackendHandle is not GpuTarget gpu || gpu.Owner != this || gpu.Freed) return false;
        int w = gpu.Target.Texture.Width, h = gpu.Target.Texture.Height;
        if (!Crop(region, w, h, out var x0, out var y0, out var cw, out var ch)) return false;
        Rlgl.DrawRenderBatchActive();
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(gpu.Target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null) return false;
        try { CopyInto(pixels, w, h, flipped: true, x0, y0, cw, ch, into); }
        finally { RL.MemFree(pixels); }
        return true;
    }

    public void WarmUp()
    {
        if (!IsDisposed) m_shaders.WarmUp();
    }

    /// <summary>Compiles one shader with one keyword set now; false when it does not compile.</summary>
    public bool WarmUp(Kestrel.Engine.Shader shader, IEnumerable<string> keywords) =>
        !IsDisposed && shader != null && !m_shaders.Variant(shader, keywords ?? []).Failed;

    public void Dispose()
    {
        if (IsDisposed) return;
        Rlgl.DrawRenderBatchActive();
        IsDisposed = true;
        foreach (var r in m_resources) r.FreeWithOwner();
        m_resources.Clear();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*m_batch);
        NativeMemory.Free(m_batch);
        m_batch = null;
        m_lastFrame = null;
    }

    internal void Track(GpuResource r) => m_resources.Add(r);

    internal void Forget(GpuResource r)
    {
        if (!IsDisposed) m_resources.Remove(r);
    }

    const int DrawModeQuads = 0x0007;
    const int DrawModeTriangles = 0x0004;

    void DrawCommands(DrawList frame)
    {
        BeginPass();
        var vertices = frame.Vertices;
        var texts = frame.Texts;
        for (int i = 0; i < frame.CommandCount; i++)
        {
            ref readonly var c = ref frame[i];
            UseClip(c.HasClip, c.Clip);
            UseMaterial(c.Material, 0);
            if (c.Kind == DrawKind.Triangles)
            {
                if (c.Count <= 0 || c.Start < 0 || c.Start + c.Count > vertices.Length) continue;
                var texture = c.Texture ?? c.Material?.MainTexture;
                UseTexture(texture == null ? Rlgl.GetTextureIdDefault() : TextureId(texture));
                Submit(vertices.Slice(c.Start, c.Count));
            }
            else if ((uint)c.Start < (uint)texts.Length)
            {
                EndPrimitive();
                try { TextDrawer.DrawText(in texts[c.Start], c.Material); }
                catch (Exception e) { m_log?.Exception(e, "text drawer"); }
                // The drawer may have bound its own texture and colour.
                m_texture = NoTexture;
                m_color = 0;
            }
        }
        EndPass();
    }

    void BeginPass()
    {
        m_texture = NoTexture;
        m_color = 0;
        m_clipOn = false;
        m_material = null;
        m_materialOn = false;
        m_mode = 0;
    }

    void EndPass()
    {
        EndPrimitive();
        if (m_clipOn) RL.EndScissorMode();
        if (m_materialOn) RL.EndShaderMode();
        Rlgl.SetTexture(0);
        m_clipOn = m_materialOn = false;
        m_material = null;
    }

    void EndPrimitive()
    {
        if (m_mode == 0) return;
        Rlgl.End();
        m_mode = 0;
    }

    void Begin(int mode)
    {
        if (m_mode == mode) return;
        if (m_mode != 0) Rlgl.End();
        Rlgl.Begin(mode);
        m_mode = mode;
    }

    void UseTexture(uint id)
    {
        if (id == m_texture) return;
        Rlgl.SetTexture(id);
        m_texture = id;
    }

    void UseClip(bool on, Rect clip)
    {
        if (on == m_clipOn && (!on || clip == m_clip)) return;
        EndPrimitive();
        if (on)
        {
            int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
            int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
            RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else RL.EndScissorMode();
        m_clipOn = on;
        m_clip = clip;
    }

    void UseMaterial(Material? material, int pass)
    {
        if (ReferenceEquals(material, m_material)) return;
        EndPrimitive();
        m_material = material;
        var variant = material == null ? null : m_shaders.Resolve(material);
        // Uniforms take effect at once, while the batch draws later: draw what is queued first.
        Rlgl.DrawRenderBatchActive();
        if (variant == null)
        {
            if (m_materialOn) RL.EndShaderMode();
            m_materialOn = false;
            return;
        }
        SetUniforms(variant, material!, pass);
        RL.BeginShaderMode(variant.Program);
        m_materialOn = true;
    }

    static void SetUniforms(ShaderVariant variant, Material material, int pass)
    {
        var floats = material.EnumerateFloats();
        while (floats.MoveNext())
        {
            int loc = variant.Location(floats.Current.Key);
            if (loc >= 0) RL.SetShaderValue(variant.Program, loc, floats.Current.Value, ShaderUniformDataType.Float);
        }
        var colors = material.EnumerateColors();
        while (colors.MoveNext())
        {
            int loc = variant.Location(colors.Current.Key);
            var c = colors.Current.Value;
            if (loc >= 0) RL.SetShaderValue(variant.Program, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        int passLoc = variant.Location("_Pass");
        if (passLoc >= 0) RL.SetShaderValue(variant.Program, passLoc, pass, ShaderUniformDataType.Int);
    }

    /// <summary>Sends the vertices; runs of quads as the draw list lays them out go as four corners instead of six.</summary>
    void Submit(ReadOnlySpan<Vertex> vertices)
    {
        ref Vertex v = ref MemoryMarshal.GetReference(vertices);
        int n = vertices.Length;
        int i = 0;
        while (i < n)
        {
            if (i + 6 <= n && SameVertex(in Unsafe.Add(ref v, i + 3), in Unsafe.Add(ref v, i)) && SameVertex(in Unsafe.Add(ref v, i + 4), in Unsafe.Add(ref v, i + 2)))
            {
                Begin(DrawModeQuads);
                Emit(in Unsafe.Add(ref v, i));
                Emit(in Unsafe.Add(ref v, i + 1));
                Emit(in Unsafe.Add(ref v, i + 2));
                Emit(in Unsafe.Add(ref v, i + 5));
                i += 6;
            }
            else
            {
                Begin(DrawModeTriangles);
                int end = Math.Min(n, i + 3);
                for (; i < end; i++) Emit(in Unsafe.Add(ref v, i));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Emit(in Vertex v)
    {
        uint color = Unsafe.As<Color32, uint>(ref Unsafe.AsRef(in v.Color));
        if (color != m_color)
        {
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            m_color = color;
        }
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SameVertex(in Vertex a, in Vertex b) =>
        a.Position == b.Position && a.UV == b.UV && Unsafe.As<Color32, uint>(ref Unsafe.AsRef(in a.Color)) == Unsafe.As<Color32, uint>(ref Unsafe.AsRef(in b.Color));

    uint TextureId(Texture2D texture)
    {
        var gpu = texture.BackendHandle as GpuTexture;
        if (gpu == null || gpu.Owner != this || gpu.Freed)
        {
            gpu = new GpuTexture(this, Upload(texture)) { Version = texture.Version };
            Track(gpu);
            texture.BackendHandle = gpu;
        }
        else if (gpu.Version != texture.Version)
        {
            if (gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height && gpu.Texture.Format == PixelFormatOf(texture))
            {
                fixed (byte* p = texture.RawData)
                    Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, gpu.Texture.Format, p);
            }
            else
            {
                Rlgl.UnloadTexture(gpu.Texture.Id);
                gpu.Texture = Upload(texture);
                gpu.Filter = (FilterMode)(-1);
                gpu.Wrap = (TextureWrapMode)(-1);
            }
            gpu.Version = texture.Version;
        }
        if (gpu.Filter != texture.FilterMode)
        {
            RL.SetTextureFilter(gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = texture.FilterMode;
        }
        if (gpu.Wrap != texture.WrapMode)
        {
            RL.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Wrap = texture.WrapMode;
        }
        return gpu.Texture.Id;
    }

    static PixelFormat PixelFormatOf(Texture2D t) => t.Format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;

    static Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        var format = PixelFormatOf(texture);
        uint id;
        fixed (byte* p = texture.RawData)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
        return new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
    }

    GpuTarget Target(RenderTarget target)
    {
        if (target.FollowsScreen) target.Resize(Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));
        var gpu = target.BackendHandle as GpuTarget;
        if (gpu == null || gpu.Owner != this || gpu.Freed)
        {
            gpu = new GpuTarget(this, RL.LoadRenderTexture(target.Width, target.Height));
            Track(gpu);
            target.BackendHandle = gpu;
        }
        if (gpu.Filter != target.FilterMode)
        {
            RL.SetTextureFilter(gpu.Target.Texture, target.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = target.FilterMode;
        }
        return gpu;
    }

    static bool Crop(Rect region, int width, int height, out int x0, out int y0, out int w, out int h)
    {
        x0 = Math.Clamp((int)MathF.Floor(region.X), 0, width);
        y0 = Math.Clamp((int)MathF.Floor(region.Y), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(region.XMax), 0, width);
        int y1 = Math.Clamp((int)MathF.Ceiling(region.YMax), 0, height);
        w = x1 - x0;
        h = y1 - y0;
        return w > 0 && h > 0;
    }

    /// <summary>Copies an RGBA block of <paramref name="pixels"/> into the texture, top row first, in the texture's own format.</summary>
    static void CopyInto(byte* pixels, int width, int height, bool flipped, int x0, int y0, int w, int h, Texture2D into)
    {
        int bpp = into.Format == TextureFormat.RGBA32 ? 4 : 3;
        byte[]? fresh = into.Width == w && into.Height == h ? null : new byte[w * h * bpp];
        Span<byte> dst = fresh ?? into.RawData;
        for (int y = 0; y < h; y++)
        {
            int sy = flipped ? height - 1 - (y0 + y) : y0 + y;
            byte* row = pixels + ((long)sy * width + x0) * 4;
            int o = y * w * bpp;
            for (int x = 0; x < w; x++, o += bpp)
            {
                dst[o] = row[x * 4];
                dst[o + 1] = row[x * 4 + 1];
                dst[o + 2] = row[x * 4 + 2];
                if (bpp == 4) dst[o + 3] = row[x * 4 + 3];
            }
        }
        if (fresh != null) into.Reinitialize(w, h, fresh);
        else into.Apply();
    }

    static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
