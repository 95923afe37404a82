using Google.Protobuf;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>One field of a message type.</summary>
sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }   // pushed as a Lua key without re-encoding
    public required int Number { get; init; }
    public int Index { get; init; }                   // declaration position
    public required Type Type { get; init; }
    public string? TypeName { get; init; }            // ".pkg.Msg" for message and enum fields
    public bool Repeated { get; init; }
    public bool Required { get; init; }
    public bool Packed { get; init; }
    /// <summary>Proto2 fields, proto3 optional fields, oneof members and messages: encoded whenever set.</summary>
    public bool HasPresence { get; init; }
    public string? DefaultText { get; init; }
    public int OneofIndex { get; init; } = -1;
    public string? OneofName { get; init; }
    public bool IsMap { get; set; }                   // set once the entry type is known

    public bool IsMessage => Type is Type.Message or Type.Group;

    public string TypeLabel => TypeName ?? ScalarName(Type);

    public string LabelName => Required ? "required" : !Repeated ? "optional" : Packed ? "packed" : "repeated";

    public static bool Packable(Type t) => t is not (Type.String or Type.Bytes or Type.Message or Type.Group);

    public WireFormat.WireType WireType => Type switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => WireFormat.WireType.Fixed64,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => WireFormat.WireType.Fixed32,
        Type.String or Type.Bytes or Type.Message => WireFormat.WireType.LengthDelimited,
        Type.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public static string ScalarName(Type t) => t switch
    {
        Type.Double => "double", Type.Float => "float", Type.Int64 => "int64", Type.Uint64 => "uint64",
        Type.Int32 => "int32", Type.Fixed64 => "fixed64", Type.Fixed32 => "fixed32", Type.Bool => "bool",
        Type.String => "string", Type.Bytes => "bytes", Type.Uint32 => "uint32", Type.Sfixed32 => "sfixed32",
        Type.Sfixed64 => "sfixed64", Type.Sint32 => "sint32", Type.Sint64 => "sint64", Type.Enum => "enum",
        Type.Group => "group", _ => "message",
    };
}
