/*
 * Compares by value: the operators and the object overload go through the typed Equals, and the
 * hash covers the same three fields, so equal positions meet in one dictionary entry.
 */
using System.Globalization;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>A grid position with whole-number components.</summary>
[LuaBind]
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z) => (this.x, this.y, this.z) = (x, y, z);

    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;

    public override readonly bool Equals(object? obj) => obj is Vector3Int v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);

    public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);

    /// <summary>
    /// The invariant culture keeps the sign and digits the same under every system locale, as in
    /// (1, -2, 3).
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}
