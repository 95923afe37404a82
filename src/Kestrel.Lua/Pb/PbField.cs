using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>One field of a message type. Loading the type again updates it in place.</summary>
sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }   // pushed as a Lua key without re-encoding
    public required int Number { get; init; }
    public Type Type { get; set; }                    // 0 when the descriptor gave none
    public PbType? Target { get; set; }               // message, enum and map-entry fields
    public bool Repeated { get; set; }
    public bool Packed { get; set; }
    /// <summary>Left out of the wire when zero: proto3 singular scalars outside a oneof.</summary>
    public bool Implicit { get; set; }
    public string? DefaultText { get; set; }
    public int OneofIndex { get; set; } = -1;
    public string? OneofName { get; set; }

    public bool IsMessage => Type is Type.Message;
    public bool IsMap => Repeated && Target is { Kind: PbKind.Map };

    public string TypeLabel => Target is not null && Type is Type.Message or Type.Enum or Type.Group ? Target.FullName : ScalarName(Type);

    public string LabelName => IsMap ? "repeated" : !Repeated ? "optional" : Packed ? "packed" : "repeated";

    public static bool Packable(Type t) => t is not (Type.String or Type.Bytes or Type.Message or Type.Group) && t != 0;

    /// <summary>The wire type a value of this field has: 0 varint, 1 64bit, 2 bytes, 3 group start, 5 32bit; -1 for no type.</summary>
    public static int WireOf(Type t) => t switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => 1,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => 5,
        Type.String or Type.Bytes or Type.Message => 2,
        Type.Group => 3,
        0 => -1,
        _ => 0,
    };

    public int Wire => WireOf(Type);

    public static string ScalarName(Type t) => t switch
    {
        Type.Double => "double", Type.Float => "float", Type.Int64 => "int64", Type.Uint64 => "uint64",
        Type.Int32 => "int32", Type.Fixed64 => "fixed64", Type.Fixed32 => "fixed32", Type.Bool => "bool",
        Type.String => "string", Type.Bytes => "bytes", Type.Uint32 => "uint32", Type.Sfixed32 => "sfixed32",
        Type.Sfixed64 => "sfixed64", Type.Sint32 => "sint32", Type.Sint64 => "sint64", Type.Enum => "enum",
        Type.Group => "group", Type.Message => "message", _ => "<unknown>",
    };

    public static string WireName(int wire) => wire switch
    {
        0 => "varint", 1 => "64bit", 2 => "bytes", 3 => "gstart", 4 => "gend", 5 => "32bit", _ => "<unknown>",
    };
}
