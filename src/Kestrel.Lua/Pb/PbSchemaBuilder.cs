using System.Text;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Turns protoc's file descriptors into <see cref="PbType"/>s; null for a descriptor that makes no sense.</summary>
static class PbSchemaBuilder
{
    const int MaxFieldNumber = (1 << 29) - 1;

    public static bool AddFile(FileDescriptorProto file, Dictionary<string, PbType> into)
    {
        var scope = file.Package.Length == 0 ? "" : "." + file.Package;
        var features = file.Options?.Features is { } ff ? new List<FeatureSet> { ff } : [];
        foreach (var e in file.EnumType)
            if (!AddEnum(e, scope, file.Syntax == "proto3", into)) return false;
        foreach (var m in file.MessageType)
            if (!AddMessage(m, scope, file.Syntax, features, into)) return false;
        return true;
    }

    static bool AddEnum(EnumDescriptorProto e, string scope, bool proto3, Dictionary<string, PbType> into)
    {
        if (e.Name.Length == 0) return false;
        var t = new PbType
        {
            FullName = scope + "." + e.Name,
            BaseName = e.Name,
            Kind = PbKind.Enum,
            IsProto3 = proto3,
            Values = e.Value.Select(v => (v.Name, v.Number)).ToArray(),
        };
        if (t.Values.Any(v => v.Name.Length == 0)) return false;
        t.Index();
        into[t.FullName] = t;
        return true;
    }

    static bool AddMessage(DescriptorProto m, string scope, string syntax, List<FeatureSet> features, Dictionary<string, PbType> into)
    {
        if (m.Name.Length == 0) return false;
        var name = scope + "." + m.Name;
        var inner = m.Options?.Features is { } mf ? [mf, .. features] : features;
        foreach (var e in m.EnumType)
            if (!AddEnum(e, name, syntax == "proto3", into)) return false;
        foreach (var n in m.NestedType)
            if (!AddMessage(n, name, syntax, inner, into)) return false;

        var oneofs = m.OneofDecl.Select(o => o.Name).ToArray();
        var fields = new PbField[m.Field.Count];
        for (var i = 0; i < fields.Length; i++)
        {
            var f = Field(m.Field[i], i, syntax, inner, oneofs);
            if (f is null) return false;
            fields[i] = f;
        }
        var t = new PbType
        {
            FullName = name,
            BaseName = m.Name,
            Kind = m.Options?.MapEntry == true ? PbKind.Map : PbKind.Message,
            IsProto3 = syntax == "proto3",
            Fields = fields,
            ByNumber = fields.OrderBy(f => f.Number).ToArray(),
            Oneofs = oneofs,
        };
        t.Index();
        into[name] = t;
        foreach (var f in fields)
            f.IsMap = f.Repeated && f.TypeName is { } tn && into.TryGetValue(tn, out var entry) && entry.Kind == PbKind.Map;
        return true;
    }

    static PbField? Field(FieldDescriptorProto d, int index, string syntax, List<FeatureSet> scope, string[] oneofs)
    {
        if (d.Name.Length == 0 || d.Number < 1 || d.Number > MaxFieldNumber || !Enum.IsDefined(d.Type) || d.Type == 0)
            return null;
        string? typeName = null;
        if (d.Type is Type.Message or Type.Enum or Type.Group)
        {
            if (d.TypeName.Length == 0) return null;
            typeName = d.TypeName[0] == '.' ? d.TypeName : "." + d.TypeName;
        }
        if (d.HasDefaultValue && !PbDefaults.Valid(d.Type, d.DefaultValue)) return null;
        var repeated = d.Label == Label.Repeated;
        // proto3 optional fields sit in a synthetic oneof that scripts never see
        var oneof = d.HasOneofIndex && !d.Proto3Optional ? d.OneofIndex : -1;
        if (oneof >= oneofs.Length || (d.HasOneofIndex && d.OneofIndex >= oneofs.Length)) return null;
        List<FeatureSet> features = d.Options?.Features is { } own ? [own, .. scope] : scope;

        bool packed, presence, required = d.Label == Label.Required;
        if (syntax == "editions")
        {
            var encoding = Feature(features, f => f.HasRepeatedFieldEncoding, f => f.RepeatedFieldEncoding);
            packed = encoding != FeatureSet.Types.RepeatedFieldEncoding.Expanded;
            var p = Feature(features, f => f.HasFieldPresence, f => f.FieldPresence);
            presence = p != FeatureSet.Types.FieldPresence.Implicit;
            required |= p == FeatureSet.Types.FieldPresence.LegacyRequired;
        }
        else if (syntax == "proto3")
        {
            packed = d.Options?.HasPacked != true || d.Options.Packed;
            presence = d.Proto3Optional;
        }
        else
        {
            packed = d.Options?.Packed == true;
            presence = true;
        }
        presence |= oneof >= 0 || d.Type is Type.Message or Type.Group;

        return new PbField
        {
            Name = d.Name,
            NameBytes = Encoding.UTF8.GetBytes(d.Name),
            Number = d.Number,
            Index = index,
            Type = d.Type,
            TypeName = typeName,
            Repeated = repeated,
            Required = required,
            Packed = repeated && packed && PbField.Packable(d.Type),
            HasPresence = presence && !repeated,
            DefaultText = d.HasDefaultValue ? d.DefaultValue : null,
            OneofIndex = oneof,
            OneofName = oneof >= 0 ? oneofs[oneof] : null,
        };
    }

    static T? Feature<T>(List<FeatureSet> chain, Func<FeatureSet, bool> has, Func<FeatureSet, T> get) where T : struct
    {
        foreach (var f in chain)
            if (has(f)) return get(f);
        return null;
    }
}
