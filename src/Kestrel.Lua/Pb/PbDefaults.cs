using System.Globalization;
using KeraLua;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Default values: the declared one in proto2 (when it can be read), the zero value in proto3.</summary>
static class PbDefaults
{
    /// <summary>Fields whose default goes into a defaults table or a default-filled table.</summary>
    public static bool Listed(PbField f) => !f.Repeated && f.OneofIndex < 0 && !f.IsMessage && f.Type != Type.Group;

    /// <summary>Pushes the field's default and returns true, or pushes nothing and returns false when it has none.</summary>
    public static bool Push(KeraLua.Lua lua, PbOptions o, PbField f, bool proto3)
    {
        var text = f.DefaultText;
        if (!proto3 && text is null) return false;
        switch (f.Type)
        {
            case Type.Double or Type.Float:
                if (proto3) { lua.PushNumber(0.0); return true; }
                if (!TryFloat(text!, out var d)) return false;
                lua.PushNumber(d);
                return true;
            case Type.Bool:
                if (proto3 || text == "false") { lua.PushBoolean(false); return true; }
                if (text != "true") return false;
                lua.PushBoolean(true);
                return true;
            case Type.String or Type.Bytes:
                if (proto3) PbNative.PushBytes(lua, default);
                else lua.PushString(text);
                return true;
            case Type.Enum:
                return PushEnum(lua, o, f, proto3);
            case Type.Message or Type.Group or 0:
                return false;
            default:
                if (proto3) { lua.PushInteger(0); return true; }
                if (!TryLeadingInteger(text!, out var n)) return false;
                PbLuaValue.PushInteger(lua, o.Int64, n, false);
                return true;
        }
    }

    static bool PushEnum(KeraLua.Lua lua, PbOptions o, PbField f, bool proto3)
    {
        var e = f.Target;
        if (!proto3)
        {
            if (e is null || !e.TryValue(f.DefaultText!, out var number)) return false;
            if (o.EnumAsValue) lua.PushInteger(number);
            else lua.PushString(f.DefaultText);
            return true;
        }
        if (!o.EnumAsValue && e?.ValueNameBytes(0) is { } zero) PbNative.PushBytes(lua, zero);
        else lua.PushInteger(0);
        return true;
    }

    /// <summary>The leading signed decimal integer, saturating beyond the 64-bit range, as strtoll reads it.</summary>
    static bool TryLeadingInteger(string text, out long value)
    {
        value = 0;
        var i = 0;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        var negative = false;
        if (i < text.Length && text[i] is '+' or '-') negative = text[i++] == '-';
        var start = i;
        decimal v = 0;
        for (; i < text.Length && text[i] is >= '0' and <= '9'; i++)
            if (v < 1e20m) v = v * 10 + (text[i] - '0');
        if (i == start) return false;
        if (negative) v = -v;
        value = v > long.MaxValue ? long.MaxValue : v < long.MinValue ? long.MinValue : (long)v;
        return true;
    }

    static bool TryFloat(string text, out double value)
    {
        switch (text.ToLowerInvariant())
        {
            case "inf" or "+inf" or "infinity": value = double.PositiveInfinity; return true;
            case "-inf" or "-infinity": value = double.NegativeInfinity; return true;
            case "nan" or "-nan": value = double.NaN; return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Pushes the defaults table of the type, as pb.defaults builds it: defaults plus __index = itself.</summary>
    public static void PushTable(KeraLua.Lua lua, PbOptions o, PbType t)
    {
        lua.NewTable();
        foreach (var f in t.Fields)
        {
            if (!Listed(f)) continue;
            PbNative.PushBytes(lua, f.NameBytes);
            if (Push(lua, o, f, t.IsProto3)) lua.RawSet(-3);
            else lua.Pop(1);
        }
        lua.PushString("__index");
        lua.PushCopy(-2);
        lua.RawSet(-3);
    }

    /// <summary>Pushes the cached defaults table of the type, building it when there is none (nil when the
    /// script set it to something that is not one).</summary>
    public static void PushCached(KeraLua.Lua lua, PbOptions o, PbType t)
    {
        PbStates.PushSlot(lua, PbStates.DefaultsSlot);
        lua.PushString(t.FullName);
        if (lua.RawGet(-2) != LuaType.Nil)
        {
            lua.Remove(-2);
            return;
        }
        lua.Pop(1);
        PushTable(lua, o, t);
        lua.PushString(t.FullName);
        lua.PushCopy(-2);
        lua.RawSet(-4);
        lua.Remove(-2);
    }
}
