/*
 * Times one take and return through the resource manager's clone pool against the same moves on a
 * stack. Setup writes the bundles and the manifest before it starts the manager, then prepares a
 * pool of capacity one and a stack holding one object. Every benchmark call gives back what it
 * took, so the next call finds the same state.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// A clone pool in steady state: take a copy of a template, move it under its user and switch it on, give it
/// back. Against a plain stack of objects doing the same moves. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class ClonePoolBench : IDisposable
{
    AssetBenchHost m_host = null!;
    KZTools.ResourceManager m_mgr = null!;
    readonly object m_requester = new();
    GameObject m_user = null!;
    /// <summary>
    /// Holds one object between calls. Pop throws on an empty stack, so each call must push its
    /// copy back.
    /// </summary>
    readonly Stack<GameObject> m_plain = new();
    Transform m_plainFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new AssetBenchHost();
        m_host.WriteBundle("shaders.nimbo3d", [new BundleEntry("plain.glsl", Encoding.UTF8.GetBytes("void main() {}\n"))]);
        // The entry is asked for later as "cell": lower case, without folder or ending.
        m_host.WriteBundle("ui.nimbo3d", [new BundleEntry("ui/Cell.prefab.json", Encoding.UTF8.GetBytes("""{"objects":[{"name":"Cell","children":[{"name":"Label"}]}]}"""))]);
        m_host.WriteManifest("""{"bundles":{"shaders.nimbo3d":[],"ui.nimbo3d":[]}}""");
        m_mgr = m_host.StartManager();
        // One place is enough, because a copy is returned before the next is taken.
        m_mgr.SetClonePoolCapacity("ui.nimbo3d", "cell", 1);
        m_user = new GameObject("user");
        m_plainFolder = new GameObject("folder").Transform;
        // Switched off, so whatever is parked under it is inactive in the hierarchy too.
        m_plainFolder.GameObject.SetActive(false);
        var spare = new GameObject("Cell");
        spare.Transform.SetParent(m_plainFolder, true);
        m_plain.Push(spare);
        // Both sides run 100 times first, so that making the first clone is not measured.
        for (int i = 0; i < 100; i++)
        {
            PoolGetAndReturn();
            PlainGetAndReturn();
        }
    }

    [GlobalCleanup]
    public void Dispose() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainGetAndReturn()
    {
        var copy = m_plain.Pop();
        copy.Transform.SetParent(m_user.Transform, false);
        copy.SetActive(true);
        copy.Transform.SetParent(m_plainFolder, true);
        copy.SetActive(false);
        m_plain.Push(copy);
    }

    [Benchmark]
    public void PoolGetAndReturn()
    {
        // The return below must name the same bundle and asset as this call, so that the copy goes
        // back to the pool it came from.
        var copy = m_mgr.CloneAsset("ui.nimbo3d", "cell", m_requester)!;
        copy.Transform.SetParent(m_user.Transform, false);
        copy.SetActive(true);
        m_mgr.ReturnCloneOne("ui.nimbo3d", "cell", copy, false);
    }
}
