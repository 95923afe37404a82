/*
 * Turns parsed file descriptors into the types and fields of a PbSchema. PbSchema.Load calls
 * AddFile for each file in turn; enums are added first, then messages, which recurse into their
 * nested types, then extensions. Types are looked up by full name with a leading dot and created
 * on first mention, so a field may refer to a type that is declared later. The syntax and a list
 * of feature sets, innermost first, travel down the calls to settle packing and presence.
 */
using System.Text;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>Adds protoc's file descriptors to a schema, merging into types that exist. False for a descriptor
/// that names nothing (a field or value without a name, a typed field without its type, an extension of no type);
/// what came before it stays.</summary>
static class PbSchemaBuilder
{
    public static bool AddFile(FileDescriptorProto file, PbSchema schema)
    {
        // Package "a.b" gives ".a.b" and no package gives "", so a message M becomes ".a.b.M" or
        // ".M", the dotted form that PbSchema.Find looks up.
        var scope = file.Package.Length == 0 ? "" : "." + file.Package;
        var syntax = file.Syntax;
        var features = file.Options?.Features is { } ff ? new List<FeatureSet> { ff } : [];
        foreach (var e in file.EnumType)
            if (!AddEnum(e, scope, syntax == "proto3", schema)) return false;
        foreach (var m in file.MessageType)
            if (!AddMessage(m, scope, syntax, features, schema)) return false;
        return AddExtensions(file.Extension, syntax, features, schema);
    }

    static bool AddEnum(EnumDescriptorProto e, string scope, bool proto3, PbSchema schema)
    {
        var t = Revive(schema, scope + "." + e.Name, PbKind.Enum, proto3);
        foreach (var v in e.Value)
        {
            if (v.Name.Length == 0) return false;
            t.AddValue(v.Name, v.Number);
        }
        return true;
    }

    /// <summary>
    /// Makes a type live under this name, reusing the existing object so that fields already
    /// pointing at it see the new declaration.
    /// </summary>
    static PbType Revive(PbSchema schema, string name, PbKind kind, bool proto3)
    {
        var t = schema.GetOrCreate(name);
        t.Kind = kind;
        t.IsProto3 = proto3;
        t.Deleted = false;
        return t;
    }

    static bool AddMessage(DescriptorProto m, string scope, string syntax, List<FeatureSet> features, PbSchema schema)
    {
        var name = scope + "." + m.Name;
        var inner = m.Options?.Features is { } mf ? [mf, .. features] : features;
        var t = Revive(schema, name, m.Options?.MapEntry == true ? PbKind.Map : PbKind.Message, syntax == "proto3");
        // The oneof names must be in place before the fields are added, because AddField checks
        // each index against this list.
        t.Oneofs.Clear();
        t.Oneofs.AddRange(m.OneofDecl.Select(o => o.Name));
        foreach (var e in m.EnumType)
            if (!AddEnum(e, name, syntax == "proto3", schema)) return false;
        foreach (var n in m.NestedType)
            if (!AddMessage(n, name, syntax, inner, schema)) return false;
        foreach (var d in m.Field)
            if (!AddField(t, d, syntax, inner, schema)) return false;
        t.Changed();
        return AddExtensions(m.Extension, syntax, inner, schema);
    }

    // An extension is an ordinary field of the type it extends.
    static bool AddExtensions(IEnumerable<FieldDescriptorProto> extensions, string syntax, List<FeatureSet> features, PbSchema schema)
    {
        foreach (var d in extensions)
        {
            if (d.Extendee.Length == 0) return false;
            if (!AddField(schema.GetOrCreate(d.Extendee), d, syntax, features, schema)) return false;
        }
        return true;
    }

    static bool AddField(PbType owner, FieldDescriptorProto d, string syntax, List<FeatureSet> scope, PbSchema schema)
    {
        if (d.Name.Length == 0) return false;
        // A missing type is accepted as 0 when a type name is given; without a name, message and
        // enum fields are rejected below.
        var type = d.HasType ? d.Type : 0;
        PbType? target = null;
        if (d.HasTypeName && d.TypeName.Length > 0) target = schema.GetOrCreate(d.TypeName);
        else if (type is Type.Message or Type.Enum) return false;

        var repeated = d.Label == Label.Repeated;
        var oneof = d.HasOneofIndex && d.OneofIndex >= 0 && d.OneofIndex < owner.Oneofs.Count ? d.OneofIndex : -1;
        List<FeatureSet> features = d.Options?.Features is { } own ? [own, .. scope] : scope;

        bool packed, implicitPresence;
        if (d.Options?.HasPacked == true)
        {
            packed = d.Options.Packed;
            implicitPresence = syntax == "proto3";
        }
        else if (syntax == "editions")
        {
            // Feature gives null when no level sets the value, and null differs from Expanded, so
            // packed is the default; by the same comparison, presence defaults to not implicit.
            packed = Feature(features, f => f.HasRepeatedFieldEncoding, f => f.RepeatedFieldEncoding) != FeatureSet.Types.RepeatedFieldEncoding.Expanded;
            implicitPresence = Feature(features, f => f.HasFieldPresence, f => f.FieldPresence) == FeatureSet.Types.FieldPresence.Implicit;
        }
        else
        {
            packed = syntax == "proto3";
            implicitPresence = syntax == "proto3";
        }
        // An explicit packed option took the first branch, which knows only proto3, so editions
        // presence is settled from the features here.
        if (syntax == "editions" && d.Options?.HasPacked == true)
            implicitPresence = Feature(features, f => f.HasFieldPresence, f => f.FieldPresence) == FeatureSet.Types.FieldPresence.Implicit;

        var f = owner.Upsert(d.Name, d.Number, () => new PbField { Name = d.Name, NameBytes = Encoding.UTF8.GetBytes(d.Name), Number = d.Number });
        f.Type = type;
        f.Target = target;
        f.Repeated = repeated;
        f.Packed = repeated && packed && PbField.Packable(type);
        // A plain proto3 int32 is implicit. One marked optional is not, since protoc puts it in a
        // synthetic oneof and its index is 0 or more.
        f.Implicit = implicitPresence && !repeated && oneof < 0 && type is not (Type.Message or Type.Group);
        f.DefaultText = d.HasDefaultValue ? d.DefaultValue : null;
        f.OneofIndex = oneof;
        f.OneofName = oneof >= 0 ? owner.Oneofs[oneof] : null;
        owner.Changed();
        return true;
    }

    /// <summary>
    /// The first set that has the value wins, so a field's own setting overrides its message's, and
    /// that the file's.
    /// </summary>
    static T? Feature<T>(List<FeatureSet> chain, Func<FeatureSet, bool> has, Func<FeatureSet, T> get) where T : struct
    {
        foreach (var f in chain)
            if (has(f)) return get(f);
        return null;
    }
}
