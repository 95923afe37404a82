using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>The engine's input state for the scripts, passed through unchanged.</summary>
[LuaBind]
public static class Input
{
    public static Vector2 MousePosition => Engine.Input.MousePosition;
    public static Vector2 MouseScrollDelta => Engine.Input.MouseScrollDelta;
    public static string InputString => Engine.Input.InputString;
    public static int TouchCount => Engine.Input.TouchCount;
    public static bool AnyKey => EngineHost.Require().Input.AnyKey;
    public static bool MousePresent => EngineHost.Require().Input.MousePresent;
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

    public static bool GetMouseButton(int button) => Engine.Input.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Engine.Input.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Engine.Input.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => Engine.Input.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Engine.Input.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Engine.Input.GetKeyUp(key);

    public static bool GetKey(string name) => KeyNamed(name) is { } k && GetKey(k);
    public static bool GetKeyDown(string name) => KeyNamed(name) is { } k && GetKeyDown(k);
    public static bool GetKeyUp(string name) => KeyNamed(name) is { } k && GetKeyUp(k);

    /// <summary>A key by its name: "a", "1", "space", "left shift", "up", "enter", "f1"...; null (logged) for an unknown name.</summary>
    public static KeyCode? KeyNamed(string? name)
    {
        var n = (name ?? "").Replace(" ", "").Trim();
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) return KeyCode.Alpha0 + (n[0] - '0');
        switch (n.ToLowerInvariant())
        {
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "enter": return KeyCode.Return;
            case "esc": return KeyCode.Escape;
        }
        if (n.Length > 0 && !char.IsAsciiDigit(n[0]) && Enum.TryParse<KeyCode>(n, true, out var key)) return key;
        Debug.LogError($"Input Key named: {name} is unknown");
        return null;
    }
}
