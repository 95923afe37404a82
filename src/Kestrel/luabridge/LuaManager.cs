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
    bool m_startFailed;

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

    /// <summary>
    /// <see cref="InitStart"/> for the boot: false when a first script failed. The log and the error page have said
    /// why, so the author reads the script's error rather than the stack of the boot that stopped.
    /// </summary>
    internal bool TryInitStart()
    {
        try
        {
            InitStart();
            return true;
        }
        catch (InvalidOperationException) when (m_startFailed) { return false; }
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
        // A new start runs scripts that replaced the ones whose error is on screen.
        ScriptErrorPage.Dismiss();
        // A first script that fails to run ends the start, so the game does not start half-loaded.
        StartScript("DefineConfig.lua");
        StartScript("Launcher.lua");
    }

    void StartScript(string file)
    {
        m_lastError = null;
        if (DoFile(file) != null) return;
        m_startFailed = true;
        ScriptErrorPage.ShowStartFailure(m_lastError);
        throw new InvalidOperationException(file + " did not run");
    }

    /// <summary>
    /// Calls Launcher.StartGame. An error it ends with shows over the game as well as in the log, as one of the first
    /// scripts' would: the page it was building is where an author's mistake shows first. The game goes on.
    /// </summary>
    internal void StartGame()
    {
        m_lastError = null;
        CallFunction("Launcher.StartGame");
        if (m_lastError is { } error) ScriptErrorPage.ShowRunning(error);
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
