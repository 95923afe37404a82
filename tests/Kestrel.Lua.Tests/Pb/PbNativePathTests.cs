/*
 * Runs the same encode or decode twice, without hooks and with them enabled, and requires equal
 * results or equal errors. The Lua function `both` does the switching and returns two texts, which
 * the theories compare; `Damaged` turns each message into many broken inputs. The remaining tests
 * use one state each and check behaviour over time: that a changed option, type or current state
 * shows in the following call, and that pb calls made from finalizers or a debug hook do not
 * disturb the surrounding work.
 */
using Google.Protobuf;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>encode and decode run in C for plain options and in .NET otherwise (hooks on, with no hook set, give
/// the same results): both roads must agree on every message, every damaged copy of one, and every error, and the
/// C road must see changes to types, options and the current state at once.</summary>
public sealed class PbNativePathTests
{
    // A stable text of any value: table keys sorted, so equal tables give equal texts.
    const string Dump = """
        function dump(v)
          if type(v) ~= 'table' then return type(v) == 'string' and string.format('%q', v) or tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b)
            if type(a) ~= type(b) then return type(a) < type(b) end
            return a < b
          end)
          local out = {}
          for _, k in ipairs(keys) do out[#out + 1] = dump(k) .. '=' .. dump(v[k]) end
          return '{' .. table.concat(out, ',') .. '}'
        end
        function both(f)
          local ok1, a = pcall(f)
          pb.option('enable_hooks') pb.option('enable_enchooks')
          local ok2, b = pcall(f)
          pb.option('disable_hooks') pb.option('disable_enchooks')
          return (ok1 and 'ok ' or 'error ') .. dump(a), (ok2 and 'ok ' or 'error ') .. dump(b)
        end
        """;

    /// <summary>
    /// The two roads are compared with each other, not with a known answer: `expected` only
    /// supplies the bytes to decode. Encoding is checked once on the Lua table, decoding on those
    /// bytes and on every damaged copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(PbCases.Messages), MemberType = typeof(PbCases))]
    public void Both_roads_agree_on_each_message_and_its_damaged_copies(string name, string type, string table, IMessage expected)
    {
        using var s = new PbState();
        // Defines `dump` and `both` as globals, so one run serves all later runs on this state.
        // `both` calls the function under `pcall`, enables both kinds of hook, calls it again and
        // disables them, which leaves the next `both` to begin on the first road. The texts start
        // with "ok " or "error " and include the error message, so two failures agree only if
        // their messages do.
        s.Run(Dump);
        var encoded = s.Run($"return both(function() return pb.encode('{type}', {table}) end)");
        Assert.True(Text(encoded[0]) == Text(encoded[1]), $"{name}: encode {Text(encoded[0])} != {Text(encoded[1])}");

        var bytes = expected.ToByteArray();
        // One state serves all the copies, so a decode that fails must also leave it fit for the
        // next one.
        foreach (var data in Damaged(bytes))
        {
            // Passed as a global instead of being written into the Lua source, since damaged data
            // can hold any byte, including quotes and zeros.
            s.SetBytes("data", data);
            var decoded = s.Run($"return both(function() return pb.decode('{type}', data) end)");
            // The input is printed as hex so that a failing copy can be replayed on its own.
            Assert.True(Text(decoded[0]) == Text(decoded[1]), $"{name}, {Convert.ToHexString(data)}: {Text(decoded[0])} != {Text(decoded[1])}");
        }
    }

    /// <summary>Bytes that generated code does not write: map entries out of the usual shape, lists whose values
    /// come apart or in both packed and unpacked form, fields out of order or twice.</summary>
    public static TheoryData<string, string, string> WireCases => new()
    {
        { "entry with its key and value twice", "kestrel.game.Player", "3A0A0A01610A016210011002" },
        { "entry without a key", "kestrel.game.Player", "3A021005" },
        { "entry without a value", "kestrel.game.Player", "3A030A0161" },
        { "empty entry", "kestrel.game.Player", "3A00" },
        { "entry with an unknown field inside", "kestrel.game.Player", "3A0518070A0161" },
        { "message value twice, the earlier one damaged", "kestrel.game.Player", "420A0805120208FF12020803" },
        { "message value twice, both whole", "kestrel.game.Player", "420A08051202080112020803" },
        { "message value with a key after it", "kestrel.game.Player", "4206120208070801" },
        { "key of the wrong wire type", "kestrel.game.Player", "3A0409011001" },
        { "maps interleaved", "kestrel.game.Player", "3A050A016110014204080112003A050A01621002" },
        { "packed list split by another list", "kestrel.game.Player", "220201022A0178220103" },
        { "packed and unpacked values of one list", "kestrel.game.Player", "2005220206072008" },
        { "unpacked message list split by a map entry", "kestrel.game.Player", "320208013A050A0161100132020802" },
        { "fields out of number order", "kestrel.game.Scalars", "720268690805100780010268010805" },
        { "a field twice, apart", "kestrel.game.Scalars", "0801100308047202686908FF01" },
        { "only the last field", "kestrel.game.Scalars", "800102" },
        { "proto2 lists apart and out of order", "kestrel.legacy.Ledger", "300108052A020102300212026869" },
        { "proto2 with only a required field", "kestrel.legacy.Ledger", "0807" },
        { "a packed list after a later field", "kestrel.legacy.Ledger", "1202686918033001" + "2A020102" + "0801" },
        { "a packed list in two blocks and an unpacked value", "kestrel.legacy.Ledger", "2A01012A0102" + "2803" + "0801" },
        { "an empty packed block", "kestrel.legacy.Ledger", "2A00" + "0801" },
    };

    /// <summary>
    /// Each input is a hand-written message in hex. In the first, 3A is field 7 with a length, 0A
    /// says 10 bytes follow, and inside are the key "a", the key "b", the value 1 and the value 2.
    /// The test asks only that both roads treat such a repeat alike, whichever value they keep. In
    /// "2A01012A0102" + "2803", field 5 comes as two packed blocks and then as a single varint.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireCases))]
    public void Both_roads_agree_on_wire_data_of_unusual_shape(string name, string type, string hex)
    {
        using var s = new PbState();
        s.Run(Dump);
        // The plain pass has to come first: options stay set in the state, so the second pass runs
        // with defaults filled in and nothing turns them off again. The empty string is an empty
        // Lua chunk.
        foreach (var options in new[] { "", "pb.option('use_default_values') pb.option('decode_default_array')" })
        {
            s.Run(options);
            foreach (var data in Damaged(Convert.FromHexString(hex)))
            {
                s.SetBytes("data", data);
                var decoded = s.Run($"return both(function() return pb.decode('{type}', data) end)");
                Assert.True(Text(decoded[0]) == Text(decoded[1]), $"{name} ({options}), {Convert.ToHexString(data)}: {Text(decoded[0])} != {Text(decoded[1])}");
            }
        }
    }

    /// <summary>Tables whose values are not what the field has: both roads give the same bytes or the same
    /// error.</summary>
    public static TheoryData<string, string, string> TableCases => new()
    {
        { "map keys of every kind in one map", "kestrel.game.Player", "{counts={[true]=1, [2]=2, [1.5]=3, b=4, a=5, ['10']=6}}" },
        { "integer map keys as strings and integral floats", "kestrel.game.Player", "{by_id={['7']={id=1}, [3.0]={id=2}, [-1]={}}}" },
        { "a float key of an integer map", "kestrel.game.Player", "{by_id={[2.5]={id=1}}}" },
        { "a map value of the wrong type", "kestrel.game.Player", "{counts={a='x'}}" },
        { "a map message value that is not a table", "kestrel.game.Player", "{by_id={[1]=5}}" },
        { "a map of more keys than fit on the stack at once", "kestrel.game.Player", "(function() local m = {} for i = 1, 70 do m['k' .. i] = i end return {counts=m} end)()" },
        { "a list longer than a batch of values", "kestrel.game.Player", "(function() local l, t = {}, {} for i = 1, 100 do l[i] = i - 50 t[i] = 'v' .. i end return {scores=l, tags=t, deltas=l} end)()" },
        { "list values of the wrong type", "kestrel.game.Player", "{scores={1, 'x'}}" },
        { "a list with a hole", "kestrel.game.Player", "{scores={1, 2, nil, 4}, tags={'a', nil, 'c'}}" },
        { "enum values by name, by number and unknown", "kestrel.game.Player", "{colors={'RED', 1, 'NOPE'}}" },
        { "enum value as a float", "kestrel.game.Player", "{colors={1.0}}" },
        { "numbers from strings", "kestrel.game.Player", "{id='12', scores={'3', '4'}, counts={a='5'}}" },
        { "a string field given a number", "kestrel.game.Player", "{name=5}" },
        { "a message field given a string", "kestrel.game.Player", "{inner='x'}" },
        { "booleans and others for a bool field", "kestrel.game.Scalars", "{b=1, s='', fl='1.5', db=true}" },
        { "a bool field given a string", "kestrel.game.Scalars", "{b='no'}" },
        { "numbers as strings and floats for every numeric kind", "kestrel.game.Scalars",
          "{i32='5', i64=2.0, u32=7, s32='-3', f64='9', sf32=-1.0, fl='2.5', db=3, b=false, s='', by='x', color=1}" },
        { "a wrong value after good ones", "kestrel.game.Scalars", "{i32=1, u64=2, s={}}" },
        { "a float that is not an integer for an integer field", "kestrel.game.Scalars", "{i64=1.5}" },
        { "a table whose metatable has an index", "kestrel.game.Inner", "setmetatable({id=1}, {__index={label='x'}})" },
        { "a nested table whose metatable has an index", "kestrel.game.Player", "{inner=setmetatable({}, {__index={id=3}}), items={setmetatable({label='y'}, {__index=function() return 1 end})}}" },
    };

    /// <summary>
    /// Many of these tables make encode fail, and that counts as agreement if both messages match.
    /// A case therefore does not say whether its table is valid.
    /// </summary>
    [Theory]
    [MemberData(nameof(TableCases))]
    public void Both_roads_agree_on_encoding_tables_of_unusual_shape(string name, string type, string table)
    {
        using var s = new PbState();
        s.Run(Dump);
        // The table expression sits inside the function, so each road builds its own fresh table
        // and neither can see changes the other made to it.
        var encoded = s.Run($"return both(function() return pb.encode('{type}', {table}) end)");
        Assert.True(Text(encoded[0]) == Text(encoded[1]), $"{name}: {Text(encoded[0])} != {Text(encoded[1])}");
    }

    /// <summary>
    /// Arrays compare by reference in C#, so two equal byte results would look different; hex text
    /// compares by content. Null stays null.
    /// </summary>
    static string? Text(object? v) => v is byte[] b ? Convert.ToHexString(b) : v?.ToString();

    /// <summary>
    /// Masks for XOR. 0xFF inverts the whole byte; 0x80 toggles the bit that says a varint goes on;
    /// 0x07 toggles the three bits that hold the wire type in a tag. A tag of 08 becomes F7, 88 and
    /// 0F in turn.
    /// </summary>
    static readonly byte[] s_flips = [0xFF, 0x80, 0x07];

    /// <summary>The message, each of its prefixes, and a copy with each byte flipped in turn.</summary>
    static IEnumerable<byte[]> Damaged(byte[] bytes)
    {
        // For n bytes this gives 1 + n + 3n inputs, so the two bytes 3A00 make 9. Empty input
        // gives just itself.
        yield return bytes;
        // Lengths run from 0 to one less than the whole, so the empty message is among them and
        // the whole one is not repeated.
        for (var n = 0; n < bytes.Length; n++) yield return bytes[..n];
        for (var i = 0; i < bytes.Length; i++)
            foreach (var flip in s_flips)
            {
                // A fresh copy per flip keeps the source whole, so each result differs from it in
                // exactly one byte.
                var copy = (byte[])bytes.Clone();
                copy[i] ^= flip;
                yield return copy;
            }
    }

    /// <summary>
    /// The steps share one state and build on each other. Clearing `name` leaves the rest of the
    /// type usable, so the encoded length is 2: one byte for the tag of `id` and one for its value,
    /// with nothing for `name`. In the last step `pb.state(nil)` returns the old state, which must
    /// be put back before the final decode can find the type again.
    /// </summary>
    [Fact]
    public void Changes_to_options_types_and_the_state_show_in_the_next_call()
    {
        using var s = new PbState();
        s.SetBytes("data", new Kestrel.Lua.Tests.Fixtures.Player { Id = 3, Name = "ann" }.ToByteArray());
        s.SetBytes("scalars", new Kestrel.Lua.Tests.Fixtures.Scalars { Color = Kestrel.Lua.Tests.Fixtures.Color.Green }.ToByteArray());
        // The same bytes are decoded three times with only the option changed in between; an
        // answer remembered from the first call would give GREEN where 2 is expected.
        Assert.Equal(new object?[] { "GREEN", 2L, "GREEN" }, s.Run("""
            local a = pb.decode('kestrel.game.Scalars', scalars).color
            pb.option('enum_as_value')
            local b = pb.decode('kestrel.game.Scalars', scalars).color
            pb.option('enum_as_name')
            return a, b, pb.decode('kestrel.game.Scalars', scalars).color
            """));

        // A field taken out of the type is no longer read or written.
        Assert.Equal(new object?[] { "ann", null, 2L }, s.Run("""
            local before = pb.decode('kestrel.game.Player', data).name
            pb.clear('kestrel.game.Player', 'name')
            return before, pb.decode('kestrel.game.Player', data).name, #pb.encode('kestrel.game.Player', {id = 3, name = 'x'})
            """));

        // A new current state knows none of the old one's types; going back finds them again.
        Assert.Equal(new object?[] { false, 3L }, s.Run("""
            local old = pb.state(nil)
            local ok = pcall(pb.decode, 'kestrel.game.Player', data)
            pb.state(old)
            return ok, pb.decode('kestrel.game.Player', data).id
            """));
    }

    /// <summary>
    /// Collection can start at any allocation, so a finalizer may run in the middle of an outer
    /// encode or decode. The 12,000 discarded tables make that likely. The inner message differs on
    /// purpose, with id 77 and a 300-character name, so anything leaking from it into the outer
    /// call shows as a wrong id, a wrong list length or different bytes.
    /// </summary>
    [Fact]
    public void Finalizers_that_encode_and_decode_during_calls_spoil_nothing()
    {
        using var s = new PbState();
        s.SetBytes("fixtures", PbState.Fixtures);
        s.SetBytes("data", new Kestrel.Lua.Tests.Fixtures.Player { Id = 5, Name = "bo", Scores = { 1, 2, 3 } }.ToByteArray());
        // `inner` and `want` are encoded before the first table with a finalizer exists, which
        // gives undisturbed values to compare with. `meta` already holds `__gc` when it is passed
        // to `setmetatable`; Lua marks an object for finalization only if the field is there at
        // that moment.
        Assert.Equal(true, s.Eval("""
            (function()
              assert(pb.load(fixtures))
              local inner = pb.encode('kestrel.game.Player', { id = 77, name = string.rep('z', 300), scores = { 9, 9, 9, 9 } })
              local meta = { __gc = function()
                local t = pb.decode('kestrel.game.Player', inner)
                assert(pb.encode('kestrel.game.Player', t) == inner)
              end }
              local want = pb.encode('kestrel.game.Player', { id = 5, name = 'bo', scores = { 1, 2, 3 } })
              for i = 1, 3000 do
                for _ = 1, 4 do setmetatable({}, meta) end
                local t = pb.decode('kestrel.game.Player', data)
                assert(t.id == 5 and t.name == 'bo' and #t.scores == 3, 'decoded ' .. tostring(t.id))
                local bytes = pb.encode('kestrel.game.Player', t)
                assert(bytes == want, 'encoded differently at round ' .. i)
              end
              return true
            end)()
            """));
    }

    /// <summary>
    /// The hook fires on function calls, and each time encodes a larger message with the same type
    /// while the outer loop encodes a small one. Buffers shared between the two would make the
    /// outer bytes differ from `want`.
    /// </summary>
    [Fact]
    public void A_debug_hook_that_encodes_while_a_table_is_read_spoils_nothing()
    {
        using var s = new PbState();
        s.SetBytes("fixtures", PbState.Fixtures);
        // `want` and `inner` are made before the hook is set. `busy` stops the hook from entering
        // itself. The loop runs under `pcall` so that the hook is removed even after a failure,
        // and only then is the outcome asserted. The check on `calls` matters: without it the test
        // would pass even if the hook had never run.
        Assert.Equal(true, s.Eval("""
            (function()
              assert(pb.load(fixtures))
              local big = { id = 77, name = string.rep('z', 300), items = { { id = 9, label = string.rep('y', 200) } } }
              local inner = pb.encode('kestrel.game.Player', big)
              local function msg() return { id = 5, name = 'bo', items = { { id = 1, label = 'a' }, { id = 2, label = 'b' } } } end
              local want = pb.encode('kestrel.game.Player', msg())
              local busy, calls = false, 0
              debug.sethook(function()
                if busy then return end
                busy = true
                calls = calls + 1
                assert(pb.encode('kestrel.game.Player', big) == inner)
                busy = false
              end, 'c')
              local ok, err = pcall(function()
                for i = 1, 200 do
                  local bytes = pb.encode('kestrel.game.Player', msg())
                  assert(bytes == want, 'encoded differently at round ' .. i)
                end
              end)
              debug.sethook()
              assert(ok, err)
              assert(calls > 0)
              return true
            end)()
            """));
    }

    /// <summary>
    /// Here the finalizer drops every type, loads them anew and switches the enum option both ways,
    /// so a call in progress may find its type replaced. The types and options end up the same as
    /// before, so the outer results must not change.
    /// </summary>
    [Fact]
    public void Finalizers_that_change_types_during_calls_spoil_nothing()
    {
        using var s = new PbState();
        // The bytes must stay reachable as a global, because each finalizer loads them again after
        // its `pb.clear()`; without that the next decode would find no type.
        s.SetBytes("fixtures", PbState.Fixtures);
        s.SetBytes("data", new Kestrel.Lua.Tests.Fixtures.Player { Id = 5, Name = "bo", Scores = { 1, 2, 3 } }.ToByteArray());
        Assert.Equal(true, s.Eval("""
            (function()
              local meta = { __gc = function() pb.clear() assert(pb.load(fixtures)) pb.option('enum_as_value') pb.option('enum_as_name') end }
              for i = 1, 3000 do
                setmetatable({}, meta)
                local t = pb.decode('kestrel.game.Player', data)
                assert(t.id == 5 and t.name == 'bo' and #t.scores == 3, 'decoded ' .. tostring(t.id))
                local back = pb.decode('kestrel.game.Player', pb.encode('kestrel.game.Player', t))
                assert(back.id == 5 and back.name == 'bo' and back.scores[3] == 3)
              end
              return true
            end)()
            """));
    }
}
