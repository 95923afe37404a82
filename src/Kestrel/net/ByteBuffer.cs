/*
 * Keeps one byte array with a length and a read position, and moves each typed value through two
 * gates: Reserve hands out the next span to fill at the end, Take the next span to read at the
 * position. The parameterless constructor gives a growing buffer; the other two wrap the caller's
 * array and refuse writes. Values carry no type tags, so they must be read in the order and widths
 * they were written. Close drops the array, after which Data throws.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A message body as the scripts write and read it: integers little-endian, floats and doubles
/// big-endian, strings as an unsigned 16-bit little-endian byte count and UTF-8.
/// A buffer made empty is for writing; one made from bytes is for reading.
/// </summary>
[LuaBind]
public class ByteBuffer
{
    byte[]? m_data;
    /// <summary>
    /// Where the content starts in m_data; length and position count from here. Reserve can ignore
    /// it because a buffer for writing starts at 0.
    /// </summary>
    int m_offset;
    int m_length;
    int m_position;
    readonly bool m_forWriting;

    public ByteBuffer()
    {
        m_data = new byte[64];
        m_forWriting = true;
    }

    public ByteBuffer(byte[] bytes)
    {
        // The array is kept, not copied, so a later change to it shows in what is read.
        m_data = bytes ?? throw new ArgumentNullException(nameof(bytes));
        m_length = bytes.Length;
    }

    /// <summary>A read buffer over part of an array that others may share; it is never written.</summary>
    internal ByteBuffer(byte[] bytes, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset + (uint)count, (uint)bytes.Length, nameof(count));
        m_data = bytes;
        m_offset = offset;
        m_length = count;
    }


    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    public void WriteString(string v)
    {
        // Counts bytes, not characters, and before anything is written, so a refused string leaves
        // the buffer as it was. Null is written as empty; "é" becomes 02 00 C3 A9.
        int count = Encoding.UTF8.GetByteCount(v ?? "");
        if (count > ushort.MaxValue)
            throw new ArgumentException($"a string holds at most {ushort.MaxValue} UTF-8 bytes, not {count}", nameof(v));
        WriteShort((ushort)count);
        Encoding.UTF8.GetBytes(v ?? "", Reserve(count));
    }

    /// <summary>
    /// Adds no count, so the reader must know the length; WriteBytes puts a four-byte count in
    /// front.
    /// </summary>
    public void putBytes(byte[] v) => v.AsSpan().CopyTo(Reserve(v.Length));

    public void WriteBytes(byte[] v)
    {
        WriteInt(v.Length);
        putBytes(v);
    }

    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Take(1)[0];

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString() => Encoding.UTF8.GetString(Take(ReadUShort()));

    public byte[] ReadBytes()
    {
        int count = ReadInt();
        if (count < 0) throw new InvalidDataException($"negative byte count {count}");
        // A count larger than what remains fails in Take, before an array of that size is
        // allocated.
        return Take(count).ToArray();
    }

    /// <summary>(length − start) bytes from the current position.</summary>
    public byte[] ReadBytes(int start) => Take(Length - start).ToArray();

    /// <summary>Every byte of the buffer, whatever the position.</summary>
    public byte[] ReadBuffer() => GetBytes();

    public byte[] ReadBuffer(int start) => ReadBytes(start);

    public int Length
    {
        get
        {
            Data();
            return m_length;
        }
    }

    public int Position
    {
        get
        {
            Data();
            return m_position;
        }
    }

    public void ResetPositon()
    {
        Data();
        m_position = 0;
    }

    /// <summary>
    /// AddConnectState wraps this copy in a new ByteBuffer, which turns a written body into a
    /// readable one, independent of its source.
    /// </summary>
    public byte[] GetBytes() => Data().AsSpan(m_offset, m_length).ToArray();

    public byte[] ToBytes() => GetBytes();

    /// <summary>Writes go straight into the buffer; nothing is held back.</summary>
    public void Flush() => Data();

    public void Close()
    {
        m_data = null;
        m_offset = m_length = m_position = 0;
    }

    byte[] Data() => m_data ?? throw new ObjectDisposedException(nameof(ByteBuffer));

    /// <summary>
    /// Fill the span before reserving again, since growth moves the content to a new array. With 60
    /// of 64 bytes used, 8 more need 68, so the array doubles to 128.
    /// </summary>
    Span<byte> Reserve(int count)
    {
        var data = Data();
        if (!m_forWriting) throw new InvalidOperationException("this buffer was made from bytes for reading");
        if (m_length + count > data.Length)
            Array.Resize(ref m_data, Math.Max(m_length + count, data.Length * 2));
        // Taken from the field, because the local still points at the old array after a resize.
        var span = m_data.AsSpan(m_length, count);
        m_length += count;
        return span;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        var data = Data();
        // Compared by subtraction, so a huge count cannot overflow, and before the position moves,
        // so a failed Take consumes nothing.
        if (count < 0 || m_length - m_position < count)
            throw new EndOfStreamException($"cannot read {count} bytes: {m_length - m_position} remain");
        var span = data.AsSpan(m_offset + m_position, count);
        m_position += count;
        return span;
    }
}
