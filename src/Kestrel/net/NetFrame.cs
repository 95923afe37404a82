using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// The wire frame: a 16-bit big-endian length of what follows, a 16-bit big-endian message type,
/// a 32-bit big-endian serial number, then the body.
/// </summary>
public static class NetFrame
{
    public const int LengthFieldSize = 2;
    /// <summary>Type and serial number: the least a length may count.</summary>
    public const int MinLength = 6;
    public const int HeaderSize = LengthFieldSize + MinLength;
    public const int MaxLength = ushort.MaxValue;
    public const int MaxBodyLength = MaxLength - MinLength;

    /// <summary>Writes the 8 header bytes for a body of the given length.</summary>
    public static void WriteHeader(Span<byte> into, ushort type, int serial, int bodyLength)
    {
        if ((uint)bodyLength > MaxBodyLength)
            throw new ArgumentOutOfRangeException(nameof(bodyLength), bodyLength, $"a body holds at most {MaxBodyLength} bytes");
        BinaryPrimitives.WriteUInt16BigEndian(into, (ushort)(bodyLength + MinLength));
        BinaryPrimitives.WriteUInt16BigEndian(into[2..], type);
        BinaryPrimitives.WriteInt32BigEndian(into[4..], serial);
    }

    /// <summary>A whole frame as one array.</summary>
    public static byte[] Build(ushort type, int serial, ReadOnlySpan<byte> body)
    {
        var bytes = new byte[HeaderSize + body.Length];
        WriteHeader(bytes, type, serial, body.Length);
        body.CopyTo(bytes.AsSpan(HeaderSize));
        return bytes;
    }

    /// <summary>Message type of a frame cut by <see cref="FrameAssembler"/> (the bytes after the length field).</summary>
    public static ushort TypeOf(ReadOnlySpan<byte> frame) => BinaryPrimitives.ReadUInt16BigEndian(frame);

    public static int SerialOf(ReadOnlySpan<byte> frame) => BinaryPrimitives.ReadInt32BigEndian(frame[2..]);

    public static ReadOnlySpan<byte> BodyOf(ReadOnlySpan<byte> frame) => frame[MinLength..];
}
