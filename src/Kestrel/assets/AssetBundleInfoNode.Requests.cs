using System.Globalization;
using Kestrel.Engine;

namespace KZTools;

public sealed partial class AssetBundleInfoNode
{
    public void RequestAllAssets(object? requester, Action<string>? callback)
    {
        var request = AssetRequest.Create(m_bundleName, null, null, requester, callback, null);
        if (request != null) Queue(request, () => m_manager.BundleAllAssetsLoadHelperAsync(this));
    }

    public void RequestAssets(string[] names, Type[] types, object? requester, Action<string, string[], Type[]>? callback)
    {
        var request = AssetRequest.Create(m_bundleName, names, types, requester, null, callback);
        if (request != null) Queue(request, () => m_manager.BundleAssetsLoadHelperAsync(this, names, types));
    }

    void Queue(AssetRequest request, Action startLoad)
    {
        if (Bundle == null || !CheckDependencies())
        {
            KUtilityHelperZ.LogError("依赖项检测失败，无法建立资源加载请求。");
            request.End();
            return;
        }
        m_assetsRequest.Add(request);
        startLoad();
    }

    /// <summary>Drops every pending request of the requester; its routines still run, but nothing of it is called.</summary>
    public void CancelRequest(object? requester)
    {
        for (int i = m_assetsRequest.Count - 1; i >= 0; i--)
        {
            if (i >= m_assetsRequest.Count) continue;
            var r = m_assetsRequest[i];
            if (!Equals(r.Requester, requester)) continue;
            m_assetsRequest.RemoveAt(i);
            r.End();
        }
    }

    public object? GetAsset(string name, Type type, object? requester) => BundleHeldBy(requester)?.LoadAsset(name, type);

    public T? GetAsset<T>(string name, object? requester) where T : class => GetAsset(name, typeof(T), requester) as T;

    public object[]? GetAssets(object? requester, Type type) => BundleHeldBy(requester)?.LoadAllAssets(type);

    /// <summary>The loaded bundle with its dependencies, now held by the requester; null (and one error) when it cannot be had.</summary>
    AssetBundle? BundleHeldBy(object? requester)
    {
        if (Bundle is not { } bundle || !CheckDependencies())
        {
            KUtilityHelperZ.LogError("依赖项检测失败，无法直接获取资源呢！");
            return null;
        }
        if (requester != null) m_originalAssetRequesters.Add(requester);
        return bundle;
    }

    /// <summary>The requester lets go of this bundle and of its copies here; the bundle unloads when that frees it.</summary>
    public void ReturnAssetByRequester(object? requester, bool unloadAll)
    {
        if (requester == null) return;
        m_originalAssetRequesters.Remove(requester);
        foreach (var pool in m_cloneableAssetDic.Values) pool.ReturnByQuester(requester);
        Unload(unloadAll);
    }

    public bool CheckAssetInThisBundle(string[] names)
    {
        var bundle = Bundle;
        foreach (var name in names)
        {
            if (bundle != null && bundle.Contains(name)) continue;
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "{0}不包含名为：{1}的资源！", m_bundleName, name));
            return false;
        }
        return bundle != null;
    }

    /// <summary>Hands arrived assets to the pending named requests, newest first; served ones leave the list.</summary>
    public void AssetsLoaded(string[] names, Type[] types)
    {
        var pending = m_assetsRequest.ToArray();
        for (int i = pending.Length - 1; i >= 0; i--)
        {
            var r = pending[i];
            // A callback may have cancelled, returned or unloaded meanwhile.
            if (r.Ended || !m_assetsRequest.Contains(r)) continue;
            if (!r.AssetsReady(names, types)) continue;
            m_assetsRequest.Remove(r);
            r.End();
        }
    }

    /// <summary>All assets of the bundle have loaded: every pending request is served, newest first.</summary>
    public void AllAssetsLoaded()
    {
        m_allLoaded = true;
        var pending = m_assetsRequest.ToArray();
        try
        {
            for (int i = pending.Length - 1; i >= 0; i--)
                if (!pending[i].Ended && m_assetsRequest.Contains(pending[i])) pending[i].AllAssetsReady();
        }
        finally
        {
            // Requests stay queued (and hold the bundle) until every callback has run.
            foreach (var r in pending)
                if (m_assetsRequest.Remove(r)) r.End();
        }
    }
}
