/*
 * Fills one shared draw list in three ways: with quads added by hand, from a canvas of simple
 * images and from a canvas of mixed ones. Setup builds both canvases from the same sprite, steps
 * the host and collects each canvas once, so that first-time work falls outside the measurement.
 * Each benchmark clears the list before filling it and returns the number of commands, which keeps
 * the result in use.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// Collecting a canvas of 2,000 simple images into a draw list against writing the same quads
/// straight into one; and a canvas of 2,000 mixed images (simple, sliced, radial-filled). None may allocate.
/// </summary>
[MemoryDiagnoser]
public class CanvasBench : IDisposable
{
    /// <summary>
    /// Shared by the canvases and the plain loop, so that the sides stay comparable.
    /// </summary>
    const int Count = 2000;

    EngineHost m_host = null!;
    Canvas m_simple = null!, m_mixed = null!;
    string m_root = null!;
    readonly DrawList m_list = new();
    Texture2D m_texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root, Clock = new FixedClock(1.0 / 40) });
        m_host.Log.FilterLevel = 0;
        m_texture = new Texture2D(32, 32);
        var sprite = new Sprite(m_texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        m_simple = Build(sprite, false);
        m_mixed = Build(sprite, true);
        for (int i = 0; i < 5; i++) m_host.Step();
        CanvasSimple();
        CanvasMixed();
    }

    static Canvas Build(Sprite sprite, bool mixed)
    {
        var go = new GameObject("Canvas", ui: true);
        var canvas = go.AddComponent<Canvas>();
        for (int i = 0; i < Count; i++)
        {
            var child = new GameObject("i" + i, ui: true);
            child.Transform.SetParent(go.Transform, false);
            var rt = child.RectTransform!;
            // A grid of 40 columns and 50 rows, shifted towards the centre. Image 85 is in column
            // 5 of row 2, at x = 5 * 20 - 400 = -300 and y = 2 * 10 - 250 = -230. At 18 by 9 in
            // cells of 20 by 10, neighbours do not overlap.
            rt.AnchoredPosition = new Vector2(i % 40 * 20 - 400, i / 40 * 10 - 250);
            rt.SizeDelta = new Vector2(18, 9);
            var image = child.AddComponent<Image>();
            image.Sprite = sprite;
            // Cycles through the enum's values 0, 1 and 2, giving 667, 667 and 666 images;
            // reordering ImageType would change the mix.
            image.Type = mixed ? (ImageType)(i % 3) : ImageType.Simple;
            image.FillAmount = 0.7f;
        }
        return canvas;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, true);
    }

    [Benchmark(Baseline = true)]
    public int PlainQuads()
    {
        m_list.Clear();
        for (int i = 0; i < Count; i++)
        {
            // The same grid and quad size as in Build, without the shift: quad 85 starts at (100,
            // 20).
            float x = i % 40 * 20, y = i / 40 * 10;
            m_list.AddQuad(0, m_texture, null, new(x, y), new(x + 18, y), new(x + 18, y + 9), new(x, y + 9), Vector2.Zero, Vector2.One, Color32.White);
        }
        return m_list.CommandCount;
    }

    [Benchmark]
    public int CanvasSimple()
    {
        // Without the clear the list would grow with every call, and the count would include
        // earlier runs.
        m_list.Clear();
        m_simple.Collect(m_list);
        return m_list.CommandCount;
    }

    [Benchmark]
    public int CanvasMixed()
    {
        m_list.Clear();
        m_mixed.Collect(m_list);
        return m_list.CommandCount;
    }
}
