using System.Globalization;
using Kestrel.Engine;

namespace KZTools;

public partial class ResourceManager
{
    /// <summary>Reads the manifest into nodes and links, then warms the shaders up; false when something could not be read.</summary>
    internal bool SetupBundleRelationships(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path ?? "");
        if (bundle == null)
        {
            KUtilityHelperZ.LogError("获取manifest文件出错！！");
            return false;
        }
        var manifest = ReadManifest(bundle);
        if (manifest == null) return false;
        AddNodes(manifest, attachedLog: false);
        LinkDependencies(manifest, "忽视{0}对{1}的依赖关系", reportMissing: true);
        bundle.Unload(true);
        return WarmUpShaders();
    }

    /// <summary>Adds the bundles and links of a new manifest after a hot update; nothing is removed, loaded bundles stay as they are.</summary>
    public void ResetBundleRelationships(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path ?? "");
        if (bundle == null) return;
        var manifest = ReadManifest(bundle);
        if (manifest == null) return;
        AddNodes(manifest, attachedLog: true);
        LinkDependencies(manifest, "重置关系树时，忽视{0}对{1}的依赖关系", reportMissing: false);
        bundle.Unload(true);
        WarmUpShaders();
    }

    /// <summary>The manifest object, or null (and one error) with the manifest bundle unloaded again.</summary>
    static AssetBundleManifest? ReadManifest(AssetBundle bundle)
    {
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest != null) return manifest;
        KUtilityHelperZ.LogError("Setup bundle info nodes failed, none manifest file...");
        // Left loaded, the file could never be opened again by a later reset.
        bundle.Unload(true);
        return null;
    }

    void AddNodes(AssetBundleManifest manifest, bool attachedLog)
    {
        foreach (var name in manifest.GetAllAssetBundles())
        {
            if (name.Contains("lua/", StringComparison.Ordinal)) continue;
            var key = name.ToLowerInvariant();
            if (m_assetBundleInfoNodes.ContainsKey(key)) continue;
            if (!StaysInDataFolder(key))
            {
                KUtilityHelperZ.LogError("Bundle node error: refused bundle name outside the data folder : " + name);
                continue;
            }
            m_assetBundleInfoNodes.Add(key, new AssetBundleInfoNode(this, key));
            if (attachedLog) KUtilityHelperZ.LogWarning("Attached" + key);
        }
    }

    /// <summary>Links every node to its manifest dependencies; the shaders bundle is never a dependency.</summary>
    void LinkDependencies(AssetBundleManifest manifest, string skippedShadersFormat, bool reportMissing)
    {
        foreach (var entry in m_assetBundleInfoNodes.ToArray())
        {
            var node = entry.Value;
            foreach (var dep in manifest.GetDirectDependencies(node.m_bundleName))
            {
                if (dep.Contains(ShadersBundle, StringComparison.Ordinal))
                {
                    KUtilityHelperZ.Log(string.Format(CultureInfo.InvariantCulture, skippedShadersFormat, entry, dep));
                    continue;
                }
                if (m_assetBundleInfoNodes.TryGetValue(dep.ToLowerInvariant(), out var d)) Link(node, d);
                else if (reportMissing) KUtilityHelperZ.LogError("Bundle node error: can not find out dependence node, file name : " + dep);
            }
        }
    }

    /// <summary>Bundle names come from downloaded files, so they may not point outside the data folder.</summary>
    static bool StaysInDataFolder(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    static void Link(AssetBundleInfoNode node, AssetBundleInfoNode dependency)
    {
        // A link that would close a loop is refused: the dependency walk and the unload cascade must end.
        if (node.IsReachableFrom(dependency))
        {
            KUtilityHelperZ.LogError($"Bundle node error: dependency loop, {node.m_bundleName} -> {dependency.m_bundleName} is ignored");
            return;
        }
        node.LinkDependency(dependency);
    }

    /// <summary>Loads every shader of the shaders bundle, makes them known to materials and warms them up; the bundle stays loaded until <see cref="Renew"/>.</summary>
    public bool WarmUpShaders()
    {
        var requester = new object();
        var shaders = GetAssets("shaders", requester, typeof(Shader));
        if (shaders == null) return false;
        foreach (var o in shaders)
        {
            var shader = (Shader)o;
            KUtilityHelperZ.Log("预热" + shader.Name);
            Shader.Register(shader);
        }
        EngineHost.Current?.Renderer.WarmUp();
        ReturnAllByRequester(requester, true, true);
        KUtilityHelperZ.Log("Warm up all shaders.");
        return true;
    }
}
