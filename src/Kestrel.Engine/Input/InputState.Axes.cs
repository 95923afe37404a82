namespace Kestrel.Engine;

/// <summary>
/// The desktop's named axes and buttons, laid out as the usual engines' default input settings:
/// "Horizontal" and "Vertical" from the arrows and A/D, S/W, smoothed towards the keys' raw -1/0/1;
/// "Mouse X", "Mouse Y" (up is positive) and "Mouse ScrollWheel" from the pointer; and the buttons
/// "Fire1" to "Fire3", "Jump", "Submit" and "Cancel" from keys and pointer buttons.
/// </summary>
public sealed partial class InputState
{
    // Units per second towards a held key's direction, and back to rest once it is let go.
    public const float AxisSensitivity = 3f, AxisGravity = 3f;
    public const float MouseAxisSensitivity = 0.1f;

    readonly record struct KeyAxis(string Name, KeyCode Negative, KeyCode Positive, KeyCode AltNegative, KeyCode AltPositive);

    readonly record struct VirtualButton(string Name, KeyCode Key, KeyCode AltKey, int MouseButton);

    static readonly KeyAxis[] s_keyAxes =
    [
        new("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D),
        new("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W),
    ];

    static readonly VirtualButton[] s_buttons =
    [
        new("Fire1", KeyCode.LeftControl, KeyCode.None, 0),
        new("Fire2", KeyCode.LeftAlt, KeyCode.None, 1),
        new("Fire3", KeyCode.LeftShift, KeyCode.None, 2),
        new("Jump", KeyCode.Space, KeyCode.None, -1),
        new("Submit", KeyCode.Return, KeyCode.Space, -1),
        new("Cancel", KeyCode.Escape, KeyCode.None, -1),
    ];

    readonly float[] m_axisValues = new float[s_keyAxes.Length];
    // Set by ResetInputAxes: the named axes and buttons read neutral until the next frame.
    bool m_axesReset;

    /// <summary>The named axis, smoothed: keyboard axes ease towards -1, 0 or 1; pointer axes are this frame's move.</summary>
    public float GetAxis(string axisName)
    {
        int k = KeyAxisIndex(axisName);
        float value = k >= 0 ? m_axisValues[k] : PointerAxis(axisName);
        return m_axesReset ? 0f : value;
    }

    /// <summary>The named axis without smoothing: -1, 0 or 1 for keyboard axes.</summary>
    public float GetAxisRaw(string axisName)
    {
        int k = KeyAxisIndex(axisName);
        float value = k >= 0 ? RawAxis(s_keyAxes[k]) : PointerAxis(axisName);
        return m_axesReset ? 0f : value;
    }

    // KeyCode.None is never held, so a button without a second key needs no test of it.
    public bool GetButton(string buttonName)
    {
        var b = Button(buttonName);
        return !m_axesReset && (GetKey(b.Key) || GetKey(b.AltKey) || GetMouseButton(b.MouseButton));
    }

    public bool GetButtonDown(string buttonName)
    {
        var b = Button(buttonName);
        return !m_axesReset && (GetKeyDown(b.Key) || GetKeyDown(b.AltKey) || GetMouseButtonDown(b.MouseButton));
    }

    public bool GetButtonUp(string buttonName)
    {
        var b = Button(buttonName);
        return !m_axesReset && (GetKeyUp(b.Key) || GetKeyUp(b.AltKey) || GetMouseButtonUp(b.MouseButton));
    }

    /// <summary>Brings the smoothed axes to rest; the named axes and buttons read neutral for the rest of this frame.</summary>
    public void ResetInputAxes()
    {
        Array.Clear(m_axisValues);
        m_axesReset = true;
    }

    void UpdateAxes(float deltaTime)
    {
        for (int i = 0; i < s_keyAxes.Length; i++)
        {
            float value = m_axisValues[i], target = RawAxis(s_keyAxes[i]);
            if (target == 0f && value == 0f) continue;
            // A key in the other direction starts from rest rather than easing through it.
            if (target != 0f && value != 0f && MathF.Sign(target) != MathF.Sign(value)) value = 0f;
            float step = (target == 0f ? AxisGravity : AxisSensitivity) * deltaTime;
            m_axisValues[i] = MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
        }
    }

    float RawAxis(in KeyAxis a)
    {
        bool negative = GetKey(a.Negative) || GetKey(a.AltNegative), positive = GetKey(a.Positive) || GetKey(a.AltPositive);
        return negative == positive ? 0f : positive ? 1f : -1f;
    }

    float PointerAxis(string axisName) => axisName switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => -MouseDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * MouseAxisSensitivity,
        _ => throw new ArgumentException($"Input Axis {axisName} is not setup", nameof(axisName)),
    };

    static int KeyAxisIndex(string axisName)
    {
        for (int i = 0; i < s_keyAxes.Length; i++)
            if (s_keyAxes[i].Name == axisName) return i;
        return -1;
    }

    static VirtualButton Button(string buttonName)
    {
        foreach (var b in s_buttons)
            if (b.Name == buttonName) return b;
        throw new ArgumentException($"Input Button {buttonName} is not setup", nameof(buttonName));
    }
}
