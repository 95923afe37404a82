using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The resource manager the host and the scripts use: it creates and initialises the bundle manager on its own
/// object, then passes every request, fetch, clone and return through, turning script functions into callbacks.
/// A script function handed to it is its to release, and so is a script table used as a requester that it keeps.
/// </summary>
[LuaBind]
public class ResourceManager : BaseManager
{
    public const string ManifestFile = "StreamingAssets";

    public bool useKZTools = true;
    public KZTools.ResourceManager? elMgr;

    public KZTools.ResourceManager? KZResMgr => elMgr;

    KZTools.ResourceManager? Mgr => EngineObject.IsAlive(elMgr) ? elMgr : null;

    /// <summary>Creates and initialises the bundle manager, then runs the callback; does nothing without a callback or when already initialised, and skips the callback when set-up failed.</summary>
    public void Initialize(string manifestName, Action? callback)
    {
        if (callback == null) return;
        if (Mgr is { inited: true }) return;
        elMgr = KZTools.ResourceManager.CreateInstance(GameObject, Path.Combine(Util.DataPathForResManager, ManifestFile));
        if (elMgr == null || !elMgr.Init()) return;
        callback();
    }

    public void ResetShader(object obj) { }

    public bool RequestAllAssets(string[] names, [LuaKeep] object requester, [LuaKeep] LuaFunction? func)
    {
        if (Mgr is not { } mgr)
        {
            func?.Dispose();
            return false;
        }
        if (func == null) return mgr.RequestAllAssetsFromBundles(names, requester, null);
        var callback = new ScriptAssetCallback(func);
        try { return mgr.RequestAllAssetsFromBundles(names, requester, callback.OnBundle); }
        finally { callback.Release(); }
    }

    public bool RequestAssets(string bundle, string[] names, Type[] types, [LuaKeep] object requester, [LuaKeep] LuaFunction? func)
    {
        if (Mgr is not { } mgr)
        {
            func?.Dispose();
            return false;
        }
        if (func == null) return mgr.RequestAssetsFromBundle(bundle, names, types, requester, null);
        var callback = new ScriptAssetCallback(func);
        try { return mgr.RequestAssetsFromBundle(bundle, names, types, requester, callback.OnAssets); }
        finally { callback.Release(); }
    }

    public object? GetAsset(string bundle, string asset, Type type, [LuaKeep] object requester) => Mgr?.GetAsset(bundle, asset, type, requester);

    public T? GetAsset<T>(string bundle, string asset, [LuaKeep] object requester) where T : class => Mgr?.GetAsset<T>(bundle, asset, requester);

    public object[]? GetAssets(string bundle, [LuaKeep] object requester, Type type) => Mgr?.GetAssets(bundle, requester, type);

    public void SetAssetCapacity(string bundle, string asset, int capacity) => Mgr?.SetClonePoolCapacity(bundle, asset, capacity);

    public GameObject? CloneAsset(string bundle, string asset, [LuaKeep] object requester) => Mgr?.CloneAsset(bundle, asset, requester);

    /// <summary>Cancels the requester's pending requests and returns everything it holds, unloading what that frees.</summary>
    public void CancleRequest(object requester) => Mgr?.ReturnAllByRequester(requester, true, true);

    public void ReturnClones(string bundle, string asset, GameObject?[]? copies)
    {
        if (copies == null || Mgr is not { } mgr) return;
        var live = Array.FindAll(copies, c => EngineObject.IsAlive(c));
        if (live.Length > 0) mgr.ReturnClones(bundle, asset, live!);
    }

    public void ReturnCloneOne(string bundle, string asset, GameObject? copy, bool isExtra)
    {
        if (EngineObject.IsAlive(copy)) Mgr?.ReturnCloneOne(bundle, asset, copy, isExtra);
    }

    public void ReturnBundleByName(object requester, string bundle, bool unloadAll) => Mgr?.ReturnBundleByName(requester, bundle, unloadAll);

    public void ReturnAllByRequester(object requester, bool cancelRequest, bool unloadAll) => Mgr?.ReturnAllByRequester(requester, cancelRequest, unloadAll);

    /// <summary>Lets go of every loaded asset that nothing references any more.</summary>
    public void UnloadUnusedAssets() => AssetBundle.UnloadUnusedAssets();
}
