/*
 * Checks pb.pack and pb.unpack in two ways: one test compares packed bytes with pb.encode and with
 * Google.Protobuf on the same message, and a table of Lua snippets covers skipped fields,
 * defaults, error texts and round trips. Every snippet runs in a fresh PbState with the fixture
 * types loaded, and only its first result is compared, so snippets with several results join or
 * select them first.
 */
using Google.Protobuf;
using Kestrel.Lua.Tests.Fixtures;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>pb.pack and pb.unpack: a message as one value per field, in field-number order.</summary>
public sealed class PbPackTests
{
    [Fact]
    public void Pack_writes_the_bytes_encode_and_Google_Protobuf_write()
    {
        using var s = new PbState();
        var expected = new Player { Id = 7, Name = "ann", Inner = new Inner { Id = 1 }, Scores = { 1, 2 }, Counts = { { "a", 1 } } }.ToByteArray();
        // Position decides the field: 7, 'ann' and {id = 1} go to fields 1 to 3, {1, 2} to scores
        // at 4, the two nils skip 5 and 6, and {a = 1} lands on counts at 7. Without the nils the
        // map would be handed to field 5.
        Assert.Equal(expected, s.Bytes("pb.pack('kestrel.game.Player', 7, 'ann', {id = 1}, {1, 2}, nil, nil, {a = 1})"));
        Assert.Equal(expected, s.Bytes("pb.encode('kestrel.game.Player', {id = 7, name = 'ann', inner = {id = 1}, scores = {1, 2}, counts = {a = 1}})"));
    }

    /// <summary>
    /// Expected bytes read as tag, then value: in "12 01 78", 12 is field 2 with wire type 2, 01
    /// the length and 78 the letter x. The doubled backslashes leave Lua with decimal escapes, so
    /// '\\8\\1' is the bytes 08 01, field 1 set to 1. A lone '\\8' is a tag with no value after it,
    /// which is why the varint error points at offset 2.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "nil skips a field", "return pb.tohex(pb.pack('kestrel.game.Inner', nil, 'x'))", "12 01 78" },
        { "proto3 zero values are left out", "return pb.tohex(pb.pack('kestrel.game.Inner', 0, ''))", "" },
        { "extra values are ignored", "return pb.tohex(pb.pack('kestrel.game.Inner', 1, 'x', 'extra', {}))", "08 01 12 01 78" },
        { "proto2 fields are written at zero", "return pb.tohex(pb.pack('kestrel.legacy.Ledger', 0))", "08 00" },
        { "field errors name argument 2", "return select(2, pcall(pb.pack, 'kestrel.game.Inner', nil, 5))",
          "bad argument #2 to 'pack' (string expected for field 'label', got number)" },
        { "unknown type", "return select(2, pcall(pb.pack, 'Nope', 1))", "bad argument #1 to 'pack' (type 'Nope' does not exists)" },
        { "unpack gives one value per field", "return select('#', pb.unpack('kestrel.legacy.Ledger', '\\8\\1')) .. ' ' .. tostring((pb.unpack('kestrel.legacy.Ledger', '\\8\\1')))", "10 1" },
        { "unpack of proto2 leaves absent fields nil", "return tostring(select(2, pb.unpack('kestrel.legacy.Ledger', '\\8\\1')))", "nil" },
        { "unpack of proto3 gives zero values", "local id, label = pb.unpack('kestrel.game.Inner', '') return id .. '[' .. label .. ']'", "0[]" },
        { "unpack gives a default table for an absent message", "local _, _, inner = pb.unpack('kestrel.game.Player', '') return inner.id .. inner.label", "0" },
        { "unpack round-trips pack", "local a, b = pb.unpack('kestrel.game.Inner', pb.pack('kestrel.game.Inner', 9, 'nine')) return a .. b", "9nine" },
        { "unpack of lists and maps", "local p = table.pack(pb.unpack('kestrel.game.Player', pb.pack('kestrel.game.Player', nil, nil, nil, {4, 5}, nil, nil, {k = 3})))" +
          " return table.concat(p[4], ',') .. ' ' .. p[7].k .. ' ' .. #p[5]", "4,5 3 0" },
        { "unpack of bad bytes raises", "return select(2, pcall(pb.unpack, 'kestrel.game.Inner', '\\8'))", "invalid varint value at offset 2" },
        { "unpack needs data", "return select(2, pcall(pb.unpack, 'kestrel.game.Inner'))", "bad argument #2 to 'unpack' (string/buffer/slice expected, got no value)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pack_and_unpack_act_as_lua_protobufs(string name, string code, string expected)
    {
        using var s = new PbState();
        // Assert.True is used so that the case name appears in the failure message.
        Assert.True(Equals(expected, s.Run(code).FirstOrDefault()), name);
    }
}
