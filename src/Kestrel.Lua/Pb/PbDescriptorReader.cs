/*
 * Parses serialized descriptors by hand, with Walk as the single loop over tags and one builder
 * per message kind. Read walks the top level, and each builder creates an object, then calls Walk
 * over its own byte range with a callback that fills it in, calling other builders for nested
 * messages. Every range is an absolute start and length in the same array, so nothing is copied
 * out for a nested message and positions need no adjusting. A Failure thrown at any depth unwinds
 * through all the walks to Read, which drops the files gathered so far.
 */
using System.Text;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Pb;

/// <summary>Reads a FileDescriptorSet into Google.Protobuf's descriptor messages, taking only what loading uses.
/// Reading a message stops quietly at a tag it cannot read; unknown fields and fields of an unexpected wire type
/// are skipped. A value that cannot be read or skipped fails the whole set at the position just after its tag.</summary>
static class PbDescriptorReader
{
    /// <summary>
    /// Wire type 0 fills only value, and wire type 2 fills only start and length, with start an
    /// index into the whole array. The unused arguments are 0, so a callback must test wire before
    /// trusting them.
    /// </summary>
    delegate void OnField(int number, int wire, ulong value, int start, int length);

    sealed class Failure(int position) : Exception
    {
        public readonly int Position = position;
    }

    /// <summary>The files, and the 1-based position where reading stopped; null files on failure.</summary>
    public static (List<FileDescriptorProto>? Files, int Position) Read(byte[] data)
    {
        var files = new List<FileDescriptorProto>();
        try
        {
            var stop = Walk(data, 0, data.Length, (n, w, _, s, l) =>
            {
                if (n == 1 && w == 2) files.Add(File(data, s, l));
            });
            // Walk's result is 0-based. A complete read of 10 bytes gives 11, an unreadable tag at
            // index 4 gives 5, and empty input gives an empty list with position 1.
            return (files, stop + 1);
        }
        catch (Failure f)
        {
            return (null, f.Position);
        }
    }

    /// <summary>Reads the fields between start and end, handing each to <paramref name="on"/>; returns where it stopped.</summary>
    static int Walk(byte[] d, int pos, int end, OnField on)
    {
        while (pos < end)
        {
            var at = pos;
            // A tag over 32 bits counts as unreadable, which also keeps the field number within
            // int. Returning the tag's own start matters only to Read; the builders ignore it, so
            // a nested message cut short here keeps the fields already read and its parent carries
            // on after it.
            if (!PbWire.Varint(d, ref pos, end, out var tag) || tag > uint.MaxValue) return at;
            var wire = (int)(tag & 7);
            var number = (int)(tag >> 3);
            // Saved because a failed read may move pos. It is the 0-based index just past the tag,
            // so a one-byte tag at index 0 with a bad value reports position 2.
            var after = pos;
            switch (wire)
            {
                case 0:
                    if (!PbWire.Varint(d, ref pos, end, out var v)) throw new Failure(after + 1);
                    on(number, 0, v, 0, 0);
                    break;
                case 2:
                    if (PbWire.Bytes(d, ref pos, end, out var s, out var l) != 0) throw new Failure(after + 1);
                    on(number, 2, 0, s, l);
                    break;
                default:
                    // Only varint and length-delimited fields reach the callback; other wire types
                    // are stepped over here, so a builder cannot receive a fixed-width value.
                    if (!PbWire.Skip(d, ref pos, end, wire, number)) throw new Failure(after + 1);
                    break;
            }
        }
        return pos;
    }

    /// <summary>
    /// Malformed UTF-8 becomes replacement characters instead of throwing, so bad text does not
    /// fail the set.
    /// </summary>
    static string Text(byte[] d, int s, int l) => Encoding.UTF8.GetString(d, s, l);

    static FileDescriptorProto File(byte[] d, int start, int length)
    {
        var f = new FileDescriptorProto();
        Walk(d, start, start + length, (n, w, _, s, l) =>
        {
            if (w != 2) return;
            switch (n)
            {
                case 2: f.Package = Text(d, s, l); break;
                case 4: f.MessageType.Add(Message(d, s, l)); break;
                case 5: f.EnumType.Add(Enum(d, s, l)); break;
                case 7: f.Extension.Add(Field(d, s, l)); break;
                case 12: f.Syntax = Text(d, s, l); break;
                // Of the file options only the features are kept. Options is set even when none
                // are found.
                case 8:
                    var o = new Google.Protobuf.Reflection.FileOptions();
                    Walk(d, s, s + l, (on, ow, _, os, ol) => { if (on == 50 && ow == 2) o.Features = Features(d, os, ol); });
                    f.Options = o;
                    break;
            }
        });
        return f;
    }

    static DescriptorProto Message(byte[] d, int start, int length)
    {
        var m = new DescriptorProto();
        Walk(d, start, start + length, (n, w, _, s, l) =>
        {
            if (w != 2) return;
            switch (n)
            {
                case 1: m.Name = Text(d, s, l); break;
                case 2: m.Field.Add(Field(d, s, l)); break;
                // Nested types recurse with their own range inside the parent's.
                case 3: m.NestedType.Add(Message(d, s, l)); break;
                case 4: m.EnumType.Add(Enum(d, s, l)); break;
                case 6: m.Extension.Add(Field(d, s, l)); break;
                case 7:
                    var o = new MessageOptions();
                    Walk(d, s, s + l, (on, ow, ov, os, ol) =>
                    {
                        // Any nonzero varint counts as true.
                        if (on == 7 && ow == 0) o.MapEntry = ov != 0;
                        else if (on == 12 && ow == 2) o.Features = Features(d, os, ol);
                    });
                    m.Options = o;
                    break;
                case 8:
                    var one = new OneofDescriptorProto();
                    Walk(d, s, s + l, (on, ow, _, os, ol) => { if (on == 1 && ow == 2) one.Name = Text(d, os, ol); });
                    // Added even when no name was read, because a field's OneofIndex refers to a
                    // position in this list and dropping an entry would shift the later ones.
                    m.OneofDecl.Add(one);
                    break;
            }
        });
        return m;
    }

    /// <summary>
    /// Builds ordinary fields and extensions alike; Extendee is what an extension adds.
    /// </summary>
    static FieldDescriptorProto Field(byte[] d, int start, int length)
    {
        var f = new FieldDescriptorProto();
        Walk(d, start, start + length, (n, w, v, s, l) =>
        {
            // Matching number and wire type together makes a known field with the wrong wire type
            // fall through unread.
            switch (n, w)
            {
                case (1, 2): f.Name = Text(d, s, l); break;
                case (3, 0): f.Number = (int)v; break;
                case (4, 0): f.Label = (FieldDescriptorProto.Types.Label)(int)v; break;
                // The enum casts do no range check, so an undefined number is stored as it came.
                case (5, 0): f.Type = (FieldDescriptorProto.Types.Type)(int)v; break;
                case (6, 2): f.TypeName = Text(d, s, l); break;
                case (7, 2): f.DefaultValue = Text(d, s, l); break;
                // Assigned only when present in the data, since 0 is a valid index and must stay
                // distinct from unset.
                case (9, 0): f.OneofIndex = (int)v; break;
                case (17, 0): f.Proto3Optional = v != 0; break;
                case (8, 2):
                    var o = new FieldOptions();
                    Walk(d, s, s + l, (on, ow, ov, os, ol) =>
                    {
                        // Packed likewise stays unset unless the data holds it, keeping an
                        // explicit false apart from no choice.
                        if (on == 2 && ow == 0) o.Packed = ov != 0;
                        else if (on == 21 && ow == 2) o.Features = Features(d, os, ol);
                    });
                    f.Options = o;
                    break;
            }
            if (n == 2 && w == 2) f.Extendee = Text(d, s, l);
        });
        return f;
    }

    static EnumDescriptorProto Enum(byte[] d, int start, int length)
    {
        var e = new EnumDescriptorProto();
        Walk(d, start, start + length, (n, w, _, s, l) =>
        {
            if (w != 2) return;
            if (n == 1) e.Name = Text(d, s, l);
            else if (n == 2)
            {
                var v = new EnumValueDescriptorProto();
                Walk(d, s, s + l, (vn, vw, vv, vs, vl) =>
                {
                    // A negative number arrives as a 64-bit varint, and the cast keeps its low 32
                    // bits, so 0xFFFFFFFFFFFFFFFF reads as -1.
                    if (vn == 1 && vw == 2) v.Name = Text(d, vs, vl);
                    else if (vn == 2 && vw == 0) v.Number = (int)vv;
                });
                e.Value.Add(v);
            }
        });
        return e;
    }

    // Editions: the two features that change the wire, field presence (1) and repeated field encoding (3).
    static FeatureSet Features(byte[] d, int start, int length)
    {
        var f = new FeatureSet();
        Walk(d, start, start + length, (n, w, v, _, _) =>
        {
            // Both features are varint enums, so anything length-delimited is ignored, and a
            // feature missing from the data stays unset.
            if (w != 0) return;
            if (n == 1) f.FieldPresence = (FeatureSet.Types.FieldPresence)(int)v;
            else if (n == 3) f.RepeatedFieldEncoding = (FeatureSet.Types.RepeatedFieldEncoding)(int)v;
        });
        return f;
    }
}
