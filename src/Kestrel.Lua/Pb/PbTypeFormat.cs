/*
 * Describes a type string by looking it up in parallel tables, where one index joins a type's
 * name, format character and wire type.
 */
namespace Kestrel.Lua.Pb;

/// <summary>pb.typefmt: pack format characters, protobuf type names and wire type names.</summary>
static class PbTypeFormat
{
    // Type ids 1..18 with their names and format characters.
    static readonly string[] Names = ["", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
                                      "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64"];
    const string Formats = " FfIUiXxbtgSsuvyYjJ";
    static readonly int[] Wires = [0, 1, 5, 0, 0, 0, 1, 5, 0, 2, 6, 2, 2, 0, 0, 5, 1, 0, 0];
    static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit"];
    const string WireFormats = "vqs!!d";

    /// <summary>
    /// The Id is a type id for a format character but a wire type for a built-in name: "i" gives
    /// ("int32", 5), while "sint32" is found at index 17 and gives ("j", 0). Both searches start at
    /// 1 to skip the placeholder.
    /// </summary>
    public static (string Text, int Id) Describe(string s, PbSchema schema)
    {
        if (s.Length == 1)
        {
            var id = Formats.IndexOf(s[0], 1);
            return id > 0 ? (Names[id], id) : ("!", -1);
        }
        if (schema.Find(s) is not null) return ("message", 2);
        var t = Array.IndexOf(Names, s, 1);
        if (t > 0) return (Formats[t].ToString(), Wires[t]);
        var w = Array.IndexOf(WireNames, s);
        if (w >= 0) return (WireFormats[w].ToString(), w);
        return ("!", 11);
    }
}
