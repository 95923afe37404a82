namespace Kestrel;

/// <summary>A queued message: its type, serial number and body, or a body buffer handed over whole.</summary>
internal readonly record struct ReceivedMessage(int Type, int Serial, byte[]? Body, ByteBuffer? Buffer)
{
    public KeyValuePair<int, ByteBuffer> Take() => new(Type, Buffer ?? new ByteBuffer(Body!));
}
