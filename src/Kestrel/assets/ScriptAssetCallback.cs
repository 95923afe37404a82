using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Turns a script function into the bundle manager's callbacks. It starts with one hold, the one of the
/// call that made it; the function is released when the last request keeping it ends.
/// </summary>
internal sealed class ScriptAssetCallback : KZTools.IHeldCallback
{
    LuaFunction? m_function;
    int m_holds = 1;

    public ScriptAssetCallback(LuaFunction function) => m_function = function;

    public void OnBundle(string bundleName) => m_function?.Call(bundleName);

    public void OnAssets(string bundleName, string[] names, Type[] types) => m_function?.Call(bundleName, names, types);

    public void Hold() => m_holds++;

    public void Release()
    {
        if (--m_holds > 0 || m_function == null) return;
        var f = m_function;
        m_function = null;
        f.Dispose();
    }
}
