using Google.Protobuf;
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>The bodies of the module's functions. Each reads its arguments, pushes its results and returns
/// their count, or throws <see cref="PbException"/>, which the caller turns into a Lua error.</summary>
static class PbCalls
{
    /// <summary>pb.load(bytes) -> true|false, position</summary>
    public static int Load(KeraLua.Lua lua, PbSchema schema)
    {
        ExpectString(lua, 1, "load");
        var (ok, position) = schema.Load(lua.ToBuffer(1, false));
        lua.PushBoolean(ok);
        lua.PushInteger(position);
        return 2;
    }

    /// <summary>pb.encode(type, table) -> bytes</summary>
    public static int Encode(KeraLua.Lua lua, PbSchema schema)
    {
        var type = MessageArgument(lua, schema, "encode");
        if (lua.Type(2) != LuaType.Table) throw PbException.Argument(2, "encode", $"table expected, got {lua.TypeName(lua.Type(2))}");
        var encoder = schema.RentEncoder();
        encoder.Encode(lua, schema, type, 2);
        schema.ReturnEncoder(encoder);
        return 1;
    }

    /// <summary>pb.decode(type [, bytes]) -> table, or nil and a message for bytes that are no such message.</summary>
    public static int Decode(KeraLua.Lua lua, PbSchema schema)
    {
        var type = MessageArgument(lua, schema, "decode");
        var t = lua.Type(2);
        if (t is not (LuaType.String or LuaType.Nil or LuaType.None))
            throw PbException.Argument(2, "decode", $"string expected, got {lua.TypeName(t)}");
        var data = t == LuaType.String ? lua.ToBuffer(2, false) : [];
        var top = lua.GetTop();
        string failure;
        try
        {
            PbDecoder.Decode(lua, schema, type, data);
            return 1;
        }
        catch (InvalidProtocolBufferException e)
        {
            failure = e.Message;
        }
        catch (PbException e)
        {
            failure = e.Message;
        }
        lua.SetTop(top);
        lua.PushNil();
        lua.PushString($"invalid bytes for type '{type.FullName}': {failure}");
        return 2;
    }

    /// <summary>pb.clear() drops every type; pb.clear(type) drops that one.</summary>
    public static int Clear(KeraLua.Lua lua, PbSchema schema)
    {
        if (lua.IsNoneOrNil(1)) schema.Clear();
        else schema.Clear(StringArgument(lua, 1, "clear"));
        return 0;
    }

    /// <summary>pb.type(name) -> name, basename, kind ("message", "enum" or "map"); nothing for an unknown type.</summary>
    public static int Type(KeraLua.Lua lua, PbSchema schema)
    {
        var type = schema.Find(StringArgument(lua, 1, "type"));
        return type is null ? 0 : PushType(lua, type);
    }

    /// <summary>The step of pb.types(): the type after the one named by the control value.</summary>
    public static int NextType(KeraLua.Lua lua, PbSchema schema)
    {
        var previous = lua.Type(2) == LuaType.String ? lua.ToString(2, false) : null;
        var type = schema.Next(previous);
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
    public static int Field(KeraLua.Lua lua, PbSchema schema)
    {
        var type = MessageArgument(lua, schema, "field");
        var f = lua.Type(2) switch
        {
            LuaType.String => type.Field(lua.ToString(2, false)),
            LuaType.Number when lua.IsInteger(2) => lua.ToInteger(2) is var n && n is > 0 and <= int.MaxValue ? type.Field((int)n) : null,
            var t => throw PbException.Argument(2, "field", $"string or integer expected, got {lua.TypeName(t)}"),
        };
        return f is null ? 0 : PushField(lua, f);
    }

    /// <summary>The step of pb.fields(type): the field declared after the one named by the control value.</summary>
    public static int NextField(KeraLua.Lua lua, PbSchema schema)
    {
        if (lua.Type(1) != LuaType.String || schema.Find(lua.ToString(1, false)) is not { } type) return 0;
        var next = 0;
        if (lua.Type(2) == LuaType.String)
        {
            if (type.Field(lua.ToString(2, false)) is not { } previous) return 0;
            next = previous.Index + 1;
        }
        return next < type.Fields.Length ? PushField(lua, type.Fields[next]) : 0;
    }

    static int PushField(KeraLua.Lua lua, PbField f)
    {
        lua.PushString(f.Name);
        lua.PushInteger(f.Number);
        lua.PushString(f.TypeLabel);
        if (f.DefaultText is null) lua.PushNil();
        else lua.PushString(f.DefaultText);
        lua.PushString(f.LabelName);
        if (f.OneofIndex < 0) return 5;
        lua.PushString(f.OneofName);
        lua.PushInteger(f.OneofIndex + 1);
        return 7;
    }

    /// <summary>pb.enum(type, name) -> number; pb.enum(type, number) -> name; nothing when the enum has no such value.</summary>
    public static int Enum(KeraLua.Lua lua, PbSchema schema)
    {
        var name = StringArgument(lua, 1, "enum");
        var type = schema.Find(name);
        if (type is null || type.Kind != PbKind.Enum) throw PbException.NoType(1, "enum", name);
        switch (lua.Type(2))
        {
            case LuaType.String:
                if (!type.TryValue(lua.ToString(2, false), out var number)) return 0;
                lua.PushInteger(number);
                return 1;
            case LuaType.Number when lua.IsInteger(2):
                var n = lua.ToInteger(2);
                if (n is < int.MinValue or > int.MaxValue || type.ValueName((int)n) is not { } value) return 0;
                lua.PushString(value);
                return 1;
            case var t:
                throw PbException.Argument(2, "enum", $"string or integer expected, got {lua.TypeName(t)}");
        }
    }

    /// <summary>pb.defaults(type) -> a new table of the default of every singular scalar and enum field outside a oneof.</summary>
    public static int Defaults(KeraLua.Lua lua, PbSchema schema)
    {
        var type = MessageArgument(lua, schema, "defaults");
        lua.NewTable();
        var table = lua.GetTop();
        foreach (var f in type.Fields)
        {
            if (!PbDefaults.Listed(f)) continue;
            PbNative.PushBytes(lua, f.NameBytes);
            PbDefaults.Push(lua, schema, f);
            lua.RawSet(table);
        }
        return 1;
    }

    internal static PbType MessageArgument(KeraLua.Lua lua, PbSchema schema, string function)
    {
        var name = StringArgument(lua, 1, function);
        var type = schema.Find(name);
        return type is null || type.Kind == PbKind.Enum ? throw PbException.NoType(1, function, name) : type;
    }

    static string StringArgument(KeraLua.Lua lua, int arg, string function)
    {
        ExpectString(lua, arg, function);
        return lua.ToString(arg, false);
    }

    static void ExpectString(KeraLua.Lua lua, int arg, string function)
    {
        var t = lua.Type(arg);
        if (t != LuaType.String) throw PbException.Argument(arg, function, $"string expected, got {(t == LuaType.None ? "no value" : lua.TypeName(t))}");
    }
}
