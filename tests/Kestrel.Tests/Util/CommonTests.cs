/*
 * Runs the shared scale, alpha and colour coroutines from Lua and compares the value after each
 * frame with a worked-out list. The constructor fixes the frame time at 0.125 seconds and puts the
 * target object and its coroutine runner into Lua globals. Trace starts a routine that ends by
 * itself and samples it to its end, while TraceMaybeLooping also handles loops, which must be
 * stopped. Near compares the samples with the expected list, so the number of steps counts as well
 * as the values. The last test covers the child search by name.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.GameUtil;

/// <summary>The shared tween routines as scripts start them on a behaviour, frame by frame on an exact clock.</summary>
[Collection("engine")]
public sealed class CommonTests : BehaviourHost
{
    // A binary-exact frame time, so the fixed per-frame amounts add up to the targets without rounding.
    const double Frame = 0.125;

    readonly GameObject m_target;
    readonly Image m_image;
    readonly CanvasGroup m_group;

    public CommonTests()
    {
        ((FixedClock)Host.Clock).Step = Frame;
        // A routine takes its first step as soon as it starts. One frame has to pass with the new
        // clock step first, so that this step already sees a frame time of 0.125.
        Host.Step();
        m_target = new GameObject("Target", ui: true);
        m_target.Transform.SetParent(Canvas.Transform, false);
        m_image = m_target.AddComponent<Image>();
        m_group = m_target.AddComponent<CanvasGroup>();
        var runner = m_target.AddComponent<LuaBehaviour>();
        using (var g = Lua.GetTable("_G")!)
        {
            g["target"] = m_target;
            g["runner"] = runner;
        }
        // run keeps the started routine in the global R, from which the C# side fetches it to see
        // whether it is done.
        Assert.NotNull(Lua.DoString("""
            C = Common.GetInstance
            function run(routine) R = runner:StartCSCoroutine(routine) end
            """));
    }

    /// <summary>Starts the routine from a script and reads the value after its first step and after each frame until it ends.</summary>
    List<float> Trace(string routine, Func<float> read, int frames = 12)
    {
        Assert.NotNull(Lua.DoString($"run({routine})"));
        // Starting the routine has already run its first step, so this reading is step one and not
        // the starting value.
        var seen = new List<float> { read() };
        var co = (Routine)Lua.DoString("return R")![0]!;
        // The frames value is only a limit against a routine that never ends. A routine that needs
        // an extra frame after reaching its target adds a reading, and the length check in Near
        // then fails.
        for (int i = 0; i < frames && !co.IsDone; i++)
        {
            Host.Step();
            seen.Add(read());
        }
        Assert.True(co.IsDone, $"{routine} still runs after {frames} frames");
        return seen;
    }

    /// <summary>
    /// The lengths are compared first, because Zip would silently ignore the surplus of the longer
    /// list.
    /// </summary>
    static void Near(float[] expected, List<float> actual) =>
        Assert.True(expected.Length == actual.Count && expected.Zip(actual).All(p => MathF.Abs(p.First - p.Second) < 1e-4f),
            $"expected {string.Join(' ', expected)} got {string.Join(' ', actual.Select(v => v.ToString(CultureInfo.InvariantCulture)))}");

    /// <summary>
    /// Each row holds the routine, the starting scale and the expected readings. The step is (rate
    /// - start) * 0.125 / seconds: from 1 to 1.5 in 0.5 seconds that is 0.125 a frame, so four
    /// readings. From 1 to 1.2 in 0.1 seconds it would be 0.25 and overshoot, so the result is held
    /// at 1.2.
    /// </summary>
    public static TheoryData<string, float, float[]> ScaleCases() => new()
    {
        // Grows by a fixed share each frame and lands on the rate.
        { "C:IEScaleUp(target.Transform, 1.5, 0.5)", 1f, [1.125f, 1.25f, 1.375f, 1.5f] },
        // Already at the rate, or beyond it: finishes in its first step and leaves the scale alone.
        { "C:IEScaleUp(target.Transform, 1.5, 0.5)", 1.5f, [1.5f] },
        { "C:IEScaleUp(target.Transform, 1.5, 0.5)", 2f, [2f] },
        { "C:IEScaleUp(target.Transform, 1, 0.5)", 0.9f, [0.925f, 0.95f, 0.975f, 1f] },
        { "C:IEScaleDown(target.Transform, 0.75, 0.5)", 1f, [0.9375f, 0.875f, 0.8125f, 0.75f] },
        { "C:IEScaleDown(target.Transform, 0.8, 0.5)", 1f, [0.95f, 0.9f, 0.85f, 0.8f] },
        { "C:IEScaleDown(target.Transform, 0.8, 0.5)", 0.5f, [0.5f] },
        // Shorter than a frame: the first step lands on the target.
        { "C:IEScaleUp(target.Transform, 1.2, 0.1)", 1f, [1.2f] },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void The_scale_routines_move_x_and_y_linearly_to_the_rate_and_keep_z(string routine, float from, float[] expected)
    {
        m_target.Transform.LocalScale = new Vector3(from, from, 1f);
        var ys = new List<float>();
        var xs = Trace(routine, () =>
        {
            // Y is recorded inside the X reader, so both lists have one entry for the same moments
            // and can be compared directly.
            ys.Add(m_target.Transform.LocalScale.Y);
            return m_target.Transform.LocalScale.X;
        });
        Near(expected, xs);
        Assert.Equal(xs, ys);
        Assert.Equal(1f, m_target.Transform.LocalScale.Z);
    }

    [Fact]
    public void A_scaled_button_still_takes_clicks_after_a_routine_ends()
    {
        var button = Place("Btn", new(200, 200), new(100, 60));
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Trace runs text that names the global target, so the button takes its place. The routine
        // still runs on the original runner.
        using (var g = Lua.GetTable("_G")!) g["target"] = button;
        Trace("C:IEScaleDown(target.Transform, 0.8, 0.5)", () => button.Transform.LocalScale.X);
        Click(new(200, 200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_group_alpha_routine_moves_the_alpha_and_ends_on_the_target()
    {
        m_group.Alpha = 1f;
        // A quarter of the way each frame: 0.125 / 0.5 = 0.25. The next call starts from the 0
        // left here, and its 0.05 seconds are shorter than a frame, so it lands on 0.5 in one
        // step.
        Near([0.75f, 0.5f, 0.25f, 0f], Trace("C:IEUIAlphaChange_Show(target:GetComponent(CanvasGroup), 0, 0.5)", () => m_group.Alpha));
        Near([0.5f], Trace("C:IEUIAlphaChange_Show(target:GetComponent(CanvasGroup), 0.5, 0.05)", () => m_group.Alpha));
    }

    /// <summary>
    /// In the looping row the end values never show. After 0.25 the next frame reads 0.25 again
    /// instead of 0, because the turn at the end already includes the first step back; the same
    /// happens at 0.75.
    /// </summary>
    [Theory]
    [InlineData(false, 4, new[] { 0.75f, 0.5f, 0.25f, 0f })]
    // Looping turns round at each end until the routine is stopped.
    [InlineData(true, 9, new[] { 0.75f, 0.5f, 0.25f, 0.25f, 0.5f, 0.75f, 0.75f, 0.5f, 0.25f, 0.25f })]
    public void The_graphic_alpha_routine_keeps_red_green_and_blue(bool loop, int frames, float[] expected)
    {
        // The starting alpha of 0.3 must not matter. The routine begins from its own argument 1,
        // so the first reading is 0.75.
        m_image.Color = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        var rgb = new List<(float, float, float)>();
        var alphas = TraceMaybeLooping($"C:IEAlphaChange_Slow(target:GetComponent(Image), 1, 0, 0.5, {(loop ? "true" : "false")})", () =>
        {
            rgb.Add((m_image.Color.R, m_image.Color.G, m_image.Color.B));
            return m_image.Color.A;
        }, frames, loop);
        Near(expected, alphas);
        Assert.All(rgb, c => Assert.Equal((0.2f, 0.4f, 0.6f), c));
    }

    [Theory]
    [InlineData(false, 0.5, 4, new[] { 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(true, 0.5, 9, new[] { 0.75f, 0.5f, 0.25f, 0.25f, 0.5f, 0.75f, 0.75f, 0.5f, 0.25f, 0.25f })]
    // A loop no longer than a frame lands on one end each frame instead of turning round for ever.
    [InlineData(true, 0.1, 4, new[] { 0f, 1f, 0f, 1f, 0f })]
    public void The_colour_routine_moves_red_green_and_blue_between_the_colours(bool loop, double second, int frames, float[] expectedRed)
    {
        var blues = new List<float>();
        var alphas = new List<float>();
        // Invariant formatting keeps the decimal point. A culture that writes 0.5 as "0,5" would
        // turn it into two Lua arguments.
        var reds = TraceMaybeLooping(string.Create(CultureInfo.InvariantCulture,
            $"C:IEColorChange_Slow(target:GetComponent(Image), Color.New(1, 0, 0, 1), Color.New(0, 0, 1, 1), {second}, {(loop ? "true" : "false")})"), () =>
        {
            blues.Add(m_image.Color.B);
            alphas.Add(m_image.Color.A);
            return m_image.Color.R;
        }, frames, loop);
        Near(expectedRed, reds);
        // Red goes from 1 to 0 while blue goes from 0 to 1 over the same steps, so blue is 1 - red
        // at every reading.
        Near(expectedRed.Select(r => 1f - r).ToArray(), blues);
        Assert.All(alphas, a => Assert.Equal(1f, a));
    }

    /// <summary>
    /// Without a loop the frames argument is not used and Trace applies its own limit. With a loop
    /// the list has frames + 1 entries, the first taken before any frame is stepped.
    /// </summary>
    List<float> TraceMaybeLooping(string routine, Func<float> read, int frames, bool loop)
    {
        if (!loop) return Trace(routine, read);
        Assert.NotNull(Lua.DoString($"run({routine})"));
        var seen = new List<float> { read() };
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            seen.Add(read());
        }
        var co = (Routine)Lua.DoString("return R")![0]!;
        // A loop must still be running after the last sample, and only Stop ends it.
        Assert.False(co.IsDone);
        co.Stop();
        return seen;
    }

    /// <summary>
    /// Two objects are called "Leaf". The one under A/A1 is deeper but comes first in depth-first
    /// order, whereas a search level by level would return the one under B.
    /// </summary>
    [Theory]
    [InlineData("Root", "Root")]
    [InlineData("Leaf", "Root/A/A1/Leaf")]
    [InlineData("B", "Root/B")]
    [InlineData("None", null)]
    public void The_child_search_walks_depth_first_from_the_parent_itself(string name, string? expectedPath)
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var a1 = Child(a, "A1");
        var deep = Child(a1, "Leaf");
        var b = Child(root, "B");
        Child(b, "Leaf");
        // Identifies the result by object, since names repeat. The second Leaf is left out on
        // purpose, so returning it would fail the lookup.
        var paths = new Dictionary<GameObject, string> { [root] = "Root", [deep] = "Root/A/A1/Leaf", [b] = "Root/B" };
        using (var g = Lua.GetTable("_G")!) g["root"] = root;
        var found = Lua.DoString($"return C:FindChildGameObjectByName(root, '{name}')")![0] as GameObject;
        Assert.Equal(expectedPath, found == null ? null : paths[found]);
    }
}
