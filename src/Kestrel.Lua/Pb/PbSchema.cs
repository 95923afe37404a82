namespace Kestrel.Lua.Pb;

/// <summary>The type database of one pb state. Types are never taken out, only emptied and marked deleted, so
/// fields that refer to a deleted type work again once it is loaded again.</summary>
sealed class PbSchema
{
    readonly Dictionary<string, PbType> m_types = new(StringComparer.Ordinal);
    readonly List<PbType> m_order = [];
    readonly Dictionary<string, int> m_position = new(StringComparer.Ordinal);

    /// <summary>The database that loaded a descriptor set last, in any state: the global one of pb.unsafe.use.</summary>
    public static volatile PbSchema? LastLoaded;

    /// <summary>Moves on whenever types may have been added, replaced or dropped.</summary>
    public int Version { get; private set; }

    /// <summary>"pkg.Msg" and ".pkg.Msg" name the same type; a deleted type is not found.</summary>
    public PbType? Find(string name) =>
        m_types.GetValueOrDefault(name.Length > 0 && name[0] == '.' ? name : "." + name) is { Deleted: false } t ? t : null;

    /// <summary>The type of this full name, created as an empty message when nothing declared it yet.</summary>
    public PbType GetOrCreate(string fullName)
    {
        if (m_types.TryGetValue(fullName, out var t)) return t;
        var dot = fullName.LastIndexOf('.');
        t = new PbType { FullName = fullName, BaseName = dot < 0 ? fullName : fullName[(dot + 1)..] };
        m_types[fullName] = t;
        m_position[fullName] = m_order.Count;
        m_order.Add(t);
        return t;
    }

    /// <summary>pb.load: the descriptor set is read whole first, so a wire failure adds nothing.</summary>
    public (bool Ok, long Position) Load(byte[] data)
    {
        Version++;
        PbEpoch.Bump();
        var (files, position) = PbDescriptorReader.Read(data);
        if (files is null) return (false, position);
        foreach (var file in files)
            if (!PbSchemaBuilder.AddFile(file, this)) return (false, position);
        LastLoaded = this;
        return (true, position);
    }

    public void Clear()
    {
        Version++;
        PbEpoch.Bump();
        m_types.Clear();
        m_order.Clear();
        m_position.Clear();
    }

    public void Delete(PbType t)
    {
        Version++;
        PbEpoch.Bump();
        t.Empty();
        t.Deleted = true;
    }

    /// <summary>The live type after <paramref name="previous"/> (the first for null); null at the end or for an unknown name.</summary>
    public PbType? Next(string? previous)
    {
        var i = 0;
        if (previous is not null)
        {
            if (!m_position.TryGetValue(previous, out i)) return null;
            i++;
        }
        for (; i < m_order.Count; i++)
            if (!m_order[i].Deleted) return m_order[i];
        return null;
    }
}
