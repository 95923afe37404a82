/*
 * Pins down the rule language of FaultPlan: a text such as GLOB=ACTION, with rules split by
 * semicolons and actions by commas, is parsed once and then asked for the actions of each
 * requested path. The plan keeps count of matching requests, so the order and number of ActionsFor
 * calls matter for rules with @ or #.
 */
using Kestrel.Tools.Serve;

namespace Kestrel.Tools.Tests.Serve;

public sealed class FaultPlanTests
{
    [Theory]
    [InlineData("filelist.txt=status:500", "Android/CN/filelist.txt", "Status:500")]
    [InlineData("Android/CN/filelist.txt=status:404", "Android/CN/filelist.txt", "Status:404")]
    [InlineData("Android/*/a.nimbo3d=drop", "Android/CN/a.nimbo3d", "Drop:0")]
    [InlineData("*.nimbo3d=delay:20,corrupt", "x/y/z.nimbo3d", "Delay:20 Corrupt:0")]
    [InlineData("a?.txt=truncate", "a1.txt", "Truncate:-1")]
    [InlineData("a?.txt=truncate:3", "a12.txt", "")]
    [InlineData("*=html", "ServerConfig.conf", "Html:0")]
    [InlineData("/lua/*=TRUNCATE:7", "lua/lua.nimbo3d", "Truncate:7")]
    [InlineData("lua/*=drop", "Android/CN/lua/l.nimbo3d", "")]
    [InlineData("a.txt=drop;*=status:500", "a.txt", "Drop:0")]
    [InlineData("a.txt=drop;*=status:500", "b.txt", "Status:500")]
    public void A_rule_applies_to_the_paths_its_glob_matches(string rules, string path, string expected)
    {
        Assert.True(FaultPlan.TryParse(rules, out var plan, out var error), error);
        Assert.Equal(expected, string.Join(" ", plan.ActionsFor(path).Select(a => $"{a.Kind}:{a.Value}")));
    }

    [Theory]
    [InlineData("*@3=drop", "--x--x--x")]
    [InlineData("*#2=drop", "xx-------")]
    [InlineData("*=drop", "xxxxxxxxx")]
    public void Every_nth_and_first_n_count_the_matching_requests(string rules, string pattern)
    {
        Assert.True(FaultPlan.TryParse(rules, out var plan, out _));
        var seen = string.Concat(Enumerable.Range(0, pattern.Length).Select(_ => plan.ActionsFor("f.bin").Count > 0 ? 'x' : '-'));
        Assert.Equal(pattern, seen);
    }

    [Theory]
    [InlineData("a.txt", "GLOB=ACTION")]
    [InlineData("=drop", "GLOB=ACTION")]
    [InlineData("a.txt=", "GLOB=ACTION")]
    [InlineData("a.txt=explode", "unknown action 'explode'")]
    [InlineData("a.txt=status:abc", "unknown action 'status:abc'")]
    [InlineData("a.txt=status:99", "unknown action 'status:99'")]
    [InlineData("a.txt=delay:-5", "unknown action 'delay:-5'")]
    [InlineData("a.txt@0=drop", "'@0' needs a whole number above 0")]
    [InlineData("a.txt#x=drop", "'#x' needs a whole number above 0")]
    [InlineData("@2=drop", "the glob is empty")]
    [InlineData("ok=drop;bad", "fault rule 'bad'")]
    public void Malformed_rules_are_refused_with_the_faulty_part_named(string rules, string expected)
    {
        Assert.False(FaultPlan.TryParse(rules, out var plan, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // A refused text yields the shared None plan, not null and not the rules that parsed
        // before the bad one.
        Assert.Same(FaultPlan.None, plan);
    }

    /// <summary>
    /// Blank rules between semicolons are skipped, unlike a nonblank rule that lacks its action.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ; ")]
    public void No_rules_mean_no_faults(string? rules)
    {
        Assert.True(FaultPlan.TryParse(rules, out var plan, out _));
        Assert.Empty(plan.ActionsFor("anything"));
    }
}
