namespace Kestrel;

/// <summary>Builds one outgoing wire frame; borrowed from <see cref="DefaultNetPool"/> for one send.</summary>
public class DefaultNetWriter
{
    byte[] memStream = new byte[256];
    int m_length;

    public void Reset() => m_length = 0;

    /// <summary>Header and body of one frame.</summary>
    public void WriteFrame(ushort type, int serial, ReadOnlySpan<byte> body)
    {
        int size = NetFrame.HeaderSize + body.Length;
        if (memStream.Length < size) memStream = new byte[Math.Max(size, memStream.Length * 2)];
        NetFrame.WriteHeader(memStream, type, serial, body.Length);
        body.CopyTo(memStream.AsSpan(NetFrame.HeaderSize));
        m_length = size;
    }

    /// <summary>A copy of everything written since the last reset.</summary>
    public byte[] ReadBytesAll() => memStream.AsSpan(0, m_length).ToArray();

    public void close() => m_length = 0;
}
