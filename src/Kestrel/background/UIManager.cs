using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Forwards page operations to the scripts' "PageManager" and keeps one pending request per page,
/// which the scripts complete with <see cref="CallBack"/>.
/// </summary>
[LuaBind]
public class UIManager : BaseManager
{
    const string Module = "PageManager";
    public const string HideAllPageKey = "HideAllPage";

    public readonly Dictionary<string, LoadUIRequest> m_LoadRequests = new(StringComparer.Ordinal);

    public void ShowPage(string pageName, int bgType, object? args, Action? sharpFunc = null, [LuaKeep] LuaFunction? luaFunc = null)
    {
        Record(pageName, sharpFunc, luaFunc);
        Util.CallMethod(Module, "ShowPage", pageName, bgType, args);
    }

    public void HidePage(string pageName, Action? sharpFunc = null, [LuaKeep] LuaFunction? luaFunc = null)
    {
        Record(pageName, sharpFunc, luaFunc);
        Util.CallMethod(Module, "HidePage", pageName);
    }

    public void ReplacePage(string pageName, int bgType, object? args, Action? sharpFunc = null, [LuaKeep] LuaFunction? luaFunc = null)
    {
        Record(pageName, sharpFunc, luaFunc);
        Util.CallMethod(Module, "ReplacePage", pageName, bgType, args);
    }

    public void HideAllPage(Action? sharpFunc = null, [LuaKeep] LuaFunction? luaFunc = null)
    {
        Record(HideAllPageKey, sharpFunc, luaFunc);
        Util.CallMethod(Module, "HideAllPage");
    }

    /// <summary>The page's scene object, as the scripts' first result; null when they give none.</summary>
    public GameObject? GetPage(string pageName) => Util.CallMethod(Module, "GetPage", pageName) is [GameObject go, ..] ? go : null;

    public void CallBack(string pageName)
    {
        if (!m_LoadRequests.Remove(pageName, out var request)) return;
        EngineHost.Current?.Log.Info("m_LoadRequests.Remove (" + pageName + ")");
        var run = request.sharpFunc;
        request.sharpFunc = null;
        request.luaFunc?.Dispose();
        request.luaFunc = null;
        run?.Invoke();
    }

    protected override void Awake() => ScriptHostLifetime.Closing += DropRequests;

    protected override void OnDestroy()
    {
        ScriptHostLifetime.Closing -= DropRequests;
        DropRequests();
    }

    // Requests of scripts that are gone are never answered; the next scripts may ask for the same pages again.
    void DropRequests()
    {
        foreach (var request in m_LoadRequests.Values) request.luaFunc?.Dispose();
        m_LoadRequests.Clear();
    }

    // A second pending request for one page is an error; the older one stays.
    void Record(string pageName, Action? sharpFunc, LuaFunction? luaFunc)
    {
        if (m_LoadRequests.ContainsKey(pageName))
        {
            luaFunc?.Dispose();
            throw new ArgumentException($"page '{pageName}' already has a pending request");
        }
        m_LoadRequests.Add(pageName, new LoadUIRequest(pageName, sharpFunc, luaFunc));
    }
}
