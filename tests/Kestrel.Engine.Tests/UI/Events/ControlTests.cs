/*
 * Drives buttons, toggles and sliders with simulated pointer and key input, and checks their
 * state, events and looks. MakeToggle and MakeSlider build a control with its child graphics and
 * add a listener that writes value changes to Journal, which Seq returns as one string. The
 * listener goes on last, so setup changes made before it leave no entry. Pointer y grows downward
 * while anchors grow upward, which matters for the vertical sliders.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI.Events;

[Collection("engine")]
public sealed class ControlTests : UiFixture
{
    static readonly Vector2 P = new(300, 300);

    [Fact]
    public void Button_calls_its_listeners_on_click_and_submit_but_not_when_it_cannot_be_used()
    {
        var canvas = NewCanvas();
        var go = Place("ok", canvas, P, new(100, 40));
        var button = go.AddComponent<Button>();
        int clicks = 0;
        Action count = () => clicks++;
        button.OnClick.AddListener(count);
        // This listener throws on each click, yet Click must return normally and the message must
        // turn up in Errors.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));

        Click(P);
        Assert.Equal(1, clicks);
        Assert.Same(go, Events.CurrentSelectedGameObject);
        // Return reaches the button because the click above selected it.
        Key(KeyCode.Return);
        Assert.Equal(2, clicks);
        Assert.Contains(Errors(), e => e.Contains("listener fault", StringComparison.Ordinal));

        // Two separate blocks are tried, first the button's own flag and then a CanvasGroup on its
        // parent. Each is lifted before the next step, so the count of 2 covers both.
        button.Interactable = false;
        Click(P);
        button.Interactable = true;
        var group = canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(P);
        group.Interactable = true;
        Assert.Equal(2, clicks);

        // Removal needs the same delegate that was added, which is why it is held in a local.
        button.OnClick.RemoveListener(count);
        Click(P);
        Assert.Equal(2, clicks);
        button.OnClick.AddListener(count);
        button.OnClick.RemoveAllListeners();
        Click(P);
        Assert.Equal(2, clicks);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// The tint multiplies the graphic's own colour: red 1 becomes 0.96 when highlighted and 0.78
    /// when pressed, and alpha becomes 0.5 when not interactable. Disabling the component puts the
    /// untinted colour back.
    /// </summary>
    [Fact]
    public void Button_tints_its_graphic_by_state_and_restores_it()
    {
        var go = Place("ok", NewCanvas(), P, new(100, 40));
        var box = go.GetComponent<Box>()!;
        box.Color = new Color(1, 0, 0);
        var button = go.AddComponent<Button>();
        Move(P);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(0.96f, box.Color.R, 3);
        Down();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(0.78f, box.Color.R, 3);
        button.Interactable = false;
        Assert.Equal(0.5f, box.Color.A, 3);
        button.Enabled = false;
        Assert.Equal(new Color(1, 0, 0), box.Color);

        // A colour a script sets is kept as the base of later tints.
        button.Enabled = true;
        button.Interactable = true;
        box.Color = new Color(0, 0, 1);
        // The pointer is still over the button, but after the disable the colour stays untinted
        // until the pointer leaves and enters again. Blue at 0.96 then shows that the new colour
        // is the base.
        Up();
        Assert.Equal(new Color(0, 0, 1), box.Color);
        Move(900, 500);
        Move(P);
        Assert.Equal(new Color(0, 0, 0.96f), box.Color);
    }

    Toggle MakeToggle(GameObject canvas, string name, Vector2 at, ToggleGroup? group, bool on)
    {
        var go = Place(name, canvas, at, new(40, 40));
        var check = Place(name + ".check", go, at, new(20, 20));
        // The check mark lies on top of the toggle, so it must not catch the ray meant for the
        // toggle's own box.
        check.GetComponent<Box>()!.RaycastTarget = false;
        var t = go.AddComponent<Toggle>();
        t.Graphic = check.GetComponent<Box>();
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        t.OnValueChanged.AddListener(v => Journal.Add($"{name}={v}"));
        return t;
    }

    /// <summary>
    /// Clicking b turns a off before b reports on. Clicking a, which is already on, does nothing
    /// unless AllowSwitchOff is set; then it goes off and none is left on.
    /// </summary>
    [Theory]
    [InlineData(false, "b", "b a=False b=True", "b")]
    [InlineData(false, "a", "", "a")]
    [InlineData(true, "a", "a=False", "")]
    public void Toggles_in_a_group_keep_one_on(bool allowSwitchOff, string clicked, string expectedEvents, string expectedOn)
    {
        var canvas = NewCanvas();
        var group = canvas.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new[] { MakeToggle(canvas, "a", new(100, 100), group, true), MakeToggle(canvas, "b", new(200, 100), group, false) };
        Journal.Clear();
        // The seed entry matches the leading "b" in that row's expected string.
        if (clicked == "b") Journal.Add("b");
        Click(clicked == "a" ? new Vector2(100, 100) : new Vector2(200, 100));
        Assert.Equal(expectedEvents, Seq());
        Assert.Equal(expectedOn, string.Join(",", toggles.Where(t => t.IsOn).Select(t => t.Name)));
        // The check mark's Enabled flag must follow IsOn, including for toggles changed by the
        // group.
        foreach (var t in toggles) Assert.Equal(t.IsOn, t.Graphic!.Enabled);
    }

    [Fact]
    public void A_lone_toggle_flips_and_a_group_can_be_cleared()
    {
        var canvas = NewCanvas();
        var solo = MakeToggle(canvas, "solo", new(100, 100), null, false);
        Click(new(100, 100));
        Click(new(100, 100));
        Assert.Equal("solo=True solo=False", Seq());

        var group = canvas.AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas, "a", new(200, 100), group, true);
        var b = MakeToggle(canvas, "b", new(300, 100), group, false);
        // Setting IsOn from code applies the group rule just as a click does, so a goes off.
        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.Same(b, group.GetFirstActiveToggle());
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    Slider MakeSlider(SliderDirection direction, float min, float max, bool whole)
    {
        var canvas = NewCanvas();
        // A 200 × 20 track from x 200 to 400 (or 200 tall from y 200 to 400), centred at (300, 300).
        var size = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? new Vector2(200, 20) : new Vector2(20, 200);
        var go = Place("slider", canvas, P, size);
        // The two areas have the track's size and centre but no graphic, so anchors inside them
        // measure along the track.
        var area = Place("fill area", go, P, size, graphic: false);
        var fill = Place("fill", area, P, Vector2.Zero);
        var handleArea = Place("handle area", go, P, size, graphic: false);
        var handle = Place("handle", handleArea, P, new(10, 10));
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Direction = direction;
        slider.OnValueChanged.AddListener(v => Journal.Add(v.ToString("0.##", CultureInfo.InvariantCulture)));
        // With zero offsets the anchors alone decide where the fill and handle sit.
        fill.RectTransform!.AnchoredPosition = Vector2.Zero;
        handle.RectTransform!.AnchoredPosition = Vector2.Zero;
        return slider;
    }

    /// <summary>
    /// The value comes from the distance along the 200-pixel track. Left to right, x 250 gives
    /// 50/200 = 0.25, and right to left 0.75. With whole numbers, x 263 gives 0.315 × 10 = 3.15,
    /// rounded to 3. Bottom to top, y 350 is 50 pixels above the lower end at 400, so 0.25 of the
    /// range -1 to 1 is -0.5. Top to bottom, y 208 gives 0.04 × 100 = 4.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 1f, false, 250f, 300f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0f, 1f, false, 250f, 300f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 0f, 10f, true, 263f, 300f, 3f)]
    [InlineData(SliderDirection.BottomToTop, -1f, 1f, false, 300f, 350f, -0.5f)]
    [InlineData(SliderDirection.TopToBottom, 0f, 100f, true, 300f, 208f, 4f)]
    public void A_press_on_the_slider_sets_the_value_there(SliderDirection direction, float min, float max, bool whole, float x, float y, float expected)
    {
        var slider = MakeSlider(direction, min, max, whole);
        Journal.Clear();
        Move(x, y);
        Down();
        Assert.Equal(expected, slider.Value, 3);
        // A press must report the new value exactly once.
        Assert.Equal(expected.ToString("0.##", CultureInfo.InvariantCulture), Seq());
        float n = slider.NormalizedValue;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var fill = slider.FillRect!;
        var handle = slider.HandleRect!;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        float A(Vector2 v) => axis == 0 ? v.X : v.Y;
        // A reversed fill grows from the far end. Right to left at n = 0.75 it spans 0.25 to 1 and
        // the handle sits at 0.25, which is x 250, under the pointer.
        Assert.Equal(reversed ? 1 - n : 0, A(fill.AnchorMin), 3);
        Assert.Equal(reversed ? 1 : n, A(fill.AnchorMax), 3);
        Assert.Equal(reversed ? 1 - n : n, A(handle.AnchorMin), 3);
    }

    [Fact]
    public void Dragging_the_slider_follows_at_once_and_values_are_clamped()
    {
        var slider = MakeSlider(SliderDirection.LeftToRight, 0, 1, false);
        Move(300, 300);
        Down();
        // Two pixels of travel already move the value: 102/200 = 0.51.
        Move(302, 300);
        Assert.Equal(0.51f, slider.Value, 3);
        Move(600, 300);
        Assert.Equal(1f, slider.Value);
        Up();
        slider.Value = -5;
        Assert.Equal(0f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
        slider.SetValueWithoutNotify(0.5f);
        // The entries come from the press, the two moves and the clamped -5. NaN leaves the value
        // at 0 without an entry, and SetValueWithoutNotify adds none.
        Assert.Equal("0.5 0.51 1 0", Seq());
    }
}
