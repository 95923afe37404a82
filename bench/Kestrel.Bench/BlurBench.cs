using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Bench;

/// <summary>
/// NEEDS A DISPLAY: a full-screen (960x540) blur step at the largest radius scripts use, two GPU passes and the read
/// back into the texture, against a whole frame of the UI benchmark's 2,000-image scene in the same window. The
/// capture of the screen at full size, which comes once before the steps, is shown too.
/// </summary>
[MemoryDiagnoser]
public class BlurBench : IDisposable
{
    // A pass takes nine taps spread over the radius, so its cost does not grow with it.
    const float LargestRadius = 20;

    readonly RenderScene m_scene = new();
    string m_root = null!;
    BenchHost m_host = null!;
    Kestrel.Engine.Texture2D m_screen = null!;
    Material m_blur = null!;

    sealed class BenchHost(EngineOptions options, IRenderBackend renderer) : EngineHost(options)
    {
        public override bool HasWindow => true;
        public override int ScreenWidth => RL.GetScreenWidth();
        public override int ScreenHeight => RL.GetScreenHeight();
        public void UseRenderer() => Renderer = renderer;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_scene.Open();
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new BenchHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root, Clock = new FixedClock(1.0 / 60) }, m_scene.Backend);
        m_host.Log.FilterLevel = 0;
        m_host.UseRenderer();
        m_host.Enter();
        RaylibRenderBackend.RegisterBuiltinShaders();
        m_blur = new Material(Shader.Find("UI/Blur")!);
        UiFrame();
        // A full-size capture: what the blur gets at a sampler rate of 1.
        m_screen = FrameCapture.Screen(1f, out var failure) ?? throw new InvalidOperationException("no capture: " + failure);
        BlurStep();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_host.Dispose();
        m_scene.Dispose();
        Directory.Delete(m_root, true);
    }

    [Benchmark(Baseline = true)]
    public void UiFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        m_scene.OursUi();
        RL.EndDrawing();
    }

    [Benchmark]
    public bool BlurStep() => TextureBlur.Step(m_screen, m_blur, LargestRadius);

    [Benchmark]
    public int CaptureScreen() => FrameCapture.Screen(1f, out _)?.Width ?? 0;
}
