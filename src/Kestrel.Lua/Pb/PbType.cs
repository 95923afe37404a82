namespace Kestrel.Lua.Pb;

enum PbKind { Message, Enum, Map }

/// <summary>A message or enum type taken from a loaded descriptor set.</summary>
sealed class PbType
{
    public required string FullName { get; init; }   // ".pkg.Msg"
    public required string BaseName { get; init; }   // "Msg"
    public required PbKind Kind { get; init; }
    public bool IsProto3 { get; init; }

    // Message and map-entry types.
    public PbField[] Fields { get; init; } = [];     // declaration order
    public PbField[] ByNumber { get; init; } = [];   // ascending field number: the encoding order
    public string[] Oneofs { get; init; } = [];
    readonly Dictionary<string, PbField> m_byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, PbField> m_byNumber = new();

    // Enum types.
    public (string Name, int Number)[] Values { get; init; } = [];
    readonly Dictionary<string, int> m_valueByName = new(StringComparer.Ordinal);
    readonly Dictionary<int, string> m_nameByValue = new();

    public string KindName => Kind switch { PbKind.Map => "map", PbKind.Enum => "enum", _ => "message" };

    public void Index()
    {
        foreach (var f in Fields)
        {
            m_byName[f.Name] = f;
            m_byNumber[f.Number] = f;
        }
        foreach (var (name, number) in Values)
        {
            m_valueByName[name] = number;
            m_nameByValue.TryAdd(number, name);   // with aliases the first name is the one decoded
        }
    }

    public PbField? Field(string name) => m_byName.GetValueOrDefault(name);
    public PbField? Field(int number) => m_byNumber.GetValueOrDefault(number);
    public bool TryValue(string name, out int number) => m_valueByName.TryGetValue(name, out number);
    public string? ValueName(int number) => m_nameByValue.GetValueOrDefault(number);
}
