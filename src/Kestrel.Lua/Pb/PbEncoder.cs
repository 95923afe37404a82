/*
 * Walks a message type's fields, not the table's keys, and turns a Lua table into wire bytes.
 * Begin sets the state, options and function name that the other methods share. Message then looks
 * up each field and gives non-nil values to Field, which picks Map, Repeated or Single; nested
 * messages return to Message through Sub. Values travel as absolute stack indexes, and a method
 * that returns normally leaves the stack height unchanged, except Hook when it returns true. Tags
 * and lengths go to Out before the content is known, so values to be omitted are cut off again
 * with Truncate.
 */
using KeraLua;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Writes a Lua table as a message, in field-number order with map entries in key order, so equal tables
/// give equal bytes. Tables are read raw, except under encode_order, where fields are read through their
/// metatables by a protected call.</summary>
sealed class PbEncoder
{
    /// <summary>
    /// Depth 100 is still accepted and 101 throws. A message held in a map costs two levels, one
    /// added by Map and one by Sub.
    /// </summary>
    const int MaxDepth = 100;

    public readonly PbWriter Out = new();
    readonly PbMapKeys m_keys = new();

    KeraLua.Lua m_lua = null!;
    PbOptions m_o = null!;
    string m_function = "";

    /// <summary>
    /// Must run before Message or Field, which use these members unchecked. Out is not cleared
    /// here, so new output follows whatever it already holds.
    /// </summary>
    public void Begin(KeraLua.Lua lua, PbSession session, string function)
    {
        m_lua = lua;
        m_o = session.Options;
        m_function = function;
    }

    /// <summary>
    /// Blames argument 2 however deep the bad value sits; the field name in the message is what
    /// locates it.
    /// </summary>
    PbException Error(string message) => PbException.Argument(2, m_function, message);

    public void Message(PbType type, int table, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels");
        // Reserved anew at each nesting level, because the outer levels keep their field values,
        // map keys and hook results on the stack while this one runs.
        if (!m_lua.CheckStack(20)) throw new PbException("stack overflow");
        foreach (var f in type.Ascending)
        {
            if (m_o.EncodeOrder) PbIndex.Get(m_lua, table, f.NameBytes);
            else
            {
                PbNative.PushBytes(m_lua, f.NameBytes);
                m_lua.RawGet(table);
            }
            // GetTop gives an absolute index, which stays right when later code pushes more
            // values; -1 would not.
            if (m_lua.Type(-1) != LuaType.Nil) Field(type, f, m_lua.GetTop(), depth);
            m_lua.Pop(1);
        }
    }

    /// <summary>Writes the field with the value at <paramref name="value"/> (not nil).</summary>
    public void Field(PbType owner, PbField f, int value, int depth)
    {
        // Map is tested first because a map field is also Repeated.
        if (f.IsMap) Map(f, value, depth);
        else if (f.Repeated) Repeated(owner, f, value, depth);
        else Single(f, value, depth, f.Implicit && !m_o.EncodeDefaultValues);
    }

    void Single(PbField f, int value, int depth, bool skipZero)
    {
        // A field whose message or enum type was deleted is skipped without an error, even if its
        // value has the wrong type.
        if (f.Target is { Deleted: true } && f.Type is Type.Message or Type.Enum) return;
        var hooked = Hook(f);
        var v = hooked ? m_lua.GetTop() : value;
        if (f.IsMessage)
        {
            Sub(f, v, depth, omitEmpty: false);
        }
        else
        {
            // Scalar writes the value and only then reports whether it was zero, so the mark is
            // taken before the tag and truncating removes both.
            var mark = Out.Length;
            Out.Tag(f.Number, Math.Max(f.Wire, 0));
            if (!Scalar(f, v) && skipZero) Out.Truncate(mark);
        }
        if (hooked) m_lua.Pop(1);
    }

    /// <summary>Tag and content of a message value; false when it was left out for being empty.</summary>
    bool Sub(PbField f, int value, int depth, bool omitEmpty)
    {
        if (m_lua.Type(value) != LuaType.Table) throw Error($"table expected at field '{f.Name}', got {PbLuaValue.TypeName(m_lua, value)}");
        var mark = Out.Length;
        Out.Tag(f.Number, 2);
        var slot = Out.BeginLength();
        // Without a target type the table's contents are ignored and the message is written with
        // length 0.
        if (f.Target is { } t) Message(t, value, depth + 1);
        if (Out.EndLength(slot) == 0 && omitEmpty)
        {
            Out.Truncate(mark);
            return false;
        }
        return true;
    }

    void Repeated(PbType owner, PbField f, int list, int depth)
    {
        if (m_lua.Type(list) != LuaType.Table) throw Error($"table expected at field '{f.Name}', got {PbLuaValue.TypeName(m_lua, list)}");
        if (f.Packed)
        {
            var mark = Out.Length;
            Out.Tag(f.Number, 2);
            var slot = Out.BeginLength();
            var n = 0L;
            // Stops at the first nil, so a list with a hole ends there. The nil that ends the loop
            // is on the stack too and is popped after it.
            for (; m_lua.RawGetInteger(list, n + 1) != LuaType.Nil; n++)
            {
                var hooked = Hook(f);
                // The zero result is ignored because each element holds a position: {0, 5} must
                // stay two values.
                Scalar(f, m_lua.GetTop());
                m_lua.Pop(hooked ? 2 : 1);
            }
            m_lua.Pop(1);
            Out.EndLength(slot);
            // An empty list leaves nothing in proto3 unless defaults are encoded; otherwise the
            // tag with length 0 remains.
            if (n == 0 && owner.IsProto3 && !m_o.EncodeDefaultValues) Out.Truncate(mark);
            return;
        }
        for (long i = 1; m_lua.RawGetInteger(list, i) != LuaType.Nil; i++)
        {
            // Zero elements are kept, since dropping one would shorten the list.
            Single(f, m_lua.GetTop(), depth, false);
            m_lua.Pop(1);
        }
        m_lua.Pop(1);
    }

    void Map(PbField f, int map, int depth)
    {
        if (m_lua.Type(map) != LuaType.Table) throw Error($"table expected at field '{f.Name}', got {PbLuaValue.TypeName(m_lua, map)}");
        // A deleted or incomplete entry type writes nothing, but a value that is not a table has
        // already raised an error.
        if (f.Target is not { Deleted: false } entry || entry.Field(1) is not { } keyField || entry.Field(2) is not { } valueField) return;
        // Maps nested in the values use the same m_keys while this loop runs, so keys are
        // addressed from first and released only when the whole map is written.
        var keys = m_keys.Collect(m_lua, map, out var first);
        for (var i = 0; i < keys; i++)
        {
            m_keys.Push(m_lua, first + i);
            // RawGet consumes the copy and leaves the value in its place, so the key ends at top -
            // 1 and its value at key + 1.
            m_lua.PushCopy(-1);
            m_lua.RawGet(map);
            var key = m_lua.GetTop() - 1;
            Out.Tag(f.Number, 2);
            var slot = Out.BeginLength();
            // A zero key or value is left out inside the entry, but the entry itself stays: {[0] =
            // 0} in an int32 map with field number 1 gives the bytes 0A 00.
            Single(keyField, key, depth + 1, true);
            if (valueField.IsMessage)
            {
                var hooked = Hook(valueField);
                Sub(valueField, hooked ? m_lua.GetTop() : key + 1, depth + 1, omitEmpty: true);
                if (hooked) m_lua.Pop(1);
            }
            else Single(valueField, key + 1, depth + 1, true);
            Out.EndLength(slot);
            m_lua.Pop(2);
        }
        m_keys.Release(keys);
    }

    /// <summary>Pushes the encode hook's result for the value on top when it gives one.</summary>
    bool Hook(PbField f)
    {
        // Works on the stack top, so the caller must have the field's value there. True means one
        // extra value was left for the caller to pop.
        if (!m_o.EncodeHooks || f.Target is null || f.Type is not (Type.Message or Type.Enum)) return false;
        var top = m_lua.GetTop();
        m_lua.PushCopy(top);
        PbHooks.Apply(m_lua, f.Target, PbStates.EncodeHooksSlot);
        // A result equal to the original counts as no result: the copy is popped and the caller
        // goes on with its own index.
        if (m_lua.RawEqual(-1, top)) { m_lua.Pop(1); return false; }
        return true;
    }

    /// <summary>Writes the value of a scalar field; false when it was the zero value.</summary>
    bool Scalar(PbField f, int value)
    {
        var lua = m_lua;
        switch (f.Type)
        {
            // Narrowed to 32 bits, then sign-extended to 64, so -1 becomes a ten-byte varint.
            case Type.Int32: return Varint((ulong)(long)(int)Integer(f, value));
            case Type.Int64: case Type.Uint64: return Varint((ulong)Integer(f, value));
            case Type.Uint32: return Varint((uint)Integer(f, value));
            case Type.Sint32:
                // Zigzag: the right shift gives 0 or -1, which makes 1 become 2, -1 become 1 and
                // -2 become 3. The cast to uint prevents sign extension.
                var s32 = (int)Integer(f, value);
                return Varint((uint)((s32 << 1) ^ (s32 >> 31)));
            case Type.Sint64:
                var s64 = Integer(f, value);
                return Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
            case Type.Fixed32 or Type.Sfixed32:
                var u32 = (uint)Integer(f, value);
                Out.Fixed32(u32);
                return u32 != 0;
            case Type.Fixed64 or Type.Sfixed64:
                var u64 = (ulong)Integer(f, value);
                Out.Fixed64(u64);
                return u64 != 0;
            case Type.Float:
                // The bits are compared, not the number, so -0.0 is not zero here and gets
                // written.
                var fl = BitConverter.SingleToUInt32Bits((float)Number(f, value));
                Out.Fixed32(fl);
                return fl != 0;
            case Type.Double:
                var db = BitConverter.DoubleToUInt64Bits(Number(f, value));
                Out.Fixed64(db);
                return db != 0;
            case Type.Bool:
                // Lua truth applies: only nil and false are false, and the number 0 is true.
                var b = lua.ToBoolean(value);
                Out.Varint(b ? 1UL : 0);
                return b;
            case Type.String or Type.Bytes:
                if (!PbData.TryGet(lua, value, out var bytes)) throw Error($"string expected for field '{f.Name}', got {PbLuaValue.TypeName(lua, value)}");
                Out.Bytes(bytes);
                return bytes.Length != 0;
            case Type.Enum:
                return Varint((ulong)EnumNumber(f, value));
            default:
                throw Error($"unknown type {PbField.ScalarName(f.Type)}");
        }
    }

    bool Varint(ulong v)
    {
        Out.Varint(v);
        return v != 0;
    }

    long Integer(PbField f, int value) =>
        PbLuaValue.TryInteger(m_lua, value, out var n) ? n
        : throw Error($"number/'#number' expected for field '{f.Name}', got {PbLuaValue.TypeName(m_lua, value)}");

    double Number(PbField f, int value)
    {
        if (m_lua.Type(value) is LuaType.Number or LuaType.String && m_lua.ToNumberX(value) is { } n) return n;
        throw Error($"number/'#number' expected for field '{f.Name}', got {PbLuaValue.TypeName(m_lua, value)}");
    }

    long EnumNumber(PbField f, int value)
    {
        var lua = m_lua;
        switch (lua.Type(value))
        {
            case LuaType.Number:
                // A float loses its fraction, so 2.7 is written as 2. The number need not belong
                // to a value of the enum.
                return lua.IsInteger(value) ? lua.ToInteger(value) : (long)lua.ToNumber(value);
            case LuaType.String:
                // Names are tried before numerals, so "5" becomes the number 5 only if no enum
                // value has that name.
                if (f.Target is { Kind: PbKind.Enum } e && e.TryValue(PbLuaValue.Bytes(lua, value), out var number)) return number;
                if (PbLuaValue.TryInteger(lua, value, out var n)) return n;
                throw Error($"can not encode unknown enum '{lua.ToString(value, false)}' at field '{f.Name}'");
            default:
                throw Error($"number/string expected at enum field '{f.Name}', got {PbLuaValue.TypeName(lua, value)}");
        }
    }
}
