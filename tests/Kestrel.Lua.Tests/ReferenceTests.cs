/*
 * Checks how handles to Lua tables and functions hold references in their LuaState, and what
 * happens to a handle once it is disposed, collected or left behind by a closed state. The
 * lifetime tests compare LiveReferences at points around creation and release. TestLog captures
 * the errors that dead handles report. A second class covers equality of handles, which follows
 * the Lua object and not the C# instance.
 */
namespace Kestrel.Lua.Tests;

// The process-wide counter is shared with tests running in parallel, so these read the per-state one.
public sealed class ReferenceTests
{
    [Fact]
    public void Handles_count_as_live_until_their_holder_disposes_them()
    {
        using var lua = new LuaState(new TestLog());
        lua.DoString("M = { T = {}, F = function() return 1 end }");
        int before = lua.LiveReferences;

        // Two lookups plus two returned values make four handles, hence before + 4 below.
        var table = lua.GetTable("M.T")!;
        var fn = lua.GetFunction("M.F")!;
        var results = lua.DoString("return {}, function() end")!;
        Assert.Equal(before + 4, lua.LiveReferences);

        table.Dispose();
        fn.Dispose();
        // The second Dispose of the same handle must not lower the count again: five disposals
        // here give back four references.
        fn.Dispose();
        foreach (var r in results) ((IDisposable)r!).Dispose();
        Assert.Equal(before, lua.LiveReferences);
    }

    [Fact]
    public void Closing_the_state_returns_its_references_and_leaves_dead_handles_that_log_and_do_nothing()
    {
        var log = new TestLog();
        var lua = new LuaState(log);
        lua.DoString("M = { T = { x = 1 }, F = function() return 1 end }");
        var table = lua.GetTable("M.T")!;
        var fn = lua.GetFunction("M.F")!;
        Assert.Equal(2, lua.LiveReferences);

        lua.Dispose();
        // Closing twice is allowed, and the second call must leave the count at 0.
        lua.Dispose();
        Assert.Equal(0, lua.LiveReferences);
        Assert.False(fn.IsAlive);

        Assert.Null(fn.Call());
        Assert.False(fn.Invoke(1, out int _));
        Assert.Null(table["x"]);
        Assert.False(table.Set("x", 2));
        Assert.Null(lua.Call("M.F"));
        Assert.Null(lua.DoString("return 1"));
        // Collect and the late disposals add no error, so the six lines come from the six uses
        // above: Call, Invoke, the indexer, Set, and the state's own Call and DoString.
        lua.Collect();
        fn.Dispose();
        table.Dispose();
        Assert.Equal(0, lua.LiveReferences);
        Assert.Equal(6, log.Errors.Length);
    }

    [Fact]
    public void A_disposed_handle_is_dead_and_says_so()
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        var fn = (LuaFunction)lua.DoString("return function() return 1 end")![0]!;
        fn.Dispose();
        Assert.False(fn.Invoke());
        Assert.Equal(["LuaFunction used after its release or after its Lua state closed"], log.Errors);
    }

    [Fact]
    public void Handles_collected_undisposed_give_their_references_back_on_the_next_call()
    {
        using var lua = new LuaState(new TestLog());
        int before = lua.LiveReferences;
        MakeGarbage(lua);
        Assert.Equal(before + 50, lua.LiveReferences);

        // Finalizers run at no fixed time, so the loop retries up to 100 times. The DoString
        // matters: references of collected handles are given back when the state is next called.
        for (int i = 0; i < 100 && lua.LiveReferences != before; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.DoString("return nil");
        }
        Assert.Equal(before, lua.LiveReferences);
    }

    /// <summary>
    /// Creating the handles in a separate method keeps them out of the test's own frame, where a
    /// temporary could keep one reachable.
    /// </summary>
    static void MakeGarbage(LuaState lua)
    {
        for (int i = 0; i < 50; i++) lua.DoString("return {}");
    }

    [Fact]
    public void A_reference_of_another_state_crosses_as_nil()
    {
        using var a = new LuaState(new TestLog());
        using var b = new LuaState(new TestLog());
        using var table = (LuaTable)a.DoString("return {}")![0]!;
        b.DoString("function Kind(v) return type(v) end");
        // The table belongs to a, so b sees nil and logs no exception to the caller, while a still
        // sees its own table.
        Assert.Equal(["nil"], b.Call("_G.Kind", table));
        Assert.Equal(["table"], a.Call("_G.type", table));
    }
}

public sealed class ReferenceIdentityTests
{
    [Fact]
    public void Handles_of_one_table_are_equal_and_hash_alike_others_are_not()
    {
        using var lua = new LuaState(new TestLog());
        lua.DoString("t = {} u = {} function f() end");
        using var a = lua.GetTable("t")!;
        using var b = lua.GetTable("t")!;
        using var u = lua.GetTable("u")!;
        using var f = lua.GetFunction("_G.f")!;
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, u);
        Assert.False(a.Equals(f));
        var map = new Dictionary<object, int> { [a] = 1 };
        // The lookup with b needs both the equal hash and Equals, since the key was stored as a.
        Assert.True(map.ContainsKey(b));
    }
}
