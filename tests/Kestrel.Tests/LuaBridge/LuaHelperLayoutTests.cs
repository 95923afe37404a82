/*
 * Drives Kestrel.LuaHelper's text, slider and layout calls from Lua chunks and checks the engine
 * objects they change. The constructor binds the Lua global H first, because the chunks in the
 * tests call through it. A test then builds its objects, hands them to Lua with Global, acts with
 * Run, and reads results from the objects or through Value. Animations advance when Frames runs
 * the host by its fixed step, so durations turn into exact frame counts.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>Scripts animating number texts and sliders, and placing, laying out and scaling UI rectangles through Kestrel.LuaHelper.</summary>
[Collection("engine")]
public sealed class LuaHelperLayoutTests : BehaviourHost
{
    public LuaHelperLayoutTests() => Run("H = Kestrel.LuaHelper");

    /// <summary>
    /// DoString's result must be non-null, so a chunk that yields null fails the test at once
    /// instead of at a later assertion.
    /// </summary>
    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    /// <summary>
    /// Takes the first result of the returned array. Lua whole numbers arrive as long, which is why
    /// the tests compare with 20L and not 20.
    /// </summary>
    object? Value(string expression) => Lua.DoString("return " + expression)![0];

    void Global(string name, object value)
    {
        // The table wrapper is disposed once the name is set, so it does not linger while a test
        // compares Lua.LiveReferences.
        using var globals = Lua.GetTable("_G")!;
        globals[name] = value;
    }

    [Fact]
    public void A_value_glide_counts_in_whole_numbers_to_its_end_with_the_suffix()
    {
        var label = Child(Canvas, "label");
        var text = label.AddComponent<Text>();
        Global("label", label);
        Run("H.SetValueGlide(label, 0, 100, 1, '%', 1)");
        var shown = new List<string>();
        // 1 s at the fixed step of 0.025 s, and a little more.
        for (int i = 0; i < 45; i++)
        {
            Frames(1);
            shown.Add(text.Content);
        }
        Assert.Equal("100%", shown[^1]);
        Assert.All(shown, s => Assert.Matches("^[0-9]+%$", s));
        // Pairs each number with its successor, so a text that ever counted backwards fails, while
        // repeats are allowed.
        Assert.True(shown.Select(s => int.Parse(s.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).Zip(shown.Skip(1).Select(s => int.Parse(s.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture))).All(p => p.First <= p.Second));
    }

    [Fact]
    public void A_slider_animation_moves_the_value_tells_each_step_and_the_end_and_lets_go_of_its_functions()
    {
        var slider = Child(Canvas, "slider").AddComponent<Slider>();
        Global("slider", slider);
        // The baseline is taken before the Lua functions are passed in. Returning to it later
        // shows that the animation released both of them.
        int references = Lua.LiveReferences;
        Run("steps = 0; tween = H.PlaySliderAnimation(slider, 0.8, 0.5, function(s) steps = steps + 1; last = s.Value end, function(s) ended = s.Value end)");
        Assert.Equal(true, Value("tween.IsPlaying"));
        Frames(25);
        Assert.Equal(0.8f, slider.Value, 4);
        // 0.5 s at 0.025 s a frame is 20 steps, so the 5 extra frames of the 25 must not call the
        // step function again.
        Assert.Equal(20L, Value("steps"));
        Assert.Equal(true, Value("math.abs(ended - 0.8) < 1e-4 and math.abs(last - 0.8) < 1e-4 and not tween.IsPlaying"));
        Assert.Equal(references, Lua.LiveReferences);

        // Killed half-way: the value stays where it was, the end is not told, the functions are let go.
        Run("ended = nil; tween = H.PlaySliderAnimation(slider, 0, 1, nil, function() ended = true end)");
        Frames(20);
        Run("tween:Kill()");
        Frames(30);
        // 20 frames are 0.5 s of a 1 s run from 0.8 to 0. The wide range accepts any easing but
        // rejects both ends, so neither a finished nor an unstarted run passes.
        Assert.InRange(slider.Value, 0.05f, 0.75f);
        Assert.Equal(true, Value("ended == nil"));
        Assert.Equal(references, Lua.LiveReferences);
    }

    [Theory]
    [InlineData(2, 720, 1280, ScreenOrientation.Portrait)]
    [InlineData(1, 1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(3, 800, 600, null)]
    public void The_canvas_scaler_is_set_for_portrait_or_landscape(int type, float width, float height, ScreenOrientation? orientation)
    {
        var root = new GameObject("UIRoot", ui: true);
        var scaler = root.AddComponent<CanvasScaler>();
        Global("root", root);
        Run($"H.SetCanvasScaler(root, {type})");
        Assert.Equal(new Vector2(width, height), scaler.ReferenceResolution);
        if (orientation != null) Assert.Equal(orientation, LuaHelper.RequestedOrientation);
    }

    [Fact]
    public void A_rectangle_is_put_over_a_world_point_seen_by_the_main_camera()
    {
        // 540 pixels for 10 units: 54 pixels a unit, the camera at the origin looking at the screen's centre.
        new GameObject("Camera").AddComponent<Camera>();
        var marker = new GameObject("marker", ui: true);
        marker.Transform.SetParent(Canvas.Transform, false);
        Global("canvas", Canvas);
        Global("marker", marker);
        Run("H.SetUIByWorldPos(canvas, 2, -1, 7, marker)");
        var at = marker.RectTransform!.AnchoredPosition;
        // World (2, -1) at 54 pixels a unit gives (108, -54) from the centre; the depth of 7 does
        // not shift it.
        Assert.Equal((108f, -54f), (MathF.Round(at.X, 2), MathF.Round(at.Y, 2)));
        Assert.Empty(Errors());
    }

    [Fact]
    public void RebuildLayout_lays_the_children_out_at_once()
    {
        var list = Place("list", new Vector2(480, 270), new Vector2(100, 300));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = new GameObject("row" + i, ui: true);
            row.Transform.SetParent(list.Transform, false);
            row.AddComponent<LayoutElement>().PreferredHeight = 50;
            return row.RectTransform!;
        }).ToList();
        Global("list", list);
        // No frame is run between this call and the checks, so the heights and positions must come
        // from the call itself.
        Run("H.RebuildLayout(list)");
        Assert.Equal([50f, 50f, 50f], rows.Select(r => r.Rect.Height));
        Assert.Equal(rows[0].AnchoredPosition.Y - 50, rows[1].AnchoredPosition.Y, 3);
    }
}
