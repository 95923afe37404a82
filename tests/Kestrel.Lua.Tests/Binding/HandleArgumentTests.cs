/*
 * Checks that Lua tables and functions passed to bound members are read from the right coroutine's
 * stack and are released on time. The Calls script defines batch, which runs a set of calls n
 * times, records each wrong result in failures and hands one table per round to the global keeper.
 * A test must therefore set failures and keeper before it calls batch. LiveReferences then shows
 * what is still held on the .NET side.
 */
using Kestrel.Lua.Generated;

namespace Kestrel.Lua.Tests.Binding;

/// <summary>Tables and functions handed to bound members: taken from the stack of the calling routine, released after
/// the call unless the member keeps them.</summary>
public sealed class HandleArgumentTests
{
    static LuaState NewState(TestLog log)
    {
        var lua = new LuaState(log);
        LuaBindings.Register(lua);
        return lua;
    }

    // Each call checks its own result; a reference taken on the wrong stack gives another value or unbalances it.
    const string Calls = """
        local function calls(k, tag)
            local t = { name = tag .. k, 1, 2, 3 }
            local f = function(x) return x.name end
            check(rawequal(Kestrel.Keeper.Echo(t), t), 'echo table')
            check(rawequal(Kestrel.Keeper.Echo(f), f), 'echo function')
            check(Kestrel.Keeper.Size(t) == 3, 'size')
            check(Kestrel.Keeper.Count({ t, f, {} }) == 3, 'count')
            check(Kestrel.Keeper.Kinds(t, f, 1) == 'LuaTable,LuaFunction,Int64', 'kinds')
            check(Kestrel.Callbacks.Run(f, t) == tag .. k, 'run')
            check(Kestrel.Counter.New():Apply(function(a, b) return a + b + k end, 1, 2) == 3 + k, 'delegate')
            keeper:KeepTable(t)
        end
        function check(ok, what) if not ok then failures[#failures + 1] = what end end
        function batch(tag, n) for k = 1, n do calls(k, tag) end end
        """;

    /// <summary>
    /// Runs the same batches in coroutines, after their resumption and in an UpdateBeat handler,
    /// where the running stack may differ from the main one.
    /// </summary>
    [Fact]
    public void Calls_from_inside_routines_take_their_arguments_from_the_routine_and_leave_every_stack_as_it_was()
    {
        var log = new TestLog();
        using var lua = NewState(log);
        var beat = new LuaBeatDriver(lua);
        // The chunk returns no values, so a non-null result only means that it ran without an
        // error.
        Assert.NotNull(lua.DoString(Calls + "\n" + """
            failures, done = {}, 0
            keeper = Kestrel.Keeper.New()
            for r = 1, 5 do
                coroutine.start(function()
                    batch('start' .. r .. '.', 30)
                    coroutine.step()
                    batch('resumed' .. r .. '.', 30)
                    done = done + 1
                end)
            end
            UpdateBeat:Add(function() batch('beat.', 5) end)
            """));
        // Two updates let the stepped routines finish and run the beat handler twice.
        beat.Update(0.02f, 0.02f);
        beat.Update(0.02f, 0.02f);

        Assert.Empty(log.Errors);
        Assert.Equal([5L, 0L], lua.DoString("return done, #failures"));
        // An empty main stack shows that no call left a value behind or took one too many.
        Assert.Equal(0, KeraLua.Lua.FromIntPtr(lua.Handle).GetTop());
        var names = ((string)lua.DoString("return keeper:Names()")![0]!).Split(',');
        // Each round keeps one table: 5 routines with 2 batches of 30 make 300, and 2 updates with
        // 5 rounds make 10.
        Assert.Equal(5 * 60 + 10, names.Length);
        // The first routine runs its 30 rounds inside coroutine.start before the second one
        // begins, so its names fill the first 30 places.
        Assert.Equal(["start1.1", "start1.30"], [names[0], names[29]]);
        Assert.Contains("resumed5.30", names);
    }

    [Fact]
    public void Handles_of_arguments_are_released_when_the_call_returns_and_kept_ones_live_until_their_holder_lets_go()
    {
        var log = new TestLog();
        using var lua = NewState(log);
        Assert.NotNull(lua.DoString(Calls + "\nfailures = {} keeper = Kestrel.Keeper.New()"));
        // Read once keeper and the functions exist, so that later differences come from the
        // batches alone.
        int before = lua.LiveReferences;

        // 50 rounds on the main stack and 50 in a routine keep 100 tables, the 100 expected below.
        Assert.NotNull(lua.DoString("batch('a', 50) coroutine.start(function() batch('b', 50) end)"));
        Assert.Empty(log.Errors);
        Assert.Equal([0L], lua.DoString("return #failures"));
        // The delegates made for Apply own their functions until they are collected, as delegates do.
        for (int i = 0; i < 100 && lua.LiveReferences != before + 100; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // An ordinary chunk, not an explicit Collect, is what should let the state drop the
            // references of finalized delegates.
            lua.DoString("return nil");
        }
        Assert.Equal(before + 100, lua.LiveReferences);

        Assert.NotNull(lua.DoString("keeper:Clear()"));
        // Keeper.Clear disposes its handles, so the count falls at once, with no garbage
        // collection in between.
        Assert.Equal(before, lua.LiveReferences);
    }

    [Fact]
    public void A_table_passed_and_let_go_is_garbage_for_lua_at_once()
    {
        var log = new TestLog();
        using var lua = NewState(log);
        // Joining i to pad gives each table a string of its own, so leaked tables would show in
        // the heap size. The test forces no .NET collection, so the release must not depend on
        // one. Lua's count is in kilobytes.
        var heap = lua.DoString("""
            local pad = string.rep('x', 100)
            collectgarbage() collectgarbage()
            local before = collectgarbage('count')
            for i = 1, 20000 do Kestrel.Keeper.Echo({ pad = pad .. i }) Kestrel.Keeper.Size({ i }) end
            collectgarbage() collectgarbage()
            return collectgarbage('count') - before
            """)!;
        Assert.Empty(log.Errors);
        // 40,000 tables of well over 100 bytes each would be several megabytes.
        Assert.True((double)heap[0]! < 200, $"{heap[0]} KB left");
    }

    [Fact]
    public void Sequences_chars_nullable_values_and_types_cross_as_scripts_write_them()
    {
        var log = new TestLog();
        using var lua = NewState(log);
        // TypeNames takes a class table or its Lua name in the same list. Letters counts three
        // characters and adds one for '!', giving 4. Key shows that a nullable enum takes both a
        // number and nil.
        Assert.Equal(["Counter,Circle", 4L, "Running", null],
            lua.DoString("""
                return Kestrel.Keeper.TypeNames({ Kestrel.Counter, 'Kestrel.Circle' }),
                    Kestrel.Keeper.Letters({ 'a', 'b', 'c' }, '!'), Kestrel.Keeper.Key(Kestrel.Mode.Running), Kestrel.Keeper.Key(nil)
                """));
        Assert.Empty(log.Errors);
    }
}
