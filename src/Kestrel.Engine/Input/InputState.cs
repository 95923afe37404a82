using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Pointer, touch, key and text input as a frame sees it. A backend (or a test) reports events
/// between frames; each frame starts by applying them, so a press and a release within one frame
/// still give a down edge and an up edge. Positions are screen pixels, origin top-left, Y down.
/// </summary>
public sealed partial class InputState
{
    const int Buttons = 3;

    enum EventKind : byte { ButtonDown, ButtonUp, KeyDown, KeyUp }

    readonly List<(EventKind Kind, int Code)> m_events = new();
    readonly bool[] m_buttons = new bool[Buttons], m_buttonsDown = new bool[Buttons], m_buttonsUp = new bool[Buttons];
    readonly HashSet<KeyCode> m_keys = new(), m_keysDown = new(), m_keysUp = new();
    readonly List<Touch> m_touches = new();
    readonly System.Text.StringBuilder m_text = new();
    readonly object m_gate = new();
    Vector2 m_pendingMouse, m_pendingScroll;
    Vector2 m_lastMouse;
    bool m_mouseWasDown, m_mouseHeard, m_mouseKnown;
    // Set by every report; a frame with nothing reported skips the lock and the clears.
    volatile bool m_reported;
    bool m_edges;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    /// <summary>How far the pointer moved since the last frame, in pixels (Y down).</summary>
    public Vector2 MouseDelta { get; private set; }
    public bool MousePresent { get; private set; } = true;

    /// <summary>Characters typed during the last frame.</summary>
    public string InputString { get; private set; } = "";

    public bool GetMouseButton(int button) => (uint)button < Buttons && m_buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && m_buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && m_buttonsUp[button];

    public bool GetKey(KeyCode key) => m_keys.Contains(key);
    public bool GetKeyDown(KeyCode key) => m_keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => m_keysUp.Contains(key);
    public bool AnyKey => m_keys.Count > 0 || m_buttons[0] || m_buttons[1] || m_buttons[2];
    /// <summary>A key or a pointer button went down this frame.</summary>
    public bool AnyKeyDown => m_keysDown.Count > 0 || m_buttonsDown[0] || m_buttonsDown[1] || m_buttonsDown[2];

    /// <summary>The fingers this frame; the left mouse button counts as finger 0.</summary>
    public IReadOnlyList<Touch> Touches => m_touches;
    public int TouchCount => m_touches.Count;
    public Touch GetTouch(int index) => m_touches[index];

    // Reports, from the backend's thread or a test, between frames.
    public void ReportMouse(Vector2 position) { lock (m_gate) { m_pendingMouse = position; m_mouseHeard = m_reported = true; } }
    public void ReportButton(int button, bool down) { lock (m_gate) { m_events.Add((down ? EventKind.ButtonDown : EventKind.ButtonUp, button)); m_reported = true; } }
    public void ReportKey(KeyCode key, bool down) { lock (m_gate) { m_events.Add((down ? EventKind.KeyDown : EventKind.KeyUp, (int)key)); m_reported = true; } }
    public void ReportScroll(Vector2 delta) { lock (m_gate) { m_pendingScroll += delta; m_reported = true; } }
    public void ReportText(string text) { lock (m_gate) { m_text.Append(text); m_reported = true; } }

    /// <summary>Applies what was reported since the last frame. The host calls this at the start of each frame.</summary>
    internal void NextFrame(float unscaledDeltaTime)
    {
        m_axesReset = false;
        if (m_edges)
        {
            Array.Clear(m_buttonsDown);
            Array.Clear(m_buttonsUp);
            if (m_keysDown.Count > 0) m_keysDown.Clear();
            if (m_keysUp.Count > 0) m_keysUp.Clear();
            m_edges = false;
        }
        if (!m_reported)
        {
            if (MouseScrollDelta != Vector2.Zero) MouseScrollDelta = Vector2.Zero;
            if (InputString.Length > 0) InputString = "";
            if (MouseDelta != Vector2.Zero) MouseDelta = Vector2.Zero;
            if (m_buttons[0] || m_mouseWasDown || m_touches.Count > 0) UpdateMouseTouch();
            UpdateAxes(unscaledDeltaTime);
            return;
        }
        m_edges = true;
        lock (m_gate)
        {
            m_reported = false;
            foreach (var (kind, code) in m_events)
            {
                switch (kind)
                {
                    case EventKind.ButtonDown when (uint)code < Buttons:
                        if (!m_buttons[code]) m_buttonsDown[code] = true;
                        m_buttons[code] = true;
                        break;
                    case EventKind.ButtonUp when (uint)code < Buttons:
                        if (m_buttons[code] || m_buttonsDown[code]) m_buttonsUp[code] = true;
                        m_buttons[code] = false;
                        break;
                    case EventKind.KeyDown:
                        if (m_keys.Add((KeyCode)code)) m_keysDown.Add((KeyCode)code);
                        break;
                    case EventKind.KeyUp:
                        if (m_keys.Remove((KeyCode)code) || m_keysDown.Contains((KeyCode)code)) m_keysUp.Add((KeyCode)code);
                        break;
                }
            }
            m_events.Clear();
            // The first position heard is where the pointer is, not a move from the corner.
            MouseDelta = m_mouseKnown ? m_pendingMouse - MousePosition : Vector2.Zero;
            m_mouseKnown = m_mouseHeard;
            MousePosition = m_pendingMouse;
            MouseScrollDelta = m_pendingScroll;
            m_pendingScroll = Vector2.Zero;
            InputString = m_text.Length == 0 ? "" : m_text.ToString();
            m_text.Clear();
        }
        UpdateMouseTouch();
        UpdateAxes(unscaledDeltaTime);
    }

    void UpdateMouseTouch()
    {
        m_touches.Clear();
        bool began = m_buttonsDown[0], ended = m_buttonsUp[0];
        if (began || ended || m_buttons[0])
        {
            var delta = m_mouseWasDown ? MousePosition - m_lastMouse : Vector2.Zero;
            var phase = began && !m_mouseWasDown ? TouchPhase.Began
                : ended && !m_buttons[0] ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            m_touches.Add(new Touch(0, MousePosition, delta, phase));
        }
        m_mouseWasDown = m_buttons[0];
        m_lastMouse = MousePosition;
    }
}
