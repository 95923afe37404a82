namespace Kestrel;

/// <summary>
/// The messages of one read, in an array that goes back to the queue's spares once they are all
/// taken, with the receive chunk their bodies lie in.
/// </summary>
internal sealed class ReceiveBatch
{
    public readonly ReceivedMessage[] Messages;
    public readonly int Count;
    public readonly byte[]? Chunk;

    public ReceiveBatch(ReceivedMessage[] messages, int count, byte[]? chunk = null)
    {
        Messages = messages;
        Count = count;
        Chunk = chunk;
    }
}
