/*
 * Carries out the pb functions that scripts call: loading schemas, encoding and decoding messages,
 * listing types and fields, and setting defaults, hooks and options. Lookups go through s.Schema,
 * while loading and clearing work on s.Own, the state's own types. Encode, Decode, Pack and Unpack
 * resolve their type with MessageArgument, and the two that write share a rented encoder and
 * PushEncoded. Hooks and cached defaults sit in PbStates slots, in tables keyed by the type's full
 * name, so deleting a type also has to drop its defaults entry.
 */
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>The bodies of the module's functions. Each reads its arguments, pushes its results and returns
/// their count, or throws <see cref="PbException"/>, which the caller turns into a Lua error.</summary>
static class PbCalls
{
    /// <summary>pb.load(data) -> ok, position</summary>
    public static int Load(KeraLua.Lua lua, PbSession s)
    {
        // ToArray copies the argument, so the loader works on a managed array and not on memory
        // that belongs to Lua.
        var (ok, position) = s.Own.Load(PbData.Argument(lua, 1, "load").ToArray());
        lua.PushBoolean(ok);
        lua.PushInteger(position);
        return 2;
    }

    /// <summary>pb.loadfile(name) -> ok, position; nil, message, errno when the file cannot be read.</summary>
    public static int LoadFile(KeraLua.Lua lua, PbSession s)
    {
        var name = StringArgument(lua, 1, "loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors become return values; other exceptions leave the method.
            return PbFiles.PushFailure(lua, name, e);
        }
        var (ok, position) = s.Own.Load(data);
        lua.PushBoolean(ok);
        lua.PushInteger(position);
        return 2;
    }

    /// <summary>pb.encode(type, table [, buffer]) -> bytes, or the buffer they were appended to</summary>
    public static int Encode(KeraLua.Lua lua, PbSession s)
    {
        var type = MessageArgument(lua, s, 1, "encode");
        if (lua.Type(2) != LuaType.Table) throw PbException.Argument(2, "encode", $"table expected, got {PbLuaValue.TypeName(lua, 2)}");
        var table = 2;
        if (s.Options.EncodeHooks)
        {
            // The hook works on a pushed copy of the table reference, and whatever is on top
            // afterwards is what gets encoded. It is checked again because a hook may have put
            // something other than a table there.
            lua.PushCopy(2);
            PbHooks.Apply(lua, type, PbStates.EncodeHooksSlot);
            if (lua.Type(-1) != LuaType.Table) throw PbException.Argument(2, "encode", $"table expected, got {PbLuaValue.TypeName(lua, -1)}");
            table = lua.GetTop();
        }
        var encoder = s.RentEncoder();
        // A rented encoder can still hold the bytes of an earlier message, so its output is
        // emptied before use.
        encoder.Out.Reset();
        encoder.Begin(lua, s, "encode");
        encoder.Message(type, table, 0);
        return PushEncoded(lua, s, encoder, 3);
    }

    /// <summary>The encoder's bytes as a string, or appended to the pb.Buffer at <paramref name="buffer"/> (then
    /// the result is that buffer).</summary>
    static int PushEncoded(KeraLua.Lua lua, PbSession s, PbEncoder encoder, int buffer)
    {
        if (PbBuffer.Get(lua, buffer) is { } b)
        {
            b.Out.Raw(encoder.Out.Written);
            lua.PushCopy(buffer);
        }
        else PbNative.PushBytes(lua, encoder.Out.Written);
        // The encoder goes back only after its bytes were copied to Lua or into the buffer, since
        // the next user resets its output.
        s.ReturnEncoder(encoder);
        return 1;
    }

    /// <summary>pb.decode(type [, data [, table]]) -> table</summary>
    public static int Decode(KeraLua.Lua lua, PbSession s)
    {
        var type = MessageArgument(lua, s, 1, "decode");
        // Missing or nil data decodes as an empty message instead of raising an error.
        var data = lua.IsNoneOrNil(2) ? default : PbData.Argument(lua, 2, "decode");
        // Index 0 stands for no target table; anything but a table in slot 3 is ignored.
        new PbDecoder(lua, s, data).Decode(type, lua.Type(3) == LuaType.Table ? 3 : 0);
        return 1;
    }

    /// <summary>pb.pack(type, [buffer,] v1, v2, ...) -> bytes, or the buffer they were appended to: one value per
    /// field, in field-number order; nil skips a field.</summary>
    public static int Pack(KeraLua.Lua lua, PbSession s)
    {
        var type = MessageArgument(lua, s, 1, "pack");
        var fields = type.Ascending;
        // Values start at slot 3 when slot 2 holds a buffer, else at slot 2. In pb.pack(type, buf,
        // 5, nil, 7) the first field gets 5, the second is skipped and the third gets 7.
        var first = PbBuffer.Get(lua, 2) is null ? 2 : 3;
        var encoder = s.RentEncoder();
        encoder.Out.Reset();
        encoder.Begin(lua, s, "pack");
        // The loop ends at the shorter of the two lists: surplus values are ignored and fields
        // without a value are not written.
        for (int i = 0, arg = first, top = lua.GetTop(); i < fields.Length && arg <= top; i++, arg++)
            if (!lua.IsNil(arg)) encoder.Field(type, fields[i], arg, 0);
        return PushEncoded(lua, s, encoder, 2);
    }

    /// <summary>pb.unpack(type, data) -> one value per field, in field-number order</summary>
    public static int Unpack(KeraLua.Lua lua, PbSession s)
    {
        var type = MessageArgument(lua, s, 1, "unpack");
        return new PbDecoder(lua, s, PbData.Argument(lua, 2, "unpack")).Unpack(type);
    }

    /// <summary>pb.clear() drops every type; pb.clear(type) deletes one; pb.clear(type, field) one field.</summary>
    public static int Clear(KeraLua.Lua lua, PbSession s)
    {
        if (lua.IsNoneOrNil(1))
        {
            s.Own.Clear();
            PbStates.ClearValues(lua);
            return 0;
        }
        // Only the state's own types: the global ones of another state are looked at, never changed.
        var type = s.Own.Find(StringArgument(lua, 1, "clear"));
        // Clearing an unknown type, or below an unknown field, does nothing and raises no error.
        if (type is null) return 0;
        if (lua.IsNoneOrNil(2))
        {
            s.Own.Delete(type);
            // Setting the entry to nil drops the defaults cached under this name; otherwise a type
            // loaded later with the same name would be given the old table.
            PbStates.PushSlot(lua, PbStates.DefaultsSlot);
            lua.PushString(type.FullName);
            lua.PushNil();
            lua.RawSet(-3);
            return 0;
        }
        if (FieldOf(lua, type, 2, "clear") is { } f) type.Remove(f);
        return 0;
    }

    static PbField? FieldOf(KeraLua.Lua lua, PbType type, int arg, string function)
    {
        // A string that reads as an integer counts as a number too, so "12" means field 12 and is
        // not tried as a name. Zero, negative numbers and those above int.MaxValue find no field.
        if (lua.ToIntegerX(arg) is { } n) return n is > 0 and <= int.MaxValue ? type.Field((int)n) : null;
        return type.Field(System.Text.Encoding.UTF8.GetString(PbData.Argument(lua, arg, function)));
    }

    /// <summary>pb.type(name) -> name, basename, kind; nothing for an unknown type.</summary>
    public static int Type(KeraLua.Lua lua, PbSession s)
    {
        var type = s.Schema.Find(StringArgument(lua, 1, "type"));
        return type is null ? 0 : PushType(lua, type);
    }

    /// <summary>The step of pb.types(): the type after the one named by the control value.</summary>
    public static int NextType(KeraLua.Lua lua, PbSession s)
    {
        // A control value that is not a string, such as the nil of the first step, starts from the
        // beginning.
        var previous = lua.Type(2) == LuaType.String ? lua.ToString(2, false) : null;
        var type = s.Schema.Next(previous);
        return type is null ? 0 : PushType(lua, type);
    }

    static int PushType(KeraLua.Lua lua, PbType type)
    {
        lua.PushString(type.FullName);
        lua.PushString(type.BaseName);
        lua.PushString(type.KindName);
        return 3;
    }

    /// <summary>pb.field(type, name|number) -> name, number, type, default, label [, oneof name, oneof index]</summary>
    public static int Field(KeraLua.Lua lua, PbSession s)
    {
        var type = s.Schema.Find(StringArgument(lua, 1, "field"));
        if (type is null) return 0;
        return FieldOf(lua, type, 2, "field") is { } f ? PushField(lua, f) : 0;
    }

    /// <summary>The step of pb.fields(type): the field (or enum value) after the one named by the control value.</summary>
    public static int NextField(KeraLua.Lua lua, PbSession s)
    {
        if (lua.Type(1) != LuaType.String || s.Schema.Find(lua.ToString(1, false)) is not { } type) return 0;
        var previous = lua.Type(2) == LuaType.String ? lua.ToString(2, false) : null;
        if (type.Kind == PbKind.Enum)
        {
            // FindIndex gives -1 for an unknown name, which becomes 0 here. With values A, B, C, a
            // previous B has index 1 and continues at 2, while a previous C gives 3 and ends the
            // loop.
            var i = previous is null ? 0 : type.Values.FindIndex(v => v.Name == previous) + 1;
            // Index 0 is valid only on the first step. After a previous name it means the name was
            // not found, perhaps because the type changed during the loop, and the iteration ends
            // instead of starting over.
            if (i <= 0 && previous is not null || i >= type.Values.Count) return 0;
            lua.PushString(type.Values[i].Name);
            lua.PushInteger(type.Values[i].Number);
            // An enum value is reported in the same columns as a field: the enum's own name as the
            // type, no default, and a fixed label.
            lua.PushString(type.FullName);
            lua.PushNil();
            lua.PushString("optional");
            return 5;
        }
        var next = 0;
        if (previous is not null)
        {
            // A field removed during the loop can't be located any more, so the iteration ends
            // there.
            if (type.Field(previous) is not { } f) return 0;
            next = type.Fields.IndexOf(f) + 1;
        }
        return next < type.Fields.Count ? PushField(lua, type.Fields[next]) : 0;
    }

    static int PushField(KeraLua.Lua lua, PbField f)
    {
        lua.PushString(f.Name);
        lua.PushInteger(f.Number);
        lua.PushString(f.TypeLabel);
        if (f.DefaultText is null) lua.PushNil();
        else lua.PushString(f.DefaultText);
        lua.PushString(f.LabelName);
        // A negative index marks a field outside any oneof, which gets five results instead of
        // seven.
        if (f.OneofIndex < 0) return 5;
        lua.PushString(f.OneofName);
        lua.PushInteger(f.OneofIndex);
        return 7;
    }

    /// <summary>pb.enum(type, name) -> number; pb.enum(type, number) -> name; nothing when unknown.</summary>
    public static int Enum(KeraLua.Lua lua, PbSession s)
    {
        var type = s.Schema.Find(StringArgument(lua, 1, "enum"));
        if (type is null) return 0;
        // Numeric strings take the number path, so an enum value can't be looked up by a name that
        // reads as an integer.
        if (lua.Type(2) == LuaType.Number || (lua.Type(2) == LuaType.String && lua.ToIntegerX(2) is not null))
        {
            // Enum numbers are 32-bit but may be given signed or unsigned: 4294967295 casts to -1
            // and finds the value numbered -1. The range test keeps larger numbers from matching
            // through their low 32 bits.
            if (!PbLuaValue.TryInteger(lua, 2, out var n) || type.ValueName((int)n) is not { } name || n is < int.MinValue or > uint.MaxValue) return 0;
            if (lua.Type(2) == LuaType.Number) lua.PushString(name);
            else PbLuaValue.PushInteger(lua, s.Options.Int64, (long)(ulong)(uint)(int)n, true);
            return 1;
        }
        var key = System.Text.Encoding.UTF8.GetString(PbData.Argument(lua, 2, "enum"));
        if (!type.TryValue(key, out var number)) return 0;
        PbLuaValue.PushInteger(lua, s.Options.Int64, number, true);
        return 1;
    }

    /// <summary>pb.defaults(type [, table]) -> the cached defaults table, or the one replaced.</summary>
    public static int Defaults(KeraLua.Lua lua, PbSession s)
    {
        var name = StringArgument(lua, 1, "defaults");
        var set = lua.GetTop() >= 2;
        // Only the character after the star counts, in either case, since | 0x20 turns 'A' into
        // 'a'. "*array" and "*A" pick the array slot, "*map" the map slot.
        if (name.Length >= 2 && name[0] == '*' && (name[1] | 0x20) is 'a' or 'm')
        {
            var slot = (name[1] | 0x20) == 'a' ? PbStates.ArraySlot : PbStates.MapSlot;
            s.ListMetatables = true;
            PbStates.PushSlot(lua, slot);
            // Three cases: no second argument installs a fresh table, a true value is installed as
            // given, and nil or false empties the slot.
            if (!set || lua.ToBoolean(2))
            {
                if (set) lua.PushCopy(2);
                else
                {
                    lua.NewTable();
                    // The table becomes its own __index, so lists that use it as metatable find
                    // the functions a script adds to it.
                    lua.PushString("__index");
                    lua.PushCopy(-2);
                    lua.RawSet(-3);
                }
            }
            else lua.PushNil();
            PbStates.SetSlot(lua, slot);
            if (!set) PbStates.PushSlot(lua, slot);
            return 1;
        }
        var type = s.Schema.Find(name) ?? throw PbException.Argument(1, "defaults", "type not found");
        if (!set)
        {
            PbDefaults.PushCached(lua, s.Options, type);
            return 1;
        }
        PbStates.PushSlot(lua, PbStates.DefaultsSlot);
        lua.PushString(type.FullName);
        lua.RawGet(-2);
        lua.PushString(type.FullName);
        lua.PushCopy(2);
        // The stack is now defaults table, old entry, name, new value, which puts the table at -4.
        // RawSet pops the last two and leaves the old entry on top as the result.
        lua.RawSet(-4);
        return 1;
    }

    /// <summary>pb.hook / pb.encode_hook(type [, function]) -> the previous hook</summary>
    public static int Hook(KeraLua.Lua lua, PbSession s, int slot, string function)
    {
        var type = s.Schema.Find(StringArgument(lua, 1, function)) ?? throw PbException.Argument(1, function, "type not found");
        // The argument count separates a query from a removal: pb.hook(type) only reads, while
        // pb.hook(type, nil) clears the hook.
        var set = lua.GetTop() >= 2;
        if (set && lua.Type(2) is not (LuaType.Nil or LuaType.Function))
            throw PbException.Argument(2, function, $"function expected, got {PbLuaValue.TypeName(lua, 2)}");
        PbStates.PushSlot(lua, slot);
        var hooks = lua.GetTop();
        lua.PushString(type.FullName);
        // The previous hook is read before the new one is written; RawSet then pops only its own
        // key and value, so the old hook is on top as the result in both cases.
        lua.RawGet(hooks);
        if (!set) return 1;
        lua.PushString(type.FullName);
        lua.PushCopy(2);
        lua.RawSet(hooks);
        return 1;
    }

    public static int DecodeHook(KeraLua.Lua lua, PbSession s) => Hook(lua, s, PbStates.HooksSlot, "hook");

    public static int EncodeHook(KeraLua.Lua lua, PbSession s) => Hook(lua, s, PbStates.EncodeHooksSlot, "encode_hook");

    /// <summary>pb.option(name)</summary>
    public static int Option(KeraLua.Lua lua, PbSession s)
    {
        var name = StringArgument(lua, 1, "option");
        if (!s.Options.Set(name)) throw PbException.Argument(1, "option", $"invalid option '{name}'");
        return 0;
    }

    /// <summary>pb.state() -> the current state; pb.state(s | nil) -> the previous one, making s current.</summary>
    public static int State(KeraLua.Lua lua, PbSession s)
    {
        if (lua.GetTop() == 0)
        {
            PbStates.PushCurrent(lua);
            return 1;
        }
        // The argument is checked before anything changes, so a wrong value leaves the current
        // state in place.
        if (lua.Type(1) != LuaType.Nil && PbStates.Session(lua, 1) is null)
            throw PbException.Argument(1, "state", $"pb.State expected, got {PbLuaValue.TypeName(lua, 1)}");
        // The current state has to be pushed before the switch, or the caller would get the new
        // one back.
        PbStates.PushCurrent(lua);
        PbStates.SetCurrent(lua, 1);
        return 1;
    }

    /// <summary>pb.tohex / pb.fromhex / pb.result(data [, i [, j]])</summary>
    public static int ToHex(KeraLua.Lua lua, PbSession s) => PbHex.Range(lua, "tohex", PbHex.ToHex);

    public static int FromHex(KeraLua.Lua lua, PbSession s) => PbHex.Range(lua, "fromhex", PbHex.FromHex);

    public static int Result(KeraLua.Lua lua, PbSession s) => PbHex.Range(lua, "result", (l, b) => PbNative.PushBytes(l, b));

    /// <summary>pb.typefmt(s) -> format or name, id</summary>
    public static int TypeFormat(KeraLua.Lua lua, PbSession s)
    {
        var name = StringArgument(lua, 1, "typefmt");
        var (text, id) = PbTypeFormat.Describe(name, s.Schema);
        lua.PushString(text);
        lua.PushInteger(id);
        return 2;
    }

    internal static PbType MessageArgument(KeraLua.Lua lua, PbSession s, int arg, string function)
    {
        // Tries the raw bytes of the name first, so a type found this way needs no managed string.
        // Otherwise the name is decoded and looked up in the schema, and an unknown one is an
        // argument error.
        if (lua.Type(arg) == LuaType.String && s.Find(PbLuaValue.Bytes(lua, arg)) is { } known) return known;
        var name = StringArgument(lua, arg, function);
        return s.Schema.Find(name) ?? throw PbException.Argument(arg, function, $"type '{name}' does not exists");
    }

    static string StringArgument(KeraLua.Lua lua, int arg, string function)
    {
        if (lua.Type(arg) is LuaType.String or LuaType.Number)
        {
            // Lua converts a number to a string in place when it is read as text. Reading a copy
            // keeps the caller's argument a number for later type checks.
            lua.PushCopy(arg);
            var text = lua.ToString(-1, false);
            lua.Pop(1);
            return text;
        }
        throw PbException.Argument(arg, function, $"string expected, got {PbLuaValue.TypeName(lua, arg)}");
    }
}
