/*
 * Calls the random generator and the AES helpers from Lua and compares the answers with recorded
 * Java draws and with the C# results. The constructor deletes the key variable, resets GameDefine
 * and then loads DrawScript, which defines the Draws and Secrets tables. Tests reach them through
 * CallFunction, or through expressions given to Value and Eval. The generator is shared and keeps
 * its state between calls, so the Draws functions set its seed before they draw.
 */
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.GameUtil;

/// <summary>The seedable random generator and the AES helpers as scripts call them.</summary>
[Collection("engine")]
public sealed class GameUtilScriptTests : ScriptHost
{
    /// <summary>
    /// Floats sets the seed again before each draw, so its four results come from the same first
    /// float. Run returns R.Seed after drawing, which shows that it still reads as the seed that
    /// was set and not as the advanced state.
    /// </summary>
    const string DrawScript = """
        Draws = {}
        local R = Kestrel.RTGameRandomUtils
        function Draws.Run(seed, bound, count)
            R.Seed = seed
            local out = {}
            for i = 1, count do out[i] = R.RandomInt(bound) end
            return R.Seed, table.concat(out, ",")
        end
        function Draws.Floats(seed)
            local out = {}
            R.Seed = seed out[1] = R.RandomFloatRange(-3, 10)
            R.Seed = seed out[2] = R.RandomFloatRange(0.1, 2.5)
            R.Seed = seed out[3] = R.RandomFloat(7)
            R.Seed = seed out[4] = R.RandomFloat(0.3)
            return table.unpack(out)
        end
        function Draws.Weighted(seed, weights)
            R.Seed = seed
            return R.RandomByWeights(weights)
        end

        Secrets = {}
        function Secrets.RoundTrip(text)
            local cipher = GameDefine.AesEncrypt(text)
            return cipher, GameDefine.AesDecrypt(cipher)
        end
        """;

    public GameUtilScriptTests()
    {
        Environment.SetEnvironmentVariable(AesKeySetting.EnvironmentName, null);
        GameDefine.ResetForTests();
        StartScripts(DrawScript);
    }

    public override void Dispose()
    {
        // Only GameDefine needs a reset here, since the tests do not set the key variable.
        GameDefine.ResetForTests();
        base.Dispose();
    }

    // The same runs of java.util.Random that the generator's own tests hold.
    [Theory]
    [InlineData(42L, 10, "0,3,8")]
    [InlineData(42L, 100, "30,63,48,84,70")]
    [InlineData(1L, 10, "5,8,7,3,4")]
    [InlineData(7L, 16, "11,10,11")]
    public void The_same_seed_gives_scripts_the_java_sequence_every_time(long seed, int bound, string expected)
    {
        // The expected text decides how many draws are made: "0,3,8" asks for three.
        int count = expected.Split(',').Length;
        Assert.Equal(new object?[] { seed, expected }, Lua.CallFunction("Draws.Run", seed, bound, count));
        // The second, equal call shows that setting the seed restarts the sequence. Without that
        // it would go on from the draws of the first call.
        Assert.Equal(new object?[] { seed, expected }, Lua.CallFunction("Draws.Run", seed, bound, count));
    }

    [Fact]
    public void Scripts_reach_the_float_forms_by_their_argument_kinds_and_weighted_choice_by_a_table()
    {
        // Bits of Java's results for seed 99: f*(float)(10-(-3))+(float)(-3), (2.5f-0.1f)*f+0.1f, f*(float)7, f*0.3f.
        var floats = Lua.CallFunction("Draws.Floats", 99)!.Select(v => BitConverter.SingleToInt32Bits((float)(double)v!));
        // Lua hands the numbers back as doubles. Narrowing them to float and comparing bits leaves
        // no tolerance, so a slip in the last bit fails.
        Assert.Equal([1087146710, 1072348461, 1084347547, 1046343776], floats);
        // The draw is 2 out of a total of 6, and the running totals 1, 3, 6 first pass it at index
        // 1. The index counts from 0, although Lua tables start at 1.
        Assert.Equal(1L, Value("Draws.Weighted(42, { 1, 2, 3 })"));
        Assert.Equal(-1L, Value("Draws.Weighted(42, { 0, 0 })"));
        Assert.Empty(LuaErrors());
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("0123456789abcdef")]
    [InlineData("存档：金币=100")]
    [InlineData("{\"id\":7,\"name\":\"旅人\"}")]
    public void Scripts_round_trip_texts_through_aes_with_the_default_key(string text)
    {
        Assert.Equal(AesKeySetting.Default, GameDefine.keySecret);
        var both = Lua.CallFunction("Secrets.RoundTrip", text)!;
        // Comparing the cipher with the C# result catches a text changed on its way from Lua,
        // which a round trip alone could hide.
        Assert.Equal(GameDefine.AesEncrypt(text), both[0]);
        Assert.Equal(text, both[1]);
    }

    [Fact]
    public void Aes_edges_and_the_key_stay_out_of_the_scripts_reach()
    {
        // The last null is keySecret: C# reads the key, but a script gets nil.
        Assert.Equal(new object?[] { null, null, "plain text", null },
            Eval("GameDefine.AesEncrypt(''), GameDefine.AesDecrypt(''), GameDefine.AesDecrypt('plain text'), GameDefine.keySecret"));
        // Lua's # counts bytes, which equals characters here because base64 and hex digits are
        // ASCII.
        Assert.Equal(44L, Value("#GameDefine.AesEncrypt('0123456789abcdef')"));
        Assert.Equal(32L, Value("#GameDefine.GetMd5_32('x')"));
    }
}
