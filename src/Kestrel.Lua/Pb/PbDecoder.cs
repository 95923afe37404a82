using KeraLua;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Reads a message into a Lua table. A message ends at its last byte or at a tag that cannot be read;
/// unknown fields are skipped (or, when they cannot be, read past their tag); a known field with a bad value
/// raises a <see cref="PbException"/> giving the 1-based offset into the whole input.</summary>
ref struct PbDecoder
{
    const int MaxDepth = 100;

    readonly KeraLua.Lua m_lua;
    readonly PbOptions m_o;
    readonly ReadOnlySpan<byte> m_d;
    readonly bool m_arrayMeta, m_mapMeta;

    public PbDecoder(KeraLua.Lua lua, PbSession session, ReadOnlySpan<byte> data)
    {
        m_lua = lua;
        m_o = session.Options;
        m_d = data;
        m_arrayMeta = HasSlot(lua, PbStates.ArraySlot);
        m_mapMeta = HasSlot(lua, PbStates.MapSlot);
    }

    static bool HasSlot(KeraLua.Lua lua, int slot)
    {
        var has = PbStates.PushSlot(lua, slot) != LuaType.Nil;
        lua.Pop(1);
        return has;
    }

    /// <summary>Decodes into the table at <paramref name="into"/>, or a new one for 0; pushes the result
    /// (the top-level hook's when it gives one).</summary>
    public void Decode(PbType type, int into, bool topHook = true)
    {
        if (!m_lua.CheckStack(20)) throw new PbException("stack overflow");
        if (into == 0) NewMessage(type, 0);
        else m_lua.PushCopy(into);
        ReadMessage(type, 0, m_d.Length, m_lua.GetTop(), 0);
        if (topHook) Hook(type, PbStates.HooksSlot);
    }

    /// <summary>Pushes one value per field in field-number order, as pb.unpack returns them; returns their count.
    /// A field absent from the data is nil, or, where the type gets defaults, its default (a default-filled table
    /// for a message field).</summary>
    public int Unpack(PbType type)
    {
        var fields = type.Ascending;
        if (!m_lua.CheckStack(fields.Length + 20)) throw new PbException("too many fields to unpack");
        NewMessage(type, 0);
        var table = m_lua.GetTop();
        ReadMessage(type, 0, m_d.Length, table, 0);
        var mode = m_o.ModeFor(type);
        foreach (var f in fields)
        {
            if (mode == PbDefaultMode.Metatable) PbIndex.Get(m_lua, table, f.NameBytes);
            else
            {
                PbNative.PushBytes(m_lua, f.NameBytes);
                m_lua.RawGet(table);
            }
            if (mode == PbDefaultMode.None || !m_lua.IsNil(-1) || !f.IsMessage || f.Repeated || f.OneofIndex >= 0 || f.Target is not { Deleted: false } t) continue;
            m_lua.Pop(1);
            NewMessage(t, 1);
        }
        m_lua.Remove(table);
        return fields.Length;
    }

    /// <summary>A new table for a message of this type, default-filled per the options.</summary>
    void NewMessage(PbType type, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels");
        // Default messages nest without reading a byte (a type that holds itself goes to the depth limit), and a
        // C function owns only LUA_MINSTACK slots: growing here is what keeps the pushes inside the Lua stack.
        if (!m_lua.CheckStack(20)) throw new PbException("stack overflow");
        var lua = m_lua;
        // Sized for every field at once, so filling it never rehashes.
        PbNative.CreateTable(lua, 0, type.Fields.Count);
        var table = lua.GetTop();
        var mode = m_o.ModeFor(type);
        if (mode == PbDefaultMode.Values)
        {
            foreach (var f in type.Fields)
            {
                if (!PbDefaults.Listed(f)) continue;
                PbNative.PushBytes(lua, f.NameBytes);
                if (PbDefaults.Push(lua, m_o, f, type.IsProto3)) lua.RawSet(table);
                else lua.Pop(1);
            }
        }
        else if (mode == PbDefaultMode.Metatable)
        {
            PbDefaults.PushCached(lua, m_o, type);
            if (lua.Type(-1) == LuaType.Table) lua.SetMetaTable(table);
            else lua.Pop(1);
        }
        var arrays = m_o.DecodeDefaultArray || (type.IsProto3 && mode != PbDefaultMode.None);
        if (!arrays && !m_o.DecodeDefaultMessage) return;
        foreach (var f in type.Fields)
        {
            if (f.Repeated && arrays)
            {
                PbNative.PushBytes(lua, f.NameBytes);
                NewList(f);
                lua.RawSet(table);
            }
            else if (m_o.DecodeDefaultMessage && f.IsMessage && !f.Repeated && f.OneofIndex < 0 && f.Target is { Deleted: false } t)
            {
                PbNative.PushBytes(lua, f.NameBytes);
                NewMessage(t, depth + 1);
                lua.RawSet(table);
            }
        }
    }

    void NewList(PbField f)
    {
        m_lua.NewTable();
        var map = f.IsMap;
        if (map ? m_mapMeta : m_arrayMeta)
        {
            PbStates.PushSlot(m_lua, map ? PbStates.MapSlot : PbStates.ArraySlot);
            m_lua.SetMetaTable(-2);
        }
    }

    void ReadMessage(PbType type, int pos, int end, int table, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels");
        if (!m_lua.CheckStack(20)) throw new PbException("stack overflow");
        while (pos < end)
        {
            if (!PbWire.Varint(m_d, ref pos, end, out var tag) || tag > uint.MaxValue) return;
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            var f = number == 0 ? null : type.Field(number);
            if (f is null)
            {
                var after = pos;
                if (!PbWire.Skip(m_d, ref pos, end, wire, number)) pos = after;
                continue;
            }
            ReadField(f, wire, ref pos, end, table, depth);
        }
    }

    void ReadField(PbField f, int wire, ref int pos, int end, int table, int depth)
    {
        var lua = m_lua;
        if (f.Repeated && !f.IsMap && wire == 2 && PbField.Packable(f.Type))
        {
            var (start, length) = Block(ref pos, end);
            List(f, table);
            var list = lua.GetTop();
            var n = (long)lua.RawLen(list);
            var p = start;
            while (p < start + length)
            {
                PushScalar(f, ref p, start + length);
                lua.RawSetInteger(list, ++n);
            }
            lua.Pop(1);
            return;
        }
        var expected = f.IsMap ? 2 : f.Wire;
        if (wire != expected)
            throw new PbException($"type mismatch for {(f.Packed ? "packed " : "")}{(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {pos + 1}, " +
                                  $"{PbField.WireName(expected)} expected for type {PbField.ScalarName(f.Type)}, got {PbField.WireName(wire)}");
        if (f.IsMap)
        {
            var (start, length) = Block(ref pos, end);
            List(f, table);
            ReadEntry(f, start, start + length, lua.GetTop(), depth);
            lua.Pop(1);
        }
        else if (f.Repeated)
        {
            List(f, table);
            var list = lua.GetTop();
            if (PushValue(f, ref pos, end, depth)) lua.RawSetInteger(list, (long)lua.RawLen(list) + 1);
            lua.Pop(1);
        }
        else
        {
            PbNative.PushBytes(lua, f.NameBytes);
            if (!PushValue(f, ref pos, end, depth))
            {
                lua.Pop(1);
                return;
            }
            lua.RawSet(table);
            if (f.OneofName is null) return;
            lua.PushString(f.OneofName);
            PbNative.PushBytes(lua, f.NameBytes);
            lua.RawSet(table);
        }
    }

    /// <summary>Pushes the table under the field's name, creating it when absent.</summary>
    void List(PbField f, int table)
    {
        PbNative.PushBytes(m_lua, f.NameBytes);
        if (m_lua.RawGet(table) == LuaType.Table) return;
        m_lua.Pop(1);
        NewList(f);
        PbNative.PushBytes(m_lua, f.NameBytes);
        m_lua.PushCopy(-2);
        m_lua.RawSet(table);
    }

    void ReadEntry(PbField f, int pos, int end, int map, int depth)
    {
        var lua = m_lua;
        var entry = f.Target!;
        var keyField = entry.Field(1);
        var valueField = entry.Field(2);
        var top = lua.GetTop();
        PushZero(keyField, depth);
        PushZero(valueField, depth);
        while (pos < end)
        {
            if (!PbWire.Varint(m_d, ref pos, end, out var tag) || tag > uint.MaxValue) break;
            var number = (int)(tag >> 3);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field is null) continue;   // other tags are passed over, their values read as tags
            var wire = (int)(tag & 7);
            if (wire != field.Wire)
                throw new PbException($"type mismatch for field '{field.Name}' at offset {pos + 1}, " +
                                      $"{PbField.WireName(field.Wire)} expected for type {PbField.ScalarName(field.Type)}, got {PbField.WireName(wire)}");
            if (PushValue(field, ref pos, end, depth)) lua.Replace(top + number);
        }
        if (lua.Type(top + 1) != LuaType.Nil && lua.Type(top + 2) != LuaType.Nil) lua.RawSet(map);
        lua.SetTop(top);
    }

    /// <summary>The value a map entry has for a key or value it does not hold.</summary>
    void PushZero(PbField? f, int depth)
    {
        if (f is null) m_lua.PushNil();
        else if (f.IsMessage)
        {
            if (f.Target is { Deleted: false } t) NewMessage(t, depth + 1);
            else m_lua.PushNil();
        }
        else if (!PbDefaults.Push(m_lua, m_o, f, true)) m_lua.PushNil();
    }

    /// <summary>Pushes one value of the field; false (nothing pushed) for a message of a deleted type.</summary>
    bool PushValue(PbField f, ref int pos, int end, int depth)
    {
        if (!f.IsMessage)
        {
            PushScalar(f, ref pos, end);
            return true;
        }
        var (start, length) = Block(ref pos, end);
        if (f.Target is not { Deleted: false } t) return false;
        NewMessage(t, depth + 1);
        ReadMessage(t, start, start + length, m_lua.GetTop(), depth + 1);
        Hook(t, PbStates.HooksSlot);
        return true;
    }

    (int Start, int Length) Block(ref int pos, int end)
    {
        var at = pos;
        switch (PbWire.Bytes(m_d, ref pos, end, out var start, out var length))
        {
            case 1: throw new PbException($"invalid bytes length: 0 (at offset {at + 1})");
            case 2: throw new PbException($"unfinished bytes (len {length} at offset {start + 1})");
        }
        return (start, length);
    }

    void PushScalar(PbField f, ref int pos, int end)
    {
        var lua = m_lua;
        var at = pos;
        ulong v = 0;
        switch (f.Wire)
        {
            case 0:
                if (!PbWire.Varint(m_d, ref pos, end, out v)) throw new PbException($"invalid varint value at offset {at + 1}");
                break;
            case 5:
                if (!PbWire.Fixed32(m_d, ref pos, end, out var v32)) throw new PbException($"invalid fixed32 value at offset {at + 1}");
                v = v32;
                break;
            case 1:
                if (!PbWire.Fixed64(m_d, ref pos, end, out v)) throw new PbException($"invalid fixed64 value at offset {at + 1}");
                break;
        }
        var mode = m_o.Int64;
        switch (f.Type)
        {
            case Type.Int32 or Type.Sfixed32: lua.PushInteger((int)(uint)v); break;
            case Type.Uint32 or Type.Fixed32: lua.PushInteger((uint)v); break;
            case Type.Int64 or Type.Sfixed64: PbLuaValue.PushInteger(lua, mode, (long)v, false); break;
            case Type.Uint64 or Type.Fixed64: PbLuaValue.PushInteger(lua, mode, (long)v, true); break;
            case Type.Sint32: lua.PushInteger((int)((uint)v >> 1) ^ -(int)((uint)v & 1)); break;
            case Type.Sint64: PbLuaValue.PushInteger(lua, mode, (long)(v >> 1) ^ -(long)(v & 1), false); break;
            case Type.Float: lua.PushNumber(BitConverter.Int32BitsToSingle((int)(uint)v)); break;
            case Type.Double: lua.PushNumber(BitConverter.Int64BitsToDouble((long)v)); break;
            case Type.Bool: lua.PushBoolean(v != 0); break;
            case Type.String or Type.Bytes:
                var (start, length) = Block(ref pos, end);
                PbNative.PushBytes(lua, m_d.Slice(start, length));
                break;
            case Type.Enum:
                var name = m_o.EnumAsValue || f.Target is not { Kind: PbKind.Enum } e ? null : e.ValueNameBytes((int)(uint)v);
                if (name is not null) PbNative.PushBytes(lua, name);
                else PbLuaValue.PushInteger(lua, mode, (long)v, true);
                if (f.Target is not null) Hook(f.Target, PbStates.HooksSlot);
                break;
            default:
                throw new PbException($"unknown type {PbField.ScalarName(f.Type)} ({(int)f.Type})");
        }
    }

    /// <summary>Replaces the value on top with what the type's hook returns for it, when hooks are on and it gives one.</summary>
    void Hook(PbType type, int slot)
    {
        if (!m_o.Hooks) return;
        PbHooks.Apply(m_lua, type, slot);
    }
}
