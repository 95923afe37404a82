/*
 * Each pass runs in two steps: Stage packs the geometry of the frame's commands into one vertex
 * buffer from a ring and notes where each command landed, then DrawCommands walks the commands in
 * order and joins neighbours into runs that FlushRun draws. Text that could not be staged is
 * queued in rlgl's batch and drawn by FlushText. The texture, clip, material and program fields
 * mirror GL state within a pass, so BeginPass resets them and pending work has to be flushed
 * before they change. Screen frames, render targets, pixel reads and screenshots share this path,
 * while Blit draws one quad through rlgl. GPU copies hang on each engine object's BackendHandle
 * and are tracked until Dispose.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Draws the engine's sorted draw lists in the open window. The frame's vertices already have the GPU layout, so
/// they go up in one buffer write and each command is one draw call over its range; textures, scissor and shader
/// change only where a command differs from the one before. Text goes through rlgl's batch and the text drawer. Create it after the window opens and dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    // Two buffers of 16,384 quads: a 10,000-sprite frame fits one buffer, and a flush never waits on the buffer the GPU still reads.
    const int BatchBuffers = 2;
    /// <summary>
    /// Within this class the batch carries unstaged text and Blit's quad; staged geometry goes
    /// through m_ring instead.
    /// </summary>
    const int BatchQuads = 16384;
    /// <summary>
    /// Stands for "binding unknown", which makes the next UseTexture bind whatever id it is given.
    /// Zero would not do, because TextureId can return it.
    /// </summary>
    const uint NoTexture = uint.MaxValue;

    readonly EngineLog? m_log;
    /// <summary>
    /// What Dispose has to free. Target and TextureId add to it when they create a GPU copy.
    /// </summary>
    readonly HashSet<GpuResource> m_resources = new();
    readonly ShaderCompiler m_shaders;
    /// <summary>
    /// Answers MeasureText after Dispose, when the text drawer is no longer asked.
    /// </summary>
    readonly HeadlessRenderBackend m_closedMeasure = new();
    /// <summary>
    /// An Id of 0 means our own plain program is not available, and raylib's default one is used in
    /// its place.
    /// </summary>
    Raylib_cs.Shader m_plain;
    /// <summary>
    /// Lives in native memory because rlgl keeps the pointer it is given; the address of a managed
    /// field could move under the garbage collector.
    /// </summary>
    RenderBatch* m_batch;

    /// <summary>
    /// The list last passed to Draw, held by reference so ReadPixels and SaveScreenshot can draw it
    /// again. Refilling that list changes what they show.
    /// </summary>
    DrawList? m_lastFrame;
    Color m_lastClear;

    // Drawing state inside one pass.
    uint m_texture;
    /// <summary>
    /// While this is false, m_clip holds a leftover value and is not compared.
    /// </summary>
    bool m_clipOn;
    Rect m_clip;
    /// <summary>
    /// The material last asked for, even when it resolved to no shader variant; m_materialOn tells
    /// the two cases apart.
    /// </summary>
    Material? m_material;
    bool m_materialOn;

    /// <summary>Draws for the host whose <paramref name="shaders"/> it compiles (by default the running host's, if any).</summary>
    public RaylibRenderBackend(ITextDrawer? textDrawer = null, EngineLog? log = null, ShaderRegistry? shaders = null)
    {
        // Everything below that loads shaders or buffers needs the GL context, which exists once
        // the window is ready.
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the drawing backend needs an open window");
        m_log = log ?? EngineHost.Current?.Log;
        TextDrawer = textDrawer ?? new FallbackTextDrawer();
        shaders ??= EngineHost.Current?.Shaders;
        m_shaders = new ShaderCompiler(this, m_log, shaders);
        m_plain = RL.LoadShaderFromMemory(BuiltinShaders.Vertex, BuiltinShaders.PlainFragment);
        // Raylib returns its default program when ours does not build. Clearing the field keeps
        // Dispose from unloading a program that raylib owns.
        if (m_plain.Id == Rlgl.GetShaderIdDefault()) m_plain = default;
        m_batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *m_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        // From here on rlgl queues into our batch, so Dispose has to detach it before the memory
        // goes.
        Rlgl.SetRenderBatchActive(m_batch);
        if (shaders != null) BuiltinShaders.Register(shaders);
    }

    /// <summary>Registers "Sprites/Default", "Sprites/SpriteMaskableGray" and "UI/Blur" with the running host's shaders; the backend does it when it starts, and it needs no window.</summary>
    public static void RegisterBuiltinShaders() => BuiltinShaders.Register(EngineHost.Require().Shaders);

    /// <summary>Draws the text commands; the font engine's drawer replaces the fallback here.</summary>
    public ITextDrawer TextDrawer { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// While set, the ReadPixels overload without a source reads this target rather than the
    /// screen.
    /// </summary>
    public RenderTarget? ActiveTarget { get; set; }

    /// <summary>The GL program commands without a material draw with; raylib's default one if it could not be built.</summary>
    internal uint PlainProgram => m_plain.Id != 0 ? m_plain.Id : Rlgl.GetShaderIdDefault();

    /// <summary>GPU textures, render targets and shader sets alive now.</summary>
    public int LiveResourceCount => m_resources.Count;

    /// <summary>
    /// Neither begins the frame nor clears it: the caller does both first, as RaylibHost.Render
    /// does. The clear colour is stored just for drawing the frame again later.
    /// </summary>
    public void Draw(DrawList frame)
    {
        if (IsDisposed) return;
        m_lastFrame = frame;
        m_lastClear = frame.ClearColor;
        DrawCommands(frame);
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing) =>
        IsDisposed ? m_closedMeasure.MeasureText(font, text, size, spacing) : TextDrawer.MeasureText(font, text ?? "", size, spacing);

    public void DrawInto(RenderTarget target, DrawList frame, Color clear) => DrawTarget(target, frame, clear);

    /// <summary>
    /// Passing no clear colour keeps the target's present pixels, so the frame is layered over
    /// them.
    /// </summary>
    public void DrawOnto(RenderTarget target, DrawList frame) => DrawTarget(target, frame, null);

    void DrawTarget(RenderTarget target, DrawList frame, Color? clear)
    {
        if (IsDisposed || target == null || frame == null) return;
        // Has to come before texture mode begins, since it may create the render texture, and
        // raylib's loading leaves the default framebuffer bound.
        var gpu = Target(target);
        RL.BeginTextureMode(gpu.Target);
        if (clear is { } c) RL.ClearBackground(ToRaylib(c));
        m_inTextureMode = true;
        try { DrawCommands(frame); }
        finally { m_inTextureMode = false; }
        RL.EndTextureMode();
    }

    public void Blit(RenderTarget source, RenderTarget destination, Material? material = null, int pass = 0)
    {
        if (IsDisposed || source == null || destination == null) return;
        // GL leaves sampling a texture while rendering into it undefined, so a blit onto itself
        // goes through a temporary copy. The material and pass apply to the second step alone, so
        // the effect is not run twice.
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

    /// <summary>
    /// Covers the whole destination with one quad, uvMin at its top left and uvMax at its bottom
    /// right. For a render target source that is V 1 at the top and 0 at the bottom; for an
    /// ordinary texture it is 0 at the top and 1 at the bottom.
    /// </summary>
    void BlitQuad(uint texture, Vector2 uvMin, Vector2 uvMax, RenderTarget destination, Material? material, int pass)
    {
        var dst = Target(destination);
        RL.BeginTextureMode(dst.Target);
        // Blending is on by default, so without this clear the old pixels would show through
        // wherever the source is transparent.
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var variant = material == null ? null : m_shaders.Resolve(material);
        if (variant != null)
        {
            // Uniforms go to the program in use, so it is enabled before SetUniforms.
            // BeginShaderMode then makes rlgl's batch draw with the same program.
            Rlgl.EnableShader(variant.Program.Id);
            SetUniforms(variant, material!, pass);
            RL.BeginShaderMode(variant.Program);
        }
        float w = destination.Width, h = destination.Height;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawModeQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad is still queued here. Leaving shader mode draws it with the variant; without a
        // variant, EndTextureMode draws it.
        if (variant != null) RL.EndShaderMode();
        RL.EndTextureMode();
    }

    public bool ReadPixels(Rect region, Texture2D into)
    {
        if (ActiveTarget != null) return ReadPixels(ActiveTarget, region, into);
        if (IsDisposed || into == null || m_lastFrame == null) return false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // False when no pixel of the region lies inside the window, which leaves the texture
        // untouched.
        if (!Crop(region, w, h, out var x0, out var y0, out var cw, out var ch)) return false;
        // What a swap leaves in the back buffer is undefined, so draw the last frame again and read that.
        RL.ClearBackground(ToRaylib(m_lastClear));
        DrawCommands(m_lastFrame);
        Rlgl.DrawRenderBatchActive();
        // Rlgl returns these rows top first, hence flipped is false below. The block comes from
        // raylib's allocator and so goes back through MemFree.
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) return false;
        try { CopyInto(pixels, w, h, flipped: false, x0, y0, cw, ch, into); }
        finally { RL.MemFree(pixels); }
        return true;
    }

    public int GlyphAtlasCount => TextDrawer is RaylibTextDrawer text ? text.AtlasCount : 0;

    /// <summary>
    /// Returns false after disposal, before the first Draw, for an empty path, when the pixels
    /// cannot be read or when the export fails.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (IsDisposed || m_lastFrame == null || string.IsNullOrEmpty(path)) return false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // As for ReadPixels: the back buffer after a swap is undefined, so the last frame is drawn again first.
        RL.ClearBackground(ToRaylib(m_lastClear));
        DrawCommands(m_lastFrame);
        Rlgl.DrawRenderBatchActive();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) return false;
        try
        {
            // The image only borrows the pixels, so it is not unloaded itself; the finally block
            // frees them once.
            var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.ExportImage(image, path);
        }
        finally { RL.MemFree(pixels); }
    }

    public bool ReadPixels(RenderTarget source, Rect region, Texture2D into)
    {
        if (IsDisposed || source == null || into == null) return false;
        // A target that this backend holds no live copy of has nothing to read, so the call fails
        // instead of creating an empty one.
        if (source.BackendHandle is not GpuTarget gpu || gpu.Owner != this || gpu.Freed) return false;
        int w = gpu.Target.Texture.Width, h = gpu.Target.Texture.Height;
        if (!Crop(region, w, h, out var x0, out var y0, out var cw, out var ch)) return false;
        // Draws still queued in the batch have to reach the target before its texture is read.
        Rlgl.DrawRenderBatchActive();
        // Texture rows come back as stored, bottom first for a render target, so CopyInto is told
        // to flip them.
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
        // Queued draws may still use textures and shaders that are about to be freed.
        Rlgl.DrawRenderBatchActive();
        // Set before the loop because Forget does nothing once it is true; a resource calling back
        // while it is freed would otherwise change the set being enumerated.
        IsDisposed = true;
        foreach (var r in m_resources) r.FreeWithOwner();
        m_resources.Clear();
        foreach (var slot in m_ring) FreeSlot(slot);
        if (m_quadIndices != 0) Rlgl.UnloadVertexBuffer(m_quadIndices);
        if (m_plain.Id != 0) RL.UnloadShader(m_plain);
        m_plain = default;
        m_quadIndices = 0;
        // Puts rlgl back on its internal batch. It must come before the unload and the free, or
        // rlgl would keep a pointer to released memory.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*m_batch);
        NativeMemory.Free(m_batch);
        m_batch = null;
        m_lastFrame = null;
    }

    internal void Track(GpuResource r) => m_resources.Add(r);

    /// <summary>
    /// For a resource freed on its own, before the backend; during Dispose the set is cleared as a
    /// whole.
    /// </summary>
    internal void Forget(GpuResource r)
    {
        if (!IsDisposed) m_resources.Remove(r);
    }

    const int DrawModeQuads = 0x0007;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>
    /// Bytes per vertex: 8 for the position, 8 for the UV and 4 for the colour. The attribute
    /// offsets 0, 8 and 16 in Grow and the layout of Vertex have to change together with it.
    /// </summary>
    const int VertexSize = 20;

    /// <summary>One of a ring of vertex buffers: each pass fills the next, so it never writes a buffer a pending draw still reads.</summary>
    sealed class VertexRing
    {
        public uint Vbo;
        /// <summary>One vertex array per block of <see cref="ChunkQuads"/> quads, so 16-bit quad indices reach every quad.</summary>
        public uint[] Vaos = [];
        /// <summary>
        /// Counted in vertices, not quads. It starts at 0, so the first pass that uses a slot goes
        /// through Grow.
        /// </summary>
        public int CapacityVertices;
    }

    // Quads go up as four corners and draw through a shared 16-bit index buffer; other triangles go up as they are.
    const int ChunkQuads = 16384;

    readonly VertexRing[] m_ring = [new(), new(), new(), new()];
    int m_ringNext;
    /// <summary>
    /// The slot that the last non-empty Stage filled. FlushRun reads it only with a run pending,
    /// which means something was staged in this pass.
    /// </summary>
    VertexRing m_current = null!;
    uint m_quadIndices;
    uint m_boundVao;
    /// <summary>
    /// Staging arrays kept between passes; they grow as needed and do not shrink.
    /// </summary>
    Vertex[] m_quadStage = new Vertex[4096], m_triStage = new Vertex[1024];
    /// <summary>
    /// Indexed by command. A start counts quads where m_cmdQuads is true and vertices in the
    /// triangle part otherwise; the count is filled in for staged text alone.
    /// </summary>
    int[] m_cmdStart = new int[512], m_cmdCount = new int[512];
    uint[] m_cmdTexture = new uint[512];
    bool[] m_cmdQuads = new bool[512];
    /// <summary>
    /// Quads in the current buffer. Loose triangles follow them, from vertex m_quadTotal * 4.
    /// </summary>
    int m_quadTotal;
    /// <summary>
    /// Zero means the program in use is unknown, which makes UseMaterial set everything up again.
    /// </summary>
    uint m_program;
    Raylib_cs.Shader m_programShader;
    int m_mvpLoc;
    Matrix4x4 m_mvp;
    /// <summary>
    /// True while text waits in rlgl's batch. A pending run and pending text do not coexist:
    /// starting either one flushes the other, which keeps the drawing order.
    /// </summary>
    bool m_batchDirty;
    /// <summary>
    /// Counted in quads or in vertices, as m_runQuads says. A count of 0 means no run is pending.
    /// </summary>
    int m_runStart, m_runCount;
    bool m_runQuads;
    uint m_runTexture;
    int m_framebufferHeight;

    void DrawCommands(DrawList frame)
    {
        BeginPass();
        var vertices = frame.Vertices;
        var texts = frame.Texts;
        // Runs after BeginPass because Grow relies on the m_boundVao that BeginPass resets.
        Stage(frame);
        for (int i = 0; i < frame.CommandCount; i++)
        {
            ref readonly var c = ref frame[i];
            bool staged = c.Kind == DrawKind.Text && m_cmdQuads[i];
            if (c.Kind == DrawKind.Triangles || staged)
            {
                // The same test as in Stage, so a command that was not staged is not drawn from a
                // stale m_cmdStart.
                if (!staged && (c.Count <= 0 || c.Start < 0 || c.Start + c.Count > vertices.Length)) continue;
                uint id;
                if (staged) id = m_cmdTexture[i];
                else
                {
                    // The command's own texture wins, then the material's main texture; with
                    // neither, raylib's plain white texture leaves the vertex colours as they are.
                    var texture = c.Texture ?? c.Material?.MainTexture;
                    id = texture == null ? Rlgl.GetTextureIdDefault() : TextureId(texture);
                }
                bool quads = m_cmdQuads[i];
                // A command of 12 vertices stored as quads counts as 2; loose triangles count
                // their vertices.
                int start = m_cmdStart[i], count = staged ? m_cmdCount[i] : quads ? c.Count / 6 : c.Count;
                if (count == 0) continue;
                // Neighbours in drawing order that share everything and sit side by side in the buffer are one draw call.
                if (m_runCount > 0 && quads == m_runQuads && start == m_runStart + m_runCount && id == m_runTexture && ReferenceEquals(c.Material, m_material)
                    && c.HasClip == m_clipOn && (!c.HasClip || c.Clip == m_clip))
                {
                    // For example, a run starting at quad 3 with 2 quads takes in a command that
                    // starts at quad 5.
                    m_runCount += count;
                    continue;
                }
                // Pending work has to be drawn under the old clip and material, so both flushes
                // come before the two Use calls.
                FlushRun();
                FlushText();
                UseClip(c.HasClip, c.Clip);
                UseMaterial(c.Material, 0);
                m_runQuads = quads;
                m_runStart = start;
                m_runCount = count;
                m_runTexture = id;
            }
            else if ((uint)c.Start < (uint)texts.Length)
            {
                FlushRun();
                // Successive text commands with the same material and clip stay queued together; a
                // change of either draws the queue first.
                if (m_batchDirty && (!ReferenceEquals(c.Material, m_material) || c.HasClip != m_clipOn || (c.HasClip && c.Clip != m_clip))) FlushText();
                UseClip(c.HasClip, c.Clip);
                UseMaterial(c.Material, 0);
                // Rlgl sets up its own vertex state for the batch, which must not be recorded into
                // one of our vertex arrays.
                BindVao(0);
                // Text goes through rlgl's batch, which draws with the shader that BeginShaderMode set.
                if (m_materialOn && !m_batchDirty) RL.BeginShaderMode(m_programShader);
                // A failing drawer is logged and the rest of the frame still draws. The batch
                // counts as dirty even then, since part of the text may already be queued.
                try { TextDrawer.DrawText(in texts[c.Start], c.Material); }
                catch (Exception e) { m_log?.Exception(e, "text drawer"); }
                m_batchDirty = true;
                // The drawer may have bound textures of its own, so the remembered binding no
                // longer holds.
                m_texture = NoTexture;
            }
        }
        EndPass();
    }

    /// <summary>Lays the frame's triangles out in drawing order, quads as four corners, and uploads them in one buffer.</summary>
    void Stage(DrawList frame)
    {
        var vertices = frame.Vertices;
        var texts = frame.Texts;
        int n = frame.CommandCount;
        // The four arrays are allocated to one length, so testing the first covers them all. Old
        // contents need no copying because each pass fills them afresh.
        if (m_cmdStart.Length < n)
        {
            m_cmdStart = new int[Math.Max(n, m_cmdStart.Length * 2)];
            m_cmdCount = new int[m_cmdStart.Length];
            m_cmdTexture = new uint[m_cmdStart.Length];
            m_cmdQuads = new bool[m_cmdStart.Length];
        }
        int quads = 0, tris = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref frame[i];
            m_cmdQuads[i] = false;
            if (c.Kind == DrawKind.Text)
            {
                // Lines the drawer can lay out as glyph quads join the frame's buffer like any other quads.
                int before = quads;
                // On success the drawer has appended its quads, replacing the array through the
                // ref if it grew it, and moved the quad count on. On failure m_cmdQuads stays
                // false and DrawCommands falls back to DrawText.
                if ((uint)c.Start < (uint)texts.Length && TextDrawer.TryWriteQuads(in texts[c.Start], ref m_quadStage, ref quads, out var atlas))
                {
                    m_cmdQuads[i] = true;
                    m_cmdStart[i] = before;
                    m_cmdCount[i] = quads - before;
                    m_cmdTexture[i] = atlas;
                }
                continue;
            }
            if (c.Kind != DrawKind.Triangles || c.Count <= 0 || c.Start < 0 || c.Start + c.Count > vertices.Length) continue;
            var span = vertices.Slice(c.Start, c.Count);
            if (AreQuads(span))
            {
                int count = c.Count / 6;
                // Must come before the ref to the destination is taken, because a resize replaces
                // the array.
                if (m_quadStage.Length < (quads + count) * 4) Array.Resize(ref m_quadStage, Math.Max(m_quadStage.Length * 2, (quads + count) * 4));
                ref Vertex src = ref MemoryMarshal.GetReference(span);
                ref Vertex dst = ref m_quadStage[quads * 4];
                for (int q = 0; q < count; q++)
                {
                    Unsafe.Add(ref dst, q * 4) = Unsafe.Add(ref src, q * 6);
                    Unsafe.Add(ref dst, q * 4 + 1) = Unsafe.Add(ref src, q * 6 + 1);
                    Unsafe.Add(ref dst, q * 4 + 2) = Unsafe.Add(ref src, q * 6 + 2);
                    // The fourth corner is source vertex 5; vertices 3 and 4 repeat 0 and 2 and
                    // are dropped, so 6 vertices shrink to 4.
                    Unsafe.Add(ref dst, q * 4 + 3) = Unsafe.Add(ref src, q * 6 + 5);
                }
                m_cmdQuads[i] = true;
                m_cmdStart[i] = quads;
                quads += count;
            }
            else
            {
                if (m_triStage.Length < tris + c.Count) Array.Resize(ref m_triStage, Math.Max(m_triStage.Length * 2, tris + c.Count));
                span.CopyTo(m_triStage.AsSpan(tris));
                m_cmdStart[i] = tris;
                tris += c.Count;
            }
        }
        m_quadTotal = quads;
        // With nothing to upload the ring does not advance.
        if (quads + tris == 0) return;
        var slot = m_ring[m_ringNext];
        m_ringNext = (m_ringNext + 1) % m_ring.Length;
        int total = quads * 4 + tris;
        if (slot.CapacityVertices < total) Grow(slot, total);
        fixed (Vertex* q = m_quadStage)
            if (quads > 0) Rlgl.UpdateVertexBuffer(slot.Vbo, q, quads * 4 * VertexSize, 0);
        // Triangles go in right behind the quads: after 10 quads they start at vertex 40, which is
        // byte 800.
        fixed (Vertex* t = m_triStage)
            if (tris > 0) Rlgl.UpdateVertexBuffer(slot.Vbo, t, tris * VertexSize, quads * 4 * VertexSize);
        m_current = slot;
    }

    /// <summary>Six vertices per quad as <see cref="DrawList.AddQuad"/> lays them out: the 4th repeats the 1st and the 5th the 3rd.</summary>
    static bool AreQuads(ReadOnlySpan<Vertex> v)
    {
        // A length that is not a multiple of 6 cannot be whole quads. One mismatch anywhere sends
        // the entire command down the triangle path.
        if (v.Length % 6 != 0) return false;
        ref Vertex r = ref MemoryMarshal.GetReference(v);
        for (int i = 0; i < v.Length; i += 6)
            if (!SameVertex(in Unsafe.Add(ref r, i + 3), in Unsafe.Add(ref r, i)) || !SameVertex(in Unsafe.Add(ref r, i + 4), in Unsafe.Add(ref r, i + 2))) return false;
        return true;
    }

    /// <summary>
    /// The colour's four bytes are compared as one integer. A NaN coordinate is unequal even to
    /// itself, so such vertices are kept as loose triangles.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SameVertex(in Vertex a, in Vertex b) =>
        a.Position == b.Position && a.UV == b.UV && Unsafe.As<Color32, uint>(ref Unsafe.AsRef(in a.Color)) == Unsafe.As<Color32, uint>(ref Unsafe.AsRef(in b.Color));

    void Grow(VertexRing slot, int vertices)
    {
        // The bound array may belong to this slot; deleting it while bound would leave m_boundVao
        // naming an array that is gone.
        BindVao(0);
        FreeSlot(slot);
        // Adds half as much room again, so slowly growing frames do not reallocate each time. The
        // smallest capacity is 24,576 vertices.
        slot.CapacityVertices = Math.Max(vertices, 16384) * 3 / 2;
        // Rounds up to whole blocks of 65,536 vertices: a capacity of 150,000 needs 3.
        int chunks = (slot.CapacityVertices + ChunkQuads * 4 - 1) / (ChunkQuads * 4);
        slot.Vaos = new uint[chunks];
        for (int k = 0; k < chunks; k++)
        {
            uint vao = slot.Vaos[k] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            // The first vertex array creates the slot's one buffer; later ones bind the same
            // buffer, since an attribute pointer refers to the buffer bound when it is set.
            if (k == 0) slot.Vbo = Rlgl.LoadVertexBuffer(null, slot.CapacityVertices * VertexSize, true);
            else Rlgl.EnableVertexBuffer(slot.Vbo);
            // Where this block begins in bytes, 1,310,720 for the second. Its indices can then
            // start from 0 again.
            int at = k * ChunkQuads * 4 * VertexSize;
            // Raylib binds these attribute locations by name in every program it links.
            Rlgl.SetVertexAttribute(0, 2, GlFloat, false, VertexSize, at);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, VertexSize, at + 8);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, VertexSize, at + 16);
            Rlgl.EnableVertexAttribute(3);
            // The index buffer is built once for the whole ring. Each vertex array records its own
            // index binding, so the later ones have to bind it too.
            if (m_quadIndices == 0)
            {
                var indices = new ushort[ChunkQuads * 6];
                for (int q = 0; q < ChunkQuads; q++)
                {
                    // Quad 1 gives the indices 4, 5, 6, 4, 6, 7. The last quad of a block starts
                    // at 65,532 and ends at 65,535, the largest value a ushort holds.
                    int o = q * 6, b = q * 4;
                    indices[o] = (ushort)b; indices[o + 1] = (ushort)(b + 1); indices[o + 2] = (ushort)(b + 2);
                    indices[o + 3] = (ushort)b; indices[o + 4] = (ushort)(b + 2); indices[o + 5] = (ushort)(b + 3);
                }
                fixed (ushort* p = indices) m_quadIndices = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
            }
            else Rlgl.EnableVertexBufferElement(m_quadIndices);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>
    /// Leaves the slot as if new, so it can be grown again.
    /// </summary>
    static void FreeSlot(VertexRing slot)
    {
        foreach (var vao in slot.Vaos) Rlgl.UnloadVertexArray(vao);
        if (slot.Vbo != 0) Rlgl.UnloadVertexBuffer(slot.Vbo);
        slot.Vaos = [];
        slot.Vbo = 0;
        slot.CapacityVertices = 0;
    }

    /// <summary>
    /// Skips a rebind of the array already bound; 0 means none. Vertex arrays bound elsewhere are
    /// not seen here, so code that hands over to rlgl calls this with 0 first.
    /// </summary>
    void BindVao(uint vao)
    {
        if (vao == m_boundVao) return;
        if (vao == 0) Rlgl.DisableVertexArray();
        else Rlgl.EnableVertexArray(vao);
        m_boundVao = vao;
    }

    void FlushRun()
    {
        if (m_runCount == 0) return;
        UseTexture(m_runTexture);
        if (m_runQuads)
        {
            // Splits the run at block borders. A run of 10 quads from quad 16,380 draws 4 from the
            // first block and then 6 from the start of the second.
            for (int q = m_runStart, left = m_runCount; left > 0;)
            {
                int chunk = q / ChunkQuads, local = q % ChunkQuads, n = Math.Min(left, ChunkQuads - local);
                BindVao(m_current.Vaos[chunk]);
                Rlgl.DrawVertexArrayElements(local * 6, n * 6, null);
                q += n;
                left -= n;
            }
        }
        else
        {
            // Drawn without indices, so the 16-bit limit does not apply and the first array, which
            // starts at byte 0, reaches every vertex.
            BindVao(m_current.Vaos[0]);
            Rlgl.DrawVertexArray(m_quadTotal * 4 + m_runStart, m_runCount);
        }
        m_runCount = 0;
    }

    void BeginPass()
    {
        // Whatever was queued before this pass belongs under the state it was queued with, so it
        // is drawn before that state changes.
        Rlgl.DrawRenderBatchActive();
        m_texture = NoTexture;
        m_clipOn = false;
        m_material = null;
        m_materialOn = false;
        m_boundVao = 0;
        m_batchDirty = false;
        m_runCount = 0;
        m_framebufferHeight = Rlgl.GetFramebufferHeight();
        // Taken once per pass and sent to each program as it comes into use, so the matrices must
        // not change while commands are drawn.
        m_mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        m_program = 0;
        // Quads of either winding have to show, mirrored ones included.
        Rlgl.DisableBackfaceCulling();
    }

    void EndPass()
    {
        FlushRun();
        FlushText();
        BindVao(0);
        // A scissor left on would also limit the next clear.
        if (m_clipOn) Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        m_clipOn = m_materialOn = false;
        m_material = null;
        // Texture mode draws with culling off and turns it back on when it ends; the screen keeps raylib's default.
        if (!m_inTextureMode) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Set by DrawTarget around DrawCommands so EndPass knows whether to turn culling back on.
    /// </summary>
    bool m_inTextureMode;

    /// <summary>Draws what the text drawer queued in rlgl's batch, under the clip and shader it was queued with.</summary>
    void FlushText()
    {
        // Call this before UseClip or UseMaterial changes anything: the queued text is drawn with
        // the GL state of this moment, and m_materialOn must still describe its material.
        if (!m_batchDirty) return;
        Rlgl.DrawRenderBatchActive();
        if (m_materialOn) RL.EndShaderMode();
        m_batchDirty = false;
        m_texture = NoTexture;
        // The batch drew with a program and texture of its own choosing, so both are marked
        // unknown.
        m_program = 0;
    }

    void UseTexture(uint id)
    {
        if (id == m_texture) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        m_texture = id;
    }

    /// <summary>
    /// Changes the GL state at once, so the caller has to flush pending draws first.
    /// </summary>
    void UseClip(bool on, Rect clip)
    {
        if (on == m_clipOn && (!on || clip == m_clip)) return;
        if (on)
        {
            // Rounds outwards so that partly covered pixels stay visible: an X range of 10.2 to
            // 20.1 becomes 10 to 21.
            int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
            int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
            // An inverted rectangle becomes an empty one, which hides everything drawn under it.
            int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
            Rlgl.EnableScissorTest();
            // GL counts scissor rows from the bottom of the framebuffer.
            Rlgl.Scissor(x0, m_framebufferHeight - (y0 + h), w, h);
        }
        else Rlgl.DisableScissorTest();
        m_clipOn = on;
        m_clip = clip;
    }

    void UseMaterial(Material? material, int pass)
    {
        // The program test matters at the start of a pass, where m_material is null: a first
        // command without a material would otherwise match it and draw with no program set.
        if (m_program != 0 && ReferenceEquals(material, m_material)) return;
        m_material = material;
        var variant = material == null ? null : m_shaders.Resolve(material);
        m_materialOn = variant != null;
        if (variant != null) m_programShader = variant.Program;
        var plain = variant == null && m_plain.Id != 0;
        uint program = variant?.Program.Id ?? (plain ? m_plain.Id : Rlgl.GetShaderIdDefault());
        int* locs = variant != null ? variant.Program.Locs : plain ? m_plain.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(program);
        // Matrix and tint stay stored in the program, so they are sent only when the program
        // changes. Two materials that share a program differ in the uniforms set further down.
        if (program != m_program)
        {
            m_mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
            Rlgl.SetUniformMatrix(m_mvpLoc, m_mvp);
            int diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
            // The tint multiplies the result in raylib's shaders, so white leaves the colours
            // unchanged. A negative location means the program has no such uniform.
            if (diffuse >= 0)
            {
                var white = Vector4.One;
                Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
            }
            m_program = program;
        }
        if (variant != null) SetUniforms(variant, material!, pass);
    }

    /// <summary>
    /// The variant's program must already be in use. Values the shader does not declare have a
    /// negative location and are skipped.
    /// </summary>
    static void SetUniforms(ShaderVariant variant, Material material, int pass)
    {
        var floats = material.EnumerateFloats();
        while (floats.MoveNext())
        {
            int loc = variant.Location(floats.Current.Key);
            float v = floats.Current.Value;
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
        var colors = material.EnumerateColors();
        while (colors.MoveNext())
        {
            int loc = variant.Location(colors.Current.Key);
            var c = colors.Current.Value;
            var v = new Vector4(c.R, c.G, c.B, c.A);
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        // DrawCommands passes 0; a blit passes its caller's number, so one shader can branch
        // between several steps.
        int passLoc = variant.Location("_Pass");
        if (passLoc >= 0) Rlgl.SetUniform(passLoc, &pass, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>The GL id of the texture's GPU copy, uploading it first when it is missing or out of date.</summary>
    public uint TextureId(Texture2D texture)
    {
        // Zero stands for no texture.
        if (IsDisposed || texture == null) return 0;
        var gpu = texture.BackendHandle as GpuTexture;
        // A handle made by another backend, or one already freed, counts as missing and is
        // replaced by a new upload.
        if (gpu == null || gpu.Owner != this || gpu.Freed)
        {
            // Uploading binds the texture in GL behind UseTexture's back, so the remembered
            // binding is dropped here and in the branches below.
            m_texture = NoTexture;
            gpu = new GpuTexture(this, Upload(texture)) { Version = texture.Version };
            Track(gpu);
            texture.BackendHandle = gpu;
        }
        else if (gpu.Version != texture.Version)
        {
            m_texture = NoTexture;
            // The same size and format can be overwritten in place, which keeps the GL id;
            // anything else needs a new texture.
            if (gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height && gpu.Texture.Format == PixelFormatOf(texture))
            {
                fixed (byte* p = GpuPixels(texture))
                    Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, gpu.Texture.Format, p);
            }
            else
            {
                Rlgl.UnloadTexture(gpu.Texture.Id);
                gpu.Texture = Upload(texture);
                // The new GL texture has none of the earlier settings. These out-of-range values
                // make the two comparisons below differ, so both settings are applied again.
                gpu.Filter = (FilterMode)(-1);
                gpu.Wrap = (TextureWrapMode)(-1);
            }
            gpu.Version = texture.Version;
        }
        if (gpu.Filter != texture.FilterMode)
        {
            m_texture = NoTexture;
            RL.SetTextureFilter(gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = texture.FilterMode;
        }
        if (gpu.Wrap != texture.WrapMode)
        {
            m_texture = NoTexture;
            RL.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Wrap = texture.WrapMode;
        }
        return gpu.Texture.Id;
    }

    // Three-byte pixels go up as four: the GL driver's own widening of them is several times slower than this loop.
    static PixelFormat PixelFormatOf(Texture2D t) => PixelFormat.UncompressedR8G8B8A8;

    /// <summary>
    /// Scratch space shared by the uploads: a span that GpuPixels returns from it holds good until
    /// the next call that widens a texture.
    /// </summary>
    byte[] m_widened = [];

    ReadOnlySpan<byte> GpuPixels(Texture2D texture)
    {
        // Four-byte data is used as it is; the loop below takes anything else as three bytes per
        // pixel.
        if (texture.Format == TextureFormat.RGBA32) return texture.RawData;
        int count = texture.Width * texture.Height;
        // A 100 by 100 texture turns 30,000 bytes into 40,000. The buffer may be longer than
        // needed, hence the slice below.
        if (m_widened.Length < count * 4) m_widened = new byte[count * 4];
        ReadOnlySpan<byte> rgb = texture.RawData;
        var rgba = m_widened.AsSpan(0, count * 4);
        for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
        }
        return rgba;
    }

    Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        var format = PixelFormatOf(texture);
        uint id;
        // The pixels need pinning only for this call, since GL copies them.
        fixed (byte* p = GpuPixels(texture))
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
        return new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
    }

    GpuTarget Target(RenderTarget target)
    {
        // Checked on each use, so such a target follows a resized window. The minimum of 1 covers
        // a window that reports a size of 0.
        if (target.FollowsScreen) target.Resize(Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));
        var gpu = target.BackendHandle as GpuTarget;
        if (gpu == null || gpu.Owner != this || gpu.Freed)
        {
            gpu = new GpuTarget(this, RL.LoadRenderTexture(target.Width, target.Height));
            // GL repeats by default, which would bleed one edge into the other when a blit samples past it.
            RL.SetTextureWrap(gpu.Target.Texture, TextureWrap.Clamp);
            Track(gpu);
            target.BackendHandle = gpu;
        }
        // The filter is sent to GL only when it differs from the one last applied.
        if (gpu.Filter != target.FilterMode)
        {
            RL.SetTextureFilter(gpu.Target.Texture, target.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = target.FilterMode;
        }
        return gpu;
    }

    /// <summary>
    /// Rounds the region outwards to whole pixels and clamps it to the image. In a width of 100, X
    /// from -3.5 to 10.2 gives x0 = 0 and w = 11; a region starting at 120 clamps to nothing and
    /// returns false.
    /// </summary>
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
        // When the size already matches, the pixels are written straight into the texture's own
        // data; otherwise a new array is filled and handed to Reinitialize at the end.
        byte[]? fresh = into.Width == w && into.Height == h ? null : new byte[w * h * bpp];
        Span<byte> dst = fresh ?? into.RawData;
        for (int y = 0; y < h; y++)
        {
            // With bottom-up rows, a height of 100 and y0 = 10, the first output row comes from
            // row 89.
            int sy = flipped ? height - 1 - (y0 + y) : y0 + y;
            // Calculated in 64 bits so the offset cannot overflow an int on a very large image.
            byte* row = pixels + ((long)sy * width + x0) * 4;
            int o = y * w * bpp;
            for (int x = 0; x < w; x++, o += bpp)
            {
                dst[o] = row[x * 4];
                dst[o + 1] = row[x * 4 + 1];
                dst[o + 2] = row[x * 4 + 2];
                // A three-byte texture has no room for alpha, so it is dropped.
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
