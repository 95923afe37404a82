using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Owns the one Lua machine: created with its libraries when the facade adds the manager, started by
/// <see cref="InitStart"/> (search paths, script bundles, the first two scripts, the frame beats), closed by <see cref="Close"/>.
/// </summary>
[LuaBind]
public class LuaManager : BaseManager, IDisposable
{
    [LuaHide] public LuaState? lua;
    [LuaHide] public LuaLoader? loader;
    [LuaHide] public LuaLooper? loop;

    string? m_lastError;

    /// <summary>Runs once per new machine, after its classes are registered; the host's bindings hook in here.</summary>
    public static event Action<LuaState, LuaManager>? StateCreated;

    static Task<LuaState>? s_early;

    /// <summary>
    /// Builds the next machine's state and its bindings on a worker, so that a window opening meanwhile hides their
    /// time; the next manager to wake takes it. A state has no tie to the thread that made it.
    /// </summary>
    [LuaHide]
    public static void PrepareState() => Interlocked.CompareExchange(ref s_early, Task.Run(NewState), null);

    static LuaState NewState()
    {
        var state = new LuaState(EngineLuaLog.Instance);
        Kestrel.Lua.Generated.LuaBindings.Register(state);
        return state;
    }

    protected override void Awake()
    {
        loader = new LuaLoader();
        lua = Interlocked.Exchange(ref s_early, null)?.GetAwaiter().GetResult() ?? NewState();
        lua.Reader = loader;
        ScriptPrint.InstallIn(lua);
        lua.ScriptError += message => m_lastError = message;
        StateCreated?.Invoke(lua, this);
    }

    public void InitStart()
    {
        if (lua == null || loader == null) return;
        InitLuaPath();
        InitLuaBundle();
        StartMain();
        StartLooper();
    }

    void InitLuaPath()
    {
        if (AppConst.LuaBundleMode)
            loader!.AddSearchPath(Path.GetFullPath(Util.DataPathForResManager + "lua"));
        else
        {
            loader!.AddSearchPath(Path.GetFullPath(AppConst.EngineRoot + AppConst.EngineLuaDir));
            loader.AddSearchPath(Path.GetFullPath(AppConst.EngineRoot + AppConst.LuagateLuaDir));
            loader.AddSearchPath(Path.GetFullPath(AppConst.GameRoot + AppConst.GameLuaDir));
        }
    }

    void InitLuaBundle()
    {
        if (!loader!.beZip) return;
        var path = Util.DataPathForResManager + AppConst.fileList;
        if (!File.Exists(path)) path = Util.DataPathForResManager + AppConst.StreamingVersionFile;
        if (!File.Exists(path)) return;
        foreach (var bundle in LuaLoader.ScriptBundlesIn(File.ReadLines(path)))
            loader.AddBundle(bundle);
    }

    void StartMain()
    {
        // A first script that fails to run ends the start, so the game does not start half-loaded.
        StartScript("DefineConfig.lua");
        StartScript("Launcher.lua");
    }

    void StartScript(string file)
    {
        m_lastError = null;
        if (DoFile(file) != null) return;
        ScriptErrorPage.ShowStartFailure(m_lastError);
        throw new InvalidOperationException(file + " did not run");
    }

    void StartLooper()
    {
        loop = GameObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        loop.BeatError += ScriptErrorPage.ShowRunning;
    }

    public object?[]? DoFile(string filename) => lua?.DoFile(filename);

    public object?[]? CallFunction(string funcName, params object?[] args) => lua?.Call(funcName, args);

    public LuaTable? GetLuaTable(string tableName) => lua?.GetTable(tableName);

    public void LuaGC() => lua?.Collect();

    public void Close()
    {
        if (loop != null)
        {
            EngineObject.Destroy(loop);
            loop.luaState = null;
            loop = null;
        }
        if (lua != null)
        {
            // Native holders of script functions let go of them while the machine is still there.
            ScriptHostLifetime.NotifyClosing();
            lua.Dispose();
            lua = null;
            loader?.Dispose();
            loader = null;
        }
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    protected override void OnDestroy() => Dispose();
}
