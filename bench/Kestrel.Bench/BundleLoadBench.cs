/*
 * Compares loading pictures through the resource manager with decoding them from loose files.
 * Setup puts the same PNG bytes in both places, writes the dependencies and the manifest, and only
 * then starts the manager. The bundle side sends a request, steps the host until the callback sets
 * m_done, and then hands everything back under the same requester object. Each run must end with
 * the bundles unloaded, or the next would measure less work.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using StbImageSharp;

namespace Kestrel.Bench;

/// <summary>
/// A bundle of 200 textures with its 3 dependencies requested whole through the bundle manager, waited for
/// frame by frame as the game does, then returned (so the next run loads the files again). Against reading
/// the same 200 PNG files from disk and decoding them directly.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench : IDisposable
{
    const int Count = 200;
    const int Size = 128;

    AssetBenchHost m_host = null!;
    KZTools.ResourceManager m_mgr = null!;
    string[] m_files = null!;
    readonly object m_requester = new();
    /// <summary>
    /// Requested without the ".nimbo3d" ending that the file and the manifest carry.
    /// </summary>
    readonly string[] m_bundle = ["art/icons"];
    /// <summary>
    /// Set by the callback and polled by the load loop. It is cleared before each request, or the
    /// loop would end at once on the previous run's value.
    /// </summary>
    bool m_done;
    Action<string> m_onLoaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new AssetBenchHost();
        var loose = Path.Combine(m_host.Root, "loose");
        Directory.CreateDirectory(loose);
        var entries = new List<BundleEntry>();
        m_files = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            // The index is the seed, so the pictures differ from each other but are the same in
            // every run.
            var png = AssetBenchHost.Png(Size, i);
            m_files[i] = Path.Combine(loose, $"icon{i:000}.png");
            File.WriteAllBytes(m_files[i], png);
            entries.Add(new BundleEntry($"icons/icon{i:000}.png", png));
        }
        m_host.WriteBundle("art/icons.nimbo3d", entries);
        for (int d = 0; d < 3; d++)
            m_host.WriteBundle($"art/dep{d}.nimbo3d", [new BundleEntry($"dep{d}.txt", Encoding.UTF8.GetBytes("dependency " + d))]);
        m_host.WriteBundle("shaders.nimbo3d", [new BundleEntry("plain.glsl", Encoding.UTF8.GetBytes("void main() {}\n"))]);
        // dep0 is reached twice, directly from the icons and through dep1, so the load includes a
        // shared dependency.
        m_host.WriteManifest("""{"bundles":{"shaders.nimbo3d":[],"art/dep0.nimbo3d":[],"art/dep1.nimbo3d":["art/dep0.nimbo3d"],"art/dep2.nimbo3d":[],"art/icons.nimbo3d":["art/dep1.nimbo3d","art/dep2.nimbo3d","art/dep0.nimbo3d"]}}""");
        m_mgr = m_host.StartManager();
        m_onLoaded = _ => m_done = true;
    }

    [GlobalCleanup]
    public void Dispose() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadAndDecodeFiles()
    {
        int pixels = 0;
        foreach (var file in m_files)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            // The sum, 200 * 128 = 25,600, is returned so that the decoded images count as used.
            pixels += image.Width;
        }
        return pixels;
    }

    [Benchmark]
    public int LoadBundleAsOperation()
    {
        m_done = false;
        if (!m_mgr.RequestAllAssetsFromBundles(m_bundle, m_requester, m_onLoaded)) throw new InvalidOperationException("request refused");
        while (!m_done) m_host.Host.Step();
        // Counted before the return below, while the bundles are still loaded.
        int loaded = AssetBundle.AllLoadedAssetBundles.Length;
        m_mgr.ReturnAllByRequester(m_requester, true, true);
        // Exactly one bundle may stay loaded between runs; any other count stops the benchmark
        // rather than let it report a wrong figure.
        if (AssetBundle.AllLoadedAssetBundles.Length != 1) throw new InvalidOperationException("bundles left loaded");
        return loaded;
    }
}
