namespace Kestrel.Tests.Net;

/// <summary>
/// Stands in for the Lua host behind <see cref="Util.LuaBridge"/>: it records every call by dotted path and
/// answers as a script function that returns nothing (a script error is tested with the real Lua host).
/// </summary>
public sealed class ScriptCalls
{
    public readonly List<(string Path, object?[] Args)> Calls = new();

    /// <summary>Runs inside a call, as a script function would.</summary>
    public Action<string, object?[]>? OnCall;

    public object[]? Invoke(string path, object?[] args)
    {
        Calls.Add((path, args));
        OnCall?.Invoke(path, args);
        return [];
    }

    public IEnumerable<object?[]> To(string path) => Calls.Where(c => c.Path == path).Select(c => c.Args);

    /// <summary>Types and body buffers handed to "Network.OnSocket", in order.</summary>
    public List<(int Type, ByteBuffer Body)> Messages() =>
        To("Network.OnSocket").Select(a => ((int)a[0]!, (ByteBuffer)a[1]!)).ToList();
}
