/*
 * Times two ways to build the same tree of objects: by calls in ByHand, and from a
 * TemplateDocument in FromTemplate. Setup starts the engine host, writes the prefab as JSON and
 * parses it once, so parsing is not part of the measured time. Each benchmark destroys what it
 * built before it returns, so objects do not pile up over the run.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Templates;

namespace Kestrel.Bench;

/// <summary>
/// Instantiating a parsed prefab of 200 objects, each with two components and four fields, against
/// building the same tree by hand with the same components and values; both are destroyed again.
/// </summary>
[MemoryDiagnoser]
public class TemplateBench : IDisposable
{
    const int Count = 200;

    EngineHost m_host = null!;
    string m_root = null!;
    TemplateDocument m_doc = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root, Clock = new FixedClock(1.0 / 40) });
        m_host.Log.FilterLevel = 0;
        var json = new StringBuilder("""{"name":"List","children":[""");
        for (int i = 0; i < Count; i++)
        {
            if (i > 0) json.Append(',');
            // With three dollar signs only {{{i}}} is filled in, and the single and double braces
            // of the JSON stay as they are.
            json.Append(CultureInfo.InvariantCulture, $$$"""{"name":"cell{{{i}}}","components":[{"type":"CanvasGroup","fields":{"alpha":0.5,"interactable":false,"blocksRaycasts":false}},{"type":"Collider","fields":{"isTrigger":true}}]}""");
        }
        json.Append("]}");
        m_doc = TemplateReader.Parse(json.ToString(), "list.prefab.json");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_host.Dispose();
        // The host is disposed before its data directory is deleted; an IOException here leaves
        // the directory behind without failing the run.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void ByHand()
    {
        var list = new GameObject("List");
        for (int i = 0; i < Count; i++)
        {
            var cell = new GameObject("cell" + i);
            var group = cell.AddComponent<CanvasGroup>();
            // These values repeat the fields in the JSON of Setup; change both together, or the
            // two sides build different trees.
            group.Alpha = 0.5f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
            cell.AddComponent<Collider>().IsTrigger = true;
            cell.Transform.SetParent(list.Transform, false);
        }
        EngineObject.DestroyImmediate(list);
    }

    [Benchmark]
    public void FromTemplate() => EngineObject.DestroyImmediate(TemplateInstantiator.Instantiate(m_doc, null)[0]);
}
