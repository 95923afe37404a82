using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Reads the window's mouse, keys and typed text once a frame and reports them into the engine's
/// input. Raylib polls its events at the end of each drawn frame, so a pump before the next frame
/// sees everything that arrived since.
/// </summary>
public sealed class RaylibInput
{
    readonly List<(KeyboardKey Key, KeyCode Code)> m_held = new();
    readonly StringBuilder m_text = new();

    public void Pump(InputState input)
    {
        input.ReportMouse(RL.GetMousePosition());
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (RL.IsMouseButtonPressed(button)) input.ReportButton(b, true);
            if (RL.IsMouseButtonReleased(button)) input.ReportButton(b, false);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.ReportScroll(wheel);

        for (int key; (key = RL.GetKeyPressed()) != 0;)
        {
            var code = Map((KeyboardKey)key);
            if (code == KeyCode.None) continue;
            input.ReportKey(code, true);
            if (!m_held.Contains(((KeyboardKey)key, code))) m_held.Add(((KeyboardKey)key, code));
        }
        // A tap shorter than a frame is pressed and already up at the same poll, and raylib then
        // reports no release: a held key that is no longer down was released too.
        for (int i = m_held.Count - 1; i >= 0; i--)
        {
            var (key, code) = m_held[i];
            if (!RL.IsKeyReleased(key) && RL.IsKeyDown(key)) continue;
            input.ReportKey(code, false);
            m_held.RemoveAt(i);
        }

        Span<char> units = stackalloc char[2];
        for (int c; (c = RL.GetCharPressed()) != 0;)
            if (Rune.TryCreate(c, out var rune)) m_text.Append(units[..rune.EncodeToUtf16(units)]);
        if (m_text.Length > 0)
        {
            input.ReportText(m_text.ToString());
            m_text.Clear();
        }
    }

    /// <summary>Our key for a raylib key; None for keys the engine does not name.</summary>
    public static KeyCode Map(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => KeyCode.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => KeyCode.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.Insert => KeyCode.Insert,
        KeyboardKey.Home => KeyCode.Home,
        KeyboardKey.End => KeyCode.End,
        KeyboardKey.PageUp => KeyCode.PageUp,
        KeyboardKey.PageDown => KeyCode.PageDown,
        KeyboardKey.LeftShift => KeyCode.LeftShift,
        KeyboardKey.RightShift => KeyCode.RightShift,
        KeyboardKey.LeftControl => KeyCode.LeftControl,
        KeyboardKey.RightControl => KeyCode.RightControl,
        KeyboardKey.LeftAlt => KeyCode.LeftAlt,
        KeyboardKey.RightAlt => KeyCode.RightAlt,
        _ => KeyCode.None,
    };
}
