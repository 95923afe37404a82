/*
 * Checks pb results by running short Lua snippets against a descriptor set assembled in memory and
 * comparing the first result, as text, with an expected string. `Schema` is serialized once; each
 * theory case then gets its own `PbState`, receives those bytes as the Lua global `schema`, loads
 * them, and runs the snippet behind the Lua helpers in `Dump`. A case may therefore clear types or
 * set defaults without disturbing the next one. A second test feeds `pb.load` small sets holding
 * an incomplete extension and expects them to be refused.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>Results scripts written against lua-protobuf rely on, from Lua through the host, on a schema built
/// here: a proto2 file with an extension, an aliased enum and a field of a type never defined, and a proto3 file
/// with lists and maps.</summary>
public sealed class PbLuaProtobufTests
{
    /// <summary>
    /// Sets only what the caller passes, because presence is part of what is tested: `plain` gets a
    /// default of "3" and shows up in `pb.defaults('t.P2')`, while fields built without `def` must
    /// not appear there.
    /// </summary>
    static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null, string? def = null, bool? packed = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // The generated setters throw on null, so an omitted argument has to skip the assignment.
        if (typeName is not null) f.TypeName = typeName;
        if (def is not null) f.DefaultValue = def;
        // Null means no options at all, which differs from an explicit false. `packs` needs the
        // explicit true because proto2 lists are unpacked unless told otherwise.
        if (packed is { } p) f.Options = new FieldOptions { Packed = p };
        return f;
    }

    /// <summary>
    /// On the wire a map is a repeated message with the key as field 1 and the value as field 2.
    /// `MapEntry` is what marks such a message as a map rather than a list, and the field must name
    /// it by its full nested name, such as `.t.P3.M1Entry`.
    /// </summary>
    static DescriptorProto Entry(string name, Type key, Type value) => new()
    {
        Name = name, Options = new MessageOptions { MapEntry = true },
        Field = { Field("key", 1, key), Field("value", 2, value) },
    };

    /// <summary>
    /// The set is only serialized, never linked by the .NET reflection classes, so a reference to
    /// the undefined `.t.Missing` causes no failure here. The descriptor schema itself goes in
    /// first because t2.proto extends `.google.protobuf.FieldOptions` and one case encodes that
    /// type by name.
    /// </summary>
    static readonly byte[] Schema = new FileDescriptorSet
    {
        File =
        {
            DescriptorReflection.Descriptor.ToProto(),
            new FileDescriptorProto
            {
                Name = "t2.proto", Package = "t", Syntax = "proto2",
                MessageType =
                {
                    new DescriptorProto
                    {
                        // Field numbers fix the bytes used in the cases: `plain` is number 5 with
                        // a varint, so its tag is 5 * 8 + 0 = 40, and `packs` as a packed block is
                        // 1 * 8 + 2 = 10. The extension `ext` uses 100, the first number of the
                        // range below, whose end is exclusive.
                        Name = "P2",
                        Field = { Field("packs", 1, Type.Int32, Label.Repeated, packed: true), Field("name", 2, Type.String),
                                  Field("sub", 3, Type.Message, typeName: ".t.Sub"), Field("gone", 4, Type.Message, typeName: ".t.Missing"),
                                  Field("plain", 5, Type.Int32, def: "3"), Field("flag", 6, Type.Bool) },
                        ExtensionRange = { new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 } },
                    },
                    new DescriptorProto { Name = "Sub", Field = { Field("x", 1, Type.Int32) } },
                    new DescriptorProto { Name = "WithEnum", Field = { Field("a", 1, Type.Enum, typeName: ".t.Alias") } },
                    new DescriptorProto { Name = "NoType", Field = { new FieldDescriptorProto { Name = "f", Number = 1 } } },
                },
                EnumType =
                {
                    new EnumDescriptorProto
                    {
                        // ONE and FIRST share number 1. The cases expect both names to give 1, but
                        // number 1 to give FIRST, the later declaration, so the order of these
                        // values matters.
                        Name = "Alias", Options = new EnumOptions { AllowAlias = true },
                        Value = { new EnumValueDescriptorProto { Name = "ZERO", Number = 0 }, new EnumValueDescriptorProto { Name = "ONE", Number = 1 },
                                  new EnumValueDescriptorProto { Name = "FIRST", Number = 1 }, new EnumValueDescriptorProto { Name = "TWO", Number = 2 } },
                    },
                },
                Extension =
                {
                    new FieldDescriptorProto { Name = "ext", Number = 100, Type = Type.Int32, Label = Label.Optional, Extendee = ".t.P2" },
                    new FieldDescriptorProto { Name = "tag", Number = 50000, Type = Type.String, Label = Label.Optional, Extendee = ".google.protobuf.FieldOptions" },
                },
            },
            new FileDescriptorProto
            {
                Name = "t3.proto", Package = "t", Syntax = "proto3",
                MessageType =
                {
                    new DescriptorProto
                    {
                        // Neither list sets a packed option: proto3 packs numeric lists by default
                        // and strings cannot be packed. Unlike in `P2`, the lists and maps here
                        // are expected as empty tables even when the input has no bytes.
                        Name = "P3",
                        Field = { Field("intList", 1, Type.Int32, Label.Repeated), Field("nopacks", 2, Type.String, Label.Repeated),
                                  Field("m1", 3, Type.Message, Label.Repeated, ".t.P3.M1Entry"), Field("m2", 4, Type.Message, Label.Repeated, ".t.P3.M2Entry") },
                        NestedType = { Entry("M1Entry", Type.String, Type.Int32), Entry("M2Entry", Type.Int32, Type.Int32) },
                    },
                },
            },
        },
    }.ToByteArray();

    /// <summary>
    /// `dump` sorts keys by their text, so the result does not depend on the order of `pairs`, and
    /// skips `__index`, which would otherwise show up in tables that serve as metatables. `all`
    /// counts with `select('#')`, so a nil in the middle prints as "nil" and no results at all give
    /// an empty string. `err` returns the error message, or "no error" when the call succeeds.
    /// </summary>
    const string Dump = """
        local function dump(v)
          if type(v) ~= 'table' then return tostring(v) end
          local keys = {}
          for k in pairs(v) do if k ~= '__index' then keys[#keys + 1] = k end end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for i, k in ipairs(keys) do keys[i] = tostring(k) .. '=' .. dump(v[k]) end
          return '{' .. table.concat(keys, ',') .. '}'
        end
        local function all(...) local r = {} for i = 1, select('#', ...) do r[i] = tostring((select(i, ...))) end return table.concat(r, ' ') end
        local function err(f, ...) local ok, e = pcall(f, ...) return ok and 'no error' or e end
        """;

    /// <summary>
    /// Backslash numbers are Lua decimal escapes. In '\40\1\152\6', 40 and 1 set `plain` to 1; 152
    /// and 6 form the tag 24 + 6 * 128 = 792, which is field 99 as a varint. That field is unknown
    /// and its value is missing, yet the expected result keeps `plain`; the same damage in a known
    /// field is an error. Positions from `pb.load` count from 1, so a full read gives length + 1,
    /// and two extra bytes in front give length + 3.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "1 empty proto3 lists and maps are tables", "dump(pb.decode('t.P3', ''))", "{intList={},m1={},m2={},nopacks={}}" },
        { "1 one map entry leaves the other map empty", "dump(pb.decode('t.P3', pb.encode('t.P3', {m1 = {a = 1}})))", "{intList={},m1={a=1},m2={},nopacks={}}" },
        { "2 empty proto2 packed list is written", "pb.tohex(pb.encode('t.P2', {packs = {}}))", "0A 00" },
        { "2 and decodes back as a table", "dump(pb.decode('t.P2', pb.encode('t.P2', {packs = {}})))", "{packs={}}" },
        { "2 proto3 leaves it out", "pb.tohex(pb.encode('t.P3', {intList = {}}))", "" },
        { "3 junk after the known fields", "dump(pb.decode('t.P2', '\\40\\1\\255'))", "{plain=1}" },
        { "3 data ending inside an unknown field", "dump(pb.decode('t.P2', '\\40\\1\\152\\6'))", "{plain=1}" },
        { "3 bad varint in a known field", "err(pb.decode, 't.P2', '\\40\\255')", "invalid varint value at offset 2" },
        { "3 wrong wire type", "err(pb.decode, 't.P2', '\\16\\1')", "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint" },
        { "3 unfinished bytes", "err(pb.decode, 't.P2', '\\18\\10')", "unfinished bytes (len 10 at offset 3)" },
        { "4 string field given a boolean", "err(pb.encode, 't.P2', {name = true})", "bad argument #2 to 'encode' (string expected for field 'name', got boolean)" },
        { "4 defaults of no type", "err(pb.defaults, '-invalid-type-')", "bad argument #1 to 'defaults' (type not found)" },
        { "4 bool takes any value", "pb.tohex(pb.encode('t.P2', {flag = 0}))", "30 01" },
        { "5 never loaded type encodes empty", "pb.tohex(pb.encode('t.P2', {gone = {x = 1}}))", "22 00" },
        { "5 and decodes to an empty table", "dump(pb.decode('t.P2', '\\34\\2\\8\\1'))", "{gone={}}" },
        { "5 cleared type is left out", "pb.clear('t.Sub') return pb.tohex(pb.encode('t.P2', {sub = {x = 1}})) .. dump(pb.decode('t.P2', '\\26\\2\\8\\1'))", "{}" },
        { "5 loading again revives it", "pb.clear('t.Sub') assert(pb.load(schema)) return pb.tohex(pb.encode('t.P2', {sub = {x = 1}}))", "1A 02 08 01" },
        { "6 extension encodes", "pb.tohex(pb.encode('t.P2', {ext = 7}))", "A0 06 07" },
        { "6 extension decodes", "dump(pb.decode('t.P2', '\\160\\6\\7'))", "{ext=7}" },
        { "6 extension is a field", "all(pb.field('t.P2', 'ext'))", "ext 100 int32 nil optional" },
        { "6 extension is listed", "(function() local r = {} for n in pb.fields('t.P2') do r[#r + 1] = n end return table.concat(r, ',') end)()", "packs,name,sub,gone,plain,flag,ext" },
        { "6 custom option decodes", "dump(pb.decode('.google.protobuf.FieldOptions', pb.encode('.google.protobuf.FieldOptions', {packed = true, tag = 'x'})))", "{packed=true,tag=x}" },
        { "7 alias decodes to the last name", "pb.decode('t.WithEnum', '\\8\\1').a .. ' ' .. pb.enum('t.Alias', 1) .. ' ' .. pb.enum('t.Alias', 'ONE')", "FIRST FIRST 1" },
        { "8 fields of an enum", "(function() local r = {} for n, v, t in pb.fields('t.Alias') do r[#r + 1] = n .. '=' .. v .. t end return table.concat(r, ',') end)()", "ZERO=0.t.Alias,ONE=1.t.Alias,FIRST=1.t.Alias,TWO=2.t.Alias" },
        { "9 only declared proto2 defaults", "dump(pb.defaults('t.P2'))", "{plain=3}" },
        { "9 defaults with a table sets it", "local t = {plain = 9} pb.defaults('t.P2', t) return tostring(pb.defaults('t.P2') == t)", "true" },
        { "10 clear one field", "pb.clear('t.P2', 'name') return all(pb.field('t.P2', 'name')) .. '|' .. all(pb.type('t.P2')) .. '|' .. all(pb.field('t.P2', 5))", "|.t.P2 P2 message|plain 5 int32 3 optional" },
        { "10 clear one field by number", "pb.clear('t.P2', 1) return dump(pb.decode('t.P2', '\\10\\1\\1'))", "{}" },
        { "11 decode into a table", "local t = {keep = 1, packs = {7}} local r = pb.decode('t.P2', '\\40\\5\\10\\1\\8', t) return tostring(r == t) .. dump(t)", "true{keep=1,packs={1=7,2=8},plain=5}" },
        { "12 malformed set stops at an offset", "all(pb.load('\\16\\255\\255\\1\\10\\2\\18\\3'))", "false 8" },
        { "12 empty and unreadable tags load nothing", "all(pb.load('')) .. ' ' .. all(pb.load('\\255'))", "true 1 true 1" },
        { "12 unknown fields of a set are skipped", "all(pb.load('\\16\\1' .. schema))", "true " + (Schema.Length + 3) },
        { "12 a field with no type", "all(pb.field('t.NoType', 'f'))", "f 1 <unknown> nil optional" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Gives_lua_protobufs_results(string name, string code, string expected)
    {
        using var s = new PbState(loadFixtures: false);
        s.SetBytes("schema", Schema);
        // Most cases are bare expressions and need a `return`. Those opening with `local ` or
        // `pb.clear(` are statement lists carrying their own; a case opening with any other
        // statement would become a syntax error unless its prefix is added here.
        var chunk = code.StartsWith("local ", StringComparison.Ordinal) || code.StartsWith("pb.clear(", StringComparison.Ordinal) ? code : "return " + code;
        // Loaded in a run of its own, before the case, so that a case which clears a type starts
        // from the full schema. The assert turns a false result into a Lua error.
        s.Run("assert(pb.load(schema))");
        // The helpers are Lua locals, so they must sit in the same chunk as the case. Only the
        // first result is compared, which is why cases join several values into one string.
        var got = s.Run(Dump + "\n" + chunk)[0]?.ToString();
        Assert.True(expected == got, $"{name}: {got}");
    }

    /// <summary>
    /// Each of the two descriptors lacks just one of the required parts, so neither refusal can be
    /// put down to the other.
    /// </summary>
    [Fact]
    public void An_extension_without_a_name_or_extendee_is_refused()
    {
        foreach (var bad in new[] { new FieldDescriptorProto { Number = 5, Type = Type.Int32, Extendee = ".t.P2" },
                                    new FieldDescriptorProto { Name = "x", Number = 5, Type = Type.Int32 } })
        {
            var set = new FileDescriptorSet { File = { new FileDescriptorProto { Name = "e.proto", Package = "e", Extension = { bad } } } }.ToByteArray();
            using var s = new PbState(loadFixtures: false);
            s.SetBytes("set", set);
            // The position is one past the last byte: the bytes themselves parse to the end, and
            // it is the content that is refused. Compare the malformed set in `Cases`, which stops
            // at offset 8.
            Assert.Equal(new object?[] { false, (long)set.Length + 1 }, s.Run("return pb.load(set)"));
        }
    }
}
