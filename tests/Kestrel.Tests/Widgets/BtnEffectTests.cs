/*
 * Clicks a button that carries BtnEffect and follows its scale frame by frame, to check the
 * bounce, the script function that runs after it and how long that function is held. The
 * constructor places the button, publishes it to Lua as btn and steps once. A test then sets the
 * function with Callback, sends a Click and steps through Watch, which collects the scales.
 * Journal shows which functions ran and starts empty again after each reading.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Widgets;

/// <summary>A button's bounce before the script's function, worked by pointer events.</summary>
[Collection("engine")]
public sealed class BtnEffectTests : BehaviourHost
{
    static readonly Vector2 At = new(300, 300);
    readonly GameObject m_button;

    public BtnEffectTests()
    {
        m_button = Place("Btn", At, new(120, 50));
        m_button.AddComponent<Button>();
        m_button.AddComponent<BtnEffect>();
        using (var g = Lua.GetTable("_G")!) g["btn"] = m_button;
        // The components need this frame to start before a test clicks.
        Host.Step();
    }

    /// <summary>
    /// The body is Lua source placed inside a function. Each call replaces the function set before.
    /// </summary>
    void Callback(string body) => Assert.NotNull(Lua.DoString("btn:GetComponent(BtnEffect).funClickCallback = function() " + body + " end"));

    /// <summary>
    /// Steps first and reads afterwards, so the first entry is the scale one frame after the call.
    /// Without a button given it watches the original.
    /// </summary>
    List<float> Watch(int frames, GameObject? button = null)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            seen.Add((button ?? m_button).Transform.LocalScale.X);
        }
        return seen;
    }

    [Fact]
    public void A_click_bounces_up_and_down_and_back_before_the_function_runs_once()
    {
        // The function notes the scale it sees. The 1.00 in the journal proves that the bounce had
        // ended before it ran.
        Callback("note('bounced', string.format('%.2f', btn.Transform.LocalScale.X))");
        Click(At);
        var seen = Watch(20);
        Assert.InRange(seen.Max(), 1.099f, 1.101f);
        Assert.InRange(seen.Min(), 0.899f, 0.901f);
        // The peak of 1.1 must come before the low point of 0.9.
        Assert.True(seen.IndexOf(seen.Max()) < seen.IndexOf(seen.Min()));
        Assert.Equal(1f, seen[^1]);
        Assert.Equal("bounced:1.00", Journal());
    }

    [Fact]
    public void A_second_click_during_the_bounce_starts_it_again_and_the_function_runs_once_after_it()
    {
        Callback("note('bounced')");
        Click(At);
        Watch(2);
        Click(At);
        var seen = Watch(4);
        Assert.Equal("", Journal());
        // Up again from wherever the first bounce had got to.
        Assert.InRange(seen[0], 1.09f, 1.11f);
        Watch(16);
        // The second click drops the end of the first bounce, so two clicks lead to a single run.
        Assert.Equal("bounced", Journal());
    }

    [Fact]
    public void A_failing_function_is_one_error_line_and_the_button_keeps_bouncing()
    {
        Callback("error('bounce broke')");
        Click(At);
        Watch(20);
        Assert.Single(Errors(), l => l.Contains("bounce broke", StringComparison.Ordinal));
        Click(At);
        // The dip below 0.95 comes after the peak, so reaching it shows that the second bounce got
        // past its first half despite the earlier error.
        Assert.Contains(Watch(20), s => s < 0.95f);
        Assert.Equal(2, Errors().Count(l => l.Contains("bounce broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_button_shown_again_takes_clicks_a_moment_later_and_loses_the_listeners_scripts_added_while_hidden()
    {
        Callback("note('bounced')");
        Assert.NotNull(Lua.DoString("btn:GetComponent(Button).OnClick:AddListener(function() note('script') end)"));
        m_button.SetActive(false);
        // Hiding the button clears its listeners, both the effect's own and the one the script
        // added.
        Assert.Equal(0, m_button.GetComponent<Button>()!.OnClick.ListenerCount);
        m_button.SetActive(true);
        Click(At);
        Watch(20);
        // The click came right after the button was shown, before the effect listened again.
        // Twenty frames later a click works, but the script's listener stays lost, so "script" is
        // never noted.
        Assert.Equal("", Journal());
        Click(At);
        Watch(20);
        Assert.Equal("bounced", Journal());
    }

    [Fact]
    public void Replacing_the_function_releases_the_one_before()
    {
        int before = Lua.LiveReferences;
        Callback("note('first')");
        Callback("note('second')");
        // Only one reference is added after two assignments, so the second released the first
        // function. Destroying the button gives back the last one.
        Assert.Equal(before + 1, Lua.LiveReferences);
        Click(At);
        Watch(20);
        Assert.Equal("second", Journal());
        EngineObject.Destroy(m_button);
        Host.Step();
        Assert.Equal(before, Lua.LiveReferences);
    }

    [Fact]
    public void A_copy_of_a_started_button_bounces_itself_and_leaves_the_original_its_function()
    {
        Callback("note('original')");
        var copy = EngineObject.Instantiate(m_button, Canvas.Transform);
        copy.RectTransform!.AnchoredPosition += new Vector2(0, -100);
        Host.Step();
        using (var g = Lua.GetTable("_G")!) g["copy"] = copy;
        Assert.NotNull(Lua.DoString("copy:GetComponent(BtnEffect).funClickCallback = function() note('copy') end"));
        // The copy was moved by -100 in anchored position, where y points up. Pointer positions
        // count y downwards, so the click goes 100 further down.
        Click(At + new Vector2(0, 100));
        Assert.Contains(Watch(20, copy), s => s < 0.95f);
        Assert.Equal(1f, m_button.Transform.LocalScale.X);
        Assert.Equal("copy", Journal());

        // Destroying the copy must leave the original's function alive, which the next click on
        // the original shows.
        EngineObject.Destroy(copy);
        Host.Step();
        Click(At);
        Watch(20);
        Assert.Equal("original", Journal());
    }
}
