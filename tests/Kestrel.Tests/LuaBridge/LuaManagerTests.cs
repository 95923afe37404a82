/*
 * Covers the life of a LuaManager: starting on packed scripts, calls into Lua, beats on each
 * frame, and closing. PackScripts writes two script bundles and a file list into the data folder,
 * and Manager adds the manager through AppFacade. A test that needs the scripts must pack them
 * before InitStart, which runs them from the listed bundles. AppFacade is static, so it is reset
 * both before and after each test to keep one test's manager out of the next.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tests.LuaBridge;

[Collection("engine")]
public sealed class LuaManagerTests : Boot.BootHost
{
    const string DefineConfig = "Config = { loaded = true }";
    /// <summary>
    /// Each part serves a test: Add returns two values to show that both come back, Fail raises an
    /// error, NotAFunction is a number where a function is expected, and the require call reaches
    /// into the second bundle.
    /// </summary>
    const string Launcher = """
        Launcher = {}
        function Launcher.Add(a, b) return a + b, "sum" end
        function Launcher.Fail() error("broken on purpose") end
        Launcher.NotAFunction = 5
        local ui = require("ui/Texts")
        Launcher.Title = ui.title
        """;

    readonly GameObject m_root;

    public LuaManagerTests()
    {
        AppFacade.ResetForTests();
        AppConst.LuaBundleMode = true;
        m_root = new GameObject("GameManager");
    }

    public override void Dispose()
    {
        AppFacade.ResetForTests();
        base.Dispose();
    }

    void PackScripts(string listFile = "filelist.txt")
    {
        var data = Util.DataPathForResManager;
        AssetBundleWriter.Write(Path.Combine(data, "lua/lua.nimbo3d"), [
            new BundleEntry("DefineConfig.lua.bytes", Encoding.UTF8.GetBytes(DefineConfig)),
            new BundleEntry("Launcher.lua.bytes", Encoding.UTF8.GetBytes(Launcher))]);
        // The require of ui/Texts maps to the key lua_ui and the asset Texts.lua.bytes. The title
        // is not ASCII, so it also shows that UTF-8 text survives the trip.
        AssetBundleWriter.Write(Path.Combine(data, "lua/lua_ui.nimbo3d"), [
            new BundleEntry("Texts.lua.bytes", Encoding.UTF8.GetBytes("return { title = '标题' }"))]);
        // The script bundle on the last line must be registered too.
        File.WriteAllLines(Path.Combine(data, listFile), ["Version:1.0.0.0", "lua/lua.nimbo3d|x|1", "res/a.nimbo3d|y|2", "lua/lua_ui.nimbo3d|z|3"]);
    }

    LuaManager Manager() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    /// <summary>
    /// Only the named list is written in each run, so either name must be enough by itself.
    /// </summary>
    [Theory]
    [InlineData("filelist.txt")]
    [InlineData("StreamingVersion.txt")]
    public void InitStart_runs_the_first_scripts_from_the_listed_bundles(string listFile)
    {
        PackScripts(listFile);
        var lua = Manager();
        lua.InitStart();
        Assert.Equal(new object?[] { 5L, "sum" }, lua.CallFunction("Launcher.Add", 2, 3));
        // The module and function names are joined with a dot, so this reaches the same function
        // as the call above.
        Assert.Equal(new object?[] { 5L, "sum" }, Util.CallMethod("Launcher", "Add", 2, 3));
        using var config = lua.GetLuaTable("Config");
        Assert.Equal(true, config!["loaded"]);
        // The title goes from Lua to C#, back in as an argument and out again as a result, and
        // must stay the same.
        Assert.Equal("标题", lua.CallFunction("_G.tostring", lua.GetLuaTable("Launcher")!["Title"])![0]);
        Assert.NotNull(lua.loop);
    }

    [Fact]
    public void After_the_start_the_scripts_hear_every_beat_until_close()
    {
        PackScripts();
        var lua = Manager();
        lua.InitStart();
        // The routine sets its flag only after coroutine.step(2) returns, so the flag shows that
        // the beats also drive coroutines.
        lua.lua!.DoString("""
            beats = { u = 0, l = 0, f = 0 }
            UpdateBeat:Add(function(dt) beats.u = beats.u + 1 end)
            LateUpdateBeat:Add(function() beats.l = beats.l + 1 end)
            FixedUpdateBeat:Add(function() beats.f = beats.f + 1 end)
            coroutine.start(function() coroutine.step(2) beats.routine = true end)
            """);
        for (int i = 0; i < 5; i++) Host.Step();
        var beats = lua.GetLuaTable("beats")!;
        Assert.Equal(5L, beats["u"]);
        Assert.Equal(5L, beats["l"]);
        // Fixed beats need not match the frames one to one, so only their presence is checked.
        Assert.True((long)beats["f"]! > 0);
        Assert.Equal(true, beats["routine"]);
        beats.Dispose();
        lua.Close();
        // A frame after Close must run without an exception, although listeners were still
        // registered when the state closed.
        Host.Step();
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        Manager().lua!.DoString("print('hello', 1, nil, true)");
        Assert.Contains("hello\t1\tnil\ttrue", Lines(LogLevel.Info));
    }

    [Fact]
    public void The_manager_is_bound_for_the_scripts()
    {
        var lua = Manager();
        Assert.Equal(new object?[] { "table" }, lua.lua!.DoString("return type(Kestrel.LuaManager)"));
    }

    [Fact]
    public void Missing_functions_errors_and_non_functions_are_logged_and_give_null()
    {
        PackScripts();
        var lua = Manager();
        // Nothing has been started yet, so the global Launcher itself is missing here; the later
        // calls find the table but fail further on.
        Assert.Null(lua.CallFunction("Launcher.StartGame"));
        Assert.Contains(Lines(LogLevel.Warning).Concat(Lines(LogLevel.Error)), l => l.Contains("Lua function Launcher.StartGame not exists", StringComparison.Ordinal));
        lua.InitStart();
        Assert.Null(lua.CallFunction("Launcher.Fail"));
        // The Lua error must not surface as an exception: the call gives null, and the log carries
        // both the message and the traceback.
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("broken on purpose", StringComparison.Ordinal) && l.Contains("traceback", StringComparison.Ordinal));
        Assert.Null(lua.CallFunction("Launcher.NotAFunction"));
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("Launcher.NotAFunction not a lua function", StringComparison.Ordinal));
        Assert.Null(lua.GetLuaTable("Nowhere"));
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("Lua table Nowhere not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_file_list_the_start_fails_on_the_first_script()
    {
        var lua = Manager();
        // With nothing packed, DefineConfig is the first script asked for and cannot be found.
        // Unlike a failed CallFunction, this throws, and loop stays null.
        Assert.Throws<InvalidOperationException>(lua.InitStart);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("DefineConfig.lua", StringComparison.Ordinal));
        Assert.Null(lua.loop);
    }

    [Fact]
    public void Close_disposes_the_state_once_and_later_calls_do_nothing()
    {
        var lua = Manager();
        // Kept in a local because Close sets the lua field to null, and the state is still needed
        // to check IsClosed.
        var state = lua.lua!;
        lua.Close();
        Assert.True(state.IsClosed);
        Assert.Null(lua.lua);
        Assert.Null(lua.loop);
        lua.Close();
        lua.LuaGC();
        Assert.Null(lua.CallFunction("Launcher.StartGame"));
    }

    [Fact]
    public void CallMethod_by_value_calls_only_functions()
    {
        var lua = Manager();
        using var f = (LuaFunction)lua.lua!.DoString("return function(x) return x * 2 end")![0]!;
        Assert.Equal(new object?[] { 8L }, Util.CallMethod(f, 4));
        // The cast passes null as a plain value. Neither null nor a string is a function, so both
        // calls give null instead of throwing.
        Assert.Null(Util.CallMethod((object?)null));
        Assert.Null(Util.CallMethod("not a function", 1));
    }
}
