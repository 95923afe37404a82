/*
 * Packs one game folder twice, serves the newer result from a local server and boots the older one
 * in a real window. The test drives the window with a mouse click and follows progress through the
 * host's log, then compares the installed bundle with the served one. Engine and game state is
 * static, so it is reset both before and after the test.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Tests.Boot.Flow;
using Kestrel.Tests.Shared;
using Kestrel.Tools.Pack;
using Kestrel.Tools.Serve;

namespace Kestrel.Tests.Boot;

/// <summary>
/// A packed game booted as `kestrel run` boots it, in a real window: the served version is larger than the
/// packaged one, so the launch page asks before downloading; a real click agrees and the game's scripts start.
/// </summary>
[Collection("engine")]
public sealed class PackedGameWindowTests : WindowTest
{
    const string Agreed = "shop open again";

    public PackedGameWindowTests() : base("kestrel-packed-") => Reset();

    public override void Dispose()
    {
        Reset();
        base.Dispose();
    }

    /// <summary>
    /// Runs from the constructor and from Dispose, because these statics outlive a test: one run
    /// must not inherit or leave behind a started GameManager or a changed AppConst.
    /// </summary>
    static void Reset()
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourcesChecker.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
        GameManager.initialize = false;
    }

    PackResult Pack(string gameDir, string version) => GamePack.Pack(Root, gameDir, version);

    [Fact]
    public async Task A_large_update_waits_for_a_click_on_the_dialog_then_downloads_and_starts_the_new_scripts()
    {
        string game = Path.Combine(Root, "game");
        GamePack.CopyTree(GamePack.Fixture, game);
        // Packed before the page scripts are edited, so the package keeps the fixture's Shop.lua
        // while the served build gets the new one.
        var packaged = Pack(game, "1.0.0.1");
        string page = Path.Combine(game, "lua", "ui", "page");
        File.WriteAllText(Path.Combine(page, "Shop.lua"), $"local Shop = {{}}\nfunction Shop.Open() print(\"{Agreed}\") end\nreturn Shop\n");
        // Noise that no compression shrinks below the size that needs the player's consent.
        var noise = new byte[300_000];
        // The 300,000 random bytes become 600,000 hex digits of four bits each, so even ideal
        // packing needs about 300,000 bytes. The fixed seed keeps the content the same in each
        // run.
        new Random(7).NextBytes(noise);
        File.WriteAllText(Path.Combine(page, "Noise.lua"), "-- " + Convert.ToHexString(noise) + "\n");
        var served = Pack(game, "1.0.0.2");
        await using var server = await StaticServer.StartAsync(served.WwwDir, 0, null);

        Hosts.Package = packaged.PackageDir;
        var host = Hosts.Build(options => new RaylibHost(options));
        try
        {
            // Matches a whole log line, so the new Shop.Open must print exactly this text.
            bool Seen(string line) => Hosts.Log.Lines().Contains(line);
            bool Downloading() => Hosts.Log.Lines().Any(l => l.StartsWith("正在下载文件", StringComparison.Ordinal));
            AppConst.ServerConfigURL = server.BaseUrl + "/ServerConfig.conf";
            AppConst.IsOpenConfigSever = true;
            Assert.True(HostBoot.Start(host));
            var probe = new GameObject("probe").AddComponent<ClickProbe>();

            RunDriven(host, () =>
            {
                WaitFor(() => OnMain(host, () => FirstPage.Instance?.DialogShown == true), "the consent dialog");
                var window = XTool.Run("xdotool", "search", "--name", "Kestrel").Trim().Split('\n')[0];
                // With the dialog up, neither a download nor a new script may have begun; this
                // shows that the dialog really holds the update back.
                Assert.False(Seen(Agreed));
                Assert.False(Downloading());
                var ok = OnMain(host, () => RectTransformUtility.ScreenRect(FirstPage.Instance!.Transform.Find("UpgradePanel/Bg/OK")!.GameObject.RectTransform!));
                Click(window, ok, probe);
                // Both conditions are needed: the printed line shows that the new script ran, the
                // null Instance that the launch page has gone.
                WaitFor(() => Seen(Agreed) && OnMain(host, () => FirstPage.Instance == null), "the new scripts' Launcher.StartGame and the launch page closed");
            });
        }
        finally { host.Dispose(); }

        Assert.Null(XTool.FindWindow(Display, "Kestrel"));
        string installed = Path.Combine(Root, "data", "vantor", "lua", "lua_ui_page.nimbo3d");
        // Only scripts under lua/ui/page were edited, so this bundle carries the update; equal
        // bytes show it arrived whole.
        Assert.Equal(File.ReadAllBytes(Path.Combine(served.WwwDir, "Android", "CN", "lua", "lua_ui_page.nimbo3d")), File.ReadAllBytes(installed));
        var logged = Hosts.Log.Lines();
        Assert.Single(logged, l => l.StartsWith("正在下载文件", StringComparison.Ordinal));
        Assert.Contains("~GameManager was destroyed", logged);
    }
}
