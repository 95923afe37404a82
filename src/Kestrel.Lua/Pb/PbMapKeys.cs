using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>The keys of a Lua table in a fixed order, so map entries are written the same way every time.
/// Kept between calls, with the bytes of string keys in one arena, so sorting allocates nothing.</summary>
sealed class PbMapKeys
{
    public struct Key
    {
        public int Kind;      // 0 boolean, 1 number, 2 string
        public long Integer;
        public double Float;
        public bool IsFloat;
        public int Start, Length;
    }

    Key[] m_keys = new Key[16];
    byte[] m_arena = new byte[256];
    int m_count, m_used;

    // Made once: sorting by a comparer object makes a new delegate of it on every call.
    readonly Comparison<Key> m_compare;

    public PbMapKeys() => m_compare = Compare;

    /// <summary>Collects and sorts the keys of the table; returns their count. Nested maps stack up behind.</summary>
    public int Collect(KeraLua.Lua lua, int table, out int first)
    {
        first = m_count;
        lua.PushNil();
        while (lua.Next(table))
        {
            lua.Pop(1);
            if (m_count == m_keys.Length) Array.Resize(ref m_keys, m_count * 2);
            ref var k = ref m_keys[m_count++];
            k = default;
            switch (lua.Type(-1))
            {
                case LuaType.Boolean:
                    k.Integer = lua.ToBoolean(-1) ? 1 : 0;
                    break;
                case LuaType.Number:
                    k.Kind = 1;
                    if (lua.IsInteger(-1)) k.Integer = lua.ToInteger(-1);
                    else { k.IsFloat = true; k.Float = lua.ToNumber(-1); }
                    break;
                case LuaType.String:
                    k.Kind = 2;
                    var bytes = PbLuaValue.Bytes(lua, -1);
                    if (m_used + bytes.Length > m_arena.Length) Array.Resize(ref m_arena, Math.Max(m_arena.Length * 2, m_used + bytes.Length));
                    bytes.CopyTo(m_arena.AsSpan(m_used));
                    k.Start = m_used;
                    k.Length = bytes.Length;
                    m_used += bytes.Length;
                    break;
                default:
                    var t = PbLuaValue.TypeName(lua, -1);
                    lua.Pop(1);
                    var n = m_count - first;
                    Release(n);
                    throw new PbException($"number/string expected for map key, got {t}");
            }
        }
        m_keys.AsSpan(first, m_count - first).Sort(m_compare);
        return m_count - first;
    }

    public void Push(KeraLua.Lua lua, int i) => PushKey(lua, m_keys[i]);

    void PushKey(KeraLua.Lua lua, in Key k)
    {
        switch (k.Kind)
        {
            case 0: lua.PushBoolean(k.Integer != 0); break;
            case 1:
                if (k.IsFloat) lua.PushNumber(k.Float);
                else lua.PushInteger(k.Integer);
                break;
            default: PbNative.PushBytes(lua, m_arena.AsSpan(k.Start, k.Length)); break;
        }
    }

    /// <summary>Drops the last <paramref name="n"/> keys (the innermost collection).</summary>
    public void Release(int n)
    {
        m_count -= n;
        m_used = 0;
        for (var i = 0; i < m_count; i++)
            if (m_keys[i].Kind == 2) m_used = Math.Max(m_used, m_keys[i].Start + m_keys[i].Length);
    }

    public int Compare(Key a, Key b)
    {
        if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
        if (a.Kind == 2) return m_arena.AsSpan(a.Start, a.Length).SequenceCompareTo(m_arena.AsSpan(b.Start, b.Length));
        if (a.IsFloat || b.IsFloat) return (a.IsFloat ? a.Float : a.Integer).CompareTo(b.IsFloat ? b.Float : b.Integer);
        return a.Integer.CompareTo(b.Integer);
    }
}
