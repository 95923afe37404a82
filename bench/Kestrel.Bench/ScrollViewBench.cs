using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Bench;

/// <summary>
/// One headless frame of a recycled list of 100,000 entries being dragged 37 units a frame, so that a line leaves
/// and a new one is placed every third frame, against the same frames of a list of 50. The cell callbacks run in
/// Lua. Neither may allocate per frame.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBench : IDisposable
{
    const float Step = 37;
    const float Range = 4_900;

    AssetBenchHost m_host = null!;
    LuaState m_lua = null!;
    RectTransform m_content = null!;
    float m_start, m_offset;
    int m_direction = 1;

    [GlobalSetup(Target = nameof(ShortList))]
    public void SetupShort() => Setup(50, 0);

    // Far down the long list, so nothing near its start helps it.
    [GlobalSetup(Target = nameof(LongList))]
    public void SetupLong() => Setup(100_000, 110 * 45_000);

    internal void Setup(int count, float start)
    {
        m_host = new AssetBenchHost();
        m_host.WriteBundle("shaders.nimbo3d", [new BundleEntry("plain.glsl", Encoding.UTF8.GetBytes("void main() {}\n"))]);
        m_host.WriteBundle("cells.nimbo3d", [new BundleEntry("Cell.prefab.json", Encoding.UTF8.GetBytes("""
            { "name": "Cell", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "size": [100, 100] },
              "components": [ { "type": "Image" } ], "children": [ { "name": "Label", "rect": { "size": [80, 24] } } ] }
            """))]);
        m_host.WriteManifest("""{"bundles":{"shaders.nimbo3d":[],"cells.nimbo3d":[]}}""");
        m_host.StartManager();
        m_lua = new LuaState();

        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var view = new GameObject("List", ui: true);
        view.Transform.SetParent(canvas.Transform, false);
        view.RectTransform!.SizeDelta = new Vector2(300, 500);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = new GameObject("Content", ui: true);
        content.Transform.SetParent(view.Transform, false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var list = view.AddComponent<ScrollViewHandler>();
        list.cellHeightSpace = list.cellWidthSpace = 10;
        list.m_asyncInitClonePool = false;
        list.asyncActiveAndUnactiveCellCount = 0;
        var table = (LuaTable)m_lua.DoString("""
            local c = { placed = 0, left = 0 }
            function c:ActiveCellCallback(go, i) self.placed = self.placed + 1; self.last = i end
            function c:UnactiveCellCallback(go, i) self.left = self.left + 1 end
            return c
            """)![0]!;
        list.Init(table, "cells", "Cell", 7, 0);
        list.SetCellCount(count);
        m_content = content.RectTransform!;
        m_start = start;
        for (int i = 0; i < 600; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3_000; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// {count} entries: {bytes} B allocated over 3,000 scrolled frames, {list.m_privatePool.Count} cells");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_host.Dispose();
        m_lua.Dispose();
    }

    // The drag goes down the range and back up, as a player's would.
    internal void Frame()
    {
        m_offset += Step * m_direction;
        if (m_offset > Range || m_offset < 0) m_direction = -m_direction;
        m_content.AnchoredPosition = new Vector2(0, m_start + m_offset);
        m_host.Host.Step();
    }

    [Benchmark(Baseline = true)]
    public void ShortList() => Frame();

    [Benchmark]
    public void LongList() => Frame();
}
