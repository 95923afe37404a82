/*
 * Feeds pb wrong values, wrong arguments and damaged bytes, and checks the exact Lua error or the
 * tolerated result. PbState.Error runs code that should raise and gives back the message, while
 * SetBytes passes raw input in as data. Most tests finish with AssertStillWorks on the same state,
 * because an error leaves pb in the middle of its work and must not spoil later calls.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>Bad input raises a Lua error the script can catch (bad bytes only inside a known field);
/// the state stays usable afterwards.</summary>
public sealed class PbErrorTests
{
    /// <summary>
    /// The first row spells out the whole message; the others give only its end, which is enough
    /// because the test compares with EndsWith.
    /// </summary>
    [Theory]
    [InlineData("{i32={}}", "bad argument #2 to 'encode' (number/'#number' expected for field 'i32', got table)")]
    [InlineData("{i32=1.5}", "number/'#number' expected for field 'i32', got number)")]
    [InlineData("{i64='many'}", "number/'#number' expected for field 'i64', got string)")]
    [InlineData("{db=true}", "number/'#number' expected for field 'db', got boolean)")]
    [InlineData("{by=1}", "string expected for field 'by', got number)")]
    [InlineData("{s={}}", "string expected for field 's', got table)")]
    [InlineData("{color='BLUE'}", "can not encode unknown enum 'BLUE' at field 'color')")]
    [InlineData("{color=true}", "number/string expected at enum field 'color', got boolean)")]
    public void Wrong_scalar_values_are_type_errors(string table, string expected)
    {
        using var s = new PbState();
        Assert.EndsWith(expected, s.Error($"pb.encode('kestrel.game.Scalars', {table})"), StringComparison.Ordinal);
        AssertStillWorks(s);
    }

    /// <summary>
    /// Map keys and values are reported as fields named 'key' and 'value', not under the map's own
    /// name. The table that is its own friend would recurse without end, so the limit of 100 levels
    /// has to stop it.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('kestrel.game.Player', {inner=5})", "table expected at field 'inner', got number)")]
    [InlineData("pb.encode('kestrel.game.Player', {scores=3})", "table expected at field 'scores', got number)")]
    [InlineData("pb.encode('kestrel.game.Player', {scores={1, 'x'}})", "number/'#number' expected for field 'scores', got string)")]
    [InlineData("pb.encode('kestrel.game.Player', {items={{id={}}}})", "number/'#number' expected for field 'id', got table)")]
    [InlineData("pb.encode('kestrel.game.Player', {counts={[1]=2}})", "string expected for field 'key', got number)")]
    [InlineData("pb.encode('kestrel.game.Player', {by_id={x={}}})", "number/'#number' expected for field 'key', got string)")]
    [InlineData("pb.encode('kestrel.game.Player', {counts={a='b'}})", "number/'#number' expected for field 'value', got string)")]
    [InlineData("local t = {} t.friend = t pb.encode('kestrel.game.Player', t)", "message nesting deeper than 100 levels")]
    [InlineData("pb.encode('nope.Missing', {})", "bad argument #1 to 'encode' (type 'nope.Missing' does not exists)")]
    [InlineData("pb.encode('kestrel.game.Inner')", "bad argument #2 to 'encode' (table expected, got no value)")]
    [InlineData("pb.encode('kestrel.game.Inner', 'x')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("pb.encode(nil, {})", "bad argument #1 to 'encode' (string expected, got nil)")]
    [InlineData("pb.decode('nope', '')", "bad argument #1 to 'decode' (type 'nope' does not exists)")]
    [InlineData("pb.decode('kestrel.game.Inner', {})", "bad argument #2 to 'decode' (string/buffer/slice expected, got table)")]
    [InlineData("pb.load()", "bad argument #1 to 'load' (string/buffer/slice expected, got no value)")]
    [InlineData("pb.hook('nope')", "bad argument #1 to 'hook' (type not found)")]
    [InlineData("pb.option('nope')", "bad argument #1 to 'option' (invalid option 'nope')")]
    [InlineData("pb.hook('kestrel.game.Inner', 1)", "bad argument #2 to 'hook' (function expected, got number)")]
    [InlineData("pb.defaults('nope')", "bad argument #1 to 'defaults' (type not found)")]
    public void Bad_calls_raise_lua_errors(string code, string expected)
    {
        using var s = new PbState();
        Assert.EndsWith(expected, s.Error(code), StringComparison.Ordinal);
        AssertStillWorks(s);
    }

    [Fact]
    public void Errors_carry_no_position_as_c_functions_errors_and_can_be_caught()
    {
        using var s = new PbState();
        // The call stands on the third line of the chunk, and the whole text is compared, so a
        // position prefix in front of the message would fail.
        Assert.Equal("bad argument #2 to 'encode' (number/'#number' expected for field 'id', got string)",
            s.Error("local x = 1\n\nlocal b = pb.encode('kestrel.game.Inner', {id = 'x'})\nreturn b"));
        // The find is a plain search from position 1, so the field name is not read as a pattern.
        Assert.Equal(new object?[] { false, true },
            s.Run("local ok, e = pcall(pb.encode, 'kestrel.game.Inner', {label = {}}) return ok, e:find('label', 1, true) ~= nil"));
    }

    /// <summary>
    /// Offsets count from 1 and include the tag: in 12056162 the tag is byte 1, the length 5 is
    /// byte 2, and the content starts at offset 3 with only two bytes left. In 1A0308011207 the
    /// nested message ends after 12, so its length byte at offset 6 lies outside. An empty expected
    /// text means that decoding succeeds with a table.
    /// </summary>
    [Theory]
    [InlineData("08", "truncated varint", "invalid varint value at offset 2")]
    [InlineData("12056162", "length past the end", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("00", "field number zero", "")]
    [InlineData("08FFFFFFFFFFFFFFFFFFFF01", "varint of eleven bytes", "invalid varint value at offset 2")]
    [InlineData("0C", "end of a group never started", "type mismatch for field 'id' at offset 2, varint expected for type int32, got gend")]
    [InlineData("0B", "group on a known field", "type mismatch for field 'id' at offset 2, varint expected for type int32, got gstart")]
    [InlineData("1A0508011201", "nested message cut short", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("1A0308011207", "nested length past its message", "invalid bytes length: 0 (at offset 6)")]
    [InlineData("3A03", "map entry cut short", "unfinished bytes (len 3 at offset 3)")]
    [InlineData("22030102", "packed block cut short", "unfinished bytes (len 3 at offset 3)")]
    [InlineData("2202FF", "packed block past the end", "unfinished bytes (len 2 at offset 3)")]
    [InlineData("2201FF", "packed varint cut short", "invalid varint value at offset 3")]
    [InlineData("9806", "unknown field cut short", "")]
    public void Bad_bytes_raise_with_the_offset_or_decode_what_they_can(string hex, string what, string expected)
    {
        using var s = new PbState();
        s.SetBytes("data", Convert.FromHexString(hex));
        if (expected.Length == 0) Assert.Equal("table", s.Eval("type(pb.decode('kestrel.game.Player', data))"));
        else Assert.True(expected == s.Error("pb.decode('kestrel.game.Player', data)"), what);
        AssertStillWorks(s);
    }

    [Fact]
    public void Deeply_nested_bytes_raise_instead_of_overflowing_the_stack()
    {
        // Builds the message from the inside out: each pass puts the tag of friend (0x82 0x01, or
        // 16 * 8 + 2) and the current length in front. The lengths are all correct, so only the
        // depth of 5000 can be the reason for the error.
        var inner = Array.Empty<byte>();
        for (var i = 0; i < 5000; i++)
            inner = [0x82, 0x01, .. Varint(inner.Length), .. inner];   // friend = 16
        using var s = new PbState();
        s.SetBytes("data", inner);
        Assert.Contains("nesting", s.Error("pb.decode('kestrel.game.Player', data)"), StringComparison.Ordinal);
        AssertStillWorks(s);
    }

    public static TheoryData<string, byte[]> GarbageDescriptors()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new byte[1024];
        new Random(7).NextBytes(random);
        return new()
        {
            { "text", "garbage"u8.ToArray() },
            { "random bytes", random },
            { "cut in half", PbState.Fixtures[..(PbState.Fixtures.Length / 2)] },
            { "file entry past the end", [0x0A, 0x05, 0x61, 0x62] },
        };
    }

    [Theory]
    [MemberData(nameof(GarbageDescriptors))]
    public void Garbage_descriptors_load_nothing_and_say_where_they_failed(string what, byte[] data)
    {
        using var s = new PbState();
        // Clearing and reloading the fixtures gives a known set of types, whose count must be
        // unchanged after the failed load.
        s.Run("pb.clear() assert(pb.load(fixtures))");
        var before = s.Eval("(function() local n = 0 for _ in pb.types() do n = n + 1 end return n end)()");
        s.SetBytes("data", data);
        var r = s.Run("return pb.load(data)");
        Assert.True(r[0] is false, what);
        // The second result is a position counted from 1. It may be one past the last byte, when
        // the input ends too early.
        Assert.InRange((long)r[1]!, 1, data.Length + 1);
        Assert.Equal(before, s.Eval("(function() local n = 0 for _ in pb.types() do n = n + 1 end return n end)()"));
                AssertStillWorks(s);
    }

    /// <summary>
    /// One round trip uses both the encoder and the decoder, so it would show damage that a failed
    /// call left in either.
    /// </summary>
    static void AssertStillWorks(PbState s) =>
        Assert.Equal(3L, s.Eval("pb.decode('kestrel.game.Inner', pb.encode('kestrel.game.Inner', {id = 3})).id"));

    /// <summary>
    /// Writes the low seven bits first and sets the high bit while more follow: 300 becomes 0xAC
    /// 0x02. Zero still gives one byte, which the innermost empty message needs. The value must not
    /// be negative, since the loop would stop at once and cut it to a single byte.
    /// </summary>
    static byte[] Varint(int v)
    {
        var b = new List<byte>();
        for (; v >= 0x80; v >>= 7) b.Add((byte)(v | 0x80));
        b.Add((byte)v);
        return b.ToArray();
    }
}
