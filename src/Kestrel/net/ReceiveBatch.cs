namespace Kestrel;

/// <summary>
/// The messages of one read, in an array that goes back to the queue's spares once they are all
/// taken, with the receive chunk their bodies lie in and the few bodies that have buffers of their own.
/// </summary>
internal sealed class ReceiveBatch
{
    public readonly ReceivedMessage[] Messages;
    public readonly int Count;
    public readonly byte[]? Chunk;
    public readonly List<ByteBuffer>? Owned;

    public ReceiveBatch(ReceivedMessage[] messages, int count, byte[]? chunk = null, List<ByteBuffer>? owned = null)
    {
        Messages = messages;
        Count = count;
        Chunk = chunk;
        Owned = owned;
    }

    public ByteBuffer Body(in ReceivedMessage message) =>
        message.Offset >= 0 ? new ByteBuffer(Chunk!, message.Offset, message.Length) : Owned![~message.Offset];
}
