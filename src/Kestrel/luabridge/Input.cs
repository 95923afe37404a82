using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

// The engine's sensor types that Kestrel.Input hands out.
[assembly: LuaBindType(typeof(Compass), "Compass")]
[assembly: LuaBindType(typeof(Gyroscope), "Gyroscope")]
[assembly: LuaBindType(typeof(AccelerationEvent), "AccelerationEvent")]
[assembly: LuaBindType(typeof(DeviceOrientation), "DeviceOrientation")]
[assembly: LuaBindType(typeof(IMECompositionMode), "IMECompositionMode")]

namespace Kestrel;

/// <summary>The engine's input state for the scripts, passed through unchanged.</summary>
[LuaBind]
public static class Input
{
    /// <summary>
    /// The Engine prefix is needed: a plain Input here would mean this class, and the property
    /// would call itself.
    /// </summary>
    public static Vector2 MousePosition => Engine.Input.MousePosition;
    public static Vector2 MouseScrollDelta => Engine.Input.MouseScrollDelta;
    public static string InputString => Engine.Input.InputString;
    public static int TouchCount => Engine.Input.TouchCount;
    public static bool AnyKey => EngineHost.Require().Input.AnyKey;
    public static bool MousePresent => EngineHost.Require().Input.MousePresent;
    /// <summary>
    /// Copies the touches into an array on each read, so a loop should read it once and index the
    /// result.
    /// </summary>
    public static Touch[] Touches => EngineHost.Require().Input.Touches.ToArray();

    // The names scripts written against the usual toolkits use.
    public static Vector2 mousePosition => MousePosition;
    public static Vector2 mouseScrollDelta => MouseScrollDelta;
    public static string inputString => InputString;
    public static int touchCount => TouchCount;
    public static bool anyKey => AnyKey;
    public static bool mousePresent => MousePresent;
    public static Touch[] touches => Touches;

    public static Touch GetTouch(int index) => Engine.Input.GetTouch(index);

    /// <summary>
    /// Asks for the host on each use instead of keeping its state, so nothing from an earlier host
    /// is held here.
    /// </summary>
    static InputState I => EngineHost.Require().Input;

    // An axis or button name the input does not have is a Lua error naming it.
    public static float GetAxis(string axisName) => I.GetAxis(axisName);
    public static float GetAxisRaw(string axisName) => I.GetAxisRaw(axisName);
    public static bool GetButton(string buttonName) => I.GetButton(buttonName);
    public static bool GetButtonDown(string buttonName) => I.GetButtonDown(buttonName);
    public static bool GetButtonUp(string buttonName) => I.GetButtonUp(buttonName);
    public static void ResetInputAxes() => I.ResetInputAxes();
    public static bool anyKeyDown => I.AnyKeyDown;

    public static bool touchSupported => I.TouchSupported;
    /// <summary>
    /// Setting this changes the host's own input state, so it applies to all scripts and not just
    /// the caller.
    /// </summary>
    public static bool multiTouchEnabled { get => I.MultiTouchEnabled; set => I.MultiTouchEnabled = value; }
    public static bool simulateMouseWithTouches { get => I.SimulateMouseWithTouches; set => I.SimulateMouseWithTouches = value; }
    public static bool backButtonLeavesApp { get => I.BackButtonLeavesApp; set => I.BackButtonLeavesApp = value; }

    public static string compositionString => I.CompositionString;
    public static bool imeIsSelected => I.ImeIsSelected;
    public static IMECompositionMode imeCompositionMode { get => I.ImeCompositionMode; set => I.ImeCompositionMode = value; }
    public static Vector2 compositionCursorPos { get => I.CompositionCursorPos; set => I.CompositionCursorPos = value; }

    public static DeviceOrientation deviceOrientation => I.DeviceOrientation;
    public static Vector3 acceleration => I.Acceleration;
    public static int accelerationEventCount => I.AccelerationEvents.Count;
    public static AccelerationEvent[] accelerationEvents => [.. I.AccelerationEvents];
    /// <summary>
    /// Reads one event without building the array that accelerationEvents makes; valid indexes run
    /// from 0 to accelerationEventCount - 1.
    /// </summary>
    public static AccelerationEvent GetAccelerationEvent(int index) => I.AccelerationEvents[index];
    public static Compass compass => I.Compass;
    public static Gyroscope gyro => I.Gyro;
    public static bool compensateSensors { get => I.CompensateSensors; set => I.CompensateSensors = value; }

    public static bool GetMouseButton(int button) => Engine.Input.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Engine.Input.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Engine.Input.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => Engine.Input.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Engine.Input.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Engine.Input.GetKeyUp(key);

    /// <summary>
    /// An unknown name counts as not pressed, but KeyNamed logs an error on each call, so polling a
    /// misspelt name every frame logs every frame.
    /// </summary>
    public static bool GetKey(string name) => KeyNamed(name) is { } k && GetKey(k);
    public static bool GetKeyDown(string name) => KeyNamed(name) is { } k && GetKeyDown(k);
    public static bool GetKeyUp(string name) => KeyNamed(name) is { } k && GetKeyUp(k);

    /// <summary>A key by its name: "a", "1", "space", "left shift", "up", "enter", "f1"...; null (logged) for an unknown name.</summary>
    public static KeyCode? KeyNamed(string? name)
    {
        // Null becomes empty and inner spaces go, so "left shift" is looked up as "leftshift", the
        // form an enum member name can match.
        var n = (name ?? "").Replace(" ", "", StringComparison.Ordinal).Trim();
        // A digit is an offset from Alpha0, so "7" gives Alpha0 + 7; this relies on the digit keys
        // having consecutive values in KeyCode.
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) return KeyCode.Alpha0 + (n[0] - '0');
        // These short names differ from their KeyCode members, as "up" does from UpArrow, so the
        // enum parse below could not be left to find them. Invariant lower-casing makes the match
        // the same under any system language.
        switch (n.ToLowerInvariant())
        {
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "enter": return KeyCode.Return;
            case "esc": return KeyCode.Escape;
        }
        // Enum.TryParse also accepts numbers, so a leading digit is refused: "13" ends as unknown
        // instead of becoming the key with value 13. Case is ignored, so "Space" and "space" give
        // the same key.
        if (n.Length > 0 && !char.IsAsciiDigit(n[0]) && Enum.TryParse<KeyCode>(n, true, out var key)) return key;
        // Null and empty names end here too; the message shows the name as the caller gave it,
        // with its spaces.
        Debug.LogError($"Input Key named: {name} is unknown");
        return null;
    }
}
