/*
 * Encodes an int by XOR with one key per instance; with key 5, 12 is stored as 9, and 9 XOR 5
 * gives 12 again. Comparison, hashing and formatting go through the decoded Value, so two
 * instances with different keys can still be equal.
 */
using System.Globalization;

namespace Kestrel;

/// <summary>An int kept in memory only as value XOR a key of its own.</summary>
public sealed class EncryptInt : IEquatable<EncryptInt>
{
    static readonly Random random = new();

    readonly int INT_SECRET_KEY;
    int _value;

    public EncryptInt() => INT_SECRET_KEY = random.Next(0, 255);

    public int Value
    {
        get => INT_SECRET_KEY ^ _value;
        set => _value = value ^ INT_SECRET_KEY;
    }

    internal int Key => INT_SECRET_KEY;
    internal int Stored => _value;

    public static EncryptInt Get(int v) => new() { Value = v };

    public static implicit operator EncryptInt(int v) => Get(v);

    public static implicit operator int(EncryptInt? e) => e?.Value ?? 0;

    /// <summary>
    /// The conversion to int turns null into 0, so null == Get(0) is true, whereas Equals(null) is
    /// false.
    /// </summary>
    public static bool operator ==(EncryptInt? a, EncryptInt? b) => (int)a == (int)b;

    public static bool operator !=(EncryptInt? a, EncryptInt? b) => !(a == b);

    public bool Equals(EncryptInt? other) => other is not null && other.Value == Value;

    public override bool Equals(object? obj) => obj is EncryptInt other && Equals(other);

    /// <summary>
    /// Hashes the decoded value, since equal numbers may be stored differently.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string format) => Value.ToString(format, CultureInfo.InvariantCulture);
}
