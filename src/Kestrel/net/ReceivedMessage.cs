namespace Kestrel;

/// <summary>A queued message: its type, serial number and body buffer, made on the network thread.</summary>
internal readonly record struct ReceivedMessage(int Type, int Serial, ByteBuffer Buffer)
{
    public KeyValuePair<int, ByteBuffer> Take() => new(Type, Buffer);
}
