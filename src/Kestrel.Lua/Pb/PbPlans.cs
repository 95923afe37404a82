using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using static Kestrel.Lua.Native.LuaApi;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Pb;

/// <summary>The message types that pb.encode and pb.decode handle in C (Native/kestrel_pb.c), laid out as the C
/// side reads them: fields by number with the keys-table index of their names, so C never makes a key string.
/// Built per state on first use of a type and rebuilt whenever types or options change. Old layouts stay alive
/// with the session: a finalizer run by the collector in the middle of a call may load types again.</summary>
sealed unsafe class PbPlans
{
    [StructLayout(LayoutKind.Sequential)]
    struct Field
    {
        public int Number, Type, Flags, Key, Target, Oneof;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Message
    {
        public int First, Count, Lookup, Span, Defaults, Flags, Getter, Maker;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Plan
    {
        public Message* Msgs;
        public Field* Fields;
        public int* Lookup;
        public int EnumAsValue, EncodeDefaultValues, ListMaker;
    }

    const int Repeated = 1, Map = 2, Packed = 4, Implicit = 8;
    const int FillArrays = 1, Proto3 = 2;
    const int MaxSpan = 512;
    // Lua functions take and give at most this many values at once.
    const int MaxShaped = 64;

    sealed class Layout
    {
        public required Message[] Msgs;
        public required Field[] Fields;
        public required int[] Lookup;
        public required Plan[] Plan;
        public required Dictionary<PbType, int> Index;
        public int KeysRef;
    }

    Layout? m_layout;
    readonly List<Layout> m_retired = [];
    readonly HashSet<PbType> m_refused = [];
    PbSchema? m_schema;
    int m_schemaVersion, m_generation, m_optionsKey = -1;

    /// <summary>Whether this call may go to C at all; the rest is checked per type.</summary>
    public static bool Eligible(PbSession s, bool encode)
    {
        var o = s.Options;
        if (encode) return !o.EncodeHooks && !o.EncodeOrder;
        return !o.Hooks && o.Int64 == PbInt64.Number && !o.DecodeDefaultMessage && o.Defaults != PbDefaultMode.Metatable && !s.ListMetatables;
    }

    /// <summary>Pushes the keys table and returns the plan, with the message index of <paramref name="type"/>;
    /// null (nothing pushed) when the type is not one for C.</summary>
    public IntPtr Resolve(KeraLua.Lua lua, PbSession s, PbType type, int* msg, int* keys)
    {
        var o = s.Options;
        var key = (o.EnumAsValue ? 1 : 0) | (int)o.Defaults << 1 | (o.DecodeDefaultArray ? 8 : 0) | (o.EncodeDefaultValues ? 16 : 0);
        var schema = s.Schema;
        if (!ReferenceEquals(schema, m_schema) || schema.Version != m_schemaVersion || PbType.Generation != m_generation || key != m_optionsKey)
        {
            Retire(lua);
            m_refused.Clear();
            m_schema = schema;
            m_schemaVersion = schema.Version;
            m_generation = PbType.Generation;
            m_optionsKey = key;
        }
        var layout = m_layout;
        if (layout is null || !layout.Index.TryGetValue(type, out var index))
        {
            if (m_refused.Contains(type)) return IntPtr.Zero;
            var roots = layout is null ? [] : layout.Index.Keys.ToList();
            roots.Add(type);
            var built = Build(lua, o, roots);
            if (built is null)
            {
                m_refused.Add(type);
                return IntPtr.Zero;
            }
            Retire(lua);
            m_layout = layout = built;
            index = layout.Index[type];
        }
        _ = lua_rawgeti(lua.Handle, RegistryIndex, layout.KeysRef);
        *msg = index;
        *keys = layout.KeysRef;
        return (IntPtr)Unsafe.AsPointer(ref layout.Plan[0]);
    }

    void Retire(KeraLua.Lua lua)
    {
        if (m_layout is null) return;
        lua.Unref(LuaRegistry.Index, m_layout.KeysRef);
        PbEpoch.Bump();
        m_retired.Add(m_layout);
        m_layout = null;
    }

    /// <summary>A layout of every message type reachable from the roots; null when one of them is not for C.</summary>
    static Layout? Build(KeraLua.Lua lua, PbOptions o, List<PbType> roots)
    {
        var b = new Builder(lua, o);
        var top = lua.GetTop();
        lua.NewTable();
        b.Keys = lua.GetTop();
        foreach (var root in roots)
            if (b.Add(root) < 0)
            {
                lua.SetTop(top);
                return null;
            }
        var msgs = GC.AllocateArray<Message>(b.Msgs.Count, pinned: true);
        var fields = GC.AllocateArray<Field>(Math.Max(1, b.Fields.Count), pinned: true);
        var lookup = GC.AllocateArray<int>(Math.Max(1, b.Lookup.Count), pinned: true);
        b.Msgs.CopyTo(msgs);
        b.Fields.CopyTo(fields);
        b.Lookup.CopyTo(lookup);
        var plan = GC.AllocateArray<Plan>(1, pinned: true);
        plan[0] = new Plan
        {
            Msgs = (Message*)Unsafe.AsPointer(ref msgs[0]),
            Fields = (Field*)Unsafe.AsPointer(ref fields[0]),
            Lookup = (int*)Unsafe.AsPointer(ref lookup[0]),
            EnumAsValue = o.EnumAsValue ? 1 : 0,
            EncodeDefaultValues = o.EncodeDefaultValues ? 1 : 0,
            ListMaker = b.ListMaker(),
        };
        lua.PushCopy(b.Keys);
        var keysRef = lua.Ref(LuaRegistry.Index);
        lua.SetTop(top);
        return new Layout { Msgs = msgs, Fields = fields, Lookup = lookup, Plan = plan, Index = b.Index, KeysRef = keysRef };
    }

    sealed class Builder(KeraLua.Lua lua, PbOptions o)
    {
        public readonly List<Message> Msgs = [];
        public readonly List<Field> Fields = [];
        public readonly List<int> Lookup = [];
        public readonly Dictionary<PbType, int> Index = [];
        readonly Dictionary<string, int> m_names = new(StringComparer.Ordinal);
        readonly Dictionary<PbType, int> m_enums = [];
        public int Keys;
        int m_count;

        /// <summary>The message index of the type, added with every type it reaches; -1 when one is not for C.</summary>
        public int Add(PbType t)
        {
            if (Index.TryGetValue(t, out var known)) return known;
            if (t.Deleted || t.Kind == PbKind.Enum) return -1;
            var index = Msgs.Count;
            Index[t] = index;
            Msgs.Add(default);
            var ascending = t.Ascending;
            if (t.Kind == PbKind.Map && (ascending.Length != 2 || ascending[0].Number != 1 || ascending[1].Number != 2)) return -1;
            var entries = new Field[ascending.Length];
            for (var i = 0; i < ascending.Length; i++)
            {
                var f = ascending[i];
                if (f.Type is 0 or Type.Group || f.Type > Type.Sint64) return -1;
                var target = 0;
                if (f.Type is Type.Message or Type.Enum)
                {
                    if (f.Target is not { Deleted: false } tt) return -1;
                    if (f.Type == Type.Enum)
                    {
                        if (tt.Kind != PbKind.Enum) return -1;
                        target = EnumKey(tt);
                    }
                    else
                    {
                        if (tt.Kind == PbKind.Enum || (tt.Kind == PbKind.Map) != f.IsMap) return -1;
                        target = Add(tt);
                        if (target < 0) return -1;
                    }
                }
                if (t.Kind == PbKind.Map && f.Repeated) return -1;
                entries[i] = new Field
                {
                    Number = f.Number,
                    Type = (int)f.Type,
                    Flags = (f.Repeated ? Repeated : 0) | (f.IsMap ? Map : 0) | (f.Packed ? Packed : 0) | (f.Implicit ? Implicit : 0),
                    Key = Name(f.NameBytes),
                    Target = target,
                    Oneof = f.OneofName is null ? 0 : Name(System.Text.Encoding.UTF8.GetBytes(f.OneofName)),
                };
            }
            // Types reached from this one were laid out while walking its fields: its own come after theirs.
            var first = Fields.Count;
            Fields.AddRange(entries);
            var span = ascending.Length == 0 ? 0 : ascending[^1].Number + 1;
            var lookup = Lookup.Count;
            if (span <= MaxSpan)
            {
                for (var n = 0; n < span; n++) Lookup.Add(0);
                for (var i = 0; i < ascending.Length; i++) Lookup[lookup + ascending[i].Number] = i + 1;
            }
            else span = 0;
            var mode = o.ModeFor(t);
            Msgs[index] = new Message
            {
                First = first,
                Count = ascending.Length,
                Lookup = lookup,
                Span = span,
                Defaults = mode == PbDefaultMode.Values ? Defaults(t, ascending) : 0,
                Flags = (o.DecodeDefaultArray || (t.IsProto3 && mode != PbDefaultMode.None) ? FillArrays : 0) | (t.IsProto3 ? Proto3 : 0),
                Getter = Shaped(ascending, false),
                Maker = Shaped(ascending, true),
            };
            return index;
        }

        /// <summary>A Lua function of the type's fields in number order: the getter returns a table's values of
        /// them, the maker a new table of its arguments. One call into the VM does what would otherwise be a
        /// look-up of the name and a raw get or set per field. 0 when the type has no fields, too many, or a oneof
        /// (whose name is set beside its member).</summary>
        int Shaped(PbField[] ascending, bool maker)
        {
            if (ascending.Length == 0 || ascending.Length > MaxShaped || ascending.Any(f => f.OneofName is not null)) return 0;
            var source = new System.Text.StringBuilder(maker ? "return function(" : "return function(t) return ");
            if (maker)
            {
                for (var i = 0; i < ascending.Length; i++) source.Append(i == 0 ? "v1" : $",v{i + 1}");
                source.Append(") return {");
            }
            for (var i = 0; i < ascending.Length; i++)
            {
                if (i > 0) source.Append(',');
                if (maker) source.Append('[');
                else source.Append("t[");
                source.Append('"');
                foreach (var b in ascending[i].NameBytes) source.Append('\\').Append(((int)b).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
                source.Append("\"]");
                if (maker) source.Append("=v").Append(i + 1);
            }
            source.Append(maker ? "} end" : " end");
            var top = lua.GetTop();
            if (lua.LoadString(source.ToString(), "=pb") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            {
                lua.SetTop(top);
                return 0;
            }
            var key = Slot();
            lua.RawSetInteger(Keys, key);
            return key;
        }

        /// <summary>A Lua function making a list of its arguments: a packed block's values become a list in one
        /// call instead of a raw set each.</summary>
        public int ListMaker()
        {
            var top = lua.GetTop();
            if (lua.LoadString("return function(...) return {...} end", "=pb") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            {
                lua.SetTop(top);
                return 0;
            }
            var key = Slot();
            lua.RawSetInteger(Keys, key);
            return key;
        }

        int Slot()
        {
            return ++m_count;
        }

        int Name(byte[] name)
        {
            var text = System.Text.Encoding.UTF8.GetString(name);
            if (m_names.TryGetValue(text, out var key)) return key;
            key = Slot();
            PbNative.PushBytes(lua, name);
            lua.RawSetInteger(Keys, key);
            m_names[text] = key;
            return key;
        }

        /// <summary>One table per enum: number to the name decoding gives, and every name to its number.</summary>
        int EnumKey(PbType e)
        {
            if (m_enums.TryGetValue(e, out var key)) return key;
            key = Slot();
            lua.NewTable();
            foreach (var (name, number) in e.Values)
            {
                lua.PushString(name);
                lua.PushInteger(number);
                lua.RawSet(-3);
                if (e.ValueNameBytes(number) is { } shown)
                {
                    PbNative.PushBytes(lua, shown);
                    lua.RawSetInteger(-2, number);
                }
            }
            lua.RawSetInteger(Keys, key);
            m_enums[e] = key;
            return key;
        }

        /// <summary>A list of the defaults a new table of the type gets, one slot per field in number order.</summary>
        int Defaults(PbType t, PbField[] ascending)
        {
            var key = Slot();
            lua.NewTable();
            for (var i = 0; i < ascending.Length; i++)
            {
                var f = ascending[i];
                if (!PbDefaults.Listed(f)) continue;
                if (PbDefaults.Push(lua, o, f, t.IsProto3)) lua.RawSetInteger(-2, i + 1);
            }
            lua.RawSetInteger(Keys, key);
            return key;
        }
    }
}
