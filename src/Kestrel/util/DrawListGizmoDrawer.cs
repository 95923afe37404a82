using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Draws gizmo lines as thin quads into a frame's draw list, above everything else, in the order they come.</summary>
sealed class DrawListGizmoDrawer : IGizmoDrawer
{
    const float HalfWidth = 1f;
    static readonly long s_key = DrawList.Key(short.MaxValue, short.MaxValue, 0);

    DrawList? m_frame;
    Matrix4x4 m_toScreen;

    public void Begin(DrawList frame, in Matrix4x4 toScreen)
    {
        m_frame = frame;
        m_toScreen = toScreen;
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (m_frame == null) return;
        var a = Project(from);
        var b = Project(to);
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector2.Normalize(d);
        var n = new Vector2(-d.Y, d.X) * HalfWidth;
        // Same corner order as sprite quads (clockwise on a Y-down screen), so culling keeps them.
        m_frame.AddQuad(s_key, null, null, a - n, b - n, b + n, a + n, Vector2.Zero, Vector2.One, color);
    }

    Vector2 Project(Vector3 p)
    {
        var s = Vector3.Transform(p, m_toScreen);
        return new Vector2(s.X, s.Y);
    }
}
