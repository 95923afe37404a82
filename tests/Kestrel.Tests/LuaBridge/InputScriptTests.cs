/*
 * Checks what Lua scripts get from Kestrel.Input when the engine's input is fed by hand. The
 * constructor loads a small Lua table of read functions; a test then reports keys, buttons or
 * pointer positions to Host.Input, runs a frame so that the report takes effect, and calls a read
 * function or evaluates an expression. The order report, frame, read matters, because down, up and
 * pointer movement are told by comparing one frame with the next. Other tests cover unknown names,
 * the device values of a desktop, and flags written from Lua.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>Kestrel.Input as scripts read it, over the engine's input fed as the window backend feeds it.</summary>
[Collection("engine")]
public sealed class InputScriptTests : ScriptHost
{
    /// <summary>
    /// Lua returns several values from one call, and they arrive in C# as an array in the same
    /// order. For Axes, indexes 0 to 3 are horizontal raw, horizontal smoothed, vertical raw and
    /// vertical smoothed, and 4 and 5 are the mouse. Unknown wraps the call in pcall, so an error
    /// comes back as a value instead of ending the script.
    /// </summary>
    const string ReadScript = """
        Reads = {}
        local In = Kestrel.Input
        function Reads.Axes()
            return In.GetAxisRaw("Horizontal"), In.GetAxis("Horizontal"), In.GetAxisRaw("Vertical"), In.GetAxis("Vertical"),
                In.GetAxis("Mouse X"), In.GetAxis("Mouse Y")
        end
        function Reads.Button(name) return In.GetButton(name), In.GetButtonDown(name), In.GetButtonUp(name), In.anyKeyDown end
        function Reads.Unknown(read, name)
            local ok, err = pcall(In[read], name)
            return ok, tostring(err)
        end
        """;

    public InputScriptTests() => StartScripts(ReadScript);

    object?[] Axes() => Lua.CallFunction("Reads.Axes")!;

    [Fact]
    public void Scripts_read_keyboard_axes_raw_at_once_and_smoothed_towards_them()
    {
        // D pulls the horizontal axis to 1 and S pulls the vertical axis to -1, so the two signs
        // are tested together.
        Host.Input.ReportKey(KeyCode.D, true);
        Host.Input.ReportKey(KeyCode.S, true);
        Frames(1);
        var first = Axes();
        Assert.Equal(1.0, first[0]);
        Assert.Equal(-1.0, first[2]);
        // After one frame the smoothed value may have started towards 1 but must not have reached
        // it, which is what tells it apart from the raw value.
        Assert.InRange((double)first[1]!, 0.0, 0.999);

        FramesUntil(() => (double)Axes()[1]! == 1.0 && (double)Axes()[3]! == -1.0, "the smoothed axes at the raw value");
        // Letting go of D and pressing the opposite direction in the same frame makes the
        // horizontal axis reverse from a full 1.
        Host.Input.ReportKey(KeyCode.D, false);
        Host.Input.ReportKey(KeyCode.LeftArrow, true);
        Frames(1);
        Assert.Equal(-1.0, Axes()[0]);
        // The smoothed value must already be at or below zero one frame after the reversal, so it
        // drops the old positive value at once instead of gliding down from 1.
        Assert.InRange((double)Axes()[1]!, -1.0, 0.0);

        // LeftArrow and S are still held here, and no frame runs between the reset and the read,
        // so the zeros come from the reset itself.
        Run("Kestrel.Input.ResetInputAxes()");
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0, 0.0 }, Axes()[..4]);
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void Scripts_read_the_pointer_move_as_mouse_axes()
    {
        // This first position gives the next report something to be measured from; without it the
        // movement would depend on where the pointer was before.
        Host.Input.ReportMouse(new Vector2(300, 200));
        Frames(1);
        Host.Input.ReportMouse(new Vector2(330, 250));
        Frames(1);
        var axes = Axes();
        // The pointer moved by (30, 50). Each unit counts as 0.1 and the vertical direction is
        // flipped, which gives 3 and -5.
        Assert.Equal(3.0, (double)axes[4]!, 5);
        Assert.Equal(-5.0, (double)axes[5]!, 5);
        // Movement belongs to the frame in which it was reported, so a frame without a new report
        // reads zero.
        Frames(1);
        Assert.Equal(new object?[] { 0.0, 0.0 }, Axes()[4..]);
    }

    [Theory]
    [InlineData("Jump", KeyCode.Space, -1)]
    [InlineData("Submit", KeyCode.Return, -1)]
    [InlineData("Cancel", KeyCode.Escape, -1)]
    [InlineData("Fire1", KeyCode.None, 0)]
    [InlineData("Fire2", KeyCode.None, 1)]
    [InlineData("Fire3", KeyCode.LeftShift, -1)]
    public void Scripts_see_a_button_go_down_stay_held_and_come_up(string button, KeyCode key, int mouseButton)
    {
        // A row with KeyCode.None is driven by its mouse button number; the other rows use the key
        // and ignore the -1.
        void Press(bool down)
        {
            if (key != KeyCode.None) Host.Input.ReportKey(key, down);
            else Host.Input.ReportButton(mouseButton, down);
        }

        Press(true);
        Frames(1);
        // The four values are held, went down, came up and anyKeyDown. The second frame keeps just
        // the first of them true, and the frame after the release has just the third.
        Assert.Equal(new object?[] { true, true, false, true }, Lua.CallFunction("Reads.Button", button));
        Frames(1);
        Assert.Equal(new object?[] { true, false, false, false }, Lua.CallFunction("Reads.Button", button));
        Press(false);
        Frames(1);
        Assert.Equal(new object?[] { false, false, true, false }, Lua.CallFunction("Reads.Button", button));
    }

    [Theory]
    [InlineData("GetAxis", "Jump", "Input Axis Jump is not setup")]
    [InlineData("GetAxisRaw", "Sideways", "Input Axis Sideways is not setup")]
    [InlineData("GetButton", "Horizontal", "Input Button Horizontal is not setup")]
    [InlineData("GetButtonDown", "Fire9", "Input Button Fire9 is not setup")]
    [InlineData("GetButtonUp", "", "Input Button  is not setup")]
    public void An_unknown_axis_or_button_is_a_lua_error_naming_it(string read, string name, string message)
    {
        // The first result is pcall's success flag and the second is the error text. Contains is
        // used because Lua may put the script position before the message.
        var result = Lua.CallFunction("Reads.Unknown", read, name)!;
        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]!, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Kestrel.Input.touchSupported", false)]
    [InlineData("Kestrel.Input.multiTouchEnabled", false)]
    [InlineData("Kestrel.Input.simulateMouseWithTouches", true)]
    [InlineData("Kestrel.Input.backButtonLeavesApp", false)]
    [InlineData("Kestrel.Input.compensateSensors", true)]
    [InlineData("Kestrel.Input.compositionString", "")]
    [InlineData("Kestrel.Input.imeIsSelected", false)]
    [InlineData("Kestrel.Input.imeCompositionMode == IMECompositionMode.Auto", true)]
    [InlineData("Kestrel.Input.deviceOrientation", 0L)]
    [InlineData("Kestrel.Input.deviceOrientation == DeviceOrientation.Unknown", true)]
    [InlineData("Kestrel.Input.acceleration == Vector3.Zero", true)]
    [InlineData("Kestrel.Input.accelerationEventCount + #Kestrel.Input.accelerationEvents", 0L)]
    [InlineData("Kestrel.Input.compass.enabled", false)]
    [InlineData("Kestrel.Input.compass.trueHeading + Kestrel.Input.compass.magneticHeading + Kestrel.Input.compass.headingAccuracy", 0.0)]
    [InlineData("Kestrel.Input.gyro.enabled", false)]
    [InlineData("Kestrel.Input.gyro.attitude == Quaternion.Identity", true)]
    [InlineData("Kestrel.Input.gyro.rotationRate == Vector3.Zero and Kestrel.Input.gyro.userAcceleration == Vector3.Zero", true)]
    public void Scripts_read_the_desktops_neutral_device_input(string expression, object expected)
    {
        // The expected values are boxed, so their number type counts too: 0L stands for a Lua
        // integer and 0.0 for a Lua float.
        Assert.Equal(expected, Value(expression));
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void Scripts_set_the_input_flags_and_asking_for_a_missing_sensor_leaves_it_off()
    {
        Run("""
            local In = Kestrel.Input
            In.multiTouchEnabled = true
            In.simulateMouseWithTouches = false
            In.backButtonLeavesApp = true
            In.compensateSensors = false
            In.imeCompositionMode = IMECompositionMode.On
            In.gyro.enabled = true
            In.compass.enabled = true
            """);
        // The five flags read back as written, with the enum as the integer 1, while gyro and
        // compass stay false although the script set them to true.
        Assert.Equal(new object?[] { true, false, true, false, 1L, false, false },
            Eval("""
                Kestrel.Input.multiTouchEnabled, Kestrel.Input.simulateMouseWithTouches, Kestrel.Input.backButtonLeavesApp,
                Kestrel.Input.compensateSensors, Kestrel.Input.imeCompositionMode, Kestrel.Input.gyro.enabled, Kestrel.Input.compass.enabled
                """));
        // The flag is also read from the engine's side, which shows that the Lua write went
        // through to it and was not merely kept in the binding.
        Assert.True(Host.Input.MultiTouchEnabled);
    }
}
