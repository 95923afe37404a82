namespace Kestrel.Lua.Pb;

/// <summary>One pb state: its types and options. Its Lua-side values (defaults tables, hooks) live in the user
/// value of the pb.State userdata that owns it.</summary>
sealed class PbSession
{
    public PbSchema Schema = new();
    public readonly PbOptions Options = new();

    PbEncoder? m_idleEncoder;

    /// <summary>An encoder for one call. A finalizer or hook running mid-encode may encode too, so a busy
    /// encoder is never shared.</summary>
    public PbEncoder RentEncoder() => Interlocked.Exchange(ref m_idleEncoder, null) ?? new PbEncoder();

    public void ReturnEncoder(PbEncoder encoder) => m_idleEncoder = encoder;
}
