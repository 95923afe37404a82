using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tests.LuaBridge;

/// <summary>A packed game whose scripts drive the engine and the host through the bound classes only.</summary>
[Collection("engine")]
public sealed class BoundGameTests : Boot.BootHost
{
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "bound");

    public BoundGameTests()
    {
        AppFacade.ResetForTests();
        AppConst.LuaBundleMode = true;
    }

    public override void Dispose()
    {
        AppFacade.ResetForTests();
        base.Dispose();
    }

    /// <summary>Packs the fixture, installs its listed files into the data folder and its scenes into the package folder.</summary>
    void Install()
    {
        var result = GamePack.PackAlone(Root, Fixture);
        GamePack.InstallListed(result, Util.DataPathForResManager);
        File.Copy(Path.Combine(result.PackageDir, "StreamingVersion.txt"), Path.Combine(Util.DataPathForResManager, "StreamingVersion.txt"));
        Directory.CreateDirectory(Path.Combine(PackageDir, "Scenes"));
        foreach (var scene in Directory.GetFiles(Path.Combine(result.PackageDir, "Scenes")))
            File.Copy(scene, Path.Combine(PackageDir, "Scenes", Path.GetFileName(scene)));
    }

    [Fact]
    public void The_scripts_build_ui_bind_a_behaviour_load_and_unload_a_scene_with_callbacks_and_hear_the_beats()
    {
        Install();
        int liveAtStart = LuaState.LiveReferenceCount;
        var managers = new GameObject("GameManager");
        EngineObject.DontDestroyOnLoad(managers);
        AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.Scene);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        // Behaviours share one caller function per state, held until the state closes; made here, before the count.
        using (var config = lua.GetLuaTable("GameConfig")!) LuaTableCalls.CallSelf(config, "none");
        int heldBeforeGame = lua.lua!.LiveReferences;

        Util.CallMethod("Launcher", "StartGame");
        using (var launcher = lua.GetLuaTable("Launcher")!)
        {
            for (int i = 0; i < 200 && !Heard(launcher).Any(h => h.StartsWith("unloaded", StringComparison.Ordinal)); i++) Host.Step();
            Assert.Equal(["clicked Label", "progress", "loaded Hero in Arena", "awake Hero", "start Hero", "destroyed Hero", "unloaded true"], Heard(launcher));
            Assert.Equal("5sum,9,nil", launcher["calls"]);
            Assert.Equal("你好", launcher["text"]);
            Assert.Equal(true, launcher["sameObject"]);
            Assert.Equal(2.0, launcher["x"]);
            Assert.True((long)launcher["beats"]! > 1);
        }
        Assert.Equal("你好", GameObject.Find("Canvas/Label")!.GetComponent<Text>()!.Content);
        Assert.Empty(Lines(LogLevel.Error));

        // The scene callbacks were released once heard, the click listener once the button dropped it,
        // the behaviour's table with its object.
        for (int i = 0; i < 50 && lua.lua.LiveReferences != heldBeforeGame; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.LuaGC();
        }
        Assert.Equal(heldBeforeGame, lua.lua.LiveReferences);

        lua.Close();
        Assert.Equal(liveAtStart, LuaState.LiveReferenceCount);
    }

    static List<string> Heard(LuaTable launcher)
    {
        using var heard = (LuaTable)launcher["heard"]!;
        var list = new List<string>();
        for (int i = 1; i <= heard.Length; i++) list.Add((string)heard[i]!);
        return list;
    }
}
