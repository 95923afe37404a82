using Kestrel.Lua;

namespace Kestrel;

/// <summary>A page operation waiting for the scripts' <see cref="UIManager.CallBack"/>.</summary>
public class LoadUIRequest
{
    public string pageName;
    public LuaFunction? luaFunc;
    public Action? sharpFunc;

    public LoadUIRequest(string pageName, Action? sharpFunc, LuaFunction? luaFunc)
    {
        this.pageName = pageName;
        this.sharpFunc = sharpFunc;
        this.luaFunc = luaFunc;
    }
}
