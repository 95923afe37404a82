using System.Net;
using Kestrel.Engine;
using Kestrel.Tools.Pack;
using Kestrel.Tools.Serve;
using GameServer = Kestrel.Tools.GameServer.GameServer;

namespace Kestrel.Tests.Game;

/// <summary>
/// The sample game as `kestrel run` serves it: packed from game/, its hot-update tree served on a free loopback
/// port, and the sample game server beside it, whose address the served configuration names.
/// </summary>
public sealed class SampleGameRig : IAsyncDisposable
{
    public static readonly string GameFolder = Path.Combine(AppContext.BaseDirectory, "game");

    SampleGameRig(PackResult packed, StaticServer www, GameServer server)
    {
        Packed = packed;
        Www = www;
        Server = server;
    }

    public PackResult Packed { get; }
    public StaticServer Www { get; }
    public GameServer Server { get; }

    public static async Task<SampleGameRig> StartAsync(string root, long seed)
    {
        var packed = GamePack.Pack(root, GameFolder, "1.0.0.1");
        var www = await StaticServer.StartAsync(packed.WwwDir, 0, null);
        var server = new GameServer { MatchSeed = seed, HeartbeatInterval = TimeSpan.Zero };
        www.GameServerAddress = server.Start(IPAddress.Loopback).ToString();
        return new SampleGameRig(packed, www, server);
    }

    /// <summary>
    /// Packs the game with its demo-update folder laid over it as version 1.0.0.2, as `kestrel run --demo-update`
    /// does, and serves it in place of the first version: the next boot finds it.
    /// </summary>
    public PackResult ServeDemoUpdate(string root)
    {
        var composed = Path.Combine(root, "demo-src");
        GameOverlay.Compose(GameFolder, Path.Combine(GameFolder, GameOverlay.DemoFolder), composed);
        var demo = GamePack.Pack(root, composed, "1.0.0.2");
        Directory.Delete(Packed.WwwDir, recursive: true);
        Shared.FileTree.Copy(demo.WwwDir, Packed.WwwDir);
        return demo;
    }

    /// <summary>The next boot asks this rig's version server.</summary>
    public void UseForBoot()
    {
        AppConst.ServerConfigURL = Www.BaseUrl + "/ServerConfig.conf";
        AppConst.IsOpenConfigSever = true;
    }

    /// <summary>What the process-wide instances of an earlier boot leave behind, gone as in a new process.</summary>
    public static void Reset()
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourcesChecker.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
        GameManager.initialize = false;
    }

    /// <summary>The page's object below "UI Root" by path, e.g. "MatchPage/Board/Cell19".</summary>
    public static Transform? Find(string path) => GameObject.Find("UI Root")?.Transform.Find(path);

    public static bool Shown(string path) => Find(path) is { } t && t.GameObject.ActiveInHierarchy;

    /// <summary>Shown, and its page done popping in: full size and fully opaque, so its rectangles are where a click lands.</summary>
    public static bool Settled(string path)
    {
        if (!Shown(path)) return false;
        var page = Find(path.Split('/')[0])!;
        var group = page.GameObject.GetComponent<CanvasGroup>();
        return Math.Abs(page.LocalScale.X - 1) < 1e-3 && (group == null || group.Alpha > 0.999f);
    }

    public async ValueTask DisposeAsync()
    {
        Server.Dispose();
        await Www.DisposeAsync();
    }
}
