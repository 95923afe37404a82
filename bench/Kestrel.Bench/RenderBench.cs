using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Bench;

/// <summary>
/// NEEDS A DISPLAY (DISPLAY set, an X server such as Xvfb): each run opens a real 960x540 window.
/// Our path (fill a draw list, sort it, draw it through <see cref="RaylibRenderBackend"/>) against raw raylib
/// drawing the same quads with DrawTexturePro. "Frame" cases are whole frames with the swap (llvmpipe's rasterising adds
/// the same to both). The "Flushed" case repeats the draw calls without a swap: it shows the GL submit alone, but with no
/// swap llvmpipe must finish queued work whenever a vertex buffer is written again, which weighs on a path that writes
/// its own buffers more than on raylib's batch.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RenderBench : IDisposable
{
    internal readonly RenderScene Scene = new();

    [GlobalSetup] public void Setup() => Scene.Open();
    [GlobalCleanup] public void Dispose() => Scene.Dispose();

    [BenchmarkCategory("Flushed 2,000 UI quads"), Benchmark(Baseline = true)]
    public void RaylibUi() { Scene.RawUi(); Rlgl.DrawRenderBatchActive(); }

    [BenchmarkCategory("Flushed 2,000 UI quads"), Benchmark]
    public void KestrelUi() { Scene.OursUi(); Rlgl.DrawRenderBatchActive(); }

    [BenchmarkCategory("Frame 2,000 UI quads"), Benchmark(Baseline = true)]
    public void RaylibUiFrame()
    {
        RenderScene.BeginFrame();
        Scene.RawUi();
        RL.EndDrawing();
    }

    [BenchmarkCategory("Frame 2,000 UI quads"), Benchmark]
    public void KestrelUiFrame()
    {
        RenderScene.BeginFrame();
        Scene.OursUi();
        RL.EndDrawing();
    }

    [BenchmarkCategory("Frame 10,000 sprites"), Benchmark(Baseline = true)]
    public void RaylibFrame()
    {
        RenderScene.BeginFrame();
        Scene.RawSprites();
        RL.EndDrawing();
    }

    [BenchmarkCategory("Frame 10,000 sprites"), Benchmark]
    public void KestrelFrame()
    {
        RenderScene.BeginFrame();
        Scene.OursSprites();
        RL.EndDrawing();
    }
}

/// <summary>A window, one 64x64 texture and the quads' places, shared by the render benchmark and the sprites run.</summary>
sealed class RenderScene(int spriteCount = 10000) : IDisposable
{
    const int Width = 960, Height = 540;
    const int UiCount = 2000;

    Raylib_cs.Texture2D m_rawTexture;
    Kestrel.Engine.Texture2D m_texture = null!;
    RaylibRenderBackend m_backend = null!;

    /// <summary>The drawing backend of the open window.</summary>
    public RaylibRenderBackend Backend => m_backend;
    readonly DrawList m_list = new();
    Vector2[] m_ui = null!, m_sprites = null!;

    public void Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("RenderBench opens a window: set DISPLAY");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Kestrel RenderBench");
        RL.SetTargetFPS(0);
        m_texture = new Kestrel.Engine.Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) m_texture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 128));
        m_backend = new RaylibRenderBackend();
        // Both sides draw the very same GPU texture.
        m_rawTexture = new Raylib_cs.Texture2D { Id = m_backend.TextureId(m_texture), Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var random = new Random(7);
        m_ui = new Vector2[UiCount];
        for (int i = 0; i < UiCount; i++) m_ui[i] = new Vector2(random.Next(Width - 96), random.Next(Height - 32));
        m_sprites = new Vector2[spriteCount];
        for (int i = 0; i < spriteCount; i++) m_sprites[i] = new Vector2(random.Next(Width - 32), random.Next(Height - 32));
    }

    public void Dispose()
    {
        m_backend.Dispose();
        RL.CloseWindow();
    }

    /// <summary>Starts a whole frame on a cleared screen; RL.EndDrawing ends it with the swap.</summary>
    public static void BeginFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
    }


    void Ours(Vector2[] at, float w, float h)
    {
        Fill(at, w, h);
        m_backend.Draw(m_list);
    }

    void Fill(Vector2[] at, float w, float h)
    {
        m_list.Clear();
        for (int i = 0; i < at.Length; i++)
        {
            var p = at[i];
            m_list.AddQuad(DrawList.Key(0, 0, i), m_texture, null, p, new(p.X + w, p.Y), new(p.X + w, p.Y + h), new(p.X, p.Y + h), Vector2.Zero, Vector2.One, Color32.White);
        }
        m_list.Sort();
    }

    void Raw(Vector2[] at, float w, float h)
    {
        var source = new Rectangle(0, 0, 64, 64);
        for (int i = 0; i < at.Length; i++)
            RL.DrawTexturePro(m_rawTexture, source, new Rectangle(at[i].X, at[i].Y, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public void RawUi() => Raw(m_ui, 96, 32);
    public void OursUi() => Ours(m_ui, 96, 32);
    public void RawSprites() => Raw(m_sprites, 32, 32);
    public void OursSprites() => Ours(m_sprites, 32, 32);
}
