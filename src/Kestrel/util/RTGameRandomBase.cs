namespace Kestrel;

/// <summary>
/// A 48-bit linear congruential generator whose draws match java.util.Random bit for bit, so a seed
/// replays the same sequence on every device. Non-positive bounds give 0 without a draw.
/// </summary>
public class RTGameRandomBase
{
    public const long multiplier = 0x5DEECE66DL;
    public const long addend = 0xBL;
    public const long mask = (1L << 48) - 1;

    const float FloatUnit = 1.0f / (1 << 24);
    const double DoubleUnit = 1.0 / (1L << 53);

    protected long seed;

    public RTGameRandomBase(long seed) => SetSeed(seed);

    public void SetSeed(long seed) => this.seed = (seed ^ multiplier) & mask;

    /// <summary>Advances the state and gives its top <paramref name="bits"/> bits (1..32).</summary>
    protected int Next(int bits)
    {
        seed = unchecked(seed * multiplier + addend) & mask;
        return (int)(seed >> (48 - bits));
    }

    public int NextInt() => Next(32);

    /// <summary>Uniform in [0, n); 0 for n ≤ 0, and then the state does not move.</summary>
    public int NextInt(int n)
    {
        if (n <= 0) return 0;
        if ((n & -n) == n) return (int)((n * (long)Next(31)) >> 31);
        int bits, val;
        do
        {
            bits = Next(31);
            val = bits % n;
        } while (unchecked(bits - val + (n - 1)) < 0);
        return val;
    }

    public long NextLong() => unchecked(((long)Next(32) << 32) + Next(32));

    public bool NextBoolean() => Next(1) != 0;

    public float NextFloat() => Next(24) * FloatUnit;

    public double NextDouble() => (((long)Next(26) << 27) + Next(27)) * DoubleUnit;

    /// <summary>float(Next(24)) × 2^-24, rounded to single precision.</summary>
    protected float F24() => NextFloat();
}
