using BenchmarkDotNet.Attributes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Bench;

// How each cost grows with its size: the report plots every benchmark with one numeric parameter. The runs are short
// (few sizes, few iterations); the targets stay with the benchmarks these derive from or share a scene with.

/// <summary>A headless frame of N behaviours and N routines against the plain loop of the same 2N virtual calls.</summary>
/// <remarks>It runs with <see cref="FrameLoopBench"/>'s settled job: the figure at 50,000 is the target's.</remarks>
public class FrameLoopSeriesBench : FrameLoopBench
{
    [Params(1_000, 5_000, 20_000, 50_000)] public int Behaviours { get; set; }
    protected override int Count => Behaviours;
}

/// <summary>NEEDS A DISPLAY. Whole frames of N 32x32 sprites of one texture, ours against raw DrawTexturePro.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SpriteSeriesBench : IDisposable
{
    RenderScene m_scene = null!;

    [Params(1_000, 5_000, 20_000, 50_000)] public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_scene = new RenderScene(Sprites);
        m_scene.Open();
    }

    [GlobalCleanup] public void Dispose() => m_scene.Dispose();

    [Benchmark(Baseline = true)]
    public void RaylibFrame()
    {
        RenderScene.BeginFrame();
        m_scene.RawSprites();
        RL.EndDrawing();
    }

    [Benchmark]
    public void KestrelFrame()
    {
        RenderScene.BeginFrame();
        m_scene.OursSprites();
        RL.EndDrawing();
    }
}

/// <summary>NEEDS A DISPLAY. N labels of 24 characters through the text drawer against raw DrawTextEx, flushed.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class LabelSeriesBench : IDisposable
{
    TextScene m_scene = null!;

    [Params(1_000, 5_000, 20_000, 50_000)] public int Labels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_scene = new TextScene(Labels);
        m_scene.Open();
    }

    [GlobalCleanup] public void Dispose() => m_scene.Dispose();

    [Benchmark(Baseline = true)]
    public void RaylibDrawTextEx() { m_scene.Raw(); Rlgl.DrawRenderBatchActive(); }

    [Benchmark]
    public void KestrelTextDrawer() { m_scene.Ours(); Rlgl.DrawRenderBatchActive(); }
}

/// <summary>A dragged frame of a recycled list of N entries, cells filled by Lua, far down the list as the long case is.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ScrollViewSeriesBench : IDisposable
{
    readonly ScrollViewBench m_list = new();

    [Params(100, 1_000, 10_000, 100_000)] public int Entries { get; set; }

    // 110 units a line; the long case of ScrollViewBench starts at line 45,000 of 100,000.
    [GlobalSetup] public void Setup() => m_list.Setup(Entries, 110f * Entries * 0.45f);
    [GlobalCleanup] public void Dispose() => m_list.Dispose();

    [Benchmark]
    public void Frame() => m_list.Frame();
}

/// <summary>The hot update of N files of 5 KB on average (200 to 20,000: 1 MB to 100 MB), against raw HttpClient and MD5.</summary>
public class HotUpdateDownloadSeriesBench : HotUpdateDownloadBench
{
    [Params(200, 2_000, 20_000)] public int Files { get; set; }
    protected override int FileCount => Files;
    protected override int TotalBytes => Files * 5_000;
}

/// <summary>The resource check of an up-to-date install of N files of 5 KB on average, against hashing them alone.</summary>
public class ResourceCheckSeriesBench : ResourceCheckBench
{
    [Params(200, 2_000, 20_000)] public int Files { get; set; }
    protected override int FileCount => Files;
    protected override int TotalBytes => Files * 5_000;
}
