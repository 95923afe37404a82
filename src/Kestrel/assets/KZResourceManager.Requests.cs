/*
 * Takes requests for assets, hands assets out and takes them back, and runs the coroutines that
 * load them. A request goes to the bundle's node, and the requester is linked to that node in
 * m_requesterRelationShip; cancelling and returning start from those links. The two load helpers
 * start a coroutine once a node has its bundle, and the coroutine reports back through
 * AllAssetsLoaded or AssetsLoaded. Each coroutine checks after a wait that the node still holds
 * the same bundle, since it may have been unloaded in between.
 */
using System.Collections;
using System.Globalization;
using Kestrel.Lua;

namespace KZTools;

public partial class ResourceManager
{
    /// <summary>Asks for all assets of each bundle; the callback gets each bundle's name once its assets are loaded. False when a name is unknown.</summary>
    public bool RequestAllAssetsFromBundles(string[]? names, [LuaKeep] object? requester, Action<string>? callback)
    {
        if (names == null || names.Length == 0) return false;
        // One unknown name does not stop the rest: for "a", "missing", "b" both a and b are
        // handled and the result is false.
        bool result = true;
        foreach (var name in names)
        {
            var node = Get(name);
            if (node == null)
            {
                result = false;
                continue;
            }
            // A fully loaded bundle gets its callback at once, inside this call, and no link to
            // the requester is recorded.
            if (!node.m_allLoaded)
            {
                node.RequestAllAssets(requester, callback);
                SetupRequesterRelationShip(requester, node);
            }
            else callback?.Invoke(name);
        }
        return result;
    }

    /// <summary>Asks for named assets of given types; the callback gets them as they arrive. False for bad arguments, an unknown bundle or an asset it lacks.</summary>
    public bool RequestAssetsFromBundle(string bundle, string[]? names, Type[]? types, [LuaKeep] object? requester, Action<string, string[], Type[]>? callback)
    {
        // Names and types pair up by index, so their lengths must match; two empty arrays pass
        // this check.
        if (types == null || names == null || string.IsNullOrEmpty(bundle) || names.Length != types.Length) return false;
        if (Array.Exists(names, string.IsNullOrEmpty) || Array.Exists(types, t => t == null))
        {
            KUtilityHelperZ.LogError("请求资源时发生了错误，名称、类型数量不符！");
            return false;
        }
        var node = Get(bundle);
        // The names are checked before anything is requested, so a refused call leaves neither a
        // request nor a link behind.
        if (node == null || !node.CheckAssetInThisBundle(names)) return false;
        if (!node.m_allLoaded)
        {
            node.RequestAssets(names, types, requester, callback);
            SetupRequesterRelationShip(requester, node);
        }
        else callback?.Invoke(bundle, names, types);
        return true;
    }

    internal void SetupRequesterRelationShip(object? requester, AssetBundleInfoNode node)
    {
        // Without a requester nothing is recorded, so work asked for with null cannot be cancelled
        // or returned through the requester methods.
        if (requester == null) return;
        // The dictionary compares keys by the requester's own Equals and GetHashCode, so their
        // results must not change while it is linked.
        if (!m_requesterRelationShip.TryGetValue(requester, out var nodes))
        {
            nodes = new List<AssetBundleInfoNode>();
            m_requesterRelationShip.Add(requester, nodes);
        }
        // A node is listed once however often it is asked for, so one return pass visits it once.
        if (!nodes.Contains(node)) nodes.Add(node);
    }

    public object? GetAsset(string bundle, string asset, Type type, [LuaKeep] object? requester)
    {
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset) || type == null) return null;
        var node = Get(bundle);
        if (node == null) return null;
        // Linked before the fetch, so the link remains even when the asset turns out to be null.
        SetupRequesterRelationShip(requester, node);
        return node.GetAsset(asset, type, requester);
    }

    /// <summary>
    /// An asset of another type also comes back as null, though the fetch itself has taken place.
    /// </summary>
    public T? GetAsset<T>(string bundle, string asset, [LuaKeep] object? requester) where T : class => GetAsset(bundle, asset, typeof(T), requester) as T;

    public object[]? GetAssets(string bundle, [LuaKeep] object? requester, Type type)
    {
        if (string.IsNullOrEmpty(bundle) || type == null) return null;
        var node = Get(bundle);
        if (node == null)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "尝试获取 {0} 全部资源失败，没有这个bundle", bundle));
            return null;
        }
        return node.GetAssets(requester, type);
    }

    public void CancleRequest(object? requester)
    {
        if (requester == null || !m_requesterRelationShip.TryGetValue(requester, out var nodes)) return;
        // Walks a snapshot, so a change to the list during a cancel cannot break the loop. The
        // links stay, and a later return still finds the nodes.
        foreach (var node in nodes.ToArray()) node.CancelRequest(requester);
    }

    public void ReturnAllByRequester(object? requester, bool cancelRequest, bool unloadAll)
    {
        if (requester == null || !m_requesterRelationShip.TryGetValue(requester, out var nodes)) return;
        // Cancelling comes before returning, and the links are dropped last because both steps
        // look them up. With cancelRequest false the links stay and the requester can be returned
        // again.
        if (cancelRequest) CancleRequest(requester);
        foreach (var node in nodes.ToArray()) node.ReturnAssetByRequester(requester, unloadAll);
        if (cancelRequest) m_requesterRelationShip.Remove(requester);
    }

    public void ReturnBundleByName(object? requester, string bundle, bool unloadAll)
    {
        if (requester == null || string.IsNullOrEmpty(bundle)) return;
        if (!m_requesterRelationShip.TryGetValue(requester, out var nodes))
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "尝试按照名字归还bundle失败：{0}，没有关联过这个requester", bundle));
            return;
        }
        var node = Get(bundle);
        if (node == null)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "尝试按照名字归还bundle失败：{0}，没有找到这个bundle", bundle));
            return;
        }
        if (!nodes.Contains(node))
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "尝试按照名字归还bundle失败：{0}，requester 没有关联过这个 bundle", bundle));
            return;
        }
        // Only this node is returned; the link is kept, so the same call can be repeated.
        node.ReturnAssetByRequester(requester, unloadAll);
    }

    public void BundleAllAssetsLoadHelperAsync(AssetBundleInfoNode node)
    {
        // Does nothing until the node has its bundle, or once all its assets are loaded.
        if (node != null && !node.m_allLoaded && node.Bundle != null) StartRoutine(LoadAllAssets(node));
    }

    public void BundleAssetsLoadHelperAsync(AssetBundleInfoNode node, string[] names, Type[] types)
    {
        if (node != null && !node.m_allLoaded && node.Bundle != null) StartRoutine(LoadAssets(node, names, types));
    }

    IEnumerator LoadAllAssets(AssetBundleInfoNode node)
    {
        // Kept in a local so that the bundle loaded from can be compared with the node's current
        // one after the wait.
        var bundle = node.Bundle;
        if (bundle == null) yield break;
        yield return bundle.LoadAllAssetsAsync(typeof(object));
        // Unloaded or renewed meanwhile: what was loaded is gone, so the node is not all loaded.
        if (node.m_assetBundle != bundle) yield break;
        node.AllAssetsLoaded();
    }

    IEnumerator LoadAssets(AssetBundleInfoNode node, string[] names, Type[] types)
    {
        if (node == null || names == null || types == null || names.Length != types.Length)
        {
            KUtilityHelperZ.LogError("尝试异步加载资源出错了！");
            yield break;
        }
        var loadedNames = new List<string>();
        var loadedTypes = new List<Type>();
        // Assets load one after another. If the second of three fails, it gets an error line and
        // the node is told of the first and third.
        for (int i = 0; i < names.Length; i++)
        {
            // Read again in each round, because the bundle can change during the previous wait.
            var bundle = node.Bundle;
            if (bundle == null) yield break;
            var op = bundle.LoadAssetAsync(names[i], types[i]);
            yield return op;
            // Stopping here also drops the names gathered in earlier rounds, since they came from
            // the bundle that is gone.
            if (node.m_assetBundle != bundle) yield break;
            if (op.IsDone && op.asset != null)
            {
                // Reports the asset's own name and runtime type, which can differ from those
                // requested: asking for a base type reports the derived one.
                loadedNames.Add(AssetName(op.asset));
                loadedTypes.Add(op.asset.GetType());
            }
            else KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "错误！加载{0}下{1}({2})时可能出现了问题！！推测为类型错误！可能导致无法移除请求！", node.m_bundleName, names[i], types[i].FullName));
        }
        // The node hears once, after the last asset, and not at all when none loaded.
        if (loadedNames.Count > 0) node.AssetsLoaded(loadedNames.ToArray(), loadedTypes.ToArray());
    }

    /// <summary>The name a loaded asset gives itself.</summary>
    static string AssetName(object asset) => asset switch
    {
        Kestrel.Engine.EngineObject o => o.Name,
        Kestrel.Engine.Texture2D t => t.Name,
        Kestrel.Engine.Sprite s => s.Name,
        Kestrel.Engine.TextAsset t => t.Name,
        Kestrel.Engine.TemplateAsset t => t.Name,
        Kestrel.Engine.AudioClip c => c.Name,
        Kestrel.Engine.Material m => m.Name,
        Kestrel.Engine.Shader s => s.Name,
        Kestrel.Engine.Font f => f.Name,
        _ => asset.ToString() ?? "",
    };
}
