/*
 * Calls the helpers with good arguments from Lua chunks and compares the values, log lines and
 * engine state that result. The constructor starts the resources and defines got and heard in Lua;
 * Run executes a chunk, Value evaluates one expression, and Global hands an object to the scripts.
 * Results come back as .NET values, so a Lua integer is compared as a long.
 */
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>The value helpers, the pass-through of data to Lua functions and the CallCSLite commands, called from scripts.</summary>
[Collection("engine")]
public sealed class LuaHelperCommandTests : BehaviourHost
{
    public LuaHelperCommandTests()
    {
        StartResources();
        // heard joins its arguments into one entry of got, so the length of got tells how often it
        // was called.
        Run("H = Kestrel.LuaHelper; got = {}; function heard(...) got[#got + 1] = table.concat({ ... }, ' ') end");
    }

    /// <summary>
    /// Only the first result is kept; later ones are dropped.
    /// </summary>
    object? Value(string expression) => Lua.DoString("return " + expression)![0];

    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    void Global(string name, object value)
    {
        using var globals = Lua.GetTable("_G")!;
        globals[name] = value;
    }

    /// <summary>
    /// 0 gives 558551906910208, which is 127 × 2^42. 6 is even and only adds itself, while 5 is odd
    /// and adds 2^32 as well: 558551906910208 + 4294967296 + 5 = 558556201877509. -1 has every bit
    /// set already, so setting more leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData("0", "558551906910208")]
    [InlineData("5", "558556201877509")]
    [InlineData("6", "558551906910214")]
    [InlineData("-1", "-1")]
    public void GetUidByNum_sets_the_parity_and_marker_bits(string number, string uid)
    {
        Assert.Equal(uid, Value($"H.GetUidByNum('{number}')"));
        Assert.Equal(uid, Value($"H.GetUidByNum({number})"));
    }

    [Fact]
    public void Vectors_and_log_lines()
    {
        Assert.Equal(true, Value("H.GetVector2(1.5, -2).X == 1.5 and H.GetVector2(1.5, -2).Y == -2"));
        Assert.Equal(true, Value("H.GetVector3(1, 2, 3).Z == 3"));
        Assert.Equal(true, Value("H.GetVector3Int(4, '5', 6.0).y == 5 and H.GetVector3Int(4, 5, 6).z == 6"));
        Run("H.DebugPos('at ', 1, 2.5, -3); H.WriteLog('f.txt', 'text', true)");
        // Takes the last two lines only, as the setup may have logged others before them.
        Assert.Equal(["at (1.00, 2.50, -3.00)", "暂未支持 WriteLog "], Info()[^2..]);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Data_reaches_the_function_and_the_log_tells_only_its_size()
    {
        Run("""
            H.OnCallLuaFunc('ab\0cd', 3, function(s) bytes = s end)
            H.OnCallLuaFunc('xyz', 2, nil)
            H.OnJsonCallFunc('{"save":"secret"}', function(s) json = s end)
            """);
        // The count of 3 cuts the five bytes to 'ab' and the zero byte, which does not end the
        // string early.
        Assert.Equal(true, Value("bytes == 'ab\\0'"));
        Assert.Equal("{\"save\":\"secret\"}", Value("json"));
        // The logged size is that of the whole data, 5 and 3, not the counts 3 and 2 passed with
        // it. A nil function still logs its line.
        Assert.Equal(["OnCallLuaFunc length:>>5", "OnCallLuaFunc length:>>3", "OnJsonCallback data:>> lenght:>>17"], Lines(LogLevel.Warning));
        Assert.DoesNotContain(Logged, l => l.Text.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_name_urls_and_unknown_commands()
    {
        Assert.Equal(Host.Scenes.ActiveSceneName, Value("H.CallCSLite('GetSceneName', nil, {})"));
        ClearLog();
        // Three characters open nothing; a longer address goes to the engine, which opens web addresses only.
        Assert.Equal("", Value("H.CallCSLite('OpenURL', nil, { 'a:b' })"));
        Assert.Empty(Logged);
        Assert.Equal("", Value("H.CallCSLite('OpenURL', nil, { 'mailto:x@y' })"));
        Assert.Contains("only http and https", Assert.Single(Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Equal("", Value("H.CallCSLite('ExistImg', nil, { 'a', 'b' })"));
        Assert.Equal("", Value("H.CallCSLite('NoSuchCommand', heard, { 1 })"));
        Assert.Equal(0L, Value("#got"));
    }

    [Fact]
    public void GlideTo_reports_eased_values_to_the_end_then_calls_the_end_function_and_answers_its_id()
    {
        int references = Lua.LiveReferences;
        Assert.Equal("fade", Value("H.CallCSLite('GlideTo', function(v) got[#got + 1] = v end, { 0, '10', 0.5, 'fade', function() ended = (ended or 0) + 1 end })"));
        // 0.5 s at the fixed step of 0.025 s.
        Frames(25);
        // index 9 below is the tenth of these 20 values, reached at 0.25 s of 0.5 s.
        var values = ((string)Value("table.concat(got, ',')")!).Split(',').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(20, values.Count);
        Assert.Equal(10, values[^1]);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First < p.Second), string.Join(",", values));
        // Eased out: the first half of the time covers three quarters of the way.
        Assert.Equal(7.5, values[9], 3);
        Assert.Equal(1L, Value("ended"));
        // Both the progress and the end function must be released once the glide is over.
        Assert.Equal(references, Lua.LiveReferences);
    }

    [Fact]
    public void ChangeLayer_moves_the_object_and_its_active_descendants_and_the_ray_caster_answers_only_on_the_ui_layer()
    {
        var panel = Child(Canvas, "Panel");
        var caster = panel.AddComponent<GraphicRaycaster>();
        var shown = Child(panel, "Shown");
        var hidden = Child(panel, "Hidden");
        hidden.SetActive(false);
        Global("panel", panel);

        Assert.Equal("", Value("H.CallCSLite('ChangeLayer', nil, { panel, 8 })"));
        // The inactive child keeps layer 0 while its active sibling follows the panel.
        Assert.Equal((8, 8, 0), (panel.Layer, shown.Layer, hidden.Layer));
        Assert.False(caster.Enabled);
        Assert.Equal("", Value("H.CallCSLite('ChangeLayer', nil, { panel, '5' })"));
        Assert.Equal((5, 5), (panel.Layer, shown.Layer));
        Assert.True(caster.Enabled);
    }

    [Fact]
    public void SetRawImage_shows_a_texture_asset_for_the_requester()
    {
        var picture = Child(Canvas, "Picture");
        var raw = picture.AddComponent<RawImage>();
        Global("picture", picture);
        Global("plain", Child(Canvas, "Plain"));
        // The answer is text: '0' when the texture is shown, '-1' when the asset is not found, and
        // empty when the target has no RawImage.
        Assert.Equal("0", Value("H.CallCSLite('SetRawImage', nil, { picture, 'ui', 'Icon', picture })"));
        Assert.Equal(2, raw.Texture!.Width);
        Assert.True(Holds(picture));
        Assert.Equal("-1", Value("H.CallCSLite('SetRawImage', nil, { picture, 'ui', 'Nope', picture })"));
        Assert.Equal("", Value("H.CallCSLite('SetRawImage', nil, { plain, 'ui', 'Icon', plain })"));
    }
}
