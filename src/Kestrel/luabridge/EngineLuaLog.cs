using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Sends the Lua layer's lines to the engine log of the running host.</summary>
public sealed class EngineLuaLog : ILuaLog
{
    public static readonly EngineLuaLog Instance = new();

    public void Info(string message) => EngineHost.Current?.Log.Info(message);
    public void Warning(string message) => EngineHost.Current?.Log.Warning(message);
    public void Error(string message) => EngineHost.Current?.Log.Error(message);
}
