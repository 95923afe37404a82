using Kestrel.Lua.Generated;

namespace Kestrel.Lua.Tests.Binding;

/// <summary>Inheritance, generic methods, ref/out and params arguments, lists, operators, events, listener lists of constructed types.</summary>
public sealed class GeneratorFeatureTests
{
    public static TheoryData<string, object?[]> Scripts => new()
    {
        // A derived handle answers its own members, the unbound middle class's and the bound base's.
        { "local w = Kestrel.Wheel.New() w.Label = 'ab' return w:Kind(), w.Teeth, w.Size, w.Label, w:Repeat(2)", ["wheel", 12L, 1.0, "ab", "abab"] },
        { "Kestrel.Wheel.Made = 3 return Kestrel.Part.Made, Kestrel.Wheel.Made", [3L, 3L] },
        // Generic methods take the class (its table or its Lua name) first.
        { "local m = Kestrel.Machine.New() m:Add(Kestrel.Wheel, 'w') m:Add('Kestrel.Part') return m:Find(Kestrel.Wheel).Label, m:Find(Kestrel.Bag)", ["w", null] },
        { "local m = Kestrel.Machine.New() m:Add(Kestrel.Wheel) m:Add(Kestrel.Part) return m:CountOf(Kestrel.Part, true), m:CountOf(Kestrel.Part, false)", [1L, 2L] },
        // Lists cross as arrays.
        { "local m = Kestrel.Machine.New() m:Add(Kestrel.Wheel, 'a') m:Add(Kestrel.Part, 'b') local ps = m:Parts() return #ps, ps[2].Label, #m:PartArray()", [2L, "b", 2L] },
        { "local m = Kestrel.Machine.New() local u = m:Upper({'x', 'yz'}) return m:Sum({1, 2, 3}), u[1], u[2], #m:Upper({})", [6L, "X", "YZ", 0L] },
        // out and ref parameters come back after the result.
        { "return Kestrel.Machine.TryHalf(10)", [true, 5L] },
        { "return Kestrel.Machine.Swap('a', 'b')", ["b", "a"] },
        { "local q = Text.Queue.New() q:Enqueue('a') local a, b = q:TryDequeue() local c, d = q:TryDequeue() return a, b, c, d, q.Clear", [true, "a", false, null, null] },
        // params arrays take the remaining arguments.
        { "return Kestrel.Machine.Join('-', 1, 'b', true), Kestrel.Machine.Join(','), Kestrel.Machine.Total(1, 2, 3)", ["1-b-True", "", 6L] },
        // Indexers are get_Item and set_Item, inherited like any method.
        { "local b = Kestrel.Bag.New() b:set_Item(1, 7.5) return b:get_Item(0), b:get_Item(1), b.Count", [1.0, 7.5, 3L] },
        // Operators become metamethods.
        { "local a, b = Kestrel.Vec.New(1, 2), Kestrel.Vec.New(3, 4) local c = a + b return c.X, c.Y, (a * 2).Y, (2 * a).X, (-a).X", [4.0, 6.0, 4.0, 2.0, -1.0] },
        { "local a = Kestrel.Vec.New(1, 2) return a == Kestrel.Vec.New(1, 2), a == Kestrel.Vec.New(0, 2), a == Kestrel.Wheel.New()", [true, false, false] },
        // Events are add_Name and remove_Name.
        { "local m, got, f = Kestrel.Machine.New(), {} f = function(s) got[#got + 1] = s end m:add_Named(f) m:Name('a') m:remove_Named(f) m:Name('b') return #got, got[1]", [1L, "a"] },
        { "local n, f = 0 f = function() n = n + 1 end Kestrel.Machine.add_Reset(f) Kestrel.Machine.ResetAll() Kestrel.Machine.remove_Reset(f) Kestrel.Machine.ResetAll() return n", [1L] },
        { "return Kestrel.Callbacks.Run(function(t) return t.v end, { v = 'got' })", ["got"] },
        // A listener list of a constructed generic type takes Lua functions.
        { "local m = Kestrel.Machine.New() m.Changed:AddListener(function(v) m.Last = v * 2 end) m.Changed:Invoke(21) return m.Last, m.Changed.ListenerCount", [42L, 1L] },
        // The same function gives the same delegate, so it can be removed again; another function is another listener.
        { "local m, f = Kestrel.Machine.New(), function(v) end m.Changed:AddListener(f) m.Changed:AddListener(function(v) end) m.Changed:RemoveListener(f) local n = m.Changed.ListenerCount m.Changed:RemoveListener(f) return n, m.Changed.ListenerCount", [1L, 1L] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scripts_reach_generated_features(string chunk, object?[] expected)
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        LuaBindings.Register(lua);
        Assert.Equal(expected, lua.DoString(chunk));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("Kestrel.Machine.New():Add(Kestrel.Bag)", "Kestrel.Machine.Add does not take the class Bag")]
    [InlineData("Kestrel.Machine.New():Find(42)", "bad argument #2 (class expected, got number)")]
    [InlineData("Kestrel.Machine.New():Sum({1, 'x'})", "number expected, got string")]
    [InlineData("Kestrel.Machine.Total(1, {})", "number expected, got table")]
    [InlineData("local b = Kestrel.Bag.New() b.Nope = 1", "Kestrel.Bag has no writable member 'Nope'")]
    [InlineData("local b = Kestrel.Bag.New() return b:get_Item(9)", "Index was out of range")]
    public void Wrong_arguments_to_generated_features_are_lua_errors(string chunk, string message)
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        LuaBindings.Register(lua);
        Assert.Null(lua.DoString(chunk));
        Assert.Contains(message, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_listener_added_from_lua_is_released_once_the_list_lets_go_of_it()
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        LuaBindings.Register(lua);
        var machine = new Machine();
        int before = lua.LiveReferences;
        lua.DoString("function Hook(m) m.Changed:AddListener(function(v) m.Last = v end) end");
        lua.Call("_G.Hook", machine);
        machine.Changed.Invoke(5);
        Assert.Equal(5, machine.Last);
        machine.Changed.RemoveAllListeners();
        for (int i = 0; i < 100 && lua.LiveReferences != before; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Collect();
        }
        Assert.Equal(before, lua.LiveReferences);
    }
}
