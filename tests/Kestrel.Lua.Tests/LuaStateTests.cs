/*
 * Exercises LuaState from C#: running chunks, calling functions by dotted path, converting
 * arguments and results, and keeping native objects alive in Lua. Each test makes its own state,
 * usually defines a few Lua functions with DoString, and then calls them through Call, which
 * returns a list, or Invoke, which returns success and can fill a typed result. Failures do not
 * throw in these tests; they show as null or false plus lines in the TestLog, so the log is
 * checked along with the results.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Tests;

public sealed unsafe class LuaStateTests
{
    /// <summary>
    /// The expected numbers are typed: cjson's 3 comes back as a Lua float, so as a double, while
    /// band gives a Lua integer, so a long (0xF0 and 0x3C share the bits 0x30).
    /// </summary>
    [Theory]
    [InlineData("return require('lpeg').match(require('lpeg').C(require('lpeg').R('az')^1), 'abc12')", "abc")]
    [InlineData("return require('cjson').encode({a = 1})", "{\"a\":1}")]
    [InlineData("return require('cjson').decode('[1,2,3]')[3]", 3.0)]
    [InlineData("return select(2, require('cjson.safe').decode('{bad'))", "Expected object key string but found invalid token at character 2")]
    [InlineData("return require('cjson.safe') ~= require('cjson')", true)]
    [InlineData("return require('bit').band(0xF0, 0x3C)", 0x30L)]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    public void Debians_modules_are_open_in_every_state(string chunk, object expected)
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        var results = lua.DoString(chunk);
        Assert.NotNull(results);
        Assert.Equal(expected, results![0]);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Launcher.StartGame does exist in the state, so each failure comes from the path's shape
    /// alone. Every path goes through both Call and Invoke, which is why the message is expected
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(".", "Lua function path \".\" names neither a module nor a function: both were missing")]
    [InlineData("", "Lua function path \"\" is empty: no module or function was given")]
    [InlineData("Launcher.", "Lua function path \"Launcher.\" has no function name after its last dot")]
    [InlineData(".StartGame", "Lua function path \".StartGame\" has no module name before its first dot")]
    [InlineData("Launcher..StartGame", "Lua function path \"Launcher..StartGame\" has an empty name between two dots")]
    public void A_path_with_a_missing_name_says_which_is_missing(string path, string message)
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        lua.DoString("Launcher = { StartGame = function() return 1 end }");
        Assert.Null(lua.Call(path));
        Assert.False(lua.Invoke(path));
        Assert.Equal([message, message], log.Errors);
    }

    [Fact]
    public void A_lua_error_in_a_call_ends_it_with_one_error_line_carrying_the_traceback()
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        // Fail indexes a nil local, so the error arises inside the running function and not while
        // its path is looked up.
        lua.DoString("Game = {} function Game.Fail(x) local t = nil; return t.field + x end function Game.Ok() return 1 end");

        // The three ways of calling must each log one entry, giving the count of 3 below; the
        // message and its traceback share that entry.
        Assert.Null(lua.Call("Game.Fail", 1));
        Assert.False(lua.Invoke("Game.Fail", 2.0));
        Assert.False(lua.Invoke("Game.Fail", 2.0, out double _));

        var errors = log.Errors;
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains("attempt to index a nil value", e, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Contains("stack traceback:", e, StringComparison.Ordinal));
        // A good call after the failures shows that they left the state usable.
        Assert.Equal([1L], lua.Call("Game.Ok"));
    }

    [Fact]
    public void Calls_by_path_find_module_functions_and_globals_and_log_what_they_cannot_call()
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        lua.DoString("""
            Network = { Name = 'net' }
            function Network.Add(a, b) return a + b, 'sum' end
            function Twice(s) return s .. s end
            Deep = { Inner = { Get = function() return 'deep' end } }
            """);

        Assert.Equal([5L, "sum"], lua.Call("Network.Add", 2, 3));
        // A global function has no module of its own, so it is reached through _G.
        Assert.Equal(["abab"], lua.Call("_G.Twice", "ab"));
        Assert.Equal(["deep"], lua.Call("Deep.Inner.Get"));
        // Add returns two values, and the typed form reads the first one: 1.5 + 2.0 gives 3.5 and
        // 'sum' is dropped.
        Assert.True(lua.Invoke("Network.Add", 1.5, 2.0, out double sum));
        Assert.Equal(3.5, sum);

        // A missing module and a missing function are warnings, whereas Network.Name exists but is
        // a string, which is an error. All three give null.
        Assert.Null(lua.Call("Launcher.StartGame"));
        Assert.Null(lua.Call("Network.Missing"));
        Assert.Null(lua.Call("Network.Name"));
        Assert.Equal(["Lua function Launcher.StartGame not exists", "Lua function Network.Missing not exists"], log.Warnings);
        Assert.Equal(["Network.Name not a lua function"], log.Errors);
    }

    [Fact]
    public void A_function_defined_after_a_missed_call_is_found_and_then_served_from_the_cache()
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        // This miss must not be remembered, or the call after the definition would still fail.
        Assert.Null(lua.Call("Launcher.StartGame"));
        lua.DoString("Launcher = { StartGame = function() return 'first' end }");
        Assert.Equal(["first"], lua.Call("Launcher.StartGame"));
        // The resolved function is kept per path, so replacing the module table does not move the call.
        lua.DoString("Launcher = { StartGame = function() return 'second' end }");
        Assert.Equal(["first"], lua.Call("Launcher.StartGame"));
    }

    /// <summary>
    /// Each value is paired with what Describe returns for it. 42 and 7L must arrive as Lua
    /// integers, since an integral float would print as 42.0. The enum crosses as its number,
    /// Friday being 5, and the Uri as userdata whose tostring gives its text.
    /// </summary>
    public static TheoryData<object?, string> Arguments => new()
    {
        { null, "nil" }, { true, "boolean:true" }, { 42, "number:42" }, { 2.5, "number:2.5" }, { 7L, "number:7" },
        { 1.5f, "number:1.5" }, { (byte)9, "number:9" }, { "héllo", "string:héllo" },
        { new byte[] { 0, 255, 65 }, "string:3" }, { DayOfWeek.Friday, "number:5" },
        { new Uri("http://x/"), "userdata:http://x/" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Arguments_cross_with_the_usual_conversions(object? value, string expected)
    {
        using var lua = new LuaState(new TestLog());
        // A string holding a zero byte is described by its length, so the bytes 0, 255, 65 give
        // "string:3" and prove that the zero did not cut the string short.
        lua.DoString("""
            function Describe(v)
              local t = type(v)
              if t == 'nil' then return 'nil' end
              if t == 'string' and v:find('%z') then return 'string:' .. #v end
              return t .. ':' .. tostring(v)
            end
            """);
        Assert.Equal([expected], lua.Call("_G.Describe", value));
    }

    [Fact]
    public void Results_come_back_as_a_list_with_tables_and_functions_as_owned_handles()
    {
        using var lua = new LuaState(new TestLog());
        // The nil sits in the middle to show that it keeps its place as a null and does not
        // shorten the list.
        var results = lua.DoString("return 1, 2.5, 'x', true, nil, {n = 3}, function(a) return a * 2 end")!;
        Assert.Equal(7, results.Length);
        Assert.Equal(1L, results[0]);
        Assert.Equal(2.5, results[1]);
        Assert.Equal("x", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        // The handles belong to the caller and must be disposed. Using declarations end in reverse
        // order, so both are released before the state they refer to.
        using var table = Assert.IsType<LuaTable>(results[5]);
        Assert.Equal(3L, table["n"]);
        using var fn = Assert.IsType<LuaFunction>(results[6]);
        Assert.True(fn.Invoke(21, out int doubled));
        Assert.Equal(42, doubled);
    }

    [Fact]
    public void The_same_native_object_is_the_same_lua_value()
    {
        using var lua = new LuaState(new TestLog());
        // rawequal ignores metamethods, so true means the very same Lua value and not two wrappers
        // that compare equal.
        lua.DoString("function Same(a, b) return rawequal(a, b) end");
        var o = new object();
        Assert.Equal([true], lua.Call("_G.Same", o, o));
        Assert.Equal([false], lua.Call("_G.Same", o, new object()));
    }

    [Fact]
    public void A_native_object_survives_lua_collections_while_lua_holds_it_and_comes_back_as_itself()
    {
        using var lua = new LuaState(new TestLog());
        lua.DoString("Keep = {} function Store(o) Keep[1] = o end function Load() return Keep[1] end");
        var o = new List<int> { 1 };
        lua.Call("_G.Store", o);
        // Both collectors run while only the Lua table Keep holds the value on the Lua side; Load
        // must then return the same reference, not a copy.
        lua.Collect();
        GC.Collect();
        Assert.Same(o, lua.Call("_G.Load")![0]);
    }

    /// <summary>
    /// Lua calls this through a raw function pointer, so it needs the C calling convention and must
    /// not let an exception escape. The returned 1 tells Lua that one value was pushed, and that
    /// string becomes what require returns.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenTestModule(IntPtr L)
    {
        LuaStack.PushString(L, "test module");
        return 1;
    }

    [Fact]
    public void Added_openers_run_in_every_new_state_and_their_module_is_required_by_name()
    {
        // Added before the state is created, because openers run when a new state is made.
        LuaState.AddOpener("kestrel.testmodule", &OpenTestModule);
        using var lua = new LuaState(new TestLog());
        Assert.Equal(["test module"], lua.DoString("return require('kestrel.testmodule')"));
    }

    [Fact]
    public void A_syntax_error_is_logged_and_gives_no_results()
    {
        var log = new TestLog();
        using var lua = new LuaState(log);
        // A chunk name starting with "=" is shown by Lua as it stands, so the error line contains
        // "broken".
        Assert.Null(lua.DoString("return +", "=broken"));
        Assert.Contains("broken", Assert.Single(log.Errors), StringComparison.Ordinal);
    }
}
