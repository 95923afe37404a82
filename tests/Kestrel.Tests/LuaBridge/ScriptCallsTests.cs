/*
 * Runs Lua chunks that use the resource manager and LuaBehaviour as a game script would, and
 * checks that arguments, callbacks and references come through intact. The constructor starts the
 * resources, publishes the manager as the global res and gives a LuaLooper the Lua state, so that
 * coroutines and UpdateBeat advance with the frames. Each test runs its chunk, advances frames
 * where the work needs them, and then checks Errors() together with the values it reads back from
 * Lua.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tests.LuaBridge;

/// <summary>Scripts calling the resource manager and Lua behaviours through the generated bindings, from routines
/// and from frame listeners, many calls to a frame.</summary>
[Collection("engine")]
public sealed class ScriptCallsTests : BehaviourHost
{
    readonly ResourceManager m_res;

    public ScriptCallsTests()
    {
        m_res = StartResources();
        new GameObject("Looper").AddComponent<LuaLooper>().luaState = Lua;
        using var globals = Lua.GetTable("_G")!;
        globals["res"] = m_res;
    }

    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    object? Global(string name) => Lua.DoString("return " + name)![0];

    [Fact]
    public void Calls_inside_routines_reach_their_tables_and_functions_and_every_routine_lives_on()
    {
        // "common" loaded whole, so a request for it answers at once, inside the call.
        m_res.RequestAllAssets(["common"], new object(), null);
        FramesUntil(() => Node(m_res.KZResMgr!, "common.nimbo3d").m_allLoaded, "the first load");
        var behaviours = Enumerable.Range(1, 5).Select(i => new GameObject("Hero" + i).AddComponent<LuaBehaviour>()).ToArray();
        // Lua names count from 1, so behaviours[0], on the object Hero1, becomes lb1.
        using (var globals = Lua.GetTable("_G")!)
            for (int i = 0; i < behaviours.Length; i++) globals["lb" + (i + 1)] = behaviours[i];
        // Each of the five routines waits a step, surrounds its bind and its request with 20 calls
        // on either side that pass fresh tables, waits again and only then counts itself as
        // finished. A routine lost along the way would leave finished below 5. The rawequal check
        // demands the very table that was bound, not a copy.
        Run("""
            failures, answered, finished = {}, {}, 0
            local function check(ok, what) if not ok then failures[#failures + 1] = what end end
            local Hero = {}
            Hero.__index = Hero
            function Hero:Awake() self.awake = true end
            for r = 1, 5 do
                coroutine.start(function()
                    coroutine.step()
                    for k = 1, 20 do res:ReturnAllByRequester({}, true, true) end
                    local lb, hero = _G['lb' .. r], setmetatable({ id = r }, Hero)
                    lb:BindLuaClass(hero, 'Hero')
                    check(hero.awake, 'Awake of ' .. r)
                    check(rawequal(lb:GetLuaClass(), hero), 'GetLuaClass of ' .. r)
                    check(res:RequestAllAssets({ 'common' }, {}, function(name) answered[#answered + 1] = r .. name end), 'request of ' .. r)
                    for k = 1, 20 do res:ReturnAllByRequester({ k = k }, true, true) end
                    coroutine.step()
                    finished = finished + 1
                end)
            end
            """);
        Frames(4);

        Assert.Empty(Errors());
        Assert.Equal(0L, Global("#failures"));
        Assert.Equal(5L, Global("finished"));
        // The bundle is already loaded, so each callback runs inside its own request and the
        // answers follow the order in which the routines were started.
        Assert.Equal("1common 2common 3common 4common 5common", Global("table.concat(answered, ' ')"));
        // Substring(4) cuts off Hero, so Hero3 must hold the class table whose id is 3.
        Assert.All(behaviours, b => Assert.Equal(b.GameObject.Name.Substring(4), b.GetLuaClass()!["id"]!.ToString()));
    }

    [Fact]
    public void Requester_tables_handed_over_and_let_go_leave_nothing_on_the_lua_heap()
    {
        int references = Lua.LiveReferences;
        // Each frame passes 5,000 new tables until 100,000 have gone over, which takes 20 frames.
        // Adding i to pad gives each table of a frame a string of its own, so a table kept alive
        // costs real memory. Collecting twice also frees what the first pass could only finalise,
        // which keeps both measurements comparable.
        Run("""
            local pad, calls = string.rep('x', 64), 0
            collectgarbage() collectgarbage()
            heapBefore = collectgarbage('count')
            UpdateBeat:Add(function()
                if calls >= 100000 then return end
                for i = 1, 5000 do res:ReturnAllByRequester({ pad = pad .. i }, true, true) end
                calls = calls + 5000
            end)
            function heapGrowth() collectgarbage() collectgarbage() return collectgarbage('count') - heapBefore end
            """);
        // Ten frames more than the 20 that the calls need.
        Frames(30);

        Assert.Empty(Errors());
        // Kept until the .NET collector finalised their handles, the 100,000 tables were about 10 MB.
        var growth = (double)Lua.Call("heapGrowth")![0]!;
        // Lua reports its heap in KB. Spread over 100,000 tables, 512 KB is about 5 bytes each,
        // far less than a single kept table would take.
        Assert.True(growth < 512, $"the Lua heap grew by {growth:F0} KB");
        Assert.Equal(references, Lua.LiveReferences);
    }

    [Fact]
    public void A_script_requests_named_assets_with_classes_or_class_names_and_hears_them_served()
    {
        var requester = new GameObject("Requester");
        using (var globals = Lua.GetTable("_G")!) globals["requester"] = requester;
        // Types may be given as classes or as class names, and the first request mixes both in one
        // list.
        Run("""
            served = {}
            local function heard(bundle, names, types) served[#served + 1] = bundle .. ':' .. type(names) .. ':' .. type(types) end
            viaBundleManager = res.KZResMgr:RequestAssetsFromBundle('ui', { 'Icon', 'Note' }, { Texture2D, 'TextAsset' }, requester, heard)
            viaResourceManager = res:RequestAssets('ui', { 'Note' }, { TextAsset }, requester, heard)
            """);
        Assert.Equal(true, Global("viaBundleManager"));
        Assert.Equal(true, Global("viaResourceManager"));
        FramesUntil(() => (long)Global("#served")! >= 2, "both requests to be served");

        Assert.Empty(Errors());
        // The callback gets the bundle name with its suffix although the script asked for ui, and
        // the names and types arrive as .NET objects (userdata) rather than as the Lua tables that
        // were passed in.
        Assert.All(((string)Global("table.concat(served, ',')")!).Split(','), s => Assert.Equal("ui.nimbo3d:userdata:userdata", s));
        Assert.True(Holds(requester));
        Assert.NotNull(m_res.GetAsset("ui", "Note", typeof(TextAsset), requester));
    }

    /// <summary>
    /// With the colon syntax the object itself is argument 1, so the names are argument 3 and the
    /// types argument 4. Elements count from 1 as in Lua. For CallMethod a nil name counts as
    /// empty, which leaves the paths "." and "Launcher.".
    /// </summary>
    public static TheoryData<string, string> WrongCalls => new()
    {
        { "res:RequestAssets('ui', { 'Icon' }, { Texture2D, {} }, {}, nil)", "bad argument #4 (element 2: class expected, got table)" },
        { "res.KZResMgr:RequestAssetsFromBundle('ui', { 'Icon', {} }, { Texture2D, Texture2D }, {}, nil)", "bad argument #3 (element 2: string expected, got table)" },
        { "Kestrel.Util.CallMethod(nil, nil)", "Lua function path \".\" names neither a module nor a function: both were missing" },
        { "Kestrel.Util.CallMethod('Launcher', nil)", "Lua function path \"Launcher.\" has no function name after its last dot" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Wrong_calls_say_which_argument_or_name_is_wrong(string chunk, string message)
    {
        var results = Lua.DoString($"return pcall(function() {chunk} end)")!;
        // A wrong call may either raise a Lua error, which pcall returns as false and the message,
        // or return normally and log the message; each case is checked where its message ends up.
        if (results[0] is false) Assert.Equal(message, results[1]);
        else Assert.Contains(message, Errors());
    }
}
