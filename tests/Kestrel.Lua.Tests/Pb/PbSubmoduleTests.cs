/*
 * Runs short Lua snippets against buffers, slices, number conversions and file input and output,
 * each in a fresh PbState, and compares the first result with an expected string, number or
 * boolean. Two further tests need more than one snippet: a file written and read back, and a
 * stress run that mixes garbage collection with live buffers and slices. Options such as
 * int64_as_string stay set in a state, so cases depend on not sharing one.
 */
namespace Kestrel.Lua.Tests.Pb;

/// <summary>pb.buffer, pb.slice, pb.conv and pb.io from Lua, and buffers as pb's data and output.</summary>
public sealed class PbSubmoduleTests
{
    /// <summary>
    /// Declares locals, which last only for their own chunk, so this text has to be joined in front
    /// of the code that uses them. The trailing space separates the two.
    /// </summary>
    const string Modules = "local buffer, slice, conv, pbio = require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.io' ";

    /// <summary>
    /// 300 packs as AC 02: the low seven bits are 2C, plus the continuation bit, then 2. 'i'
    /// sign-extends 4294967295, as int32 -1, to 64 bits, which takes ten varint bytes. In 'v(v(v))'
    /// the innermost 3 becomes 01 03, then 02 01 03 gets the length 3. '#' with 0 puts the length
    /// of everything after offset 0 in front of it, so 08 01 becomes 02 08 01. Zigzag maps -123 to
    /// 2 * 123 - 1 = 245. decode_int32 keeps the low 32 bits, so 0x12300000123 gives 0x123, or 291.
    /// </summary>
    public static TheoryData<string, string, object?> Cases => new()
    {
        // buffers
        { "new joins its data", "return buffer('ab', 'c'):result()", "abc" },
        { "length, reset, delete", "local b = buffer.new('abc') local n = #b b:reset('x', 'yz') local m = #b b:delete() return n .. m .. #b .. b:result()", "330" },
        { "tostring", "return tostring(buffer()):match('^pb%.Buffer: 0x%x+$') ~= nil", true },
        { "result and tohex ranges", "local b = buffer('\\10\\3\\1') return b:tohex() .. '|' .. b:result(2, 2) .. '|' .. buffer('0a0B'):fromhex()", "0A 03 01|\u0003|\n\v" },
        { "pack varints and fixed", "return buffer():pack('vdq', 300, 1, -1):tohex()", "AC 02 01 00 00 00 FF FF FF FF FF FF FF FF" },
        { "pack int32 takes ten bytes for negatives", "return buffer.pack('i', 4294967295) == '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1'", true },
        { "pack zigzag, bool, strings", "return pb.tohex(buffer.pack('jJbsct', -1, -2, false, 'ab', 'c', 'd'))", "01 03 00 02 61 62 63 01 64" },
        { "pack floats", "return pb.tohex(buffer.pack('fF', 1, '2'))", "00 00 80 3F 00 00 00 00 00 00 00 40" },
        { "pack nests length-delimited groups", "return pb.tohex(buffer.pack('v(v(v))', 1, 2, 3))", "01 03 02 01 03" },
        { "pack # makes the tail length-delimited", "local b = buffer() pb.encode('kestrel.game.Inner', {id = 1}, b) return b:pack('#', 0):tohex()", "02 08 01" },
        { "pack errors: formater", "return select(2, pcall(buffer.pack, 'z', 1))", "bad argument #1 to 'pack' (invalid formater: 'z')" },
        { "pack errors: unmatched", "return select(2, pcall(buffer.pack, 'v)', 1)) .. '|' .. select(2, pcall(buffer.pack, '(v', 1))",
          "bad argument #1 to 'pack' (unexpected ')' in format)|bad argument #2 to 'pack' (unmatch '(' in format)" },
        { "pack errors: typed value", "return select(2, pcall(buffer.pack, 'i', 'x'))", "bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got string)" },
        { "pack errors: integer text", "return select(2, pcall(buffer.pack, 'v', 'x1'))", "integer format error: 'x1'" },
        { "pack errors: # past the end", "return select(2, pcall(buffer.pack, '#', 5))", "encode bytes failed" },
        { "a failed pack leaves the buffer as it was", "local b = buffer('a') pcall(b.pack, b, 'vz', 1) return b:result()", "a" },
        { "a script's own __gc call frees only pb's userdata", "buffer.__gc(io.stdout) io.stdout:write('') local b = buffer('x') buffer.__gc(b)" +
          " return select(2, pcall(buffer.result, b))", "bad argument #1 to 'result' (string/buffer/slice expected, got userdata)" },
        { "a state freed early is replaced by a fresh one", "buffer.__gc(pb.state()) return select('#', pb.type('kestrel.game.Inner'))", 0L },
        // pb functions take buffers and slices as data, and encode into a buffer
        { "encode appends to a buffer", "local b = buffer('\\0') local r = pb.encode('kestrel.game.Inner', {id = 5}, b) return rawequal(r, b) and b:tohex()", "00 08 05" },
        { "pack appends to a buffer", "local b = buffer() pb.pack('kestrel.game.Inner', b, 5) return b:tohex()", "08 05" },
        { "decode of a buffer", "return pb.decode('kestrel.game.Inner', buffer('\\8\\7')).id", 7L },
        { "decode of a slice's unread view", "return pb.decode('kestrel.game.Inner', slice('\\0\\8\\9', 2)).id", 9L },
        // slices
        { "levels", "local s = slice.new '\\3\\1\\2\\3' local a = table.concat({s:level(1)}, ',') s:enter()" +
          " return a .. ' ' .. s:level() .. ' ' .. table.concat({s:level(-1)}, ',') .. ' ' .. table.concat({s:level(1)}, ',') .. ' ' .. select('#', s:level(3))",
          "1,1,4 2 2,2,4 5,1,4 0" },
        { "empty slice", "local s = slice() return s:level() .. #s", "00" },
        { "enter and leave", "local s = slice('\\2\\8\\5\\8\\6') s:enter() local inner = s:unpack('vv') s:leave() return inner .. ' ' .. s:unpack('vv') .. ' ' .. s:level()", "8 8 1" },
        { "enter a range", "local s = slice('abcdef') s:enter(2, 3) return s:result() .. #s .. s:level()", "bc22" },
        { "enter errors", "return select(2, pcall(slice.enter, slice('\\5a')))", "bad argument #1 to 'enter' (bytes wireformat expected at offset 1)" },
        { "leave errors", "return select(2, pcall(slice.leave, slice('a'), 3))", "bad argument #2 to 'leave' (level (3) exceed max level 1)" },
        { "unpack every width", "return table.concat({slice.unpack('\\172\\2\\1\\0\\0\\0\\255\\255\\255\\255\\255\\255\\255\\255\\3', 'vdqj')}, ',')", "300,1,-1,-2" },
        { "unpack strings, counts, positions", "local s = slice('\\2ab', 1) local a, b = s:unpack('s@') local c = slice.unpack('xyz', 'c', 2) return a .. b .. c", "ab4xy" },
        { "unpack moves the position", "return table.concat({slice.unpack('\\1\\2\\3\\4', '*v+v@', 2, 1)}, ',')", "2,4,5" },
        { "unpack stops at the end with one nil", "return select('#', slice.unpack('\\1', 'vvv')) .. tostring(select(2, slice.unpack('\\1', 'vvv')))", "2nil" },
        { "unpack in string mode", "pb.option 'int64_as_string' return (slice.unpack('\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1', 'v'))", "#18446744073709551615" },
        { "unpack errors", "return select(2, pcall(slice.unpack, '\\128', 'v')) .. '|' .. select(2, pcall(slice.unpack, '\\5ab', 't')) .. '|' .. select(2, pcall(slice.unpack, 'a', 'c'))",
          "invalid varint value at offset 1|unfinished bytes (len 5 at offset 2)|bad argument #1 to 'unpack' (format argument exceed)" },
        { "slice tostring and delete", "local s = slice('abc') local t = tostring(s):match('^pb%.Slice: 0x%x+$') ~= nil s:delete() return tostring(t) .. #s", "true0" },
        // conv
        { "int32", "return conv.encode_int32(-1) .. ' ' .. conv.decode_int32(0xFFFFFFFF) .. ' ' .. conv.decode_int32(0x12300000123)", "-1 -1 291" },
        { "int32 in string mode", "pb.option 'int64_as_string' return conv.encode_int32(-1)", "#18446744073709551615" },
        { "uint32", "return conv.encode_uint32(-1)", 4294967295L },
        { "sint32", "return table.concat({conv.encode_sint32(0), conv.encode_sint32(-1), conv.encode_sint32(1), conv.encode_sint32(-2), conv.encode_sint32(-123), conv.decode_sint32(0xFFFFFFFF)}, ',')",
          "0,1,2,3,245,-2147483648" },
        { "sint64", "return conv.encode_sint64(-1) .. ' ' .. conv.decode_sint64(0xFFFFFFFF) .. ' ' .. conv.decode_sint64(conv.encode_sint64(math.mininteger))", "1 -2147483648 " + long.MinValue },
        { "float and double bits", "return conv.encode_float(1) .. ' ' .. conv.decode_float(0x3F800000) .. ' ' .. conv.decode_double(conv.encode_double(-2.5))", "1065353216 1.0 -2.5" },
        { "integer text", "return conv.encode_uint32('#-0x1') .. ' ' .. select(2, pcall(conv.encode_int32, 'zz')) .. ' ' .. select(2, pcall(conv.encode_int32, {}))",
          "4294967295 integer format error: 'zz' bad argument #1 to 'conv' (number/string expected, got table)" },
        // io
        { "read of no file", "return table.concat({tostring(pbio.read('/nonexistent/x')), select(2, pbio.read('/nonexistent/x'))}, '|')", "nil|/nonexistent/x: No such file or directory|2" },
    };

    /// <summary>
    /// In the "levels" case the values are position, first and last: 1,1,4 before enter, then 2,2,4
    /// for the payload, while the outer level already stands at 5, past the payload. "enter and
    /// leave" shows why: after leave, reading goes on with the next 8. In '*v+v@' with 2 and 1, '*'
    /// jumps to position 2, v reads 2 and moves to 3, '+' skips to 4, v reads 4, and '@' reports 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Submodules_act_as_lua_protobufs(string name, string code, object? expected)
    {
        using var s = new PbState();
        // Other results are dropped here, so a snippet that checks several values has to join them
        // or count them with select.
        var got = s.Run(Modules + code).FirstOrDefault();
        // Equals on boxed values needs the same type on both sides. Run gives Lua integers as
        // long, so expected numbers are written as 7L or 0L; a plain 7 would not match.
        Assert.True(Equals(expected, got), $"{name}: {got}");
    }

    [Fact]
    public void Dump_and_read_round_trip_a_file()
    {
        // The GUID keeps test runs that overlap from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"pb-io-{Guid.NewGuid():N}.bin");
        try
        {
            // Declared inside the try block, so the state is closed before the finally block
            // deletes the file.
            using var s = new PbState();
            // The first entry only tells whether dump's first result was nil: the Lua code returns
            // the literal 'c' for anything else. dump gets a string, a buffer and a slice, and the
            // file holds them joined in that order. The NUL from the buffer must survive the way
            // out and back.
            Assert.Equal(new object?[] { "c", "ab\0c" },
                s.Run($"{Modules} local last = pbio.dump('{path}', 'ab', buffer('\\0'), slice('c')) return last == nil and 'nil' or 'c', pbio.read('{path}')")
                    .Select(v => v is byte[] b ? System.Text.Encoding.Latin1.GetString(b) : v).ToArray());
            // Reads the file without pb, so an error that dump and read had in common would still
            // be seen.
            Assert.Equal("ab\0c"u8.ToArray(), File.ReadAllBytes(path));
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so this also works if dump
            // failed before creating it.
            File.Delete(path);
        }
    }

    [Fact]
    public void Buffers_and_slices_outlive_nothing_they_point_at()
    {
        // Many objects collected while others are in use, then the state closes with some still alive.
        for (var round = 0; round < 20; round++)
        {
            using var s = new PbState();
            // Each slice is taken from a buffer that is then packed into, so its length is read
            // after the buffer has changed. Lengths run from 0 to 49, which includes slices that
            // start past the end of an empty buffer. Every hundredth slice goes into the global
            // keep before a full collection, so 20 are still alive when the state closes, while
            // their buffers have no other reference from the script. Each pass adds one to n,
            // hence 2000.
            Assert.Equal(2000L, s.Eval(
                "(function() local buffer, slice = require 'pb.buffer', require 'pb.slice' keep = {} local n = 0" +
                " for i = 1, 2000 do local b = buffer(('x'):rep(i % 50)) local sl = slice(b, 2) b:pack('v', i) n = n + (#sl >= 0 and 1 or 0)" +
                " if i % 100 == 0 then keep[#keep + 1] = sl collectgarbage() end end return n end)()"));
        }
    }
}
