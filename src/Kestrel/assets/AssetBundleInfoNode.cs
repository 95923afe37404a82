using System.Globalization;
using System.Text;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

/// <summary>
/// One bundle of the graph: its file (loaded on first use), the bundles it depends on and that depend on it,
/// who holds it, its pending requests and the clone pools of its templates.
/// </summary>
public sealed partial class AssetBundleInfoNode
{
    internal readonly ResourceManager m_manager;
    internal readonly string m_bundleName;
    internal AssetBundle? m_assetBundle;
    internal readonly Dictionary<string, CloneanbleAssetNode> m_cloneableAssetDic = new(StringComparer.Ordinal);
    // Requesters compare as their own Equals says: identity for scene objects, and for script handles whatever identity their layer gives them.
    internal readonly HashSet<object> m_originalAssetRequesters = new();
    internal int m_beDependentOn;
    internal int m_totalAssetsCount;
    internal bool m_allLoaded;
    internal readonly List<AssetBundleInfoNode> m_dependentNode = new();
    internal readonly List<AssetBundleInfoNode> m_beDependentNode = new();
    internal readonly List<AssetRequest> m_assetsRequest = new();

    internal AssetBundleInfoNode(ResourceManager manager, string bundleName)
    {
        m_manager = manager;
        m_bundleName = bundleName;
    }

    internal bool IsLoaded => m_assetBundle != null;

    /// <summary>The loaded bundle, read from the data folder on first use; null (and one error) when the file is missing or unreadable.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            if (m_assetBundle != null) return m_assetBundle;
            var bundle = AssetBundle.LoadFromFile(Path.Combine(Util.DataPathForResManager, m_bundleName));
            if (bundle == null)
            {
                KUtilityHelperZ.LogError("Load bundle failed... None bundle named " + m_bundleName);
                return null;
            }
            m_assetBundle = bundle;
            m_cloneableAssetDic.Clear();
            m_totalAssetsCount = bundle.GetAllAssetNames().Length;
            return bundle;
        }
    }

    /// <summary>Links this node to a bundle it depends on; each side is added once.</summary>
    internal void LinkDependency(AssetBundleInfoNode dependency)
    {
        if (!m_dependentNode.Contains(dependency)) m_dependentNode.Add(dependency);
        if (!dependency.m_beDependentNode.Contains(this)) dependency.m_beDependentNode.Add(this);
    }

    /// <summary>True when this node can be reached from <paramref name="other"/> through dependencies (or is it).</summary>
    internal bool IsReachableFrom(AssetBundleInfoNode other)
    {
        if (other == this) return true;
        foreach (var d in other.m_dependentNode)
            if (IsReachableFrom(d)) return true;
        return false;
    }

    /// <summary>Loads every dependency, depth first, each held by the node that needs it; false at the first that does not load.</summary>
    public bool CheckDependencies()
    {
        foreach (var d in m_dependentNode)
        {
            if (d.Bundle == null) return false;
            d.m_originalAssetRequesters.Add(this);
            if (!d.CheckDependencies()) return false;
        }
        return true;
    }

    public bool CheckCanUnload()
    {
        if (m_assetsRequest.Count > 0 || m_originalAssetRequesters.Count > 0) return false;
        foreach (var pool in m_cloneableAssetDic.Values)
            if (!pool.CheckCanUnload()) return false;
        return true;
    }

    /// <summary>Unloads this bundle when nothing holds it, after letting go of its dependencies (which unload too when free).</summary>
    public void Unload(bool unloadAll)
    {
        if (m_assetBundle == null)
        {
            KUtilityHelperZ.LogWarning("想要尝试卸载一个没有被加载过的bundle：" + m_bundleName);
            return;
        }
        if (!CheckCanUnload()) return;
        foreach (var d in m_dependentNode) d.ReturnAssetByRequester(this, unloadAll);
        DoUnload(unloadAll);
    }

    /// <summary>Unloads this bundle alone, whatever holds it: its copies are destroyed and its requests dropped.</summary>
    public void DoUnload(bool unloadAll)
    {
        m_assetBundle?.Unload(unloadAll);
        m_assetBundle = null;
        foreach (var pool in m_cloneableAssetDic.Values) pool.Unload();
        m_cloneableAssetDic.Clear();
        m_originalAssetRequesters.Clear();
        var dropped = m_assetsRequest.ToArray();
        m_assetsRequest.Clear();
        foreach (var r in dropped) r.End();
        m_allLoaded = false;
    }

    public void ForceUnload()
    {
        if (m_assetBundle != null) DoUnload(true);
    }

    public string Desc(bool showDetail = false)
    {
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "Bundle Name:{0}\n", m_bundleName);
        text.Append("被依赖情况:\n");
        for (int i = 0; i < m_beDependentNode.Count; i++) text.AppendFormat(CultureInfo.InvariantCulture, "{0} : {1}\n", i, m_beDependentNode[i].m_bundleName);
        text.AppendFormat(CultureInfo.InvariantCulture, "被依赖情况合计:{0}\n", m_beDependentNode.Count);
        text.Append("依赖情况:\n");
        for (int i = 0; i < m_dependentNode.Count; i++) text.AppendFormat(CultureInfo.InvariantCulture, "{0} : {1}\n", i, m_dependentNode[i].m_bundleName);
        text.AppendFormat(CultureInfo.InvariantCulture, "资源总数：{0}\n", m_totalAssetsCount);
        text.AppendFormat(CultureInfo.InvariantCulture, "Bundle文件是否已经加载？ {0}\n", m_assetBundle != null ? "是" : "否");
        text.AppendFormat(CultureInfo.InvariantCulture, "所有资源是否已经全部加载？ {0}\n", m_allLoaded ? "是" : "否");
        if (m_assetsRequest.Count > 0)
        {
            text.Append("打印当前请求情况");
            for (int i = 0; i < m_assetsRequest.Count; i++) text.AppendFormat(CultureInfo.InvariantCulture, "当前{0}号请求情况：", i).Append(m_assetsRequest[i].Desc());
        }
        else text.Append("当前请求数为 0");
        return text.ToString();
    }
}
