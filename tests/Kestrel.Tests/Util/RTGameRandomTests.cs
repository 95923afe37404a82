/*
 * Holds RTGameRandom to the results of java.util.Random, bit for bit. A draw depends on the seed
 * and on the draws before it, so a method that takes one draw more or less shifts everything after
 * it. Recorded sequences check the basic draws, and the other tests cover rounding, bounds that
 * need no draw, hits, ranges and weights. The tests build their own generators from fixed seeds,
 * except where the shared RTGameRandomUtils is set and replayed.
 */
namespace Kestrel.Tests.GameUtil;

/// <summary>Draws against outputs of java.util.Random, recorded from a Java runtime for these seeds.</summary>
public class RTGameRandomTests
{
    // nextInt(), nextInt(10), nextInt(1000), nextInt(2^30), nextInt(MAX), nextLong(), nextBoolean(), bits of nextFloat() (the second), bits of nextDouble(), drawn in that order.
    public static TheoryData<long, int, int, int, int, int, long, bool, int, long> JavaSequences => new()
    {
        { 0L, -1155484576, 8, 29, 651058223, 1368843515, 5700976833288827063L, false, 1061687975, 4599674348956770052L },
        { 42L, -1170105035, 3, 248, 51474442, 662969970, -1068554554583376509L, true, 1035667552, 4606312073534385342L },
        { 1L, -1155869325, 8, 847, 437485156, 446064254, 668424937071768037L, true, 1060500232, 4573702653135478784L },
        { -1L, 1155099827, 5, 579, 588447719, 1421815604, -7364023878800395366L, false, 1030198144, 4605435357678954330L },
        { 123456789012345L, -1421006947, 4, 19, 654066326, 1893134285, -2963259256110309240L, true, 1053464974, 4605887243577338685L },
        // Only the low 48 bits of a seed count.
        { long.MinValue, -1155484576, 8, 29, 651058223, 1368843515, 5700976833288827063L, false, 1061687975, 4599674348956770052L },
    };

    [Theory]
    [MemberData(nameof(JavaSequences))]
    public void Every_kind_of_draw_follows_the_java_sequence(long seed, int i, int i10, int i1000, int i30, int iMax, long l, bool b, int floatBits, long doubleBits)
    {
        // One generator serves the whole row, so the calls must keep the order of the recorded
        // columns.
        var r = new RTGameRandom(seed);
        Assert.Equal(i, r.NextInt());
        Assert.Equal(i10, r.NextInt(10));
        Assert.Equal(i1000, r.NextInt(1000));
        // Java treats a bound that is a power of two separately: it scales the high bits of the
        // draw and takes no remainder. This bound and int.MaxValue below therefore test different
        // paths.
        Assert.Equal(i30, r.NextInt(1 << 30));
        Assert.Equal(iMax, r.NextInt(int.MaxValue));
        Assert.Equal(l, r.NextLong());
        Assert.Equal(b, r.NextBoolean());
        // The recorded bits belong to the second float. Dropping the first keeps the state in step
        // with the recording.
        r.NextFloat();
        Assert.Equal(floatBits, BitConverter.SingleToInt32Bits(r.NextFloat()));
        Assert.Equal(doubleBits, BitConverter.DoubleToInt64Bits(r.NextDouble()));
    }

    /// <summary>
    /// A row's bound of 0 asks for NextInt() over the full range, not for NextInt(0). For seed 42
    /// the first 31-bit value is 1562431130, whose remainders give 0 for bound 10 and 30 for bound
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, new[] { -1155484576, -723955400, 1033096058 })]
    [InlineData(42L, 10, new[] { 0, 3, 8 })]
    [InlineData(42L, 100, new[] { 30, 63, 48, 84, 70 })]
    [InlineData(1L, 10, new[] { 5, 8, 7, 3, 4 })]
    [InlineData(7L, 16, new[] { 11, 10, 11 })]
    public void Known_runs_of_one_bound(long seed, int bound, int[] expected)
    {
        var r = new RTGameRandom(seed);
        Assert.Equal(expected, expected.Select(_ => bound == 0 ? r.NextInt() : r.NextInt(bound)));
    }

    [Fact]
    public void First_double_and_float_of_seed_42()
    {
        // Both generators are fresh and start from the same bits. The float keeps 24 of them and
        // the double 53, so the two agree to about seven digits.
        Assert.Equal(0.7275636800328681, new RTGameRandom(42).NextDouble());
        Assert.Equal(0.7275636792182922, (double)new RTGameRandom(42).NextFloat());
    }

    [Fact]
    public void Float_helpers_round_each_step_in_single_precision()
    {
        // Bits from Java: f = nextFloat() of seed 99; f*(float)(10-(-3))+(float)(-3), (2.5f-0.1f)*f+0.1f, f*(float)7, f*0.3f.
        Assert.Equal(1087146710, Bits(new RTGameRandom(99).RandomFloatRange(-3, 10)));
        // The difference 2.5f - 0.1f is rounded to a float before it is multiplied. Working in
        // double and rounding once at the end could change the last bit.
        Assert.Equal(1072348461, Bits(new RTGameRandom(99).RandomFloatRange(0.1f, 2.5f)));
        Assert.Equal(1084347547, Bits(new RTGameRandom(99).RandomFloat(7)));
        Assert.Equal(1046343776, Bits(new RTGameRandom(99).RandomFloat(0.3f)));
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    /// <summary>
    /// With an empty bound the draw counts as 0. Hit(3, 0) is then true because 0 does not exceed
    /// 3, and RandomByWeights(0, {5}) gives index 0 because 0 lies below the running total 5.
    /// Weights of {0, 0} never pass 0, hence -1.
    /// </summary>
    public static TheoryData<string, Func<RTGameRandom, object>, object> NoDraw => new()
    {
        { "RandomInt(0)", r => r.RandomInt(0), 0 },
        { "RandomRange(5, 5)", r => r.RandomRange(5, 5), 5 },
        { "Hit(3, 0)", r => r.Hit(3, 0), true },
        { "Hit(-1, 0)", r => r.Hit(-1, 0), false },
        { "NextInt(-3)", r => r.NextInt(-3), 0 },
        { "NextInt(0)", r => r.NextInt(0), 0 },
        { "RandomByWeights({})", r => r.RandomByWeights(Array.Empty<int>()), -1 },
        { "RandomByWeights({0, 0})", r => r.RandomByWeights(new[] { 0, 0 }), -1 },
        { "RandomByWeights(0, {5})", r => r.RandomByWeights(0, new[] { 5 }), 0 },
        { "RandomByWeights(-2, {})", r => r.RandomByWeights(-2, Array.Empty<int>()), -1 },
    };

    [Theory]
    [MemberData(nameof(NoDraw))]
    public void Empty_bounds_give_their_answer_without_moving_the_state(string call, Func<RTGameRandom, object> draw, object expected)
    {
        var r = new RTGameRandom(42);
        // Equals on boxed values compares the type too, so a long 0 would not pass for an int 0.
        Assert.True(expected.Equals(draw(r)), call);
        // The next value matches that of a fresh generator only if the call took no draw.
        Assert.Equal(new RTGameRandom(42).NextInt(), r.NextInt());
    }

    [Fact]
    public void Hit_compares_with_a_draw_below_the_denominator()
    {
        // Two generators with one seed run side by side: the first shows the draw that the second
        // uses inside Hit.
        var draws = new RTGameRandom(5);
        var hits = new RTGameRandom(5);
        for (int i = 0; i < 500; i++)
        {
            int d = draws.NextInt(100);
            Assert.Equal(d == 0, hits.Hit(0, 100));
        }
        var r = new RTGameRandom(6);
        // Draws run from 0 to 99 and a hit means a draw not above the first argument. So 99 always
        // hits, -1 never does, and 0 hits once in 100 on average.
        Assert.All(Enumerable.Range(0, 300), _ => Assert.True(r.Hit(99, 100)));
        Assert.All(Enumerable.Range(0, 300), _ => Assert.False(r.Hit(-1, 100)));
    }

    [Fact]
    public void Ranges_and_weights()
    {
        Assert.Equal(3, new RTGameRandom(1).RandomRange(3, 1));
        // Seed 42 draws NextInt(6) = 2: running totals 1, 3, 6 pick index 1.
        Assert.Equal(1, new RTGameRandom(42).RandomByWeights(new[] { 1, 2, 3 }));
        // The total passed in is the bound of the draw. Here 6 equals the sum, so the draw is
        // again 2. With 100 it is 30, which the single running total 1 never passes.
        Assert.Equal(1, new RTGameRandom(42).RandomByWeights(6, new[] { 1, 2, 3 }));
        // A caller's total past the weights finds no index.
        Assert.Equal(-1, new RTGameRandom(42).RandomByWeights(100, new[] { 1 }));
        // A negative weight lowers the running totals after it.
        Assert.Equal(1, new RTGameRandom(42).RandomByWeights(new[] { -1, 2 }));
        var r = new RTGameRandom(9);
        // The upper bound is exclusive, so 4 itself never comes up.
        for (int i = 0; i < 200; i++) Assert.InRange(r.RandomRange(-4, 4), -4, 3);
    }

    [Fact]
    public void Excepted_weights_are_zeroed_in_the_callers_array()
    {
        var weights = new[] { 4, 4, 4 };
        var r = new RTGameRandom(3);
        // Zeroing indexes 0 and 2 leaves running totals 0, 4, 4. A draw from 0 to 3 can then only
        // pick index 1.
        for (int i = 0; i < 50; i++) Assert.Equal(1, r.RandomByWeightsAndExcepts(new[] { 0, 2 }, weights));
        Assert.Equal(new[] { 0, 4, 0 }, weights);

        var partly = new[] { 1, 1, 1 };
        // Excepted indexes are handled in order: 1 is zeroed, 7 throws and 0 is never reached.
        // What was zeroed before the exception stays zeroed.
        Assert.Throws<IndexOutOfRangeException>(() => r.RandomByWeightsAndExcepts(new[] { 1, 7, 0 }, partly));
        Assert.Equal(new[] { 1, 0, 1 }, partly);
    }

    [Fact]
    public void The_shared_generator_replays_a_seed_set_again()
    {
        RTGameRandomUtils.Seed = 42;
        Assert.Equal(42, RTGameRandomUtils.Seed);
        // ToArray makes the draws happen now. A lazy query would draw only when compared, after
        // the seed had been set again.
        var first = Enumerable.Range(0, 5).Select(_ => RTGameRandomUtils.RandomInt(100)).ToArray();
        RTGameRandomUtils.Seed = 42;
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => RTGameRandomUtils.RandomInt(100)));
        Assert.Equal(new[] { 30, 63, 48, 84, 70 }, first);
        var game = new RTGameRandom(1);
        // Setting the seed replaces the state that came from the constructor's seed 1, so the
        // first draw is that of seed 42.
        game.SetGameSeed(42);
        Assert.Equal(42, game.GetGameSeed());
        Assert.Equal(30, game.RandomInt(100));
    }
}
