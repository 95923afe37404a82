using Kestrel.Lua;

namespace Kestrel;

/// <summary>A script's function value held by native code; disposing it releases the Lua reference.</summary>
public sealed class LuaScriptFunction(LuaFunction function) : IScriptFunction
{
    public LuaFunction Function => function;

    public void Call(params object?[] args) => function.Call(args);

    public void Dispose() => function.Dispose();
}
