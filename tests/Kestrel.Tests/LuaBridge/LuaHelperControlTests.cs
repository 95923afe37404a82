/*
 * Registers Lua functions on real controls, then feeds pointer, key and scroll input through the
 * host and reads what the functions recorded. Control and Place put an object at a known screen
 * point, and Control also publishes it as a Lua global, so a test clicks at the coordinates it
 * placed. Lua functions report through note, and Journal returns the entries as name:value pairs
 * joined by commas. Reading the journal empties it, so each assertion covers only what happened
 * since the last read.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// Scripts wiring the UI controls to Lua functions through Kestrel.LuaHelper, driven by the host's real input and
/// event dispatch: buttons, toggles, sliders, drop-downs, input fields, scroll areas and event listeners.
/// </summary>
[Collection("engine")]
public sealed class LuaHelperControlTests : BehaviourHost
{
    public LuaHelperControlTests()
    {
        // SoundMgr stands in as the global table that the helpers call for click sounds; its
        // functions only note the sound name, which lets a test see whether a sound was asked for
        // and in what order.
        Run("""
            H = Kestrel.LuaHelper
            SoundMgr = {
                OnButtonOnClicked = function(name) note('button-sound', name) end,
                OnToggleClicked = function(name) note('toggle-sound', name) end,
            }
            """);
    }

    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    object? Value(string expression) => Lua.DoString("return " + expression)![0];

    void Global(string name, object value)
    {
        using var globals = Lua.GetTable("_G")!;
        globals[name] = value;
    }

    /// <summary>
    /// The name serves both as the object's name and as the Lua global, so the chunks can use it
    /// directly. The control is 100 by 40 around the given point, and a click at that point hits
    /// it.
    /// </summary>
    GameObject Control<T>(string name, Vector2 at) where T : Component, new()
    {
        var go = Place(name, at, new Vector2(100, 40));
        go.AddComponent<T>();
        Global(name, go);
        return go;
    }

    [Fact]
    public void A_button_keeps_only_the_last_function_and_asks_for_its_sound_on_each_click()
    {
        var ok = Control<Button>("ok", new Vector2(200, 100));
        ok.AddComponent<SoundEffectHelper>().soundName = "tap";
        var plain = Control<Button>("plain", new Vector2(600, 100));
        int references = Lua.LiveReferences;

        Run("H.AddButtonEvent(ok, function(go) note('first', go.Name) end); H.AddButtonEvent(ok, function(go) note('second', go.Name) end)");
        Run("H.SetButtonClick(plain, function(go) note('plain', go.Name) end)");
        // Nothing is asked for until a click.
        Assert.Equal("", Journal());
        // The first function went with the listener it replaced.
        Assert.Equal(references + 2, Lua.LiveReferences);

        Click(new Vector2(200, 100));
        Assert.Equal("button-sound:tap,second:ok", Journal());
        // A second click gives the same text, not a doubled one: the sound and the function fire
        // once per click.
        Click(new Vector2(200, 100));
        Assert.Equal("button-sound:tap,second:ok", Journal());
        // SetButtonClick plays no sound, even for an object that names one.
        plain.AddComponent<SoundEffectHelper>().soundName = "quiet";
        Click(new Vector2(600, 100));
        Assert.Equal("plain:plain", Journal());

        // passFunc calls the function at once with the object; no click takes place before the
        // journal is read.
        Run("H.passFunc(ok, function(go) note('passed', go.Name) end)");
        Assert.Equal("passed:ok", Journal());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Slider_functions_add_up_and_RemoveSliderEvent_removes_them_with_those_of_the_asset()
    {
        var go = Control<Slider>("slider", new Vector2(480, 270));
        var slider = go.GetComponent<Slider>()!;
        int fromAsset = 0;
        // Stands for a listener that came with the asset rather than from Lua. It counts one
        // change before the removal and must stay at one after it, since RemoveSliderEvent clears
        // the Lua functions and this one alike.
        slider.OnValueChanged.AddListener(_ => fromAsset++);
        int references = Lua.LiveReferences;

        Run("H.AddSliderEvent(slider, function(v) note('a', v) end); H.AddSliderEvent(slider, function(v) note('b', v) end)");
        // 0.25 and 0.5 are exact in binary, so the noted text has no rounding digits.
        slider.Value = 0.25f;
        Assert.Equal("a:0.25,b:0.25", Journal());
        Assert.Equal(1, fromAsset);

        Run("H.RemoveSliderEvent(slider)");
        slider.Value = 0.5f;
        Assert.Equal("", Journal());
        Assert.Equal(1, fromAsset);
        Assert.Equal(references, Lua.LiveReferences);
    }

    [Fact]
    public void A_toggle_asks_for_its_sound_then_tells_the_state_and_its_other_listeners_stay()
    {
        var go = Control<Toggle>("toggle", new Vector2(480, 270));
        go.AddComponent<SoundEffectHelper>().soundName = "flip";
        var toggle = go.GetComponent<Toggle>()!;
        var heard = new List<bool>();
        // Added from C# before the Lua function, to show that ToggleAddListener leaves the
        // listeners already present in place, unlike AddButtonEvent with its earlier function.
        toggle.OnValueChanged.AddListener(heard.Add);

        Run("H.ToggleAddListener(toggle, function(on) note('state', on) end)");
        Assert.Equal("", Journal());
        Click(new Vector2(480, 270));
        Assert.Equal("toggle-sound:flip,state:true", Journal());
        Click(new Vector2(480, 270));
        Assert.Equal("toggle-sound:flip,state:false", Journal());
        Assert.Equal([true, false], heard);
    }

    /// <summary>
    /// The number 2 becomes the text '2'. A nil between two entries becomes an empty option, so 'C'
    /// keeps the third place and the indexes reported later still match the table. An empty table
    /// clears the list. The option 'old' must be gone in all three cases.
    /// </summary>
    [Theory]
    [InlineData("{ 'A', 2, 'C' }", new[] { "A", "2", "C" })]
    [InlineData("{ 'A', nil, 'C' }", new[] { "A", "", "C" })]
    [InlineData("{}", new string[0])]
    public void Drop_down_options_are_the_texts_of_the_table_in_order(string table, string[] options)
    {
        var dropdown = Control<Dropdown>("dropdown", new Vector2(480, 270)).GetComponent<Dropdown>()!;
        dropdown.AddOptions(["old"]);
        Run($"H.SetDropDownOptions(dropdown, {table})");
        Assert.Equal(options, dropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void A_drop_down_tells_the_index_from_zero()
    {
        var dropdown = Control<Dropdown>("dropdown", new Vector2(480, 270)).GetComponent<Dropdown>()!;
        Run("H.SetDropDownOptions(dropdown, { 'A', 'B', 'C' }); H.SetDropDownCallback(dropdown, function(i) note('picked', i) end)");
        // Picks 'C', which is entry 3 of the Lua table but index 2 for the callback; a script has
        // to add one to look it up.
        dropdown.Value = 2;
        Assert.Equal("picked:2", Journal());
    }

    [Fact]
    public void An_input_field_tells_typed_text_and_the_end_of_editing_and_nil_adds_no_listener()
    {
        var name = Control<InputField>("name", new Vector2(200, 100)).GetComponent<InputField>()!;
        var other = Control<InputField>("other", new Vector2(600, 100)).GetComponent<InputField>()!;
        Run("H.AddInputFieldEvent(name, function(t) note('typed', t) end, function(t) note('done', t) end)");
        Run("H.AddInputFieldEvent(other, nil, function(t) note('other-done', t) end)");
        // A nil function adds no listener at all, so other has none for changes and one for the
        // end of editing.
        Assert.Equal((1, 1, 0, 1), (name.OnValueChanged.ListenerCount, name.OnEndEdit.ListenerCount, other.OnValueChanged.ListenerCount, other.OnEndEdit.ListenerCount));

        // The click gives the field the focus; without it the text and the Return key would have
        // no receiver. The text and the key are reported in separate steps, so typing is handled
        // before editing ends.
        Click(new Vector2(200, 100));
        Host.Input.ReportText("hi");
        Host.Step();
        Host.Input.ReportKey(KeyCode.Return, true);
        Host.Step();
        Host.Input.ReportKey(KeyCode.Return, false);
        Host.Step();
        Assert.Equal("typed:hi,done:hi", Journal());
    }

    [Fact]
    public void A_scroll_area_tells_its_normalised_position()
    {
        var area = Place("area", new Vector2(480, 270), new Vector2(200, 200));
        var content = new GameObject("content", ui: true);
        content.Transform.SetParent(area.Transform, false);
        // Content of 1000 in a view of 200 leaves 800 to scroll, so one notch lands strictly
        // between the two ends.
        content.RectTransform!.SizeDelta = new Vector2(200, 1000);
        var scroll = area.AddComponent<ScrollRect>();
        scroll.Viewport = area.RectTransform;
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        Global("area", area);
        Run("H.AddCallbackForScrollRect(area, function(p) moved = p end)");

        // The pointer has to be over the area before the scroll is reported, or the area would not
        // get it.
        Move(new Vector2(480, 270));
        Host.Input.ReportScroll(new Vector2(0, -1));
        Frames(2);
        Assert.Equal(true, Value("moved ~= nil and moved.Y > 0 and moved.Y < 1"));
    }

    [Fact]
    public void An_event_listener_calls_the_function_with_the_object_only()
    {
        Place("card", new Vector2(480, 270), new Vector2(100, 100));
        Global("card", Canvas.Transform.Find("card")!.GameObject);
        // select('#', ...) counts the arguments, so the 1 in the journal proves that the function
        // gets the object and no event data.
        Run("H.ObjAddEventListener(card, Kestrel.EventTriggerListenerType.onClick, function(...) note('clicked', select('#', ...), (...).Name) end)");
        // A plain number works as the event type as well as the enum value. The press is noted
        // before the click, although it was registered second.
        Run("H.ObjAddEventListener(card, 2, function(go) note('down', go.Name) end)");
        Click(new Vector2(480, 270));
        Assert.Equal("down:card,clicked:1:card", Journal());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Touch_queries_look_under_the_first_touch()
    {
        var plot = Place("UIPlot", new Vector2(300, 200), new Vector2(300, 300));
        var cell = Place("cell", new Vector2(300, 200), new Vector2(200, 200), plot);
        Place("icon", new Vector2(300, 200), new Vector2(50, 50), cell);
        Place("icon", new Vector2(700, 200), new Vector2(50, 50), plot);

        // Nothing touches the screen: refused with one line, not raised.
        ClearLog();
        Assert.Equal(false, Value("H.IsActionOnUI()"));
        Assert.Single(Logged);

        Move(new Vector2(300, 200));
        Down();
        // The plot, the cell and the icon all cover this point, which makes three. ClickOnPlot is
        // true here, with the icon inside a cell of the plot.
        Assert.Equal((true, 3L, true), ((bool)Value("H.IsActionOnUI()")!, (long)Value("H.GetUICount()")!, (bool)Value("H.ClickOnPlot()")!));
        Up();
        // An icon right inside the plot is one level too high.
        Move(new Vector2(700, 200));
        Down();
        // The plot reaches from x 150 to 450, so at x 700 only the icon is under the touch,
        // although it is the plot's child.
        Assert.Equal((1L, false), ((long)Value("H.GetUICount()")!, (bool)Value("H.ClickOnPlot()")!));
        Up();
        Move(new Vector2(900, 500));
        Down();
        Assert.Equal((false, 0L, false), ((bool)Value("H.IsActionOnUI()")!, (long)Value("H.GetUICount()")!, (bool)Value("H.ClickOnPlot()")!));
        Up();
    }
}
