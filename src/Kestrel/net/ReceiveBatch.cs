namespace Kestrel;

/// <summary>The messages of one read, in an array that goes back to the queue's spares once they are all taken.</summary>
internal sealed class ReceiveBatch
{
    public readonly ReceivedMessage[] Messages;
    public readonly int Count;

    public ReceiveBatch(ReceivedMessage[] messages, int count)
    {
        Messages = messages;
        Count = count;
    }
}
