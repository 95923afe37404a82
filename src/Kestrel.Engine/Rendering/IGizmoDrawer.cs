using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Debug line drawing handed to the gizmo hook.</summary>
public interface IGizmoDrawer
{
    void DrawLine(Vector3 from, Vector3 to, Color color);
}
