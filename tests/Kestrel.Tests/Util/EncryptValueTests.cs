/*
 * Checks the EncryptInt, EncryptFloat and EncryptDouble holders, which keep a number in a changed
 * form and convert to and from the plain type. The tests cover exact round trips, comparison by
 * plain value under different keys, null holders and text output.
 */
using System.Globalization;

namespace Kestrel.Tests.GameUtil;

public class EncryptValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip_and_are_not_kept_in_plain(int value)
    {
        // The key can differ from one holder to the next, so each value is tried with several.
        for (int i = 0; i < 20; i++)
        {
            EncryptInt e = value;
            Assert.Equal(value, (int)e);
            Assert.InRange(e.Key, 0, 254);
            // The stored form is value XOR key, and the same XOR restores it: 5 with key 3 is
            // stored as 6, and 6 ^ 3 is 5.
            Assert.Equal(value ^ e.Key, e.Stored);
            // For int.MaxValue the sum wraps to int.MinValue in C#'s default unchecked arithmetic,
            // so the setter is tested at that edge too.
            e.Value = value + 1;
            Assert.Equal(value + 1, e.Value);
        }
    }

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1.5f, float.NaN, BitConverter.Int32BitsToSingle(0x7FC12345), float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, 1e-40f, float.MaxValue,
    };

    public static TheoryData<double> Doubles => new()
    {
        0d, -0d, -2.25, double.NaN, BitConverter.Int64BitsToDouble(0x7FF8_0000_DEAD_BEEF), double.PositiveInfinity, double.NegativeInfinity, double.Epsilon, 1e-310, double.MaxValue,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        EncryptFloat e = value;
        // Compares bits, because == treats -0 and 0 as equal and a plain comparison would not
        // notice a changed NaN payload.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(e));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(e.Value));
        Assert.Equal(4, e.Stored.Length);
    }

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Doubles_round_trip_bit_for_bit(double value)
    {
        EncryptDouble e = value;
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(e));
        Assert.Equal(8, e.Stored.Length);
    }

    [Fact]
    public void Equality_is_by_plain_value_whatever_the_keys()
    {
        var holders = Enumerable.Range(0, 40).Select(_ => EncryptInt.Get(5)).ToList();
        Assert.All(holders, h => Assert.True(h == holders[0] && h.Equals(holders[0]) && h.GetHashCode() == 5.GetHashCode()));
        var a = holders.First();
        // First throws unless some holder has a key other than a's. The check below needs such a
        // pair: equal plain values whose stored forms differ.
        var b = holders.First(h => h.Key != a.Key);
        Assert.NotEqual(a.Stored, b.Stored);
        Assert.True(a != EncryptInt.Get(6));
        // Equality holds only between holders, so a boxed 5 is not equal even though the plain
        // value matches.
        Assert.False(a.Equals((object)5));
        Assert.False(a.Equals("5"));
        // Converting a null holder gives zero instead of throwing.
        Assert.Equal(0, (int)(EncryptInt?)null);
        Assert.Equal(0f, (float)(EncryptFloat?)null);
        Assert.Equal(0d, (double)(EncryptDouble?)null);
    }

    [Fact]
    public void Texts_are_the_plain_values_texts()
    {
        Assert.Equal("42", EncryptInt.Get(42).ToString());
        Assert.Equal("0042", EncryptInt.Get(42).ToString("D4"));
        // The holder is given no culture, yet must match the invariant text "1.250" whatever the
        // machine's settings.
        Assert.Equal(1.25f.ToString("F3", CultureInfo.InvariantCulture), EncryptFloat.Get(1.25f).ToString("F3"));
        Assert.Equal((-2.5).ToString(CultureInfo.InvariantCulture), EncryptDouble.Get(-2.5).ToString());
    }
}
