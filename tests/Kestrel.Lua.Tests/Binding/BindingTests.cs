/*
 * Runs small Lua chunks against the bound sample types and compares what comes back with expected
 * .NET values. Each test builds its own state with NewState, which registers the generated
 * bindings before a script runs, and passes a TestLog that collects the errors. DoString returns
 * the chunk's results as an array, or null when the chunk fails, so the tests check both the
 * result and the log. The facts at the end cover object lifetimes: repeated errors under garbage
 * collection, delegates made from Lua functions, and a state closed by its own script.
 */
using Kestrel.Lua.Generated;

namespace Kestrel.Lua.Tests.Binding;

public sealed class BindingTests
{
    /// <summary>
    /// Registration comes first because the chunks look up names such as Kestrel.Counter as soon as
    /// they run. The caller owns the state and has to dispose it, unless a script does so.
    /// </summary>
    static LuaState NewState(TestLog log)
    {
        var lua = new LuaState(log);
        LuaBindings.Register(lua);
        return lua;
    }

    /// <summary>
    /// Each row is a chunk and the values it returns, in order. Lua integers come back as long and
    /// floats as double, so Add(3) expects 3L while Sum(1, 2), which returns a double, expects 3.0.
    /// Enum values cross as their numbers, and nil is null. Static members such as Counter.Label
    /// outlive a state, so a row that reads one sets it first.
    /// </summary>
    public static TheoryData<string, object?[]> Scripts => new()
    {
        { "return type(Kestrel.Counter), KZTools.Tools.Version, GlobalWidget.New().Page", ["table", "1.0", "main"] },
        { "return Kestrel.Mode.Idle, Kestrel.Mode.Running", [0L, 5L] },
        { "return Kestrel.Counter.New():Add(3)", [3L] },
        { "return Kestrel.Counter.New('x').Name", ["x"] },
        { "return Kestrel.Counter.New():Add(1.5, 2)", [3.5] },
        { "return Kestrel.Counter.New():Add('a', 'b')", ["ab"] },
        { "local c = Kestrel.Counter.New() return c:Greet(), c:Greet('lua', 2)", ["hello world", "hello luahello lua"] },
        { "local c = Kestrel.Counter.New() c.Count = 4 c.Name = 'n' return c.Count, c.Name, c.ReadOnlyValue", [4L, "n", 7L] },
        { "Kestrel.Counter.Label = 'L' return Kestrel.Counter.Label", ["L"] },
        { "local c = Kestrel.Counter.New() c.Mode = Kestrel.Mode.Running return c.Mode", [5L] },
        { "return Kestrel.Counter.New():Apply(function(a, b) return a * b end, 6, 7)", [42L] },
        { "return Kestrel.Counter.New():Reverse('abc')", ["cba"] },
        { "local c = Kestrel.Counter.New() return rawequal(c, c:Self())", [true] },
        { "return Kestrel.Counter.Sum(1, 2), KZTools.Tools.Twice(21)", [3.0, 42L] },
        { "local c = Kestrel.Circle.New() c.Id = 3 c.Radius = 2 return c:Kind(), c.Id, c.Radius", ["circle", 3L, 2.0] },
        { "local p = Kestrel.Point.New() p.X = 3 p.Y = 4 p:Scale(2) return p:Length(), p.X", [10.0, 6.0] },
        { "local sb = Text.StringBuilder.New() sb:Append('a') sb:Append(1) sb:Append(true) return sb:ToString(), sb.Length", ["a1True", 6L] },
        { "return Kestrel.Counter.New().Secret, Kestrel.Counter.New().Missing", [null, null] },
        { "local c = Kestrel.Counter.New() return c:Total({ 1, 2, 3 }), c:Total({}), c:Total(nil)", [6L, 0L, -1L] },
        { "local w = Kestrel.Counter.New():Words('a b c') return #w, w[1], w[3]", [3L, "a", "c"] },
        { "local m = Kestrel.Counter.New():Modes() return m[1], m[2]", [5L, 0L] },
        { "local c = Kestrel.Counter.New() return c:Join('-'), c:Join('-', 1, 'x', true), c:Join(',', nil, 2)", ["", "1-x-True", "nil,2"] },
        { "local c = Kestrel.Counter.New() return c:CountAll(), c:CountAll(4, 5, 6)", [0L, 3L] },
        { "local l = Collections.StringList.New() l:Add('a') l:Add('b') l:set_Item(0, 'z') return l.Count, l:get_Item(0), l:get_Item(1)", [2L, "z", "b"] },
        { "local p = Kestrel.Counter.New('a'):Pair() return p[1].Name, p[2].Name", ["a", "b"] },
        { "local c = Kestrel.Counter.New() c.event = 'e' return c.event, Holder", ["e", null] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scripts_reach_bound_members(string chunk, object?[] expected)
    {
        var log = new TestLog();
        using var lua = NewState(log);
        // A failing chunk gives null here, and the log check below then tells whether an error was
        // the cause.
        Assert.Equal(expected, lua.DoString(chunk));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each chunk is run twice in one state, first under pcall and then bare, because an error
    /// takes a different way out in each case: to the script, or to the log.
    /// </summary>
    [Theory]
    [InlineData("Kestrel.Counter.New():Fail('boom')", "boom")]
    [InlineData("Kestrel.Counter.New():Add({}, {})", "no overload of Kestrel.Counter.Add takes (table, table)")]
    [InlineData("Kestrel.Counter.New().Add(1)", "call it on an object, with ':'")]
    [InlineData("Kestrel.Counter.New().ReadOnlyValue = 1", "Kestrel.Counter has no writable member 'ReadOnlyValue'")]
    [InlineData("KZTools.Tools.Twice('x')", "bad argument #1 (number expected, got string)")]
    [InlineData("Kestrel.Counter.New():Total({ 1, 'x' })", "number expected, got string")]
    [InlineData("Kestrel.Counter.New():CountAll(1, 'x')", "number expected, got string")]
    [InlineData("KZTools.Tools.Version = '2'", "KZTools.Tools has no writable static member 'Version'")]
    public void Bad_calls_and_exceptions_become_lua_errors(string chunk, string message)
    {
        var log = new TestLog();
        using var lua = NewState(log);
        // The true passed to find turns off Lua patterns, so brackets, dots and the like in the
        // message match literally. The expected pair means that pcall failed and that its error
        // contains the message.
        Assert.Equal([false, true], lua.DoString($"local ok, err = pcall(function() {chunk} end) return ok, err:find({Lua(message)}, 1, true) ~= nil"));
        Assert.Null(lua.DoString(chunk));
        // Assert.Single also proves that the error caught by pcall above was not logged; only the
        // bare run adds an entry.
        Assert.Contains(message, Assert.Single(log.Errors), StringComparison.Ordinal);
        // The state must still answer calls after both failures.
        Assert.Equal([42L], lua.DoString("return KZTools.Tools.Twice(21)"));
    }

    // An item of a sequence argument is told as the argument with the item's place; arguments count from the
    // object of a ':' call, as the stack holds them.
    [Theory]
    [InlineData("Kestrel.Keeper.TypeNames({ Kestrel.Counter, {} })", "bad argument #1 (element 2: class expected, got table)")]
    [InlineData("Kestrel.Keeper.TypeNames({ 'Kestrel.Nothing' })", "bad argument #1 (element 1: class expected, got string)")]
    [InlineData("Kestrel.Counter.New():Total({ 1, 2, 'x' })", "bad argument #2 (element 3: number expected, got string)")]
    [InlineData("Kestrel.Keeper.Letters({ 'a', 'bc' }, '!')", "bad argument #1 (element 2: character expected, got string)")]
    [InlineData("Kestrel.Keeper.Letters({}, 5)", "bad argument #2 (character expected, got number)")]
    [InlineData("Kestrel.Counter.New():CountAll(1, 'x')", "bad argument #3 (number expected, got string)")]
    [InlineData("Kestrel.Callbacks.Run(1, {})", "bad argument #1 (function expected, got number)")]
    public void Wrong_arguments_are_named_by_their_place(string chunk, string message)
    {
        var log = new TestLog();
        using var lua = NewState(log);
        // The whole error is compared, not a part of it, so a position prefix or any other added
        // text would fail the test.
        Assert.Equal([false, message], lua.DoString($"return pcall(function() {chunk} end)"));
    }

    /// <summary>
    /// Makes a single-quoted Lua literal. A message holding ':' gets each quote escaped as \',
    /// which keeps the literal from ending early. Backslashes and line breaks are passed on as they
    /// are, so s should hold neither.
    /// </summary>
    static string Lua(string s) => "'" + s.Replace("'", "\\'", StringComparison.Ordinal) + "'";

    /// <summary>
    /// Every round throws in Counter.Fail and catches the error in Lua. Both garbage collectors run
    /// on every 1000th round, 20 times in all, so that a handle or stack slot damaged by an error
    /// has a chance to show.
    /// </summary>
    [Fact]
    public void Errors_raised_from_bound_methods_leave_the_runtime_sound_under_repetition_and_collections()
    {
        var log = new TestLog();
        using var lua = NewState(log);
        // The count n rises only when the caught error equals that round's own text, so a lost,
        // stale or altered message leaves it below 20000.
        var result = lua.DoString("""
            local c = Kestrel.Counter.New()
            local n = 0
            for i = 1, 20000 do
              local ok, err = pcall(c.Fail, c, 'boom ' .. i)
              if not ok and err == 'boom ' .. i then n = n + 1 end
              if i % 1000 == 0 then KZTools.Tools.Collect() collectgarbage() end
            end
            return n
            """);
        Assert.Equal([20000L], result);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// BigCircle has no binding, so its handle answers as Circle: Kind gives "circle" and the
    /// untouched Radius reads as 0.0.
    /// </summary>
    [Fact]
    public void An_object_of_an_unbound_subclass_uses_its_nearest_bound_class()
    {
        using var lua = NewState(new TestLog());
        lua.DoString("function KindOf(o) return o:Kind(), o.Radius end");
        Assert.Equal(["circle", 0.0], lua.Call("_G.KindOf", new BigCircle()));
    }

    [Fact]
    public void A_delegate_made_from_a_lua_function_keeps_it_alive_until_the_delegate_goes()
    {
        var log = new TestLog();
        using var lua = NewState(log);
        var counter = new Counter();
        lua.DoString("function Hook(c) c.Callback = function(s) Got = s .. '!' end end");
        lua.Call("_G.Hook", counter);
        // Taken while the callback is set, so the count includes the reference behind the
        // delegate. Both collectors then run before Fire to show that the delegate alone keeps the
        // Lua function usable.
        int held = lua.LiveReferences;
        lua.Collect();
        GC.Collect();
        counter.Fire("fired");
        Assert.Equal(["fired!"], lua.DoString("return Got"));

        counter.Callback = null;
        // The reference goes only after the delegate has been finalized, which may take more than
        // one collection. The loop stops at the first change and gives up after 100 rounds.
        for (int i = 0; i < 100 && lua.LiveReferences == held; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Collect();
        }
        // Exactly one reference may go: the callback's.
        Assert.Equal(held - 1, lua.LiveReferences);
    }

    [Fact]
    public void A_script_closing_its_own_state_finishes_its_call_and_the_state_closes_after_it()
    {
        // There is no using here because the script itself disposes the state through Closer.
        var log = new TestLog();
        var lua = NewState(log);
        lua.DoString("""
            function Logout(closer)
              local keep = { 1, 2, 3 }
              closer:Close()
              After = #keep
              return KZTools.Tools.Twice(After)
            end
            function Other() return 1 end
            """);
        // This handle is taken before the close and still held after it, to check that a handle
        // outliving its state fails quietly.
        using var fn = lua.GetFunction("_G.Other")!;
        // The call yields null although Logout ends in a return, since the state closes during it.
        Assert.Null(lua.Call("_G.Logout", new Closer(lua)));
        Assert.True(lua.IsClosed);
        Assert.Equal(0, lua.LiveReferences);
        // Using a closed state reports failure through false or null and does not throw. After the
        // script's call and these two uses the log holds two errors in all.
        Assert.False(fn.Invoke());
        Assert.Null(lua.DoString("return After"));
        Assert.Equal(2, log.Errors.Length);
    }
}
