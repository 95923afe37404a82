/*
 * Forwards script calls to one shared RTGameRandom, so all callers draw from a single sequence.
 * Replaying a result needs the same seed and the same calls in the same order, because an extra
 * draw shifts what follows. Setting Seed restarts the sequence; reading it returns the starting
 * seed, not the current state.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>The scripts' one replayable generator; until they seed it, its seed is the game time in whole seconds at first use.</summary>
[LuaBind]
public static class RTGameRandomUtils
{
    /// <summary>
    /// The cast drops the fraction, so 12.9 s seeds with 12; without a current host the seed is 0.
    /// </summary>
    static readonly RTGameRandom inst = new((long)(EngineHost.Current?.Time.Time ?? 0f));

    public static long Seed
    {
        get => inst.GetGameSeed();
        set => inst.SetGameSeed(value);
    }

    public static bool Hit(int possibility, int denominator) => inst.Hit(possibility, denominator);
    public static float RandomFloat(int max) => inst.RandomFloat(max);
    public static float RandomFloat(float max) => inst.RandomFloat(max);
    public static int RandomRange(int min, int max) => inst.RandomRange(min, max);
    public static float RandomFloatRange(int min, int max) => inst.RandomFloatRange(min, max);
    public static float RandomFloatRange(float min, float max) => inst.RandomFloatRange(min, max);
    public static int RandomInt(int max) => inst.RandomInt(max);
    public static int RandomByWeights(int[] weights) => inst.RandomByWeights(weights);
    public static int RandomByWeights(int sum, int[] weights) => inst.RandomByWeights(sum, weights);
    public static int RandomByWeightsAndExcepts(int[] excepts, int[] weights) => inst.RandomByWeightsAndExcepts(excepts, weights);
}
