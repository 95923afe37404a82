namespace Kestrel;

/// <summary>The replayable generator with the game's helpers: hit tests, ranges and weighted choices.</summary>
public class RTGameRandom : RTGameRandomBase
{
    protected long gameSeed;

    public RTGameRandom(long seed) : base(seed) => gameSeed = seed;

    public void SetGameSeed(long gameSeed)
    {
        this.gameSeed = gameSeed;
        SetSeed(gameSeed);
    }

    public long GetGameSeed() => gameSeed;

    /// <summary>With a denominator of 0 no draw is made.</summary>
    public bool Hit(int possibility, int denominator) => denominator == 0 ? possibility >= 0 : possibility >= NextInt(denominator);

    public int RandomInt(int max) => max == 0 ? 0 : NextInt(max);

    public int RandomRange(int min, int max) => min == max ? min : min + NextInt(unchecked(max - min));

    // Each step is its own single-precision rounding; the explicit casts stop the JIT from keeping wider intermediates.
    public float RandomFloat(int max) => (float)(F24() * (float)max);

    public float RandomFloat(float max) => (float)(F24() * max);

    public float RandomFloatRange(int min, int max) => (float)((float)(F24() * (float)unchecked(max - min)) + (float)min);

    public float RandomFloatRange(float min, float max) => (float)((float)((max - min) * F24()) + min);

    /// <summary>An index chosen in proportion to its weight; -1 for no weights or a total of 0 or less.</summary>
    public int RandomByWeights(int[] weights)
    {
        if (weights.Length == 0) return -1;
        int sum = 0;
        foreach (var w in weights) sum = unchecked(sum + w);
        if (sum <= 0) return -1;
        int i = IndexAt(NextInt(sum), weights);
        return i < 0 ? weights.Length - 1 : i;
    }

    /// <summary>Zeroes the excepted indexes in the caller's array first; an index outside it throws, after zeroing the ones before it.</summary>
    public int RandomByWeightsAndExcepts(int[] excepts, int[] weights)
    {
        foreach (var e in excepts) weights[e] = 0;
        return RandomByWeights(weights);
    }

    /// <summary>An index chosen against a caller-given total; -1 when none qualifies.</summary>
    public int RandomByWeights(int sum, int[] weights) => IndexAt(NextInt(sum), weights);

    /// <summary>The first index whose running total of weights passes r; -1 when none does.</summary>
    static int IndexAt(int r, int[] weights)
    {
        int t = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            t = unchecked(t + weights[i]);
            if (r < t) return i;
        }
        return -1;
    }
}
