/*
 * Supplies the shared rows for the encode and decode tests. Each row holds a label for failure
 * messages, a message type name, the source text of a Lua table constructor, and the
 * Google.Protobuf message that must mean the same. One test encodes the table and compares bytes
 * with the message's own; the other decodes the message's bytes with pb, encodes the result again
 * and compares the parsed messages. A row therefore has to be right in both directions, and a
 * change to the fixture schemas must be carried into both of its halves.
 */
using Google.Protobuf;
using Kestrel.Lua.Tests.Fixtures;
using Kestrel.Lua.Tests.Fixtures.Editions;
using Kestrel.Lua.Tests.Fixtures.Legacy;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>The same message twice: as a Lua table for pb and as Google.Protobuf's generated message.</summary>
static class PbCases
{
    /// <summary>
    /// Type names work with or without a leading dot, as the first two rows show. Lua integers are
    /// signed, so -1 stands for ulong.MaxValue in u64 and f64. Bytes are compared exactly, so map
    /// entries need a fixed order: the messages list keys ascending (a, b, c and -3, 5) while the
    /// Lua tables give them in another order. A key the schema lacks, such as unknown_key, is
    /// ignored and has no counterpart. Rows with zero or default values fix presence: plain proto3
    /// scalars vanish, while oneof members, optional fields and proto2 fields are still written.
    /// </summary>
    public static TheoryData<string, string, string, IMessage> Messages => new()
    {
        { "positive scalars", ".kestrel.game.Scalars",
          "{i32=123, i64=1234567890123, u32=4000000000, u64=-1, s32=5, s64=1234567890123, f32=4000000000, f64=-1," +
          " sf32=7, sf64=9, fl=1.5, db=2.25, b=true, s='h\\u{E9}llo', by='\\0\\1\\255', color='GREEN'}",
          new Scalars { I32 = 123, I64 = 1234567890123, U32 = 4000000000, U64 = ulong.MaxValue, S32 = 5, S64 = 1234567890123,
                        F32 = 4000000000, F64 = ulong.MaxValue, Sf32 = 7, Sf64 = 9, Fl = 1.5f, Db = 2.25, B = true, S = "h\u00e9llo",
                        By = ByteString.CopyFrom(0, 1, 255), Color = Color.Green } },
        { "negative scalars", "kestrel.game.Scalars",
          "{i32=-1, i64=-2, s32=-5, s64=-1234567890123, sf32=-7, sf64=-9, fl=-0.25, db=-1e300}",
          new Scalars { I32 = -1, I64 = -2, S32 = -5, S64 = -1234567890123, Sf32 = -7, Sf64 = -9, Fl = -0.25f, Db = -1e300 } },
        { "integer limits", "kestrel.game.Scalars",
          "{i32=-2147483648, i64=math.mininteger, s32=2147483647, s64=math.mininteger, sf64=math.maxinteger, u32=4294967295}",
          new Scalars { I32 = int.MinValue, I64 = long.MinValue, S32 = int.MaxValue, S64 = long.MinValue, Sf64 = long.MaxValue, U32 = uint.MaxValue } },
        { "proto3 zero values are left out", "kestrel.game.Scalars",
          "{i32=0, u64=0, fl=0.0, db=0, b=false, s='', by='', color='COLOR_NONE'}",
          new Scalars() },
        { "enum by number, numbers from strings and integral floats", "kestrel.game.Scalars",
          "{color=2, i32='42', db='2.5', i64=3.0}",
          new Scalars { Color = Color.Green, I32 = 42, Db = 2.5, I64 = 3 } },
        { "nested, repeated, maps, oneof, optional", "kestrel.game.Player",
          "{id=7, name='ann', inner={id=1, label='x'}, scores={1, 2, 300, -4}, tags={'a', 'b'}, items={{id=1}, {id=2, label='two'}}," +
          " counts={b=2, a=1, c=0}, by_id={[5]={id=5}, [-3]={id=4}}, text='hi', maybe=0, deltas={-1, 1}, colors={'RED', 2, 'COLOR_NONE'}," +
          " stamp={ms=99, zone='utc'}, friend={id=8, friend={name='deep'}}, unknown_key=1}",
          new Player { Id = 7, Name = "ann", Inner = new Inner { Id = 1, Label = "x" }, Scores = { 1, 2, 300, -4 }, Tags = { "a", "b" },
                       Items = { new Inner { Id = 1 }, new Inner { Id = 2, Label = "two" } },
                       Counts = { { "a", 1 }, { "b", 2 }, { "c", 0 } }, ById = { { -3, new Inner { Id = 4 } }, { 5, new Inner { Id = 5 } } },
                       Text = "hi", Maybe = 0, Deltas = { -1, 1 }, Colors = { Color.Red, Color.Green, Color.None },
                       Stamp = new Stamp { Ms = 99, Zone = "utc" }, Friend = new Player { Id = 8, Friend = new Player { Name = "deep" } } } },
        { "oneof member at its zero value is still sent", "kestrel.game.Player", "{code=0}", new Player { Code = 0 } },
        { "empty nested message is sent", "kestrel.game.Player", "{detail={}, inner={}}", new Player { Detail = new Inner(), Inner = new Inner() } },
        { "empty repeated and map", "kestrel.game.Player", "{scores={}, items={}, counts={}}", new Player() },
        { "proto2 required only", "kestrel.legacy.Ledger", "{id=1}", new Ledger { Id = 1 } },
        { "proto2 fields set to their defaults are still sent", "kestrel.legacy.Ledger",
          "{id=0, name='anon', level=7, kind='B', flag=false, ratio=0.5, first='A'}",
          new Ledger { Id = 0, Name = "anon", Level = 7, Kind = Ledger.Types.Kind.B, Flag = false, Ratio = 0.5, First = Ledger.Types.Kind.A } },
        { "proto2 packed and unpacked repeated", "kestrel.legacy.Ledger",
          "{id=3, packed_nums={1, -2, 3}, plain_nums={4, 5}, blob='\\1\\2'}",
          new Ledger { Id = 3, PackedNums = { 1, -2, 3 }, PlainNums = { 4, 5 }, Blob = ByteString.CopyFrom(1, 2) } },
        { "editions: explicit presence by default, implicit on request", "kestrel.editions.Tuned", "{plain=0, implicit=0}", new Tuned { Plain = 0 } },
        { "editions: packed by default, expanded on request", "kestrel.editions.Tuned",
          "{implicit=4, packed={1, 2}, expanded={3, 4}}", new Tuned { Implicit = 4, Packed = { 1, 2 }, Expanded = { 3, 4 } } },
    };
}
