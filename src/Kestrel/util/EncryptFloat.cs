/*
 * Encodes a float by XORing its four little-endian bytes with one key per instance, and converts
 * implicitly to and from float. The setter stores the XORed bytes, and the getter XORs them again
 * into a scratch buffer before rebuilding the number. With key 5, 1f has bytes 00 00 80 3F and is
 * stored as 05 05 85 3A.
 */
using System.Globalization;

namespace Kestrel;

/// <summary>A float kept in memory only as its little-endian bytes XOR a key of its own.</summary>
public sealed class EncryptFloat
{
    static readonly Random random = new();

    readonly byte SECRET_KEY;
    byte[] _value = new byte[4];
    byte[] _convertTempBytes = new byte[4];

    /// <summary>
    /// Next excludes its upper bound, so the key is 0 to 254 and the cast to byte loses nothing.
    /// </summary>
    public EncryptFloat() => SECRET_KEY = (byte)random.Next(0, 255);

    public float Value
    {
        get
        {
            if (_convertTempBytes.Length != _value.Length) _convertTempBytes = new byte[_value.Length];
            ScrambledBytes.Xor(_value, SECRET_KEY, _convertTempBytes);
            return BitConverter.Int32BitsToSingle(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_convertTempBytes));
        }
        set
        {
            var bytes = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, BitConverter.SingleToInt32Bits(value));
            ScrambledBytes.Xor(bytes, SECRET_KEY, bytes);
            _value = bytes;
        }
    }

    internal byte[] Stored => _value;

    public static EncryptFloat Get(float v) => new() { Value = v };

    public static implicit operator EncryptFloat(float v) => Get(v);

    public static implicit operator float(EncryptFloat? e) => e?.Value ?? 0f;

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string format) => Value.ToString(format, CultureInfo.InvariantCulture);
}
