/*
 * Lends out and takes back copies of this bundle's templates through one pool per template, kept
 * in m_cloneableAssetDic under the lower-cased name. Lending and capacity changes may load the
 * bundle and create the pool, while returns only look up an existing pool and log a warning when
 * there is none.
 */
using System.Globalization;
using Kestrel.Engine;

namespace KZTools;

public sealed partial class AssetBundleInfoNode
{
    public GameObject? CloneAsset(string assetName, object? requester)
    {
        if (requester == null) return null;
        var pool = FindOrCreatePool(assetName, "Clone gameobj: {0}失败，没有这个对象！");
        return pool?.Clone(requester);
    }

    public void SetAssetCapacity(string assetName, int capacity)
    {
        // A positive capacity also keeps the bundle from unloading, because the pool's
        // CheckCanUnload then refuses; zero lifts that.
        if (capacity < 0) return;
        var pool = FindOrCreatePool(assetName, "Capacity gameobj: {0}失败，没有这个对象！");
        if (pool != null) pool.PoolCapacity = capacity;
    }

    public void ReturnClones(string assetName, GameObject[] copies)
    {
        if (FindPool(assetName) is { } pool) pool.ReturnClones(copies);
    }

    public void ReturnCloneOne(string assetName, GameObject copy, bool isExtra)
    {
        if (FindPool(assetName) is { } pool) pool.ReturnCloneOne(copy, isExtra);
    }

    /// <summary>The pool of a template of this bundle, made on first need; null when the bundle or the template is missing.</summary>
    CloneanbleAssetNode? FindOrCreatePool(string assetName, string missingTemplate)
    {
        // Read before the lookup, since the first load clears the pool dictionary.
        var bundle = Bundle;
        if (bundle == null || !bundle.Contains(assetName)) return null;
        var key = assetName.ToLowerInvariant();
        if (m_cloneableAssetDic.TryGetValue(key, out var pool)) return pool;
        // The null requester means this lookup registers no holder on the bundle.
        var template = GetAsset<TemplateAsset>(assetName, null);
        if (template == null)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, missingTemplate, key));
            return null;
        }
        pool = CloneanbleAssetNode.Create(template);
        if (pool != null) m_cloneableAssetDic[key] = pool;
        return pool;
    }

    CloneanbleAssetNode? FindPool(string assetName)
    {
        var key = assetName.ToLowerInvariant();
        if (m_cloneableAssetDic.TryGetValue(key, out var pool)) return pool;
        KUtilityHelperZ.LogWarning(string.Format(CultureInfo.InvariantCulture, "尝试归还{0}的clone失败，没有这个asset", key));
        return null;
    }
}
