namespace Kestrel;

/// <summary>
/// A queued message: its type, serial number and either a body buffer of its own or where its body
/// lies in the receive chunk of its batch. The buffer over the chunk is made when the message is taken.
/// </summary>
internal readonly record struct ReceivedMessage(int Type, int Serial, int Offset, int Length, ByteBuffer? Buffer)
{
    public KeyValuePair<int, ByteBuffer> Take(byte[]? chunk) => new(Type, Buffer ?? new ByteBuffer(chunk!, Offset, Length));
}
