namespace Kestrel;

/// <summary>
/// The messages of one read, in an array that goes back to the queue's spares once they are all
/// taken, with the receive chunk their bodies lie in and the few bodies that have buffers of their own.
/// Its frames' bytes count against the budget of the connection that received them until it is taken.
/// </summary>
internal sealed class ReceiveBatch
{
    public readonly ReceivedMessage[] Messages;
    public readonly int Count;
    public readonly byte[]? Chunk;
    public readonly List<ByteBuffer>? Owned;
    public readonly ReceiveBudget? Budget;
    public readonly int Bytes;

    public ReceiveBatch(ReceivedMessage[] messages, int count, byte[]? chunk = null, List<ByteBuffer>? owned = null,
        ReceiveBudget? budget = null, int bytes = 0)
    {
        Messages = messages;
        Count = count;
        Chunk = chunk;
        Owned = owned;
        Budget = budget;
        Bytes = bytes;
    }

    public ByteBuffer Body(in ReceivedMessage message) =>
        message.Offset >= 0 ? new ByteBuffer(Chunk!, message.Offset, message.Length) : Owned![~message.Offset];
}
