namespace Kestrel.Lua.Pb;

enum PbKind { Message, Enum, Map }

/// <summary>A message or enum type. Fields that refer to it hold this object, so deleting it and loading it
/// again revives those references.</summary>
sealed class PbType
{
    public required string FullName { get; init; }   // ".pkg.Msg"
    public required string BaseName { get; init; }   // "Msg"
    public PbKind Kind { get; set; }
    public bool IsProto3 { get; set; }
    public bool Deleted
    {
        get => m_deleted;
        set
        {
            m_deleted = value;
            Interlocked.Increment(ref s_generation);
            PbEpoch.Bump();
        }
    }

    bool m_deleted;
    static int s_generation;

    /// <summary>Moves on whenever any type changes, in any state: what layouts built from types check.</summary>
    public static int Generation => Volatile.Read(ref s_generation);

    // Message and map-entry types.
    public readonly List<PbField> Fields = [];        // declaration order
    public readonly List<string> Oneofs = [];
    readonly Dictionary<string, PbField> m_byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, PbField> m_byNumber = new();
    PbField[]? m_byAscending;

    // Enum types: with aliases a number names the value declared last.
    public readonly List<(string Name, int Number)> Values = [];
    readonly Dictionary<string, int> m_valueByName = new(StringComparer.Ordinal);
    readonly Dictionary<int, string> m_nameByValue = new();
    readonly Dictionary<int, byte[]> m_nameBytesByValue = new();

    /// <summary>Set by pb.defaults: the defaults table of this type is stale.</summary>
    public int Version { get; private set; }

    public string KindName => Kind switch { PbKind.Map => "map", PbKind.Enum => "enum", _ => "message" };

    public PbField? Field(string name) => m_byName.GetValueOrDefault(name);
    public PbField? Field(int number) => m_byNumber.GetValueOrDefault(number);

    /// <summary>Fields in ascending number order, the order messages are written in.</summary>
    public PbField[] Ascending => m_byAscending ??= Fields.OrderBy(f => f.Number).ToArray();

    /// <summary>The field with this name and number, added if there is none; a field sharing only the name or
    /// only the number is replaced.</summary>
    public PbField Upsert(string name, int number, Func<PbField> create)
    {
        if (m_byName.TryGetValue(name, out var f) && f.Number == number) return f;
        if (m_byName.TryGetValue(name, out var sameName)) Remove(sameName);
        if (m_byNumber.TryGetValue(number, out var sameNumber)) Remove(sameNumber);
        f = create();
        Fields.Add(f);
        m_byName[name] = f;
        m_byNumber[number] = f;
        Changed();
        return f;
    }

    public void Remove(PbField f)
    {
        Fields.Remove(f);
        m_byName.Remove(f.Name);
        m_byNumber.Remove(f.Number);
        Changed();
    }

    public void AddValue(string name, int number)
    {
        if (m_valueByName.TryGetValue(name, out var old))
        {
            Values.Remove((name, old));
            if (m_nameByValue.GetValueOrDefault(old) == name)
            {
                m_nameByValue.Remove(old);
                m_nameBytesByValue.Remove(old);
            }
        }
        Values.Add((name, number));
        m_valueByName[name] = number;
        m_nameByValue[number] = name;
        m_nameBytesByValue[number] = System.Text.Encoding.UTF8.GetBytes(name);
        Changed();
    }

    /// <summary>Removes every field and value: the type is then as empty as one only referred to.</summary>
    public void Empty()
    {
        Fields.Clear();
        m_byName.Clear();
        m_byNumber.Clear();
        Oneofs.Clear();
        Values.Clear();
        m_valueByName.Clear();
        m_nameByValue.Clear();
        m_nameBytesByValue.Clear();
        Changed();
    }

    public void Changed()
    {
        m_byAscending = null;
        Version++;
        Interlocked.Increment(ref s_generation);
        PbEpoch.Bump();
    }

    public bool TryValue(string name, out int number) => m_valueByName.TryGetValue(name, out number);
    public string? ValueName(int number) => m_nameByValue.GetValueOrDefault(number);

    /// <summary>The UTF-8 name of a value, pushed by decoding without encoding it each time.</summary>
    public byte[]? ValueNameBytes(int number) => m_nameBytesByValue.GetValueOrDefault(number);

    /// <summary>The value of a UTF-8 name, looked up without making a string of it.</summary>
    public bool TryValue(ReadOnlySpan<byte> name, out int number)
    {
        number = 0;
        if (name.Length > 256) return TryValue(System.Text.Encoding.UTF8.GetString(name), out number);
        Span<char> chars = stackalloc char[name.Length];
        var n = System.Text.Encoding.UTF8.GetChars(name, chars);
        return m_valueByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out number);
    }
}
