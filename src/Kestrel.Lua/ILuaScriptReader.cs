namespace Kestrel.Lua;

/// <summary>The source of script files for require, dofile and <see cref="LuaState.DoFile"/>.
/// require passes module names with "." turned into "/".</summary>
public interface ILuaScriptReader
{
    /// <summary>The bytes of a script, or null when there is none.</summary>
    byte[]? ReadFile(string name);
}
