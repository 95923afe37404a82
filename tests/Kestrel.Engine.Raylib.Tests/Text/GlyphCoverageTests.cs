/*
 * Checks the set of codepoints that texts have asked for. Require adds what is missing and tells
 * whether all of it was there before, CopyTo gives the whole set sorted, and TakePending hands
 * over what was added since the last take. Version changes only when the set does.
 */
namespace Kestrel.Engine.Raylib.Tests.Text;

public sealed class GlyphCoverageTests
{
    /// <summary>
    /// "Start 123 ~!" has 10 distinct characters, as the second t and second space add nothing. Tab
    /// and line break are below 32 and are not counted, the emoji's two UTF-16 units are one
    /// codepoint, and an empty text is covered from the start.
    /// </summary>
    [Theory]
    [InlineData("Start 123 ~!", false, 10)]
    [InlineData("启动游戏", false, 4)]
    [InlineData("启启启", false, 1)]
    [InlineData("a\tb\nc", false, 3)]
    [InlineData("😀x", false, 2)]
    [InlineData("", true, 0)]
    public void A_text_adds_only_the_codepoints_not_there_yet(string text, bool coveredBefore, int added)
    {
        var coverage = new GlyphCoverage();
        int count = coverage.Count, version = coverage.Version;

        Assert.Equal(coveredBefore, coverage.Require(text));

        Assert.Equal(count + added, coverage.Count);
        // The version rises by one for a call that adds something, however many codepoints it
        // adds.
        Assert.Equal(added > 0 ? version + 1 : version, coverage.Version);
        Assert.True(coverage.Require(text));
        // Another string with the same characters is covered by the set, not by the reference cache.
        Assert.True(coverage.Require(new string(text.AsSpan())));
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32) Assert.True(coverage.Contains(rune.Value));
        Assert.Equal(added > 0 ? version + 1 : version, coverage.Version);
    }

    [Fact]
    public void The_codepoints_come_out_sorted_into_a_buffer_that_grows()
    {
        var coverage = new GlyphCoverage();
        coverage.Require("游戏 启动");
        // Too small for the five codepoints, so CopyTo has to replace it through the ref
        // parameter.
        var buffer = new int[4];

        int n = coverage.CopyTo(ref buffer);

        Assert.Equal(coverage.Count, n);
        Assert.True(buffer.Length >= n);
        Assert.Equal(buffer[..n].Order(), buffer[..n]);
        Assert.Equal(32, buffer[0]);
        Assert.Equal(['动', '启', '戏', '游'], buffer[(n - 4)..n].Select(c => (char)c));
    }

    [Fact]
    public void Nothing_is_held_before_a_text_asks_and_new_codepoints_wait_in_their_order_until_taken()
    {
        var coverage = new GlyphCoverage();
        Assert.Equal(0, coverage.Count);
        Assert.False(coverage.Contains('A'));

        coverage.Require("启A");
        // Only 动 is new here, so it queues behind 启 and A, which keep the order of the first text.
        coverage.Require("A动启");
        var buffer = new int[1];
        int n = coverage.TakePending(ref buffer);

        Assert.Equal(['启', 'A', '动'], buffer[..n].Select(c => (char)c));
        Assert.Equal(0, coverage.PendingCount);
        Assert.Equal(0, coverage.TakePending(ref buffer));
        // Taken codepoints stay held: asking again adds nothing.
        Assert.True(coverage.Require("动A启"));
        Assert.Equal(0, coverage.PendingCount);
    }

    [Fact]
    public void Covered_texts_are_checked_without_allocating()
    {
        var coverage = new GlyphCoverage();
        var texts = Enumerable.Range(0, 200).Select(i => $"标签 {i} 启动游戏 Start").ToArray();
        // The first pass fills the set; the measured passes then ask with the same string objects.
        foreach (var t in texts) coverage.Require(t);

        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int frame = 0; frame < 10; frame++)
                foreach (var t in texts) coverage.Require(t);
        }));
    }
}
