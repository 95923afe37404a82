using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>The scripts' print: each line goes to the engine log at information level, like the host's own lines.</summary>
[LuaBind]
public static class ScriptPrint
{
    const string Install = """
        local write, tostring, select, concat = Kestrel.ScriptPrint.Write, tostring, select, table.concat
        function print(...)
            local n, parts = select('#', ...), {}
            for i = 1, n do parts[i] = tostring((select(i, ...))) end
            write(concat(parts, '\t'))
        end
        """;

    public static void Write(string text) => EngineHost.Current?.Log.Info(text);

    [LuaHide]
    public static void InstallIn(LuaState state) => state.DoString(Install, "=print");
}
