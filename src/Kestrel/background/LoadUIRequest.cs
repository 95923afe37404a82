namespace Kestrel;

/// <summary>A page operation waiting for the scripts' <see cref="UIManager.CallBack"/>.</summary>
public class LoadUIRequest
{
    public string pageName;
    public object? luaFunc;
    public Action? sharpFunc;

    public LoadUIRequest(string pageName, Action? sharpFunc, object? luaFunc)
    {
        this.pageName = pageName;
        this.sharpFunc = sharpFunc;
        this.luaFunc = luaFunc;
    }
}
