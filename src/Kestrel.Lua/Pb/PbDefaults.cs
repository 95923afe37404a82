using System.Globalization;
using System.Text;
using KeraLua;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>The value a reader sees for an absent singular scalar or enum field.</summary>
static class PbDefaults
{
    /// <summary>Fields filled in when a message is decoded: those without presence (proto3's plain scalars).</summary>
    public static bool FilledOnDecode(PbField f) => !f.Repeated && !f.HasPresence && !f.IsMessage;

    /// <summary>Fields listed by pb.defaults: every singular scalar or enum outside a oneof.</summary>
    public static bool Listed(PbField f) => !f.Repeated && !f.IsMessage && f.OneofIndex < 0;

    public static void Fill(KeraLua.Lua lua, PbSchema schema, PbType type, int table)
    {
        foreach (var f in type.Fields)
        {
            if (!FilledOnDecode(f)) continue;
            PbNative.PushBytes(lua, f.NameBytes);
            Push(lua, schema, f);
            lua.RawSet(table);
        }
    }

    public static void Push(KeraLua.Lua lua, PbSchema schema, PbField f)
    {
        var text = f.DefaultText;
        switch (f.Type)
        {
            case Type.Double or Type.Float:
                lua.PushNumber(text is null ? 0.0 : ParseFloat(text));
                break;
            case Type.Bool:
                lua.PushBoolean(text == "true");
                break;
            case Type.String:
                PbNative.PushBytes(lua, Encoding.UTF8.GetBytes(text ?? ""));
                break;
            case Type.Bytes:
                PbNative.PushBytes(lua, text is null ? [] : Unescape(text));
                break;
            case Type.Enum:
                PushEnumDefault(lua, schema, f);
                break;
            case Type.Uint64 or Type.Fixed64:
                lua.PushInteger(text is null ? 0 : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture)));
                break;
            default:
                lua.PushInteger(text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                break;
        }
    }

    static void PushEnumDefault(KeraLua.Lua lua, PbSchema schema, PbField f)
    {
        var e = f.TypeName is null ? null : schema.Find(f.TypeName);
        if (f.DefaultText is { } named) lua.PushString(named);
        else if (e is null || e.Values.Length == 0) lua.PushInteger(0);
        // Open (proto3) enums default to their zero value; closed ones to their first value.
        else if (e.IsProto3) PushEnumValue(lua, e, 0);
        else lua.PushString(e.Values[0].Name);
    }

    public static void PushEnumValue(KeraLua.Lua lua, PbType? e, int number)
    {
        if (e?.ValueName(number) is { } name) lua.PushString(name);
        else lua.PushInteger(number);
    }

    /// <summary>Whether a declared default can be read as a value of the field's type.</summary>
    public static bool Valid(Type type, string text) => type switch
    {
        Type.Double or Type.Float => text is "inf" or "-inf" or "nan" || double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        Type.Bool => text is "true" or "false",
        Type.String or Type.Bytes or Type.Enum => true,
        Type.Uint64 or Type.Fixed64 => ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        Type.Message or Type.Group => false,
        _ => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
    };

    static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    // protoc writes bytes defaults C-escaped.
    static byte[] Unescape(string text)
    {
        var raw = Encoding.Latin1.GetBytes(text);
        var bytes = new List<byte>(raw.Length);
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\' || i + 1 == raw.Length) { bytes.Add(raw[i]); continue; }
            var c = (char)raw[++i];
            if (c is >= '0' and <= '7')
            {
                var v = 0;
                for (var n = 0; n < 3 && i < raw.Length && raw[i] is >= (byte)'0' and <= (byte)'7'; n++, i++) v = v * 8 + raw[i] - '0';
                i--;
                bytes.Add((byte)v);
            }
            else if (c == 'x')
            {
                var v = 0;
                for (var n = 0; n < 2 && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1]); n++) v = v * 16 + Convert.ToInt32(((char)raw[++i]).ToString(), 16);
                bytes.Add((byte)v);
            }
            else bytes.Add(c switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', 'a' => 7, 'b' => 8, 'f' => 12, 'v' => 11, _ => (byte)c });
        }
        return bytes.ToArray();
    }
}
