using System.Diagnostics;
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// A headless host whose real Lua host runs the test's scripts from a script bundle, on a "GameManager"
/// object that also carries the managers a test adds. Lua errors are collected from the log.
/// </summary>
public abstract class ScriptHost : Boot.BootHost
{
    protected GameObject GameManagerObject = null!;
    // The facade's manager: the host's end destroys it, which closes it.
    protected LuaManager Lua { get; private set; } = null!;

    protected ScriptHost() => NewRoot();

    void NewRoot()
    {
        AppFacade.ResetForTests();
        AppConst.LuaBundleMode = true;
        GameManagerObject = new GameObject(ManagerName.Game) { Tag = "GameManager" };
    }

    /// <summary>Packs the launcher script (and any modules it requires from the root folder) and starts the Lua host.</summary>
    protected LuaManager StartScripts(string launcher, params (string Name, string Source)[] modules)
    {
        var data = Util.DataPathForResManager;
        var entries = new List<BundleEntry>
        {
            new("DefineConfig.lua.bytes", Encoding.UTF8.GetBytes("Config = {}")),
            new("Launcher.lua.bytes", Encoding.UTF8.GetBytes(launcher)),
        };
        entries.AddRange(modules.Select(m => new BundleEntry(m.Name + ".lua.bytes", Encoding.UTF8.GetBytes(m.Source))));
        AssetBundleWriter.Write(Path.Combine(data, "lua/lua.nimbo3d"), entries);
        File.WriteAllLines(Path.Combine(data, "filelist.txt"), ["Version:1.0.0.0", "lua/lua.nimbo3d|x|1"]);
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Lua.InitStart();
        return Lua;
    }

    /// <summary>A new host on the same folders (stored preferences survive), a new root and no Lua host yet.</summary>
    protected void RestartGame(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, NetworkReachability? reachability = null)
    {
        Restart(platform, reachability: reachability);
        NewRoot();
    }

    /// <summary>The values of a Lua expression.</summary>
    protected object?[] Eval(string expression) =>
        Lua.lua!.DoString("return " + expression) ?? throw new InvalidOperationException("Lua failed: " + string.Join("\n", LuaErrors()));

    protected object? Value(string expression) => Eval(expression)[0];

    protected void Run(string chunk)
    {
        if (Lua.lua!.DoString(chunk) == null) throw new InvalidOperationException("Lua failed: " + string.Join("\n", LuaErrors()));
    }

    /// <summary>Error lines that came from a script (they carry a Lua traceback).</summary>
    protected List<string> LuaErrors() => Lines(LogLevel.Error).Where(l => l.Contains("stack traceback", StringComparison.Ordinal)).ToList();

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    protected void FramesUntil(Func<bool> condition, string what, int limitMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > limitMs) Assert.Fail("timed out waiting for " + what + "\n" + string.Join("\n", LuaErrors()));
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        AppFacade.ResetForTests();
    }
}
