/*
 * Boots the host on a package and follows the start-up chain from the first scene through the
 * managers to the launch page. HostBoot.Start loads the scene, and the frame stepped after it lets
 * the chain run, so tests of the scene alone call Start and the others go through Boot. Outcomes
 * are read from the scene objects, the facade and the log. The second class runs the same boot on
 * a package without the launch page's template, to show where the chain stops.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Core;

[Collection("engine")]
public sealed class StartUpChainTests : HostWithPackage
{
    /// <summary>
    /// The expected order of both the components on the root and the "AddManager: " log lines. A
    /// manager added to the chain needs its place here and a case in ManagerNameOf.
    /// </summary>
    static readonly string[] ManagerOrder =
    {
        ManagerName.Lua, ManagerName.Resource, ManagerName.Thread, ManagerName.Update, ManagerName.UI,
        ManagerName.Network, ManagerName.Scene, ManagerName.Config, ManagerName.Sound, ManagerName.Game,
    };

    void Boot()
    {
        Assert.True(HostBoot.Start(Host));
        Frames(1);
    }

    [Fact]
    public void The_first_scene_holds_the_entry_objects()
    {
        Assert.True(HostBoot.Start(Host));
        foreach (var name in new[] { "Main", "GameManager", "UI Root", "Root", "PeopleNode", "Game Root" })
            Assert.NotNull(GameObject.Find(name));
        // Code may look the root up by name or by tag, so both must lead to the same object.
        Assert.Same(GameObject.Find("GameManager"), GameObject.FindWithTag("GameManager"));
        Assert.NotNull(GameObject.Find("GameManager")!.GetComponent<PoolManager>());
        Assert.Same(Main.Instance, GameObject.Find("Main")!.GetComponent<Main>());
        Assert.Equal(40, Application.TargetFrameRate);
        Assert.Empty(UnexpectedWarnings());
    }

    [Fact]
    public void Start_up_adds_the_managers_in_order_and_the_boot_manager_last()
    {
        Boot();
        var root = GameObject.Find("GameManager")!;
        var managers = root.Components.OfType<BaseManager>().ToList();
        Assert.Equal(ManagerOrder, managers.Select(m => ManagerNameOf(m)));
        // The component at each position must also be the one registered under that position's
        // name, not just one of the right class.
        foreach (var name in ManagerOrder)
            Assert.Same(managers[Array.IndexOf(ManagerOrder, name)], AppFacade.Instance.GetManager<BaseManager>(name));

        // Cuts the prefix off, so "AddManager: X" leaves "X" to compare with the expected names.
        var added = Lines(LogLevel.Info).Where(l => l.StartsWith("AddManager: ", StringComparison.Ordinal)).Select(l => l["AddManager: ".Length..]);
        Assert.Equal(ManagerOrder, added);
        Assert.Empty(UnexpectedWarnings());
    }

    [Fact]
    public void After_start_up_only_the_lasting_commands_remain()
    {
        Boot();
        var f = AppFacade.Instance;
        // These commands serve the start only, and must have been removed once the chain has run
        // through.
        foreach (var gone in new[] { NotiConst.START_UP, NotiConst.START_FirstPage, NotiConst.START_Game })
            Assert.False(f.HasCommand(gone), gone);
        foreach (var kept in new[] { NotiConst.START_Login, NotiConst.DISPATCH_MESSAGE, NotiConst.NETSTATE_MESSAGE, NotiConst.INIT_EXTRACT })
            Assert.True(f.HasCommand(kept), kept);
    }

    [Fact]
    public void The_launch_page_sits_under_the_ui_root_until_login_closes_it()
    {
        Boot();
        // Held in a local because the destroyed object is examined after login has closed the
        // page.
        var page = FirstPage.Instance!;
        Assert.Same(GameObject.Find("UI Root")!.Transform, page.Transform.Parent);
        Assert.True(page.GameObject.ActiveInHierarchy);

        AppFacade.Instance.SendMessageCommand(NotiConst.START_Login);
        // No frame is stepped after the send, so the page has to be destroyed within the command
        // itself.
        Assert.True(page.GameObject.IsDestroyed);
        Assert.Contains("close ..........", Lines(LogLevel.Info));
    }

    [Fact]
    public void InitExtract_with_any_body_changes_nothing()
    {
        Boot();
        // The number of log lines is the measure here: a null, a number, a string and a real
        // message must each be taken without adding one.
        int before = Lines().Count;
        foreach (var body in new object?[] { null, 3, "x", InitExtractMessage.Create("t", 1, 2) })
            AppFacade.Instance.SendMessageCommand(NotiConst.INIT_EXTRACT, body);
        Assert.Equal(before, Lines().Count);
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.INIT_EXTRACT));
    }

    /// <summary>
    /// Without a server the default address stays and the flag is off. The other two rows show that
    /// the file name is joined with exactly one slash, whether or not the given address ends in
    /// one.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:8080/ServerConfig.conf", false)]
    [InlineData("http://127.0.0.1:9000", "http://127.0.0.1:9000/ServerConfig.conf", true)]
    [InlineData("http://127.0.0.1:9000/v/", "http://127.0.0.1:9000/v/ServerConfig.conf", true)]
    public void Boot_options_name_the_version_server_before_the_first_scene(string? server, string configUrl, bool asked)
    {
        Assert.True(HostBoot.Start(Host, new BootOptions { VersionServer = server }));
        Assert.Equal(configUrl, AppConst.ServerConfigURL);
        Assert.Equal(asked, AppConst.IsOpenConfigSever);
        var logged = Lines(LogLevel.Info);
        int named = logged.IndexOf("version server: " + configUrl);
        // IndexOf gives -1 for a line that was not logged, so the first row expects false here.
        // The others need the line present and ahead of the scene load.
        Assert.Equal(asked, named >= 0 && named < logged.IndexOf("loading the first scene \"Main\""));
        Assert.Null(GameObject.Find("SdkMessageFeeder"));
    }

    [Fact]
    public void Boot_options_deliver_sdk_messages_once_their_objects_exist()
    {
        Assert.True(HostBoot.Start(Host, new BootOptions { SdkMessages = [new SdkMessage("RewardMessage", "OnMessage", "ok")] }));
        var feeder = GameObject.Find("SdkMessageFeeder")!.GetComponent<SdkMessageFeeder>()!;
        // No frame has run yet, so the message's target does not exist and the message must still
        // be waiting.
        Assert.Equal(1, feeder.Pending);
        Frames(2);
        Assert.Equal(0, feeder.Pending);
        Assert.Contains("接收到------Received message: ok", Lines(LogLevel.Info));
    }

    /// <summary>
    /// Maps a component back to its registered name. An unknown class yields its type name, which
    /// makes an unexpected manager readable in the failed comparison.
    /// </summary>
    static string ManagerNameOf(BaseManager m) => m switch
    {
        LuaManager => ManagerName.Lua,
        ResourceManager => ManagerName.Resource,
        ThreadManager => ManagerName.Thread,
        UpdateManager => ManagerName.Update,
        UIManager => ManagerName.UI,
        NetworkManager => ManagerName.Network,
        GameSceneManager => ManagerName.Scene,
        ConfigManager => ManagerName.Config,
        SoundManager => ManagerName.Sound,
        GameManager => ManagerName.Game,
        _ => m.GetType().Name,
    };
}

/// <summary>
/// Runs the boot on a temporary package that holds the scene file and nothing else, so the scene
/// loads and the chain then fails at the launch page.
/// </summary>
[Collection("engine")]
public sealed class MissingLaunchPageTests : HostWithPackage
{
    // Runs before the base constructor: a package with the first scene and no built-in resources.
    readonly string m_package = MakePackage();

    /// <summary>
    /// The base constructor reads this property, so its value must come from a field initializer;
    /// one assigned in a constructor here would still be null at that point.
    /// </summary>
    protected override string PackagePath => m_package;

    static string MakePackage()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrel-nopage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        File.Copy(Path.Combine(ShippedPackage, "Scenes", "Main.scene.json"), Path.Combine(dir, "Scenes", "Main.scene.json"));
        return dir;
    }

    [Fact]
    public void A_missing_launch_page_template_is_reported_and_stops_the_chain()
    {
        Assert.True(HostBoot.Start(Host));
        Frames(1);
        Assert.Contains("我曹，读取FirstPage失败了居然！不能够啊思密达！", Lines(LogLevel.Error));
        Assert.Contains(Lines(LogLevel.Error, LogLevel.Exception), l => l.Contains("FirstPage", StringComparison.Ordinal) && l.Contains("missing", StringComparison.Ordinal));
        // The game manager is added last, after the launch page step, so its absence shows that
        // the chain went no further.
        Assert.Null(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_FirstPage)); // a failed send is not cleaned up
        Directory.Delete(m_package, true);
    }
}
