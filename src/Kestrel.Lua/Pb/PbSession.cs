namespace Kestrel.Lua.Pb;

/// <summary>One pb state: its types and options. Its Lua-side values (defaults tables, hooks) live in the user
/// value of the pb.State userdata that owns it.</summary>
sealed class PbSession
{
    /// <summary>This state's own types: what pb.load adds to and pb.clear takes from.</summary>
    public readonly PbSchema Own = new();

    /// <summary>pb.unsafe.use("global"): lookups go to the types of the state that loaded last, in any Lua state.</summary>
    public bool UseGlobal
    {
        get => m_useGlobal;
        set
        {
            m_useGlobal = value;
            PbEpoch.Bump();
        }
    }

    bool m_useGlobal;

    /// <summary>The types that lookups see.</summary>
    public PbSchema Schema => UseGlobal && PbSchema.LastLoaded is { } global ? global : Own;
    public readonly PbOptions Options = new();

    /// <summary>The types that encode and decode handle in C.</summary>
    public readonly PbPlans Plans = new();

    /// <summary>Set once a script gave decoded lists or maps a metatable (pb.defaults("*array"/"*map")).</summary>
    public bool ListMetatables
    {
        get => m_listMetatables;
        set
        {
            m_listMetatables = value;
            PbEpoch.Bump();
        }
    }

    bool m_listMetatables;

    PbEncoder? m_idleEncoder;

    // The type a script named last: scripts name the same few types over and over.
    byte[] m_lastName = [];
    PbType? m_lastType;
    PbSchema? m_lastSchema;
    int m_lastVersion;

    /// <summary>The live type of a UTF-8 name, as <see cref="PbSchema.Find"/>, without a string for a repeated name.</summary>
    public PbType? Find(ReadOnlySpan<byte> name)
    {
        var schema = Schema;
        if (m_lastType is { Deleted: false } last && ReferenceEquals(m_lastSchema, schema) && m_lastVersion == schema.Version &&
            name.SequenceEqual(m_lastName))
            return last;
        var found = schema.Find(System.Text.Encoding.UTF8.GetString(name));
        if (found is null) return null;
        m_lastName = name.ToArray();
        m_lastType = found;
        m_lastSchema = schema;
        m_lastVersion = schema.Version;
        return found;
    }

    /// <summary>An encoder for one call. A finalizer or hook running mid-encode may encode too, so a busy
    /// encoder is never shared.</summary>
    public PbEncoder RentEncoder() => Interlocked.Exchange(ref m_idleEncoder, null) ?? new PbEncoder();

    public void ReturnEncoder(PbEncoder encoder) => m_idleEncoder = encoder;
}
