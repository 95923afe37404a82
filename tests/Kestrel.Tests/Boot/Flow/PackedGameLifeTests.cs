using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>
/// A packed game's life in one process: the boot into its scripts, a newer version served while it runs,
/// and the scripts' logouts, each booting again into the scripts of the version installed by then.
/// </summary>
[Collection("engine")]
public sealed class PackedGameLifeTests : BootFlowHost
{
    const string ShopLua = "lua/ui/page/Shop.lua";

    LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    int Printed(string line) => Lines(LogLevel.Info).Count(l => l == line);

    void RunScript(string code) => Assert.NotNull(Lua.lua!.DoString(code));

    [Fact]
    public async Task Boots_into_the_scripts_updates_them_on_logout_and_logs_out_twice()
    {
        string game = Path.Combine(Root, "game");
        CopyTree(Fixture, game);
        var first = Pack(game, "1.0.0.1", OriginFor("serve"));
        File.WriteAllText(Path.Combine(game, ShopLua), "local Shop = {}\nfunction Shop.Open() print(\"shop open again\") end\nreturn Shop\n");
        var second = Pack(game, "1.0.0.2", OriginFor("serve"));
        CopyTree(first.PackageDir, Tree.PackageDir);
        CopyTree(first.WwwDir, Tree.WwwDir);
        await Serve("serve");
        int liveBefore = LuaState.LiveReferenceCount;

        Boot();
        RunUntil(() => Printed("shop open") == 1 && FirstPage.Instance == null, "Launcher.StartGame of the packed game");
        Assert.Empty(Downloaded());
        Assert.Equal("1.0.0.1", InstalledVersion);

        // What the scripts leave behind in native hands: a page request never answered and a
        // behaviour under an object that outlives scene loads.
        var firstLua = Lua;
        var ui = AppFacade.Instance.GetManager<UIManager>(ManagerName.UI)!;
        ui.ShowPage("Bag", 0, null, null, firstLua.lua!.DoString("return function() end")![0] as LuaFunction);
        var keeper = new GameObject("Keeper");
        keeper.Transform.SetParent(GameManager.UIRoot!.Transform, false);
        using (var t = firstLua.lua.DoString("Ticks = 0 return { Update = function() Ticks = Ticks + 1 end }")![0] as LuaTable)
            keeper.AddComponent<LuaBehaviour>().BindLuaClass(t!, "Keeper");

        CopyTree(second.WwwDir, Tree.WwwDir);
        RunScript("Kestrel.GameManager.LogoutGame()");
        RunUntil(() => !ReferenceEquals(Lua, firstLua), "the Lua host replaced");
        Assert.Equal(liveBefore, LuaState.LiveReferenceCount);
        Assert.Empty(ui.m_LoadRequests);
        // The launch page again, on the canvas of the scene "null".
        Assert.Equal("UI Root", FirstPage.Instance?.Transform.Parent?.GameObject.Name);
        Assert.NotNull(FirstPage.Instance!.Transform.Parent!.GameObject.GetComponent<Canvas>());
        Assert.Equal(GameManager.LogoutSceneName, Host.Scenes.ActiveSceneName);
        RunUntil(() => Printed("shop open again") == 1 && FirstPage.Instance == null, "the second boot into the new scripts");
        Assert.Equal(new[] { "lua/lua_ui_page.nimbo3d" }, Downloaded());
        Assert.Equal("1.0.0.2", InstalledVersion);
        Assert.True(EngineObject.IsAlive(keeper));
        ui.ShowPage("Bag", 0, null);

        // Again at once: the scene manager's last scene is "null" already.
        var secondLua = Lua;
        RunScript("Kestrel.GameManager.LogoutGame()");
        RunUntil(() => Printed("shop open again") == 2 && FirstPage.Instance == null, "the third boot");
        Assert.False(ReferenceEquals(secondLua, Lua));
        Assert.Single(Downloaded());
        Assert.Equal(3, Count(UpdateComplete));
        Assert.Equal(1, Printed("shop open"));
        Assert.True(Lines(LogLevel.Error).Count == 0, string.Join("\n", Lines(LogLevel.Error)));

        // The end of the process: the boot manager unloads the network scripts, then the Lua host goes.
        RunScript("Network = { Unload = function() print('network unloaded') end }");
        Host.Dispose();
        var lines = Lines(LogLevel.Info);
        Assert.Equal(1, lines.Count(l => l == "network unloaded"));
        Assert.InRange(lines.IndexOf("network unloaded"), 0, lines.IndexOf("~GameManager was destroyed"));
        Assert.Equal(liveBefore, LuaState.LiveReferenceCount);
    }
}
