/*
 * Runs Lua snippets that set pb options or call its byte helpers, and compares the first value
 * each returns with a typed expectation. Each case has a `PbState` of its own with the fixture
 * types present, so an option set in one does not carry over to another. Loading from disk has a
 * separate test, which starts without those types and writes them to a temporary file.
 */
namespace Kestrel.Lua.Tests.Pb;

/// <summary>pb.option and its effects, pb.state, hooks and the byte helpers, from Lua on the fixtures.</summary>
public sealed class PbOptionTests
{
    /// <summary>
    /// Snippets are whole chunks with their own `return`. In '\128\1\2' the first two bytes are the
    /// tag 128, field 16 as a varint, and the value is 2. For the byte helpers, the hex text holds
    /// 8 bytes and positions 2 to -2 of 'abcdef' are 'bcde', hence "8bcde". In the depth case the
    /// final 0 is the id from a second decode, showing that the state still works after the error;
    /// the case before it clears `friend` to avoid that endless nesting.
    /// </summary>
    public static TheoryData<string, string, object?> Cases => new()
    {
        { "enum_as_value", "pb.option 'enum_as_value' return pb.decode('kestrel.game.Scalars', '\\128\\1\\2').color", 2L },
        { "int64_as_string", "pb.option 'int64_as_string' return pb.decode('kestrel.game.Scalars', pb.encode('kestrel.game.Scalars', {u64 = -1})).u64", "#18446744073709551615" },
        { "int64_as_hexstring", "pb.option 'int64_as_hexstring' return pb.decode('kestrel.game.Scalars', pb.encode('kestrel.game.Scalars', {i64 = -0x10000000000})).i64", "#-0x10000000000" },
        { "string integers in", "return pb.decode('kestrel.game.Scalars', pb.encode('kestrel.game.Scalars', {i64 = '#-0x10', i32 = '---1'})).i64", -16L },
        { "encode_default_values", "pb.option 'encode_default_values' return pb.tohex(pb.encode('kestrel.game.Inner', {id = 0}))", "08 00" },
        { "no_default_values", "pb.option 'no_default_values' return pb.decode('kestrel.game.Inner', '').id", null },
        { "use_default_values on proto2", "pb.option 'use_default_values' return pb.decode('kestrel.legacy.Ledger', '').level", 7L },
        { "use_default_metatable", "pb.option 'use_default_metatable' local t = pb.decode('kestrel.legacy.Ledger', '') return rawget(t, 'level') == nil and t.level", 7L },
        { "decode_default_array", "pb.option 'decode_default_array' return #pb.decode('kestrel.legacy.Ledger', '').plain_nums", 0L },
        { "decode_default_message", "pb.option 'decode_default_message' pb.clear('kestrel.game.Player', 'friend') local t = pb.decode('kestrel.game.Player', '') return t.inner.id + t.stamp.ms", 0L },
        { "decode_default_message on a type that holds itself stops at the depth limit",
          "pb.option 'decode_default_message' local ok, e = pcall(pb.decode, 'kestrel.game.Player', '') return not ok and e .. (pb.decode('kestrel.game.Inner', '').id)",
          "message nesting deeper than 100 levels0" },
        { "encode_order reads through metatables", "pb.option 'encode_order' return pb.tohex(pb.encode('kestrel.game.Inner', setmetatable({}, {__index = {id = 5}})))", "08 05" },
        { "no_encode_order reads raw", "return pb.tohex(pb.encode('kestrel.game.Inner', setmetatable({}, {__index = {id = 5}})))", "" },
        { "*array metatable", "local mt = pb.defaults('*array') return getmetatable(pb.decode('kestrel.game.Player', '').scores) == mt", true },
        { "tohex", "return pb.tohex('\\10\\3\\1', 2) .. '|' .. pb.tohex('\\10\\3\\1', -2, -1) .. '|' .. pb.tohex('')", "03 01|03 01|" },
        { "fromhex", "return #pb.fromhex('01 23 456789ABCDEF') .. pb.result('abcdef', 2, -2)", "8bcde" },
        { "typefmt", "local r = {} for _, s in ipairs {'i', 'string', 'group', 'varint', 'kestrel.game.Inner', '?x'} do local a, b = pb.typefmt(s) r[#r + 1] = a .. ' ' .. b end return table.concat(r, ' ')", "int32 5 t 2 g 6 v 0 message 2 ! 11" },
        { "loadfile of no file", "return table.concat({tostring((pb.loadfile('/nonexistent/x.pb'))), select(2, pb.loadfile('/nonexistent/x.pb')), select(3, pb.loadfile('/nonexistent/x.pb'))}, '|')", "nil|/nonexistent/x.pb: No such file or directory|2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_states_hooks_and_helpers_act_as_lua_protobufs(string name, string code, object? expected)
    {
        using var s = new PbState();
        // A chunk that returns nothing gives null here, the same as one that returns nil.
        var got = s.Run(code).FirstOrDefault();
        // Equality of boxed values includes their type, so expected Lua integers must be written
        // as long: 2L matches, a plain 2 would not.
        Assert.True(Equals(expected, got), $"{name}: {got}");
    }

    [Fact]
    public void Loadfile_loads_a_descriptor_set_from_disk()
    {
        // The random name keeps test runs that overlap from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"pb-{Guid.NewGuid():N}.pb");
        File.WriteAllBytes(path, PbState.Fixtures);
        try
        {
            // Without the fixtures preloaded, `pb.type` can find the type only if the file was
            // really loaded.
            using var s = new PbState(loadFixtures: false);
            // The position is one past the last byte, counted from 1. The parentheses around
            // `pb.type` keep only its first result, the full name with a leading dot.
            Assert.Equal(new object?[] { true, (long)PbState.Fixtures.Length + 1, ".kestrel.game.Inner" },
                s.Run($"local ok, pos = pb.loadfile('{path}') return ok, pos, (pb.type('kestrel.game.Inner'))"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
