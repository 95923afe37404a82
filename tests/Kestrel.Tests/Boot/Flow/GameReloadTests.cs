using Kestrel.Engine;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>
/// A reload asked for from outside the scripts (as `run --watch` asks after a pack): the logout and second boot, never
/// on top of a boot still under way, and taking what is served now under the same version number.
/// </summary>
[Collection("engine")]
public sealed class GameReloadTests : BootFlowHost
{
    const string ShopLua = "lua/ui/page/Shop.lua";

    int Printed(string line) => Lines(LogLevel.Info).Count(l => l == line);

    [Fact]
    public async Task A_reload_during_the_boot_waits_for_its_end_and_a_later_one_boots_the_changed_scripts_of_the_same_version()
    {
        string game = Path.Combine(Root, "game");
        CopyTree(Fixture, game);
        var first = Pack(game, "1.0.0.1", OriginFor("serve"));
        CopyTree(first.PackageDir, Tree.PackageDir);
        CopyTree(first.WwwDir, Tree.WwwDir);
        await Serve("serve");

        Boot();
        RunUntil(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) != null, "the boot manager");
        // Twice while the check runs: one reload, once the scripts have started.
        GameManager.ReloadGame();
        GameManager.ReloadGame();
        Assert.Equal(2, Count("reload: after the boot in progress"));
        Assert.Equal(0, Count(UpdateComplete));
        RunUntil(() => Printed("shop open") == 2 && FirstPage.Instance == null, "the boot, then the reload's boot");
        Assert.Equal(2, Count(UpdateComplete));
        Assert.Equal(1, Count("reload: logging out to boot the new version"));

        // The same version number with a changed script, as a pack of the watched folder serves it.
        File.WriteAllText(Path.Combine(game, ShopLua), "local Shop = {}\nfunction Shop.Open() print(\"shop open again\") end\nreturn Shop\n");
        var second = Pack(game, "1.0.0.1", OriginFor("serve"));
        CopyTree(second.WwwDir, Tree.WwwDir);
        GameManager.ReloadGame();
        Assert.Equal(2, Count("reload: logging out to boot the new version"));
        RunUntil(() => Printed("shop open again") == 1 && FirstPage.Instance == null, "the boot into the changed script");
        Assert.Equal(new[] { "lua/lua_ui_page.nimbo3d" }, Downloaded());
        Assert.Equal(3, Count(UpdateComplete));
        Assert.Equal(2, Printed("shop open"));
        Assert.True(Lines(LogLevel.Error).Count == 0, string.Join("\n", Lines(LogLevel.Error)));
    }
}
