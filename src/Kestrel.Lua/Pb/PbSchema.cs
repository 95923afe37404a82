using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Pb;

/// <summary>The types loaded into one Lua state, in load order.</summary>
sealed class PbSchema
{
    const uint FileTag = (1 << 3) | (uint)WireFormat.WireType.LengthDelimited;

    readonly Dictionary<string, PbType> m_types = new(StringComparer.Ordinal);
    readonly List<string> m_order = [];
    readonly Dictionary<string, int> m_position = new(StringComparer.Ordinal);

    PbEncoder? m_idleEncoder;

    /// <summary>An encoder for one call. A finalizer running Lua code mid-encode may encode too, so a busy
    /// encoder is never shared.</summary>
    public PbEncoder RentEncoder() => Interlocked.Exchange(ref m_idleEncoder, null) ?? new PbEncoder();

    public void ReturnEncoder(PbEncoder encoder) => m_idleEncoder = encoder;

    /// <summary>"pkg.Msg" and ".pkg.Msg" name the same type.</summary>
    public PbType? Find(string name) =>
        m_types.GetValueOrDefault(name.Length > 0 && name[0] == '.' ? name : "." + name);

    /// <summary>Loads a FileDescriptorSet as a whole or not at all. The position is 1-based: past the end on
    /// success, at the file entry or byte where reading failed otherwise.</summary>
    public (bool Ok, long Position) Load(byte[] data)
    {
        var staged = new Dictionary<string, PbType>(StringComparer.Ordinal);
        var input = new CodedInputStream(data);
        long at = 0;
        try
        {
            while (!input.IsAtEnd)
            {
                at = input.Position;
                // A descriptor set holds nothing but file entries; anything else is not one.
                if (input.ReadTag() != FileTag) return (false, at + 1);
                var file = FileDescriptorProto.Parser.ParseFrom(input.ReadBytes());
                if (!PbSchemaBuilder.AddFile(file, staged)) return (false, at + 1);
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return (false, Math.Max(at, input.Position) + 1);
        }
        foreach (var (name, type) in staged)
        {
            if (m_types.TryAdd(name, type))
            {
                m_position[name] = m_order.Count;
                m_order.Add(name);
            }
            else m_types[name] = type;
        }
        return (true, data.Length + 1);
    }

    public void Clear()
    {
        m_types.Clear();
        m_order.Clear();
        m_position.Clear();
    }

    public void Clear(string name)
    {
        var t = Find(name);
        if (t is null) return;
        m_types.Remove(t.FullName);
        m_order.RemoveAt(m_position[t.FullName]);
        m_position.Clear();
        for (var i = 0; i < m_order.Count; i++) m_position[m_order[i]] = i;
    }

    /// <summary>The type loaded after <paramref name="previous"/> (the first for null); null at the end.</summary>
    public PbType? Next(string? previous)
    {
        var i = 0;
        if (previous is not null)
        {
            if (!m_position.TryGetValue(previous, out i)) return null;
            i++;
        }
        return i < m_order.Count ? m_types[m_order[i]] : null;
    }
}
