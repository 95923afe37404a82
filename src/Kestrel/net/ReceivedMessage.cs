namespace Kestrel;

/// <summary>
/// A queued message: its type, serial number and where its body is. A body at or past
/// <see cref="Offset"/> 0 lies in the batch's receive chunk, and its buffer is made when the message
/// is taken; a negative offset names the batch's own buffer number <c>~Offset</c>. No references,
/// so filling and scanning batches costs the collector nothing.
/// </summary>
internal readonly record struct ReceivedMessage(int Type, int Serial, int Offset, int Length)
{
    public static ReceivedMessage Owned(int type, int serial, int index) => new(type, serial, ~index, 0);
}
