/*
 * Encodes a double by XORing its eight bytes with one key per instance, and converts implicitly to
 * and from double. The setter writes the little-endian bits, XORs them and stores the result; the
 * getter repeats the same XOR into a scratch buffer, which restores the bits. Because the key is
 * fixed at construction, stored bytes decode only through the instance that wrote them.
 */
using System.Globalization;

namespace Kestrel;

/// <summary>A double kept in memory only as its little-endian bytes XOR a key of its own.</summary>
public sealed class EncryptDouble
{
    static readonly Random random = new();

    readonly int SECRET_KEY;
    byte[] _value = new byte[8];
    byte[] _convertTempBytes = new byte[8];

    public EncryptDouble() => SECRET_KEY = random.Next(0, 255);

    public double Value
    {
        get
        {
            if (_convertTempBytes.Length != _value.Length) _convertTempBytes = new byte[_value.Length];
            ScrambledBytes.Xor(_value, (byte)SECRET_KEY, _convertTempBytes);
            return BitConverter.Int64BitsToDouble(System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(_convertTempBytes));
        }
        set
        {
            // Each set builds a new array, so one handed out earlier by Stored keeps its old
            // bytes.
            var bytes = new byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes, BitConverter.DoubleToInt64Bits(value));
            ScrambledBytes.Xor(bytes, (byte)SECRET_KEY, bytes);
            _value = bytes;
        }
    }

    internal byte[] Stored => _value;

    public static EncryptDouble Get(double v) => new() { Value = v };

    public static implicit operator EncryptDouble(double v) => Get(v);

    public static implicit operator double(EncryptDouble? e) => e?.Value ?? 0d;

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string format) => Value.ToString(format, CultureInfo.InvariantCulture);
}
