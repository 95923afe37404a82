/*
 * Exercises the schema side of pb: loading a descriptor set, asking for types, fields, enum values
 * and defaults, and clearing them again. Lua's multiple results and unordered tables are mostly
 * flattened into one joined string, sorted where iteration order is not being tested, so that one
 * assertion covers them. Each test creates its own PbState, because types belong to a Lua state
 * and some tests remove them.
 */
namespace Kestrel.Lua.Tests.Pb;

public sealed class PbReflectionTests
{
    /// <summary>
    /// The names are sorted because the tests do not rely on the order of pb.types(). This is a run
    /// of statements and not an expression, so it has to be wrapped in a function before Eval can
    /// take it.
    /// </summary>
    const string CollectTypes = "local r = {} for name, base, kind in pb.types() do r[#r + 1] = name .. ' ' .. base .. ' ' .. kind end table.sort(r) return table.concat(r, ';')";

    [Fact]
    public void Load_reports_success_with_the_position_past_the_end_and_can_be_repeated()
    {
        using var s = new PbState(loadFixtures: false);
        s.SetBytes("fixtures", PbState.Fixtures);
        // The second value is the 1-based position after the last byte, so n bytes give n + 1 and
        // the empty string below gives 1. Lua integers come back as long, hence the cast.
        Assert.Equal(new object?[] { true, (long)PbState.Fixtures.Length + 1 }, s.Run("return pb.load(fixtures)"));
        Assert.Equal(new object?[] { true, (long)PbState.Fixtures.Length + 1 }, s.Run("return pb.load(fixtures)"));
        Assert.Equal(new object?[] { true, 1L }, s.Run("return pb.load('')"));
    }

    /// <summary>
    /// A name is found with or without its leading dot, and the full name in the answer has the dot
    /// in both cases. CountsEntry is the entry type behind the map field counts, which is why its
    /// kind is "map" and not "message".
    /// </summary>
    [Theory]
    [InlineData("kestrel.game.Player", ".kestrel.game.Player", "Player", "message")]
    [InlineData(".kestrel.game.Player", ".kestrel.game.Player", "Player", "message")]
    [InlineData("kestrel.game.Player.CountsEntry", ".kestrel.game.Player.CountsEntry", "CountsEntry", "map")]
    [InlineData(".kestrel.game.Color", ".kestrel.game.Color", "Color", "enum")]
    [InlineData("kestrel.legacy.Ledger.Kind", ".kestrel.legacy.Ledger.Kind", "Kind", "enum")]
    [InlineData("kestrel.common.Stamp", ".kestrel.common.Stamp", "Stamp", "message")]
    public void Type_gives_full_name_base_name_and_kind(string asked, string name, string basename, string kind)
    {
        using var s = new PbState();
        Assert.Equal(new object?[] { name, basename, kind }, s.Run($"return pb.type('{asked}')"));
    }

    [Fact]
    public void Types_lists_every_loaded_type_once()
    {
        using var s = new PbState();
        // An unknown type gives no values at all, not a nil. Eval would show null for both, so the
        // count from select is checked.
        Assert.Equal(0L, s.Eval("select('#', pb.type('kestrel.game.Nope'))"));
        Assert.Equal(string.Join(';', new[]
        {
            ".kestrel.common.Stamp Stamp message", ".kestrel.game.Color Color enum", ".kestrel.game.Inner Inner message",
            ".kestrel.game.Player Player message", ".kestrel.game.Player.ByIdEntry ByIdEntry map",
            ".kestrel.game.Player.CountsEntry CountsEntry map", ".kestrel.game.Scalars Scalars message",
            ".kestrel.editions.Tuned Tuned message", ".kestrel.legacy.Ledger Ledger message", ".kestrel.legacy.Ledger.Kind Kind enum",
        }.Order(StringComparer.Ordinal)), s.Eval($"(function() {CollectTypes} end)()"));
    }

    /// <summary>
    /// The columns are name, number, type, default and label, followed by the oneof's name and
    /// index only when the field is in one. The proto3 optional field maybe shows up in a oneof of
    /// its own, _maybe, at index 1 after choice at 0. An unknown field gives no values, so the
    /// joined string is empty.
    /// </summary>
    [Theory]
    [InlineData("'kestrel.game.Player', 'name'", "name|2|string|nil|optional")]
    [InlineData("'kestrel.game.Player', 4", "scores|4|int32|nil|packed")]
    [InlineData("'kestrel.game.Player', 'tags'", "tags|5|string|nil|repeated")]
    [InlineData("'kestrel.game.Player', 'deltas'", "deltas|13|sint64|nil|repeated")]
    [InlineData("'kestrel.game.Player', 'counts'", "counts|7|.kestrel.game.Player.CountsEntry|nil|repeated")]
    [InlineData("'kestrel.game.Player', 'detail'", "detail|11|.kestrel.game.Inner|nil|optional|choice|0")]
    [InlineData("'kestrel.game.Player', 'maybe'", "maybe|12|int32|nil|optional|_maybe|1")]
    [InlineData("'kestrel.game.Player', 16", "friend|16|.kestrel.game.Player|nil|optional")]
    [InlineData("'kestrel.legacy.Ledger', 'id'", "id|1|int32|nil|optional")]
    [InlineData("'kestrel.legacy.Ledger', 'kind'", "kind|4|.kestrel.legacy.Ledger.Kind|B|optional")]
    [InlineData("'kestrel.legacy.Ledger', 'plain_nums'", "plain_nums|6|int32|nil|repeated")]
    [InlineData("'kestrel.legacy.Ledger', 'packed_nums'", "packed_nums|5|int32|nil|packed")]
    [InlineData("'kestrel.game.Player', 'nope'", "")]
    [InlineData("'kestrel.game.Player', 99", "")]
    public void Field_describes_one_field_by_name_or_number(string args, string expected)
    {
        using var s = new PbState();
        // select('#', ...) counts nil values too, where the length of a table with holes could
        // stop short. tostring is needed because table.concat does not accept nil.
        Assert.Equal(expected, s.Eval($"(function(...) local r = {{}} for i = 1, select('#', ...) do r[i] = tostring((select(i, ...))) end return table.concat(r, '|') end)(pb.field({args}))"));
    }

    [Fact]
    public void Fields_iterates_in_declaration_order_with_the_same_values_as_field()
    {
        using var s = new PbState();
        Assert.Equal("i32 1 int32;i64 2 int64;u32 3 uint32;u64 4 uint64;s32 5 sint32;s64 6 sint64;f32 7 fixed32;f64 8 fixed64;" +
                     "sf32 9 sfixed32;sf64 10 sfixed64;fl 11 float;db 12 double;b 13 bool;s 14 string;by 15 bytes;color 16 .kestrel.game.Color",
            s.Eval("(function() local r = {} for name, number, type in pb.fields('kestrel.game.Scalars') do r[#r + 1] = name .. ' ' .. number .. ' ' .. type end return table.concat(r, ';') end)()"));
        // All seven values are compared for each field, and the first mismatch returns false. The
        // iteration asks with a leading dot and the lookup without one, so both spellings must
        // reach the same type.
        Assert.Equal(true, s.Eval("""
            (function()
              for name, number, type, default, label, oneof, index in pb.fields('.kestrel.game.Player') do
                local n2, num2, t2, d2, l2, o2, i2 = pb.field('kestrel.game.Player', name)
                if n2 ~= name or num2 ~= number or t2 ~= type or d2 ~= default or l2 ~= label or o2 ~= oneof or i2 ~= index then return false end
              end
              return true
            end)()
            """));
    }

    /// <summary>
    /// The second argument picks the direction: a name gives its number, a number gives its name.
    /// An unknown name or number gives null, and the expected value is an object so that it can
    /// hold a long or a string.
    /// </summary>
    [Theory]
    [InlineData("'kestrel.game.Color', 'GREEN'", 2L)]
    [InlineData("'.kestrel.game.Color', 1", "RED")]
    [InlineData("'kestrel.game.Color', 0", "COLOR_NONE")]
    [InlineData("'kestrel.legacy.Ledger.Kind', 'B'", 2L)]
    [InlineData("'kestrel.game.Color', 'BLUE'", null)]
    [InlineData("'kestrel.game.Color', 7", null)]
    public void Enum_maps_names_to_numbers_and_back(string args, object? expected)
    {
        using var s = new PbState();
        Assert.Equal(expected, s.Eval($"pb.enum({args})"));
    }

    /// <summary>
    /// In the proto2 part, the expected blob is the C# spelling of the text a\001\\, so the escapes
    /// stay as characters and are not turned into bytes. The three nulls are the fields first, flag
    /// and id, which get no entry, not even a zero.
    /// </summary>
    [Fact]
    public void Defaults_gives_every_singular_scalar_outside_a_oneof()
    {
        using var s = new PbState();
        // __index is skipped because it holds the table itself, whose printed address differs
        // between runs. Sorting removes the dependence on the order of pairs. tostring keeps Lua's
        // number kinds apart, so a float default shows as 0.0 and an integer one as 0.
        const string List = "(function(t) local r = {} for k, v in pairs(t) do if k ~= '__index' then r[#r + 1] = k .. '=' .. tostring(v) end end table.sort(r) return table.concat(r, ';') end)";
        Assert.Equal("b=false;by=;color=COLOR_NONE;db=0.0;f32=0;f64=0;fl=0.0;i32=0;i64=0;s32=0;s64=0;s=;sf32=0;sf64=0;u32=0;u64=0",
            s.Eval($"{List}(pb.defaults('kestrel.game.Scalars'))"));
        // Oneof members, proto3 optional fields among them, have no default.
        Assert.Equal("id=0;name=", s.Eval($"{List}(pb.defaults('kestrel.game.Player'))"));
        // proto2: only declared defaults, the text as declared.
        Assert.Equal(new object?[] { "anon", 7L, "B", 0.5, "a\\001\\\\", null, null, null },
            s.Run("local t = pb.defaults('kestrel.legacy.Ledger') return t.name, t.level, t.kind, t.ratio, t.blob, t.first, t.flag, t.id"));
        // The table is cached, with itself as __index.
        Assert.Equal(true, s.Eval("pb.defaults('kestrel.game.Inner') == pb.defaults('kestrel.game.Inner') and pb.defaults('kestrel.game.Inner').__index == pb.defaults('kestrel.game.Inner')"));
    }

    [Fact]
    public void Clear_drops_one_type_or_all_of_them()
    {
        using var s = new PbState();
        // The steps build on each other: drop one type, look at what is left, drop the rest, then
        // load again. Their order matters, as the later counts depend on the earlier clears.
        s.Run("pb.clear('kestrel.game.Inner')");
        Assert.Null(s.Eval("pb.type('kestrel.game.Inner')"));
        Assert.Equal(".kestrel.game.Player", s.Eval("pb.type('kestrel.game.Player')"));
        // A field of a deleted type is left out.
        Assert.Equal("", s.Eval("pb.encode('kestrel.game.Player', {inner = {}})"));
        // The fixtures hold ten types, as the list in Types_lists_every_loaded_type_once shows, so
        // nine remain once Inner is gone.
        Assert.Equal(9L, s.Eval("(function() local n = 0 for _ in pb.types() do n = n + 1 end return n end)()"));
        s.Run("pb.clear()");
        Assert.Equal(0L, s.Eval("(function() local n = 0 for _ in pb.types() do n = n + 1 end return n end)()"));
        // The global fixtures was set by the PbState constructor and is not touched by pb.clear,
        // so the same bytes can be loaded again. The round trip that follows shows that the types
        // are usable, not just listed.
        s.Run("assert(pb.load(fixtures))");
        Assert.Equal(3L, s.Eval("pb.decode('kestrel.game.Inner', pb.encode('kestrel.game.Inner', {id = 3})).id"));
    }

    [Fact]
    public void Each_lua_state_has_its_own_types()
    {
        using var loaded = new PbState();
        using var empty = new PbState(loadFixtures: false);
        Assert.Equal(".kestrel.game.Inner", loaded.Eval("pb.type('kestrel.game.Inner')"));
        Assert.Null(empty.Eval("pb.type('kestrel.game.Inner')"));
        // Opening the module again in the same state shares its types.
        loaded.Run("package.loaded.pb = nil");
        // With its package.loaded entry gone, require gives a new module table, so comparing it
        // with the old global pb is false. The type is still found, which shows that types are
        // tied to the state and not to the table. The parentheses around the type call keep the
        // first of its three values, so the array has two entries.
        Kestrel.Lua.Pb.PbModule.Register(loaded.Lua);
        Assert.Equal(new object?[] { false, ".kestrel.game.Inner" }, loaded.Run("return require('pb') == pb, (require('pb').type('kestrel.game.Inner'))"));
        Assert.Empty(loaded.Log.Errors);
    }
}
