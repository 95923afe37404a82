using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Bench;

/// <summary>
/// NEEDS A DISPLAY (DISPLAY set, an X server such as Xvfb): it opens a real window.
/// 500 labels of 24 characters, Chinese and Latin, through <see cref="RaylibTextDrawer"/> against raw DrawTextEx
/// of the same strings with a font prepared for exactly their codepoints. Each case ends with the batch flushed to GL
/// but no swap; llvmpipe's rasterising of the flush is the same on both sides.
/// </summary>
[MemoryDiagnoser]
public class TextBench : IDisposable
{
    readonly TextScene m_scene = new();

    [GlobalSetup] public void Setup() => m_scene.Open();
    [GlobalCleanup] public void Dispose() => m_scene.Dispose();

    [Benchmark(Baseline = true)]
    public void RaylibDrawTextEx() { m_scene.Raw(); Rlgl.DrawRenderBatchActive(); }

    [Benchmark]
    public void KestrelTextDrawer() { m_scene.Ours(); Rlgl.DrawRenderBatchActive(); }
}

/// <summary>The same labels, submit time alone: the flush of what was submitted happens in the iteration setup, outside the measurement.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(80)]
public class TextSubmitBench : IDisposable
{
    readonly TextScene m_scene = new();

    [GlobalSetup] public void Setup() => m_scene.Open();
    [GlobalCleanup] public void Dispose() => m_scene.Dispose();
    [IterationSetup] public void Flush() => Rlgl.DrawRenderBatchActive();

    [Benchmark(Baseline = true)]
    public void RaylibDrawTextEx() => m_scene.Raw();

    [Benchmark]
    public void KestrelTextDrawer() => m_scene.Ours();
}

sealed class TextScene(int labelCount = 500) : IDisposable
{
    const int Size = 24;
    readonly string[] m_labels = new string[labelCount];
    readonly Vector2[] m_positions = new Vector2[labelCount];
    RaylibTextDrawer? m_drawer;
    Kestrel.Engine.Font? m_font;
    Raylib_cs.Font m_raw;
    int m_rawSize;

    public void Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("TextBench opens a window: set DISPLAY");
        for (int i = 0; i < m_labels.Length; i++)
        {
            m_labels[i] = $"任务{i % 1000:D3} 启动游戏 Start 第{i % 7}关 OK!";
            if (m_labels[i].Length != 24) throw new InvalidOperationException($"label '{m_labels[i]}' is not 24 characters");
            m_positions[i] = new Vector2(i % 4 * 240, i / 4 % 45 * 12);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(960, 540, "Kestrel TextBench");
        RL.SetTargetFPS(0);
        var folder = Directory.CreateTempSubdirectory("kestrel-textbench-").FullName;
        m_font = DefaultFonts.Load(folder) ?? throw new InvalidOperationException("no default font: install fonts-noto-cjk");
        Directory.Delete(folder, recursive: true);

        var codepoints = string.Concat(m_labels).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        // The drawer's sizes are em sizes; raylib's is the line height, so the raw side draws the same glyph size.
        m_rawSize = (int)MathF.Round(Size * FontMetrics.LineHeightPerEm(m_font.Data)!.Value);
        m_raw = RL.LoadFontFromMemory(".otf", m_font.Data, m_rawSize, codepoints, codepoints.Length);
        RL.SetTextureFilter(m_raw.Texture, TextureFilter.Bilinear);

        m_drawer = new RaylibTextDrawer(defaultFont: m_font);
        for (int frame = 0; frame < 3; frame++)
        {
            Ours();
            Rlgl.DrawRenderBatchActive();
            m_drawer.EndFrame();
        }
    }

    public void Dispose()
    {
        m_drawer?.Dispose();
        RL.UnloadFont(m_raw);
        RL.CloseWindow();
    }

    public void Raw()
    {
        for (int i = 0; i < m_labels.Length; i++) RL.DrawTextEx(m_raw, m_labels[i], m_positions[i], m_rawSize, 0, Raylib_cs.Color.White);
    }

    public void Ours()
    {
        var run = new TextRun { Size = Size, Color = Color32.White };
        for (int i = 0; i < m_labels.Length; i++)
        {
            run.Text = m_labels[i];
            run.Position = m_positions[i];
            m_drawer!.DrawText(in run, null);
        }
    }
}
