namespace Kestrel.Engine.Raylib.Tests.Text;

public sealed class GlyphCoverageTests
{
    [Theory]
    [InlineData("Start 123 ~!", true, 0)]
    [InlineData("启动游戏", false, 4)]
    [InlineData("启启启", false, 1)]
    [InlineData("a\tb\nc", true, 0)]
    [InlineData("😀x", false, 1)]
    [InlineData("", true, 0)]
    public void A_text_adds_only_the_codepoints_not_there_yet(string text, bool coveredBefore, int added)
    {
        var coverage = new GlyphCoverage();
        int count = coverage.Count, version = coverage.Version;

        Assert.Equal(coveredBefore, coverage.Require(text));

        Assert.Equal(count + added, coverage.Count);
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
        coverage.Require("游戏启动");
        var buffer = new int[4];

        int n = coverage.CopyTo(ref buffer);

        Assert.Equal(coverage.Count, n);
        Assert.True(buffer.Length >= n);
        Assert.Equal(buffer[..n].Order(), buffer[..n]);
        Assert.Equal(32, buffer[0]);
        Assert.Equal(['动', '启', '戏', '游'], buffer[(n - 4)..n].Select(c => (char)c));
    }

    [Fact]
    public void Covered_texts_are_checked_without_allocating()
    {
        var coverage = new GlyphCoverage();
        var texts = Enumerable.Range(0, 200).Select(i => $"标签 {i} 启动游戏 Start").ToArray();
        foreach (var t in texts) coverage.Require(t);

        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int frame = 0; frame < 10; frame++)
                foreach (var t in texts) coverage.Require(t);
        }));
    }
}
