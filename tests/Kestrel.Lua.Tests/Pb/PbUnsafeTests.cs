/*
 * Checks which pointers and sizes pb.unsafe accepts, and what it reports for the ones it refuses.
 * The theory prepares globals holding a made-up address and an address one byte into live data,
 * then runs each snippet behind a prelude that encodes a six-byte message and takes its pointer.
 * The last test covers use('global') and use('local'), which choose the types a state looks at,
 * and needs two states at once.
 */
namespace Kestrel.Lua.Tests.Pb;

/// <summary>pb.unsafe from Lua: pointers from touserdata work while their data lives, and nothing else does.</summary>
public sealed class PbUnsafeTests
{
    // data is Inner {id = 5, label = 'ab'}: 08 05 12 02 61 62.
    const string Prelude = "local u, buffer, slice = require 'pb.unsafe', require 'pb.buffer', require 'pb.slice' " +
                           "local data = pb.encode('kestrel.game.Inner', {id = 5, label = 'ab'}) local p, n = u.touserdata(data) ";

    /// <summary>
    /// Shared by the refusals for a forged address, a shifted one, a foreign userdata and a
    /// collected buffer, which all give the same text.
    /// </summary>
    const string Gone = "pointer not given by touserdata, or its data is gone";

    /// <summary>
    /// The data has six bytes, so n + 1 asks for 7 and is refused. The first two, 08 05, are a
    /// whole field, so decoding just those gives id 5 and an empty label. slice(data, 3) leaves the
    /// four bytes 12 02 61 62. The "load" case clears the types first, so the 3 it ends with, for
    /// full name, base name and kind, can only come from the load through the pointer.
    /// </summary>
    public static TheoryData<string, string, object?> Cases => new()
    {
        { "a string's pointer and length", "return type(p) .. n", "userdata6" },
        { "the same string, the same pointer", "return rawequal(p, (u.touserdata(data)))", true },
        { "decode", "local m = u.decode('kestrel.game.Inner', p, n) return m.id .. m.label", "5ab" },
        { "decode fills a table", "local t = {} return rawequal(u.decode('kestrel.game.Inner', p, n, t), t) and t.id", 5L },
        { "decode of the first bytes", "local m = u.decode('kestrel.game.Inner', p, 2) return m.id .. '[' .. m.label .. ']'", "5[]" },
        { "a buffer's pointer is to its bytes as they were", "local b = buffer(data) local q, m = u.touserdata(b) b:reset('junk') return u.decode('kestrel.game.Inner', q, m).label", "ab" },
        { "a slice's pointer is to its unread bytes", "local q, m = u.touserdata(slice(data, 3)) return m .. u.slice(q, m):result()", "4\u0012\u0002ab" },
        { "a raw slice reads", "local s = u.slice(p, n) return #s .. ' ' .. s:tohex() .. ' ' .. s:unpack('v')", "6 08 05 12 02 61 62 8" },
        { "a raw slice has no levels", "local s = u.slice(p, n) return select(2, pcall(s.enter, s)) .. '|' .. select(2, pcall(s.leave, s)) .. '|' .. select(2, pcall(s.level, s))",
          "bad argument #1 to 'enter' (unsupport operation for raw mode slice)|bad argument #1 to 'leave' (unsupport operation for raw mode slice)|" +
          "bad argument #1 to 'level' (unsupport operation for raw mode slice)" },
        { "load", "pb.clear() local q, m = u.touserdata(fixtures) local ok = u.load(q, m) return tostring(ok) .. select('#', pb.type('kestrel.game.Inner'))", "true3" },
        { "not data: a null pointer", "local q, m = u.touserdata({}) return type(q) .. m .. ' ' .. select(2, pcall(u.decode, 'kestrel.game.Inner', q, 0))",
          "userdata0 bad argument #2 to 'decode' (userdata expected, got userdata)" },
        // hostile pointers and sizes
        { "a number", "return select(2, pcall(u.load, 12345, 1))", "bad argument #1 to 'load' (userdata expected, got number)" },
        { "nothing", "return select(2, pcall(u.slice))", "bad argument #1 to 'slice' (userdata expected, got no value)" },
        { "a forged address", "return select(2, pcall(u.slice, forged, 1))", $"bad argument #1 to 'slice' ({Gone})" },
        { "an address inside given data", "return select(2, pcall(u.decode, 'kestrel.game.Inner', shifted, 1))", $"bad argument #2 to 'decode' ({Gone})" },
        { "another userdata", "return select(2, pcall(u.load, io.stdout, 1))", $"bad argument #1 to 'load' ({Gone})" },
        { "a pointer whose buffer was collected", "local q, m = u.touserdata(buffer('abc')) collectgarbage() collectgarbage() return select(2, pcall(u.slice, q, m))",
          $"bad argument #1 to 'slice' ({Gone})" },
        { "a size past the end", "return select(2, pcall(u.decode, 'kestrel.game.Inner', p, n + 1))", "bad argument #3 to 'decode' (size 7 out of bounds (data of 6 bytes))" },
        { "a negative size", "return select(2, pcall(u.slice, p, -1))", "bad argument #2 to 'slice' (size -1 out of bounds (data of 6 bytes))" },
        { "no size", "return select(2, pcall(u.load, p))", "bad argument #2 to 'load' (number expected, got no value)" },
        // use
        { "use", "return tostring(u.use('global')) .. tostring(u.use('local'))", "truetrue" },
        { "use of another name", "return select(2, pcall(u.use, 'world')) .. '|' .. select(2, pcall(u.use, {}))",
          "bad argument #1 to 'use' (invalid option 'world')|bad argument #1 to 'use' (string expected, got table)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pointers_reach_only_live_data_they_were_given_for(string name, string code, object? expected)
    {
        using var s = new PbState();
        s.SetBytes("fixtures", PbState.Fixtures);
        // An arbitrary address that did not come from touserdata. It has to be set from here, as
        // plain Lua code cannot make a light userdata out of a number.
        s.Lua.PushLightUserData(0x10000);
        s.Lua.SetGlobal("forged");
        // given stays a global so that its string is not collected. The shifted pointer is then
        // refused for its address and not because its data is gone.
        s.Run("given = 'held by the test' pointer = require('pb.unsafe').touserdata(given)");
        s.Lua.GetGlobal("pointer");
        // Moves one byte into the live string. The address is read before the new value is pushed;
        // SetGlobal then takes the new value off the stack and Pop removes the pointer below it.
        s.Lua.PushLightUserData(s.Lua.ToUserData(-1) + 1);
        s.Lua.SetGlobal("shifted");
        s.Lua.Pop(1);
        var got = s.Run(Prelude + code).FirstOrDefault();
        Assert.True(Equals(expected, got), $"{name}: {got}");
    }

    [Fact]
    public void Global_use_looks_types_up_in_the_state_that_loaded_last()
    {
        using var loader = new PbState();
        using var other = new PbState(loadFixtures: false);
        // Counts the results: 3 when the type is known, 0 when it is not.
        const string Lookup = "return select('#', pb.type('kestrel.game.Inner'))";
        Assert.Equal(0L, other.Eval($"(function() {Lookup} end)()"));
        other.Run("require('pb.unsafe').use('global')");
        // The load comes after the switch to global and is the latest one, so other now sees
        // loader's types without having loaded any itself.
        loader.Run("assert(pb.load(fixtures))");
        Assert.Equal(3L, other.Eval($"(function() {Lookup} end)()"));
        // Global types are only looked at: clearing them from another state leaves them.
        other.Run("pb.clear('kestrel.game.Inner') pb.clear()");
        Assert.Equal(3L, loader.Eval($"(function() {Lookup} end)()"));
        // Going back to local brings back the state's own types. It has loaded none, so the count
        // is 0 again.
        other.Run("require('pb.unsafe').use('local')");
        Assert.Equal(0L, other.Eval($"(function() {Lookup} end)()"));
    }
}
