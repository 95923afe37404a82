namespace Kestrel;

/// <summary>
/// The messages of one read: the block holding their bodies (the read buffer itself), and where
/// each one sits in it. A script that keeps one body keeps that block alive with it.
/// </summary>
internal sealed class ReceiveBatch
{
    public readonly byte[] Block;
    public readonly ReceivedMessage[] Messages;
    /// <summary>A body buffer handed over whole (from <see cref="SocketClient.AddMessage"/>).</summary>
    public readonly ByteBuffer? Buffer;

    public ReceiveBatch(byte[] block, ReceivedMessage[] messages, ByteBuffer? buffer = null)
    {
        Block = block;
        Messages = messages;
        Buffer = buffer;
    }

    public KeyValuePair<int, ByteBuffer> Take(int index)
    {
        var m = Messages[index];
        return new(m.Type, Buffer ?? new ByteBuffer(Block, m.Offset, m.Count));
    }
}
