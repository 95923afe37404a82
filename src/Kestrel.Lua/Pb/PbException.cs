namespace Kestrel.Lua.Pb;

/// <summary>A failure that the module reports to the calling script as a Lua error.</summary>
sealed class PbException(string message) : Exception(message)
{
    /// <summary>An argument error, worded as luaL_argerror words them.</summary>
    public static PbException Argument(int arg, string function, string message) =>
        new($"bad argument #{arg} to '{function}' ({message})");

    public static PbException NoType(int arg, string function, string name) =>
        Argument(arg, function, $"type '{name}' does not exists");
}
