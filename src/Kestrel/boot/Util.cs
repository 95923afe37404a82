using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Small services for the host and the scripts: paths, digests, sizes, numbers, scene look-ups and the network.</summary>
[Kestrel.Lua.LuaBind]
public static partial class Util
{
    /// <summary>Stands in for the Lua host when set (tests); otherwise calls go to the facade's "LuaManager".</summary>
    [Kestrel.Lua.LuaHide] public static Func<string, object?[], object[]?>? LuaBridge { get; set; }

    /// <summary>Calls module.func in the scripts; null when there is no Lua host, no such function, or the call failed.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        if (LuaBridge != null) return LuaBridge(module + "." + func, args);
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(module + "." + func, args);
    }

    /// <summary>Calls a script function value with the arguments; anything else is not called.</summary>
    public static object?[]? CallMethod(object? func, params object?[] args) =>
        func is Kestrel.Lua.LuaFunction f ? f.Call(args) : null;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        if (uid == null) return "";
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid.Substring(i + 1);
    }

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float, rounded to two decimals (halves to even).</summary>
    public static float Float(object o)
    {
        float f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    /// <summary>From min up to but excluding max.</summary>
    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>From min to max, both included.</summary>
    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    public static bool CheckEnvironment() => true;

    public static void ClearMemory() { }

    /// <summary>In the editor: -1 when the packaged assets are not built, -2 when the generated bindings are missing, else 0.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor) return 0;
        string streamDir = Application.DataPath + "/StreamingAssets/";
        if (IsMissingOrEmpty(streamDir) || !File.Exists(streamDir + "files.txt")) return -1;
        string generated = AppConst.EngineRoot + "/Luagate/Source/Generate/";
        if (IsMissingOrEmpty(generated)) return -2;
        return 0;
    }

    static bool IsMissingOrEmpty(string dir) => !Directory.Exists(dir) || !Directory.EnumerateFileSystemEntries(dir).Any();
}
