using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// The asset "AssetBundleManifest" (type "manifest") in the bundle "StreamingAssets":
/// {"bundles": {"ui": ["common"], "common": []}}, every bundle name with its direct dependencies.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string BundleName = "StreamingAssets";
    public const string AssetName = "AssetBundleManifest";

    readonly Dictionary<string, string[]> m_deps;
    readonly string[] m_bundles;

    AssetBundleManifest(Dictionary<string, string[]> deps, string[] bundles)
    {
        m_deps = deps;
        m_bundles = bundles;
    }

    public static AssetBundleManifest Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            throw new FormatException("the manifest needs a \"bundles\" object");
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var b in bundles.EnumerateObject())
        {
            if (b.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"the dependencies of '{b.Name}' must be an array");
            var list = new List<string>();
            foreach (var d in b.Value.EnumerateArray())
                list.Add(d.GetString() ?? throw new FormatException($"the dependencies of '{b.Name}' must be names"));
            if (deps.TryAdd(b.Name, list.Distinct(StringComparer.Ordinal).ToArray())) order.Add(b.Name);
        }
        return new AssetBundleManifest(deps, order.ToArray());
    }

    public string[] GetAllAssetBundles() => (string[])m_bundles.Clone();

    /// <summary>The bundles this one names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        bundle != null && m_deps.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>Every bundle reachable from this one, nearest first, each once; cycles end where they close, and the bundle itself is never included.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        if (bundle == null || !m_deps.ContainsKey(bundle)) return [];
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var result = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            if (!m_deps.TryGetValue(queue.Dequeue(), out var direct)) continue;
            foreach (var d in direct)
                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
        }
        return result.ToArray();
    }
}
