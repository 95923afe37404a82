using Google.Protobuf;
using KeraLua;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Writes a Lua table as a message. Fields go out in field-number order and map entries in key order,
/// so equal tables give equal bytes. Only raw table access is used: no metamethod, so no Lua code, runs.</summary>
sealed class PbEncoder
{
    const int MaxDepth = 100;

    // One buffer per nesting level: a nested message is written into the next level, then copied out with its length.
    readonly List<(MemoryStream Stream, CodedOutputStream Out)> m_levels = [];

    public void Encode(KeraLua.Lua lua, PbSchema schema, PbType type, int table)
    {
        var (stream, output) = Level(0);
        WriteMessage(lua, schema, type, table, output, 0);
        output.Flush();
        PbNative.PushBytes(lua, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    (MemoryStream Stream, CodedOutputStream Out) Level(int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels");
        while (m_levels.Count <= depth)
        {
            var s = new MemoryStream();
            m_levels.Add((s, new CodedOutputStream(s, leaveOpen: true)));
        }
        var level = m_levels[depth];
        level.Out.Flush();   // drops whatever a failed encode left behind
        level.Stream.SetLength(0);
        return level;
    }

    static ByteString Written((MemoryStream Stream, CodedOutputStream Out) level)
    {
        level.Out.Flush();
        return UnsafeByteOperations.UnsafeWrap(level.Stream.GetBuffer().AsMemory(0, (int)level.Stream.Length));
    }

    void WriteMessage(KeraLua.Lua lua, PbSchema schema, PbType type, int table, CodedOutputStream o, int depth)
    {
        if (!lua.CheckStack(8)) throw new PbException("Lua stack overflow while encoding");
        foreach (var f in type.ByNumber)
        {
            PbNative.PushBytes(lua, f.NameBytes);
            if (lua.RawGet(table) != LuaType.Nil)
            {
                var value = lua.GetTop();
                if (f.IsMap) WriteMap(lua, schema, f, value, o, depth);
                else if (f.Repeated) WriteRepeated(lua, schema, f, value, o, depth);
                else if (f.HasPresence || !IsZero(lua, schema, f, value)) WriteTagged(lua, schema, f, value, o, depth);
            }
            lua.Pop(1);
        }
    }

    void WriteTagged(KeraLua.Lua lua, PbSchema schema, PbField f, int value, CodedOutputStream o, int depth)
    {
        if (f.Type == Type.Group) throw new PbException($"group field '{f.Name}' is not supported");
        if (f.IsMessage)
        {
            var t = MessageType(lua, schema, f, value);
            var level = Level(depth + 1);
            WriteMessage(lua, schema, t, value, level.Out, depth + 1);
            o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(Written(level));
            return;
        }
        o.WriteTag(f.Number, f.WireType);
        WriteScalar(lua, schema, f, value, o);
    }

    void WriteRepeated(KeraLua.Lua lua, PbSchema schema, PbField f, int list, CodedOutputStream o, int depth)
    {
        ExpectTable(lua, f, list);
        if (!f.Packed)
        {
            for (long i = 1; lua.RawGetInteger(list, i) != LuaType.Nil; i++)
            {
                WriteTagged(lua, schema, f, lua.GetTop(), o, depth);
                lua.Pop(1);
            }
            lua.Pop(1);
            return;
        }
        var level = Level(depth + 1);
        var count = 0;
        for (long i = 1; lua.RawGetInteger(list, i) != LuaType.Nil; i++, count++)
        {
            WriteScalar(lua, schema, f, lua.GetTop(), level.Out);
            lua.Pop(1);
        }
        lua.Pop(1);
        if (count == 0) return;
        o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(Written(level));
    }

    void WriteMap(KeraLua.Lua lua, PbSchema schema, PbField f, int map, CodedOutputStream o, int depth)
    {
        ExpectTable(lua, f, map);
        var entry = schema.Find(f.TypeName!) ?? throw new PbException($"type '{f.TypeName}' does not exists");
        var keyField = entry.Field(1) ?? throw new PbException($"map entry '{entry.FullName}' has no key");
        var valueField = entry.Field(2) ?? throw new PbException($"map entry '{entry.FullName}' has no value");

        var keys = new List<MapKey>();
        lua.PushNil();
        while (lua.Next(map))
        {
            keys.Add(MapKey.From(lua, keyField, lua.GetTop() - 1));
            lua.Pop(1);
        }
        keys.Sort();

        foreach (var key in keys)
        {
            var level = Level(depth + 1);
            key.Push(lua);
            lua.PushCopy(-1);
            lua.RawGet(map);
            var keyIndex = lua.GetTop() - 1;
            // Entry fields follow the usual presence rule: proto3 leaves a zero key or value out.
            if (keyField.HasPresence || !IsZero(lua, schema, keyField, keyIndex))
                WriteTagged(lua, schema, keyField, keyIndex, level.Out, depth + 1);
            if (valueField.HasPresence || !IsZero(lua, schema, valueField, keyIndex + 1))
                WriteTagged(lua, schema, valueField, keyIndex + 1, level.Out, depth + 1);
            lua.Pop(2);
            o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(Written(level));
        }
    }

    static PbType MessageType(KeraLua.Lua lua, PbSchema schema, PbField f, int value)
    {
        ExpectTable(lua, f, value);
        return schema.Find(f.TypeName!) ?? throw new PbException($"type '{f.TypeName}' does not exists");
    }

    static void WriteScalar(KeraLua.Lua lua, PbSchema schema, PbField f, int value, CodedOutputStream o)
    {
        switch (f.Type)
        {
            case Type.Int32: o.WriteInt32(unchecked((int)PbLuaValue.Integer(lua, f, value))); break;
            case Type.Int64: o.WriteInt64(PbLuaValue.Integer(lua, f, value)); break;
            case Type.Uint32: o.WriteUInt32(unchecked((uint)PbLuaValue.Integer(lua, f, value))); break;
            case Type.Uint64: o.WriteUInt64(unchecked((ulong)PbLuaValue.Integer(lua, f, value))); break;
            case Type.Sint32: o.WriteSInt32(unchecked((int)PbLuaValue.Integer(lua, f, value))); break;
            case Type.Sint64: o.WriteSInt64(PbLuaValue.Integer(lua, f, value)); break;
            case Type.Fixed32: o.WriteFixed32(unchecked((uint)PbLuaValue.Integer(lua, f, value))); break;
            case Type.Fixed64: o.WriteFixed64(unchecked((ulong)PbLuaValue.Integer(lua, f, value))); break;
            case Type.Sfixed32: o.WriteSFixed32(unchecked((int)PbLuaValue.Integer(lua, f, value))); break;
            case Type.Sfixed64: o.WriteSFixed64(PbLuaValue.Integer(lua, f, value)); break;
            case Type.Float: o.WriteFloat((float)PbLuaValue.Number(lua, f, value)); break;
            case Type.Double: o.WriteDouble(PbLuaValue.Number(lua, f, value)); break;
            case Type.Bool: o.WriteBool(PbLuaValue.Boolean(lua, f, value)); break;
            case Type.String or Type.Bytes: o.WriteBytes(UnsafeByteOperations.UnsafeWrap(PbLuaValue.Bytes(lua, f, value))); break;
            case Type.Enum: o.WriteEnum(PbLuaValue.EnumNumber(lua, schema, f, value)); break;
            default: throw new PbException($"field '{f.Name}' of type {f.TypeLabel} is not a scalar");
        }
    }

    /// <summary>True for the zero value that a field without presence leaves out; false for anything else,
    /// including a value of the wrong kind, which the write then reports.</summary>
    static bool IsZero(KeraLua.Lua lua, PbSchema schema, PbField f, int value) => f.Type switch
    {
        Type.Float or Type.Double => lua.Type(value) == LuaType.Number && BitConverter.DoubleToInt64Bits(lua.ToNumber(value)) == 0,
        Type.Bool => lua.Type(value) == LuaType.Boolean && !lua.ToBoolean(value),
        Type.String or Type.Bytes => lua.Type(value) == LuaType.String && lua.RawLen(value) == 0,
        Type.Enum => PbLuaValue.TryEnumNumber(lua, schema, f, value) == 0,
        Type.Message or Type.Group => false,
        _ => lua.Type(value) == LuaType.Number && lua.IsInteger(value) && lua.ToInteger(value) == 0,
    };

    static void ExpectTable(KeraLua.Lua lua, PbField f, int value)
    {
        if (lua.Type(value) != LuaType.Table) throw PbLuaValue.Mismatch(lua, f, "table", value);
    }
}
