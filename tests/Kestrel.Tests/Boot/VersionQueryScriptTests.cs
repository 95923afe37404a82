/*
 * Lets a Lua script ask GameManager for the version state and checks the number its callback
 * receives. Each case writes a server configuration and a hot-update list, serves them with
 * optional faults, sets the installed version and steps frames until the script has stored a
 * state. The log then shows how far the query went.
 */
using Kestrel.Engine;
using Kestrel.Tests.Boot.Flow;
using Kestrel.Tests.LuaBridge;
using Kestrel.Tools.Serve;

namespace Kestrel.Tests.Boot;

/// <summary>The scripts' version query against a real version and hot-update server on 127.0.0.1.</summary>
[Collection("engine")]
public sealed class VersionQueryScriptTests : ScriptHost
{
    const string QueryScript = """
        Version = {}
        function Version.Init(manager) Version.gm = manager end
        function Version.Ask()
            local gm = Version.gm
            gm:StartRoutine(gm:CheckVersionState(function(state) Version.state = state end))
        end
        """;

    readonly UpdateTree m_tree;
    string m_baseUrl = "";

    public VersionQueryScriptTests()
    {
        m_tree = new UpdateTree(PackageDir, Path.Combine(Root, "www"));
        StartScripts(QueryScript);
        // Bundle mode off: the boot manager's own start runs no check of its own.
        AppConst.LuaBundleMode = false;
        var manager = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        Debug.FilterLevel = 3;
        // Must run before Version.Ask, which takes the manager from Version.gm.
        Lua.CallFunction("Version.Init", manager);
    }

    async Task<long> Ask(string? installed, string lowest, string serverVersion, string? faults = null)
    {
        // The server's address is unknown until it starts, so the configuration carries a mark for
        // it; the test later expects AppConst.UpdateUrl to equal the real address.
        m_tree.Config(StaticServer.OriginMark, ("LowestVersion", lowest));
        m_tree.Server(serverVersion, ("a.txt", "a"u8.ToArray()));
        Assert.True(FaultPlan.TryParse(faults, out var plan, out var error), error);
        await using var server = await StaticServer.StartAsync(m_tree.WwwDir, 0, plan);
        m_baseUrl = server.BaseUrl;
        AppConst.ServerConfigURL = server.BaseUrl + "/ServerConfig.conf";
        // A null version leaves the key unset, as on a first start.
        if (installed != null) PlayerPrefs.SetString(AppConst.LocalVersionKey, installed);
        Run("Version.Ask()");
        // The routine advances with the host's frames, and the state stays nil until the callback
        // runs.
        FramesUntil(() => Value("Version.state") != null, "the version state", 30_000);
        return (long)Value("Version.state")!;
    }

    /// <summary>
    /// The address stands between these two texts, so only the start and end are compared.
    /// </summary>
    static bool AsksForList(string line) => line.StartsWith("正在从", StringComparison.Ordinal) && line.EndsWith("请求热更文件", StringComparison.Ordinal);

    [Theory]
    [InlineData("1.0.0.1", "1.0.0.0", "1.0.0.2", null, 3L)]
    [InlineData("1.0.0.2", "1.0.0.0", "1.0.0.2", null, 0L)]
    [InlineData("1.0.0.3", "1.0.0.0", "1.0.0.2", null, 0L)]
    [InlineData("1.0.0.1", "1.0.0.0", "1.0.0.2", "filelist.txt#1=status:500", -2L)]
    [InlineData("1.0.0.1", "1.0.0.0", "1.0.0.2", "filelist.txt#1=drop", -2L)]
    [InlineData("1.0.0.1", "1.0.0.0", "1.0.0.2", "ServerConfig.conf#1=status:404", -1L)]
    [InlineData("1.0.0.1", "1.0.0.0", "1.0.0.2", "ServerConfig.conf#1=drop", -1L)]
    [InlineData("1.0.0.4", "1.0.0.5", "1.0.0.9", null, 2L)]
    [InlineData("0.0.0.0", "1.0.0.0", "1.0.0.2", null, 1L)]
    [InlineData(null, "1.0.0.0", "1.0.0.2", null, 1L)]
    public async Task A_script_hears_one_state_for_each_outcome(string? installed, string lowest, string serverVersion, string? faults, long state)
    {
        bool updateMode = AppConst.UpdateMode;
        Assert.Equal(state, await Ask(installed, lowest, serverVersion, faults));
        var warnings = Lines(LogLevel.Warning);
        Assert.Contains($"正在从{AppConst.ServerConfigURL}请求服务器配置", warnings);
        // Only a configuration that lets the query on asks for the hot-update list.
        Assert.Equal(state is 3 or 0 or -2, warnings.Any(AsksForList));
        if (state != -1)
        {
            var info = Lines(LogLevel.Info);
            Assert.Contains("Config Version : " + lowest, info);
            Assert.Contains("Local Version : " + GameManager.GetVersion(installed ?? "0.0.0.0"), info);
            // The spelling must match the logged text exactly. The line appears only once the list
            // has been read, so not for -2.
            Assert.Equal(state is 3 or 0, info.Contains("Hot Upate Version : " + serverVersion));
            Assert.Equal(m_baseUrl, AppConst.UpdateUrl);
        }
        Assert.Equal(updateMode, AppConst.UpdateMode); // the server's "HotUpdate" 1 is not taken over
        Assert.Empty(LuaErrors());
    }
}
