/*
 * Reports keys, pointer moves and scrolling to the host's input state and checks what the named
 * axes and buttons return. The usual path is to report, step a frame and then read; only the
 * checks right after an axis reset read without a step. Smoothed values depend on frame length, so
 * the expected numbers are worked out from the time Step returns and the sensitivity and gravity
 * constants of InputState.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.Input;

/// <summary>Named axes and buttons read from keys and the pointer as the window backend reports them.</summary>
[Collection("engine")]
public sealed class InputAxesTests : EngineFixture
{
    InputState In => Host.Input;

    // Steps one frame and gives its unscaled length, which the smoothing moves by.
    float Step()
    {
        // The length is read after the step, so it belongs to the frame that has just moved the
        // axes.
        Host.Step();
        return Host.Time.UnscaledDeltaTime;
    }

    /// <summary>
    /// The last two rows expect 0 for different reasons: A and D held together cancel out, while W
    /// and the up arrow belong to the other axis.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", 1f, KeyCode.D)]
    [InlineData("Horizontal", 1f, KeyCode.RightArrow)]
    [InlineData("Horizontal", -1f, KeyCode.A)]
    [InlineData("Horizontal", -1f, KeyCode.LeftArrow)]
    [InlineData("Vertical", 1f, KeyCode.W)]
    [InlineData("Vertical", 1f, KeyCode.UpArrow)]
    [InlineData("Vertical", -1f, KeyCode.S)]
    [InlineData("Vertical", -1f, KeyCode.DownArrow)]
    [InlineData("Horizontal", 0f, KeyCode.A, KeyCode.D)]
    [InlineData("Horizontal", 0f, KeyCode.W, KeyCode.UpArrow)]
    public void Keyboard_axes_are_raw_at_once_and_ease_to_the_raw_value_and_back(string axis, float raw, params KeyCode[] keys)
    {
        // Keys are reported before a single step, so they count as pressed in the same frame.
        foreach (var key in keys) In.ReportKey(key, true);
        float elapsed = Step();
        Assert.Equal(raw, In.GetAxisRaw(axis));
        // One frame moves the axis by sensitivity times elapsed, at most 1. If that product were
        // 0.05, D would give 0.05 and A -0.05.
        Assert.Equal(raw * MathF.Min(1f, InputState.AxisSensitivity * elapsed), In.GetAxis(axis), 5);

        // The comparison is exact, so the smoothing has to land on the raw value and not just
        // approach it. The cap of 100 frames turns an axis that never arrives into a failed
        // assertion instead of an endless loop.
        for (int frame = 0; frame < 100 && In.GetAxis(axis) != raw; frame++) Step();
        Assert.Equal(raw, In.GetAxis(axis));
        // An axis that stayed at 0 has nothing to ease back from.
        if (raw == 0f) return;

        foreach (var key in keys) In.ReportKey(key, false);
        elapsed = Step();
        Assert.Equal(0f, In.GetAxisRaw(axis));
        // The way back starts from the full value and uses gravity, not sensitivity.
        Assert.Equal(raw * (1f - InputState.AxisGravity * elapsed), In.GetAxis(axis), 5);
        for (int frame = 0; frame < 100 && In.GetAxis(axis) != 0f; frame++) Step();
        Assert.Equal(0f, In.GetAxis(axis));
    }

    [Fact]
    public void The_other_direction_starts_from_rest_and_a_reset_brings_the_axes_to_rest()
    {
        In.ReportKey(KeyCode.D, true);
        for (int frame = 0; frame < 100 && In.GetAxis("Horizontal") != 1f; frame++) Step();
        // Both changes fall in one frame. Easing on from 1 would give 1 minus the step; the
        // expected value is minus the step alone, so the axis must drop to 0 before it turns.
        In.ReportKey(KeyCode.D, false);
        In.ReportKey(KeyCode.A, true);
        float elapsed = Step();
        Assert.Equal(-InputState.AxisSensitivity * elapsed, In.GetAxis("Horizontal"), 5);

        for (int frame = 0; frame < 100 && In.GetAxis("Horizontal") != -1f; frame++) Step();
        // Space drives Jump, so the reset is checked on a button as well as on an axis.
        In.ReportKey(KeyCode.Space, true);
        Step();
        // Read without a step in between: the reset clears axes and buttons at once, but A still
        // counts as a held key.
        In.ResetInputAxes();
        Assert.Equal(0f, In.GetAxis("Horizontal"));
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        Assert.False(In.GetButton("Jump"));
        Assert.False(In.GetButtonDown("Jump"));
        Assert.True(In.GetKey(KeyCode.A));

        // Still held on the next frame: the axis eases out from rest again.
        elapsed = Step();
        Assert.Equal(-1f, In.GetAxisRaw("Horizontal"));
        Assert.Equal(-InputState.AxisSensitivity * elapsed, In.GetAxis("Horizontal"), 5);
        Assert.True(In.GetButton("Jump"));
    }

    [Fact]
    public void Pointer_axes_are_the_frames_move_a_tenth_per_pixel_with_up_positive()
    {
        In.ReportMouse(new Vector2(400, 300));
        Step();
        Assert.Equal(0f, In.GetAxis("Mouse X")); // where the pointer first is, not a move from the corner

        // 20 pixels right gives 20 * 0.1 = 2. Y falls from 300 to 290, which is upward, so it
        // gives +1. Scrolling by 2 gives 0.2.
        In.ReportMouse(new Vector2(420, 290));
        In.ReportScroll(new Vector2(0, 2));
        Step();
        Assert.Equal(2f, In.GetAxis("Mouse X"), 5);
        Assert.Equal(1f, In.GetAxis("Mouse Y"), 5);
        Assert.Equal(2f, In.GetAxisRaw("Mouse X"), 5);
        Assert.Equal(0.2f, In.GetAxis("Mouse ScrollWheel"), 5);

        // Nothing was reported for this frame, so the moves must not carry over from the last one.
        Step();
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        Assert.Equal(0f, In.GetAxis("Mouse Y"));
        Assert.Equal(0f, In.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// Each row tests one source: a key with -1 for no pointer button, or KeyCode.None with the
    /// number of a pointer button.
    /// </summary>
    [Theory]
    [InlineData("Fire1", KeyCode.LeftControl, -1)]
    [InlineData("Fire1", KeyCode.None, 0)]
    [InlineData("Fire2", KeyCode.LeftAlt, -1)]
    [InlineData("Fire2", KeyCode.None, 1)]
    [InlineData("Fire3", KeyCode.LeftShift, -1)]
    [InlineData("Fire3", KeyCode.None, 2)]
    [InlineData("Jump", KeyCode.Space, -1)]
    [InlineData("Submit", KeyCode.Return, -1)]
    [InlineData("Submit", KeyCode.Space, -1)]
    [InlineData("Cancel", KeyCode.Escape, -1)]
    public void Buttons_follow_their_keys_and_pointer_buttons(string button, KeyCode key, int mouseButton)
    {
        void Press(bool down)
        {
            if (key != KeyCode.None) In.ReportKey(key, down);
            else In.ReportButton(mouseButton, down);
        }

        // A frame with nothing pressed shows that the button is up to begin with.
        Step();
        Assert.False(In.GetButton(button));
        Assert.False(In.AnyKeyDown);
        Press(true);
        Step();
        Assert.True(In.GetButtonDown(button));
        Assert.True(In.GetButton(button));
        Assert.True(In.AnyKeyDown);
        // The press is still held, but the down state and AnyKeyDown last for one frame only, for
        // keys and pointer buttons alike.
        Step();
        Assert.False(In.GetButtonDown(button));
        Assert.True(In.GetButton(button));
        Assert.False(In.AnyKeyDown);
        Press(false);
        // The release shows as up in the first frame after it, when the button no longer counts as
        // held.
        Step();
        Assert.True(In.GetButtonUp(button));
        Assert.False(In.GetButton(button));
    }

    [Fact]
    public void A_key_of_another_button_leaves_a_button_up()
    {
        // A key and a pointer button go down in the same frame, and only the two buttons they feed
        // may react.
        In.ReportKey(KeyCode.Return, true);
        In.ReportButton(0, true);
        Step();
        Assert.True(In.GetButton("Submit"));
        Assert.True(In.GetButton("Fire1"));
        Assert.False(In.GetButton("Jump"));
        Assert.False(In.GetButton("Cancel"));
        Assert.False(In.GetButton("Fire2"));
    }

    /// <summary>
    /// The second row shows that names are case-sensitive: "Horizontal" exists, "horizontal" does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("Nope", "Input Axis Nope is not setup")]
    [InlineData("horizontal", "Input Axis horizontal is not setup")]
    public void An_unknown_axis_name_is_an_error_naming_it(string name, string message)
    {
        // Only the start is compared, since ArgumentException can add the parameter name to its
        // message.
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => In.GetAxis(name)).Message, StringComparison.Ordinal);
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => In.GetAxisRaw(name)).Message, StringComparison.Ordinal);
        // A reset must not make an unknown name readable.
        In.ResetInputAxes();
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => In.GetAxis(name)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_button_name_is_an_error_naming_it()
    {
        // The three reads share a signature, so one loop holds them all to the same message.
        foreach (var read in new Func<string, bool>[] { In.GetButton, In.GetButtonDown, In.GetButtonUp })
            Assert.StartsWith("Input Button Fire4 is not setup", Assert.Throws<ArgumentException>(() => read("Fire4")).Message, StringComparison.Ordinal);
    }
}
