/*
 * Checks pb's encoder and decoder against Google.Protobuf and against themselves. Each test opens
 * a fresh PbState, hands bytes to Lua as the global data where it needs them, and evaluates Lua
 * code that calls pb.encode or pb.decode. The shared rows cover both directions of conversion; the
 * remaining tests fix what decoded tables contain, which wire forms are accepted, and that
 * encoding holds up under finalizers and inside coroutines.
 */
using Google.Protobuf;
using Kestrel.Lua.Tests.Fixtures;
using Kestrel.Lua.Tests.Fixtures.Legacy;

namespace Kestrel.Lua.Tests.Pb;

public sealed class PbEncodeDecodeTests
{
    [Theory]
    [MemberData(nameof(PbCases.Messages), MemberType = typeof(PbCases))]
    public void Encoding_gives_google_protobufs_bytes(string name, string type, string table, IMessage expected)
    {
        using var s = new PbState();
        // The table is Lua source spliced into the chunk, so Lua itself builds the value that pb
        // receives.
        var bytes = s.Bytes($"pb.encode('{type}', {table})");
        Assert.True(expected.ToByteArray().AsSpan().SequenceEqual(bytes),
            $"{name}: {Convert.ToHexString(bytes)} != {Convert.ToHexString(expected.ToByteArray())}");
    }

    [Theory]
    [MemberData(nameof(PbCases.Messages), MemberType = typeof(PbCases))]
    public void What_google_protobuf_encodes_decodes_and_encodes_back_to_the_same_message(string name, string type, string table, IMessage expected)
    {
        using var s = new PbState();
        s.SetBytes("data", expected.ToByteArray());
        // The assert turns a failed decode into a Lua error here, so encode is not handed nil.
        var again = s.Bytes($"pb.encode('{type}', assert(pb.decode('{type}', data)))");
        // The result is compared as a parsed message and not as bytes, so what counts is that no
        // value or presence was lost on the way through the Lua table.
        var parsed = expected.Descriptor.Parser.ParseFrom(again);
        Assert.True(expected.Equals(parsed), $"{name} ({table}): {parsed} != {expected}");
    }

    [Fact]
    public void Decoded_tables_hold_lua_values_as_scripts_read_them()
    {
        using var s = new PbState();
        // The unsigned values have their top bit set, so as signed Lua integers they read -1 and
        // long.MinValue. 0.5 is exact in a float, so it equals the double that comes back.
        s.SetBytes("data", new Scalars { U64 = ulong.MaxValue, F64 = 1UL << 63, Color = Color.Green, S32 = -3, Fl = 0.5f, By = ByteString.CopyFrom(0, 255) }.ToByteArray());
        // The last three fields were not sent and show proto3's zero values. The bytes field is
        // compared inside Lua, because 0 and 255 would not survive as text.
        Assert.Equal(new object?[] { -1L, long.MinValue, "GREEN", -3L, 0.5, true, 0L, "", false },
            s.Run("local t = pb.decode('kestrel.game.Scalars', data) return t.u64, t.f64, t.color, t.s32, t.fl, t.by == '\\0\\255', t.i32, t.s, t.b"));

        // An enum number the schema does not name stays a number.
        s.SetBytes("data", [0x80, 0x01, 99]);
        // 0x80 0x01 is the varint 128, which is field 16 (128 >> 3) with wire type 0, so color
        // receives 99.
        Assert.Equal(99L, s.Eval("pb.decode('kestrel.game.Scalars', data).color"));
    }

    [Fact]
    public void Proto3_tables_get_their_zero_values_and_proto2_tables_only_what_was_sent()
    {
        using var s = new PbState();
        // Empty input is a valid message with nothing set, so every value here was filled in by
        // the decoder.
        Assert.Equal(new object?[] { 0L, 0.0, false, "", "", "COLOR_NONE", 0L },
            s.Run("local t = pb.decode('kestrel.game.Scalars', '') return t.i32, t.db, t.b, t.s, t.by, t.color, t.u64"));
        // Repeated fields and maps are empty tables; messages, oneof members and optional fields stay absent.
        Assert.Equal(new object?[] { null, 0L, 0L, null, null, null, 0L },
            s.Run("local t = pb.decode('kestrel.game.Player') return t.inner, #t.scores, next(t.counts) == nil and 0 or 1, t.text, t.choice, t.maybe, t.id"));
        // A sent zero is told apart from an absent field: maybe was nil above and is 0 here.
        s.SetBytes("data", new Player { Maybe = 0 }.ToByteArray());
        Assert.Equal(0L, s.Eval("pb.decode('kestrel.game.Player', data).maybe"));

        s.SetBytes("data", new Ledger { Id = 1 }.ToByteArray());
        Assert.Equal(new object?[] { 1L, null, null, null, null },
            s.Run("local t = pb.decode('kestrel.legacy.Ledger', data) return t.id, t.name, t.level, t.kind, t.flag"));
        // Editions files decode as proto2 ones.
        Assert.Equal(new object?[] { null, null }, s.Run("local t = pb.decode('kestrel.editions.Tuned', '') return t.plain, t.implicit"));
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. 0x20 is field 4 as a single varint,
    /// repeated three times, while 0x6A is field 13 as a block of 2 bytes whose zigzag values 1 and
    /// 2 mean -1 and 1. In the mixed row 0x2A brings 1 and 2 as a block and 0x28 adds 3 to the same
    /// field.
    /// </summary>
    [Theory]
    [InlineData("packed field sent unpacked", "kestrel.game.Player", "20 01 20 02 20 03", "scores", "1,2,3")]
    [InlineData("unpacked field sent packed", "kestrel.game.Player", "6A 02 01 02", "deltas", "-1,1")]
    [InlineData("both forms mixed", "kestrel.legacy.Ledger", "08 01 2A 02 01 02 28 03 32 01 04", "packed_nums", "1,2,3")]
    [InlineData("enums packed", "kestrel.game.Player", "72 03 01 02 00", "colors", "RED,GREEN,COLOR_NONE")]
    public void Repeated_scalars_decode_packed_or_not(string name, string type, string hex, string field, string expected)
    {
        using var s = new PbState();
        s.SetBytes("data", Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));
        Assert.True(expected == (string?)s.Eval($"table.concat(pb.decode('{type}', data).{field}, ',')"), name);
    }

    [Fact]
    public void Decoding_keeps_the_last_of_a_repeated_message_skips_unknown_fields_and_names_the_last_oneof_member()
    {
        using var s = new PbState();
        // inner {id=1}, inner {label="x"}, field 99, then the oneof's text "a", code 5 and detail {id=3}.
        s.SetBytes("data", Convert.FromHexString("1A020801" + "1A03120178" + "980607" + "4A0161" + "5005" + "5A020803"));
        // inner.id is 0, not 1, because the second inner replaces the first instead of merging
        // with it. Earlier oneof members stay in the table, and only choice tells which came last.
        Assert.Equal(new object?[] { 0L, "x", "a", 5L, "detail", 3L },
            s.Run("local t = pb.decode('kestrel.game.Player', data) return t.inner.id, t.inner.label, t.text, t.code, t.choice, t.detail.id"));
    }

    [Fact]
    public void Lua_tables_survive_a_round_trip()
    {
        using var s = new PbState();
        // The table is written in the form decode produces, with choice and _maybe naming the set
        // members and items as an empty table, because same checks keys both ways and an extra key
        // on either side fails.
        s.Run("""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= 'table' then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false, k end end
              for k in pairs(b) do if a[k] == nil then return false, k end end
              return true
            end
            local t = { id = 9, name = 'x', inner = { id = 1, label = '' }, scores = { 5, 6 }, counts = { k = 3 },
                        by_id = { [2] = { id = 2, label = 'b' } }, code = 4, choice = 'code', maybe = 7, _maybe = 'maybe',
                        deltas = { math.mininteger, math.maxinteger }, colors = { 'GREEN' }, tags = { '\0bin\255' }, items = {} }
            local back = pb.decode('kestrel.game.Player', pb.encode('kestrel.game.Player', t))
            assert(same(back, t))
            """);
    }

    [Fact]
    public void A_finalizer_that_encodes_in_the_middle_of_an_encode_does_not_spoil_it()
    {
        using var s = new PbState();
        // Each pass leaves one dead object whose __gc encodes another message, and 3000 passes
        // give collections many chances to start during the outer encode. The expected bytes are
        // made before any finalizer exists, so a nested encode that disturbed the outer one would
        // show as a difference.
        s.Run("""
            local inner = pb.encode('kestrel.game.Inner', { id = 1, label = 'in' })
            -- Long map keys are copied into new Lua strings while the entries are written, so collections run then.
            local counts = {}
            for k = 1, 20 do counts[string.rep('k', 60) .. k] = k end
            local player = { id = 2, name = 'out', items = { { id = 3 }, { id = 4 } }, counts = counts }
            local expected = pb.encode('kestrel.game.Player', player)
            local mt = { __gc = function() assert(pb.encode('kestrel.game.Inner', { id = 1, label = 'in' }) == inner) end }
            for i = 1, 3000 do
              setmetatable({}, mt)
              assert(pb.encode('kestrel.game.Player', player) == expected)
            end
            """);
    }

    [Fact]
    public void Pb_works_inside_coroutines()
    {
        using var s = new PbState();
        // A coroutine runs on its own Lua thread, so pb is entered with a thread other than the
        // main one. The value is yielded out after an encode and a decode.
        Assert.Equal(5L, s.Eval("coroutine.wrap(function() local b = pb.encode('kestrel.game.Inner', {id=5}) coroutine.yield(pb.decode('kestrel.game.Inner', b).id) end)()"));
        // resume returns false and then the message, so select(2) picks the error text.
        Assert.Contains("does not exists", (string)s.Eval("select(2, coroutine.resume(coroutine.create(function() pb.encode('nope', {}) end)))")!, StringComparison.Ordinal);
    }
}
