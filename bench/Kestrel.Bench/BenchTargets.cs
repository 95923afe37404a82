namespace Kestrel.Bench;

/// <summary>
/// The targets of the BenchmarkDotNet benchmarks: a contender against the baseline of its group, at most Max times its
/// time ("at least 5x faster" is at most 0.2). The report marks each met or missed, and the paired mode measures the
/// in-process ones side by side.
/// </summary>
static class BenchTargets
{
    /// <param name="Category">The group's category, or "" where the class has one group.</param>
    /// <param name="Parameters">BenchmarkDotNet's parameter text of the case ("BodySize=16"), or "".</param>
    /// <param name="Paired">Measured side by side by the paired mode (in-process, no window, shorter than a block).</param>
    public sealed record Target(Type Bench, string Category, string Baseline, string Contender, double Max, string Parameters = "", bool Paired = true)
    {
        /// <summary>One token for the ratio lines: no spaces, no '='.</summary>
        public string Name => Bench.Name + (Category.Length > 0 ? "." + Category.Replace(' ', '_') : "") + (Parameters.Length > 0 ? "(" + Parameters.Replace('=', ':') + ")" : "");
    }

    public static readonly Target[] All =
    [
        new(typeof(LuaBench), "NativeToLua", nameof(LuaBench.RawGetGlobalPCall), nameof(LuaBench.CachedPathCall), 1.3),
        new(typeof(LuaBench), "LuaToStatic", nameof(LuaBench.RawCFunction), nameof(LuaBench.BoundStatic), 1.5),
        new(typeof(LuaBench), "LuaToInstance", nameof(LuaBench.NLuaInstance), nameof(LuaBench.BoundInstance), 0.2),
        new(typeof(EngineBindingBench), "LuaToEngine", nameof(EngineBindingBench.RawCFunction), nameof(EngineBindingBench.BoundSetActive), 2.5),
        new(typeof(FrameLoopBench), "", nameof(FrameLoopBench.PlainVirtualCalls), nameof(FrameLoopBench.EngineFrame), 2.0),
        new(typeof(FrameLoopSeriesBench), "", nameof(FrameLoopBench.PlainVirtualCalls), nameof(FrameLoopBench.EngineFrame), 2.0, "Behaviours=50000"),
        new(typeof(TemplateBench), "", nameof(TemplateBench.ByHand), nameof(TemplateBench.FromTemplate), 2.0),
        new(typeof(ScrollViewBench), "", nameof(ScrollViewBench.ShortList), nameof(ScrollViewBench.LongList), 1.2),
        new(typeof(PbWideBench), "encode", nameof(PbWideBench.GeneratedEncode), nameof(PbWideBench.PbEncode), 2.0),
        new(typeof(PbWideBench), "decode", nameof(PbWideBench.GeneratedDecode), nameof(PbWideBench.PbDecode), 2.0),
        // At least 0.8x the throughput: at most 1.25x the time of the same burst.
        new(typeof(NetBench), "Burst", nameof(NetBench.RawNetworkStream), nameof(NetBench.HostConnection), 1.25, "BodySize=16"),
        new(typeof(NetBench), "Burst", nameof(NetBench.RawNetworkStream), nameof(NetBench.HostConnection), 1.25, "BodySize=256"),
        new(typeof(BundleLoadBench), "", nameof(BundleLoadBench.ReadAndDecodeFiles), nameof(BundleLoadBench.LoadBundleAsOperation), 1.3),
        // Windows, files and loopback servers: BenchmarkDotNet's figures only.
        new(typeof(RenderBench), "Frame 2,000 UI quads", nameof(RenderBench.RaylibUiFrame), nameof(RenderBench.KestrelUiFrame), 1.15, Paired: false),
        new(typeof(RenderBench), "Frame 10,000 sprites", nameof(RenderBench.RaylibFrame), nameof(RenderBench.KestrelFrame), 1.15, Paired: false),
        new(typeof(BlurBench), "", nameof(BlurBench.UiFrame), nameof(BlurBench.BlurStep), 1.0, Paired: false),
        new(typeof(TextBench), "", nameof(TextBench.RaylibDrawTextEx), nameof(TextBench.KestrelTextDrawer), 1.25, Paired: false),
        new(typeof(TextSubmitBench), "", nameof(TextSubmitBench.RaylibDrawTextEx), nameof(TextSubmitBench.KestrelTextDrawer), 1.25, Paired: false),
        new(typeof(PackBench), "", nameof(PackBench.ZipTheFiles), nameof(PackBench.PackTheGame), 1.5, Paired: false),
        new(typeof(HotUpdateDownloadBench), "", nameof(HotUpdateDownloadBench.RawHttpClientAndMd5), nameof(HotUpdateDownloadBench.HostDownloadRoutine), 1.3, Paired: false),
        new(typeof(ResourceCheckBench), "", nameof(ResourceCheckBench.IncrementalHashOfTheFiles), nameof(ResourceCheckBench.CheckOfTheInstall), 1.2, Paired: false),
    ];

    /// <summary>A method's bytes allocated per operation, from BenchmarkDotNet's memory diagnoser: at most MaxBytes.</summary>
    public sealed record Allocation(Type Bench, string Method, double MaxBytes = 0, string Category = "");

    public static readonly Allocation[] Allocations =
    [
        new(typeof(FrameLoopBench), nameof(FrameLoopBench.EngineFrame)),
        new(typeof(RenderBench), nameof(RenderBench.KestrelUiFrame), Category: "Frame 2,000 UI quads"),
        new(typeof(RenderBench), nameof(RenderBench.KestrelFrame), Category: "Frame 10,000 sprites"),
        new(typeof(TextBench), nameof(TextBench.KestrelTextDrawer)),
        new(typeof(CanvasBench), nameof(CanvasBench.CanvasSimple)),
        new(typeof(CanvasBench), nameof(CanvasBench.CanvasMixed)),
        new(typeof(LuaBench), nameof(LuaBench.CachedPathCall), Category: "NativeToLua"),
        new(typeof(LuaBench), nameof(LuaBench.BoundStatic), Category: "LuaToStatic"),
        new(typeof(LuaBench), nameof(LuaBench.BoundInstance), Category: "LuaToInstance"),
        new(typeof(EngineBindingBench), nameof(EngineBindingBench.BoundSetActive), Category: "LuaToEngine"),
        new(typeof(ClonePoolBench), nameof(ClonePoolBench.PoolGetAndReturn)),
        new(typeof(ScrollViewBench), nameof(ScrollViewBench.LongList)),
    ];
}
