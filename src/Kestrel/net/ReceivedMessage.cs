namespace Kestrel;

/// <summary>
/// A queued message: its type, serial number and where its body is. With an offset of 0 or more the
/// body lies in the batch's receive chunk, and its buffer is made when the message is taken; a
/// negative offset names the batch's own buffer number <c>~Offset</c>. Holding no references,
/// batches cost the collector nothing to fill or scan.
/// </summary>
internal readonly record struct ReceivedMessage(int Type, int Serial, int Offset, int Length)
{
    public static ReceivedMessage Owned(int type, int serial, int index) => new(type, serial, ~index, 0);
}
