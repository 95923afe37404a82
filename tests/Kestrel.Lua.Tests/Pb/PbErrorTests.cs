using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>Bad input raises a Lua error the script can catch (or, for bad bytes, gives nil and a message);
/// the state stays usable afterwards.</summary>
public sealed class PbErrorTests
{
    [Theory]
    [InlineData("{i32={}}", "type mismatch for field 'i32', integer expected for type int32, got table")]
    [InlineData("{i32=1.5}", "integer expected for type int32, got number")]
    [InlineData("{i64='many'}", "integer expected for type int64, got string")]
    [InlineData("{db=true}", "number expected for type double, got boolean")]
    [InlineData("{b=1}", "boolean expected for type bool, got number")]
    [InlineData("{s={}}", "string expected for type string, got table")]
    [InlineData("{color='BLUE'}", "can not encode unknown enum 'BLUE' at field 'color'")]
    [InlineData("{color=true}", "string or integer expected for type .kestrel.game.Color, got boolean")]
    public void Wrong_scalar_values_are_type_errors(string table, string expected)
    {
        using var s = new PbState();
        Assert.EndsWith(expected, s.Error($"pb.encode('kestrel.game.Scalars', {table})"));
        AssertStillWorks(s);
    }

    [Theory]
    [InlineData("pb.encode('kestrel.game.Player', {inner=5})", "type mismatch for field 'inner', table expected for type .kestrel.game.Inner, got number")]
    [InlineData("pb.encode('kestrel.game.Player', {scores=3})", "table expected for type int32, got number")]
    [InlineData("pb.encode('kestrel.game.Player', {scores={1, 'x'}})", "integer expected for type int32, got string")]
    [InlineData("pb.encode('kestrel.game.Player', {items={{id={}}}})", "type mismatch for field 'id', integer expected for type int32, got table")]
    [InlineData("pb.encode('kestrel.game.Player', {counts={[1]=2}})", "string expected for type string, got number")]
    [InlineData("pb.encode('kestrel.game.Player', {by_id={x={}}})", "integer expected for type int32, got string")]
    [InlineData("pb.encode('kestrel.game.Player', {counts={a='b'}})", "integer expected for type int32, got string")]
    [InlineData("local t = {} t.friend = t pb.encode('kestrel.game.Player', t)", "message nesting deeper than 100 levels")]
    [InlineData("pb.encode('nope.Missing', {})", "bad argument #1 to 'encode' (type 'nope.Missing' does not exists)")]
    [InlineData("pb.encode('kestrel.game.Color', {})", "bad argument #1 to 'encode' (type 'kestrel.game.Color' does not exists)")]
    [InlineData("pb.encode('kestrel.game.Inner', 'x')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("pb.encode(nil, {})", "bad argument #1 to 'encode' (string expected, got nil)")]
    [InlineData("pb.decode('nope', '')", "bad argument #1 to 'decode' (type 'nope' does not exists)")]
    [InlineData("pb.decode('kestrel.game.Inner', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.load()", "bad argument #1 to 'load' (string expected, got no value)")]
    [InlineData("pb.field('nope', 'x')", "bad argument #1 to 'field' (type 'nope' does not exists)")]
    [InlineData("pb.fields('nope')", "bad argument #1 to 'fields' (type 'nope' does not exists)")]
    [InlineData("pb.enum('kestrel.game.Inner', 1)", "bad argument #1 to 'enum' (type 'kestrel.game.Inner' does not exists)")]
    [InlineData("pb.defaults('nope')", "bad argument #1 to 'defaults' (type 'nope' does not exists)")]
    public void Bad_calls_raise_lua_errors(string code, string expected)
    {
        using var s = new PbState();
        Assert.EndsWith(expected, s.Error(code));
        AssertStillWorks(s);
    }

    [Fact]
    public void Errors_point_at_the_calling_line_and_can_be_caught()
    {
        using var s = new PbState();
        Assert.StartsWith("test:3: type mismatch", s.Error("local x = 1\n\nlocal b = pb.encode('kestrel.game.Inner', {id = 'x'})\nreturn b"));
        Assert.Equal(new object?[] { false, true },
            s.Run("local ok, e = pcall(pb.encode, 'kestrel.game.Inner', {label = {}}) return ok, e:find('label', 1, true) ~= nil"));
    }

    [Theory]
    [InlineData("08", "truncated varint")]
    [InlineData("12056162", "length past the end")]
    [InlineData("00", "field number zero")]
    [InlineData("08FFFFFFFFFFFFFFFFFFFF01", "varint of eleven bytes")]
    [InlineData("0C", "end of a group never started")]
    [InlineData("0B", "group never ended")]
    [InlineData("1A0508011201", "nested message cut short")]
    [InlineData("1A0308011207", "nested length past its message")]
    [InlineData("3A03", "map entry cut short")]
    [InlineData("22030102", "packed block cut short")]
    [InlineData("2202FF", "packed varint cut short")]
    public void Bad_bytes_decode_to_nil_and_a_message(string hex, string what)
    {
        using var s = new PbState();
        s.SetBytes("data", Convert.FromHexString(hex));
        var r = s.Run("return pb.decode('kestrel.game.Player', data)");
        Assert.True(r.Length == 2 && r[0] is null && r[1] is string m && m.StartsWith("invalid bytes for type '.kestrel.game.Player'"), what);
        AssertStillWorks(s);
    }

    [Fact]
    public void Deeply_nested_bytes_decode_to_nil_instead_of_overflowing_the_stack()
    {
        var inner = Array.Empty<byte>();
        for (var i = 0; i < 5000; i++)
            inner = [0x82, 0x01, .. Varint(inner.Length), .. inner];   // friend = 16
        using var s = new PbState();
        s.SetBytes("data", inner);
        var r = s.Run("return pb.decode('kestrel.game.Player', data)");
        Assert.Null(r[0]);
        Assert.Contains("nesting", (string)r[1]!);
    }

    public static TheoryData<string, byte[]> GarbageDescriptors()
    {
        var random = new byte[1024];
        new Random(7).NextBytes(random);
        var numberZero = new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "z.proto", Package = "z", MessageType = { new DescriptorProto { Name = "Z", Field = { new FieldDescriptorProto { Name = "f", Number = 0, Type = FieldDescriptorProto.Types.Type.Int32 } } } } } },
        };
        var noTypeName = new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "n.proto", Package = "n", MessageType = { new DescriptorProto { Name = "N", Field = { new FieldDescriptorProto { Name = "m", Number = 1, Type = FieldDescriptorProto.Types.Type.Message } } } } } },
        };
        var badDefault = new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "d.proto", Package = "d", MessageType = { new DescriptorProto { Name = "D", Field = { new FieldDescriptorProto { Name = "n", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32, DefaultValue = "many" } } } } } },
        };
        return new()
        {
            { "integer default that is no number", badDefault.ToByteArray() },
            { "text", "garbage"u8.ToArray() },
            { "random bytes", random },
            { "cut in half", PbState.Fixtures[..(PbState.Fixtures.Length / 2)] },
            { "file entry past the end", [0x0A, 0x05, 0x61, 0x62] },
            { "field number zero", numberZero.ToByteArray() },
            { "message field without a type", noTypeName.ToByteArray() },
        };
    }

    [Theory]
    [MemberData(nameof(GarbageDescriptors))]
    public void Garbage_descriptors_load_nothing_and_say_where_they_failed(string what, byte[] data)
    {
        using var s = new PbState();
        s.Run("pb.clear() assert(pb.load(fixtures))");
        var before = s.Eval("(function() local n = 0 for _ in pb.types() do n = n + 1 end return n end)()");
        s.SetBytes("data", data);
        var r = s.Run("return pb.load(data)");
        Assert.True(r[0] is false, what);
        Assert.InRange((long)r[1]!, 1, data.Length + 1);
        Assert.Equal(before, s.Eval("(function() local n = 0 for _ in pb.types() do n = n + 1 end return n end)()"));
        Assert.Null(s.Eval("pb.type('z.Z') or pb.type('n.N') or pb.type('d.D')"));
        AssertStillWorks(s);
    }

    static void AssertStillWorks(PbState s) =>
        Assert.Equal(3L, s.Eval("pb.decode('kestrel.game.Inner', pb.encode('kestrel.game.Inner', {id = 3})).id"));

    static byte[] Varint(int v)
    {
        var b = new List<byte>();
        for (; v >= 0x80; v >>= 7) b.Add((byte)(v | 0x80));
        b.Add((byte)v);
        return b.ToArray();
    }
}
