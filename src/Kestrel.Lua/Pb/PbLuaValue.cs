using KeraLua;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Reads one Lua value as the scalar a field needs, or says why it cannot.</summary>
static class PbLuaValue
{
    public static PbException Mismatch(KeraLua.Lua lua, PbField f, string expected, int value) =>
        new($"type mismatch for field '{f.Name}', {expected} expected for type {f.TypeLabel}, got {lua.TypeName(lua.Type(value))}");

    /// <summary>Integers, floats with an integral value, and numeric strings, as Lua converts them.</summary>
    public static long Integer(KeraLua.Lua lua, PbField f, int value)
    {
        var t = lua.Type(value);
        if (t is LuaType.Number or LuaType.String)
        {
            if (lua.ToIntegerX(value) is { } n) return n;
        }
        throw Mismatch(lua, f, "integer", value);
    }

    public static double Number(KeraLua.Lua lua, PbField f, int value)
    {
        var t = lua.Type(value);
        if (t is LuaType.Number or LuaType.String)
        {
            if (lua.ToNumberX(value) is { } n) return n;
        }
        throw Mismatch(lua, f, "number", value);
    }

    public static bool Boolean(KeraLua.Lua lua, PbField f, int value) =>
        lua.Type(value) == LuaType.Boolean ? lua.ToBoolean(value) : throw Mismatch(lua, f, "boolean", value);

    public static byte[] Bytes(KeraLua.Lua lua, PbField f, int value)
    {
        var t = lua.Type(value);
        if (t == LuaType.String) return lua.ToBuffer(value, false);
        if (t == LuaType.Number)
        {
            // Converted on a copy: lua_tolstring rewrites the slot it reads.
            lua.PushCopy(value);
            var b = lua.ToBuffer(-1, false);
            lua.Pop(1);
            return b;
        }
        throw Mismatch(lua, f, "string", value);
    }

    public static int EnumNumber(KeraLua.Lua lua, PbSchema schema, PbField f, int value)
    {
        if (lua.Type(value) == LuaType.String)
        {
            var name = lua.ToString(value, false);
            var e = schema.Find(f.TypeName!);
            if (e is not null && e.TryValue(name, out var n)) return n;
            throw new PbException($"can not encode unknown enum '{name}' at field '{f.Name}'");
        }
        if (lua.Type(value) == LuaType.Number)
        {
            if (lua.ToIntegerX(value) is { } n) return unchecked((int)n);
        }
        throw Mismatch(lua, f, "string or integer", value);
    }

    public static int? TryEnumNumber(KeraLua.Lua lua, PbSchema schema, PbField f, int value)
    {
        if (lua.Type(value) == LuaType.String)
            return schema.Find(f.TypeName!) is { } e && e.TryValue(lua.ToString(value, false), out var n) ? n : null;
        if (lua.Type(value) == LuaType.Number && lua.IsInteger(value)) return unchecked((int)lua.ToInteger(value));
        return null;
    }
}

/// <summary>A map key taken out of a Lua table, so that entries can be written in key order.</summary>
readonly struct MapKey : IComparable<MapKey>
{
    readonly LuaType m_kind;
    readonly long m_integer;
    readonly byte[]? m_bytes;

    MapKey(LuaType kind, long integer, byte[]? bytes) { m_kind = kind; m_integer = integer; m_bytes = bytes; }

    public static MapKey From(KeraLua.Lua lua, PbField keyField, int key)
    {
        var t = lua.Type(key);
        switch (keyField.Type)
        {
            case Type.String:
                if (t == LuaType.String) return new MapKey(t, 0, lua.ToBuffer(key, false));
                break;
            case Type.Bool:
                if (t == LuaType.Boolean) return new MapKey(t, lua.ToBoolean(key) ? 1 : 0, null);
                break;
            default:
                if (t == LuaType.Number && lua.IsInteger(key)) return new MapKey(t, lua.ToInteger(key), null);
                break;
        }
        throw PbLuaValue.Mismatch(lua, keyField, keyField.Type == Type.String ? "string" : keyField.Type == Type.Bool ? "boolean" : "integer", key);
    }

    public void Push(KeraLua.Lua lua)
    {
        if (m_kind == LuaType.String) PbNative.PushBytes(lua, m_bytes);
        else if (m_kind == LuaType.Boolean) lua.PushBoolean(m_integer != 0);
        else lua.PushInteger(m_integer);
    }

    public int CompareTo(MapKey other) =>
        m_bytes is not null ? m_bytes.AsSpan().SequenceCompareTo(other.m_bytes) : m_integer.CompareTo(other.m_integer);
}
