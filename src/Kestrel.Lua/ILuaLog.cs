namespace Kestrel.Lua;

/// <summary>Where the Lua layer's log lines go; the host points it at the engine log.</summary>
public interface ILuaLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Writes to standard error; used until the host sets its own sink.</summary>
public sealed class ConsoleLuaLog : ILuaLog
{
    public static readonly ConsoleLuaLog Instance = new();

    public void Info(string message) => Console.Error.WriteLine(message);
    public void Warning(string message) => Console.Error.WriteLine("[warning] " + message);
    public void Error(string message) => Console.Error.WriteLine("[error] " + message);
}
