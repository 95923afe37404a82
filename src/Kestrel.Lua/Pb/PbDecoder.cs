using Google.Protobuf;
using KeraLua;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Reads a message into a new Lua table. Unknown fields, and known fields sent with a wire type they
/// cannot have, are skipped; repeated scalars are read packed or not, whatever the schema says. Nested messages
/// and strings are read in place from the one input array (an array-backed stream's position is an index into it).</summary>
static class PbDecoder
{
    const int MaxDepth = 100;

    /// <summary>Pushes the decoded table; throws <see cref="InvalidProtocolBufferException"/> or
    /// <see cref="PbException"/> for bad data, with the stack left to the caller to restore.</summary>
    public static void Decode(KeraLua.Lua lua, PbSchema schema, PbType type, byte[] data)
    {
        NewMessage(lua, schema, type);
        ReadMessage(lua, schema, type, new CodedInputStream(data), data, lua.GetTop(), 0);
    }

    static void NewMessage(KeraLua.Lua lua, PbSchema schema, PbType type)
    {
        lua.NewTable();
        PbDefaults.Fill(lua, schema, type, lua.GetTop());
    }

    static void ReadMessage(KeraLua.Lua lua, PbSchema schema, PbType type, CodedInputStream input, byte[] data, int table, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels");
        if (!lua.CheckStack(8)) throw new PbException("Lua stack overflow while decoding");
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var f = type.Field(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (f is null || f.Type == Type.Group) { input.SkipLastField(); continue; }

            if (f.IsMap)
            {
                if (wire != WireFormat.WireType.LengthDelimited) { input.SkipLastField(); continue; }
                SubTable(lua, f, table);
                ReadMapEntry(lua, schema, f, Nested(input, data), data, lua.GetTop(), depth);
                lua.Pop(1);
            }
            else if (f.Repeated)
            {
                var packed = wire == WireFormat.WireType.LengthDelimited && PbField.Packable(f.Type);
                if (!packed && wire != f.WireType) { input.SkipLastField(); continue; }
                SubTable(lua, f, table);
                var list = lua.GetTop();
                var n = lua.RawLen(list);
                if (packed)
                {
                    var block = Nested(input, data);
                    while (!block.IsAtEnd)
                    {
                        PushScalar(lua, schema, f, block, data);
                        lua.RawSetInteger(list, ++n);
                    }
                }
                else
                {
                    PushValue(lua, schema, f, input, data, depth);
                    lua.RawSetInteger(list, ++n);
                }
                lua.Pop(1);
            }
            else
            {
                if (wire != f.WireType) { input.SkipLastField(); continue; }
                if (f.OneofIndex >= 0) SelectOneof(lua, type, f, table);
                PbNative.PushBytes(lua, f.NameBytes);
                if (f.IsMessage)
                {
                    // A message sent twice is merged, as protobuf parsers do.
                    lua.PushCopy(-1);
                    if (lua.RawGet(table) != LuaType.Table)
                    {
                        lua.Pop(1);
                        NewMessage(lua, schema, Resolve(schema, f));
                    }
                    ReadMessage(lua, schema, Resolve(schema, f), Nested(input, data), data, lua.GetTop(), depth + 1);
                }
                else PushScalar(lua, schema, f, input, data);
                lua.RawSet(table);
            }
        }
    }

    /// <summary>Clears the other members of the field's oneof and names the field under the oneof's name.</summary>
    static void SelectOneof(KeraLua.Lua lua, PbType type, PbField f, int table)
    {
        foreach (var other in type.Fields)
        {
            if (other.OneofIndex != f.OneofIndex || other == f) continue;
            PbNative.PushBytes(lua, other.NameBytes);
            lua.PushNil();
            lua.RawSet(table);
        }
        lua.PushString(f.OneofName);
        PbNative.PushBytes(lua, f.NameBytes);
        lua.RawSet(table);
    }

    static void ReadMapEntry(KeraLua.Lua lua, PbSchema schema, PbField f, CodedInputStream input, byte[] data, int map, int depth)
    {
        var entry = Resolve(schema, f);
        var keyField = entry.Field(1) ?? throw new PbException($"map entry '{entry.FullName}' has no key");
        var valueField = entry.Field(2) ?? throw new PbException($"map entry '{entry.FullName}' has no value");
        var top = lua.GetTop();
        PbDefaults.Push(lua, schema, keyField);
        if (valueField.IsMessage) NewMessage(lua, schema, Resolve(schema, valueField));
        else PbDefaults.Push(lua, schema, valueField);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field is null || WireFormat.GetTagWireType(tag) != field.WireType) { input.SkipLastField(); continue; }
            if (field == keyField)
            {
                PushScalar(lua, schema, keyField, input, data);
                lua.Replace(top + 1);
            }
            else if (valueField.IsMessage) ReadMessage(lua, schema, Resolve(schema, valueField), Nested(input, data), data, top + 2, depth + 1);
            else
            {
                PushScalar(lua, schema, valueField, input, data);
                lua.Replace(top + 2);
            }
        }
        lua.RawSet(map);
    }

    static void PushValue(KeraLua.Lua lua, PbSchema schema, PbField f, CodedInputStream input, byte[] data, int depth)
    {
        if (!f.IsMessage) { PushScalar(lua, schema, f, input, data); return; }
        var t = Resolve(schema, f);
        NewMessage(lua, schema, t);
        ReadMessage(lua, schema, t, Nested(input, data), data, lua.GetTop(), depth + 1);
    }

    static void PushScalar(KeraLua.Lua lua, PbSchema schema, PbField f, CodedInputStream input, byte[] data)
    {
        switch (f.Type)
        {
            case Type.Int32: lua.PushInteger(input.ReadInt32()); break;
            case Type.Int64: lua.PushInteger(input.ReadInt64()); break;
            case Type.Uint32: lua.PushInteger(input.ReadUInt32()); break;
            case Type.Uint64: lua.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case Type.Sint32: lua.PushInteger(input.ReadSInt32()); break;
            case Type.Sint64: lua.PushInteger(input.ReadSInt64()); break;
            case Type.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case Type.Fixed64: lua.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case Type.Sfixed32: lua.PushInteger(input.ReadSFixed32()); break;
            case Type.Sfixed64: lua.PushInteger(input.ReadSFixed64()); break;
            case Type.Float: lua.PushNumber(input.ReadFloat()); break;
            case Type.Double: lua.PushNumber(input.ReadDouble()); break;
            case Type.Bool: lua.PushBoolean(input.ReadBool()); break;
            case Type.String or Type.Bytes:
                var (start, length) = Payload(input, data);
                PbNative.PushBytes(lua, data.AsSpan(start, length));
                break;
            case Type.Enum: PbDefaults.PushEnumValue(lua, schema.Find(f.TypeName!), input.ReadEnum()); break;
            default: throw new PbException($"field '{f.Name}' of type {f.TypeLabel} is not a scalar");
        }
    }

    /// <summary>The payload of the length-delimited field whose tag was just read, as a range of the input array.</summary>
    static (int Start, int Length) Payload(CodedInputStream input, byte[] data)
    {
        var at = (int)input.Position;
        input.SkipLastField();   // checks the length against the end of the enclosing message
        var end = (int)input.Position;
        while (data[at++] >= 0x80) { }
        return (at, end - at);
    }

    static CodedInputStream Nested(CodedInputStream input, byte[] data)
    {
        var (start, length) = Payload(input, data);
        return new CodedInputStream(data, start, length);
    }

    /// <summary>Pushes the table stored under the field's name, creating it when absent.</summary>
    static void SubTable(KeraLua.Lua lua, PbField f, int table)
    {
        PbNative.PushBytes(lua, f.NameBytes);
        if (lua.RawGet(table) == LuaType.Table) return;
        lua.Pop(1);
        lua.NewTable();
        PbNative.PushBytes(lua, f.NameBytes);
        lua.PushCopy(-2);
        lua.RawSet(table);
    }

    static PbType Resolve(PbSchema schema, PbField f) =>
        schema.Find(f.TypeName!) ?? throw new PbException($"type '{f.TypeName}' does not exists");
}
